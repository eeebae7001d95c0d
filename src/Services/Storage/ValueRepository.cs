using Dapper;

namespace Kestavon.Services.Storage;

/// <summary>
/// Named text values (table service_values). The shape every repository follows: a sealed class over
/// <see cref="Database"/>, one connection per call, plain SQL with @parameters that runs on SQLite and PostgreSQL
/// alike (INSERT ... ON CONFLICT for upserts), times stored as ISO-8601 UTC text. Its tests derive from
/// RepositoryTests, which runs each of them on both providers.
/// </summary>
public sealed class ValueRepository(Database db)
{
    public async Task<string?> GetAsync(string name, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        return await c.QuerySingleOrDefaultAsync<string?>(
            new CommandDefinition("SELECT value FROM service_values WHERE name = @name;", new { name }, cancellationToken: token));
    }

    public async Task SetAsync(string name, string value, CancellationToken token = default)
    {
        await using var c = await db.OpenAsync(token);
        await c.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO service_values (name, value, updated_at) VALUES (@name, @value, @at)
            ON CONFLICT (name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at;
            """,
            new { name, value, at = DateTime.UtcNow.ToString("O") }, cancellationToken: token));
    }
}
