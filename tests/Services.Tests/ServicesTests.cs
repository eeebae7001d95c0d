/*
 * Gives tests real storages on either provider and clears them away. StorageAsync makes and
 * records a storage, StartAsync also starts a program on it, and xUnit calls DisposeAsync after
 * each test to dispose what was recorded.
 */
using Dapper;
using Kestavon.Services;
using Kestavon.Services.Storage;
using Kestavon.Tests.Services;

namespace Kestavon.Services.Tests;

/// <summary>Base of the program's tests: storages made here are stopped and removed after each test.</summary>
public abstract class ServicesTests : IAsyncLifetime
{
    private readonly List<TestStorage> _storages = new();

    protected async Task<TestStorage> StorageAsync(StorageProvider provider)
    {
        var s = await TestStorage.CreateAsync(provider);
        // The lock lets a test create storages in parallel, as List is not thread-safe.
        lock (_storages) _storages.Add(s);
        return s;
    }

    /// <summary>
    /// Records the storage but not the program, which a test may dispose earlier itself.
    /// </summary>
    protected async Task<RunningServices> StartAsync(StorageProvider provider, bool testControls = true) =>
        await (await StorageAsync(provider)).StartAsync(testControls);

    /// <summary>Runs a query on the storage outside any running program.</summary>
    protected static async Task<T> QueryAsync<T>(TestStorage storage, Func<System.Data.Common.DbConnection, Task<T>> query)
    {
        await using var db = Database.Open(storage.Options(), storage.DataDir);
        await using var c = await db.OpenAsync();
        // Awaited here so that connection and database stay open until the query is done;
        // returning the task directly would dispose them too early.
        return await query(c);
    }

    protected static Task<int> SchemaRowsAsync(TestStorage storage) =>
        QueryAsync(storage, c => c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM schema_version;"));

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var s in _storages) await s.DisposeAsync();
    }
}
