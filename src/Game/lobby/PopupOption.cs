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
public partial class PopupOption : CommonUIBase, ILocalizeRefresh
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;

    internal ToggleController? VibToggle;
    internal ToggleController? SoundToggle;
    internal ToggleController? MusicToggle;
    internal Button? restoreBtn;
    internal Button? saveBtn;
    internal LanguageDropdown? langDropdown;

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
        this.RegistryOrNull()?.UISystem.RemoveLocalizeRefresh(this);
        base.OnDestroy();
    }

    private static void BindToggle(ToggleController? toggle, bool on, Action<bool> handler)
    {
        if (toggle == null) return;
        toggle.isOn = on;
        toggle.setToggleListener(handler);
    }

    private List<string> LanguageCaptions()
    {
        var world = GameObject.World;
        var list = new List<string>(Languages.Count);
        foreach (var l in Languages) list.Add(Tables.Get<Localize>().GetString(world, LanguageKeyPrefix + l));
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
        root.StartCoroutine(RefreshAtEndOfFrame(root.GameObject.World));
    }

    private static IEnumerator<object?> RefreshAtEndOfFrame(World world)
    {
        yield return WaitForEndOfFrame.Instance;
        LocalizeExtention.RefreshAllTexts(world);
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
        var text = Tables.Get<Localize>().GetString(GameObject.World, key);
        root.UISystem.OpenUI<PopupToastmessage>(t => t.Show(text));
        var loading = root.Loading;
        if (loading.Exists()) loading.Hide(true);
    }

    /// <summary>The language captions are each language's own name; re-read them all the same.</summary>
    public void RefreshText() => langDropdown?.SetOptions(LanguageCaptions());
}
