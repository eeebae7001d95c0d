using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.Tests.Core;
using Kestavon.Tests.Rewards;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.Lobby;

/// <summary>The game booted as the program boots it, settled in the lobby, with a popup opener that records the lobby
/// queue's popups (and reports them loaded at once), so a test sees which the queue asks for and in what order.</summary>
public abstract class LobbyFixture : CoreFixture, IDisposable
{
    protected LobbyFixture()
    {
        WorldServices.LobbyPopups = Opener;
        Root = Boot();
        SettleLobby();
        SettleAdverts();
        ApplyOpen();
    }

    private readonly HashSet<C> _open = new();

    protected RecordingOpener Opener { get; } = new();
    protected GameRoot Root { get; }
    protected UserDataSystem User => Root.UserData;
    protected HUDTotal Shell => Root.UISystem.GetUI<HUDTotal>()!;
    protected PageLobbyBattle Page => Root.UISystem.GetUI<PageLobbyBattle>()!;

    /// <summary>Opens <paramref name="types"/> as well as those opened before (none at first), by moving their
    /// ContentsOpen rows to the first stage and every other row out of reach.</summary>
    protected void Open(params C[] types)
    {
        foreach (var t in types) _open.Add(t);
        ApplyOpen();
    }

    private void ApplyOpen()
    {
        foreach (var row in Tables.Get<ContentsOpen>()!.DataList)
            (row.chapter, row.stage, row.enter, row.streak_fail) = _open.Contains((C)row.idx) ? (1, 1, 0, 0) : (99, 1, 0, 0);
    }

    /// <summary>Puts the player on a stage and rebuilds the battle page as a show does.</summary>
    protected void GoToStage(int chapter, int stage)
    {
        User.Chapteridx = chapter;
        User.Stageidx.Value = stage;
        Shell.OpenPage(HudBottomBtnType.BATTLE, true);
        Host.StepSeconds(0.6);
    }

    /// <summary>The row the road shows for an absolute stage number.</summary>
    protected StageComponent Row(int absolute) => Page.StageComponentScrollRect!.GetItemAt<StageComponent>(absolute - 1)!;

    /// <summary>The running tutorial scenario, if one is there.</summary>
    protected GameObject? RunningTutorial => Root.TutorialSystem.Active_ScenarioMap.FirstOrDefault();

    /// <summary>Taps the running scenario's skip button on the screen and lets the scenario end.</summary>
    protected void SkipTutorial()
    {
        var skip = RunningTutorial!.Transform.Find("SkipBtn")!;
        var at = skip.Position;
        Host.Tap(new System.Numerics.Vector2(at.X, at.Y));
        Host.StepFrames(2);
    }

    /// <summary>A test class's own clean-up, run before the fixture's.</summary>
    protected virtual void CleanUp() { }

    void IDisposable.Dispose()
    {
        CleanUp();
        base.Dispose();
    }
}
