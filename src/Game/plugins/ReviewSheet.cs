using System.Numerics;
using System.Text.Json.Nodes;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>
/// The store's review sheet, over everything else: five stars, Send and Not now. Send posts the rating with the
/// start's ticket (POST /review); Not now ends the flow without a review. The flow has failed when Send's post
/// was not accepted.
/// </summary>
public sealed class ReviewSheet : Component
{
    public const int SortingOrder = 32400;
    private static readonly Color StarOn = Color.Hex("#FFD54F");
    private static readonly Color StarOff = new(1f, 1f, 1f, 0.28f);

    private ServicesClient? _services;
    private string _ticket = string.Empty;
    private ServicesRequest? _post;

    public readonly Image[] Stars = new Image[5];
    public Button? SendButton;
    public Button? NotNowButton;

    /// <summary>The chosen rating, 0 until a star is tapped.</summary>
    public int Rating { get; private set; }
    public bool Ended { get; private set; }
    public bool Failed { get; private set; }

    internal static ReviewSheet Open(ServicesClient services, string ticket)
    {
        var sheet = Build();
        sheet._services = services;
        sheet._ticket = ticket;
        sheet.Refresh();
        return sheet;
    }

    public void Rate(int stars)
    {
        if (_post != null) return;
        Rating = Math.Clamp(stars, 1, 5);
        Refresh();
    }

    /// <summary>Sends the rating (a star must be chosen).</summary>
    public void Send()
    {
        if (_post != null || Ended || Rating == 0 || _services == null) return;
        _post = _services.Post("review", new JsonObject { ["ticket"] = _ticket, ["stars"] = Rating });
        _post.OnDone(r =>
        {
            Failed = !r.Ok;
            if (r.Ok) Log.Info($"review: {Rating} star(s) sent");
            else Log.Warning($"review: not sent ({r.Outcome} {r.Status})");
            End();
        });
        Refresh();
    }

    public void NotNow()
    {
        if (_post != null) return;
        End();
    }

    private void End()
    {
        if (Ended) return;
        Ended = true;
        GameObject.Destroy();
    }

    private void Refresh()
    {
        for (int i = 0; i < Stars.Length; i++)
            if (Stars[i] != null) Stars[i].Color = i < Rating ? StarOn : StarOff;
        if (SendButton != null) SendButton.Interactable = Rating > 0 && _post == null;
    }

    private static ReviewSheet Build()
    {
        var go = AdvertOverlay.Root(nameof(ReviewSheet), SortingOrder);
        var sheet = go.AddComponent<ReviewSheet>();
        var size = go.RectTransform.SizeDelta;

        var dim = new GameObject("Dim", go.Transform, rectTransform: true);
        dim.RectTransform.Stretch();
        dim.AddComponent<Image>().Color = new Color(0.02f, 0.04f, 0.12f, 0.72f);

        // The sheet rises from the bottom edge, as a store's own review screen does.
        var panel = ScreenKit.Image(go.Transform, "Sheet", "Common_Popup_Bg", new Vector2(0, -size.Y / 2 + 430), new Vector2(Math.Min(1000, size.X - 40), 820),
            fallback: Color.Hex("#24306A"));
        panel.PixelsPerUnitMultiplier = 0.5f;
        var p = panel.Transform;
        ScreenKit.Label(p, "Title", LocalizeExtention.GetString("str_review_sheet_title"), new Vector2(0, 300), new Vector2(900, 100), 60, FontStyle.Bold);
        ScreenKit.Label(p, "Desc", LocalizeExtention.GetString("str_review_sheet_desc"), new Vector2(0, 200), new Vector2(900, 80), 40,
            color: Color.Hex("#B8C4F0"));
        for (int i = 0; i < 5; i++)
        {
            int stars = i + 1;
            var star = ScreenKit.Image(p, $"Star{stars}", "Common_Icon_Star_01", new Vector2(-300 + i * 150, 40), new Vector2(128, 128), StarOff, StarOff);
            var b = star.GameObject.AddComponent<Button>();
            b.TargetGraphic = star;
            b.OnClick.AddListener(() => sheet.Rate(stars));
            sheet.Stars[i] = star;
        }
        var (notNow, notNowLabel) = ScreenKit.Button(p, "NotNowBtn", "Common_Btn_Gray", new Vector2(-220, -230), new Vector2(380, 130),
            LocalizeExtention.GetString("str_review_not_now"));
        notNowLabel.FontSize = 48;
        notNow.OnClick.AddListener(sheet.NotNow);
        sheet.NotNowButton = notNow;
        var (send, sendLabel) = ScreenKit.Button(p, "SendBtn", "Common_Btn_Green", new Vector2(220, -230), new Vector2(380, 130),
            LocalizeExtention.GetString("str_review_send"));
        sendLabel.FontSize = 48;
        send.OnClick.AddListener(sheet.Send);
        sheet.SendButton = send;
        return sheet;
    }
}
