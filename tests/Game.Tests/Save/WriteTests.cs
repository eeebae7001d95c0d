/*
 * Checks when a save reaches the disk and what is left there if writing fails: deferred and
 * immediate requests, quit and pause, retries, the fallback copy and background writing. Tests
 * move time on with Frame, where 60 frames make one second, then compare WriteCount, the saving
 * flag and the cash value in the file. Folder.BeforeReplace runs after the temporary file is
 * written and before it takes the place of the old one, so throwing there imitates a failed write
 * and blocking there a slow disk.
 */
using Google.FlatBuffers;
using Kestavon.Data;
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.Tests.Save;

public class WriteTests : SaveFixture
{
    /// <summary>
    /// Parses the file directly instead of loading a user, so the value is what the bytes hold and
    /// no load-time fallback can hide a bad file.
    /// </summary>
    private int CashOnDisk(string name = "Master.dat") =>
        UserData.GetRootAsUserData(new ByteBuffer(File.ReadAllBytes(PathOf(name)))).Cash;

    [Fact]
    public void ADeferredSaveIsWrittenOnceMoreThanFiveSecondsOfGameTimeHavePassed()
    {
        var u = Loaded();
        u.Cash.Value = 3;
        u.Save(false);
        Frame(u, 60);
        u.Save(false); // a second request one second later neither restarts nor adds a write
        // 60 + 230 = 290 frames, just under five seconds after the first request. The 20 frames
        // below reach 310, which is only 250 after the second request, so a restarted wait would
        // show as a missing write.
        Frame(u, 230);
        Assert.Equal(0, u.WriteCount);
        Assert.False(File.Exists(PathOf("Master.dat")));

        Frame(u, 20);
        Assert.Equal(1, u.WriteCount);
        Assert.Equal(3, CashOnDisk());
        Assert.False(u.saving);
        Assert.Equal(0, u.deltaTime);

        // Ten more seconds with nothing pending must not write again.
        Frame(u, 600);
        Assert.Equal(1, u.WriteCount);
    }

    [Fact]
    public void AnImmediateSaveLeavesAPendingDeferredOneInPlace()
    {
        var u = Loaded();
        u.Save(false);
        Frame(u, 60);
        u.Save(true);
        Assert.Equal(1, u.WriteCount);
        Assert.True(u.saving);
        // 60 + 250 = 310 frames since the deferred request: it still runs at its own time,
        // although the immediate save has already written the same state.
        Frame(u, 250);
        Assert.Equal(2, u.WriteCount);
    }

    [Fact]
    public void WhileTheGameStandsStillTheWaitRunsOnRealTime()
    {
        var u = Loaded();
        // With the scale at 0 game time stands still, so a wait measured only in game time would
        // never end.
        Host.World.Time.TimeScale = 0;
        u.Save(false);
        Frame(u, 310);
        Assert.Equal(1, u.WriteCount);
        Host.World.Time.TimeScale = 1;
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("pause")]
    [InlineData("focus")]
    public void APendingSaveIsWrittenWhenTheGameStopsOrGoesAway(string notice)
    {
        var u = Loaded();
        u.Cash.Value = 8;
        u.Save(false);
        Frame(u, 10);
        switch (notice)
        {
            case "quit": u.OnApplicationQuit(); break;
            // Coming back (pause false, focus true) writes nothing; only going away does.
            case "pause": u.OnApplicationPause(false); Assert.Equal(0, u.WriteCount); u.OnApplicationPause(true); break;
            case "focus": u.OnApplicationFocus(true); Assert.Equal(0, u.WriteCount); u.OnApplicationFocus(false); break;
        }
        Assert.Equal(1, u.WriteCount);
        Assert.Equal(8, CashOnDisk());
        Assert.False(u.saving);
        u.OnApplicationQuit();
        Assert.Equal(1, u.WriteCount); // nothing pending, nothing written
    }

    [Fact]
    public void AWriteInterruptedBeforeTheMoveLeavesTheOldSaveLoadableAndIsTriedAgain()
    {
        var u = Loaded();
        u.Cash.Value = 1;
        u.Save(true);
        u.Cash.Value = 2;
        Folder.BeforeReplace = tmp =>
        {
            // Only the temporary file of the main save fails; other files replaced through the
            // same folder go on as usual.
            if (Path.GetFileName(tmp).StartsWith(".Master.dat.", StringComparison.Ordinal)) throw new IOException("power lost");
        };

        // A failed write is reported as false and does not throw to the caller.
        Assert.False(u.SaveFile());
        u.Save(false);
        // Long enough for the deferred attempt to run and fail as well.
        Frame(u, 320);

        Assert.Contains(Logs, l => l.Contains("Failed Save File  = power lost"));
        Assert.True(u.saving); // never taken for written
        Assert.Equal(1, CashOnDisk());
        Assert.Equal(1, Loaded().Cash.Value);
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));

        Folder.BeforeReplace = null;
        // No new request is made here: the save that stayed pending is tried again after another
        // wait.
        Frame(u, 320);
        Assert.False(u.saving);
        Assert.Equal(2, CashOnDisk());
    }

    [Fact]
    public void AFailedImmediateSaveStaysPending()
    {
        var u = Loaded();
        Folder.BeforeReplace = _ => throw new IOException("disk full");
        // The failed immediate save turns into a pending one, which the frames below write once
        // the disk works.
        u.Save(true);
        Assert.True(u.saving);
        Assert.Equal(0, u.WriteCount);
        Folder.BeforeReplace = null;
        Frame(u, 310);
        Assert.Equal(1, u.WriteCount);
    }

    [Fact]
    public void ThePreviousGoodSaveIsKeptAsTheFallbackCopy()
    {
        var u = Loaded();
        u.Cash.Value = 1;
        u.Save(true);
        // The first write has no earlier save to keep. From then on the copy is one save behind:
        // after writing 1, 2, 3 it holds 2.
        Assert.False(File.Exists(PathOf("Master.dat.savebackup")));
        u.Cash.Value = 2;
        u.Save(true);
        Assert.Equal(1, CashOnDisk("Master.dat.savebackup"));
        u.Cash.Value = 3;
        u.Save(true);
        Assert.Equal(2, CashOnDisk("Master.dat.savebackup"));
        Assert.Equal(3, CashOnDisk());
    }

    [Fact]
    public void ADamagedSaveNeverSeenByThisRunIsSetAsideBeforeItIsReplaced()
    {
        var u = NewSystem(); // no load: the file on disk is unknown to this run
        File.WriteAllBytes(PathOf("Master.dat"), new byte[] { 5, 5, 5, 5, 5, 5, 5, 5 });
        u.Save(true);
        // The unreadable file is kept under a name of its own and must not become the fallback
        // copy, which has to stay loadable.
        Assert.Single(Directory.GetFiles(Dir, "Master.dat.damaged-*"));
        Assert.False(File.Exists(PathOf("Master.dat.savebackup")));
        Assert.Equal(0, CashOnDisk());
    }

    [Fact]
    public void CounterChangesAskForADeferredSaveLikeOtherChanges()
    {
        var u = Loaded();
        u.AddRecordCount(Config.RecordCountKeys.AdWatchCount, 1);
        Assert.True(u.saving);
        Frame(u, 310);
        Assert.Equal(1, u.WriteCount);

        u.ResetRecordCount(Config.RecordCountKeys.WinStreak); // absent: nothing changes, nothing to save
        Assert.False(u.saving);
    }

    [Fact]
    public void InTheWindowASaveIsWrittenOffTheFrameFromTheStateTheFrameHadAndAQuitWaitsForTheLast()
    {
        Host.World.Local<ApplicationState>().WritesInBackground = true;
        var u = Loaded();
        using var release = new ManualResetEventSlim(false);
        int writerThread = 0;
        Folder.BeforeReplace = tmp =>
        {
            if (!Path.GetFileName(tmp).StartsWith(".Master.dat.", StringComparison.Ordinal)) return;
            // Remembers which thread performs the replacement, then holds it there until the test
            // releases it.
            writerThread = Environment.CurrentManagedThreadId;
            release.Wait();
        };
        u.Cash.Value = 5;
        u.Save(false);
        Frame(u, 302); // the deferred save is built and handed over
        // Changed after the handover: the file must still get 5, which shows that the bytes were
        // built on the frame and not read later by the writer.
        u.Cash.Value = 6;
        Frame(u, 10); // the frames go on while the disk is held
        Assert.Equal(0, u.WriteCount);

        release.Set();
        u.WaitForWrites();
        Assert.Equal(1, u.WriteCount);
        Assert.Equal(5, CashOnDisk());
        Assert.NotEqual(Environment.CurrentManagedThreadId, writerThread);

        Folder.BeforeReplace = null;
        u.Save(false);
        // Quitting returns only when the pending save is on disk, so 6 can be read at once and the
        // 5 before it is the fallback copy.
        u.OnApplicationQuit();
        Assert.Equal(6, CashOnDisk());
        Assert.Equal(5, CashOnDisk("Master.dat.savebackup"));
    }

    [Fact]
    public void InTheWindowSaveFileReturnsWithTheSaveOnDiskAndAFailedWriteStaysPending()
    {
        Host.World.Local<ApplicationState>().WritesInBackground = true;
        var u = Loaded();
        u.Cash.Value = 7;
        // SaveFile keeps its promise in background mode too: when it returns true the file is
        // already in place, without WaitForWrites.
        Assert.True(u.SaveFile());
        Assert.Equal(7, CashOnDisk());

        Folder.BeforeReplace = _ => throw new IOException("disk full");
        u.Cash.Value = 8;
        Assert.False(u.SaveFile());
        u.Save(true);
        u.WaitForWrites();
        Assert.True(u.saving);
        // Two writes failed for the same reason, SaveFile and Save(true), yet the message is
        // logged once.
        Assert.Single(Logs, l => l.Contains("Failed Save File  = disk full"));
        Assert.Equal(7, CashOnDisk());

        Folder.BeforeReplace = null;
        Frame(u, 310);
        u.WaitForWrites();
        Assert.False(u.saving);
        Assert.Equal(8, CashOnDisk());
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
    }
}
