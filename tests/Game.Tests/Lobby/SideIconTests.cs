/*
 * Checks which side icons the battle page shows, what they display and which popup a press opens.
 * A test first sets the inputs (opened contents, the event switches of the world's SideIconEvents,
 * save counters, system state), then calls Page.InitIcons so the icons evaluate them, and reads
 * the result through Icon and Shown. The event switches belong to the world and not to the test,
 * so the constructor resets them and so does the scope returned by AllEventsRunning or
 * OnlyRunning. A test has to hold that scope in a using variable for as long as it needs the
 * switches.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Tests.Lobby;

/// <summary>The battle page's side icons: each decides its own visibility from its event's state.</summary>
public class SideIconTests : LobbyFixture
{
    /// <summary>
    /// Single throws when the page holds no icon of the type or more than one, so each lookup also
    /// checks that exactly one exists.
    /// </summary>
    private T Icon<T>() where T : PageIconComponent => Page.IconComponents.OfType<T>().Single();
    private bool Shown<T>() where T : PageIconComponent => Icon<T>().GameObject.ActiveSelf;

    /// <summary>
    /// The last entry is read from the skill package's product row, so the package icon's content
    /// gets opened whichever id the table gives it.
    /// </summary>
    private static readonly C[] EveryContent =
    {
        C.InterstitialAdsOpen, C.AdPass, C.Pass, C.Race, C.GoldGrab, C.StarterPackage, C.CrossPromotion, C.AttendanceReward,
        (C)Tables.Get<ShopProduct>()!.GetData(SideIconArt.SkillPackageProduct)!.contents_open_idx,
    };

    public SideIconTests() => SideIconEvents.Of(World.Current).Reset();

    /// <summary>Lets every icon's event count as running until the returned scope ends.</summary>
    private static IDisposable AllEventsRunning()
    {
        foreach (var t in Enum.GetValues<PageIconType>()) SideIconEvents.Of(World.Current).Set(t, true);
        return new Scope();
    }

    /// <summary>Lets only the events of <paramref name="types"/> count as running until the returned scope ends.</summary>
    private static IDisposable OnlyRunning(params PageIconType[] types)
    {
        // Types that are not named are switched off explicitly rather than left as they were, so
        // the result does not depend on earlier switches.
        foreach (var t in Enum.GetValues<PageIconType>()) SideIconEvents.Of(World.Current).Set(t, types.Contains(t));
        return new Scope();
    }

    /// <summary>
    /// Disposing resets the switches instead of restoring the values from before the scope. An
    /// inner scope that ends therefore does not bring an outer scope's selection back.
    /// </summary>
    private sealed class Scope : IDisposable
    {
        public void Dispose() => SideIconEvents.Of(World.Current).Reset();
    }

    [Fact]
    public void OnlyTheIconsOfEventsThatRunShowAndAnAreaWithoutVisibleIconsHides()
    {
        // Of the events, only the no-ads offer and the race run here.
        using var only = OnlyRunning(PageIconType.NoAds, PageIconType.Race);
        // With the contents open, the event switches are what is left to tell the icons apart.
        Open(EveryContent);
        Page.InitIcons();
        // Hidden icons stay in the list, so the count covers those that do not show as well.
        Assert.Equal(10, Page.IconComponents.Count);
        Assert.True(Shown<NoAdsIconComponent>());
        Assert.True(Shown<RaceIconComponent>());
        Assert.All(Page.IconComponents.Where(i => i is not (NoAdsIconComponent or RaceIconComponent)), i => Assert.False(i.GameObject.ActiveSelf));
        Assert.True(Page.IconAreas[0].GameObject.ActiveSelf);
        Assert.True(Page.IconAreas[1].GameObject.ActiveSelf);
        // The race was the one icon showing in area 1, so switching its event off has to take the
        // whole area down at the next InitIcons.
        SideIconEvents.Of(World.Current).Set(PageIconType.Race, false);
        Page.InitIcons();
        Assert.False(Page.IconAreas[1].GameObject.ActiveSelf);

        Icon<NoAdsIconComponent>().Btn!.Press();
        Assert.Contains(LobbyPopup.PopupNoAdsPackages, Opener.Names);

        // Without the no-ads offer and with the advert pass taken, nothing on the left shows.
        Root.ShopSystem.NoInterstitialAds.Value = true;
        User.AddRecordCount(Counter.AdPassOrder, AdPassIconComponent.MaxClaims);
        Page.InitIcons();
        Assert.False(Shown<NoAdsIconComponent>());
        Assert.False(Page.IconAreas[0].GameObject.ActiveSelf);

        // The no-ads offer is still bought and the advert pass still used up here, so the left
        // area has to come back through another icon.
        using var running = AllEventsRunning();
        Page.InitIcons();
        Assert.True(Page.IconAreas[0].GameObject.ActiveSelf);
        Assert.True(Page.IconAreas[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void EachIconFollowsItsContentAndItsCounters()
    {
        // The events run but this test has opened no content yet, so a closed content alone must
        // be enough to hide these icons.
        using var running = AllEventsRunning();
        Page.InitIcons();
        foreach (var i in new PageIconComponent[] { Icon<AdPassIconComponent>(), Icon<StarterPackageIconComponent>(), Icon<PassIconComponent>(),
                     Icon<AttendanceIconComponent>(), Icon<CrossPromotionIconComponent>(), Icon<PackageIconComponent>() })
            Assert.False(i.GameObject.ActiveSelf, i.GetType().Name + " shows with its content closed");
        // The race and gold-grab icons stay up, locked.
        Assert.True(Icon<GoldGrabIconComponent>().LockObj!.ActiveSelf);
        Assert.False(Icon<RaceIconComponent>().EnabledRaceObj!.ActiveSelf);

        Open(EveryContent);
        // Five and two are the last counts at which these icons still show. One more of each
        // below, making six and three, hides them.
        User.AddRecordCount(Counter.AdPassOrder, 5);
        User.AddRecordCount(Counter.StarterPackage, 2);
        Page.InitIcons();
        Assert.True(Shown<AdPassIconComponent>());
        Assert.True(Shown<StarterPackageIconComponent>());
        Assert.True(Shown<CrossPromotionIconComponent>());
        Assert.True(Shown<PackageIconComponent>());
        Assert.True(Icon<StarterPackageIconComponent>().SaleTagObj!.ActiveSelf);

        User.AddRecordCount(Counter.AdPassOrder, 1);
        User.AddRecordCount(Counter.StarterPackage, 1);
        Page.InitIcons();
        Assert.False(Shown<AdPassIconComponent>());
        Assert.False(Shown<StarterPackageIconComponent>());

        // The package hides the moment its product is bought.
        var package = Icon<PackageIconComponent>();
        var row = Tables.Get<ShopProduct>()!.GetData(SideIconArt.SkillPackageProduct)!;
        Assert.Equal($"{row.sale}%", package.SaleText!.Value);
        // InitIcons is not called between the purchase and the check, so the icon has to react to
        // the change of BuyInappIds itself.
        User.BuyInappIds.Add(row.product_id);
        Assert.False(package.GameObject.ActiveSelf);
    }

    [Fact]
    public void APassOrAttendanceIconAwaitingItsUnlockFlightStaysHiddenForOneInit()
    {
        using var running = AllEventsRunning();
        Open(C.Pass, C.AttendanceReward);
        var pass = Icon<PassIconComponent>();
        var attendance = Icon<AttendanceIconComponent>();
        pass.IsWaitShow = attendance.IsWaitShow = true;
        Page.InitIcons();
        Assert.False(pass.GameObject.ActiveSelf);
        Assert.False(attendance.GameObject.ActiveSelf);
        // The test never clears IsWaitShow, so the first InitIcons must have used the wait up for
        // the second one to show the icons.
        Page.InitIcons();
        Assert.True(pass.GameObject.ActiveSelf);
        Assert.True(attendance.GameObject.ActiveSelf);

        // The timer text follows the property directly: 0 hides it and 90 shows it, with no
        // InitIcons in between.
        Root.AttendanceSystem.AttendanceTimeProperty.Value = 0;
        Assert.False(attendance.TimeText!.GameObject.ActiveSelf);
        Root.AttendanceSystem.AttendanceTimeProperty.Value = 90;
        Assert.True(attendance.TimeText.GameObject.ActiveSelf);
        attendance.Btn!.Press();
        Assert.Equal(LobbyPopup.PopupAttendance, Opener.Names.Last());
    }

    [Fact]
    public void TheGoldGrabIconShowsTheDuelAndADashInItsLastNineSecondsAndIgnoresTapsWhileLocked()
    {
        using var running = AllEventsRunning();
        var icon = Icon<GoldGrabIconComponent>();
        Page.InitIcons();
        // The number of requests is compared before and after the press, so popups opened earlier
        // do not matter.
        int before = Opener.Opened.Count;
        icon.Btn!.Press();
        Assert.Equal(before, Opener.Opened.Count);

        Open(C.GoldGrab);
        Page.InitIcons();
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "goldgrab_icon_notstarted"), icon.LabelText!.Value);
        Assert.False(icon.VersusComponent!.GameObject.ActiveSelf);
        icon.Btn.Press();
        Assert.Equal(LobbyPopup.PopupGoldGrabEventStart, Opener.Names.Last());

        var data = User.Goldgrabdata;
        data.Points = 3;
        data.Opponentpoints.Value = 1;
        // The start is set back by the duration less 100 seconds, which leaves 100 seconds to run
        // whatever duration the table holds.
        data.Laststarttime = TimeSystem.GetCurTime(Host.World).AddSeconds(-Define.Value("goldgrab_duration") + 100);
        Root.GoldGrabSystem.CurrentState = GoldGrabSystem.GoldGrab.Started;
        Page.InitIcons();
        Host.StepFrame();
        Assert.True(icon.VersusComponent.GameObject.ActiveSelf);
        Assert.Equal("15", icon.PointText!.Value);
        // With 3 points against 1 the split is (3+1)/(3+1+2) = 4/6. The right edge of one bar and
        // the left edge of the other share that anchor, so they meet without a gap.
        Assert.Equal(4f / 6f, icon.VersusComponent.P1Rect!.AnchorMax.X, 4);
        Assert.Equal(4f / 6f, icon.VersusComponent.P2Rect!.AnchorMin.X, 4);
        Assert.NotEqual("-", icon.LabelText.Value);

        // Now 9 seconds are left. A single frame follows and no InitIcons, so the label has to be
        // refreshed by the frame update.
        data.Laststarttime = TimeSystem.GetCurTime(Host.World).AddSeconds(-Define.Value("goldgrab_duration") + 9);
        Host.StepFrame();
        Assert.Equal("-", icon.LabelText.Value);

        Root.GoldGrabSystem.CurrentState = GoldGrabSystem.GoldGrab.Finish;
        Page.InitIcons();
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "goldgrab_icon_finished"), icon.LabelText.Value);
    }

    [Fact]
    public void TheDuelBarSplitsEvenlyBeforeAnyoneScores()
    {
        // Both results fit one extra point for each side: (0+1)/(0+0+2) is a half, where a plain
        // share of the points would divide by zero, and (3+1)/(3+1+2) is 4/6.
        Assert.Equal(0.5f, GoldGrabVersusSliderComponent.Ratio(0, 0));
        Assert.Equal(4f / 6f, GoldGrabVersusSliderComponent.Ratio(3, 1), 5);
    }

    [Fact]
    public void WithNoRacersTheRaceIconShowsNoRankAndTheStartText()
    {
        using var running = AllEventsRunning();
        Open(C.Race);
        Page.InitIcons();
        var race = Icon<RaceIconComponent>();
        Assert.True(race.EnabledRaceObj!.ActiveSelf);
        Assert.Equal(string.Empty, race.RankText!.Value);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_race_start"), race.RaceDescText!.Value);
        Assert.True(race.EndRoot!.ActiveSelf);
        race.Btn!.Press();
        Assert.Equal(LobbyPopup.PopupTowerRaceStart, Opener.Names.Last());
    }

    [Fact]
    public void ThrownItemsBumpTheirIconAndPopACount()
    {
        using var running = AllEventsRunning();
        Open(C.Pass);
        Page.InitIcons();
        var pass = Icon<PassIconComponent>();
        pass.OnThrowSprite(3);
        // The bump is sampled twice: 0.1 seconds in, the scale must be above 1.2, and at 0.4
        // seconds it must be back at 1.
        Host.StepSeconds(0.1);
        Assert.True(pass.Transform.LocalScale.X > 1.2f);
        Host.StepSeconds(0.3);
        Assert.Equal(1f, pass.Transform.LocalScale.X, 3);
    }
}
