namespace Tarvel.Server.Games.Rounds;

/// <summary>Decimal odds (the return per point staked, stake included) as every table pays them.</summary>
public static class Odds
{
    /// <summary>Fair odds less the house margin, rounded down to a hundredth and never below 1. Rounded to 12 places
    /// first, so an exact 2.08 is not floored to 2.07 by the last digit of a fraction such as 13/6.</summary>
    public static decimal LessMargin(decimal fairOdds, decimal margin) =>
        Math.Max(1m, Math.Floor(Math.Round(fairOdds * (1 - margin) * 100m, 12)) / 100m);

    /// <summary>The return of <paramref name="stakeMinor"/> at <paramref name="odds"/>, rounded down to a hundredth of a point.</summary>
    public static long Return(long stakeMinor, decimal odds) => checked((long)Math.Floor(stakeMinor * odds));
}
