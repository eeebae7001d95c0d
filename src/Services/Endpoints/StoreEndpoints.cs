/*
 * Serves the store over HTTP: a client creates an account, places an order, pays, declines or
 * cancels it, and acknowledges it. Handlers check the shape of ids, then leave state changes to
 * StoreRepository and read the order back when they must explain a refusal. Paying signs a receipt
 * text and stores it with its signature, so later answers repeat the stored pair. StoreTamper sits
 * between the stored receipt and the pay answer; a test route arms it for one answer, and the
 * stored order stays as it was.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestavon.Services.Storage;

namespace Kestavon.Services.Endpoints;

/// <summary>
/// The store, under /store/: the price list, accounts, orders and their receipts, acknowledgement, the open
/// orders of an account and the ledger for restore. Ids travel in bodies, never in paths (nothing logs them).
/// A paid order's receipt is a JSON text {orderId, accountId, productId, tableIdx, price, currency, paidAt}
/// signed with the store's ECDSA P-256 key (SHA-256, IEEE P1363, Base64), whose public half the game pins.
/// </summary>
public sealed class StoreEndpoints : IEndpointGroup
{
    public sealed record AccountRequest(string? AccountId);
    public sealed record OrderRequest(string? AccountId, string? ProductId, int? TableIdx);
    public sealed record OrderStep(string? AccountId, string? OrderId);

    public void AddServices(IServiceCollection services, ServicesContext context)
    {
        // The catalogue is loaded once, while services are being registered, so a failure here
        // stops the start and not a later request.
        services.AddSingleton(StoreCatalogue.Load(StoreCatalogue.DefaultPath));
        services.AddSingleton(new StoreRepository(context.Database));
        // It must be a singleton: the mode set by one request has to be seen by a later pay
        // request.
        services.AddSingleton<StoreTamper>();
    }

    /// <summary>
    /// Exactly 32 lowercase hex digits; null, other lengths and uppercase digits fail, which is
    /// what makes the null-forgiving uses after this check sound.
    /// </summary>
    private static bool IsId(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigitLower);

    private static IResult Bad(string what) => Results.BadRequest(new { error = what });

    private static object Describe(StoreOrder o) => new { orderId = o.OrderId, productId = o.ProductId, tableIdx = o.TableIdx, state = o.State };

    public void Map(IEndpointRouteBuilder app, ServicesContext context)
    {
        // The invariant culture keeps the decimal separator a dot whatever the machine's locale,
        // so 4.99 is sent as "4.99".
        app.MapGet("/store/products", (StoreCatalogue catalogue) => Results.Json(new
        {
            products = catalogue.Products.Select(p => new
            {
                productId = p.ProductId, priceText = p.PriceText, price = p.Price.ToString(CultureInfo.InvariantCulture), currency = p.Currency,
            }),
        }));

        app.MapPost("/store/accounts", async (StoreRepository store, CancellationToken token) =>
            Results.Json(new { accountId = await store.CreateAccountAsync(token) }));

        app.MapPost("/store/orders", async (OrderRequest r, StoreRepository store, StoreCatalogue catalogue, CancellationToken token) =>
        {
            if (!IsId(r.AccountId)) return Bad("accountId must be an account id");
            if (catalogue.Find(r.ProductId) is not { } product) return Results.NotFound(new { error = "the store has no such product" });
            if (!await store.AccountExistsAsync(r.AccountId!, token)) return Results.NotFound(new { error = "no such account" });
            // An order without a table index is stored with index 0.
            var order = await store.CreateOrderAsync(r.AccountId!, product, r.TableIdx ?? 0, token);
            return Results.Json(new { order.OrderId, order.ProductId, priceText = product.PriceText, price = order.Price, order.Currency, order.State });
        });

        // Paying can be repeated: an order already paid skips the signing block and is answered
        // from its stored receipt and signature.
        app.MapPost("/store/orders/pay", async (OrderStep r, StoreRepository store, StoreCatalogue catalogue, StoreTamper tamper, CancellationToken token) =>
        {
            if (!IsId(r.AccountId) || !IsId(r.OrderId)) return Bad("accountId and orderId must be ids");
            var order = await store.GetOrderAsync(r.AccountId!, r.OrderId!, token);
            if (order == null) return Results.NotFound(new { error = "no such order" });
            if (order.State == StoreRepository.Pending)
            {
                // The default serializer options keep property names as written, so the names here
                // are the receipt's exact format. The signature covers this very string, so it
                // must be stored and sent unchanged; serializing it again could alter the bytes
                // and break verification. The time comes from the service clock, so a test offset
                // moves paidAt too.
                var receipt = JsonSerializer.Serialize(new
                {
                    orderId = order.OrderId, accountId = order.AccountId, productId = order.ProductId, tableIdx = order.TableIdx,
                    price = order.Price, currency = order.Currency, paidAt = context.Clock.UtcNow.ToString("O", CultureInfo.InvariantCulture),
                });
                var signature = Sign(context.Keys.StoreKey, receipt);
                // A product that is no longer in the catalogue counts as consumable here.
                bool nonConsumable = catalogue.Find(order.ProductId)?.NonConsumable == true;
                await store.PayAsync(order.AccountId, order.OrderId, receipt, signature, nonConsumable, token);
                // Read again so that the answer shows the state and receipt the storage now holds,
                // not the local values; another request may have changed the order since the first
                // read.
                order = await store.GetOrderAsync(r.AccountId!, r.OrderId!, token);
            }
            // A declined or cancelled order ends here with 409 and its state in the message.
            if (order!.State != StoreRepository.Paid) return Results.Conflict(new { error = $"the order is {order.State}" });
            var (text, sig) = await tamper.ApplyAsync(order, store, token);
            return Results.Json(new { order = Describe(order), receipt = text, signature = sig });
        });

        // Both closing routes share one handler body; each lambda captures the path's own target
        // state from its loop pass.
        foreach (var (path, state) in new[] { ("/store/orders/decline", StoreRepository.Declined), ("/store/orders/cancel", StoreRepository.Cancelled) })
            app.MapPost(path, async (OrderStep r, StoreRepository store, CancellationToken token) =>
            {
                if (!IsId(r.AccountId) || !IsId(r.OrderId)) return Bad("accountId and orderId must be ids");
                if (await store.CloseAsync(r.AccountId!, r.OrderId!, state, token)) return Results.Json(new { state });
                // The order is looked up only after a refused close, to tell a missing order (404)
                // from one in a state that cannot be closed (409).
                var order = await store.GetOrderAsync(r.AccountId!, r.OrderId!, token);
                return order == null ? Results.NotFound(new { error = "no such order" }) : Results.Conflict(new { error = $"the order is {order.State}" });
            });

        app.MapPost("/store/orders/acknowledge", async (OrderStep r, StoreRepository store, CancellationToken token) =>
        {
            if (!IsId(r.AccountId) || !IsId(r.OrderId)) return Bad("accountId and orderId must be ids");
            if (await store.AcknowledgeAsync(r.AccountId!, r.OrderId!, token)) return Results.Json(new { acknowledged = true });
            // As with closing, this lookup only picks between 404 and 409 once the acknowledgement
            // was refused.
            var order = await store.GetOrderAsync(r.AccountId!, r.OrderId!, token);
            return order == null ? Results.NotFound(new { error = "no such order" }) : Results.Conflict(new { error = $"the order is {order.State}" });
        });

        app.MapPost("/store/orders/open", async (AccountRequest r, StoreRepository store, CancellationToken token) =>
        {
            if (!IsId(r.AccountId)) return Bad("accountId must be an account id");
            var orders = await store.OpenOrdersAsync(r.AccountId!, token);
            return Results.Json(new
            {
                orders = orders.Select(o => new { o.OrderId, o.ProductId, o.TableIdx, o.State, receipt = o.Receipt, signature = o.Signature }),
            });
        });

        app.MapPost("/store/restore", async (AccountRequest r, StoreRepository store, CancellationToken token) =>
        {
            if (!IsId(r.AccountId)) return Bad("accountId must be an account id");
            // Checked first so that an unknown account gets 404, distinct from a known account
            // that has nothing to restore.
            if (!await store.AccountExistsAsync(r.AccountId!, token)) return Results.NotFound(new { error = "no such account" });
            return Results.Json(new { productIds = await store.LedgerAsync(r.AccountId!, token) });
        });
    }

    /// <summary>
    /// Signs the UTF-8 bytes of the text. A P-256 signature in this format is 64 bytes, so the
    /// Base64 result is 88 characters long.
    /// </summary>
    public static string Sign(ECDsa key, string receipt) =>
        Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(receipt), HashAlgorithmName.SHA256));
}

/// <summary>What the next answer of /store/orders/pay carries instead of the true receipt (test controls only):
/// a signature by a key the game does not pin, or the receipt of another order of the account.</summary>
public sealed class StoreTamper
{
    /// <summary>
    /// The armed mode, shared between requests and therefore accessed with Volatile and
    /// Interlocked; null means the true receipt goes out.
    /// </summary>
    private string? _next;

    public void Set(string? mode) => Volatile.Write(ref _next, mode);

    internal async Task<(string? receipt, string? signature)> ApplyAsync(StoreOrder order, StoreRepository store, CancellationToken token)
    {
        // Reads and clears the mode in one step, so of two pay requests running at once only one
        // gets the altered answer.
        switch (Interlocked.Exchange(ref _next, null))
        {
            case "foreign-signature":
                // The receipt text stays true; only the signature is wrong, made with a key that
                // is created for this call and then disposed.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    return (order.Receipt, StoreEndpoints.Sign(other, order.Receipt!));
            case "other-order":
                var done = await store.OtherPaidOrderAsync(order.AccountId, order.OrderId, token);
                // Receipt and signature match each other but belong to a different order. Without
                // such an order the true receipt is sent, and the mode is used up all the same.
                if (done != null) return (done.Receipt, done.Signature);
                break;
        }
        return (order.Receipt, order.Signature);
    }
}

/// <summary>POST /test/store/tamper {mode: "foreign-signature" | "other-order" | null}: the next pay answer's receipt.</summary>
public sealed class StoreTestControls : IEndpointGroup
{
    public sealed record TamperRequest(string? Mode);

    public void Map(IEndpointRouteBuilder app, ServicesContext context) =>
        app.MapPost("/test/store/tamper", (TamperRequest r, StoreTamper tamper) =>
        {
            // Null is accepted as a mode: it disarms one still waiting. A new mode replaces an
            // unused earlier one.
            if (r.Mode is not (null or "foreign-signature" or "other-order")) return Results.BadRequest(new { error = "mode: foreign-signature, other-order or null" });
            tamper.Set(r.Mode);
            return Results.Json(new { mode = r.Mode });
        });
}
