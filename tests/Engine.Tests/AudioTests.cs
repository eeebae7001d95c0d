/*
 * Checks the audio layer without a sound device: the synthesiser's finished samples, the lookup
 * from keys to sounds, and the silent backend. The recipes in s_recipes are shared by the first
 * two tests; the sample test measures levels and clicks on each of them, and the bank test maps
 * keys to them. SoundBank.Of and Audio.Of give a world its own state, so the tests make a second
 * world to see that nothing leaks across.
 */
using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

public class AudioTests
{
    /// <summary>A few sounds of the tests' own, built from the synthesiser's voices.</summary>
    private static readonly SoundRecipes s_recipes = new(new Dictionary<string, Func<PcmBuffer>>
    {
        ["click"] = () =>
        {
            var b = Synth.Buffer(0.06);
            Synth.Tone(b, 0, 0.05, 1900, 900, 0.8f, Synth.Wave.Sine, 0.001, 0.02);
            Synth.Noise(b, 0, 0.012, 6000, 3000, 0.25f, 1, 0.0005, 0.008);
            return new PcmBuffer("click", Synth.Finish(b));
        },
        ["chord"] = () =>
        {
            var b = Synth.Buffer(0.8);
            // Three notes at 0.3 each would add up to about 0.9 before the noise, so this recipe
            // leans on Finish to bring the level down.
            foreach (int n in new[] { 60, 64, 67 })
                Synth.Tone(b, 0, 0.75, Synth.Midi(n), Synth.Midi(n), 0.3f, Synth.Wave.Organ, 0.01, 0.4, vibrato: 5);
            Synth.Noise(b, 0, 0.2, 8000, 2000, 0.1f, 3, 0.01, 0.1, highPass: true);
            return new PcmBuffer("chord", Synth.Finish(b));
        },
        ["loop"] = () =>
        {
            var b = Synth.Buffer(1.0);
            for (int i = 0; i < 4; i++) Synth.Tone(b, i * 0.25, 0.24, Synth.Midi(72 + i), Synth.Midi(72 + i), 0.3f, Synth.Wave.Triangle, 0.004, 0.1);
            // fadeEnds is off because a fade to silence at both ends would be heard as a gap on
            // each pass of the loop.
            return new PcmBuffer("loop", Synth.Finish(b, 0.55f, fadeEnds: false), loop: true);
        },
    });

    [Fact]
    public void Finished_sounds_stay_below_full_scale_and_effects_start_and_end_at_silence()
    {
        // Makes the recipes ahead of use, so IsMade must already be true before Get is called.
        s_recipes.Warm();
        foreach (var name in s_recipes.Names)
        {
            Assert.True(s_recipes.IsMade(name), name);
            var pcm = s_recipes.Get(name)!;
            var s = pcm.Samples;
            Assert.True(s.Length > 100, name);
            // The cast to int matters: Math.Abs of a short throws for -32768, which has no
            // positive counterpart in 16 bits.
            int peak = s.Max(v => Math.Abs((int)v));
            Assert.True(peak < 32767 * 0.9, $"{name} peaks at {peak}");
            Assert.True(peak > 32767 * 0.2, $"{name} is nearly silent");
            if (pcm.Loop)
            {
                // A loop joins smoothly: the last sample leads into the first.
                Assert.True(Math.Abs(s[0] - s[^1]) < 32767 * 0.05, $"{name} jumps at the loop point");
                continue;
            }
            for (int i = 0; i < 4; i++)
            {
                // 330 is about one per cent of full scale; the first and the last four samples
                // have to stay under it.
                Assert.True(Math.Abs((int)s[i]) < 330, $"{name} starts with a click");
                Assert.True(Math.Abs((int)s[^(i + 1)]) < 330, $"{name} ends with a click");
            }
            // No jump between neighbouring samples is large enough to be a click.
            int maxStep = 0;
            for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
            Assert.True(maxStep < 32767 * 0.6, $"{name} has a step of {maxStep}");
        }
    }

    [Fact]
    public void Keys_map_to_recipes_unknown_keys_give_nothing_and_each_world_has_its_own_keys()
    {
        var world = new HeadlessHost().World;
        var bank = SoundBank.Of(world);
        Assert.False(bank.Map("btn", "click"));     // no recipes yet
        bank.Recipes = s_recipes;
        Assert.True(bank.Map("btn", "click"));
        Assert.False(bank.Map("bad", "no_such_recipe"));
        // Get takes a mapped key or the recipe's own name, and both lead to one buffer.
        Assert.Same(bank.Get("click"), bank.Get("btn"));
        Assert.Null(bank.Get("bad"));
        Assert.Equal("click", bank.RecipeOf("btn"));
        // "bad" was refused by Map and still counts as ready, as there is nothing to wait for.
        Assert.True(bank.IsReady("btn") && bank.IsReady("bad"));
        Assert.Equal(44100, bank.Get("btn")!.SampleRate);
        // Samples are 16 bits wide, so the byte form is twice as long as the sample count.
        Assert.Equal(bank.Get("btn")!.Samples.Length * 2, bank.Get("btn")!.ToBytes().Length);

        var other = SoundBank.Of(new HeadlessHost().World);
        Assert.Null(other.RecipeOf("btn"));
        other.Recipes = s_recipes;
        // Setting the recipes must not bring the first world's keys along; a key belongs to the
        // bank it was mapped in.
        Assert.Null(other.RecipeOf("btn"));
        // The buffers belong to the recipes, so worlds with the same recipes share them.
        Assert.Same(bank.Get("chord"), other.Get("chord"));
    }

    [Fact]
    public void The_silent_backend_remembers_effects_and_music_state_and_each_world_has_its_own()
    {
        var world = new HeadlessHost().World;
        var silent = new SilentAudio();
        Audio.Install(world, silent);
        var audio = Audio.Of(world);
        audio.PlayEffect("btn");
        audio.PlayEffect("get", 0.5f);
        audio.PlayMusic("bgm", 0.8f);
        silent.MusicMuted = true;
        // Only effects are listed here. Music has its own state, which muting leaves in place.
        Assert.Equal(new[] { "btn", "get" }, silent.Played);
        Assert.Equal("bgm", silent.CurrentMusic);
        Assert.Equal(0.8f, silent.MusicVolume);
        audio.StopMusic();
        Assert.Null(silent.CurrentMusic);

        var other = new HeadlessHost().World;
        Assert.NotSame(silent, Audio.Of(other));
        // A world with nothing installed still answers, with a silent backend of its own.
        Assert.IsType<SilentAudio>(Audio.Of(other));
    }
}
