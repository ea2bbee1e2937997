/*
 * Runs account sign-up, a first transfer and the password reset over HTTP against a TestServer
 * whose log lines are captured. SignUpAsync creates the account and returns its id, which the
 * tests then use to sign in, send points or ask for a reset. The reset takes two calls to one
 * path: the first has the server write a code to its log, the second sends that code with a new
 * password. ResetLine reads the code back out of the log, and the last theory checks how
 * ServerOptions judges its listening addresses.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tarvel.Server.Tests;

/// <summary>A new account from sign-up to its first send, and the password reset a local player can finish.</summary>
public sealed partial class SignUpAndResetTests
{
    private static FormUrlEncodedContent Form(params (string, string)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    /// <summary>
    /// The log is attached before configure runs, so a test may still change the other options. The
    /// caller owns the returned server and has to dispose it.
    /// </summary>
    private static async Task<(TestServer Server, ConcurrentQueue<string> Log)> StartAsync(Action<ServerOptions>? configure = null)
    {
        var log = new ConcurrentQueue<string>();
        var server = await TestServer.StartAsync(o =>
        {
            o.Log = log.Enqueue;
            configure?.Invoke(o);
        });
        return (server, log);
    }

    /// <summary>
    /// Checks the status inside the body as well as the HTTP code, then returns the bare
    /// eight-digit id. The QZ prefix appears in the message only, so callers add it where they need
    /// it.
    /// </summary>
    private static async Task<string> SignUpAsync(TestServer s, string mobile, string password = "secret12", string pin = "4321")
    {
        var (http, body) = await s.PostAsync("/api/auth/signUp", Form(("username", mobile), ("email", mobile), ("password", password), ("pin", pin)));
        Assert.Equal(200, http);
        var response = body["response"]!;
        Assert.True((bool)response["status"]!);
        string id = (string)response["data"]!["player_id"]!;
        Assert.Equal("Account created: your player id is QZ" + id, (string)response["message"]!);
        return id;
    }

    /// <summary>
    /// Group 1 is the player id without QZ and group 2 the six-digit code. The anchors make the
    /// whole log line match, so a change in its wording breaks the reset tests.
    /// </summary>
    [GeneratedRegex(@"^Password reset code for QZ(\d{8}) : (\d{6})$")]
    private static partial Regex ResetLine();

    [Fact]
    public async Task A_new_account_gets_an_eight_digit_id_signs_in_and_sends_with_the_pin_it_chose()
    {
        var (s, _) = await StartAsync();
        await using var _s = s;
        string id = await SignUpAsync(s, "9876500001");
        // Eight digits with the first from 2 to 9, so an id never starts with 0 or 1.
        Assert.Matches("^[2-9][0-9]{7}$", id);
        // The PIN is kept as a hash only.
        var player = s.Server.Store.GetPlayer(id)!;
        Assert.DoesNotContain("4321", player.PinHash, StringComparison.Ordinal);

        string token = await s.TokenAsync(id, "secret12");
        // A new account starts empty, so it needs a gift before it can send anything.
        Assert.Equal(0, s.Server.Store.GetBalance(id));
        // Fund it from a seeded player, accepted by the new account.
        string seeded = await s.TokenAsync(TestServer.Player1, TestServer.Password1);
        var (_, gift) = await s.PostAsync("/api/user/transfers/send", Form(("receiverId", "QZ" + id), ("points", "50"), ("pin", "1234")), seeded);
        string giftId = (string)gift["data"]!["transfer"]!["id"]!;
        // The receiver's own token accepts the gift; the sender's would be the wrong account.
        Assert.Equal(200, (await s.PostAsync("/api/user/transfers/" + giftId + "/accept", null, token)).Http);

        var (wrongHttp, wrong) = await s.PostAsync("/api/user/transfers/send", Form(("receiverId", "QZ" + TestServer.Player2), ("points", "20"), ("pin", "1111")), token);
        // A refusal may be given in the body's status or, if the body has none, in the HTTP code,
        // so either is accepted.
        Assert.NotEqual(200, (int?)wrong["status"] ?? wrongHttp);
        var (_, sent) = await s.PostAsync("/api/user/transfers/send", Form(("receiverId", "QZ" + TestServer.Player2), ("points", "20"), ("pin", "4321")), token);
        Assert.Equal(200, (int)sent["status"]!);
        // 50 received less 20 sent. The send with the wrong PIN took nothing, and the good one is
        // deducted although Player2 has not accepted it.
        Assert.Equal(3000, s.Server.Store.GetBalance(id)); // 30 points in minor units
    }

    /// <summary>
    /// Empty, too short, not all digits and too long all get the same 400 and message.
    /// </summary>
    [Theory]
    [InlineData("", "4-digit")]
    [InlineData("123", "4-digit")]
    [InlineData("12a4", "4-digit")]
    [InlineData("12345", "4-digit")]
    public async Task Sign_up_without_a_usable_pin_is_refused(string pin, string _)
    {
        var (s, _) = await StartAsync();
        await using var _s = s;
        var (http, body) = await s.PostAsync("/api/auth/signUp", Form(("username", "9876500002"), ("password", "secret12"), ("pin", pin)));
        Assert.Equal(400, http);
        Assert.Equal("Choose a 4-digit transfer PIN", (string)body["response"]!["message"]!);
    }

    [Fact]
    public async Task A_mobile_number_signs_up_once()
    {
        var (s, _) = await StartAsync();
        await using var _s = s;
        await SignUpAsync(s, "9876500003");
        // Password and PIN differ from the first sign-up, so the conflict can come only from the
        // mobile number.
        var (http, _) = await s.PostAsync("/api/auth/signUp", Form(("username", "9876500003"), ("password", "other123"), ("pin", "1111")));
        Assert.Equal(409, http);
    }

    /// <summary>
    /// The same account can be named by its bare id, its QZ id or its mobile number, and the logged
    /// code must carry the same player id for all three.
    /// </summary>
    [Theory]
    [InlineData("id")]
    [InlineData("qz-id")]
    [InlineData("mobile")]
    public async Task In_local_play_the_reset_code_is_in_the_log_and_resets_the_password(string named)
    {
        var (s, log) = await StartAsync();
        await using var _s = s;
        string id = await SignUpAsync(s, "9876500004");
        string who = named switch { "id" => id, "qz-id" => "QZ" + id, _ => "9876500004" };
        // Without a password and code the call asks for a code; with both, the same path completes
        // the reset.
        var (http, body) = await s.PostAsync(Tarvel.Server.Http.SideScreenEndpoints.PasswordResetPath, Form(("mobile_number", who), ("language", "en")));
        Assert.Equal(200, http);
        Assert.Contains("console", (string)body["response"]!["message"]!, StringComparison.Ordinal);
        // Single also proves that one request wrote exactly one code line.
        var line = log.Select(l => ResetLine().Match(l)).Single(m => m.Success);
        Assert.Equal(id, line.Groups[1].Value);

        var (bad, _) = await s.PostAsync(Tarvel.Server.Http.SideScreenEndpoints.PasswordResetPath,
            Form(("mobile_number", who), ("password", "fresh999"), ("otp", "000000")));
        Assert.Equal(400, bad); // a wrong guess spends the code
        // The spent code cannot be used again, so a new one is requested before the real reset.
        Assert.Equal(200, (await s.PostAsync(Tarvel.Server.Http.SideScreenEndpoints.PasswordResetPath, Form(("mobile_number", who)))).Http);
        // The log now holds two codes and only the newer is valid, hence Last; Single would throw
        // here.
        string code = log.Select(l => ResetLine().Match(l)).Last(m => m.Success).Groups[2].Value;
        var (ok, _) = await s.PostAsync(Tarvel.Server.Http.SideScreenEndpoints.PasswordResetPath,
            Form(("mobile_number", who), ("password", "fresh999"), ("otp", code)));
        Assert.Equal(200, ok);
        // Signing in with the new password shows that it was stored, not merely accepted by the
        // endpoint.
        Assert.Equal("200", (string?)(await s.LoginAsync(id, "fresh999"))["status"]);
    }

    /// <summary>
    /// With logging of codes off there is no way to deliver one, so even an existing player gets
    /// 503. With it on, an unknown id gets the normal answer and only the log shows that no code
    /// was made.
    /// </summary>
    [Fact]
    public async Task A_server_not_kept_to_local_play_writes_no_code_and_an_unknown_id_gets_none()
    {
        var (s, log) = await StartAsync(o => o.ResetCodesToLog = false);
        await using var _s = s;
        var (http, _) = await s.PostAsync(Tarvel.Server.Http.SideScreenEndpoints.PasswordResetPath, Form(("mobile_number", TestServer.Player1)));
        Assert.Equal(503, http);
        Assert.DoesNotContain(log, l => l.StartsWith("Password reset code", StringComparison.Ordinal));

        var (local, localLog) = await StartAsync();
        await using var _l = local;
        // An id starting with 1 lies outside the range that sign-up gives out.
        var (http2, _) = await local.PostAsync(Tarvel.Server.Http.SideScreenEndpoints.PasswordResetPath, Form(("mobile_number", "12345678")));
        Assert.Equal(200, http2); // the same answer as for an account, so ids cannot be probed
        Assert.DoesNotContain(localLog, l => l.StartsWith("Password reset code", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080;http://[::1]:5081", true)]
    [InlineData("http://127.0.0.1:5080;http://0.0.0.0:5081", false)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("http://*:5080", false)]
    public void Local_play_is_a_server_on_loopback_only(string urls, bool local) =>
        Assert.Equal(local, new ServerOptions { Urls = urls }.ListensOnLoopbackOnly());
}
