using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Games.Velkora;

/// <summary>Round timing, bet limits and the odds of the triple wheel. Read from "velkora-settings.json" in the data
/// folder (written with the defaults on first start).</summary>
public sealed class VelkoraSettings
{
    public const string FileName = "velkora-settings.json";

    public long BettingMs { get; set; } = 30_000;
    public long SpinningMs { get; set; } = 10_000;
    public long ResultMs { get; set; } = 8_000;

    /// <summary>"place-bet" is refused once this little of the betting phase remains.</summary>
    public long BetLockMs { get; set; } = 10_000;

    /// <summary>How often every registered player gets a fresh state besides the phase starts.</summary>
    public long StatePushIntervalMs { get; set; } = 2_000;

    public decimal MinimumTotalBet { get; set; } = 5;
    public decimal MaximumBetPerNumber { get; set; } = 5_000;
    public decimal Margin { get; set; } = VelkoraRules.DefaultMargin;

    /// <summary>Per board: what one point staked returns on a win, the stake included ("decimal odds").</summary>
    public Dictionary<VelkoraBoard, decimal> Odds { get; set; } = DefaultOdds(VelkoraRules.DefaultMargin);

    /// <summary>How many past results the state's "history" carries.</summary>
    public int HistoryLength { get; set; } = 20;

    public static Dictionary<VelkoraBoard, decimal> DefaultOdds(decimal margin) =>
        Enum.GetValues<VelkoraBoard>().ToDictionary(b => b, b => VelkoraRules.DefaultOdds(b, margin));

    public static VelkoraSettings LoadOrCreate(string dataDirectory, Action<string> log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        var settings = new VelkoraSettings();
        if (!File.Exists(path))
        {
            try
            {
                File.WriteAllText(path, settings.ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            }
            catch (IOException e)
            {
                log("[Velkora] Could not write " + path + ": " + e.Message);
            }
            return settings;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) settings.Apply(o, log);
            else log("[Velkora] " + path + " is not a JSON object; using the defaults.");
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            log("[Velkora] " + path + " could not be read (" + e.Message + "); using the defaults.");
        }
        return settings;
    }

    /// <summary>Takes each valid member; a missing or invalid one keeps its default (and is logged).</summary>
    public void Apply(JsonObject o, Action<string> log)
    {
        BettingMs = Positive(o, "bettingMs", BettingMs, log);
        SpinningMs = Positive(o, "spinningMs", SpinningMs, log);
        ResultMs = Positive(o, "resultMs", ResultMs, log);
        BetLockMs = Math.Clamp(Positive(o, "betLockMs", BetLockMs, log, allowZero: true), 0, BettingMs);
        StatePushIntervalMs = Positive(o, "statePushIntervalMs", StatePushIntervalMs, log);
        MinimumTotalBet = Amount(o, "minimumTotalBet", MinimumTotalBet, log);
        MaximumBetPerNumber = Amount(o, "maximumBetPerNumber", MaximumBetPerNumber, log);
        if (o["margin"] is JsonValue m && m.TryGetValue(out decimal margin) && margin is >= 0 and < 1)
        {
            Margin = margin;
            Odds = DefaultOdds(margin);
        }
        if (o["odds"] is JsonObject table)
        {
            foreach (var (key, node) in table)
            {
                int board = Array.IndexOf(VelkoraRules.BoardKeys, key);
                if (board < 0) log("[Velkora] Unknown odds key " + key + " ignored.");
                else if (node is JsonValue v && v.TryGetValue(out decimal odds) && odds >= 1) Odds[(VelkoraBoard)board] = odds;
                else log("[Velkora] Odds of " + key + " must be a number of at least 1; kept "
                    + Odds[(VelkoraBoard)board].ToString(CultureInfo.InvariantCulture) + ".");
            }
        }
    }

    public JsonObject ToJson()
    {
        var table = new JsonObject();
        foreach (VelkoraBoard b in Enum.GetValues<VelkoraBoard>()) table[VelkoraRules.BoardKeys[(int)b]] = Odds[b];
        return new JsonObject
        {
            ["bettingMs"] = BettingMs,
            ["spinningMs"] = SpinningMs,
            ["resultMs"] = ResultMs,
            ["betLockMs"] = BetLockMs,
            ["statePushIntervalMs"] = StatePushIntervalMs,
            ["minimumTotalBet"] = MinimumTotalBet,
            ["maximumBetPerNumber"] = MaximumBetPerNumber,
            ["margin"] = Margin,
            ["odds"] = table,
        };
    }

    private static long Positive(JsonObject o, string key, long fallback, Action<string> log, bool allowZero = false)
    {
        if (o[key] is null) return fallback;
        if (o[key] is JsonValue v && v.TryGetValue(out long n) && (n > 0 || (allowZero && n == 0))) return n;
        log("[Velkora] Setting " + key + " is invalid; kept " + fallback.ToString(CultureInfo.InvariantCulture) + ".");
        return fallback;
    }

    private static decimal Amount(JsonObject o, string key, decimal fallback, Action<string> log)
    {
        if (o[key] is null) return fallback;
        if (o[key] is JsonValue v && v.TryGetValue(out decimal n) && n > 0 && Money.TryFromPoints(n, out _)) return n;
        log("[Velkora] Setting " + key + " is invalid; kept " + fallback.ToString(CultureInfo.InvariantCulture) + ".");
        return fallback;
    }
}
