/*
 * Puts FaultProxy in front of running services and checks what an HttpClient sees in the modes the
 * game's tests rely on. The local function Outcome sets the mode, requests health through the
 * proxy and turns the answer or the exception into a short string. The calls share one proxy whose
 * mode is a property, so they must run one after another.
 */
using System.Diagnostics;
using System.Net;
using Kestavon.Services.Storage;
using Kestavon.Tests;

namespace Kestavon.Services.Tests;

/// <summary>The proxy the game's tests put between the game and the services.</summary>
public class FaultProxyTests : ServicesTests
{
    [Fact]
    public async Task EachFaultReachesTheClientAsNamed()
    {
        var s = await StartAsync(StorageProvider.Sqlite);
        using var proxy = new FaultProxy(new Uri(s.Url)) { Delay = TimeSpan.FromMilliseconds(300) };
        using var http = new HttpClient();

        // An answer may take seconds on a busy machine (the first one most); only the silence is waited for briefly.
        async Task<string> Outcome(Fault fault, double seconds = 30)
        {
            proxy.Mode = fault;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            try
            {
                using var r = await http.GetAsync(proxy.Url + "/health", cts.Token);
                var body = await r.Content.ReadAsStringAsync(cts.Token);
                // The suffix is added only when the body holds the storage field, which separates
                // a real health answer passed through from a bare 200.
                return $"{(int)r.StatusCode}{(body.Contains("\"storage\"") ? " health" : "")}";
            }
            catch (HttpRequestException e) { return e.HttpRequestError == HttpRequestError.ResponseEnded ? "ended" : e.HttpRequestError.ToString(); }
            catch (IOException) { return "ended"; }
            catch (TaskCanceledException) { return "timed out"; }
        }

        Assert.Equal("200 health", await Outcome(Fault.None));
        var clock = Stopwatch.StartNew();
        Assert.Equal("200 health", await Outcome(Fault.Delay));
        // The proxy waits 300 ms; the bound of 250 leaves room for timer inaccuracy.
        Assert.True(clock.ElapsedMilliseconds >= 250, "no delay");
        Assert.Equal("500", await Outcome(Fault.Status500));
        Assert.Equal("InvalidResponse", await Outcome(Fault.Garbage));
        Assert.Equal("ended", await Outcome(Fault.CutBody));
        Assert.Equal("timed out", await Outcome(Fault.Silence, 1));
        // Going back to None shows that the earlier faults leave the proxy usable.
        Assert.Equal("200 health", await Outcome(Fault.None));
    }
}
