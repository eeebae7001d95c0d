using System.Net;
using System.Text.Json;
using Kestavon.Services.Endpoints;
using Kestavon.Services.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Kestavon.Services;

/// <summary>A start-up fault that stops the program with a message for the operator (no stack trace).</summary>
public sealed class ServicesStartException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>What every endpoint group and repository of the program shares: one per running program.</summary>
public sealed class ServicesContext
{
    public required ServicesOptions Options { get; init; }
    public required Database Database { get; init; }
    public required KeyStore Keys { get; init; }
    public required ServiceClock Clock { get; init; }
    /// <summary>The schema version the database stands at (set once the migrations have run, before any request).</summary>
    public int Schema { get; internal set; }
    /// <summary>How many migrations this start applied (0 when another program or an earlier start did).</summary>
    public int MigrationsApplied { get; internal set; }
    public required ILoggerFactory Logs { get; init; }
}

/// <summary>
/// The running services program: opens and migrates the storage, makes the keys, then serves the endpoint groups
/// (Endpoints/EndpointGroups.cs) on Kestrel. The program's Main and the tests start it the same way; tests run
/// it in-process on port 0.
/// </summary>
public sealed class ServicesApp : IAsyncDisposable
{
    public const string InfoFileName = "services.json";

    private readonly WebApplication _app;
    private readonly string _infoPath;
    private bool _disposed;

    private ServicesApp(WebApplication app, ServicesContext context, string url, string infoPath)
    {
        _app = app;
        Context = context;
        Url = url;
        _infoPath = infoPath;
    }

    /// <summary>The base address, "http://127.0.0.1:PORT".</summary>
    public string Url { get; }
    public ServicesContext Context { get; }

    /// <summary>Opens, migrates and starts; returns once the program accepts connections. With
    /// <paramref name="handleSignals"/> SIGTERM and Ctrl-C stop it (the program); without (tests) only
    /// <see cref="DisposeAsync"/> does.</summary>
    public static async Task<ServicesApp> StartAsync(ServicesOptions options, TextWriter log, bool handleSignals = true)
    {
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir);
            DataFolder.Prepare(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ServicesStartException($"cannot use the data folder: {e.Message}", e);
        }

        // The program's own categories only: the framework's logging set-up is not needed (nor paid for) here.
        var logs = new LineLogger.Factory(log);
        var logger = logs.CreateLogger("Kestavon.Services");
        if (!IsLoopback(options.Host))
            logger.LogWarning("listening on {Host}, which is not a loopback address: other machines can reach the services", options.Host);

        Database? database = null;
        Task<Migrator.Result>? migrating = null;
        Task<KeyStore>? opening = null;
        ServicesApp? started = null;
        try
        {
            // The storage, the keys and the web host are each a fair part of the start: they are made side by side,
            // and the endpoint groups are built while the migrations run (nothing touches the storage before a request).
            var dbOpening = Task.Run(() => Database.Open(options, dataDir));
            migrating = Task.Run(async () => await Migrator.MigrateAsync(await dbOpening));
            opening = Task.Run(() => KeyStore.Open(Path.Combine(dataDir, KeyStore.FolderName)));
            var builder = CreateBuilder(options, log, handleSignals);
            database = await dbOpening;
            var keys = await opening;
            var clock = ServiceClock.Create(database, options.TestControls);
            var context = new ServicesContext { Options = options, Database = database, Keys = keys, Clock = clock, Logs = logs };
            var app = Build(builder, context);
            var migration = await migrating;
            logger.LogInformation("storage {Storage}, schema {Schema}, migrations applied now: {Applied}",
                database.StorageName, migration.Version, migration.Applied);
            context.Schema = migration.Version;
            context.MigrationsApplied = migration.Applied;
            await clock.LoadOffsetAsync();
            await app.StartAsync();
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            started = new ServicesApp(app, context, url, Path.Combine(dataDir, InfoFileName));
            started.WriteInfo();
            if (options.ExitWith is int pid) started.WatchProcess(pid, logger);
            return started;
        }
        catch (Exception e) when (started == null)
        {
            // Nothing may still be at work on the database when it closes.
            try { await Task.WhenAll(new Task?[] { migrating, opening }.OfType<Task>()); }
            catch (Exception) { }
            if (database != null) await database.DisposeAsync();
            logs.Dispose();
            if (e is ServicesStartException) throw;
            if (e is IOException { InnerException: Microsoft.AspNetCore.Connections.AddressInUseException })
                throw new ServicesStartException($"{options.Host}:{options.Port} is already in use", e);
            throw new ServicesStartException($"the services could not start: {e.Message}", e);
        }
    }

    private static WebApplicationBuilder CreateBuilder(ServicesOptions options, TextWriter log, bool handleSignals)
    {
        var gate = new ConnectionGate(options.MaxConnections);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        LineLogger.Configure(builder.Logging, log);
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
        if (handleSignals) builder.Services.Configure<ConsoleLifetimeOptions>(c => c.SuppressStatusMessages = true);
        else builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.RequestHeadersTimeout = options.HeadersTimeout;
            // Before its first request a connection waits under the keep-alive time-out, not the header one.
            k.Limits.KeepAliveTimeout = options.HeadersTimeout;
            k.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections;
            k.Listen(IPAddress.Parse(options.Host), options.Port, l => l.Use(next => c => gate.OnConnectionAsync(c, next)));
        });
        builder.Services.AddSingleton(gate);
        return builder;
    }

    private static WebApplication Build(WebApplicationBuilder builder, ServicesContext context)
    {
        builder.Services.AddSingleton(context);
        builder.Services.AddSingleton(context.Database);
        builder.Services.AddSingleton(context.Clock);
        builder.Services.AddSingleton(context.Keys);
        EndpointGroups.AddServices(builder.Services, context);

        var app = builder.Build();
        app.Use(app.Services.GetRequiredService<ConnectionGate>().OnRequestAsync);
        app.Use(NulRefusal.InvokeAsync);
        EndpointGroups.Map(app, context);
        return app;
    }

    private static bool IsLoopback(string host) => IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);

    /// <summary>services.json: where the program listens and its process id, replaced in one move.</summary>
    private void WriteInfo()
    {
        var json = InfoText();
        var tmp = $"{_infoPath}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        File.WriteAllText(tmp, json);
        File.Move(tmp, _infoPath, overwrite: true);
    }

    /// <summary>Stops the program once the process <paramref name="pid"/> is gone, looking twice a second.</summary>
    private void WatchProcess(int pid, ILogger logger)
    {
        var lifetime = _app.Services.GetRequiredService<IHostApplicationLifetime>();
        _ = Task.Run(async () =>
        {
            while (!lifetime.ApplicationStopping.IsCancellationRequested)
            {
                if (!IsRunning(pid))
                {
                    logger.LogInformation("process {Pid} has ended: stopping", pid);
                    lifetime.StopApplication();
                    return;
                }
                try { await Task.Delay(500, lifetime.ApplicationStopping); }
                catch (OperationCanceledException) { return; }
            }
        });
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    private string InfoText()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("url", Url);
            w.WriteNumber("pid", Environment.ProcessId);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Waits until SIGTERM or Ctrl-C (with signals handled) or until the program is stopped.</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Context.Database.DisposeAsync();
        Context.Logs.Dispose();
        try
        {
            // Only this program's own file: a second program on the same folder may have replaced it.
            if (File.Exists(_infoPath) && File.ReadAllText(_infoPath) == InfoText()) File.Delete(_infoPath);
        }
        catch (IOException) { }
    }

    /// <summary>A host lifetime that leaves the process's signals alone (the program runs inside a test).</summary>
    private sealed class InProcessLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
