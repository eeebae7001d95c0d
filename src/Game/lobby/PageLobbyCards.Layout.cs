/*
 * Builds the card page's node tree and stores in the page's fields the parts that change later.
 * Build lays out the level panel, the card grid and the draw button, then returns the page's
 * object. Most labels start empty: Init, CardSet and SetCardRatioCount write them once the page is
 * set up.
 */
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PageLobbyCards
{
    public static GameObject Build(Transform? parent)
    {
        var ui = LobbyKit.Page<PageLobbyCards>(parent, "str_lobby_cards");

        var header = LobbyKit.Box(ui.Transform, "LevelPanel", new Vector2(0, 520), new Vector2(1000, 250), Theme.LobbyPanel, "Common_Panel");
        ui.LevelText = ScreenKit.Label(header.Transform, "Level", string.Empty, new Vector2(-250, 70), new Vector2(440, 70), 46, FontStyle.Bold);
        ui.GetWeaponCountText = ScreenKit.Label(header.Transform, "Collected", string.Empty, new Vector2(250, 70), new Vector2(440, 70), 38);
        ui.CardCountSlider = LobbyKit.Bar(header.Transform, "Progress", new Vector2(0, 0), new Vector2(900, 44), Theme.LobbyBlue);
        ui.CardGachaCountText = ScreenKit.Label(ui.CardCountSlider.Transform, "Count", string.Empty, Vector2.Zero, new Vector2(900, 44), 30, FontStyle.Bold);
        var colors = new[] { LobbyKit.Blue, LobbyKit.Purple, LobbyKit.Gold };
        for (int i = 0; i < 3; i++)
        {
            // The offsets come out as -300, 0 and 300. SetCardRatioCount fills this list by index
            // with the normal, epic and legend rates, so the order of creation must stay the same.
            var t = ScreenKit.Label(header.Transform, $"Rate{i}", string.Empty, new Vector2((i - 1) * 300, -72), new Vector2(290, 60), 36, FontStyle.Bold, colors[i]);
            ui.CardRatioTextList.Add(t);
        }

        // The draw button stands clear above the tab bar, the card grid above it.
        var content = LobbyKit.Grid(ui.Transform, new Vector2(0, -70), new Vector2(1000, 900), LobbyCardComponent.CellSize, new Vector2(20, 24), 4);
        ui.CachedRoot = content;
        // The template sits outside the grid, because Init clones it into CachedRoot and
        // OrderCards numbers the siblings there from 0.
        var holder = new GameObject("Templates", ui.Transform, rectTransform: true);
        ui.CardTemplate = LobbyCardComponent.BuildTemplate(holder.Transform);

        var (buy, label) = ScreenKit.Button(ui.Transform, "BuyBtn", "Common_Btn_Gold", new Vector2(0, -600), new Vector2(560, 150));
        label.RectTransform.AnchoredPosition = new Vector2(0, 26);
        label.FontSize = 44;
        ui.BuyBtn = buy;
        TutorialRegister.Add(buy.GameObject, TutorialIdent.CardOpenOpenBtn);
        ui.CardBtnText = label;
        var icon = ScreenKit.Image(buy.Transform, "JellyIcon", "Common_Icon_Goods_Jelly", new Vector2(-60, -34), new Vector2(54, 54));
        icon.RaycastTarget = false;
        // CardSet hides this icon while the tutorial's free draw replaces the price.
        ui.OneGemIconObj = icon.GameObject;
        ui.CardOnePriceText = ScreenKit.Label(buy.Transform, "Price", string.Empty, new Vector2(30, -34), new Vector2(200, 54), 40, FontStyle.Bold);
        return ui.GameObject;
    }
}
