using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Altovo;

/// <summary>Round timing, stake limits and the crash curve of the Altovo crash game. Read from "altovo-settings.json"
/// in the data folder (written with the defaults on first start).</summary>
public sealed class AltovoSettings : RoundSettings
{
    public const string FileName = "altovo-settings.json";

    // The flight's length is decided by its crash point: only betting and the pause after the crash have set lengths.
    public AltovoSettings() : base(("betting", 10_000), ("crashed", 4_000))
    {
        StatePushIntervalMs = 1_000;
        MinimumBet = 10;
        MaximumBet = 5000;
        // P(crash ≥ x) = (1 − margin) / x.
        Margin = 0.03m;
    }

    public override string StoredAs => FileName;
    public override string LogTag => "[Altovo]";

    // A bet waits for the next round once the flight starts: there is no lock inside betting.
    protected override bool HasBetLock => false;
    protected override long LeastPhaseMs(string phase) => phase == "betting" ? 1_000 : 500;
    protected override long LeastPushMs => 100;
    protected override bool MarginAllowed(decimal margin) => margin >= 0 && margin <= 0.5m;

    /// <summary>The pause after the crash before the next betting phase.</summary>
    public long CrashedMs { get => PhaseMs("crashed"); set => SetPhaseMs("crashed", value); }
    public long FlightTickMs { get; set; } = 100;

    /// <summary>The multiplier grows as e^(rate·t); at 0.1 or more it never falls below 1 + 0.1·t, which the client's
    /// between-tick animation assumes.</summary>
    public double GrowthPerSecond { get; set; } = 0.1;
    public double MaximumMultiplier { get; set; } = 1000;

    public int HistoryLength { get; set; } = 10;
    public int TopPlayers { get; set; } = 5;
    /// <summary>Seed of the crash source; 0 seeds from the system's random source.</summary>
    public int Seed { get; set; }

    public static AltovoSettings LoadOrCreate(string dataDirectory, Action<string> log) => SettingsFile.Load(dataDirectory, new AltovoSettings(), log);

    protected override void ReadGame(SettingsReader r)
    {
        FlightTickMs = r.Whole("flightTickMs", FlightTickMs, 20);
        GrowthPerSecond = r.Real("growthPerSecond", GrowthPerSecond, 0.1, 5);
        MaximumMultiplier = r.Real("maximumMultiplier", MaximumMultiplier, 2, 1_000_000);
        HistoryLength = (int)Math.Min(int.MaxValue, r.Whole("historyLength", HistoryLength, 1));
        TopPlayers = (int)Math.Min(int.MaxValue, r.Whole("topPlayers", TopPlayers, 0));
        Seed = (int)Math.Clamp(r.Whole("seed", Seed, int.MinValue), int.MinValue, int.MaxValue);
    }

    protected override void WriteGame(JsonObject o)
    {
        o["flightTickMs"] = FlightTickMs;
        o["growthPerSecond"] = GrowthPerSecond;
        o["maximumMultiplier"] = MaximumMultiplier;
        o["historyLength"] = HistoryLength;
        o["topPlayers"] = TopPlayers;
        o["seed"] = Seed;
    }
}
