using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.Altovo;

/// <summary>
/// The Altovo crash game, game "9": "betting" (a new round id), "flight" (the multiplier grows on the server's clock as
/// e^(rate·t) until the crash point drawn for the round), "crashed" (a pause). Every message is a flat raw event of the
/// game's own name. Bets ("OnBetsPlaced", one per panel and round) are debited when placed; a cash-out pays stake × the
/// server's multiplier at once and settles that bet on its own (the round table's <see cref="RoundTable.PayNow"/>); an
/// uncashed bet loses at the crash. A restart therefore refunds exactly the bets that never settled. A scripted result
/// {"crashAt": 2.5} sets the next round's crash point (test mode).
/// Nothing sent before "OnFlightBlast" tells when the flight ends (no deadline, duration or crash value: anyone could
/// cash out just below it), and a cash-out is judged by the server's clock when it arrived against the crash time, not
/// by the phase the last tick set. Every player event is answered to the asking socket, which answers its ack.
/// </summary>
public sealed class AltovoModule : IGameModule, IRoundRules
{
    public const string Id = "9";
    public const string RoundStateEvent = "OnAltovoRoundState";
    public const string FlightHeightEvent = "OnFlightHeight";
    public const string FlightBlastEvent = "OnFlightBlast";
    public const string BetsPlacedEvent = "OnBetsPlaced";
    public const string CashOutEvent = "OnCashOut";
    public const string AutoCashoutEvent = "OnAutoCashout";
    public const string CancelAutoCashoutEvent = "OnCancelAutoCashout";
    public const string AuthEvent = "OnAltovoAuth";
    public static readonly string[] Panels = ["left", "right"];

    private readonly AltovoSettings settings;
    private readonly RoundTable table;
    private readonly Random random;
    private double crashPoint = 1;
    private double lastTickMultiplier = 1;
    private long lastTickAt;
    // The round's flight on the server's clock (0 until it starts), kept through its crashed phase: a cash-out that
    // arrived before the crash is paid though the crash tick ran before it was handled.
    private long flightStartedAtMs, crashAtMs;

    /// <summary>A bet's own state beside its ticket.</summary>
    public sealed class Bet
    {
        public required string BetId { get; init; }
        public required string PanelId { get; init; }
        public double AutoCashoutAt { get; set; }
        /// <summary>The automatic cash-out the placing request named: a repeat of that request answers the first answer,
        /// another request is a second bet.</summary>
        public double RequestedAutoCashoutAt { get; init; }
        public string Status { get; set; } = "active";
        public long WinMinor { get; set; }
        public double CashoutMultiplier { get; set; }
    }

    public AltovoModule(AltovoSettings? settings = null)
    {
        this.settings = settings ?? new AltovoSettings();
        random = this.settings.Seed != 0 ? new Random(this.settings.Seed) : new Random();
        // The flight's length is set when it starts (the crash point decides it); bets close with the betting phase.
        table = new RoundTable(RoundTableOptions.FromLimits("av",
            [new("betting", this.settings.BettingMs), new("flight", 1, SecretEnd: true), new("crashed", this.settings.CrashedMs)],
            TicketRule.Once, 0, this.settings.MinimumBet, this.settings.MaximumBet, this.settings.StatePushIntervalMs)
            with { HistoryLength = this.settings.HistoryLength }, this);
    }

    public string GameId => Id;
    public AltovoSettings Settings => settings;
    public RoundTable Table => table;
    public string RoundId => table.RoundId;
    public string Phase => table.Phase;
    public double CrashPoint => crashPoint;

    public StateShape StateShape => StateShape.Flat(RoundStateEvent);
    public IReadOnlyCollection<string> RawEvents { get; } = [BetsPlacedEvent, CashOutEvent, AutoCashoutEvent, CancelAutoCashoutEvent];

    public void Start(IGameContext context) => table.Start(context);

    public void Tick(long nowMs)
    {
        // Flight ticks on their own cadence up to now (never past the crash), so automatic cash-outs meet them in order.
        while (table.Phase == "flight")
        {
            long next = lastTickAt + settings.FlightTickMs;
            if (next > nowMs || next >= table.Schedule.PhaseDeadlineMs) break;
            lastTickAt = next;
            FlightTick(next);
        }
        table.Tick(nowMs);
    }

    public JsonObject BuildState(string playerId, long nowMs) => table.BuildState(playerId, nowMs);

    public IReadOnlyList<RawMessage> AfterRegistration(string playerId, long nowMs) =>
        [new RawMessage(AuthEvent, new JsonObject { ["status"] = 200, ["message"] = "Authenticated" })];

    public CommandResult Handle(GameCommand command) => CommandResult.Unknown(command);

    // ---- the round

    public void PhaseEntered(long atMs)
    {
        switch (table.Phase)
        {
            case "betting":
                crashPoint = DrawCrashPoint();
                lastTickMultiplier = 1;
                flightStartedAtMs = crashAtMs = 0;
                break;
            case "flight":
                lastTickAt = atMs;
                lastTickMultiplier = 1;
                flightStartedAtMs = atMs;
                crashAtMs = atMs + FlightLengthMs(crashPoint);
                table.Schedule.SetDeadline(crashAtMs);
                break;
            case "crashed":
                Crash(atMs);
                break;
        }
    }

    /// <summary>The multiplier reached at a moment of the flight, in hundredths. Until the crash has been sent it stays
    /// below the crash point: a state built after the crash time but before the tick that ends the flight shows the
    /// last moment of the flight, never the crash value.</summary>
    public double MultiplierAt(long nowMs) => table.Phase switch
    {
        "betting" => 1,
        "crashed" => crashPoint,
        // Never below a tick already sent.
        _ => Math.Max(lastTickMultiplier, FlightMultiplier(nowMs)),
    };

    /// <summary>The flight's multiplier at a moment, in hundredths, below the crash point until the crash time (a moment
    /// at or after it counts as the last one before).</summary>
    private double FlightMultiplier(long atMs)
    {
        if (flightStartedAtMs == 0) return 1;
        long at = Math.Min(atMs, crashAtMs - 1);
        double seconds = Math.Max(0, at - flightStartedAtMs) / 1000.0;
        double m = Math.Floor(Math.Exp(settings.GrowthPerSecond * seconds) * 100 + 1e-6) / 100;
        return Math.Min(crashPoint, Math.Max(1, m));
    }

    /// <summary>A command that arrived at <paramref name="receivedAtMs"/> came during this round's flight, before the crash.</summary>
    private bool InFlight(long receivedAtMs) => flightStartedAtMs > 0 && receivedAtMs >= flightStartedAtMs && receivedAtMs < crashAtMs;

    /// <summary>The bet can be cashed out by a command that arrived at <paramref name="receivedAtMs"/>: it came before the
    /// crash, and the bet still flies, or lost only because the crash tick ran before the command was handled.</summary>
    private bool CanCashOut(Bet bet, long receivedAtMs) =>
        InFlight(receivedAtMs) && (bet.Status == "active" || (bet.Status == "lost" && table.Phase == "crashed"));

    private long FlightLengthMs(double crash) =>
        crash <= 1 ? 0 : (long)Math.Ceiling(Math.Log(crash) / settings.GrowthPerSecond * 1000);

    /// <summary>P(crash ≥ x) = (1 − margin) / x: u uniform on (0, 1], crash = (1 − margin) / u, floored to hundredths.</summary>
    private double DrawCrashPoint()
    {
        if (table.TryTakeScript(ReadCrash, out double scripted)) return Math.Clamp(Math.Round(scripted, 2), 1, settings.MaximumMultiplier);
        double u = 1.0 - random.NextDouble();
        return Math.Clamp(Math.Floor((1 - (double)settings.Margin) / u * 100) / 100, 1, settings.MaximumMultiplier);
    }

    private static bool ReadCrash(JsonNode? script, out double crash)
    {
        crash = 0;
        return script?["crashAt"] is JsonValue v && v.TryGetValue(out crash) && double.IsFinite(crash) && crash >= 1;
    }

    private void FlightTick(long at)
    {
        double m = MultiplierAt(at);
        lastTickMultiplier = m;
        RunAutomaticCashouts(m, at);
        table.Context.SendRaw(null, FlightHeightEvent, new JsonObject
        {
            ["roundId"] = table.RoundId,
            ["phase"] = "flight",
            ["h"] = Format(m),
            ["multiplier"] = m,
            ["serverTime"] = at,
            ["phaseStartedAt"] = table.Schedule.PhaseStartedAtMs,
        });
    }

    /// <summary>Pays the automatic cash-outs the flight has reached: at or below <paramref name="reached"/>, or (at the
    /// crash) strictly below it, since the crash point itself is reached only at the crash time.</summary>
    private void RunAutomaticCashouts(double reached, long at, bool crash = false)
    {
        foreach (var ticket in table.Stakes.Tickets.Where(t => BetOf(t) is { Status: "active", AutoCashoutAt: > 1 } b
                         && (crash ? b.AutoCashoutAt < reached : b.AutoCashoutAt <= reached))
                     .OrderBy(t => BetOf(t)!.AutoCashoutAt).ToList())
            SettleCashout(ticket, BetOf(ticket)!.AutoCashoutAt, at, asker: null, push: !crash);
    }

    private void Crash(long at)
    {
        // Every automatic cash-out below the crash point was reached before the plane left.
        RunAutomaticCashouts(crashPoint, at, crash: true);
        foreach (var ticket in table.Stakes.Tickets)
            if (BetOf(ticket) is { Status: "active" } bet) bet.Status = "lost";
        // The bets still flying lose; the round settles without a win (the cashed-out ones are paid and skipped).
        table.Settle(_ => 0);
        table.History.Add(table.RoundId, new JsonObject { ["crash"] = crashPoint });
        table.Context.SendRaw(null, FlightBlastEvent, new JsonObject
        {
            ["roundId"] = table.RoundId,
            ["phase"] = "crashed",
            ["multiplier"] = crashPoint,
            ["serverTime"] = at,
            ["phaseStartedAt"] = at,
            ["previousWins"] = HistoryJson(),
        });
    }

    // ---- the player's events

    public void HandleRaw(RawGameEvent raw)
    {
        switch (raw.Name)
        {
            case BetsPlacedEvent: PlaceBet(raw); break;
            case CashOutEvent: CashOut(raw); break;
            case AutoCashoutEvent: SetAutoCashout(raw, true); break;
            case CancelAutoCashoutEvent: SetAutoCashout(raw, false); break;
        }
    }

    private void PlaceBet(RawGameEvent raw)
    {
        string panel = Text(raw.Data, "panelId");
        if (!Panels.Contains(panel))
        {
            raw.Reply(BetsPlacedEvent, Reply(400, "INVALID_PANEL", "Unknown bet panel", new JsonObject { ["panelId"] = panel }));
            return;
        }
        double auto = 0;
        if (raw.Data["autoCashoutAt"] is JsonValue av && av.TryGetValue(out double a) && double.IsFinite(a) && a > 1)
            auto = Math.Min(Math.Round(a, 2), settings.MaximumMultiplier);
        // Raw events carry no request id: the round and the panel key the debit, so a repeat is applied once. A
        // repeat is the same request (points and automatic cash-out); another one on a placed panel is a second bet,
        // refused by the stake book (another amount) or here (another automatic cash-out).
        if (table.Stakes.Find(raw.PlayerId, panel) is { Tag: Bet placed } && placed.RequestedAutoCashoutAt != auto)
        {
            raw.Reply(BetsPlacedEvent, Reply(409, "BET_ALREADY_PLACED", "A bet is already placed on this panel for this round", new JsonObject { ["panelId"] = panel }));
            return;
        }
        var outcome = table.Stakes.Place(raw.PlayerId, "altovo-bet:" + table.RoundId + ":" + panel, raw.NowMs,
            () => SpotRequest.TryReadAmount(raw.Data["points"], out long minor) ? SpotRequest.Of(("points", minor)) : SpotRequest.Refuse("Enter the points"),
            slot: panel);
        if (outcome.Refusal is { } refused)
        {
            raw.Reply(BetsPlacedEvent, Reply(refused.Status, refused.Code ?? "INVALID_BET", refused.Message ?? "The bet was refused", new JsonObject { ["panelId"] = panel }));
            return;
        }
        var ticket = outcome.Ticket!;
        if (ticket.Tag is not Bet bet)
            ticket.Tag = bet = new Bet { BetId = "bet-" + table.RoundId + "-" + panel, PanelId = panel, AutoCashoutAt = auto, RequestedAutoCashoutAt = auto };
        raw.Reply(BetsPlacedEvent, Reply(200, "", "Bet placed", new JsonObject
        {
            ["betId"] = bet.BetId,
            ["panelId"] = panel,
            ["balance"] = Money.ToPoints(outcome.BalanceMinor),
        }));
        if (!outcome.Repeat) table.PushStates(raw.NowMs);
    }

    private Ticket? FindTicket(string playerId, JsonObject data)
    {
        string betId = Text(data, "betId");
        if (betId.Length > 0) return table.Stakes.Of(playerId).FirstOrDefault(t => BetOf(t)?.BetId == betId);
        return table.Stakes.Find(playerId, Text(data, "panelId"));
    }

    private void CashOut(RawGameEvent raw)
    {
        var ticket = FindTicket(raw.PlayerId, raw.Data);
        var bet = ticket is null ? null : BetOf(ticket);
        var data = new JsonObject { ["panelId"] = bet?.PanelId ?? Text(raw.Data, "panelId"), ["betId"] = bet?.BetId ?? "" };
        if (ticket is null || bet is null) { raw.Reply(CashOutEvent, Reply(400, "NO_BET", "No bet to cash out", data)); return; }
        if (bet.Status == "cashed-out") { raw.Reply(CashOutEvent, Reply(400, "ALREADY_CASHED_OUT", "Already cashed out", data)); return; }
        if (table.Phase == "betting" || (flightStartedAtMs > 0 && raw.NowMs < flightStartedAtMs))
        {
            raw.Reply(CashOutEvent, Reply(400, "NOT_FLYING", "The flight has not started", data));
            return;
        }
        // Judged by the moment the cash-out arrived: at or after the crash time it is late, even before the tick that
        // sends the crash; before it, it is paid, even after that tick.
        if (!CanCashOut(bet, raw.NowMs)) { raw.Reply(CashOutEvent, Reply(400, "FLOWN_AWAY", "The plane has flown away", data)); return; }
        // The server's own multiplier at that moment settles, never one the payload names.
        double m = FlightMultiplier(raw.NowMs);
        if (m <= 1) { raw.Reply(CashOutEvent, Reply(400, "NOT_FLYING", "The flight has not started", data)); return; }
        SettleCashout(ticket, m, raw.NowMs, raw);
    }

    /// <summary>Pays a cash-out. The answer goes to <paramref name="asker"/> (the socket that asked, whose ack it answers),
    /// or, for an automatic cash-out the flight reached, to every socket of the player. The crash pushes no state for
    /// one (<paramref name="push"/> false): the crashed phase's state follows its blast.</summary>
    private void SettleCashout(Ticket ticket, double multiplier, long nowMs, RawGameEvent? asker, bool push = true)
    {
        var bet = BetOf(ticket)!;
        long winMinor = (long)decimal.Floor(ticket.Total * (decimal)multiplier);
        var credit = table.PayNow(ticket, winMinor, "cashout");
        var data = new JsonObject { ["panelId"] = bet.PanelId, ["betId"] = bet.BetId };
        if (!credit.Succeeded)
        {
            table.Context.Log("[Altovo] Cash-out of " + bet.BetId + " for player " + ticket.PlayerId + " failed: " + credit.Outcome);
            Answer(ticket.PlayerId, asker, Reply(500, "CASHOUT_FAILED", "The cash-out could not be settled", data));
            return;
        }
        bet.Status = "cashed-out";
        bet.WinMinor = winMinor;
        bet.CashoutMultiplier = multiplier;
        ticket.PayoutMinor = winMinor;
        data["multiplier"] = multiplier;
        data["winAmount"] = Money.ToPoints(winMinor);
        data["balance"] = Money.ToPoints(credit.BalanceMinor);
        Answer(ticket.PlayerId, asker, Reply(200, "", "Cashed out", data));
        if (push) table.PushStates(nowMs);
    }

    private void Answer(string playerId, RawGameEvent? asker, JsonObject reply)
    {
        if (asker is not null) asker.Reply(CashOutEvent, reply);
        else table.Context.SendRaw(playerId, CashOutEvent, reply);
    }

    /// <summary>"OnAutoCashout" / "OnCancelAutoCashout": answered under the event's own name, {"status", "message",
    /// "data": {"panelId","betId","autoCashoutAt"}}. Switched on past its multiplier, the bet is cashed out at once at
    /// the server's multiplier ("OnCashOut" to the player's sockets after the answer).</summary>
    private void SetAutoCashout(RawGameEvent raw, bool on)
    {
        var ticket = FindTicket(raw.PlayerId, raw.Data);
        var bet = ticket is null ? null : BetOf(ticket);
        var data = new JsonObject { ["panelId"] = bet?.PanelId ?? Text(raw.Data, "panelId"), ["betId"] = bet?.BetId ?? "" };
        if (ticket is null || bet is null) { raw.Reply(raw.Name, Reply(400, "NO_BET", "No bet on this panel", data)); return; }
        if (bet.Status == "cashed-out") { raw.Reply(raw.Name, Reply(400, "ALREADY_CASHED_OUT", "Already cashed out", data)); return; }
        if (bet.Status != "active" || (flightStartedAtMs > 0 && raw.NowMs >= crashAtMs))
        {
            raw.Reply(raw.Name, Reply(400, "FLOWN_AWAY", "The plane has flown away", data));
            return;
        }
        double at = 0;
        if (on)
        {
            if (raw.Data["multiplier"] is not JsonValue v || !v.TryGetValue(out double m) || !double.IsFinite(m) || m <= 1)
            {
                raw.Reply(raw.Name, Reply(400, "INVALID_MULTIPLIER", "Name a cash-out multiplier above 1", data));
                return;
            }
            at = Math.Min(Math.Round(m, 2), settings.MaximumMultiplier);
        }
        bet.AutoCashoutAt = at;
        data["autoCashoutAt"] = at;
        raw.Reply(raw.Name, Reply(200, "", on ? "Automatic cash-out on" : "Automatic cash-out off", data));
        // Already past it: the cash-out happens at once, at the server's multiplier.
        if (on && table.Phase == "flight" && CanCashOut(bet, raw.NowMs) && FlightMultiplier(raw.NowMs) is var reached && reached > 1 && reached >= at)
            SettleCashout(ticket!, reached, raw.NowMs, asker: null);
    }

    // ---- state

    public void WriteShared(JsonObject state, long nowMs)
    {
        long remainingMs = table.Phase == "betting" ? table.Schedule.RemainingMs(nowMs) : 0;
        state["remainingSeconds"] = (int)((remainingMs + 999) / 1000);
        state["multiplier"] = MultiplierAt(nowMs);
        state["serverTime"] = nowMs;
        state["phaseStartedAt"] = table.Schedule.PhaseStartedAtMs;
        state["phaseElapsedSeconds"] = Math.Max(0, nowMs - table.Schedule.PhaseStartedAtMs) / 1000.0;
        state["previousWins"] = HistoryJson();
        var top = new JsonArray();
        foreach (var t in table.Stakes.Tickets.OrderByDescending(t => BetOf(t)?.WinMinor ?? 0).ThenByDescending(t => t.Total).Take(settings.TopPlayers))
            top.Add(new JsonObject
            {
                ["playerId"] = t.PlayerId,
                ["amount"] = Money.ToPoints(t.Total),
                ["winAmount"] = Money.ToPoints(BetOf(t)?.WinMinor ?? 0),
                ["cashoutMultiplier"] = BetOf(t)?.CashoutMultiplier ?? 0,
            });
        state["topPlayers"] = top;
    }

    public void WritePlayer(JsonObject state, string playerId, long nowMs)
    {
        var own = new JsonArray();
        foreach (var t in table.Stakes.Of(playerId).OrderBy(t => Array.IndexOf(Panels, t.Slot)))
        {
            if (BetOf(t) is not { } bet) continue;
            own.Add(new JsonObject
            {
                ["betId"] = bet.BetId,
                ["panelId"] = bet.PanelId,
                ["amount"] = Money.ToPoints(t.Total),
                ["status"] = bet.Status,
                ["winAmount"] = Money.ToPoints(bet.WinMinor),
                ["autoCashoutAt"] = bet.AutoCashoutAt,
            });
        }
        state["ownBets"] = own;
    }

    private JsonArray HistoryJson()
    {
        var a = new JsonArray();
        foreach (var h in table.History.Entries)
            if (h["crash"] is JsonValue v && v.TryGetValue(out double crash)) a.Add(Format(crash) + "x");
        return a;
    }

    public static Bet? BetOf(Ticket ticket) => ticket.Tag as Bet;

    private static JsonObject Reply(int status, string code, string message, JsonObject data)
    {
        var reply = new JsonObject { ["status"] = status, ["message"] = message, ["data"] = data };
        if (code.Length > 0) reply["code"] = code;
        return reply;
    }

    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";

    private static string Format(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
