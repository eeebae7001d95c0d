using Kestavon.Foundation;
using Kestavon.Plugins;
using BlockLevelRecord = Kestavon.Save.BlockLevelData;

namespace Kestavon.Save;

/// <summary>
/// The player's whole state in memory and its one save file, "Master.dat" in the data folder: one FlatBuffers
/// buffer with root <see cref="Data.UserData"/>. This class is the record (the values every system reads and
/// changes; <see cref="SaveFields"/> maps them to the stored fields) and its front door; the work is done by its
/// parts, each in a file of its own:
/// - <see cref="SaveLoader"/> loads (restore slot, save file, fallback copy) and <see cref="LoadedRanges"/>
///   repairs what was loaded;
/// - <see cref="SaveWriter"/> writes (deferred, immediate and acknowledged saves, the background writer), with
///   <see cref="SaveBuilder"/> building the buffer, <see cref="FallbackCopy"/> keeping the previous good save,
///   <see cref="SaveFiles"/> naming, reading and setting aside the files, <see cref="SaveBuffer"/> checking them;
/// - <see cref="Wallet"/> holds the currencies and grants rewards, <see cref="RecordBook"/> the named counters
///   and value records, <see cref="SlotMachineRecords"/> the slot machine's seed and block levels, and
///   <see cref="StageResultLog"/> sends a finished stage's analytics.
/// </summary>
public sealed class UserDataSystem : IRegistryPart
{
    // ---- what the save uses: its folder and links (handed in when made), its world (the registry's) ----

    private readonly DataFolder? _folder;
    private GameRoot? _registry;

    /// <summary>The other systems the record calls; the registry connects them.</summary>
    public UserDataLinks Links { get; set; }

    /// <summary>The data folder the save lives in (its world's unless one was given).</summary>
    public DataFolder Folder => _folder ?? OwnWorld.Local<ApplicationState>().DataFolder;

    /// <summary>The registry that owns the save hands itself over once it has made every system: its world's
    /// clock times the deferred save, and its settings say whether writes run in the background.</summary>
    void IRegistryPart.Attach(GameRoot root) => _registry = root;

    /// <summary>The world the save runs in: its registry's once attached, else the one it was made for; null for a
    /// save made for none.</summary>
    internal World? OwnWorldOrNull => _registry is { IsAttached: true } root ? root.GameObject.World : _world;

    internal World OwnWorld => OwnWorldOrNull ?? throw new InvalidOperationException("no world is running");

    /// <summary>The analytics sinks of the save's world; none while it has no world.</summary>
    internal AnalyticsState? Analytics => OwnWorldOrNull is { } world ? KvAnalyticsProp.Of(world) : null;

    /// <summary>The world the save was made for (its registry's, or a tool's or test's own), if any.</summary>
    private readonly World? _world;

    // ---- its parts ----

    private readonly SaveFiles _files;
    private readonly SaveWriter _writer;
    private readonly SaveLoader _loader;
    private readonly Wallet _wallet;
    private readonly RecordBook _records;
    private readonly SlotMachineRecords _slotMachine;

    public UserDataSystem(DataFolder? folder = null, UserDataLinks? links = null, World? world = null)
    {
        _world = world;
        _folder = folder;
        Links = links ?? new UserDataLinks();
        _files = new SaveFiles(this);
        var fallback = new FallbackCopy(this, _files);
        _writer = new SaveWriter(this, _files, fallback);
        _loader = new SaveLoader(this, _files, _writer, fallback);
        _wallet = new Wallet(this);
        _records = new RecordBook(this);
        _slotMachine = new SlotMachineRecords(this);
        mainData = new UserDataMain(this);
        Playerdata = new PlayerData(this);
        _curMode = mainData;
    }

    // ---- files ----

    public string dataFileName = DefaultDataFileName;
    internal const string DefaultDataFileName = "Master.dat";
    /// <summary>Suffix of the fallback copy: the previous good save, kept beside the save file.</summary>
    public string backupFormat = "savebackup";
    /// <summary>Suffix of the restore slot: a complete save that the next load adopts (cloud download, automation).</summary>
    public const string RestoreSlotSuffix = "backup";

    public string GetSaveFilePath() => Folder.PathOf(dataFileName);
    public string GetBackUpSaveFilePath(string suffix) => Folder.PathOf(dataFileName + "." + suffix);

    // ---- the player's values ----

    public ReactiveProperty<int> Stageidx => _stageidx.Observable;
    private LazyValue<int> _stageidx = new(1);
    /// <summary><see cref="Stageidx"/>'s value, read and set without making the observable.</summary>
    internal int StageidxValue { get => _stageidx.Value; set => _stageidx.Value = value; }
    public int Chapteridx { get; set; } = 1;

    public long UUID { get; set; }
    public int ABTestValue { get; set; } = -1;
    public DateTime FirstStartTime { get; set; } = DateTime.MinValue;
    public DateTime Attendancetime { get; set; } = DateTime.MinValue;
    public int Adpassidx { get; set; }
    public long Adpassresettime { get; set; }
    public ReactiveProperty<int> Newtrainingdatabuyorder => _newtrainingdatabuyorder.Observable;
    private LazyValue<int> _newtrainingdatabuyorder;
    internal int NewtrainingdatabuyorderValue { get => _newtrainingdatabuyorder.Value; set => _newtrainingdatabuyorder.Value = value; }
    public List<string> Tutorial { get; } = new();
    /// <summary>The keys the game's tutorials are recorded under in <see cref="Tutorial"/>, first to last.</summary>
    public static IReadOnlyList<string> TutorialKeys { get; } = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12"];
    public ReactiveCollection<string> BuyInappIds { get; } = new();
    /// <summary>Store orders whose goods were granted (the latest <see cref="MaxGrantedOrderIds"/>), so an order is
    /// granted once however often the store hands it over.</summary>
    public List<string> GrantedOrderIds => _grantedOrderIds ??= new();
    private List<string>? _grantedOrderIds;
    /// <summary><see cref="GrantedOrderIds"/> if it was made (a player who bought nothing has none).</summary>
    internal List<string>? GrantedOrderIdsIfMade => _grantedOrderIds;
    public const int MaxGrantedOrderIds = 200;

    public Config.Language Language { get; set; } = Config.Language.en;
    public bool Bgm { get; set; } = true;
    public bool Effect { get; set; } = true;
    public bool Vib { get; set; } = true;
    public bool SlowGraphic { get; set; }
    public bool SubscribeOrder { get; set; } = true;
    public bool AutoFelling { get; set; }

    public ReactiveCollection<BlockData> Blockdata { get; } = new();
    public ReactiveCollection<CardData> Carddatas { get; } = new();
    public List<skillidata> Skilldatas { get; } = new();
    public List<skillidata> Passiveskilldatas { get; } = new();

    public EnergyData Energydata { get; } = new();
    public GoldGrabData Goldgrabdata { get; } = new();
    public PassRecordData Passinfodata { get; } = new();
    public PlayerData Playerdata { get; }
    public StarterPackageData Starterpackdata { get; } = new();
    public StatData Statdata { get; } = new();
    public TowerRaceData Towerracedata { get; } = new();
    public TrainingDataGroup Trainingdatagroup { get; } = new();
    public TreasureHunterData Treasurehunturedata { get; } = new();
    public NewTrainingData Newtrainingdata => _newtrainingdata ??= new();
    private NewTrainingData? _newtrainingdata;

    public GameType LastMode { get; set; } = GameType.Main;
    public BigInteger HeartBeatCount { get; set; } = BigInteger.One;
    public ReactiveCollection<ItemData> ItemList => _itemList ??= new();
    private ReactiveCollection<ItemData>? _itemList;
    internal void ClearItemList() => _itemList?.Clear();

    // ---- mode records ----

    public UserDataMain mainData;
    /// <summary>The event mode record, made when first asked for (a load of the main record leaves it untouched).</summary>
    public UserDataEvent eventData
    {
        get => Volatile.Read(ref _eventData) ?? Interlocked.CompareExchange(ref _eventData, new UserDataEvent(this), null) ?? _eventData;
        set => _eventData = value;
    }
    private UserDataEvent? _eventData;
    private IUserDataMode _curMode;

    /// <summary>The current mode record (the main record once a load ran).</summary>
    public IUserDataMode CurMode => _curMode;
    public DataState DataState { get; private set; } = DataState.None;

    public void SetUUID(long number) => UUID = number;

    public void ChangeDataMode(DataState state)
    {
        if (state == DataState) return;
        if (state == DataState.Event) _curMode = eventData;
        else if (state == DataState.Main) _curMode = mainData;
        DataState = state;
    }

    /// <summary>Forgets the selected mode so that the next load selects its record again (soft restart).</summary>
    public void InitDataState() => DataState = DataState.None;

    /// <summary>Fresh mode records, none selected: an adopted restore slot replaces the old ones whole.</summary>
    internal void NewModeRecords()
    {
        mainData = new UserDataMain(this);
        _eventData = null;
        DataState = DataState.None;
    }

    // ---- the front door: one-line forwarders to the parts, which the whole game calls ----

    // loading (SaveLoader, SaveFiles, SaveBuffer)

    /// <inheritdoc cref="SaveLoader.Load"/>
    public void Load() => _loader.Load();
    /// <summary>The last load met a save, fallback copy or restore slot that could not be read; such files were
    /// renamed aside (see <see cref="SetAsideFiles"/>). The screens turn it into one message to the player.</summary>
    public bool LoadFailed => _loader.LoadFailed;
    /// <summary>Names (in the data folder) of the files the last load set aside.</summary>
    public List<string> SetAsideFiles => _files.SetAsideFiles;

    internal const int VerifierLimit = SaveBuffer.VerifierLimit;
    public const int MaxSaveBytes = SaveBuffer.MaxSaveBytes;
    internal static bool TryParse(byte[] bytes, string what, out Data.UserData view) => SaveBuffer.TryParse(bytes, what, out view);
    internal static void ReadThrough(Data.UserData view) => SaveBuffer.ReadThrough(view);

    // writing (SaveWriter)

    public float saveWaitStandardTime { get => _writer.WaitSeconds; set => _writer.WaitSeconds = value; }
    public float deltaTime { get => _writer.Waited; set => _writer.Waited = value; }
    public bool saving { get => _writer.Pending; set => _writer.Pending = value; }
    /// <summary>Writing the save file is allowed. False only while a save that failed to load could not be set
    /// aside, so that it is never overwritten.</summary>
    public bool isSafeData { get => _writer.Allowed; set => _writer.Allowed = value; }
    /// <summary>Number of successful writes of the save file in this run.</summary>
    public int WriteCount => _writer.WriteCount;

    /// <inheritdoc cref="SaveWriter.Save"/>
    public void Save(bool immediately) => _writer.Save(immediately);
    /// <inheritdoc cref="SaveWriter.SaveFile"/>
    public bool SaveFile() => _writer.SaveFile();
    /// <inheritdoc cref="SaveWriter.Update"/>
    public void Update() => _writer.Update();
    /// <inheritdoc cref="SaveWriter.FlushPendingSave"/>
    public void FlushPendingSave() => _writer.FlushPendingSave();
    /// <inheritdoc cref="SaveWriter.WaitForWrites"/>
    public void WaitForWrites() => _writer.WaitForWrites();
    /// <inheritdoc cref="SaveWriter.OnApplicationQuit"/>
    public void OnApplicationQuit() => _writer.OnApplicationQuit();
    public void OnApplicationPause(bool paused) => _writer.OnApplicationPause(paused);
    public void OnApplicationFocus(bool focused) => _writer.OnApplicationFocus(focused);
    /// <summary>The whole player state as one finished buffer (no identifier, no size prefix).</summary>
    internal byte[] BuildSave() => _writer.Build().ToArray();

    // currencies (Wallet)

    public const double MaxCoinBalance = Wallet.MaxCoinBalance;
    public ReactiveProperty<double> SilverCoin => _wallet.SilverCoin;
    public ReactiveProperty<double> JellyCoin => _wallet.JellyCoin;
    public ReactiveProperty<int> Cash => _wallet.Cash;
    /// <summary>The currencies' values, read and set without making their observables (a load, its repairs).</summary>
    internal Wallet Balances => _wallet;
    public ReactiveProperty<int> Energy => _wallet.Energy;
    public ReactiveProperty<int> VipTicket => _wallet.VipTicket;
    /// <summary>Ticks of the moment energy regeneration started counting; -1 while energy is full.</summary>
    public long Lastenergylosstime { get => _wallet.Lastenergylosstime; set => _wallet.Lastenergylosstime = value; }
    public ReactiveProperty<double> HUDSilverCoin => _wallet.HUDSilverCoin;
    public ReactiveProperty<int> HUDCash => _wallet.HUDCash;
    public ReactiveProperty<double> HUDJellyCoin => _wallet.HUDJellyCoin;
    public ReactiveProperty<int> HUDEnergy => _wallet.HUDEnergy;
    public ReactiveProperty<int> HUDAdsTicket => _wallet.HUDAdsTicket;

    /// <summary>
    /// Grants (positive) or spends (negative) a reward; the amount is truncated toward zero. Currencies change
    /// their balance (energy never below 0, with its regeneration clock kept consistent with the cap), skill
    /// items and unlimited-energy windows go to their systems, block unlocks and items are the caller's. Every
    /// call marks a deferred save; <paramref name="hudRefresh"/> brings the display mirrors up to date.
    /// Balances are not checked: callers check before they spend.
    /// </summary>
    public void SetReward(int rewardType, int rewardIdx, double rewardCnt, bool hudRefresh = false,
        Config.CurrencyUsage usage = Config.CurrencyUsage.None) => _wallet.SetReward(rewardType, rewardIdx, rewardCnt, hudRefresh, usage);

    public void SetReward(Config.RewardType rewardType, int rewardIdx, double rewardCnt, bool hudRefresh = false,
        Config.CurrencyUsage usage = Config.CurrencyUsage.None) => _wallet.SetReward((int)rewardType, rewardIdx, rewardCnt, hudRefresh, usage);

    /// <inheritdoc cref="Wallet.SyncHUDCurrency"/>
    public void SyncHUDCurrency(int currencyID) => _wallet.SyncHUDCurrency(currencyID);

    // counters and value records (RecordBook)

    /// <summary>Named counters (absent reads 0), in the order keys were first added.</summary>
    public OrderedDictionary<string, int> RecordCount => _records.Counts;
    /// <summary>Named value records (absent reads -1), in the order keys were first added.</summary>
    public OrderedDictionary<string, int> RecordValue => _records.Values;

    /// <inheritdoc cref="RecordBook.CountKey"/>
    public static string GetRecordCountText(Config.RecordCountKeys key, params object?[]? subkeys) => RecordBook.CountKey(key, subkeys);
    /// <inheritdoc cref="RecordBook.ValueKey"/>
    public static string GetRecordValueText(Config.RecordKeys key, params object?[]? subkeys) => RecordBook.ValueKey(key, subkeys);

    public int GetRecordCount(Config.RecordCountKeys key, params object?[]? subkeys) => _records.GetCount(key, subkeys);
    /// <inheritdoc cref="RecordBook.AddCount"/>
    public void AddRecordCount(Config.RecordCountKeys key, int count, params object?[]? subkeys) => _records.AddCount(key, count, subkeys);
    /// <summary>Sets an existing counter to 0; an absent counter stays absent. Pass a sub-key as text or in an
    /// array (an int alone is taken as the value of the other overload).</summary>
    public void ResetRecordCount(Config.RecordCountKeys key, params object?[]? subkeys) => _records.ResetCount(key, 0, subkeys);
    /// <inheritdoc cref="RecordBook.ResetCount"/>
    public void ResetRecordCount(Config.RecordCountKeys key, int resetvalue, params object?[]? subkeys) => _records.ResetCount(key, resetvalue, subkeys);
    public int GetRecordValue(Config.RecordKeys key, params object?[]? subkeys) => _records.GetValue(key, subkeys);
    /// <inheritdoc cref="RecordBook.SetValue"/>
    public void SetRecordValue(Config.RecordKeys key, int value, params object?[]? subkeys) => _records.SetValue(key, value, subkeys);

    // the slot machine and block levels (SlotMachineRecords)

    public SlotMachineData SlotMachineData => _slotMachine.Machine;
    public List<BlockLevelRecord> BlockLevelData => _slotMachine.BlockLevels;
    public int GetSlotmachineSpinSeed() => _slotMachine.Machine.Seed;
    /// <inheritdoc cref="SlotMachineRecords.NewSpinSeed"/>
    public int NewSlotmachineSpinSeed() => _slotMachine.NewSpinSeed();
    /// <inheritdoc cref="SlotMachineRecords.IsLuckySpinAvailable"/>
    public bool IsSlotmachineLuckySpinAvailable() => _slotMachine.IsLuckySpinAvailable();
    public void UpdateSlotmachineLuckySpinTime() => _slotMachine.UpdateLuckySpinTime();
    /// <inheritdoc cref="SlotMachineRecords.GetBlockLevel"/>
    public BlockLevelRecord GetBlockLevelData(Config.WeaponBlock block) => _slotMachine.GetBlockLevel((int)block);
    public BlockLevelRecord GetBlockLevelData(int blockidx) => _slotMachine.GetBlockLevel(blockidx);
    /// <inheritdoc cref="SlotMachineRecords.GetBlockLevels"/>
    public List<BlockLevelRecord> GetBlockLevelDataList(IEnumerable<Config.WeaponBlock> blocks) => _slotMachine.GetBlockLevels(blocks);
    /// <inheritdoc cref="SlotMachineRecords.AddChips"/>
    public List<BlockLevelRecord> AddSlotmachineBlockChips(IEnumerable<(Config.WeaponBlock block, int count)> chips) => _slotMachine.AddChips(chips);
    /// <inheritdoc cref="SlotMachineRecords.DamageIncreasePercent(Config.WeaponBlock)"/>
    public string GetBlockLevelDamageIncreasePercentString(Config.WeaponBlock block) => _slotMachine.DamageIncreasePercent(block);
    /// <inheritdoc cref="SlotMachineRecords.DamageIncreasePercent(Config.WeaponBlock, int)"/>
    public string GetBlockLevelDamageIncreasePercentString(Config.WeaponBlock block, int level) => _slotMachine.DamageIncreasePercent(block, level);

    // stage result analytics (StageResultLog)

    /// <summary>The analytics of a finished stage (see <see cref="StageResultLog.Send"/>). The third argument is
    /// not used.</summary>
    public void StageClearLog(bool isClear, bool isGiveUp, bool isLucky = false) => StageResultLog.Send(this, isClear, isGiveUp);
    /// <inheritdoc cref="StageResultLog.ResetCounters"/>
    public void StageClearResetLog() => StageResultLog.ResetCounters(this);
}
