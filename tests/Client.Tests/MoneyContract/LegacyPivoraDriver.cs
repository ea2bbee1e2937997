using System.Globalization;
using Tarvel.Client.Tests.LegacyPivora;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.MoneyContract;

/// <summary>The older number wheel on room "8": no table link (its stakes are the older tables' "8:legacy"), a bet
/// pending until its answer or "OnTimeUp", the take through the raw "OnWinAmount".</summary>
internal sealed class LegacyPivoraDriver : TableDriver
{
    private PivoraHarness h = null!;

    public override LoopbackHarness Harness => h;
    public override async Task StartAsync() => h = await PivoraHarness.StartAsync();
    public override Behaviour Table => h.Table;
    public override Games.Shared.TableLink Link => throw new NotSupportedException("the older tables have no table link");
    public override RoundTable ServerTable => h.Module.Table;
    public override string RoundId => h.Table.Response!.roundcounttillnow == h.Module.Table.Schedule.RoundNumber ? h.Module.Table.RoundId : "";

    public override double StakeMinimum()
    {
        h.SelectChip(10);
        h.Tap(3);
        return 10;
    }

    public override void Confirm() => h.Click(h.Table.betOkBtn);
    public override bool Confirmed => h.Table.isBetConfirmed && !h.Table.Stakes.AwaitingAnswer;
    public override bool BetPending => h.Table.Stakes.AwaitingAnswer;
    public override float BetTimeoutSeconds => 0;
    public override double Staked => h.Table.StakeSum;
    public override double ShownBalance => double.Parse(h.Text(h.Table.balanceText), CultureInfo.InvariantCulture);
    public override void WithholdBetAnswer(TestControl test) => test.AddEmitRule(new EmitRule("OnBetsPlaced", Withhold: true));

    /// <summary>The round of an unanswered bet ends for the table at "OnTimeUp".</summary>
    public override void EndRoundOfUnansweredBet()
    {
        for (int guard = 0; guard < 4 && h.Phase == "betting"; guard++) AdvancePhase();
    }

    public override void ScriptWin() => h.Script(3, "1X");

    public override void PlayToWin()
    {
        for (int guard = 0; guard < 6 && ServerTable.Wins.TotalOf(LoopbackTable.Player) == 0; guard++) AdvancePhase();
        Assert.True(ServerTable.Wins.TotalOf(LoopbackTable.Player) > 0, "the server holds no win");
        // The wheels turn on the table's own clock before the win is asked for.
        for (int guard = 0; guard < 200 && !WinOffered; guard++) Advance(0.1, 0.05);
        Assert.True(WinOffered, "the table does not offer the win");
    }

    public override bool WinOffered => h.Table.winnerAmount > 0;
    public override void Take() => h.Click(h.Table.takeBtn);
    public override bool TakePending => h.Table.takeAnimationActive;
    public override bool CountUpRunning => h.Table.takeAnimationActive;
    public override bool TakeBusy => h.Table.takeAnimationActive;
    public override double TableBalance => h.Table.balance;
    public override void Leave() => h.Click(h.Table.exitBtn);
    public override void Advance(double seconds, double frame) => h.Advance(seconds, frame);
}
