namespace Kestavon.Save;

/// <summary>
/// Loading the player's state: a waiting restore slot first, else the save file, else the fallback copy, else
/// new-player values. A file that cannot be read is set aside and the next source is tried; nothing is half-loaded:
/// a file is read completely into fresh objects before any live value changes.
/// </summary>
internal sealed class SaveLoader
{
    // ---- what the loader uses: the record it fills, the files, the writer and the fallback copy ----
    private readonly UserDataSystem _owner;
    private readonly SaveFiles _files;
    private readonly SaveWriter _writer;
    private readonly FallbackCopy _fallback;

    public SaveLoader(UserDataSystem owner, SaveFiles files, SaveWriter writer, FallbackCopy fallback)
    {
        _owner = owner;
        _files = files;
        _writer = writer;
        _fallback = fallback;
    }

    /// <summary>The last load met a save, fallback copy or restore slot that could not be read; such files were
    /// renamed aside (see <see cref="SaveFiles.SetAsideFiles"/>).</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>
    /// A bad restore slot gives way to the save file, a bad save file to the fallback copy, and that to the values
    /// the record already holds (the new-player values at start-up). The main record is always selected.
    /// </summary>
    public void Load()
    {
        // A load reads and replaces the files the writer writes: the writes handed over so far end first.
        _writer.WaitForWrites();
        LoadFailed = false;
        _files.ClearSetAside();
        _files.RemoveLeftoverTemporaries();

        if (_files.Present(_files.RestoreSlotName) && TryAdoptRestoreSlot()) return;

        string save = _files.SaveName;
        if (_files.Present(save))
        {
            if (_files.TryRead(save, out var view, out var bytes))
            {
                Connect(view);
                _fallback.KeepLoaded(bytes);
            }
            else
            {
                LoadFailed = true;
                bool asideOk = _files.SetAside(save, "damaged");
                _writer.Allowed = false;
                LoadFallbackCopy(asideOk);
            }
        }

        if (_owner.DataState != DataState.Main) _owner.ChangeDataMode(DataState.Main);
    }

    private bool TryAdoptRestoreSlot()
    {
        string slot = _files.RestoreSlotName;
        if (!_files.TryRead(slot, out var view, out _))
        {
            LoadFailed = true;
            _files.SetAside(slot, "unreadable");
            return false;
        }
        _owner.NewModeRecords();
        Connect(view);
        _writer.Allowed = true;
        // The slot goes only once "Master.dat" holds the adopted state; until then a failed write stays
        // pending and the next start adopts the slot again.
        _writer.RestoreSlotAdopted = true;
        if (_writer.Write() == SaveWriter.SaveResult.Failed) _writer.Pending = true;
        return true;
    }

    /// <summary>The fallback path: the previous good save, after the save file failed to load. Writing stays
    /// allowed only when the damaged save's bytes are kept (<paramref name="asideOk"/>).</summary>
    private void LoadFallbackCopy(bool asideOk)
    {
        _writer.WaitForWrites();
        string fallback = _files.FallbackName;
        if (_files.Present(fallback))
        {
            if (_files.TryRead(fallback, out var view, out var bytes))
            {
                Connect(view);
                _fallback.KeepLoaded(bytes);
                _writer.Allowed = asideOk;
                if (asideOk && _writer.Write() == SaveWriter.SaveResult.Failed) _writer.Pending = true;
                return;
            }
            LoadFailed = true;
            _files.SetAside(fallback, "damaged");
        }
        _writer.Allowed = asideOk;
    }

    /// <summary>Loads a buffer that <see cref="SaveBuffer.ReadThrough"/> accepted: every kept field into the live
    /// values (the record objects in place, so that screens subscribed to them stay connected), then selects the
    /// mode record and the stage.</summary>
    private void Connect(Data.UserData view)
    {
        var u = _owner;
        u.ClearItemList();
        SaveFields.FellBack.Clear();
        SaveFields.ReadRoot(view, u);
        if (SaveFields.FellBack.Count > 0)
            foreach (var field in SaveFields.FellBack.Distinct()) Log.Warning($"save: {field} is outside the calendar, loaded as its default");
        SaveFields.FellBack.Clear();
        LoadedRanges.Clamp(u);
        if (u.UUID == 0) u.UUID = Guard(u.Links.GetUUID, 0L, "GetUUID");
        u.ChangeDataMode(u.LastMode == GameType.Event ? DataState.Event : DataState.Main);
        int stage = u.StageidxValue;
        try { u.mainData.StageData.SetStageIdx(stage); }
        catch (Exception e)
        {
            u.StageidxValue = stage;
            Log.Error($"save: selecting the loaded stage failed: {e.Message}");
        }
        Log.Debug("stagedata:" + stage);
    }

    private static T Guard<T>(Func<T> call, T fallback, string what)
    {
        try { return call(); }
        catch (Exception e)
        {
            Log.Error($"save: {what} failed: {e.Message}");
            return fallback;
        }
    }
}
