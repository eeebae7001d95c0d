/*
 * Checks the text, colour, position and lifetime of the labels drawn over the battle. Labels that
 * the battle creates are waited for, because they appear some steps after their block; others are
 * loaded or built by the test itself. World labels are compared with world positions, while labels
 * on the screen canvas are compared with the target's position projected through the battle
 * camera.
 */
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.Tests.Battle;

/// <summary>The labels over the battle field: the castle's block counter, the blocks' hit points and the pops.</summary>
public class FloatingLabelTests : BattleFixture
{
    [Fact]
    public void TheBlockCounterReadsCountOverLimitOverTheCastleTopAndTurnsRedAtTheLimit()
    {
        int limit = Root.BlockSystem.GetInGameBlockCount();
        var counter = TheCastle.InGameBlockCountUI!;
        Assert.Equal($"1/{limit}", counter.BlockCountText!.Value);
        Assert.Equal(Color.White, counter.BlockCountText.Color);
        Assert.True(counter.isWorld);

        // The limit is read from the block system rather than written here, so the test holds for
        // whatever limit the data gives. Filling the castle to it must change both the text and
        // the colour.
        FillCastle(limit);
        Assert.Equal($"{limit}/{limit}", counter.BlockCountText.Value);
        Assert.Equal(Config.Instance!.GetTextColor("TextColor_Red"), counter.BlockCountText.Color);
        Assert.NotEqual(Color.White, counter.BlockCountText.Color);
        // The top rose with the castle, and the counter followed it.
        var top = TheCastle.CastleTop!.Transform.Position;
        Assert.Equal(top.X, counter.Transform.Position.X, 3);
        Assert.Equal(top.Y + counter.TrackingOffset.Y, counter.Transform.Position.Y, 3);
    }

    private InGameHpProgress HpLabel()
    {
        Assert.True(Host.StepUntil(() => BlockAt(0).HpProgress != null, 60), "the block's label never came");
        return BlockAt(0).HpProgress!;
    }

    /// <summary>
    /// Below one, any remainder shows as 1 and only zero shows as 0. Above one, halves go to the
    /// even neighbour: 2.5 gives 2, while 3.5 gives 4. CurHp must hold the rounded number, not the
    /// one passed in.
    /// </summary>
    [Theory]
    [InlineData(0.3, "1")]
    [InlineData(0.0, "0")]
    [InlineData(2.5, "2")]
    [InlineData(3.5, "4")]
    [InlineData(99.5, "100")]
    public void ABlocksHitPointLabelRoundsUpBelowOneAndHalfToEvenAbove(double hp, string shown)
    {
        var label = HpLabel();
        label.SetHpText(hp, 100);
        Assert.Equal(shown, label.HpText!.Value);
        Assert.Equal(double.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), label.CurHp);
    }

    [Fact]
    public void LargeHitPointsUseTheShortFormOfTheRoundedValue()
    {
        var label = HpLabel();
        // 1234.5 is rounded to the even 1234 before it is shortened, so the text must match the
        // short form of 1234.
        label.SetHpText(1234.5, 2000);
        Assert.Equal(KvUtility.CalculateMoneyToString(1234d), label.HpText!.Value);
        Assert.EndsWith("k", label.HpText.Value, StringComparison.Ordinal);
        Assert.Equal(1234d, label.CurHp);
    }

    [Fact]
    public void TheDoubleShotPopPlaysAtItsPointAndSwitchesOffWhenItsHideEnds()
    {
        DoubleShotFloatingUI? pop = null;
        Root.UISystem.LoadFloatingUI<DoubleShotFloatingUI>(p => pop = p);
        Assert.True(Host.StepUntil(() => pop != null, 60));
        var at = new Vector3(-2f, -3f, 0);
        pop!.Set(at);
        Assert.True(pop.GameObject.ActiveSelf);
        Assert.Equal(at, pop.Transform.Position);
        Assert.Equal(DoubleShotFloatingUI.StateName, pop.Ani!.CurrentStateName);
        Assert.True(Host.StepUntil(() => !pop.GameObject.ActiveSelf, 180), "the pop never switched off");

        // A second Set on the same instance must switch it on again, so a finished pop can be
        // reused.
        pop.Set(at + Vector3.UnitX);
        Assert.True(pop.GameObject.ActiveSelf);
    }

    [Fact]
    public void OnAScreenCanvasALabelStaysOverAMovingTargetOnlyWhenTracking()
    {
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(-1f, -2f, 0);
        var cam = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Mode : null)!.MainCamera!;
        var canvas = Root.MainCanvas!;
        // Projects the target's position at the moment of the call, so the starting point has to
        // be stored before the target moves.
        Vector2 Expected() => canvas.ScreenToCanvasWorld(cam.WorldToScreenPoint(target.Position).XY());

        foreach (bool tracking in new[] { false, true })
        {
            var label = InGameHpProgress.Build(canvas.Transform).GetComponent<InGameHpProgress>()!;
            label.TrackingPos = tracking;
            label.Init(target);
            Assert.False(label.isWorld);
            var first = Expected();
            Assert.Equal(first, label.Transform.Position.XY());

            target.Position += new Vector3(1.5f, 1f, 0);
            Host.StepFrame();
            var now = label.Transform.Position.XY();
            Assert.Equal(tracking ? Expected() : first, now);
            // Puts the target back so that the tracking pass starts from the same point as the
            // fixed one.
            target.Position = new Vector3(-1f, -2f, 0);
            label.GameObject.Destroy();
        }
    }
}
