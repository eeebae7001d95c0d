/*
 * Sends more analytics events than one file may hold and checks that exactly a current and an
 * older file remain, each near the size limit and made of whole JSON lines.
 */
using System.Text.Json;
using Kestavon.Engine;
using Kestavon.Plugins;

namespace Kestavon.Tests.Core;

public class AnalyticsFileTests
{
    [Fact]
    public void The_event_file_is_rotated_past_its_size_and_never_grows_without_bound()
    {
        var dir = Directory.CreateTempSubdirectory("kv-analytics").FullName;
        try
        {
            // The events below go through World.Current, so this new host's world has to be the
            // current one for the folder and size set here to apply.
            var world = new HeadlessHost().World;
            world.Local<ApplicationState>().DataFolder = new DataFolder(dir);
            var analytics = world.Local<AnalyticsState>();
            analytics.WriteToFile = true;
            analytics.MaxFileBytes = 2000;
            for (int i = 0; i < 200; i++)
                KvAnalyticsProp.Of(World.Current).AllEvent(default, "stage_clear", new List<KvParameter> { new("stage", i) });

            var current = Path.Combine(dir, KvAnalyticsProp.FileName);
            var older = Path.Combine(dir, KvAnalyticsProp.OlderFileName);
            // 200 events fill the limit several times over, so two files mean that each rotation
            // replaces the older file instead of adding another.
            Assert.Equal(2, Directory.GetFiles(dir).Length);
            foreach (var f in new[] { current, older })
            {
                // The extra 200 bytes leave room for the one event that carries a file past its
                // limit.
                Assert.InRange(new FileInfo(f).Length, 1, 2000 + 200);
                foreach (var line in File.ReadAllLines(f)) JsonDocument.Parse(line).Dispose();
            }
            // The newest event is in the current file, the one before its first in the older one.
            var last = File.ReadAllLines(current)[^1];
            Assert.Contains("\"stage\":199", last);
            var first = JsonDocument.Parse(File.ReadAllLines(current)[0]).RootElement.GetProperty("params").GetProperty("stage").GetInt32();
            var olderLast = JsonDocument.Parse(File.ReadAllLines(older)[^1]).RootElement.GetProperty("params").GetProperty("stage").GetInt32();
            Assert.True(olderLast == first || olderLast == first - 1);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
