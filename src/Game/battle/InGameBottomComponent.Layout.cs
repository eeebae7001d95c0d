using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>The bottom panel's look: the kill counter, the experience bar with its star and percentage, and the skill
/// bar's slot.</summary>
public partial class InGameBottomComponent
{
    public static InGameBottomComponent Build(GameObject panel)
    {
        var c = panel.AddComponent<InGameBottomComponent>();
        var t = panel.Transform;

        // Kill counter at the top left of the panel.
        var kills = ScreenKit.Image(t, "KillPlate", "Common_Panel_Inner", new Vector2(-390, 82), new Vector2(230, 84), Theme.KillCounterPlate);
        kills.RaycastTarget = false;
        ScreenKit.Image(kills.Transform, "Icon", "Common_Icon_Crown", new Vector2(-72, 0), new Vector2(56, 56), fallback: Theme.KillCounterIcon).RaycastTarget = false;
        c.EnemyCountText = ScreenKit.Label(kills.Transform, "EnemyCountText", "0/0", new Vector2(28, 0), new Vector2(150, 70), 40, FontStyle.Bold);

        // The experience bar with its two fill looks and the percentage on it.
        var barGo = ScreenKit.Node(t, "ExpSlider", new Vector2(135, 82), new Vector2(720, 72));
        ScreenKit.Image(barGo.Transform, "Bg", "Common_Progress_Bg", Vector2.Zero, new Vector2(720, 72)).RaycastTarget = false;
        var fillArea = ScreenKit.Node(barGo.Transform, "FillArea", Vector2.Zero, new Vector2(708, 60));
        var fill = ScreenKit.Node(fillArea.Transform, "Fill", Vector2.Zero, Vector2.Zero);
        fill.RectTransform.Stretch();
        var normal = ScreenKit.Image(fill.Transform, "Normal", "Common_Progress_Gauge_Blue", Vector2.Zero, Vector2.Zero);
        normal.RectTransform.Stretch();
        normal.RaycastTarget = false;
        var buffed = ScreenKit.Image(fill.Transform, "Buffed", "Common_Progress_Gauge_Max", Vector2.Zero, Vector2.Zero);
        buffed.RectTransform.Stretch();
        buffed.RaycastTarget = false;
        buffed.GameObject.SetActive(false);
        var slider = barGo.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Interactable = false;
        slider.Transition = Transition.None;
        c.ExpSlider = slider;
        c.NormalSliderFillObj = normal.GameObject;
        c.BuffedSliderFillObj = buffed.GameObject;
        var star = ScreenKit.Image(t, "ExpStar", "Common_Icon_Star_02", new Vector2(-225, 82), new Vector2(96, 96), fallback: Theme.BattleExpStar);
        star.RaycastTarget = false;
        c.ExpSliderFillPoint = star.Transform;
        c.ExpText = ScreenKit.Label(barGo.Transform, "ExpText", "0%", new Vector2(0, 2), new Vector2(300, 64), 40, FontStyle.Bold);

        // The skill bar goes here.
        var skills = ScreenKit.Node(t, "SkillGroup", new Vector2(0, -62), new Vector2(1000, 170));
        c.SkillGroup = skills.Transform;
        // The texts draw after every image, so the panel's images share one batch.
        c.EnemyCountText.Transform.SetParent(t, true);
        c.ExpText.Transform.SetParent(t, true);
        return c;
    }
}
