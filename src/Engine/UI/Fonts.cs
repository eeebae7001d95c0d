namespace Kestavon.Engine;

/// <summary>The font faces text is drawn with, in fallback order; the desktop host reads it, the game's settings reorder it.
/// Faces: "Latin", "CJK-JP", "CJK-KR", "CJK-SC", "CJK-TC". Each world has its own order (<see cref="Of"/>); the static
/// members speak for the running flow's world.</summary>
public static class Fonts
{
    /// <summary>One world's fallback order and who hears it change.</summary>
    public sealed class Order
    {
        public List<string> FallbackOrder { get; set; } = new() { "Latin", "CJK-KR", "CJK-JP", "CJK-SC", "CJK-TC" };
        public event Action? Changed;
        public void NotifyChanged() => Changed?.Invoke();
    }

    /// <summary>The font order of <paramref name="world"/>.</summary>
    public static Order Of(World world) => world.Local<Order>();

    private static Order Current => World.Current.Local<Order>();

    public static List<string> FallbackOrder { get => Current.FallbackOrder; set => Current.FallbackOrder = value; }

    public static event Action? Changed
    {
        add => Current.Changed += value;
        remove => Current.Changed -= value;
    }

    public static void NotifyChanged() => Current.NotifyChanged();
}
