namespace Tarvel.Engine.Audio;

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>Attack, decay, sustain level and release, in seconds (sustain 0..1).</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Adsr Pluck = new(0.002f, 0.12f, 0f, 0.05f);
    public static readonly Adsr Soft = new(0.02f, 0.1f, 0.7f, 0.15f);

    /// <summary>Envelope level at time t of a note lasting <paramref name="length"/> seconds (release included).</summary>
    public float At(float t, float length)
    {
        var hold = MathF.Max(0, length - Release);
        float level;
        if (t < Attack) level = Attack <= 0 ? 1 : t / Attack;
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * ((t - Attack) / MathF.Max(1e-6f, Decay));
        else level = Sustain;
        if (t > hold)
        {
            var startLevel = hold < Attack ? (Attack <= 0 ? 1 : hold / Attack)
                : hold < Attack + Decay ? 1 - (1 - Sustain) * ((hold - Attack) / MathF.Max(1e-6f, Decay)) : Sustain;
            level = startLevel * MathF.Max(0, 1 - (t - hold) / MathF.Max(1e-6f, Release));
        }
        return Math.Clamp(level, 0, 1);
    }
}

/// <summary>
/// A mono float buffer to build sounds in: tones, chirps and noise bursts mixed at offsets, then rendered to PCM.
/// Noise is seeded, so the same calls always give the same samples.
/// </summary>
public sealed class SynthBuffer
{
    private float[] data;
    private uint rng;

    public SynthBuffer(float seconds, int sampleRate = 44100, uint seed = 12345)
    {
        SampleRate = sampleRate;
        data = new float[FramesFor(seconds, sampleRate)];
        rng = seed == 0 ? 1 : seed;
    }

    /// <summary>The length in samples of a buffer of <paramref name="seconds"/>.</summary>
    public static int FramesFor(float seconds, int sampleRate) => Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate));

    public int SampleRate { get; }
    public float Seconds => data.Length / (float)SampleRate;
    public float this[int i] => data[i];
    public int Length => data.Length;

    private static float Osc(Wave w, float phase)
    {
        var p = phase - MathF.Floor(phase);
        return w switch
        {
            Wave.Sine => MathF.Sin(p * 2 * MathF.PI),
            Wave.Triangle => 4 * MathF.Abs(p - 0.5f) - 1,
            Wave.Square => p < 0.5f ? 0.7f : -0.7f,
            _ => 2 * p - 1,
        };
    }

    /// <summary>A tone of fixed pitch.</summary>
    public SynthBuffer Tone(float at, float length, float freq, float gain, Adsr env, Wave wave = Wave.Sine) =>
        Chirp(at, length, freq, freq, gain, env, wave);

    /// <summary>A tone gliding from <paramref name="f0"/> to <paramref name="f1"/> (exponential glide).</summary>
    public SynthBuffer Chirp(float at, float length, float f0, float f1, float gain, Adsr env, Wave wave = Wave.Sine)
    {
        var start = (int)(at * SampleRate);
        var n = (int)(length * SampleRate);
        double phase = 0;
        for (var i = 0; i < n && start + i < data.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = f0 * MathF.Pow(f1 / f0, t / MathF.Max(1e-6f, length));
            phase += f / SampleRate;
            if (start + i >= 0) data[start + i] += Osc(wave, (float)phase) * gain * env.At(t, length);
        }
        return this;
    }

    /// <summary>A noise burst; <paramref name="tone"/> 0..1 low-passes it (0 = bright hiss, near 1 = dull thud).</summary>
    public SynthBuffer Noise(float at, float length, float gain, Adsr env, float tone = 0.5f, bool highPass = false)
    {
        var start = (int)(at * SampleRate);
        var n = (int)(length * SampleRate);
        float lp = 0, prev = 0;
        var k = Math.Clamp(1 - tone, 0.01f, 1);
        for (var i = 0; i < n && start + i < data.Length; i++)
        {
            rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
            var white = (rng & 0xFFFF) / 32768f - 1;
            lp += (white - lp) * k;
            var s = highPass ? lp - prev : lp;
            prev = lp;
            if (start + i >= 0) data[start + i] += s * gain * env.At(i / (float)SampleRate, length);
        }
        return this;
    }

    /// <summary>Mixes another buffer in at an offset.</summary>
    public SynthBuffer Mix(SynthBuffer other, float at, float gain = 1)
    {
        var start = (int)(at * SampleRate);
        for (var i = 0; i < other.data.Length && start + i < data.Length; i++)
            if (start + i >= 0) data[start + i] += other.data[i] * gain;
        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public SynthBuffer Normalize(float peak = 0.8f)
    {
        var m = 0f;
        foreach (var s in data) m = MathF.Max(m, MathF.Abs(s));
        if (m > 1e-6f) for (var i = 0; i < data.Length; i++) data[i] *= peak / m;
        return this;
    }

    /// <summary>Short fades at both ends so a clip (or a loop seam) never clicks.</summary>
    public SynthBuffer Fade(float seconds = 0.004f)
    {
        var n = Math.Min(data.Length / 2, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++) { var g = i / (float)n; data[i] *= g; data[^(i + 1)] *= g; }
        return this;
    }

    public PcmClip ToClip(string name)
    {
        var s = new short[data.Length];
        for (var i = 0; i < s.Length; i++) s[i] = (short)Math.Clamp((int)MathF.Round(data[i] * 32767f), short.MinValue, short.MaxValue);
        return new PcmClip(name, s, SampleRate);
    }
}
