/*
 * Checks the texts that key a player's records and the counters and values stored under them. The
 * theories call the static text builders directly, while the later tests go through a loaded
 * UserDataSystem, whose RecordCount and RecordValue dictionaries are indexed by those same texts.
 * A change to a built text therefore also changes which stored entry a lookup finds.
 */
using Kestavon.Foundation;
using Kestavon.Save;
namespace Kestavon.Tests.Save;

public class RecordTests : SaveFixture
{
    /// <summary>
    /// Sub-keys are joined to the enum name with underscores, but how many are used depends on the
    /// key: StartStage uses its one, ItemUseInStage takes 3 and drops 9, TryStageClear ignores its
    /// 5. A number without an enum name becomes its digits, so 41 gives "41".
    /// </summary>
    [Theory]
    [InlineData(Config.RecordCountKeys.StageFailedCount, new object[] { 5 }, "StageFailedCount_5")]
    [InlineData(Config.RecordCountKeys.StartStage, new object[] { "2_7" }, "StartStage_2_7")]
    [InlineData(Config.RecordCountKeys.ItemUseInStage, new object[] { 3, 9 }, "ItemUseInStage_3")]
    [InlineData(Config.RecordCountKeys.TryStageClear, new object[] { 5 }, "TryStageClear")]
    [InlineData(Config.RecordCountKeys.NewBuffPopup, new object[] { 3 }, "NewBuffPopup")]
    [InlineData((Config.RecordCountKeys)41, new object[] { 1 }, "41")]
    public void CounterKeyTexts(Config.RecordCountKeys key, object[] subkeys, string text)
    {
        Assert.Equal(text, UserDataSystem.GetRecordCountText(key, subkeys));
        Assert.Empty(Logs);
    }

    [Theory]
    [InlineData(Config.RecordKeys.AcquiredStageReward, new object[] { 2, 7 }, "AcquiredStageReward_2_7")]
    [InlineData(Config.RecordKeys.ABTest, new object[] { 4 }, "ABTest_4")]
    [InlineData(Config.RecordKeys.SkillUseCount, new object[] { Config.WeaponBlock.AxeBlock }, "SkillUseCount_AxeBlock")]
    [InlineData(Config.RecordKeys.Init, new object[] { 4 }, "Init")]
    public void ValueKeyTexts(Config.RecordKeys key, object[] subkeys, string text) =>
        Assert.Equal(text, UserDataSystem.GetRecordValueText(key, subkeys));

    /// <summary>
    /// Too few sub-keys cause an error line and a fallback to the bare name, not an exception.
    /// AcquiredStageReward needs two, so passing 2 alone falls back as well.
    /// </summary>
    [Fact]
    public void SubKeyedMembersWithoutEnoughSubKeysLogAndUseTheNameAlone()
    {
        Assert.Equal("StartStage", UserDataSystem.GetRecordCountText(Config.RecordCountKeys.StartStage));
        Assert.Equal("ABTest", UserDataSystem.GetRecordValueText(Config.RecordKeys.ABTest, null));
        Assert.Equal("AcquiredStageReward", UserDataSystem.GetRecordValueText(Config.RecordKeys.AcquiredStageReward, 2));
        Assert.Equal(new[]
        {
            "error: GetRecordCountText: objs array is null or empty for key StartStage",
            "error: GetRecordValueText: objs array is null or empty for key ABTest",
            "error: GetRecordValueText: objs array needs at least 2 elements for key AcquiredStageReward",
        }, Logs);
    }

    [Fact]
    public void CountersAndValueRecords()
    {
        var u = Loaded();
        // An absent counter reads 0 and an absent value record reads -1, so a stored value of 0
        // can be told from a missing one.
        Assert.Equal(0, u.GetRecordCount(Config.RecordCountKeys.Init));
        Assert.Equal(-1, u.GetRecordValue(Config.RecordKeys.Init));

        u.AddRecordCount(Config.RecordCountKeys.StageFailedCount, 1, 5);
        u.AddRecordCount(Config.RecordCountKeys.StageFailedCount, 1, 5);
        Assert.Equal(2, u.GetRecordCount(Config.RecordCountKeys.StageFailedCount, 5));
        Assert.Equal(0, u.GetRecordCount(Config.RecordCountKeys.StageFailedCount, 6));

        // Resetting an absent counter must not create an entry. On an existing one the optional
        // argument is the new count, so 4 becomes 2.
        u.ResetRecordCount(Config.RecordCountKeys.WinStreak);
        Assert.False(u.RecordCount.ContainsKey("WinStreak"));
        u.AddRecordCount(Config.RecordCountKeys.WinStreak, 4);
        u.ResetRecordCount(Config.RecordCountKeys.WinStreak, 2);
        Assert.Equal(2, u.GetRecordCount(Config.RecordCountKeys.WinStreak));

        u.saving = false;
        // The value comes before the sub-keys: 1 is stored under 2 and 7. Clearing the flag first
        // proves that this call raises it.
        u.SetRecordValue(Config.RecordKeys.AcquiredStageReward, 1, 2, 7);
        Assert.Equal(1, u.RecordValue["AcquiredStageReward_2_7"]);
        Assert.True(u.saving);

        // Keys keep the order they were first added in, through a save and a load.
        u.Save(true);
        Assert.Equal(new[] { "StageFailedCount_5", "WinStreak" }, Loaded().RecordCount.Keys);
    }

    [Fact]
    public void StagePlayTimeIsAValueRecordOfTheCurrentGameType()
    {
        var type = GameType.Main;
        // The lambda captures the local variable, so assigning type later switches the game type
        // without a new load.
        Links.GetGameType = () => type;
        var u = Loaded();
        var stage = u.CurMode.StageData;
        Assert.Equal(-1, stage.StagePlayTime);
        stage.StagePlayTime = 30;
        type = GameType.Event;
        // The same stage object now looks up the event key, which has no entry yet, hence -1; the
        // 30 stays under the main key.
        Assert.Equal(-1, stage.StagePlayTime);
        stage.StagePlayTime = 5;
        Assert.Equal(30, u.GetRecordValue(Config.RecordKeys.StagePlayTime));
        Assert.Equal(5, u.GetRecordValue(Config.RecordKeys.EventStagePlayTime));
    }
}
