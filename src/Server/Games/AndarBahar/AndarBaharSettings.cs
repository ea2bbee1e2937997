using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.AndarBahar;

/// <summary>Round timing, bet limits and the payout table of the Andar Bahar table. Read from
/// "andar-bahar-settings.json" in the data folder (written with the defaults on first start).</summary>
public sealed class AndarBaharSettings : RoundSettings
{
    public const string FileName = "andar-bahar-settings.json";

    public AndarBaharSettings() : base(("betting", 30_000), ("dealing", 6_000), ("result", 8_000))
    {
        BetLockMs = 2_000;
        StatePushIntervalMs = 2_000;
        MinimumBet = 5;
        MaximumBet = 10_000;
        // The margin is taken off the fair odds of the rank, suit, colour and group spots.
        Margin = AndarBaharOdds.DefaultSideBetMargin;
    }

    public override string StoredAs => FileName;
    public override string LogTag => "[AndarBahar]";

    public long DealingMs { get => PhaseMs("dealing"); set => SetPhaseMs("dealing", value); }
    public long ResultMs { get => PhaseMs("result"); set => SetPhaseMs("result", value); }

    /// <summary>Per bet key: what one point staked returns on a win, the stake included ("decimal odds").</summary>
    public Dictionary<string, decimal> Payouts { get; set; } = AndarBaharOdds.DefaultPayouts(AndarBaharOdds.DefaultSideBetMargin);

    public static AndarBaharSettings LoadOrCreate(string dataDirectory, Action<string> log) => SettingsFile.Load(dataDirectory, new AndarBaharSettings(), log);

    protected override void MarginChanged(decimal margin) => Payouts = AndarBaharOdds.DefaultPayouts(margin);

    protected override void ReadGame(SettingsReader r) => r.Odds("payouts", Payouts);

    protected override void WriteGame(JsonObject o)
    {
        var table = new JsonObject();
        foreach (var key in AndarBaharOdds.BetKeys) table[key] = Payouts[key];
        o["payouts"] = table;
    }
}
