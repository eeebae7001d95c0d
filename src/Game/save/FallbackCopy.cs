namespace Kestavon.Save;

/// <summary>
/// The bytes "Master.dat" holds as far as this run knows them to be good (loaded or written), and the fallback
/// copy made of them: before a write replaces the save file, its good content becomes the fallback copy beside it.
/// </summary>
internal sealed class FallbackCopy
{
    // ---- what the copy uses: the save's folder and files ----
    private readonly UserDataSystem _owner;
    private readonly SaveFiles _files;
    private DataFolder Folder => _owner.Folder;

    public FallbackCopy(UserDataSystem owner, SaveFiles files)
    {
        _owner = owner;
        _files = files;
    }

    /// <summary>The good content: the first <see cref="_length"/> of the array.</summary>
    private byte[]? _bytes;
    private int _length;
    /// <summary><see cref="_bytes"/> are a file's as read, not yet cut to the save's own buffer.</summary>
    private bool _asRead;
    /// <summary>The array is this copy's own, written over by the next good save (a loaded file's is not).</summary>
    private bool _owned;

    private ReadOnlySpan<byte> Good => _bytes.AsSpan(0, _length);

    /// <summary>Size of the good content (0 while none is known).</summary>
    public int Length => _length;

    /// <summary>Notes a loaded file's bytes as the good content of "Master.dat"; cut to the save's own buffer only
    /// when they first become the fallback copy, so that a load does not build the save again.</summary>
    public void KeepLoaded(byte[] bytes)
    {
        _bytes = bytes;
        _length = bytes.Length;
        _asRead = true;
        _owned = false;
    }

    /// <summary>Keeps a written save as the good content, in the kept array when it fits: a save every few seconds
    /// in play makes no new one.</summary>
    public void KeepWritten(ReadOnlySpan<byte> bytes)
    {
        if (!_owned || _bytes == null || _bytes.Length < bytes.Length)
        {
            _bytes = new byte[bytes.Length + bytes.Length / 8];
            _owned = true;
        }
        bytes.CopyTo(_bytes);
        _length = bytes.Length;
        _asRead = false;
    }

    /// <summary>A loaded file's bytes become the save's own buffer (built again from what they hold), once.</summary>
    public void CutLoadedToOwnBuffer()
    {
        if (!_asRead) return;
        var own = SaveBuffer.OwnBuffer(_bytes!, _owner.OwnWorldOrNull);
        // A file that could not be built again is kept as read: that array stays the loader's.
        _owned = !ReferenceEquals(own, _bytes);
        _bytes = own;
        _length = own.Length;
        _asRead = false;
    }

    /// <summary>Before "Master.dat" is replaced, its good content becomes the fallback copy. A file whose content
    /// this run has not seen is checked first; one that does not read is set aside rather than overwritten.</summary>
    public void KeepPreviousSave()
    {
        string save = _files.SaveName;
        if (_bytes == null && Folder.Exists(save))
        {
            var old = Folder.ReadAllBytes(save);
            if (SaveBuffer.TryParse(old, save, out _)) KeepLoaded(old);
            else if (!_files.SetAside(save, "damaged")) throw new IOException("a damaged save could not be set aside");
        }
        if (_bytes == null) return;
        CutLoadedToOwnBuffer();
        try { Folder.WriteAllBytes(_files.FallbackName, Good); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"save: the fallback copy was not written: {e.Message}");
        }
    }
}
