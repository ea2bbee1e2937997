using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Games.Shared;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.MoneyContract;

/// <summary>
/// One table as the money contract drives it: open its scene at the start of betting, stake its minimum, confirm,
/// read back what it says (confirmed, the stake on its board, its balance line), make the minimum stake win and take
/// the win. Everything else (the link, the wallet, the server's round and ledger) the contract reads itself. A table
/// joins the contract with one such class, listed in <see cref="MoneyContractTests.Tables"/>.
/// </summary>
public abstract class TableDriver : IAsyncDisposable
{
    /// <summary>The harness of the table's own tests (its server module, scene and clocks).</summary>
    public abstract LoopbackHarness Harness { get; }

    /// <summary>Starts the server with the table's module, signs the demo player in and opens the table in a betting phase
    /// with at least 20 s of it left.</summary>
    public abstract Task StartAsync();

    /// <summary>The table's controller, and its link to the server.</summary>
    public abstract Behaviour Table { get; }
    public virtual Games.Shared.TableLink? Link => null;

    /// <summary>The link, for the link's questions below; an older table on a room link has none and answers them itself.</summary>
    private Games.Shared.TableLink TheLink => Link ?? throw new InvalidOperationException(this + " has no table link: answer the link's questions");

    /// <summary>The server's round table of the game (a table that plays one round per call over REST has none).</summary>
    public abstract RoundTable ServerTable { get; }

    /// <summary>The round the table shows.</summary>
    public abstract string RoundId { get; }

    /// <summary>Stakes the table's minimum on the spot <see cref="ScriptWin"/> makes win, as a player's presses do; returns the amount.</summary>
    public abstract double StakeMinimum();

    /// <summary>Confirms the board as its confirm control does.</summary>
    public abstract void Confirm();

    /// <summary>The table says its bet is confirmed.</summary>
    public abstract bool Confirmed { get; }

    /// <summary>The bet went out and its answer has not come (nor its time-out): by default the link's pending command.</summary>
    public virtual bool BetPending => TheLink.CommandPending;

    /// <summary>The bet whose answer is held back (<see cref="WithholdBetAnswer"/>) has reached the server.</summary>
    public virtual bool BetSent => Harness.Server.Test.Traffic().Any(e => e.Kind == "ws-out-withheld");

    /// <summary>How long an unanswered bet stays pending (0: for as long as its round runs).</summary>
    public virtual float BetTimeoutSeconds => TheLink.Policy.CommandTimeoutSeconds;

    /// <summary>A bet given up after its time-out keeps its stake on the table until its round ends. A table that plays
    /// one round per call ends that round with the give-up, and its stake with it.</summary>
    public virtual bool HoldsGivenUpStake => true;

    /// <summary>Ends the round the unanswered bet was sent in (by default the server plays on into its next round).</summary>
    public virtual void EndRoundOfUnansweredBet() => AdvanceToNextRound();

    /// <summary>The stake on the table's board.</summary>
    public abstract double Staked { get; }

    /// <summary>The balance the table's balance line shows.</summary>
    public abstract double ShownBalance { get; }

    /// <summary>Holds back the server's answers to the next bet (it still runs it). By default the acknowledgement and the
    /// game event that answer a "place-bet".</summary>
    public virtual void WithholdBetAnswer(TestControl test)
    {
        test.AddEmitRule(new EmitRule("game:command:ack", Withhold: true, Command: "place-bet"));
        test.AddEmitRule(new EmitRule("game:event", Withhold: true));
    }

    /// <summary>Scripts the server's next result so the minimum stake wins.</summary>
    public abstract void ScriptWin();

    /// <summary>From a confirmed bet, plays the round on until the table offers the win; by default the server's phases
    /// are stepped until it holds the player's win and the table shows it.</summary>
    public virtual void PlayToWin()
    {
        for (int guard = 0; guard < 6 && ServerTable.Wins.TotalOf(LoopbackTable.Player) == 0; guard++) AdvancePhase();
        Assert.True(ServerTable.Wins.TotalOf(LoopbackTable.Player) > 0, "the server holds no win");
        Assert.True(Harness.PumpUntil(() => WinOffered), "the table does not offer the win");
    }

    /// <summary>The table offers a win to take.</summary>
    public abstract bool WinOffered { get; }

    /// <summary>Takes the win as the take control does.</summary>
    public abstract void Take();

    /// <summary>The take went out and the table has not settled it yet (beside the link's take and count-up).</summary>
    public virtual bool TakePending => false;

    /// <summary>Leaves the table the way its exit does: by default the link's back key (a table whose base keeps its own
    /// Escape presses the key itself).</summary>
    public virtual void Leave()
    {
        Assert.NotNull(TheLink.BackKey);
        TheLink.BackKey!();
    }

    /// <summary>The take's count-up runs (by default the link's).</summary>
    public virtual bool CountUpRunning => TheLink.CountUpRunning;

    /// <summary>The take is in flight or counting up (by default the link's, with <see cref="TakePending"/>).</summary>
    public virtual bool TakeBusy => TheLink.TakeInFlight || TheLink.CountUpRunning || TakePending;

    /// <summary>The balance the table holds after a take (by default the link's).</summary>
    public virtual double TableBalance => TheLink.Balance;

    /// <summary>Moves both clocks forward (frames of <paramref name="frame"/> seconds), the server ticking each frame.</summary>
    public abstract void Advance(double seconds, double frame);

    /// <summary>Steps to the end of the server's current phase.</summary>
    public void AdvancePhase() =>
        Advance(Math.Max(0.05, (ServerTable.Schedule.PhaseDeadlineMs - Harness.Clock.UtcNowMs) / 1000.0 + 0.001), 0.25);

    /// <summary>Plays the server on into its next round and waits until the table shows it.</summary>
    public void AdvanceToNextRound()
    {
        string round = ServerTable.RoundId;
        for (int guard = 0; guard < 8 && ServerTable.RoundId == round; guard++) AdvancePhase();
        Assert.NotEqual(round, ServerTable.RoundId);
        Assert.True(Harness.PumpUntil(() => RoundId == ServerTable.RoundId), "the table did not reach the next round");
    }

    public virtual ValueTask DisposeAsync() => Harness.DisposeAsync();

    public override string ToString() => GetType().Name.Replace("Driver", "", StringComparison.Ordinal);
}
