using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The lucky spin's introduction: from the battle start it leads on to the pre-battle popup; from the
/// pre-battle popup's information button it only explains.</summary>
[UIPath("UI/Popup/LuckySpinStart")]
public partial class PopupLuckySpinStart : CommonUIBase
{
    internal GameObject? StartBtnRoot;
    internal Button? StartBtn, CloseBtn;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        base.Awake();
        StartBtn?.OnClick.AddListener(OnClickStart);
        CloseBtn?.OnClick.AddListener(() => Hide());
    }

    public void Set(bool showStartButton) => KvUtility.SetActiveCheck(StartBtnRoot, showStartButton);

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        if (StartBtn != null) StartBtn.Interactable = true;
    }

    public void OnClickStart()
    {
        if (StartBtn != null) StartBtn.Interactable = false;
        SoundPlayer.Instance?.PlaySound("btn");
        Root.UISystem.OpenUI<PopupBeforeBattle>();
        Hide();
    }
}
