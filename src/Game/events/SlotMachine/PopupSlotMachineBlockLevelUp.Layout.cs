/*
 * Builds the slot machine's block level-up popup in code: a strip of icons on top, a list of
 * damage rows below and a confirm button that hides the popup. The two containers start empty.
 * `Build` stores them on the popup component together with one inactive template for each, so that
 * icons and rows can be cloned into them. The texts that differ per block stay blank in the
 * templates, while labels and arrows are set here once.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupSlotMachineBlockLevelUp
{
    public static readonly Vector2 PanelSize = new(920, 1240);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p) = SlotMachineLook.PopupFrame<PopupSlotMachineBlockLevelUp>(parent, PanelSize, "str_slot_levelup_title");

        var rays = ScreenKit.Image(p, "Rays", "Common_Circle", new Vector2(0, 330), new Vector2(560, 360), Theme.SlotGlow);
        rays.RaycastTarget = false;
        // At the preferred cell width of 200 and a spacing of 24, three icons take 648 of the 860
        // units; four would need 872.
        var icons = ScreenKit.Node(p, "Icons", new Vector2(0, 330), new Vector2(860, 300));
        var h = icons.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 24;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        ui.blockLevelUpIconRoot = icons.Transform;

        var list = ScreenKit.Image(p, "List", "Common_Panel_Inner", new Vector2(0, -230), new Vector2(840, 560), fallback: Theme.InnerPanel);
        // This is a plain node without scrolling: four rows of 110 with gaps of 12 take 476 of the
        // 520 units, and a fifth would need 598.
        var v = ScreenKit.Node(list.Transform, "Rows", Vector2.Zero, new Vector2(800, 520));
        var vl = v.AddComponent<VerticalLayoutGroup>();
        vl.Spacing = 12;
        vl.ChildAlignment = TextAnchor.UpperCenter;
        ui.blockLevelUpListItemRoot = v.Transform;

        var (ok, okLabel) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -555), new Vector2(340, 110));
        PopupOption.Localized(okLabel, "str_confirm");
        ok.OnClick.AddListener(() => ui.Hide());

        // Both templates live under this inactive holder, apart from the containers, so emptying a
        // container leaves them intact.
        var holder = new GameObject("Templates", ui.Transform, rectTransform: true);
        holder.SetActive(false);
        // Icon: portrait with its weapon badge, "Lv.1 > Lv.2" under it.
        var cell = ScreenKit.Node(holder.Transform, "BlockLevelUpIcon", Vector2.Zero, new Vector2(200, 290));
        cell.AddComponent<LayoutElement>().PreferredWidth = 200;
        var ic = cell.AddComponent<BlockLevelUpIconComponent>();
        ic.iconImg = SlotMachineLook.Portrait(cell.Transform, new Vector2(0, 40), 170);
        // The badge overlaps the portrait's lower right corner and ends at 64 + 35 = 99, just
        // inside the cell's half width of 100. The weapon image is its child, so moving the badge
        // moves both.
        var badge = ScreenKit.Image(cell.Transform, "WeaponBg", "Common_Circle", new Vector2(64, -20), new Vector2(70, 70), Theme.SlotBadge);
        badge.RaycastTarget = false;
        ic.weaponImg = ScreenKit.Image(badge.Transform, "Weapon", "Common_Circle", Vector2.Zero, new Vector2(52, 52));
        ic.weaponImg.RaycastTarget = false;
        ic.weaponImg.PreserveAspect = true;
        ic.textPrevLv = ScreenKit.Label(cell.Transform, "PrevLv", string.Empty, new Vector2(-52, -100), new Vector2(100, 50), 30, color: Theme.SlotSoft);
        ScreenKit.Label(cell.Transform, "Arrow", "\u25B6", new Vector2(0, -100), new Vector2(40, 50), 26, color: Theme.SlotGold);
        ic.textCurrLv = ScreenKit.Label(cell.Transform, "CurrLv", string.Empty, new Vector2(54, -100), new Vector2(100, 50), 34, FontStyle.Bold, Theme.SlotGreen);
        ui.iconTemplate = ic;
        // Clones copy this inactive state, so each one has to be activated after it is
        // instantiated.
        cell.SetActive(false);

        var row = LobbyKit.Box(holder.Transform, "BlockLevelUpListItem", Vector2.Zero, new Vector2(800, 110), Theme.SlotRow);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110;
        var li = row.GameObject.AddComponent<BlockLevelUpListItemComponent>();
        li.iconImg = SlotMachineLook.Portrait(row.Transform, new Vector2(-330, 0), 86);
        li.textName = ScreenKit.Label(row.Transform, "Name", string.Empty, new Vector2(-130, 0), new Vector2(300, 70), 36, FontStyle.Bold);
        // Left alignment starts each name at -130 - 150 = -280, just right of the portrait, which
        // ends at -330 + 43 = -287.
        li.textName.Alignment = TextAnchor.MiddleLeft;
        var dmg = ScreenKit.Label(row.Transform, "DamageLabel", string.Empty, new Vector2(80, 0), new Vector2(150, 60), 28, color: Theme.SlotSoft);
        PopupOption.Localized(dmg, "str_slot_damage");
        li.textPrevDamage = ScreenKit.Label(row.Transform, "PrevDamage", string.Empty, new Vector2(200, 0), new Vector2(110, 60), 34, color: Theme.SlotSoft);
        // The arrow is the same in each row, so no reference to it is kept; only the damage texts
        // on either side are stored for filling.
        ScreenKit.Label(row.Transform, "Arrow", "\u25B6", new Vector2(262, 0), new Vector2(30, 50), 24, color: Theme.SlotGold);
        li.textCurrDamage = ScreenKit.Label(row.Transform, "CurrDamage", string.Empty, new Vector2(330, 0), new Vector2(120, 60), 38, FontStyle.Bold, Theme.SlotGreen);
        ui.listItemTemplate = li;
        row.GameObject.SetActive(false);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
