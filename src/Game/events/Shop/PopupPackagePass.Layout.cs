using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupPackagePass
{
    public static readonly Vector2 PanelSize = new(900, 1100);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupPackagePass>(nameof(PopupPackagePass), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        var p = PackageLook.Frame(ui, PanelSize, "shop_name_1003");
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 250), new Vector2(300, 300), Theme.ShopInset).RaycastTarget = false;
        ScreenKit.Image(p, "Chest", "Common_PassChest", new Vector2(0, 250), new Vector2(230, 230)).RaycastTarget = false;
        ui.SaleText = PackageLook.SaleBadge(p, new Vector2(270, 330));
        var perks = ScreenKit.Image(p, "Perks", "Common_Panel_Inner", new Vector2(0, -30), new Vector2(780, 250), Theme.ShopDeep, Theme.ShopDeep);
        perks.RaycastTarget = false;
        ScreenKit.Image(perks.Transform, "Crown", "Common_Icon_Crown", new Vector2(-320, 55), new Vector2(80, 80)).RaycastTarget = false;
        PackageLook.Localized(perks.Transform, "Perk1", "str_pass_buy_perk_rewards", new Vector2(50, 55), new Vector2(620, 70), 36).Alignment = TextAnchor.MiddleLeft;
        ScreenKit.Image(perks.Transform, "Energy", "Common_Icon_Goods_Energy", new Vector2(-320, -55), new Vector2(80, 80)).RaycastTarget = false;
        var perk2 = PackageLook.Caption(perks.Transform, "Perk2", string.Empty, new Vector2(50, -55), new Vector2(620, 70), 36);
        perk2.Alignment = TextAnchor.MiddleLeft;
        perk2.Value = LocalizeExtention.GetFormat("str_pass_buy_perk_energy", Define.Value("energy_pass_add_count"));
        var (btn, price, original) = PackageLook.PriceButton(p, "PurchaseBtn", new Vector2(0, -380), new Vector2(420, 140));
        ui.PurchaseBtn = btn;
        ui.PriceText = price;
        ui.OriginalPriceText = original;
        return ui.GameObject;
    }
}
