/*
 * Checks how account requests over the socket are sent, answered, timed out and refused, and how
 * the incoming and password tabs behave on top of them. Each test starts its own AccountHarness
 * and steps the client's clock with Pump, so limits of 10 or 12 seconds pass without a real wait.
 * Emit rules hold back the server's own answer, which lets a test choose the reply itself or have
 * none. Listener counts on the transport show whether a finished request or a destroyed panel left
 * anything behind.
 */
using System.Text.Json.Nodes;
using Tarvel.Account;
using Tarvel.Engine;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.Account;

public sealed class AccountSocketTests
{
    /// <summary>
    /// Looked up on each use, because the instance belongs to the client the current test started.
    /// </summary>
    private static Account_SocketRequest Requests => Account_SocketRequest.instance!;

    [Fact]
    public async Task A_ready_request_goes_out_on_the_same_frame_and_two_waiting_ones_share_the_first_reply()
    {
        await using var h = await AccountHarness.StartAsync();
        // Taken before the requests, so that sends from the start-up are not counted among the
        // two.
        long mark = h.S.Mark();
        var replies = new List<string>();
        Requests.SendEvent("OnUserProfile", new JsonObject { ["playerId"] = "QZ" + AccountHarness.A }, replies.Add, null);
        Requests.SendEvent("OnUserProfile", new JsonObject { ["playerId"] = "QZ" + AccountHarness.A }, replies.Add, null);
        Assert.True(h.S.PumpUntil(() => h.S.SentOf("OnUserProfile", mark).Count == 2));
        h.WaitFor(() => replies.Count == 2);
        // Both requests were sent, so a second answer may still arrive; pumping on shows that it
        // calls no callback again.
        h.S.PumpFor(100);
        Assert.Equal(2, replies.Count);
        Assert.All(replies, r => Assert.Equal(10000, (double)JsonNode.Parse(r)!["data"]!["coins"]!));
        Assert.Equal(0, h.S.Transport.ListenerCount("OnUserProfile"));
    }

    [Fact]
    public async Task No_reply_within_12_s_fails_with_the_time_out_and_removes_the_listener()
    {
        await using var h = await AccountHarness.StartAsync();
        // The request still reaches the server, but its answer is kept back, so the time-out alone
        // can end the wait.
        h.S.Test.AddEmitRule(new EmitRule("OnUserProfile", Withhold: true));
        string? failure = null, reply = null;
        Requests.SendEvent("OnUserProfile", new JsonObject { ["playerId"] = "QZ" + AccountHarness.A }, r => reply = r, f => failure = f, null);
        Assert.True(h.S.WaitSent("OnUserProfile", 1));
        // 118 frames of 0.1 s make 11.8 s, just short of the limit; the four frames further down
        // bring it to 12.2 s, just past it.
        for (int i = 0; i < 118; i++) h.S.Pump(0.1);
        Assert.Null(failure);
        Assert.Equal(1, h.S.Transport.ListenerCount("OnUserProfile"));
        for (int i = 0; i < 4; i++) h.S.Pump(0.1);
        Assert.Equal(Account_SocketRequest.TimedOutMessage, failure);
        Assert.Equal(0, h.S.Transport.ListenerCount("OnUserProfile"));

        // A late reply finds nobody listening.
        h.S.ServerEmit("OnUserProfile", new JsonObject { ["status"] = 200, ["data"] = new JsonObject { ["coins"] = 1 } });
        h.S.PumpFor(100);
        Assert.Null(reply);
    }

    /// <summary>
    /// A reply can name its player in two places: "playerId" at the top, with the QZ prefix, or
    /// "user_id" inside the data, without it. One foreign reply of each form must leave the request
    /// waiting, and the later one for A, with 7 coins, must still complete it.
    /// </summary>
    [Fact]
    public async Task A_reply_naming_another_player_is_ignored()
    {
        await using var h = await AccountHarness.StartAsync();
        // Without this the server's own answer for A would complete the request before the made-up
        // replies arrive.
        h.S.Test.AddEmitRule(new EmitRule("OnUserProfile", Withhold: true));
        var replies = new List<string>();
        Requests.SendEvent("OnUserProfile", new JsonObject { ["playerId"] = "QZ" + AccountHarness.A }, replies.Add, null);
        Assert.True(h.S.WaitSent("OnUserProfile", 1));
        h.S.ServerEmit("OnUserProfile", new JsonObject { ["status"] = 200, ["playerId"] = "QZ" + AccountHarness.B, ["data"] = new JsonObject { ["coins"] = 5 } });
        h.S.ServerEmit("OnUserProfile", new JsonObject { ["status"] = 200, ["data"] = new JsonObject { ["user_id"] = AccountHarness.B, ["coins"] = 6 } });
        h.S.PumpFor(150);
        Assert.Empty(replies);
        h.S.ServerEmit("OnUserProfile", new JsonObject { ["status"] = 200, ["playerId"] = "QZ" + AccountHarness.A, ["data"] = new JsonObject { ["coins"] = 7 } });
        h.WaitFor(() => replies.Count == 1);
        Assert.Equal(7, (double)JsonNode.Parse(replies[0])!["data"]!["coins"]!);
    }

    [Fact]
    public async Task Without_an_authenticated_session_a_request_waits_about_10_s_then_fails_unsent()
    {
        await using var h = await AccountHarness.StartAsync(authenticate: false);
        // Connected but not signed in, so it is the missing authentication that holds the request
        // back, not a missing connection.
        h.S.ConnectAndSettle();
        long mark = h.S.Mark();
        string? failure = null;
        Requests.SendEvent("OnUserProfile", new JsonObject { ["playerId"] = "QZ1" }, _ => { }, f => failure = f, null);
        for (int i = 0; i < 95; i++) h.S.Pump(0.101); // ~9.6 s
        Assert.Null(failure);
        // Eight more frames bring the total from about 9.6 s to 103 × 0.101 = 10.4 s, past the
        // limit.
        for (int i = 0; i < 8; i++) h.S.Pump(0.101);
        Assert.Equal(Account_SocketRequest.NotAuthenticatedMessage, failure);
        Assert.Empty(h.S.SentOf("OnUserProfile", mark));
    }

    [Fact]
    public async Task A_waiting_request_goes_out_once_the_session_authenticates()
    {
        await using var h = await AccountHarness.StartAsync(authenticate: false);
        h.S.ConnectAndSettle();
        string? reply = null;
        Requests.SendEvent("OnUserProfile", new JsonObject { ["playerId"] = "QZ" + AccountHarness.A }, r => reply = r, null);
        // Two seconds of waiting, well inside the limit of about 10 s, so the request is still
        // alive when the sign-in comes.
        for (int i = 0; i < 20; i++) h.S.Pump(0.1);
        await h.S.SignInAsync();
        h.WaitFor(() => h.S.Session.IsAuthenticated, "authentication");
        h.S.Pump(0.1);
        h.S.Pump(0.1);
        h.WaitFor(() => reply != null, "the reply");
        Assert.Equal(10000, (double)JsonNode.Parse(reply!)!["data"]!["coins"]!);
    }

    [Fact]
    public async Task The_account_change_push_refreshes_the_incoming_list_and_its_listener_goes_with_the_panel()
    {
        await using var h = await AccountHarness.StartAsync();
        h.Panel.OnClickReceivablesScreen();
        var tab = h.IncomingTab;
        h.WaitFor(() => tab.accountChangesSubscribed && h.S.Transport.ListenerCount("OnAccountDataChanged") == 1, "the push listener");
        // The first list request must be over before B sends, otherwise its reply could already
        // hold the new transfer and the push would prove nothing.
        h.WaitFor(() => !tab.requestInFlight);

        string id = await h.BSendsToA(55); // the server pushes "OnAccountDataChanged" to A
        h.WaitFor(() => tab.cloneofRecevables.Any(r => r.identify == id), "the pushed transfer listed without a poll");

        EngineObject.Destroy(h.Panel.GameObject);
        // Destroy is followed by two frames so that the panel's clean-up has run before the
        // listeners are counted.
        h.S.Pump();
        h.S.Pump();
        Assert.Equal(0, h.S.Transport.ListenerCount("OnAccountDataChanged"));
    }

    /// <summary>
    /// Leaving the tab must stop the poll and coming back must start it again. The running flag
    /// alone would not show that requests go out, so the test ends by counting them.
    /// </summary>
    [Fact]
    public async Task The_incoming_poll_starts_again_when_the_tab_is_shown_again()
    {
        await using var h = await AccountHarness.StartAsync();
        h.Panel.OnClickReceivablesScreen();
        h.S.Pump();
        var tab = h.IncomingTab;
        Assert.True(tab.PollRunning);
        h.Panel.OnClickPointTransferScreen();
        h.S.Pump();
        Assert.False(tab.PollRunning);
        h.Panel.OnClickReceivablesScreen();
        h.S.Pump();
        Assert.True(tab.PollRunning);
        // The request made on showing the tab has to finish before the count is taken, or it could
        // pass for the poll tick.
        h.WaitFor(() => !tab.requestInFlight);
        int lists = h.HttpCount("/transfers/pending");
        h.S.Pump(5.1);
        h.WaitFor(() => h.HttpCount("/transfers/pending") > lists, "a poll tick");
    }

    /// <summary>
    /// The fields are emptied on success alone. The first three rows fail on the new password
    /// itself: a mismatch, an empty one, and one of spaces, which counts as empty although both
    /// entries agree. In the withheld row the player sees a time-out and keeps the typed text.
    /// </summary>
    public static TheoryData<string, string, string, bool, string, bool> PasswordCases => new()
    {
        // old, new, confirm, withhold the reply, message, fields emptied
        { "demo1234", "newpass1", "newpass2", false, "password does not matched", false },
        { "demo1234", "", "", false, "Enter a new password", false },
        { "demo1234", "   ", "   ", false, "Enter a new password", false },
        { "wrong-old", "newpass1", "newpass1", false, "Old password is incorrect", false },
        { "demo1234", "newpass1", "newpass1", true, "Account request timed out.", false },
        { "demo1234", "newpass1", "newpass1", false, "Password changed successfully", true },
    };

    [Theory]
    [MemberData(nameof(PasswordCases))]
    public async Task Password_change_outcomes(string oldPassword, string newPassword, string confirm, bool withhold, string message, bool cleared)
    {
        await using var h = await AccountHarness.StartAsync();
        if (withhold) h.S.Test.AddEmitRule(new EmitRule("OnChangePassword", Withhold: true));
        h.Panel.OnClickChangePasswordScreen();
        h.S.Pump();
        var tab = h.PasswordTab;
        tab.passwordInputField!.Text = oldPassword;
        tab.newPasswordInputField!.Text = newPassword;
        tab.confirmPasswordInputField!.Text = confirm;
        // Starts before the press, so log lines written while the change is sent and answered are
        // searched for the passwords.
        using var capture = Log.Capture();
        tab.okBtn!.Press();
        // With the reply withheld, up to 200 frames of 0.1 s give 20 s of client time, enough for
        // the time-out. Otherwise the clock is given no time and the loop sleeps 5 ms a turn for
        // the real reply, so a slow server cannot turn into a time-out.
        for (int i = 0; i < 200 && tab.IsSending; i++)
        {
            h.S.Pump(withhold ? 0.1 : 0);
            if (!withhold) Thread.Sleep(5);
        }
        Assert.False(tab.IsSending);
        Assert.Equal(message, tab.messageText!.Text);
        Assert.Equal(cleared ? "" : newPassword, tab.newPasswordInputField.Text);
        Assert.Equal(cleared ? "" : oldPassword, tab.passwordInputField.Text);
        Assert.DoesNotContain(capture.Messages, l => l.Contains("newpass1", StringComparison.Ordinal) || l.Contains("demo1234", StringComparison.Ordinal));

        // A request whose answer never came may still have been applied (the screen cannot tell, so it keeps what was
        // typed): once the server has held its answer back, it has it.
        if (withhold)
            Assert.True(h.S.PumpUntil(() => h.S.Server.Test.Traffic().Any(e => e.Kind == "ws-out-withheld" && e.Text.Contains("OnChangePassword", StringComparison.Ordinal))),
                "the server did not answer the change");
        // Asks the server itself whether the new password works: it must after a success and after
        // a withheld answer, and must not in the four refused rows.
        var login = h.S.Server.Accounts.Login(AccountHarness.A, "newpass1", "check");
        Assert.Equal(cleared || withhold, login.Ok);
    }
}
