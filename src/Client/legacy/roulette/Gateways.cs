using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using R3;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace Tarvel.Legacy.Roulette;

public interface IRound
{
    Observable<Unit> PlayTurn();
    int randomNumber { get; }
}

public interface IPayment
{
    Observable<Unit> PaymentSystem(CharacterTable table);
    int PaymentValue { get; }
}

public interface ISaveRound
{
    Observable<Unit> RoundSequentialSave(Round round);
    Observable<Unit> RoundSequentialLoad();
    Round? roundData { get; }
}

/// <summary>The random draws of the table (the winning number, the reward wheel's steps); tests script it.</summary>
public interface IRouletteRandom
{
    /// <summary>An integer from <paramref name="min"/> to <paramref name="maxExclusive"/> − 1.</summary>
    int Range(int min, int maxExclusive);
}

public sealed class SystemRouletteRandom : IRouletteRandom
{
    public int Range(int min, int maxExclusive) => Random.Shared.Next(min, maxExclusive);
}

/// <summary>The roulette's numbers: the red ones, the colours of the history, the pockets in wheel order.</summary>
public static class RouletteNumbers
{
    private static readonly HashSet<int> Reds = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    /// <summary>The single-zero wheel's pockets, clockwise from 0.</summary>
    public static readonly int[] WheelOrder =
        [0, 32, 15, 19, 4, 21, 2, 25, 17, 34, 6, 27, 13, 36, 11, 30, 8, 23, 10, 5, 24, 16, 33, 1, 20, 14, 31, 9, 22, 18, 29, 7, 28, 12, 35, 3, 26];

    public static bool IsRed(int n) => Reds.Contains(n);

    public static readonly Color RedText = new(0.86f, 0.1f, 0.12f, 1f);
    public static readonly Color BlackText = new(0.08f, 0.08f, 0.09f, 1f);
    public static readonly Color GreenText = new(0.05f, 0.62f, 0.25f, 1f);

    /// <summary>The colour a number is written in: red or black by the table, 0 green.</summary>
    public static Color ColourOf(int n) => n == 0 ? GreenText : IsRed(n) ? RedText : BlackText;
}

/// <summary>Draws the winning number and writes it into the manager's number texts.</summary>
public sealed class PlayRoundGateway : IRound
{
    private readonly IRouletteRandom random;

    public PlayRoundGateway(IRouletteRandom random) => this.random = random;

    public int randomNumber { get; private set; }

    public Observable<Unit> PlayTurn()
    {
        randomNumber = random.Range(0, 37);
        if (randomNumber is < 0 or > 36) randomNumber = Math.Clamp(randomNumber, 0, 36);
        LastFive(randomNumber);
        int n = randomNumber;
        return Observable.Return(Unit.Default)
            .Do(_ => Log.Info(string.Format(CultureInfo.InvariantCulture, "Generating number {0} for the roullete game round!", n)));
    }

    /// <summary>The newest number goes into "Winner" and the first of the five slots; the others move one slot on.</summary>
    public static void LastFive(int r)
    {
        var manager = Managers.GameManager.Instance;
        if (manager == null) return;
        manager.ShowWinner(r);
    }
}

/// <summary>What a round pays: every winning stake returns its amount × 36 ÷ the numbers its field covers.</summary>
public sealed class PaymnentGateway : IPayment
{
    private int _payment;
    private int _number;

    public int PaymentValue => _payment;

    public Observable<Unit> PaymentSystem(CharacterTable table)
    {
        Log.Info("Payment system is being executed in " + table.tableName);
        _number = table.lastNumber;
        var stakes = table.Round?.Stakes ?? table.Stakes();
        int win = PaymentHandler.CalculateEarnedPayment(stakes, _number);
        int lost = PaymentHandler.GetPaymentBack(stakes.Where(s => !s.Field.buttonValue.Contains(_number)).ToArray());
        _payment = win;
        Log.Info("Win - " + win.ToString(CultureInfo.InvariantCulture));
        Log.Info("Lost - " + lost.ToString(CultureInfo.InvariantCulture));
        int paid = _payment;
        return Observable.Return(Unit.Default)
            .Do(_ => Log.Info(string.Format(CultureInfo.InvariantCulture, "The roullete pay: {0}", paid)));
    }
}

public static class PaymentHandler
{
    /// <summary>What the stakes whose field covers <paramref name="number"/> return, stakes included.</summary>
    public static int CalculateEarnedPayment(IReadOnlyList<(ButtonTable Field, int Amount)> stakes, int number) =>
        GetPaymentChips(stakes.Where(s => s.Field.isPleno && s.Field.buttonValue.Contains(number)).ToArray())
        + GetPaymentChips(stakes.Where(s => !s.Field.isPleno && s.Field.buttonValue.Contains(number)).ToArray());

    /// <summary>The amounts staked, as they were placed.</summary>
    public static int GetPaymentBack(IReadOnlyList<(ButtonTable Field, int Amount)> stakes) => stakes.Sum(s => s.Amount);

    public static int GetPaymentChips(IReadOnlyList<(ButtonTable Field, int Amount)> stakes) =>
        stakes.Sum(s => EquationRoullete.EquationPayment(s.Field.buttonValue.Length, s.Amount));
}

public static class EquationRoullete
{
    /// <summary>A winning stake on a field of <paramref name="quantityNumbers"/> numbers returns stake × 36 ÷ that
    /// count, the stake included (35 to 1 on a number, 2 to 1 on a dozen, even money on red).</summary>
    public static int EquationPayment(int quantityNumbers, int valueFicha) =>
        quantityNumbers <= 0 ? 0 : (int)Math.Min(int.MaxValue, (long)valueFicha * 36 / quantityNumbers);
}

/// <summary>
/// The saved table: "Saves/player" under the data folder, one compact JSON object
/// {"idPlayer","playerMoney","playerTable"} whose "playerTable" is the text of {"TableChips":[{"idButton","idChip"}]}.
/// Written whole to a temporary file and moved into place; read into sealed records and checked before use (money
/// not negative, known fields and chips only). A file that fails is kept aside as "player.unreadable", the player is
/// told, and the table starts fresh.
/// </summary>
public sealed class SaveRoundGateway : ISaveRound
{
    public const string FILE_NAME = "player";
    public const string UnreadableSuffix = ".unreadable";
    public const string UnreadableMessage = "Saved table could not be read.";

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = false };
    // Quotes inside "playerTable" are written \" as the file has always had them.
    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public Round? roundData { get; private set; }

    /// <summary>Set when the last load found a file it could not use (moved aside).</summary>
    public bool Refused { get; private set; }

    public static string FolderPath => RouletteAssets.Current.SaveFolder;

    public static string FilePath => Path.Combine(FolderPath, FILE_NAME);

    public Observable<Unit> RoundSequentialSave(Round round) => Observable.Defer(() =>
    {
        string text = Write(round);
        string path = FilePath;
        WriteAtomically(path, text);
        Log.Info("Saved data JSON with the table " + round.idPlayer + " with " + text);
        return Observable.EveryUpdate(RouletteReactive.Frames).Where(_ => File.Exists(path)).Take(1).Select(_ => Unit.Default);
    });

    public Observable<Unit> RoundSequentialLoad() => Observable.Defer(() =>
    {
        string path = FilePath;
        string text = File.ReadAllText(path, Encoding.UTF8);
        return Observable.NextFrame(RouletteReactive.Frames).Select(_ =>
        {
            var round = Check(text, out var why);
            roundData = round;
            if (round == null)
            {
                // The item still passes: the caller finds no round and starts a fresh table.
                Refuse(path, why!);
                Refused = true;
                return Unit.Default;
            }
            Log.Info("Loaded data JSON with the table " + round.idPlayer + " with " + text);
            return Unit.Default;
        });
    });

    /// <summary>The file's text for a round: compact, keys in order.</summary>
    public static string Write(Round round) => JsonSerializer.Serialize(new RoundFile(round.idPlayer, round.playerMoney, round.playerTable), WriteOptions);

    public static string WriteTable(Table table) =>
        JsonSerializer.Serialize(new TableFile(table.TableChips.Select(c => new TableChipFile(c.idButton, c.idChip)).ToArray()), WriteOptions);

    /// <summary>The table inside a round's "playerTable" text (checked by <see cref="Check"/> first).</summary>
    public static Table ReadTable(string text)
    {
        if (string.IsNullOrEmpty(text)) return new Table();
        var file = JsonSerializer.Deserialize<TableFile>(text, Options);
        return new Table((file?.TableChips ?? []).Select(c => new TableChips(c.idButton ?? "", c.idChip ?? "")).ToList());
    }

    /// <summary>Reads and checks a saved table's text; none (and why) when it cannot be used.</summary>
    public static Round? Check(string text, out string? why)
    {
        why = null;
        RoundFile? file;
        try
        {
            file = JsonSerializer.Deserialize<RoundFile>(text, Options);
        }
        catch (JsonException e)
        {
            why = "not JSON of a saved table (" + e.Message + ")";
            return null;
        }
        if (file == null)
        {
            why = "empty";
            return null;
        }
        if (file.playerMoney < 0)
        {
            why = "the money is negative";
            return null;
        }
        string tableText = file.playerTable ?? "";
        Table table;
        try
        {
            table = ReadTable(tableText);
        }
        catch (JsonException e)
        {
            why = "its table is not JSON (" + e.Message + ")";
            return null;
        }
        foreach (var chip in table.TableChips)
        {
            if (!BetLayout.Names.Contains(chip.idButton))
            {
                why = "unknown field \"" + chip.idButton + "\"";
                return null;
            }
            if (!Enum.TryParse<KeyFicha>(chip.idChip, false, out var key) || key.ToString() != chip.idChip)
            {
                why = "unknown chip \"" + chip.idChip + "\"";
                return null;
            }
        }
        return new Round(file.idPlayer ?? "", file.playerMoney, tableText);
    }

    private static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static void Refuse(string path, string why)
    {
        Log.Error("[Roulette] The saved table " + path + " was refused (" + why + "); it is kept as " + FILE_NAME + UnreadableSuffix);
        try
        {
            File.Move(path, path + UnreadableSuffix, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Error("[Roulette] The refused table could not be moved aside: " + e.Message);
        }
        Toast.Show(UnreadableMessage);
    }

    private sealed record RoundFile(
        [property: JsonPropertyName("idPlayer")] string? idPlayer,
        [property: JsonPropertyName("playerMoney")] int playerMoney,
        [property: JsonPropertyName("playerTable")] string? playerTable);

    private sealed record TableFile([property: JsonPropertyName("TableChips")] TableChipFile[]? TableChips);

    private sealed record TableChipFile(
        [property: JsonPropertyName("idButton")] string? idButton,
        [property: JsonPropertyName("idChip")] string? idChip);
}
