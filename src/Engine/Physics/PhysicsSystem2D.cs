using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestavon.Engine;

/// <summary>
/// The colliders of one world: queries over them and the contact pass, which runs after Update and the routines
/// (so it sees this frame's moves) and only while scaled time moves. A pass finds overlapping pairs through a
/// uniform grid, then tells both objects of every contact that began, continues or ended; each contact's enter
/// and exit are sent exactly once, also when a collider is disabled, destroyed or moved to a layer that no longer
/// meets the other. Queries go through a grid of their own that follows the colliders that moved. Nothing is
/// allocated per frame once the buffers have grown to the scene's size.
/// </summary>
public sealed class PhysicsSystem2D : IFrameSystem
{
    private readonly List<Collider2D> _active = new();
    private readonly int[] _matrix = new int[32];

    // Broad phase buffers.
    private ulong[] _cells = new ulong[1024];
    private int _cellCount;
    private readonly List<int> _big = new();

    // Contacts by pair of collider ids (low id first).
    private readonly Dictionary<ulong, ContactRecord> _contacts = new(256);
    private readonly List<ulong> _ended = new(64);
    private readonly List<PendingEvent> _events = new(256);
    private int _stamp;

    private struct ContactRecord
    {
        public Collider2D A, B;
        public int SerialA, SerialB;
        public int Stamp;
        public bool Trigger;
    }

    private enum EventKind : byte { Enter, Stay, Exit }

    private struct PendingEvent
    {
        public Collider2D A, B;
        public EventKind Kind;
        public bool Trigger;
    }

    private PhysicsSystem2D()
    {
        for (int i = 0; i < 32; i++) _matrix[i] = i == Layers.Ignore ? 0 : ~(1 << Layers.Ignore);
    }

    /// <summary>The system of that world, created (and added to its frame) on first use.</summary>
    public static PhysicsSystem2D For(World world)
    {
        var slot = world.Local<Slot>();
        if (slot.System is { } found) return found;
        var s = world.GetSystem<PhysicsSystem2D>();
        if (s == null)
        {
            s = new PhysicsSystem2D();
            world.AddSystem(s, order: 100);
            world.Input.AddHitSource(s.PointerSource = new ColliderPointerSource(s));
        }
        slot.System = s;
        return s;
    }

    /// <summary>Where a world keeps its physics, found by index rather than by a search of its systems.</summary>
    private sealed class Slot { public PhysicsSystem2D? System; }

    /// <summary>The list the single-result queries of <see cref="Physics2D"/> fill.</summary>
    internal readonly List<Collider2D> QueryScratch = new();

    /// <summary>Edge of one grid cell of the broad phase, in world units.</summary>
    public float CellSize { get; set; } = 1.5f;
    /// <summary>Ray casts and overlaps find trigger colliders too.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>False stops the contact pass (queries still work).</summary>
    public bool ContactsEnabled { get; set; } = true;
    public ColliderPointerSource PointerSource { get; private set; } = null!;
    public IReadOnlyList<Collider2D> Colliders => _active;
    public int ContactCount => _contacts.Count;
    /// <summary>Number of contact passes run (diagnostics and tests).</summary>
    public long PassCount { get; private set; }

    internal void Add(Collider2D c)
    {
        if (c.ActiveIndex >= 0) return;
        c.System = this;
        c.Serial++;
        c.ShapeDirty = true;
        c.ActiveIndex = _active.Count;
        _active.Add(c);
        NoteMoved(c);
    }

    internal void Remove(Collider2D c)
    {
        int i = c.ActiveIndex;
        if (i < 0 || i >= _active.Count || _active[i] != c) return;
        int last = _active.Count - 1;
        if (i != last) { _active[i] = _active[last]; _active[i].ActiveIndex = i; }
        _active.RemoveAt(last);
        c.ActiveIndex = -1;
        c.Serial++;
        GridRemove(c);
        // The moved list is re-filed only by the next query: a removed collider (a destroyed object's among them)
        // leaves it now, or a world without queries would hold it for ever.
        if (c.Moved)
        {
            c.Moved = false;
            int k = _moved.LastIndexOf(c);
            if (k >= 0) _moved.RemoveAt(k);
        }
    }

    // ---- the queries' grid ----
    // A uniform grid of the enabled colliders, kept up to date incrementally: a collider whose transform or shape
    // changed is noted, and the next query re-files only the noted ones. Queries visit the cells their area covers
    // (colliders too big for cells are always visited) and report in the same order as a scan of every collider.

    private readonly Dictionary<uint, List<Collider2D>> _grid = new();
    private readonly Stack<List<Collider2D>> _freeCells = new();
    private readonly List<Collider2D> _gridBig = new();
    private readonly List<Collider2D> _moved = new();
    private readonly List<Collider2D> _candidates = new();
    private float _gridCell;
    private int _queryStamp;
    private const int MaxQueryCells = 256;
    /// <summary>False makes every query scan all colliders (tests compare the two).</summary>
    internal bool UseQueryGrid = true;

    internal void NoteMoved(Collider2D c)
    {
        if (c.Moved || c.ActiveIndex < 0) return;
        c.Moved = true;
        _moved.Add(c);
    }

    /// <summary>Re-files the colliders that moved since the last query (all of them after a cell size change).</summary>
    private void SyncGrid()
    {
        if (_gridCell != CellSize)
        {
            for (int i = 0; i < _active.Count; i++) GridRemove(_active[i]);
            _gridCell = CellSize;
            for (int i = 0; i < _active.Count; i++) NoteMoved(_active[i]);
        }
        if (_moved.Count == 0) return;
        float inv = 1f / MathF.Max(0.01f, _gridCell);
        for (int m = 0; m < _moved.Count; m++)
        {
            var c = _moved[m];
            c.Moved = false;
            if (c.ActiveIndex < 0) continue;
            c.Refresh();
            int x0 = CellOf(c.AabbMin.X, inv), x1 = CellOf(c.AabbMax.X, inv);
            int y0 = CellOf(c.AabbMin.Y, inv), y1 = CellOf(c.AabbMax.Y, inv);
            if (c.InGrid && !c.GridBig && c.GridX0 == x0 && c.GridX1 == x1 && c.GridY0 == y0 && c.GridY1 == y1) continue;
            bool big = (long)(x1 - x0 + 1) * (y1 - y0 + 1) > 64;
            if (c.InGrid && c.GridBig && big) continue;
            GridRemove(c);
            c.InGrid = true;
            c.GridBig = big;
            if (big) { _gridBig.Add(c); continue; }
            c.GridX0 = x0; c.GridX1 = x1; c.GridY0 = y0; c.GridY1 = y1;
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                {
                    uint key = CellKey(x, y);
                    if (!_grid.TryGetValue(key, out var cell))
                    {
                        cell = _freeCells.Count > 0 ? _freeCells.Pop() : new List<Collider2D>(4);
                        _grid[key] = cell;
                    }
                    cell.Add(c);
                }
        }
        _moved.Clear();
    }

    private void GridRemove(Collider2D c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.GridBig)
        {
            _gridBig.Remove(c);
            return;
        }
        for (int x = c.GridX0; x <= c.GridX1; x++)
            for (int y = c.GridY0; y <= c.GridY1; y++)
            {
                uint key = CellKey(x, y);
                if (!_grid.TryGetValue(key, out var cell)) continue;
                cell.Remove(c);
                if (cell.Count > 0) continue;
                _grid.Remove(key);
                _freeCells.Push(cell);
            }
    }

    /// <summary>The colliders that may meet the area from <paramref name="min"/> to <paramref name="max"/>, up to
    /// date and in the order of <see cref="Colliders"/>; every collider when the area covers too many cells.</summary>
    private List<Collider2D> Candidates(Vector2 min, Vector2 max)
    {
        SyncGrid();
        var found = _candidates;
        found.Clear();
        float inv = 1f / MathF.Max(0.01f, _gridCell);
        bool finite = float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(max.X) && float.IsFinite(max.Y);
        int x0 = finite ? CellOf(min.X, inv) : 0, x1 = finite ? CellOf(max.X, inv) : 0;
        int y0 = finite ? CellOf(min.Y, inv) : 0, y1 = finite ? CellOf(max.Y, inv) : 0;
        if (!UseQueryGrid || !finite || (long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxQueryCells)
        {
            found.AddRange(_active);
            return found;
        }
        int stamp = ++_queryStamp;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                if (!_grid.TryGetValue(CellKey(x, y), out var cell)) continue;
                for (int i = 0; i < cell.Count; i++)
                {
                    var c = cell[i];
                    if (c.QueryStamp == stamp) continue;
                    c.QueryStamp = stamp;
                    found.Add(c);
                }
            }
        for (int i = 0; i < _gridBig.Count; i++)
        {
            var c = _gridBig[i];
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            found.Add(c);
        }
        if (found.Count > 1) found.Sort(s_byActiveIndex);
        return found;
    }

    // A kept delegate: sorting with a comparer object would make one per call.
    private static readonly Comparison<Collider2D> s_byActiveIndex = static (a, b) => a.ActiveIndex.CompareTo(b.ActiveIndex);

    // ---- layer matrix ----

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (collide) { _matrix[a] |= 1 << b; _matrix[b] |= 1 << a; }
        else { _matrix[a] &= ~(1 << b); _matrix[b] &= ~(1 << a); }
    }

    public bool LayersCollide(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_matrix[a] & (1 << b)) != 0;

    // ---- frame ----

    public void Tick(World world, FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate || !ContactsEnabled) return;
        if (world.Time.TimeScale <= 0 || world.Time.DeltaTime <= 0) return;
        RunContactPass();
    }

    /// <summary>One contact pass now (the frame runs it after Update; tests and benchmarks call it directly).</summary>
    public void RunContactPass()
    {
        PassCount++;
        _stamp++;
        _events.Clear();
        int n = _active.Count;
        for (int i = 0; i < n; i++) _active[i].Refresh();
        BuildGrid();
        FindPairs();
        CollectEnded();
        Dispatch();
    }

    private void BuildGrid()
    {
        _cellCount = 0;
        _big.Clear();
        float inv = 1f / MathF.Max(0.01f, CellSize);
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (_matrix[Layer(c)] == 0) continue;
            int x0 = CellOf(c.AabbMin.X, inv), x1 = CellOf(c.AabbMax.X, inv);
            int y0 = CellOf(c.AabbMin.Y, inv), y1 = CellOf(c.AabbMax.Y, inv);
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
            if (cells > 64) { _big.Add(i); continue; }
            if (_cellCount + cells > _cells.Length) Array.Resize(ref _cells, Math.Max(_cells.Length * 2, _cellCount + (int)cells));
            // Within a cell the entries sort by layer, then by collider: pairs are looked for only between layers
            // that meet (a crowd of one layer in one cell costs nothing).
            ulong entry = ((ulong)(uint)Layer(c) << LayerShift) | (uint)i;
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    _cells[_cellCount++] = ((ulong)CellKey(x, y) << 32) | entry;
        }
        SortCells();
    }

    private ulong[] _sorted = new ulong[1024];
    private int[] _buckets = new int[1024];
    private const int MaxBuckets = 1 << 18;

    /// <summary>Sorts the broad phase's entries by cell, layer and collider. The entries come in collider order, so
    /// a stable counting sort by cell and layer over the cells in use gives the same order as a full sort.</summary>
    private void SortCells()
    {
        int n = _cellCount;
        if (n < 64)
        {
            Array.Sort(_cells, 0, n);
            return;
        }
        uint minX = uint.MaxValue, maxX = 0, minY = uint.MaxValue, maxY = 0;
        for (int i = 0; i < n; i++)
        {
            uint key = (uint)(_cells[i] >> 32);
            uint kx = key >> 16, ky = key & 0xFFFF;
            if (kx < minX) minX = kx;
            if (kx > maxX) maxX = kx;
            if (ky < minY) minY = ky;
            if (ky > maxY) maxY = ky;
        }
        long rangeY = maxY - minY + 1;
        long buckets = (maxX - minX + 1) * rangeY * 32;
        if (buckets > MaxBuckets)
        {
            Array.Sort(_cells, 0, n);
            return;
        }
        int count = (int)buckets;
        if (_buckets.Length < count + 1) _buckets = new int[global::System.Math.Max(count + 1, _buckets.Length * 2)];
        if (_sorted.Length < n) _sorted = new ulong[_cells.Length];
        var b = _buckets.AsSpan(0, count + 1);
        b.Clear();
        for (int i = 0; i < n; i++) b[Bucket(_cells[i], minX, minY, rangeY) + 1]++;
        for (int k = 1; k <= count; k++) b[k] += b[k - 1];
        for (int i = 0; i < n; i++) _sorted[b[Bucket(_cells[i], minX, minY, rangeY)]++] = _cells[i];
        (_cells, _sorted) = (_sorted, _cells);
    }

    private static int Bucket(ulong entry, uint minX, uint minY, long rangeY)
    {
        uint key = (uint)(entry >> 32);
        long cell = ((key >> 16) - minX) * rangeY + ((key & 0xFFFF) - minY);
        return (int)(cell * 32 + ((uint)entry >> LayerShift));
    }

    private const int LayerShift = 27;
    private const uint IndexMask = (1u << LayerShift) - 1;
    private readonly int[] _runStart = new int[33];
    private readonly int[] _runLayer = new int[32];

    private static int CellOf(float v, float inv) => Math.Clamp((int)MathF.Floor(v * inv), -32000, 32000);
    private static uint CellKey(int x, int y) => ((uint)(x + 32768) << 16) | (uint)(y + 32768);
    private static int Layer(Collider2D c) => c.GameObject.Layer & 31;

    private void FindPairs()
    {
        float inv = 1f / MathF.Max(0.01f, CellSize);
        int start = 0;
        while (start < _cellCount)
        {
            uint key = (uint)(_cells[start] >> 32);
            int end = start + 1;
            while (end < _cellCount && (uint)(_cells[end] >> 32) == key) end++;
            // The cell's runs of one layer each.
            int runs = 0;
            for (int i = start; i < end; runs++)
            {
                int layer = (int)((uint)_cells[i] >> LayerShift);
                _runStart[runs] = i;
                _runLayer[runs] = layer;
                while (i < end && (int)((uint)_cells[i] >> LayerShift) == layer) i++;
            }
            _runStart[runs] = end;
            for (int p = 0; p < runs; p++)
                for (int q = p; q < runs; q++)
                {
                    if (!LayersCollide(_runLayer[p], _runLayer[q])) continue;
                    int pEnd = _runStart[p + 1], qStart = _runStart[q], qEnd = _runStart[q + 1];
                    for (int i = _runStart[p]; i < pEnd; i++)
                    {
                        var a = _active[(int)((uint)_cells[i] & IndexMask)];
                        for (int j = p == q ? i + 1 : qStart; j < qEnd; j++)
                        {
                            var b = _active[(int)((uint)_cells[j] & IndexMask)];
                            // Report a pair only in the cell holding the larger of the two minimum corners.
                            int hx = CellOf(MathF.Max(a.AabbMin.X, b.AabbMin.X), inv), hy = CellOf(MathF.Max(a.AabbMin.Y, b.AabbMin.Y), inv);
                            if (CellKey(hx, hy) != key) continue;
                            TestPair(a, b);
                        }
                    }
                }
            start = end;
        }
        for (int k = 0; k < _big.Count; k++)
        {
            var a = _active[_big[k]];
            for (int j = 0; j < _active.Count; j++)
            {
                var b = _active[j];
                if (b == a) continue;
                // Two big colliders meet once: only from the one listed first.
                if (IsBig(j, k)) continue;
                TestPair(a, b);
            }
        }
    }

    private bool IsBig(int activeIndex, int beforeBig)
    {
        for (int k = 0; k < beforeBig; k++) if (_big[k] == activeIndex) return true;
        return false;
    }

    private void TestPair(Collider2D a, Collider2D b)
    {
        if (!LayersCollide(Layer(a), Layer(b))) return;
        if (a.GameObject == b.GameObject) return;
        if (!Geometry2D.AabbOverlap(a, b) || !Geometry2D.Overlap(a, b)) return;
        if (a.Id > b.Id) (a, b) = (b, a);
        ulong key = ((ulong)(uint)a.Id << 32) | (uint)b.Id;
        bool trigger = a.IsTrigger || b.IsTrigger;
        ref var rec = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out bool exists);
        if (exists && rec.SerialA == a.Serial && rec.SerialB == b.Serial && rec.Trigger == trigger)
        {
            rec.Stamp = _stamp;
            _events.Add(new PendingEvent { A = a, B = b, Kind = EventKind.Stay, Trigger = trigger });
            return;
        }
        if (exists) _events.Add(new PendingEvent { A = rec.A, B = rec.B, Kind = EventKind.Exit, Trigger = rec.Trigger });
        rec = new ContactRecord { A = a, B = b, SerialA = a.Serial, SerialB = b.Serial, Stamp = _stamp, Trigger = trigger };
        _events.Add(new PendingEvent { A = a, B = b, Kind = EventKind.Enter, Trigger = trigger });
    }

    private void CollectEnded()
    {
        _ended.Clear();
        foreach (var kv in _contacts)
        {
            if (kv.Value.Stamp == _stamp) continue;
            _ended.Add(kv.Key);
            _events.Add(new PendingEvent { A = kv.Value.A, B = kv.Value.B, Kind = EventKind.Exit, Trigger = kv.Value.Trigger });
        }
        for (int i = 0; i < _ended.Count; i++) _contacts.Remove(_ended[i]);
    }

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Send(e.A, e.B, e.Kind, e.Trigger);
            Send(e.B, e.A, e.Kind, e.Trigger);
        }
        _events.Clear();
    }

    private static void Send(Collider2D self, Collider2D other, EventKind kind, bool trigger)
    {
        var target = self.EventTarget ?? ((Component)self).Owner;
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        // Enter and stay go only to live, enabled colliders; exits also reach colliders that were just disabled.
        if (kind != EventKind.Exit && !self.IsActiveAndEnabled) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (c is not ITriggerHandler2D h) continue;
                    if (kind == EventKind.Enter) h.OnTriggerEnter2D(other);
                    else if (kind == EventKind.Stay) h.OnTriggerStay2D(other);
                    else h.OnTriggerExit2D(other);
                }
                else
                {
                    if (c is not ICollisionHandler2D h) continue;
                    if (kind == EventKind.Enter) h.OnCollisionEnter2D(other);
                    else if (kind == EventKind.Stay) h.OnCollisionStay2D(other);
                    else h.OnCollisionExit2D(other);
                }
            }
            catch (Exception ex) { Log.Error($"contact handler of {c} failed: {Log.Describe(ex)}"); }
        }
    }

    // ---- queries ----

    private bool Accept(Collider2D c, int layerMask) =>
        (layerMask & (1 << Layer(c))) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    /// <summary>Every collider the ray meets within <paramref name="distance"/>, nearest first, into <paramref name="results"/>
    /// (cleared first). Returns the count.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results)
    {
        results.Clear();
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len)) return 0;
        var dir = direction / len;
        if (float.IsInfinity(distance) || distance > 1e7f) distance = 1e7f;
        if (distance < 0) return 0;
        var end = origin + dir * distance;
        var rmin = Vector2.Min(origin, end);
        var rmax = Vector2.Max(origin, end);
        var candidates = Candidates(rmin, rmax);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accept(c, layerMask)) continue;
            if (c.AabbMax.X < rmin.X || c.AabbMin.X > rmax.X || c.AabbMax.Y < rmin.Y || c.AabbMin.Y > rmax.Y) continue;
            if (!Geometry2D.RayCast(c, origin, dir, distance, out float t, out var normal)) continue;
            results.Add(new RaycastHit2D(c, origin + dir * t, normal, t, distance > 0 ? t / distance : 0));
        }
        if (results.Count > 1) results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len)) return default;
        var dir = direction / len;
        if (float.IsInfinity(distance) || distance > 1e7f) distance = 1e7f;
        RaycastHit2D best = default;
        var end = origin + dir * System.Math.Max(0, distance);
        var candidates = Candidates(Vector2.Min(origin, end), Vector2.Max(origin, end));
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accept(c, layerMask)) continue;
            if (!Geometry2D.RayCast(c, origin, dir, distance, out float t, out var normal)) continue;
            if (best.Collider == null || t < best.Distance)
                best = new RaycastHit2D(c, origin + dir * t, normal, t, distance > 0 ? t / distance : 0);
        }
        return best;
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        var candidates = Candidates(point, point);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accept(c, layerMask)) continue;
            if (Geometry2D.ContainsPoint(c, point)) return c;
        }
        return null;
    }

    public int OverlapPointAll(Vector2 point, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        var candidates = Candidates(point, point);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accept(c, layerMask)) continue;
            if (Geometry2D.ContainsPoint(c, point)) results.Add(c);
        }
        return results.Count;
    }

    public int OverlapCircleAll(Vector2 center, float radius, int layerMask, List<Collider2D>? results, bool firstOnly = false)
    {
        results?.Clear();
        int count = 0;
        var r = new Vector2(MathF.Abs(radius), MathF.Abs(radius));
        var candidates = Candidates(center - r, center + r);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accept(c, layerMask)) continue;
            if (c.AabbMax.X < center.X - radius || c.AabbMin.X > center.X + radius || c.AabbMax.Y < center.Y - radius || c.AabbMin.Y > center.Y + radius) continue;
            if (!Geometry2D.CircleShape(c, center, radius)) continue;
            results?.Add(c);
            count++;
            if (firstOnly) break;
        }
        return count;
    }

    /// <summary>Colliders overlapping a box of <paramref name="size"/> centred at <paramref name="center"/>, turned by
    /// <paramref name="angle"/> degrees.</summary>
    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider2D>? results, bool firstOnly = false)
    {
        results?.Clear();
        var u = Mathf.Rotate(new Vector2(size.X * 0.5f, 0), angle);
        var v = Mathf.Rotate(new Vector2(0, size.Y * 0.5f), angle);
        float ex = MathF.Abs(u.X) + MathF.Abs(v.X), ey = MathF.Abs(u.Y) + MathF.Abs(v.Y);
        int count = 0;
        var candidates = Candidates(new Vector2(center.X - ex, center.Y - ey), new Vector2(center.X + ex, center.Y + ey));
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accept(c, layerMask)) continue;
            if (c.AabbMax.X < center.X - ex || c.AabbMin.X > center.X + ex || c.AabbMax.Y < center.Y - ey || c.AabbMin.Y > center.Y + ey) continue;
            if (!Geometry2D.BoxShape(c, center, u, v)) continue;
            results?.Add(c);
            count++;
            if (firstOnly) break;
        }
        return count;
    }
}

/// <summary>One hit of a ray: the collider, the point on its surface, the surface normal there and the distance from
/// the origin (0 when the ray starts inside). A default hit (no collider) converts to false.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance; Fraction = fraction;
    }

    public Collider2D? Collider { get; }
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }
    public float Fraction { get; }
    public Transform? Transform => Collider?.Transform;
    public GameObject? GameObject => Collider?.GameObject;
    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}

/// <summary>The queries of the running world's colliders. Layer masks default to every layer but "Ignore".</summary>
public static class Physics2D
{
    private static PhysicsSystem2D S => PhysicsSystem2D.For(World.Current);

    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;
    public const int AllLayers = Layers.AllLayers;

    public static bool QueriesHitTriggers { get => S.QueriesHitTriggers; set => S.QueriesHitTriggers = value; }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        S.Raycast(origin, direction, distance, layerMask);

    /// <summary>Every hit along the ray, nearest first (a new array).</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit2D>();
        S.RaycastAll(origin, direction, distance, layerMask, list);
        return list.ToArray();
    }

    /// <summary>Every hit along the ray, nearest first, into a list the caller keeps (no allocation).</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results) =>
        S.RaycastAll(origin, direction, distance, layerMask, results);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => S.OverlapPoint(point, layerMask);

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultRaycastLayers)
    {
        var s = S;
        s.OverlapCircleAll(center, radius, layerMask, s.QueryScratch, firstOnly: true);
        return s.QueryScratch.Count > 0 ? s.QueryScratch[0] : null;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider2D>();
        S.OverlapCircleAll(center, radius, layerMask, list);
        return list.ToArray();
    }

    public static int OverlapCircleAll(Vector2 center, float radius, int layerMask, List<Collider2D> results) =>
        S.OverlapCircleAll(center, radius, layerMask, results);

    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0, int layerMask = DefaultRaycastLayers)
    {
        var s = S;
        s.OverlapBoxAll(center, size, angle, layerMask, s.QueryScratch, firstOnly: true);
        return s.QueryScratch.Count > 0 ? s.QueryScratch[0] : null;
    }

    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle = 0, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider2D>();
        S.OverlapBoxAll(center, size, angle, layerMask, list);
        return list.ToArray();
    }

    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider2D> results) =>
        S.OverlapBoxAll(center, size, angle, layerMask, results);
}
