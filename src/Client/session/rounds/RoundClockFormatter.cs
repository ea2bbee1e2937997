using System.Globalization;

namespace Tarvel.Games.Runtime;

/// <summary>The round countdown text, "m:ss" or "mm:ss".</summary>
public static class RoundClockFormatter
{
    // Tables show the countdown every frame: each text under an hour is made once and kept (a benign race between
    // threads makes the same text twice at worst).
    private const int KeptSeconds = 3600;
    private static readonly string?[] plain = new string?[KeptSeconds];
    private static readonly string?[] padded = new string?[KeptSeconds];

    public static string Format(float seconds, bool padMinutes)
    {
        float ceiled = MathF.Ceiling(seconds);
        int whole = float.IsFinite(ceiled) && ceiled > 0 ? (int)ceiled : 0;
        if (whole >= KeptSeconds) return Make(whole, padMinutes);
        var kept = padMinutes ? padded : plain;
        return kept[whole] ??= Make(whole, padMinutes);
    }

    private static string Make(int whole, bool padMinutes) =>
        string.Format(CultureInfo.InvariantCulture, padMinutes ? "{0:00}:{1:00}" : "{0}:{1:00}", whole / 60, whole % 60);
}
