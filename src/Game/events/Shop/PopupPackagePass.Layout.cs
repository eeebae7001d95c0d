/*
 * Builds the pass offer: a chest with a sale badge, an inset listing two perks, and a price
 * button. The decoration is finished here, while the sale, price and pre-discount texts go into
 * the popup's fields for Init to fill from the product row. The images added here ignore taps.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupPackagePass
{
    public static readonly Vector2 PanelSize = new(900, 1100);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupPackagePass>(nameof(PopupPackagePass), parent, UIBaseType.Popup);
        var world = ui.GameObject.World;
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        var p = ShopLook.Frame(ui, PanelSize, "shop_name_1003");
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 250), new Vector2(300, 300), Theme.ShopInset).RaycastTarget = false;
        ScreenKit.Image(p, "Chest", "Common_PassChest", new Vector2(0, 250), new Vector2(230, 230)).RaycastTarget = false;
        ui.SaleText = ShopLook.SaleBadge(p, new Vector2(270, 330));
        var perks = ShopLook.Inset(p, "Perks", new Vector2(0, -30), new Vector2(780, 250));
        ScreenKit.Image(perks.Transform, "Crown", "Common_Icon_Crown", new Vector2(-320, 55), new Vector2(80, 80)).RaycastTarget = false;
        ShopLook.Localized(perks.Transform, "Perk1", "str_pass_buy_perk_rewards", new Vector2(50, 55), new Vector2(620, 70), 36).Alignment = TextAnchor.MiddleLeft;
        ScreenKit.Image(perks.Transform, "Energy", "Common_Icon_Goods_Energy", new Vector2(-320, -55), new Vector2(80, 80)).RaycastTarget = false;
        var perk2 = ShopLook.Caption(perks.Transform, "Perk2", string.Empty, new Vector2(50, -55), new Vector2(620, 70), 36);
        perk2.Alignment = TextAnchor.MiddleLeft;
        // Formatted by hand because ShopLook.Localized takes a key but no argument, and this line
        // needs the energy amount from Define.
        perk2.Value = Tables.Get<Localize>().GetFormat(world, "str_pass_buy_perk_energy", Define.Value("energy_pass_add_count"));
        var (btn, price, original) = ShopLook.PriceButton(p, "PurchaseBtn", new Vector2(0, -380), new Vector2(420, 140));
        ui.PurchaseBtn = btn;
        // This label starts with the localized buy text and keeps it if Init finds no store
        // product; otherwise the product's price replaces it.
        ui.PriceText = price;
        ui.OriginalPriceText = original;
        return ui.GameObject;
    }
}
