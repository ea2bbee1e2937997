/*
 * Runs a small betting game for the tests on top of RoundTable, which keeps the schedule, the
 * stakes and the held wins. The module forwards Start, Tick and BuildState to the table and passes
 * itself in as the rules, so the table calls back into PhaseEntered, WriteShared and WritePlayer.
 * Bets arrive as raw events in HandleRaw or as commands in Handle, and both end in
 * table.Stakes.Place with the panel as the slot. The multiplier is fixed on entering "flight" and
 * used for settling on entering "crashed".
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Games;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Tests;

/// <summary>A two-panel table on the round table that speaks only raw events, the way the crash game and the older
/// rooms do: "OnBetsPlaced" {"panelId","points"} places one bet per panel and round (its key is round and panel, raw
/// events carry no request id), states go out as "OnPanelRoundState", registration is followed by "OnPanelAuth".
/// The round is "betting" 10 s, "flight" 5 s, "crashed" 4 s; a scripted {"multiplier": m} pays stake × m at the crash.</summary>
public sealed class PanelTestModule : IGameModule, IRoundRules
{
    private readonly RoundTable table;
    /// <summary>
    /// Carries the round's factor from the start of the flight to the crash. It keeps its old value
    /// through the next betting phase.
    /// </summary>
    private decimal multiplier;

    public PanelTestModule(string gameId, long statePushIntervalMs = 0)
    {
        GameId = gameId;
        // The table receives this object while the constructor is still running, with GameId
        // already set. The limits are in minor units: 10_00 is 10 points in total, 5000_00 is 5000
        // points on one spot.
        table = new RoundTable(new RoundTableOptions
        {
            RoundPrefix = gameId,
            Phases = [new PhaseSpec("betting", 10_000), new PhaseSpec("flight", 5_000), new PhaseSpec("crashed", 4_000)],
            Stakes = new StakeRules { Rule = TicketRule.Once, MinimumTotalMinor = 10_00, MaximumPerSpotMinor = 5000_00 },
            StatePushIntervalMs = statePushIntervalMs,
        }, this);
    }

    public string GameId { get; }
    public RoundTable Table => table;

    /// <summary>Called as each push's shared part is built (under the module's lock).</summary>
    public Action? SharedBuilt { get; set; }

    public StateShape StateShape => StateShape.Flat("OnPanelRoundState");
    public IReadOnlyCollection<string> RawEvents { get; } = ["OnBetsPlaced", "OnCashOut"];

    /// <summary>
    /// The lambdas look at the table when a request comes in, not when the list is built. The round
    /// route knows just the current round number, so a finished round also gets 404.
    /// </summary>
    public IReadOnlyList<GameRoute> Routes =>
    [
        new GameRoute("/user/games/" + GameId + "/state", r => (200, new JsonObject { ["status"] = 200, ["data"] = table.BuildState(r.PlayerId, r.NowMs) })),
        new GameRoute("/user/game-results/" + GameId + "/rounds/{n}", r => r.Values["n"] == table.Schedule.RoundNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)
            ? (200, new JsonObject { ["status"] = 200, ["data"] = new JsonObject { ["roundId"] = table.RoundId } })
            : (404, new JsonObject { ["status"] = 404, ["message"] = "Round not found" })),
    ];

    public void Start(IGameContext context) => table.Start(context);
    public void Tick(long nowMs) => table.Tick(nowMs);
    public JsonObject BuildState(string playerId, long nowMs) => table.BuildState(playerId, nowMs);

    public IReadOnlyList<RawMessage> AfterRegistration(string playerId, long nowMs) =>
        [new RawMessage("OnPanelAuth", new JsonObject { ["status"] = 200 })];

    /// <summary>
    /// The betting phase needs no work here, so it has no case.
    /// </summary>
    public void PhaseEntered(long atMs)
    {
        switch (table.Phase)
        {
            case "flight":
                // A script has to be queued before the flight begins to count for this round. With
                // none, or one that ReadMultiplier rejects, the factor is 0.
                multiplier = table.TryTakeScript(ReadMultiplier, out decimal scripted) ? scripted : 0;
                table.Context.SendRaw(null, "OnPanelTakeOff", new JsonObject { ["roundId"] = table.RoundId });
                break;
            case "crashed":
                // The first function gives a ticket's return, for example 1000 × 2.5 = 2500 in
                // minor units. The second lists the panels of the tickets it is handed.
                table.Settle(t => Odds.Return(t.Total, multiplier), (_, tickets) => new JsonObject
                {
                    ["panels"] = new JsonArray(tickets.Select(t => (JsonNode)t.Slot).ToArray()),
                });
                break;
        }
    }

    /// <summary>
    /// Accepts a decimal of at least 1. After a refusal m may still hold the rejected number, such
    /// as 0.5, so go by the return value.
    /// </summary>
    private static bool ReadMultiplier(JsonNode? script, out decimal m)
    {
        m = 0;
        return script?["multiplier"] is JsonValue v && v.TryGetValue(out m) && m >= 1;
    }

    /// <summary>Text every state carries (to make pushes large).</summary>
    public string? Padding { get; set; }

    public void WriteShared(JsonObject state, long nowMs)
    {
        // The padding is written before the callback runs, and the callback runs in line, so one
        // that blocks also holds up the push.
        if (Padding is not null) state["padding"] = Padding;
        SharedBuilt?.Invoke();
    }

    public void WritePlayer(JsonObject state, string playerId, long nowMs)
    {
        // Both keys are left out when there is nothing to show, so a reader has to expect a
        // missing key rather than an empty list or null.
        var own = table.Stakes.Of(playerId);
        if (own.Count > 0)
            state["ownBets"] = new JsonArray(own.Select(t => (JsonNode)new JsonObject
            {
                ["panelId"] = t.Slot,
                ["points"] = Money.ToPoints(t.Total),
            }).ToArray());
        if (table.Wins.PendingJson(playerId) is { } pending) state["pendingWin"] = pending;
    }

    public void HandleRaw(RawGameEvent raw)
    {
        // Whatever is not a cash-out is handled as a bet. This relies on RawEvents naming just
        // these two; a new event there needs its own branch here.
        if (raw.Name == "OnCashOut")
        {
            CashOut(raw);
            return;
        }
        // A missing panelId becomes the empty string and goes on as a slot of that name.
        string panel = raw.Data["panelId"]?.ToString() ?? "";
        // Sending the same panel again in the same round repeats the key, while the next round
        // gives a new one. The points are read inside the callback, so Place decides when that
        // happens.
        var bet = table.Stakes.Place(raw.PlayerId, "bet:" + table.RoundId + ":" + panel, raw.NowMs,
            () => SpotRequest.TryReadAmount(raw.Data["points"], out long minor) ? SpotRequest.Of(("points", minor)) : SpotRequest.Refuse("Enter the points"),
            slot: panel);
        // Each refusal goes out as status 400 whatever status it carries itself; the code is what
        // tells them apart.
        raw.Reply("OnBetsPlaced", bet.Refusal is { } refused
            ? new JsonObject { ["status"] = 400, ["code"] = refused.Code, ["message"] = refused.Message, ["data"] = new JsonObject { ["panelId"] = panel } }
            : new JsonObject
            {
                ["status"] = 200,
                ["data"] = new JsonObject { ["betId"] = table.RoundId + ":" + panel, ["panelId"] = panel, ["balance"] = Money.ToPoints(bet.BalanceMinor) },
            });
    }

    /// <summary>"OnCashOut" {"panelId"} in flight pays the panel's stake twice at once.</summary>
    private void CashOut(RawGameEvent raw)
    {
        // Outside the flight no ticket is looked up, and a settled one is not paid again. These
        // cases and a failed payment share one answer. A stake of 10 points pays 20.
        var ticket = table.Phase == "flight" ? table.Stakes.Find(raw.PlayerId, raw.Data["panelId"]?.ToString() ?? "") : null;
        var paid = ticket is { Settled: false } ? table.PayNow(ticket, ticket.Total * 2, "cashout") : null;
        raw.Reply("OnCashOut", paid is { Succeeded: true }
            ? new JsonObject { ["status"] = 200, ["data"] = new JsonObject { ["balance"] = Money.ToPoints(paid.BalanceMinor) } }
            : new JsonObject { ["status"] = 400, ["message"] = "Nothing to cash out" });
    }

    /// <summary>
    /// An amount that cannot be read for "change-win" is passed on as -1. A state push is asked for
    /// only when the held win did change.
    /// </summary>
    public CommandResult Handle(GameCommand command) => command.Command switch
    {
        "take" => table.TakeCommand(command, command.Payload["settlementId"]?.ToString()),
        "place-bet" => PlaceBet(command),
        "change-win" => table.Wins.Change(command.PlayerId, command.Payload["roundId"]?.ToString() ?? "",
            SpotRequest.TryReadAmount(command.Payload["amount"], out long minor) ? minor : -1)
            ? CommandResult.Ok(pushState: true)
            : CommandResult.Fail(409, "NO_WIN", "No held win of that round"),
        _ => CommandResult.Fail(400, "UNKNOWN_COMMAND", "Unknown command " + command.Command),
    };

    /// <summary>"place-bet" {"panelId","points"} as a game command, keyed by its request id.</summary>
    private CommandResult PlaceBet(GameCommand command)
    {
        string panel = command.Payload["panelId"]?.ToString() ?? "";
        // The key is the request id here, not round and panel, so a second command for the same
        // panel under a new id comes in as a separate bet.
        var bet = table.Stakes.Place(command.PlayerId, command.RequestId, command.NowMs,
            () => SpotRequest.TryReadAmount(command.Payload["points"], out long minor) ? SpotRequest.Of(("points", minor)) : SpotRequest.Refuse("Enter the points"),
            slot: panel);
        // The refusal is returned as it is, with its own status and code, unlike the fixed 400 of
        // the raw event.
        return bet.Refusal ?? CommandResult.Ok("place-bet:result", new JsonObject { ["panelId"] = panel, ["balance"] = Money.ToPoints(bet.BalanceMinor) });
    }
}
