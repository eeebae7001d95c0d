using Kestavon.Engine;

namespace Kestavon.UI;

// The colours of the lobby: the bottom bar and its tabs, the battle page's stage road, the block, card and training
// pages, the before-battle popup, the options and profile popups and the lobby's small popups. A field here never
// reads another field of Theme in its initialiser: the parts of the class are initialised in no fixed order.
public static partial class Theme
{
    // ---- shared by the lobby's pages ----

    /// <summary>The deep navy of the bottom bar, the road's node rings, insets and count badges.</summary>
    public static readonly Color LobbyDeep = Color.Hex("#0E1430");
    /// <summary>The stage road and the training track's panel.</summary>
    public static readonly Color LobbyRoad = Color.Hex("#1F2A5C");
    /// <summary>Secondary captions and descriptions on the lobby's dark panels.</summary>
    public static readonly Color LobbySoft = Color.Hex("#B8C4F0");

    // ---- the battle page's stage road ----

    /// <summary>The line between two stage rows not yet reached.</summary>
    public static readonly Color LobbyRoadLine = Color.Hex("#33417E");
    /// <summary>The line between two stage rows already cleared.</summary>
    public static readonly Color LobbyRoadLineLit = Color.Hex("#FFC93C");
}
