using System.Globalization;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Games.Pivora;

/// <summary>The 0-9 wheel's bet keys, the reading of a "place-bet" and what a settled number pays. Pure code: no clock,
/// no store, so every rule is checked on its own.
///
/// Odds: the ten numbers are equally likely (1/10, fair decimal odds 10). A straight number pays the fair odds less
/// <see cref="DefaultMargin"/> (4 %), rounded down to hundredths: 9.6, a return of 96 % of the stake on average.
/// Decimal odds include the stake: 10 points on the winning number return 96.</summary>
public static class PivoraRules
{
    public const decimal DefaultMargin = 0.04m;
    public const int Numbers = 10;

    /// <summary>The ten stake keys in number order ("BetOn" and the number's English word).</summary>
    public static readonly string[] BetKeys =
        ["BetOnZero", "BetOnOne", "BetOnTwo", "BetOnThree", "BetOnFour", "BetOnFive", "BetOnSix", "BetOnSeven", "BetOnEight", "BetOnNine"];

    /// <summary>Fair odds less the margin, rounded down to hundredths (never below 1, the stake back).</summary>
    public static decimal StraightOdds(decimal margin)
    {
        decimal odds = Math.Floor(Numbers * (1 - margin) * 100) / 100;
        return Math.Max(1, odds);
    }

    /// <summary>Reads the ten stakes of a "place-bet" payload in minor units. Keys outside the ten (the envelope's
    /// "command", a "playerId") are not stakes and are passed over; a missing key is 0.</summary>
    public static bool TryReadStakes(JsonObject payload, long maxPerNumberMinor, out long[] stakes, out string code, out string message)
    {
        stakes = new long[Numbers];
        code = "";
        message = "";
        for (int i = 0; i < Numbers; i++)
        {
            var node = payload[BetKeys[i]];
            if (node is null) continue;
            if (node is not JsonValue v || !v.TryGetValue(out decimal points) || points < 0 || !Money.TryFromPoints(points, out long minor))
            {
                code = "INVALID_BET";
                message = "Bet amounts must be non-negative numbers with at most two decimals";
                return false;
            }
            if (minor > maxPerNumberMinor)
            {
                code = "BET_LIMIT";
                message = "The most one number takes is " + Money.ToPoints(maxPerNumberMinor).ToString(CultureInfo.InvariantCulture);
                return false;
            }
            stakes[i] = minor;
        }
        return true;
    }

    /// <summary>What a ticket returns when <paramref name="number"/> wins, in minor units, the stake included.</summary>
    public static long Payout(IReadOnlyList<long> stakes, int number, decimal odds)
    {
        if (number < 0 || number >= Numbers || number >= stakes.Count) return 0;
        long stake = stakes[number];
        return stake <= 0 ? 0 : checked((long)Math.Floor(stake * odds));
    }

    public static JsonArray ValuesJson(IReadOnlyList<long> stakes) =>
        new(Enumerable.Range(0, Numbers).Select(i => (JsonNode)Money.ToPoints(i < stakes.Count ? stakes[i] : 0)).ToArray());
}
