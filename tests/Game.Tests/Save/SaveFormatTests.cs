/*
 * Pins down the bytes of Master.dat and what a load makes of them. Most tests change a loaded
 * system, call Save(true), which writes at once, and then load the same folder into a second
 * system. Where the layout itself matters, the bytes are read with the generated FlatBuffers
 * classes, through the vtable, or by the external flatc tool, so a mistake shared by the writer
 * and the loader does not go unnoticed.
 */
using System.Diagnostics;
using Google.FlatBuffers;
using Kestavon.Data;
using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Tests.Save;

public class SaveFormatTests : SaveFixture
{
    [Fact]
    public void EmptyFolderStartsANewPlayerAndItsSaveLoadsBack()
    {
        var u = Loaded();
        Assert.Equal(DataState.Main, u.DataState);
        Assert.Same(u.mainData, u.CurMode);
        Assert.False(u.LoadFailed);
        Assert.Equal((1, 1, 0, -1, Config.Language.en), (u.Stageidx.Value, u.Chapteridx, u.Energy.Value, u.ABTestValue, u.Language));
        Assert.Equal("Player", u.Playerdata.Playername);
        Assert.True(u.Bgm && u.Effect && u.Vib && u.SubscribeOrder && !u.SlowGraphic && !u.AutoFelling);

        u.Save(true);
        var bytes = File.ReadAllBytes(PathOf("Master.dat"));
        // One plain buffer: the root offset first, no identifier, no size prefix, nothing after it.
        var root = UserData.GetRootAsUserData(new ByteBuffer(bytes));
        // The first four bytes give the position of the root table. It cannot be below 8, since
        // the offset and the smallest vtable take four bytes each, and the table needs four bytes
        // of its own before the end.
        Assert.InRange(BitConverter.ToInt32(bytes, 0), 8, bytes.Length - 4);
        // The schema default for energy is 10, so a new player's 0 has to be stored explicitly; if
        // it were left out, the next load would grant 10.
        Assert.Equal(0, root.Energy);
        Assert.Equal(-1, root.Abtestvalue);
        Assert.Equal("en", root.Optiondata!.Value.Language);
        Assert.Equal("", root.Buyinappids);
        Assert.True(root.Optiondata.Value.Bgm);

        var again = Loaded();
        Assert.False(again.LoadFailed);
        Assert.Equal(0, again.Energy.Value);
        Assert.Equal(-1, again.ABTestValue);
        Assert.Equal("Player", again.Playerdata.Playername);
        Assert.Equal(1, again.Trainingdatagroup.Level);
        Assert.Equal(1, again.mainData.CardLevel);
    }

    [Fact]
    public void ValuesEqualToTheirDefaultsAreLeftOutOfTheBytesAndReadBack()
    {
        var u = Loaded();
        // These are the schema defaults, which FlatBuffers omits when writing. Stageidx needs no
        // assignment because a new player already has its default of 1.
        u.Energy.Value = 10;
        u.Lastenergylosstime = -1;
        u.UUID = 0;
        u.Save(true);
        var bytes = File.ReadAllBytes(PathOf("Master.dat"));

        // The number is the field's position in the root table. Its vtable entry lies at 4 + 2 *
        // slot, so energy is looked up at byte 58, and a zero or missing entry means the field is
        // absent.
        Assert.False(RootSlotPresent(bytes, 27)); // Energy
        Assert.False(RootSlotPresent(bytes, 28)); // Lastenergylosstime
        Assert.False(RootSlotPresent(bytes, 2));  // Stageidx
        Assert.False(RootSlotPresent(bytes, 8));  // Uuid
        Assert.False(RootSlotPresent(bytes, 0));  // Money
        Assert.False(RootSlotPresent(bytes, 21)); // Cardupgradecoin
        Assert.False(RootSlotPresent(bytes, 3));  // Tutorial, empty
        Assert.False(RootSlotPresent(bytes, 6));  // Recordcount, empty
        Assert.False(RootSlotPresent(bytes, 17)); // Carddatas, empty
        // Unlike the empty lists above, the joined product ids are written even when the text has
        // no characters.
        Assert.True(RootSlotPresent(bytes, 20));  // Buyinappids, an empty text
        Assert.True(RootSlotPresent(bytes, 5));   // Optiondata

        var again = Loaded();
        Assert.Equal(10, again.Energy.Value);
        Assert.Equal(-1, again.Lastenergylosstime);
        Assert.Equal(1, again.Stageidx.Value);
        Assert.Equal(4242, again.UUID); // a stored 0 gets a new user number at load
        Assert.Empty(again.Tutorial);
        Assert.Empty(again.BuyInappIds);
    }

    /// <summary>Keys and tutorial entries the game names itself load as their own strings; the ones that only look
    /// like them (a prefix, a longer text, another case, another alphabet) load as stored, in their order.</summary>
    [Fact]
    public void KeysAndTutorialEntriesNearTheGamesOwnNamesLoadAsStored()
    {
        string[] keys = { "TrainingOpen", "Training", "TrainingOpenX", "trainingopen", "StageFailedCount_3", "Init", "", "Ünlock", "AdEnergy" };
        // Entries have to be matched as exact text: parsed as numbers, "01" and "1 " would both
        // collapse into "1".
        string[] tutorial = { "1", "12", "0", "13", "01", "1 ", "١", "9", "2" };
        var u = Loaded();
        for (int i = 0; i < keys.Length; i++)
        {
            u.RecordCount[keys[i]] = i;
            // The value records get the keys in reverse, so "AdEnergy" comes first with 0 and the
            // empty key third with -2. The two dictionaries thus meet the near matches in
            // different orders.
            u.RecordValue[keys[keys.Length - 1 - i]] = -i;
        }
        u.Tutorial.AddRange(tutorial);
        u.Save(true);

        var again = Loaded();
        Assert.False(again.LoadFailed);
        Assert.Equal(u.RecordCount, again.RecordCount);
        Assert.Equal(u.RecordValue, again.RecordValue);
        Assert.Equal(tutorial, again.Tutorial);
    }

    [Fact]
    public void EveryTableRoundTrips()
    {
        var u = Loaded();
        // Three rows are enough to tell the row flags apart while keeping the file small.
        SaveData.FillEverything(u, 3);
        u.Save(true);

        var b = Loaded();
        Assert.False(b.LoadFailed);
        SaveData.AssertSame(u, b);
    }

    [Fact]
    public void ASaveOverSixtyFourKilobytesRoundTrips()
    {
        var u = Loaded();
        SaveData.FillEverything(u, 600);
        u.Save(true);
        var bytes = File.ReadAllBytes(PathOf("Master.dat"));
        // Guards the test itself: if rows became smaller, 600 of them might no longer pass 65,536
        // bytes and the large case would go untested.
        Assert.True(bytes.Length > 64 * 1024, $"only {bytes.Length} bytes");

        var b = Loaded();
        Assert.False(b.LoadFailed);
        // No file may have been moved aside as unreadable, which would mean the loader refused its
        // own large save.
        Assert.Empty(b.SetAsideFiles);
        SaveData.AssertSame(u, b);
    }

    [Fact]
    public void BoughtProductIdsKeepEmptyPartsBetweenSeparators()
    {
        var u = Loaded();
        u.BuyInappIds.AddRange(new[] { "a", "", "b" });
        u.Save(true);
        // The ids are joined with semicolons, so the empty middle id shows as two in a row.
        // Dropping empty parts when splitting would return two ids instead of three.
        Assert.Equal("a;;b", UserData.GetRootAsUserData(new ByteBuffer(File.ReadAllBytes(PathOf("Master.dat")))).Buyinappids);
        Assert.Equal(new[] { "a", "", "b" }, Loaded().BuyInappIds);
    }

    [Fact]
    public void LoadingRaisesThePlayerLevelToTheStoredStage()
    {
        var u = Loaded();
        u.Chapteridx = 2;
        u.Stageidx.Value = 5;
        u.Playerdata.Playerlevel = 3;
        u.Save(true);
        int refreshed = 0;
        // Set after the first load, so the counter sees just the second one and must end at
        // exactly 1.
        Links.RefreshContentsOpen = () => refreshed++;
        var b = Loaded();
        // Chapter 2, stage 5 calls for level 14, which replaces the stored 3. The stage selection
        // follows the stored stage as well.
        Assert.Equal(14, b.Playerdata.Playerlevel);
        Assert.Equal(5, b.mainData.StageData.SelectStageIdxProperty.Value);
        Assert.Equal(1, refreshed);
        Assert.Contains("stagedata:5", Logs);
    }

    [Fact]
    public void ANamelessPlayerLoadsAsPlayer()
    {
        var u = Loaded();
        // An empty name is replaced while loading, so the loaded record differs here from the one
        // that was saved.
        u.Playerdata.Playername = "";
        u.Save(true);
        Assert.Equal("Player", Loaded().Playerdata.Playername);
    }

    /// <summary>Decodes a written save with Debian's flatc and the committed schema (tools/deps.sh --tests installs it).</summary>
    [Fact]
    public void DebianFlatcDecodesTheWrittenSave()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // Looking through PATH first makes a missing tool fail with the install hint instead of an
        // exception from Process.Start.
        Assert.True(path.Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "flatc"))),
            "flatc is not installed: run tools/deps.sh --tests (Debian's flatbuffers-compiler)");
        var u = Loaded();
        u.Cash.Value = 321;
        u.Playerdata.Playername = "Ada";
        u.AddRecordCount(Config.RecordCountKeys.WinStreak, 7);
        u.Save(true);

        var schema = FindSchema();
        // The save has no file identifier, so flatc needs --raw-binary to accept it. The double
        // dash separates the schema from the data file, and the output takes the data file's name,
        // giving Master.json in the test folder.
        var psi = new ProcessStartInfo("flatc", $"--json --raw-binary --strict-json -o \"{Dir}\" \"{schema}\" -- \"{PathOf("Master.dat")}\"")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using (var p = Process.Start(psi)!)
        {
            p.WaitForExit(30_000);
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        }
        var json = File.ReadAllText(PathOf("Master.json"));
        // Strict JSON puts field names in quotes, which these searched texts rely on.
        Assert.Contains("\"cash\": 321", json);
        Assert.Contains("\"playername\": \"Ada\"", json);
        Assert.Contains("\"WinStreak\"", json);
    }

    private static string FindSchema()
    {
        // Climbs from the test binaries towards the file system root, so the build output may sit
        // at any depth below the repository. Parent is null at the root, which ends the loop and
        // leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Game", "save", "UserData.fbs");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("UserData.fbs not found above the test folder");
    }
}
