using System.Globalization;

namespace Tarvel.Games.Runtime;

/// <summary>The round countdown text, "m:ss" or "mm:ss".</summary>
public static class RoundClockFormatter
{
    public static string Format(float seconds, bool padMinutes)
    {
        float ceiled = MathF.Ceiling(seconds);
        int whole = float.IsFinite(ceiled) && ceiled > 0 ? (int)ceiled : 0;
        int minutes = whole / 60;
        int rest = whole % 60;
        return string.Format(CultureInfo.InvariantCulture, padMinutes ? "{0:00}:{1:00}" : "{0}:{1:00}", minutes, rest);
    }
}
