namespace Kestavon.Desktop;

/// <summary>
/// Orders a frame's draws into as few batches as the picture allows. Items come in draw order, each with a state key
/// (texture, sampler, blend, clip) and its bounds; an item joins the latest batch of its key unless a batch after
/// that one overlaps it, in which case it starts a new batch at the end. So an item only ever moves earlier past
/// draws it does not touch, and whatever overlaps keeps its order.
/// </summary>
internal sealed class BatchPlanner
{
    internal struct Batch
    {
        public int Key;
        public float X0, Y0, X1, Y1;
        public int First, Last, Count;
    }

    /// <summary>How far back an item looks for its batch.</summary>
    private const int Lookback = 64;
    /// <summary>Batches of up to this many items are checked item by item when their outline meets an item.</summary>
    private const int ExactCheck = 128;
    private Batch[] _batches = new Batch[64];
    private int[] _next = new int[1024];
    private float[] _bounds = new float[4096];

    public int BatchCount { get; private set; }
    public ReadOnlySpan<Batch> Batches => _batches.AsSpan(0, BatchCount);

    /// <summary>The item after <paramref name="item"/> in its batch, or -1.</summary>
    public int Next(int item) => _next[item];

    public void Clear() => BatchCount = 0;

    /// <summary>Places item number <paramref name="item"/> (numbered from 0 in draw order).</summary>
    public void Add(int item, int key, float x0, float y0, float x1, float y1)
    {
        if (item >= _next.Length) Array.Resize(ref _next, Math.Max(item + 1, _next.Length * 2));
        if (item * 4 + 4 > _bounds.Length) Array.Resize(ref _bounds, Math.Max(item * 4 + 4, _bounds.Length * 2));
        _next[item] = -1;
        _bounds[item * 4] = x0; _bounds[item * 4 + 1] = y0; _bounds[item * 4 + 2] = x1; _bounds[item * 4 + 3] = y1;
        int stop = Math.Max(0, BatchCount - Lookback);
        for (int b = BatchCount - 1; b >= stop; b--)
        {
            ref var batch = ref _batches[b];
            if (batch.Key == key)
            {
                _next[batch.Last] = item;
                batch.Last = item;
                batch.Count++;
                batch.X0 = MathF.Min(batch.X0, x0); batch.Y0 = MathF.Min(batch.Y0, y0);
                batch.X1 = MathF.Max(batch.X1, x1); batch.Y1 = MathF.Max(batch.Y1, y1);
                return;
            }
            // Touching counts: anti-aliased edges of neighbours share pixels.
            if (x0 <= batch.X1 && batch.X0 <= x1 && y0 <= batch.Y1 && batch.Y0 <= y1 && Touches(batch, x0, y0, x1, y1)) break;
        }
        if (BatchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        _batches[BatchCount++] = new Batch { Key = key, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, First = item, Last = item, Count = 1 };
    }

    /// <summary>Whether an item of the batch meets the area (every item counts as meeting it in a batch too big to check).</summary>
    private bool Touches(in Batch batch, float x0, float y0, float x1, float y1)
    {
        if (batch.Count > ExactCheck) return true;
        for (int i = batch.First; i >= 0; i = _next[i])
        {
            int b = i * 4;
            if (x0 <= _bounds[b + 2] && _bounds[b] <= x1 && y0 <= _bounds[b + 3] && _bounds[b + 1] <= y1) return true;
        }
        return false;
    }
}
