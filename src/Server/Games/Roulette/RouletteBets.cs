using System.Globalization;

namespace Tarvel.Server.Games.Roulette;

/// <summary>The bets an American roulette table takes, kept by the server itself: every target name with its kind
/// and the pockets it covers. Pockets are 0..36 and 37 for the double zero. Outside bets (columns, dozens and the
/// even chances) never cover 0 or 37, so those pockets lose every outside bet.
///
/// Names: "straight:n", "split:a-b", "street:a-b-c", "corner:a-b-c-d", "sixline:a-..-f", "trio:0-1-2", "trio:2-3-37",
/// "basket:0-1-2-3-37", "column:k", "dozen:k" (k = 1..3), "low", "high", "even", "odd", "red", "black"; the numbers
/// of a name are ascending. A name is matched without regard to the case of its letters.</summary>
public static class RouletteBets
{
    public const int DoubleZero = 37;

    public static readonly IReadOnlySet<int> Red = new HashSet<int> { 1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36 };

    public sealed record Target(string Name, string Kind, IReadOnlySet<int> Numbers);

    private static readonly Dictionary<string, Target> targets = Build();

    public static IReadOnlyCollection<Target> All => targets.Values;

    public static bool TryGet(string? name, out Target target)
    {
        target = null!;
        if (string.IsNullOrWhiteSpace(name)) return false;
        return targets.TryGetValue(name.Trim().ToLowerInvariant(), out target!);
    }

    public static bool Wins(Target target, int number) => target.Numbers.Contains(number);

    private static Dictionary<string, Target> Build()
    {
        var map = new Dictionary<string, Target>(StringComparer.Ordinal);
        void Add(string kind, IEnumerable<int> numbers, string? name = null)
        {
            var set = numbers.ToArray();
            name ??= kind + ":" + string.Join("-", set.OrderBy(n => n).Select(n => n.ToString(CultureInfo.InvariantCulture)));
            map[name] = new Target(name, kind, new HashSet<int>(set));
        }

        for (int n = 0; n <= DoubleZero; n++) Add("straight", [n]);
        Add("split", [0, DoubleZero]);
        // The layout: street s (0..11) holds 3s+1 (nearest the player), 3s+2, 3s+3.
        for (int s = 0; s < 12; s++)
        {
            int a = 3 * s + 1;
            Add("street", [a, a + 1, a + 2]);
            Add("split", [a, a + 1]);
            Add("split", [a + 1, a + 2]);
            if (s == 11) continue;
            for (int k = 0; k < 3; k++) Add("split", [a + k, a + k + 3]);
            Add("corner", [a, a + 1, a + 3, a + 4]);
            Add("corner", [a + 1, a + 2, a + 4, a + 5]);
            Add("sixline", [a, a + 1, a + 2, a + 3, a + 4, a + 5]);
        }
        Add("trio", [0, 1, 2]);
        Add("trio", [2, 3, DoubleZero]);
        Add("basket", [0, 1, 2, 3, DoubleZero]);
        for (int k = 1; k <= 3; k++)
        {
            string key = k.ToString(CultureInfo.InvariantCulture);
            Add("column", Enumerable.Range(0, 12).Select(i => k + 3 * i), "column:" + key);
            Add("dozen", Enumerable.Range(12 * k - 11, 12), "dozen:" + key);
        }
        var all = Enumerable.Range(1, 36).ToArray();
        Add("low", all.Where(n => n <= 18), "low");
        Add("high", all.Where(n => n >= 19), "high");
        Add("even", all.Where(n => n % 2 == 0), "even");
        Add("odd", all.Where(n => n % 2 == 1), "odd");
        Add("red", all.Where(Red.Contains), "red");
        Add("black", all.Where(n => !Red.Contains(n)), "black");
        return map;
    }
}
