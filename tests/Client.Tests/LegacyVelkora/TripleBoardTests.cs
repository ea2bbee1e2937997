/*
 * Drives the older triple screen through its own methods, with a harness that supplies the screen,
 * the selected chip and the wallet. The tests tap cells or call group bets, then compare the
 * screen's amounts, total and message with what the wallet has reserved; the two must move
 * together on each stake, undo and clear. Balances are set by hand to reach the refusals, so a
 * test puts a usable balance back before it goes on. The last test checks the drawn result: where
 * numbers and badges lie and in what order they are drawn.
 */
using Brenvik.GamePlay;
using Tarvel.Legacy.Shared;

namespace Tarvel.Client.Tests.LegacyVelkora;

/// <summary>The older triple screen's boards during a betting round on the local server: limits and refusals, group
/// bets, pages, undo, clear and the previous-bet restore, every chip reserved in the wallet.</summary>
public sealed class TripleBoardTests
{
    /// <summary>
    /// Places one tap per chip and selects the chip before each, because a tap stakes whatever chip
    /// is selected. Type 1 is the single board, 2 the double, and other values go to the triple.
    /// </summary>
    private static void Place(TripleHarness h, int type, int cell, params int[] chips)
    {
        var s = h.Screen;
        foreach (int c in chips)
        {
            h.Chip(c);
            if (type == 1) s.SingleTap(cell);
            else if (type == 2) s.DoubleTap(cell);
            else s.TripleTap(cell);
        }
    }

    /// <summary>
    /// TripleBets is keyed by the full number, so a triple cell's index finds its amount only while
    /// page 000 is shown; on page 200, cell 34 is number 234.
    /// </summary>
    private static int Amount(VelkoraScreen s, int type, int index) =>
        type == 1 ? s.Single_Bets_Container[index] : type == 2 ? s.Double_Bets_Container[index] : s.TripleBets[index];

    [Fact]
    public async Task Each_board_keeps_its_limit_and_says_why_a_chip_is_refused()
    {
        await using var h = await TripleHarness.StartAsync();
        var s = h.Screen;
        // The limits are 5000, 1000 and 100 for single, double and triple. A number at its limit
        // ignores taps silently, while one below it refuses with a message a chip that would go
        // over: 990 + 50 = 1040. Landing exactly on the limit is allowed, as 90 + 10 = 100 shows.
        var cases = new (string Why, int Type, int Cell, int[] Before, int Chip, int Expected, string Message)[]
        {
            ("a single at 5000 ignores the tap", 1, 3, [5000], 100, 5000, ""),
            ("a single at 1200 takes 100", 1, 3, [1000, 100, 100], 100, 1300, ""),
            ("a single at 1200 refuses 5000", 1, 3, [1000, 100, 100], 5000, 1200, "Reached the limit"),
            ("a double at 1000 ignores the tap", 2, 7, [1000], 50, 1000, ""),
            ("a double at 990 refuses 50", 2, 7, [500, 100, 100, 100, 100, 50, 10, 10, 10, 10], 50, 990, "reached the limit"),
            ("a triple at 95 refuses 10", 3, 7, [50, 10, 10, 10, 10, 5], 10, 95, "reached the limit"),
            ("a triple at 90 takes 10", 3, 7, [50, 10, 10, 10, 10], 10, 100, ""),
        };
        foreach (var c in cases)
        {
            s.clearbets();
            s.CloseBettingPanelsAfterConfirmation();
            s.ApplyTableInteractionState(true);
            Place(h, c.Type, c.Cell, c.Before);
            // The message is emptied after the preparing taps, so that what is read next comes
            // from the tested tap alone.
            s.Message("");
            Place(h, c.Type, c.Cell, c.Chip);
            Assert.True((c.Expected, c.Message) == (Amount(s, c.Type, c.Cell), s.MessageText), c.Why + ": " + Amount(s, c.Type, c.Cell) + " \"" + s.MessageText + "\"");
            Assert.Equal(s.totalBets, h.Wallet.ReservedAmount);
        }

        s.clearbets();
        s.balance = 40;
        Place(h, 1, 2, 50);
        Assert.Equal(("not enough balance", 0), (s.MessageText, s.totalBets));
        // An uncollected win is checked before the balance: with 40 left the message changes to
        // the win, and a balance of 1000 does not lift the refusal.
        s.winnerAmount = 100;
        Place(h, 1, 2, 50);
        Assert.Equal("Please Collect the Winning Amount first", s.MessageText);
        s.balance = 1000;
        Place(h, 1, 2, 50);
        Assert.Equal(("Please Collect the Winning Amount first", 0), (s.MessageText, s.totalBets));
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    [Fact]
    public async Task Group_bets_pages_undo_clear_and_the_previous_bets()
    {
        await using var h = await TripleHarness.StartAsync();
        var s = h.Screen;
        float start = s.balance;

        // A row of page 400, chip by chip, each with its undo entry; a short balance stops it part way.
        s.BetsBtn(400);
        h.Chip(10);
        s.addrow(3);
        Assert.All(Enumerable.Range(430, 10), n => Assert.Equal(10, s.TripleBets[n]));
        Assert.Equal((10, 100, 100.0), (s._betsData.Count, s.totalBets, h.Wallet.ReservedAmount));
        s.clearbets();
        Assert.Equal((start, 0, 0.0), (s.balance, s.totalBets, h.Wallet.ReservedAmount));
        // 35 pays for three chips of 10; the fourth is refused, and the three already placed stay.
        s.balance = 35;
        s.addrow(3);
        Assert.Equal([10, 10, 10, 0], Enumerable.Range(430, 4).Select(n => s.TripleBets[n]));
        Assert.Equal("not enough balance", s.MessageText);
        s.clearbets();
        s.balance = start;
        // Row 10 is the first row of the double board, numbers 0 to 9.
        s.double_addrow(10);
        Assert.Equal(Enumerable.Repeat(10, 10), s.Double_Bets_Container.Take(10));
        s.double_addrow(3);
        s.columnbets(2);
        // Page 400 is still shown, so column 2 gives 402, 412 and so on to 492. Numbers with an
        // amount of 0 are filtered out, since a cleared bet may leave its key behind.
        Assert.Equal(Enumerable.Range(0, 10).Select(r => 402 + 10 * r).ToArray(), s.TripleBets.Where(p => p.Value > 0).Select(p => p.Key).ToArray());
        s.clearbets();

        // Undo takes the newest chip off the right number after the page changed, and edits the tap log with it.
        s.BetsBtn(200);
        h.Chip(5);
        s.TripleTap(34);
        s.TripleTap(34);
        // Changing the page between tap and undo shows that undo goes by the stored number 234 and
        // not by the page in view.
        s.BetsBtn(700);
        s.CancelSpecificBets();
        Assert.Equal((5, 5), (s.TripleBets[234], s.Triple_Bets_Container[234]));
        Assert.Equal([234], s.triplekeys);
        Assert.Equal([5], s.triplevalue);
        Assert.Equal(5, h.Wallet.ReservedAmount);
        s.CancelSpecificBets();
        // Only two chips were placed, so this third undo finds nothing and must not push the
        // amounts below 0.
        s.CancelSpecificBets();
        Assert.Equal((0, 0, 0.0), (s.TripleBets[234], s.triplekeys.Count, h.Wallet.ReservedAmount));

        // The result pages.
        s.changetriple(300);
        Assert.Equal(300, s.currentmultiple);
        // 7 is not a page, so the screen falls back to page 000; 1000 lies past the last page and
        // ends there too.
        s.changetriple(7);
        Assert.Equal((0, "000", "099"), (s.currentmultiple, Label(s.tripleGridBtns[0]), Label(s.tripleGridBtns[99])));
        s.changetriple(1000);
        Assert.Equal(0, s.currentmultiple);

        // The previous bets come back when the balance covers them, also when it equals their total.
        Array.Clear(Triplelast.singlebet);
        Triplelast.triplebet.Clear();
        Triplelast.tripleval.Clear();
        Triplelast.singlebet[1] = 100;
        // The two lists run side by side, and a value is the number's total after that tap. 512
        // with 20 and then 40 comes back as 40, not 60, and 100 + 40 makes 140.
        Triplelast.triplebet.AddRange([512, 512]);
        Triplelast.tripleval.AddRange([20, 40]);
        s.balance = 140;
        s.restore();
        Assert.Equal((100, 40, 140), (s.Single_Bets_Container[1], s.TripleBets[512], s.totalBets));
        Assert.Equal(140, h.Wallet.ReservedAmount);
        s.clearbets();
        // One less than the total refuses the whole restore; no part of it is placed.
        s.balance = 139;
        s.restore();
        Assert.Equal((0, "not enough balance"), (s.totalBets, s.MessageText));
    }

    [Fact]
    public async Task Each_cell_shows_its_number_and_badge_over_it_drawn_after_every_cell_of_its_board()
    {
        await using var h = await TripleHarness.StartAsync();
        var s = h.Screen;
        Place(h, 1, 3, 50);
        Place(h, 3, 12, 10);
        h.Advance(0.1);
        var drawn = Tarvel.Engine.EngineSystems.Current.UI.DrawnGraphics;
        // A missing graphic and one that was not drawn both give -1, which fails the order check
        // below and so cannot pass unnoticed.
        int Order(Tarvel.Engine.UI.Graphic? g) => g == null ? -1 : drawn.ToList().IndexOf(g);
        foreach (var (board, cells) in new[] { ("single", s.singleGridBtns), ("double", s.doubleGridBtns), ("triple", s.tripleGridBtns) })
        {
            // The last cell drawn is compared with the first number drawn, which covers the whole
            // board: if these two are in order, no cell can hide a number.
            int lastCell = -1, firstNumber = int.MaxValue;
            for (int i = 0; i < cells.Length; i++)
            {
                var cell = cells[i]!;
                var face = cell.GameObject.GetComponent<VelkoraCellFace>()!;
                var (at, over) = (cell.RectTransform.ScreenRect, face.Number!.RectTransform.ScreenRect);
                Assert.True(Math.Abs(at.X - over.X) < 0.01f && Math.Abs(at.Y - over.Y) < 0.01f && Math.Abs(at.Width - over.Width) < 0.01f && Math.Abs(at.Height - over.Height) < 0.01f,
                    $"{board} {i}: the number is at {over}, its cell at {at}");
                lastCell = Math.Max(lastCell, Order(cell.TargetGraphic));
                firstNumber = Math.Min(firstNumber, Order(face.Number));
            }
            Assert.True(lastCell >= 0 && lastCell < firstNumber, $"{board}: a number draws before a cell ({firstNumber} < {lastCell})");
        }
        var staked = new[] { s.singleGridBtns[3]!.GameObject.GetComponent<VelkoraCellFace>()!, s.tripleGridBtns[12]!.GameObject.GetComponent<VelkoraCellFace>()! };
        Assert.Equal([(true, "50"), (true, "10")], staked.Select(f => (f.Badge!.ActiveSelf, f.Amount!.Text)));
        // Zip pairs by position, so the cells here must be listed in the same order as the faces
        // in staked.
        foreach (var (cell, face) in new[] { s.singleGridBtns[3]!, s.tripleGridBtns[12]! }.Zip(staked))
            Assert.True(cell.RectTransform.ScreenRect.Contains(face.Badge!.GetComponent<Tarvel.Engine.UI.RectTransform>()!.ScreenRect.Center), $"{cell.GameObject.Name}: the badge is off its cell: {face.Badge!.GetComponent<Tarvel.Engine.UI.RectTransform>()!.ScreenRect} against {cell.RectTransform.ScreenRect}");
        Assert.False(s.singleGridBtns[4]!.GameObject.GetComponent<VelkoraCellFace>()!.Badge!.ActiveSelf);
        // A tap on a number is the cell's: the faces take no taps.
        Assert.DoesNotContain(s.singleGridBtns.Select(c => c!.GameObject.GetComponent<VelkoraCellFace>()!.Number!), l => l.RaycastTarget);
    }

    private static string Label(Tarvel.Engine.UI.Button? b) => b!.GameObject.GetComponent<Brenvik.GamePlay.VelkoraCellFace>()!.Number!.Text;
}
