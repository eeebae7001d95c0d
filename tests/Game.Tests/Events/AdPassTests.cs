/*
 * Checks the advert pass from its stored state up to its buttons. The rotation test calls
 * CheckPassTime directly with a fixed time and compares the row, period start and step count it
 * leaves in the save. The other tests work on the booted lobby, where OpenPopup builds the side
 * icons and presses the pass's own icon to reach the popup. Progress lives in one record counter,
 * AdPassOrder, which decides the step that can be claimed and, when full, hides the icon until a
 * new period resets it. After a test changes coins or that counter directly, it calls Set on the
 * popup before reading the steps again.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tests.Lobby;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Tests.Events;

/// <summary>The advert pass: its rotation, its six steps and its side icon, on the lobby as it boots.</summary>
public class AdPassTests : LobbyFixture
{
    /// <summary>
    /// The table holds seconds, so they are turned into ticks to be added to and subtracted from
    /// the saved period start.
    /// </summary>
    private static long Period => Define.Value("adpass_reset_time") * PopupAdPass.TicksPerSecond;
    /// <summary>
    /// A fixed moment handed to CheckPassTime, so the rotation cases don't depend on the game
    /// clock.
    /// </summary>
    private static readonly long Now = new DateTime(2025, 6, 1, 12, 0, 0).Ticks;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the pass is opened afresh before every
    /// one.
    /// </summary>
    public AdPassTests() => Open(C.AdPass);

    /// <summary>Rows, stored row, stored period start (in periods before now, null for never shown), steps taken
    /// → the row in force, how far the period start moves (in periods), whether the steps start again.</summary>
    public static TheoryData<int, int, double?, int, int, long, bool> Rotations => new()
    {
        { 4, 3, 6.5, 4, 1, 6, true },   // ((3 - 1 + 6) mod 4) + 1
        { 3, 0, 0.2, 2, 1, 0, false },  // below 1 reads 1
        { 3, 9, 0.2, 2, 3, 0, false },  // above N reads N
        { 3, 2, 1.0, 6, 3, 1, true },   // exactly one period
        { 3, 3, 1.0, 6, 1, 1, true },   // wraps around
        { 3, 2, 0.99, 6, 2, 0, false }, // not yet
        { 3, 2, null, 0, 1, 0, false }, // first showing: row 1 from now
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void TheRotationMovesOnByWholePeriodsKeepingThemAlignedToTheFirstShowing(int rows, int stored, double? periodsAgo, int taken,
        int expected, long moved, bool restarted)
    {
        var table = Tables.Get<AdPassInfo>()!;
        // Rows are added to both the list and the dictionary, to keep the count and the lookup by
        // idx in step. The loop can only add, so the check after it fails if the table already
        // holds more rows than the case asks for.
        while (table.Count < rows)
        {
            var extra = new AdPassInfoData { idx = table.Count + 1 };
            table.mDataList.Add(extra);
            table.dicData[extra.idx] = extra;
        }
        Assert.Equal(rows, table.Count);
        // A start of 0 stands for a pass never shown. Otherwise 6.5 periods ago, for example,
        // gives Now - 6.5 periods.
        long start = periodsAgo is { } p ? Now - (long)(p * Period) : 0;
        User.Adpassidx = stored;
        User.Adpassresettime = start;
        User.AddRecordCount(Counter.AdPassOrder, taken);

        // The call returns the row and also updates the save, so the checks below must come after
        // it.
        Assert.Equal(expected, PopupAdPass.CheckPassTime(User, Now));
        // The start moves by whole periods and not to now: from 6.5 periods ago it moves 6 and
        // ends half a period ago. Only a first showing starts at now.
        Assert.Equal(periodsAgo == null ? Now : start + moved * Period, User.Adpassresettime);
        Assert.Equal(restarted ? 0 : taken, User.GetRecordCount(Counter.AdPassOrder));
        // Without a restart the stored row is left unchecked, because only the returned row is
        // known to be brought into range: a stored 9 of 3 rows returns 3.
        if (restarted || periodsAgo == null) Assert.Equal(expected, User.Adpassidx);
    }

    /// <summary>
    /// Goes the player's way, through the side icon, so it also fails when the icon is hidden or
    /// its button doesn't open the popup.
    /// </summary>
    private PopupAdPass OpenPopup()
    {
        Page.InitIcons();
        var icon = Page.IconComponents.OfType<AdPassIconComponent>().Single();
        Assert.True(icon.GameObject.ActiveSelf);
        icon.Btn!.Press();
        Host.StepFrames(5);
        var popup = Root.UISystem.GetUI<PopupAdPass>()!;
        Assert.True(popup.GameObject.ActiveSelf);
        return popup;
    }

    [Fact]
    public void StepsAreTakenStrictlyInOrderByTheirOwnButtons()
    {
        var popup = OpenPopup();
        var steps = popup.PassItems;
        var row = Tables.Get<AdPassInfo>()!.GetData(1)!;
        // The checks below tie the codes of the first three steps to their buttons: 5 shows the
        // free button, 4 the advert button and 1 the buy button.
        Assert.Equal(new[] { 5, 4, 1, 4, 2, 3 }, row.buy_type);
        Assert.Equal(1, popup.AdPassIndex);
        Assert.True(steps[0].CanClaim);
        Assert.All(steps.Skip(1), s => Assert.True(s.LockObj!.ActiveSelf));
        Assert.True(steps[0].FreeBtn!.GameObject.ActiveSelf);
        Assert.True(steps[1].AdBtn!.GameObject.ActiveSelf);
        Assert.True(steps[2].BuyBtn!.GameObject.ActiveSelf);

        // A later step does nothing, whatever its button.
        User.SilverCoin.Value = 10_000;
        // The handlers are called directly, past the locked buttons, so the order has to be kept
        // by the handlers too. The 10,000 coins rule out a refusal over the price, which 1,000
        // coins cover further down.
        steps[2].OnClickBuy();
        steps[1].OnReward();
        Assert.Equal(0, User.GetRecordCount(Counter.AdPassOrder));
        Assert.Equal(10_000, User.SilverCoin.Value);

        double coins = User.SilverCoin.Value;
        steps[0].FreeBtn!.Press();
        Assert.Equal(1, User.GetRecordCount(Counter.AdPassOrder));
        Assert.Equal(coins + row.reward_counts[0], User.SilverCoin.Value);
        Assert.True(steps[0].ClaimedObj!.ActiveSelf);
        Assert.False(steps[0].FreeBtn!.Interactable);
        Assert.True(steps[1].CanClaim);
        var sent = KvAnalyticsProp.Of(Host.World).Memory.Last(e => e.Name == "m_ads_pass" && e.Sink == "app");
        Assert.Equal(new[] { "stage", "chapter", "cnt" }, sent.Parameters.Select(p => p.Key));
        Assert.Equal(1, sent.Parameters[2].LongValue);

        // The advert step plays a real advert of the pass's placement.
        ScriptAdverts(Root, AdOutcome.Reward);
        steps[1].AdBtn!.AdButton!.Press();
        PlayAdverts(Root, () => !steps[1].AdBtn!.IsWaitingForAdvert);
        Assert.Equal(KvMaxProp.AdRewardType.AdPass, LastAdvertPlacement);
        Assert.Equal(2, User.GetRecordCount(Counter.AdPassOrder));

        // A price the player cannot pay is red and buys nothing; paid, it is spent.
        User.SilverCoin.Value = row.buy_cost[2] - 1;
        // The coins were changed behind the popup's back, so it is refreshed before the price
        // colour is read.
        popup.Set();
        Assert.Equal(AdPassComponent.NotEnoughColor, steps[2].CostText!.Color);
        steps[2].BuyBtn!.Press();
        Assert.Equal(2, User.GetRecordCount(Counter.AdPassOrder));
        Assert.Equal(row.buy_cost[2] - 1, User.SilverCoin.Value);
        User.SilverCoin.Value = 1000;
        popup.Set();
        Assert.Equal(AdPassComponent.CostColor, steps[2].CostText!.Color);
        steps[2].BuyBtn!.Press();
        Assert.Equal(3, User.GetRecordCount(Counter.AdPassOrder));
        Assert.Equal(1000 - row.buy_cost[2], User.SilverCoin.Value);
    }

    [Fact]
    public void AnOwnedBlockIsOfferedAsSilverCoinsAndTheLastStepClosesThePopupAndHidesTheIcon()
    {
        var row = Tables.Get<AdPassInfo>()!.GetData(1)!;
        Assert.NotNull(Root.BlockSystem.FindBlockData(0));
        // The last step is rewritten before the popup opens: it now offers block 0, which the
        // player already owns, and code 5 makes it free, so it can be claimed without coins or an
        // advert.
        row.reward_types[5] = (int)Config.RewardType.BlockUnlock;
        row.reward_idxs[5] = 0;
        row.buy_type[5] = 5;
        var popup = OpenPopup();
        var last = popup.PassItems[5];
        Assert.Equal(((int)Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, AdPassComponent.OwnedBlockSilverCoins),
            (last.RewardType, last.RewardIdx, last.RewardValue));

        // Five steps taken make the sixth, at index 5, the next one to claim.
        User.AddRecordCount(Counter.AdPassOrder, 5);
        popup.Set();
        double coins = User.SilverCoin.Value;
        last.FreeBtn!.Press();
        Assert.Equal(coins + AdPassComponent.OwnedBlockSilverCoins, User.SilverCoin.Value);
        Host.StepSeconds(0.5);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(Page.IconComponents.OfType<AdPassIconComponent>().Single().GameObject.ActiveSelf);
    }

    [Fact]
    public void TheTimerShowsADashInTheLastMinute()
    {
        Assert.Equal("-", PopupAdPass.TimeTextFor(Host.World, 59));
        Assert.Equal("-", PopupAdPass.TimeTextFor(Host.World, -5));
        Assert.Equal(ProjectUtility.GetTimeStringFormattingShort(Host.World, 60), PopupAdPass.TimeTextFor(Host.World, 60));

        var popup = OpenPopup();
        // A start one period ago plus 30 seconds leaves 30 seconds to run, which is under the
        // minute and so reads as a dash.
        User.Adpassresettime = TimeSystem.GetCurTime(Host.World).Ticks - Period + 30 * PopupAdPass.TicksPerSecond;
        Host.StepFrames(2);
        Assert.Equal("-", popup.TimeText!.Value);
        User.Adpassresettime = TimeSystem.GetCurTime(Host.World).Ticks - Period + 3600 * PopupAdPass.TicksPerSecond;
        Host.StepFrames(2);
        // The two frames use up a little of the 3600 seconds, so the whole seconds left are 3599.
        Assert.Equal(ProjectUtility.GetTimeStringFormattingShort(Host.World, 3599), popup.TimeText.Value);
    }

    [Fact]
    public void AFinishedPassComesBackWithTheNextPeriodWithoutThePopupEverOpening()
    {
        // Finished in an earlier run, a period and a bit ago.
        User.Adpassidx = 1;
        // One whole period has passed, with 10 seconds to spare, so row 1 moves on by one to row
        // 2.
        User.Adpassresettime = TimeSystem.GetCurTime(Host.World).Ticks - Period - 10 * PopupAdPass.TicksPerSecond;
        User.AddRecordCount(Counter.AdPassOrder, AdPassIconComponent.MaxClaims);
        Assert.Null(Root.UISystem.GetUI<PopupAdPass>());
        // Building the icons has to bring the rotation up to date by itself; otherwise the full
        // step count would keep the icon hidden, and with it the way to the popup.
        Page.InitIcons();
        Assert.True(Page.IconComponents.OfType<AdPassIconComponent>().Single().GameObject.ActiveSelf);
        Assert.Equal(0, User.GetRecordCount(Counter.AdPassOrder));
        Assert.Equal(2, User.Adpassidx);
    }
}
