namespace Tarvel.Server.Games.AndarBahar;

/// <summary>The bet spots, what decides each, and the odds behind the default payout table.
///
/// A round: the centre card is drawn from a shuffled 52-card deck; the remaining 51 cards are dealt one by one,
/// the first to Andar, then alternately, until a card of the centre card's rank falls; its side wins.
/// Every other spot is decided by the centre card alone: its rank ("A".."K"), its suit (suit = id div 13:
/// 0 Heart, 1 Spade, 2 Club, 3 Diamond, the order of the card art), its colour (hearts and diamonds are red) and its rank group
/// (A to 6, the 7, 8 to K).
///
/// Fair probabilities:
/// - Andar: three cards of the centre rank remain among 51. The first of them lies at deal position k (1-based) with
///   probability C(51-k, 2) / C(51, 3); Andar holds the odd positions, so P(Andar) = sum over odd k = 0.51501,
///   P(Bahar) = 0.48499 (fair decimal odds 1.942 and 2.062). The table pays Andar 1.9 and Bahar 2.0, near even
///   money, a house edge of 2.15% and 3.00%.
/// - A rank or the 7: 1/13 (fair 13); a suit: 1/4 (fair 4); a colour: 1/2 (fair 2); A to 6 and 8 to K: 6/13
///   (fair 2.1667). These pay the fair odds less <see cref="DefaultSideBetMargin"/> (4%), rounded down to
///   hundredths: 12.48, 3.84, 1.92 and 2.08.
/// Decimal odds include the stake: a 10-point stake on a 1.9 spot returns 19 points.</summary>
public static class AndarBaharOdds
{
    public const decimal DefaultSideBetMargin = 0.04m;
    public const decimal AndarPays = 1.9m;
    public const decimal BaharPays = 2.0m;

    /// <summary>The 24 bet keys in spot order (index 0..23).</summary>
    public static readonly string[] BetKeys =
    [
        "Andhar", "Bahar",
        "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K",
        "Heart", "Diamond", "Spade", "Club",
        "Red", "Black",
        "A_6", "seven", "8_K",
    ];

    public const int AndarSpot = 0;
    public const int BaharSpot = 1;

    public static int Rank(int card) => card % 13;
    public static int Suit(int card) => card / 13;

    /// <summary>The suit spot of each suit index: the spots run Heart, Diamond, Spade, Club, the card ids
    /// Heart, Spade, Club, Diamond.</summary>
    private static readonly int[] SuitSpot = [15, 17, 18, 16];

    public static int SuitSpotOf(int card) => SuitSpot[Suit(card)];

    public static bool IsRed(int card) => Suit(card) is 0 or 3;

    /// <summary>The probability that Andar (which receives the first dealt card) wins.</summary>
    public static double AndarProbability()
    {
        double total = Choose(51, 3), andar = 0;
        for (int k = 1; k <= 49; k += 2) andar += Choose(51 - k, 2);
        return andar / total;
    }

    /// <summary>The fair probability that a spot wins, from the centre card and the deal rule above.</summary>
    public static double Probability(int spot) => spot switch
    {
        AndarSpot => AndarProbability(),
        BaharSpot => 1 - AndarProbability(),
        >= 2 and <= 14 => 1.0 / 13,
        >= 15 and <= 18 => 1.0 / 4,
        19 or 20 => 1.0 / 2,
        21 or 23 => 6.0 / 13,
        22 => 1.0 / 13,
        _ => throw new ArgumentOutOfRangeException(nameof(spot)),
    };

    /// <summary>1 / probability, exactly, for the spots the centre card decides (2..23).</summary>
    public static decimal FairOdds(int spot) => spot switch
    {
        >= 2 and <= 14 => 13m,
        >= 15 and <= 18 => 4m,
        19 or 20 => 2m,
        21 or 23 => 13m / 6m,
        22 => 13m,
        _ => 1m / (decimal)Probability(spot),
    };

    public static Dictionary<string, decimal> DefaultPayouts(decimal sideBetMargin)
    {
        var table = new Dictionary<string, decimal>(StringComparer.Ordinal)
        {
            [BetKeys[AndarSpot]] = AndarPays,
            [BetKeys[BaharSpot]] = BaharPays,
        };
        for (int spot = 2; spot < BetKeys.Length; spot++)
        {
            table[BetKeys[spot]] = Rounds.Odds.LessMargin(FairOdds(spot), sideBetMargin);
        }
        return table;
    }

    /// <summary>Whether a spot wins for this centre card and winning side.</summary>
    public static bool Wins(int spot, int centreCard, bool andarWon)
    {
        int rank = Rank(centreCard), suit = Suit(centreCard);
        return spot switch
        {
            AndarSpot => andarWon,
            BaharSpot => !andarWon,
            >= 2 and <= 14 => spot == rank + 2,
            >= 15 and <= 18 => spot == SuitSpot[suit],
            19 => IsRed(centreCard),
            20 => !IsRed(centreCard),
            21 => rank <= 5,
            22 => rank == 6,
            23 => rank >= 7,
            _ => false,
        };
    }

    /// <summary>What a ticket returns (stake included, minor units) for this card and winning side, each spot at its
    /// odds in <paramref name="payouts"/>; <paramref name="stakeOf"/> gives the stake of a bet key.</summary>
    public static long Payout(Func<string, long> stakeOf, int card, bool andarWon, IReadOnlyDictionary<string, decimal> payouts)
    {
        long payout = 0;
        for (int spot = 0; spot < BetKeys.Length; spot++)
        {
            long stake = stakeOf(BetKeys[spot]);
            if (stake > 0 && Wins(spot, card, andarWon)) payout = checked(payout + Rounds.Odds.Return(stake, payouts[BetKeys[spot]]));
        }
        return payout;
    }

    private static double Choose(int n, int k)
    {
        if (k < 0 || k > n) return 0;
        double r = 1;
        for (int i = 1; i <= k; i++) r = r * (n - k + i) / i;
        return r;
    }
}
