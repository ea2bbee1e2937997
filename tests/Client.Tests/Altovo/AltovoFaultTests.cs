/*
 * Tests the crash game's table against a scripted server and checks the object names in its scene.
 * The fault tests bring the table to a known phase with Script, NextBetting and StartFlight, then
 * inject raw events through Emit, drop the registration or silence the socket. They then read the
 * panels, drawer, timer and wallet to see what changed. Script comes before NextBetting wherever a
 * test depends on the crash value. The scene test needs no server: it boots the scene in a
 * headless host and searches its object names.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Games.Altovo;

namespace Tarvel.Client.Tests.Altovo;

/// <summary>What the crash game keeps sound when the server's messages come late, stray or odd.</summary>
public sealed class AltovoFaultTests
{
    /// <summary>The server sends one raw event to the table's socket; returns once the table has read it.</summary>
    private static void Emit(AltovoHarness h, string name, JsonObject data)
    {
        // Stamps the game id on the caller's object, so the tests leave it out of their data.
        data["gameId"] = "9";
        var transport = h.Session.Transport!;
        // The count is taken before sending so that a quick arrival is not missed. EventsReceived
        // shows that an event came in, and PendingCount at zero that the queue has been worked
        // off.
        long before = transport.EventsReceived;
        Assert.True(h.Server.EmitRaw(h.Server.Hub.Sockets.Single().Sid, name, data));
        Assert.True(h.PumpUntil(() => transport.EventsReceived > before && transport.PendingCount == 0), name + " did not arrive");
        h.Pump();
    }

    [Fact]
    public async Task A_crash_is_final_for_its_round_and_stray_replies_change_no_panel()
    {
        await using var h = await AltovoHarness.StartAsync();
        h.Script(1.3);
        h.NextBetting();
        var game = h.Game;
        game.AddChip(h.Left, 20);
        h.Left.Primary!.Press();
        Assert.True(h.PumpUntil(() => h.Left.Accepted));
        h.StartFlight();
        h.Step(3);
        Assert.True(h.PumpUntil(() => game.CrashedRoundId == game.RoundId));
        // The round id is kept so that the late tick below names the crashed round itself and
        // cannot be refused merely for carrying a different id.
        string round = game.RoundId!;

        // A late tick of the crashed round: dropped.
        Emit(h, "OnFlightHeight", new JsonObject { ["roundId"] = round, ["phase"] = "flight", ["h"] = "1.35", ["multiplier"] = 1.35 });
        Assert.Equal(round, game.CrashedRoundId);
        Assert.False(game.IsAnimatingFlight);
        Assert.Equal(1.3f, game.Multiplier, 3);

        // Replies that answer nothing waiting: a bet reply for a panel with no pending bet, a cash-out for no live bet.
        Emit(h, "OnBetsPlaced", new JsonObject { ["status"] = 200, ["data"] = new JsonObject { ["panelId"] = "right", ["betId"] = "x", ["balance"] = 1 } });
        Emit(h, "OnCashOut", new JsonObject { ["status"] = 200, ["data"] = new JsonObject { ["panelId"] = "left", ["winAmount"] = 999, ["balance"] = 50000 } });
        Assert.False(h.Right.Accepted);
        Assert.False(h.Left.CashedOut);
        Assert.Equal(0, h.Left.WinAmount);
        // The stray replies carried balances of 1 and 50000. The wallet must still match the
        // server, so a reply that matches no waiting bet may not touch the balance either.
        Assert.Equal(h.ServerBalance(), h.Wallet.AuthoritativeBalance);
    }

    [Fact]
    public async Task Server_text_is_shown_literally_and_a_state_without_players_keeps_the_table()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The expected cells contain decimal points, so the culture is pinned. Restore is declared
        // before the harness and therefore runs after the harness is disposed, even when an
        // assertion fails.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        using var restore = new Restore(() => System.Globalization.CultureInfo.CurrentCulture = culture);
        await using var h = await AltovoHarness.StartAsync();
        var drawer = EngineObject.FindObjectOfType<AltovoPlayerDrawer>()!;
        Emit(h, "OnAltovoPlayerUpdate", new JsonObject
        {
            ["topPlayers"] = new JsonArray(
                new JsonObject { ["playerId"] = "<b>QZ1</b>", ["amount"] = 50, ["winAmount"] = 0 },
                new JsonObject { ["playerId"] = "", ["amount"] = 12.5, ["winAmount"] = 25, ["cashoutMultiplier"] = 2 }),
        });
        Assert.True(h.PumpUntil(() => drawer.Cell(0, 0) == "1"), "the players update did not reach the table");
        // The columns are rank, player, stake, win and cash-out multiplier. A missing multiplier
        // shows as a dash, an empty player id as Player, and a row beyond the two players stays
        // blank.
        Assert.Equal(["1", "<b>QZ1</b>", "50.00", "0.00", "-"], Enumerable.Range(0, 5).Select(c => drawer.Cell(0, c)));
        Assert.Equal(["2", "Player", "12.50", "25.00", "2.00x"], Enumerable.Range(0, 5).Select(c => drawer.Cell(1, c)));
        Assert.Equal("", drawer.Cell(2, 0));

        // A round state that carries neither list leaves the rows; one with empty lists empties them.
        Emit(h, "OnAltovoRoundState", new JsonObject { ["roundId"] = h.Game.RoundId, ["phase"] = "betting", ["remainingSeconds"] = 3, ["previousWins"] = new JsonArray("<color=#ff0000>9.00x</color>") });
        Assert.Equal("<b>QZ1</b>", drawer.Cell(0, 1));
        var slot = GameObject.FindInActiveScene("history-value-9")!.GetComponent<Label>()!;
        Assert.Equal("<color=#ff0000>9.00x</color>", slot.Text);
        // With rich text off the label draws the tags as plain characters, so text from the server
        // cannot style the table.
        Assert.False(slot.RichText);
        Emit(h, "OnAltovoRoundState", new JsonObject { ["roundId"] = h.Game.RoundId, ["phase"] = "betting", ["remainingSeconds"] = 2, ["topPlayers"] = new JsonArray() });
        Assert.Equal("", drawer.Cell(0, 1));
    }

    /// <summary>
    /// Runs the given action on disposal, which lets a using declaration undo a global setting.
    /// </summary>
    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public async Task A_new_registration_brings_the_games_events_back_and_a_close_during_the_slide_keeps_the_open_place()
    {
        await using var h = await AltovoHarness.StartAsync();
        // A deregistration drops the game's subscriptions from the session; the table makes them again when the game is
        // registered anew, whoever registers it.
        int subscribed = h.Session.SubscriptionCount;
        h.Session.DeregisterGame("test-drop");
        Assert.True(h.Session.SubscriptionCount < subscribed);
        // The server's answer to the deregistration has to arrive first, so that the registration
        // below starts from a settled state.
        Assert.True(h.PumpUntil(() => !h.Session.IsGameRegistered && !h.Session.State.DeregistrationPending), "no deregistration answer");
        // Registers through the session and not through the table, so the table has to notice the
        // change and subscribe by itself.
        h.Session.RegisterGame("9");
        Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered), "no registration");
        Assert.True(h.PumpUntil(() => h.Session.SubscriptionCount >= subscribed), "the table did not subscribe again: " + h.Session.SubscriptionCount + " of " + subscribed);
        var drawer = EngineObject.FindObjectOfType<AltovoPlayerDrawer>()!;

        // Noted before the first slide, as the reference for the two checks below. If closing took
        // the panel's current position for the open place, the half-way point would replace it and
        // the last toggle would stop short.
        var open = drawer.OpenPosition;
        drawer.ToggleDrawer();
        h.Host.Step(0.1);
        drawer.ToggleDrawer();                       // closed half-way through the opening slide
        h.Host.Step(1);
        Assert.False(drawer.IsOpen);
        Assert.Equal(open, drawer.OpenPosition);
        drawer.ToggleDrawer();
        h.Host.Step(1);
        Assert.Equal(open, drawer.Panel!.AnchoredPosition);
    }

    [Fact]
    public async Task A_switch_made_while_a_bet_waits_goes_out_once_the_bet_is_accepted()
    {
        await using var h = await AltovoHarness.StartAsync();
        // A crash value of 3.0 lies well above the 1.1 cash-out, so the round cannot end before
        // the server pays.
        h.Script(3.0);
        h.NextBetting();
        var game = h.Game;
        game.AddChip(h.Left, 100);
        h.Left.AutoModeButton!.Press();
        h.Left.AutoBetButton!.Press();               // places at once
        Assert.True(h.Left.Pending);
        h.Left.AutoCashoutButton!.Press();           // while it waits
        // No switch may go out while the bet is unconfirmed; it is held until the acceptance and
        // then sent once.
        Assert.Equal(0, h.Sent("OnAutoCashout"));
        Assert.True(h.PumpUntil(() => h.Left.Accepted));
        Assert.True(h.PumpUntil(() => h.Sent("OnAutoCashout") == 1), "the switch was not sent after the acceptance");
        h.StartFlight();
        h.Step(1.5);
        Assert.True(h.PumpUntil(() => h.Left.CashedOut), "the server did not cash out at 1.1x");
        // The stake of 100 pays 110 at 1.1x, so the balance ends 10 above the opening 10000.
        Assert.Equal(10010, h.ServerBalance());
    }

    [Fact]
    public async Task The_shown_multiplier_rises_between_ticks_and_the_countdown_follows_the_server_only_past_its_tolerance()
    {
        await using var h = await AltovoHarness.StartAsync();
        var timer = EngineObject.FindObjectOfType<AltovoTimerController>()!;
        // No frame runs between the calls, so Remaining stays at 7 and the third value is measured
        // against that, not against the 6 that was passed over.
        timer.SyncAuthoritativeSeconds(7f);
        timer.SyncAuthoritativeSeconds(6f);          // 1.0 apart: runs on
        Assert.Equal(7f, timer.Remaining, 3);
        timer.SyncAuthoritativeSeconds(5.5f);        // 1.5 apart: follows
        Assert.Equal(5.5f, timer.Remaining, 3);

        // The high crash value keeps the round in flight for the whole measurement.
        h.Script(20.0);
        h.NextBetting();
        h.StartFlight();
        h.Step(2);
        var game = h.Game;
        float atTick = game.Multiplier;
        // Ticks stop reaching the table (the server goes silent): the shown value keeps rising toward 0.1 a second.
        h.Server.SilenceSocket(h.Server.Hub.Sockets.Single().Sid, true);
        float before = game.DisplayedMultiplier;
        // Twenty steps of 50 ms make one second, with the clock and the host moved together. At
        // about 0.1 a second the shown value should gain roughly 0.1, and the range allows 0.03
        // either way.
        for (int i = 0; i < 20; i++) { h.Clock.Advance(50); h.Host.Step(0.05); }
        // The authoritative multiplier stays at the last tick; only the displayed one is carried
        // forward.
        Assert.Equal(atTick, game.Multiplier, 3);
        Assert.InRange(game.DisplayedMultiplier - before, 0.07f, 0.13f);
    }
}

/// <summary>The crash game's code acts on every object whose name holds one of a few words: only the intended ones do.</summary>
public sealed class AltovoSceneNameTests
{
    [Fact]
    public void Only_the_intended_objects_carry_the_names_the_code_acts_on()
    {
        using var host = new Tarvel.Engine.Hosting.HeadlessHost(new Tarvel.Engine.Hosting.HeadlessHostOptions { Preferences = new MemoryPreferences() });
        host.RegisterScene(AltovoRoundController.SceneName, AltovoSceneBuilder.Build);
        host.Boot(AltovoRoundController.SceneName);
        var names = EngineObject.FindObjectsOfType<Transform>(true).Select(t => t.GameObject.Name).ToList();
        // Matches any part of a name regardless of case. The ordinal sort fixes the order and puts
        // capitals first, so Countdown Loader comes before connection-loader.
        List<string> With(string word) => names.Where(n => n.Contains(word, StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).ToList();
        // Full lists are compared, duplicates included, so a new object whose name happens to
        // contain one of these words fails the test. Names listed twice occur on two objects.
        Assert.Equal(["auto-bet-btn", "auto-bet-btn"], With("auto-bet"));
        Assert.Equal(["auto-cashout-amount", "auto-cashout-amount", "auto-cashout-btn", "auto-cashout-btn", "auto-cashout-value-txt", "auto-cashout-value-txt"], With("auto-cashout"));
        Assert.Equal(["Countdown Loader", "connection-loader"], With("loader"));
        Assert.Equal(["score", "score-box"], With("score"));
        Assert.Empty(With("balance"));
    }
}
