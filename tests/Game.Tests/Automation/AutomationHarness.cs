using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kestavon.Automation;
using Kestavon.Engine;

namespace Kestavon.Tests.Automation;

/// <summary>A headless world serving the driver on a free loopback port, and a real WebSocket client. Frames are
/// stepped on the test's thread while the client's work completes on the socket threads.</summary>
public sealed class AutomationHarness : IDisposable
{
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly List<ClientWebSocket> _clients = new();

    public AutomationHarness(string sceneName = "TestScene")
    {
        Host = new HeadlessHost();
        World.Scenes.StartScene(sceneName);
        Port = FreePort();
        Handler = AutomationServer.Start(World, "127.0.0.1", Port);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public int Port { get; }
    public KvRuntimeCommunicationHandler Handler { get; }
    public Uri Uri => new($"ws://127.0.0.1:{Port}/cmd");

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public ClientWebSocket Connect(Uri? uri = null, Action<ClientWebSocketOptions>? configure = null)
    {
        var c = new ClientWebSocket();
        configure?.Invoke(c.Options);
        _clients.Add(c);
        Complete(Task.Run(() => c.ConnectAsync(uri ?? Uri, CancellationToken.None)), stepFrames: false);
        return c;
    }

    public void SendText(ClientWebSocket c, string text) =>
        Complete(Task.Run(() => c.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None)), stepFrames: false);

    /// <summary>Steps frames until the next whole message arrives (null when the server closed).</summary>
    public string? Receive(ClientWebSocket c, int maxFrames = 600) => Complete(Task.Run(() => ReceiveAsync(c)), stepFrames: true, maxFrames);

    /// <summary>Sends a request and steps frames until its reply arrives; returns the reply's root element.</summary>
    public JsonElement Request(ClientWebSocket c, string json)
    {
        SendText(c, json);
        var text = Receive(c) ?? throw new InvalidOperationException("the server closed the connection");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Sends <paramref name="json"/> and reads the reply, stepping <paramref name="host"/>'s frames meanwhile
    /// so the driver inside its world can answer.</summary>
    public static JsonElement Request(HeadlessHost host, ClientWebSocket c, string json)
    {
        StepUntilDone(host, c.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None));
        var receive = ReceiveAsync(c);
        StepUntilDone(host, receive);
        return JsonDocument.Parse(receive.Result ?? throw new InvalidOperationException("the driver closed the connection")).RootElement.Clone();
    }

    /// <summary>Steps <paramref name="host"/>'s frames until <paramref name="task"/> ends (20 s of wall time at most).</summary>
    public static void StepUntilDone(HeadlessHost host, Task task)
    {
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            host.StepFrame();
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("no answer");
            try { task.Wait(2); } catch (AggregateException) { }
        }
        task.GetAwaiter().GetResult();
    }

    public static async Task<string?> ReceiveAsync(ClientWebSocket c)
    {
        var buffer = new byte[64 * 1024];
        using var ms = new MemoryStream();
        while (true)
        {
            var r = await c.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            ms.Write(buffer, 0, r.Count);
            if (r.EndOfMessage) return Encoding.UTF8.GetString(ms.ToArray());
        }
    }

    /// <summary>Waits for work on the socket threads, stepping frames or not; bounded by frames and by a wall-clock
    /// limit so that a broken server fails the test instead of hanging it.</summary>
    public void Complete(Task task, bool stepFrames, int maxFrames = 600)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!task.IsCompleted)
        {
            if (stepFrames)
            {
                // Frames come fast while a busy machine's socket threads may not: the frame bound counts after 5 s.
                if (frames++ >= maxFrames && watch.Elapsed > TimeSpan.FromSeconds(5))
                    throw new TimeoutException($"nothing arrived within {maxFrames} frames");
                Host.StepFrame();
            }
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the socket work did not finish");
            try { task.Wait(2); } catch (AggregateException) { /* rethrown below, unwrapped */ }
        }
        task.GetAwaiter().GetResult();
    }

    public T Complete<T>(Task<T> task, bool stepFrames, int maxFrames = 600)
    {
        Complete((Task)task, stepFrames, maxFrames);
        return task.Result;
    }

    /// <summary>Waits (without stepping) until the socket threads have handed <paramref name="count"/> messages to the main thread.</summary>
    public void WaitForQueued(int count)
    {
        var watch = Stopwatch.StartNew();
        while (World.MainThread.Count < count)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"only {World.MainThread.Count} of {count} messages arrived");
            Thread.Sleep(1);
        }
    }

    // ---- scene helpers ----

    public GameObject Canvas(string name = "Canvas")
    {
        var go = new GameObject(name, null, rectTransform: true);
        go.AddComponent<Canvas>();
        return go;
    }

    public static GameObject Button(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        go.RectTransform.SizeDelta = size;
        go.RectTransform.AnchoredPosition = position;
        go.AddComponent<Image>();
        go.AddComponent<ClickCounter>();
        return go;
    }

    public static string Path(params (int type, string[] selectors)[] steps) =>
        JsonSerializer.Serialize(steps.Select(s => new
        {
            Selector = s.type == 1 ? "//" : "/",
            Type = s.type,
            Selectors = s.selectors.Select(t => new { Selector = t, Type = ConditionType(t) }),
        }));

    public static int ConditionType(string text) =>
        text == "*" ? 0 : text.StartsWith('@') ? 3 : text.Contains('(') ? 2 : 1;

    public const string AnyCamera = "[{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{\"Selector\":\"*\",\"Type\":0}]}]";

    public void Dispose()
    {
        foreach (var c in _clients)
        {
            try { c.Abort(); c.Dispose(); } catch (Exception) { }
        }
        AutomationServer.Stop(World);
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}

/// <summary>A tappable test widget: counts clicks and can be switched off or made to destroy itself.</summary>
public sealed class ClickCounter : Component, IPointerClickHandler, IInteractable
{
    public int Clicks;
    public bool Interactable = true;
    public bool DestroyOnClick;
    public int Total;
    public string? LastLabel;

    public void OnPointerClick(PointerEventData e)
    {
        Clicks++;
        if (DestroyOnClick) GameObject.Destroy();
    }

    public bool IsInteractable() => Interactable;

    public void Bump() => Total++;
    public void Add(int amount, string label) { Total += amount; LastLabel = label; }
    public void Add(float amount) => Total += (int)(amount * 10);
    public void SetMode(BoundType mode) => LastLabel = mode.ToString();
    public void Fail() => throw new InvalidOperationException("it broke");
}
