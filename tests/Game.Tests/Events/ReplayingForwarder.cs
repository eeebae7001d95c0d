/*
 * Listens on a loopback port of its own and relays HTTP requests to a target address, keeping the
 * last successful answer for the two store paths. Loop accepts requests and starts Serve for each
 * without waiting, so several may run at once; they share the recording, which is read and written
 * under a lock. Serve forwards a request unless replay is on and the path has a recorded answer. A
 * caller points its client at Url, lets a purchase pass, then sets Replay; Dispose ends the loop
 * and cancels forwarding.
 */
using System.Net;
using System.Net.Sockets;

namespace Kestavon.Tests.Events;

/// <summary>
/// A loopback HTTP forwarder in front of the services that, once <see cref="Replay"/> is set, answers a new store
/// order and its payment with the answers it passed on for the last ones, as a peer replaying an earlier purchase
/// between game and services would. Everything else is passed through.
/// </summary>
public sealed class ReplayingForwarder : IDisposable
{
    private static readonly string[] Replayed = { "/store/orders", "/store/orders/pay" };
    private readonly HttpListener _listener = new();
    private readonly HttpClient _upstream;
    /// <summary>
    /// Keyed by path alone, so the method, query and body of a later request play no part in
    /// choosing the replayed answer.
    /// </summary>
    private readonly Dictionary<string, (int Status, byte[] Body)> _recorded = new();
    private readonly CancellationTokenSource _stop = new();

    public ReplayingForwarder(Uri target)
    {
        _upstream = new HttpClient { BaseAddress = target, Timeout = TimeSpan.FromSeconds(30) };
        // Port 0 lets the system pick a free port. The probe is stopped before the listener
        // starts, since both cannot hold the port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _ = Loop();
    }

    public string Url { get; }
    /// <summary>
    /// Volatile because the test sets it while Serve tasks read it on other threads.
    /// </summary>
    public volatile bool Replay;
    /// <summary>Answers given from the recording.</summary>
    public int Replays;

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Dispose closes the listener, which makes the pending wait throw; that exception is
            // the loop's normal way out.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Serve(context);
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            string path = request.Url!.AbsolutePath;
            using var read = new MemoryStream();
            await request.InputStream.CopyToAsync(read);
            bool replayed = Replayed.Contains(path);
            (int Status, byte[] Body) answer;
            bool recorded;
            lock (_recorded) recorded = _recorded.TryGetValue(path, out answer);
            // With nothing recorded yet the request is still forwarded, even while Replay is set.
            if (Replay && replayed && recorded) Interlocked.Increment(ref Replays);
            else
            {
                // The leading slash is dropped so the path resolves against the base address:
                // "/store/orders" becomes "store/orders".
                using var forward = new HttpRequestMessage(new HttpMethod(request.HttpMethod), request.Url.PathAndQuery.TrimStart('/'));
                if (read.Length > 0 || request.HttpMethod == "POST")
                {
                    forward.Content = new ByteArrayContent(read.ToArray());
                    forward.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType ?? "application/json");
                }
                using var upstream = await _upstream.SendAsync(forward, _stop.Token);
                answer = ((int)upstream.StatusCode, await upstream.Content.ReadAsByteArrayAsync(_stop.Token));
                // Answers other than 200 pass through unrecorded, so a refused order does not
                // replace the last successful one.
                if (replayed && answer.Status == 200) lock (_recorded) _recorded[path] = answer;
            }
            response.StatusCode = answer.Status;
            response.ContentType = "application/json";
            await response.OutputStream.WriteAsync(answer.Body);
            response.Close();
        }
        catch (Exception e) when (e is HttpRequestException or HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // Dropping the connection shows the client a transport failure instead of an answer
            // with a status.
            try { response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        _upstream.Dispose();
    }
}
