namespace Kestavon.Engine;

public enum AnimatorUpdateMode { Normal = 0, UnscaledTime = 1 }

/// <summary>What an animator may skip while its object is off screen. Stored and reported only: this engine's
/// animators always animate.</summary>
public enum AnimatorCullingMode { AlwaysAnimate = 0, CullUpdateTransforms = 1, CullCompletely = 2 }

/// <summary>Told when an animator enters or leaves a state; components on the animator's object that implement
/// it are called, as are the animator's events.</summary>
public interface IStateListener
{
    void OnStateEnter(StateAnimator animator, string stateName);
    void OnStateExit(StateAnimator animator, string stateName);
}

/// <summary>One named state: its clip (a factory that builds a tween, usually a sequence, on the object each time
/// the state is entered), the state that follows when the clip ends, and whether the clip loops.</summary>
public sealed class AnimatorStateDef
{
    public AnimatorStateDef(string name) { Name = name; }
    public string Name { get; }
    public Func<StateAnimator, Tween?>? Clip { get; set; }
    /// <summary>Entered when the clip has played to its end (for a state without a clip: at the next update).</summary>
    public string? Next { get; set; }
    public bool Loop { get; set; }
}

/// <summary>
/// Named animation states whose clips are tweens. <see cref="Play"/> enters a state from its start (leaving the
/// current one: exit, then enter callbacks); replaying the current state restarts its clip without callbacks.
/// Triggers move along transitions ("*" as the source matches any state) at the next update; a trigger waits
/// until a transition uses it or it is reset. The clip runs at <see cref="Speed"/> on game time or, with
/// <see cref="AnimatorUpdateMode.UnscaledTime"/>, real time. A disabled animator forgets its state.
/// </summary>
public class StateAnimator : Component
{
    private Dictionary<string, AnimatorStateDef> _states = new();
    private List<(string from, string trigger, string to)> _transitions = new();
    private List<string> _triggers = new();
    private AnimatorStateDef? _current;
    private Tween? _clip;
    private double _time;
    private int _version;

    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; }
    /// <summary>See <see cref="AnimatorCullingMode"/>: kept, not acted on.</summary>
    public AnimatorCullingMode CullingMode { get; set; }
    /// <summary>Played when the animator runs with no state (on its first update and after being re-enabled).</summary>
    public string? DefaultState { get; set; }

    /// <summary>What clips animate when they ask (the popup clips scale it); the animator's own object when not set.
    /// A clone's points into the clone.</summary>
    public Transform? ClipTarget { get; set; }

    public event Action<string>? StateEntered;
    public event Action<string>? StateExited;

    public string? CurrentStateName => _current?.Name;
    private Transform Target => ClipTarget != null && ClipTarget.GameObject.IsAlive ? ClipTarget : Transform;
    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
    public bool IsInState(string name) => _current != null && _current.Name == name;
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Seconds spent in the current state (at the animator's speed).</summary>
    public float StateTime => (float)_time;

    /// <summary>How far the current state's clip has played: 0 at its start, 1 at its end (looping clips go on
    /// counting loops); 1 for a state without a clip.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_current == null) return 0;
            if (_clip == null) return 1;
            double d = _clip.DurationValue;
            double pos = System.Math.Max(0, _clip.ElapsedTotal - _clip.DelayValue);
            if (d <= 0) return 1;
            return (float)(_clip.LoopsValue < 0 ? _time / (d + _clip.DelayValue) : pos / (d * System.Math.Max(1, _clip.LoopsValue)));
        }
    }

    public AnimatorStateDef AddState(string name, Func<StateAnimator, Tween?>? clip = null, string? next = null, bool loop = false)
    {
        var s = new AnimatorStateDef(name) { Clip = clip, Next = next, Loop = loop };
        _states[name] = s;
        return s;
    }

    public AnimatorStateDef? GetState(string name) => _states.TryGetValue(name, out var s) ? s : null;

    /// <summary>A trigger moves from <paramref name="from"/> ("*": any state) to <paramref name="to"/>.</summary>
    public void AddTransition(string from, string trigger, string to) => _transitions.Add((from, trigger, to));

    public void SetTrigger(string name)
    {
        if (!_triggers.Contains(name)) _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Enters a state from its start. <paramref name="layer"/> is accepted for familiarity (there is one
    /// layer); <paramref name="normalizedTime"/> starts the clip part way.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(stateName, out var s))
        {
            Log.Warning($"{this}: no animation state '{stateName}'");
            return;
        }
        if (_current == s)
        {
            _version++;
            StartClip(s, normalizedTime);
            return;
        }
        Switch(s, normalizedTime);
    }

    private void Switch(AnimatorStateDef s, float normalizedTime = 0f)
    {
        int v = ++_version;
        var old = _current;
        KillClip();
        if (old != null)
        {
            Notify(old.Name, enter: false);
            if (v != _version) return;
        }
        _current = s;
        StartClip(s, normalizedTime);
        if (v != _version) return;
        Notify(s.Name, enter: true);
    }

    private void StartClip(AnimatorStateDef s, float normalizedTime)
    {
        KillClip();
        _time = 0;
        if (s.Clip == null) return;
        Tween? clip;
        try { clip = s.Clip(this); }
        catch (Exception e) { Log.Error($"clip of state '{s.Name}' on {this} failed: {Log.Describe(e)}"); return; }
        if (clip == null || !clip.Active) return;
        clip.ExternalDriver = true;
        clip.AutoKillValue = false;
        clip.Playing = true;
        if (s.Loop) clip.LoopsValue = -1;
        _clip = clip;
        double start = 0;
        if (normalizedTime > 0 && clip.LoopsValue >= 0) start = clip.TotalDuration * Mathf.Clamp01(normalizedTime);
        clip.SetElapsed(start, true);
        _time = start;
    }

    private void KillClip()
    {
        var c = _clip;
        _clip = null;
        if (c == null || !c.Active) return;
        c.ExternalDriver = false;
        c.KillInternal(false);
    }

    private void Notify(string name, bool enter)
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IStateListener l || !comps[i].IsActiveAndEnabled) continue;
            try { if (enter) l.OnStateEnter(this, name); else l.OnStateExit(this, name); }
            catch (Exception e) { Log.Error($"state {(enter ? "enter" : "exit")} of '{name}' on {this} failed: {Log.Describe(e)}"); }
        }
        try { if (enter) StateEntered?.Invoke(name); else StateExited?.Invoke(name); }
        catch (Exception e) { Log.Error($"state {(enter ? "enter" : "exit")} of '{name}' on {this} failed: {Log.Describe(e)}"); }
    }

    /// <summary>Moves the animator by a time step (its Update does this each frame).</summary>
    public void Step(float seconds)
    {
        if (_current == null)
        {
            if (DefaultState != null && _states.ContainsKey(DefaultState)) Play(DefaultState);
            if (_current == null) return;
        }
        if (_triggers.Count > 0 && TryTrigger()) return;
        float dt = seconds * MathF.Max(0, Speed);
        int v = _version;
        var clip = _clip;
        if (clip != null && clip.Active && dt > 0)
        {
            clip.Locked = true;
            clip.SetElapsed(clip.ElapsedTotal + dt, true);
            if (v != _version) return;
        }
        _time += dt;
        var cur = _current;
        if (cur?.Next == null) return;
        bool done = clip == null || !clip.Active || (clip.LoopsValue >= 0 && clip.ElapsedTotal >= clip.TotalDuration);
        if (done && _states.TryGetValue(cur.Next, out var next)) Switch(next);
    }

    private bool TryTrigger()
    {
        var cur = _current!;
        foreach (var (from, trigger, to) in _transitions)
        {
            if (from != "*" && from != cur.Name) continue;
            int i = _triggers.IndexOf(trigger);
            if (i < 0) continue;
            if (!_states.TryGetValue(to, out var target)) continue;
            _triggers.RemoveAt(i);
            if (target == cur) Play(to); else Switch(target);
            return true;
        }
        return false;
    }

    protected internal override void Update()
    {
        var t = GameObject.World.Time;
        Step(UpdateMode == AnimatorUpdateMode.UnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime);
    }

    protected internal override void OnDisable()
    {
        _version++;
        KillClip();
        _current = null;
        _triggers.Clear();
    }

    protected internal override void OnDestroy() => KillClip();

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        var src = (StateAnimator)source;
        // Start with the template's states and transitions, but no running clip or pending triggers.
        _states = new Dictionary<string, AnimatorStateDef>(src._states);
        _transitions = new List<(string, string, string)>(src._transitions);
        _triggers = new List<string>();
        _clip = null;
        _current = null;
        StateEntered = null;
        StateExited = null;
    }

    /// <summary>
    /// The standard popup controller on <paramref name="root"/>: "Init" shows the panel at scale 0.8 and alpha 0
    /// and leads to "Idle", which scales it to 1 (OutBack) and fades it in over <paramref name="showSeconds"/>;
    /// "Hide" (also the trigger "Hide" from any state) shrinks and fades it out faster and leads to "Hidden".
    /// The fade uses a canvas group on the root (added when missing); <paramref name="panel"/> is what scales
    /// (the root when not given).
    /// </summary>
    public static StateAnimator CreatePopup(GameObject root, Transform? panel = null, float showSeconds = 0.2f, float hideSeconds = 0.12f)
    {
        if (root.GetComponent<CanvasGroup>() == null) root.AddComponent<CanvasGroup>();
        var a = root.GetComponent<StateAnimator>() ?? root.AddComponent<StateAnimator>();
        a.ClipTarget = panel ?? root.Transform;
        // The clips find their objects through the animator, so a clone of the popup animates itself.
        a.AddState("Init", an => DOTween.Sequence().Append(an.Target.DOScale(0.8f, 0f)).Join(an.Group.DOFade(0f, 0f)), next: "Idle");
        a.AddState("Idle", an => DOTween.Sequence()
            .Append(an.Target.DOScale(1f, showSeconds).SetEase(Ease.OutBack))
            .Join(an.Group.DOFade(1f, showSeconds).SetEase(Ease.Linear)));
        a.AddState("Hide", an => DOTween.Sequence()
            .Append(an.Target.DOScale(0.9f, hideSeconds).SetEase(Ease.InQuad))
            .Join(an.Group.DOFade(0f, hideSeconds).SetEase(Ease.Linear)), next: "Hidden");
        a.AddState("Hidden");
        a.AddTransition("*", "Hide", "Hide");
        a.AddTransition("Hidden", "Show", "Init");
        return a;
    }
}
