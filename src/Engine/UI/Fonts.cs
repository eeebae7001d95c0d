namespace Kestavon.Engine;

/// <summary>The font faces text is drawn with, in fallback order; the desktop host reads it, the game's settings reorder it.
/// Faces: "Latin", "CJK-JP", "CJK-KR", "CJK-SC", "CJK-TC".</summary>
public static class Fonts
{
    public static List<string> FallbackOrder { get; set; } = new() { "Latin", "CJK-KR", "CJK-JP", "CJK-SC", "CJK-TC" };
    public static event Action? Changed;
    public static void NotifyChanged() => Changed?.Invoke();
}
