using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Base of things drawn in the world through the main camera, ordered by sorting layer, then order.</summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> s_all = new();
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    internal int Serial;
    private static int s_serial;
    /// <summary>Where this renderer stands in <see cref="All"/>, or -1: registration and removal are O(1).</summary>
    private int _index = -1;

    /// <summary>The enabled renderers, in no particular order (the frame sorts them by layer, order and serial).</summary>
    internal static List<Renderer> All => s_all;

    protected internal override void OnEnable()
    {
        Serial = ++s_serial;
        // A clone copies its template's index: trust it only when it really points here.
        if (_index >= 0 && _index < s_all.Count && s_all[_index] == this) return;
        _index = s_all.Count;
        s_all.Add(this);
    }

    protected internal override void OnDisable()
    {
        int i = _index;
        if (i < 0 || i >= s_all.Count || s_all[i] != this) return;
        int last = s_all.Count - 1;
        if (i != last) { s_all[i] = s_all[last]; s_all[i]._index = i; }
        s_all.RemoveAt(last);
        _index = -1;
    }

    public abstract void Populate(DrawContext ctx);
}

/// <summary>A sprite in the world, sized by the sprite's pixels per unit, with a colour and a hit-flash amount (0..1).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>0 draws the sprite as painted; 1 draws it white.</summary>
    public float FlashAmount { get; set; }
    public TextureVariant Variant { get; set; }
    /// <summary>When set, the sprite is stretched to this size in world units (tiled and sliced drawing use it too).</summary>
    public Vector2? Size { get; set; }

    public Rect LocalBounds
    {
        get
        {
            if (Sprite == null) return default;
            var size = Size ?? Sprite.Size / Sprite.PixelsPerUnit;
            return new Rect(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override void Populate(DrawContext ctx)
    {
        if (Sprite == null || Color.A <= 0) return;
        var r = LocalBounds;
        if (FlipX) r = new Rect(r.XMax, r.Y, -r.Width, r.Height);
        if (FlipY) r = new Rect(r.X, r.YMax, r.Width, -r.Height);
        // The hit flash is a value of the same quad: the host draws it towards white, in the sprite's own batch.
        ctx.Quad(Transform, r, Sprite, Color, Variant, BlendMode.Alpha, Mathf.Clamp01(FlashAmount));
    }
}
