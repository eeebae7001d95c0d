using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>The short "speed up" pop over the castle while the cooldown-cut skill starts: it grows in, rises a
/// little and fades ("RapidShot"). Lives on the world canvas, where 100 canvas units make one world unit.</summary>
[FloatUIPath("UI/InGame/RapidFireSkillFloatingUI", true)]
public sealed class RapidFireSkillFloatingUI : InGameFloatingUI
{
    public const string StateName = "RapidShot";
    /// <summary>The pop stands to the right of its point, clear of the castle.</summary>
    public const float BodyOffsetX = 90f;
    internal StateAnimator? Animator;
    internal Transform? Body;

    /// <summary>Moves the label to a world position and plays its pop from the start.</summary>
    public void Set(Vector3 position)
    {
        PopAt(position, Animator, StateName);
    }

    public static GameObject Build(Transform? parent)
    {
        var (go, body, group) = PopBody(nameof(RapidFireSkillFloatingUI), parent, new Vector2(220, 80));
        var badge = ScreenKit.Image(body, "Badge", "Common_Icon_Skill_1", new Vector2(-70, 0), new Vector2(64, 64),
            fallback: Theme.AddBlockIcon);
        badge.RaycastTarget = false;
        var label = ScreenKit.Label(body, "Text", "x2", new Vector2(30, 0), new Vector2(140, 70), 52, FontStyle.Bold,
            Theme.BattleHighlight);
        label.RaycastTarget = false;
        var ui = go.AddComponent<RapidFireSkillFloatingUI>();
        ui.Body = body;
        ui.Animator = PopAnimator(go, body, group, StateName, new Vector3(BodyOffsetX, 0, 0), () => DOTween.Sequence()
            .Append(body.DOScale(1f, 0.25f).SetEase(Ease.OutBack))
            .Join(body.DOLocalMoveY(60f, 1.6f).SetEase(Ease.OutCubic))
            .Insert(1.4f, group.DOFade(0f, 0.4f).SetEase(Ease.Linear)));
        return go;
    }
}
