using System.Globalization;
using Tarvel.Client.Tests.Lumdrix;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Games.Lumdrix.Runtime;
using Tarvel.Server.Games.Lumdrix;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.MoneyContract;

/// <summary>The reel game plays one spin per call over REST: its "bet" is the spin, pending while the call is out (15 s
/// at most, then given up with its stake released), accepted when its reels start; it has no round table and leaves on
/// Escape through its base.</summary>
public sealed class LumdrixDriver : TableDriver
{
    private LumdrixHarness h = null!;

    public override LoopbackHarness Harness => h;
    public override async Task StartAsync() => h = await LumdrixHarness.StartAsync(withSession: true);
    public override Behaviour Table => h.Table;
    public override Games.Shared.TableLink Link => h.Table.LinkForTests;
    public override RoundTable ServerTable => throw new NotSupportedException("Lumdrix plays on the single-play book");
    public override string RoundId => "";

    public override double StakeMinimum()
    {
        for (int i = 0; i < 5; i++) h.Table.CycleLineBet(0);
        return 5;
    }

    public override void Confirm() => h.Table.StartSpin();
    public override bool Confirmed => h.Table.RevealRunning || h.Table.PlayStatus is "pending-win" or "lost";
    public override double Staked => (double)h.Table.TotalBet;
    public override double ShownBalance => double.Parse(LumdrixScript.TextOf("TotalPointsText"), CultureInfo.InvariantCulture);

    public override bool BetPending => h.Table.CommandPending;
    public override bool BetSent => h.Server.Test.PendingHttpFaults == 0 && h.Table.CommandPending;
    public override float BetTimeoutSeconds => Tarvel.Session.RestCall.TimeoutSeconds;
    public override bool HoldsGivenUpStake => false;
    public override void EndRoundOfUnansweredBet() { }

    public override void WithholdBetAnswer(TestControl test)
    {
        h.HoldingCommand = true;
        test.AddHttpFault(new HttpFault("/api" + LumdrixModule.CommandPath, 0, DelayMs: 600_000));
    }

    // Line 1 (the top row) of cherries pays the 5 on it 45 times.
    public override void ScriptWin() => h.Script(LumdrixRoundTests.CherryGrid);

    public override void PlayToWin()
    {
        for (int i = 0; i < 100 && !WinOffered; i++) Advance(0.05, 0.05);
        Assert.True(WinOffered, "the table does not offer the win");
    }

    public override bool WinOffered => !h.Table.RevealRunning && h.Table.PlayStatus == "pending-win" && h.Table.PendingWin > 0;
    public override void Take() => h.Table.TakeWin();
    public override bool TakePending => h.Table.CommandPending || h.Table.TakeCountingUp;
    public override void Leave() => h.PressEscape();
    // In frames of at most 50 ms while the reels or a count-up run (each of their steps resumes a frame after its wait);
    // a held command is waited out without the settle gate, which would wait for it.
    public override void Advance(double seconds, double frame)
    {
        if (h.HoldingCommand) h.AdvanceHeld(seconds, frame);
        else h.Advance(seconds, Math.Min(frame, 0.05));
    }
}
