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

    // ---- ordering for few draws ----

    /// <summary>How many groups back a batch looks for one it can join.</summary>
    private const int Lookback = 64;
    /// <summary>Groups of up to this many batches are checked batch by batch when their outline meets a batch.</summary>
    private const int ExactCheck = 128;

    private DrawBatch[] _planned = new DrawBatch[256];
    private int[] _plannedIndices = new int[6144];
    private float[] _bounds = new float[1024];
    private int[] _next = new int[256];
    private Group[] _groups = new Group[64];

    private struct Group
    {
        public int First, Last, Count;
        public float X0, Y0, X1, Y1;
    }

    /// <summary>
    /// Orders the frame's batches into as few draws as the picture allows: in list order, a batch joins the latest
    /// group of its kind and state (texture, variant, blend and clip for meshes; the clip for texts) unless a group
    /// after that one overlaps it, in which case it starts a new group at the end. A batch so only moves earlier past
    /// draws it does not touch, and whatever overlaps keeps its order: a label over its block is still drawn after
    /// it. Each group of meshes becomes one batch; the texts of a group stand next to each other. Vertices and text
    /// runs stay where they are; the indices are written again in the new order.
    /// </summary>
    public void Plan()
    {
        if (BatchCount <= 1) return;
        if (_bounds.Length < BatchCount * 4) _bounds = new float[System.Math.Max(BatchCount * 4, _bounds.Length * 2)];
        if (_next.Length < BatchCount) _next = new int[System.Math.Max(BatchCount, _next.Length * 2)];
        int groups = 0;
        for (int i = 0; i < BatchCount; i++)
        {
            ref readonly var b = ref _batches[i];
            if (b.Kind == DrawKind.Mesh && b.IndexCount <= 0) continue;
            BoundsOf(in b, out float x0, out float y0, out float x1, out float y1);
            _bounds[i * 4] = x0; _bounds[i * 4 + 1] = y0; _bounds[i * 4 + 2] = x1; _bounds[i * 4 + 3] = y1;
            _next[i] = -1;
            int joined = -1;
            for (int g = groups - 1; g >= System.Math.Max(0, groups - Lookback); g--)
            {
                ref var group = ref _groups[g];
                if (SameState(in _batches[group.First], in b)) { joined = g; break; }
                // Touching counts: anti-aliased edges of neighbours share pixels.
                if (x0 <= group.X1 && group.X0 <= x1 && y0 <= group.Y1 && group.Y0 <= y1 && Touches(in group, x0, y0, x1, y1)) break;
            }
            if (joined < 0)
            {
                if (groups == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
                _groups[groups++] = new Group { First = i, Last = i, Count = 1, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 };
                continue;
            }
            ref var into = ref _groups[joined];
            _next[into.Last] = i;
            into.Last = i;
            into.Count++;
            into.X0 = MathF.Min(into.X0, x0); into.Y0 = MathF.Min(into.Y0, y0);
            into.X1 = MathF.Max(into.X1, x1); into.Y1 = MathF.Max(into.Y1, y1);
        }

        if (_plannedIndices.Length < IndexCount) _plannedIndices = new int[System.Math.Max(IndexCount, _plannedIndices.Length * 2)];
        if (_planned.Length < BatchCount) _planned = new DrawBatch[System.Math.Max(BatchCount, _planned.Length * 2)];
        int batches = 0, at = 0;
        for (int g = 0; g < groups; g++)
        {
            int first = _groups[g].First;
            if (_batches[first].Kind == DrawKind.Text)
            {
                for (int i = first; i >= 0; i = _next[i])
                {
                    var text = _batches[i];
                    text.IndexStart = at;
                    _planned[batches++] = text;
                }
                continue;
            }
            var mesh = _batches[first];
            mesh.IndexStart = at;
            for (int i = first; i >= 0; i = _next[i])
            {
                ref readonly var part = ref _batches[i];
                Array.Copy(_indices, part.IndexStart, _plannedIndices, at, part.IndexCount);
                at += part.IndexCount;
            }
            mesh.IndexCount = at - mesh.IndexStart;
            _planned[batches++] = mesh;
        }
        (_batches, _planned) = (_planned, _batches);
        (_indices, _plannedIndices) = (_plannedIndices, _indices);
        BatchCount = batches;
        IndexCount = at;
    }

    private static bool SameState(in DrawBatch a, in DrawBatch b) =>
        a.Kind == b.Kind && a.Clip == b.Clip
        && (a.Kind == DrawKind.Text || (a.TextureId == b.TextureId && a.Variant == b.Variant && a.Blend == b.Blend));

    /// <summary>Whether a batch of the group meets the area (every batch counts as meeting it in a group too big to check).</summary>
    private bool Touches(in Group group, float x0, float y0, float x1, float y1)
    {
        if (group.Count > ExactCheck) return true;
        for (int i = group.First; i >= 0; i = _next[i])
        {
            int k = i * 4;
            if (x0 <= _bounds[k + 2] && _bounds[k] <= x1 && y0 <= _bounds[k + 3] && _bounds[k + 1] <= y1) return true;
        }
        return false;
    }

    /// <summary>The area a batch can cover in draw space: its vertices for a mesh; for a text run, a box that holds
    /// any font's glyphs for that many characters (every character as wide as a full em, room above, below and to
    /// each side, the outline), turned with the run.</summary>
    private void BoundsOf(in DrawBatch b, out float x0, out float y0, out float x1, out float y1)
    {
        if (b.Kind == DrawKind.Mesh)
        {
            x0 = y0 = float.MaxValue;
            x1 = y1 = float.MinValue;
            int end = b.IndexStart + b.IndexCount;
            for (int i = b.IndexStart; i < end; i++)
            {
                var p = _vertices[_indices[i]].Position;
                if (p.X < x0) x0 = p.X;
                if (p.X > x1) x1 = p.X;
                if (p.Y < y0) y0 = p.Y;
                if (p.Y > y1) y1 = p.Y;
            }
            return;
        }
        ref readonly var run = ref _texts[b.TextIndex];
        float em = MathF.Abs(run.Size * (run.Scale == 0 ? 1 : run.Scale));
        float pad = em * 0.5f + MathF.Abs(run.OutlineWidth) * System.Math.Max(1f, MathF.Abs(run.Scale)) + 2f;
        float width = (run.Text?.Length ?? 0) * em;
        float left = -pad, top = -pad, right = width + pad, bottom = em * 1.5f + pad;
        var at = run.Position;
        if (run.Rotation == 0)
        {
            (x0, y0, x1, y1) = (at.X + left, at.Y + top, at.X + right, at.Y + bottom);
            return;
        }
        // Turned about its position: the box around the turned corners.
        float c = MathF.Cos(run.Rotation), s = MathF.Sin(run.Rotation);
        x0 = y0 = float.MaxValue;
        x1 = y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            float dx = (k & 1) == 0 ? left : right, dy = (k & 2) == 0 ? top : bottom;
            float px = at.X + dx * c - dy * s, py = at.Y + dx * s + dy * c;
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px);
            y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
    }

    private static bool Matches(ref DrawBatch b, int tex, TextureVariant variant, BlendMode blend, ClipRect clip) =>
        b.Kind == DrawKind.Mesh && b.TextureId == tex && b.Variant == variant && b.Blend == blend && b.Clip == clip;

    private void EnsureRoom(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, System.Math.Max(_vertices.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > _indices.Length) Array.Resize(ref _indices, System.Math.Max(_indices.Length * 2, IndexCount + indices));
    }
}
