namespace Kestavon.Events;

// A plain generator at the bottom, so that foundation's seeded shuffle can use it; its namespace stays the slot
// machine's, whose files name it without importing foundation.

/// <summary>
/// Knuth's subtractive generator in its classic 55-entry form, seeded from one signed 32-bit number. Written out here
/// so the slot machine's draws and the seeded shuffles give the same values on every runtime.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int M = int.MaxValue;
    private const int MSeed = 161803398;
    private readonly int[] _a = new int[56];
    private int _p, _q;

    public SubtractiveRandom(int seed) => Reseed(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> again (no allocation).</summary>
    public void Reseed(int seed)
    {
        var a = _a;
        Array.Clear(a);
        int d = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSeed - d;
        a[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            a[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += M;
            mj = a[ii];
        }
        for (int k = 0; k < 4; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                a[i] = unchecked(a[i] - a[1 + (i + 30) % 55]);
                if (a[i] < 0) a[i] += M;
            }
        }
        _p = 0;
        _q = 21;
    }

    /// <summary>One raw draw in [0, 2147483647).</summary>
    public int NextRaw()
    {
        if (++_p >= 56) _p = 1;
        if (++_q >= 56) _q = 1;
        int r = unchecked(_a[_p] - _a[_q]);
        if (r == M) r--;
        if (r < 0) r += M;
        _a[_p] = r;
        return r;
    }

    /// <summary>A uniform integer in [0, <paramref name="n"/>).</summary>
    public int Next(int n) => (int)(NextRaw() * (1.0 / M) * n);

    /// <summary>Shuffles <paramref name="list"/> in place: while k &gt; 1, j = Next(k), k -= 1, swap j and k.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        int k = list.Count;
        while (k > 1)
        {
            int j = Next(k);
            k--;
            (list[j], list[k]) = (list[k], list[j]);
        }
    }
}
