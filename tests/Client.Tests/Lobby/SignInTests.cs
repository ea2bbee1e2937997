/*
 * Drives the sign-in screen against a local game server on loopback and checks what the player
 * ends up with: labels, stored preferences, wallet, session and active scene. The async tests each
 * start their own LobbyHarness, step the engine so that screens and replies advance, and mostly
 * type and tap through PressLogin or SignInToLobby before asserting. PlayerPrefs, LoginScript,
 * BalanceService and TarvelSocketSession are reached through statics, so the harness has to be
 * started before any of them is used. A fault added with AddHttpFault changes how the server
 * answers one path, and must be in place before the request it is meant for.
 */
using System.Text.Json.Nodes;
using Com.Kolvix.WebUtils;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Lobby;
using Tarvel.Networking;
using Tarvel.Server.Testing;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Lobby;

public sealed class SignInTests
{
    [Fact]
    public async Task Successful_sign_in_sends_the_ordered_body_stores_the_player_seeds_the_wallet_and_opens_the_lobby()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.SignInToLobby();

        var body = Json.ParseObject(WebRequestHandler.LastLoginBodyForTests)!;
        // The arrays are compared position by position, so a key that is added, missing, renamed
        // or moved fails here. The device and location key lists below are held to the same rule.
        Assert.Equal(["email", "password", "device_id", "loginAt", "type", "loginTelemetry"], body.Select(p => p.Key).ToArray());
        Assert.Equal(LobbyHarness.Player, body.GetString("email", ""));
        // ScriptedDevice reports "Pixel 7" both as its model and as its name, which is where the
        // two equal arguments come from.
        Assert.Equal(GenerateDeviceIdClass.HashIdentity("Pixel 7", "Pixel 7"), body.GetString("device_id", ""));
        Assert.Equal("Tarvel", body.GetString("loginAt", ""));
        Assert.Equal("report", body.GetString("type", ""));
        var device = (JsonObject)body["loginTelemetry"]!["device"]!;
        Assert.Equal(["installationId", "androidId", "manufacturer", "model", "deviceName", "operatingSystem", "appVersion", "platform", "locale", "timezone"],
            device.Select(p => p.Key).ToArray());
        Assert.Equal(32, device.GetString("installationId", "").Length);
        Assert.Equal("Google", device.GetString("manufacturer", ""));
        var location = (JsonObject)body["loginTelemetry"]!["location"]!;
        Assert.Equal(["consent", "latitude", "longitude", "accuracyMetres", "capturedAt"], location.Select(p => p.Key).ToArray());
        // Consent is true under the scripted device's defaults: both permissions granted, location
        // switched on, and a service that reports Running right after its start. A script that
        // changes one of these may change this block.
        Assert.True(location.GetBool("consent", false));
        Assert.EndsWith("Z", location.GetString("capturedAt", ""));
        // ScriptedDevice records its calls, so this shows that the location service was switched
        // off again once the position had been taken.
        Assert.Contains("stop-location", h.Device.Calls);

        string token = PlayerPrefs.GetString("auth_token", "");
        Assert.False(string.IsNullOrEmpty(token));
        Assert.Equal(LobbyHarness.Player, PlayerPrefs.GetString("email", ""));
        Assert.Equal("true", PlayerPrefs.GetString("andarstarted", ""));
        Assert.Equal("false", PlayerPrefs.GetString("roulettepaused", ""));
        Assert.Equal(10000, BalanceService.Instance!.AuthoritativeBalance);
        Assert.Equal("QZ" + LobbyHarness.Player, BalanceService.Instance.AuthoritativeQzId);
        // The prefetch is cached against a digest of the token, never the token itself.
        Assert.Contains("\"incoming\"", PlayerPrefs.GetString(WebRequestHandler.PendingTransfersCacheKey, ""));
        string cacheToken = PlayerPrefs.GetString(WebRequestHandler.PendingTransfersCacheTokenKey, "");
        Assert.Equal(WebRequestHandler.TransferCacheTokenValue(token), cacheToken);
        Assert.DoesNotContain(token, cacheToken);
        // HttpLines looks for the path with a space on either side, so a longer path that only
        // begins the same way does not count.
        Assert.NotEmpty(h.HttpLines("/api/user/transfers/pending"));
        // "RefreshAuthentication" reached the session: it authenticates with the new token.
        Assert.True(h.PumpUntil(() => TarvelSocketSession.Instance!.IsAuthenticated), "the session did not authenticate");
        Assert.True(onlinechecker.instant!.IsPolling);
        // The log capture opens with the harness, before the sign-in, so it covers the whole
        // exchange up to here. The password or the token in a single message is enough to fail.
        Assert.DoesNotContain(h.Logs.Messages, m => m.Contains(LobbyHarness.Password, StringComparison.Ordinal) || m.Contains(token, StringComparison.Ordinal));
        // The lobby shows the player and the live balance.
        Assert.True(h.PumpUntil(() => LobbyView.GetText(h.Find("Balance")) == HomeScript.FormatBalance(10000)));
        Assert.Equal("QZ" + LobbyHarness.Player, LobbyView.GetText(h.Find("NameTxt")));
    }

    /// <summary>
    /// Several rows share words or digits, so they also pin which rule wins: "wait 10 minutes"
    /// contains a 1 but gives the lock-out notice, and "Attempts EXCEEDED" speaks of attempts but
    /// does the same, in capitals too. Null and empty text both end on the general notice.
    /// </summary>
    [Theory]
    [InlineData("You have 2 attempts left", "YOU HAVE ONLY 2 ATTEMPTS LEFT")]
    [InlineData("12 attempts left", "YOU HAVE ONLY 2 ATTEMPTS LEFT")]
    [InlineData("Only 1 attempt remaining", "YOU HAVE ONLY 1 ATTEMPTS LEFT")]
    [InlineData("Too many tries, wait 10 minutes", "No of attempts exceeded. Kindly login after 10 minutes")]
    [InlineData("Attempts EXCEEDED", "No of attempts exceeded. Kindly login after 10 minutes")]
    [InlineData("Enter a 10 digit id", "Please Enter Ten Digit LoginID")]
    [InlineData("", "Check UserId and Password")]
    [InlineData(null, "Check UserId and Password")]
    public async Task Refusal_messages_map_to_their_notices(string? server, string shown)
    {
        await using var h = await LobbyHarness.StartAsync();
        // Login throws while LoginScript.Instance is null, so a frame is stepped before the screen
        // is used.
        h.Pump();
        // The failure text is handed straight to the screen without any request, so only the
        // mapping is under test.
        h.Login.ShowLoginFailure(server);
        Assert.Equal(shown, LobbyView.GetText(h.Find("loginMessage")));
    }

    /// <summary>
    /// The rows trace the steps: " QZ42 " is trimmed, loses its prefix in either case and is padded
    /// on the left to eight, giving 00000042. Only one prefix goes, so "qzqz12" becomes 0000qz12.
    /// Input that is too long keeps its last eight characters, so 1234567890 becomes 34567890.
    /// Blank input stays empty instead of turning into eight zeros.
    /// </summary>
    [Theory]
    [InlineData(" QZ42 ", "00000042")]
    [InlineData("qz123", "00000123")]
    [InlineData("qzqz12", "0000qz12")]
    [InlineData("1234567890", "34567890")]
    [InlineData("   ", "")]
    public void Player_ids_are_normalised(string input, string expected) => Assert.Equal(expected, LoginScript.NormalizePlayerId(input));

    [Fact]
    public async Task Wrong_password_refused_with_an_error_status_shows_the_notice_keeps_the_fields_and_stays_on_sign_in()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.Pump();
        // Planted so that the check further down can show that a refusal with an error status
        // leaves stored player values alone, unlike a successful reply without a token, which
        // deletes them.
        PlayerPrefs.SetString("points_decimal", "55");
        h.PressLogin(password: "wrong");
        Assert.True(h.PumpUntil(() => !h.Login.IsSigningIn));
        // The local server refuses with HTTP 401: the exchange failed, so the fields stay as typed.
        Assert.Equal("Check UserId and Password", LobbyView.GetText(h.Find("loginMessage")));
        // The two labels differ on purpose: loginMessage carries the mapped notice, showerror the
        // server's own wording.
        Assert.Equal("Invalid player id or password", LobbyView.GetText(h.Find("showerror")));
        Assert.Equal(LobbyHarness.Player, LobbyView.GetText(h.Find("PlayerID")));
        Assert.Equal("55", PlayerPrefs.GetString("points_decimal", ""));
        Assert.False(PlayerPrefs.HasKey("auth_token"));
        // Keeps the engine running a little longer, so that a scene change started late would
        // still be caught by the next check.
        h.PumpFor(50);
        Assert.Equal(LobbyScenes.Login, h.ActiveScene);
        Assert.True(h.Logs.Contains("Sign-in request failed"));
    }

    [Fact]
    public async Task With_the_server_unreachable_sign_in_says_so_and_blames_no_id_or_password()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.Pump();
        // A port nothing listens on: the sign-in request is refused at once.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 let the system pick a free port at Start, so the number is known only now and has
        // to be read before Stop closes the listener.
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Only the sign-in address is redirected, and it must be set before the button is pressed.
        // The harness's own server keeps running.
        h.Login.LoginURL = "http://127.0.0.1:" + port + "/api/auth/login";
        h.PressLogin();
        Assert.True(h.PumpUntil(() => !h.Login.IsSigningIn, 10_000));
        Assert.Equal(LoginScript.ServerUnreachable, LobbyView.GetText(h.Find("loginMessage")));
        Assert.Equal(LoginScript.ServerUnreachable, LobbyView.GetText(h.Find("showerror")));
        Assert.Equal(LobbyHarness.Player, LobbyView.GetText(h.Find("PlayerID")));
        Assert.Equal(LobbyScenes.Login, h.ActiveScene);
        Assert.True(h.Logs.Contains("Sign-in request failed"));
    }

    [Theory]
    [InlineData(0, "", "Invalid player id or password")]
    [InlineData(403, """{"message":"<b>Account on hold</b> <color=red>until your agent confirms the new device</color> & id"}""",
        "<b>Account on hold</b> <color=red>until your agent confirms the new device</color> & id")]
    public async Task A_refused_sign_in_shows_the_servers_message_inside_the_form_readable_and_literally(int status, string body, string shown)
    {
        await using var h = await LobbyHarness.StartAsync();
        h.Pump();
        // Status 0 is this test's mark for adding no fault: the local server then refuses the
        // wrong password by itself.
        if (status != 0) h.Test.AddHttpFault(new HttpFault("/api/auth/login", status, Body: body));
        h.PressLogin(password: "wrong");
        Assert.True(h.PumpUntil(() => !h.Login.IsSigningIn));
        h.Pump();
        var label = h.Find("showerror").GetComponent<Tarvel.Engine.UI.Label>()!;
        Assert.Equal(shown, label.Text);
        // Both values must still contain the tags. If the label interpreted markup, <b> and
        // <color=red> would be missing from the displayed text.
        Assert.Equal(shown, label.DisplayedText);
        Assert.Equal(1f, label.Color.A);
        Assert.Equal(HorizontalWrapMode.Wrap, label.HorizontalOverflow);
        // The rectangles are compared edge by edge, first the status line inside the card, then
        // the card inside the window, so together they prove that the message is on screen.
        var where = label.RectTransform.ScreenRect;
        var form = h.Find("Card").Rect().ScreenRect;
        Assert.True(where.X >= form.X && where.XMax <= form.XMax && where.Y >= form.Y && where.YMax <= form.YMax,
            $"status line {where} outside the form {form}");
        Assert.True(form.X >= 0 && form.XMax <= Screen.Width && form.Y >= 0 && form.YMax <= Screen.Height, $"form {form} outside the window");
        // Below the form's last control, not over it.
        Assert.True(where.Y >= h.Find("ForgetPasswordButton").Rect().ScreenRect.YMax - 0.5f);
    }

    /// <summary>
    /// The first row is an HTTP success whose body says 401, so the status inside the body has to
    /// be honoured as well. The second shows that the message is read from an error reply too, and
    /// the third that an empty body falls back to the general notice.
    /// </summary>
    [Theory]
    [InlineData(200, """{"status":"401","message":"You have 2 attempts left"}""", "YOU HAVE ONLY 2 ATTEMPTS LEFT")]
    [InlineData(503, """{"message":"Only 1 attempt remaining"}""", "YOU HAVE ONLY 1 ATTEMPTS LEFT")]
    [InlineData(500, "", "Check UserId and Password")]
    public async Task Server_replies_other_than_a_sign_in_end_on_the_failure_path(int status, string body, string shown)
    {
        await using var h = await LobbyHarness.StartAsync();
        h.Pump();
        h.Test.AddHttpFault(new HttpFault("/api/auth/login", status, Body: body));
        h.PressLogin();
        Assert.True(h.PumpUntil(() => !h.Login.IsSigningIn));
        Assert.Equal(shown, LobbyView.GetText(h.Find("loginMessage")));
        Assert.False(PlayerPrefs.HasKey("auth_token"));
        // Only a 2xx refusal empties the fields.
        Assert.Equal(status == 200 ? "" : LobbyHarness.Player, LobbyView.GetText(h.Find("PlayerID")));
        h.PumpFor(30);
        Assert.Equal(LobbyScenes.Login, h.ActiveScene);
    }

    [Fact]
    public async Task Reply_without_a_token_deletes_the_player_keys_and_refuses_the_session()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.Pump();
        // Two values as an earlier player would leave them. Both keys must be gone afterwards, not
        // merely overwritten.
        PlayerPrefs.SetString("email", "old");
        PlayerPrefs.SetString("points", "1");
        // The reply reports success both in HTTP and in its body and even carries coins, so the
        // missing token is the only thing that can make the sign-in fail.
        h.Test.AddHttpFault(new HttpFault("/api/auth/login", 200, Body: """{"status":"200","message":"ok","data":{"coins":5}}"""));
        h.PressLogin();
        Assert.True(h.PumpUntil(() => !h.Login.IsSigningIn));
        Assert.Equal("Authentication failed. Please try again.", LobbyView.GetText(h.Find("showerror")));
        Assert.False(PlayerPrefs.HasKey("email"));
        Assert.False(PlayerPrefs.HasKey("points"));
        Assert.False(TarvelSocketSession.Instance!.IsAuthenticated);
        h.PumpFor(30);
        Assert.Equal(LobbyScenes.Login, h.ActiveScene);
    }

    [Fact]
    public async Task Reply_without_coins_seeds_zero_and_the_lobby_still_loads_when_the_prefetch_fails()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.Pump();
        // A recognisable value in the cache: a failed prefetch must neither clear nor replace it.
        PlayerPrefs.SetString(WebRequestHandler.PendingTransfersCacheKey, "earlier");
        h.Test.AddHttpFault(new HttpFault("/api/user/transfers/pending", 503));
        // SignInToLobby itself asserts that the lobby scene comes up, so this call is the check
        // that a 503 on the prefetch does not block the sign-in.
        h.SignInToLobby();
        Assert.Equal("earlier", PlayerPrefs.GetString(WebRequestHandler.PendingTransfersCacheKey, ""));
        Assert.True(h.Logs.Contains("Pending-transfer login prefetch failed"));
    }

    [Fact]
    public async Task Unreachable_server_times_out_on_the_engine_clock_and_a_second_press_meanwhile_starts_nothing()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.Pump();
        // The reply is held back for 30 seconds, longer than the 15 seconds PumpUntil waits by
        // default, so it cannot be what ends the sign-in.
        h.Test.AddHttpFault(new HttpFault("/api/auth/login", 0, DelayMs: 30_000));
        h.PressLogin();
        Assert.True(h.Login.IsSigningIn, "not signing in");
        h.PumpFor(50);
        // The guard: a second press while the first is out sends nothing more.
        h.PressLogin();
        // Step moves the engine clock without a real wait, which brackets the time-out: after 14
        // seconds the sign-in must still be running, and 1.5 more, 15.5 in all besides what the
        // pumping added, must end it.
        h.Host.Step(14);
        Assert.True(h.Login.IsSigningIn, "ended before the time-out");
        h.Host.Step(1.5);
        Assert.True(h.PumpUntil(() => !h.Login.IsSigningIn), "no time-out");
        Assert.Equal("Request timeout", LobbyView.GetText(h.Find("showerror")));
        // Exactly one such message means that the second press reached the guard and the first did
        // not.
        Assert.Single(h.Logs.Messages, m => m.Contains("already under way"));
        Assert.Equal(LobbyScenes.Login, h.ActiveScene);
    }

    [Fact]
    public async Task The_id_field_keeps_eight_digits_typed_slowly_or_pasted_with_the_caret_at_the_end()
    {
        await using var h = await LobbyHarness.StartAsync();
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null));
        var field = h.Find("PlayerID").GetComponent<Tarvel.Engine.UI.InputField>()!;
        h.Tap(field.GameObject);
        // A slow player: one key a quarter second apart, letters and a ninth digit among them.
        foreach (char c in "10a0 0-00019")
        {
            h.Host.Backend.Type(c.ToString());
            h.Host.Step(0.25);
        }
        // Of the twelve keys the letter, the blank and the dash are dropped. That leaves the nine
        // digits 1 0 0 0 0 0 0 1 9, and the ninth no longer fits, so 10000001 remains.
        Assert.Equal(LobbyHarness.Player, field.Text);
        Assert.Equal(8, field.CaretPosition);
        // Arrow keys and Home do not move the caret into the id.
        foreach (var key in new[] { Key.Left, Key.Home })
        {
            // The key is down for one step and up for the next, so the engine sees both the press
            // and the release.
            h.Host.Backend.KeyState(key, true);
            h.Host.Step(0.1);
            h.Host.Backend.KeyState(key, false);
            h.Host.Step(0.1);
            Assert.Equal(8, field.CaretPosition);
        }

        // Eleven digits with dashes and blanks pasted over it leave the first eight.
        field.SelectAll();
        // The text holds the digits 1 0 0 0 0 0 0 2 3 4 5, of which the first eight make 10000002.
        // Its last digit differs from the id typed before, so a paste that changed nothing would
        // be noticed.
        Clipboard.SetText("100-000 02 345");
        // Control goes down before V and comes up after it, so that V arrives as the paste
        // shortcut and not as a letter.
        h.Host.Backend.KeyState(Key.LeftControl, true);
        h.Host.Backend.KeyState(Key.V, true);
        h.Host.Step(0.05);
        h.Host.Backend.KeyState(Key.V, false);
        h.Host.Backend.KeyState(Key.LeftControl, false);
        h.Host.Step(0.05);
        Assert.Equal("10000002", field.Text);
        Assert.Equal(8, field.CaretPosition);

        // The guarded field signs in.
        h.PressLogin();
        // PressLogin has typed the default player id over the pasted one, so this also shows that
        // the field can be cleared and filled again.
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Lobby), "no sign-in with the guarded field");
    }
}
