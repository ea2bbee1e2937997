using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Roulette;

/// <summary>Round timing, limits and odds of the roulette table (game "7"). Read from "roulette-settings.json" in the
/// data folder (written with the defaults on first start).</summary>
public sealed class RouletteSettings
{
    public const string FileName = "roulette-settings.json";

    public long BettingMs { get; set; } = 30_000;
    public long SpinningMs { get; set; } = 10_000;
    public long ResultMs { get; set; } = 8_000;

    /// <summary>"place-bet" is refused once this much of the betting phase or less remains.</summary>
    public long BetLockMarginMs { get; set; } = 10_000;

    public long StatePushIntervalMs { get; set; } = 2_000;

    public decimal MinimumTotalBet { get; set; } = 5;
    public decimal MaximumBetPerTarget { get; set; } = 5_000;

    /// <summary>Per bet kind: the winnings per point staked ("35" for 35 to 1); a win returns the stake as well.</summary>
    public Dictionary<string, decimal> Odds { get; set; } = DefaultOdds();

    public static Dictionary<string, decimal> DefaultOdds() => new(StringComparer.Ordinal)
    {
        ["straight"] = 35, ["split"] = 17, ["street"] = 11, ["trio"] = 11, ["corner"] = 8, ["basket"] = 6, ["sixline"] = 5,
        ["column"] = 2, ["dozen"] = 2, ["low"] = 1, ["high"] = 1, ["even"] = 1, ["odd"] = 1, ["red"] = 1, ["black"] = 1,
    };

    public static RouletteSettings LoadOrCreate(string dataDirectory, Action<string> log) =>
        SettingsFile.LoadOrCreate(dataDirectory, FileName, "[Roulette]", new RouletteSettings(), s => s.ToJson(), (s, r) => s.Apply(r), log);

    /// <summary>Takes each valid member; a missing or invalid one keeps its default (and is logged).</summary>
    public void Apply(JsonObject o, Action<string> log) => Apply(new SettingsReader(o, "[Roulette]", log));

    private void Apply(SettingsReader r)
    {
        BettingMs = r.Whole("bettingMs", BettingMs);
        SpinningMs = r.Whole("spinningMs", SpinningMs);
        ResultMs = r.Whole("resultMs", ResultMs);
        BetLockMarginMs = r.LockMargin("betLockMarginMs", BetLockMarginMs, BettingMs);
        StatePushIntervalMs = r.Whole("statePushIntervalMs", StatePushIntervalMs);
        MinimumTotalBet = r.Amount("minimumTotalBet", MinimumTotalBet);
        MaximumBetPerTarget = r.Amount("maximumBetPerTarget", MaximumBetPerTarget);
        if (r.Object["odds"] is JsonObject table)
        {
            foreach (var (kind, node) in table)
            {
                if (!Odds.ContainsKey(kind)) r.Log("Unknown bet kind " + kind + " in the odds ignored.");
                else if (node is JsonValue v && v.TryGetValue(out decimal odds) && odds >= 0) Odds[kind] = odds;
                else r.Log("Odds of " + kind + " must be a number of at least 0; kept " + Odds[kind].ToString(CultureInfo.InvariantCulture) + ".");
            }
        }
    }

    public JsonObject ToJson()
    {
        var table = new JsonObject();
        foreach (var (kind, odds) in Odds) table[kind] = odds;
        return new JsonObject
        {
            ["bettingMs"] = BettingMs,
            ["spinningMs"] = SpinningMs,
            ["resultMs"] = ResultMs,
            ["betLockMarginMs"] = BetLockMarginMs,
            ["statePushIntervalMs"] = StatePushIntervalMs,
            ["minimumTotalBet"] = MinimumTotalBet,
            ["maximumBetPerTarget"] = MaximumBetPerTarget,
            ["odds"] = table,
        };
    }
}
