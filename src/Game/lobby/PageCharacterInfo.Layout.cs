/*
 * Builds the weapon information popup around one BlockFace with an empty title, kept in Face so
 * that Set can fill it after the build.
 */
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PageCharacterInfo
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PageCharacterInfo>(nameof(PageCharacterInfo), parent, UIBaseType.Popup);
        var f = ui.Face = BlockFace.Build(ui, string.Empty);
        ui.closeBtn = ScreenKit.CloseButton(f.Panel.Transform, new Vector2(900, 1180));
        ScreenKit.PopupAnimator(ui, f.Panel.Transform);
        return ui.GameObject;
    }
}
