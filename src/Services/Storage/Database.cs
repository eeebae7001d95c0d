using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kestavon.Services.Storage;

public enum StorageProvider { Sqlite, PostgreSql }

/// <summary>
/// The program's storage: SQLite in the data folder (services.db, WAL) by default, PostgreSQL when a connection
/// string is given. Repositories open a connection per operation with <see cref="OpenAsync"/> and run plain SQL
/// (Dapper) that both providers understand; where they differ, branch on <see cref="Provider"/>.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    public const string SqliteFileName = "services.db";

    private readonly string _sqlite = "";
    private readonly NpgsqlDataSource? _postgres;

    private Database(StorageProvider provider, string sqlite, NpgsqlDataSource? postgres)
    {
        Provider = provider;
        _sqlite = sqlite;
        _postgres = postgres;
    }

    public StorageProvider Provider { get; }
    /// <summary>"sqlite" or "postgresql", as /health names it.</summary>
    public string StorageName => Provider == StorageProvider.Sqlite ? "sqlite" : "postgresql";

    public static Database Open(ServicesOptions options, string dataDir)
    {
        if (options.Database == null)
        {
            var file = Path.Combine(dataDir, SqliteFileName);
            try { DataFolder.PrepareDatabase(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ServicesStartException($"cannot use {file}: {e.Message}", e);
            }
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = file,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
            StartPoolsOutsideFlow(cs);
            return new Database(StorageProvider.Sqlite, cs, null);
        }
        try
        {
            return new Database(StorageProvider.PostgreSql, "", NpgsqlDataSource.Create(options.Database));
        }
        catch (ArgumentException e)
        {
            // The message names the faulty key, never the string (it may hold a password).
            throw new ServicesStartException($"the database connection string cannot be used: {e.Message}", e);
        }
    }

    /// <summary>The provider's pools share one process-wide prune timer, made with the first connection object. It
    /// must not take the opening flow's context: that would keep the flow's state (e.g. the game world of a process
    /// that also hosts these services, as the game's tests do) reachable for as long as the process runs.</summary>
    private static void StartPoolsOutsideFlow(string connectionString)
    {
        if (ExecutionContext.IsFlowSuppressed())
        {
            new SqliteConnection(connectionString).Dispose();
            return;
        }
        using (ExecutionContext.SuppressFlow()) new SqliteConnection(connectionString).Dispose();
    }

    /// <summary>An open connection; dispose it when the operation ends (it goes back to the pool).</summary>
    public async Task<DbConnection> OpenAsync(CancellationToken token = default)
    {
        if (_postgres != null) return await _postgres.OpenConnectionAsync(token);
        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync(token);
        using var pragma = c.CreateCommand();
        // WAL with NORMAL sync survives a killed process; the busy wait lets two programs share the file.
        pragma.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;";
        await pragma.ExecuteNonQueryAsync(token);
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres != null) await _postgres.DisposeAsync();
        else SqliteConnection.ClearPool(new SqliteConnection(_sqlite));
    }
}
