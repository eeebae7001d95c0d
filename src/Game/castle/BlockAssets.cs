using Kestavon.Foundation;

namespace Kestavon.Castle;

/// <summary>The painted parts of the castle: tier frames and the names of the block sprites.</summary>
public static class BlockArt
{
    public const string Atlas = "Atlas_InGame";
    public const int BodySortingOrder = 10;

    public static Sprite? Get(string name) => SpriteAtlases.GetSprite(Atlas, name);

    /// <summary>A particle emitter on a new child of <paramref name="parent"/>, set up as a stream: a looping stream
    /// plays while it is on, a one-off one when told; <paramref name="direction"/> and <paramref name="spread"/> in
    /// degrees. The caller gives the particles their life, look and sorting.</summary>
    public static ParticleEmitter Stream(Transform parent, string name, bool loop, float rate, float direction, float spread,
        (float Min, float Max) speed, (float Min, float Max) size)
    {
        var pe = new GameObject(name, parent).AddComponent<ParticleEmitter>();
        var p = pe.Particles;
        p.Loop = loop;
        p.PlayOnEnable = loop;
        p.Rate = rate;
        p.Direction = direction;
        p.Spread = spread;
        (p.SpeedMin, p.SpeedMax) = speed;
        (p.SizeMin, p.SizeMax) = size;
        return pe;
    }

    public static Sprite? TierFrame(UpgradeTier tier) => Get(tier switch
    {
        UpgradeTier.Epic => "Ingame_Frame_Epic",
        UpgradeTier.Legendary => "Ingame_Frame_Legendary",
        _ => "Ingame_Frame_Rare",
    });

    public static SpriteRenderer Sprite(Transform parent, string name, string sprite, Vector2 size, int order, Color? color = null)
    {
        var go = new GameObject(name, parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Get(sprite);
        sr.Size = size;
        sr.SortingOrder = order;
        sr.Color = color ?? Color.White;
        return sr;
    }
}

/// <summary>The block templates, one per weapon kind at its design row's template address, and the castle top.</summary>
public static class BlockAssets
{
    /// <summary>The component class of each weapon kind's block (read-only: every world shares it).</summary>
    public static readonly IReadOnlyDictionary<int, Func<GameObject, PlayerBlock>> KindClasses = new Dictionary<int, Func<GameObject, PlayerBlock>>
    {
        [0] = go => go.AddComponent<PlayerBlock_Basic>(),
        [1] = go => go.AddComponent<PlayerBlock_BounceBall>(),
        [2] = go => go.AddComponent<PlayerBlock_Mine>(),
        [3] = go => go.AddComponent<PlayerBlock_BurstFire>(),
        [4] = go => go.AddComponent<PlayerBlock_BowlingBall>(),
        [5] = go => go.AddComponent<PlayerBlock_Axe>(),
        [6] = go => go.AddComponent<PlayerBlock_FlameThrower>(),
        [7] = go => go.AddComponent<PlayerBlock_Lava>(),
        [8] = go => go.AddComponent<PlayerBlock_RapidFire>(),
        [9] = go => go.AddComponent<PlayerBlock_Laser>(),
    };

    /// <summary>The template addresses of the weapon kinds, by block index, as the design rows name them.</summary>
    public static readonly IReadOnlyDictionary<int, string> TemplateAddresses = new Dictionary<int, string>
    {
        [0] = "InGame/Block/BasicBlock",
        [1] = "InGame/Block/BouncyBallBlock",
        [2] = "InGame/Block/MineBlock",
        [3] = "InGame/Block/BurstFireBlock",
        [4] = "InGame/Block/BowlingBallBlock",
        [5] = "InGame/Block/AxeBlock",
        [6] = "InGame/Block/FlamethrowerBlock",
        [7] = "InGame/Block/LavaBlock",
        [8] = "InGame/Block/RapidFireBlock",
        [9] = "InGame/Block/LaserBlock",
    };

    /// <summary>Length of the attack clip and the moment of its shot.</summary>
    public const float AttackClipLength = 0.45f;
    public const float AttackShotTime = 0.18f;

    public static void Register(AssetRegistry assets)
    {
        foreach (var (idx, address) in TemplateAddresses)
        {
            int blockIdx = idx;
            if (!assets.HasPrefab(address)) assets.RegisterPrefab(address, parent => BuildBlock(parent, blockIdx));
        }
        if (!assets.HasPrefab(PlayerBlockGroup.CastleTopAddress)) assets.RegisterPrefab(PlayerBlockGroup.CastleTopAddress, BuildCastleTop);
    }

    /// <summary>A weapon block: a rounded square in its kind's colour with the weapon glyph, the tier frame, the
    /// cooldown fill rising from the bottom, the body collider that takes the drag, and the HP and muzzle points.</summary>
    public static GameObject BuildBlock(Transform? parent, int blockIdx)
    {
        string name = ((Config.WeaponBlock)blockIdx).ToString();
        var go = new GameObject(name, parent) { Tag = "PlayerBlock", Layer = GameLayers.Player };
        go.SetActive(false);
        var block = KindClasses.TryGetValue(blockIdx, out var make) ? make(go) : go.AddComponent<PlayerBlock_Area>();

        var weapon = new GameObject("Weapon", go.Transform);
        var body = weapon.AddComponent<SpriteRenderer>();
        body.Sprite = BlockArt.Get("Ingame_Block_" + blockIdx);
        body.Size = new Vector2(0.92f, 0.92f);
        body.SortingOrder = BlockArt.BodySortingOrder;
        var relay = weapon.AddComponent<WeaponAnimatorIntermediate>();
        var anim = weapon.AddComponent<WeaponAnimator>();
        anim.AddClip("Attack", AttackClipLength, AttackShotTime);

        var fill = BlockArt.Sprite(go.Transform, "Cooldown", "Ingame_Block_Fill", new Vector2(0.76f, block.CooldownVisualHeight),
            BlockArt.BodySortingOrder + 1, new Color(1f, 1f, 1f, 0.26f));
        var outline = BlockArt.Sprite(go.Transform, "Outline", "Ingame_Frame_Rare", new Vector2(1.06f, 1.06f), BlockArt.BodySortingOrder + 2);

        var col = go.AddComponent<BoxCollider2D>();
        col.Size = new Vector2(0.96f, 0.96f);
        col.IsTrigger = true;

        block.Anim = anim;
        block.AnimIntermediate = relay;
        block.CooldownVisualizer = fill;
        block.WeaponOutlineRenderer = outline;
        block.BodyCol = col;
        block.HpRoot = new GameObject("HpRoot", go.Transform).Transform;
        block.HpRoot.LocalPosition = new Vector3(0, -0.62f, 0);
        block.barrelTransform = new GameObject("Barrel", weapon.Transform).Transform;
        block.barrelTransform.LocalPosition = new Vector3(0.5f, 0, 0);
        switch (block)
        {
            case PlayerBlock_Projectile projectile when BulletAssets.HasBullet(blockIdx):
                projectile.BulletTemplate = BulletAssets.BuildBullet(go.Transform, blockIdx);
                if (projectile is PlayerBlock_Basic basic) basic.WeaponRenderers.Add(body);
                if (projectile is PlayerBlock_Axe axe) axe.WeaponRenderers.Add(body);
                break;
            case PlayerBlock_FlameThrower flame:
                flame.FlameParticles = new[] { Flame(go.Transform, 0f), Flame(go.Transform, 0.5f), Flame(go.Transform, 1f) };
                break;
            case PlayerBlock_Laser laser:
                BuildBeam(laser);
                break;
        }
        go.SetActive(true);
        return go;
    }

    /// <summary>A flame: orange puffs streaming forward from the muzzle at a height above the block's centre.</summary>
    private static ParticleEmitter Flame(Transform parent, float height)
    {
        var pe = BlockArt.Stream(parent, "Flame", loop: false, rate: 40, direction: 0, spread: 18, speed: (7f, 9f), size: (0.25f, 0.5f));
        pe.Transform.LocalPosition = new Vector3(0.5f, height, 0);
        var p = pe.Particles;
        p.ColorOverLife = ColorGradient.Fade(Color.Hex("#FF8A3D"));
        p.SizeOverLife = FloatCurve.Linear(0.6f, 1.4f);
        p.Sprite = BlockArt.Get("Ingame_Particle_Circle");
        pe.SortingOrder = BlockArt.BodySortingOrder + 6;
        return pe;
    }

    /// <summary>The laser's beam: hidden until it fires, a glowing bar and an end spark.</summary>
    private static void BuildBeam(PlayerBlock_Laser laser)
    {
        var root = new GameObject("LaserRoot", laser.Transform);
        root.SetActive(false);
        var beam = BlockArt.Sprite(root.Transform, "Beam", "Ingame_Laser_Beam", new Vector2(1f, 0.2f), BlockArt.BodySortingOrder + 5);
        var end = BlockArt.Sprite(root.Transform, "End", "Ingame_Laser_End", new Vector2(0.4f, 0.4f), BlockArt.BodySortingOrder + 6);
        laser.LaserRoot = root;
        laser.LaserTransform = beam.Transform;
        laser.LaserEnd = end.Transform;
        laser.LaserSpriteRenderers.Add(beam);
    }

    /// <summary>The castle top: a stone crown with battlements that rides on the stack.</summary>
    public static GameObject BuildCastleTop(Transform? parent)
    {
        var go = new GameObject("PlayerBlock_Top", parent) { Layer = GameLayers.Player };
        go.SetActive(false);
        var top = go.AddComponent<PlayerBlock_CastleTop>();
        var art = new GameObject("Art", go.Transform);
        art.Transform.LocalPosition = new Vector3(0, -0.12f, 0);
        BlockArt.Sprite(art.Transform, "Body", "Ingame_CastleTop", new Vector2(0.96f, 0.72f), BlockArt.BodySortingOrder);
        for (int i = -1; i <= 1; i++)
        {
            var m = BlockArt.Sprite(art.Transform, "Merlon", "Ingame_CastleMerlon", new Vector2(0.22f, 0.28f), BlockArt.BodySortingOrder - 1);
            m.Transform.LocalPosition = new Vector3(i * 0.36f, 0.42f, 0);
        }
        top.HpRoot = go.Transform;
        go.SetActive(true);
        return go;
    }
}
