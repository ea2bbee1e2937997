/*
 * Exercises the send-points form from typed fields to the server's books. Each test starts its own
 * harness, fills the receiver, amount and PIN, presses OK, and compares the message with the HTTP
 * counts, the server balances and the client's own balance. The later tests cover what happens
 * around a send: a press on the emptied form, a double press, and a tab switch while the request
 * is open. The request id kept by the tab ties that last case together, since it decides whether a
 * repeat counts as the same transfer.
 */
using Accountscript;
using Tarvel.Account;
using Tarvel.Engine;

namespace Tarvel.Client.Tests.Account;

public sealed class SendPointsTests
{
    /// <summary>
    /// Each row breaks one check and keeps the other fields valid. 10001 is one more than the
    /// opening 10000, a doubled prefix is refused although a single one passes, and the last
    /// receiver has eight characters of which the final one is a digit outside 0-9.
    /// </summary>
    [Theory]
    [InlineData("10000002", "0", "5678", "Invalid amount")]
    [InlineData("10000002", "-5", "5678", "Invalid amount")]
    [InlineData("10000002", "1.5", "5678", "Invalid amount")]
    [InlineData("10000002", "ten", "5678", "Invalid amount")]
    [InlineData("10000002", "10001", "5678", "Invalid amount")] // over the balance
    [InlineData("10000002", "10", "", "Enter a 4-digit PIN")]
    [InlineData("10000002", "10", "    ", "Enter a 4-digit PIN")]
    [InlineData("10000002", "10", "12345", "Enter a 4-digit PIN")]
    [InlineData("QZQZ10000002", "10", "5678", "Enter an 8-digit QZ ID")]
    [InlineData("1000000", "10", "5678", "Enter an 8-digit QZ ID")]
    [InlineData("1000000٢", "10", "5678", "Enter an 8-digit QZ ID")]
    public async Task Local_checks_refuse_without_sending(string receiver, string amount, string pin, string message)
    {
        await using var h = await AccountHarness.StartAsync();
        int before = h.HttpCount("/transfers/send");
        Assert.Equal(message, h.Send(receiver, amount, pin));
        // Comparing with the count taken before the press keeps the check independent of requests
        // made during start-up.
        Assert.Equal(before, h.HttpCount("/transfers/send"));
        Assert.Equal(10000, h.ServerBalance(AccountHarness.A));
        Assert.Equal(receiver, h.SendTab.toAccountInputField!.Text); // fields keep their contents
    }

    [Fact]
    public async Task Amount_is_checked_against_the_balance_left_after_bets()
    {
        await using var h = await AccountHarness.StartAsync();
        Assert.True(BalanceService.Instance!.TryReserve("3", "round", 9950, out _));
        // With 9950 reserved, 10000 - 9950 = 50 is left to send, so 100 is refused and exactly 50
        // still goes through.
        Assert.Equal("Invalid amount", h.Send("10000002", "100", "1234"));
        Assert.Equal("Point Transfer successfully", h.Send("10000002", "50", "1234"));
    }

    /// <summary>
    /// Letter case, one prefix and surrounding spaces are tolerated. The last two rows are well
    /// formed, so they pass the local checks and get their refusal from the server.
    /// </summary>
    [Theory]
    [InlineData("QZ10000002", "1234", "Point Transfer successfully", 9900)]
    [InlineData(" qz10000002 ", " 1234 ", "Point Transfer successfully", 9900)]
    [InlineData("10000002", "9999", "Invalid PIN", 10000)]
    [InlineData("10000009", "1234", "Receiver not found", 10000)]
    public async Task Send_outcomes_against_the_server(string receiver, string pin, string message, double balanceAfter)
    {
        await using var h = await AccountHarness.StartAsync();
        Assert.Equal(message, h.Send(receiver, "100", pin));
        Assert.Equal(balanceAfter, h.ServerBalance(AccountHarness.A));
        Assert.Equal(balanceAfter, TarvelGlobals.Balance);
        Assert.Equal(10000, h.ServerBalance(AccountHarness.B)); // nothing reaches B before B accepts
        bool ok = message == "Point Transfer successfully";
        // Only a successful send leaves the cached transfer, which the outgoing list can show
        // before the server answers. A refusal keeps the receiver in its field so the user can
        // correct it.
        Assert.Equal(ok, PlayerPrefs.HasKey("pending_outgoing_transfer_cache"));
        Assert.Equal(ok ? "" : receiver, h.SendTab.toAccountInputField!.Text);
        Assert.Equal(ok ? "9900.00" : "10000.00", h.SendTab.mainBalance!.Text);
    }

    [Fact]
    public async Task After_a_send_a_press_on_the_emptied_form_keeps_the_success_and_a_new_entry_is_checked_again()
    {
        await using var h = await AccountHarness.StartAsync();
        Assert.Equal(PointTransferScreen.SuccessMessage, h.Send("10000002", "10", "1234"));
        int sends = h.HttpCount("/transfers/send");
        h.SendTab.okBtn!.Press();
        h.S.Pump();
        Assert.Equal(PointTransferScreen.SuccessMessage, h.SendMessage);
        Assert.Equal(sends, h.HttpCount("/transfers/send"));
        // Once something is typed, the checks speak again.
        h.SendTab.amountInputField!.Text = "0";
        h.SendTab.okBtn.Press();
        Assert.Equal("Invalid amount", h.SendMessage);
        // Emptying the field by hand does not bring the success message back: once an entry has
        // been checked, an empty amount is an error again.
        h.SendTab.amountInputField.Text = "";
        h.SendTab.okBtn.Press();
        Assert.Equal("Invalid amount", h.SendMessage);
    }

    [Fact]
    public async Task No_log_line_carries_the_pin_and_a_second_press_waits()
    {
        await using var h = await AccountHarness.StartAsync();
        using var capture = Log.Capture();
        h.FillSend("10000002", "25", "1234");
        h.SendTab.okBtn!.Press();
        // Nothing is pumped between the presses, so the first send is still open when the second
        // arrives. The final 9975 shows that 25 was taken once.
        h.SendTab.okBtn.Press();
        Assert.Equal("Please wait", h.SendMessage);
        h.WaitFor(() => h.SendTab.isTransationFinished);
        Assert.Equal(9975, h.ServerBalance(AccountHarness.A));
        Assert.DoesNotContain(capture.Messages, l => l.Contains("1234", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_send_cut_short_by_a_tab_switch_is_fetched_on_return_and_repeating_it_applies_once()
    {
        await using var h = await AccountHarness.StartAsync();
        h.S.Test.AddHttpFault(new Tarvel.Server.Testing.HttpFault("/api/user/transfers/send", 0, DelayMs: 400));
        h.FillSend("10000002", "40", "1234");
        h.SendTab.okBtn!.Press();
        // The id is read before the tab is hidden, to compare with the one used by the repeat.
        string firstId = h.SendTab.LastRequestId!;
        h.Panel.OnClickReceivablesScreen(); // hides the send tab mid-request
        Assert.True(h.SendTab.isTransationFinished);
        h.S.PumpFor(100);
        Assert.Equal("", h.SendMessage);

        // Any refresh already running has to finish before the count is taken, or it could pass
        // for the one caused by returning to the tab.
        h.WaitFor(() => !BalanceService.Instance!.IsRefreshing);
        int refreshesBefore = h.HttpCount("/compat/balance");
        h.Panel.OnClickPointTransferScreen();
        h.WaitFor(() => h.HttpCount("/compat/balance") > refreshesBefore && !BalanceService.Instance!.IsRefreshing,
            "the balance fetched on return");

        // Pressing OK again for the same transfer reuses the request id, so it can only be applied once.
        Assert.Equal("Point Transfer successfully", h.Send("10000002", "40", "1234"));
        Assert.Equal(firstId, h.SendTab.LastRequestId);
        // Two presses, one debit: 10000 - 40 = 9960, with a single transfer-out entry in the
        // ledger.
        Assert.Equal(9960, h.ServerBalance(AccountHarness.A));
        Assert.Single(h.Ledger(AccountHarness.A), e => e.Reason == "transfer-out");

        // A new send after a known outcome gets a new id.
        Assert.Equal("Point Transfer successfully", h.Send("10000002", "40", "1234"));
        Assert.NotEqual(firstId, h.SendTab.LastRequestId);
        // The fresh id makes this a second transfer, so another 40 goes: 9960 - 40 = 9920.
        Assert.Equal(9920, h.ServerBalance(AccountHarness.A));
    }
}
