/*
 * Builds the energy popup's object tree: the coin purchase and the advert side by side, with the
 * energy package on an inner panel below. Build stores the controls in fields; Awake attaches the
 * clicks, and Set fills in amounts, prices and package rewards, which is why those labels start
 * empty.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupBuyEnergy
{
    public static readonly Vector2 PanelSize = new(920, 1260);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title, close) = EventKit.Popup<PopupBuyEnergy>(parent, PanelSize);
        var world = ui.GameObject.World;
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Energy;
        title.Value = Tables.Get<Localize>().GetString(world, "str_energy_buy_title");
        ui.closeBtn = close;

        EventKit.Picture(p, "EnergyIcon", "Common_Icon_Goods_Energy", new Vector2(-70, 370), new Vector2(300, 300), new Vector2(220, 220));
        ui.AmountText = ScreenKit.Label(p, "Amount", string.Empty, new Vector2(150, 340), new Vector2(220, 100), 72, FontStyle.Bold);
        ScreenKit.Label(p, "Desc", Tables.Get<Localize>().GetString(world, "str_energy_buy_desc"), new Vector2(0, 190), new Vector2(800, 110), 38,
            color: Theme.EventSoftText);

        // The button's own label is dropped in favour of a coin picture and a separate price text,
        // which lets SetPriceColour tint the price alone when the player has too few coins.
        var (buy, _) = ScreenKit.Button(p, "BuyBtn", "Common_Btn_Gold", new Vector2(-210, 40), new Vector2(380, 150));
        ScreenKit.Image(buy.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-100, 6), new Vector2(84, 84)).RaycastTarget = false;
        ui.PriceText = ScreenKit.Label(buy.Transform, "Price", string.Empty, new Vector2(40, 6), new Vector2(200, 90), 56, FontStyle.Bold);
        ui.BuyBtn = buy;

        // Set hides this button once the AdEnergy record count is above zero; the coin button
        // keeps its place on the left.
        ui.AdBtn = AdsButton.Build(p, "AdBtn", new Vector2(210, 40), new Vector2(380, 150), Tables.Get<Localize>().GetString(world, "str_watch_ad")).Localized("str_watch_ad");

        // The energy package, on an inner panel.
        var box = ScreenKit.Image(p, "Package", "Common_Panel_Inner", new Vector2(0, -340), new Vector2(820, 480));
        var b = box.Transform;
        ui.PackageNameText = ScreenKit.Label(b, "Name", string.Empty, new Vector2(0, 180), new Vector2(760, 80), 48, FontStyle.Bold);
        // Icon and count are added in the same pass, so index k in both lists belongs to the same
        // package reward. Set relies on that pairing and fills no more slots than are made here.
        for (int k = 0; k < 2; k++)
        {
            var x = k == 0 ? -160 : 160;
            ScreenKit.Image(b, "Slot" + k, "Common_Panel_Light", new Vector2(x, 30), new Vector2(220, 200)).RaycastTarget = false;
            var icon = ScreenKit.Image(b, "Icon" + k, "Common_Icon_Goods_Energy", new Vector2(x, 50), new Vector2(130, 130));
            icon.RaycastTarget = false;
            ui.PackageIcons.Add(icon);
            ui.PackageCounts.Add(ScreenKit.Label(b, "Count" + k, string.Empty, new Vector2(x, -50), new Vector2(200, 60), 44, FontStyle.Bold));
        }
        // The label starts as the plain "buy" text and doubles as the price text. Set replaces it
        // only when a localized store price is available, so the button still reads sensibly
        // without one.
        var (pack, packLabel) = ScreenKit.Button(b, "PackageBtn", "Common_Btn_Gold", new Vector2(0, -165), new Vector2(420, 120),
            Tables.Get<Localize>().GetString(world, "str_buy"));
        ui.PackagePriceText = packLabel;
        ui.PackageBtn = pack;

        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
