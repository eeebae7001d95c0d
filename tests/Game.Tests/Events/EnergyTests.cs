using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Tests.Rewards;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.Events;

public class EnergyTests : RewardFixture
{
    private static readonly DateTime Noon = new(2024, 3, 10, 12, 0, 0);

    private EnergySystem Energy => Root.EnergySystem;

    private void UseCap(int cap, int interval)
    {
        SetDefine("energy_max_count", cap);
        SetDefine("energy_increase_time", interval);
        Energy.Create();
    }

    /// <summary>Runs the game over its next one-second tick (a tick runs every second of game time).</summary>
    private void Tick() => Host.StepSeconds(1.05);

    private static void AssertNear(DateTime expected, DateTime actual) =>
        Assert.InRange((actual - expected).TotalSeconds, -0.01, 3);

    [Fact]
    public void RefillCountsWholeIntervalsFromTheSavedTimeWhateverTheClockDoes()
    {
        UseCap(5, 300);
        SetNow(Noon);
        User.Energy.Value = 2;
        User.Lastenergylosstime = -1;
        Energy.SpendBattleEnergy();
        Assert.Equal(1, User.Energy.Value);
        long stamp = User.Lastenergylosstime;
        AssertNear(Noon, new DateTime(stamp));

        // Closed for 1000 s: three whole intervals, the remainder carries over.
        SetNow(new DateTime(stamp).AddSeconds(1000));
        Tick();
        Assert.Equal(4, User.Energy.Value);
        Assert.Equal(stamp + 900 * DailyResetSystem.TicksPerSecond, User.Lastenergylosstime);
        Tick();
        Assert.InRange(Root.DailyResetSystem.RemainingEnergyTime.Value, 195, 200);

        // Moved back by less than an interval: nothing is refilled or taken, and the saved time waits.
        long kept = User.Lastenergylosstime;
        SetNow(new DateTime(kept).AddSeconds(-200));
        Tick();
        Tick();
        Assert.Equal(4, User.Energy.Value);
        Assert.Equal(kept, User.Lastenergylosstime);

        // Moved back by hours: nothing is refilled or taken, and the saved time comes back to now, so the refill
        // does not freeze until the clock catches up.
        SetNow(Noon.AddHours(-3));
        Tick();
        Assert.Equal(4, User.Energy.Value);
        AssertNear(Noon.AddHours(-3), new DateTime(User.Lastenergylosstime));

        // Moved forward by hours: up to the cap and not beyond; the full stock stops the clock.
        SetNow(Noon.AddHours(10));
        Tick();
        Assert.Equal(5, User.Energy.Value);
        Assert.Equal(-1, User.Lastenergylosstime);
        Assert.Equal(-1, Root.DailyResetSystem.RemainingEnergyTime.Value);
        Tick();
        Assert.Equal(5, User.Energy.Value);
    }

    [Theory]
    // energy open, stock, a window running: may the battle start, and the stock after its start
    [InlineData(true, 0, false, false, 0)]
    [InlineData(true, 3, false, true, 2)]
    [InlineData(true, 0, true, true, 0)]
    [InlineData(true, 3, true, true, 3)]
    [InlineData(false, 0, false, true, 0)]
    public void ABattleCostsOneEnergyWhileEnergyCountsAndNoWindowRuns(bool open, int stock, bool window, bool canStart, int after)
    {
        if (open) Open(C.Energy); else Open();
        SetNow(Noon);
        User.Energy.Value = stock;
        if (window) Energy.AddEnergyMaxTime(600);
        Assert.Equal(canStart, Energy.CanStartBattle());
        Energy.SpendBattleEnergy();
        Assert.Equal(after, User.Energy.Value);
    }

    [Fact]
    public void ThePremiumPassRaisesTheCap()
    {
        UseCap(30, 600);
        SetDefine("energy_pass_add_count", 10);
        Energy.Create();
        Assert.Equal(30, Energy.GetEnergyMaxCount());
        User.Passinfodata.Premiumpassproperty.Value = true;
        Assert.Equal(40, Energy.GetEnergyMaxCount());
    }

    private PopupInfinityEnergy? ShownInfinityPopup()
    {
        Host.StepSeconds(0.3);
        var p = Host.World.FindObjectsOfType<PopupInfinityEnergy>(includeInactive: true).FirstOrDefault();
        return p != null && p.GameObject.ActiveInHierarchy ? p : null;
    }

    [Fact]
    public void UnlimitedItemsOpenAWindowWhenTheirPopupClosesAndExtendARunningOne()
    {
        var data = User.Energydata;
        SetNow(Noon);
        Energy.AddEnergyItem((int)Config.EnergyMaxTimeType.Energy_Time_15);
        var popup = ShownInfinityPopup();
        Assert.NotNull(popup);
        Assert.Equal("15 min", popup!.DescText!.Value);
        Assert.Equal(DateTime.MinValue, data.Energymaxtime); // granted only when it closes

        Host.StepSeconds(0.6); // the close button unlocks
        popup.OkBtn!.Press();
        popup.closeBtn!.Press();
        AssertNear(Noon.AddMinutes(15), data.Energymaxtime); // once, however it is closed
        Tick();
        Assert.True(Energy.IsEnergyMaxCheck());

        // During the window an item extends it from its end at once, without a popup.
        SetNow(Noon.AddMinutes(10));
        Energy.AddEnergyItem((int)Config.EnergyMaxTimeType.Energy_Time_30);
        Assert.Null(ShownInfinityPopup());
        AssertNear(Noon.AddMinutes(45), data.Energymaxtime);

        // After the window the popup opens again, and the window runs from its closing.
        SetNow(Noon.AddHours(1));
        Tick();
        Assert.False(Energy.IsEnergyMaxCheck());
        Assert.True(data.EnergyMaxPropertyTime.Value < 0);
        Energy.AddEnergyItem((int)Config.EnergyMaxTimeType.Energy_Time_60);
        popup = ShownInfinityPopup();
        Assert.NotNull(popup);
        SetNow(Noon.AddHours(1).AddSeconds(30));
        Host.StepSeconds(0.6);
        popup!.OkBtn!.Press();
        AssertNear(Noon.AddHours(2).AddSeconds(30), data.Energymaxtime);

        // An item without a reward row does nothing.
        var end = data.Energymaxtime;
        Energy.AddEnergyItem(9);
        Assert.Equal(end, data.Energymaxtime);
        Assert.Null(ShownInfinityPopup());
    }

    [Fact]
    public void TheWindowSurvivesARestartAndCountsFromTheFirstTick()
    {
        SetNow(Noon);
        Energy.AddEnergyMaxTime(900);
        User.Save(true);
        var end = User.Energydata.Energymaxtime;

        var root = Restart();
        SetNow(Noon.AddMinutes(5));
        Assert.Equal(end, root.UserData.Energydata.Energymaxtime);
        Tick();
        Assert.InRange(root.UserData.Energydata.EnergyMaxPropertyTime.Value, 595, 600);
        Assert.True(root.EnergySystem.IsEnergyMaxCheck());
    }

    private PopupBuyEnergy OpenBuyPopup()
    {
        EnergySystem.OpenBuyEnergy(GameRoot.Instance.UISystem);
        PopupBuyEnergy? popup = null;
        Assert.True(Host.StepUntil(() =>
            (popup = Host.World.FindObjectsOfType<PopupBuyEnergy>().FirstOrDefault()) != null && popup.GameObject.ActiveInHierarchy, 30));
        Host.StepSeconds(0.3); // shown
        return popup!;
    }

    [Fact]
    public void TheBuyPopupSellsEnergyForCoinsOrAnAdvertAndShowsThePackage()
    {
        SetDefine("energy_buy_cost", 300);
        SetDefine("energy_reward_count", 10);
        int coinPopups = 0;
        WorldServices.OpenCoinInsufficient = loaded => { coinPopups++; loaded(); };
        User.Energy.Value = 0;
        User.SilverCoin.Value = 299;
        var popup = OpenBuyPopup();
        Assert.Equal("300", popup.PriceText!.Value);
        Assert.Equal(new Color(1, 0, 0, 1), popup.PriceText.Color);
        Assert.Equal("+10", popup.AmountText!.Value);
        Assert.Equal(new[] { "30", "2000" }, popup.PackageCounts.Select(t => t.Value));
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "shop_name_10002"), popup.PackageNameText!.Value);
        Assert.True(popup.AdBtn!.GameObject.ActiveSelf);

        popup.BuyBtn!.Press(); // too few coins: nothing spent, the popup stays
        Assert.Equal(1, coinPopups);
        Assert.Equal(299, User.SilverCoin.Value);
        Assert.Equal(0, User.Energy.Value);
        Assert.True(popup.GameObject.ActiveSelf);

        User.SilverCoin.Value = 1000;
        popup.BuyBtn.Press();
        Assert.Equal(700, User.SilverCoin.Value);
        Assert.Equal(10, User.Energy.Value);
        Assert.Equal(Color.White, popup.PriceText.Color);
        Host.StepSeconds(0.5);
        Assert.False(popup.GameObject.ActiveSelf);

        // The advert button plays a rewarded advert for placement Energy; its reward grants the energy.
        popup = OpenBuyPopup();
        SettleAdverts();
        popup.AdBtn!.AdButton!.Press();
        PlayAdverts(Root, () => User.Energy.Value == 20);
        Assert.Equal(KvMaxProp.AdRewardType.Energy, LastAdvertPlacement);
        Assert.Equal(700, User.SilverCoin.Value);
        Host.StepSeconds(0.5);

        // The package goes to the store, which is not there (no services): nothing is bought, the popup stays.
        popup = OpenBuyPopup();
        popup.PackageBtn!.Press();
        Assert.Equal(20, User.Energy.Value);
        Host.StepSeconds(0.5);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(0, Root.ShopSystem.state);
    }
}
