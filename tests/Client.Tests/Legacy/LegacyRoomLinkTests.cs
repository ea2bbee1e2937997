/*
 * Checks the older Andar Bahar table's room link from both ends: what the local server saw on the
 * wire and what the table did with it. Each test starts a harness and opens the table, which waits
 * for the join to room "3" and its first "OnCurrentTimer". The clocks are stepped by hand:
 * PumpUntil runs until a condition holds, StepEngine moves only the engine's clock, and
 * Server.Tick makes the room module take a scripted result. PlayerPrefs and the static holders are
 * shared with the table, so the moment at which a test sets them matters.
 */
using System.Text.Json.Nodes;
using AndarBahar.ServerStuff;
using Com.Kolvix.Frontend.Data;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Legacy.AndarBahar;
using Tarvel.Legacy.Shared;
using Tarvel.Legacy.Tables;

namespace Tarvel.Client.Tests.Legacy;

/// <summary>The older tables' room link on the older Andar Bahar's member, against the local server on loopback.</summary>
public class LegacyRoomLinkTests
{
    /// <summary>
    /// Matched against the end of the logged text, so whatever the log puts before the frame does
    /// not matter. The member order and the balance sent as text are part of what is checked.
    /// </summary>
    private const string JoinFrame = """["RegisterPlayer",{"playerId":"QZ10000001","profilePic":"","balance":"10000","gameId":"3"}]""";

    private static int Joins(LegacyRoomHarness h) =>
        h.Server.Test.Traffic().Count(e => e.Kind == "ws-in" && e.Text.Contains("[\"RegisterPlayer\"", StringComparison.Ordinal));

    [Fact]
    public async Task The_join_goes_out_byte_for_byte_the_rooms_events_reach_the_table_and_a_dropped_link_rejoins_with_the_strip_shown()
    {
        // Sequence: one join, one scripted win, then a server stop and restart. The link counts
        // joins on the client side, so its total spans both server runs.
        await using var h = await LegacyRoomHarness.StartAsync();
        h.OpenTable();
        Assert.Contains(h.Server.Test.Traffic(), e => e.Kind == "ws-in" && e.Text.EndsWith(JoinFrame, StringComparison.Ordinal));
        // The whole queue is compared, so a second join of the same player would fail here too.
        Assert.Equal([LegacyRoomHarness.Player], h.Module.Joined);
        var view = EngineObject.FindObjectOfType<LegacyTableView>(true)!;
        Assert.Equal(Tarvel.Legacy.AndarBahar.AndarBahar_UiHandler.PleaseBet, Tarvel.Legacy.AndarBahar.AndarBahar_UiHandler.Instance!.WinText!.Text);

        // The join hook's "OnCurrentTimer" and a win told to the room reach the table through the dispatch table.
        h.Server.Test.ScriptResult("legacy-3", new JsonObject { ["win"] = 50 });
        // The tick is what makes the module take the script: it settles 50 points as 5000 minor
        // units and then sends "OnWinNo" to the room.
        h.Server.Tick();
        Assert.True(h.PumpUntil(() => h.Table.Heard.Contains("OnWinNo")), "the room's OnWinNo did not reach the table");
        // The greeting is the module's answer to the join, so it must come before any win the room
        // is told of.
        Assert.Equal("OnCurrentTimer", h.Table.Heard[0]);

        // The server goes away: the strip shows once the link has been down a moment; when it is back the table joins
        // again by itself (after the session signs the new link in) and the strip goes.
        await h.StopServerAsync();
        // The link has to be seen down before the clock is stepped, because the strip depends on
        // how long it has been down. The 0.2 s on top carries the 0.1 s frames past the threshold.
        Assert.True(h.PumpUntil(() => !h.Request.Link.IsConnected), "the link did not go down");
        h.StepEngine(LegacyTableView.ConnectionLostAfterSeconds + 0.2);
        Assert.True(view.ConnectionLost);
        // This module is a new one and h.Module still points to the first, so the second join is
        // checked through the hub's socket and the link's own count.
        await h.StartServerAgainAsync(o => o.Modules.Add(new LegacyRoomModule("3")));
        Assert.True(h.PumpUntil(() => h.ServerRoom == "3"), "the table did not join again after the link came back");
        Assert.True(h.PumpUntil(() => { h.Pump(); return !view.ConnectionLost; }), "the strip stayed");
        // One join from opening the table and one after the restart.
        Assert.Equal(2, h.Request.Link.Joins);
        Assert.Contains(h.Server.Test.Traffic(), e => e.Kind == "ws-in" && e.Text.EndsWith(JoinFrame, StringComparison.Ordinal));
        Assert.True(h.Session.IsAuthenticated);
    }

    [Fact]
    public async Task Send_and_wait_removes_only_its_own_handler_and_listens_read_text_and_the_reply_envelope()
    {
        await using var h = await LegacyRoomHarness.StartAsync();
        h.OpenTable();
        var request = h.Request;
        var transport = h.Transport!;
        int othersHeard = 0;
        // Kept in a variable because Off at the end needs the same delegate that On was given.
        Action<SocketIOEvent> other = _ => othersHeard++;
        transport.On("OnUserProfile", other);
        // Counted after the other listener is added, so an equal count after the reply means that
        // the request's own handler went and the other one stayed.
        int before = transport.ListenerCount("OnUserProfile");

        // The server answers "OnUserProfile" under its own name: one reply, one call; another listener of that name stays.
        var replies = new List<string>();
        Assert.True(request.SendEvent("OnUserProfile", new { playerId = "QZ10000001" }, replies.Add));
        Assert.True(h.PumpUntil(() => replies.Count == 1), "no reply");
        Assert.Contains("\"coins\"", replies[0]);
        Assert.Equal(before, transport.ListenerCount("OnUserProfile"));
        Assert.Equal(1, othersHeard);

        // Typed: only status 200 passes its data on; a failing callback is logged and dropped, not called again with "".
        var coins = new List<double>();
        request.ListenEvent<PlayerProfile>("OnLegacyProfile", p => coins.Add(p.coins));
        var texts = new List<string>();
        // The text is recorded before the throw, so a second call with any argument would show as
        // a second entry.
        request.ListenEvent("OnLegacyText", t =>
        {
            texts.Add(t);
            throw new InvalidOperationException("table fault");
        });
        // Capturing starts before the events are sent, so that the dropped handler's message is
        // caught.
        var log = Log.Capture();
        // Three profile events, one of which counts: status 400 with 5 coins and the plain string
        // must be passed over, and status 200 gives 7. A wrong pass-through would put 5 or an
        // extra entry in the list.
        h.ServerSends("OnLegacyProfile", new JsonObject { ["status"] = 400, ["message"] = "no", ["data"] = new JsonObject { ["coins"] = 5 } });
        h.ServerSends("OnLegacyProfile", "not an envelope");
        h.ServerSends("OnLegacyProfile", new JsonObject { ["status"] = 200, ["message"] = "OK", ["data"] = new JsonObject { ["coins"] = 7 } });
        h.ServerSends("OnLegacyText", new JsonObject { ["n"] = 1 });
        Assert.True(h.PumpUntil(() => coins.Count == 1 && texts.Count == 1), "the listens did not hear their events");
        // The wait above ends at the first call of each listener; settling gives a wrong second
        // call time to show.
        h.Settle();
        Assert.Equal([7.0], coins);
        // The event was sent with n alone; the text that reaches the listener also carries a
        // gameId member.
        Assert.Equal(["{\"n\":1,\"gameId\":\"\"}"], texts);
        Assert.Contains(log.Messages, m => m.Contains("The handler of OnLegacyText failed and the event was dropped", StringComparison.Ordinal));

        // Nothing goes out while the link is down, and the caller is told.
        h.Transport!.Close();
        Assert.True(h.PumpUntil(() => !request.Link.IsConnected));
        Assert.False(request.SendEvent("OnUserProfile", new { }, replies.Add));
        Assert.False(request.Link.Emit("OnBetsPlaced", "{}"));
        transport.Off("OnUserProfile", other);
    }

    [Fact]
    public async Task A_destroyed_table_leaves_no_handler_on_the_transport_and_gives_its_stakes_back()
    {
        await using var h = await LegacyRoomHarness.StartAsync();
        var transport = h.Transport!;
        // ToDictionary throws on a repeated key, so the names added by hand must not also stand in
        // Dispatch.
        string[] names = [.. AndarBahar_ServerResponse.Dispatch.Select(d => d.Event), AndarBahar_ServerResponse.DisconnectedEvent, "connect", "disconnect", "open", "OnLegacyText"];
        // Taken before the table opens: the test compares with what was already listening, not
        // with zero.
        var baseline = names.ToDictionary(n => n, transport.ListenerCount);
        h.OpenTable();
        h.Request.ListenEvent("OnLegacyText", _ => { });
        Assert.All(AndarBahar_ServerResponse.Dispatch, d => Assert.True(transport.ListenerCount(d.Event) > baseline[d.Event], d.Event));
        Assert.True(h.Table.Stakes.TryReserve(100, out _));
        Assert.Equal(100, h.Wallet.ReservedAmount, 3);

        h.LeaveToLobby();
        // Both dictionaries are compared entry by entry, so a handler left behind and one removed
        // too many both fail.
        Assert.Equal(baseline, names.ToDictionary(n => n, transport.ListenerCount));
        Assert.Equal(0, h.Wallet.ReservedAmount, 3);
    }

    /// <summary>
    /// In the last row the expected scene is also the one a reload would give, so the scene alone
    /// cannot tell them apart; the test's check of Routed does.
    /// </summary>
    public static TheoryData<int, int, bool, string> Leaves => new()
    {
        // reload flag, thrown-out flag, the server answers, where the table goes
        { 0, 0, true, "02_MainLobby" },
        { 1, 0, true, "Legacy_AndarBahar" },
        { 0, 1, true, "01_Login" },
        { 1, 0, false, "Legacy_AndarBahar" }, // a resume reload does not wait for ever: 5 s of real time
        { 0, 0, false, "Legacy_AndarBahar" }, // no answer, no reload: the table stays until the server answers
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public async Task The_leave_goes_where_the_flags_say_once_the_server_answers(int reload, int thrownOut, bool answered, string scene)
    {
        await using var h = await LegacyRoomHarness.StartAsync();
        h.OpenTable();
        // Set after the table has opened, since the join's "OnCurrentTimer" resets the thrown-out
        // flag.
        PlayerPrefs.SetInt("areload", reload);
        PlayerPrefs.SetInt("athrownout", thrownOut);
        // The rule holds back the answer only: the server still takes the socket out of the room,
        // which the test waits for in every row.
        if (!answered) h.Server.Test.AddEmitRule(new Tarvel.Server.Testing.EmitRule("onleaveRoom", Withhold: true));
        // Held from before the leave, because a reloaded table has a new response component and
        // h.Response would then return that one.
        var first = h.Response;

        h.Table.BackButton();
        h.Table.BackButton(); // a second press sends nothing more
        Assert.True(h.PumpUntil(() => h.ServerRoom == null), "the server did not take the socket out of the room");
        if (answered) Assert.True(h.PumpUntil(() => first.Leave.Routed), "the answer did not route the leave");
        else
        {
            // Stops half a second short of the timeout, then steps one second to land half a
            // second past it. Only the reload row may route on its own.
            h.StepEngine(LegacyLeave.ResumeReloadTimeoutSeconds - 0.5);
            Assert.False(first.Leave.Routed);
            h.StepEngine(1);
            Assert.Equal(reload == 1, first.Leave.Routed);
        }
        h.Pump();
        h.Pump();
        Assert.Equal(scene, h.ActiveScene);
        Assert.Equal(1, h.Server.Test.Traffic().Count(e => e.Kind == "ws-in" && e.Text.Contains("[\"onleaveRoom\"", StringComparison.Ordinal)));
        if (reload == 1)
        {
            // The reload uses up its flag. The default of -1 tells a key set to 0 from a missing
            // one.
            Assert.Equal(0, PlayerPrefs.GetInt("areload", -1));
            // The reloaded table joins its room again.
            Assert.True(h.PumpUntil(() => h.ServerRoom == "3"), "the reloaded table did not join");
        }
    }

    [Fact]
    public async Task A_throw_out_clears_only_the_session_keys_stops_the_entry_and_goes_to_sign_in()
    {
        await using var h = await LegacyRoomHarness.StartAsync();
        h.OpenTable();
        PlayerPrefs.SetString("andarstarted", "false");
        AndarBaharlast.winamount = 150;
        // With the answer held back the table's scene stays up, so the state right after the
        // throw-out can be checked; the test sends the answer itself further down.
        h.Server.Test.AddEmitRule(new Tarvel.Server.Testing.EmitRule("onleaveRoom", Withhold: true));
        var response = h.Response;
        response.on_current = false;
        int heard = h.Table.Heard.Count;

        response.Leave.ThrowOut();
        Assert.Equal("", TarvelGlobals.AuthToken);
        Assert.Equal("", TarvelGlobals.PlayerId);
        // This key is not the session's, so it must survive; the default "gone" would show that it
        // had been deleted.
        Assert.Equal("false", PlayerPrefs.GetString("andarstarted", "gone"));
        Assert.Equal(1, PlayerPrefs.GetInt("athrownout", 0));
        Assert.Equal(0, AndarBaharlast.winamount); // the player's round went with the player

        // The entry sequence does not go on: an "OnCurrentTimer" now reaches the member but not the table.
        int received = response.Received;
        // Received rises when the member hears the event, which proves it arrived; without that
        // wait an unchanged Heard could just mean that it was still on its way.
        h.ServerSends("OnCurrentTimer", new JsonObject { ["gametimer"] = 10 });
        Assert.True(h.PumpUntil(() => response.Received > received), "the member did not hear OnCurrentTimer");
        Assert.Equal(heard, h.Table.Heard.Count);
        Assert.Equal(LegacyAndarBaharScene.SceneName, h.ActiveScene);

        h.ServerSends("onleaveRoom", new JsonObject());
        Assert.True(h.PumpUntil(() => h.ActiveScene == LegacyRoomHarness.LoginScene), "the throw-out did not go to sign-in");
    }

    [Fact]
    public async Task A_damaged_save_is_kept_aside_with_the_message_and_the_table_goes_on()
    {
        await using var h = await LegacyRoomHarness.StartAsync();
        Directory.CreateDirectory(h.SavesFolder);
        // The record breaks off inside a property name. The file and the "true" key must be in
        // place before the table opens, as that is when the save is read.
        File.WriteAllText(Path.Combine(h.SavesFolder, "andar.nms"), "{\"format\":\"tarvel.andarbets\",\"version\":1,\"winam");
        PlayerPrefs.SetString("andarstarted", "true");
        h.OpenTable();
        Assert.Equal([LegacySaves.UnreadableMessage], Tarvel.Engine.UI.Toast.History);
        Assert.True(File.Exists(Path.Combine(h.SavesFolder, "andar.nms.unreadable")));
        Assert.Equal("false", PlayerPrefs.GetString("andarstarted", ""));
        Assert.Equal(Tarvel.Legacy.AndarBahar.AndarBahar_UiHandler.PleaseBet, Tarvel.Legacy.AndarBahar.AndarBahar_UiHandler.Instance!.WinText!.Text);
        // A refused save must not bring back any stake.
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }
}
