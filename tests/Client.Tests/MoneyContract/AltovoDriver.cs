/*
 * Drives the crash table through the shared money tests by forwarding each contract call to one
 * harness, which StartAsync must create before any other member is used. Staking, confirming and
 * cashing out all go through the left panel. Pending bets, time-outs and leaving stay with the
 * base class, which asks the table's link.
 */
using System.Globalization;
using Tarvel.Client.Tests.Altovo;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Games.Altovo;
using Tarvel.Games.Shared;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.MoneyContract;

/// <summary>The crash game: a stake on the left panel, its Place Bet the confirmation, the cash-out in flight the take.</summary>
internal sealed class AltovoDriver : TableDriver
{
    private AltovoHarness h = null!;

    public override LoopbackHarness Harness => h;

    public override async Task StartAsync()
    {
        h = await AltovoHarness.StartAsync();
        h.NextBetting();
    }

    public override Behaviour Table => h.Game;
    public override Games.Shared.TableLink Link => h.Game.Link;
    public override RoundTable ServerTable => h.Module.Table;
    /// <summary>
    /// Before the table has a round this is empty rather than null, so AdvanceToNextRound's
    /// comparison with the server's round id simply goes on waiting.
    /// </summary>
    public override string RoundId => h.Game.RoundId ?? "";

    public override double StakeMinimum()
    {
        h.Game.AddChip(h.Left, AltovoRoundController.MinimumBet);
        return AltovoRoundController.MinimumBet;
    }

    public override void Confirm() => h.Left.Primary!.Press();
    public override bool Confirmed => h.Left.Accepted;
    public override double Staked => h.Left.Stake;
    public override double ShownBalance =>
        double.Parse(GameObject.FindInActiveScene("score")!.GetComponent<Label>()!.Text, CultureInfo.InvariantCulture);

    public override void WithholdBetAnswer(TestControl test) => test.AddEmitRule(new EmitRule("OnBetsPlaced", Withhold: true));

    // The crash point is drawn as a round opens: the scripted one is the next round's.
    public override void ScriptWin()
    {
        h.Script(50.0);
        h.NextBetting();
    }

    public override void PlayToWin()
    {
        // Replaces the base loop, which steps phases until the server holds a win: here the offer
        // is the cash-out button, active only in flight, so the check falls 2 s into a flight
        // scripted to 50.0.
        h.StartFlight();
        h.Step(2.0);
        Assert.True(WinOffered, "no cash-out offered in flight");
    }

    public override bool WinOffered => h.Left.Cashout!.GameObject.ActiveSelf;
    public override void Take() => h.Left.Cashout!.Press();
    public override void Advance(double seconds, double frame) => h.Step(seconds, frame);
}
