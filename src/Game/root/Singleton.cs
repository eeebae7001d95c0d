namespace Kestavon;

// Composition root: the per-world store of the scene's one-of-a-kind components, found through the running world
// (foundation/SingletonAsset.cs is its twin for data assets).

/// <summary>Base of a scene component of which each world has exactly one.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private sealed class Holder { public T? Value; }

    /// <summary>The running world's stored instance.</summary>
    protected static T? instance
    {
        get => World.HasCurrent ? World.Current.Local<Holder>().Value : null;
        set { if (value != null || World.HasCurrent) World.Current.Local<Holder>().Value = value; }
    }

    /// <summary>The one T: the stored one, else the scene object named after the class, else a new object of that name.</summary>
    public static T Instance
    {
        get
        {
            if (instance.Exists()) return instance;
            var name = typeof(T).Name;
            var found = World.Current.FindByName(name)?.GetComponent<T>();
            if (found != null) return instance = found;
            var go = new GameObject(name);
            return instance = go.AddComponent<T>();
        }
    }

    /// <summary>The stored instance without looking or creating.</summary>
    public static T? GetInstance() => instance;

    /// <summary><paramref name="world"/>'s stored instance, whichever world runs.</summary>
    protected static T? InstanceIn(World world) => world.Local<Holder>().Value;

    /// <summary>Empties the stored reference (a fresh world in tests).</summary>
    internal static void ResetInstance() => instance = null;

    protected override void Awake() => GameObject.DontDestroyOnLoad();

    public void Destroy()
    {
        instance?.GameObject.Destroy();
        instance = null;
    }
}
