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

    /// <summary>A key's active value: with no remote values, the default (empty) from the default source.</summary>
    public static KvRemoteValue GetValue(string key) => new(string.Empty, KvRemoteValueSource.Default);
}

/// <summary>Where a remote-configuration value comes from.</summary>
public enum KvRemoteValueSource { Static, Default, Remote }

/// <summary>A remote-configuration value and its source.</summary>
public readonly record struct KvRemoteValue(string StringValue, KvRemoteValueSource Source);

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

    /// <summary>The test that removes adverts.</summary>
    public const int NoAdvertsTest = 1;

    /// <summary>No test is registered, so none runs.</summary>
    public bool CheckABTest(int testIndex) => false;
}
