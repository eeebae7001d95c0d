using Kestavon.Engine;

namespace Kestavon;

/// <summary>
/// The hub through which the game reaches its outside services. It owns the advertising adapter, starts the
/// advertising service once (the first <see cref="InitMax"/>), and shows and hides the banner.
/// </summary>
public class PluginSystem
{
    private bool initMax;
    private Action? _onMaxReady;

    public PluginSystem() : this(LocalAdvertService.FromSettings()) { }

    public PluginSystem(IAdvertService adverts)
    {
        ADProp = new KvMaxProp(this, adverts);
        LoginProp = new KvPlatformLoginProp(Services);
        DataProp = new KvFirebaseDataProp(LoginProp);
    }

    /// <summary>Platform sign-in to the cloud.</summary>
    public KvPlatformLoginProp LoginProp { get; }

    /// <summary>The cloud save document.</summary>
    public KvFirebaseDataProp DataProp { get; }

    public KvMaxProp ADProp { get; }

    /// <summary>The way to the services program; every adapter of an outside service sends through it.</summary>
    public ServicesClient Services { get; } = ServicesClient.FromSettings(World.Current);

    /// <summary>The advertising service has been asked to start.</summary>
    public bool InitMaxRequested => initMax;

    /// <summary>The advertising service has reported that it is ready.</summary>
    public bool MaxReady { get; private set; }

    /// <summary>Set once the attribution service may receive events.</summary>
    public static bool IsInitAppsflyer { get; set; }

    /// <summary>At start-up, before the clock: asks the services (when there are any) whether they are up.</summary>
    public void Init()
    {
        Services.Start();
        DataProp.Init();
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
        ADProp.Service.Initialize(OnMaxReady);
    }

    private void OnMaxReady()
    {
        MaxReady = true;
        ADProp.Init();
        // No attribution component is placed under the registry: events flow from the start.
        IsInitAppsflyer = true;
        var action = _onMaxReady;
        _onMaxReady = null;
        action?.Invoke();
    }

    public void Update()
    {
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

    /// <summary>Asks for a store review. There is no store on this machine: the request is logged and counted.</summary>
    public void StartReview()
    {
        ReviewRequests++;
        Log.Info("store review requested");
    }

    public int ReviewRequests { get; private set; }

    /// <summary>App-open adverts are switched off.</summary>
    public void ShowAppOpenAdIfAvailable() { }
}
