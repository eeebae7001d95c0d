/*
 * Follows the advert boost through one battle by collecting state notifications in a list and
 * checking that it never grows past its first entry. The bar component, created by the test on a
 * bare object, must switch that object off by itself.
 */
using Kestavon.Battle;
using Kestavon.Engine;

namespace Kestavon.Tests.Battle;

/// <summary>The in-battle advert boost stays hidden: nothing schedules its offer.</summary>
public class AdBoostTests : BattleFixture
{
    [Fact]
    public void TheOfferStaysHiddenInBattleAndItsBarStaysOffUntilItsListenersAreDropped()
    {
        var system = Root.AdAbilitySystem;
        var seen = new List<AdsAbilitySystem.AdAbilityState>();
        // Adding a MONEY listener calls it at once with the current state, so the list already
        // holds one Hide; later counts of one therefore mean that no further change was reported.
        system.AddAbsAbilityStateListener(AdsAbilitySystem.AdAbilityType.MONEY, seen.Add);
        Assert.Equal(new[] { AdsAbilitySystem.AdAbilityState.Hide }, seen);

        var go = new GameObject("AdsBar", rectTransform: true);
        var bar = go.AddComponent<HudAdsBarComponent>();
        Assert.False(go.ActiveSelf);
        Assert.False(bar.show);

        Host.StepSeconds(5);
        Assert.Equal(AdsAbilitySystem.AdAbilityState.Hide, system.Money.State.Value);
        Assert.Single(seen);
        Assert.False(go.ActiveSelf);
        Assert.Equal(0d, system.GetValue(AdsAbilitySystem.AdAbilityType.MONEY));
        Assert.Equal(0d, system.GetValue(AdsAbilitySystem.AdAbilityType.CASH));

        // Other kinds have no offer; dropping the MONEY listeners ends every subscription, and Init resets the record.
        system.AddAbsAbilityStateListener(AdsAbilitySystem.AdAbilityType.CASH, seen.Add);
        Assert.Single(seen);
        system.Money.ReadyShow = true;
        system.Init();
        Assert.False(system.Money.ReadyShow);
        // Init has dropped the listener, so even a real change to Wait leaves the list at one
        // entry.
        system.Money.State.Value = AdsAbilitySystem.AdAbilityState.Wait;
        Assert.Single(seen);
        system.Init();
    }
}
