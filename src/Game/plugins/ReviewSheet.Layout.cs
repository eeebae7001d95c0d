/*
 * Builds the review sheet's objects in code and returns the component that drives them. Build
 * creates the root, the dimming layer, the panel with its labels, five star buttons, and the Not
 * now and Send buttons, wiring each tap to Rate, NotNow or Send. It stores the stars and both
 * buttons in the component's fields, which Refresh later recolours and enables, so Open calls
 * Refresh only after Build returns.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>The objects of <see cref="ReviewSheet"/>, built in code.</summary>
public sealed partial class ReviewSheet
{
    private static ReviewSheet Build()
    {
        var go = AdvertOverlay.Root(nameof(ReviewSheet), SortingOrder);
        var sheet = go.AddComponent<ReviewSheet>();
        // The root's size limits the panel below: its width is 1000 at most, and 40 less than a
        // narrow root, so a root 900 wide gives 860.
        var size = go.RectTransform.SizeDelta;
        var texts = Tables.Get<Localize>();

        var dim = new GameObject("Dim", go.Transform, rectTransform: true);
        dim.RectTransform.Stretch();
        dim.AddComponent<Image>().Color = Theme.ReviewDim;

        // The sheet rises from the bottom edge, as a store's own review screen does.
        var panel = ScreenKit.Image(go.Transform, "Sheet", "Common_Popup_Bg", new Vector2(0, -size.Y / 2 + 430), new Vector2(Math.Min(1000, size.X - 40), 820),
            fallback: Theme.SheetFallback);
        panel.PixelsPerUnitMultiplier = 0.5f;
        var p = panel.Transform;
        ScreenKit.Label(p, "Title", texts.GetString(go.World, "str_review_sheet_title"), new Vector2(0, 300), new Vector2(900, 100), 60, FontStyle.Bold);
        ScreenKit.Label(p, "Desc", texts.GetString(go.World, "str_review_sheet_desc"), new Vector2(0, 200), new Vector2(900, 80), 40,
            color: Theme.SheetSoftText);
        for (int i = 0; i < 5; i++)
        {
            // Each handler needs its own copy: a for loop shares one i among its closures, and
            // after the loop every star would rate 5.
            int stars = i + 1;
            var star = ScreenKit.Image(p, $"Star{stars}", "Common_Icon_Star_01", new Vector2(-300 + i * 150, 40), new Vector2(128, 128), StarOff, StarOff);
            var b = star.GameObject.AddComponent<Button>();
            b.TargetGraphic = star;
            b.OnClick.AddListener(() => sheet.Rate(stars));
            sheet.Stars[i] = star;
        }
        var (notNow, notNowLabel) = ScreenKit.Button(p, "NotNowBtn", "Common_Btn_Gray", new Vector2(-220, -230), new Vector2(380, 130),
            texts.GetString(go.World, "str_review_not_now"));
        notNowLabel.FontSize = 48;
        notNow.OnClick.AddListener(sheet.NotNow);
        sheet.NotNowButton = notNow;
        var (send, sendLabel) = ScreenKit.Button(p, "SendBtn", "Common_Btn_Green", new Vector2(220, -230), new Vector2(380, 130),
            texts.GetString(go.World, "str_review_send"));
        sendLabel.FontSize = 48;
        send.OnClick.AddListener(sheet.Send);
        sheet.SendButton = send;
        return sheet;
    }
}
