/*
 * Edits one line of text at its end, fed by the world's shared TextInput. A click leads to
 * ActivateInputField, which claims TextInput.Focused after ending the edit of the field that held
 * it; Update then takes queued keys until Submit, a press elsewhere or loss of interactability
 * calls DeactivateInputField. Text set by code goes through Filter and typed characters go
 * straight to Accepts, so both obey the same rules. Show copies the state to the text, placeholder
 * and caret, and has to follow a change of text or focus.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>
/// A one-line text entry. A tap focuses it (it then takes the keys of <see cref="TextInput"/>); a press elsewhere,
/// or Submit, ends the edit. Typed characters are checked against <see cref="ContentType"/> and
/// <see cref="CharacterLimit"/> (0: none). The text shows in <see cref="TextComponent"/>, the placeholder while
/// empty, and a blinking caret after the text while focused.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum InputContentType { Standard = 0, IntegerNumber = 1, DecimalNumber = 2, Alphanumeric = 3 }
    public sealed class InputEvent : UIEvent<string> { }

    private string _text = string.Empty;
    private Image? _caret;
    private float _blink;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>
    /// Applied as text is set or typed; changing it does not filter the text already held.
    /// </summary>
    public InputContentType ContentType { get; set; }
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Checked when an edit would begin; code can still set Text.
    /// </summary>
    public bool ReadOnly { get; set; }
    /// <summary>
    /// Blinks per second: 0.85 gives a period of about 1.18 seconds, with the caret shown in the
    /// first half. 0 or less keeps it steady.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 4f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.25f, 1f);
    public bool IsFocused { get; private set; }
    /// <summary>Shows every character as '*' (a password); <see cref="Text"/> keeps what was typed.</summary>
    public bool Masked { get; set; }

    public InputEvent OnValueChanged { get; private set; } = new();
    public InputEvent OnEndEdit { get; private set; } = new();
    public InputEvent OnSubmit { get; private set; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        var filtered = Filter(value);
        // Compared after filtering, so a value that filters down to the present text raises no
        // event.
        if (filtered == _text) { Show(); return; }
        _text = filtered;
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Rebuilds the value one character at a time, and rejected characters do not count towards the
    /// limit: "a1b2c3d4" as IntegerNumber with a limit of 3 becomes "123".
    /// </summary>
    private string Filter(string value)
    {
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (Accepts(sb, c)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Judges c against the text accepted before it, which is how a minus is held to the first
    /// place and a point to one. A lone "-" or "." passes, so a numeric field's text may not parse
    /// as a number.
    /// </summary>
    private bool Accepts(System.Text.StringBuilder current, char c)
    {
        if (char.IsControl(c)) return false;
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && current.Length == 0);
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return true;
                if (c == '-' && current.Length == 0) return true;
                return c == '.' && current.ToString().IndexOf('.') < 0;
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            default:
                return true;
        }
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        ActivateInputField();
    }

    public void ActivateInputField()
    {
        if (ReadOnly || IsFocused) return;
        var keyboard = TextInput.Of(GameObject.World);
        // The other field's OnEndEdit runs here, before this field takes the focus.
        if (keyboard.Focused != null && keyboard.Focused != this) keyboard.Focused.DeactivateInputField();
        IsFocused = true;
        keyboard.Focused = this;
        keyboard.Clear();
        _blink = 0;
        Show();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared first, so a handler that calls this method again returns at the guard above.
        // OnEndEdit comes last, when the keyboard is free for a handler to focus a field.
        IsFocused = false;
        if (Owner is { } go && TextInput.Of(go.World) is var keyboard && keyboard.Focused == this) keyboard.Focused = null;
        Show();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void Update()
    {
        base.Update();
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = GameObject.World.Input;
        if (input.PressedThisFrame)
        {
            var hit = input.Data.PointerPressRaycast;
            // A press on this object or a child of it, such as its text, keeps the edit going.
            if (hit == null || !hit.Transform.IsChildOf(Transform)) { DeactivateInputField(); return; }
        }
        var keys = TextInput.Of(GameObject.World);
        // IsFocused is read again for each key because Submit or an event handler can end the edit
        // midway.
        while (IsFocused && keys.TryTake(out var kind, out char ch))
        {
            switch (kind)
            {
                case TextInput.Kind.Char:
                {
                    // The break leaves the switch and not the loop, so the character is dropped
                    // and the next key is read.
                    if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
                    var sb = new System.Text.StringBuilder(_text);
                    if (!Accepts(sb, ch)) break;
                    _text += ch;
                    // Restarts the blink so the caret is visible right after a key.
                    _blink = 0;
                    Show();
                    OnValueChanged.Invoke(_text);
                    break;
                }
                case TextInput.Kind.Backspace:
                    if (_text.Length == 0) break;
                    _text = _text.Substring(0, _text.Length - 1);
                    _blink = 0;
                    Show();
                    OnValueChanged.Invoke(_text);
                    break;
                case TextInput.Kind.Submit:
                    // Listeners get OnSubmit first, then OnEndEdit from the deactivation.
                    OnSubmit.Invoke(_text);
                    DeactivateInputField();
                    break;
            }
        }
        _blink += GameObject.World.Time.UnscaledDeltaTime;
        UpdateCaret();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Gives up the focus without raising OnEndEdit, unlike DeactivateInputField.
        if (IsFocused)
        {
            IsFocused = false;
            var keyboard = TextInput.Of(GameObject.World);
            if (keyboard.Focused == this) keyboard.Focused = null;
        }
        if (_caret != null && _caret.IsAlive) _caret.Enabled = false;
    }

    private void Show()
    {
        if (TextComponent != null && TextComponent.IsAlive) TextComponent.Value = Masked ? new string('*', _text.Length) : _text;
        // Focus alone hides the placeholder, even while the text is empty.
        if (Placeholder != null && Placeholder.IsAlive) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        // Comes after the text is assigned, because the caret's place is read from the text's
        // preferred width.
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (TextComponent == null || !TextComponent.IsAlive) return;
        if (!IsFocused)
        {
            if (_caret != null && _caret.IsAlive) _caret.Enabled = false;
            return;
        }
        // Made on first need as a child of the text, and made again if it was destroyed; it takes
        // no hits, so presses reach what lies beneath.
        if (_caret == null || !_caret.IsAlive)
        {
            var go = new GameObject(GameObject.World, "Caret", TextComponent.Transform, rectTransform: true);
            _caret = go.AddComponent<Image>();
            _caret.RaycastTarget = false;
        }
        float period = CaretBlinkRate <= 0 ? 0 : 1f / CaretBlinkRate;
        bool visible = period <= 0 || _blink % period < period * 0.5f;
        _caret.Enabled = visible;
        _caret.Color = CaretColor;
        var tr = TextComponent.RectTransform.Rect;
        float w = MathF.Min(TextComponent.PreferredWidth, tr.Width);
        // Text anchors run in rows of three, so the remainder is 0 left, 1 centre, 2 right. Left
        // aligned text 50 wide in a rectangle from 0 to 200 gives x = 0 + 50 + 4 = 54, and -46
        // measured from the centre.
        int col = (int)TextComponent.Alignment % 3;
        float x = col switch { 0 => tr.XMin + w, 1 => tr.Center.X + w / 2, _ => tr.XMax } + CaretWidth;
        var crt = _caret.RectTransform;
        var size = new Vector2(CaretWidth, TextComponent.FontSize * 1.1f);
        var pos = new Vector2(x - tr.Center.X, 0);
        if (crt.SizeDelta != size) crt.SizeDelta = size;
        if (crt.AnchoredPosition != pos) crt.AnchoredPosition = pos;
    }

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        // The clone gets its own events, so the source's listeners do not hear it, and it lets go
        // of the caret, which it will make for itself when focused.
        OnValueChanged = new InputEvent();
        OnEndEdit = new InputEvent();
        OnSubmit = new InputEvent();
        _caret = null;
        IsFocused = false;
    }
}
