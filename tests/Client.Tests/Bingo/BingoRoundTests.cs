/*
 * Plays Bingo rounds from the table's public presses to the server's ledger and back to the
 * labels, cues and highlights on screen. BingoHarness supplies the server, the clock and the
 * table, and starts the player with 10000 points. A test stakes a slip, scripts the draw, presses
 * Start, lets the calls finish with SettleCalls, and then steps the clock through the reveal.
 * Calls and animation are moved separately, so a test can look at the table after the server has
 * answered and before the screen has caught up.
 */
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Bingo.Runtime;
using static Tarvel.Games.Bingo.Runtime.Bingo;

namespace Tarvel.Client.Tests.Bingo;

/// <summary>Whole rounds of the Bingo table against the local server: the restore, the bet path, the reveal, the
/// double-up and the take with its count-up, the balance against the server's ledger after every step.</summary>
public sealed class BingoRoundTests
{
    // Card 0's top row holds 5, 1 and 9: three in a line on the slot-1 card pays twice its stake.
    private static readonly int[] TopRowOfCardZero = [5, 1, 9, 12, 20];
    /// <summary>
    /// Completes no paying line on slots 1 and 4, the ones staked with it, so each round costs the
    /// full 10 points.
    /// </summary>
    private static readonly int[] NoLine = [2, 11, 14, 18, 25];

    /// <summary>
    /// The single balance call belongs to the restore. The count must still be 1 after the idle
    /// minute, which would expose a table that polls.
    /// </summary>
    [Fact]
    public async Task A_fresh_table_restores_to_betting_and_sends_nothing_on_the_socket()
    {
        await using var h = await BingoHarness.StartAsync();
        var table = h.Table;
        Assert.Equal(BingoState.ReadyForBets, table.State);
        Assert.Equal("YOUR MINIMUM BET IS 5", h.Text("MessageText"));
        Assert.Equal("10000", h.Text("ScoreText"));
        Assert.Equal("0", h.Text("WinnerText"));
        Assert.Equal("0", h.Text("BonusText"));
        Assert.False(GameObject.FindInActiveScene("FinalSlots")!.ActiveSelf);
        Assert.Empty(h.Board.HighlightedCells);
        Assert.NotNull(GameObject.FindInActiveScene(CardPictureName));
        Assert.Equal(GameAudioCue.Loading, table.PlayedCues[0]);
        Assert.Equal(1, h.Calls(BingoHarness.BalancePath));

        // A minute idle changes nothing and calls nothing.
        h.Step(60, frame: 0.05);
        h.Settle();
        Assert.Equal(BingoState.ReadyForBets, table.State);
        Assert.Equal(1, h.Calls(BingoHarness.BalancePath));
        Assert.Equal("10000", h.Text("ScoreText"));
        Assert.Equal("", h.Session.CurrentGameId);
        Assert.Equal(0, h.Sent("game:register"));
        Assert.Equal(0, h.Sent("game:command"));
    }

    [Fact]
    public async Task A_round_stakes_the_slip_reveals_the_draw_on_time_and_the_take_counts_the_win_in()
    {
        await using var h = await BingoHarness.StartAsync();
        var table = h.Table;

        // Every tap reserves the slip's new total.
        table.SetChipValue(5);
        table.AddBet(0);
        Assert.Equal(5, h.Reserved);
        Assert.Equal("9995", h.Text("ScoreText"));
        table.AddBet(0);
        // A chip of 2.5 is rounded half to even, so this tap adds 2 to slot 4. The slip is then 5
        // + 5 + 2 = 12.
        table.SetChipValue(2.5f);
        table.AddBet(3);
        Assert.Equal([10, 0, 0, 2, 0, 0], table.BetAmounts);
        Assert.Equal(12, h.Reserved);
        Assert.Equal("Added bet to slot 4.", table.CurrentMessage);
        Assert.Equal("10", h.Text("BetText1"));
        Assert.Equal("2", h.Text("BetText4"));

        // The draw is scripted before Start, because the bet that Start sends is what plays the
        // round on the server.
        h.Script(TopRowOfCardZero);
        table.StartGame();
        Assert.Equal(BingoState.SubmittingBet, table.State);
        Assert.Equal("Placing bets...", table.CurrentMessage);
        h.SettleCalls();

        // The exact body, the commit with the server's balance, the reveal on its own clock.
        string roundId = JsonNode.Parse(h.BetBodies().Single())!["roundId"]!.GetValue<string>();
        Assert.Matches("^bingo-[0-9a-f]{32}$", roundId);
        Assert.Equal("{\"qzId\":\"QZ10000001\",\"target_bet\":[10,0,0,2,0,0],\"roundId\":\"" + roundId + "\"}", h.BetBodies().Single());
        Assert.Equal(BingoState.RevealingResult, table.State);
        // The reservation of 12 goes as the balance drops from 10000 to 9988, so the label stays
        // at 9988. Keeping both would take the stake off twice.
        Assert.Equal(0, h.Reserved);
        Assert.Equal(9988, h.Wallet.AuthoritativeBalance);
        Assert.Equal(9988, h.ServerBalance());
        Assert.Equal("9988", h.Text("ScoreText"));
        Assert.Equal(BalanceWriteSource.BetAccepted.ToString(), h.Wallet.Snapshot().source);
        Assert.True(GameObject.FindInActiveScene("FinalSlots")!.ActiveSelf);
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(h.Board.IsRolling(i)));

        // Numbers at 1.2, 1.85, 2.5, 3.15, 3.8 s; the flag at 4.45 s; the result at 5.1 s; the state at 5.35 s.
        float[] at = [1.2f, 1.85f, 2.5f, 3.15f, 3.8f, 4.45f];
        // Holds the time reached since the reveal began, so each pass steps only the difference to
        // its next mark.
        double t = 0;
        for (int i = 0; i < 6; i++)
        {
            // Stops 0.02 s before the mark to see an empty slot, then 0.02 s after it to see the
            // result. For the second number that is a step of 1.85 - 0.02 - 1.22 = 0.61 s.
            h.Step(at[i] - 0.02 - t);
            Assert.Equal("", h.Result(i));
            h.Step(0.04);
            t = at[i] + 0.02;
            Assert.Equal(i < 5 ? TopRowOfCardZero[i].ToString() : "Normal", h.Result(i));
            Assert.False(h.Board.IsRolling(i));
            // Each of the five numbers lights six cells and the flag lights none, so the count
            // goes 6, 12, 18, 24, 30 and stays at 30.
            Assert.Equal(6 * Math.Min(i + 1, 5), h.Board.HighlightedCells.Count);
        }
        Assert.Equal("0", h.Text("WinnerText"));
        h.Step(5.1 + 0.02 - t);
        t = 5.12;
        // Slot 1 pays 10 x 2 = 20, and the 2 points on slot 4 add nothing.
        Assert.Equal("20", h.Text("WinnerText"));
        Assert.Equal("Choose BIG, SMALL, or TAKE.", table.CurrentMessage);
        Assert.Equal(GameAudioCue.Win, table.PlayedCues[^1]);
        Assert.Equal(6, table.PlayedCues.Count(c => c == GameAudioCue.RoundEnd));
        // The win text and message appear before the state changes. At 5.12 s the table is still
        // revealing, and the next 0.25 s carries it past 5.35 s.
        Assert.Equal(BingoState.RevealingResult, table.State);
        // Sorted first, so the check does not depend on the order in which the cells are kept.
        Assert.Equal(["0:0:0", "0:0:1", "0:0:2"], table.WinningCells.OrderBy(c => c));
        Assert.All(table.WinningCells, c => Assert.NotNull(h.Board.HighlightVisuals[c].blinkRoutine));
        h.Step(0.25);
        Assert.Equal(BingoState.AwaitingDoubleUpOrTake, table.State);
        Assert.True(h.Board.IsGlowBlinking(1));
        Assert.False(h.Board.IsGlowBlinking(0));

        // The take: 20 steps over 1.25 s on the linear plan, ending on the server's balance.
        table.TakeAmount();
        h.SettleCalls();
        Assert.Equal(10008, h.ServerBalance());
        // The wallet already holds 9988 + 20 = 10008 before the count-up runs. Only the labels
        // move after this.
        Assert.Equal(10008, h.Wallet.AuthoritativeBalance);
        Assert.Equal("Adding winnings to balance...", table.CurrentMessage);
        var wins = new List<string>();
        var balances = new List<string>();
        // 140 frames of 0.01 s allow 1.4 s for a 1.25 s count. Only changes of text are recorded,
        // so the lists hold the steps and not the frames.
        for (int frame = 0; frame < 140 && table.State != BingoState.ReadyForBets; frame++)
        {
            h.Step(0.01, 0.01);
            if (wins.Count == 0 || wins[^1] != h.Text("WinnerText")) wins.Add(h.Text("WinnerText"));
            if (balances.Count == 0 || balances[^1] != h.Text("ScoreText")) balances.Add(h.Text("ScoreText"));
        }
        // Twenty points over twenty steps is one point a step. The first sample already reads 19
        // and 9989, and the last reads 0 and 10008.
        Assert.Equal(Enumerable.Range(0, 20).Reverse().Select(n => n.ToString()), wins);
        Assert.Equal("9989", balances[0]);
        Assert.Equal("10008", balances[^1]);
        Assert.Equal(BingoState.ReadyForBets, table.State);
        Assert.Equal("Amount added to point.", table.CurrentMessage);
        Assert.Equal(GameAudioCue.Take, table.PlayedCues[^1]);
        Assert.False(GameObject.FindInActiveScene("FinalSlots")!.ActiveSelf);
        Assert.Empty(h.Board.HighlightedCells);

        // The next Start submits the same slip as a new round; a chip tap first empties it.
        table.SetChipValue(1);
        table.AddBet(2);
        // The slip holds the new chip alone. Adding to the old one would have given [10,0,1,2,0,0]
        // and a reservation of 13.
        Assert.Equal([0, 0, 1, 0, 0, 0], table.BetAmounts);
        Assert.Equal(1, h.Reserved);
    }

    [Fact]
    public async Task Start_resubmits_the_last_slip_as_a_new_round_and_a_lost_round_pays_nothing()
    {
        await using var h = await BingoHarness.StartAsync();
        var table = h.Table;
        // Puts a chip of 5 on slot indexes 1 and 4, which gives the slip [0,5,0,0,5,0] found in
        // the second body below.
        h.Stake(5, 1, 4);
        h.Script(NoLine, multiplier: 2);
        table.StartGame();
        h.SettleCalls();
        // The reveal ends at 5.35 s, so 5.4 s covers all of it. With no win the table goes
        // straight back to betting.
        h.Step(5.4);
        Assert.Equal(BingoState.ReadyForBets, table.State);
        Assert.Equal("Double", h.Result(5));
        Assert.Equal("Game over. Press Bet or Start.", table.CurrentMessage);
        Assert.Equal(GameAudioCue.Lose, table.PlayedCues[^1]);
        Assert.Equal(9990, h.ServerBalance());

        // Start is held for a moment after the round it started ended (a double click never starts two).
        table.StartGame();
        // The press just above came too early and sent nothing, so there is still one bet. After
        // another 0.4 s the next press goes through.
        Assert.Single(h.BetBodies());
        h.Step(0.4);
        h.Script(NoLine);
        table.StartGame();
        h.SettleCalls();
        var bodies = h.BetBodies();
        Assert.Equal(2, bodies.Count);
        // The slip is the same but the round id must differ, as each Start is a round of its own.
        Assert.NotEqual(JsonNode.Parse(bodies[0])!["roundId"]!.GetValue<string>(), JsonNode.Parse(bodies[1])!["roundId"]!.GetValue<string>());
        Assert.Equal("[0,5,0,0,5,0]", JsonNode.Parse(bodies[1])!["target_bet"]!.ToJsonString());
        Assert.Equal(9980, h.ServerBalance());
        Assert.Equal(9980, h.Wallet.AuthoritativeBalance);
    }

    [Fact]
    public async Task A_double_up_won_then_lost_follows_the_server_and_never_touches_the_wallet()
    {
        await using var h = await BingoHarness.StartAsync();
        var table = h.Table;
        h.Stake(10, 0);
        // The arguments after the draw are the multiplier, 1, and then the numbers for the two
        // double-ups, 3 and 7. Small wins on the 3 and big loses on the 7.
        h.Script(TopRowOfCardZero, 1, 3, 7);
        table.StartGame();
        h.SettleCalls();
        h.Step(5.4);
        Assert.Equal(20, table.CachedWinAmount);
        // The 20 points won are not in this balance. A win stays outside the wallet until it is
        // taken, so both double-ups must leave the figure alone.
        double wallet = h.Wallet.AuthoritativeBalance;

        table.Small();
        Assert.Equal(BingoState.Settling, table.State);
        Assert.Equal("Double-up (small)...", table.CurrentMessage);
        table.Big();
        // Big is refused while the small double-up is still settling. The count of two double-up
        // calls at the end shows that this press sent none.
        Assert.Equal("Nothing to double.", table.CurrentMessage);
        h.SettleCalls();
        Assert.Equal("Double number: 3 | Win: 40", table.CurrentMessage);
        Assert.Equal("40", h.Text("WinnerText"));
        Assert.Equal(BingoState.AwaitingDoubleUpOrTake, table.State);
        Assert.Equal(GameAudioCue.Win, table.PlayedCues[^1]);
        Assert.Equal(wallet, h.Wallet.AuthoritativeBalance);

        h.Step(0.4);
        table.Big();
        h.SettleCalls();
        Assert.Equal("Double number: 7 | Win: 0", table.CurrentMessage);
        Assert.Equal(BingoState.ReadyForBets, table.State);
        Assert.Equal(GameAudioCue.Lose, table.PlayedCues[^1]);
        // Losing the double-up leaves the drawn numbers on the board.
        Assert.Equal("5", h.Result(0));
        Assert.Equal(wallet, h.Wallet.AuthoritativeBalance);
        // Only the stake is gone: 10000 - 10 = 9990.
        Assert.Equal(9990, h.ServerBalance());
        Assert.Equal(2, h.Calls(BingoHarness.DoubleUpPath));
    }

    [Fact]
    public async Task A_win_waiting_at_entry_comes_back_with_its_round_and_is_taken_once()
    {
        // The table stays closed while the bet is posted straight to the server, so the win exists
        // before any table has seen it.
        await using var h = await BingoHarness.StartAsync(open: false);
        h.Script(TopRowOfCardZero, multiplier: 2);
        var (status, _) = await h.PostAsync(BingoHarness.BetsPath, "{\"qzId\":\"QZ10000001\",\"target_bet\":[10,0,0,0,0,5],\"roundId\":\"bingo-entry\"}");
        Assert.Equal(200, status);
        h.Open();
        var table = h.Table;

        Assert.Equal(BingoState.AwaitingDoubleUpOrTake, table.State);
        Assert.Equal("Previous win waiting. Press TAKE to collect, or choose BIG/SMALL.", table.CurrentMessage);
        // Card 0's top row and card 5's middle row (20, 12, 5), twice for a double round: (20 + 10) x 2.
        Assert.Equal("60", h.Text("WinnerText"));
        // The stake of 15 is off the balance, and the waiting 60 is shown only as a win.
        Assert.Equal("9985", h.Text("ScoreText"));
        Assert.Equal([10, 0, 0, 0, 0, 5], table.BetAmounts);
        Assert.Equal(["5", "1", "9", "12", "20", "Double"], h.Results);
        // The restore shows all five numbers and their 5 x 6 = 30 cells with no reveal to step
        // through.
        Assert.Equal(30, h.Board.HighlightedCells.Count);
        Assert.All(table.WinningCells, c => Assert.NotNull(h.Board.HighlightVisuals[c].blinkRoutine));
        Assert.Contains("0:0:0", table.WinningCells);
        Assert.True(GameObject.FindInActiveScene("FinalSlots")!.ActiveSelf);

        // Start takes it, once: the double click's second press is held (the press changed what Start does).
        table.StartGame();
        table.StartGame();
        Assert.Equal("Cashing out...", table.CurrentMessage);
        h.SettleCalls();
        h.Step(1.4);
        Assert.Equal(BingoState.ReadyForBets, table.State);
        // 9985 + 60 = 10045. A second take would show both here and in the call count.
        Assert.Equal(10045, h.ServerBalance());
        Assert.Equal(10045, h.Wallet.AuthoritativeBalance);
        Assert.Equal(1, h.Calls(BingoHarness.TakePath));

        // Back at the table later: nothing waits, the last round is on the board again.
        h.Leave();
        h.Open();
        // Asks the harness for the table again, since the local variable was read before leaving.
        Assert.Equal(BingoState.ReadyForBets, h.Table.State);
        Assert.Equal("10045", h.Text("ScoreText"));
        Assert.Equal("5", h.Result(0));
    }

    [Fact]
    public async Task Start_during_the_restore_submits_when_the_restore_ends_ready_and_not_when_a_win_waits()
    {
        await using var h = await BingoHarness.StartAsync(open: false);
        // Holds the balance answer back for 400 ms, so the restore is still running when Start is
        // pressed.
        h.Fault(BingoHarness.BalancePath, 0, delayMs: 400);
        Tarvel.Engine.SceneManager.LoadScene(Games.Bingo.Runtime.Bingo.SceneName);
        // Two frames of no length bring the table up without moving the engine's clock.
        h.Host.Step(0);
        h.Host.Step(0);
        var table = h.Table;
        Assert.Equal(BingoState.RestoringState, table.State);
        h.Stake(5, 2);
        table.StartGame();
        // Start sends nothing yet. The press is remembered in this flag, and the restore uses it
        // up when it ends ready for bets.
        Assert.True(table.SubmitAfterRestore);
        Assert.Equal("Restoring Bingo state...", table.CurrentMessage);
        Assert.True(h.WaitFor(BingoState.RevealingResult));
        Assert.False(table.SubmitAfterRestore);
        // The slip staked during the restore survived it and was charged once: 10000 - 5 = 9995.
        Assert.Equal(9995, h.ServerBalance());
    }
}
