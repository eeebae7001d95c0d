using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the outside-service adapters: only what the core calls; the adapters replace them.

/// <summary>The advertising adapter (stand-in).</summary>
public class KvMaxProp
{
    /// <summary>The placement logged with a rewarded advert.</summary>
    public enum AdRewardType { StageBonusReward = 7 }

    public bool isRewardAdsinit;
    public int RewardedRequests { get; private set; }
    public void LoadRewardedAd() => RewardedRequests++;
}

/// <summary>The plug-in layer (stand-in): the advertising service reports at once that it has initialised.</summary>
public class PluginSystem
{
    private bool _maxStarted;

    public KvMaxProp? ADProp { get; set; } = new();

    public void Init() { }

    public void InitMax(Action? InitAction)
    {
        _maxStarted = true;
        InitAction?.Invoke();
    }

    public bool MaxStarted => _maxStarted;

    public void Update() { }

    public void ShowAppOpenAdIfAvailable() { }

    /// <summary>Banner requests, by position (stand-in).</summary>
    public List<string> BannerRequests { get; } = new();
    public void ShowBanner(string position) => BannerRequests.Add(position);
}

/// <summary>
/// The reusable rewarded-advert button (stand-in): a tap asks the can-click test, then a free button succeeds at
/// once and an advert one shows a stand-in advert whose outcome <see cref="ShowRewarded"/> decides; an advert that
/// does not pay runs <see cref="OnAdFailed"/>.
/// </summary>
public class AdsButton : Component
{
    public Button? Btn;
    /// <summary>The advert marks, hidden in free mode.</summary>
    public GameObject? AdIcon;
    public bool FreeAD;
    /// <summary>Runs when an advert fails or is skipped.</summary>
    public Action? OnAdFailed;

    /// <summary>Whether the stand-in advert of a placement pays (true) or fails (false).</summary>
    public static Func<KvMaxProp.AdRewardType, bool> ShowRewarded { get; set; } = static _ => true;

    private KvMaxProp.AdRewardType _placement;
    private Action? _onSuccess;
    private Func<bool>? _canClick;
    private bool _bound;

    protected override void Awake() => Bind();

    private void Bind()
    {
        if (_bound) return;
        Btn ??= GetComponent<Button>();
        Btn?.OnClick.AddListener(OnClick);
        _bound = true;
    }

    public void AddListener(KvMaxProp.AdRewardType placement, Action? onAdSuccess, bool free) =>
        AddListener(placement, onAdSuccess, null, free);

    public void AddListener(KvMaxProp.AdRewardType placement, Action? onAdSuccess, Func<bool>? canClick, bool free)
    {
        Bind();
        _placement = placement;
        _onSuccess = onAdSuccess;
        _canClick = canClick;
        FreeAD = free;
    }

    public void SetFree(bool free)
    {
        FreeAD = free;
        KvUtility.SetActiveCheck(AdIcon, !free);
    }

    public bool interactable
    {
        get => Btn != null && Btn.Interactable;
        set { if (Btn != null) Btn.Interactable = value; }
    }

    public void OnClick()
    {
        if (_canClick != null && !_canClick()) return;
        if (FreeAD || ShowRewarded(_placement)) _onSuccess?.Invoke();
        else OnAdFailed?.Invoke();
    }
}

/// <summary>Remote configuration (stand-in): no remote values, the stored constants stay.</summary>
public static class KvRemoteProp
{
    public static IEnumerator<object?> FetchRemote()
    {
        yield break;
    }
}

/// <summary>The platform's online-services core (stand-in): ready at once.</summary>
public static class OnlineServices
{
    public static IEnumerator<object?> Initialize()
    {
        yield break;
    }
}

/// <summary>The silent sign-in (stand-in).</summary>
public static class KvPlatformLoginProp
{
    public static void InitPlatformLogin() { }
}

/// <summary>Local notifications are switched off.</summary>
public static class LocalNotification
{
    public static void AllClearNotification() { }
}

public class ABTestSystem
{
    /// <summary>Appended to the "launch" event.</summary>
    public List<KvParameter> ABTestParameters { get; } = new();
    public void Init() => ABTestParameters.Clear();
}

/// <summary>The offer-wall client (stand-in).</summary>
public class FreecashSystem
{
    public string Account { get; private set; } = string.Empty;
    public void Init(string account) => Account = account;
}
