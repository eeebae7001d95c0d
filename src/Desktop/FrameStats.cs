using Kestavon.Engine;

namespace Kestavon.Desktop;

/// <summary>
/// Figures about the window's frames, printed on stdout when asked: draw calls and texture switches once a second
/// (--draw-stats or KESTAVON_DRAW_STATS=1), and with KESTAVON_STARTUP_MARKS=1 the wall-clock moments (and the numbers
/// among the presented frames) of the first presented frame, of the first frame that shows the loading screen, of its
/// first fading frame and of the first frame without it, plus how many catch-up updates MonoGame
/// ran because a frame took too long and the longest time between two presented frames (with both, also the most
/// draw calls any frame took while the loading screen was up, printed once it is gone or at the end). The
/// comparison script in bench/ reads the marks.
/// </summary>
internal sealed class FrameStats
{
    private readonly bool _drawStats;
    private readonly bool _marks = Environment.GetEnvironmentVariable("KESTAVON_STARTUP_MARKS") == "1";
    private bool _firstFrame, _loadingScreen, _loadingReported;
    private int _loadingFrames, _loadingMaxCalls;
    private int _updatesSinceDraw;
    private int _frames, _maxCalls, _maxSwitches, _lastCalls;
    private long _sumCalls;
    private long _lastPresent;
    private double _longestFrameMs;

    public FrameStats(bool drawStats) => _drawStats = drawStats;

    public int CatchUpUpdates { get; private set; }

    public void Updated() => _updatesSinceDraw++;

    /// <summary>After a frame was drawn, before it is presented: its draw calls and texture switches.</summary>
    public void Drawn(int drawCalls, int textureSwitches)
    {
        if (_updatesSinceDraw > 1) CatchUpUpdates += _updatesSinceDraw - 1;
        _updatesSinceDraw = 0;
        _lastCalls = drawCalls;
        if (!_drawStats) return;
        _frames++;
        _sumCalls += drawCalls;
        _maxCalls = Math.Max(_maxCalls, drawCalls);
        _maxSwitches = Math.Max(_maxSwitches, textureSwitches);
        if (_frames % 60 != 0) return;
        Console.Out.WriteLine($"draw: frame {_frames}: {drawCalls} draw calls, {textureSwitches} texture switches; last 60 frames: mean {_sumCalls / 60.0:0.#}, max {_maxCalls} calls, max {_maxSwitches} switches");
        _sumCalls = _maxCalls = _maxSwitches = 0;
    }

    /// <summary>After a frame was presented; <paramref name="loadingShown"/> says whether it showed the loading screen.</summary>
    public void Presented(Func<bool> loadingShown, Func<bool> loadingFades)
    {
        if (!_marks) return;
        _presented++;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastPresent != 0) _longestFrameMs = Math.Max(_longestFrameMs, System.Diagnostics.Stopwatch.GetElapsedTime(_lastPresent, now).TotalMilliseconds);
        _lastPresent = now;
        if (!_firstFrame)
        {
            _firstFrame = true;
            Mark("first-frame");
        }
        if (_loadingReported) return;
        if (loadingShown())
        {
            if (!_loadingScreen) Mark("loading-screen");
            if (!_fadeMarked && loadingFades())
            {
                _fadeMarked = true;
                Mark("loading-fade");
            }
            _loadingScreen = true;
            _loadingFrames++;
            _loadingMaxCalls = Math.Max(_loadingMaxCalls, _lastCalls);
        }
        else if (_loadingScreen)
        {
            Mark("loading-gone");
            ReportLoadingDraws();
        }
    }

    private bool _fadeMarked;
    /// <summary>Frames presented so far.</summary>
    private int _presented;

    private void ReportLoadingDraws()
    {
        if (_loadingReported || !_loadingScreen) return;
        _loadingReported = true;
        if (_drawStats) Console.Out.WriteLine($"draw: loading-screen {_loadingMaxCalls} draw calls at most over its {_loadingFrames} frames");
    }

    public void Finished()
    {
        if (!_marks) return;
        ReportLoadingDraws();
        Console.Out.WriteLine($"startup: catch-up-updates {CatchUpUpdates}");
        Console.Out.WriteLine($"startup: longest-frame-ms {_longestFrameMs:0}");
    }

    private void Mark(string what)
    {
        long us = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
        Console.Out.WriteLine($"startup: {what} unix-us={us} frame={_presented}");
        Log.Info($"{what} presented");
    }
}
