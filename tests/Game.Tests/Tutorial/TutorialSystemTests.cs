/*
 * Drives the tutorial system through a headless host and checks how a scenario starts, waits, ends
 * and hands over to the next. A test starts a key itself, or lets a popup or the action queue
 * start one, and then steps frames until the scenario has loaded. Taps, skips or elapsed time move
 * the steps along, and the asserts read the active key, the list of scenario maps and the saved
 * keys. OnActiveTutoEnd is one shared slot, so it matters whether a test fills it before or after
 * StartTutorial.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Tests.Tutorial;

public sealed class TutorialSystemTests : TutorialFixture
{
    /// <summary>
    /// The first step names no target, so a tap at any point ends it; the second then holds the
    /// scenario for another 0.1 s. Tests that use this text under two keys have tutoNum 90 in both,
    /// so the key given to Scenario is what tells them apart.
    /// </summary>
    private const string TapAnywhere = """{"tutoNum": 90, "steps": [{"kind": "ClickWait", "textKey": ""}, {"kind": "WaitTime", "seconds": 0.1}]}""";

    [Fact]
    public void AStartedKeyIsSavedBeforeItsScenarioLoadsAndNeverRunsAgain()
    {
        var key = Scenario("90", TapAnywhere);
        int writes = User.WriteCount;
        Tutorials.StartTutorial(key);
        // Counted as done at once, while the scenario is still loading.
        Assert.Contains(key, User.Tutorial);
        Assert.True(Tutorials.IsClearTuto(key));
        // The key is recorded within StartTutorial, but IsActive turns true after the frames that
        // load the scenario. In between, the key counts as cleared and not yet active.
        Assert.False(Tutorials.IsActive(key));
        Host.StepFrames(2);
        Assert.True(Tutorials.IsActive(key));
        Assert.True(Tutorials.IsActive());
        // The save is written with a delay, so the clock moves half a second past
        // saveWaitStandardTime before the write count is compared with the one taken before the
        // start.
        Host.StepSeconds(User.saveWaitStandardTime + 0.5);
        Assert.True(User.WriteCount > writes);

        // A second start runs the waiting end action at once, and starts nothing.
        int ends = 0;
        // Filled before the call here, because a start on a finished key loads nothing and runs
        // the waiting action straight away. The first scenario has had no tap and is still
        // running, which is why the map list below holds one entry, not zero or two.
        Tutorials.OnActiveTutoEnd = () => ends++;
        Tutorials.StartTutorial(key);
        Host.StepFrames(2);
        Assert.Equal(1, ends);
        Assert.Single(Tutorials.Active_ScenarioMap);
        Assert.Single(User.Tutorial, k => k == key);
    }

    [Fact]
    public void SkipEndsTheScenarioOnceKeepsTheKeyAndSendsOneEventForTheStep()
    {
        var key = Scenario("90", TapAnywhere);
        int ends = 0;
        Tutorials.StartTutorial(key);
        // The action goes in after StartTutorial and before the frames that load the scenario, so
        // it is in place when the skip ends it.
        Tutorials.OnActiveTutoEnd = () => ends++;
        Host.StepFrames(2);
        // Empties the recorded events, so those sent by the start are not counted with those sent
        // by the skip.
        KvAnalyticsProp.Of(Host.World).ClearMemory();

        SkipTutorial();
        Assert.False(Tutorials.IsActive());
        Assert.Empty(Tutorials.Active_ScenarioMap);
        Assert.Equal(string.Empty, Tutorials.ActiveTutorialKey);
        Assert.Equal(1, ends);
        Assert.Contains(key, User.Tutorial);
        var sent = KvAnalyticsProp.Of(Host.World).Memory.Where(e => e.Sink == "app" && e.Name == "m_tutorial").ToList();
        // The skipped step is the first of two, hence sequence 1. The WaitTime step behind it was
        // not reached and must add no event of its own.
        Assert.Single(sent);
        Assert.Contains(sent[0].Parameters, p => p.Key == "sequence" && p.LongValue == 1);
        Assert.Contains(sent[0].Parameters, p => p.Key == "idx" && p.LongValue == 90);
    }

    [Fact]
    public void AnEndActionThatStartsTheNextTutorialKeepsItsOwnEndActionAndTheQueueGoesOn()
    {
        var first = Scenario("90", TapAnywhere);
        var second = Scenario("91", TapAnywhere);
        var order = new List<string>();
        Tutorials.StartTutorial(first);
        // The outer action refills the slot it is being run from. If the system emptied
        // OnActiveTutoEnd after the call and not before it, the inner action would be wiped and
        // "second ended" would be missing from the list.
        Tutorials.OnActiveTutoEnd = () =>
        {
            order.Add("first ended");
            Tutorials.StartTutorial(second);
            Tutorials.OnActiveTutoEnd = () => order.Add("second ended");
        };
        Host.StepFrames(2);
        SkipTutorial();
        Assert.Equal(new[] { "first ended" }, order);
        Assert.True(Tutorials.IsActive(second));
        SkipTutorial();
        Assert.Equal(new[] { "first ended", "second ended" }, order);
        Assert.False(Tutorials.IsActive());
    }

    [Fact]
    public void ASecondTutorialWaitsBehindTheRunningOneButTakesTheActiveKey()
    {
        var a = Scenario("90", TapAnywhere);
        var b = Scenario("91", TapAnywhere);
        Tutorials.StartTutorial(a);
        Host.StepFrames(2);
        Tutorials.StartTutorial(b);
        Host.StepFrames(2);
        // The list is in start order: index 0 is a, still running, and index 1 is b, loaded but
        // without a current step. IsActive follows the key started last, so it is false for a even
        // though a's step is the one waiting for a tap.
        Assert.Equal(2, Tutorials.Active_ScenarioMap.Count);
        Assert.False(Tutorials.IsActive(a));
        Assert.True(Tutorials.IsActive(b));
        var waiting = Tutorials.Active_ScenarioMap[1].GetComponent<TutorialMap>()!;
        Assert.Null(waiting.curEntity);

        // A tap anywhere ends a's step; a's last step waits 0.1 s, then b starts.
        Host.Tap(new Vector2(540, 960));
        // 0.3 s covers a's wait of 0.1 s and leaves frames for b to take over.
        Host.StepSeconds(0.3);
        Assert.Single(Tutorials.Active_ScenarioMap);
        Assert.NotNull(waiting.curEntity);
    }

    [Fact]
    public void AScenarioWhoseTargetNeverAppearsEndsAfterTheTimeOutAndResumesTheGame()
    {
        // The add-block advert button lives in the battle, which is not running: the scenario cannot go on.
        int ends = 0;
        Tutorials.StartTutorial("4");
        Tutorials.OnActiveTutoEnd = () => ends++;
        Host.StepFrames(3);
        Assert.True(Tutorials.IsActive("4"));
        // The game is held at speed 0 while the scenario is up. The time-out below has to run out
        // in spite of that speed, or the scenario could not end and the game would stay stopped.
        Assert.Equal(0f, Root.GameSpeedSystem.CurGameSpeedValue.Value);

        // Puts a check on either side of the limit: the scenario is still active about 1 s before
        // TargetTimeOut, and gone 1.2 s later, some 0.2 s past it.
        Host.StepSeconds(TutorialMap.TargetTimeOut - 1);
        Assert.True(Tutorials.IsActive("4"));
        Host.StepSeconds(1.2);
        Assert.False(Tutorials.IsActive());
        Assert.Equal(1, ends);
        Assert.Equal(1f, Root.GameSpeedSystem.CurGameSpeedValue.Value);
        Assert.True(Tutorials.IsClearTuto("4"));
    }

    [Fact]
    public void ABattleTargetRegisteredByNameIsHighlightedAndOnlyItTakesTheTap()
    {
        int adds = 0;
        var button = ScreenButton("AddBlockBtn", new Vector2(900, 500), new Vector2(160, 160));
        button.OnClick.AddListener(() => adds++);
        // The register ties the ident the scenario asks for to this button's object, so it is
        // added before the step looks for its target. Without it the scenario would wait for the
        // time-out.
        TutorialRegister.Add(button.GameObject, TutorialIdent.AddAdBlock);
        int tabClicks = 0;
        Shell.Button(HudBottomBtnType.Blocks)!.SelectBtn!.OnClick.AddListener(() => tabClicks++);

        Tutorials.StartTutorial("4");
        Host.StepFrames(3);
        var step = Assert.IsType<TutorialEntityClickWait>(Step);
        // The clickable area is the button grown by 24 on each side: half of 160 is 80, plus 24
        // gives 104. It runs from 796 to 1004 across and from 396 to 604 up, 208 each way.
        Assert.Equal(new Rect(900 - 104, 500 - 104, 208, 208), step.ClickAble);
        Assert.True(RunningTutorial!.Transform.Find("Mask")!.GameObject.ActiveSelf);
        Assert.True(RunningTutorial.Transform.Find("Frame")!.GameObject.ActiveSelf);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_tutorial_4_1"), RunningTutorial.Transform.Find("TextPanel/Text")!.GameObject.GetComponent<Text>()!.Value);

        // A tap on a lobby tab is caught by the dimmer; the tap on the target reaches it once.
        Host.Tap(new Vector2(540 - 216, 119));
        Assert.Equal(0, tabClicks);
        Assert.Equal(0, adds);
        Host.Tap(new Vector2(900, 500));
        Host.StepFrames(2);
        // A count of one shows that the tap is neither swallowed by the mask nor delivered twice,
        // once by the button and once by the step.
        Assert.Equal(1, adds);
        Assert.Equal(1f, Root.GameSpeedSystem.CurGameSpeedValue.Value);
        Assert.False(Tutorials.IsActive());
        Assert.True(Root.UISystem.GetUI<PopupToastmessage>()!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AScenarioThatFailsToLoadStaysDoneAndStillRunsTheEndAction()
    {
        // The step kind is unknown, so loading fails after the key has already been recorded. The
        // end action must still run, or whatever waits on it would hang.
        var key = Scenario("97", """{"tutoNum": 97, "steps": [{"kind": "NoSuchStep"}]}""");
        int ends = 0;
        Tutorials.StartTutorial(key);
        Tutorials.OnActiveTutoEnd = () => ends++;
        Host.StepFrames(3);
        Assert.Equal(1, ends);
        Assert.False(Tutorials.IsActive());
        Assert.True(Tutorials.IsClearTuto(key));
    }

    [Fact]
    public void AScenarioDestroyedFromOutsideLetsTheNextOneRun()
    {
        var a = Scenario("90", TapAnywhere);
        var b = Scenario("91", TapAnywhere);
        int ends = 0;
        Tutorials.StartTutorial(a);
        Host.StepFrames(2);
        Tutorials.StartTutorial(b);
        Tutorials.OnActiveTutoEnd = () => ends++;
        Host.StepFrames(2);
        // Destroying the map object goes round the normal end of a scenario; the system has to
        // notice the loss within two frames and start b.
        RunningTutorial!.Destroy();
        Host.StepFrames(2);
        Assert.Single(Tutorials.Active_ScenarioMap);
        Assert.NotNull(Map!.curEntity);
        RunningTutorial!.Destroy();
        Host.StepFrames(2);
        Assert.False(Tutorials.IsActive());
        // The slot was filled once for two scenarios, and over both endings it runs one time.
        Assert.Equal(1, ends);
    }

    [Fact]
    public void RegistersKeepTheFirstPerIdentAndLeaveWithTheirObject()
    {
        var first = ScreenButton("A", new Vector2(100, 100), new Vector2(50, 50)).GameObject;
        var second = ScreenButton("B", new Vector2(200, 100), new Vector2(50, 50)).GameObject;
        var r1 = TutorialRegister.Add(first, TutorialIdent.GoldGrabBetBtn);
        TutorialRegister.Add(second, TutorialIdent.GoldGrabBetBtn);
        Assert.Same(r1, Tutorials.GetRegister(TutorialIdent.GoldGrabBetBtn));

        // The ignored second register going away leaves the first in place; the first going away removes it.
        second.Destroy();
        Host.StepFrame();
        // Both registers share one ident, so removal has to look at the register itself; taking
        // the entry out by ident alone would lose r1 here.
        Assert.Same(r1, Tutorials.GetRegister(TutorialIdent.GoldGrabBetBtn));
        first.Destroy();
        Host.StepFrame();
        Assert.Null(Tutorials.GetRegister(TutorialIdent.GoldGrabBetBtn));
    }

    /// <summary>
    /// The rows cover both answers, five true and five false, with None on the false side. An ident
    /// that changes sides needs its row changed here.
    /// </summary>
    [Theory]
    [InlineData(TutorialIdent.FristTrainingUpgradeBtn, true)]
    [InlineData(TutorialIdent.FirstBlock, true)]
    [InlineData(TutorialIdent.StageRewardBtn, true)]
    [InlineData(TutorialIdent.BeforeBattleBuffBtn, true)]
    [InlineData(TutorialIdent.CardClaimBtn, true)]
    [InlineData(TutorialIdent.None, false)]
    [InlineData(TutorialIdent.TrainingBtn, false)]
    [InlineData(TutorialIdent.AddAdBlock, false)]
    [InlineData(TutorialIdent.BeforeBattleBuyBtn, false)]
    [InlineData(TutorialIdent.SpinSlotmachineBtn, false)]
    public void OnlyFiveIdentsAreLookedUpAtRunTime(TutorialIdent ident, bool dynamic) =>
        Assert.Equal(dynamic, TutorialSystem.IsDynamaicTarget(ident));
}

/// <summary>
/// No test here calls StartTutorial: opening PopupBeforeBattle starts scenario "9", so the popup is
/// opened and time is stepped until the first step is up.
/// </summary>
public sealed class BeforeBattleTutorialTests : TutorialFixture
{
    /// <summary>
    /// ClickAble starts at its lowest corner, so half the size is added: an X of 796 with a Width
    /// of 208 gives 900. The rectangle must already lie over the target, or its centre is no use
    /// for a tap.
    /// </summary>
    private Vector2 CentreOf(TutorialEntityClickWait step) =>
        new(step.ClickAble.X + step.ClickAble.Width / 2, step.ClickAble.Y + step.ClickAble.Height / 2);

    [Fact]
    public void TheBoostTutorialWalksThroughTheFirstItemAndItsFreePurchase()
    {
        User.Passiveskilldatas.Add(new skillidata(1, 0));
        User.Passiveskilldatas.Add(new skillidata(2, 0));
        // With no silver to spend, a count that rises to 1 must come from a free purchase; the
        // balance has to end at 0 as well, not below it.
        User.SilverCoin.Value = 0;
        Root.UISystem.OpenUI<PopupBeforeBattle>();
        Host.StepSeconds(0.5);
        Assert.True(Tutorials.IsActive("9"));
        var popup = Root.UISystem.GetUI<PopupBeforeBattle>()!;

        // The highlight follows the cell once the popup has finished growing; a tap there opens its buy panel.
        var first = Assert.IsType<TutorialEntityClickWait>(Step);
        Assert.Same(popup.GetPassiveSkillObj(0), first.target);
        Host.Tap(CentreOf(first));
        Host.StepSeconds(0.4);
        Assert.Equal(1, popup.BuyComponent!.SkillIndex);

        var buy = Assert.IsType<TutorialEntityClickWait>(Step);
        Assert.Equal(TutorialIdent.BeforeBattleBuyBtn, buy.id);
        Host.Tap(CentreOf(buy));
        Host.StepFrames(2);
        Assert.Equal(1, User.Passiveskilldatas[0].Count.Value);
        Assert.Equal(0, User.SilverCoin.Value);
        Assert.False(Tutorials.IsActive());
    }

    [Fact]
    public void ATargetButtonClickedDirectlyEndsItsStepWithoutASecondClick()
    {
        User.Passiveskilldatas.Add(new skillidata(1, 0));
        Root.UISystem.OpenUI<PopupBeforeBattle>();
        Host.StepSeconds(0.5);
        var popup = Root.UISystem.GetUI<PopupBeforeBattle>()!;
        // Press clicks the button itself and sends no tap through the highlight. The step must
        // take that click as its own and move on to the buy step.
        popup.PassiveSkillComps[0].Btn!.Press();
        Host.StepSeconds(0.4);
        Assert.Equal(1, popup.BuyComponent!.SkillIndex);
        var buy = Assert.IsType<TutorialEntityClickWait>(Step);
        Assert.Equal(TutorialIdent.BeforeBattleBuyBtn, buy.id);
    }
}

public sealed class TrainingTutorialTests : TutorialFixture
{
    [Fact]
    public void TheTrainingTutorialOpensTheTabThenATapOnTheHighlightedBuyButtonBuysTheFirstRowAndTheQueueGoesOn()
    {
        Open(ContentsOpenSystem.ContentsOpenType.TrainingRoomOpen);
        User.SilverCoin.Value = 60; // the unlock adds 50: enough for row 1 (100)
        Shell.EnqueueTutorialContentsOpen();
        bool next = false;
        // Appended behind the tutorial's entry, so the flag turns true when the queue moves past
        // it. It must still be false after the first step and true after the last.
        Root.ActionQueueSystem.Append(() => next = true);
        Root.ActionQueueSystem.NextAction();
        // A step can exist before its target has been found, so the wait asks for a target that is
        // not null and not just for the step's type.
        Assert.True(Host.StepUntil(() => Step is TutorialEntityClickWait { target: not null }, 600));

        var tab = Assert.IsType<TutorialEntityClickWait>(Step);
        Assert.Same(Shell.Button(HudBottomBtnType.TRAINING)!.GameObject, tab.target);
        var c = new Vector2(tab.ClickAble.X + tab.ClickAble.Width / 2, tab.ClickAble.Y + tab.ClickAble.Height / 2);
        Host.Tap(c);
        Host.StepSeconds(0.6);
        Assert.Equal(HudBottomBtnType.TRAINING, Shell.CurrentlyOpenPage);
        Assert.False(next);

        // The next step stands over the page's buy button; a tap inside the highlight buys row 1.
        var page = Root.UISystem.GetUI<PageLobbyTraining>()!;
        // Three things must hold before the tap: a click step is current, its target is the page's
        // buy button, and its highlight has a size. With a width of 0 the computed centre need not
        // lie over the button.
        Assert.True(Host.StepUntil(() => Step is TutorialEntityClickWait step && step.target == page.BuyBtn!.GameObject && step.ClickAble.Width > 0, 120));
        var buy = (TutorialEntityClickWait)Step!;
        Host.Tap(new Vector2(buy.ClickAble.X + buy.ClickAble.Width / 2, buy.ClickAble.Y + buy.ClickAble.Height / 2));
        Host.StepSeconds(0.5);
        // 60 silver plus 50 from the unlock is 110, and 100 for row 1 leaves 10. The buy order of
        // 1 shows that the tap bought a single row.
        Assert.Equal((1, 10d), (User.Newtrainingdatabuyorder.Value, User.SilverCoin.Value));
        Assert.False(Tutorials.IsActive());
        Assert.True(next);
    }
}
