/*
 * Exercises the lobby's battle page: what its start button checks and opens, and how the stage
 * road scrolls. Start tests set energy, items and open contents first, press, then read the count
 * of started stages and the log of requested pop-ups. Road tests place or drag the scroll list,
 * whose positions count stages from 0, and compare it with the page's absolute stage, which counts
 * from 1. A second class, run in the serial collection, measures what a resting lobby allocates by
 * stepping the same number of frames with and without it.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Tests.Lobby;

public class BattlePageTests : LobbyFixture
{
    private IEnumerable<LobbyPopup> Requested => Opener.Opened.Select(r => r.Popup);

    private void PressStart()
    {
        Page.StartBtn!.Press();
        Host.StepFrames(2);
    }

    public static TheoryData<string, int, bool, bool, int, int> StartCases => new()
    {
        // name, energy, energy content open, unlimited window, energy after, stage starts
        { "energy content closed: starts free whatever the count", 0, false, false, 0, 1 },
        { "energy open with some left: one is spent", 5, true, false, 4, 1 },
        { "energy open and none left: buy-energy pop-up, nothing starts", 0, true, false, 0, 0 },
        { "unlimited window: starts without spending", 0, true, true, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void TheStartButtonChecksEnergyBeforeStarting(string name, int energy, bool gated, bool unlimited, int after, int starts)
    {
        _ = name;
        User.Energy.Value = energy;
        // With the content closed a start costs nothing, even at 0 energy, so the cases that spend
        // or refuse need it open.
        if (gated) Open(C.Energy);
        User.Energydata.EnergyMaxPropertyTime.Value = unlimited ? 600 : 0;
        int challenges = User.GetRecordCount(Counter.ChallengeStageCount);

        PressStart();

        Assert.Equal(after, User.Energy.Value);
        Assert.Equal(starts, Page.StageStarts);
        // The pop-up is asked for exactly when nothing starts. The challenge counter, compared
        // with its value before the press, rises by the number of starts.
        Assert.Equal(starts == 0, Requested.Contains(LobbyPopup.PopupBuyEnergy));
        Assert.Equal(challenges + starts, User.GetRecordCount(Counter.ChallengeStageCount));
        // Interactable again once the buy-energy pop-up has loaded, or once the battle starts.
        Assert.True(Page.StartBtn!.Interactable);
    }

    [Fact]
    public void TheBeforeBattleStartPaysNothingWithoutEnergy()
    {
        Open(C.Energy);
        User.Energy.Value = 0;
        // Goes past the button: StartBattleImmediate has to make the energy check itself and leave
        // the page open when it fails.
        Page.StartBattleImmediate(null);
        Assert.Equal(0, Page.StageStarts);
        Assert.Contains(LobbyPopup.PopupBuyEnergy, Requested);
        Assert.True(Page.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheLuckySpinIntroductionComesFirstOnceThenTheBeforeBattlePopup()
    {
        Open(C.PopupBeforeBattleSkill, C.LuckySpin);
        // The first press shows the introduction in place of the before-battle pop-up and brings
        // FirstLuckySpin to 1; the second press goes on to the pop-up.
        PressStart();
        Assert.Equal(LobbyPopup.PopupLuckySpinStart, Opener.Opened[^1].Popup);
        Assert.Equal(1, User.GetRecordCount(Counter.FirstLuckySpin));
        Assert.Equal(0, Page.StageStarts);

        // Closed without starting: later taps never show it again.
        PressStart();
        var popup = Root.UISystem.GetUI<PopupBeforeBattle>();
        Assert.NotNull(popup);
        Assert.True(popup!.GameObject.ActiveSelf);
        Assert.Single(Requested, p => p == LobbyPopup.PopupLuckySpinStart);
        Assert.True(Page.StartBtn!.Interactable);
    }

    [Fact]
    public void TheBeforeBattleStartHandsTheChosenItemsToTheBattle()
    {
        Open(C.PopupBeforeBattleSkill);
        // Both items need stock: pressing an empty one opens its buy panel and selects nothing.
        Root.SkillSystem.AddPassiveSkill(1, 2);
        Root.SkillSystem.AddPassiveSkill(2, 1);
        PressStart();
        var popup = Root.UISystem.GetUI<PopupBeforeBattle>()!;
        Host.StepSeconds(0.3);
        popup.PassiveSkillComps[1].Btn!.Press();
        popup.StartBtn!.Press();
        Host.StepSeconds(0.3);

        Assert.Equal(1, Page.StageStarts);
        var chosen = Assert.Single(Page.LastStartedPassives);
        Assert.Equal(Config.PassiveEffect.DoubleExp, chosen.effectType);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheStartButtonScrollsBackWhileTheHeaderShowsAnotherStage()
    {
        var list = Page.StageComponentScrollRect!;
        // Position 6 is stage 7, away from the player's own stage at position 0, so the press
        // scrolls back and starts nothing.
        list.SetContentPosition(6);
        Host.StepFrames(2);
        Assert.True(Page.IsNotCurrentStage);
        PressStart();
        Host.StepSeconds(1.5);
        Assert.Equal(0, Page.StageStarts);
        Assert.False(Page.IsNotCurrentStage);
        Assert.Equal(0f, list.GetCurrentIndexPosition(), 2);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 snaps down to 2 and 3.5 up to 4. The absolute stage is
    /// one more than the position, so these two rest on stages 3 and 5.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(3.3f, 3)]
    public void TheRoadSnapsToTheNearestStageHalvesToEven(float at, int snapped)
    {
        var list = Page.StageComponentScrollRect!;
        list.SetContentPosition(at);
        Page.UpdateStageBlock();
        Assert.Equal(snapped, Page.TargetScrollPosition);
        Host.StepSeconds(2);
        Assert.Equal(snapped, list.GetCurrentIndexPosition(), 1);
        Assert.Equal(snapped + 1, Page.CurrentScrollAbsoluteStage);
    }

    [Fact]
    public void AFlingDoesNotSnapUntilItHasSlowedDown()
    {
        var list = Page.StageComponentScrollRect!;
        list.SetContentPosition(4.4f);
        // A speed of 400 still counts as a fling and is left alone. At 100 the snap takes over and
        // zeroes the velocity, so the two do not pull against each other.
        list.Velocity = new System.Numerics.Vector2(0, 400);
        Page.UpdateStageComponentScroll();
        Assert.False(Page.IsAutoScrolling);
        list.Velocity = new System.Numerics.Vector2(0, 100);
        Page.UpdateStageComponentScroll();
        Assert.True(Page.IsAutoScrolling);
        Assert.Equal(System.Numerics.Vector2.Zero, list.Velocity);
    }

    [Fact]
    public void ChapterTenShowsTheFirstChaptersNameAndPicture()
    {
        Page.SetStageBlock(10, 1);
        Assert.Equal("10. " + Tables.Get<Localize>().GetString(World.Current, "str_chapter_1"), Page.StageNameText!.Value);
        Assert.Equal("IngameBg_01", Page.StageImg!.Sprite!.Name);
    }

    [Fact]
    public void AFingerDragsTheRoadAndItRestsOnAStageWhenLetGo()
    {
        GoToStage(2, 4);
        var list = Page.StageComponentScrollRect!;
        // Stage 2-4 is position 12, thus absolute stage 13: nine stages of chapter 1 come before
        // chapter 2.
        Assert.Equal(12f, list.GetCurrentIndexPosition(), 2);
        var input = Host.World.Input;
        var at = new System.Numerics.Vector2(700, 980);
        for (int i = 0; i <= 20; i++)
        {
            // The finger moves 26 per frame, 520 in total, which pulls the road back to earlier
            // stages. The release is injected at the last point, so it adds no movement of its
            // own.
            input.Inject(at + new System.Numerics.Vector2(0, i * 26), true);
            Host.StepFrame();
        }
        input.Inject(at + new System.Numerics.Vector2(0, 20 * 26), false);
        Host.StepFrame();
        Assert.InRange(list.GetCurrentIndexPosition(), 8.5f, 11.5f);

        Host.StepSeconds(4);
        float p = list.GetCurrentIndexPosition();
        Assert.Equal(MathF.Round(p), p, 1);
        Assert.Equal((int)MathF.Round(p) + 1, Page.CurrentScrollAbsoluteStage);
        Assert.True(Page.IsNotCurrentStage);
        Assert.Equal(0, Page.StageStarts);
    }
}

/// <summary>Counts the bytes its thread allocates, so it runs alone: nothing of another test may share the thread.</summary>
[Collection(SerialCollection.Name)]
public class RestingLobbyAllocationTests : LobbyFixture
{
    [Fact]
    public void ARestingLobbyAllocatesNothingBeyondTheRestOfTheGame()
    {
        GoToStage(2, 4);
        // Gives scrolling and animations time to end before the counting starts; the same wait
        // follows the hiding below.
        Host.StepSeconds(4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(120);
        long lobby = GC.GetAllocatedBytesForCurrentThread() - before;

        Shell.Hide();
        Page.Hide();
        Host.StepSeconds(4);
        before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(120);
        long bare = GC.GetAllocatedBytesForCurrentThread() - before;
        // Whatever the rest of the game allocates in 120 frames is in both counts, so equality
        // leaves nothing to the lobby.
        Assert.Equal(bare, lobby);
    }
}
