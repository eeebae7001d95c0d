using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PopupAdBanner
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupAdBanner>(nameof(PopupAdBanner), parent, UIBaseType.OverlayPopup);
        ui.ResetCurrency = false;
        // A small pill above the banner's strip at the bottom; the rest of the screen lets taps through.
        var (btn, label) = ScreenKit.Button(ui.Transform, "Btn", "Common_Btn_Gold", Vector2.Zero, new Vector2(300, 76));
        var rt = btn.GameObject.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(1, 0);
        rt.AnchoredPosition = new Vector2(-16, 176);
        label.FontSize = 32;
        PopupOption.Localized(label, "str_adbanner_remove");
        ui.Btn = btn;
        return ui.GameObject;
    }
}
