/*
 * Holds the card view that Build creates and adds no behaviour.
 */
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The card detail popup.</summary>
[UIPath("UI/Popup/PopupEQWeapon")]
public partial class PopupEQWeapon : CommonUIBase
{
    internal LobbyCardSelectComponent? CardComponent;
}
