namespace Kestavon;

// Stand-ins of the outside-service adapters: only what the core calls; the adapters replace them.

/// <summary>The advertising adapter (stand-in).</summary>
public class KvMaxProp
{
    /// <summary>The placement a rewarded advert is shown for.</summary>
    public enum AdRewardType
    {
        None = -1, StageResultReward = 1, ChoiceReroll = 2, AddBlock = 3, AddSkill = 4, InGameAddAdBock = 5, Revival = 6,
        StageBonusReward = 7, TrainingUpgrade = 8, AdPass = 9, Energy = 10, LuckyChoice = 11, InsufficientSilverCoin = 12,
        LuckySpinReroll = 13, RestoreSkills = 14, Attendance = 15, SlotMachineJackpot = 16, LevelUpRewardLegendary = 17,
        LevelUpRewardReceiveAll = 18,
    }

    /// <summary>The outcomes the stand-in advert reports, in order (watched to the end when empty).</summary>
    public Queue<bool> ScriptedRewardOutcomes { get; } = new();
    public List<AdRewardType> ShownRewarded { get; } = new();

    /// <summary>Shows a rewarded advert (stand-in): reports on the next frame whether it paid its reward.</summary>
    public void ShowRewardAD(AdRewardType type, Action<bool>? onResult)
    {
        ShownRewarded.Add(type);
        bool ok = ScriptedRewardOutcomes.Count == 0 || ScriptedRewardOutcomes.Dequeue();
        if (GameRoot.HasInstance) GameRoot.Instance.WaitEndFrameCallback(() => onResult?.Invoke(ok));
        else onResult?.Invoke(ok);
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
