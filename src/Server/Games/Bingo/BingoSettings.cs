using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Bingo;

/// <summary>Bet limits, the chance of a double round and the payout table of Bingo. Read from "bingo-settings.json" in the
/// data folder (written with the defaults on first start).</summary>
public sealed class BingoSettings
{
    public const string FileName = "bingo-settings.json";

    /// <summary>The least total of the six slots, in whole points.</summary>
    public long MinimumTotalBet { get; set; } = 5;

    /// <summary>The most on one slot, in whole points.</summary>
    public long MaximumBetPerSlot { get; set; } = 5_000;

    /// <summary>The chance, from 0 to below 1, that a round is a double round (its wins count twice).</summary>
    public decimal DoubleChance { get; set; } = 0.1m;

    /// <summary>Times the slot's stake a row, column or diagonal pays, by how many of its cells were drawn ("3", "4", "5").</summary>
    public Dictionary<string, decimal> Payouts { get; set; } = new(StringComparer.Ordinal) { ["3"] = 2, ["4"] = 5, ["5"] = 50 };

    /// <summary>The payout table by drawn cells in one line.</summary>
    public IReadOnlyDictionary<int, decimal> PayoutByCells => Payouts.ToDictionary(p => int.Parse(p.Key, CultureInfo.InvariantCulture), p => p.Value);

    public static BingoSettings LoadOrCreate(string dataDirectory, Action<string> log) =>
        SettingsFile.LoadOrCreate(dataDirectory, FileName, "[Bingo]", new BingoSettings(), s => s.ToJson(), (s, r) => s.Apply(r), log);

    private void Apply(SettingsReader r)
    {
        MinimumTotalBet = r.Whole("minimumTotalBet", MinimumTotalBet);
        MaximumBetPerSlot = r.Whole("maximumBetPerSlot", MaximumBetPerSlot);
        DoubleChance = r.Number("doubleChance", DoubleChance, 0, 1);
        r.Odds("payouts", Payouts);
    }

    public JsonObject ToJson()
    {
        var payouts = new JsonObject();
        foreach (var (k, v) in Payouts) payouts[k] = v;
        return new JsonObject
        {
            ["minimumTotalBet"] = MinimumTotalBet,
            ["maximumBetPerSlot"] = MaximumBetPerSlot,
            ["doubleChance"] = DoubleChance,
            ["payouts"] = payouts,
        };
    }
}
