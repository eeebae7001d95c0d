/*
 * Checks how enemy waves are prepared from the tables and then spawned over time. AuthorStage adds
 * rows for one stage to the live tables, GetWaveInfoDatas turns them into sorted and grown waves,
 * and SpawnWaves runs as a coroutine that releases them while the tests step the host. Tests that
 * spawn by hand first take the spawner from QuietField and set its counters themselves. The
 * remaining tests cover the stage fallback, the easing after failures, the warning banner and
 * entries with an unknown enemy type.
 */
using Kestavon.Battle;
using Kestavon.Events;
using Kestavon.Foundation;
namespace Kestavon.Tests.Battle;

public class WaveTests : BattleFixture
{
    private const int Chapter = 5;

    /// <summary>Authored waves for chapter 5 stage 1 (after the shipped ones): given, open and extended entries.</summary>
    private void AuthorStage()
    {
        var waves = Tables.Get<WaveInfo>()!.mDataList;
        // The hit points and enemy types are parallel lists, one entry per enemy. A hit point
        // value of -1 asks for a generated one. Times are in hundredths of a second, so 300 is 3
        // s.
        WaveInfoData Wave(int time, int[] hp, int[] types) => new()
        {
            chapter = Chapter, stage = 1, hp = hp.ToList(), enemy_type = types.ToList(), value1 = new List<int>(),
            movespeed = 100, unit_appear_time = time,
        };
        waves.Add(Wave(300, new[] { 10, -1 }, new[] { 1 }));
        // Added second although it is due first, so the result shows whether the waves are sorted
        // by time.
        waves.Add(Wave(100, new[] { 5, 6, 7 }, new[] { 1, 1, 1 }));
        waves.Add(Wave(300, new[] { 8, 9 }, new[] { 1, 4 }));
        waves.Add(Wave(300, new[] { 20, 20, 30 }, new[] { 1, 1, 1 }));
        // Each entry gains 2 hit points, and from the second wave on a wave may gain 2 extra
        // enemies. Assigning by key replaces a row that is already there.
        Tables.Get<BlockChapterStageInfo>()!.dicData[(Chapter, 1)] = new BlockChapterStageInfoData
        {
            chapter = Chapter, stage = 1, wave_type = 1, enemy_hp_increase = 2, enemy_count_increase = 2, enemy_count_increase_wave = 2,
        };
    }

    [Fact]
    public void WavesAreOrderedByTimeWithGivenGeneratedAndExtraEntries()
    {
        AuthorStage();
        var table = Tables.Get<WaveInfo>()!.mDataList;
        // Keeps the hit points as text, so the check below can show that growing the waves leaves
        // the shared table rows as they were.
        var before = table.Select(r => string.Join(",", r.hp)).ToList();
        var waves = Battle.EnemySpawner.GetWaveInfoDatas(Chapter, 1);

        Assert.Equal(new[] { 100, 300, 300, 300 }, waves.Select(w => w.unit_appear_time));
        Assert.Equal(before, table.Select(r => string.Join(",", r.hp)));

        // Wave 1 ([1,1,1], before the growth wave): +2 each, no extras.
        Assert.Equal(new[] { 7, 8, 9 }, waves[0].hp);
        // Wave 2: 10 + 2, then a generated entry from the attack basis (3 s: the first band, 70 %) within +-3, +2.
        int basis = (int)Root.TrainingSystem.GetLevelBuffValue(TrainingSystem.TrainingType.BlockAttackIncrease, 1);
        int g = (int)MathF.Round(basis * 70 * 0.01f, MidpointRounding.ToEven);
        Assert.Equal(12, waves[1].hp[0]);
        // The random offset is applied first, then the floor of 1, then the growth of 2. A basis
        // of 10 gives g = 7 and so a range of 6 to 12.
        Assert.InRange(waves[1].hp[1], System.Math.Max(1, g - 3) + 2, System.Math.Max(1, g + 3) + 2);
        Assert.Equal(4, waves[1].hp.Count);
        // Wave 3 lists a type other than 1: no extras. Wave 4 grows by two, each within 2 of its last entry.
        Assert.Equal(new[] { 10, 11 }, waves[2].hp);
        Assert.Equal(5, waves[3].hp.Count);
        // The last authored entry is 30 and grows to 32, so the extras lie between 30 and 34.
        Assert.All(waves[3].hp.Skip(3), h => Assert.InRange(h, 30, 34));
    }

    [Fact]
    public void StagesBeyondTheAuthoredOnesReplayTheLastAuthoredPair()
    {
        var rows = new List<WaveInfoData> { new() { chapter = 1, stage = 1 }, new() { chapter = 3, stage = 9 }, new() { chapter = 4, stage = 5 } };
        // An authored pair is returned unchanged, even though the appended row stands after
        // chapter 4 in the list.
        Assert.Equal((3, 7), EnemySpawner.ClampToAuthoredStage(rows.Append(new WaveInfoData { chapter = 3, stage = 7 }).ToList(), 3, 7));
        Assert.Equal((4, 5), EnemySpawner.ClampToAuthoredStage(rows, 4, 8));
        Assert.Equal((4, 5), EnemySpawner.ClampToAuthoredStage(rows, 9, 2));
        // A pair before the first authored one does not go to the last row but to the first, (1,
        // 1).
        Assert.Equal((1, 1), EnemySpawner.ClampToAuthoredStage(rows, 0, 0));
    }

    /// <summary>
    /// Each failure takes off a tenth, so 2 failures give 0.8, and from 3 on the factor stays at
    /// 0.7. With 0 no record is written, which covers a stage that has no entry at all.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.9f)]
    [InlineData(2, 0.8f)]
    [InlineData(3, 0.7f)]
    [InlineData(7, 0.7f)]
    public void FailuresLowerTheEnemiesHitPointsDownToTheFloor(int failures, float factor)
    {
        if (failures > 0) User.AddRecordCount(Config.RecordCountKeys.StageFailedCount, failures, 4);
        Assert.Equal(factor, Battle.EnemySpawner.GetEnemyDifficultyScaleHp(4), 5);
    }

    [Fact]
    public void WavesDueTogetherSpawnInOneFrameWithIdsFiftyApartAndColumnsPopBottomFirst()
    {
        var spawner = QuietField();
        AuthorStage();
        spawner.CurrentWaves = spawner.GetWaveInfoDatas(Chapter, 1);
        // The coroutine is started by hand here, so the counter it lowers must be set first.
        spawner.RemainingWavesToSpawn = spawner.CurrentWaves.Count;
        Battle.StartCoroutine(spawner.SpawnWaves(spawner.CurrentWaves));
        Assert.True(Host.StepUntil(() => spawner.UniqueId == 50, 200));
        var column = spawner.SpawnedEnemies.OrderBy(e => e.SpawnData.order).ToList();
        Assert.Equal(3, column.Count);
        Assert.All(column, e => Assert.Equal(50, e.UniqueId));

        // Pop-in: bottom first, 0.15 s apart, 0.1 s each.
        Host.StepFrames(7);
        // Seven frames end between 0.1 s, when the first enemy is fully shown, and 0.15 s, when
        // the second starts. Ten more end between 0.25 s and 0.3 s, the same gap one enemy later.
        Assert.Equal(1f, column[0].Visual!.LocalScale.X, 3);
        Assert.Equal(0f, column[1].Visual!.LocalScale.X, 3);
        Host.StepFrames(10);
        Assert.Equal(1f, column[1].Visual!.LocalScale.X, 3);
        Assert.Equal(0f, column[2].Visual!.LocalScale.X, 3);

        // The three waves due at 3 s come in the same frame, in table order.
        Assert.True(Host.StepUntil(() => spawner.RemainingWavesToSpawn < 3, 300));
        Assert.Equal(0, spawner.RemainingWavesToSpawn);
        Assert.Equal(200, spawner.UniqueId);
        var ids = spawner.SpawnedEnemies.GroupBy(e => e.UniqueId).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<int, int> { [50] = 3, [100] = 4, [150] = 2, [200] = 5 }, ids);
    }

    [Fact]
    public void TheWarningShowsOnceAtItsTimeForOnePointSevenSeconds()
    {
        var spawner = QuietField();
        var banner = spawner.WarningAnimator!.GameObject;
        Assert.False(banner.ActiveSelf);
        spawner.WarningAppearTime = 0.5f;
        spawner.CanShowWarning = true;
        // The only wave is due at 50 s, so the coroutine keeps running and nothing spawns while
        // the banner is watched.
        Battle.StartCoroutine(spawner.SpawnWaves(new List<WaveInfoData> { new() { hp = new List<int> { 1 }, enemy_type = new List<int> { 1 }, unit_appear_time = 5000 } }));
        // The banner is due at 0.5 s and ends at 2.2 s. The checks fall at 0.45, 0.55, 2.15 and
        // 2.35 s, just around both edges, and a last one at 4.35 s shows that it does not return.
        Host.StepSeconds(0.45);
        Assert.False(banner.ActiveSelf);
        Host.StepSeconds(0.1);
        Assert.True(banner.ActiveSelf);
        Host.StepSeconds(1.6);
        Assert.True(banner.ActiveSelf);
        Host.StepSeconds(0.2);
        Assert.False(banner.ActiveSelf);
        Host.StepSeconds(2);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void AWaveWithoutItsEnemyRowSpawnsNothingAndLeavesTheCount()
    {
        var spawner = QuietField();
        User.Playerdata.RemainingEnemyCountProperty.Value = 5;
        spawner.CurrentStageTotalEnemyCount = 5;
        spawner.RemainingWavesToSpawn = 2;
        // Two enemies were promised, so both counters go from 5 to 3. The missing row is reported
        // once for the wave, not once per enemy, and the win sequence must not start.
        spawner.SpawnEnemies(new WaveInfoData { hp = new List<int> { 3, 3 }, enemy_type = new List<int> { 99 }, value1 = new List<int>() });
        Assert.Empty(spawner.SpawnedEnemies);
        Assert.Equal(3, User.Playerdata.RemainingEnemyCountProperty.Value);
        Assert.Equal(3, spawner.CurrentStageTotalEnemyCount);
        Assert.Equal(1, MissingRowErrors("EnemyTypeInfo"));
        Assert.Equal(0, Stage.WinSequenceStarts);

        // A later entry of an unknown type: the known ones come, the unknown one leaves the count.
        spawner.SpawnEnemies(new WaveInfoData { hp = new List<int> { 3, 3, 3 }, enemy_type = new List<int> { 1, 1, 99 }, value1 = new List<int>() });
        Assert.Equal(2, spawner.SpawnedEnemies.Count);
        Assert.Equal(2, User.Playerdata.RemainingEnemyCountProperty.Value);
        Assert.Equal(2, spawner.CurrentStageTotalEnemyCount);
    }
}
