using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>Asks the player for a store review, once; its close continues the lobby queue.</summary>
[UIPath("UI/Popup/Review")]
public partial class PopupReview : CommonUIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal Button? ReviewBtn;

    protected override void Awake()
    {
        base.Awake();
        ReviewBtn?.OnClick.AddListener(OnClickReview);
    }

    public void OnClickReview()
    {
        Root.PluginSystem.StartReview();
        Hide();
    }
}
