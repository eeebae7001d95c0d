/*
 * Follows the currency bar through a soft restart: the lobby opens it, ReLoadGame leads to its
 * destruction, and the lobby opens a new one. Each stage is awaited for a limited number of
 * frames, so a missing one fails the test instead of hanging it.
 */
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.Tests.Core;

public class SoftRestartTests : CoreFixture
{
    [Fact]
    public void TheSoftRestartDestroysTheTopBarAndTheLobbyOpensItAgain()
    {
        var root = Boot();
        SettleLobby();
        var first = root.CurrencyTop;
        Assert.True(first.Exists(), "the lobby opens the top bar");

        GameRoot.Instance.ReLoadGame(false);
        Assert.True(Host.StepUntil(() => !first.Exists(), 120), "the soft restart keeps the old top bar");
        // Comparing references makes sure that the bar found is a new object and not the one from
        // before the restart.
        Assert.True(Host.StepUntil(() => root.CurrencyTop.Exists() && !ReferenceEquals(root.CurrencyTop, first), 600),
            "the top bar was not opened again");

        // While it is there, asking again opens nothing more.
        var second = root.CurrencyTop;
        int opened = 0;
        root.InitCurrencyTop(() => opened++);
        Host.StepFrames(10);
        Assert.Same(second, root.CurrencyTop);
    }
}
