using System.Security.Cryptography;
using Kestavon.Save;

namespace Kestavon.Tests.Save;

/// <summary>The stored bytes of a save are the format: a save built today must equal, byte for byte, the one built
/// when these digests were taken (a new player, a filled record, and one past the verifier's size).</summary>
public class StoredBytesTests : SaveFixture
{
    private byte[] Build(int n)
    {
        var u = NewSystem();
        u.Load();
        if (n >= 0)
        {
            SaveData.FillEverything(u, n);
            u.mainData.Money.Value = 4.5;
            u.Newtrainingdata.Buytrainingorder.Value = 3;
        }
        return u.BuildSave();
    }

    [Theory]
    [InlineData(-1, "320:8DC5B62FF00682A26A14DA515115CB0E2F9A588910A53B62D4B44EF1975E15A5")]
    [InlineData(3, "1704:55A0E59DB273A8F0411CC1D13B86700EDED10FF63156FC217F4C12411DE8CA56")]
    [InlineData(400, "108528:402E5CF0867B9F8FCBF50006F2857775CADBA6614B667FEEA11A558E87657D39")]
    public void A_save_is_built_byte_for_byte_as_before(int n, string digest)
    {
        var bytes = Build(n);
        Assert.Equal(digest, $"{bytes.Length}:{Convert.ToHexString(SHA256.HashData(bytes))}");
    }

    [Fact]
    public void Loading_a_save_and_writing_it_again_gives_the_same_bytes()
    {
        var u = NewSystem();
        u.Load();
        SaveData.FillEverything(u, 4);
        var first = u.BuildSave();
        File.WriteAllBytes(PathOf("Master.dat"), first);
        var again = Loaded();
        Assert.False(again.LoadFailed);
        Assert.Equal(first, again.BuildSave());
    }

    /// <summary>A deferred save comes every few seconds in play: once warm, writing the save and its fallback copy
    /// makes no garbage, and the files hold the last two saves.</summary>
    [Fact]
    public void Saving_again_and_again_allocates_nothing_and_keeps_the_last_two_saves()
    {
        var u = NewSystem();
        u.Load();
        SaveData.FillEverything(u, 3);
        u.BuyInappIds.Clear(); // the purchase ids are stored joined into one text, made at each save
        Assert.True(u.SaveFile());
        Assert.True(u.SaveFile());
        int coins = 0;
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            u.SilverCoin.Value = ++coins;
            Assert.True(u.SaveFile());
        }));
        var previous = File.ReadAllBytes(PathOf("Master.dat"));
        u.SilverCoin.Value = 12345;
        Assert.True(u.SaveFile());
        Assert.Equal(previous, File.ReadAllBytes(PathOf("Master.dat.savebackup")));
        Assert.Equal(12345, Loaded().SilverCoin.Value);
    }

    /// <summary>The builder is kept between saves: each save of one system, after bigger and smaller ones, holds
    /// exactly the bytes a first save of the same state holds.</summary>
    [Fact]
    public void Successive_saves_of_one_system_equal_first_saves_of_the_same_state()
    {
        static void Shrink(UserDataSystem u)
        {
            u.Tutorial.Clear();
            u.BuyInappIds.Clear();
            u.Blockdata.Clear();
            u.Carddatas.Clear();
        }
        var steps = new Action<UserDataSystem>[] { u => SaveData.FillEverything(u, 400), Shrink, u => SaveData.FillEverything(u, 3) };
        var kept = NewSystem();
        kept.Load();
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i](kept);
            var fresh = NewSystem();
            fresh.Load();
            for (int j = 0; j <= i; j++) steps[j](fresh);
            Assert.Equal(fresh.BuildSave(), kept.BuildSave());
        }
    }

    /// <summary>The schema's fields by table, read from UserData.fbs in the source tree.</summary>
    private static Dictionary<string, List<string>> SchemaTables()
    {
        string? path = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && path == null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Game", "save", "UserData.fbs");
            if (File.Exists(candidate)) path = candidate;
        }
        Assert.NotNull(path);
        var tables = new Dictionary<string, List<string>>();
        List<string>? current = null;
        foreach (var raw in File.ReadAllLines(path!))
        {
            var line = raw.Split("//")[0].Trim();
            if (line.StartsWith("table ")) tables[line[6..].TrimEnd('{', ' ')] = current = new List<string>();
            else if (line.StartsWith('}')) current = null;
            else if (current != null && line.Contains(':')) current.Add(line[..line.IndexOf(':')].Trim());
        }
        return tables;
    }

    [Fact]
    public void Every_field_of_the_saved_tables_is_declared_once()
    {
        var schema = SchemaTables();
        var declared = new (string table, IEnumerable<string> fields)[]
        {
            ("OptionData", SaveFields.Options.FieldNames), ("RecordCount", SaveFields.Record.FieldNames),
            ("TrainingDataGroup", SaveFields.TrainingGroup.FieldNames), ("TrainingData", SaveFields.TrainingLine.FieldNames),
            ("PlayerData", SaveFields.Player.FieldNames), ("BlockData", SaveFields.Block.FieldNames),
            ("skillidata", SaveFields.Skill.FieldNames), ("CardData", SaveFields.Card.FieldNames),
            ("PassInfoData", SaveFields.Pass.FieldNames), ("TowerRaceData", SaveFields.TowerRace.FieldNames),
            ("RacerData", SaveFields.Racer.FieldNames), ("GoldGrabData", SaveFields.GoldGrab.FieldNames),
            ("EnergyData", SaveFields.Energy.FieldNames), ("StarterPackageData", SaveFields.StarterPack.FieldNames),
            ("StatData", SaveFields.Stat.FieldNames), ("TreasureHunterData", SaveFields.TreasureHunter.FieldNames),
            ("SlotMachineData", SaveFields.SlotMachine.FieldNames), ("BlockLevelData", SaveFields.BlockLevel.FieldNames),
            ("NewTrainingData", SaveFields.NewTraining.FieldNames),
        };
        foreach (var (table, fields) in declared) Assert.Equal(schema[table], fields);

        var root = SaveFields.Root.Select(f => f.Name).Where(n => !n.StartsWith('(')).Concat(SaveFields.RootFieldsNotKept);
        Assert.Equal(schema["UserData"].Order(), root.Order());
        // Every kept root field is read back, but the one the game writes and never reads.
        Assert.Equal(new[] { "(newtrainingdata)", "money" }, SaveFields.Root.Where(f => f.Read == null).Select(f => f.Name));
    }
}
