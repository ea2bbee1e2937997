using System.Globalization;
using Tarvel.Client.Tests.Bingo;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Testing;
using static Tarvel.Games.Bingo.Runtime.Bingo;

namespace Tarvel.Client.Tests.MoneyContract;

/// <summary>Bingo plays one round per call over REST: its "round" is the bet call (with its retries), pending while the
/// table submits, and it has no round table on the server.</summary>
public sealed class BingoDriver : TableDriver
{
    private BingoHarness h = null!;

    public override LoopbackHarness Harness => h;
    public override async Task StartAsync() => h = await BingoHarness.StartAsync();
    public override Behaviour Table => h.Table;
    public override Games.Shared.TableLink Link => h.Table.Link;
    public override RoundTable ServerTable => throw new NotSupportedException("Bingo plays on the single-play book");
    public override string RoundId => h.Table.ActiveBetRoundId ?? "";

    public override double StakeMinimum()
    {
        h.Stake(5, 0);
        return 5;
    }

    public override void Confirm() => h.Table.StartGame();
    public override bool Confirmed => h.Table.State is BingoState.RevealingResult or BingoState.AwaitingDoubleUpOrTake
        || (h.Table.State == BingoState.ReadyForBets && !h.Table.LocalBetsDirty && h.Table.SlipTotal > 0);
    public override double Staked => h.Table.SlipTotal;
    public override double ShownBalance => double.Parse(h.Text("ScoreText"), CultureInfo.InvariantCulture);

    public override bool BetPending => h.Table.State == BingoState.SubmittingBet;
    public override bool BetSent => h.Server.Test.PendingHttpFaults < Attempts && Tarvel.Session.RestCall.InFlight > 0;
    // Each of the three attempts is given up after 15 s; the retries wait 0.35 s and 0.7 s.
    public override float BetTimeoutSeconds => Attempts * Tarvel.Session.RestCall.TimeoutSeconds + 3 * BetRetryStepSeconds;
    public override bool HoldsGivenUpStake => false;
    public override void EndRoundOfUnansweredBet() { }

    private const int Attempts = BetAttempts;

    public override void WithholdBetAnswer(TestControl test) =>
        test.AddHttpFault(new HttpFault(BingoHarness.BetsPath, 0, DelayMs: 600_000, Count: Attempts));

    // Card 0's top row: the slot-1 stake wins.
    public override void ScriptWin() => h.Script([5, 1, 9, 12, 20]);

    public override void PlayToWin()
    {
        for (int i = 0; i < 100 && !WinOffered; i++) Advance(0.1, 0.05);
        Assert.True(WinOffered, "the table does not offer the win");
        Advance(0.5, 0.05);
    }

    public override bool WinOffered => h.Table.State == BingoState.AwaitingDoubleUpOrTake;
    public override void Take() => h.Table.TakeAmount();
    public override bool TakePending => h.Table.State == BingoState.Settling;
    // In frames of at most 50 ms: each retry of the bet call resumes a frame after its wait, which quarter-second
    // frames would stretch by a second over the three attempts.
    public override void Advance(double seconds, double frame) => h.AdvanceBoth(seconds, Math.Min(frame, 0.05));
}
