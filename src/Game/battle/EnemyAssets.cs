using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>The enemy templates: rounded squares in warm colours per kind with two dot eyes; the hit points are
/// drawn over them by <see cref="EnemyHpLabels"/>.</summary>
public static class EnemyAssets
{
    public const int TypeCount = 11;

    private static readonly (string sprite, string tint)[] s_looks =
    {
        ("Ingame_Enemy_Block_Red", "#FFFFFF"), ("Ingame_Enemy_Block_Orange", "#FFFFFF"), ("Ingame_Enemy_Block_Yellow", "#FFFFFF"),
        ("Ingame_Enemy_Block_Pink", "#FFFFFF"), ("Ingame_Enemy_Block_Brown", "#FFFFFF"), ("Ingame_Enemy_Block", "#FF6B6B"),
        ("Ingame_Enemy_Block", "#FFA94D"), ("Ingame_Enemy_Block", "#E8590C"), ("Ingame_Enemy_Block", "#D6336C"),
        ("Ingame_Enemy_Block", "#C2255C"), ("Ingame_Enemy_Block", "#F08C00"),
    };

    /// <summary>One template per enemy type index (1 to 11) under <paramref name="holder"/>, which stays inactive.</summary>
    public static List<EnemySpawner.EnemyAssign> BuildTemplates(Transform holder)
    {
        var list = new List<EnemySpawner.EnemyAssign>();
        for (int type = 1; type <= TypeCount; type++) list.Add(new EnemySpawner.EnemyAssign(type, BuildEnemy(holder, type)));
        return list;
    }

    public static GameObject BuildEnemy(Transform parent, int type)
    {
        var (sprite, tint) = s_looks[(type - 1) % s_looks.Length];
        var go = new GameObject("Enemy_" + type, parent) { Layer = Layers.Enemy };
        var enemy = go.AddComponent<EnemyUnitBlock>();
        var visual = new GameObject("Visual", go.Transform);
        var sr = visual.AddComponent<SpriteRenderer>();
        sr.Sprite = BlockArt.Get(sprite);
        sr.Size = new Vector2(0.96f, 0.96f);
        sr.Color = Color.Hex(tint);
        enemy.Visual = visual.Transform;
        enemy.SpriteList.Add(sr);
        // One trigger: bullets, castle contacts, landing rays and area hits all meet it.
        var col = go.AddComponent<BoxCollider2D>();
        col.Size = Vector2.One;
        col.IsTrigger = true;
        return go;
    }
}

/// <summary>Draws the hit points of every live enemy in bold white with a dark outline, all in one text run of
/// the frame (after the sprites), so the labels cost one draw whatever the number of enemies.</summary>
public sealed class EnemyHpLabels : Renderer
{
    public const float Size = 0.42f;
    public EnemySpawner? Spawner;
    private static readonly Color Outline = new(0.12f, 0.05f, 0.05f, 0.95f);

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
            var centre = ctx.ToDraw(v.Position.XY());
            float w = TextMetrics.Measurer.MeasureWidth(e.HpText, 100, FontStyle.Bold) * px / 100f;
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
            });
        }
    }
}
