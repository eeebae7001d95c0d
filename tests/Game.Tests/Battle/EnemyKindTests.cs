/*
 * Checks what sets each enemy type apart: blasts, rushes, jumps, length, splitting, shields,
 * digging and flight. Most tests quiet the field, stop the castle's fire with HoldFire, place one
 * enemy through Spawn and step frames while watching its position and hit points. The column tests
 * and the boss-stage test instead hand whole waves to the spawner and let the castle shoot.
 * Enemies stand one above another in columns, so several tests also follow what an enemy carries.
 * Positions are read from positionProxy, and Ground is the height of an enemy standing on the
 * bottom row.
 */
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Foundation;

namespace Kestavon.Tests.Battle;

public class EnemyKindTests : BattleFixture
{
    /// <summary>
    /// The middle of an enemy one unit tall is half a unit above the ground, so this is its resting
    /// height on the bottom row.
    /// </summary>
    private const float Ground = InGameBattle.groundHeight + 0.5f;

    private EnemySpawner Spawner => Battle.EnemySpawner;

    /// <summary>An enemy of the type set at <paramref name="at"/> from the spawner's pool.</summary>
    private T Spawn<T>(int type, Vector3 at, int hp, float speed = 0f, int value1 = 0, int wave = 50) where T : EnemyUnitBlock
    {
        // The type number decides the class that comes from the pool, and the closing assertion
        // fails if it is not a T. Tests that place a second, unrelated enemy pass wave 100, so
        // that it does not share the default uniqueId of 50.
        var e = Spawner.SpawnEnemy(type)!;
        e.Transform.Position = at;
        e.Set(new EnemySpawner.EnemySpawnData { hp = hp, type = type, moveSpeed = speed, value1 = value1, uniqueId = wave });
        return Assert.IsAssignableFrom<T>(e);
    }

    /// <summary>The castle's blocks stop firing, so only the enemies act.</summary>
    private void HoldFire()
    {
        // A cooldown of a million seconds outlasts any of these tests. It applies only to blocks
        // present now, so blocks added later would still fire.
        foreach (var b in TheCastle.ActiveBlocks) b.RemainingCooldown = 1e6f;
    }

    [Fact]
    public void EveryEnemyTypeHasItsOwnKind()
    {
        var kinds = Enumerable.Range(1, EnemyAssets.TypeCount).Select(t => Spawner.SpawnEnemy(t)!.GetType()).ToList();
        // As many distinct classes as types means that no two type numbers share a class.
        Assert.Equal(EnemyAssets.TypeCount, kinds.Distinct().Count());
        Assert.Contains(typeof(EnemyBlock_LongRush), kinds);
    }

    [Fact]
    public void TheBombBlastsHardestAtItsEdge()
    {
        QuietField(harmlessBlocks: false);
        HoldFire();
        var block = BlockAt(0);
        var at = new Vector3(block.Transform.Position.X + 1f, Ground, 0);
        var bomb = Spawn<EnemyBlock_Bomb>(2, at, hp: 100);
        // Set can scale the hit points by kind, as the 1.1 for the rusher below shows. Fixing
        // StartHp at 100 keeps the blast figures easy to read.
        bomb.StartHp = 100;
        var near = Spawn<EnemyUnitBlock>(1, at + new Vector3(1, 0, 0), hp: 100, wave: 100);
        // No frame runs: the bomb, a hair from the block, would touch it.
        double blockHp = block.Hp;

        bomb.Death();
        // The second call must do nothing: the losses checked below are those of a single blast.
        bomb.Death();
        // The neighbour is one unit from the bomb, where the blast amounts to 83, and it loses a
        // fifth of that: 83 / 5 = 16.6. The castle block loses 8.
        Assert.Equal(100 - 16.6, near.CurHp, 6);
        Assert.Equal(blockHp - 8, block.Hp);
        // The amount grows with distance, from 60 at the centre through 83 at one unit to 100 at
        // five.
        Assert.Equal(83d, bomb.BlastAmount(1f));
        Assert.Equal(60d, bomb.BlastAmount(0f));
        Assert.Equal(100d, bomb.BlastAmount(5f));
    }

    [Fact]
    public void TheRusherHitsOnceForAQuarterAndTheBossAtEveryTouch()
    {
        QuietField();
        HoldFire();
        var block = BlockAt(0);
        // 36 x 1.1 = 39.6 starting hit points: a quarter rounds to 10.
        var rush = Spawn<EnemyBlock_Rush>(7, new Vector3(block.Transform.Position.X + 4.5f, Ground, 0), hp: 36, speed: 1.5f);
        double hp = block.Hp;
        // Twelve seconds leave time for many more touches, so a loss of exactly 10 shows that only
        // the first one counts.
        Host.StepSeconds(12);
        Assert.Equal(hp - 10, block.Hp);
        Assert.False(rush.IsDead || rush.IsPendingDeath);
        Assert.Equal(1, rush.MovementState);

        // Clears the rusher away first, so that later losses can come only from the boss.
        rush.Death();
        Host.StepFrames(30);
        var boss = Spawn<EnemyBlock_LongRush>(11, new Vector3(block.Transform.Position.X + 4.5f, Ground, 0), hp: 1000, speed: 1.5f, value1: 3);
        // The boss hits for the current stage's table value, whatever its own hit points are,
        // unlike the rusher's quarter.
        int damage = Tables.Get<BlockChapterStageInfo>()!.GetData((User.Chapteridx, User.Stageidx.Value))!.boss_damage;
        // Heals before hp is sampled again, so the two boss hits are measured from a fresh
        // starting point.
        block.Heal(1e6);
        hp = block.Hp;
        // One touch, one hit; the next lunge hits again, and the boss lives on.
        Assert.True(Host.StepUntil(() => block.Hp < hp, 600), "the boss never touched the castle");
        // Waits a little after the first loss, so that a touch charged on several frames would
        // show up as more than one hit.
        Host.StepSeconds(0.4);
        Assert.Equal(hp - damage, block.Hp);
        Assert.True(Host.StepUntil(() => block.Hp < hp - damage, 600), "the boss touched only once");
        Host.StepSeconds(0.4);
        Assert.Equal(hp - 2 * damage, block.Hp);
        Assert.False(boss.IsDead || boss.IsPendingDeath);
        Assert.Equal(3f, boss.Length);
    }

    [Fact]
    public void ARusherWhoseSupportDiesFallsWithItsColumnAndTheFightEnds()
    {
        // A plain enemy carries a rusher, two plain enemies and a tall one; the castle is one block and its top.
        var spawner = QuietField(harmlessBlocks: false);
        // The wave is spawned by hand, so the count of enemies left is set by hand too and must
        // match its five entries.
        User.Playerdata.RemainingEnemyCountProperty.Value = 5;
        spawner.UniqueId = spawner.GetUniqueId();
        spawner.SpawnEnemies(new WaveInfoData
        {
            hp = new() { 34, 43, 40, 41, 70 }, enemy_type = new() { 1, 7, 1, 1, 5 }, value1 = new() { 0, 0, 0, 0, 2 }, movespeed = 104,
        });
        // Sorted from the bottom up, the column follows the order of the wave's lists, which puts
        // the rusher of type 7 at index 1.
        var column = spawner.SpawnedEnemies.OrderBy(e => e.positionProxy.Y).ToList();
        var rush = Assert.IsType<EnemyBlock_Rush>(column[1]);
        Assert.True(Host.StepUntil(() => column[0].IsDead, 60 * 20), "the bottom enemy never died");
        // The rusher may be shot on the way down, so its death passes as well. Otherwise it has 60
        // frames to reach the bottom row.
        Assert.True(Host.StepUntil(() => rush.IsDead || rush.positionProxy.Y <= Ground + 0.01f, 60), $"the rusher floats at {rush.positionProxy.Y}");
        // What it carried comes down with it.
        Assert.True(Host.StepUntil(() => column[2].IsDead || column[2].positionProxy.Y <= Ground + 1.02f, 60), $"the rusher's load floats at {column[2].positionProxy.Y}");
        // A win or a loss will do; what matters is that no enemy is left where the fight cannot
        // end. On failure the message lists where each one stands.
        Assert.True(Host.StepUntil(() => Stage.WinSequenceStarts + Stage.LoseSequenceStarts > 0, 60 * 60),
            "no result: " + string.Join(", ", spawner.SpawnedEnemies.Select(e => $"{e.BlockType} at {e.positionProxy.X:0.0},{e.positionProxy.Y:0.0}")));
    }

    [Fact]
    public void TwoRushersOnTwoPlainEnemiesComeDownWhenTheirSupportDiesAndTheFightEnds()
    {
        // Stage 2-6's second wave: two plain enemies carry a rusher that carries another. The one block shoots
        // along the bottom row only, so rushers left standing on the dead enemies' rows would never be hit.
        var spawner = QuietField(harmlessBlocks: false);
        User.Playerdata.RemainingEnemyCountProperty.Value = 4;
        spawner.UniqueId = spawner.GetUniqueId();
        spawner.SpawnEnemies(new WaveInfoData
        {
            hp = new() { 39, 46, 43, 45 }, enemy_type = new() { 1, 1, 7, 7 }, value1 = new() { 0, 0, 0, 0 }, movespeed = 110,
        });
        var column = spawner.SpawnedEnemies.OrderBy(e => e.positionProxy.Y).ToList();
        // The two plain enemies take indexes 0 and 1, leaving the lower rusher at 0 and the upper
        // at 1 in this list.
        var rushers = column.Skip(2).Select(e => Assert.IsType<EnemyBlock_Rush>(e)).ToList();
        Assert.True(Host.StepUntil(() => column[0].IsDead && column[1].IsDead, 60 * 30), "the plain enemies never died");
        Assert.True(Host.StepUntil(() => rushers[0].IsDead || rushers[0].positionProxy.Y <= Ground + 0.01f, 60),
            $"the lower rusher floats at {rushers[0].positionProxy.Y}");
        // The upper rusher comes to rest on the lower one, so its limit is one unit above Ground
        // plus a small tolerance.
        Assert.True(Host.StepUntil(() => rushers[1].IsDead || rushers[1].positionProxy.Y <= Ground + 1.02f, 60),
            $"the upper rusher floats at {rushers[1].positionProxy.Y}");
        Assert.True(Host.StepUntil(() => Stage.WinSequenceStarts + Stage.LoseSequenceStarts > 0, 60 * 60),
            "no result: " + string.Join(", ", spawner.SpawnedEnemies.Select(e => $"{e.BlockType} at {e.positionProxy.X:0.0},{e.positionProxy.Y:0.0}")));
    }

    /// <summary>
    /// The wave's value1 selects the take-off speed. Both 0 and 1 give 7, so 0 acts as the lowest
    /// setting and not as no jump.
    /// </summary>
    [Theory]
    [InlineData(0, 7f)]
    [InlineData(1, 7f)]
    [InlineData(2, 10f)]
    [InlineData(3, 15f)]
    public void TheJumperLeavesItsFloorAtItsWavesSpeed(int value1, float speed)
    {
        QuietField();
        HoldFire();
        var jumper = Spawn<EnemyBlock_Jump>(3, new Vector3(3, Ground, 0), hp: 1000, value1: value1);
        float top = 0, highest = Ground;
        // Speed and height are sampled after each of 240 frames, and the maxima are kept, so it
        // does not matter on which frame the jump begins.
        for (int i = 0; i < 240; i++)
        {
            Host.StepFrame();
            top = MathF.Max(top, jumper.jumpYVel);
            highest = MathF.Max(highest, jumper.positionProxy.Y);
        }
        Assert.Equal(speed, top);
        // The apex of a throw at that speed under 1.5 gravity.
        Assert.Equal(speed * speed / (2 * 9.8f * 1.5f), highest - Ground, 0);
    }

    [Fact]
    public void AColumnOnATallEnemyStartsItsLengthHigher()
    {
        QuietField();
        var tall = Spawn<EnemyBlock_Long>(5, new Vector3(3, Ground, 0), hp: 100, value1: 5);
        Assert.Equal(tall.positionProxy + new Vector3(0, 5, 0), tall.GetNextEnemyPosition());
        // A value1 of 1 still gives a length of 2, and the collider has to match, or bullets would
        // miss part of the body.
        var small = Spawn<EnemyBlock_Long>(5, new Vector3(1, Ground, 0), hp: 100, value1: 1, wave: 100);
        Assert.Equal(2f, small.Length);
        Assert.Equal(2f, small.BodyCollider!.Size.Y);
    }

    /// <summary>
    /// The case of 0 covers a splitter that leaves no children: the count of enemies left must
    /// still drop by one for the splitter itself.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void ASplitterRaisesTheCountersByTheChildrenItMakes(int count)
    {
        QuietField();
        HoldFire();
        var split = Spawn<EnemyBlock_Split>(9, new Vector3(2, Ground, 0), hp: 30);
        split.SplitCount = count;
        Host.StepFrames(20);
        var remaining = User.Playerdata.RemainingEnemyCountProperty;
        int before = remaining.Value, total = Spawner.CurrentStageTotalEnemyCount;
        // Remembers who was on the field before the death, so that the children can be told apart
        // afterwards.
        var others = Spawner.SpawnedEnemies.Where(e => e != split).ToHashSet();

        split.Death();
        Host.StepSeconds(0.65);
        // The counters wait for the split: nothing has changed 0.65 seconds after the death, and
        // by 0.75 seconds the change is in.
        Assert.Equal(before, remaining.Value);
        Host.StepSeconds(0.1);
        // The children are added and the splitter is taken off in one go. Three children raise the
        // remaining count by 2 and none lowers it by 1, while the stage total gains the full
        // number of children.
        Assert.Equal(before + count - 1, remaining.Value);
        Assert.Equal(total + count, Spawner.CurrentStageTotalEnemyCount);
        Host.StepSeconds(0.3);
        var children = Spawner.SpawnedEnemies.Where(e => e != split && !others.Contains(e)).ToList();
        Assert.Equal(count, children.Count);
        Assert.All(children, c => Assert.Equal(1, c.BlockType));
        // The wave's 30 hit points shared by three.
        if (count > 0) Assert.All(children, c => Assert.Equal(10d, c.StartHp));
        // Read again once the children are out, to show that their arrival does not count them a
        // second time.
        Assert.Equal(before + count - 1, remaining.Value);
    }

    [Fact]
    public void TheShieldCatchesBulletsWhileItsEnemyStandsAboveTheGround()
    {
        QuietField(harmlessBlocks: false);
        HoldFire();
        var enemy = Spawn<EnemyBlock_Shield>(4, new Vector3(2, Ground, 0), hp: 100);
        Host.StepFrames(30);
        Assert.True(enemy.shield!.isActive);
        var launcher = (PlayerBlock_Projectile)BlockAt(0);
        var ends = new List<EnemyUnitBlock?>();
        var bullet = launcher.BulletPool.Get()!;
        var attack = launcher.AttackInfo;
        attack.Damage = 7;
        attack.CritChance = 0;
        // The callback receives the enemy that was struck, or null, and must hand the bullet back
        // to its pool. The list records how each flight ended.
        bullet.Set(new Vector3(0, Ground, 0), new Vector3(6, 0, 0), attack, (b, e) => { ends.Add(e); launcher.BulletPool.Return(b); });
        Assert.True(Host.StepUntil(() => ends.Count > 0, 60));
        // One entry holding null means that the shield stopped the bullet before it reached the
        // enemy's body.
        Assert.Equal(new EnemyUnitBlock?[] { null }, ends);
        // The shield does not absorb the damage: this kind starts with 100 x 1.2 = 120 and drops
        // to 113. A crit chance of 0 keeps the hit at exactly 7.
        Assert.Equal(100 * 1.2 - 7, enemy.CurHp, 4);

        // Sunk below the ground row, the shield is gone.
        enemy.positionProxy.Y = InGameBattle.groundHeight - 0.5f;
        // With gravity off, the enemy stays at the depth just set while the frame runs.
        enemy.EnableGravity = false;
        Host.StepFrame();
        Assert.False(enemy.shield.isActive);
    }

    [Fact]
    public void TheDiggerSinksForTheMiddleOfTheFieldAndItsColumnWithIt()
    {
        QuietField();
        HoldFire();
        var spawnX = Spawner.EnemySpawnRoot!.Position.X;
        var dig = Spawn<EnemyBlock_Dig>(8, new Vector3(spawnX, Ground, 0), hp: 100, speed: 2f);
        // Built without Spawn because it needs order 1 and the digger's own uniqueId of 50.
        // SetMovementChild then ties it to the digger, so that it follows it down.
        var rider = Spawner.SpawnEnemy(1)!;
        rider.Transform.Position = dig.GetNextEnemyPosition();
        rider.Set(new EnemySpawner.EnemySpawnData { hp = 10, type = 1, moveSpeed = 2f, order = 1, uniqueId = 50 });
        dig.SetMovementChild(rider);
        float lowest = float.MaxValue, riderLowest = float.MaxValue, sunkAt = 0;
        int guard = 0;
        // The guard ends the loop after 6000 frames if the digger gets stuck short of the castle.
        while (dig.positionProxy.X > BattleAssets.CastleX + 1.5f && guard++ < 6000)
        {
            Host.StepFrame();
            // The strict comparison keeps the place where the greatest depth was first reached,
            // not where the digger came up again.
            if (dig.positionProxy.Y < lowest) { lowest = dig.positionProxy.Y; sunkAt = Spawner.EnemyPositionAsFraction(dig.positionProxy.X); }
            riderLowest = MathF.Min(riderLowest, rider.positionProxy.Y);
        }
        Assert.True(lowest < InGameBattle.groundHeight - 3f, $"lowest {lowest}");
        Assert.InRange(sunkAt, 0.5f, 0.85f);
        // The rider starts one unit above the digger, so its limit is one unit higher as well: 2
        // below the ground against 3.
        Assert.True(riderLowest < InGameBattle.groundHeight - 2f, $"the rider stayed at {riderLowest}");
        // By the time it is 1.5 units from the castle, the digger must be back on the bottom row.
        Assert.Equal(Ground, dig.positionProxy.Y, 3);
    }

    [Fact]
    public void TheLastBossStagesWavesPlayOutWithEveryKindAndNoFault()
    {
        QuietField(harmlessBlocks: false);
        foreach (var k in new[] { 1, 2, 4, 5, 7, 8 }) TheCastle.AddBlock(k, UpgradeTier.Epic);
        var waves = Spawner.GetWaveInfoDatas(4, 9);
        var types = waves.SelectMany(w => w.enemy_type).ToHashSet();
        // Marks the end of the log so far, so that only lines written during these waves are
        // searched for faults.
        int before = Logs.Count;
        foreach (var wave in waves)
        {
            // Each wave takes a new id before it spawns, which keeps its enemies apart from those
            // of the wave before.
            Spawner.UniqueId = Spawner.GetUniqueId();
            Spawner.SpawnEnemies(wave);
            Host.StepSeconds(1.5);
        }
        Host.StepSeconds(20);
        // Guards the test itself: if the stage's table lost its variety or its boss of type 11, an
        // empty fault list would prove little.
        Assert.True(types.Count >= 8, $"kinds {string.Join(",", types)}");
        Assert.Contains(11, types);
        var faults = Logs.Skip(before).Where(l => l.Contains("failed", StringComparison.OrdinalIgnoreCase) || l.Contains("Exception", StringComparison.Ordinal)).ToList();
        Assert.Empty(faults);
    }

    [Fact]
    public void TheFlyersBobAboveTheirHeightAndComeDownAtTheCastle()
    {
        QuietField();
        HoldFire();
        var fly = Spawn<EnemyFlyBlock>(6, new Vector3(2, -3, 0), hp: 1000, speed: 2f);
        var diver = Spawn<EnemyBlock_FlyRush>(10, new Vector3(3, -2, 0), hp: 1000, speed: 2f, wave: 100);
        float flyLow = float.MaxValue, flyHigh = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            Host.StepFrame();
            flyLow = MathF.Min(flyLow, fly.positionProxy.Y);
            flyHigh = MathF.Max(flyHigh, fly.positionProxy.Y);
        }
        // The flyer starts at -3 and bobs upward only. The limits allow 0.01 below the start and
        // require a rise of more than 0.1 within 30 frames.
        Assert.True(flyLow >= -3.01f && flyHigh > -2.9f, $"the flyer kept between {flyLow} and {flyHigh}");
        Assert.Equal(0, diver.MovementState);

        // Within reach of the castle the diver dives, then falls and is gone a second after its dive.
        Assert.True(Host.StepUntil(() => diver.MovementState == 1, 300));
        // The fall may be over quickly, so a diver that is already dying or dead passes as well as
        // one seen in state 2.
        Assert.True(Host.StepUntil(() => diver.MovementState == 2 || diver.IsPendingDeath || diver.IsDead, 120));
        Assert.True(Host.StepUntil(() => diver.IsDead, 120), "the diver was never removed");
        // The flyer drops once it is past the castle's edge.
        Assert.True(Host.StepUntil(() => fly.IsPendingDeath || fly.IsDead || fly.positionProxy.Y < -6.5f, 600));
    }
}
