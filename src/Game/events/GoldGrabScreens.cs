/*
 * Registers the gold grab's popup builders and supplies the pieces their layouts share. The text
 * helpers build on each other: Localized calls Label, which calls ScreenKit and turns taps off.
 * Prize, Versus and RoundButton assemble larger parts from these and return the references a popup
 * has to keep. The class holds no state, and its colours come from Theme.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>Registers the gold grab's three popups and holds their shared pieces.</summary>
public static class GoldGrabScreens
{
    public static void Register(AssetRegistry assets)
    {
        // Type and builder must match, since the class decides the address under which the builder
        // is found.
        UIScreenAssets.Add<PopupGoldGrab>(assets, PopupGoldGrab.Build);
        UIScreenAssets.Add<PopupGoldGrabEventStart>(assets, PopupGoldGrabEventStart.Build);
        UIScreenAssets.Add<PopupGoldGrabEnd>(assets, PopupGoldGrabEnd.Build);
    }

    internal static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize,
        FontStyle style = FontStyle.Normal, Color? color = null)
    {
        var t = ScreenKit.Label(parent, name, text, pos, size, fontSize, style, color);
        // Keeps the text's box from catching taps meant for whatever lies beneath it.
        t.RaycastTarget = false;
        return t;
    }

    internal static Text Localized(Transform parent, string name, string key, Vector2 pos, Vector2 size, float fontSize,
        FontStyle style = FontStyle.Normal, Color? color = null)
    {
        // Created empty; the next step supplies the words from key.
        var t = Label(parent, name, string.Empty, pos, size, fontSize, style, color);
        PopupOption.Localized(t, key);
        return t;
    }

    /// <summary>The prize: a coin pile on a glow, its amount below.</summary>
    internal static (Transform scaleRoot, Text amount) Prize(Transform parent, Vector2 pos)
    {
        var root = ScreenKit.Node(parent, "RewardScaleRoot", pos, new Vector2(300, 260));
        ScreenKit.Image(root.Transform, "Glow", "Common_Circle", Vector2.Zero, new Vector2(300, 300), Theme.EventGlow).RaycastTarget = false;
        ScreenKit.Image(root.Transform, "Coins", "Common_Icon_ShopSilverCoin_05", Vector2.Zero, new Vector2(230, 230)).RaycastTarget = false;
        // Placed 170 below the prize's centre and outside the scale root, so scaling the coins
        // leaves the number unchanged and hiding them does not hide it.
        var amount = Label(parent, "RewardAmountText", "0", pos + new Vector2(0, -170), new Vector2(400, 90), 72, FontStyle.Bold, Theme.EventGoldText);
        return (root.Transform, amount);
    }

    /// <summary>Both duellists' names over the versus bar, the bar's points at its ends.</summary>
    internal static (Text p1, Text p2, GoldGrabVersusSliderComponent bar) Versus(Transform parent, Vector2 pos, float width)
    {
        var p1 = Label(parent, "P1NameText", string.Empty, pos + new Vector2(-width / 4, 70), new Vector2(width / 2 - 40, 60), 40, FontStyle.Bold, Theme.GoldGrabPlayer);
        // Turns markup off so that a name containing tags appears exactly as written.
        p1.RichText = false;
        var p2 = Label(parent, "P2NameText", string.Empty, pos + new Vector2(width / 4, 70), new Vector2(width / 2 - 40, 60), 40, FontStyle.Bold, Theme.GoldGrabRival);
        p2.RichText = false;
        Label(parent, "VS", "VS", pos + new Vector2(0, 70), new Vector2(100, 60), 44, FontStyle.Bold, Theme.EventGoldText);

        var track = ScreenKit.Image(parent, "VersusComp", "Common_RoundBox", pos, new Vector2(width, 64), Theme.GoldGrabTrack, Theme.GoldGrabTrack);
        track.RaycastTarget = false;
        // Cuts off whatever the halves or point texts would draw beyond the track.
        track.GameObject.AddComponent<RectMask2D>();
        var bar = track.GameObject.AddComponent<GoldGrabVersusSliderComponent>();
        var left = ScreenKit.Image(track.Transform, "P1", "Common_RoundBox", Vector2.Zero, Vector2.Zero, Theme.GoldGrabPlayer, Theme.GoldGrabPlayer);
        var right = ScreenKit.Image(track.Transform, "P2", "Common_RoundBox", Vector2.Zero, Vector2.Zero, Theme.GoldGrabRival, Theme.GoldGrabRival);
        // Both images are created with zero size and get none in this method; they are passed in
        // order, P1 as the left half and P2 as the right.
        bar.SetHalves(left, right);
        // Added after the halves to lie over them, with its centre 70 units in from the track's
        // end.
        bar.P1PointText = Label(track.Transform, "P1Points", "0", new Vector2(-width / 2 + 70, 0), new Vector2(120, 56), 40, FontStyle.Bold);
        bar.P2PointText = Label(track.Transform, "P2Points", "0", new Vector2(width / 2 - 70, 0), new Vector2(120, 56), 40, FontStyle.Bold);
        return (p1, p2, bar);
    }

    /// <summary>A round blue button holding one symbol.</summary>
    internal static Button RoundButton(Transform parent, string name, string symbol, Vector2 pos, float size)
    {
        var img = ScreenKit.Image(parent, name, "Common_Circle", pos, new Vector2(size, size), Theme.EventBlue, Theme.EventBlue);
        var btn = img.GameObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        img.GameObject.AddComponent<ButtonScale>();
        // The font follows the button at 0.6 of its size, so a button of 100 gets a symbol of 60.
        Label(img.Transform, "Symbol", symbol, new Vector2(0, 4), new Vector2(size, size), size * 0.6f, FontStyle.Bold);
        return btn;
    }
}
