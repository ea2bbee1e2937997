namespace Tarvel.Server.Games.Bingo;

/// <summary>The six fixed cards (the client prints the same table) and how a round is settled on them. Card, row and
/// column count from 0, rows from the top and columns from the left; each card holds every number 1 to 25 once.</summary>
public static class BingoRules
{
    public const int Slots = 6;
    public const int Drawn = 5;
    public const int HighestNumber = 25;
    public const int DoubleUpCards = 13;

    public static readonly int[][][] Cards =
    [
        [[5, 1, 9, 25, 3], [8, 22, 10, 19, 7], [6, 18, 16, 11, 17], [24, 21, 14, 20, 13], [12, 23, 2, 4, 15]],
        [[9, 24, 16, 4, 6], [13, 19, 14, 20, 25], [2, 18, 15, 12, 17], [1, 22, 11, 21, 8], [10, 7, 5, 23, 3]],
        [[6, 7, 3, 24, 1], [23, 14, 12, 18, 2], [5, 19, 20, 16, 22], [11, 17, 9, 15, 25], [10, 13, 21, 4, 8]],
        [[3, 7, 10, 4, 9], [24, 21, 18, 22, 8], [15, 14, 17, 11, 2], [13, 20, 12, 19, 23], [6, 25, 16, 1, 5]],
        [[4, 6, 1, 23, 5], [25, 15, 3, 17, 13], [9, 19, 21, 12, 20], [10, 18, 16, 14, 8], [7, 24, 22, 2, 11]],
        [[8, 23, 10, 13, 4], [2, 17, 16, 14, 24], [20, 12, 22, 19, 5], [25, 15, 9, 18, 11], [1, 7, 21, 3, 6]],
    ];

    /// <summary>The twelve lines of a card: five rows, five columns and the two diagonals, as (row, column) cells.</summary>
    public static readonly (int Row, int Col)[][] Lines = BuildLines();

    private static (int, int)[][] BuildLines()
    {
        var lines = new List<(int, int)[]>();
        for (int r = 0; r < 5; r++) lines.Add(Enumerable.Range(0, 5).Select(c => (r, c)).ToArray());
        for (int c = 0; c < 5; c++) lines.Add(Enumerable.Range(0, 5).Select(r => (r, c)).ToArray());
        lines.Add(Enumerable.Range(0, 5).Select(i => (i, i)).ToArray());
        lines.Add(Enumerable.Range(0, 5).Select(i => (i, 4 - i)).ToArray());
        return lines.ToArray();
    }

    /// <summary>Five distinct numbers from 1 to 25.</summary>
    public static bool IsDraw(IReadOnlyList<int> drawn) =>
        drawn.Count == Drawn && drawn.All(n => n is >= 1 and <= HighestNumber) && drawn.Distinct().Count() == Drawn;

    /// <summary>Settles the six slots, slot i against card i: every row, column and diagonal with k drawn cells pays
    /// <paramref name="payouts"/>[k] times the slot's stake (a card's lines add up), times the double flag. The win is
    /// in whole points, rounded down. The winning cells are the drawn cells of the paying lines of staked cards, as
    /// "card:row:col", card by card, each once.</summary>
    public static (long WinPoints, List<string> Cells) Settle(IReadOnlyList<int> stakes, IReadOnlyList<int> drawn, int flag,
        IReadOnlyDictionary<int, decimal> payouts)
    {
        var hit = drawn.ToHashSet();
        decimal win = 0;
        var cells = new List<string>();
        for (int card = 0; card < Slots; card++)
        {
            if (stakes[card] <= 0) continue;
            var winning = new SortedSet<(int, int)>();
            foreach (var line in Lines)
            {
                var marked = line.Where(p => hit.Contains(Cards[card][p.Row][p.Col])).ToList();
                if (!payouts.TryGetValue(marked.Count, out decimal times) || times <= 0) continue;
                win += stakes[card] * times * flag;
                winning.UnionWith(marked);
            }
            cells.AddRange(winning.Select(p => card + ":" + p.Item1 + ":" + p.Item2));
        }
        return ((long)decimal.Floor(win), cells);
    }

    /// <summary>"small" wins on 1 to 6, "big" on 8 to 13; a 7 loses both.</summary>
    public static bool DoubleUpWins(string choice, int card) => choice == "small" ? card is >= 1 and <= 6 : card is >= 8 and <= DoubleUpCards;
}
