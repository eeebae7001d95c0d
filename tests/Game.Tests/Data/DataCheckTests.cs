/*
 * Breaks a temporary copy of the shipped data in one way at a time and checks that DataCheck.Run
 * reports it. Each theory row names a break, which the switch applies to the copy, and the text
 * that the check's output must then contain. A further test adds byte order marks, which must pass
 * the check and load normally. The copy is deleted when the test ends, so the shipped folder is
 * left alone.
 */
using System.Text;
using Kestavon.Foundation;

namespace Kestavon.Tests.Data;

/// <summary>The designers' data check: each kind of break is an error that names its file, row and column.</summary>
public class DataCheckTests
{
    /// <summary>
    /// Status 0 means the data passed and 1 that errors were found; the messages go to the writer,
    /// not the console.
    /// </summary>
    private static (int status, string output) Check(TempData data)
    {
        var output = new StringWriter();
        int status = DataCheck.Run(output, data.Root);
        return (status, output.ToString());
    }

    private static string TextsPath(TempData d) => Path.Combine(d.Root, TableLoader.TextsFile);

    /// <summary>
    /// Writes raw bytes, since a text writer would encode its input and could not produce invalid
    /// UTF-8.
    /// </summary>
    private static void AppendBytes(string path, byte[] bytes)
    {
        using var f = new FileStream(path, FileMode.Append);
        f.Write(bytes);
    }

    /// <summary>
    /// The first string must match a case label in the test's switch, and the second is a substring
    /// of the output, so it may stop early. Table rows in the messages count from 0, while sprite
    /// entries and tutorial steps count from 1: steps[1] is reported as step 2.
    /// </summary>
    public static TheoryData<string, string> Breaks => new()
    {
        { "duplicate row key", "error: BlockWeaponInfo.json: row 10 (key 2), column 'idx': the key is given twice (first in row 2)" },
        { "duplicate pair key", "error: CardLevel.json: row " },
        { "duplicate text key", ", column 'idx': the key is given twice (first in row 1)" },
        { "text key without row", "error: BlockWeaponInfo.json: row 3 (key 3), column 'block_name': text key \"block_name_none\" has no row in Localize.tsv" },
        { "table not UTF-8", "error: CardLevel.json: not valid UTF-8" },
        { "texts not UTF-8", "error: Localize.tsv: not valid UTF-8" },
        { "sprite file cut short", "error: sprites/ui_adverts.json: not a sprite recipe file" },
        { "sprite without a size", "error: sprites/ui_lobby.json: entry 2: sprite Atlas_UI_Common/" },
        { "tutorial step of no kind", "error: tutorials/Tutorial_3.json: step 2 has an unknown kind \"Dance\"" },
        { "tutorial not JSON", "error: tutorials/Tutorial_7.json: not JSON" },
        { "stage below its first level-up", "error: WaveInfo.json, stage 1-1, column enemy_type: its enemies give 0 experience, below the first level-up's 35" },
        { "lesson after the last wave", "error: WaveInfo.json, stage 1-5, column unit_appear_time: the last wave comes at 30 s, before the skill lesson at 73 s" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_break_is_named_and_fails_the_check(string what, string expected)
    {
        using var d = DataFixture.Copy();
        switch (what)
        {
            // A JSON node can have only one parent, so the row is cloned before it is added. The
            // copy of row 2 lands at the end as row 10, which is the row the message names.
            case "duplicate row key": d.EditTable("BlockWeaponInfo", rows => rows.Add(rows[2]!.DeepClone())); break;
            case "duplicate pair key": d.EditTable("CardLevel", rows => rows.Add(rows[10]!.DeepClone())); break;
            case "duplicate text key":
                // Index 2 of the file's lines is data row 1, because the line at index 0 is not a
                // data row.
                var line = File.ReadAllLines(TextsPath(d))[2];   // row 1
                File.AppendAllText(TextsPath(d), line + "\n");
                break;
            case "text key without row": d.EditTable("BlockWeaponInfo", rows => rows[3]!["block_name"] = "block_name_none"); break;
            case "table not UTF-8":
                var text = File.ReadAllText(d.TablePath("CardLevel"));
                var bytes = Encoding.UTF8.GetBytes(text.Replace("\"count\": 2}", "\"count\": 2, \"x\": \"?\"}"));
                // The question mark is a one-byte placeholder, so it can be swapped in place for
                // 0xFF, a byte that valid UTF-8 does not contain.
                bytes[Array.IndexOf(bytes, (byte)'?')] = 0xFF;
                File.WriteAllBytes(d.TablePath("CardLevel"), bytes);
                break;
            case "sprite file cut short":
                var recipes = Path.Combine(d.Root, "sprites", "ui_adverts.json");
                // Keeping only the first 60 characters leaves the JSON unclosed.
                File.WriteAllText(recipes, File.ReadAllText(recipes)[..60]);
                break;
            case "sprite without a size":
                var lobby = Path.Combine(d.Root, "sprites", "ui_lobby.json");
                var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(lobby))!;
                file["sprites"]![1]!["w"] = 0;
                File.WriteAllText(lobby, file.ToJsonString());
                break;
            case "tutorial step of no kind":
                var scenario = Path.Combine(d.Root, "tutorials", "Tutorial_3.json");
                var steps = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(scenario))!;
                steps["steps"]![1]!["kind"] = "Dance";
                File.WriteAllText(scenario, steps.ToJsonString());
                break;
            case "tutorial not JSON": File.WriteAllText(Path.Combine(d.Root, "tutorials", "Tutorial_7.json"), "{\"steps\": ["); break;
            // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte, so decoding
            // fails.
            case "texts not UTF-8": AppendBytes(TextsPath(d), new byte[] { (byte)'k', (byte)'\t', 0xC3, 0x28, (byte)'\n' }); break;
            // With no enemy giving experience, the stage total is 0 against the 35 that the first
            // level-up needs.
            case "stage below its first level-up": d.EditTable("EnemyTypeInfo", rows => { foreach (var r in rows) r!["exp"] = 0; }); break;
            case "lesson after the last wave":
                d.EditTable("WaveInfo", rows =>
                {
                    // Times are in hundredths of a second: the cap of 3000 is reported as 30 s,
                    // ahead of the lesson at 73 s. Taking the minimum leaves earlier waves where
                    // they were.
                    foreach (var r in rows)
                        if ((int)r!["chapter"]! == 1 && (int)r["stage"]! == 5) r["unit_appear_time"] = Math.Min((int)r["unit_appear_time"]!, 3000);
                });
                break;
        }
        var (status, output) = Check(d);
        Assert.Equal(1, status);
        Assert.Contains(expected, output);
        // The clone of row 10 has a two-part key, so the message must name both key columns and
        // the first row that holds it.
        if (what == "duplicate pair key") Assert.Contains("(key [2, 1]), columns 'grade' and 'level': the key is given twice (first in row 10)", output);
    }

    [Fact]
    public void A_byte_order_mark_is_read_the_same_in_tables_and_texts()
    {
        using var d = DataFixture.Copy();
        byte[] bom = { 0xEF, 0xBB, 0xBF };
        foreach (var path in new[] { d.TablePath("CardLevel"), TextsPath(d) })
            File.WriteAllBytes(path, bom.Concat(File.ReadAllBytes(path)).ToArray());
        var (status, output) = Check(d);
        Assert.True(status == 0, output);
        // Passing the check is not enough: the loader must also find a row in each marked file by
        // its key.
        var tables = TableLoader.LoadTables(d.Root);
        tables.Load();
        Assert.NotNull(tables.GetTable<CardLevel>()!.GetData((1, 1)));
        Assert.NotNull(tables.GetTable<Localize>()!.GetData("str_error"));
    }
}
