namespace Kestavon.Engine;

/// <summary>
/// The typed-text feed. The desktop host calls <see cref="Feed(char)"/>, <see cref="Backspace"/> and
/// <see cref="Submit"/> from its keyboard events (on the main thread, between frames); the focused input field
/// takes the queued keys in its next Update. With no field focused, keys are dropped. Each world has its own
/// focus and queue (<see cref="Of"/>); the static members speak for the running flow's world.
/// </summary>
public static class TextInput
{
    internal enum Kind : byte { Char, Backspace, Submit }

    /// <summary>The keyboard of one world: the field that has it and the keys it has not taken yet.</summary>
    public sealed class Keyboard
    {
        private readonly Queue<(Kind kind, char ch)> _queue = new();

        /// <summary>The input field that has the keyboard, if any (the host may show a caret or an on-screen keyboard).</summary>
        public InputField? Focused { get; internal set; }

        /// <summary>True while a field wants typed text.</summary>
        public bool IsActive => Focused != null && Focused.IsAlive;

        public void Feed(char c)
        {
            if (IsActive) _queue.Enqueue((Kind.Char, c));
        }

        public void Feed(string text)
        {
            if (text == null) return;
            foreach (var c in text) Feed(c);
        }

        public void Backspace()
        {
            if (IsActive) _queue.Enqueue((Kind.Backspace, '\0'));
        }

        public void Submit()
        {
            if (IsActive) _queue.Enqueue((Kind.Submit, '\0'));
        }

        public void Clear() => _queue.Clear();

        internal bool TryTake(out Kind kind, out char ch)
        {
            if (_queue.Count == 0) { kind = default; ch = default; return false; }
            (kind, ch) = _queue.Dequeue();
            return true;
        }
    }

    /// <summary>The keyboard of <paramref name="world"/>.</summary>
    public static Keyboard Of(World world) => world.Local<Keyboard>();

    private static Keyboard? Current => World.HasCurrent ? World.Current.Local<Keyboard>() : null;

    /// <summary>The input field that has the running world's keyboard, if any.</summary>
    public static InputField? Focused => Current?.Focused;

    /// <summary>True while a field of the running world wants typed text.</summary>
    public static bool IsActive => Current?.IsActive ?? false;

    public static void Feed(char c) => Current?.Feed(c);
    public static void Feed(string text) => Current?.Feed(text);
    public static void Backspace() => Current?.Backspace();
    public static void Submit() => Current?.Submit();
    public static void Clear() => Current?.Clear();
}
