using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.AndarBahar;

/// <summary>
/// The older Andar Bahar table, game "legacy-3" serving room "3", on raw events. A round is "betting" (opened by
/// "OnTimerStart" {}), "closed" (from "OnTimeUp" {}) and "result" (the deal is drawn and settled as it starts, and each
/// player in the room hears "OnWinNo" with the cards, the history and their balance). A joining socket hears
/// "OnCurrentTimer" once; the bot seats hear "OnBotsData" a few times during betting.
///
/// A bet is one "OnBetsPlaced" ticket per player and round (the 24 "Card_…_amount" keys), debited at once and answered
/// {"status":200,"message","data":{"balance"}}; an all-zero ticket is a no-op answered 200; a second stake, one after
/// time-up, one over the balance or a spot over the limit is answered status 400 with the balance. Wins are held until
/// the older win forms take them (<see cref="IRoomWins"/>), after which the player's sockets hear "OnWinAmount" {"balance"}.
///
/// The deal and the odds are the current table's (<see cref="AndarBaharDeal"/>, <see cref="AndarBaharOdds"/>); the deal
/// can be scripted the same way. The older client shows the winning side's cards first and at most five a side, so the
/// lists it gets are the end of the deal that starts on a card of the winning side. Every spot is settled on the card
/// that ended the deal, the one the client shows.
/// </summary>
public sealed class LegacyAndarBaharModule : IGameModule, IRoundRules, IRoomWins
{
    public const string Id = "legacy-3";
    public const string RoomId = "3";
    public const string BetEvent = "OnBetsPlaced";
    public const int MostCardsASide = 5;
    public const int LeastHistory = 5;

    /// <summary>The older payload's keys in their order, each with the current table's bet key.</summary>
    public static readonly (string Legacy, string Key)[] Spots =
    [
        ("Card_A_amount", "A"), ("Card_2_amount", "2"), ("Card_3_amount", "3"), ("Card_4_amount", "4"), ("Card_5_amount", "5"),
        ("Card_6_amount", "6"), ("Card_7_amount", "7"), ("Card_8_amount", "8"), ("Card_9_amount", "9"), ("Card_10_amount", "10"),
        ("Card_J_amount", "J"), ("Card_Q_amount", "Q"), ("Card_K_amount", "K"), ("Card_Heart_amount", "Heart"),
        ("Card_Diamond_amount", "Diamond"), ("Card_Spade_amount", "Spade"), ("Card_Club_amount", "Club"), ("Card_Red_amount", "Red"),
        ("Card_Black_amount", "Black"), ("Card_A_6_amount", "A_6"), ("Card_seven_amount", "seven"), ("Card_8_K_amount", "8_K"),
        ("Card_Andhar_amount", "Andhar"), ("Card_Bahar_amount", "Bahar"),
    ];

    private readonly LegacyAndarBaharSettings settings;
    private readonly RoundTable table;
    private readonly Random bots = new();
    private int botPushes;

    public LegacyAndarBaharModule(LegacyAndarBaharSettings? settings = null)
    {
        this.settings = settings ?? new LegacyAndarBaharSettings();
        var options = RoundTableOptions.FromLimits("lab",
            [new("betting", this.settings.BettingMs), new("closed", this.settings.ClosedMs), new("result", this.settings.ResultMs)],
            TicketRule.Once, this.settings.BetLockMs, this.settings.MinimumBet, this.settings.MaximumBet) with { PushAtPhaseStart = false };
        table = new RoundTable(options, this);
    }

    public string GameId => Id;
    public string? Room => RoomId;
    public IReadOnlyCollection<string> RawEvents { get; } = [BetEvent];
    public LegacyAndarBaharSettings Settings => settings;
    public RoundTable Table => table;

    /// <summary>The last round's cards (none before the first result).</summary>
    public AndarBaharCards? Cards { get; private set; }

    /// <summary>The running round's number: the one being bet on, or in its result the one just played.</summary>
    public long RoundCount => table.Schedule.RoundNumber;

    public void Start(IGameContext gameContext)
    {
        table.Start(gameContext);
        // A new room has no past: the history opens with rounds dealt without stakes, so there is always a strip to show.
        for (int i = table.History.Entries.Count; i < LeastHistory; i++)
        {
            var cards = AndarBaharDeal.Random(null, null);
            table.History.Add("lab-opening-" + Guid.NewGuid().ToString("N")[..8], HistoryEntry("", cards));
        }
    }

    public void Tick(long nowMs)
    {
        table.Tick(nowMs);
        if (!table.Schedule.Is("betting")) return;
        while (botPushes < settings.BotPushesMs.Count && nowMs >= table.Schedule.PhaseStartedAtMs + settings.BotPushesMs[botPushes])
        {
            botPushes++;
            SendBots();
        }
    }

    public void PhaseEntered(long atMs)
    {
        switch (table.Phase)
        {
            case "betting":
                botPushes = 0;
                table.Context.SendRaw(null, "OnTimerStart", new JsonObject());
                break;
            case "closed":
                table.Context.SendRaw(null, "OnTimeUp", new JsonObject());
                break;
            default:
                Result();
                break;
        }
    }

    private void Result()
    {
        var cards = AndarBaharDeal.Draw(table.Context);
        Cards = cards;
        int card = cards.WinningCard;
        table.Settle(ticket => AndarBaharOdds.Payout(ticket.Amount, card, cards.AndarWon, settings.Payouts), (_, tickets) => new JsonObject
        {
            ["roundId"] = table.RoundId,
            ["bets"] = TicketJson.Spots(tickets[0], AndarBaharOdds.BetKeys),
            ["card"] = card,
            ["winnerSide"] = cards.AndarWon ? "andar" : "bahar",
        });
        table.History.Add(table.RoundId, HistoryEntry(table.RoundId, cards));
        var (andar, bahar) = Shown(cards);
        foreach (string player in table.Context.RoomPlayers)
            table.Context.SendRaw(player, "OnWinNo", new JsonObject
            {
                ["win_andhar_bahar"] = cards.AndarWon ? 0 : 1,
                ["Andar_Card_List"] = new JsonArray(andar.Select(c => (JsonNode)c).ToArray()),
                ["Bahar_Card_List"] = new JsonArray(bahar.Select(c => (JsonNode)c).ToArray()),
                ["previousWin_single"] = HistoryCards(),
                ["Balance"] = Money.ToPoints(table.Wallet.Balance(player)),
            });
    }

    private static JsonObject HistoryEntry(string roundId, AndarBaharCards cards) => new()
    {
        ["roundId"] = roundId,
        ["card"] = cards.WinningCard,
        ["winnerSide"] = cards.AndarWon ? "andar" : "bahar",
    };

    /// <summary>The two lists the older client deals: the end of the deal from a card of the winning side, at most
    /// <see cref="MostCardsASide"/> of them, the other side one card shorter.</summary>
    public static (List<int> Andar, List<int> Bahar) Shown(AndarBaharCards cards)
    {
        int last = cards.Dealt.Count - 1;
        int winning = Math.Min(MostCardsASide, last / 2 + 1);
        int from = last - 2 * (winning - 1);
        var andar = new List<int>();
        var bahar = new List<int>();
        for (int i = from; i <= last; i++) (i % 2 == 0 ? andar : bahar).Add(cards.Dealt[i]);
        return (andar, bahar);
    }

    /// <summary>The winning cards of the last rounds, oldest first.</summary>
    private JsonArray HistoryCards() => new(table.History.Entries
        .Select(e => e["card"] is JsonValue v && v.TryGetValue(out int c) && c is >= 0 and < 52 ? c : -1)
        .Where(c => c >= 0).Select(c => (JsonNode)c).ToArray());

    private void SendBots()
    {
        int seats = settings.BotSeats;
        if (seats <= 0) return;
        int count = bots.Next(1, seats + 1);
        var seated = new JsonArray();
        for (int i = 0; i < count; i++) seated.Add(new JsonObject { ["dataIndex"] = bots.Next(settings.BotSeedEntries) });
        table.Context.SendRaw(null, "OnBotsData", new JsonObject { ["onlinePlayersBets"] = new JsonArray(), ["botsBets"] = seated });
    }

    // ---- joining

    public IReadOnlyList<RawMessage> PlayerJoinedRoom(string playerId, long nowMs)
    {
        long left = table.Schedule.Is("betting") ? table.Schedule.RemainingMs(nowMs) / 1000 : 0;
        return
        [
            new RawMessage("OnCurrentTimer", new JsonObject
            {
                ["gametimer"] = left,
                ["RoundCount"] = RoundCount,
                ["previous_Wins"] = HistoryCards(),
            }),
        ];
    }

    // ---- bets

    public void HandleRaw(RawGameEvent raw)
    {
        if (raw.Name != BetEvent) return;
        long balance = table.Wallet.Balance(raw.PlayerId);
        var spots = new List<KeyValuePair<string, long>>();
        foreach (var (legacy, key) in Spots)
        {
            if (!SpotRequest.TryReadAmount(raw.Data[legacy], out long minor))
            {
                Refuse(raw, "Every spot needs a whole amount of 0 or more", balance);
                return;
            }
            if (minor > 0) spots.Add(KeyValuePair.Create(key, minor));
        }
        if (spots.Count == 0)
        {
            Answer(raw, 200, "No bet placed", balance);
            return;
        }
        // One ticket per round: any second stake is refused by the book, so each event keys a debit of its own.
        var bet = table.Stakes.Place(raw.PlayerId, "legacy-bet:" + Guid.NewGuid().ToString("N"), raw.NowMs,
            () => new SpotRequest(spots, null));
        if (bet.Refusal is { } refusal)
        {
            Refuse(raw, refusal.Message ?? "The bet was refused", table.Wallet.Balance(raw.PlayerId));
            return;
        }
        table.Context.Log("[LegacyAndarBahar] Player " + raw.PlayerId + " staked " + Money.ToPoints(bet.DebitedMinor).ToString(CultureInfo.InvariantCulture)
            + " in round " + table.RoundId);
        Answer(raw, 200, "Bet placed", bet.BalanceMinor);
    }

    private static void Refuse(RawGameEvent raw, string message, long balanceMinor) => Answer(raw, 400, message, balanceMinor);

    private static void Answer(RawGameEvent raw, int status, string message, long balanceMinor) =>
        raw.Reply(BetEvent, new JsonObject
        {
            ["status"] = status,
            ["message"] = message,
            ["data"] = new JsonObject { ["balance"] = Money.ToPoints(balanceMinor) },
        });

    // ---- wins

    public long UntakenWinMinor(string playerId) => table.Wins.TotalOf(playerId);

    public MoneyResult TakeWin(string playerId, string requestId, long nowMs)
    {
        var take = table.Wins.Take(playerId, requestId);
        if (take.Refusal is not null)
            return new MoneyResult(take.AmountMinor == 0 && take.Refusal.Code == "NOTHING_TO_TAKE" ? MoneyOutcome.NothingToTake : MoneyOutcome.InvalidAmount,
                take.BalanceMinor, null);
        var entry = new LedgerEntry(0, playerId, "credit", take.AmountMinor, take.BalanceMinor, "take", Id, string.Join(",", take.RoundIds),
            requestId, nowMs);
        table.Context.SendRaw(playerId, "OnWinAmount", new JsonObject { ["balance"] = Money.ToPoints(take.BalanceMinor) });
        return new MoneyResult(take.Repeat ? MoneyOutcome.Duplicate : MoneyOutcome.Applied, take.BalanceMinor, entry);
    }

    // ---- the session protocol (the older table does not use it)

    public JsonObject BuildState(string playerId, long nowMs) => table.BuildState(playerId, nowMs);

    public void WriteShared(JsonObject state, long nowMs) => state["roundCount"] = RoundCount;

    public void WritePlayer(JsonObject state, string playerId, long nowMs) => state["balance"] = Money.ToPoints(table.Wallet.Balance(playerId));

    public CommandResult Handle(GameCommand command) => CommandResult.Unknown(command);
}
