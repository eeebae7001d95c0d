using Kestavon.Lobby;
using Kestavon.UI;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>Sizes of the slot machine and its popups, and its block portraits (the colours are in Theme).</summary>
public static class SlotMachineLook
{
    /// <summary>A reel cell's portrait (canvas units).</summary>
    public const float CellSize = 190f;
    /// <summary>A reel's window: its width and height.</summary>
    public const float ReelWidth = 270f;
    public const float ReelHeight = 330f;
    /// <summary>From one reel's centre to the next (the result cells stand at the same places).</summary>
    public const float ReelGap = 290f;
    /// <summary>Cells on each reel's strip, wrapping round as it turns.</summary>
    public const int CellsPerReel = 4;
    /// <summary>Pitch of the reel cells, canvas units.</summary>
    public const float ReelPitch = 230f;
    /// <summary>Chips are drawn at this size (canvas units) and shrink to a third on their way to a gauge.</summary>
    public const float ChipSize = 52f;

    /// <summary>The frame each slot-machine popup starts from: the popup's root (it leaves the currency bar as it is),
    /// the dimmer, a panel of <paramref name="size"/> with its localised title, and the close button.</summary>
    public static (T Ui, Transform Panel) PopupFrame<T>(Transform? parent, Vector2 size, string titleKey) where T : UIBase, new() =>
        LobbyKit.TitledPopup<T>(parent, size, titleKey);

    /// <summary>A block portrait image (set later by its owner).</summary>
    public static Image Portrait(Transform parent, Vector2 pos, float size)
    {
        var img = ScreenKit.Image(parent, "Icon", "Common_RoundBox", pos, new Vector2(size, size), Color.White, Color.White);
        img.Sprite = LobbyKit.Sprite(parent.GameObject.World, LobbyKit.CharacterAtlas, "Character_Local_0") ?? img.Sprite;
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    private static readonly string[] s_portraitNames = Enumerable.Range(0, 32).Select(i => "Character_Local_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The portrait of a block, "Character_Local_{idx}" in <paramref name="world"/>'s character atlas.</summary>
    public static Sprite? PortraitOf(World world, WeaponBlock block)
    {
        int i = (int)block;
        string name = (uint)i < s_portraitNames.Length ? s_portraitNames[i] : "Character_Local_" + i.ToString(CultureInfo.InvariantCulture);
        return LobbyKit.Sprite(world, LobbyKit.CharacterAtlas, name);
    }
}
