using System.Reflection;
using System.Runtime.InteropServices;
using Kestavon.Engine;

namespace Kestavon.Desktop;

/// <summary>
/// Left-button presses and releases as SDL delivers them, in order and with their window coordinates, so a tap whose
/// press and release fall within one frame is not lost to once-a-frame polling. Hooks an event watch on the SDL
/// library MonoGame runs on; the watch is called on the thread that pumps events (the main loop here).
/// </summary>
internal sealed class SdlMouseEvents : IDisposable
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const string Library = "SDL2";

    [StructLayout(LayoutKind.Sequential)]
    private struct MouseButtonEvent
    {
        public uint Type;
        public uint Timestamp;
        public uint WindowId;
        public uint Which;
        public byte Button;
        public byte State;
        public byte Clicks;
        public byte Padding;
        public int X;
        public int Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MouseMotionEvent
    {
        public uint Type;
        public uint Timestamp;
        public uint WindowId;
        public uint Which;
        public uint State;
        public int X;
        public int Y;
        public int XRel;
        public int YRel;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userData);

    static SdlMouseEvents()
    {
        // MonoGame loads SDL by its file name from the package's runtimes folder; resolve ours to the same library.
        NativeLibrary.SetDllImportResolver(typeof(SdlMouseEvents).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2-2.0.so", "libSDL2.so" };
        foreach (var c in candidates)
        {
            if (NativeLibrary.TryLoad(c, assembly, path, out var handle)) return handle;
            var beside = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeFolder(), "native", c);
            if (File.Exists(beside) && NativeLibrary.TryLoad(beside, out handle)) return handle;
        }
        return IntPtr.Zero;
    }

    private static string RuntimeFolder() =>
        OperatingSystem.IsWindows() ? (Environment.Is64BitProcess ? "win-x64" : "win-x86")
        : OperatingSystem.IsMacOS() ? "osx"
        : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";

    private readonly object _lock = new();
    private readonly List<(int x, int y, bool pressed)> _pending = new();
    private (int x, int y) _motion;
    private bool _moved;
    // Held for as long as SDL may call it.
    private EventFilter? _filter;

    private SdlMouseEvents() { }

    /// <summary>The watch, or null (logged) when SDL or its event watch is not available; the caller then polls.</summary>
    public static SdlMouseEvents? TryStart()
    {
        var events = new SdlMouseEvents();
        var filter = new EventFilter(events.OnEvent);
        try
        {
            SDL_AddEventWatch(filter, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Log.Warning($"mouse buttons are polled once a frame (no SDL event watch: {e.Message})");
            return null;
        }
        events._filter = filter;
        Log.Info("mouse buttons watched through SDL events");
        return events;
    }

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            uint type = (uint)Marshal.ReadInt32(sdlEvent);
            if (type == MouseMotion)
            {
                var m = Marshal.PtrToStructure<MouseMotionEvent>(sdlEvent);
                lock (_lock) (_motion, _moved) = ((m.X, m.Y), true);
                return 1;
            }
            if (type != MouseButtonDown && type != MouseButtonUp) return 1;
            var e = Marshal.PtrToStructure<MouseButtonEvent>(sdlEvent);
            if (e.Button != LeftButton) return 1;
            lock (_lock) _pending.Add((e.X, e.Y, type == MouseButtonDown));
        }
        catch (Exception ex)
        {
            // Nothing may escape into native code.
            Log.Error($"mouse event watch failed: {ex.Message}");
        }
        return 1;
    }

    /// <summary>Moves the transitions recorded since the last call, oldest first, into <paramref name="into"/>.</summary>
    public void Drain(List<(int x, int y, bool pressed)> into)
    {
        lock (_lock)
        {
            into.AddRange(_pending);
            _pending.Clear();
        }
    }

    /// <summary>The window position of the last motion SDL reported, if it reported any: while a button is held the
    /// polled position can stay where the drag began (a captured mouse), the events follow the pointer.</summary>
    public bool TryGetLastMotion(out int x, out int y)
    {
        lock (_lock)
        {
            (x, y) = _motion;
            return _moved;
        }
    }

    public void Dispose()
    {
        if (_filter == null) return;
        try { SDL_DelEventWatch(_filter, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _filter = null;
    }
}
