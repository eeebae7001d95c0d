using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Which copy of a texture a batch samples: the painted colours, a white silhouette (for hit flashes)
/// or a grey-scale copy. The host derives the variants from the texture's pixels.</summary>
public enum TextureVariant : byte { Normal = 0, White = 1, Grey = 2 }

public enum BlendMode : byte { Alpha = 0, Additive = 1 }

public enum DrawKind : byte { Mesh = 0, Text = 1 }

public enum FontStyle : byte { Normal = 0, Bold = 1 }

/// <summary>One vertex in draw space: logical screen pixels with the origin at the top left, y down.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public uint Color;
    /// <summary>How far the texel is drawn towards white, 0..1 (a hit flash), keeping its alpha.</summary>
    public float Flash;
    public DrawVertex(Vector2 p, Vector2 uv, uint color) { Position = p; UV = uv; Color = color; Flash = 0; }
    public DrawVertex(Vector2 p, Vector2 uv, uint color, float flash) { Position = p; UV = uv; Color = color; Flash = flash; }
}

/// <summary>An integer clip rectangle in draw space (top-left origin).</summary>
public readonly record struct ClipRect(int X, int Y, int Width, int Height)
{
    public static readonly ClipRect None = new(int.MinValue / 4, int.MinValue / 4, int.MaxValue / 2, int.MaxValue / 2);
    public bool IsNone => this == None;
    public ClipRect Intersect(ClipRect o)
    {
        int x0 = System.Math.Max(X, o.X), y0 = System.Math.Max(Y, o.Y);
        int x1 = System.Math.Min(X + Width, o.X + o.Width), y1 = System.Math.Min(Y + Height, o.Y + o.Height);
        return new ClipRect(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }
}

/// <summary>A run of text, already laid out: one line, its top-left corner in draw space.</summary>
public struct TextRun
{
    public string Text;
    public Vector2 Position;
    public float Size;
    public uint Color;
    public FontStyle Style;
    public uint OutlineColor;
    public float OutlineWidth;
    /// <summary>Rotation in radians about <see cref="Position"/> (clockwise in draw space).</summary>
    public float Rotation;
    public float Scale;
}

public struct DrawBatch
{
    public DrawKind Kind;
    public int TextureId;
    public TextureVariant Variant;
    public BlendMode Blend;
    public ClipRect Clip;
    public int IndexStart;
    public int IndexCount;
    public int TextIndex;
}

/// <summary>
/// What one frame draws, in order: meshes batched by texture, variant, blend and clip, and text runs between them.
/// The engine fills it; the desktop host renders it. It is reused from frame to frame without allocating.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[4096];
    private int[] _indices = new int[6144];
    private DrawBatch[] _batches = new DrawBatch[256];
    private TextRun[] _texts = new TextRun[128];
    private readonly Stack<ClipRect> _clips = new();

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int BatchCount { get; private set; }
    public int TextCount { get; private set; }
    public Color ClearColor { get; set; } = Color.Black;
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, BatchCount);
    public ReadOnlySpan<TextRun> Texts => _texts.AsSpan(0, TextCount);
    public DrawVertex[] VertexArray => _vertices;
    public int[] IndexArray => _indices;
    public ClipRect CurrentClip => _clips.Count > 0 ? _clips.Peek() : ClipRect.None;

    public void Clear()
    {
        VertexCount = IndexCount = BatchCount = 0;
        for (int i = 0; i < TextCount; i++) _texts[i].Text = null!;
        TextCount = 0;
        _clips.Clear();
    }

    public void PushClip(ClipRect clip) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(clip) : clip);
    public void PopClip() { if (_clips.Count > 0) _clips.Pop(); }

    /// <summary>Adds a quad with corners in draw space, ordered top-left, top-right, bottom-right, bottom-left,
    /// and UVs for the same corners from <paramref name="uvMin"/> (top left) to <paramref name="uvMax"/>.</summary>
    public void AddQuad(int textureId, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvMin, Vector2 uvMax, uint color,
        TextureVariant variant = TextureVariant.Normal, BlendMode blend = BlendMode.Alpha, float flash = 0)
    {
        int v = BeginMesh(textureId, variant, blend, 4, 6);
        _vertices[v] = new DrawVertex(tl, uvMin, color, flash);
        _vertices[v + 1] = new DrawVertex(tr, new Vector2(uvMax.X, uvMin.Y), color, flash);
        _vertices[v + 2] = new DrawVertex(br, uvMax, color, flash);
        _vertices[v + 3] = new DrawVertex(bl, new Vector2(uvMin.X, uvMax.Y), color, flash);
        int i = IndexCount;
        _indices[i] = v; _indices[i + 1] = v + 1; _indices[i + 2] = v + 2;
        _indices[i + 3] = v; _indices[i + 4] = v + 2; _indices[i + 5] = v + 3;
        IndexCount += 6;
        VertexCount += 4;
        _batches[BatchCount - 1].IndexCount += 6;
    }

    /// <summary>Reserves room for a mesh of <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/>
    /// indices in a batch of that texture; write them with <see cref="SetVertex"/> and <see cref="AddTriangle"/>.
    /// Returns the first vertex index.</summary>
    public int BeginMesh(int textureId, TextureVariant variant, BlendMode blend, int vertexCount, int indexCount)
    {
        EnsureRoom(vertexCount, indexCount);
        var clip = CurrentClip;
        if (BatchCount == 0 || !Matches(ref _batches[BatchCount - 1], textureId, variant, blend, clip))
        {
            if (BatchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[BatchCount++] = new DrawBatch
            {
                Kind = DrawKind.Mesh, TextureId = textureId, Variant = variant, Blend = blend, Clip = clip, IndexStart = IndexCount,
            };
        }
        return VertexCount;
    }

    public void SetVertex(int index, Vector2 position, Vector2 uv, uint color)
    {
        _vertices[index] = new DrawVertex(position, uv, color);
        if (index >= VertexCount) VertexCount = index + 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        EnsureRoom(0, 3);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
        _batches[BatchCount - 1].IndexCount += 3;
    }

    public void AddText(in TextRun run)
    {
        if (TextCount == _texts.Length) Array.Resize(ref _texts, _texts.Length * 2);
        _texts[TextCount] = run;
        if (BatchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        _batches[BatchCount++] = new DrawBatch { Kind = DrawKind.Text, TextIndex = TextCount, Clip = CurrentClip, IndexStart = IndexCount };
        TextCount++;
    }

    private static bool Matches(ref DrawBatch b, int tex, TextureVariant variant, BlendMode blend, ClipRect clip) =>
        b.Kind == DrawKind.Mesh && b.TextureId == tex && b.Variant == variant && b.Blend == blend && b.Clip == clip;

    private void EnsureRoom(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, System.Math.Max(_vertices.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > _indices.Length) Array.Resize(ref _indices, System.Math.Max(_indices.Length * 2, IndexCount + indices));
    }
}
