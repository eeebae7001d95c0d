/*
 * Most classes here are pooled effects: the attribute gives the address and the root, the pool
 * plays and activates an instance, and the kind's own method then fills in its content. Pooled
 * instances are reused, so those methods must overwrite whatever the last use left behind. They go
 * back through the base's timer or tween scripts, except that InfectionEffect replaces the step
 * that runs the timer. SkillUnlockEffect stands outside the pool and destroys itself when it
 * completes or finds no data row.
 */
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>"+n" pop-up on a lobby icon: scales in over <see cref="Duration"/> of real time and returns a little later.</summary>
[EffectPath("Effect/LobbyIconCountEffect", true, false)]
public sealed class LobbyIconCountEffect : Effect
{
    internal Text? CountText;
    internal float Duration = 0.5f;
    public AnimationCurve? ScaleCurve;

    public void Show(Vector3 position, int count)
    {
        Transform.Position = position;
        // The return timer counts game time while the scaling runs in real time, so when game time
        // stands still the pop-up finishes growing but stays until time moves again.
        SetAutoRemove(true, Duration + 0.1f);
        if (CountText.Exists()) CountText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", count);
        // A reused instance may still hold its earlier scale tween; rewinding comes before the
        // scale is zeroed, so that the rewind can't overwrite the new starting value.
        Transform.DORewind();
        Transform.LocalScale = Vector3.Zero;
        var t = Transform.DOScale(1f, Duration).SetUpdate(true);
        if (ScaleCurve != null) t.SetEase(ScaleCurve);
        else t.SetEase(Ease.OutBack);
    }
}

/// <summary>The win or lose banner of a battle.</summary>
[EffectPath("Effect/StageResultEffect", false, false)]
public sealed class StageResultEffect : Effect
{
    internal GameObject? WinObj;
    internal GameObject? LoseObj;

    public void Set(bool iswin)
    {
        SoundPlayer.Instance?.PlaySound(iswin ? "effect_game_win" : "effect_game_lose");
        // Both objects are set on each call, so a reused banner can't keep showing the previous
        // result.
        KvUtility.SetActiveCheck(WinObj, iswin);
        KvUtility.SetActiveCheck(LoseObj, !iswin);
    }
}

/// <summary>A world-canvas damage text (the battle's numbers use the damage-number system instead).</summary>
[EffectPath("Effect/DamageTextEffect", false, true)]
public sealed class DamageTextEffect : Effect
{
    public enum DamageState { PlayerDamage = 0, Damage = 1 }
    internal StateAnimator? ani;
    internal Text? text;

    public void SetText(string _text, DamageState state)
    {
        if (!text.Exists()) return;
        text.Value = _text;
        // PlayerDamage is red and Damage is white; the fallback below keeps the same split when
        // the configuration gives no colour.
        var key = state == DamageState.Damage ? "TextColor_White" : "TextColor_Red";
        text.Color = Config.Instance?.GetTextColor(key) ?? (state == DamageState.Damage ? Color.White : Theme.CriticalText);
    }

    public void Reset()
    {
        if (ani.Exists() && ani.DefaultState != null) ani.Play(ani.DefaultState, 0, 0);
    }
}

/// <summary>A rolling die of sprite frames.</summary>
[EffectPath("Effect/Skill/Dice", false, false)]
public sealed class DiceEffect : Effect
{
    internal SpriteAnimation? ani;

    protected override void OnEnable()
    {
        var r = ani?.GetSpriteRenderer();
        // The renderer is hidden each time the die is enabled, so nothing is drawn until something
        // switches it on again.
        if (r.Exists()) r.Enabled = false;
    }
}

/// <summary>
/// The empty kinds still need a class and an address of their own, because the pool keys its lists
/// by type and the attribute is not inherited.
/// </summary>
[EffectPath("Effect/MenuComplete", false, false)]
public sealed class DirectMakeEffect : Effect { }

[EffectPath("Effect/EnergyEffect", false, false)]
public sealed class EnergyEffect : Effect
{
    public void Set(Transform? starttr) { }
}

[EffectPath("Effect/EnergyOrbExplodeEffect", false, false)]
public sealed class EnergyOrbExplodeEffect : Effect { }

/// <summary>Flies to a target in half a second of game time, then sticks to it.</summary>
[EffectPath("Effect/InfectionEffect", false, false)]
public sealed class InfectionEffect : Effect
{
    public bool IsTracking;
    public Transform? Target;

    public void Init(Transform target, Action? endaction)
    {
        Target = target;
        IsTracking = false;
        // The target's position is read once, so a target that moves during the flight is not
        // chased; the effect jumps to it on the first step after IsTracking is set. Clearing
        // IsTracking beforehand keeps a reused instance from being pulled to the target while the
        // tween runs.
        Transform.DOMove(target.Position, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            endaction?.Invoke();
            IsTracking = true;
        });
    }

    /// <summary>
    /// The base step is not called, so FollowTrans and the automatic return timer have no effect on
    /// this kind.
    /// </summary>
    protected override void StepEffect()
    {
        if (IsTracking && Target.Exists()) Transform.Position = Target.Position;
    }
}

/// <summary>The background of a skill block.</summary>
[EffectPath("Effect/SkillBlockEffect", false, false)]
public sealed class SkillBlockEffect : Effect
{
    internal SpriteRenderer? BlockImg;

    /// <summary>
    /// The index is padded to two digits: 3 gives "Ingame_Bg_SkillBg_03" and 12 gives
    /// "Ingame_Bg_SkillBg_12".
    /// </summary>
    public static string SpriteName(int blockidx) => string.Format(CultureInfo.InvariantCulture, "Ingame_Bg_SkillBg_{0:D2}", blockidx);

    public void Set(int blockidx)
    {
        if (BlockImg.Exists()) BlockImg.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_InGame, SpriteName(blockidx));
    }
}

/// <summary>The one-off skill-unlock flight of the battle's skill tutorial (not pooled).</summary>
public sealed class SkillUnlockEffect : Component
{
    public const string Address = "UI/Effect/SkillUnlockEffect";
    internal StateAnimator? Animator;
    internal Image? Icon;
    internal Image? Glow;
    public Action? OnCompleteCallback;
    public Vector3 EndPos;

    public void Set(Vector3 startPos, Vector3 endPos, int skillIndex, Action? onComplete)
    {
        var row = Tables.Get<BlockSkillInfo>()?.GetData(skillIndex);
        if (row == null)
        {
            // The callback is still invoked when the skill has no row, so a caller waiting for the
            // end can go on.
            onComplete?.Invoke();
            GameObject.Destroy();
            return;
        }
        if (Icon.Exists())
        {
            Icon.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, row.image);
            // The icon starts at scale zero, so it stays invisible until something scales it up.
            Icon.Transform.LocalScale = Vector3.Zero;
            Icon.Transform.Position = startPos;
        }
        Transform.Position = startPos;
        if (Glow.Exists()) Glow.Color = Glow.Color.WithAlpha(0);
        OnCompleteCallback = onComplete;
        EndPos = endPos;
        Animator?.Play("Show", 0, 0);
    }

    /// <summary>
    /// Moves the icon to EndPos in real time and then completes; without an icon it completes at
    /// once, so the callback still runs. Killing the icon's tweens first stops them from competing
    /// with the flight.
    /// </summary>
    public void StartMove()
    {
        if (!Icon.Exists()) { Complete(); return; }
        Icon.Transform.DOKill();
        Icon.Transform.DOMove(EndPos, 0.7f).SetEase(Ease.InCubic).SetUpdate(true).OnComplete(Complete);
    }

    public void Complete()
    {
        OnCompleteCallback?.Invoke();
        GameObject.Destroy();
    }
}
