/*
 * Pins down the results of the ProjectUtility helpers at their edges: stage numbering, duration
 * texts, random rolls, block damage, colour blending and the hit flash. Most of the helpers are
 * called directly and compared with exact values, while the flash also needs stepped frames to run
 * out. Tables, defines, the player record and the host come from RewardFixture.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
namespace Kestavon.Tests.Rewards;

public class StageHelperTests : RewardFixture
{
    [Fact]
    public void StageNumbersFollowTheRowOrder()
    {
        var rows = Tables.Get<StageRewardInfo>()!.DataList;
        // An absolute stage number is the 1-based position of a row in the table. A chapter or
        // stage below the first gives 1, and a chapter past the last gives the row count, so the
        // result can always be turned back into a row.
        Assert.Equal(1, ProjectUtility.GetAbsoluteStageNumber(0, 5));
        Assert.Equal(1, ProjectUtility.GetAbsoluteStageNumber(3, -1));
        Assert.Equal(rows.Count, ProjectUtility.GetAbsoluteStageNumber(999, 1));
        Assert.Equal(11, ProjectUtility.GetAbsoluteStageNumber(rows[10].chapter, rows[10].stage));
        ProjectUtility.AbsoluteStageNumToChapterAndStageNum(0, out int c, out int s);
        Assert.Equal((rows[0].chapter, rows[0].stage), (c, s));
        ProjectUtility.AbsoluteStageNumToChapterAndStageNum(rows.Count + 5, out c, out s);
        Assert.Equal((rows[^1].chapter, rows[^1].stage), (c, s));
        // Delegates compare equal when they have the same method and target, so this shows that
        // the player record's link leads to this very function.
        Assert.Equal(ProjectUtility.GetAbsoluteStageNumber, User.Links.GetAbsoluteStageNumber);

        User.Chapteridx = rows[4].chapter;
        User.Stageidx.Value = rows[4].stage;
        // The current stage is set to the fifth row, so 5 is not before it and 4 is: the
        // comparison is strict.
        Assert.False(ProjectUtility.IsStageBefore(5, User.Chapteridx, User.Stageidx.Value));
        Assert.True(ProjectUtility.IsStageBefore(4, User.Chapteridx, User.Stageidx.Value));
    }

    [Fact]
    public void DurationTexts()
    {
        var loc = Tables.Get<Localize>();
        string d = loc.GetString(Host.World, "str_time_day"), h = loc.GetString(Host.World, "str_time_hour"),
            m = loc.GetString(Host.World, "str_time_minute"), s = loc.GetString(Host.World, "str_time_second");
        // 93784 s is 1 day, 2 hours, 3 minutes and 4 seconds, and only two units are shown. The
        // second is the next one that is not zero: 3605 s skips its 0 minutes and gives hours and
        // seconds. When all the rest is zero, "0" seconds fills the place.
        Assert.Equal($"1{d} 2{h}", ProjectUtility.GetTimeStringFormattingShort(Host.World, 93784));
        Assert.Equal($"1{d} 0{s}", ProjectUtility.GetTimeStringFormattingShort(Host.World, 86400));
        Assert.Equal($"1{h} 5{s}", ProjectUtility.GetTimeStringFormattingShort(Host.World, 3605));
        Assert.Equal($"1{h} 0{s}", ProjectUtility.GetTimeStringFormattingShort(Host.World, 3600));
        Assert.Equal($"59{s}", ProjectUtility.GetTimeStringFormattingShort(Host.World, 59));
        Assert.Equal($"0{s}", ProjectUtility.GetTimeStringFormattingShort(Host.World, 0));
        Assert.Equal("", ProjectUtility.GetTimeStringFormattingShort(Host.World, -5));
        // Above an hour a countdown's text changes once a minute: the seconds between show the one kept text.
        Assert.Same(ProjectUtility.GetTimeStringFormattingShort(Host.World, 7300), ProjectUtility.GetTimeStringFormattingShort(Host.World, 7301));
        Assert.Equal($"2{h} 2{m}", ProjectUtility.GetTimeStringFormattingShort(Host.World, 7320));
        // 2147483647 s is 24855 days and 11647 s, of which 3 whole hours are shown; the largest
        // int must not overflow on the way.
        Assert.Equal($"24855{d} 3{h}", ProjectUtility.GetTimeStringFormattingShort(Host.World, int.MaxValue));
        // This variant keeps the two neighbouring units even when the lower is zero, so a full day
        // reads 0 hours here and not 0 seconds.
        Assert.Equal($"23{h} 59{m}", ProjectUtility.GetTimeStringFormattingTwoDigit(Host.World, 86399));
        Assert.Equal($"1{d} 0{h}", ProjectUtility.GetTimeStringFormattingTwoDigit(Host.World, 86400));
        // 90061 s is a day and 01:01:01; the colon form leaves the day out, and below an hour it
        // leaves the hours out too.
        Assert.Equal("01:01:01", ProjectUtility.GetTimeStringFormattingShortColons(90061));
        Assert.Equal("01:30", ProjectUtility.GetTimeStringFormattingShortColons(90));
        // A refill that is due this frame shows the end of its countdown, not "00:-01".
        Assert.Equal("00:00", ProjectUtility.GetTimeStringFormattingShortColons(-1));
        // An empty text for seconds would also be in the expected strings above, and they would
        // still match.
        Assert.False(string.IsNullOrEmpty(s));
    }

    [Fact]
    public void RollsKeepTheirExactBounds()
    {
        for (int i = 0; i < 2000; i++)
        {
            Assert.False(ProjectUtility.CheckProbability(GameServices.RollsOf(Host.World), 0));
            Assert.True(ProjectUtility.CheckProbability(GameServices.RollsOf(Host.World), 100));
            Assert.True(ProjectUtility.CheckProbability(GameServices.RollsOf(Host.World), 101));
            // Grades count from 1, so the only entry with weight, at index 2, is grade 3. An empty
            // list falls back to grade 1.
            Assert.Equal(3, ProjectUtility.GetWeightedRandomGrade(GameServices.RollsOf(Host.World), new[] { 0, 0, 5 }));
            Assert.Equal(1, ProjectUtility.GetWeightedRandomGrade(GameServices.RollsOf(Host.World), Array.Empty<int>()));
            Assert.InRange(ProjectUtility.GetWeightedRandomGrade(GameServices.RollsOf(Host.World), new[] { 1, 1 }), 1, 2);
        }
        // The range check alone would pass if one grade never came up; 4000 even draws must show
        // both.
        var seen = Enumerable.Range(0, 4000).Select(_ => ProjectUtility.GetWeightedRandomGrade(GameServices.RollsOf(Host.World), new[] { 1, 1 })).Distinct().Count();
        Assert.Equal(2, seen);
        Assert.Equal("Lioren", ProjectUtility.GetOtherPlayerName(-51));
        Assert.Equal("Velrinx", ProjectUtility.GetOtherPlayerName(50));
        Assert.Equal(0, ProjectUtility.GetRandom(GameServices.RollsOf(Host.World), new List<int>()));
    }

    [Fact]
    public void SlotMachineDamageGrowsToTheCapThenByIt()
    {
        SetDefine("block_damage_lvcap", 300);
        var got = Enumerable.Range(1, 6).Select(l => ProjectUtility.GetSlotMachineBlockDamageByLevel(10, 0.5f, l));
        // Growth is 10 * 1.5^(level - 1) until it reaches the cap of 300 percent, 30. Level 4
        // would be 33.75 and is held at 30, and each level after that adds another 30. The query
        // is lazy and runs here, so it has to be compared before the define changes.
        Assert.Equal(new[] { 10f, 15f, 22.5f, 30f, 60f, 90f }, got);
        Assert.Equal(10f, ProjectUtility.GetSlotMachineBlockDamageByLevel(10, 0.5f, 0));
        SetDefine("block_damage_lvcap", 100);
        // With a cap of 100 percent the limit is the base itself: level 2 would be 15 and is held
        // at 10, and level 3 adds 10.
        Assert.Equal(10f, ProjectUtility.GetSlotMachineBlockDamageByLevel(10, 0.5f, 2));
        Assert.Equal(20f, ProjectUtility.GetSlotMachineBlockDamageByLevel(10, 0.5f, 3));
    }

    [Fact]
    public void BlendOKLabKeepsItsEnds()
    {
        var a = new Kestavon.Engine.Color(0.2f, 0.4f, 0.8f, 0.5f);
        var b = new Kestavon.Engine.Color(1f, 0.1f, 0f, 1f);
        var at0 = ProjectUtility.BlendOKLab(a, b, 0);
        // The colour goes to another colour space and back, so the ends are compared to three
        // decimals only.
        Assert.Equal(a.R, at0.R, 3); Assert.Equal(a.G, at0.G, 3); Assert.Equal(a.B, at0.B, 3); Assert.Equal(0.5f, at0.A, 3);
        Assert.Equal(ProjectUtility.BlendOKLab(a, b, 1), ProjectUtility.BlendOKLab(a, b, 1.5f));
    }

    [Fact]
    public void HitFlashLastsATenthOfGameTime()
    {
        var go = new Kestavon.Engine.GameObject("Block");
        var r = go.AddComponent<Kestavon.Engine.SpriteRenderer>();
        ProjectUtility.ShowHitEffect(r); // no sprite: nothing
        Assert.Equal(0f, r.FlashAmount);
        r.Sprite = Kestavon.Engine.SpriteAtlases.GetSprite("Atlas_UI_Common", "Common_Circle");
        ProjectUtility.ShowHitEffect(r);
        Assert.Equal(0.7f, r.FlashAmount);
        // Eight frames are about 0.13 s, just over the tenth of a second the flash lasts.
        Host.StepFrames(8);
        Assert.Equal(0f, r.FlashAmount);
    }
}
