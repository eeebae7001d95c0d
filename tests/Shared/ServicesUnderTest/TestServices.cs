using System.Reflection;
using Kestavon.Services;
using Kestavon.Services.Storage;
using Xunit.Sdk;

namespace Kestavon.Tests.Services;

/// <summary>
/// Where a test's services keep their data: a fresh temp folder, and for PostgreSQL a fresh schema in the run's
/// shared cluster (<see cref="PostgresCluster"/>, made once per test run). Several programs started on one storage
/// share it (restarts, two programs at once). A repository test is a theory marked [Theory, BothProviders] that
/// takes the <see cref="StorageProvider"/>, starts the program in-process on port 0 with
/// <c>(await TestStorage.CreateAsync(provider)).StartAsync()</c> (Services.Tests' base class ServicesTests does
/// this and cleans up) and builds its repository over <c>running.App.Context.Database</c>, or calls the
/// endpoints with <c>running.Http</c>.
/// </summary>
public sealed class TestStorage : IAsyncDisposable
{
    private readonly List<RunningServices> _running = new();

    private TestStorage(StorageProvider provider, string dataDir, string? connectionString)
    {
        Provider = provider;
        DataDir = dataDir;
        ConnectionString = connectionString;
    }

    public StorageProvider Provider { get; }
    public string DataDir { get; }
    /// <summary>The PostgreSQL connection string, null for SQLite.</summary>
    public string? ConnectionString { get; }

    public static async Task<TestStorage> CreateAsync(StorageProvider provider)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestavon-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string? cs = provider == StorageProvider.PostgreSql ? await (await PostgresCluster.GetAsync()).NewSchemaAsync() : null;
        return new TestStorage(provider, dir, cs);
    }

    public ServicesOptions Options(bool testControls = true) =>
        new() { DataDir = DataDir, Database = ConnectionString, TestControls = testControls, Host = "127.0.0.1", Port = 0 };

    /// <summary>Starts the program in-process on a free loopback port; it stops with the storage.</summary>
    public async Task<RunningServices> StartAsync(bool testControls = true, Action<ServicesOptions>? adjust = null)
    {
        var options = Options(testControls);
        adjust?.Invoke(options);
        var log = new SyncWriter();
        var app = await ServicesApp.StartAsync(options, log, handleSignals: false);
        var running = new RunningServices(app, log);
        lock (_running) _running.Add(running);
        return running;
    }

    public async ValueTask DisposeAsync()
    {
        RunningServices[] all;
        lock (_running) all = _running.ToArray();
        foreach (var r in all) await r.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A log writer that several threads may use.</summary>
    public sealed class SyncWriter : StringWriter
    {
        public override void WriteLine(string? value) { lock (this) base.WriteLine(value); }
        public override string ToString() { lock (this) return base.ToString(); }
    }
}

/// <summary>One program running in the test process, with a client on its address.</summary>
public sealed class RunningServices : IAsyncDisposable
{
    internal RunningServices(ServicesApp app, TestStorage.SyncWriter log)
    {
        App = app;
        LogWriter = log;
        Http = new HttpClient { BaseAddress = new Uri(app.Url + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public ServicesApp App { get; }
    public string Url => App.Url;
    public HttpClient Http { get; }
    private TestStorage.SyncWriter LogWriter { get; }
    public string Log => LogWriter.ToString();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.DisposeAsync();
    }
}

/// <summary>Runs a theory once on SQLite and once on PostgreSQL: every repository test class uses it.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BothProvidersAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) =>
        [[StorageProvider.Sqlite], [StorageProvider.PostgreSql]];
}
