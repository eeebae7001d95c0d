/*
 * Builds the popup for too few coins: a titled panel with a coin picture and a text, and a banner
 * card below it with its own button. The button and the card are stored in fields, so that Awake
 * can wire the one and UpdateBanner can show or hide the other.
 */
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PopupCoinInsufficent
{
    public static GameObject Build(Transform? parent)
    {
        // The panel is 660 high, so its lower edge is at -330. The banner's top is at -440 + 85 =
        // -355, which leaves a gap of 25; resize one and the other must move.
        var (ui, p) = LobbyKit.TitledPopup<PopupCoinInsufficent>(parent, new Vector2(860, 660), "str_coin_insufficient_title");
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 60), new Vector2(250, 250), Theme.LobbyInset).RaycastTarget = false;
        ScreenKit.Image(p, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(0, 60), new Vector2(190, 190)).RaycastTarget = false;
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, -170), new Vector2(760, 120), 42, color: Theme.LobbyPopupText);
        PopupOption.Localized(desc, "str_coin_insufficient_desc");

        // The offer-wall banner: a card of its own under the panel.
        var banner = LobbyKit.Box(p, "FreecashBanner", new Vector2(0, -440), new Vector2(820, 170), Theme.LobbyPill);
        ScreenKit.Image(banner.Transform, "Gem", "Common_Icon_Goods_Cash", new Vector2(-320, 0), new Vector2(110, 110)).RaycastTarget = false;
        var bannerText = ScreenKit.Label(banner.Transform, "Text", string.Empty, new Vector2(-50, 0), new Vector2(400, 130), 36, FontStyle.Bold);
        PopupOption.Localized(bannerText, "str_coin_insufficient_freecash");
        var (go, goLabel) = ScreenKit.Button(banner.Transform, "FreecashBtn", "Common_Btn_Gold", new Vector2(280, 0), new Vector2(200, 100));
        goLabel.FontSize = 36;
        PopupOption.Localized(goLabel, "str_go");
        ui.FreecashBtn = go;
        ui.freecashBannerComp = banner.GameObject;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
