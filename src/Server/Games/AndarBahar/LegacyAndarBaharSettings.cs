using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.AndarBahar;

/// <summary>The older Andar Bahar room's timing, limits, payouts and bot seats. Read from
/// "legacy-andar-bahar-settings.json" in the data folder (written with the defaults on first start). The older client
/// counts 50 s of betting and one more second before its round ends, so a round (betting, closed, result) must last
/// longer than 51 s: the defaults open the next round 65 s after the last.</summary>
public sealed class LegacyAndarBaharSettings : RoundSettings
{
    public const string FileName = "legacy-andar-bahar-settings.json";

    public LegacyAndarBaharSettings() : base(("betting", 50_000), ("closed", 2_000), ("result", 13_000))
    {
        BetLockMs = 0;
        MinimumBet = 10;
        MaximumBet = 10_000;
        Margin = AndarBaharOdds.DefaultSideBetMargin;
    }

    public override string StoredAs => FileName;
    public override string LogTag => "[LegacyAndarBahar]";
    protected override bool HasStatePush => false;

    public long ClosedMs { get => PhaseMs("closed"); set => SetPhaseMs("closed", value); }
    public long ResultMs { get => PhaseMs("result"); set => SetPhaseMs("result", value); }

    /// <summary>Per bet key of the current table: what one point staked returns on a win, the stake included.</summary>
    public Dictionary<string, decimal> Payouts { get; set; } = AndarBaharOdds.DefaultPayouts(AndarBaharOdds.DefaultSideBetMargin);

    /// <summary>The bot seats around the older table; "OnBotsData" names at most one recorded chip per seat.</summary>
    public int BotSeats { get; set; } = 6;

    /// <summary>How many recorded chips the client's seed holds: bot indices stay below it.</summary>
    public int BotSeedEntries { get; set; } = 48;

    /// <summary>When, after betting opens, the room tells the bot seats what to replay.</summary>
    public List<long> BotPushesMs { get; set; } = [3_000, 11_000, 19_000, 27_000, 35_000];

    protected override void MarginChanged(decimal margin) => Payouts = AndarBaharOdds.DefaultPayouts(margin);

    protected override void ReadGame(SettingsReader r)
    {
        r.Odds("payouts", Payouts);
        BotSeats = (int)Math.Clamp(r.Whole("botSeats", BotSeats, allowZero: true), 0, 32);
        BotSeedEntries = (int)Math.Clamp(r.Whole("botSeedEntries", BotSeedEntries), 1, 500);
        if (r["botPushesMs"] is JsonArray pushes)
        {
            var list = new List<long>();
            foreach (var p in pushes)
                if (p is JsonValue v && v.TryGetValue(out long ms) && ms >= 0 && ms < BettingMs) list.Add(ms);
                else r.Log("A bot push time must be a whole number of ms inside betting; ignored.");
            list.Sort();
            BotPushesMs = list;
        }
    }

    protected override void WriteGame(JsonObject o)
    {
        var table = new JsonObject();
        foreach (var key in AndarBaharOdds.BetKeys) table[key] = Payouts[key];
        o["payouts"] = table;
        o["botSeats"] = BotSeats;
        o["botSeedEntries"] = BotSeedEntries;
        o["botPushesMs"] = new JsonArray(BotPushesMs.Select(ms => (JsonNode)ms).ToArray());
    }
}
