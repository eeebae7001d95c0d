/*
 * Gives the advert overlays their common root canvas and their tag. Callers read the root's size
 * to place children as offsets from its centre, so the size must be set before Root returns.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>Shared pieces of the advert overlays.</summary>
internal static class AdvertOverlay
{
    /// <summary>A canvas over the whole picture, kept across scene changes.</summary>
    public static GameObject Root(string name, int sortingOrder)
    {
        var go = new GameObject(name, null, rectTransform: true);
        go.DontDestroyOnLoad();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.OverrideSorting = true;
        var screen = go.World.Screen;
        // The size is copied from the world's screen once, so nothing in this method follows a
        // later change of it.
        go.RectTransform.SizeDelta = new Vector2(screen.Width, screen.Height);
        go.RectTransform.LocalPosition = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0);
        return go;
    }

    /// <summary>The gold "AD" tag.</summary>
    public static void Tag(Transform parent, Vector2 pos, float scale)
    {
        // Scale multiplies the box, the label area and the font together: 0.8 gives a 176 by 60.8
        // box and a font size of 32.
        var tag = ScreenKit.Image(parent, "AdTag", "Common_RoundBox", pos, new Vector2(220, 76) * scale, Theme.AdTag, Theme.AdTag);
        var t = ScreenKit.Label(tag.Transform, "Text", Tables.Get<Localize>().GetString(parent.GameObject.World, "str_ad_tag"), Vector2.Zero, new Vector2(210, 70) * scale,
            40 * scale, FontStyle.Bold, Theme.AdTagText);
        LocalizeString.Attach(t, "str_ad_tag").OutlineWidth = 0;
        t.Wrap = false;
    }
}
