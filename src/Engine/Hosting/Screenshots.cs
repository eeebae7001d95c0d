namespace Kestavon.Engine;

/// <summary>The host's screenshot service: an 8-bit RGB PNG of the last rendered frame, or null where nothing is rendered
/// (the headless host).</summary>
public static class Screenshots
{
    public static Func<byte[]?>? Provider { get; set; }
    public static byte[]? CapturePng() => Provider?.Invoke();
}
