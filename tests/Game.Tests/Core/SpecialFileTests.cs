/*
 * Puts a pipe, an endless device or a folder where the game expects its save and preferences, and
 * checks that start-up moves the entry aside and can then save normally. A second test blocks the
 * save path during play and checks that the player is told once, that one failure line is logged,
 * and that writing resumes when the path is free. The first needs a Unix-like system, for mkfifo
 * and /dev/zero.
 */
using System.Diagnostics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Tests.Core;

/// <summary>Entries in the data folder that are not regular files, where the save and the preferences should be.</summary>
public class SpecialFileTests : CoreFixture
{
    private string SavePath => Path.Combine(Dir, "Master.dat");

    /// <summary>
    /// Creates the entry at path. Reading a pipe without a writer blocks and /dev/zero never ends,
    /// so a loader that simply read either would hang instead of failing.
    /// </summary>
    private void Make(string kind, string path)
    {
        switch (kind)
        {
            case "pipe":
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made nothing");
                break;
            case "endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("endless device")]
    [InlineData("folder")]
    public void ASaveThatIsNotARegularFileIsSetAsideUnreadAndTheGameSaves(string kind)
    {
        Directory.CreateDirectory(Dir);
        Make(kind, SavePath);
        Make(kind, Path.Combine(Dir, "preferences.json"));
        // The program reads its preferences at start, as here.
        Host.World.Local<Kestavon.Engine.ApplicationState>().Preferences = new Kestavon.Engine.Preferences(Path.Combine(Dir, "preferences.json"));
        var root = Boot();
        Assert.True(root.UserData.LoadFailed);
        Assert.Contains(Logs, l => l.Contains("save: Master.dat is not a regular file", StringComparison.Ordinal));
        // Entries are listed instead of files because what was set aside may be a folder, which a
        // file listing leaves out.
        Assert.Single(Directory.EnumerateFileSystemEntries(Dir, "Master.dat.damaged-*"));
        Assert.Single(Directory.EnumerateFileSystemEntries(Dir, "preferences.json.bad-*"));

        Assert.True(root.UserData.SaveFile());
        Assert.False(Kestavon.Engine.FileKind.IsSpecial(SavePath));
        Assert.True(new FileInfo(SavePath).Length > 0);
    }

    [Fact]
    public void ASaveThatCannotBeWrittenTellsThePlayerOnceAndLogsOnce()
    {
        var root = Boot();
        SettleLobby();
        var user = root.UserData;
        Assert.True(user.SaveFile());
        // A folder of the same name makes each later write fail; the file has to go first because
        // it holds the name.
        File.Delete(SavePath);
        Directory.CreateDirectory(SavePath);
        // Counted before the loop so that only this failure is measured: five failed saves must
        // add one line.
        int before = Logs.Count(l => l.Contains("Failed Save File", StringComparison.Ordinal));
        for (int i = 0; i < 5; i++)
        {
            user.Save(true);
            Host.StepFrames(3);
        }
        Assert.Equal(before + 1, Logs.Count(l => l.Contains("Failed Save File", StringComparison.Ordinal)));
        var popup = root.UISystem.GetUI<PopupMessage>();
        Assert.NotNull(popup);
        Assert.True(popup!.GameObject.ActiveInHierarchy);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_save_not_written_desc"), popup.textMessage!.Value);
        popup.YesBtn!.Press();
        Host.StepSeconds(0.5);
        // The path is still blocked, so this save fails too, but the popup the player has closed
        // must not come back.
        user.Save(true);
        Host.StepFrames(3);
        Assert.False(popup.GameObject.ActiveSelf);

        Directory.Delete(SavePath);
        Assert.True(user.SaveFile());
        Assert.Contains(Logs, l => l.Contains("save: the save file is written again", StringComparison.Ordinal));
    }
}
