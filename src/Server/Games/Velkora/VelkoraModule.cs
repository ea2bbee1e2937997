using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.Velkora;

/// <summary>The triple wheel, game id "6": "betting", "spinning" (the result is drawn when it starts and sent with
/// every state from then on), "result" (the round settles when it starts). One ticket per player and round, debited
/// when "place-bet" is accepted; wins are held until "take". See <see cref="VelkoraRules"/> for the odds.
///
/// A scripted result (test mode) sets the next draw: a number 0-999, {"triple": n} or {"outer", "middle", "inner"}.</summary>
public sealed class VelkoraModule : IGameModule
{
    public const string Id = "6";

    private readonly VelkoraSettings settings;
    private IGameContext context = null!;
    private string roundId = "";
    private string phase = "betting";
    private long phaseStartedAt;
    private long phaseDeadline;
    private long bettingDeadline;
    private long lastPushAt;
    private VelkoraResult? result;
    private readonly List<VelkoraResult> history = [];
    private readonly Dictionary<string, PlayerRound> players = new(StringComparer.Ordinal);

    private sealed class PlayerRound(VelkoraTicket ticket, string requestId, long balanceAfter)
    {
        public VelkoraTicket Ticket { get; } = ticket;
        public string RequestId { get; } = requestId;
        public long BalanceAfter { get; } = balanceAfter;
        public long Payout { get; set; }
    }

    public VelkoraModule(VelkoraSettings? settings = null) => this.settings = settings ?? new VelkoraSettings();

    public string GameId => Id;
    public VelkoraSettings Settings => settings;
    public string RoundId => roundId;
    public string Phase => phase;
    public long PhaseStartedAtMs => phaseStartedAt;
    public long PhaseDeadlineMs => phaseDeadline;
    public long BettingDeadlineMs => bettingDeadline;
    public VelkoraResult? Result => result;
    public IReadOnlyList<VelkoraResult> History => history;

    public void Start(IGameContext gameContext)
    {
        context = gameContext;
        StartRound(context.Clock.UtcNowMs);
        lastPushAt = phaseStartedAt;
    }

    public void Tick(long nowMs)
    {
        // Phase by phase, so a clock moved far ahead still settles every round it passes.
        for (int guard = 0; guard < 1000 && nowMs >= phaseDeadline; guard++)
        {
            long at = phaseDeadline;
            switch (phase)
            {
                case "betting": StartSpinning(at); break;
                case "spinning": Settle(at); break;
                default: StartRound(at); break;
            }
            context.PushStateToAll();
            lastPushAt = nowMs;
        }
        if (nowMs - lastPushAt >= settings.StatePushIntervalMs)
        {
            lastPushAt = nowMs;
            context.PushStateToAll();
        }
    }

    private void StartRound(long at)
    {
        roundId = "vk-" + at.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        phase = "betting";
        phaseStartedAt = at;
        phaseDeadline = bettingDeadline = at + settings.BettingMs;
        result = null;
        players.Clear();
    }

    private void StartSpinning(long at)
    {
        phase = "spinning";
        phaseStartedAt = at;
        phaseDeadline = at + settings.SpinningMs;
        result = DrawResult();
    }

    private VelkoraResult DrawResult()
    {
        if (context.TryTakeScriptedResult(out var scripted))
        {
            if (VelkoraRules.TryReadScripted(scripted, out var r)) return r;
            context.Log("[Velkora] Ignored a scripted result that is no number 0-999 nor three digits.");
        }
        return VelkoraRules.Draw();
    }

    private void Settle(long at)
    {
        phase = "result";
        phaseStartedAt = at;
        phaseDeadline = at + settings.ResultMs;
        var drawn = result ?? DrawResult();
        result = drawn;
        var wins = new List<(string, long, JsonObject?)>();
        foreach (var (player, round) in players)
        {
            round.Payout = VelkoraRules.Payout(round.Ticket, drawn, settings.Odds);
            if (round.Payout > 0)
                wins.Add((player, round.Payout, new JsonObject
                {
                    ["roundId"] = roundId,
                    ["bets"] = round.Ticket.ToJson(),
                    ["result"] = drawn.ToJson(),
                }));
        }
        if (!context.Wallet.SettleRound(roundId, wins))
            context.Log("[Velkora] Round " + roundId + " was already settled; no wins held again.");
        history.Add(drawn);
        if (history.Count > settings.HistoryLength) history.RemoveAt(0);
    }

    // ---- state

    public JsonObject BuildState(string playerId, long nowMs)
    {
        var state = RoundCommon.PhaseState(roundId, phase, phaseStartedAt, phaseDeadline, nowMs);
        state["bettingDeadlineMs"] = bettingDeadline;
        state["betsCloseAtMs"] = bettingDeadline - settings.BetLockMs;
        state["balance"] = Money.ToPoints(context.Wallet.Balance(playerId));
        state["minimumTotalBet"] = settings.MinimumTotalBet;
        state["history"] = new JsonArray(history.Select(h => (JsonNode)new JsonObject
        {
            ["single"] = h.Single,
            ["double"] = h.Double,
            ["triple"] = h.Triple,
        }).ToArray());
        if (phase != "betting" && result is { } r) state["result"] = r.ToJson();
        if (players.TryGetValue(playerId, out var own))
        {
            state["bet"] = new JsonObject
            {
                ["bets"] = own.Ticket.ToJson(),
                ["total"] = Money.ToPoints(own.Ticket.Total),
                ["payout"] = Money.ToPoints(phase == "result" ? own.Payout : 0),
                ["settled"] = phase == "result",
            };
        }
        var pending = context.Wallet.PendingWins(playerId);
        if (pending.Count > 0)
        {
            var last = pending[^1];
            state["pendingWin"] = new JsonObject
            {
                ["payout"] = Money.ToPoints(pending.Sum(p => p.AmountMinor)),
                ["roundId"] = last.RoundId,
                ["metadata"] = ParseObject(last.MetadataJson),
                ["settlements"] = new JsonArray(pending.Select(p => (JsonNode)new JsonObject
                {
                    ["roundId"] = p.RoundId,
                    ["payout"] = Money.ToPoints(p.AmountMinor),
                    ["metadata"] = ParseObject(p.MetadataJson),
                }).ToArray()),
            };
        }
        return state;
    }

    private static JsonObject ParseObject(string json)
    {
        try
        {
            return JsonNode.Parse(json) as JsonObject ?? new JsonObject();
        }
        catch (System.Text.Json.JsonException)
        {
            return new JsonObject();
        }
    }

    // ---- commands

    public CommandResult Handle(GameCommand command) => command.Command switch
    {
        "place-bet" => PlaceBet(command),
        "take" => RoundCommon.Take(context.Wallet, command),
        _ => CommandResult.Fail(400, "UNKNOWN_COMMAND", "Unknown command " + command.Command),
    };

    private bool BettingOpen(long nowMs) => phase == "betting" && nowMs < bettingDeadline - settings.BetLockMs;

    private CommandResult PlaceBet(GameCommand command)
    {
        if (players.TryGetValue(command.PlayerId, out var existing))
        {
            // The same request again (a resend) gets the first answer; any other ticket is a second one.
            if (command.RequestId.Length > 0 && command.RequestId == existing.RequestId)
                return CommandResult.Ok("place-bet:result", BetResult(existing.Ticket, existing.BalanceAfter));
            return CommandResult.Fail(409, "BET_ALREADY_PLACED", "A ticket is already placed for this round");
        }
        if (!BettingOpen(command.NowMs)) return CommandResult.Fail(409, "BET_LOCKED", "Bets are locked for this round");
        if (!Money.TryFromPoints(settings.MaximumBetPerNumber, out long maxNumber)) maxNumber = long.MaxValue;
        if (!Money.TryFromPoints(settings.MinimumTotalBet, out long minTotal)) minTotal = 0;
        var ticket = VelkoraRules.TryReadTicket(command.Payload["bets"], maxNumber, Math.Max(1, minTotal), out string code, out string message);
        if (ticket is null) return CommandResult.Fail(400, code, message);

        var debit = context.Wallet.DebitStake(command.PlayerId, ticket.Total, roundId, command.RequestId);
        if (debit.Outcome == MoneyOutcome.InsufficientFunds)
            return CommandResult.Fail(402, "INSUFFICIENT_FUNDS", "Bet amount exceeds available balance.");
        if (debit.Outcome != MoneyOutcome.Applied) return CommandResult.Fail(409, "BET_REJECTED", "The bet could not be placed");
        players[command.PlayerId] = new PlayerRound(ticket, command.RequestId, debit.BalanceMinor);
        return CommandResult.Ok("place-bet:result", BetResult(ticket, debit.BalanceMinor));
    }

    private JsonObject BetResult(VelkoraTicket ticket, long balance) => new()
    {
        ["roundId"] = roundId,
        ["accepted"] = true,
        ["bets"] = ticket.ToJson(),
        ["total"] = Money.ToPoints(ticket.Total),
        ["balance"] = Money.ToPoints(balance),
    };
}
