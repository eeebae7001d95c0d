namespace Kestavon.UI;

/// <summary>The shop's colours: the shop page, the package popups and the store's purchase sheet.</summary>
public static partial class Theme
{
    /// <summary>The rows of the shop page, the package cards and day panels, the purchase sheet's panel.</summary>
    public static readonly Color ShopPanel = Color.Hex("#24306A");
    /// <summary>The dark insets behind rewards, the rings behind icons and the pills of timers.</summary>
    public static readonly Color ShopDeep = Color.Hex("#0E1430");
    /// <summary>The circle behind a package's or a product's icon, and the package items' cards.</summary>
    public static readonly Color ShopInset = Color.Hex("#1C2650");
    /// <summary>Secondary texts: descriptions, notes and the struck pre-discount prices.</summary>
    public static readonly Color ShopSoftText = Color.Hex("#B8C4F0");
    /// <summary>Amounts, prices and section titles.</summary>
    public static readonly Color ShopGold = Color.Hex("#FFD54F");
    /// <summary>The discount badge, the strike through a pre-discount price and the promotion tags.</summary>
    public static readonly Color ShopSaleRed = Color.Hex("#F0504A");
    /// <summary>The header band of a package row.</summary>
    public static readonly Color ShopRowHeader = Color.Hex("#33418A");
    /// <summary>The offer-wall banner under the shop page and the starter's panel of what the purchase gives at once.</summary>
    public static readonly Color ShopHighlight = Color.Hex("#2E3F86");
    /// <summary>The ribbon of the starter's panel of what the purchase gives at once.</summary>
    public static readonly Color StarterNowRibbon = Color.Hex("#3DBE5A");
    /// <summary>The ribbon naming each starter day.</summary>
    public static readonly Color StarterDayRibbon = Color.Hex("#F2B632");
    /// <summary>The shade over a starter day already claimed.</summary>
    public static readonly Color StarterClaimedShade = new(0.02f, 0.03f, 0.1f, 0.6f);
    /// <summary>The purchase sheet's handle at the top of its panel.</summary>
    public static readonly Color SheetHandle = Color.Hex("#5C6BB0");
    /// <summary>The line under the purchase sheet's title.</summary>
    public static readonly Color SheetLine = Color.Hex("#3A4785");
}
