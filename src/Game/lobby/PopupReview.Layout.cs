/*
 * Builds the review popup: five stars, a description and one button. The stars are only decoration
 * and take no taps; ReviewBtn is stored for Awake, which attaches the click that starts the review
 * and hides the popup.
 */
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PopupReview
{
    public static GameObject Build(Transform? parent)
    {
        var (ui, p) = LobbyKit.TitledPopup<PopupReview>(parent, new Vector2(860, 820), "str_review_title");
        // Spaced 120 apart and centred: x runs -240, -120, 0, 120, 240.
        for (int i = 0; i < 5; i++)
            ScreenKit.Image(p, $"Star{i}", "Common_Icon_Star_01", new Vector2(-240 + i * 120, 150), new Vector2(104, 104)).RaycastTarget = false;
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, -30), new Vector2(760, 160), 42, color: Theme.LobbyPopupText);
        PopupOption.Localized(desc, "str_review_desc");
        var (btn, label) = ScreenKit.Button(p, "ReviewBtn", "Common_Btn_Green", new Vector2(0, -260), new Vector2(400, 120));
        PopupOption.Localized(label, "str_review_btn");
        ui.ReviewBtn = btn;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
