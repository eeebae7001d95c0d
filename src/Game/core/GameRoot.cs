/*
 * Constructs the game's systems, wires the save data to them through delegates and starts them in
 * a fixed order from a coroutine. Load builds the asset and sets the static instance; Start then
 * runs StartUp, which waits for the clock, hands over the UI roots and yields to LoadGameData.
 * That routine loads resources, config, tables and the save, calls InitSystem and StartSystems,
 * sets LoadComplete and enters the saved mode through ChangeGameType. The instance and the InitTry
 * and LoadComplete flags are static, so they are shared process-wide. Code that may run before
 * loading should ask HasInstance or IsInit, because Instance throws while there is no registry.
 */
using System.Globalization;
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>
/// The one registry of the game: lives on the object built from the asset "GameRoot", survives every scene
/// change, owns every game system, holds the UI roots and the loading screen, and runs the start-up that brings
/// the game from the empty first scene to the lobby. The per-frame drive, pause and quit are in GameRoot.Drive.
/// </summary>
public sealed partial class GameRoot : Singleton<GameRoot>
{
    public const string AssetAddress = "GameRoot";

    /// <summary>Traces construction and start-up steps (tests).</summary>
    internal static Action<string>? Trace;

    /// <summary>
    /// Hands back the same object it was given, so the trace can sit inside a property initialiser.
    /// Initialisers run in textual order before the constructor body, so moving a property below
    /// changes the construction order, and Trace must be set before the registry is built to see
    /// these lines.
    /// </summary>
    private static T Created<T>(T system)
    {
        Trace?.Invoke("new " + typeof(T).Name);
        return system;
    }

    private static void Step(string name) => Trace?.Invoke(name);

    // ---- scene nodes of the registry asset ----

    public Transform? MainUITrans;
    public Transform? HUDUITrans;
    public Canvas? MainCanvas;
    public Canvas? WorldCanvas;
    public GameObject? CheatWindow;
    public GameObject? DebugObj;
    public Camera? slotmachineCamera;

    // ---- systems, in construction order ----

    public UISystem UISystem { get; set; } = Created(new UISystem());
    public UserDataSystem UserData { get; set; } = Created(new UserDataSystem());
    public InGameSystem InGameSystem { get; set; } = Created(new InGameSystem());
    public EffectSystem EffectSystem { get; set; } = Created(new EffectSystem());
    public TimeSystem TimeSystem { get; set; } = Created(new TimeSystem());
    public TimerSystem TimerSystem { get; set; } = Created(new TimerSystem());
    public GameNotificationSystem GameNotification { get; set; } = Created(new GameNotificationSystem());
    public PluginSystem PluginSystem { get; set; } = Created(new PluginSystem());
    public TutorialSystem TutorialSystem { get; set; } = Created(new TutorialSystem());
    public SceneSystem SceneSystem { get; set; } = Created(new SceneSystem());
    public ShopSystem ShopSystem { get; set; } = Created(new ShopSystem());
    public AdsAbilitySystem AdAbilitySystem { get; set; } = Created(new AdsAbilitySystem());
    public ContentsOpenSystem ContentsOpenSystem { get; set; } = Created(new ContentsOpenSystem());
    public List<IAdTimeContents> AdsContentsList { get; set; } = Created(new List<IAdTimeContents>());
    public ABTestSystem ABTestSystem { get; set; } = Created(new ABTestSystem());
    public BlockSystem BlockSystem { get; set; } = Created(new BlockSystem());
    public PassSystem PassSystem { get; set; } = Created(new PassSystem());
    public DamageTextSystem DamageTextSystem { get; set; } = Created(new DamageTextSystem());
    public TrainingSystem TrainingSystem { get; set; } = Created(new TrainingSystem());
    public DailyResetSystem DailyResetSystem { get; set; } = Created(new DailyResetSystem());
    public InGameUpgradeSystem InGameUpgradeSystem { get; set; } = Created(new InGameUpgradeSystem());
    public SkillSystem SkillSystem { get; set; } = Created(new SkillSystem());
    public GameSpeedSystem GameSpeedSystem { get; set; } = Created(new GameSpeedSystem());
    public StageWaveSystem StageWaveSystem { get; set; } = Created(new StageWaveSystem());
    public CardSystem CardSystem { get; set; } = Created(new CardSystem());
    public TowerRaceSystem TowerRaceSystem { get; set; } = Created(new TowerRaceSystem());
    public GoldGrabSystem GoldGrabSystem { get; set; } = Created(new GoldGrabSystem());
    public TreasureHunterSystem TreasureHunterSystem { get; set; } = Created(new TreasureHunterSystem());
    public EnergySystem EnergySystem { get; set; } = Created(new EnergySystem());
    public ActionQueueSystem ActionQueueSystem { get; set; } = Created(new ActionQueueSystem());
    public AttendanceSystem AttendanceSystem { get; set; } = Created(new AttendanceSystem());
    public FreecashSystem FreecashSystem { get; set; } = Created(new FreecashSystem());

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
    /// <summary>
    /// Set once InitRequestAtlas has run; a later call then returns without touching the frame rate
    /// or the atlases.
    /// </summary>
    public bool requestAtlas;
    public int OriginScreenWidth { get; set; }
    public int OriginScreenHeight { get; set; }
    public bool isGamePaused;
    public bool EventDeepLink;
    /// <summary>
    /// Counts loading screens built during start-up; LoadGameData resets it to 0 and waits for
    /// exactly 1.
    /// </summary>
    public int loadingCnt;
    public bool isLastVersionCheck;

    /// <summary>
    /// Set before the asset is requested and left set when the build fails, so Load makes a single
    /// attempt until the flag is cleared.
    /// </summary>
    public static bool InitTry;
    /// <summary>
    /// Becomes true after the systems have started and two frame ends have passed, but before the
    /// first game mode is entered.
    /// </summary>
    public static bool LoadComplete { get; set; }
    public static bool IsApplicationQuitting;

    /// <summary>The address the application was opened with, if any (set by the host).</summary>
    public static string AbsoluteURL { get; set; } = string.Empty;

    public GameRoot()
    {
        CurGameType = GameType.None;
        PauseActions = new Queue<Action>();
        // The save data reaches the clock, the tables and other systems only through these
        // delegates. They can be filled here because the property initialisers have already built
        // UserData and the other systems.
        var links = UserData.Links;
        links.GetUUID = KvUtility.GetUUID;
        links.GetCurTime = Kestavon.TimeSystem.GetCurTime;
        links.GetOrderRealStartTime = Kestavon.TimeSystem.GetOrderRealStartTime;
        links.GetOrderFirstActualPlayTime = Kestavon.TimeSystem.GetOrderFirstActualPlayTime;
        // Reads the property at each call, so the save sees the current mode and not the None set
        // above.
        links.GetGameType = () => CurGameType;
        links.GetAbsoluteStageNumber = ProjectUtility.GetAbsoluteStageNumber;
        links.GetSlotMachineLevelUpChips = ProjectUtility.GetSlotMachineLevelUpChips;
        links.GetSlotMachineBlockDamageByLevel = ProjectUtility.GetSlotMachineBlockDamageByLevel;
        links.SetRemainingEnergyTime = v => DailyResetSystem.RemainingEnergyTime.Value = v;
        // A table that is not loaded answers false, the same as a missing row, so the answer means
        // something only after Tables.Create.
        links.HasBlockChapterStageInfo = (c, s) => Tables.Get<BlockChapterStageInfo>()?.ContainsKey((c, s)) == true;
        // Takes the chapter of the table's last row, not the highest one, so it relies on row
        // order; a missing or empty table gives null.
        links.GetLastBlockChapterStageInfoChapter = () =>
            Tables.Get<BlockChapterStageInfo>() is { Count: > 0 } stages ? stages.DataList[^1].chapter : null;
        // Binds to the EnergySystem object that exists now. Assigning another one to the property
        // later leaves this link on the first, unlike the DailyResetSystem lambda above, which
        // looks the property up at each call.
        links.GetEnergyMaxCount = EnergySystem.GetEnergyMaxCount;
    }

    /// <summary>The running registry; throws while none is loaded (see <see cref="IsInit"/>).</summary>
    public static new GameRoot Instance =>
        instance != null && instance.IsAlive ? instance : throw new InvalidOperationException("the registry is not loaded");

    /// <summary>
    /// Checks IsAlive as well as null, because the static field can still hold a registry whose
    /// object has been destroyed.
    /// </summary>
    public static bool HasInstance => instance != null && instance.IsAlive;

    public Camera? SlotmachineCamera => slotmachineCamera;
    public Canvas? GetMainCanvas => MainCanvas;
    public RectTransform? GetMainCanvasTR => MainCanvas?.RectTransform;

    /// <summary>Forgets the registry and the process flags (a fresh world in tests).</summary>
    private static Func<Config.Language>? s_languageFallback;

    internal static void ResetForTests()
    {
        // Puts back the source that the first Awake replaced; when no registry has ever awoken
        // there is nothing to restore.
        if (s_languageFallback != null) LocalizeExtention.LanguageSource = s_languageFallback;
        instance = null;
        InitTry = false;
        LoadComplete = false;
        IsApplicationQuitting = false;
        Trace = null;
    }

    // ---- loading the registry ----

    /// <summary>Instantiates the registry asset once per process; the new object's registry becomes the instance.</summary>
    public static void Load()
    {
        // The flag is tested and set before the request, so calls made while the asset is still
        // being built do not start a second one.
        if (InitTry) return;
        InitTry = true;
        World.Current.Assets.InstantiateAsync(AssetAddress, null, go =>
        {
            // A null object and an object without the component end the same way: an error is
            // logged and the instance stays unset, so HasInstance remains false.
            var root = go?.GetComponent<GameRoot>();
            if (root == null)
            {
                Log.Error($"the registry asset '{AssetAddress}' could not be built");
                return;
            }
            go!.Name = AssetAddress;
            instance = root;
        });
    }

    /// <summary>Loads the registry when nothing has tried yet; whether it exists.</summary>
    public static bool IsInit()
    {
        // Load sets the instance in a callback, so this can still return false on the call that
        // starts loading. Callers should ask again later instead of treating false as a failure.
        if (!HasInstance && !InitTry) Load();
        return HasInstance;
    }

    protected override void Awake()
    {
        base.Awake();
        // Texts follow the save's language while a registry runs.
        var fallback = s_languageFallback ??= LocalizeExtention.LanguageSource;
        // The previous source is captured only once. Capturing it at each Awake would make a
        // second registry take the first one's lambda as its fallback, and ResetForTests would
        // then restore that lambda and not the real source. The instance is looked up at call
        // time, so a language change in the save takes effect at once.
        LocalizeExtention.LanguageSource = () => HasInstance ? Instance.UserData.Language : fallback();
    }

    protected override void Start() => StartCoroutine(StartUp());

    // ---- start-up ----

    private IEnumerator<object?> StartUp()
    {
        // Only the object held in the static instance may go on; any other one removes itself and
        // leaves the routine before it touches shared state such as the plugins or notifications.
        if (instance != this)
        {
            // A copy placed in a scene: boot the real registry and go.
            if (!HasInstance) Load();
            GameObject.Destroy();
            yield break;
        }

        Step("start");
        var world = World.Current;
        OriginScreenWidth = world.Screen.Width;
        OriginScreenHeight = world.Screen.Height;
        KvUtility.SetActiveCheck(DebugObj, false);
        // Divides by 1000, not 1024, and needs strictly more than 2: 2048 MB gives 2.048 and turns
        // the cache mode on, while 2000 MB gives 2.0 and leaves it off.
        UISystem.CacheMode = Application.SystemMemoryMB / 1000f > 2f;
        LocalNotification.AllClearNotification();
        PauseActions.Clear();
        PluginSystem.Init();

        Step("clock");
        // The clock request finishes before the save is loaded and before CountFirstDay compares
        // times.
        yield return Kestavon.TimeSystem.GetGoogleTime(null);

        Step("ui roots");
        // The roots are handed over before LoadGameData, because that routine ends by entering a
        // game mode.
        UISystem.SetMainUI(MainUITrans);
        UISystem.SetHudUI(HUDUITrans);
        UISystem.SetWorldCanvas(WorldCanvas);
        UISystem.LockScreen = UILock;

        yield return LoadGameData();

        Step("first day");
        // Has to follow LoadGameData, since it reads the start and login times that UserData.Load
        // brings in.
        CountFirstDay(UserData, TimerSystem);

        if (!string.IsNullOrEmpty(AbsoluteURL)) OnDeepLinkActivated(AbsoluteURL);
        Step("done");
    }

    /// <summary>Counts a game entry on the player's first day: a new player gets the first start time set;
    /// a returning one counts while the first start is at most 86,400 whole seconds ago.</summary>
    public static void CountFirstDay(UserDataSystem user, TimerSystem timer)
    {
        var first = user.FirstStartTime;
        var last = user.CurMode.LastLoginTime;
        var now = Kestavon.TimeSystem.GetCurTime();
        // Both times must be unset for a new player and both set for a returning one; with just
        // one of them set, nothing is counted or saved.
        if (first == DateTime.MinValue && last == DateTime.MinValue)
        {
            user.FirstStartTime = now;
            user.AddRecordCount(Config.RecordCountKeys.FirstDayGameEnterCount, 1);
            timer.CheckFirstDay(user);
            user.Save(false);
        }
        else if (first != DateTime.MinValue && last != DateTime.MinValue && (long)(now - first).TotalSeconds <= 86400)
        {
            user.AddRecordCount(Config.RecordCountKeys.FirstDayGameEnterCount, 1);
            timer.CheckFirstDay(user);
            user.Save(false);
        }
    }

    private IEnumerator<object?> LoadGameData()
    {
        Step("materials");
        yield return Materials.Create();
        Step("sound");
        yield return SoundPlayer.Create();
        // Instance is there only once SoundPlayer.Create has finished, which the yield above
        // ensures.
        SoundPlayer.Instance!.Root = Transform;
        AtlasManager.Instance.Init();
        Step("config");
        yield return Config.Create();
        Step("tables");
        yield return Tables.Create();
        Step("remote");
        yield return KvRemoteProp.FetchRemote();
        Step("save");
        // Config and tables come first, so that the delegates in UserData.Links that look into
        // tables can find their rows from the moment the save is loaded.
        UserData.Load();
        yield return OnlineServices.Initialize();

        Step("atlases");
        InAppPurchaseManager = GetComponent<InAppPurchaseManager>();
        InitRequestAtlas();
        yield return new WaitUntil(() => Config.Instance!.IsLoadComplete());

        Step("loading screen");
        // The wait below tests for equality with 1, so a count left from an earlier run would go
        // to 2 and never match.
        loadingCnt = 0;
        World.Current.Assets.InstantiateAsync(UISystem.GetUIPath<LoadingBasic>(), MainUITrans, go =>
        {
            Loading = go?.GetComponent<LoadingBasic>();
            // The count rises only when the component is found, so start-up goes no further than
            // the wait below without a loading screen.
            if (Loading != null) loadingCnt++;
            else Log.Error("the loading screen could not be built");
        });
        TimerSystem.CheckFirstDay();
        yield return new WaitUntil(() => loadingCnt == 1);

        Step("version");
        KvPlatformLoginProp.InitPlatformLogin();
        StoreLastVersion(Application.Version);
        isLastVersionCheck = true;
        yield return new WaitUntil(() => isLastVersionCheck);

        Destroy(CheatWindow);
        // With the field cleared, SetCheatWindow does nothing from here on.
        CheatWindow = null;
        // Needs the loaded save and tables: it reads the stage, the record counts and the UUID,
        // and starts systems that add missing records to the save.
        InitSystem();
        InAppPurchaseManager?.Init();
        SoundPlayer.Instance.BgmSwitch(UserData.Bgm);
        SoundPlayer.Instance.soundon = UserData.Effect;
        Step("launch");
        SendLaunchEvent();

        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        LoadComplete = true;
        Step("load complete");
        // CurGameType is still None from the constructor, so the unforced call passes the
        // same-type check for a saved mode other than None. The callback goes to InGameSystem, and
        // it repeats AdAbilitySystem.Init and ContentsOpenSystem.Create, which StartSystems has
        // already run, so both have to accept a second call.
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
        // Split returns at least one part even for a null version, which is read as empty text, so
        // the last-part index is in range. A version such as "1.4.27b" ends in "27b", fails to
        // parse and leaves the stored number as it was.
        var parts = (version ?? string.Empty).Split('.');
        if (int.TryParse(parts[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int last))
            Application.Preferences.SetInt(Config.TovelLastVersion, last);
    }

    private void InitRequestAtlas()
    {
        if (requestAtlas) return;
        World.Current.Time.TargetFrameRate = 60;
        // The slow-graphics half resolution is a phone setting; the desktop keeps its window size.
        AtlasManager.Instance.ReLoad(UserData.SlowGraphic);
        requestAtlas = true;
    }

    /// <summary>
    /// Called after InitSystem, because the parameters come from ABTestSystem and ShopSystem, which
    /// are initialised there.
    /// </summary>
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
        Step("ShopSystem.Init");
        ShopSystem.Init();
        // Both conditions are needed: a player still on stage 1 at the second start has an Init
        // count of 1, and a save on stage 5 with a count of 0 is not treated as new either.
        bool firstLaunch = UserData.Stageidx.Value == 1 && UserData.GetRecordCount(Config.RecordCountKeys.Init) == 0;
        if (firstLaunch)
        {
            Step("first launch");
            // An identifier already in the save is kept; only 0 asks for a new one. It must be
            // settled before FreecashSystem.Init below, which receives it as text.
            if (UserData.UUID == 0) UserData.SetUUID(KvUtility.GetUUID());
            UserData.AddRecordCount(Config.RecordCountKeys.Init, 1);
            // Comes before UpdateFallbackOrder, which takes the language chosen here.
            SetNativeLanguage();
            Config.Instance?.UpdateFallbackOrder(UserData.Language);
            PluginSystem.InitMax(() => KvAnalyticsProp.AllEvent(IngameEventType.None, "install", new List<KvParameter>()));
            // Stores the raised Init count; if it were lost, the next start on stage 1 would count
            // as a first launch again and send "install" once more.
            UserData.Save(false);
        }
        else
        {
            PluginSystem.InitMax(null);
            Config.Instance?.UpdateFallbackOrder(UserData.Language);
        }
        ProjectUtility.Init();
        StartSystems(restart: false);
        Step("FreecashSystem.Init");
        FreecashSystem.Init(UserData.UUID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The systems' start operations: the start-up order, or the soft restart's.</summary>
    internal void StartSystems(bool restart)
    {
        Step("GameNotificationSystem.Create"); GameNotification.Create();
        Step("AdsAbilitySystem.Init"); AdAbilitySystem.Init();
        Step("ABTestSystem.Init"); ABTestSystem.Init();
        Step("ContentsOpenSystem.Create"); ContentsOpenSystem.Create();
        Step("BlockSystem.Create"); BlockSystem.Create();
        Step("DamageTextSystem.Create"); DamageTextSystem.Create();
        Step("TrainingSystem.Create"); TrainingSystem.Create();
        Step("GameSpeedSystem.Create"); GameSpeedSystem.Create();
        // Adds only the skill records that the save lacks, so running it again on a restart keeps
        // the counts. It throws if SkillSystem has not been attached to a registry.
        Step("SkillSystem.Create"); SkillSystem.Create();
        Step("DailyResetSystem.Create"); DailyResetSystem.Create();
        Step("InGameUpgradeSystem.Init"); InGameUpgradeSystem.Init();
        // Both branches start the same six systems in different orders, and the restart order is
        // not an exact reversal: EnergySystem precedes TreasureHunterSystem in both. A system
        // added to one branch has to be added to the other as well.
        if (!restart)
        {
            Step("PassSystem.Create"); PassSystem.Create();
            Step("TowerRaceSystem.Create"); TowerRaceSystem.Create();
            Step("GoldGrabSystem.Create"); GoldGrabSystem.Create();
            Step("EnergySystem.Create"); EnergySystem.Create();
            Step("TreasureHunterSystem.Create"); TreasureHunterSystem.Create();
            Step("AttendanceSystem.Create"); AttendanceSystem.Create();
        }
        else
        {
            Step("AttendanceSystem.Create"); AttendanceSystem.Create();
            Step("EnergySystem.Create"); EnergySystem.Create();
            Step("TreasureHunterSystem.Create"); TreasureHunterSystem.Create();
            Step("GoldGrabSystem.Create"); GoldGrabSystem.Create();
            Step("TowerRaceSystem.Create"); TowerRaceSystem.Create();
            Step("PassSystem.Create"); PassSystem.Create();
        }
    }

    /// <summary>The save's language from the device locale.</summary>
    public void SetNativeLanguage()
    {
        UserData.Language = LanguageFromLocale(KestavonNative.getLocaleCode());
        // Goes through a copy, so a holder may add itself to or remove itself from the list while
        // its text refreshes without breaking the loop.
        foreach (var holder in UISystem.RefreshComponentList.ToArray()) holder.RefreshText();
    }

    /// <summary>A locale code's language: a code that is a language's own name ("ko", "fr"), else pt-BR, zh-TW
    /// and Simplified Chinese (a code ending in zh-CN, any case), else English.</summary>
    public static Config.Language LanguageFromLocale(string? code)
    {
        code ??= string.Empty;
        // The name check comes before Enum.Parse because Parse throws on unknown text and accepts
        // plain digits as a value. Matching is exact, so "ko" is found, while "KO" and "ko-KR"
        // fall through to English.
        if (Enum.GetNames<Config.Language>().Contains(code, StringComparer.Ordinal)) return Enum.Parse<Config.Language>(code);
        if (code == "pt-BR") return Config.Language.ptbr;
        if (code == "zh-TW") return Config.Language.tw;
        // Tests only the ending, so a code with something in front of zh-CN is accepted too.
        if (code.EndsWith("zh-CN", StringComparison.OrdinalIgnoreCase)) return Config.Language.cn;
        return Config.Language.en;
    }

    // ---- game mode ----

    public void ChangeGameType(GameType type, bool changeData, Action? callBackAction, bool isForce)
    {
        // An unforced change to the current mode returns here without invoking the callback, so
        // callers cannot rely on it for follow-up work in that case.
        if (!isForce && type == CurGameType) return;
        TutorialSystem.ClearRegisiter();
        // Set before ChangeMode, so that code run by the switch, including the save's GetGameType
        // link, already sees the new mode. For a type outside the three below this assignment is
        // the whole change, and the callback is dropped.
        CurGameType = type;
        if (type is GameType.Main or GameType.Event or GameType.Travel)
        {
            InGameSystem.ChangeMode(type, callBackAction);
            // Set again at each mode change: 100 canvas units then span one unit of the parent.
            if (WorldCanvas != null) WorldCanvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        }
        // Switches the save data only towards Event; passing changeData with another type has no
        // effect here.
        if (changeData && type == GameType.Event) UserData.ChangeDataMode(DataState.Event);
    }

    public void InitGameType()
    {
        // With None as the current mode, the next unforced ChangeGameType to a real mode is not
        // stopped as a repeat.
        CurGameType = GameType.None;
        UserData.InitDataState();
    }

    public void OnDeepLinkActivated(string url)
    {
        // Only the presence of a query counts: "a?b" sets the flag, while "a" gives -1 and leaves
        // it alone. The query's content is not read.
        int q = url.IndexOf('?');
        if (q < 0) return;
        EventDeepLink = true;
    }

    public void InitCurrencyTop(Action? successcallback)
    {
        // When the bar already exists the callback is not invoked; it runs only after a new bar
        // has opened, with CurrencyTop already assigned.
        if (CurrencyTop != null) return;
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
        // Stays null without a top bar, for other reward types and for currencies not listed, and
        // each of these cases falls through to the screen centre.
        Transform? icon = null;
        if (CurrencyTop != null)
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
        if (icon != null) return icon.Position;
        // Before a battle mode exists the window size stands in for the camera's: 1920 by 1080
        // gives (960, 540, 0).
        var mode = InGameSystem.CurInGame;
        return mode != null
            ? new Vector3(mode.CamPixelWidth / 2f, mode.CamPixelHeight / 2f, 0)
            : new Vector3(World.Current.Screen.Width / 2f, World.Current.Screen.Height / 2f, 0);
    }

    public void SetCheatWindow(bool value)
    {
        // A destroyed object is still a non-null reference, so its liveness is checked as well.
        if (CheatWindow != null && CheatWindow.IsAlive) CheatWindow.SetActive(value);
    }

    // ---- waiting helpers ----

    public RoutineHandle WaitTimeAndCallback(float time, Action? callback) => StartCoroutine(WaitThen(new WaitForSeconds(time), callback));

    public RoutineHandle WaitRealTimeAndCallback(float time, Action? callback) => StartCoroutine(WaitThen(new WaitForSecondsRealtime(time), callback));

    public RoutineHandle WaitEndFrameCallback(Action? callback) => StartCoroutine(WaitThen(WaitForEndOfFrame.Instance, callback));

    /// <summary>
    /// The three helpers differ only in the wait object they pass, which decides when the routine
    /// resumes. They run as coroutines of the registry, not of the caller, and a null callback
    /// makes them a plain delay.
    /// </summary>
    private static IEnumerator<object?> WaitThen(object wait, Action? callback)
    {
        yield return wait;
        callback?.Invoke();
    }
}
