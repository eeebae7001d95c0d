using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// The player's profile: the name (changeable) and eight lifetime statistics. The save button is on only for a
/// valid name that differs from the stored one; a saved name shows a short confirmation.
/// </summary>
[UIPath("UI/Popup/PlayerProfile")]
public partial class PopupPlayerProfile : CommonUIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;

    internal InputField? NameField;
    internal Button? SaveNameBtn;
    internal Text? KillCount, BlockCount, SkillCount, CoinUseCount, GamePlayCount, WinStreakCount, GoldGrabWinCount, TowerRaceWinCount;
    internal StateAnimator? ToastAnimator;
    /// <summary>Says why the save button is off while the typed name is too short.</summary>
    internal Text? NameHint;

    protected override void Awake()
    {
        base.Awake();
        SaveNameBtn?.OnClick.AddListener(OnClickSaveName);
        NameField?.OnValueChanged.AddListener(OnNameFieldChanged);
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        SetProfile();
        SetStatValues();
        if (ToastAnimator.Exists()) ToastAnimator.GameObject.SetActive(false);
    }

    public void SetProfile()
    {
        NameField?.SetTextWithoutNotify(User.Playerdata.Playername ?? string.Empty);
        CheckButton();
    }

    public void SetStatValues()
    {
        var s = User.Statdata;
        Set(KillCount, s.Killcount);
        Set(BlockCount, s.Blockcount);
        Set(SkillCount, s.Skillusecount);
        Set(CoinUseCount, s.Coinusecount);
        Set(GamePlayCount, s.Gameplaycount);
        Set(WinStreakCount, s.Maxwinstreak);
        Set(GoldGrabWinCount, s.Goldgrabwincount);
        Set(TowerRaceWinCount, s.Towerracewincount);
    }

    private static void Set(Text? label, int value)
    {
        if (label != null) label.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The save button is on for a valid name other than the stored one.</summary>
    public void CheckButton()
    {
        if (SaveNameBtn == null) return;
        var text = PlayerName.Clean(NameField?.Text);
        int length = PlayerName.Length(text);
        SaveNameBtn.Interactable = length >= PlayerName.MinLength && !string.Equals(text, User.Playerdata.Playername, StringComparison.Ordinal);
        bool tooShort = length > 0 && length < PlayerName.MinLength;
        if (NameHint == null) return;
        if (tooShort) NameHint.Value = Tables.Get<Localize>().GetFormat(GameObject.World, "str_profile_name_short", PlayerName.MinLength);
        KvUtility.SetActiveCheck(NameHint.GameObject, tooShort);
    }

    /// <summary>Keeps the field within the length cap as the player types.</summary>
    public void OnNameFieldChanged(string value)
    {
        if (NameField != null && PlayerName.Length(value) > PlayerName.MaxLength)
            NameField.SetTextWithoutNotify(PlayerName.Clean(value));
        CheckButton();
    }

    public void OnClickSaveName()
    {
        if (NameField == null) return;
        var user = User;
        var name = PlayerName.Clean(NameField.Text);
        if (name.Length == 0)
        {
            NameField.SetTextWithoutNotify(user.Playerdata.Playername ?? string.Empty);
            CheckButton();
            return;
        }
        if (PlayerName.Length(name) < PlayerName.MinLength)
        {
            var message = Tables.Get<Localize>().GetFormat(GameObject.World, "str_profile_name_short", PlayerName.MinLength);
            Root.UISystem.OpenUI<PopupToastmessage>(t => t.Show(message));
            CheckButton();
            return;
        }
        NameField.SetTextWithoutNotify(name);
        user.Playerdata.Playername = name;
        if (user.GetRecordCount(Config.RecordCountKeys.FirstNameChange) <= 0)
        {
            KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_charc_name", new List<KvParameter>
            {
                new("chapter", user.Chapteridx),
                new("stage", user.Stageidx.Value),
            });
            user.AddRecordCount(Config.RecordCountKeys.FirstNameChange, 1);
        }
        CheckButton();
        user.Save(false);
        if (ToastAnimator.Exists())
        {
            ToastAnimator.GameObject.SetActive(true);
            ToastAnimator.Play("Show", 0, 0f);
        }
    }
}
