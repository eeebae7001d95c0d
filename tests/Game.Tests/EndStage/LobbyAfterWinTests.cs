using System.Numerics;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Lobby;
using Kestavon.UI;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.EndStage;

/// <summary>The lobby the player comes back to after a win, while the rewards fly to their icons: a real tap on the
/// battle tab's start button opens the before-battle popup as soon as the lobby shows.</summary>
public class LobbyAfterWinTests : EndStageFixture
{
    [Fact]
    public void StartTakesATapWhileTheRewardFlightsPlay()
    {
        Open(C.Race);
        Open(C.PopupBeforeBattleSkill);
        Root.TowerRaceSystem.StartTowerRace();
        // The bounce-ball lesson of stage 1-2 would come first and wait for the player.
        User.Tutorial.Add("8");
        KillLastEnemy();
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 300), "no result");
        Host.StepFrames(40);
        Shown<PopupStageResult>()!.ConfirmBtn();
        var shell = Root.UISystem.GetUI<HUDTotal>()!;
        Assert.True(Host.StepUntil(() => shell.GameObject.ActiveSelf && Root.UISystem.GetUI<PageFade>() is not { GameObject.ActiveSelf: true }, 600),
            "the lobby did not come back");

        var page = Root.UISystem.GetUI<PageLobbyBattle>()!;
        var button = page.StartBtn!;
        bool Flying() => Host.World.FindObjectsOfType<SpriteThrowEffect>().Any(e => e.GameObject.ActiveInHierarchy);
        var trace = new List<string>();
        bool Watch() { trace.Add($"{Root.ActionQueueSystem.Count}/{ActionQueueSystem.Busy(Root)}/{string.Join("+", Root.UISystem.OpenedStack.Where(u => u.UIType == UIBaseType.Popup).Select(u => u.GetType().Name))}"); return Flying(); }
        Assert.True(Host.StepUntil(Watch, 600), "no reward flew: the case shows nothing " + string.Join(" ", trace.Distinct()));

        // A real tap on Start while the reward is on its way.
        var at = Canvas.WorldToScreenPoint(button.Transform);
        Host.Tap(new Vector2(at.X, at.Y));
        Host.StepFrames(3);
        Assert.True(Flying(), "the flight was over before the tap: the case shows nothing");
        Assert.True(Host.StepUntil(() => Shown<PopupBeforeBattle>() != null, 30), "the tap on Start was swallowed");
        // The rest of the queue waits for the popup: nothing opens over it.
        Host.StepSeconds(3);
        Assert.Equal(new[] { nameof(PopupBeforeBattle) }, Root.UISystem.OpenedStack
            .Where(u => u.IsAlive && u.GameObject.ActiveInHierarchy && u.UIType == UIBaseType.Popup && u is not PopupTouchLock)
            .Select(u => u.GetType().Name));
    }
}
