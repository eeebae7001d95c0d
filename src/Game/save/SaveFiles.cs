namespace Kestavon.Save;

/// <summary>
/// The save's files in its data folder: the save file, its fallback copy and the restore slot; whether something
/// sits at a name; reading a file whole; and setting a file that failed to load aside (renamed beside it, never
/// deleted or written over).
/// </summary>
internal sealed class SaveFiles
{
    // ---- what the files use: the record's folder and file names ----
    private readonly UserDataSystem _owner;
    private DataFolder Folder => _owner.Folder;

    public SaveFiles(UserDataSystem owner) => _owner = owner;

    /// <summary>Names (in the data folder) of the files the last load set aside (the list is made at the first ask).</summary>
    public List<string> SetAsideFiles => _setAside ??= new();
    private List<string>? _setAside;

    /// <summary>Forgets the files an earlier load set aside.</summary>
    public void ClearSetAside() => _setAside?.Clear();

    public string SaveName => _owner.dataFileName;
    public string RestoreSlotName => _owner.dataFileName is var file && file == UserDataSystem.DefaultDataFileName
        ? DefaultRestoreSlotName : file + "." + UserDataSystem.RestoreSlotSuffix;

    private const string DefaultRestoreSlotName = UserDataSystem.DefaultDataFileName + "." + UserDataSystem.RestoreSlotSuffix;

    /// <summary>Asked at every save: made again only when the file name or the format changed.</summary>
    public string FallbackName
    {
        get
        {
            string file = _owner.dataFileName, format = _owner.backupFormat;
            if (!ReferenceEquals(_fallbackOf.file, file) || !ReferenceEquals(_fallbackOf.format, format))
                _fallbackOf = (file, format, file + "." + format);
            return _fallbackOf.name;
        }
    }

    private (string? file, string? format, string name) _fallbackOf = (null, null, string.Empty);

    /// <summary>Removes the temporary files of save writes that a killed run left behind. A load waits for this
    /// run's writes, so none is in progress while it runs.</summary>
    public void RemoveLeftoverTemporaries()
    {
        try
        {
            int n = Folder.RemoveLeftoverTemporaries(SaveName);
            if (n > 0) Log.Info($"save: removed {n} temporary file(s) left by an interrupted write");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"save: leftover temporary files could not be listed: {e.Message}");
        }
    }

    /// <summary>Whether anything sits at the name: a file, or a folder, pipe or device where a file should be.</summary>
    public bool Present(string name) => Folder.Exists(name) || Folder.IsSpecial(name);

    /// <summary>Reads a regular file of at most <see cref="SaveBuffer.MaxSaveBytes"/> whole and checks it as a save.</summary>
    public bool TryRead(string name, out Data.UserData view, out byte[] bytes)
    {
        view = default;
        bytes = Array.Empty<byte>();
        try
        {
            if (Folder.IsSpecial(name))
            {
                Log.Warning($"save: {name} is not a regular file and is not read");
                return false;
            }
            if (Folder.ReadAllBytes(name, SaveBuffer.MaxSaveBytes, out long length) is not { } read)
            {
                Log.Warning($"save: {name} is damaged: {length} bytes, more than any save can be ({SaveBuffer.MaxSaveBytes})");
                return false;
            }
            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"save: {name} could not be read: {e.Message}");
            return false;
        }
        return SaveBuffer.TryParse(bytes, name, out view);
    }

    /// <summary>Renames a file that failed to load to a name of its own beside it. True when its bytes are now
    /// kept under that name (so the original name may be written over); false when they are not.</summary>
    public bool SetAside(string name, string tag)
    {
        string target = name;
        try
        {
            if (!Present(name)) return true;
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            target = $"{name}.{tag}-{stamp}";
            for (int i = 1; Folder.Exists(target); i++) target = $"{name}.{tag}-{stamp}-{i}";
            Folder.Move(name, target, overwrite: false);
            SetAsideFiles.Add(target);
            Log.Warning($"save: {name} could not be loaded and was kept as {target}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed move can still leave a whole copy behind (a move across devices copies first).
            bool copied = false;
            try { copied = target != name && Folder.Exists(target) && Folder.Exists(name) && Folder.Length(target) == Folder.Length(name); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            if (copied)
            {
                SetAsideFiles.Add(target);
                Log.Error($"save: {name} could not be loaded; a copy was kept as {target}, but the damaged file could not be moved away: {e.Message}");
                return true;
            }
            Log.Error($"save: {name} could not be loaded nor set aside (no copy was made; the file stays as it is and is not written over): {e.Message}");
            return false;
        }
    }
}
