namespace Kestavon.UI;

// The colours of the lobby: the bottom bar and its tabs, the currency bar, the battle page's stage road and side
// icons, the block, card and training pages, the before-battle popup, the options and profile popups and the lobby's
// small popups. A field here never reads another field of Theme in its initialiser: the parts of the class are
// initialised in no fixed order.
public static partial class Theme
{
    // ---- shared by the lobby's pages and popups ----

    /// <summary>The deep navy of the bottom bar, the road's node rings, frames and count badges.</summary>
    public static readonly Color LobbyDeep = Color.Hex("#0E1430");
    /// <summary>The stage road and the training track's panel.</summary>
    public static readonly Color LobbyRoad = Color.Hex("#1F2A5C");
    /// <summary>Raised panels on the navy pages: the card level panel, the slot machine's panel, the reward tooltip,
    /// the bottom bar's top edge, the training nodes' rings and tiles.</summary>
    public static readonly Color LobbyPanel = Color.Hex("#2A376E");
    /// <summary>The dark inset of cells and sections: block and card cells, the before-battle sections, the glow
    /// behind a popup's picture, the side icons' glyph shadow.</summary>
    public static readonly Color LobbyInset = Color.Hex("#1C2650");
    /// <summary>The pills of the currency bar, the language box and its entries, the offer-wall banner.</summary>
    public static readonly Color LobbyPill = Color.Hex("#26336E");
    /// <summary>The darkest wells: the energy timer, the name field, the language list.</summary>
    public static readonly Color LobbyWell = Color.Hex("#0B1029");
    /// <summary>Secondary captions and descriptions on the lobby's dark panels.</summary>
    public static readonly Color LobbySoft = Color.Hex("#B8C4F0");
    /// <summary>Descriptions under a small popup's picture.</summary>
    public static readonly Color LobbyPopupText = new(0.82f, 0.87f, 1f, 1f);
    /// <summary>Levels and weapon names in gold, and the training gate's caption.</summary>
    public static readonly Color LobbyGoldText = Color.Hex("#FFD86B");
    /// <summary>Tooltip bubbles over the road and the training track.</summary>
    public static readonly Color LobbyTooltip = Color.Hex("#0E1430EE");
    /// <summary>Progress fills, ticks and the green fallbacks of painted buttons and badges.</summary>
    public static readonly Color LobbyGreen = Color.Hex("#3DBE5A");
    /// <summary>Blue: the rare grade and tier frame, the round buttons, the chosen language, the card progress.</summary>
    public static readonly Color LobbyBlue = Color.Hex("#3D8BE0");
    /// <summary>Purple: the epic grade and tier frame.</summary>
    public static readonly Color LobbyPurple = Color.Hex("#9B59E0");
    /// <summary>Gold: the legendary grade and tier frame, and the card back's frame.</summary>
    public static readonly Color LobbyGold = Color.Hex("#F2B632");
    /// <summary>The grey of something not open yet.</summary>
    public static readonly Color LobbyLocked = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>A red dot, and the "new" badge of a drawn card.</summary>
    public static readonly Color LobbyRedDot = Color.Hex("#E0524F");
    /// <summary>The soft shadow under a block or the player's character.</summary>
    public static readonly Color LobbyShadow = new(0, 0, 0, 0.35f);
    /// <summary>The rows of the options and the profile's numbers.</summary>
    public static readonly Color LobbyRow = new(0, 0, 0, 0.22f);
    /// <summary>The track behind a progress bar while its sprite is missing.</summary>
    public static readonly Color LobbyBarTrack = new(0, 0, 0, 0.45f);
    /// <summary>The light frame of a grid's scroll view and of the chosen card.</summary>
    public static readonly Color LobbyGlassFrame = new(1, 1, 1, 0.35f);
    /// <summary>The star burst of an upgrade.</summary>
    public static readonly Color LobbyUpgradeFlash = new(1f, 0.9f, 0.5f, 0.9f);
    /// <summary>A price the player's coins or jelly do not cover.</summary>
    public static readonly Color LobbyShortPrice = Color.Hex("#FF6B6B");
    /// <summary>A hint that something typed is wrong (the profile's name).</summary>
    public static readonly Color LobbyWarning = Color.Hex("#FF8A80");

    // ---- the bottom bar and the currency bar ----

    /// <summary>A tab's face while its page is not chosen.</summary>
    public static readonly Color LobbyTabIdle = Color.Hex("#2B3875");
    /// <summary>The shade over a locked tab.</summary>
    public static readonly Color LobbyTabLockShade = new(0.03f, 0.05f, 0.14f, 0.72f);
    /// <summary>The energy's small texts (its count cap and timer) on the currency bar.</summary>
    public static readonly Color LobbyBarSubText = new(0.80f, 0.86f, 1f, 1f);

    // ---- the battle page: the stage road, its header and side icons ----

    /// <summary>The glow up from the bottom of the sky, until the stage's own colour is set.</summary>
    public static readonly Color LobbyStageGlow = Color.Hex("#295C3D");
    /// <summary>The line between two stage rows not yet reached, and the training track's gate line and label.</summary>
    public static readonly Color LobbyRoadLine = Color.Hex("#33417E");
    /// <summary>The line between two stage rows already cleared, and the training track's gate mark.</summary>
    public static readonly Color LobbyRoadLineLit = Color.Hex("#FFC93C");
    /// <summary>The faint band behind the stage the road rests on (its alpha fades).</summary>
    public static readonly Color LobbyStageGuide = new(0.55f, 0.7f, 1f, 0.1f);
    /// <summary>The little castle of blocks on the header's chapter picture, left to right.</summary>
    public static readonly Color LobbyHeaderBlockLeft = Color.Hex("#4FC3F7");
    public static readonly Color LobbyHeaderBlockMiddle = Color.Hex("#FF7043");
    public static readonly Color LobbyHeaderBlockRight = Color.Hex("#FFD54F");
    /// <summary>The side icons' faces, one per event.</summary>
    public static readonly Color LobbyIconNoAds = Color.Hex("#FF7043");
    public static readonly Color LobbyIconAdPass = Color.Hex("#26C6DA");
    public static readonly Color LobbyIconStarter = Color.Hex("#FFB300");
    public static readonly Color LobbyIconSkillPackage = Color.Hex("#AB47BC");
    public static readonly Color LobbyIconCrossPromotion = Color.Hex("#66BB6A");
    public static readonly Color LobbyIconPass = Color.Hex("#FFD54F");
    public static readonly Color LobbyIconRace = Color.Hex("#42A5F5");
    public static readonly Color LobbyIconGoldGrab = Color.Hex("#FFCA28");
    public static readonly Color LobbyIconAttendance = Color.Hex("#EC407A");
    /// <summary>The sale tag on a side icon.</summary>
    public static readonly Color LobbySaleTag = Color.Hex("#F0504A");
    /// <summary>The cover of a side icon whose event is not open yet.</summary>
    public static readonly Color LobbyIconLocked = Color.Hex("#2A335C");
    /// <summary>The gold grab's duel bar: the player's share and the opponent's.</summary>
    public static readonly Color LobbyVersusPlayer = Color.Hex("#42A5F5");
    public static readonly Color LobbyVersusOpponent = Color.Hex("#EF5350");

    // ---- the before-battle popup and the unlock popup ----

    /// <summary>The badge that says a stage is hard.</summary>
    public static readonly Color LobbyHardBadge = Color.Hex("#E8792E");
    /// <summary>The unlock popup's glow and its title.</summary>
    public static readonly Color LobbyUnlockGlow = new(1f, 0.85f, 0.35f, 0.22f);
    public static readonly Color LobbyUnlockTitle = Color.Hex("#FFE27A");

    // ---- the block and card pages ----

    /// <summary>The silhouette of a block not owned yet, once its stage is cleared and it can be bought there.</summary>
    public static readonly Color LobbyBlockSilhouetteOpen = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>The shade over a block not owned yet.</summary>
    public static readonly Color LobbyBlockLockShade = new(0.03f, 0.04f, 0.12f, 0.55f);
    /// <summary>The shade over a card not owned yet.</summary>
    public static readonly Color LobbyCardLockShade = new(0.02f, 0.03f, 0.1f, 0.72f);
    /// <summary>The shine across the top of a card.</summary>
    public static readonly Color LobbyCardShine = new(1, 1, 1, 0.10f);
    /// <summary>How much darker a card's background is than its grade colour (a multiplier).</summary>
    public static readonly Color LobbyCardBgShade = new(0.45f, 0.45f, 0.45f, 1f);
    /// <summary>The back of a card still to be turned: its inner panel and its star.</summary>
    public static readonly Color LobbyCardBack = Color.Hex("#3A4A8C");
    public static readonly Color LobbyCardBackStar = new(1, 1, 1, 0.8f);
    /// <summary>The "tap to skip" hint of the card draw.</summary>
    public static readonly Color LobbyHint = new(1, 1, 1, 0.6f);
    /// <summary>A hit area that shows nothing but still takes taps.</summary>
    public static readonly Color LobbyInvisibleHit = new(0, 0, 0, 0.004f);

    // ---- the training page ----

    /// <summary>The track's view inside its panel.</summary>
    public static readonly Color LobbyTrackView = new(0.05f, 0.07f, 0.18f, 0.55f);
    /// <summary>The gauge between two bought nodes.</summary>
    public static readonly Color LobbyTrainingGauge = Color.Hex("#5BE37D");
    /// <summary>A node's band and halo; at the gate the player cannot pass yet, in gold.</summary>
    public static readonly Color LobbyTrainingBand = new(0.55f, 0.7f, 1f, 0.07f);
    public static readonly Color LobbyTrainingHalo = new(0.45f, 0.7f, 1f, 0.28f);
    public static readonly Color LobbyTrainingCapBand = new(1f, 0.79f, 0.24f, 0.12f);
    public static readonly Color LobbyTrainingCapHalo = new(1f, 0.79f, 0.24f, 0.45f);
    /// <summary>The glow around the buy-now mark.</summary>
    public static readonly Color LobbyTrainingBuyGlow = new(0.36f, 0.89f, 0.49f, 0.35f);
    /// <summary>Rows past the player's stage, greyed until their gate is reached.</summary>
    public static readonly Color LobbyGatedTint = new(0.55f, 0.58f, 0.7f, 0.8f);
    /// <summary>The training price the coins do not cover.</summary>
    public static readonly Color LobbyTrainingShortPrice = new(1f, 0f, 0f, 1f);
    /// <summary>The light toast of a purchase, and its text.</summary>
    public static readonly Color LobbyToastLight = Color.Hex("#F4F7FF");
    public static readonly Color LobbyToastLightText = Color.Hex("#1C2650");

    // ---- the options and profile popups ----

    /// <summary>A switch's track.</summary>
    public static readonly Color LobbyToggleTrack = Color.Hex("#5A6482");
    /// <summary>The profile's "name saved" toast.</summary>
    public static readonly Color LobbyToast = new(0.06f, 0.09f, 0.21f, 0.95f);
}
