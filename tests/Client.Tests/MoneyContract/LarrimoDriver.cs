/*
 * Lets the money contract play the roulette table: stakes and scripted numbers go in through the
 * harness, while confirmation, stake, balance line and take are read from or sent to the table
 * itself. The inherited PlayToWin steps the server's phases and then waits for AwaitingTake.
 */
using System.Globalization;
using Tarvel.Client.Tests.Larrimo;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Games.Shared;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Client.Tests.MoneyContract;

public sealed class LarrimoDriver : TableDriver
{
    private RouletteHarness h = null!;

    public override LoopbackHarness Harness => h;

    public override async Task StartAsync()
    {
        h = await RouletteHarness.StartAsync();
        h.Table.ToggleAutoWheelZoom();
    }

    public override Behaviour Table => h.Table;
    public override Games.Shared.TableLink Link => h.Table.Link;
    public override RoundTable ServerTable => h.Module.Table;
    public override string RoundId => h.Table.RoundId;

    public override double StakeMinimum()
    {
        // Stake and script belong together: ScriptWin sends the ball to 3, a red number, so 5 on
        // red wins. Changing one means changing the other.
        h.Stake("red", 5);
        return 5;
    }

    public override void Confirm() => h.Table.ConfirmBets();
    public override bool Confirmed => h.Table.Confirmed;
    public override double Staked => h.Table.TotalBet;
    public override double ShownBalance => double.Parse(h.Table.GetText("ScoreText"), CultureInfo.InvariantCulture);
    public override void ScriptWin() => h.Script(3);
    public override bool WinOffered => h.Table.AwaitingTake;
    public override void Take() => h.Table.TakeWinnings();
    public override void Advance(double seconds, double frame) => h.Advance(seconds, frame);
}
