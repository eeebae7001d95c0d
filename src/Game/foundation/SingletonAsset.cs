namespace Kestavon;

// Composition root: the per-world store of the data assets (tables, settings, sounds, materials) that the start-up
// loads, found through the running world. It lives at the bottom so that foundation's tables and settings can be
// such assets; its namespace stays the root one, where every asset class already finds it.

/// <summary>Prepares a data asset's derived data right after it is loaded.</summary>
public interface ILoader
{
    void Load();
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
