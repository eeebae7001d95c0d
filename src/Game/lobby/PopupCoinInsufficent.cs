using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>Tells the player the coins are not enough; the offer-wall banner below leads to free gems while that
/// reward can still be received.</summary>
[UIPath("UI/Popup/PopupCoinInsufficent")]
public partial class PopupCoinInsufficent : UIBase
{
    /// <summary>The offer-wall banner (its buttons open the offer wall for the "coinshop" placement).</summary>
    internal GameObject? freecashBannerComp;
    internal Button? FreecashBtn;

    public const string Place = "coinshop";

    protected override void Awake()
    {
        base.Awake();
        FreecashBtn?.OnClick.AddListener(() =>
            this.Services().LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupFreecash) { Text = Place }));
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        UpdateBanner();
    }

    public void UpdateBanner() => KvUtility.SetActiveCheck(freecashBannerComp, this.Services().CanReceiveFreecash());
}
