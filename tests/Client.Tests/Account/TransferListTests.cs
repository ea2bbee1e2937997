/*
 * Covers the incoming and outgoing transfer lists, from parsing a reply to the points that move on
 * the server. Some tests feed hand-made JSON straight into a tab to check merging, selection and
 * stale lists; others create real transfers through the harness and answer them with the tab's
 * buttons or methods. Balances are compared on the server, in the client's global value and on the
 * label, because each is updated at a different moment. Waits therefore name the exact state they
 * need, often including that no request is still open. Date parsing and transfer id validation are
 * tested without relying on a list on screen.
 */
using System.Text.Json.Nodes;
using Tarvel.Account;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.Account;

public sealed class TransferListTests
{
    /// <summary>
    /// Builds a list reply of the form data.&lt;name&gt;[...], where name picks the array the tab
    /// looks for. All elements share one createdAt, so the dates cannot be what puts the rows in
    /// the order the tests expect.
    /// </summary>
    private static string List(string name, params (string Id, int Points)[] items)
    {
        var array = new JsonArray();
        foreach (var (id, points) in items)
            array.Add(new JsonObject { ["id"] = id, ["from"] = "QZ10000002", ["to"] = "QZ10000001", ["point"] = points, ["status"] = "pending", ["createdAt"] = "27/12/2026, 10:11:12" });
        return new JsonObject { ["data"] = new JsonObject { [name] = array } }.ToJsonString();
    }

    /// <summary>
    /// Sorts the live rows by sibling index, their order under the parent, because the backing list
    /// may hold rows in another order or rows no longer alive.
    /// </summary>
    private static List<ReceivablePrefab> OnScreen(IEnumerable<ReceivablePrefab> rows) =>
        rows.Where(r => r.IsAlive()).OrderBy(r => r.Transform.GetSiblingIndex()).ToList();

    [Fact]
    public async Task Both_lists_write_one_date_format_and_show_the_newest_first()
    {
        await using var h = await AccountHarness.StartAsync();
        // The cast gives access to Advance, so the test sets the transfer times itself instead of
        // depending on real time.
        var clock = (Tarvel.Server.ManualServerClock)h.S.Server.Clock;
        var incoming = new List<string>();
        var outgoing = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            incoming.Add(await h.BSendsToA(5 + i));
            var reply = await h.RestAsync("send", h.TokenA, ("receiverId", "QZ" + AccountHarness.B), ("points", (7 + i).ToString()), ("pin", AccountHarness.PinA));
            outgoing.Add((string)reply["data"]!["transfer"]!["id"]!);
            // The pairs are created at 08:00, 09:00 and 10:00, and the last advance leaves the
            // clock at 11:00.
            clock.Advance(3_600_000); // an hour between the pairs
        }

        h.Panel.OnClickReceivablesScreen();
        h.WaitFor(() => h.IncomingTab.cloneofRecevables.Count(r => r.IsAlive()) == 3, "three incoming rows");
        var inRows = OnScreen(h.IncomingTab.cloneofRecevables);
        // The ids were gathered oldest first, so the reversed list is the expected newest-first
        // order.
        Assert.Equal(Enumerable.Reverse(incoming), inRows.Select(r => r.identify));
        // The server's clock started on 15 January 2027 at 08:00 UTC: day and month cannot be mixed up.
        Assert.Equal(["2027-01-15 10:00:00", "2027-01-15 09:00:00", "2027-01-15 08:00:00"], inRows.Select(r => r.Date!.Text));

        h.Panel.OnClickTransferablesScreen();
        h.WaitFor(() => h.OutgoingTab.clonelist.Count(r => r.IsAlive()) == 3, "three outgoing rows");
        var outRows = OnScreen(h.OutgoingTab.clonelist);
        Assert.Equal(Enumerable.Reverse(outgoing), outRows.Select(r => r.identify));
        Assert.Equal(["2027-01-15 10:00:00", "2027-01-15 09:00:00", "2027-01-15 08:00:00"], outRows.Select(r => r.Date!.Text));

        // A later send from the tab goes on top.
        clock.Advance(3_600_000);
        h.Panel.OnClickPointTransferScreen();
        h.S.Pump();
        Assert.Equal(Accountscript.PointTransferScreen.SuccessMessage, h.Send(AccountHarness.B, "3", AccountHarness.PinA));
        h.Panel.OnClickTransferablesScreen();
        h.WaitFor(() => h.OutgoingTab.clonelist.Count(r => r.IsAlive()) == 4, "four outgoing rows");
        // The clock stood at 11:00 after the loop and moved one more hour, so the new send reads
        // 12:00 and takes the first place.
        Assert.Equal("2027-01-15 12:00:00", OnScreen(h.OutgoingTab.clonelist)[0].Date!.Text);
    }

    /// <summary>
    /// Slashed dates are day first, with or without the comma: 05/01/2027 is 5 January. Text that
    /// cannot be read as a date, including an empty string, comes back unchanged instead of failing
    /// the row.
    /// </summary>
    [Theory]
    [InlineData("27/12/2026, 10:11:12", "2026-12-27 10:11:12")]
    [InlineData("05/01/2027 23:59:00", "2027-01-05 23:59:00")]
    [InlineData("2027-01-05T23:59:00.0000000Z", "2027-01-05 23:59:00")]
    [InlineData("", "")]
    [InlineData("yesterday", "yesterday")]
    public void Dates_are_read_day_first_or_in_round_trip_form_and_written_one_way(string createdAt, string shown) =>
        Assert.Equal(shown, Tarvel.Account.TransferReader.DisplayDate(createdAt).Text);

    [Fact]
    public async Task Incoming_lists_merge_by_id_keep_selection_skip_bad_elements_and_older_lists_do_not_re_add()
    {
        await using var h = await AccountHarness.StartAsync();
        h.Panel.OnClickReceivablesScreen();
        h.S.Pump();
        var tab = h.IncomingTab;
        // The tab's own fetch must be over first, or its reply could replace the rows applied by
        // hand below.
        h.WaitFor(() => !tab.requestInFlight);

        // Generations order the lists by when they were asked for. The test applies g, then g + 1,
        // then g again, which is refused as older, and finally g + 2.
        long g = tab.ListGeneration + 1;
        tab.ApplyPendingTransfers(List("incoming", ("t1", 10), ("t2", 20)), g);
        Assert.Equal(["t1", "t2"], tab.cloneofRecevables.Select(r => r.identify));
        var first = tab.cloneofRecevables[0];
        first.togglebtn!.IsOn = true;
        Assert.Equal("10", first.Amount!.Text);

        // One bad element is skipped, the rest applied; t1 keeps its row and its selection; t2 goes.
        var mixed = JsonNode.Parse(List("incoming", ("t1", 10), ("t3", 30)))!;
        ((JsonArray)mixed["data"]!["incoming"]!).Insert(1, new JsonObject { ["from"] = "no id" });
        ((JsonArray)mixed["data"]!["incoming"]!).Add(42);
        // The mixed list holds t1, an object without an id, t3 and the bare number 42. Only t1 and
        // t3 can become rows.
        tab.ApplyPendingTransfers(mixed.ToJsonString(), g + 1);
        h.S.Pump();
        Assert.Equal(["t1", "t3"], tab.cloneofRecevables.Select(r => r.identify));
        // Checks the same object, not just the same id: a row built anew for t1 would lose its
        // toggle state and leave the selection pointing at a dead row.
        Assert.Same(first, tab.cloneofRecevables[0]);
        Assert.True(first.togglebtn.IsOn);
        Assert.Equal([first], tab.SelectedList);

        // A list asked for before a newer one is dropped.
        tab.ApplyPendingTransfers(List("incoming", ("t1", 10), ("t2", 20), ("t3", 30)), g);
        Assert.Equal(["t1", "t3"], tab.cloneofRecevables.Select(r => r.identify));

        // A missing "incoming" clears every row and the selection.
        tab.ApplyPendingTransfers("{\"data\":{}}", g + 2);
        h.S.Pump();
        Assert.Empty(tab.cloneofRecevables);
        Assert.Empty(tab.SelectedList);
    }

    [Fact]
    public async Task Single_selection_select_all_and_outgoing_rows_keep_separate_lists()
    {
        await using var h = await AccountHarness.StartAsync();
        h.Panel.OnClickReceivablesScreen();
        h.S.Pump();
        var tab = h.IncomingTab;
        h.WaitFor(() => !tab.requestInFlight);
        tab.ApplyPendingTransfers(List("incoming", ("a", 1), ("b", 2), ("c", 3)), tab.ListGeneration + 1);
        var rows = tab.cloneofRecevables.ToArray();

        rows[0].togglebtn!.IsOn = true;
        rows[1].togglebtn!.IsOn = true;
        // Outside select-all, switching one row on switches the previous one off, and the
        // highlight follows: alpha 0.16 for the selected row, 0 for the other.
        Assert.False(rows[0].togglebtn!.IsOn);
        Assert.Equal([rows[1]], tab.SelectedList);
        Assert.Equal(0.16f, rows[1].rowHitGraphic!.Alpha, 3);
        Assert.Equal(0f, rows[0].rowHitGraphic!.Alpha, 3);

        tab.all!.IsOn = true; // select-all
        Assert.Equal(3, tab.SelectedList.Count);
        // Under select-all a row can be taken out alone, which leaves a and b. Switching c on
        // again falls back to single selection, so only c remains.
        rows[2].togglebtn!.IsOn = false;
        Assert.Equal(["a", "b"], tab.SelectedList.Select(r => r.identify).Order());
        rows[2].togglebtn!.IsOn = true; // a single tap again deselects all others
        Assert.Equal([rows[2]], tab.SelectedList);
        Assert.False(rows[0].togglebtn!.IsOn);

        h.Panel.OnClickTransferablesScreen();
        h.S.Pump();
        var outgoing = h.OutgoingTab;
        // Adds an outgoing row without a server reply. The element has no status, and the row
        // still shows P.
        outgoing.ShowPendingTransfer(new JsonObject { ["id"] = "o1", ["to"] = "QZ10000002", ["point"] = 5 });
        var orow = outgoing.clonelist.Single();
        Assert.Equal("P", orow.Status!.Text);
        orow.togglebtn!.IsOn = true;
        Assert.Equal([orow], outgoing.SelectedList);
        // Selecting an outgoing row must leave the incoming selection as it was, since each tab
        // answers only the rows in its own list.
        Assert.Equal([rows[2]], tab.SelectedList);
    }

    [Fact]
    public async Task A_balance_read_answered_after_an_accepted_transfer_does_not_put_the_older_balance_back()
    {
        // Capture starts before the harness so that Asked and Answered count from the first
        // balance read. When the two are equal, no read is open.
        using var logs = Log.Capture();
        int Asked() => logs.Messages.Count(m => m.Contains("sending account event OnUserProfile", StringComparison.Ordinal));
        int Answered() => logs.Messages.Count(m => m.Contains("received account event OnUserProfile", StringComparison.Ordinal));
        await using var h = await AccountHarness.StartAsync();
        string t1 = await h.BSendsToA(300);
        h.Panel.OnClickReceivablesScreen();
        var tab = h.IncomingTab;
        h.WaitFor(() => tab.cloneofRecevables.Count == 1 && !tab.requestInFlight && Answered() == Asked(), "the incoming row, no balance read open");

        // The server reads the balance (10000) now, and its answer is on the way longer than the accept's (10300).
        h.S.Server.Test.AddEmitRule(new EmitRule("OnUserProfile", DelayMs: 400));
        // Counts the reads that have reached the server, unlike Asked, which counts what the
        // client says it has sent.
        int ServerReads() => h.S.Server.Test.Traffic().Count(e => e.Kind == "ws-in" && e.Text.Contains("\"OnUserProfile\"", StringComparison.Ordinal));
        int reads = ServerReads();
        tab.UpdateBalane();
        // The accept may start only once the server has taken the read. Otherwise the delayed
        // answer could already carry 10300 and the test would prove nothing.
        h.WaitFor(() => ServerReads() > reads, "the balance read at the server");
        tab.AcceptTransfer(t1);
        h.WaitFor(() => Math.Abs(TarvelGlobals.Balance - 10300) < 1e-9, "the accepted balance");
        // Waits until the delayed answer has really arrived. Only then does a balance of 10300
        // show that the older 10000 was ignored.
        h.WaitFor(() => Answered() == Asked(), "the late balance read");
        h.S.Pump();

        Assert.Equal(10300, TarvelGlobals.Balance);
        Assert.Equal("10300.00", tab.mainBalance!.Text);
    }

    [Fact]
    public async Task Accept_and_reject_move_points_once_and_the_ledgers_explain_them()
    {
        await using var h = await AccountHarness.StartAsync();
        string t1 = await h.BSendsToA(300);
        string t2 = await h.BSendsToA(200);
        // Points leave the sender when the transfer is sent, not when it is accepted: 10000 - 300
        // - 200 = 9500.
        Assert.Equal(9500, h.ServerBalance(AccountHarness.B));
        double lobbyBalance = -1;
        // Records what the account screen passes to the lobby. The starting value -1 cannot be
        // mistaken for a real balance.
        AccountLobbyLink.ApplyBalance = v => lobbyBalance = v;

        h.Panel.OnClickReceivablesScreen();
        var tab = h.IncomingTab;
        h.WaitFor(() => tab.cloneofRecevables.Count == 2, "both incoming rows");
        // Both rows are looked up while they are still listed, because answering one removes it
        // and shifts the positions.
        var rowReject = tab.cloneofRecevables.Single(r => r.identify == t2);
        var rowAccept = tab.cloneofRecevables.Single(r => r.identify == t1);

        rowAccept.Accept!.Press();
        h.WaitFor(() => tab.cloneofRecevables.Count == 1 && !tab.requestInFlight, "the accepted row gone");
        Assert.Equal(10300, h.ServerBalance(AccountHarness.A));
        // The list poll can drop the row before the accept's own reply is read: wait for that reply's balance.
        h.WaitFor(() => Math.Abs(TarvelGlobals.Balance - 10300) < 1e-9 && Math.Abs(lobbyBalance - 10300) < 1e-9, "the accepted balance shown");
        Assert.Equal(10300, TarvelGlobals.Balance);
        Assert.Equal(10300, lobbyBalance);
        Assert.Equal("10300.00", tab.mainBalance!.Text);

        // The row's own reject control rejects that row's transfer.
        rowReject.Reject!.Press();
        h.WaitFor(() => tab.cloneofRecevables.Count == 0 && !tab.requestInFlight, "the rejected row gone");
        // A rejection leaves A at 10300 and returns the 200 to B: 9500 + 200 = 9700.
        Assert.Equal(10300, h.ServerBalance(AccountHarness.A));
        Assert.Equal(9700, h.ServerBalance(AccountHarness.B));

        // Answering again is refused by the server and shown; nothing moves.
        h.S.Pump();
        // The accepted row is gone, so the method is called directly with its id to make the
        // server answer a second time.
        tab.AcceptTransfer(t1);
        h.WaitFor(() => tab.messageText!.GameObject.ActiveSelf && tab.messageText.Text.Length > 0, "the refusal shown");
        Assert.Equal("This transfer was already accepted", tab.messageText!.Text);
        Assert.Equal(10300, h.ServerBalance(AccountHarness.A));

        var ledgerA = h.Ledger(AccountHarness.A).Select(e => (e.Reason, e.AmountMinor)).ToList();
        var ledgerB = h.Ledger(AccountHarness.B).Select(e => (e.Reason, e.AmountMinor)).ToList();
        // Ledger amounts are in hundredths of a point: 300 points are 30000, and the rejected 200
        // are 20000.
        Assert.Contains(("transfer-in", 30000L), ledgerA);
        Assert.DoesNotContain(ledgerA, e => e.Reason == "transfer-rejected");
        Assert.Equal(2, ledgerB.Count(e => e.Reason == "transfer-out"));
        Assert.Single(ledgerB, e => e.Reason == "transfer-rejected" && e.AmountMinor == 20000);
        // Credits minus debits, divided by 100, must give the balance. This includes the opening
        // 10000, which therefore has to be a ledger credit itself.
        Assert.Equal(10000 + 300, h.Ledger(AccountHarness.A).Sum(e => e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor) / 100.0);
        Assert.Equal(10000 - 300, h.Ledger(AccountHarness.B).Sum(e => e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor) / 100.0);
    }

    [Fact]
    public async Task Selected_rows_are_answered_one_after_another_and_the_selection_empties()
    {
        await using var h = await AccountHarness.StartAsync();
        await h.BSendsToA(10);
        await h.BSendsToA(20);
        await h.BSendsToA(30);
        h.Panel.OnClickReceivablesScreen();
        var tab = h.IncomingTab;
        h.WaitFor(() => tab.cloneofRecevables.Count == 3);
        tab.all!.IsOn = true;
        // Select-all followed by switching off the third row leaves the 10 and the 20 selected, so
        // one press on received answers two rows.
        tab.cloneofRecevables[2].togglebtn!.IsOn = false;
        tab.received!.Press();
        // Waits for the list, the selection and the request flag together, since the rows are
        // answered in turn. The result is 10000 + 10 + 20 = 10030, with the 30 still pending.
        h.WaitFor(() => tab.cloneofRecevables.Count == 1 && tab.SelectedList.Count == 0 && !tab.requestInFlight);
        Assert.Equal(10030, h.ServerBalance(AccountHarness.A));
        Assert.Equal(30, int.Parse(tab.cloneofRecevables[0].Amount!.Text));
    }

    [Fact]
    public async Task Outgoing_list_shows_the_cached_send_then_the_server_list_and_cancel_refunds()
    {
        await using var h = await AccountHarness.StartAsync();
        Assert.Equal("Point Transfer successfully", h.Send("10000002", "70", "1234"));
        // This send bypasses the client's form, so the client's cache knows only the 70. The
        // server holds both: 10000 - 70 - 30 = 9900.
        var other = await h.RestAsync("send", h.TokenA, ("receiverId", "QZ10000002"), ("points", "30"), ("pin", "1234"));
        Assert.Equal(200, (int)other["status"]!);
        Assert.Equal(9900, h.ServerBalance(AccountHarness.A));

        h.Panel.OnClickTransferablesScreen();
        var tab = h.OutgoingTab;
        h.S.Pump(); // its first frame
        Assert.Single(tab.clonelist); // from the cache, before any reply
        // Two rows, not three: the server's entry for the 70 takes the place of the cached row,
        // and the cache key is removed.
        h.WaitFor(() => tab.clonelist.Count == 2, "the server list");
        Assert.False(PlayerPrefs.HasKey("pending_outgoing_transfer_cache"));
        Assert.True(tab.RejectBtn!.ActiveSelf);

        tab.all!.IsOn = true;
        Assert.Equal(2, tab.SelectedList.Count);
        // On the outgoing tab this withdraws the user's own transfers. Each one writes its own
        // transfer-cancelled entry and A is back at 10000, while B was never credited.
        tab.rejecttransfer();
        h.WaitFor(() => tab.clonelist.Count == 0 && h.ServerBalance(AccountHarness.A) == 10000, "both cancelled");
        h.WaitFor(() => TarvelGlobals.Balance == 10000 && !tab.RejectBtn.ActiveSelf);
        Assert.Empty(tab.SelectedList);
        Assert.Equal(2, h.Ledger(AccountHarness.A).Count(e => e.Reason == "transfer-cancelled"));
        Assert.Equal(10000, h.ServerBalance(AccountHarness.B));
    }

    /// <summary>
    /// The ids contain a slash, a space or too many characters. The overlong one uses digits only,
    /// so its length alone has to rule it out.
    /// </summary>
    [Theory]
    [InlineData("../pending")]
    [InlineData("a/b")]
    [InlineData("x y")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123456789")]
    public async Task Transfer_ids_that_cannot_go_into_a_path_are_not_sent(string id)
    {
        await using var h = await AccountHarness.StartAsync();
        h.Panel.OnClickReceivablesScreen();
        h.S.Pump();
        // Counts every POST rather than those to one path, so a request that an odd id had steered
        // elsewhere would be noticed too.
        int before = h.S.Test.Traffic().Count(e => e.Kind == "http" && e.Text.StartsWith("POST", StringComparison.Ordinal));
        h.IncomingTab.AcceptTransfer(id);
        h.S.PumpFor(100);
        Assert.Equal(before, h.S.Test.Traffic().Count(e => e.Kind == "http" && e.Text.StartsWith("POST", StringComparison.Ordinal)));
        Assert.False(TransferIds.IsValid(id));
        Assert.True(TransferIds.IsValid("tr_01-AB"));
    }

    [Theory]
    [InlineData("27/12/2026, 10:11:12", 2026, 12, 27, 10)]
    [InlineData("05/01/2026 23:00:01", 2026, 1, 5, 23)]
    [InlineData("2026-03-04T08:09:10Z", 2026, 3, 4, -1)]
    public void Created_times_read_day_first(string text, int y, int m, int d, int hour)
    {
        var t = TransferReader.ReadTransferTimestamp(text);
        Assert.Equal((y, m, d), (t.Year, t.Month, t.Day));
        // An expected hour of -1 means the row checks only the date.
        if (hour >= 0) Assert.Equal(hour, t.Hour);
    }
}
