/*
 * Counts play time one second per call and, on the player's first day, sends an analytics event as
 * a minute mark is passed. CheckFirstDay opens that count and sets its end; UpdateOneSeconds then
 * adds each second and hands the new total to CheckPlayMin. The total and the last mark sent are
 * kept in the user's records, not here.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;

namespace Kestavon;

/// <summary>Measures play time on the player's first day and sends the "play_{0}min" events.</summary>
public class TimerSystem
{
    public bool IsFirstDay { get; set; }
    /// <summary>The minute marks, largest first.</summary>
    public readonly List<int> mins = new() { 40, 20, 10, 5 };
    public int maxTime = -1;


    /// <summary>Whether the player's first start lies within the last day of <paramref name="world"/>'s clock.</summary>
    public void CheckFirstDay(UserDataSystem user, World world)
    {
        IsFirstDay = false;
        var first = user.FirstStartTime;
        if (first == DateTime.MinValue) return;
        var now = TimeSystem.GetCurTime(world);
        if (first > now) return;
        if (now - first > TimeSpan.FromDays(1)) return;
        IsFirstDay = true;
        // 40 * 60 + 10 = 2410 seconds, past the 2401 at which the largest mark is sent, so
        // counting does not stop before it.
        maxTime = mins.Max() * 60 + 10;
    }


    public void UpdateOneSeconds(UserDataSystem user, World world)
    {
        var stage = user.CurMode.StageData;
        // A stored -1 becomes 1, not 0, so the first second counts.
        stage.StagePlayTime = stage.StagePlayTime == -1 ? 1 : stage.StagePlayTime + 1;
        if (user.GetRecordCount(Config.RecordCountKeys.StageClearAllTimeCount) > 0) TimeSystem.AddFirstStagePlayTime(world, 1);
        if (!IsFirstDay) return;
        int v = user.GetRecordValue(Config.RecordKeys.FirstDayPlayTime);
        if (v <= 0)
        {
            user.SetRecordValue(Config.RecordKeys.FirstDayPlayTime, 1);
            return;
        }
        user.SetRecordValue(Config.RecordKeys.FirstDayPlayTime, v + 1);
        CheckPlayMin(user, v + 1, world);
        if (v + 1 >= maxTime) IsFirstDay = false;
    }

    public void CheckPlayMin(UserDataSystem user, int playTime, World world)
    {
        foreach (int a in mins)
        {
            // A mark is due only once exceeded: 5 minutes at 301 seconds, not 300.
            if (a * 60 >= playTime) continue;
            // Needs the largest-first order: at 1300 seconds 20 is sent and recorded, then 10
            // finds 20 and stops, so smaller marks never follow.
            if (user.GetRecordValue(Config.RecordKeys.FirstDayLogTime) >= a) return;
            LogPlayMin(user, a, world);
        }
    }

    public void LogPlayMin(UserDataSystem user, int min, World world)
    {
        KvAnalyticsProp.Of(world).AllEvent(IngameEventType.None, string.Format("play_{0}min", min), new List<KvParameter>
        {
            new("stage", user.Stageidx.Value),
            new("ads_count", user.GetRecordCount(Config.RecordCountKeys.AdWatchCount)),
            new("inapp_count", user.GetRecordCount(Config.RecordCountKeys.BuyInAppCountTotal)),
        });
        user.SetRecordValue(Config.RecordKeys.FirstDayLogTime, min);
    }
}
