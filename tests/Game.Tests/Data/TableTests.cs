/*
 * Exercises the table classes on a few rows built in memory, then checks some shipped constants
 * and the loading of tables as engine assets. A table made by hand gets its rows in mDataList and
 * its key texts, in the same order, in mFirstKey and for pair keys mSecondKey; Load must then run
 * before GetData is asked for a row. The tests of sums and highest levels read the rows directly
 * and skip that step. Rows often carry a telltale number, so an assertion can say which of several
 * similar rows was returned.
 */
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.Tests.Data;

public class TableTests
{
    /// <summary>
    /// Runs the action while the log is being captured and returns what it wrote, or an empty list
    /// if it wrote nothing. The lines are copied before the capture is disposed on return.
    /// </summary>
    private static List<string> CaptureLog(Action action)
    {
        using var log = new LogCapture();
        action();
        return log.Lines.ToList();
    }

    /// <summary>Every table is read through generated metadata; its columns must be the row class's writable
    /// properties in declaration order, as the data check names them ("missing column" messages come in that order).</summary>
    [Fact]
    public void EveryTableIsReadByColumnsOfItsRowClassInDeclarationOrder()
    {
        foreach (var type in Tables.TableTypes)
        {
            // An instance is created only to ask for its row class, so each table class needs a
            // constructor without parameters.
            var rowType = ((Table)Activator.CreateInstance(type)!).RowType;
            // Both sides are lists, so a column in the wrong place fails as well as one that is
            // missing or extra.
            Assert.Equal(TableLoader.Columns(rowType).Keys.ToList(), TableLoader.ReaderColumns(type));
        }
    }

    [Fact]
    public void DuplicateIntegerKeyKeepsTheFirstRowSilently()
    {
        var t = new BlockUpgradeInfo();
        // Two rows share key 5 and differ in level2, so reading 1 back shows that the first row
        // won. The second stays in DataList, which keeps all three rows, but the key no longer
        // leads to it.
        t.mDataList = new() { new() { idx = 5, level2 = 1 }, new() { idx = 5, level2 = 2 }, new() { idx = 6, level2 = 3 } };
        t.mFirstKey = new() { "5", "5", "6" };
        t.mSecondKey = new() { "junk" }; // an integer table ignores the second key list
        var log = CaptureLog(t.Load);
        Assert.Empty(log);
        Assert.Equal(1, t.GetData(5)!.level2);
        Assert.Equal(3, t.GetData(6)!.level2);
        Assert.Equal(3, t.DataList.Count);
        Assert.Null(t.GetData(7));
    }

    [Fact]
    public void DuplicatePairKeyIsLoggedAndAPairMissFindsNothing()
    {
        var t = new StageRewardInfo();
        for (int i = 0; i < 9; i++)
        {
            // Row 7 takes the pair (1, 3), already used by row 3, while the others get (1, i).
            // Difficulty holds the row's index, so reading 3 back below proves that the earlier
            // row was kept.
            var (c, s) = i == 7 ? (1, 3) : (1, i);
            t.mDataList.Add(new StageRewardInfoData { chapter = c, stage = s, difficulty = i });
            t.mFirstKey.Add(c.ToString());
            t.mSecondKey.Add(s.ToString());
        }
        var log = CaptureLog(t.Load);
        Assert.Equal(new[] { "error: Duplicate key found: [1, 3]. Index: 7, Table: StageRewardInfo" }, log);
        Assert.Equal(3, t.GetData((1, 3))!.difficulty);
        // The order within a pair matters: (1, 3) exists, but (3, 1) finds nothing and gives null.
        Assert.Null(t.GetData((3, 1)));
        Assert.Equal(9, t.DataList.Count);
    }

    [Fact]
    public void RegistryFindsTablesByExactClass()
    {
        var reg = new Tables();
        var define = new Define();
        define.mDataList.Add(new DefineData { index = "slot_cost", value = 100 });
        define.mFirstKey.Add("slot_cost");
        reg.tableList.Add(define);
        // The list may hold a null entry, and both Load and the lookups have to pass over it.
        reg.tableList.Add(null);
        reg.Load();
        Assert.Same(define, reg.GetTable<Define>());
        Assert.Null(reg.GetTable<Localize>());
        Assert.Equal(100, reg.GetTable<Define>()!.GetData("slot_cost")!.value);
        // Keys are matched with case, so the upper-case spelling finds no row.
        Assert.Null(reg.GetTable<Define>()!.GetData("SLOT_COST"));
    }

    [Fact]
    public void WaveSelectionClampsAndOrdersByAppearTime()
    {
        var t = new WaveInfo();
        void Add(int ch, int st, int time, int tag)
        {
            // The argument is evaluated before the row is added, so the first row gets order 0 + 1
            // = 1. The key on the next line is taken after the add, when Count is already 1, so
            // the two agree. The tag is stored as the only hp entry to identify the row later.
            t.mDataList.Add(new WaveInfoData { stage_order = t.mDataList.Count + 1, chapter = ch, stage = st, unit_appear_time = time, hp = new() { tag }, enemy_type = new() { 1 } });
            t.mFirstKey.Add(t.mDataList.Count.ToString());
        }
        Add(7, 3, 500, 1); Add(7, 3, 0, 2); Add(7, 3, 500, 3); Add(2, 3, 100, 9); Add(7, 9, 100, 4);
        t.Load();
        // Tag 2 appears at time 0 and comes first. Tags 1 and 3 both appear at 500 and keep their
        // row order, so the sort has to be stable.
        Assert.Equal(new[] { 2, 1, 3 }, t.SelectWaves(7, 3).Select(w => w.hp[0]));
        Assert.Equal(new[] { 2, 1, 3 }, t.SelectWaves(9, 3).Select(w => w.hp[0])); // chapter past the last row
        // Both numbers are clamped here: (12, 15) comes down to (7, 9), whose only wave is tag 4.
        Assert.Equal(new[] { 4 }, t.SelectWaves(12, 15).Select(w => w.hp[0]));
        // SelectWaves must copy the hp list along with the row. If the list were shared, the write
        // below would show up in DataList[1], the row that holds tag 2.
        var copy = t.SelectWaves(7, 3)[0];
        copy.hp[0] = 99;
        Assert.Equal(2, t.DataList[1].hp[0]); // the rows never change
    }

    [Fact]
    public void ComputedHitPointEntries()
    {
        var wave = new WaveInfoData { hp = new() { 10, -1, 30 }, enemy_type = new() { 2 }, value1 = new() };
        Assert.Equal(3, wave.hp.Count);
        // One enemy type serves three hp entries, because an index past the end of the list still
        // yields 2. An empty value1 list gives 0 instead of throwing.
        Assert.Equal(new[] { 2, 2, 2 }, Enumerable.Range(0, 3).Select(wave.EnemyTypeAt));
        Assert.Equal(new[] { false, true, false }, Enumerable.Range(0, 3).Select(wave.IsComputedHp));
        Assert.Equal(0, wave.Value1At(2));
        var type = new WaveTypesData { time_1 = 20, time_2 = 40, time_3 = 60, time_4 = 90, hp_0 = 1, hp_1 = 2, hp_2 = 3, hp_3 = 4, hp_4 = 5 };
        // Each time limit belongs to the band it closes: 20 still gives hp_0 = 1, while 20.5 gives
        // hp_1 = 2. In the same way 90 gives hp_3 = 4, and anything later, such as 91, gives hp_4
        // = 5.
        Assert.Equal(new[] { 1, 1, 2, 3, 4, 5 }, new[] { 0f, 20f, 20.5f, 60f, 90f, 91f }.Select(type.HpPercentAt));
    }

    [Fact]
    public void TrainingAndCardSums()
    {
        var train = new BlockTrainingInfo();
        train.mDataList = new()
        {
            new() { upgrade_order = 1, level = 1, training_type = 102, value = 5 },
            new() { upgrade_order = 2, level = 2, training_type = 101, value = 7 },
            new() { upgrade_order = 3, level = 3, training_type = 102, value = 5 },
        };
        // Type 102 occurs once within the first two steps, giving 5, and twice within three,
        // giving 5 + 5 = 10.
        Assert.Equal(5, train.GetBuffValue(102, 2));
        Assert.Equal(7, train.GetBuffValue(101, 2));
        Assert.Equal(10, train.GetLevelBuffValue(102, 3));
        var levels = new CardLevel();
        levels.mDataList = new() { new() { grade = 1, level = 1, count = 2 }, new() { grade = 1, level = 2, count = 4 }, new() { grade = 1, level = 3, count = -1 } };
        // A count of -1 on the top row does not stop level 3 from being the highest. A grade
        // without rows gives -1.
        Assert.Equal(3, levels.GetMaxLevel(1));
        Assert.Equal(-1, levels.GetMaxLevel(2));
        var card = new CardInfoData { percent_base = 20, percent_increase = 5, value = 3, value_increase = 2 };
        // Level 1 has the base value, so level 4 adds three increases: 20 + 3 * 5 = 35 and 3 + 3 *
        // 2 = 9.
        Assert.Equal((35, 9), (card.ChanceAt(4), card.AmountAt(4)));
        var enforce = new CardEnforce();
        enforce.mDataList = new() { new() { idx = 1, card_count = 5 }, new() { idx = 2, card_count = 8 } };
        enforce.mFirstKey = new() { "1", "2" };
        enforce.Load();
        // No row has key 40, so the last row, with card_count 8, stands in for it.
        Assert.Equal(8, enforce.GetRowOrLast(40)!.card_count);
    }

    [Fact]
    public void RemoteValuesReplaceConstantsInPlace()
    {
        var d = new Define();
        foreach (var (k, v) in new[] { ("slot_cost", 100), ("energy_increase_time", 600), ("a", 1), ("b", 2) })
        {
            d.mDataList.Add(new DefineData { index = k, value = v });
            d.mFirstKey.Add(k);
        }
        d.Load();
        // The row is fetched before the change, and 500 is then read from this same object. Code
        // that holds a row therefore sees remote values without a new lookup.
        var row = d.GetData("slot_cost")!;
        Assert.True(d.ApplyRemoteValue("slot_cost", "500"));
        Assert.Equal(500, row.value);
        Assert.True(d.ApplyRemoteValue("freecash_blocked_countries_android", "KR,JP")); // no row: ignored, not read
        // The text is 4294967297, which is 2^32 + 1. As a single value it wraps to its low 32
        // bits, giving 1, whereas the same number inside a list is refused further down.
        Assert.True(d.ApplyRemoteValue("energy_increase_time", (4294967296L + 1).ToString()));
        Assert.Equal(1, d.GetValue("energy_increase_time"));
        // A list may give its values as text or as numbers, and an idx without a row is passed
        // over without making the result false.
        Assert.True(d.ApplyRemoteValue("ab_Define_Remote_1", "[{\"idx\":\"a\",\"value\":\"5\"},{\"idx\":\"b\",\"value\":7},{\"idx\":\"nope\",\"value\":\"3\"}]"));
        Assert.Equal((5, 7), (d.GetValue("a"), d.GetValue("b")));
        Assert.True(d.ApplyRemoteValue("Define_Remote", ""));
        // a malformed entry is skipped and the rest of the list still applies
        Assert.False(d.ApplyRemoteValue("Define_Remote_2",
            "[{\"idx\":\"a\",\"value\":\"8\"},{\"idx\":\"b\",\"value\":\"x\"},{\"idx\":\"slot_cost\",\"value\":\"9\"}]"));
        // False means that something in the list was malformed, not that nothing changed: a and
        // slot_cost took their new values and only b kept its 7.
        Assert.Equal((8, 7, 9), (d.GetValue("a"), d.GetValue("b"), d.GetValue("slot_cost")));
        Assert.False(d.ApplyRemoteValue("Define_Remote_3", "[{\"idx\":\"a\",\"value\":\"4294967297\"}]"));
        Assert.False(d.ApplyRemoteValue("Define_Remote_4", "{ not json"));
        Assert.Equal(8, d.GetValue("a"));
        // and a malformed key is skipped while the pass goes on
        int applied = d.ApplyRemoteValues(new KeyValuePair<string, string?>[] { new("a", "1"), new("b", "oops"), new("slot_cost", "10") });
        // The result counts the entries that were applied: a and slot_cost make 2, and b keeps its
        // 7.
        Assert.Equal(2, applied);
        Assert.Equal((1, 7, 10), (d.GetValue("a"), d.GetValue("b"), d.GetValue("slot_cost")));
    }

    [Fact]
    public void ShippedConstantsQuotedByTheGame()
    {
        var d = DataFixture.Shipped.GetTable<Define>()!;
        foreach (var key in Define.RequiredKeys) Assert.NotNull(d.GetData(key));
        Assert.Equal(3, d.GetValue("default_ingame_block_count"));
        Assert.Equal(10, d.GetValue("stage_retry_hp_ratio"));
        Assert.Equal(3, d.GetValue("stage_retry_hp_count"));
        Assert.Equal(3, d.GetValue("getall_count"));
    }

    [Fact]
    public void RegisteredAssetsLoadThroughTheSingletons()
    {
        var host = new HeadlessHost();
        // The content path and the loaders are put in place first, because the loads start only
        // when the routine below runs.
        host.World.Local<ApplicationState>().ContentPath = DataFixture.ShippedPath;
        GameData.RegisterAssets(host.World.Assets);
        var go = new GameObject("loader");
        bool done = false;
        // The routine yields one load and then the other, so done turns true only after both have
        // finished.
        IEnumerator<object?> Both()
        {
            yield return SingletonAsset<Config>.Create();
            yield return SingletonAsset<Tables>.Create();
            done = true;
        }
        host.World.Routines.Start(Both(), go, null);
        // StepUntil gives up at its limit and returns false, so a load that never ends fails the
        // test and does not hang it.
        Assert.True(host.StepUntil(() => done, 60));
        Assert.True(SingletonAsset<Config>.Instance!.IsLoadComplete());
        Assert.NotNull(Tables.Get<BlockWeaponInfo>()!.GetData(9));
        Assert.Equal(new Color(1f, 0.25f, 0.25f, 1f), SingletonAsset<Config>.Instance!.GetTextColor("TextColor_Red"));
    }
}
