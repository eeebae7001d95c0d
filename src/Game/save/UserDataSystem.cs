using System.Numerics;
using Google.FlatBuffers;
using Kestavon.Engine;
using Kestavon.Foundation;
using R3;
using BlockLevelRecord = Kestavon.Save.BlockLevelData;

namespace Kestavon.Save;

/// <summary>
/// The player's whole state in memory and its one save file, "Master.dat" in the data folder: one FlatBuffers
/// buffer with root <see cref="Data.UserData"/>. Loading (this file), writing (.Write), currencies (.Currency),
/// named counters and value records (.Records) and the helpers other systems use (.Helpers).
/// </summary>
public sealed partial class UserDataSystem
{
    private readonly DataFolder? _folder;

    public UserDataSystem(DataFolder? folder = null, UserDataLinks? links = null)
    {
        _folder = folder;
        Links = links ?? new UserDataLinks();
        mainData = new UserDataMain(this);
        eventData = new UserDataEvent(this);
        Playerdata = new PlayerData(this);
        _curMode = mainData;
    }

    /// <summary>The other systems the record calls; the registry connects them.</summary>
    public UserDataLinks Links { get; set; }

    /// <summary>The data folder the save lives in (the application's unless one was given).</summary>
    public DataFolder Folder => _folder ?? Application.DataFolder;

    // ---- files ----

    public string dataFileName = "Master.dat";
    /// <summary>Suffix of the fallback copy: the previous good save, kept beside the save file.</summary>
    public string backupFormat = "savebackup";
    /// <summary>Suffix of the restore slot: a complete save that the next load adopts (cloud download, automation).</summary>
    public const string RestoreSlotSuffix = "backup";

    // ---- save timing (see .Write) ----

    public float saveWaitStandardTime = 5.0f;
    public float deltaTime;
    public bool saving;
    /// <summary>Writing the save file is allowed. False only while a save that failed to load could not be set
    /// aside, so that it is never overwritten.</summary>
    public bool isSafeData = true;

    // ---- load outcome ----

    /// <summary>The last load met a save, fallback copy or restore slot that could not be read; such files were
    /// renamed aside (see <see cref="SetAsideFiles"/>). The screens turn it into one message to the player.</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>Names (in the data folder) of the files the last load set aside.</summary>
    public List<string> SetAsideFiles { get; } = new();

    // ---- the player's values ----

    public ReactiveProperty<int> Stageidx => LazyObservable.Of(ref _lazyStageidx, 1);
    private ReactiveProperty<int>? _lazyStageidx;
    public int Chapteridx { get; set; } = 1;
    public ReactiveProperty<double> SilverCoin => LazyObservable.Of(ref _lazySilverCoin, 0d);
    private ReactiveProperty<double>? _lazySilverCoin;
    public ReactiveProperty<double> JellyCoin => LazyObservable.Of(ref _lazyJellyCoin, 0d);
    private ReactiveProperty<double>? _lazyJellyCoin;
    public ReactiveProperty<int> Cash => LazyObservable.Of(ref _lazyCash, 0);
    private ReactiveProperty<int>? _lazyCash;
    public ReactiveProperty<int> Energy => LazyObservable.Of(ref _lazyEnergy, 0);
    private ReactiveProperty<int>? _lazyEnergy;
    public ReactiveProperty<int> VipTicket => LazyObservable.Of(ref _lazyVipTicket, 0);
    private ReactiveProperty<int>? _lazyVipTicket;
    /// <summary>Ticks of the moment energy regeneration started counting; -1 while energy is full.</summary>
    public long Lastenergylosstime { get; set; }

    public ReactiveProperty<double> HUDSilverCoin => LazyObservable.Of(ref _lazyHUDSilverCoin, 0d);
    private ReactiveProperty<double>? _lazyHUDSilverCoin;
    public ReactiveProperty<int> HUDCash => LazyObservable.Of(ref _lazyHUDCash, 0);
    private ReactiveProperty<int>? _lazyHUDCash;
    public ReactiveProperty<double> HUDJellyCoin => LazyObservable.Of(ref _lazyHUDJellyCoin, 0d);
    private ReactiveProperty<double>? _lazyHUDJellyCoin;
    public ReactiveProperty<int> HUDEnergy => LazyObservable.Of(ref _lazyHUDEnergy, 0);
    private ReactiveProperty<int>? _lazyHUDEnergy;
    public ReactiveProperty<int> HUDAdsTicket => LazyObservable.Of(ref _lazyHUDAdsTicket, 0);
    private ReactiveProperty<int>? _lazyHUDAdsTicket;

    public long UUID { get; set; }
    public int ABTestValue { get; set; } = -1;
    public DateTime FirstStartTime { get; set; } = DateTime.MinValue;
    public DateTime Attendancetime { get; set; } = DateTime.MinValue;
    public int Adpassidx { get; set; }
    public long Adpassresettime { get; set; }
    public ReactiveProperty<int> Newtrainingdatabuyorder => LazyObservable.Of(ref _lazyNewtrainingdatabuyorder, 0);
    private ReactiveProperty<int>? _lazyNewtrainingdatabuyorder;
    public List<string> Tutorial { get; } = new();
    public ReactiveCollection<string> BuyInappIds { get; } = new();
    /// <summary>Store orders whose goods were granted (the latest <see cref="MaxGrantedOrderIds"/>), so an order is
    /// granted once however often the store hands it over.</summary>
    public List<string> GrantedOrderIds { get; } = new();
    public const int MaxGrantedOrderIds = 200;

    public Config.Language Language { get; set; } = Config.Language.en;
    public bool Bgm { get; set; } = true;
    public bool Effect { get; set; } = true;
    public bool Vib { get; set; } = true;
    public bool SlowGraphic { get; set; }
    public bool SubscribeOrder { get; set; } = true;
    public bool AutoFelling { get; set; }

    /// <summary>Named counters (absent reads 0), in the order keys were first added.</summary>
    public OrderedDictionary<string, int> RecordCount { get; } = new(StringComparer.Ordinal);
    /// <summary>Named value records (absent reads -1), in the order keys were first added.</summary>
    public OrderedDictionary<string, int> RecordValue { get; } = new(StringComparer.Ordinal);

    public ReactiveCollection<BlockData> Blockdata { get; } = new();
    public ReactiveCollection<CardData> Carddatas { get; } = new();
    public List<skillidata> Skilldatas { get; } = new();
    public List<skillidata> Passiveskilldatas { get; } = new();
    public List<BlockLevelRecord> BlockLevelData { get; } = new();

    public EnergyData Energydata { get; } = new();
    public GoldGrabData Goldgrabdata { get; } = new();
    public PassRecordData Passinfodata { get; } = new();
    public PlayerData Playerdata { get; }
    public SlotMachineData SlotMachineData { get; } = new();
    public StarterPackageData Starterpackdata { get; } = new();
    public StatData Statdata { get; } = new();
    public TowerRaceData Towerracedata { get; } = new();
    public TrainingDataGroup Trainingdatagroup { get; } = new();
    public TreasureHunterData Treasurehunturedata { get; } = new();
    public NewTrainingData Newtrainingdata { get; } = new();

    public UserDataMain mainData;
    public UserDataEvent eventData;
    private IUserDataMode _curMode;

    /// <summary>The current mode record (the main record once a load ran).</summary>
    public IUserDataMode CurMode => _curMode;
    public DataState DataState { get; private set; } = DataState.None;
    public GameType LastMode { get; set; } = GameType.Main;
    public BigInteger HeartBeatCount { get; set; } = BigInteger.One;
    public ReactiveCollection<ItemData> ItemList { get; } = new();

    // ---- paths and modes ----

    public string GetSaveFilePath() => Folder.PathOf(dataFileName);
    public string GetBackUpSaveFilePath(string suffix) => Folder.PathOf(dataFileName + "." + suffix);
    private string RestoreSlotName => dataFileName + "." + RestoreSlotSuffix;
    /// <summary>Asked at every save: made again only when the file name or the format changed.</summary>
    private string FallbackName
    {
        get
        {
            if (!ReferenceEquals(_fallbackOf.file, dataFileName) || !ReferenceEquals(_fallbackOf.format, backupFormat))
                _fallbackOf = (dataFileName, backupFormat, dataFileName + "." + backupFormat);
            return _fallbackOf.name;
        }
    }

    private (string? file, string? format, string name) _fallbackOf = (null, null, string.Empty);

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

    // ---- loading ----

    /// <summary>
    /// Loads the player's state: a waiting restore slot first, else the save file, else new-player values.
    /// A file that cannot be read is renamed aside (never deleted or overwritten) and the next source is tried:
    /// a bad restore slot gives way to the save file, a bad save file to the fallback copy, and that to the
    /// values the record already holds (the new-player values at start-up). Nothing is half-loaded: a file is
    /// read completely into fresh objects before any live value changes. The main record is always selected.
    /// </summary>
    public void Load()
    {
        // A load reads and replaces the files the writer writes: the writes handed over so far end first.
        WaitForWrites();
        LoadFailed = false;
        SetAsideFiles.Clear();
        RemoveLeftoverTemporaries();

        if (Present(RestoreSlotName) && TryAdoptRestoreSlot()) return;

        if (Present(dataFileName))
        {
            if (TryReadFile(dataFileName, out var view, out var bytes))
            {
                Connect(view);
                KeepLoaded(bytes);
            }
            else
            {
                LoadFailed = true;
                bool asideOk = SetAside(dataFileName, "damaged");
                isSafeData = false;
                LoadBackupFile(asideOk);
            }
        }

        if (DataState != DataState.Main) ChangeDataMode(DataState.Main);
    }

    /// <summary>Removes the temporary files of save writes that a killed run left behind. A load waits for this
    /// run's writes, so none is in progress while it runs.</summary>
    private void RemoveLeftoverTemporaries()
    {
        try
        {
            int n = Folder.RemoveLeftoverTemporaries(dataFileName);
            if (n > 0) Log.Info($"save: removed {n} temporary file(s) left by an interrupted write");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"save: leftover temporary files could not be listed: {e.Message}");
        }
    }

    private bool TryAdoptRestoreSlot()
    {
        if (!TryReadFile(RestoreSlotName, out var view, out _))
        {
            LoadFailed = true;
            SetAside(RestoreSlotName, "unreadable");
            return false;
        }
        mainData = new UserDataMain(this);
        eventData = new UserDataEvent(this);
        DataState = DataState.None;
        Connect(view);
        isSafeData = true;
        // The slot goes only once "Master.dat" holds the adopted state; until then a failed write stays
        // pending and the next start adopts the slot again.
        _restoreSlotAdopted = true;
        if (WriteSaveFile() == SaveResult.Failed) saving = true;
        return true;
    }

    /// <summary>The fallback path: the previous good save, after the save file failed to load.</summary>
    public void LoadBackupFile() => LoadBackupFile(asideOk: !Present(dataFileName));

    private void LoadBackupFile(bool asideOk)
    {
        WaitForWrites();
        if (Present(FallbackName))
        {
            if (TryReadFile(FallbackName, out var view, out var bytes))
            {
                Connect(view);
                KeepLoaded(bytes);
                isSafeData = asideOk;
                if (isSafeData && WriteSaveFile() == SaveResult.Failed) saving = true;
                return;
            }
            LoadFailed = true;
            SetAside(FallbackName, "damaged");
        }
        isSafeData = asideOk;
    }

    /// <summary>Renames a file that failed to load to a name of its own beside it. True when its bytes are now
    /// kept under that name (so the original name may be written over); false when they are not.</summary>
    private bool SetAside(string name, string tag)
    {
        string target = name;
        try
        {
            if (!Present(name)) return true;
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            target = $"{name}.{tag}-{stamp}";
            for (int i = 1; Folder.Exists(target); i++) target = $"{name}.{tag}-{stamp}-{i}";
            Folder.Move(name, target, overwrite: false);
            SetAsideFiles.Add(target);
            Log.Warning($"save: {name} could not be loaded and was kept as {target}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed move can still leave a whole copy behind (a move across devices copies first).
            bool copied = false;
            try { copied = target != name && Folder.Exists(target) && Folder.Exists(name) && Folder.Length(target) == Folder.Length(name); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            if (copied)
            {
                SetAsideFiles.Add(target);
                Log.Error($"save: {name} could not be loaded; a copy was kept as {target}, but the damaged file could not be moved away: {e.Message}");
                return true;
            }
            Log.Error($"save: {name} could not be loaded nor set aside (no copy was made; the file stays as it is and is not written over): {e.Message}");
            return false;
        }
    }

    /// <summary>Whether anything sits at the name: a file, or a folder, pipe or device where a file should be.</summary>
    private bool Present(string name) => Folder.Exists(name) || Folder.IsSpecial(name);

    private bool TryReadFile(string name, out Data.UserData view, out byte[] bytes)
    {
        view = default;
        bytes = Array.Empty<byte>();
        try
        {
            if (Folder.IsSpecial(name))
            {
                Log.Warning($"save: {name} is not a regular file and is not read");
                return false;
            }
            if (Folder.ReadAllBytes(name, MaxSaveBytes, out long length) is not { } read)
            {
                Log.Warning($"save: {name} is damaged: {length} bytes, more than any save can be ({MaxSaveBytes})");
                return false;
            }
            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"save: {name} could not be read: {e.Message}");
            return false;
        }
        return TryParse(bytes, name, out view);
    }

    /// <summary>Largest buffer the runtime verifier is run over.</summary>
    internal const int VerifierLimit = 32 * 1024;
    /// <summary>Largest save file that is read at all; a real save is well under 64 KB.</summary>
    public const int MaxSaveBytes = 4 * 1024 * 1024;

    /// <summary>Checks a save buffer and reads all of it into fresh objects. A buffer the runtime's verifier can
    /// judge (up to <see cref="VerifierLimit"/>) must pass it; past that size, where the verifier refuses valid
    /// buffers, the game's own structural check decides: the buffer must read through completely (every field,
    /// every element in bounds, no list longer than the game writes, every moment in range).</summary>
    internal static bool TryParse(byte[] bytes, string what, out Data.UserData view)
    {
        view = default;
        if (bytes.Length > MaxSaveBytes)
        {
            Log.Warning($"save: {what} is damaged: {bytes.Length} bytes, more than any save can be ({MaxSaveBytes})");
            return false;
        }
        // The generated VerifyUserData passes "" as the identifier, which the runtime refuses with an exception,
        // so the runtime verifier is called with none. It can throw; that counts as a refusal.
        if (bytes.Length <= VerifierLimit)
        {
            bool verified;
            try { verified = bytes.Length >= 4 && new Verifier(new ByteBuffer(bytes)).VerifyBuffer(null, false, Data.UserDataVerify.Verify); }
            catch (Exception) { verified = false; }
            if (!verified)
            {
                Log.Warning($"save: {what} is damaged: refused by the verifier");
                return false;
            }
        }
        try
        {
            if (bytes.Length < 4) throw new InvalidDataException("too short for a save buffer");
            view = Data.UserData.GetRootAsUserData(new ByteBuffer(bytes));
            ReadThrough(view);
        }
        catch (Exception e)
        {
            Log.Warning($"save: {what} is damaged: {e.GetType().Name}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Reads a whole buffer through and keeps nothing of it: it throws when any field is damaged (out of
    /// bounds, out of range, a list too long, a key stored twice) and leaves every live value as it was.</summary>
    internal static void ReadThrough(Data.UserData view) => SaveFields.CheckRoot(view);

    /// <summary>The save a file holds, without anything after or around it: the buffer built again from what it
    /// holds (for a save this game wrote, the same bytes). The fallback copy is made of it, so a padded file is
    /// never copied whole.</summary>
    internal static byte[] OwnBuffer(byte[] bytes)
    {
        try
        {
            var view = Data.UserData.GetRootAsUserData(new ByteBuffer(bytes));
            var scratch = new UserDataSystem(null, new UserDataLinks());
            SaveFields.ReadRoot(view, scratch);
            return scratch.BuildSave();
        }
        catch (Exception e)
        {
            Log.Warning($"save: the loaded save could not be built again, its file is kept as it is: {e.Message}");
            return bytes;
        }
    }

    /// <summary>Loads a buffer that <see cref="ReadThrough"/> accepted: every kept field into the live values (the
    /// record objects in place, so that screens subscribed to them stay connected), then selects the mode record and
    /// the stage.</summary>
    private void Connect(Data.UserData view)
    {
        ItemList.Clear();
        SaveFields.FellBack.Clear();
        SaveFields.ReadRoot(view, this);
        foreach (var field in SaveFields.FellBack.Distinct()) Log.Warning($"save: {field} is outside the calendar, loaded as its default");
        SaveFields.FellBack.Clear();
        ClampLoaded();
        if (UUID == 0) UUID = Guard(Links.GetUUID, 0L, "GetUUID");
        ChangeDataMode(LastMode == GameType.Event ? DataState.Event : DataState.Main);
        int stage = Stageidx.Value;
        try { mainData.StageData.SetStageIdx(stage); }
        catch (Exception e)
        {
            Stageidx.Value = stage;
            Log.Error($"save: selecting the loaded stage failed: {e.Message}");
        }
        Log.Debug("stagedata:" + stage);
    }

    private static T Guard<T>(Func<T> call, T fallback, string what)
    {
        try { return call(); }
        catch (Exception e)
        {
            Log.Error($"save: {what} failed: {e.Message}");
            return fallback;
        }
    }
}
