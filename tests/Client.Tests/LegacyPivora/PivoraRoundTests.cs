using System.Text.Json.Nodes;
using Pivora.GamePlay;
using Tarvel.Engine;
using Tarvel.Legacy.Shared;

namespace Tarvel.Client.Tests.LegacyPivora;

/// <summary>The older number wheel's round against room "8" on loopback: chips, hold-to-repeat, BET OK and the
/// automatic send, the replies, the spin to the server's number and multiplier, the win and the take.</summary>
public class PivoraRoundTests
{
    private const string StakeKey = "8:legacy";

    [Fact]
    public async Task Held_chips_confirm_with_the_exact_payload_spin_to_the_scripted_2X_and_a_take_counts_up_to_the_servers_balance()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        Assert.Equal("0:30", h.Text(t.timerText));
        Assert.Equal(Enumerable.Repeat(0, 10), t.previousWinsdata);

        // A tap is one chip; a held button adds at 0.5 s, then 0.3 s, 0.285 s... apart.
        h.SelectChip(10);
        h.Tap(3);
        Assert.Equal(10, t.betHolder[3]);
        h.Hold(7, 1.3, 0.01);
        // 0, 0.5, 0.8, 1.085: four chips.
        Assert.Equal(40, t.betHolder[7]);
        Assert.Equal(50, t.Stakes.Held);
        Assert.Equal(50, h.Wallet.ReservedAmount);
        Assert.Equal("9950.00", h.Text(t.balanceText));

        h.Script(7, "2X");
        h.Click(t.betOkBtn);
        Assert.Equal("Sending your bet…", h.Text(t.messageText));
        Assert.True(h.PumpUntil(() => h.Text(t.messageText) == "Your Bet Has Been Accepted"), h.Text(t.messageText));
        Assert.Equal(["{\"playerId\":\"QZ10000001\",\"BetOnZero\":0,\"BetOnOne\":0,\"BetOnTwo\":0,\"BetOnThree\":10,\"BetOnFour\":0,\"BetOnFive\":0,\"BetOnSix\":0,\"BetOnSeven\":40,\"BetOnEight\":0,\"BetOnNine\":0}"],
            h.SentBets());
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(9950, h.ServerBalance());
        Assert.Equal(9950, h.Wallet.AuthoritativeBalance);

        // The automatic send at 10 s sends nothing more; the spin ends on 7 with the 2X face.
        for (int guard = 0; guard < 4 && h.Phase != "result"; guard++) h.AdvancePhase();
        Assert.True(h.PumpUntil(() => t.wheel!.isSpinning), "the wheel did not spin");
        h.Advance(12, 0.05);
        Assert.False(t.wheel!.isSpinning);
        Assert.Equal(7, t.wheel.currentNo);
        Assert.Same(t.innerWheel!.sprites[0], t.innerWheel.resultImage!.Sprite);
        Assert.True(t.numberButtons[7]!.GetComponent<Tarvel.Legacy.Pivora.ButtonBlinker>()!.IsBlinking);
        Assert.Single(h.SentBets());
        Assert.Equal(720, t.winnerAmount);
        Assert.Equal("720", h.Text(t.winnigText));
        Assert.Equal(720, h.HeldOnServer());

        // While the win waits, PREV BET and BET OK are refused.
        h.Click(t.betOkBtn);
        Assert.Single(h.SentBets());

        h.Click(t.takeBtn);
        Assert.True(h.PumpUntil(() => t.takeAnimationActive && h.RawSent("OnWinAmount").Count == 1), "no take went out");
        h.Advance(3.5, 0.025);
        Assert.False(t.takeAnimationActive);
        Assert.Equal((0.0, 1, 10670.0), (h.HeldOnServer(), h.Takes(), h.ServerBalance()));
        Assert.Equal("10670.00", h.Text(t.balanceText));
        Assert.Equal(10670, h.Wallet.AuthoritativeBalance);
        Assert.Equal(0, t.winnerAmount);
        Assert.Equal("PREV BET", t.betOkBtn!.Label!.Text);
    }

    [Fact]
    public async Task While_a_win_waits_the_next_result_moves_the_history_but_not_the_wheels_and_the_won_ticket_is_not_sent_again()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Script(2, "1X");
        h.SelectChip(10);
        h.Tap(2);
        h.Click(t.betOkBtn);
        Assert.True(h.PumpUntil(() => t.isBetConfirmed && !t.Stakes.AwaitingAnswer));
        for (int guard = 0; guard < 4 && h.Phase != "result"; guard++) h.AdvancePhase();
        for (int i = 0; i < 200 && t.winnerAmount == 0; i++) h.Advance(0.1, 0.05);
        Assert.Equal(90, t.winnerAmount);

        // A whole round later the win still waits: no spin, the history shows the new number, no second ticket.
        h.Script(6, "2X");
        string round = h.Module.Table.RoundId;
        for (int guard = 0; guard < 4 && (h.Module.Table.RoundId == round || h.Phase != "result"); guard++) h.AdvancePhase();
        h.Advance(6, 0.1);
        Assert.False(t.wheel!.isSpinning);
        Assert.Equal(2, t.wheel.currentNo);
        Assert.Equal(["2", "6"], t.previousWinsText.Skip(8).Select(l => l.Text));
        Assert.Single(h.SentBets());
        Assert.Equal(0, t.StakeSum);
        Assert.Equal(90, t.winnerAmount);
        Assert.Equal(90, h.HeldOnServer());
    }
}
