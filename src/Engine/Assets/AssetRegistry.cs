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
/// main-thread queue, as a real asset service does.
/// </summary>
public sealed class AssetRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, Func<Transform?, GameObject>> _prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _data = new(StringComparer.Ordinal);
    private readonly HashSet<GameObject> _instances = new();

    internal AssetRegistry(World world) { _world = world; }

    /// <summary>Frames an instantiation waits before it completes (at least one).</summary>
    public int LatencyFrames { get; set; } = 1;

    public void RegisterPrefab(string address, Func<Transform?, GameObject> builder) => _prefabs[address] = builder;
    public void RegisterData(string address, Func<object?> factory) => _data[address] = factory;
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
            Log.Error($"building '{address}' failed: {e}");
            return null;
        }
    }

    public AssetHandle<T> LoadAsync<T>(string address) where T : class
    {
        var handle = new AssetHandle<T>(address);
        Later(LatencyFrames, () =>
        {
            if (!_data.TryGetValue(address, out var factory)) { handle.Finish(null, $"no asset at '{address}'"); return; }
            try
            {
                var value = factory();
                if (value is T t) handle.Finish(t, null);
                else handle.Finish(null, $"asset '{address}' is {value?.GetType().Name ?? "empty"}, not {typeof(T).Name}");
            }
            catch (Exception e) { handle.Finish(null, $"loading '{address}' failed: {e.Message}"); }
        });
        return handle;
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
