using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.SevenUpDown;

/// <summary>Round timing, stake limits and odds of the Seven Up Down table. Read from "seven-up-down-settings.json"
/// in the data folder (written with the defaults on first start).</summary>
public sealed class SevenUpDownSettings : RoundSettings
{
    public const string FileName = "seven-up-down-settings.json";

    public SevenUpDownSettings() : base(("betting", 20_000), ("drawing", 15_000), ("intermission", 8_000))
    {
        // A bet needs more than this much of betting left, a gamble more than this much of drawing.
        BetLockMs = 3_000;
        MinimumBet = 5;
        MaximumBet = 5_000;
        Margin = SevenUpDownRules.DefaultMargin;
    }

    public override string StoredAs => FileName;
    public override string LogTag => "[SevenUpDown]";

    // Every phase start pushes its state; nothing in between.
    protected override bool HasStatePush => false;

    public long DrawingMs { get => PhaseMs("drawing"); set => SetPhaseMs("drawing", value); }
    public long IntermissionMs { get => PhaseMs("intermission"); set => SetPhaseMs("intermission", value); }

    /// <summary>Per choice ("up", "down", "combination"): what one point returns on a win, the stake included.</summary>
    public Dictionary<string, decimal> Payouts { get; set; } = SevenUpDownRules.DefaultPayouts(SevenUpDownRules.DefaultMargin);

    /// <summary>How many first cards of past rounds the states carry.</summary>
    public int HistoryLength { get; set; } = 10;

    public static SevenUpDownSettings LoadOrCreate(string dataDirectory, Action<string> log) => SettingsFile.Load(dataDirectory, new SevenUpDownSettings(), log);

    protected override void MarginChanged(decimal margin) => Payouts = SevenUpDownRules.DefaultPayouts(margin);

    protected override void ReadGame(SettingsReader r)
    {
        // The lock holds for the gamble in drawing as well.
        BetLockMs = Math.Min(BetLockMs, DrawingMs);
        HistoryLength = (int)Math.Clamp(r.Whole("historyLength", HistoryLength), 1, 50);
        r.Odds("payouts", Payouts);
    }

    protected override void WriteGame(JsonObject o)
    {
        o["historyLength"] = HistoryLength;
        var table = new JsonObject();
        foreach (var key in SevenUpDownRules.Choices) table[key] = Payouts[key];
        o["payouts"] = table;
    }
}
