/*
 * Builds the level-up choice's object tree in code: BuildFrame supplies the panel, then the
 * receive-all button is added and stored on the popup for its other half to wire up.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>The level-up choice's look: the shared frame and cards, the weapon-level icons and the receive-all
/// button.</summary>
public partial class PopupLevelUpReward
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupLevelUpReward>(nameof(PopupLevelUpReward), parent, UIBaseType.Popup);
        var world = ui.GameObject.World;
        var panel = BuildFrame(ui, "str_levelup_title", Theme.LevelUpTitle);
        ui.AllReceiveBtn = AdsButton.Build(panel, "AllReceiveBtn", new Vector2(0, -470), new Vector2(520, 140),
            Tables.Get<Localize>().GetString(world, "str_levelup_receive_all"));
        // Hidden until Init finds that AllReceiveStatusCheck allows it.
        ui.AllReceiveBtn.GameObject.SetActive(false);
        ScreenKit.PopupAnimator(ui, panel);
        return ui.GameObject;
    }
}
