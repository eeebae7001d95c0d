/*
 * Builds the Blocks page in code and fills the fields that the rest of the class works from. Init
 * clones BlockTemplate into BlockRoot, while ApplyTab switches the objects listed for each tab, so
 * a panel left out of those lists would stay visible on both tabs.
 */
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PageLobbyBlock
{
    public static GameObject Build(Transform? parent)
    {
        var ui = LobbyKit.Page<PageLobbyBlock>(parent, "str_lobby_blocks");

        // Init sets this x again, to -190 beside the slot tab or 0 when that tab is hidden, so a
        // new offset must be changed there too.
        var (blockTab, blockLabel) = ScreenKit.Button(ui.Transform, "BlockTabBtn", "Common_Btn_Blue", new Vector2(-190, 590), new Vector2(360, 100),
            LobbyKit.Text(ui.GameObject.World, "str_lobby_blocks"));
        LocalizeString.Attach(blockLabel, "str_lobby_blocks").FontSize = 42;
        var (slotTab, slotLabel) = ScreenKit.Button(ui.Transform, "SlotmachineTabBtn", "Common_Btn_Purple", new Vector2(190, 590), new Vector2(360, 100),
            LobbyKit.Text(ui.GameObject.World, "str_tab_slotmachine"));
        LocalizeString.Attach(slotLabel, "str_tab_slotmachine").FontSize = 42;
        ui.BlockTabButton = blockTab;
        ui.SlotmachineTabButton = slotTab;
        GameNotificationRegister.Attach(blockTab.GameObject, new Vector2(165, 42), GameNotificationSystem.NotificationCategory.BlockAdd);
        GameNotificationRegister.Attach(slotTab.GameObject, new Vector2(165, 42), GameNotificationSystem.NotificationCategory.SlotMachineSpin);

        var cellGap = new Vector2(24, 28);
        var content = LobbyKit.Grid(ui.Transform, new Vector2(0, -90), new Vector2(1000, 1240),
            BlockComponent.CellSize, cellGap, 3);
        // The tab switches the grid's parent, which hides the cells without touching their own
        // active flags; Init reads those flags to find reusable cells.
        var view = content.Parent!.GameObject;
        ui.BlockRoot = content;
        ui.BlockTabObjects.Add(view);

        // Kept outside BlockRoot so the template is not laid out as a cell.
        var holder = new GameObject("Templates", ui.Transform, rectTransform: true);
        ui.BlockTemplate = BlockComponent.BuildTemplate(holder.Transform);

        // Same position and size as the grid, so the two overlap unless ApplyTab hides one.
        var slotPanel = LobbyKit.Box(ui.Transform, "SlotMachinePanel", new Vector2(0, -90), new Vector2(1000, 1240), Theme.LobbyPanel, "Common_Panel");
        ui.SlotMachine = SlotMachine.Build(slotPanel.Transform);
        ui.SlotmachineTabObjects.Add(slotPanel.GameObject);
        TutorialRegister.Add(slotTab.GameObject, TutorialIdent.SlotmachineOpenBtn);
        return ui.GameObject;
    }
}
