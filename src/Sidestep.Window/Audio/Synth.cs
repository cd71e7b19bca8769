namespace Sidestep.Window.Audio;

/// <summary>
/// A tiny additive synthesiser over a float buffer: notes with attack/release envelopes on sine,
/// triangle, soft-square and noise sources, pitch sweeps, and a one-pole low-pass. Loops write
/// modulo the buffer length, so a note that rings past the end wraps to the start and the loop is
/// seamless.
/// </summary>
internal sealed class Synth
{
    public const int SampleRate = 44100;

    private uint _noise;

    public Synth(float seconds, bool loop, uint seed = 1)
    {
        Samples = new float[Math.Max(1, (int)(seconds * SampleRate))];
        Loop = loop;
        _noise = seed == 0 ? 1u : seed;
    }

    public enum Wave
    {
        Sine,
        Triangle,
        Square,
        Saw,
        Noise,
        Pluck,
    }

    public float[] Samples { get; }

    public bool Loop { get; }

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds a note of <paramref name="duration"/> seconds from <paramref name="start"/>, sweeping from <paramref name="frequency"/> to <paramref name="endFrequency"/>.</summary>
    public void Note(float start, float duration, float frequency, float volume, Wave wave, float attack = 0.005f, float release = 0.08f, float endFrequency = 0f, float vibrato = 0f)
    {
        if (endFrequency <= 0)
        {
            endFrequency = frequency;
        }

        var first = (int)(start * SampleRate);
        var length = (int)((duration + release) * SampleRate);
        var held = duration * SampleRate;
        var phase = 0.0;
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)SampleRate;
            var progress = Math.Clamp(i / held, 0f, 1f);
            var f = frequency + ((endFrequency - frequency) * progress);
            if (vibrato > 0)
            {
                f *= 1f + (0.006f * MathF.Sin(2 * MathF.PI * vibrato * t));
            }

            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            var env = Envelope(i, held, attack * SampleRate, release * SampleRate);
            var s = Source(wave, (float)phase, t);
            Add(first + i, s * env * volume);
        }
    }

    /// <summary>A chord: the same note shape on several pitches.</summary>
    public void Chord(float start, float duration, ReadOnlySpan<int> notes, float volume, Wave wave, float attack, float release)
    {
        foreach (var n in notes)
        {
            Note(start, duration, Midi(n), volume / MathF.Sqrt(notes.Length), wave, attack, release, vibrato: 4.5f);
        }
    }

    /// <summary>A burst of filtered noise (splashes, whooshes, hits); <paramref name="brightness"/> 0..1 opens the filter.</summary>
    public void Noise(float start, float duration, float volume, float brightness, float attack = 0.002f, float release = 0.1f, float endBrightness = -1f)
    {
        if (endBrightness < 0)
        {
            endBrightness = brightness;
        }

        var first = (int)(start * SampleRate);
        var length = (int)((duration + release) * SampleRate);
        var held = duration * SampleRate;
        var low = 0f;
        for (var i = 0; i < length; i++)
        {
            var progress = Math.Clamp(i / held, 0f, 1f);
            var k = Math.Clamp(brightness + ((endBrightness - brightness) * progress), 0.001f, 1f);
            low += (NextNoise() - low) * k * k;
            Add(first + i, low * Envelope(i, held, attack * SampleRate, release * SampleRate) * volume * (1.2f + (1f - k)));
        }
    }

    /// <summary>Soft-limits and converts to 16-bit samples, scaled so the loudest point sits at <paramref name="peak"/>.</summary>
    public short[] ToPcm(float peak = 0.8f)
    {
        var max = 1e-6f;
        foreach (var s in Samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        var gain = peak / max;
        var pcm = new short[Samples.Length];
        for (var i = 0; i < Samples.Length; i++)
        {
            var v = MathF.Tanh(Samples[i] * gain * 1.1f) / MathF.Tanh(1.1f);
            pcm[i] = (short)Math.Clamp((int)(v * 32767f), short.MinValue, short.MaxValue);
        }

        return pcm;
    }

    private static float Envelope(int i, float held, float attack, float release)
    {
        var a = attack <= 0 ? 1f : Math.Min(1f, i / attack);
        if (i <= held)
        {
            return a;
        }

        var r = release <= 0 ? 0f : 1f - ((i - held) / release);
        return a * MathF.Max(0f, r) * MathF.Max(0f, r);
    }

    private float Source(Wave wave, float phase, float t) => wave switch
    {
        Wave.Sine => MathF.Sin(2 * MathF.PI * phase),
        Wave.Triangle => 1f - (4f * MathF.Abs(phase - 0.5f)),
        Wave.Square => MathF.Tanh(3f * MathF.Sin(2 * MathF.PI * phase)) * 0.7f,
        Wave.Saw => ((2f * phase) - 1f) * 0.6f,
        Wave.Noise => NextNoise(),

        // A plucked tone: a sine with a quickly fading overtone, like a marimba or a kalimba.
        Wave.Pluck => (MathF.Sin(2 * MathF.PI * phase) * 0.8f) + (MathF.Sin(2 * MathF.PI * phase * 4f) * 0.35f * MathF.Exp(-t * 18f)),
        _ => 0f,
    };

    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue * 2f) - 1f;
    }

    private void Add(int index, float value)
    {
        if (Loop)
        {
            Samples[index % Samples.Length] += value;
        }
        else if (index < Samples.Length)
        {
            Samples[index] += value;
        }
    }
}
