/*
 * Checks how the castle keeps its stack of blocks through adds, deaths, a new stage and
 * invincibility, driving the booted game from BattleFixture. Tests fill the castle to a set
 * height, damage or add blocks directly, then step frames so falls and fades can play out before
 * positions are read. BlockOrder counts from 0 at the foot, and a settled block's local height
 * equals its order. The castle top sits one order above the highest block.
 */
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Foundation;
namespace Kestavon.Tests.Battle;

public class CastleTests : BattleFixture
{
    [Fact]
    public void AddingLiftsTheStackAndRemovingLetsTheBlocksAboveDropWhileTheShieldKeepsItsHeight()
    {
        FillCastle(3);
        var first = TheCastle.ActiveBlocks.Single(b => b.BlockOrder == 2);
        Assert.Equal(new[] { 0, 1, 2 }, Orders);
        Assert.Equal(3, TheCastle.CastleTop!.BlockOrder);
        Assert.Equal(2f, first.Transform.LocalPosition.Y, 3);
        Assert.Equal(4.5f, TheCastle.ShieldHeight, 3);
        Assert.Equal(3, TheCastle.TotalSpawnedBlocks);

        var middle = BlockAt(1);
        var bottom = BlockAt(0);
        // The damage far exceeds the block's hit points, and the 30 frames give the block above
        // time to glide from height 2 to 1.
        middle.Damage(100000);
        Host.StepFrames(30);
        Assert.True(middle.IsDead);
        Assert.False(middle.GameObject.ActiveSelf);
        Assert.Equal((0, 1), (bottom.BlockOrder, first.BlockOrder));
        Assert.Equal(1f, first.Transform.LocalPosition.Y, 3);
        Assert.Equal(2, TheCastle.CastleTop.BlockOrder);
        Assert.Equal(new DeadBlockInfo(0, false), Assert.Single(TheCastle.DeadBlockList));
        // Still the three-block height: losing a block lowers the castle top from 3 to 2 but not
        // the shield.
        Assert.Equal(4.5f, TheCastle.ShieldHeight, 3);
        Assert.Equal(0, Stage.LoseSequenceStarts);
    }

    [Fact]
    public void TheFallOfTheLastBlockStartsTheLoseSequenceOnce()
    {
        FillCastle(2);
        var blocks = TheCastle.ActiveBlocks.ToList();
        foreach (var b in blocks) b.Damage(100000);
        // The second round strikes blocks that are already dead. It must neither start the lose
        // sequence again nor add to the two entries in DeadBlockList.
        foreach (var b in blocks) b.Damage(100000);
        Host.StepFrames(5);
        Assert.True(TheCastle.IsAllDeadCheck);
        Assert.Equal(1, Stage.LoseSequenceStarts);
        Assert.Equal(2, TheCastle.DeadBlockList.Count);
    }

    [Fact]
    public void TheFirstBlockOfABattleComesAgainWithMultipleBlockAndLaterAddsComeOnce()
    {
        Stage.ReturnMainScreen();
        Host.StepFrames(60);
        // The effect has to be in place before StartSequence brings the first block. That block
        // then arrives as three, the later AddBlock adds just one (3 + 1 = 4), and index 0 is
        // listed once however many copies came.
        Battle.AddLuckySpinEffect(new LuckySpinEffectData(Config.LuckySpinEffect.MultipleBlock, 1, 2));
        Stage.StartSequence();
        Assert.True(Host.StepUntil(() => TheCastle.ActiveBlocks.Count > 0, 300));
        Assert.Equal(3, TheCastle.ActiveBlocks.Count);
        TheCastle.AddBlock(0, UpgradeTier.Rare);
        Assert.Equal(4, TheCastle.ActiveBlocks.Count);
        Assert.Equal(new[] { 0 }, TheCastle.TotalSpawnedBlockIndexes);
    }

    [Fact]
    public void ANewStageAfterATearDownMidDeathStartsWithEveryEnemyAlive()
    {
        Assert.True(Host.StepUntil(() => Battle.EnemySpawner.SpawnedEnemies.Count > 0, 200));
        // Iterates over a copy, since deaths can change the spawner's list. Three frames later the
        // stage is torn down with those deaths still under way.
        foreach (var e in Battle.EnemySpawner.SpawnedEnemies.ToList()) e.Death();
        Host.StepFrames(3);
        Stage.ReturnMainScreen();
        Host.StepFrames(60);
        Stage.StartSequence();
        Assert.True(Host.StepUntil(() => Battle.EnemySpawner.SpawnedEnemies.Count >= 2, 400), "no enemies in the new stage");
        Host.StepFrames(30);
        Assert.All(Battle.EnemySpawner.SpawnedEnemies, e => Assert.True(e.IsAlive && !e.IsDead && e.GameObject.ActiveSelf));
    }

    [Fact]
    public void ABlockWithoutADesignRowIsLoggedOnceAndTheBattleGoesOn()
    {
        TheCastle.AddBlock(42, UpgradeTier.Rare);
        // Asks for the same missing index with another tier, so one logged error shows that the
        // report is not repeated per call.
        TheCastle.AddBlock(42, UpgradeTier.Epic);
        Host.StepFrames(10);
        Assert.Single(TheCastle.ActiveBlocks);
        Assert.Equal(1, MissingRowErrors("BlockWeaponInfo"));
        TheCastle.AddBlock(0, UpgradeTier.Rare);
        Assert.Equal(2, TheCastle.ActiveBlocks.Count);
    }

    [Fact]
    public void InvincibilityFadesTheShieldOnRealTimeOnlyWhenItChanges()
    {
        var shield = TheCastle.ShieldEffectRenderer!;
        Root.GameSpeedSystem.StopGameSpeed(true, false);
        TheCastle.SetInvincible(true, false);
        // Kept to show that a repeated call with the same state leaves the running fade alone
        // instead of starting a new one.
        var fade = TheCastle.ShieldEffectAlphaTweener;
        TheCastle.SetInvincible(true, false);
        Assert.Same(fade, TheCastle.ShieldEffectAlphaTweener);
        // The game is paused here, so the alpha can reach 1 only if the fade runs on real time.
        Host.StepFrames(25);
        Assert.Equal(1f, shield.Color.A, 3);

        double hp = BlockAt(0).Hp;
        BlockAt(0).Damage(50);
        Assert.Equal(hp, BlockAt(0).Hp);

        Root.GameSpeedSystem.StopGameSpeed(false, false);
        TheCastle.Init();
        Host.StepFrames(25);
        Assert.Equal(0f, shield.Color.A, 3);
        Assert.False(TheCastle.IsInvincible);
    }
}
