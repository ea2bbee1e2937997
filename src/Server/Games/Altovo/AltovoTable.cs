/*
 * Runs a multiplayer crash game as a state machine driven by the caller's clock. Start opens the
 * first betting phase; Tick then moves betting, flight and crash along and sends flight messages
 * and full states through IAltovoOutlet. Handle takes the players' events and works on the same
 * round fields and bet dictionary that Tick changes; no lock guards them, so calls have to come
 * one at a time. Manual and automatic cash-outs meet in SettleCashout, which credits through
 * IAltovoWallet before it marks the bet. Bets are kept in memory for one round and cleared when
 * the next betting phase starts.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.Altovo;

/// <summary>Where the crash table's messages go: flat raw events to the sockets registered for the game.</summary>
public interface IAltovoOutlet
{
    IReadOnlyCollection<string> RegisteredPlayers { get; }
    /// <summary>Sends to every registered socket of the player, or of every player when playerId is null.</summary>
    void Send(string? playerId, string eventName, JsonObject message);
    void Log(string line);
}

/// <summary>What money the crash table moves: a stake debited once per bet, a cash-out credited once per bet and
/// settling that bet in the same transaction, and a loss settling it without a credit.</summary>
public interface IAltovoWallet
{
    /// <summary>
    /// PlaceBet records a bet only when the result says Succeeded; Outcome picks the refusal text
    /// and BalanceMinor goes back to the player.
    /// </summary>
    MoneyResult DebitStake(string playerId, long amountMinor, string betKey, string requestId);
    MoneyResult CreditCashout(string playerId, long amountMinor, string betKey, string requestId);
    void SettleLoss(string betKey);
    long Balance(string playerId);
}

/// <summary>The Altovo crash game, game "9": "betting" (a new round id), "flight" (the multiplier grows on the server's
/// clock until the crash point drawn for the round), "crashed" (a pause). Bets are debited when placed and settle on
/// their own: a cash-out credits stake × the server's multiplier, an uncashed bet loses at the crash. Every movement is
/// keyed by round and panel, so a repeated bet or cash-out applies once. A scripted result {"crashAt": 2.5} sets the
/// next round's crash point (test mode).</summary>
public sealed class AltovoTable
{
    public const string GameId = "9";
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
    private readonly IAltovoWallet wallet;
    private readonly IAltovoOutlet outlet;
    /// <summary>
    /// Asked once per round, as betting starts; null leaves the crash point to the random source.
    /// </summary>
    private readonly Func<double?> scriptedCrash;
    private readonly Random random;

    private string roundId = "";
    private int roundNumber;
    private string phase = "betting";
    private long phaseStartedAt;
    /// <summary>
    /// In flight this is the moment of the crash, worked out in advance from crashPoint.
    /// </summary>
    private long phaseDeadline;
    private long lastStatePushAt;
    /// <summary>
    /// The scheduled time of the last flight tick, not the time Tick was called, so a late call
    /// does not shift the cadence.
    /// </summary>
    private long lastTickAt;
    private double crashPoint = 1;
    /// <summary>
    /// The highest multiplier a flight tick has announced this round. Cash-outs and states take the
    /// larger of this and MultiplierAt, so a call with a slightly older clock cannot show or pay
    /// less than players have already seen.
    /// </summary>
    private double lastTickMultiplier = 1;
    private readonly List<double> history = [];
    /// <summary>
    /// Keyed by BetKey (player and panel), which holds a player to one bet per panel in a round.
    /// AltovoBet.Key is a different key, the one passed to the wallet.
    /// </summary>
    private readonly Dictionary<string, AltovoBet> bets = new(StringComparer.Ordinal);

    public AltovoTable(AltovoSettings settings, IAltovoWallet wallet, IAltovoOutlet outlet, Func<double?>? scriptedCrash = null)
    {
        this.settings = settings;
        this.wallet = wallet;
        this.outlet = outlet;
        this.scriptedCrash = scriptedCrash ?? (() => null);
        // A non-zero seed makes the draws repeatable. A scripted round takes no draw, so it does
        // not advance the sequence.
        random = settings.Seed != 0 ? new Random(settings.Seed) : new Random();
    }

    public string RoundId => roundId;
    public string Phase => phase;
    /// <summary>
    /// Already holds the coming result during betting and flight, so it must not reach players
    /// before the crash.
    /// </summary>
    public double CrashPoint => crashPoint;
    public long PhaseStartedAt => phaseStartedAt;
    public long PhaseDeadlineMs => phaseDeadline;
    public IReadOnlyCollection<AltovoBet> Bets => bets.Values;

    /// <summary>
    /// Has to run before the first Tick: it sets the round id and the deadline that Tick advances
    /// from.
    /// </summary>
    public void Start(long nowMs)
    {
        StartBetting(nowMs);
        PushStateToAll(nowMs);
    }

    /// <summary>Moves the round along the server clock: deadlines passed one by one (so a clock far ahead still plays
    /// every phase it passes), flight ticks with the automatic cash-outs they reach, the periodic state.</summary>
    public void Tick(long nowMs)
    {
        // The guard limits one call to 10,000 steps, flight ticks and phase changes counted
        // together. Progress is kept in the fields, so the next call carries on from where this
        // one stopped.
        for (int guard = 0; guard < 10_000; guard++)
        {
            if (phase == "flight")
            {
                // Ticks on their own cadence up to the crash (or now), so every automatic cash-out is met in order.
                long next = lastTickAt + settings.FlightTickMs;
                // The comparison with the deadline is strict, so a tick due at the very moment of
                // the crash is left to Crash. With 100 ms ticks and a flight of 6,932 ms, the last
                // tick is at 6,900.
                if (next <= nowMs && next < phaseDeadline)
                {
                    lastTickAt = next;
                    FlightTick(next);
                    continue;
                }
            }
            if (nowMs < phaseDeadline) break;
            // The next phase starts at the deadline and not at nowMs, so lateness does not add up:
            // a betting phase due to end at 10,000 and noticed at 10,040 still starts its flight
            // at 10,000.
            long at = phaseDeadline;
            switch (phase)
            {
                case "betting": StartFlight(at); break;
                case "flight": Crash(at); break;
                default: StartBetting(at); break;
            }
            PushStateToAll(at);
        }
        if (nowMs - lastStatePushAt >= settings.StatePushIntervalMs) PushStateToAll(nowMs);
    }

    /// <summary>The multiplier the flight has reached at a moment, in hundredths, capped at the crash point.</summary>
    public double MultiplierAt(long nowMs)
    {
        if (phase == "betting") return 1;
        if (phase == "crashed") return crashPoint;
        double seconds = Math.Max(0, nowMs - phaseStartedAt) / 1000.0;
        // Floors e^(rate·t) to hundredths; the 1e-9 keeps a product that lands a hair under a
        // whole hundredth from losing one. At rate 0.1, one second gives 1.10517 and so 1.10.
        double m = Math.Floor(Math.Exp(settings.GrowthPerSecond * seconds) * 100 + 1e-9) / 100;
        return Math.Min(crashPoint, Math.Max(1, m));
    }

    /// <summary>
    /// The inverse of the growth curve, rounded up to a whole millisecond so the curve has reached
    /// the crash point when the phase ends. At rate 0.1 a crash at 2.00 takes ln(2) / 0.1 = 6.93147
    /// s, so 6,932 ms.
    /// </summary>
    private long FlightLengthMs(double crash) =>
        crash <= 1 ? 0 : (long)Math.Ceiling(Math.Log(crash) / settings.GrowthPerSecond * 1000);

    private void StartBetting(long at)
    {
        roundNumber++;
        // Joins the start time and the counter, as in "av-5000-2". The counter starts again with a
        // new table, and the time then tells the rounds apart.
        roundId = "av-" + at.ToString(CultureInfo.InvariantCulture) + "-" + roundNumber.ToString(CultureInfo.InvariantCulture);
        phase = "betting";
        phaseStartedAt = at;
        phaseDeadline = at + settings.BettingMs;
        bets.Clear();
        // The result is fixed before any bet of the round is taken. States sent during betting do
        // not give it away, because MultiplierAt answers 1 in that phase.
        crashPoint = DrawCrashPoint();
        lastTickMultiplier = 1;
    }

    /// <summary>P(crash ≥ x) = (1 − margin) / x: u uniform on (0, 1], crash = (1 − margin) / u, floored to hundredths.</summary>
    private double DrawCrashPoint()
    {
        if (scriptedCrash() is { } scripted && double.IsFinite(scripted))
            return Math.Clamp(Math.Round(scripted, 2), 1, settings.MaximumMultiplier);
        // NextDouble can return 0 but not 1, so u is never 0 and the division below is always
        // defined.
        double u = 1.0 - random.NextDouble();
        double raw = (1 - settings.HouseMargin) / u;
        // With a margin of 0.03, u = 0.4 gives 2.425 and a crash at 2.42. A u above 0.97 gives
        // less than 1 and is raised to 1, which means a flight of no length.
        return Math.Clamp(Math.Floor(raw * 100) / 100, 1, settings.MaximumMultiplier);
    }

    private void StartFlight(long at)
    {
        phase = "flight";
        phaseStartedAt = at;
        // For a crash point of 1 the deadline equals the start, so Tick goes to Crash in its next
        // step without a flight tick.
        phaseDeadline = at + FlightLengthMs(crashPoint);
        lastTickAt = at;
        lastTickMultiplier = 1;
    }

    private void FlightTick(long at)
    {
        double m = Math.Max(lastTickMultiplier, MultiplierAt(at));
        lastTickMultiplier = m;
        // Runs before the height is sent, so a player hears of the cash-out before the multiplier
        // that triggered it.
        RunAutomaticCashouts(m, at);
        var tick = new JsonObject
        {
            ["gameId"] = GameId,
            ["roundId"] = roundId,
            ["phase"] = "flight",
            ["h"] = Format(m),
            ["multiplier"] = m,
            ["serverTime"] = at,
            ["phaseStartedAt"] = phaseStartedAt,
        };
        outlet.Send(null, FlightHeightEvent, tick);
    }

    private void RunAutomaticCashouts(double reached, long at)
    {
        // Lowest target first, and each bet is paid at its own target, not at the multiplier
        // reached. At rate 0.1 with 100 ms ticks, a target of 2.00 is met by the tick at 7,000 ms,
        // where the curve shows 2.01, and still pays 2.00. A target of 0 means none is set.
        foreach (var bet in bets.Values.Where(b => b.Status == AltovoBetStatus.Active && b.AutoCashoutAt > 1 && b.AutoCashoutAt <= reached)
                     .OrderBy(b => b.AutoCashoutAt).ToList())
            SettleCashout(bet, bet.AutoCashoutAt, at);
    }

    private void Crash(long at)
    {
        // Every automatic cash-out at or below the crash point was reached before the plane left.
        RunAutomaticCashouts(crashPoint, at);
        phase = "crashed";
        phaseStartedAt = at;
        phaseDeadline = at + settings.CrashedMs;
        // Has to follow the automatic cash-outs above: a bet whose target was reached since the
        // last tick is still active until they run, and would be counted as lost here.
        foreach (var bet in bets.Values.Where(b => b.Status == AltovoBetStatus.Active))
        {
            bet.Status = AltovoBetStatus.Lost;
            wallet.SettleLoss(bet.Key);
        }
        history.Add(crashPoint);
        // Drops from the front, so the newest crash points stay, oldest first.
        if (history.Count > settings.HistoryLength) history.RemoveRange(0, history.Count - settings.HistoryLength);
        var blast = new JsonObject
        {
            ["gameId"] = GameId,
            ["roundId"] = roundId,
            ["phase"] = "crashed",
            ["multiplier"] = crashPoint,
            ["serverTime"] = at,
            ["phaseStartedAt"] = at,
            ["previousWins"] = HistoryJson(),
        };
        outlet.Send(null, FlightBlastEvent, blast);
    }

    // ---- the player's events

    /// <summary>A raw event from an authenticated socket registered for this game; the player is the socket's.</summary>
    public void Handle(string playerId, string eventName, JsonObject payload, long nowMs)
    {
        // Names outside these four are ignored without a reply. A new event needs a case here and
        // an entry in RawEvents.
        switch (eventName)
        {
            case BetsPlacedEvent: PlaceBet(playerId, payload, nowMs); break;
            case CashOutEvent: CashOut(playerId, payload, nowMs); break;
            case AutoCashoutEvent: SetAutoCashout(playerId, payload, true); break;
            case CancelAutoCashoutEvent: SetAutoCashout(playerId, payload, false); break;
        }
    }

    public static readonly string[] RawEvents = [BetsPlacedEvent, CashOutEvent, AutoCashoutEvent, CancelAutoCashoutEvent];

    private void PlaceBet(string playerId, JsonObject payload, long nowMs)
    {
        // Empty when the payload has no such string, which then fails the panel check below.
        string panel = Text(payload, "panelId");
        JsonObject Refuse(string message) => Reply(400, message, new JsonObject { ["panelId"] = panel });
        JsonObject reply;
        if (!Panels.Contains(panel)) reply = Refuse("Unknown bet panel");
        else if (phase != "betting" || nowMs >= phaseDeadline) reply = Refuse("Bets are closed for this round");
        else if (!TryPoints(payload, "points", out decimal points) || !Money.TryFromPoints(points, out long stakeMinor))
            reply = Refuse("Invalid bet amount");
        else if (points < settings.MinimumBet || points > settings.MaximumBet)
            reply = Refuse("Bet must be between " + Format((double)settings.MinimumBet) + " and " + Format((double)settings.MaximumBet));
        else if (bets.ContainsKey(BetKey(playerId, panel))) reply = Refuse("This panel already has a bet this round");
        else
        {
            // Zero stands for no automatic cash-out. A missing or unusable target does not refuse
            // the bet; it is placed without one.
            double auto = 0;
            if (payload["autoCashoutAt"] is JsonValue av && av.TryGetValue(out double a) && double.IsFinite(a) && a > 1)
                auto = Math.Min(Math.Round(a, 2), settings.MaximumMultiplier);
            string key = roundId + ":" + panel;
            // The debit comes after all the checks and before the bet is stored, so a refused
            // debit leaves no bet behind that could later be cashed out.
            var debit = wallet.DebitStake(playerId, stakeMinor, key, "altovo-bet:" + key);
            if (!debit.Succeeded)
                reply = Refuse(debit.Outcome == MoneyOutcome.InsufficientFunds ? "Not enough balance" : "The bet could not be placed");
            else
            {
                var bet = new AltovoBet(playerId, panel, roundId, key, "bet-" + key, stakeMinor) { AutoCashoutAt = auto };
                bets[BetKey(playerId, panel)] = bet;
                reply = Reply(200, "Bet placed", new JsonObject
                {
                    ["betId"] = bet.BetId,
                    ["panelId"] = panel,
                    ["balance"] = Money.ToPoints(debit.BalanceMinor),
                });
            }
        }
        // The reply goes out before the state push, and only an accepted bet causes a push, as a
        // refusal changes nothing in the round.
        outlet.Send(playerId, BetsPlacedEvent, reply);
        if ((int)reply["status"]! == 200) PushStateToAll(nowMs);
    }

    private AltovoBet? FindBet(string playerId, JsonObject payload)
    {
        string betId = Text(payload, "betId");
        // A bet id takes precedence over the panel. The id is built from round and panel only, so
        // the player has to be compared as well.
        if (betId.Length > 0)
            return bets.Values.FirstOrDefault(b => b.PlayerId == playerId && b.BetId == betId);
        string panel = Text(payload, "panelId");
        return bets.GetValueOrDefault(BetKey(playerId, panel));
    }

    private void CashOut(string playerId, JsonObject payload, long nowMs)
    {
        var bet = FindBet(playerId, payload);
        // Falls back to the panel named in the payload, so that a refusal can still be matched to
        // a panel when no bet was found.
        string panel = bet?.PanelId ?? Text(payload, "panelId");
        JsonObject Refuse(string message) => Reply(400, message, new JsonObject { ["panelId"] = panel, ["betId"] = bet?.BetId ?? "" });
        JsonObject reply;
        if (bet is null) reply = Refuse("No bet to cash out");
        else if (bet.Status == AltovoBetStatus.CashedOut) reply = Refuse("Already cashed out");
        else if (phase != "flight" || bet.Status != AltovoBetStatus.Active) reply = Refuse("The plane has flown away");
        else
        {
            // The server's own multiplier settles, never the one the payload names.
            double m = Math.Max(lastTickMultiplier, MultiplierAt(nowMs));
            // At rate 0.1 the multiplier first shows 1.01 after 100 ms; a cash-out before that is
            // refused and the bet stays active.
            if (m <= 1) reply = Refuse("The flight has not started");
            else
            {
                SettleCashout(bet, m, nowMs);
                // SettleCashout sends its own reply, for success and for failure, so falling
                // through would send a second one.
                return;
            }
        }
        outlet.Send(playerId, CashOutEvent, reply);
    }

    private void SettleCashout(AltovoBet bet, double multiplier, long nowMs)
    {
        // Fractions of a minor unit are dropped: a stake of 1,005 at 1.17 is 1,175.85 and pays
        // 1,175. Decimal arithmetic keeps binary rounding errors out of the product.
        long winMinor = (long)decimal.Floor(bet.StakeMinor * (decimal)multiplier);
        var credit = wallet.CreditCashout(bet.PlayerId, winMinor, bet.Key, "altovo-cashout:" + bet.Key);
        if (!credit.Succeeded)
        {
            outlet.Log("[Altovo] Cash-out of " + bet.Key + " for player " + bet.PlayerId + " failed: " + credit.Outcome);
            outlet.Send(bet.PlayerId, CashOutEvent, Reply(400, "The cash-out could not be settled",
                new JsonObject { ["panelId"] = bet.PanelId, ["betId"] = bet.BetId }));
            // The bet stays active, so a later attempt can still settle it, with the same request
            // id.
            return;
        }
        // Marked only after the credit went through; from here on, further cash-outs are refused
        // and the crash passes the bet by.
        bet.Status = AltovoBetStatus.CashedOut;
        bet.WinMinor = winMinor;
        bet.CashoutMultiplier = multiplier;
        outlet.Send(bet.PlayerId, CashOutEvent, Reply(200, "Cashed out", new JsonObject
        {
            ["betId"] = bet.BetId,
            ["panelId"] = bet.PanelId,
            ["multiplier"] = multiplier,
            ["winAmount"] = Money.ToPoints(winMinor),
            ["balance"] = Money.ToPoints(credit.BalanceMinor),
        }));
        PushStateToAll(nowMs);
    }

    private void SetAutoCashout(string playerId, JsonObject payload, bool on)
    {
        var bet = FindBet(playerId, payload);
        // Targets can be changed in betting and in flight, as long as the bet is active. Other
        // requests are dropped without a reply.
        if (bet is null || bet.Status != AltovoBetStatus.Active) return;
        if (!on) { bet.AutoCashoutAt = 0; return; }
        if (payload["multiplier"] is JsonValue v && v.TryGetValue(out double m) && double.IsFinite(m) && m > 1)
            bet.AutoCashoutAt = Math.Min(Math.Round(m, 2), settings.MaximumMultiplier);
    }

    // ---- state

    /// <summary>"OnAltovoRoundState" for one player: the round's shared part and the player's own bets.</summary>
    public JsonObject BuildState(string playerId, long nowMs) => WithOwnBets(SharedState(nowMs), playerId);

    private JsonObject SharedState(long nowMs)
    {
        // Only betting shows a countdown. The seconds below are rounded up, so 9,001 ms shows 10
        // and the last millisecond still shows 1.
        long remainingMs = phase == "betting" ? Math.Max(0, phaseDeadline - nowMs) : 0;
        return new JsonObject
        {
            ["gameId"] = GameId,
            ["roundId"] = roundId,
            ["phase"] = phase,
            ["remainingSeconds"] = (int)((remainingMs + 999) / 1000),
            ["multiplier"] = phase == "flight" ? Math.Max(lastTickMultiplier, MultiplierAt(nowMs)) : MultiplierAt(nowMs),
            ["serverTime"] = nowMs,
            ["phaseStartedAt"] = phaseStartedAt,
            ["phaseElapsedSeconds"] = Math.Max(0, nowMs - phaseStartedAt) / 1000.0,
            ["previousWins"] = HistoryJson(),
            ["topPlayers"] = TopPlayersJson(),
        };
    }

    private JsonObject WithOwnBets(JsonObject shared, string playerId)
    {
        // A copy per player: adding ownBets to the shared object would carry one player's bets
        // into the next player's message, and a JSON node can have only one parent.
        var state = (JsonObject)shared.DeepClone();
        var own = new JsonArray();
        foreach (var panel in Panels)
            if (bets.TryGetValue(BetKey(playerId, panel), out var bet)) own.Add(bet.ToJson());
        state["ownBets"] = own;
        return state;
    }

    /// <summary>The shared part is built once per push; each player's copy only adds its own bets.</summary>
    private void PushStateToAll(long nowMs)
    {
        // Set even when nobody is registered, so the push interval is counted from here either
        // way.
        lastStatePushAt = nowMs;
        var players = outlet.RegisteredPlayers;
        if (players.Count == 0) return;
        var shared = SharedState(nowMs);
        foreach (var p in players) outlet.Send(p, RoundStateEvent, WithOwnBets(shared, p));
    }

    private JsonArray HistoryJson()
    {
        var a = new JsonArray();
        foreach (var h in history) a.Add(Format(h) + "x");
        return a;
    }

    private JsonArray TopPlayersJson()
    {
        var a = new JsonArray();
        // Ranks bets, not players, so someone with bets on both panels can appear twice. Until the
        // first cash-out all wins are 0 and the stake decides the order.
        foreach (var b in bets.Values.OrderByDescending(b => b.WinMinor).ThenByDescending(b => b.StakeMinor).Take(settings.TopPlayers))
            a.Add(new JsonObject
            {
                ["playerId"] = b.PlayerId,
                ["amount"] = Money.ToPoints(b.StakeMinor),
                ["winAmount"] = Money.ToPoints(b.WinMinor),
                ["cashoutMultiplier"] = b.CashoutMultiplier,
            });
        return a;
    }

    private static string BetKey(string playerId, string panel) => playerId + "|" + panel;

    private static JsonObject Reply(int status, string message, JsonObject data) => new()
    {
        ["gameId"] = GameId,
        ["status"] = status,
        ["message"] = message,
        ["data"] = data,
    };

    /// <summary>
    /// Gives an empty string for a missing key, a null or a value that is not a string, so callers
    /// need no null check.
    /// </summary>
    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";

    private static bool TryPoints(JsonObject o, string key, out decimal points)
    {
        points = 0;
        if (o[key] is not JsonValue v) return false;
        if (v.TryGetValue(out decimal d)) { points = d; return true; }
        // For values that can be read as a double but not as a decimal. The limit keeps the cast
        // within decimal's range, and rounding to six places removes binary noise.
        if (v.TryGetValue(out double f) && double.IsFinite(f) && Math.Abs(f) < 1e12) { points = Math.Round((decimal)f, 6); return true; }
        return false;
    }

    private static string Format(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>
/// Active has to stay first: a new AltovoBet does not set its status and so starts with the enum's
/// zero value.
/// </summary>
public enum AltovoBetStatus { Active, CashedOut, Lost }

public sealed class AltovoBet(string playerId, string panelId, string roundId, string key, string betId, long stakeMinor)
{
    public string PlayerId { get; } = playerId;
    public string PanelId { get; } = panelId;
    public string RoundId { get; } = roundId;
    /// <summary>The bet's own settlement key on the ledger: round and panel.</summary>
    public string Key { get; } = key;
    public string BetId { get; } = betId;
    public long StakeMinor { get; } = stakeMinor;
    /// <summary>
    /// The multiplier to cash out at, or 0 for none; RunAutomaticCashouts acts only on values above
    /// 1.
    /// </summary>
    public double AutoCashoutAt { get; set; }
    public AltovoBetStatus Status { get; set; }
    /// <summary>
    /// Stays 0 until a cash-out is credited, so a lost bet reports a win of 0.
    /// </summary>
    public long WinMinor { get; set; }
    public double CashoutMultiplier { get; set; }

    public JsonObject ToJson() => new()
    {
        ["betId"] = BetId,
        ["panelId"] = PanelId,
        ["amount"] = Money.ToPoints(StakeMinor),
        ["status"] = Status switch { AltovoBetStatus.CashedOut => "cashed-out", AltovoBetStatus.Lost => "lost", _ => "active" },
        ["winAmount"] = Money.ToPoints(WinMinor),
        ["autoCashoutAt"] = AutoCashoutAt,
    };
}
