namespace Kestavon.Tests.Battle;

/// <summary>Stage 1-1 with the authored data, played headless from the boot to its end.</summary>
public class StagePlayTests : BattleFixture
{
    private int Remaining => User.Playerdata.RemainingEnemyCountProperty.Value;

    [Fact]
    public void TheStageIsWonWhenItsLastEnemyDies()
    {
        FillCastle(3);
        var spawner = Battle.EnemySpawner;
        Assert.Equal(14, spawner.CurrentStageTotalEnemyCount);
        Assert.Equal(14, Remaining);
        Assert.True(Host.StepUntil(() => Stage.WinSequenceStarts > 0, 60 * 90), $"not won: {Remaining} left");
        Assert.Equal(0, Remaining);
        Assert.Equal(0, spawner.RemainingWavesToSpawn);
        Assert.Equal(14, User.Statdata.Killcount);
        Host.StepFrames(30);
        Assert.Equal(14, KvAnalyticsProp.Memory.Count(e => e.Sink == "app" && e.Name == "m_kill"));
        Assert.Equal(1, Stage.WinSequenceStarts);
        Assert.Empty(spawner.SpawnedEnemies);
        Assert.Equal(14, User.CurMode.StageData.StageEnemyDeathCount);
    }

    [Fact]
    public void TheStageIsLostWhenTheCastleFalls()
    {
        // Harmless blocks: the enemies walk into the castle and break it.
        Battle.GlobalEnemyDamageMultiplier = 0f;
        Assert.True(Host.StepUntil(() => Stage.LoseSequenceStarts > 0, 60 * 90), "the castle never fell");
        Assert.True(TheCastle.IsAllDeadCheck);
        Assert.Equal(0, Stage.WinSequenceStarts);
        Assert.Single(TheCastle.DeadBlockList);
        // Every contact was a death that counted.
        Assert.Equal(14 - User.Statdata.Killcount, Remaining);
    }
}
