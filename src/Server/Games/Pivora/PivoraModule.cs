using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.Pivora;

/// <summary>The 0-9 wheel, game id "8": "betting", "spinning" (the number is drawn when it starts), "result" (the round
/// settles when it starts). Stakes are debited when "place-bet" is accepted, one ticket per player and round; a win is
/// held until "take" and credited once per settlement.
///
/// Rounds are numbered; the round id is the number as text, so the table's older round-result poll can ask for
/// "/game-results/8/rounds/{n}". A scripted result (test mode) fixes the next draw: {"number": n, "imageNumber": f?}.</summary>
public sealed class PivoraModule : IGameModule
{
    public const string Id = "8";
    public const int BallFaces = 4;
    private const int RememberedResults = 200;
    private const int RememberedTakes = 256;

    private readonly PivoraSettings settings;
    private IGameContext context = null!;
    private long roundNumber;
    private string phase = "betting";
    private long phaseStartedAt;
    private long phaseDeadline;
    private int drawnNumber = -1;
    private int drawnFace = -1;
    private readonly Dictionary<string, long[]> tickets = new(StringComparer.Ordinal);
    private readonly List<RoundResult> results = [];
    // The first answer of every settlement taken, so a repeated "take" gets it again instead of a refusal.
    private readonly Dictionary<string, JsonObject> takeAnswers = new(StringComparer.Ordinal);
    private readonly Queue<string> takeAnswerOrder = new();

    public sealed record RoundResult(long Round, int Number, int ImageNumber);

    public PivoraModule(PivoraSettings? settings = null) => this.settings = settings ?? new PivoraSettings();

    public string GameId => Id;
    public PivoraSettings Settings => settings;
    public string RoundId => RoundKey(roundNumber);
    public long RoundNumber => roundNumber;
    public string Phase => phase;
    public long PhaseDeadlineMs => phaseDeadline;
    public int DrawnNumber => drawnNumber;

    private static string RoundKey(long round) => round.ToString(CultureInfo.InvariantCulture);

    public void Start(IGameContext gameContext)
    {
        context = gameContext;
        // Numbers follow the clock's seconds at start-up, so a restarted server never reuses a settled round's id.
        roundNumber = Math.Max(1, context.Clock.UtcNowMs / 1000) - 1;
        StartRound(context.Clock.UtcNowMs);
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
        }
    }

    private void StartRound(long at)
    {
        roundNumber++;
        phase = "betting";
        phaseStartedAt = at;
        phaseDeadline = at + settings.BettingMs;
        drawnNumber = -1;
        drawnFace = -1;
        tickets.Clear();
    }

    private void StartSpinning(long at)
    {
        phase = "spinning";
        phaseStartedAt = at;
        phaseDeadline = at + settings.EffectiveSpinningMs;
        Draw();
    }

    private void Draw()
    {
        drawnNumber = RandomNumberGenerator.GetInt32(PivoraRules.Numbers);
        drawnFace = RandomNumberGenerator.GetInt32(BallFaces);
        if (!context.TryTakeScriptedResult(out var scripted)) return;
        if (scripted is JsonObject o && o["number"] is JsonValue n && n.TryGetValue(out int number) && number is >= 0 and < PivoraRules.Numbers)
        {
            drawnNumber = number;
            if (o["imageNumber"] is JsonValue f && f.TryGetValue(out int face) && face is >= 0 and < BallFaces) drawnFace = face;
        }
        else
        {
            context.Log("[Pivora] Ignored a scripted result without a number from 0 to 9.");
        }
    }

    private void Settle(long at)
    {
        phase = "result";
        phaseStartedAt = at;
        phaseDeadline = at + settings.ResultMs;
        var wins = new List<(string, long, JsonObject?)>();
        foreach (var (player, stakes) in tickets)
        {
            long payout = PivoraRules.Payout(stakes, drawnNumber, settings.StraightOdds);
            if (payout > 0)
                wins.Add((player, payout, new JsonObject
                {
                    ["values"] = PivoraRules.ValuesJson(stakes),
                    ["number"] = drawnNumber,
                }));
        }
        if (!context.Wallet.SettleRound(RoundId, wins))
            context.Log("[Pivora] Round " + RoundId + " was already settled; no wins held again.");
        results.Add(new RoundResult(roundNumber, drawnNumber, drawnFace));
        if (results.Count > RememberedResults) results.RemoveAt(0);
    }

    /// <summary>The result of a settled round, or null when the round is unknown or not settled yet.</summary>
    public RoundResult? ResultOf(long round) => results.FirstOrDefault(r => r.Round == round);

    // ---- state

    public JsonObject BuildState(string playerId, long nowMs)
    {
        // The two clock values come first and only at the top: the table finds them by name at any depth.
        var state = new JsonObject
        {
            ["serverTimeMs"] = nowMs,
            ["roundTimerDeadlineMs"] = phaseDeadline,
            ["roundId"] = RoundId,
            ["phase"] = phase,
            ["last10"] = new JsonArray(results.TakeLast(10).Select(r => (JsonNode)new JsonObject
            {
                ["number"] = r.Number,
                ["roundId"] = RoundKey(r.Round),
            }).ToArray()),
        };
        if (results.Count > 0)
        {
            var last = results[^1];
            state["lastResult"] = ResultJson(last.Round, last.Number, last.ImageNumber, null);
        }
        tickets.TryGetValue(playerId, out var own);
        if (phase != "betting" && drawnNumber >= 0)
            state["result"] = ResultJson(roundNumber, drawnNumber, drawnFace,
                own is null ? 0 : PivoraRules.Payout(own, drawnNumber, settings.StraightOdds));
        // The ticket shows while the round can still change it or spins; once settled, a win carries its stakes in
        // "pendingWin" and a lost bet is off the table.
        if (own is not null && phase != "result")
            state["bet"] = new JsonObject { ["values"] = PivoraRules.ValuesJson(own), ["confirmed"] = true };
        var pending = context.Wallet.PendingWins(playerId);
        if (pending.Count > 0)
        {
            var newest = pending[^1];
            state["pendingWin"] = new JsonObject
            {
                ["payout"] = Money.ToPoints(pending.Sum(p => p.AmountMinor)),
                ["settlementId"] = SettlementId(newest.RoundId),
                ["metadata"] = new JsonObject { ["values"] = ValuesOf(newest.MetadataJson) },
            };
        }
        return state;
    }

    private static JsonObject ResultJson(long round, int number, int face, long? payoutMinor)
    {
        var o = new JsonObject { ["number"] = number, ["imageNumber"] = face, ["roundId"] = RoundKey(round) };
        if (payoutMinor is long p) o["payout"] = Money.ToPoints(p);
        return o;
    }

    private static string SettlementId(string roundId) => Id + "-" + roundId;

    private static JsonArray ValuesOf(string metadataJson)
    {
        try
        {
            if (JsonNode.Parse(metadataJson) is JsonObject o && o["values"] is JsonArray values && values.Count >= PivoraRules.Numbers)
                return (JsonArray)values.DeepClone();
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return PivoraRules.ValuesJson(new long[PivoraRules.Numbers]);
    }

    // ---- commands

    public CommandResult Handle(GameCommand command) => command.Command switch
    {
        "place-bet" => PlaceBet(command),
        "take" => Take(command),
        _ => CommandResult.Fail(400, "UNKNOWN_COMMAND", "Unknown command " + command.Command),
    };

    private CommandResult PlaceBet(GameCommand command)
    {
        if (phase != "betting" || command.NowMs >= phaseDeadline - settings.BetLockMs)
            return CommandResult.Fail(409, "BET_LOCKED", "Bets are locked for this round");
        if (tickets.ContainsKey(command.PlayerId))
            return CommandResult.Fail(409, "BET_ALREADY_PLACED", "A bet is already placed in this round");
        if (!Money.TryFromPoints(settings.MaximumBetPerNumber, out long maxPerNumber)) maxPerNumber = long.MaxValue;
        if (!PivoraRules.TryReadStakes(command.Payload, maxPerNumber, out var stakes, out var code, out var message))
            return CommandResult.Fail(400, code, message);
        long total = stakes.Sum();
        if (total <= 0) return CommandResult.Fail(400, "INVALID_BET", "The bet has no stake");
        if (Money.TryFromPoints(settings.MinimumTotalBet, out long minTotal) && total < minTotal)
            return CommandResult.Fail(400, "BET_TOO_SMALL", "Minimum bet=" + settings.MinimumTotalBet.ToString(CultureInfo.InvariantCulture) + ".");

        var debit = context.Wallet.DebitStake(command.PlayerId, total, RoundId, command.RequestId);
        if (debit.Outcome == MoneyOutcome.InsufficientFunds)
            return CommandResult.Fail(402, "INSUFFICIENT_FUNDS", "Bet amount exceeds available balance.");
        if (debit.Outcome != MoneyOutcome.Applied) return CommandResult.Fail(409, "BET_REJECTED", "The bet could not be placed");
        tickets[command.PlayerId] = stakes;
        return CommandResult.Ok("place-bet:result", new JsonObject
        {
            ["roundId"] = RoundId,
            ["accepted"] = true,
            ["values"] = PivoraRules.ValuesJson(stakes),
            ["total"] = Money.ToPoints(total),
            ["balance"] = Money.ToPoints(debit.BalanceMinor),
        });
    }

    private CommandResult Take(GameCommand command)
    {
        string asked = command.Payload["settlementId"] is JsonValue s && s.TryGetValue(out string? text) ? text.Trim() : "";
        if (asked.Length > 0 && takeAnswers.TryGetValue(AnswerKey(command.PlayerId, asked), out var first))
            return CommandResult.Ok("take:result", (JsonObject)first.DeepClone());

        var pending = context.Wallet.PendingWins(command.PlayerId);
        var take = context.Wallet.Take(command.PlayerId, command.RequestId);
        if (take.Outcome == MoneyOutcome.NothingToTake) return CommandResult.Fail(409, "NOTHING_TO_TAKE", "There is no win to take");
        if (!take.Succeeded) return CommandResult.Fail(409, "TAKE_REJECTED", "The win could not be taken");
        string settlement = asked.Length > 0 ? asked : pending.Count > 0 ? SettlementId(pending[^1].RoundId) : "";
        var answer = new JsonObject
        {
            ["settlementId"] = settlement,
            ["amount"] = Money.ToPoints(take.Entry?.AmountMinor ?? 0),
            ["balance"] = Money.ToPoints(take.BalanceMinor),
        };
        foreach (var id in pending.Select(p => SettlementId(p.RoundId)).Append(settlement).Where(id => id.Length > 0).Distinct())
            Remember(AnswerKey(command.PlayerId, id), answer);
        return CommandResult.Ok("take:result", answer, pushState: true);
    }

    private static string AnswerKey(string player, string settlement) => player + "|" + settlement;

    private void Remember(string key, JsonObject answer)
    {
        if (takeAnswers.TryAdd(key, (JsonObject)answer.DeepClone())) takeAnswerOrder.Enqueue(key);
        while (takeAnswerOrder.Count > RememberedTakes) takeAnswers.Remove(takeAnswerOrder.Dequeue());
    }
}
