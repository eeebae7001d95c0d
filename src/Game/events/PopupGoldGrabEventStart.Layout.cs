/*
 * Builds the rules popup: title, three pictures, an explaining text and one button. It has no
 * state of its own; the pictures have raycasts off so that they take no taps, and closing is left
 * to the class's Hide.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupGoldGrabEventStart
{
    public static readonly Vector2 PanelSize = new(900, 1000);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title, close) = EventKit.Popup<PopupGoldGrabEventStart>(parent, PanelSize);
        ui.ResetCurrency = false;
        PopupOption.Localized(title, "str_goldgrab_title");
        ui.closeBtn = close;
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 230), new Vector2(400, 400), Theme.EventGlow).RaycastTarget = false;
        ScreenKit.Image(p, "Pick", "Common_Icon_Pick", new Vector2(-70, 240), new Vector2(200, 200)).RaycastTarget = false;
        ScreenKit.Image(p, "Coins", "Common_Icon_ShopSilverCoin_04", new Vector2(90, 200), new Vector2(180, 180)).RaycastTarget = false;
        GoldGrabScreens.Localized(p, "Desc", "str_goldgrab_info", new Vector2(0, -90), new Vector2(780, 300), 38, color: Theme.EventSoftText);
        var (ok, okLabel) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -360), new Vector2(400, 130));
        PopupOption.Localized(okLabel, "str_confirm");
        // Calls the overridden Hide, so confirming also runs ContinueQueue with the current
        // openNextUI.
        ok.OnClick.AddListener(() => ui.Hide());
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
