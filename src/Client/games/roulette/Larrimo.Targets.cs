/*
 * Builds a table of bet names, one per marker index, and turns such a name back into the pockets
 * it covers. BuildTargets fills the table once, when the type is initialised, and
 * RouletteTargetForIndex only reads it. RouletteNumbersForTarget does not use the table: it parses
 * the text it is given, so the kinds written by the builder and the cases of the parser must stay
 * in step.
 */
using System.Globalization;

namespace Tarvel.Games.Larrimo.Runtime;

// The 159 bet spots of the board: each marker index has one target string, the name the server knows the
// bet by, and each target covers a fixed set of pockets (37 is the double zero).
public sealed partial class Larrimo
{
    /// <summary>
    /// Sum of the blocks BuildTargets fills: 3 zero spots, 144 grid spots, 3 columns, 3 dozens and
    /// 6 even-money bets.
    /// </summary>
    public const int MarkerCount = 159;

    /// <summary>
    /// Black has no list of its own: it is whatever in 1..36 is missing here.
    /// </summary>
    private static readonly HashSet<int> RedNumbers = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    private static readonly string[] Targets = BuildTargets();

    private static string[] BuildTargets()
    {
        var t = new string[MarkerCount];
        t[0] = "split:0-37";
        t[1] = "straight:0";
        t[2] = "straight:37";
        for (int index = 3; index <= 146; index++)
        {
            // Twelve slots per row of three numbers: r is the row, c the number just before its
            // first, s the slot. Index 46 gives a = 43, r = 3, c = 9, s = 7, hence
            // "corner:10-11-13-14".
            int a = index - 3, r = a / 12, c = 3 * r, s = a % 12;
            // The last row (c = 33) has no row after it, so slot 6 would give "split:34-37" and
            // wrongly touch the double zero. Indices 141 to 146 carry columns and zero bets
            // instead.
            if (r == 11 && s >= 6)
            {
                t[index] = s switch
                {
                    6 => "column:1",
                    7 => "basket:0-1-2-3-37",
                    8 => "column:2",
                    9 => "trio:2-3-37",
                    10 => "column:3",
                    _ => "trio:0-1-2",
                };
                continue;
            }
            t[index] = s switch
            {
                0 => Straight(c + 1),
                1 => Join("split", c + 1, c + 2),
                2 => Straight(c + 2),
                3 => Join("split", c + 2, c + 3),
                4 => Straight(c + 3),
                5 => Join("street", c + 1, c + 2, c + 3),
                6 => Join("split", c + 1, c + 4),
                7 => Join("corner", c + 1, c + 2, c + 4, c + 5),
                8 => Join("split", c + 2, c + 5),
                9 => Join("corner", c + 2, c + 3, c + 5, c + 6),
                10 => Join("split", c + 3, c + 6),
                _ => Join("sixline", c + 1, c + 2, c + 3, c + 4, c + 5, c + 6),
            };
        }
        for (int k = 0; k < 3; k++)
        {
            // These repeat the column names at 141, 143 and 145, so a name does not always lead
            // back to one index.
            t[147 + k] = "column:" + (k + 1).ToString(CultureInfo.InvariantCulture);
            t[150 + k] = "dozen:" + (k + 1).ToString(CultureInfo.InvariantCulture);
        }
        string[] evens = ["low", "even", "red", "black", "odd", "high"];
        // The order of this array fixes indices 153 to 158.
        for (int k = 0; k < evens.Length; k++) t[153 + k] = evens[k];
        return t;
    }

    private static string Straight(int n) => "straight:" + n.ToString(CultureInfo.InvariantCulture);

    private static string Join(string kind, params int[] numbers) =>
        kind + ":" + string.Join("-", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The target string of a marker, "" outside 0..158.</summary>
    public static string RouletteTargetForIndex(int index) => index is >= 0 and < MarkerCount ? Targets[index] : "";

    /// <summary>The pockets a target covers, without repeats; anything unreadable covers nothing.</summary>
    public static int[] RouletteNumbersForTarget(string? target)
    {
        if (string.IsNullOrWhiteSpace(target)) return [];
        var pieces = target.Split(':');
        string kind = pieces[0].Trim().ToLowerInvariant();
        string value = pieces.Length > 1 ? pieces[1] : "";
        switch (kind)
        {
            case "straight":
            case "split":
            case "street":
            case "corner":
            case "sixline":
            case "trio":
            case "basket":
            {
                var list = new List<int>();
                foreach (var piece in value.Split('-'))
                {
                    // Bad pieces are dropped one by one, not the whole bet: "split:5-x-40-5"
                    // yields just 5. The count is not checked against the kind.
                    if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) continue;
                    if (n is < 0 or > 37 || list.Contains(n)) continue;
                    list.Add(n);
                }
                return list.ToArray();
            }
            case "dozen":
            {
                // Only the three dozens exist; any other value covers nothing.
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) || k is < 1 or > 3) return [];
                // Dozen 2 starts at 12 * 2 - 11 = 13 and runs to 24.
                return Enumerable.Range(12 * k - 11, 12).ToArray();
            }
            case "column":
            {
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) || k is < 1 or > 3) return [];
                var list = new List<int>();
                for (int n = k; n <= 36; n += 3) list.Add(n);
                return list.ToArray();
            }
            case "low": return Enumerable.Range(1, 18).ToArray();
            case "high": return Enumerable.Range(19, 18).ToArray();
            // Starting at 1 keeps 0 out of the even bet.
            case "even": return Enumerable.Range(1, 36).Where(n => n % 2 == 0).ToArray();
            case "odd": return Enumerable.Range(1, 36).Where(n => n % 2 == 1).ToArray();
            case "red": return Enumerable.Range(1, 36).Where(IsRedNumber).ToArray();
            case "black": return Enumerable.Range(1, 36).Where(n => !IsRedNumber(n)).ToArray();
            default: return [];
        }
    }

    /// <summary>
    /// False for 0 and 37 too, so false alone does not mean black.
    /// </summary>
    public static bool IsRedNumber(int n) => RedNumbers.Contains(n);
}
