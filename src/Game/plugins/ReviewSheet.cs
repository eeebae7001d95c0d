using System.Text.Json.Nodes;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>
/// The store's review sheet, over everything else: five stars, Send and Not now. Send posts the rating with the
/// start's ticket (POST /review); Not now ends the flow without a review. The flow has failed when Send's post
/// was not accepted.
/// </summary>
public sealed partial class ReviewSheet : Component
{
    public const int SortingOrder = 32400;
    private static readonly Color StarOn = Theme.ReviewStarOn;
    private static readonly Color StarOff = Theme.ReviewStarOff;

    private ServicesClient? _services;
    private string _ticket = string.Empty;
    private ServicesRequest? _post;

    internal readonly Image[] Stars = new Image[5];
    internal Button? SendButton;
    internal Button? NotNowButton;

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
}
