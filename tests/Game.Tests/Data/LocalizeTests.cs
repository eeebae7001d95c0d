/*
 * Checks text lookup and formatting, the completeness of the shipped translations, and labels that
 * follow the language. Lookup tests use small tables built by Table, while the translation tests
 * read the shared shipped tables and must not change them. The label test installs its own copy of
 * the tables in the running world, because labels read through that instance. Language is set on
 * the host's world and takes effect on labels only after RefreshAllTexts.
 */
using System.Reflection;
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.Tests.Data;

public class LocalizeTests
{
    // The language a test sets is its own world's.
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Fills only en, tw and ko, so that other languages have no text and must fall back to
    /// English. The rows and the key list must be set, in the same order, before Load.
    /// </summary>
    private static Localize Table(params (string key, string en, string tw)[] rows)
    {
        var t = new Localize();
        t.mDataList = rows.Select(r => new LocalizeData { idx = r.key, en = r.en, tw = r.tw, ko = "ko:" + r.en }).ToList();
        t.mFirstKey = rows.Select(r => r.key).ToList();
        t.Load();
        return t;
    }

    [Theory]
    [InlineData(Config.Language.en, "Hello")]
    [InlineData(Config.Language.ptbr, "Hello")]
    [InlineData(Config.Language.cn, "Hello")]
    [InlineData(Config.Language.tw, "哈囉")]
    [InlineData(Config.Language.ko, "ko:Hello")]
    public void GetStringReadsTheLanguageColumnOrEnglish(Config.Language language, string expected)
    {
        LocalizeExtention.SetLanguage(_host.World, language);
        Assert.Equal(expected, Table(("hi", "Hello", "哈囉")).GetString(_host.World, "hi"));
    }

    [Fact]
    public void MissingKeysAndFormats()
    {
        // A missing key gives the marker "empty!!" plus the key, with no arguments filled in.
        // Surplus arguments are ignored, and a malformed format comes back as its raw text instead
        // of throwing.
        var t = Table(("plain", "No items here", "x"), ("fmt", "{0} of {1}", "x"), ("bad", "broken {0", "x"));
        Assert.Equal("empty!!nokey", t.GetString(_host.World, "nokey"));
        Assert.Equal("empty!!str_chapter_{0}", t.GetFormat(_host.World, "str_chapter_{0}", 3));
        Assert.Equal("No items here", t.GetFormat(_host.World, "plain", 1, 2, "three"));
        Assert.Equal("2 of 5", t.GetFormat(_host.World, "fmt", 2, 5));
        Assert.Equal("0.25", Table(("f", "{0}", "x")).GetFormat(_host.World, "f", 25f / 100f));
        Assert.Equal("broken {0", t.GetFormat(_host.World, "bad", 1));
        Assert.Equal("empty!!x", ((Localize?)null).GetString(_host.World, "x"));
        Assert.Equal("empty!!Plain", t.GetString(_host.World, "Plain")); // keys compare exactly
    }

    [Fact]
    public void EveryKeyUsedByCodeOrDataHasTextInEveryOfferedLanguage()
    {
        var tables = DataFixture.Shipped;
        var texts = tables.GetTable<Localize>()!;
        // The code's keys depend on the number of chapters, so the highest chapter in the stage
        // rewards is passed in.
        var keys = new HashSet<string>(LocalizeKeys.UsedByCode(tables.GetTable<StageRewardInfo>()!.DataList.Max(s => s.chapter)));
        foreach (var table in tables.tableList)
        {
            // Properties marked with TextKeyAttribute hold text keys, so a new key column is
            // covered once it has the attribute.
            var props = table!.RowType.GetProperties().Where(p => p.GetCustomAttribute<TextKeyAttribute>() != null).ToList();
            foreach (var row in table.Rows)
                foreach (var p in props)
                {
                    var key = (string)p.GetValue(row)!;
                    if (key.Length == 0) continue;
                    // A key with a brace is a pattern and has no row of its own. It expands to 10
                    // weapons times 3 levels: "a_{0}_{1}" would give a_0_1 to a_9_3, 30 keys.
                    if (!key.Contains('{')) { keys.Add(key); continue; }
                    // the block-level choice names its keys by pattern: (weapon index, reached level 1..3)
                    for (int b = 0; b <= 9; b++)
                        for (int l = 1; l <= 3; l++) keys.Add(string.Format(key, b, l));
                }
        }
        var missing = new List<string>();
        foreach (var key in keys)
        {
            var row = texts.GetData(key);
            if (row == null) { missing.Add(key + " (no row)"); continue; }
            foreach (var lang in LocalizeExtention.OfferedLanguages)
                if (string.IsNullOrWhiteSpace(LocalizeExtention.Column(row, lang))) missing.Add($"{key} ({lang})");
        }
        Assert.True(missing.Count == 0, "missing texts: " + string.Join(", ", missing));
        // Guards against an empty pass: if key collection broke, nothing would be missing and the
        // assert above would still hold.
        Assert.True(keys.Count > 250);
    }

    [Fact]
    public void ShippedTextsAreTranslatedAndFormatsMatch()
    {
        var texts = DataFixture.Shipped.GetTable<Localize>()!;
        var placeholder = new System.Text.RegularExpressions.Regex(@"\{\d+\}");
        foreach (var row in texts.DataList)
        {
            // Distinct and sorted, so a translation may reorder or repeat placeholders but not add
            // or drop one.
            var en = placeholder.Matches(row.en).Select(m => m.Value).Distinct().OrderBy(x => x).ToList();
            foreach (var lang in LocalizeExtention.OfferedLanguages)
            {
                var text = LocalizeExtention.Column(row, lang);
                var own = placeholder.Matches(text).Select(m => m.Value).Distinct().OrderBy(x => x).ToList();
                Assert.True(en.SequenceEqual(own), $"{row.idx} ({lang}) has other placeholders than English");
                // Throws on unbalanced braces and on any index above 1, since only two arguments
                // are given.
                _ = string.Format(text, 1, 2); // well formed
            }
        }
        // the interface really changes language: most texts differ from English in Japanese and Russian
        Assert.True(texts.DataList.Count(r => r.ja != r.en) > texts.Count * 0.8);
        Assert.True(texts.DataList.Count(r => r.ru != r.en) > texts.Count * 0.8);
    }

    [Fact]
    public void LabelsFollowALanguageChange()
    {
        var host = _host;
        DataFixture.UseShipped();
        // Empties the world's label list so that the count at the end covers this test's label
        // alone.
        LocalizeString.ClearList(_host.World);
        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        var loc = go.AddComponent<LocalizeString>();
        loc.keyLocalize = "str_start";
        var go2 = new GameObject("value");
        var text2 = go2.AddComponent<Text>();
        var def = go2.AddComponent<LocalizeDefineValue>();
        def.stringKey = "str_upgrade_level";
        def.defineKey = "stage_retry_hp_ratio";
        def.percent = 100;
        host.StepFrame();
        Assert.Equal("Start", text.Value);
        Assert.Equal("Lv.0.1", text2.Value);
        int refreshed = 0;
        void OnRefresh() => refreshed++;
        LocalizeExtention.AddLanguageRefreshed(_host.World, OnRefresh);
        try
        {
            // Setting the language and refreshing are separate steps, and the two together must
            // raise the event exactly once. The handler is removed afterwards, so the later change
            // to Japanese is not counted.
            LocalizeExtention.SetLanguage(_host.World, Config.Language.de);
            LocalizeExtention.RefreshAllTexts(_host.World);
        }
        finally { LocalizeExtention.RemoveLanguageRefreshed(_host.World, OnRefresh); }
        Assert.Equal("Start", text.Value); // German uses the same word
        // The German prefix changes while the number stays, which shows that the defined value is
        // formatted again on refresh. The other label's word is the same in both languages and
        // could not show it.
        Assert.Equal("St.0.1", text2.Value);
        Assert.Equal(1, refreshed);
        LocalizeExtention.SetLanguage(_host.World, Config.Language.ja);
        LocalizeExtention.RefreshAllTexts(_host.World);
        Assert.Equal("スタート", text.Value);
        // Refreshing must not register a label twice, and the LocalizeDefineValue component does
        // not count as one.
        Assert.Single(LocalizeString.LabelsOf(_host.World));
    }
}
