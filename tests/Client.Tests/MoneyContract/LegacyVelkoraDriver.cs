using System.Globalization;
using Tarvel.Client.Tests.LegacyVelkora;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Client.Tests.MoneyContract;

/// <summary>The older triple screen: its bets the session's "place-bet" for "6", its round, result and take the room's.</summary>
public sealed class LegacyVelkoraDriver : TableDriver
{
    private TripleHarness h = null!;

    public override LoopbackHarness Harness => h;
    public override async Task StartAsync() => h = await TripleHarness.StartAsync();
    public override Behaviour Table => h.Screen;
    public override Games.Shared.TableLink Link => h.Screen.Link;
    public override RoundTable ServerTable => h.Module.Table;

    /// <summary>The screen knows the server's round by its count (the room's timer starts each).</summary>
    public override string RoundId => h.Screen.Response!.tripleround == ServerTable.Schedule.RoundNumber ? ServerTable.RoundId : "";

    public override double StakeMinimum()
    {
        h.Chip(5);
        Assert.True(TripleHarness.Click(h.Screen.singleGridBtns[7]));
        return 5;
    }

    public override void Confirm() => Assert.True(TripleHarness.Click(h.Screen.betOkBtn));
    public override bool Confirmed => h.Screen.betAccepted;
    public override double Staked => h.Screen.totalBets;
    public override double ShownBalance => double.Parse(h.Screen.balanceTxt!.Text, CultureInfo.InvariantCulture);
    public override void ScriptWin() => h.Script(107);

    /// <summary>The win shows once the rings have stopped on the server's number.</summary>
    public override void PlayToWin()
    {
        h.AdvanceToLock();
        h.PlayToResult();
        Assert.True(ServerTable.Wins.TotalOf(LoopbackTable.Player) > 0, "the server holds no win");
        Assert.True(Harness.PumpUntil(() => WinOffered), "the screen does not offer the win");
    }

    public override bool WinOffered => h.Screen.winnerAmount > 0;
    public override void Take() => Assert.True(TripleHarness.Click(h.Screen.TakeBtn));
    public override bool TakePending => h.Screen.TakePending;

    /// <summary>The back key only counts: two presses within half a second leave.</summary>
    public override void Leave()
    {
        Link.BackKey!();
        Link.BackKey!();
    }

    public override void Advance(double seconds, double frame) => h.Advance(seconds, frame);
}
