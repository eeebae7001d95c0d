/*
 * Runs two headless worlds at the same time, each on its own thread, and checks that what one
 * writes never shows up in the other. RunWorld builds a host, gives its world a folder,
 * preferences, launch values and clock, then steps it fifty frames while logging an event per
 * frame. It returns what it can read back as a Seen record, and the test compares each record with
 * values derived from the world's index. A shared two-party barrier keeps the phases of both
 * threads aligned.
 */
using System.Text.Json.Nodes;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;

namespace Kestavon.Tests.Core;

/// <summary>The settings, data folder, preferences, clock and analytics belong to a world: two worlds stepped side by
/// side on two threads read and write only their own.</summary>
public class WorldSettingsTests
{
    private sealed record Seen(string Who, string Folder, DateTime Now, string Pref, string[] Events, string[] Held, string[] Journal);

    /// <summary>
    /// Must run on the thread that owns the world: the host is made here, and the later reads
    /// through World.Current, Application and LaunchSettings take no world from the caller.
    /// </summary>
    private static Seen RunWorld(int i, string dir, Barrier together)
    {
        var host = new HeadlessHost();
        var world = host.World;
        var app = world.Local<ApplicationState>();
        app.DataFolder = new DataFolder(dir);
        app.Preferences = new Preferences(Path.Combine(dir, "preferences.json"));
        world.Local<LaunchState>().Values = new JsonObject { ["who"] = "world" + i };
        world.Local<AnalyticsState>().WriteToFile = true;
        var start = new DateTime(2024, 3, 1 + i, 12, 0, 0);
        // Subtracting the time already run makes the clock read noon at this moment. World 0 gets
        // the 1st and world 1 the 2nd, and noon leaves hours of margin for the date-only check.
        world.Local<ClockState>().StandardTime = start.AddSeconds(-world.Time.RealtimeSinceStartup);
        together.SignalAndWait();

        for (int n = 0; n < 50; n++)
        {
            host.StepFrame();
            KvAnalyticsProp.Of(World.Current).AllEvent(IngameEventType.None, $"w{i}_{n}", new List<KvParameter> { new("n", n) });
            Application.Preferences.SetString("who", LaunchSettings.GetString("who", "?"));
        }
        // Neither world reads back until both have finished their fifty frames, so a late write
        // from the other thread would still be seen.
        together.SignalAndWait();
        var analytics = world.Local<AnalyticsState>();
        return new Seen(
            LaunchSettings.GetString("who", "?"),
            Application.DataFolder.Root,
            TimeSystem.GetCurTime(World.Current),
            new Preferences(Path.Combine(dir, "preferences.json")).GetString("who"),
            analytics.Memory.Where(e => e.Sink == KvFirebaseProp.SinkName).Select(e => e.Name).ToArray(),
            analytics.Appsflyer.list_LogReady.Select(e => e.eventName).ToArray(),
            File.ReadAllLines(Path.Combine(dir, KvAnalyticsProp.FileName)));
    }

    [Fact]
    public void TwoWorldsOnTwoThreadsKeepTheirOwnSettingsFolderClockAndAnalytics()
    {
        var dirs = new[] { 0, 1 }.Select(_ => Directory.CreateTempSubdirectory("kv-two-worlds").FullName).ToArray();
        try
        {
            var together = new Barrier(2);
            var seen = new Seen?[2];
            var threads = new[] { 0, 1 }.Select(i => new Thread(() => seen[i] = RunWorld(i, dirs[i], together))).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a world did not finish");

            for (int i = 0; i < 2; i++)
            {
                var s = seen[i]!;
                var mine = Enumerable.Range(0, 50).Select(n => $"w{i}_{n}").ToArray();
                Assert.Equal("world" + i, s.Who);
                Assert.Equal(Path.GetFullPath(dirs[i]), s.Folder);
                Assert.Equal(new DateTime(2024, 3, 1 + i), s.Now.Date);
                Assert.Equal("world" + i, s.Pref);
                Assert.Equal(mine, s.Events);
                Assert.Equal(mine, s.Held);
                Assert.Equal(50, s.Journal.Length);
                // The journal is matched on the world's prefix only, so a line from the other
                // world fails even when the count of 50 is right.
                Assert.All(s.Journal, l => Assert.Contains($"\"name\":\"w{i}_", l));
            }
        }
        finally
        {
            foreach (var d in dirs) Directory.Delete(d, true);
        }
    }
}
