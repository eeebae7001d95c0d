using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Base of things drawn in the world through the main camera, ordered by sorting layer, then order.</summary>
public abstract class Renderer : Component
{
    /// <summary>The enabled renderers of one world, and the numbering that breaks sorting ties.</summary>
    internal sealed class WorldRenderers
    {
        public readonly List<Renderer> All = new();
        public int Serial;
    }

    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    internal int Serial;
    /// <summary>Where this renderer stands in <see cref="All"/>, or -1: registration and removal are O(1).</summary>
    private int _index = -1;

    /// <summary>The enabled renderers, in no particular order (the frame sorts them by layer, order and serial).</summary>
    internal static List<Renderer> All => AllIn(World.Current);
    internal static List<Renderer> AllIn(World world) => world.Local<WorldRenderers>().All;

    protected internal override void OnEnable()
    {
        var state = GameObject.World.Local<WorldRenderers>();
        var all = state.All;
        Serial = ++state.Serial;
        // A clone copies its template's index: trust it only when it really points here.
        if (_index >= 0 && _index < all.Count && all[_index] == this) return;
        _index = all.Count;
        all.Add(this);
    }

    protected internal override void OnDisable()
    {
        var all = GameObject.World.Local<WorldRenderers>().All;
        int i = _index;
        if (i < 0 || i >= all.Count || all[i] != this) return;
        int last = all.Count - 1;
        if (i != last) { all[i] = all[last]; all[i]._index = i; }
        all.RemoveAt(last);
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
