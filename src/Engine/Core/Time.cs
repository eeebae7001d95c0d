namespace Kestavon.Engine;

/// <summary>Frame time of one world. Real time comes from a clock the host supplies (fake in headless runs),
/// so nothing depends on the wall clock unless the host asks for it.</summary>
public sealed class TimeState
{
    private readonly IRealClock _clock;
    private double _scaledTime;
    private double _unscaledTime;
    private double _startReal;

    public TimeState(IRealClock clock)
    {
        _clock = clock;
        _startReal = clock.Seconds;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since start-up.</summary>
    public double Time => _scaledTime;
    /// <summary>Unscaled frame seconds since start-up.</summary>
    public double UnscaledTime => _unscaledTime;
    /// <summary>Seconds of the real clock since the world started.</summary>
    public double RealtimeSinceStartup => _clock.Seconds - _startReal;
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public IRealClock Clock => _clock;

    internal void Advance(double unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        DeltaTime = (float)(unscaledDelta * TimeScale);
        _unscaledTime += unscaledDelta;
        _scaledTime += unscaledDelta * TimeScale;
    }
}

public interface IRealClock
{
    double Seconds { get; }
}

/// <summary>Real time that moves only with the frames: frame count times the fixed step (plus manual moves).</summary>
public sealed class FrameClock : IRealClock
{
    private long _frames;
    private double _extra;
    public FrameClock(double step) { Step = step; }
    public double Step { get; }
    public double Seconds => _frames * Step + _extra;
    public void Tick() => _frames++;
    /// <summary>Moves the clock without a frame, as a test's fake clock does.</summary>
    public void Advance(double seconds) => _extra += seconds;
}

/// <summary>The wall clock, for the desktop host.</summary>
public sealed class StopwatchClock : IRealClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => _sw.Elapsed.TotalSeconds;
}
