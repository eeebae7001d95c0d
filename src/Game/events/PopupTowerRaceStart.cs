using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>
/// Explains the tower race and starts it. Opened by the lobby queue and the race icon while no race exists, by the
/// race popup when a race has ended, and from the race popup's information button (information mode: the button
/// only closes). A start leads on to the race popup.
/// </summary>
[UIPath("UI/Popup/PopupTowerRaceStart")]
public partial class PopupTowerRaceStart : UIBase
{
    internal Button? StartBtn;
    internal Text? ResetTimeText, BattleText, WinCountText;

    /// <summary>Set when the button started a race: the close then leads to the race popup.</summary>
    public bool OpenRacePopup;
    /// <summary>Information mode, set by the opener; cleared whenever the popup closes.</summary>
    public bool OnlyInfo;

    private readonly CompositeDisposable _life = new();
    private bool _closing;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        base.Awake();
        StartBtn?.OnClick.AddListener(OnClickStart);
        Root.DailyResetSystem.FreeDailyResetRemindTime
            .Subscribe(s => { if (ResetTimeText != null) ResetTimeText.Value = ProjectUtility.GetTimeStringFormattingShort(GameObject.World, Math.Max(0, s)); })
            .AddTo(_life);
    }

    public override void OnShowBefore()
    {
        _closing = false;
        OpenRacePopup = false;
        var row = Root.TowerRaceSystem.CurrentLevelRow;
        if (row != null)
        {
            if (WinCountText != null) WinCountText.Value = Tables.Get<Localize>().GetFormat(GameObject.World, "str_race_desc", row.win_count);
            if (BattleText != null)
                BattleText.Value = Tables.Get<Localize>().GetString(GameObject.World, Root.TowerRaceSystem.State == TowerRaceState.Start ? "str_popup_pause_resume" : "str_race_start");
        }
        base.OnShowBefore();
    }

    public void OnClickStart()
    {
        if (_closing) return;
        SoundPlayer.Instance?.PlaySound("btn");
        if (!OnlyInfo)
        {
            Root.TowerRaceSystem.StartTowerRace();
            OpenRacePopup = true;
        }
        Hide();
    }

    /// <summary>Leads to the race popup after a start, runs the lobby queue's next action and hides.</summary>
    public override void Hide()
    {
        if (_closing) return;
        _closing = true;
        EventKit.ContinueQueue<PopupTowerRace>(Root, OpenRacePopup, queueOnClose: false);
        OpenRacePopup = false;
        OnlyInfo = false;
        base.Hide();
    }

    protected override void OnDestroy() => _life.Dispose();
}
