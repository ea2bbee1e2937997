using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Pivora;

/// <summary>Round timing, bet limits and the straight-number odds of the 0-9 wheel. Read from "pivora-settings.json"
/// in the data folder (written with the defaults on first start).</summary>
public sealed class PivoraSettings
{
    public const string FileName = "pivora-settings.json";

    /// <summary>The table shows the spin for at least this long (its reveal when the round-loop sound gives none), so the
    /// result phase never starts before the wheel can have stopped.</summary>
    public const long MinimumSpinningMs = 6_000;

    public long BettingMs { get; set; } = 30_000;
    public long SpinningMs { get; set; } = 8_000;
    public long ResultMs { get; set; } = 6_000;

    /// <summary>"place-bet" is refused once this little of the betting phase remains.</summary>
    public long BetLockMs { get; set; } = 10_000;

    public decimal MinimumTotalBet { get; set; } = 5;
    public decimal MaximumBetPerNumber { get; set; } = 5_000;
    public decimal Margin { get; set; } = PivoraRules.DefaultMargin;

    /// <summary>What one point on the winning number returns, the stake included.</summary>
    public decimal StraightOdds { get; set; } = PivoraRules.StraightOdds(PivoraRules.DefaultMargin);

    /// <summary>The spinning phase actually used: never shorter than the table's reveal.</summary>
    public long EffectiveSpinningMs => Math.Max(SpinningMs, MinimumSpinningMs);

    public static PivoraSettings LoadOrCreate(string dataDirectory, Action<string> log) =>
        SettingsFile.LoadOrCreate(dataDirectory, FileName, "[Pivora]", new PivoraSettings(), s => s.ToJson(), (s, r) => s.Apply(r), log);

    /// <summary>Takes each valid member; a missing or invalid one keeps its default (and is logged).</summary>
    public void Apply(SettingsReader r)
    {
        BettingMs = r.Whole("bettingMs", BettingMs);
        SpinningMs = r.Whole("spinningMs", SpinningMs);
        ResultMs = r.Whole("resultMs", ResultMs);
        BetLockMs = r.LockMargin("betLockMs", BetLockMs, BettingMs);
        MinimumTotalBet = r.Amount("minimumTotalBet", MinimumTotalBet);
        MaximumBetPerNumber = r.Amount("maximumBetPerNumber", MaximumBetPerNumber);
        Margin = r.Margin("margin", Margin, m => StraightOdds = PivoraRules.StraightOdds(m));
        if (r.Object["straightOdds"] is not null) StraightOdds = r.Number("straightOdds", StraightOdds, 1, decimal.MaxValue);
    }

    public JsonObject ToJson() => new()
    {
        ["bettingMs"] = BettingMs,
        ["spinningMs"] = SpinningMs,
        ["resultMs"] = ResultMs,
        ["betLockMs"] = BetLockMs,
        ["minimumTotalBet"] = MinimumTotalBet,
        ["maximumBetPerNumber"] = MaximumBetPerNumber,
        ["margin"] = Margin,
        ["straightOdds"] = StraightOdds,
    };
}
