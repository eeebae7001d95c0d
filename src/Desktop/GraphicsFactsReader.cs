using System.Globalization;
using System.Runtime.InteropServices;
using Kestavon.Engine;

namespace Kestavon.Desktop;

/// <summary>
/// Reads the graphics device's facts from the GL context MonoGame made current on the main thread (its version,
/// renderer, largest texture, shading language and, where the driver tells, its memory), and the display's refresh
/// rate from SDL. Every read is best effort: what cannot be read stays null or 0.
/// </summary>
internal static class GraphicsFactsReader
{
    private const uint GL_RENDERER = 0x1F01;
    private const uint GL_VERSION = 0x1F02;
    private const uint GL_SHADING_LANGUAGE_VERSION = 0x8B8C;
    private const uint GL_MAX_TEXTURE_SIZE = 0x0D33;
    private const int GLX_RENDERER_VIDEO_MEMORY_MESA = 0x8187;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetStringFn(uint name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void GetIntegervFn(uint name, out int value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate uint GetErrorFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetProcAddressFn([MarshalAs(UnmanagedType.LPStr)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int QueryRendererIntegerFn(int attribute, out uint value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int GetWindowDisplayIndexFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int GetCurrentDisplayModeFn(int display, out SdlDisplayMode mode);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode
    {
        public uint Format;
        public int W;
        public int H;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    /// <summary>The facts of the current GL context; null when no GL library answers.</summary>
    public static GraphicsFacts? Read()
    {
        try
        {
            if (!TryLoad(["libGL.so.1", "libGL.so", "opengl32.dll"], out var gl)) return null;
            var getString = Export<GetStringFn>(gl, "glGetString");
            var getIntegerv = Export<GetIntegervFn>(gl, "glGetIntegerv");
            if (getString == null) return null;
            string? version = Text(getString(GL_VERSION));
            string? renderer = Text(getString(GL_RENDERER));
            string? glsl = Text(getString(GL_SHADING_LANGUAGE_VERSION));
            int maxTexture = 0;
            if (getIntegerv != null)
            {
                getIntegerv(GL_MAX_TEXTURE_SIZE, out maxTexture);
                // An enum the driver does not know leaves an error behind; clear it so MonoGame does not see it.
                Export<GetErrorFn>(gl, "glGetError")?.Invoke();
            }
            return new GraphicsFacts(version == null ? null : "OpenGL " + version, renderer, VideoMemoryMB(gl), Math.Max(0, maxTexture), ShaderLevel(glsl));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            Log.Warning("graphics facts could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>"4.50 ..." as 45; 0 when the text names no version.</summary>
    internal static int ShaderLevel(string? glsl)
    {
        if (string.IsNullOrWhiteSpace(glsl)) return 0;
        var head = glsl.Trim();
        // OpenGL ES names itself first: "OpenGL ES GLSL ES 3.20".
        int digit = head.IndexOfAny("0123456789".ToCharArray());
        if (digit < 0) return 0;
        var parts = head[digit..].Split(' ')[0].Split('.');
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int major)) return 0;
        int minor = 0;
        if (parts.Length > 1 && parts[1].Length > 0) int.TryParse(parts[1][..1], NumberStyles.None, CultureInfo.InvariantCulture, out minor);
        return major * 10 + minor;
    }

    private static int VideoMemoryMB(IntPtr gl)
    {
        var getProc = Export<GetProcAddressFn>(gl, "glXGetProcAddressARB");
        var fn = getProc?.Invoke("glXQueryCurrentRendererIntegerMESA") ?? IntPtr.Zero;
        if (fn == IntPtr.Zero) return 0;
        var query = Marshal.GetDelegateForFunctionPointer<QueryRendererIntegerFn>(fn);
        return query(GLX_RENDERER_VIDEO_MEMORY_MESA, out uint mb) != 0 ? (int)Math.Min(mb, int.MaxValue) : 0;
    }

    /// <summary>The refresh rate of the display the window is on, in hertz; 0 when SDL does not say.</summary>
    public static int RefreshRate(IntPtr sdlWindow)
    {
        try
        {
            if (!TryLoad(["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib"], out var sdl)) return 0;
            var displayOf = Export<GetWindowDisplayIndexFn>(sdl, "SDL_GetWindowDisplayIndex");
            var modeOf = Export<GetCurrentDisplayModeFn>(sdl, "SDL_GetCurrentDisplayMode");
            if (displayOf == null || modeOf == null) return 0;
            int display = sdlWindow == IntPtr.Zero ? 0 : Math.Max(0, displayOf(sdlWindow));
            return modeOf(display, out var mode) == 0 ? Math.Max(0, mode.RefreshRate) : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return 0;
        }
    }

    private static bool TryLoad(string[] names, out IntPtr handle)
    {
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out handle)) return true;
            var beside = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", n);
            if (File.Exists(beside) && NativeLibrary.TryLoad(beside, out handle)) return true;
        }
        handle = IntPtr.Zero;
        return false;
    }

    private static T? Export<T>(IntPtr library, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(library, name, out var p) && p != IntPtr.Zero ? Marshal.GetDelegateForFunctionPointer<T>(p) : null;

    private static string? Text(IntPtr p) => p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
}
