using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Games.SinglePlay;

namespace Tarvel.Server.Games.Bingo;

/// <summary>Bingo, game id "2": one round per call on six fixed cards, over four POST calls under "/api/user" (nothing
/// is pushed). "/bingoBetsPlaced" {"qzId","target_bet":[6 slot amounts],"roundId"} stakes the six slots once per round
/// id, draws five distinct numbers from 1 to 25 and the double flag, settles each slot against its card and holds the
/// win; "/bingoDoubleUp" {"qzId","double_Up":"small"|"big"} gambles the held win on a card from 1 to 13; "/bingoTakeAmount"
/// {"qzId"} credits it once; "/bingoGetBalance" {"qzId"} answers the balance, the held win and the last round.
/// Every call answers only the bearer's player: a "qzId" naming another is 403. A scripted result (test mode) fixes
/// the next draw, {"drawn":[5 numbers],"multiplier":1|2,"doubleUp":[cards…]} (or an array of the five numbers and the
/// flag), or the next double-up card (a bare number, or {"doubleUp": n}).</summary>
public sealed class BingoModule(BingoSettings? settings = null) : IGameModule
{
    public const string Id = "2";
    public const string BasePath = "/user";

    private readonly BingoSettings settings = settings ?? new BingoSettings();
    private readonly SinglePlayBook book = new("bingo");
    private readonly Queue<int> scriptedCards = new();
    private IGameContext? context;

    public string GameId => Id;
    public BingoSettings Settings => settings;
    public SinglePlayBook Book => book;

    private IGameContext Context => context ?? throw new InvalidOperationException("Bingo is not started");

    public void Start(IGameContext gameContext)
    {
        context = gameContext;
        book.Start(gameContext);
    }

    public void Tick(long nowMs)
    {
    }

    /// <summary>What "/bingoGetBalance" answers, for a socket that asks (nothing is pushed).</summary>
    public JsonObject BuildState(string playerId, long nowMs) => BalanceReply(playerId);

    public CommandResult Handle(GameCommand command) => CommandResult.Unknown(command);

    public IReadOnlyList<GameRoute> Routes =>
    [
        GameRoute.Post(BasePath + "/bingoGetBalance", r => Identity(r) ?? (200, BalanceReply(r.PlayerId))),
        GameRoute.Post(BasePath + "/bingoBetsPlaced", r => Identity(r) ?? PlaceBets(r), body => Text(body, "roundId")),
        GameRoute.Post(BasePath + "/bingoDoubleUp", r => Identity(r) ?? DoubleUp(r)),
        GameRoute.Post(BasePath + "/bingoTakeAmount", r => Identity(r) ?? Take(r)),
    ];

    // ---- calls

    private (int, JsonObject) PlaceBets(GameHttpRequest r)
    {
        string roundId = Text(r.Body, "roundId") ?? "";
        if (roundId.Length == 0) return Refuse(400, "INVALID_ROUND_ID", "A roundId is required.");
        if (!TryReadBets(r.Body["target_bet"], out var bets))
            return Refuse(400, "INVALID_BET", "target_bet must hold " + BingoRules.Slots + " whole amounts from 0 to "
                + settings.MaximumBetPerSlot.ToString(CultureInfo.InvariantCulture) + ".");
        long total = bets.Sum(b => (long)b);
        if (total < settings.MinimumTotalBet)
            return Refuse(400, "BET_TOO_SMALL", "YOUR MINIMUM BET IS " + settings.MinimumTotalBet.ToString(CultureInfo.InvariantCulture));

        var outcome = book.Play(r.PlayerId, roundId, total * 100, string.Join(",", bets), bookRound => Decide(r.PlayerId, roundId, bookRound, bets));
        if (outcome.Refusal is { } no) return Refuse(no.Status, no.Code ?? "BET_REFUSED", no.Message ?? "The bet was refused.");
        var play = outcome.Play!;
        var record = play.Record;
        var bingo = new JsonArray();
        foreach (var n in record["drawn"]!.AsArray()) bingo.Add((int)n!);
        bingo.Add((int)record["multiplier"]!);
        return (200, new JsonObject
        {
            ["status"] = 200,
            ["message"] = "Bets placed",
            ["data"] = new JsonObject
            {
                ["bingo"] = bingo,
                ["win_amount"] = play.WinMinor / 100,
                ["point"] = Money.ToPoints(play.BalanceAfterStakeMinor),
                ["winning_cells"] = record["winning_cells"]!.DeepClone(),
                ["roundId"] = roundId,
            },
        });
    }

    /// <summary>Runs once the stake is debited: the draw (or the scripted one) and the settlement of the six slots.</summary>
    private PlayResult Decide(string playerId, string roundId, string bookRound, int[] bets)
    {
        var (drawn, flag) = Draw();
        var (winPoints, cells) = BingoRules.Settle(bets, drawn, flag, settings.PayoutByCells);
        var record = new JsonObject
        {
            ["roundId"] = roundId,
            ["bets"] = Ints(bets),
            ["drawn"] = Ints(drawn),
            ["multiplier"] = flag,
            ["winning_cells"] = new JsonArray(cells.Select(c => (JsonNode?)c).ToArray()),
        };
        Context.Log("[Bingo] Round " + bookRound + ": stake " + bets.Sum().ToString(CultureInfo.InvariantCulture) + ", drawn "
            + string.Join(",", drawn) + " x" + flag.ToString(CultureInfo.InvariantCulture) + ", win " + winPoints.ToString(CultureInfo.InvariantCulture));
        return new PlayResult(winPoints * 100, record, (JsonObject)record.DeepClone());
    }

    private (int, JsonObject) DoubleUp(GameHttpRequest r)
    {
        string choice = (Text(r.Body, "double_Up") ?? "").Trim().ToLowerInvariant();
        if (choice is not ("small" or "big")) return Refuse(400, "INVALID_CHOICE", "Choose small or big.");
        long held = book.HeldMinor(r.PlayerId);
        if (held <= 0) return Refuse(409, "NOTHING_TO_DOUBLE", "Nothing to double.");
        // The client reads the win as a 32-bit whole number: a win it could not read is not offered.
        if (held / 100 > int.MaxValue / 2) return Refuse(409, "DOUBLE_UP_LIMIT", "This win is too large to double. Press TAKE to collect.");

        int card = NextCard();
        bool won = BingoRules.DoubleUpWins(choice, card);
        long after = won ? held * 2 : 0;
        var metadata = book.Wins.Of(r.PlayerId) is [.., var win] ? WinBook.Metadata(win) : new JsonObject();
        if (metadata["doubleUps"] is not JsonArray ups) metadata["doubleUps"] = ups = new JsonArray();
        ups.Add(new JsonObject { ["choice"] = choice, ["card"] = card, ["outcome"] = won ? "win" : "lose", ["winAmount"] = after / 100 });
        var change = book.Change(r.PlayerId, after, metadata);
        if (change.Refusal is { } no) return Refuse(no.Status, "NOTHING_TO_DOUBLE", "Nothing to double.");
        return (200, new JsonObject
        {
            ["status"] = 200,
            ["message"] = won ? "Double-up won" : "Double-up lost",
            ["data"] = new JsonObject
            {
                ["double_up_number"] = card,
                ["win_amount"] = after / 100,
                ["choice"] = choice,
                ["outcome"] = won ? "win" : "lose",
            },
        });
    }

    private (int, JsonObject) Take(GameHttpRequest r)
    {
        var take = book.Take(r.PlayerId);
        if (take.Refusal is not null) return Refuse(409, "NOTHING_TO_TAKE", "Nothing to take.");
        var reply = new JsonObject
        {
            ["status"] = 200,
            ["message"] = "Amount added to point.",
            ["point"] = Money.ToPoints(take.BalanceMinor),
            ["win_amount"] = 0,
            ["amount"] = take.AmountMinor / 100,
        };
        if (LastRound(r.PlayerId) is { } round) reply["round"] = round;
        return (200, reply);
    }

    private JsonObject BalanceReply(string playerId)
    {
        var reply = new JsonObject
        {
            ["status"] = 200,
            ["message"] = "OK",
            ["point"] = Money.ToPoints(Context.Wallet.Balance(playerId)),
            ["win_amount"] = book.HeldMinor(playerId) / 100,
        };
        if (LastRound(playerId) is { } round) reply["round"] = round;
        return reply;
    }

    /// <summary>The player's last round as "round" carries it: {"roundId","bets","drawn","multiplier","winning_cells"}.</summary>
    private JsonObject? LastRound(string playerId) => book.Last(playerId)?.Record.DeepClone() as JsonObject;

    /// <summary>Null when the call may go on; 403 when the body's "qzId" names another player than the bearer's.</summary>
    private static (int, JsonObject)? Identity(GameHttpRequest r)
    {
        string named = (r.Text("qzId") ?? "").Trim();
        if (named.StartsWith("QZ", StringComparison.OrdinalIgnoreCase)) named = named[2..];
        if (named.Length == 0 || named == r.PlayerId) return null;
        return Refuse(403, "FORBIDDEN", "This player id does not match the signed-in player.");
    }

    // ---- draws

    private (int[] Drawn, int Flag) Draw()
    {
        if (Context.TryTakeScriptedResult(out var script))
        {
            if (TryReadDraw(script, out var drawn, out int flag)) return (drawn, flag);
            Context.Log("[Games] Ignored a scripted result of game " + Id + ": " + (script?.ToJsonString() ?? "null"));
        }
        var pool = Enumerable.Range(1, BingoRules.HighestNumber).ToArray();
        RandomNumberGenerator.Shuffle(pool.AsSpan());
        bool doubled = settings.DoubleChance > 0 && RandomNumberGenerator.GetInt32(1_000_000) < (int)(settings.DoubleChance * 1_000_000);
        return (pool[..BingoRules.Drawn], doubled ? 2 : 1);
    }

    private int NextCard()
    {
        if (scriptedCards.TryDequeue(out int queued)) return queued;
        if (Context.TryTakeScriptedResult(out var script))
        {
            var cards = ReadCards(script is JsonObject o ? o["doubleUp"] ?? o["card"] : script);
            if (cards.Count > 0)
            {
                foreach (var c in cards.Skip(1)) scriptedCards.Enqueue(c);
                return cards[0];
            }
            Context.Log("[Games] Ignored a scripted result of game " + Id + ": " + (script?.ToJsonString() ?? "null"));
        }
        return RandomNumberGenerator.GetInt32(1, BingoRules.DoubleUpCards + 1);
    }

    /// <summary>A scripted draw: {"drawn"|"numbers":[5], "multiplier"?: 1|2, "doubleUp"?: n|[n…]} or [5 numbers, flag?].</summary>
    private bool TryReadDraw(JsonNode? script, out int[] drawn, out int flag)
    {
        drawn = [];
        flag = 1;
        JsonNode? numbers = script is JsonObject o ? o["drawn"] ?? o["numbers"] ?? o["bingo"] : script;
        if (numbers is not JsonArray list || !TryInts(list, out var values)) return false;
        if (values.Count == BingoRules.Drawn + 1)
        {
            flag = values[^1] == 2 ? 2 : 1;
            values.RemoveAt(values.Count - 1);
        }
        if (!BingoRules.IsDraw(values)) return false;
        if (script is JsonObject s)
        {
            if (TryWhole(s["multiplier"], out long f)) flag = f == 2 ? 2 : 1;
            foreach (var c in ReadCards(s["doubleUp"])) scriptedCards.Enqueue(c);
        }
        drawn = values.ToArray();
        return true;
    }

    private static List<int> ReadCards(JsonNode? node)
    {
        var cards = new List<int>();
        if (node is JsonArray a && TryInts(a, out var list)) cards.AddRange(list);
        else if (TryWhole(node, out long one) && one is >= 1 and <= BingoRules.DoubleUpCards) cards.Add((int)one);
        return cards.All(c => c is >= 1 and <= BingoRules.DoubleUpCards) ? cards : [];
    }

    // ---- reading

    /// <summary>Six whole amounts from 0 to the slot limit: a JSON array (of numbers, or of texts holding them, as a form
    /// sends), or a text holding such an array or the amounts separated by commas.</summary>
    private bool TryReadBets(JsonNode? node, out int[] bets)
    {
        bets = [];
        if (node is JsonValue v && v.TryGetValue(out string? text))
        {
            text = text.Trim();
            try
            {
                node = text.StartsWith('[') ? JsonNode.Parse(text) : new JsonArray(text.Split(',').Select(p => (JsonNode?)p.Trim()).ToArray());
            }
            catch (System.Text.Json.JsonException)
            {
                return false;
            }
        }
        if (node is not JsonArray list || list.Count != BingoRules.Slots) return false;
        var amounts = new int[BingoRules.Slots];
        for (int i = 0; i < list.Count; i++)
        {
            if (!TryWhole(list[i], out long amount) || amount < 0 || amount > settings.MaximumBetPerSlot) return false;
            amounts[i] = (int)amount;
        }
        bets = amounts;
        return true;
    }

    private static bool TryWhole(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        decimal d;
        if (v.TryGetValue(out string? s))
        {
            if (!decimal.TryParse(s.Trim(), NumberStyles.Integer | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out d)) return false;
        }
        // A number as its JSON text: a script given in C# keeps its CLR type (an int is no decimal to TryGetValue).
        else if (v.GetValueKind() != System.Text.Json.JsonValueKind.Number
            || !decimal.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return false;
        if (d != decimal.Truncate(d) || d < long.MinValue || d > long.MaxValue) return false;
        value = (long)d;
        return true;
    }

    private static bool TryInts(JsonArray list, out List<int> values)
    {
        values = [];
        foreach (var item in list)
        {
            if (!TryWhole(item, out long n) || n < int.MinValue || n > int.MaxValue) return false;
            values.Add((int)n);
        }
        return true;
    }

    private static JsonArray Ints(IEnumerable<int> values) => new(values.Select(v => (JsonNode?)v).ToArray());

    private static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue v && v.TryGetValue(out string? s) && s.Trim().Length > 0 ? s.Trim() : null;

    private static (int, JsonObject) Refuse(int status, string code, string message) =>
        (status, new JsonObject { ["status"] = status, ["code"] = code, ["message"] = message });
}
