using Kestavon.Engine;

namespace Kestavon;

// What the daily reset, the lobby action queue and the reward grant read of later systems, as stand-ins with
// settable answers; each system replaces its part.

public partial class TreasureHunterSystem
{
    public bool StateChanged { get; set; }
    public bool IsMaxLevel { get; set; }
    public List<int> MultiplierSteps { get; } = new() { 1, 2, 3, 5 };
    public int previousData_multiplierIndex { get; set; }
    public void SyncPrevData() { }

    /// <summary>True when a point reward whose threshold the points reach (rows in table order, up to the first
    /// row above the points) is not claimed yet.</summary>
    public bool CheckCanReceiveReward()
    {
        var table = Tables.Get<TreasureHunterPointRewards>();
        if (table == null) return false;
        var data = GameRoot.Instance.UserData.Treasurehunturedata;
        foreach (var row in table.mDataList)
        {
            if (row.point > data.Currentpoint) break;
            if (!data.Claimedrewards.Contains(row.idx)) return true;
        }
        return false;
    }
}
