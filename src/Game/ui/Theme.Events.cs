namespace Kestavon.UI;

// The colours of the event screens: the reward tracks (pass, advert pass, attendance), the energy popups, the
// gold grab, the lucky spin, the tower race and the treasure hunter. A field here never reads another field of
// Theme in its initialiser: the parts of the class are initialised in no fixed order.
public static partial class Theme
{
    // ---- shared by the event popups ----

    /// <summary>The round glow behind a popup's picture; also the tower race's portrait frame.</summary>
    public static readonly Color EventGlow = Color.Hex("#1C2650");
    /// <summary>A dark inset: the time-left strip, a number badge, a tooltip bubble, the race track.</summary>
    public static readonly Color EventInset = Color.Hex("#141B38");
    /// <summary>The caption beside a time left or under the pass keys.</summary>
    public static readonly Color EventCaption = Color.Hex("#C9D3FF");
    /// <summary>Lead and description texts under a popup's picture.</summary>
    public static readonly Color EventSoftText = new(0.82f, 0.87f, 1f, 1f);
    /// <summary>Amounts to be won, in gold.</summary>
    public static readonly Color EventGoldText = new(1f, 0.86f, 0.3f, 1f);
    /// <summary>A reward row or day slot of the advert pass and the attendance calendar.</summary>
    public static readonly Color EventRow = Color.Hex("#2A376E");
    /// <summary>The slot behind a reward icon, and the pass track's line between levels.</summary>
    public static readonly Color EventIconSlot = Color.Hex("#3A4784");
    /// <summary>The veil over a claimed or locked reward (its alpha set where it is used).</summary>
    public static readonly Color EventVeil = new(0.03f, 0.05f, 0.14f, 0.7f);
    /// <summary>The check mark on a claimed reward.</summary>
    public static readonly Color EventCheck = Color.Hex("#66E07A");
    /// <summary>The round blue buttons (information, plus and minus), and the pass's free track.</summary>
    public static readonly Color EventBlue = Color.Hex("#3D8BE0");
    /// <summary>The red of a "MAX" badge and of a close button drawn without its sprite.</summary>
    public static readonly Color EventRed = Color.Hex("#E0524F");
    /// <summary>The highlight of what is due now: the day to claim, the key bar, the current level, a runner.</summary>
    public static readonly Color EventHighlight = Color.Hex("#FFD54F");
    /// <summary>The glow of a claimable pass reward and of the premium pass's purchase.</summary>
    public static readonly Color EventClaimGlow = Color.Hex("#FFE082");
    /// <summary>A price the player cannot pay yet.</summary>
    public static readonly Color EventNotEnough = new(1f, 0.25f, 0.25f, 1f);
    /// <summary>The energy price the player cannot pay yet.</summary>
    public static readonly Color EnergyNotEnough = new(1f, 0f, 0f, 1f);

    // ---- the pass and the attendance calendar ----

    /// <summary>The premium track, the level badge and the order badges of the pass.</summary>
    public static readonly Color PassPremium = Color.Hex("#F2B632");
    /// <summary>A pass level that is reached.</summary>
    public static readonly Color PassReached = Color.Hex("#2E3F86");
    /// <summary>A pass level still to come.</summary>
    public static readonly Color PassPending = Color.Hex("#1E2A5A");
    /// <summary>The pass page's season header.</summary>
    public static readonly Color PassHeader = Color.Hex("#24306A");
    /// <summary>The veil over pass levels not reached yet.</summary>
    public static readonly Color PassLockedVeil = new(0.02f, 0.03f, 0.1f, 0.45f);
    /// <summary>The frame of an attendance day that is not the one to claim.</summary>
    public static readonly Color AttendancePlainFrame = Color.Hex("#46559A");

    // ---- the gold grab ----

    public static readonly Color GoldGrabPlayer = Color.Hex("#42A5F5");
    public static readonly Color GoldGrabRival = Color.Hex("#EF5350");
    /// <summary>The versus bar's track.</summary>
    public static readonly Color GoldGrabTrack = new(0, 0, 0, 0.35f);
    /// <summary>The box behind the duel's time left.</summary>
    public static readonly Color GoldGrabTimerBox = new(0, 0, 0, 0.3f);
    /// <summary>The bet slider's fill.</summary>
    public static readonly Color GoldGrabBet = Color.Hex("#FFCA28");

    // ---- the lucky spin ----

    /// <summary>The window on the reel.</summary>
    public static readonly Color LuckySpinWindow = Color.Hex("#0E1430");
    /// <summary>The glow of each tier, 1 to 3.</summary>
    public static readonly Color[] LuckySpinTierGlow = { Color.Hex("#3D8BF2"), Color.Hex("#A35BF0"), Color.Hex("#FFC233") };
    public static readonly Color LuckySpinCapsule = Color.Hex("#E8ECF5");
    public static readonly Color LuckySpinCapsuleBand = Color.Hex("#C9D2EA");

    // ---- the tower race ----

    public static readonly Color RaceRow = Color.Hex("#22306A");
    public static readonly Color RacePlayerRow = Color.Hex("#2F5FB8");
    public static readonly Color RacePlayerRunner = Color.Hex("#66E08A");

    // ---- the treasure hunter ----

    /// <summary>The ladder's box and the frame colour of the side icon's picture.</summary>
    public static readonly Color HunterPanelDark = Color.Hex("#121A3C");
    public static readonly Color HunterGold = Color.Hex("#FFC93C");
    /// <summary>The ladder's steps, the timer and an item's "waiting" text.</summary>
    public static readonly Color HunterSoft = Color.Hex("#B8C4EE");
    /// <summary>A board item whose points are reached.</summary>
    public static readonly Color HunterReached = Color.Hex("#2F8F55");
    /// <summary>The multiplier badge of the point bar.</summary>
    public static readonly Color HunterBadge = Color.Hex("#E8702A");
    /// <summary>The side icon's face in the lobby.</summary>
    public static readonly Color HunterSideIcon = Color.Hex("#FF8A3D");
    /// <summary>The board's list, over <see cref="InnerPanel"/> where its sprite is missing.</summary>
    public static readonly Color HunterList = new(1, 1, 1, 0.25f);
    public static readonly Color HunterTooltip = Color.Hex("#0E1430EE");
    public static readonly Color HunterCheck = Color.Hex("#5BD35B");
}
