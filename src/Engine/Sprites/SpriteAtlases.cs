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
/// One world's sprite atlases, painted by code from recipes. Recipes come from JSON files (or from code);
/// <see cref="Build"/> packs the atlases waiting onto shared pages and paints their sprites on all cores with the
/// world's <see cref="Glyphs"/>; atlases built elsewhere (<see cref="SpriteAtlases.Shared"/>) join with
/// <see cref="Adopt"/>. A sprite that is asked for and missing gives null and one warning per name. Safe to use from
/// any thread.
/// </summary>
public sealed class SpriteAtlasSet
{
    private readonly object _lock = new();
    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, SpriteRecipe>> _pending = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _warned = new(StringComparer.Ordinal);

    /// <summary>The glyphs that recipes built here paint by name (the game's, once it has started).</summary>
    public GlyphSet Glyphs { get; set; } = GlyphSet.Empty;

    public IEnumerable<string> AtlasNames { get { lock (_lock) return _atlases.Keys.ToArray(); } }

    public SpriteAtlas? Get(string atlas) { lock (_lock) return _atlases.TryGetValue(atlas, out var a) ? a : null; }

    public Sprite? GetSprite(string atlas, string name)
    {
        var a = Get(atlas);
        var s = a?.GetSprite(name);
        if (s == null && _warned.TryAdd(atlas + "/" + name, 0))
            Log.Warning(a == null ? $"no sprite atlas '{atlas}' (asked for '{name}')" : $"no sprite '{name}' in atlas '{atlas}'");
        return s;
    }

    public bool Has(string atlas, string name) => Get(atlas)?.Has(name) ?? false;

    /// <summary>Every sprite asked for and missing since the start or the last <see cref="ForgetMissing"/>, as
    /// "atlas/name".</summary>
    public IReadOnlyCollection<string> MissingAsked => _warned.Keys.ToArray();

    /// <summary>Forgets the missing sprites asked for, so that the next ask warns again.</summary>
    public void ForgetMissing() => _warned.Clear();

    /// <summary>Adds a recipe to paint at the next <see cref="Build"/> (a later recipe of the same name replaces it).</summary>
    public void Add(SpriteRecipe recipe)
    {
        SpriteAtlases.Validate(recipe);
        lock (_lock)
        {
            if (!_pending.TryGetValue(recipe.Atlas, out var map)) _pending[recipe.Atlas] = map = new(StringComparer.Ordinal);
            map[recipe.Name] = recipe;
        }
    }

    /// <summary>Reads a recipe file; a broken file throws an error naming the file (and the entry).</summary>
    public int LoadJson(string json, string source)
    {
        var list = SpriteAtlases.ParseJson(json, source);
        foreach (var r in list) Add(r);
        return list.Count;
    }

    /// <summary>Reads every *.json recipe file under a folder (in name order).</summary>
    public int LoadDirectory(string folder)
    {
        int n = 0;
        foreach (var r in SpriteAtlases.ReadDirectory(folder)) { Add(r); n++; }
        return n;
    }

    /// <summary>Packs and paints every atlas that has recipes waiting; returns the atlases built.</summary>
    public IReadOnlyList<SpriteAtlas> Build()
    {
        List<SpriteRecipe> work;
        lock (_lock)
        {
            work = _pending.Values.SelectMany(m => m.Values).ToList();
            _pending.Clear();
        }
        var built = SpriteAtlases.Paint(work, Glyphs);
        Adopt(built);
        return built;
    }

    /// <summary>Makes atlases built elsewhere this world's. Sprites of an atlas already here that the new one does
    /// not have stay available.</summary>
    public void Adopt(IEnumerable<SpriteAtlas> atlases)
    {
        lock (_lock)
        {
            foreach (var a in atlases)
            {
                if (_atlases.TryGetValue(a.Name, out var old))
                {
                    if (ReferenceEquals(old, a)) continue;
                    if (old.Sprites.Any(s => !a.Has(s.Name)) || old.Pages.Any(t => !a.Pages.Contains(t)))
                    {
                        // The atlas built may be shared by other worlds: the union is a new one of this world.
                        var merged = new SpriteAtlas(a.Name);
                        foreach (var s in a.Sprites) merged.Add(s);
                        foreach (var t in a.Pages) merged.AddPage(t);
                        foreach (var s in old.Sprites) if (!merged.Has(s.Name)) merged.Add(s);
                        foreach (var t in old.Pages) if (!merged.Pages.Contains(t)) merged.AddPage(t);
                        _atlases[a.Name] = merged;
                        continue;
                    }
                }
                _atlases[a.Name] = a;
            }
        }
    }

    /// <summary>Forgets every atlas and waiting recipe (tests, soft restarts).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _atlases.Clear();
            _pending.Clear();
        }
        _warned.Clear();
    }
}

/// <summary>
/// The sprite atlases of the running world (<see cref="Of"/> reaches those of a given world), and the painting of
/// recipes into atlases. In the headless host (<see cref="Painter.PaintPixels"/> false) atlases get their names,
/// sizes and rectangles and no pixels. Atlases painted from a folder of recipe files with a glyph set are kept for the
/// process (<see cref="Shared"/>): they are the same for every world, and never change once painted.
/// </summary>
public static class SpriteAtlases
{
    private static readonly ConcurrentDictionary<(string folder, GlyphSet glyphs, bool pixels, string only), Lazy<IReadOnlyList<SpriteAtlas>>> s_shared = new();

    public const int MaxPageSize = 2048;
    /// <summary>The edge of the pages that the atlases of one build share (sprites stay within <see cref="MaxPageSize"/>).</summary>
    public const int SharedPageSize = 4096;
    private static int s_buildCount;

    /// <summary>The atlases of a world.</summary>
    public static SpriteAtlasSet Of(World world) => world.Local<SpriteAtlasSet>();

    /// <summary>The atlases of the running world.</summary>
    public static SpriteAtlasSet Current => World.Current.Local<SpriteAtlasSet>();

    public static IEnumerable<string> AtlasNames => Current.AtlasNames;
    public static SpriteAtlas? Get(string atlas) => Current.Get(atlas);
    public static Sprite? GetSprite(string atlas, string name) => Current.GetSprite(atlas, name);
    public static bool Has(string atlas, string name) => Current.Has(atlas, name);
    public static IReadOnlyCollection<string> MissingAsked => Current.MissingAsked;
    public static void ForgetMissing() => Current.ForgetMissing();

    /// <summary>The atlases painted from every recipe file under a folder with these glyphs, painted once for the
    /// process (on whichever thread asks first; a second asker meanwhile waits for that work).</summary>
    /// <param name="cacheFolder">Where the painted pages are kept between starts (read when they fit, written when
    /// painted); none: always painted.</param>
    public static IReadOnlyList<SpriteAtlas> Shared(string folder, GlyphSet glyphs, string? cacheFolder = null)
    {
        var key = (Path.GetFullPath(folder), glyphs, Painter.PaintPixels, "");
        return s_shared.GetOrAdd(key, k => new Lazy<IReadOnlyList<SpriteAtlas>>(() =>
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            AtlasPageCache? cache = null;
            if (cacheFolder != null && k.Item3)
            {
                try { cache = new AtlasPageCache(Path.Combine(cacheFolder, "atlas-pages.bin"), AtlasPageCache.KeyOf(k.folder, k.glyphs)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"atlas cache not used: {e.Message}"); }
            }
            var built = Paint(ReadDirectory(k.folder), k.glyphs, cache);
            Log.Info($"sprite atlases {(cache is { Used: true } ? "read from the cache" : "painted")} in {sw.Elapsed.TotalMilliseconds:F0} ms");
            return built;
        }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>Only the named sprites of the recipe files under a folder, painted on a page of their own, once for the
    /// process: for a screen that must show before the whole set is painted. Names without a recipe are left out.</summary>
    public static IReadOnlyList<SpriteAtlas> SharedSubset(string folder, GlyphSet glyphs, IReadOnlyCollection<string> names)
    {
        return s_shared.GetOrAdd(SubsetKey(folder, glyphs, names), k => new Lazy<IReadOnlyList<SpriteAtlas>>(() =>
        {
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            return Paint(ReadDirectory(k.folder).Where(r => wanted.Contains(r.Name)).ToList(), k.glyphs);
        }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>What <see cref="SharedSubset"/> painted for the same arguments, once it has; null while that is still
    /// being painted, when it failed, or when it was never asked for. Never waits.</summary>
    public static IReadOnlyList<SpriteAtlas>? PaintedSubset(string folder, GlyphSet glyphs, IReadOnlyCollection<string> names)
    {
        return s_shared.TryGetValue(SubsetKey(folder, glyphs, names), out var lazy) && lazy.IsValueCreated ? lazy.Value : null;
    }

    private static (string, GlyphSet, bool, string) SubsetKey(string folder, GlyphSet glyphs, IReadOnlyCollection<string> names) =>
        (Path.GetFullPath(folder), glyphs, Painter.PaintPixels, string.Join("\n", names.Order(StringComparer.Ordinal)));

    /// <summary>Throws an error naming the sprite when a recipe cannot be painted.</summary>
    internal static void Validate(SpriteRecipe recipe)
    {
        if (string.IsNullOrWhiteSpace(recipe.Atlas)) throw new ArgumentException($"sprite '{recipe.Name}' names no atlas");
        if (string.IsNullOrWhiteSpace(recipe.Name)) throw new ArgumentException($"a sprite of atlas '{recipe.Atlas}' has no name");
        if (recipe.W <= 0 || recipe.H <= 0 || recipe.W > MaxPageSize - 4 || recipe.H > MaxPageSize - 4)
            throw new ArgumentException($"sprite {recipe.Atlas}/{recipe.Name}: size {recipe.W}x{recipe.H} is out of range");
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
            using var doc = JsonDocument.Parse(json, StrictJson.HandEdited);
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

    /// <summary>The recipes of every *.json file under a folder (files in name order; a later recipe of the same atlas
    /// and name replaces an earlier one). A missing folder has none.</summary>
    public static List<SpriteRecipe> ReadDirectory(string folder)
    {
        var byName = new Dictionary<(string, string), int>();
        var list = new List<SpriteRecipe>();
        if (!Directory.Exists(folder)) return list;
        foreach (var f in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            foreach (var r in ParseJson(File.ReadAllText(f), f))
            {
                if (byName.TryGetValue((r.Atlas, r.Name), out int at)) list[at] = r;
                else { byName[(r.Atlas, r.Name)] = list.Count; list.Add(r); }
            }
        return list;
    }

    /// <summary>Packs recipes onto shared pages and paints them on all cores but one; returns one atlas per atlas name
    /// (in the order the names first come). Touches no world: any thread may paint.</summary>
    public static IReadOnlyList<SpriteAtlas> Paint(IReadOnlyList<SpriteRecipe> recipes, GlyphSet glyphs, AtlasPageCache? cache = null)
    {
        // Every atlas of a build goes on the same pages, so sprites of different atlases draw in one batch.
        var atlases = new Dictionary<string, SpriteAtlas>(StringComparer.Ordinal);
        var built = new List<SpriteAtlas>();
        var all = new List<(SpriteRecipe recipe, SpriteAtlas atlas)>();
        foreach (var r in recipes)
        {
            if (!atlases.TryGetValue(r.Atlas, out var atlas))
            {
                atlases[r.Atlas] = atlas = new SpriteAtlas(r.Atlas);
                built.Add(atlas);
            }
            all.Add((r, atlas));
        }
        bool pixels = Painter.PaintPixels;
        var jobs = new List<(SpriteRecipe recipe, byte[]? page, int pageWidth, PackedRect rect)>();
        var pagePixels = new List<(Texture tex, byte[] pixels)>();
        if (all.Count > 0)
        {
            var packer = new AtlasPacker { MaxSize = SharedPageSize };
            var packed = packer.Pack(all.Select(a => (a.recipe.W, a.recipe.H)).ToList());
            var buffers = new byte[]?[packed.Pages.Count];
            var textures = new Texture[packed.Pages.Count];
            var pageOf = new HashSet<(SpriteAtlas, int)>();
            int build = Interlocked.Increment(ref s_buildCount) - 1;
            for (int p = 0; p < packed.Pages.Count; p++)
            {
                var (pw, ph) = packed.Pages[p];
                buffers[p] = pixels ? new byte[pw * ph * 4] : null;
                textures[p] = Texture.Create(built.Count == 1 ? $"{built[0].Name}#{p}" : $"atlases#{build}.{p}", pw, ph, null);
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
            if (pixels)
                for (int p = 0; p < textures.Length; p++) pagePixels.Add((textures[p], buffers[p]!));
        }
        var pageBuffers = pagePixels.Select(p => p.pixels).ToList();
        var pageSizes = pagePixels.Select(p => (p.tex.Width, p.tex.Height)).ToList();
        if (pixels && jobs.Count > 0 && cache != null && cache.TryRead(pageBuffers, pageSizes))
        {
            cache.Used = true;
            foreach (var (tex, px) in pagePixels) tex.SetPixels(px);
        }
        else if (pixels && jobs.Count > 0)
        {
            // Big sprites first so the cores finish together.
            jobs.Sort((a, b) => (b.recipe.W * b.recipe.H).CompareTo(a.recipe.W * a.recipe.H));
            // One core is left to the main loop, which keeps drawing frames while the atlases paint.
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
            Parallel.ForEach(jobs, options, j =>
            {
                try { SpritePainter.Paint(j.recipe, glyphs, j.page!, j.pageWidth, j.rect.X, j.rect.Y); }
                catch (Exception e) { Log.Error($"painting sprite {j.recipe} failed: {e.Message}"); }
            });
            foreach (var (tex, px) in pagePixels) tex.SetPixels(px);
            cache?.Write(pageBuffers, pageSizes);
        }
        return built;
    }
}
