using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.AndarBahar;

/// <summary>The Andar Bahar table, game id "3": "betting", "dealing" (the centre card and the deal are drawn when it
/// starts), "result" (the round settles when it starts). Stakes are debited when "place-bet" is accepted; wins are
/// held until "take". See <see cref="AndarBaharOdds"/> for the deal rule and the payouts.
///
/// A scripted result (test mode) sets the next deal: {"mainCard": id, "cards": [id, ...]} deals those cards first
/// (Andar first, alternately; the deal stops at the first card of the centre rank, and goes on from the shuffled deck
/// when none of them matches), or {"mainCard": id?, "winnerSide": "andar"|"bahar"} draws a random deal that ends on that side.</summary>
public sealed class AndarBaharModule : IGameModule
{
    public const string Id = "3";

    private readonly AndarBaharSettings settings;
    private IGameContext context = null!;
    private string roundId = "";
    private string phase = "betting";
    private long phaseStartedAt;
    private long phaseDeadline;
    private long lastPushAt;
    private int mainCard = -1;
    private readonly List<int> dealt = [];
    private bool andarWon;
    private int lastResultCard = -1;
    private readonly List<JsonObject> history = [];
    private readonly Dictionary<string, PlayerRound> players = new(StringComparer.Ordinal);

    private sealed class PlayerRound
    {
        public long[] Stakes { get; } = new long[AndarBaharOdds.BetKeys.Length];
        public long Payout { get; set; }
        public long Total => Stakes.Sum();
    }

    public AndarBaharModule(AndarBaharSettings? settings = null) => this.settings = settings ?? new AndarBaharSettings();

    public string GameId => Id;
    public AndarBaharSettings Settings => settings;
    public string RoundId => roundId;
    public string Phase => phase;
    public long PhaseDeadlineMs => phaseDeadline;
    public int MainCard => mainCard;
    public IReadOnlyList<int> Dealt => dealt;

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
                case "betting": StartDealing(at); break;
                case "dealing": Settle(at); break;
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
        roundId = "ab-" + at.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        phase = "betting";
        phaseStartedAt = at;
        phaseDeadline = at + settings.BettingMs;
        mainCard = -1;
        dealt.Clear();
        players.Clear();
    }

    private void StartDealing(long at)
    {
        phase = "dealing";
        phaseStartedAt = at;
        phaseDeadline = at + settings.DealingMs;
        DrawCards();
        andarWon = (dealt.Count - 1) % 2 == 0;
    }

    private void Settle(long at)
    {
        phase = "result";
        phaseStartedAt = at;
        phaseDeadline = at + settings.ResultMs;
        var wins = new List<(string, long, JsonObject?)>();
        foreach (var (player, round) in players)
        {
            long payout = 0;
            for (int spot = 0; spot < round.Stakes.Length; spot++)
            {
                if (round.Stakes[spot] <= 0 || !AndarBaharOdds.Wins(spot, mainCard, andarWon)) continue;
                payout = checked(payout + (long)Math.Floor(round.Stakes[spot] * settings.Payouts[AndarBaharOdds.BetKeys[spot]]));
            }
            round.Payout = payout;
            if (payout > 0)
                wins.Add((player, payout, new JsonObject
                {
                    ["roundId"] = roundId,
                    ["bets"] = BetsJson(round.Stakes),
                    ["mainCard"] = mainCard,
                    ["winnerSide"] = WinnerSide,
                }));
        }
        if (!context.Wallet.SettleRound(roundId, wins))
            context.Log("[AndarBahar] Round " + roundId + " was already settled; no wins held again.");
        lastResultCard = mainCard;
        history.Add(new JsonObject { ["roundId"] = roundId, ["card"] = mainCard, ["winnerSide"] = WinnerSide });
        if (history.Count > 20) history.RemoveAt(0);
    }

    private string WinnerSide => andarWon ? "andar" : "bahar";

    // ---- cards

    private void DrawCards()
    {
        dealt.Clear();
        if (context.TryTakeScriptedResult(out var scripted) && TryScripted(scripted)) return;
        RandomDeal(forceMain: null, side: null);
    }

    private bool TryScripted(JsonNode? script)
    {
        if (script is not JsonObject o)
        {
            context.Log("[AndarBahar] Ignored a scripted deal that is not an object.");
            return false;
        }
        int? main = o["mainCard"] switch
        {
            JsonValue v when v.TryGetValue(out int n) && n is >= 0 and < 52 => n,
            JsonObject c when c["id"] is JsonValue v && v.TryGetValue(out int n) && n is >= 0 and < 52 => n,
            null => null,
            _ => -1,
        };
        if (main == -1)
        {
            context.Log("[AndarBahar] Ignored a scripted deal with an invalid mainCard.");
            return false;
        }
        var cardsNode = o["cards"] ?? o["dealSequence"];
        if (cardsNode is JsonArray cards && main is not null)
        {
            var list = new List<int>();
            foreach (var c in cards)
            {
                int id = c switch
                {
                    JsonValue v when v.TryGetValue(out int n) => n,
                    JsonObject co when co["id"] is JsonValue v && v.TryGetValue(out int n) => n,
                    _ => -1,
                };
                if (id is < 0 or > 51 || id == main || list.Contains(id))
                {
                    context.Log("[AndarBahar] Ignored a scripted deal with an invalid or repeated card.");
                    return false;
                }
                list.Add(id);
            }
            mainCard = main.Value;
            foreach (int id in list)
            {
                dealt.Add(id);
                if (AndarBaharOdds.Rank(id) == AndarBaharOdds.Rank(mainCard)) return true;
            }
            // None of the scripted cards ends the deal: go on with the rest of the deck.
            var rest = Shuffled().Where(c => c != mainCard && !dealt.Contains(c));
            foreach (int id in rest)
            {
                dealt.Add(id);
                if (AndarBaharOdds.Rank(id) == AndarBaharOdds.Rank(mainCard)) break;
            }
            return true;
        }
        string? side = o["winnerSide"] is JsonValue sv && sv.TryGetValue(out string? s) ? s.Trim().ToLowerInvariant() : null;
        if (side is "andar" or "bahar")
        {
            RandomDeal(main, side == "andar");
            return true;
        }
        if (main is not null)
        {
            RandomDeal(main, null);
            return true;
        }
        context.Log("[AndarBahar] Ignored a scripted deal without cards, winnerSide or mainCard.");
        return false;
    }

    private void RandomDeal(int? forceMain, bool? side)
    {
        for (int attempt = 0; ; attempt++)
        {
            var deck = Shuffled();
            if (forceMain is int m)
            {
                deck.Remove(m);
                deck.Insert(0, m);
            }
            mainCard = deck[0];
            dealt.Clear();
            for (int i = 1; i < deck.Count; i++)
            {
                dealt.Add(deck[i]);
                if (AndarBaharOdds.Rank(deck[i]) == AndarBaharOdds.Rank(mainCard)) break;
            }
            bool andar = (dealt.Count - 1) % 2 == 0;
            if (side is null || side == andar || attempt > 200) return;
        }
    }

    private static List<int> Shuffled()
    {
        var deck = Enumerable.Range(0, 52).ToList();
        for (int i = deck.Count - 1; i > 0; i--)
        {
            int j = RandomNumberGenerator.GetInt32(i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        return deck;
    }

    // ---- state

    public JsonObject BuildState(string playerId, long nowMs)
    {
        var state = RoundCommon.PhaseState(roundId, phase, phaseStartedAt, phaseDeadline, nowMs);
        state["betsCloseAtMs"] = phase == "betting" ? phaseDeadline - settings.BetLockMarginMs : phaseStartedAt;
        state["balance"] = Money.ToPoints(context.Wallet.Balance(playerId));
        state["minimumTotalBet"] = settings.MinimumTotalBet;
        state["history"] = new JsonArray(history.Select(h => (JsonNode)h.DeepClone()).ToArray());
        if (lastResultCard >= 0) state["lastResultCard"] = new JsonObject { ["id"] = lastResultCard };
        if (phase != "betting" && mainCard >= 0)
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
        if (players.TryGetValue(playerId, out var own))
        {
            state["bet"] = new JsonObject
            {
                ["confirmed"] = true,
                ["bets"] = BetsJson(own.Stakes),
                ["total"] = Money.ToPoints(own.Total),
                ["payout"] = Money.ToPoints(phase == "result" ? own.Payout : 0),
                ["settled"] = phase == "result",
            };
        }
        var pending = context.Wallet.PendingWins(playerId);
        if (pending.Count > 0)
        {
            var last = pending[^1];
            state["pendingWin"] = new JsonObject
            {
                ["payout"] = Money.ToPoints(pending.Sum(p => p.AmountMinor)),
                ["roundId"] = last.RoundId,
                ["metadata"] = ParseObject(last.MetadataJson),
                ["settlements"] = new JsonArray(pending.Select(p => (JsonNode)new JsonObject
                {
                    ["roundId"] = p.RoundId,
                    ["payout"] = Money.ToPoints(p.AmountMinor),
                    ["metadata"] = ParseObject(p.MetadataJson),
                }).ToArray()),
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

    // ---- commands

    public CommandResult Handle(GameCommand command) => command.Command switch
    {
        "place-bet" => PlaceBet(command, "place-bet:result"),
        "confirm-bets" => command.Payload["bets"] is null ? ConfirmExisting(command) : PlaceBet(command, "confirm-bets:result"),
        "take" => RoundCommon.Take(context.Wallet, command),
        _ => CommandResult.Fail(400, "UNKNOWN_COMMAND", "Unknown command " + command.Command),
    };

    private bool BettingOpen(long nowMs) => phase == "betting" && nowMs < phaseDeadline - settings.BetLockMarginMs;

    private CommandResult PlaceBet(GameCommand command, string resultEvent)
    {
        if (!BettingOpen(command.NowMs)) return CommandResult.Fail(409, "BET_LOCKED", "Bets are locked for this round");
        if (command.Payload["bets"] is not JsonObject requested)
            return CommandResult.Fail(400, "INVALID_BET", "The bet needs a \"bets\" object");
        players.TryGetValue(command.PlayerId, out var existing);
        var totals = existing?.Stakes.ToArray() ?? new long[AndarBaharOdds.BetKeys.Length];
        if (!Money.TryFromPoints(settings.MaximumBetPerSpot, out long maxSpot)) maxSpot = long.MaxValue;
        foreach (var (key, value) in requested)
        {
            int spot = Array.IndexOf(AndarBaharOdds.BetKeys, key);
            if (spot < 0) return CommandResult.Fail(400, "INVALID_BET", "Unknown bet spot " + key);
            if (value is not JsonValue v || !v.TryGetValue(out decimal points) || points < 0 || !Money.TryFromPoints(points, out long minor))
                return CommandResult.Fail(400, "INVALID_BET", "Bet amounts must be non-negative numbers with at most two decimals");
            if (minor > maxSpot)
                return CommandResult.Fail(400, "BET_LIMIT", "The most one spot takes is " + settings.MaximumBetPerSpot.ToString(CultureInfo.InvariantCulture));
            // Amounts are the spot's total for the round; a confirmed stake can grow but never shrink.
            if (minor < totals[spot]) return CommandResult.Fail(409, "BET_DECREASE", "A placed bet cannot be lowered");
            totals[spot] = minor;
        }
        long newTotal = totals.Sum();
        long oldTotal = existing?.Total ?? 0;
        if (newTotal <= 0) return CommandResult.Fail(400, "INVALID_BET", "The bet has no stake");
        if (Money.TryFromPoints(settings.MinimumTotalBet, out long minTotal) && newTotal < minTotal)
            return CommandResult.Fail(400, "BET_TOO_SMALL", "Minimum bet=" + settings.MinimumTotalBet.ToString(CultureInfo.InvariantCulture) + ".");

        long delta = newTotal - oldTotal;
        long balance;
        if (delta > 0)
        {
            var debit = context.Wallet.DebitStake(command.PlayerId, delta, roundId, command.RequestId);
            if (debit.Outcome == MoneyOutcome.InsufficientFunds)
                return CommandResult.Fail(402, "INSUFFICIENT_FUNDS", "Bet amount exceeds available balance.");
            if (debit.Outcome != MoneyOutcome.Applied) return CommandResult.Fail(409, "BET_REJECTED", "The bet could not be placed");
            balance = debit.BalanceMinor;
        }
        else
        {
            balance = context.Wallet.Balance(command.PlayerId);
        }
        if (existing is null) players[command.PlayerId] = existing = new PlayerRound();
        Array.Copy(totals, existing.Stakes, totals.Length);
        return CommandResult.Ok(resultEvent, BetResult(existing, delta, balance));
    }

    private CommandResult ConfirmExisting(GameCommand command)
    {
        if (!players.TryGetValue(command.PlayerId, out var existing) || existing.Total <= 0)
            return CommandResult.Fail(409, "NO_BETS", "There are no bets to confirm");
        return CommandResult.Ok("confirm-bets:result", BetResult(existing, 0, context.Wallet.Balance(command.PlayerId)));
    }

    private JsonObject BetResult(PlayerRound round, long debited, long balance) => new()
    {
        ["roundId"] = roundId,
        ["accepted"] = true,
        ["confirmed"] = true,
        ["bets"] = BetsJson(round.Stakes),
        ["total"] = Money.ToPoints(round.Total),
        ["debited"] = Money.ToPoints(debited),
        ["balance"] = Money.ToPoints(balance),
    };

    private static JsonObject BetsJson(long[] stakes)
    {
        var o = new JsonObject();
        for (int i = 0; i < AndarBaharOdds.BetKeys.Length; i++) o[AndarBaharOdds.BetKeys[i]] = Money.ToPoints(stakes[i]);
        return o;
    }
}
