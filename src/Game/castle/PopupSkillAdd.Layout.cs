/*
 * Builds the skill purchase popup in code, from the skill's tile and description down to two
 * side-by-side ways to get it. Each control that changes with the skill is stored in a field of
 * the popup, so the texts set here are only starting values.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>The skill buy popup's look: the skill's tile and count, its description, the coin and advert
/// buttons.</summary>
public partial class PopupSkillAdd
{
    public static readonly Vector2 PanelSize = new(900, 900);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title) = ScreenKit.PopupPanel<PopupSkillAdd>(parent, PanelSize);
        var world = ui.GameObject.World;
        ui.BlockNameTitleText = title;
        SkillPopupArt.IconTile(p, new Vector2(0, 190), out ui.SkillImage);
        ui.AddSkillCountText = ScreenKit.Label(p, "AddSkillCount", "x3", new Vector2(110, 110), new Vector2(160, 70), 48, FontStyle.Bold,
            Theme.BattleHighlight);
        ui.SkillDescText = ScreenKit.Label(p, "SkillDesc", string.Empty, new Vector2(0, -10), new Vector2(760, 130), 40);

        var buttons = ScreenKit.Row(p, "Buttons", new Vector2(0, -250), new Vector2(800, 260), 40, TextAnchor.UpperCenter);

        // The button, coin and price all hang under this node, so switching BuyBtnRoot off hides
        // the whole coin offer; AdsRoot does the same for the advert side.
        var buyRoot = ScreenKit.Node(buttons.Transform, "BuyBtnRoot", Vector2.Zero, new Vector2(340, 230));
        ui.BuyBtnRoot = buyRoot;
        var (buy, buyLabel) = ScreenKit.Button(buyRoot.Transform, "BuyBtn", "Common_Btn_Gold", new Vector2(0, 45), new Vector2(340, 140));
        // The button's own label is blanked because the coin image and CostText take its place.
        buyLabel.Value = string.Empty;
        ui.BuyBtn = buy;
        var coin = ScreenKit.Image(buy.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-90, 4), new Vector2(72, 72));
        // The coin lies over the button, so it must not catch the clicks meant for it.
        coin.RaycastTarget = false;
        ui.CostText = ScreenKit.Label(buy.Transform, "Cost", "0", new Vector2(40, 4), new Vector2(200, 80), 50, FontStyle.Bold);

        var adsRoot = ScreenKit.Node(buttons.Transform, "AdsRoot", Vector2.Zero, new Vector2(340, 230));
        ui.AdsRoot = adsRoot;
        ui.AdsBtn = AdsButton.Build(adsRoot.Transform, "AdsBtn", new Vector2(0, 45), new Vector2(340, 140),
            Tables.Get<Localize>().GetFormat(world, "str_get_x", "1"));
        ui.AdRewardRemainText = ScreenKit.Label(adsRoot.Transform, "AdRewardRemain", string.Empty, new Vector2(0, -60),
            new Vector2(340, 50), 32, color: Theme.SkillCaption);

        ui.CloseBtn = ScreenKit.CloseButton(p, PanelSize);
        // Both fields hold the same button, so a listener added through either one acts on it.
        ui.closeBtn = ui.CloseBtn;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
