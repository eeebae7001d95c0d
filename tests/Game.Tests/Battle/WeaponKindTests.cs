/*
 * Checks what in-battle level 4 gives to single weapon kinds, how a double shot is timed, and that
 * the castle top stays passive. Shots are counted through the bullet pool, so the firing tests
 * first stop the block's own attack coroutine and wait for its bullets to return before firing by
 * hand.
 */
using Kestavon.Castle;
using Kestavon.Foundation;
using Kestavon.Save;
namespace Kestavon.Tests.Battle;

/// <summary>Upgrade rows: Basic 0 {20, 25, 20}, BurstFire 3 {20, 2, 15}; a reserved single-block upgrade starts a
/// block at in-battle level 4.</summary>
public class WeaponKindTests : BattleFixture
{
    /// <summary>
    /// The reservation must come before AddBlock, since the new block takes it up when it is added.
    /// New blocks enter at index 0, which moves the earlier block to index 1.
    /// </summary>
    private PlayerBlock AddAtLevelFour(Config.WeaponBlock kind)
    {
        QuietField();
        Root.InGameUpgradeSystem.ReserveSingleBlockUpgrade((int)kind, 1);
        TheCastle.AddBlock((int)kind, UpgradeTier.Rare);
        return BlockAt(0);
    }

    [Fact]
    public void ALevelFourBasicBlockHasEveryLevelsDamageAndTheShorterCooldown()
    {
        var block = (PlayerBlock_Basic)AddAtLevelFour(Config.WeaponBlock.BasicBlock);
        Assert.Equal(4, block.EffectiveUpgradeLevel);
        // The level bonuses multiply: 10 x 1.2 x 1.25 x 1.2 is 18, where adding the percentages
        // would give 16.5.
        Assert.Equal(10f * 1.2f * 1.25f * 1.2f, block.AttackInfo.Damage, 4);
        Assert.Equal(0.8f, block.Cooldown, 5);
        Assert.False(block.IsMaxLevel);
        // Only one reservation was made, so the block that already stood there keeps level 1.
        Assert.Equal(1, BlockAt(1).EffectiveUpgradeLevel);
    }

    [Fact]
    public void ALevelFourBurstFiresItsLongerBurstsWithTheAngledShotFromTheFirstBurst()
    {
        var block = (PlayerBlock_BurstFire)AddAtLevelFour(Config.WeaponBlock.BurstFireBlock);
        Assert.Equal((3, 5, true), (block.OriginalBurstCount, block.BurstCount, block.IsMaxLevel));
        Host.StepFrames(20);
        Root.StopCoroutine(block.AttckCorutine);
        // Bullets in flight are those the pool has created less those waiting in it for reuse.
        int InFlight() => block.BulletPool.CreatedCount - block.BulletPool.WaitingCount;
        Assert.True(Host.StepUntil(() => InFlight() == 0, 120));
        var routine = Root.StartCoroutine(block.BurstFireRoutine());
        Host.StepSeconds(0.45);
        // Five steps of a straight and an angled shot (no double-shot card).
        Assert.Equal(10, InFlight());
        // The extra time shows that the routine has ended and adds no shot after the fifth step.
        Host.StepSeconds(0.1);
        Assert.False(routine.IsRunning);
        Assert.Equal(10, InFlight());
    }

    [Fact]
    public void AWonDoubleShotFiresASecondBulletATenthLaterWithTheLabel()
    {
        QuietField();
        // A chance of 100 makes the double shot certain, so the test does not depend on a random
        // draw.
        Tables.Get<CardInfo>()!.dicData[9100] = new CardInfoData { idx = 9100, type = (int)CardSystem.CardType.DoubleShotChancePercent, value = 100 };
        User.Carddatas.Add(new CardData(9100, 1, 1));
        var block = (PlayerBlock_Projectile)BlockAt(0);
        Assert.True(Host.StepUntil(() => block.BulletPool.CreatedCount > 0, 60));
        Root.StopCoroutine(block.AttckCorutine);
        int InFlight() => block.BulletPool.CreatedCount - block.BulletPool.WaitingCount;
        Assert.True(Host.StepUntil(() => InFlight() == 0, 120));
        block.Attack();
        Assert.Equal(1, InFlight());
        Assert.Null(block.DoubleShotWorldUI);
        // The checks at 0.05 s and 0.11 s enclose the delay of 0.1 s.
        Host.StepSeconds(0.05);
        Assert.Equal(1, InFlight());
        Host.StepSeconds(0.06);
        Assert.Equal(2, InFlight());
        Host.StepFrames(3);
        Assert.NotNull(block.DoubleShotWorldUI);
    }

    [Fact]
    public void TheCastleTopNeverAttacksAndHasNoHitPoints()
    {
        var top = (PlayerBlock_CastleTop)TheCastle.CastleTop!;
        // Three seconds leave ample time for an attack, so the default attack info is not just a
        // matter of looking too early.
        Host.StepSeconds(3);
        Assert.Equal(default, top.AttackInfo);
        Assert.False(top.HasHP);
        Assert.False(top.AttckCorutine.IsRunning);
        top.Damage(1000);
        Assert.False(top.IsDead);
    }
}
