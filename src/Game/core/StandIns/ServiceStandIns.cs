using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the outside-service adapters: only what the core calls; the adapters replace them.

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

    /// <summary>The test that removes adverts.</summary>
    public const int NoAdvertsTest = 1;

    /// <summary>No test is registered, so none runs.</summary>
    public bool CheckABTest(int testIndex) => false;
}

/// <summary>The offer-wall client (stand-in).</summary>
public class FreecashSystem
{
    public string Account { get; private set; } = string.Empty;
    public void Init(string account) => Account = account;
}
