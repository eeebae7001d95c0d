using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;

namespace Kestavon.Automation;

/// <summary>A received text frame and the connection it came from.</summary>
public readonly record struct KvAutomationWebSocketBehaviourMessageArgs(string ID, string Args);

/// <summary>
/// The driver's WebSocket server: text frames of UTF-8 JSON at one path, over a TCP listener of its own so that
/// every connection is accounted for. Connection handling runs on the socket threads; received messages are
/// published through <see cref="OnMessage"/> from those threads.
/// <list type="bullet">
/// <item>Only requests without an Origin header are upgraded (browsers always send one).</item>
/// <item>Every refused request gets its HTTP status and is closed; a request whose head is not complete within
/// <see cref="HandshakeTimeout"/> is closed.</item>
/// <item>At most <see cref="MaxConnections"/> connections (handshakes included); the next one gets 503.</item>
/// <item>A message larger than <see cref="MaxMessageBytes"/> closes its connection with 1009 (message too big).</item>
/// </list>
/// </summary>
public sealed class KvAutomationWebSocketServer
{
    public const int MaxMessageBytes = 1024 * 1024;
    /// <summary>Plenty for a test host, small enough that no client can exhaust the process's file handles.</summary>
    public const int MaxConnections = 16;
    /// <summary>Largest request head accepted; a real upgrade request is a few hundred bytes.</summary>
    public const int MaxRequestHeadBytes = 16 * 1024;
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly ConcurrentDictionary<string, KvAutomationWebSocketBehaviour> _connections = new();
    private TcpListener? _listener;
    private CancellationTokenSource? _cts;
    private int _nextId;
    private int _open;

    public KvAutomationWebSocketServer(string host, int port, string path)
    {
        this.host = host;
        this.port = port;
        this.path = path;
        uri = string.Format("ws://{0}:{1}", host, port);
    }

    public readonly string host;
    public readonly int port;
    public readonly string path;
    public readonly string uri;

    /// <summary>How long a new connection may take to send its whole request head (wall-clock time).</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long an open connection may send nothing before it is closed (wall-clock time), so idle
    /// clients cannot hold every connection.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Raised on a socket thread for every received text message.</summary>
    public event Action<KvAutomationWebSocketBehaviourMessageArgs>? OnMessage;

    /// <summary>Raised on a socket thread with the id of a WebSocket connection that has closed.</summary>
    public event Action<string>? OnClose;

    public bool IsAlive => _listener != null;
    /// <summary>Accepted sockets not yet closed: open connections and requests still being read or answered.</summary>
    public int OpenSocketCount => Volatile.Read(ref _open);
    /// <summary>The port actually bound (differs from <see cref="port"/> only when that was 0).</summary>
    public int BoundPort { get; private set; }

    /// <summary>Starts listening; a server that already listens is stopped and started again.</summary>
    public void Listen()
    {
        if (IsAlive) Stop();
        var listener = new TcpListener(ResolveHost(host), port);
        listener.Start();
        _listener = listener;
        BoundPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        _cts = new CancellationTokenSource();
        var token = _cts.Token;
        Task.Run(() => AcceptLoop(listener, token));
        Log.Info("WebSocket server started at " + uri);
    }

    public void Stop()
    {
        var listener = _listener;
        if (listener == null) return;
        _listener = null;
        _cts?.Cancel();
        foreach (var c in _connections.Values) c.Abort();
        _connections.Clear();
        try { listener.Stop(); }
        catch (Exception e) { Log.Warning("automation: stopping the listener failed: " + e.Message); }
        Log.Info("WebSocket server stopped.");
    }

    /// <summary>Sends one text frame to one connection; dropped with a warning when the server does not listen
    /// or the connection is gone.</summary>
    public void Send(string socketId, string text)
    {
        if (!IsAlive)
        {
            Log.Warning("The connection is already closed.");
            return;
        }
        if (!_connections.TryGetValue(socketId, out var c) || !c.Enqueue(text))
            Log.Warning("automation: connection " + socketId + " is gone; a message was lost.");
    }

    /// <summary>True for a host that only this machine can reach.</summary>
    public static bool IsLoopback(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var a) && IPAddress.IsLoopback(a);
    }

    private static IPAddress ResolveHost(string host)
    {
        switch (host)
        {
            case "0.0.0.0" or "*" or "+": return IPAddress.Any;
            case "::": return IPAddress.IPv6Any;
        }
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(host.Trim('[', ']'), out var a)) return a;
        var found = Dns.GetHostAddresses(host);
        if (found.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        return found[0];
    }

    private async Task AcceptLoop(TcpListener listener, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await listener.AcceptSocketAsync(token).ConfigureAwait(false); }
            catch (Exception) when (token.IsCancellationRequested) { return; }
            catch (ObjectDisposedException) { return; }
            catch (Exception e)
            {
                Log.Warning("automation: accepting a connection failed: " + e.Message);
                continue;
            }
            Interlocked.Increment(ref _open);
            _ = Task.Run(() => Serve(socket, token), CancellationToken.None);
        }
    }

    /// <summary>Owns one accepted socket from accept to close, whatever happens.</summary>
    private async Task Serve(Socket socket, CancellationToken token)
    {
        var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            if (OpenSocketCount > MaxConnections)
            {
                Log.Warning($"automation: refused a connection from {socket.RemoteEndPoint}: {MaxConnections} connections are open");
                await Answer(stream, 503, "Service Unavailable", "too many connections", token).ConfigureAwait(false);
                return;
            }
            await HandleRequest(socket, stream, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away or the server stopped; the connection is closed below.
        }
        catch (Exception e)
        {
            Log.Warning("automation: a connection failed: " + e.Message);
        }
        finally
        {
            try { stream.Dispose(); } catch (Exception) { /* already closed */ }
            Interlocked.Decrement(ref _open);
        }
    }

    private async Task HandleRequest(Socket socket, NetworkStream stream, CancellationToken token)
    {
        RequestHead? head;
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            timeout.CancelAfter(HandshakeTimeout);
            try { head = await RequestHead.Read(stream, timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                Log.Warning($"automation: closed a connection from {socket.RemoteEndPoint} whose request did not arrive in time");
                await Answer(stream, 408, "Request Timeout", "the request did not arrive in time", token).ConfigureAwait(false);
                return;
            }
        }
        if (head == null)
        {
            await Answer(stream, 400, "Bad Request", "the request is malformed or cut short", token).ConfigureAwait(false);
            return;
        }
        var requestPath = head.Target;
        int q = requestPath.IndexOf('?');
        if (q >= 0) requestPath = requestPath[..q];
        if (requestPath != path && requestPath != path + "/")
        {
            await Answer(stream, 404, "Not Found", "not found", token).ConfigureAwait(false);
            return;
        }
        if (head.Version != "HTTP/1.1")
        {
            await Answer(stream, 505, "HTTP Version Not Supported", "a WebSocket upgrade needs HTTP/1.1", token).ConfigureAwait(false);
            return;
        }
        if (head.Method != "GET" || !head.HasToken("Upgrade", "websocket") || !head.HasToken("Connection", "upgrade"))
        {
            await Answer(stream, 426, "Upgrade Required", "a WebSocket upgrade is required", token, "Upgrade: websocket\r\nConnection: Upgrade\r\n").ConfigureAwait(false);
            return;
        }
        if (!string.IsNullOrEmpty(head.Header("Origin")))
        {
            Log.Warning("automation: refused a connection with an Origin header from " + socket.RemoteEndPoint);
            await Answer(stream, 403, "Forbidden", "forbidden", token).ConfigureAwait(false);
            return;
        }
        if (head.Header("Sec-WebSocket-Version") != "13")
        {
            await Answer(stream, 426, "Upgrade Required", "only WebSocket version 13 is served", token, "Sec-WebSocket-Version: 13\r\n").ConfigureAwait(false);
            return;
        }
        var key = head.Header("Sec-WebSocket-Key");
        if (!IsValidKey(key))
        {
            await Answer(stream, 400, "Bad Request", "Sec-WebSocket-Key is missing or malformed", token).ConfigureAwait(false);
            return;
        }

        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
        var reply = Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n");
        await stream.WriteAsync(reply, token).ConfigureAwait(false);
        using var ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.FromSeconds(30) });

        var id = Interlocked.Increment(ref _nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var connection = new KvAutomationWebSocketBehaviour(this, id, ws);
        _connections[id] = connection;
        Log.Info("WebSocket service started. Id: " + id);
        Log.Info("KvAutomation WebSocketBehaviour Open, Id: " + id);
        try
        {
            if (!IsAlive) return;
            await connection.Run(token).ConfigureAwait(false);
        }
        finally
        {
            _connections.TryRemove(id, out _);
            OnClose?.Invoke(id);
        }
    }

    private static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length != 24) return false;
        Span<byte> raw = stackalloc byte[18];
        return Convert.TryFromBase64String(key, raw, out int n) && n == 16;
    }

    private static async Task Answer(NetworkStream stream, int status, string reason, string text, CancellationToken token, string extraHeaders = "")
    {
        var body = Encoding.UTF8.GetBytes(text);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\n{extraHeaders}Content-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            await stream.WriteAsync(head, timeout.Token).ConfigureAwait(false);
            await stream.WriteAsync(body, timeout.Token).ConfigureAwait(false);
            stream.Socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer is gone; closing is all that is left.
        }
    }

    internal void Publish(string id, string text) => OnMessage?.Invoke(new KvAutomationWebSocketBehaviourMessageArgs(id, text));

    /// <summary>Sends one text frame to one connection from a socket thread, outside the main thread's order
    /// (refusals of requests that cannot wait).</summary>
    internal void SendNow(string socketId, string text)
    {
        if (_connections.TryGetValue(socketId, out var c)) c.Enqueue(text);
    }

    /// <summary>The request line and headers of an HTTP request.</summary>
    private sealed class RequestHead
    {
        private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
        public string Method { get; private set; } = string.Empty;
        public string Target { get; private set; } = string.Empty;
        public string Version { get; private set; } = string.Empty;

        public string? Header(string name) => _headers.TryGetValue(name, out var v) ? v : null;

        public bool HasToken(string name, string token)
        {
            var v = Header(name);
            if (v == null) return false;
            foreach (var part in v.Split(','))
                if (part.Trim().Equals(token, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }

        /// <summary>Reads up to the blank line that ends the head; null when the peer stops early, the head is too
        /// long or it is not HTTP/1.x.</summary>
        public static async Task<RequestHead?> Read(NetworkStream stream, CancellationToken token)
        {
            var buffer = new byte[MaxRequestHeadBytes];
            int length = 0;
            while (true)
            {
                if (length == buffer.Length) return null;
                int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                if (n == 0) return null;
                int from = Math.Max(0, length - 3);
                length += n;
                int end = buffer.AsSpan(from, length - from).IndexOf("\r\n\r\n"u8);
                if (end >= 0) return Parse(Encoding.Latin1.GetString(buffer, 0, from + end));
            }
        }

        private static RequestHead? Parse(string text)
        {
            var lines = text.Split("\r\n");
            var first = lines[0].Split(' ');
            if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
            var head = new RequestHead { Method = first[0], Target = first[1], Version = first[2] };
            for (int i = 1; i < lines.Length; i++)
            {
                int colon = lines[i].IndexOf(':');
                if (colon <= 0) return null;
                var name = lines[i][..colon].Trim();
                var value = lines[i][(colon + 1)..].Trim();
                head._headers[name] = head._headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
            }
            return head;
        }
    }
}

/// <summary>One connection: a receive loop that reassembles text messages and a send loop that writes queued
/// replies one at a time.</summary>
public sealed class KvAutomationWebSocketBehaviour
{
    private readonly WebSocket _socket;
    private readonly Channel<string> _outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });

    internal KvAutomationWebSocketBehaviour(KvAutomationWebSocketServer server, string id, WebSocket socket)
    {
        Server = server;
        ID = id;
        _socket = socket;
    }

    public KvAutomationWebSocketServer Server { get; }
    public string ID { get; }

    internal bool Enqueue(string text) => _socket.State == WebSocketState.Open && _outgoing.Writer.TryWrite(text);

    internal void Abort()
    {
        _outgoing.Writer.TryComplete();
        try { _socket.Abort(); } catch (Exception) { /* already gone */ }
    }

    internal async Task Run(CancellationToken token)
    {
        var sender = Task.Run(() => SendLoop(token), CancellationToken.None);
        try
        {
            await ReceiveLoop(token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            if (token.IsCancellationRequested) { }
            // A client that went away without the closing handshake closed its connection; that is no failure.
            else if (PeerGone(e)) LogLost();
            else Log.Error("KvAutomation WebSocketBehaviour Error: " + e.Message + ", Id: " + ID);
        }
        finally
        {
            _outgoing.Writer.TryComplete();
            try { await sender.ConfigureAwait(false); } catch (Exception) { /* logged there */ }
            _socket.Dispose();
        }
    }

    private async Task ReceiveLoop(CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        while (_socket.State == WebSocketState.Open && !token.IsCancellationRequested)
        {
            var receive = _socket.ReceiveAsync(buffer, token);
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
            bool arrived = await Task.WhenAny(receive, Task.Delay(Server.IdleTimeout, idle.Token)).ConfigureAwait(false) == receive;
            // The idle timer of a message that arrived goes at once, not when it would have fired.
            idle.Cancel();
            if (!arrived)
            {
                if (token.IsCancellationRequested) return;
                Log.Warning($"automation: closed connection {ID}, idle for {Server.IdleTimeout.TotalSeconds:F0} s");
                await CloseIdle(receive, token).ConfigureAwait(false);
                return;
            }
            var result = await receive.ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                Log.Info(string.Format("KvAutomation WebSocketBehaviour Close: {0}, {1}, Id: {2}",
                    (int?)result.CloseStatus ?? 1005, result.CloseStatusDescription, ID));
                if (_socket.State == WebSocketState.CloseReceived)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, token).ConfigureAwait(false);
                return;
            }
            if (message.Length + result.Count > KvAutomationWebSocketServer.MaxMessageBytes)
            {
                Log.Warning($"automation: a message over {KvAutomationWebSocketServer.MaxMessageBytes} bytes closed connection {ID}");
                await CloseTooBig(token).ConfigureAwait(false);
                return;
            }
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage) continue;
            if (result.MessageType == WebSocketMessageType.Text)
                Server.Publish(ID, Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
            else
                Log.Info("automation: a binary frame was ignored, Id: " + ID);
            message.SetLength(0);
            // A large message's buffer is not kept for the connection's lifetime.
            if (message.Capacity > buffer.Length * 4) message = new MemoryStream();
        }
    }

    /// <summary>Closes a connection that sent nothing for the idle time: a close frame, then the peer's answer
    /// (for a short while); a peer that does not answer is cut off.</summary>
    private async Task CloseIdle(Task<WebSocketReceiveResult> pending, CancellationToken token)
    {
        _outgoing.Writer.TryComplete();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            await _socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "idle", timeout.Token).ConfigureAwait(false);
            await pending.WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception) { _socket.Abort(); }
    }

    private async Task CloseTooBig(CancellationToken token)
    {
        _outgoing.Writer.TryComplete();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            await _socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception) { _socket.Abort(); }
    }

    private async Task SendLoop(CancellationToken token)
    {
        try
        {
            await foreach (var text in _outgoing.Reader.ReadAllAsync(token).ConfigureAwait(false))
            {
                if (_socket.State != WebSocketState.Open) break;
                var bytes = Encoding.UTF8.GetBytes(text);
                await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A reply to a client that has gone is dropped; the receiving side tells of the closed connection.
            if (!PeerGone(e)) Log.Error("KvAutomation WebSocketBehaviour Error: " + e.Message + ", Id: " + ID);
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Whether a failure only says that the client closed or cut its connection.</summary>
    private static bool PeerGone(Exception e) => e switch
    {
        WebSocketException w => w.WebSocketErrorCode is WebSocketError.ConnectionClosedPrematurely or WebSocketError.InvalidState
                                || (w.InnerException != null && PeerGone(w.InnerException)),
        IOException io => io.InnerException is null or System.Net.Sockets.SocketException || PeerGone(io.InnerException),
        System.Net.Sockets.SocketException so => so.SocketErrorCode is System.Net.Sockets.SocketError.ConnectionReset
            or System.Net.Sockets.SocketError.ConnectionAborted or System.Net.Sockets.SocketError.Shutdown
            or System.Net.Sockets.SocketError.NotConnected,
        ObjectDisposedException => true,
        _ => false,
    };

    private bool _lostLogged;

    /// <summary>The closed line of a connection that ended without a close frame (status 1006, abnormal closure).</summary>
    private void LogLost()
    {
        if (_lostLogged) return;
        _lostLogged = true;
        Log.Info(string.Format("KvAutomation WebSocketBehaviour Close: {0}, {1}, Id: {2}", 1006, "connection lost", ID));
    }
}
