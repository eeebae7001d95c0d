/*
 * Checks the lobby's top currency bar: which counters a show mask reveals, what their texts read,
 * and where reward flights land. Tests open the bar with OpenBar, change the user's currencies or
 * timers, and compare the bar's objects and texts. Which contents are open matters as well as the
 * mask, so tests that depend on it call Open before showing parts. Part changes and coin counts
 * are animated, so the host is stepped for longer than the animation before an end state is read.
 */
using Kestavon.Battle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Tests.Rewards;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Flag = Kestavon.UI.UIBase.ShowFlag;

namespace Kestavon.Tests.Lobby;

public class HudCurrencyTopTests : RewardFixture
{
    private const Flag Everything = Flag.Coin | Flag.Jelly | Flag.Energy | Flag.AdTicket | Flag.Setting | Flag.Profile;

    /// <summary>The bar as the game opens it.</summary>
    private HudCurrencyTop OpenBar()
    {
        // The bar may not exist when this call returns, so the host is stepped until the root
        // exposes it.
        Root.InitCurrencyTop(null);
        Assert.True(Host.StepUntil(() => Root.CurrencyTop != null, 30));
        return Root.CurrencyTop!;
    }

    /// <summary>
    /// The fill raises the stock to the cap and does not add to it: 12 becomes 30, not 42, and 45
    /// stays 45.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(12, 30)]
    [InlineData(45, 45)] // a fill never cuts a stock above the cap
    public void TheFirstShowOfASaveFillsTheEnergyOnce(int stock, int filled)
    {
        User.ResetRecordCount(Config.RecordCountKeys.EnergyUnlocked); // as before the lobby's first show
        User.Energy.Value = stock;
        var bar = OpenBar();
        bar.SetCurrencyState(Everything);
        Assert.Equal(filled, User.Energy.Value);
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.EnergyUnlocked));

        // Energy is spent, then the bar goes to coins only and back to the full mask. The record
        // count is already 1, so showing energy again must leave the 3 alone.
        User.Energy.Value = 3;
        bar.SetCurrencyState(Flag.Coin);
        bar.SetCurrencyState(Everything);
        Assert.Equal(3, User.Energy.Value);
    }

    [Fact]
    public void FlightsLandOnTheBarsIcons()
    {
        var bar = OpenBar();
        Assert.Equal(bar.SilverCoinIconTr!.Position, Root.GetRewardEndPos(Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, 0));
        Assert.Equal(bar.JellyIconTr!.Position, Root.GetRewardEndPos(Config.RewardType.Currency, (int)Config.CurrencyID.Jelly, 0));
        Assert.Equal(bar.AdTicketIconTr!.Position, Root.GetRewardEndPos(Config.RewardType.Currency, (int)Config.CurrencyID.AdTicket, 0));
        // Energy is asked for through the EnergyMaxTime reward type here, not as a currency, and
        // must still resolve to the energy icon.
        Assert.Equal(bar.EnergyIconTr!.Position, Root.GetRewardEndPos(Config.RewardType.EnergyMaxTime, 1, 0));
        // Distinct places along the top of the screen.
        var xs = new[] { bar.SilverCoinIconTr, bar.JellyIconTr, bar.EnergyIconTr, bar.AdTicketIconTr }.Select(t => t.Position.X).ToList();
        // Comparing with the sorted copy proves left-to-right order but would accept equal
        // positions, so the distinct count rules those out.
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.Equal(4, xs.Distinct().Count());
    }

    [Fact]
    public void PartsFollowTheMaskAndJellyWaitsForItsContent()
    {
        Open(C.Energy);
        var bar = OpenBar();
        bar.SetCurrencyState(Flag.Coin | Flag.Jelly | Flag.Energy);
        // Longer than the 0.2 s scale animation, so parts being hidden have finished and gone
        // inactive.
        Host.StepSeconds(0.3);
        Assert.True(bar.MoneyRoot!.ActiveSelf);
        Assert.False(bar.JellyRoot!.ActiveSelf); // the card content is closed
        Assert.True(bar.EnergyRoot!.ActiveSelf);
        Assert.False(bar.AdTicketRoot!.ActiveSelf);
        Assert.False(bar.OptionBtn!.GameObject.ActiveSelf);

        // Jelly was in the mask before and stayed hidden; opening the card content is what lets
        // the same flag show it now.
        Open(C.Energy, C.CardUpgrade);
        bar.SetCurrencyState(Flag.Jelly | Flag.Setting);
        Assert.True(bar.JellyRoot.ActiveSelf); // shows at once, grows over 0.2 s
        Assert.True(bar.MoneyRoot.ActiveSelf); // shrinks first
        Host.StepSeconds(0.3);
        Assert.False(bar.MoneyRoot.ActiveSelf);
        Assert.Equal(1f, bar.JellyRoot.Transform.LocalScale.X, 3);
        Assert.True(bar.OptionBtn.GameObject.ActiveSelf);
    }

    [Fact]
    public void EnergyReadsMaxWhileItsContentIsClosed()
    {
        // Opening with no contents leaves energy closed, so the text reads MAX whatever the stock,
        // here 7.
        Open();
        var bar = OpenBar();
        User.Energy.Value = 7;
        User.SyncHUDCurrency(1);
        Assert.Equal("MAX", bar.EnergyText!.Value);
        // Switched on by hand so that the check below proves the timer change turns it off, and
        // not that it was off all along.
        bar.EnergyTimerRoot!.SetActive(true);
        Root.DailyResetSystem.RemainingEnergyTime.Value = 120;
        Assert.False(bar.EnergyTimerRoot.ActiveSelf);
    }

    [Fact]
    public void EnergyShowsCountCapCountdownAndTheUnlimitedWindow()
    {
        Open(C.Energy);
        // Set before the energy system is created, and the source of the 40 below: the cap of 30
        // plus 10 for the pass.
        SetDefine("energy_pass_add_count", 10);
        Root.EnergySystem.Create();
        var bar = OpenBar();
        bar.SetCurrencyState(Everything); // filled to the cap
        User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Energy, -1, true);
        Assert.Equal("29/30", bar.EnergyText!.Value);
        // 65 seconds read as one minute and five seconds, and a running countdown also brings up
        // the timer's root.
        Root.DailyResetSystem.RemainingEnergyTime.Value = 65;
        Assert.True(bar.EnergyTimerRoot!.ActiveSelf);
        Assert.Equal("01:05", bar.EnergyTimeText!.Value);

        // The premium pass raises the cap in the text at once; losing it shows at the next energy change.
        User.Passinfodata.Premiumpassproperty.Value = true;
        Assert.Equal("29/40", bar.EnergyText.Value);
        User.Passinfodata.Premiumpassproperty.Value = false;
        Assert.Equal("29/40", bar.EnergyText.Value);
        // Spending one energy makes the text refresh, so both halves change together: 29 becomes
        // 28 and the cap drops from 40 back to 30.
        User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Energy, -1, true);
        Assert.Equal("28/30", bar.EnergyText.Value);

        // A positive time swaps the normal counter for the unlimited one, with 600 seconds shown
        // as 10:00; the -1 further down ends the window and swaps them back.
        User.Energydata.EnergyMaxPropertyTime.Value = 600;
        Assert.True(bar.EnergyMaxRoot!.ActiveSelf);
        Assert.False(bar.BaseEnergyRoot!.ActiveSelf);
        Assert.Equal("10:00", bar.EnergyMaxTimeText!.Value);
        User.Energydata.EnergyMaxPropertyTime.Value = -1;
        Assert.False(bar.EnergyMaxRoot.ActiveSelf);
        Assert.True(bar.BaseEnergyRoot.ActiveSelf);
    }

    [Fact]
    public void CoinsCountTowardTheBalanceAndSyncRewardShowsItAtOnce()
    {
        User.SilverCoin.Value = 5000;
        var bar = OpenBar();
        // Lets the first count-up finish, so the next one starts from a settled 5000.
        Host.StepSeconds(0.6);
        Assert.Equal(KvUtility.CalculateMoneyToString(5000d), bar.MoneyText!.Value);

        User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, -1000);
        Host.StepSeconds(0.25);
        // After a quarter second the shown value is about halfway from 5000 to 4000, near 4500;
        // the range leaves room for frame timing. By 0.55 s it must rest exactly on 4000.
        Assert.InRange(bar.CurrencyValues[0], 4300, 4700);
        Host.StepSeconds(0.3);
        Assert.Equal(4000, bar.CurrencyValues[0]);
        Assert.Equal(KvUtility.CalculateMoneyToString(4000d), bar.MoneyText.Value);

        User.SilverCoin.Value = 9000;
        User.VipTicket.Value = 4;
        // Skips the count-up and writes the balances straight into the texts. Waiting afterwards
        // matters, because a count still running would overwrite the 9000 on a later frame.
        bar.SyncReward();
        Assert.Equal(KvUtility.CalculateMoneyToString(9000d), bar.MoneyText.Value);
        Assert.Equal("4", bar.AdTicketText!.Value);
        Host.StepSeconds(0.1);
        Assert.Equal(9000, bar.CurrencyValues[0]); // the stopped count-up does not pull it back
    }

    [Fact]
    public void TheBuyCoinButtonWaitsForItsPopupToLoad()
    {
        var loads = new List<Action>();
        // Replaces the popup opener with one that only stores the callback it is given, so the
        // test decides when loading ends.
        WorldServices.OpenCoinInsufficient = loads.Add;
        var bar = OpenBar();
        bar.BuyCoinBtn!.Press();
        // Pressed while the first load is pending, so no second request may be made; running the
        // stored callback makes the button work again.
        bar.BuyCoinBtn.Press();
        Assert.Single(loads);
        loads[0]();
        bar.BuyCoinBtn.Press();
        Assert.Equal(2, loads.Count);
    }

    [Fact]
    public void ARewardWhoseCounterTheTopScreenHidesIsGrantedWithoutAFlight()
    {
        Open(C.Energy);
        Root.InGameSystem.CurInGame = new Kestavon.Engine.GameObject("InGame").AddComponent<InGameMode>();
        var bar = OpenBar();
        // Energy is left out of the mask, so its counter is hidden and a flight would have nowhere
        // visible to land.
        bar.SetCurrencyState(Flag.Coin); // a popup that shows the coins only
        Host.StepSeconds(0.3);
        int energy = User.Energy.Value;
        // Grant changes the balance and its result says whether to show the reward, so the energy
        // must rise by 5 even though no effect object appears.
        if (Kestavon.Events.Rewards.Grant(Root, 1, (int)Config.CurrencyID.Energy, 5, GrantAs.RewardRow))
            RewardShow.RewardRow(Root, 1, (int)Config.CurrencyID.Energy, 5);
        RewardShow.Fly(Root, System.Numerics.Vector3.Zero, 6, 1, 0, 1, true);
        Host.StepFrames(3);
        Assert.Equal(energy + 5, User.Energy.Value);
        Assert.Null(Kestavon.Engine.World.Current.FindByName("RewardEffect"));
        Assert.Null(Kestavon.Engine.World.Current.FindByName("GoodsEffect"));

        // The shown coins still get their flight.
        if (Kestavon.Events.Rewards.Grant(Root, 1, (int)Config.CurrencyID.SilverCoin, 5, GrantAs.RewardRow))
            RewardShow.RewardRow(Root, 1, (int)Config.CurrencyID.SilverCoin, 5);
        Host.StepFrames(3);
        // The same calls for a visible counter do create the effect, which shows that the null
        // results above come from the hidden counter and not from a wrong object name.
        Assert.NotNull(Kestavon.Engine.World.Current.FindByName("RewardEffect"));
    }
}
