/*
 * Drives a Seven Up Down table against a local server and checks what the table does with odd
 * messages, closed windows, limits and balances. Each async test starts a harness of its own, acts
 * through the table's methods or its buttons, and pumps until the client has caught up. Faults are
 * put in by delivering made-up events, applying edited copies of the server's state or withholding
 * its answers. StateNow supplies those states, and WinPending brings a table to a win of 208
 * waiting in drawing. The tests without a harness call static functions of the table's controller.
 */
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Games.SevenUpDownCards;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.SevenUpDown;

/// <summary>The faults the table mends, each against the local server, and the card-face mapping.</summary>
public sealed class FaultTests
{
    /// <summary>
    /// Asks the server for the state it would send this player now, so a test can alter one field
    /// of an otherwise real message. The payload inside still belongs to this envelope. A JsonNode
    /// can have one parent, so tests that reuse the payload or a card from it elsewhere take a
    /// DeepClone first.
    /// </summary>
    private static JsonObject StateNow(SevenUpDownHarness h) => h.Server.Games.StateMessage("1", SevenUpDownHarness.Player)!.Message;

    /// <summary>Bets 100 on up with the dealt card scripted, and steps into drawing with the win on offer.</summary>
    private static void WinPending(SevenUpDownHarness h, params (int, string)[] next)
    {
        // The first scripted card is the one dealt at the reveal, and those in next answer the
        // gambles that follow. A nine wins for up, so a stake of 100 becomes 100 × 2.08 = 208.
        h.Script([(9, "S"), .. next]);
        h.Table.AddChip(3);
        // While betting is open, Gamble places the stake as the first bet. In drawing the same
        // call sends a gamble of the pending win instead.
        h.Table.Gamble("up");
        Assert.True(h.PumpUntil(() => h.Table.WagerAccepted && !h.Table.CommandPending), "the bet was not accepted");
        h.AdvanceToNextPhase("drawing");
        // The offered take shows that the drawing state has arrived. Settling comes after it, so
        // that the reveal has played out before a test looks at buttons or texts.
        Assert.True(h.PumpUntil(() => h.Table.Available("take")));
        h.SettleVisuals();
    }

    /// <summary>
    /// Two chips make 5 + 50 = 55, reserved in the wallet and taken off the shown 10000. A state
    /// that carries no play must leave both alone, because the server knows nothing of a stake
    /// still being built. The cancel and the changed round id each have to clear the wager and the
    /// reservation together, or money would stay locked without a stake.
    /// </summary>
    [Fact]
    public async Task A_state_without_a_play_keeps_the_stake_and_only_a_new_round_or_a_cancel_clears_it()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        table.AddChip(1);
        table.AddChip(2);
        Assert.Equal(55, h.Wallet.ReservedAmount);
        table.Link.ApplyStateEnvelope(StateNow(h));
        Assert.Equal(55, table.Wager);
        Assert.Equal(55, h.Wallet.ReservedAmount);
        Assert.Equal("9945.00", table.TextOf("score-txt"));

        // Cancel: the stake and its reservation go, with one cue for the one tap (the buttons carry no cue of their own).
        Assert.Equal(0, Tarvel.Audio.RecoveredGameAudio.Instance!.HookedButtonCount);
        h.Tap("cancel-wager-btn");
        Assert.Equal(0, table.Wager);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(SudCardGameController.BettingPrompt, table.Status);
        Assert.Equal(1, h.Cues(GameAudioCue.Button));
        Assert.Equal("10000.00", table.TextOf("score-txt"));

        // A new round id clears a stake being built and releases it.
        table.AddChip(4);
        Assert.Equal(500, h.Wallet.ReservedAmount);
        var next = StateNow(h);
        // The round id is the one field changed, so the clearing below can be put down to it
        // alone.
        next["payload"]!["roundId"] = "another-round";
        table.Link.ApplyStateEnvelope(next);
        Assert.Equal(0, table.Wager);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        // One cue for each of the three accepted chips, 5, 50 and 500. Neither the applied states
        // nor the cancel adds one.
        Assert.Equal(3, h.Cues(GameAudioCue.Chip));
    }

    /// <summary>
    /// The balance is absent, null, a string or an object. The string counts as lacking too: a
    /// "9000" taken as a number would show a wrong balance.
    /// </summary>
    public static TheoryData<string> MissingBalances => new() { "{}", "{\"balance\":null}", "{\"balance\":\"9000\"}", "{\"balance\":{}}" };

    /// <summary>
    /// An accepted bet ends the reservation, which would bring the shown balance back to 10000 if
    /// nothing replaced it. The table must go on showing 9900.00 by itself until the wallet's
    /// refresh arrives, and must not subtract the stake a second time once it has.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingBalances))]
    public async Task An_acceptance_without_a_numeric_balance_keeps_the_stake_off_the_shown_balance_and_asks_the_wallet(string payload)
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        table.AddChip(3);
        // The server took the stake; its answer lost the balance.
        Assert.True(h.Server.Store.Debit(new Tarvel.Server.Store.MoneyChange(SevenUpDownHarness.Player, 10_000, "stake", "1", table.RoundId, "lost-answer"), h.Clock.UtcNowMs).Succeeded);
        // Registers a bet as in flight without sending it, so the event delivered under the id
        // bet-x is taken as the answer to the table's own command.
        table.Link.TrackForTests("place-bet", "bet-x", SudCardGameController.BetId);
        var body = (JsonObject)JsonNode.Parse(payload)!;
        body["choice"] = "down";
        // Read before the delivery, because the acceptance is what starts the refresh. A later
        // reading could already include it, and the wait below would then look for a second one.
        long revision = h.Wallet.Revision;
        h.Deliver("bet-confirmed", body, "bet-x");
        Assert.True(table.WagerAccepted);
        Assert.False(table.CommandPending);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal("9900.00", table.TextOf("score-txt"));
        Assert.Equal("Your Bet on '7Down' has been accepted.", table.Status);
        // The wallet's refresh brings the server's balance, which already holds the stake.
        Assert.True(h.PumpUntil(() => h.Wallet.Revision > revision && !h.Wallet.IsRefreshing), "the wallet was not asked");
        h.Pump();
        Assert.Equal(9900, h.Wallet.AuthoritativeBalance);
        Assert.Equal("9900.00", table.TextOf("score-txt"));
    }

    /// <summary>
    /// A command ends by its request id, not by the kind of event that comes in. If a snapshot or
    /// another request's result freed the controls, the player could send a second gamble while the
    /// first was unanswered.
    /// </summary>
    [Fact]
    public async Task Only_a_commands_own_answer_ends_it_other_events_leave_the_controls_off()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        WinPending(h, (11, "C"));
        // The gamble's events are held back: the command stays in flight.
        h.Server.Test.AddEmitRule(new EmitRule("game:event", Withhold: true, Count: 2));
        table.Gamble("up");
        Assert.True(table.CommandPending);
        // Waits until the server has produced the result and the rule has caught it, so the gamble
        // is truly answered on the server while the client still waits.
        Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(e => e.Kind == "ws-out-withheld" && e.Text.Contains("gamble-result"))));
        h.PumpFor(100);
        // Another card, a waiting round: snapshots of the server's own, answers to no command of ours.
        var revealed = (JsonObject)StateNow(h)["payload"]!.DeepClone();
        revealed["cardPosition"] = 1;
        // The card already sits in the hand array, and a node with a parent cannot be set
        // elsewhere, hence the clone.
        revealed["revealedCard"] = revealed["hand"]![0]!.DeepClone();
        h.Deliver("card-revealed", revealed);
        h.Deliver("round-waiting", (JsonObject)StateNow(h)["payload"]!.DeepClone());
        h.Deliver("something-else", new JsonObject());
        // The right event with a winning outcome but a foreign id: the hardest of the four to tell
        // from a real answer.
        h.Deliver("gamble-result", new JsonObject { ["outcome"] = "win" }, "not-our-request");
        h.SettleVisuals();
        Assert.True(table.CommandPending);
        Assert.False(h.Button("up-wager-zoomed-btn").Interactable);
        Assert.False(h.Button("take-wager-btn").Interactable);

        // The id the client really sent. The same kind of event now ends the command, and the
        // amount is the second step of the ladder, 208 × 2.08 = 432.64.
        string id = (string)h.SentCommands("gamble").Single()["requestId"]!;
        h.Deliver("gamble-result", new JsonObject
        {
            ["card"] = new JsonObject { ["rank"] = 11, ["suit"] = "C" }, ["historyIndex"] = 1, ["outcome"] = "win", ["pendingAmount"] = 432.64,
        }, id);
        Assert.False(table.CommandPending);
        h.SettleVisuals();
        Assert.Equal("432.64", table.TextOf("winner-txt"));
    }

    /// <summary>
    /// The boundary lies at three seconds left: with 3.001 s the buttons work, and one millisecond
    /// later, at 3.000 s, they are off. The buttons follow the clock without a message from the
    /// server, and the take stays usable after the window has closed.
    /// </summary>
    [Fact]
    public async Task Up_and_down_close_with_the_next_card_window_in_drawing_and_Gamble_checks_it_itself()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        WinPending(h);
        h.Advance(h.ServerRemaining - 3.001, 0.25);
        Assert.True(h.Button("up-wager-zoomed-btn").Interactable);
        // No state, no event: the clock alone shuts the window.
        h.Advance(0.001, 0.001);
        Assert.False(table.IsNextCardActionWindowOpen());
        Assert.False(h.Button("up-wager-zoomed-btn").Interactable);
        Assert.False(h.Button("down-wager-zoomed-btn").Interactable);
        Assert.True(h.Button("take-wager-btn").Interactable);
        // Called directly, past the disabled button, to show that the method has its own check and
        // sends nothing.
        table.Gamble("down");
        Assert.False(table.CommandPending);
        Assert.Empty(h.SentCommands("gamble"));
        // The take is not bound to the window.
        h.Tap("take-wager-btn");
        Assert.True(h.PumpUntil(() => h.SentCommands("take-win").Count == 1), "no take-win");
        // The stake of 100 left 9900 at the bet, and the take pays the whole 208, giving 10108.
        Assert.True(h.PumpUntil(() => h.ServerBalance() == 9900 + 208), "the take did not reach the ledger");
    }

    /// <summary>
    /// Each key is left out alone and then both together, so that neither fallback can lean on the
    /// other key being there.
    /// </summary>
    public static TheoryData<string[]> MissingKeys => new() { new[] { "play" }, new[] { "availableActions" }, new[] { "play", "availableActions" } };

    /// <summary>
    /// A card event may carry less than a full state. What it leaves out has to be read as
    /// unchanged, not as empty, or the win of 208 and its buttons would vanish while the server
    /// still offers them.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingKeys))]
    public async Task A_card_event_that_lacks_the_play_or_the_actions_keeps_the_last_states(string[] missing)
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        WinPending(h);
        var payload = (JsonObject)StateNow(h)["payload"]!.DeepClone();
        foreach (var key in missing) payload.Remove(key);
        payload["cardPosition"] = 1;
        payload["revealedCard"] = payload["hand"]![0]!.DeepClone();
        h.Deliver("card-revealed", payload);
        h.SettleVisuals();
        Assert.True(table.Available("take"));
        Assert.True(table.Available("up"));
        Assert.Equal(208, table.CurrentPendingAmount());
        Assert.Equal("208", table.TextOf("winner-txt"));
        Assert.True(h.Button("take-wager-btn").Interactable);
        Assert.Equal(SudCardGameController.PendingWinPrompt, table.Status);
    }

    /// <summary>
    /// A face index is the suit's offset (S 0, H 13, D 26, C 39) plus rank − 1, so the seven of
    /// diamonds is 26 + 6 = 32. Suits match in either case and a rank may be a numeric string. A
    /// joker wins over a rank and suit given with it.
    /// </summary>
    [Fact]
    public async Task Card_faces_follow_suit_and_rank_and_anything_else_shows_the_back()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        // In this list −1 means no face and −2 a joker. The −2 is the test's own mark: FaceIndex
        // gives −1 for both, and the two differ in the sprite that SpriteForCard returns.
        var cases = new (string Card, int Face)[]
        {
            ("{\"rank\":1,\"suit\":\"s\"}", 0), ("{\"rank\":13,\"suit\":\"S\"}", 12), ("{\"rank\":1,\"suit\":\"H\"}", 13),
            ("{\"rank\":7,\"suit\":\"D\"}", 32), ("{\"rank\":13,\"suit\":\"C\"}", 51), ("{\"rank\":\"7\",\"suit\":\"H\"}", 19),
            // No face: the back.
            ("{\"rank\":0,\"suit\":\"S\"}", -1), ("{\"rank\":14,\"suit\":\"S\"}", -1), ("{\"rank\":-3,\"suit\":\"H\"}", -1),
            ("{\"rank\":5,\"suit\":\"X\"}", -1), ("{\"rank\":5}", -1), ("{\"suit\":\"D\"}", -1), ("{\"rank\":5,\"suit\":null}", -1),
            // Jokers.
            ("{\"id\":\"joker\"}", -2), ("{\"joker\":true}", -2), ("{\"id\":\"JOKER\",\"rank\":3,\"suit\":\"S\"}", -2),
        };
        foreach (var (json, face) in cases)
        {
            var card = (JsonObject)JsonNode.Parse(json)!;
            Assert.Equal(face >= 0 ? face : -1, SudCardGameController.FaceIndex(card));
            // SpriteForCard returns null for a card without a face. The back is put in its place
            // on the table, as the ShownCard checks further down show.
            var expected = face switch { >= 0 => table.cardFaceSprites[face], -2 => table.jokerSprite, _ => null };
            Assert.True(ReferenceEquals(expected, table.SpriteForCard(card)), json);
        }
        Assert.All(table.cardFaceSprites, s => Assert.NotNull(s));
        // 52 distinct sprites rule out two faces sharing a picture, which the index checks alone
        // would not notice.
        Assert.Equal(52, table.cardFaceSprites.Distinct().Count());

        // On the table a faceless card shows the back.
        var state = (JsonObject)StateNow(h)["payload"]!.DeepClone();
        state["hand"] = new JsonArray(new JsonObject { ["rank"] = 14, ["suit"] = "S" }, new JsonObject { ["rank"] = 2, ["suit"] = "H" });
        state["cardHistory"] = new JsonArray(new JsonObject { ["rank"] = 5, ["suit"] = "X" }, new JsonObject { ["joker"] = true });
        table.ApplyState(state, true);
        Assert.Equal(table.cardBackSprite, table.ShownCard(true, 0));
        Assert.Equal(table.cardFaceSprites[14], table.ShownCard(true, 1));
        Assert.Equal(table.cardBackSprite, table.ShownCard(false, 0));
        Assert.Equal(table.jokerSprite, table.ShownCard(false, 1));
    }

    /// <summary>
    /// A reservation of 9990 under another game's id leaves 10 to spend while the authoritative
    /// balance stays at 10000. The chips of 1 and 5 fit, also after a first 5, and at a wager of 10
    /// nothing fits and AddChip leaves the wager alone. Releasing the other reservation turns the
    /// chips on again.
    /// </summary>
    [Fact]
    public async Task Chips_follow_the_available_balance_not_the_authoritative_one()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        Assert.True(h.Wallet.TryReserve("3", "round", 9990, out _));
        h.Pump();
        Assert.Equal(10000, h.Wallet.AuthoritativeBalance);
        Assert.Equal([true, true, false, false, false, false], table.chipButtons.Select(b => b!.Interactable));
        table.AddChip(1);
        Assert.Equal(5, table.Wager);
        Assert.Equal([true, true, false, false, false, false], table.chipButtons.Select(b => b!.Interactable));
        table.AddChip(1);
        Assert.Equal(10, table.Wager);
        Assert.All(table.chipButtons, b => Assert.False(b!.Interactable));
        table.AddChip(0);
        Assert.Equal(10, table.Wager);
        h.Wallet.ReleaseReservation("3", "round");
        h.Pump();
        Assert.All(table.chipButtons, b => Assert.True(b!.Interactable));
    }

    /// <summary>
    /// Part seconds round up, so 0.2 s still reads 00:01 and zero appears when the time is really
    /// over. A negative rest is held at 00:00.
    /// </summary>
    [Theory]
    [InlineData(75f, "01:15")]
    [InlineData(8f, "00:08")]
    [InlineData(0.2f, "00:01")]
    [InlineData(-1f, "00:00")]
    [InlineData(600f, "10:00")]
    public void The_intermission_countdown_reads_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal("Next round starts in " + shown + "s\nCurrently game round is in progress...", SudCardGameController.IntermissionMessage(seconds));

    [Fact]
    public async Task A_long_intermission_shows_its_minutes()
    {
        await using var h = await SevenUpDownHarness.StartAsync(s => s.IntermissionMs = 75_000);
        h.AdvanceToNextPhase("drawing");
        h.AdvanceToNextPhase("intermission");
        h.Pump();
        Assert.StartsWith("Next round starts in 01:15s\n", h.Table.OverlayMessage);
        // Of 75 s about 59 are left after these 16, which takes the minutes from 01 to 00.
        h.Advance(16, 0.25);
        Assert.StartsWith("Next round starts in 00:59s\n", h.Table.OverlayMessage);
        Assert.Equal(SudCardGameController.IntermissionPrompt, h.Table.Status);
    }
}

/// <summary>The table's smaller rules: the chip a stake selects, the result line's culture, the way out.</summary>
public sealed class TableRuleTests
{
    /// <summary>
    /// Amounts behave as if rounded to a whole number first: 4.6 reads as 5 and picks chip 1, while
    /// 4.4 reads as 4 and falls back to chip 0. Below the smallest chip the answer is still 0, and
    /// above the largest it stays 5.
    /// </summary>
    [Theory]
    [InlineData(100, 3)]
    [InlineData(120, 3)]
    [InlineData(4.6, 1)]
    [InlineData(4.4, 0)]
    [InlineData(0.4, 0)]
    [InlineData(1, 0)]
    [InlineData(999.9, 5)]
    [InlineData(5000, 5)]
    public void A_stake_selects_its_chip_or_the_largest_below_it(double amount, int chip) =>
        Assert.Equal(chip, SudCardGameController.ChipIndexForAmount(amount));

    [Theory]
    [InlineData(".", "UP  •  2.08x")]
    [InlineData(",", "UP  •  2,08x")]
    public async Task Without_a_play_the_drawing_shows_the_result_in_the_players_culture(string decimalSeparator, string shown)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // The process runs without culture data: a culture of its own, differing in its decimal separator.
        var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = decimalSeparator;
        System.Globalization.CultureInfo.CurrentCulture = culture;
        try
        {
            await using var h = await SevenUpDownHarness.StartAsync();
            h.Script((12, "S"));
            h.AdvanceToNextPhase("drawing");
            h.SettleVisuals();
            Assert.Equal(shown, h.Table.Status);
            // Amounts stay in the invariant culture.
            Assert.Equal("10000.00", h.Table.TextOf("score-txt"));
        }
        finally
        {
            // Put back even when an assertion fails, so that code running later in this context
            // does not inherit the comma.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Slightly late states are let in, down to exactly 250 ms behind the newest. A state accepted
    /// without limits sets them to 5 and 5000 and does not keep the earlier 10 and 900.
    /// </summary>
    [Fact]
    public async Task States_older_than_the_newest_by_more_than_250_ms_are_dropped_and_missing_limits_fall_back()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        JsonObject At(long serverTime, bool limits)
        {
            var s = (JsonObject)h.Server.Games.StateMessage("1", SevenUpDownHarness.Player)!.Message["payload"]!.DeepClone();
            s["serverTimeMs"] = serverTime;
            if (!limits) { s.Remove("minBet"); s.Remove("maxBet"); }
            else { s["minBet"] = 10; s["maxBet"] = 900; }
            return s;
        }
        long newest = table.Link.Clock.LastAcceptedServerTime;
        Assert.True(table.ApplyState(At(newest, true), false));
        Assert.Equal((10, 900), (table.MinimumBet, table.MaximumBet));
        Assert.True(table.ApplyState(At(newest - 250, false), false));
        Assert.Equal((5, 5000), (table.MinimumBet, table.MaximumBet));
        // Age is measured from the newest state, not from the last one applied. Had the late state
        // moved the mark back, this one would be 1 ms old and would pass. The unchanged limits
        // show that nothing of it was applied.
        Assert.False(table.ApplyState(At(newest - 251, true), false));
        Assert.Equal((5, 5000), (table.MinimumBet, table.MaximumBet));
    }

    [Fact]
    public async Task A_stake_near_the_maximum_leaves_only_the_chips_that_fit()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        // 4 × 1000 + 500 + 4 × 100 + 50 + 8 × 5 = 4990. The wallet still holds enough, so the
        // maximum of 5000 is what stops further chips.
        foreach (int chip in new[] { 5, 5, 5, 5, 4, 3, 3, 3, 3, 2, 1, 1, 1, 1, 1, 1, 1, 1 }) table.AddChip(chip);
        Assert.Equal(4990, table.Wager);
        Assert.Equal([true, true, false, false, false, false], table.chipButtons.Select(b => b!.Interactable));
        // A chip of 50 would make 5040. It is refused whole, not cut down to the 10 that would
        // fit.
        table.AddChip(2);
        Assert.Equal(4990, table.Wager);
        table.AddChip(1);
        table.AddChip(1);
        Assert.Equal(5000, table.Wager);
        Assert.All(table.chipButtons, b => Assert.False(b!.Interactable));
        Assert.Equal(5000, h.Wallet.ReservedAmount);
    }

    /// <summary>
    /// Leaving must undo both things the table holds outside its scene: its registration with the
    /// server and its reservation in the wallet. A reservation left behind would lower what other
    /// games can spend.
    /// </summary>
    [Fact]
    public async Task Leaving_the_scene_deregisters_the_game_and_releases_the_stake()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        h.Table.AddChip(4);
        Assert.Equal(500, h.Wallet.ReservedAmount);
        Tarvel.Engine.SceneManager.LoadScene("02_MainLobby");
        h.Pump();
        h.Pump();
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal("", h.Session.CurrentGameId);
        Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(e => e.Kind == "ws-in" && e.Text.Contains("game:deregister") && e.Text.Contains("7up7down-scene-exit"))),
            "no deregistration with the table's reason");
    }
}
