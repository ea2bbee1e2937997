/*
 * Plays the number wheel for the money contract by tapping its named controls through the harness
 * and reading the results back from the table. Server phases, the wait for the win and the link's
 * questions are left to the base class.
 */
using System.Globalization;
using Tarvel.Client.Tests.Pivora;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Games.Shared;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Client.Tests.MoneyContract;

public sealed class PivoraDriver : TableDriver
{
    private PivoraHarness h = null!;

    public override LoopbackHarness Harness => h;
    public override async Task StartAsync() => h = await PivoraHarness.StartAsync();
    public override Behaviour Table => h.Table;
    public override Games.Shared.TableLink Link => h.Table.LinkForTests;
    public override RoundTable ServerTable => h.Module.Table;
    public override string RoundId => h.Table.RoundId;

    public override double StakeMinimum()
    {
        // The coin sets the amount, so it is tapped before the number. Number 8 is also what
        // ScriptWin scripts; the two must stay equal for the stake to win.
        h.Tap("Coin_5");
        h.Tap("betNumber_8");
        return 5;
    }

    public override void Confirm() => h.Tap("betOkButton");
    public override bool Confirmed => h.Table.IsBetConfirmed;
    public override double Staked => h.Table.TotalBet;
    public override double ShownBalance => double.Parse(Tarvel.Games.Pivora.Runtime.PivoraScript.GetText("ScoreText"), CultureInfo.InvariantCulture);
    public override void ScriptWin() => h.Script(8);
    public override bool WinOffered => h.Table.ServerPendingPayout > 0;
    public override void Take() => h.Table.HandleRecoveredObject("TakeButton");
    public override void Advance(double seconds, double frame) => h.Advance(seconds, frame);
}
