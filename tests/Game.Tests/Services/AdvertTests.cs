/*
 * Checks the advert flow on a booted game with the local advertising service: rewarded requests,
 * revenue reports, service start, banner, interstitial pacing and the advert button. The service
 * raises its events on its own thread, and the main thread handles them on a later frame, so tests
 * alternate between letting that thread go idle and stepping frames. Script sets the outcomes of
 * the coming loads or shows, while the "adverts" launch setting gives the behaviour from boot on.
 * Several tests stop game time to prove that the flow runs on real time.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Tests.Core;
using static Kestavon.Plugins.KvMaxProp;

namespace Kestavon.Tests.Services;

/// <summary>Rewarded adverts through the real boot: the local advertising service raises its events on its own
/// thread, and every result must come back once, on the main thread, on a later frame.</summary>
public class RewardedAdvertTests : CoreFixture
{
    /// <summary>
    /// The setting has to be written before Boot, because the service picks its behaviour while the
    /// game starts. The adverts are then settled, so a test begins with the rewarded part ready for
    /// requests.
    /// </summary>
    private GameRoot BootWith(string behaviour)
    {
        LaunchSettings.Values["adverts"] = behaviour;
        var root = Boot();
        SettleAdverts();
        Assert.True(root.PluginSystem.ADProp.isRewardAdsinit);
        return root;
    }

    private static LocalAdvertService Service(GameRoot root) => (LocalAdvertService)root.PluginSystem.ADProp.Service;

    /// <summary>
    /// Records each answer with the frame and thread its handler ran on, so a test can prove that
    /// it came once, later than the request and on the main thread.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<(RewardedResult result, long frame, int thread)> Got = new();
        public Action<RewardedResult> Handler(HeadlessHost host) =>
            r => Got.Add((r, host.World.Time.FrameCount, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// One row for each way a request can end. Never stands for a service that stays silent, so the
    /// request has to end itself with a time-out instead of leaving the caller waiting.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Reward, RewardedResult.Rewarded)]
    [InlineData(AdOutcome.Close, RewardedResult.Closed)]
    [InlineData(AdOutcome.LoadFail, RewardedResult.LoadFailed)]
    [InlineData(AdOutcome.ShowFail, RewardedResult.ShowFailed)]
    [InlineData(AdOutcome.Never, RewardedResult.TimedOut)]
    public void EachOutcomeReachesTheCallerOnceOnALaterFrameOnTheMainThreadWhileTheGameIsPaused(AdOutcome outcome, RewardedResult expected)
    {
        // No advert is loaded at start-up, so the request loads first and the script decides that load and the show.
        var root = BootWith("fail");
        var ad = root.PluginSystem.ADProp;
        Service(root).Script(outcome);
        // The battle's popups stop game time; the advert flow runs on real time.
        root.GameSpeedSystem.StopGameSpeed(true, true);
        int mainThread = Environment.CurrentManagedThreadId;
        long frame = Host.World.Time.FrameCount;
        var answers = new Answers();
        // Kept as a baseline, since only the difference made by this request matters.
        int watched = root.UserData.GetRecordCount(Config.RecordCountKeys.AdWatchCount);

        ad.ShowRewardADDetailed(AdRewardType.Revival, answers.Handler(Host));
        // Nothing may be answered inside the call itself. Meanwhile the loading overlay is up,
        // without covering the whole screen.
        Assert.Empty(answers.Got);
        Assert.True(root.Loading!.IsShown);
        Assert.False(root.Loading.IsFullCover);

        PlayAdverts(root, () => answers.Got.Count > 0);
        // Two more seconds give a second answer the chance to arrive, which Assert.Single would
        // then catch.
        StepSecondsSettled(2);

        var (result, at, thread) = Assert.Single(answers.Got);
        Assert.Equal(expected, result);
        Assert.True(at > frame);
        Assert.Equal(mainThread, thread);
        Assert.False(root.Loading.IsShown);
        // A finished request leaves no state behind, whatever its outcome; otherwise the next one
        // would meet a stale type or an open request.
        Assert.False(ad.HasOpenRequest);
        Assert.Equal(AdRewardType.None, ad.adType);
        // The counter goes up by one in all five rows, including failures and the time-out, so it
        // counts requests and not rewards.
        Assert.Equal(watched + 1, root.UserData.GetRecordCount(Config.RecordCountKeys.AdWatchCount));
        var sent = KvAnalyticsProp.Of(Host.World).Memory.Last(e => e.Sink == "app" && e.Name == "m_ads_reward");
        Assert.Equal(new object[] { 1L, 1L, 6L }, sent.Parameters.Select(p => p.Value));
    }

    [Fact]
    public void AReadyFreshAdvertShowsAtOnceAndTheBoolHandlerGetsTrueOnlyForAReward()
    {
        var root = BootWith("watch");
        var ad = root.PluginSystem.ADProp;
        var service = Service(root);
        var readiness = new List<bool>();
        // Registered after the first advert was loaded, so the list starts empty and holds only
        // the changes from here on.
        ad.AddRewardedAdEvent(readiness.Add);
        int loads = service.RewardedLoads;
        var got = new List<bool>();

        ad.ShowRewardAD(AdRewardType.StageResultReward, got.Add);
        // The screen is there as soon as the call returns, with no further load, and the listeners
        // have already heard that the loaded advert is used up.
        Assert.NotNull(service.Screen);
        Assert.Equal(loads, service.RewardedLoads);
        Assert.Equal(new[] { false }, readiness);
        PlayAdverts(root, () => got.Count > 0);
        StepSecondsSettled(2);
        Assert.Equal(new[] { true }, got);
        // The dismissal loads the next advert, which tells the listeners it is ready.
        Assert.Equal(new[] { false, true }, readiness);

        // The next show is closed without a reward. The bool handler then gets false, just as it
        // would for any result other than Rewarded.
        service.Script(AdOutcome.Close);
        ad.ShowRewardAD(AdRewardType.StageResultReward, got.Add);
        PlayAdverts(root, () => got.Count > 1);
        Assert.Equal(new[] { true, false }, got);
    }

    /// <summary>
    /// The limit is 3300 seconds and belongs to the old side: at 3299 the advert is still shown, at
    /// exactly 3300 it is loaded again.
    /// </summary>
    [Theory]
    [InlineData(3299, false)]
    [InlineData(3300, true)]
    public void AnAdvertLoadedTooLongAgoIsLoadedAgainBeforeItShows(int ageSeconds, bool reloads)
    {
        var root = BootWith("watch");
        var ad = root.PluginSystem.ADProp;
        var service = Service(root);
        // Ages the advert by moving its load time back, which leaves the clock and everything else
        // that depends on it alone.
        ad.adLoadedTime = TimeSystem.GetCurTime(Host.World).AddSeconds(-ageSeconds);
        int loads = service.RewardedLoads;
        var got = new List<bool>();

        ad.ShowRewardAD(AdRewardType.Energy, got.Add);
        Assert.Equal(reloads ? loads + 1 : loads, service.RewardedLoads);
        // A fresh advert opens its screen within the call. An old one has only started loading, so
        // no screen exists yet.
        Assert.Equal(!reloads, service.Screen != null);
        // Either way the caller ends up with the reward; the reload costs time but not the
        // request.
        PlayAdverts(root, () => got.Count > 0);
        Assert.Equal(new[] { true }, got);
    }

    [Fact]
    public void AResultOfAReplacedRequestNeverReachesTheNextOneAndTheReplacedHandlerIsToldItWasCancelled()
    {
        var root = BootWith("watch");
        var ad = root.PluginSystem.ADProp;
        var service = Service(root);
        // The first outcome is used up by the first request's show, the second by the request that
        // replaces it.
        service.Script(AdOutcome.ShowFail, AdOutcome.Reward);
        var first = new Answers();
        var second = new Answers();

        ad.ShowRewardADDetailed(AdRewardType.AddSkill, first.Handler(Host));
        // The display failure is on its way to the main thread when the second request starts.
        Assert.True(AdvertSdkThread.WaitIdle());
        // No frame has run since the failure was raised, so it is still queued. Starting the
        // second request cancels the first, and the queued failure must not be taken for an answer
        // to the second.
        ad.ShowRewardADDetailed(AdRewardType.AddSkill, second.Handler(Host));

        PlayAdverts(root, () => second.Got.Count > 0);
        StepSecondsSettled(2);
        // The replaced handler hears Cancelled and nothing else; its late ShowFailed is recognised
        // by the request number and only logged.
        Assert.Equal(new[] { RewardedResult.Cancelled }, first.Got.Select(g => g.result));
        Assert.Equal(new[] { RewardedResult.Rewarded }, second.Got.Select(g => g.result));
        Assert.Contains(Logs, l => l.Contains("ShowFailed of request 1 dropped"));
    }

    [Fact]
    public void ALoadFailureNoRequestWaitsForReachesNobodyAndTheRetryComesOnRealTime()
    {
        var root = BootWith("watch");
        var ad = root.PluginSystem.ADProp;
        var service = Service(root);
        // This load belongs to no request. Its failure is raised on the service's thread but not
        // yet handled when the request below starts.
        service.Script(AdOutcome.LoadFail);
        ad.LoadRewardedAd();
        Assert.True(AdvertSdkThread.WaitIdle());
        // A request starts before the failure is handed over: it must not inherit it.
        var got = new List<bool>();
        ad.ShowRewardAD(AdRewardType.AdPass, got.Add);
        PlayAdverts(root, () => got.Count > 0);
        Assert.Equal(new[] { true }, got);

        root.GameSpeedSystem.StopGameSpeed(true, true);
        int loads = service.RewardedLoads;
        service.Script(AdOutcome.LoadFail);
        ad.LoadRewardedAd();
        StepSecondsSettled(KvMaxProp.LoadRetrySeconds + 0.5);
        // One load is the call above and the second is the retry, which must come although game
        // time is stopped.
        Assert.True(service.RewardedLoads >= loads + 2, "the failed load was not retried while the game was paused");
    }

    [Fact]
    public void RevenueIsReportedTruncatedAndAccumulatedToHalfADollar()
    {
        var root = BootWith("watch");
        var ad = root.PluginSystem.ADProp;
        var user = root.UserData;
        // Revenue is cut to four decimals, so the smallest amount that counts is 0.0001.
        Assert.Equal(0.0001, KvMaxProp.TruncateRevenue(0.00012345));

        // The record reads -1 until it exists.
        user.SetRecordValue(Config.RecordKeys.M_Rev_05, -1);
        KvAnalyticsProp.Of(Host.World).ClearMemory();
        // The -1 takes part in the sum: -1 + 5001 = 5000, which is not yet over the limit, so the
        // total is stored and no event is sent.
        ad.Check_m_Rev_05(5001);
        Assert.Equal(5000, user.GetRecordValue(Config.RecordKeys.M_Rev_05));
        Assert.DoesNotContain(EventNames, n => n == "m_rev_05");
        user.SetRecordValue(Config.RecordKeys.M_Rev_05, -1);
        // -1 + 5002 = 5001 passes 5000, which is half a dollar in steps of 0.0001. The event is
        // sent and the total starts again from 0.
        ad.Check_m_Rev_05(5002);
        Assert.Equal(0, user.GetRecordValue(Config.RecordKeys.M_Rev_05));
        Assert.Contains("m_rev_05", EventNames);

        // A shown rewarded advert's revenue goes to "ad_impression" and the attribution record.
        KvAnalyticsProp.Of(Host.World).ClearMemory();
        var got = new List<bool>();
        ad.ShowRewardAD(AdRewardType.Attendance, got.Add);
        PlayAdverts(root, () => got.Count > 0);
        var impression = KvAnalyticsProp.Of(Host.World).Memory.First(e => e.Sink == "app" && e.Name == "ad_impression");
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_format", "value", "currency", "stage", "chapter" },
            impression.Parameters.Select(p => p.Key));
        // Index 3 is the "value" entry in the key order checked above, so a changed parameter
        // order breaks this line too.
        Assert.Equal(0.0125, impression.Parameters[3].Value);
        Assert.Contains(KvAnalyticsProp.Of(Host.World).Memory, e => e.Sink == "attribution" && e.Name == "ad_revenue");
    }

    [Fact]
    public void TheAdvertScreenCountsDownOnRealTimeAndAnEarlyCloseForfeitsTheReward()
    {
        var root = BootWith("watch");
        var ad = root.PluginSystem.ADProp;
        var service = Service(root);
        var got = new List<bool>();
        root.GameSpeedSystem.StopGameSpeed(true, true);
        ad.ShowRewardAD(AdRewardType.LuckySpinReroll, got.Add);
        var screen = service.Screen!;
        StepSecondsSettled(2);
        // Two seconds have passed while game time is stopped, and the countdown has moved on to 3.
        Assert.Equal(Tables.Get<Localize>().GetFormat(Host.World, "str_ad_reward_in", 3), screen.CountdownText!.Value);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_ad_warning"), screen.FooterText!.Value);
        // Closing before the countdown ends is allowed, but the caller then gets false.
        screen.CloseButton!.Press();
        Assert.True(screen.Closed);
        StepSecondsSettled(1);
        Assert.Equal(new[] { false }, got);
    }
}

/// <summary>The start of the advertising service, interstitial pacing and the banner.</summary>
public class AdvertServiceTests : CoreFixture
{
    /// <summary>
    /// A missing setting and an unknown word both fall back to Reward; only the unknown word is
    /// also reported in the log.
    /// </summary>
    [Theory]
    [InlineData(null, AdOutcome.Reward)]
    [InlineData("watch", AdOutcome.Reward)]
    [InlineData("fail", AdOutcome.LoadFail)]
    [InlineData("never", AdOutcome.Never)]
    [InlineData("sometimes", AdOutcome.Reward)]
    public void TheSettingNamesTheLocalServicesBehaviour(string? setting, AdOutcome expected)
    {
        if (setting != null) LaunchSettings.Values["adverts"] = setting;
        Assert.Equal(expected, LocalAdvertService.BehaviourFromSettings());
        Assert.Equal(setting == "sometimes", Logs.Any(l => l.Contains("unknown advert behaviour 'sometimes'")));
    }

    [Fact]
    public void OnlyTheFirstInitMaxWaitsForTheServiceAndRunsItsActionWhenReady()
    {
        Boot();
        // A second plugin system with its own service, so its start can be watched from the
        // beginning; the booted one is already under way.
        var plugin = new PluginSystem(Host.World, new LocalAdvertService(AdOutcome.Reward));
        var ran = new List<string>();
        plugin.InitMax(() => ran.Add("first"));
        plugin.InitMax(() => ran.Add("second"));
        plugin.InitMax(null);
        // Only the first call's action is held until the service is ready. Later calls run theirs
        // at once, which is why "second" comes before "first", and a null action is accepted.
        Assert.Equal(new[] { "second" }, ran);
        SettleAdverts();
        Assert.Equal(new[] { "second", "first" }, ran);
        Assert.True(plugin.MaxReady);
        Assert.True(plugin.ADProp.isRewardAdsinit && plugin.ADProp.isInterstitialAds && plugin.ADProp.isBanner);
    }

    [Fact]
    public void TheBannerIsAStripAtTheBottomWhileShownAndScreensHideItWhenNoAdvertsIsBought()
    {
        var root = Boot();
        SettleAdverts();
        var service = (LocalAdvertService)root.PluginSystem.ADProp.Service;
        var banner = service.Banner!;
        // The start of the service creates the banner but leaves it hidden until something asks
        // for it.
        Assert.False(banner.Shown);

        root.PluginSystem.ShowBanner(BannerPosition.BottomCenter);
        Assert.True(banner.Shown);
        Assert.True(banner.Strip!.RectTransform.AnchoredPosition.Y < -800);
        root.PluginSystem.HideBanner();
        Assert.False(banner.Shown);
        // Hiding keeps the banner object, so it can be shown again without being created anew.
        Assert.True(banner.IsAlive);

        var holder = new GameObject("Screen", root.MainUITrans, rectTransform: true);
        var part = holder.AddComponent<UIBanerComponent>();
        // Initialising the component on a screen shows the banner without a call to ShowBanner.
        part.Init();
        Assert.True(banner.Shown);
        // The purchase takes effect at once, with no frame in between: the banner is hidden and
        // the screen's place for it is switched off.
        root.ShopSystem.NoInterstitialAds.Value = true;
        Assert.False(banner.Shown);
        Assert.False(holder.ActiveSelf);
    }

    [Fact]
    public void InterstitialsComeOnceTwoCountedBattlesAddUpAndThenOfferNoAdverts()
    {
        var root = Boot();
        SettleAdverts();
        var pacing = root.ShopSystem.InterAdData;
        var service = (LocalAdvertService)root.PluginSystem.ADProp.Service;
        Assert.Equal(2, pacing.is_choices_count);
        int levelUps = 0;
        // The pacing asks this delegate for the level-ups of the current battle, so the test sets
        // them through a local variable.
        pacing.LevelUpCount = () => levelUps;
        pacing.IsContentsOpenShowAds = true;

        // Plays one battle: a level-up popup is closed for each level up to reach, then the battle
        // ends. The loop leaves levelUps one above reach, so the delegate returns 5 during the
        // return from Battle(4).
        void Battle(int reach)
        {
            for (levelUps = 1; levelUps <= reach; levelUps++) pacing.OnHideLevelUpRewardPopup(GameRoot.Instance);
            pacing.OnReturnFromBattle(true);
        }

        Battle(1); // the first battle after start-up counts
        Assert.Equal(1, pacing.ShowInterstitialCnt);
        Battle(2); // too few level-ups: it does not count
        Assert.Equal(1, pacing.ShowInterstitialCnt);
        Battle(4); // reaches three level-ups: counts, but only one battle was counted before
        Assert.Equal(2, pacing.ShowInterstitialCnt);
        Assert.Equal(0, service.InterstitialShows);

        // Two battles are counted by now, so the next popup closed at level three shows the
        // interstitial. Showing it puts the count back to 0 and raises the saved record.
        levelUps = 3;
        pacing.OnHideLevelUpRewardPopup(GameRoot.Instance);
        Assert.Equal(1, service.InterstitialShows);
        Assert.Equal(0, pacing.ShowInterstitialCnt);
        Assert.Equal(1, root.UserData.GetRecordCount(Config.RecordCountKeys.InterAdCount));
        // Gives the interstitial time to finish, after which the no-adverts offer opens.
        StepSecondsSettled(1);
        Assert.Contains(root.UISystem.OpenedStack, u => u is PopupNoAdsPackages);
        Assert.Contains(KvAnalyticsProp.Of(Host.World).Memory, e => e.Name == "ad_impression" && e.Parameters[2].Value is "INTER");
        pacing.OnReturnFromBattle(true);
        Assert.Equal(1, pacing.ShowInterstitialCnt);

        // Owning no-adverts stops them.
        root.ShopSystem.NoInterstitialAds.Value = true;
        // A count well above the required 2 would show an advert on the next popup; owning
        // no-adverts has to win over it.
        pacing.SetAdCntValue(5);
        pacing.OnHideLevelUpRewardPopup(GameRoot.Instance);
        Assert.Equal(1, service.InterstitialShows);
    }
}

/// <summary>The rewarded-advert button.</summary>
public class AdsButtonTests : CoreFixture
{
    /// <summary>
    /// Boots the game and builds a button whose reward adds an entry to grants, so the length of
    /// the list is the number of rewards given. The frame at the end lets the new button start
    /// before it is pressed.
    /// </summary>
    private (GameRoot root, AdsButton button, List<string> grants) Setup()
    {
        var root = Boot();
        SettleAdverts();
        var button = AdsButton.Build(root.MainUITrans!, "Offer", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(420, 140), "Revive");
        var grants = new List<string>();
        button.AddListener(AdRewardType.Revival, () => grants.Add("granted"));
        Host.StepFrame();
        return (root, button, grants);
    }

    [Fact]
    public void ADoubleTapOnTheAdvertButtonWatchesOneAdvertAndGrantsOnce()
    {
        var (root, button, grants) = Setup();
        var service = (LocalAdvertService)root.PluginSystem.ADProp.Service;
        Assert.False(button.AdLoading!.ActiveSelf);

        button.AdButton!.Press();
        Host.StepFrame();
        // The second press comes a frame later, while the first request is still open, and must
        // not start another show.
        button.AdButton.Press();
        Assert.Equal(1, service.RewardedShows);
        Assert.True(button.IsWaitingForAdvert);
        // The limit of 900 frames makes a lost reward end in a failed check instead of an endless
        // loop. The service thread is emptied before each frame so that its events are ready to be
        // handled.
        for (int i = 0; i < 900 && grants.Count == 0; i++)
        {
            AdvertSdkThread.WaitIdle();
            Host.StepFrame();
            // Closes the screen only once the advert has ended, since an earlier close would
            // forfeit the reward.
            if (service.Screen is { Ended: true } s && s.IsAlive) s.Close();
        }
        // Leaves time for a wrong second grant to arrive before the count is checked.
        StepSecondsSettled(1);
        Assert.Equal(new[] { "granted" }, grants);
        Assert.False(button.IsWaitingForAdvert);
    }

    [Fact]
    public void TicketsTakeThePlaceOfTheAdvertAndADoubleTapSpendsOneTicket()
    {
        var (root, button, grants) = Setup();
        var user = root.UserData;
        var service = (LocalAdvertService)root.PluginSystem.ADProp.Service;
        Assert.True(button.AdButtonObj!.ActiveSelf);
        Assert.False(button.AdTicketButtonObj!.ActiveSelf);

        // Receiving tickets swaps the two buttons at once, without a frame or a rebuild.
        user.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.AdTicket, 2);
        Assert.True(button.AdTicketButtonObj.ActiveSelf);
        Assert.False(button.AdButtonObj.ActiveSelf);
        Assert.Equal("2", button.textTicketCnt!.Value);

        button.AdTicketButton!.Press();
        Host.StepFrame();
        // This press falls within the repeat-tap pause, so it neither grants nor spends: one of
        // the two tickets is left.
        button.AdTicketButton.Press();
        Assert.Equal(new[] { "granted" }, grants);
        Assert.Equal(1, user.VipTicket.Value);
        Assert.Equal(1, user.GetRecordValue(Config.RecordKeys.UseADTicketCnt));

        // Once the pause has passed a press counts again, and it spends the last ticket.
        Host.StepSeconds(AdsButton.RepeatTapSeconds);
        button.AdTicketButton.Press();
        Assert.Equal(2, grants.Count);
        Assert.Equal(2, user.GetRecordValue(Config.RecordKeys.UseADTicketCnt));
        var sent = KvAnalyticsProp.Of(Host.World).Memory.Where(e => e.Sink == "app" && e.Name == "m_ads_ticket").ToList();
        Assert.Equal(new object[] { 1L, 1L, 6L, 2L }, sent[^1].Parameters.Select(p => p.Value));
        // The fourth parameter is the running number of tickets used, 1 and then 2, matching the
        // saved record.
        Assert.Equal(new object[] { 1L, 2L }, sent.Select(e => e.Parameters[3].Value));
        // The balance is spent: the advert button is back; no advert was ever asked for.
        Assert.True(button.AdButtonObj.ActiveSelf);
        Assert.False(button.AdTicketButtonObj.ActiveSelf);
        Assert.Equal(0, service.RewardedShows);
        Assert.Equal(0, user.GetRecordCount(Config.RecordCountKeys.AdWatchCount));
    }

    [Fact]
    public void AFreeOfferTakesNothingAndARefusingPredicateDoesNothing()
    {
        var (root, button, grants) = Setup();
        var service = (LocalAdvertService)root.PluginSystem.ADProp.Service;
        root.UserData.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.AdTicket, 1);

        button.SetFree(true);
        // A free offer does not depend on an advert, so the missing one shows no loading
        // indicator, and the advert icon is hidden.
        button.ReadyAdCheck(false);
        Assert.False(button.AdLoading!.ActiveSelf);
        Assert.False(button.AdIcon[0].ActiveSelf);
        button.AdTicketButton!.Press();
        Assert.Single(grants);
        // The press granted the reward, yet the ticket is still there: being free comes before
        // paying with a ticket.
        Assert.Equal(1, root.UserData.VipTicket.Value);

        // Registering again with free: false ends the free state, which brings the icon back, and
        // the new predicate refuses every press.
        button.AddListener(AdRewardType.Revival, () => grants.Add("granted"), () => false, free: false);
        Assert.True(button.AdIcon[0].ActiveSelf);
        Host.StepSeconds(1);
        button.AdButton!.Press();
        button.AdTicketButton.Press();
        Assert.Single(grants);
        Assert.Equal(0, service.RewardedShows);
        // A started advert request would show the loading overlay without full cover, so its
        // absence proves that none was opened.
        Assert.False(root.Loading!.IsShown && !root.Loading.IsFullCover);

        // Without a ready advert and not free, the indicator shows.
        button.ReadyAdCheck(false);
        Assert.True(button.AdLoading.ActiveSelf);
    }
}
