using System.Collections.Concurrent;

namespace Kestavon.Engine;

/// <summary>
/// Sounds by key. Recipes are named generators (<see cref="Recipes"/>: "click", "pop", "coin", "hit", "whoosh",
/// "levelup", "failure", "victory", "tune" ...); a key maps to a recipe (the game's sound table names them), or is a
/// recipe name itself. Buffers are made on first use (or by <see cref="Warm"/>) and kept.
/// </summary>
public static class SoundBank
{
    private static readonly ConcurrentDictionary<string, Func<PcmBuffer>> s_recipes = new(StringComparer.Ordinal)
    {
        ["click"] = Synth.Click,
        ["pop"] = () => Synth.Pop(),
        ["pop_high"] = () => Synth.Pop(1.6f),
        ["pop_low"] = () => Synth.Pop(0.7f),
        ["coin"] = Synth.Coin,
        ["chime"] = Synth.Chime,
        ["sparkle"] = Synth.Sparkle,
        ["hit"] = Synth.Hit,
        ["hit_heavy"] = Synth.HitHeavy,
        ["explosion"] = Synth.Explosion,
        ["whoosh"] = Synth.Whoosh,
        ["laser"] = Synth.Laser,
        ["flame"] = Synth.Flame,
        ["shot"] = Synth.Shot,
        ["tick"] = Synth.Tick,
        ["spin"] = Synth.Spin,
        ["levelup"] = Synth.LevelUp,
        ["victory"] = Synth.Victory,
        ["failure"] = Synth.Failure,
        ["jackpot"] = Synth.Jackpot,
        ["denied"] = Synth.Denied,
        ["tune"] = Synth.Tune,
    };

    private static readonly ConcurrentDictionary<string, string> s_keys = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Lazy<PcmBuffer>> s_buffers = new(StringComparer.Ordinal);

    public static IEnumerable<string> Recipes => s_recipes.Keys;
    public static IEnumerable<string> Keys => s_keys.Keys;

    /// <summary>Adds or replaces a recipe.</summary>
    public static void RegisterRecipe(string name, Func<PcmBuffer> make)
    {
        s_recipes[name] = make;
        s_buffers.TryRemove(name, out _);
    }

    /// <summary>Maps a sound key to a recipe; false (and nothing mapped) when there is no such recipe.</summary>
    public static bool Map(string key, string recipe)
    {
        if (!s_recipes.ContainsKey(recipe)) return false;
        s_keys[key] = recipe;
        return true;
    }

    public static string? RecipeOf(string key) => s_keys.TryGetValue(key, out var r) ? r : s_recipes.ContainsKey(key) ? key : null;

    public static bool Has(string key) => RecipeOf(key) != null;

    /// <summary>The buffer of a key or recipe name, or null when neither is known.</summary>
    public static PcmBuffer? Get(string key)
    {
        var recipe = RecipeOf(key);
        if (recipe == null || !s_recipes.TryGetValue(recipe, out var make)) return null;
        return s_buffers.GetOrAdd(recipe, _ => new Lazy<PcmBuffer>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>Starts making the buffer of a key or recipe name on the thread pool (once: a second call, or a
    /// <see cref="Get"/> meanwhile, shares that work); the task ends when the buffer is ready.</summary>
    public static Task Prepare(string key) => Task.Run(() => { Get(key); });

    /// <summary>True when the buffer of a key or recipe name is made (or the name is unknown): <see cref="Get"/>
    /// then answers at once.</summary>
    public static bool IsReady(string key)
    {
        var recipe = RecipeOf(key);
        if (recipe == null) return true;
        return s_buffers.TryGetValue(recipe, out var lazy) && lazy.IsValueCreated;
    }

    /// <summary>Makes every recipe's buffer now, on all cores.</summary>
    public static void Warm() => Parallel.ForEach(s_recipes.Keys.ToArray(), name => Get(name));

    public static void ClearMappings() => s_keys.Clear();
}
