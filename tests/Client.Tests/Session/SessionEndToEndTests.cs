/*
 * Runs the session across its whole life with real sockets and HTTP: sign-in, registration, a bet,
 * a dropped socket and a forced return to the login scene. A second test follows the periodic
 * wallet refresh through a scene change. Both rely on the harness pumping frames without moving
 * the engine clock, so only explicit steps bring the next refresh closer.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Networking;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.Session;

public class SessionEndToEndTests
{
    [Fact]
    public async Task The_demo_player_plays_through_the_session_survives_a_drop_and_is_sent_back_when_signed_in_elsewhere()
    {
        await using var h = await SessionHarness.StartAsync("02_MainLobby");
        using var log = Log.Capture();
        h.ConnectAndSettle();

        // The sign-in screen's messages by name, around a real sign-in.
        Assert.True(GameObject.SendMessageTo("TarvelSocketSession", "PrepareForLogin"));
        var token = await h.SignInAsync();
        Assert.True(GameObject.SendMessageTo("TarvelSocketSession", "RefreshAuthentication"));
        Assert.True(h.PumpUntil(() => h.Session.IsAuthenticated));

        SceneManager.LoadScene("GameA");
        h.Pump();
        var states = new List<JsonObject>();
        var acks = new List<JsonObject>();
        h.Session.Subscribe("test", "game:state", e => states.Add(e.DataObject!));
        h.Session.Subscribe("test", "game:command:ack", e => acks.Add(e.DataObject!));
        // Asks for state after each registration, including the one that follows a reconnect, so a
        // new state arrives without the test asking again. The id carries the registration count
        // to keep the requests apart.
        h.Session.GameRegistered += _ => h.Session.RequestState("state-" + h.Registered.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        h.Session.RegisterGame("test");
        Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered));
        Assert.True(h.PumpUntil(() => states.Count >= 2));   // one pushed on registration, one asked for
        Assert.Equal("test", (string)states[^1]["gameId"]!);

        h.Session.SendGameCommand("place-bet", new JsonObject { ["bets"] = new JsonObject { ["heads"] = 10 } }, "bet-1");
        // Acks are matched by request id, so one belonging to another command cannot satisfy the
        // wait.
        Assert.True(h.PumpUntil(() => acks.Any(a => (string?)a["requestId"] == "bet-1")));
        Assert.Equal(200, (int)acks.Single(a => (string?)a["requestId"] == "bet-1")["status"]!);

        // The server drops the socket: the session comes back, registered, and asks for state again.
        h.Server.DropSocket(h.Sid);
        // The test does not call RegisterGame again; a second entry shows that the session
        // registered the game by itself after reconnecting.
        Assert.True(h.PumpUntil(() => h.Registered.Count == 2, 8000));
        // Counted after the second registration, so the wait below needs a state that arrives
        // later than it.
        var before = states.Count;
        Assert.True(h.PumpUntil(() => states.Count > before));

        // A second sign-in elsewhere replaces this session.
        await h.SignInAsync(store: false);
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "01_Login"));
        Assert.Equal(2, PlayerPrefs.GetInt("ShowLogoutMessage"));
        Assert.Equal("Your account was signed in on another device", PlayerPrefs.GetString("ShowLogoutReason"));
        // The second sign-in was not stored, so the preferences still held the first token; its
        // absence here shows that the forced return cleared it.
        Assert.Equal("", TarvelGlobals.AuthToken);
        Assert.Equal("", h.Session.CurrentGameId);
        Assert.Contains("Your account was signed in on another device", h.Errors);
        Assert.DoesNotContain(log.Messages, m => m.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_wallet_cycle_goes_on_when_the_refresh_it_waited_on_is_stopped_by_a_scene_load()
    {
        await using var h = await SessionHarness.StartAsync("GameA", wallet: true);
        // Status 0 forces no error and only delays the answer by 1.5 s, once. The first refresh is
        // thus still in flight when the scene changes, while later ones answer normally.
        h.Test.AddHttpFault(new HttpFault("/api/compat/balance", 0, DelayMs: 1500, Count: 1));
        await h.SignInAsync();
        Assert.True(h.PumpUntil(() => h.Session.IsWalletRefreshRunning));
        h.PumpFor(100);
        Assert.True(h.Session.IsWalletRefreshRunning);

        SceneManager.LoadScene("GameB");   // the wallet restarts its refresh, stopping the one awaited
        Assert.True(h.PumpUntil(() => !h.Session.IsWalletRefreshRunning));
        // The next refresh is due 20 s after this one ended. Pumping has not moved the clock, so
        // the current time still equals the end time; 19.9 s must not start it and 0.1 s more
        // must.
        Assert.Equal(Time.UnscaledTime + 20f, h.Session.NextWalletRefreshAt, 3);

        h.Pump(19.9);
        Assert.False(h.Session.IsWalletRefreshRunning);
        h.Pump(0.1);
        Assert.True(h.Session.IsWalletRefreshRunning);
        Assert.True(h.PumpUntil(() => !h.Session.IsWalletRefreshRunning));
        Assert.True(BalanceService.Instance!.IsReady);
    }
}
