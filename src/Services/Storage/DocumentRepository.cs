/*
 * Stores each cloud user's save as one row holding the bytes, their hash and two dates. PutAsync
 * inserts or overwrites that row in a single statement that also checks the user exists;
 * SaveDateAsync and GetAsync read it back by user id and give null when there is none.
 */
using System.Security.Cryptography;
using Dapper;

namespace Kestavon.Services.Storage;

/// <summary>A stored save document.</summary>
public sealed class CloudDocument
{
    public string UserId { get; set; } = "";
    public long SaveDate { get; set; }
    public byte[] Bytes { get; set; } = [];
    public string Sha256 { get; set; } = "";
    public string Modified { get; set; } = "";
}

/// <summary>One save document per cloud user (table cloud_documents), always read and written by the user id
/// the caller's token carries.</summary>
public sealed class DocumentRepository(Database db)
{
    /// <summary>Replaces the user's document. Null when the user does not exist (deleted meanwhile).</summary>
    public async Task<CloudDocument?> PutAsync(string userId, long saveDate, byte[] bytes, DateTime modifiedUtc, CancellationToken token = default)
    {
        // The hash is computed here from the bytes being stored, so the two change together.
        // Dapper takes the SQL parameters from this object's properties, so their names must
        // match.
        var doc = new CloudDocument { UserId = userId, SaveDate = saveDate, Bytes = bytes, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)), Modified = modifiedUtc.ToString("O") };
        await using var c = await db.OpenAsync(token);
        int n = await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO cloud_documents (user_id, save_date, bytes, sha256, modified)
            SELECT @UserId, @SaveDate, @Bytes, @Sha256, @Modified WHERE EXISTS (SELECT 1 FROM cloud_users WHERE user_id = @UserId)
            ON CONFLICT (user_id) DO UPDATE SET save_date = excluded.save_date, bytes = excluded.bytes,
                sha256 = excluded.sha256, modified = excluded.modified;
            """,
            doc, cancellationToken: token));
        // No row is written when the EXISTS test fails, while both a first insert and an overwrite
        // count 1. Save dates are not compared: a document with an older one still replaces a
        // newer.
        return n == 1 ? doc : null;
    }

    public async Task<long?> SaveDateAsync(string userId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        // Leaves the bytes unread. The nullable type matters: with plain long, a missing document
        // would look like save date 0.
        return await c.QuerySingleOrDefaultAsync<long?>(new CommandDefinition(
            "SELECT save_date FROM cloud_documents WHERE user_id = @userId;", new { userId }, cancellationToken: token));
    }

    public async Task<CloudDocument?> GetAsync(string userId, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        // The aliases are needed because Dapper by default does not match user_id to UserId; the
        // other columns differ from their properties only in case, which it ignores.
        return await c.QuerySingleOrDefaultAsync<CloudDocument>(new CommandDefinition(
            "SELECT user_id AS UserId, save_date AS SaveDate, bytes, sha256, modified FROM cloud_documents WHERE user_id = @userId;",
            new { userId }, cancellationToken: token));
    }
}
