using Kestavon.Events;

namespace Kestavon.Castle;

public partial class PlayerBlock
{
    // The pointer reaches a block through its body collider; a drag starts the reorder routine. A press alone does
    // nothing, and the engine's drag threshold keeps a drag from ever counting as a tap.

    public void OnPointerDown(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        _pointerHeld = true;
        _pointerScreen = e.Position;
        if (_dragRoutine.IsRunning) return;
        _pressScreen = e.PressPosition;
        _dragRoutine = StartCoroutine(DragRoutine());
    }

    public void OnDrag(PointerEventData e)
    {
        _pointerHeld = true;
        _pointerScreen = e.Position;
    }

    public void OnEndDrag(PointerEventData e)
    {
        _pointerHeld = false;
        _pointerScreen = e.Position;
    }

    /// <summary>Whether the primary pointer is still held: the drag lasts until the engine reports its end.</summary>
    private bool PointerHeld => _pointerHeld;

    private Vector2 _pressScreen;
    /// <summary>While set, the dragged block stands at <see cref="_followHeight"/> (under the finger) rather than
    /// gliding to its slot; the slot (<see cref="TargetHeight"/>) is still what the order rules give.</summary>
    private bool _following;
    private float _followHeight;
    /// <summary>The block's height above the point it was grabbed at, kept through the drag so it does not jump
    /// to the finger.</summary>
    private float _grabOffset;

    /// <summary>The dragged block's height in the castle while it follows the pointer, or none.</summary>
    public float? FollowHeight => _following ? _followHeight : null;

    private IEnumerator<object?> DragRoutine()
    {
        var group = Group;
        if (group == null || IsDead || !CanStartDrag(group)) yield break;
        Transform.DOScale(1.2f, 0.2f).SetEase(Ease.InCubic).SetUpdate(true).SetTarget(Transform);
        int newIndex = BlockOrder;
        bool grabbed = false;
        while (true)
        {
            if (!PointerHeld)
            {
                _following = false;
                group.OnBlockMoveFinish(BlockOrder, newIndex);
                yield break;
            }
            yield return null;
            var cam = Root.InGameSystem.Mode?.MainCamera ?? Camera.Main;
            if (cam == null) continue;
            float y = cam.ScreenToWorldPoint(new Vector3(_pointerScreen, 0)).Y - group.Transform.Position.Y;
            if (!grabbed)
            {
                grabbed = true;
                _grabOffset = Transform.LocalPosition.Y - (cam.ScreenToWorldPoint(new Vector3(_pressScreen, 0)).Y - group.Transform.Position.Y);
            }
            newIndex = (int)System.Math.Round(y, MidpointRounding.ToEven);
            group.OnBlockMove(BlockOrder, newIndex);
            if (group.IsMovingBlock)
            {
                _following = true;
                _followHeight = System.Math.Clamp(y + _grabOffset, 0f, group.ActiveBlocks.Count - 1);
            }
        }
    }

    private bool CanStartDrag(PlayerBlockGroup group)
    {
        if (group.ActiveBlocks.Count < 2 || group.IsMovingBlock) return false;
        var root = Root;
        return root.TutorialSystem.IsClearTuto("3")
            || root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.SwapBlock);
    }

    /// <summary>This block's target while another (or this) block is dragged from <paramref name="fromOrder"/> to
    /// <paramref name="newOrder"/>; the order itself changes only when the drag ends.</summary>
    public void OnBlockMove(int fromOrder, int newOrder) => TargetHeight = OrderAfterMove(BlockOrder, fromOrder, newOrder);

    public void OnBlockMoveFinish(int fromOrder, int newOrder)
    {
        if (BlockOrder == fromOrder)
        {
            _following = false;
            Transform.DOKill();
            isAnimating = false;
            Transform.DOScale(1f, 0.2f).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(Transform);
        }
        BlockOrder = OrderAfterMove(BlockOrder, fromOrder, newOrder);
        TargetHeight = BlockOrder;
    }

    /// <summary>Where a block of order <paramref name="o"/> ends when the block at <paramref name="from"/> moves to
    /// <paramref name="to"/>: the moved block takes <paramref name="to"/>, the ones between close the gap.</summary>
    public static int OrderAfterMove(int o, int from, int to)
    {
        if (o == from) return to;
        if (from < o && o <= to) return o - 1;
        if (to <= o && o < from) return o + 1;
        return o;
    }
}
