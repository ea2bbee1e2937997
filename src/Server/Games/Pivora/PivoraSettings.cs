using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Games.Pivora;

/// <summary>Round timing, bet limits and the straight-number odds of the 0-9 wheel. Read from "pivora-settings.json"
/// in the data folder (written with the defaults on first start).</summary>
public sealed class PivoraSettings
{
    public const string FileName = "pivora-settings.json";

    /// <summary>The table shows the spin for at least this long (its reveal when the round-loop sound gives none), so the
    /// result phase never starts before the wheel can have stopped.</summary>
    public const long MinimumSpinningMs = 6_000;

    public long BettingMs { get; set; } = 30_000;
    public long SpinningMs { get; set; } = 8_000;
    public long ResultMs { get; set; } = 6_000;

    /// <summary>"place-bet" is refused once this little of the betting phase remains.</summary>
    public long BetLockMs { get; set; } = 10_000;

    public decimal MinimumTotalBet { get; set; } = 5;
    public decimal MaximumBetPerNumber { get; set; } = 5_000;
    public decimal Margin { get; set; } = PivoraRules.DefaultMargin;

    /// <summary>What one point on the winning number returns, the stake included.</summary>
    public decimal StraightOdds { get; set; } = PivoraRules.StraightOdds(PivoraRules.DefaultMargin);

    /// <summary>The spinning phase actually used: never shorter than the table's reveal.</summary>
    public long EffectiveSpinningMs => Math.Max(SpinningMs, MinimumSpinningMs);

    public static PivoraSettings LoadOrCreate(string dataDirectory, Action<string> log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        var settings = new PivoraSettings();
        if (!File.Exists(path))
        {
            try
            {
                File.WriteAllText(path, settings.ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            }
            catch (IOException e)
            {
                log("[Pivora] Could not write " + path + ": " + e.Message);
            }
            return settings;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) settings.Apply(o, log);
            else log("[Pivora] " + path + " is not a JSON object; using the defaults.");
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            log("[Pivora] " + path + " could not be read (" + e.Message + "); using the defaults.");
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
        MinimumTotalBet = Amount(o, "minimumTotalBet", MinimumTotalBet, log);
        MaximumBetPerNumber = Amount(o, "maximumBetPerNumber", MaximumBetPerNumber, log);
        if (o["margin"] is JsonValue m && m.TryGetValue(out decimal margin) && margin is >= 0 and < 1)
        {
            Margin = margin;
            StraightOdds = PivoraRules.StraightOdds(margin);
        }
        if (o["straightOdds"] is JsonValue so)
        {
            if (so.TryGetValue(out decimal odds) && odds >= 1) StraightOdds = odds;
            else log("[Pivora] Setting straightOdds must be a number of at least 1; kept " + StraightOdds.ToString(CultureInfo.InvariantCulture) + ".");
        }
    }

    public JsonObject ToJson() => new()
    {
        ["bettingMs"] = BettingMs,
        ["spinningMs"] = SpinningMs,
        ["resultMs"] = ResultMs,
        ["betLockMs"] = BetLockMs,
        ["minimumTotalBet"] = MinimumTotalBet,
        ["maximumBetPerNumber"] = MaximumBetPerNumber,
        ["margin"] = Margin,
        ["straightOdds"] = StraightOdds,
    };

    private static long Positive(JsonObject o, string key, long fallback, Action<string> log, bool allowZero = false)
    {
        if (o[key] is null) return fallback;
        if (o[key] is JsonValue v && v.TryGetValue(out long n) && (n > 0 || (allowZero && n == 0))) return n;
        log("[Pivora] Setting " + key + " is invalid; kept " + fallback.ToString(CultureInfo.InvariantCulture) + ".");
        return fallback;
    }

    private static decimal Amount(JsonObject o, string key, decimal fallback, Action<string> log)
    {
        if (o[key] is null) return fallback;
        if (o[key] is JsonValue v && v.TryGetValue(out decimal n) && n > 0 && Money.TryFromPoints(n, out _)) return n;
        log("[Pivora] Setting " + key + " is invalid; kept " + fallback.ToString(CultureInfo.InvariantCulture) + ".");
        return fallback;
    }
}
