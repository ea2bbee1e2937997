using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.SinglePlay;

namespace Tarvel.Server.Games.Lumdrix;

/// <summary>
/// The eight-line reel game (game "11") over two REST calls, for the bearer token's player only:
/// GET "/api/user/games/lumdrix/state" → {"status":200,"message":"OK","data":{"balance","play"?}} and
/// POST "/api/user/games/lumdrix/command" {"command","payload","requestId"} → {"status":200,"message","data":{"events":
/// [{"packet":{"event","payload":play}}],"commandResult":play,"state":{"balance","play"}}}; a refusal answers its HTTP
/// status with {"status","code","message"}. The POST runs through the game's command path: a repeated "requestId" gets
/// the first answer and is charged once.
///
/// Moves: a spin ("spin" {"lineBets": 8 amounts}) from no play, a lost, claimed or closed one → pending-win or lost; a
/// pending win → "double-up" {"choice":"big"|"small"} → pending-win (doubled; card 7 keeps it) or lost; a pending win →
/// "take-win" → claimed, the pending amount credited once. The stake is debited when the spin is accepted, and the grid
/// is drawn only after that. Lines: rows 1-3, diagonals 4-5, columns 6-8; three equal symbols other than "blank" on a
/// played line pay the line's bet times the symbol's factor. The next grid and double-up card can be scripted (test
/// mode): {"grid": [9 symbol names]} and/or {"card": 1..13}.
/// </summary>
public sealed class LumdrixModule(LumdrixSettings settings) : IGameModule
{
    public const string Id = "11";
    public const string StatePath = "/user/games/lumdrix/state";
    public const string CommandPath = "/user/games/lumdrix/command";
    public const int Lines = 8;

    public static readonly IReadOnlyList<string> Symbols =
        ["blank", "jojo", "coconut", "mango", "watermelon", "apple", "banana", "orange", "cherry"];

    /// <summary>The cells (0-8, row by row from the top left) of lines 1 to 8.</summary>
    public static readonly int[][] LineCells =
    [
        [0, 1, 2], [3, 4, 5], [6, 7, 8],
        [0, 4, 8], [2, 4, 6],
        [0, 3, 6], [1, 4, 7], [2, 5, 8],
    ];

    private readonly SinglePlayBook book = new("lumdrix");
    private readonly Queue<string[]> scriptedGrids = new();
    private readonly Queue<int> scriptedCards = new();
    private IGameContext? context;

    public LumdrixModule() : this(new LumdrixSettings()) { }

    public string GameId => Id;
    public LumdrixSettings Settings => settings;
    public SinglePlayBook Book => book;
    private IGameContext Context => context ?? throw new InvalidOperationException("not started");

    public void Start(IGameContext gameContext)
    {
        context = gameContext;
        book.Start(gameContext);
    }

    public void Tick(long nowMs) { }

    /// <summary>The player's state: the balance and the last play (none before the first).</summary>
    public JsonObject BuildState(string playerId, long nowMs)
    {
        var state = new JsonObject { ["balance"] = Money.ToPoints(Context.Wallet.Balance(playerId)) };
        if (PlayJson(playerId) is { } play) state["play"] = play;
        return state;
    }

    public CommandResult Handle(GameCommand command) => CommandResult.Unknown(command);

    public IReadOnlyList<GameRoute> Routes =>
    [
        new GameRoute(StatePath, r => (200, new JsonObject { ["status"] = 200, ["message"] = "OK", ["data"] = BuildState(r.PlayerId, r.NowMs) })),
        GameRoute.Post(CommandPath, Command),
    ];

    private (int, JsonObject) Command(GameHttpRequest r)
    {
        var payload = r.Body["payload"] as JsonObject ?? new JsonObject();
        return r.Text("command") switch
        {
            "spin" => Spin(r, payload),
            "double-up" => DoubleUp(r, payload),
            "take-win" => TakeWin(r),
            var other => Refuse(400, "UNKNOWN_COMMAND", "Unknown command " + (other ?? "")),
        };
    }

    // ---- the moves

    private (int, JsonObject) Spin(GameHttpRequest r, JsonObject payload)
    {
        if (!TryReadLineBets(payload["lineBets"], out var bets, out string why)) return Refuse(400, "INVALID_BET", why);
        string player = r.PlayerId;
        if (book.HeldMinor(player) > 0) return Refuse(409, SinglePlayBook.WinPendingCode, "Please take your winning amount.");
        long total = bets.Sum();
        string fingerprint = string.Join(",", bets.Select(b => b.ToString(CultureInfo.InvariantCulture)));
        var outcome = book.Play(player, r.RequestId, total, fingerprint, _ =>
        {
            var grid = NextGrid();
            var (win, lines) = Evaluate(grid, bets);
            var record = new JsonObject
            {
                ["lineBets"] = Amounts(bets),
                ["totalBet"] = Money.ToPoints(total),
                ["grid"] = new JsonArray(grid.Select(s => (JsonNode)s).ToArray()),
                ["winningLines"] = lines,
                ["win"] = Money.ToPoints(win),
                ["doubleUpHistory"] = new JsonArray(),
                ["finalPayout"] = 0m,
            };
            return new PlayResult(win, record, new JsonObject { ["grid"] = record["grid"]!.DeepClone() });
        });
        if (outcome.Refusal is { } no)
            return no.Status == 402 ? Refuse(402, "INSUFFICIENT_FUNDS", "Insufficient balance") : Refuse(no.Status, no.Code ?? "REFUSED", no.Message ?? "Refused");
        var play = PlayJson(player, outcome.Play!.BalanceAfterStakeMinor)!;
        return Answer(r, "spin-result", play);
    }

    private (int, JsonObject) DoubleUp(GameHttpRequest r, JsonObject payload)
    {
        string player = r.PlayerId;
        string? choice = payload["choice"] is JsonValue v && v.TryGetValue(out string? c) ? c : null;
        if (choice is not ("big" or "small")) return Refuse(400, "INVALID_CHOICE", "Choose big or small");
        var last = book.Last(player);
        long held = book.HeldMinor(player);
        if (last is null || held <= 0) return Refuse(409, "NOTHING_HELD", "There is no win to double up");

        int card = NextCard();
        string result = card == 7 ? "push" : (choice == "big" ? card >= 8 : card <= 6) ? "win" : "lose";
        long after = result switch { "win" => held * 2, "push" => held, _ => 0 };
        if (after != held)
        {
            var change = book.Change(player, after, new JsonObject { ["doubleUp"] = result });
            if (change.Refusal is { } no) return Refuse(no.Status, no.Code ?? "REFUSED", no.Message ?? "Refused");
        }
        Amend(player, last, record => ((JsonArray)record["doubleUpHistory"]!).Add(new JsonObject
        {
            ["choice"] = choice, ["card"] = card, ["outcome"] = result,
            ["before"] = Money.ToPoints(held), ["after"] = Money.ToPoints(after),
        }));
        return Answer(r, "double-up-result", PlayJson(player)!);
    }

    private (int, JsonObject) TakeWin(GameHttpRequest r)
    {
        string player = r.PlayerId;
        var last = book.Last(player);
        if (last is null || book.HeldMinor(player) <= 0) return Refuse(409, "NOTHING_TO_TAKE", "There is no win to take");
        var take = book.Take(player);
        if (take.Refusal is { } no) return Refuse(no.Status, no.Code ?? "REFUSED", no.Message ?? "Refused");
        Amend(player, last, record => record["finalPayout"] = Money.ToPoints(take.AmountMinor));
        return Answer(r, "win-taken", PlayJson(player, take.BalanceMinor)!);
    }

    /// <summary>Changes the last play's record and keeps it in the store with the command; the memory is put back when
    /// the command rolls back.</summary>
    private void Amend(string playerId, PlayRecord play, Action<JsonObject> change)
    {
        var before = play.Record.DeepClone().AsObject();
        change(play.Record);
        Context.Results.SetLastPlay(playerId, play.RoundId, play.ToJson());
        Context.Wallet.OnRollback(() =>
        {
            foreach (var key in play.Record.Select(p => p.Key).ToList()) play.Record.Remove(key);
            foreach (var (k, node) in before) play.Record[k] = node?.DeepClone();
        });
    }

    // ---- answers

    private (int, JsonObject) Answer(GameHttpRequest r, string eventName, JsonObject play) =>
        (200, new JsonObject
        {
            ["status"] = 200,
            ["message"] = "OK",
            ["data"] = new JsonObject
            {
                ["events"] = new JsonArray(new JsonObject { ["packet"] = new JsonObject { ["event"] = eventName, ["payload"] = play.DeepClone() } }),
                ["commandResult"] = play,
                ["state"] = BuildState(r.PlayerId, r.NowMs),
            },
        });

    private static (int, JsonObject) Refuse(int status, string code, string message) =>
        (status, new JsonObject { ["status"] = status, ["code"] = code, ["message"] = message });

    /// <summary>The player's last play as the client reads it, with its status and pending amount from the held win;
    /// <paramref name="balanceMinor"/> is the balance after this step (the wallet's when not given).</summary>
    private JsonObject? PlayJson(string playerId, long? balanceMinor = null)
    {
        var play = book.Last(playerId);
        if (play is null) return null;
        long held = book.HeldMinor(playerId);
        var record = play.Record;
        decimal finalPayout = record["finalPayout"] is JsonValue f && f.TryGetValue(out decimal fp) ? fp : 0;
        string status = held > 0 ? "pending-win" : finalPayout > 0 ? "claimed" : "lost";
        var o = new JsonObject
        {
            ["roundId"] = play.RoundId,
            ["status"] = status,
            ["pendingAmount"] = Money.ToPoints(held),
            ["balance"] = Money.ToPoints(balanceMinor ?? Context.Wallet.Balance(playerId)),
        };
        foreach (var (k, v) in record) o[k] = v?.DeepClone();
        return o;
    }

    // ---- the rules

    /// <summary>Eight line bets, each 0 to the line maximum with at most two decimals, totalling at least the minimum.</summary>
    private bool TryReadLineBets(JsonNode? node, out long[] bets, out string why)
    {
        bets = new long[Lines];
        why = "lineBets must be " + Lines + " amounts of 0 to " + Plain(settings.MaximumBetPerLine) + " totalling at least " + Plain(settings.MinimumTotalBet);
        if (node is not JsonArray array || array.Count != Lines) return false;
        Money.TryFromPoints(settings.MaximumBetPerLine, out long max);
        Money.TryFromPoints(settings.MinimumTotalBet, out long min);
        for (int i = 0; i < Lines; i++)
        {
            if (array[i] is not JsonValue v) return false;
            decimal amount;
            if (v.TryGetValue(out decimal d)) amount = d;
            else if (v.TryGetValue(out string? s) && decimal.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var parsed)) amount = parsed;
            else return false;
            if (amount < 0 || !Money.TryFromPoints(amount, out long minor) || minor > max) return false;
            bets[i] = minor;
        }
        return bets.Sum() >= min;
    }

    /// <summary>The win of a grid for these line bets, and the winning lines {"line","symbol","payout"}.</summary>
    public (long WinMinor, JsonArray Lines) Evaluate(string[] grid, long[] bets)
    {
        long win = 0;
        var lines = new JsonArray();
        for (int line = 0; line < Lines; line++)
        {
            if (bets[line] <= 0) continue;
            var cells = LineCells[line];
            string symbol = grid[cells[0]];
            if (symbol == "blank" || grid[cells[1]] != symbol || grid[cells[2]] != symbol) continue;
            if (!settings.Payouts.TryGetValue(symbol, out decimal factor)) continue;
            long pays = (long)decimal.Floor(bets[line] * factor);
            win += pays;
            lines.Add(new JsonObject { ["line"] = line + 1, ["symbol"] = symbol, ["payout"] = Money.ToPoints(pays) });
        }
        return (win, lines);
    }

    private string[] NextGrid()
    {
        DrainScripts();
        if (scriptedGrids.TryDequeue(out var grid)) return grid;
        var g = new string[9];
        decimal total = settings.Weights.Values.Sum();
        for (int i = 0; i < 9; i++)
        {
            // A draw in millionths of the total weight.
            decimal at = RandomNumberGenerator.GetInt32(1_000_000) / 1_000_000m * total;
            string chosen = Symbols[^1];
            foreach (var s in Symbols)
            {
                decimal w = settings.Weights.GetValueOrDefault(s);
                if (at < w) { chosen = s; break; }
                at -= w;
            }
            g[i] = chosen;
        }
        return g;
    }

    private int NextCard()
    {
        DrainScripts();
        return scriptedCards.TryDequeue(out int card) ? card : RandomNumberGenerator.GetInt32(1, 14);
    }

    /// <summary>Moves the scripted results into the grid and card queues; one the game cannot use is logged and dropped.</summary>
    private void DrainScripts()
    {
        while (Context.TryTakeScriptedResult(out var node))
        {
            bool used = false;
            if (node?["grid"] is JsonArray g && g.Count == 9 && g.All(s => s is JsonValue v && v.TryGetValue(out string? n) && Symbols.Contains(n)))
            {
                scriptedGrids.Enqueue(g.Select(s => (string)s!).ToArray());
                used = true;
            }
            if (node?["card"] is JsonValue c && c.TryGetValue(out int card) && card is >= 1 and <= 13)
            {
                scriptedCards.Enqueue(card);
                used = true;
            }
            if (!used) Context.Log("[Lumdrix] Scripted result ignored: " + (node?.ToJsonString() ?? "null"));
        }
    }

    private static JsonArray Amounts(long[] minor) => new(minor.Select(m => (JsonNode)Money.ToPoints(m)).ToArray());

    private static string Plain(decimal d) => d.ToString(CultureInfo.InvariantCulture);
}
