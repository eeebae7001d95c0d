namespace Kestavon.Engine;

/// <summary>
/// What the game asks of the sound device: effect sounds by key (one-shots, several at once), one looping music
/// track, master mute and volumes. Keys name PCM buffers of the <see cref="SoundBank"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Plays an effect once. <paramref name="pitch"/> is in octaves (-1 .. 1, 0 unchanged).</summary>
    void PlayEffect(string key, float volume = 1f, float pitch = 0f);
    /// <summary>Stops every playing instance of that effect.</summary>
    void StopEffect(string key);
    bool IsEffectPlaying(string key);
    /// <summary>Starts a music track from its beginning (replacing the current one).</summary>
    void PlayMusic(string key, float volume = 1f, bool loop = true);
    void StopMusic();
    string? CurrentMusic { get; }
    /// <summary>Muted music keeps running silently, so unmuting continues where it is.</summary>
    bool MusicMuted { get; set; }
    /// <summary>The music track's own volume (0..1).</summary>
    float MusicVolume { get; set; }
    float EffectsVolume { get; set; }
    float MasterVolume { get; set; }
    /// <summary>Master mute of everything.</summary>
    bool Muted { get; set; }
}

/// <summary>Audio that plays nothing and remembers what it was asked (the default, the headless host and tests).</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly List<string> _played = new();
    public IReadOnlyList<string> Played => _played;
    public int PlayCount { get; private set; }
    /// <summary>Only the last so many effect keys are kept in <see cref="Played"/>.</summary>
    public int HistoryLimit { get; set; } = 256;

    public void PlayEffect(string key, float volume = 1f, float pitch = 0f)
    {
        PlayCount++;
        if (_played.Count >= HistoryLimit) _played.RemoveAt(0);
        _played.Add(key);
    }

    public void StopEffect(string key) { }
    public bool IsEffectPlaying(string key) => false;
    public void PlayMusic(string key, float volume = 1f, bool loop = true) { CurrentMusic = key; MusicVolume = volume; }
    public void StopMusic() => CurrentMusic = null;
    public string? CurrentMusic { get; private set; }
    public bool MusicMuted { get; set; }
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public float MasterVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    public void ClearHistory() { _played.Clear(); PlayCount = 0; }
}

/// <summary>The audio backend of each world (silent until its host installs a real one).</summary>
public static class Audio
{
    public static IAudioBackend Of(World world) => world.Local<AudioState>().Backend;

    public static void Install(World world, IAudioBackend? backend) => world.Local<AudioState>().Backend = backend ?? new SilentAudio();

    internal sealed class AudioState
    {
        public IAudioBackend Backend = new SilentAudio();
    }
}
