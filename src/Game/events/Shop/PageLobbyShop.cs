using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The lobby's shop tab: a scrolling column of the free coins, the packages and the coin and ticket packs,
/// with the offer-wall banner under it while its reward can be received.</summary>
[UIPath("UI/Page/PageLobbyShop")]
public partial class PageLobbyShop : CommonUIBase, ILocalizeRefresh
{
    /// <summary>The scroll view's bottom offset with the banner shown and hidden.</summary>
    public const float BannerBottom = 370f, PlainBottom = 120f;

    // ---- what this page uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal List<ShopPackageComponent> ShopPackageList = new();
    internal RectTransform? scrollViewRect;
    internal FreecashBannerComponent? freecashBannerComp;

    protected override void Awake()
    {
        base.Awake();
        freecashBannerComp?.Init("shop", OnFreecashStateChange);
        Root.UISystem.AddLocalizeRefresh(this);
    }

    protected override void OnDestroy()
    {
        this.RegistryOrNull()?.UISystem.RemoveLocalizeRefresh(this);
        base.OnDestroy();
    }

    /// <summary>The rows' names and prices in the player's language (a hidden page refills them when it opens).</summary>
    public void RefreshText()
    {
        if (GameObject.ActiveSelf) Init();
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        freecashBannerComp?.UpdateUI();
    }

    /// <summary>Run by the lobby shell each time the tab opens: refills or hides every package row.</summary>
    public void Init()
    {
        foreach (var row in ShopPackageList) row.Init();
    }

    public void OnFreecashStateChange(bool canReceive)
    {
        KvUtility.SetActiveCheck(freecashBannerComp?.GameObject, canReceive);
        if (scrollViewRect != null) SetBottom(scrollViewRect, canReceive ? BannerBottom : PlainBottom);
    }

    /// <summary>Moves the bottom edge of a rectangle stretched over its parent, keeping its top edge.</summary>
    private static void SetBottom(RectTransform rt, float bottom)
    {
        float top = rt.AnchoredPosition.Y + rt.SizeDelta.Y * (1 - rt.Pivot.Y);
        float height = top - bottom;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, bottom + height * rt.Pivot.Y);
    }
}
