/*
 * Damages private copies of the shipped data and pins the wording of the problems that loading
 * reports. A test takes a copy from DataFixture.Copy, alters a table, the config or a file on
 * disk, and then asks LoadErrors, which reads the altered copy, for the list of messages. Most go
 * through SingleError, so one fault has to give one message with no follow-on errors. A few also
 * run DataCheck.Run, which returns 1 and prints the message after "error: ", or
 * TableLoader.LoadTables, which throws a DataException.
 */
using System.Text.Json.Nodes;
using Kestavon.Foundation;

namespace Kestavon.Tests.Data;

public class ValidationTests
{
    /// <summary>
    /// Returns the only message and fails if there are none or several, listing them all so that an
    /// unexpected second problem can be read in the test output.
    /// </summary>
    private static string SingleError(TempData data)
    {
        var errors = data.LoadErrors();
        Assert.True(errors.Count == 1, string.Join("\n", errors));
        return errors[0];
    }

    [Fact]
    public void UnknownMissingAndWrongTypedColumnsNameFileRowAndColumn()
    {
        using var data = DataFixture.Copy();
        // Assigning to a name that the row lacks adds a column, so the real ones stay in place and
        // only the unknown one is reported. Rows count from 0 in the messages, so rows[2] is "row
        // 2".
        data.EditTable("BlockWeaponInfo", rows => rows[2]!["damge"] = 3);
        Assert.Equal("BlockWeaponInfo.json: row 2 (key 2), column 'damge': unknown column", SingleError(data));

        using var missing = DataFixture.Copy();
        missing.EditTable("InGameUpgradeExpInfo", rows => rows[4]!.AsObject().Remove("exp"));
        Assert.Equal("InGameUpgradeExpInfo.json: row 4 (key 4), column 'exp': missing column", SingleError(missing));

        using var wrong = DataFixture.Copy();
        // This table is keyed by two columns, so the message shows its key as the pair [2, 1].
        wrong.EditTable("CardLevel", rows => rows[10]!["count"] = "soon");
        Assert.Equal("CardLevel.json: row 10 (key [2, 1]), column 'count': wrong type: expected a 32-bit integer, found a text", SingleError(wrong));

        using var fraction = DataFixture.Copy();
        // List entries count from 0 too: 5 is accepted as entry 0, and 2.5 is reported as entry 1.
        fraction.EditTable("WaveInfo", rows => rows[0]!["hp"] = new JsonArray(5, 2.5));
        Assert.Equal("WaveInfo.json: row 0 (key 1), column 'hp': wrong type: entry 1 of the list should be a 32-bit integer, found a number 2.5", SingleError(fraction));
    }

    [Fact]
    public void ParallelRewardListsOfUnequalLength()
    {
        using var data = DataFixture.Copy();
        // The row has two rewards, so one more value makes three against two types. The message
        // names the list that was compared and the one that set the length.
        data.EditTable("AttendanceInfo", rows => rows[3]!["reward_value"]!.AsArray().Add(5));
        Assert.Equal("AttendanceInfo.json: row 3 (key 4), column 'reward_value': list of 3 entries, but 'reward_type' has 2 (parallel lists must have the same length)", SingleError(data));

        using var adpass = DataFixture.Copy();
        // Six costs become five, which no longer matches the six buy types of an advert pass row.
        adpass.EditTable("AdPassInfo", rows => rows[0]!["buy_cost"]!.AsArray().RemoveAt(0));
        Assert.StartsWith("AdPassInfo.json: row 0 (key 1), column 'buy_cost': list of 5 entries", SingleError(adpass));
    }

    [Fact]
    public void RewardWithoutRewardTypeRow()
    {
        using var data = DataFixture.Copy();
        // A reward is looked up by its type and idx together. Type 1 exists, but (1, 42) does not,
        // and the message names the reward_type column although reward_idx was edited.
        data.EditTable("BlockRaceReward", rows => rows[1]!["reward_idx"]![0] = 42);
        Assert.Equal("BlockRaceReward.json: row 1 (key 2), column 'reward_type': entry 0 reward (1, 42) has no RewardTypeInfo row", SingleError(data));

        using var single = DataFixture.Copy();
        // Here the reward is a single cell and not a list, so the message has no entry number.
        single.EditTable("TreasureHunterPointRewards", rows => rows[0]!["reward_type"] = 4);
        Assert.StartsWith("TreasureHunterPointRewards.json: row 0 (key 1), column 'reward_type': reward (4, 1) has no RewardTypeInfo row", SingleError(single));
    }

    [Fact]
    public void TreasureHunterThresholdsMustExistAndAscend()
    {
        using var empty = DataFixture.Copy();
        // With no rows left there is no row or column to name, so the message speaks of the table
        // as a whole.
        empty.EditTable("TreasureHunterPointRewards", rows => rows.Clear());
        Assert.Equal("TreasureHunterPointRewards.json: the table needs at least one point reward", SingleError(empty));
        var output = new StringWriter();
        Assert.Equal(1, DataCheck.Run(output, empty.Root));
        Assert.Contains("error: TreasureHunterPointRewards.json: the table needs at least one point reward", output.ToString());

        using var order = DataFixture.Copy();
        // The row before has 15, so 10 breaks the ascending order. Only the row that falls below
        // its predecessor is reported, not the ones after it.
        order.EditTable("TreasureHunterPointRewards", rows => rows[2]!["point"] = 10);
        Assert.StartsWith("TreasureHunterPointRewards.json: row 2 (key 3), column 'point': 10 is below the row before (15)", SingleError(order));
    }

    [Fact]
    public void ConstantReadByTheCodeMissing()
    {
        using var data = DataFixture.Copy();
        data.EditTable("Define", rows =>
        {
            // Each row is paired with its position because RemoveAt needs an index. First throws
            // if slot_req is absent, so the test cannot go on without having removed it.
            var i = rows.Select((r, n) => (r, n)).First(x => (string?)x.r!["index"] == "slot_req").n;
            rows.RemoveAt(i);
        });
        Assert.Equal("Define.json: column 'index': the constant \"slot_req\" that the game reads has no row", SingleError(data));
    }

    [Fact]
    public void BrokenFilesAndTexts()
    {
        using var data = DataFixture.Copy();
        // The text stops in the middle of a row. Only the start of the message is compared, which
        // leaves the details after it free to vary.
        File.WriteAllText(data.TablePath("PassInfo"), "[{\"order\": 0,");
        Assert.StartsWith("PassInfo.json: not valid JSON", SingleError(data));

        using var gone = DataFixture.Copy();
        File.Delete(gone.TablePath("CardOrder"));
        Assert.StartsWith("CardOrder.json: file missing", SingleError(gone));

        using var texts = DataFixture.Copy();
        var path = Path.Combine(texts.Root, "texts", "Localize.tsv");
        var lines = File.ReadAllLines(path);
        var cells = lines[5].Split('\t');
        var key = cells[0];
        cells[3] = ""; // the Japanese column
        lines[5] = string.Join('\t', cells);
        File.WriteAllLines(path, lines);
        Assert.Equal($"Localize.tsv: row 4 (key {key}, line 6), column 'ja': missing text", SingleError(texts));
    }

    [Fact]
    public void DuplicateColourKeyIsReportedAndTheFirstIsKept()
    {
        using var data = DataFixture.Copy();
        // The added definition is blue under a key that already stands for a red, so the colour
        // read back below tells which of the two was kept. Two definitions exist before it, hence
        // index 2 in the message.
        data.EditConfig(root => root["_eventTextColorDefines"]!.AsArray().Add(new JsonObject
        {
            ["key_string"] = "TextColor_Red",
            ["color"] = new JsonArray(0, 0, 1, 1),
        }));
        Assert.Equal("Config.json: _eventTextColorDefines[2] (key TextColor_Red), column 'key_string': duplicate colour key, the first definition is kept", SingleError(data));
        var config = Config.LoadFromFile(Path.Combine(data.Root, Config.FileName)); // logs, does not throw
        config.Load();
        Assert.Equal(new Engine.Color(1f, 0.25f, 0.25f, 1f), config.GetTextColor("TextColor_Red"));

        var output = new StringWriter();
        // The duplicate does not stop the config from loading, yet the data check still counts it
        // as an error and returns 1.
        Assert.Equal(1, DataCheck.Run(output, data.Root));
        Assert.Contains("error: Config.json: _eventTextColorDefines[2]", output.ToString());
    }

    // The duel's and the shop's rules about their tables run on every load, beside the tables' own checks.
    [Theory]
    [InlineData("ShopProduct", 7, "reward_type", "[3, 1]",
        "ShopProduct.json: row 7 (key 10002), column 'reward_type': entry 0 is type 3, which a package bought here never grants")]
    [InlineData("GoldGrabOpponentLevel", 0, "interval", "0", "GoldGrabOpponentLevel.json: row 0 (key 0), column 'interval': 0 must be above 0")]
    [InlineData("Define", 14, "value", "65", "Define.json: constant \"goldgrab_duration\", column 'value': 65 must be above 65 seconds")]
    public void EventTableRulesRunOnEveryLoad(string table, int row, string column, string json, string expected)
    {
        using var data = DataFixture.Copy();
        // The cell is parsed as JSON, so "[3, 1]" becomes a list and "0" a number. The values
        // therefore have the right type and get as far as the rule under test.
        data.EditTable(table, rows => rows[row]![column] = JsonNode.Parse(json));
        // Contains is used in place of SingleError, so other messages caused by the same edit do
        // not fail the test.
        Assert.Contains(data.LoadErrors(), e => e.StartsWith(expected, StringComparison.Ordinal));
        var e = Assert.Throws<DataException>(() => TableLoader.LoadTables(data.Root));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void FactoryThrowsADataExceptionWithEveryProblem()
    {
        using var data = DataFixture.Copy();
        // The two faults differ in kind and sit in separate rows: a wrong type and an unknown
        // column. Both must reach the exception, so loading may not stop at the first.
        data.EditTable("CardInfo", rows => { rows[0]!["grade"] = "one"; rows[1]!["typo"] = 1; });
        var e = Assert.Throws<DataException>(() => TableLoader.LoadTables(data.Root));
        Assert.Equal(2, e.Errors.Count);
        Assert.Contains("CardInfo.json: row 0 (key 1), column 'grade'", e.Message);
        Assert.Contains("CardInfo.json: row 1 (key 2), column 'typo'", e.Message);
    }
}
