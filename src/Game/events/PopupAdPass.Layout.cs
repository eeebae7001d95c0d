using System.Numerics;
using Kestavon.Engine;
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
        var ui = ScreenKit.Root<PopupAdPass>(nameof(PopupAdPass), parent, UIBaseType.Popup);
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        title.Value = LocalizeExtention.GetString("str_adpass_title");
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);

        var time = ScreenKit.Image(p, "TimeRoot", "Common_Panel_Inner", new Vector2(0, 560), new Vector2(620, 76), Theme.EventInset);
        time.RaycastTarget = false;
        ScreenKit.Image(time.Transform, "Clock", "Common_Icon_Clock", new Vector2(-270, 0), new Vector2(54, 54)).RaycastTarget = false;
        ScreenKit.Label(time.Transform, "Label", LocalizeExtention.GetString("str_adpass_next"), new Vector2(-60, 0), new Vector2(340, 60), 34,
            color: Theme.EventCaption).RaycastTarget = false;
        ui.TimeText = ScreenKit.Label(time.Transform, "TimeText", "-", new Vector2(190, 0), new Vector2(200, 60), 38, FontStyle.Bold);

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

        var btnPos = new Vector2(265, 0);
        var btnSize = new Vector2(290, 120);
        var (buy, buyLabel) = ScreenKit.Button(b, "BuyBtn", "Common_Btn_Gold", btnPos, btnSize);
        buyLabel.GameObject.SetActive(false);
        c.CurrencyIcon = ScreenKit.Image(buy.Transform, "CurrencyIcon", "Common_Icon_Goods_SilverCoin", new Vector2(-85, 4), new Vector2(70, 70));
        c.CurrencyIcon.RaycastTarget = false;
        c.CostText = ScreenKit.Label(buy.Transform, "CostText", string.Empty, new Vector2(35, 4), new Vector2(170, 80), 46, FontStyle.Bold);
        c.BuyBtn = buy;
        c.AdBtn = AdsButton.Build(b, "AdBtn", btnPos, btnSize, LocalizeExtention.GetString("str_claim")).Localized("str_claim");
        var (free, _) = ScreenKit.Button(b, "FreeBtn", "Common_Btn_Green", btnPos, btnSize, LocalizeExtention.GetString("str_free"));
        c.FreeBtn = free;

        var claimed = ScreenKit.Image(b, "ClaimedObj", "Common_Panel_Inner", Vector2.Zero, RowSize, Theme.EventVeil.WithAlpha(0.72f));
        ScreenKit.Image(claimed.Transform, "Check", "Common_Icon_Check", new Vector2(265, 0), new Vector2(100, 100), Theme.EventCheck)
            .RaycastTarget = false;
        c.ClaimedObj = claimed.GameObject;
        var locked = ScreenKit.Image(b, "LockObj", "Common_Panel_Inner", Vector2.Zero, RowSize, Theme.EventVeil.WithAlpha(0.55f));
        ScreenKit.Image(locked.Transform, "Lock", "Common_Icon_Lock", new Vector2(95, 0), new Vector2(64, 64)).RaycastTarget = false;
        c.LockObj = locked.GameObject;
        return c;
    }
}
