using System.Text.Json.Nodes;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Lobby;

namespace Tarvel.Client.Tests.EndToEnd;

/// <summary>
/// The player's whole road: splash, sign-in, lobby, the Andar Bahar table, a full round, back to the lobby. After
/// every step the balance the player sees and the wallet's amount equal the server's ledger.
/// </summary>
public sealed class WholeRoadTests
{
    // Centre card 6 is a seven; four fillers of other ranks, then 19 (a seven) falls fifth, on Andar.
    private static JsonObject AndarDeal => new() { ["mainCard"] = 6, ["cards"] = new JsonArray(0, 1, 2, 3, 19) };
    // Five fillers, the seven falls sixth, on Bahar.
    private static JsonObject BaharDeal => new() { ["mainCard"] = 6, ["cards"] = new JsonArray(0, 1, 2, 3, 4, 19) };

    private const int AndarSpot = 0, SevenSpot = 8, KingSpot = 14;

    /// <summary>Signs in, checks the lobby, opens the table and stakes 100 on Andar and 50 on a rank, then confirms.</summary>
    private static void SignInAndStake(RoadHarness h, int rankSpot)
    {
        h.SignInThroughTheScreen();
        h.AssertBooks("lobby after sign-in");
        Assert.Equal(10000, h.LedgerSum());

        h.OpenTableFromTheLobby();
        var table = h.Table;
        Assert.Equal("betting", table.Phase);
        Assert.True(h.ServerRemaining > 20, "the round is too far on to stake: " + h.ServerRemaining);
        h.AssertBooks("table opened");
        // The table found its sound profile when it was built.
        Assert.NotNull(h.Table.Transform.Find("TakePayoutTicks"));

        h.ClickTable("Chip_100");
        Assert.Equal(100, table.SelectedChip);
        h.ClickTable("BetButton_" + AndarSpot);
        h.ClickTable("Chip_50");
        h.ClickTable("BetButton_" + rankSpot);
        Assert.Equal(150, table.TotalBet);
        h.AssertBooks("stakes placed, not confirmed", unconfirmed: 150);
        Assert.Equal("9850.00", AndarBaharScript.GetText("ScoreText"));

        h.ClickTable("BetOkButton");
        Assert.True(h.PumpUntil(() => table.BetConfirmed && !table.CommandPending), "the bet was not accepted: " + table.CurrentMessage);
        Assert.Equal(9850, h.LedgerSum());
        h.AssertBooks("bet confirmed");
    }

    private static void DealAndShowResult(RoadHarness h)
    {
        h.AdvanceToNextPhase("dealing");
        h.PlayDealShow();
        h.AssertBooks("after the deal");
        h.AdvanceToNextPhase("result");
    }

    [Fact]
    public async Task A_won_round_from_the_splash_to_the_lobby_keeps_every_balance_on_the_ledger()
    {
        await using var h = await RoadHarness.StartAsync();
        h.Server.Test.ScriptResult("3", AndarDeal);
        SignInAndStake(h, SevenSpot);
        var table = h.Table;

        DealAndShowResult(h);
        // Andar pays 1.9, the seven 12.48: 190 + 624.
        Assert.True(h.PumpUntil(() => table.ResultPayout == 814), "payout " + table.ResultPayout);
        Assert.True(table.TakeOffered);
        h.AssertBooks("result shown, win held");
        Assert.Equal(9850, h.LedgerSum());

        h.ClickTable("TakeButton");
        Assert.True(h.PumpUntil(() => h.LedgerSum() == 10664), "the take did not reach the ledger");
        // The server has credited it; let "take:result" reach the table before the count-up runs.
        Assert.True(h.PumpUntil(() => !table.CommandPending), "the take's result did not reach the table");
        // The count-up runs on the table's clock and ends on the server's figure.
        h.Advance(2.5, 0.05);
        Assert.Equal("0", AndarBaharScript.GetText("WiningPointText"));
        Assert.False(table.TakeOffered);
        h.AssertBooks("count-up ended");

        h.LeaveToTheLobby();
        h.AssertBooks("back in the lobby");
        Assert.Equal(10664, h.LedgerSum());
        Assert.Empty(h.Complaints());
    }

    [Fact]
    public async Task A_lost_round_after_a_start_with_an_earlier_runs_token_takes_exactly_the_stakes()
    {
        // The socket authenticates with the old token at the splash; the sign-in then replaces that session.
        await using var h = await RoadHarness.StartAsync(earlierRun: true);
        h.Server.Test.ScriptResult("3", BaharDeal);
        SignInAndStake(h, KingSpot);
        var table = h.Table;

        DealAndShowResult(h);
        h.Advance(0.5, 0.05);
        Assert.True(h.PumpUntil(() => table.Phase == "result"));
        Assert.Equal(0, table.ResultPayout);
        Assert.False(table.TakeOffered);
        h.AssertBooks("loss shown");
        Assert.Equal(9850, h.LedgerSum());

        h.AdvanceToNextPhase("betting");
        h.AssertBooks("next round");
        h.LeaveToTheLobby();
        h.AssertBooks("back in the lobby");
        Assert.Equal(9850, h.LedgerSum());
        Assert.Empty(h.Complaints());
    }

    [Theory]
    [InlineData("betting")]
    [InlineData("dealing")]
    [InlineData("result")]
    public async Task A_win_left_untaken_waits_in_the_lobby_and_is_taken_on_reentering(string reenteredIn)
    {
        await using var h = await RoadHarness.StartAsync();
        h.Server.Test.ScriptResult("3", AndarDeal);
        SignInAndStake(h, SevenSpot);
        var table = h.Table;

        DealAndShowResult(h);
        Assert.True(h.PumpUntil(() => table.TakeOffered), "no take offered");
        h.LeaveToTheLobby();
        // The win is held by the server, not yet in the wallet.
        h.AssertBooks("lobby with a win waiting");
        Assert.Equal(9850, h.LedgerSum());

        // The next round starts while the player is in the lobby, and goes on to the phase the player comes back in.
        h.Advance(h.ServerRemaining + 0.001, 0.25);
        Assert.Equal("betting", h.Module.Phase);
        while (h.Module.Phase != reenteredIn) h.Advance(h.ServerRemaining + 0.001, 0.25);
        Assert.True(h.ServerRemaining > 2, "the phase is too far on: " + h.ServerRemaining);
        h.OpenTableFromTheLobby();
        var again = h.Table;
        Assert.Equal(reenteredIn, again.Phase);
        // From the first state on, without the clocks moving: the win waits to be taken, whatever this round deals.
        Assert.True(again.TakeOffered, "no take offered on re-entering");
        Assert.Equal(814, again.ResultPayout);
        Assert.Equal("814.00", AndarBaharScript.GetText("WiningPointText"));
        Assert.Equal("Congratulations!!! You Win. Press Take.", again.CurrentMessage);
        // The won round's stakes are not this round's.
        Assert.Empty(again.Bets);
        Assert.Equal("0", AndarBaharScript.GetText("TotalBetText"));
        h.AssertBooks("table re-entered with the win pending");

        h.ClickTable("TakeButton");
        Assert.True(h.PumpUntil(() => h.LedgerSum() == 10664), "the take did not reach the ledger");
        // The server has credited it; let "take:result" reach the table before the count-up runs.
        Assert.True(h.PumpUntil(() => !again.CommandPending), "the take's result did not reach the table");
        h.Advance(2.5, 0.05);
        Assert.False(again.TakeOffered);
        Assert.Equal("0", AndarBaharScript.GetText("WiningPointText"));
        h.AssertBooks("count-up ended");

        h.LeaveToTheLobby();
        h.AssertBooks("back in the lobby");
        // One take, credited once.
        Assert.Single(h.Server.Store.GetLedger(RoadHarness.Player), e => e.Kind == "credit" && e.Reason != "opening-balance");
        Assert.Empty(h.Complaints());
    }
}
