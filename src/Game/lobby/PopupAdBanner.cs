using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// The overlay shown for a whole battle beside the banner advert, with a remove-adverts button. Buying
/// no-adverts during the battle hides the banner and closes the overlay at once.
/// </summary>
[UIPath("UI/Popup/AdBanner")]
public partial class PopupAdBanner : UIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal Button? Btn;

    private IDisposable? _noAds;

    protected override void Awake()
    {
        base.Awake();
        Btn?.OnClick.AddListener(OnClickBtn);
        _noAds = Root.ShopSystem.NoInterstitialAds.Skip(1).Subscribe(bought =>
        {
            if (!bought || !this.Exists()) return;
            Root.PluginSystem.HideBanner();
            Hide();
        });
    }

    protected override void OnDestroy()
    {
        _noAds?.Dispose();
        base.OnDestroy();
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        // A root of its own: the overlay stays whatever happens to the screen it was opened from.
        Transform.SetParent(null, false);
        KvUtility.SetActiveCheck(GameObject, true);
        var root = Root;
        if (Btn != null)
            KvUtility.SetActiveCheck(Btn.GameObject,
                root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.InterstitialAdsOpen)
                && !root.ShopSystem.NoInterstitialAds.Value);
    }

    public void OnClickBtn()
    {
        var btn = Btn;
        if (btn != null) btn.Interactable = false;
        Root.UISystem.OpenUI<PopupNoAdsPackages>(_ => { if (btn.Exists()) btn.Interactable = true; });
    }

    public override void OnHideAfter()
    {
        this.RegistryOrNull()?.PluginSystem.HideBanner();
        base.OnHideAfter();
        if (this.Exists()) KvUtility.SetActiveCheck(GameObject, false);
    }
}
