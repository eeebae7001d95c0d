using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestavon.Services.Storage;

namespace Kestavon.Services.Tests;

/// <summary>Sockets that hold connections open without sending a request.</summary>
public class ConnectionTests : ServicesTests
{
    /// <summary>520 sockets that send nothing (the cap is 512) neither keep a new client out nor stay open past the
    /// header time-out; a client that has already been served keeps its connection.</summary>
    [Fact]
    public async Task IdleSocketsAtTheCapLeaveRoomForRealRequestsAndAreClosedAfterTheHeaderTimeout()
    {
        var storage = await StorageAsync(StorageProvider.Sqlite);
        var s = await storage.StartAsync(adjust: o => o.HeadersTimeout = TimeSpan.FromSeconds(2));
        Assert.Equal(512, s.App.Context.Options.MaxConnections);
        using (var warm = await s.Http.GetAsync("health")) Assert.Equal(HttpStatusCode.OK, warm.StatusCode);

        var port = new Uri(s.Url).Port;
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < 520; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(IPAddress.Loopback, port);
                idle.Add(socket);
            }
            // One more that starts a request and never finishes its headers.
            await idle[^1].SendAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n"));

            var clock = Stopwatch.StartNew();
            using (var fresh = new HttpClient { BaseAddress = new Uri(s.Url + "/"), Timeout = TimeSpan.FromSeconds(5) })
            using (var r = await fresh.GetAsync("health"))
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            using (var again = await s.Http.GetAsync("health")) Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"the requests took {clock.Elapsed}");

            // Each idle socket reads its end (or a reset) within the time-out and a margin; the one that began a
            // request may get a 408 first.
            var buffer = new byte[1024];
            foreach (var socket in idle)
            {
                using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(15) - clock.Elapsed);
                try { while (await socket.ReceiveAsync(buffer, SocketFlags.None, bound.Token) > 0) { } }
                catch (SocketException) { } // reset: closed too
            }
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15));
        }
        finally
        {
            foreach (var socket in idle) socket.Dispose();
        }
    }
}
