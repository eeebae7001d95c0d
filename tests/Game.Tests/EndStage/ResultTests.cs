/*
 * Follows a stage from its end to the granted reward and back to the lobby, for a win, an advert
 * claim, a loss and a give-up. Amounts and contents are set before the stage ends, because the
 * result is filled from them, and balances are read just before a claim so that the checks compare
 * differences. Where double presses matter the buttons are tapped at their screen position,
 * through the input system; elsewhere the click handler is invoked directly. The analytics memory
 * shows whether an outcome was reported exactly once.
 */
using System.Numerics;
using Kestavon.Automation;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Tests.EndStage;

public class ResultTests : EndStageFixture
{
    /// <summary>
    /// The ray cast search supplies the screen point of the target, so the press goes through input
    /// like a player's instead of straight to the handler.
    /// </summary>
    private void Tap(GameObject target)
    {
        KvFindObjectViaRayCast.FindCameraThatSeesObject(target, out var point);
        Host.World.Input.Tap(new Vector2(point.X, point.Y));
    }

    /// <summary>
    /// Sets the remaining count to 1 so that one kill brings it to 0 and starts the win. The 200
    /// frames leave room for the two seconds before the result, and 20 more let the popup settle.
    /// </summary>
    private PopupStageResult WinUntilResult()
    {
        User.Playerdata.RemainingEnemyCountProperty.Value = 1;
        KillLastEnemy();
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 200));
        Host.StepFrames(20);
        return Shown<PopupStageResult>()!;
    }

    [Fact]
    public void TheWonResultOpensAfterTwoGameSecondsAndADoubleTapGrantsOnceThenTheNextStageStarts()
    {
        Open(ContentsOpenSystem.ContentsOpenType.LuckySpin);
        Open(ContentsOpenSystem.ContentsOpenType.Race);
        Root.TowerRaceSystem.StartTowerRace();
        Open(ContentsOpenSystem.ContentsOpenType.TreasureHunter);
        SetStageAmounts(65, 6, 3);
        // A duel runs, so the won stage scores a gold-grab point.
        User.Goldgrabdata.Laststarttime = TimeSystem.GetCurTime(Host.World);
        // The start time has to be written first, since this check is what picks the duel up from
        // it.
        Root.GoldGrabSystem.CheckState(false);
        User.Playerdata.RemainingEnemyCountProperty.Value = 1;
        KillLastEnemy();
        Assert.Equal(1, Stage.WinSequenceStarts);
        // Two game seconds are 120 frames: nothing may show at 115, and the result must be there
        // by 125.
        Host.StepFrames(115);
        Assert.Null(Shown<PopupStageResult>());
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 10));
        Host.StepFrames(30);
        var result = Shown<PopupStageResult>()!;
        Assert.True(result.IsSuccess && Battle.IsStageClear);
        Assert.Equal(0f, Host.World.Time.TimeScale);
        // Training room closed: only the free button, which takes the base amounts.
        Assert.True(result.FreeBtn!.GameObject.ActiveSelf);
        Assert.False(result.AdRewardBtn!.GameObject.ActiveSelf);
        Assert.Equal((1, 1), (User.Towerracedata.Racerdatas[0].Wincount.Value, User.Goldgrabdata.Points));
        Assert.Equal((1, 1), (User.Treasurehunturedata.Currentpoint, User.Treasurehunturedata.Currentwin));

        double coins = User.SilverCoin.Value;
        int gems = User.Cash.Value;
        // Two taps arrive before a frame is stepped and a third one frame later, covering both a
        // double tap within a frame and a tap on a popup that is already closing. Only one grant
        // of 65 coins and 3 gems may result.
        Tap(result.FreeBtn.GameObject);
        Tap(result.FreeBtn.GameObject);
        Host.StepFrame();
        Tap(result.FreeBtn.GameObject);
        Host.StepFrame();
        Assert.Equal(coins + 65, User.SilverCoin.Value);
        Assert.Equal(gems + 3, User.Cash.Value);
        Assert.Single(KvAnalyticsProp.Of(Host.World).Memory, e => e.Sink == "app" && e.Name == "m_stage_clear");
        Assert.Equal((int)User.SilverCoin.Value, Root.CurrencyTop!.CurrencyValues[0]); // the top bar shows it at once
        // The stage advanced once (a second hide writes nothing), the streak grew, and the stage came down.
        result.Hide();
        Assert.Equal(2, User.Stageidx.Value);
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.WinStreak));
        Assert.Equal(1, User.Statdata.Maxwinstreak);
        Assert.False(User.CurMode.StageData.IsStartBattle.Value);
        Assert.Equal(1f, Host.World.Time.TimeScale);
        // Under the page fade the lobby comes back on its battle tab, at the next stage.
        var shell = Root.UISystem.GetUI<HUDTotal>()!;
        Assert.True(Host.StepUntil(() => shell.GameObject.ActiveSelf && Root.UISystem.GetUI<PageFade>() is not { GameObject.ActiveSelf: true }, 400),
            "the lobby did not come back");
        Assert.False(Battle.GameObject.ActiveSelf);
        Assert.Equal(HudBottomBtnType.BATTLE, shell.CurrentlyOpenPage);
    }

    [Fact]
    public void TheAdvertGrantsTheAdvertAmountsAndAFailedAdvertLeavesTheResultOpen()
    {
        Open(ContentsOpenSystem.ContentsOpenType.TrainingRoomOpen);
        Open(ContentsOpenSystem.ContentsOpenType.CardUpgrade);
        SetStageAmounts(65, 6, 3);
        var result = WinUntilResult();
        Assert.False(result.FreeBtn!.GameObject.ActiveSelf);
        Assert.True(result.AdRewardBtn!.GameObject.ActiveSelf && result.HideBtnRoot!.ActiveSelf);
        // Coins and jelly triple (65 to 195, 6 to 18), while gems go only from 3 to 4, so the
        // advert does not apply one factor to everything.
        Assert.Equal((195, 18, 4), (result.CoinAdAmount, result.JellyAdAmount, result.GemAdAmount));
        Assert.Equal("195", result.ResultCurrencyRewardList[0].AdRewardValueText!.Value);

        double coins = User.SilverCoin.Value;
        // The script covers the first advert only; the next one runs to its reward without being
        // scripted again.
        ScriptAdverts(Root, AdOutcome.Close);
        Tap(result.AdRewardBtn.AdButton!.GameObject);
        PlayAdverts(Root, () => !result.AdRewardBtn.IsWaitingForAdvert);
        Host.StepFrames(3);
        Assert.Same(result, Shown<PopupStageResult>());
        Assert.Equal(coins, User.SilverCoin.Value);

        // Counted after the closed advert, so the later comparison covers only the rewarded one.
        int asked = KvAnalyticsProp.Of(Host.World).Memory.Count(e => e.Sink == "app" && e.Name == "m_ads_reward");
        Tap(result.AdRewardBtn.AdButton.GameObject);
        Host.StepFrames(2);
        Tap(result.AdRewardBtn.AdButton.GameObject); // a second tap while the advert runs asks for nothing more
        PlayAdverts(Root, () => !result.AdRewardBtn.IsWaitingForAdvert);
        Host.StepFrames(3);
        Assert.Equal(coins + 195, User.SilverCoin.Value);
        Assert.Equal(18, User.JellyCoin.Value);
        Assert.Equal(asked + 1, KvAnalyticsProp.Of(Host.World).Memory.Count(e => e.Sink == "app" && e.Name == "m_ads_reward"));
        Assert.Equal(KvMaxProp.AdRewardType.StageResultReward, LastAdvertPlacement);
    }

    [Fact]
    public void ALostStageWithoutEnemiesPaysOnePercentAndEndsTheStreak()
    {
        SetStageAmounts(65, 6, 3);
        User.AddRecordCount(Config.RecordCountKeys.WinStreak, 2);
        // With a total of 0 no share of kills can be worked out, which leaves the minimum of one
        // percent. It is set before the loss, as the result takes its amounts from it.
        Battle.EnemySpawner.CurrentStageTotalEnemyCount = 0;
        LoseUntilPopup();
        var result = Shown<PopupStageResult>()!;
        // Free mode: the advert amounts are the base amounts.
        Assert.Equal((1, 0, 1), (result.CoinAmount, result.JellyAmount, result.GemAmount));
        Assert.Equal((1, 0, 1), (result.CoinAdAmount, result.JellyAdAmount, result.GemAdAmount));
        double coins = User.SilverCoin.Value;
        Click(result.FreeBtn);
        Assert.Equal(coins + 1, User.SilverCoin.Value);
        Assert.Equal(0, User.GetRecordCount(Config.RecordCountKeys.WinStreak));
        // A lost stage does not advance the index, even after its reward is claimed.
        Assert.Equal(1, User.Stageidx.Value);
        Assert.Single(KvAnalyticsProp.Of(Host.World).Memory, e => e.Sink == "app" && e.Name == "m_stage_fail");
    }

    [Fact]
    public void GivingUpGrantsNothingWritesNoFailureAndReturns()
    {
        User.AddRecordCount(Config.RecordCountKeys.WinStreak, 2);
        Open(ContentsOpenSystem.ContentsOpenType.TreasureHunter);
        User.Treasurehunturedata.Currentwin = 2;
        // The battle bar's give-up button opens the popup.
        var bar = Root.UISystem.GetUI<PopupInGameBottom>()!;
        bar.OnClickGiveUp(); // (the bar hides its button on stage 1-1)
        Host.StepFrames(20);
        var giveup = Shown<PopupStageGiveup>()!;
        Assert.Equal(0f, Host.World.Time.TimeScale);
        Assert.Equal("2/3", giveup.LuckyWinCountText!.Value);

        // Keep playing: the game resumes.
        Click(giveup.HideBtn);
        Host.StepFrames(20);
        Assert.Equal(1f, Host.World.Time.TimeScale);

        // Opens the same popup object again, so the reference taken above stays valid for the taps
        // that follow.
        Root.UISystem.OpenUI<PopupStageGiveup>(p => p.Init());
        Host.StepFrames(20);
        var (coins, jelly, gems) = (User.SilverCoin.Value, User.JellyCoin.Value, User.Cash.Value);
        Tap(giveup.ConfirmBtn!.GameObject);
        // The second tap must not report the stage twice; the single fail event below checks that.
        Tap(giveup.ConfirmBtn.GameObject);
        // Two seconds are enough for a result to appear if giving up went through the normal end
        // of a stage. None may, and the three balances must stay as they were, though the win
        // streak is still lost.
        Host.StepFrames(120);
        Assert.Equal((coins, jelly, gems), (User.SilverCoin.Value, User.JellyCoin.Value, User.Cash.Value));
        Assert.Null(Shown<PopupStageResult>());
        Assert.Equal(0, User.GetRecordCount(Config.RecordCountKeys.WinStreak));
        Assert.Equal(0, User.GetRecordCount(Config.RecordCountKeys.StageFailedCount, 1));
        Assert.Equal(2, User.Treasurehunturedata.Currentwin); // a give-up is no lost stage for the treasure hunter
        var fail = Assert.Single(KvAnalyticsProp.Of(Host.World).Memory, e => e.Sink == "app" && e.Name == "m_stage_fail");
        Assert.Contains(fail.Parameters, p => p.Key == "types" && p.LongValue == 0);
        Assert.Equal(1, User.Stageidx.Value);
        var shell = Root.UISystem.GetUI<HUDTotal>()!;
        Assert.True(Host.StepUntil(() => shell.GameObject.ActiveSelf, 400), "the lobby did not come back");
        Assert.False(Battle.GameObject.ActiveSelf);
    }
}
