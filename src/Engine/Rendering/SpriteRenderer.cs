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

    internal static List<Renderer> All => s_all;

    protected internal override void OnEnable() { Serial = ++s_serial; s_all.Add(this); }
    protected internal override void OnDisable() => s_all.Remove(this);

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
        ctx.Quad(Transform, r, Sprite, Color, Variant);
        if (FlashAmount > 0) ctx.Quad(Transform, r, Sprite, Color.White.WithAlpha(Color.A * Mathf.Clamp01(FlashAmount)), TextureVariant.White);
    }
}
