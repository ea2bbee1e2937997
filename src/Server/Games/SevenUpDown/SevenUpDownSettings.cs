using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.SevenUpDown;

/// <summary>Round timing, stake limits and odds of the Seven Up Down table. Read from "seven-up-down-settings.json"
/// in the data folder (written with the defaults on first start).</summary>
public sealed class SevenUpDownSettings
{
    public const string FileName = "seven-up-down-settings.json";

    public long BettingMs { get; set; } = 20_000;
    public long DrawingMs { get; set; } = 15_000;
    public long IntermissionMs { get; set; } = 8_000;

    /// <summary>A bet needs more than this much of betting left, a gamble more than this much of drawing.</summary>
    public long ActionLockMarginMs { get; set; } = 3_000;

    public decimal MinimumBet { get; set; } = 5;
    public decimal MaximumBet { get; set; } = 5_000;

    /// <summary>The house margin taken off the fair odds.</summary>
    public decimal Margin { get; set; } = SevenUpDownRules.DefaultMargin;

    /// <summary>Per choice ("up", "down", "combination"): what one point returns on a win, the stake included.</summary>
    public Dictionary<string, decimal> Payouts { get; set; } = SevenUpDownRules.DefaultPayouts(SevenUpDownRules.DefaultMargin);

    /// <summary>How many first cards of past rounds the states carry.</summary>
    public int HistoryLength { get; set; } = 10;

    public static SevenUpDownSettings LoadOrCreate(string dataDirectory, Action<string> log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        var settings = new SevenUpDownSettings();
        if (!File.Exists(path))
        {
            try
            {
                File.WriteAllText(path, settings.ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            }
            catch (IOException e)
            {
                log("[SevenUpDown] Could not write " + path + ": " + e.Message);
            }
            return settings;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) settings.Apply(o, log);
            else log("[SevenUpDown] " + path + " is not a JSON object; using the defaults.");
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            log("[SevenUpDown] " + path + " could not be read (" + e.Message + "); using the defaults.");
        }
        return settings;
    }

    /// <summary>Takes each valid member; a missing or invalid one keeps its default (and is logged).</summary>
    public void Apply(JsonObject o, Action<string> log)
    {
        BettingMs = Positive(o, "bettingMs", BettingMs, log);
        DrawingMs = Positive(o, "drawingMs", DrawingMs, log);
        IntermissionMs = Positive(o, "intermissionMs", IntermissionMs, log);
        ActionLockMarginMs = Math.Clamp(Positive(o, "actionLockMarginMs", ActionLockMarginMs, log, allowZero: true), 0, Math.Min(BettingMs, DrawingMs));
        MinimumBet = Amount(o, "minBet", MinimumBet, log);
        MaximumBet = Amount(o, "maxBet", MaximumBet, log);
        if (MaximumBet < MinimumBet)
        {
            log("[SevenUpDown] maxBet is below minBet; both kept at their defaults.");
            MinimumBet = 5;
            MaximumBet = 5_000;
        }
        HistoryLength = (int)Math.Clamp(Positive(o, "historyLength", HistoryLength, log), 1, 50);
        if (o["margin"] is JsonValue m && m.TryGetValue(out decimal margin) && margin is >= 0 and < 1)
        {
            Margin = margin;
            Payouts = SevenUpDownRules.DefaultPayouts(margin);
        }
        if (o["payouts"] is JsonObject table)
        {
            foreach (var (key, node) in table)
            {
                if (!Payouts.ContainsKey(key)) log("[SevenUpDown] Unknown payout key " + key + " ignored.");
                else if (node is JsonValue v && v.TryGetValue(out decimal odds) && odds >= 1) Payouts[key] = odds;
                else log("[SevenUpDown] Payout of " + key + " must be a number of at least 1; kept " + Payouts[key].ToString(CultureInfo.InvariantCulture) + ".");
            }
        }
    }

    public JsonObject ToJson()
    {
        var table = new JsonObject();
        foreach (var key in SevenUpDownRules.Choices) table[key] = Payouts[key];
        return new JsonObject
        {
            ["bettingMs"] = BettingMs,
            ["drawingMs"] = DrawingMs,
            ["intermissionMs"] = IntermissionMs,
            ["actionLockMarginMs"] = ActionLockMarginMs,
            ["minBet"] = MinimumBet,
            ["maxBet"] = MaximumBet,
            ["historyLength"] = HistoryLength,
            ["margin"] = Margin,
            ["payouts"] = table,
        };
    }

    private static long Positive(JsonObject o, string key, long fallback, Action<string> log, bool allowZero = false)
    {
        if (o[key] is null) return fallback;
        if (o[key] is JsonValue v && v.TryGetValue(out long n) && (n > 0 || (allowZero && n == 0))) return n;
        log("[SevenUpDown] Setting " + key + " is invalid; kept " + fallback.ToString(CultureInfo.InvariantCulture) + ".");
        return fallback;
    }

    private static decimal Amount(JsonObject o, string key, decimal fallback, Action<string> log)
    {
        if (o[key] is null) return fallback;
        if (o[key] is JsonValue v && v.TryGetValue(out decimal n) && n > 0 && Money.TryFromPoints(n, out _)) return n;
        log("[SevenUpDown] Setting " + key + " is invalid; kept " + fallback.ToString(CultureInfo.InvariantCulture) + ".");
        return fallback;
    }
}
