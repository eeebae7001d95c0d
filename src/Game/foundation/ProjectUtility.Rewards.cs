using System.Numerics;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.UI;

namespace Kestavon.Foundation;

// The grant of a reward is Rewards.Grant (events/Rewards.cs); what the player sees of it is RewardShow
// (events/RewardShow.cs) and the flying objects RewardFlights (ui/RewardFlights.cs). What stays here only forwards.
public static partial class ProjectUtility
{
    // forwarder: callers outside events/Shop still use this
    public static Transform? FlightRoot() => GameRoot.HasInstance ? RewardShow.FlightParent(GameRoot.Instance) : null;

    /// <summary>Grants one reward row and shows it: a flight to the top bar, a first-time popup or a page.</summary>
    // forwarder: callers outside events/Shop still use this
    public static void SetRewardAndEffect(int rewardType, int rewardIndex, int amount)
    {
        if (Tables.Get<RewardTypeInfo>()?.GetData((rewardType, rewardIndex)) == null) return;
        var root = GameRoot.Instance;
        if (Rewards.Grant(root, rewardType, rewardIndex, amount, GrantAs.RewardRow)) RewardShow.RewardRow(root, rewardType, rewardIndex, amount);
    }

    /// <summary>Optionally grants a reward (<paramref name="reward"/>), then sends it flying to its counter.</summary>
    // forwarder: callers outside events/Shop still use this
    public static void PlayGoodsEffect(Vector3 startPos, int rewardType, int rewardIdx, int rewardGrade, double value, bool isCenterStart,
        Action? OnEnd = null, float delay = 0f, string viewText = "", Config.PopupType type = Config.PopupType.None, bool reward = true,
        bool underOrder = true, Vector3 endPos = default, bool iscurrencytext = false)
    {
        if (value <= 0) return;
        var root = GameRoot.Instance;
        if (reward) Rewards.Grant(root, rewardType, rewardIdx, value);
        RewardShow.Fly(root, startPos, rewardType, rewardIdx, rewardGrade, value, isCenterStart, OnEnd, delay, viewText, type, underOrder, endPos,
            iscurrencytext);
    }

    // forwarder: callers outside events/Shop still use this
    public static string GetRewardCount(int rewardtype, int rewardidx, double value) => RewardFlights.CountText(rewardtype, rewardidx, value);
}
