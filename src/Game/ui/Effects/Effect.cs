namespace Kestavon.UI;

/// <summary>The asset address of a pooled effect kind and where its instances are placed: under the screen root
/// (<see cref="InUI"/> wins), under the world canvas, or under the registry's own node.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class EffectPathAttribute : Attribute
{
    public EffectPathAttribute(string path, bool ui = false, bool worldUI = false) { Path = path; InUI = ui; InWorldUI = worldUI; }
    public string Path { get; }
    public bool InUI { get; }
    public bool InWorldUI { get; }
}

/// <summary>
/// Base of every pooled effect: particle systems it restarts, a node it may follow, and a return timer of game time.
/// It comes back to its pool by the timer, the end of its last tween script, or its own end.
/// </summary>
public abstract class Effect : Component
{
    /// <summary>The particle systems of the effect (world or screen emitters).</summary>
    public List<Component> particles = new();
    public Transform? FollowTrans;
    public bool autoRemove;
    public float deltaTime;
    public float targetTime = 1.0f;

    public virtual void Play(Vector3 worldPos, Transform? followTrans)
    {
        Transform.Position = worldPos;
        foreach (var p in particles)
        {
            switch (p)
            {
                case ParticleEmitter pe when pe.Exists(): pe.Clear(); pe.Play(); break;
                case UIParticleEmitter ue when ue.Exists(): ue.Clear(); ue.Play(); break;
            }
        }
        var scripts = _scripts;
        scripts.Clear();
        if (GameObject.ActiveInHierarchy) GameObject.GetComponentsInChildren(scripts);
        if (scripts.Count > 0)
        {
            foreach (var s in scripts) s.Restart();
            // The end-of-scripts callback is one delegate, added once to the script that ends last: replays neither
            // make a closure nor stack the callback again.
            var last = scripts[^1];
            if (!ReferenceEquals(_callbackOn, last))
            {
                last.AddCallback(_scriptsDone ??= OnScriptsDone);
                _callbackOn = last;
            }
        }
        scripts.Clear();
        FollowTrans = followTrans;
    }

    private List<TweenScriptComponent> _scripts = new();
    private Action? _scriptsDone;
    private TweenScriptComponent? _callbackOn;

    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        // A copy hooks its own scripts with its own callback.
        _scripts = new List<TweenScriptComponent>();
        _scriptsDone = null;
        _callbackOn = null;
    }

    private void OnScriptsDone()
    {
        OnForceCollect();
        deltaTime = 0;
    }

    public virtual void Play()
    {
        foreach (var p in particles)
        {
            if (p is ParticleEmitter pe && pe.Exists()) pe.Play();
            else if (p is UIParticleEmitter ue && ue.Exists()) ue.Play();
        }
    }

    public virtual void Stop()
    {
        foreach (var p in particles)
        {
            if (p is ParticleEmitter pe && pe.Exists()) pe.Stop();
            else if (p is UIParticleEmitter ue && ue.Exists()) ue.Stop();
        }
    }

    public void SetAutoRemove(bool value, float time)
    {
        deltaTime = 0;
        autoRemove = value;
        targetTime = time;
    }

    public void OnForceCollect()
    {
        this.Services().Effects?.ReturnMultiEffect(this);
    }

    protected override void Update() => StepEffect();

    /// <summary>Follows <see cref="FollowTrans"/> and runs the return timer (game time).</summary>
    protected virtual void StepEffect()
    {
        if (FollowTrans.Exists()) Transform.Position = FollowTrans.Position;
        if (!autoRemove) return;
        if (deltaTime >= targetTime)
        {
            OnForceCollect();
            deltaTime = 0;
            autoRemove = false;
        }
        else deltaTime += GameObject.World.Time.DeltaTime;
    }
}
