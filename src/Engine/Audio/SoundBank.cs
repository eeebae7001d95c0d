using System.Collections.Concurrent;
using System.Collections.Frozen;

namespace Kestavon.Engine;

/// <summary>
/// Named generators of sounds (a game's "click", "coin", "tune" ...), each made once, on first use or by
/// <see cref="Warm"/>, and kept. A set is fixed once made, so one set and its buffers can serve every world and
/// every thread.
/// </summary>
public sealed class SoundRecipes
{
    public static readonly SoundRecipes Empty = new([]);

    private readonly FrozenDictionary<string, Entry> _buffers;

    /// <summary>One recipe, made once; the cache folder of the first asker that names one is where it is kept.</summary>
    private sealed class Entry
    {
        public readonly Lazy<PcmBuffer> Buffer;
        public volatile string? CacheFolder;

        public Entry(string name, Func<PcmBuffer> make) =>
            Buffer = new Lazy<PcmBuffer>(() => CacheFolder is { } folder ? SoundCache.Make(folder, name, make) : make(),
                LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public SoundRecipes(IEnumerable<KeyValuePair<string, Func<PcmBuffer>>> recipes)
    {
        var map = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (name, make) in recipes) map[name] = new Entry(name, make);
        _buffers = map.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public IEnumerable<string> Names => _buffers.Keys;
    public bool Has(string name) => _buffers.ContainsKey(name);

    /// <summary>The buffer of a recipe (made now unless it was made already), or null for an unknown name. With a
    /// cache folder, a buffer not made yet is read from there when it was kept before, else made and kept.</summary>
    public PcmBuffer? Get(string name, string? cacheFolder = null)
    {
        if (!_buffers.TryGetValue(name, out var entry)) return null;
        if (cacheFolder != null && entry.CacheFolder == null) entry.CacheFolder = cacheFolder;
        return entry.Buffer.Value;
    }

    /// <summary>True when the buffer of a recipe is made (or the name is unknown).</summary>
    public bool IsMade(string name) => !_buffers.TryGetValue(name, out var entry) || entry.Buffer.IsValueCreated;

    /// <summary>Makes every recipe's buffer now, on all cores.</summary>
    public void Warm() => Parallel.ForEach(_buffers.Values, entry => _ = entry.Buffer.Value);
}

/// <summary>
/// One world's sounds by key: a key maps to a recipe of the world's <see cref="Recipes"/> (the game's sound table
/// names them), or is a recipe name itself.
/// </summary>
public sealed class SoundBank
{
    private readonly ConcurrentDictionary<string, string> _keys = new(StringComparer.Ordinal);

    /// <summary>The sounds of a world.</summary>
    public static SoundBank Of(World world) => world.Local<SoundBank>();

    /// <summary>The recipes keys map to (the game's, once it has started).</summary>
    public SoundRecipes Recipes { get; set; } = SoundRecipes.Empty;

    public IEnumerable<string> Keys => _keys.Keys;

    /// <summary>Maps a sound key to a recipe; false (and nothing mapped) when there is no such recipe.</summary>
    public bool Map(string key, string recipe)
    {
        if (!Recipes.Has(recipe)) return false;
        _keys[key] = recipe;
        return true;
    }

    public string? RecipeOf(string key) => _keys.TryGetValue(key, out var r) ? r : Recipes.Has(key) ? key : null;

    public bool Has(string key) => RecipeOf(key) != null;

    /// <summary>The buffer of a key or recipe name, or null when neither is known.</summary>
    public PcmBuffer? Get(string key) => RecipeOf(key) is { } recipe ? Recipes.Get(recipe) : null;

    /// <summary>Starts making the buffer of a key or recipe name on the thread pool (once: a second call, or a
    /// <see cref="Get"/> meanwhile, shares that work); the task ends when the buffer is ready.</summary>
    public Task Prepare(string key) => Task.Run(() => { if (RecipeOf(key) is { } recipe) Recipes.Get(recipe, CacheFolder); });

    /// <summary>Where buffers made by <see cref="Prepare"/> are kept between starts; none: always made.</summary>
    public string? CacheFolder { get; set; }

    /// <summary>True when the buffer of a key or recipe name is made (or the name is unknown): <see cref="Get"/>
    /// then answers at once.</summary>
    public bool IsReady(string key) => RecipeOf(key) is not { } recipe || Recipes.IsMade(recipe);
}
