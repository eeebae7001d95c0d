/*
 * Builds the attendance popup's object tree in code: the panel, the day slots, the claim and
 * advert buttons, and the strip with the time to the next claim. Build makes one Slot per day and
 * stores the controls in the fields that Awake, Init and AttendanceComponent.Set work on. Texts
 * that depend on the player's progress start empty here, because Init and Set write them and
 * choose what is visible.
 */
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupAttendance
{
    public static readonly Vector2 PanelSize = new(960, 1480);
    public static readonly Vector2 SlotSize = new(270, 330);
    public static readonly Vector2 WideSlotSize = new(860, 250);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title, close) = EventKit.Popup<PopupAttendance>(parent, PanelSize);
        var world = ui.GameObject.World;
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        title.Value = Tables.Get<Localize>().GetString(world, "str_attendance_title");
        ui.closeBtn = close;

        // Days 1 to 6 in two rows of three, day 7 across the row under them.
        for (int day = 1; day <= AttendanceSystem.CycleDays; day++)
        {
            // The last day of the cycle gets the wide slot. The others go by i: day 5 has i = 4,
            // so column 4 % 3 = 1 and row 4 / 3 = 1, which puts it at (0, 80). The steps of 290
            // and 360 must stay larger than SlotSize plus the 16 that Slot adds for the frame, or
            // neighbouring frames overlap.
            bool wide = day == AttendanceSystem.CycleDays;
            int i = day - 1;
            var pos = wide ? new Vector2(0, -270) : new Vector2(-290 + 290 * (i % 3), 440 - 360 * (i / 3));
            // List order matters: Init gives the slot at index k the day k + 1, so slots have to
            // be added in ascending day order.
            ui.AttendanceComponentList.Add(Slot(p, day, pos, wide ? WideSlotSize : SlotSize, wide));
        }

        // The buttons, or the time to the next claim.
        var buttons = ScreenKit.Node(p, "ButtonRoot", new Vector2(0, -600), new Vector2(860, 150));
        // Init hides this parent when neither button applies. After a claim the advert may still
        // be offered while the time strip is showing, so the two need separate room in the panel.
        ui.ButtonRoot = buttons;
        var (claim, _) = ScreenKit.Button(buttons.Transform, "BaseRewardBtn", "Common_Btn_Green", new Vector2(-215, 0), new Vector2(400, 140),
            Tables.Get<Localize>().GetString(world, "str_claim"));
        ui.BaseRewardBtn = claim;
        // Built without text because the wording changes: Init writes the "double" text while a
        // day is due and the "retry" text otherwise. It writes to both labels taken below, so the
        // button must supply at least two.
        var ad = AdsButton.Build(buttons.Transform, "AdsRewardBtn", new Vector2(215, 0), new Vector2(400, 140), string.Empty);
        ui.AdsRewardBtn = ad;
        ui.RewardAdText = ad.listTextBtn[0];
        ui.TicketRewardAdText = ad.listTextBtn[1];

        var (time, timeText) = EventKit.TimeStrip(p, new Vector2(0, -470), new Vector2(620, 80), 56, "str_attendance_next", "AttendanceTimeText",
            string.Empty);
        ui.AttendanceTimeText = timeText;
        ui.TimeRoot = time.GameObject;

        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }

    private static AttendanceComponent Slot(Transform parent, int day, Vector2 pos, Vector2 size, bool wide)
    {
        // The glow is the slot's root and 16 larger than the box in each direction, so an 8 wide
        // rim stays visible around it. That rim is the frame AttendanceComponent.Set recolours.
        var glow = ScreenKit.Image(parent, "Day" + day, "Common_RoundBox", pos, size + new Vector2(16, 16), Theme.EventHighlight);
        glow.RaycastTarget = false;
        var box = ScreenKit.Image(glow.Transform, "Box", "Common_Panel_Inner", Vector2.Zero, size, Theme.EventRow);
        box.RaycastTarget = false;
        var c = glow.GameObject.AddComponent<AttendanceComponent>();
        c.DailyText = ScreenKit.Label(box.Transform, "DailyText", string.Empty, new Vector2(0, size.Y / 2 - 36), new Vector2(size.X - 20, 56), 36,
            FontStyle.Bold);
        var icons = new GameObject("Rewards", box.Transform, rectTransform: true);
        icons.RectTransform.AnchoredPosition = new Vector2(0, -20);
        icons.RectTransform.SizeDelta = new Vector2(size.X - 20, size.Y - 90);
        ScreenKit.Stack<HorizontalLayoutGroup>(icons, wide ? 40 : 4, TextAnchor.MiddleCenter);
        var iconSize = wide ? new Vector2(170, 170) : new Vector2(125, 170);
        // Two icons per slot, hidden until Set finds a reward for them. Set stops at the length of
        // this list, so a day displays at most two rewards.
        for (int k = 0; k < 2; k++)
        {
            var icon = RewardIconKit.Icon(icons.Transform, "Reward" + k, iconSize);
            icon.GameObject.SetActive(false);
            c.CommonRewardIconList.Add(icon);
        }
        // The day being claimed keeps the gold frame; the others draw a plain one.
        c.CurrentClaimObj = ScreenKit.Image(glow.Transform, "CurrentClaimObj", "Common_Badge_Exclaim", new Vector2(size.X / 2 - 20, size.Y / 2 - 20),
            new Vector2(56, 56)).GameObject;
        c.CurrentClaimObj.GetComponent<Image>()!.RaycastTarget = false;
        // Covers the box and icons of a claimed day. Set shows either this veil or the claim
        // badge, since a slot has a single state.
        c.RewardReciveObj = EventKit.ClaimedVeil(glow.Transform, "RewardReciveObj", "Common_Panel_Inner", size, Theme.EventVeil, new Vector2(0, -10), 120,
            blocksTaps: false);
        c.Frame = glow;
        return c;
    }
}
