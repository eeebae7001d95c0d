namespace Kestavon.UI;

/// <summary>
/// The game's colours, by what they are for: a screen takes its colours from here rather than writing them out, so
/// the look changes in one place. Each area of the game keeps its own colours in a part of this class of its own
/// (Theme.Lobby.cs, Theme.Events.cs, ...); the colours every screen shares stand here.
/// </summary>
public static partial class Theme
{
    /// <summary>The page background behind every lobby page.</summary>
    public static readonly Color Navy = Color.Hex("#141B38");
    /// <summary>The dark outline of titles and counts.</summary>
    public static readonly Color TextOutline = new(0.05f, 0.07f, 0.18f, 0.85f);
    /// <summary>The darkening behind popups (its alpha is the popup's).</summary>
    public static readonly Color Dim = new(0.02f, 0.03f, 0.1f, 1f);
    /// <summary>The inner panel of lists and scroll areas.</summary>
    public static readonly Color InnerPanel = new(0, 0, 0, 0.2f);

    // ---- where a painted sprite is missing ----

    /// <summary>A panel or image without its sprite.</summary>
    public static readonly Color PanelFallback = Color.Hex("#2A376E");
    /// <summary>The primary (green) and secondary (blue) buttons and the close button without their sprites.</summary>
    public static readonly Color ButtonGreen = Color.Hex("#3DBE5A");
    public static readonly Color ButtonBlue = Color.Hex("#3D8BE0");
    public static readonly Color CloseButton = Color.Hex("#E0524F");
    /// <summary>The toast's bar without its sprite.</summary>
    public static readonly Color ToastBar = new(0.06f, 0.09f, 0.21f, 0.9f);

    // ---- shared looks ----

    /// <summary>The game's block colours, as the loading cover and the advert's castle show them.</summary>
    public static readonly Color[] CastleBlockPalette =
    {
        Color.Hex("#4FC3F7"), Color.Hex("#FF7043"), Color.Hex("#FFD54F"), Color.Hex("#81C784"), Color.Hex("#BA68C8"), Color.Hex("#F06292"),
    };
    /// <summary>The soft blue of secondary lines (the loading tip, the advert and review sheets).</summary>
    public static readonly Color SoftText = Color.Hex("#B8C4F0");
    /// <summary>The yellow of spinners, progress fills and chosen stars.</summary>
    public static readonly Color Highlight = Color.Hex("#FFD54F");
    /// <summary>A critical hit's number where the settings name no colour.</summary>
    public static readonly Color CriticalText = Color.Hex("#F0504A");
    /// <summary>A price the player can pay, and one short of the balance.</summary>
    public static readonly Color PriceAffordable = new(1, 1, 1, 1);
    public static readonly Color PriceShort = new(1, 0, 0, 1);
    /// <summary>The outline of the damage numbers.</summary>
    public static readonly Color DamageOutline = new(0.62f, 0.16f, 0.04f, 0.95f);
    /// <summary>The on and off backgrounds of a toggle switch.</summary>
    public static readonly Color ToggleOn = Color.Hex("#3DBE5A");
    public static readonly Color ToggleOff = Color.Hex("#5A6482");

    // ---- effects and reward flights ----

    public static readonly Color EffectGold = Color.Hex("#FFC233");
    public static readonly Color EffectCyan = Color.Hex("#7FE3FF");
    public static readonly Color EffectEnergy = Color.Hex("#8CF07A");
    public static readonly Color EffectInfection = Color.Hex("#B46CF0");
    /// <summary>The outline of the effects' numbers and texts.</summary>
    public static readonly Color EffectTextOutline = Color.Hex("#0D1230");
    /// <summary>The battle-end banner of a loss.</summary>
    public static readonly Color EffectLose = Color.Hex("#8A94A6");
    /// <summary>A reward flight's sparkles, its glow and the outline of its count.</summary>
    public static readonly Color FlightSparkle = new(1f, 0.92f, 0.55f, 0.9f);
    public static readonly Color FlightGlow = new(1f, 0.9f, 0.45f, 0.35f);
    public static readonly Color FlightCountOutline = new(0, 0, 0, 0.7f);
}
