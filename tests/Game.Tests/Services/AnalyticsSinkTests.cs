/*
 * Sends analytics events with known parameters and checks what arrives on each side: typed values
 * in a JSON file, text values in the list where the attribution sink holds events until
 * attribution is ready. Memory, the short record of what the sinks took, shows which sink got
 * which event. The fan-out tests mark attribution as not ready and call Reset before sending, so
 * that counts and indexes start from an empty list. The last two tests go round the fan-out: one
 * fills an AttributionService directly, the other boots the game to see whether a key starts a
 * further analytics service.
 */
using System.Text.Json;
using Kestavon.Engine;
using Kestavon.Plugins;

namespace Kestavon.Tests.Services;

/// <summary>The analytics parameters, their two conversions and the fan-out to the two sinks.</summary>
public class AnalyticsSinkTests : Core.CoreFixture
{
    /// <summary>
    /// Each row gives the parameter, its typed value and its text. An int widens to long (7 becomes
    /// 7L). A negative number or NaN marks an unset slot and yields empty text in both forms,
    /// whereas 0 and 0.0 are real values and come through as "0" in the text.
    /// </summary>
    public static TheoryData<KvParameter, object, string> Conversions => new()
    {
        { new KvParameter("n", 7), 7L, "7" },
        { new KvParameter("n", -3), "", "" },
        { new KvParameter("n", 0), 0L, "0" },
        { new KvParameter("n", 0.1234), 0.1234, "0.1234" },
        { new KvParameter("n", -1.0), "", "" },
        { new KvParameter("n", 0.0), 0.0, "0" },
        { new KvParameter("n", double.NaN), "", "" },
        { new KvParameter("n", "KR"), "KR", "KR" },
    };

    [Theory, MemberData(nameof(Conversions))]
    public void EachParameterConvertsByItsSentinelSlots(KvParameter p, object typed, string text)
    {
        var f = p.ConvertToFirebaseParameter();
        // The type is compared on its own so that a wrong numeric type is reported as such: the
        // int 0 must give a long and the double 0.0 a double, although both read "0" as text.
        Assert.Equal(typed.GetType(), f.Value.GetType());
        Assert.Equal(typed, f.Value);
        Assert.Equal(new KeyValuePair<string, string>("n", text), p.ConvertToKeyValuePair());
    }

    /// <summary>
    /// A missing list and an empty list must stay distinguishable: null leaves "params" out of the
    /// JSON line and gives a null map, while an empty list writes an empty object and gives an
    /// empty map.
    /// </summary>
    [Fact]
    public void ABareEventHasNoMapAndAnEmptyListAnEmptyOneInBothSinks()
    {
        var dir = Directory.CreateTempSubdirectory("kv-sinks").FullName;
        try
        {
            Host.World.Local<ApplicationState>().DataFolder = new DataFolder(dir);
            Analytics.WriteToFile = true;
            // While attribution is not ready its sink keeps events in list_LogReady, where they
            // can be inspected; Reset then makes index 0 the "bare" event.
            PluginSystem.SetAttributionReady(World.Current, false);
            KvAnalyticsProp.Of(Host.World).Appsflyer.Reset();
            KvAnalyticsProp.Of(Host.World).AllEvent(IngameEventType.None, "bare");
            KvAnalyticsProp.Of(Host.World).AllEvent(IngameEventType.None, "empty", new List<KvParameter>());
            KvAnalyticsProp.Of(Host.World).AllEvent(IngameEventType.None, "full", new List<KvParameter> { new("stage", 3), new("ratio", 0.5) });

            // The file holds one JSON document per line, in sending order, so a line's index
            // matches the event's index in the held list.
            var lines = File.ReadAllLines(Path.Combine(dir, KvAnalyticsProp.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            Assert.Equal(new[] { "bare", "empty", "full" }, lines.Select(l => l.GetProperty("name").GetString()));
            Assert.False(lines[0].TryGetProperty("params", out _));
            Assert.Empty(lines[1].GetProperty("params").EnumerateObject());
            Assert.Equal(3, lines[2].GetProperty("params").GetProperty("stage").GetInt64());

            var held = KvAnalyticsProp.Of(Host.World).Appsflyer.list_LogReady;
            Assert.Null(held[0].parameters);
            Assert.Empty(held[1].parameters!);
            // The same parameters are numbers in the file but text here: 3 becomes "3" and 0.5
            // becomes "0.5".
            Assert.Equal(new Dictionary<string, string> { ["stage"] = "3", ["ratio"] = "0.5" }, held[2].parameters);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Stands in for the first sink and fails on both entry points, so the event path and the
    /// purchase path are each shown to contain an exception.
    /// </summary>
    private sealed class Throwing : IAnalytics
    {
        public void Event(IngameEventType eventType, string eventName, object[] args) => throw new InvalidOperationException("sink down");
        public void InAppPurchaseEvent(object?[] args) => throw new InvalidOperationException("sink down");
    }

    [Fact]
    public void ASinkThatThrowsIsLoggedAndSkippedAndTheOtherSinkGoesOn()
    {
        PluginSystem.SetAttributionReady(World.Current, false);
        KvAnalyticsProp.Of(Host.World).Appsflyer.Reset();
        var app = KvAnalyticsProp.Of(Host.World).SinkList[0];
        // The sink list belongs to the world and is changed in place, so the real sink is kept in
        // a local and put back in the finally block even when a call throws.
        KvAnalyticsProp.Of(Host.World).SinkList[0] = new Throwing();
        try
        {
            KvAnalyticsProp.Of(Host.World).AllEvent(IngameEventType.None, "stage_clear", new List<KvParameter> { new("stage", 1) });
            KvAnalyticsProp.Of(Host.World).InAppPurchaseEvent("USD", "gem_1", "0.99", "order-1");
        }
        finally { KvAnalyticsProp.Of(Host.World).SinkList[0] = app; }
        Assert.Equal("stage_clear", Assert.Single(KvAnalyticsProp.Of(Host.World).Appsflyer.list_LogReady).eventName);
        // The purchase is looked up in Memory, not in the held list, which by the check above
        // contains only the stage_clear event.
        Assert.Contains(KvAnalyticsProp.Of(Host.World).Memory, e => e.Sink == "attribution" && e.Name == "af_purchase");
        // Two failures are expected, one from AllEvent and one from InAppPurchaseEvent.
        Assert.Equal(2, Logs.Count(l => l.Contains("the Throwing sink failed and was skipped")));
        KvAnalyticsProp.Of(Host.World).Appsflyer.Reset();
    }

    [Fact]
    public void HeldEventsAreBoundedTheOldestDroppedAndCounted()
    {
        PluginSystem.SetAttributionReady(World.Current, false);
        var sink = KvAnalyticsProp.Of(Host.World).Appsflyer;
        sink.Reset();
        // Five events more than fit are sent, so e0 to e4 are pushed out, e5 becomes the oldest
        // one held and Dropped reads 5.
        for (int i = 0; i < KvAppsflyerProp.MaxHeld + 5; i++)
            KvAnalyticsProp.Of(Host.World).TargetEvent(KvAnalyticsProp.Analytics.Appsflyer, IngameEventType.None, $"e{i}");
        Assert.Equal(KvAppsflyerProp.MaxHeld, sink.list_LogReady.Count);
        Assert.Equal("e5", sink.list_LogReady[0].eventName);
        Assert.Equal(5, sink.Dropped);
        // TargetEvent addresses a single sink, so nothing may be recorded for the app sink.
        Assert.DoesNotContain(KvAnalyticsProp.Of(Host.World).Memory, e => e.Sink == "app");
        // What the sinks took is remembered within the same bound: the latest.
        Assert.Equal(AnalyticsState.MemoryLimit, KvAnalyticsProp.Of(Host.World).Memory.Count);
        // Numbering starts at 0, so the last of MaxHeld + 5 events is e(MaxHeld + 4).
        Assert.Equal($"e{KvAppsflyerProp.MaxHeld + 4}", KvAnalyticsProp.Of(Host.World).Memory[^1].Name);
        sink.Reset();
    }

    [Fact]
    public void UndeliveredEventsAreBoundedTheOldestDroppedAndCounted()
    {
        // A client without a URL never delivers, so whatever is sent stays in the service's own
        // buffer; this bound is separate from the sink's MaxHeld.
        using var offline = new ServicesClient(Host.World.MainThread, null);
        var attribution = new AttributionService(offline);
        attribution.Start("1", null, null);
        for (int i = 0; i < AttributionService.MaxBuffered + 5; i++) attribution.SendEvent($"e{i}", null);
        Assert.Equal((AttributionService.MaxBuffered, 5), (attribution.Buffered, attribution.Dropped));
        // The warning carries the count 1 because it is logged at the first drop, when event
        // number MaxBuffered + 1 arrives, although four more drops follow.
        Assert.Contains("warning: attribution: 1 undelivered event(s) dropped, the oldest first", Logs);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("ABCDEFGHIJ0123456789", true)]
    public void TheSecondAnalyticsServiceStartsOnlyWithItsKey(string? key, bool started)
    {
        // The setting has to be in place before Boot, which decides whether the service starts; a
        // null key leaves the setting absent.
        if (key != null) LaunchSettings.Values[FlurryObj.KeySetting] = key;
        var root = Boot();
        Assert.Equal(started, root.GetComponent<FlurryObj>()!.Started);
        Assert.False(root.PluginSystem.IsInitFacebook);
        Assert.Equal(started, Logs.Any(l => l.StartsWith("second analytics: started", StringComparison.Ordinal)));
        // The key must not show up in the log. The length check is needed because every string
        // contains the empty string, so an empty key would match any line.
        Assert.DoesNotContain(Logs, l => key is { Length: > 0 } && l.Contains(key));
    }
}
