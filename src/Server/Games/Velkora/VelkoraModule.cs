using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Velkora;

/// <summary>The triple wheel, game id "6", on the shared round table: "betting", "spinning" (the result is drawn when
/// it starts and sent with every state from then on), "result" (the round settles when it starts). One ticket per
/// player and round, debited by request id when "place-bet" is accepted; wins are held until "take". See
/// <see cref="VelkoraRules"/> for the draw and the odds.
///
/// A scripted result (test mode) sets the next draw: a number 0-999, {"triple": n} or {"outer", "middle", "inner"}.
///
/// The older triple screen's room "6" follows these same rounds through a feed sent to the room's sockets only (a
/// player at the current table hears none of it): "OnTimerStart" {"result": seconds until the bet lock} when betting
/// opens, "OnTimeUp" at the lock, "OnWinNo" (the three result numbers and the histories) once the round settled, and
/// "OnCurrentTimer" to a socket joining the room. Its bets are this game's "place-bet", answered also with a raw
/// "OnBetsPlaced" {"status", "data": {"balance"}} to the player's sockets in the room; its take is the raw
/// "OnWinAmount" or the older win forms.</summary>
public sealed class VelkoraModule : IGameModule, IRoundRules, IRoomWins
{
    public const string Id = "6";
    public const string RoomId = "6";
    public const string TimerStartEvent = "OnTimerStart", TimeUpEvent = "OnTimeUp", WinNoEvent = "OnWinNo";
    public const string CurrentTimerEvent = "OnCurrentTimer", BetsPlacedEvent = "OnBetsPlaced", WinAmountEvent = "OnWinAmount";
    /// <summary>How many past results the room's feed carries in each history list.</summary>
    public const int RoomHistoryShown = 5;

    private readonly VelkoraSettings settings;
    private readonly RoundTable table;
    private long bettingDeadline;
    private VelkoraResult? result;
    private bool timeUpSent = true;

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

    public void Tick(long nowMs)
    {
        table.Tick(nowMs);
        if (table.Phase == "betting" && nowMs >= BetLockMs) SendTimeUp();
    }

    /// <summary>When bets close: the betting deadline less the lock margin.</summary>
    public long BetLockMs => bettingDeadline - settings.BetLockMs;

    public void PhaseEntered(long atMs)
    {
        switch (table.Phase)
        {
            case "betting":
                bettingDeadline = table.Schedule.PhaseDeadlineMs;
                result = null;
                timeUpSent = false;
                table.Context.SendRoom(null, TimerStartEvent, new JsonObject { ["result"] = SecondsToLock(atMs) });
                break;
            case "spinning":
                SendTimeUp();
                result = Draw();
                break;
            default:
                Settle(result ??= Draw());
                SendWinNo(result.Value);
                break;
        }
    }

    /// <summary>Whole seconds until the bet lock (0 once it has passed).</summary>
    public int SecondsToLock(long nowMs) => table.Phase == "betting" ? (int)((Math.Max(0, BetLockMs - nowMs) + 999) / 1000) : 0;

    private void SendTimeUp()
    {
        if (timeUpSent) return;
        timeUpSent = true;
        table.Context.SendRoom(null, TimeUpEvent, new JsonObject { ["roundId"] = table.RoundId });
    }

    private void SendWinNo(VelkoraResult drawn)
    {
        var message = new JsonObject
        {
            ["winSingleNo"] = drawn.Single,
            ["winDoubleNo"] = drawn.Double,
            ["winTripleNo"] = drawn.Triple,
        };
        AddHistory(message);
        table.Context.SendRoom(null, WinNoEvent, message);
    }

    /// <summary>The room's three history lists, oldest first: the last results' units, last two digits and numbers.</summary>
    private void AddHistory(JsonObject message)
    {
        var last = table.History.Entries.TakeLast(RoomHistoryShown).ToList();
        JsonArray Of(string key) => new(last.Select(e => (JsonNode)(e[key] is JsonValue v && v.TryGetValue(out int n) ? n : 0)).ToArray());
        message["previousWins"] = Of("single");
        message["previousWinsDouble"] = Of("double");
        message["previousWinsTriple"] = Of("triple");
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
        // The older screen in the room hears its answer as it always did; a current table's socket is not in the room.
        long balance = bet.Refusal is null ? bet.BalanceMinor : table.Wallet.Balance(command.PlayerId);
        table.Context.SendRoom(command.PlayerId, BetsPlacedEvent, new JsonObject
        {
            ["status"] = bet.Refusal is null ? 200 : 400,
            ["message"] = bet.Refusal?.Message ?? "Bet placed",
            ["data"] = new JsonObject { ["balance"] = Money.ToPoints(balance) },
        });
        return bet.Refusal
            ?? CommandResult.Ok("place-bet:result", TicketJson.Answer(bet, "bets", VelkoraRules.FromSpots(bet.Ticket!).ToJson(), debited: true));
    }

    // ---- the older screen's room

    public string? Room => RoomId;

    public IReadOnlyCollection<string> RawEvents { get; } = [WinAmountEvent];

    public IReadOnlyList<RawMessage> PlayerJoinedRoom(string playerId, long nowMs)
    {
        var message = new JsonObject { ["gametimer"] = SecondsToLock(nowMs) };
        AddHistory(message);
        message["RoundCount"] = table.Schedule.RoundNumber;
        return [new RawMessage(CurrentTimerEvent, message)];
    }

    /// <summary>The raw take {"playerId", "winpoint"}: every held win credited once, answered {"status", "Balance"}
    /// (404 with nothing to take).</summary>
    public void HandleRaw(RawGameEvent raw)
    {
        if (raw.Name != WinAmountEvent) return;
        var take = table.Wins.Take(raw.PlayerId, "vk-room-take:" + Guid.NewGuid().ToString("N"));
        raw.Reply(WinAmountEvent, new JsonObject
        {
            ["status"] = take.Refusal is null ? 200 : take.Refusal.Code == "NOTHING_TO_TAKE" ? 404 : take.Refusal.Status,
            ["message"] = take.Refusal?.Message ?? "Win taken",
            ["amount"] = Money.ToPoints(take.AmountMinor),
            ["Balance"] = Money.ToPoints(take.BalanceMinor),
        });
    }

    public long UntakenWinMinor(string playerId) => table.Wins.TotalOf(playerId);

    public Store.MoneyResult TakeWin(string playerId, string requestId, long nowMs) => table.Wins.TakeAsMoney(playerId, requestId, nowMs);

    /// <summary>The ticket's numbers as the table's spots; the per-number cap and the minimum are the stake book's.</summary>
    private static SpotRequest ReadSpots(JsonNode? bets)
    {
        var ticket = VelkoraRules.TryReadTicket(bets, long.MaxValue, 0, out string code, out string message);
        if (ticket is null) return new SpotRequest([], CommandResult.Fail(400, code, message));
        return new SpotRequest(VelkoraRules.ToSpots(ticket), null);
    }
}
