/*
 * Builds the give-up confirmation in code and stores the icons, streak controls and buttons in the
 * fields that Awake and Init use. The reward icons and the streak are filled by Init at opening,
 * so Build sets only the fixed texts and the layout. HideBtn just closes the popup, while
 * ConfirmBtn leaves the stage.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>The give-up popup's look: the rewards given up, the lucky-capsule streak and the confirm and back
/// buttons.</summary>
public partial class PopupStageGiveup
{
    public static readonly Vector2 PanelSize = new(900, 1000);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupStageGiveup>(nameof(PopupStageGiveup), parent, UIBaseType.Popup);
        var world = ui.GameObject.World;
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform, 0.7f);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        title.Value = Tables.Get<Localize>().GetString(world, "str_stage_giveup_title");
        var p = panel.Transform;
        ScreenKit.Label(p, "Desc", Tables.Get<Localize>().GetString(world, "str_stage_giveup_desc"), new Vector2(0, 260), new Vector2(800, 110), 44);
        // Init sets these by index with the advert amounts of silver coins, jelly and cash, so the
        // order must match.
        ui.rewardIcons = new[]
        {
            EndStageKit.RewardIcon(p, "Coin", new Vector2(-240, 80), 200),
            EndStageKit.RewardIcon(p, "Jelly", new Vector2(0, 80), 200),
            EndStageKit.RewardIcon(p, "Gem", new Vector2(240, 80), 200),
        };
        // The icon, gauge and count share this node so that Init can hide the whole streak line at
        // once when the battle has no lucky spin.
        var lucky = ScreenKit.Node(p, "LuckyCapsuleRoot", new Vector2(0, -110), new Vector2(800, 120));
        ScreenKit.Image(lucky.Transform, "Capsule", "Common_Icon_Star_01", new Vector2(-340, 0), new Vector2(90, 90), fallback: Theme.EndStageGold);
        ui.LuckySlider = EndStageKit.Gauge(lucky.Transform, "LuckySlider", new Vector2(0, 0), new Vector2(480, 44), "Common_Progress_Gauge_Blue");
        // Init replaces this with the win streak held between 0 and 3, so a streak of 5 reads 3/3.
        ui.LuckyWinCountText = ScreenKit.Label(lucky.Transform, "LuckyWinCountText", "0/3", new Vector2(320, 0), new Vector2(120, 60), 42, FontStyle.Bold);
        ui.LuckyCapsuleRoot = lucky;
        var size = new Vector2(380, 150);
        (ui.HideBtn, _) = ScreenKit.Button(p, "HideBtn", "Common_Btn_Green", new Vector2(-205, -340), size, Tables.Get<Localize>().GetString(world, "str_stage_giveup_keep"));
        (ui.ConfirmBtn, _) = ScreenKit.Button(p, "ConfirmBtn", "Common_Btn_Red", new Vector2(205, -340), size, Tables.Get<Localize>().GetString(world, "str_stage_giveup_btn"));
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
