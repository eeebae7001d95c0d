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
    /// <summary>The run's advance width as measured for its layout, in the units of <see cref="Size"/> (drawn times
    /// <see cref="Scale"/>); 0 when it was not measured.</summary>
    public float Width;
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

    /// <summary>How many groups back a draw looks for one it can join.</summary>
    private const int Lookback = 64;
    /// <summary>A group's outline is the cells of a grid of this many columns and rows over the picture that its
    /// draws cover (a row's cells are the bits of two numbers).</summary>
    private const int GridSize = 128;
    /// <summary>Numbers a group's grid takes: two a row.</summary>
    private const int GridWords = GridSize * 2;

    private DrawBatch[] _planned = new DrawBatch[256];
    private int[] _plannedIndices = new int[6144];
    private Item[] _items = new Item[1024];
    private Group[] _groups = new Group[256];
    private ulong[] _cells = new ulong[64 * GridWords];
    private float _cellsPerX, _cellsPerY;

    /// <summary>One draw being placed: a text run, or at most two triangles of a mesh batch.</summary>
    private struct Item
    {
        public int Batch, IndexStart, IndexCount, Next;
        public float X0, Y0, X1, Y1;
    }

    private struct Group
    {
        public int First, Last;
        public float X0, Y0, X1, Y1;
    }

    /// <summary>
    /// Orders the frame's draws into as few batches as the picture allows. In list order, each text run and each
    /// quad (two triangles) of a mesh joins the latest group of its kind and state (texture, variant, blend and clip
    /// for meshes; the clip for texts) unless a group after that one overlaps it, in which case it starts a new
    /// group at the end. A draw so only moves earlier past draws it does not touch, and whatever overlaps keeps its
    /// order: a label over its block is still drawn after it. Each group of meshes becomes one batch; the texts of
    /// a group stand next to each other. Vertices and text runs stay where they are; the indices are written again
    /// in the new order.
    /// </summary>
    public void Plan()
    {
        if (BatchCount <= 1) return;
        // Room for as many draws as the list has room for quads and texts: it grows when the list's own arrays do.
        int room = System.Math.Max(_indices.Length, _plannedIndices.Length) / 6 + _texts.Length;
        if (_items.Length < room) _items = new Item[room];
        _cellsPerX = GridSize / (float)System.Math.Max(1, Width);
        _cellsPerY = GridSize / (float)System.Math.Max(1, Height);
        int items = 0, groups = 0;
        for (int b = 0; b < BatchCount; b++)
        {
            ref readonly var batch = ref _batches[b];
            if (batch.Kind == DrawKind.Text)
            {
                TextBounds(in _texts[batch.TextIndex], out float tx0, out float ty0, out float tx1, out float ty1);
                Place(ref items, ref groups, new Item { Batch = b, X0 = tx0, Y0 = ty0, X1 = tx1, Y1 = ty1 });
                continue;
            }
            int end = batch.IndexStart + batch.IndexCount;
            int previous = -1;
            for (int i = batch.IndexStart; i < end; i += 6)
            {
                int n = System.Math.Min(6, end - i);
                var first = _vertices[_indices[i]].Position;
                float x0 = first.X, y0 = first.Y, x1 = first.X, y1 = first.Y;
                // A quad as AddQuad writes it names its first and third corners twice: only its four corners are read.
                bool quad = n == 6 && _indices[i + 3] == _indices[i] && _indices[i + 4] == _indices[i + 2];
                for (int k = i + 1; k < i + n; k++)
                {
                    if (quad && k == i + 3) k = i + 5;
                    var p = _vertices[_indices[k]].Position;
                    if (p.X < x0) x0 = p.X; else if (p.X > x1) x1 = p.X;
                    if (p.Y < y0) y0 = p.Y; else if (p.Y > y1) y1 = p.Y;
                }
                // A quad that meets the one before it, which was put in the last group, goes with it: one outline
                // for the pieces of an image or a sprite, fewer draws to check against.
                if (previous >= 0 && _groups[groups - 1].Last == previous && _items[previous].IndexStart + _items[previous].IndexCount == i)
                {
                    ref var last = ref _items[previous];
                    if (x0 <= last.X1 && last.X0 <= x1 && y0 <= last.Y1 && last.Y0 <= y1)
                    {
                        last.IndexCount += n;
                        last.X0 = MathF.Min(last.X0, x0); last.Y0 = MathF.Min(last.Y0, y0);
                        last.X1 = MathF.Max(last.X1, x1); last.Y1 = MathF.Max(last.Y1, y1);
                        Outline(groups - 1, x0, y0, x1, y1);
                        continue;
                    }
                }
                Place(ref items, ref groups, new Item { Batch = b, IndexStart = i, IndexCount = n, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1 });
                previous = items - 1;
            }
        }

        if (_plannedIndices.Length < IndexCount) _plannedIndices = new int[System.Math.Max(IndexCount, _plannedIndices.Length * 2)];
        if (_planned.Length < BatchCount) _planned = new DrawBatch[System.Math.Max(BatchCount, _planned.Length * 2)];
        int batches = 0, at = 0;
        for (int g = 0; g < groups; g++)
        {
            int first = _groups[g].First;
            var state = _batches[_items[first].Batch];
            if (state.Kind == DrawKind.Text)
            {
                for (int i = first; i >= 0; i = _items[i].Next)
                {
                    var text = _batches[_items[i].Batch];
                    text.IndexStart = at;
                    _planned[batches++] = text;
                }
                continue;
            }
            state.IndexStart = at;
            for (int i = first; i >= 0; i = _items[i].Next)
            {
                ref readonly var part = ref _items[i];
                _indices.AsSpan(part.IndexStart, part.IndexCount).CopyTo(_plannedIndices.AsSpan(at));
                at += part.IndexCount;
            }
            state.IndexCount = at - state.IndexStart;
            _planned[batches++] = state;
        }
        (_batches, _planned) = (_planned, _batches);
        (_indices, _plannedIndices) = (_plannedIndices, _indices);
        BatchCount = batches;
        IndexCount = at;
    }

    /// <summary>Puts the draw into the latest group of its state that nothing after it overlaps, else a new group.</summary>
    private void Place(ref int items, ref int groups, Item item)
    {
        if (items == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        int index = items++;
        item.Next = -1;
        _items[index] = item;
        ref readonly var state = ref _batches[item.Batch];
        for (int g = groups - 1; g >= System.Math.Max(0, groups - Lookback); g--)
        {
            ref var group = ref _groups[g];
            if (SameState(in _batches[_items[group.First].Batch], in state))
            {
                _items[group.Last].Next = index;
                group.Last = index;
                Outline(g, item.X0, item.Y0, item.X1, item.Y1);
                return;
            }
            // Touching counts: anti-aliased edges of neighbours share pixels.
            if (Meets(group.X0, group.Y0, group.X1, group.Y1, in item) && Touches(g, in item)) break;
        }
        if (groups == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
        _groups[groups] = new Group { First = index, Last = index, X0 = item.X0, Y0 = item.Y0, X1 = item.X1, Y1 = item.Y1 };
        if (_cells.Length < (groups + 1) * GridWords) Array.Resize(ref _cells, System.Math.Max((groups + 1) * GridWords, _cells.Length * 2));
        _cells.AsSpan(groups * GridWords, GridWords).Clear();
        Outline(groups, item.X0, item.Y0, item.X1, item.Y1);
        groups++;
    }

    /// <summary>Adds an area to group <paramref name="g"/>: to its outer box and to the grid cells it covers.</summary>
    private void Outline(int g, float x0, float y0, float x1, float y1)
    {
        ref var group = ref _groups[g];
        group.X0 = MathF.Min(group.X0, x0); group.Y0 = MathF.Min(group.Y0, y0);
        group.X1 = MathF.Max(group.X1, x1); group.Y1 = MathF.Max(group.Y1, y1);
        Cells(x0, y0, x1, y1, out int r0, out int r1, out ulong left, out ulong right);
        var rows = _cells.AsSpan(g * GridWords, GridWords);
        for (int r = r0; r <= r1; r++)
        {
            rows[2 * r] |= left;
            rows[2 * r + 1] |= right;
        }
    }

    /// <summary>The grid rows an area spans and the bits of the columns it spans (an area off the picture counts in
    /// its border cells).</summary>
    private void Cells(float x0, float y0, float x1, float y1, out int r0, out int r1, out ulong left, out ulong right)
    {
        int c0 = Cell(x0 * _cellsPerX), c1 = Cell(x1 * _cellsPerX);
        r0 = Cell(y0 * _cellsPerY);
        r1 = Cell(y1 * _cellsPerY);
        left = c0 < 64 ? Bits(c0, System.Math.Min(c1, 63)) : 0;
        right = c1 >= 64 ? Bits(System.Math.Max(c0, 64) - 64, c1 - 64) : 0;
    }

    /// <summary>The bits <paramref name="from"/> to <paramref name="to"/> (0-63) of a number.</summary>
    private static ulong Bits(int from, int to)
    {
        int span = to - from + 1;
        return span >= 64 ? ulong.MaxValue : ((1UL << span) - 1) << from;
    }

    private static int Cell(float at) => !(at > 0) ? 0 : at >= GridSize - 1 ? GridSize - 1 : (int)at;

    private static bool Meets(float x0, float y0, float x1, float y1, in Item item) =>
        item.X0 <= x1 && x0 <= item.X1 && item.Y0 <= y1 && y0 <= item.Y1;

    private static bool SameState(in DrawBatch a, in DrawBatch b) =>
        a.Kind == b.Kind && a.Clip == b.Clip
        && (a.Kind == DrawKind.Text || (a.TextureId == b.TextureId && a.Variant == b.Variant && a.Blend == b.Blend));

    /// <summary>Whether the item covers a grid cell the group's draws cover.</summary>
    private bool Touches(int g, in Item item)
    {
        Cells(item.X0, item.Y0, item.X1, item.Y1, out int r0, out int r1, out ulong left, out ulong right);
        var rows = _cells.AsSpan(g * GridWords, GridWords);
        for (int r = r0; r <= r1; r++)
            if ((rows[2 * r] & left) != 0 || (rows[2 * r + 1] & right) != 0) return true;
        return false;
    }

    /// <summary>The area a text run can cover in draw space: its measured width by one em (a font's line from
    /// ascent to descent at that size) with a tenth of an em, the outline and two pixels on every side; unmeasured,
    /// every character a full em wide and half an em around a line and a half. A turned run takes the box around
    /// its turned corners.</summary>
    private static void TextBounds(in TextRun run, out float x0, out float y0, out float x1, out float y1)
    {
        float sc = run.Scale > 0 ? run.Scale : 1f;
        float em = MathF.Abs(run.Size * sc);
        float outline = MathF.Abs(run.OutlineWidth) * sc + 2f;
        bool measured = run.Width > 0;
        float width = measured ? run.Width * sc : (run.Text?.Length ?? 0) * em;
        float pad = (measured ? em * 0.1f : em * 0.5f) + outline;
        float left = -pad, top = -pad, right = width + pad, bottom = (measured ? em : em * 1.5f) + pad;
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
