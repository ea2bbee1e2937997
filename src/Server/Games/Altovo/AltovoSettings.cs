using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Altovo;

/// <summary>Round timing, stake limits and the crash curve of the Altovo crash game. Read from "altovo-settings.json"
/// in the data folder (written with the defaults on first start).</summary>
public sealed class AltovoSettings
{
    public const string FileName = "altovo-settings.json";

    public long BettingMs { get; set; } = 10_000;
    /// <summary>The pause after the crash before the next betting phase.</summary>
    public long CrashedMs { get; set; } = 4_000;
    public long FlightTickMs { get; set; } = 100;
    /// <summary>How often the round state goes out besides the phase changes.</summary>
    public long StatePushIntervalMs { get; set; } = 1_000;

    /// <summary>The multiplier grows as e^(rate·t); at 0.1 or more it never falls below 1 + 0.1·t, which the client's
    /// between-tick animation assumes.</summary>
    public double GrowthPerSecond { get; set; } = 0.1;
    /// <summary>P(crash ≥ x) = (1 − margin) / x.</summary>
    public double HouseMargin { get; set; } = 0.03;
    public double MaximumMultiplier { get; set; } = 1000;

    public decimal MinimumBet { get; set; } = 10;
    public decimal MaximumBet { get; set; } = 5000;
    public int HistoryLength { get; set; } = 10;
    public int TopPlayers { get; set; } = 5;
    /// <summary>Seed of the crash source; 0 seeds from the system's random source.</summary>
    public int Seed { get; set; }

    public static AltovoSettings LoadOrCreate(string dataDirectory, Action<string> log) =>
        SettingsFile.LoadOrCreate(dataDirectory, FileName, "[Altovo]", new AltovoSettings(), s => s.ToJson(), (s, r) => s.Apply(r.Object, log), log);

    /// <summary>Takes each valid member; a missing or invalid one keeps its default (and is logged).</summary>
    public void Apply(JsonObject o, Action<string> log)
    {
        BettingMs = Long(o, "bettingMs", BettingMs, 1_000, log);
        CrashedMs = Long(o, "crashedMs", CrashedMs, 500, log);
        FlightTickMs = Long(o, "flightTickMs", FlightTickMs, 20, log);
        StatePushIntervalMs = Long(o, "statePushIntervalMs", StatePushIntervalMs, 100, log);
        GrowthPerSecond = Double(o, "growthPerSecond", GrowthPerSecond, 0.1, 5, log);
        HouseMargin = Double(o, "houseMargin", HouseMargin, 0, 0.5, log);
        MaximumMultiplier = Double(o, "maximumMultiplier", MaximumMultiplier, 2, 1_000_000, log);
        MinimumBet = (decimal)Double(o, "minimumBet", (double)MinimumBet, 0.01, 1_000_000, log);
        MaximumBet = (decimal)Double(o, "maximumBet", (double)MaximumBet, (double)MinimumBet, 1_000_000, log);
        HistoryLength = (int)Long(o, "historyLength", HistoryLength, 1, log);
        TopPlayers = (int)Long(o, "topPlayers", TopPlayers, 0, log);
        Seed = (int)Long(o, "seed", Seed, int.MinValue, log);
    }

    public JsonObject ToJson() => new()
    {
        ["bettingMs"] = BettingMs,
        ["crashedMs"] = CrashedMs,
        ["flightTickMs"] = FlightTickMs,
        ["statePushIntervalMs"] = StatePushIntervalMs,
        ["growthPerSecond"] = GrowthPerSecond,
        ["houseMargin"] = HouseMargin,
        ["maximumMultiplier"] = MaximumMultiplier,
        ["minimumBet"] = MinimumBet,
        ["maximumBet"] = MaximumBet,
        ["historyLength"] = HistoryLength,
        ["topPlayers"] = TopPlayers,
        ["seed"] = Seed,
    };

    private static long Long(JsonObject o, string key, long fallback, long min, Action<string> log)
    {
        if (!o.TryGetPropertyValue(key, out var node) || node is null) return fallback;
        if (node is JsonValue v && v.TryGetValue(out long value) && value >= min) return value;
        log("[Altovo] Setting " + key + " is invalid; keeping " + fallback);
        return fallback;
    }

    private static double Double(JsonObject o, string key, double fallback, double min, double max, Action<string> log)
    {
        if (!o.TryGetPropertyValue(key, out var node) || node is null) return fallback;
        if (node is JsonValue v && v.TryGetValue(out double value) && double.IsFinite(value) && value >= min && value <= max) return value;
        log("[Altovo] Setting " + key + " is invalid; keeping " + fallback);
        return fallback;
    }
}
