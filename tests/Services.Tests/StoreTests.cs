/*
 * Tests the store at two levels: two theories drive StoreRepository directly over a running
 * program's database, on SQLite and on PostgreSQL, while two facts go through the HTTP endpoints
 * on SQLite alone. An order is created pending, then either paid and acknowledged or cancelled,
 * and the tests check which moves succeed and which are refused. Post sends the HTTP calls and
 * asserts their status, and Verifies checks a receipt against the public key. Steps within a test
 * depend on earlier ones, because the same account and orders are carried down the method.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kestavon.Services.Storage;
using Kestavon.Tests.Services;

namespace Kestavon.Services.Tests;

public class StoreTests : ServicesTests
{
    /// <summary>
    /// The last argument is the NonConsumable flag: true puts a paid product in the account's
    /// ledger, false (as for Coins) keeps it out.
    /// </summary>
    private static readonly StoreProduct NoAds = new("kestavon_noads", "$3.99", 3.99m, "USD", true);
    private static readonly StoreProduct Coins = new("kestavon_silvercoin_1", "$0.99", 0.99m, "USD", false);

    [Theory, BothProviders]
    public async Task AnOrderLeavesPendingOnceAndOnlyAPaidOneIsAcknowledged(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        var store = new StoreRepository(s.App.Context.Database);
        var me = await store.CreateAccountAsync();
        var other = await store.CreateAccountAsync();
        Assert.True(await store.AccountExistsAsync(me));
        // NewId gives a well-formed id that was never stored, so the false answer means absent
        // rather than malformed.
        Assert.False(await store.AccountExistsAsync(StoreRepository.NewId()));

        var paid = await store.CreateOrderAsync(me, NoAds, 1200);
        var cancelled = await store.CreateOrderAsync(me, Coins, 1);
        var waiting = await store.CreateOrderAsync(me, Coins, 1);
        // The order keeps the decimal price as the text "3.99", not the display text "$3.99".
        Assert.Equal((StoreRepository.Pending, "3.99", 1200), (paid.State, paid.Price, paid.TableIdx));

        // Another account neither sees nor moves my order.
        Assert.Null(await store.GetOrderAsync(other, paid.OrderId));
        // These refusals must also leave the orders untouched: the owner's PayAsync and CloseAsync
        // on the same two orders succeed below, which they could not if either order had already
        // left Pending.
        Assert.False(await store.PayAsync(other, paid.OrderId, "r", "s", true));
        Assert.False(await store.CloseAsync(other, cancelled.OrderId, StoreRepository.Cancelled));

        Assert.False(await store.AcknowledgeAsync(me, paid.OrderId)); // not paid yet
        Assert.True(await store.PayAsync(me, paid.OrderId, "receipt 'a'", "sig", true));
        // The second payment must neither succeed nor overwrite: the open list below still shows
        // "receipt 'a'", whose quotes also have to survive storage.
        Assert.False(await store.PayAsync(me, paid.OrderId, "receipt b", "sig b", true));
        Assert.False(await store.CloseAsync(me, paid.OrderId, StoreRepository.Declined));
        Assert.True(await store.CloseAsync(me, cancelled.OrderId, StoreRepository.Cancelled));
        Assert.False(await store.PayAsync(me, cancelled.OrderId, "r", "s", false));

        var open = await store.OpenOrdersAsync(me);
        // Open means pending, or paid but not yet acknowledged. Of the three orders the cancelled
        // one drops out, and the other two come back in the order they were created.
        Assert.Equal(new[] { (paid.OrderId, StoreRepository.Paid, "receipt 'a'"), (waiting.OrderId, StoreRepository.Pending, (string?)null) },
            open.Select(o => (o.OrderId, o.State, o.Receipt)));
        Assert.True(await store.AcknowledgeAsync(me, paid.OrderId));
        Assert.True(await store.AcknowledgeAsync(me, paid.OrderId)); // again is fine
        Assert.Equal(new[] { waiting.OrderId }, (await store.OpenOrdersAsync(me)).Select(o => o.OrderId));
        Assert.Empty(await store.OpenOrdersAsync(other));
        // Acknowledging took the paid order off the open list, yet it is still found here as a
        // paid order other than the one passed in.
        Assert.Equal(paid.OrderId, (await store.OtherPaidOrderAsync(me, waiting.OrderId))!.OrderId);
    }

    [Theory, BothProviders]
    public async Task TheLedgerKeepsEachNonConsumableOncePerAccount(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        var store = new StoreRepository(s.App.Context.Database);
        var me = await store.CreateAccountAsync();
        var other = await store.CreateAccountAsync();
        // Four paid orders, one ledger entry: the second NoAds payment still returns true but adds
        // no second row, and the coins bought by either account add none.
        foreach (var (account, product) in new[] { (me, NoAds), (me, NoAds), (me, Coins), (other, Coins) })
        {
            var o = await store.CreateOrderAsync(account, product, 0);
            Assert.True(await store.PayAsync(account, o.OrderId, "r", "s", product.NonConsumable));
        }
        Assert.Equal(new[] { "kestavon_noads" }, await store.LedgerAsync(me));
        Assert.Empty(await store.LedgerAsync(other));
    }

    /// <summary>
    /// The body is parsed whatever status is expected, so a refusal checked through here, such as a
    /// Conflict, must also answer with a JSON object.
    /// </summary>
    private static async Task<JsonObject> Post(RunningServices s, string path, object body, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var r = await s.Http.PostAsJsonAsync(path, body);
        Assert.Equal(expected, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    /// <summary>
    /// The signature covers the UTF-8 bytes of the receipt text exactly as received, so pass the
    /// string itself and never a reparsed copy. VerifyData expects the fixed-length r and s form
    /// here, not DER.
    /// </summary>
    private static bool Verifies(string publicPem, string receipt, string signature)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(publicPem);
        return key.VerifyData(Encoding.UTF8.GetBytes(receipt), Convert.FromBase64String(signature), HashAlgorithmName.SHA256);
    }

    [Fact]
    public async Task APaidOrderCarriesAReceiptSignedByThePinnedKeyAndTheTestControlsCanForgeOne()
    {
        // The storage is kept in a variable because the public key is read from its DataDir, after
        // the program has started.
        var storage = await StorageAsync(StorageProvider.Sqlite);
        var s = await storage.StartAsync();
        var pem = File.ReadAllText(Path.Combine(storage.DataDir, "keys", "store-signing.pub.pem"));

        var products = await s.Http.GetFromJsonAsync<JsonObject>("store/products");
        var noads = products!["products"]!.AsArray().Single(p => (string?)p!["productId"] == "kestavon_noads")!;
        Assert.Equal(("$3.99", "3.99", "USD"), ((string?)noads["priceText"], (string?)noads["price"], (string?)noads["currency"]));

        string account = (string)(await Post(s, "store/accounts", new { }))["accountId"]!;
        var first = await Post(s, "store/orders", new { accountId = account, productId = "kestavon_noads", tableIdx = 1200 });
        string firstId = (string)first["orderId"]!;
        var pay = await Post(s, "store/orders/pay", new { accountId = account, orderId = firstId });
        string receipt = (string)pay["receipt"]!, signature = (string)pay["signature"]!;
        Assert.True(Verifies(pem, receipt, signature));
        var fields = JsonNode.Parse(receipt)!;
        Assert.Equal((firstId, account, "kestavon_noads", 1200), ((string?)fields["orderId"], (string?)fields["accountId"], (string?)fields["productId"], (int)fields["tableIdx"]!));
        // Paying again answers the same receipt; closing a paid order is refused.
        Assert.Equal(receipt, (string?)(await Post(s, "store/orders/pay", new { accountId = account, orderId = firstId }))["receipt"]);
        await Post(s, "store/orders/cancel", new { accountId = account, orderId = firstId }, HttpStatusCode.Conflict);

        var open = await Post(s, "store/orders/open", new { accountId = account });
        // Payment alone does not close an order; it leaves this list only after the acknowledge
        // call that follows.
        Assert.Equal(firstId, (string?)open["orders"]![0]!["orderId"]);
        await Post(s, "store/orders/acknowledge", new { accountId = account, orderId = firstId });
        Assert.Empty((await Post(s, "store/orders/open", new { accountId = account }))["orders"]!.AsArray());
        // Restore still lists the product after its order was acknowledged, so it does not depend
        // on open orders.
        Assert.Equal("kestavon_noads", (string?)(await Post(s, "store/restore", new { accountId = account }))["productIds"]![0]);

        // Each round uses a new coin order. In the second round the account already has two other
        // paid orders, and the receipt expected back is that of the first one, firstId.
        foreach (var mode in new[] { "foreign-signature", "other-order" })
        {
            string id = (string)(await Post(s, "store/orders", new { accountId = account, productId = "kestavon_silvercoin_1", tableIdx = 1 }))["orderId"]!;
            // A mode affects just the next pay: the repeat pay below gets the true receipt without
            // any reset.
            await Post(s, "test/store/tamper", new { mode });
            var forged = await Post(s, "store/orders/pay", new { accountId = account, orderId = id });
            string r = (string)forged["receipt"]!, sig = (string)forged["signature"]!;
            if (mode == "foreign-signature") Assert.False(Verifies(pem, r, sig));
            else Assert.Equal(firstId, (string?)JsonNode.Parse(r)!["orderId"]);
            // The stored receipt is the true one.
            var again = await Post(s, "store/orders/pay", new { accountId = account, orderId = id });
            Assert.Equal(id, (string?)JsonNode.Parse((string)again["receipt"]!)!["orderId"]);
            Assert.True(Verifies(pem, (string)again["receipt"]!, (string)again["signature"]!));
        }
    }

    [Fact]
    public async Task BadStoreRequestsAreRefused()
    {
        // With test controls off, the tamper path in the table must answer NotFound like an
        // unknown address.
        var s = await StartAsync(StorageProvider.Sqlite, testControls: false);
        string account = (string)(await Post(s, "store/accounts", new { }))["accountId"]!;
        // Malformed or missing ids expect BadRequest, while well-formed ids that match nothing,
        // made with NewId, expect NotFound.
        var cases = new (string path, object body, HttpStatusCode status)[]
        {
            ("store/orders", new { accountId = "x' OR 1=1 --", productId = "kestavon_noads" }, HttpStatusCode.BadRequest),
            ("store/orders", new { accountId = account, productId = "free_gems" }, HttpStatusCode.NotFound),
            ("store/orders", new { accountId = StoreRepository.NewId(), productId = "kestavon_noads" }, HttpStatusCode.NotFound),
            ("store/orders/pay", new { accountId = account, orderId = StoreRepository.NewId() }, HttpStatusCode.NotFound),
            ("store/orders/pay", new { accountId = account }, HttpStatusCode.BadRequest),
            ("store/orders/acknowledge", new { accountId = account, orderId = StoreRepository.NewId() }, HttpStatusCode.NotFound),
            ("store/restore", new { accountId = StoreRepository.NewId() }, HttpStatusCode.NotFound),
            ("test/store/tamper", new { mode = "other-order" }, HttpStatusCode.NotFound),
        };
        foreach (var (path, body, status) in cases)
        {
            // Sent directly rather than through Post, so the answer's body is not parsed and a
            // failure names the path.
            using var r = await s.Http.PostAsJsonAsync(path, body);
            Assert.True(status == r.StatusCode, $"{path}: {r.StatusCode}");
        }
        // An order taken and then cancelled can be neither paid nor acknowledged.
        string id = (string)(await Post(s, "store/orders", new { accountId = account, productId = "kestavon_noads" }))["orderId"]!;
        await Post(s, "store/orders/cancel", new { accountId = account, orderId = id });
        // The order exists but is in the wrong state, hence Conflict where an unknown id gave
        // NotFound.
        await Post(s, "store/orders/pay", new { accountId = account, orderId = id }, HttpStatusCode.Conflict);
        await Post(s, "store/orders/acknowledge", new { accountId = account, orderId = id }, HttpStatusCode.Conflict);
        // Checked last, so the log covers both the accepted and the refused requests that carried
        // these ids.
        Assert.DoesNotContain(account, s.Log);
        Assert.DoesNotContain(id, s.Log);
    }
}
