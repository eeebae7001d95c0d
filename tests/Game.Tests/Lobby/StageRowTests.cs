/*
 * Checks the rows of the stage road: what a row shows for the player's progress, how its reward is
 * claimed and when its bubble goes away. Tests place the player with GoToStage, take a row with
 * Row, then tap the bubble, press a reward icon or call OnReward directly. The outcome is read
 * from two places, the silver coins compared with the balance before, and the AcquiredStageReward
 * record that marks a stage as claimed. Some tests bind a row to other data with Set, including
 * hand-made rows that the table does not hold.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;

namespace Kestavon.Tests.Lobby;

public class StageRowTests : LobbyFixture
{
    private static StageRewardInfoData Data(int chapter, int stage) => Tables.Get<StageRewardInfo>()!.GetData((chapter, stage))!;

    /// <summary>
    /// A stage counts as claimed once its record, kept by chapter and stage, is above zero.
    /// </summary>
    private bool Claimed(int chapter, int stage) => User.GetRecordValue(Config.RecordKeys.AcquiredStageReward, chapter, stage) > 0;

    /// <summary>
    /// Uses the button's own click handler, which serves free and advert rows alike, so the row
    /// decides what a tap does.
    /// </summary>
    private static void TapBubble(StageComponent row) => row.RewardBubbleBtn!.OnClickAd();

    [Fact]
    public void RowsShowTheirStateAlongTheRoad()
    {
        // With the player at 1-3, rows 2, 3 and 4 are the one behind, the current one and the one
        // ahead.
        GoToStage(1, 3);
        var cleared = Row(2);
        var current = Row(3);
        var ahead = Row(4);

        Assert.True(cleared.CheckmarkImage!.ActiveSelf);
        Assert.True(cleared.LineActive!.ActiveSelf);
        Assert.False(cleared.CharacterRoot!.ActiveSelf);

        // The current stage: character, reached, not cleared (no check, its hard marker shows, line not lit).
        Assert.True(current.CharacterRoot!.ActiveSelf);
        Assert.True(current.IsReached);
        Assert.False(current.CheckmarkImage!.ActiveSelf);
        Assert.True(current.CenterDifficultyObjects[0].ActiveSelf);
        Assert.False(current.LineActive!.ActiveSelf);
        Assert.Equal("1-3", current.StageNumberText!.Value);

        Assert.False(ahead.IsReached);
        Assert.True(ahead.RewardBubble!.ActiveSelf);
        Assert.False(ahead.RedDot!.ActiveSelf);

        // Behind an advert the red dot never shows; a free reward of a reached stage has it.
        Assert.False(cleared.RedDot!.ActiveSelf);
        Assert.True(current.RedDot!.ActiveSelf);

        // The last row of the table has no line.
        var rows = Tables.Get<StageRewardInfo>()!.DataList;
        ahead.Set(rows[^1]);
        Assert.False(ahead.Line!.ActiveSelf);
        // The same row object is bound again, so Set has to switch the line back on after the last
        // row switched it off.
        ahead.Set(rows[0]);
        Assert.True(ahead.Line!.ActiveSelf);
    }

    [Fact]
    public void AFreeRewardIsClaimedOnceAndTheBubbleShrinksAway()
    {
        var first = Row(1);
        double coins = User.SilverCoin.Value;
        TapBubble(first);
        Assert.Equal(coins + 120, User.SilverCoin.Value);
        Assert.True(Claimed(1, 1));
        // Half a second gives the shrinking time to finish; the bubble is not expected to vanish
        // at the tap.
        Host.StepSeconds(0.5);
        Assert.False(first.RewardBubble!.ActiveSelf);

        // The record is read at the start of every claim.
        first.OnReward();
        Assert.Equal(coins + 120, User.SilverCoin.Value);
        // Binding the claimed stage again must not bring the bubble back.
        first.Set(Data(1, 1));
        Assert.False(first.RewardBubble!.ActiveSelf);
    }

    [Fact]
    public void AnUnreachedRowShakesAndGrantsNothing()
    {
        // The player has not been moved forward, so row 3 is out of reach. Both ways to claim are
        // tried, the tap and the direct call.
        var ahead = Row(3);
        double coins = User.SilverCoin.Value;
        TapBubble(ahead);
        ahead.OnReward();
        // Five frames in, the bubble is caught in the middle of its shake. Half a second later its
        // angle must be exactly zero, so the shake leaves no tilt behind.
        Host.StepFrames(5);
        Assert.NotEqual(0f, ahead.RewardBubble!.Transform.LocalAngle);
        Host.StepSeconds(0.5);
        Assert.Equal(0f, ahead.RewardBubble.Transform.LocalAngle);
        Assert.Equal(coins, User.SilverCoin.Value);
        Assert.False(Claimed(1, 3));
    }

    [Fact]
    public void AnAdvertRowLocksTheRoadWhileTheAdvertRunsAndAFailedAdvertGivesItBack()
    {
        GoToStage(1, 2);
        var row = Row(2);
        Assert.True(row.IsAd);
        var list = Page.StageComponentScrollRect!;
        double coins = User.SilverCoin.Value;

        var service = (LocalAdvertService)Root.PluginSystem.ADProp.Service;
        // Tells PlayAdverts when to stop: once the button has its answer, whether the advert paid
        // out or not.
        bool Answered() => !row.RewardBubbleBtn!.IsWaitingForAdvert;

        // Closed early: nothing is granted and the road scrolls again.
        service.Script(AdOutcome.Close);
        TapBubble(row);
        // Checked before any frame is stepped, so the tap itself has to take the lock.
        Assert.True(list.IsScrollLocked);
        PlayAdverts(Root, Answered);
        Assert.False(list.IsScrollLocked);
        Assert.Equal(coins, User.SilverCoin.Value);

        // Watched to its end: the road is locked while it plays, then the reward is claimed.
        service.Script(AdOutcome.Reward);
        TapBubble(row);
        Assert.True(list.IsScrollLocked);
        PlayAdverts(Root, Answered);
        StepSecondsSettled(0.5);
        Assert.False(list.IsScrollLocked);
        Assert.Equal(coins + 140, User.SilverCoin.Value);
        Assert.True(Claimed(1, 2));
    }

    [Fact]
    public void AnAdvertBubblesIconExplainsTheRewardAndClaimsNothing()
    {
        GoToStage(1, 2);
        var row = Row(2);
        // Assert.Single also returns the one icon, so the row is checked to have exactly one
        // reward.
        var icon = Assert.Single(row.RewardComponents);
        double coins = User.SilverCoin.Value;
        icon.Btn!.Press();
        Host.StepFrames(3);
        Assert.Equal(coins, User.SilverCoin.Value);
        Assert.False(Claimed(1, 2));
        Assert.True(Page.RewardTooltip!.GameObject.ActiveSelf);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_stage_reward_1"), Page.RewardTooltip.text!.Value);
    }

    [Fact]
    public void AFreeBubblesIconClaimsWhenClaimableElseExplains()
    {
        var first = Row(1);
        double coins = User.SilverCoin.Value;
        // On a free, reached row the icon claims just as the bubble does, and no tooltip may
        // appear.
        Assert.Single(first.RewardComponents).Btn!.Press();
        Assert.Equal(coins + 120, User.SilverCoin.Value);
        Host.StepFrames(2);
        Assert.False(Page.RewardTooltip!.GameObject.ActiveSelf);

        var ahead = Row(3);
        // This row is out of reach, so the same kind of press explains the reward and leaves it
        // unclaimed.
        ahead.RewardComponents.First().Btn!.Press();
        Host.StepFrames(2);
        Assert.True(Page.RewardTooltip.GameObject.ActiveSelf);
        Assert.False(Claimed(1, 3));
    }

    [Fact]
    public void OnlyTheRewardedBlockMarksARowTaken()
    {
        // Stage 2-4 rewards block 5 and skill item 3.
        GoToStage(2, 4);
        // Rows are numbered across chapters: the nine stages of chapter 1 and then four more make
        // 13.
        var row = Row(13);
        Assert.True(row.RewardBubble!.ActiveSelf);

        // Block 3 is not this row's reward, so owning it changes neither the record nor the
        // bubble.
        User.Blockdata.Add(new BlockData { Blockidx = 3 });
        Assert.False(Claimed(2, 4));
        Assert.True(row.RewardBubble.ActiveSelf);

        // Nothing but the collection is touched, so the row has to watch it, write the claim
        // record and hide its bubble by itself.
        User.Blockdata.Add(new BlockData { Blockidx = 5 });
        Assert.True(Claimed(2, 4));
        Assert.False(row.RewardBubble.ActiveSelf);
    }

    [Fact]
    public void ABlockOwnedFromElsewhereLeavesNoBubbleAndAnEmptyRowNone()
    {
        User.Blockdata.Add(new BlockData { Blockidx = 1 });
        var row = Row(3);
        // The block is owned before the row is bound, so Set has to notice this without a change
        // to react to.
        row.Set(Data(1, 3));
        Assert.True(row.IsRewardAcquired());
        Assert.False(row.RewardBubble!.ActiveSelf);

        // A type of -1 marks an empty reward slot. The index and amount beside it are filled in on
        // purpose and must be ignored.
        var empty = new StageRewardInfoData { chapter = 1, stage = 1, difficulty = 1, ad_value = -1 };
        empty.reward_type.AddRange(new[] { -1, -1 });
        empty.reward_idx.AddRange(new[] { 1, 1 });
        empty.reward_amount.AddRange(new[] { 5, 5 });
        row.Set(empty);
        Assert.False(row.RewardBubble.ActiveSelf);
        Assert.Empty(row.RewardComponents);
    }

    [Fact]
    public void ARewardWithoutItsTypeRowIsReportedAndSkipped()
    {
        // The three lists run in parallel, one slot per reward. Slot 0 (type 1, index 99) has no
        // row, while slot 1 (type 1, index 1) is valid with an amount of 7.
        var broken = new StageRewardInfoData { chapter = 1, stage = 1, difficulty = 1, ad_value = -1 };
        broken.reward_type.AddRange(new[] { 1, 1 });
        broken.reward_idx.AddRange(new[] { 99, 1 });
        broken.reward_amount.AddRange(new[] { 5, 7 });
        var row = Row(1);
        row.Set(broken);
        Assert.Contains(Logs, l => l.Contains("rewardData is null: 1, 99"));
        Assert.Single(row.RewardComponents);
        double coins = User.SilverCoin.Value;
        row.OnReward();
        // Only the valid slot pays: 7 coins, not 5 + 7 = 12.
        Assert.Equal(coins + 7, User.SilverCoin.Value);
    }

    [Fact]
    public void ADragThatStartsOnABubbleMovesTheRoadAndClaimsNothing()
    {
        double coins = User.SilverCoin.Value;
        var input = Host.World.Input;
        // The screen point of the first row's bubble while the road is at its start. The drag
        // begins here and the tap at the end uses it again.
        var bubble = new System.Numerics.Vector2(540 + 272, 980);
        // Thirteen samples 25 pixels apart, from 0 to 12 * 25 = 300. The release below repeats the
        // last point, so letting go adds no movement.
        for (int i = 0; i <= 12; i++)
        {
            input.Inject(bubble - new System.Numerics.Vector2(0, i * 25), true);
            Host.StepFrame();
        }
        input.Inject(bubble - new System.Numerics.Vector2(0, 300), false);
        Host.StepFrame();
        Assert.Equal(coins, User.SilverCoin.Value);
        Assert.True(Page.StageComponentScrollRect!.GetCurrentIndexPosition() > 0.5f);

        // A plain tap on the same bubble claims.
        Host.StepSeconds(3);
        // The road has to be back at its start, or the tap would land on whatever the drag brought
        // under that point.
        Page.StageComponentScrollRect.SetContentPosition(0);
        Host.StepFrames(2);
        Host.Tap(bubble);
        Assert.Equal(coins + 120, User.SilverCoin.Value);
    }
}
