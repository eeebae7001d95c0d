namespace Kestavon.Engine;

/// <summary>
/// Writes one file's content off the frame's thread: the frame hands over a copy of the bytes (its snapshot) and a
/// pool thread runs the write. Bytes handed over while a write runs replace the ones still waiting, so only the
/// newest content is written; writes of one writer never overlap and never reorder. Once warm a hand-over allocates
/// nothing (the two buffers are kept and swapped).
/// </summary>
/// <remarks>The write runs in the execution context of the first hand-over (its world and its log), so hooks and log
/// lines of the write reach the world that asked for it. Results are read back on the frame's thread with
/// <see cref="TakeResult"/>.</remarks>
public sealed class BackgroundWriter : IThreadPoolWorkItem
{
    /// <summary>The write itself: the first <c>length</c> bytes of the array; it throws when it fails.</summary>
    public delegate void WriteAction(byte[] bytes, int length);

    private readonly WriteAction _write;
    private readonly object _gate = new();
    private byte[] _waiting = [];
    private int _waitingLength;
    private bool _hasWaiting;
    private byte[] _writing = [];
    private bool _running;
    private long _handed, _written, _settled, _reported;
    private Exception? _failure;
    private long _failedGeneration;
    private ExecutionContext? _context;
    private static readonly ContextCallback s_run = static state => ((BackgroundWriter)state!).RunWrites();

    public BackgroundWriter(WriteAction write) => _write = write;

    /// <summary>When false (the headless host and tests stepping frames) a hand-over is written on the caller's
    /// thread before it returns, so a frame ends with the file on disk, as a run of N frames must mean the same on any
    /// machine.</summary>
    public bool InBackground { get; set; } = true;

    /// <summary>Hands over a copy of <paramref name="bytes"/> to be written; returns its generation.</summary>
    public long Write(ReadOnlySpan<byte> bytes)
    {
        if (!InBackground) return WriteHere(bytes);
        long generation;
        bool start = false;
        lock (_gate)
        {
            if (_waiting.Length < bytes.Length) _waiting = new byte[bytes.Length + bytes.Length / 8];
            bytes.CopyTo(_waiting);
            _waitingLength = bytes.Length;
            _hasWaiting = true;
            generation = ++_handed;
            if (!_running) { _running = true; start = true; }
        }
        if (start)
        {
            _context ??= ExecutionContext.Capture();
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
        return generation;
    }

    /// <summary>The write on the caller's thread, after any still running; the outcome is kept as a background one's.</summary>
    private long WriteHere(ReadOnlySpan<byte> bytes)
    {
        long generation;
        lock (_gate)
        {
            while (_running) Monitor.Wait(_gate);
            if (_writing.Length < bytes.Length) _writing = new byte[bytes.Length + bytes.Length / 8];
            bytes.CopyTo(_writing);
            generation = ++_handed;
            _running = true;
        }
        Exception? failure = null;
        try { _write(_writing, bytes.Length); }
        catch (Exception e) { failure = e; }
        lock (_gate)
        {
            if (failure == null) _written = generation;
            else { _failure = failure; _failedGeneration = generation; }
            _settled = generation;
            _running = false;
            Monitor.PulseAll(_gate);
        }
        return generation;
    }

    void IThreadPoolWorkItem.Execute()
    {
        if (_context != null) ExecutionContext.Run(_context, s_run, this);
        else RunWrites();
    }

    private void RunWrites()
    {
        while (true)
        {
            long generation;
            int length;
            lock (_gate)
            {
                if (!_hasWaiting)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_waiting, _writing) = (_writing, _waiting);
                length = _waitingLength;
                _hasWaiting = false;
                generation = _handed;
            }
            Exception? failure = null;
            try { _write(_writing, length); }
            catch (Exception e) { failure = e; }
            lock (_gate)
            {
                if (failure == null) _written = generation;
                else { _failure = failure; _failedGeneration = generation; }
                _settled = generation;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>True when content of this generation, or newer, is on disk.</summary>
    public bool IsWritten(long generation)
    {
        lock (_gate) return _written >= generation;
    }

    /// <summary>True when the write of this generation (or of a newer one that replaced it) has ended either way.</summary>
    public bool IsSettled(long generation)
    {
        lock (_gate) return _settled >= generation;
    }

    /// <summary>Waits until the write of this generation (or of a newer one) has ended; true when it is on disk.</summary>
    public bool Wait(long generation)
    {
        lock (_gate)
        {
            while (_settled < generation) Monitor.Wait(_gate);
            return _written >= generation;
        }
    }

    /// <summary>Waits for every write handed over so far (a quit, a load that reads the same files).</summary>
    public void WaitForAll()
    {
        lock (_gate)
        {
            while (_running) Monitor.Wait(_gate);
        }
    }

    /// <summary>The outcome of writes that ended since the last call: the newest write's, or null when none ended.
    /// <paramref name="failure"/> is the error of that newest write, null when it was written.</summary>
    public bool TakeResult(out Exception? failure)
    {
        lock (_gate)
        {
            failure = null;
            if (_settled <= _reported) return false;
            _reported = _settled;
            if (_written < _settled && _failedGeneration == _settled) failure = _failure;
            return true;
        }
    }
}
