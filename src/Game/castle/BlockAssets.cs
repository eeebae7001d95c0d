using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>The painted parts of the castle: tier frames and the names of the block sprites.</summary>
public static class BlockArt
{
    public const string Atlas = "Atlas_InGame";
    public const int BodySortingOrder = 10;

    public static Sprite? Get(string name) => SpriteAtlases.GetSprite(Atlas, name);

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
    /// <summary>The component class of each weapon kind's block; kinds not listed use the plain block.</summary>
    public static readonly Dictionary<int, Func<GameObject, PlayerBlock>> KindClasses = new();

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
        var go = new GameObject(name, parent) { Tag = "PlayerBlock", Layer = Layers.Player };
        go.SetActive(false);
        var block = KindClasses.TryGetValue(blockIdx, out var make) ? make(go) : go.AddComponent<PlayerBlock>();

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
        go.SetActive(true);
        return go;
    }

    /// <summary>The castle top: a stone crown with battlements that rides on the stack.</summary>
    public static GameObject BuildCastleTop(Transform? parent)
    {
        var go = new GameObject("PlayerBlock_Top", parent) { Layer = Layers.Player };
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
