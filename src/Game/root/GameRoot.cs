using System.Globalization;
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon;

/// <summary>
/// The one registry of the game: lives on the object built from the asset "GameRoot", survives every scene
/// change, owns every game system, holds the UI roots and the loading screen, and runs the start-up that brings
/// the game from the empty first scene to the lobby. The per-frame drive, pause and quit are in GameRoot.Drive.
/// </summary>
public sealed partial class GameRoot : Singleton<GameRoot>
{
    public const string AssetAddress = "GameRoot";

    /// <summary>The frame rate the game asks for once its atlases are requested.</summary>
    public const int TargetFrameRate = 60;
    /// <summary>The world canvas's scale in a game mode: its pixels as hundredths of a world unit.</summary>
    public const float WorldCanvasScale = 0.01f;
    /// <summary>Closed screens stay cached only on machines with more memory than this many gigabytes.</summary>
    public const float CacheModeMemoryGB = 2f;

    // ---- scene nodes of the registry asset ----

    public Transform? MainUITrans;
    public Transform? HUDUITrans;
    public Canvas? MainCanvas;
    public Canvas? WorldCanvas;
    public GameObject? CheatWindow;
    public GameObject? DebugObj;
    public Camera? slotmachineCamera;

    // ---- systems, in construction order ----

    public UISystem UISystem { get; set; } = new UISystem();
    public UserDataSystem UserData { get; set; } = new UserDataSystem();
    public InGameSystem InGameSystem { get; set; } = new InGameSystem();
    public EffectSystem EffectSystem { get; set; } = new EffectSystem();
    public TimeSystem TimeSystem { get; set; } = new TimeSystem();
    public TimerSystem TimerSystem { get; set; } = new TimerSystem();
    public GameNotificationSystem GameNotification { get; set; } = new GameNotificationSystem();
    public PluginSystem PluginSystem { get; set; } = new PluginSystem();
    public TutorialSystem TutorialSystem { get; set; } = new TutorialSystem();
    public SceneSystem SceneSystem { get; set; } = new SceneSystem();
    public ShopSystem ShopSystem { get; set; } = new ShopSystem();
    public AdsAbilitySystem AdAbilitySystem { get; set; } = new AdsAbilitySystem();
    public ContentsOpenSystem ContentsOpenSystem { get; set; } = new ContentsOpenSystem();
    public ABTestSystem ABTestSystem { get; set; } = new ABTestSystem();
    public BlockSystem BlockSystem { get; set; } = new BlockSystem();
    public PassSystem PassSystem { get; set; } = new PassSystem();
    public DamageTextSystem DamageTextSystem { get; set; } = new DamageTextSystem();
    public TrainingSystem TrainingSystem { get; set; } = new TrainingSystem();
    public DailyResetSystem DailyResetSystem { get; set; } = new DailyResetSystem();
    public InGameUpgradeSystem InGameUpgradeSystem { get; set; } = new InGameUpgradeSystem();
    public SkillSystem SkillSystem { get; set; } = new SkillSystem();
    public GameSpeedSystem GameSpeedSystem { get; set; } = new GameSpeedSystem();
    public StageWaveSystem StageWaveSystem { get; set; } = new StageWaveSystem();
    public CardSystem CardSystem { get; set; } = new CardSystem();
    public TowerRaceSystem TowerRaceSystem { get; set; } = new TowerRaceSystem();
    public GoldGrabSystem GoldGrabSystem { get; set; } = new GoldGrabSystem();
    public TreasureHunterSystem TreasureHunterSystem { get; set; } = new TreasureHunterSystem();
    public EnergySystem EnergySystem { get; set; } = new EnergySystem();
    public ActionQueueSystem ActionQueueSystem { get; set; } = new ActionQueueSystem();
    public AttendanceSystem AttendanceSystem { get; set; } = new AttendanceSystem();
    public FreecashSystem FreecashSystem { get; set; } = new FreecashSystem();

    // ---- further parts of the registry ----

    public MainThreadDispatcher? MainThreadDispatcher;
    public GameObject? BasicDim;
    public LoadingBasic? Loading;
    public HudCurrencyTop? CurrencyTop;
    public GameObject? UILock;
    public InAppPurchaseManager? InAppPurchaseManager { get; set; }

    public float deltaTime;
    public float unscaleddelTime;
    public float logStageTime;
    public float logEventTime;
    public GameType CurGameType { get; set; }
    public Queue<Action> PauseActions;
    public bool requestAtlas;
    public int OriginScreenWidth { get; set; }
    public int OriginScreenHeight { get; set; }
    public bool isGamePaused;
    public bool EventDeepLink;
    public int loadingCnt;
    public bool isLastVersionCheck;

    /// <summary>A world's start-up flags, kept before and beside its registry.</summary>
    internal sealed class StartState
    {
        public bool InitTry;
        public bool LoadComplete;
        public bool IsApplicationQuitting;
        public string AbsoluteURL = string.Empty;
    }

    private StartState? _start;
    /// <summary>This registry's world's flags, found once.</summary>
    private StartState Flags => _start ??= GameObject.World.Local<StartState>();
    private static StartState CurrentStart => World.Current.Local<StartState>();

    /// <summary>The running world has asked for its registry.</summary>
    public static bool InitTry => World.HasCurrent && CurrentStart.InitTry;
    /// <summary>The running world's start-up has loaded the save and started the systems.</summary>
    public static bool LoadComplete => World.HasCurrent && CurrentStart.LoadComplete;
    /// <summary>The running world is quitting (set by the quit notice, cleared by the next frame).</summary>
    public static bool IsApplicationQuitting => World.HasCurrent && CurrentStart.IsApplicationQuitting;

    /// <summary>The address the running world's application was opened with, if any (set by the host).</summary>
    public static string AbsoluteURL
    {
        get => World.HasCurrent ? CurrentStart.AbsoluteURL : string.Empty;
        set => CurrentStart.AbsoluteURL = value;
    }

    /// <summary>Sets the address <paramref name="world"/>'s application was opened with.</summary>
    public static void SetAbsoluteURL(World world, string url) => world.Local<StartState>().AbsoluteURL = url;

    public GameRoot()
    {
        CurGameType = GameType.None;
        PauseActions = new Queue<Action>();
        FreecashSystem.OwnerKey = () => FreecashOwnerKey.Ensure(UserData);
        var links = UserData.Links;
        links.GetUUID = KvUtility.GetUUID;
        links.GetCurTime = Kestavon.Foundation.TimeSystem.GetCurTime;
        links.GetOrderRealStartTime = Kestavon.Foundation.TimeSystem.GetOrderRealStartTime;
        links.GetOrderFirstActualPlayTime = Kestavon.Foundation.TimeSystem.GetOrderFirstActualPlayTime;
        links.GetGameType = () => CurGameType;
        links.GetAbsoluteStageNumber = ProjectUtility.GetAbsoluteStageNumber;
        links.GetSlotMachineLevelUpChips = ProjectUtility.GetSlotMachineLevelUpChips;
        links.GetSlotMachineBlockDamageByLevel = ProjectUtility.GetSlotMachineBlockDamageByLevel;
        links.SetRemainingEnergyTime = v => DailyResetSystem.RemainingEnergyTime.Value = v;
        links.HasBlockChapterStageInfo = (c, s) => Tables.Get<BlockChapterStageInfo>()?.ContainsKey((c, s)) == true;
        links.GetLastBlockChapterStageInfoChapter = () =>
            Tables.Get<BlockChapterStageInfo>() is { Count: > 0 } stages ? stages.DataList[^1].chapter : null;
        links.HasRewardTypeInfo = (t, i) => Tables.Get<RewardTypeInfo>()?.ContainsKey((t, i)) == true;
        links.SaveWriteFailed = () => PopupMessage.ShowSaveNotWritten(this);
        links.GetBlockWeaponInfoDamage = b =>
            Tables.Get<BlockWeaponInfo>()?.GetData((int)b) is { } w ? (w.damage, w.damage_level) : null;
        links.GetBlockSkillInfoIndexes = () =>
            Tables.Get<BlockSkillInfo>()?.DataList.Select(r => r.idx).ToArray() ?? Array.Empty<int>();
        // The systems are properties a later system may replace: the links ask for the one in place at the call.
        links.RefreshContentsOpen = () => ContentsOpenSystem.RefreshContentsOpen();
        links.GetEnergyMaxCount = () => EnergySystem.GetEnergyMaxCount();
        links.AddEnergyItem = i => EnergySystem.AddEnergyItem(i);
        links.AddSkill = (i, n) => SkillSystem.AddSkill(i, n);
        links.AddPassiveSkill = (i, n) => SkillSystem.AddPassiveSkill(i, n);
        links.GetChoiceUpgrades = () => InGameUpgradeSystem.ChoiceLog();
        // The interstitial pacing counts the running battle's level-up choices.
        ShopSystem.InterAdData.LevelUpCount = () => UserData.Playerdata.InGameUpgradeCountProperty.Value;
        // The running battle's passives and castle; outside a battle nothing is taken and no block stands.
        links.HasPassiveEffect = e => InGameSystem.CurrentBattle is { } battle && battle.TryGetPassiveEffectValue(e, out _);
        links.GetActiveBlockIndexes = () => InGameSystem.CurrentBattle?.PlayerBlockGroup is { } castle
            ? castle.ActiveBlocks.OrderBy(b => b.BlockOrder).Select(b => b.BlockIdx).ToArray()
            : Array.Empty<int>();
        links.HasLuckySpin = () => InGameSystem.CurrentBattle?.HasLuckySpin() ?? false;
        AttachParts();
    }

    /// <summary>Every system of the registry, in construction order.</summary>
    public IEnumerable<object?> Systems =>
    [
        UISystem, UserData, InGameSystem, EffectSystem, TimeSystem, TimerSystem, GameNotification, PluginSystem,
        TutorialSystem, SceneSystem, ShopSystem, AdAbilitySystem, ContentsOpenSystem, ABTestSystem, BlockSystem,
        PassSystem, DamageTextSystem, TrainingSystem, DailyResetSystem, InGameUpgradeSystem, SkillSystem,
        GameSpeedSystem, StageWaveSystem, CardSystem, TowerRaceSystem, GoldGrabSystem, TreasureHunterSystem,
        EnergySystem, ActionQueueSystem, AttendanceSystem, FreecashSystem,
    ];

    /// <summary>Hands the registry to each system that takes what it uses from it, once all are made.</summary>
    private void AttachParts()
    {
        foreach (var system in Systems)
            if (system is IRegistryPart part) part.Attach(this);
    }

    /// <summary>The running registry; throws while none is loaded (see <see cref="IsInit"/>).</summary>
    public static new GameRoot Instance =>
        instance.Exists() ? instance : throw new InvalidOperationException("the registry is not loaded");

    public static bool HasInstance => instance.Exists();

    /// <summary><paramref name="world"/>'s registry, if it has loaded one.</summary>
    public static GameRoot? Of(World world) => InstanceIn(world) is { } root && root.Exists() ? root : null;

    /// <summary>This registry's start-up has loaded the save and started the systems.</summary>
    public bool IsLoadComplete => Flags.LoadComplete;

    public RectTransform? GetMainCanvasTR => MainCanvas.Exists() ? MainCanvas.RectTransform : null;

    // ---- loading the registry ----

    /// <summary>Instantiates the registry asset once per world; the new object's registry becomes the instance.</summary>
    public static void Load()
    {
        var start = CurrentStart;
        if (start.InitTry) return;
        start.InitTry = true;
        World.Current.Assets.InstantiateAsync(AssetAddress, null, go =>
        {
            var root = go?.GetComponent<GameRoot>();
            if (!root.Exists())
            {
                // Nothing would ever start: the start fails as a start-up step's failure does.
                StartUpFailure.Report(World.Current, new InvalidOperationException($"the registry asset '{AssetAddress}' could not be built"));
                return;
            }
            go!.Name = AssetAddress;
            instance = root;
        });
    }

    /// <summary>Loads the registry when nothing has tried yet; whether it exists.</summary>
    public static bool IsInit()
    {
        if (!HasInstance && !InitTry) Load();
        return HasInstance;
    }

    protected override void Start() => StartCoroutine(StartUpFailure.Guard(StartUp(), e => StartUpFailure.Report(World.Current, e)));

    // ---- start-up ----

    private IEnumerator<object?> StartUp()
    {
        if (instance != this)
        {
            // A copy placed in a scene: boot the real registry and go.
            if (!HasInstance) Load();
            GameObject.Destroy();
            yield break;
        }

        var world = World.Current;
        // The loading screen goes up first: it draws sprites of its own and needs no table, so it covers the start-up
        // while the clock, the tables and the save load behind it.
        loadingCnt = 0;
        world.Assets.InstantiateAsync(UISystem.GetUIPath<LoadingBasic>(), MainUITrans, go =>
        {
            Loading = go?.GetComponent<LoadingBasic>();
            if (Loading.Exists()) loadingCnt++;
            else Log.Error("the loading screen could not be built");
        });
        OriginScreenWidth = world.Screen.Width;
        OriginScreenHeight = world.Screen.Height;
        KvUtility.SetActiveCheck(DebugObj, false);
        UISystem.CacheMode = Application.SystemMemoryMB / 1000f > CacheModeMemoryGB;
        LocalNotification.AllClearNotification();
        PauseActions.Clear();
        PluginSystem.Init();

        yield return Kestavon.Foundation.TimeSystem.GetGoogleTime(null, PluginSystem.Services);

        UISystem.SetMainUI(MainUITrans);
        UISystem.SetHudUI(HUDUITrans);
        UISystem.SetWorldCanvas(WorldCanvas);
        UISystem.LockScreen = UILock;

        yield return LoadGameData();

        CountFirstDay(UserData, TimerSystem);

        if (!string.IsNullOrEmpty(Flags.AbsoluteURL)) OnDeepLinkActivated(Flags.AbsoluteURL);
    }

    /// <summary>Counts a game entry on the player's first day: a new player gets the first start time set;
    /// a returning one counts while the first start is at most 86,400 whole seconds ago.</summary>
    public static void CountFirstDay(UserDataSystem user, TimerSystem timer)
    {
        var first = user.FirstStartTime;
        var last = user.CurMode.LastLoginTime;
        var now = Kestavon.Foundation.TimeSystem.GetCurTime();
        if (first == DateTime.MinValue && last == DateTime.MinValue)
        {
            user.FirstStartTime = now;
            user.AddRecordCount(Config.RecordCountKeys.FirstDayGameEnterCount, 1);
            timer.CheckFirstDay(user);
            user.Save(false);
        }
        else if (first != DateTime.MinValue && last != DateTime.MinValue && (long)(now - first).TotalSeconds <= Kestavon.Foundation.TimeSystem.SecondsPerDay)
        {
            user.AddRecordCount(Config.RecordCountKeys.FirstDayGameEnterCount, 1);
            timer.CheckFirstDay(user);
            user.Save(false);
        }
    }

    private IEnumerator<object?> LoadGameData()
    {
        yield return Materials.Create();
        yield return SoundPlayer.Create();
        SoundPlayer.Instance!.Root = Transform;
        AtlasManager.Instance.Init();
        yield return Config.Create();
        yield return Tables.Create();
        yield return KvRemoteProp.FetchRemote();
        UserData.Load();
        PluginSystem.WaitUserData = true;
        // The desktop has no platform online-services core to wait for: the services program's client is the plugin
        // system's, started with it (PluginSystem.Init).

        InAppPurchaseManager = GetComponent<InAppPurchaseManager>();
        InitRequestAtlas();
        yield return new WaitUntil(() => Config.Instance!.IsLoadComplete());

        TimerSystem.CheckFirstDay();
        yield return new WaitUntil(() => loadingCnt == 1);
        // The loading screen has sprites of its own; the screens built from here on need the atlases, which may still
        // be painting off the main thread while it shows.
        yield return new WaitUntil(() => AtlasManager.Instance.IsLoadComplete());
        if (AtlasManager.Instance.LoadFailure is { } atlasFailure) throw new InvalidOperationException("the sprite atlases could not be loaded: " + atlasFailure);

        PluginSystem.LoginProp.InitPlatformLogin();
        StoreLastVersion(Application.Version);
        isLastVersionCheck = true;
        yield return new WaitUntil(() => isLastVersionCheck);

#if KESTAVON_CHEATS
        // The developers' window, hidden until its gesture, drawn with the atlases painted by now.
        if (!CheatWindow.Exists()) CheatWindow = Automation.CheatWindow.Build(Transform, World.Current.Screen);
#endif
        InitSystem();
        if (InAppPurchaseManager.Exists()) InAppPurchaseManager.Init();
        SoundPlayer.Instance.BgmSwitch(UserData.Bgm);
        SoundPlayer.Instance.soundon = UserData.Effect;
        SendLaunchEvent();

        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        Flags.LoadComplete = true;
        ChangeGameType(UserData.LastMode, false, () =>
        {
            PopupMessage.ShowSaveDamaged(this);
            AdAbilitySystem.Init();
            PluginSystem.ShowAppOpenAdIfAvailable();
            ContentsOpenSystem.Create();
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

    private void InitRequestAtlas()
    {
        if (requestAtlas) return;
        World.Current.Time.TargetFrameRate = TargetFrameRate;
        // The slow-graphics half resolution is a phone setting; the desktop keeps its window size.
        AtlasManager.Instance.ReLoad(UserData.SlowGraphic);
        requestAtlas = true;
    }

    private void SendLaunchEvent()
    {
        var ps = new List<KvParameter>
        {
            new("chapter", UserData.Chapteridx),
            new("stage", UserData.Stageidx.Value),
        };
        ps.AddRange(ABTestSystem.ABTestParameters);
        ps.Add(new KvParameter("no_ads", ShopSystem.NoInterstitialAds.Value ? 1 : 0));
        ps.Add(new KvParameter("f_cash", UserData.GetRecordValue(Config.RecordKeys.FreecashLinked) == 1 ? 1 : 0));
        KvAnalyticsProp.AllEvent(IngameEventType.None, "launch", ps);
    }

    /// <summary>Starts the game systems.</summary>
    public void InitSystem()
    {
        ShopSystem.Init();
        bool firstLaunch = UserData.Stageidx.Value == 1 && UserData.GetRecordCount(Config.RecordCountKeys.Init) == 0;
        if (firstLaunch)
        {
            if (UserData.UUID == 0) UserData.SetUUID(KvUtility.GetUUID());
            UserData.AddRecordCount(Config.RecordCountKeys.Init, 1);
            SetNativeLanguage();
            Config.Instance?.UpdateFallbackOrder(UserData.Language);
            PluginSystem.InitMax(() => KvAnalyticsProp.AllEvent(IngameEventType.None, "install"));
            UserData.Save(false);
        }
        else
        {
            PluginSystem.InitMax(null);
            Config.Instance?.UpdateFallbackOrder(UserData.Language);
        }
        StartSystems(restart: false);
        FreecashSystem.Init(UserData.UUID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The systems' start operations: the start-up order, or the soft restart's.</summary>
    internal void StartSystems(bool restart)
    {
        GameNotification.Create();
        AdAbilitySystem.Init();
        ABTestSystem.Init();
        ContentsOpenSystem.Create();
        BlockSystem.Create();
        DamageTextSystem.Create();
        TrainingSystem.Create();
        GameSpeedSystem.Create();
        SkillSystem.Create();
        DailyResetSystem.Create();
        InGameUpgradeSystem.Init();
        if (!restart)
        {
            PassSystem.Create();
            TowerRaceSystem.Create();
            GoldGrabSystem.Create();
            EnergySystem.Create();
            TreasureHunterSystem.Create();
            AttendanceSystem.Create();
        }
        else
        {
            AttendanceSystem.Create();
            EnergySystem.Create();
            TreasureHunterSystem.Create();
            GoldGrabSystem.Create();
            TowerRaceSystem.Create();
            PassSystem.Create();
        }
    }

    /// <summary>The save's language from the device locale.</summary>
    public void SetNativeLanguage()
    {
        UserData.Language = LanguageFromLocale(KestavonNative.getLocaleCode());
        foreach (var holder in UISystem.RefreshComponentList.ToArray()) holder.RefreshText();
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

    // ---- game mode ----

    public void ChangeGameType(GameType type, bool changeData, Action? callBackAction, bool isForce)
    {
        if (!isForce && type == CurGameType) return;
        TutorialSystem.ClearRegisiter();
        CurGameType = type;
        if (type is GameType.Main or GameType.Event or GameType.Travel)
        {
            InGameSystem.ChangeMode(type, callBackAction);
            if (WorldCanvas.Exists()) WorldCanvas.Transform.LocalScale = new Vector3(WorldCanvasScale);
        }
        if (changeData && type == GameType.Event) UserData.ChangeDataMode(DataState.Event);
    }

    public void InitGameType()
    {
        CurGameType = GameType.None;
        UserData.InitDataState();
    }

    public void OnDeepLinkActivated(string url)
    {
        int q = url.IndexOf('?');
        if (q < 0) return;
        EventDeepLink = true;
    }

    public void InitCurrencyTop(Action? successcallback)
    {
        if (CurrencyTop.Exists()) return;
        UISystem.OpenUI<HudCurrencyTop>(top =>
        {
            CurrencyTop = top;
            successcallback?.Invoke();
        });
    }

    /// <summary>Where a flying reward ends: the top bar's icon of its currency or energy window, else the centre
    /// of the battle camera's view.</summary>
    public Vector3 GetRewardEndPos(Config.RewardType rewardType, int rewardIdx, int type)
    {
        Transform? icon = null;
        if (CurrencyTop.Exists())
        {
            if (rewardType == Config.RewardType.EnergyMaxTime) icon = CurrencyTop.EnergyIconTr;
            else if (rewardType == Config.RewardType.Currency)
                icon = (Config.CurrencyID)rewardIdx switch
                {
                    Config.CurrencyID.SilverCoin => CurrencyTop.SilverCoinIconTr,
                    Config.CurrencyID.Jelly => CurrencyTop.JellyIconTr,
                    Config.CurrencyID.AdTicket => CurrencyTop.AdTicketIconTr,
                    _ => null,
                };
        }
        if (icon.Exists()) return icon.Position;
        var mode = InGameSystem.CurInGame;
        return mode.Exists()
            ? new Vector3(mode.CamPixelWidth / 2f, mode.CamPixelHeight / 2f, 0)
            : new Vector3(World.Current.Screen.Width / 2f, World.Current.Screen.Height / 2f, 0);
    }

    public void SetCheatWindow(bool value)
    {
        if (CheatWindow.Exists()) CheatWindow.SetActive(value);
    }

    // ---- waiting helpers ----

    public RoutineHandle WaitTimeAndCallback(float time, Action? callback) => StartCoroutine(WaitThen(new WaitForSeconds(time), callback));

    public RoutineHandle WaitRealTimeAndCallback(float time, Action? callback) => StartCoroutine(WaitThen(new WaitForSecondsRealtime(time), callback));

    public RoutineHandle WaitEndFrameCallback(Action? callback) => StartCoroutine(WaitThen(WaitForEndOfFrame.Instance, callback));

    private static IEnumerator<object?> WaitThen(object wait, Action? callback)
    {
        yield return wait;
        callback?.Invoke();
    }
}
