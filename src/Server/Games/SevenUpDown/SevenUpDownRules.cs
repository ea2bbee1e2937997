using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Games.SevenUpDown;

/// <summary>One playing card: rank 1 (ace) to 13 (king), suit "S", "H", "D" or "C".</summary>
public readonly record struct SudCard(int Rank, string Suit)
{
    public static readonly string[] Suits = ["S", "H", "D", "C"];

    /// <summary>0..51: suit index (S, H, D, C) x 13 + rank - 1, the order the client's card faces use.</summary>
    public int Id => Array.IndexOf(Suits, Suit) * 13 + Rank - 1;

    public static SudCard FromId(int id) => new(id % 13 + 1, Suits[id / 13]);

    public static bool TryRead(JsonNode? node, out SudCard card)
    {
        card = default;
        if (node is not JsonObject o) return false;
        if (o["rank"] is not JsonValue rv || !rv.TryGetValue(out int rank) || rank is < 1 or > 13) return false;
        if (o["suit"] is not JsonValue sv || !sv.TryGetValue(out string? suit)) return false;
        suit = suit.Trim().ToUpperInvariant();
        if (Array.IndexOf(Suits, suit) < 0) return false;
        card = new SudCard(rank, suit);
        return true;
    }

    public JsonObject ToJson() => new()
    {
        ["id"] = Suit + Rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["rank"] = Rank,
        ["suit"] = Suit,
        ["joker"] = false,
    };
}

/// <summary>
/// What decides a Seven Up Down play and what it pays.
///
/// One card is dealt from a shuffled 52-card deck. Ranks 8 to K make the hand "UP", A to 6 "DOWN", the 7 "SEVEN".
/// A play on "up" wins on UP, "down" on DOWN, "combination" on SEVEN. A won amount may be gambled on the next card
/// ("up" or "down", a 7 loses both); a right guess multiplies the amount by that choice's odds, a wrong one loses it.
///
/// Fair odds from a full deck: UP and DOWN each hold 24 of 52 cards (52/24 = 2.1667), SEVEN 4 (13). The table pays
/// the fair odds less <see cref="DefaultMargin"/> (4%), rounded down to hundredths: 2.08, 2.08 and 12.48, the same
/// as the Andar Bahar groups "A - 6", "8 - K" and "seven". Decimal odds include the stake.
/// </summary>
public static class SevenUpDownRules
{
    public const decimal DefaultMargin = 0.04m;
    public const int MaximumHandCards = 10;
    public static readonly string[] Choices = ["up", "down", "combination"];

    public static string HandOf(int rank) => rank >= 8 ? "UP" : rank <= 6 ? "DOWN" : "SEVEN";

    public static string HandOf(SudCard card) => HandOf(card.Rank);

    /// <summary>The winning hand a choice bets on; null for an unknown choice.</summary>
    public static string? HandFor(string choice) => choice switch
    {
        "up" => "UP",
        "down" => "DOWN",
        "combination" => "SEVEN",
        _ => null,
    };

    public static bool Wins(string choice, SudCard card) => HandFor(choice) == HandOf(card);

    /// <summary>1 / the choice's probability on a full deck, exactly.</summary>
    public static decimal FairOdds(string choice) => choice == "combination" ? 13m : 52m / 24m;

    public static Dictionary<string, decimal> DefaultPayouts(decimal margin)
    {
        var table = new Dictionary<string, decimal>(StringComparer.Ordinal);
        foreach (var choice in Choices)
        {
            // Rounded to 12 places first, so an exact hundredth is not floored by the last digit of 52/24.
            decimal odds = Math.Floor(Math.Round(FairOdds(choice) * (1 - margin) * 100m, 12)) / 100m;
            table[choice] = Math.Max(1m, odds);
        }
        return table;
    }

    /// <summary>An amount in minor units times decimal odds, rounded down to a whole minor unit.</summary>
    public static long Multiply(long amountMinor, decimal odds) => checked((long)Math.Floor(amountMinor * odds));

    /// <summary>The 52 cards in a random order.</summary>
    public static List<SudCard> ShuffledDeck()
    {
        var ids = Enumerable.Range(0, 52).ToArray();
        for (int i = ids.Length - 1; i > 0; i--)
        {
            int j = RandomNumberGenerator.GetInt32(i + 1);
            (ids[i], ids[j]) = (ids[j], ids[i]);
        }
        return ids.Select(SudCard.FromId).ToList();
    }
}
