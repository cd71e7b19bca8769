/*
 * Turns a clip name into finished samples. Build picks a private recipe method, which creates its
 * own Synth, adds notes, chords and noise bursts into that buffer at times in seconds, and returns
 * it for ToPcm to convert. Nothing is cached or shared between recipes, so each Build call
 * synthesises the clip again. ToPcm rescales the whole mix to a peak, so the volumes inside a
 * recipe set only the balance between its layers. A looping Synth wraps late tails to the start,
 * while a non-looping one drops whatever passes its end.
 */
using static Sidestep.Window.Audio.Synth;

namespace Sidestep.Window.Audio;

/// <summary>One synthesised clip: its name, its 16-bit mono samples at <see cref="Synth.SampleRate"/>, and whether it is streamed music.</summary>
internal sealed record Clip(string Name, short[] Pcm, bool IsMusic)
{
    /// <summary>
    /// Mono means one array entry per moment, so 22050 samples give 0.5 s; the float cast keeps the
    /// division from truncating to whole seconds.
    /// </summary>
    public float Seconds => Pcm.Length / (float)SampleRate;
}

/// <summary>
/// The game's sounds, made from nothing at start-up (there are no sound files): two music loops of
/// chords, bass and melody, and the effects. Deterministic: the same samples every run.
/// </summary>
internal static class SoundLibrary
{
    /// <summary>
    /// Keep this in step with the switch in Build: a name listed here without an arm there makes
    /// Build throw.
    /// </summary>
    public static readonly string[] Names =
    [
        "music_menu", "music_game", "sfx_tap", "sfx_jump", "sfx_attack", "sfx_fire", "sfx_coin",
        "sfx_win", "sfx_fail", "sfx_car", "sfx_splash", "sfx_scare", "amb_waves", "amb_gulls", "sfx_step",
    ];

    /// <summary>
    /// The peak is applied before the soft limit, so the default 0.8 ends near 0.88 of full scale
    /// and 0.7 near 0.81. The flag is true only for the two music tracks; the engine, waves and
    /// gulls also wrap as loops, but Clip does not record that, so the player has to know it.
    /// </summary>
    public static Clip Build(string name) => name switch
    {
        "music_menu" => new Clip(name, MenuMusic().ToPcm(0.7f), true),
        "music_game" => new Clip(name, GameMusic().ToPcm(0.7f), true),
        "sfx_tap" => new Clip(name, Tap().ToPcm(), false),
        "sfx_jump" => new Clip(name, Jump().ToPcm(), false),
        "sfx_attack" => new Clip(name, Attack().ToPcm(), false),
        "sfx_fire" => new Clip(name, Fire().ToPcm(), false),
        "sfx_coin" => new Clip(name, Coin().ToPcm(), false),
        "sfx_win" => new Clip(name, Win().ToPcm(), false),
        "sfx_fail" => new Clip(name, Fail().ToPcm(), false),
        "sfx_car" => new Clip(name, Car().ToPcm(0.7f), false),
        "sfx_splash" => new Clip(name, Splash().ToPcm(), false),
        "sfx_scare" => new Clip(name, Scare().ToPcm(), false),
        "amb_waves" => new Clip(name, Waves().ToPcm(), false),
        "amb_gulls" => new Clip(name, Gulls().ToPcm(), false),
        "sfx_step" => new Clip(name, Step().ToPcm(), false),
        _ => throw new ArgumentException($"No clip is named '{name}'.", nameof(name)),
    };

    /// <summary>A calm loop in C major at 92 beats a minute: C, Am, F, G twice, a soft pad, a walking bass and a kalimba tune.</summary>
    private static Synth MenuMusic()
    {
        const float beat = 60f / 92f;
        // 32 beats are the 8 bars of 4 written below, about 20.9 s. Change the bar count and this
        // length together, or extra bars wrap round and pile onto the opening.
        var s = new Synth(beat * 32, loop: true, seed: 7);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] roots = [36, 33, 29, 31];
        // One note per beat, 32 in all, so the tune runs once through the loop while the four
        // chords go round twice.
        int[] tune = [76, 74, 72, 74, 76, 79, 76, 74, 72, 69, 72, 74, 72, 69, 67, 69, 72, 72, 74, 76, 77, 76, 74, 72, 71, 72, 74, 76, 74, 71, 67, 67];
        for (var bar = 0; bar < 8; bar++)
        {
            var t0 = bar * 4 * beat;
            var chord = chords[bar % 4];
            // The pad is held until 0.1 s before the bar ends, but its 0.6 s release carries 0.5 s
            // into the next chord; in the last bar that tail wraps under the first.
            s.Chord(t0, (4 * beat) - 0.1f, chord, 0.16f, Wave.Triangle, 0.35f, 0.6f);
            var root = roots[bar % 4];
            s.Note(t0, beat * 1.5f, Midi(root + 12), 0.3f, Wave.Sine, 0.01f, 0.2f);
            // 19 semitones is an octave plus a fifth, so the bass in the first bar plays 48, 55,
            // 48 on beats 1, 3 and 4.
            s.Note(t0 + (beat * 2), beat * 0.9f, Midi(root + 19), 0.2f, Wave.Sine, 0.01f, 0.15f);
            s.Note(t0 + (beat * 3), beat * 0.9f, Midi(root + 12), 0.22f, Wave.Sine, 0.01f, 0.15f);
            for (var k = 0; k < 4; k++)
            {
                var note = tune[((bar * 4) + k) % tune.Length];
                s.Note(t0 + (k * beat), beat * 0.35f, Midi(note), 0.22f, Wave.Pluck, 0.004f, 0.45f);
            }

            for (var k = 0; k < 8; k++)
            {
                // The half-step offset puts the ticks a quarter and three quarters of the way
                // through each beat, clear of the tune notes; the later one is louder.
                s.Noise(t0 + ((k + 0.5f) * beat / 2f), 0.015f, k % 2 == 1 ? 0.05f : 0.03f, 0.9f, 0.001f, 0.04f);
            }
        }

        return s;
    }

    /// <summary>A brighter loop in F major at 118 beats a minute: F, C, Dm, Bb, bouncing bass, a plucked arpeggio and a kick.</summary>
    private static Synth GameMusic()
    {
        const float beat = 60f / 118f;
        var s = new Synth(beat * 32, loop: true, seed: 11);
        // The chords are voiced close together so the pad moves by small steps. The arpeggio
        // indexes them with k % 3, so each needs at least three notes.
        int[][] chords = [[65, 69, 72], [64, 67, 72], [62, 65, 69], [62, 65, 70]];
        int[] roots = [29, 36, 38, 34];
        int[] lead = [77, 76, 72, 69, 72, 74, 76, 72, 74, 72, 69, 65, 67, 69, 70, 74];
        for (var bar = 0; bar < 8; bar++)
        {
            var t0 = bar * 4 * beat;
            var chord = chords[bar % 4];
            s.Chord(t0, (4 * beat) - 0.05f, chord, 0.1f, Wave.Triangle, 0.05f, 0.3f);
            var root = roots[bar % 4];
            for (var k = 0; k < 8; k++)
            {
                // Alternates the octave every half beat: 41, 53, 41, 53 in the first bar.
                var note = root + 12 + (k % 2 == 1 ? 12 : 0);
                s.Note(t0 + (k * beat / 2f), beat * 0.35f, Midi(note), 0.26f, Wave.Square, 0.005f, 0.06f);
            }

            for (var k = 0; k < 8; k++)
            {
                // Three chord notes against eight steps shift the pattern, and the second half
                // jumps an octave. The first bar gives 65, 69, 72, 65, 81, 84, 77, 81 before the
                // further 12 added below.
                var arp = chord[k % 3] + (k >= 4 ? 12 : 0);
                s.Note(t0 + (k * beat / 2f), beat * 0.2f, Midi(arp + 12), 0.1f, Wave.Pluck, 0.003f, 0.2f);
            }

            for (var k = 0; k < 4; k++)
            {
                // Kick: a fast falling sine; and a light clap on beats 2 and 4.
                s.Note(t0 + (k * beat), 0.09f, 150f, 0.45f, Wave.Sine, 0.001f, 0.05f, endFrequency: 45f);
                if (k % 2 == 1)
                {
                    s.Noise(t0 + (k * beat), 0.03f, 0.12f, 0.6f, 0.001f, 0.09f);
                }
            }

            if (bar % 2 == 1)
            {
                for (var k = 0; k < 4; k++)
                {
                    // Integer division numbers the odd bars 0 to 3, so bar 3 plays entries 4 to 7
                    // and the 16 notes are used exactly once per loop.
                    var note = lead[(((bar / 2) * 4) + k) % lead.Length];
                    s.Note(t0 + (k * beat), beat * 0.8f, Midi(note), 0.16f, Wave.Triangle, 0.01f, 0.2f, vibrato: 5f);
                }
            }
        }

        return s;
    }

    private static Synth Tap()
    {
        var s = new Synth(0.08f, loop: false);
        s.Note(0, 0.012f, 1400f, 0.6f, Wave.Sine, 0.001f, 0.05f, endFrequency: 900f);
        s.Noise(0, 0.004f, 0.15f, 0.9f, 0.0005f, 0.01f);
        return s;
    }

    private static Synth Jump()
    {
        var s = new Synth(0.28f, loop: false);
        s.Note(0, 0.16f, 320f, 0.5f, Wave.Square, 0.004f, 0.08f, endFrequency: 820f);
        s.Note(0, 0.16f, 640f, 0.15f, Wave.Sine, 0.004f, 0.08f, endFrequency: 1640f);
        return s;
    }

    private static Synth Attack()
    {
        var s = new Synth(0.25f, loop: false, seed: 3);
        // The filter closes from 0.8 to 0.2 during the 0.05 s hold and stays there for the
        // release, so a sharp crack decays into a dull thud.
        s.Noise(0, 0.05f, 0.7f, 0.8f, 0.001f, 0.12f, endBrightness: 0.2f);
        s.Note(0, 0.06f, 180f, 0.6f, Wave.Sine, 0.001f, 0.1f, endFrequency: 60f);
        return s;
    }

    private static Synth Fire()
    {
        var s = new Synth(0.9f, loop: false, seed: 5);
        s.Noise(0, 0.35f, 0.6f, 0.15f, 0.12f, 0.4f, endBrightness: 0.7f);
        s.Note(0, 0.4f, 90f, 0.35f, Wave.Saw, 0.05f, 0.35f, endFrequency: 55f);
        return s;
    }

    private static Synth Coin()
    {
        var s = new Synth(0.45f, loop: false);
        s.Note(0, 0.07f, Midi(83), 0.45f, Wave.Square, 0.002f, 0.03f);
        // Starts just as the first note's hold ends, five semitones higher, over that note's short
        // release.
        s.Note(0.07f, 0.2f, Midi(88), 0.45f, Wave.Square, 0.002f, 0.15f);
        return s;
    }

    private static Synth Win()
    {
        var s = new Synth(1.4f, loop: false);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            s.Note(i * 0.11f, i == notes.Length - 1 ? 0.5f : 0.1f, Midi(notes[i]), 0.4f, Wave.Pluck, 0.003f, 0.35f);
            s.Note(i * 0.11f, i == notes.Length - 1 ? 0.5f : 0.1f, Midi(notes[i] - 12), 0.2f, Wave.Triangle, 0.003f, 0.3f);
        }

        // Enters at 0.44 s, one 0.11 s step after the last note begins, and rings under it until
        // 1.34 s, inside the 1.4 s buffer.
        s.Chord(0.44f, 0.5f, [72, 76, 79], 0.25f, Wave.Triangle, 0.02f, 0.4f);
        return s;
    }

    private static Synth Fail()
    {
        var s = new Synth(1.5f, loop: false);
        int[] notes = [67, 66, 65, 64];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            // An end frequency of 0 tells Note to hold the pitch. Only the last note slides, to
            // 94% or about a semitone down, and its 0.75 s start, 0.6 s hold and 0.15 s release
            // fill the buffer exactly, so lengthening any of them cuts the tail.
            s.Note(i * 0.25f, last ? 0.6f : 0.22f, Midi(notes[i]), 0.4f, Wave.Saw, 0.02f, 0.15f, endFrequency: last ? Midi(notes[i]) * 0.94f : 0f, vibrato: last ? 6f : 0f);
        }

        return s;
    }

    private static Synth Car()
    {
        var s = new Synth(1.2f, loop: true, seed: 9);
        // 24 pulses 0.05 s apart fill the 1.2 s loop, and 24 divides by the three-step pitch
        // pattern, so both rhythm and pitch carry on evenly across the seam.
        for (var i = 0; i < 24; i++)
        {
            // An idling engine: low firing pulses with a little unevenness.
            var t = i * 0.05f;
            s.Note(t, 0.03f, 68f + ((i % 3) * 3f), 0.5f, Wave.Saw, 0.003f, 0.03f, endFrequency: 50f);
        }

        // Held for the entire loop; the 0.01 s release wraps onto the 0.01 s attack and covers the
        // join.
        s.Noise(0, 1.2f, 0.08f, 0.05f, 0.01f, 0.01f);
        return s;
    }

    private static Synth Splash()
    {
        var s = new Synth(0.8f, loop: false, seed: 13);
        s.Noise(0, 0.08f, 0.8f, 0.9f, 0.002f, 0.5f, endBrightness: 0.1f);
        for (var i = 0; i < 5; i++)
        {
            // Five rising blips follow the burst, from 500 to 900 Hz at 0.08 s up to 1020 to 1500
            // Hz at 0.36 s.
            s.Note(0.08f + (i * 0.07f), 0.03f, 500f + (i * 130f), 0.12f, Wave.Sine, 0.002f, 0.04f, endFrequency: 900f + (i * 150f));
        }

        return s;
    }

    private static Synth Scare()
    {
        var s = new Synth(0.9f, loop: false, seed: 17);
        // 61 and 62 clash a semitone apart and 68 lies a tritone above 62, which makes the
        // harshness.
        s.Chord(0, 0.35f, [61, 62, 68], 0.5f, Wave.Saw, 0.005f, 0.4f);
        s.Noise(0, 0.05f, 0.3f, 0.7f, 0.001f, 0.1f);
        return s;
    }

    /// <summary>Surf on the beach, looped by its source: two soft swells of dark noise that rise and fall.</summary>
    private static Synth Waves()
    {
        var s = new Synth(3f, loop: true, seed: 19);
        s.Noise(0f, 1.5f, 0.6f, 0.3f, 0.6f, 0.8f, endBrightness: 0.12f);
        // Begins just before the first swell's release and ends at 3.75 s, so its last 0.75 s
        // wraps under the first swell's slow attack and the surf does not stop at the seam.
        s.Noise(1.45f, 1.5f, 0.5f, 0.25f, 0.6f, 0.8f, endBrightness: 0.1f);
        return s;
    }

    /// <summary>Gulls far off, looped by their source: a few falling cries, then quiet.</summary>
    private static Synth Gulls()
    {
        var s = new Synth(3f, loop: true, seed: 23);
        // Start times in seconds. The last cry has faded by 1.04 s, leaving nearly 2 s of silence
        // in each pass.
        float[] cries = [0.3f, 0.55f, 0.8f];
        for (var i = 0; i < cries.Length; i++)
        {
            s.Note(cries[i], 0.16f, 1500f - (i * 60f), 0.5f, Wave.Triangle, 0.01f, 0.08f, endFrequency: 950f, vibrato: 0.02f);
        }

        return s;
    }

    /// <summary>A soft step on sand: a short, dull scuff.</summary>
    private static Synth Step()
    {
        var s = new Synth(0.12f, loop: false, seed: 29);
        // The filter coefficient is the brightness squared, so 0.25 falling to 0.1 means 0.0625
        // down to 0.01, which leaves mostly low rumble.
        s.Noise(0, 0.06f, 0.7f, 0.25f, 0.004f, 0.05f, endBrightness: 0.1f);
        return s;
    }
}
