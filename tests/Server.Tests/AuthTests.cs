/*
 * Tests sign-in, tokens and sessions over both HTTP and the socket of an in-process test server. A
 * sign-in yields a token whose claims name the player and the session, and the same session id
 * must come back when a socket authenticates with that token. The tests then end that session in
 * different ways, by expiry, a second sign-in, sign-out or a block, and check what each channel
 * answers. Expiry is reached by advancing the server's clock, not by waiting.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tarvel.Server.Auth;

namespace Tarvel.Server.Tests;

/// <summary>
/// Watch the type of status: the sign-in body carries it as text, "200", while the other bodies and
/// socket messages carry a number. Reading one as the other makes the cast throw.
/// </summary>
public class AuthTests
{
    /// <summary>
    /// Reads the claims without checking the signature, which is enough for a test that wants to
    /// look inside or alter a token.
    /// </summary>
    private static JsonObject Claims(string token)
    {
        // The middle of the three dot-separated parts holds the claims in base64url, so its two
        // special characters are mapped back to the standard alphabet.
        string part = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
        // Tokens leave out the padding that Convert requires. A length of 18 leaves 2 and needs
        // "==", 19 leaves 3 and needs "=", and 20 needs none.
        part += (part.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        return (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(part)))!;
    }

    [Fact]
    public async Task Sign_in_returns_text_status_token_and_account_with_the_socket_session_id_in_the_claim()
    {
        await using var t = await TestServer.StartAsync();
        var body = await t.LoginAsync();

        // GetValue<string> throws on a JSON number, so this also proves that the status is text.
        Assert.Equal("200", body["status"]!.GetValue<string>());
        string token = (string)body["token"]!;
        Assert.Equal(3, token.Split('.').Length);
        var data = (JsonObject)body["data"]!;
        Assert.Equal(10000m, data["coins"]!.GetValue<decimal>());
        Assert.Equal("QZ10000001", (string)data["qz_id"]!);

        var claims = Claims(token);
        Assert.Equal(TestServer.Player1, (string)claims["playerId"]!);
        string claimSession = (string)claims["sessionId"]!;
        Assert.False(string.IsNullOrEmpty(claimSession));

        // The socket must adopt the session created by the sign-in instead of making its own,
        // otherwise replacing a session could not be matched to its socket.
        await using var client = await t.ConnectAsync();
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        var auth = await client.WaitForAsync("session:authenticated");
        Assert.Equal(200, (int)auth["status"]!);
        Assert.Equal(claimSession, (string)auth["data"]!["sessionId"]!);
        Assert.Equal(System.Text.Json.JsonValueKind.String, auth["gameId"]!.GetValueKind());
    }

    /// <summary>
    /// A wrong password and an unknown player get the same 401, so the status code does not tell
    /// which it was. A missing field is 400.
    /// </summary>
    [Theory]
    [InlineData("10000001", "wrong", 401)]
    [InlineData("99999999", "demo1234", 401)]
    [InlineData("10000001", "", 400)]
    [InlineData("", "demo1234", 400)]
    public async Task Sign_in_refusals_carry_a_non_success_status_and_a_message(string player, string password, int httpStatus)
    {
        await using var t = await TestServer.StartAsync();
        var response = await t.Http.PostAsync("/api/auth/login",
            new StringContent(new JsonObject { ["email"] = player, ["password"] = password, ["device_id"] = "d" }.ToJsonString(), Encoding.UTF8, "application/json"));
        Assert.Equal(httpStatus, (int)response.StatusCode);
        var body = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.NotEqual("200", (string?)body["status"]);
        Assert.False(string.IsNullOrWhiteSpace((string?)body["message"]));
        // A refused sign-in must not hand out a token.
        Assert.Null(body["token"]);
    }

    [Fact]
    public async Task Sign_in_accepts_the_qz_prefixed_id()
    {
        await using var t = await TestServer.StartAsync();
        var body = await t.LoginAsync("QZ10000001");
        Assert.Equal("200", (string?)body["status"]);
    }

    [Fact]
    public async Task Tokens_expire_and_tampered_tokens_are_refused()
    {
        // The lifetime is shortened to 30 minutes so that a single step of the clock passes it.
        await using var t = await TestServer.StartAsync(o => o.TokenLifetime = TimeSpan.FromMinutes(30));
        string token = await t.TokenAsync();
        // Shows that the token works first, so the refusals below come from the forging or the
        // expiry alone.
        Assert.Equal(200, (await t.BalanceAsync(token)).Http);

        var parts = token.Split('.');
        var claims = Claims(token);
        claims["playerId"] = TestServer.Player2;
        // Swaps in claims for another player but keeps the old header and signature. The signature
        // covers the claims, so it no longer fits and the token must be refused.
        string forged = parts[0] + "." + TokenService.Base64Url(Encoding.UTF8.GetBytes(claims.ToJsonString())) + "." + parts[2];
        Assert.Equal(401, (await t.BalanceAsync(forged)).Http);
        Assert.Equal(401, (await t.BalanceAsync("not-a-token")).Http);

        // One minute past the lifetime. The same untouched token that passed above now fails.
        t.Advance(TimeSpan.FromMinutes(31));
        var (http, body) = await t.BalanceAsync(token);
        Assert.Equal(401, http);
        Assert.Equal(401, (int)body["status"]!);

        await using var client = await t.ConnectAsync();
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        var auth = await client.WaitForAsync("session:authenticated");
        // The socket names expiry with its own code, so a client can tell that it has to sign in
        // again.
        Assert.Equal("TOKEN_EXPIRED", (string?)auth["code"]);
    }

    /// <summary>
    /// One player may have one live session. The test follows the older device from accepted to
    /// replaced, over HTTP and over its open socket.
    /// </summary>
    [Fact]
    public async Task Second_sign_in_makes204_for_the_older_device_and_revokes_the_older_socket_with_the_new_session_id()
    {
        await using var t = await TestServer.StartAsync();
        var (older, olderToken, olderSession) = await t.RegisteredClientAsync(device: "phone-a");
        await using var _ = older;

        // Taken before the second sign-in as a baseline, so the later 204 can only come from the
        // replacement.
        var check = await t.PostAsync("/api/auth/checklogin", TestServer.Form(("email", TestServer.Player1), ("device_id", "phone-a")), olderToken);
        Assert.Equal(200, (int)check.Body["status"]!);

        var second = await t.LoginAsync(device: "phone-b");
        // The id is read from the new token's claim and must match the one the older socket is
        // told about.
        string newSession = (string)Claims((string)second["token"]!)["sessionId"]!;

        var revoked = await older.WaitForAsync("session:revoked");
        Assert.Equal("SESSION_REPLACED", (string?)revoked["code"]);
        Assert.Equal(newSession, (string?)revoked["replacementSessionId"]);
        Assert.NotEqual(olderSession, newSession);
        Assert.Equal(System.Text.Json.JsonValueKind.String, revoked["gameId"]!.GetValueKind());

        var oldCheck = await t.PostAsync("/api/auth/checklogin", TestServer.Form(("email", TestServer.Player1), ("device_id", "phone-a")), olderToken);
        // The request itself succeeds with HTTP 200, and the replacement is reported only by the
        // 204 in the body. A client that looks at the HTTP code alone would miss it.
        Assert.Equal(200, oldCheck.Http);
        Assert.Equal(204, (int)oldCheck.Body["status"]!);
        var newCheck = await t.PostAsync("/api/auth/checklogin", TestServer.Form(("email", TestServer.Player1), ("device_id", "phone-b")), (string)second["token"]!);
        Assert.Equal(200, (int)newCheck.Body["status"]!);

        // The replaced session can no longer act.
        Assert.Equal(401, (await t.BalanceAsync(olderToken)).Http);
        // The older socket is still open and gets an ack, but its session no longer carries any
        // rights.
        older.Emit("game:command", TestServer.Command("test", olderSession, "request-state"));
        var ack = await older.WaitForAsync("game:command:ack");
        Assert.Equal("AUTH_REQUIRED", (string?)ack["code"]);
    }

    /// <summary>
    /// The order of steps matters: the token must survive the refused and presence-only calls, so
    /// the real sign-out comes last. The balance calls in between act as probes of whether the
    /// session is alive.
    /// </summary>
    [Fact]
    public async Task Sign_out_presence_only_keeps_the_session_with_token_ends_it_and_never_for_another_player()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();

        // Presence changes need the player's own token.
        Assert.Equal(401, (await t.PostAsync("/api/auth/logout", TestServer.Form(("email", TestServer.Player1)))).Http);
        Assert.Equal(401, (await t.PostAsync("/api/user/SetplayerOffline", TestServer.Form(("email", TestServer.Player1)))).Http);
        Assert.Equal(401, (await t.PostAsync("/api/auth/checklogin", TestServer.Form(("email", TestServer.Player1), ("device_id", "device-a")))).Http);
        // The token is valid but names another player. Presence and sign-out answer that with 403,
        // whereas checklogin answers 401.
        Assert.Equal(403, (await t.PostAsync("/api/user/SetplayerOffline", TestServer.Form(("email", TestServer.Player2)), token)).Http);
        Assert.Equal(401, (await t.PostAsync("/api/auth/checklogin", TestServer.Form(("email", TestServer.Player2), ("device_id", "device-a")), token)).Http);

        // With keepSession the call only changes presence, so the token must still open the
        // balance afterwards.
        var paused = await t.PostAsync("/api/auth/logout", TestServer.Form(("email", TestServer.Player1), ("keepSession", "true")), token);
        Assert.Equal(200, paused.Http);
        Assert.Equal(200, (await t.BalanceAsync(token)).Http);
        Assert.Equal(200, (await t.PostAsync("/api/user/SetplayerOffline", TestServer.Form(("email", TestServer.Player1)), token)).Http);
        Assert.Equal(200, (await t.BalanceAsync(token)).Http);

        // Also proves that a refused sign-out for someone else does not end the caller's own
        // session by mistake.
        var foreign = await t.PostAsync("/api/auth/logout", TestServer.Form(("email", TestServer.Player2)), token);
        Assert.Equal(403, foreign.Http);
        Assert.Equal(200, (await t.BalanceAsync(token)).Http);

        // The same call without keepSession ends the session, and the token stops working at once
        // although it has not expired.
        var signOut = await t.PostAsync("/api/auth/logout", TestServer.Form(("email", TestServer.Player1)), token);
        Assert.Equal(200, signOut.Http);
        Assert.Equal(200, (int)signOut.Body["status"]!);
        Assert.Equal(401, (await t.BalanceAsync(token)).Http);
        // The ended session's own device learns it is gone.
        var after = await t.PostAsync("/api/auth/checklogin", TestServer.Form(("email", TestServer.Player1), ("device_id", "device-a")), token);
        Assert.Equal(204, (int)after.Body["status"]!);
    }

    [Fact]
    public async Task Blocked_player_is_refused_at_sign_in_and_on_the_socket_with_account_suspended()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        // The block is set after the token was issued, so the token itself is still good and the
        // refusal must come from looking up the account.
        t.Server.Store.SetBlocked(TestServer.Player1, true);

        await using var client = await t.ConnectAsync();
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        var auth = await client.WaitForAsync("session:authenticated");
        Assert.NotEqual(200, (int)auth["status"]!);
        Assert.Equal("ACCOUNT_SUSPENDED", (string?)auth["code"]);
        Assert.False(string.IsNullOrEmpty((string?)auth["message"]));

        var login = await t.LoginAsync();
        // A fresh sign-in is refused too, so the block cannot be passed by getting a new token.
        Assert.Equal("403", (string?)login["status"]);
    }

    /// <summary>
    /// Starts a second server on a copy of the first one's data folder. If the first token still
    /// works there, the signing key was read from the copied settings and not made anew.
    /// </summary>
    [Fact]
    public async Task Signing_key_is_generated_once_stored_owner_only_and_tokens_survive_a_restart()
    {
        // The first server uses this path with "-keep" added and the second uses the plain path,
        // so cleaning up one folder does not touch the other.
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        string token;
        await using (var first = await TestServer.StartAsync(dataDirectory: dir + "-keep"))
        {
            token = await first.TokenAsync();
            string settings = Path.Combine(first.Server.DataDirectory, ServerSettings.FileName);
            Assert.True(File.Exists(settings));
            // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the
            // owner-only check is skipped there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(settings));
            // The settings file must not contain the demo password in clear text.
            Assert.DoesNotContain("demo1234", File.ReadAllText(settings));
            // Copy the folder before the first server deletes it, to start a second server on the same data.
            await first.Server.DisposeAsync();
            CopyDirectory(first.Server.DataDirectory, dir);
        }
        await using var second = await TestServer.StartAsync(dataDirectory: dir);
        var (http, body) = await second.BalanceAsync(token);
        // The second server never issued this token, so accepting it needs both the same key and
        // the stored session.
        Assert.Equal(200, http);
        Assert.Equal(10000m, body["data"]!["balance"]!.GetValue<decimal>());
        Assert.Single(second.Server.Store.GetLedger(TestServer.Player1)); // seeding did not run twice
    }

    /// <summary>
    /// Copies only the files directly in the folder, not subfolders. File.Copy does not overwrite,
    /// so the target must be new, which the random folder name ensures.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
