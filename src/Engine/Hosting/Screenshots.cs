namespace Kestavon.Engine;

// Host: screenshots of the running world. Only the composition root, the boot and the hosts reach the running world
// through its static look-up.

/// <summary>The host's screenshot service: an 8-bit RGB PNG of the world's last rendered frame, or null where nothing
/// is rendered (the headless host). The host sets <see cref="ApplicationState.ScreenshotProvider"/> on its world.</summary>
public static class Screenshots
{
    public static byte[]? CapturePng(World world) => world.Local<ApplicationState>().ScreenshotProvider?.Invoke();

    /// <summary>A picture of the running world's last frame.</summary>
    public static byte[]? CapturePng() => CapturePng(World.Current);
}
