namespace Kestavon.Foundation;

/// <summary>
/// The bridge to the host platform. On the desktop: the language and country come from the operating system's
/// locale (LC_ALL, LC_MESSAGES or LANG, else the process culture), vibration is logged only, addresses open in
/// the desktop's browser, and the signing-certificate fingerprint is a setting.
/// </summary>
public static class KestavonNative
{
    /// <summary>Settings key of the signing-certificate fingerprint the automation driver asks for.</summary>
    public const string CertificateFingerprintSetting = "certificateFingerprint";

    /// <summary>The language code: the two-letter language ("ko", "fr"), or language and region for Portuguese
    /// and Chinese ("pt-BR", "zh-TW", "zh-CN"), which the game tells apart.</summary>
    public static string getLocaleCode(World world)
    {
        var (language, region) = world.Local<NativeState>().LocaleSource();
        string code = language.Length == 0 ? "en"
            : (language == "pt" || language == "zh") && region.Length > 0 ? language + "-" + region
            : language;
        Log.Debug("cur Locale is " + code);
        return code;
    }

    public static string getLocaleCountry(World world)
    {
        var (_, region) = world.Local<NativeState>().LocaleSource();
        Log.Debug("cur Country is " + region);
        return region;
    }



    public static void Vibrate() => Log.Debug("vibrate");

    public enum HapticType { Light = 0, Selection = 1, Warning = 2 }

    private static readonly string[] s_hapticLines = { "haptic pulse: light", "haptic pulse: selection", "haptic pulse: warning" };
    /// <summary>The pulse kinds a world has logged.</summary>
    private sealed class HapticLog { public readonly bool[] Logged = new bool[3]; }

    /// <summary>A short haptic pulse. The desktop has none: <paramref name="world"/> logs the first pulse of each
    /// kind (without a world, every pulse is logged).</summary>
    public static void Haptic(World? world, HapticType type)
    {
        int i = (int)type;
        if ((uint)i >= 3) return;
        if (world != null)
        {
            var logged = world.Local<HapticLog>().Logged;
            if (logged[i]) return;
            logged[i] = true;
        }
        Log.Debug(s_hapticLines[i]);
    }


    public static void OpenURL(string url) => Application.OpenURL(url);

    /// <summary>Opens an address; the answer says whether a browser took it.</summary>
    public static Task<bool> OpenURLAsync(string url) => Application.OpenURLAsync(url);

    /// <summary>The signing-certificate fingerprint; the empty text (and an error line) when none is configured.</summary>
    public static string getCertificateFingerprint()
    {
        var value = LaunchSettings.GetString(CertificateFingerprintSetting, string.Empty);
        if (value.Length == 0)
            Log.Error("Failed to get certificate fingerprint: no certificate fingerprint is configured");
        return value;
    }

    /// <summary>The operating system's locale: the first of LC_ALL, LC_MESSAGES and LANG that names one
    /// ("pt_BR.UTF-8"), else the process's UI culture.</summary>
    public static (string language, string region) SystemLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (TryParsePosixLocale(v, out var parsed)) return parsed;
        }
        var culture = CultureInfo.CurrentUICulture;
        if (culture.Name.Length == 0) return ("en", "US");
        string region = string.Empty;
        try { region = new RegionInfo(culture.Name).TwoLetterISORegionName; }
        catch (ArgumentException) { }
        return (culture.TwoLetterISOLanguageName, region);
    }

    /// <summary>Reads "ll_RR.codeset@modifier"; "C" and "POSIX" name no language.</summary>
    public static bool TryParsePosixLocale(string? value, out (string language, string region) locale)
    {
        locale = (string.Empty, string.Empty);
        if (string.IsNullOrWhiteSpace(value)) return false;
        var v = value.Trim();
        int cut = v.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) v = v.Substring(0, cut);
        if (v.Length == 0 || v == "C" || v == "POSIX") return false;
        var parts = v.Split('_', '-');
        var language = parts[0].ToLowerInvariant();
        if (language.Length is < 2 or > 3 || !language.All(char.IsAsciiLetter)) return false;
        var region = parts.Length > 1 ? parts[1].ToUpperInvariant() : string.Empty;
        locale = (language, region);
        return true;
    }
}

/// <summary>What one world asks of the host platform; tests set it on their world.</summary>
public sealed class NativeState
{
    /// <summary>Reads the locale as (language, region): the operating system's unless a test fixes one.</summary>
    public Func<(string language, string region)> LocaleSource { get; set; } = KestavonNative.SystemLocale;
}

/// <summary>
/// Hands work from any thread to the main thread. The queue is guarded by a lock on itself; the frame's drain
/// holds the lock while it runs the work, so work queued on the main thread during the drain runs in the same
/// drain and work queued by another thread meanwhile waits for the next frame.
/// </summary>
public sealed class MainThreadDispatcher : Component
{
    private readonly Queue<Action> _executionQueue = new();

    public int PendingCount { get { lock (_executionQueue) return _executionQueue.Count; } }

    protected override void Update()
    {
        lock (_executionQueue)
        {
            while (_executionQueue.Count > 0)
            {
                var work = _executionQueue.Dequeue();
                try { work(); }
                catch (Exception e) { Log.Error($"main-thread work failed: {Log.Describe(e)}"); }
            }
        }
    }

    /// <summary>Queues an action: it runs on the main thread as a routine that runs it and then waits a frame.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(ActionWrapper(action));
    }

    /// <summary>Queues a step that starts <paramref name="routine"/> on the dispatcher's object.</summary>
    public void Enqueue(IEnumerator<object?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        lock (_executionQueue) _executionQueue.Enqueue(() => StartCoroutine(routine));
    }

    private static IEnumerator<object?> ActionWrapper(Action a)
    {
        a();
        yield return null;
    }
}
