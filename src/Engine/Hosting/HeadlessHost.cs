namespace Kestavon.Engine;

// Host: steps a world without a window and makes it the running one. Only the composition root, the boot and the hosts
// reach the running world through its static look-up.

/// <summary>
/// Runs a world without a window on a fixed 1/60 s step with a fake real-time clock, for tests, benchmarks and
/// the windowless game. Async continuations started on the host's thread resume on its loop.
/// </summary>
public sealed class HeadlessHost
{
    public const double Step = 1.0 / 60.0;
    private readonly FrameClock _clock = new(Step);

    /// <param name="resumeAsyncOnLoop">Install the loop's synchronisation context on this thread, so awaited work
    /// resumes in the frame loop (the windowless game); tests leave it off.</param>
    public HeadlessHost(int width = 1080, int height = 1920, bool resumeAsyncOnLoop = false)
    {
        World = new World(_clock);
        World.Screen.Width = width;
        World.Screen.Height = height;
        World.HostMetrics.RefreshRate = (int)System.Math.Round(1 / Step);
        Reactive = ReactiveClock.Install(World);
        if (resumeAsyncOnLoop) SynchronizationContext.SetSynchronizationContext(new MainLoopSynchronizationContext(World.MainThread));
    }

    public World World { get; }
    public ReactiveClock Reactive { get; }
    public FrameClock Clock => _clock;
    public DrawList DrawList { get; } = new();
    /// <summary>When set, every frame is also listed for drawing (benchmarks and hit tests of the real order).</summary>
    public bool ListFrames { get; set; }

    private long _lastFrameStart;

    public void StepFrame()
    {
        World.MakeCurrent();
        _clock.Tick();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var metrics = World.HostMetrics;
        if (_lastFrameStart != 0) metrics.FrameWallNs = HostMetrics.ToNs(start - _lastFrameStart);
        _lastFrameStart = start;
        metrics.ScreenWidth = World.Screen.Width;
        metrics.ScreenHeight = World.Screen.Height;
        World.Step(Step);
        if (ListFrames) World.Renderer.Build(World, DrawList);
        metrics.UpdateNs = HostMetrics.ToNs(System.Diagnostics.Stopwatch.GetTimestamp() - start);
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) StepFrame();
    }

    /// <summary>Steps frames for that many seconds of real time.</summary>
    public void StepSeconds(double seconds) => StepFrames((int)System.Math.Ceiling(seconds / Step - 1e-9));

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepFrame();
        }
        return condition();
    }

    /// <summary>A tap at a screen point (y up), pressed on one frame and released on the next.</summary>
    public void Tap(System.Numerics.Vector2 screen)
    {
        World.Input.Inject(screen, true);
        StepFrame();
        World.Input.Inject(screen, false);
        StepFrame();
    }

    public void Build() => World.Renderer.Build(World, DrawList);
}
