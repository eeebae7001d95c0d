namespace Kestavon.Engine;

/// <summary>A phase of the frame in which an engine system (tweens, contacts, animation) runs.</summary>
public enum FramePhase
{
    /// <summary>After input, before the components' Update.</summary>
    EarlyUpdate,
    /// <summary>After Update and the routines, before LateUpdate.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate, before drawing.</summary>
    AfterLateUpdate,
}

public interface IFrameSystem
{
    void Tick(World world, FramePhase phase);
}

/// <summary>
/// One running game: the object tree, the frame loop and the services the objects use.
/// Frame order: time, pointer input, main-thread queue, Start of new components, Update, routines,
/// systems (AfterUpdate), LateUpdate, systems (AfterLateUpdate), end of frame (end-of-frame routines and callbacks,
/// deferred destroys, a pending scene load).
/// </summary>
public sealed class World
{
    // The world of the running flow: set by the host that creates and steps it, it follows the flow into awaits and
    // into work started from it, so two worlds stepped on two threads never see each other.
    private static readonly AsyncLocal<World?> s_current = new();
    private object?[] _locals = new object?[WorldLocalSlots.Count + 8];
    private readonly Dictionary<int, GameObject> _objects = new();
    private readonly List<GameObject> _roots = new();
    private readonly List<Component?> _updates = new();
    private readonly List<Component?> _lates = new();
    private List<Component> _pendingStart = new();
    private List<Component> _startBatch = new();
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private List<Action> _endOfFrame = new();
    private List<Action> _endBatch = new();
    private readonly List<(IFrameSystem system, int order)> _systems = new();
    private int _updateHoles;
    private int _lateHoles;

    public World(IRealClock clock)
    {
        Time = new TimeState(clock);
        Routines = new Routines(this);
        Scenes = new SceneManager(this);
        MainThread = new MainThreadQueue();
        Assets = new AssetRegistry(this);
        Input = new PointerInput(this);
        Screen = new ScreenInfo();
        s_current.Value = this;
    }

    /// <summary>The world of the running flow: the one its host created or last stepped on it.</summary>
    public static World Current => s_current.Value ?? throw new InvalidOperationException("no world is running");
    public static bool HasCurrent => s_current.Value != null;
    /// <summary>Makes this the world of the running flow (and of what it starts from here on).</summary>
    public void MakeCurrent() => s_current.Value = this;

    /// <summary>This world's one instance of a state class, made on first use: what would otherwise be a
    /// process-wide static lives here, so each world has its own.</summary>
    public T Local<T>() where T : class, new()
    {
        int slot = WorldLocalSlots.Of<T>.Index;
        var locals = _locals;
        if (slot < locals.Length && locals[slot] is T found) return found;
        return MakeLocal<T>(slot);
    }

    private T MakeLocal<T>(int slot) where T : class, new()
    {
        lock (_localsLock)
        {
            if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
            if (_locals[slot] is T found) return found;
            var made = new T();
            _locals[slot] = made;
            return made;
        }
    }

    private readonly object _localsLock = new();

    public TimeState Time { get; }
    public Routines Routines { get; }
    public SceneManager Scenes { get; }
    public MainThreadQueue MainThread { get; }
    public AssetRegistry Assets { get; }
    public PointerInput Input { get; }
    public ScreenInfo Screen { get; }
    public SceneRenderer Renderer { get; } = new();
    public IReadOnlyList<GameObject> Roots => _roots;
    public int ObjectCount => _objects.Count;
    public bool IsQuitting { get; private set; }
    /// <summary>Set when the game asked the host to quit.</summary>
    public bool QuitRequested { get; private set; }
    public bool Paused { get; private set; }
    public bool Focused { get; private set; } = true;
    /// <summary>Raised after the pause notice, once per change: true on pause, false on resume.</summary>
    public event Action<bool>? PauseChanged;
    /// <summary>Every change of the application's focus, after the components heard it (also hidden screens may listen).</summary>
    public event Action<bool>? FocusChanged;
    /// <summary>What the host measured of the last frame (times, draw counts) and knows of its graphics device.</summary>
    public HostMetrics HostMetrics { get; } = new();

    public GameObject? FindById(int id) => _objects.TryGetValue(id, out var go) && go.IsAlive ? go : null;
    public IEnumerable<GameObject> AllObjects => _objects.Values;

    /// <summary>The first active object of that name, depth first over the roots in order.</summary>
    public GameObject? FindByName(string name)
    {
        foreach (var r in _roots)
        {
            var found = FindIn(r, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy || !go.IsAlive) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindIn(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public void AddSystem(IFrameSystem system, int order = 0)
    {
        _systems.Add((system, order));
        _systems.Sort((a, b) => a.order.CompareTo(b.order));
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var (s, _) in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Runs <paramref name="action"/> at the end of this frame (or the next, when called during the end of frame).</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    /// <summary>Asks the host to quit after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Set when the game could not go on as meant (its start-up failed); the host then exits non-zero.</summary>
    public string? Failure { get; private set; }

    /// <summary>Records a failure that ends the run unsuccessfully (the first one is kept) and logs it as an error.
    /// The game decides whether to quit at once.</summary>
    public void Fail(string message)
    {
        Log.Error(message);
        Failure ??= message;
    }

    // ---- frame ----

    public void Step(double unscaledDelta)
    {
        MakeCurrent();
        Time.Advance(unscaledDelta);
        Input.Process();
        RunSystems(FramePhase.EarlyUpdate);
        MainThread.Drain();
        RunStarts();
        RunList(_updates, late: false);
        Routines.Tick();
        RunSystems(FramePhase.AfterUpdate);
        RunList(_lates, late: true);
        RunSystems(FramePhase.AfterLateUpdate);
        EndFrame();
    }

    private void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].system.Tick(this, phase);
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // The batch of this frame; components that become startable while it runs wait for the next frame.
        var batch = _pendingStart;
        (_pendingStart, _startBatch) = (_startBatch, batch);
        try
        {
            foreach (var c in batch)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Invoke(c, static x => x.Start(), "Start");
            }
        }
        finally { batch.Clear(); }
    }

    private void RunList(List<Component?> list, bool late)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started) continue;
            try
            {
                if (late) c.LateUpdate(); else c.Update();
            }
            catch (Exception e) { Log.Error($"{(late ? "LateUpdate" : "Update")} of {c} failed: {Log.Describe(e)}"); }
        }
        if (late ? _lateHoles > 64 && _lateHoles > list.Count / 2 : _updateHoles > 64 && _updateHoles > list.Count / 2)
            CompactList(list, late);
    }

    private void CompactList(List<Component?> list, bool late)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            if (late) c.LateSlot = w; else c.UpdateSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        if (late) _lateHoles = 0; else _updateHoles = 0;
    }

    private void EndFrame()
    {
        Routines.EndOfFrame();
        if (_endOfFrame.Count > 0)
        {
            var batch = _endOfFrame;
            (_endOfFrame, _endBatch) = (_endBatch, batch);
            foreach (var a in batch)
            {
                try { a(); } catch (Exception e) { Log.Error($"end-of-frame work failed: {Log.Describe(e)}"); }
            }
            batch.Clear();
        }
        FlushDestroys();
        Scenes.ProcessPending();
    }

    // ---- notices ----

    public void NotifyPause(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
        if (paused) Local<ApplicationState>().SavePreferences();
        PauseChanged?.Invoke(paused);
    }

    public void NotifyFocus(bool focused)
    {
        if (Focused == focused) return;
        Focused = focused;
        Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
        FocusChanged?.Invoke(focused);
    }

    /// <summary>The quit notice: every active component hears it once, then pending end-of-frame work runs.</summary>
    public void NotifyQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        Local<ApplicationState>().SavePreferencesAndWait();
    }

    private void Broadcast(Action<Component> call, string what)
    {
        foreach (var go in _objects.Values.ToArray())
        {
            if (!go.ActiveInHierarchy || !go.IsAlive) continue;
            foreach (var c in go.Components.ToArray())
                if (c.IsActiveAndEnabled) Invoke(c, call, what);
        }
    }

    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{what} of {c} failed: {Log.Describe(e)}"); }
    }

    // ---- registry ----

    internal void Register(GameObject go)
    {
        _objects[go.Id] = go;
        go.SceneRef = Scenes?.ActiveScene;
    }

    internal void AddRoot(GameObject go)
    {
        _roots.Add(go);
        if (!go.Persistent) go.SceneRef = Scenes.ActiveScene;
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void MarkPersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.Persistent = true;
        root.SceneRef = null;
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
        }
        RefreshComponentState(c);
    }

    internal void RefreshComponentState(Component c)
    {
        var go = c.Owner;
        if (go == null) return;
        bool shouldRun = c.Enabled && go.ActiveInHierarchy && !c.DestroyCalled && !go.IsDestroyed;
        if (shouldRun && !c.EnabledCalled)
        {
            if (!c.Awoken) { c.Awoken = true; Invoke(c, static x => x.Awake(), "Awake"); }
            if (!(c.Enabled && go.ActiveInHierarchy)) return;
            c.EnabledCalled = true;
            AddToLists(c);
            if (!c.Started) _pendingStart.Add(c);
            Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
        else if (!shouldRun && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            RemoveFromLists(c);
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    private void AddToLists(Component c)
    {
        if (c.TypeInfo.HasUpdate) { c.UpdateSlot = _updates.Count; _updates.Add(c); }
        if (c.TypeInfo.HasLateUpdate) { c.LateSlot = _lates.Count; _lates.Add(c); }
    }

    private void RemoveFromLists(Component c)
    {
        if (c.UpdateSlot >= 0 && c.UpdateSlot < _updates.Count && _updates[c.UpdateSlot] == c) { _updates[c.UpdateSlot] = null; _updateHoles++; }
        if (c.LateSlot >= 0 && c.LateSlot < _lates.Count && _lates[c.LateSlot] == c) { _lates[c.LateSlot] = null; _lateHoles++; }
        c.UpdateSlot = c.LateSlot = -1;
    }

    internal void UpdateHierarchyActive(GameObject go)
    {
        bool parentActive = go.Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        Propagate(go, parentActive);
    }

    /// <summary>Sets the hierarchy activity of <paramref name="go"/> and its subtree and tells their components.
    /// Components and children are walked from pooled copies (an enable or disable handler may change either
    /// list), so a warm toggle allocates nothing and costs the size of the subtree.</summary>
    private void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf && !go.IsDestroyed;
        var children = go.Transform.Children;
        if (now == go.ActiveInHierarchy)
        {
            // Children may still differ when they were re-parented; walk only where needed.
            int n = children.Count;
            if (n == 0) return;
            var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
            try
            {
                for (int i = 0; i < n; i++) copy[i] = children[i];
                for (int i = 0; i < n; i++)
                {
                    var child = copy[i].GameObject;
                    if (child.ActiveInHierarchy != (now && child.ActiveSelf)) Propagate(child, now);
                }
            }
            finally
            {
                Array.Clear(copy, 0, n);
                System.Buffers.ArrayPool<Transform>.Shared.Return(copy);
            }
            return;
        }
        go.ActiveInHierarchy = now;
        if (!now) Routines.StopAllOf(go);
        var comps = go.Components;
        int cn = comps.Count;
        if (cn > 0)
        {
            var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(cn);
            try
            {
                for (int i = 0; i < cn; i++) copy[i] = comps[i];
                for (int i = 0; i < cn; i++) RefreshComponentState(copy[i]);
            }
            finally
            {
                Array.Clear(copy, 0, cn);
                System.Buffers.ArrayPool<Component>.Shared.Return(copy);
            }
        }
        int kn = children.Count;
        if (kn == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(kn);
        try
        {
            for (int i = 0; i < kn; i++) kids[i] = children[i];
            for (int i = 0; i < kn; i++) Propagate(kids[i].GameObject, now);
        }
        finally
        {
            Array.Clear(kids, 0, kn);
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids);
        }
    }

    internal void DestroyObject(GameObject go)
    {
        if (go.DestroyRequested || go.IsDestroyed) return;
        go.DestroyRequested = true;
        _destroyObjects.Add(go);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.DestroyCalled) return;
        _destroyComponents.Add(c);
    }

    /// <summary>Carries out the destroys requested so far.</summary>
    internal void FlushDestroys()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var go in objs) DestroyObjectNow(go);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.DestroyCalled || c.Owner == null) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; RemoveFromLists(c); Invoke(c, static x => x.OnDisable(), "OnDisable"); }
        c.DestroyCalled = true;
        Routines.StopAllOf(c);
        if (c.Awoken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        c.Owner.RemoveComponentEntry(c);
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Deactivate the subtree first so every component hears OnDisable, then OnDestroy, children first.
        if (go.Transform.Parent != null) go.Transform.DetachFromParentForDestroy();
        else _roots.Remove(go);
        MarkDestroyed(go);
    }

    private void MarkDestroyed(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray()) MarkDestroyed(child.GameObject);
        Routines.StopAllOf(go);
        foreach (var c in go.Components.ToArray())
        {
            if (c.EnabledCalled) { c.EnabledCalled = false; RemoveFromLists(c); Invoke(c, static x => x.OnDisable(), "OnDisable"); }
        }
        go.ActiveInHierarchy = false;
        go.IsDestroyed = true;
        foreach (var c in go.Components.ToArray())
        {
            if (c.DestroyCalled) continue;
            c.DestroyCalled = true;
            Routines.StopAllOf(c);
            if (c.Awoken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }
        _objects.Remove(go.Id);
        Assets.Forget(go);
    }

    // ---- cloning ----

    internal GameObject Clone(GameObject template, Transform? parent, bool worldPositionStays)
    {
        var map = new CloneMap();
        var pairs = new List<(Component src, Component copy)>();
        var root = CloneTree(template, null, map, pairs, isRoot: true);
        foreach (var (src, copy) in pairs)
        {
            map.Fix(copy);
        }
        foreach (var (src, copy) in pairs)
        {
            try { copy.OnCloned(src, map); } catch (Exception e) { Log.Error($"clone of {src} failed: {Log.Describe(e)}"); }
        }
        if (parent != null)
        {
            root.Transform.SetParentInternal(parent, worldPositionStays);
        }
        UpdateHierarchyActive(root);
        return root;
    }

    private GameObject CloneTree(GameObject src, Transform? parent, CloneMap map, List<(Component, Component)> pairs, bool isRoot)
    {
        var copy = new GameObject(this, isRoot ? src.Name + "(Clone)" : src.Name, null, src.Transform is RectTransform);
        copy.ActiveInHierarchy = false;
        if (parent != null) copy.Transform.SetParentInternal(parent, false);
        copy.Transform.CopyPlacementFrom(src.Transform);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        copy.SourceAddress = src.SourceAddress;
        if (!src.ActiveSelf) copy.SetActiveSelfSilently(false);
        map.Add(src, copy);
        map.Add(src.Transform, copy.Transform);
        foreach (var c in src.Components)
        {
            if (c.DestroyCalled) continue;
            var cc = c.MemberwiseCloneForCopy();
            copy.AddClonedComponent(cc);
            map.Add(c, cc);
            pairs.Add((c, cc));
        }
        foreach (var child in src.Transform.Children)
            CloneTree(child.GameObject, copy.Transform, map, pairs, isRoot: false);
        return copy;
    }
}

/// <summary>Numbers the state classes kept per world, so a world finds its instance by index.</summary>
internal static class WorldLocalSlots
{
    private static int s_count;
    public static int Count => Volatile.Read(ref s_count);

    public static class Of<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_count) - 1;
    }
}
