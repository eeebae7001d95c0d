/*
 * Exercises the restore slot, a file named Master.dat.backup that a load prefers to Master.dat.
 * The tests place prepared bytes in the folder, load, and then compare the state in memory with
 * the files left behind. An adopted slot is written out as the save before it is deleted, so an
 * interrupted start can adopt it again. A slot that is refused is renamed aside and the ordinary
 * save is loaded.
 */
using Google.FlatBuffers;
using Kestavon.Data;
using Kestavon.Save;

namespace Kestavon.Tests.Save;

public class RestoreSlotTests : SaveFixture
{
    /// <summary>
    /// Returns the bytes without writing them. Its Load reads whatever the folder holds at that
    /// moment, and since the argument is evaluated before File.WriteAllBytes runs, the slot being
    /// prepared is not there yet.
    /// </summary>
    private byte[] SaveWithCash(int cash)
    {
        var u = NewSystem();
        u.Load();
        u.Cash.Value = cash;
        return u.BuildSave();
    }

    /// <summary>
    /// Reads the buffer directly instead of through a second UserDataSystem, whose Load could adopt
    /// the slot and change the files under test.
    /// </summary>
    private int CashOnDisk() => UserData.GetRootAsUserData(new ByteBuffer(File.ReadAllBytes(PathOf("Master.dat")))).Cash;

    [Fact]
    public void ARestoreSlotIsAdoptedWrittenAsTheSaveAndThenRemoved()
    {
        File.WriteAllBytes(PathOf("Master.dat"), SaveWithCash(1));
        File.WriteAllBytes(PathOf("Master.dat.backup"), SaveWithCash(2));

        var u = Loaded();

        Assert.Equal(2, u.Cash.Value);
        Assert.Equal(2, CashOnDisk());
        Assert.False(File.Exists(PathOf("Master.dat.backup")));
        Assert.Equal(DataState.Main, u.DataState);
        Assert.False(u.LoadFailed);
        // The replaced save stays as the fallback copy.
        Assert.Equal(1, UserData.GetRootAsUserData(new ByteBuffer(File.ReadAllBytes(PathOf("Master.dat.savebackup")))).Cash);
    }

    [Fact]
    public void TheSlotStaysUntilTheSaveFileHoldsTheAdoptedState()
    {
        File.WriteAllBytes(PathOf("Master.dat"), SaveWithCash(1));
        File.WriteAllBytes(PathOf("Master.dat.backup"), SaveWithCash(2));
        // Fails the replacement of the save itself but lets the savebackup copy through, so the
        // slot is the one file holding the adopted state.
        Folder.BeforeReplace = tmp => { if (tmp.Contains("Master.dat.", StringComparison.Ordinal) && !tmp.Contains("savebackup")) throw new IOException("disk full"); };

        var u = Loaded();

        Assert.Equal(2, u.Cash.Value);
        Assert.True(File.Exists(PathOf("Master.dat.backup")));
        Assert.Equal(1, CashOnDisk());
        Assert.Contains(Logs, l => l.Contains("Failed Save File  = disk full"));
        Assert.True(u.saving);

        // A start now would adopt the slot again; once the retried write succeeds the slot goes.
        Folder.BeforeReplace = null;
        // Update retries the pending write while saving is set; 400 frames give it time to come
        // round.
        Frame(u, 400);
        Assert.Equal(2, CashOnDisk());
        Assert.False(File.Exists(PathOf("Master.dat.backup")));
    }

    [Fact]
    public void ASlotThatTheVerifierRefusesIsSetAsideEvenWhenItReadsThrough()
    {
        var save = SaveWithCash(1);
        File.WriteAllBytes(PathOf("Master.dat"), save);
        var slot = LoadFailureTests.RefusedByVerifierOnly(SaveWithCash(2));
        File.WriteAllBytes(PathOf("Master.dat.backup"), slot);

        var u = Loaded();

        Assert.Equal(1, u.Cash.Value);
        Assert.True(u.LoadFailed);
        Assert.False(File.Exists(PathOf("Master.dat.backup")));
        var aside = Assert.Single(Directory.GetFiles(Dir, "Master.dat.backup.unreadable-*"));
        Assert.Equal(slot, File.ReadAllBytes(aside));
        // Forced saves after the refusal must leave the save file's 1 in place and not bring in
        // the slot's 2.
        for (int i = 0; i < 3; i++) u.Save(true);
        Assert.Equal(1, CashOnDisk());
    }

    [Fact]
    public void AnUnreadableSlotIsSetAsideAndTheSaveFileLoads()
    {
        File.WriteAllBytes(PathOf("Master.dat"), SaveWithCash(9));
        File.WriteAllBytes(PathOf("Master.dat.backup"), new byte[] { 1, 2, 3, 4, 5, 6, 7 });

        var u = Loaded();

        Assert.Equal(9, u.Cash.Value);
        // The flag reports the refused slot, even though the save file itself loaded with its 9.
        Assert.True(u.LoadFailed);
        Assert.False(File.Exists(PathOf("Master.dat.backup")));
        var aside = Assert.Single(Directory.GetFiles(Dir, "Master.dat.backup.unreadable-*"));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7 }, File.ReadAllBytes(aside));
        Assert.Equal(DataState.Main, u.DataState);
        Assert.Equal(9, Loaded().Cash.Value); // and the next start is not blocked by it
    }

    [Fact]
    public void AdoptingASlotAtASoftRestartReplacesTheModeRecords()
    {
        var u = Loaded();
        var oldMain = u.mainData;
        oldMain.GameSpeedCount = 3;
        File.WriteAllBytes(PathOf("Master.dat.backup"), SaveWithCash(12));

        // InitDataState followed by Load on the same object is the soft restart. Adoption has to
        // build new mode records, or the 3 set on the old one would survive into the restored
        // game.
        u.InitDataState();
        u.Load();

        Assert.NotSame(oldMain, u.mainData);
        Assert.Same(u.mainData, u.CurMode);
        Assert.Equal(0, u.CurMode.GameSpeedCount);
        Assert.Equal(12, u.Cash.Value);
    }

    [Fact]
    public void ASlotRepairsARunWhoseSaveFileFailedToLoad()
    {
        File.WriteAllBytes(PathOf("Master.dat"), new byte[] { 9, 9, 9, 9, 9, 9, 9, 9 });
        var u = Loaded();
        Assert.True(u.LoadFailed);
        File.WriteAllBytes(PathOf("Master.dat.backup"), SaveWithCash(31));

        u.InitDataState();
        u.Load();

        Assert.Equal(31, CashOnDisk());
        // A further change must reach the disk too, which shows that the earlier load failure no
        // longer holds back writes.
        u.Cash.Value = 32;
        u.Save(true);
        Assert.Equal(32, CashOnDisk());
    }
}
