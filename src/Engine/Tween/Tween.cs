/*
 * Keeps the clock, state and value arithmetic of tweens. Advance adds time and calls SetElapsed,
 * which clamps it, handles the delay, captures start values once and passes the rest to ApplyAt;
 * that splits the time into loop and local time for Render. Tweener turns local time into an eased
 * fraction, and TweenerCore applies it to a typed value with the functions of TweenMath. User
 * callbacks run in the middle of these steps and may kill the tween, so Active is tested again
 * after them. Dead tweens are reset and reused through pools per thread.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestavon.Engine;

/// <summary>
/// A timed interpolation or a timeline of them. Time runs: an optional delay (once), then <c>Duration</c> per loop
/// for the loop count (-1: without end). A tween that reaches its end completes, fires OnComplete and, with auto
/// kill on (the default), dies. Operations on a killed tween do nothing. Tweens are created through
/// <see cref="DOTween"/>, <see cref="DOVirtual"/> and the shortcut extensions (<c>transform.DOMove</c> ...), and are
/// moved by the world's <see cref="TweenManager"/> after the components' Update.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    /// <summary>
    /// Set when a sequence adopts the tween. While it is set, the play, pause, restart, rewind,
    /// complete, goto and kill methods below do nothing.
    /// </summary>
    internal Sequence? Parent;
    /// <summary>
    /// False for a dead tween and also for one fresh from its constructor or pool.
    /// </summary>
    internal bool Active;
    internal bool Playing;
    /// <summary>
    /// Start values have been captured. Restart and rewind leave this set, so a replay runs from
    /// the same start values and does not read the object again.
    /// </summary>
    internal bool Started;
    internal bool Completed;
    internal bool Backwards;
    /// <summary>
    /// Set by the first real Advance; from then on a sequence takes no new parts and the tween
    /// can't be added to one.
    /// </summary>
    internal bool Locked;
    /// <summary>
    /// The tween stands at its beginning, so the next move counts as a fresh start and callbacks at
    /// time 0 can fire again.
    /// </summary>
    internal bool Rewound;
    internal bool Recyclable;
    /// <summary>Moved by its owner (animation states), never by the manager.</summary>
    internal bool ExternalDriver;
    internal long CreatedFrame;
    /// <summary>
    /// Time since the very beginning, over all loops and including the delay; SetElapsed keeps it
    /// between 0 and TotalDuration.
    /// </summary>
    internal double ElapsedTotal;
    internal float DelayValue;
    internal float DurationValue;
    internal int LoopsValue = 1;
    internal int CompletedLoopsValue;
    internal LoopType LoopTypeValue;
    internal Ease EaseValue;
    internal float Overshoot = EaseManager.DefaultOvershoot;
    internal float Period;
    internal AnimationCurve? Curve;
    internal EaseFunction? CustomEase;
    internal bool AutoKillValue = true;
    internal UpdateType UpdateTypeValue;
    internal bool Independent;
    internal bool Relative;
    internal object? IdValue;
    internal object? TargetValue;
    internal GameObject? Link;
    /// <summary>
    /// Type of TargetValue, worked out once. TargetGone casts without a check on the strength of
    /// it, so the two must change together, as SetTargetInternal and Reset do.
    /// </summary>
    private byte _targetKind;

    internal Action? OnStartAction, OnPlayAction, OnUpdateAction, OnStepCompleteAction, OnCompleteAction, OnKillAction;

    /// <summary>Speed factor of this tween on top of its clock.</summary>
    public float TimeScale { get; set; } = 1f;
    public object? Id => IdValue;
    public object? Target => TargetValue;

    /// <summary>
    /// Loop count 0 counts as 1, and a negative count gives infinity, which the elapsed time never
    /// reaches, so such a tween does not complete. Duration 0.5 with 4 loops gives 2.
    /// </summary>
    internal double FullDuration => LoopsValue < 0 ? double.PositiveInfinity : (double)DurationValue * System.Math.Max(1, LoopsValue);
    internal double TotalDuration => DelayValue + FullDuration;

    internal void SetTargetInternal(object? target)
    {
        TargetValue = target;
        _targetKind = target switch { Component => 1, GameObject => 2, Transform => 3, _ => 0 };
        // Runs after the new target is stored, so the manager can list the tween under it; without
        // a manager there is nothing to update.
        Manager?.Reindex(this);
    }

    internal void SetIdInternal(object? id)
    {
        IdValue = id;
        Manager?.Reindex(this);
    }

    // What the manager's lookup by target and by id holds this tween under (null: not listed).
    internal object? IndexedTarget, IndexedId;
    internal long Serial;
    internal int MatchStamp;

    /// <summary>True when the target (or the linked object) was destroyed; such a tween is killed before it moves.</summary>
    internal bool TargetGone()
    {
        if (Link != null && !Link.IsAlive) return true;
        switch (_targetKind)
        {
            case 1: return !Unsafe.As<Component>(TargetValue!).IsAlive;
            case 2: return !Unsafe.As<GameObject>(TargetValue!).IsAlive;
            // For a transform, being alive is decided by its game object, and a missing one counts
            // as gone.
            case 3: { var go = Unsafe.As<Transform>(TargetValue!).GameObject; return go == null || !go.IsAlive; }
            default: return false;
        }
    }

    /// <summary>
    /// Targets match by reference, ids by Equals, so two separate but equal strings are the same
    /// id.
    /// </summary>
    internal bool Matches(object targetOrId) =>
        ReferenceEquals(TargetValue, targetOrId) || (IdValue != null && IdValue.Equals(targetOrId));

    /// <summary>Captures start values when the tween first begins.</summary>
    protected virtual void Startup() { }

    /// <summary>Shows the tween at a loop and a time within it; <paramref name="prevLocal"/> is negative at a fresh start.</summary>
    internal abstract void Render(int prevLoop, double prevLocal, int loop, double local, bool fire);

    internal float EvaluateEase(float t)
    {
        // A curve wins over a custom function, and that over the named ease. The result is not
        // clamped, so a value may overshoot its end.
        if (Curve != null) return Curve.Evaluate(t);
        if (CustomEase != null) return CustomEase(t);
        return EaseManager.Evaluate(EaseValue, t, Overshoot, Period);
    }

    // ---- timeline ----

    /// <summary>Moves the tween to a time that includes its delay, firing callbacks when <paramref name="fire"/>.</summary>
    internal void SetElapsed(double value, bool fire)
    {
        double total = TotalDuration;
        if (value < 0) value = 0;
        if (value > total) value = total;
        double prev = ElapsedTotal;
        ElapsedTotal = value;
        // Inside the delay nothing starts. If the tween had already left the delay and is moved
        // back into it, its first moment is shown once, without callbacks.
        if (value < DelayValue)
        {
            Completed = false;
            if (Started && prev >= DelayValue) ApplyAt(0, 0, false);
            if (value <= 0) Rewound = true;
            return;
        }
        bool begin = !Started;
        if (begin)
        {
            Started = true;
            // Start values are captured before OnStart fires, so what that callback changes on the
            // object does not alter them.
            Startup();
            if (fire) Safe(OnStartAction);
            if (!Active) return;
        }
        double pos = value - DelayValue;
        // -1 tells Render that this is a fresh start. With a delay of 1, going from 0.9 to 1.1
        // gives -1 and 0.1, not -0.1 and 0.1.
        double prevPos = begin || Rewound || prev < DelayValue ? -1 : prev - DelayValue;
        Rewound = false;
        ApplyAt(prevPos, pos, fire);
        if (!Active) return;
        if (value <= 0) Rewound = true;
        if (fire) Safe(OnUpdateAction);
        if (!Active) return;
        if (pos >= FullDuration)
        {
            // OnComplete fires on reaching the end, not on staying there. Moving back clears the
            // flag, so the end can be reported again.
            if (!Completed)
            {
                Completed = true;
                if (fire) Safe(OnCompleteAction);
            }
        }
        else Completed = false;
    }

    private void ApplyAt(double prevPos, double pos, bool fire)
    {
        int loops = LoopsValue < 0 ? int.MaxValue : System.Math.Max(1, LoopsValue);
        Locate(pos, loops, out int loop, out double local);
        int prevLoop = 0;
        double prevLocal = -1;
        if (prevPos >= 0) Locate(prevPos, loops, out prevLoop, out prevLocal);
        int doneNow = LoopsDone(pos, loops);
        int donePrev = prevPos < 0 ? 0 : LoopsDone(prevPos, loops);
        Render(prevLoop, prevLocal, loop, local, fire);
        // Set before the step callbacks, so when one move ends several loops each of them sees the
        // final count.
        CompletedLoopsValue = doneNow;
        if (fire && doneNow > donePrev && OnStepCompleteAction != null)
        {
            // A large jump fires at most 8 step callbacks, even if 20 loops ended. Moving
            // backwards fires none.
            int n = System.Math.Min(doneNow - donePrev, 8);
            for (int i = 0; i < n && Active; i++) Safe(OnStepCompleteAction);
        }
    }

    private void Locate(double pos, int loops, out int loop, out double local)
    {
        double d = DurationValue;
        // Without a duration the tween is in its last loop at once, or in loop 0 when endless.
        if (d <= 0)
        {
            loop = loops == int.MaxValue ? 0 : loops - 1;
            local = 0;
            return;
        }
        double q = System.Math.Floor(pos / d);
        // The end of the last loop stays in that loop. With duration 2 and 3 loops, 4 is loop 2 at
        // local 0, but 6 is loop 2 at local 2, not the start of a fourth loop.
        if (q >= loops) { loop = loops - 1; local = d; return; }
        loop = (int)q;
        local = pos - q * d;
        if (local > d) local = d;
    }

    private int LoopsDone(double pos, int loops)
    {
        double d = DurationValue;
        if (d <= 0) return loops == int.MaxValue ? 1 : loops;
        // The small tolerance absorbs rounding in the summed time: 2.9999999999 loops count as 3.
        double q = System.Math.Floor(pos / d + 1e-9);
        return q >= loops ? loops : (int)q;
    }

    // ---- control (through TweenExtensions) ----

    internal void Advance(double dt)
    {
        if (dt <= 0 || !Active || !Playing) return;
        Locked = true;
        if (!Backwards)
        {
            // Remembered because only newly reaching the end finishes the tween. One that was
            // already complete merely stops. If OnComplete pauses or restarts the tween, the tests
            // below fail and it is not killed.
            bool wasComplete = Completed;
            SetElapsed(ElapsedTotal + dt, true);
            if (Active && Completed && !wasComplete && Playing) FinishPlay();
            else if (Active && Completed && wasComplete) Playing = false;
        }
        else
        {
            SetElapsed(ElapsedTotal - dt, true);
            // Running backwards to 0 stops the tween but neither completes nor kills it.
            if (Active && ElapsedTotal <= 0 && Backwards && Playing) Playing = false;
        }
    }

    private void FinishPlay()
    {
        // Stopped before the kill, so a tween without auto kill simply rests at its end.
        Playing = false;
        if (AutoKillValue) KillInternal(false);
    }

    internal void PlayInternal()
    {
        if (!Active || Parent != null) return;
        // A completed tween has nothing left to play forwards and needs a restart; playing it
        // backwards is allowed.
        if (!Backwards && Completed) return;
        if (Playing) return;
        Playing = true;
        Safe(OnPlayAction);
    }

    internal void PauseInternal()
    {
        if (!Active || Parent != null || !Playing) return;
        Playing = false;
    }

    internal void RestartInternal(bool includeDelay)
    {
        if (!Active || Parent != null) return;
        Backwards = false;
        SetElapsed(includeDelay ? 0 : DelayValue, false);
        // Set by hand, because SetElapsed marks a rewind only at time 0 and the delay may have
        // been skipped.
        Rewound = true;
        // A tween of zero duration counts as complete as soon as its delay is over. Without this
        // the next Advance would take it for one that had finished earlier and would not finish it
        // again.
        Completed = false;
        bool was = Playing;
        Playing = true;
        if (!was) Safe(OnPlayAction);
    }

    internal void RewindInternal(bool includeDelay)
    {
        if (!Active || Parent != null) return;
        Playing = false;
        SetElapsed(includeDelay ? 0 : DelayValue, false);
        // Same reasons as in RestartInternal; the difference is that the tween stays stopped and
        // keeps its direction.
        Rewound = true;
        Completed = false;
    }

    internal void CompleteInternal(bool withCallbacks)
    {
        // An endless tween has no end to jump to, so the call does nothing.
        if (!Active || Parent != null || LoopsValue < 0) return;
        bool was = Completed;
        SetElapsed(TotalDuration, withCallbacks);
        if (!Active) return;
        // OnComplete fires even when the other callbacks were held back; with callbacks on,
        // SetElapsed has already fired it.
        if (!was && !withCallbacks) Safe(OnCompleteAction);
        if (Active && Completed) FinishPlay();
    }

    internal void GotoInternal(float to, bool andPlay)
    {
        if (!Active || Parent != null) return;
        bool was = Completed;
        // The given time does not include the delay, and a negative one counts as 0. The jump
        // itself is silent; OnComplete follows below if it newly reached the end.
        SetElapsed(DelayValue + System.Math.Max(0, to), false);
        if (!Active) return;
        Playing = andPlay;
        if (Completed && !was)
        {
            Safe(OnCompleteAction);
            if (Active && !andPlay && AutoKillValue) KillInternal(false);
            else if (Active) Playing = false;
        }
    }

    internal void KillInternal(bool complete)
    {
        if (!Active || Parent != null) return;
        if (complete && LoopsValue >= 0 && !Completed)
        {
            SetElapsed(TotalDuration, true);
            // A callback on the way to the end may have killed the tween already; going on would
            // fire OnKill a second time.
            if (!Active) return;
        }
        // Cleared before OnKill fires, so a kill from inside that callback does nothing.
        Active = false;
        Playing = false;
        KillChildren();
        Safe(OnKillAction);
    }

    internal virtual void KillChildren() { }

    /// <summary>Puts a recycled tween back to its defaults.</summary>
    internal virtual void Reset()
    {
        // A pooled object is handed out again as if new, so a setting left out here would leak
        // into the next tween. New fields need a line here or in the override of their class.
        Manager = null; Parent = null;
        Active = Playing = Started = Completed = Backwards = Locked = Rewound = ExternalDriver = false;
        Recyclable = false;
        ElapsedTotal = 0; DelayValue = 0; DurationValue = 0; LoopsValue = 1; CompletedLoopsValue = 0;
        LoopTypeValue = LoopType.Restart; EaseValue = Ease.Unset; Overshoot = EaseManager.DefaultOvershoot; Period = 0;
        Curve = null; CustomEase = null; AutoKillValue = true; UpdateTypeValue = UpdateType.Normal; Independent = false;
        Relative = false; IdValue = null; TargetValue = null; _targetKind = 0; Link = null; TimeScale = 1f;
        OnStartAction = OnPlayAction = OnUpdateAction = OnStepCompleteAction = OnCompleteAction = OnKillAction = null;
    }

    /// <summary>Returns a dead tween to its pool.</summary>
    internal virtual void Recycle() { }

    internal static void Safe(Action? a)
    {
        if (a == null) return;
        // An exception from a callback is logged and goes no further, so the tween's own
        // bookkeeping still completes.
        try { a(); }
        catch (Exception e) { Log.Error($"tween callback failed: {Log.Describe(e)}"); }
    }
}

/// <summary>A tween of one value from a start to an end.</summary>
public abstract class Tweener : Tween
{

    internal override void Render(int prevLoop, double prevLocal, int loop, double local, bool fire)
    {
        // Zero duration shows the end at once. With two yoyo loops, though, it lands in loop 1,
        // which the next line mirrors to the start value.
        float t = DurationValue <= 0 ? 1f : (float)(local / DurationValue);
        // Mirrored before easing, so the way back retraces the way out. The previous position
        // plays no part here: the value follows from loop and local time alone.
        if (LoopTypeValue == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        ApplyValue(EvaluateEase(t), LoopTypeValue == LoopType.Incremental ? loop : 0);
    }

    internal abstract void ApplyValue(float eased, int increments);
}

/// <summary>A tween of a value of type <typeparamref name="T"/> (float, int, Vector2, Vector3 or Color) through a
/// getter and a setter; typed all the way, so nothing is boxed.</summary>
public sealed class TweenerCore<T> : Tweener
{
    // Dead tweens kept for reuse, per thread: a world's tweens are made and killed on the thread that steps it.
    [ThreadStatic] private static Stack<TweenerCore<T>>? s_pool;
    /// <summary>
    /// Values go either through this pair or through State with the StateGetter and StateSetter
    /// below, which receive the object as an argument; the state pair wins when set.
    /// </summary>
    internal Func<T>? Getter;
    internal Action<T>? Setter;
    internal object? State;
    internal Func<object, T>? StateGetter;
    internal Action<object, T>? StateSetter;
    /// <summary>
    /// The end as it was given, which is a difference when the tween is relative. EndValue is
    /// worked out from it in Startup or MakeFrom.
    /// </summary>
    internal T EndInput = default!;
    internal bool FromSet;
    internal bool ShortAngle;
    internal bool Snapping;

    public T StartValue = default!;
    public T EndValue = default!;
    public T ChangeValue = default!;

    /// <summary>
    /// A static field of a generic class exists once per T, so float and Vector3 tweens have
    /// separate pools.
    /// </summary>
    internal static TweenerCore<T> Get() => s_pool is { Count: > 0 } pool ? pool.Pop() : new TweenerCore<T>();

    internal T Read() => StateGetter != null ? StateGetter(State!) : Getter!();

    internal void Write(T v)
    {
        if (StateSetter != null) StateSetter(State!, v);
        else Setter!(v);
    }

    protected override void Startup()
    {
        if (!FromSet)
        {
            // Read on the first move and not at creation, so a delayed or sequenced tween starts
            // from the value found at that time.
            StartValue = Read();
            EndValue = Relative ? TweenMath<T>.Add(StartValue, EndInput) : EndInput;
        }
        if (ShortAngle && typeof(T) == typeof(float))
        {
            // The cast only reinterprets the reference and is valid because T was just tested to
            // be float. From 350 to 10, DeltaAngle gives 20 and the end becomes 370.
            float s = Unsafe.As<T, float>(ref StartValue), e = Unsafe.As<T, float>(ref EndValue);
            e = s + Mathf.DeltaAngle(s, e);
            EndValue = Unsafe.As<float, T>(ref e);
        }
        ChangeValue = TweenMath<T>.Sub(EndValue, StartValue);
    }

    internal override void ApplyValue(float eased, int increments)
    {
        // Incremental loops add one whole change per finished loop: start 0, change 10, loop 2,
        // eased 0.5 gives 25.
        var v = TweenMath<T>.AddScaled(StartValue, ChangeValue, eased + increments);
        if (Snapping) v = TweenMath<T>.Round(v);
        Write(v);
    }

    /// <summary>Turns the tween around: it runs from the given end (or the current value plus it, when relative)
    /// to the current value, and shows the start at once.</summary>
    internal void MakeFrom(bool relative, T? fromValue, bool hasFromValue)
    {
        if (Started) return;
        var current = Read();
        // With a current value of 5 and an end input of 10 the tween runs from 10 to 5, or from 15
        // to 5 when relative is passed. With an explicit from value of 2 it runs from 2 to 10, or
        // to 15 if the tween itself is relative.
        var from = hasFromValue ? fromValue! : relative ? TweenMath<T>.Add(current, EndInput) : EndInput;
        StartValue = from;
        EndValue = hasFromValue ? (Relative ? TweenMath<T>.Add(current, EndInput) : EndInput) : current;
        // Keeps Startup from replacing these values by what it would read after the write below.
        FromSet = true;
        ChangeValue = TweenMath<T>.Sub(EndValue, StartValue);
        Write(from);
    }

    internal override void Reset()
    {
        base.Reset();
        // Dropping the delegates and state also keeps a pooled tween from holding animated objects
        // in memory.
        Getter = null; Setter = null; State = null; StateGetter = null; StateSetter = null;
        EndInput = default!; StartValue = default!; EndValue = default!; ChangeValue = default!;
        FromSet = ShortAngle = Snapping = false;
    }

    internal override void Recycle()
    {
        Reset();
        var pool = s_pool ??= new Stack<TweenerCore<T>>();
        // Beyond 512 the tween is not kept and is left to the garbage collector.
        if (pool.Count < 512) pool.Push(this);
    }
}

/// <summary>Arithmetic of the value types a tween can animate, resolved once per type.</summary>
internal static class TweenMath<T>
{
    public static readonly Func<T, T, float, T> AddScaled;
    public static readonly Func<T, T, T> Add;
    public static readonly Func<T, T, T> Sub;
    public static readonly Func<T, T> Round;

    /// <summary>
    /// Runs once per T, at first use. The functions pass through object because the compiler cannot
    /// convert a Func of float to a Func of T. An unsupported T throws here, which reaches the
    /// caller wrapped in a TypeInitializationException.
    /// </summary>
    static TweenMath()
    {
        object addScaled, add, sub, round;
        if (typeof(T) == typeof(float))
        {
            addScaled = new Func<float, float, float, float>(static (a, b, f) => a + b * f);
            add = new Func<float, float, float>(static (a, b) => a + b);
            sub = new Func<float, float, float>(static (a, b) => a - b);
            round = new Func<float, float>(static a => MathF.Round(a));
        }
        else if (typeof(T) == typeof(int))
        {
            // Computed in double and rounded to the nearest whole number, with halves going to the
            // even one: from 0 by 5 at 0.5 gives 2.
            addScaled = new Func<int, int, float, int>(static (a, b, f) => (int)System.Math.Round(a + (double)b * f));
            add = new Func<int, int, int>(static (a, b) => a + b);
            sub = new Func<int, int, int>(static (a, b) => a - b);
            round = new Func<int, int>(static a => a);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            addScaled = new Func<Vector2, Vector2, float, Vector2>(static (a, b, f) => a + b * f);
            add = new Func<Vector2, Vector2, Vector2>(static (a, b) => a + b);
            sub = new Func<Vector2, Vector2, Vector2>(static (a, b) => a - b);
            round = new Func<Vector2, Vector2>(static a => new Vector2(MathF.Round(a.X), MathF.Round(a.Y)));
        }
        else if (typeof(T) == typeof(Vector3))
        {
            addScaled = new Func<Vector3, Vector3, float, Vector3>(static (a, b, f) => a + b * f);
            add = new Func<Vector3, Vector3, Vector3>(static (a, b) => a + b);
            sub = new Func<Vector3, Vector3, Vector3>(static (a, b) => a - b);
            round = new Func<Vector3, Vector3>(static a => new Vector3(MathF.Round(a.X), MathF.Round(a.Y), MathF.Round(a.Z)));
        }
        else if (typeof(T) == typeof(Color))
        {
            // Channels are not clamped, so an overshooting ease can pass the end colour.
            addScaled = new Func<Color, Color, float, Color>(static (a, b, f) => new Color(a.R + b.R * f, a.G + b.G * f, a.B + b.B * f, a.A + b.A * f));
            add = new Func<Color, Color, Color>(static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A));
            sub = new Func<Color, Color, Color>(static (a, b) => new Color(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A));
            // Snapping has no effect on colours; rounding the channels would destroy the values
            // between.
            round = new Func<Color, Color>(static a => a);
        }
        else throw new NotSupportedException($"tweens do not animate {typeof(T).Name}");
        // The casts succeed because the branch taken built the functions for exactly this T; a
        // mismatch in a new branch would throw here.
        AddScaled = (Func<T, T, float, T>)addScaled;
        Add = (Func<T, T, T>)add;
        Sub = (Func<T, T, T>)sub;
        Round = (Func<T, T>)round;
    }
}
