using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The images and texts of a weapon kind shared by the information, new-block and block-offer screens: built
/// once by <see cref="Build"/>, filled for a design row by <see cref="Fill"/>.</summary>
internal sealed class BlockFace
{
    public GameObject Panel { get; private init; } = null!;
    public Image Character { get; private init; } = null!;
    public Image Weapon { get; private init; } = null!;
    public Image Block { get; private init; } = null!;
    public Image Shadow { get; private init; } = null!;
    public Text Name { get; private init; } = null!;
    public Text WeaponText { get; private init; } = null!;
    public Text Desc { get; private init; } = null!;
    /// <summary>With <see cref="SplitViews"/>: the block with its weapon, and the character alone (hidden) with its
    /// own image.</summary>
    public GameObject? WeaponSetRoot { get; private set; }
    public GameObject? CharacterOnlyRoot { get; private set; }
    public Image? CharacterOnly { get; private set; }

    /// <summary>Shows the weapon kind of <paramref name="row"/>; with split views, the view its kind asks for.</summary>
    public void Fill(BlockWeaponInfoData row)
    {
        var character = LobbyKit.Sprite(Panel.World, LobbyKit.CharacterAtlas, $"Character_Local_{row.idx}");
        Character.Sprite = character;
        if (CharacterOnly != null) CharacterOnly.Sprite = character;
        Weapon.Sprite = LobbyKit.Sprite(Panel.World, ScreenKit.CommonAtlas, $"Weapon_Icon_{row.idx}");
        var block = LobbyKit.Sprite(Panel.World, LobbyKit.InGameAtlas, row.block_img);
        Block.Sprite = block;
        Shadow.Sprite = block;
        Name.Value = LobbyKit.Text(Panel.World, row.block_name);
        Desc.Value = LobbyKit.Text(Panel.World, row.block_desc);
        WeaponText.Value = LobbyKit.Text(Panel.World, Config.Instance?.GetBlockWeaponName(row.idx) ?? $"block_weapon_name_{row.idx}");
        KvUtility.SetActiveCheck(WeaponSetRoot, row.character_only == 0);
        KvUtility.SetActiveCheck(CharacterOnlyRoot, row.character_only == 1);
    }

    /// <summary>Splits the face into its two views: the block with its weapon (the shadow and block moved under it)
    /// and, hidden, the character alone.</summary>
    public BlockFace SplitViews()
    {
        var panel = Panel.Transform;
        var set = new GameObject("CharWeaponSet", panel, rectTransform: true);
        set.RectTransform.Stretch();
        foreach (var img in new[] { Shadow, Block }) img.Transform.SetParent(set.Transform, false);
        var only = new GameObject("CharOnly", panel, rectTransform: true);
        only.RectTransform.Stretch();
        var chOnly = ScreenKit.Image(only.Transform, "CharImgOnly", "Character_Local_0", new Vector2(0, 220), new Vector2(420, 420));
        chOnly.RaycastTarget = false;
        only.SetActive(false);
        (WeaponSetRoot, CharacterOnlyRoot, CharacterOnly) = (set, only, chOnly);
        return this;
    }

    /// <summary>The common body: a panel with the character, the block and its shadow, the weapon icon and label,
    /// the name and the description.</summary>
    public static BlockFace Build(UIBase ui, string title)
    {
        ScreenKit.Dim(ui.Transform, 0.75f);
        var size = new Vector2(900, 1180);
        var (panel, titleText) = ScreenKit.Panel(ui.Transform, size);
        titleText.Value = title;
        var ch = ScreenKit.Image(panel.Transform, "CharImg", "Character_Local_0", new Vector2(-120, 220), new Vector2(420, 420));
        var shadow = ScreenKit.Image(panel.Transform, "BlockShadow", "Ingame_Block_0", new Vector2(226, 96), new Vector2(200, 200), Theme.LobbyShadow, atlas: LobbyKit.InGameAtlas);
        var block = ScreenKit.Image(panel.Transform, "BlockImg", "Ingame_Block_0", new Vector2(210, 110), new Vector2(200, 200), atlas: LobbyKit.InGameAtlas);
        var name = ScreenKit.Label(panel.Transform, "Name", string.Empty, new Vector2(0, -40), new Vector2(800, 80), 60, FontStyle.Bold);
        var weapon = ScreenKit.Image(panel.Transform, "WeaponIcon", "Weapon_Icon_0", new Vector2(-200, -130), new Vector2(80, 80));
        var weaponText = ScreenKit.Label(panel.Transform, "Weapon", string.Empty, new Vector2(40, -130), new Vector2(420, 64), 40, color: Theme.LobbyGoldText);
        var desc = ScreenKit.Label(panel.Transform, "Desc", string.Empty, new Vector2(0, -280), new Vector2(780, 200), 40);
        foreach (var img in new[] { ch, shadow, block, weapon }) img.RaycastTarget = false;
        // The block pictures live in the battle atlas: their sprites come with the fill, their colour stays white.
        block.Color = Color.White;
        return new BlockFace
        {
            Panel = panel, Character = ch, Weapon = weapon, Block = block, Shadow = shadow,
            Name = name, WeaponText = weaponText, Desc = desc,
        };
    }
}
