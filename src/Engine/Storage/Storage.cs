using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestavon.Engine;

/// <summary>The per-application data folder: whole-file read, write, exists and delete. Every write goes to a
/// temporary file in the same folder, is flushed to disk, then replaces the target, so a crash leaves either
/// the whole old file or the whole new one.</summary>
public sealed class DataFolder
{
    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
        _rootWithSeparator = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    /// <summary><see cref="Root"/> ending in a separator: what every path inside the folder starts with.</summary>
    private readonly string _rootWithSeparator;

    /// <summary>A path inside the folder; names that would leave it are refused.</summary>
    public string PathOf(string name)
    {
        // The same few names are asked for again and again (a save every few seconds): their checked paths are kept.
        if (_paths.TryGetValue(name, out var known)) return known;
        var checkedPath = CheckedPathOf(name);
        if (_paths.Count < 64) _paths.TryAdd(name, checkedPath);
        return checkedPath;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _paths = new(StringComparer.Ordinal);

    private string CheckedPathOf(string name)
    {
        var full = Path.GetFullPath(Path.Combine(Root, name));
        if (!full.StartsWith(_rootWithSeparator, StringComparison.Ordinal)) throw new ArgumentException($"'{name}' is outside the data folder");
        return full;
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>Something other than a regular file sits at the name (a folder, a pipe, a device, or a link to
    /// one): it is never opened for reading, which could block or never end.</summary>
    public bool IsSpecial(string name) => FileKind.IsSpecial(PathOf(name));
    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>The whole file in an array of its own size, read through one open; a file longer than
    /// <paramref name="maxLength"/> is not read and gives null, with its length.</summary>
    public byte[]? ReadAllBytes(string name, long maxLength, out long length)
    {
        string path = PathOf(name);
        if (AtomicFile.DirectWrites && DirectRead.TryRead(path, maxLength, out length, out var direct)) return direct;
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        length = RandomAccess.GetLength(handle);
        if (length > maxLength) return null;
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        // A file that shrank while it was read gives what it held.
        return read == bytes.Length ? bytes : bytes[..read];
    }
    /// <summary>Reading a whole file with the system's calls (Linux x64 and arm64), so that only the file's own array
    /// is made. Anything unusual (the file cannot be opened, a call fails) gives false, and the general way above
    /// reads the file or reports what is wrong as it always has.</summary>
    private static class DirectRead
    {


        public static unsafe bool TryRead(string path, long maxLength, out long length, out byte[]? bytes)
        {
            length = 0;
            bytes = null;
            // A folder opens too, and a pipe may never end: what is not a regular file goes the general way.
            if (FileKind.IsSpecial(path)) return false;
            int fd;
            try { fd = Libc.Open(path, Libc.ORdOnly | Libc.OCloExec); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
            if (fd < 0) return false;
            try
            {
                long size = Libc.Seek(fd, 0, Libc.SeekEnd);
                if (size < 0) return false;
                length = size;
                if (size > maxLength) return true;
                var read = new byte[size];
                long done = 0;
                fixed (byte* data = read)
                {
                    while (done < size)
                    {
                        nint n = Libc.Pread(fd, data + done, (nint)(size - done), done);
                        if (n < 0 && Libc.LastError == Libc.EIntr) continue;
                        if (n < 0) return false;
                        if (n == 0) break;
                        done += n;
                    }
                }
                // A file that shrank while it was read gives what it held.
                bytes = done == size ? read : read[..(int)done];
                return true;
            }
            finally { Libc.Close(fd); }
        }
    }

    public string ReadAllText(string name) => File.ReadAllText(PathOf(name), Encoding.UTF8);
    public void WriteAllText(string name, string text) => WriteAllBytes(name, Encoding.UTF8.GetBytes(text));

    public void WriteAllBytes(string name, ReadOnlySpan<byte> bytes) => AtomicFile.Write(PathOf(name), bytes, BeforeReplace);

    /// <summary>Test hook of this folder's writes: runs after the temporary file is complete and before it replaces
    /// the target.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public void Delete(string name)
    {
        var p = PathOf(name);
        if (File.Exists(p)) File.Delete(p);
    }

    /// <summary>Test hook of the running world: runs before a move, with the two full paths; it may throw to make
    /// the move fail.</summary>
    internal static Action<string, string>? BeforeMove
    {
        get => StorageHooks.Current?.BeforeMove;
        set => World.Current.Local<StorageHooks>().BeforeMove = value;
    }

    public void Move(string from, string to, bool overwrite = true)
    {
        string a = PathOf(from), b = PathOf(to);
        BeforeMove?.Invoke(a, b);
        if (Directory.Exists(a) && !File.Exists(a)) Directory.Move(a, b);
        else File.Move(a, b, overwrite);
    }

    /// <summary>The size of a file in bytes.</summary>
    public long Length(string name) => new FileInfo(PathOf(name)).Length;

    /// <summary>Removes the temporary files that writes of <paramref name="name"/> (and of files named after it)
    /// left behind when the process was killed mid-write; returns how many were removed. Call only while no
    /// write of them runs.</summary>
    public int RemoveLeftoverTemporaries(string name)
    {
        int removed = 0;
        if (AtomicFile.DirectWrites && LeftoverTemporaries.TryRemoveDirect(Root, name, ref removed)) return removed;
        using var leftovers = new LeftoverTemporaries(Root, name);
        while (leftovers.MoveNext()) RemoveLeftover(leftovers.Current, ref removed);
        return removed;
    }

    private static void RemoveLeftover(string tmp, ref int removed)
    {
        try { File.Delete(tmp); removed++; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"a leftover temporary file {Path.GetFileName(tmp)} could not be removed: {e.Message}");
        }
    }

    /// <summary>The full paths of the files named ".NAME.*.tmp" in a folder (not its sub-folders), matched on the
    /// listed names as they are read: no pattern is built and only a match makes a path.</summary>
    private sealed class LeftoverTemporaries(string folder, string name)
        : System.IO.Enumeration.FileSystemEnumerator<string>(folder, Options)
    {
        private const string Suffix = ".tmp";

        /// <summary>As a plain listing of a folder's files: nothing skipped by its attributes, errors thrown.</summary>
        private static readonly EnumerationOptions Options = new() { AttributesToSkip = 0, RecurseSubdirectories = false, IgnoreInaccessible = false };

        /// <summary>Names compare as the platform's file names do (without case on Windows and macOS).</summary>
        private static readonly StringComparison NameComparison =
            OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

        protected override bool ShouldIncludeEntry(ref System.IO.Enumeration.FileSystemEntry entry) =>
            !entry.IsDirectory && Matches(entry.FileName, name);

        protected override string TransformEntry(ref System.IO.Enumeration.FileSystemEntry entry) => entry.ToFullPath();

        /// <summary>"." NAME "." then anything (maybe nothing) then ".tmp".</summary>
        private static bool Matches(ReadOnlySpan<char> file, string name) =>
            file.Length >= name.Length + 2 + Suffix.Length && file[0] == '.' && file[name.Length + 1] == '.'
            && file.Slice(1, name.Length).Equals(name, NameComparison) && file.EndsWith(Suffix, NameComparison);

        // ---- the direct path (Linux x64 and arm64, where the system's directory entries have this layout) ----


        private const int TypeOffset = 18, NameOffset = 19;
        private const byte DirectoryType = 4, RegularType = 8;

        /// <summary>Removes the leftovers reading the folder's entries straight from the system: only a match makes a
        /// path. False, having removed what it found, when the folder cannot be read this way: the listing above then
        /// goes through it again and reports what is wrong.</summary>
        public static unsafe bool TryRemoveDirect(string folder, string name, ref int removed)
        {
            nint dir;
            try { dir = Libc.OpenDir(folder); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
            if (dir == 0) return false;
            try
            {
                Span<char> file = stackalloc char[256]; // a name is at most 255 bytes
                while (true)
                {
                    System.Runtime.InteropServices.Marshal.SetLastPInvokeError(0);
                    byte* entry = Libc.ReadDir(dir);
                    if (entry == null) return Libc.LastError == 0;
                    var stored = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(entry + NameOffset);
                    if (stored.Length > file.Length) continue;
                    var text = file[..Encoding.UTF8.GetChars(stored, file)];
                    if (!Matches(text, name)) continue;
                    // A link or an entry of unknown type is a folder if it leads to one.
                    var path = Path.Join(folder, text);
                    byte type = entry[TypeOffset];
                    if (type == DirectoryType || type != RegularType && Directory.Exists(path)) continue;
                    RemoveLeftover(path, ref removed);
                }
            }
            finally { Libc.CloseDir(dir); }
        }
    }

    public void AppendLine(string name, string line)
    {
        var p = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.AppendAllText(p, line + "\n", new UTF8Encoding(false));
    }
}

/// <summary>What kind of entry a path names, asked without opening it.</summary>
public static class FileKind
{

    private const uint StatxType = 1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000;
    private static bool s_noStatx;

    /// <summary>True when the path (links followed) is there and is not a regular file.</summary>
    public static bool IsSpecial(string path)
    {
        if (!s_noStatx && !OperatingSystem.IsWindows())
        {
            try
            {
                return StatxMode(path) is int mode && (mode & TypeMask) != RegularType;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_noStatx = true; }
        }
        return Directory.Exists(path);
    }

    /// <summary>The entry's mode bits, or null when there is none; the answer is read into a buffer on the stack.</summary>
    private static unsafe int? StatxMode(string path)
    {
        byte* buffer = stackalloc byte[256];
        if (Libc.Statx(Libc.AtFdCwd, path, 0, StatxType, buffer) != 0) return null;
        return buffer[ModeOffset] | (buffer[ModeOffset + 1] << 8);
    }
}

public static class AtomicFile
{

    /// <summary>Flushes a folder's entries to disk, so that a rename in it survives a power cut. Best effort:
    /// where the system offers no way, the rename is as durable as the system makes it.</summary>
    internal static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Libc.Open(dir, 0);
            if (fd < 0) return;
            Libc.Fsync(fd);
            Libc.Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <param name="beforeReplace">Runs after the temporary file is complete and before it replaces the target.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace = null)
    {
        // Saves and preferences are written every few seconds in play: on Linux the calls go straight to the
        // system with names made once per target, so a write allocates nothing. Anything unusual on the way (the
        // folder missing, a name taken, a failing call) leaves no temporary file and takes the general path, which
        // tries again and reports the failure as it always has.
        if (DirectWrites && Targets.Of(path) is { } target && TryWriteDirect(target, bytes, beforeReplace)) return;
        WriteThroughStreams(path, bytes, beforeReplace);
    }

    private static void WriteThroughStreams(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, TemporaryName(Path.GetFileName(path)));
        try
        {
            // Unbuffered: the bytes go down in one write, through no buffer of the stream's own.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            FlushFolder(dir);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>".NAME.XXXXXXXX.tmp": the form <see cref="DataFolder.RemoveLeftoverTemporaries"/> looks for.</summary>
    private static string TemporaryName(string fileName) => "." + fileName + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    // ---- the direct path ----

    /// <summary>Off where the flags below are not the system's (they are the same on Linux x64 and arm64).</summary>
    internal static bool DirectWrites { get; set; } = OperatingSystem.IsLinux() &&
        System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture is System.Runtime.InteropServices.Architecture.X64 or System.Runtime.InteropServices.Architecture.Arm64;

    private const int NewFileMode = 0x1B6; // 0666 before the umask, as the streams create files


    /// <summary>One target's names, NUL-terminated UTF-8, and the temporary name its writes use.</summary>
    private sealed class Targets
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Targets> s_all = new(StringComparer.Ordinal);

        private readonly string _full;
        public readonly byte[] Path, Folder;
        /// <summary>The temporary file's name, as text (for the hook) and for the system; replaced as one.</summary>
        public Box Temporary => Volatile.Read(ref _box!);
        private Box? _box;

        public sealed record Box(string Name, byte[] Z);

        private Targets(string full)
        {
            _full = full;
            Path = Z(full);
            Folder = Z(System.IO.Path.GetDirectoryName(full)!);
            NewTemporary();
        }

        public static Targets? Of(string path)
        {
            if (s_all.TryGetValue(path, out var t)) return t;
            if (!System.IO.Path.IsPathFullyQualified(path) || System.IO.Path.GetFullPath(path) != path) return null;
            // A few files are written over and over; a process that writes many (tests) starts the table again.
            if (s_all.Count >= 256) s_all.Clear();
            return s_all.GetOrAdd(path, p => new Targets(p));
        }

        /// <summary>Another temporary name, after the current one was found taken.</summary>
        public void NewTemporary()
        {
            string name = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(_full)!, TemporaryName(System.IO.Path.GetFileName(_full)));
            Interlocked.Exchange(ref _box, new Box(name, Z(name)));
        }

        private static byte[] Z(string s)
        {
            var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, b);
            return b;
        }
    }

    private static unsafe bool TryWriteDirect(Targets t, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace)
    {
        var tmp = t.Temporary;
        bool created = false, replaced = false;
        try
        {
            fixed (byte* tmpZ = tmp.Z, target = t.Path, folder = t.Folder, data = bytes)
            {
                int fd = Libc.Open(tmpZ, Libc.OWrOnly | Libc.OCreat | Libc.OExcl | Libc.OCloExec, NewFileMode);
                if (fd < 0)
                {
                    // Someone else's file has the name: the next write takes another; this one goes the general way.
                    if (Libc.LastError == Libc.EExist) t.NewTemporary();
                    return false;
                }
                created = true;
                bool complete = false;
                try
                {
                    long done = 0;
                    while (done < bytes.Length)
                    {
                        nint n = Libc.Write(fd, data + done, (nint)(bytes.Length - done));
                        if (n < 0 && Libc.LastError == Libc.EIntr) continue;
                        if (n <= 0) break;
                        done += n;
                    }
                    complete = done == bytes.Length && Libc.Fsync(fd) == 0;
                }
                finally
                {
                    if (Libc.Close(fd) != 0) complete = false;
                }
                if (!complete) return false;
                beforeReplace?.Invoke(tmp.Name);
                if (Libc.Rename(tmpZ, target) != 0) return false;
                replaced = true;
                int dirFd = Libc.Open(folder, Libc.ODirectory | Libc.OCloExec, 0);
                if (dirFd >= 0)
                {
                    Libc.Fsync(dirFd);
                    Libc.Close(dirFd);
                }
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            DirectWrites = false;
            return false;
        }
        finally
        {
            if (created && !replaced)
                fixed (byte* tmpZ = tmp.Z) Libc.Unlink(tmpZ);
        }
    }
}

/// <summary>The local key-value preferences: a small JSON object in a file, written atomically on <see cref="Save"/>.
/// A change made while a world runs is written at the end of that frame; the world also writes them on pause and
/// on quit.</summary>
public sealed class Preferences
{
    private readonly string? _path;
    // Whole numbers the game sets are kept as numbers (a counter set every second in play makes no node); every
    // other value, and whatever the file held, as its JSON node.
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    private readonly struct Entry
    {
        public readonly JsonNode? Node;
        public readonly long Whole;
        public readonly bool IsWhole;

        public Entry(JsonNode? node) { Node = node; Whole = 0; IsWhole = false; }
        public Entry(long whole) { Node = null; Whole = whole; IsWhole = true; }

        public bool TryGet(out long value)
        {
            if (IsWhole) { value = Whole; return true; }
            if (Node is JsonValue jv && jv.TryGetValue<long>(out value)) return true;
            value = 0;
            return false;
        }
    }
    private bool _dirty;
    private World? _saveQueuedOn;

    public Preferences(string? path)
    {
        _path = path;
        if (path != null) RemoveLeftoverTemporaries(path);
        if (path == null || !(File.Exists(path) || FileKind.IsSpecial(path))) return;
        try
        {
            if (FileKind.IsSpecial(path)) throw new IOException("not a regular file");
            if (StrictJson.Parse(File.ReadAllText(path)) is JsonObject obj)
                foreach (var kv in obj) _values[kv.Key] = new Entry(kv.Value?.DeepClone());
        }
        // A key written twice fails only when the object is read (ArgumentException): that file is as unreadable.
        catch (Exception e) when (e is JsonException or IOException or ArgumentException or InvalidOperationException)
        {
            _values.Clear();
            // Each unreadable file keeps a name of its own, so a second one never replaces the first.
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string aside = $"{path}.bad-{stamp}";
            for (int i = 1; File.Exists(aside); i++) aside = $"{path}.bad-{stamp}-{i}";
            try
            {
                if (Directory.Exists(path) && !File.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                Log.Warning($"preferences unreadable, kept as {Path.GetFileName(aside)}: {e.Message}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"preferences unreadable ({e.Message}) and not set aside: {ex.Message}");
            }
        }
    }

    /// <summary>Removes the temporary files of writes that a killed run left beside the file; the preferences are
    /// read once at start, before anything of this run writes them.</summary>
    private static void RemoveLeftoverTemporaries(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return;
        try
        {
            int n = new DataFolder(dir).RemoveLeftoverTemporaries(Path.GetFileName(path));
            if (n > 0) Log.Info($"preferences: removed {n} temporary file(s) left by an interrupted write");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences: leftover temporary files could not be listed: {e.Message}");
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>A whole number that fits an int, else the fallback.</summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.TryGet(out long i) && i is >= int.MinValue and <= int.MaxValue ? (int)i : fallback;

    public long GetLong(string key, long fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.TryGet(out long i) ? i : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.Node is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : fallback;

    public void SetInt(string key, int value) => SetWhole(key, value);
    public void SetLong(string key, long value) => SetWhole(key, value);
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Changed();
    }

    private void SetWhole(string key, long value)
    {
        if (_values.TryGetValue(key, out var old) && old.TryGet(out long was) && was == value) return;
        _values[key] = new Entry(value);
        Changed();
    }

    private void Set(string key, JsonNode? node)
    {
        if (_values.TryGetValue(key, out var old) && !old.IsWhole && JsonNode.DeepEquals(old.Node, node)) return;
        _values[key] = new Entry(node);
        Changed();
    }

    private void Changed()
    {
        _dirty = true;
        if (_path == null || !World.HasCurrent || _saveQueuedOn == World.Current) return;
        _saveQueuedOn = World.Current;
        _saveQueuedOn.AtEndOfFrame(_saveAtEndOfFrame ??= SaveAtEndOfFrame);
    }

    private Action? _saveAtEndOfFrame;

    // Runs in the end of frame of the world that queued it, which is the current one then.
    private void SaveAtEndOfFrame()
    {
        if (World.HasCurrent && _saveQueuedOn == World.Current) _saveQueuedOn = null;
        Save();
    }

    /// <summary>Writes the preferences when they changed since the last write. A failed write is logged and the
    /// changes stay to be written next time.</summary>
    private System.Buffers.ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _writer;

    public void Save()
    {
        CollectWrites();
        if (!_dirty || _path == null) return;
        // Written straight from the values into a kept buffer: a write (once a second in play) builds no copy.
        _buffer ??= new System.Buffers.ArrayBufferWriter<byte>(1024);
        _buffer.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_buffer);
        _writer.WriteStartObject();
        foreach (var kv in _values)
        {
            _writer.WritePropertyName(kv.Key);
            if (kv.Value.IsWhole) _writer.WriteNumberValue(kv.Value.Whole);
            else if (kv.Value.Node == null) _writer.WriteNullValue();
            else kv.Value.Node.WriteTo(_writer);
        }
        _writer.WriteEndObject();
        _writer.Flush();
        // The frame keeps the snapshot; the file is written off its thread, the newest snapshot winning.
        _file ??= NewWriter(_path);
        _dirty = false;
        _file.Write(_buffer.WrittenSpan);
        CollectWrites();
    }

    private BackgroundWriter? _file;

    private BackgroundWriter NewWriter(string path) =>
        new((bytes, length) => AtomicFile.Write(path, bytes.AsSpan(0, length))) { InBackground = InBackground };

    /// <summary>Whether writes run off the caller's thread (the window) or are waited for (headless runs, tests).</summary>
    public bool InBackground
    {
        get => _inBackground;
        set
        {
            _inBackground = value;
            if (_file != null) _file.InBackground = value;
        }
    }
    private bool _inBackground;

    /// <summary>Notes the outcome of writes that ended: a failed one is logged and its changes stay to be written.</summary>
    private void CollectWrites()
    {
        if (_file == null || !_file.TakeResult(out var failure) || failure == null) return;
        if (failure is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences not written: {failure.Message}");
            _dirty = true;
        }
        else System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>Writes what changed and waits until the file holds it (quit).</summary>
    public void SaveAndWait()
    {
        CollectWrites();
        Save();
        _file?.WaitForAll();
        CollectWrites();
    }
}

/// <summary>The file hook a test sets on its world (a failing move); none outside tests.</summary>
internal sealed class StorageHooks
{
    public Action<string, string>? BeforeMove;

    /// <summary>The running world's hooks, or none when no world runs (tools, start-up before the host).</summary>
    public static StorageHooks? Current => World.HasCurrent ? World.Current.Local<StorageHooks>() : null;
}
