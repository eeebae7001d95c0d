/*
 * Plays effect sounds and one music track by key. The constructor just stores its rows; Load
 * builds the lookups that playing and stopping use, so it must run before a key can sound. Effects
 * borrow an idle source from a growing pool, while music has a source of its own, made on first
 * use. Init subscribes to the world's audio device, and a change or reset reported there restarts
 * the current music.
 */
namespace Kestavon.UI;

/// <summary>
/// The game's sound service: a table of sound keys with their clips and volumes; effect sounds by key on a growing
/// pool of sources, one looping music track, the options' music mute and effect switch, and a restart of the music
/// after the audio device changes.
/// </summary>
public sealed class SoundPlayer : SingletonAsset<SoundPlayer>, ILoader
{
    public sealed class SoundData
    {
        public string soundKey = string.Empty;
        /// <summary>
        /// With no clip here, PlaySound ignores the key and PlayBGM stops the music.
        /// </summary>
        public SoundClip? audioData;
        public float Volume = 1f;
        public SoundData() { }
        public SoundData(string key, SoundClip clip, float volume = 1f) { soundKey = key; audioData = clip; Volume = volume; }
    }

    /// <summary>Every key the game plays, with the synthesised sound it is made of and its volume.</summary>
    public static readonly (string key, string recipe, float volume)[] DefaultTable =
    {
        ("bgm", "tune", 0.6f),
        ("btn", "click", 0.8f),
        ("get", "coin", 0.8f),
        ("effect_add_block", "drop_block", 0.8f),
        ("effect_bomb", "explosion", 0.8f),
        ("effect_content_open", "unlock", 0.9f),
        ("effect_enemy_death", "pop_low", 0.6f),
        ("effect_exp_fill", "fill", 0.6f),
        ("effect_game_lose", "failure", 0.9f),
        ("effect_game_win", "victory", 0.9f),
        ("effect_lucky_spin_popup_show", "show", 0.8f),
        ("effect_luckyspin_pick", "pop_high", 0.8f),
        ("effect_luckyspin_spin", "spin", 0.8f),
        ("effect_lv_up", "levelup", 0.9f),
        ("effect_lv_up_show", "chime", 0.8f),
        ("effect_player_attack", "shot", 0.4f),
        ("effect_player_attack_flamethrower", "flame", 0.4f),
        ("effect_player_attack_laser", "laser", 0.4f),
        ("effect_player_attack_rapidfire", "tick", 0.4f),
        ("effect_player_damage", "hurt", 0.7f),
        ("effect_player_death", "sad", 0.8f),
        ("effect_result_sparkle", "sparkle", 0.7f),
        ("effect_skill_cooldown", "blip", 0.7f),
        ("effect_skill_legend", "power", 0.8f),
        ("effect_slotmachine_chakan", "hit_heavy", 0.8f),
        ("effect_slotmachine_chip_out", "chip", 0.7f),
        ("effect_slotmachine_end", "pop", 0.8f),
        ("effect_slotmachine_explosion", "thud", 0.8f),
        ("effect_slotmachine_handle", "lever", 0.8f),
        ("effect_slotmachine_jackpot", "jackpot", 0.9f),
        ("effect_slotmachine_jackpot_win", "shimmer", 0.9f),
        ("effect_slotmachine_wheel", "rattle", 0.7f),
        ("effect_swoosh", "whoosh", 0.7f),
    };

    private readonly List<SoundData> soundDatas = new();
    private readonly Dictionary<string, SoundClip?> soundDataAudioDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SoundData> SoundDataDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the effect sources; the music source is kept out, so GetFreeSource can't lend it to an
    /// effect.
    /// </summary>
    private readonly List<SoundSource> cachedSources = new();
    public SoundSource? BGMSource;
    public SoundClip? recoveryBGMClip;
    /// <summary>Parent node of the sound sources.</summary>
    public Transform? Root;
    /// <summary>Effect sounds are on.</summary>
    public bool soundon = true;

    private readonly Action<bool> _onConfigurationChanged;
    /// <summary>The world whose device this service plays on.</summary>
    private readonly World _world;

    public IReadOnlyList<SoundSource> EffectSources => cachedSources;

    public SoundPlayer(World world) : this(world, DefaultRows(world)) { }


    public SoundPlayer(World world, IEnumerable<SoundData> rows)
    {
        _world = world;
        // Enumerating the rows here is what runs the DefaultRows iterator, and with it the key
        // mapping in the sound bank.
        soundDatas.AddRange(rows);
        _onConfigurationChanged = OnAudioConfigurationChanged;
    }

    /// <summary>The shipped table: each key mapped in <paramref name="world"/>'s sound bank to its own synthesised sound.</summary>
    public static IEnumerable<SoundData> DefaultRows(World world)
    {
        var bank = SoundBank.Of(world);
        bank.Recipes = GameSounds.Recipes;
        foreach (var (key, recipe, volume) in DefaultTable)
        {
            if (!bank.Map(key, recipe)) Log.Warning($"sound '{key}': no sound recipe '{recipe}'");
            yield return new SoundData(key, new SoundClip(key, recipe, bank), volume);
        }
    }

    public void Load()
    {
        cachedSources.Clear();
        soundDataAudioDic.Clear();
        SoundDataDic.Clear();
        foreach (var row in soundDatas)
        {
            // When two rows share a key, the later one wins in both lookups.
            soundDataAudioDic[row.soundKey] = row.audioData;
            SoundDataDic[row.soundKey] = row;
        }
    }

    /// <summary>Listens to audio device changes (one subscription however often it runs).</summary>
    public void Init()
    {
        // Removing a listener that isn't subscribed does nothing, so removing first leaves one
        // subscription after repeated calls.
        AudioSettings.StopListening(_world, _onConfigurationChanged);
        AudioSettings.Listen(_world, _onConfigurationChanged);
    }

    public SoundClip? GetSoundData(string key) => soundDataAudioDic.TryGetValue(key, out var c) ? c : null;

    /// <summary>
    /// Reads the "bgm" row whichever track is playing: 0.6 with the default table, 1 while no such
    /// row is loaded.
    /// </summary>
    public float BGM_VOLUME => SoundDataDic.TryGetValue("bgm", out var row) ? row.Volume : 1f;

    private SoundSource NewSource()
    {
        var go = new GameObject("sound entity", Root.Exists() ? Root : null);
        if (go.Transform.Parent == null) go.DontDestroyOnLoad();
        return go.AddComponent<SoundSource>();
    }

    /// <summary>
    /// Returns the first living source whose sound has ended, or adds a new one. Three overlapping
    /// effects grow the pool to three; a fourth reuses a source once its sound's length has passed.
    /// </summary>
    private SoundSource GetFreeSource()
    {
        foreach (var s in cachedSources)
            if (s.Exists() && !s.isPlaying) return s;
        var source = NewSource();
        cachedSources.Add(source);
        return source;
    }

    public void PlaySound(string key)
    {
        if (!soundon || !SoundDataDic.TryGetValue(key, out var row) || row.audioData == null) return;
        var source = GetFreeSource();
        // Must precede PlayOneShot, which multiplies the scale by this volume: a row at 0.8 with
        // scale 1 reaches the device as 0.8.
        source.volume = row.Volume;
        source.loop = false;
        source.PlayOneShot(row.audioData, 1f);
    }

    public void StopSound(string key)
    {
        if (!SoundDataDic.ContainsKey(key)) return;
        foreach (var s in cachedSources)
            if (s.Exists() && s.isPlaying && s.OneShotKey == key) s.Stop();
    }

    private SoundSource EnsureMusicSource()
    {
        if (!BGMSource.Exists())
        {
            BGMSource = NewSource();
            // Set before volume or mute is assigned, because the source forwards those to the
            // device only when it is the music source.
            BGMSource.IsMusic = true;
        }
        return BGMSource;
    }

    public void PlayBGM(string key, bool recovery = false)
    {
        var source = EnsureMusicSource();
        source.loop = true;
        source.volume = SoundDataDic.TryGetValue(key, out var row) ? row.Volume : 1f;
        // An unknown key gives a null clip, which makes Play below stop the music.
        var clip = GetSoundData(key);
        source.clip = clip;
        if (recovery) recoveryBGMClip = clip;
        source.Play();
    }

    /// <summary>
    /// Stops the music, because Play on the music source without a clip stops the device's track.
    /// The source keeps its mute setting, so a later PlayBGM can start another track on it.
    /// </summary>
    public void RecoveryBGM()
    {
        if (!BGMSource.Exists()) return;
        BGMSource.clip = null;
        BGMSource.Play();
    }

    /// <summary>
    /// Creates the music source if there is none, so the choice is kept before the first track;
    /// Play applies it again.
    /// </summary>
    public void BgmSwitch(bool value) => EnsureMusicSource().mute = !value;

    /// <summary>Whether music is on (not muted).</summary>
    public bool BgmOn => !BGMSource.Exists() || !BGMSource.mute;

    public void EffectSwitch(bool value) => soundon = value;

    /// <summary>
    /// Exactly -1 selects the table's volume; other values are passed on as given. Without a music
    /// source nothing happens.
    /// </summary>
    public void SetBGMVolume(float volume = -1)
    {
        if (!BGMSource.Exists()) return;
        BGMSource.volume = volume == -1 ? BGM_VOLUME : volume;
    }

    private void OnAudioConfigurationChanged(bool deviceWasChanged)
    {
        Log.Debug(deviceWasChanged ? "Device was changed" : "Reset was called");
        if (deviceWasChanged)
        {
            // This is a copy, so the new buffer size is stored only through Reset, which doesn't
            // raise the change notice and so can't re-enter this handler.
            var config = AudioSettings.GetConfiguration(_world);
            config.dspBufferSize = 64;
            AudioSettings.Reset(_world, config);
        }
        if (!BGMSource.Exists()) return;
        BGMSource.volume = BGM_VOLUME;
        // Starts the current clip from its beginning and reapplies mute; after RecoveryBGM there
        // is no clip, so the music stays stopped.
        BGMSource.Play();
    }
}
