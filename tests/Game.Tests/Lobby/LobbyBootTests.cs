using Kestavon.Tests.Core;

namespace Kestavon.Tests.Lobby;

/// <summary>The lobby as the program boots it, with no test opener in place.</summary>
public class LobbyBootTests : CoreFixture, IDisposable
{
    [Fact]
    public void TheLobbyQueueSeesTheBattlePageOnceTheGameHasBooted()
    {
        WorldServices.LobbyPopups = new LoggingLobbyPopupOpener();
        var root = Boot();
        SettleLobby();
        var opener = Assert.IsType<LobbyPopupOpener>(ActionQueueSystem.Popups);
        Assert.True(opener.BattlePageExists);
        Assert.True(opener.BattlePageShown);
        Assert.NotNull(opener.HudSpriteEffectScaleCurve);

        root.UISystem.GetUI<HUDTotal>()!.OpenPage(HudBottomBtnType.TRAINING, false);
        Assert.False(opener.BattlePageShown);
    }
}
