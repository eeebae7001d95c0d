using Kestavon.Engine;
using Kestavon.Lobby;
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
        var opener = Assert.IsType<LobbyPopupOpener>(GameServices.Of(Host.World).LobbyPopups);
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
        var opener = GameServices.Of(Host.World).LobbyPopups;
        var failed = new List<string>();
        foreach (var kind in Enum.GetValues<LobbyPopup>())
        {
            int loaded = 0;
            // The gold grab's rules lead on to the duel popup once no other popup is up; here each screen is tried alone.
            int arg = kind == LobbyPopup.PopupGoldGrabEventStart ? -1 : 0;
            opener.Open(new LobbyPopupRequest(kind) { Arg = arg, OnLoaded = () => loaded++, OnClosed = () => { } });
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

    /// <summary>The lobby's top bar and tab bar are built behind the loading cover: every frame the cover shows, both
    /// draw (and take taps) under it, so they appear as it fades.</summary>
    [Fact]
    public void TheLobbyBarsStayUnderTheLoadingCoverUntilItGoes()
    {
        var root = Boot();
        var loading = root.Loading!;
        int framesWithBars = 0;
        Assert.True(Host.StepUntil(() =>
        {
            var top = root.UISystem.GetUI<HudCurrencyTop>();
            var tabs = root.UISystem.GetUI<HUDTotal>();
            if (loading.IsShown && top.Exists() && top.GameObject.ActiveInHierarchy && tabs.Exists() && tabs.GameObject.ActiveInHierarchy)
            {
                framesWithBars++;
                int cover = loading.ScreenCanvas!.EffectiveSortingOrder;
                foreach (var c in top.GameObject.GetComponentsInChildren<Canvas>().Concat(tabs.GameObject.GetComponentsInChildren<Canvas>()))
                    Assert.True(c.EffectiveSortingOrder < cover, $"{c.Name} draws at {c.EffectiveSortingOrder}, over the cover's {cover}");
            }
            return !loading.IsShown;
        }, 600), "the cover did not go");
        Assert.True(framesWithBars > 10, $"the bars were under the cover for {framesWithBars} frames only");
    }
}
