/*
 * Drives the PIN-change tab through its input fields and OK button, and judges each attempt by the
 * message shown, the requests counted at the PIN endpoint and a later point transfer. Both tests
 * open the tab before they call Change, which works on whatever h.PinTab holds.
 */
using Accountscript;

namespace Tarvel.Client.Tests.Account;

public sealed class ChangePinTests
{
    private static string Change(AccountHarness h, string current, string next, string confirm)
    {
        var tab = h.PinTab;
        tab.pinInputField!.Text = current;
        tab.newPinInputField!.Text = next;
        tab.confirmPinInputField!.Text = confirm;
        tab.okBtn!.Press();
        // The answer arrives over several frames, so the message is read only after IsSending
        // falls and one more pump. A hidden message object counts as an empty string, whatever
        // text it still holds.
        h.WaitFor(() => !tab.IsSending, "the PIN change to end");
        h.S.Pump();
        return tab.messageText!.GameObject.ActiveSelf ? tab.messageText.Text : "";
    }

    [Theory]
    [InlineData("123", "4321", "4321", ChangePinScreen.FormatMessage)]
    [InlineData("1234", "43a1", "43a1", ChangePinScreen.FormatMessage)]
    [InlineData("1234", "4321", "4322", ChangePinScreen.MismatchMessage)]
    public async Task Local_checks_send_nothing(string current, string next, string confirm, string message)
    {
        await using var h = await AccountHarness.StartAsync();
        h.Panel.OnClickChangePinScreen();
        h.S.Pump();
        Assert.Equal(message, Change(h, current, next, confirm));
        Assert.Equal(0, h.HttpCount("/api/user/pin"));
    }

    [Fact]
    public async Task The_pin_changes_against_the_server_and_sends_take_the_new_one()
    {
        await using var h = await AccountHarness.StartAsync();
        h.Panel.OnClickChangePinScreen();
        h.S.Pump();
        Assert.Equal("Invalid PIN", Change(h, "9999", "4321", "4321"));
        Assert.Equal(ChangePinScreen.DoneMessage, Change(h, AccountHarness.PinA, "4321", "4321"));
        Assert.Equal("", h.PinTab.pinInputField!.Text);

        h.Panel.OnClickPointTransferScreen();
        h.S.Pump();
        // The old PIN has to fail, so only the 10 sent with 4321 leaves the account: 10000 - 10 =
        // 9990.
        Assert.Equal("Invalid PIN", h.Send(AccountHarness.B, "10", AccountHarness.PinA));
        Assert.Equal(PointTransferScreen.SuccessMessage, h.Send(AccountHarness.B, "10", "4321"));
        Assert.Equal(9990, h.ServerBalance(AccountHarness.A));
    }
}
