using Dapper;

namespace Kestavon.Services.Storage;

/// <summary>The offer wall's accounts, link tokens and grants (tables freecash_*). An account is found by its key
/// (the account_id column: "o_" + the owner key's hash, or the account id of an account made before owner keys);
/// link tokens and grants name that key. Secrets, owner keys and tokens are kept only as hashes; the one-time
/// steps (using a token, recording a payment) are single conditional updates.</summary>
public sealed class FreecashRepository(Database db)
{
    /// <summary>Gives the owned account <paramref name="accountKey"/> of <paramref name="playerId"/> a new secret,
    /// making the account on its first registration. False when the key's account belongs to another account id
    /// (nothing changes then).</summary>
    public async Task<bool> RegisterAsync(string accountKey, string playerId, string secretHash, DateTime now, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        int rows = await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO freecash_accounts (account_id, player_id, secret_hash, created_at) VALUES (@accountKey, @playerId, @secretHash, @at)
            ON CONFLICT (account_id) DO UPDATE SET secret_hash = excluded.secret_hash
            WHERE freecash_accounts.player_id = excluded.player_id;
            """,
            new { accountKey, playerId, secretHash, at = Iso(now) }, cancellationToken: token));
        return rows == 1;
    }

    /// <summary>The key of <paramref name="playerId"/>'s account whose secret hashes to <paramref name="secretHash"/>,
    /// or null.</summary>
    public async Task<string?> AccountOfSecretAsync(string playerId, string secretHash, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            "SELECT account_id FROM freecash_accounts WHERE player_id = @playerId AND secret_hash = @secretHash;",
            new { playerId, secretHash }, cancellationToken: token));
    }

    public async Task AddLinkTokenAsync(string tokenHash, string accountId, DateTime expiresAt, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO freecash_link_tokens (token_hash, account_id, expires_at) VALUES (@tokenHash, @accountId, @at);",
            new { tokenHash, accountId, at = Iso(expiresAt) }, cancellationToken: token));
    }

    /// <summary>Uses the token and links its account for <paramref name="campaign"/>, creating the account's one
    /// grant for it (an existing grant stays). Null when the token is unknown, used or expired.</summary>
    public async Task<string?> ConfirmLinkAsync(string tokenHash, string campaign, int amount, string newGrantId, DateTime now, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        await using var tx = await c.BeginTransactionAsync(token);
        var account = await c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            """
            UPDATE freecash_link_tokens SET used_at = @now
            WHERE token_hash = @tokenHash AND used_at IS NULL AND expires_at > @now
            RETURNING account_id;
            """,
            new { tokenHash, now = Iso(now) }, tx, cancellationToken: token));
        if (account == null) return null;
        await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO freecash_grants (grant_id, account_id, campaign, amount, created_at) VALUES (@newGrantId, @account, @campaign, @amount, @now)
            ON CONFLICT (account_id, campaign) DO NOTHING;
            """,
            new { newGrantId, account, campaign, amount, now = Iso(now) }, tx, cancellationToken: token));
        await tx.CommitAsync(token);
        return account;
    }

    /// <summary>The grant of the account's link for <paramref name="campaign"/>, or null when it is not linked.</summary>
    public async Task<string?> GrantIdAsync(string accountId, string campaign, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            "SELECT grant_id FROM freecash_grants WHERE account_id = @accountId AND campaign = @campaign;",
            new { accountId, campaign }, cancellationToken: token));
    }

    /// <summary>The key of the account a grant belongs to when <paramref name="secretHash"/> is that account's
    /// secret, or null.</summary>
    public async Task<string?> GrantAccountAsync(string grantId, string secretHash, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            """
            SELECT g.account_id FROM freecash_grants g JOIN freecash_accounts a ON a.account_id = g.account_id
            WHERE g.grant_id = @grantId AND a.secret_hash = @secretHash;
            """, new { grantId, secretHash }, cancellationToken: token));
    }

    /// <summary>Claims the grant: its amount every time until the game has said it paid it, then null.</summary>
    public async Task<int?> ClaimAsync(string grantId, string accountKey, DateTime now, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.QuerySingleOrDefaultAsync<int?>(new CommandDefinition(
            """
            UPDATE freecash_grants SET claimed_at = COALESCE(claimed_at, @now)
            WHERE grant_id = @grantId AND account_id = @accountKey AND paid_at IS NULL
            RETURNING amount;
            """,
            new { grantId, accountKey, now = Iso(now) }, cancellationToken: token));
    }

    /// <summary>Records that the game paid the grant (the first time counts); false when the account has no such
    /// grant.</summary>
    public async Task<bool> MarkPaidAsync(string grantId, string accountKey, DateTime now, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        var id = await c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            """
            UPDATE freecash_grants SET paid_at = COALESCE(paid_at, @now), claimed_at = COALESCE(claimed_at, @now)
            WHERE grant_id = @grantId AND account_id = @accountKey
            RETURNING grant_id;
            """,
            new { grantId, accountKey, now = Iso(now) }, cancellationToken: token));
        return id != null;
    }

    private static string Iso(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
