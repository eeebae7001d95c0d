/*
 * Shows how a duel ended and leads back to the duel popup. OnShowBefore reads points and names
 * from the player's duel data, the confirm button settles the duel, and Hide queues PopupGoldGrab
 * before closing.
 */
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The settled duel: both names and points, the prize on a win; confirming takes the result and the duel
/// popup opens again on its bet view.</summary>
[UIPath("UI/Popup/GoldGrabEnd")]
public partial class PopupGoldGrabEnd : CommonUIBase
{
    internal Button? ConfirmBtn;
    internal Text? RewardAmountText, P1NameText, P2NameText;
    internal GoldGrabVersusSliderComponent? VersusComp;
    internal List<GameObject> LostObjRoots = new(), WinObjRoots = new();
    public bool IsWin;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        base.Awake();
        ConfirmBtn?.OnClick.AddListener(OnClickConfirm);
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        var root = Root;
        var data = root.UserData.Goldgrabdata;
        // Strictly greater, so a tie counts as lost: 40 against 40 gives false.
        IsWin = data.Points > data.Opponentpoints.Value;
        if (P1NameText != null) P1NameText.Value = root.UserData.Playerdata.Playername ?? string.Empty;
        if (P2NameText != null) P2NameText.Value = ProjectUtility.GetOtherPlayerName(data.Opponentindex);
        VersusComp?.UpdateSlider(true);
        foreach (var o in LostObjRoots) KvUtility.SetActiveCheck(o, !IsWin);
        foreach (var o in WinObjRoots) KvUtility.SetActiveCheck(o, IsWin);
        if (RewardAmountText != null) RewardAmountText.Value = root.GoldGrabSystem.GetRewardAmount().ToString(CultureInfo.InvariantCulture);
    }

    private void OnClickConfirm()
    {
        // Settling comes before Hide, because the duel popup that Hide queues picks its view from
        // the duel's state when it shows.
        Root.GoldGrabSystem.VersusResetAndReward();
        Hide();
    }

    private bool _hiding;

    public override void Hide()
    {
        // Repeated calls stop here until OnShowAfter lowers the flag, so one showing queues the
        // next popup once.
        if (_hiding) return;
        _hiding = true;
        EventKit.ContinueQueue<PopupGoldGrab>(Root, openFirst: true, queueOnClose: true);
        base.Hide();
    }

    public override void OnShowAfter()
    {
        base.OnShowAfter();
        _hiding = false;
    }
}
