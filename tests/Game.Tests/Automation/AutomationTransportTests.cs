/*
 * Drives the automation server over real loopback sockets and checks what it does with bad, idle,
 * excess and flooding clients. The connection tests send hand-written HTTP heads through Exchange
 * or hold sockets open, then poll the server's open socket count until it falls to zero. The
 * flooding tests send commands without stepping frames, so that accepted ones stay queued for the
 * main thread and the rest must be refused straight away. The server runs inside the test process,
 * so counting the process's handles covers both ends of a connection.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kestavon.Automation;
using Kestavon.Engine;

namespace Kestavon.Tests.Automation;

/// <summary>The driver's transport under abuse: every refused or held connection is answered and closed, the
/// connections are capped, and what waits for the main thread is bounded.</summary>
[Collection(SerialCollection.Name)]
public class AutomationTransportTests
{
    /// <summary>
    /// 24 base64 characters stand for 16 bytes, the length a WebSocket handshake requires, so a
    /// request using this is not refused for its key.
    /// </summary>
    private const string GoodKey = "dGhlIHNhbXBsZSBub25jZQ==";

    /// <summary>
    /// Counts the handles of the whole process through Linux's /proc, so callers compare two counts
    /// and allow some slack.
    /// </summary>
    private static int OpenHandles() => Directory.GetFiles("/proc/self/fd").Length;

    /// <summary>Sends raw bytes (optionally ending the sending side) and reads until the server closes; the status
    /// line of the answer, or "" when the server closed without one.</summary>
    private static string Exchange(int port, string request, bool endSending)
    {
        using var client = new TcpClient();
        client.Connect("127.0.0.1", port);
        // A server that neither answers nor closes makes Read throw after ten seconds instead of
        // hanging the test run.
        client.ReceiveTimeout = 10_000;
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        // Closes the sending half only: the server sees the head end early, yet its answer can
        // still be read. Without this it would go on waiting for the rest of the head.
        if (endSending) client.Client.Shutdown(SocketShutdown.Send);
        using var ms = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = stream.Read(buffer)) > 0) ms.Write(buffer, 0, n);   // ends only when the server closes
        var text = Encoding.ASCII.GetString(ms.ToArray());
        int eol = text.IndexOf("\r\n", StringComparison.Ordinal);
        return eol < 0 ? text : text[..eol];
    }

    /// <summary>
    /// Polls every 5 ms, because the server lets go of a socket on its own threads, possibly after
    /// the client has seen the close.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException(what);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Builds a complete, acceptable upgrade unless an argument spoils it. A null key drops the
    /// header altogether; extra must end in its own line break, because the blank line that closes
    /// the head follows it directly.
    /// </summary>
    private static string Upgrade(string path = "/cmd", string? key = GoodKey, string version = "13", string extra = "") =>
        $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
        + (key != null ? $"Sec-WebSocket-Key: {key}\r\n" : "") + $"Sec-WebSocket-Version: {version}\r\n{extra}\r\n";

    /// <summary>
    /// The first value also selects the expected status in the test below, so a new case that is
    /// not a 400 needs an arm there. Only the cut-off head ends the sending side; the others finish
    /// their head.
    /// </summary>
    public static TheoryData<string, string, bool> Refused => new()
    {
        { "no key", Upgrade(key: null), false },
        { "malformed key", Upgrade(key: "short"), false },
        { "version 8", Upgrade(version: "8"), false },
        { "cut short", "GET /cmd HTTP/1.1\r\nHost: 127.0.0.1\r\nUpg", true },
        { "no upgrade", "GET /cmd HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", false },
        { "other path", Upgrade(path: "/other"), false },
        { "browser", Upgrade(extra: "Origin: http://example.org\r\n"), false },
        { "not HTTP", "hello\r\n\r\n", false },
        { "HTTP/1.0", Upgrade().Replace("HTTP/1.1", "HTTP/1.0", StringComparison.Ordinal), false },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_upgrade_is_answered_with_its_status_and_closed(string what, string request, bool endSending)
    {
        using var h = new AutomationHarness();
        var expected = what switch
        {
            "version 8" or "no upgrade" => "HTTP/1.1 426 Upgrade Required",
            "other path" => "HTTP/1.1 404 Not Found",
            "browser" => "HTTP/1.1 403 Forbidden",
            "HTTP/1.0" => "HTTP/1.1 505 HTTP Version Not Supported",
            _ => "HTTP/1.1 400 Bad Request",
        };
        Assert.Equal(expected, Exchange(h.Port, request, endSending));
        WaitUntil(() => h.Handler.Server.OpenSocketCount == 0, what + ": the server kept the socket");
    }

    [Fact]
    public void Idle_connections_are_closed_so_that_idle_clients_cannot_lock_the_others_out()
    {
        using var h = new AutomationHarness();
        h.Handler.Server.IdleTimeout = TimeSpan.FromMilliseconds(400);
        // Takes up every slot the server has, so a later client can get in only if the idle ones
        // are dropped.
        var idle = Enumerable.Range(0, KvAutomationWebSocketServer.MaxConnections).Select(_ => h.Connect()).ToList();
        WaitUntil(() => h.Handler.Server.OpenSocketCount == 0, "idle connections were kept");
        // A null message means the connection was closed without anything being sent on it.
        foreach (var c in idle) Assert.Null(h.Receive(c));
        var fresh = h.Connect();
        var reply = h.Request(fresh, "{\"commandName\":\"getCurrentScene\",\"messageId\":\"after\"}");
        Assert.Equal("after", reply.GetProperty("messageId").GetString());
    }

    [Fact]
    public void Hundreds_of_refused_upgrades_leave_no_handle_open()
    {
        using var h = new AutomationHarness();
        Exchange(h.Port, Upgrade(key: null), false);   // warm up the runtime's own handles
        WaitUntil(() => h.Handler.Server.OpenSocketCount == 0, "warm-up");
        int before = OpenHandles();
        // Alternates two refusals, a missing key on even turns and a wrong version on odd ones. A
        // single handle leaked per request would add 300, far above the slack of five allowed
        // below.
        for (int i = 0; i < 300; i++) Exchange(h.Port, i % 2 == 0 ? Upgrade(key: null) : Upgrade(version: "7"), false);
        WaitUntil(() => h.Handler.Server.OpenSocketCount == 0, "sockets left open");
        Assert.InRange(OpenHandles(), 0, before + 5);
        // The driver still serves.
        var c = h.Connect();
        Assert.Equal("m", h.Request(c, "{\"commandName\":\"getCurrentScene\",\"messageId\":\"m\"}").GetProperty("messageId").GetString());
    }

    [Fact]
    public void Connections_are_capped_and_a_held_request_is_closed_after_the_time_out()
    {
        using var h = new AutomationHarness();
        // Set before any client connects, so that the held heads run out in 400 ms.
        h.Handler.Server.HandshakeTimeout = TimeSpan.FromMilliseconds(400);
        int before = OpenHandles();
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < KvAutomationWebSocketServer.MaxConnections; i++)
            {
                var t = new TcpClient();
                t.Connect("127.0.0.1", h.Port);
                t.GetStream().Write("GET /cmd HTTP/1.1\r\n"u8);   // never finishes its head
                held.Add(t);
            }
            // Connecting succeeds before the server has counted the socket; without this wait the
            // next request could still find a free slot.
            WaitUntil(() => h.Handler.Server.OpenSocketCount == KvAutomationWebSocketServer.MaxConnections, "held connections not accepted");
            // The request itself is valid, so the cap is the only reason left to refuse it.
            Assert.Equal("HTTP/1.1 503 Service Unavailable", Exchange(h.Port, Upgrade(), false));

            // Each held connection is answered and closed once its time is up.
            foreach (var t in held)
            {
                t.ReceiveTimeout = 10_000;
                // ReadToEnd returns only when the server closes, so this proves the close as well
                // as the answer.
                var rest = new StreamReader(t.GetStream()).ReadToEnd();
                Assert.StartsWith("HTTP/1.1 408", rest);
            }
            WaitUntil(() => h.Handler.Server.OpenSocketCount == 0, "held sockets left open");
        }
        finally
        {
            // Runs before the handles are counted, as the clients' own ends would otherwise count
            // as leaks.
            foreach (var t in held) t.Dispose();
        }
        Assert.InRange(OpenHandles(), 0, before + 5);
        var c = h.Connect();
        Assert.Equal("m", h.Request(c, "{\"commandName\":\"getCurrentScene\",\"messageId\":\"m\"}").GetProperty("messageId").GetString());
    }

    [Fact]
    public void Large_messages_beyond_the_waiting_bound_are_refused_at_once_and_nothing_is_held()
    {
        using var h = new AutomationHarness();
        var c = h.Connect();
        // 999,900 characters of padding; with the JSON around it a message stays just under a
        // million bytes, and all 40 come to about 40 million.
        var pad = new string('x', 1000 * 1000 - 100);
        const int sent = 40;
        for (int i = 0; i < sent; i++)
            h.SendText(c, $"{{\"commandName\":\"getCurrentScene\",\"messageId\":\"{i}\",\"pad\":\"{pad}\"}}");

        // Without a single frame, the ones beyond the bound hear "busy".
        var (held, bytes) = h.Handler.Waiting;
        Assert.InRange(bytes, 0, KvRuntimeCommunicationHandler.MaxWaitingBytes);
        var busy = new List<string>();
        for (int i = 0; i < sent - held; i++)
        {
            // No frames are stepped while waiting, so a refusal cannot depend on the main thread
            // working through its queue.
            var reply = JsonDocument.Parse(h.Complete(Task.Run(() => AutomationHarness.ReceiveAsync(c)), stepFrames: false)!).RootElement;
            Assert.Equal("couldNotPerformOperation", reply.GetProperty("error").GetProperty("type").GetString());
            busy.Add(reply.GetProperty("messageId").GetString()!);
        }
        // At least one message must be accepted and, of the 40, at least 24 refused.
        Assert.InRange(held, 1, 16);
        Assert.Equal(sent - held, busy.Count);
        // Each accepted message is one job in the main thread's queue; refused ones never got
        // there.
        Assert.Equal(held, h.World.MainThread.Count);

        // The held ones are answered in turn, and nothing waits afterwards.
        for (int i = 0; i < held; i++) Assert.Equal(JsonValueKind.Null, JsonDocument.Parse(h.Receive(c)!).RootElement.GetProperty("error").ValueKind);
        // Both the count and the bytes must be given back, or later commands would be refused with
        // nothing waiting.
        Assert.Equal((0, 0L), h.Handler.Waiting);
    }

    [Fact]
    public void Many_small_messages_beyond_the_waiting_count_are_refused_at_once()
    {
        using var h = new AutomationHarness();
        var c = h.Connect();
        int sent = KvRuntimeCommunicationHandler.MaxWaitingMessages + 20;
        for (int i = 0; i < sent; i++) h.SendText(c, $"{{\"commandName\":\"getCurrentScene\",\"messageId\":\"{i}\"}}");
        var busy = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            var reply = JsonDocument.Parse(h.Complete(Task.Run(() => AutomationHarness.ReceiveAsync(c)), stepFrames: false)!).RootElement;
            Assert.Contains("busy", reply.GetProperty("error").GetProperty("message").GetString());
            busy.Add(reply.GetProperty("messageId").GetString()!);
        }
        // Ids count from 0, so the first MaxWaitingMessages are held and the 20 after them
        // refused, in sending order. With a bound of 100 these would be 100 to 119.
        Assert.Equal(Enumerable.Range(KvRuntimeCommunicationHandler.MaxWaitingMessages, 20).Select(i => i.ToString()), busy);
        Assert.Equal(KvRuntimeCommunicationHandler.MaxWaitingMessages, h.Handler.Waiting.count);
    }

    [Theory]
    [InlineData("0.0.0.0", true)]
    [InlineData("127.0.0.1", false)]
    public void A_driver_reachable_from_other_machines_warns_once(string host, bool warns)
    {
        var lines = new List<string>();
        var old = Log.Sink;
        // The sink is shared by the whole process, so the old one is put back in the finally
        // block. The lock keeps lines logged from several threads from corrupting the list.
        Log.Sink = l => { lock (lines) lines.Add(l); };
        try
        {
            var hh = new HeadlessHost();
            AutomationServer.Start(hh.World, host, AutomationHarness.FreePort());
        }
        finally
        {
            AutomationServer.Stop(World.Current);
            Log.Sink = old;
        }
        Assert.Equal(warns ? 1 : 0, lines.Count(l => l.Contains("other machines can reach it")));
    }
}
