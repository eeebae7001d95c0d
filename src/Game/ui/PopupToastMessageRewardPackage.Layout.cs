/*
 * Builds the purchase toast: a panel with icon, title and description, whose captions are looked
 * up once, at build time. The rest of the class only times its closing.
 */
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>The objects of <see cref="PopupToastMessageRewardPackage"/>, built in code.</summary>
public partial class PopupToastMessageRewardPackage
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupToastMessageRewardPackage>(nameof(PopupToastMessageRewardPackage), parent, UIBaseType.OverlayPopup);
        var panel = ScreenKit.Image(ui.Transform, "Panel", "Common_Popup_Bg", new Vector2(0, 200), new Vector2(760, 420));
        // Neither the panel nor the icon catches taps, so the screen below stays usable while the
        // toast is up.
        panel.RaycastTarget = false;
        ScreenKit.Image(panel.Transform, "Icon", "Common_Icon_Goods_Cash", new Vector2(0, 30), new Vector2(150, 150)).RaycastTarget = false;
        ui.desc = ScreenKit.Label(panel.Transform, "Desc", Tables.Get<Localize>().GetString(ui.GameObject.World, "str_toast_package_purchased"),
            new Vector2(0, -130), new Vector2(700, 90), 46, FontStyle.Bold);
        ScreenKit.Label(panel.Transform, "Title", Tables.Get<Localize>().GetString(ui.GameObject.World, "str_toast_package_title"),
            new Vector2(0, 160), new Vector2(640, 90), 52, FontStyle.Bold);
        ScreenKit.PopupAnimator(ui, panel.Transform);
        // A CanvasGroup must already be on the root by this point; without one this line throws.
        ui.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        return ui.GameObject;
    }
}
