using Kestavon.Engine;
using R3;

namespace Kestavon;

// Stand-ins of the events, economies and shop: only what the core calls; the events replace them.

public class ShopSystem
{
    /// <summary>True when a product that removes interstitial adverts is owned.</summary>
    public ReactiveProperty<bool> NoInterstitialAds { get; } = new(false);
    public InterAdData InterAdData { get; } = new();
    public void Init() => InterAdData.Create();
    public void UpdateOneSecond() { }

    /// <summary>Buys and grants the shop product row <paramref name="packageKey"/> (stand-in: there is no store yet,
    /// so nothing is bought and <paramref name="onFailure"/> runs).</summary>
    public void PurchasePackage(int packageKey, Action? onSuccess, InAppPurchaseLocation place, Action? onFailure = null)
    {
        Log.Info($"PurchasePackage {packageKey} ({place}): no store yet, nothing bought");
        onFailure?.Invoke();
    }
}

/// <summary>Where a purchase was made, as reported with it.</summary>
public enum InAppPurchaseLocation { none = -1, shop = 0, popup = 1, hud = 2, nomoney = 3, other = 4, banner = 5 }

/// <summary>The purchase facade on the registry object (stand-in).</summary>
public class InAppPurchaseManager : Component
{
    /// <summary>Product id of the speed-up product.</summary>
    public const string SpeedUp = "speed_up";
    public bool Initialised { get; private set; }
    public void Init() => Initialised = true;

    /// <summary>The store's localised price of a product id; null while the store has no such product (stand-in:
    /// there is no store yet).</summary>
    public string? GetLocalizedPrice(string productId) => null;

    public enum RestoreResult { Failed = 0, Success = 1 }

    /// <summary>Asks the store to restore earlier purchases (stand-in: there is no store yet, so nothing is
    /// restored and the completion hears Failed).</summary>
    public void RestorePurchase(Action<RestoreResult> completion) => completion(RestoreResult.Failed);
}

/// <summary>The no-adverts packages offer (stand-in): tells the player the shop sells them.</summary>
[UIPath("UI/Popup/NoAdsPackages")]
public class PopupNoAdsPackages : CommonUIBase
{
    public Button? CloseBtn;

    protected override void Awake()
    {
        base.Awake();
        CloseBtn?.OnClick.AddListener(() => Hide());
    }

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupNoAdsPackages>(nameof(PopupNoAdsPackages), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PopupMessage.PanelSize);
        title.Value = LocalizeExtention.GetString("str_noads_title");
        ScreenKit.Label(panel.Transform, "Message", LocalizeExtention.GetString("str_noads_desc"), new System.Numerics.Vector2(0, 20),
            new System.Numerics.Vector2(780, 300), 44);
        ui.CloseBtn = ScreenKit.CloseButton(panel.Transform, PopupMessage.PanelSize);
        ScreenKit.PopupAnimator(ui, panel.Transform);
        return ui.GameObject;
    }
}
