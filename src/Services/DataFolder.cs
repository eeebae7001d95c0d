namespace Kestavon.Services;

/// <summary>
/// The data folder holds every account, save and key of the machine's players, so it and the database files in it
/// are the owner's alone whatever the umask: the folder 0700, services.db and its -wal and -shm files 0600. A
/// folder or database left open by an older program is closed up at start.
/// </summary>
internal static class DataFolder
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes the folder (0700) or takes the group's and others' rights away from an existing one.</summary>
    public static void Prepare(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        Directory.CreateDirectory(dir, FolderMode);
        var mode = File.GetUnixFileMode(dir);
        if ((mode & Others) != 0) File.SetUnixFileMode(dir, mode & ~Others);
    }

    /// <summary>Makes the SQLite database file empty and 0600 before SQLite opens it (SQLite gives its -wal and -shm
    /// files the database's mode), and sets 0600 on the database files an older program left readable.</summary>
    public static void PrepareDatabase(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            using var f = new FileStream(path, new FileStreamOptions
            {
                Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode,
            });
        }
        catch (IOException) when (File.Exists(path)) { } // there already, or another program made it first
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            try
            {
                // The umask may have taken the owner's own rights away too: set exactly 0600.
                if (File.Exists(file) && File.GetUnixFileMode(file) != FileMode) File.SetUnixFileMode(file, FileMode);
            }
            catch (FileNotFoundException) { } // a -wal or -shm file removed meanwhile
        }
    }
}
