using System.Numerics;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// The settings popup of the top bar: vibration, effect sounds and music, the language (eight, switched live),
/// the cloud save and load, and the restore of earlier purchases. The toggles are set once when the screen
/// object is made and from then on follow the player's taps; the language list follows the save on every show.
/// </summary>
[UIPath("UI/Popup/PopupOption")]
public class PopupOption : CommonUIBase, ILocalizeRefresh
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private bool HasRoot => this.RegistryOrNull() != null;
    private UserDataSystem User => Root.UserData;

    public ToggleController? VibToggle;
    public ToggleController? SoundToggle;
    public ToggleController? MusicToggle;
    public Button? restoreBtn;
    public Button? saveBtn;
    public LanguageDropdown? langDropdown;

    /// <summary>The languages in list order.</summary>
    public static IReadOnlyList<Config.Language> Languages => LocalizeExtention.OfferedLanguages;

    public const string LanguageKeyPrefix = "str_popup_option_language_";

    protected override void Awake()
    {
        base.Awake();
        var user = User;
        BindToggle(VibToggle, user.Vib, OnClickVibration);
        BindToggle(SoundToggle, user.Effect, OnClickEffect);
        BindToggle(MusicToggle, user.Bgm, OnClickBGM);
        restoreBtn?.OnClick.AddListener(OnClickRestore);
        saveBtn?.OnClick.AddListener(OnClickDataSave);
        if (langDropdown != null)
        {
            langDropdown.SetOptions(LanguageCaptions());
            langDropdown.OnValueChanged.AddListener(OnClickSelectLang);
        }
        Root.UISystem.AddLocalizeRefresh(this);
    }

    protected override void OnDestroy()
    {
        if (HasRoot) Root.UISystem.RemoveLocalizeRefresh(this);
        base.OnDestroy();
    }

    private static void BindToggle(ToggleController? toggle, bool on, Action<bool> handler)
    {
        if (toggle == null) return;
        toggle.isOn = on;
        toggle.setToggleListener(handler);
    }

    private static List<string> LanguageCaptions()
    {
        var list = new List<string>(Languages.Count);
        foreach (var l in Languages) list.Add(LocalizeExtention.GetString(LanguageKeyPrefix + l));
        return list;
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        SetLang();
    }

    /// <summary>Selects the list entry of the saved language; a language the list does not hold selects English.</summary>
    public void SetLang()
    {
        if (langDropdown == null) return;
        langDropdown.SetValueWithoutNotify(IndexOf(User.Language));
    }

    public static int IndexOf(Config.Language language)
    {
        for (int i = 0; i < Languages.Count; i++)
            if (Languages[i] == language) return i;
        return 0;
    }

    /// <summary>The language of list entry <paramref name="index"/>; English outside the list.</summary>
    public static Config.Language LanguageAt(int index) =>
        index >= 1 && index < Languages.Count ? Languages[index] : Config.Language.en;

    /// <summary>Switches the language: stored (with a deferred save), the font order follows, and every localised
    /// text refreshes at the end of this frame, shown or not.</summary>
    public void OnClickSelectLang(int index)
    {
        var language = LanguageAt(index);
        var root = Root;
        root.UserData.Language = language;
        root.UserData.Save(false);
        Config.Instance?.UpdateFallbackOrder(language);
        // On the registry: the refresh happens even if this popup closes in the same frame.
        root.StartCoroutine(RefreshAtEndOfFrame());
    }

    private static IEnumerator<object?> RefreshAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        LocalizeExtention.RefreshAllTexts();
    }

    public void OnClickVibration(bool isOn)
    {
        User.Vib = isOn;
        User.Save(false);
    }

    public void OnClickEffect(bool isOn)
    {
        User.Effect = isOn;
        SoundPlayer.Instance?.EffectSwitch(isOn);
        User.Save(false);
    }

    public void OnClickBGM(bool isOn)
    {
        User.Bgm = isOn;
        SoundPlayer.Instance?.BgmSwitch(isOn);
        User.Save(false);
    }

    public void OnClickDataSave() => Root.UISystem.OpenUI<PopupSaveLoad>();

    /// <summary>Asks the store to restore earlier purchases; the button stays off for the life of this screen.</summary>
    public void OnClickRestore()
    {
        if (restoreBtn != null) restoreBtn.Interactable = false;
        var root = Root;
        var loading = root.Loading;
        if (loading.Exists()) loading.Show(false);
        var store = root.InAppPurchaseManager;
        if (store.Exists()) store.RestorePurchase(OnRestored);
        else OnRestored(InAppPurchaseManager.RestoreResult.Failed);
    }

    private void OnRestored(InAppPurchaseManager.RestoreResult result)
    {
        if (this.RegistryOrNull() is not { } root) return;
        string key = result == InAppPurchaseManager.RestoreResult.Success ? "str_restore_success" : "str_restore_fail";
        var text = LocalizeExtention.GetString(key);
        root.UISystem.OpenUI<PopupToastmessage>(t => t.Show(text));
        var loading = root.Loading;
        if (loading.Exists()) loading.Hide(true);
    }

    /// <summary>The language captions are each language's own name; re-read them all the same.</summary>
    public void RefreshText() => langDropdown?.SetOptions(LanguageCaptions());

    // ---- the asset ----

    public static readonly Vector2 PanelSize = new(920, 1120);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupOption>(nameof(PopupOption), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Energy;
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        Localized(title, "str_option_title");
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);

        float y = 330;
        ui.VibToggle = ToggleRow(p, "Vib", "str_option_vibration", "Common_Icon_Vibration", y);
        ui.SoundToggle = ToggleRow(p, "Sound", "str_option_effect", "Common_Icon_Sound", y - 130);
        ui.MusicToggle = ToggleRow(p, "Music", "str_option_music", "Common_Icon_Music", y - 260);

        var langLabel = ScreenKit.Label(p, "LanguageLabel", string.Empty, new Vector2(-200, -100), new Vector2(360, 80), 44, FontStyle.Bold);
        langLabel.Alignment = TextAnchor.MiddleLeft;
        Localized(langLabel, "str_option_language");

        var (save, saveLabel) = ScreenKit.Button(p, "SaveBtn", "Common_Btn_Blue", new Vector2(-200, -400), new Vector2(380, 120));
        Localized(saveLabel, "str_option_cloud");
        saveLabel.FontSize = 40;
        ui.saveBtn = save;
        var (restore, restoreLabel) = ScreenKit.Button(p, "RestoreBtn", "Common_Btn_Green", new Vector2(200, -400), new Vector2(380, 120));
        Localized(restoreLabel, "str_option_restore");
        restoreLabel.FontSize = 40;
        ui.restoreBtn = restore;

        // Last, so its open list draws over the buttons below it.
        ui.langDropdown = LanguageDropdown.Build(p, "LangDropdown", new Vector2(190, -100), new Vector2(420, 96));
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }

    /// <summary>A label that shows the text of <paramref name="key"/> and follows language changes.</summary>
    internal static void Localized(Text label, string key)
    {
        label.Value = LocalizeExtention.GetString(key);
        label.GameObject.AddComponent<LocalizeString>().keyLocalize = key;
    }

    private static ToggleController ToggleRow(Transform panel, string name, string key, string icon, float y)
    {
        var row = LobbyKit.Box(panel, name + "Row", new Vector2(0, y), new Vector2(800, 110), new Color(0, 0, 0, 0.22f));
        row.RaycastTarget = false;
        ScreenKit.Image(row.Transform, "Icon", icon, new Vector2(-340, 0), new Vector2(64, 64)).RaycastTarget = false;
        var label = ScreenKit.Label(row.Transform, "Label", string.Empty, new Vector2(-90, 0), new Vector2(420, 80), 44, FontStyle.Bold);
        label.Alignment = TextAnchor.MiddleLeft;
        Localized(label, key);

        var track = ScreenKit.Image(row.Transform, name + "Toggle", "Common_RoundBox", new Vector2(280, 0), new Vector2(170, 76), Color.Hex("#5A6482"));
        var knob = ScreenKit.Image(track.Transform, "Knob", "Common_Circle", Vector2.Zero, new Vector2(62, 62), Color.White);
        knob.RaycastTarget = false;
        var btn = track.GameObject.AddComponent<Button>();
        btn.TargetGraphic = track;
        btn.Transition = Transition.None;
        var tc = track.GameObject.AddComponent<ToggleController>();
        tc.toggle = track.RectTransform;
        tc.toggleBtn = btn;
        tc.toggleBgImage = track;
        tc.handle = knob.GameObject;
        tc.handleOffset = 7;
        tc.speed = 5;
        return tc;
    }
}

/// <summary>
/// A drop-down list: a box showing the chosen entry; a tap opens the entries below it, a tap on one chooses it
/// (telling <see cref="OnValueChanged"/> when the choice changed) and closes the list.
/// </summary>
public class LanguageDropdown : Component
{
    public sealed class DropdownEvent : UIEvent<int> { }

    public Button? CaptionBtn;
    public Text? CaptionText;
    public GameObject? ListRoot;
    public readonly List<Button> OptionButtons = new();
    public readonly List<Text> OptionTexts = new();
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
        for (int i = 0; i < OptionButtons.Count; i++)
            if (OptionButtons[i].TargetGraphic is Image img) img.Color = i == _value ? LobbyKit.Blue : Color.Hex("#26336E");
    }

    public void Close() => KvUtility.SetActiveCheck(ListRoot, false);

    private void Select(int value, bool notify)
    {
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = value != _value;
        _value = value;
        ShowCaption();
        if (notify && changed) OnValueChanged.Invoke(value);
    }

    private void ShowCaption()
    {
        if (CaptionText.Exists()) CaptionText.Value = _value < _options.Count ? _options[_value] : string.Empty;
    }

    private const float RowHeight = 84;

    public static LanguageDropdown Build(Transform parent, string name, Vector2 pos, Vector2 size, int rows = 8)
    {
        var box = ScreenKit.Image(parent, name, "Common_RoundBox", pos, size, Color.Hex("#26336E"));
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
            new Vector2(size.X, rows * RowHeight + 16), Color.Hex("#0B1029"));
        for (int i = 0; i < rows; i++)
        {
            float y = rows * RowHeight / 2 - RowHeight / 2 - i * RowHeight;
            var row = ScreenKit.Image(list.Transform, $"Option{i}", "Common_RoundBox", new Vector2(0, y), new Vector2(size.X - 16, RowHeight - 8),
                Color.Hex("#26336E"));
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
