using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>The legendary level-up's look: the shared frame and cards, the weapon-level icons and the skip
/// button.</summary>
public partial class PopupLevelUpRewardLegendary
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupLevelUpRewardLegendary>(nameof(PopupLevelUpRewardLegendary), parent, UIBaseType.Popup);
        var world = ui.GameObject.World;
        var panel = BuildFrame(ui, "str_levelup_legendary_title", Theme.LegendaryTitle);
        var (skip, _) = ScreenKit.Button(panel, "SkipBtn", "Common_Btn_Blue", new Vector2(0, -470), new Vector2(400, 130),
            Tables.Get<Localize>().GetString(world, "str_levelup_skip"));
        ui.SkipBtn = skip;
        ScreenKit.PopupAnimator(ui, panel);
        return ui.GameObject;
    }
}
