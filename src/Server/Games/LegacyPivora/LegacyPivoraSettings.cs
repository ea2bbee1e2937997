using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.LegacyPivora;

/// <summary>The older 0-9 wheel's timing, limits and odds, from "legacy-pivora-settings.json". A round is a betting period
/// ("OnTimerStart" {"result": betting + closed seconds}), the closed part after "OnTimeUp", then the result ("OnWinNo") and
/// the wheel's show until the next period.</summary>
public sealed class LegacyPivoraSettings : RoundSettings
{
    public const string FileName = "legacy-pivora-settings.json";

    public LegacyPivoraSettings() : base(("betting", 22_000), ("closed", 8_000), ("result", 12_000))
    {
        // Bets are taken until "OnTimeUp", the end of the betting phase.
        BetLockMs = 0;
        MinimumBet = 0;
        MaximumBet = 5_000;
    }

    public override string StoredAs => FileName;
    public override string LogTag => "[Legacy Pivora]";
    protected override bool HasStatePush => false;
    protected override bool HasMargin => false;

    /// <summary>The result shows the spin for at least this long before the next period opens.</summary>
    protected override long LeastPhaseMs(string phase) => phase == "result" ? 12_000 : 1;

    public long ClosedMs { get => PhaseMs("closed"); set => SetPhaseMs("closed", value); }
    public long ResultMs { get => PhaseMs("result"); set => SetPhaseMs("result", value); }

    /// <summary>What one point on the winning number returns (the stake included) at 1X; 2X doubles it.</summary>
    public decimal WinFactor { get; set; } = 9;

    /// <summary>How often in a hundred the multiplier wheel stops on 2X.</summary>
    public int DoubleChancePercent { get; set; } = 10;

    /// <summary>The seconds "OnTimerStart" announces: the betting and the closed parts.</summary>
    public int PeriodSeconds => (int)((BettingMs + ClosedMs + 999) / 1000);

    protected override void ReadGame(SettingsReader r)
    {
        if (r["winFactor"] is not null) WinFactor = r.Number("winFactor", WinFactor, 1, 100);
        if (r["doubleChancePercent"] is not null) DoubleChancePercent = (int)Math.Clamp(r.Whole("doubleChancePercent", DoubleChancePercent, allowZero: true), 0, 100);
    }

    protected override void WriteGame(JsonObject o)
    {
        o["winFactor"] = WinFactor;
        o["doubleChancePercent"] = DoubleChancePercent;
    }
}
