using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace Kestavon.Engine;

/// <summary>A named set of sprites on one or more painted pages.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Texture> _pages = new();

    public SpriteAtlas(string name) { Name = name; }
    public string Name { get; }
    public IReadOnlyList<Texture> Pages => _pages;
    public int Count => _sprites.Count;
    public IEnumerable<string> SpriteNames => _sprites.Keys;
    public IEnumerable<Sprite> Sprites => _sprites.Values;

    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
    public bool Has(string name) => _sprites.ContainsKey(name);
    internal void Add(Sprite s) => _sprites[s.Name] = s;
    internal void AddPage(Texture t) => _pages.Add(t);
}

/// <summary>
/// The sprite atlases of the game, painted by code from recipes at start-up. Recipes come from the JSON files under
/// data/sprites (or from code); <see cref="Build"/> packs the atlases waiting onto shared pages and paints their sprites on all cores. In the
/// headless host (<see cref="Painter.PaintPixels"/> false) atlases get their names, sizes and rectangles and no pixels.
/// A sprite that is asked for and missing gives null and one warning per name.
/// </summary>
public static class SpriteAtlases
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, SpriteAtlas> s_atlases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Dictionary<string, SpriteRecipe>> s_pending = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> s_warned = new(StringComparer.Ordinal);

    public static IEnumerable<string> AtlasNames { get { lock (s_lock) return s_atlases.Keys.ToArray(); } }
    /// <summary>Milliseconds the last <see cref="Build"/> took.</summary>
    public static double LastBuildMilliseconds { get; private set; }
    public static int MaxPageSize { get; set; } = 2048;
    /// <summary>The edge of the pages that the atlases of one build share (sprites stay within <see cref="MaxPageSize"/>).</summary>
    public static int SharedPageSize { get; set; } = 4096;
    private static int s_buildCount;


    public static SpriteAtlas? Get(string atlas) { lock (s_lock) return s_atlases.TryGetValue(atlas, out var a) ? a : null; }

    public static Sprite? GetSprite(string atlas, string name)
    {
        SpriteAtlas? a;
        lock (s_lock) s_atlases.TryGetValue(atlas, out a);
        var s = a?.GetSprite(name);
        if (s == null && s_warned.TryAdd(atlas + "/" + name, 0))
            Log.Warning(a == null ? $"no sprite atlas '{atlas}' (asked for '{name}')" : $"no sprite '{name}' in atlas '{atlas}'");
        return s;
    }

    public static bool Has(string atlas, string name) => Get(atlas)?.Has(name) ?? false;

    /// <summary>Every sprite asked for and missing since the start or the last <see cref="ForgetMissing"/>, as
    /// "atlas/name".</summary>
    public static IReadOnlyCollection<string> MissingAsked => s_warned.Keys.ToArray();

    /// <summary>Forgets the missing sprites asked for, so that the next ask warns again.</summary>
    public static void ForgetMissing() => s_warned.Clear();

    /// <summary>Adds a recipe to paint at the next <see cref="Build"/> (a later recipe of the same name replaces it).</summary>
    public static void Add(SpriteRecipe recipe)
    {
        Validate(recipe);
        lock (s_lock)
        {
            if (!s_pending.TryGetValue(recipe.Atlas, out var map)) s_pending[recipe.Atlas] = map = new(StringComparer.Ordinal);
            map[recipe.Name] = recipe;
        }
    }

    /// <summary>Throws an error naming the sprite when a recipe cannot be painted.</summary>
    private static void Validate(SpriteRecipe recipe)
    {
        if (string.IsNullOrWhiteSpace(recipe.Atlas)) throw new ArgumentException($"sprite '{recipe.Name}' names no atlas");
        if (string.IsNullOrWhiteSpace(recipe.Name)) throw new ArgumentException($"a sprite of atlas '{recipe.Atlas}' has no name");
        if (recipe.W <= 0 || recipe.H <= 0 || recipe.W > MaxPageSize - 4 || recipe.H > MaxPageSize - 4)
            throw new ArgumentException($"sprite {recipe.Atlas}/{recipe.Name}: size {recipe.W}x{recipe.H} is out of range");
    }

    /// <summary>Reads a recipe file; a broken file throws an error naming the file (and the entry).</summary>
    public static int LoadJson(string json, string source)
    {
        var list = ParseJson(json, source);
        foreach (var r in list) Add(r);
        return list.Count;
    }

    /// <summary>Checks every recipe file under a folder without keeping anything; each broken file adds one error
    /// naming the file and the entry. Returns the recipes read.</summary>
    public static int CheckDirectory(string folder, List<string> errors)
    {
        if (!Directory.Exists(folder))
        {
            errors.Add($"{folder}: no sprite recipe folder");
            return 0;
        }
        int n = 0;
        foreach (var f in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            try { n += ParseJson(File.ReadAllText(f), Path.GetRelativePath(folder, f)).Count; }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { errors.Add("sprites/" + e.Message); }
        }
        return n;
    }

    /// <summary>The recipes of a file, each checked; a broken file throws an error naming the file (and the entry).</summary>
    public static List<SpriteRecipe> ParseJson(string json, string source)
    {
        List<SpriteRecipe> list;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Array) list = doc.RootElement.Deserialize(SpriteRecipeJson.Default.ListSpriteRecipe) ?? new();
            else
            {
                var file = doc.RootElement.Deserialize(SpriteRecipeJson.Default.SpriteRecipeFile) ?? new();
                list = file.Sprites ?? new();
                foreach (var r in list) if (string.IsNullOrEmpty(r.Atlas)) r.Atlas = file.Atlas ?? "";
            }
        }
        catch (JsonException e) { throw new FormatException($"{source}: not a sprite recipe file: {e.Message}", e); }
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                if (list[i] == null) throw new ArgumentException("not a recipe");
                Validate(list[i]);
            }
            catch (ArgumentException e) { throw new FormatException($"{source}: entry {i + 1}: {e.Message}", e); }
        }
        return list;
    }

    /// <summary>Reads every *.json recipe file under a folder (in name order).</summary>
    public static int LoadDirectory(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int n = 0;
        foreach (var f in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            n += LoadJson(File.ReadAllText(f), f);
        return n;
    }

    /// <summary>Packs and paints every atlas that has recipes waiting; returns the atlases built.</summary>
    public static IReadOnlyList<SpriteAtlas> Build()
    {
        var sw = Stopwatch.StartNew();
        List<(string atlas, List<SpriteRecipe> recipes)> work;
        lock (s_lock)
        {
            work = s_pending.Select(kv => (kv.Key, kv.Value.Values.ToList())).ToList();
            s_pending.Clear();
        }
        // Every atlas of a build goes on the same pages, so sprites of different atlases draw in one batch.
        var all = new List<(SpriteRecipe recipe, SpriteAtlas atlas)>();
        var built = new List<SpriteAtlas>();
        foreach (var (atlasName, recipes) in work)
        {
            var atlas = new SpriteAtlas(atlasName);
            built.Add(atlas);
            foreach (var r in recipes) all.Add((r, atlas));
        }
        var jobs = new List<(SpriteRecipe recipe, byte[]? page, int pageWidth, PackedRect rect)>();
        if (all.Count > 0)
        {
            var packer = new AtlasPacker { MaxSize = SharedPageSize };
            var packed = packer.Pack(all.Select(a => (a.recipe.W, a.recipe.H)).ToList());
            var buffers = new byte[]?[packed.Pages.Count];
            var textures = new Texture[packed.Pages.Count];
            var pageOf = new HashSet<(SpriteAtlas, int)>();
            for (int p = 0; p < packed.Pages.Count; p++)
            {
                var (pw, ph) = packed.Pages[p];
                buffers[p] = Painter.PaintPixels ? new byte[pw * ph * 4] : null;
                textures[p] = Texture.Create(work.Count == 1 ? $"{work[0].atlas}#{p}" : $"atlases#{s_buildCount}.{p}", pw, ph, null);
                textures[p].AtlasPage = true;
            }
            foreach (var pr in packed.Rects)
            {
                var (r, atlas) = all[pr.Index];
                var tex = textures[pr.Page];
                if (pageOf.Add((atlas, pr.Page))) atlas.AddPage(tex);
                var b = r.Border is { Length: 4 } bd ? new Vector4(bd[0], bd[1], bd[2], bd[3]) : default;
                var pivot = r.Pivot is { Length: 2 } pv ? new Vector2(pv[0], pv[1]) : new Vector2(0.5f, 0.5f);
                atlas.Add(new Sprite(r.Name, tex, new Rect(pr.X, pr.Y, pr.Width, pr.Height), pivot, r.Ppu <= 0 ? 100 : r.Ppu, b));
                jobs.Add((r, buffers[pr.Page], packed.Pages[pr.Page].Width, pr));
            }
            // Keep the page buffers with their textures once painted.
            if (Painter.PaintPixels)
                for (int p = 0; p < textures.Length; p++) s_pagePixels.Add((textures[p], buffers[p]!));
            s_buildCount++;
        }
        if (Painter.PaintPixels && jobs.Count > 0)
        {
            // Big sprites first so the cores finish together.
            jobs.Sort((a, b) => (b.recipe.W * b.recipe.H).CompareTo(a.recipe.W * a.recipe.H));
            // One core is left to the main loop, which keeps drawing frames while the atlases paint.
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
            Parallel.ForEach(jobs, options, j =>
            {
                try { SpritePainter.Paint(j.recipe, j.page!, j.pageWidth, j.rect.X, j.rect.Y); }
                catch (Exception e) { Log.Error($"painting sprite {j.recipe} failed: {e.Message}"); }
            });
            foreach (var (tex, px) in s_pagePixels) tex.SetPixels(px);
            s_pagePixels.Clear();
        }
        lock (s_lock)
        {
            foreach (var a in built)
            {
                if (s_atlases.TryGetValue(a.Name, out var old))
                {
                    // Sprites of an earlier build that the new one does not repaint stay available.
                    foreach (var s in old.Sprites) if (!a.Has(s.Name)) a.Add(s);
                    foreach (var t in old.Pages) a.AddPage(t);
                }
                s_atlases[a.Name] = a;
            }
        }
        LastBuildMilliseconds = sw.Elapsed.TotalMilliseconds;
        return built;
    }

    private static readonly List<(Texture tex, byte[] pixels)> s_pagePixels = new();

    /// <summary>Forgets every atlas and waiting recipe (tests, soft restarts).</summary>
    public static void Clear()
    {
        lock (s_lock)
        {
            s_atlases.Clear();
            s_pending.Clear();
        }
        s_warned.Clear();
    }
}
