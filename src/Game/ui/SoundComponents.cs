namespace Kestavon.UI;

/// <summary>Plays its key when a button or animation event calls <see cref="PlaySoundDirect"/>.</summary>
public sealed class PlaySound : Component
{
    public string soundKey = string.Empty;
    public void PlaySoundDirect() => SoundPlayer.Instance?.PlaySound(soundKey);
}

/// <summary>Plays its key on every click of the button on the same object.</summary>
public sealed class PlaySoundButtonClick : Component
{
    public string keySound = string.Empty;

    protected override void Awake() => GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClick);

    private void OnClick() => SoundPlayer.Instance?.PlaySound(keySound);
}

/// <summary>Plays its key <see cref="delay"/> seconds of game time after <see cref="PlaySound"/> is called; the
/// waiting sound is dropped when the object deactivates first.</summary>
public sealed class PlaySoundDelay : Component
{
    public float delay;
    public string soundKey = string.Empty;
    private Tween? _pending;

    public void PlaySound()
    {
        _pending?.Kill();
        _pending = DOVirtual.DelayedCall(delay, () => { _pending = null; SoundPlayer.Instance?.PlaySound(soundKey); }, false);
    }

    protected override void OnDisable() { _pending?.Kill(); _pending = null; }
    protected override void OnDestroy() { _pending?.Kill(); _pending = null; }
}

/// <summary>Plays a sound (or, with <see cref="BGM"/>, a music track) each time its object becomes active, after
/// <see cref="delay"/> seconds of game time. A music one stops its music on deactivation, and a main one brings the
/// lobby music back. A sound still waiting when the object deactivates is dropped.</summary>
public sealed class PlaySoundEnable : Component
{
    public string keySound = string.Empty;
    public bool BGM;
    public float delay;
    public bool IsMain;
    private Tween? _pending;

    protected override void OnEnable()
    {
        _pending?.Kill();
        _pending = DOVirtual.DelayedCall(delay, () =>
        {
            _pending = null;
            var player = SoundPlayer.Instance;
            if (player == null) return;
            if (BGM) player.PlayBGM(keySound);
            else player.PlaySound(keySound);
        }, false);
    }

    protected override void OnDisable()
    {
        _pending?.Kill();
        _pending = null;
        if (!BGM) return;
        var player = SoundPlayer.Instance;
        if (player == null) return;
        player.RecoveryBGM();
        if (IsMain) player.PlayBGM("bgm");
    }

    protected override void OnDestroy() { _pending?.Kill(); _pending = null; }
}
