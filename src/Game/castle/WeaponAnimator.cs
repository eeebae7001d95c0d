namespace Kestavon.Castle;

/// <summary>Relays the attack clip's shoot event to the block.</summary>
public sealed class WeaponAnimatorIntermediate : Component
{
    public Action? ShootActionEvent;

    /// <summary>The target of the attack clip's event.</summary>
    public void ShootAction() => ShootActionEvent?.Invoke();
}

/// <summary>
/// The weapon's animation controller: named clips with a length and the moment of their shoot event, played on
/// game time at <see cref="Speed"/>. An attack clip punches the weapon's scale and fires the event of the
/// <see cref="WeaponAnimatorIntermediate"/> on the same object when it passes the event moment; the "Hit" trigger
/// squashes the weapon briefly. Nothing here allocates once the clips are added.
/// </summary>
public sealed class WeaponAnimator : Component
{
    public readonly struct Clip
    {
        public Clip(string name, float length, float eventTime) { Name = name; Length = length; EventTime = eventTime; }
        public string Name { get; }
        public float Length { get; }
        /// <summary>Seconds into the clip at which the shoot event fires; negative for none.</summary>
        public float EventTime { get; }
    }

    private const float HitLength = 0.15f;
    private readonly List<Clip> _clips = new(2);
    private int _playing = -1;
    private float _clipTime;
    private float _hitTime = -1f;
    private WeaponAnimatorIntermediate? _relay;

    public float Speed { get; set; } = 1f;
    /// <summary>The transform the clips move; the animator's own when not set.</summary>
    public Transform? Target;

    public IReadOnlyList<Clip> Clips => _clips;

    public void AddClip(string name, float length, float eventTime) => _clips.Add(new Clip(name, length, eventTime));

    /// <summary>The clip's length in seconds, or a negative number when there is no clip of that name.</summary>
    public float GetClipLength(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? _clips[i].Length : -1f;
    }

    /// <summary>Plays the clip from the given normalised time; an unknown name stops the current clip.</summary>
    public void Play(string name, int layer = 0, float normalizedTime = 0f)
    {
        _ = layer;
        _playing = IndexOf(name);
        _clipTime = _playing >= 0 ? _clips[_playing].Length * normalizedTime : 0f;
    }

    public void SetTrigger(string trigger)
    {
        if (trigger == "Hit") _hitTime = 0f;
    }

    protected override void Awake() => _relay = GetComponent<WeaponAnimatorIntermediate>();

    protected override void OnDisable()
    {
        _playing = -1;
        _hitTime = -1f;
        ApplyScale(1f, 1f);
    }

    protected override void Update() => Step(GameObject.World.Time.DeltaTime);

    /// <summary>Advances the clips by <paramref name="seconds"/> of game time (before the speed factor).</summary>
    public void Step(float seconds)
    {
        float dt = seconds * Speed;
        float sx = 1f, sy = 1f;
        if (_playing >= 0)
        {
            var clip = _clips[_playing];
            float before = _clipTime;
            _clipTime += dt;
            if (clip.EventTime >= 0 && before <= clip.EventTime && _clipTime > clip.EventTime)
            {
                int playing = _playing;
                _relay?.ShootAction();
                if (_playing != playing) return;
            }
            if (_clipTime >= clip.Length) _playing = -1;
            else
            {
                // Wind up (shrink) to the shot, then a quick overshoot back to rest.
                float t = clip.Length > 0 ? _clipTime / clip.Length : 1f;
                float shot = clip.Length > 0 && clip.EventTime >= 0 ? clip.EventTime / clip.Length : 0.5f;
                float k = t < shot ? -0.12f * (t / shot) : 0.18f * (1f - (t - shot) / (1f - shot)) - 0.12f * MathF.Max(0, 1f - (t - shot) / (0.3f * (1f - shot)));
                sx = 1f + k;
                sy = 1f + k;
            }
        }
        if (_hitTime >= 0)
        {
            _hitTime += dt;
            if (_hitTime >= HitLength) _hitTime = -1f;
            else
            {
                float s = MathF.Sin(_hitTime / HitLength * MathF.PI) * 0.15f;
                sx *= 1f + s;
                sy *= 1f - s;
            }
        }
        ApplyScale(sx, sy);
    }

    private void ApplyScale(float sx, float sy)
    {
        if (!IsAlive) return;
        var t = Target ?? Transform;
        t.LocalScale = new Vector3(sx, sy, 1f);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _clips.Count; i++)
            if (string.Equals(_clips[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
