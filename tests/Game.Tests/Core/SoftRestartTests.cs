using Kestavon.Engine;

namespace Kestavon.Tests.Core;

public class SoftRestartTests : CoreFixture
{
    /// <summary>A bare top bar at its address (the lobby brings the real screen).</summary>
    private void RegisterTopBar() => Host.World.Assets.RegisterPrefab("HudCurrencyTop", parent =>
    {
        var go = new GameObject("HudCurrencyTop", parent, rectTransform: true);
        go.AddComponent<HudCurrencyTop>();
        return go;
    });

    [Fact]
    public void TheSoftRestartDestroysTheTopBarAndItIsOpenedAgain()
    {
        var root = Boot();
        RegisterTopBar();
        int opened = 0;
        root.InitCurrencyTop(() => opened++);
        Assert.True(Host.StepUntil(() => opened == 1, 60));
        var first = root.CurrencyTop!;

        ProjectUtility.ReLoadGame(false);
        Host.StepFrames(90);
        Assert.False(first.Exists());
        Assert.False(root.CurrencyTop.Exists());

        root.InitCurrencyTop(() => opened++);
        Assert.True(Host.StepUntil(() => opened == 2, 60), "the top bar was not opened again");
        Assert.True(root.CurrencyTop.Exists());
        Assert.NotSame(first, root.CurrencyTop);

        // While it is there, asking again opens nothing more.
        root.InitCurrencyTop(() => opened++);
        Host.StepFrames(10);
        Assert.Equal(2, opened);
    }
}
