using System.Text.Json.Nodes;

namespace Tarvel.Server.Games.Rounds;

/// <summary>Reads a scripted result (test mode); false when the script does not fit the game.</summary>
public delegate bool ScriptReader<T>(JsonNode? script, out T value);

/// <summary>What a round table is built from: the round id prefix, the phases with their lengths, the stake rules and
/// when states are pushed.</summary>
public sealed record RoundTableOptions
{
    public required string RoundPrefix { get; init; }
    public required IReadOnlyList<PhaseSpec> Phases { get; init; }
    public StakeRules Stakes { get; init; } = new();
    /// <summary>Push a state to every registered player when a phase starts.</summary>
    public bool PushAtPhaseStart { get; init; } = true;
    /// <summary>Also push every this many milliseconds (0: only at phase starts).</summary>
    public long StatePushIntervalMs { get; init; }
    /// <summary>How many finished rounds' results <see cref="RoundTable.History"/> keeps.</summary>
    public int HistoryLength { get; init; } = RoundHistory.DefaultLength;

    /// <summary>The options as a game's settings give them: the phases in order with their lengths, and the stakes'
    /// rule, lock margin and limits in points (an amount too large for the wallet means no limit).</summary>
    public static RoundTableOptions FromLimits(string roundPrefix, IReadOnlyList<PhaseSpec> phases, TicketRule rule, long lockMarginMs,
        decimal minimumTotalBet, decimal maximumPerSpot, long statePushIntervalMs = 0) => new()
    {
        RoundPrefix = roundPrefix,
        Phases = phases,
        Stakes = new StakeRules
        {
            Rule = rule,
            LockMarginMs = lockMarginMs,
            MinimumTotalMinor = StakeRules.Minor(minimumTotalBet),
            MaximumPerSpotMinor = StakeRules.Minor(maximumPerSpot),
        },
        StatePushIntervalMs = statePushIntervalMs,
    };
}

/// <summary>The game's own part of a round table: what happens when a phase starts and what its states say.</summary>
public interface IRoundRules
{
    /// <summary>A phase has started at <paramref name="atMs"/> (see <see cref="RoundTable.Schedule"/>); at a new round's first
    /// phase the previous round's tickets are already gone. Draw, deal and settle here.</summary>
    void PhaseEntered(long atMs);

    /// <summary>What every player's state shares, after the round's "serverTimeMs", "roundId", "phase",
    /// "phaseStartedAtMs", "phaseDeadlineMs" and "phaseDurationMs" (the last two not in a phase whose end is secret).
    /// Built once per push.</summary>
    void WriteShared(JsonObject state, long nowMs);

    /// <summary>The player's own part ("bet", "pendingWin", ...), from memory: it is built for every registered player
    /// of a push. Its keys must differ from the shared part's.</summary>
    void WritePlayer(JsonObject state, string playerId, long nowMs);
}

/// <summary>The round table a game module composes: the phase schedule on the server clock, the stake book, the held
/// wins and the take, settlement by a payout function, scripted results and the state pushes. The module keeps its
/// own game (cards, wheels, odds) and answers its commands with the table's parts.</summary>
public sealed class RoundTable
{
    private readonly RoundTableOptions options;
    private readonly IRoundRules rules;
    private IGameContext? context;
    private long lastPushAt;

    public RoundTable(RoundTableOptions options, IRoundRules rules)
    {
        this.options = options;
        this.rules = rules;
        Schedule = new RoundSchedule(options.RoundPrefix, options.Phases);
        Stakes = new StakeBook(Schedule, options.Stakes);
        History = new RoundHistory(options.HistoryLength);
    }

    public RoundSchedule Schedule { get; }
    public StakeBook Stakes { get; }
    public WinBook Wins { get; } = new();
    /// <summary>The results of the last finished rounds, kept in the database across restarts.</summary>
    public RoundHistory History { get; }
    public IGameContext Context => context ?? throw new InvalidOperationException("The round table is not started");
    public GameWallet Wallet => Context.Wallet;
    public string RoundId => Schedule.RoundId;
    public string Phase => Schedule.Phase;

    /// <summary>Starts the first round now (call from the module's Start).</summary>
    public void Start(IGameContext gameContext)
    {
        context = gameContext;
        Stakes.Attach(gameContext.Wallet);
        Wins.Attach(gameContext.Wallet, gameContext.GameId);
        History.Attach(gameContext);
        long now = gameContext.Clock.UtcNowMs;
        Schedule.StartRound(now);
        lastPushAt = now;
        rules.PhaseEntered(now);
    }

    /// <summary>Moves the phases up to now (call from the module's Tick) and pushes states as the options say.</summary>
    public void Tick(long nowMs)
    {
        // One delegate for every tick (ticks run several times a second under the game's lock): the tick's time
        // is read from a field.
        tickNowMs = nowMs;
        int entered = Schedule.CatchUp(nowMs, phaseEntered ??= PhaseEntered);
        if (entered > 0)
        {
            lastPushAt = nowMs;
            return;
        }
        if (options.StatePushIntervalMs > 0 && nowMs - lastPushAt >= options.StatePushIntervalMs)
        {
            lastPushAt = nowMs;
            PushStates(nowMs);
        }
    }

    private long tickNowMs;
    private Action<long>? phaseEntered;

    private void PhaseEntered(long at)
    {
        if (Schedule.IsNewRound) Stakes.Clear();
        rules.PhaseEntered(at);
        if (options.PushAtPhaseStart) PushStates(tickNowMs);
    }

    /// <summary>One player's whole state (registration, "request-state", after a command).</summary>
    public JsonObject BuildState(string playerId, long nowMs)
    {
        var state = Shared(nowMs);
        rules.WritePlayer(state, playerId, nowMs);
        return state;
    }

    /// <summary>Pushes a state to every registered player: the shared part built and serialised once, each player's part
    /// added from memory, the sockets written after the module's call returns.</summary>
    public void PushStates(long nowMs) => Context.PushStates(Shared(nowMs), player =>
    {
        var part = new JsonObject();
        rules.WritePlayer(part, player, nowMs);
        return part;
    });

    private JsonObject Shared(long nowMs)
    {
        // The round, its phase and the phase's timing on the server's clock, the same keys for every game. A phase
        // whose end is the result itself (a crash) tells only its start: its deadline would give the result away.
        var state = new JsonObject
        {
            ["serverTimeMs"] = nowMs,
            ["roundId"] = Schedule.RoundId,
            ["phase"] = Schedule.Phase,
            ["phaseStartedAtMs"] = Schedule.PhaseStartedAtMs,
        };
        if (!Schedule.PhaseEndIsSecret)
        {
            state["phaseDeadlineMs"] = Schedule.PhaseDeadlineMs;
            state["phaseDurationMs"] = Schedule.PhaseDurationMs;
        }
        rules.WriteShared(state, nowMs);
        return state;
    }

    /// <summary>Pays one ticket now, before its round settles (a cash-out): credits <paramref name="payoutMinor"/> once and
    /// marks the ticket settled, so the round's settlement skips it and a restart never refunds its stake. Only a ticket
    /// staked by one debit can be paid alone. The credit's request id is "settled:" + the stake's; a repeat answers the first.</summary>
    public Store.MoneyResult PayNow(Ticket ticket, long payoutMinor, string reason)
    {
        if (ticket.StakeRequestIds.Count != 1 || payoutMinor <= 0)
            return new Store.MoneyResult(Store.MoneyOutcome.InvalidAmount, Wallet.Balance(ticket.PlayerId), null);
        var credit = Wallet.Credit(ticket.PlayerId, payoutMinor, reason, ticket.RoundId, SettledStakePrefix + ticket.StakeRequestIds[0]);
        if (credit.Succeeded)
        {
            long payoutBefore = ticket.PayoutMinor;
            bool settledBefore = ticket.Settled;
            ticket.PayoutMinor = credit.Entry?.AmountMinor ?? payoutMinor;
            ticket.Settled = true;
            Wallet.OnRollback(() =>
            {
                ticket.PayoutMinor = payoutBefore;
                ticket.Settled = settledBefore;
            });
        }
        return credit;
    }

    /// <summary>The request id prefix of a credit that settles one stake on its own (see <see cref="PayNow"/>).</summary>
    public const string SettledStakePrefix = "settled:";

    /// <summary>Settles the round's tickets (those not paid already): <paramref name="payout"/> gives each ticket's return (stake included, minor
    /// units; 0 for a loss), each player's wins are added up and held with <paramref name="metadata"/>, and the round is
    /// marked settled, all in one store transaction. Call once per round, also when nobody bet; false (nothing held again)
    /// when the round was settled before.</summary>
    public bool Settle(Func<Ticket, long> payout, Func<string, IReadOnlyList<Ticket>, JsonObject?>? metadata = null)
    {
        var wins = new List<(string, long, JsonObject?)>();
        foreach (var group in Stakes.Tickets.Where(t => !t.Settled).GroupBy(t => t.PlayerId, StringComparer.Ordinal))
        {
            var tickets = group.OrderBy(t => t.Slot, StringComparer.Ordinal).ToList();
            long total = 0;
            foreach (var ticket in tickets)
            {
                ticket.PayoutMinor = Math.Max(0, payout(ticket));
                ticket.Settled = true;
                total = checked(total + ticket.PayoutMinor);
            }
            if (total > 0) wins.Add((group.Key, total, metadata?.Invoke(group.Key, tickets)));
        }
        bool settled = Wins.Settle(Schedule.RoundId, wins, Context.Clock.UtcNowMs);
        if (!settled) Context.Log("[Games] Round " + Schedule.RoundId + " of game " + Context.GameId + " was already settled; no wins held again.");
        return settled;
    }

    /// <summary>The usual "take" command: every held win of the game credited once; event "take:result"
    /// {"amount","balance","roundIds"} and a fresh state. A repeat answers the first take; nothing held: NOTHING_TO_TAKE.</summary>
    public CommandResult TakeCommand(GameCommand command, string? roundId = null)
    {
        var take = Wins.Take(command.PlayerId, command.RequestId, roundId);
        if (take.Refusal is not null) return take.Refusal;
        return CommandResult.Ok("take:result", new JsonObject
        {
            ["amount"] = Money.ToPoints(take.AmountMinor),
            ["balance"] = Money.ToPoints(take.BalanceMinor),
            ["roundIds"] = string.Join(",", take.RoundIds),
        }, pushState: true);
    }

    /// <summary>The next scripted result of this game (test mode), read by <paramref name="read"/>; a script it cannot
    /// read is logged and dropped. False when none is queued or it could not be read.</summary>
    public bool TryTakeScript<T>(ScriptReader<T> read, out T value)
    {
        value = default!;
        if (!Context.TryTakeScriptedResult(out var script)) return false;
        if (read(script, out value)) return true;
        Context.Log("[Games] Ignored a scripted result of game " + Context.GameId + ": " + (script?.ToJsonString() ?? "null"));
        return false;
    }

    /// <summary>The return of <paramref name="stakeMinor"/> at decimal odds (stake included), rounded down to a hundredth
    /// (the same as <see cref="Odds.Return"/>).</summary>
    public static long Return(long stakeMinor, decimal odds) => Odds.Return(stakeMinor, odds);
}
