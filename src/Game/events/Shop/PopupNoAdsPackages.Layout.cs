/*
 * Builds the popup's object tree in code: one framed panel with two package cards, the first above
 * the second. Build creates the root and stores the parts that change at run time in the popup's
 * fields, while Card makes a single card and returns its component together with its buy button.
 * The name, description and price texts carry no package data yet; OnShowBefore passes the package
 * ids to the card components.
 */
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupNoAdsPackages
{
    public static readonly Vector2 PanelSize = new(1000, 1300);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupNoAdsPackages>(nameof(PopupNoAdsPackages), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        var p = ShopLook.Frame(ui, PanelSize, "str_noads_title");
        (ui.FirstPackageComp, ui.FirstBtn) = Card(p, "First", new Vector2(0, 300), 320, null);
        (ui.SecondPackageComp, ui.SecondBtn) = Card(p, "Second", new Vector2(0, -250), 520, ui);
        return ui.GameObject;
    }

    /// <summary>
    /// With a null withRewards the card gets no reward inset; otherwise the popup receives the icon
    /// row and the icon factory.
    /// </summary>
    private static (CommonPackageComponent, Button) Card(Transform p, string name, Vector2 pos, float height, PopupNoAdsPackages? withRewards)
    {
        var size = new Vector2(900, height);
        var card = ShopLook.Panel(p, name + "Package", pos, size, Theme.ShopPanel);
        var c = card.Transform;
        var comp = card.GameObject.AddComponent<CommonPackageComponent>();
        // Offsets count from the card's centre, so a height of 320 gives top 160, the name at 100
        // and the buy button at -75.
        float top = height / 2;
        comp.NameText = ShopLook.Caption(c, "Name", string.Empty, new Vector2(-90, top - 60), new Vector2(640, 70), 48, FontStyle.Bold);
        comp.NameText.Alignment = TextAnchor.MiddleLeft;
        comp.DescText = ShopLook.Caption(c, "Desc", string.Empty, new Vector2(-90, top - 130), new Vector2(640, 60), 32, color: Theme.ShopSoftText);
        comp.DescText.Alignment = TextAnchor.MiddleLeft;
        comp.DiscountText = ShopLook.SaleBadge(c, new Vector2(360, top - 80), 130);
        ScreenKit.Image(c, "NoAdsIcon", "Common_Icon_Ad", new Vector2(-330, -top + 90), new Vector2(120, 120)).RaycastTarget = false;
        if (withRewards != null)
        {
            var inset = ShopLook.Inset(c, "Rewards", new Vector2(-60, 0), new Vector2(540, 190));
            var row = ScreenKit.Row(inset.Transform, "RewardIconParent", Vector2.Zero, new Vector2(520, 180), 20, TextAnchor.MiddleCenter);
            withRewards.RewardIconParent = row.Transform;
            // A factory rather than ready icons, because their number depends on the reward row
            // read at show time.
            withRewards.RewardIconTemplate = t => ShopLook.RewardIcon(t, "RewardIcon", Vector2.Zero, new Vector2(150, 170));
        }
        var (btn, price, original) = ShopLook.PriceButton(c, "BuyBtn", new Vector2(260, -top + 85), new Vector2(300, 120));
        comp.PriceText = price;
        comp.OriginalPriceText = original;
        return (comp, btn);
    }
}
