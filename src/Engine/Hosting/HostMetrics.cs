namespace Kestavon.Engine;

/// <summary>
/// What the host measured of the last frame, and what it knows of its graphics device. The host writes it once per
/// frame; the headless host draws nothing, so its draw counts stay 0 and it has no graphics device.
/// </summary>
public sealed class HostMetrics
{
    /// <summary>Wall-clock time from the start of the previous frame to the start of this one, in nanoseconds.</summary>
    public long FrameWallNs { get; set; }
    /// <summary>Time the main thread spent stepping the world in the last frame, in nanoseconds.</summary>
    public long UpdateNs { get; set; }
    /// <summary>Time the main thread spent drawing the last frame, in nanoseconds.</summary>
    public long DrawNs { get; set; }
    /// <summary>Render-thread and GPU times; 0 unless the host measures them.</summary>
    public long RenderThreadNs { get; set; }
    public long GpuNs { get; set; }
    /// <summary>Draw calls and texture switches of the last drawn frame.</summary>
    public int DrawCalls { get; set; }
    public int TextureSwitches { get; set; }
    /// <summary>Triangles and vertices of the last drawn frame.</summary>
    public int Triangles { get; set; }
    public int Vertices { get; set; }

    /// <summary>The graphics device, or null where there is none (the headless host).</summary>
    public GraphicsFacts? Graphics { get; set; }

    /// <summary>The size of the picture the host draws, in pixels: the back buffer in a window.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    /// <summary>The display's refresh rate in hertz; 0 when unknown.</summary>
    public int RefreshRate { get; set; }

    /// <summary>Reads a stopwatch timestamp difference as nanoseconds.</summary>
    public static long ToNs(long stopwatchTicks) =>
        (long)(stopwatchTicks * (1_000_000_000.0 / System.Diagnostics.Stopwatch.Frequency));
}

/// <summary>The graphics device as its driver names it.</summary>
/// <param name="Api">The API and its version, for example "OpenGL 4.5 (Core Profile) Mesa 22.3.6".</param>
/// <param name="DeviceName">The renderer's name.</param>
/// <param name="VramMB">Graphics memory in megabytes; 0 when the driver does not say.</param>
/// <param name="MaxTextureSize">Largest texture side in pixels.</param>
/// <param name="ShaderLevel">The shading language version as major × 10 + minor (4.50 gives 45).</param>
public sealed record GraphicsFacts(string? Api, string? DeviceName, int VramMB, int MaxTextureSize, int ShaderLevel);
