using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The first no-adverts offer: skip, or see the two no-adverts packages; it closes with them once one is bought.</summary>
[UIPath("UI/Popup/NoAds")]
public partial class PopupNoAds : CommonUIBase
{
    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal Button? SkipBtn, BuyBtn;

    protected override void Awake()
    {
        base.Awake();
        SkipBtn?.OnClick.AddListener(() => Hide());
        BuyBtn?.OnClick.AddListener(OnClickBuy);
    }

    public void OnClickBuy()
    {
        if (BuyBtn != null) BuyBtn.Interactable = false;
        Root.UISystem.OpenUI<PopupNoAdsPackages>(_ => { if (BuyBtn.Exists()) BuyBtn.Interactable = true; }, CheckHide);
    }

    /// <summary>Closes this offer too once the adverts are gone.</summary>
    public void CheckHide()
    {
        if (this.Exists() && Root.ShopSystem.NoInterstitialAds.Value && GameObject.ActiveSelf) Hide();
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        if (BuyBtn != null) BuyBtn.Interactable = true;
    }
}
