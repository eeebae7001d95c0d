using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The images and texts of a weapon kind shared by the information and new-block pages.</summary>
internal static class BlockFace
{
    public static void Fill(BlockWeaponInfoData row, IEnumerable<Image> charImgs, Image? weaponImg, Image? blockImg, Image? blockShadowImg,
        Text? name, Text? weapon, Text? desc)
    {
        var character = LobbyKit.Sprite(LobbyKit.CharacterAtlas, $"Character_Local_{row.idx}");
        foreach (var img in charImgs) img.Sprite = character;
        if (weaponImg != null) weaponImg.Sprite = LobbyKit.Sprite(ScreenKit.CommonAtlas, $"Weapon_Icon_{row.idx}");
        var block = LobbyKit.Sprite(LobbyKit.InGameAtlas, row.block_img);
        if (blockImg != null) blockImg.Sprite = block;
        if (blockShadowImg != null) blockShadowImg.Sprite = block;
        if (name != null) name.Value = LobbyKit.Text(row.block_name);
        if (desc != null) desc.Value = LobbyKit.Text(row.block_desc);
        if (weapon != null) weapon.Value = LobbyKit.Text(Config.Instance?.GetBlockWeaponName(row.idx) ?? $"block_weapon_name_{row.idx}");
    }

    /// <summary>The common body: a panel with the character, the block and its shadow, the weapon icon and label,
    /// the name and the description.</summary>
    /// <summary>Splits a built face into its two views: the block with its weapon (the shadow and block moved under
    /// it) and, hidden, the character alone; answers both roots and the second character image.</summary>
    public static (GameObject set, GameObject only, Image chOnly) BuildViews(Transform panel, Image shadow, Image block)
    {
        var set = new GameObject("CharWeaponSet", panel, rectTransform: true);
        set.RectTransform.Stretch();
        foreach (var img in new[] { shadow, block }) img.Transform.SetParent(set.Transform, false);
        var only = new GameObject("CharOnly", panel, rectTransform: true);
        only.RectTransform.Stretch();
        var chOnly = ScreenKit.Image(only.Transform, "CharImgOnly", "Character_Local_0", new Vector2(0, 220), new Vector2(420, 420));
        chOnly.RaycastTarget = false;
        only.SetActive(false);
        return (set, only, chOnly);
    }

    public static (GameObject panel, Image ch, Image weapon, Image block, Image shadow, Text name, Text weaponText, Text desc) Build(UIBase ui, string title)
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
        return (panel, ch, weapon, block, shadow, name, weaponText, desc);
    }
}
