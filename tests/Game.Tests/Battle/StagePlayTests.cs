using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;
namespace Kestavon.Tests.Battle;

/// <summary>Stage 1-1 with the authored data, played headless from the boot to its end.</summary>
public class StagePlayTests : BattleFixture
{
    private int Remaining => User.Playerdata.RemainingEnemyCountProperty.Value;

    /// <summary>The enemies of stage 1-1 as the data ships it.</summary>
    private static int StageEnemies => Tables.Get<WaveInfo>()!.mDataList.Where(w => w.chapter == 1 && w.stage == 1).Sum(w => w.enemy_type.Count);

    /// <summary>Takes the first card of a level-up choice that is on screen, as a player would.</summary>
    private void PickAnyChoice()
    {
        var popup = Root.UISystem.GetUI<PopupLevelUpReward>();
        if (popup != null && popup.GameObject.ActiveSelf && popup.GetLastUIState == UIBase.LastUIState.OnShowAfter)
            popup.CachedComponents.FirstOrDefault(c => c.GameObject.ActiveInHierarchy)?.SelectBtn?.Press();
    }

    [Fact]
    public void TheStageIsWonWhenItsLastEnemyDies()
    {
        FillCastle(3);
        var spawner = Battle.EnemySpawner;
        int total = StageEnemies;
        Assert.Equal(total, spawner.CurrentStageTotalEnemyCount);
        Assert.Equal(total, Remaining);
        Assert.True(Host.StepUntil(() => { PickAnyChoice(); return Stage.WinSequenceStarts > 0; }, 60 * 120), $"not won: {Remaining} left");
        Assert.Equal(0, Remaining);
        Assert.Equal(0, spawner.RemainingWavesToSpawn);
        Assert.Equal(total, User.Statdata.Killcount);
        Host.StepFrames(30);
        Assert.Equal(total, KvAnalyticsProp.Of(Host.World).Memory.Count(e => e.Sink == "app" && e.Name == "m_kill"));
        Assert.Equal(1, Stage.WinSequenceStarts);
        Assert.Empty(spawner.SpawnedEnemies);
        Assert.Equal(total, User.CurMode.StageData.StageEnemyDeathCount);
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
        Assert.Equal(StageEnemies - User.Statdata.Killcount, Remaining);
    }
}
