/*
 * Builds save files by hand with FlatBuffers, puts them where the game looks for its save, and
 * boots on them to see how out-of-range values are corrected. WriteSave has to run before Boot,
 * since loading happens during start-up. The tests then check the corrected values in UserData,
 * count the matching lines in Logs, and go on playing far enough to show that the corrected state
 * works.
 */
using Google.FlatBuffers;
using Kestavon.Battle;
using Kestavon.Data;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;

namespace Kestavon.Tests.Core;

/// <summary>Well-formed saves holding values no play can reach, loaded by the real start-up.</summary>
public class AbsurdSaveTests : CoreFixture
{
    /// <summary>
    /// Strings, the option table and the record vector are created before StartUserData, because
    /// FlatBuffers does not allow another object to be built while a table is open. With
    /// energyShown the save also records the energy unlock once; otherwise that field is left out
    /// entirely.
    /// </summary>
    private void WriteSave(int chapter, int stage, int energy, int cash, double coins, double jelly, long resetTicks, bool energyShown = false)
    {
        var b = new FlatBufferBuilder(128);
        var options = OptionData.CreateOptionData(b, b.CreateString("en"));
        var shown = energyShown
            ? UserData.CreateRecordcountVector(b, new[] { RecordCount.CreateRecordCount(b, b.CreateString(UserDataSystem.GetRecordCountText(Config.RecordCountKeys.EnergyUnlocked)), 1) })
            : default;
        UserData.StartUserData(b);
        if (energyShown) UserData.AddRecordcount(b, shown);
        UserData.AddChapteridx(b, chapter);
        UserData.AddStageidx(b, stage);
        UserData.AddEnergy(b, energy);
        UserData.AddCash(b, cash);
        UserData.AddUpgradegoldcoin(b, coins);
        UserData.AddJellycoin(b, jelly);
        UserData.AddResetdaytime(b, resetTicks);
        UserData.AddOptiondata(b, options);
        b.Finish(UserData.EndUserData(b).Value);
        Directory.CreateDirectory(Dir);
        File.WriteAllBytes(Path.Combine(Dir, "Master.dat"), b.SizedByteArray());
    }

    /// <summary>
    /// The space after the field name keeps "energy" from also counting lines about a longer name
    /// that begins with it.
    /// </summary>
    private int OutOfRangeLines(string field) => Logs.Count(l => l.Contains($"save: {field} ", StringComparison.Ordinal) && l.Contains("out of range", StringComparison.Ordinal));

    /// <summary>
    /// A stage past the end, chapter zero, both negative, and a chapter past the end.
    /// </summary>
    public static TheoryData<int, int> Stages => new() { { 1, 99999 }, { 0, 3 }, { -1, -7 }, { 99, 2 } };

    [Theory]
    [MemberData(nameof(Stages))]
    public void AStageNoDataHoldsIsLoadedAsAnAuthoredOneAndItsBattleStarts(int chapter, int stage)
    {
        WriteSave(chapter, stage, 5, 10, 100, 100, 0);
        var root = Boot();
        SettleLobby();
        var user = root.UserData;
        Assert.False(user.LoadFailed);
        Assert.NotNull(Tables.Get<BlockChapterStageInfo>()!.GetData((user.Chapteridx, user.Stageidx.Value)));
        Assert.Equal(user.Stageidx.Value, user.CurMode.StageData.SelectStageIdxProperty.Value);
        // Either field may be the one reported, depending on the pair, so the sum of both is
        // checked.
        Assert.True(OutOfRangeLines("stageidx") + OutOfRangeLines("chapteridx") >= 1);

        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        // Until the battle and its block group exist the null-conditional chain yields null, and
        // null > 0 is false, so the wait simply goes on.
        Assert.True(Host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count > 0, 900), "the battle never started");
    }

    [Fact]
    public void EnergyBelowZeroIsLoadedAsZeroAndRefillsFromTheLoadOn()
    {
        WriteSave(1, 1, -5, 10, 100, 100, 0, energyShown: true);
        var root = Boot();
        OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.Energy);
        var user = root.UserData;
        Assert.Equal(0, user.Energy.Value);
        Assert.Equal(1, OutOfRangeLines("energy"));
        // The save carries no loss stamp, so loading has to set one near the present for the
        // refill to count from now.
        Assert.InRange((TimeSystem.GetCurTime(Host.World) - new DateTime(user.Lastenergylosstime)).TotalSeconds, 0, 5);
        // Two refill intervals later (the clock moved on), two energy are back.
        Clock.StandardTime = Clock.StandardTime.AddSeconds(2 * Define.Value("energy_increase_time"));
        // Just over a second, so that the one-second tick sees the moved clock.
        Host.StepSeconds(1.05);
        Assert.Equal(2, user.Energy.Value);
    }

    [Fact]
    public void BalancesOutOfRangeAreClampedOnceEachAndGrantsSaturate()
    {
        WriteSave(1, 1, -5, int.MaxValue, double.NaN, double.PositiveInfinity, long.MaxValue);
        var root = Boot();
        var user = root.UserData;
        Assert.False(user.LoadFailed);
        Assert.InRange(user.Energy.Value, 0, int.MaxValue);
        Assert.Equal(0d, user.SilverCoin.Value);
        Assert.Equal(UserDataSystem.MaxCoinBalance, user.JellyCoin.Value);
        // Cash is missing from this list because int.MaxValue is a legal balance.
        foreach (var field in new[] { "energy", "upgradegoldcoin", "jellycoin" }) Assert.Equal(1, OutOfRangeLines(field));
        // The reset stamp outside the calendar falls back to its default; the day's reset then stamps it anew.
        Assert.Single(Logs, l => l.Contains("save: resetdaytime is outside the calendar", StringComparison.Ordinal));
        Assert.InRange((user.CurMode.ResetDayTime - TimeSystem.GetCurTime(Host.World)).TotalHours, 0, 24);

        // A plain int addition would wrap to a negative balance here; the grant must stop at the
        // maximum.
        user.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Cash, 100);
        Assert.Equal(int.MaxValue, user.Cash.Value);
        // What is written back reads as numbers again.
        user.Save(true);
        Host.StepFrames(2);
        var saved = UserData.GetRootAsUserData(new ByteBuffer(File.ReadAllBytes(Path.Combine(Dir, "Master.dat"))));
        Assert.Equal((0d, UserDataSystem.MaxCoinBalance, int.MaxValue), (saved.Upgradegoldcoin, saved.Jellycoin, saved.Cash));
    }
}
