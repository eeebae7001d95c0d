/*
 * Builds the currency bar at the top of the screen: a profile button, four counters and an options
 * button in one horizontal row. Build creates them from left to right, since the layout group
 * places children in creation order, and stores the parts that change later in the
 * HudCurrencyTop's fields. Pill makes each counter and RoundButton the two end buttons; neither
 * attaches a click handler.
 */
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class HudCurrencyTop
{
    private const float BarHeight = 150;




    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<HudCurrencyTop>(nameof(HudCurrencyTop), parent, UIBaseType.HUDTop);
        var bar = new GameObject("Bar", ui.Transform, rectTransform: true);
        var rt = bar.RectTransform;
        // Anchored across the parent's full top edge, so a SizeDelta x of 0 means the parent's
        // width; only the height is fixed, and the bar hangs 12 below the top.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, BarHeight);
        rt.AnchoredPosition = new Vector2(0, -12);
        // With all six children shown the row needs 88 + 230 + 180 + 210 + 150 + 88 plus five gaps
        // of 14, or 1016 units; widening a pill adds to that.
        ScreenKit.Stack<HorizontalLayoutGroup>(bar, 14, TextAnchor.MiddleCenter);
        var b = bar.Transform;

        ui.ProfileBtn = RoundButton(b, "ProfileBtn", "Common_Btn_Blue", "Common_Icon_Crown");

        (ui.MoneyRoot, ui.MoneyText, ui.SilverCoinIconTr) = Pill(b, "Money", "Common_Icon_Goods_SilverCoin", 230);
        var plus = ScreenKit.Image(ui.MoneyRoot.Transform, "BuyCoinBtn", "Common_Badge_Plus", new Vector2(100, 0), new Vector2(52, 52),
            fallback: Theme.LobbyGreen);
        ui.BuyCoinBtn = plus.GameObject.AddComponent<Button>();
        ui.BuyCoinBtn.TargetGraphic = plus;
        // Moves the amount's centre from 30 to 18, so its right edge goes from 95 to 83, mostly
        // clear of the plus button that starts at 74.
        ui.MoneyText.RectTransform.AnchoredPosition += new Vector2(-12, 0);

        (ui.JellyRoot, ui.JellyCoinText, ui.JellyIconTr) = Pill(b, "Jelly", "Common_Icon_Goods_Jelly", 180);

        (ui.EnergyRoot, ui.EnergyText, ui.EnergyIconTr) = Pill(b, "Energy", "Common_Icon_Goods_Energy", 210);
        var energy = ui.EnergyRoot.Transform;
        // The normal display is the count; the unlimited one an infinity badge with the time left.
        ui.BaseEnergyRoot = ui.EnergyText.GameObject;
        var max = ScreenKit.Node(energy, "EnergyMax", new Vector2(30, 0), new Vector2(140, 80));
        // The infinity sign sits on the bolt's corner as a badge; the time has the rest of the pill, on one line.
        ScreenKit.Image(max.Transform, "Infinity", "Common_Icon_Goods_Energy_Infinity", new Vector2(-80, -22), new Vector2(44, 44)).RaycastTarget = false;
        // In pill coordinates this spans -22 to 106, starting just right of the badge, which ends
        // at -28.
        ui.EnergyMaxTimeText = ScreenKit.Label(max.Transform, "Time", string.Empty, new Vector2(12, 0), new Vector2(128, 60), 28, FontStyle.Bold);
        ui.EnergyMaxTimeText.Wrap = false;
        ui.EnergyMaxRoot = max;
        // Starts hidden because it shares the pill's space with the count; showing both would
        // overlap them.
        max.SetActive(false);
        // Hangs from -38 to -78, under the pill's background, which ends at -32, so it doesn't
        // cover the count.
        var timer = ScreenKit.Image(energy, "EnergyTimer", "Common_RoundBox", new Vector2(14, -58), new Vector2(130, 40), Theme.LobbyWell);
        timer.RaycastTarget = false;
        ui.EnergyTimeText = ScreenKit.Label(timer.Transform, "Time", string.Empty, Vector2.Zero, new Vector2(124, 36), 28, color: Theme.LobbyBarSubText);
        ui.EnergyTimerRoot = timer.GameObject;

        (ui.AdTicketRoot, ui.AdTicketText, ui.AdTicketIconTr) = Pill(b, "AdTicket", "Common_Icon_Goods_Ticket_VIP", 150);

        ui.OptionBtn = RoundButton(b, "OptionBtn", "Common_Btn_Gray", "Common_Icon_Gear");
        return ui.GameObject;
    }

    /// <summary>A dark rounded counter with its icon overlapping the left end; returns the part, its text and the
    /// icon (the flights' landing point).</summary>
    private static (GameObject root, Text text, Transform icon) Pill(Transform bar, string name, string iconSprite, float width)
    {
        var root = ScreenKit.Node(bar, name + "Root", Vector2.Zero, new Vector2(width, 84));
        var bg = ScreenKit.Image(root.Transform, "Bg", "Common_RoundBox", new Vector2(16, 0), new Vector2(width - 32, 64), Theme.LobbyPill);
        bg.RaycastTarget = false;
        // The icon fills the first 76 units of the pill while the background starts at 32, which
        // gives the overlap.
        var icon = ScreenKit.Image(root.Transform, "Icon", iconSprite, new Vector2(-width / 2 + 38, 0), new Vector2(76, 76));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // The text runs from 80 units after the left end to 20 before the right one, just clear of
        // the icon. At width 150 that leaves 50 units, and a width of 100 or less would leave
        // none.
        var text = ScreenKit.Label(root.Transform, "Text", "0", new Vector2(30, 0), new Vector2(width - 100, 60), 38, FontStyle.Bold);
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        text.RaycastTarget = false;
        return (root, text, icon.Transform);
    }

    private static Button RoundButton(Transform bar, string name, string sprite, string iconSprite)
    {
        var img = ScreenKit.Image(bar, name, sprite, Vector2.Zero, new Vector2(88, 88), fallback: Theme.LobbyBlue);
        var btn = img.GameObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        ScreenKit.Image(img.Transform, "Icon", iconSprite, new Vector2(0, 4), new Vector2(56, 56)).RaycastTarget = false;
        return btn;
    }
}
