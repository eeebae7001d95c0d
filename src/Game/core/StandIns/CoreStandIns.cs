using Kestavon.Engine;

namespace Kestavon;

// What the daily reset, the lobby action queue and the reward grant read of later systems, as stand-ins with
// settable answers; each system replaces its part.

public partial class AttendanceSystem
{
    public bool RewardDue { get; set; }
    public int FirstStartChecks { get; private set; }
    public void FirstStartCheck() => FirstStartChecks++;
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
    public void CheckState(bool force) { }
}

public partial class TreasureHunterSystem
{
    public bool StateChanged { get; set; }
    public bool IsMaxLevel { get; set; }
    public List<int> MultiplierSteps { get; } = new() { 1, 2, 3, 5 };
    public int previousData_multiplierIndex { get; set; }
    public void SyncPrevData() { }
}

public partial class SkillSystem
{
    private static UserDataSystem User => GameRoot.Instance.UserData;

    public skillidata? GetSkillData(int idx) => User.Skilldatas.FirstOrDefault(s => s.Skillidx == idx);

    public skillidata? GetPassiveSkillData(int idx) => User.Passiveskilldatas.FirstOrDefault(s => s.Skillidx == idx);

    /// <summary>Adds battle-skill items (the count may be negative), creating the record when missing; requests a
    /// deferred save.</summary>
    public void AddSkill(int idx, int count)
    {
        var s = GetSkillData(idx);
        if (s == null) User.Skilldatas.Add(new skillidata(idx, count));
        else s.Count.Value += count;
        User.Save(false);
    }

    /// <summary>The passive item's description with its value.</summary>
    public string GetPassiveSkillDesc(int idx)
    {
        var row = Tables.Get<PassiveSkillInfo>()?.GetData(idx);
        return row == null ? string.Empty : LocalizeExtention.GetFormat(row.desc, row.value);
    }

    /// <summary>The same for passive-skill items.</summary>
    public void AddPassiveSkill(int idx, int count)
    {
        var s = GetPassiveSkillData(idx);
        if (s == null) User.Passiveskilldatas.Add(new skillidata(idx, count));
        else s.Count.Value += count;
        User.Save(false);
    }
}
