namespace Kestavon.Save;

/// <summary>
/// Writing the save to disk: the deferred save and its wait, the immediate and the acknowledged write, the
/// background writer (one write at a time off the frame's thread), and the outcome of each write taken back on the
/// frame's thread. A write builds the state as it is now, the good content becomes the fallback copy, then the new
/// save replaces "Master.dat".
/// </summary>
internal sealed class SaveWriter
{
    public enum SaveResult { Written, Blocked, Failed, Queued }

    // ---- what the writer uses: the record it saves, its world, files and fallback copy ----
    private readonly UserDataSystem _owner;
    private readonly SaveFiles _files;
    private readonly FallbackCopy _fallback;
    private readonly SaveBuilder _builder = new();

    public SaveWriter(UserDataSystem owner, SaveFiles files, FallbackCopy fallback)
    {
        _owner = owner;
        _files = files;
        _fallback = fallback;
    }

    // ---- the deferred save ----

    /// <summary>Seconds a deferred save waits before it is written.</summary>
    public float WaitSeconds { get; set; } = 5.0f;
    /// <summary>Seconds the pending deferred save has waited.</summary>
    public float Waited { get; set; }
    /// <summary>A deferred save is pending (or a failed write waits to be tried again).</summary>
    public bool Pending { get; set; }
    /// <summary>Writing the save file is allowed. False only while a save that failed to load could not be set
    /// aside, so that it is never overwritten.</summary>
    public bool Allowed { get; set; } = true;

    /// <summary>Number of successful writes of the save file in this run.</summary>
    public int WriteCount { get; private set; }

    /// <summary>The adopted restore slot is removed once "Master.dat" holds its state.</summary>
    public bool RestoreSlotAdopted { get; set; }

    /// <summary>Writes "Master.dat" off the frame's thread: one write at a time, the newest state waiting replacing
    /// an older one; the window's frames go on while the disk works.</summary>
    private BackgroundWriter? _writer;
    /// <summary>The message of the last failed write while writes keep failing, else null.</summary>
    private string? _lastWriteFailure;
    private bool _toldWriteFailure;

    /// <summary>Asks for a save: true writes "Master.dat" now (off the frame's thread, from the state as it is
    /// now), false marks a deferred save that <see cref="Update"/> writes once more than
    /// <see cref="WaitSeconds"/> seconds have passed. A request while one is pending changes nothing. An
    /// immediate write that fails stays pending.</summary>
    public void Save(bool immediately)
    {
        if (!immediately)
        {
            Pending = true;
            return;
        }
        if (Write(wait: false) == SaveResult.Failed) Pending = true;
    }

    /// <summary>Builds the save and writes it, waiting for the disk; true when "Master.dat" now holds it (what is
    /// acknowledged as saved elsewhere waits on this).</summary>
    public bool SaveFile() => Write() == SaveResult.Written;

    /// <summary>The per-frame save step: once a deferred save has waited more than the standard time it is written.
    /// The wait runs on game time, and on real time while the time scale is 0 (a popup that stops the game still
    /// saves). A write that fails stays pending and is tried again after another wait.</summary>
    public void Update()
    {
        if (_writer != null) CollectWrites();
        if (!Pending) return;
        if (Waited > WaitSeconds)
        {
            Pending = false;
            Waited = 0;
            if (Write(wait: false) == SaveResult.Failed) Pending = true;
            return;
        }
        var t = _owner.OwnWorld.Time;
        Waited += t.TimeScale > 0 ? t.DeltaTime : t.UnscaledDeltaTime;
    }

    /// <summary>Writes a pending deferred save now (quit, window closed, pause, focus lost).</summary>
    public void FlushPendingSave()
    {
        if (!Pending) return;
        Pending = false;
        Waited = 0;
        if (Write(wait: false) == SaveResult.Failed) Pending = true;
    }

    /// <summary>A quit writes what is pending and waits until every write has reached the disk.</summary>
    public void OnApplicationQuit()
    {
        FlushPendingSave();
        WaitForWrites();
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused) FlushPendingSave();
    }

    public void OnApplicationFocus(bool focused)
    {
        if (!focused) FlushPendingSave();
    }

    /// <summary>Waits for the writes handed over so far and takes their outcome (quit, and before a load reads the
    /// files they write).</summary>
    public void WaitForWrites()
    {
        if (_writer == null) return;
        _writer.WaitForAll();
        CollectWrites();
    }

    /// <summary>Builds the save in the frame (the snapshot) and hands it to the writer; with <paramref name="wait"/>
    /// it returns once the disk holds it or the write failed.</summary>
    public SaveResult Write(bool wait = true)
    {
        if (!Allowed) return SaveResult.Blocked;
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = Build();
        }
        catch (Exception e)
        {
            Log.Error("Failed Save File  = " + e.Message);
            return SaveResult.Failed;
        }
        _writer ??= new BackgroundWriter(WriteOnDisk)
        {
            InBackground = _owner.OwnWorldOrNull is { } world && world.Local<ApplicationState>().WritesInBackground,
        };
        // A loaded file becomes the fallback copy in the save's own form: built here, once after a load (no write
        // runs then), not beside the writer.
        _fallback.CutLoadedToOwnBuffer();
        long generation = _writer.Write(bytes);
        if (wait) _writer.Wait(generation);
        return CollectWrites(generation);
    }

    /// <summary>The whole player state as one finished buffer, as the builder holds it: good until the next build.</summary>
    public ReadOnlySpan<byte> Build() => _builder.Build(_owner, _fallback.Length);

    /// <summary>The write itself, on the writer's thread: the good content becomes the fallback copy, then the new
    /// save replaces "Master.dat".</summary>
    private void WriteOnDisk(byte[] buffer, int length)
    {
        var bytes = new ReadOnlySpan<byte>(buffer, 0, length);
        _fallback.KeepPreviousSave();
        _owner.Folder.WriteAllBytes(_files.SaveName, bytes);
        _fallback.KeepWritten(bytes);
    }

    /// <summary>Takes the outcome of the writes that ended, on the frame's thread; tells how the write of
    /// <paramref name="generation"/> (0: none asked for) stands.</summary>
    private SaveResult CollectWrites(long generation = 0)
    {
        var writer = _writer!;
        if (writer.TakeResult(out var failure))
        {
            if (failure == null) Written();
            else WriteFailed(failure);
        }
        if (generation == 0 || !writer.IsSettled(generation)) return SaveResult.Queued;
        return writer.IsWritten(generation) ? SaveResult.Written : SaveResult.Failed;
    }

    private void WriteFailed(Exception e)
    {
        // The same failure again and again (a deferred save retries) is logged once; the player is told once a run.
        if (e.Message != _lastWriteFailure) Log.Error("Failed Save File  = " + e.Message);
        _lastWriteFailure = e.Message;
        Pending = true;
        if (!_toldWriteFailure)
        {
            _toldWriteFailure = true;
            try { _owner.Links.SaveWriteFailed(); }
            catch (Exception ex) { Log.Error($"save: telling the player of the failed write failed: {ex.Message}"); }
        }
    }

    private void Written()
    {
        if (_lastWriteFailure != null)
        {
            Log.Info("save: the save file is written again");
            _lastWriteFailure = null;
        }
        WriteCount++;
        if (RestoreSlotAdopted)
        {
            try
            {
                _owner.Folder.Delete(_files.RestoreSlotName);
                RestoreSlotAdopted = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"save: the adopted restore slot could not be removed: {e.Message}");
            }
        }
    }
}
