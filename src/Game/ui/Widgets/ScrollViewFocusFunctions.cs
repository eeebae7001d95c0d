namespace Kestavon.UI;

/// <summary>
/// Moves any scroll view so that a point or an item of its content comes to the view's centre, at once or over
/// real time, refreshing a recycling list while it moves. Points are in content units from the content's
/// lower-left corner. Run the routines with <c>StartCoroutine</c> on the object that owns the move.
/// </summary>
public static class ScrollViewFocusFunctions
{
    /// <summary>The normalized position that brings <paramref name="focusPoint"/> to the centre. Axes that do not
    /// scroll, or whose content fits in the view, keep their current value.</summary>
    public static Vector2 CalculateFocusedScrollPosition(this ScrollRect scrollView, Vector2 focusPoint)
    {
        var current = scrollView.NormalizedPosition;
        var content = scrollView.Content;
        if (!content.Exists()) return current;
        var scale = new Vector2(content.LocalScale.X, content.LocalScale.Y);
        var contentSize = content.Rect.Size * scale;
        var viewSize = content.Parent is RectTransform parent ? parent.Rect.Size : scrollView.ViewRect.Rect.Size;
        var result = current;
        if (scrollView.Horizontal && contentSize.X > viewSize.X)
            result.X = Math.Clamp((focusPoint.X * scale.X - viewSize.X / 2) / (contentSize.X - viewSize.X), 0f, 1f);
        if (scrollView.Vertical && contentSize.Y > viewSize.Y)
            result.Y = Math.Clamp((focusPoint.Y * scale.Y - viewSize.Y / 2) / (contentSize.Y - viewSize.Y), 0f, 1f);
        return result;
    }

    /// <summary>The normalized position that brings the centre of <paramref name="item"/> to the centre.</summary>
    public static Vector2 CalculateFocusedScrollPosition(this ScrollRect scrollView, RectTransform item)
    {
        var content = scrollView.Content;
        if (!content.Exists()) return scrollView.NormalizedPosition;
        var r = item.Rect;
        var world = item.TransformPoint(r.Center);
        var local = content.InverseTransformPoint(world);
        var size = content.Rect.Size;
        local += new Vector2(size.X * content.Pivot.X, size.Y * content.Pivot.Y);
        return scrollView.CalculateFocusedScrollPosition(local);
    }

    public static void FocusOnItem(this ScrollRect scrollView, RectTransform item) =>
        scrollView.NormalizedPosition = scrollView.CalculateFocusedScrollPosition(item);

    /// <summary>Eases (out-quad) from the current normalized position to <paramref name="target"/> in
    /// 1 ÷ <paramref name="speed"/> seconds of real time, then sets the exact target.</summary>
    public static IEnumerator<object?> LerpToScrollPositionRoutine(ScrollRect scrollView, Vector2 target, float speed)
    {
        var start = scrollView.NormalizedPosition;
        float t = 0;
        while (t < 1)
        {
            float k = 1 - (1 - t) * (1 - t);
            scrollView.NormalizedPosition = start + (target - start) * k;
            yield return null;
            if (!scrollView.GameObject.Exists()) yield break;
            t += speed * scrollView.GameObject.World.Time.UnscaledDeltaTime;
            Refresh(scrollView);
        }
        scrollView.NormalizedPosition = target;
        // The refresh above lags one step behind the position; lay the ring once more at the final place.
        Refresh(scrollView);
    }

    private static void Refresh(ScrollRect scrollView)
    {
        if (scrollView is NewRecycleScrollRect list) list.UpdatePositions();
    }

    public static IEnumerator<object?> FocusOnItemRoutine(ScrollRect scrollView, RectTransform item, float speed) =>
        LerpToScrollPositionRoutine(scrollView, scrollView.CalculateFocusedScrollPosition(item), speed);

    public static IEnumerator<object?> FocusOnItemRoutine(ScrollRect scrollView, RectTransform item, float speed, Vector2 offset) =>
        LerpToScrollPositionRoutine(scrollView, scrollView.CalculateFocusedScrollPosition(item) + offset, speed);

    public static IEnumerator<object?> FocusAtPointRoutine(ScrollRect scrollView, Vector2 focusPoint, float speed) =>
        LerpToScrollPositionRoutine(scrollView, scrollView.CalculateFocusedScrollPosition(focusPoint), speed);
}
