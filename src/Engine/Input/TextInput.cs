namespace Kestavon.Engine;

/// <summary>
/// The typed-text feed. The desktop host calls <see cref="Feed(char)"/>, <see cref="Backspace"/> and
/// <see cref="Submit"/> from its keyboard events (on the main thread, between frames); the focused input field
/// takes the queued keys in its next Update. With no field focused, keys are dropped.
/// </summary>
public static class TextInput
{
    internal enum Kind : byte { Char, Backspace, Submit }

    private static readonly Queue<(Kind kind, char ch)> s_queue = new();

    /// <summary>The input field that has the keyboard, if any (the host may show a caret or an on-screen keyboard).</summary>
    public static InputField? Focused { get; internal set; }

    /// <summary>True while a field wants typed text.</summary>
    public static bool IsActive => Focused != null && Focused.IsAlive;

    public static void Feed(char c)
    {
        if (!IsActive) return;
        s_queue.Enqueue((Kind.Char, c));
    }

    public static void Feed(string text)
    {
        if (text == null) return;
        foreach (var c in text) Feed(c);
    }

    public static void Backspace()
    {
        if (IsActive) s_queue.Enqueue((Kind.Backspace, '\0'));
    }

    public static void Submit()
    {
        if (IsActive) s_queue.Enqueue((Kind.Submit, '\0'));
    }

    public static void Clear() => s_queue.Clear();

    internal static bool TryTake(out Kind kind, out char ch)
    {
        if (s_queue.Count == 0) { kind = default; ch = default; return false; }
        (kind, ch) = s_queue.Dequeue();
        return true;
    }
}
