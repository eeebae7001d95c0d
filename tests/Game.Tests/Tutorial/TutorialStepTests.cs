/*
 * Runs single tutorial steps in the booted lobby and checks the area they mark, what completes
 * them and what they pay. Scenarios "3" and "5" are authored ones; the others are JSON registered
 * by Scenario under keys of their own. Battle steps read a StandInBattle, whose flags the tests
 * flip in place of a player. A few frames pass between StartTutorial and the first look at Step,
 * and a finished scenario shows as IsActive() being false. The last test builds the authored
 * scenarios without running them.
 */
using System.Numerics;
using System.Text.Json;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Tests.Tutorial;

public sealed class TutorialStepTests : TutorialFixture
{
    /// <summary>
    /// New for each test, as xunit creates a new instance, so a flag set in one test does not reach
    /// the next.
    /// </summary>
    private readonly StandInBattle _battle = new();

    private void RunBattleScenario(string key)
    {
        // Handed over before the start, so that the first step already finds a battle.
        Tutorials.Battle = _battle;
        Tutorials.StartTutorial(key);
        Host.StepFrames(3);
    }

    private GameObject Block(Vector3 at, Vector2 box, Vector2 offset)
    {
        // The camera stays at the origin, so world (0, 0) appears at the middle of the screen,
        // (540, 960), which the expected frame relies on.
        var cam = new GameObject("BattleCamera").AddComponent<Camera>();
        cam.OrthographicSize = 5; // 192 px per unit on the 1920 px screen
        _battle.MainCamera = cam;
        var block = new GameObject("Block0");
        block.Transform.LocalPosition = at;
        var col = block.AddComponent<BoxCollider2D>();
        col.Size = box;
        col.Offset = offset;
        _battle.FirstBlockObject = block;
        return block;
    }

    [Fact]
    public void TheDragTutorialFramesTheFirstBlockWaitsForTheSwapAndPaysAfterOneSecondOfGameTime()
    {
        Block(new Vector3(1, 2, 0), new Vector2(1, 1), new Vector2(0.5f, 0));
        int coins = (int)User.SilverCoin.Value;
        RunBattleScenario("3");

        // The frame: the collider box grown by the padding (1.2), as viewport fractions of the battle camera.
        var frame = RunningTutorial!.Transform.Find("Frame")!.GameObject.RectTransform;
        float ppu = 192f;
        // The unit box grown by 1.2 reaches 0.6 from its centre at (1.5, 2). In pixels the corners
        // are (712.8, 1228.8) and (943.2, 1459.2), so the anchors should be about 0.66 and 0.64,
        // then 0.873 and 0.76.
        var ll = new Vector2(540 + (1 + 0.5f - 0.6f) * ppu, 960 + (2 - 0.6f) * ppu);
        var ur = new Vector2(540 + (1 + 0.5f + 0.6f) * ppu, 960 + (2 + 0.6f) * ppu);
        Assert.Equal(ll.X / 1080, frame.AnchorMin.X, 4);
        Assert.Equal(ll.Y / 1920, frame.AnchorMin.Y, 4);
        Assert.Equal(ur.X / 1080, frame.AnchorMax.X, 4);
        Assert.Equal(ur.Y / 1920, frame.AnchorMax.Y, 4);
        // No dimmer: the block must stay draggable.
        Assert.False(RunningTutorial.Transform.Find("Mask")!.GameObject.ActiveSelf);

        Assert.IsType<TutorialEntitySwapChangeCheck>(Step);
        // Time alone must not complete the step; only the battle's swap flag does.
        Host.StepSeconds(1);
        Assert.IsType<TutorialEntitySwapChangeCheck>(Step);
        Assert.True(frame.GameObject.ActiveSelf);
        _battle.TutorialCheckIsSwapOn = true;
        Host.StepFrames(2);
        Assert.IsType<TutorialEntityStopToSell>(Step);
        // The 500 coins are already there when the stop step becomes current, before its second
        // has run. The comparison is with the starting amount, whatever that was.
        Assert.Equal(coins + 500, (int)User.SilverCoin.Value);
        Assert.False(frame.GameObject.ActiveSelf);

        // Its second counts game time: it stands still while time is stopped.
        Host.World.Time.TimeScale = 0;
        Host.StepSeconds(2);
        Assert.IsType<TutorialEntityStopToSell>(Step);
        Host.World.Time.TimeScale = 1;
        Host.StepSeconds(1.1);
        Assert.False(Tutorials.IsActive());
    }

    [Fact]
    public void AHoldFillsOverTwoSecondsAndStartsAgainWhenLetGo()
    {
        RunBattleScenario("5");
        var hold = Assert.IsType<TutorialEntityHoldToMove>(Step);
        _battle.IsTouching = true;
        Host.StepSeconds(1.8);
        // touchtime is a fraction of the two seconds: 1.8 seconds give 0.9, with 0.05 either way
        // for whole frames.
        Assert.InRange(hold.touchtime, 0.85f, 0.95f);
        _battle.IsTouching = false;
        Host.StepFrame();
        // One frame without a touch is enough to empty both the value and the slider.
        Assert.Equal(0, hold.touchtime);
        Assert.Equal(0, hold.Slider!.Value);

        _battle.IsTouching = true;
        // Had any of the first hold been kept, 1.9 seconds more would complete the step. The next
        // 0.2 bring this hold to 2.1, past the limit.
        Host.StepSeconds(1.9);
        Assert.False(hold.Complete);
        Host.StepSeconds(0.2);
        Assert.False(Tutorials.IsActive());
    }

    /// <summary>
    /// The area includes its lower and left edges and excludes the upper and right ones: x = 400
    /// counts, x = 600 does not. Where the press falls does not matter, only that there was one
    /// before the release.
    /// </summary>
    public static TheoryData<string, Vector2?, Vector2, bool> Taps => new()
    {
        // name, press (none: no press before the release), release, counts
        { "inside", new Vector2(500, 500), new Vector2(500, 500), true },
        { "press outside, release inside", new Vector2(100, 1500), new Vector2(500, 500), true },
        { "release without a press", null, new Vector2(500, 500), false },
        { "lower-left corner is inside", new Vector2(400, 450), new Vector2(400, 450), true },
        { "right edge is outside", new Vector2(600, 500), new Vector2(600, 500), false },
        { "top edge is outside", new Vector2(500, 550), new Vector2(500, 550), false },
        { "release outside", new Vector2(500, 500), new Vector2(700, 500), false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void AClickWaitTakesAReleaseInsideItsAreaAfterAPress(string name, Vector2? press, Vector2 release, bool counts)
    {
        // The name only labels the case in the test results.
        _ = name;
        int clicks = 0;
        // 100 x 50 at (500, 500), padding 2: the area is 200 x 100 from (400, 450) to (600, 550).
        var target = ScreenButton("Target", new Vector2(500, 500), new Vector2(100, 50));
        target.OnClick.AddListener(() => clicks++);
        TutorialRegister.Add(target.GameObject, TutorialIdent.GoldGrabBetBtn);
        Tutorials.StartTutorial(Scenario("92", """{"tutoNum": 92, "steps": [{"kind": "ClickWait", "target": "GoldGrabBetBtn", "padding": 2}]}"""));
        Host.StepFrames(3);
        var step = Assert.IsType<TutorialEntityClickWait>(Step);
        Assert.Equal(new Rect(400, 450, 200, 100), step.ClickAble);

        // Without a press a frame still passes, so the release comes equally late in both kinds of
        // case.
        if (press is { } p) Press(p);
        else Host.StepFrame();
        Release(release);
        Host.StepFrames(2);
        Assert.Equal(counts, !Tutorials.IsActive());
        // The button itself covers only (450, 475) to (550, 525), so for the release at (400, 450)
        // the click must come from the step passing it on. A release that does not count leaves
        // the lesson running and the button unclicked.
        Assert.Equal(counts ? 1 : 0, clicks);
    }

    [Fact]
    public void AClickActiveWithoutATargetMakesTheWholeScreenTheAreaAndCompletesAtOnce()
    {
        Tutorials.StartTutorial(Scenario("93", """{"tutoNum": 93, "steps": [{"kind": "ClickActive"}, {"kind": "ClickWait", "textKey": ""}]}"""));
        // ClickActive has already finished by now, so the area it set is read from the ClickWait
        // that follows it.
        Host.StepFrames(3);
        var wait = Assert.IsType<TutorialEntityClickWait>(Step);
        Assert.Equal(new Rect(0, 0, 1080, 1920), wait.ClickAble);
        Assert.True(RunningTutorial!.Transform.Find("Mask")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void WaitTimeCountsRealTimeAndTimeValueSetsTheGameSpeed()
    {
        Tutorials.StartTutorial(Scenario("94", """{"tutoNum": 94, "steps": [{"kind": "TimeValue", "value": 0}, {"kind": "WaitTime", "seconds": 1}, {"kind": "TimeValue", "value": 1}]}"""));
        Host.StepFrames(3);
        Assert.Equal(0f, Root.GameSpeedSystem.CurGameSpeedValue.Value);
        Assert.Equal(0f, Host.World.Time.TimeScale);
        // Game time stands still here, so only a wait on real time can end. The last step then
        // sets the speed back to 1, which the assertion below checks.
        Host.StepSeconds(1.1);
        Assert.False(Tutorials.IsActive());
        Assert.Equal(1f, Root.GameSpeedSystem.CurGameSpeedValue.Value);
    }

    [Theory]
    [InlineData(true, false, true)]   // shown shell, openskip: at once
    [InlineData(false, false, true)]  // shown shell whose last state is after-show: at once
    [InlineData(false, true, false)]  // shell still showing: waits for its after-show
    public void AScreenWaitForTheShellCompletesWhenTheShellHasShown(bool openskip, bool showing, bool atOnce)
    {
        // Puts the shell back into its showing state; the other two rows use it as the fixture
        // left it, already shown.
        if (showing) Shell.OnShowBefore();
        Tutorials.StartTutorial(Scenario("95", $$"""{"tutoNum": 95, "steps": [{"kind": "WaitUIBase", "screen": "HudTotal", "openskip": {{(openskip ? "true" : "false")}}}, {"kind": "ClickWait"}]}"""));
        Host.StepFrames(3);
        Assert.Equal(atOnce, Step is TutorialEntityClickWait);
        if (atOnce) return;
        // The step still waits at this point, and the after-show call is what releases it.
        Shell.OnShowAfter();
        Host.StepFrames(2);
        Assert.IsType<TutorialEntityClickWait>(Step);
    }

    [Fact]
    public void TheSlotMachineStepGrantsThreeSpinsAndTheToastStepsShowTheirText()
    {
        int coins = (int)User.SilverCoin.Value;
        Tutorials.StartTutorial(Scenario("96", """{"tutoNum": 96, "steps": [{"kind": "SlotMachineSetReward"}, {"kind": "OpenPopup", "type": 1}, {"kind": "ClickWait"}]}"""));
        Host.StepFrames(4);
        // The three spins are granted as coins, three times the cost of one, so the expected sum
        // follows the value in the tables.
        Assert.Equal(coins + 3 * Define.Value("slot_cost"), (int)User.SilverCoin.Value);
        var toast = Root.UISystem.GetUI<PopupToastmessage>()!;
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_toast_tutorial_tower_open"), toast.desc!.Value);
    }

    [Fact]
    public void EveryAuthoredScenarioBuildsWithKnownKindsTargetsAndTexts()
    {
        for (int i = 1; i <= 12; i++)
        {
            string address = "Tutorial_" + i;
            var go = TutorialAssets.Build(address, null);
            var map = go.GetComponent<TutorialMap>()!;
            Assert.Equal(i, map.tutoNum);
            // Steps may be inactive in a scenario that is built but not started, so inactive ones
            // are included in the search.
            var steps = go.GetComponentsInChildren<TutorialEntity>(includeInactive: true);
            Assert.NotEmpty(steps);
            using var doc = JsonDocument.Parse(File.ReadAllText(TutorialAssets.FilePath(address)));
            // Steps with an absent or empty textKey are passed over. A key without a text shows
            // itself by the prefix that GetString puts in front.
            foreach (var s in doc.RootElement.GetProperty("steps").EnumerateArray())
                if (s.TryGetProperty("textKey", out var k) && k.GetString() is { Length: > 0 } key)
                    Assert.False(Tables.Get<Localize>().GetString(Host.World, key).StartsWith(LocalizeExtention.MissingPrefix), $"{address}: no text {key}");
            // Each built scenario is removed before the next, so they do not pile up in the world.
            go.Destroy();
        }
    }
}
