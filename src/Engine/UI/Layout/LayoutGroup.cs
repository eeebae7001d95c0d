/*
 * Holds what layout groups share: the children to place, the measured totals and the arithmetic
 * that turns edge offsets into anchored positions. LayoutRebuilder drives it per axis, first
 * calculating and then setting, with x finished before y starts. The horizontal calculation
 * gathers the child list that both axes use, so it has to come first. Subclasses measure, store
 * their totals through SetLayoutInputForAxis and place children with SetChildAlongAxis.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Base of the layout groups: padding, spacing, child alignment and the list of children it places
/// (active ones, minus those that ignore layout).</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// Refilled by CalculateLayoutInputHorizontal and kept until its next run; a child added in
    /// between is not laid out before then.
    /// </summary>
    private readonly List<RectTransform> _rectChildren = new();
    /// <summary>
    /// X holds the totals of axis 0 and Y those of axis 1, so measuring one axis leaves the other's
    /// results intact.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    protected List<RectTransform> RectChildren => _rectChildren;
    public RectTransform RectTransform => GameObject.RectTransform;

    protected internal override void Awake() => GameObject.EnsureRectTransform();
    protected internal override void OnEnable() => LayoutRebuilder.Register(this);
    protected internal override void OnDisable() => LayoutRebuilder.Unregister(this);
    /// <summary>
    /// Repeats the removal done on disable; removing a controller that is no longer listed has no
    /// effect.
    /// </summary>
    protected internal override void OnDestroy() => LayoutRebuilder.Unregister(this);

    /// <summary>
    /// Overrides must call this base version before measuring, or they work on the previous pass's
    /// children.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = RectTransform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.GameObject.ActiveInHierarchy) continue;
            bool ignore = false;
            var comps = rt.GameObject.Components;
            // One enabled ignorer that says yes is enough; a disabled one has no say.
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ILayoutIgnorer ig && comps[k].IsActiveAndEnabled && ig.IgnoreLayout) { ignore = true; break; }
            if (!ignore) _rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>
    /// These getters return the totals of the last calculation, which is how an enclosing group
    /// sees this one as a single element.
    /// </summary>
    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    /// <summary>
    /// Below the default priority of LayoutElement, so sizes set there override the measured ones.
    /// </summary>
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    /// <summary>0, 0.5 or 1: where the child alignment puts content on an axis (y counts from the top).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>The offset from the left (axis 0) or top (axis 1) edge where content of that size begins.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // For width 400, left padding 10, right padding 30 and content 200, the surplus is 160;
        // centred content starts at 10 + 80 = 90. When content is too large the surplus is
        // negative, and centred or far-aligned content starts before the padding.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at an offset from the left or top edge with a size along that axis.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect == null) return;
        // Must precede the reads below: it can change SizeDelta, and the position formulas hold
        // only for anchors on the left or top edge.
        SetAnchorsOnAxis(rect, axis);
        var sd = rect.SizeDelta;
        var ap = rect.AnchoredPosition;
        if (axis == 0)
        {
            var nsd = new Vector2(size, sd.Y);
            var nap = new Vector2(pos + size * rect.Pivot.X, ap.Y);
            // Writes only real changes, so a settled layout does not touch the rectangle again.
            if (nsd != sd) rect.SizeDelta = nsd;
            if (nap != ap) rect.AnchoredPosition = nap;
        }
        else
        {
            var nsd = new Vector2(sd.X, size);
            // Anchored y grows upwards while pos counts down from the top, hence the signs: pos
            // 10, size 40 and pivot 0.5 give -30.
            var nap = new Vector2(ap.X, -pos - size * (1 - rect.Pivot.Y));
            if (nsd != sd) rect.SizeDelta = nsd;
            if (nap != ap) rect.AnchoredPosition = nap;
        }
    }

    /// <summary>Places a child at an offset keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        if (rect == null) return;
        SetAnchorsOnAxis(rect, axis);
        var sd = rect.SizeDelta;
        var ap = rect.AnchoredPosition;
        var nap = axis == 0 ? new Vector2(pos + sd.X * rect.Pivot.X, ap.Y) : new Vector2(ap.X, -pos - sd.Y * (1 - rect.Pivot.Y));
        if (nap != ap) rect.AnchoredPosition = nap;
    }

    /// <summary>
    /// Collapses the anchors of one axis onto the parent's left or top edge while keeping the size.
    /// The anchored position is not corrected, as the callers set it next.
    /// </summary>
    private static void SetAnchorsOnAxis(RectTransform rect, int axis)
    {
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        if (axis == 0)
        {
            if (min.X != 0 || max.X != 0)
            {
                // Read before the anchors move, since SizeDelta is relative to the anchor span and
                // a stretched rectangle would otherwise lose its size. Once the anchors coincide,
                // SizeDelta is the size itself.
                var size = rect.Size.X;
                rect.AnchorMin = new Vector2(0, min.Y);
                rect.AnchorMax = new Vector2(0, max.Y);
                rect.SizeDelta = new Vector2(size, rect.SizeDelta.Y);
            }
        }
        else if (min.Y != 1 || max.Y != 1)
        {
            var size = rect.Size.Y;
            rect.AnchorMin = new Vector2(rect.AnchorMin.X, 1);
            rect.AnchorMax = new Vector2(rect.AnchorMax.X, 1);
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, size);
        }
    }
}
