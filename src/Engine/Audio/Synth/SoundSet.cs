using System.Collections.Concurrent;

namespace Tarvel.Engine.Audio;

/// <summary>
/// The generated sounds of the games, by name: one per game cue ("Button", "Bet", "Chip", "Countdown",
/// "RoundStart", "RoundLoop", "RoundEnd", "Win", "Lose", "Take", "Card", "Loading"), plus "Timer" (a per-second
/// tick) and "Background" (a soft music loop). Each is synthesised at most once per process, when first played on a device.
/// </summary>
public static class SoundSet
{
    public const int Rate = 22050;

    public static readonly IReadOnlyList<string> CueNames =
        ["Button", "Bet", "Chip", "Countdown", "RoundStart", "RoundLoop", "RoundEnd", "Win", "Lose", "Take", "Card", "Loading"];

    public static readonly IReadOnlyList<string> Names = [.. CueNames, "Timer", "Background"];

    private static readonly ConcurrentDictionary<string, Lazy<PcmClip>> Cache = new(StringComparer.Ordinal);

    /// <summary>The clip of that name, or null for an unknown name.</summary>
    public static PcmClip? Get(string name)
    {
        if (!Names.Contains(name)) return null;
        return Cache.GetOrAdd(name, n => new Lazy<PcmClip>(() => Build(n))).Value;
    }

    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    // Deferred: the length is known at once, the samples are synthesised when a device first loads the sound.
    private static PcmClip Build(string name) => name switch
    {
        "Button" => Make(name, 0.07f, 11, b => b
            .Chirp(0, 0.05f, 2200, 1400, 0.5f, new Adsr(0.001f, 0.03f, 0, 0.015f), Wave.Triangle)
            .Noise(0, 0.02f, 0.35f, new Adsr(0.0005f, 0.015f, 0, 0.004f), 0.2f, highPass: true)),
        // Two clay chips knocking: a bright click, then a second, softer one.
        "Chip" or "Bet" => Make(name, 0.16f, name == "Bet" ? 21u : 22u, b =>
        {
            foreach (var (t, g) in new[] { (0f, 1f), (0.045f, 0.6f) })
            {
                b.Noise(t, 0.03f, 0.6f * g, new Adsr(0.0005f, 0.02f, 0, 0.008f), 0.15f, highPass: true)
                 .Tone(t, 0.05f, name == "Bet" ? 3100 : 2600, 0.35f * g, new Adsr(0.0005f, 0.035f, 0, 0.01f))
                 .Tone(t, 0.04f, 4700, 0.15f * g, new Adsr(0.0005f, 0.02f, 0, 0.01f));
            }
        }),
        "Countdown" => Make(name, 0.5f, 31, b => b
            .Tone(0, 0.12f, Note(15), 0.5f, Adsr.Pluck, Wave.Triangle)
            .Tone(0.18f, 0.12f, Note(15), 0.5f, Adsr.Pluck, Wave.Triangle)
            .Tone(0.36f, 0.14f, Note(22), 0.55f, Adsr.Pluck, Wave.Triangle)),
        "Timer" => Make(name, 0.08f, 32, b => b
            .Tone(0, 0.06f, 1760, 0.5f, new Adsr(0.001f, 0.04f, 0, 0.015f), Wave.Sine)
            .Noise(0, 0.012f, 0.25f, new Adsr(0.0005f, 0.01f, 0, 0.002f), 0.1f, highPass: true)),
        "RoundStart" => Make(name, 0.7f, 41, b =>
        {
            foreach (var (i, semi) in new[] { (0, 3), (1, 7), (2, 10), (3, 15) })
                b.Tone(i * 0.09f, 0.35f, Note(semi), 0.35f, new Adsr(0.005f, 0.15f, 0.3f, 0.15f), Wave.Triangle);
            b.Chirp(0, 0.4f, 300, 900, 0.12f, Adsr.Soft, Wave.Sine);
        }),
        // Two bars of a soft pulse that loops without a seam (whole cycles, faded ends).
        "RoundLoop" => Make(name, 2f, 51, b =>
        {
            for (var beat = 0; beat < 8; beat++)
            {
                var t = beat * 0.25f;
                b.Tone(t, 0.2f, Note(beat % 4 == 0 ? -21 : -14), 0.35f, new Adsr(0.005f, 0.12f, 0.2f, 0.06f), Wave.Sine)
                 .Noise(t + 0.125f, 0.05f, 0.08f, new Adsr(0.001f, 0.03f, 0, 0.015f), 0.05f, highPass: true);
            }
        }),
        "RoundEnd" => Make(name, 0.6f, 61, b => b
            .Tone(0, 0.25f, Note(10), 0.4f, new Adsr(0.004f, 0.12f, 0.3f, 0.1f), Wave.Triangle)
            .Tone(0.16f, 0.4f, Note(3), 0.4f, new Adsr(0.004f, 0.2f, 0.3f, 0.15f), Wave.Triangle)),
        // A bright rising arpeggio with a sparkle on top.
        "Win" => Make(name, 1.2f, 71, b =>
        {
            foreach (var (i, semi) in new[] { (0, 3), (1, 7), (2, 10), (3, 15), (4, 19), (5, 22) })
                b.Tone(i * 0.08f, 0.45f, Note(semi), 0.3f, new Adsr(0.003f, 0.2f, 0.25f, 0.2f), Wave.Triangle)
                 .Tone(i * 0.08f, 0.3f, Note(semi + 12), 0.08f, Adsr.Pluck, Wave.Sine);
            b.Tone(0.5f, 0.65f, Note(15), 0.25f, new Adsr(0.01f, 0.2f, 0.5f, 0.3f), Wave.Triangle)
             .Tone(0.5f, 0.65f, Note(22), 0.2f, new Adsr(0.01f, 0.2f, 0.5f, 0.3f), Wave.Triangle)
             .Noise(0.5f, 0.5f, 0.05f, new Adsr(0.01f, 0.2f, 0.2f, 0.2f), 0.02f, highPass: true);
        }),
        "Lose" => Make(name, 0.8f, 81, b => b
            .Tone(0, 0.3f, Note(-2), 0.4f, new Adsr(0.005f, 0.15f, 0.4f, 0.1f), Wave.Triangle)
            .Chirp(0.25f, 0.5f, Note(-5), Note(-9), 0.4f, new Adsr(0.005f, 0.2f, 0.4f, 0.2f), Wave.Triangle)),
        // Coins sliding in: a run of quick metallic ticks rising in pitch.
        "Take" => Make(name, 0.55f, 91, b =>
        {
            for (var i = 0; i < 7; i++)
                b.Tone(i * 0.06f, 0.08f, 2400 + i * 180, 0.25f, new Adsr(0.001f, 0.05f, 0, 0.02f), Wave.Sine)
                 .Noise(i * 0.06f, 0.02f, 0.15f, new Adsr(0.0005f, 0.015f, 0, 0.004f), 0.1f, highPass: true);
        }),
        // A swish: filtered noise that rises and falls, with a soft snap at the end.
        "Card" => Make(name, 0.2f, 101, b => b
            .Noise(0, 0.16f, 0.7f, new Adsr(0.05f, 0.06f, 0.3f, 0.05f), 0.55f, highPass: true)
            .Noise(0.15f, 0.03f, 0.4f, new Adsr(0.0005f, 0.02f, 0, 0.008f), 0.3f)),
        "Loading" => Make(name, 0.9f, 111, b => b
            .Chirp(0, 0.8f, 220, 660, 0.3f, new Adsr(0.1f, 0.2f, 0.6f, 0.3f), Wave.Sine)
            .Chirp(0, 0.8f, 330, 990, 0.12f, new Adsr(0.1f, 0.2f, 0.6f, 0.3f), Wave.Triangle)),
        // Eight seconds of slow pad chords (i - vi - IV - V feel) that loop cleanly.
        "Background" => Make(name, 8f, 121, b =>
        {
            int[][] chords = [[-9, -5, -2], [-12, -9, -5], [-16, -12, -9], [-14, -10, -7]];
            for (var c = 0; c < 4; c++)
                foreach (var semi in chords[c])
                {
                    b.Tone(c * 2f, 2f, Note(semi), 0.12f, new Adsr(0.4f, 0.3f, 0.8f, 0.6f), Wave.Sine)
                     .Tone(c * 2f, 2f, Note(semi) * 1.003f, 0.06f, new Adsr(0.4f, 0.3f, 0.8f, 0.6f), Wave.Triangle);
                }
        }),
        _ => throw new ArgumentException("Unknown sound " + name, nameof(name)),
    };

    private static PcmClip Make(string name, float seconds, uint seed, Action<SynthBuffer> compose) =>
        PcmClip.Deferred(name, seconds, Rate, seed, b =>
        {
            compose(b);
            b.Normalize(name is "Background" or "RoundLoop" ? 0.5f : 0.8f).Fade();
        });
}
