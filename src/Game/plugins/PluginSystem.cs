using System.Text.Json.Nodes;
using Kestavon.Foundation;

namespace Kestavon.Plugins;

/// <summary>
/// The hub through which the game reaches its outside services. It owns the adapters, starts the services at
/// start-up in a fixed order (<see cref="Init"/>), starts the advertising service once (the first
/// <see cref="InitMax"/>) and the attribution service right after it, pumps the adapters once per frame, shows
/// and hides the banner, asks for a store review and turns an invitation deep link into an invite post.
/// </summary>
public class PluginSystem
{
    /// <summary>The registry's child whose presence means the attribution service's answers gate its events.</summary>
    public const string SdkObjectName = "SDKObject";
    public const string StoreUrlSetting = "storeUrl";
    public const string InviteTimeoutSetting = "inviteTimeoutSeconds";
    public const double DefaultInviteTimeoutSeconds = 5.0;

    private bool initMax;
    private Action? _onMaxReady;
    /// <summary>The review ticket of this start, used by one review flow.</summary>
    private string? _reviewInfo;



    public PluginSystem(World world, IAdvertService adverts)
    {
        World = world;
        adverts.AttachTo(world);
        Services = ServicesClient.FromSettings(world);
        ADProp = new KvMaxProp(this, adverts);
        LoginProp = new KvPlatformLoginProp(world, Services);
        DataProp = new KvFirebaseDataProp(LoginProp);
        // One hub per world: the attribution state starts afresh with it.
        SetAttributionReady(world, false);
        var analytics = KvAnalyticsProp.Of(world);
        analytics.Appsflyer.Reset();
        Attribution = new AttributionService(Services);
        analytics.Appsflyer.Service = Attribution;
    }

    // ---- what the hub uses: the world it serves, and that world's registry once it has one ----
    internal World World { get; }
    internal GameRoot? Root => GameRoot.Of(World);

    /// <summary>Platform sign-in to the cloud.</summary>
    public KvPlatformLoginProp LoginProp { get; }

    /// <summary>The cloud save document.</summary>
    public KvFirebaseDataProp DataProp { get; }

    public KvMaxProp ADProp { get; }

    /// <summary>The way to the services program; every adapter of an outside service sends through it.</summary>
    public ServicesClient Services { get; }

    /// <summary>The attribution service (the services' attribution store).</summary>
    public AttributionService Attribution { get; }

    /// <summary>The start-up /health request: the cloud services' dependency check (null: no services).</summary>
    public ServicesRequest? DependencyCheck { get; private set; }

    /// <summary>The advertising service has reported that it is ready.</summary>
    public bool MaxReady { get; private set; }

    /// <summary>There is no such login provider on this machine: always false.</summary>
    public bool IsInitFacebook { get; private set; }

    /// <summary>The save has loaded: a pending invite post may go.</summary>
    public bool WaitUserData { get; set; }

    /// <summary>App-open adverts are switched off.</summary>
    public bool AppOpenAdAvailable { get; private set; }

    private sealed class AttributionReady { public volatile bool Value; }

    /// <summary>Whether <paramref name="world"/>'s attribution service may receive events.</summary>
    public static bool AttributionReadyIn(World world) => world.Local<AttributionReady>().Value;

    public static void SetAttributionReady(World world, bool ready) => world.Local<AttributionReady>().Value = ready;

    /// <summary>Set once the running world's attribution service may receive events.</summary>
    /// <summary>A review ticket is held (the next <see cref="StartReview"/> opens the review sheet).</summary>
    public bool HasReviewInfo => _reviewInfo != null;

    /// <summary>Invite posts that have finished (whatever their outcome).</summary>
    public int InvitesFinished { get; private set; }

    /// <summary>At start-up, before the clock: the review ticket, the push handlers and the dependency check.</summary>
    public void Init()
    {
        AppOpenAdAvailable = false;
        Root?.StartCoroutine(RequestReviewTicket());
        RegisterPushHandlers();
        DependencyCheck = Services.Start();
        DataProp.Init();
        // No Facebook login service exists here: IsInitFacebook stays false.
    }

    /// <summary>Push messages are switched off: the handlers do nothing.</summary>
    private static void RegisterPushHandlers() { }

    private IEnumerator<object?> RequestReviewTicket()
    {
        yield return null;
        // Asked once the services have answered /health, so services still starting are not counted offline.
        if (DependencyCheck is { } check) yield return new WaitUntil(() => check.IsDone);
        if (!Services.IsOnline) yield break;
        var request = Services.Get("review/ticket");
        yield return new WaitUntil(() => request.IsDone);
        if (request.Reply!.Ok && request.Reply.Body?["ticket"] is JsonValue v && v.TryGetValue(out string? ticket) && AttributionService.IsValidId(ticket))
            _reviewInfo = ticket;
    }

    /// <summary>The first call starts the advertising service and runs <paramref name="InitAction"/> once it is
    /// ready; later calls run the action at once, ready or not.</summary>
    public void InitMax(Action? InitAction)
    {
        if (initMax)
        {
            InitAction?.Invoke();
            return;
        }
        initMax = true;
        _onMaxReady = InitAction;
        ADProp.Service.Initialize(World.MainThread, OnMaxReady);
    }

    private void OnMaxReady()
    {
        MaxReady = true;
        ADProp.Init();
        var root = Root;
        bool listener = root != null && root.Transform.Find(SdkObjectName) != null;
        string customer = root != null ? root.UserData.UUID.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
        Attribution.Start(customer, listener ? OnAttributionResponse : null, OnDeepLink);
        if (!listener) SetAttributionReady(World, true);
        var action = _onMaxReady;
        _onMaxReady = null;
        action?.Invoke();
    }

    /// <summary>Every answer of the attribution service: a 200 makes it ready and sends the held events.</summary>
    private void OnAttributionResponse(int status)
    {
        if (status != 200) return;
        SetAttributionReady(World, true);
        KvAnalyticsProp.Of(World).AppsflyerSendReadyLog();
    }

    /// <summary>An invitation deep link: a well-formed inviter id other than our own starts the invite post.</summary>
    private void OnDeepLink(bool found, string? value)
    {
        if (!found || string.IsNullOrEmpty(value)) return;
        if (!AttributionService.IsValidId(value))
        {
            Log.Warning("invite: the deep link's value is malformed: ignored");
            return;
        }
        string? own = Attribution.InstallId;
        if (own == null || string.Equals(value, own, StringComparison.OrdinalIgnoreCase)) return;
        Root?.StartCoroutine(PostInvite(value, own));
    }

    private IEnumerator<object?> PostInvite(string inviter, string own)
    {
        yield return new WaitUntil(() => WaitUserData);
        var body = new JsonObject { ["user_id"] = inviter, ["friend_user_id"] = own };
        double timeout = LaunchSettings.GetSeconds(InviteTimeoutSetting, DefaultInviteTimeoutSeconds);
        var request = Services.Send(HttpMethod.Post, "invite", body, timeout);
        yield return new WaitUntil(() => request.IsDone);
        InvitesFinished++;
        if (request.Reply!.Ok)
        {
            Log.Info("invite: recorded");
            KvAnalyticsProp.Of(World).AllEvent(IngameEventType.None, "invited_user", new List<KvParameter> { new("invite_user", inviter) });
        }
        else Log.Warning($"invite: not recorded ({request.Reply.Outcome} {request.Reply.Status})");
    }

    /// <summary>Once per frame after loading: the adapters' own steps.</summary>
    public void Update()
    {
        Attribution.Pump();
        LoginProp.Update();
    }

    /// <summary>Creates the banner at <paramref name="position"/> when it does not exist yet, then shows it there.</summary>
    public void ShowBanner(BannerPosition position)
    {
        if (!ADProp.isBanner) ADProp.InitializeBannerAds(position);
        ADProp.ShowBannerAD(position);
    }

    /// <summary>Hides the banner; it stays created.</summary>
    public void HideBanner(bool flag = false)
    {
        _ = flag;
        ADProp.HideBannerAD();
    }

    /// <summary>Asks for a store review: with this start's ticket the review sheet opens (one flow per ticket);
    /// without one, or when the flow fails, the store page opens.</summary>
    public void StartReview()
    {
        ReviewRequests++;
        if (_reviewInfo == null || Root is not { } root)
        {
            OpenStorePage();
            return;
        }
        var ticket = _reviewInfo;
        _reviewInfo = null;
        ReviewShowing = true;
        root.StartCoroutine(ReviewFlow(ticket));
    }

    /// <summary>The review sheet is about to open or open.</summary>
    public bool ReviewShowing { get; private set; }

    private IEnumerator<object?> ReviewFlow(string ticket)
    {
        yield return null;
        var sheet = ReviewSheet.Open(Services, ticket);
        yield return new WaitUntil(() => sheet.Ended || !sheet.IsAlive);
        ReviewShowing = false;
        if (sheet.Failed) OpenStorePage();
    }

    public int ReviewRequests { get; private set; }

    /// <summary>Opens the store page of the setting "storeUrl"; none set: a log line.</summary>
    public static void OpenStorePage()
    {
        var url = LaunchSettings.GetString(StoreUrlSetting, "");
        if (url.Length == 0) Log.Info("review: no store page is configured");
        else KestavonNative.OpenURL(url);
    }

    /// <summary>App-open adverts are switched off.</summary>
    public void ShowAppOpenAdIfAvailable() { }
}

/// <summary>Local notifications are switched off: every operation does nothing.</summary>
public static class LocalNotification
{
    public static void Init() { }
    public static void AllClearNotification() { }
}

/// <summary>Starts the second app-analytics service when its key (setting "secondAnalyticsKey") is set; with
/// the empty default nothing starts.</summary>
public sealed class FlurryObj : Component
{
    public const string KeySetting = "secondAnalyticsKey";
    public string FLURRY_API_KEY = string.Empty;

    /// <summary>The second service was started.</summary>
    public bool Started { get; private set; }

    protected override void Start()
    {
        FLURRY_API_KEY = LaunchSettings.GetString(KeySetting, "");
        if (FLURRY_API_KEY.Length == 0) return;
        Started = true;
        Log.Info("second analytics: started (crash reports, verbose logging)");
    }
}
