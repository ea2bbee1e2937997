using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.AndarBahar;

/// <summary>The Andar Bahar table, game id "3": "betting", "dealing" (the centre card and the deal are drawn when it
/// starts), "result" (the round settles when it starts). Stakes are debited when "place-bet" is accepted; wins are
/// held until "take". See <see cref="AndarBaharOdds"/> for the deal rule and the payouts.
///
/// A scripted result (test mode) sets the next deal: {"mainCard": id, "cards": [id, ...]} deals those cards first
/// (Andar first, alternately; the deal stops at the first card of the centre rank, and goes on from the shuffled deck
/// when none of them matches), or {"mainCard": id?, "winnerSide": "andar"|"bahar"} draws a random deal that ends on that side.</summary>
public sealed class AndarBaharModule : IGameModule, IRoundRules
{
    public const string Id = "3";

    private readonly AndarBaharSettings settings;
    private readonly RoundTable table;
    private int mainCard = -1;
    private readonly List<int> dealt = [];
    private bool andarWon;
    private int lastResultCard = -1;

    public AndarBaharModule(AndarBaharSettings? settings = null)
    {
        this.settings = settings ?? new AndarBaharSettings();
        table = new RoundTable(RoundTableOptions.FromLimits("ab",
            [new("betting", this.settings.BettingMs), new("dealing", this.settings.DealingMs), new("result", this.settings.ResultMs)],
            TicketRule.Totals, this.settings.BetLockMs, this.settings.MinimumBet, this.settings.MaximumBet,
            this.settings.StatePushIntervalMs), this);
    }

    public string GameId => Id;
    public AndarBaharSettings Settings => settings;
    public RoundTable Table => table;
    public string RoundId => table.RoundId;
    public string Phase => table.Phase;
    public long PhaseDeadlineMs => table.Schedule.PhaseDeadlineMs;
    public int MainCard => mainCard;
    public IReadOnlyList<int> Dealt => dealt;

    public void Start(IGameContext gameContext)
    {
        table.Start(gameContext);
        // After a restart the centre shows the last stored round's card, as it did before.
        if (table.History.Latest?["card"] is JsonValue v && v.TryGetValue(out int card) && card is >= 0 and < 52) lastResultCard = card;
    }

    public void Tick(long nowMs) => table.Tick(nowMs);

    public void PhaseEntered(long atMs)
    {
        switch (table.Phase)
        {
            case "betting":
                mainCard = -1;
                dealt.Clear();
                break;
            case "dealing":
                DrawCards();
                andarWon = (dealt.Count - 1) % 2 == 0;
                break;
            default:
                Settle();
                break;
        }
    }

    private void Settle()
    {
        table.Settle(ticket => AndarBaharOdds.Payout(ticket.Amount, mainCard, andarWon, settings.Payouts), (_, tickets) => new JsonObject
        {
            ["roundId"] = table.RoundId,
            ["bets"] = TicketJson.Spots(tickets[0], AndarBaharOdds.BetKeys),
            ["mainCard"] = mainCard,
            ["winnerSide"] = WinnerSide,
        });
        lastResultCard = mainCard;
        table.History.Add(table.RoundId, new JsonObject { ["roundId"] = table.RoundId, ["card"] = mainCard, ["winnerSide"] = WinnerSide });
    }

    private string WinnerSide => andarWon ? "andar" : "bahar";

    // ---- cards

    private void DrawCards()
    {
        var deal = AndarBaharDeal.Draw(table.Context);
        mainCard = deal.MainCard;
        dealt.Clear();
        dealt.AddRange(deal.Dealt);
    }

    // ---- state

    public JsonObject BuildState(string playerId, long nowMs) => table.BuildState(playerId, nowMs);

    public void WriteShared(JsonObject state, long nowMs)
    {
        state["betsCloseAtMs"] = table.Stakes.ClosesAtMs;
        state["minimumTotalBet"] = settings.MinimumBet;
        state["history"] = table.History.ToJson();
        if (lastResultCard >= 0) state["lastResultCard"] = new JsonObject { ["id"] = lastResultCard };
        if (table.Phase != "betting" && mainCard >= 0)
        {
            state["mainCard"] = new JsonObject { ["id"] = mainCard };
            state["dealSequence"] = new JsonArray(dealt.Select((id, i) => (JsonNode)new JsonObject
            {
                ["id"] = id,
                ["side"] = i % 2 == 0 ? "andar" : "bahar",
                ["index"] = i,
            }).ToArray());
            state["winnerSide"] = WinnerSide;
        }
    }

    public void WritePlayer(JsonObject state, string playerId, long nowMs)
    {
        state["balance"] = Money.ToPoints(table.Wallet.Balance(playerId));
        if (table.Stakes.Find(playerId) is { } own) state["bet"] = TicketJson.State(own, AndarBaharOdds.BetKeys);
        if (table.Wins.PendingJson(playerId, settlements: true) is { } pending) state["pendingWin"] = pending;
    }

    // ---- commands

    public CommandResult Handle(GameCommand command) => command.Command switch
    {
        "place-bet" => PlaceBet(command, "place-bet:result"),
        "confirm-bets" => command.Payload["bets"] is null ? ConfirmExisting(command) : PlaceBet(command, "confirm-bets:result"),
        "take" => table.TakeCommand(command),
        _ => CommandResult.Unknown(command),
    };

    private CommandResult PlaceBet(GameCommand command, string resultEvent)
    {
        var bet = table.Stakes.Place(command.PlayerId, command.RequestId, command.NowMs,
            () => SpotRequest.FromObject(command.Payload["bets"], AndarBaharOdds.BetKeys));
        return bet.Refusal ?? CommandResult.Ok(resultEvent, TicketJson.Accepted(bet, AndarBaharOdds.BetKeys));
    }

    private CommandResult ConfirmExisting(GameCommand command)
    {
        if (table.Stakes.Find(command.PlayerId) is not { Total: > 0 } existing)
            return CommandResult.Fail(409, "NO_BETS", "There are no bets to confirm");
        var held = new BetOutcome(null, existing, 0, table.Wallet.Balance(command.PlayerId));
        return CommandResult.Ok("confirm-bets:result", TicketJson.Accepted(held, AndarBaharOdds.BetKeys));
    }
}
