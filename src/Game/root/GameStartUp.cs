using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon;

/// <summary>
/// The start-up, from the empty first scene to the lobby, in order: the loading screen, the clock, the UI roots, the
/// materials, sounds, settings, tables and remote configuration, the save, the atlases, the systems, the store, and
/// the first game mode. The registry runs it once, as a routine on its own object; a failing step ends it through
/// <see cref="StartUpFailure"/>.
/// </summary>
internal sealed class GameStartUp
{
    private readonly GameRoot _root;
    private readonly World _world;
    /// <summary>The loading screens built so far (the start-up waits for its one).</summary>
    private int _loadingCount;
    private bool _atlasRequested;

    public GameStartUp(GameRoot root)
    {
        _root = root;
        _world = root.GameObject.World;
    }

    public IEnumerator<object?> Run()
    {
        var root = _root;
        // The loading screen goes up first: it draws sprites of its own and needs no table, so it covers the start-up
        // while the clock, the tables and the save load behind it. It is built at once, so the frame that starts the
        // registry already shows it.
        _loadingCount = 0;
        var loading = _world.Assets.InstantiateNow(root.UISystem.GetUIPath<LoadingBasic>(), root.MainUITrans);
        root.Loading = loading?.GetComponent<LoadingBasic>();
        if (root.Loading.Exists()) _loadingCount++;
        else Log.Error("the loading screen could not be built");
        KvUtility.SetActiveCheck(root.DebugObj, false);
        root.UISystem.CacheMode = Application.SystemMemoryMB / 1000f > GameRoot.CacheModeMemoryGB;
        LocalNotification.AllClearNotification();
        root.PluginSystem.Init();

        yield return TimeSystem.GetGoogleTime(_world, null, ServicesClock(root.PluginSystem.Services));

        root.UISystem.SetMainUI(root.MainUITrans);
        root.UISystem.SetHudUI(root.HUDUITrans);
        root.UISystem.SetWorldCanvas(root.WorldCanvas);
        root.UISystem.LockScreen = root.UILock;

        yield return LoadGameData();

        CountFirstDay(root.UserData, root.TimerSystem, _world);
    }

    /// <summary>The services program's clock, or null while no services program is configured: a refused
    /// connection is tried again within the time-out, as the services may still be starting.</summary>
    private static TimeSystem.AskServicesClock? ServicesClock(ServicesClient? services) =>
        services is { IsConfigured: true }
            ? (timeout, answered) => services.Send(HttpMethod.Get, TimeSystem.ServicesClockPath, null, timeout, retryRefused: true)
                .OnDone(r => answered(r.Ok ? r.Date : null)).HandedOver
            : null;

    /// <summary>Counts a game entry on the player's first day: a new player gets the first start time set;
    /// a returning one counts while the first start is at most 86,400 whole seconds ago.</summary>
    public static void CountFirstDay(UserDataSystem user, TimerSystem timer, World world)
    {
        var first = user.FirstStartTime;
        var last = user.CurMode.LastLoginTime;
        var now = TimeSystem.GetCurTime(world);
        if (first == DateTime.MinValue && last == DateTime.MinValue)
        {
            user.FirstStartTime = now;
            user.AddRecordCount(Config.RecordCountKeys.FirstDayGameEnterCount, 1);
            timer.CheckFirstDay(user, world);
            user.Save(false);
        }
        else if (first != DateTime.MinValue && last != DateTime.MinValue && (long)(now - first).TotalSeconds <= TimeSystem.SecondsPerDay)
        {
            user.AddRecordCount(Config.RecordCountKeys.FirstDayGameEnterCount, 1);
            timer.CheckFirstDay(user, world);
            user.Save(false);
        }
    }

    private IEnumerator<object?> LoadGameData()
    {
        var root = _root;
        var user = root.UserData;
        yield return Materials.Create();
        yield return SoundPlayer.Create();
        SoundPlayer.Instance!.Root = root.Transform;
        AtlasManager.Instance.Init();
        yield return Config.Create();
        yield return Tables.Create();
        yield return KvRemoteProp.FetchRemote(_world);
        user.Load();
        root.PluginSystem.WaitUserData = true;
        // The desktop has no platform online-services core to wait for: the services program's client is the plugin
        // system's, started with it (PluginSystem.Init).

        root.InAppPurchaseManager = root.GetComponent<InAppPurchaseManager>();
        RequestAtlas();
        yield return new WaitUntil(() => Config.Instance!.IsLoadComplete());

        root.TimerSystem.CheckFirstDay(user, _world);
        yield return new WaitUntil(() => _loadingCount == 1);
        // The loading screen has sprites of its own; the screens built from here on need the atlases, which may still
        // be painting off the main thread while it shows.
        yield return new WaitUntil(() => AtlasManager.Instance.IsLoadComplete());
        if (AtlasManager.Instance.LoadFailure is { } atlasFailure) throw new InvalidOperationException("the sprite atlases could not be loaded: " + atlasFailure);

        root.PluginSystem.LoginProp.InitPlatformLogin();
        StoreLastVersion(Application.Version);
        // The version check ends a step of its own: the start-up goes on at the routines' next check.
        yield return new WaitUntil(static () => true);

#if KESTAVON_CHEATS
        // The developers' window, hidden until its gesture, drawn with the atlases painted by now.
        if (!root.CheatWindow.Exists()) root.CheatWindow = Automation.CheatWindow.Build(root.Transform, _world.Screen);
#endif
        InitSystem();
        if (root.InAppPurchaseManager.Exists()) root.InAppPurchaseManager.Init();
        SoundPlayer.Instance.BgmSwitch(user.Bgm);
        SoundPlayer.Instance.soundon = user.Effect;
        SendLaunchEvent();

        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        root.Flags.LoadComplete = true;
        root.ChangeGameType(user.LastMode, false, () =>
        {
            PopupMessage.ShowSaveDamaged(root);
            root.AdAbilitySystem.Init();
            root.PluginSystem.ShowAppOpenAdIfAvailable();
            root.ContentsOpenSystem.Create();
        }, false);
    }

    /// <summary>Stores the last number of the version ("1.4.27" stores 27) under "TovelLastVersion"; a last part
    /// that is not a number stores nothing.</summary>
    public static void StoreLastVersion(string version)
    {
        var parts = (version ?? string.Empty).Split('.');
        if (int.TryParse(parts[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int last))
            Application.Preferences.SetInt(Config.TovelLastVersion, last);
    }

    private void RequestAtlas()
    {
        if (_atlasRequested) return;
        _world.Time.TargetFrameRate = GameRoot.TargetFrameRate;
        // The slow-graphics half resolution is a phone setting; the desktop keeps its window size.
        AtlasManager.Instance.ReLoad(_root.UserData.SlowGraphic);
        _atlasRequested = true;
    }

    private void SendLaunchEvent()
    {
        var user = _root.UserData;
        var ps = new List<KvParameter>
        {
            new("chapter", user.Chapteridx),
            new("stage", user.Stageidx.Value),
        };
        ps.AddRange(_root.ABTestSystem.ABTestParameters);
        ps.Add(new KvParameter("no_ads", _root.ShopSystem.NoInterstitialAds.Value ? 1 : 0));
        ps.Add(new KvParameter("f_cash", user.GetRecordValue(Config.RecordKeys.FreecashLinked) == 1 ? 1 : 0));
        KvAnalyticsProp.Of(_world).AllEvent(IngameEventType.None, "launch", ps);
    }

    /// <summary>Starts the game systems; the first launch also numbers the player, takes the device's language and
    /// sends the install event.</summary>
    private void InitSystem()
    {
        var root = _root;
        var user = root.UserData;
        root.ShopSystem.Init();
        bool firstLaunch = user.Stageidx.Value == 1 && user.GetRecordCount(Config.RecordCountKeys.Init) == 0;
        if (firstLaunch)
        {
            if (user.UUID == 0) user.SetUUID(KvUtility.GetUUID());
            user.AddRecordCount(Config.RecordCountKeys.Init, 1);
            SetNativeLanguage();
            Config.Instance?.UpdateFallbackOrder(user.Language);
            root.PluginSystem.InitMax(() => KvAnalyticsProp.Of(_world).AllEvent(IngameEventType.None, "install"));
            user.Save(false);
        }
        else
        {
            root.PluginSystem.InitMax(null);
            Config.Instance?.UpdateFallbackOrder(user.Language);
        }
        root.StartSystems(restart: false);
        root.FreecashSystem.Init(user.UUID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The save's language from the device locale.</summary>
    private void SetNativeLanguage()
    {
        _root.UserData.Language = LanguageFromLocale(KestavonNative.getLocaleCode(_world));
        foreach (var holder in _root.UISystem.RefreshComponentList.ToArray()) holder.RefreshText();
    }

    /// <summary>A locale code's language: a code that is a language's own name ("ko", "fr"), else pt-BR, zh-TW
    /// and Simplified Chinese (a code ending in zh-CN, any case), else English.</summary>
    public static Config.Language LanguageFromLocale(string? code)
    {
        code ??= string.Empty;
        if (Enum.GetNames<Config.Language>().Contains(code, StringComparer.Ordinal)) return Enum.Parse<Config.Language>(code);
        if (code == "pt-BR") return Config.Language.ptbr;
        if (code == "zh-TW") return Config.Language.tw;
        if (code.EndsWith("zh-CN", StringComparison.OrdinalIgnoreCase)) return Config.Language.cn;
        return Config.Language.en;
    }
}
