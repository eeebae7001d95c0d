/*
 * Tests what happens from pressing start in the battle tab until the first block stands in the
 * castle: the records written, the analytics event sent and the opening choice. BootIntoBattle
 * goes through the lobby once, and later starts in the same test go through ReturnMainScreen and
 * StartSequence. Starting takes many frames, so each test waits on a visible sign, such as the
 * enemy count or the first block, before it asserts.
 */
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Battle;

public class StageStartTests : CoreFixture
{
    /// <summary>
    /// Null until the game root exists and a stage is set, so the waits can poll it with ?. from
    /// the first frame.
    /// </summary>
    private static InGameBaseStage? Stage => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Stage : null);
    private static PlayerBlockGroup? Castle => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup;

    /// <summary>
    /// Counts the "app" sink alone, so an event that is also recorded for another sink is not
    /// counted twice.
    /// </summary>
    private static IEnumerable<AnalyticsEvent> StageStarts() => KvAnalyticsProp.Of(World.Current).Memory.Where(e => e.Sink == "app" && e.Name == "m_stage_start");

    /// <summary>Boots the game and starts the current stage from the battle tab, as the player does.</summary>
    private GameRoot BootIntoBattle()
    {
        // The lobby has to settle first, as the battle tab is fetched from it. The stage is not
        // ready when this method returns, so callers wait for the waves or the first block.
        var root = Boot();
        SettleLobby();
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        return root;
    }

    [Fact]
    public void TheBattleTabStartsTheStageAndTheFirstBlockComesHalfASecondOfGameTimeAfterTheWaves()
    {
        var root = BootIntoBattle();
        var user = root.UserData;
        Assert.True(Host.StepUntil(() => Stage?.Battle?.EnemySpawner.CurrentStageTotalEnemyCount > 0, 300), "the waves never started");

        // The start's records, written before the waves.
        var stage = Stage!;
        Assert.True(stage.Battle!.GameObject.ActiveInHierarchy);
        Assert.Equal((1, 1), (stage.ChapterIdx, stage.StageIdx));
        Assert.True(user.CurMode.StageData.IsStartBattle.Value);
        Assert.Equal(1, user.GetRecordCount(Config.RecordCountKeys.TryStageClear));
        Assert.Equal(1, user.GetRecordCount(Config.RecordCountKeys.StageClearAllTimeCount));
        Assert.Equal(1, user.GetRecordCount(Config.RecordCountKeys.StartStage, "1_1"));
        string startTicks = Application.Preferences.GetString(TimeSystem.startstagetime, "");
        Assert.NotEqual("", startTicks);
        // On the very first start both times are the same; the pair is compared as text, just as
        // stored.
        Assert.Equal(startTicks, Application.Preferences.GetString(TimeSystem.firststartstagetime, ""));
        var start = Assert.Single(StageStarts());
        Assert.Equal(new (string, long?)[] { ("chapter", 1), ("stage", 1), ("lucky", 0) }, start.Parameters.Select(p => (p.Key, p.LongValue)));

        // One owned kind: no opening choice, the castle top first, then block 0 as Rare at 0.5 s of game time.
        Assert.Single(user.Blockdata);
        Assert.Null(root.UISystem.GetUI<PopupLevelUpReward>());
        // Half a second is 30 frames at 60 a second: after 27 there is no block yet, after 27 + 5
        // = 32 there is one.
        Host.StepFrames(27);
        Assert.NotNull(Castle!.CastleTop);
        Assert.Empty(Castle.ActiveBlocks);
        Host.StepFrames(5);
        var block = Assert.Single(Castle.ActiveBlocks);
        Assert.Equal((0, UpgradeTier.Rare, 0), (block.BlockIdx, block.Tier, block.BlockOrder));
        // The top was there first but now has order 1, because the new block took order 0 beneath
        // it.
        Assert.Equal(1, Castle.CastleTop!.BlockOrder);

        // A second start of the same stage counts the try but sends no second "m_stage_start".
        stage.ReturnMainScreen();
        Host.StepFrames(60);
        stage.StartSequence();
        Assert.True(Host.StepUntil(() => Castle.ActiveBlocks.Count == 1, 300));
        Assert.Single(StageStarts());
        Assert.Equal(2, user.GetRecordCount(Config.RecordCountKeys.TryStageClear));
    }

    [Fact]
    public void WithSeveralOwnedKindsTheOpeningChoiceOpensInsteadOfTheFirstBlock()
    {
        var root = BootIntoBattle();
        Assert.True(Host.StepUntil(() => Stage?.Battle?.EnemySpawner.CurrentStageTotalEnemyCount > 0, 300));
        // The first start ran with one owned kind, so the stage is left before the second kind is
        // added and the choice is tested on a fresh start.
        Stage!.ReturnMainScreen();
        Host.StepFrames(60);
        root.UserData.Blockdata.Add(new BlockData { Blockidx = 1 });
        Stage.StartSequence();
        Assert.True(Host.StepUntil(() => root.UISystem.GetUI<PopupLevelUpReward>() != null, 300), "no opening choice");
        // Twice the half second after which the first block would come without the choice, so an
        // empty castle shows that it was held back.
        Host.StepSeconds(1);
        Assert.Empty(Castle!.ActiveBlocks);

        // The choice stands still on the second speed factor; its add-block offer builds the first block.
        Assert.Equal(0f, root.GameSpeedSystem.CurGameSpeedValue2.Value);
        var card = root.UISystem.GetUI<PopupLevelUpReward>()!.CachedComponents.First(c => c.GameObject.ActiveSelf && c.Upgrade!.Category == 1);
        card.SelectBtn!.Press();
        Assert.True(Host.StepUntil(() => Castle.ActiveBlocks.Count == 1, 120), "the opening pick built no block");
        // The offered kind may vary, so the block is compared with the card that was pressed and
        // not with a fixed index.
        Assert.Equal(card.Upgrade!.UpgradeChoiceData!.blockidx, Castle.ActiveBlocks.Single().BlockIdx);
        Assert.Equal(1, root.InGameUpgradeSystem.UpgradeCount);
        Assert.Equal(1f, root.GameSpeedSystem.CurGameSpeedValue2.Value);
    }

    [Fact]
    public void AStageWithoutItsRewardRowLogsOnceAndStillStarts()
    {
        var root = BootIntoBattle();
        Assert.True(Host.StepUntil(() => Castle?.ActiveBlocks.Count == 1, 300));
        Stage!.ReturnMainScreen();
        Host.StepFrames(60);
        // The stage table position 77 has no reward row; the chapter stays 1, which gives the
        // "1-77" in the log line.
        root.UserData.Stageidx.Value = 77;
        Stage.StartSequence();
        Assert.True(Host.StepUntil(() => Castle!.ActiveBlocks.Count == 1, 300), "the stage did not go on");
        // Exactly one line: the missing row must be reported, but not again at each later lookup.
        Assert.Equal(1, Logs.Count(l => l.Contains("design data: no StageRewardInfo row for 1-77", StringComparison.Ordinal)));
    }
}
