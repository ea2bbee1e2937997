using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.Rounds;

/// <summary>How a second bet of a player in the same round (and slot) is taken.</summary>
public enum TicketRule
{
    /// <summary>Amounts are the spots' totals for the round: a spot can grow, never shrink, a missing spot keeps its total,
    /// and only the increase is debited.</summary>
    Totals,
    /// <summary>One ticket per round: a second one is refused.</summary>
    Once,
}

/// <summary>The shared limits of a table's stakes, in minor units (hundredths of a point).</summary>
public sealed record StakeRules
{
    public TicketRule Rule { get; init; } = TicketRule.Totals;
    /// <summary>The phase in which bets are taken.</summary>
    public string BettingPhase { get; init; } = "betting";
    /// <summary>Bets are refused once less than this much of the betting phase remains.</summary>
    public long LockMarginMs { get; init; }
    /// <summary>The least total a ticket may have (0: any positive total).</summary>
    public long MinimumTotalMinor { get; init; }
    /// <summary>The most one spot may hold.</summary>
    public long MaximumPerSpotMinor { get; init; } = long.MaxValue;

    public static long Minor(decimal points) => Money.TryFromPoints(points, out long minor) ? minor : long.MaxValue;
}

/// <summary>One player's accepted stakes of this round (in one slot: most tables have one, a two-panel table two).</summary>
public sealed class Ticket
{
    private readonly List<KeyValuePair<string, long>> spots = [];
    private readonly List<string> stakeRequestIds = [];

    internal Ticket(string playerId, string slot, string roundId)
    {
        PlayerId = playerId;
        Slot = slot;
        RoundId = roundId;
    }

    public string PlayerId { get; }
    public string Slot { get; }
    public string RoundId { get; }
    /// <summary>Spot keys and their totals, in the order they were first staked.</summary>
    public IReadOnlyList<KeyValuePair<string, long>> Spots => spots;
    public long Total { get; private set; }
    /// <summary>The request ids of the ticket's stake debits, in order.</summary>
    public IReadOnlyList<string> StakeRequestIds => stakeRequestIds;
    /// <summary>What the ticket returns, stake included, once the round is settled.</summary>
    public long PayoutMinor { get; set; }
    public bool Settled { get; internal set; }
    /// <summary>The module's own data for the ticket (a choice, an automatic cash-out, a bet id...).</summary>
    public object? Tag { get; set; }

    public long Amount(string key)
    {
        foreach (var (k, v) in spots)
            if (k == key) return v;
        return 0;
    }

    internal void AddStakeRequest(string requestId) => stakeRequestIds.Add(requestId);

    internal void RemoveStakeRequest(string requestId)
    {
        int at = stakeRequestIds.LastIndexOf(requestId);
        if (at >= 0) stakeRequestIds.RemoveAt(at);
    }

    internal void SetAll(IReadOnlyList<KeyValuePair<string, long>> totals)
    {
        spots.Clear();
        spots.AddRange(totals.Where(s => s.Value > 0));
        Total = spots.Sum(s => s.Value);
    }
}

/// <summary>The amounts a bet asks for: spot keys with amounts in minor units, or the refusal of a malformed request.</summary>
public readonly record struct SpotRequest(IReadOnlyList<KeyValuePair<string, long>> Spots, CommandResult? Refusal)
{
    public static SpotRequest Of(params (string Key, long Minor)[] spots) => new(spots.Select(s => KeyValuePair.Create(s.Key, s.Minor)).ToList(), null);

    public static SpotRequest Refuse(string message) => new([], CommandResult.Fail(400, "INVALID_BET", message));

    /// <summary>Reads a "bets" object of spot key → amount: unknown keys, negative amounts, non-numbers and more than two
    /// decimals are refused.</summary>
    public static SpotRequest FromObject(JsonNode? bets, IReadOnlyCollection<string> knownKeys)
    {
        if (bets is not JsonObject o) return Refuse("The bet needs a \"bets\" object");
        var list = new List<KeyValuePair<string, long>>();
        foreach (var (key, value) in o)
        {
            if (!knownKeys.Contains(key)) return Refuse("Unknown bet spot " + key);
            if (!TryReadAmount(value, out long minor)) return Refuse("Bet amounts must be non-negative numbers with at most two decimals");
            list.Add(KeyValuePair.Create(key, minor));
        }
        return new SpotRequest(list, null);
    }

    /// <summary>A non-negative number of points with at most two decimals, as minor units.</summary>
    public static bool TryReadAmount(JsonNode? node, out long minor)
    {
        minor = 0;
        return node is JsonValue v && v.TryGetValue(out decimal points) && points >= 0 && Money.TryFromPoints(points, out minor);
    }
}

/// <summary>The answer of <see cref="StakeBook.Place"/>: a refusal, or the accepted ticket with what was debited now and
/// the balance after it. <see cref="Repeat"/> marks the stored answer of a request id already applied.</summary>
public sealed record BetOutcome(CommandResult? Refusal, Ticket? Ticket, long DebitedMinor, long BalanceMinor, bool Repeat = false)
{
    public bool Accepted => Refusal is null;
}

/// <summary>The stakes of the current round with the checks every table shares: the betting window and its lock
/// margin, spot and total limits, totals or one ticket per round, the balance, and a request id applied once.
/// It runs inside the module's lock, like everything a module does.</summary>
public sealed class StakeBook
{
    private readonly RoundSchedule schedule;
    private readonly Dictionary<(string Player, string Slot), Ticket> tickets = new();
    private readonly Dictionary<(string Player, string RequestId), (BetOutcome Outcome, List<KeyValuePair<string, long>> Spots)> answered = new();
    private GameWallet? wallet;

    public StakeBook(RoundSchedule schedule, StakeRules rules)
    {
        this.schedule = schedule;
        Rules = rules;
    }

    public StakeRules Rules { get; }

    internal void Attach(GameWallet gameWallet) => wallet = gameWallet;

    public IReadOnlyCollection<Ticket> Tickets => tickets.Values;

    /// <summary>The player's tickets of this round, in slot order.</summary>
    public IReadOnlyList<Ticket> Of(string playerId) =>
        tickets.Values.Where(t => t.PlayerId == playerId).OrderBy(t => t.Slot, StringComparer.Ordinal).ToList();

    public Ticket? Find(string playerId, string slot = "") => tickets.GetValueOrDefault((playerId, slot));

    /// <summary>Players with a ticket this round.</summary>
    public IEnumerable<string> Players => tickets.Keys.Select(k => k.Player).Distinct(StringComparer.Ordinal);

    /// <summary>Whether a bet that arrived at <paramref name="nowMs"/> is inside this betting window (before the lock
    /// margin). One that arrived before the window opened (in the last round, handled after the tick that began this
    /// one) is not: it is judged by when it came, not by the phase found when it is handled.</summary>
    public bool IsOpen(long nowMs) => schedule.Is(Rules.BettingPhase) && nowMs >= schedule.PhaseStartedAtMs
        && nowMs < schedule.PhaseDeadlineMs - Rules.LockMarginMs;

    /// <summary>The moment bets close in this round: the betting deadline less the margin, or the phase start outside betting.</summary>
    public long ClosesAtMs => schedule.Is(Rules.BettingPhase) ? schedule.PhaseDeadlineMs - Rules.LockMarginMs : schedule.PhaseStartedAtMs;

    /// <summary>Forgets the round's tickets (the table does this when a new round starts).</summary>
    public void Clear()
    {
        tickets.Clear();
        answered.Clear();
    }

    /// <summary>Places or raises the player's ticket. <paramref name="read"/> parses the request's spots; it runs only when
    /// the betting window is open, so a closed round answers BET_LOCKED whatever the request holds.
    /// <paramref name="requestId"/> keys the debit (a raw event without one passes a key of its own, e.g. round and slot).
    /// The same request again answers the first answer; that key with other amounts is another bet, never answered as
    /// placed: refused BET_ALREADY_PLACED (rule Once) or REQUEST_ID_REUSED.</summary>
    public BetOutcome Place(string playerId, string requestId, long nowMs, Func<SpotRequest> read, string slot = "")
    {
        if (wallet is null) throw new InvalidOperationException("The stake book is not started");
        if (requestId.Length > 0 && answered.TryGetValue((playerId, requestId), out var first))
        {
            var again = read();
            if (again.Refusal is not null) return new BetOutcome(again.Refusal, null, 0, 0);
            if (SameSpots(Merged(again.Spots), first.Spots)) return first.Outcome with { Repeat = true };
            return Rules.Rule == TicketRule.Once
                ? Refuse(409, "BET_ALREADY_PLACED", "A bet is already placed for this round")
                : Refuse(409, "REQUEST_ID_REUSED", "This request id was used for another bet");
        }
        if (!IsOpen(nowMs)) return Refuse(409, "BET_LOCKED", "Bets are locked for this round");
        var request = read();
        if (request.Refusal is not null) return new BetOutcome(request.Refusal, null, 0, 0);

        tickets.TryGetValue((playerId, slot), out var existing);
        if (existing is not null && Rules.Rule == TicketRule.Once)
            return Refuse(409, "BET_ALREADY_PLACED", "A bet is already placed for this round");
        var totals = existing?.Spots.ToList() ?? [];
        var requested = Merged(request.Spots);
        foreach (var (key, minor) in requested)
        {
            if (minor > Rules.MaximumPerSpotMinor)
                return Refuse(400, "BET_LIMIT", "The most one spot takes is " + Points(Rules.MaximumPerSpotMinor));
            int at = totals.FindIndex(s => s.Key == key);
            long placed = at < 0 ? 0 : totals[at].Value;
            if (minor < placed) return Refuse(409, "BET_DECREASE", "A placed bet cannot be lowered");
            if (at < 0) totals.Add(KeyValuePair.Create(key, minor));
            else totals[at] = KeyValuePair.Create(key, minor);
        }
        long newTotal = 0;
        foreach (var s in totals) newTotal = checked(newTotal + s.Value);
        long oldTotal = existing?.Total ?? 0;
        if (newTotal <= 0) return Refuse(400, "INVALID_BET", "The bet has no stake");
        if (newTotal < Rules.MinimumTotalMinor) return Refuse(400, "BET_TOO_SMALL", "Minimum bet=" + Points(Rules.MinimumTotalMinor) + ".");

        long delta = newTotal - oldTotal;
        long balance;
        if (delta > 0)
        {
            var debit = wallet.DebitStake(playerId, delta, schedule.RoundId, requestId);
            if (debit.Outcome == MoneyOutcome.InsufficientFunds) return Refuse(402, "INSUFFICIENT_FUNDS", "Bet amount exceeds available balance.");
            if (debit.Outcome != MoneyOutcome.Applied) return Refuse(409, "BET_REJECTED", "The bet could not be placed");
            balance = debit.BalanceMinor;
        }
        else
        {
            balance = wallet.Balance(playerId);
        }
        bool created = existing is null;
        if (existing is null) tickets[(playerId, slot)] = existing = new Ticket(playerId, slot, schedule.RoundId);
        var before = existing.Spots.ToList();
        if (delta > 0) existing.AddStakeRequest(requestId);
        existing.SetAll(totals);
        var outcome = new BetOutcome(null, existing, delta, balance);
        if (requestId.Length > 0) answered[(playerId, requestId)] = (outcome, requested);
        var ticket = existing;
        // The debit may yet be rolled back (the command fails, or its group commit): the ticket goes back with it.
        wallet.OnRollback(() =>
        {
            if (requestId.Length > 0) answered.Remove((playerId, requestId));
            if (created)
            {
                if (tickets.TryGetValue((playerId, slot), out var now) && ReferenceEquals(now, ticket)) tickets.Remove((playerId, slot));
                return;
            }
            if (delta > 0) ticket.RemoveStakeRequest(requestId);
            ticket.SetAll(before);
        });
        return outcome;
    }

    /// <summary>A key named twice in one request counts once with both amounts (two chips on one number).</summary>
    private static List<KeyValuePair<string, long>> Merged(IReadOnlyList<KeyValuePair<string, long>> spots)
    {
        var merged = new List<KeyValuePair<string, long>>(spots.Count);
        foreach (var (key, minor) in spots)
        {
            int at = merged.FindIndex(s => s.Key == key);
            if (at < 0) merged.Add(KeyValuePair.Create(key, minor));
            else merged[at] = KeyValuePair.Create(key, checked(merged[at].Value + minor));
        }
        return merged;
    }

    private static bool SameSpots(List<KeyValuePair<string, long>> a, List<KeyValuePair<string, long>> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (key, minor) in a)
            if (b.FindIndex(s => s.Key == key && s.Value == minor) < 0) return false;
        return true;
    }

    private static BetOutcome Refuse(int status, string code, string message) => new(CommandResult.Fail(status, code, message), null, 0, 0);

    private static string Points(long minor) => Money.ToPoints(minor).ToString("0.##", CultureInfo.InvariantCulture);
}
