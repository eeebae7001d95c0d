using Google.FlatBuffers;
using Kestavon.Engine;
using FB = Kestavon.Data;

namespace Kestavon;

public sealed partial class UserDataSystem
{
    private enum SaveResult { Written, Blocked, Failed }

    /// <summary>Root-table steps the per-table builders queue while a save is built; run once per save.</summary>
    private readonly List<Action<FlatBufferBuilder>> cb_SaveAddDatas = new();

    /// <summary>The bytes "Master.dat" holds as far as this run knows them to be good (loaded or written).</summary>
    private byte[]? _lastGoodBytes;
    private bool _restoreSlotAdopted;

    /// <summary>Number of successful writes of the save file in this run.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Asks for a save: true writes "Master.dat" at once, false marks a deferred save that
    /// <see cref="Update"/> writes once more than <see cref="saveWaitStandardTime"/> seconds have passed.
    /// A request while one is pending changes nothing. An immediate write that fails stays pending.</summary>
    public void Save(bool immediately)
    {
        if (!immediately)
        {
            saving = true;
            return;
        }
        if (WriteSaveFile() == SaveResult.Failed) saving = true;
    }

    /// <summary>Builds the save and writes it at once; true when "Master.dat" now holds it.</summary>
    public bool SaveFile() => WriteSaveFile() == SaveResult.Written;

    /// <summary>The per-frame save step: once a deferred save has waited more than the standard time it is written.
    /// The wait runs on game time, and on real time while the time scale is 0 (a popup that stops the game still
    /// saves). A write that fails stays pending and is tried again after another wait.</summary>
    public void Update()
    {
        if (!saving) return;
        if (deltaTime > saveWaitStandardTime)
        {
            saving = false;
            deltaTime = 0;
            if (WriteSaveFile() == SaveResult.Failed) saving = true;
            return;
        }
        var t = World.Current.Time;
        deltaTime += t.TimeScale > 0 ? t.DeltaTime : t.UnscaledDeltaTime;
    }

    /// <summary>Writes a pending deferred save now (quit, window closed, pause, focus lost).</summary>
    public void FlushPendingSave()
    {
        if (!saving) return;
        saving = false;
        deltaTime = 0;
        if (WriteSaveFile() == SaveResult.Failed) saving = true;
    }

    public void OnApplicationQuit() => FlushPendingSave();

    public void OnApplicationPause(bool paused)
    {
        if (paused) FlushPendingSave();
    }

    public void OnApplicationFocus(bool focused)
    {
        if (!focused) FlushPendingSave();
    }

    private SaveResult WriteSaveFile()
    {
        if (!isSafeData) return SaveResult.Blocked;
        byte[] bytes;
        try
        {
            bytes = BuildSave();
        }
        catch (Exception e)
        {
            Log.Error("Failed Save File  = " + e.Message);
            return SaveResult.Failed;
        }
        flatBufferUserData = FB.UserData.GetRootAsUserData(new ByteBuffer(bytes));

        try
        {
            KeepPreviousSave();
            Folder.WriteAllBytes(dataFileName, bytes);
        }
        catch (Exception e)
        {
            Log.Error("Failed Save File  = " + e.Message);
            return SaveResult.Failed;
        }
        _lastGoodBytes = bytes;
        WriteCount++;
        if (_restoreSlotAdopted)
        {
            try
            {
                Folder.Delete(RestoreSlotName);
                _restoreSlotAdopted = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"save: the adopted restore slot could not be removed: {e.Message}");
            }
        }
        return SaveResult.Written;
    }

    /// <summary>Before "Master.dat" is replaced, its good content becomes the fallback copy. A file whose content
    /// this run has not seen is checked first; one that does not read is set aside rather than overwritten.</summary>
    private void KeepPreviousSave()
    {
        if (_lastGoodBytes == null && Folder.Exists(dataFileName))
        {
            var old = Folder.ReadAllBytes(dataFileName);
            if (TryParse(old, dataFileName, out _)) _lastGoodBytes = old;
            else if (!SetAside(dataFileName, "damaged")) throw new IOException("a damaged save could not be set aside");
        }
        if (_lastGoodBytes == null) return;
        try { Folder.WriteAllBytes(FallbackName, _lastGoodBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"save: the fallback copy was not written: {e.Message}");
        }
    }

    /// <summary>Builds the whole player state as one finished buffer (no identifier, no size prefix).</summary>
    internal byte[] BuildSave()
    {
        // Starting at the last save's size (or the last loaded one's) the builder rarely has to grow.
        int start = Math.Max(MinBuilderBytes, _lastBuiltBytes > 0 ? _lastBuiltBytes + _lastBuiltBytes / 8 : _lastGoodBytes?.Length ?? 0);
        var b = new FlatBufferBuilder(start);
        var buyIds = b.CreateString(string.Join(";", BuyInappIds));

        var language = b.CreateString(Language.ToString());
        var options = FB.OptionData.CreateOptionData(b, language, Bgm, Effect, SlowGraphic, Vib, SubscribeOrder, AutoFelling);

        var recordCount = RecordVector(b, RecordCount);
        var recordValue = RecordVector(b, RecordValue);

        SetSaveDatas(b);

        var tutorial = default(VectorOffset);
        if (Tutorial.Count > 0)
        {
            var keys = new StringOffset[Tutorial.Count];
            for (int i = 0; i < keys.Length; i++) keys[i] = b.CreateString(Tutorial[i]);
            tutorial = FB.UserData.CreateTutorialVector(b, keys);
        }

        FB.UserData.StartUserData(b);
        foreach (var step in cb_SaveAddDatas) step(b);
        cb_SaveAddDatas.Clear();
        FB.UserData.AddCash(b, Cash.Value);
        FB.UserData.AddMoney(b, mainData.Money.Value);
        FB.UserData.AddStageidx(b, Stageidx.Value);
        FB.UserData.AddLastlogintime(b, mainData.LastLoginTime.Ticks);
        FB.UserData.AddOptiondata(b, options);
        if (recordCount.Value != 0) FB.UserData.AddRecordcount(b, recordCount);
        if (recordValue.Value != 0) FB.UserData.AddRecordvalue(b, recordValue);
        FB.UserData.AddUuid(b, UUID);
        FB.UserData.AddGamestarttime(b, FirstStartTime.Ticks);
        FB.UserData.AddAbtestvalue(b, ABTestValue);
        FB.UserData.AddBuyinappids(b, buyIds);
        if (tutorial.Value != 0) FB.UserData.AddTutorial(b, tutorial);
        FB.UserData.AddUpgradegoldcoin(b, SilverCoin.Value);
        FB.UserData.AddChapteridx(b, Chapteridx);
        FB.UserData.AddResetdaytime(b, mainData.ResetDayTime.Ticks);
        FB.UserData.AddCardcount(b, mainData.GachaCardCount);
        FB.UserData.AddCardlevel(b, mainData.CardLevel);
        FB.UserData.AddJellycoin(b, JellyCoin.Value);
        FB.UserData.AddNewtrainingdatabuyorder(b, Newtrainingdatabuyorder.Value);
        FB.UserData.AddAdpassresettime(b, Adpassresettime);
        FB.UserData.AddAdpassidx(b, Adpassidx);
        FB.UserData.AddEnergy(b, Energy.Value);
        FB.UserData.AddLastenergylosstime(b, Lastenergylosstime);
        FB.UserData.AddAdvipticket(b, VipTicket.Value);
        FB.UserData.AddAttendancetime(b, Attendancetime.Ticks);
        var root = FB.UserData.EndUserData(b);
        b.Finish(root.Value);
        var bytes = b.SizedByteArray();
        _lastBuiltBytes = bytes.Length;
        return bytes;
    }

    /// <summary>The builder's first buffer when no save was built yet: a new player's save is about this size.</summary>
    private const int MinBuilderBytes = 1024;
    private int _lastBuiltBytes;

    private static VectorOffset RecordVector(FlatBufferBuilder b, OrderedDictionary<string, int> map)
    {
        if (map.Count == 0) return default;
        var items = new Offset<FB.RecordCount>[map.Count];
        int i = 0;
        foreach (var kv in map)
        {
            var key = b.CreateString(kv.Key);
            items[i++] = FB.RecordCount.CreateRecordCount(b, key, kv.Value);
        }
        return FB.UserData.CreateRecordcountVector(b, items);
    }

    private void Queue(Action<FlatBufferBuilder> step) => cb_SaveAddDatas.Add(step);

    private void SetSaveDatas(FlatBufferBuilder b)
    {
        SaveData_TreasureHunterData(b);
        SaveData_StatData(b);
        SaveData_StarterPackageData(b);
        SaveData_EnergyData(b);
        SaveData_GoldGrabData(b);
        SaveData_TowerRaceData(b);
        SaveData_PassInfoData(b);
        SaveData_NewTrainingData(b);
        SaveData_CardData(b);
        SaveData_skillidata(b);
        SaveData_BlockData(b);
        SaveData_PlayerData(b);
        SaveData_TrainingDataGroup(b);
        SaveData_SlotMachineData(b);
    }

    private void SaveData_TreasureHunterData(FlatBufferBuilder b)
    {
        var t = Treasurehunturedata;
        var claimed = t.Claimedrewards.Count > 0 ? FB.TreasureHunterData.CreateClaimedrewardsVector(b, t.Claimedrewards.ToArray()) : default;
        var o = FB.TreasureHunterData.CreateTreasureHunterData(b, t.Laststarttime.Ticks, t.Currentwin, t.Currentpoint, claimed);
        Queue(x => FB.UserData.AddTreasurehunturedata(x, o));
    }

    private void SaveData_StatData(FlatBufferBuilder b)
    {
        var s = Statdata;
        var o = FB.StatData.CreateStatData(b, s.Killcount, s.Blockcount, s.Skillusecount, s.Coinusecount, s.Gameplaycount,
            s.Maxwinstreak, s.Towerracewincount, s.Goldgrabwincount);
        Queue(x => FB.UserData.AddStatdata(x, o));
    }

    private void SaveData_StarterPackageData(FlatBufferBuilder b)
    {
        var o = FB.StarterPackageData.CreateStarterPackageData(b, Starterpackdata.Isbuy.Value, Starterpackdata.Starterpackbuytime.Ticks);
        Queue(x => FB.UserData.AddStarterpackdata(x, o));
    }

    private void SaveData_EnergyData(FlatBufferBuilder b)
    {
        var o = FB.EnergyData.CreateEnergyData(b, Energydata.Energymaxtime.Ticks);
        Queue(x => FB.UserData.AddEnergydata(x, o));
    }

    private void SaveData_GoldGrabData(FlatBufferBuilder b)
    {
        var g = Goldgrabdata;
        var o = FB.GoldGrabData.CreateGoldGrabData(b, g.Laststarttime.Ticks, g.Currentbet, g.Points, g.Opponentpoints.Value,
            g.Opponentlevel, g.Opponentindex, g.Lastopponentpointtime.Ticks, g.Trycount);
        Queue(x => FB.UserData.AddGoldgrabdata(x, o));
    }

    private void SaveData_TowerRaceData(FlatBufferBuilder b)
    {
        var t = Towerracedata;
        var racers = default(VectorOffset);
        if (t.Racerdatas.Count > 0)
        {
            var items = new Offset<FB.RacerData>[t.Racerdatas.Count];
            for (int i = 0; i < items.Length; i++)
            {
                var r = t.Racerdatas[i];
                items[i] = FB.RacerData.CreateRacerData(b, r.Raceridx, r.Wincount.Value, r.Winsecondtime, r.Racernameidx);
            }
            racers = FB.TowerRaceData.CreateRacerdatasVector(b, items);
        }
        var o = FB.TowerRaceData.CreateTowerRaceData(b, t.Wincount, racers, t.Lastloginracetime.Ticks);
        Queue(x => FB.UserData.AddTowerracedata(x, o));
    }

    private void SaveData_PassInfoData(FlatBufferBuilder b)
    {
        var p = Passinfodata;
        var baseOrders = p.Baserewardcheckorders.Count > 0 ? FB.PassInfoData.CreateBaserewardcheckordersVector(b, p.Baserewardcheckorders.ToArray()) : default;
        var premiumOrders = p.Premiumrewardcheckorders.Count > 0 ? FB.PassInfoData.CreatePremiumrewardcheckordersVector(b, p.Premiumrewardcheckorders.ToArray()) : default;
        var o = FB.PassInfoData.CreatePassInfoData(b, p.Passorder, p.Passkeyitem, p.Passtime.Ticks, p.Premiumpassproperty.Value,
            p.Killenemycount, baseOrders, premiumOrders);
        Queue(x => FB.UserData.AddPassinfodata(x, o));
    }

    private void SaveData_NewTrainingData(FlatBufferBuilder b) =>
        FB.NewTrainingData.CreateNewTrainingData(b, Newtrainingdata.Buytrainingorder.Value);

    private void SaveData_CardData(FlatBufferBuilder b)
    {
        if (Carddatas.Count == 0) return;
        var items = new Offset<FB.CardData>[Carddatas.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var c = Carddatas[i];
            items[i] = FB.CardData.CreateCardData(b, c.Cardidx, c.Level, c.Cardcount);
        }
        var v = FB.UserData.CreateCarddatasVector(b, items);
        Queue(x => FB.UserData.AddCarddatas(x, v));
    }

    private void SaveData_skillidata(FlatBufferBuilder b)
    {
        var passive = SkillVector(b, Passiveskilldatas);
        if (passive.Value != 0) Queue(x => FB.UserData.AddPassiveskilldatas(x, passive));
        var skills = SkillVector(b, Skilldatas);
        if (skills.Value != 0) Queue(x => FB.UserData.AddSkilldatas(x, skills));
    }

    private static VectorOffset SkillVector(FlatBufferBuilder b, List<skillidata> list)
    {
        if (list.Count == 0) return default;
        var items = new Offset<FB.skillidata>[list.Count];
        for (int i = 0; i < items.Length; i++) items[i] = FB.skillidata.Createskillidata(b, list[i].Skillidx, list[i].Count.Value);
        return FB.UserData.CreateSkilldatasVector(b, items);
    }

    private void SaveData_BlockData(FlatBufferBuilder b)
    {
        if (Blockdata.Count == 0) return;
        var items = new Offset<FB.BlockData>[Blockdata.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var d = Blockdata[i];
            items[i] = FB.BlockData.CreateBlockData(b, d.Blockidx, d.Weapontype, d.Weaponupgradeexp.Value, d.Blockratelevel, d.Blockupgradelevel.Value);
        }
        var v = FB.UserData.CreateBlockdataVector(b, items);
        Queue(x => FB.UserData.AddBlockdata(x, v));
    }

    private void SaveData_PlayerData(FlatBufferBuilder b)
    {
        var p = Playerdata;
        var name = b.CreateString(p.Playername ?? string.Empty);
        var o = FB.PlayerData.CreatePlayerData(b, p.Playerlevel, p.Playerexp, name);
        Queue(x => FB.UserData.AddPlayerdata(x, o));
    }

    private void SaveData_TrainingDataGroup(FlatBufferBuilder b)
    {
        var g = Trainingdatagroup;
        var lines = default(VectorOffset);
        if (g.Trainingdatas.Count > 0)
        {
            var items = new Offset<FB.TrainingData>[g.Trainingdatas.Count];
            for (int i = 0; i < items.Length; i++)
            {
                var t = g.Trainingdatas[i];
                items[i] = FB.TrainingData.CreateTrainingData(b, t.Trainingorder, t.Isupgradeproperty.Value, t.Specialisupgradeproperty.Value, t.Traininglevel);
            }
            lines = FB.TrainingDataGroup.CreateTrainingdatasVector(b, items);
        }
        var o = FB.TrainingDataGroup.CreateTrainingDataGroup(b, g.Level, lines);
        Queue(x => FB.UserData.AddTrainingdatagroup(x, o));
    }

    private void SaveData_SlotMachineData(FlatBufferBuilder b)
    {
        var s = SlotMachineData;
        var o = FB.SlotMachineData.CreateSlotMachineData(b, s.IsSkip, s.BettingRateIndex, s.Seed, s.LastSpinTime.Ticks);
        Queue(x => FB.UserData.AddSlotmachinedata(x, o));
        if (BlockLevelData.Count == 0) return;
        var items = new Offset<FB.BlockLevelData>[BlockLevelData.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var l = BlockLevelData[i];
            items[i] = FB.BlockLevelData.CreateBlockLevelData(b, l.Blockidx, l.Level, l.Chips, l.TotalChips);
        }
        var v = FB.UserData.CreateBlockleveldatasVector(b, items);
        Queue(x => FB.UserData.AddBlockleveldatas(x, v));
    }
}
