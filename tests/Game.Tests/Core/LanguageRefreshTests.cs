/*
 * Checks that a global text refresh calls RefreshText on a holder registered with the UI system,
 * and no longer does so once the holder is removed.
 */
namespace Kestavon.Tests.Core;

public class LanguageRefreshTests : CoreFixture
{
    private sealed class Holder : ILocalizeRefresh
    {
        public int Refreshed;
        public void RefreshText() => Refreshed++;
    }

    [Fact]
    public void RefreshingAllTextsReachesTheRegistrysTextHolders()
    {
        var root = Boot();
        Assert.Contains(root.Loading!, root.UISystem.RefreshComponentList);
        var holder = new Holder();
        root.UISystem.AddLocalizeRefresh(holder);
        // Adding the same holder again must not register it twice: one refresh gives 1, not 2.
        root.UISystem.AddLocalizeRefresh(holder);
        LocalizeExtention.RefreshAllTexts();
        Assert.Equal(1, holder.Refreshed);
        root.UISystem.RemoveLocalizeRefresh(holder);
        LocalizeExtention.RefreshAllTexts();
        Assert.Equal(1, holder.Refreshed);
    }
}
