/*
 * Drives the Velkora table for tests written against TableDriver, so they can stake, confirm, win
 * and take without knowing this table. StartAsync must run first, because the other members read
 * through the harness it creates. Stakes and takes go in through the table's own methods and
 * clicks.
 */
using System.Globalization;
using Tarvel.Client.Tests.Support;
using Tarvel.Client.Tests.Velkora;
using Tarvel.Engine;
using Tarvel.Games.Shared;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Client.Tests.MoneyContract;

public sealed class VelkoraDriver : TableDriver
{
    private VelkoraHarness h = null!;

    public override LoopbackHarness Harness => h;
    public override async Task StartAsync() => h = await VelkoraHarness.StartAsync();
    public override Behaviour Table => h.Table;
    public override Games.Shared.TableLink Link => h.Table.Link;
    public override RoundTable ServerTable => h.Module.Table;
    public override string RoundId => h.Table.RoundId;

    public override double StakeMinimum()
    {
        // The 5 chip is picked before the bet is laid, so the single bet amounts to the 5
        // returned.
        h.Table.HandleClick("Coin_5");
        h.Table.AddBet(7); // the single 7
        return 5;
    }

    public override void Confirm() => h.Table.ConfirmBets();
    public override bool Confirmed => h.Table.Confirmed;
    public override double Staked => h.Table.TotalBet;
    public override double ShownBalance => double.Parse(h.Text("ScoreText")!, CultureInfo.InvariantCulture);
    public override void ScriptWin() => h.Script(107);
    public override bool WinOffered => h.Table.PendingPayout > 0;

    /// <summary>
    /// Waits at most 40 steps of 0.125 s, 5 s in all, then clicks regardless.
    /// </summary>
    public override void Take()
    {
        // The take waits for the result's wheel zoom to end.
        for (int i = 0; i < 40 && h.Table.ResultWheelZoomed; i++) h.Advance(0.125, 0.125);
        h.Table.HandleClick("TakeButton");
    }

    public override void Advance(double seconds, double frame) => h.Advance(seconds, frame);
}
