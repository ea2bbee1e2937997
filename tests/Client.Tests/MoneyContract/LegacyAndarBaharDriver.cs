/*
 * Runs the money contract on a table that supplies no table link. The base class would throw when
 * asked a link question, so pending bet, time-out, leaving, count-up and balance are answered here
 * from the table's own UI and winner objects. The inherited AdvanceToNextRound still ends the
 * round of an unanswered bet.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using AndarBahar.Utility;
using Tarvel.Client.Tests.LegacyAndarBahar;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Server.Games.AndarBahar;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.MoneyContract;

/// <summary>The older Andar Bahar on its room link: the link's questions are the table's own (its stakes, its take).</summary>
public sealed class LegacyAndarBaharDriver : TableDriver
{
    private LegacyAndarBaharHarness h = null!;

    public override LoopbackHarness Harness => h;

    public override async Task StartAsync()
    {
        h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
    }

    public override Behaviour Table => h.Table;
    public override RoundTable ServerTable => h.Module.Table;

    /// <summary>The older table counts rounds by number: it shows the server's round when it counts the same.</summary>
    public override string RoundId => h.Timer.andarround == h.Module.RoundCount && h.Timer.Betting ? ServerTable.RoundId : "behind";

    public override double StakeMinimum()
    {
        h.Chip(10);
        h.Tap(Spots.Andar);
        return 10;
    }

    public override void Confirm() => h.Ui.PressBetOk();
    public override bool Confirmed => h.Ui.isBetConfirmed;
    public override double Staked => h.Ui.Total_Bets;
    public override double ShownBalance => double.Parse(h.Ui.balanceTxt!.Text, CultureInfo.InvariantCulture);

    public override void WithholdBetAnswer(TestControl test) => test.AddEmitRule(new EmitRule("OnBetsPlaced", Withhold: true));

    public override void ScriptWin() =>
        h.Server.Test.ScriptResult(LegacyAndarBaharModule.Id, new JsonObject { ["mainCard"] = 6, ["cards"] = new JsonArray(1, 2, 3, 4, 19) });

    public override void PlayToWin()
    {
        // The win is checked before each phase step, so play stops as soon as the server holds
        // one. The cap of six phases turns a losing script into a failed assertion instead of an
        // endless loop.
        for (int guard = 0; guard < 6 && ServerTable.Wins.TotalOf(LoopbackTable.Player) == 0; guard++) AdvancePhase();
        Assert.True(ServerTable.Wins.TotalOf(LoopbackTable.Player) > 0, "the server holds no win");
        // The server's win comes before the table's offer, so up to 300 frames of 0.05 s, 15 s in
        // all, are allowed for the table to catch up.
        for (int i = 0; i < 300 && !WinOffered; i++) Advance(0.05, 0.05);
        Assert.True(WinOffered, "the table does not offer the win");
    }

    public override bool WinOffered => !h.Winner.spinnow;
    public override void Take() => h.Press("TakeBet_Btn");
    public override void Advance(double seconds, double frame) => h.Advance(seconds, frame);

    public override bool BetPending => h.Ui.BetInFlight;
    /// <summary>
    /// Zero makes the unanswered-bet test skip its time-out checks and go straight to ending the
    /// round.
    /// </summary>
    public override float BetTimeoutSeconds => 0; // a bet waits until time-up
    public override void Leave() => h.Ui.BackButton();
    public override bool CountUpRunning => h.Winner.CountUpRunning;
    /// <summary>
    /// The test keeps advancing while this holds, so it covers the take itself and the count-up
    /// after it; the balances are compared only afterwards.
    /// </summary>
    public override bool TakeBusy => h.Winner.TakeRunning || h.Winner.CountUpRunning;
    public override double TableBalance => h.Ui.balance;
}
