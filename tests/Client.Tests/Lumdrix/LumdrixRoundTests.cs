using System.Globalization;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Games.Lumdrix.Runtime;

namespace Tarvel.Client.Tests.Lumdrix;

/// <summary>
/// The reel cabinet against the local server's reel game on loopback, on hand-stepped clocks: the bet path (line taps,
/// BET, the hold's repeat timing, the reservation after each change), a spin committed with the server's balance and
/// revealed reel by reel, a double-up, the take's count-up ending on the server's ledger, and leaving.
/// </summary>
public sealed class LumdrixRoundTests
{
    // Cherries on the top row and down the left column.
    public static readonly string[] CherryGrid = ["cherry", "cherry", "cherry", "cherry", "mango", "apple", "cherry", "banana", "orange"];
    public static readonly string[] LosingGrid = ["blank", "jojo", "blank", "mango", "mango", "apple", "cherry", "banana", "orange"];

    private static string F2(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    [Fact]
    public async Task Line_taps_bet_and_the_hold_reserve_each_new_total_and_stop_silently_at_the_line_limit()
    {
        await using var h = await LumdrixHarness.StartAsync();
        var t = h.Table;
        Assert.Equal(LumdrixScript.ReadyMessage, LumdrixHarness.Text("GameMsgText"));
        Assert.Equal(("10000.00", "0.00", "0"), (LumdrixHarness.Text("TotalPointsText"), LumdrixHarness.Text("TotalBetText"), LumdrixHarness.Text("WinnerText")));
        Assert.Equal("3", LumdrixHarness.Text("LineNumberText_3"));
        // The base's way out is the Lobby button alone: no other object's name says "exit" or "close".
        var exits = SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Transform>(true))
            .Select(x => x.GameObject.Name).Where(Tarvel.Games.Placeholders.Runtime.RecoveredLegacyVisualController.IsExitName).ToList();
        Assert.Equal(["ExitButton"], exits);
        Assert.Equal(1, t.ExitColliderCount);

        // BET with no line played puts 1 on every line.
        h.Click("BetButton");
        Assert.Equal(Enumerable.Repeat(1m, 8), t.LineBets);
        Assert.Equal(8, h.Reserved());
        Assert.Equal("9992.00", LumdrixHarness.Text("TotalPointsText"));
        Assert.Equal("8.00", LumdrixHarness.Text("TotalBetText"));
        Assert.True(GameObject.FindInActiveScene("Bet_5")!.ActiveSelf);

        // A tap on line 3's number, then BET: every played line becomes the first one's bet plus 1.
        h.Click("LineNumberText_3");
        Assert.Equal(2m, t.LineBets[2]);
        Assert.Equal(9, h.Reserved());
        Assert.Equal("2", LumdrixHarness.Text("BetText_3"));
        h.Click("BetButton");
        Assert.Equal(Enumerable.Repeat(2m, 8), t.LineBets);
        Assert.Equal(16, h.Reserved());

        // Holding line 2: once at the press, again 0.34 s later, then every 0.18 s and quicker (the frames are 10 ms).
        h.Click("LineNumberText_2", release: false);
        Assert.Equal(3m, t.LineBets[1]);
        h.AdvanceClientOnly(0.30, 0.01);
        Assert.Equal(3m, t.LineBets[1]);
        h.AdvanceClientOnly(0.07, 0.01);
        Assert.Equal(4m, t.LineBets[1]);
        h.AdvanceClientOnly(0.13, 0.01);
        Assert.Equal(4m, t.LineBets[1]);
        h.AdvanceClientOnly(0.06, 0.01);
        Assert.Equal(5m, t.LineBets[1]);
        // The next gap is 0.18 × e^(−0.8 × 0.19) ≈ 0.155 s.
        h.AdvanceClientOnly(0.10, 0.01);
        Assert.Equal(5m, t.LineBets[1]);
        h.AdvanceClientOnly(0.06, 0.01);
        Assert.Equal(6m, t.LineBets[1]);
        h.Release();
        h.AdvanceClientOnly(1.0, 0.05);
        Assert.Equal(6m, t.LineBets[1]);
        Assert.Equal(14 + 6, h.Reserved());

        // The wallet refuses a total above the balance: the lines stay and the reason shows.
        h.Wallet.ApplyAuthoritativeBalance(21, BalanceWriteSource.Compatibility, -1);
        h.Pump();
        h.Click("LineNumberText_1");
        Assert.Equal(3m, t.LineBets[0]);
        h.Click("LineNumberText_1");
        Assert.Equal(3m, t.LineBets[0]);
        Assert.Equal("Bet amount exceeds available balance.", LumdrixHarness.Text("GameMsgText"));
        Assert.Equal(21, h.Reserved());
    }

    [Fact]
    public async Task A_spin_is_committed_with_the_server_balance_revealed_reel_by_reel_doubled_up_and_taken_with_its_count_up()
    {
        await using var h = await LumdrixHarness.StartAsync();
        var t = h.Table;
        h.Click("LineNumberText_1");
        h.Click("LineNumberText_1");
        h.Click("LineNumberText_6");
        h.Click("LineNumberText_6");
        h.Click("LineNumberText_6");
        Assert.Equal(5, h.Reserved());

        h.Script(CherryGrid);
        h.Spin();
        // The reply committed the stake with the balance the server sent; the reveal runs, the win waits for it.
        Assert.Equal(0, h.Reserved());
        Assert.Equal(9995, h.Wallet.AuthoritativeBalance);
        Assert.Equal(9995, h.ServerBalance());
        Assert.True(t.RevealRunning && t.ReelsSpinning);
        Assert.Equal("0", LumdrixHarness.Text("WinnerText"));
        Assert.Equal("Good luck...", LumdrixHarness.Text("GameMsgText"));
        Assert.False(t.WinningLineShown(1));

        // Reel k stops 0.68 + 0.11 k s after the reveal began (each wait ends on the first 10 ms frame past it).
        h.AdvanceClientOnly(0.67, 0.01);
        Assert.False(t.ReelStopped(0));
        h.AdvanceClientOnly(0.08, 0.01);
        Assert.True(t.ReelStopped(0));
        Assert.False(t.ReelStopped(1));
        Assert.Same(t.SymbolSprite("cherry"), t.CellSprite(0));
        h.AdvanceClientOnly(0.55, 0.01);
        Assert.True(Enumerable.Range(0, 6).All(t.ReelStopped));
        Assert.False(t.ReelStopped(6));
        Assert.True(t.ReelsSpinning);
        Assert.Equal("0", LumdrixHarness.Text("WinnerText"));
        Assert.False(t.WinningLineShown(1));
        h.AdvanceClientOnly(0.40, 0.01);
        Assert.False(t.ReelsSpinning);
        Assert.False(t.RevealRunning);
        Assert.Same(t.SymbolSprite("orange"), t.CellSprite(8));

        // Line 1 paid 2 × 45, line 6 3 × 45.
        Assert.Equal(("pending-win", 225m), (t.PlayStatus, t.PendingWin));
        Assert.Equal("225.00", LumdrixHarness.Text("WinnerText"));
        Assert.True(t.WinningLineShown(1) && t.WinningLineShown(6));
        Assert.False(t.WinningLineShown(4));
        Assert.Equal("Please take your winning amount.", LumdrixHarness.Text("GameMsgText"));
        Assert.Equal("9995.00", LumdrixHarness.Text("TotalPointsText"));

        // Line edits and START wait while the win does.
        h.Click("LineNumberText_2");
        Assert.Equal(0m, t.LineBets[1]);
        h.Click("StartButton");
        Assert.Equal("Please take your winning amount.", LumdrixHarness.Text("GameMsgText"));

        // Double up on BIG with a 9: the win doubles.
        h.Script(card: 9);
        h.Click("DoubleUpButton");
        Assert.True(t.ShowingDoubleUp);
        Assert.Equal("Choose Big or Small.", LumdrixHarness.Text("GameMsgText"));
        h.AdvanceClientOnly(0.4, 0.05);
        h.Click("BigButton");
        h.SettleAll();
        Assert.Equal(450m, t.PendingWin);
        Assert.Equal("Double Up won.", LumdrixHarness.Text("GameMsgText"));
        Assert.True(t.ShowingDoubleUp);

        // The panel's TAKE: the count-up runs on the reel game's pace and ends on the server's ledger.
        h.Click("TakeButton");
        h.SettleAll();
        Assert.True(t.TakeCountingUp);
        Assert.False(t.ShowingDoubleUp);
        Assert.Equal("Adding winnings to balance...", LumdrixHarness.Text("GameMsgText"));
        double ledger = h.ServerBalance();
        Assert.Equal(9995 + 450, ledger);
        h.AdvanceClientOnly(1.0, 0.05);
        Assert.True(t.TakeCountingUp, "120 steps of a 450 win take about 5.5 s");
        double shown = double.Parse(LumdrixHarness.Text("TotalPointsText"), CultureInfo.InvariantCulture);
        Assert.InRange(shown, 9995.01, ledger - 0.01);
        h.CountUpToEnd();
        Assert.Equal(F2(ledger), LumdrixHarness.Text("TotalPointsText"));
        Assert.Equal("0", LumdrixHarness.Text("WinnerText"));
        Assert.Equal(ledger, h.Wallet.AuthoritativeBalance);
        Assert.Equal("Winning amount added to balance.", LumdrixHarness.Text("GameMsgText"));
        Assert.Equal("claimed", t.PlayStatus);

        // The lines stay for the next spin; leaving with a stake on them releases every reservation of the game.
        Assert.Equal(5m, t.TotalBet);
        h.Click("LineNumberText_8");
        Assert.True(h.Wallet.TryReserve("11", "other", 4, out _));
        Assert.Equal(6 + 4, h.Wallet.ReservedAmount);
        h.PressEscape();
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == LoopbackTable.Lobby));
        h.Pump();
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(ledger, h.ServerBalance());
    }

    [Fact]
    public async Task The_second_click_of_a_double_click_on_big_does_not_gamble_the_doubled_win_again()
    {
        await using var h = await LumdrixHarness.StartAsync();
        var t = h.Table;
        for (int i = 0; i < 5; i++) h.Click("LineNumberText_1");
        h.Script(CherryGrid);
        h.Spin();
        h.RevealToEnd();
        Assert.Equal(225m, t.PendingWin);

        h.Script(card: 12);
        h.Script(card: 13);
        h.Click("DoubleUpButton");
        h.Click("BigButton");
        h.SettleAll();
        Assert.Equal(450m, t.PendingWin);
        // The double click's second press, just after the answer changed what BIG gambles: nothing is sent.
        h.AdvanceClientOnly(0.1, 0.05);
        h.Click("BigButton");
        h.SettleAll();
        Assert.Equal(450m, t.PendingWin);
        Assert.Equal(450, h.Module!.Book.HeldMinor(LoopbackTable.Player) / 100.0);
        // A deliberate second press later is a new gamble.
        h.AdvanceClientOnly(Tarvel.Games.Shared.PressHold.HoldSeconds + 0.05, 0.05);
        h.Click("BigButton");
        h.SettleAll();
        Assert.Equal(900m, t.PendingWin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Leaving_mid_spin_leaves_the_wallet_on_the_servers_balance_with_nothing_reserved(bool afterTheAnswer)
    {
        await using var h = await LumdrixHarness.StartAsync();
        for (int i = 0; i < 7; i++) h.Click("LineNumberText_4");
        h.Script(LosingGrid);
        h.Click("StartButton");
        if (afterTheAnswer)
        {
            h.SettleAll();
            Assert.True(h.Table.RevealRunning);
        }
        h.PressEscape();
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == LoopbackTable.Lobby));
        // The wallet reads what the server holds, whether or not the spin reached it (a spin cut off on the way may
        // still be played a moment later: the next refresh shows it).
        for (int i = 0; i < 20 && h.Wallet.AuthoritativeBalance != h.ServerBalance(); i++)
        {
            h.Wallet.Refresh("test");
            h.Settle();
            h.PumpFor(20);
        }
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(h.ServerBalance(), h.Wallet.AuthoritativeBalance);
        if (afterTheAnswer) Assert.Equal(10000 - 7, h.ServerBalance());
    }
}
