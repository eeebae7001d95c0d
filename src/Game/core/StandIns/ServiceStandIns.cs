namespace Kestavon;

// Stand-ins of the outside-service adapters: only what the core calls; the adapters replace them.

/// <summary>The advertising adapter (stand-in).</summary>
public class KvMaxProp
{
    /// <summary>The placement of a rewarded advert.</summary>
    public enum AdRewardType
    {
        None = -1,
        LevelUpRewardLegendary = 17,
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
