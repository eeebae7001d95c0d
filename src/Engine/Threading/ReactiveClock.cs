using R3;

namespace Kestavon.Engine;

/// <summary>R3's frame provider driven by the world's loop: work items run once per frame, after the routines.</summary>
public sealed class LoopFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _adding = new();
    private bool _running;
    private bool _ended;
    private long _frame;

    public override long GetFrameCount() => _frame;

    /// <summary>Work registered since the last frame, as last written under the lock: most frames take no lock.</summary>
    private volatile int _addingCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_adding)
        {
            _adding.Add(callback);
            _addingCount = _adding.Count;
        }
    }

    internal void Run(long frame)
    {
        _frame = frame;
        if (_running) return;
        _running = true;
        if (_addingCount > 0)
            lock (_adding)
            {
                _items.AddRange(_adding);
                _adding.Clear();
                _addingCount = 0;
            }
        for (int i = 0; i < _items.Count; i++)
        {
            bool keep;
            try { keep = _items[i].MoveNext(frame); }
            catch (Exception e) { Log.Error($"frame work failed: {e}"); keep = false; }
            if (!keep)
            {
                _items[i] = null!;
                _ended = true;
            }
        }
        if (_ended) _items.RemoveAll(static x => x == null);
        _ended = false;
        _running = false;
    }
}

/// <summary>A time provider whose clock moves only when the game ticks: scaled game time or real frame time.
/// Timers made from it fire on the main loop.</summary>
public sealed class LoopTimeProvider : TimeProvider
{
    private readonly List<LoopTimer> _timers = new();
    private readonly DateTimeOffset _epoch;
    private double _now;

    public LoopTimeProvider(DateTimeOffset epoch) { _epoch = epoch; }

    public double Seconds => _now;
    public override DateTimeOffset GetUtcNow() => _epoch.AddSeconds(_now);
    public override long GetTimestamp() => (long)(_now * TimeSpan.TicksPerSecond);
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new LoopTimer(this, callback, state);
        t.Change(dueTime, period);
        lock (_timers) _timers.Add(t);
        return t;
    }

    internal void Advance(double seconds)
    {
        _now += seconds;
        // The timers of this step, copied into a kept buffer (a timer's callback may add or end timers).
        int n;
        lock (_timers)
        {
            n = _timers.Count;
            if (n == 0) return;
            if (_snapshot.Length < n) _snapshot = new LoopTimer[global::System.Math.Max(n, _snapshot.Length * 2)];
            _timers.CopyTo(_snapshot);
        }
        bool ended = false;
        for (int i = 0; i < n; i++)
        {
            var t = _snapshot[i];
            _snapshot[i] = null!;
            t.Fire(_now);
            ended |= t.Disposed;
        }
        if (ended || _disposedSince) lock (_timers)
        {
            _disposedSince = false;
            _timers.RemoveAll(static t => t.Disposed);
        }
    }

    private LoopTimer[] _snapshot = new LoopTimer[16];
    /// <summary>A timer was ended since the last sweep (possibly from another thread).</summary>
    private volatile bool _disposedSince;

    private sealed class LoopTimer : ITimer
    {
        private readonly LoopTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;
        private double _due = double.PositiveInfinity;
        private double _period;
        public bool Disposed;

        public LoopTimer(LoopTimeProvider owner, TimerCallback callback, object? state) { _owner = owner; _callback = callback; _state = state; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed) return false;
            _due = dueTime == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : _owner._now + global::System.Math.Max(0, dueTime.TotalSeconds);
            _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
            return true;
        }

        public void Fire(double now)
        {
            int guard = 0;
            while (!Disposed && now >= _due && guard++ < 1000)
            {
                if (_period > 0) _due += _period; else _due = double.PositiveInfinity;
                try { _callback(_state); } catch (Exception e) { Log.Error($"timer failed: {e}"); }
            }
        }

        public void Dispose()
        {
            Disposed = true;
            _owner._disposedSince = true;
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>Installs the loop-driven providers as R3's defaults and advances them each frame.</summary>
public sealed class ReactiveClock : IFrameSystem
{
    public LoopFrameProvider Frames { get; } = new();
    /// <summary>Game time: stops while the time scale is 0.</summary>
    public LoopTimeProvider Scaled { get; } = new(DateTimeOffset.UnixEpoch);
    /// <summary>Real frame time.</summary>
    public LoopTimeProvider Real { get; } = new(DateTimeOffset.UnixEpoch);

    public static ReactiveClock Install(World world)
    {
        var clock = new ReactiveClock();
        ObservableSystem.DefaultFrameProvider = clock.Frames;
        ObservableSystem.DefaultTimeProvider = clock.Real;
        world.AddSystem(clock, -1000);
        return clock;
    }

    public void Tick(World world, FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate) return;
        Scaled.Advance(world.Time.DeltaTime);
        Real.Advance(world.Time.UnscaledDeltaTime);
        Frames.Run(world.Time.FrameCount);
    }
}
