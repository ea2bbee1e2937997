/*
 * Runs a two-phase coin toss on a RoundTable, which keeps the stakes, the clock and the held wins
 * while this class supplies the rules. Start and Tick go straight to the table. PhaseEntered
 * either clears the last result for a new round or picks a side and settles the tickets. The
 * table's state then gets the shared history and result from WriteShared and one player's bet and
 * pending win from WritePlayer.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games;

/// <summary>A minimal coin-toss game with id "test" on the round table: "betting", then "result". "place-bet"
/// {"bets":{"heads":n,"tails":n}} takes totals like every table (bets close 2 s before the deadline); the side that comes
/// up pays twice its stake, held until "take". A scripted result is {"result": "heads"|"tails"} or the bare text.</summary>
public sealed class TestGameModule : IGameModule, IRoundRules
{
    public const string Id = "test";
    private static readonly string[] Sides = ["heads", "tails"];

    private readonly RoundTable table;
    private string? result;
    private readonly List<string> history = [];

    public TestGameModule(TimeSpan? betting = null, TimeSpan? resultPhase = null, TimeSpan? betLockMargin = null)
    {
        // A null duration falls back to its default. With the defaults, betting lasts 20 s and
        // bets are taken for the first 18 s of it.
        table = new RoundTable(new RoundTableOptions
        {
            RoundPrefix = "test",
            Phases =
            [
                new PhaseSpec("betting", (long)(betting ?? TimeSpan.FromSeconds(20)).TotalMilliseconds),
                new PhaseSpec("result", (long)(resultPhase ?? TimeSpan.FromSeconds(5)).TotalMilliseconds),
            ],
            Stakes = new StakeRules { LockMarginMs = (long)(betLockMargin ?? TimeSpan.FromSeconds(2)).TotalMilliseconds },
        }, this);
    }

    public string GameId => Id;
    public RoundTable Table => table;
    public string RoundId => table.RoundId;
    public string Phase => table.Phase;
    public long PhaseDeadlineMs => table.Schedule.PhaseDeadlineMs;

    public void Start(IGameContext context) => table.Start(context);

    public void Tick(long nowMs) => table.Tick(nowMs);

    public void PhaseEntered(long atMs)
    {
        if (table.Schedule.IsNewRound)
        {
            // Without this, WriteShared would keep sending the previous side while new bets are
            // open.
            result = null;
            return;
        }
        // A valid script decides the side; otherwise GetInt32(2) gives 0 or 1, a valid index into
        // Sides.
        result = table.TryTakeScript(ReadScript, out string side) ? side : Sides[RandomNumberGenerator.GetInt32(2)];
        history.Add(result);
        // Keeps the newest 20 results: the 21st pushes out the oldest at index 0.
        if (history.Count > 20) history.RemoveAt(0);
        // The winning side returns double, the stake included, and the other side nothing. With 30
        // on heads and 20 on tails, heads returns 60.
        table.Settle(t => t.Amount(result) * 2, (_, tickets) => new JsonObject
        {
            ["roundId"] = table.RoundId,
            ["result"] = result,
            ["bets"] = TicketJson.Spots(tickets[0], Sides),
        });
    }

    private static bool ReadScript(JsonNode? script, out string side)
    {
        // A node of another shape, or a "result" that is not text, matches no side, so the method
        // returns false and the toss stays random. The match is case-sensitive: "Heads" is not
        // accepted.
        side = script switch
        {
            JsonObject o when o["result"] is JsonValue v && v.TryGetValue(out string? s) => s,
            JsonValue v when v.TryGetValue(out string? s) => s,
            _ => null,
        } ?? "";
        return Sides.Contains(side);
    }

    public JsonObject BuildState(string playerId, long nowMs) => table.BuildState(playerId, nowMs);

    public void WriteShared(JsonObject state, long nowMs)
    {
        state["history"] = new JsonArray(history.Select(h => (JsonNode)new JsonObject { ["result"] = h }).ToArray());
        if (result is not null) state["result"] = result;
    }

    public void WritePlayer(JsonObject state, string playerId, long nowMs)
    {
        // Both keys are left out when the player has no ticket or no held win.
        if (table.Stakes.Find(playerId) is { } own) state["bet"] = TicketJson.State(own, Sides);
        if (table.Wins.PendingJson(playerId) is { } pending) state["pendingWin"] = pending;
    }

    public CommandResult Handle(GameCommand command)
    {
        switch (command.Command)
        {
            case "place-bet":
                var bet = table.Stakes.Place(command.PlayerId, command.RequestId, command.NowMs, () => SpotRequest.FromObject(command.Payload["bets"], Sides));
                return bet.Refusal ?? CommandResult.Ok("place-bet:result", TicketJson.Accepted(bet, Sides));
            case "take":
                return table.TakeCommand(command);
            default:
                return CommandResult.Unknown(command);
        }
    }
}
