using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the outside-service adapters: only what the core calls; the adapters replace them.

/// <summary>The advertising adapter (stand-in).</summary>
public class KvMaxProp
{
    /// <summary>The placement of a rewarded advert.</summary>
    public enum AdRewardType
    {
        None = -1, StageResultReward = 1, ChoiceReroll = 2, AddBlock = 3, AddSkill = 4, InGameAddAdBock = 5, Revival = 6,
        StageBonusReward = 7, TrainingUpgrade = 8, AdPass = 9, Energy = 10, LuckyChoice = 11, InsufficientSilverCoin = 12,
        LuckySpinReroll = 13, RestoreSkills = 14, Attendance = 15, SlotMachineJackpot = 16, LevelUpRewardLegendary = 17,
        LevelUpRewardReceiveAll = 18,
    }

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

/// <summary>The rewarded-advert button (stand-in): a tap asks the can-click test, then runs the success action at
/// once when free, else after <see cref="ShowRewarded"/> reports a watched advert.</summary>
public class AdsButton : Component
{
    /// <summary>Shows a rewarded advert for a placement and reports once whether it paid (stand-in: at once, paid).</summary>
    public static Action<KvMaxProp.AdRewardType, Action<bool>> ShowRewarded { get; set; } = static (_, done) => done(true);

    public Button? AdButton;
    public KvMaxProp.AdRewardType logType = KvMaxProp.AdRewardType.None;
    public Action? OnAdSuccess;
    public Func<bool>? CanClickButton;
    public bool FreeAD;

    protected override void Awake()
    {
        AdButton ??= GetComponent<Button>();
        AdButton?.OnClick.AddListener(OnClick);
    }

    public void AddListener(KvMaxProp.AdRewardType type, Action onAdSuccess, bool free)
    {
        logType = type;
        OnAdSuccess = onAdSuccess;
        FreeAD = free;
    }

    public void AddListener(KvMaxProp.AdRewardType type, Action onAdSuccess, Func<bool> canClick, bool free)
    {
        AddListener(type, onAdSuccess, free);
        CanClickButton = canClick;
    }

    public void SetFree(bool free) => FreeAD = free;
    public bool IsFree() => FreeAD;

    public bool interactable
    {
        get => AdButton?.Interactable ?? false;
        set { if (AdButton != null) AdButton.Interactable = value; }
    }

    public void OnClick()
    {
        if (CanClickButton != null && !CanClickButton()) return;
        if (FreeAD)
        {
            OnAdSuccess?.Invoke();
            return;
        }
        var success = OnAdSuccess;
        ShowRewarded(logType, paid => { if (paid) success?.Invoke(); });
    }
}
