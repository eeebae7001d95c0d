using Kestavon.Engine;

namespace Kestavon;

// What the daily reset, the lobby action queue and the reward grant read of later systems, as stand-ins with
// settable answers; each system replaces its part.

public partial class ContentsOpenSystem
{
    public enum ContentsOpenType
    {
        CardUpgrade = 1, TrainingRoomOpen = 2, BlockOpen = 7, ShopOpen = 8, PopupReview = 12, Energy = 15,
        PopupCharacterReward = 16, PopupBeforeBattleSkill = 17, NoAds = 18, LuckySpin = 19, Pass = 20, Race = 21,
        GoldGrab = 23, StarterPackage = 24, TreasureHunter = 26, AttendanceReward = 27, Freecash = 29, SlotMachine = 32,
    }

    /// <summary>The contents counted as open (stand-in).</summary>
    public HashSet<ContentsOpenType> Opened { get; } = new();

    private readonly Dictionary<ContentsOpenType, Action<bool>> _waiting = new();

    /// <summary>Already open: the callback runs with false at once; else one waiting callback per type.</summary>
    public void RegisterOpenWaitContentByStage(ContentsOpenType type, Action<bool>? callback)
    {
        if (callback == null) return;
        if (ContentsOpenCheck(type)) callback(false);
        else _waiting.TryAdd(type, callback);
    }

    /// <summary>Runs (with true) and drops the waiting callbacks whose content is open now.</summary>
    public void RefreshContentsOpen()
    {
        foreach (var (type, callback) in _waiting.ToArray())
        {
            if (!ContentsOpenCheck(type)) continue;
            _waiting.Remove(type);
            callback(true);
        }
    }

    public bool ContentsOpenCheck(ContentsOpenType type) => Opened.Contains(type);
}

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
    /// <summary>Seconds left of the unlimited-energy window (stand-in).</summary>
    public int EnergyMaxSeconds { get; set; }
    public bool IsEnergyMaxCheck() => EnergyMaxSeconds > 0;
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

public partial class SkillSystem
{
    public skillidata? GetSkillData(int idx) => GameRoot.Instance.UserData.Skilldatas.FirstOrDefault(s => s.Skillidx == idx);

    public void AddSkill(int idx, int count)
    {
        var s = GetSkillData(idx);
        if (s == null) GameRoot.Instance.UserData.Skilldatas.Add(new skillidata(idx, count));
        else s.Count.Value += count;
    }

    public skillidata? GetPassiveSkillData(int idx) => GameRoot.Instance.UserData.Passiveskilldatas.FirstOrDefault(s => s.Skillidx == idx);

    /// <summary>The passive item's description with its value.</summary>
    public string GetPassiveSkillDesc(int idx)
    {
        var row = Tables.Get<PassiveSkillInfo>()?.GetData(idx);
        return row == null ? string.Empty : LocalizeExtention.GetFormat(row.desc, row.value);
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

    /// <summary>A stand-in tutorial has no steps: it counts as started and ends at the end of the frame, running
    /// the end action its starter set right after starting it.</summary>
    public void StartTutorial(string key, bool force = false)
    {
        _ = force;
        Started.Add(key);
        Cleared.Add(key);
        if (GameRoot.HasInstance) GameRoot.Instance.WaitEndFrameCallback(EndActiveTutorial);
    }

    private void EndActiveTutorial()
    {
        var end = OnActiveTutoEnd;
        OnActiveTutoEnd = null;
        end?.Invoke();
    }
}
