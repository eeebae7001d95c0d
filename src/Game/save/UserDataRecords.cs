using Kestavon.Foundation;
using Kestavon.Plugins;

namespace Kestavon.Save;

// The player's record objects. They live as long as the save system; a load overwrites their saved fields in
// place (as SaveFields declares them) so that screens subscribed to their observable values stay connected.

/// <summary>A mode record: the stage progress and the values kept per game mode.</summary>
public interface IUserDataMode
{
    DateTime LastLoginTime { get; set; }
    DateTime BoostEndTime { get; set; }
    StageData StageData { get; set; }
    ReactiveProperty<double> Mineral { get; set; }
    DateTime ResetDayTime { get; set; }
    int CardLevel { get; set; }
    int GachaCardCount { get; set; }
    ReactiveProperty<double> ArtifactStone { get; set; }
    List<ShopDailyItemData> ShopDailyItemDatas { get; set; }
    ReactiveProperty<int> ADSpeedUpTimeProperty { get; set; }
    int GameSpeedCount { get; set; }
    List<PackageRotateData> PackageRotateData { get; set; }
}

public class UserDataMain : IUserDataMode
{
    public UserDataMain(UserDataSystem owner) => StageData = new StageData(owner);

    public ReactiveProperty<double> Money { get => LazyObservable.Of(ref _lazyMoney, 0d); set => _lazyMoney = value; }
    private ReactiveProperty<double>? _lazyMoney;
    public DateTime LastLoginTime { get; set; } = DateTime.MinValue;
    public DateTime BoostEndTime { get; set; } = DateTime.MinValue;
    public StageData StageData { get; set; }
    public ReactiveProperty<double> Mineral { get => LazyObservable.Of(ref _lazyMineral, 0d); set => _lazyMineral = value; }
    private ReactiveProperty<double>? _lazyMineral;
    public DateTime ResetDayTime { get; set; } = DateTime.MinValue;
    public int CardLevel { get; set; } = 1;
    public int GachaCardCount { get; set; }
    public ReactiveProperty<double> ArtifactStone { get => LazyObservable.Of(ref _lazyArtifactStone, 0d); set => _lazyArtifactStone = value; }
    private ReactiveProperty<double>? _lazyArtifactStone;
    public List<ShopDailyItemData> ShopDailyItemDatas { get => _shopDailyItemDatas ??= new(); set => _shopDailyItemDatas = value; }
    private List<ShopDailyItemData>? _shopDailyItemDatas;
    public ReactiveProperty<int> ADSpeedUpTimeProperty { get => LazyObservable.Of(ref _lazyADSpeedUpTimeProperty, 0); set => _lazyADSpeedUpTimeProperty = value; }
    private ReactiveProperty<int>? _lazyADSpeedUpTimeProperty;
    public int GameSpeedCount { get; set; }
    public List<PackageRotateData> PackageRotateData { get => _packageRotateData ??= new(); set => _packageRotateData = value; }
    private List<PackageRotateData>? _packageRotateData;
}

public class UserDataEvent : UserDataMain
{
    public UserDataEvent(UserDataSystem owner) : base(owner) { }
}

public class UserDataTravel : UserDataMain
{
    public UserDataTravel(UserDataSystem owner) : base(owner) { }
}

/// <summary>Which mode record the save system's CurMode is.</summary>
public enum DataState
{
    None = 0,
    Main = 1,
    Event = 2,
    Travel = 3,
}

/// <summary>The stage progress of a mode record and the running battle's values.</summary>
public sealed class StageData
{
    private readonly UserDataSystem _owner;

    public StageData(UserDataSystem owner) => _owner = owner;

    public ReactiveProperty<int> SelectStageIdxProperty => _selectStageIdx.Observable;
    private LazyValue<int> _selectStageIdx = new(1);
    internal int SelectStageIdx { get => _selectStageIdx.Value; set => _selectStageIdx.Value = value; }
    public ReactiveProperty<int> WaveIdxProperty => LazyObservable.Of(ref _lazyWaveIdxProperty, 0);
    private ReactiveProperty<int>? _lazyWaveIdxProperty;
    public ReactiveProperty<bool> IsStartBattle => LazyObservable.Of(ref _lazyIsStartBattle, false);
    private ReactiveProperty<bool>? _lazyIsStartBattle;
    public int ExpRewardValue { get; set; }
    public int StageEnemyDeathCount { get; set; }

    /// <summary>Play time of the running stage, kept as a value record (the event record's while in an event).</summary>
    public int StagePlayTime
    {
        get => _owner.GetRecordValue(PlayTimeKey);
        set => _owner.SetRecordValue(PlayTimeKey, value);
    }

    private Config.RecordKeys PlayTimeKey =>
        _owner.Links.GetGameType() == GameType.Event ? Config.RecordKeys.EventStagePlayTime : Config.RecordKeys.StagePlayTime;

    /// <summary>Selects a stage: the record's and the save system's stage both become idx, the player level rises
    /// to at least that stage's number and content unlocks are refreshed. Requests no save.</summary>
    public void SetStageIdx(int idx)
    {
        SelectStageIdx = idx;
        _owner.StageidxValue = idx;
        _owner.Playerdata.UpdatePlayerLevelFromStageIndex();
        _owner.Links.RefreshContentsOpen();
    }

    /// <summary>Like <see cref="SetStageIdx"/> with 0 read as 1, leaving the player level alone.</summary>
    public void Init(int idx)
    {
        if (idx == 0) idx = 1;
        SelectStageIdxProperty.Value = idx;
        _owner.Stageidx.Value = idx;
        _owner.Links.RefreshContentsOpen();
    }

    /// <summary>Advances after a cleared stage: the next stage of the chapter, else stage 1 of the next chapter,
    /// and nothing at the last authored stage. Requests no save.</summary>
    public void NextStage()
    {
        int c = _owner.Chapteridx;
        int s = _owner.Stageidx.Value;
        var links = _owner.Links;
        if (links.HasBlockChapterStageInfo(c, s + 1))
        {
            _owner.CurMode.StageData.SetStageIdx(s + 1);
            if (c == 1) _owner.Analytics?.AllEvent(IngameEventType.None, string.Format("m_stage_clear_{0}", s));
            return;
        }
        var last = links.GetLastBlockChapterStageInfoChapter();
        if (last == null || c == last.Value) return;
        _owner.Chapteridx = c + 1;
        _owner.CurMode.StageData.SetStageIdx(1);
        _owner.Analytics?.AllEvent(IngameEventType.None, string.Format("m_chapter_clear_{0}", c));
    }

    /// <summary>The battle values back to their start.</summary>
    public void InGameDataClear()
    {
        WaveIdxProperty.Value = 1;
        ExpRewardValue = 0;
        StageEnemyDeathCount = 0;
    }
}

/// <summary>The player record.</summary>
public sealed class PlayerData
{
    private readonly UserDataSystem? _owner;

    public PlayerData(UserDataSystem? owner = null) => _owner = owner;

    public string Playername { get; set; } = "Player";
    public int Playerlevel { get; set; } = 1;
    public int Playerexp { get; set; }
    public ReactiveProperty<int> RemainingEnemyCountProperty => LazyObservable.Of(ref _lazyRemainingEnemyCountProperty, 0);
    private ReactiveProperty<int>? _lazyRemainingEnemyCountProperty;
    public ReactiveProperty<int> InGameExpProperty => LazyObservable.Of(ref _lazyInGameExpProperty, 0);
    private ReactiveProperty<int>? _lazyInGameExpProperty;
    public ReactiveProperty<int> InGameUpgradeCountProperty => LazyObservable.Of(ref _lazyInGameUpgradeCountProperty, 1);
    private ReactiveProperty<int>? _lazyInGameUpgradeCountProperty;

    /// <summary>The player level becomes at least the running number of the save's chapter and stage.</summary>
    public void UpdatePlayerLevelFromStageIndex()
    {
        if (_owner == null) return;
        SetPlayerLevel(_owner.Links.GetAbsoluteStageNumber(_owner.Chapteridx, _owner.StageidxValue));
    }

    /// <summary>Raises the player level to <paramref name="level"/>; never lowers it.</summary>
    public void SetPlayerLevel(int level) => Playerlevel = Math.Max(Playerlevel, level);

    /// <summary>The battle values back to their start.</summary>
    public void StageClear()
    {
        RemainingEnemyCountProperty.Value = 0;
        InGameExpProperty.Value = 0;
        InGameUpgradeCountProperty.Value = 1;
    }

}

public sealed class EnergyData
{
    public DateTime Energymaxtime { get; set; } = DateTime.MinValue;
    /// <summary>Seconds left of the unlimited-energy window (not saved).</summary>
    public ReactiveProperty<int> EnergyMaxPropertyTime => LazyObservable.Of(ref _lazyEnergyMaxPropertyTime, 0);
    private ReactiveProperty<int>? _lazyEnergyMaxPropertyTime;

}

public sealed class GoldGrabData
{
    public DateTime Laststarttime { get; set; } = DateTime.MinValue;
    public int Currentbet { get; set; }
    public int Points { get; set; }
    public ReactiveProperty<int> Opponentpoints => _opponentpoints.Observable;
    private LazyValue<int> _opponentpoints;
    internal int OpponentpointsValue { get => _opponentpoints.Value; set => _opponentpoints.Value = value; }
    public int Opponentlevel { get; set; }
    public int Opponentindex { get; set; }
    public DateTime Lastopponentpointtime { get; set; } = DateTime.MinValue;
    public int Trycount { get; set; }

}

/// <summary>The pass record of the save (the design table's row class has the name of the stored table).</summary>
public sealed class PassRecordData
{
    public int Passorder { get; set; }
    public int Passkeyitem { get; set; }
    public DateTime Passtime { get; set; } = DateTime.MinValue;
    public ReactiveProperty<bool> Premiumpassproperty => _premiumpass.Observable;
    private LazyValue<bool> _premiumpass;
    internal bool PremiumpassValue { get => _premiumpass.Value; set => _premiumpass.Value = value; }
    public int Killenemycount { get; set; }
    public ReactiveCollection<int> Baserewardcheckorders { get; } = new();
    public ReactiveCollection<int> Premiumrewardcheckorders { get; } = new();
    /// <summary>Seconds left of the pass period (not saved).</summary>
    public ReactiveProperty<int> RemainPassTimeProperty => LazyObservable.Of(ref _lazyRemainPassTimeProperty, 0);
    private ReactiveProperty<int>? _lazyRemainPassTimeProperty;

}

public sealed class SlotMachineData
{
    public bool IsSkip { get; set; }
    public int BettingRateIndex { get; set; }
    public int Seed { get; set; }
    public DateTime LastSpinTime { get; set; } = DateTime.MinValue;

}

public sealed class StarterPackageData
{
    public ReactiveProperty<bool> Isbuy => _isbuy.Observable;
    private LazyValue<bool> _isbuy;
    internal bool IsbuyValue { get => _isbuy.Value; set => _isbuy.Value = value; }
    public DateTime Starterpackbuytime { get; set; } = DateTime.MinValue;
    /// <summary>Seconds to the next daily claim (not saved).</summary>
    public ReactiveProperty<int> PackageTimeProperty => LazyObservable.Of(ref _lazyPackageTimeProperty, 0);
    private ReactiveProperty<int>? _lazyPackageTimeProperty;

}

public sealed class StatData
{
    public int Killcount { get; set; }
    public int Blockcount { get; set; }
    public int Skillusecount { get; set; }
    public int Coinusecount { get; set; }
    public int Gameplaycount { get; set; }
    public int Maxwinstreak { get; set; }
    public int Towerracewincount { get; set; }
    public int Goldgrabwincount { get; set; }

}

public enum TowerRaceState
{
    None = 0,
    Start = 1,
    Reward = 2,
    End = 3,
}

public sealed class TowerRaceData
{
    public int Wincount { get; set; }
    public List<RacerData> Racerdatas { get; } = new();
    public DateTime Lastloginracetime { get; set; } = DateTime.MinValue;
    /// <summary>Whether this race's result (its "m_rank" and, for a win, the won-races count) is already recorded.</summary>
    public bool Resultrecorded { get; set; }
    /// <summary>Whether this race's reward is already claimed.</summary>
    public bool Rewardclaimed { get; set; }
    public ReactiveProperty<TowerRaceState> TowerRaceStateProperty => LazyObservable.Of(ref _lazyTowerRaceStateProperty, TowerRaceState.None);
    private ReactiveProperty<TowerRaceState>? _lazyTowerRaceStateProperty;

}

public sealed class RacerData
{
    public int Raceridx { get; set; }
    public ReactiveProperty<int> Wincount => LazyObservable.Of(ref LazyObservable.Pair(ref _observed).First, _wincount);
    internal int WincountValue { get => LazyObservable.Get(_observed?.First, _wincount); set => LazyObservable.Set(_observed?.First, ref _wincount, value); }
    public int Winsecondtime { get; set; }
    public int Racernameidx { get; set; }
    public ReactiveProperty<int> Rank => LazyObservable.Of(ref LazyObservable.Pair(ref _observed).Second, 0);
    public int WinDelTime { get; set; }
    /// <summary>Wincount's and Rank's observables.</summary>
    private ObservablePair<int, int>? _observed;
    private int _wincount;
}

public sealed class TrainingDataGroup
{
    public int Level { get; set; } = 1;
    public List<TrainingData> Trainingdatas { get; } = new();

}

public sealed class TrainingData
{
    public int Trainingorder { get; set; } = 1;
    public ReactiveProperty<bool> Isupgradeproperty => LazyObservable.Of(ref LazyObservable.Pair(ref _observed).First, _isupgrade);
    public ReactiveProperty<bool> Specialisupgradeproperty => LazyObservable.Of(ref LazyObservable.Pair(ref _observed).Second, _specialIsupgrade);
    internal bool IsupgradeValue { get => LazyObservable.Get(_observed?.First, _isupgrade); set => LazyObservable.Set(_observed?.First, ref _isupgrade, value); }
    internal bool SpecialIsupgradeValue { get => LazyObservable.Get(_observed?.Second, _specialIsupgrade); set => LazyObservable.Set(_observed?.Second, ref _specialIsupgrade, value); }
    /// <summary>Isupgradeproperty's and Specialisupgradeproperty's observables.</summary>
    private ObservablePair<bool, bool>? _observed;
    private bool _isupgrade, _specialIsupgrade;
    public int Traininglevel { get; set; } = 1;
}

public sealed class TreasureHunterData
{
    public DateTime Laststarttime { get; set; } = DateTime.MinValue;
    public int Currentwin { get; set; }
    public int Currentpoint { get; set; }
    public List<int> Claimedrewards { get; } = new();

}

/// <summary>The training buy-order record; written into every save and never read back.</summary>
public sealed class NewTrainingData
{
    public ReactiveProperty<int> Buytrainingorder => LazyObservable.Of(ref _lazyBuytrainingorder, 0);
    private ReactiveProperty<int>? _lazyBuytrainingorder;
}

/// <summary>An owned weapon block.</summary>
public sealed class BlockData
{
    public int Blockidx { get; set; }
    public int Weapontype { get; set; }
    public ReactiveProperty<int> Weaponupgradeexp => LazyObservable.Of(ref LazyObservable.Pair(ref _observed).First, _weaponupgradeexp);
    internal int WeaponupgradeexpValue { get => LazyObservable.Get(_observed?.First, _weaponupgradeexp); set => LazyObservable.Set(_observed?.First, ref _weaponupgradeexp, value); }
    public int Blockratelevel { get; set; }
    public ReactiveProperty<int> Blockupgradelevel => LazyObservable.Of(ref LazyObservable.Pair(ref _observed).Second, _blockupgradelevel);
    internal int BlockupgradelevelValue { get => LazyObservable.Get(_observed?.Second, _blockupgradelevel); set => LazyObservable.Set(_observed?.Second, ref _blockupgradelevel, value); }
    /// <summary>Weaponupgradeexp's and Blockupgradelevel's observables.</summary>
    private ObservablePair<int, int>? _observed;
    private int _weaponupgradeexp, _blockupgradelevel;
    /// <summary>Not saved.</summary>
    public int Blockupgradecount { get; set; } = 1;
    /// <summary>Not saved.</summary>
    public int BlockUpgradeGroupLevel { get; set; } = 1;
}

/// <summary>An owned card. The saved fields follow the observable mirrors the screens change.</summary>
public sealed class CardData
{
    public CardData(int cardidx, int level, int cardcount)
    {
        Cardidx = cardidx;
        _level = level;
        _cardcount = cardcount;
    }

    public int Cardidx { get; set; }
    /// <summary>The level's current value (<see cref="LevelProperty"/>'s; setting it tells the subscribers).</summary>
    public int Level { get => LazyObservable.Get(_observed?.First, _level); set => LazyObservable.Set(_observed?.First, ref _level, value); }
    /// <summary>The count's current value (<see cref="CardCountProperty"/>'s).</summary>
    public int Cardcount { get => LazyObservable.Get(_observed?.Second, _cardcount); set => LazyObservable.Set(_observed?.Second, ref _cardcount, value); }
    public ReactiveProperty<int> LevelProperty => LazyObservable.Of(ref LazyObservable.Pair(ref _observed).First, _level);
    public ReactiveProperty<int> CardCountProperty => LazyObservable.Of(ref LazyObservable.Pair(ref _observed).Second, _cardcount);
    /// <summary>LevelProperty's and CardCountProperty's observables.</summary>
    private ObservablePair<int, int>? _observed;
    private int _level, _cardcount;
}

#pragma warning disable CS8981 // the record keeps the all-lower-case name it is stored under
/// <summary>A battle-skill or passive-skill item and how many the player holds.</summary>
public sealed class skillidata
{
    public skillidata() { }
    public skillidata(int skillidx, int count = 0)
    {
        Skillidx = skillidx;
        _count = count;
    }

    public int Skillidx { get; set; }
    public ReactiveProperty<int> Count => LazyObservable.Of(ref _countProperty, _count);
    internal int CountValue { get => LazyObservable.Get(_countProperty, _count); set => LazyObservable.Set(Volatile.Read(ref _countProperty), ref _count, value); }
    private ReactiveProperty<int>? _countProperty;
    private int _count;
}
#pragma warning restore CS8981

/// <summary>A weapon block's level as raised by slot-machine chips.</summary>
public sealed class BlockLevelData
{
    public BlockLevelData() { }
    public BlockLevelData(int blockidx, int level, int chips, long totalChips)
    {
        Blockidx = blockidx;
        Level = level;
        Chips = chips;
        TotalChips = totalChips;
    }

    public int Blockidx { get; set; }
    public int Level { get; set; } = 1;
    public int Chips { get; set; }
    public long TotalChips { get; set; }

    public BlockLevelData Copy() => new(Blockidx, Level, Chips, TotalChips);
}

public sealed class ItemData
{
    public ItemData(int itemIdx, int itemCount)
    {
        ItemIdx = itemIdx;
        ItemCount = itemCount;
        CountProperty = new ReactiveProperty<int>(itemCount);
        CountProperty.Subscribe(this, static (v, self) => self.ItemCount = v);
    }

    public int ItemIdx { get; set; }
    public int ItemCount { get; set; }
    public ReactiveProperty<int> CountProperty { get; }

    public void AddCount(int n) => CountProperty.Value += n;
    public ItemData Clone() => new(ItemIdx, ItemCount);
}

public sealed class ShopDailyItemData
{
    public ShopDailyItemData(int itemIdx, bool isBuy)
    {
        ItemIdx = itemIdx;
        IsBuy = isBuy;
    }

    public int ItemIdx { get; set; }
    public bool IsBuy { get; set; }
}

public sealed class PackageRotateData
{
    public PackageRotateData(int packageIdx, long endTimeTicks, int charIdx)
    {
        PackageIdx = packageIdx;
        EndTime = new DateTime(endTimeTicks);
        CharIdx = charIdx;
    }

    public int PackageIdx { get; set; }
    public DateTime EndTime { get; set; }
    public int CharIdx { get; set; }
}
