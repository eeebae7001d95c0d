using FontStashSharp;
using Kestavon.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Texture = Kestavon.Engine.Texture;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Kestavon.Desktop;

/// <summary>
/// Draws the engine's <see cref="DrawList"/> with MonoGame: the logical picture is scaled whole into the largest
/// centred rectangle of the target (black bars around it), mesh batches go through a textured, vertex-coloured
/// <see cref="BasicEffect"/>, text runs through FontStashSharp at the target's own pixel size so they stay sharp.
/// Arrays are reused: once warm a frame allocates nothing.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private static readonly RasterizerState NoClip = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    /// <summary>Additive blending of premultiplied colours: the source's alpha is already in its colour.</summary>
    private static readonly BlendState PremultipliedAdditive = new()
    {
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice _device;
    private readonly FontLibrary _fonts;
    private readonly BasicEffect _effect;
    private readonly SpriteBatch _sprites;
    private readonly Texture2D _white;
    private readonly Dictionary<int, GpuTexture> _textures = new();
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    private int[] _indices = new int[6144];
    private VertexPositionColorTexture[] _quad = new VertexPositionColorTexture[4];
    private static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };
    private float _lastScale = -1;
    private int _fontGeneration = -1;

    public DrawListRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _fonts = fonts;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _sprites = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { XColor.White });
    }

    /// <summary>The part of a target of that size the logical picture covers, and the scale from logical pixels.</summary>
    public static (XRect rect, float scale) Letterbox(int targetWidth, int targetHeight, int logicalWidth, int logicalHeight)
    {
        float s = MathF.Min(targetWidth / (float)logicalWidth, targetHeight / (float)logicalHeight);
        int w = Math.Max(1, (int)MathF.Round(logicalWidth * s)), h = Math.Max(1, (int)MathF.Round(logicalHeight * s));
        return (new XRect((targetWidth - w) / 2, (targetHeight - h) / 2, w, h), s);
    }

    /// <summary>Draws the list into the current target, which is <paramref name="targetWidth"/> by
    /// <paramref name="targetHeight"/> pixels.</summary>
    public void Render(DrawList list, int targetWidth, int targetHeight)
    {
        var (box, scale) = Letterbox(targetWidth, targetHeight, list.Width, list.Height);
        if (scale != _lastScale || _fontGeneration != _fonts.Generation)
        {
            // Glyphs are rasterised at the drawn pixel size; after a resize the old sizes are not drawn again.
            if (_lastScale > 0 && _fontGeneration == _fonts.Generation) _fonts.ResetGlyphs();
            _lastScale = scale;
            _fontGeneration = _fonts.Generation;
        }

        _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        _device.Clear(XColor.Black);
        _device.Viewport = new Viewport(box);
        _device.DepthStencilState = DepthStencilState.None;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, list.Width, list.Height, 0, 0, 1);

        FillBackground(list);
        CopyVertices(list);

        var batches = list.Batches;
        var texts = list.Texts;
        var indices = list.IndexArray;
        int b = 0;
        while (b < batches.Length)
        {
            ref readonly var batch = ref batches[b];
            if (batch.Kind == DrawKind.Text)
            {
                // Consecutive runs with one clip share a sprite batch.
                var clip = batch.Clip;
                BeginText(clip, box, scale);
                while (b < batches.Length && batches[b].Kind == DrawKind.Text && batches[b].Clip == clip)
                {
                    DrawText(texts[batches[b].TextIndex], scale);
                    b++;
                }
                _sprites.End();
                continue;
            }
            if (batch.IndexCount > 0 && ApplyClip(batch.Clip, box, scale))
                DrawMesh(batch, indices);
            b++;
        }
        _device.RasterizerState = NoClip;
    }

    private void FillBackground(DrawList list)
    {
        var c = Premultiply(list.ClearColor.PackedRgba);
        _quad[0] = new VertexPositionColorTexture(new XVector3(0, 0, 0), c, XVector2.Zero);
        _quad[1] = new VertexPositionColorTexture(new XVector3(list.Width, 0, 0), c, XVector2.UnitX);
        _quad[2] = new VertexPositionColorTexture(new XVector3(list.Width, list.Height, 0), c, XVector2.One);
        _quad[3] = new VertexPositionColorTexture(new XVector3(0, list.Height, 0), c, XVector2.UnitY);
        _device.RasterizerState = NoClip;
        _device.BlendState = BlendState.Opaque;
        _device.SamplerStates[0] = SamplerState.PointClamp;
        _effect.Texture = _white;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _quad, 0, 4, QuadIndices, 0, 2);
    }

    private void CopyVertices(DrawList list)
    {
        int n = list.VertexCount;
        if (_vertices.Length < n) _vertices = new VertexPositionColorTexture[Math.Max(n, _vertices.Length * 2)];
        if (_indices.Length < list.IndexCount) _indices = new int[Math.Max(list.IndexCount, _indices.Length * 2)];
        var src = list.VertexArray;
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref src[i];
            _vertices[i] = new VertexPositionColorTexture(new XVector3(v.Position.X, v.Position.Y, 0), Premultiply(v.Color), new XVector2(v.UV.X, v.UV.Y));
        }
    }

    /// <summary>Straight-alpha 0xAABBGGRR to a premultiplied colour.</summary>
    private static XColor Premultiply(uint packed)
    {
        uint a = packed >> 24;
        uint r = (packed & 0xFF) * a / 255, g = ((packed >> 8) & 0xFF) * a / 255, bl = ((packed >> 16) & 0xFF) * a / 255;
        return new XColor(r | (g << 8) | (bl << 16) | (a << 24));
    }

    private void DrawMesh(in DrawBatch batch, int[] indices)
    {
        int start = batch.IndexStart, end = start + batch.IndexCount;
        int min = int.MaxValue, max = -1;
        for (int i = start; i < end; i++)
        {
            int x = indices[i];
            if (x < min) min = x;
            if (x > max) max = x;
        }
        // The vertex range of the batch is uploaded on its own, so its indices count from its first vertex.
        for (int i = start; i < end; i++) _indices[i] = indices[i] - min;

        var tex = Texture.Get(batch.TextureId);
        _effect.Texture = Resolve(tex, batch.Variant);
        _device.BlendState = batch.Blend == Engine.BlendMode.Additive ? PremultipliedAdditive : BlendState.AlphaBlend;
        _device.SamplerStates[0] = tex == null || tex.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, min, max - min + 1, _indices, start, batch.IndexCount / 3);
    }

    /// <summary>Sets the scissor for a clip in logical pixels; false when nothing of it is visible.</summary>
    private bool ApplyClip(ClipRect clip, XRect box, float scale)
    {
        if (clip.IsNone)
        {
            _device.RasterizerState = NoClip;
            return true;
        }
        var r = ToTarget(clip, box, scale);
        if (r.Width <= 0 || r.Height <= 0) return false;
        _device.ScissorRectangle = r;
        _device.RasterizerState = Clipped;
        return true;
    }

    private static XRect ToTarget(ClipRect clip, XRect box, float scale)
    {
        int x0 = box.X + (int)MathF.Floor(clip.X * scale), y0 = box.Y + (int)MathF.Floor(clip.Y * scale);
        int x1 = box.X + (int)MathF.Ceiling((clip.X + (long)clip.Width) * scale), y1 = box.Y + (int)MathF.Ceiling((clip.Y + (long)clip.Height) * scale);
        x0 = Math.Max(x0, box.X); y0 = Math.Max(y0, box.Y);
        x1 = Math.Min(x1, box.Right); y1 = Math.Min(y1, box.Bottom);
        return new XRect(x0, y0, x1 - x0, y1 - y0);
    }

    private void BeginText(ClipRect clip, XRect box, float scale)
    {
        var raster = NoClip;
        if (!clip.IsNone)
        {
            var r = ToTarget(clip, box, scale);
            // An empty clip: a zero-size scissor draws nothing.
            _device.ScissorRectangle = r.Width > 0 && r.Height > 0 ? r : new XRect(box.X, box.Y, 0, 0);
            raster = Clipped;
        }
        _sprites.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, raster);
    }

    private static readonly XVector2[] OutlineDirs = MakeDirs(8);
    private static readonly XVector2[] WideOutlineDirs = MakeDirs(16);

    private static XVector2[] MakeDirs(int n)
    {
        var d = new XVector2[n];
        for (int i = 0; i < n; i++) d[i] = new XVector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    private void DrawText(in TextRun run, float scale)
    {
        if (string.IsNullOrEmpty(run.Text) || run.Size <= 0) return;
        var system = _fonts.For(run.Style, run.Text);
        if (system == null) return;
        float runScale = run.Scale > 0 ? run.Scale : 1f;
        // Rasterise at the size the run covers on the target, in half-pixel steps, and scale the rest.
        float pixels = run.Size * runScale * scale;
        float size = MathF.Max(1f, MathF.Round(pixels * 2f) / 2f);
        float k = pixels / size;
        var font = system.GetFont(size);
        var pos = new XVector2(run.Position.X * scale, run.Position.Y * scale);
        if (run.Rotation == 0) pos = new XVector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        var scl = new XVector2(k, k);

        uint outlineAlpha = run.OutlineColor >> 24;
        if (run.OutlineWidth > 0 && outlineAlpha > 0)
        {
            float w = run.OutlineWidth * runScale * scale;
            var dirs = w > 1.5f ? WideOutlineDirs : OutlineDirs;
            var oc = Premultiply(run.OutlineColor);
            float cos = MathF.Cos(run.Rotation), sin = MathF.Sin(run.Rotation);
            foreach (var d in dirs)
            {
                var off = new XVector2((d.X * cos - d.Y * sin) * w, (d.X * sin + d.Y * cos) * w);
                font.DrawText(_sprites, run.Text, pos + off, oc, run.Rotation, XVector2.Zero, scl);
            }
        }
        font.DrawText(_sprites, run.Text, pos, Premultiply(run.Color), run.Rotation, XVector2.Zero, scl);
    }

    // ---- textures ----

    private sealed class GpuTexture
    {
        public int Version = -1;
        public Texture2D? Normal, White, Grey;
        public void Drop()
        {
            Normal?.Dispose(); White?.Dispose(); Grey?.Dispose();
            Normal = White = Grey = null;
        }
    }

    /// <summary>The GPU copy of a texture in that variant, uploaded on first use and again when its pixels change.</summary>
    private Texture2D Resolve(Texture? tex, TextureVariant variant)
    {
        if (tex == null || tex.Pixels == null) return _white;
        if (!_textures.TryGetValue(tex.Id, out var gpu)) _textures[tex.Id] = gpu = new GpuTexture();
        if (gpu.Version != tex.Version)
        {
            gpu.Drop();
            gpu.Version = tex.Version;
        }
        switch (variant)
        {
            case TextureVariant.White: return gpu.White ??= Upload(tex, Derive(tex.Pixels, white: true));
            case TextureVariant.Grey: return gpu.Grey ??= Upload(tex, Derive(tex.Pixels, white: false));
            default: return gpu.Normal ??= Upload(tex, tex.Pixels);
        }
    }

    private Texture2D Upload(Texture tex, byte[] pixels)
    {
        var t = new Texture2D(_device, tex.Width, tex.Height, false, SurfaceFormat.Color);
        t.SetData(pixels);
        return t;
    }

    /// <summary>The white silhouette (colour = alpha) or the grey copy (luminance of the premultiplied colour).</summary>
    internal static byte[] Derive(byte[] px, bool white)
    {
        var o = new byte[px.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            byte a = px[i + 3];
            byte v = white ? a : (byte)Math.Min(255, (px[i] * 299 + px[i + 1] * 587 + px[i + 2] * 114 + 500) / 1000);
            o[i] = o[i + 1] = o[i + 2] = v;
            o[i + 3] = a;
        }
        return o;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) t.Drop();
        _textures.Clear();
        _effect.Dispose();
        _sprites.Dispose();
        _white.Dispose();
    }
}
