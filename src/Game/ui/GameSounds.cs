/*
 * Synthesises the game's sounds from code, with no audio files involved. A recipe makes an empty
 * sample buffer of a given length in seconds, mixes tones and noise bursts into it at chosen start
 * times, and passes it through Synth.Finish before wrapping it in a named PcmBuffer. Recipes maps
 * a name to each of these functions, and building happens when a function is called, not when the
 * table is made. The recipes share no changing state and can be called in any order. Tune differs
 * from the rest: it sizes its own buffer, folds the end onto the start and is marked as looping.
 */
namespace Kestavon.UI;

/// <summary>
/// The game's sounds, made in code: short effects built from sine, triangle and filtered-noise voices (a click, pops,
/// a coin, hits, a whoosh, a level-up, the slot machine's lever, chips and wheel ...) and a light looping tune, so
/// that every sound key of the game has its own sound. The sound table (<see cref="SoundPlayer.DefaultTable"/>)
/// maps the keys to these recipes.
/// </summary>
public static class GameSounds
{
    private const int Rate = Synth.Rate;
    /// <summary>
    /// Handed to Synth.Finish for the tune, as the effects hand over their own levels.
    /// </summary>
    private const float MusicPeak = 0.55f;

    /// <summary>
    /// Keys are what the sound table refers to, so they must match it. Pop is wrapped in lambdas
    /// because a method with an optional parameter doesn't convert to a function without arguments;
    /// that also gives its two other pitches.
    /// </summary>
    public static readonly SoundRecipes Recipes = new(new Dictionary<string, Func<PcmBuffer>>
    {
        ["click"] = Click,
        ["pop"] = () => Pop(),
        ["pop_high"] = () => Pop(1.6f),
        ["pop_low"] = () => Pop(0.7f),
        ["coin"] = Coin,
        ["chime"] = Chime,
        ["sparkle"] = Sparkle,
        ["hit"] = Hit,
        ["hit_heavy"] = HitHeavy,
        ["explosion"] = Explosion,
        ["whoosh"] = Whoosh,
        ["laser"] = Laser,
        ["flame"] = Flame,
        ["shot"] = Shot,
        ["tick"] = Tick,
        ["spin"] = Spin,
        ["levelup"] = LevelUp,
        ["victory"] = Victory,
        ["failure"] = Failure,
        ["jackpot"] = Jackpot,
        ["denied"] = Denied,
        ["tune"] = Tune,
        ["drop_block"] = DropBlock,
        ["fill"] = Fill,
        ["shimmer"] = Shimmer,
        ["blip"] = Blip,
        ["power"] = Power,
        ["lever"] = Lever,
        ["chip"] = Chip,
        ["thud"] = Thud,
        ["rattle"] = Rattle,
        ["hurt"] = Hurt,
        ["sad"] = Sad,
        ["unlock"] = Unlock,
        ["show"] = Show,
    });


    /// <summary>
    /// A falling tone carries the click, and a noise burst of 12 ms sharpens its very start.
    /// </summary>
    public static PcmBuffer Click()
    {
        var b = Synth.Buffer(0.06);
        Synth.Tone(b, 0, 0.05, 1900, 900, 0.8f, Synth.Wave.Sine, 0.001, 0.02);
        Synth.Noise(b, 0, 0.012, 6000, 3000, 0.25f, 1, 0.0005, 0.008);
        return new PcmBuffer("click", Synth.Finish(b));
    }

    /// <summary>
    /// A quick upward sweep with a quieter voice an octave above. The pitch multiplies all four
    /// frequencies, so the octave holds: 1.6 sweeps from 512 to 1440, 0.7 from 224 to 630.
    /// </summary>
    public static PcmBuffer Pop(float pitch = 1f)
    {
        var b = Synth.Buffer(0.14);
        Synth.Tone(b, 0, 0.12, 320 * pitch, 900 * pitch, 0.9f, Synth.Wave.Sine, 0.002, 0.05);
        Synth.Tone(b, 0, 0.08, 640 * pitch, 1800 * pitch, 0.2f, Synth.Wave.Sine, 0.002, 0.04);
        return new PcmBuffer("pop", Synth.Finish(b));
    }

    /// <summary>
    /// Two notes a fourth apart, the second starting at 0.07 s while the first is still sounding
    /// until 0.09 s. The faint sine is an octave over the second note.
    /// </summary>
    public static PcmBuffer Coin()
    {
        var b = Synth.Buffer(0.5);
        Synth.Tone(b, 0, 0.09, Synth.Midi(83), Synth.Midi(83), 0.55f, Synth.Wave.SoftSquare, 0.002, 0.02);
        Synth.Tone(b, 0.07, 0.42, Synth.Midi(88), Synth.Midi(88), 0.6f, Synth.Wave.SoftSquare, 0.002, 0.25);
        Synth.Tone(b, 0.07, 0.42, Synth.Midi(100), Synth.Midi(100), 0.12f, Synth.Wave.Sine, 0.002, 0.3);
        return new PcmBuffer("coin", Synth.Finish(b));
    }

    public static PcmBuffer Chime()
    {
        var b = Synth.Buffer(0.9);
        int[] notes = { 84, 88, 91, 96 };
        for (int i = 0; i < notes.Length; i++)
        {
            // A later note is shortened by its own delay, so all four end together at 0.8 s: the
            // last starts at 0.18 and lasts 0.62.
            Synth.Tone(b, i * 0.06, 0.8 - i * 0.06, Synth.Midi(notes[i]), Synth.Midi(notes[i]), 0.4f, Synth.Wave.Sine, 0.002, 0.5);
            // The factor is 2.01 and not 2, so this overtone is slightly off the octave and gives
            // the chime a metallic shimmer.
            Synth.Tone(b, i * 0.06, 0.5 - i * 0.05, Synth.Midi(notes[i]) * 2.01f, Synth.Midi(notes[i]) * 2.01f, 0.08f, Synth.Wave.Sine, 0.002, 0.3);
        }
        return new PcmBuffer("chime", Synth.Finish(b));
    }

    public static PcmBuffer Sparkle()
    {
        var b = Synth.Buffer(0.8);
        // A fixed seed gives the same run of notes on each build, so the sound doesn't change
        // between sessions.
        var rng = new Random(5);
        // Five-note scale steps over more than an octave; whichever notes are drawn, they go well
        // together.
        int[] scale = { 84, 86, 88, 91, 93, 96, 98, 100 };
        for (int i = 0; i < 9; i++)
        {
            int n = scale[rng.Next(scale.Length)];
            double t = i * 0.065;
            Synth.Tone(b, t, 0.35, Synth.Midi(n), Synth.Midi(n), 0.3f, Synth.Wave.Sine, 0.002, 0.25);
        }
        return new PcmBuffer("sparkle", Synth.Finish(b));
    }

    public static PcmBuffer Hit()
    {
        var b = Synth.Buffer(0.16);
        Synth.Noise(b, 0, 0.08, 3000, 800, 0.6f, 2, 0.001, 0.05);
        Synth.Tone(b, 0, 0.14, 220, 70, 0.9f, Synth.Wave.Sine, 0.001, 0.06);
        return new PcmBuffer("hit", Synth.Finish(b));
    }

    /// <summary>
    /// Built like Hit with a lower, longer body: the tone falls from 140 to 45 over 0.28 s, where
    /// Hit falls from 220 to 70 over 0.14 s.
    /// </summary>
    public static PcmBuffer HitHeavy()
    {
        var b = Synth.Buffer(0.3);
        Synth.Noise(b, 0, 0.2, 2000, 300, 0.7f, 3, 0.001, 0.12);
        Synth.Tone(b, 0, 0.28, 140, 45, 1f, Synth.Wave.Sine, 0.001, 0.12);
        return new PcmBuffer("hit_heavy", Synth.Finish(b));
    }

    public static PcmBuffer Explosion()
    {
        var b = Synth.Buffer(0.9);
        Synth.Noise(b, 0, 0.85, 2400, 150, 0.9f, 4, 0.002, 0.5);
        Synth.Tone(b, 0, 0.6, 110, 35, 0.8f, Synth.Wave.Sine, 0.002, 0.35);
        return new PcmBuffer("explosion", Synth.Finish(b));
    }

    public static PcmBuffer Whoosh()
    {
        var b = Synth.Buffer(0.4);
        // The slow rise of 0.12 s and the upward sweep make the rush of air; a short rise would
        // turn it into a hit.
        Synth.Noise(b, 0, 0.38, 400, 3500, 0.8f, 6, 0.12, 0.2);
        return new PcmBuffer("whoosh", Synth.Finish(b, 0.6f));
    }

    public static PcmBuffer Laser()
    {
        var b = Synth.Buffer(0.3);
        Synth.Tone(b, 0, 0.28, 1400, 260, 0.6f, Synth.Wave.SoftSquare, 0.002, 0.08);
        // Slightly detuned from the voice above: the two differ by 10 at the start and 2 at the
        // end, so they beat against each other ever more slowly.
        Synth.Tone(b, 0, 0.28, 1410, 262, 0.3f, Synth.Wave.Sine, 0.002, 0.08);
        return new PcmBuffer("laser", Synth.Finish(b, 0.55f));
    }

    public static PcmBuffer Flame()
    {
        var b = Synth.Buffer(0.45);
        Synth.Noise(b, 0, 0.43, 900, 600, 0.9f, 7, 0.03, 0.15);
        // Makes the noise flicker 18 times a second between half and full level. It comes before
        // Finish, so the final levelling works on the flickering signal.
        for (int i = 0; i < b.Length; i++) b[i] *= 0.75f + 0.25f * MathF.Sin(i * MathF.Tau * 18 / Rate);
        return new PcmBuffer("flame", Synth.Finish(b, 0.55f));
    }

    public static PcmBuffer Shot()
    {
        var b = Synth.Buffer(0.12);
        Synth.Tone(b, 0, 0.1, 900, 300, 0.6f, Synth.Wave.Triangle, 0.001, 0.04);
        Synth.Noise(b, 0, 0.05, 5000, 2000, 0.3f, 8, 0.001, 0.03);
        return new PcmBuffer("shot", Synth.Finish(b, 0.5f));
    }

    public static PcmBuffer Tick()
    {
        var b = Synth.Buffer(0.03);
        Synth.Tone(b, 0, 0.025, 3200, 2400, 0.7f, Synth.Wave.Sine, 0.0005, 0.015);
        return new PcmBuffer("tick", Synth.Finish(b, 0.5f));
    }

    /// <summary>A wheel rattling for about two seconds, slowing a little.</summary>
    public static PcmBuffer Spin()
    {
        var b = Synth.Buffer(2.0);
        // The gap grows by 1.2 percent per tick, from 0.05 s to about 0.07 s. That gives 32 ticks,
        // the last near 1.86 s, and the limit of 1.9 leaves room for it within the 2 s buffer.
        double t = 0, gap = 0.05;
        int i = 0;
        while (t < 1.9)
        {
            Synth.Tone(b, t, 0.025, i % 2 == 0 ? 2600 : 2200, 1900, 0.6f, Synth.Wave.Sine, 0.0005, 0.015);
            t += gap;
            gap *= 1.012;
            i++;
        }
        return new PcmBuffer("spin", Synth.Finish(b, 0.45f));
    }

    public static PcmBuffer LevelUp()
    {
        var b = Synth.Buffer(1.0);
        int[] notes = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++)
        {
            // The top note is held while the others stay short, and the decay follows the length,
            // so it rings out longer too.
            double len = i == notes.Length - 1 ? 0.6 : 0.22;
            Synth.Tone(b, i * 0.08, len, Synth.Midi(notes[i]), Synth.Midi(notes[i]), 0.45f, Synth.Wave.Triangle, 0.003, len * 0.6);
            Synth.Tone(b, i * 0.08, len, Synth.Midi(notes[i] + 12), Synth.Midi(notes[i] + 12), 0.12f, Synth.Wave.Sine, 0.003, len * 0.6);
        }
        return new PcmBuffer("levelup", Synth.Finish(b));
    }

    public static PcmBuffer Victory()
    {
        var b = Synth.Buffer(1.7);
        int[] run = { 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++) Synth.Tone(b, i * 0.12, 0.24, Synth.Midi(run[i]), Synth.Midi(run[i]), 0.45f, Synth.Wave.Triangle, 0.003, 0.1);
        // The chord enters at 0.5 s, before the run's last note ends at 0.6 s, which leaves no
        // hole between them. It lasts until 1.65 s of the 1.7 s buffer.
        foreach (int n in new[] { 72, 76, 79, 84, 88 })
            Synth.Tone(b, 0.5, 1.15, Synth.Midi(n), Synth.Midi(n), 0.22f, Synth.Wave.Organ, 0.01, 0.6, vibrato: 5);
        return new PcmBuffer("victory", Synth.Finish(b));
    }

    public static PcmBuffer Failure()
    {
        var b = Synth.Buffer(1.3);
        int[] notes = { 67, 64, 60, 55 };
        for (int i = 0; i < notes.Length; i++)
        {
            double len = i == notes.Length - 1 ? 0.8 : 0.3;
            // The final note slides down to 0.97 of its pitch, about half a semitone, for a
            // drooping end; the others hold steady.
            Synth.Tone(b, i * 0.2, len, Synth.Midi(notes[i]), Synth.Midi(notes[i]) * (i == notes.Length - 1 ? 0.97f : 1f), 0.45f, Synth.Wave.Triangle, 0.005, len * 0.6, vibrato: 4);
        }
        return new PcmBuffer("failure", Synth.Finish(b));
    }

    public static PcmBuffer Jackpot()
    {
        var b = Synth.Buffer(1.6);
        int[] notes = { 72, 76, 79, 84, 79, 84, 88, 91, 96 };
        for (int i = 0; i < notes.Length; i++) Synth.Tone(b, i * 0.07, 0.3, Synth.Midi(notes[i]), Synth.Midi(notes[i]), 0.35f, Synth.Wave.SoftSquare, 0.002, 0.2);
        // The closing chord starts at 0.65 s, under the last notes of the run, and repeats the
        // run's upper tones softly.
        foreach (int n in new[] { 84, 88, 91, 96 }) Synth.Tone(b, 0.65, 0.9, Synth.Midi(n), Synth.Midi(n), 0.15f, Synth.Wave.Sine, 0.005, 0.6);
        return new PcmBuffer("jackpot", Synth.Finish(b));
    }

    /// <summary>
    /// Two low buzzes, the second deeper than the first and separated from it by 10 ms of silence.
    /// </summary>
    public static PcmBuffer Denied()
    {
        var b = Synth.Buffer(0.25);
        Synth.Tone(b, 0, 0.1, 220, 200, 0.5f, Synth.Wave.SoftSquare, 0.002, 0.04);
        Synth.Tone(b, 0.11, 0.13, 185, 170, 0.5f, Synth.Wave.SoftSquare, 0.002, 0.05);
        return new PcmBuffer("denied", Synth.Finish(b, 0.5f));
    }

    /// <summary>A light, looping tune: 8 bars at 112 beats a minute over C - Am - F - G, a plucked pentatonic melody,
    /// a soft bass and quiet off-beat ticks. Note tails that run past the end wrap to the start, so the loop is seamless.</summary>
    public static PcmBuffer Tune()
    {
        const double bpm = 112, beat = 60 / bpm;
        int bars = 8;
        // Eight bars of four beats at about 0.536 s come to roughly 17.14 s, the exact length of
        // the loop.
        double length = bars * 4 * beat;
        int n = (int)(length * Rate);
        // Two spare seconds hold the notes that outlast the loop. The last eighth starts half a
        // beat before the end and sounds for 0.95 beats, so it runs about 0.24 s over.
        var b = new float[n + Rate * 2];
        // The first note of a chord is its root and is used for the bass; the remaining two form
        // the soft pad.
        int[][] chords = { new[] { 48, 55, 64 }, new[] { 45, 52, 60 }, new[] { 41, 48, 57 }, new[] { 43, 50, 59 } };
        // One entry per eighth note, 64 in all for eight bars, with -1 as a rest. Raising the
        // number of bars needs eight more entries for each, or the index runs off the end.
        int[] melody =
        {
            76, -1, 79, 76, 74, 72, 74, -1,   72, -1, 69, 72, 74, 76, 74, -1,
            72, 74, 76, -1, 79, 81, 79, 76,   74, -1, 76, 74, 71, 74, 79, -1,
            76, -1, 79, 81, 79, 76, 74, -1,   72, -1, 76, 74, 72, 69, 72, -1,
            69, 72, 74, 76, 77, 76, 74, 72,   74, 76, 74, 71, 67, -1, 72, -1,
        };
        for (int bar = 0; bar < bars; bar++)
        {
            var ch = chords[bar % 4];
            double t0 = bar * 4 * beat;
            foreach (int note in ch.Skip(1))
                Synth.Tone(b, t0, 4 * beat, Synth.Midi(note), Synth.Midi(note), 0.05f, Synth.Wave.Triangle, 0.15, 0.6);
            // The bass plays the root an octave down on each beat, except for the third beat,
            // which is a fifth higher: in the C bars 36, 36, 43, 36.
            for (int q = 0; q < 4; q++)
                Synth.Tone(b, t0 + q * beat, beat * 0.9, Synth.Midi(ch[0] - 12 + (q == 2 ? 7 : 0)), Synth.Midi(ch[0] - 12 + (q == 2 ? 7 : 0)), 0.22f, Synth.Wave.Organ, 0.01, 0.12);
            for (int e = 0; e < 8; e++)
            {
                // Bar 2 with e = 3 reads entry 19, a rest. Odd values of e fall between the beats,
                // where the noise tick goes.
                int m = melody[bar * 8 + e];
                if (m > 0) Synth.Tone(b, t0 + e * beat / 2, beat * 0.95, Synth.Midi(m), Synth.Midi(m), 0.16f, Synth.Wave.Triangle, 0.004, beat * 0.5);
                if (e % 2 == 1) Synth.Noise(b, t0 + e * beat / 2, 0.04, 7000, 5000, 0.025f, 100 + bar * 8 + e, 0.001, 0.03, highPass: true);
            }
        }
        // Adds the overhang to the opening samples, so that a repeat begins with the tails of the
        // previous pass. It has to run before the resize, which throws the overhang away.
        for (int i = n; i < b.Length; i++) b[i - n] += b[i];
        Array.Resize(ref b, n);
        // Fading is turned off because a fade at both ends would be heard as a dip at the loop
        // point.
        return new PcmBuffer("tune", Synth.Finish(b, MusicPeak, fadeEnds: false), loop: true);
    }

    public static PcmBuffer DropBlock()
    {
        var b = Synth.Buffer(0.22);
        Synth.Tone(b, 0, 0.18, 520, 180, 0.8f, Synth.Wave.Triangle, 0.002, 0.08);
        // The noise comes 0.1 s late, when the falling tone is already low, so it sounds like the
        // block landing.
        Synth.Noise(b, 0.1, 0.08, 1800, 400, 0.3f, 11, 0.001, 0.05);
        return new PcmBuffer("drop_block", Synth.Finish(b));
    }

    /// <summary>
    /// A glide of 17 semitones, doubled an octave above; both voices need the same interval to stay
    /// parallel.
    /// </summary>
    public static PcmBuffer Fill()
    {
        var b = Synth.Buffer(0.5);
        Synth.Tone(b, 0, 0.48, Synth.Midi(67), Synth.Midi(84), 0.5f, Synth.Wave.Sine, 0.01, 0.1, 0.004);
        Synth.Tone(b, 0, 0.48, Synth.Midi(79), Synth.Midi(96), 0.12f, Synth.Wave.Sine, 0.01, 0.1);
        return new PcmBuffer("fill", Synth.Finish(b, 0.55f));
    }

    /// <summary>
    /// The notes climb and return by the same steps, overlapping because each lasts 0.5 s and they
    /// start 0.07 s apart.
    /// </summary>
    public static PcmBuffer Shimmer()
    {
        var b = Synth.Buffer(1.0);
        int[] notes = { 91, 95, 98, 103, 98, 95 };
        for (int i = 0; i < notes.Length; i++)
            Synth.Tone(b, i * 0.07, 0.5, Synth.Midi(notes[i]), Synth.Midi(notes[i]), 0.3f, Synth.Wave.Sine, 0.002, 0.4);
        return new PcmBuffer("shimmer", Synth.Finish(b, 0.5f));
    }

    public static PcmBuffer Blip()
    {
        var b = Synth.Buffer(0.2);
        Synth.Tone(b, 0, 0.07, Synth.Midi(76), Synth.Midi(76), 0.6f, Synth.Wave.SoftSquare, 0.002, 0.03);
        Synth.Tone(b, 0.09, 0.09, Synth.Midi(83), Synth.Midi(83), 0.6f, Synth.Wave.SoftSquare, 0.002, 0.05);
        return new PcmBuffer("blip", Synth.Finish(b, 0.5f));
    }

    public static PcmBuffer Power()
    {
        var b = Synth.Buffer(1.1);
        int[] chord = { 60, 67, 72, 76, 79 };
        // All five notes start at once as a block chord, so their levels add up; hence the modest
        // 0.25 for each.
        foreach (var n in chord)
            Synth.Tone(b, 0, 1.0, Synth.Midi(n), Synth.Midi(n), 0.25f, Synth.Wave.Organ, 0.02, 0.6, 0.003);
        Synth.Noise(b, 0, 0.3, 8000, 2000, 0.08f, 21, 0.01, 0.2, highPass: true);
        return new PcmBuffer("power", Synth.Finish(b));
    }

    public static PcmBuffer Lever()
    {
        var b = Synth.Buffer(0.35);
        Synth.Noise(b, 0, 0.25, 900, 2500, 0.4f, 31, 0.01, 0.08);
        // The clunk falls at 0.22 s, just before the ratcheting noise stops at 0.25 s, so the pull
        // and the stop read as one movement.
        Synth.Tone(b, 0.22, 0.1, 300, 200, 0.7f, Synth.Wave.Triangle, 0.001, 0.06);
        return new PcmBuffer("lever", Synth.Finish(b));
    }

    public static PcmBuffer Chip()
    {
        var b = Synth.Buffer(0.3);
        // Three short clinks, each 300 lower than the one before: 2400, 2100 and 1800.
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
        // Ten bursts of 30 ms start 55 ms apart, which leaves 25 ms of silence between them;
        // longer bursts would blur into a hiss.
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
        // Every note sags to 0.98 of its pitch, about a third of a semitone, on top of the falling
        // line.
        for (int i = 0; i < notes.Length; i++)
            Synth.Tone(b, i * 0.22, 0.4, Synth.Midi(notes[i]), Synth.Midi(notes[i]) * 0.98f, 0.45f, Synth.Wave.Triangle, 0.01, 0.25);
        return new PcmBuffer("sad", Synth.Finish(b, 0.55f));
    }

    public static PcmBuffer Unlock()
    {
        var b = Synth.Buffer(0.6);
        Synth.Tone(b, 0, 0.06, 1500, 1500, 0.4f, Synth.Wave.SoftSquare, 0.001, 0.03);
        // After the short click at the start, this glides up exactly one octave, from note 79 to
        // 91.
        Synth.Tone(b, 0.08, 0.45, Synth.Midi(79), Synth.Midi(91), 0.5f, Synth.Wave.Sine, 0.005, 0.3);
        return new PcmBuffer("unlock", Synth.Finish(b));
    }

    public static PcmBuffer Show()
    {
        var b = Synth.Buffer(0.5);
        // The rising noise swells over 50 ms and is still sounding when the tone enters at 0.15 s,
        // so the two overlap.
        Synth.Noise(b, 0, 0.3, 400, 5000, 0.25f, 71, 0.05, 0.1);
        Synth.Tone(b, 0.15, 0.33, Synth.Midi(84), Synth.Midi(88), 0.4f, Synth.Wave.Sine, 0.004, 0.25);
        return new PcmBuffer("show", Synth.Finish(b, 0.55f));
    }
}
