using Kestavon.Engine;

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
}
