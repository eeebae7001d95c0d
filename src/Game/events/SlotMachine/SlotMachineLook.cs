using System.Globalization;
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Lobby;
using Kestavon.UI;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>Sizes of the slot machine and its popups, and its block portraits (the colours are in Theme).</summary>
public static class SlotMachineLook
{
    public const float CellSize = 190f;
    public const float ReelWidth = 270f;
    public const float ReelHeight = 330f;
    public const float ReelGap = 290f;
    public const int CellsPerReel = 4;
    /// <summary>Pitch of the reel cells, canvas units.</summary>
    public const float ReelPitch = 230f;
    /// <summary>Chips are drawn at this size (canvas units) and shrink to a third on their way to a gauge.</summary>
    public const float ChipSize = 52f;

    /// <summary>A block portrait image (set later by its owner).</summary>
    public static Image Portrait(Transform parent, Vector2 pos, float size)
    {
        var img = ScreenKit.Image(parent, "Icon", "Common_RoundBox", pos, new Vector2(size, size), Color.White, Color.White);
        img.Sprite = LobbyKit.Sprite(LobbyKit.CharacterAtlas, "Character_Local_0") ?? img.Sprite;
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    private static readonly string[] s_portraitNames = Enumerable.Range(0, 32).Select(i => "Character_Local_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The portrait of a block, "Character_Local_{idx}" in the character atlas.</summary>
    public static Sprite? PortraitOf(WeaponBlock block)
    {
        int i = (int)block;
        string name = (uint)i < s_portraitNames.Length ? s_portraitNames[i] : "Character_Local_" + i.ToString(CultureInfo.InvariantCulture);
        return LobbyKit.Sprite(LobbyKit.CharacterAtlas, name);
    }
}
