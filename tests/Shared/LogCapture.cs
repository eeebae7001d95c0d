using Kestavon.Engine;

namespace Kestavon.Tests;

/// <summary>Collects every log line of the test's flow (and of the work it starts) while it lives, then gives the
/// flow's log back to whoever had it.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<string>? _previous;
    private readonly List<string> _lines = new();

    public LogCapture()
    {
        _previous = Log.FlowSink;
        Log.FlowSink = line => { lock (_lines) _lines.Add(line); };
    }

    /// <summary>A copy of the lines so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Errors => Lines.Where(l => l.StartsWith("error", StringComparison.Ordinal)).ToArray();

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => Log.FlowSink = _previous;
}
