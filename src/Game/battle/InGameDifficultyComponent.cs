/*
 * Runs the difficulty banner that opens a stage and decides when the caller's continuation runs.
 * Build creates the node tree, wires the fields and registers the "Difficulty" state, leaving the
 * banner inactive. Show then either skips the banner and continues at once, or activates it, plays
 * that state and starts two independent timers, one to continue and one to hide. Their handles are
 * kept so that another Show can cancel them.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>The difficulty banner of a hard or boss stage: shown at the start, continues the start after 1.7 s of
/// game time and hides itself after 3 s.</summary>
public class InGameDifficultyComponent : Component
{
    public const float ContinueSeconds = 1.7f;
    public const float HideSeconds = 3f;

    internal StateAnimator? Anim;
    internal GameObject? HardIcon;
    internal GameObject? ExpertIcon;
    internal Text? DifficultyText;

    /// <summary>The difficulty last shown.</summary>
    public int Difficulty;

    private RoutineHandle _continue;
    private RoutineHandle _hide;

    /// <summary>
    /// A repeated call drops the earlier timers, so an onComplete still waiting from the previous
    /// call does not run. With difficulty 1 the callback runs synchronously, before Show returns;
    /// otherwise it comes from the continue timer, while the banner is still visible.
    /// </summary>
    public void Show(int difficulty, Action? onComplete)
    {
        Difficulty = difficulty;
        if (_continue.IsValid) StopCoroutine(_continue);
        if (_hide.IsValid) StopCoroutine(_hide);
        if (difficulty == 1)
        {
            GameObject.SetActive(false);
            onComplete?.Invoke();
            return;
        }
        GameObject.SetActive(true);
        Anim?.Play("Difficulty", 0, 0f);
        // Both icons occupy the same spot, so one goes off as the other goes on. Values other than
        // 2 and 3 leave them as they were.
        if (difficulty == 3)
        {
            KvUtility.SetActiveCheck(ExpertIcon, true);
            KvUtility.SetActiveCheck(HardIcon, false);
        }
        else if (difficulty == 2)
        {
            KvUtility.SetActiveCheck(ExpertIcon, false);
            KvUtility.SetActiveCheck(HardIcon, true);
        }
        // Difficulty 2 looks up "str_difficulty_2".
        if (DifficultyText != null)
            DifficultyText.Value = Tables.Get<Localize>().GetString(GameObject.World, string.Format(CultureInfo.InvariantCulture, "str_difficulty_{0}", difficulty));
        _continue = StartCoroutine(After(ContinueSeconds, onComplete));
        _hide = StartCoroutine(After(HideSeconds, () => GameObject.SetActive(false)));
    }

    private static IEnumerator<object?> After(float seconds, Action? action)
    {
        yield return new WaitForSeconds(seconds);
        action?.Invoke();
    }

    public static InGameDifficultyComponent Build(Transform parent)
    {
        var go = ScreenKit.Node(parent, "DifficultyBanner", new Vector2(0, 240), new Vector2(1080, 260));
        var band = ScreenKit.Image(go.Transform, "Band", "Common_RoundBox", Vector2.Zero, new Vector2(1000, 220), Theme.BattleDifficultyBand);
        band.RaycastTarget = false;
        var c = go.AddComponent<InGameDifficultyComponent>();
        c.HardIcon = ScreenKit.Image(band.Transform, "HardIcon", "Common_Badge_Exclaim", new Vector2(-360, 0), new Vector2(130, 130), fallback: Theme.KillCounterIcon).GameObject;
        c.ExpertIcon = ScreenKit.Image(band.Transform, "ExpertIcon", "Common_Icon_Crown", new Vector2(-360, 0), new Vector2(130, 130), fallback: Theme.BattleExpertIcon).GameObject;
        c.DifficultyText = ScreenKit.Label(band.Transform, "DifficultyText", string.Empty, new Vector2(60, 0), new Vector2(600, 140), 96, FontStyle.Bold,
            Theme.BattleDifficultyText);
        // The state's tween fetches this group from the animator's own object, so both must sit on
        // the same node.
        go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<StateAnimator>();
        anim.UpdateMode = AnimatorUpdateMode.Normal;
        anim.ClipTarget = band.Transform;
        // The tween lasts 0.3 + 2.2 + 0.4 = 2.9 s, so the fade ends just before HideSeconds;
        // lengthening it means raising that constant too.
        anim.AddState("Difficulty", an =>
        {
            var target = an.ClipTarget ?? an.Transform;
            var group = an.GetComponent<CanvasGroup>()!;
            return DOTween.Sequence()
                .Append(target.DOScale(0.6f, 0f)).Join(group.DOFade(0f, 0f))
                .Append(target.DOScale(1f, 0.3f).SetEase(Ease.OutBack)).Join(group.DOFade(1f, 0.3f))
                .AppendInterval(2.2f)
                .Append(group.DOFade(0f, 0.4f));
        });
        c.Anim = anim;
        go.SetActive(false);
        return c;
    }
}
