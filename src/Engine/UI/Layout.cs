/*
 * Computes sizes and places rectangles for rows, columns, grids and self-sizing rectangles.
 * Enabled controllers register with LayoutRebuilder, which adds one system per world and, after
 * late update, lays out the outermost ones. One layout makes four walks: calculate widths from the
 * children up, set widths from the parent down, then the same for heights, so a height may depend
 * on a finished width. Groups collect their children in the horizontal calculation and reuse that
 * list in the other three steps. LayoutUtility is the link between them, reading what the elements
 * on a rectangle report.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>What a rectangle asks of the layout that places it: minimum, preferred and flexible sizes.</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Called after the children's own calculation in the same walk, so an element can build its
    /// sizes from theirs.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions: of children (layout groups) or of its own rectangle (size fitters).</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called from the parent down, once the sizes on that axis have been calculated.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

public interface ILayoutGroup : ILayoutController { }
/// <summary>
/// Marks a controller of its own rectangle. Control runs these before the groups on the same
/// object, and HasGroup does not count them as laying out children.
/// </summary>
public interface ILayoutSelfController : ILayoutController { }
public interface ILayoutIgnorer { bool IgnoreLayout { get; } }

public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Reads the layout sizes of a rectangle: of the enabled layout elements on it, the highest priority wins,
/// values below 0 are ignored, and equal priorities take the largest.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 is x; other values are read as y.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 3, 0f);
    /// <summary>
    /// The larger of the two, so a preferred size does not fall below the minimum: minimum 50 with
    /// preferred 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0f), Get(rect, 1, 0f));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 3, 0f), Get(rect, 4, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 2, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 5, 0f);

    /// <summary>
    /// Which picks the value: 0 to 2 are minimum, preferred and flexible width, 3 to 5 the same for
    /// height. With an image at priority 0 preferring 64 and a LayoutElement at priority 1
    /// preferring 40, the result is 40, since priority comes before size. The fallback remains when
    /// no element gives a value of 0 or more.
    /// </summary>
    private static float Get(RectTransform rect, int which, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            float v = which switch
            {
                0 => e.MinWidth, 1 => e.PreferredWidth, 2 => e.FlexibleWidth,
                3 => e.MinHeight, 4 => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            // Skipped before the priority is noted, so an unset value of high priority does not
            // hide a lower element's value.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}

/// <summary>
/// Runs layouts: at once for one rectangle (<see cref="ForceRebuildLayoutImmediate"/>), and for every layout root
/// of the world before hit tests and drawing. A pass computes sizes bottom-up and places top-down, first along x,
/// then along y.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Shared by the controllers of all worlds; RebuildAll picks out those of the world it was
    /// given.
    /// </summary>
    private static readonly List<Component> s_controllers = new();
    /// <summary>
    /// Working list of RebuildAll, kept to save allocations and cleared at its start.
    /// </summary>
    private static readonly List<(int depth, RectTransform rect)> s_roots = new();

    internal static void Register(Component c)
    {
        if (!s_controllers.Contains(c)) s_controllers.Add(c);
        var world = c.GameObject.World;
        // The first controller enabled in a world brings in the system that lays that world out.
        if (world.GetSystem<LayoutSystem>() == null) world.AddSystem(new LayoutSystem(), 1000);
    }

    /// <summary>Runs the layouts at the end of every frame's steps, so they hold even when nothing is drawn.</summary>
    private sealed class LayoutSystem : IFrameSystem
    {
        public void Tick(World world, FramePhase phase)
        {
            if (phase == FramePhase.AfterLateUpdate) RebuildAll(world);
        }
    }
    /// <summary>
    /// Harmless when repeated, as happens when a component is disabled and then destroyed: removing
    /// an absent item does nothing.
    /// </summary>
    internal static void Unregister(Component c) => s_controllers.Remove(c);

    /// <summary>Lays out <paramref name="rect"/> and everything under it that layouts reach, now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect == null) return;
        // The order matters: a flexible grid counts its rows from the width that the horizontal
        // Control has just set, so heights are calculated after that.
        Calculate(rect, horizontal: true);
        Control(rect, horizontal: true);
        Calculate(rect, horizontal: false);
        Control(rect, horizontal: false);
    }

    /// <summary>Marks a rectangle for layout; layouts run before every hit test and frame, so this is only a hint.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { }

    /// <summary>Lays out every layout root of the world (controllers whose parent is not laid out by a group), outer first.</summary>
    public static void RebuildAll(World world)
    {
        s_roots.Clear();
        for (int i = 0; i < s_controllers.Count; i++)
        {
            var c = s_controllers[i];
            if (!c.IsActiveAndEnabled || c.GameObject.World != world) continue;
            var parent = c.Transform.Parent;
            // A controller under an enabled group is reached by the group's own walk, so it is not
            // a root. The direct parent is enough to tell, since the walk goes from parent to
            // child.
            if (parent != null && HasGroup(parent.GameObject)) continue;
            if (c.Transform is not RectTransform rt) continue;
            bool dup = false;
            // A fitter and a group on one object both register, yet their rectangle needs one
            // layout.
            foreach (var r in s_roots) if (r.rect == rt) { dup = true; break; }
            if (dup) continue;
            int depth = 0;
            for (var p = parent; p != null; p = p.Parent) depth++;
            // Insertion by depth, the number of ancestors, puts outer roots first, so an inner
            // root sees the size its surroundings ended up with. Depth 2 entering a list of 1 and
            // 3 lands between them; equal depths keep the order of registration.
            int at = s_roots.Count;
            while (at > 0 && s_roots[at - 1].depth > depth) at--;
            s_roots.Insert(at, (depth, rt));
        }
        for (int i = 0; i < s_roots.Count; i++)
        {
            // A failing layout is logged and the remaining roots still run.
            try { ForceRebuildLayoutImmediate(s_roots[i].rect); }
            catch (Exception e) { Log.Error($"layout of {s_roots[i].rect} failed: {e}"); }
        }
    }

    private static bool HasGroup(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Walks the children before calling this rectangle's elements, because a group sums what its
    /// children report. It stops at an inactive object or one without an enabled layout element, so
    /// layouts further down are not calculated from here.
    /// </summary>
    private static void Calculate(RectTransform rect, bool horizontal)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement && comps[i].IsActiveAndEnabled) { any = true; break; }
        if (!any) return;
        var children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Calculate(child, horizontal);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    /// <summary>
    /// Works from the top down. The rectangle's self controllers run first, so that a group on the
    /// same object places its children in the final size; the children follow once they have been
    /// sized. It stops where there is no enabled controller, and RebuildAll handles controllers
    /// below such a gap as roots of their own.
    /// </summary>
    private static void Control(RectTransform rect, bool horizontal)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutSelfController sc || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            if (horizontal) sc.SetLayoutHorizontal(); else sc.SetLayoutVertical();
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutController c || c is ILayoutSelfController || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
        }
        if (!any) return;
        var children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Control(child, horizontal);
    }
}

/// <summary>Overrides the layout sizes of its rectangle (priority 1; values below 0 leave the others' values) or
/// takes it out of its group's layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// Read by LayoutGroup while it collects children, and just while this component is enabled.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    /// <summary>
    /// Above the 0 that images and groups report by default, so a value set here wins even when it
    /// is smaller than theirs.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    protected internal override void Awake() => GameObject.EnsureRectTransform();
}

/// <summary>Base of the layout groups: padding, spacing, child alignment and the list of children it places
/// (active ones, minus those that ignore layout).</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// Filled by the horizontal calculation and read by the later steps, so a child added in
    /// between waits for the next layout.
    /// </summary>
    private readonly List<RectTransform> _rectChildren = new();
    /// <summary>
    /// X holds the width values and Y the height values, padding included, as of the last
    /// calculation.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    protected List<RectTransform> RectChildren => _rectChildren;
    public RectTransform RectTransform => GameObject.RectTransform;

    protected internal override void Awake() => GameObject.EnsureRectTransform();
    protected internal override void OnEnable() => LayoutRebuilder.Register(this);
    protected internal override void OnDisable() => LayoutRebuilder.Unregister(this);
    protected internal override void OnDestroy() => LayoutRebuilder.Unregister(this);

    /// <summary>
    /// Overrides have to call this first, since it collects the children their sums run over. It
    /// leaves out children that are inactive, lack a RectTransform or carry an enabled component
    /// asking to be ignored.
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
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ILayoutIgnorer ig && comps[k].IsActiveAndEnabled && ig.IgnoreLayout) { ignore = true; break; }
            if (!ignore) _rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>
    /// Stores one axis and leaves the other alone, so the vertical calculation keeps the widths.
    /// </summary>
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
        // Spare room is split by the alignment. Width 300, padding 10 + 10 and centred content of
        // 200 leave 80, so the start is 10 + 80 * 0.5 = 50. When the content is too big the
        // surplus is negative and centred content sticks out on both sides.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at an offset from the left or top edge with a size along that axis.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect == null) return;
        // Comes first: with both anchors at one point SizeDelta is the size itself and
        // AnchoredPosition counts from that edge.
        SetAnchorsOnAxis(rect, axis);
        var sd = rect.SizeDelta;
        var ap = rect.AnchoredPosition;
        if (axis == 0)
        {
            var nsd = new Vector2(size, sd.Y);
            var nap = new Vector2(pos + size * rect.Pivot.X, ap.Y);
            // Layouts run again after each frame's late update, so values are compared and a
            // settled layout writes nothing.
            if (nsd != sd) rect.SizeDelta = nsd;
            if (nap != ap) rect.AnchoredPosition = nap;
        }
        else
        {
            var nsd = new Vector2(sd.X, size);
            // Offsets count down from the top while y points up, hence the minus signs. Offset 10,
            // size 40 and pivot y 0.5 give -10 - 20 = -30.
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
        // SizeDelta is read after the anchors are set, so it is the child's real size on this
        // axis.
        var sd = rect.SizeDelta;
        var ap = rect.AnchoredPosition;
        var nap = axis == 0 ? new Vector2(pos + sd.X * rect.Pivot.X, ap.Y) : new Vector2(ap.X, -pos - sd.Y * (1 - rect.Pivot.Y));
        if (nap != ap) rect.AnchoredPosition = nap;
    }

    private static void SetAnchorsOnAxis(RectTransform rect, int axis)
    {
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        if (axis == 0)
        {
            if (min.X != 0 || max.X != 0)
            {
                // The size is taken before the anchors move, because with stretched anchors
                // SizeDelta is not the whole size; writing it back keeps the child as large as it
                // was. Later layouts find the anchors in place and skip this.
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

/// <summary>Lays children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildScaleWidth { get; set; }
    public bool ChildScaleHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// Totals the children's sizes for one axis. Along the line they add up with spacing between
    /// them; across it the largest child counts. A row with padding 10 + 10, spacing 5 and minimums
    /// of 30 and 40 gives 20 + 30 + 5 + 40 = 95.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        bool forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True for the width of a column and the height of a row, where children lie side by side
        // rather than one after another.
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
        // The loop adds one spacing too many. An empty group has none to take back and keeps just
        // its padding.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // Keeps preferred at or above the minimum, so the interpolation in SetChildrenAlongAxis
        // divides by a positive range.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children on one axis using the totals from CalcAlongAxis, which has to run first
    /// for that axis. Across the line each child is fitted by itself; along it the group's size is
    /// shared out between them.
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
                // A child takes the inner size within its limits. With an inner size of 100,
                // minimum 20 and preferred 60 it gets 60, or the full 100 when flexible is above
                // 0. Both upper limits are raised to the minimum because Math.Clamp throws when
                // the maximum is below it.
                float required = System.Math.Clamp(innerSize, min, flexible > 0 ? MathF.Max(min, size) : MathF.Max(min, preferred));
                float start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else
                {
                    float childSize = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its own size and is aligned within the slot it would have
                    // filled.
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
            // Without flexible children the block moves as a whole by the alignment. The padding
            // is taken off because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0) flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far children grow from minimum to preferred when the group is short of room: totals
        // of 100 and 300 in a size of 200 give 0.5. At or below the minimum it is 0, and children
        // keep their minimum even if they overflow. Equal totals skip the division by zero.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < n; k++)
        {
            // Reversing changes which child takes the next slot, not the direction in which slots
            // are laid.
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
            // Steps by the size as seen on screen, matching the scaled totals from CalcAlongAxis.
            pos += childSize * scale + Spacing;
        }
    }

    /// <summary>
    /// SizeDelta stays unscaled, and the pivot offset is multiplied so that the scaled edge lands
    /// on pos. Size 100 at scale 0.5 with a centred pivot and pos 0 is put at 25 and covers 0 to
    /// 50.
    /// </summary>
    private static void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scale)
    {
        if (scale == 1f) { SetChildAlongAxis(rect, axis, pos, size); return; }
        SetChildAlongAxis(rect, axis, pos, size);
        var ap = rect.AnchoredPosition;
        if (axis == 0) rect.AnchoredPosition = new Vector2(pos + size * rect.Pivot.X * scale, ap.Y);
        else rect.AnchoredPosition = new Vector2(ap.X, -pos - size * (1 - rect.Pivot.Y) * scale);
    }

    /// <summary>
    /// The same correction for a child that keeps its own size.
    /// </summary>
    private static void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scale)
    {
        if (scale == 1f) { SetChildAlongAxis(rect, axis, pos); return; }
        SetChildAlongAxis(rect, axis, pos);
        var ap = rect.AnchoredPosition;
        var sd = rect.SizeDelta;
        if (axis == 0) rect.AnchoredPosition = new Vector2(pos + sd.X * rect.Pivot.X * scale, ap.Y);
        else rect.AnchoredPosition = new Vector2(ap.X, -pos - sd.Y * (1 - rect.Pivot.Y) * scale);
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        // A size the group does not control counts as both minimum and preferred, so it is not
        // squeezed.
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
        // Gives a child at least one flexible unit, so children that ask for none still share the
        // spare room.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call collects the children that CalcAlongAxis sums, so it has to come first.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// Differs from the row in the isVertical flag, which swaps the axis that adds up with the one that
/// takes the largest.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lays children in cells of one size, line by line from a start corner along a start axis, the block
/// aligned by the child alignment; a constraint can fix the number of columns or rows.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers carry meaning: the remainder by 2 says right, the half says lower, and
    /// SetCellsAlongAxis decodes them that way.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Corner StartCorner { get; set; }
    public Axis StartAxis { get; set; }
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public Constraint ConstraintMode { get; set; }
    public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        if (ConstraintMode == Constraint.FixedColumnCount) minColumns = preferredColumns = ConstraintCount;
        else if (ConstraintMode == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)ConstraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count)); }
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        if (ConstraintMode == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(count / (float)ConstraintCount - 0.001f);
        else if (ConstraintMode == Constraint.FixedRowCount) minRows = ConstraintCount;
        else
        {
            // The horizontal walk has already set this width, so the rows match the columns that
            // really fit.
            float width = RectTransform.Rect.Width;
            // One spacing is added because n cells have n - 1 gaps: a width of 320 gives (320 +
            // 10) / 110 = 3 columns. Five children then need 2 rows. The small addition saves an
            // exact fit from rounding down, and at least one column is kept.
            int cellCountX = System.Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            minRows = (int)MathF.Ceiling(count / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>Cells per line along the start axis and the block's actual columns and rows.</summary>
    protected void GetCellCounts(out int cellsPerMainAxis, out int actualCellCountX, out int actualCellCountY)
    {
        var rect = RectTransform.Rect;
        int count = RectChildren.Count;
        int cellCountX = 1, cellCountY = 1;
        if (ConstraintMode == Constraint.FixedColumnCount)
        {
            cellCountX = System.Math.Max(1, ConstraintCount);
            // Integer division rounded up by hand: 7 children in 3 columns give 2 + 1 = 3 rows.
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (ConstraintMode == Constraint.FixedRowCount)
        {
            cellCountY = System.Math.Max(1, ConstraintCount);
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // Cells that take up no room would divide by zero or less, so the line counts as
            // endless, and the clamps below bring it back to the number of children.
            cellCountX = CellSize.X + Spacing.X <= 0 ? int.MaxValue : System.Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellCountY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : System.Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        if (StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Columns that stay empty are not counted, so two children with room for five form a
            // block of two, and alignment moves that block.
            actualCellCountX = System.Math.Clamp(cellCountX, 1, System.Math.Max(1, count));
            actualCellCountY = System.Math.Clamp(cellCountY, 1, System.Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = System.Math.Clamp(cellCountY, 1, System.Math.Max(1, count));
            actualCellCountX = System.Math.Clamp(cellCountX, 1, System.Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
    }

    protected virtual void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        if (axis == 0)
        {
            // Sizes first; positions come with the vertical pass, when both sizes are known.
            for (int i = 0; i < children.Count; i++)
            {
                SetChildAlongAxis(children[i], 0, 0, CellSize.X);
                SetChildAlongAxis(children[i], 1, 0, CellSize.Y);
            }
            return;
        }
        // The vertical pass sets both axes, since column and row come from the same index.
        GetCellCounts(out int perMain, out int countX, out int countY);
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        float reqX = countX * CellSize.X + (countX - 1) * Spacing.X;
        float reqY = countY * CellSize.Y + (countY - 1) * Spacing.Y;
        float startX = GetStartOffset(0, reqX), startY = GetStartOffset(1, reqY);
        for (int i = 0; i < children.Count; i++)
        {
            int px, py;
            // The remainder is the place in the line and the quotient the line itself. With 3 per
            // line, child 5 sits in column 2 of row 1, or in column 1 of row 2 when lines run
            // down.
            if (StartAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Counts from the far side for a right or lower start corner: column 0 of 3 becomes
            // column 2.
            if (cornerX == 1) px = countX - 1 - px;
            if (cornerY == 1) py = countY - 1 - py;
            SetChildAlongAxis(children[i], 0, startX + (CellSize.X + Spacing.X) * px, CellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to its preferred (or minimum) layout size on each axis.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected internal override void Awake() => GameObject.EnsureRectTransform();
    protected internal override void OnEnable() => LayoutRebuilder.Register(this);
    protected internal override void OnDisable() => LayoutRebuilder.Unregister(this);
    protected internal override void OnDestroy() => LayoutRebuilder.Unregister(this);

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = GameObject.RectTransform;
        // Reads what the Calculate walk has just stored, which includes the totals of a group on
        // the same object, so a panel can wrap its content.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float current = axis == 0 ? rt.Size.X : rt.Size.Y;
        // Written on a change alone, so a fitted rectangle stays untouched by later layouts.
        if (current != size) rt.SetSizeWithCurrentAnchors(axis == 0 ? Kestavon.Engine.Axis.Horizontal : Kestavon.Engine.Axis.Vertical, size);
    }
}
