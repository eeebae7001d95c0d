/*
 * Builds the purchase sheet as its own root object at SortingOrder: a dimmed backdrop and a panel
 * near the bottom with icon, name, price, buy and cancel. Name and price start empty and the icon
 * holds a default sprite; their references are kept on the sheet so that they can be set per
 * purchase. Both buttons only pass the tap on to _store, which decides what happens next.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Events;

public sealed partial class PurchaseSheet
{
    private static PurchaseSheet Build()
    {
        var go = AdvertOverlay.Root("PurchaseSheet", SortingOrder);
        var sheet = go.AddComponent<PurchaseSheet>();
        var world = go.World;
        var size = go.RectTransform.SizeDelta;
        var dim = ScreenKit.Dim(go.Transform, 0.55f);
        // The backdrop catches taps outside the panel, so they do not reach the screen behind the
        // sheet.
        dim.RaycastTarget = true;

        var panelSize = new Vector2(size.X - 40, 720);
        // Positions count from the root's centre, so this leaves the panel 20 above the bottom
        // edge: for a height of 1920, y = -960 + 360 + 20 = -580 and the panel ends at -940. The
        // width of size.X - 40 leaves the same 20 on each side.
        var panel = ScreenKit.Image(go.Transform, "Panel", "Common_Popup_Bg", new Vector2(0, -size.Y / 2 + panelSize.Y / 2 + 20), panelSize,
            fallback: Theme.ShopPanel);
        var p = panel.Transform;
        ScreenKit.Image(p, "Handle", "Common_RoundBox", new Vector2(0, panelSize.Y / 2 - 34), new Vector2(140, 14),
            Theme.SheetHandle, Theme.SheetHandle).RaycastTarget = false;
        ScreenKit.Label(p, "Title", Tables.Get<Localize>().GetString(world, "str_store_sheet_title"), new Vector2(0, 270), new Vector2(panelSize.X - 80, 80), 48,
            FontStyle.Bold);
        ScreenKit.Image(p, "Line", "Common_RoundBox", new Vector2(0, 215), new Vector2(panelSize.X - 120, 4),
            Theme.SheetLine, Theme.SheetLine).RaycastTarget = false;
        ScreenKit.Image(p, "IconBack", "Common_Circle", new Vector2(-panelSize.X / 2 + 150, 110), new Vector2(170, 170), Theme.ShopInset)
            .RaycastTarget = false;
        sheet.Icon = ScreenKit.Image(p, "Icon", "Common_Icon_Goods_Cash", new Vector2(-panelSize.X / 2 + 150, 110), new Vector2(130, 130),
            fallback: Theme.ShopGold);
        sheet.Icon.RaycastTarget = false;
        // Centre 90 and width panelSize.X - 340 put the text's left edge 260 from the panel's left
        // side, 25 clear of the icon's circle, which ends at 235. Changing only one of the two
        // numbers shifts that gap.
        sheet.NameText = ScreenKit.Label(p, "Name", string.Empty, new Vector2(90, 140), new Vector2(panelSize.X - 340, 80), 46, FontStyle.Bold);
        sheet.PriceText = ScreenKit.Label(p, "Price", string.Empty, new Vector2(90, 70), new Vector2(panelSize.X - 340, 70), 52, FontStyle.Bold,
            Theme.ShopGold);
        ScreenKit.Label(p, "Note", Tables.Get<Localize>().GetString(world, "str_store_sheet_note"), new Vector2(0, -30), new Vector2(panelSize.X - 120, 60), 32,
            color: Theme.ShopSoftText);

        var (buy, buyLabel) = ScreenKit.Button(p, "SheetBuyBtn", "Common_Btn_Gold", new Vector2(0, -140), new Vector2(panelSize.X - 160, 130),
            Tables.Get<Localize>().GetString(world, "str_buy"));
        buyLabel.FontSize = 52;
        sheet.BuyButton = buy;
        // The store is read at the tap, not now, because Build does not set it; while _store is
        // null a tap does nothing.
        buy.OnClick.AddListener(() => sheet._store?.OnSheetBuy());
        var (cancel, cancelLabel) = ScreenKit.Button(p, "SheetCancelBtn", "Common_Btn_Blue", new Vector2(0, -280), new Vector2(panelSize.X - 160, 110),
            Tables.Get<Localize>().GetString(world, "str_cancel"));
        cancelLabel.FontSize = 44;
        sheet.CancelButton = cancel;
        // Cancel does not hide the sheet here either; closing is left to the store's
        // OnSheetCancel.
        cancel.OnClick.AddListener(() => sheet._store?.OnSheetCancel());
        return sheet;
    }
}
