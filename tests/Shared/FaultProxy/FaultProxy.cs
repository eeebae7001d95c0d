using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestavon.Tests;

/// <summary>What the proxy does with a connection.</summary>
public enum Fault
{
    /// <summary>Passes bytes both ways unchanged.</summary>
    None,
    /// <summary>Waits <see cref="FaultProxy.Delay"/>, then passes bytes both ways.</summary>
    Delay,
    /// <summary>Reads the request and answers 500 with an empty body.</summary>
    Status500,
    /// <summary>Reads the request and answers bytes that are not HTTP, then closes.</summary>
    Garbage,
    /// <summary>Reads the request and answers a 200 whose body stops halfway through its announced length.</summary>
    CutBody,
    /// <summary>Accepts, reads the request and never answers (until the proxy is disposed).</summary>
    Silence,
    /// <summary>Reads the request and answers a 200 whose JSON object has a key written twice.</summary>
    KeyTwice,
}

/// <summary>
/// A loopback proxy in front of a real server that injects one fault at a time. The fault is chosen when a
/// connection opens; setting <see cref="Mode"/> closes the open connections, so the client's next request
/// opens a new one under the new fault.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private readonly TcpListener _listener;
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();
    private volatile Fault _mode;
    private int _connections;

    public FaultProxy(Uri target, Fault mode = Fault.None)
    {
        _target = new IPEndPoint(IPAddress.Parse(target.Host), target.Port);
        _mode = mode;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = AcceptLoop();
    }

    public string Url { get; }
    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    public Fault Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            lock (_open)
            {
                foreach (var c in _open) c.Dispose();
                _open.Clear();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            Interlocked.Increment(ref _connections);
            lock (_open) _open.Add(client);
            _ = Serve(client, _mode);
        }
    }

    private async Task Serve(TcpClient client, Fault mode)
    {
        var token = _stop.Token;
        try
        {
            using (client)
            {
                var s = client.GetStream();
                switch (mode)
                {
                    case Fault.None:
                    case Fault.Delay:
                        if (mode == Fault.Delay) await Task.Delay(Delay, token);
                        using (var upstream = new TcpClient())
                        {
                            await upstream.ConnectAsync(_target, token);
                            var u = upstream.GetStream();
                            var a = s.CopyToAsync(u, token);
                            var b = u.CopyToAsync(s, token);
                            await Task.WhenAny(a, b);
                        }
                        break;
                    case Fault.Status500:
                        await ReadHead(s, token);
                        await Write(s, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", token);
                        break;
                    case Fault.Garbage:
                        await ReadHead(s, token);
                        await Write(s, "\u0001\u0002 this is not an answer \u00ff\r\n\r\n", token);
                        break;
                    case Fault.CutBody:
                        await ReadHead(s, token);
                        await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 64\r\nConnection: close\r\n\r\n{\"version\":\"1.", token);
                        break;
                    case Fault.Silence:
                        await ReadHead(s, token);
                        await Task.Delay(Timeout.Infinite, token);
                        break;
                    case Fault.KeyTwice:
                        await ReadHead(s, token);
                        const string body = "{\"installId\":\"a\",\"installId\":\"b\",\"storage\":\"sqlite\"}";
                        await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}", token);
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            lock (_open) _open.Remove(client);
        }
    }

    /// <summary>Reads up to the blank line that ends a request's head.</summary>
    private static async Task ReadHead(NetworkStream s, CancellationToken token)
    {
        var buffer = new byte[1];
        int matched = 0;
        while (matched < 4)
        {
            if (await s.ReadAsync(buffer, token) == 0) return;
            byte b = buffer[0];
            matched = (matched, b) switch
            {
                (0, (byte)'\r') or (2, (byte)'\r') => matched + 1,
                (1, (byte)'\n') or (3, (byte)'\n') => matched + 1,
                (_, (byte)'\r') => 1,
                _ => 0,
            };
        }
    }

    private static async Task Write(NetworkStream s, string text, CancellationToken token)
    {
        await s.WriteAsync(Encoding.Latin1.GetBytes(text), token);
        await s.FlushAsync(token);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Mode = _mode;
    }
}
