using Kestavon.Battle;
using Kestavon.Events;
using Kestavon.Plugins;

namespace Kestavon.Tests.EndStage;

/// <summary>The battle stands still behind every full-screen advert and runs on at its own speed once it has gone.</summary>
public class AdvertPauseTests : EndStageFixture
{
    private LocalAdvertService Service => (LocalAdvertService)Ads.Service;

    /// <summary>Steps until the advert screen is gone, the viewer closing it once it has ended; every frame the screen
    /// is up the game must stand still.</summary>
    private void WatchUntilClosed(string what)
    {
        int upFrames = 0;
        for (int i = 0; i < 1200; i++)
        {
            Assert.True(AdvertSdkThread.WaitIdle());
            Host.StepFrame();
            var screen = Service.Screen;
            if (screen == null || !screen.IsAlive)
            {
                if (upFrames > 0) return;
                continue;
            }
            upFrames++;
            Assert.True(Host.World.Time.TimeScale == 0f, $"{what}: the game runs at {Host.World.Time.TimeScale} behind the advert ({screen.Elapsed:0.00} s in)");
            if (screen.Ended && screen.Elapsed > LocalAdvertService.RewardedSeconds + 0.5) screen.CloseButton!.Press();
        }
        Assert.Fail($"{what}: no advert screen came and went");
    }

    [Fact]
    public void ARevivalByAdvertKeepsTheBattleStillFromRewardToCloseThenItRunsAgain()
    {
        Open(ContentsOpenSystem.ContentsOpenType.RevivalOpen);
        FillCastle(3);
        LoseUntilPopup();
        var popup = Shown<PopupRevival>()!;
        Click(popup.AdsBtn!.AdButton);
        WatchUntilClosed("revival");
        SettleAdverts();
        Assert.Equal(1, Stage.AdReviveCount);
        Assert.Equal(1f, Host.World.Time.TimeScale);
    }

    [Fact]
    public void AnInterstitialStopsTheBattleAndTheSpeedComesBackToWhatItWas()
    {
        SettleAdverts();
        Root.GameSpeedSystem.CurGameSpeedValue2.Value = 1.5f;
        Assert.Equal(1.5f, Host.World.Time.TimeScale);
        Ads.ShowInterstitialAD(KvMaxProp.AdInterType.NormalBattle);
        WatchUntilClosed("interstitial");
        SettleAdverts();
        Assert.Equal(1.5f, Host.World.Time.TimeScale);
        // A show the service never answers holds the game no longer than the play limit.
        Service.Behaviour = AdOutcome.Never;
        Ads.LoadInterstitial();
        SettleAdverts();
        Ads.ShowInterstitialAD(KvMaxProp.AdInterType.NormalBattle);
        Host.StepFrame();
        Assert.Equal(0f, Host.World.Time.TimeScale);
        Host.StepSeconds(KvMaxProp.PlayLimitSeconds + 1);
        Assert.Equal(1.5f, Host.World.Time.TimeScale);
    }
}
