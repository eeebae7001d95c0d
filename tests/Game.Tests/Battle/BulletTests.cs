/*
 * Checks the rules that bullets share, namely leaving the field, ending once and duplicating, and
 * then the flamethrower and the laser, which are tested through their blocks. Fire takes a bullet
 * from the pool of the castle's block 0 and returns it with a list of its ends. Weapon tests add
 * their own block, which then stands at index 0, and call its attack or targeting directly.
 * Enemies whose height matters have their gravity switched off first.
 */
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.Tests.Battle;

public class BulletTests : BattleFixture
{
    private PlayerBlock_Projectile Launcher => (PlayerBlock_Projectile)BlockAt(0);

    /// <summary>
    /// Unlike a fixed test damage, the bullet carries the block's own attack values. The list gets
    /// one entry per end, null if no enemy was involved, and the bullet then goes back to the pool.
    /// </summary>
    private (Bullet bullet, List<EnemyUnitBlock?> ends) Fire(Vector3 at, Vector3 velocity)
    {
        // The pool is made when the block's spawn has ended.
        Assert.True(Host.StepUntil(() => Launcher.BulletPool.CreatedCount > 0, 60));
        var ends = new List<EnemyUnitBlock?>();
        var bullet = Launcher.BulletPool.Get()!;
        bullet.Set(at, velocity, Launcher.AttackInfo, (b, e) => { ends.Add(e); Launcher.BulletPool.Return(b); });
        return (bullet, ends);
    }

    /// <summary>
    /// Each case lies just outside the field on one axis, with the other at 0. The bullet has no
    /// velocity, so its position alone must end it.
    /// </summary>
    [Theory]
    [InlineData(7.01f, 0f)]
    [InlineData(0f, 50.1f)]
    public void ABulletLeavingTheFieldIsHandedBackWithoutARemovalPuff(float x, float y)
    {
        QuietField();
        var (bullet, ends) = Fire(new Vector3(x, y, 0), Vector3.Zero);
        Host.StepFrame();
        Assert.Equal(new EnemyUnitBlock?[] { null }, ends);
        // A missing effect list and an empty one both give null, so either counts as no puff.
        Assert.Null(Root.EffectSystem.MultiEffectDic.GetValueOrDefault(typeof(BulletDestroyEffect_Basic))?.FirstOrDefault());
        Assert.False(bullet.GameObject.ActiveSelf);
    }

    [Fact]
    public void ABulletEndsOnceEvenWhenTwoEnemiesAreTouchedInOneStep()
    {
        QuietField(harmlessBlocks: false);
        var first = PlaceEnemy(new Vector3(1, 2, 0), hp: 100);
        var second = PlaceEnemy(new Vector3(1, 2, 0), hp: 100, wave: 100);
        var (bullet, ends) = Fire(new Vector3(1, 2, 0), Vector3.Zero);
        bullet.OnTriggerEnter2D(first.GetComponent<BoxCollider2D>()!);
        // Comes in the same step, after the bullet has ended on the first enemy, and must do
        // nothing: only the first loses the block's 10 damage.
        bullet.OnTriggerEnter2D(second.GetComponent<BoxCollider2D>()!);
        Assert.Equal(new EnemyUnitBlock?[] { first }, ends);
        Assert.Equal(90d, first.CurHp);
        Assert.Equal(100d, second.CurHp);
    }

    [Fact]
    public void DuplicatesSpreadAboveAndBelowOneGenerationOnUntilTheLimit()
    {
        QuietField();
        var (source, _) = Fire(new Vector3(0, 2, 0), new Vector3(12, 0, 0));
        var gate = new GameObject("Gate").AddComponent<BulletEffecter>();
        // Created minus waiting is the number of bullets out of the pool, so the copies must come
        // from the pool and be counted by it.
        int before = Launcher.BulletPool.CreatedCount - Launcher.BulletPool.WaitingCount;
        source.Duplicate(3, gate);
        var copies = Host.World.FindObjectsOfType<Bullet>().Where(b => b != source && b.GameObject.ActiveSelf).ToList();
        Assert.Equal(3, copies.Count);
        Assert.Equal(before + 3, Launcher.BulletPool.CreatedCount - Launcher.BulletPool.WaitingCount);
        // The three copies lie at about -0.6, -0.3 and 0.3 around the source's height, each within
        // 0.1.
        var offsets = copies.Select(c => c.Transform.Position.Y - 2f).OrderBy(o => o).ToList();
        Assert.InRange(offsets[0], -0.7f, -0.5f);
        Assert.InRange(offsets[1], -0.4f, -0.2f);
        Assert.InRange(offsets[2], 0.2f, 0.4f);
        Assert.All(copies, c => Assert.Equal(1, c.Generation));
        Assert.All(copies, c => Assert.Contains(gate, c.EffecterToIgnore));

        // Generation 1 still duplicates; generation 2 does not.
        copies[0].Duplicate(1, gate);
        // Single also proves that duplicating one copy by 1 made exactly one bullet of generation
        // 2.
        var second = Host.World.FindObjectsOfType<Bullet>().Single(b => b.Generation == 2 && b.GameObject.ActiveSelf);
        int active = Host.World.FindObjectsOfType<Bullet>().Count(b => b.GameObject.ActiveSelf);
        second.Duplicate(2, gate);
        Assert.Equal(active, Host.World.FindObjectsOfType<Bullet>().Count(b => b.GameObject.ActiveSelf));
    }

    [Fact]
    public void TheFlameThrowerBurnsItsBoxEveryQuarterSecond()
    {
        QuietField(harmlessBlocks: false);
        TheCastle.AddBlock((int)Config.WeaponBlock.FlamethrowerBlock, UpgradeTier.Rare);
        var flame = (PlayerBlock_FlameThrower)BlockAt(0);
        Host.StepFrames(20);
        var inBox = PlaceEnemy(flame.Transform.Position + new Vector3(3, 0, 0), hp: 1000);
        var above = PlaceEnemy(flame.Transform.Position + new Vector3(2, 1.5f, 0), hp: 1000, wave: 100);
        inBox.EnableGravity = above.EnableGravity = false;
        Host.StepFrame();
        // Set again after the step, so that both enemies keep their heights whatever the step did
        // to the flag.
        inBox.EnableGravity = above.EnableGravity = false;
        double hp = inBox.CurHp;
        flame.Attack();
        Assert.Equal(8, flame.FlameTickCount);
        // The first burn lands within Attack itself, before any frame has passed.
        Assert.Equal(hp - flame.AttackInfo.Damage, inBox.CurHp, 3);
        // Just over a quarter of a second, enough for the second burn but not for a third.
        Host.StepSeconds(0.26);
        Assert.Equal(hp - 2 * flame.AttackInfo.Damage, inBox.CurHp, 3);
        Assert.Equal(1000d, above.CurHp);
    }

    [Fact]
    public void TheLevelFourLaserPicksTheLowerOfTwoNearlyEqualHitsAndTheNearerOtherwise()
    {
        QuietField();
        TheCastle.AddBlock((int)Config.WeaponBlock.LaserBlock, UpgradeTier.Rare);
        var laser = (PlayerBlock_Laser)BlockAt(0);
        // Switched on by hand, so that FindTarget can be called directly.
        laser.DoTarget = true;
        var barrel = laser.barrelTransform!.Position;
        // Enemy faces 0.5 in front of their centres: the centre row's ray hits at 3.08, the upper row's at 3.02.
        var middle = PlaceEnemy(barrel + new Vector3(3.58f, 0, 0), hp: 100);
        var upper = PlaceEnemy(barrel + new Vector3(3.52f, 1, 0), hp: 100, wave: 100);
        middle.EnableGravity = upper.EnableGravity = false;
        Host.StepFrame();
        // The hits are 0.06 apart, within the 0.1 that counts as equal, so the lower enemy wins
        // although it is farther away.
        laser.FindTarget();
        Assert.Same(middle, laser.CurrentTarget);

        // Farther apart than 0.1: the nearer one.
        upper.positionProxy = barrel + new Vector3(3.0f, 1, 0);
        // Writes the changed proxy position through to the enemy. Its face is now at 2.5 against
        // 3.08, a gap of 0.58, so distance decides.
        upper.ApplyPositionProxy();
        laser.FindTarget();
        Assert.Same(upper, laser.CurrentTarget);
    }
}
