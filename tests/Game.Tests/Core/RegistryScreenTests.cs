/*
 * Checks two duties of screens reached through the game root: a text refresh for a given world
 * reaches a registered holder once, and the loading cover holds a hide callback until a full cover
 * has finished hiding. The second test drives Show and Hide on the host's clock, and the order of
 * those calls decides when the callback may run.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
namespace Kestavon.Tests.Core;

public class RegistryScreenTests : CoreFixture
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
        root.UISystem.AddLocalizeRefresh(holder);
        LocalizeExtention.RefreshAllTexts(Host.World);
        Assert.Equal(1, holder.Refreshed);
        root.UISystem.RemoveLocalizeRefresh(holder);
        LocalizeExtention.RefreshAllTexts(Host.World);
        Assert.Equal(1, holder.Refreshed);
    }

    [Fact]
    public void AnInterruptedStartUpFadeCallsBackOnlyWhenTheCoverNextFinishesHiding()
    {
        var loading = Boot().Loading!;
        Assert.True(loading.IsShown && loading.IsFullCover);
        int queueStarts = 0;
        loading.Hide(false, () => queueStarts++);
        Host.StepSeconds(1);

        // An advert's spinner interrupts the fade; its hide is not the cover's.
        loading.Show(false);
        loading.Hide(true);
        Assert.Equal(0, queueStarts);
        loading.Show(false);
        loading.Hide(false);
        // Waits past hideTime so that the fading hide has ended; the count stays 0 because what
        // was hidden was not a full cover.
        Host.StepSeconds(loading.hideTime + 1);
        Assert.Equal(0, queueStarts);

        loading.Show(true);
        loading.Hide(true);
        Assert.Equal(1, queueStarts);
        // The callback was used up by the hide above, so another full show and hide leaves the
        // count at 1.
        loading.Show(true);
        loading.Hide(true);
        Assert.Equal(1, queueStarts);
    }
}
