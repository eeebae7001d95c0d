/*
 * Checks how enemies land, sink at the ground line, collide with the castle, take damage and count
 * as killed. The tests quiet the field first, so that the enemies they place by hand are the ones
 * under test, then step the host and read the results. Where an exact position matters, gravity is
 * switched off and positionProxy is written directly, since falling would move the enemy away from
 * it.
 */
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Castle;

namespace Kestavon.Tests.Battle;

public class EnemyTests : BattleFixture
{
    private const float Ground = InGameBattle.groundHeight;

    [Fact]
    public void AnEnemyLandsOnlyOnItsOwnWaveOrTheGroundAndWalksLeft()
    {
        QuietField();
        var below = PlaceEnemy(new Vector3(2, Ground + 0.5f, 0), wave: 50);
        var sameWave = PlaceEnemy(new Vector3(2, Ground + 3f, 0), wave: 50);
        var otherWave = PlaceEnemy(new Vector3(3, Ground + 0.5f, 0), wave: 100);
        // This one starts above an enemy of wave 100, so it must pass through it and rest on the
        // ground at +0.5. The wave 50 pair stacks instead: 0.5 for the lower centre plus one block
        // height gives 1.5.
        var fallsThrough = PlaceEnemy(new Vector3(3, Ground + 3f, 0), wave: 50);
        Host.StepSeconds(2);
        Assert.Equal(Ground + 1.5f, sameWave.Transform.Position.Y, 2);
        Assert.Equal(Ground + 0.5f, fallsThrough.Transform.Position.Y, 2);
        Assert.Equal(Ground + 0.5f, otherWave.Transform.Position.Y, 2);

        var walker = PlaceEnemy(new Vector3(1, Ground + 0.5f, 0), speed: 0.6f, wave: 150);
        // The first half second is left out of the measurement; the next full second at speed 0.6
        // must move x by -0.6.
        Host.StepSeconds(0.5);
        float x = walker.Transform.Position.X;
        Host.StepSeconds(1);
        Assert.Equal(x - 0.6f, walker.Transform.Position.X, 2);
        _ = below;
    }

    [Theory]
    [InlineData(-8.0f, -7.5f, 0f)]
    [InlineData(-7.5f, -7.25f, 0.5f)]
    [InlineData(-6.0f, -6.0f, 1f)]
    public void BelowTheGroundLineABlockSinksWithItsFootOnTheLine(float proxyY, float shownY, float height)
    {
        QuietField();
        // The visible part runs from the line at -7.5 up to the block's top. A proxy at -7.5 has
        // its top at -7.0, so the height is 0.5 and the centre -7.25; at -8 nothing is left, and
        // at -6 the block is whole.
        var e = PlaceEnemy(new Vector3(0, 0, 0));
        e.EnableGravity = false;
        e.positionProxy = new Vector3(0, proxyY, 0);
        e.ApplyPositionProxy();
        Assert.Equal(shownY, e.Transform.Position.Y, 4);
        Assert.Equal(height, e.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void TouchingACastleBlockDealsTheRemainingHitPointsRoundedHalfToEvenAndKills()
    {
        QuietField();
        var block = BlockAt(0);
        var e = PlaceEnemy(new Vector3(0, Ground + 0.5f, 0), hp: 10);
        e.CurHp = 2.5;
        e.EnableGravity = false;
        e.positionProxy = block.Transform.Position;
        Host.StepFrames(3);
        Assert.True(e.IsPendingDeath || e.IsDead);
        // 2.5 rounds to the even 2, so the block drops from 100 to 98; rounding half up would
        // leave 97.
        Assert.Equal(98d, block.Hp);
        Host.StepFrames(20);
        Assert.True(e.IsDead);
        Assert.Equal(999, User.Playerdata.RemainingEnemyCountProperty.Value);
        Assert.Equal(1, User.Statdata.Killcount);
    }

    [Fact]
    public void HitsApplyTheBattleFactorBeforeTheCriticalRollAndTheLabelFollows()
    {
        QuietField();
        Battle.GlobalEnemyDamageMultiplier = 2f;
        var e = PlaceEnemy(new Vector3(0, 3, 0), hp: 100);
        e.EnableGravity = false;
        var hit = new AttackInfo { Damage = 10, CritChance = 0, CritDamageMultiplier = 3 };
        e.Damage(hit);
        Assert.Equal(80d, e.CurHp);
        hit.CritChance = 1;
        e.Damage(hit);
        // The factor makes 10 into 20, and the critical multiplier makes that 60: 80 - 60 = 20.
        Assert.Equal(20d, e.CurHp);
        // This overload takes the amount as given, without the factor of 2. About 0.4 is left,
        // which the label shows as 1 so that a living enemy does not read 0.
        e.Damage(19.6, false);
        Assert.Equal("1", e.HpText);
        e.Damage(0.4, false);
        Assert.Equal("0", e.HpText);
        Assert.True(e.IsPendingDeath);
        double hp = e.CurHp;
        e.Damage(hit);
        Assert.Equal(hp, e.CurHp);
    }

    [Fact]
    public void LeavingTheFieldIsAKillWithExperienceAndTheLastDeathStartsTheWin()
    {
        QuietField();
        Assert.Equal(0, Stage.WinSequenceStarts);
        User.Playerdata.RemainingEnemyCountProperty.Value = 2;
        int exp = User.Playerdata.InGameExpProperty.Value;
        var a = PlaceEnemy(new Vector3(0, 3, 0));
        var b = PlaceEnemy(new Vector3(0, 5, 0), wave: 100);
        a.EnableGravity = b.EnableGravity = false;
        a.positionProxy = new Vector3(10.2f, 3, 0);
        Host.StepFrames(3);
        Assert.True(a.IsPendingDeath || a.IsDead);
        // The experience arrives with its star, 0.7 s later.
        Assert.Equal(exp, User.Playerdata.InGameExpProperty.Value);
        Host.StepSeconds(0.8);
        Assert.True(User.Playerdata.InGameExpProperty.Value > exp);
        Assert.Equal(1, User.Playerdata.RemainingEnemyCountProperty.Value);
        Assert.Equal(0, Stage.WinSequenceStarts);
        b.positionProxy = new Vector3(-10.5f, 3, 0);
        Host.StepFrames(3);
        Assert.Equal(0, User.Playerdata.RemainingEnemyCountProperty.Value);
        Assert.Equal(1, Stage.WinSequenceStarts);
    }
}
