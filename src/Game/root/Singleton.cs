using Kestavon.Engine;

namespace Kestavon;

/// <summary>Prepares a data asset's derived data right after it is loaded.</summary>
public interface ILoader
{
    void Load();
}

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

/// <summary>Base of a data asset of which each world has exactly one, loaded by its class name.</summary>
public abstract class SingletonAsset<T> where T : SingletonAsset<T>, ILoader
{
    private sealed class Holder { public T? Value; }

    private static T? s_Instance
    {
        get => World.HasCurrent ? World.Current.Local<Holder>().Value : null;
        set { if (value != null || World.HasCurrent) World.Current.Local<Holder>().Value = value; }
    }

    public static T? Instance => s_Instance;

    /// <summary>A routine that loads the asset at the address of the class name, stores it and runs its load step.</summary>
    public static IEnumerator<object?> Create()
    {
        var handle = World.Current.Assets.LoadAsync<T>(typeof(T).Name);
        while (!handle.IsDone) yield return null;
        if (handle.Result == null)
        {
            Log.Error($"{typeof(T).Name} could not be loaded: {handle.Error}");
            throw new InvalidOperationException($"{typeof(T).Name} could not be loaded: {handle.Error}");
        }
        s_Instance = handle.Result;
        s_Instance.Load();
    }

    /// <summary>Stores an already built asset and runs its load step (tools and tests).</summary>
    public static T CreateFrom(T asset)
    {
        s_Instance = asset;
        asset.Load();
        return asset;
    }

    internal static void ResetInstance() => s_Instance = null;
}
