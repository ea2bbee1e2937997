using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarvel.Server.Auth;
using Tarvel.Server.Games.Pivora;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Games.LegacyPivora;

/// <summary>
/// The older 0-9 wheel's room "8" (ledger game "legacy-8") on the shared round table. Each round: "betting" opens with
/// "OnTimerStart" {"result": period seconds}, "closed" starts with "OnTimeUp", "result" starts with "OnWinNo" (the number,
/// the 1X/2X multiplier and each player's own win) and the round settles then; the win is held until the player takes
/// it with the raw "OnWinAmount" or the older win forms.
///
/// Bets: one ticket per player and round, "OnBetsPlaced" {"playerId", "BetOnZero".."BetOnNine"}, answered
/// {"status", "message", "data": {"balance"}}: 200 debited (ten zeros: 200 with no debit), 222 a ticket was already
/// accepted (nothing debited), 400 refused (after "OnTimeUp", over the balance, over the limit, unreadable). A player
/// joining the room gets "OnCurrentTimer" {"gametimer", "previousWins", "RoundCount", "ImageGlobalArr"}. A scripted
/// result (test mode): {"winNo": n, "winX": "1X"|"2X"}.
/// </summary>
public sealed class LegacyPivoraModule : IGameModule, IRoundRules, IRoomWins
{
    public const string Id = "legacy-8";
    public const string RoomId = "8";
    public const string TimerStartEvent = "OnTimerStart", TimeUpEvent = "OnTimeUp", WinNoEvent = "OnWinNo";
    public const string CurrentTimerEvent = "OnCurrentTimer", BetsPlacedEvent = "OnBetsPlaced", WinAmountEvent = "OnWinAmount";
    public const int HistoryShown = 10;

    /// <summary>The stake names of the "/user/pivora" answer, in number order, spelt as the older table reads them.</summary>
    public static readonly string[] PreviousBetKeys = ["zero", "one", "two", "three", "four", "five", "Six", "Seven", "Eight", "Nine"];

    private readonly LegacyPivoraSettings settings;
    private readonly RoundTable table;
    private readonly Dictionary<string, long[]> lastStakes = new(StringComparer.Ordinal);

    public LegacyPivoraModule(LegacyPivoraSettings? settings = null)
    {
        this.settings = settings ?? new LegacyPivoraSettings();
        table = new RoundTable(new RoundTableOptions
        {
            RoundPrefix = "lpv",
            Phases = [new("betting", this.settings.BettingMs), new("closed", this.settings.ClosedMs), new("result", this.settings.ResultMs)],
            Stakes = new StakeRules
            {
                Rule = TicketRule.Once,
                LockMarginMs = this.settings.BetLockMs,
                MaximumPerSpotMinor = StakeRules.Minor(this.settings.MaximumBet),
            },
            // The older table follows the raw events only: no "game:state" pushes.
            PushAtPhaseStart = false,
            HistoryLength = HistoryShown,
        }, this);
    }

    public string GameId => Id;
    public string? Room => RoomId;
    public LegacyPivoraSettings Settings => settings;
    public RoundTable Table => table;
    public IReadOnlyCollection<string> RawEvents { get; } = [BetsPlacedEvent, WinAmountEvent];

    /// <summary>The last result: number and multiplier (1 or 2), or none before the first.</summary>
    public (int WinNo, int Multiplier)? LastResult { get; private set; }

    public void Start(IGameContext context) => table.Start(context);

    public void Tick(long nowMs) => table.Tick(nowMs);

    public JsonObject BuildState(string playerId, long nowMs) => table.BuildState(playerId, nowMs);

    public CommandResult Handle(GameCommand command) => CommandResult.Unknown(command);

    // ---- the round

    public void PhaseEntered(long atMs)
    {
        // A phase already over when it is entered (the server catching up after a stall) opens and closes nothing at the
        // tables: only its result goes out, so a table never sees a burst of periods nobody could bet in.
        bool over = table.Schedule.PhaseDeadlineMs <= table.Context.Clock.UtcNowMs && table.Phase != "result";
        if (over) return;
        switch (table.Phase)
        {
            case "betting":
                table.Context.SendRaw(null, TimerStartEvent, new JsonObject { ["result"] = settings.PeriodSeconds });
                break;
            case "closed":
                table.Context.SendRaw(null, TimeUpEvent, new JsonObject());
                break;
            default:
                Settle();
                break;
        }
    }

    private void Settle()
    {
        int winNo = RandomNumberGenerator.GetInt32(PivoraRules.Numbers);
        int multiplier = RandomNumberGenerator.GetInt32(100) < settings.DoubleChancePercent ? 2 : 1;
        if (table.TryTakeScript<(int, int)>(TryReadScript, out var scripted)) (winNo, multiplier) = scripted;

        var payouts = new Dictionary<string, long>(StringComparer.Ordinal);
        table.Settle(ticket =>
        {
            long payout = Payout(StakesOf(ticket), winNo, multiplier);
            payouts[ticket.PlayerId] = payout;
            return payout;
        }, (_, tickets) => new JsonObject { ["winNo"] = winNo, ["winX"] = XText(multiplier) });
        foreach (var ticket in table.Stakes.Tickets) lastStakes[ticket.PlayerId] = StakesOf(ticket);

        table.History.Add(table.RoundId, new JsonObject { ["winNo"] = winNo, ["x"] = multiplier });
        LastResult = (winNo, multiplier);
        var previous = new JsonArray(History().Select(h => (JsonNode)h.WinNo).ToArray());
        // Each player hears their own win of the round; the rest is the same for all.
        foreach (var player in table.Context.RoomPlayers)
        {
            long won = payouts.GetValueOrDefault(player);
            table.Context.SendRaw(player, WinNoEvent, new JsonObject
            {
                ["RoundCount"] = table.Schedule.RoundNumber,
                ["winNo"] = winNo,
                ["winX"] = XText(multiplier),
                ["winningSpot"] = winNo,
                ["winPoint"] = Money.ToPoints(won),
                ["previousWin_single"] = previous.DeepClone(),
                ["imagenumber"] = multiplier,
            });
        }
        table.Context.Log("[Legacy Pivora] Round " + table.Schedule.RoundNumber.ToString(CultureInfo.InvariantCulture) + " won by " + winNo
            + " at " + XText(multiplier) + "; " + payouts.Count(p => p.Value > 0) + " winner(s)");
    }

    /// <summary>The stake on the winning number times the factor, doubled at 2X, in minor units (stake included).</summary>
    public long Payout(IReadOnlyList<long> stakes, int winNo, int multiplier) =>
        winNo is < 0 or >= PivoraRules.Numbers || stakes[winNo] <= 0 ? 0 : checked((long)Math.Floor(stakes[winNo] * settings.WinFactor * multiplier));

    public static string XText(int multiplier) => multiplier == 2 ? "2X" : "1X";

    private static bool TryReadScript(JsonNode? script, out (int WinNo, int Multiplier) value)
    {
        value = default;
        if (script is not JsonObject o || o["winNo"] is not JsonValue n || !n.TryGetValue(out int winNo) || winNo is < 0 or >= PivoraRules.Numbers) return false;
        string x = o["winX"] is JsonValue xv && xv.TryGetValue(out string? s) ? s : "1X";
        if (x is not ("1X" or "2X")) return false;
        value = (winNo, x == "2X" ? 2 : 1);
        return true;
    }

    private IEnumerable<(int WinNo, int Multiplier)> History() => table.History.Entries.Select(e =>
        (e["winNo"] is JsonValue n && n.TryGetValue(out int w) ? w : 0, e["x"] is JsonValue x && x.TryGetValue(out int m) ? m : 1));

    private static long[] StakesOf(Ticket ticket) =>
        Enumerable.Range(0, PivoraRules.Numbers).Select(i => ticket.Amount(PivoraRules.BetKeys[i])).ToArray();

    public void WriteShared(JsonObject state, long nowMs)
    {
    }

    public void WritePlayer(JsonObject state, string playerId, long nowMs)
    {
    }

    // ---- the room

    public IReadOnlyList<RawMessage> PlayerJoinedRoom(string playerId, long nowMs)
    {
        var history = History().ToList();
        return
        [
            new RawMessage(CurrentTimerEvent, new JsonObject
            {
                ["gametimer"] = SecondsLeft(nowMs),
                ["previousWins"] = new JsonArray(history.Select(h => (JsonNode)h.WinNo).ToArray()),
                ["RoundCount"] = table.Schedule.RoundNumber,
                ["ImageGlobalArr"] = new JsonArray(history.Select(h => (JsonNode)h.Multiplier).ToArray()),
            }),
        ];
    }

    /// <summary>Whole seconds left of the period "OnTimerStart" announced (0 once the result is out).</summary>
    public int SecondsLeft(long nowMs)
    {
        var s = table.Schedule;
        long end = s.Phase switch
        {
            "betting" => s.PhaseDeadlineMs + settings.ClosedMs,
            "closed" => s.PhaseDeadlineMs,
            _ => nowMs,
        };
        return (int)((Math.Max(0, end - nowMs) + 999) / 1000);
    }

    public void HandleRaw(RawGameEvent raw)
    {
        if (raw.Name == BetsPlacedEvent) PlaceBet(raw);
        else if (raw.Name == WinAmountEvent) TakeWin(raw);
    }

    private void PlaceBet(RawGameEvent raw)
    {
        JsonObject Answer(int status, string message) => new()
        {
            ["status"] = status,
            ["message"] = message,
            ["data"] = new JsonObject { ["balance"] = Money.ToPoints(table.Wallet.Balance(raw.PlayerId)) },
        };
        if (!PivoraRules.TryReadStakes(raw.Data, StakeRules.Minor(settings.MaximumBet), out var stakes, out _, out var why))
        {
            raw.Reply(BetsPlacedEvent, Answer(400, why));
            return;
        }
        bool open = table.Stakes.IsOpen(raw.NowMs);
        var placed = table.Stakes.Find(raw.PlayerId);
        if (stakes.All(s => s == 0))
        {
            // An empty ticket (the table sends one when the player leaves with nothing staked) debits nothing.
            raw.Reply(BetsPlacedEvent, open || placed is not null ? Answer(placed is null ? 200 : 222, placed is null ? "No stake" : "Bets already accepted") : Answer(400, "Bets are closed for this round"));
            return;
        }
        if (placed is not null)
        {
            raw.Reply(BetsPlacedEvent, Answer(222, "Bets already accepted"));
            return;
        }
        var outcome = table.Stakes.Place(raw.PlayerId, "legacy-8-bet:" + table.RoundId, raw.NowMs,
            () => new SpotRequest(stakes.Select((m, i) => KeyValuePair.Create(PivoraRules.BetKeys[i], m)).Where(s => s.Value > 0).ToList(), null));
        if (outcome.Refusal is { } refused)
        {
            raw.Reply(BetsPlacedEvent, Answer(refused.Code == "BET_ALREADY_PLACED" ? 222 : 400, refused.Message ?? "The bet was refused"));
            return;
        }
        var answer = Answer(outcome.Repeat ? 222 : 200, outcome.Repeat ? "Bets already accepted" : "Bet placed");
        answer["data"]!["balance"] = Money.ToPoints(outcome.BalanceMinor);
        raw.Reply(BetsPlacedEvent, answer);
    }

    private void TakeWin(RawGameEvent raw)
    {
        var take = table.Wins.Take(raw.PlayerId, "legacy-8-take:" + Guid.NewGuid().ToString("N"));
        if (take.Refusal is { } refused)
        {
            raw.Reply(WinAmountEvent, new JsonObject
            {
                ["status"] = refused.Code == "NOTHING_TO_TAKE" ? 404 : refused.Status,
                ["message"] = refused.Message,
                ["Balance"] = Money.ToPoints(table.Wallet.Balance(raw.PlayerId)),
            });
            return;
        }
        raw.Reply(WinAmountEvent, new JsonObject
        {
            ["status"] = 200,
            ["message"] = "Win taken",
            ["amount"] = Money.ToPoints(take.AmountMinor),
            ["Balance"] = Money.ToPoints(take.BalanceMinor),
        });
    }

    // ---- the win forms

    public long UntakenWinMinor(string playerId) => table.Wins.TotalOf(playerId);

    public Store.MoneyResult TakeWin(string playerId, string requestId, long nowMs)
    {
        var take = table.Wins.Take(playerId, requestId);
        long balance = take.BalanceMinor;
        if (take.Refusal is { Code: "NOTHING_TO_TAKE" }) return new Store.MoneyResult(Store.MoneyOutcome.NothingToTake, balance, null);
        if (take.Refusal is not null) return new Store.MoneyResult(Store.MoneyOutcome.InvalidAmount, balance, null);
        return new Store.MoneyResult(Store.MoneyOutcome.Applied, balance, null);
    }

    /// <summary>"/user/pivora" {"playerId"}: the bearer's stakes of the current round if any, else of the last settled one.</summary>
    public IReadOnlyList<GameRoute> Routes =>
    [
        GameRoute.Post("/user/pivora", r =>
        {
            string claimed = AccountService.NormalisePlayerId(r.Text("playerId"));
            if (claimed.Length > 0 && claimed != r.PlayerId)
                return (403, new JsonObject { ["status"] = 403, ["code"] = "FORBIDDEN", ["message"] = "The token belongs to another player" });
            long[] stakes = table.Stakes.Find(r.PlayerId) is { } now && !now.Settled ? StakesOf(now)
                : lastStakes.GetValueOrDefault(r.PlayerId) ?? new long[PivoraRules.Numbers];
            var data = new JsonObject();
            for (int i = 0; i < PivoraRules.Numbers; i++) data[PreviousBetKeys[i]] = Money.ToPoints(stakes[i]);
            return (200, new JsonObject { ["status"] = 200, ["message"] = "OK", ["data"] = data });
        }),
    ];
}
