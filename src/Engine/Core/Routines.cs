/*
 * Runs enumerator bodies as routines spread over frames. Start takes a Routine from the free list
 * or makes one, and Advance drives it until it yields something to wait for. Once per frame Tick
 * asks Ready whether that wait is over and, if so, calls Advance again; waits for the end of the
 * frame are left to EndOfFrame. End only marks a routine inactive and disposes its enumerators:
 * the entry stays in the running list until Compact, the last step of Tick and EndOfFrame, moves
 * it to the free list for reuse.
 */
namespace Kestavon.Engine;

/// <summary>Waits a routine can yield. <c>null</c> waits for the next frame; a nested enumerator or a
/// <see cref="RoutineHandle"/> waits for that routine to end.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>
/// Counts UnscaledDeltaTime, so it goes on while TimeScale is 0, when a WaitForSeconds stands
/// still.
/// </summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// The condition is first asked in a later Tick, not at the yield, so even one that is already true
/// suspends the routine.
/// </summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

public sealed class WaitWhile
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) { Condition = condition; }
}

public sealed class WaitFrames
{
    public readonly int Frames;
    public WaitFrames(int frames) { Frames = frames; }
}

/// <summary>Identifies one run of a routine; a handle of an ended run never stops a later one.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly Routine? Routine;
    internal readonly int Generation;
    internal RoutineHandle(Routine r) { Routine = r; Generation = r.Generation; }
    /// <summary>
    /// The Routine object is reused, so the generation decides: a handle taken at generation 1
    /// reads as ended once the object runs again at generation 2.
    /// </summary>
    public bool IsRunning => Routine != null && Routine.Generation == Generation && Routine.Active;
    public bool IsValid => Routine != null;
    public bool Equals(RoutineHandle o) => Routine == o.Routine && Generation == o.Generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Routine, Generation);
}

internal sealed class Routine
{
    /// <summary>
    /// The started body lies at the bottom and the innermost nested enumerator on top; only the top
    /// one is stepped.
    /// </summary>
    public readonly Stack<IEnumerator<object?>> Stack = new();
    public int Generation;
    public bool Active;
    public GameObject? Owner;
    public Component? OwnerComponent;
    public object? Wait;
    public double Elapsed;
    public int FramesLeft;
    public long ReadyFrame;
    public double CarryScaled;
    public double CarryReal;
}

/// <summary>The routine scheduler of a world.</summary>
public sealed class Routines
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _free = new();
    private readonly List<Routine> _endOfFrame = new();

    internal Routines(World world) { _world = world; }

    /// <summary>
    /// Includes routines that have ended but have not yet been compacted away.
    /// </summary>
    public int Count => _running.Count;

    /// <summary>
    /// Gives a non-generic enumerator the type the stack holds; what it yields still passes through
    /// the switch in Advance, so its nested waits work too.
    /// </summary>
    internal static IEnumerator<object?> Adapt(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }

    /// <summary>Starts a routine that belongs to <paramref name="owner"/> (none: it runs until it ends).
    /// It runs at once up to its first wait.</summary>
    public RoutineHandle Start(IEnumerator<object?> body, GameObject? owner = null, Component? ownerComponent = null)
    {
        if (owner != null && (!owner.ActiveInHierarchy || owner.IsDestroyed))
        {
            Log.Warning($"routine not started: '{owner.Name}' is inactive");
            // The default handle is neither valid nor running, and the body has not been stepped
            // at all.
            return default;
        }
        Routine r;
        if (_free.Count > 0) { r = _free[^1]; _free.RemoveAt(_free.Count - 1); }
        else r = new Routine();
        // Makes the handles of this object's earlier runs stale before the new run can be seen.
        r.Generation++;
        r.Active = true;
        r.Owner = owner;
        r.OwnerComponent = ownerComponent;
        r.Stack.Clear();
        r.Stack.Push(body);
        r.Wait = null;
        r.CarryScaled = r.CarryReal = 0;
        if (owner != null) owner.RoutineCount++;
        // Must come before Advance: a body that ends in its first step is recycled only if Compact
        // finds it in this list.
        _running.Add(r);
        var handle = new RoutineHandle(r);
        Advance(r);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) End(handle.Routine!);
    }

    internal void StopAllOf(Component c)
    {
        foreach (var r in _running)
            if (r.Active && r.OwnerComponent == c) End(r);
    }

    internal void StopAllOf(GameObject go)
    {
        // RoutineCount rises in Start and falls in End, so zero spares the scan of the whole list.
        if (go.RoutineCount == 0) return;
        foreach (var r in _running)
            if (r.Active && r.Owner == go) End(r);
    }

    private void End(Routine r)
    {
        if (!r.Active) return;
        // Cleared before the disposals, so a finally block that stops this same routine returns at
        // the check above.
        r.Active = false;
        if (r.Owner != null) r.Owner.RoutineCount--;
        // A stack enumerates from the top, so inner enumerators clean up before the ones that
        // yielded them; one that throws does not keep the rest from being disposed.
        foreach (var e in r.Stack)
        {
            try { e.Dispose(); } catch (Exception ex) { Log.Error($"routine cleanup failed: {Log.Describe(ex)}"); }
        }
        r.Stack.Clear();
        r.Wait = null;
        r.Owner = null;
        r.OwnerComponent = null;
    }

    /// <summary>Resumes the routines whose waits are over; called once per frame after the updates.</summary>
    internal void Tick()
    {
        var time = _world.Time;
        // Routines started during this pass land beyond the count; Start has already run them to
        // their first wait.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.Active) continue;
            if (Ready(r, time)) Advance(r);
        }
        Compact();
    }

    internal void EndOfFrame()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Active && r.Wait is WaitForEndOfFrame) _endOfFrame.Add(r);
        }
        // Working from a collected list resumes each routine once, even if it yields
        // WaitForEndOfFrame again. The second check drops those stopped by an earlier one in this
        // loop.
        foreach (var r in _endOfFrame)
            if (r.Active && r.Wait is WaitForEndOfFrame) Advance(r);
        _endOfFrame.Clear();
        Compact();
    }

    private void Compact()
    {
        // Backwards, so that a removal does not shift entries still to be visited.
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (r.Active) continue;
            _running.RemoveAt(i);
            _free.Add(r);
        }
    }

    private bool Ready(Routine r, TimeState time)
    {
        // The timed and counted cases change the routine's state, so this may be asked only once
        // per routine and Tick.
        switch (r.Wait)
        {
            case null:
                return time.FrameCount >= r.ReadyFrame;
            case WaitForSeconds w:
                r.Elapsed += time.DeltaTime;
                return r.Elapsed >= w.Seconds;
            case WaitForSecondsRealtime w:
                r.Elapsed += time.UnscaledDeltaTime;
                return r.Elapsed >= w.Seconds;
            case WaitForEndOfFrame:
                return false;
            case WaitUntil u:
                return u.Condition();
            case WaitWhile w:
                return !w.Condition();
            case WaitFrames f:
                // Counts Ticks: WaitFrames(2) goes to 1 in the first and resumes in the second.
                return --r.FramesLeft <= 0;
            case RoutineHandle h:
                return !h.IsRunning;
            default:
                // An object of no known wait type just waits for the next Tick.
                return true;
        }
    }

    private void Advance(Routine r)
    {
        // Carry the overshoot of a finished timed wait into the next timed wait of the same clock.
        if (r.Wait is WaitForSeconds ws) r.CarryScaled = r.Elapsed - ws.Seconds;
        else if (r.Wait is WaitForSecondsRealtime wr) r.CarryReal = r.Elapsed - wr.Seconds;
        else if (r.Wait != null) { r.CarryScaled = 0; r.CarryReal = 0; }
        r.Wait = null;
        while (r.Active && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // Logged before End, which clears the owner whose name is needed here. A failure
                // in a nested enumerator ends the whole routine.
                Log.Error($"routine of '{r.Owner?.Name}' failed: {Log.Describe(e)}");
                End(r);
                return;
            }
            // The body may have stopped its own routine during the step; End has then emptied the
            // stack and the Pop below would throw.
            if (!r.Active) return;
            if (!moved)
            {
                r.Stack.Pop();
                top.Dispose();
                // The enumerator underneath goes on in the same frame, so the end of a nested one
                // costs no extra wait.
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator<object?> nested:
                    r.Stack.Push(nested);
                    continue;
                case System.Collections.IEnumerator legacy:
                    r.Stack.Push(Adapt(legacy));
                    continue;
                case null:
                    r.CarryScaled = r.CarryReal = 0;
                    r.Wait = null;
                    // A routine started in an update of frame 10 gets 11 here, so the Tick still
                    // to come in frame 10 does not resume it.
                    r.ReadyFrame = _world.Time.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.Wait = w;
                    // With steps of 0.04, a wait of 0.1 ends at 0.12 and the next one starts at
                    // 0.02, so repeated waits do not drift.
                    r.Elapsed = r.CarryScaled;
                    r.CarryScaled = 0;
                    // The carry alone can cover a short wait: 0.05 carried into a wait of 0.02
                    // leaves 0.03 and goes on at once. A wait of zero seconds does not suspend
                    // either.
                    if (r.Elapsed >= w.Seconds) { r.CarryScaled = r.Elapsed - w.Seconds; r.Wait = null; continue; }
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = w;
                    r.Elapsed = r.CarryReal;
                    r.CarryReal = 0;
                    if (r.Elapsed >= w.Seconds) { r.CarryReal = r.Elapsed - w.Seconds; r.Wait = null; continue; }
                    return;
                case WaitFrames f:
                    r.Wait = f;
                    r.FramesLeft = f.Frames;
                    if (f.Frames <= 0) continue;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = y;
                    return;
                case RoutineHandle h:
                    // A handle whose run is over, or a default one, causes no wait.
                    if (!h.IsRunning) continue;
                    r.Wait = h;
                    return;
                default:
                    r.Wait = y;
                    return;
            }
        }
        if (r.Stack.Count == 0) End(r);
    }
}
