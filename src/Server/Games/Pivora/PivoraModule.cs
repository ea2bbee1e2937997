using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Pivora;

/// <summary>The 0-9 wheel, game id "8", on the shared round table: "betting", "spinning" (the number is drawn when it
/// starts and sent with every state from then on), "result" (the round settles when it starts). One ticket per player
/// and round, debited by request id when "place-bet" is accepted; a win is held until "take" and credited once per
/// settlement. States go out at every phase start, after registration and on "request-state" (the table asks every 5 s).
///
/// Its two GET calls: "/user/games/pivora/state" (the player's state in "data") and "/user/game-results/8/rounds/{n}"
/// (the result of settled round number n, the older table path's poll). A scripted result (test mode) fixes the next
/// draw: {"number": n, "imageNumber": f?}.</summary>
public sealed class PivoraModule : IGameModule, IRoundRules
{
    public const string Id = "8";
    public const int BallFaces = 4;
    private const int RememberedResults = 200;

    private readonly PivoraSettings settings;
    private readonly RoundTable table;
    private RoundResult? drawn;
    private readonly List<RoundResult> results = [];

    /// <summary>One drawn round: its number since start, its round id, the number and the ball face.</summary>
    public sealed record RoundResult(long Round, string RoundId, int Number, int ImageNumber);

    public PivoraModule(PivoraSettings? settings = null)
    {
        this.settings = settings ?? new PivoraSettings();
        // States go out at phase starts and on request only: the table asks for one itself.
        table = new RoundTable(RoundTableOptions.FromLimits("pv",
            [new("betting", this.settings.BettingMs), new("spinning", this.settings.EffectiveSpinningMs), new("result", this.settings.ResultMs)],
            TicketRule.Once, this.settings.BetLockMs, this.settings.MinimumBet, this.settings.MaximumBet), this);
    }

    public string GameId => Id;
    public PivoraSettings Settings => settings;
    public RoundTable Table => table;
    public string RoundId => table.RoundId;
    public long RoundNumber => table.Schedule.RoundNumber;
    public string Phase => table.Phase;
    public long PhaseDeadlineMs => table.Schedule.PhaseDeadlineMs;
    public RoundResult? Drawn => drawn;

    public void Start(IGameContext gameContext) => table.Start(gameContext);

    public void Tick(long nowMs) => table.Tick(nowMs);

    public void PhaseEntered(long atMs)
    {
        switch (table.Phase)
        {
            case "betting":
                drawn = null;
                break;
            case "spinning":
                drawn = Draw();
                break;
            default:
                Settle(drawn ??= Draw());
                break;
        }
    }

    private RoundResult Draw()
    {
        int number = RandomNumberGenerator.GetInt32(PivoraRules.Numbers), face = RandomNumberGenerator.GetInt32(BallFaces);
        if (table.TryTakeScript<(int Number, int Face)>(TryReadScript, out var scripted))
        {
            number = scripted.Number;
            if (scripted.Face >= 0) face = scripted.Face;
        }
        return new RoundResult(table.Schedule.RoundNumber, table.RoundId, number, face);
    }

    private static bool TryReadScript(JsonNode? script, out (int Number, int Face) value)
    {
        value = (-1, -1);
        if (script is not JsonObject o || o["number"] is not JsonValue n || !n.TryGetValue(out int number) || number is < 0 or >= PivoraRules.Numbers) return false;
        int face = o["imageNumber"] is JsonValue f && f.TryGetValue(out int fv) && fv is >= 0 and < BallFaces ? fv : -1;
        value = (number, face);
        return true;
    }

    private void Settle(RoundResult result)
    {
        table.Settle(ticket => PivoraRules.Payout(StakesOf(ticket), result.Number, settings.StraightOdds), (_, tickets) => new JsonObject
        {
            ["values"] = PivoraRules.ValuesJson(StakesOf(tickets[0])),
            ["number"] = result.Number,
        });
        results.Add(result);
        if (results.Count > RememberedResults) results.RemoveAt(0);
        // The shown history lives in the table's stored one, so a restarted server shows the same last ten.
        table.History.Add(result.RoundId, ResultJson(result));
    }

    private static long[] StakesOf(Ticket ticket)
    {
        var stakes = new long[PivoraRules.Numbers];
        for (int i = 0; i < stakes.Length; i++) stakes[i] = ticket.Amount(PivoraRules.BetKeys[i]);
        return stakes;
    }

    /// <summary>The result of a settled round by its number, or null.</summary>
    public RoundResult? ResultOf(long round) => results.FirstOrDefault(r => r.Round == round);

    // ---- state

    public JsonObject BuildState(string playerId, long nowMs) => table.BuildState(playerId, nowMs);

    /// <summary>The round deadline comes right after the server time: the table finds both by name at any depth, and no
    /// nested object repeats them.</summary>
    public void WriteShared(JsonObject state, long nowMs)
    {
        state.Insert(1, "roundTimerDeadlineMs", table.Schedule.PhaseDeadlineMs);
        var history = table.History.Entries;
        state["last10"] = new JsonArray(history.Skip(Math.Max(0, history.Count - 10)).Select(r => (JsonNode)new JsonObject
        {
            ["number"] = r["number"]?.DeepClone(),
            ["roundId"] = r["roundId"]?.DeepClone(),
        }).ToArray());
        if (table.History.Latest is { } latest) state["lastResult"] = latest.DeepClone();
    }

    public void WritePlayer(JsonObject state, string playerId, long nowMs)
    {
        var own = table.Stakes.Find(playerId);
        if (table.Phase != "betting" && drawn is { } d)
        {
            var result = ResultJson(d);
            result["payout"] = Money.ToPoints(own is null ? 0 : PivoraRules.Payout(StakesOf(own), d.Number, settings.StraightOdds));
            state["result"] = result;
        }
        // The ticket shows while the round can still change it or spins; once settled, a win carries its stakes in
        // "pendingWin" and a lost bet is off the table.
        if (own is not null && table.Phase != "result")
            state["bet"] = new JsonObject { ["values"] = PivoraRules.ValuesJson(StakesOf(own)), ["confirmed"] = true };
        var pending = table.Wins.Of(playerId);
        if (pending.Count > 0)
        {
            var newest = pending[^1];
            var meta = WinBook.Metadata(newest);
            state["pendingWin"] = new JsonObject
            {
                ["payout"] = Money.ToPoints(pending.Sum(p => p.AmountMinor)),
                ["settlementId"] = newest.RoundId,
                ["metadata"] = new JsonObject
                {
                    ["values"] = meta["values"] is JsonArray v && v.Count >= PivoraRules.Numbers ? v.DeepClone() : PivoraRules.ValuesJson(new long[PivoraRules.Numbers]),
                },
            };
        }
    }

    private static JsonObject ResultJson(RoundResult r) => new() { ["number"] = r.Number, ["imageNumber"] = r.ImageNumber, ["roundId"] = r.RoundId };

    // ---- GET calls

    public IReadOnlyList<GameRoute> Routes =>
    [
        new GameRoute("/user/games/pivora/state", r => (200, new JsonObject { ["status"] = 200, ["message"] = "OK", ["data"] = BuildState(r.PlayerId, r.NowMs) })),
        new GameRoute("/user/game-results/" + Id + "/rounds/{round}", r =>
        {
            if (!r.Values.TryGetValue("round", out var text) || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long round)
                || ResultOf(round) is not { } result)
                return (404, new JsonObject { ["status"] = 404, ["code"] = "ROUND_NOT_FOUND", ["message"] = "No settled round with that number" });
            return (200, new JsonObject
            {
                ["status"] = 200,
                ["message"] = "OK",
                ["data"] = new JsonObject
                {
                    ["gameId"] = Id,
                    ["roundId"] = round,
                    ["result"] = new JsonObject { ["roundId"] = round, ["winNo"] = result.Number, ["imagenumber"] = result.ImageNumber },
                },
            });
        }),
    ];

    // ---- commands

    public CommandResult Handle(GameCommand command) => command.Command switch
    {
        "place-bet" => PlaceBet(command),
        // The settlement id is the held win's round: a take naming one already taken gets the first take's answer.
        "take" => table.TakeCommand(command, command.Payload["settlementId"] is JsonValue s && s.TryGetValue(out string? id) ? id : null),
        _ => CommandResult.Unknown(command),
    };

    private CommandResult PlaceBet(GameCommand command)
    {
        var bet = table.Stakes.Place(command.PlayerId, command.RequestId, command.NowMs, () =>
        {
            if (!PivoraRules.TryReadStakes(command.Payload, long.MaxValue, out var stakes, out var code, out var message))
                return new SpotRequest([], CommandResult.Fail(400, code, message));
            return new SpotRequest(stakes.Select((m, i) => KeyValuePair.Create(PivoraRules.BetKeys[i], m)).Where(s => s.Value > 0).ToList(), null);
        });
        return bet.Refusal ?? CommandResult.Ok("place-bet:result", TicketJson.Answer(bet, "values", PivoraRules.ValuesJson(StakesOf(bet.Ticket!))));
    }
}
