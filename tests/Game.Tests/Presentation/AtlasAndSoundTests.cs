/*
 * Checks the presentation layer against a headless world: sprite atlases and the names asked of
 * them, material looks, generated sounds, and the sound player with its delayed triggers. xUnit
 * builds a new instance of the class per test, so a test starts with its own host and silent
 * audio, while the atlas manager is a static singleton that has to be reset around it. Tests that
 * need sprites go through a helper that starts the bulk load and steps the host until it
 * completes. Time moves only when a test steps the host, which makes delays and sound lengths
 * exact. Several tests create a second host, which takes over as the current world until the first
 * is made current again.
 */
using System.Text.Json;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Tests.Presentation;

public class AtlasAndSoundTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SilentAudio _audio = new();

    /// <summary>
    /// Resets the manager first, so that an instance left by earlier code cannot carry its state
    /// over, then gives this test's world its audio and its atlas assets. The assets must be
    /// registered before a test calls ReLoad.
    /// </summary>
    public AtlasAndSoundTests()
    {
        AtlasManager.ResetInstance();
        Audio.Install(_host.World, _audio);
        AtlasManager.RegisterAssets(_host.World);
    }

    public void Dispose()
    {
        AtlasManager.ResetInstance();
    }

    /// <summary>
    /// Init and ReLoad only start the load; atlases arrive while the host is stepped. The assertion
    /// stops a test here if the load does not complete within the limit of 20, instead of letting
    /// it fail later on null sprites.
    /// </summary>
    private AtlasManager LoadedAtlases()
    {
        var m = AtlasManager.Instance;
        m.Init();
        m.ReLoad(false);
        Assert.True(_host.StepUntil(m.IsLoadComplete, 20));
        return m;
    }

    /// <summary>Sprite columns of the design tables, with the atlas each is read from.</summary>
    private static readonly (string table, string column, Atlas atlas)[] s_columns =
    {
        ("BlockChoices", "image_front", Atlas.Atlas_InGame), ("BlockChoices", "image_back", Atlas.Atlas_InGame),
        ("InGameUpgradeChoice", "image_front", Atlas.Atlas_InGame), ("InGameUpgradeChoice", "image_back", Atlas.Atlas_InGame),
        ("BlockWeaponInfo", "block_img", Atlas.Atlas_InGame), ("BlockSkillInfo", "image", Atlas.Atlas_UI_Common),
        ("BlockTrainingInfo", "upgrade_icon", Atlas.Atlas_UI_Common), ("CardInfo", "img_icon", Atlas.Atlas_UI_Common),
        ("ContentsOpen", "img", Atlas.Atlas_UI_Common), ("CrossPromotionInfo", "icon", Atlas.Atlas_UI_Common),
        ("CrossPromotionInfo", "img", Atlas.Atlas_UI_Common), ("LuckySpinInfo", "image", Atlas.Atlas_UI_Common),
        ("PassiveSkillInfo", "image", Atlas.Atlas_UI_Common), ("RewardTypeInfo", "image", Atlas.Atlas_UI_Common),
        ("ShopCurrency", "icon", Atlas.Atlas_UI_Common),
    };

    /// <summary>
    /// Reads one column of a shipped table. Rows lacking the column, and rows where it is null or
    /// empty, are left out, so a row without a picture is not reported as a missing sprite. A value
    /// that is neither string nor null makes GetString throw.
    /// </summary>
    private static IEnumerable<string> ColumnValues(string table, string column)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Application.DefaultContentPath, "tables", table + ".json")));
        var root = doc.RootElement;
        // A table is either a bare array of rows or an object whose first array-valued property
        // holds them; an object with no such property throws here.
        var rows = root.ValueKind == JsonValueKind.Array ? root : root.EnumerateObject().First(p => p.Value.ValueKind == JsonValueKind.Array).Value;
        // ToList runs the query while the document is still open. A lazy result would be read
        // after the using has disposed the document, and would throw.
        return rows.EnumerateArray().Where(r => r.TryGetProperty(column, out _)).Select(r => r.GetProperty(column).GetString() ?? "").Where(s => s.Length > 0).ToList();
    }

    /// <summary>
    /// Gathers the sprite names used by the tables and by code, and looks them up in loaded
    /// atlases. Names built from a number or a tier are spelled out here again, so a new index,
    /// tier or name has to be added by hand to be covered.
    /// </summary>
    [Fact]
    public void EverySpriteTheTablesAndTheCodeAskForExists()
    {
        var m = LoadedAtlases();
        var missing = new List<string>();
        // Records a miss as "atlas/name" instead of asserting at once, so that one run lists all
        // the gaps.
        void Need(Atlas a, string name) { if (m.GetSprite(a, name) == null) missing.Add($"{a}/{name}"); }
        foreach (var (table, column, atlas) in s_columns)
        {
            var values = ColumnValues(table, column).ToList();
            // A renamed or emptied column would give no values and the loop below would pass
            // without checking anything, so an empty list is a failure in itself.
            Assert.NotEmpty(values);
            foreach (var v in values) Need(atlas, v);
        }
        // Walks the counts 0 to 200 so that whatever thresholds the name depends on in that range
        // are crossed, including the zero case.
        for (int count = 0; count <= 200; count++) Need(Atlas.Atlas_UI_Common, Config.GetAdTicketImageName(count));
        for (int rank = 1; rank <= 5; rank++) Need(Atlas.Atlas_UI_Common, m.GetRankSpriteName(rank));
        foreach (var idx in new[] { 1, 2, 3, 4, 5 }) Need(Atlas.Atlas_UI_Common, AtlasManager.GetRewardImgName(1, idx)!);
        Need(Atlas.Atlas_UI_Common, AtlasManager.GetRewardImgName(6, 0)!);
        for (int i = 0; i < 10; i++)
        {
            Need(Atlas.Atlas_UI_Common, $"Weapon_Icon_{i}");
            Need(Atlas.Atlas_UI_Character, $"Character_Local_{i}");
        }
        // D2 pads to two digits, so 1 becomes IngameBg_01. These two sets count from 1, unlike the
        // weapon and character icons above, which count from 0.
        for (int c = 1; c <= 9; c++)
        {
            Need(Atlas.Atlas_UI_InGameBg, $"IngameBg_{c:D2}");
            Need(Atlas.Atlas_InGame, $"Ingame_FloorDeco_{c:D2}");
        }
        for (int i = 0; i <= 10; i++) Need(Atlas.Atlas_InGame, SkillBlockEffect.SpriteName(i));
        foreach (var tier in new[] { "Rare", "Epic", "Legendary" })
        {
            Need(Atlas.Atlas_UI_levelup, $"Common_Frame_Item_Levelup_{tier}");
            Need(Atlas.Atlas_UI_levelup, $"Common_Frame_Levelup_{tier}");
            Need(Atlas.Atlas_UI_Common, $"Common_LuckyCapsule_{tier}_1");
            Need(Atlas.Atlas_UI_Common, $"Common_LuckyCapsule_{tier}_2");
        }
        for (int rank = 1; rank <= 3; rank++) Need(Atlas.Atlas_UI_Common, $"Common_Icon_Gift_Box_{rank}");
        foreach (var n in new[] { "Common_Icon_Star_02", "Common_Icon_Goods_PassKey", "Common_PassChest", "Common_Icon_Pick",
                     "Common_Icon_Treasurehunter", "Common_Icon_HUDBottom_Artifact", "Common_Icon_HUDBottom_Battle",
                     "Common_Icon_Reset_Outline", "Common_Btn_Default_Yes", "Common_Btn_Default_Cash", "Common_Progress_Gauge",
                     "Common_Progress_Gauge_Max", "Common_Icon_LevelupFill", "Common_Icon_LevelupEmpty",
                     "Common_Frame_Item_Levelup_Unique", "Common_Frame_Item_Levelup_UniqueMax",
                     "Common_Frame_Levelup_Unique", "Common_Frame_Levelup_UniqueMax", "Common_RoundBox", "Common_Circle", "Common_Icon_Crown", "Common_Icon_Close" })
            Need(Atlas.Atlas_UI_Common, n);
        foreach (var n in new[] { "Ingame_Weapons_5_1", "Ingame_CommonBullet_5", "Ingame_CommonBullet_5_1", "Ingame_Critical",
                     "Ingame_Particle_Circle", "Ingame_Particle_Star", "Ingame_Particle_Ring" })
            Need(Atlas.Atlas_InGame, n);
        Assert.Empty(missing);
    }

    /// <summary>
    /// Pins the edges of the icon lookups: unknown reward pairs give null, while an unknown rank
    /// still gives a frame.
    /// </summary>
    [Fact]
    public void RewardAndRankIcons()
    {
        var m = LoadedAtlases();
        Assert.Null(m.GetRewardImg(1, 6));
        Assert.Null(m.GetRewardImg(3, 1));
        // Type 6 gives the endless-energy icon even for index 42, where type 1 returns null for an
        // index past its last, as (1, 6) shows.
        Assert.Equal("Common_Icon_Goods_Energy_Infinity", m.GetRewardImg(6, 42)!.Name);
        Assert.Equal("Common_Icon_Goods_Jelly", m.GetRewardImg(1, 2)!.Name);
        Assert.Equal("Common_Frame_SelectRewardBg_Epic", m.GetRankSprite(2)!.Name);
        // Rank 9 lies outside the ranks 1 to 5 checked above and falls back to the Uncommon frame,
        // so callers get a sprite rather than null.
        Assert.Equal("Common_Frame_SelectRewardBg_Uncommon", m.GetRankSprite(9)!.Name);
        // The stage number is padded to three digits: 12 gives 012, and 123 stays as it is.
        Assert.Equal("Atlas_Stage_012", AtlasManager.StageAtlasAddress(12));
        Assert.Equal("Atlas_Stage_123", AtlasManager.StageAtlasAddress(123));
        // The world's lookup service takes the atlas by its string name and must return the very
        // same sprite object as the manager, not an equal copy.
        Assert.Same(m.GetSprite(Atlas.Atlas_UI_Common, "Common_Icon_Goods_Cash"), GameServices.Of(_host.World).SpriteLookup!("Atlas_UI_Common", "Common_Icon_Goods_Cash"));
    }

    /// <summary>
    /// A request made while the bulk load is running has to wait for that load: it is not answered
    /// at once, and gets the real atlas a few frames later. An unknown name is answered with null
    /// straight away.
    /// </summary>
    [Fact]
    public void ALateRequestDuringTheBulkLoadIsAnsweredWithIt()
    {
        var m = AtlasManager.Instance;
        m.Init();
        m.ReLoad(false);
        // The count is already set when ReLoad returns, before any frame has run.
        Assert.Equal(6, m.LoadCount);
        SpriteAtlas? got = null;
        // A separate flag is needed because got is null both before the callback and after an
        // answer of null.
        bool answered = false;
        AtlasManager.RequestAtlas(World.Current, "Atlas_InGame", a => { got = a; answered = true; });
        Assert.False(answered);
        // Starts as a real object, so finding null afterwards proves that the callback ran, and
        // that it ran inside the call, since no frame was stepped.
        SpriteAtlas? bad = new SpriteAtlas("x");
        AtlasManager.RequestAtlas(World.Current, "NoSuchAtlas", a => bad = a);
        Assert.Null(bad);
        _host.StepFrames(3);
        Assert.True(answered);
        Assert.Equal("Atlas_InGame", got!.Name);
        Assert.True(m.IsLoadComplete());
    }

    /// <summary>
    /// Applying a material replaces the look set by the previous one, so nothing has to be cleared
    /// in between.
    /// </summary>
    [Fact]
    public void MaterialsMapToTheRenderersLooks()
    {
        var mats = SingletonAsset<Materials>.CreateFrom(new Materials());
        Assert.Equal(MaterialLook.GreyScale, mats.GetMaterial("GrayScaleFacility")!.Look);
        Assert.Null(mats.GetMaterial("nope"));
        var sr = new GameObject("r").AddComponent<SpriteRenderer>();
        // The flash goes on first so that the grey material after it can show that it brings
        // FlashAmount back from 1 to 0.
        Materials.Apply(sr, mats.GetMaterial(Materials.HitFlash));
        Assert.Equal(1f, sr.FlashAmount);
        Materials.Apply(sr, mats.GetMaterial(Materials.GrayScale));
        Assert.Equal(TextureVariant.Grey, sr.Variant);
        Assert.Equal(0f, sr.FlashAmount);
        // Null restores the normal variant. Since GetMaterial gives null for an unknown name,
        // passing its result straight on yields the normal look.
        Materials.Apply(sr, null);
        Assert.Equal(TextureVariant.Normal, sr.Variant);
    }

    /// <summary>
    /// Layer names, sound recipes and glyphs are held per world and appear only after
    /// GameContent.Register; the atlas sprites can then be queried with no frame stepped.
    /// </summary>
    [Fact]
    public void TheGamesContentGoesToTheWorldAtBootAndAHeadlessWorldHasTheAtlasesAtOnce()
    {
        var w = _host.World;
        // NameToLayer returns -1 for an unknown name, which shows that the engine does not know
        // the game's layers by itself.
        Assert.Equal(-1, Layers.Names(w).NameToLayer("Duplicator"));
        GameContent.Register(w);
        Assert.Equal(GameLayers.Duplicator, Layers.Names(w).NameToLayer("Duplicator"));
        Assert.Same(GameSounds.Recipes, SoundBank.Of(w).Recipes);
        Assert.Same(GameGlyphs.Set, SpriteAtlases.Of(w).Glyphs);
        Assert.True(SpriteAtlases.Of(w).Has(nameof(Atlas.Atlas_UI_Common), "Common_RedDot"));
        // A fresh world still lacks the layer, so the registration did not leak into shared state.
        // Creating that host also switched the current world, hence the MakeCurrent that follows.
        Assert.Equal(-1, Layers.Names(new HeadlessHost().World).NameToLayer("Duplicator"));
        w.MakeCurrent();
    }

    [Fact]
    public void TheShippedRecipeFilesLoadCoverTheCommonSetAndNameOnlyKnownGlyphs()
    {
        // Capture has to start before the recipes are loaded and built, because unknown recipe or
        // glyph names show up only as log lines, which are searched at the end.
        using var log = new LogCapture();
        // PaintPixels is static and outlives this test, so its old value is kept and put back in
        // the finally block even when an assertion fails.
        bool oldPaint = Painter.PaintPixels;
        try
        {
            Painter.PaintPixels = true;
            var atlases = SpriteAtlases.Of(_host.World);
            // The glyph set is assigned before loading and building, so that names used by the
            // recipes can be resolved against it.
            atlases.Glyphs = GameGlyphs.Set;
            Assert.True(atlases.LoadDirectory(Path.Combine(Application.ContentPath, "sprites")) > 50);
            atlases.Build();
            foreach (var name in new[] { "Common_Icon_Goods_SilverCoin", "Common_Icon_Goods_Jelly", "Common_Icon_Goods_Cash", "Common_Icon_Goods_Energy",
                         "Common_Icon_Goods_Ticket_VIP", "Common_Icon_Goods_Energy_Infinity", "Common_RedDot", "Common_Btn_Green",
                         "Common_Frame_SelectRewardBg_Legendary", "Common_Frame_SelectRewardBg_Uncommon", "Common_Icon_Star_02" })
                Assert.True(atlases.Has("Atlas_UI_Common", name), name);
            for (int i = 0; i < 10; i++) Assert.True(atlases.Has("Atlas_InGame", $"Ingame_Block_{i:00}"));
            Assert.DoesNotContain(log.Lines, l => l.Contains("no recipe or glyph") || l.Contains("no glyph named"));
        }
        finally
        {
            Painter.PaintPixels = oldPaint;
        }
    }

    /// <summary>
    /// Measures the raw samples on a scale where 32767 is full. One-shot sounds must begin and end
    /// near zero; looping ones only have to join end to start.
    /// </summary>
    [Fact]
    public void EveryGameSoundStaysBelowFullScaleAndEffectsStartAndEndAtSilence()
    {
        var recipes = GameSounds.Recipes;
        recipes.Warm();
        foreach (var name in recipes.Names)
        {
            var pcm = recipes.Get(name)!;
            var s = pcm.Samples;
            // Also guarantees that the reads of the first and last four samples below stay within
            // the array.
            Assert.True(s.Length > 100, name);
            // Widening to int comes first because Math.Abs on a 16-bit value throws for -32768.
            // With the two limits below, a peak passes from 6554 to 29490.
            int peak = s.Max(v => Math.Abs((int)v));
            Assert.True(peak < 32767 * 0.9, $"{name} peaks at {peak}");
            Assert.True(peak > 32767 * 0.2, $"{name} is nearly silent");
            if (pcm.Loop)
            {
                // A loop joins smoothly: the last sample leads into the first.
                Assert.True(Math.Abs(s[0] - s[^1]) < 32767 * 0.05, $"{name} jumps at the loop point");
                // A loop may start anywhere in its wave, so the silence and step checks do not
                // apply to it.
                continue;
            }
            // Tests four samples at either end; i = 0 reads s[0] and s[^1]. The limit of 330 is
            // about one percent of full scale.
            for (int i = 0; i < 4; i++)
            {
                Assert.True(Math.Abs((int)s[i]) < 330, $"{name} starts with a click");
                Assert.True(Math.Abs((int)s[^(i + 1)]) < 330, $"{name} ends with a click");
            }
            // No jump between neighbouring samples is large enough to be a click (but in the wheel's rattle, a run
            // of bright noise ticks, where the ticks are the sound).
            if (name == "rattle") continue;
            int maxStep = 0;
            // The largest difference between neighbours may reach 19660, which is 0.6 of full
            // scale.
            for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
            Assert.True(maxStep < 32767 * 0.6, $"{name} has a step of {maxStep}");
        }
        Assert.True(recipes.Get("tune")!.Seconds > 10);
    }

    /// <summary>
    /// The keys must be known to the player, yield samples from the bank, and resolve to different
    /// recipes.
    /// </summary>
    [Fact]
    public void EverySoundKeyMapsToItsOwnSound()
    {
        var player = SoundPlayer.CreateFrom(new SoundPlayer(World.Current));
        string[] named =
        {
            "bgm", "btn", "get", "effect_add_block", "effect_bomb", "effect_content_open", "effect_enemy_death", "effect_exp_fill",
            "effect_game_lose", "effect_game_win", "effect_lucky_spin_popup_show", "effect_luckyspin_pick", "effect_luckyspin_spin",
            "effect_lv_up", "effect_lv_up_show", "effect_player_attack", "effect_player_attack_flamethrower",
            "effect_player_attack_laser", "effect_player_attack_rapidfire", "effect_player_damage", "effect_player_death",
            "effect_result_sparkle", "effect_skill_cooldown", "effect_skill_legend", "effect_slotmachine_chakan",
            "effect_slotmachine_chip_out", "effect_slotmachine_end", "effect_slotmachine_explosion", "effect_slotmachine_handle",
            "effect_slotmachine_jackpot", "effect_slotmachine_jackpot_win", "effect_slotmachine_wheel", "effect_swoosh",
        };
        foreach (var key in named)
        {
            Assert.NotNull(player.GetSoundData(key));
            var pcm = SoundBank.Of(_host.World).Get(key);
            Assert.True(pcm != null && pcm.Samples.Length > 0, key);
        }
        // Two keys sharing a recipe would make the distinct count smaller than the 33 keys listed,
        // so a new key needs a recipe of its own.
        Assert.Equal(named.Length, named.Select(SoundBank.Of(_host.World).RecipeOf).Distinct().Count());
    }

    /// <summary>
    /// A finished effect's source is used again before another is added, and soundon governs
    /// effects but not music.
    /// </summary>
    [Fact]
    public void EffectSourcesArePooledAndTheSwitchStopsEffectsOnly()
    {
        var player = SoundPlayer.CreateFrom(new SoundPlayer(World.Current));
        player.soundon = false;
        player.PlaySound("btn");
        // With the switch off the effect is dropped before a source is even created, while the
        // music started next still plays.
        Assert.Empty(player.EffectSources);
        player.PlayBGM("bgm");
        Assert.Equal("bgm", _audio.CurrentMusic);

        player.soundon = true;
        player.PlaySound("effect_lv_up");
        player.PlaySound("btn");
        player.PlaySound("get");
        Assert.Equal(3, player.EffectSources.Count);
        Assert.Equal(new[] { "effect_lv_up", "btn", "get" }, _audio.Played);
        _host.StepSeconds(0.2); // the click is over, the others still sound
        player.PlaySound("effect_swoosh");
        Assert.Equal(3, player.EffectSources.Count);
        // Only the click in slot 1 has ended after 0.2 seconds, so the new sound takes that slot
        // and the count stays at 3.
        Assert.Equal("effect_swoosh", player.EffectSources[1].OneShotKey);
        _host.StepSeconds(1.5);
        player.PlaySound("btn");
        // By now slot 0 is free as well, and the search takes it first.
        Assert.Equal("btn", player.EffectSources[0].OneShotKey);
    }

    /// <summary>
    /// Muting, volume and device notices act on one music source, which exists only once PlayBGM
    /// has been called.
    /// </summary>
    [Fact]
    public void MusicMuteVolumeAndDeviceChange()
    {
        var player = SoundPlayer.CreateFrom(new SoundPlayer(World.Current));
        player.SetBGMVolume(0.3f); // no source yet: nothing
        Assert.Null(player.BGMSource);
        // Muting does not prevent a start: the track becomes current while silent, so unmuting
        // needs no new PlayBGM.
        player.BgmSwitch(false);
        player.PlayBGM("bgm");
        Assert.True(_audio.MusicMuted);
        Assert.Equal("bgm", _audio.CurrentMusic);
        player.BgmSwitch(true);
        Assert.False(_audio.MusicMuted);
        player.SetBGMVolume(0.3f);
        Assert.Equal(0.3f, _audio.MusicVolume);
        player.PlayBGM("effect_game_win");
        // A volume of -1 stands for the player's default, BGM_VOLUME, and replaces the 0.3 set
        // earlier.
        player.SetBGMVolume(-1);
        Assert.Equal(player.BGM_VOLUME, _audio.MusicVolume);

        player.Init();
        player.Init();
        player.Init();
        player.PlayBGM("bgm");
        // Moves the clock on, so that music restarted by the notice gets a start time later than
        // the one noted here.
        _host.StepSeconds(1);
        double before = player.BGMSource!.MusicStartTime;
        using var log = new LogCapture();
        AudioSettings.RaiseConfigurationChanged(World.Current, true);
        Assert.Single(log.Lines, l => l.Contains("Device was changed")); // one subscription however often Init ran
        // A notice with true sets the buffer size to 64, whereas the one with false further down
        // leaves 512 alone.
        Assert.Equal(64, AudioSettings.GetConfiguration(World.Current).dspBufferSize);
        Assert.True(player.BGMSource.MusicStartTime > before);
        // A reset notice plays the music on but leaves the configuration as it is.
        AudioSettings.Reset(World.Current, new AudioConfiguration { dspBufferSize = 512 });
        AudioSettings.RaiseConfigurationChanged(World.Current, false);
        Assert.Single(log.Lines, l => l.Contains("Reset was called"));
        Assert.Equal(512, AudioSettings.GetConfiguration(World.Current).dspBufferSize);
    }

    /// <summary>
    /// Audio subscriptions and atlas requests belong to the world in which they were set up, so two
    /// worlds can exist side by side in one process.
    /// </summary>
    [Fact]
    public void AnotherWorldHearsNeitherTheAudioNoticesNorTheAtlasRequestsOfThisOne()
    {
        var player = SoundPlayer.CreateFrom(new SoundPlayer(World.Current));
        player.Init();
        AtlasManager.Instance.Init();

        var other = new HeadlessHost(); // the running world from here on
        AudioSettings.RaiseConfigurationChanged(World.Current, true);
        // Still 1024 after the notice: the player that would have set 64 is subscribed in the
        // first world only.
        Assert.Equal(1024, AudioSettings.GetConfiguration(World.Current).dspBufferSize);
        // Begins non-null so that a null answer can be told from no answer. The manager
        // initialised in the first world does not hold the request back here.
        SpriteAtlas? got = new SpriteAtlas("x");
        AtlasManager.RequestAtlas(World.Current, "Atlas_InGame", a => got = a);
        Assert.Null(got);

        _host.World.MakeCurrent();
        // The notice raised in the other world has not reached this one; the next one, raised
        // here, does.
        Assert.Equal(1024, AudioSettings.GetConfiguration(World.Current).dspBufferSize);
        AudioSettings.RaiseConfigurationChanged(World.Current, true);
        Assert.Equal(64, AudioSettings.GetConfiguration(World.Current).dspBufferSize);
        other.World.MakeCurrent();
        Assert.Equal(1024, AudioSettings.GetConfiguration(World.Current).dspBufferSize);
        _host.World.MakeCurrent();
    }

    /// <summary>
    /// A pending sound is tied to its object being active: deactivating cancels it, and activating
    /// again starts the full delay anew.
    /// </summary>
    [Fact]
    public void DelayedSoundsAreDroppedWhenTheirObjectDeactivatesFirst()
    {
        SoundPlayer.CreateFrom(new SoundPlayer(World.Current));
        var go = new GameObject("Popup");
        // Switched off before the component is added, so that key and delay are set by the time
        // activation starts the countdown.
        go.SetActive(false);
        var enable = go.AddComponent<PlaySoundEnable>();
        enable.keySound = "effect_lv_up_show";
        enable.delay = 0.5f;
        go.SetActive(true);
        _host.StepSeconds(0.2);
        go.SetActive(false);
        // Runs well past the 0.5 second mark, so a sound that was merely postponed would be
        // caught.
        _host.StepSeconds(1);
        Assert.DoesNotContain("effect_lv_up_show", _audio.Played);

        go.SetActive(true);
        _host.StepSeconds(0.6);
        Assert.Contains("effect_lv_up_show", _audio.Played);

        var delay = go.AddComponent<PlaySoundDelay>();
        delay.delay = 0.3f;
        delay.soundKey = "effect_swoosh";
        // This component is started by an explicit call, and its 0.3 second wait is dropped by
        // deactivation in the same way.
        delay.PlaySound();
        go.SetActive(false);
        _host.StepSeconds(0.5);
        Assert.DoesNotContain("effect_swoosh", _audio.Played);

        var btnGo = new GameObject("Btn");
        var button = btnGo.AddComponent<Button>();
        btnGo.AddComponent<PlaySoundButtonClick>().keySound = "btn";
        // The click sound is played within Invoke; no frame is stepped before the check.
        button.OnClick.Invoke();
        Assert.Contains("btn", _audio.Played);
    }
}
