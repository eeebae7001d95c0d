using Kestavon.Engine;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Tutorial;

/// <summary>Lessons a new player meets, followed to their end through the real boot with real taps on the
/// highlighted areas, as the player's finger would.</summary>
public class LessonWalkTests : CoreFixture
{
    private GameRoot Root = null!;
    private TutorialSystem Tutorials => Root.TutorialSystem;

    private T? Shown<T>() where T : UIBase => Root.UISystem.GetUI<T>() is { } ui && ui.GameObject.ActiveSelf ? ui : null;

    /// <summary>Wins stage 1-1 from the battle tab's start and confirms the result.</summary>
    private void WinFirstStage()
    {
        Root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        var castle = () => InGameSystem.CurrentBattle?.PlayerBlockGroup;
        Assert.True(Host.StepUntil(() => castle()?.ActiveBlocks.Count == 1, 600), "the first block never came");
        var stage = InGameSystem.CurrentStage!;
        stage.Battle!.StopAllCoroutines();
        stage.Battle.EnemySpawner.Clear();
        Root.UserData.Playerdata.RemainingEnemyCountProperty.Value = 0;
        Root.StartCoroutine(stage.GameWinSequence());
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 600), "no result");
        Host.StepFrames(30);
        Shown<PopupStageResult>()!.ConfirmBtn();
    }

    /// <summary>Steps, handing over advert events and closing ended adverts, and taps the middle of every waiting
    /// tap step once it has stood still for a moment, until the lesson of <paramref name="key"/> has ended.</summary>
    private List<string> Follow(string key, int maxFrames = 60 * 60)
    {
        var service = (LocalAdvertService)Root.PluginSystem.ADProp.Service;
        var steps = new List<string>();
        TutorialEntity? seen = null;
        int still = 0;
        Assert.True(Host.StepUntil(() => Tutorials.IsActive(key), 60 * 30), $"lesson {key} did not start");
        for (int i = 0; i < maxFrames && Tutorials.IsActive(key); i++)
        {
            Assert.True(AdvertSdkThread.WaitIdle());
            Host.StepFrame();
            if (service.Screen is { IsAlive: true, Ended: true } screen) screen.CloseButton!.Press();
            var step = Tutorials.Active_ScenarioMap.FirstOrDefault()?.GetComponent<TutorialMap>()?.curEntity;
            if (step != seen) { seen = step; still = 0; if (step != null) steps.Add(step.GetType().Name); }
            if (step is TutorialEntityClickWait wait && !wait.Complete && !wait.WaitingForTarget && wait.ClickAble.Width > 0 && ++still == 20)
                Host.Tap(wait.ClickAble.Center);
        }
        Assert.False(Tutorials.IsActive(key), $"lesson {key} did not end; it waits in {seen?.GetType().Name}");
        Assert.DoesNotContain(Logs, l => l.Contains("found no target", StringComparison.Ordinal));
        return steps;
    }

    [Fact]
    public void AfterTheFirstWinTheBlocksTabOpensAndTheNewBlockLessonEndsOnABlocksInformation()
    {
        Root = Boot();
        SettleLobby();
        WinFirstStage();
        Follow("8");
        var shell = Root.UISystem.GetUI<HUDTotal>()!;
        Assert.False(shell.Button(HudBottomBtnType.Blocks)!.IsLocked);
        // The forwarded tap opened the information of the block the player has.
        Assert.True(Host.StepUntil(() => Shown<PageCharacterInfo>() != null, 60));
        Assert.Equal(0, Shown<PageCharacterInfo>()!.BlockIdx);
        Host.StepFrames(5);
        Assert.Empty(Tutorials.Active_ScenarioMap);
    }
}
