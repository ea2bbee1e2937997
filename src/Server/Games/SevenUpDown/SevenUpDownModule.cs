using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.SevenUpDown;

/// <summary>
/// The Seven Up Down table, game id "1": "betting", "drawing" (one card is dealt when it starts and decides every
/// play), "intermission". A stake is debited when "place-bet" is accepted; a win is held in the wallet as pending and
/// may be gambled on the next card ("gamble") or taken ("take-win"). A win still held when drawing ends is credited by
/// the table itself and announced with "win-taken", so no win outlives its round. See <see cref="SevenUpDownRules"/>.
///
/// The round's first card is dealt from a shuffled deck; each player's gamble cards come from that player's own
/// shuffle of the cards left. A scripted result (test mode) sets the cards: {"cards": [{"rank", "suit"}, ...]} deals
/// the first and hands out the others, in order, as the next gamble cards of whoever gambles.
/// </summary>
public sealed class SevenUpDownModule : IGameModule
{
    public const string Id = "1";
    public const string Betting = "betting", Drawing = "drawing", Intermission = "intermission";

    private readonly SevenUpDownSettings settings;
    private IGameContext context = null!;
    private string roundId = "";
    private string phase = Betting;
    private long phaseStartedAt;
    private long phaseDeadline;
    private SudCard? firstCard;
    private List<SudCard> roundDeck = [];
    private readonly Queue<SudCard> scriptedNext = new();
    private readonly List<SudCard> history = [];
    private readonly Dictionary<string, Play> plays = new(StringComparer.Ordinal);

    /// <summary>One player's play of the round.</summary>
    public sealed class Play
    {
        public required string Choice { get; init; }
        public required long WagerMinor { get; init; }
        public string Status { get; set; } = "bet-confirmed";
        public long PendingMinor { get; set; }
        public long ActionStakeMinor { get; set; }
        public List<SudCard> Hand { get; } = [];
        public List<JsonObject> Steps { get; } = [];
        public Queue<SudCard> Deck { get; set; } = new();
        public JsonObject? TakeResult { get; set; }
        public bool CarriedWin => Steps.Count > 1;
    }

    public SevenUpDownModule(SevenUpDownSettings? settings = null) => this.settings = settings ?? new SevenUpDownSettings();

    public string GameId => Id;
    public SevenUpDownSettings Settings => settings;
    public string RoundId => roundId;
    public string Phase => phase;
    public long PhaseDeadlineMs => phaseDeadline;
    public SudCard? FirstCard => firstCard;
    public Play? PlayOf(string playerId) => plays.GetValueOrDefault(playerId);

    public void Start(IGameContext gameContext)
    {
        context = gameContext;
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
                case Betting: StartDrawing(at); break;
                case Drawing: StartIntermission(at); break;
                default: StartRound(at); context.PushStateToAll(); break;
            }
        }
    }

    private void StartRound(long at)
    {
        roundId = "sud-" + at.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        phase = Betting;
        phaseStartedAt = at;
        phaseDeadline = at + settings.BettingMs;
        firstCard = null;
        roundDeck = [];
        scriptedNext.Clear();
        plays.Clear();
    }

    private void StartDrawing(long at)
    {
        phase = Drawing;
        phaseStartedAt = at;
        phaseDeadline = at + settings.DrawingMs;
        Deal();
        var card = firstCard!.Value;
        var wins = new List<(string, long, JsonObject?)>();
        foreach (var (player, play) in plays)
        {
            play.Hand.Add(card);
            play.Deck = new Queue<SudCard>(Shuffle(roundDeck));
            bool won = SevenUpDownRules.Wins(play.Choice, card);
            if (won)
            {
                play.PendingMinor = SevenUpDownRules.Multiply(play.WagerMinor, settings.Payouts[play.Choice]);
                play.Status = play.PendingMinor > 0 ? "pending" : "hand-lost";
            }
            else play.Status = "hand-lost";
            play.ActionStakeMinor = play.WagerMinor;
            play.Steps.Add(Step(1, play.Choice, card, play.Status == "pending" ? "win" : "lose", play.PendingMinor));
            if (play.PendingMinor > 0) wins.Add((player, play.PendingMinor, WinMetadata(play)));
        }
        // The deal decides every play: the wins are held and the round's stakes are settled in one transaction.
        if (!context.Wallet.SettleRound(roundId, wins))
            context.Log("[SevenUpDown] Round " + roundId + " was already settled; no wins held again.");

        foreach (var player in context.RegisteredPlayers)
        {
            var snapshot = BuildState(player, at);
            snapshot["cardPosition"] = 1;
            snapshot["revealedCard"] = card.ToJson();
            context.PushEvent(player, plays.ContainsKey(player) ? "hand-result" : "card-revealed", snapshot);
            context.PushState(player);
        }
    }

    private void StartIntermission(long at)
    {
        phase = Intermission;
        phaseStartedAt = at;
        phaseDeadline = at + settings.IntermissionMs;
        if (firstCard is { } card)
        {
            history.Insert(0, card);
            if (history.Count > settings.HistoryLength) history.RemoveRange(settings.HistoryLength, history.Count - settings.HistoryLength);
        }
        // No win outlives its round: what is still held is credited now, once (the request id makes a repeat a no-op).
        var owed = new HashSet<string>(plays.Where(p => p.Value.Status == "pending").Select(p => p.Key), StringComparer.Ordinal);
        foreach (var player in context.RegisteredPlayers)
            if (context.Wallet.PendingWins(player).Count > 0) owed.Add(player);
        foreach (var player in owed)
        {
            var take = context.Wallet.Take(player, "sud-auto-take:" + roundId);
            if (!take.Succeeded)
            {
                if (take.Outcome != MoneyOutcome.NothingToTake)
                    context.Log("[SevenUpDown] The held win of " + player + " could not be credited: " + take.Outcome);
                continue;
            }
            var payload = new JsonObject
            {
                ["payout"] = Money.ToPoints(take.Entry?.AmountMinor ?? 0),
                ["balance"] = Money.ToPoints(take.BalanceMinor),
                ["roundId"] = roundId,
                ["automatic"] = true,
            };
            if (plays.TryGetValue(player, out var play))
            {
                play.Status = "taken";
                play.PendingMinor = 0;
                play.TakeResult = payload;
            }
            context.PushEvent(player, "win-taken", payload);
        }
        context.PushStateToAll();
    }

    private void Deal()
    {
        var deck = SevenUpDownRules.ShuffledDeck();
        if (context.TryTakeScriptedResult(out var scripted))
        {
            var cards = ReadScript(scripted);
            if (cards.Count > 0)
            {
                firstCard = cards[0];
                foreach (var c in cards.Skip(1)) scriptedNext.Enqueue(c);
            }
            else context.Log("[SevenUpDown] Ignored a scripted deal without valid cards.");
        }
        firstCard ??= deck[0];
        roundDeck = deck.Where(c => c != firstCard).ToList();
    }

    private static List<SudCard> ReadScript(JsonNode? script)
    {
        var list = new List<SudCard>();
        JsonNode? node = script is JsonObject o ? o["cards"] ?? o["card"] : script;
        if (node is JsonObject single) node = new JsonArray(single.DeepClone());
        if (node is not JsonArray array) return list;
        foreach (var c in array)
        {
            if (!SudCard.TryRead(c, out var card)) return [];
            list.Add(card);
        }
        return list;
    }

    private static IEnumerable<SudCard> Shuffle(List<SudCard> cards)
    {
        var copy = cards.ToArray();
        for (int i = copy.Length - 1; i > 0; i--)
        {
            int j = System.Security.Cryptography.RandomNumberGenerator.GetInt32(i + 1);
            (copy[i], copy[j]) = (copy[j], copy[i]);
        }
        return copy;
    }

    private SudCard NextCard(Play play)
    {
        if (scriptedNext.Count > 0)
        {
            var c = scriptedNext.Dequeue();
            play.Deck = new Queue<SudCard>(play.Deck.Where(d => d != c));
            return c;
        }
        if (play.Deck.Count == 0) play.Deck = new Queue<SudCard>(Shuffle(roundDeck));
        return play.Deck.Dequeue();
    }

    private static JsonObject Step(int position, string choice, SudCard card, string outcome, long pendingMinor) => new()
    {
        ["cardPosition"] = position,
        ["choice"] = choice,
        ["card"] = card.ToJson(),
        ["outcome"] = outcome,
        ["pendingAmount"] = Money.ToPoints(pendingMinor),
    };

    private JsonObject WinMetadata(Play play) => new()
    {
        ["roundId"] = roundId,
        ["choice"] = play.Choice,
        ["wager"] = Money.ToPoints(play.WagerMinor),
        ["steps"] = play.Steps.Count,
    };

    // ---- state

    private bool BetWindowOpen(long nowMs) => phase == Betting && phaseDeadline - nowMs > settings.ActionLockMarginMs;

    private bool GambleWindowOpen(long nowMs) => phase == Drawing && phaseDeadline - nowMs > settings.ActionLockMarginMs;

    private bool CanGamble(Play play, long nowMs) =>
        play.Status == "pending" && GambleWindowOpen(nowMs) && play.Hand.Count < SevenUpDownRules.MaximumHandCards;

    public JsonObject BuildState(string playerId, long nowMs)
    {
        var state = RoundCommon.PhaseState(roundId, phase, phaseStartedAt, phaseDeadline, nowMs);
        state["minBet"] = settings.MinimumBet;
        state["maxBet"] = settings.MaximumBet;
        state["balance"] = Money.ToPoints(context.Wallet.Balance(playerId));
        var payouts = new JsonObject();
        foreach (var c in SevenUpDownRules.Choices) payouts[c] = settings.Payouts[c];
        state["payouts"] = payouts;
        plays.TryGetValue(playerId, out var play);
        bool pending = play is { Status: "pending", PendingMinor: > 0 };
        state["availableActions"] = new JsonObject
        {
            ["bet"] = play is null && BetWindowOpen(nowMs),
            ["up"] = play is not null && CanGamble(play, nowMs),
            ["down"] = play is not null && CanGamble(play, nowMs),
            ["take"] = pending,
        };
        var hand = play?.Hand ?? (firstCard is { } f ? [f] : []);
        state["hand"] = new JsonArray(hand.Select(c => (JsonNode)c.ToJson()).ToArray());
        state["cardHistory"] = new JsonArray(history.Select(c => (JsonNode)c.ToJson()).ToArray());
        if (firstCard is { } card)
        {
            string winning = SevenUpDownRules.HandOf(card);
            string choice = winning switch { "UP" => "up", "DOWN" => "down", _ => "combination" };
            state["result"] = new JsonObject { ["winningHand"] = winning, ["multiplier"] = settings.Payouts[choice] };
        }
        if (play is not null) state["play"] = PlayJson(play);
        return state;
    }

    private static JsonObject PlayJson(Play play) => new()
    {
        ["status"] = play.Status,
        ["betChoice"] = play.Choice,
        ["wager"] = Money.ToPoints(play.WagerMinor),
        ["actionStake"] = Money.ToPoints(play.ActionStakeMinor),
        ["carriedWin"] = play.CarriedWin,
        ["pendingAmount"] = Money.ToPoints(play.PendingMinor),
        ["gambleHistory"] = new JsonArray(play.Steps.Select(s => (JsonNode)s.DeepClone()).ToArray()),
    };

    // ---- commands

    public CommandResult Handle(GameCommand command) => command.Command switch
    {
        "place-bet" => PlaceBet(command),
        "gamble" => Gamble(command),
        "take-win" => TakeWin(command),
        _ => Refuse(400, "UNKNOWN_COMMAND", "Unknown command " + command.Command),
    };

    /// <summary>A refusal: the failed ack, and "command-rejected" for the table that waits on an event.</summary>
    private static CommandResult Refuse(int status, string code, string message)
    {
        var r = CommandResult.Fail(status, code, message);
        r.Events.Add(new GameEventMessage("command-rejected", new JsonObject { ["code"] = code, ["message"] = message }));
        return r;
    }

    private CommandResult PlaceBet(GameCommand command)
    {
        if (!BetWindowOpen(command.NowMs)) return Refuse(409, "BET_LOCKED", "Bets are closed for this round");
        if (plays.ContainsKey(command.PlayerId)) return Refuse(409, "ALREADY_BET", "Only one bet per round");
        string choice = command.Payload["choice"] is JsonValue cv && cv.TryGetValue(out string? c) ? c.Trim().ToLowerInvariant() : "";
        if (SevenUpDownRules.HandFor(choice) is null) return Refuse(400, "INVALID_CHOICE", "Choose up, down or combination");
        if (command.Payload["amount"] is not JsonValue av || !av.TryGetValue(out decimal points) || !Money.TryFromPoints(points, out long minor) || minor <= 0)
            return Refuse(400, "INVALID_BET", "The amount must be a positive number with at most two decimals");
        if (points < settings.MinimumBet || points > settings.MaximumBet)
            return Refuse(400, "BET_LIMIT", "Minimum Bet = " + settings.MinimumBet.ToString(CultureInfo.InvariantCulture)
                + " and Maximum Bet = " + settings.MaximumBet.ToString(CultureInfo.InvariantCulture));
        var debit = context.Wallet.DebitStake(command.PlayerId, minor, roundId, command.RequestId);
        if (debit.Outcome == MoneyOutcome.InsufficientFunds) return Refuse(402, "INSUFFICIENT_FUNDS", "Bet amount exceeds available balance.");
        if (debit.Outcome != MoneyOutcome.Applied) return Refuse(409, "BET_REJECTED", "The bet could not be placed");
        plays[command.PlayerId] = new Play { Choice = choice, WagerMinor = minor, ActionStakeMinor = minor };
        return CommandResult.Ok("bet-confirmed", new JsonObject
        {
            ["roundId"] = roundId,
            ["choice"] = choice,
            ["wager"] = points,
            ["balance"] = Money.ToPoints(debit.BalanceMinor),
        }, pushState: true);
    }

    private CommandResult Gamble(GameCommand command)
    {
        string choice = command.Payload["choice"] is JsonValue cv && cv.TryGetValue(out string? c) ? c.Trim().ToLowerInvariant() : "";
        if (choice is not ("up" or "down")) return Refuse(400, "INVALID_CHOICE", "Choose up or down");
        if (!plays.TryGetValue(command.PlayerId, out var play) || play.Status != "pending" || play.PendingMinor <= 0)
            return Refuse(409, "NOTHING_PENDING", "There is no win to gamble");
        if (!GambleWindowOpen(command.NowMs)) return Refuse(409, "GAMBLE_LOCKED", "The next card window is closed");
        if (play.Hand.Count >= SevenUpDownRules.MaximumHandCards) return Refuse(409, "HAND_FULL", "No more cards this round");

        long staked = play.PendingMinor;
        var card = NextCard(play);
        play.Hand.Add(card);
        bool won = SevenUpDownRules.Wins(choice, card);
        long next = won ? SevenUpDownRules.Multiply(staked, settings.Payouts[choice]) : 0;
        play.ActionStakeMinor = staked;
        play.PendingMinor = next;
        play.Status = next > 0 ? "pending" : "lost";
        play.Steps.Add(Step(play.Hand.Count, choice, card, won ? "win" : "lose", next));
        if (!context.Wallet.ChangePendingWin(command.PlayerId, roundId, next, WinMetadata(play)))
            context.Log("[SevenUpDown] The held win of " + command.PlayerId + " in round " + roundId + " was not found to change.");

        var r = CommandResult.Ok("choice-confirmed", new JsonObject { ["choice"] = choice, ["roundId"] = roundId }, pushState: true);
        r.Events.Add(new GameEventMessage("gamble-result", new JsonObject
        {
            ["roundId"] = roundId,
            ["choice"] = choice,
            ["card"] = card.ToJson(),
            ["historyIndex"] = play.Hand.Count - 1,
            ["outcome"] = won ? "win" : "lose",
            ["pendingAmount"] = Money.ToPoints(next),
        }));
        return r;
    }

    private CommandResult TakeWin(GameCommand command)
    {
        if (!plays.TryGetValue(command.PlayerId, out var play))
            return Refuse(409, "NOTHING_TO_TAKE", "There is no win to take");
        // A second take answers with the first one's result and credits nothing.
        if (play.TakeResult is { } earlier) return CommandResult.Ok("win-taken", (JsonObject)earlier.DeepClone(), pushState: true);
        if (play.Status != "pending" || play.PendingMinor <= 0) return Refuse(409, "NOTHING_TO_TAKE", "There is no win to take");
        var take = context.Wallet.Take(command.PlayerId, command.RequestId);
        if (take.Outcome == MoneyOutcome.NothingToTake) return Refuse(409, "NOTHING_TO_TAKE", "There is no win to take");
        if (!take.Succeeded) return Refuse(409, "TAKE_REJECTED", "The win could not be taken");
        var payload = new JsonObject
        {
            ["roundId"] = roundId,
            ["payout"] = Money.ToPoints(take.Entry?.AmountMinor ?? play.PendingMinor),
            ["balance"] = Money.ToPoints(take.BalanceMinor),
        };
        play.Status = "taken";
        play.PendingMinor = 0;
        play.TakeResult = payload;
        return CommandResult.Ok("win-taken", (JsonObject)payload.DeepClone(), pushState: true);
    }
}
