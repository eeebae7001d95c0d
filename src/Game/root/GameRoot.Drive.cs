using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Plugins;

namespace Kestavon;

/// <summary>The registry's per-frame drive and its pause, focus and quit notices.</summary>
public sealed partial class GameRoot
{
    /// <summary>Play time that makes a pause send a heart beat.</summary>
    public const float HeartBeatPlaySeconds = 10f;

    /// <summary>Game time toward the next one-second tick.</summary>
    public float deltaTime;
    /// <summary>Play time of the stage and of the event since the last resume (the heart beat's).</summary>
    public float logStageTime;
    public float logEventTime;
    public bool isGamePaused;

    /// <summary>The per-frame drive: the save step, the plug-in step and at most one one-second tick of game
    /// time per frame (the remainder carries over, so a long frame is caught up one tick a frame).</summary>
    protected override void Update()
    {
        if (!Flags.LoadComplete) return;
        UserData.Update();
        PluginSystem.Update();
        Kestavon.Foundation.TimeSystem.KeepTrusted(GameObject.World);
        Flags.IsApplicationQuitting = false;
        if (deltaTime >= 1f)
        {
            UpdateOneSecond();
            deltaTime -= 1f;
        }
        float dt = GameObject.World.Time.DeltaTime;
        deltaTime += dt;
        if (CurGameType == GameType.Event) logEventTime += dt;
        else if (CurGameType == GameType.Main) logStageTime += dt;
    }

    private void UpdateOneSecond()
    {
        TimerSystem.UpdateOneSeconds(UserData, GameObject.World);
        GameNotification.UpdateOneSeconds();
        AdAbilitySystem.UpdateOneSecond();
        DailyResetSystem.UpdateOneSecond();
        PassSystem.UpdateOneSecond();
        TowerRaceSystem.UpdateOneSecond();
        GoldGrabSystem.UpdateOneSecond();
        EnergySystem.UpdateOneSecond();
        ShopSystem.UpdateOneSecond();
        TreasureHunterSystem.UpdateOneSecond();
        AttendanceSystem.UpdateOneSecond();
    }

    protected override void OnApplicationPause(bool pause)
    {
        Log.Info($"application pause: {pause}");
        if (!Flags.LoadComplete) return;
        // A pending save is written before the application may be killed in the background.
        UserData.OnApplicationPause(pause);
        isGamePaused = pause;
        if (!pause)
        {
            logStageTime = 0;
            logEventTime = 0;
            ClearTouching();
            if (TimerSystem.IsFirstDay) TimerSystem.CheckFirstDay(UserData, GameObject.World);
            LocalNotification.AllClearNotification();
            if (TutorialSystem.IsActive(string.Empty)) return;
            if (UserData.CurMode.LastLoginTime == DateTime.MinValue) return;
            var ad = PluginSystem.ADProp;
            if (ad != null && ad.isRewardAdsinit) ad.LoadRewardedAd();
            return;
        }
        if (logStageTime + logEventTime >= HeartBeatPlaySeconds) SendHeartBeat();
    }

    private void SendHeartBeat()
    {
        Log.Debug("haert beat on!!");
        var n = UserData.HeartBeatCount;
        UserData.HeartBeatCount = n + 1;
        ClearTouching();
        KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "heart_beat", new List<KvParameter>
        {
            new("stage", UserData.Stageidx.Value),
            new("chapter", UserData.Chapteridx),
            new("count", n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("time", (int)logStageTime),
            new("no_ads", ShopSystem.NoInterstitialAds.Value ? 1 : 0),
            new("f_cash", UserData.GetRecordValue(Config.RecordKeys.FreecashLinked) == 1 ? 1 : 0),
        });
    }

    private void ClearTouching()
    {
        var mode = InGameSystem.CurInGame;
        if (mode.Exists()) mode.isTouching = false;
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (Flags.LoadComplete) UserData.OnApplicationFocus(focus);
        isGamePaused = !focus;
    }

    protected override void OnApplicationQuit()
    {
        Flags.IsApplicationQuitting = true;
        if (Flags.LoadComplete) UserData.OnApplicationQuit();
    }
}
