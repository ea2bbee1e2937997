using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Games;

/// <summary>A minimal coin-toss game with id "test": a betting phase, then a result phase. Bets on "heads" or
/// "tails" pay twice the stake. It exists to exercise the module interface before the real games.
/// A scripted result is an object {"result": "heads"|"tails"} or the bare text.</summary>
public sealed class TestGameModule : IGameModule
{
    public const string Id = "test";
    private static readonly string[] Sides = ["heads", "tails"];

    private readonly long bettingMs;
    private readonly long resultMs;
    private IGameContext context = null!;
    private long roundCounter;
    private string roundId = "";
    private string phase = "betting";
    private long phaseStartedAt;
    private long phaseDeadline;
    private string? result;
    private readonly Dictionary<string, Dictionary<string, long>> bets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> payouts = new(StringComparer.Ordinal);
    private readonly List<string> history = [];

    public TestGameModule(TimeSpan? betting = null, TimeSpan? resultPhase = null)
    {
        bettingMs = (long)(betting ?? TimeSpan.FromSeconds(20)).TotalMilliseconds;
        resultMs = (long)(resultPhase ?? TimeSpan.FromSeconds(5)).TotalMilliseconds;
    }

    public string GameId => Id;
    public string RoundId => roundId;
    public string Phase => phase;
    public long PhaseDeadlineMs => phaseDeadline;

    public void Start(IGameContext gameContext)
    {
        context = gameContext;
        StartRound(context.Clock.UtcNowMs);
    }

    public void Tick(long nowMs)
    {
        // Catch up phase by phase, so a clock moved far ahead still settles every round it passes.
        for (int guard = 0; guard < 1000 && nowMs >= phaseDeadline; guard++)
        {
            long at = phaseDeadline;
            if (phase == "betting") Settle(at);
            else StartRound(at);
            context.PushStateToAll();
        }
    }

    private void StartRound(long at)
    {
        roundCounter++;
        roundId = "test-" + at.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + roundCounter + "-" + Guid.NewGuid().ToString("N")[..6];
        phase = "betting";
        phaseStartedAt = at;
        phaseDeadline = at + bettingMs;
        result = null;
        bets.Clear();
        payouts.Clear();
    }

    private void Settle(long at)
    {
        result = NextResult();
        history.Add(result);
        if (history.Count > 20) history.RemoveAt(0);
        phase = "result";
        phaseStartedAt = at;
        phaseDeadline = at + resultMs;
        var wins = new List<(string, long, JsonObject?)>();
        foreach (var (player, playerBets) in bets)
        {
            long stake = playerBets.GetValueOrDefault(result);
            long payout = stake * 2;
            payouts[player] = payout;
            if (payout > 0)
                wins.Add((player, payout, new JsonObject { ["roundId"] = roundId, ["result"] = result, ["bets"] = BetsJson(playerBets) }));
        }
        context.Wallet.SettleRound(roundId, wins);
    }

    private string NextResult()
    {
        if (context.TryTakeScriptedResult(out var scripted))
        {
            string? side = scripted switch
            {
                JsonObject o when o["result"] is JsonValue v && v.TryGetValue(out string? s) => s,
                JsonValue v when v.TryGetValue(out string? s) => s,
                _ => null,
            };
            if (side is not null && Sides.Contains(side)) return side;
            context.Log("[TestGame] Ignored scripted result " + scripted?.ToJsonString());
        }
        return Sides[RandomNumberGenerator.GetInt32(2)];
    }

    public JsonObject BuildState(string playerId, long nowMs)
    {
        var state = RoundCommon.PhaseState(roundId, phase, phaseStartedAt, phaseDeadline, nowMs);
        state["history"] = new JsonArray(history.Select(h => (JsonNode)new JsonObject { ["result"] = h }).ToArray());
        if (result is not null) state["result"] = result;
        if (bets.TryGetValue(playerId, out var own))
        {
            state["bet"] = new JsonObject
            {
                ["confirmed"] = true,
                ["bets"] = BetsJson(own),
                ["payout"] = Money.ToPoints(payouts.GetValueOrDefault(playerId)),
                ["settled"] = phase == "result",
            };
        }
        var pending = context.Wallet.PendingWins(playerId);
        if (pending.Count > 0)
        {
            long total = pending.Sum(p => p.AmountMinor);
            var last = pending[^1];
            state["pendingWin"] = new JsonObject
            {
                ["payout"] = Money.ToPoints(total),
                ["roundId"] = last.RoundId,
                ["metadata"] = JsonNode.Parse(last.MetadataJson),
            };
        }
        return state;
    }

    public CommandResult Handle(GameCommand command) => command.Command switch
    {
        "place-bet" => PlaceBet(command),
        "take" => RoundCommon.Take(context.Wallet, command),
        _ => CommandResult.Fail(400, "UNKNOWN_COMMAND", "Unknown command " + command.Command),
    };

    private CommandResult PlaceBet(GameCommand command)
    {
        if (phase != "betting" || command.NowMs >= phaseDeadline)
            return CommandResult.Fail(409, "BET_LOCKED", "Bets are closed for this round");
        if (command.Payload["bets"] is not JsonObject requested)
            return CommandResult.Fail(400, "INVALID_BET", "The bet needs a \"bets\" object");
        var amounts = new Dictionary<string, long>(StringComparer.Ordinal);
        long total = 0;
        foreach (var (key, value) in requested)
        {
            if (!Sides.Contains(key)) return CommandResult.Fail(400, "INVALID_BET", "Unknown bet spot " + key);
            if (value is not JsonValue v || !v.TryGetValue(out decimal points) || points < 0 || !Money.TryFromPoints(points, out long minor))
                return CommandResult.Fail(400, "INVALID_BET", "Bet amounts must be non-negative numbers with at most two decimals");
            if (minor == 0) continue;
            amounts[key] = minor;
            total = checked(total + minor);
        }
        if (total <= 0) return CommandResult.Fail(400, "INVALID_BET", "The bet has no stake");

        var debit = context.Wallet.DebitStake(command.PlayerId, total, roundId, command.RequestId);
        if (debit.Outcome == Store.MoneyOutcome.InsufficientFunds)
            return CommandResult.Fail(402, "INSUFFICIENT_FUNDS", "Bet amount exceeds available balance.");
        if (!debit.Succeeded) return CommandResult.Fail(409, "BET_REJECTED", "The bet could not be placed");
        if (debit.Outcome == Store.MoneyOutcome.Applied)
        {
            if (!bets.TryGetValue(command.PlayerId, out var own)) bets[command.PlayerId] = own = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var (k, a) in amounts) own[k] = own.GetValueOrDefault(k) + a;
        }
        var payload = new JsonObject
        {
            ["roundId"] = roundId,
            ["accepted"] = true,
            ["bets"] = BetsJson(bets.GetValueOrDefault(command.PlayerId) ?? amounts),
            ["balance"] = Money.ToPoints(debit.BalanceMinor),
        };
        return CommandResult.Ok("place-bet:result", payload);
    }

    private static JsonObject BetsJson(Dictionary<string, long> amounts)
    {
        var o = new JsonObject();
        foreach (var side in Sides) o[side] = Money.ToPoints(amounts.GetValueOrDefault(side));
        return o;
    }
}
