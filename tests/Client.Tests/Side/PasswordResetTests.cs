/*
 * Tests the forgotten-password form: the checks before sending, the address it posts to, the life
 * of a one-time code and the toasts that report the outcome. Most tests fill the form, press OK
 * and call Settle so that the answer has landed before they read the recorded requests, the toasts
 * and the server's accounts. ResetCode must run before Fill where a valid code is needed. Tests
 * that change or check an account take a new player, so a spent code or a new password cannot
 * disturb another test.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Lobby;
using Tarvel.Lobby.Side;

namespace Tarvel.Client.Tests.Side;

public sealed class PasswordResetTests(SideServerFixture fixture) : SideTestBase(fixture)
{
    /// <summary>
    /// An https address on a host that is not local, for rows where the address must not be the
    /// reason for a refusal.
    /// </summary>
    private const string Secure = "https://accounts.example/Backend_code/pindra/WebServices/forgotPassword";

    [Theory]
    [InlineData("", "pw", "pw", "123456", Secure, ForgetPasswordScript.Check.MissingMobileOrCode)]
    [InlineData("20000001", "pw", "pw", "", Secure, ForgetPasswordScript.Check.MissingMobileOrCode)]
    [InlineData("20000001", "pw", "pW", "123456", Secure, ForgetPasswordScript.Check.PasswordsDiffer)]
    [InlineData("20000001", "pw", "", "123456", Secure, ForgetPasswordScript.Check.PasswordsDiffer)]
    [InlineData("20000001", "", "", "123456", Secure, ForgetPasswordScript.Check.EmptyPassword)]
    [InlineData("20000001", "pw", "pw", "123456", "http://accounts.example/reset", ForgetPasswordScript.Check.InsecureAddress)]
    [InlineData("20000001", "pw", "pw", "123456", "ftp://accounts.example/reset", ForgetPasswordScript.Check.InsecureAddress)]
    [InlineData("20000001", "pw", "pw", "123456", "", ForgetPasswordScript.Check.InsecureAddress)]
    [InlineData("20000001", "pw", "pw", "123456", "http://127.0.0.1:5080/reset", ForgetPasswordScript.Check.Send)]
    [InlineData("20000001", "pw", "pw", "123456", "http://localhost:5080/reset", ForgetPasswordScript.Check.Send)]
    [InlineData("20000001", "pw", "pw", "123456", Secure, ForgetPasswordScript.Check.Send)]
    public void Checks_before_sending(string mobile, string password, string again, string otp, string url, ForgetPasswordScript.Check expected) =>
        Assert.Equal(expected, ForgetPasswordScript.Validate(mobile, password, again, otp, url));

    [Fact]
    public void The_reset_address_is_a_setting_that_follows_a_local_server()
    {
        // With the fixture's local gateway the address is derived from the gateway's origin. Once
        // the gateway is a remote one, the default address applies instead.
        Assert.Equal(Fixture.Origin + SideAddresses.PasswordResetPath, SideAddresses.PasswordReset);
        TarvelGlobals.GatewayUrl = "https://api.tarvel.app";
        Assert.Equal(SideAddresses.DefaultPasswordResetUrl, SideAddresses.PasswordReset);
        // A value set explicitly takes precedence over the derived address, here while the gateway
        // is still remote.
        SideAddresses.PasswordReset = Secure;
        Assert.Equal(Secure, SideAddresses.PasswordReset);
    }

    /// <summary>
    /// Opens the panel and types the four fields but does not send, so the caller can choose
    /// between a tap on the button and a direct OkBtn call, or change the form first. The id and
    /// the repeated password are read back to catch a field that cut or lost its input.
    /// </summary>
    private ForgetPasswordScript Fill(string mobile, string password, string again, string otp)
    {
        var form = Open("ForgetPassword").GetComponent<ForgetPasswordScript>()!;
        Type(form.MobileNo, mobile);
        Type(form.Password, password);
        Type(form.ReEnterPassword, again);
        Type(form.OTP, otp);
        Assert.Equal(mobile, Text(form.MobileNo));
        Assert.Equal(again, Text(form.ReEnterPassword));
        return form;
    }

    /// <summary>
    /// Gets a reset code for the player from the server's test route, which spares the test from
    /// reading the server log. One attempt uses the code up, whether it succeeds or not, so each
    /// test asks for its own.
    /// </summary>
    private async Task<string> ResetCode(string player)
    {
        var reply = await Fixture.PostAsync("/__test/side/reset-code", new JsonObject { ["mobile_number"] = player });
        return reply.Body.GetString("code");
    }

    [Fact]
    public async Task A_valid_code_sets_the_new_password_and_the_message_is_shown()
    {
        string player = Fixture.NewPlayer();
        string code = await ResetCode(player);
        var form = Fill(player, "brandnew9", "brandnew9", code);
        // Taps the real button instead of calling OkBtn, so its wiring to the script is covered as
        // well.
        Tap(Child(form.ForgetPasswordPanel!, "Frame/OkButton"));
        Settle();

        // The body is compared as a whole string, which pins the field names, their order and the
        // absence of the repeated password. In the $$ literal the double braces insert values and
        // the single ones are plain JSON.
        Assert.Equal($$"""{"mobile_number":"{{player}}","password":"brandnew9","language":"en","otp":"{{code}}"}""", Json.Write(LastBody(SideAddresses.PasswordResetPath)));
        Assert.Contains("Password changed", Toasts);
        Assert.True(Fixture.Server.Accounts.Login(player, "brandnew9", "d").Ok);
        // New players start with pass1234; it must stop working once the reset has gone through.
        Assert.False(Fixture.Server.Accounts.Login(player, "pass1234", "d").Ok);
        // The panel stays with its text.
        Assert.True(form.ForgetPasswordPanel!.ActiveSelf);
        Assert.Equal(player, Text(form.MobileNo));
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("brandnew9", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_double_press_sends_one_reset_and_its_answer_stands()
    {
        string player = Fixture.NewPlayer();
        string code = await ResetCode(player);
        var form = Fill(player, "twice123", "twice123", code);
        // Both presses before the answer (a double click): a second reset would spend the used code and say
        // "not valid" over "Password changed".
        form.OkBtn();
        // No frame is pumped between the two calls, so the second one surely meets a request that
        // is still open.
        form.OkBtn();
        Settle();
        Assert.Single(Requests, r => r.Url.EndsWith(SideAddresses.PasswordResetPath, StringComparison.Ordinal));
        Assert.Equal(["Password changed"], Toasts);
        Assert.True(Fixture.Server.Accounts.Login(player, "twice123", "d").Ok);

        // Answered, the button sends again (here the spent code, refused).
        Toasts.Clear();
        // The guard against double presses must end with the answer, or the player could not try
        // again. Clearing the toasts first makes sure the refusal belongs to this press.
        form.OkBtn();
        Settle();
        Assert.Equal(2, Requests.Count(r => r.Url.EndsWith(SideAddresses.PasswordResetPath, StringComparison.Ordinal)));
        Assert.Contains("The one-time password is not valid", Toasts);
    }

    [Fact]
    public void Send_code_puts_the_code_in_the_server_log_and_that_code_resets_the_password()
    {
        string player = Fixture.NewPlayer();
        var form = Open("ForgetPassword").GetComponent<ForgetPasswordScript>()!;
        Type(form.MobileNo, player);
        Tap(Child(form.ForgetPasswordPanel!, "Frame/SendCodeButton"));
        Settle();
        Assert.Contains(Toasts, t => t.Contains("server's console", StringComparison.Ordinal));
        string prefix = "Password reset code for QZ" + player + " : ";
        // Takes the newest log line for this player; whatever follows the prefix is the code.
        string? line = Fixture.ServerLog.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.NotNull(line);
        string code = line![prefix.Length..];
        // The pattern is anchored at both ends, so extra text after the six digits would fail here
        // and not as a refused code further down.
        Assert.Matches("^[0-9]{6}$", code);

        Type(form.Password, "fromlog77");
        Type(form.ReEnterPassword, "fromlog77");
        Type(form.OTP, code);
        Tap(Child(form.ForgetPasswordPanel!, "Frame/OkButton"));
        Settle();
        Assert.Contains("Password changed", Toasts);
        Assert.True(Fixture.Server.Accounts.Login(player, "fromlog77", "d").Ok);
        Assert.DoesNotContain(Logs.Messages, m => m.Contains(code, StringComparison.Ordinal)); // the client never logs it
    }

    [Fact]
    public void Send_code_without_an_id_sends_nothing()
    {
        var form = Open("ForgetPassword").GetComponent<ForgetPasswordScript>()!;
        form.SendCodeBtn();
        Settle();
        // The missing id is caught in the client: the toast appears although no request went out.
        Assert.Empty(Requests);
        Assert.Equal(["Enter your player ID or mobile number"], Toasts);
    }

    [Fact]
    public async Task A_wrong_code_is_refused_and_spends_the_code()
    {
        string player = Fixture.NewPlayer();
        string code = await ResetCode(player);
        // Picks a code that is certain to be wrong: 111111, unless that happens to be the real
        // one, then 222222.
        string wrong = code == "111111" ? "222222" : "111111";
        Fill(player, "other123", "other123", wrong).OkBtn();
        Settle();
        Assert.Contains("The one-time password is not valid", Toasts);

        Toasts.Clear();
        // The right code now fails too, because the wrong attempt before it used it up. This keeps
        // a caller from guessing one code again and again.
        Fill(player, "other123", "other123", code).OkBtn();
        Settle();
        Assert.Contains("The one-time password is not valid", Toasts);
        Assert.True(Fixture.Server.Accounts.Login(player, "pass1234", "d").Ok);
    }

    /// <summary>
    /// A null toast means the form refuses without a word, as it does for a missing id, a missing
    /// code or differing passwords. Only the empty password has a message of its own.
    /// </summary>
    [Theory]
    [InlineData("", "pw1", "pw1", "123456", null)]
    [InlineData("20000001", "pw1", "pw2", "123456", null)]
    [InlineData("20000001", "pw1", "pw1", "", null)]
    [InlineData("20000001", "", "", "123456", "Enter a new password")]
    public void Refused_forms_send_nothing(string mobile, string password, string again, string otp, string? toast)
    {
        Fill(mobile, password, again, otp).OkBtn();
        Settle();
        Assert.Empty(Requests);
        if (toast == null) Assert.Empty(Toasts); else Assert.Equal([toast], Toasts);
    }

    [Fact]
    public void An_insecure_address_gets_no_password()
    {
        var form = Fill("20000001", "pw1", "pw1", "123456");
        // Swapped after the form is filled, so the refusal shows that OkBtn checks the address at
        // the moment of the press.
        form.ForgetPasswordURL = "http://reset.example/Backend_code/pindra/WebServices/forgotPassword";
        form.OkBtn();
        Settle();
        Assert.Empty(Requests);
        Assert.Contains("Password reset is not available", Toasts);
    }

    /// <summary>
    /// The replies are handed to the handler directly, without a server. Status 200 and 400 both
    /// show the message they carry; a reply without a message still gives one toast, an empty one,
    /// and text that is not JSON gives a fixed sentence.
    /// </summary>
    [Theory]
    [InlineData("""{"response":{"status":200,"message":"Password changed"}}""", "Password changed")]
    [InlineData("""{"response":{"status":400,"message":"Try again"}}""", "Try again")]
    [InlineData("""{"response":{"status":400}}""", "")]
    [InlineData("Bad Gateway", "The server sent an unreadable reply")]
    public void Reply_message_is_shown_whatever_the_status(string reply, string toast)
    {
        var form = Open("ForgetPassword").GetComponent<ForgetPasswordScript>()!;
        form.OnRequestProcessed(reply, false);
        Assert.Equal([toast], Toasts);
    }
}
