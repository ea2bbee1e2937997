/*
 * Drives the lobby of a headless client against a local server and checks its timers, Escape
 * handling, scene changes and permission gates. Each test starts its own LobbyHarness, and all but
 * the permission gate test sign in through it. Two clocks matter: Host.Step moves the engine's
 * time by the given seconds, while PumpUntil and PumpFor keep frames running as real replies
 * arrive. A timer test therefore steps first, then pumps until the server's request list or the
 * client's log shows the result. Several tests also act as a second device by posting a login with
 * another device_id over a plain HttpClient.
 */
using System.Net.Http.Json;
using Tarvel.Engine;
using Tarvel.Lobby;
using Tarvel.Networking;
using Tarvel.Server.Testing;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Lobby;

public sealed class LobbyAndChecksTests
{
    [Fact]
    public async Task Online_check_posts_every10_s_keeps_running_on503_and_quits_when_another_device_signs_in()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.SignInToLobby();
        // The first check goes out on entering the lobby without a pause before it. Later counts
        // build on this one.
        Assert.True(h.PumpUntil(() => h.HttpLines("/api/auth/checklogin").Count == 1));
        // The 10 s pause starts when the reply has been read, not when the server logged the request.
        h.PumpFor(150);
        // Nine seconds is short of the pause, so the count must still be 1 after a short pump that
        // would let an early request arrive. The 1.1 s below brings the total to 10.1 and releases
        // the second check.
        h.Host.Step(9);
        h.PumpFor(30);
        Assert.Single(h.HttpLines("/api/auth/checklogin"));
        // Added only now, so that it meets the second check. It must be used up by that one,
        // because the third check needs the server's own answer.
        h.Test.AddHttpFault(new HttpFault("/api/auth/checklogin", 503));
        h.Host.Step(1.1);
        Assert.True(h.PumpUntil(() => h.HttpLines("/api/auth/checklogin").Count == 2));
        Assert.True(h.PumpUntil(() => h.Logs.Contains("this was a faliure")));
        Assert.False(h.Host.Engine.App.QuitRequested);

        // The socket does not hear the other sign-in, so the check is what finds out.
        Assert.True(h.PumpUntil(() => h.Server.SocketsOf(LobbyHarness.Player).Count > 0));
        // The wait above matters: with no socket registered yet, this loop would silence nothing
        // and the client could hear of the other sign-in over its socket.
        foreach (var sid in h.Server.SocketsOf(LobbyHarness.Player)) h.Server.SilenceSocket(sid, true);
        using var other = new HttpClient { BaseAddress = h.Server.BaseAddress };
        // Same player, other device_id: this is what turns the answer to the first device's next
        // check into a 204.
        var reply = await other.PostAsJsonAsync("/api/auth/login", new { email = LobbyHarness.Player, password = LobbyHarness.Password, device_id = "other-phone" });
        Assert.True(reply.IsSuccessStatusCode);
        h.Host.Step(10.1);
        // Either sign counts, as the engine may already have stopped by the time the condition is
        // looked at.
        Assert.True(h.PumpUntil(() => h.Host.Engine.App.QuitRequested || !h.Host.Engine.IsRunning), "the app did not quit on 204");
        Assert.True(h.Logs.Contains("the player has left the game"));
    }

    [Fact]
    public async Task While_the_check_keeps_failing_the_log_says_so_once_and_then_counts_once_a_minute()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.SignInToLobby();
        Assert.True(h.PumpUntil(() => h.HttpLines("/api/auth/checklogin").Count == 1));
        h.PumpFor(150);
        // The count is far above the eight checks made here, so no check gets through in between.
        h.Test.AddHttpFault(new HttpFault("/api/auth/checklogin", 503, Count: 100));
        // Eight failed checks, 10 s apart, on the engine's clock.
        for (int n = 2; n <= 9; n++)
        {
            // n is the total number of requests expected, the successful first one included. Eight
            // steps of 10.1 s make 80.8 s, enough to pass the 60 s after which repeats are summed
            // up.
            h.Host.Step(10.1);
            Assert.True(h.PumpUntil(() => h.HttpLines("/api/auth/checklogin").Count == n), "no check " + n);
            Assert.True(h.PumpUntil(() => h.Logs.Lines.Count(l => l.Message.Contains("[OnlineCheck]", StringComparison.Ordinal)) >= 2), "no failure line");
            h.PumpFor(30);
        }
        var lines = h.Logs.Lines.Where(l => l.Message.Contains("[OnlineCheck]", StringComparison.Ordinal) && l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // The first failure is written out in full, once. Summary lines quote the same message
        // behind "[Log]", so they are kept out of this count.
        Assert.Single(lines, m => m.Contains("this was a faliure", StringComparison.Ordinal) && !m.StartsWith("[Log]", StringComparison.Ordinal));
        Assert.Contains(lines, m => m.StartsWith("[Log] [OnlineCheck] check failed: ", StringComparison.Ordinal) && m.EndsWith(" more in the last 60 s", StringComparison.Ordinal));
        // Eight failures may leave four error lines at most, which is what keeps a long outage
        // from filling the log.
        Assert.True(lines.Count <= 4, string.Join(" | ", lines));
    }

    [Fact]
    public async Task After_a_forced_return_the_online_check_stops_and_the_sign_in_screen_stays()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.SignInToLobby();
        Assert.True(h.PumpUntil(() => h.HttpLines("/api/auth/checklogin").Count == 1));
        // The socket has to be signed in before the other device appears, because here, with no
        // socket silenced, the forced return is expected without any step of the 10 s pause.
        Assert.True(h.PumpUntil(() => TarvelSocketSession.Instance!.IsAuthenticated));

        using var other = new HttpClient { BaseAddress = h.Server.BaseAddress };
        var reply = await other.PostAsJsonAsync("/api/auth/login", new { email = LobbyHarness.Player, password = LobbyHarness.Password, device_id = "other-phone" });
        Assert.True(reply.IsSuccessStatusCode);
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null), "no forced return");
        // Taken once the sign-in screen is up, as the base for both later comparisons: unchanged
        // after two minutes, one more after the new sign-in.
        int checks = h.HttpLines("/api/auth/checklogin").Count;

        // Two minutes on the sign-in screen, a second at a time: no check with the revoked token, no quit.
        for (int i = 0; i < 120; i++)
        {
            // 120 steps of one second span twelve pauses of the check, so a loop left running
            // would be seen. The short pump after each step lets a request reach the server.
            h.Host.Step(1);
            h.PumpFor(2);
        }
        h.PumpFor(100);
        Assert.Equal(checks, h.HttpLines("/api/auth/checklogin").Count);
        // The checker outlives the change of scene, so it is asked directly whether it has
        // stopped.
        Assert.False(onlinechecker.instant!.IsPolling);
        Assert.False(h.Host.Engine.App.QuitRequested);
        Assert.Equal(LobbyScenes.Login, h.ActiveScene);

        // A new sign-in starts the check again.
        h.PressLogin();
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Lobby && HomeScript.Instance != null));
        Assert.True(h.PumpUntil(() => h.HttpLines("/api/auth/checklogin").Count == checks + 1));
        // The same checker has to be able to start again after a forced stop.
        Assert.True(onlinechecker.instant!.IsPolling);
    }

    [Fact]
    public async Task Sign_out_clears_the_device_shows_the_notice_stops_the_check_and_ends_the_socket_session()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.SignInToLobby();
        Assert.True(h.PumpUntil(() => TarvelSocketSession.Instance!.IsAuthenticated));
        // The header's X asks first; Cancel keeps the player signed in.
        Assert.True(LobbyView.Click(h.Find("LogoutBtn")));
        Assert.Equal(HomeScript.SignOutQuestion, LobbyView.GetText(h.Find("Question")));
        Assert.True(LobbyView.Click(h.Find(LobbyConfirm.CancelButton)));
        h.PumpFor(50);
        Assert.Equal(LobbyScenes.Lobby, h.ActiveScene);
        Assert.False(LobbySignOut.IsRunning);
        // Cancel must leave the token in place, and not just the scene, or the player would be
        // signed out at the next request.
        Assert.NotEqual("", PlayerPrefs.GetString("auth_token", ""));
        Assert.True(LobbyView.Click(h.Find("LogoutBtn")));
        Assert.True(LobbyView.Click(h.Find(LobbyConfirm.ConfirmButton)));
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null), "no return to sign-in");
        h.PumpFor(50);
        Assert.Equal(LoginScript.LoggedOutNotice, LobbyView.GetText(h.Find("loginMessage")));
        Assert.False(PlayerPrefs.HasKey("auth_token"));
        Assert.False(PlayerPrefs.HasKey("email"));
        // The notice is on screen and its flag is already gone, so a later sign-in screen finds no
        // flag to show it again.
        Assert.False(PlayerPrefs.HasKey("ShowLogoutMessage"));
        Assert.False(onlinechecker.instant!.IsPolling);
        // The balance service is still there after sign-out, so it has to be emptied, or the next
        // player would start with this one's balance and reservations.
        Assert.Equal(0, BalanceService.Instance!.AuthoritativeBalance);
        Assert.Empty(BalanceService.Instance.Reservations);
        Assert.False(TarvelSocketSession.Instance!.IsAuthenticated);
        // The server has been told as well; clearing the device alone would leave the session open
        // there.
        Assert.True(h.Logs.Contains("Backend logout successful"));
    }

    [Fact]
    public async Task Pause_and_quit_in_the_lobby_send_presence_only_notices_and_keep_the_token()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.SignInToLobby();
        string token = PlayerPrefs.GetString("auth_token", "");
        h.Host.Backend.SetMinimised(true);
        h.Pump();
        // The line says "on app quit" for a pause too, as both send the same notice.
        Assert.True(h.PumpUntil(() => h.Logs.Contains("Device cleared on app quit")), string.Join(" | ", h.Logs.Messages));
        Assert.Equal(token, PlayerPrefs.GetString("auth_token", ""));
        // The session is still usable after the pause notice.
        using var http = new HttpClient { BaseAddress = h.Server.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        // Sent by a separate client with the token alone, so success shows that the notice did not
        // end the session on the server.
        Assert.True((await http.PostAsync("/api/compat/balance", new StringContent("{}"))).IsSuccessStatusCode);
        h.Host.Backend.SetMinimised(false);
        h.Pump();
        // Escape with nothing open asks before quitting; Quit then quits as the window's close button does.
        PressBack(h);
        Assert.False(h.Host.Engine.App.QuitRequested);
        Assert.Equal(HomeScript.QuitQuestion, LobbyView.GetText(h.Find("Question")));
        // The pause has already logged the line awaited below. Without clearing, that wait would
        // pass at once and prove nothing about quitting.
        h.Logs.Clear();
        Assert.True(LobbyView.Click(h.Find(LobbyConfirm.ConfirmButton)));
        h.Pump();
        Assert.True(h.Host.Engine.App.QuitRequested || !h.Host.Engine.IsRunning);
        Assert.True(h.PumpUntil(() => h.Logs.Contains("Device cleared on app quit")), string.Join(" | ", h.Logs.Messages));
        Assert.Equal(token, PlayerPrefs.GetString("auth_token", ""));
    }

    /// <summary>One press of Escape: down for a frame, then up.</summary>
    private static void PressBack(LobbyHarness h)
    {
        // Each state gets its own frame. If down and up fell in one frame the press could go
        // unseen, and without the release the next press would not count as a new one.
        h.Host.Backend.KeyState(Key.Escape, true);
        h.Pump();
        h.Host.Backend.KeyState(Key.Escape, false);
        h.Pump();
    }

    /// <summary>
    /// FindAnywhere also returns objects that are inactive or about to be destroyed, so being found
    /// is not enough: a panel waiting for its destruction counts as closed.
    /// </summary>
    private static bool Open(string name) => GameObject.FindAnywhere(name) is { } go && go.ActiveInHierarchy && !go.IsDestroyPending;

    [Theory]
    // What the buttons open, one over the other, and what each Escape closes (top first).
    [InlineData(new[] { "AccountBtn" }, new[] { "AccountPanel" })]
    [InlineData(new[] { "MailBtn" }, new[] { "MailPanel" })]
    [InlineData(new[] { "WithdrawBtn" }, new[] { "WithDrawPanel" })]
    [InlineData(new[] { "TeenPattiBtn" }, new[] { "ComingSoonPopup" })]
    [InlineData(new[] { "AccountBtn", "settingBtn" }, new[] { "SettingsPanel", "AccountPanel" })]
    [InlineData(new[] { "MailBtn", "NoticeBtn" }, new[] { "NoticePanel", "MailPanel" })]
    [InlineData(new[] { "NoticeBtn" }, new[] { "NoticePanel" })]
    [InlineData(new[] { "ShopBtn" }, new[] { "ShopPanel" })]
    [InlineData(new[] { "ProfileBtn" }, new[] { "ProfilePanel" })]
    [InlineData(new[] { "settingBtn" }, new[] { "SettingsPanel" })]
    [InlineData(new[] { "SupportBtn" }, new[] { "SupportPanel" })]
    [InlineData(new[] { "ShareBtn" }, new[] { "SharePanel" })]
    [InlineData(new[] { "SafeBtn" }, new[] { "SafePanel" })]
    [InlineData(new[] { "RankBtn" }, new[] { "RankPanel" })]
    [InlineData(new[] { "DiamondBtn" }, new[] { "DiamondPanel" })]
    [InlineData(new[] { "AgentBtn" }, new[] { "AgentPanel" })]
    public async Task Escape_closes_the_top_panel_then_asks_before_quitting(string[] open, string[] closedInOrder)
    {
        await using var h = await LobbyHarness.StartAsync();
        h.SignInToLobby();
        h.Pump();
        foreach (var button in open) Assert.True(LobbyView.Click(h.Find(button)), "could not press " + button);
        h.Pump();
        // All panels have to be open together before the first Escape. With AccountBtn then
        // settingBtn, SettingsPanel lies over an AccountPanel that is still open.
        foreach (var panel in closedInOrder) Assert.True(Open(panel), panel + " is not open");
        foreach (var panel in closedInOrder)
        {
            // One press may close one panel only. If the first press closed both SettingsPanel and
            // AccountPanel, the second would find nothing open and bring up the quit question,
            // which the check below catches.
            PressBack(h);
            Assert.False(Open(panel), "Escape left " + panel + " open");
            Assert.False(Open(LobbyConfirm.ObjectName), "asked to quit while a panel was open");
        }
        Assert.False(h.Host.Engine.App.QuitRequested);
        Assert.True(LobbyView.IsActive(h.Find("HomePanel")));

        // Nothing open: a question, which Escape closes again; nobody quit.
        PressBack(h);
        Assert.True(Open(LobbyConfirm.ObjectName));
        Assert.Equal(HomeScript.QuitQuestion, LobbyView.GetText(h.Find("Question")));
        // On the question Escape means no: it goes away, and neither a sign-out nor a quit
        // follows.
        PressBack(h);
        Assert.False(Open(LobbyConfirm.ObjectName));
        Assert.False(LobbySignOut.IsRunning);
        Assert.False(h.Host.Engine.App.QuitRequested);
        Assert.Equal(LobbyScenes.Lobby, h.ActiveScene);
    }

    [Fact]
    public async Task Escape_over_a_screen_opened_on_top_of_the_lobby_closes_only_that_screen()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.SignInToLobby();
        Assert.True(LobbyView.Click(h.Find("QuellinBtn")));
        // The screen is looked up by name because it is loaded beside the lobby, which remains the
        // active scene.
        Assert.True(h.PumpUntil(() => SceneManager.GetSceneByName("Quellin") != null));
        h.Pump();
        PressBack(h);
        Assert.True(h.PumpUntil(() => SceneManager.GetSceneByName("Quellin") == null), "Escape did not close the screen on top");
        h.Pump();
        // The press that closed the screen must not reach the lobby as well, where it would raise
        // the quit question.
        Assert.False(Open(LobbyConfirm.ObjectName));
        Assert.False(h.Host.Engine.App.QuitRequested);
        Assert.Equal(LobbyScenes.Lobby, h.ActiveScene);
    }

    /// <summary>
    /// "locked" is the index in home.games of the button that must go dead when pressed, or -1
    /// where the row checks none. RouletteBtn, for example, must disable games[4].
    /// </summary>
    [Theory]
    [InlineData("DragonBtn", "DragonScene", -1)]
    [InlineData("BingoBtn", "14_Bingo", -1)]
    [InlineData("AndarBaharBtn", "12_AndarBahar", 2)]
    [InlineData("RouletteBtn", "10_Roulette", 4)]
    [InlineData("PivoraBtn", "11_Pivora", 5)]
    [InlineData("Triple Velkora", "13_Velkora", -1)]
    [InlineData("Altovo", "15_Altovo", -1)]
    [InlineData("7UpBtn", "seven-up-down-sc", -1)]
    [InlineData("LumdrixBtn", "Lumdrix", -1)]
    [InlineData("KenoBtn", "Keno", -1)]
    [InlineData("CorvaldoBtn", "Corvaldo", -1)]
    [InlineData("TraskelBtn", "Traskel", -1)]
    [InlineData("MirtanzaBtn", "Mirtanza", -1)]
    [InlineData("CheckerBtn", "Checker", -1)]
    [InlineData("OrendalBtn", "Orendal", -1)]
    [InlineData("BolvengoBtn", "Bolvengo", -1)]
    [InlineData("PlimsaBtn", "Plimsa", -1)]
    public async Task Game_buttons_load_their_scenes_and_the_stand_in_leads_back(string button, string scene, int locked)
    {
        await using var h = await LobbyHarness.StartAsync();
        h.SignInToLobby();
        var home = HomeScript.Instance!;
        Assert.True(LobbyView.Click(h.Find(button)));
        // Looked at straight after the click, before any pump, because the buttons belong to the
        // lobby and the load replaces that scene.
        if (locked >= 0) Assert.False(LobbyView.IsInteractable(home.games[locked]));
        Assert.True(h.PumpUntil(() => h.ActiveScene == scene), "did not open " + scene);
        // A stand-in leaves by its button; a built table (its own way out is tested with the table) through the session.
        // A placeholder game leaves on Escape (its Lobby button is tested with the placeholder scenes).
        var row = Tarvel.Games.GameCatalogue.ForScene(scene);
        // A scene without a catalogue row falls into this branch too, since row?.Builder is then
        // null.
        if (row?.Builder == null) Assert.True(LobbyView.Click(h.Find("exit")));
        else if (row.Tile?.Placeholder == true) PressBack(h);
        else Tarvel.Networking.TarvelSocketSession.Instance!.LeaveToLobby();
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Lobby && HomeScript.Instance != null));
    }

    [Fact]
    public async Task Quellin_opens_on_top_of_the_lobby_and_coming_soon_restarts_cleanly()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.SignInToLobby();
        var home = HomeScript.Instance!;
        Assert.True(LobbyView.Click(h.Find("TeenPattiBtn")));
        var card = h.Find("PopupCard").Transform;
        h.Host.Step(0.2);
        h.Host.Step(0.2);
        Assert.True(LobbyView.Click(h.Find("TeenPattiBtn")));
        // The second press comes 0.4 s into the first showing and must set the card back to scale
        // 0, so that it grows from the start again.
        Assert.Equal(0, card.LocalScale.X);
        // 120 frames of 1/60 s make 2 s, after which the popup still shows; 60 more make 3 s, by
        // when it must have gone. Both are counted from the second press.
        for (int i = 0; i < 120; i++) h.Host.Step(1.0 / 60);
        Assert.True(LobbyView.IsActive(h.Find("ComingSoonPopup")));
        for (int i = 0; i < 60; i++) h.Host.Step(1.0 / 60);
        Assert.False(LobbyView.IsActive(GameObject.FindAnywhere("ComingSoonPopup")));

        Assert.True(LobbyView.Click(h.Find("QuellinBtn")));
        Assert.True(h.PumpUntil(() => SceneManager.GetSceneByName("Quellin") != null));
        // Quellin is loaded beside the lobby, so the lobby stays active and its buttons can still
        // be read. Only the pressed one, games[3], is expected to be disabled; games[2] stands for
        // the rest.
        Assert.Equal(LobbyScenes.Lobby, h.ActiveScene);
        Assert.False(LobbyView.IsInteractable(home.games[3]));
        Assert.True(LobbyView.IsInteractable(home.games[2]));
    }

    [Fact]
    public async Task Permission_gates_phone_denied_then_granted_location_refused_then_services_off()
    {
        // The script takes away the permissions and the location service on the device the gates
        // will ask, so both gates have work to do.
        await using var h = await LobbyHarness.StartAsync(script: d =>
        {
            d.Granted.Clear();
            d.LocationEnabled = false;
        });
        h.Pump();
        h.Pump();
        var overlay = h.Find("Phone Permission Overlay");
        Assert.Equal(PhonePermissionGate.PermissionMessage, LobbyView.GetText(h.Find("Permission Message")));
        Assert.True(LobbyView.Click(h.Find("Ok")));
        Assert.Contains("app-settings", h.Device.Calls);
        // Granted late, within the 12 s wait: the overlay goes and the location gate prompts.
        h.Host.Step(5);
        h.Device.Granted.Add(DevicePlatform.PhoneStatePermission);
        h.Host.Step(0.1);
        h.Pump();
        // The overlay may be dead, inactive or waiting to be destroyed; any of these counts as
        // gone.
        Assert.False(overlay.IsAlive() && overlay.ActiveInHierarchy && !overlay.IsDestroyPending);
        Assert.Contains("prompt:" + DevicePlatform.CoarseLocationPermission, h.Device.Calls);
        // Refused: the dialog waits for the 20 s prompt window, then sends the player to the app settings.
        h.Host.Step(19);
        // At 19 s the prompt's 20 s window is still open, so there must be no dialog yet. The next
        // 1.5 s brings it to 20.5 and the dialog appears.
        Assert.Null(GameObject.FindAnywhere("Location Permission Overlay"));
        h.Host.Step(1.5);
        h.Pump();
        Assert.Equal(LocationPermissionGate.PermissionMessage, LobbyView.GetText(h.Find("Location Message")));
        // The phone overlay has already recorded an "app-settings" call. Clearing the list lets
        // the exact comparison below speak for this press alone.
        h.Device.Calls.Clear();
        // Found by its path under the location overlay, because the phone overlay's button is
        // called "Ok" too.
        Assert.True(LobbyView.Click(GameObject.FindAnywhere("Location Permission Overlay")!.Transform.Find("Location Dialog/Ok")!.GameObject));
        Assert.Equal(["app-settings"], h.Device.Calls);
        // Granted in settings; services still off: the dialog keeps its text until they come on.
        h.Device.Granted.Add(DevicePlatform.CoarseLocationPermission);
        // Losing and regaining focus plays the player's trip to the settings and back.
        h.Host.Backend.SetFocused(false);
        h.Pump();
        h.Host.Backend.SetFocused(true);
        h.Pump();
        h.Pump();
        Assert.Equal(LocationPermissionGate.PermissionMessage, LobbyView.GetText(h.Find("Location Message")));
        // No change of focus this time: the gate must notice the service coming on by itself while
        // frames run.
        h.Device.LocationEnabled = true;
        h.Pump();
        h.Pump();
        Assert.Null(GameObject.FindAnywhere("Location Permission Overlay"));
    }

    [Fact]
    public async Task Desktop_shows_no_gate_and_sends_no_consent()
    {
        await using var h = await LobbyHarness.StartAsync();
        // The sign-in scene has already started with the harness's device, so it is loaded again
        // after the switch to let the gates start against the desktop platform.
        DevicePlatform.Current = new DesktopDevicePlatform();
        h.Host.Engine.Scenes.RequestLoad(LobbyScenes.Login, LoadSceneMode.Single);
        h.Pump();
        h.Pump();
        Assert.Null(GameObject.FindAnywhere("Phone Permission Overlay"));
        Assert.Null(GameObject.FindAnywhere("Location Permission Overlay"));
        // Also once a mobile prompt's wait would have run out: nothing ever covers the form.
        h.Host.Step(LocationPermissionGate.PromptWaitSeconds + 1);
        h.Pump();
        h.Pump();
        Assert.Null(GameObject.FindAnywhere("Location Permission Overlay"));
        h.SignInToLobby();
        // The body is that of the sign-in just made. Comparing the whole location object as text
        // means that any further field, such as a position, would fail the test.
        var body = Tarvel.Engine.Net.Json.ParseObject(Com.Kolvix.WebUtils.WebRequestHandler.LastLoginBodyForTests)!;
        Assert.Equal("""{"consent":false}""", Tarvel.Engine.Net.Json.Write(body["loginTelemetry"]!["location"]));
    }
}
