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
            catch (Exception e) { Log.Error($"frame work failed: {Log.Describe(e)}"); keep = false; }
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
                try { _callback(_state); } catch (Exception e) { Log.Error($"timer failed: {Log.Describe(e)}"); }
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

/// <summary>A world's loop-driven providers for R3, advanced each frame. R3's defaults route to the running flow's
/// world, so an interval or a frame wait started in one world runs on that world's loop, beside any other.</summary>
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
        world.Local<Slot>().Clock = clock;
        Routing.Install();
        world.AddSystem(clock, -1000);
        return clock;
    }

    /// <summary>The clock installed on <paramref name="world"/>, if any.</summary>
    public static ReactiveClock? Of(World world) => world.Local<Slot>().Clock;

    private sealed class Slot { public ReactiveClock? Clock; }

    /// <summary>R3's defaults: the providers of the running flow's world, or R3's own where no clocked world runs.</summary>
    private static class Routing
    {
        private static readonly object s_lock = new();
        private static bool s_installed;
        private static FrameProvider s_fallbackFrames = null!;
        private static TimeProvider s_fallbackTime = null!;

        public static void Install()
        {
            lock (s_lock)
            {
                if (s_installed) return;
                s_fallbackFrames = ObservableSystem.DefaultFrameProvider;
                s_fallbackTime = ObservableSystem.DefaultTimeProvider;
                ObservableSystem.DefaultFrameProvider = new Frames();
                ObservableSystem.DefaultTimeProvider = new Time();
                s_installed = true;
            }
        }

        private static ReactiveClock? Current => World.HasCurrent ? Of(World.Current) : null;

        private sealed class Frames : FrameProvider
        {
            private static FrameProvider Target => (FrameProvider?)Current?.Frames ?? s_fallbackFrames;
            public override long GetFrameCount() => Target.GetFrameCount();
            public override void Register(IFrameRunnerWorkItem callback) => Target.Register(callback);
        }

        private sealed class Time : TimeProvider
        {
            private static TimeProvider Target => (TimeProvider?)Current?.Real ?? s_fallbackTime;
            public override DateTimeOffset GetUtcNow() => Target.GetUtcNow();
            public override long GetTimestamp() => Target.GetTimestamp();
            public override long TimestampFrequency => Target.TimestampFrequency;
            public override TimeZoneInfo LocalTimeZone => Target.LocalTimeZone;
            public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
                Target.CreateTimer(callback, state, dueTime, period);
        }
    }

    public void Tick(World world, FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate) return;
        Scaled.Advance(world.Time.DeltaTime);
        Real.Advance(world.Time.UnscaledDeltaTime);
        Frames.Run(world.Time.FrameCount);
    }
}
