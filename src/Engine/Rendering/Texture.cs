using System.Numerics;

namespace Kestavon.Engine;

/// <summary>
/// A texture painted by code. Pixels are premultiplied RGBA, rows from the top; in the headless host a texture
/// may have only its size (no pixels). The host uploads a texture when it first draws it, and again when
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    // Every live texture by id, for the host that resolves a draw list's texture ids. The table holds them weakly:
    // a texture lives as long as what draws it (its sprites, atlases, snapshot owners), so the textures of a world
    // that is gone do not pile up. Ids are never reused, so a host's cache by id cannot mistake one for another.
    private static readonly Dictionary<int, WeakReference<Texture>> s_all = new();
    private static readonly object s_lock = new();
    private static int s_nextId;
    private static int s_pruneAt = 1024;

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? Pixels { get; private set; }
    public int Version { get; private set; }
    /// <summary>Sample with bilinear filtering (true) or nearest (false).</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>A page of painted sprite atlases (a renderer may keep glyphs in spare rows beside it).</summary>
    public bool AtlasPage { get; set; }

    private Texture(int id, string name, int width, int height, byte[]? pixels)
    {
        Id = id; Name = name; Width = width; Height = height; Pixels = pixels;
    }

    /// <summary>Texture 0: one white pixel, for flat colour shapes.</summary>
    public static Texture WhitePixel { get; } = Create("white", 1, 1, new byte[] { 255, 255, 255, 255 });

    public static Texture Create(string name, int width, int height, byte[]? pixels)
    {
        if (pixels != null && pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        lock (s_lock)
        {
            var t = new Texture(s_nextId++, name, width, height, pixels);
            s_all[t.Id] = new WeakReference<Texture>(t);
            if (s_all.Count >= s_pruneAt) Prune();
            return t;
        }
    }

    public static Texture? Get(int id)
    {
        lock (s_lock) return s_all.TryGetValue(id, out var weak) && weak.TryGetTarget(out var t) ? t : null;
    }

    private static void Prune()
    {
        List<int>? dead = null;
        foreach (var (id, weak) in s_all)
            if (!weak.TryGetTarget(out _)) (dead ??= new()).Add(id);
        if (dead != null) foreach (var id in dead) s_all.Remove(id);
        s_pruneAt = System.Math.Max(1024, s_all.Count * 2);
    }

    public void SetPixels(byte[] pixels)
    {
        if (pixels.Length != Width * Height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Pixels = pixels;
        PixelsReleased = false;
        Version++;
    }

    /// <summary>The pixels were let go once the host had its copy (<see cref="ReleasePixels"/>): the host reads
    /// them back from that copy when it needs them again.</summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>Lets the pixels go (the host's uploaded copy stays the texture's content); the version is kept.</summary>
    public void ReleasePixels()
    {
        if (Pixels == null) return;
        Pixels = null;
        PixelsReleased = true;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>A named region of a texture. Rect in texture pixels from the top left; pivot from the bottom left (0..1);
/// border (left, bottom, right, top) in pixels for nine-slice drawing.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Name = name; Texture = texture; Rect = rect; Pivot = pivot ?? new Vector2(0.5f, 0.5f); PixelsPerUnit = pixelsPerUnit; Border = border;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>UV of the top-left corner.</summary>
    public Vector2 UvMin => new(Rect.X / Texture.Width, Rect.Y / Texture.Height);
    /// <summary>UV of the bottom-right corner.</summary>
    public Vector2 UvMax => new((Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height);

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Whole(string name, Texture t, float pixelsPerUnit = 100f) => new(name, t, new Rect(0, 0, t.Width, t.Height), null, pixelsPerUnit);

    public override string ToString() => Name;
}

public interface ITextMeasurer
{
    /// <summary>The advance width of a single line at that pixel size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style);
    /// <summary>The distance between two baselines at that size.</summary>
    float LineHeight(float size);
}

/// <summary>Text measurement used by layout: the host installs the real font's on its world; headless runs use a
/// fixed-advance estimate.</summary>
public static class TextMetrics
{
    /// <summary>One world's measurer.</summary>
    public sealed class Slot
    {
        public ITextMeasurer Measurer { get; set; } = Estimate;
    }

    private static readonly ITextMeasurer Estimate = new EstimateMeasurer();

    /// <summary>The measurer of <paramref name="world"/>.</summary>
    public static ITextMeasurer Of(World world) => world.Local<Slot>().Measurer;

    /// <summary>The measurer of the running flow's world (set by the host that draws it).</summary>
    public static ITextMeasurer Measurer
    {
        get => World.Current.Local<Slot>().Measurer;
        set => World.Current.Local<Slot>().Measurer = value;
    }

    private sealed class EstimateMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
        {
            float w = 0;
            foreach (var ch in text) w += IsWide(ch) ? size : size * (style == FontStyle.Bold ? 0.6f : 0.55f);
            return w;
        }

        public float LineHeight(float size) => size * 1.2f;

        private static bool IsWide(char c) => c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFF60));
    }
}
