namespace Kestavon.UI;

/// <summary>A sound of the sound table: the key the audio device knows it by, and its length.</summary>
public sealed class SoundClip
{
    private readonly SoundBank _bank;

    /// <param name="bank">The sound bank of the world the clip plays in: it knows the recipe's length.</param>
    public SoundClip(string key, string recipe, SoundBank bank) { Key = key; Recipe = recipe; _bank = bank; }
    /// <summary>The key played on the device (mapped to <see cref="Recipe"/> in the sound bank).</summary>
    public string Key { get; }
    public string Recipe { get; }
    private double _length = -1;
    /// <summary>Seconds the sound lasts (0 for an unknown recipe).</summary>
    public double Length => _length >= 0 ? _length : _length = _bank.Get(Recipe)?.Seconds ?? 0;
    public override string ToString() => Key;
}

/// <summary>
/// One sound source of the sound service: effect sources play one-shots and count as playing until the sound's
/// length has passed in real time; the music source drives the device's single music track.
/// </summary>
public sealed class SoundSource : Component
{
    private double _endTime = double.NegativeInfinity;
    private string? _oneShotKey;
    private bool _musicPlaying;
    private bool _mute;
    private float _volume = 1f;

    public SoundClip? clip;
    public bool loop;
    /// <summary>This source plays the music track.</summary>
    public bool IsMusic;
    /// <summary>Seconds since the music started (the device keeps playing it while muted).</summary>
    public double MusicStartTime { get; private set; }

    // ---- what this source uses, from its own world ----
    private double Now => GameObject.World.Time.RealtimeSinceStartup;
    private IAudioBackend Device => Audio.Of(GameObject.World);

    public float volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (IsMusic) Device.MusicVolume = value;
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (IsMusic) Device.MusicMuted = value;
        }
    }

    /// <summary>The key of the last one-shot started here.</summary>
    public string? OneShotKey => _oneShotKey;

    public bool isPlaying => IsMusic
        ? _musicPlaying && clip != null && Device.CurrentMusic == clip.Key
        : Now < _endTime;

    public void PlayOneShot(SoundClip c, float volumeScale = 1f)
    {
        _oneShotKey = c.Key;
        _endTime = Now + Math.Max(c.Length, 1.0 / 60);
        Device.PlayEffect(c.Key, Math.Clamp(volumeScale * _volume, 0, 1));
    }

    /// <summary>Plays <see cref="clip"/> from its start: the music track on the music source (stopping it when there is
    /// no clip), else a one-shot.</summary>
    public void Play()
    {
        if (IsMusic)
        {
            if (clip == null) { Device.StopMusic(); _musicPlaying = false; return; }
            Device.PlayMusic(clip.Key, _volume, loop);
            Device.MusicMuted = _mute;
            _musicPlaying = true;
            MusicStartTime = Now;
            return;
        }
        if (clip != null) PlayOneShot(clip, 1f);
    }

    public void Stop()
    {
        if (IsMusic) { Device.StopMusic(); _musicPlaying = false; return; }
        if (_oneShotKey != null && Now < _endTime) Device.StopEffect(_oneShotKey);
        _endTime = double.NegativeInfinity;
    }
}

/// <summary>The audio configuration of the device and its change notice.</summary>
public sealed class AudioConfiguration
{
    public int dspBufferSize = 1024;
    public AudioConfiguration Copy() => (AudioConfiguration)MemberwiseClone();
}

/// <summary>The audio configuration of the running world's device and its change notice: each world keeps its own,
/// so a listener of one world never hears (nor keeps alive) another.</summary>
public static class AudioSettings
{
    private sealed class State
    {
        public AudioConfiguration Config = new();
        public Action<bool>? Changed;
    }

    /// <summary>Listens to <paramref name="world"/>'s device changes (true) and resets (false).</summary>
    public static void Listen(World world, Action<bool> listener) => world.Local<State>().Changed += listener;

    public static void StopListening(World world, Action<bool> listener) => world.Local<State>().Changed -= listener;

    public static AudioConfiguration GetConfiguration(World world) => world.Local<State>().Config.Copy();

    public static bool Reset(World world, AudioConfiguration config)
    {
        world.Local<State>().Config = config.Copy();
        return true;
    }

    /// <summary>The host reports a device change or reset of <paramref name="world"/>'s device.</summary>
    public static void RaiseConfigurationChanged(World world, bool deviceWasChanged) => world.Local<State>().Changed?.Invoke(deviceWasChanged);



}
