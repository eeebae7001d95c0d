/*
 * Checks how writes are handed to a BackgroundWriter and how their outcome comes back. Write
 * returns a number for the content handed over, which IsSettled, IsWritten and Wait then take,
 * while TakeResult gives the latest outcome once. The last test goes through Preferences and a
 * world's quit notice to see that waiting content reaches the disk before the quit returns.
 */
using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

/// <summary>
/// Kept in one collection with the other disk tests, so xUnit runs them one after another.
/// </summary>
[Collection("disk writers")]
public class BackgroundWriterTests
{
    [Fact]
    public void WritesRunOffTheCallersThreadInOrderAndTheNewestWaitingContentWins()
    {
        var written = new List<string>();
        var threads = new List<int>();
        using var release = new ManualResetEventSlim(false);
        var writer = new BackgroundWriter((bytes, length) =>
        {
            // Holds the writer in its first write until the test has handed over all three
            // contents.
            release.Wait();
            lock (written)
            {
                written.Add(System.Text.Encoding.ASCII.GetString(bytes, 0, length));
                threads.Add(Environment.CurrentManagedThreadId);
            }
        });

        long first = writer.Write("one"u8);
        long second = writer.Write("two"u8);
        long third = writer.Write("three, longer"u8);
        Assert.False(writer.IsSettled(first), "the caller does not wait for the disk");
        release.Set();
        writer.WaitForAll();

        // Two outcomes are right: if the writer had already picked up "one", it writes that and
        // then the third; if not, the third replaces both and is written alone.
        Assert.True(written.Count is 1 or 2, $"{written.Count} writes");
        Assert.Equal("three, longer", written[^1]);
        // The second content counts as written although its own bytes never went out, because
        // newer content took its place.
        Assert.True(writer.IsWritten(second) && writer.IsWritten(third));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        Assert.True(writer.TakeResult(out var failure));
        Assert.Null(failure);
        Assert.False(writer.TakeResult(out _), "an outcome is taken once");
    }

    [Fact]
    public void AFailedWriteIsReportedAndTheNextOneIsTriedAfresh()
    {
        bool fail = true;
        var writer = new BackgroundWriter((_, _) => { if (fail) throw new IOException("disk full"); });
        long a = writer.Write([1]);
        Assert.False(writer.Wait(a));
        Assert.True(writer.TakeResult(out var failure));
        Assert.Equal("disk full", failure?.Message);

        fail = false;
        // The earlier failure must not stick: the same writer takes new content and reports
        // success.
        Assert.True(writer.Wait(writer.Write([2])));
        Assert.True(writer.TakeResult(out failure));
        Assert.Null(failure);
    }

    [Fact]
    public void OutsideTheBackgroundAHandOverReturnsWithItsWriteDone()
    {
        int thread = 0;
        var writer = new BackgroundWriter((_, _) => thread = Environment.CurrentManagedThreadId) { InBackground = false };
        long g = writer.Write([1, 2, 3]);
        Assert.True(writer.IsWritten(g));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void BackgroundPreferencesAreOnDiskWhenAQuitReturns()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("kv-prefs").FullName, "prefs.json");
        var host = new HeadlessHost();
        var app = host.World.Local<ApplicationState>();
        app.WritesInBackground = true;
        var p = app.Preferences = new Preferences(path) { InBackground = true };
        for (int i = 0; i < 30; i++)
        {
            p.SetInt("seconds", i); // a counter that changes every frame
            host.StepFrame();
        }
        // Set after the last frame, so only the quit can bring it to disk.
        p.SetString("last", "yes");
        host.World.NotifyQuit();
        var stored = new Preferences(path);
        // The loop runs from 0 to 29, so the stored counter shows that the newest value won over
        // any still waiting.
        Assert.Equal(29, stored.GetInt("seconds"));
        Assert.Equal("yes", stored.GetString("last"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }
}
