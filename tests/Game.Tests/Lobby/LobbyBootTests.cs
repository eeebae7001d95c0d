using Kestavon.Tests.Core;

namespace Kestavon.Tests.Lobby;

/// <summary>The lobby as the program boots it, with no test opener in place.</summary>
public class LobbyBootTests : CoreFixture, IDisposable
{
    [Fact]
    public void TheLobbyQueueSeesTheBattlePageOnceTheGameHasBooted()
    {
        var root = Boot();
        SettleLobby();
        var opener = Assert.IsType<LobbyPopupOpener>(ActionQueueSystem.Popups);
        Assert.True(opener.BattlePageExists);
        Assert.True(opener.BattlePageShown);
        Assert.NotNull(opener.HudSpriteEffectScaleCurve);

        root.UISystem.GetUI<HUDTotal>()!.OpenPage(HudBottomBtnType.TRAINING, false);
        Assert.False(opener.BattlePageShown);
    }

    /// <summary>Every kind the lobby queue asks for opens its screen and closes by Hide; a kind without a screen is an
    /// error in the log, and the queue's continuation still runs.</summary>
    [Fact]
    public void EveryLobbyPopupKindOpensItsScreenAndAnUnknownKindIsALoggedError()
    {
        Boot();
        SettleLobby();
        var opener = ActionQueueSystem.Popups;
        var failed = new List<string>();
        foreach (var kind in Enum.GetValues<LobbyPopup>())
        {
            int loaded = 0;
            opener.Open(new LobbyPopupRequest(kind) { OnLoaded = () => loaded++, OnClosed = () => { } });
            Host.StepUntil(() => opener.IsOpen(kind), 120);
            if (!opener.IsOpen(kind) || loaded != 1) failed.Add($"{kind} (open {opener.IsOpen(kind)}, loaded {loaded})");
            opener.Hide(kind);
            Host.StepUntil(() => !opener.IsOpen(kind), 120);
            if (opener.IsOpen(kind)) failed.Add(kind + " stays open after Hide");
        }
        Assert.Empty(failed);
        Assert.DoesNotContain(Logs, l => l.Contains("has no screen", StringComparison.Ordinal));

        int closed = 0;
        opener.Open(new LobbyPopupRequest((LobbyPopup)999) { OnClosed = () => closed++ });
        Assert.Equal(1, closed);
        Assert.Contains(Logs, l => l.StartsWith("error", StringComparison.Ordinal) && l.Contains("lobby popup 999 has no screen", StringComparison.Ordinal));
    }
}
