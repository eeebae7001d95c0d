/*
 * Builds the result popup's object tree in code and stores its texts, button and versus bar in
 * fields of the PopupGoldGrabEnd component, whose other half fills them at each show. The win and
 * the lost pieces are both created here, and OnShowBefore later shows one set and hides the other
 * through the two root lists.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupGoldGrabEnd
{
    public static readonly Vector2 PanelSize = new(920, 1120);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title, close) = EventKit.Popup<PopupGoldGrabEnd>(parent, PanelSize);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Energy;
        PopupOption.Localized(title, "str_goldgrab_result");
        ui.closeBtn = close;

        var win = GoldGrabScreens.Localized(p, "WinText", "str_goldgrab_win", new Vector2(0, 380), new Vector2(820, 90), 60, FontStyle.Bold, Theme.EventGoldText);
        var lost = GoldGrabScreens.Localized(p, "LostText", "str_goldgrab_lost", new Vector2(0, 380), new Vector2(820, 90), 60, FontStyle.Bold, Theme.GoldGrabRival);
        var (scale, amount) = GoldGrabScreens.Prize(p, new Vector2(0, 150));
        ui.RewardAmountText = amount;
        var lostNote = GoldGrabScreens.Localized(p, "LostNote", "str_goldgrab_lost_note", new Vector2(0, 120), new Vector2(760, 160), 40, color: Theme.EventSoftText);
        // Both headings sit at the same spot (y 380), so a piece that depends on the outcome
        // belongs in exactly one list; in neither, it would not be switched at all.
        ui.WinObjRoots.AddRange(new[] { win.GameObject, scale.GameObject, amount.GameObject });
        ui.LostObjRoots.AddRange(new[] { lost.GameObject, lostNote.GameObject });

        (ui.P1NameText, ui.P2NameText, ui.VersusComp) = GoldGrabScreens.Versus(p, new Vector2(0, -200), 760);
        var (confirm, label) = ScreenKit.Button(p, "ConfirmBtn", "Common_Btn_Green", new Vector2(0, -400), new Vector2(420, 140));
        PopupOption.Localized(label, "str_confirm");
        ui.ConfirmBtn = confirm;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
