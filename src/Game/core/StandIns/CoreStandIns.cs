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

    private readonly List<(ContentsOpenType type, Action<bool> callback)> _waiting = new();

    /// <summary>Runs <paramref name="callback"/> with false at once when the content is open; else keeps it (the
    /// first one per content) until a refresh finds the content open.</summary>
    public void RegisterOpenWaitContentByStage(ContentsOpenType type, Action<bool>? callback)
    {
        if (callback == null) return;
        if (ContentsOpenCheck(type)) { callback(false); return; }
        if (_waiting.All(w => w.type != type)) _waiting.Add((type, callback));
    }

    /// <summary>Runs, then drops, the waiting callbacks of the contents open now.</summary>
    public void RefreshContentsOpen()
    {
        var open = _waiting.Where(w => ContentsOpenCheck(w.type)).ToList();
        foreach (var w in open) w.callback(true);
        _waiting.RemoveAll(w => open.Contains(w));
    }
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

public partial class EnergySystem
{
    public int EnergyMaxCount { get; set; } = 30;
    public int EnergyPassAddCount { get; set; }

    private static UserDataSystem User => GameRoot.Instance.UserData;

    /// <summary>The energy cap: the base cap, plus the pass bonus while the premium pass is owned.</summary>
    public int GetEnergyMaxCount() =>
        EnergyMaxCount + (GameRoot.HasInstance && User.Passinfodata.Premiumpassproperty.Value ? EnergyPassAddCount : 0);

    private static bool WindowRunning(DateTime now)
    {
        var end = User.Energydata.Energymaxtime;
        return end != DateTime.MinValue && end > now;
    }

    /// <summary>Extends the unlimited-energy window by <paramref name="seconds"/>: from now when none runs, else from
    /// its end; the end is a save value.</summary>
    public void AddEnergyMaxTime(int seconds)
    {
        var now = TimeSystem.GetCurTime();
        var data = User.Energydata;
        data.Energymaxtime = (WindowRunning(now) ? data.Energymaxtime : now).AddSeconds(seconds);
        EnergyMaxCheck();
        User.Save(false);
    }

    /// <summary>The whole seconds left in the window (negative once it has ended).</summary>
    public void EnergyMaxCheck()
    {
        var data = User.Energydata;
        data.EnergyMaxPropertyTime.Value = (int)(data.Energymaxtime - TimeSystem.GetCurTime()).TotalSeconds;
    }

    public bool IsEnergyMaxCheck() => User.Energydata.EnergyMaxPropertyTime.Value > 0;

    /// <summary>Grants one unlimited-energy item: with no window running, the item's popup announces it and grants
    /// it when it closes; a running window is extended at once. Nothing without the item's reward row.</summary>
    public void AddEnergyItem(int index)
    {
        const int type = (int)Config.RewardType.EnergyMaxTime;
        if (Tables.Get<RewardTypeInfo>()?.GetData((type, index)) == null) return;
        if (!WindowRunning(TimeSystem.GetCurTime()))
            ActionQueueSystem.Popups.Open(new LobbyPopupRequest(LobbyPopup.PopupInfinityEnergy)
            {
                Arg = index,
                OnClosed = () => ProjectUtility.SetRewardAndEffect(type, index, 1),
            });
        else ProjectUtility.SetRewardAndEffect(type, index, 1);
    }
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

    /// <summary>The same for passive-skill items.</summary>
    public void AddPassiveSkill(int idx, int count)
    {
        var s = GetPassiveSkillData(idx);
        if (s == null) User.Passiveskilldatas.Add(new skillidata(idx, count));
        else s.Count.Value += count;
        User.Save(false);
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
        Started.Add(key);
        Cleared.Add(key);
    }
}
