/*
 * Builds the ad pass popup in code: a panel with title, close button and time strip, then a column
 * of StepCount steps. Build calls Step for each and collects the results in PassItems, so a step's
 * index there matches its place on screen from the top. Step wires the icon, texts, buttons and
 * veils of one row into an AdPassComponent, without choosing which of the buttons or veils should
 * show.
 */
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupAdPass
{
    public static readonly Vector2 PanelSize = new(960, 1420);
    public static readonly Vector2 RowSize = new(860, 170);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title, close) = EventKit.Popup<PopupAdPass>(parent, PanelSize);
        var world = ui.GameObject.World;
        title.Value = Tables.Get<Localize>().GetString(world, "str_adpass_title");
        ui.closeBtn = close;

        (_, ui.TimeText) = EventKit.TimeStrip(p, new Vector2(0, 560), new Vector2(620, 76), 54, "str_adpass_next", "TimeText", "-");

        // Rows are 170 high with a gap of 22, a pitch of 192, so i = 0, 1 and 2 give y = 420, 228
        // and 36.
        for (int i = 0; i < StepCount; i++)
            ui.PassItems.Add(Step(p, i, new Vector2(0, 420 - i * (RowSize.Y + 22))));

        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }

    private static AdPassComponent Step(Transform parent, int i, Vector2 pos)
    {
        var box = ScreenKit.Image(parent, "Step" + (i + 1), "Common_Panel_Inner", pos, RowSize, Theme.EventRow);
        box.RaycastTarget = false;
        var b = box.Transform;
        var c = box.GameObject.AddComponent<AdPassComponent>();

        var badge = ScreenKit.Image(b, "Number", "Common_Circle", new Vector2(-375, 0), new Vector2(70, 70), Theme.EventInset);
        badge.RaycastTarget = false;
        ScreenKit.Label(badge.Transform, "Text", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 2),
            new Vector2(70, 60), 36, FontStyle.Bold).RaycastTarget = false;

        var slot = ScreenKit.Image(b, "IconSlot", "Common_Panel_Light", new Vector2(-240, 0), new Vector2(140, 140), Theme.EventIconSlot);
        slot.RaycastTarget = false;
        var icon = RewardIconKit.Icon(slot.Transform, "Icon", new Vector2(140, 140));
        c.Icon = icon;
        c.CountText = ScreenKit.Label(b, "CountText", string.Empty, new Vector2(-30, 0), new Vector2(240, 80), 44, FontStyle.Bold);

        // Shared by the three buttons below, which lie exactly over each other, so the row has
        // room for one at a time.
        var btnPos = new Vector2(265, 0);
        var btnSize = new Vector2(290, 120);
        var (buy, buyLabel) = ScreenKit.Button(b, "BuyBtn", "Common_Btn_Gold", btnPos, btnSize);
        buyLabel.GameObject.SetActive(false);
        // Icon and cost stand in for the hidden label, side by side: the icon spans x = -120 to
        // -50 and the cost -50 to 120, within the button's half width of 145.
        c.CurrencyIcon = ScreenKit.Image(buy.Transform, "CurrencyIcon", "Common_Icon_Goods_SilverCoin", new Vector2(-85, 4), new Vector2(70, 70));
        c.CurrencyIcon.RaycastTarget = false;
        c.CostText = ScreenKit.Label(buy.Transform, "CostText", string.Empty, new Vector2(35, 4), new Vector2(170, 80), 46, FontStyle.Bold);
        c.BuyBtn = buy;
        c.AdBtn = AdsButton.Build(b, "AdBtn", btnPos, btnSize, Tables.Get<Localize>().GetString(parent.GameObject.World, "str_claim")).Localized("str_claim");
        var (free, _) = ScreenKit.Button(b, "FreeBtn", "Common_Btn_Green", btnPos, btnSize, Tables.Get<Localize>().GetString(parent.GameObject.World, "str_free"));
        c.FreeBtn = free;

        // Created after the buttons so it lies over them, and it blocks taps so that a claimed
        // step cannot be pressed.
        c.ClaimedObj = EventKit.ClaimedVeil(b, "ClaimedObj", "Common_Panel_Inner", RowSize, Theme.EventVeil.WithAlpha(0.72f), new Vector2(265, 0), 100,
            blocksTaps: true);
        var locked = ScreenKit.Image(b, "LockObj", "Common_Panel_Inner", Vector2.Zero, RowSize, Theme.EventVeil.WithAlpha(0.55f));
        ScreenKit.Image(locked.Transform, "Lock", "Common_Icon_Lock", new Vector2(95, 0), new Vector2(64, 64)).RaycastTarget = false;
        c.LockObj = locked.GameObject;
        return c;
    }
}
