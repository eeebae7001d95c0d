using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The treasure hunter's introduction. Closed from the lobby queue it leads on to the board; opened from
/// the board (information mode) it only closes.</summary>
[UIPath("UI/Popup/TreasureHunterStart")]
public partial class PopupTreasureHunterStart : CommonUIBase
{
    public bool onlyInfo;
    internal Button? CloseBtn, OkBtn;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        base.Awake();
        CloseBtn?.OnClick.AddListener(OnClickClose);
        OkBtn?.OnClick.AddListener(OnClickClose);
    }

    public void OnClickClose()
    {
        if (!GameObject.ActiveSelf) return;
        EventKit.ContinueQueue<PopupTreasureHunter>(Root, !onlyInfo, queueOnClose: true);
        onlyInfo = false;
        Hide();
    }
}
