using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Lumdrix;

/// <summary>The reel game's limits, how often each symbol lands in a cell and what three of a kind on a line pay (the
/// line's bet times the factor). Read from "lumdrix-settings.json" in the data folder (written with the defaults on
/// first start). With the default weights and factors a line returns about 94 % of its bet.</summary>
public sealed class LumdrixSettings
{
    public const string FileName = "lumdrix-settings.json";

    public decimal MinimumTotalBet { get; set; } = 5;
    public decimal MaximumBetPerLine { get; set; } = 5_000;

    /// <summary>The relative weight of each symbol in a cell (every cell drawn on its own).</summary>
    public Dictionary<string, decimal> Weights { get; } = new(StringComparer.Ordinal)
    {
        ["blank"] = 22, ["jojo"] = 4, ["coconut"] = 6, ["mango"] = 8, ["watermelon"] = 9,
        ["apple"] = 10, ["banana"] = 12, ["orange"] = 14, ["cherry"] = 15,
    };

    /// <summary>Three of a symbol on a played line pay the line's bet times this ("blank" never pays).</summary>
    public Dictionary<string, decimal> Payouts { get; } = new(StringComparer.Ordinal)
    {
        ["jojo"] = 800, ["coconut"] = 400, ["mango"] = 200, ["watermelon"] = 150,
        ["apple"] = 120, ["banana"] = 90, ["orange"] = 60, ["cherry"] = 45,
    };

    public static LumdrixSettings LoadOrCreate(string dataDirectory, Action<string> log) =>
        SettingsFile.LoadOrCreate(dataDirectory, FileName, "[Lumdrix]", new LumdrixSettings(), s => s.ToJson(), (s, r) => s.Apply(r), log);

    public void Apply(SettingsReader r)
    {
        MinimumTotalBet = r.Amount("minimumTotalBet", MinimumTotalBet);
        MaximumBetPerLine = r.Amount("maximumBetPerLine", MaximumBetPerLine);
        r.Odds("payouts", Payouts);
        if (r.Object["weights"] is JsonObject weights)
            foreach (var (name, node) in weights)
            {
                if (!Weights.ContainsKey(name)) r.Log("Unknown symbol " + name + " ignored.");
                else if (node is JsonValue v && v.TryGetValue(out decimal w) && w >= 0) Weights[name] = w;
                else r.Log("Weight of " + name + " must be a number of at least 0; kept " + Weights[name].ToString(CultureInfo.InvariantCulture) + ".");
            }
        if (Weights.Values.Sum() <= 0)
        {
            r.Log("The symbol weights add up to nothing; every symbol weighs 1.");
            foreach (var k in Weights.Keys.ToList()) Weights[k] = 1;
        }
    }

    public JsonObject ToJson()
    {
        var weights = new JsonObject();
        foreach (var (k, v) in Weights) weights[k] = v;
        var payouts = new JsonObject();
        foreach (var (k, v) in Payouts) payouts[k] = v;
        return new JsonObject
        {
            ["minimumTotalBet"] = MinimumTotalBet,
            ["maximumBetPerLine"] = MaximumBetPerLine,
            ["weights"] = weights,
            ["payouts"] = payouts,
        };
    }
}
