namespace Kestavon.UI;

/// <summary>The slot machine's colours: its cabinet and reels, the gauges under it and its popups.</summary>
public static partial class Theme
{
    /// <summary>The cabinet's gold body.</summary>
    public static readonly Color SlotCabinet = Color.Hex("#F2B632");
    /// <summary>The darker rim of the cabinet and the marquee, and the chip door.</summary>
    public static readonly Color SlotCabinetEdge = Color.Hex("#B97F12");
    /// <summary>The dark well the reels sit in.</summary>
    public static readonly Color SlotInner = Color.Hex("#141B38");
    /// <summary>The light strip behind a reel's and a result cell's portraits.</summary>
    public static readonly Color SlotReelBack = Color.Hex("#EEF1FF");
    /// <summary>The shade at a reel's top and bottom edges.</summary>
    public static readonly Color SlotReelShade = new(0.08f, 0.1f, 0.25f, 0.35f);
    /// <summary>The sign over the cabinet with the machine's name.</summary>
    public static readonly Color SlotMarquee = Color.Hex("#7A3FD6");
    /// <summary>The light bulbs along the cabinet's top and bottom edges.</summary>
    public static readonly Color SlotBulb = Color.Hex("#FFF3B0");
    /// <summary>The pay-line markers beside the middle row.</summary>
    public static readonly Color SlotPayline = new(1f, 0.35f, 0.35f, 0.9f);
    /// <summary>The slot under the cabinet the chips fall out of.</summary>
    public static readonly Color SlotDoor = Color.Hex("#0B1026");
    /// <summary>Gold accents: the marquee caption, matched result frames, bonus numbers, arrows.</summary>
    public static readonly Color SlotGold = Color.Hex("#FFD54F");
    /// <summary>Progress bars and the new level or bonus.</summary>
    public static readonly Color SlotGreen = Color.Hex("#6CF08A");
    /// <summary>Secondary text: descriptions, labels, the old level or bonus.</summary>
    public static readonly Color SlotSoft = Color.Hex("#B8C4F0");
    /// <summary>The spin cost while the silver coins do not cover it.</summary>
    public static readonly Color SlotNotEnough = Color.Hex("#FF6B6B");
    /// <summary>The jackpot glow and the rays behind levelled or offered blocks.</summary>
    public static readonly Color SlotGlow = new(1f, 0.84f, 0.3f, 0.22f);
    /// <summary>A block's gauge.</summary>
    public static readonly Color SlotGauge = Color.Hex("#1E2A5A");
    /// <summary>The shade over a gauge whose block is still locked.</summary>
    public static readonly Color SlotGaugeLocked = new(0.05f, 0.07f, 0.16f, 0.78f);
    /// <summary>The dimmer over the portrait of a block that can be had but is not owned.</summary>
    public static readonly Color SlotGaugeUnlockable = new(0.05f, 0.07f, 0.16f, 0.45f);
    /// <summary>The dark disc behind a block's weapon icon.</summary>
    public static readonly Color SlotBadge = Color.Hex("#141B38");
    /// <summary>A row of the popups' block lists.</summary>
    public static readonly Color SlotRow = Color.Hex("#26336A");
    /// <summary>The dark pill behind a row's bonus.</summary>
    public static readonly Color SlotPill = Color.Hex("#141B38");
}
