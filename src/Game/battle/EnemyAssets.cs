using Kestavon.Castle;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>The enemy templates: rounded squares in warm colours per kind with two dot eyes; the hit points are
/// drawn over them by <see cref="EnemyHpLabels"/>.</summary>
public static class EnemyAssets
{
    public const int TypeCount = 11;

    /// <summary>Each enemy type index's kind and painted face.</summary>
    private static readonly Dictionary<int, (Func<GameObject, EnemyUnitBlock> kind, string sprite)> s_kinds = new()
    {
        [1] = (go => go.AddComponent<EnemyBlock_Basic>(), "Ingame_Enemy_Block_Red"),
        [2] = (go => go.AddComponent<EnemyBlock_Bomb>(), "Ingame_Enemy_Bomb"),
        [3] = (go => go.AddComponent<EnemyBlock_Jump>(), "Ingame_Enemy_Jump"),
        [4] = (go => go.AddComponent<EnemyBlock_Shield>(), "Ingame_Enemy_Shield"),
        [5] = (go => go.AddComponent<EnemyBlock_Long>(), "Ingame_Enemy_Long"),
        [6] = (go => go.AddComponent<EnemyFlyBlock>(), "Ingame_Enemy_Fly"),
        [7] = (go => go.AddComponent<EnemyBlock_Rush>(), "Ingame_Enemy_Rush"),
        [8] = (go => go.AddComponent<EnemyBlock_Dig>(), "Ingame_Enemy_Dig"),
        [9] = (go => go.AddComponent<EnemyBlock_Split>(), "Ingame_Enemy_Split"),
        [10] = (go => go.AddComponent<EnemyBlock_FlyRush>(), "Ingame_Enemy_FlyRush"),
        [11] = (go => go.AddComponent<EnemyBlock_LongRush>(), "Ingame_Enemy_Boss"),
    };

    private static readonly string[] s_basicFaces =
        { "Ingame_Enemy_Block_Red", "Ingame_Enemy_Block_Orange", "Ingame_Enemy_Block_Yellow", "Ingame_Enemy_Block_Pink", "Ingame_Enemy_Block_Brown" };

    /// <summary>One template per enemy type index (1 to 11) under <paramref name="holder"/>, which stays inactive.</summary>
    public static List<EnemySpawner.EnemyAssign> BuildTemplates(Transform holder)
    {
        var list = new List<EnemySpawner.EnemyAssign>();
        for (int type = 1; type <= TypeCount; type++) list.Add(new EnemySpawner.EnemyAssign(type, BuildEnemy(holder, type)));
        return list;
    }

    public static void Register(AssetRegistry assets)
    {
        var path = EffectSystem.PathOf(typeof(BombEffect))!.Path;
        if (!assets.HasPrefab(path)) assets.RegisterPrefab(path, BuildBombEffect);
    }

    public static GameObject BuildEnemy(Transform parent, int type)
    {
        var (kind, sprite) = s_kinds[(type - 1) % TypeCount + 1];
        var go = new GameObject("Enemy_" + type, parent) { Layer = GameLayers.Enemy };
        go.SetActive(false);
        var enemy = kind(go);
        var visual = new GameObject("Visual", go.Transform);
        var body = new GameObject("Body", visual.Transform);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.Sprite = BlockArt.Get(sprite);
        sr.Size = new Vector2(0.96f, 0.96f);
        enemy.Visual = visual.Transform;
        enemy.SpriteList.Add(sr);
        // The trigger takes bullets and castle contacts; the solid twin is what landings and area hits look for.
        var col = go.AddComponent<BoxCollider2D>();
        col.Size = Vector2.One;
        col.IsTrigger = true;
        var solid = go.AddComponent<BoxCollider2D>();
        solid.Size = Vector2.One;
        enemy.BodyCollider = solid;
        switch (enemy)
        {
            case EnemyBlock_Basic basic:
                foreach (var face in s_basicFaces)
                    if (BlockArt.Get(face) is { } f) basic.ReplacementBlockSprites.Add(f);
                break;
            case EnemyBlock_Bomb:
                var fuse = BlockArt.Sprite(visual.Transform, "Fuse", "Ingame_Block_Fill", new Vector2(0.08f, 0.22f), 0, Color.Hex("#3A2A2A"));
                fuse.Transform.LocalPosition = new Vector3(0.22f, 0.56f, 0);
                var spark = BlockArt.Sprite(visual.Transform, "Spark", "Ingame_Particle_Star", new Vector2(0.22f, 0.22f), 0, Color.Hex("#FFD54F"));
                spark.Transform.LocalPosition = new Vector3(0.22f, 0.7f, 0);
                enemy.SpriteList.Add(fuse);
                enemy.SpriteList.Add(spark);
                break;
            case EnemyBlock_Long tall:
                tall.TriggerCollider = col;
                break;
            case EnemyBlock_Shield shielded:
                shielded.shield = BuildShield(visual.Transform, enemy);
                break;
            case EnemyBlock_Dig digger:
                digger.ParticleEffect = BuildDust(go.Transform);
                break;
            case EnemyFlyBlock or EnemyBlock_FlyRush:
                Wings(visual.Transform, enemy);
                break;
        }
        go.SetActive(true);
        return go;
    }

    /// <summary>The shield: a translucent panel standing in front of its enemy, its trigger on the enemy layer.</summary>
    private static Shield BuildShield(Transform visual, EnemyUnitBlock owner)
    {
        // Tagged so the laser, which stops at the shield, finds its enemy two levels up.
        var go = new GameObject("Shield", visual) { Layer = GameLayers.Enemy, Tag = "Shield" };
        go.Transform.LocalPosition = new Vector3(-0.72f, 0.1f, 0);
        var shield = go.AddComponent<Shield>();
        shield.shildCollider = go.Transform;
        var panel = BlockArt.Sprite(go.Transform, "Panel", "Ingame_EnemyShield", new Vector2(0.1f, 0.5f), 3);
        owner.SpriteList.Add(panel);
        var col = go.AddComponent<BoxCollider2D>();
        col.Size = new Vector2(0.1f, 0.5f);
        col.IsTrigger = true;
        return shield;
    }

    /// <summary>Dust that streams from the ground where the digger sinks and rises.</summary>
    private static ParticleEmitter BuildDust(Transform parent)
    {
        var pe = BlockArt.Stream(parent, "Dust", loop: true, rate: 0, direction: 90, spread: 70, speed: (0.8f, 2.2f), size: (0.12f, 0.28f));
        var p = pe.Particles;
        p.LifetimeMin = 0.35f;
        p.LifetimeMax = 0.7f;
        p.EmitRadius = 0.4f;
        p.Drag = 2f;
        p.ColorOverLife = ColorGradient.Fade(Color.Hex("#C8A27A"));
        p.SizeOverLife = FloatCurve.Linear(1, 0.4f);
        p.Sprite = BlockArt.Get("Ingame_Particle_Dust");
        pe.SortingOrder = 40;
        return pe;
    }

    /// <summary>Two little wings on the flyers.</summary>
    private static void Wings(Transform visual, EnemyUnitBlock owner)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var w = BlockArt.Sprite(visual, "Wing", "Ingame_Enemy_Wing", new Vector2(0.42f, 0.2f), 0);
            w.Transform.LocalPosition = new Vector3(side * 0.5f, 0.38f, 0);
            w.Transform.Angle = side * -25f;
            owner.SpriteList.Add(w);
        }
    }

    /// <summary>The bomb's blast: a bright ring, fire and smoke.</summary>
    private static GameObject BuildBombEffect(Transform? parent)
    {
        var go = new GameObject(nameof(BombEffect), parent);
        var fx = go.AddComponent<BombEffect>();
        fx.particles.Add(EffectPrefabs.AddBurst(go, Color.Hex("#FF7A2F"), "Ingame_Particle_Circle", 22, 7f, 0.6f));
        var smoke = new GameObject("Smoke", go.Transform);
        fx.particles.Add(EffectPrefabs.AddBurst(smoke, Color.Hex("#6B5B73"), "Ingame_Particle_Dust", 12, 3f, 0.7f));
        var sparks = new GameObject("Sparks", go.Transform);
        fx.particles.Add(EffectPrefabs.AddBurst(sparks, Color.Hex("#FFE066"), "Ingame_Particle_Star", 10, 6f, 0.35f));
        EffectPrefabs.AddPopRing(go, Color.Hex("#FFC38A"), 3.5f, 0.2f);
        return go;
    }
}

/// <summary>Draws the hit points of every live enemy in bold white with a dark outline, all in one text run of
/// the frame (after the sprites), so the labels cost one draw whatever the number of enemies.</summary>
public sealed class EnemyHpLabels : Renderer
{
    public const float Size = 0.42f;
    public EnemySpawner? Spawner;
    internal static readonly Color Outline = new(0.12f, 0.05f, 0.05f, 0.95f);

    public EnemyHpLabels() { SortingLayer = 999; }

    public override void Populate(DrawContext ctx)
    {
        var spawner = Spawner;
        if (spawner == null) return;
        foreach (var e in spawner.SpawnedEnemies)
        {
            if (e.IsDead || !e.IsActiveAndEnabled || e.HpText.Length == 0) continue;
            var v = e.Visual ?? e.Transform;
            float scale = v.LossyScale.Y;
            float px = Size * ctx.Scale * scale;
            if (px < 2) continue;
            var centre = ctx.ToDraw(v.Position.XY() + new Vector2(0, e.LabelOffsetY * scale));
            // A label's width is measured when its text changes.
            if (!ReferenceEquals(e.LabelMeasuredText, e.HpText))
            {
                e.LabelMeasuredText = e.HpText;
                e.LabelWidth100 = TextMetrics.Measurer.MeasureWidth(e.HpText, 100, FontStyle.Bold);
            }
            float w = e.LabelWidth100 * px / 100f;
            ctx.List.AddText(new TextRun
            {
                Text = e.HpText,
                Position = new Vector2(centre.X - w * 0.5f, centre.Y - px * 0.5f),
                Size = px,
                Color = ctx.Tint(Color.White),
                Style = FontStyle.Bold,
                OutlineColor = ctx.Tint(Outline),
                OutlineWidth = MathF.Max(1.5f, px * 0.1f),
                Scale = 1,
                Width = w,
            });
        }
    }
}
