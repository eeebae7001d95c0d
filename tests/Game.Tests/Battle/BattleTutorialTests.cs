/*
 * Plays tutorial lessons in a booted game and checks what starts them, what they hold up and how
 * they end. The first two classes boot the game, set the stage index and start a battle from the
 * lobby page; the drag class starts from a battle that its fixture provides and starts its lesson
 * directly. Lessons are known by string keys: "4" is the add-block lesson, "3" the drag lesson and
 * "7" the skill lesson. The tests step the host until a condition holds or a limit runs out, and
 * some of those conditions also press cards, so polling them is what moves the battle on.
 */
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Tests.Battle;

/// <summary>The battle's lessons for a new player, through the real boot and the battle tab's start.</summary>
public class BattleTutorialTests : Kestavon.Tests.Core.CoreFixture
{
    [Fact]
    public void OnStageTwoTheFirstPickTeachesTheAddBlockButtonAndItsTapLeadsIntoTheDragLesson()
    {
        var root = Boot();
        SettleLobby();
        // Set before the battle starts, so that the battle starts on this stage.
        root.UserData.Stageidx.Value = 2;
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        var tutorials = root.TutorialSystem;

        // Play on, taking the first card of every level-up choice, until the add-block lesson runs.
        bool LessonFour()
        {
            // The poll has a side effect: it presses the first visible card, but only once the
            // popup has reached OnShowAfter. A missing or half-open popup is left for the next
            // step.
            var popup = root.UISystem.GetUI<PopupLevelUpReward>();
            if (popup != null && popup.GameObject.ActiveSelf && popup.GetLastUIState == UIBase.LastUIState.OnShowAfter)
                popup.CachedComponents.FirstOrDefault(c => c.GameObject.ActiveInHierarchy)?.SelectBtn?.Press();
            return tutorials.IsActive("4");
        }
        Assert.True(Host.StepUntil(LessonFour, 60 * 60), "the add-block lesson did not start");
        Assert.Contains("4", root.UserData.Tutorial); // counted as done once started

        // The highlighted button takes the tap; the lesson's end starts the drag lesson.
        Host.StepSeconds(1);
        // Without a running game this yields null, and the member access after it throws and fails
        // the test.
        var castle = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!.PlayerBlockGroup!;
        // Counted before the tap, because the last wait needs a growth over this number to prove
        // that the tap got through.
        int blocks = castle.ActiveBlocks.Count;
        var button = root.UISystem.GetUI<PopupInGameBottom>()!.AdAddBlockBtn!.AdButton!;
        // The tap goes in at the button's centre through the host's input instead of calling
        // Press, so whatever the lesson lays over the button takes part too.
        Host.Tap(((RectTransform)button.Transform).WorldRect.Center);
        Assert.True(Host.StepUntil(() => tutorials.IsActive("3"), 600), "the drag lesson did not follow");
        // The forwarded tap reached the button: the free blocks come.
        Assert.True(Host.StepUntil(() => castle.ActiveBlocks.Count > blocks, 600), "the highlighted tap added no block");
        // Only these two keys are compared, so other lessons may be recorded as well. The order
        // shows "4" before "3", and a key recorded twice would fail.
        Assert.Equal(new[] { "4", "3" }, root.UserData.Tutorial.Where(k => k is "3" or "4"));
    }
}

/// <summary>The skill lesson of stage 1-5 as the data ships it.</summary>
public class SkillLessonTests : Kestavon.Tests.Core.CoreFixture
{
    [Fact]
    public void StageOneFiveStillRunsWhenItsSkillLessonComes()
    {
        var root = Boot();
        SettleLobby();
        root.UserData.Stageidx.Value = 5;
        // Puts both earlier lessons on the list of started ones, so that they count as done before
        // the battle begins.
        root.UserData.Tutorial.AddRange(new[] { "3", "4" });
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        // While the battle or the castle is still null, the comparison with 1 is false, so the
        // wait simply goes on.
        Assert.True(Host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count >= 1, 600));
        var castle = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!.PlayerBlockGroup!;
        while (castle.ActiveBlocks.Count < 4) castle.AddBlock(0, UpgradeTier.Legendary);
        bool Lesson()
        {
            var popup = root.UISystem.GetUI<PopupLevelUpReward>();
            if (popup != null && popup.GameObject.ActiveSelf && popup.GetLastUIState == UIBase.LastUIState.OnShowAfter)
                popup.CachedComponents.FirstOrDefault(c => c.GameObject.ActiveInHierarchy)?.SelectBtn?.Press();
            // A won or lost stage also ends the wait. The assertion after it then tells a lesson
            // that came from a battle that was over first.
            return root.TutorialSystem.IsActive("7") || root.InGameSystem.Stage!.WinSequenceStarts > 0 || root.InGameSystem.Stage.LoseSequenceStarts > 0;
        }
        Assert.True(Host.StepUntil(Lesson, 60 * 120));
        Assert.True(root.TutorialSystem.IsActive("7"), "stage 1-5 ended before its skill lesson");
    }
}

/// <summary>The drag lesson in a running battle of the real boot.</summary>
public class DragLessonTests : BattleFixture
{
    [Fact]
    public void TheFramedBlockTakesARealDragTheBattleWaitsForItAndTheLessonEndsBeforeTheResult()
    {
        Assert.True(Host.StepUntil(() => !Root.Loading!.IsShown, 1200));
        FillCastle(3);
        var tutorials = Root.TutorialSystem;
        tutorials.StartTutorial("3");
        // Both parts must hold: the lesson is active and game time stands still. The host keeps
        // stepping at a time scale of 0, so the drag below can still be played.
        Assert.True(Host.StepUntil(() => tutorials.IsActive("3") && Host.World.Time.TimeScale == 0f, 120), "the lesson did not pause the battle");
        Host.StepFrames(10);

        // A real press on the framed block, a move up the stack and a release.
        var castle = TheCastle.Transform.Position;
        var from = ScreenOf(castle + new Vector3(0, 0, 0));
        var to = ScreenOf(castle + new Vector3(0, 1.6f, 0));
        var hit = Host.World.Input.HitTest(from);
        // The press must reach nothing or an object with a collider. Any other hit, such as a UI
        // cover, would take the drag away from the block.
        Assert.True(hit == null || hit.GetComponent<Collider2D>() != null, $"the press on the block reaches {hit?.Name} of {hit?.Transform.Parent?.GameObject.Name}");
        var input = Host.World.Input;
        input.SetPointer(from, true);
        Host.StepFrame();
        // The pointer moves in six equal parts, from 1/6 of the way up to the full way, with a
        // frame after each, so the game sees a movement and not a jump.
        for (int i = 1; i <= 6; i++)
        {
            input.SetPointer(Vector2.Lerp(from, to, i / 6f), true);
            Host.StepFrame();
        }
        // The pointer rests at its target, still pressed, before the release.
        Host.StepFrames(20);
        input.SetPointer(to, false);
        Host.StepFrames(10);
        Assert.True(TheCastle.TutorialCheckIsSwapOn, "the drag did not move the block");
        Assert.True(Host.StepUntil(() => !tutorials.IsActive(), 600), "the lesson did not end after the drag");
        // The end of the lesson must also lift the pause it began with.
        Assert.Equal(1f, Host.World.Time.TimeScale);
        Assert.Empty(tutorials.Active_ScenarioMap);
    }

    [Fact]
    public void ALessonStillRunningWhenTheBattleEndsGoesWithIt()
    {
        Assert.True(Host.StepUntil(() => !Root.Loading!.IsShown, 1200));
        FillCastle(2);
        var tutorials = Root.TutorialSystem;
        tutorials.StartTutorial("3");
        Assert.True(Host.StepUntil(() => tutorials.IsActive("3"), 120));
        // The player gives the stage up while the lesson holds the battle: the lesson goes with the battle.
        Root.UISystem.OpenUI<PopupStageGiveup>(p => p.Init());
        // The pattern is false for a missing popup as well as for a hidden one, so one condition
        // covers both.
        Assert.True(Host.StepUntil(() => Root.UISystem.GetUI<PopupStageGiveup>() is { GameObject.ActiveSelf: true }, 120));
        Root.UISystem.GetUI<PopupStageGiveup>()!.OnClickConfirm();
        Assert.True(Host.StepUntil(() => Root.UISystem.GetUI<HUDTotal>() is { GameObject.ActiveSelf: true }, 600), "the lobby did not come back");
        // Leaving the battle must clear the scenario map too, as an entry left there would outlive
        // its battle.
        Assert.Empty(tutorials.Active_ScenarioMap);
        Assert.False(tutorials.IsActive());
    }
}
