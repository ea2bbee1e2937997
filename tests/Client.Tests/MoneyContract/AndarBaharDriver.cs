/*
 * Adapts the Andar Bahar table to the money contract: the harness made in StartAsync supplies
 * table, link and server module, and the base class plays the phases and answers the pending and
 * time-out questions from the link.
 */
using System.Globalization;
using Tarvel.Client.Tests.AndarBahar;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Client.Tests.MoneyContract;

public sealed class AndarBaharDriver : TableDriver
{
    private TableHarness h = null!;

    public override LoopbackHarness Harness => h;
    public override async Task StartAsync() => h = await TableHarness.StartAsync();
    public override Behaviour Table => h.Table;
    public override Games.Shared.TableLink Link => h.Table.Link;
    public override RoundTable ServerTable => h.Module.Table;
    public override string RoundId => h.Table.RoundId;

    public override double StakeMinimum()
    {
        // The chip is picked before the spot is pressed. The returned 10 must match that chip,
        // because the tests compare it with the wallet's reservation and with TotalBet.
        h.Table.HandleClick("Chip_10");
        h.Table.AddBet(0); // Andar
        return 10;
    }

    public override void Confirm() => h.Table.ConfirmBets();
    public override bool Confirmed => h.Table.BetConfirmed;
    public override double Staked => h.Table.TotalBet;
    public override double ShownBalance => double.Parse(AndarBaharScript.GetText("ScoreText")!, CultureInfo.InvariantCulture);
    /// <summary>
    /// The scripted deal has to favour Andar, the spot StakeMinimum bets on.
    /// </summary>
    public override void ScriptWin() => h.Script(RoundTests.AndarDeal);
    public override bool WinOffered => h.Table.TakeOffered;
    public override void Take() => h.Table.HandleClick("TakeButton");
    public override void Advance(double seconds, double frame) => h.Advance(seconds, frame);
}
