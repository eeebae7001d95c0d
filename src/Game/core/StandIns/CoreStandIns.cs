using Kestavon.Engine;

namespace Kestavon;

// What the daily reset, the lobby action queue and the reward grant read of later systems, as stand-ins with
// settable answers; each system replaces its part.

public partial class ContentsOpenSystem
{
    public enum ContentsOpenType
    {
        Energy = 1, AttendanceReward = 2, Race = 3, NoAds = 4, GoldGrab = 5, TreasureHunter = 6,
        PopupCharacterReward = 7, PopupReview = 8, CardUpgrade = 9, StarterPackage = 10, Freecash = 11, Pass = 12,
    }

    /// <summary>The contents counted as open (stand-in).</summary>
    public HashSet<ContentsOpenType> Opened { get; } = new();

    public bool ContentsOpenCheck(ContentsOpenType type) => Opened.Contains(type);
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

public partial class SkillSystem
{
    public skillidata? GetSkillData(int idx) => GameRoot.Instance.UserData.Skilldatas.FirstOrDefault(s => s.Skillidx == idx);

    public void AddSkill(int idx, int count)
    {
        var s = GetSkillData(idx);
        if (s == null) GameRoot.Instance.UserData.Skilldatas.Add(new skillidata(idx, count));
        else s.Count.Value += count;
    }

    public void AddPassiveSkill(int idx, int count)
    {
        var list = GameRoot.Instance.UserData.Passiveskilldatas;
        var s = list.FirstOrDefault(p => p.Skillidx == idx);
        if (s == null) list.Add(new skillidata(idx, count));
        else s.Count.Value += count;
    }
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
