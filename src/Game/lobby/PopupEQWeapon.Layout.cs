/*
 * Builds the card popup as a 900 by 1160 panel, title and close button around one
 * LobbyCardSelectComponent, which gets the same size and is kept in CardComponent.
 */
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PopupEQWeapon
{
    public static GameObject Build(Transform? parent)
    {
        var size = new Vector2(900, 1160);
        var (ui, panel, title) = ScreenKit.PopupPanel<PopupEQWeapon>(parent, size);
        title.Value = LobbyKit.Text(ui.GameObject.World, "str_lobby_cards");
        ui.CardComponent = LobbyCardSelectComponent.Build(panel, size);
        // Moves the card view 40 units below the panel's centre.
        ui.CardComponent.Transform.LocalPosition = new Vector3(0, -40, 0);
        ui.closeBtn = ScreenKit.CloseButton(panel, size);
        ScreenKit.PopupAnimator(ui, panel);
        return ui.GameObject;
    }
}
