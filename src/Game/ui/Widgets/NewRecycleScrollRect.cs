/*
 * Shows a long list through a few reused views. Init works in a fixed order (views, recycling
 * window, content length, first layout), because each step reads what earlier ones set. From then
 * on the content's anchored position says where the list stands, counted in items, so 2.5 means
 * two and a half items scrolled past. UpdatePositions lays out and binds the whole ring afresh,
 * while CyclePositions moves only views that have left the window; inertia, wheel and animated
 * scrolls go through one of them. The lock flag stops both, and scrollRunning admits one animated
 * scroll at a time.
 */
namespace Kestavon.UI;

/// <summary>
/// A scroll view over a long list that keeps a small fixed ring of item views and rebinds them to data indexes as
/// the content scrolls. Slot (headIndex + k) mod N always shows data index headPosition + k, and sibling order
/// follows data order. The user supplies the template, the count and a bind callback; the callback may receive
/// indexes outside 0 … totalCount − 1 and must then show nothing.
/// </summary>
public class NewRecycleScrollRect : ScrollRect
{
    public enum ScrollEase { Linear = 0, EaseOut = 1, EaseIn = 2, EaseInOut = 3 }

    /// <summary>The list runs from the far end of the content.</summary>
    public bool reversed;
    /// <summary>Spare views kept on each side of the visible ones.</summary>
    public int paddingCount;

    private int totalCount;
    /// <summary>
    /// Low and high edge of the recycling window on both axes, measured from the viewport's centre.
    /// </summary>
    private readonly Vector2[] viewportMinMax = new Vector2[2];
    private GameObject? archetype;
    private RectTransform[] items = Array.Empty<RectTransform>();
    /// <summary>
    /// The view in slot 0. Its size stands for all items, so they must be equally long on the
    /// scroll axis.
    /// </summary>
    private RectTransform? cachedItemRect;
    private int headIndex;
    private int headPosition;
    private RoutineHandle scrollRoutine;
    private bool scrollRunning;
    private Action<int, GameObject>? onScrollListener;
    private bool isScrollLocked;

    public int ItemCount => items.Length;
    public int HeadIndex => headIndex;
    public int HeadPosition => headPosition;
    public bool IsScrollLocked => isScrollLocked;
    public bool IsScrolling => scrollRunning;

    private bool IsHorizontalList => Horizontal;
    /// <summary>
    /// Horizontal decides alone: a view with both directions switched on is laid out horizontally.
    /// </summary>
    private int Axis => IsHorizontalList ? 0 : 1;
    private static float On(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    private float ItemLength => !cachedItemRect.Exists() ? 0 : On(cachedItemRect.Size, Axis);
    private float ViewLength => On(ViewRect.Size, Axis);

    // ---- building ----

    public void Init(GameObject itemTemplate, int totalCount, Action<int, GameObject>? onBind, float startPosition)
    {
        Clear();
        archetype = itemTemplate;
        this.totalCount = totalCount;
        onScrollListener = onBind;
        // Cleared before the jump below, which does nothing while the list is locked.
        isScrollLocked = false;
        Velocity = Vector2.Zero;
        SpawnObjects();
        // Reads the number and size of the views, so it must follow SpawnObjects.
        CalculateAdjustedViewportMinMax();
        SetContentRect();
        JumpToPosition(startPosition, true);
    }

    /// <summary>Destroys the views and forgets the template, the callback and the count.</summary>
    public void Clear()
    {
        foreach (var item in items)
            if (item.GameObject.Exists()) item.GameObject.Destroy();
        items = Array.Empty<RectTransform>();
        cachedItemRect = null;
        archetype = null;
        onScrollListener = null;
        totalCount = 0;
        headIndex = headPosition = 0;
    }

    /// <summary>
    /// Replaces the current callback; views keep their contents until they are next bound.
    /// </summary>
    public void AddListener(Action<int, GameObject>? onBind) => onScrollListener = onBind;

    private void SpawnObjects()
    {
        // Without a template or content the ring stays empty, a state the layout and recycling
        // methods test for.
        if (!archetype.Exists() || !Content.Exists()) return;
        int axis = Axis;
        float anchor = reversed ? 1 : 0;
        // Spawned ahead of the others because its length decides how many views are needed.
        var first = Spawn(0, anchor, axis);
        cachedItemRect = first;
        float e = ItemLength;
        // Enough views to fill the viewport, one more for partly scrolled items, and the spares: a
        // viewport of 500 with items of 120 and paddingCount 1 gives 5 + 1 + 2 = 8. A length of 0
        // skips the division.
        int n = (e <= 0 ? 0 : (int)MathF.Ceiling(ViewLength / e)) + 1 + 2 * paddingCount;
        if (n < 1) n = 1;
        items = new RectTransform[n];
        items[0] = first;
        for (int i = 1; i < n; i++) items[i] = Spawn(i, anchor, axis);
        headIndex = 0;
        headPosition = 0;
    }

    private RectTransform Spawn(int slot, float anchor, int axis)
    {
        var go = GameObject.Instantiate(archetype!, Content);
        if (!go.ActiveSelf) go.SetActive(true);
        go.Name = archetype!.Name + "_" + slot;
        var rt = go.RectTransform;
        // Both anchors sit at the list's starting edge, so an item's offset is simply its index
        // times the item length, negated when reversed.
        rt.AnchorMin = With(rt.AnchorMin, axis, anchor);
        rt.AnchorMax = With(rt.AnchorMax, axis, anchor);
        return rt;
    }

    private void CalculateAdjustedViewportMinMax()
    {
        var size = cachedItemRect?.Size ?? Vector2.Zero;
        // The window is one item shorter than the ring: 8 views of 120 give −420 … 420.
        float half = (items.Length - 1) / 2f;
        viewportMinMax[0] = -half * size;
        viewportMinMax[1] = half * size;
    }

    private void SetContentRect()
    {
        if (!Content.Exists()) return;
        int axis = Axis;
        float a = reversed ? 1 : 0;
        Content.AnchorMin = With(Content.AnchorMin, axis, a);
        Content.AnchorMax = With(Content.AnchorMax, axis, a);
        Content.Pivot = With(Content.Pivot, axis, a);
        // The anchors coincide on this axis, so SizeDelta is the full length: 100 items of 120
        // give 12000.
        Content.SizeDelta = With(Content.SizeDelta, axis, ItemLength * totalCount);
    }

    // ---- positions ----

    /// <summary>Clamps below to 0 first, then above to the maximum (so a negative maximum wins).</summary>
    private static float ClampIndex(float p, float max) => p < 0 ? 0 : p > max ? max : p;

    public void JumpToPosition(float indexPosition, bool clamped)
    {
        if (isScrollLocked) return;
        // Leaves room for a full ring after the position: 100 items and 8 views allow at most 92.
        // In a list shorter than the ring the limit is negative, and the second clamp below brings
        // the position back to 0.
        if (clamped) indexPosition = ClampIndex(indexPosition, totalCount - items.Length);
        Velocity = Vector2.Zero;
        SetContentPosition(ClampIndex(indexPosition, totalCount - 1));
        UpdatePositions();
    }

    /// <summary>Moves the content only; users that call this call <see cref="CyclePositions"/> afterwards.</summary>
    public void SetContentPosition(float indexPosition)
    {
        if (!Content.Exists()) return;
        // Scrolling forward moves the content to the negative side, or to the positive one when
        // reversed: position 2.5 with items of 120 gives −300, or 300.
        float offset = ItemLength * indexPosition * (reversed ? 1 : -1);
        var pos = With(Content.AnchoredPosition, Axis, offset);
        // A NaN or infinite result, for example from an ease function, leaves the content where it
        // is.
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) return;
        Content.AnchoredPosition = pos;
    }

    public float AbsoluteToIndexPosition(float offset)
    {
        if (!Content.Exists()) return 0;
        float length = On(Content.Size, Axis);
        // An empty list has length 0, which cannot be divided by.
        if (length == 0) return 0;
        return (reversed ? -offset : offset) / length * totalCount;
    }

    /// <summary>
    /// Undoes SetContentPosition: an offset of −300 in a content of 12000 with 100 items is −2.5,
    /// negated to 2.5.
    /// </summary>
    public float GetCurrentIndexPosition() => !Content.Exists() ? 0 : -AbsoluteToIndexPosition(On(Content.AnchoredPosition, Axis));

    public void CalculatePosition() => UpdatePositions();

    /// <summary>Re-lays the whole ring from the current position (binding every view once).</summary>
    public void UpdatePositions()
    {
        if (isScrollLocked || items.Length == 0) return;
        int n = items.Length;
        // The limit lets the ring reach one index past the data: with 100 items and 8 views, first
        // is at most 93 and the last view is bound to index 100. In a list shorter than the ring
        // the limit is negative, and first may be negative too.
        int first = (int)ClampIndex(MathF.Floor(GetCurrentIndexPosition()) - paddingCount, totalCount - n + 1);
        for (int k = 0; k < n; k++)
        {
            // Moving each view last in turn leaves the siblings in data order, with slot 0 as the
            // head again.
            items[k].SetAsLastSibling();
            SetItemPosition(k, first + k);
        }
        headIndex = 0;
        headPosition = first;
    }

    private void SetItemPosition(int slot, int index)
    {
        var view = items[slot];
        // Binding comes before placing, so an anchored position set by the callback is overwritten
        // on both axes.
        onScrollListener?.Invoke(index, view.GameObject);
        float pos = ItemLength * index * (reversed ? -1 : 1);
        view.AnchoredPosition = Axis == 0 ? new Vector2(pos, 0) : new Vector2(0, pos);
    }

    /// <summary>
    /// The % operator keeps the sign, so 2 · count is added first: index −1 with 8 views gives 15 %
    /// 8 = 7.
    /// </summary>
    private static int GetModIndex(int index, int count) => (index + 2 * count) % count;

    public bool IsItemInViewport(int slot)
    {
        if (!Content.Exists() || items.Length == 0) return false;
        int axis = Axis;
        float e = ItemLength;
        float c = On(Content.AnchoredPosition, axis);
        var view = items[slot];
        float q = On(view.AnchoredPosition, axis);
        // Distance of the item's pivot from the viewport's centre. Item 0 at position 0 in a
        // viewport of 500 has b = −250; with pivot 0 and length 120 it covers −250 … −130.
        float b = c + q + ViewLength * (reversed ? 0.5f : -0.5f);
        float pivot = On(view.Pivot, axis);
        // An overlap test with strict comparisons: an item that only touches the window's edge
        // counts as outside.
        return On(viewportMinMax[0], axis) < b + e * (1 - pivot) && b - e * pivot < On(viewportMinMax[1], axis);
    }

    /// <summary>Recycles views from one end of the ring to the other until head and tail are inside the window.</summary>
    public void CyclePositions()
    {
        if (isScrollLocked || items.Length == 0) return;
        int n = items.Length;
        // Forward pass: a head outside the window goes behind the tail, until the new head is
        // inside or the ring ends at the last data index.
        if (!IsItemInViewport(headIndex))
        {
            int moves = 0;
            while (headPosition < totalCount - n)
            {
                if (!SetAsTail(headIndex)) return;
                moves++;
                if (IsItemInViewport(headIndex)) return;
            }
            // After a forward move the backward pass is skipped, so one call does not move views
            // both ways.
            if (moves > 0) return;
        }
        while (true)
        {
            // Backward pass: the tail goes in front of the head until the tail is inside the
            // window or the head shows index 0.
            int tail = GetModIndex(headIndex - 1, n);
            if (IsItemInViewport(tail) || headPosition <= 0) return;
            if (!SetAsHead(tail)) return;
        }
    }

    private bool SetAsTail(int slot)
    {
        int n = items.Length;
        int next = (slot + 2 * n + 1) % n;
        // With a single view the next slot is the same one; false ends the caller's loop.
        if (next == headIndex) return false;
        headIndex = next;
        headPosition++;
        items[slot].SetAsLastSibling();
        // Uses the raised headPosition. With 8 views and head slot 7 at index 7, the head becomes
        // slot 0 at index 8, and slot 7 shows 8 + 8 − 1 = 15.
        SetItemPosition(slot, headPosition + n - 1);
        return true;
    }

    private bool SetAsHead(int slot)
    {
        if (slot == headIndex) return false;
        headIndex = slot;
        // Lowered before binding, because the moved view shows the new first index.
        headPosition--;
        items[slot].SetAsFirstSibling();
        SetItemPosition(slot, headPosition);
        return true;
    }

    // ---- per frame ----

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // Content moved by code without velocity goes unnoticed here, so such code must cycle or
        // lay out the ring itself.
        if (isScrollLocked) Velocity = Vector2.Zero;
        else if (totalCount != 0 && MathF.Abs(On(Velocity, Axis)) > 0.001f) CyclePositions();
    }

    public override void OnScroll(PointerEventData e)
    {
        if (isScrollLocked || totalCount == 0) return;
        base.OnScroll(e);
        // Cycled directly, as LateUpdate does so only while there is velocity.
        CyclePositions();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A scrollRunning flag left set would turn away later scrolls that do not override.
        StopScroll();
    }

    protected override void OnDestroy()
    {
        StopScroll();
        base.OnDestroy();
    }

    private void StopScroll()
    {
        if (scrollRunning) StopCoroutine(scrollRoutine);
        scrollRunning = false;
        scrollRoutine = default;
    }

    // ---- animated scrolls ----

    public void ScrollToPosition(float indexPosition, float duration, ScrollEase ease, bool isRealtime, bool overrideExisting, bool updateAlways)
    {
        Func<float, float> f = ease switch
        {
            ScrollEase.Linear => s_linear,
            ScrollEase.EaseOut => s_out,
            ScrollEase.EaseIn => s_in,
            ScrollEase.EaseInOut => s_inOut,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "no ease function assigned for scroll"),
        };
        ScrollToPosition(indexPosition, duration, f, isRealtime, overrideExisting, updateAlways);
    }

    private static readonly Func<float, float> s_linear = EaseLinear, s_out = EaseOut, s_in = EaseIn, s_inOut = EaseInOut;

    public void ScrollToPosition(float indexPosition, float duration, Func<float, float> ease, bool isRealtime, bool overrideExisting, bool updateAlways)
    {
        if (isScrollLocked) return;
        // StopScroll clears scrollRunning, so the next check turns away only requests that do not
        // override.
        if (overrideExisting) StopScroll();
        if (scrollRunning) return;
        if (!GameObject.ActiveInHierarchy) return;
        scrollRunning = true;
        scrollRoutine = StartCoroutine(ScrollToPositionRoutine(indexPosition, duration, ease, isRealtime, updateAlways));
    }

    private IEnumerator<object?> ScrollToPositionRoutine(float indexPosition, float duration, Func<float, float> ease, bool isRealtime, bool updateAlways)
    {
        Velocity = Vector2.Zero;
        float t = 0;
        // Limited to the last index, not to a full ring as in a clamped jump.
        float target = ClampIndex(indexPosition, totalCount - 1);
        float start = GetCurrentIndexPosition();
        float rate = 1f / duration;
        while (true)
        {
            if (t > 1)
            {
                scrollRunning = false;
                scrollRoutine = default;
                Velocity = Vector2.Zero;
                yield break;
            }
            if (isScrollLocked) { scrollRunning = false; yield break; }
            var time = GameObject.World.Time;
            // t is the share of the duration that has passed. A scroll from 10 to 30 in 0.5
            // seconds has rate 2, so a frame of 0.1 seconds adds 0.2 and a linear ease gives
            // position 14.
            t += (isRealtime ? time.UnscaledDeltaTime : time.DeltaTime) * rate;
            SetContentPosition(start + (target - start) * ease(t));
            // UpdatePositions binds every view on each frame; CyclePositions binds only those it
            // moves.
            if (updateAlways) UpdatePositions(); else CyclePositions();
            yield return null;
        }
    }

    /// <summary>
    /// Locking ends inertia and an animated scroll at once, and unlocking does not resume them.
    /// While locked, jumps, recycling and new scrolls do nothing, but SetContentPosition still
    /// moves the content.
    /// </summary>
    public void LockScroll(bool isLocked)
    {
        isScrollLocked = isLocked;
        if (isLocked)
        {
            Velocity = Vector2.Zero;
            StopScroll();
        }
    }

    // ---- lookups ----

    public GameObject? GetItemAt(int indexPosition)
    {
        int n = items.Length;
        // The range is that of the ring, not of the visible part, so spare views are found too; an
        // index held by no view gives null.
        if (n == 0 || indexPosition < headPosition || indexPosition > headPosition + n - 1) return null;
        // With 8 views and head slot 3 at index 11, index 17 is in slot (6 + 3 + 16) % 8 = 1.
        return items[(indexPosition - headPosition + headIndex + 2 * n) % n].GameObject;
    }

    public T? GetItemAt<T>(int indexPosition) where T : class => GetItemAt(indexPosition)?.GetComponent<T>();

    /// <summary>
    /// Returns the views in slot order, which differs from data order once headIndex is not 0.
    /// </summary>
    public List<GameObject> GetAllItems()
    {
        var list = new List<GameObject>(items.Length);
        foreach (var it in items) list.Add(it.GameObject);
        return list;
    }

    public List<T> GetAllItems<T>() where T : class
    {
        var list = new List<T>(items.Length);
        foreach (var it in items)
        {
            var c = it.GameObject.GetComponent<T>();
            // Views without the component are left out, so the list can be shorter than the ring.
            if (c != null) list.Add(c);
        }
        return list;
    }

    // ---- eases ----

    public static float EaseLinear(float t) => t;
    public static float EaseOut(float t) { float u = 1 - t; return 1 - u * u * u; }
    public static float EaseIn(float t) => t * t * t;
    public static float EaseInOut(float t)
    {
        // Each half is a cubic at half size: t = 0.25 gives 0.0625, and t = 0.75 gives 0.9375
        // below.
        if (t < 0.5f) { float a = 2 * t; return a * a * a / 2; }
        float b = 2 - 2 * t;
        return 1 - b * b * b / 2;
    }
}
