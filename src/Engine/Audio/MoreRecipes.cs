/*
 * Synthesises thirteen short effects in code. Register hands each recipe method to the SoundBank
 * under the same name that its buffer carries. A recipe allocates a float buffer, mixes tones and
 * noise into it by start time in seconds, and turns it into PCM with Synth.Finish. Finish scales
 * the loudest sample to its peak argument, so the gains inside a recipe set only the balance
 * between its layers. Noise seeds are constants and recipes share no state, so a recipe can be run
 * again for the same sound.
 */
namespace Kestavon.Engine;

/// <summary>
/// Further synthesised effects so that every sound key of the game can have its own sound: a block drop, a gauge
/// fill, a shimmer, a cool-down blip, a power chord, a lever, a tumbling chip, a deep thud, a wheel rattle, a soft
/// damage thump and a small sad drop. <see cref="Register"/> adds them to the <see cref="SoundBank"/>.
/// </summary>
public static class MoreRecipes
{
    private static bool s_registered;
    private static readonly object s_lock = new();

    public static void Register()
    {
        // Testing and setting the flag under one lock lets just one of several simultaneous
        // callers go on to register.
        lock (s_lock)
        {
            if (s_registered) return;
            s_registered = true;
        }
        SoundBank.RegisterRecipe("drop_block", DropBlock);
        SoundBank.RegisterRecipe("fill", Fill);
        SoundBank.RegisterRecipe("shimmer", Shimmer);
        SoundBank.RegisterRecipe("blip", Blip);
        SoundBank.RegisterRecipe("power", Power);
        SoundBank.RegisterRecipe("lever", Lever);
        SoundBank.RegisterRecipe("chip", Chip);
        SoundBank.RegisterRecipe("thud", Thud);
        SoundBank.RegisterRecipe("rattle", Rattle);
        SoundBank.RegisterRecipe("hurt", Hurt);
        SoundBank.RegisterRecipe("sad", Sad);
        SoundBank.RegisterRecipe("unlock", Unlock);
        SoundBank.RegisterRecipe("show", Show);
    }

    /// <summary>
    /// The pitch glides by ratio, not by difference: halfway from 520 to 180 Hz it is about 306 Hz,
    /// not 350. The noise starts at 0.1 s and ends with the tone at 0.18 s.
    /// </summary>
    public static PcmBuffer DropBlock()
    {
        var b = Synth.Buffer(0.22);
        Synth.Tone(b, 0, 0.18, 520, 180, 0.8f, Synth.Wave.Triangle, 0.002, 0.08);
        Synth.Noise(b, 0.1, 0.08, 1800, 400, 0.3f, 11, 0.001, 0.05);
        return new PcmBuffer("drop_block", Synth.Finish(b));
    }

    /// <summary>
    /// The second voice runs 12 notes above the first at about a quarter of its gain, adding
    /// brightness without being heard as a separate line.
    /// </summary>
    public static PcmBuffer Fill()
    {
        var b = Synth.Buffer(0.5);
        Synth.Tone(b, 0, 0.48, Synth.Midi(67), Synth.Midi(84), 0.5f, Synth.Wave.Sine, 0.01, 0.1, 0.004);
        Synth.Tone(b, 0, 0.48, Synth.Midi(79), Synth.Midi(96), 0.12f, Synth.Wave.Sine, 0.01, 0.1);
        return new PcmBuffer("fill", Synth.Finish(b, 0.55f));
    }

    public static PcmBuffer Shimmer()
    {
        var b = Synth.Buffer(1.0);
        int[] notes = { 91, 95, 98, 103, 98, 95 };
        // Notes start 0.07 s apart but last 0.5 s, so they overlap. The last runs from 0.35 to
        // 0.85 s, inside the 1 s buffer; Tone drops whatever would pass its end.
        for (int i = 0; i < notes.Length; i++)
            Synth.Tone(b, i * 0.07, 0.5, Synth.Midi(notes[i]), Synth.Midi(notes[i]), 0.3f, Synth.Wave.Sine, 0.002, 0.4);
        return new PcmBuffer("shimmer", Synth.Finish(b, 0.5f));
    }

    public static PcmBuffer Blip()
    {
        var b = Synth.Buffer(0.2);
        Synth.Tone(b, 0, 0.07, Synth.Midi(76), Synth.Midi(76), 0.6f, Synth.Wave.SoftSquare, 0.002, 0.03);
        // Starting at 0.09 s leaves a gap of 0.02 s after the first note, which keeps the two
        // apart.
        Synth.Tone(b, 0.09, 0.09, Synth.Midi(83), Synth.Midi(83), 0.6f, Synth.Wave.SoftSquare, 0.002, 0.05);
        return new PcmBuffer("blip", Synth.Finish(b, 0.5f));
    }

    public static PcmBuffer Power()
    {
        var b = Synth.Buffer(1.1);
        int[] chord = { 60, 67, 72, 76, 79 };
        // Five voices at 0.25 can add up to more than 1; that does not clip, as the mix stays in
        // floats until Finish scales it.
        foreach (var n in chord)
            Synth.Tone(b, 0, 1.0, Synth.Midi(n), Synth.Midi(n), 0.25f, Synth.Wave.Organ, 0.02, 0.6, 0.003);
        Synth.Noise(b, 0, 0.3, 8000, 2000, 0.08f, 21, 0.01, 0.2, highPass: true);
        return new PcmBuffer("power", Synth.Finish(b));
    }

    public static PcmBuffer Lever()
    {
        var b = Synth.Buffer(0.35);
        Synth.Noise(b, 0, 0.25, 900, 2500, 0.4f, 31, 0.01, 0.08);
        // The tone enters 0.03 s before the noise ends, so the slide runs into the knock without a
        // gap.
        Synth.Tone(b, 0.22, 0.1, 300, 200, 0.7f, Synth.Wave.Triangle, 0.001, 0.06);
        return new PcmBuffer("lever", Synth.Finish(b));
    }

    public static PcmBuffer Chip()
    {
        var b = Synth.Buffer(0.3);
        // Each step starts 300 Hz lower: 2400, 2100, then 1800 Hz, each falling a further 400 Hz.
        for (int i = 0; i < 3; i++)
            Synth.Tone(b, i * 0.07, 0.06, 2400 - i * 300, 2000 - i * 300, 0.5f, Synth.Wave.Sine, 0.001, 0.04);
        return new PcmBuffer("chip", Synth.Finish(b, 0.5f));
    }

    public static PcmBuffer Thud()
    {
        var b = Synth.Buffer(0.4);
        Synth.Tone(b, 0, 0.35, 120, 50, 0.9f, Synth.Wave.Sine, 0.002, 0.2);
        Synth.Noise(b, 0, 0.12, 600, 150, 0.4f, 41, 0.001, 0.08);
        return new PcmBuffer("thud", Synth.Finish(b));
    }

    public static PcmBuffer Rattle()
    {
        var b = Synth.Buffer(0.6);
        // Each burst has its own seed, 51 to 60; with a shared one all ten would carry identical
        // noise.
        for (int i = 0; i < 10; i++)
            Synth.Noise(b, i * 0.055, 0.03, 3500, 1500, 0.35f, 51 + i, 0.001, 0.02, highPass: true);
        return new PcmBuffer("rattle", Synth.Finish(b, 0.45f));
    }

    public static PcmBuffer Hurt()
    {
        var b = Synth.Buffer(0.3);
        Synth.Tone(b, 0, 0.25, 260, 140, 0.7f, Synth.Wave.SoftSquare, 0.002, 0.12);
        Synth.Noise(b, 0, 0.1, 1200, 300, 0.3f, 61, 0.001, 0.06);
        return new PcmBuffer("hurt", Synth.Finish(b, 0.6f));
    }

    public static PcmBuffer Sad()
    {
        var b = Synth.Buffer(0.9);
        int[] notes = { 67, 63, 58 };
        // The end pitch is 2% below the start, so each note sags by about a third of a semitone.
        for (int i = 0; i < notes.Length; i++)
            Synth.Tone(b, i * 0.22, 0.4, Synth.Midi(notes[i]), Synth.Midi(notes[i]) * 0.98f, 0.45f, Synth.Wave.Triangle, 0.01, 0.25);
        return new PcmBuffer("sad", Synth.Finish(b, 0.55f));
    }

    public static PcmBuffer Unlock()
    {
        var b = Synth.Buffer(0.6);
        Synth.Tone(b, 0, 0.06, 1500, 1500, 0.4f, Synth.Wave.SoftSquare, 0.001, 0.03);
        Synth.Tone(b, 0.08, 0.45, Synth.Midi(79), Synth.Midi(91), 0.5f, Synth.Wave.Sine, 0.005, 0.3);
        return new PcmBuffer("unlock", Synth.Finish(b));
    }

    public static PcmBuffer Show()
    {
        var b = Synth.Buffer(0.5);
        // The cutoff rises in a straight line and has reached 2700 Hz when the tone enters at 0.15
        // s.
        Synth.Noise(b, 0, 0.3, 400, 5000, 0.25f, 71, 0.05, 0.1);
        Synth.Tone(b, 0.15, 0.33, Synth.Midi(84), Synth.Midi(88), 0.4f, Synth.Wave.Sine, 0.004, 0.25);
        return new PcmBuffer("show", Synth.Finish(b, 0.55f));
    }
}
