namespace Tarvel.Server;

/// <summary>Points are kept as whole hundredths (minor units) so that no balance ever passes through floating point.</summary>
public static class Money
{
    public const long MinorPerPoint = 100;

    /// <summary>The largest amount the server takes in (points); anything beyond is refused before any arithmetic.</summary>
    public const decimal MaxPoints = 1_000_000_000_000m;

    public static decimal ToPoints(long minor) => minor / (decimal)MinorPerPoint;

    /// <summary>Converts points to minor units; false when the amount has more than two decimals or is out of range.</summary>
    public static bool TryFromPoints(decimal points, out long minor)
    {
        minor = 0;
        if (points > MaxPoints || points < -MaxPoints) return false;
        decimal scaled = points * MinorPerPoint;
        if (scaled != decimal.Truncate(scaled)) return false;
        if (scaled > long.MaxValue / 4 || scaled < long.MinValue / 4) return false;
        minor = (long)scaled;
        return true;
    }

    public static long FromWholePoints(long points) => checked(points * MinorPerPoint);
}
