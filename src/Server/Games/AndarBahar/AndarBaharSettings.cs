using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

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

    public static AndarBaharSettings LoadOrCreate(string dataDirectory, Action<string> log) =>
        SettingsFile.LoadOrCreate(dataDirectory, FileName, "[AndarBahar]", new AndarBaharSettings(), s => s.ToJson(), (s, r) => s.Apply(r), log);

    /// <summary>Takes each valid member; a missing or invalid one keeps its default (and is logged).</summary>
    public void Apply(JsonObject o, Action<string> log) => Apply(new SettingsReader(o, "[AndarBahar]", log));

    private void Apply(SettingsReader r)
    {
        BettingMs = r.Whole("bettingMs", BettingMs);
        DealingMs = r.Whole("dealingMs", DealingMs);
        ResultMs = r.Whole("resultMs", ResultMs);
        BetLockMarginMs = r.LockMargin("betLockMarginMs", BetLockMarginMs, BettingMs);
        StatePushIntervalMs = r.Whole("statePushIntervalMs", StatePushIntervalMs);
        MinimumTotalBet = r.Amount("minimumTotalBet", MinimumTotalBet);
        MaximumBetPerSpot = r.Amount("maximumBetPerSpot", MaximumBetPerSpot);
        SideBetMargin = r.Margin("sideBetMargin", SideBetMargin, m => Payouts = AndarBaharOdds.DefaultPayouts(m));
        r.Odds("payouts", Payouts);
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
}
