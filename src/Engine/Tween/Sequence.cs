/*
 * Plays a group of child tweens and callbacks as one tween. The adding methods check and adopt a
 * part, then store it as an item with a start time while the total duration grows. When the base
 * class moves the sequence, Render turns loop and local time into points on the timeline,
 * RenderSpan walks the items between two such points, and Move sets each child to its own time.
 * _lastMapped holds the point the children were last shown at, so successive spans join up.
 * Killing, resetting and recycling a sequence also have to deal with its children.
 */
namespace Kestavon.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Parts are placed when they are added (Append at the end,
/// Join at the start of the last part, Insert at a time, Prepend before everything) and a sequence accepts parts
/// only until it first runs. A tween added to a sequence is moved by it from then on and dies with it.
/// Callbacks fire when the timeline passes their time, in either direction. The default ease of a sequence is Linear.
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// An item holds either a tween or a callback; RenderSpan takes a null Tween to mean a
    /// callback.
    /// </summary>
    private struct Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
    }

    // Dead sequences kept for reuse, per thread (see TweenerCore's pool).
    [ThreadStatic] private static Stack<Sequence>? s_pool;
    private readonly List<Item> _items = new();
    /// <summary>
    /// Start of the tween added last, which Join reuses. Intervals and callbacks leave it alone, so
    /// Join after AppendInterval still lines up with that tween, not with the end of the interval.
    /// </summary>
    private double _lastStart;
    private double _lastMapped;

    /// <summary>
    /// New and pooled sequences both come back inactive, and CanChange refuses parts until Active
    /// is set.
    /// </summary>
    internal static Sequence Get() => s_pool is { Count: > 0 } pool ? pool.Pop() : new Sequence();

    public Sequence() { EaseValue = Ease.Linear; }

    private bool CanChange()
    {
        if (!Active) return false;
        if (Locked)
        {
            Log.Warning("a sequence accepts new parts only before it first runs");
            return false;
        }
        return true;
    }

    private bool CanAdd(Tween? t)
    {
        if (t == null || !CanChange()) return false;
        // Moving the same tween from two places would make them fight over its time, so only a
        // live tween that never ran and has no parent gets in.
        if (t == this || !t.Active || t.Parent != null || t.Locked || t is Sequence { Parent: not null })
        {
            Log.Warning("a tween that already runs, is dead or belongs to a sequence cannot be added to a sequence");
            return false;
        }
        // Walks up the ancestors, because adding one of them here would close a cycle and make
        // rendering and killing recurse without end.
        for (var p = Parent; p != null; p = p.Parent) if (p == t) return false;
        return true;
    }

    public Sequence Append(Tween t) => Insert((float)DurationValue, t);

    public Sequence Join(Tween t) => Insert((float)_lastStart, t);

    public Sequence Insert(float atPosition, Tween t)
    {
        if (!CanAdd(t)) return this;
        // Must come before TotalDuration is read: Adopt turns endless loops into one, and an
        // endless child would otherwise make this duration infinite.
        Adopt(t);
        _items.Add(new Item { Start = atPosition, Tween = t });
        _lastStart = atPosition;
        DurationValue = (float)System.Math.Max(DurationValue, atPosition + t.TotalDuration);
        return this;
    }

    public Sequence Prepend(Tween t)
    {
        if (!CanAdd(t)) return this;
        Adopt(t);
        // The existing items move before the new one goes in, so the new one keeps start 0.
        // Prepending a 0.5 s tween with a 0.5 s delay to a 2 s sequence moves the old parts by 1 s
        // and gives 3 s.
        Shift(t.TotalDuration);
        _items.Insert(0, new Item { Start = 0, Tween = t });
        _lastStart = 0;
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (!CanChange()) return this;
        // An interval has no item; it only lengthens the timeline, and a negative one counts as
        // zero.
        DurationValue += System.Math.Max(0, interval);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(DurationValue, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (callback == null || !CanChange()) return this;
        _items.Add(new Item { Start = atPosition, Callback = callback });
        DurationValue = System.Math.Max(DurationValue, atPosition);
        return this;
    }

    private void Adopt(Tween t)
    {
        t.Parent = this;
        // The child must not advance by itself; from here on its time comes from Move.
        t.Playing = false;
        if (t.LoopsValue < 0) t.LoopsValue = 1;
    }

    private void Shift(double by)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            // Item is a struct, so the list hands out a copy that has to be written back.
            var it = _items[i];
            it.Start += by;
            _items[i] = it;
        }
        _lastStart += by;
        DurationValue += (float)by;
    }

    private double Map(int loop, double local)
    {
        double d = DurationValue;
        // Odd yoyo loops run backwards: with a duration of 2, local 0.5 in loop 1 maps to 1.5. Any
        // ease then bends the whole timeline, not the single parts.
        double m = LoopTypeValue == LoopType.Yoyo && (loop & 1) == 1 ? d - local : local;
        if (d > 0 && (EaseValue != Ease.Linear || Curve != null || CustomEase != null))
            m = d * EvaluateEase((float)(m / d));
        return m;
    }

    internal override void Render(int prevLoop, double prevLocal, int loop, double local, bool fire)
    {
        double d = DurationValue;
        // On a fresh start the span begins at -1 so that callbacks at time 0 fire. If the move
        // already lands in a later loop, loop 0 is played to its end first and the code below
        // carries on from there.
        if (prevLocal < 0)
        {
            if (loop == 0) { RenderSpan(-1, Map(0, local), fire); return; }
            RenderSpan(-1, Map(0, d), fire);
            prevLoop = 0;
            prevLocal = d;
        }
        if (loop == prevLoop) { RenderSpan(_lastMapped, Map(loop, local), fire); return; }
        if (loop > prevLoop)
        {
            RenderSpan(_lastMapped, Map(prevLoop, d), fire);
            // A long jump plays at most the last three loops: going from loop 0 to 10 renders 8, 9
            // and 10, and callbacks in loops 1 to 7 do not fire.
            int first = System.Math.Max(prevLoop + 1, loop - 2);
            for (int l = first; l <= loop && Active; l++)
            {
                double to = Map(l, l == loop ? local : d);
                // Yoyo continues from the turning point. Other loop types jump back to 0 silently,
                // then start from -1 so callbacks at 0 fire again in the new loop.
                if (LoopTypeValue == LoopType.Yoyo) RenderSpan(_lastMapped, to, fire);
                else { RenderSpan(_lastMapped, 0, false); RenderSpan(-1, to, fire); }
            }
        }
        else
        {
            RenderSpan(_lastMapped, Map(prevLoop, 0), fire);
            int first = System.Math.Min(prevLoop - 1, loop + 2);
            for (int l = first; l >= loop && Active; l--)
            {
                double to = Map(l, l == loop ? local : 0);
                if (LoopTypeValue == LoopType.Yoyo) RenderSpan(_lastMapped, to, fire);
                else { RenderSpan(_lastMapped, d, false); RenderSpan(d, to, fire); }
            }
        }
    }

    /// <summary>Moves every part from timeline time <paramref name="from"/> to <paramref name="to"/>; a negative
    /// <paramref name="from"/> means "before the start", so callbacks at time 0 fire.</summary>
    private void RenderSpan(double from, double to, bool fire)
    {
        _lastMapped = to < 0 ? 0 : to;
        if (to >= from)
        {
            // A callback may kill the sequence, hence the Active test on each step.
            for (int i = 0; i < _items.Count && Active; i++)
            {
                var it = _items[i];
                if (it.Tween == null)
                {
                    // The span excludes its starting point and includes its end, so a callback at
                    // 1 fires once when time goes 0.5, 1, 1.5, and once at a yoyo turn.
                    if (fire && it.Start > from && it.Start <= to) Safe(it.Callback);
                    continue;
                }
                Move(it.Tween, it.Start, to, fire);
            }
        }
        else
        {
            // Going back, the items are walked in reverse, so when two parts move the same
            // property the earlier one writes last and its start value remains.
            for (int i = _items.Count - 1; i >= 0 && Active; i--)
            {
                var it = _items[i];
                if (it.Tween == null)
                {
                    if (fire && it.Start < from && it.Start >= to) Safe(it.Callback);
                    continue;
                }
                Move(it.Tween, it.Start, to, fire);
            }
        }
    }

    private static void Move(Tween c, double start, double to, bool fire)
    {
        double total = c.TotalDuration;
        double target = to - start;
        if (target < 0) target = 0;
        if (target > total) target = total;
        // A child not yet reached must stay unstarted, or it would capture its start values too
        // early.
        if (to < start && !c.Started) return;
        // A started child already at its target time is skipped, so a finished part stops writing
        // over values that others have since changed.
        if (c.Started && c.ElapsedTotal == target && !c.Rewound) return;
        if (c.Started && c.ElapsedTotal == target && target <= 0) return;
        c.SetElapsed(target, fire);
    }

    internal override void KillChildren()
    {
        foreach (var it in _items)
        {
            if (it.Tween == null) continue;
            // KillInternal refuses a tween with a parent, so the flag is cleared directly; the
            // OnKill callbacks of children do not fire.
            it.Tween.Active = false;
            it.Tween.KillChildren();
        }
    }

    internal override void Reset()
    {
        base.Reset();
        _items.Clear();
        _lastStart = 0;
        _lastMapped = 0;
        // Has to follow the base call, which sets the ease to Unset.
        EaseValue = Ease.Linear;
    }

    internal override void Recycle()
    {
        // Children go back to their pools before Reset empties the list that names them.
        foreach (var it in _items)
            if (it.Tween != null && it.Tween.Recyclable) it.Tween.Recycle();
        Reset();
        var pool = s_pool ??= new Stack<Sequence>();
        if (pool.Count < 128) pool.Push(this);
    }
}
