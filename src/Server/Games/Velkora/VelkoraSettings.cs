using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Velkora;

/// <summary>Round timing, bet limits and the odds of the triple wheel. Read from "velkora-settings.json" in the data
/// folder (written with the defaults on first start).</summary>
public sealed class VelkoraSettings : RoundSettings
{
    public const string FileName = "velkora-settings.json";

    public VelkoraSettings() : base(("betting", 30_000), ("spinning", 10_000), ("result", 8_000))
    {
        BetLockMs = 10_000;
        StatePushIntervalMs = 2_000;
        MinimumBet = 5;
        MaximumBet = 5_000;
        Margin = VelkoraRules.DefaultMargin;
    }

    public override string StoredAs => FileName;
    public override string LogTag => "[Velkora]";

    public long SpinningMs { get => PhaseMs("spinning"); set => SetPhaseMs("spinning", value); }
    public long ResultMs { get => PhaseMs("result"); set => SetPhaseMs("result", value); }

    /// <summary>Per board: what one point staked returns on a win, the stake included ("decimal odds").</summary>
    public Dictionary<VelkoraBoard, decimal> Odds { get; set; } = DefaultOdds(VelkoraRules.DefaultMargin);

    /// <summary>How many past results the state's "history" carries.</summary>
    public int HistoryLength { get; set; } = 20;

    public static Dictionary<VelkoraBoard, decimal> DefaultOdds(decimal margin) =>
        Enum.GetValues<VelkoraBoard>().ToDictionary(b => b, b => VelkoraRules.DefaultOdds(b, margin));

    public static VelkoraSettings LoadOrCreate(string dataDirectory, Action<string> log) => SettingsFile.Load(dataDirectory, new VelkoraSettings(), log);

    protected override void MarginChanged(decimal margin) => Odds = DefaultOdds(margin);

    protected override void ReadGame(SettingsReader r)
    {
        var byKey = Odds.ToDictionary(p => VelkoraRules.BoardKeys[(int)p.Key], p => p.Value, StringComparer.Ordinal);
        r.Odds("odds", byKey);
        foreach (var (key, odds) in byKey) Odds[(VelkoraBoard)Array.IndexOf(VelkoraRules.BoardKeys, key)] = odds;
    }

    protected override void WriteGame(JsonObject o)
    {
        var table = new JsonObject();
        foreach (VelkoraBoard b in Enum.GetValues<VelkoraBoard>()) table[VelkoraRules.BoardKeys[(int)b]] = Odds[b];
        o["odds"] = table;
    }
}
