/*
 * Keeps a list of strings and a chosen index, shown as a caption box with a fixed number of rows
 * that open above it. Build assembles the objects, Awake wires the taps, and SetOptions fills the
 * rows and hides the spare ones. Row taps, Value and SetValueWithoutNotify all end in Select,
 * which clamps the index, redraws the caption and decides whether to raise the event. Set the
 * entries before the value, since the clamp depends on the entries present.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// A drop-down list: a box showing the chosen entry; a tap opens the entries below it, a tap on one chooses it
/// (telling <see cref="OnValueChanged"/> when the choice changed) and closes the list.
/// </summary>
public class LanguageDropdown : Component
{
    public sealed class DropdownEvent : UIEvent<int> { }

    internal Button? CaptionBtn;
    internal Text? CaptionText;
    internal GameObject? ListRoot;
    /// <summary>
    /// Item i here and item i of OptionTexts belong to the same row, so both lists must keep the
    /// same length and order.
    /// </summary>
    internal readonly List<Button> OptionButtons = new();
    internal readonly List<Text> OptionTexts = new();
    public DropdownEvent OnValueChanged { get; } = new();

    private readonly List<string> _options = new();
    private int _value;

    public int Value
    {
        get => _value;
        set => Select(value, notify: true);
    }

    public IReadOnlyList<string> Options => _options;
    public bool IsOpen => ListRoot.Exists() && ListRoot.ActiveSelf;

    protected override void Awake()
    {
        CaptionBtn?.OnClick.AddListener(() => { if (IsOpen) Close(); else Open(); });
        for (int i = 0; i < OptionButtons.Count; i++)
        {
            // A lambda captures the loop variable itself, so without this copy every row would
            // choose the index the loop ended on.
            int index = i;
            OptionButtons[i].OnClick.AddListener(() => { Close(); Select(index, notify: true); });
        }
    }

    protected override void OnDisable() => Close();

    public void SetOptions(IReadOnlyList<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        for (int i = 0; i < OptionTexts.Count; i++)
        {
            // With 3 entries and 8 rows, rows 3 to 7 are blanked and switched off. Entries beyond
            // the last row get no row, but Value can still choose them.
            OptionTexts[i].Value = i < _options.Count ? _options[i] : string.Empty;
            KvUtility.SetActiveCheck(OptionButtons[i].GameObject, i < _options.Count);
        }
        ShowCaption();
    }

    public void SetValueWithoutNotify(int value) => Select(value, notify: false);

    public void Open()
    {
        if (!ListRoot.Exists()) return;
        ListRoot.SetActive(true);
        // The chosen row is coloured only here, on opening, so a value set while the list is
        // closed shows correctly the next time.
        for (int i = 0; i < OptionButtons.Count; i++)
            if (OptionButtons[i].TargetGraphic is Image img) img.Color = i == _value ? LobbyKit.Blue : Theme.LobbyPill;
    }

    public void Close() => KvUtility.SetActiveCheck(ListRoot, false);

    private void Select(int value, bool notify)
    {
        // An empty list gives 0 without calling Math.Clamp, which throws when its maximum (-1
        // here) is below its minimum. With 3 entries, 7 becomes 2.
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = value != _value;
        _value = value;
        ShowCaption();
        // Raised after the index and caption are updated, so a listener reading Value gets the new
        // choice.
        if (notify && changed) OnValueChanged.Invoke(value);
    }

    private void ShowCaption()
    {
        if (CaptionText.Exists()) CaptionText.Value = _value < _options.Count ? _options[_value] : string.Empty;
    }

    private const float RowHeight = 84;

    public static LanguageDropdown Build(Transform parent, string name, Vector2 pos, Vector2 size, int rows = 8)
    {
        var box = ScreenKit.Image(parent, name, "Common_RoundBox", pos, size, Theme.LobbyPill);
        // Inactive during assembly, so that Awake finds the caption button and the rows already in
        // place when the box is switched on at the end.
        box.GameObject.SetActive(false);
        var dd = box.GameObject.AddComponent<LanguageDropdown>();
        dd.CaptionBtn = box.GameObject.AddComponent<Button>();
        dd.CaptionBtn.TargetGraphic = box;
        dd.CaptionText = ScreenKit.Label(box.Transform, "Caption", string.Empty, new Vector2(-24, 0), size - new Vector2(90, 16), 42, FontStyle.Bold);
        dd.CaptionText.RaycastTarget = false;
        var arrow = ScreenKit.Label(box.Transform, "Arrow", "▲", new Vector2(size.X / 2 - 40, 0), new Vector2(50, 50), 30);
        arrow.RaycastTarget = false;

        // The entries open upwards: below the box they would run over the tab bar.
        var list = ScreenKit.Image(box.Transform, "List", "Common_RoundBox", new Vector2(0, size.Y / 2 + 12 + rows * RowHeight / 2),
            new Vector2(size.X, rows * RowHeight + 16), Theme.LobbyWell);
        for (int i = 0; i < rows; i++)
        {
            // Row centres run from the top down: with 8 rows the first is at 294 and the last at
            // -294.
            float y = rows * RowHeight / 2 - RowHeight / 2 - i * RowHeight;
            var row = ScreenKit.Image(list.Transform, $"Option{i}", "Common_RoundBox", new Vector2(0, y), new Vector2(size.X - 16, RowHeight - 8),
                Theme.LobbyPill);
            var btn = row.GameObject.AddComponent<Button>();
            btn.TargetGraphic = row;
            btn.Transition = Transition.None;
            var text = ScreenKit.Label(row.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(size.X - 40, RowHeight - 12), 38);
            text.RaycastTarget = false;
            dd.OptionButtons.Add(btn);
            dd.OptionTexts.Add(text);
        }
        dd.ListRoot = list.GameObject;
        list.GameObject.SetActive(false);
        box.GameObject.SetActive(true);
        return dd;
    }
}
