namespace Kestavon.Engine;

/// <summary>Where one rectangle went: its page and its top-left corner there.</summary>
public readonly record struct PackedRect(int Index, int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Shelf packing: rectangles sorted by height, laid left to right on shelves, shelves top to bottom, a new page
/// when a page is full. Pages are at most <see cref="MaxSize"/> square and shrink to the used height (rounded up
/// to a multiple of 4).
/// </summary>
public sealed class AtlasPacker
{
    public int MaxSize { get; init; } = 2048;
    /// <summary>Empty pixels around every rectangle, so filtering never bleeds a neighbour in.</summary>
    public int Padding { get; init; } = 2;

    public sealed class Result
    {
        public List<PackedRect> Rects { get; } = new();
        public List<(int Width, int Height)> Pages { get; } = new();
    }

    public Result Pack(IReadOnlyList<(int Width, int Height)> sizes)
    {
        var result = new Result();
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToArray();
        var placed = new PackedRect[sizes.Count];
        int page = -1, x = 0, y = 0, shelfH = 0, usedW = 0, usedH = 0;
        void NewPage()
        {
            if (page >= 0) result.Pages.Add((Round4(usedW), Round4(usedH)));
            page++;
            x = y = shelfH = usedW = usedH = 0;
        }
        NewPage();
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            int pw = w + Padding * 2, ph = h + Padding * 2;
            if (pw > MaxSize || ph > MaxSize) throw new ArgumentException($"a sprite of {w}x{h} does not fit a {MaxSize} page");
            if (x + pw > MaxSize) { y += shelfH; x = 0; shelfH = 0; }
            if (y + ph > MaxSize) NewPage();
            placed[i] = new PackedRect(i, page, x + Padding, y + Padding, w, h);
            x += pw;
            shelfH = Math.Max(shelfH, ph);
            usedW = Math.Max(usedW, x);
            usedH = Math.Max(usedH, y + shelfH);
        }
        result.Pages.Add((Math.Max(4, Round4(usedW)), Math.Max(4, Round4(usedH))));
        result.Rects.AddRange(placed);
        return result;

        static int Round4(int v) => (v + 3) & ~3;
    }
}
