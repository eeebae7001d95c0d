namespace Kestavon.UI;

// The colours of the outside services' screens (the local advert screen and banner, the review and sign-in sheets,
// the account, offer-wall and cross-promotion popups, the advert button), of the tutorial's overlay and of the
// developers' window.
public static partial class Theme
{
    // ---- the advert overlays ----

    /// <summary>The gold "AD" tag and the text on it.</summary>
    public static readonly Color AdTag = Color.Hex("#F5B622");
    public static readonly Color AdTagText = Color.Hex("#141B38");
    /// <summary>Behind the full-screen advert.</summary>
    public static readonly Color AdBackground = Color.Hex("#0B1030");
    /// <summary>The countdown pill and the banner strip.</summary>
    public static readonly Color AdStrip = Color.Hex("#1C2657");
    /// <summary>The advert's close button where its sprite is missing.</summary>
    public static readonly Color AdClose = Color.Hex("#E0524F");
    /// <summary>The sponsor card and the review sheet where their sprite is missing.</summary>
    public static readonly Color SheetFallback = Color.Hex("#24306A");
    /// <summary>The progress track of the advert and its fill.</summary>
    public static readonly Color AdProgressTrack = Color.Hex("#2A376E");
    public static readonly Color AdProgressFill = Color.Hex("#FFD54F");
    /// <summary>The soft blue of the secondary lines on the advert and review sheets.</summary>
    public static readonly Color SheetSoftText = Color.Hex("#B8C4F0");
    /// <summary>The block icon on the banner.</summary>
    public static readonly Color AdBannerIcon = Color.Hex("#FF7043");

    // ---- the review sheet ----

    /// <summary>The dim behind the review sheet.</summary>
    public static readonly Color ReviewDim = new(0.02f, 0.04f, 0.12f, 0.72f);
    /// <summary>A chosen star and one not chosen.</summary>
    public static readonly Color ReviewStarOn = Color.Hex("#FFD54F");
    public static readonly Color ReviewStarOff = new(1f, 1f, 1f, 0.28f);

    // ---- the account popups ----

    /// <summary>The sign-in sheet's error line.</summary>
    public static readonly Color SignInMessage = Color.Hex("#FFB4A8");
    /// <summary>Behind the sign-in sheet's input fields.</summary>
    public static readonly Color SignInField = Color.Hex("#0B1029");

    // ---- the offer wall and the cross promotion ----

    /// <summary>The row boxes of the offer-wall reward and the cross-promotion list.</summary>
    public static readonly Color ServiceRow = Color.Hex("#26336E");
    /// <summary>The offer wall's description and its "no browser" warning.</summary>
    public static readonly Color FreecashText = new(0.82f, 0.87f, 1f, 1f);
    public static readonly Color FreecashWarning = new(1f, 0.62f, 0.55f, 1f);

    // ---- the advert button ----

    /// <summary>The "no advert ready" clock badge and the ticket icon where their sprites are missing.</summary>
    public static readonly Color AdLoadingBadge = Color.Hex("#FFD54F");
    public static readonly Color AdTicketIcon = Color.Hex("#FF8A3D");

    /// <summary>The cross-promotion tab captions: normal and highlighted.</summary>
    public static readonly Color PromotionTab = new(82 / 255f, 129 / 255f, 80 / 255f, 1f);
    public static readonly Color PromotionTabHover = new(1f, 254 / 255f, 243 / 255f, 1f);

    // ---- the tutorial overlay ----

    /// <summary>The dimmer around a step's target, the pointing hand and the hold gauge's fill.</summary>
    public static readonly Color TutorialDim = new(0.02f, 0.03f, 0.1f, 0.72f);
    public static readonly Color TutorialHand = Color.Hex("#FFC93C");
    public static readonly Color TutorialHoldGauge = Color.Hex("#47D16C");

    // ---- the developers' window ----

    /// <summary>The number field, its placeholder and the info line.</summary>
    public static readonly Color CheatField = Color.Hex("#0B1029");
    public static readonly Color CheatPlaceholder = new(1, 1, 1, 0.35f);
    public static readonly Color CheatInfo = new(1, 1, 1, 0.6f);
}
