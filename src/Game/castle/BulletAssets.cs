/*
 * Builds in code the objects that weapons fire and that bullets run into or leave behind, with
 * sizes in world units. BlockAssets.BuildBlock asks HasBullet whether a kind fires a bullet, then
 * has BuildBullet make an inactive template under the new block and keeps it as the block's
 * BulletTemplate. BuildGate makes a live gate whose layer and trigger are what Bullet's contact
 * handling looks for. Register hands over the builders of the end-of-bullet effects, the mine
 * explosion and the lava zone. The table s_bullets, keyed by block index, is the only shared
 * state, and no method here changes it.
 */
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>The bullet templates of the projectile kinds, the field gates, the lava zone and the bullets'
/// removal effects, painted in the battle's style.</summary>
public static class BulletAssets
{
    /// <summary>Each projectile kind's bullet family, its painted shape and its size in world units.</summary>
    private static readonly Dictionary<int, (Func<GameObject, Bullet> family, string sprite, Vector2 size)> s_bullets = new()
    {
        [0] = (go => go.AddComponent<Bullet_Basic>(), "Ingame_Bullet_Spear", new Vector2(0.56f, 0.16f)),
        [1] = (go => go.AddComponent<Bullet_BounceBall>(), "Ingame_Bullet_Ball", new Vector2(0.3f, 0.3f)),
        [2] = (go => go.AddComponent<Bullet_Mine>(), "Ingame_Bullet_Mine", new Vector2(0.3f, 0.3f)),
        [3] = (go => go.AddComponent<Bullet_Basic>(), "Ingame_Bullet_Bolt", new Vector2(0.36f, 0.12f)),
        [4] = (go => go.AddComponent<Bullet_BowlingBall>(), "Ingame_Bullet_Bowling", new Vector2(0.42f, 0.42f)),
        [5] = (go => go.AddComponent<Bullet_Axe>(), "Ingame_CommonBullet_5", new Vector2(0.44f, 0.44f)),
        [7] = (go => go.AddComponent<Bullet_Lava_Projectile>(), "Ingame_Bullet_Lava", new Vector2(0.34f, 0.34f)),
        [8] = (go => go.AddComponent<Bullet_RapidFire>(), "Ingame_Bullet_Rapid", new Vector2(0.32f, 0.1f)),
    };

    /// <summary>
    /// Kinds 6 and 9 have no row: BuildBlock gives them flame emitters or a beam instead.
    /// </summary>
    public static bool HasBullet(int blockIdx) => s_bullets.ContainsKey(blockIdx);

    /// <summary>A bullet template, inactive under its block: a trigger circle on the default layer and its look.</summary>
    public static GameObject BuildBullet(Transform parent, int blockIdx)
    {
        // Throws for a kind without a row, so call HasBullet first, as BuildBlock does.
        var (family, sprite, size) = s_bullets[blockIdx];
        var go = new GameObject("BulletTemplate", parent);
        // Switched off before the family component goes on, and left off: BuildBlock reactivates
        // the block when it is finished, and this flag keeps the template itself from flying or
        // touching anything.
        go.SetActive(false);
        var bullet = family(go);
        // The look hangs on a child because Bullet.Set scales VisualRoot up from zero; the trigger
        // stays on the root, so the pop-in does not shrink it.
        var visual = new GameObject("Visual", go.Transform);
        var look = BlockArt.Sprite(visual.Transform, "Look", sprite, size, BlockArt.BodySortingOrder + 5);
        bullet.VisualRoot = visual.Transform;
        switch (bullet)
        {
            case Bullet_Basic basic:
                basic.SpriteRenderers.Add(look);
                // Kind 3 uses the same family, so the index, not the type, decides who gets the
                // max-level sprite and the tip.
                if (blockIdx == 0)
                {
                    basic.SpriteOnMaxLevel = BlockArt.Get("Ingame_Bullet_SpearMax");
                    var tip = BlockArt.Sprite(visual.Transform, "Tip", "Ingame_Particle_Circle", new Vector2(0.12f, 0.12f),
                        BlockArt.BodySortingOrder + 6, Color.Hex("#9FD2FF"));
                    // Near the front end: 0.56 * 0.45 = 0.252 from the centre of a spear whose
                    // half length is 0.28.
                    tip.Transform.LocalPosition = new Vector3(size.X * 0.45f, 0, 0);
                }
                break;
            case Bullet_Axe axe:
                axe.WeaponRenderers.Add(look);
                break;
            case Bullet_BowlingBall ball:
                // Half the painted width plus a margin of 0.01: 0.42 gives 0.22, a little more
                // than the trigger radius of 0.189 set below.
                ball.BallRadius = size.X * 0.5f + 0.01f;
                // A stripe shows the roll.
                BlockArt.Sprite(visual.Transform, "Stripe", "Ingame_Bullet_Spear", new Vector2(size.X * 0.8f, 0.06f),
                    BlockArt.BodySortingOrder + 6, new Color(1f, 1f, 1f, 0.7f));
                break;
            case Bullet_Lava_Projectile:
                // One step under the look in sorting order and 1.8 times its size (0.34 becomes
                // 0.612), so it shows as a halo around it.
                var glow = BlockArt.Sprite(visual.Transform, "Glow", "Ingame_Particle_Circle", size * 1.8f,
                    BlockArt.BodySortingOrder + 4, Color.Hex("#FF8A3D").WithAlpha(0.45f));
                _ = glow;
                break;
            case Bullet_Mine:
                BlockArt.Sprite(visual.Transform, "Core", "Ingame_Particle_Circle", size * 0.4f, BlockArt.BodySortingOrder + 6,
                    Color.Hex("#FFE066"));
                break;
        }
        var col = go.AddComponent<CircleCollider2D>();
        // Taken from the longer side, so a long bullet's circle is wider than its shaft: the
        // spear's 0.56 by 0.16 gives a radius of 0.252, the ball's 0.3 gives 0.135.
        col.Radius = MathF.Max(size.X, size.Y) * 0.45f;
        col.IsTrigger = true;
        return go;
    }

    /// <summary>A field gate under <paramref name="parent"/>: a translucent bar in a glowing frame with its value
    /// above it, and its trigger on the layer "Duplicator".</summary>
    public static T BuildGate<T>(Transform parent, string name, Color tint) where T : BulletEffecter, new()
    {
        // Bullet sorts contacts by this layer and then looks for the BulletEffecter on the
        // collider's own object, so layer, gate component and collider must stay together on this
        // one.
        var go = new GameObject(name, parent) { Layer = GameLayers.Duplicator };
        var gate = go.AddComponent<T>();
        gate.SpriteRend = BlockArt.Sprite(go.Transform, "Fill", "Ingame_GateFill", new Vector2(0.42f, 1.5f), 5, tint.WithAlpha(0.55f));
        gate.FrameRend = BlockArt.Sprite(go.Transform, "Frame", "Ingame_GateFrame", new Vector2(0.5f, 1.5f), 6, tint);
        var label = new GameObject("Value", go.Transform);
        // The label sits at the gate's centre; it is above the bar only in drawing order, 7 over
        // the frame's 6 and the fill's 5.
        label.Transform.LocalPosition = new Vector3(0, 0, 0);
        gate.ValueText = label.AddComponent<WorldLabel>();
        gate.ValueText.Color = Color.White;
        gate.ValueText.Size = 0.36f;
        gate.ValueText.SortingOrder = 7;
        gate.Collider = go.AddComponent<BoxCollider2D>();
        // Taller than the painted 1.5, so a bullet passing up to 0.25 beyond either end of the bar
        // still triggers the gate.
        gate.Collider.Size = new Vector2(0.4f, 2f);
        gate.Collider.IsTrigger = true;
        return gate;
    }

    public static void Register(AssetRegistry assets)
    {
        EffectPrefabs.Add<BulletDestroyEffect_BounceBall>(assets, p => Burst<BulletDestroyEffect_BounceBall>(p, "#5EF0D8", "Ingame_Particle_Circle", 8));
        EffectPrefabs.Add<BulletDestroyEffect_BowlingBall>(assets, p => Burst<BulletDestroyEffect_BowlingBall>(p, "#9FA8FF", "Ingame_Particle_Dust", 10));
        EffectPrefabs.Add<BulletDestroyEffect_Lava>(assets, p => Burst<BulletDestroyEffect_Lava>(p, "#FF8A3D", "Ingame_Particle_Spark", 10));
        EffectPrefabs.Add<BulletDestroyEffect_Mine>(assets, p => Burst<BulletDestroyEffect_Mine>(p, "#B49CFF", "Ingame_Particle_Circle", 6));
        EffectPrefabs.Add<BulletDestroyEffect_RapidFire>(assets, p => Burst<BulletDestroyEffect_RapidFire>(p, "#FFD166", "Ingame_Particle_Spark", 5));
        EffectPrefabs.Add<MineExplosionEffect>(assets, BuildMineExplosion);
        EffectPrefabs.Add<LavaEffect>(assets, BuildLava);
    }


    private static GameObject Burst<T>(Transform? parent, string colour, string sprite, int count) where T : Effect, new()
    {
        var go = new GameObject(typeof(T).Name, parent);
        var fx = go.AddComponent<T>();
        // The last two numbers are the same for each kind's puff; only colour, sprite and count
        // vary.
        fx.particles.Add(EffectPrefabs.AddBurst(go, Color.Hex(colour), sprite, count, 2.8f, 0.22f));
        return go;
    }

    private static GameObject BuildMineExplosion(Transform? parent)
    {
        var go = new GameObject(nameof(MineExplosionEffect), parent);
        var fx = go.AddComponent<MineExplosionEffect>();
        fx.particles.Add(EffectPrefabs.AddBurst(go, Color.Hex("#C3A6FF"), "Ingame_Particle_Circle", 14, 6f, 0.5f));
        // The second burst gets a child object of its own, as the root already carries the first.
        var sparks = new GameObject("Sparks", go.Transform);
        fx.particles.Add(EffectPrefabs.AddBurst(sparks, Color.Hex("#FFE066"), "Ingame_Particle_Star", 8, 5f, 0.4f));
        // The ring is not put in the particles list, so code that walks that list does not reach
        // it.
        EffectPrefabs.AddPopRing(go, Color.Hex("#D9C8FF"), 2.4f, 0.15f);
        return go;
    }

    /// <summary>The lava zone: a glowing strip on the ground with rising embers, and its trigger box.</summary>
    private static GameObject BuildLava(Transform? parent)
    {
        var go = new GameObject(nameof(LavaEffect), parent);
        var fx = go.AddComponent<LavaEffect>();
        fx.Strip = BlockArt.Sprite(go.Transform, "Strip", "Ingame_LavaStrip", new Vector2(1.3f, 0.32f), 4);
        // Looping, so it plays while the zone is enabled. At 14 a second and lives of 0.4 to 0.8
        // seconds, about 8 embers are alive at a time.
        var pe = BlockArt.Stream(go.Transform, "Embers", loop: true, rate: 14, direction: 90, spread: 25, speed: (0.6f, 1.4f), size: (0.08f, 0.18f));
        var p = pe.Particles;
        p.LifetimeMin = 0.4f;
        p.LifetimeMax = 0.8f;
        p.EmitRadius = 0.5f;
        p.ColorOverLife = ColorGradient.Fade(Color.Hex("#FFB347"));
        p.Sprite = BlockArt.Get("Ingame_Particle_Circle");
        pe.SortingOrder = 45;
        fx.particles.Add(pe);
        var col = go.AddComponent<BoxCollider2D>();
        col.Size = new Vector2(1.2f, 0.7f);
        // Lifts the box to span -0.1 to 0.6 in height, while the strip spans -0.16 to 0.16, so the
        // zone reaches what stands over the strip and not just the ground.
        col.Offset = new Vector2(0, 0.25f);
        col.IsTrigger = true;
        return go;
    }
}
