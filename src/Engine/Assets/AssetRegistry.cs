namespace Kestavon.Engine;

/// <summary>A pending or finished load of a data asset.</summary>
public sealed class AssetHandle<T> where T : class
{
    private Action<AssetHandle<T>>? _completed;
    public string Address { get; }
    public bool IsDone { get; private set; }
    public T? Result { get; private set; }
    public bool Succeeded => IsDone && Result != null;
    public string? Error { get; private set; }

    internal AssetHandle(string address) { Address = address; }

    public event Action<AssetHandle<T>> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Finish(T? result, string? error)
    {
        Result = result;
        Error = error;
        IsDone = true;
        var cb = _completed;
        _completed = null;
        cb?.Invoke(this);
    }
}

/// <summary>
/// Assets by address. Prefabs are builders that make a fresh object tree; data assets are factories of plain
/// objects. Every load and instantiation completes on a later frame (never inside the call), through the
/// main-thread queue, as a real asset service does. A data factory registered as thread-safe can be started early
/// on the thread pool (<see cref="Prefetch"/>); the load of that address then waits for it over frames instead
/// of running it on the main thread.
/// </summary>
public sealed class AssetRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, Func<Transform?, GameObject>> _prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _data = new(StringComparer.Ordinal);
    private readonly HashSet<GameObject> _instances = new();
    private readonly HashSet<string> _threadSafe = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<object?>> _prefetched = new(StringComparer.Ordinal);

    internal AssetRegistry(World world) { _world = world; }

    /// <summary>Frames an instantiation waits before it completes (at least one).</summary>
    public int LatencyFrames { get; set; } = 1;

    public void RegisterPrefab(string address, Func<Transform?, GameObject> builder) => _prefabs[address] = builder;
    public void RegisterData(string address, Func<object?> factory) => RegisterData(address, factory, threadSafe: false);

    /// <summary>Registers a data factory; <paramref name="threadSafe"/> says it touches nothing of the world, so it
    /// may run on another thread.</summary>
    public void RegisterData(string address, Func<object?> factory, bool threadSafe)
    {
        _data[address] = factory;
        _prefetched.Remove(address);
        if (threadSafe) _threadSafe.Add(address);
        else _threadSafe.Remove(address);
    }

    /// <summary>Starts a thread-safe data asset's factory on the thread pool now; the next load of that address takes
    /// its result on the first frame after it is ready. False (and nothing started) for an unknown address or one
    /// not registered as thread-safe.</summary>
    public bool Prefetch(string address) => StartPrefetch(address, static factory => Task.Run(factory));

    /// <summary>Like <see cref="Prefetch(string)"/>, but the factory starts only once the prefetch of
    /// <paramref name="after"/> has ended: for factories that would wait for that one's work anyway, so they hold no
    /// pool thread while it runs.</summary>
    public bool PrefetchAfter(string address, string after) =>
        _prefetched.TryGetValue(after, out var first)
            ? StartPrefetch(address, factory => first.ContinueWith(_ => factory(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default))
            : Prefetch(address);

    private bool StartPrefetch(string address, Func<Func<object?>, Task<object?>> start)
    {
        if (!_threadSafe.Contains(address) || !_data.TryGetValue(address, out var factory)) return false;
        if (!_prefetched.ContainsKey(address)) _prefetched[address] = start(factory);
        return true;
    }

    public bool HasPrefab(string address) => _prefabs.ContainsKey(address);
    public bool HasData(string address) => _data.ContainsKey(address);
    public IEnumerable<string> PrefabAddresses => _prefabs.Keys;

    /// <summary>Builds the prefab under <paramref name="parent"/> on a later frame and passes it to <paramref name="onDone"/>
    /// (null when the address is unknown or the builder failed).</summary>
    public void InstantiateAsync(string address, Transform? parent, Action<GameObject?> onDone)
    {
        Later(LatencyFrames, () => onDone(InstantiateNow(address, parent)));
    }

    /// <summary>Builds the prefab at once; for pools that wait synchronously and for tests.</summary>
    public GameObject? InstantiateNow(string address, Transform? parent)
    {
        if (parent != null && !parent.GameObject.IsAlive) parent = null;
        if (!_prefabs.TryGetValue(address, out var builder))
        {
            Log.Warning($"no asset at '{address}'");
            return null;
        }
        try
        {
            var go = builder(parent);
            go.SourceAddress = address;
            _instances.Add(go);
            return go;
        }
        catch (Exception e)
        {
            Log.Error($"building '{address}' failed: {Log.Describe(e)}");
            return null;
        }
    }

    public AssetHandle<T> LoadAsync<T>(string address) where T : class
    {
        var handle = new AssetHandle<T>(address);
        Later(LatencyFrames, () =>
        {
            if (_prefetched.Remove(address, out var started)) { FinishWhenDone(handle, started); return; }
            if (!_data.TryGetValue(address, out var factory)) { handle.Finish(null, $"no asset at '{address}'"); return; }
            object? value;
            try { value = factory(); }
            catch (Exception e) { handle.Finish(null, $"loading '{address}' failed: {e.Message}"); return; }
            Finish(handle, value);
        });
        return handle;
    }

    /// <summary>Finishes the handle on the first frame on which the prefetched factory has ended.</summary>
    private void FinishWhenDone<T>(AssetHandle<T> handle, Task<object?> task) where T : class
    {
        if (!task.IsCompleted)
        {
            _world.MainThread.Enqueue(() => FinishWhenDone(handle, task));
            return;
        }
        if (task.IsCompletedSuccessfully) { Finish(handle, task.Result); return; }
        var e = task.Exception?.GetBaseException();
        handle.Finish(null, $"loading '{handle.Address}' failed: {e?.Message ?? "cancelled"}");
    }

    private static void Finish<T>(AssetHandle<T> handle, object? value) where T : class
    {
        if (value is T t) handle.Finish(t, null);
        else handle.Finish(null, $"asset '{handle.Address}' is {value?.GetType().Name ?? "empty"}, not {typeof(T).Name}");
    }

    /// <summary>Releases an instance made here: destroys it. False when the object did not come from the registry.</summary>
    public bool ReleaseInstance(GameObject go)
    {
        if (!_instances.Remove(go)) return false;
        go.Destroy();
        return true;
    }

    internal void Forget(GameObject go) => _instances.Remove(go);

    private void Later(int frames, Action action)
    {
        long due = _world.Time.FrameCount + System.Math.Max(1, frames);
        void Check()
        {
            if (_world.Time.FrameCount >= due) action();
            else _world.MainThread.Enqueue(Check);
        }
        _world.MainThread.Enqueue(Check);
    }
}
