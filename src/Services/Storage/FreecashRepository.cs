using Dapper;

namespace Kestavon.Services.Storage;

/// <summary>The offer wall's accounts, link tokens and grants (tables freecash_*). Secrets and tokens are kept
/// only as hashes; the one-time steps (using a token, claiming a grant) are single conditional updates, so two
/// requests at once can never both succeed.</summary>
public sealed class FreecashRepository(Database db)
{
    /// <summary>Adds the account; false when it already exists (its secret stays).</summary>
    public async Task<bool> CreateAccountAsync(string accountId, string secretHash, DateTime now, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        int rows = await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO freecash_accounts (account_id, secret_hash, created_at) VALUES (@accountId, @secretHash, @at)
            ON CONFLICT (account_id) DO NOTHING;
            """,
            new { accountId, secretHash, at = Iso(now) }, cancellationToken: token));
        return rows == 1;
    }

    public async Task<string?> SecretHashAsync(string accountId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            "SELECT secret_hash FROM freecash_accounts WHERE account_id = @accountId;", new { accountId }, cancellationToken: token));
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

    /// <summary>The account a grant belongs to, or null.</summary>
    public async Task<string?> GrantAccountAsync(string grantId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            "SELECT account_id FROM freecash_grants WHERE grant_id = @grantId;", new { grantId }, cancellationToken: token));
    }

    /// <summary>Claims the grant: its amount the first time, null every later time.</summary>
    public async Task<int?> ClaimAsync(string grantId, string accountId, DateTime now, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.QuerySingleOrDefaultAsync<int?>(new CommandDefinition(
            """
            UPDATE freecash_grants SET claimed_at = @now
            WHERE grant_id = @grantId AND account_id = @accountId AND claimed_at IS NULL
            RETURNING amount;
            """,
            new { grantId, accountId, now = Iso(now) }, cancellationToken: token));
    }

    private static string Iso(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
