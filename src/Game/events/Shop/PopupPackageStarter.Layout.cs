/*
 * Builds the starter package popup from top to bottom: four day panels in three places, a panel
 * for the immediate rewards, a timer and the buttons. DayPanel and NowPanel create reward icons in
 * fixed numbers and leave the filling to the Init methods, which show or hide what is already
 * there. Purchase and claim buttons share one position, as do the first two day panels, so the
 * popup's code must keep their visibility apart.
 */
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupPackageStarter
{
    public static readonly Vector2 PanelSize = new(1000, 1500);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupPackageStarter>(nameof(PopupPackageStarter), parent, UIBaseType.Popup);
        var world = ui.GameObject.World;
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        var p = ShopLook.Frame(ui, PanelSize, "shop_name_10003");
        ui.SaleText = ShopLook.SaleBadge(p, new Vector2(360, 520));
        ShopLook.Localized(p, "Lead", "str_starter_lead", new Vector2(-60, 540), new Vector2(680, 70), 36, color: Theme.ShopSoftText);

        // Day 1 has two panels in one place: the one for a player without block 3 and the one for a player with it.
        var y = new[] { 360f, 360f, 120f, -120f };
        // The loop index becomes the panel's Order_, which later picks its reward row and decides
        // its visibility. Panels are 230 high and 240 apart, which leaves 10 between them.
        for (int order = 0; order < 4; order++) ui.StarterPackageComponentList.Add(DayPanel(p, order, new Vector2(0, y[order])));
        // At 160 high this spans -245 to -405, between the last day panel, which ends at -235, and
        // the timer, which starts at -412.
        NowPanel(ui, p, new Vector2(0, -325));

        var (buy, price, original) = ShopLook.PriceButton(p, "PurchaseBtn", new Vector2(0, -560), new Vector2(440, 140));
        ui.PurchaseBtn = buy;
        ui.PriceText = price;
        ui.OriginalPriceText = original;
        (ui.ClaimBtn, var claim) = ScreenKit.Button(p, "ClaimBtn", "Common_Btn_Green", new Vector2(0, -560), new Vector2(440, 140));
        claim.Value = Tables.Get<Localize>().GetString(world, "str_claim");
        // Keeps the key with the label, as ShopLook.Localized does, since this text came from the
        // button helper.
        claim.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_claim";
        // Hidden until ClaimBtnCheck finds the package bought; it would otherwise cover the
        // purchase button at the same spot.
        ui.ClaimBtn.GameObject.SetActive(false);
        var timer = LobbyKit.Box(p, "TimerRoot", new Vector2(0, -445), new Vector2(420, 66), Theme.ShopDeep);
        timer.RaycastTarget = false;
        ScreenKit.Image(timer.Transform, "Clock", "Common_Icon_Clock", new Vector2(-170, 0), new Vector2(52, 52)).RaycastTarget = false;
        ui.TimerText = ShopLook.Caption(timer.Transform, "TimerText", string.Empty, new Vector2(30, 0), new Vector2(330, 60), 36, FontStyle.Bold);
        // Starts hidden; ClaimBtnCheck shows it while a bought package has waiting time left.
        timer.GameObject.SetActive(false);
        ui.TimerRoot = timer.GameObject;
        return ui.GameObject;
    }

    /// <summary>What the purchase grants at once, beside the days' gifts: the package's own currency rewards.</summary>
    private static void NowPanel(PopupPackageStarter ui, Transform p, Vector2 pos)
    {
        var size = new Vector2(900, 160);
        var panel = ShopLook.Panel(p, "Now", pos, size, Theme.ShopHighlight);
        var ribbon = LobbyKit.Box(panel.Transform, "Ribbon", new Vector2(-330, 0), new Vector2(190, 140), Theme.StarterNowRibbon);
        ribbon.RaycastTarget = false;
        ShopLook.Localized(ribbon.Transform, "NowText", "str_starter_now", Vector2.Zero, new Vector2(180, 120), 40, FontStyle.Bold);
        // Three icons at x -90, 130 and 350, to the right of the ribbon. Init shows no more
        // currency rewards than there are icons here.
        for (int k = 0; k < 3; k++)
        {
            var icon = ShopLook.RewardIcon(panel.Transform, "NowIcon" + k, new Vector2(-90 + k * 220, 0), new Vector2(190, 150));
            icon.GameObject.SetActive(false);
            ui.NowIconList.Add(icon);
        }
    }

    /// <summary>
    /// Makes one day's panel with its ribbon, three reward icons and a claimed overlay, and
    /// attaches the component that updates them.
    /// </summary>
    private static StarterPackageComponent DayPanel(Transform p, int order, Vector2 pos)
    {
        var size = new Vector2(900, 230);
        var panel = ShopLook.Panel(p, "Day" + order, pos, size, Theme.ShopPanel);
        var c = panel.Transform;
        var comp = panel.GameObject.AddComponent<StarterPackageComponent>();
        comp.Order_ = order;
        var ribbon = LobbyKit.Box(c, "Ribbon", new Vector2(-330, 0), new Vector2(190, 200), Theme.StarterDayRibbon);
        ribbon.RaycastTarget = false;
        // Orders 0 and 1 are alternatives for the first day, so both read day 1; orders 2 and 3
        // read as they are.
        var day = ShopLook.Caption(ribbon.Transform, "DayText", Tables.Get<Localize>().GetFormat(p.GameObject.World, "str_starter_day", Math.Max(1, order)), new Vector2(0, 0),
            new Vector2(180, 120), 44, FontStyle.Bold);
        _ = day;
        var inset = ShopLook.Inset(c, "Rewards", new Vector2(110, 0), new Vector2(640, 200));
        for (int k = 0; k < 3; k++) comp.RewardIconList.Add(ShopLook.RewardIcon(inset.Transform, "RewardIcon" + k, new Vector2(-200 + k * 200, 0), new Vector2(150, 180)));
        // The overlay has the panel's full size and is created after the ribbon and rewards, so
        // that it can shade the whole day.
        var claimed = ScreenKit.Node(c, "LockObj", Vector2.Zero, size);
        var shade = LobbyKit.Box(claimed.Transform, "Shade", Vector2.Zero, size, Theme.StarterClaimedShade);
        shade.RaycastTarget = false;
        ScreenKit.Image(claimed.Transform, "Check", "Common_Icon_Check", new Vector2(0, 0), new Vector2(140, 140)).RaycastTarget = false;
        // StarterPackageComponent.Init switches it on from the claim count.
        claimed.SetActive(false);
        comp.LockObj = claimed;
        return comp;
    }
}
