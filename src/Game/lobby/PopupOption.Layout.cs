/*
 * Builds the settings popup: three toggle rows, the language list and the cloud and restore
 * buttons. Build only creates the widgets and stores them in the popup's fields; Awake then gives
 * them their saved state and listeners. Awake skips a field that is still null, so a widget must
 * be stored before Awake runs or it stays unbound.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PopupOption
{
    public static readonly Vector2 PanelSize = new(920, 1120);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p) = LobbyKit.TitledPopup<PopupOption>(parent, PanelSize, "str_option_title");
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Energy;

        // The rows sit 130 apart, at 330, 200 and 70, which leaves the language line at -100 clear
        // below them.
        float y = 330;
        ui.VibToggle = ToggleRow(p, "Vib", "str_option_vibration", "Common_Icon_Vibration", y);
        ui.SoundToggle = ToggleRow(p, "Sound", "str_option_effect", "Common_Icon_Sound", y - 130);
        ui.MusicToggle = ToggleRow(p, "Music", "str_option_music", "Common_Icon_Music", y - 260);

        var langLabel = ScreenKit.Label(p, "LanguageLabel", string.Empty, new Vector2(-200, -100), new Vector2(360, 80), 44, FontStyle.Bold);
        langLabel.Alignment = TextAnchor.MiddleLeft;
        Localized(langLabel, "str_option_language");

        // A tap opens PopupSaveLoad; nothing is saved from this popup directly.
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
        // Sets the text for the current language now; the component below keeps the key for later
        // refreshes. Call it once per label, since each call adds another LocalizeString.
        label.Value = Tables.Get<Localize>().GetString(label.GameObject.World, key);
        label.GameObject.AddComponent<LocalizeString>().keyLocalize = key;
    }

    /// <summary>
    /// Returns the controller without an on/off state or a listener; BindToggle supplies both from
    /// the user's save.
    /// </summary>
    private static ToggleController ToggleRow(Transform panel, string name, string key, string icon, float y)
    {
        var row = LobbyKit.Box(panel, name + "Row", new Vector2(0, y), new Vector2(800, 110), Theme.LobbyRow);
        row.RaycastTarget = false;
        ScreenKit.Image(row.Transform, "Icon", icon, new Vector2(-340, 0), new Vector2(64, 64)).RaycastTarget = false;
        var label = ScreenKit.Label(row.Transform, "Label", string.Empty, new Vector2(-90, 0), new Vector2(420, 80), 44, FontStyle.Bold);
        label.Alignment = TextAnchor.MiddleLeft;
        Localized(label, key);

        var track = ScreenKit.Image(row.Transform, name + "Toggle", "Common_RoundBox", new Vector2(280, 0), new Vector2(170, 76), Theme.LobbyToggleTrack);
        var knob = ScreenKit.Image(track.Transform, "Knob", "Common_Circle", Vector2.Zero, new Vector2(62, 62), Color.White);
        // The knob ignores raycasts, so a tap on it lands on the track, which is the button's
        // graphic.
        knob.RaycastTarget = false;
        var btn = track.GameObject.AddComponent<Button>();
        btn.TargetGraphic = track;
        btn.Transition = Transition.None;
        var tc = track.GameObject.AddComponent<ToggleController>();
        tc.toggle = track.RectTransform;
        tc.toggleBtn = btn;
        tc.toggleBgImage = track;
        tc.handle = knob.GameObject;
        // Equals the gap around the knob: a 62 high knob in a 76 high track leaves 14, so 7 on
        // each side.
        tc.handleOffset = 7;
        tc.speed = 5;
        return tc;
    }
}
