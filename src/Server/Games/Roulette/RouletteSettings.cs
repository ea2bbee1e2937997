using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Roulette;

/// <summary>Round timing, limits and odds of the roulette table (game "7"). Read from "roulette-settings.json" in the
/// data folder (written with the defaults on first start).</summary>
public sealed class RouletteSettings : RoundSettings
{
    public const string FileName = "roulette-settings.json";

    public RouletteSettings() : base(("betting", 30_000), ("spinning", 10_000), ("result", 8_000))
    {
        BetLockMs = 10_000;
        StatePushIntervalMs = 2_000;
        MinimumBet = 5;
        MaximumBet = 5_000;
    }

    public override string StoredAs => FileName;
    public override string LogTag => "[Roulette]";

    // The wheel's odds are the table's own (below), not a margin off fair ones.
    protected override bool HasMargin => false;

    public long SpinningMs { get => PhaseMs("spinning"); set => SetPhaseMs("spinning", value); }
    public long ResultMs { get => PhaseMs("result"); set => SetPhaseMs("result", value); }

    /// <summary>Per bet kind: the winnings per point staked ("35" for 35 to 1); a win returns the stake as well.</summary>
    public Dictionary<string, decimal> Odds { get; set; } = DefaultOdds();

    public static Dictionary<string, decimal> DefaultOdds() => new(StringComparer.Ordinal)
    {
        ["straight"] = 35, ["split"] = 17, ["street"] = 11, ["trio"] = 11, ["corner"] = 8, ["basket"] = 6, ["sixline"] = 5,
        ["column"] = 2, ["dozen"] = 2, ["low"] = 1, ["high"] = 1, ["even"] = 1, ["odd"] = 1, ["red"] = 1, ["black"] = 1,
    };

    public static RouletteSettings LoadOrCreate(string dataDirectory, Action<string> log) => SettingsFile.Load(dataDirectory, new RouletteSettings(), log);

    protected override void ReadGame(SettingsReader r)
    {
        if (r["odds"] is not JsonObject table) return;
        foreach (var (kind, node) in table)
        {
            if (!Odds.ContainsKey(kind)) r.Log("Unknown bet kind " + kind + " in the odds ignored.");
            else if (node is JsonValue v && v.TryGetValue(out decimal odds) && odds >= 0) Odds[kind] = odds;
            else r.Log("Odds of " + kind + " must be a number of at least 0; kept " + Odds[kind].ToString(CultureInfo.InvariantCulture) + ".");
        }
    }

    protected override void WriteGame(JsonObject o)
    {
        var table = new JsonObject();
        foreach (var (kind, odds) in Odds) table[kind] = odds;
        o["odds"] = table;
    }
}
