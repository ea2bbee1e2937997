using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.SevenUpDown;

/// <summary>Round timing, stake limits and odds of the Seven Up Down table. Read from "seven-up-down-settings.json"
/// in the data folder (written with the defaults on first start).</summary>
public sealed class SevenUpDownSettings
{
    public const string FileName = "seven-up-down-settings.json";

    public long BettingMs { get; set; } = 20_000;
    public long DrawingMs { get; set; } = 15_000;
    public long IntermissionMs { get; set; } = 8_000;

    /// <summary>A bet needs more than this much of betting left, a gamble more than this much of drawing.</summary>
    public long ActionLockMarginMs { get; set; } = 3_000;

    public decimal MinimumBet { get; set; } = 5;
    public decimal MaximumBet { get; set; } = 5_000;

    /// <summary>The house margin taken off the fair odds.</summary>
    public decimal Margin { get; set; } = SevenUpDownRules.DefaultMargin;

    /// <summary>Per choice ("up", "down", "combination"): what one point returns on a win, the stake included.</summary>
    public Dictionary<string, decimal> Payouts { get; set; } = SevenUpDownRules.DefaultPayouts(SevenUpDownRules.DefaultMargin);

    /// <summary>How many first cards of past rounds the states carry.</summary>
    public int HistoryLength { get; set; } = 10;

    public static SevenUpDownSettings LoadOrCreate(string dataDirectory, Action<string> log) =>
        SettingsFile.LoadOrCreate(dataDirectory, FileName, "[SevenUpDown]", new SevenUpDownSettings(), s => s.ToJson(), (s, r) => s.Apply(r), log);

    /// <summary>Takes each valid member; a missing or invalid one keeps its default (and is logged).</summary>
    public void Apply(JsonObject o, Action<string> log) => Apply(new SettingsReader(o, "[SevenUpDown]", log));

    private void Apply(SettingsReader r)
    {
        BettingMs = r.Whole("bettingMs", BettingMs);
        DrawingMs = r.Whole("drawingMs", DrawingMs);
        IntermissionMs = r.Whole("intermissionMs", IntermissionMs);
        ActionLockMarginMs = Math.Clamp(r.Whole("actionLockMarginMs", ActionLockMarginMs, allowZero: true), 0, Math.Min(BettingMs, DrawingMs));
        decimal min = r.Amount("minBet", MinimumBet), max = r.Amount("maxBet", MaximumBet);
        if (max < min) r.Log("maxBet is below minBet; both kept at " + MinimumBet.ToString(CultureInfo.InvariantCulture) + " and " + MaximumBet.ToString(CultureInfo.InvariantCulture) + ".");
        else (MinimumBet, MaximumBet) = (min, max);
        HistoryLength = (int)Math.Clamp(r.Whole("historyLength", HistoryLength), 1, 50);
        if (r.Object["margin"] is not null)
        {
            decimal margin = r.Number("margin", Margin, 0, 1);
            if (margin != Margin)
            {
                Margin = margin;
                Payouts = SevenUpDownRules.DefaultPayouts(margin);
            }
        }
        r.Odds("payouts", Payouts);
    }

    public JsonObject ToJson()
    {
        var table = new JsonObject();
        foreach (var key in SevenUpDownRules.Choices) table[key] = Payouts[key];
        return new JsonObject
        {
            ["bettingMs"] = BettingMs,
            ["drawingMs"] = DrawingMs,
            ["intermissionMs"] = IntermissionMs,
            ["actionLockMarginMs"] = ActionLockMarginMs,
            ["minBet"] = MinimumBet,
            ["maxBet"] = MaximumBet,
            ["historyLength"] = HistoryLength,
            ["margin"] = Margin,
            ["payouts"] = table,
        };
    }
}
