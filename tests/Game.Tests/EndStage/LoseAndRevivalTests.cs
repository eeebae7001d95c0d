/*
 * Plays out the loss of a stage, from the death of the last block through the slow motion to the
 * revival offer or the failed result. A case that wants the offer opens the RevivalOpen content
 * before it loses; with that content closed the loss leads straight to the failed result. The
 * castle is then lost through the fixture, and popup buttons are pressed by invoking their
 * handlers, not by a screen tap. Waits are counted at 60 frames to the second, and checks sit a
 * few frames before and after the expected moment.
 */
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;

namespace Kestavon.Tests.EndStage;

public class LoseAndRevivalTests : EndStageFixture
{
    [Fact]
    public void TheLossSlowsTheGameForOneRealSecondThenRunsOneGameSecondBeforeTheFailedResult()
    {
        // DestroyCastle steps one frame itself, so the checks below fall on about frames 1, 56, 66
        // and 116 of the loss. The slow motion ends near frame 60 although the game runs at 0.3,
        // so it is timed in real time. One more second at normal speed puts the result near frame
        // 120, inside the 30 frames allowed after frame 116.
        var time = Host.World.Time;
        Open(ContentsOpenSystem.ContentsOpenType.TreasureHunter);
        (User.Treasurehunturedata.Currentwin, User.Treasurehunturedata.Currentpoint) = (2, 6);
        DestroyCastle();
        Assert.Equal(1, Stage.LoseSequenceStarts);
        Assert.True(Stage.GameFinishSequenceStarted);
        Assert.Equal(0.3f, time.TimeScale, 4);
        Host.StepFrames(55);
        Assert.Equal(0.3f, time.TimeScale, 4);
        Host.StepFrames(10);
        Assert.Equal(1f, time.TimeScale, 4);
        Host.StepFrames(50);
        Assert.Null(Shown<PopupStageResult>());
        // The revival content is closed: the failed result opens, paused, and the flag is cleared.
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 30));
        Assert.False(Stage.GameFinishSequenceStarted);
        Host.StepFrame();
        var result = Shown<PopupStageResult>()!;
        Assert.False(result.IsSuccess);
        Assert.True(result.FailedObj!.ActiveSelf);
        Assert.False(result.VictoryObj!.ActiveSelf);
        Assert.Equal(0f, time.TimeScale);
        // Loss records and the timed events.
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.StageFailedCount, 1));
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.WaveFailedCount));
        // The loss resets the win run from 2 to 0 but leaves the 6 collected points alone.
        Assert.Equal((0, 6), (User.Treasurehunturedata.Currentwin, User.Treasurehunturedata.Currentpoint));
        Assert.True(Root.TreasureHunterSystem.StateChanged);
    }

    [Fact]
    public void ABlockBackBeforeTheSlowMotionEndsGetsNoPopupAndAWinWaitsWhileTheLossRuns()
    {
        DestroyCastle();
        // The win is requested while the loss still holds the finish sequence, and the new block
        // arrives before the slow motion is over. The 200 frames outlast the roughly 120 a loss
        // needs to show its result, so a popup that was merely late would be caught. The win must
        // neither start nor leave the finish flag set.
        Root.StartCoroutine(Stage.GameWinSequence());
        TheCastle.AddBlock(0, UpgradeTier.Rare);
        Host.StepFrames(200);
        Assert.Null(Shown<PopupRevival>());
        Assert.Null(Shown<PopupStageResult>());
        Assert.Equal(0, Stage.WinSequenceStarts);
        Assert.False(Stage.GameFinishSequenceStarted);
    }

    [Fact]
    public void TheCloseButtonStepsThroughThePanelsTwoOneZeroBeforeTheFailedResult()
    {
        Open(ContentsOpenSystem.ContentsOpenType.RevivalOpen);
        Open(ContentsOpenSystem.ContentsOpenType.LuckySpin);
        // A streak of 2 gives the lucky spin panel its "2/3"; it has to be there before the loss
        // so that the popup can show it.
        User.AddRecordCount(Config.RecordCountKeys.WinStreak, 2);
        LoseUntilPopup();
        var popup = Shown<PopupRevival>()!;
        Assert.Equal(2, popup.currentState);
        Assert.Equal("15", popup.TimeText!.Value);
        Assert.Equal(0f, Host.World.Time.TimeScale);
        Click(popup.CloseBtn);
        Assert.Equal(1, popup.currentState);
        Click(popup.CloseBtn);
        Assert.Equal(0, popup.currentState);
        // The streak that a give-up ends, before the meter runs down to 0.
        Assert.Equal("2/3", popup.LuckySpinText!.Value);
        // The meter reaches 0 after an offer that opened with the time scale at 0, so its run
        // cannot depend on game time passing.
        Host.StepFrames(90);
        Assert.Equal("0/3", popup.LuckySpinText.Value);
        Click(popup.CloseBtn);
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 30));
        Host.StepFrames(20);
        Assert.Null(Shown<PopupRevival>());

        // With the lucky spin closed only panels 2 and 1 come first.
        CloseContent(ContentsOpenSystem.ContentsOpenType.LuckySpin);
        // The popup is hidden by now, and Click still works because it calls the handler directly.
        // The state is moved off the panel numbers before the switch to 2, so the walk starts
        // again from the first panel.
        popup.currentState = -1;
        popup.SwitchPopupState(2);
        Click(popup.CloseBtn);
        Assert.Equal(1, popup.currentState);
    }

    [Fact]
    public void RevivalsMakeTheCastleInvincibleForFourSixAndEightSecondsAndAFourthLossOpensTheResult()
    {
        Open(ContentsOpenSystem.ContentsOpenType.RevivalOpen);
        User.SilverCoin.Value = 10000;
        // Each revival adds two seconds to the one before. For 4 seconds the castle is checked at
        // frame 235 (still invincible) and at frame 245 (no longer), on either side of frame 240.
        // The protection is over before the next round destroys the castle again.
        foreach (var seconds in new[] { 4, 6, 8 })
        {
            LoseUntilPopup();
            var popup = Shown<PopupRevival>()!;
            Assert.Equal($"Invincible for {seconds} s after reviving", popup.RevivalInvisibleText!.Value);
            Click(popup.BuyBtn!.Btn);
            Assert.Equal(1f, Host.World.Time.TimeScale);
            Assert.True(TheCastle.IsInvincible);
            Host.StepFrames(seconds * 60 - 5);
            Assert.True(TheCastle.IsInvincible);
            Host.StepFrames(10);
            Assert.False(TheCastle.IsInvincible);
        }
        Assert.Equal(3, Stage.ReviveCount);
        // Three revivals at 500 coins each leave 10000 - 1500 = 8500. There are coins enough for a
        // fourth, so it is the count of revivals and not the price that stops the next offer.
        Assert.Equal(10000 - 3 * 500, User.SilverCoin.Value);
        LoseUntilPopup();
        Assert.Null(Shown<PopupRevival>());
        Assert.NotNull(Shown<PopupStageResult>());
    }

    [Fact]
    public void ARevivalBringsTheEarliestDeadBlocksBackAsLegendaryFourTenthsOfASecondApartUpToTheLimit()
    {
        Open(ContentsOpenSystem.ContentsOpenType.RevivalOpen);
        // Five blocks against a limit of 3 make the two numbers differ: all five enter the dead
        // list, yet the offer promises only three.
        FillCastle(5);
        Assert.Equal(3, Root.BlockSystem.GetInGameBlockCount());
        LoseUntilPopup();
        var popup = Shown<PopupRevival>()!;
        Assert.Equal("Revive 3 blocks", popup.DescText!.Value);
        Assert.Equal(5, TheCastle.DeadBlockList.Count);

        Click(popup.AdsBtn!.AdButton);
        PlayAdverts(Root, () => !popup.AdsBtn.IsWaitingForAdvert);
        Assert.Equal(KvMaxProp.AdRewardType.Revival, LastAdvertPlacement);
        Assert.Equal((1, 1), (Stage.ReviveCount, Stage.AdReviveCount));
        Assert.Single(TheCastle.ActiveBlocks);
        // At 0.4 seconds, or 24 frames, between blocks, the second is absent after 22 frames and
        // present after 26. The third is due near frame 48. The check at frame 86 also lies past
        // frame 72, where a fourth would come if the limit did not hold.
        Host.StepFrames(22);
        Assert.Single(TheCastle.ActiveBlocks);
        Host.StepFrames(4);
        Assert.Equal(2, TheCastle.ActiveBlocks.Count);
        Host.StepFrames(60);
        Assert.Equal(3, TheCastle.ActiveBlocks.Count);
        Assert.All(TheCastle.ActiveBlocks, b => Assert.Equal(UpgradeTier.Legendary, b.Tier));

        // The advert revival is used: the next offer hides the advert button, the coin revival is still offered.
        Host.StepFrames(300);
        LoseUntilPopup();
        popup = Shown<PopupRevival>()!;
        Assert.False(popup.AdsBtn!.GameObject.ActiveSelf);
        Assert.True(popup.BuyBtn!.GameObject.ActiveSelf);
        // The list keeps the five blocks of the first loss and gains the three revived ones that
        // died again: 5 + 3 = 8.
        Assert.Equal(8, TheCastle.DeadBlockList.Count);
    }

    [Fact]
    public void AnUnfinishedAdvertOrTooFewCoinsLeaveTheOfferOpen()
    {
        Open(ContentsOpenSystem.ContentsOpenType.RevivalOpen);
        // One coin short of the 500 a revival costs, so the purchase fails at the nearest possible
        // amount.
        User.SilverCoin.Value = 499;
        LoseUntilPopup();
        var popup = Shown<PopupRevival>()!;
        // The outcome must be scripted before the click that asks for the advert. Closing it early
        // must count as no revival, neither in the total nor in the advert count.
        ScriptAdverts(Root, AdOutcome.Close);
        Click(popup.AdsBtn!.AdButton);
        PlayAdverts(Root, () => !popup.AdsBtn.IsWaitingForAdvert);
        Host.StepFrames(3);
        Click(popup.BuyBtn!.Btn);
        Host.StepFrames(3);
        Assert.Same(popup, Shown<PopupRevival>());
        Assert.Equal((0, 0), (Stage.ReviveCount, Stage.AdReviveCount));
        Assert.Equal(499, User.SilverCoin.Value);
        Assert.True(TheCastle.IsAllDeadCheck);
    }
}
