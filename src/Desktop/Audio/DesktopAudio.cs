/*
 * Plays a world's effects and music through MonoGame, turning each key's PCM into a cached sound
 * the first time it is needed. Effects and music share that cache, but effects play through small
 * per-key lists of instances while music has one instance that is replaced at each request. Music
 * whose buffer is not ready is prepared on the pool and comes back through the world's main-thread
 * queue, where a request number decides whether it is still wanted. The first playback exception
 * sets a flag that stays set, after which play requests make no sound.
 */
using Kestavon.Engine;
using Microsoft.Xna.Framework.Audio;
using SoundBank = Kestavon.Engine.SoundBank;

namespace Kestavon.Desktop.Audio;

/// <summary>
/// The sound device through MonoGame: one <see cref="SoundEffect"/> per key made from the sound bank's PCM, effect
/// instances pooled per key (so a key can be stopped), and one looping instance for the music. When the device is
/// missing or fails, <see cref="TryCreate"/> answers a silent backend instead, once, with one log line.
/// </summary>
public sealed class DesktopAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// A null value marks a key that has no usable sound, so it is not looked up or logged again.
    /// </summary>
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SoundEffectInstance>> _instances = new(StringComparer.Ordinal);
    private SoundEffectInstance? _music;
    private string? _musicKey;
    private float _musicVolume = 1f, _effectsVolume = 1f, _masterVolume = 1f;
    private bool _musicMuted, _muted;
    private bool _failed;
    private readonly World _world;

    private DesktopAudio(World world) { _world = world; }

    private SoundBank Sounds => SoundBank.Of(_world);

    /// <summary>A working device for a world's sounds, or <see cref="SilentAudio"/> when there is none.</summary>
    public static IAudioBackend TryCreate(World world)
    {
        try
        {
            // Creating one tiny effect proves the device works (it throws NoAudioHardwareException without one).
            using var probe = new SoundEffect(new byte[64], 44100, AudioChannels.Mono);
            return new DesktopAudio(world);
        }
        catch (NoAudioHardwareException)
        {
            Log.Warning("no audio device: running silent");
        }
        catch (Exception e)
        {
            Log.Warning($"audio could not start ({e.GetType().Name}: {e.Message}): running silent");
        }
        return new SilentAudio();
    }

    private SoundEffect? EffectOf(string key)
    {
        // A stored null also returns here, so a missing key costs one bank lookup and one warning
        // however often it is played.
        if (_effects.TryGetValue(key, out var fx)) return fx;
        var pcm = Sounds.Get(key);
        if (pcm == null)
        {
            Log.Warning($"no sound for key '{key}'");
            _effects[key] = null;
            return null;
        }
        try { fx = new SoundEffect(pcm.ToBytes(), pcm.SampleRate, AudioChannels.Mono); }
        catch (Exception e) { Fail(e); fx = null; }
        _effects[key] = fx;
        return fx;
    }

    private void Fail(Exception e)
    {
        // Only the first failure is logged; later ones, such as from a volume change, return here.
        if (_failed) return;
        _failed = true;
        Log.Warning($"audio failed ({e.GetType().Name}: {e.Message}): going silent");
    }

    /// <summary>
    /// The gains multiply: master 0.5 and effects 0.8 give 0.4. This one is read when an effect
    /// starts, so a new setting is heard from the next play on.
    /// </summary>
    private float EffectGain => _muted ? 0 : _masterVolume * _effectsVolume;
    private float MusicGain => _muted || _musicMuted ? 0 : _masterVolume * _musicVolume;

    public void PlayEffect(string key, float volume = 1f, float pitch = 0f)
    {
        // With no gain nothing is even built, so a muted effect does not cost its synthesis.
        if (_failed || EffectGain <= 0) return;
        var fx = EffectOf(key);
        if (fx == null) return;
        try
        {
            if (!_instances.TryGetValue(key, out var list)) _instances[key] = list = new List<SoundEffectInstance>();
            SoundEffectInstance? inst = null;
            foreach (var i in list)
                if (i.State == SoundState.Stopped) { inst = i; break; }
            if (inst == null)
            {
                // At most eight instances exist per key. When all are busy the front one is cut
                // off and moved to the back, so with A to H playing, the ninth play restarts A and
                // the tenth restarts B.
                if (list.Count >= 8) { inst = list[0]; inst.Stop(); list.RemoveAt(0); list.Add(inst); }
                else { inst = fx.CreateInstance(); list.Add(inst); }
            }
            // MonoGame throws for a volume outside 0 to 1 or a pitch outside -1 to 1, and an
            // exception here would silence the whole device, hence both clamps.
            inst.Volume = Math.Clamp(volume * EffectGain, 0, 1);
            inst.Pitch = Math.Clamp(pitch, -1, 1);
            inst.Play();
        }
        catch (Exception e) { Fail(e); }
    }

    public void StopEffect(string key)
    {
        // Stopped instances stay in the list, where the next play of the key reuses them.
        if (!_instances.TryGetValue(key, out var list)) return;
        try { foreach (var i in list) i.Stop(); }
        catch (Exception e) { Fail(e); }
    }

    public bool IsEffectPlaying(string key)
    {
        if (!_instances.TryGetValue(key, out var list)) return false;
        foreach (var i in list) if (i.State == SoundState.Playing) return true;
        return false;
    }

    public void PlayMusic(string key, float volume = 1f, bool loop = true)
    {
        _musicVolume = Math.Clamp(volume, 0, 1);
        // The key is kept even when nothing can sound, so CurrentMusic still names what was asked
        // for.
        if (_failed) { _musicKey = key; return; }
        try
        {
            // The old track ends at once, even if the new one still has to be prepared; until then
            // there is silence.
            _music?.Stop();
            _music?.Dispose();
            _music = null;
            _musicKey = key;
            _musicLoop = loop;
            int request = ++_musicRequest;
            // A key already in the cache, even as null, skips the preparation.
            if (!_effects.ContainsKey(key) && !Sounds.IsReady(key))
            {
                // A long track is synthesised on the pool; it starts on the main loop once its buffer is ready,
                // unless other music was asked for meanwhile.
                var queue = _world.MainThread;
                Sounds.Prepare(key).ContinueWith(_ => queue.Enqueue(() => StartMusic(key, request)), TaskScheduler.Default);
                return;
            }
            StartMusic(key, request);
        }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>
    /// Counts music requests. If A is request 1 and B becomes request 2 while A is being prepared,
    /// A's callback finds 1 is not 2 and does nothing. The number also tells apart two requests for
    /// the same key, where comparing keys would start both.
    /// </summary>
    private int _musicRequest;
    private bool _musicLoop = true;

    private void StartMusic(string key, int request)
    {
        if (_failed || request != _musicRequest || _musicKey != key) return;
        try
        {
            var fx = EffectOf(key);
            if (fx == null) return;
            _music = fx.CreateInstance();
            _music.IsLooped = _musicLoop;
            // Volume or mute changes made during preparation are picked up here, as there was no
            // instance to apply them to.
            _music.Volume = MusicGain;
            _music.Play();
        }
        catch (Exception e) { Fail(e); }
    }

    public void StopMusic()
    {
        try { _music?.Stop(); }
        catch (Exception e) { Fail(e); }
        _musicKey = null;
        // Outdates a track still being prepared, which would otherwise start after the stop.
        _musicRequest++;
    }

    public string? CurrentMusic => _musicKey;

    public bool MusicMuted { get => _musicMuted; set { _musicMuted = value; ApplyMusicVolume(); } }
    public float MusicVolume { get => _musicVolume; set { _musicVolume = Math.Clamp(value, 0, 1); ApplyMusicVolume(); } }
    public float EffectsVolume { get => _effectsVolume; set => _effectsVolume = Math.Clamp(value, 0, 1); }
    public float MasterVolume { get => _masterVolume; set { _masterVolume = Math.Clamp(value, 0, 1); ApplyMusicVolume(); } }
    public bool Muted { get => _muted; set { _muted = value; ApplyMusicVolume(); } }

    private void ApplyMusicVolume()
    {
        // Without an instance the setter's stored value is enough, since StartMusic reads it.
        if (_music == null) return;
        try { _music.Volume = MusicGain; }
        catch (Exception e) { Fail(e); }
    }

    public void Dispose()
    {
        try
        {
            _music?.Dispose();
            // Instances go before the effects they were created from.
            foreach (var list in _instances.Values) foreach (var i in list) i.Dispose();
            foreach (var fx in _effects.Values) fx?.Dispose();
        }
        catch (Exception) { }
        _instances.Clear();
        _effects.Clear();
    }
}
