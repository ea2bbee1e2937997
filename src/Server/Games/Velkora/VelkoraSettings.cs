using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Velkora;

/// <summary>Round timing, bet limits and the odds of the triple wheel. Read from "velkora-settings.json" in the data
/// folder (written with the defaults on first start).</summary>
public sealed class VelkoraSettings
{
    public const string FileName = "velkora-settings.json";

    public long BettingMs { get; set; } = 30_000;
    public long SpinningMs { get; set; } = 10_000;
    public long ResultMs { get; set; } = 8_000;

    /// <summary>"place-bet" is refused once this little of the betting phase remains.</summary>
    public long BetLockMs { get; set; } = 10_000;

    /// <summary>How often every registered player gets a fresh state besides the phase starts.</summary>
    public long StatePushIntervalMs { get; set; } = 2_000;

    public decimal MinimumTotalBet { get; set; } = 5;
    public decimal MaximumBetPerNumber { get; set; } = 5_000;
    public decimal Margin { get; set; } = VelkoraRules.DefaultMargin;

    /// <summary>Per board: what one point staked returns on a win, the stake included ("decimal odds").</summary>
    public Dictionary<VelkoraBoard, decimal> Odds { get; set; } = DefaultOdds(VelkoraRules.DefaultMargin);

    /// <summary>How many past results the state's "history" carries.</summary>
    public int HistoryLength { get; set; } = 20;

    public static Dictionary<VelkoraBoard, decimal> DefaultOdds(decimal margin) =>
        Enum.GetValues<VelkoraBoard>().ToDictionary(b => b, b => VelkoraRules.DefaultOdds(b, margin));

    public static VelkoraSettings LoadOrCreate(string dataDirectory, Action<string> log) =>
        SettingsFile.LoadOrCreate(dataDirectory, FileName, "[Velkora]", new VelkoraSettings(), s => s.ToJson(), (s, r) => s.Apply(r), log);

    /// <summary>Takes each valid member; a missing or invalid one keeps its default (and is logged).</summary>
    public void Apply(JsonObject o, Action<string> log) => Apply(new SettingsReader(o, "[Velkora]", log));

    private void Apply(SettingsReader r)
    {
        BettingMs = r.Whole("bettingMs", BettingMs);
        SpinningMs = r.Whole("spinningMs", SpinningMs);
        ResultMs = r.Whole("resultMs", ResultMs);
        BetLockMs = r.LockMargin("betLockMs", BetLockMs, BettingMs);
        StatePushIntervalMs = r.Whole("statePushIntervalMs", StatePushIntervalMs);
        MinimumTotalBet = r.Amount("minimumTotalBet", MinimumTotalBet);
        MaximumBetPerNumber = r.Amount("maximumBetPerNumber", MaximumBetPerNumber);
        Margin = r.Margin("margin", Margin, m => Odds = DefaultOdds(m));
        var byKey = Odds.ToDictionary(p => VelkoraRules.BoardKeys[(int)p.Key], p => p.Value, StringComparer.Ordinal);
        r.Odds("odds", byKey);
        foreach (var (key, odds) in byKey) Odds[(VelkoraBoard)Array.IndexOf(VelkoraRules.BoardKeys, key)] = odds;
    }

    public JsonObject ToJson()
    {
        var table = new JsonObject();
        foreach (VelkoraBoard b in Enum.GetValues<VelkoraBoard>()) table[VelkoraRules.BoardKeys[(int)b]] = Odds[b];
        return new JsonObject
        {
            ["bettingMs"] = BettingMs,
            ["spinningMs"] = SpinningMs,
            ["resultMs"] = ResultMs,
            ["betLockMs"] = BetLockMs,
            ["statePushIntervalMs"] = StatePushIntervalMs,
            ["minimumTotalBet"] = MinimumTotalBet,
            ["maximumBetPerNumber"] = MaximumBetPerNumber,
            ["margin"] = Margin,
            ["odds"] = table,
        };
    }
}
