using System.Runtime.InteropServices;

namespace Kestavon.Engine;

/// <summary>The system calls the storage makes directly on Linux (x64 and arm64, where these flag values hold). Each
/// caller catches <see cref="DllNotFoundException"/> / <see cref="EntryPointNotFoundException"/> and takes its
/// general way elsewhere.</summary>
internal static unsafe class Libc
{
    public const int ORdOnly = 0, OWrOnly = 0x1, OCreat = 0x40, OExcl = 0x80, ODirectory = 0x10000, OCloExec = 0x80000;
    public const int SeekEnd = 2;
    public const int EIntr = 4, EExist = 17;
    public const int AtFdCwd = -100;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    /// <summary>Open with a NUL-terminated UTF-8 path and the mode of a file it creates.</summary>
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int Open(byte* path, int flags, int mode);
    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static extern int Fsync(int fd);
    [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
    public static extern long Seek(int fd, long offset, int whence);
    [DllImport("libc", EntryPoint = "pread", SetLastError = true)]
    public static extern nint Pread(int fd, byte* buffer, nint count, long offset);
    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    public static extern nint Write(int fd, byte* buffer, nint count);
    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    public static extern int Rename(byte* from, byte* to);
    [DllImport("libc", EntryPoint = "unlink", SetLastError = true)]
    public static extern int Unlink(byte* path);
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    public static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
    [DllImport("libc", EntryPoint = "opendir", SetLastError = true)]
    public static extern nint OpenDir([MarshalAs(UnmanagedType.LPUTF8Str)] string path);
    [DllImport("libc", EntryPoint = "readdir", SetLastError = true)]
    public static extern byte* ReadDir(nint dir);
    [DllImport("libc", EntryPoint = "closedir", SetLastError = true)]
    public static extern int CloseDir(nint dir);

    /// <summary>The error number of the last call.</summary>
    public static int LastError => Marshal.GetLastPInvokeError();
}
