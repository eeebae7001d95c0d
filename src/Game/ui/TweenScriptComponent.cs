/*
 * Turns a list of steps into one DOTween sequence on the component's own node and gives callers
 * playback control over it. Awake runs Init, which converts the steps in list order and stores the
 * result in seq, the field the playback methods act on. Auto-kill is off, so a finished sequence
 * can be restarted. Once it is killed, the guarded controls do nothing until InitSequence builds a
 * new one. Step values are read during the build, so later edits to them also need InitSequence.
 */
namespace Kestavon.UI;

/// <summary>One step of a tween script.</summary>
public sealed class TweenStepInfo
{
    public TweenScriptComponent.Type TweenType;
    /// <summary>Target of the one-axis kinds and of Alpha.</summary>
    public float Value;
    /// <summary>Target of Position, LocalPosition, Scale and Rotation (Euler degrees).</summary>
    public Vector3 To;
    public float Duration;
    public float Delay;
    /// <summary>The ease by the standard numbering (0 default, 1 linear, 2.. sine, quad, cubic ...).</summary>
    public int EaseType;
    /// <summary>
    /// Takes effect only together with customCurve; with a null curve the step uses EaseType.
    /// </summary>
    public bool customGraph;
    public AnimationCurve? customCurve;
    /// <summary>Runs when the step ends.</summary>
    public UIEvent Callback = new();
}

/// <summary>
/// A small animation of its node described as steps (moves, fades, scales, a rotation, timed callbacks), built
/// into one kept sequence when the component is created, so it can be restarted any number of times.
/// </summary>
public sealed class TweenScriptComponent : Component
{
    public enum Type { Position = 0, LocalPosition = 1, Alpha = 2, MoveY = 3, MoveX = 4, DelayCallback = 5, LocalMoveY = 6, LocalMoveX = 7, Scale = 8, ScaleY = 9, ScaleX = 10, Rotation = 11 }
    public enum Loop { Once = 0, Restart = 1, Yoyo = 2 }

    public List<TweenStepInfo> Tweens = new();
    public Loop LoopType;
    public bool AutoPlay = true;
    public bool OnEnablePlay;
    public bool IsUnScaledTime;
    /// <summary>
    /// Kills the sequence on disable. Enabling does not rebuild it, so Restart has no effect until
    /// InitSequence runs.
    /// </summary>
    public bool IsOnDisableCheck;
    private Sequence? seq;

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        // Independent of AutoPlay: a live sequence that Init left paused still starts here.
        if (seq != null && OnEnablePlay) Restart();
    }

    protected override void OnDisable()
    {
        if (IsOnDisableCheck) seq?.Kill();
    }

    protected override void OnDestroy() => seq?.Kill();

    public Sequence? GetSequence() => seq;

    public void Init()
    {
        seq = DOTween.Sequence().SetAutoKill(false);
        seq.SetLink(GameObject);
        var t = Transform;
        foreach (var step in Tweens)
        {
            Tween? tween;
            // The callback sits between the two waits, not at the end. With Delay 0.5 and Duration
            // 1 it fires at 0.5 and the next step begins at 1.5, whereas a tween step with those
            // values fires its callback at 1.5.
            if (step.TweenType == Type.DelayCallback)
            {
                seq.AppendInterval(step.Delay);
                AppendCallback(step);
                seq.AppendInterval(step.Duration);
                continue;
            }
            tween = MakeTween(t, step);
            // Leaves before the delay is appended, so a step without a tween adds no time and its
            // callback is dropped too.
            if (tween == null) continue;
            seq.AppendInterval(step.Delay);
            // The curve wins over EaseType; a number outside 0 to 35, such as 36, becomes
            // Ease.Unset.
            if (step.customGraph && step.customCurve != null) tween.SetEase(step.customCurve);
            else tween.SetEase(step.EaseType is >= 0 and <= 35 ? (Ease)step.EaseType : Ease.Unset);
            seq.Append(tween);
            AppendCallback(step);
        }
        seq.SetUpdate(IsUnScaledTime);
        if (Tweens.Count > 0)
        {
            // A count of -1 loops endlessly; Once sets no loops, so the sequence runs a single
            // time.
            if (LoopType == Loop.Restart) seq.SetLoops(-1, Kestavon.Engine.LoopType.Restart);
            else if (LoopType == Loop.Yoyo) seq.SetLoops(-1, Kestavon.Engine.LoopType.Yoyo);
            if (AutoPlay) seq.Play();
            else seq.Pause();
        }
    }

    private void AppendCallback(TweenStepInfo step)
    {
        // Checked while building: a listener added later to an event that was empty here is not
        // heard until a rebuild.
        if (step.Callback.ListenerCount == 0) return;
        var ev = step.Callback;
        seq!.AppendCallback(() => ev.Invoke());
    }

    private Tween? MakeTween(Transform t, TweenStepInfo step)
    {
        float d = step.Duration;
        switch (step.TweenType)
        {
            case Type.Position: return t.DOMove(step.To, d);
            case Type.LocalPosition: return t.DOLocalMove(step.To, d);
            case Type.MoveY: return t.DOMoveY(step.Value, d);
            case Type.MoveX: return t.DOMoveX(step.Value, d);
            case Type.LocalMoveY: return t.DOLocalMoveY(step.Value, d);
            case Type.LocalMoveX: return t.DOLocalMoveX(step.Value, d);
            case Type.Scale: return t.DOScale(step.To, d);
            case Type.ScaleY: return t.DOScaleY(step.Value, d);
            case Type.ScaleX: return t.DOScaleX(step.Value, d);
            case Type.Rotation: return t.DORotate(step.To, d);
            // Fades just the first component found, in this order, so an Image hides a CanvasGroup
            // on the same node.
            case Type.Alpha:
                if (GameObject.GetComponent<Image>() is { } img) return img.DOFade(step.Value, d);
                if (GameObject.GetComponent<SpriteRenderer>() is { } sr) return sr.DOFade(step.Value, d);
                if (GameObject.GetComponent<Text>() is { } txt) return txt.DOFade(step.Value, d);
                if (GameObject.GetComponent<CanvasGroup>() is { } cg) return cg.DOFade(step.Value, d);
                return null;
            default: return null;
        }
    }

    public void InitSequence()
    {
        // Init overwrites seq without killing it, so the old sequence must end first or it would
        // live on with no reference here.
        seq?.Kill();
        Init();
    }

    public void Play() { if (seq.IsActive()) seq.Play(); }
    public void Pause() { if (seq.IsActive()) seq.Pause(); }

    public void Restart()
    {
        if (!seq.IsActive()) return;
        seq.Restart(true);
        seq.Play();
    }

    public void InitStart() { Restart(); Play(); }

    public void InitPause()
    {
        if (!seq.IsActive()) return;
        seq.Restart(true);
        // Restart sets the sequence playing, so the pause has to follow it to hold the start pose.
        seq.Pause();
    }

    public void PlayBackwards() { if (seq.IsActive()) seq.PlayBackwards(); }

    public void SetId(string id) { if (seq != null && seq.IsActive()) seq.SetId(id); }

    /// <summary>
    /// Once built, the action goes at the sequence's end; before that it joins the last step's
    /// listeners, which Init then picks up. With neither a sequence nor steps it is dropped.
    /// </summary>
    public void AddCallback(Action? action)
    {
        if (seq != null)
        {
            if (action != null) seq.AppendCallback(action);
            return;
        }
        if (Tweens.Count > 0 && action != null) Tweens[^1].Callback.AddListener(action);
    }
}
