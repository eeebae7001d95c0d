namespace Kestavon.Automation;

/// <summary>Joins the WebSocket server to the command handler: received messages go to the main thread, replies go
/// back to their connection.</summary>
public sealed class KvRuntimeCommunicationHandler
{
    public const string ServicePath = "/cmd";

    public KvRuntimeCommunicationHandler(World world, string host, int port)
    {
        this.host = host;
        this.port = port;
        Runner = KvRunner.For(world);
        Runner.Running = true;
        commandHandler = new KvCommandHandler(world, Runner.ResponseQueue) { GameStats = Runner.GameStats };
        Server = new KvAutomationWebSocketServer(host, port, ServicePath);
        var server = Server;
        var runner = Runner;
        Server.OnClose += id => world.MainThread.Enqueue(() => runner.ConnectionClosed(id));
        commandHandler.SendMessageStream.Subscribe(m => server.Send(m.SocketID, m.Data));
        var handler = commandHandler;
        var queue = world.MainThread;
        Server.OnMessage += m =>
        {
            long size = (long)m.Args.Length * sizeof(char);
            if (!TryHold(size))
            {
                server.SendNow(m.ID, KvCommandHandler.BusyReply(world, m.Args, "the driver is busy: too many requests wait for the game; send it again later"));
                return;
            }
            queue.Enqueue(() =>
            {
                Release(size);
                handler.OnMessage(m.ID, m.Args);
            });
        };
    }

    /// <summary>Most received requests that may wait for the main thread at once.</summary>
    public const int MaxWaitingMessages = 256;
    /// <summary>Most text (in bytes of memory) that received requests may hold while they wait for the main thread.</summary>
    public const long MaxWaitingBytes = 16L * 1024 * 1024;
    private readonly object _waitingLock = new();
    private int _waitingCount;
    private long _waitingBytes;

    /// <summary>Received requests waiting for the main thread, and the memory their text holds.</summary>
    public (int count, long bytes) Waiting
    {
        get { lock (_waitingLock) return (_waitingCount, _waitingBytes); }
    }

    private bool TryHold(long size)
    {
        lock (_waitingLock)
        {
            if (_waitingCount >= MaxWaitingMessages || _waitingBytes + size > MaxWaitingBytes) return false;
            _waitingCount++;
            _waitingBytes += size;
            return true;
        }
    }

    private void Release(long size)
    {
        lock (_waitingLock)
        {
            _waitingCount--;
            _waitingBytes -= size;
        }
    }

    public readonly string host;
    public readonly int port;
    public KvRunner Runner { get; }
    public KvAutomationWebSocketServer Server { get; }
    public readonly KvCommandHandler commandHandler;

    public void Start()
    {
        Server.Listen();
        if (!KvAutomationWebSocketServer.IsLoopback(host))
            Log.Warning($"automation: the driver listens on {host}:{port}, where other machines can reach it; whoever connects "
                        + "can drive the game without any check. Give 127.0.0.1 unless that is meant.");
    }

    public void Stop()
    {
        if (Server.IsAlive) Server.Stop();
        Runner.Running = false;
        Runner.ResponseQueue.Clear();
    }
}

/// <summary>
/// Starts and stops the automation driver. It runs only when the program is started with
/// <c>--automation [HOST:]PORT</c>; the host defaults to the loopback address so that only this machine can
/// drive the game.
/// </summary>
public static class AutomationServer
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 12021;
    /// <summary>A world's running server.</summary>
    private sealed class Slot { public KvRuntimeCommunicationHandler? Handler; }

    /// <summary><paramref name="world"/>'s running automation handler, if its server runs.</summary>
    public static KvRuntimeCommunicationHandler? HandlerOf(World world) => world.Local<Slot>().Handler;

    /// <summary>The running world's server, if it runs one.</summary>

    /// <summary>Starts the server for <paramref name="world"/> (stopping one that runs for it). Call on the main thread.
    /// Fails when the address cannot be bound.</summary>
    public static KvRuntimeCommunicationHandler Start(World world, string host, int port)
    {
        Stop(world);
        var handler = new KvRuntimeCommunicationHandler(world, string.IsNullOrWhiteSpace(host) ? DefaultHost : host, port);
        try { handler.Start(); }
        catch
        {
            handler.Stop();
            throw;
        }
        world.Local<Slot>().Handler = handler;
        return handler;
    }

    /// <summary>Stops <paramref name="world"/>'s server, if any.</summary>
    public static void Stop(World world)
    {
        var slot = world.Local<Slot>();
        var h = slot.Handler;
        slot.Handler = null;
        h?.Stop();
    }

    /// <summary>Reads "[HOST:]PORT" (an IPv6 host in brackets); the host is <see cref="DefaultHost"/> unless given.</summary>
    public static bool TryParseAddress(string? text, out string host, out int port)
    {
        host = DefaultHost;
        port = DefaultPort;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return EndpointText.TryParse(text.Trim(), DefaultHost, portAlone: true, minPort: 1, out host, out port);
    }
}

/// <summary>Stops the driver when the game quits or its object goes. The object is kept across scene loads, and the
/// driver's own commands refuse to destroy it (<see cref="KvKillObjectsCommand"/>).</summary>
public sealed class AutomationLifetime : Component
{
    public const string ObjectName = "AutomationLifetime";

    protected override void OnApplicationQuit() => AutomationServer.Stop(GameObject.World);
    protected override void OnDestroy() => AutomationServer.Stop(GameObject.World);
}
