using System.Globalization;
using System.Security.Cryptography;
using Dapper;

namespace Kestavon.Services.Storage;

/// <summary>One order of the store. <see cref="State"/>: pending, paid, declined or cancelled.</summary>
public sealed record StoreOrder(string OrderId, string AccountId, string ProductId, int TableIdx, string Price, string Currency,
    string State, string? Receipt, string? Signature, bool Acknowledged);

/// <summary>
/// The store's accounts, orders and ledger (tables store_accounts, store_orders, store_ledger). Every change of an
/// order is one conditional UPDATE, so an order moves out of pending once whatever the number of requests: paid
/// (with its receipt), declined or cancelled; only a paid order can be acknowledged. Paying for a non-consumable
/// adds it to the account's ledger in the same transaction.
/// </summary>
public sealed class StoreRepository(Database db)
{
    public const string Pending = "pending", Paid = "paid", Declined = "declined", Cancelled = "cancelled";

    private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>A fresh random id: 32 hex digits (128 bits).</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public async Task<string> CreateAccountAsync(CancellationToken token = default)
    {
        var id = NewId();
        await using var c = await db.OpenAsync(token);
        await c.ExecuteAsync(new CommandDefinition("INSERT INTO store_accounts (account_id, created_at) VALUES (@id, @at);",
            new { id, at = Now() }, cancellationToken: token));
        return id;
    }

    public async Task<bool> AccountExistsAsync(string accountId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.ExecuteScalarAsync<int>(new CommandDefinition(
            "SELECT COUNT(*) FROM store_accounts WHERE account_id = @accountId;", new { accountId }, cancellationToken: token)) == 1;
    }

    public async Task<StoreOrder> CreateOrderAsync(string accountId, StoreProduct product, int tableIdx, CancellationToken token = default)
    {
        var order = new StoreOrder(NewId(), accountId, product.ProductId, tableIdx,
            product.Price.ToString(CultureInfo.InvariantCulture), product.Currency, Pending, null, null, false);
        await using var c = await db.OpenAsync(token);
        string at = Now();
        await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO store_orders (order_id, account_id, product_id, table_idx, price, currency, state, acknowledged, created_at, updated_at)
            VALUES (@OrderId, @AccountId, @ProductId, @TableIdx, @Price, @Currency, @State, 0, @at, @at);
            """,
            new { order.OrderId, order.AccountId, order.ProductId, order.TableIdx, order.Price, order.Currency, order.State, at },
            cancellationToken: token));
        return order;
    }

    private const string Columns =
        "order_id AS OrderId, account_id AS AccountId, product_id AS ProductId, table_idx AS TableIdx, price AS Price, currency AS Currency, " +
        "state AS State, receipt AS Receipt, signature AS Signature, acknowledged AS Ack";

    private sealed class Row
    {
        public string OrderId { get; set; } = "";
        public string AccountId { get; set; } = "";
        public string ProductId { get; set; } = "";
        public long TableIdx { get; set; }
        public string Price { get; set; } = "";
        public string Currency { get; set; } = "";
        public string State { get; set; } = "";
        public string? Receipt { get; set; }
        public string? Signature { get; set; }
        public long Ack { get; set; }
        public StoreOrder ToOrder() => new(OrderId, AccountId, ProductId, (int)TableIdx, Price, Currency, State, Receipt, Signature, Ack != 0);
    }

    /// <summary>The order of that account, or null (another account's order reads as missing).</summary>
    public async Task<StoreOrder?> GetOrderAsync(string accountId, string orderId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        var row = await c.QuerySingleOrDefaultAsync<Row>(new CommandDefinition(
            $"SELECT {Columns} FROM store_orders WHERE order_id = @orderId AND account_id = @accountId;",
            new { orderId, accountId }, cancellationToken: token));
        return row?.ToOrder();
    }

    /// <summary>Moves a pending order to declined or cancelled; false when it is not pending (or not the account's).</summary>
    public async Task<bool> CloseAsync(string accountId, string orderId, string state, CancellationToken token = default)
    {
        if (state is not (Declined or Cancelled)) throw new ArgumentOutOfRangeException(nameof(state));
        await using var c = await db.OpenAsync(token);
        return await c.ExecuteAsync(new CommandDefinition(
            "UPDATE store_orders SET state = @state, updated_at = @at WHERE order_id = @orderId AND account_id = @accountId AND state = 'pending';",
            new { state, at = Now(), orderId, accountId }, cancellationToken: token)) == 1;
    }

    /// <summary>Marks a pending order paid with its receipt, and a non-consumable as owned; false when it is not pending.</summary>
    public async Task<bool> PayAsync(string accountId, string orderId, string receipt, string signature, bool nonConsumable, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        await using var tx = await c.BeginTransactionAsync(token);
        string at = Now();
        int n = await c.ExecuteAsync(new CommandDefinition(
            """
            UPDATE store_orders SET state = 'paid', receipt = @receipt, signature = @signature, updated_at = @at
            WHERE order_id = @orderId AND account_id = @accountId AND state = 'pending';
            """,
            new { receipt, signature, at, orderId, accountId }, tx, cancellationToken: token));
        if (n == 1 && nonConsumable)
            await c.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO store_ledger (account_id, product_id, order_id, bought_at)
                SELECT account_id, product_id, order_id, @at FROM store_orders WHERE order_id = @orderId
                ON CONFLICT (account_id, product_id) DO NOTHING;
                """,
                new { at, orderId }, tx, cancellationToken: token));
        await tx.CommitAsync(token);
        return n == 1;
    }

    /// <summary>Acknowledges a paid order (again is fine); false when the order is not paid.</summary>
    public async Task<bool> AcknowledgeAsync(string accountId, string orderId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.ExecuteAsync(new CommandDefinition(
            "UPDATE store_orders SET acknowledged = 1, updated_at = @at WHERE order_id = @orderId AND account_id = @accountId AND state = 'paid';",
            new { at = Now(), orderId, accountId }, cancellationToken: token)) == 1;
    }

    /// <summary>The account's orders that still need the game: pending ones and paid ones not acknowledged, oldest first.</summary>
    public async Task<IReadOnlyList<StoreOrder>> OpenOrdersAsync(string accountId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        var rows = await c.QueryAsync<Row>(new CommandDefinition(
            $"SELECT {Columns} FROM store_orders WHERE account_id = @accountId AND acknowledged = 0 AND state IN ('pending', 'paid') ORDER BY created_at, order_id;",
            new { accountId }, cancellationToken: token));
        return rows.Select(r => r.ToOrder()).ToList();
    }

    /// <summary>Another paid order of the account than <paramref name="orderId"/>, or null.</summary>
    public async Task<StoreOrder?> OtherPaidOrderAsync(string accountId, string orderId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        var row = await c.QueryFirstOrDefaultAsync<Row>(new CommandDefinition(
            $"SELECT {Columns} FROM store_orders WHERE account_id = @accountId AND order_id <> @orderId AND state = 'paid' ORDER BY created_at;",
            new { accountId, orderId }, cancellationToken: token));
        return row?.ToOrder();
    }

    /// <summary>The non-consumables the account owns, in product id order.</summary>
    public async Task<IReadOnlyList<string>> LedgerAsync(string accountId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        var ids = await c.QueryAsync<string>(new CommandDefinition(
            "SELECT product_id FROM store_ledger WHERE account_id = @accountId ORDER BY product_id;", new { accountId }, cancellationToken: token));
        return ids.ToList();
    }
}
