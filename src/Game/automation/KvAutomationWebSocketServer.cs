using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>A received text frame and the connection it came from.</summary>
public readonly record struct KvAutomationWebSocketBehaviourMessageArgs(string ID, string Args);

/// <summary>
/// The driver's WebSocket server: text frames of UTF-8 JSON at one path. Connection handling runs on the socket
/// threads; received messages are published through <see cref="OnMessage"/> from those threads.
/// Only requests without an Origin header are upgraded (browsers always send one), and a message larger than
/// <see cref="MaxMessageBytes"/> closes its connection with 1009 (message too big).
/// </summary>
public sealed class KvAutomationWebSocketServer
{
    public const int MaxMessageBytes = 1024 * 1024;
    private readonly ConcurrentDictionary<string, KvAutomationWebSocketBehaviour> _connections = new();
    private HttpListener? _listener;
    private CancellationTokenSource? _cts;
    private int _nextId;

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

    /// <summary>Raised on a socket thread for every received text message.</summary>
    public event Action<KvAutomationWebSocketBehaviourMessageArgs>? OnMessage;

    public bool IsAlive => _listener is { IsListening: true };
    public int ConnectionCount => _connections.Count;

    /// <summary>Starts listening; a server that already listens is stopped and started again.</summary>
    public void Listen()
    {
        if (IsAlive) Stop();
        var listener = new HttpListener();
        listener.Prefixes.Add(Prefix(host, port));
        listener.Start();
        _listener = listener;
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
        try { listener.Stop(); listener.Close(); }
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

    private static string Prefix(string host, int port)
    {
        string h = host switch
        {
            "0.0.0.0" or "*" or "+" or "::" => "+",
            _ when host.Contains(':') && !host.StartsWith('[') => "[" + host + "]",
            _ => host,
        };
        return $"http://{h}:{port}/";
    }

    private async Task AcceptLoop(HttpListener listener, CancellationToken token)
    {
        while (!token.IsCancellationRequested && listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (token.IsCancellationRequested || !listener.IsListening) { return; }
            catch (Exception e)
            {
                Log.Warning("automation: accepting a connection failed: " + e.Message);
                continue;
            }
            _ = Task.Run(() => HandleRequest(ctx, token), CancellationToken.None);
        }
    }

    private async Task HandleRequest(HttpListenerContext ctx, CancellationToken token)
    {
        var request = ctx.Request;
        var requestPath = request.Url?.AbsolutePath ?? string.Empty;
        if (requestPath != path && requestPath != path + "/")
        {
            Refuse(ctx, 404, "not found");
            return;
        }
        if (!request.IsWebSocketRequest)
        {
            Refuse(ctx, 426, "a WebSocket upgrade is required");
            return;
        }
        if (!string.IsNullOrEmpty(request.Headers["Origin"]))
        {
            Log.Warning("automation: refused a connection with an Origin header from " + request.RemoteEndPoint);
            Refuse(ctx, 403, "forbidden");
            return;
        }

        WebSocket socket;
        try
        {
            var wsCtx = await ctx.AcceptWebSocketAsync(null, TimeSpan.FromSeconds(30)).ConfigureAwait(false);
            socket = wsCtx.WebSocket;
        }
        catch (Exception e)
        {
            Log.Warning("automation: the WebSocket upgrade failed: " + e.Message);
            return;
        }

        var id = Interlocked.Increment(ref _nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var connection = new KvAutomationWebSocketBehaviour(this, id, socket);
        _connections[id] = connection;
        Log.Info("WebSocket service started. Id: " + id);
        Log.Info("KvAutomation WebSocketBehaviour Open, Id: " + id);
        try
        {
            await connection.Run(token).ConfigureAwait(false);
        }
        finally
        {
            _connections.TryRemove(id, out _);
        }
    }

    private static void Refuse(HttpListenerContext ctx, int status, string text)
    {
        try
        {
            ctx.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(text);
            ctx.Response.ContentLength64 = bytes.Length;
            ctx.Response.OutputStream.Write(bytes, 0, bytes.Length);
            ctx.Response.Close();
        }
        catch (Exception e) { Log.Warning("automation: refusing a request failed: " + e.Message); }
    }

    internal void Publish(string id, string text) => OnMessage?.Invoke(new KvAutomationWebSocketBehaviourMessageArgs(id, text));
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
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!token.IsCancellationRequested)
                Log.Error("KvAutomation WebSocketBehaviour Error: " + e.Message + ", Id: " + ID);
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
            var result = await _socket.ReceiveAsync(buffer, token).ConfigureAwait(false);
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
        }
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
            Log.Error("KvAutomation WebSocketBehaviour Error: " + e.Message + ", Id: " + ID);
            Log.Error(string.Format("KvAutomation WebSocketBehaviour Exception: {0}, Id: {1}", e, ID));
        }
        catch (OperationCanceledException) { }
    }
}
