namespace Tarvel.Engine.Audio;

/// <summary>
/// A generated sound: mono 16-bit PCM. A deferred clip knows its length at once and makes its samples the first
/// time they are asked for (a sound device loading it), so where the silent backend plays nothing is synthesised.
/// </summary>
public sealed class PcmClip
{
    private readonly Lazy<short[]> samples;

    public PcmClip(string name, short[] samples, int sampleRate)
        : this(name, samples.Length, sampleRate, new Lazy<short[]>(samples)) { }

    private PcmClip(string name, int frames, int sampleRate, Lazy<short[]> samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; Frames = frames; SampleRate = sampleRate; this.samples = samples;
    }

    /// <summary>A clip of <paramref name="seconds"/> whose samples <paramref name="compose"/> mixes into a fresh
    /// buffer of that length (seeded with <paramref name="seed"/>) when they are first asked for.</summary>
    public static PcmClip Deferred(string name, float seconds, int sampleRate, uint seed, Action<SynthBuffer> compose)
    {
        ArgumentNullException.ThrowIfNull(compose);
        return new PcmClip(name, SynthBuffer.FramesFor(seconds, sampleRate), sampleRate, new Lazy<short[]>(() =>
        {
            var b = new SynthBuffer(seconds, sampleRate, seed);
            compose(b);
            return b.ToClip(name).Samples;
        }, LazyThreadSafetyMode.ExecutionAndPublication));
    }

    public string Name { get; }
    /// <summary>The samples (made now if the clip is deferred and nothing asked before). Shared: callers must not change them.</summary>
    public short[] Samples => samples.Value;
    /// <summary>True once the samples exist.</summary>
    public bool IsMade => samples.IsValueCreated;
    public int Frames { get; }
    public int SampleRate { get; }
    public int Channels => 1;
    public float LengthSeconds => Frames / (float)SampleRate;

    /// <summary>Samples as floats -1..1.</summary>
    public float[] ToFloats()
    {
        var s = Samples;
        var f = new float[s.Length];
        for (var i = 0; i < f.Length; i++) f[i] = s[i] / 32768f;
        return f;
    }

    /// <summary>An engine clip of this sound: a device loading it takes the 16-bit samples as they are (made then,
    /// if deferred); the silent backend never asks for them.</summary>
    public AudioClip ToAudioClip() => new()
    {
        Name = Name, Channels = 1, Frequency = SampleRate, LengthHint = LengthSeconds, Pcm16 = () => Samples,
    };

    /// <summary>Largest absolute sample, 0..1.</summary>
    public float Peak()
    {
        var m = 0;
        foreach (var s in Samples) m = Math.Max(m, Math.Abs((int)s));
        return m / 32768f;
    }
}
