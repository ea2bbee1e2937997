/*
 * Connects the Seven Up Down table to the money contract, with taps going in through the harness
 * and state read from the table.
 */
using System.Globalization;
using Tarvel.Client.Tests.SevenUpDown;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Games.Shared;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Client.Tests.MoneyContract;

public sealed class SevenUpDownDriver : TableDriver
{
    private SevenUpDownHarness h = null!;

    public override LoopbackHarness Harness => h;
    public override async Task StartAsync() => h = await SevenUpDownHarness.StartAsync();
    public override Behaviour Table => h.Table;
    public override Games.Shared.TableLink Link => h.Table.Link;
    public override RoundTable ServerTable => h.Module.Table;
    public override string RoundId => h.Table.RoundId;

    public override double StakeMinimum()
    {
        // Only the amount is chosen here, and the tests expect it reserved already at this point;
        // the side is picked by the tap in Confirm.
        h.Tap("bet_5");
        return 5;
    }

    // "Up": the card the server deals decides it.
    public override void Confirm() => h.Tap("up-wager-zoomed-btn");
    public override bool Confirmed => h.Table.WagerAccepted;
    public override double Staked => h.Table.Wager;
    public override double ShownBalance => double.Parse(h.Table.TextOf("score-txt")!, CultureInfo.InvariantCulture);
    /// <summary>
    /// A 9 lies above seven, so the Up wager placed by Confirm wins.
    /// </summary>
    public override void ScriptWin() => h.Script((9, "S"));

    public override void PlayToWin()
    {
        // The base run returns once the take is available; the visuals are settled after it,
        // before the test goes on to Take.
        base.PlayToWin();
        h.SettleVisuals();
    }

    public override bool WinOffered => h.Table.Available("take");
    public override void Take() => h.Tap("take-wager-btn");
    public override void Advance(double seconds, double frame) => h.Advance(seconds, frame);
}
