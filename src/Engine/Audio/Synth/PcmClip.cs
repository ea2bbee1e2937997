namespace Tarvel.Engine.Audio;

/// <summary>A generated sound: mono 16-bit PCM in memory.</summary>
public sealed class PcmClip
{
    public PcmClip(string name, short[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels => 1;
    public float LengthSeconds => Samples.Length / (float)SampleRate;

    /// <summary>Samples as floats -1..1 (what the engine's audio clips hold).</summary>
    public float[] ToFloats()
    {
        var f = new float[Samples.Length];
        for (var i = 0; i < f.Length; i++) f[i] = Samples[i] / 32768f;
        return f;
    }

    public AudioClip ToAudioClip() => new() { Name = Name, Channels = 1, Frequency = SampleRate, Samples = ToFloats() };

    /// <summary>Largest absolute sample, 0..1.</summary>
    public float Peak()
    {
        var m = 0;
        foreach (var s in Samples) m = Math.Max(m, Math.Abs((int)s));
        return m / 32768f;
    }
}
