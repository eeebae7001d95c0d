/*
 * Builds the profile popup: avatar, name field with save button and hint, eight statistic rows and
 * the toast that confirms a saved name. Build creates the widgets and hands them to the popup's
 * fields. Awake attaches the listeners, and OnShowBefore fills in the stored name and counts and
 * hides the toast. The rows and the count fields are tied together only by their position in
 * StatRows.
 */
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PopupPlayerProfile
{
    public static readonly Vector2 PanelSize = new(920, 1400);

    /// <summary>
    /// The order matters: Build assigns the value labels to the count fields by index, so entry 0
    /// shows Killcount and entry 7 Towerracewincount. Reordering entries here without changing
    /// those assignments puts numbers under the wrong captions, and a shorter table makes the index
    /// reads throw.
    /// </summary>
    private static readonly (string key, string icon)[] StatRows =
    {
        ("str_profile_stat_kill", "Common_Icon_Star_01"),
        ("str_profile_stat_block", "Common_Icon_Shield"),
        ("str_profile_stat_skill", "Common_Icon_Goods_Bolt"),
        ("str_profile_stat_coin", "Common_Icon_Goods_SilverCoin"),
        ("str_profile_stat_play", "Common_Icon_Clock"),
        ("str_profile_stat_streak", "Common_Icon_Heart"),
        ("str_profile_stat_goldgrab", "Common_Icon_Crown"),
        ("str_profile_stat_race", "Common_Icon_Star_02"),
    };

    public static GameObject Build(Transform? parent)
    {
        var (ui, p) = LobbyKit.TitledPopup<PopupPlayerProfile>(parent, PanelSize, "str_profile_title");

        ScreenKit.Image(p, "Avatar", "Common_Circle", new Vector2(-300, 440), new Vector2(150, 150), LobbyKit.Blue).RaycastTarget = false;
        ScreenKit.Image(p, "AvatarIcon", "Common_Icon_Crown", new Vector2(-300, 444), new Vector2(90, 90)).RaycastTarget = false;

        var fieldBg = ScreenKit.Image(p, "NameField", "Common_RoundBox", new Vector2(60, 470), new Vector2(480, 96), Theme.LobbyWell);
        var field = fieldBg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = fieldBg;
        // Looser than the real cap, so OnNameFieldChanged still has to trim: a name of MaxLength
        // one-unit letters uses only a quarter of this limit.
        field.CharacterLimit = PlayerName.MaxLength * 4; // UTF-16 units; the element cap is the popup's
        var nameText = ScreenKit.Label(fieldBg.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(440, 80), 44, FontStyle.Bold);
        nameText.RichText = false; // a name is never markup
        nameText.Wrap = false;
        nameText.RaycastTarget = false;
        field.TextComponent = nameText;
        ui.NameField = field;

        var (save, saveLabel) = ScreenKit.Button(p, "SaveNameBtn", "Common_Btn_Green", new Vector2(60, 360), new Vector2(300, 100));
        saveLabel.FontSize = 40;
        PopupOption.Localized(saveLabel, "str_profile_save_name");
        ui.SaveNameBtn = save;
        var hint = ScreenKit.Label(p, "NameHint", string.Empty, new Vector2(60, 540), new Vector2(560, 44), 30, color: Theme.LobbyWarning);
        hint.RaycastTarget = false;
        // Starts hidden; CheckButton shows it while the cleaned name has at least one element but
        // fewer than MinLength.
        hint.GameObject.SetActive(false);
        ui.NameHint = hint;

        var labels = new Text[StatRows.Length];
        for (int i = 0; i < StatRows.Length; i++)
        {
            // Rows go down in steps of 94 and are 84 high, leaving gaps of 10: row 0 is at 220,
            // row 7 at -438.
            float y = 220 - i * 94;
            var row = LobbyKit.Box(p, $"Stat{i}", new Vector2(0, y), new Vector2(800, 84), Theme.LobbyRow);
            row.RaycastTarget = false;
            ScreenKit.Image(row.Transform, "Icon", StatRows[i].icon, new Vector2(-355, 0), new Vector2(54, 54)).RaycastTarget = false;
            var label = ScreenKit.Label(row.Transform, "Label", string.Empty, new Vector2(-90, 0), new Vector2(460, 70), 36);
            label.Alignment = TextAnchor.MiddleLeft;
            PopupOption.Localized(label, StatRows[i].key);
            // The "0" stands until SetStatValues writes the real count on show.
            var value = ScreenKit.Label(row.Transform, "Value", "0", new Vector2(290, 0), new Vector2(180, 70), 40, FontStyle.Bold);
            value.Alignment = TextAnchor.MiddleRight;
            labels[i] = value;
        }
        (ui.KillCount, ui.BlockCount, ui.SkillCount, ui.CoinUseCount) = (labels[0], labels[1], labels[2], labels[3]);
        (ui.GamePlayCount, ui.WinStreakCount, ui.GoldGrabWinCount, ui.TowerRaceWinCount) = (labels[4], labels[5], labels[6], labels[7]);

        var toast = new GameObject("NameToast", p, rectTransform: true);
        toast.RectTransform.SizeDelta = new Vector2(600, 100);
        toast.RectTransform.AnchoredPosition = new Vector2(0, 600);
        var toastBg = ScreenKit.Image(toast.Transform, "Bg", "Common_RoundBox", Vector2.Zero, new Vector2(600, 100), Theme.LobbyToast);
        toastBg.RaycastTarget = false;
        var toastText = ScreenKit.Label(toastBg.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(560, 80), 40, FontStyle.Bold);
        PopupOption.Localized(toastText, "str_profile_name_saved");
        var group = toast.AddComponent<CanvasGroup>();
        // Lets taps pass through the toast to whatever lies under it.
        group.BlocksRaycasts = false;
        var anim = toast.AddComponent<StateAnimator>();
        // Unscaled time keeps the toast running when game time is slowed or stopped.
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // The zero-length first step resets alpha and scale, so a replay looks like the first run.
        // After it come 0.2 s of pop-in, 1.2 s of hold and 0.3 s of fade, 1.7 s in all.
        anim.AddState("Show", an => DOTween.Sequence()
            .Append(an.GetComponent<CanvasGroup>()!.DOFade(0f, 0f)).Join(an.Transform.DOScale(0.85f, 0f))
            .Append(an.GetComponent<CanvasGroup>()!.DOFade(1f, 0.15f)).Join(an.Transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack))
            .AppendInterval(1.2f)
            .Append(an.GetComponent<CanvasGroup>()!.DOFade(0f, 0.3f)), next: "Done");
        // Switches the object off and returns no tween, so OnClickSaveName must activate it again
        // before playing "Show".
        anim.AddState("Done", an => { an.GameObject.SetActive(false); return null; });
        ui.ToastAnimator = anim;

        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
