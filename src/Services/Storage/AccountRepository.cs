/*
 * Keeps local accounts, cloud users and their refresh secrets in SQL. Each public method opens a
 * connection from the shared Database and disposes it on return; the class holds no other state. A
 * subject ties the tables together: a local account's subject appears in cloud_users under the
 * provider "local" and in refresh_secrets under the kind "local", while secrets of the kind
 * "cloud" carry the cloud user id instead. Uniqueness is left to the tables' conflict rules rather
 * than to a check beforehand, and deleting a cloud user follows these ties in one transaction.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Kestavon.Services.Accounts;

namespace Kestavon.Services.Storage;

/// <summary>A local provider account as stored: the password only as its PBKDF2 hash.</summary>
public sealed class LocalAccount
{
    public string Name { get; set; } = "";
    /// <summary>
    /// The key other rows use for this account: secrets of the local kind and the cloud user name
    /// it, and deletion goes by it, not by Name.
    /// </summary>
    public string Subject { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string Salt { get; set; } = "";
    /// <summary>
    /// Stored beside the salt because the hash can only be recomputed with the count it was made
    /// with.
    /// </summary>
    public long Iterations { get; set; }
}

/// <summary>
/// The row DeleteCloudUserAsync reads to learn whose secrets and account go too; as a class, it
/// comes back null when no user matches.
/// </summary>
internal sealed class CloudOwner
{
    public string Provider { get; set; } = "";
    public string Subject { get; set; } = "";
}

/// <summary>
/// Local provider accounts, cloud users and the refresh secrets of both (tables local_accounts, cloud_users,
/// refresh_secrets). Secrets are kept as their SHA-256 only.
/// </summary>
public sealed class AccountRepository(Database db)
{
    /// <summary>
    /// Serves both as a secret's kind and as the provider name DeleteCloudUserAsync compares with,
    /// so the two uses must keep the same value.
    /// </summary>
    public const string LocalKind = "local";
    /// <summary>
    /// Secrets of this kind hold the cloud user id in their subject column, not the provider's
    /// subject.
    /// </summary>
    public const string CloudKind = "cloud";

    /// <summary>
    /// UTC in the round-trip format, whose fixed width makes the stored text sort in time order.
    /// </summary>
    private static string Now => DateTime.UtcNow.ToString("O");

    /// <summary>Adds the account; false when the name is taken.</summary>
    public async Task<bool> AddLocalAsync(LocalAccount a, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        int n = await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO local_accounts (name, subject, password_hash, salt, iterations, created_at)
            VALUES (@Name, @Subject, @PasswordHash, @Salt, @Iterations, @at) ON CONFLICT (name) DO NOTHING;
            """,
            new { a.Name, a.Subject, a.PasswordHash, a.Salt, a.Iterations, at = Now }, cancellationToken: token));
        // A taken name makes the insert do nothing and count 0 rows, so of two simultaneous
        // registrations of one name only one gets true.
        return n == 1;
    }

    public async Task<LocalAccount?> FindLocalAsync(string name, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.QuerySingleOrDefaultAsync<LocalAccount>(new CommandDefinition(
            "SELECT name, subject, password_hash AS PasswordHash, salt, iterations FROM local_accounts WHERE name = @name;",
            new { name }, cancellationToken: token));
    }

    public async Task<string?> LocalNameOfAsync(string subject, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            "SELECT name FROM local_accounts WHERE subject = @subject;", new { subject }, cancellationToken: token));
    }

    /// <summary>Keeps a new refresh secret (its hash), issued at <paramref name="issuedUtc"/> on the services' clock.</summary>
    public async Task AddSecretAsync(string kind, string subject, string secretHash, DateTime issuedUtc, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        // The time is the caller's, not Now, because SecretSubjectAsync measures the age against a
        // time its caller passes in; both must come from the same clock.
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO refresh_secrets (secret_hash, kind, subject, created_at) VALUES (@secretHash, @kind, @subject, @at);",
            new { secretHash, kind, subject, at = issuedUtc.ToString("O") }, cancellationToken: token));
    }

    /// <summary>The subject a secret of that kind belongs to, or null; a secret older than
    /// <see cref="TokenSigner.RefreshLifetime"/> at <paramref name="nowUtc"/> belongs to nobody and is deleted.</summary>
    public async Task<string?> SecretSubjectAsync(string kind, string secretHash, DateTime nowUtc, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        // Dapper fills a tuple by column position, so the SELECT must keep the order subject,
        // created_at. The nullable tuple tells a missing row from a found one.
        var row = await c.QuerySingleOrDefaultAsync<(string subject, string createdAt)?>(new CommandDefinition(
            "SELECT subject, created_at FROM refresh_secrets WHERE secret_hash = @secretHash AND kind = @kind;",
            new { secretHash, kind }, cancellationToken: token));
        if (row is not { } r) return null;
        // The limit itself is already too late: a secret issued at T is good just before T +
        // RefreshLifetime and expired at exactly that moment. A created_at that does not parse
        // also fails here, so that secret is treated as expired.
        if (DateTime.TryParse(r.createdAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var issued)
            && nowUtc < issued.ToUniversalTime() + TokenSigner.RefreshLifetime)
            return r.subject;
        // The delete runs on a connection of its own and matches hash and kind, so a secret of the
        // other kind is not touched.
        await RevokeSecretAsync(kind, secretHash, token);
        return null;
    }

    /// <summary>Deletes a refresh secret (a logout); nothing when there is none.</summary>
    public async Task RevokeSecretAsync(string kind, string secretHash, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        await c.ExecuteAsync(new CommandDefinition(
            "DELETE FROM refresh_secrets WHERE secret_hash = @secretHash AND kind = @kind;",
            new { secretHash, kind }, cancellationToken: token));
    }

    /// <summary>The cloud user of a provider account, made on its first sign-in.</summary>
    public async Task<string> CloudUserOfAsync(string provider, string subject, Func<string> newId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        // Inserting first and reading afterwards gives simultaneous first sign-ins the same user:
        // the later insert does nothing and both read the one stored row. newId runs on each call,
        // and its id is dropped when the user already exists.
        await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO cloud_users (user_id, provider, subject, created_at) VALUES (@id, @provider, @subject, @at)
            ON CONFLICT (provider, subject) DO NOTHING;
            """,
            new { id = newId(), provider, subject, at = Now }, cancellationToken: token));
        return await c.QuerySingleAsync<string>(new CommandDefinition(
            "SELECT user_id FROM cloud_users WHERE provider = @provider AND subject = @subject;",
            new { provider, subject }, cancellationToken: token));
    }

    public async Task<bool> CloudUserExistsAsync(string userId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.ExecuteScalarAsync<int>(new CommandDefinition(
            "SELECT COUNT(*) FROM cloud_users WHERE user_id = @userId;", new { userId }, cancellationToken: token)) > 0;
    }

    /// <summary>Deletes in one transaction the user's document, the cloud user, its provider account and every
    /// refresh secret of both. False when there was no such user.</summary>
    public async Task<bool> DeleteCloudUserAsync(string userId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        await using DbTransaction tx = await c.BeginTransactionAsync(token);
        // Read before the deletes, since the provider and subject are gone once the cloud_users
        // row is.
        var o = await c.QuerySingleOrDefaultAsync<CloudOwner>(new CommandDefinition(
            "SELECT provider, subject FROM cloud_users WHERE user_id = @userId;", new { userId }, tx, cancellationToken: token));
        // Leaving without a commit rolls the transaction back when it is disposed; nothing has
        // been changed by then.
        if (o == null) return false;
        await c.ExecuteAsync(new CommandDefinition("DELETE FROM cloud_documents WHERE user_id = @userId;", new { userId }, tx, cancellationToken: token));
        await c.ExecuteAsync(new CommandDefinition(
            "DELETE FROM refresh_secrets WHERE kind = @kind AND subject = @userId;", new { kind = CloudKind, userId }, tx, cancellationToken: token));
        await c.ExecuteAsync(new CommandDefinition("DELETE FROM cloud_users WHERE user_id = @userId;", new { userId }, tx, cancellationToken: token));
        // Only the local provider keeps its accounts and secrets in these tables; for another
        // provider the cloud-side rows are all there is to delete. Here the secrets go by the
        // account's subject, unlike the cloud ones above, which went by user id.
        if (o.Provider == LocalKind)
        {
            await c.ExecuteAsync(new CommandDefinition(
                "DELETE FROM refresh_secrets WHERE kind = @kind AND subject = @subject;", new { kind = LocalKind, subject = o.Subject }, tx, cancellationToken: token));
            await c.ExecuteAsync(new CommandDefinition(
                "DELETE FROM local_accounts WHERE subject = @subject;", new { subject = o.Subject }, tx, cancellationToken: token));
        }
        await tx.CommitAsync(token);
        return true;
    }
}
