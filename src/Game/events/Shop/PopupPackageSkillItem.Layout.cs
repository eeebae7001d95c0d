/*
 * Builds the skill package popup: header texts, a row for the items, a price button and a tooltip.
 * The row starts empty; BuildItem makes one item as a template, which the popup's NewItem later
 * clones into ItemRoot as Set needs them. The other stored references are filled by Set for the
 * chosen package.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupPackageSkillItem
{
    public static readonly Vector2 PanelSize = new(920, 1100);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupPackageSkillItem>(nameof(PopupPackageSkillItem), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        var p = ShopLook.Frame(ui, PanelSize, "str_skill_package_title");
        ui.NameText = ShopLook.Caption(p, "Name", string.Empty, new Vector2(-60, 330), new Vector2(640, 80), 54, FontStyle.Bold, Theme.ShopGold);
        ui.SaleText = ShopLook.SaleBadge(p, new Vector2(330, 330));
        ShopLook.Localized(p, "Hint", "str_skill_package_hint", new Vector2(0, 230), new Vector2(800, 60), 32, color: Theme.ShopSoftText);
        var inset = ShopLook.Inset(p, "Items", new Vector2(0, 20), new Vector2(820, 300));
        // Four items of 170 with three gaps of 24 take 752 of the 800 width; a fifth would need
        // 946.
        var root = ScreenKit.Row(inset.Transform, "ItemRoot", Vector2.Zero, new Vector2(800, 280), 24, TextAnchor.MiddleCenter);
        ui.ItemRoot = root.Transform;

        var holder = ScreenKit.Node(p, "Templates", Vector2.Zero, Vector2.Zero);
        // The inactive parent keeps the template off screen while the template itself stays
        // active.
        holder.SetActive(false);
        ui.ItemTemplate = BuildItem(holder.Transform);

        var (btn, price, original) = ShopLook.PriceButton(p, "PurchaseBtn", new Vector2(0, -330), new Vector2(420, 140));
        ui.PurchaseBtn = btn;
        ui.PriceText = price;
        ui.OriginalPriceText = original;

        ui.Tooltip = LobbyKit.Tooltip(p);
        return ui.GameObject;
    }

    private static GameObject BuildItem(Transform parent)
    {
        var size = new Vector2(170, 240);
        var go = ScreenKit.Image(parent, "Item", "Common_Panel_Light", Vector2.Zero, size, Theme.ShopInset, Theme.ShopInset);
        var item = go.GameObject.AddComponent<ShopPackageItemComponent>();
        var btn = go.GameObject.AddComponent<Button>();
        // The item's background is the button's graphic, so icon and value sit on top of it and
        // must not take taps themselves.
        btn.TargetGraphic = go;
        item.Btn = btn;
        item.RewardIcon = ScreenKit.Image(go.Transform, "Icon", "Common_Icon_Skill_1", new Vector2(0, 30), new Vector2(130, 130));
        item.RewardIcon.RaycastTarget = false;
        item.RewardValueText = ShopLook.Caption(go.Transform, "Value", "0", new Vector2(0, -80), new Vector2(160, 60), 44, FontStyle.Bold);
        return go.GameObject;
    }
}
