/*
 * Builds the page's object tree and hands its templates to the page component. Build makes one
 * tab, one scrolling list and one row, and stores them in originTabItem, originScrollView and
 * instItme; it lists no game itself. The page's Set later copies the tab and the list per genre
 * and the row per listed game. The page finds parts by object name, so Normal_Bg, Check_Bg and
 * ScrollView/Viewport/Content must keep their names.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>The objects of <see cref="PageCrossPromotion"/>, built in code.</summary>
public partial class PageCrossPromotion
{
    /// <summary>The page: a navy background, the three tabs across the top and one list per tab.</summary>
    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title) = ScreenKit.PopupFrame<PageCrossPromotion>(parent, new Vector2(960, 1500), close: true, dim: 0.75f);
        title.Value = "More Games";

        // Holds nothing but tabs, since InstantiateToggle destroys every child here except the
        // template. Three tabs of 280 with two gaps of 16 take 872 of the 900 width.
        var tabs = ScreenKit.Node(p, "Tabs", new Vector2(0, 560), new Vector2(900, 110));
        var tabLayout = tabs.AddComponent<HorizontalLayoutGroup>();
        tabLayout.Spacing = 16;
        tabLayout.ChildAlignment = TextAnchor.MiddleCenter;
        tabLayout.ChildControlWidth = false;
        tabLayout.ChildControlHeight = false;
        var tabBg = ScreenKit.Image(tabs.Transform, "Tab", "Common_Btn_Gray", Vector2.Zero, new Vector2(280, 100));
        var toggle = tabBg.GameObject.AddComponent<Toggle>();
        var normal = ScreenKit.Node(tabBg.Transform, "Normal_Bg", Vector2.Zero, new Vector2(280, 100));
        ScreenKit.Label(normal.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(260, 90), 40, FontStyle.Bold).GameObject.AddComponent<CrossPromotionTabText>();
        var check = ScreenKit.Image(tabBg.Transform, "Check_Bg", "Common_Btn_Green", Vector2.Zero, new Vector2(280, 100));
        // Takes no raycasts itself, which leaves clicks to the tab image beneath it that carries
        // the toggle.
        check.RaycastTarget = false;
        ScreenKit.Label(check.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(260, 90), 40, FontStyle.Bold).GameObject.AddComponent<CrossPromotionTabText>();
        toggle.Graphic = check;
        ui.originTabItem = toggle;

        var lists = ScreenKit.Node(p, "Lists", new Vector2(0, -90), new Vector2(900, 1180));
        var listRoot = ScreenKit.Node(lists.Transform, "list", Vector2.Zero, new Vector2(900, 1180));
        var content = LobbyKit.Grid(listRoot.Transform, Vector2.Zero, new Vector2(900, 1180), new Vector2(860, 200), new Vector2(0, 20), 1);
        // Renamed while content's parent is still the view; after the move into Viewport below,
        // Parent would be Viewport.
        content.Parent!.GameObject.Name = "ScrollView";
        // The grid puts Content straight under the view; the page looks for ScrollView/Viewport/Content.
        var viewport = new GameObject("Viewport", content.Parent, rectTransform: true).RectTransform;
        viewport.Stretch();
        content.SetParent(viewport, false);
        ui.originScrollView = listRoot;

        // The row template sits under the popup rather than under Lists, because InstantiateView
        // destroys the children of Lists other than the list template.
        var row = LobbyKit.Box(p, "Row", Vector2.Zero, new Vector2(860, 200), Theme.ServiceRow);
        var item = row.GameObject.AddComponent<CrossPromotionComponent>();
        item.imgBG = row;
        item.imgIcon = ScreenKit.Image(row.Transform, "Icon", "CP_Icon_1", new Vector2(-330, 0), new Vector2(160, 160));
        item.imgIcon.RaycastTarget = false;
        item.textDesc = ScreenKit.Label(row.Transform, "Desc", string.Empty, new Vector2(-20, 0), new Vector2(420, 120), 42, FontStyle.Bold);
        var (btn, btnLabel) = ScreenKit.Button(row.Transform, "Btn", "Common_Btn_Gold", new Vector2(300, 0), new Vector2(200, 110));
        btnLabel.Value = "GO";
        item.btn = btn;
        item.objReward = LobbyKit.RedDot(btn.Transform, new Vector2(86, 44));
        row.GameObject.SetActive(false);
        ui.instItme = item;
        return ui.GameObject;
    }
}
