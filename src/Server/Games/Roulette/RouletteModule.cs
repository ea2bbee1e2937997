using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.Roulette;

/// <summary>The American roulette table, game id "7", on the shared round table: "betting", "spinning" (the winning
/// pocket is drawn when it starts) and "result" (the round settles when it starts). One board per player and round,
/// debited when "place-bet" is accepted; wins are held until "take". A win returns the stake plus stake × the kind's
/// odds. The table keeps its own list of targets (<see cref="RouletteBets"/>).
///
/// A scripted result (test mode) sets the next pocket: {"number": n} with n in 0..37 (37 is "00"), or a bare number.</summary>
public sealed class RouletteModule : IGameModule, IRoundRules
{
    public const string Id = "7";

    private readonly RouletteSettings settings;
    private readonly RoundTable table;
    private int winningNumber = -1;

    public RouletteModule(RouletteSettings? settings = null)
    {
        this.settings = settings ?? new RouletteSettings();
        table = new RoundTable(RoundTableOptions.FromLimits("rl",
            [new("betting", this.settings.BettingMs), new("spinning", this.settings.SpinningMs), new("result", this.settings.ResultMs)],
            TicketRule.Once, this.settings.BetLockMs, this.settings.MinimumBet, this.settings.MaximumBet,
            this.settings.StatePushIntervalMs), this);
    }

    public string GameId => Id;
    public RouletteSettings Settings => settings;
    public RoundTable Table => table;
    public string RoundId => table.RoundId;
    public string Phase => table.Phase;
    public long PhaseStartedAtMs => table.Schedule.PhaseStartedAtMs;
    public long PhaseDeadlineMs => table.Schedule.PhaseDeadlineMs;
    public int WinningNumber => winningNumber;

    public void Start(IGameContext gameContext) => table.Start(gameContext);

    public void Tick(long nowMs) => table.Tick(nowMs);

    public void PhaseEntered(long atMs)
    {
        switch (table.Phase)
        {
            case "betting":
                winningNumber = -1;
                break;
            case "spinning":
                winningNumber = table.TryTakeScript<int>(ReadScript, out int scripted) ? scripted : RandomNumberGenerator.GetInt32(RouletteBets.DoubleZero + 1);
                break;
            default:
                Settle();
                break;
        }
    }

    private static bool ReadScript(JsonNode? script, out int number)
    {
        number = -1;
        JsonNode? node = script is JsonObject o ? o["number"] ?? o["winningNumber"] : script;
        return node is JsonValue v && v.TryGetValue(out number) && number is >= 0 and <= RouletteBets.DoubleZero;
    }

    private void Settle()
    {
        table.Settle(ticket => Payout(ticket.Spots.Select(s => (s.Key, s.Value)), winningNumber, settings), (_, tickets) => new JsonObject
        {
            ["roundId"] = table.RoundId,
            ["winningNumber"] = winningNumber,
            ["bets"] = BetsJson(tickets[0]),
        });
        table.History.Add(table.RoundId, new JsonObject { ["number"] = winningNumber });
    }

    /// <summary>The total return of a board (stakes of winning bets included), in minor units, rounded down.</summary>
    public static long Payout(IEnumerable<(string Target, long Minor)> stakes, int number, RouletteSettings settings)
    {
        long payout = 0;
        foreach (var (name, minor) in stakes)
        {
            if (minor <= 0 || !RouletteBets.TryGet(name, out var target) || !RouletteBets.Wins(target, number)) continue;
            decimal odds = settings.Odds.TryGetValue(target.Kind, out var o) ? o : 0;
            payout = checked(payout + RoundTable.Return(minor, odds + 1));
        }
        return payout;
    }

    // ---- state

    public JsonObject BuildState(string playerId, long nowMs) => table.BuildState(playerId, nowMs);

    public void WriteShared(JsonObject state, long nowMs)
    {
        state["roundClockDeadlineMs"] = table.Schedule.PhaseDeadlineMs;
        state["betsCloseAtMs"] = table.Stakes.ClosesAtMs;
        state["minimumTotalBet"] = settings.MinimumBet;
        state["winningNumber"] = table.Phase != "betting" && winningNumber >= 0 ? winningNumber : null;
        state["history"] = table.History.ToJson();
    }

    public void WritePlayer(JsonObject state, string playerId, long nowMs)
    {
        long balance = table.Wallet.Balance(playerId);
        // Both balances say what the player holds once the waiting win is taken.
        long afterTake = balance + table.Wins.TotalOf(playerId);
        state["balance"] = Money.ToPoints(balance);
        if (table.Stakes.Find(playerId) is { } own)
        {
            var bet = TicketJson.Bet(own, BetsJson(own));
            bet["balance"] = Money.ToPoints(afterTake);
            state["bet"] = bet;
        }
        if (table.Wins.PendingJson(playerId) is { } pending)
        {
            pending["balance"] = Money.ToPoints(afterTake);
            state["pendingWin"] = pending;
        }
    }

    private static JsonArray BetsJson(Ticket ticket) =>
        new(ticket.Spots.Select(s => (JsonNode)new JsonObject { ["target"] = s.Key, ["amount"] = Money.ToPoints(s.Value) }).ToArray());

    // ---- commands

    public CommandResult Handle(GameCommand command) => command.Command switch
    {
        "place-bet" => PlaceBet(command),
        "take" => table.TakeCommand(command),
        _ => CommandResult.Unknown(command),
    };

    private CommandResult PlaceBet(GameCommand command)
    {
        var bet = table.Stakes.Place(command.PlayerId, command.RequestId, command.NowMs, () => ReadBoard(command.Payload["bets"]));
        return bet.Refusal ?? CommandResult.Ok("place-bet:result", TicketJson.Answer(bet, "bets", BetsJson(bet.Ticket!)));
    }

    /// <summary>The board as targets with positive amounts; two entries for one target (the board has two spots for
    /// each column) make one stake. Anything the table does not know is refused.</summary>
    private static SpotRequest ReadBoard(JsonNode? node)
    {
        if (node is not JsonArray list || list.Count == 0) return SpotRequest.Refuse("The bet needs a non-empty \"bets\" list");
        var spots = new List<(string Key, long Minor)>();
        foreach (var entry in list)
        {
            if (entry is not JsonObject e || e["target"] is not JsonValue tv || !tv.TryGetValue(out string? name) || !RouletteBets.TryGet(name, out var target))
                return SpotRequest.Refuse("Unknown bet target");
            if (!SpotRequest.TryReadAmount(e["amount"], out long minor) || minor <= 0)
                return SpotRequest.Refuse("Bet amounts must be positive numbers with at most two decimals");
            int at = spots.FindIndex(s => s.Key == target.Name);
            if (at >= 0) spots[at] = (target.Name, checked(spots[at].Minor + minor));
            else spots.Add((target.Name, minor));
        }
        return SpotRequest.Of(spots.ToArray());
    }
}
