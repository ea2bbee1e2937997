using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Games.AndarBahar;

/// <summary>Round timing, bet limits and the payout table of the Andar Bahar table. Read from
/// "andar-bahar-settings.json" in the data folder (written with the defaults on first start).</summary>
public sealed class AndarBaharSettings
{
    public const string FileName = "andar-bahar-settings.json";

    public long BettingMs { get; set; } = 30_000;
    public long DealingMs { get; set; } = 6_000;
    public long ResultMs { get; set; } = 8_000;

    /// <summary>"place-bet" is refused once less than this much of the betting phase remains.</summary>
    public long BetLockMarginMs { get; set; } = 2_000;

    /// <summary>How often every registered player gets a fresh state besides the phase starts.</summary>
    public long StatePushIntervalMs { get; set; } = 2_000;

    public decimal MinimumTotalBet { get; set; } = 5;
    public decimal MaximumBetPerSpot { get; set; } = 10_000;

    /// <summary>The house margin taken off the fair odds of the rank, suit, colour and group spots.</summary>
    public decimal SideBetMargin { get; set; } = AndarBaharOdds.DefaultSideBetMargin;

    /// <summary>Per bet key: what one point staked returns on a win, the stake included ("decimal odds").</summary>
    public Dictionary<string, decimal> Payouts { get; set; } = AndarBaharOdds.DefaultPayouts(AndarBaharOdds.DefaultSideBetMargin);

    public static AndarBaharSettings LoadOrCreate(string dataDirectory, Action<string> log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        var settings = new AndarBaharSettings();
        if (!File.Exists(path))
        {
            try
            {
                File.WriteAllText(path, settings.ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            }
            catch (IOException e)
            {
                log("[AndarBahar] Could not write " + path + ": " + e.Message);
            }
            return settings;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) settings.Apply(o, log);
            else log("[AndarBahar] " + path + " is not a JSON object; using the defaults.");
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            log("[AndarBahar] " + path + " could not be read (" + e.Message + "); using the defaults.");
        }
        return settings;
    }

    /// <summary>Takes each valid member; a missing or invalid one keeps its default (and is logged).</summary>
    public void Apply(JsonObject o, Action<string> log)
    {
        BettingMs = Positive(o, "bettingMs", BettingMs, log);
        DealingMs = Positive(o, "dealingMs", DealingMs, log);
        ResultMs = Positive(o, "resultMs", ResultMs, log);
        BetLockMarginMs = Math.Clamp(Positive(o, "betLockMarginMs", BetLockMarginMs, log, allowZero: true), 0, BettingMs);
        StatePushIntervalMs = Positive(o, "statePushIntervalMs", StatePushIntervalMs, log);
        MinimumTotalBet = Amount(o, "minimumTotalBet", MinimumTotalBet, log);
        MaximumBetPerSpot = Amount(o, "maximumBetPerSpot", MaximumBetPerSpot, log);
        if (o["sideBetMargin"] is JsonValue m && m.TryGetValue(out decimal margin) && margin is >= 0 and < 1)
        {
            SideBetMargin = margin;
            Payouts = AndarBaharOdds.DefaultPayouts(margin);
        }
        if (o["payouts"] is JsonObject table)
        {
            foreach (var (key, node) in table)
            {
                if (!Payouts.ContainsKey(key)) log("[AndarBahar] Unknown payout key " + key + " ignored.");
                else if (node is JsonValue v && v.TryGetValue(out decimal odds) && odds >= 1) Payouts[key] = odds;
                else log("[AndarBahar] Payout of " + key + " must be a number of at least 1; kept " + Payouts[key].ToString(CultureInfo.InvariantCulture) + ".");
            }
        }
    }

    public JsonObject ToJson()
    {
        var table = new JsonObject();
        foreach (var key in AndarBaharOdds.BetKeys) table[key] = Payouts[key];
        return new JsonObject
        {
            ["bettingMs"] = BettingMs,
            ["dealingMs"] = DealingMs,
            ["resultMs"] = ResultMs,
            ["betLockMarginMs"] = BetLockMarginMs,
            ["statePushIntervalMs"] = StatePushIntervalMs,
            ["minimumTotalBet"] = MinimumTotalBet,
            ["maximumBetPerSpot"] = MaximumBetPerSpot,
            ["sideBetMargin"] = SideBetMargin,
            ["payouts"] = table,
        };
    }

    private static long Positive(JsonObject o, string key, long fallback, Action<string> log, bool allowZero = false)
    {
        if (o[key] is null) return fallback;
        if (o[key] is JsonValue v && v.TryGetValue(out long n) && (n > 0 || (allowZero && n == 0))) return n;
        log("[AndarBahar] Setting " + key + " is invalid; kept " + fallback.ToString(CultureInfo.InvariantCulture) + ".");
        return fallback;
    }

    private static decimal Amount(JsonObject o, string key, decimal fallback, Action<string> log)
    {
        if (o[key] is null) return fallback;
        if (o[key] is JsonValue v && v.TryGetValue(out decimal n) && n > 0 && Money.TryFromPoints(n, out _)) return n;
        log("[AndarBahar] Setting " + key + " is invalid; kept " + fallback.ToString(CultureInfo.InvariantCulture) + ".");
        return fallback;
    }
}
