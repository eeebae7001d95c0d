/*
 * Checks the content tables that ship with the game, as DataFixture hands them over, and changes
 * none of their rows. One test runs the whole data check and reads its printed report; the others
 * take rows out of the loaded tables and hold them against the ids, ranges and growth expected
 * here. The expected numbers are literals, so a deliberate change to the data, such as an eleventh
 * weapon or a 51st table, has to be made here too.
 */
using System.Text.RegularExpressions;
using Kestavon.Foundation;

namespace Kestavon.Tests.Data;

public class ShippedDataTests
{
    [Fact]
    public void DataCheckPassesAndListsEveryTable()
    {
        var output = new StringWriter();
        // The return code is 0 only for a passing check. The printed report serves as the
        // assertion message, so a failing run shows which problem stopped it.
        int rc = DataCheck.Run(output, DataFixture.ShippedPath);
        var text = output.ToString();
        Assert.True(rc == 0, text);
        // The row count must start with a digit from 1 to 9, so a table reported with 0 rows
        // fails. Multiline lets ^ match at the start of each report line, not just at the start of
        // the text.
        foreach (var type in Tables.TableTypes)
            Assert.Matches(new Regex($"^{type.Name}: [1-9][0-9]* rows", RegexOptions.Multiline), text);
        Assert.Equal(50, Tables.TableTypes.Length);
        Assert.Contains("50 tables checked", text);
    }

    [Fact]
    public void NoDuplicateKeysInShippedTables()
    {
        foreach (var table in DataFixture.Shipped.tableList)
        {
            var t = table!;
            // The tables have different row classes, so the key lists are fetched by field name.
            // Renaming either field compiles but makes GetField return null and the test throw.
            var keys = t.GetType().GetField("mFirstKey")!.GetValue(t) as List<string>;
            var second = t.GetType().GetField("mSecondKey")!.GetValue(t) as List<string>;
            // Keys are paired by position, so rows (1, 3) and (3, 1) give the distinct texts "1|3"
            // and "3|1". ToList runs the pairing at once, which means a second key list shorter
            // than the first throws here, even for the table skipped below.
            var pairs = keys!.Select((k, i) => k + "|" + second![i]).ToList();
            if (t is WaveInfo) continue; // keyed by its running wave number, which nothing looks up
            Assert.True(pairs.Count == pairs.Distinct().Count(), $"{t.GetType().Name} has a duplicate key");
        }
    }

    [Fact]
    public void CampaignCoversEveryKindWeaponAndEvent()
    {
        var t = DataFixture.Shipped;
        var stages = t.GetTable<StageRewardInfo>()!.DataList;
        Assert.True(stages.Select(s => s.chapter).Distinct().Count() >= 3);
        foreach (var ch in stages.Select(s => s.chapter).Distinct())
        {
            var rows = stages.Where(s => s.chapter == ch).ToList();
            // Stage numbers are compared in row order, so a chapter's rows must already run from 1
            // to 9. Difficulties are sorted first, so only their set counts.
            Assert.Equal(Enumerable.Range(1, 9), rows.Select(r => r.stage));
            Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.difficulty).Distinct().OrderBy(d => d));
        }
        var waves = t.GetTable<WaveInfo>()!;
        // The second argument of Range is a count: (1, 11) means 1 to 11, and (0, 10) below means
        // 0 to 9.
        Assert.Equal(Enumerable.Range(1, 11), waves.DataList.SelectMany(w => w.enemy_type).Distinct().OrderBy(x => x));
        Assert.Equal(Enumerable.Range(0, 10), t.GetTable<BlockWeaponInfo>()!.DataList.Select(w => w.idx));
        Assert.Equal(Enumerable.Range(0, 10), t.GetTable<BlockUpgradeInfo>()!.DataList.Select(w => w.idx));
        Assert.Equal(Enumerable.Range(1, 32), t.GetTable<ContentsOpen>()!.DataList.Select(c => c.idx));
        Assert.Equal(Enumerable.Range(1, 24), t.GetTable<InGameUpgradeChoice>()!.DataList.Select(c => c.idx));
        var cardTypes = new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 101, 102, 103, 104, 105, 106, 107 };
        // There is no Distinct here, so a card type that appears on two rows fails just as a
        // missing one does.
        Assert.Equal(cardTypes, t.GetTable<CardInfo>()!.DataList.Select(c => c.type).OrderBy(x => x));
        foreach (var grade in new[] { 1, 2, 3 }) Assert.True(t.GetTable<CardLevel>()!.GetMaxLevel(grade) > 1);
        var shop = t.GetTable<ShopProduct>()!;
        foreach (var idx in new[] { 1003, 1100, 1200, 2001, 10001, 10002, 10003 }) Assert.NotNull(shop.GetData(idx));
        Assert.Equal("rewardmulti_package_2001", shop.GetData(2001)!.product_id);
        Assert.Contains(1000, shop.GetData(1200)!.reward_type);
        Assert.Contains(1001, shop.GetData(10003)!.reward_type);
        var currency = t.GetTable<ShopCurrency>()!;
        foreach (var idx in new[] { 1, 2, 3, 4, 5, 101, 1001, 1002, 1003, 1004, 1005, 1006 }) Assert.NotNull(currency.GetData(idx));
        Assert.Equal(7, t.GetTable<AttendanceInfo>()!.Count);
        Assert.Equal(Enumerable.Range(0, 11), t.GetTable<BlockRaceInfo>()!.DataList.Select(r => r.level));
        foreach (var level in Enumerable.Range(0, 11)) Assert.Contains(t.GetTable<BlockRaceEnemyInfo>()!.DataList, r => r.level == level);
        Assert.NotNull(t.GetTable<LuckySpinInfo>()!.GetData((2, 1)));
        Assert.All(t.GetTable<AdPassInfo>()!.DataList, r => Assert.Equal(6, r.buy_type.Count));
        Assert.Equal(new[] { 0, 1, 2, 3 }, t.GetTable<StarterRewardInfo>()!.DataList.Select(r => r.idx));
        foreach (var idx in new[] { 1, 2, 3 }) Assert.NotNull(t.GetTable<ChoicesGroup>()!.GetData(idx));
        // The bound is strict: 65 itself fails, as it does in the rule that the data check applies
        // to this constant.
        Assert.True(t.GetTable<Define>()!.GetValue("goldgrab_duration") > 65);
        Assert.All(t.GetTable<GoldGrabOpponentLevel>()!.DataList, r => Assert.True(r.interval > 0));
    }

    [Fact]
    public void EnemiesGrowStrongerThroughTheCampaign()
    {
        var t = DataFixture.Shipped;
        var waves = t.GetTable<WaveInfo>()!;
        // Entries of zero or below are left out, since -1 marks hit points that are computed and
        // would pull the mean down. Average throws on an empty sequence, so each stage needs at
        // least one positive entry.
        double Average(int ch, int st) => waves.SelectWaves(ch, st).SelectMany(w => w.hp).Where(h => h > 0).Average();
        var stages = t.GetTable<StageRewardInfo>()!.DataList;
        // The averages follow the row order of the stage table, and the loop below cuts them into
        // blocks of nine. With c = 1 it compares entries 9 to 17 with entries 0 to 8, so the rows
        // must stay grouped by chapter, nine to each.
        var averages = stages.Select(s => Average(s.chapter, s.stage)).ToList();
        // every chapter is harder than the one before, and the last stage is far harder than the first
        for (int c = 1; c < stages.Max(s => s.chapter); c++)
            Assert.True(averages.Skip(c * 9).Take(9).Average() > averages.Skip((c - 1) * 9).Take(9).Average());
        Assert.True(averages[^1] > 5 * averages[0]);
        // the first stage is gentle: few waves of basic enemies only in its first wave
        var first = waves.SelectWaves(1, 1);
        // SelectWaves orders by appear time, so entry 0 is the wave the player meets first.
        Assert.All(first[0].enemy_type, e => Assert.Equal(1, e));
        Assert.True(first.Count <= 6);
    }
}
