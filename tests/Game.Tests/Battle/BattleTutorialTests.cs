using Kestavon.Engine;

namespace Kestavon.Tests.Battle;

/// <summary>The battle's lessons for a new player, through the real boot and the battle tab's start.</summary>
public class BattleTutorialTests : Kestavon.Tests.Core.CoreFixture
{
    [Fact]
    public void OnStageTwoTheFirstPickTeachesTheAddBlockButtonAndItsTapLeadsIntoTheDragLesson()
    {
        var root = Boot();
        SettleLobby();
        root.UserData.Stageidx.Value = 2;
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        var tutorials = root.TutorialSystem;

        // Play on, taking the first card of every level-up choice, until the add-block lesson runs.
        bool LessonFour()
        {
            var popup = root.UISystem.GetUI<PopupLevelUpReward>();
            if (popup != null && popup.GameObject.ActiveSelf && popup.GetLastUIState == UIBase.LastUIState.OnShowAfter)
                popup.CachedComponents.FirstOrDefault(c => c.GameObject.ActiveInHierarchy)?.SelectBtn?.Press();
            return tutorials.IsActive("4");
        }
        Assert.True(Host.StepUntil(LessonFour, 60 * 60), "the add-block lesson did not start");
        Assert.Contains("4", root.UserData.Tutorial); // counted as done once started

        // The highlighted button takes the tap; the lesson's end starts the drag lesson.
        Host.StepSeconds(1);
        var castle = InGameSystem.CurrentBattle!.PlayerBlockGroup!;
        int blocks = castle.ActiveBlocks.Count;
        var button = root.UISystem.GetUI<PopupInGameBottom>()!.AdAddBlockBtn!.AdButton!;
        Host.Tap(((RectTransform)button.Transform).WorldRect.Center);
        Assert.True(Host.StepUntil(() => tutorials.IsActive("3"), 600), "the drag lesson did not follow");
        // The forwarded tap reached the button: the free blocks come.
        Assert.True(Host.StepUntil(() => castle.ActiveBlocks.Count > blocks, 600), "the highlighted tap added no block");
        Assert.Equal(new[] { "4", "3" }, root.UserData.Tutorial.Where(k => k is "3" or "4"));
    }
}
