/*
 * Boots the game against real in-process services and works the shop page, its rows and the
 * package popups through their buttons, checking the save and the screen afterwards.
 * InitializeAsync starts the services, fills the launch settings and then boots, in that order,
 * because the game has to find the services while it starts. Tests reach the screens through
 * OpenShop and OpenPopup, and Buy scripts the store's outcome before pressing a button. Waits on
 * the store step frames under a wall-clock limit, since its answers come over HTTP in real time;
 * waits on the screen count frames or game seconds.
 */
using System.Diagnostics;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Services.Storage;
using Kestavon.Tests.Services;
using Kestavon.UI;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Tests.Events;

/// <summary>The shop page and the package popups on the game as it boots, buying from the in-process services'
/// store over loopback HTTP.</summary>
[Collection(ServicesCollection.Name)]
public class ShopPageTests : Core.CoreFixture, IAsyncLifetime
{
    private TestStorage _storage = null!;
    private RunningServices _services = null!;
    /// <summary>
    /// Set again by the test that restarts the game, so helpers read it at the time of the call
    /// instead of keeping a copy.
    /// </summary>
    private GameRoot Root = null!;

    public async Task InitializeAsync()
    {
        _storage = await TestStorage.CreateAsync(StorageProvider.Sqlite);
        _services = await _storage.StartAsync();
        // A first start of the services answers slowly on a busy machine: warm the paths the boot asks for, so the
        // game's short start-up time-outs measure the game, not the services' first requests.
        foreach (var path in new[] { "health", "time", "config", "store/products" }) (await _services.Http.GetAsync(path)).Dispose();
        LaunchSettings.Values[ServicesClient.UrlSetting] = _services.Url;
        // The public key comes from this run's own data folder, so it belongs to the services the
        // game is about to buy from.
        LaunchSettings.Values[InAppPurchaseManager.KeySetting] = File.ReadAllText(Path.Combine(_storage.DataDir, "keys", "store-signing.pub.pem"));
        LaunchSettings.Values[InAppPurchaseManager.TimeoutSetting] = 20.0;
        // The clock asks the services first: on a busy machine its answer may take longer than the fixture's
        // quarter second, and a time-out would count the services offline for the store's requests.
        LaunchSettings.Values[TimeSystem.ClockTimeoutSetting] = 5.0;
        LaunchSettings.Values[ServicesClient.TimeoutSetting] = 20.0;
        Root = Boot();
        // Settled is not enough for tests that buy: a start without services leaves Initialised
        // false, as the test without prices shows.
        StepUntilAnswered(() => Store.Settled && Store.Initialised, "the store has no price list");
        SettleLobby();
        // A fixed seed makes the random draws after the boot repeat from run to run.
        WorldServices.Random = new Random(7);
    }

    public async Task DisposeAsync()
    {
        // The game's services client goes before the storage behind it. The check covers a set-up
        // that failed before the game existed.
        if (GameRoot.HasInstance) GameRoot.Instance.PluginSystem.Services.Dispose();
        await _storage.DisposeAsync();
    }

    private static InAppPurchaseManager Store => GameRoot.Instance.InAppPurchaseManager!;
    private UserDataSystem User => Root.UserData;

    private void StepUntilAnswered(Func<bool> done, string what)
    {
        // A frame count would run out at a speed that depends on the machine, so the limit is 30
        // real seconds. The condition is asked once more after the loop, and a failure prints the
        // store and services warnings logged so far.
        var wall = Stopwatch.StartNew();
        while (!done() && wall.Elapsed.TotalSeconds < 30) Host.StepFrame();
        Assert.True(done(), what + ": " + string.Join(" | ", Logs.Where(l => l.StartsWith("warning: store", StringComparison.Ordinal) || l.StartsWith("warning: services", StringComparison.Ordinal))));
    }

    /// <summary>Opens exactly <paramref name="types"/> (stage 1-1), every other content out of reach.</summary>
    private static void Open(params C[] types)
    {
        // The loaded table is edited in place, and unlisted rows are moved to chapter 99. A later
        // call therefore replaces the earlier choice instead of adding to it; OpenShop makes its
        // own call and overrides one made before it.
        foreach (var row in Tables.Get<ContentsOpen>()!.DataList)
            (row.chapter, row.stage, row.enter, row.streak_fail) = types.Contains((C)row.idx) ? (1, 1, 0, 0) : (99, 1, 0, 0);
    }

    /// <summary>
    /// The game's time is this base plus the seconds since start-up, so those seconds are taken off
    /// first. With 40 seconds on the counter, asking for 09:00:00 stores 08:59:20, and the clock
    /// then runs on from the requested time.
    /// </summary>
    private void SetNow(DateTime now) => Clock.StandardTime = now.AddSeconds(-Host.World.Time.RealtimeSinceStartup);

    /// <summary>
    /// Active in the hierarchy means that a part under a hidden parent counts as not shown; null
    /// and destroyed objects do too.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.Exists() && c.GameObject.ActiveInHierarchy;
    private static bool Shown(GameObject? g) => g != null && g.Exists() && g.ActiveInHierarchy;

    private PageLobbyShop OpenShop()
    {
        Open(C.ShopOpen, C.NoAds, C.StarterPackage, C.Pass);
        var shell = Root.UISystem.GetUI<HUDTotal>()!;
        // The table has just changed, so the locks are worked out again before the shop button is
        // pressed.
        shell.UpdateButtonLock();
        shell.Button(HudBottomBtnType.Shop)!.SelectBtn!.Press();
        Host.StepFrames(3);
        var shop = Root.UISystem.GetUI<PageLobbyShop>()!;
        Assert.True(shop.GameObject.ActiveSelf, "the shop did not open");
        return shop;
    }

    private T OpenPopup<T>(LobbyPopup popup, int arg = 0, Action? onClosed = null) where T : UIBase
    {
        // The request goes through the lobby's popup queue, so the popup may appear some frames
        // later; hence the wait of up to 120 frames.
        GameServices.Of(Host.World).LobbyPopups.Open(new LobbyPopupRequest(popup) { Arg = arg, OnClosed = onClosed });
        Assert.True(Host.StepUntil(() => Root.UISystem.GetUI<T>() is { } p && p.GameObject.ActiveSelf, 120), typeof(T).Name + " did not open");
        Host.StepSeconds(0.7); // the close button unlocks after the show
        return Root.UISystem.GetUI<T>()!;
    }

    /// <summary>Presses <paramref name="button"/> with the store scripted to pay, and waits for the purchase to end.</summary>
    private void Buy(Button button, StoreOutcome outcome = StoreOutcome.Buy)
    {
        // The outcome has to be scripted before the press, because the press starts the purchase.
        Store.Script(outcome);
        button.Press();
        StepUntilAnswered(() => !Store.IsPending, "the purchase did not end");
        // The purchase has ended by now; these frames give toasts, hidden rows and closing popups
        // time to follow.
        Host.StepFrames(30);
    }

    /// <summary>
    /// Inactive rows are searched too, so a hidden row can still be examined. A missing or
    /// duplicated index fails here.
    /// </summary>
    private static ShopCurrencyComponent CurrencyRow(PageLobbyShop shop, int idx) =>
        shop.GameObject.GetComponentsInChildren<ShopCurrencyComponent>(true).Single(r => r.CurrencyIdx == idx);

    [Fact]
    public void TheShopHoldsItsRowsInOrderWithTheStoresPrices()
    {
        var shop = OpenShop();
        // Package and currency rows are separate component types, so both are reduced to their
        // number to compare one sequence in page order. The leading 101 is the currency row paid
        // for by advert.
        var rows = shop.GameObject.GetComponentsInChildren<Component>(true)
            .Where(c => c is ShopPackageComponent or ShopCurrencyComponent)
            .Select(c => c is ShopPackageComponent p ? p.PackageType : ((ShopCurrencyComponent)c).CurrencyIdx);
        Assert.Equal(new[] { 101, 2001, 3001, 3002, 1, 2, 3, 4, 5, 1001, 1002, 1003, 1004, 1005, 1006 }, rows);
        // This list holds package rows without the currency rows, so its first entry is 2001
        // although that row stands second on the page.
        var doubler = shop.ShopPackageList[0];
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "shop_name_2001"), doubler.NameText!.Value);
        Assert.Equal("40%", doubler.SaleText!.Value);
        Assert.Equal(Store.GetLocalizedPrice("rewardmulti_package_2001"), doubler.PriceText!.Value);
        Assert.Equal(Root.ShopSystem.OriginalPackageCost(2001, false), doubler.OriginalPriceText!.Value);
        Assert.Equal(Store.GetLocalizedPrice("kestavon_silvercoin_1"), CurrencyRow(shop, 1).PriceText!.Value);
        Assert.True(Shown(CurrencyRow(shop, 101).AdsBtn));
        Assert.True(CurrencyRow(shop, 1).PurchaseBtn!.Interactable);
    }

    [Fact]
    public async Task WithoutTheStoresPricesEveryRowSaysThePriceIsUnavailableWithNoStrikeLine()
    {
        var shop = OpenShop();
        var doubler = shop.ShopPackageList.Single(r => r.PackageType == 2001);
        Assert.True(Shown(doubler.OriginalPriceText), "no pre-discount price beside the store's price");

        // The next start finds no services: the store has no prices.
        Root.PluginSystem.Services.Dispose();
        // The services are stopped before the restart, while the launch settings still hold their
        // address, so the new start asks an address where nothing answers.
        await _services.DisposeAsync();
        Root = Restart();
        SettleLobby();
        Assert.False(Store.Initialised);
        shop = OpenShop();
        doubler = shop.ShopPackageList.Single(r => r.PackageType == 2001);
        string unavailable = Tables.Get<Localize>().GetString(Host.World, "str_price_unavailable");
        // Makes sure the comparisons below look for a real text and not for the bare key.
        Assert.NotEqual("str_price_unavailable", unavailable);
        var packages = shop.ShopPackageList.Where(r => r.GameObject.ActiveSelf).ToList();
        // The count comes first because a check over an empty list would pass without looking at a
        // row. The packs below are counted for the same reason.
        Assert.Equal(PageLobbyShop.PackageRows.Length, packages.Count);
        Assert.All(packages, r =>
        {
            Assert.Equal(unavailable, r.PriceText!.Value);
            Assert.False(Shown(r.OriginalPriceText), $"row {r.PackageType} strikes through an empty price");
        });
        // The free coins row is left out because an advert pays for it and it has no store price.
        var packs = shop.GameObject.GetComponentsInChildren<ShopCurrencyComponent>(true).Where(r => r.CurrencyIdx != ShopCurrencyComponent.FreeCoinsRow).ToList();
        Assert.Equal(PageLobbyShop.CoinPacks.Length + PageLobbyShop.TicketPacks.Length, packs.Count);
        Assert.All(packs, r => Assert.Equal(unavailable, r.PriceText!.Value));
        Assert.DoesNotContain(shop.GameObject.GetComponentsInChildren<Text>(true), t => t.Value == Tables.Get<Localize>().GetString(Host.World, "str_buy"));

        // Every offered language says it in its own words.
        var words = new HashSet<string>();
        // Init writes the row's texts again in the language just set. The set drops duplicates, so
        // two languages sharing a wording would leave it smaller than the list of languages.
        foreach (var language in LocalizeExtention.OfferedLanguages)
        {
            User.Language = language;
            shop.Init();
            words.Add(doubler.PriceText!.Value);
        }
        Assert.Equal(LocalizeExtention.OfferedLanguages.Length, words.Count);
    }

    [Fact]
    public void FreeCoinsCountDownWithEachAdvertThenShowTheResetTimerUntilTheDailyReset()
    {
        var shop = OpenShop();
        var row = CurrencyRow(shop, ShopCurrencyComponent.FreeCoinsRow);
        // Pins the table value that the "3/3" texts and the three rounds below are written for, so
        // a changed allowance fails here first.
        Assert.Equal(3, Define.Value("silvercoin_reset_count"));
        Assert.Equal("3/3", row.AdBuyCountText!.Value);
        double coins = User.SilverCoin.Value;
        // Here left is the allowance after the round's advert: 2, 1, then 0. Three adverts at 500
        // coins make the 1500 checked after the loop.
        for (int left = 2; left >= 0; left--)
        {
            Assert.True(Shown(row.AdsBtn));
            Assert.False(Shown(row.AdResetTimeObj));
            ScriptAdverts(Root, AdOutcome.Reward);
            row.AdsBtn!.AdButton!.Press();
            PlayAdverts(Root, () => !row.AdsBtn.IsWaitingForAdvert);
            Assert.Equal(KvMaxProp.AdRewardType.InsufficientSilverCoin, LastAdvertPlacement);
            Assert.Equal($"{left}/3", row.AdBuyCountText.Value);
            Assert.Equal(left, User.GetRecordCount(Counter.ShopGetAdSilverCoin));
        }
        Assert.Equal(coins + 3 * 500, User.SilverCoin.Value);
        Assert.False(Shown(row.AdsBtn));
        Assert.True(Shown(row.AdResetTimeObj));
        // Slightly more than a second, so that a countdown refreshed once a second has been
        // written at least once.
        Host.StepSeconds(1.1);
        Assert.Equal(ProjectUtility.GetTimeStringFormattingShort(Host.World, Root.DailyResetSystem.FreeDailyResetRemindTime.Value), row.AdResetTimeText!.Value);

        // The daily reset comes due on the clock while the row is shown: the allowance is back at once.
        var (start, _) = DailyResetSystem.Boundaries(TimeSystem.GetCurTime(Host.World), Root.DailyResetSystem.daily_reward_reset_time);
        // Storing the boundary as the reset time makes the reset due without moving the clock. The
        // row stays open, so it has to pick up the new allowance by itself.
        User.CurMode.ResetDayTime = start;
        Host.StepSeconds(1.1);
        Assert.Equal(3, User.GetRecordCount(Counter.ShopGetAdSilverCoin));
        Assert.Equal("3/3", row.AdBuyCountText.Value);
        Assert.True(Shown(row.AdsBtn));
        Assert.False(Shown(row.AdResetTimeObj));

        // And on the next visit.
        Root.UISystem.GetUI<HUDTotal>()!.OpenPage(HudBottomBtnType.BATTLE, false);
        Host.StepFrames(3);
        Root.UISystem.GetUI<HUDTotal>()!.OpenPage(HudBottomBtnType.Shop, false);
        Host.StepFrames(3);
        Assert.Equal("3/3", row.AdBuyCountText.Value);
        Assert.True(Shown(row.AdsBtn));
    }

    /// <summary>
    /// The amount is 1000 in each case. An additional of 100 percent means 500 before the
    /// promotion, since 500 + 100% = 1000, while -1 leaves both texts equal. With 0 the earlier
    /// amount still reads 500 but is hidden, so visibility, not the text, tells whether a promotion
    /// runs.
    /// </summary>
    [Theory]
    [InlineData(100, "1000", "500", true)]
    [InlineData(-1, "1000", "1000", false)]
    [InlineData(0, "1000", "500", false)]
    public void ACurrencyRowShowsItsAmountBeforeThePromotionOnlyWhileOneRuns(int additional, string shown, string before, bool marks)
    {
        var shop = OpenShop();
        var data = Tables.Get<ShopCurrency>()!.GetData(2)!;
        (data.reward_value, data.additional) = (1000, additional);
        var row = CurrencyRow(shop, 2);
        // The page filled this row when it opened, before the table was edited, so it has to be
        // initialised again.
        row.Init();
        Assert.Equal(shown, row.RewardValueText!.Value);
        Assert.Equal(before, row.OriginalRewardValueText!.Value);
        Assert.Equal(marks, Shown(row.PromotionRoot));
        Assert.Equal(marks, Shown(row.OriginalRewardValueText));
    }

    [Fact]
    public void TheCoinDoublerGrantsShowsTheToastHidesItsRowAndDoublesStageCoins()
    {
        var shop = OpenShop();
        var doubler = shop.ShopPackageList.Single(r => r.PackageType == 2001);
        int cash = User.Cash.Value;
        Buy(doubler.PurchaseBtn!);
        Assert.Equal(cash + 100, User.Cash.Value);
        Assert.Contains(InGameBaseStage.CoinDoublerProduct, User.BuyInappIds);
        Assert.True(Root.UISystem.GetUI<PopupToastMessageRewardPackage>() is { } toast && toast.GameObject.ActiveSelf, "no toast");
        Assert.False(doubler.GameObject.ActiveSelf);
        // Initialising again shows that the row stays hidden because of the saved purchase, and
        // not just because the purchase callback hid it once.
        shop.Init();
        Assert.False(doubler.GameObject.ActiveSelf);

        // A package bought anywhere else is hidden when the page initialises.
        var pouch = shop.ShopPackageList.Single(r => r.PackageType == 3001);
        Assert.True(pouch.GameObject.ActiveSelf);
        // The id is added without a purchase, so nothing but Init can hide the row. Row 3002 is
        // checked afterwards to show that other packages stay.
        User.BuyInappIds.Add("kestavon_gem_pouch");
        shop.Init();
        Assert.False(pouch.GameObject.ActiveSelf);
        Assert.True(shop.ShopPackageList.Single(r => r.PackageType == 3002).GameObject.ActiveSelf);

        // A declined purchase leaves a row as it was and grants nothing.
        var chest = shop.ShopPackageList.Single(r => r.PackageType == 3002);
        // Read again because buying the doubler has already changed the balance.
        cash = User.Cash.Value;
        Buy(chest.PurchaseBtn!, StoreOutcome.Decline);
        Assert.True(chest.GameObject.ActiveSelf);
        Assert.Equal(cash, User.Cash.Value);
    }

    [Fact]
    public void ACoinPackGrantsItsRewardAndAPackageItemNamesItsReward()
    {
        var shop = OpenShop();
        double coins = User.SilverCoin.Value;
        Buy(CurrencyRow(shop, 3).PurchaseBtn!);
        Assert.Equal(coins + 6000, User.SilverCoin.Value);

        // The arguments are reward type and index, and the type decides how the index maps to a
        // text: type 1 index 3 gives 3, type 2 index 2 gives 202, type 3 index 4 gives 103. Type 6
        // has no text and yields an empty string.
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_stage_reward_103"), ShopPackageItemComponent.TooltipText(Host.World, 3, 4));
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_stage_reward_3"), ShopPackageItemComponent.TooltipText(Host.World, 1, 3));
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_stage_reward_202"), ShopPackageItemComponent.TooltipText(Host.World, 2, 2));
        Assert.Equal(string.Empty, ShopPackageItemComponent.TooltipText(Host.World, 6, 1));

        var skills = OpenPopup<PopupPackageSkillItem>(LobbyPopup.PopupPackageSkillItem, 10001);
        var shownItems = skills.ItemComponentList.Where(i => i.GameObject.ActiveSelf).ToList();
        Assert.Equal(4, shownItems.Count);
        shownItems[1].Btn!.Press();
        Assert.True(Shown(skills.Tooltip));
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_stage_reward_202"), skills.Tooltip!.text!.Value);
        // Opened again the popup reuses its items.
        skills.Set(10001);
        // Counts the whole list, hidden items included, so items added by the second Set would
        // show up here.
        Assert.Equal(4, skills.ItemComponentList.Count);
    }

    [Fact]
    public void NoAdsBoughtFromTheOfferClosesBothAndAClosedOfferLeavesTheFirstUsable()
    {
        Open(C.NoAds, C.InterstitialAdsOpen);
        // Counts the offer's close callback. It has to end at 1, although the packages popup is
        // closed twice along the way.
        int closed = 0;
        var offer = OpenPopup<PopupNoAds>(LobbyPopup.PopupNoAds, onClosed: () => closed++);
        offer.BuyBtn!.Press();
        Assert.True(Host.StepUntil(() => Root.UISystem.GetUI<PopupNoAdsPackages>() is { } p && p.GameObject.ActiveSelf, 120));
        Host.StepSeconds(0.7); // the close button unlocks after the show
        var packages = Root.UISystem.GetUI<PopupNoAdsPackages>()!;
        Assert.True(offer.BuyBtn.Interactable);
        Assert.Equal(0f, Root.GameSpeedSystem.CurGameSpeedValue.Value);
        // Icons already marked as destroyed can still be among the children, so they are not
        // counted.
        Assert.Equal(3, packages.RewardIconParent!.Children.Count(c => !c.GameObject.IsDestroyed));

        // Closed without buying: the offer stays with its button usable, and the game speed comes back.
        packages.closeBtn!.Press();
        Host.StepFrames(30);
        Assert.False(packages.GameObject.ActiveSelf);
        Assert.True(offer.GameObject.ActiveSelf);
        Assert.True(offer.BuyBtn.Interactable);
        Assert.NotEqual(0f, Root.GameSpeedSystem.CurGameSpeedValue.Value);

        // A second tap while the first purchase waits on the sheet does nothing; buying closes both.
        offer.BuyBtn.Press();
        Host.StepFrames(30);
        // The sheet outcome keeps the purchase pending until the sheet's own button is pressed,
        // which leaves time to try the two extra taps.
        Store.Script(StoreOutcome.Sheet);
        packages.FirstBtn!.Press();
        StepUntilAnswered(() => Store.Sheet != null, "no purchase sheet");
        packages.FirstBtn.Press();
        packages.SecondBtn!.Press();
        Assert.False(packages.canInteract);
        Store.Sheet!.BuyButton!.Press();
        StepUntilAnswered(() => !Store.IsPending, "the purchase did not end");
        Host.StepFrames(30);
        Assert.True(Root.ShopSystem.NoInterstitialAds.Value);
        Assert.Contains("kestavon_noads", User.BuyInappIds);
        // The second button was pressed during the pending purchase, so the absence of its product
        // proves that the tap was ignored.
        Assert.DoesNotContain("kestavon_noads_deluxe", User.BuyInappIds);
        Assert.False(packages.GameObject.ActiveSelf);
        Assert.False(offer.GameObject.ActiveSelf);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void AFailedNoAdsPurchaseGivesTheButtonsBack()
    {
        var packages = OpenPopup<PopupNoAdsPackages>(LobbyPopup.PopupNoAdsPackages);
        Buy(packages.SecondBtn!, StoreOutcome.Decline);
        // With the purchase declined, the popup must stay open and accept presses again, or the
        // player could not retry.
        Assert.True(packages.canInteract);
        Assert.True(packages.GameObject.ActiveSelf);
        Assert.False(Root.ShopSystem.NoInterstitialAds.Value);
    }

    [Fact]
    public void ThePremiumPassAddsItsEnergyAboveTheCap()
    {
        int closed = 0;
        var pass = OpenPopup<PopupPackagePass>(LobbyPopup.PopupPackagePass, onClosed: () => closed++);
        Assert.Equal("50%", pass.SaleText!.Value);
        Assert.Equal(Store.GetLocalizedPrice("kestavon_premium_pass"), pass.PriceText!.Value);
        // Read before the purchase, because the pass raises the cap itself; read later, it would
        // already contain the added energy.
        int cap = Root.EnergySystem.GetEnergyMaxCount();
        // Starting from a full bar shows that the grant is not cut off at the old cap: energy and
        // the new cap both end at the old cap plus the pass's amount.
        User.Energy.Value = cap;
        Buy(pass.PurchaseBtn!);
        Assert.True(User.Passinfodata.Premiumpassproperty.Value);
        Assert.Equal(cap + Root.EnergySystem.EnergyPassAddCount, User.Energy.Value);
        Assert.Equal(cap + Root.EnergySystem.EnergyPassAddCount, Root.EnergySystem.GetEnergyMaxCount());
        Assert.False(pass.GameObject.ActiveSelf);
        Assert.Equal(1, closed);

        // The same counter is used again, so it goes from 1 to 2 when the introduction closes.
        var intro = OpenPopup<PopupPackagePassStart>(LobbyPopup.PopupPackagePassStart, onClosed: () => closed++);
        intro.OkBtn!.Press();
        Host.StepFrames(30);
        Assert.Equal(2, closed);
    }

    [Fact]
    public void TheStarterIsClaimedWithThePurchaseThenDailyUntilThePopupCloses()
    {
        Open(C.StarterPackage);
        var now = new DateTime(2025, 4, 7, 9, 0, 0);
        SetNow(now);
        // Not owning block 3 is the precondition for the ordinary first day; owning it leads to
        // the alternative covered by the next test.
        Assert.Null(Root.BlockSystem.FindBlockData(3));
        var starter = OpenPopup<PopupPackageStarter>(LobbyPopup.PopupPackageStarter);
        Assert.True(Shown(starter.PurchaseBtn));
        Assert.False(Shown(starter.ClaimBtn));
        Assert.Equal("80%", starter.SaleText!.Value);
        Assert.Equal(Store.GetLocalizedPrice("kestavon_starter_package"), starter.PriceText!.Value);

        Buy(starter.PurchaseBtn!);
        Assert.True(User.Starterpackdata.Isbuy.Value);
        Assert.Equal(1, User.GetRecordCount(Counter.StarterPackage));
        // Day 1 is row 1: block 3 arrives through the new-block page.
        Assert.True(Root.UISystem.GetUI<PageGetCharacter>() is { } page && page.GameObject.ActiveSelf, "no new-block page");
        Assert.NotNull(Root.BlockSystem.FindBlockData(3));
        Assert.Equal(1, User.GetRecordCount(Counter.AddBurstFireBlockStarterPackage));
        // The new-block page came up with the reward and is hidden before the popup's own state is
        // examined.
        Root.UISystem.GetUI<PageGetCharacter>()!.Hide();
        Host.StepSeconds(1.1);
        Assert.False(Shown(starter.PurchaseBtn));
        Assert.True(Shown(starter.ClaimBtn));
        Assert.False(starter.ClaimBtn!.Interactable);
        Assert.True(Shown(starter.TimerRoot));
        Assert.Equal(ProjectUtility.GetTimeStringFormattingShort(Host.World, User.Starterpackdata.PackageTimeProperty.Value), starter.TimerText!.Value);
        // A full day is 86,400 seconds; the ten seconds of slack cover the time that passes
        // between the claim and this check.
        Assert.InRange(User.Starterpackdata.PackageTimeProperty.Value, 86_390, 86_400);
        Assert.True(Shown(starter.StarterPackageComponentList[1].LockObj));
        // Entry 0 is the alternative first day and entry 1 the ordinary one, so the list position
        // matches the reward row.
        Assert.False(starter.StarterPackageComponentList[0].GameObject.ActiveSelf);

        for (int day = 2; day <= 3; day++)
        {
            // A day after the last claim (the purchase waits on the store in real time while frames run).
            SetNow(User.Starterpackdata.Starterpackbuytime.AddSeconds(5));
            Host.StepSeconds(1.1);
            Assert.True(starter.ClaimBtn.Interactable, $"day {day} cannot be claimed");
            Assert.False(Shown(starter.TimerRoot));
            int cash = User.Cash.Value;
            starter.ClaimBtn.Press();
            Assert.Equal(day, User.GetRecordCount(Counter.StarterPackage));
            // The claim count after the press equals the day, and the same number picks the reward
            // row: the second claim pays row 2.
            Assert.Equal(cash + Tables.Get<StarterRewardInfo>()!.GetData(day)!.reward_value[0], User.Cash.Value);
            // Checked before more frames run, so the button has to lock within the press itself
            // and a quick second tap cannot claim again.
            Assert.False(starter.ClaimBtn.Interactable);
            Host.StepSeconds(1.1);
        }
        // The third claim was the last, so the popup has closed by itself and the daily check has
        // nothing left to offer.
        Assert.False(starter.GameObject.ActiveSelf);
        Assert.False(Root.DailyResetSystem.StarterPackageRewardCheck());
    }

    [Fact]
    public void AStarterBoughtWithBlockThreeOwnedShowsAndPaysTheAlternativeFirstDay()
    {
        Open(C.StarterPackage);
        // The block is added before the popup opens, because ownership at that point decides which
        // first day is shown and paid.
        Root.BlockSystem.AddBlockData(3);
        var starter = OpenPopup<PopupPackageStarter>(LobbyPopup.PopupPackageStarter);
        Assert.True(starter.StarterPackageComponentList[0].GameObject.ActiveSelf);
        Assert.False(starter.StarterPackageComponentList[1].GameObject.ActiveSelf);
        int cash = User.Cash.Value;
        Buy(starter.PurchaseBtn!);
        Assert.Equal(cash + 300 + 200, User.Cash.Value); // the package's gems, then row 0's
        Assert.Equal(0, User.GetRecordCount(Counter.AddBurstFireBlockStarterPackage));
        Host.StepSeconds(1.1);
        Assert.True(starter.StarterPackageComponentList[0].GameObject.ActiveSelf);
        Assert.True(Shown(starter.StarterPackageComponentList[0].LockObj));
        Assert.False(starter.StarterPackageComponentList[1].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Before the first claim, owning block 3 decides between the two first-day panels. After it,
    /// the recorded burst-fire count decides and ownership is ignored: with one claim and the block
    /// owned, a count of 1 keeps the ordinary panel, because the starter gave the block, while 0
    /// keeps the alternative.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, false, true)]
    [InlineData(0, true, 0, true, false)]
    [InlineData(1, true, 1, false, true)]
    [InlineData(1, true, 0, true, false)]
    [InlineData(2, true, 1, false, true)]
    [InlineData(3, false, 0, true, false)]
    public void TheFirstDayPanelFollowsTheClaimsRule(int claims, bool ownsBlock3, int burstFireFromStarter, bool alt, bool dayOne)
    {
        Assert.Equal(alt, PopupPackageStarter.PanelShown(0, claims, ownsBlock3, burstFireFromStarter));
        Assert.Equal(dayOne, PopupPackageStarter.PanelShown(1, claims, ownsBlock3, burstFireFromStarter));
        Assert.True(PopupPackageStarter.PanelShown(2, claims, ownsBlock3, burstFireFromStarter));
        Assert.True(PopupPackageStarter.PanelShown(3, claims, ownsBlock3, burstFireFromStarter));
    }

    [Fact]
    public void TheLobbysNoAdsIconOpensThePackagesAndTheNewIconsShow()
    {
        Open(C.InterstitialAdsOpen, C.NoAds, C.StarterPackage, C.CardUpgrade);
        var page = Root.UISystem.GetUI<PageLobbyBattle>()!;
        // The icons were set up under the old table, so they are built again after Open has
        // changed it.
        page.InitIcons();
        Host.StepFrames(2);
        var noAds = (NoAdsIconComponent)page.GetIconComponent(PageIconType.NoAds)!;
        Assert.True(noAds.GameObject.ActiveSelf);
        Assert.True(page.GetIconComponent(PageIconType.Starter)!.GameObject.ActiveSelf);
        noAds.Btn!.Press();
        Assert.True(Host.StepUntil(() => Root.UISystem.GetUI<PopupNoAdsPackages>() is { } p && p.GameObject.ActiveSelf, 120));
        Host.StepFrames(20);
        int cash = User.Cash.Value;
        Buy(Root.UISystem.GetUI<PopupNoAdsPackages>()!.SecondBtn!);
        Assert.True(Root.ShopSystem.NoInterstitialAds.Value);
        Assert.Equal(cash + 300, User.Cash.Value);
        // InitIcons is not called again, so the icon has to react to the purchase on its own.
        Assert.False(noAds.GameObject.ActiveSelf);
    }
}
