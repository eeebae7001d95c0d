using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Kestavon.Services.Storage;
using Kestavon.Tests.Services;

namespace Kestavon.Services.Tests;

public class EndpointTests : ServicesTests
{
    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    private static async Task<DateTimeOffset> ServedTime(RunningServices s)
    {
        using var r = await s.Http.GetAsync("time");
        Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        Assert.Equal("no-store", r.Headers.CacheControl?.ToString());
        return r.Headers.Date!.Value;
    }

    [Theory, BothProviders]
    public async Task HealthNamesTheVersionTheStorageAndTheSchema(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        var health = await s.Http.GetFromJsonAsync<JsonObject>("health");
        Assert.Equal(provider == StorageProvider.Sqlite ? "sqlite" : "postgresql", (string?)health!["storage"]);
        Assert.Equal(Migrator.Load(provider)[^1].Version, (int)health["schema"]!);
        Assert.False(string.IsNullOrEmpty((string?)health["version"]));
    }

    [Theory, BothProviders]
    public async Task TheTestClockMovesTheServedTimeAndARestartKeepsItOnlyWithTheTestControls(StorageProvider provider)
    {
        var storage = await StorageAsync(provider);
        await using (var s = await storage.StartAsync())
        {
            Assert.InRange((await ServedTime(s) - DateTimeOffset.UtcNow).Duration().TotalSeconds, 0, 5);
            using var moved = await s.Http.PostAsync("test/clock", Json("{\"offsetSeconds\": 259200}"));
            Assert.Equal(HttpStatusCode.OK, moved.StatusCode);
            Assert.InRange((await ServedTime(s) - DateTimeOffset.UtcNow.AddDays(3)).Duration().TotalSeconds, 0, 5);
        }
        await using (var again = await storage.StartAsync())
            Assert.InRange((await ServedTime(again) - DateTimeOffset.UtcNow.AddDays(3)).Duration().TotalSeconds, 0, 5);
        await using var played = await storage.StartAsync(testControls: false);
        Assert.InRange((await ServedTime(played) - DateTimeOffset.UtcNow).Duration().TotalSeconds, 0, 5);
        using var refused = await played.Http.PostAsync("test/clock", Json("{\"offsetSeconds\": 1}"));
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"offsetSeconds\": \"soon\"}")]
    [InlineData("{\"offsetSeconds\": 1e300}")]
    [InlineData("{\"offsetSeconds\": -4000000000}")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public async Task ABadClockRequestIsRefusedAndMovesNothing(string body)
    {
        var s = await StartAsync(StorageProvider.Sqlite);
        using var r = await s.Http.PostAsync("test/clock", Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(0, s.App.Context.Clock.OffsetSeconds);
    }

    [Fact]
    public async Task ABodyOverOneMebibyteIsRefusedWith413()
    {
        var s = await StartAsync(StorageProvider.Sqlite);
        var big = "{\"offsetSeconds\": 1, \"pad\": \"" + new string('a', 2 * 1024 * 1024) + "\"}";
        using var r = await s.Http.PostAsync("test/clock", Json(big));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Equal(0, s.App.Context.Clock.OffsetSeconds);
        // The program goes on answering.
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("health")).StatusCode);
    }

    [Fact]
    public async Task ListeningBeyondLoopbackIsWarnedAbout()
    {
        var storage = await StorageAsync(StorageProvider.Sqlite);
        await using var wide = await storage.StartAsync(adjust: o => o.Host = "0.0.0.0");
        Assert.Contains("services: warning: listening on 0.0.0.0, which is not a loopback address", wide.Log);
        await using var local = await storage.StartAsync();
        Assert.DoesNotContain("warning", local.Log);
    }
}
