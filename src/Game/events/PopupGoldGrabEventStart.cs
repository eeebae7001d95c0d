using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The gold grab's rules; closed from the lobby icon it leads on to the duel popup.</summary>
[UIPath("UI/Popup/GoldGrabStart")]
public partial class PopupGoldGrabEventStart : CommonUIBase
{
    public bool openNextUI = true;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public override void Hide()
    {
        EventKit.ContinueQueue<PopupGoldGrab>(Root, openNextUI, queueOnClose: true);
        openNextUI = false;
        base.Hide();
    }
}
