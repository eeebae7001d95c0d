using Kestavon.Engine;

namespace Kestavon;

// What the daily reset, the lobby action queue and the reward grant read of later systems, as stand-ins with
// settable answers; each system replaces its part.

public partial class ContentsOpenSystem
{
    public enum ContentsOpenType
    {
        CardUpgrade = 1, TrainingRoomOpen = 2, InGameAddBlockAd = 3, SwapBlock = 4, AddBouceBall = 5, PopupRewardReroll = 6,
        BlockOpen = 7, ShopOpen = 8, RevivalOpen = 9, PackageOpen_10001 = 10, InterstitialAdsOpen = 11, PopupReview = 12,
        LuckyChoice = 13, AdPass = 14, Energy = 15, PopupCharacterReward = 16, PopupBeforeBattleSkill = 17, NoAds = 18,
        LuckySpin = 19, Pass = 20, Race = 21, RestoreSkill = 22, GoldGrab = 23, StarterPackage = 24, CrossPromotion = 25,
        TreasureHunter = 26, AttendanceReward = 27, AttendanceAdReward = 28, Freecash = 29, LevelUpRewardLegendary = 30,
        LevelUpRewardReceiveAll = 31, SlotMachine = 32,
    }

    /// <summary>The contents counted as open (stand-in).</summary>
    public HashSet<ContentsOpenType> Opened { get; } = new();

    public bool ContentsOpenCheck(ContentsOpenType type) => Opened.Contains(type);

    /// <summary>Runs the callbacks of contents that opened (none wait in the stand-in).</summary>
    public void RefreshContentsOpen() { }
}

public partial class AttendanceSystem
{
    public bool RewardDue { get; set; }
    public bool IsAttendanceRewardCheck() => RewardDue;
}

public partial class TowerRaceSystem
{
    public int EndRaceEnemyChecks { get; private set; }
    public int RaceRewardChecks { get; private set; }
    public void EndRaceEnemyCheck() => EndRaceEnemyChecks++;
    public void RaceRewardCheck() => RaceRewardChecks++;

    public TowerRaceState State => GameRoot.Instance.UserData.Towerracedata.TowerRaceStateProperty.Value;

    public bool TowerStartPopupOpenCheck() =>
        GameRoot.Instance.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.Race) && State == TowerRaceState.None;
}

public partial class GoldGrabSystem
{
    public enum GoldGrabState { None, Started, Finish }
    public GoldGrabState State { get; set; }
    public void CheckState(bool force) { _ = force; }
}

public partial class TreasureHunterSystem
{
    public bool StateChanged { get; set; }
    public bool IsMaxLevel { get; set; }
    public List<int> MultiplierSteps { get; } = new() { 1, 2, 3, 5 };
    public int previousData_multiplierIndex { get; set; }
    public void SyncPrevData() { }
}

public partial class EnergySystem
{
    public int MaxCount { get; set; } = 30;
    public int GetEnergyMaxCount() => MaxCount;
    public List<int> EnergyMaxTimes { get; } = new();
    public void AddEnergyMaxTime(int duration) => EnergyMaxTimes.Add(duration);
}

public partial class BlockSystem
{
    /// <summary>The block index the advert unlock offers; 0 for none (stand-in).</summary>
    public int AdBlockOffer { get; set; }
    public int CheckAddAdBlock() => AdBlockOffer;

    public BlockData? FindBlockData(int blockidx) =>
        GameRoot.Instance.UserData.Blockdata.FirstOrDefault(b => b.Blockidx == blockidx);
}

public partial class TutorialSystem
{
    /// <summary>Keys of the tutorials counted as started (stand-in).</summary>
    public HashSet<string> Cleared { get; } = new();
    public Action? OnActiveTutoEnd { get; set; }
    public List<string> Started { get; } = new();

    public bool IsClearTuto(string key) => Cleared.Contains(key);

    public void StartTutorial(string key, bool force)
    {
        _ = force;
        Started.Add(key);
        Cleared.Add(key);
    }
}
