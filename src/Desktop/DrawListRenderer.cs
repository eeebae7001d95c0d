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
/// centred rectangle of the target (black bars around it). Meshes and text go through one textured,
/// vertex-coloured <see cref="BasicEffect"/>: text runs are laid out by FontStashSharp at the target's own pixel
/// size (so they stay sharp) into glyph quads of the same vertex stream, and a <see cref="BatchPlanner"/> gathers
/// every draw of one texture, blend and clip into one draw call wherever nothing drawn between them overlaps.
/// The window's renderer keeps the fonts' glyphs in spare rows below the first sprite atlas page, so text and sprites
/// of one page draw in the same batch wherever the order allows.
/// The frame's vertices and indices are uploaded once. Arrays are reused: once warm a frame allocates nothing.
/// </summary>
internal sealed class DrawListRenderer : IDisposable, FontStashSharp.Interfaces.IFontStashRenderer2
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
    private readonly Texture2D _white;
    private readonly Dictionary<int, GpuTexture> _textures = new();
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    private int _vertexCount;
    private int[] _glyphIndices = new int[1536];
    private int _glyphIndexCount;
    private int[] _outIndices = new int[6144];
    private DynamicVertexBuffer? _vertexBuffer;
    private DynamicIndexBuffer? _indexBuffer;
    private float _lastScale = -1;
    private int _fontGeneration = -1;

    // The frame's draws in order, and the distinct states they use.
    private struct Item
    {
        public int Key;
        public bool Glyphs;       // indices in _glyphIndices, else in the list's index array
        public int IndexStart, IndexCount;
        public float X0, Y0, X1, Y1;
    }

    private struct StateKey
    {
        public Texture2D Texture;
        public SamplerState Sampler;
        public BlendState Blend;
        public ClipRect Clip;
        public bool Flash;
    }

    private Item[] _items = new Item[1024];
    private int _itemCount;
    private readonly List<StateKey> _keys = new();
    private readonly BatchPlanner _planner = new();
    // Where glyph quads of the text run being laid out go.
    private ClipRect _textClip;
    private int _textItem = -1;
    private float _invScale = 1;

    /// <param name="hostGlyphs">Whether the first big sprite atlas page gets spare rows below it that the fonts
    /// put their glyphs in (one renderer of the window does), so text and sprites draw in the same batches.</param>
    public DrawListRenderer(GraphicsDevice device, FontLibrary fonts, bool hostGlyphs = false)
    {
        _device = device;
        _fonts = fonts;
        _hostGlyphs = hostGlyphs;
        // Fog towards white does the hit flash: a vertex's depth is its flash amount (0 at the near plane), and the
        // effect's fog mixes the texel towards white times its alpha by that much. Only batches of flashing quads
        // turn it on.
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false,
            FogEnabled = false, FogColor = XVector3.One, FogStart = 0, FogEnd = FlashDepth,
        };
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { XColor.White });
    }

    /// <summary>The depth of a fully flashed vertex (well inside the projection's 0..1).</summary>
    private const float FlashDepth = 0.5f;

    /// <summary>Bytes of texture pixels uploaded while drawing the last frame (new or changed textures).</summary>
    public long LastUploadBytes { get; private set; }

    /// <summary>Bytes of pixel arrays let go while drawing the last frame: atlas pages after their upload, and pages
    /// read back from the GPU for a variant.</summary>
    public long LastReleasedBytes { get; private set; }

    /// <summary>Batches in the last frame drawn (its draw calls).</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>The part of a target of that size the logical picture covers, and the scale from logical pixels.</summary>
    public static (XRect rect, float scale) Letterbox(int targetWidth, int targetHeight, int logicalWidth, int logicalHeight)
    {
        var (x, y, w, h, s) = ScreenInfo.Letterbox(targetWidth, targetHeight, logicalWidth, logicalHeight);
        return (new XRect(x, y, w, h), s);
    }

    /// <summary>Draws the list into the current target, which is <paramref name="targetWidth"/> by
    /// <paramref name="targetHeight"/> pixels.</summary>
    public void Render(DrawList list, int targetWidth, int targetHeight)
    {
        var (box, scale) = Letterbox(targetWidth, targetHeight, list.Width, list.Height);
        LastUploadBytes = 0;
        LastReleasedBytes = 0;
        if (_hostGlyphs && _glyphHostId < 0) FindGlyphHost(list);
        if (_shareGlyphRows >= 0 && _glyphHost != null)
        {
            _fonts.ShareTexture(_glyphHost, _shareGlyphRows);
            _shareGlyphRows = -1;
        }
        if (scale != _lastScale || _fontGeneration != _fonts.Generation)
        {
            // Glyphs are rasterised at the drawn pixel size; after a resize the old sizes are not drawn again.
            if (_lastScale > 0 && _fontGeneration == _fonts.Generation) _fonts.ResetGlyphs();
            _lastScale = scale;
            _fontGeneration = _fonts.Generation;
        }

        // The frame's textures and glyphs are uploaded while its items are collected, before anything is drawn.
        CopyVertices(list);
        CollectItems(list, box, scale);
        Plan();

        _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        _device.Clear(XColor.Black);
        _device.Viewport = new Viewport(box);
        // The picture's background: a clear kept to the letterbox by the scissor (no draw, no shading).
        _device.ScissorRectangle = box;
        _device.RasterizerState = Clipped;
        _device.Clear(Premultiply(list.ClearColor.PackedRgba));
        _device.DepthStencilState = DepthStencilState.None;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, list.Width, list.Height, 0, 0, 1);
        DrawBatches(box, scale);
        _device.RasterizerState = NoClip;
        for (int i = 0; i < _keys.Count; i++) _keys[i] = default;
        _keys.Clear();
    }

    /// <summary>Every mesh of the list as items of at most two triangles, and every text run as glyph quads.</summary>
    private void CollectItems(DrawList list, XRect box, float scale)
    {
        _itemCount = 0;
        _glyphIndexCount = 0;
        var batches = list.Batches;
        var texts = list.Texts;
        var indices = list.IndexArray;
        for (int b = 0; b < batches.Length; b++)
        {
            ref readonly var batch = ref batches[b];
            if (batch.Kind == DrawKind.Text)
            {
                if (!ClipVisible(batch.Clip, box, scale)) continue;
                LayOutText(texts[batch.TextIndex], batch.Clip, scale);
                continue;
            }
            if (batch.IndexCount <= 0 || !ClipVisible(batch.Clip, box, scale)) continue;
            var tex = Texture.Get(batch.TextureId);
            var slot = Resolve(tex, batch.Variant);
            var sampler = tex == null || tex.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp;
            var blend = batch.Blend == Engine.BlendMode.Additive ? PremultipliedAdditive : BlendState.AlphaBlend;
            int key = KeyOf(slot.Texture!, sampler, blend, batch.Clip);
            int flashKey = -1;
            int end = batch.IndexStart + batch.IndexCount;
            if (slot.Shared) MapUvs(indices, batch.IndexStart, end, slot);
            for (int i = batch.IndexStart; i < end; i += 6)
            {
                int n = Math.Min(6, end - i);
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                bool flash = false;
                for (int k = i; k < i + n; k++)
                {
                    var p = _vertices[indices[k]].Position;
                    if (p.X < x0) x0 = p.X;
                    if (p.X > x1) x1 = p.X;
                    if (p.Y < y0) y0 = p.Y;
                    if (p.Y > y1) y1 = p.Y;
                    if (p.Z != 0) flash = true;
                }
                // Only flashing quads take the shader with the fog that whitens them.
                if (flash && flashKey < 0) flashKey = KeyOf(slot.Texture!, sampler, blend, batch.Clip, flash: true);
                AddItem(new Item { Key = flash ? flashKey : key, IndexStart = i, IndexCount = n, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 });
            }
        }
    }

    /// <summary>Moves the UVs of a batch's vertices (a range of their own) into its texture's rectangle of a shared page.</summary>
    private void MapUvs(int[] indices, int start, int end, in Slot slot)
    {
        int min = int.MaxValue, max = -1;
        for (int i = start; i < end; i++)
        {
            int x = indices[i];
            if (x < min) min = x;
            if (x > max) max = x;
        }
        for (int v = min; v <= max; v++)
        {
            ref var vertex = ref _vertices[v];
            vertex.TextureCoordinate = vertex.TextureCoordinate * slot.Scale + slot.Offset;
        }
    }

    private void AddItem(in Item item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = item;
    }

    private int KeyOf(Texture2D texture, SamplerState sampler, BlendState blend, ClipRect clip, bool flash = false)
    {
        for (int i = 0; i < _keys.Count; i++)
        {
            var k = _keys[i];
            if (k.Texture == texture && k.Sampler == sampler && k.Blend == blend && k.Clip == clip && k.Flash == flash) return i;
        }
        _keys.Add(new StateKey { Texture = texture, Sampler = sampler, Blend = blend, Clip = clip, Flash = flash });
        return _keys.Count - 1;
    }

    private void Plan()
    {
        _planner.Clear();
        for (int i = 0; i < _itemCount; i++)
        {
            ref readonly var it = ref _items[i];
            _planner.Add(i, it.Key, it.X0, it.Y0, it.X1, it.Y1);
        }
    }

    /// <summary>Writes the batches' indices one batch after another, uploads the frame once and draws each batch.</summary>
    private void DrawBatches(XRect box, float scale)
    {
        var batches = _planner.Batches;
        LastBatchCount = batches.Length;
        if (batches.Length == 0 || _vertexCount == 0) return;
        int total = 0;
        for (int i = 0; i < _itemCount; i++) total += _items[i].IndexCount;
        if (_outIndices.Length < total) _outIndices = new int[Math.Max(total, _outIndices.Length * 2)];
        Span<int> starts = batches.Length <= 256 ? stackalloc int[batches.Length] : new int[batches.Length];
        int at = 0;
        for (int b = 0; b < batches.Length; b++)
        {
            starts[b] = at;
            for (int item = batches[b].First; item >= 0; item = _planner.Next(item))
            {
                ref readonly var it = ref _items[item];
                var source = it.Glyphs ? _glyphIndices : _listIndices!;
                Array.Copy(source, it.IndexStart, _outIndices, at, it.IndexCount);
                at += it.IndexCount;
            }
        }
        Upload(at);
        for (int b = 0; b < batches.Length; b++)
        {
            int count = (b + 1 < batches.Length ? starts[b + 1] : at) - starts[b];
            if (count < 3) continue;
            var key = _keys[batches[b].Key];
            if (!ApplyClip(key.Clip, box, scale)) continue;
            _effect.Texture = key.Texture;
            _effect.FogEnabled = key.Flash;
            _device.BlendState = key.Blend;
            _device.SamplerStates[0] = key.Sampler;
            _effect.CurrentTechnique.Passes[0].Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, starts[b], count / 3);
        }
        _device.SetVertexBuffer(null);
        _device.Indices = null;
    }

    private void Upload(int indexCount)
    {
        if (_vertexBuffer == null || _vertexBuffer.VertexCount < _vertexCount)
        {
            _vertexBuffer?.Dispose();
            _vertexBuffer = new DynamicVertexBuffer(_device, VertexPositionColorTexture.VertexDeclaration, Math.Max(_vertexCount, _vertices.Length), BufferUsage.WriteOnly);
        }
        if (_indexBuffer == null || _indexBuffer.IndexCount < indexCount)
        {
            _indexBuffer?.Dispose();
            _indexBuffer = new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, Math.Max(indexCount, _outIndices.Length), BufferUsage.WriteOnly);
        }
        _vertexBuffer.SetData(_vertices, 0, _vertexCount, SetDataOptions.Discard);
        _indexBuffer.SetData(_outIndices, 0, indexCount, SetDataOptions.Discard);
        _device.SetVertexBuffer(_vertexBuffer);
        _device.Indices = _indexBuffer;
    }

    private int[]? _listIndices;

    private void CopyVertices(DrawList list)
    {
        int n = list.VertexCount;
        if (_vertices.Length < n) _vertices = new VertexPositionColorTexture[Math.Max(n, _vertices.Length * 2)];
        _vertexCount = n;
        _listIndices = list.IndexArray;
        var src = list.VertexArray;
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref src[i];
            _vertices[i] = new VertexPositionColorTexture(new XVector3(v.Position.X, v.Position.Y, -Math.Clamp(v.Flash, 0f, 1f) * FlashDepth),
                Premultiply(v.Color), new XVector2(v.UV.X, v.UV.Y));
        }
    }

    /// <summary>Straight-alpha 0xAABBGGRR to a premultiplied colour.</summary>
    private static XColor Premultiply(uint packed)
    {
        uint a = packed >> 24;
        uint r = (packed & 0xFF) * a / 255, g = ((packed >> 8) & 0xFF) * a / 255, bl = ((packed >> 16) & 0xFF) * a / 255;
        return new XColor(r | (g << 8) | (bl << 16) | (a << 24));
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

    private static bool ClipVisible(ClipRect clip, XRect box, float scale)
    {
        if (clip.IsNone) return true;
        var r = ToTarget(clip, box, scale);
        return r.Width > 0 && r.Height > 0;
    }

    private static readonly XVector2[] OutlineDirs = MakeDirs(8);
    private static readonly XVector2[] WideOutlineDirs = MakeDirs(16);

    private static XVector2[] MakeDirs(int n)
    {
        var d = new XVector2[n];
        for (int i = 0; i < n; i++) d[i] = new XVector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    /// <summary>Lays a text run out as glyph quads (outline copies first) into the frame's items.</summary>
    private void LayOutText(in TextRun run, ClipRect clip, float scale)
    {
        _textClip = clip;
        _textItem = -1;
        _invScale = 1f / scale;
        DrawText(run, scale);
        _textItem = -1;
    }

    GraphicsDevice FontStashSharp.Interfaces.IFontStashRenderer2.GraphicsDevice => _device;

    /// <summary>One glyph quad from the text layout, in target pixels of the letterbox: kept in logical pixels in the
    /// frame's vertices, in the item of its glyph page.</summary>
    void FontStashSharp.Interfaces.IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft,
        ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (_vertices.Length < _vertexCount + 4) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + 4));
        if (_glyphIndices.Length < _glyphIndexCount + 6) Array.Resize(ref _glyphIndices, _glyphIndices.Length * 2);
        int v = _vertexCount;
        _vertices[v] = Logical(topLeft);
        _vertices[v + 1] = Logical(topRight);
        _vertices[v + 2] = Logical(bottomRight);
        _vertices[v + 3] = Logical(bottomLeft);
        _vertexCount += 4;
        int i = _glyphIndexCount;
        _glyphIndices[i] = v; _glyphIndices[i + 1] = v + 1; _glyphIndices[i + 2] = v + 2;
        _glyphIndices[i + 3] = v; _glyphIndices[i + 4] = v + 2; _glyphIndices[i + 5] = v + 3;
        _glyphIndexCount += 6;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = v; k < v + 4; k++)
        {
            var p = _vertices[k].Position;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        int key = KeyOf(texture, SamplerState.LinearClamp, BlendState.AlphaBlend, _textClip);
        if (_textItem >= 0 && _items[_textItem].Key == key && _items[_textItem].IndexStart + _items[_textItem].IndexCount == i)
        {
            ref var it = ref _items[_textItem];
            it.IndexCount += 6;
            it.X0 = MathF.Min(it.X0, x0); it.Y0 = MathF.Min(it.Y0, y0);
            it.X1 = MathF.Max(it.X1, x1); it.Y1 = MathF.Max(it.Y1, y1);
            return;
        }
        AddItem(new Item { Key = key, Glyphs = true, IndexStart = i, IndexCount = 6, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 });
        _textItem = _itemCount - 1;
    }

    private VertexPositionColorTexture Logical(in VertexPositionColorTexture v) =>
        new(new XVector3(v.Position.X * _invScale, v.Position.Y * _invScale, 0), v.Color, v.TextureCoordinate);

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
                font.DrawText(this, run.Text, pos + off, oc, run.Rotation, XVector2.Zero, scl);
            }
        }
        font.DrawText(this, run.Text, pos, Premultiply(run.Color), run.Rotation, XVector2.Zero, scl);
    }

    // ---- textures ----

    /// <summary>Where a texture variant lives on the GPU: its own texture, or a rectangle of a shared page (UVs map
    /// into it as <c>uv * Scale + Offset</c>).</summary>
    private struct Slot
    {
        public Texture2D? Texture;
        public XVector2 Scale, Offset;
        public bool Shared => Scale != XVector2.One || Offset != XVector2.Zero;
    }

    private sealed class GpuTexture
    {
        public int Version = -1;
        public readonly Slot[] Variants = new Slot[3];
        public readonly bool[] Owned = new bool[3];

        public void Drop()
        {
            for (int i = 0; i < 3; i++)
            {
                if (Owned[i]) Variants[i].Texture?.Dispose();
                Variants[i].Texture = null;
                Owned[i] = false;
            }
        }
    }

    /// <summary>A page that small textures share (a shelf packer with a one-pixel border of repeated edge pixels, so
    /// filtering at a rectangle's edge reads its own pixels): their draws can then go in one batch.</summary>
    private sealed class SharedPage
    {
        public const int Size = 1024;
        public readonly Texture2D Texture;
        private int _x, _y, _shelf;
        private readonly Dictionary<(int id, int variant), XRect> _rects = new();

        public SharedPage(GraphicsDevice device) => Texture = new Texture2D(device, Size, Size, false, SurfaceFormat.Color) { Name = "small textures" };

        /// <summary>The rectangle (inside its border) of that texture variant, placed on first use; false when full.</summary>
        public bool TryPlace(int id, int variant, int w, int h, out XRect rect)
        {
            if (_rects.TryGetValue((id, variant), out rect)) return true;
            int pw = w + 2, ph = h + 2;
            if (_x + pw > Size) { _x = 0; _y += _shelf; _shelf = 0; }
            if (_y + ph > Size || pw > Size) return false;
            rect = new XRect(_x + 1, _y + 1, w, h);
            _x += pw;
            _shelf = Math.Max(_shelf, ph);
            _rects[(id, variant)] = rect;
            return true;
        }

        public void Write(XRect rect, byte[] pixels)
        {
            int w = rect.Width, h = rect.Height, pw = w + 2, ph = h + 2;
            var padded = new byte[pw * ph * 4];
            for (int y = 0; y < ph; y++)
            {
                int sy = Math.Clamp(y - 1, 0, h - 1);
                for (int x = 0; x < pw; x++)
                {
                    int sx = Math.Clamp(x - 1, 0, w - 1);
                    Buffer.BlockCopy(pixels, (sy * w + sx) * 4, padded, (y * pw + x) * 4, 4);
                }
            }
            Texture.SetData(0, new XRect(rect.X - 1, rect.Y - 1, pw, ph), padded, 0, padded.Length);
        }
    }

    /// <summary>Whether small textures go on shared pages yet: in the window, only once an atlas page hosts the glyphs
    /// (the atlases are up); until then the few small ones (the loading screen's spinner) get textures of their own,
    /// so the start-up's first frames do not make a whole shared page for them.</summary>
    private bool SharesSmallTextures => !_hostGlyphs || _glyphHost != null;

    /// <summary>Textures up to this edge go on shared pages.</summary>
    private const int SharedMaxEdge = 256;
    private readonly List<SharedPage> _pages = new();

    /// <summary>Work of the first real draw done ahead, a piece a call after <see cref="Render"/>, in start-up frames
    /// that have time for it: the fonts are read, then one invisible quad is drawn the way sprites and text are (so
    /// that the driver has built that shader before a frame needs it), then <paramref name="pages"/> are uploaded as
    /// a first draw would, once there are any. Leaves the frame's picture as it was. True once every piece is done.</summary>
    public bool WarmUpStep(IEnumerable<Texture> pages)
    {
        switch (_warmUpPiece)
        {
            case 0:
                _ = _fonts.Regular;
                _ = _fonts.Bold;
                break;
            case 1:
                DrawInvisibleQuad();
                break;
            default:
                bool any = false;
                foreach (var page in pages)
                {
                    any = true;
                    if (NeedsUpload(page)) Resolve(page, TextureVariant.Normal);
                }
                if (!any) return false;
                break;
        }
        return ++_warmUpPiece > 2;
    }

    private int _warmUpPiece;

    /// <summary>One fully transparent quad (premultiplied: blending leaves every pixel as it is) in the state the frame's
    /// <see cref="Render"/> left the device and the effect in.</summary>
    private void DrawInvisibleQuad()
    {
        _effect.Texture = _white;
        _effect.FogEnabled = false;
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _effect.CurrentTechnique.Passes[0].Apply();
        var clear = new XColor(0, 0, 0, 0);
        var quad = new[]
        {
            new VertexPositionColorTexture(new XVector3(0, 0, 0), clear, XVector2.Zero),
            new VertexPositionColorTexture(new XVector3(1, 0, 0), clear, XVector2.UnitX),
            new VertexPositionColorTexture(new XVector3(1, 1, 0), clear, XVector2.One),
            new VertexPositionColorTexture(new XVector3(0, 1, 0), clear, XVector2.UnitY),
        };
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, quad, 0, 4, new short[] { 0, 1, 2, 0, 2, 3 }, 0, 2);
    }

    /// <summary>Uploads the first of <paramref name="textures"/> that has pixels and no current GPU copy, as a first
    /// draw would; whether one was uploaded.</summary>
    public bool UploadOne(IEnumerable<Texture> textures)
    {
        foreach (var tex in textures)
        {
            if (!NeedsUpload(tex)) continue;
            Resolve(tex, TextureVariant.Normal);
            return true;
        }
        return false;
    }

    /// <summary>Whether a texture has pixels that its GPU copy does not hold yet.</summary>
    private bool NeedsUpload(Texture tex) =>
        tex.Pixels != null && !(_textures.TryGetValue(tex.Id, out var gpu) && gpu.Version == tex.Version && gpu.Variants[(int)TextureVariant.Normal].Texture != null);

    /// <summary>The GPU copy of a texture in that variant, uploaded on first use and again when its pixels change.</summary>
    private Slot Resolve(Texture? tex, TextureVariant variant)
    {
        if (tex == null || (tex.Pixels == null && !tex.PixelsReleased)) return new Slot { Texture = _white, Scale = XVector2.One };
        if (!_textures.TryGetValue(tex.Id, out var gpu)) _textures[tex.Id] = gpu = new GpuTexture();
        int v = (int)variant;
        if (gpu.Version != tex.Version)
        {
            // New pixels: textures of their own are made again, shared rectangles are written again in place.
            gpu.Drop();
            gpu.Version = tex.Version;
        }
        if (gpu.Variants[v].Texture != null) return gpu.Variants[v];
        // Released pixels come back from the uploaded copy, for the variant that needs them.
        var source = tex.Pixels;
        int count = source?.Length ?? 0;
        bool readBack = source == null;
        if (readBack) source = ReadBack(tex, gpu.Variants[(int)TextureVariant.Normal], out count);
        if (source == null) return new Slot { Texture = _white, Scale = XVector2.One };
        if (readBack) LastReleasedBytes += source.Length;
        var pixels = variant switch
        {
            TextureVariant.White => Derive(source, count, white: true, inPlace: readBack),
            TextureVariant.Grey => Derive(source, count, white: false, inPlace: readBack),
            _ => source,
        };
        if (variant == TextureVariant.Normal && TryHostGlyphs(tex, out var host))
        {
            host.SetData(0, new XRect(0, 0, tex.Width, tex.Height), pixels, 0, count);
            LastUploadBytes += count;
            gpu.Variants[v] = new Slot { Texture = host, Scale = new XVector2(1, tex.Height / (float)host.Height), Offset = XVector2.Zero };
            ReleaseUploaded(tex);
            return gpu.Variants[v];
        }
        if (tex.Width <= SharedMaxEdge && tex.Height <= SharedMaxEdge && SharesSmallTextures && Place(tex, v, out var page, out var rect))
        {
            page.Write(rect, pixels);
            LastUploadBytes += count;
            gpu.Variants[v] = new Slot
            {
                Texture = page.Texture,
                Scale = new XVector2(rect.Width / (float)SharedPage.Size, rect.Height / (float)SharedPage.Size),
                Offset = new XVector2(rect.X / (float)SharedPage.Size, rect.Y / (float)SharedPage.Size),
            };
            return gpu.Variants[v];
        }
        var t = new Texture2D(_device, tex.Width, tex.Height, false, SurfaceFormat.Color) { Name = tex.Name };
        t.SetData(0, null, pixels, 0, count);
        LastUploadBytes += count;
        gpu.Variants[v] = new Slot { Texture = t, Scale = XVector2.One };
        gpu.Owned[v] = true;
        if (variant == TextureVariant.Normal) ReleaseUploaded(tex);
        return gpu.Variants[v];
    }

    /// <summary>An atlas page's pixels (the bulk of the painted art) are let go once the page is uploaded: the
    /// GPU copy is then the only one (a grey or white variant reads it back).</summary>
    private void ReleaseUploaded(Texture tex)
    {
        if (!ReleaseAtlasPixels || !tex.AtlasPage || tex.Pixels == null) return;
        LastReleasedBytes += tex.Pixels.Length;
        tex.ReleasePixels();
    }

    /// <summary>False keeps every texture's pixels after upload.</summary>
    public bool ReleaseAtlasPixels { get; set; } = true;

    /// <summary>The pixels of a texture's uploaded normal copy, read back from the GPU, in the first
    /// <paramref name="count"/> bytes; null when it was never uploaded. A copy that starts a GPU texture's rows (an
    /// atlas page above the glyph rows) is read with that whole texture, which needs no second buffer.</summary>
    private static byte[]? ReadBack(Texture tex, Slot normal, out int count)
    {
        count = tex.Width * tex.Height * 4;
        if (normal.Texture == null) return null;
        var gpuTex = normal.Texture;
        int x = (int)MathF.Round(normal.Offset.X * gpuTex.Width), y = (int)MathF.Round(normal.Offset.Y * gpuTex.Height);
        if (x == 0 && y == 0 && gpuTex.Width == tex.Width && gpuTex.Height >= tex.Height)
        {
            var whole = new byte[gpuTex.Width * gpuTex.Height * 4];
            gpuTex.GetData(whole);
            return whole;
        }
        var pixels = new byte[count];
        gpuTex.GetData(0, new XRect(x, y, tex.Width, tex.Height), pixels, 0, count);
        return pixels;
    }

    /// <summary>Rows of glyphs kept below the sprite page that hosts them.</summary>
    private const int GlyphRows = 512;
    private const int MaxTextureEdge = 4096;
    private readonly bool _hostGlyphs;
    private Texture2D? _glyphHost;
    private int _glyphHostId = -1;
    private int _shareGlyphRows = -1;

    /// <summary>Until a page hosts the glyphs, the frame's textures are uploaded before its text is laid out, so the
    /// first frame that draws an atlas page already has its text on it.</summary>
    private void FindGlyphHost(DrawList list)
    {
        var batches = list.Batches;
        for (int b = 0; b < batches.Length && _glyphHostId < 0; b++)
        {
            ref readonly var batch = ref batches[b];
            if (batch.Kind == DrawKind.Text || batch.IndexCount <= 0) continue;
            if (Texture.Get(batch.TextureId) is { AtlasPage: true } tex) Resolve(tex, TextureVariant.Normal);
        }
    }

    /// <summary>The texture that holds that atlas page above the fonts' glyph rows: the first big atlas page gets it,
    /// made once and written again in place when the page's pixels change.</summary>
    private bool TryHostGlyphs(Texture tex, out Texture2D host)
    {
        host = _glyphHost!;
        if (!_hostGlyphs || !tex.AtlasPage || tex.Width <= SharedMaxEdge) return false;
        if (_glyphHostId >= 0) return _glyphHostId == tex.Id && _glyphHost != null && _glyphHost.Width == tex.Width && _glyphHost.Height == tex.Height + GlyphRows;
        if (tex.Height + GlyphRows > MaxTextureEdge || tex.Width > MaxTextureEdge) return false;
        _glyphHostId = tex.Id;
        host = _glyphHost = new Texture2D(_device, tex.Width, tex.Height + GlyphRows, false, SurfaceFormat.Color) { Name = tex.Name + "+glyphs" };
        // The fonts move over before the next frame's text is laid out (this frame's glyphs stay where they are).
        _shareGlyphRows = tex.Height;
        return true;
    }

    private bool Place(Texture tex, int variant, out SharedPage page, out XRect rect)
    {
        foreach (var p in _pages)
            if (p.TryPlace(tex.Id, variant, tex.Width, tex.Height, out rect)) { page = p; return true; }
        if (_pages.Count < 4)
        {
            page = new SharedPage(_device);
            _pages.Add(page);
            if (page.TryPlace(tex.Id, variant, tex.Width, tex.Height, out rect)) return true;
        }
        page = null!;
        rect = default;
        return false;
    }

    /// <summary>The white silhouette (colour = alpha) or the grey copy (luminance of the premultiplied colour).</summary>
    internal static byte[] Derive(byte[] px, bool white) => Derive(px, px.Length, white, inPlace: false);

    /// <summary>The white or grey variant of the first <paramref name="count"/> bytes, in a new buffer or in place.</summary>
    internal static byte[] Derive(byte[] px, int count, bool white, bool inPlace)
    {
        var o = inPlace ? px : new byte[count];
        for (int i = 0; i < count; i += 4)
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
        foreach (var p in _pages) p.Texture.Dispose();
        _pages.Clear();
        _glyphHost?.Dispose();
        _glyphHost = null;
        _effect.Dispose();
        _white.Dispose();
        _vertexBuffer?.Dispose();
        _indexBuffer?.Dispose();
    }
}
