/*
 * Builds the block information popup in code and gives its component the two references `Init`
 * works with: the scroll content and a row template. `Init` returns at once while either is null,
 * so `Build` has to run first. `Init` then clones the template for each block it lists and lets
 * the clone fill its own portrait, name and bonus.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupSlotMachineBlockInfo
{
    public static readonly Vector2 PanelSize = new(920, 1400);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p) = SlotMachineLook.PopupFrame<PopupSlotMachineBlockInfo>(parent, PanelSize, "str_slot_info_title");
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, 520), new Vector2(800, 100), 34, color: Theme.SlotSoft);
        PopupOption.Localized(desc, "str_slot_info_desc");

        var list = ScreenKit.Image(p, "List", "Common_Panel_Inner", new Vector2(0, -90), new Vector2(840, 1080), fallback: Theme.InnerPanel);
        // `Init` destroys every child of this content before refilling it, so nothing permanent
        // may be parented here. The padding leaves 840 - 2 * 20 = 800, the width of a row.
        ui.blockInfoItemRoot = ScreenKit.ScrollList(list.GameObject, 14, new RectOffset(20, 20, 20, 20)).Content;

        // The template hangs outside the scroll content, or `Init` would destroy it with the old
        // rows.
        var holder = new GameObject("Templates", ui.Transform, rectTransform: true);
        holder.SetActive(false);
        var row = LobbyKit.Box(holder.Transform, "BlockInfoItem", Vector2.Zero, new Vector2(800, 130), Theme.SlotRow);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 130;
        var item = row.GameObject.AddComponent<BlockInfoItemComponent>();
        item.iconImg = SlotMachineLook.Portrait(row.Transform, new Vector2(-320, 0), 104);
        item.nameText = ScreenKit.Label(row.Transform, "Name", string.Empty, new Vector2(-120, 0), new Vector2(280, 80), 40, FontStyle.Bold);
        item.nameText.Alignment = TextAnchor.MiddleLeft;
        var pill = LobbyKit.Box(row.Transform, "Bonus", new Vector2(270, 0), new Vector2(220, 84), Theme.SlotPill);
        pill.RaycastTarget = false;
        item.dpsText = ScreenKit.Label(pill.Transform, "Dps", "0", new Vector2(0, 2), new Vector2(200, 70), 42, FontStyle.Bold, Theme.SlotGold);
        var label = ScreenKit.Label(row.Transform, "DamageLabel", string.Empty, new Vector2(90, 0), new Vector2(150, 60), 28, color: Theme.SlotSoft);
        PopupOption.Localized(label, "str_slot_damage");
        ui.itemTemplate = item;
        row.GameObject.SetActive(false);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
