using System.Globalization;
using Tarvel.Engine;

namespace Tarvel.Legacy.Roulette;

/// <summary>
/// The table's asset records, one set per engine (as an app has one of each): the table, the wheel, the reward wheel,
/// the sounds and the chip kinds, plus where the table is saved and the source of its random draws. Every component
/// holds these same instances.
/// </summary>
public sealed class RouletteAssets
{
    public const string PlayerName = "Quorin58";
    private static readonly EngineLocal<RouletteAssets?> current = new();
    private static readonly EngineLocal<string?> saveFolder = new();
    private static readonly EngineLocal<IRouletteRandom?> random = new();

    public static RouletteAssets Current => current.Value ??= new RouletteAssets();

    /// <summary>The data folder the table is saved under (tests set a temporary one); default the app's data folder.</summary>
    public static string? DataFolder { get => saveFolder.Value; set => saveFolder.Value = value; }

    /// <summary>The random source of the draws (tests script it); default the shared generator.</summary>
    public static IRouletteRandom Random { get => random.Value ?? Shared; set => random.Value = value; }

    private static readonly IRouletteRandom Shared = new SystemRouletteRandom();

    public string SaveFolder => Path.Combine(DataFolder ?? Application.PersistentDataPath, "Saves");

    /// <summary>A result to show when the table next opens (a prize, a round settled while away).</summary>
    public int? PendingResult;

    public readonly CharacterTable characterTable = new();
    public readonly GameRoullete gameRoullete = new();
    public readonly RewardFortune rewardFortune = new();
    public readonly GameSound gameSound = new();
    public readonly GameCmdFactory gameCmdFactory = new();
    public readonly CharacterCmdFactory characterCmdFactory = new();

    /// <summary>The chip kinds in the rack's order.</summary>
    public static readonly KeyFicha[] Chips =
        [KeyFicha.Chip1, KeyFicha.Chip5, KeyFicha.Chip10, KeyFicha.Chip20, KeyFicha.Chip50, KeyFicha.Chip100, KeyFicha.Chip500, KeyFicha.Chip1000, KeyFicha.Chip5000, KeyFicha.ChipAll];

    private RouletteAssets()
    {
        characterTable.chipData = Chips.Select(k => new ViewModel.Chip
        {
            chipkey = k, chipName = k.ToString(), chipValue = k == KeyFicha.ChipAll ? 0 : (int)k,
        }).ToList();
        gameRoullete.defaultSpeed = 20f;
        gameRoullete.currentSpeed = gameRoullete.defaultSpeed;
        // The cue list by index: music, result panel, -, chip placed, chip removed, button, -, round start, -, wheel.
        string?[] cues = ["Background", "Win", null, "Chip", "Bet", "Button", null, "RoundStart", null, "RoundLoop"];
        foreach (var name in cues)
            gameSound.audioReferences.Add(new SimpleAudio { name = name ?? "", volume = 0.8f });
    }

    /// <summary>Chip label as the rack shows it.</summary>
    public static string ChipLabel(KeyFicha k) => k switch
    {
        KeyFicha.ChipAll => "ALL",
        >= KeyFicha.Chip1000 => ((int)k / 1000).ToString(CultureInfo.InvariantCulture) + "K",
        _ => ((int)k).ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>The bet fields of the single-zero layout: their names, the numbers they cover and their kinds.</summary>
public static class BetLayout
{
    public sealed record Field(string Name, int[] Numbers, KeyButton Kind, string Label);

    public static readonly IReadOnlyList<Field> Fields = Build();

    public static readonly HashSet<string> Names = Fields.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);

    public static Field? Find(string name) => Fields.FirstOrDefault(f => f.Name == name);

    private static List<Field> Build()
    {
        var list = new List<Field>();
        for (int n = 0; n <= 36; n++) list.Add(new("Pleno_" + n.ToString(CultureInfo.InvariantCulture), [n], KeyButton.NumberPleno, n.ToString(CultureInfo.InvariantCulture)));
        string[] dozens = ["1st 12", "2nd 12", "3rd 12"];
        for (int d = 0; d < 3; d++)
            list.Add(new("Dozen_" + (d + 1).ToString(CultureInfo.InvariantCulture), Enumerable.Range(12 * d + 1, 12).ToArray(), KeyButton.Dozen, dozens[d]));
        for (int c = 0; c < 3; c++)
            list.Add(new("Column_" + (c + 1).ToString(CultureInfo.InvariantCulture), Enumerable.Range(0, 12).Select(k => 3 * k + c + 1).ToArray(), KeyButton.Column, "2 to 1"));
        list.Add(new("Low_1to18", Enumerable.Range(1, 18).ToArray(), KeyButton.Eighteenth, "1-18"));
        list.Add(new("Even", Enumerable.Range(1, 36).Where(n => n % 2 == 0).ToArray(), KeyButton.EvenOdd, "EVEN"));
        list.Add(new("Red", Enumerable.Range(1, 36).Where(RouletteNumbers.IsRed).ToArray(), KeyButton.BlackRed, "RED"));
        list.Add(new("Black", Enumerable.Range(1, 36).Where(n => !RouletteNumbers.IsRed(n)).ToArray(), KeyButton.BlackRed, "BLACK"));
        list.Add(new("Odd", Enumerable.Range(1, 36).Where(n => n % 2 == 1).ToArray(), KeyButton.EvenOdd, "ODD"));
        list.Add(new("High_19to36", Enumerable.Range(19, 18).ToArray(), KeyButton.Eighteenth, "19-36"));
        return list;
    }
}
