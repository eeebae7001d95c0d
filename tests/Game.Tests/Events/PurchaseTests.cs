/*
 * Runs in-app purchases on the booted game against a real services program in the same process,
 * mostly through a proxy that can delay, spoil or swallow answers. The tests check that a paid
 * order reaches the save once, that it is then acknowledged, and that the shop returns to idle
 * whatever the outcome. InitializeAsync fills in the launch settings before any boot; BootStore
 * then starts the game, and RestartStore acts as a new process on the same data folder. A test
 * scripts the store's outcome before it buys, then compares the save with the orders still open at
 * the services.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Services.Storage;
using Kestavon.Tests.Services;
using Kestavon.UI;

namespace Kestavon.Tests.Events;

/// <summary>Purchases through the real boot against the in-process services program over loopback HTTP.</summary>
[Collection(ServicesCollection.Name)]
public class PurchaseTests : Core.CoreFixture, IAsyncLifetime
{
    /// <summary>
    /// The shop row sold as kestavon_energy_pack at $1.99. The amounts expected below rest on one
    /// purchase giving 30 energy and 2000 silver coins.
    /// </summary>
    private const int EnergyPack = 10002;
    private TestStorage _storage = null!;
    private RunningServices _services = null!;
    /// <summary>
    /// Stands between the game and the services. The test's own requests use _services.Http and go
    /// around it, so a fault set here does not disturb the checks.
    /// </summary>
    private FaultProxy _proxy = null!;

    /// <summary>
    /// The framework awaits this before the test body. The services have to be up first, because
    /// the proxy needs their address and the signing key is read from their data folder.
    /// </summary>
    public async Task InitializeAsync()
    {
        _storage = await TestStorage.CreateAsync(StorageProvider.Sqlite);
        _services = await _storage.StartAsync();
        // A first start of the services answers slowly on a busy machine: warm the paths the boot asks for.
        foreach (var path in new[] { "health", "time", "config", "store/products" }) (await _services.Http.GetAsync(path)).Dispose();
        _proxy = new FaultProxy(new Uri(_services.Url));
        LaunchSettings.Values[ServicesClient.UrlSetting] = _proxy.Url;
        // Gives the game the public half of the key that the services sign with, so ordinary
        // receipts verify.
        LaunchSettings.Values[InAppPurchaseManager.KeySetting] = File.ReadAllText(Path.Combine(_storage.DataDir, "keys", "store-signing.pub.pem"));
        // Long enough for a loaded machine. Tests that want the time-out to strike lower it to 0.5
        // seconds and put it back before a later start.
        LaunchSettings.Values[InAppPurchaseManager.TimeoutSetting] = 20.0;
        // A busy machine's first clock answer may take longer than the fixture's quarter second.
        LaunchSettings.Values[TimeSystem.ClockTimeoutSetting] = 5.0;
    }

    public async Task DisposeAsync()
    {
        // The game's client goes first, while the proxy it talks to still exists. The guard is for
        // tests that never boot a game, such as the one that only verifies receipts.
        if (GameRoot.HasInstance) GameRoot.Instance.PluginSystem.Services.Dispose();
        _proxy.Dispose();
        await _storage.DisposeAsync();
    }

    /// <summary>
    /// Looked up through the current GameRoot at each use, so it follows the new instance after
    /// RestartStore. A reference kept from before a restart would still point to the old game.
    /// </summary>
    private static InAppPurchaseManager Store => GameRoot.Instance.InAppPurchaseManager!;
    private static UserDataSystem User => GameRoot.Instance.UserData;

    /// <summary>Steps frames until <paramref name="done"/> or 30 s of wall time (the services answer in real time).</summary>
    private void StepUntilAnswered(Func<bool> done, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!done() && wall.Elapsed.TotalSeconds < 30) Host.StepFrame();
        // Evaluates the condition once more after the loop, so a predicate passed in must bear
        // being called repeatedly.
        Assert.True(done(), what);
    }

    private GameRoot BootStore()
    {
        // Waits first for orders left from earlier runs to be settled and then for the price list,
        // so a test starts with no settlement under way and with prices to show.
        var root = Boot();
        StepUntilAnswered(() => Store.Settled, "the store did not settle");
        StepUntilAnswered(() => Store.Initialised, "the store has no price list");
        SettleLobby();
        return root;
    }

    /// <summary>A second process on the same data folder; <paramref name="whileStopped"/> runs between the two.</summary>
    private GameRoot RestartStore(Action? whileStopped = null)
    {
        // Disposing the old client first ends its outstanding requests. Only then does
        // whileStopped run, so it can swap save files or mend the proxy without the old process
        // making use of the change.
        GameRoot.Instance.PluginSystem.Services.Dispose();
        whileStopped?.Invoke();
        Restart();
        StepUntilAnswered(() => Store.Settled, "the store did not settle");
        SettleLobby();
        return GameRoot.Instance;
    }

    /// <summary>
    /// The account id is written into the data folder by the game, so a boot must come first. It is
    /// not part of the save files that some tests delete, which lets an order be paid for the same
    /// account afterwards.
    /// </summary>
    private string Account => File.ReadAllText(Path.Combine(Dir, InAppPurchaseManager.AccountFileName));

    /// <summary>
    /// Asks the services directly which orders are still unsettled for this account. An order
    /// leaves the list once it is acknowledged or cancelled, so an empty list means nothing is left
    /// for the next start.
    /// </summary>
    private async Task<JsonArray> OpenOrdersAsync()
    {
        using var r = await _services.Http.PostAsJsonAsync("store/orders/open", new { accountId = Account });
        return (await r.Content.ReadFromJsonAsync<JsonObject>())!["orders"]!.AsArray();
    }

    /// <summary>Creates and pays an order at the services for the game's store account, as a purchase the game never
    /// heard the end of.</summary>
    private async Task<string> PayAtTheStoreAsync(string productId, int tableIdx)
    {
        // The table row travels with the order, which tells the game at start-up what to grant.
        // Nothing is acknowledged here, so the order stays open in the paid state.
        using var order = await _services.Http.PostAsJsonAsync("store/orders", new { accountId = Account, productId, tableIdx });
        order.EnsureSuccessStatusCode();
        var id = (string)(await order.Content.ReadFromJsonAsync<JsonObject>())!["orderId"]!;
        using var paid = await _services.Http.PostAsJsonAsync("store/orders/pay", new { accountId = Account, orderId = id });
        paid.EnsureSuccessStatusCode();
        return id;
    }

    /// <summary>
    /// Matches the text as well as the popup type, so a toast about something else, such as a
    /// successful purchase, is not counted.
    /// </summary>
    private int Toasts => Host.World.FindObjectsOfType<PopupToastmessage>()
        .Count(t => t.GameObject.ActiveSelf && t.desc?.Value == Tables.Get<Localize>().GetString(Host.World, "str_store_unavailable"));

    /// <summary>
    /// Keeps both callbacks apart, so (0, 0) shows a purchase still open, and a callback that ran
    /// twice or beside the other one would show too.
    /// </summary>
    private sealed class Calls
    {
        public int Success, Failure;
        public (int, int) Counts => (Success, Failure);
    }

    /// <summary>Buys the energy package and waits until the purchase ends or its sheet is up; counts the callbacks.</summary>
    private Calls BuyEnergyPack(InAppPurchaseLocation place = InAppPurchaseLocation.banner, Action? onSuccess = null)
    {
        var calls = new Calls();
        // The extra action runs inside the success callback, which lets a test change the proxy at
        // the very moment the grant is reported.
        GameRoot.Instance.ShopSystem.PurchasePackage(EnergyPack, () => { calls.Success++; onSuccess?.Invoke(); }, place, () => calls.Failure++);
        // With a scripted sheet this returns while the purchase is still pending and the counts
        // are (0, 0). With the other outcomes the purchase has ended by then.
        StepUntilAnswered(() => !Store.IsPending || Store.Sheet != null, "the purchase did not end");
        return calls;
    }

    /// <summary>
    /// The idle state that each finished purchase must return to, good or bad. ShopSystem.state is
    /// 1 while a purchase runs and 0 otherwise.
    /// </summary>
    private void AssertSettledScreen()
    {
        Assert.Equal(0, GameRoot.Instance.ShopSystem.state);
        Assert.False(Store.IsPending);
        Assert.Null(Store.Sheet);
        Assert.False(GameRoot.Instance.Loading!.IsShown, "the spinner stayed");
    }

    /// <summary>
    /// The first four are outcomes scripted at the store. The next three go through the purchase
    /// sheet and differ in what happens there, and the last two are paid normally but come back
    /// with a receipt that must not verify.
    /// </summary>
    public enum Case { Buy, Decline, Cancel, Never, SheetCancel, Status500OnPay, GarbageOnPay, ForeignSignature, OtherOrdersReceipt }

    /// <summary>
    /// The two flags describe the first run only. A case marked as not granted can still be granted
    /// at the next start if the services hold a paid order for it.
    /// </summary>
    [Theory]
    [InlineData(Case.Buy, true, false)]
    [InlineData(Case.Decline, false, false)]
    [InlineData(Case.Cancel, false, false)]
    [InlineData(Case.SheetCancel, false, false)]
    [InlineData(Case.Never, false, true)]
    [InlineData(Case.Status500OnPay, false, true)]
    [InlineData(Case.GarbageOnPay, false, true)]
    [InlineData(Case.ForeignSignature, false, true)]
    [InlineData(Case.OtherOrdersReceipt, false, true)]
    public async Task EachStoreOutcomeGrantsAtMostOnceAndClosesTheSpinner(Case c, bool granted, bool unavailableToast)
    {
        // Set before the boot, and only for the silent store, which ends by running into the
        // time-out and would otherwise hold the test for 20 seconds.
        if (c == Case.Never) LaunchSettings.Values[InAppPurchaseManager.TimeoutSetting] = 0.5;
        BootStore();
        if (c == Case.OtherOrdersReceipt)
        {
            // Another order's receipt can only be handed out if an earlier order exists, so one is
            // bought normally first.
            Store.Script(StoreOutcome.Buy);
            Assert.Equal((1, 0), BuyEnergyPack().Counts);
            Host.StepSeconds(3); // the toast of the first purchase goes
        }
        // Taken after that possible first purchase, so its 30 energy and its order id belong to
        // the baseline.
        int energy = User.Energy.Value;
        double coins = User.SilverCoin.Value;
        int grantedIds = User.GrantedOrderIds.Count;

        switch (c)
        {
            case Case.Buy: Store.Script(StoreOutcome.Buy); break;
            case Case.Decline: Store.Script(StoreOutcome.Decline); break;
            case Case.Cancel: Store.Script(StoreOutcome.Cancel); break;
            case Case.Never: Store.Script(StoreOutcome.Never); break;
            case Case.ForeignSignature or Case.OtherOrdersReceipt:
                Store.Script(StoreOutcome.Buy);
                // Has to reach the services before the purchase, since it decides which receipt
                // they return for it. The order itself is still paid.
                using (var r = await _services.Http.PostAsJsonAsync("test/store/tamper", new { mode = c == Case.ForeignSignature ? "foreign-signature" : "other-order" }))
                    r.EnsureSuccessStatusCode();
                break;
            // Covers SheetCancel, Status500OnPay and GarbageOnPay, which all need the sheet on
            // screen before anything else happens.
            default: Store.Script(StoreOutcome.Sheet); break;
        }
        var calls = BuyEnergyPack();
        if (Store.Sheet != null)
        {
            Assert.True(GameRoot.Instance.Loading!.IsShown, "no spinner behind the sheet");
            Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "shop_name_10002"), Store.Sheet.NameText!.Value);
            Assert.Equal("$1.99", Store.Sheet.PriceText!.Value);
            if (c == Case.SheetCancel) Store.Sheet.CancelButton!.Press();
            else
            {
                // The fault is switched on only when the sheet is already up, so the requests
                // before it went through and just the payment is spoiled.
                _proxy.Mode = c == Case.Status500OnPay ? Fault.Status500 : Fault.Garbage;
                Store.Sheet.BuyButton!.Press();
            }
            StepUntilAnswered(() => !Store.IsPending, "the purchase did not end after the sheet");
        }
        Host.StepFrames(5);
        AssertSettledScreen();
        Assert.Equal(granted ? (1, 0) : (0, 1), calls.Counts);
        Assert.Equal(granted ? energy + 30 : energy, User.Energy.Value);
        Assert.Equal(granted ? coins + 2000 : coins, User.SilverCoin.Value);
        Assert.Equal(granted ? grantedIds + 1 : grantedIds, User.GrantedOrderIds.Count);
        Assert.Equal(unavailableToast, Toasts > 0);
        // In the OtherOrdersReceipt case the product id is already in the list from the first
        // purchase, even though the second one is refused.
        Assert.Equal(granted || c == Case.OtherOrdersReceipt, User.BuyInappIds.Contains("kestavon_energy_pack"));

        // The next start settles what is left open and grants nothing more: a forged receipt's order was paid at the
        // services, so it is granted then, once; a declined, cancelled, silent or failed one never.
        _proxy.Mode = Fault.None;
        // Undoes the short time-out before the restart, so that settling at start-up is not cut
        // off by it.
        LaunchSettings.Values[InAppPurchaseManager.TimeoutSetting] = 20.0;
        RestartStore();
        Host.StepFrames(10);
        // Spoiling a receipt does not undo the payment. ForeignSignature, for example, reports (0,
        // 1) at first and still shows 30 more energy after the restart.
        bool paidAtServices = c is Case.Buy or Case.ForeignSignature or Case.OtherOrdersReceipt;
        Assert.Equal(paidAtServices ? energy + 30 : energy, User.Energy.Value);
        // Give the acknowledgements and cancellations time to land, then nothing stays open.
        var wall = Stopwatch.StartNew();
        // Keeps stepping frames between the queries, because the game sends its acknowledgements
        // and cancellations while it runs.
        JsonArray open;
        while ((open = await OpenOrdersAsync()).Count > 0 && wall.Elapsed.TotalSeconds < 20) Host.StepFrame();
        Assert.Empty(open);
        // One start more, now with no order open, checks that the saved state alone does not lead
        // to a second grant.
        RestartStore();
        Assert.Equal(paidAtServices ? energy + 30 : energy, User.Energy.Value);
    }

    [Fact]
    public async Task AKillBetweenSaveAndAcknowledgementGrantsOnceAndALateReceiptIsGrantedAtTheNextStart()
    {
        BootStore();
        int energy = User.Energy.Value;
        // The acknowledgement never arrives: the program is gone right after the save.
        Store.Script(StoreOutcome.Buy);
        // Silencing the proxy in the success callback places the cut after the grant and before
        // the acknowledgement can be answered. The order therefore remains open at the services,
        // as the next lines check.
        Assert.Equal((1, 0), BuyEnergyPack(onSuccess: () => _proxy.Mode = Fault.Silence).Counts);
        Assert.Equal(energy + 30, User.Energy.Value);
        Assert.Single(await OpenOrdersAsync());
        RestartStore(() => _proxy.Mode = Fault.None); // the acknowledgement on its way dies with the program
        // Blocking on the result turns the asynchronous query into a plain condition that can be
        // polled between frames.
        StepUntilAnswered(() => OpenOrdersAsync().Result.Count == 0, "the order was not acknowledged at the next start");
        // The order was still open at this start, but its id is in the saved list of granted
        // orders, so it is acknowledged without adding another 30.
        Assert.Equal(energy + 30, User.Energy.Value);

        // A store that answers only after the time-out: the purchase fails at once, and the paid order is granted
        // once, at the next start.
        LaunchSettings.Values[InAppPurchaseManager.TimeoutSetting] = 0.5;
        RestartStore();
        Store.Script(StoreOutcome.Sheet);
        Assert.Equal((0, 0), BuyEnergyPack().Counts);
        // The delay of 1.5 seconds is longer than the time-out of 0.5, so the game gives up while
        // the payment request still goes on to the services.
        _proxy.Delay = TimeSpan.FromSeconds(1.5);
        _proxy.Mode = Fault.Delay;
        Store.Sheet!.BuyButton!.Press();
        StepUntilAnswered(() => !Store.IsPending, "the time-out did not end the purchase");
        AssertSettledScreen();
        Assert.Equal(energy + 30, User.Energy.Value);
        // The restart must wait for this. Started earlier, the game could meet the order while it
        // is still unpaid and would have nothing to grant.
        StepUntilAnswered(() => OpenOrdersAsync().Result.Any(o => (string?)o!["state"] == "paid"), "the late payment did not land");
        _proxy.Mode = Fault.None;
        LaunchSettings.Values[InAppPurchaseManager.TimeoutSetting] = 20.0;
        RestartStore();
        // 60 above the start is one pack from the first purchase and one from the late receipt.
        StepUntilAnswered(() => User.Energy.Value == energy + 60, "the late receipt was not granted at the next start");
        StepUntilAnswered(() => OpenOrdersAsync().Result.Count == 0, "the late order was not acknowledged");
        RestartStore();
        Assert.Equal(energy + 60, User.Energy.Value);
        Assert.Contains(KvAnalyticsProp.Of(Host.World).Memory, e => e.Name == "m_purchase_inapp" && e.Sink == "app");
    }

    [Fact]
    public async Task OrdersPaidWhileTheGameWasAwayAreGrantedAtStartUpAsTheirScreensWould()
    {
        // This boot is needed for the account that the orders are then paid under, and it gives
        // the balances to compare with.
        BootStore();
        double coins = User.SilverCoin.Value;
        int cash = User.Cash.Value, energy = User.Energy.Value;
        Assert.False(User.Passinfodata.Premiumpassproperty.Value);
        // Paid at the store, never seen by the game: a currency pack, a shop-page package and the premium pass.
        foreach (var (product, idx) in new[] { ("kestavon_silvercoin_1", 1), ("kestavon_gem_pouch", 3001), ("kestavon_premium_pass", 1003) })
            await PayAtTheStoreAsync(product, idx);
        var root = RestartStore();
        // The coins of the currency pack and the package add up to 4000, since the orders are
        // settled one after another in a single start.
        Assert.Equal(coins + 1000 + 3000, User.SilverCoin.Value);
        Assert.Equal(cash + 200, User.Cash.Value);
        // The pass row gives the premium pass and its energy, not its reward list.
        Assert.True(User.Passinfodata.Premiumpassproperty.Value);
        Assert.Equal(energy + root.EnergySystem.EnergyPassAddCount, User.Energy.Value);
        // The HUD keeps an energy figure of its own, which must agree with the stored one even
        // though no purchase screen was open.
        Assert.Equal(User.Energy.Value, User.HUDEnergy.Value);
        // Only asks that these three ids are present, while the next line pins the number of
        // granted orders to three.
        Assert.Superset(new HashSet<string> { "kestavon_silvercoin_1", "kestavon_gem_pouch", "kestavon_premium_pass" }, User.BuyInappIds.ToHashSet());
        Assert.Equal(3, User.GrantedOrderIds.Count);
        StepUntilAnswered(() => OpenOrdersAsync().Result.Count == 0, "the settled orders were not acknowledged");
        RestartStore();
        Assert.Equal(cash + 200, User.Cash.Value);
    }

    /// <summary>
    /// Makes one test case for each product in the services' catalogue. The framework collects
    /// these before any fixture exists, so the catalogue is loaded from its file and not requested
    /// from running services.
    /// </summary>
    public static TheoryData<string> CatalogueProducts()
    {
        var data = new TheoryData<string>();
        foreach (var p in Kestavon.Services.StoreCatalogue.Load(Kestavon.Services.StoreCatalogue.DefaultPath).Products) data.Add(p.ProductId);
        return data;
    }

    /// <summary>The table row a product is sold under, as the screens sell it: a shop row, else a currency row, else none.</summary>
    private static int RowOf(string productId) =>
        Tables.Get<ShopProduct>()!.mDataList.FirstOrDefault(r => r.product_id == productId)?.idx
        ?? Tables.Get<ShopCurrency>()!.mDataList.FirstOrDefault(r => r.product_id == productId)?.idx
        ?? 0;

    /// <summary>What a purchase can change in the save, as one comparable text.</summary>
    private static string Bought(UserDataSystem u, bool withIds = true) => string.Join("; ", new[]
    {
        $"coins {u.SilverCoin.Value}, jelly {u.JellyCoin.Value}, cash {u.Cash.Value}, energy {u.Energy.Value}, tickets {u.VipTicket.Value}",
        $"energy loss time {u.Lastenergylosstime}, unlimited energy {u.Energydata.Energymaxtime != DateTime.MinValue}",
        $"skills {string.Join(",", u.Skilldatas.Select(x => $"{x.Skillidx}x{x.Count.Value}"))}",
        $"passives {string.Join(",", u.Passiveskilldatas.Select(x => $"{x.Skillidx}x{x.Count.Value}"))}",
        $"premium pass {u.Passinfodata.Premiumpassproperty.Value}, starter bought {u.Starterpackdata.Isbuy.Value}, next claim set {u.Starterpackdata.Starterpackbuytime != DateTime.MinValue}",
        $"starter claims {u.GetRecordCount(Config.RecordCountKeys.StarterPackage)}, no ads {GameRoot.Instance.ShopSystem.NoInterstitialAds.Value}",
        withIds ? $"bought {string.Join(",", u.BuyInappIds.Order())}, purchases {u.GetRecordCount(Config.RecordCountKeys.BuyInAppCountTotal)}, orders {u.GrantedOrderIds.Count}" : "",
    });

    private T OpenPopup<T>(GameRoot root, LobbyPopup popup, int arg = 0) where T : UIBase
    {
        // Goes through the same opener as the lobby. The argument carries the table row for popups
        // that can show more than one package.
        GameServices.Of(Host.World).LobbyPopups.Open(new LobbyPopupRequest(popup) { Arg = arg });
        Assert.True(Host.StepUntil(() => root.UISystem.GetUI<T>() is { } p && p.GameObject.ActiveSelf, 120), typeof(T).Name + " did not open");
        Host.StepSeconds(0.7); // the close button unlocks after the show
        return root.UISystem.GetUI<T>()!;
    }

    private PageLobbyShop OpenShop(GameRoot root)
    {
        // Lowers the shop's opening condition to chapter 1, stage 1 with no further demands, which
        // a new save already meets.
        foreach (var row in Tables.Get<ContentsOpen>()!.DataList)
            if ((ContentsOpenSystem.ContentsOpenType)row.idx == ContentsOpenSystem.ContentsOpenType.ShopOpen) (row.chapter, row.stage, row.enter, row.streak_fail) = (1, 1, 0, 0);
        var shell = root.UISystem.GetUI<HUDTotal>()!;
        // The bottom button worked out its lock before the table was changed, so it has to look
        // again before it can be pressed.
        shell.UpdateButtonLock();
        shell.Button(HudBottomBtnType.Shop)!.SelectBtn!.Press();
        Host.StepFrames(3);
        return root.UISystem.GetUI<PageLobbyShop>()!;
    }

    /// <summary>The purchase button of the screen that sells <paramref name="productId"/> (row <paramref name="idx"/>),
    /// opened; none for a product no screen sells.</summary>
    private Button? ScreenBuyButton(GameRoot root, string productId, int idx)
    {
        // A currency row and a shop row can have the same number, so comparing the product id
        // tells which table this index belongs to.
        bool shopRow = Tables.Get<ShopProduct>()!.GetData(idx)?.product_id == productId;
        // Rows listed on the shop page are bought there. Other shop rows fall through to the
        // switch below, which opens the popup that sells them.
        if (shopRow && PageLobbyShop.PackageRows.Contains(idx)) return OpenShop(root).ShopPackageList.Single(r => r.PackageType == idx).PurchaseBtn;
        if (!shopRow && idx != 0)
            return OpenShop(root).GameObject.GetComponentsInChildren<ShopCurrencyComponent>(true).Single(r => r.CurrencyIdx == idx).PurchaseBtn;
        // Index 0 and rows without a popup end in null. The caller accepts that only for index 0.
        return idx switch
        {
            ShopSystem.PremiumPassRow => OpenPopup<PopupPackagePass>(root, LobbyPopup.PopupPackagePass).PurchaseBtn,
            1200 => OpenPopup<PopupNoAdsPackages>(root, LobbyPopup.PopupNoAdsPackages).FirstBtn,
            1100 => OpenPopup<PopupNoAdsPackages>(root, LobbyPopup.PopupNoAdsPackages).SecondBtn,
            10001 => OpenPopup<PopupPackageSkillItem>(root, LobbyPopup.PopupPackageSkillItem, 10001).PurchaseBtn,
            10002 => OpenPopup<PopupBuyEnergy>(root, LobbyPopup.PopupBuyEnergy).PackageBtn,
            10003 => OpenPopup<PopupPackageStarter>(root, LobbyPopup.PopupPackageStarter).PurchaseBtn,
            _ => null,
        };
    }

    [Theory, MemberData(nameof(CatalogueProducts))]
    public void ALivePurchaseAndAnOrderSettledAtStartUpLeaveTheSameSave(string productId)
    {
        var root = BootStore();
        int idx = RowOf(productId);
        // The copy below is made from files, so the state in memory has to be written out first.
        User.SaveFile();
        var pristine = Directory.CreateTempSubdirectory("kestavon-pristine-").FullName;
        foreach (var f in Directory.GetFiles(Dir, "Master*")) File.Copy(f, Path.Combine(pristine, Path.GetFileName(f)));
        // Leaves out ids and counters, so that the last comparison shows whether goods were
        // granted and not merely an order recorded.
        string before = Bought(User, withIds: false);

        // Bought now, on the screen that sells it (the speed-up, which no screen sells, through the shop's entry).
        var button = ScreenBuyButton(root, productId, idx);
        Assert.True(idx == 0 || button != null, $"no screen sells {productId}");
        Store.Script(StoreOutcome.Buy);
        if (button != null) button.Press();
        else root.ShopSystem.InappPurchase(productId, idx, InAppPurchaseLocation.other, null, null);
        StepUntilAnswered(() => User.GrantedOrderIds.Count == 1 && !Store.IsPending, "the purchase did not end");
        // The order must be closed before the restart. Left open, it would be settled onto the
        // restored save together with the second order, and the goods would come twice.
        StepUntilAnswered(() => OpenOrdersAsync().Result.Count == 0, "the purchase was not acknowledged");
        Host.StepSeconds(3); // the flights land
        string live = Bought(User);

        // The same save before the purchase, and the same product paid while the game was away.
        root = RestartStore(() =>
        {
            // Clears the current save files first, because File.Copy throws when the target exists
            // and a file missing from the copy would otherwise survive.
            foreach (var f in Directory.GetFiles(Dir, "Master*")) File.Delete(f);
            foreach (var f in Directory.GetFiles(pristine)) File.Copy(f, Path.Combine(Dir, Path.GetFileName(f)));
            // The callback is synchronous, so it blocks until the order is paid. The next boot
            // then finds the order waiting.
            PayAtTheStoreAsync(productId, idx).GetAwaiter().GetResult();
        });
        StepUntilAnswered(() => OpenOrdersAsync().Result.Count == 0, "the settled order was not acknowledged");
        // The starter popup claims its first day with the purchase; after a settlement the player claims it there.
        if (idx == 10003)
        {
            // Brings both routes to the same point: the live purchase included the first day's
            // claim, so the settled one needs it before the texts are compared.
            OpenPopup<PopupPackageStarter>(root, LobbyPopup.PopupPackageStarter).ClaimBtn!.Press();
            Host.StepSeconds(3);
        }
        // The text covers currencies, skills, flags, bought ids and the numbers of purchases and
        // orders, so a difference in any of them between the two routes fails here.
        Assert.Equal(live, Bought(User));
        Assert.Contains(productId, User.BuyInappIds);
        // Every product but the speed-up (which is only its id) grants something.
        if (productId != InAppPurchaseManager.SpeedUp) Assert.NotEqual(before, Bought(User, withIds: false));
        Directory.Delete(pristine, true);
    }

    [Fact]
    public void AnEarlierOrderAndItsReceiptReplayedToTheGameAreRefusedLoggedAndNeverGrantedAgain()
    {
        // Takes the place of the usual proxy for this test. The address is read by the game at
        // boot, so it has to be set before BootStore.
        using var replaying = new ReplayingForwarder(new Uri(_services.Url));
        LaunchSettings.Values[ServicesClient.UrlSetting] = replaying.Url;
        BootStore();
        Store.Script(StoreOutcome.Buy);
        Assert.Equal((1, 0), BuyEnergyPack().Counts);
        StepUntilAnswered(() => OpenOrdersAsync().Result.Count == 0, "the purchase was not acknowledged");
        int energy = User.Energy.Value;
        double coins = User.SilverCoin.Value;
        // ToList makes a snapshot. Without it the later comparison would set the live list against
        // itself.
        var orders = User.GrantedOrderIds.ToList();

        // The granted, acknowledged order's id and receipt come back for the next purchase, which verify as they did.
        replaying.Replay = true;
        Store.Script(StoreOutcome.Buy);
        Assert.Equal((0, 1), BuyEnergyPack().Counts);
        Host.StepFrames(5);
        // Makes sure that an old answer really was sent again, since the purchase could also have
        // failed for another reason.
        Assert.True(replaying.Replays > 0, "nothing was replayed");
        AssertSettledScreen();
        Assert.Equal((energy, coins), (User.Energy.Value, User.SilverCoin.Value));
        Assert.Equal(orders, User.GrantedOrderIds);
        Assert.Contains(Logs, l => l.StartsWith("warning: store:", StringComparison.Ordinal) && l.Contains("granted before", StringComparison.Ordinal));

        // Nothing is left to settle and nothing is granted at the next start.
        replaying.Replay = false;
        RestartStore();
        Assert.Equal((energy, coins), (User.Energy.Value, User.SilverCoin.Value));
        Assert.Equal(orders, User.GrantedOrderIds);
    }

    [Fact]
    public void PackagesGrantEachTimeKeepOneIdAndAnalyticsNameEveryAttemptAndTheLaterPlace()
    {
        var root = BootStore();
        var purchases = new List<PurchaseRecord>();
        // A named local function, so that the finally block removes the very handler that was
        // added, even after a failed assertion.
        void Record(PurchaseRecord p) => purchases.Add(p);
        Analytics.PurchaseCompleted += Record;
        try
        {
            int energy = User.Energy.Value;
            // The outcomes are used up in this order, one for each purchase.
            Store.Script(StoreOutcome.Buy, StoreOutcome.Decline, StoreOutcome.Buy);
            Assert.Equal((1, 0), BuyEnergyPack(InAppPurchaseLocation.popup).Counts);
            Assert.Equal((0, 1), BuyEnergyPack(InAppPurchaseLocation.hud).Counts);
            Assert.Equal((1, 0), BuyEnergyPack(InAppPurchaseLocation.shop).Counts);
            // Two of the three purchases went through, at 30 energy each.
            Assert.Equal(energy + 60, User.Energy.Value);
            Assert.Single(User.BuyInappIds, "kestavon_energy_pack");

            // A second purchase while one is pending is refused at once; the pending one completes with the later place.
            Store.Script(StoreOutcome.Sheet);
            Assert.Equal((0, 0), BuyEnergyPack(InAppPurchaseLocation.banner).Counts);
            // The refused call runs its own failure callback only. The shop state and the spinner
            // must still belong to the first purchase, which the next two lines check.
            Assert.Equal((0, 1), BuyEnergyPack(InAppPurchaseLocation.nomoney).Counts);
            Assert.Equal(1, root.ShopSystem.state);
            Assert.True(root.Loading!.IsShown);
            Store.Sheet!.BuyButton!.Press();
            StepUntilAnswered(() => !Store.IsPending, "the sheet's purchase did not end");
            AssertSettledScreen();
            Assert.Equal(energy + 90, User.Energy.Value);

            var app = KvAnalyticsProp.Of(Host.World).Memory.Where(e => e.Sink == "app").ToList();
            string Param(AnalyticsEvent e, string key) => e.Parameters.Single(p => p.Key == key).Value.ToString()!;
            // An attempt is logged when it is made, so the declined and the refused one appear as
            // well, each with its own place.
            Assert.Equal(new[] { "popup", "hud", "shop", "banner", "nomoney" }, app.Where(e => e.Name == "m_purchase_popup").Select(e => Param(e, "place")));
            Assert.Equal(new[] { "idx", "af_product_id", "chapter", "stage", "place" }, app.First(e => e.Name == "m_purchase_popup").Parameters.Select(p => p.Key));
            var inapp = app.Where(e => e.Name == "m_purchase_inapp").ToList();
            // Only completed purchases are numbered here. The third was started from the banner
            // but carries nomoney, because the refused attempt replaced the place of the pending
            // one.
            Assert.Equal(new[] { ("1", "popup"), ("2", "shop"), ("3", "nomoney") }, inapp.Select(e => (Param(e, "count"), Param(e, "place"))));
            Assert.Equal(new[] { "stage", "chapter", "idx", "af_content_id", "count", "place" }, inapp[0].Parameters.Select(p => p.Key));
            var first = Assert.Single(app, e => e.Name == "m_purchase_first");
            Assert.Equal(("10002", "popup"), (Param(first, "idx"), Param(first, "place")));
            Assert.Equal(3, purchases.Count);
            Assert.All(purchases, p => Assert.Equal(("kestavon_energy_pack", EnergyPack, 1.99m, "USD"), (p.ProductId, p.TableIdx, p.Price, p.Currency)));
            Assert.Equal(3, purchases.Select(p => p.OrderId).Distinct().Count());
            // Compares as a sequence, so the events must also name the orders in the order in
            // which the save recorded them.
            Assert.Equal(purchases.Select(p => p.OrderId), User.GrantedOrderIds);
        }
        finally
        {
            Analytics.PurchaseCompleted -= Record;
        }
    }

    [Fact]
    public void NoAdsComesAtOnceFromRow1200AtStartUpFromRow1100AndBackByRestoreAfterTheSaveIsGone()
    {
        var root = BootStore();
        Assert.False(root.ShopSystem.NoInterstitialAds.Value);
        Store.Script(StoreOutcome.Buy);
        int success = 0;
        root.ShopSystem.PurchasePackage(1200, () => success++, InAppPurchaseLocation.popup);
        StepUntilAnswered(() => success == 1, "row 1200 was not bought");
        Assert.True(root.ShopSystem.NoInterstitialAds.Value);
        // Once acknowledged, the order can no longer return as an open one at the next start, so
        // only the restore can bring the flag back.
        StepUntilAnswered(() => OpenOrdersAsync().Result.Count == 0, "the order was not acknowledged");

        // The save is lost: no-adverts is gone until Options -> Restore purchases brings it back from the ledger.
        root = RestartStore(() =>
        {
            foreach (var f in Directory.GetFiles(Dir, "Master*")) File.Delete(f);
        });
        Assert.False(root.ShopSystem.NoInterstitialAds.Value);
        Assert.Empty(User.BuyInappIds);
        root.UISystem.OpenUI<PopupOption>();
        PopupOption? options = null;
        Assert.True(Host.StepUntil(() => (options = root.UISystem.GetUI<PopupOption>()) != null && options.GameObject.ActiveSelf, 60));
        options!.restoreBtn!.Press();
        StepUntilAnswered(() => root.ShopSystem.NoInterstitialAds.Value, "restore did not bring no-adverts back");
        // Exactly one id comes back, since the deleted save left the list empty and the account
        // had bought nothing else.
        Assert.Equal(new[] { "kestavon_noads" }, User.BuyInappIds);
        StepUntilAnswered(() => Host.World.FindObjectsOfType<PopupToastmessage>().Any(t => t.desc?.Value == Tables.Get<Localize>().GetString(Host.World, "str_restore_success")),
            "restore did not answer");
        Assert.False(root.Loading!.IsShown);

        // Row 1100's id in the bought list sets the flag at start-up.
        User.BuyInappIds.Clear();
        User.BuyInappIds.Add(Tables.Get<ShopProduct>()!.GetData(1100)!.product_id);
        User.SaveFile();
        root = RestartStore();
        Assert.True(root.ShopSystem.NoInterstitialAds.Value);
    }

    [Fact]
    public void ThePreDiscountPriceUsesTheStoresPriceAndPricesStayWhileTheStoreHasNone()
    {
        var root = BootStore();
        var row = Tables.Get<ShopProduct>()!.GetData(2001)!; // $4.99 at the store
        // Written as the store writes its price: with its currency and its decimals.
        var cases = new (int sale, int idx, string expected)[] { (50, 2001, "$9.98"), (0, 2001, "$4.99"), (40, 2001, "$8.32"), (50, 424242, "") };
        // The price before the discount is the store price divided by the share still paid: 4.99 /
        // 0.5 is 9.98, and 4.99 / 0.6 is 8.3167, shown as 8.32. A sale of 0 leaves the price as it
        // is, and an unknown row gives an empty text.
        foreach (var (sale, idx, expected) in cases)
        {
            row.sale = sale;
            Assert.Equal(expected, root.ShopSystem.OriginalPackageCost(idx, false));
        }
        row.double_sale = 75;
        // Passing true takes double_sale in place of sale: with 75 percent off, 4.99 / 0.25 gives
        // 19.96.
        Assert.Equal("$19.96", root.ShopSystem.OriginalPackageCost(2001, true));
        // LikePrice writes the new amount in the style of the sample: the place of the currency
        // sign, the decimal separator and the number of decimals. So 3.7 becomes 3,70 after the
        // euro sample, and the yen sample gets no decimals.
        Assert.Equal(("3,70 €", "¥1000", "12 kr"), (ShopSystem.LikePrice("1,85 €", 3.7m), ShopSystem.LikePrice("¥500", 1000m), ShopSystem.LikePrice("6 kr", 12m)));
        Assert.Equal(("$4.99", 4.99m), (Store.GetProduct("rewardmulti_package_2001")!.PriceText, Store.GetProduct("rewardmulti_package_2001")!.Price));
        Assert.Null(Store.GetProduct("free_gems"));
        // A missing row does nothing at all.
        int calls = 0;
        // Both callbacks raise the same counter, so 0 shows that neither ran.
        root.ShopSystem.PurchasePackage(424242, () => calls++, InAppPurchaseLocation.shop, () => calls++);
        Assert.Equal((0, 0, false), (calls, root.ShopSystem.state, root.Loading!.IsShown));
        Assert.DoesNotContain(KvAnalyticsProp.Of(Host.World).Memory, e => e.Name == "m_purchase_popup");
    }

    [Fact]
    public async Task WithTheServicesGoneAPurchaseFailsAtOnceWithAToastAndPricesStay()
    {
        // Bypasses the proxy, which would go on listening after the services are disposed and give
        // a different kind of failure.
        LaunchSettings.Values[ServicesClient.UrlSetting] = _services.Url;
        BootStore();
        Assert.Equal("$1.99", Store.GetLocalizedPrice("kestavon_energy_pack"));
        await _services.DisposeAsync();
        // The first request finds nothing there; after that the store fails at once.
        Store.Script(StoreOutcome.Buy);
        Assert.Equal((0, 1), BuyEnergyPack().Counts);
        Host.StepFrames(3);
        Assert.True(Toasts > 0);
        AssertSettledScreen();
        // Measures wall time, because the point is that the second purchase does not wait for the
        // network again.
        var wall = Stopwatch.StartNew();
        var again = BuyEnergyPack();
        Assert.True(wall.Elapsed.TotalSeconds < 1, "the second purchase waited");
        Assert.Equal((0, 1), again.Counts);
        AssertSettledScreen();
        // The price was fetched at boot and must still be available after two failed purchases.
        Assert.Equal("$1.99", Store.GetLocalizedPrice("kestavon_energy_pack"));
        // Both attempts are logged, although neither reached a sale.
        Assert.Equal(2, KvAnalyticsProp.Of(Host.World).Memory.Count(e => e.Sink == "app" && e.Name == "m_purchase_popup"));
        Assert.Null(Host.World.Failure);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("not a key", false)]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----", false)]
    [InlineData("pinned", true)]
    public void OnlyAReceiptOfThisOrderAccountAndProductSignedByThePinnedKeyVerifies(string keyText, bool usable)
    {
        var pem = File.ReadAllText(Path.Combine(_storage.DataDir, "keys", "store-signing.pub.pem"));
        // The word pinned stands for the services' real public key. The other texts must lead to
        // null without an exception, even the one that has the outer form of a key.
        using var key = InAppPurchaseManager.ReadPinnedKey(keyText == "pinned" ? pem : keyText);
        Assert.Equal(usable, key != null);
        if (key == null) return;
        // The private half of the pinned key. With it the test can sign altered receipts correctly
        // and so reach the checks behind the signature.
        var signer = _services.App.Context.Keys.StoreKey;
        string order = new('a', 32), account = new('b', 32);
        // Builds the receipt as plain text, because the signature covers the exact characters. One
        // added space is enough to make it invalid.
        string Receipt(string o, string a, string p) => $"{{\"orderId\":\"{o}\",\"accountId\":\"{a}\",\"productId\":\"{p}\",\"tableIdx\":7}}";
        string good = Receipt(order, account, "kestavon_noads");
        string Sign(string text) => Kestavon.Services.Endpoints.StoreEndpoints.Sign(signer, text);
        // A working key of its own, so its signature is well formed and fails only because the
        // pinned key did not make it.
        using var foreign = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The receipts for another order, account or product carry valid signatures, so only the
        // comparison of their fields can reject them. Signed JSON that is not an object, a
        // signature that is not base64, and nulls must return false and not throw.
        var cases = new (string? receipt, string? signature, bool ok)[]
        {
            (good, Sign(good), true),
            (good, Kestavon.Services.Endpoints.StoreEndpoints.Sign(foreign, good), false),
            (good, Sign(good + " "), false),
            (Receipt(new string('c', 32), account, "kestavon_noads"), Sign(Receipt(new string('c', 32), account, "kestavon_noads")), false),
            (Receipt(order, new string('c', 32), "kestavon_noads"), Sign(Receipt(order, new string('c', 32), "kestavon_noads")), false),
            (Receipt(order, account, "kestavon_skill_pack"), Sign(Receipt(order, account, "kestavon_skill_pack")), false),
            ("[1]", Sign("[1]"), false),
            (good, "not base64!", false),
            (null, null, false),
        };
        foreach (var (receipt, signature, ok) in cases)
        {
            Assert.Equal(ok, InAppPurchaseManager.VerifyReceipt(key, receipt, signature, order, account, "kestavon_noads", out int idx));
            // The table row is taken from the receipt itself, here 7, and is checked only when the
            // receipt verified.
            if (ok) Assert.Equal(7, idx);
        }
    }
}
