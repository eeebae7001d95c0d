namespace Kestavon.Engine;

/// <summary>
/// Paints anti-aliased shapes into premultiplied RGBA buffers from signed distances. Headless runs can turn
/// pixel painting off (<see cref="PaintPixels"/>): textures then keep only their sizes.
/// </summary>
public static class Painter
{
    /// <summary>Whether one world's textures get pixels.</summary>
    public sealed class Settings { public bool PaintPixels { get; set; } = true; }

    /// <summary>False in the headless host: the running world's shapes get their size and no pixels (work done
    /// outside any world paints them).</summary>
    public static bool PaintPixels
    {
        get => !World.HasCurrent || World.Current.Local<Settings>().PaintPixels;
        set => World.Current.Local<Settings>().PaintPixels = value;
    }

    /// <summary>Signed distance to a rounded box centred at the origin with half size (hx, hy) and corner radius r.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float RoundedBox(float px, float py, float hx, float hy, float r)
    {
        float qx = MathF.Abs(px) - hx + r, qy = MathF.Abs(py) - hy + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static float Circle(float px, float py, float radius) => MathF.Sqrt(px * px + py * py) - radius;

    /// <summary>Paints a texture of that size; <paramref name="shade"/> gets pixel centres relative to the texture
    /// centre (y up) and returns a straight-alpha colour.</summary>
    public static Texture Paint(string name, int width, int height, Func<float, float, Color> shade)
    {
        if (!PaintPixels) return Texture.Create(name, width, height, null);
        var px = new byte[width * height * 4];
        float cx = width * 0.5f, cy = height * 0.5f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = shade(x + 0.5f - cx, cy - (y + 0.5f));
                int i = (y * width + x) * 4;
                float a = Mathf.Clamp01(c.A);
                px[i] = (byte)MathF.Round(Mathf.Clamp01(c.R) * a * 255);
                px[i + 1] = (byte)MathF.Round(Mathf.Clamp01(c.G) * a * 255);
                px[i + 2] = (byte)MathF.Round(Mathf.Clamp01(c.B) * a * 255);
                px[i + 3] = (byte)MathF.Round(a * 255);
            }
        }
        return Texture.Create(name, width, height, px);
    }

    /// <summary>Coverage (0..1) of a signed distance with a one-pixel soft edge.</summary>
    public static float Coverage(float distance) => Mathf.Clamp01(0.5f - distance);

    /// <summary>A white rounded rectangle with an optional darker outline, for nine-slice panels and blocks.</summary>
    public static Texture RoundedRect(string name, int width, int height, float radius, float outline = 0, Color? outlineColor = null)
    {
        var oc = outlineColor ?? new Color(0, 0, 0, 0.35f);
        float hx = width * 0.5f - 1, hy = height * 0.5f - 1;
        return Paint(name, width, height, (x, y) =>
        {
            float d = RoundedBox(x, y, hx, hy, radius);
            float cover = Coverage(d);
            if (outline <= 0) return new Color(1, 1, 1, cover);
            float inner = Coverage(d + outline);
            var c = Color.LerpUnclamped(oc.WithAlpha(1), Color.White, inner);
            return c.WithAlpha(cover * (inner + (1 - inner) * oc.A));
        });
    }

    public static Texture Disc(string name, int size)
    {
        float r = size * 0.5f - 1;
        return Paint(name, size, size, (x, y) => new Color(1, 1, 1, Coverage(Circle(x, y, r))));
    }
}
