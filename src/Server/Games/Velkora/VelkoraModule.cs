using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Velkora;

/// <summary>The triple wheel, game id "6", on the shared round table: "betting", "spinning" (the result is drawn when
/// it starts and sent with every state from then on), "result" (the round settles when it starts). One ticket per
/// player and round, debited by request id when "place-bet" is accepted; wins are held until "take". See
/// <see cref="VelkoraRules"/> for the draw and the odds.
///
/// A scripted result (test mode) sets the next draw: a number 0-999, {"triple": n} or {"outer", "middle", "inner"}.</summary>
public sealed class VelkoraModule : IGameModule, IRoundRules
{
    public const string Id = "6";

    private readonly VelkoraSettings settings;
    private readonly RoundTable table;
    private long bettingDeadline;
    private VelkoraResult? result;

    public VelkoraModule(VelkoraSettings? settings = null)
    {
        this.settings = settings ?? new VelkoraSettings();
        table = new RoundTable(RoundTableOptions.FromLimits("vk",
            [new("betting", this.settings.BettingMs), new("spinning", this.settings.SpinningMs), new("result", this.settings.ResultMs)],
            TicketRule.Once, this.settings.BetLockMs, this.settings.MinimumBet, this.settings.MaximumBet,
            this.settings.StatePushIntervalMs) with { HistoryLength = this.settings.HistoryLength }, this);
    }

    public string GameId => Id;
    public VelkoraSettings Settings => settings;
    public RoundTable Table => table;
    public string RoundId => table.RoundId;
    public string Phase => table.Phase;
    public long PhaseStartedAtMs => table.Schedule.PhaseStartedAtMs;
    public long PhaseDeadlineMs => table.Schedule.PhaseDeadlineMs;
    public long BettingDeadlineMs => bettingDeadline;
    public VelkoraResult? Result => result;
    /// <summary>The last results, oldest first: {"single","double","triple"}.</summary>
    public IReadOnlyList<JsonObject> History => table.History.Entries;

    public void Start(IGameContext gameContext) => table.Start(gameContext);

    public void Tick(long nowMs) => table.Tick(nowMs);

    public void PhaseEntered(long atMs)
    {
        switch (table.Phase)
        {
            case "betting":
                bettingDeadline = table.Schedule.PhaseDeadlineMs;
                result = null;
                break;
            case "spinning":
                result = Draw();
                break;
            default:
                Settle(result ??= Draw());
                break;
        }
    }

    private VelkoraResult Draw() =>
        table.TryTakeScript<VelkoraResult>(VelkoraRules.TryReadScripted, out var scripted) ? scripted : VelkoraRules.Draw();

    private void Settle(VelkoraResult drawn)
    {
        table.Settle(ticket => VelkoraRules.Payout(VelkoraRules.FromSpots(ticket), drawn, settings.Odds), (_, tickets) => new JsonObject
        {
            ["roundId"] = table.RoundId,
            ["bets"] = VelkoraRules.FromSpots(tickets[0]).ToJson(),
            ["result"] = drawn.ToJson(),
        });
        table.History.Add(table.RoundId, new JsonObject { ["single"] = drawn.Single, ["double"] = drawn.Double, ["triple"] = drawn.Triple });
    }

    // ---- state

    public JsonObject BuildState(string playerId, long nowMs) => table.BuildState(playerId, nowMs);

    public void WriteShared(JsonObject state, long nowMs)
    {
        state["bettingDeadlineMs"] = bettingDeadline;
        state["betsCloseAtMs"] = bettingDeadline - settings.BetLockMs;
        state["minimumTotalBet"] = settings.MinimumBet;
        state["history"] = table.History.ToJson();
        if (table.Phase != "betting" && result is { } r) state["result"] = r.ToJson();
    }

    public void WritePlayer(JsonObject state, string playerId, long nowMs)
    {
        if (table.Stakes.Find(playerId) is { } own)
        {
            var bet = TicketJson.Bet(own, VelkoraRules.FromSpots(own).ToJson());
            bet["settled"] = own.Settled;
            state["bet"] = bet;
        }
        if (table.Wins.PendingJson(playerId, settlements: true) is { } pending) state["pendingWin"] = pending;
    }

    // ---- commands

    public CommandResult Handle(GameCommand command) => command.Command switch
    {
        "place-bet" => PlaceBet(command),
        "take" => table.TakeCommand(command),
        _ => CommandResult.Unknown(command),
    };

    private CommandResult PlaceBet(GameCommand command)
    {
        var bet = table.Stakes.Place(command.PlayerId, command.RequestId, command.NowMs, () => ReadSpots(command.Payload["bets"]));
        return bet.Refusal
            ?? CommandResult.Ok("place-bet:result", TicketJson.Answer(bet, "bets", VelkoraRules.FromSpots(bet.Ticket!).ToJson(), debited: true));
    }

    /// <summary>The ticket's numbers as the table's spots; the per-number cap and the minimum are the stake book's.</summary>
    private static SpotRequest ReadSpots(JsonNode? bets)
    {
        var ticket = VelkoraRules.TryReadTicket(bets, long.MaxValue, 0, out string code, out string message);
        if (ticket is null) return new SpotRequest([], CommandResult.Fail(400, code, message));
        return new SpotRequest(VelkoraRules.ToSpots(ticket), null);
    }
}
