/*
 * Checks what each weapon's bullets do on contact, at their end and at level 4, and how gates and
 * lava zones act on them. Launcher puts a block of the wanted kind on the castle and silences all
 * blocks; Fire then takes a bullet from that block's pool and launches it with a fixed damage and
 * no critical chance. Many tests call the trigger methods directly, so the order of contacts is
 * exact, while others step the host to watch movement or timing. Each bullet's end goes into a
 * list, where null stands for an end without an enemy.
 */
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.Tests.Battle;

public class BulletFamilyTests : BattleFixture
{
    /// <summary>
    /// Half a unit over the ground line, the centre height of an enemy that stands on it.
    /// </summary>
    private const float Ground = InGameBattle.groundHeight + 0.5f;

    /// <summary>A block of the weapon kind on the castle (at level 4 when asked) with its bullets ready, and the
    /// castle's other blocks silent.</summary>
    private PlayerBlock_Projectile Launcher(Config.WeaponBlock kind, bool level4 = false)
    {
        // The upgrade is reserved before the block is added, so that the new block already has
        // level 4; the check below confirms it.
        if (level4) Root.InGameUpgradeSystem.ReserveSingleBlockUpgrade((int)kind, 1);
        TheCastle.AddBlock((int)kind, UpgradeTier.Rare);
        // The castle may already hold a block of this kind, so the one with the highest order is
        // taken.
        var block = (PlayerBlock_Projectile)TheCastle.ActiveBlocks.Where(b => b.BlockIdx == (int)kind).MaxBy(b => b.BlockOrder)!;
        // The pool fills only some frames after the block is added, and Fire would find no bullet
        // before that.
        Assert.True(Host.StepUntil(() => block.BulletPool.CreatedCount > 0, 120));
        // A cooldown this long keeps every block, the launcher included, from firing by itself
        // during a test.
        foreach (var b in TheCastle.ActiveBlocks) b.RemainingCooldown = 1e6f;
        Assert.Equal(level4 ? 4 : 1, block.EffectiveUpgradeLevel);
        return block;
    }

    /// <summary>
    /// Launches one pooled bullet and checks that it is exactly of type T. The callback notes the
    /// enemy it ended on and hands the bullet back, so a bullet that ended twice would show as two
    /// entries.
    /// </summary>
    private static T Fire<T>(PlayerBlock_Projectile launcher, Vector3 at, Vector3 velocity, float damage, List<EnemyUnitBlock?> ends) where T : Bullet
    {
        var attack = launcher.AttackInfo;
        attack.Damage = damage;
        attack.CritChance = 0;
        var bullet = launcher.BulletPool.Get()!;
        bullet.Set(at, velocity, attack, (b, e) => { ends.Add(e); launcher.BulletPool.Return(b); });
        return Assert.IsType<T>(bullet);
    }

    private static Collider2D TriggerOf(EnemyUnitBlock e) => e.GameObject.GetComponent<BoxCollider2D>()!;

    /// <summary>
    /// Counts only active bullets with a callback that belong to this launcher, which leaves out
    /// those waiting in the pool and those of other blocks.
    /// </summary>
    private List<T> Flying<T>(PlayerBlock_Projectile launcher) where T : Bullet =>
        Host.World.FindObjectsOfType<T>().Where(b => b.GameObject.ActiveSelf && b.OnHitCallback != null && b.AttackInfo.PlayerBlock == launcher).ToList();

    [Fact]
    public void TheLevelFourBallSplitsAtItsFirstBounceAndLosesFortyPercentEachTime()
    {
        QuietField(harmlessBlocks: false);
        var launcher = Launcher(Config.WeaponBlock.BouncyBallBlock, level4: true);
        var first = PlaceEnemy(new Vector3(1, Ground, 0), hp: 1000);
        var second = PlaceEnemy(new Vector3(2, Ground, 0), hp: 1000, wave: 100);
        var ends = new List<EnemyUnitBlock?>();
        var ball = Fire<Bullet_BounceBall>(launcher, new Vector3(0.5f, Ground, 0), new Vector3(9, 0, 0), 100, ends);
        Assert.Equal(1.6f, ball.TargetVisualScale, 4);

        ball.OnTriggerEnter2D(TriggerOf(first));
        Assert.Equal(900d, first.CurHp, 3);
        // The split leaves 40 % of the damage, 100 to 40, and the bounce then takes 40 % off the
        // ball: 40 * 0.6 = 24. The copies keep the 40.
        Assert.Equal(24f, ball.AttackInfo.Damage, 3);
        Assert.True(ball.Direction.X < 0);
        var copies = Flying<Bullet_BounceBall>(launcher).Where(b => b != ball).ToList();
        Assert.Equal(2, copies.Count);
        float l4 = Tables.Get<BlockUpgradeInfo>()!.GetData(1)!.level4;
        // The copies fly back on either side of the reversed direction. Taking the absolute value
        // folds the upper and lower angle into one expected number.
        var angles = copies.Select(c => MathF.Atan2(c.Direction.Y, c.Direction.X) * 180 / MathF.PI).Select(a => MathF.Abs(a)).ToList();
        Assert.All(angles, a => Assert.Equal(180 - l4, a, 2));
        Assert.All(copies, c => Assert.Equal(40f, c.AttackInfo.Damage, 3));
        Assert.All(copies, c => Assert.False(c.DoSplit));
        Assert.All(copies, c => Assert.Equal(1, c.Generation));

        // Flying back it passes through enemies; forward again it bounces at 24 and drops to 14.4.
        ball.OnTriggerEnter2D(TriggerOf(second));
        Assert.Equal(1000d, second.CurHp);
        // Turned forward by hand, because only a ball that flies to the right hits enemies.
        ball.Direction.X = 9;
        ball.OnTriggerEnter2D(TriggerOf(second));
        Assert.Equal(976d, second.CurHp, 3);
        Assert.Equal(14.4f, ball.AttackInfo.Damage, 3);
        Assert.Empty(ends);
    }

    [Fact]
    public void TheBallEndsAtItsLastBounceAndNeverDropsBelowOne()
    {
        QuietField(harmlessBlocks: false);
        var launcher = Launcher(Config.WeaponBlock.BouncyBallBlock);
        int bounces = launcher.BlockWeaponInfo!.value2;
        var enemy = PlaceEnemy(new Vector3(1, Ground, 0), hp: 1000);
        var ends = new List<EnemyUnitBlock?>();
        // 1.2 * 0.6 would be 0.72, so the floor of 1 already applies at the first bounce.
        var ball = Fire<Bullet_BounceBall>(launcher, new Vector3(0.5f, Ground, 0), new Vector3(9, 0, 0), 1.2f, ends);
        for (int i = 0; i < bounces; i++)
        {
            // Checked before every hit, so the ball may end neither before its last bounce nor
            // after it.
            Assert.Empty(ends);
            ball.Direction.X = 9;
            ball.OnTriggerEnter2D(TriggerOf(enemy));
            // Left out for the last bounce, since by then the ball has gone back to the pool.
            if (i < bounces - 1) Assert.Equal(1f, ball.AttackInfo.Damage);
        }
        Assert.Equal(new EnemyUnitBlock?[] { enemy }, ends);
        Assert.Empty(Flying<Bullet_BounceBall>(launcher));
    }

    [Fact]
    public void TheAxePiercesUntilItsCountRunsOut()
    {
        QuietField(harmlessBlocks: false);
        var launcher = Launcher(Config.WeaponBlock.AxeBlock);
        int count = launcher.BlockWeaponInfo!.value1;
        // Exactly as many enemies as the axe may pierce, so the last one both takes damage and
        // ends it.
        var enemies = Enumerable.Range(0, count).Select(i => PlaceEnemy(new Vector3(1 + i, Ground, 0), hp: 100, wave: 50 * (i + 1))).ToList();
        var ends = new List<EnemyUnitBlock?>();
        var axe = Fire<Bullet_Axe>(launcher, new Vector3(0.5f, Ground, 0), new Vector3(10, 0, 0), 5, ends);
        Assert.False(axe.DoBoomerang);
        foreach (var e in enemies) axe.OnTriggerEnter2D(TriggerOf(e));
        Assert.All(enemies, e => Assert.Equal(95d, e.CurHp, 3));
        Assert.Equal(new EnemyUnitBlock?[] { enemies[^1] }, ends);
    }

    [Fact]
    public void TheLevelFourAxeTurnsBackAtFive()
    {
        QuietField();
        var boomerang = Launcher(Config.WeaponBlock.AxeBlock, level4: true);
        var ends = new List<EnemyUnitBlock?>();
        // It starts one unit short of the turning point at x = 5. The range below allows an
        // overshoot of 0.2.
        var back = Fire<Bullet_Axe>(boomerang, new Vector3(4, 2, 0), new Vector3(10, 0, 0), 5, ends);
        Assert.True(back.DoBoomerang);
        Assert.Equal(BlockArt.Get("Ingame_CommonBullet_5_1"), back.WeaponRenderers[0].Sprite);
        Host.StepFrames(12);
        Assert.True(back.Direction.X < 0);
        Assert.InRange(back.Transform.Position.X, 4f, 5.2f);
    }

    [Fact]
    public void TheLevelFourMineAlsoBlastsItsColumnAndHitsEachEnemyOnce()
    {
        QuietField(harmlessBlocks: false);
        var launcher = Launcher(Config.WeaponBlock.MineBlock, level4: true);
        var at = new Vector3(1, 0, 0);
        var touched = PlaceEnemy(at + new Vector3(0.55f, 0, 0), hp: 100);
        // Its lower edge is 0.7 above the mine and the radius is checked to be smaller, so only
        // the column blast can reach it.
        var above = PlaceEnemy(at + new Vector3(0, 1.2f, 0), hp: 100, wave: 100);
        var aside = PlaceEnemy(at + new Vector3(1.6f, 0, 0), hp: 100, wave: 150);
        var ends = new List<EnemyUnitBlock?>();
        var mine = Fire<Bullet_Mine>(launcher, at, Vector3.Zero, 5, ends);
        Assert.True(mine.IsMaxLevel);
        Assert.True(mine.ExplosionRadius < 0.7f, $"radius {mine.ExplosionRadius}");

        mine.OnTriggerEnter2D(TriggerOf(touched));
        // The touched enemy stands in reach of both blasts but loses 5 and not 10.
        Assert.Equal(95d, touched.CurHp, 3);
        Assert.Equal(95d, above.CurHp, 3);
        Assert.Equal(100d, aside.CurHp);
        Assert.Equal(new EnemyUnitBlock?[] { touched }, ends);
    }

    [Fact]
    public void AMineThatMeetsNoEnemyFadesAwayWithoutDamage()
    {
        QuietField(harmlessBlocks: false);
        var launcher = Launcher(Config.WeaponBlock.MineBlock);
        var far = PlaceEnemy(new Vector3(5, Ground, 0), hp: 100);
        var ends = new List<EnemyUnitBlock?>();
        Fire<Bullet_Mine>(launcher, new Vector3(0, 0, 0), new Vector3(2, 0, 0), 5, ends);
        // The row holds the mine's life in hundredths of a second; 0.1 s is added as a margin.
        Host.StepSeconds(launcher.BlockWeaponInfo!.value1 * 0.01 + 0.1);
        Assert.Equal(new EnemyUnitBlock?[] { null }, ends);
        Assert.Equal(100d, far.CurHp);
        Assert.NotEmpty(Root.EffectSystem.ForceCollect.OfType<BulletDestroyEffect_Mine>());
    }

    [Fact]
    public void TheLevelFourArrowBouncesOnceAtSeventyPercent()
    {
        QuietField();
        var launcher = Launcher(Config.WeaponBlock.RapidFireBlock, level4: true);
        var ends = new List<EnemyUnitBlock?>();
        var arrow = Fire<Bullet_RapidFire>(launcher, new Vector3(0, -6, 0), new Vector3(1, -5, 0), 1, ends);
        var ground = Battle.EnemySpawner.Grounds[0];
        arrow.OnTriggerEnter2D(ground);
        // The bounce flips the vertical part and keeps 70 % of both: 1 becomes 0.7 and -5 becomes
        // 3.5.
        Assert.Equal(new Vector3(0.7f, 3.5f, 0), arrow.Direction);
        Assert.Empty(ends);
        arrow.OnTriggerEnter2D(ground);
        Assert.Equal(new EnemyUnitBlock?[] { null }, ends);
    }

    [Fact]
    public void TheRollingBallSettlesOnTheGroundAndRolls()
    {
        QuietField();
        var launcher = Launcher(Config.WeaponBlock.BowlingBallBlock);
        var ends = new List<EnemyUnitBlock?>();
        var ball = Fire<Bullet_BowlingBall>(launcher, new Vector3(-2, -5, 0), new Vector3(2, 3, 0), 1, ends);
        Host.StepSeconds(1.5);
        Assert.Empty(ends);
        float y = ball.Transform.Position.Y;
        // A settled ball has its centre one radius above the ground line.
        Assert.InRange(y - InGameBattle.groundHeight, ball.BallRadius - 0.1f, ball.BallRadius + 0.1f);
        float x = ball.Transform.Position.X;
        Host.StepSeconds(0.3);
        Assert.True(ball.Transform.Position.X > x + 0.3f);
        Assert.Equal(y, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void TheDamageGateBoostsOncePerPass()
    {
        QuietField();
        var launcher = Launcher(Config.WeaponBlock.BasicBlock);
        Battle.AddPassiveEffect(new PassiveEffectData(Config.PassiveEffect.DamageBoostArea, 20));
        // Gates appear when a wave starts, so the effect must be added before this call. The field
        // is quieted again afterwards because the wave has begun.
        Battle.StartWaveSpawn();
        QuietField();
        var gate = Assert.IsType<BulletEffecter_DamageBoost>(Battle.SpawnedEffecters.Single());
        Assert.Equal("+20%", gate.ValueText!.Text);
        var ends = new List<EnemyUnitBlock?>();
        var bullet = Fire<Bullet_Basic>(launcher, new Vector3(0, 0, 0), new Vector3(1, 0, 0), 10, ends);
        bullet.OnTriggerEnter2D(gate.Collider!);
        // A second entry without an exit changes nothing, so the damage is 10 * 1.2 = 12. After an
        // exit the gate works again, on the raised value: 12 * 1.2 = 14.4.
        bullet.OnTriggerEnter2D(gate.Collider!);
        Assert.Equal(12f, bullet.AttackInfo.Damage, 4);
        bullet.OnTriggerExit2D(gate.Collider!);
        bullet.OnTriggerEnter2D(gate.Collider!);
        Assert.Equal(14.4f, bullet.AttackInfo.Damage, 4);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void TheDuplicatingGateTurnsOneBulletIntoItsValue(int value)
    {
        QuietField();
        var launcher = Launcher(Config.WeaponBlock.BasicBlock);
        Battle.AddLuckySpinEffect(new LuckySpinEffectData(Config.LuckySpinEffect.Duplicator, 1, value));
        Battle.StartWaveSpawn();
        QuietField();
        var gate = Assert.IsType<BulletEffecter_Duplicator>(Battle.SpawnedEffecters.Single());
        Assert.Equal("x" + value, gate.ValueText!.Text);
        // Taken before the shot, so the difference includes the bullet itself: a value of 3 adds
        // two copies and a value of 1 none.
        int before = Flying<Bullet>(launcher).Count;
        var ends = new List<EnemyUnitBlock?>();
        var bullet = Fire<Bullet_Basic>(launcher, gate.Transform.Position, new Vector3(1, 0, 0), 10, ends);
        bullet.OnTriggerEnter2D(gate.Collider!);
        var flying = Flying<Bullet>(launcher);
        Assert.Equal(before + value, flying.Count);
        // The copies appear at the gate, so they must ignore it or they would be duplicated again.
        Assert.All(flying.Where(b => b != bullet), c => Assert.Contains(gate, c.EffecterToIgnore));
    }

    [Fact]
    public void TheGateTravelsOverTheCastlesHeight()
    {
        QuietField();
        Battle.AddLuckySpinEffect(new LuckySpinEffectData(Config.LuckySpinEffect.Duplicator, 1, 2));
        Battle.StartWaveSpawn();
        QuietField();
        var gate = Battle.SpawnedEffecters.Single();
        float low = gate.Transform.Position.Y, high = low;
        for (int i = 0; i < 1200; i++)
        {
            Host.StepFrame();
            high = MathF.Max(high, gate.Transform.Position.Y);
            low = MathF.Min(low, gate.Transform.Position.Y);
        }
        // The path grows with the castle: with three blocks the top is two units above the lowest
        // point.
        Assert.Equal(gate.MinHeight + Root.BlockSystem.GetInGameBlockCount() - 1, gate.MaxHeight);
        Assert.InRange(high, gate.MaxHeight, gate.MaxHeight + 0.1f);
        Assert.InRange(low, gate.MinHeight - 0.1f, gate.MinHeight);
    }

    [Fact]
    public void ALavaZoneHitsOnEntryAndEveryFifthOfASecondUntilItsTimeRunsOut()
    {
        QuietField(harmlessBlocks: false);
        foreach (var b in TheCastle.ActiveBlocks) b.RemainingCooldown = 1e6f;
        var enemy = PlaceEnemy(new Vector3(1, Ground, 0), hp: 10000);
        Host.StepFrames(20);
        // With a damage of 1 the lost HP equals the number of hits, and a multiplier of 1 keeps a
        // critical hit from changing that.
        var attack = new AttackInfo { Damage = 1, CritDamageMultiplier = 1 };
        LavaEffect.Play(GameRoot.Instance, new Vector3(1, Bullet_Lava_Projectile.ZoneHeight, 0), attack, 2f);
        Assert.True(Host.StepUntil(() => enemy.CurHp < 10000, 30), "no entry hit");
        Host.StepSeconds(1.0);
        double hits = 10000 - enemy.CurHp;
        // The entry hit and five more in a second make about 6. Over the whole 2 s it is about 11,
        // and each range allows one hit either way.
        Assert.InRange(hits, 5, 7);
        Host.StepSeconds(1.5);
        double all = 10000 - enemy.CurHp;
        Assert.InRange(all, 10, 12);
        Host.StepSeconds(1.0);
        Assert.Equal(all, 10000 - enemy.CurHp);
    }

    [Fact]
    public void ALavaShotLeavesAZoneWhereItLands()
    {
        QuietField();
        var launcher = Launcher(Config.WeaponBlock.LavaBlock);
        var ends = new List<EnemyUnitBlock?>();
        var shot = Fire<Bullet_Lava_Projectile>(launcher, new Vector3(0, -6.5f, 0), new Vector3(1, -2, 0), 1, ends);
        Assert.True(Host.StepUntil(() => ends.Count > 0, 120));
        // The zone may become active some frames after the shot has ended, so it gets a wait of
        // its own.
        Assert.True(Host.StepUntil(() => Root.EffectSystem.ForceCollect.OfType<LavaEffect>().Any(z => z.IsActive), 30));
        var zone = Root.EffectSystem.ForceCollect.OfType<LavaEffect>().Single(z => z.IsActive);
        Assert.Equal(Bullet_Lava_Projectile.ZoneHeight, zone.Transform.Position.Y, 3);
        Assert.Same(launcher, zone.AttackInfo.PlayerBlock);
        _ = shot;
    }

    [Fact]
    public void TheLevelFourLavaZoneLastsLongerAndSpreadsWider()
    {
        QuietField();
        var launcher = Launcher(Config.WeaponBlock.LavaBlock, level4: true);
        var row = Tables.Get<BlockUpgradeInfo>()!.GetData(7)!;
        LavaEffect.Play(GameRoot.Instance, new Vector3(1, Bullet_Lava_Projectile.ZoneHeight, 0), launcher.AttackInfo, 2f);
        Assert.True(Host.StepUntil(() => Root.EffectSystem.ForceCollect.OfType<LavaEffect>().Any(z => z.IsActive), 30));
        var zone = Root.EffectSystem.ForceCollect.OfType<LavaEffect>().Single(z => z.IsActive);
        // The row's level3 is a percentage added to the 2 s passed in: 50 would give 3 s. One
        // decimal of precision absorbs the frames spent waiting.
        Assert.Equal(2f + 2f * row.level3 / 100f, zone.LifeLeft, 1);
        // The scale is read only after the zone has had a moment to reach its full width.
        Host.StepSeconds(0.15);
        Assert.Equal(row.level4 / 100f, zone.Transform.LocalScale.X, 3);
    }
}
