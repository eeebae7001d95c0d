/*
 * Checks reordering the castle's blocks by dragging, using simulated pointer input on the booted
 * game. PrepareDrag opens the swap feature and stacks three blocks, DragTo presses and moves the
 * pointer, and Release lifts it and lets the blocks settle. While the pointer is held only target
 * heights change; BlockOrder is rewritten on release. The pointer's height above the castle's
 * foot, rounded and clamped to the stack, picks the slot.
 */
using System.Numerics;
using Kestavon.Events;

namespace Kestavon.Tests.Battle;

public class DragTests : BattleFixture
{
    private void PrepareDrag(bool swapOpen = true)
    {
        // Waits out the loading screen before any pointer input is sent.
        Assert.True(Host.StepUntil(() => !Root.Loading!.IsShown, 1200), "the loading screen stayed");
        if (swapOpen) OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.SwapBlock);
        FillCastle(3);
    }

    /// <summary>Presses on the block of <paramref name="order"/> and moves the pointer to <paramref name="height"/>
    /// above the castle's foot, holding it there.</summary>
    private void DragTo(int order, float height)
    {
        var castle = TheCastle.Transform.Position;
        // A block's middle lies at a height equal to its order, so the order doubles as the height
        // to press at.
        var from = ScreenOf(castle + new Vector3(0, order, 0));
        var to = ScreenOf(castle + new Vector3(0, height, 0));
        var input = Host.World.Input;
        // The press gets a frame of its own before the pointer moves. The six steps that follow
        // make a gradual drag rather than one leap, and the last 30 frames let the other blocks
        // glide while the pointer is held.
        input.SetPointer(from, true);
        Host.StepFrame();
        for (int i = 1; i <= 6; i++)
        {
            input.SetPointer(Vector2.Lerp(from, to, i / 6f), true);
            Host.StepFrame();
        }
        Host.StepFrames(30);
    }

    private void Release()
    {
        var input = Host.World.Input;
        // Lifts the pointer where it last was, so the release itself does not alter the chosen
        // slot.
        input.SetPointer(input.Position, false);
        Host.StepFrames(30);
    }

    [Fact]
    public void ADragReordersTheStackAndFreezesTheGameOnlyWhileItLasts()
    {
        PrepareDrag();
        var dragged = BlockAt(0);
        var (second, third) = (BlockAt(1), BlockAt(2));
        DragTo(0, 1.6f);

        // Frozen: game time stands still, while the blocks glide to their targets on real time.
        Assert.True(TheCastle.IsMovingBlock);
        Assert.Equal(0f, Host.World.Time.TimeScale);
        float cooldown = second.RemainingCooldown;
        Host.StepFrames(20);
        Assert.Equal(cooldown, second.RemainingCooldown);
        // The orders are still the old ones during the drag, although the blocks above have
        // already slid down. Height 1.6 rounds to slot 2, which sends the second block to 0 and
        // the third to 1.
        Assert.Equal((0, 1, 2), (dragged.BlockOrder, second.BlockOrder, third.BlockOrder));
        Assert.Equal(0f, second.Transform.LocalPosition.Y, 2);
        Assert.Equal(1f, third.Transform.LocalPosition.Y, 2);
        Assert.Equal(1.2f, dragged.Transform.LocalScale.X, 3);

        Release();
        Assert.Equal((2, 0, 1), (dragged.BlockOrder, second.BlockOrder, third.BlockOrder));
        Assert.Equal(2f, dragged.Transform.LocalPosition.Y, 2);
        Assert.Equal(1f, dragged.Transform.LocalScale.X, 3);
        Assert.True(TheCastle.TutorialCheckIsSwapOn);
        Assert.False(TheCastle.IsMovingBlock);
        Assert.Equal(1f, Host.World.Time.TimeScale);
        Host.StepFrames(5);
        // The cooldown that stood still for 20 frames moves again within five, so the release has
        // really resumed game time.
        Assert.NotEqual(cooldown, second.RemainingCooldown);
        Assert.Equal(3, TheCastle.CastleTop!.BlockOrder);
    }

    [Fact]
    public void TheDraggedBlockFollowsThePointerAndSettlesIntoItsSlot()
    {
        PrepareDrag();
        var dragged = BlockAt(0);
        var castle = TheCastle.Transform.Position;
        var input = Host.World.Input;
        // Grabbed a little above its middle, so it keeps that hold as the finger moves.
        input.SetPointer(ScreenOf(castle + new Vector3(0, 0.2f, 0)), true);
        Host.StepFrame();
        var heights = new List<float>();
        for (int i = 1; i <= 12; i++)
        {
            input.SetPointer(ScreenOf(castle + new Vector3(0, 0.2f + 1.4f * i / 12f, 0)), true);
            Host.StepFrames(2);
            heights.Add(dragged.Transform.LocalPosition.Y);
        }
        // Each step of the finger moves the block the same way, between slots too, rather than jumping to a slot.
        Assert.All(heights.Skip(2).Zip(heights.Skip(3)), h => Assert.InRange(h.Second - h.First, 0.05f, 0.25f));
        // The pointer ends at 0.2 + 1.4 = 1.6 and the hold was 0.2 above the middle, so the block
        // sits at 1.4. Its target is still slot 2, because the pointer's 1.6 is rounded and not
        // the block's 1.4.
        Assert.Equal(1.4f, dragged.Transform.LocalPosition.Y, 1);
        Assert.Equal(1.4f, dragged.FollowHeight!.Value, 1);
        Assert.Equal(2f, dragged.TargetHeight);
        // Past the stack it stops at the top slot.
        input.SetPointer(ScreenOf(castle + new Vector3(0, 6f, 0)), true);
        Host.StepFrames(3);
        Assert.Equal(2f, dragged.Transform.LocalPosition.Y, 2);

        // Coming back down to 1.2 rounds to slot 1, so the order after release follows the last
        // pointer height and not the highest one reached.
        input.SetPointer(ScreenOf(castle + new Vector3(0, 1.2f, 0)), true);
        Host.StepFrames(3);
        Release();
        Assert.Null(dragged.FollowHeight);
        Assert.Equal(1, dragged.BlockOrder);
        Assert.Equal(1f, dragged.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void ReleasingAtItsOwnPlaceChangesNothing()
    {
        PrepareDrag();
        var dragged = BlockAt(1);
        // The pointer does move, but 1.4 rounds back to the block's own slot 1. The release must
        // then leave the swap flag unset.
        DragTo(1, 1.4f);
        Release();
        Assert.Equal(new[] { 0, 1, 2 }, Orders);
        Assert.Equal(1, dragged.BlockOrder);
        Assert.False(TheCastle.TutorialCheckIsSwapOn);
        Assert.Equal(1f, Host.World.Time.TimeScale);
    }

    [Fact]
    public void WhileSwappingIsLockedADragDoesNothing()
    {
        PrepareDrag(swapOpen: false);
        DragTo(0, 2f);
        Assert.False(TheCastle.IsMovingBlock);
        Assert.Equal(1f, Host.World.Time.TimeScale);
        Release();
        Assert.Equal(0, BlockAt(0).BlockOrder);
    }

    /// <summary>
    /// Ties go to the even slot: 1.5 gives 2 while 0.5 gives 0. Heights outside the stack stop at
    /// its ends, so -2 gives 0 and 9 gives 2, the top slot of three blocks.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2)]
    [InlineData(0.5f, 0)]
    [InlineData(-2f, 0)]
    [InlineData(9f, 2)]
    public void ThePointerHeightRoundsHalfToEvenAndClampsToTheStack(float height, int target)
    {
        PrepareDrag();
        var dragged = BlockAt(1);
        DragTo(1, height);
        Assert.Equal((float)target, dragged.TargetHeight);
        Release();
        Assert.Equal(target, dragged.BlockOrder);
    }
}
