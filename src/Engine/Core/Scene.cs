namespace Kestavon.Engine;

/// <summary>A loaded scene: a name and the root objects created while it was active.</summary>
public sealed class Scene
{
    internal Scene(string name) { Name = name; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;

    public override string ToString() => Name;
}

/// <summary>Scenes by name, built by code. A load completes at the end of the frame it was asked in:
/// every root object not kept across loads is destroyed, the builder runs, and the callbacks follow.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private string? _pendingName;
    private readonly List<Action<Scene>> _pendingCallbacks = new();

    internal SceneManager(World world)
    {
        _world = world;
        ActiveScene = new Scene("Boot");
    }

    public Scene ActiveScene { get; private set; }
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised with the old scene once a load has destroyed its objects, before the new scene is built.</summary>
    public event Action<Scene>? SceneUnloaded;
    public bool IsLoading => _pendingName != null;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Starts loading <paramref name="name"/>; <paramref name="onLoaded"/> runs once it is built.</summary>
    public void LoadScene(string name, Action<Scene>? onLoaded = null)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'");
        _pendingName = name;
        if (onLoaded != null) _pendingCallbacks.Add(onLoaded);
    }

    /// <summary>Makes a fresh scene active at once, without destroying anything (start-up and tests).</summary>
    public Scene StartScene(string name)
    {
        ActiveScene = new Scene(name);
        if (_builders.TryGetValue(name, out var b)) b(ActiveScene);
        return ActiveScene;
    }

    internal void ProcessPending()
    {
        if (_pendingName == null) return;
        var name = _pendingName;
        _pendingName = null;
        var old = ActiveScene;
        foreach (var root in _world.Roots.ToArray())
            if (!root.Persistent && root.IsAlive) _world.DestroyObject(root);
        _world.FlushDestroys();
        old.IsLoaded = false;
        SceneUnloaded?.Invoke(old);
        ActiveScene = new Scene(name);
        _builders[name](ActiveScene);
        var callbacks = _pendingCallbacks.ToArray();
        _pendingCallbacks.Clear();
        SceneLoaded?.Invoke(ActiveScene);
        foreach (var cb in callbacks) cb(ActiveScene);
    }
}
