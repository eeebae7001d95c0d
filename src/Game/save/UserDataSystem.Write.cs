using Google.FlatBuffers;
using Kestavon.Engine;

namespace Kestavon.Save;

public sealed partial class UserDataSystem
{
    private enum SaveResult { Written, Blocked, Failed, Queued }


    /// <summary>The bytes "Master.dat" holds as far as this run knows them to be good (loaded or written): the first
    /// <see cref="_lastGoodLength"/> of the array.</summary>
    private byte[]? _lastGoodBytes;
    private int _lastGoodLength;
    /// <summary><see cref="_lastGoodBytes"/> are a file's as read, not yet cut to the save's own buffer.</summary>
    private bool _lastGoodAsRead;
    /// <summary>The array is this system's own, written over by the next good save (a loaded file's is not).</summary>
    private bool _lastGoodOwned;

    private ReadOnlySpan<byte> LastGood => _lastGoodBytes.AsSpan(0, _lastGoodLength);

    /// <summary>Notes a loaded file's bytes as the good content of "Master.dat"; cut to the save's own buffer only
    /// when they first become the fallback copy, so that a load does not build the save again.</summary>
    private void KeepLoaded(byte[] bytes)
    {
        _lastGoodBytes = bytes;
        _lastGoodLength = bytes.Length;
        _lastGoodAsRead = true;
        _lastGoodOwned = false;
    }

    /// <summary>Keeps a written save as the good content, in the kept array when it fits: a save every few seconds
    /// in play makes no new one.</summary>
    private void KeepWritten(ReadOnlySpan<byte> bytes)
    {
        if (!_lastGoodOwned || _lastGoodBytes == null || _lastGoodBytes.Length < bytes.Length)
        {
            _lastGoodBytes = new byte[bytes.Length + bytes.Length / 8];
            _lastGoodOwned = true;
        }
        bytes.CopyTo(_lastGoodBytes);
        _lastGoodLength = bytes.Length;
        _lastGoodAsRead = false;
    }
    private bool _restoreSlotAdopted;
    /// <summary>The message of the last failed write while writes keep failing, else null.</summary>
    private string? _lastWriteFailure;
    private bool _toldWriteFailure;

    /// <summary>Number of successful writes of the save file in this run.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Asks for a save: true writes "Master.dat" now (off the frame's thread, from the state as it is
    /// now), false marks a deferred save that <see cref="Update"/> writes once more than
    /// <see cref="saveWaitStandardTime"/> seconds have passed. A request while one is pending changes nothing. An
    /// immediate write that fails stays pending.</summary>
    public void Save(bool immediately)
    {
        if (!immediately)
        {
            saving = true;
            return;
        }
        if (WriteSaveFile(wait: false) == SaveResult.Failed) saving = true;
    }

    /// <summary>Builds the save and writes it, waiting for the disk; true when "Master.dat" now holds it (what is
    /// acknowledged as saved elsewhere waits on this).</summary>
    public bool SaveFile() => WriteSaveFile() == SaveResult.Written;

    /// <summary>The per-frame save step: once a deferred save has waited more than the standard time it is written.
    /// The wait runs on game time, and on real time while the time scale is 0 (a popup that stops the game still
    /// saves). A write that fails stays pending and is tried again after another wait.</summary>
    public void Update()
    {
        if (_saveWriter != null) CollectWrites();
        if (!saving) return;
        if (deltaTime > saveWaitStandardTime)
        {
            saving = false;
            deltaTime = 0;
            if (WriteSaveFile(wait: false) == SaveResult.Failed) saving = true;
            return;
        }
        var t = World.Current.Time;
        deltaTime += t.TimeScale > 0 ? t.DeltaTime : t.UnscaledDeltaTime;
    }

    /// <summary>Writes a pending deferred save now (quit, window closed, pause, focus lost).</summary>
    public void FlushPendingSave()
    {
        if (!saving) return;
        saving = false;
        deltaTime = 0;
        if (WriteSaveFile(wait: false) == SaveResult.Failed) saving = true;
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
        if (_saveWriter == null) return;
        _saveWriter.WaitForAll();
        CollectWrites();
    }

    /// <summary>Writes "Master.dat" off the frame's thread: one write at a time, the newest state waiting replacing
    /// an older one; the window's frames go on while the disk works.</summary>
    private BackgroundWriter? _saveWriter;

    /// <summary>Builds the save in the frame (the snapshot) and hands it to the writer; with <paramref name="wait"/>
    /// it returns once the disk holds it or the write failed.</summary>
    private SaveResult WriteSaveFile(bool wait = true)
    {
        if (!isSafeData) return SaveResult.Blocked;
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = BuildInBuilder();
        }
        catch (Exception e)
        {
            Log.Error("Failed Save File  = " + e.Message);
            return SaveResult.Failed;
        }
        _saveWriter ??= new BackgroundWriter(WriteOnDisk)
        {
            InBackground = World.HasCurrent && World.Current.Local<ApplicationState>().WritesInBackground,
        };
        // A loaded file becomes the fallback copy in the save's own form: built here, once after a load (no write
        // runs then), not beside the writer.
        if (_lastGoodAsRead) CutLoadedToOwnBuffer();
        long generation = _saveWriter.Write(bytes);
        if (wait) _saveWriter.Wait(generation);
        return CollectWrites(generation);
    }

    /// <summary>The write itself, on the writer's thread: the good content becomes the fallback copy, then the new
    /// save replaces "Master.dat".</summary>
    private void WriteOnDisk(byte[] buffer, int length)
    {
        var bytes = new ReadOnlySpan<byte>(buffer, 0, length);
        KeepPreviousSave();
        Folder.WriteAllBytes(dataFileName, bytes);
        KeepWritten(bytes);
    }

    /// <summary>Takes the outcome of the writes that ended, on the frame's thread; tells how the write of
    /// <paramref name="generation"/> (0: none asked for) stands.</summary>
    private SaveResult CollectWrites(long generation = 0)
    {
        var writer = _saveWriter!;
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
        saving = true;
        if (!_toldWriteFailure)
        {
            _toldWriteFailure = true;
            try { Links.SaveWriteFailed(); }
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
        if (_restoreSlotAdopted)
        {
            try
            {
                Folder.Delete(RestoreSlotName);
                _restoreSlotAdopted = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"save: the adopted restore slot could not be removed: {e.Message}");
            }
        }
    }

    private void CutLoadedToOwnBuffer()
    {
        var own = OwnBuffer(_lastGoodBytes!);
        // A file that could not be built again is kept as read: that array stays the loader's.
        _lastGoodOwned = !ReferenceEquals(own, _lastGoodBytes);
        _lastGoodBytes = own;
        _lastGoodLength = own.Length;
        _lastGoodAsRead = false;
    }

    /// <summary>Before "Master.dat" is replaced, its good content becomes the fallback copy. A file whose content
    /// this run has not seen is checked first; one that does not read is set aside rather than overwritten.</summary>
    private void KeepPreviousSave()
    {
        if (_lastGoodBytes == null && Folder.Exists(dataFileName))
        {
            var old = Folder.ReadAllBytes(dataFileName);
            if (TryParse(old, dataFileName, out _)) KeepLoaded(old);
            else if (!SetAside(dataFileName, "damaged")) throw new IOException("a damaged save could not be set aside");
        }
        if (_lastGoodBytes == null) return;
        if (_lastGoodAsRead) CutLoadedToOwnBuffer();
        try { Folder.WriteAllBytes(FallbackName, LastGood); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"save: the fallback copy was not written: {e.Message}");
        }
    }

    /// <summary>Builds the whole player state as one finished buffer (no identifier, no size prefix), field by
    /// field as <see cref="SaveFields"/> declares them.</summary>
    internal byte[] BuildSave() => BuildInBuilder().ToArray();

    /// <summary>The same, as the builder holds it: good until the next build.</summary>
    private ReadOnlySpan<byte> BuildInBuilder()
    {
        // Starting at the last save's size (or the last loaded one's) the builder rarely has to grow.
        int start = Math.Clamp(_lastBuiltBytes > 0 ? _lastBuiltBytes + _lastBuiltBytes / 8 : _lastGoodLength, MinBuilderBytes, MaxBuilderStartBytes);
        // The builder is kept between saves (a deferred save comes every few seconds in play), and the file is
        // written straight from its buffer. A failed build leaves it to be made again.
        var b = _builder;
        _builder = null;
        if (b == null) b = new FlatBufferBuilder(start);
        else b.Clear();
        b.Finish(SaveFields.WriteRoot(b, this));
        _builder = b;
        var data = b.DataBuffer;
        var built = data.ToArraySegment(data.Position, data.Length - data.Position);
        _lastBuiltBytes = built.Count;
        return built;
    }

    /// <summary>The builder's first buffer when no save was built yet: a new player's save is about this size.</summary>
    private const int MinBuilderBytes = 1024;
    /// <summary>Largest first buffer: a loaded file padded far past its save must not size the builder.</summary>
    private const int MaxBuilderStartBytes = 1024 * 1024;
    private int _lastBuiltBytes;
    private FlatBufferBuilder? _builder;
}
