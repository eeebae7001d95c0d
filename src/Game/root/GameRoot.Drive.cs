using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon;

public sealed partial class GameRoot
{
    /// <summary>Play time that makes a pause send a heart beat.</summary>
    public const float HeartBeatPlaySeconds = 10f;

    /// <summary>The per-frame drive: the save step, the plug-in step and at most one one-second tick of game
    /// time per frame (the remainder carries over, so a long frame is caught up one tick a frame).</summary>
    protected override void Update()
    {
        if (!Flags.LoadComplete) return;
        UserData.Update();
        PluginSystem.Update();
        Kestavon.Foundation.TimeSystem.KeepTrusted();
        var time = World.Current.Time;
        if (World.Current.Focused && !isGamePaused)
        {
            if (unscaleddelTime >= 1f) unscaleddelTime = 0;
            unscaleddelTime += time.UnscaledDeltaTime;
        }
        Flags.IsApplicationQuitting = false;
        if (deltaTime >= 1f)
        {
            UpdateOneSecond();
            deltaTime -= 1f;
        }
        float dt = time.DeltaTime;
        deltaTime += dt;
        if (CurGameType == GameType.Event) logEventTime += dt;
        else if (CurGameType == GameType.Main) logStageTime += dt;
    }

    private void UpdateOneSecond()
    {
        TimerSystem.UpdateOneSeconds();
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
            PauseActions.Clear();
            ClearTouching();
            if (TimerSystem.IsFirstDay) TimerSystem.CheckFirstDay();
            LocalNotification.AllClearNotification();
            if (TutorialSystem.IsActive(string.Empty)) return;
            if (UserData.CurMode.LastLoginTime == DateTime.MinValue) return;
            var ad = PluginSystem.ADProp;
            if (ad != null && ad.isRewardAdsinit) ad.LoadRewardedAd();
            if (PauseActions.Count > 0) PauseActions.Dequeue()();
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
        KvAnalyticsProp.AllEvent(IngameEventType.None, "heart_beat", new List<KvParameter>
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

    /// <summary>The soft restart after a cloud load: saves, unloads the battle, reloads the save after one
    /// second of game time and starts the systems again on the same objects.</summary>
    internal void ReLoadGame()
    {
        UserData.Save(true);
        KvUtility.SetActiveCheck(BasicDim, true);
        if (InGameSystem.CurInGame.Exists()) InGameSystem.CurInGame.UnLoad(false);
        InitGameType();
        KvUtility.SetActiveCheck(BasicDim, false);
        if (Loading.Exists()) Loading.Show(true);
        EffectSystem.Clear();
        UISystem.UnLoadUIAll(false);
        ContentsOpenSystem.UnLoad();
        WaitTimeAndCallback(1f, () =>
        {
            UserData.Load();
            PluginSystem.Attribution.SetCustomerUserId(UserData.UUID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            PluginSystem.ShowAppOpenAdIfAvailable();
            StartSystems(restart: true);
            FreecashSystem.Init(UserData.UUID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ChangeGameType(UserData.LastMode, false, () => { if (Loading.Exists()) Loading.Hide(true); }, true);
        });
    }
}
