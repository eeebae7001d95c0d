using System.Data.Common;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Kestavon.Services.Storage;

/// <summary>
/// Brings the database to the program's schema at start-up. Migrations are plain SQL files, one folder per
/// provider (Storage/Migrations/sqlite, Storage/Migrations/postgresql), named "NNNN_what.sql" and numbered from
/// 0001 without gaps; a new table or column is a new file with the next number in BOTH folders, never an edit of
/// an applied one. All pending files run in one transaction under a lock (SQLite BEGIN IMMEDIATE, PostgreSQL an
/// advisory lock), so two programs starting on one database migrate once; each applied file is recorded in
/// schema_version. A database newer than the program stops it.
/// </summary>
public static partial class Migrator
{
    /// <summary>The PostgreSQL advisory lock key held while migrating.</summary>
    public const long PostgresLockKey = 0x4b657374_6d696772;

    public sealed record Migration(int Version, string Name, string Sql);
    public readonly record struct Result(int Version, int Applied);

    [GeneratedRegex(@"^(\d{4})_([a-z0-9_]+)\.sql$")]
    private static partial Regex FileName();

    /// <summary>The program's migrations for a provider, in order.</summary>
    public static IReadOnlyList<Migration> Load(StorageProvider provider)
    {
        string folder = provider == StorageProvider.Sqlite ? "sqlite" : "postgresql";
        var asm = typeof(Migrator).Assembly;
        var list = new List<Migration>();
        foreach (var resource in asm.GetManifestResourceNames())
        {
            var name = resource.Replace('\\', '/');
            if (!name.StartsWith($"migrations/{folder}/", StringComparison.Ordinal)) continue;
            var file = name[(name.LastIndexOf('/') + 1)..];
            var m = FileName().Match(file);
            if (!m.Success) throw new InvalidOperationException($"migration {file}: the name is not NNNN_what.sql");
            using var stream = asm.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            list.Add(new Migration(int.Parse(m.Groups[1].Value), m.Groups[2].Value, reader.ReadToEnd()));
        }
        list.Sort((a, b) => a.Version.CompareTo(b.Version));
        for (int i = 0; i < list.Count; i++)
            if (list[i].Version != i + 1) throw new InvalidOperationException($"{folder} migrations: {i + 1:0000} is missing or doubled");
        return list;
    }

    public static Task<Result> MigrateAsync(Database db) => MigrateAsync(db, Load(db.Provider));

    public static async Task<Result> MigrateAsync(Database db, IReadOnlyList<Migration> migrations)
    {
        int latest = migrations.Count == 0 ? 0 : migrations[^1].Version;
        DbConnection conn;
        try { conn = await db.OpenAsync(); }
        catch (Exception e) when (e is DbException or IOException or TimeoutException or InvalidOperationException)
        {
            throw new ServicesStartException($"the {db.StorageName} database cannot be opened: {e.Message}", e);
        }
        await using (conn)
        {
            if (db.Provider == StorageProvider.Sqlite)
                await ExecuteAsync(conn, "PRAGMA journal_mode = WAL;");
            await ExecuteAsync(conn, db.Provider == StorageProvider.Sqlite
                ? "BEGIN IMMEDIATE;"
                : $"BEGIN; SELECT pg_advisory_xact_lock({PostgresLockKey});");
            bool committed = false;
            try
            {
                await ExecuteAsync(conn,
                    "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at TEXT NOT NULL);");
                int current = await CurrentVersionAsync(conn);
                if (current > latest)
                    throw new ServicesStartException(
                        $"the database is at schema {current}, newer than this program's schema {latest}: run a newer program");
                int applied = 0;
                foreach (var m in migrations)
                {
                    if (m.Version <= current) continue;
                    try { await ExecuteAsync(conn, m.Sql); }
                    catch (DbException e)
                    {
                        throw new ServicesStartException($"migration {m.Version:0000}_{m.Name} failed: {e.Message}", e);
                    }
                    await ExecuteAsync(conn, "INSERT INTO schema_version (version, name, applied_at) VALUES (@v, @n, @t);",
                        ("v", m.Version), ("n", m.Name), ("t", DateTime.UtcNow.ToString("O")));
                    applied++;
                }
                await ExecuteAsync(conn, "COMMIT;");
                committed = true;
                return new Result(Math.Max(current, latest), applied);
            }
            finally
            {
                if (!committed)
                {
                    try { await ExecuteAsync(conn, "ROLLBACK;"); }
                    catch (DbException) { }
                }
            }
        }
    }

    // Plain commands rather than the repositories' mapper: this runs at every start, before anything else has
    // needed the mapper's generated code.
    private static async Task ExecuteAsync(DbConnection conn, string sql, params (string name, object value)[] parameters)
    {
        await using var command = conn.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<int> CurrentVersionAsync(DbConnection conn)
    {
        await using var command = conn.CreateCommand();
        command.CommandText = "SELECT MAX(version) FROM schema_version;";
        return await command.ExecuteScalarAsync() is { } v and not DBNull ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }
}
