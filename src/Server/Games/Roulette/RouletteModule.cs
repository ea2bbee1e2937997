using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.Roulette;

/// <summary>The American roulette table, game id "7": "betting", "spinning" (the winning pocket is drawn when it
/// starts) and "result" (the round settles when it starts). One board per player and round, debited when
/// "place-bet" is accepted; wins are held until "take". A win returns the stake plus stake × the kind's odds.
///
/// A scripted result (test mode) sets the next pocket: {"number": n} with n in 0..37 (37 is "00"), or a bare number.</summary>
public sealed class RouletteModule : IGameModule
{
    public const string Id = "7";

    private readonly RouletteSettings settings;
    private IGameContext context = null!;
    private string roundId = "";
    private string phase = "betting";
    private long phaseStartedAt;
    private long phaseDeadline;
    private long lastPushAt;
    private int winningNumber = -1;
    private readonly List<int> history = [];
    private readonly Dictionary<string, Board> boards = new(StringComparer.Ordinal);

    private sealed class Board
    {
        public required string RequestId { get; init; }
        /// <summary>Target name → stake in minor units, in the order the player sent them.</summary>
        public required List<(string Target, long Minor)> Stakes { get; init; }
        public long Payout { get; set; }
        public long Total => Stakes.Sum(s => s.Minor);
    }

    public RouletteModule(RouletteSettings? settings = null) => this.settings = settings ?? new RouletteSettings();

    public string GameId => Id;
    public RouletteSettings Settings => settings;
    public string RoundId => roundId;
    public string Phase => phase;
    public long PhaseStartedAtMs => phaseStartedAt;
    public long PhaseDeadlineMs => phaseDeadline;
    public int WinningNumber => winningNumber;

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
        roundId = "rl-" + at.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        phase = "betting";
        phaseStartedAt = at;
        phaseDeadline = at + settings.BettingMs;
        winningNumber = -1;
        boards.Clear();
    }

    private void StartSpinning(long at)
    {
        phase = "spinning";
        phaseStartedAt = at;
        phaseDeadline = at + settings.SpinningMs;
        winningNumber = DrawNumber();
    }

    private int DrawNumber()
    {
        if (context.TryTakeScriptedResult(out var scripted))
        {
            JsonNode? node = scripted is JsonObject o ? o["number"] ?? o["winningNumber"] : scripted;
            if (node is JsonValue v && v.TryGetValue(out int n) && n is >= 0 and <= RouletteBets.DoubleZero) return n;
            context.Log("[Roulette] Ignored a scripted result without a number 0..37.");
        }
        return RandomNumberGenerator.GetInt32(RouletteBets.DoubleZero + 1);
    }

    private void Settle(long at)
    {
        phase = "result";
        phaseStartedAt = at;
        phaseDeadline = at + settings.ResultMs;
        var wins = new List<(string, long, JsonObject?)>();
        foreach (var (player, board) in boards)
        {
            board.Payout = Payout(board.Stakes, winningNumber, settings);
            if (board.Payout > 0)
                wins.Add((player, board.Payout, new JsonObject
                {
                    ["roundId"] = roundId,
                    ["winningNumber"] = winningNumber,
                    ["bets"] = BetsJson(board.Stakes),
                }));
        }
        if (!context.Wallet.SettleRound(roundId, wins))
            context.Log("[Roulette] Round " + roundId + " was already settled; no wins held again.");
        history.Add(winningNumber);
        if (history.Count > 20) history.RemoveAt(0);
    }

    /// <summary>The total return of a board (stakes of winning bets included), in minor units, rounded down.</summary>
    public static long Payout(IEnumerable<(string Target, long Minor)> stakes, int number, RouletteSettings settings)
    {
        long payout = 0;
        foreach (var (name, minor) in stakes)
        {
            if (minor <= 0 || !RouletteBets.TryGet(name, out var target) || !RouletteBets.Wins(target, number)) continue;
            decimal odds = settings.Odds.TryGetValue(target.Kind, out var o) ? o : 0;
            payout = checked(payout + (long)Math.Floor(minor * (odds + 1)));
        }
        return payout;
    }

    // ---- state

    public JsonObject BuildState(string playerId, long nowMs)
    {
        var state = RoundCommon.PhaseState(roundId, phase, phaseStartedAt, phaseDeadline, nowMs);
        state["roundClockDeadlineMs"] = phaseDeadline;
        state["betsCloseAtMs"] = phase == "betting" ? phaseDeadline - settings.BetLockMarginMs : phaseStartedAt;
        state["minimumTotalBet"] = settings.MinimumTotalBet;
        state["winningNumber"] = phase != "betting" && winningNumber >= 0 ? winningNumber : null;
        state["history"] = new JsonArray(history.Select(n => (JsonNode)new JsonObject { ["number"] = n }).ToArray());

        long balance = context.Wallet.Balance(playerId);
        var pending = context.Wallet.PendingWins(playerId);
        long pendingTotal = pending.Sum(p => p.AmountMinor);
        // Both balances say what the player holds once the waiting win is taken.
        long balanceAfterTake = balance + pendingTotal;
        state["balance"] = Money.ToPoints(balance);
        if (boards.TryGetValue(playerId, out var own))
        {
            state["bet"] = new JsonObject
            {
                ["bets"] = BetsJson(own.Stakes),
                ["total"] = Money.ToPoints(own.Total),
                ["payout"] = Money.ToPoints(phase == "result" ? own.Payout : 0),
                ["balance"] = Money.ToPoints(balanceAfterTake),
            };
        }
        if (pending.Count > 0)
        {
            var last = pending[^1];
            state["pendingWin"] = new JsonObject
            {
                ["payout"] = Money.ToPoints(pendingTotal),
                ["balance"] = Money.ToPoints(balanceAfterTake),
                ["roundId"] = last.RoundId,
                ["metadata"] = ParseObject(last.MetadataJson),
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

    private static JsonArray BetsJson(List<(string Target, long Minor)> stakes) =>
        new(stakes.Select(s => (JsonNode)new JsonObject { ["target"] = s.Target, ["amount"] = Money.ToPoints(s.Minor) }).ToArray());

    // ---- commands

    public CommandResult Handle(GameCommand command) => command.Command switch
    {
        "place-bet" => PlaceBet(command),
        "take" => RoundCommon.Take(context.Wallet, command),
        _ => CommandResult.Fail(400, "UNKNOWN_COMMAND", "Unknown command " + command.Command),
    };

    private bool BettingOpen(long nowMs) => phase == "betting" && phaseDeadline - nowMs > settings.BetLockMarginMs;

    private CommandResult PlaceBet(GameCommand command)
    {
        if (boards.TryGetValue(command.PlayerId, out var existing))
        {
            // The same request again (a resend) gets the first answer; a new board in the same round is refused.
            if (existing.RequestId == command.RequestId)
                return CommandResult.Ok("place-bet:result", BetResult(existing, context.Wallet.Balance(command.PlayerId)));
            return CommandResult.Fail(409, "BET_EXISTS", "Your bet for this round is already placed");
        }
        if (!BettingOpen(command.NowMs)) return CommandResult.Fail(409, "BET_LOCKED", "Bets are locked for this round");
        if (command.Payload["bets"] is not JsonArray requested || requested.Count == 0)
            return CommandResult.Fail(400, "INVALID_BET", "The bet needs a non-empty \"bets\" list");

        Money.TryFromPoints(settings.MaximumBetPerTarget, out long maxTarget);
        var stakes = new List<(string Target, long Minor)>();
        foreach (var entry in requested)
        {
            if (entry is not JsonObject e || e["target"] is not JsonValue tv || !tv.TryGetValue(out string? name) || !RouletteBets.TryGet(name, out var target))
                return CommandResult.Fail(400, "INVALID_BET", "Unknown bet target");
            if (e["amount"] is not JsonValue av || !av.TryGetValue(out decimal points) || points <= 0 || !Money.TryFromPoints(points, out long minor))
                return CommandResult.Fail(400, "INVALID_BET", "Bet amounts must be positive numbers with at most two decimals");
            // Two entries for one target (the board has two spots for each column) make one stake.
            int at = stakes.FindIndex(s => s.Target == target.Name);
            long sum = checked((at >= 0 ? stakes[at].Minor : 0) + minor);
            if (sum > maxTarget)
                return CommandResult.Fail(400, "BET_LIMIT", "Position maximum is " + settings.MaximumBetPerTarget.ToString(CultureInfo.InvariantCulture));
            if (at >= 0) stakes[at] = (target.Name, sum);
            else stakes.Add((target.Name, sum));
        }
        long total = stakes.Sum(s => s.Minor);
        if (Money.TryFromPoints(settings.MinimumTotalBet, out long minTotal) && total < minTotal)
            return CommandResult.Fail(400, "BET_TOO_SMALL", "Minimum Bet=" + settings.MinimumTotalBet.ToString(CultureInfo.InvariantCulture));

        var debit = context.Wallet.DebitStake(command.PlayerId, total, roundId, command.RequestId);
        if (debit.Outcome == MoneyOutcome.InsufficientFunds)
            return CommandResult.Fail(402, "INSUFFICIENT_FUNDS", "Bet amount exceeds available balance.");
        if (debit.Outcome != MoneyOutcome.Applied) return CommandResult.Fail(409, "BET_REJECTED", "The bet could not be placed");
        var board = new Board { RequestId = command.RequestId, Stakes = stakes };
        boards[command.PlayerId] = board;
        return CommandResult.Ok("place-bet:result", BetResult(board, debit.BalanceMinor));
    }

    private JsonObject BetResult(Board board, long balance) => new()
    {
        ["roundId"] = roundId,
        ["accepted"] = true,
        ["bets"] = BetsJson(board.Stakes),
        ["total"] = Money.ToPoints(board.Total),
        ["balance"] = Money.ToPoints(balance),
    };
}
