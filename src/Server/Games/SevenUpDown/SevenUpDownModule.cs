/*
 * Runs a card table by filling in the hooks of a shared RoundTable: the table keeps phases,
 * tickets and held wins, while the code here supplies cards, outcomes and the JSON that players
 * see. PhaseEntered drives a round: betting clears the cards, drawing deals and settles, and the
 * last phase pays out what is still held. Between those steps Handle routes player commands, which
 * attach a Play to a ticket and then move its status and pending amount. A Play in memory and the
 * held win in table.Wins describe the same money, so code that changes one must change the other.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.SevenUpDown;

/// <summary>
/// The Seven Up Down table, game id "1", on the shared round table: "betting", "drawing" (one card is dealt when it
/// starts and settles every play), "intermission". A stake is debited when "place-bet" is accepted (one play per player
/// and round); a win is held as pending and may be gambled on the next card ("gamble") or taken ("take-win"). A win
/// still held when drawing ends is credited by the table itself and announced with "win-taken", so no win outlives its
/// round. See <see cref="SevenUpDownRules"/>.
///
/// The round's first card is dealt from a shuffled deck; each player's gamble cards come from that player's own
/// shuffle of the cards left. A scripted result (test mode) sets the cards: {"cards": [{"rank", "suit"}, ...]} deals
/// the first and hands out the others, in order, as the next gamble cards of whoever gambles.
/// </summary>
public sealed class SevenUpDownModule : IGameModule, IRoundRules
{
    public const string Id = "1";
    public const string Betting = "betting", Drawing = "drawing", Intermission = "intermission";

    private readonly SevenUpDownSettings settings;
    private readonly RoundTable table;
    private IGameContext context = null!;
    /// <summary>
    /// Null from the start of betting until the deal, then kept through intermission. WriteShared
    /// and WritePlayer take null to mean that there is no result to show yet.
    /// </summary>
    private SudCard? firstCard;
    /// <summary>
    /// The 51 cards left after the first one. It serves as the template for the players' own
    /// shuffles and is not drawn from directly, so one player's gamble does not shorten another's
    /// deck.
    /// </summary>
    private List<SudCard> roundDeck = [];
    /// <summary>
    /// Shared by all players: whoever gambles next takes the next scripted card, whichever player
    /// the earlier ones went to.
    /// </summary>
    private readonly Queue<SudCard> scriptedNext = new();

    /// <summary>One player's play of the round (the tag of the player's ticket).</summary>
    public sealed class Play
    {
        public required string Choice { get; init; }
        public required long WagerMinor { get; init; }
        /// <summary>
        /// Moves from "bet-confirmed" to "pending" or "hand-lost" at the deal. From "pending" a
        /// gamble leads to "pending" again or "lost", and a take or the table's own credit leads to
        /// "taken".
        /// </summary>
        public string Status { get; set; } = "bet-confirmed";
        /// <summary>
        /// The win still held, in minor units; it is above zero only while Status is "pending".
        /// </summary>
        public long PendingMinor { get; set; }
        /// <summary>
        /// What the latest step put at risk: the wager at first, then the whole held win on each
        /// gamble.
        /// </summary>
        public long ActionStakeMinor { get; set; }
        public List<SudCard> Hand { get; } = [];
        public List<JsonObject> Steps { get; } = [];
        public Queue<SudCard> Deck { get; set; } = new();
        /// <summary>
        /// The deal itself is the first step, so a count above one means that at least one gamble
        /// was played.
        /// </summary>
        public bool CarriedWin => Steps.Count > 1;
    }

    public SevenUpDownModule(SevenUpDownSettings? settings = null)
    {
        // Assigned before the table is built, because the options below read the phase lengths,
        // limits and lock from it.
        this.settings = settings ?? new SevenUpDownSettings();
        table = new RoundTable(new RoundTableOptions
        {
            RoundPrefix = "sud",
            Phases =
            [
                new PhaseSpec(Betting, this.settings.BettingMs),
                new PhaseSpec(Drawing, this.settings.DrawingMs),
                new PhaseSpec(Intermission, this.settings.IntermissionMs),
            ],
            Stakes = new StakeRules
            {
                Rule = TicketRule.Once,
                LockMarginMs = this.settings.BetLockMs,
                MinimumTotalMinor = StakeRules.Minor(this.settings.MinimumBet),
                MaximumPerSpotMinor = StakeRules.Minor(this.settings.MaximumBet),
            },
            // States go out at each phase start and after each command; never as a repeated push while betting runs.
            StatePushIntervalMs = 0,
            HistoryLength = this.settings.HistoryLength,
        }, this);
    }

    public string GameId => Id;
    public SevenUpDownSettings Settings => settings;
    public RoundTable Table => table;
    public string RoundId => table.RoundId;
    public string Phase => table.Phase;
    public long PhaseDeadlineMs => table.Schedule.PhaseDeadlineMs;
    public SudCard? FirstCard => firstCard;
    /// <summary>
    /// Null when the player has no ticket this round, or has one that carries no Play yet.
    /// </summary>
    public Play? PlayOf(string playerId) => table.Stakes.Find(playerId)?.Tag as Play;

    private IEnumerable<(string Player, Play Play)> Plays =>
        table.Stakes.Tickets.Where(t => t.Tag is Play).Select(t => (t.PlayerId, (Play)t.Tag!));

    public void Start(IGameContext gameContext)
    {
        // Stored before the table starts, since the phase callbacks push events through the
        // context and would meet null if one ran during the start.
        context = gameContext;
        table.Start(gameContext);
    }

    public void Tick(long nowMs) => table.Tick(nowMs);

    public void PhaseEntered(long atMs)
    {
        switch (table.Phase)
        {
            case Betting:
                firstCard = null;
                roundDeck = [];
                // Scripted cards that nobody gambled for are dropped here, so they cannot turn up
                // in the next round.
                scriptedNext.Clear();
                break;
            case Drawing:
                StartDrawing(atMs);
                break;
            default:
                StartIntermission();
                break;
        }
    }

    private void StartDrawing(long at)
    {
        // Must come first: the settlement below judges every ticket against this card.
        Deal();
        var card = firstCard!.Value;
        // The deal decides every play: the wins are held and the round's stakes settled in one transaction.
        table.Settle(ticket => ticket.Tag is Play p && SevenUpDownRules.Wins(p.Choice, card)
            ? SevenUpDownRules.Multiply(p.WagerMinor, settings.Payouts[p.Choice]) : 0,
            (_, tickets) => tickets[0].Tag is Play p ? WinMetadata(p) : null);
        // Runs after Settle because it copies the ticket's PayoutMinor into the play. The status
        // follows from that amount, so the play and the settled ticket agree.
        foreach (var ticket in table.Stakes.Tickets)
        {
            if (ticket.Tag is not Play play) continue;
            play.Hand.Add(card);
            // Every play gets a separate order of the same 51 cards. Two players who gamble at the
            // same moment can therefore see different cards, and neither is dealt the first card
            // again from this deck.
            play.Deck = new Queue<SudCard>(Shuffle(roundDeck));
            play.PendingMinor = ticket.PayoutMinor;
            play.Status = play.PendingMinor > 0 ? "pending" : "hand-lost";
            play.Steps.Add(Step(1, play.Choice, card, play.PendingMinor > 0 ? "win" : "lose", play.PendingMinor));
        }
        // A second loop, so that every play is up to date before a snapshot is built. Registered
        // players without a play are told of the card too, but as "card-revealed" instead of
        // "hand-result".
        foreach (var player in context.RegisteredPlayers)
        {
            var snapshot = BuildState(player, at);
            snapshot["cardPosition"] = 1;
            snapshot["revealedCard"] = card.ToJson();
            context.PushEvent(player, PlayOf(player) is null ? "card-revealed" : "hand-result", snapshot);
        }
    }

    private void StartIntermission()
    {
        // The card joins the history only now, so during drawing the states show it as the result
        // and not yet as a past round. Nothing is added if no card was dealt.
        if (firstCard is { } card)
        {
            table.History.Add(table.RoundId, card.ToJson());
        }
        // No win outlives its round: what is still held is credited now, once (a repeat of the request id credits nothing).
        var owed = new HashSet<string>(Plays.Where(p => p.Play.Status == "pending").Select(p => p.Player), StringComparer.Ordinal);
        foreach (var player in context.RegisteredPlayers)
            if (table.Wins.TotalOf(player) > 0) owed.Add(player);
        foreach (var player in owed)
        {
            var take = table.Wins.Take(player, "sud-auto-take:" + table.RoundId);
            if (!take.Succeeded)
            {
                // Having nothing to take is an expected answer and stays out of the log. After any
                // other refusal the play keeps its pending amount, and the loop goes on to the
                // next player.
                if (take.Refusal?.Code != "NOTHING_TO_TAKE") context.Log("[SevenUpDown] The held win of " + player + " could not be credited: " + take.Refusal?.Code);
                continue;
            }
            // A player found through the win book alone may have no play this round; the event
            // below is still sent, as the credit was made.
            if (PlayOf(player) is { } play)
            {
                play.Status = "taken";
                play.PendingMinor = 0;
            }
            context.PushEvent(player, "win-taken", new JsonObject
            {
                ["roundId"] = table.RoundId,
                ["payout"] = Money.ToPoints(take.AmountMinor),
                ["balance"] = Money.ToPoints(take.BalanceMinor),
                ["automatic"] = true,
            });
        }
    }

    /// <summary>
    /// Sets firstCard, roundDeck and any scripted gamble cards together. The deck is shuffled even
    /// when a script names the first card, because the remaining cards are still needed for the
    /// players' decks.
    /// </summary>
    private void Deal()
    {
        var deck = SevenUpDownRules.ShuffledDeck();
        firstCard = null;
        if (table.TryTakeScript<List<SudCard>>(ReadScript, out var cards))
        {
            firstCard = cards[0];
            foreach (var c in cards.Skip(1)) scriptedNext.Enqueue(c);
        }
        // Only fills in when no script set the card.
        firstCard ??= deck[0];
        // Cards compare by rank and suit, so this removes exactly one of the 52, whether it came
        // from the script or from the top of the deck.
        roundDeck = deck.Where(c => c != firstCard).ToList();
    }

    /// <summary>
    /// Accepts a bare array, or an object whose "cards" or "card" holds an array or a single card.
    /// One unreadable card rejects the whole script, and so does an empty list, which is why Deal
    /// can read cards[0] without a check.
    /// </summary>
    private static bool ReadScript(JsonNode? script, out List<SudCard> list)
    {
        list = [];
        JsonNode? node = script is JsonObject o ? o["cards"] ?? o["card"] : script;
        // Cloned because a JsonNode can have only one parent, and this one still belongs to the
        // script object.
        if (node is JsonObject single) node = new JsonArray(single.DeepClone());
        if (node is not JsonArray array) return false;
        foreach (var c in array)
        {
            if (!SudCard.TryRead(c, out var card)) return false;
            list.Add(card);
        }
        return list.Count > 0;
    }

    /// <summary>
    /// A Fisher-Yates shuffle on a copy, so roundDeck keeps its order and content. The upper bound
    /// i + 1 is exclusive: j runs from 0 to i, and a card may stay where it is.
    /// </summary>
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

    /// <summary>Should the command's money write be rolled back (its group commit failed), the play goes back to how it
    /// is now, its unused cards too.</summary>
    private void UndoOnRollback(Play play)
    {
        int hand = play.Hand.Count, steps = play.Steps.Count;
        long actionStake = play.ActionStakeMinor, pending = play.PendingMinor;
        string status = play.Status;
        var deck = new Queue<SudCard>(play.Deck);
        table.Wallet.OnRollback(() =>
        {
            play.Hand.RemoveRange(hand, play.Hand.Count - hand);
            play.Steps.RemoveRange(steps, play.Steps.Count - steps);
            play.ActionStakeMinor = actionStake;
            play.PendingMinor = pending;
            play.Status = status;
            play.Deck = deck;
        });
    }

    private SudCard NextCard(Play play)
    {
        if (scriptedNext.Count > 0)
        {
            var c = scriptedNext.Dequeue();
            // The scripted card is taken out of this player's own deck, so a later unscripted draw
            // from it cannot deal the same card again.
            play.Deck = new Queue<SudCard>(play.Deck.Where(d => d != c));
            return c;
        }
        // Guards against drawing from an empty queue. In ordinary play a deck of 51 outlasts the
        // at most nine gambles that a ten-card hand allows.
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
        ["roundId"] = table.RoundId,
        ["choice"] = play.Choice,
        ["wager"] = Money.ToPoints(play.WagerMinor),
        ["steps"] = play.Steps.Count,
    };

    // ---- state

    private bool GambleWindowOpen(long nowMs) =>
        table.Schedule.Is(Drawing) && table.Schedule.PhaseDeadlineMs - nowMs > settings.BetLockMs;

    /// <summary>
    /// Decides whether the player's state offers "up" and "down". Gamble tests the same conditions
    /// one by one to give each its own refusal, so a change to one belongs in the other.
    /// </summary>
    private bool CanGamble(Play play, long nowMs) =>
        play.Status == "pending" && GambleWindowOpen(nowMs) && play.Hand.Count < SevenUpDownRules.MaximumHandCards;

    public JsonObject BuildState(string playerId, long nowMs) => table.BuildState(playerId, nowMs);

    public void WriteShared(JsonObject state, long nowMs)
    {
        state["minBet"] = settings.MinimumBet;
        state["maxBet"] = settings.MaximumBet;
        var payouts = new JsonObject();
        foreach (var c in SevenUpDownRules.Choices) payouts[c] = settings.Payouts[c];
        state["payouts"] = payouts;
        // Newest first, as the table shows it.
        state["cardHistory"] = new JsonArray(table.History.Entries.Reverse().Select(c => (JsonNode)c.DeepClone()).ToArray());
        if (firstCard is { } card)
        {
            string winning = SevenUpDownRules.HandOf(card);
            // Payouts are keyed by choice and not by hand, so the hand is mapped back: a 7 gives
            // "SEVEN", which is paid under "combination".
            string choice = winning switch { "UP" => "up", "DOWN" => "down", _ => "combination" };
            state["result"] = new JsonObject { ["winningHand"] = winning, ["multiplier"] = settings.Payouts[choice] };
        }
    }

    public void WritePlayer(JsonObject state, string playerId, long nowMs)
    {
        var play = PlayOf(playerId);
        // Taking depends on no deadline, unlike gambling: once the gamble window shuts, "take" can
        // stay available while "up" and "down" are off.
        bool pending = play is { Status: "pending", PendingMinor: > 0 };
        bool gamble = play is not null && CanGamble(play, nowMs);
        state["availableActions"] = new JsonObject
        {
            ["bet"] = play is null && table.Stakes.IsOpen(nowMs),
            ["up"] = gamble,
            ["down"] = gamble,
            ["take"] = pending,
        };
        // Someone without a play sees the table's first card once it is dealt, and an empty hand
        // before that.
        var hand = play?.Hand ?? (firstCard is { } f ? [f] : []);
        state["hand"] = new JsonArray(hand.Select(c => (JsonNode)c.ToJson()).ToArray());
        if (play is not null) state["play"] = PlayJson(play);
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

    private static CommandResult Refuse(int status, string code, string message) => Rejected(CommandResult.Fail(status, code, message));

    /// <summary>The failed ack's result with "command-rejected" {"code", "message"} for the table that waits on an event.</summary>
    private static CommandResult Rejected(CommandResult refusal)
    {
        refusal.Events.Add(new GameEventMessage("command-rejected", new JsonObject { ["code"] = refusal.Code, ["message"] = refusal.Message }));
        return refusal;
    }

    private CommandResult PlaceBet(GameCommand command)
    {
        string choice = command.Payload["choice"] is JsonValue cv && cv.TryGetValue(out string? c) ? c.Trim().ToLowerInvariant() : "";
        // The callback validates the request and names the spot and stake, while Place decides on
        // the ticket and the money. The checks run from choice to amount to limits, so an amount
        // of zero is answered as an invalid amount and not as a limit error.
        var outcome = table.Stakes.Place(command.PlayerId, command.RequestId, command.NowMs, () =>
        {
            if (SevenUpDownRules.HandFor(choice) is null) return new SpotRequest([], CommandResult.Fail(400, "INVALID_CHOICE", "Choose up, down or combination"));
            if (!SpotRequest.TryReadAmount(command.Payload["amount"], out long minor) || minor <= 0)
                return SpotRequest.Refuse("The amount must be a positive number with at most two decimals");
            if (minor < table.Stakes.Rules.MinimumTotalMinor || minor > table.Stakes.Rules.MaximumPerSpotMinor)
                return new SpotRequest([], CommandResult.Fail(400, "BET_LIMIT", "Minimum Bet = "
                    + settings.MinimumBet.ToString(CultureInfo.InvariantCulture) + " and Maximum Bet = " + settings.MaximumBet.ToString(CultureInfo.InvariantCulture)));
            return SpotRequest.Of((choice, minor));
        });
        if (!outcome.Accepted) return Rejected(outcome.Refusal!);
        var ticket = outcome.Ticket!;
        // A ticket that already carries a Play keeps it, with its cards and steps. The answer
        // below is built from that play, so it reports the stake on record and not what the
        // current payload says.
        if (ticket.Tag is not Play play)
        {
            var spot = ticket.Spots[0];
            ticket.Tag = play = new Play { Choice = spot.Key, WagerMinor = spot.Value, ActionStakeMinor = spot.Value };
        }
        return CommandResult.Ok("bet-confirmed", new JsonObject
        {
            ["roundId"] = table.RoundId,
            ["choice"] = play.Choice,
            ["wager"] = Money.ToPoints(play.WagerMinor),
            ["balance"] = Money.ToPoints(outcome.BalanceMinor),
        }, pushState: true);
    }

    private CommandResult Gamble(GameCommand command)
    {
        string choice = command.Payload["choice"] is JsonValue cv && cv.TryGetValue(out string? c) ? c.Trim().ToLowerInvariant() : "";
        // "combination" can be bet on but not gambled on. All refusals come before any card is
        // drawn or any field changed.
        if (choice is not ("up" or "down")) return Refuse(400, "INVALID_CHOICE", "Choose up or down");
        var play = PlayOf(command.PlayerId);
        if (play is null || play.Status != "pending" || play.PendingMinor <= 0)
            return Refuse(409, "NOTHING_PENDING", "There is no win to gamble");
        if (!GambleWindowOpen(command.NowMs)) return Refuse(409, "GAMBLE_LOCKED", "The next card window is closed");
        if (play.Hand.Count >= SevenUpDownRules.MaximumHandCards) return Refuse(409, "HAND_FULL", "No more cards this round");

        // The whole held win is staked, and it is read before PendingMinor is overwritten. At odds
        // of 2.08, a held 2080 becomes 4326 on a right guess and 0 on a wrong one.
        long staked = play.PendingMinor;
        // Registered before NextCard, which already takes a card from the deck.
        UndoOnRollback(play);
        var card = NextCard(play);
        play.Hand.Add(card);
        bool won = SevenUpDownRules.Wins(choice, card);
        long next = won ? SevenUpDownRules.Multiply(staked, settings.Payouts[choice]) : 0;
        play.ActionStakeMinor = staked;
        play.PendingMinor = next;
        play.Status = next > 0 ? "pending" : "lost";
        play.Steps.Add(Step(play.Hand.Count, choice, card, won ? "win" : "lose", next));
        // Brings the held win in line with PendingMinor, 0 after a loss. The step was added just
        // above, so the metadata counts it: 2 after the first gamble.
        if (!table.Wins.Change(command.PlayerId, table.RoundId, next, WinMetadata(play)))
            context.Log("[SevenUpDown] The held win of " + command.PlayerId + " in round " + table.RoundId + " was not found to change.");

        var r = CommandResult.Ok("choice-confirmed", new JsonObject { ["choice"] = choice, ["roundId"] = table.RoundId }, pushState: true);
        r.Events.Add(new GameEventMessage("gamble-result", new JsonObject
        {
            ["roundId"] = table.RoundId,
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
        var play = PlayOf(command.PlayerId);
        // "taken" is let through so that a repeated take reaches the win book and gets its earlier
        // answer; plays that lost or are not yet decided stop here.
        if (play is null || (play.Status != "pending" && play.Status != "taken"))
            return Refuse(409, "NOTHING_TO_TAKE", "There is no win to take");
        // A second take (or one after the table's own credit) answers with the first take's result and credits nothing.
        var take = table.Wins.Take(command.PlayerId, command.RequestId, table.RoundId);
        if (take.Refusal is not null) return Rejected(take.Refusal);
        // Comes after the refusal check, so a refused take registers no undo, and before the two
        // assignments it has to reverse.
        UndoOnRollback(play);
        play.Status = "taken";
        play.PendingMinor = 0;
        return CommandResult.Ok("win-taken", new JsonObject
        {
            ["roundId"] = table.RoundId,
            ["payout"] = Money.ToPoints(take.AmountMinor),
            ["balance"] = Money.ToPoints(take.BalanceMinor),
        }, pushState: true);
    }
}
