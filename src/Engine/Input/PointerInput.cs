using System.Numerics;

namespace Kestavon.Engine;

/// <summary>
/// The one-finger pointer. The host reports the pointer position (screen pixels, y up) and whether it is
/// pressed; each frame this turns changes into down, drag, up, click, enter and exit events routed to the
/// topmost hit. A drag that begins cancels the click, so a swipe on a list never taps the row under it.
/// </summary>
public sealed class PointerInput
{
    private readonly World _world;
    private readonly List<PointerHit> _hits = new();
    private readonly List<IPointerHitSource> _sources = new();
    private readonly List<IPointerObserver> _observers = new();
    private readonly List<(Vector2 pos, bool down)> _injected = new();
    private Vector2 _position;
    private bool _pressed;
    private bool _wasPressed;
    private Vector2 _lastPosition;
    private bool _hasPosition;
    private float _wheel;

    internal PointerInput(World world) { _world = world; }

    public PointerEventData Data { get; } = new();
    /// <summary>Distance in screen pixels before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 20f;
    public bool Enabled { get; set; } = true;
    public Vector2 Position => _position;
    public bool Pressed => _pressed;
    /// <summary>Whether the pointer is down as last processed (host or injected).</summary>
    public bool IsDown => _wasPressed;
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }

    public void AddHitSource(IPointerHitSource source) { if (!_sources.Contains(source)) _sources.Add(source); }

    /// <summary>Adds a watcher that sees every pointer state as it is processed, before it is routed; watchers
    /// never take the pointer from the objects under it.</summary>
    public void AddObserver(IPointerObserver observer) { if (!_observers.Contains(observer)) _observers.Add(observer); }
    public void RemoveObserver(IPointerObserver observer) => _observers.Remove(observer);

    /// <summary>The host's report for this frame.</summary>
    public void SetPointer(Vector2 screenPosition, bool pressed)
    {
        _position = screenPosition;
        _pressed = pressed;
        _hasPosition = true;
    }

    /// <summary>The wheel turned by that many notches since the last report (positive away from the user); the
    /// turn goes to the nearest scroll handler under the pointer in the next processing step.</summary>
    public void Scroll(float notches) => _wheel += notches;

    /// <summary>Queues a pointer state that replaces the host's for one processing step (automation and tests);
    /// a tap is a down followed by an up.</summary>
    public void Inject(Vector2 screenPosition, bool pressed) => _injected.Add((screenPosition, pressed));

    /// <summary>A whole tap at once: down, up and click at one point, through the same routing as the pointer.</summary>
    public void Tap(Vector2 screenPosition)
    {
        _world.Renderer.Invalidate();
        Apply(screenPosition, true);
        Apply(screenPosition, false);
    }

    internal void Process()
    {
        PressedThisFrame = ReleasedThisFrame = false;
        if (!Enabled) return;
        if (_injected.Count > 0)
        {
            var batch = _injected.ToArray();
            _injected.Clear();
            foreach (var (p, d) in batch) Apply(p, d);
        }
        else if (_hasPosition) Apply(_position, _pressed);
        RouteWheel();
    }

    private void RouteWheel()
    {
        if (_wheel == 0) return;
        var e = Data;
        e.ScrollDelta = new Vector2(0, _wheel);
        _wheel = 0;
        Execute<IScrollHandler>(HitTest(e.Position), e, static (h, d) => h.OnScroll(d));
        e.ScrollDelta = Vector2.Zero;
    }

    private void Apply(Vector2 pos, bool pressed)
    {
        var e = Data;
        e.Delta = pos - _lastPosition;
        e.Position = pos;
        _lastPosition = pos;
        bool down = pressed && !_wasPressed;
        bool up = !pressed && _wasPressed;
        _wasPressed = pressed;
        PressedThisFrame |= down;
        ReleasedThisFrame |= up;
        for (int i = 0; i < _observers.Count; i++) _observers[i].OnPointer(pos, pressed, down);

        var hit = HitTest(pos);
        e.CurrentHit = hit;
        if (down) OnDown(e, hit, pos);
        if (pressed && !down) OnMove(e, pos);
        UpdateHover(e, hit);
        if (up) OnUp(e, hit);
    }

    private void OnDown(PointerEventData e, GameObject? hit, Vector2 pos)
    {
        e.ResetUsed();
        e.PressPosition = pos;
        e.PointerPressRaycast = hit;
        e.EligibleForClick = true;
        e.Dragging = false;
        e.UseDragThreshold = true;
        var press = Execute<IPointerDownHandler>(hit, e, static (h, d) => h.OnPointerDown(d));
        press ??= FindHandler<IPointerClickHandler>(hit);
        double now = _world.Time.UnscaledTime;
        if (press != null && press == e.PointerPress && now - e.ClickTime < 0.3) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = now;
        e.PointerPress = press;
        e.PointerDrag = FindHandler<IDragHandler>(hit);
        if (e.PointerDrag != null) Execute<IInitializePotentialDragHandler>(e.PointerDrag, e, static (h, d) => h.OnInitializePotentialDrag(d), bubble: false);
    }

    private void OnMove(PointerEventData e, Vector2 pos)
    {
        if (e.PointerDrag == null) return;
        if (!e.Dragging)
        {
            bool far = !e.UseDragThreshold || Vector2.Distance(pos, e.PressPosition) >= DragThreshold;
            if (!far) return;
            Execute<IBeginDragHandler>(e.PointerDrag, e, static (h, d) => h.OnBeginDrag(d), bubble: false);
            e.Dragging = true;
            e.EligibleForClick = false;
            if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
            {
                Execute<IPointerUpHandler>(e.PointerPress, e, static (h, d) => h.OnPointerUp(d), bubble: false);
                e.PointerPress = null;
            }
        }
        if (e.Delta != Vector2.Zero || e.Dragging)
            Execute<IDragHandler>(e.PointerDrag, e, static (h, d) => h.OnDrag(d), bubble: false);
    }

    private void OnUp(PointerEventData e, GameObject? hit)
    {
        var press = e.PointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, e, static (h, d) => h.OnPointerUp(d), bubble: false);
        var clickTarget = FindHandler<IPointerClickHandler>(hit);
        if (press != null && e.EligibleForClick && clickTarget == press)
            Execute<IPointerClickHandler>(press, e, static (h, d) => h.OnPointerClick(d), bubble: false);
        if (e.Dragging && e.PointerDrag != null)
            Execute<IEndDragHandler>(e.PointerDrag, e, static (h, d) => h.OnEndDrag(d), bubble: false);
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.EligibleForClick = false;
    }

    private void UpdateHover(PointerEventData e, GameObject? hit)
    {
        if (e.PointerEnter == hit) return;
        var old = e.PointerEnter;
        e.PointerEnter = hit;
        if (old != null && old.IsAlive) Execute<IPointerExitHandler>(old, e, static (h, d) => h.OnPointerExit(d));
        if (hit != null) Execute<IPointerEnterHandler>(hit, e, static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled handler of that kind.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of that kind on the first object (from <paramref name="target"/> up,
    /// when bubbling) that has one; returns that object.</summary>
    public static GameObject? Execute<T>(GameObject? target, PointerEventData e, Action<T, PointerEventData> call, bool bubble = true)
        where T : class, IEventHandler
    {
        var go = bubble ? FindHandler<T>(target) : target;
        if (go == null || !go.IsAlive) return null;
        bool any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is T h && c.IsActiveAndEnabled)
            {
                any = true;
                try { call(h, e); } catch (Exception ex) { Log.Error($"{typeof(T).Name} of {c} failed: {Log.Describe(ex)}"); }
            }
        }
        return any ? go : null;
    }

    /// <summary>The topmost object under a screen point, or null.</summary>
    public GameObject? HitTest(Vector2 screen)
    {
        _hits.Clear();
        CollectHits(screen, _hits);
        GameObject? best = null;
        long bestKey = long.MinValue;
        foreach (var h in _hits)
            if (h.SortKey > bestKey) { bestKey = h.SortKey; best = h.Target; }
        return best;
    }

    /// <summary>Every hit under a screen point, topmost first.</summary>
    public List<PointerHit> HitTestAll(Vector2 screen)
    {
        var list = new List<PointerHit>();
        CollectHits(screen, list);
        list.Sort(static (a, b) => b.SortKey.CompareTo(a.SortKey));
        return list;
    }

    private void CollectHits(Vector2 screen, List<PointerHit> hits)
    {
        var ui = _world.Renderer.UiOrder(_world);
        for (int i = 0; i < ui.Count; i++)
        {
            var entry = ui[i];
            var g = entry.Graphic;
            if (!g.RaycastTarget || entry.Blocked || !g.IsActiveAndEnabled) continue;
            var p = entry.Canvas.ScreenToCanvasWorld(screen);
            if (entry.ClipWorld.HasValue && !entry.ClipWorld.Value.Contains(p)) continue;
            if (!g.HitTest(p)) continue;
            long band = entry.Canvas.RenderMode == RenderMode.WorldSpace ? 1L : 2L;
            hits.Add(new PointerHit(g.GameObject, (band << 56) + ((long)(entry.Canvas.SortingOrder + 1_000_000) << 24) + i));
        }
        foreach (var s in _sources) s.CollectHits(_world, screen, hits);
    }
}

/// <summary>Sees the pointer's states as they are processed: the position (screen pixels, y up), whether it is
/// pressed, and whether this state is the press itself.</summary>
public interface IPointerObserver
{
    void OnPointer(System.Numerics.Vector2 position, bool pressed, bool pressStarted);
}
