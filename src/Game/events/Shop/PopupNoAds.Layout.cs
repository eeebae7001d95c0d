/*
 * Builds the no-adverts offer in code: a framed panel with a crossed-out advert icon, a
 * description and the Skip and Buy buttons. Build stores both buttons on the popup; Awake passes
 * over a button that is still null, so they must be set before it runs.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupNoAds
{
    public static readonly Vector2 PanelSize = new(880, 1000);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupNoAds>(nameof(PopupNoAds), parent, UIBaseType.Popup);
        var world = ui.GameObject.World;
        ui.ResetCurrency = false;
        // No close button is requested, which leaves Skip and Buy as the player's choices.
        var p = ShopLook.Frame(ui, PanelSize, "str_noads_title", close: false);
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 200), new Vector2(320, 320), Theme.ShopInset).RaycastTarget = false;
        ScreenKit.Image(p, "Icon", "Common_Icon_Ad", new Vector2(0, 200), new Vector2(200, 200)).RaycastTarget = false;
        // Added after the icon so it draws over it, centred near the icon's lower right corner at
        // (100, 100).
        var cross = ScreenKit.Image(p, "NoSign", "Common_Icon_Close", new Vector2(110, 110), new Vector2(110, 110), Theme.ShopSaleRed, Theme.ShopSaleRed);
        cross.RaycastTarget = false;
        ShopLook.Localized(p, "Desc", "str_noads_offer_desc", new Vector2(0, -60), new Vector2(780, 170), 42);
        (ui.SkipBtn, var skip) = ScreenKit.Button(p, "SkipBtn", "Common_Btn_Blue", new Vector2(-200, -330), new Vector2(340, 140));
        skip.Value = Tables.Get<Localize>().GetString(world, "str_noads_skip");
        skip.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_noads_skip";
        (ui.BuyBtn, var buy) = ScreenKit.Button(p, "BuyBtn", "Common_Btn_Gold", new Vector2(200, -330), new Vector2(340, 140));
        buy.Value = Tables.Get<Localize>().GetString(world, "str_noads_see");
        buy.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_noads_see";
        return ui.GameObject;
    }
}
