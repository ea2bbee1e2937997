using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Pivora;

/// <summary>Round timing, bet limits and the straight-number odds of the 0-9 wheel. Read from "pivora-settings.json"
/// in the data folder (written with the defaults on first start).</summary>
public sealed class PivoraSettings : RoundSettings
{
    public const string FileName = "pivora-settings.json";

    /// <summary>The table shows the spin for at least this long (its reveal when the round-loop sound gives none), so the
    /// result phase never starts before the wheel can have stopped.</summary>
    public const long MinimumSpinningMs = 6_000;

    public PivoraSettings() : base(("betting", 30_000), ("spinning", 8_000), ("result", 6_000))
    {
        BetLockMs = 10_000;
        MinimumBet = 5;
        MaximumBet = 5_000;
        Margin = PivoraRules.DefaultMargin;
    }

    public override string StoredAs => FileName;
    public override string LogTag => "[Pivora]";

    // The table asks for its state on a cadence of its own: no periodic push.
    protected override bool HasStatePush => false;

    public long SpinningMs { get => PhaseMs("spinning"); set => SetPhaseMs("spinning", value); }
    public long ResultMs { get => PhaseMs("result"); set => SetPhaseMs("result", value); }

    /// <summary>What one point on the winning number returns, the stake included.</summary>
    public decimal StraightOdds { get; set; } = PivoraRules.StraightOdds(PivoraRules.DefaultMargin);

    /// <summary>The spinning phase actually used: never shorter than the table's reveal.</summary>
    public long EffectiveSpinningMs => Math.Max(SpinningMs, MinimumSpinningMs);

    public static PivoraSettings LoadOrCreate(string dataDirectory, Action<string> log) => SettingsFile.Load(dataDirectory, new PivoraSettings(), log);

    protected override void MarginChanged(decimal margin) => StraightOdds = PivoraRules.StraightOdds(margin);

    protected override void ReadGame(SettingsReader r)
    {
        if (r["straightOdds"] is not null) StraightOdds = r.Number("straightOdds", StraightOdds, 1, decimal.MaxValue);
    }

    protected override void WriteGame(JsonObject o) => o["straightOdds"] = StraightOdds;
}
