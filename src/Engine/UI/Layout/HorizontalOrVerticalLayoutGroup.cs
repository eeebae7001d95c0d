/*
 * Measures and places children in a line, for rows and columns alike. On each axis CalcAlongAxis
 * runs first and stores minimum, preferred and flexible totals in the base class;
 * SetChildrenAlongAxis then reads those totals to share out the space the rectangle really got.
 * Axis 0 is x and 1 is y. Along the line children add up, while across it each is fitted on its
 * own. Both steps use the child list that LayoutGroup collects in its horizontal calculation, so
 * that must have run before either.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Lays children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>
    /// Gives each child a flexible size of at least 1 on this axis, so surplus space is shared even
    /// among children that ask for none.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>
    /// When false, the child keeps its SizeDelta and the group only positions it.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildScaleWidth { get; set; }
    public bool ChildScaleHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// Stores what the group asks for on one axis. Along the line, minimums of 50 and 30 with
    /// spacing 10 and padding 20 give 20 + 60 + 40 - 10 = 110; across it the largest child plus
    /// padding decides, 70.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        bool forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the line: x for a column, y for a row.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after every child, but gaps lie only between them, so one is
        // taken back. With no children nothing was added.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Relies on the totals CalcAlongAxis stored for this axis; stale totals would misplace the
    /// whole line.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect;
        float size = axis == 0 ? rect.Width : rect.Height;
        bool controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        bool forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        int n = children.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int k = 0; k < n; k++)
            {
                var child = children[ReverseArrangement ? n - 1 - k : k];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // The inner Max calls keep the upper bound from falling below min, which Clamp
                // would reject with an exception. With inner size 200, min 50 and preferred 120, a
                // child gets 120, or the full 200 if it is flexible.
                float required = System.Math.Clamp(innerSize, min, flexible > 0 ? MathF.Max(min, size) : MathF.Max(min, preferred));
                float start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else
                {
                    float childSize = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its size and is aligned within the slot it was granted.
                    SetChildAlongAxisWithScale(child, axis, start + (required - childSize) * alignment, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nobody to take the surplus, the line moves as a block according to the
            // alignment. Padding is subtracted because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0) flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Tells how far children grow from minimum to preferred: size 150 between totals 100 and
        // 200 gives 0.5. Equal totals would divide by zero, so the factor then stays 0 and
        // children start from their minimum.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < n; k++)
        {
            // Reversing only changes the order of the walk, so the last child takes the first
            // place at the left or top.
            var child = children[ReverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            float childSize = Mathf.LerpUnclamped(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (controlSize) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxisWithScale(child, axis, pos + (childSize - own) * alignment, scale);
            }
            // Advances by the scaled size, which is the room the child visibly takes up.
            pos += childSize * scale + Spacing;
        }
    }

    /// <summary>
    /// Size stays unscaled in SizeDelta; only the distance from edge to pivot is scaled. For pos
    /// 10, size 100, pivot 0.5 and scale 2, x becomes 110, so the doubled width spans 10 to 210.
    /// </summary>
    private static void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scale)
    {
        if (scale == 1f) { SetChildAlongAxis(rect, axis, pos, size); return; }
        SetChildAlongAxis(rect, axis, pos, size);
        var ap = rect.AnchoredPosition;
        if (axis == 0) rect.AnchoredPosition = new Vector2(pos + size * rect.Pivot.X * scale, ap.Y);
        else rect.AnchoredPosition = new Vector2(ap.X, -pos - size * (1 - rect.Pivot.Y) * scale);
    }

    private static void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scale)
    {
        if (scale == 1f) { SetChildAlongAxis(rect, axis, pos); return; }
        SetChildAlongAxis(rect, axis, pos);
        var ap = rect.AnchoredPosition;
        // Read after the base call, because pinning the anchors there can rewrite SizeDelta.
        var sd = rect.SizeDelta;
        if (axis == 0) rect.AnchoredPosition = new Vector2(pos + sd.X * rect.Pivot.X * scale, ap.Y);
        else rect.AnchoredPosition = new Vector2(ap.X, -pos - sd.Y * (1 - rect.Pivot.Y) * scale);
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child reports its current size as both minimum and preferred, so it can
        // be neither squeezed nor stretched.
        if (!controlSize)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}
