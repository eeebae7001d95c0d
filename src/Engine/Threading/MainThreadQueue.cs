namespace Kestavon.Engine;

/// <summary>Work that other threads hand to the main loop; drained once per frame on the main thread.</summary>
public sealed class MainThreadQueue
{
    private readonly object _lock = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();
    /// <summary>The pending count as last written under the lock: a frame with nothing queued takes no lock.</summary>
    private volatile int _count;

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            _pending.Add(action);
            _count = _pending.Count;
        }
    }

    public int Count => _count;

    /// <summary>Runs everything queued before the call; work queued while draining waits for the next frame.</summary>
    public void Drain()
    {
        if (_count == 0) return;
        lock (_lock)
        {
            if (_pending.Count == 0) return;
            (_pending, _running) = (_running, _pending);
            _count = 0;
        }
        try
        {
            foreach (var a in _running)
            {
                try { a(); }
                catch (Exception e) { Log.Error($"main-thread work failed: {Log.Describe(e)}"); }
            }
        }
        finally { _running.Clear(); }
    }
}

/// <summary>Resumes awaited work on the main loop.</summary>
public sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;
    public MainLoopSynchronizationContext(MainThreadQueue queue) { _queue = queue; }
    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue(() => d(state));
    public override void Send(SendOrPostCallback d, object? state) => d(state);
    public override SynchronizationContext CreateCopy() => this;
}

/// <summary>The platform log: plain lines, warnings and errors marked as such, developers' lines at a debug level of
/// their own; no files beyond what the host adds.</summary>
public static class Log
{
    /// <summary>Where the process's lines go (the host's log file); standard error when unset.</summary>
    public static Action<string>? Sink;
    // A sink of one flow and the work it starts (a test's capture): its lines go there and nowhere else, so two
    // flows side by side each see their own.
    private static readonly AsyncLocal<Action<string>?> s_flowSink = new();
    private static readonly object Lock = new();

    /// <summary>The running flow's own sink, or null; set it to capture the lines of this flow and what it starts.</summary>
    public static Action<string>? FlowSink
    {
        get => s_flowSink.Value;
        set => s_flowSink.Value = value;
    }

    /// <summary>Whether log lines carry a failure's stack trace: in Debug builds only, since a trace names the
    /// build's source files.</summary>
    public const bool StackTraces =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>A failure as a log line names it: its type and message, those of the failures inside it, and the
    /// stack trace in Debug builds only.</summary>
    public static string Describe(Exception e) => Describe(e, StackTraces);

    internal static string Describe(Exception e, bool stackTraces)
    {
        if (stackTraces) return e.ToString();
        var text = new System.Text.StringBuilder();
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (text.Length > 0) text.Append(" ---> ");
            text.Append(x.GetType().FullName).Append(": ").Append(x.Message);
            if (text.Length > 4000) break;
        }
        return text.ToString();
    }

    /// <summary>Where the process's developer lines go (the host's log file only); unset, they go with the others.</summary>
    public static Action<string>? DebugSink;

    public static void Info(string message) => Write(message);
    public static void Warning(string message) => Write("warning: " + message);
    public static void Error(string message) => Write("error: " + message);

    /// <summary>A developer's line: the debug level, which a host keeps out of its terminal (<see cref="DebugSink"/>).
    /// A flow's own sink gets it as it gets every line.</summary>
    public static void Debug(string message) => Write(message, s_flowSink.Value ?? DebugSink ?? Sink);

    private static void Write(string line) => Write(line, s_flowSink.Value ?? Sink);

    private static void Write(string line, Action<string>? sink)
    {
        lock (Lock)
        {
            if (sink != null) sink(line);
            else Console.Error.WriteLine(line);
        }
    }
}
