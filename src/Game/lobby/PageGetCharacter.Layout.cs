/*
 * Builds the new-block popup: a BlockFace with split views, which Set fills later, and a confirm
 * button. That button is stored as closeBtn, so confirming and closing are one action.
 */
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PageGetCharacter
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PageGetCharacter>(nameof(PageGetCharacter), parent, UIBaseType.Popup);
        var f = ui.Face = BlockFace.Build(ui, LobbyKit.Text(ui.GameObject.World, "str_new_block")).SplitViews();
        var (ok, label) = ScreenKit.Button(f.Panel.Transform, "ConfirmBtn", "Common_Btn_Green", new Vector2(0, -480), new Vector2(360, 120),
            LobbyKit.Text(ui.GameObject.World, "str_confirm"));
        _ = label;
        ui.closeBtn = ok;
        ScreenKit.PopupAnimator(ui, f.Panel.Transform);
        return ui.GameObject;
    }
}
