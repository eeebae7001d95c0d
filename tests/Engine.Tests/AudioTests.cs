using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

public class AudioTests
{
    [Fact]
    public void Every_recipe_stays_below_full_scale_and_effects_start_and_end_at_silence()
    {
        SoundBank.Warm();
        foreach (var name in SoundBank.Recipes)
        {
            var pcm = SoundBank.Get(name)!;
            var s = pcm.Samples;
            Assert.True(s.Length > 100, name);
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
                Assert.True(Math.Abs((int)s[i]) < 330, $"{name} starts with a click");
                Assert.True(Math.Abs((int)s[^(i + 1)]) < 330, $"{name} ends with a click");
            }
            // No jump between neighbouring samples is large enough to be a click.
            int maxStep = 0;
            for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
            Assert.True(maxStep < 32767 * 0.6, $"{name} has a step of {maxStep}");
        }
        Assert.True(SoundBank.Get("tune")!.Seconds > 10);
    }

    [Fact]
    public void Keys_map_to_recipes_and_unknown_keys_give_nothing()
    {
        Assert.True(SoundBank.Map("btn", "click"));
        Assert.False(SoundBank.Map("bad", "no_such_recipe"));
        Assert.Same(SoundBank.Get("click"), SoundBank.Get("btn"));
        Assert.Null(SoundBank.Get("bad"));
        Assert.Equal("click", SoundBank.RecipeOf("btn"));
        Assert.Equal(44100, SoundBank.Get("btn")!.SampleRate);
        Assert.Equal(SoundBank.Get("btn")!.Samples.Length * 2, SoundBank.Get("btn")!.ToBytes().Length);
    }

    [Fact]
    public void The_silent_backend_remembers_effects_and_music_state()
    {
        var silent = new SilentAudio();
        Audio.Install(silent);
        try
        {
            Audio.PlayEffect("btn");
            Audio.PlayEffect("get", 0.5f);
            Audio.PlayMusic("bgm", 0.8f);
            silent.MusicMuted = true;
            Assert.Equal(new[] { "btn", "get" }, silent.Played);
            Assert.Equal("bgm", silent.CurrentMusic);
            Assert.Equal(0.8f, silent.MusicVolume);
            Audio.StopMusic();
            Assert.Null(silent.CurrentMusic);
        }
        finally { Audio.Install(new SilentAudio()); }
    }
}
