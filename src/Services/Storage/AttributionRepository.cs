using Dapper;

namespace Kestavon.Services.Storage;

/// <summary>One stored attribution event.</summary>
public sealed record AttributionEvent(string InstallId, long Seq, string Name, string? Values, string ReceivedAt);

/// <summary>Installations and their attribution events (tables attribution_installs, attribution_events).</summary>
public sealed class AttributionRepository(Database db)
{
    /// <summary>The installation of <paramref name="installId"/> when it is known, which from now on names
    /// <paramref name="customerUserId"/> (a player who loaded another save); otherwise a new one for the customer user
    /// id. Returns the installation's id.</summary>
    public async Task<string> InstallAsync(string customerUserId, string? installId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        if (installId != null)
        {
            var known = await CustomerUserIdAsync(c, installId, token);
            if (known != null)
            {
                if (known != customerUserId)
                    await c.ExecuteAsync(new CommandDefinition(
                        "UPDATE attribution_installs SET customer_user_id = @customerUserId WHERE install_id = @installId;",
                        new { customerUserId, installId }, cancellationToken: token));
                return installId;
            }
        }
        string id = NewId();
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO attribution_installs (install_id, customer_user_id, created_at) VALUES (@id, @customerUserId, @at);",
            new { id, customerUserId, at = DateTime.UtcNow.ToString("O") }, cancellationToken: token));
        return id;
    }

    /// <summary>The customer user id an installation names, or null for an unknown installation.</summary>
    public async Task<string?> CustomerUserIdAsync(string installId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await CustomerUserIdAsync(c, installId, token);
    }

    private static Task<string?> CustomerUserIdAsync(System.Data.Common.DbConnection c, string installId, CancellationToken token) =>
        c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            "SELECT customer_user_id FROM attribution_installs WHERE install_id = @installId;", new { installId }, cancellationToken: token));

    public async Task<bool> IsInstallAsync(string installId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM attribution_installs WHERE install_id = @installId;", new { installId }, cancellationToken: token)) > 0;
    }

    /// <summary>Stores the events of one installation in one transaction; an event whose number is already
    /// stored is skipped (a resend). Returns how many were new.</summary>
    public async Task<int> AddEventsAsync(string installId, IReadOnlyList<(long Seq, string Name, string? Values)> events, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        await using var tx = await c.BeginTransactionAsync(token);
        int added = 0;
        string at = DateTime.UtcNow.ToString("O");
        foreach (var (seq, name, values) in events)
            added += await c.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO attribution_events (install_id, seq, name, event_values, received_at)
                VALUES (@installId, @seq, @name, @values, @at)
                ON CONFLICT (install_id, seq) DO NOTHING;
                """,
                new { installId, seq, name, values, at }, tx, cancellationToken: token));
        await tx.CommitAsync(token);
        return added;
    }

    /// <summary>The events of one installation in the order they arrived.</summary>
    public async Task<IReadOnlyList<AttributionEvent>> EventsAsync(string installId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        var rows = await c.QueryAsync<(string, long, string, string?, string)>(new CommandDefinition(
            "SELECT install_id, seq, name, event_values, received_at FROM attribution_events WHERE install_id = @installId ORDER BY id;",
            new { installId }, cancellationToken: token));
        return rows.Select(r => new AttributionEvent(r.Item1, r.Item2, r.Item3, r.Item4, r.Item5)).ToList();
    }

    private static string NewId() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
}

/// <summary>Invitations (table invites): one record per invited friend.</summary>
public sealed class InviteRepository(Database db)
{
    /// <summary>Records that <paramref name="userId"/> invited <paramref name="friendUserId"/>; false when that
    /// friend was recorded before (the first record stays).</summary>
    public async Task<bool> AddAsync(string userId, string friendUserId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO invites (friend_user_id, user_id, created_at) VALUES (@friendUserId, @userId, @at) ON CONFLICT (friend_user_id) DO NOTHING;",
            new { friendUserId, userId, at = DateTime.UtcNow.ToString("O") }, cancellationToken: token)) == 1;
    }

    public async Task<IReadOnlyList<(string UserId, string FriendUserId)>> AllAsync(CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        var rows = await c.QueryAsync<(string, string)>(new CommandDefinition(
            "SELECT user_id, friend_user_id FROM invites ORDER BY created_at, friend_user_id;", cancellationToken: token));
        return rows.ToList();
    }
}

/// <summary>Store reviews (table review_tickets): a ticket per start-up, used by at most one review.</summary>
public sealed class ReviewRepository(Database db)
{
    public async Task<string> IssueTicketAsync(CancellationToken token = default)
    {
        string ticket = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        await using var c = await db.OpenAsync(token);
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO review_tickets (ticket, issued_at) VALUES (@ticket, @at);",
            new { ticket, at = DateTime.UtcNow.ToString("O") }, cancellationToken: token));
        return ticket;
    }

    /// <summary>Stores the stars of a review on its ticket; false when the ticket is unknown or already used.</summary>
    public async Task<bool> ReviewAsync(string ticket, int stars, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.ExecuteAsync(new CommandDefinition(
            "UPDATE review_tickets SET stars = @stars, reviewed_at = @at WHERE ticket = @ticket AND reviewed_at IS NULL;",
            new { ticket, stars, at = DateTime.UtcNow.ToString("O") }, cancellationToken: token)) == 1;
    }

    public async Task<int?> StarsAsync(string ticket, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.QuerySingleOrDefaultAsync<int?>(new CommandDefinition(
            "SELECT stars FROM review_tickets WHERE ticket = @ticket;", new { ticket }, cancellationToken: token));
    }
}
