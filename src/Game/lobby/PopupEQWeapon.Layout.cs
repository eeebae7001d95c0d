using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PopupEQWeapon
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupEQWeapon>(nameof(PopupEQWeapon), parent, UIBaseType.Popup);
        ScreenKit.Dim(ui.Transform);
        var size = new Vector2(900, 1160);
        var (panel, title) = ScreenKit.Panel(ui.Transform, size);
        title.Value = LobbyKit.Text(ui.GameObject.World, "str_lobby_cards");
        ui.CardComponent = LobbyCardSelectComponent.Build(panel.Transform, size);
        ui.CardComponent.Transform.LocalPosition = new Vector3(0, -40, 0);
        ui.closeBtn = ScreenKit.CloseButton(panel.Transform, size);
        ScreenKit.PopupAnimator(ui, panel.Transform);
        return ui.GameObject;
    }
}
