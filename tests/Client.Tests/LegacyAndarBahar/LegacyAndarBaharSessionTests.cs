/*
 * Follows the older table through what happens around a round: reloads, scene changes, failed
 * requests, a second table in the same scene and malformed events. Each test drives its own
 * harness, usually by confirming a bet through the Bet helper, scripting the result and stepping
 * the clock phase by phase. State that outlives a scene, such as PlayerPrefs, the kept win and the
 * server's store, is checked after the table has gone or come back. Balances start at 10000, and
 * in most tests the proof is that the client's wallet and the server's store agree at the end.
 */
using System.Text.Json.Nodes;
using AndarBahar.Utility;
using Tarvel.Engine;
using Tarvel.Legacy.AndarBahar;
using Tarvel.Legacy.Shared;
using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.Client.Tests.LegacyAndarBahar;

/// <summary>The older Andar Bahar over several rounds and scenes: the bot seats, the idle throw-out, pause and resume,
/// leaving with a win waiting, standing down beside the current table, and payloads the table must survive.</summary>
public sealed class LegacyAndarBaharSessionTests
{
    private const string Player = LegacyAndarBaharHarness.Player;

    /// <summary>
    /// Returns only once the bet is confirmed, so callers can step the clock without an answer
    /// still open. It needs running betting and no win waiting, because the table takes no chips
    /// otherwise.
    /// </summary>
    private static void Bet(LegacyAndarBaharHarness h, Spots spot, int chip)
    {
        h.Chip(chip);
        h.Tap(spot);
        h.Ui.PressBetOk();
        Assert.True(h.PumpUntil(() => h.Ui.isBetConfirmed), "the bet was not accepted");
    }

    /// <summary>
    /// In the joined round the clock runs 2 seconds past the last bot push, so an empty table means
    /// that no push was replayed at all. In the next round it stops 2.2 seconds after the first
    /// push, long enough for some chips to land.
    /// </summary>
    [Fact]
    public async Task The_seats_replay_recorded_chips_the_room_names_but_not_in_the_round_the_player_joined_late()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        var seats = EngineObject.FindObjectOfType<AndarBahar_BotsManager>()!.bots;
        h.Advance(h.Module.Settings.BotPushesMs[^1] / 1000.0 + 2);
        Assert.Empty(h.Chips.chips);
        Assert.All(seats, s => Assert.Equal(0, s.Placed));

        h.ToNextRound();
        int before = seats.Sum(s => s._balance);
        h.Advance(h.Module.Settings.BotPushesMs[0] / 1000.0 + 2.2);
        int placed = seats.Sum(s => s.Placed);
        Assert.True(placed > 0, "no seat replayed a chip");
        Assert.Equal(placed, h.Chips.chips.Count);
        var seed = AndarBhar_AiBot_Data.FromSeed().bots;
        // A lower bound: each placed chip costs its seat at least the smallest chip value in the
        // seed, so the seats together must have lost at least that much per chip.
        Assert.True(before - seats.Sum(s => s._balance) >= placed * seed.Min(b => b.chip));
        // Each replayed chip lies on its recorded spot, at its recorded place there.
        foreach (var chip in h.Chips.chips)
            Assert.Contains(h.Chips.parents, p => p != null && System.Numerics.Vector3.Distance(p.Position, chip.Transform.Position) < 0.5f);
    }

    /// <summary>
    /// Round 1 passes without a bet, round 2 has one, and round 3 is idle again. Still being at the
    /// table when round 4 starts shows that the bet wiped out round 1's idle count; the throw-out
    /// must then follow within the next three phases.
    /// </summary>
    [Fact]
    public async Task Rounds_without_a_bet_throw_the_player_out_to_sign_in_clearing_only_the_session_keys_and_a_bet_restarts_the_count()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        // A marker outside the session keys: it has to survive the throw-out, whereas auth_token
        // must be gone.
        PlayerPrefs.SetString("andarstarted", "false");
        h.OpenTable();
        h.ToNextRound();
        Bet(h, Spots.Andar, 10);
        h.Server.Test.ScriptResult(LegacyAndarBaharModule.Id, new JsonObject { ["mainCard"] = 0, ["cards"] = new JsonArray(1, 13) }); // lost
        h.ToNextRound();
        h.ToNextRound();
        Assert.NotEqual(LegacyAndarBaharHarness.LoginScene, h.ActiveScene);
        // Goes one phase at a time and stops as soon as the scene changes, with some pumping after
        // each phase so that the throw-out can finish.
        for (int i = 0; i < 3 && h.ActiveScene == Tarvel.Legacy.AndarBahar.LegacyAndarBaharScene.SceneName; i++)
        {
            h.Advance(h.Remaining + 0.001, 0.25);
            h.PumpUntil(() => h.ActiveScene != Tarvel.Legacy.AndarBahar.LegacyAndarBaharScene.SceneName, 300);
        }
        Assert.True(h.PumpUntil(() => h.ActiveScene == LegacyAndarBaharHarness.LoginScene), "the idle player was not thrown out: " + h.ActiveScene);
        Assert.Equal("", PlayerPrefs.GetString("auth_token", ""));
        Assert.Equal("false", PlayerPrefs.GetString("andarstarted", "")); // only the session keys went
        Assert.Equal(1, PlayerPrefs.GetInt("athrownout", 0));
        Assert.Equal(1, h.Server.Test.Traffic().Count(e => e.Kind == "ws-in" && e.Text.Contains("[\"onleaveRoom\"", StringComparison.Ordinal)));
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    /// <summary>
    /// The first pause lasts 2 seconds and ends within the same betting; the second spans three
    /// phase ends. The first must restore the confirmed 100 without charging it again, so the
    /// balance stays at 9900 and one payload has been sent; the second must end at sign-in.
    /// </summary>
    [Fact]
    public async Task A_pause_with_a_bet_comes_back_sent_in_the_same_round_and_throws_the_player_out_in_a_later_one()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        Bet(h, Spots.Bahar, 100);
        // The round ends on Andar: nothing waits to be taken in the next.
        h.Server.Test.ScriptResult(LegacyAndarBaharModule.Id, new JsonObject { ["mainCard"] = 0, ["cards"] = new JsonArray(13) });
        // Kept to recognise the reload: the wait below ends only when Instance is a different
        // object, since the old table would already satisfy the Betting check.
        var first = h.Ui;
        h.Host.Backend.SetMinimised(true);
        h.Advance(2);
        Assert.Equal("true", PlayerPrefs.GetString(AndarBahar_UiHandler.PausedKey, ""));
        h.Host.Backend.SetMinimised(false);
        Assert.True(h.PumpUntil(() => AndarBahar_UiHandler.Instance is { } ui && !ReferenceEquals(ui, first) && AndarBahar_Timer.instance is { Betting: true }),
            "the table did not reload");
        // The default of -1 tells a key that was written as 0 from one that was never set.
        Assert.Equal(0, PlayerPrefs.GetInt("areload", -1));
        Assert.Equal(100, h.Ui.bets[(int)Spots.Bahar]);
        Assert.True(h.Ui.isBetConfirmed);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(9900, h.Wallet.AuthoritativeBalance);
        h.ToSecondsLeft(9.5); // the automatic Bet Ok does not send it again
        Assert.Single(h.Bets());
        Assert.Equal(9900, h.ServerBalance());

        // The copy goes with its round; a pause in the next round, resumed after it is over, is a throw-out.
        h.ToNextRound();
        Assert.False(Andarwithin.confirmed);
        Bet(h, Spots.Andar, 10);
        h.Host.Backend.SetMinimised(true);
        h.Pump();
        h.Advance(h.Remaining + 0.001, 0.5);
        h.Advance(h.Remaining + 0.001, 0.5);
        h.Advance(h.Remaining + 0.001, 0.5);
        h.Host.Backend.SetMinimised(false);
        Assert.True(h.PumpUntil(() => h.ActiveScene == LegacyAndarBaharHarness.LoginScene), "a resume in a later round did not throw out: " + h.ActiveScene);
        Assert.Equal("", PlayerPrefs.GetString("auth_token", ""));
        Assert.Equal("false", PlayerPrefs.GetString(AndarBahar_UiHandler.PausedKey, ""));
    }

    /// <summary>
    /// The win of 190 is held in two places after leaving: in AndarBaharlast on the client and, in
    /// hundredths, as the module's untaken win. The second visit has to offer it without crediting
    /// it, so the balance moves from 9900 to 10090 only after the take.
    /// </summary>
    [Fact]
    public async Task Leaving_with_a_win_waiting_keeps_it_held_and_the_next_visit_offers_it_once_and_takes_it()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        Bet(h, Spots.Andar, 100);
        h.Server.Test.ScriptResult(LegacyAndarBaharModule.Id, new JsonObject { ["mainCard"] = 6, ["cards"] = new JsonArray(1, 2, 3, 4, 19) });
        h.Advance(h.Remaining + 0.001, 0.25);
        h.Advance(h.Remaining + 0.001, 0.1);
        h.PlayResultOut();
        Assert.Equal(190, h.Winner.winPoint);

        h.Press("exitbtn");
        Assert.True(h.PumpUntil(() => h.ActiveScene == Tarvel.Client.Tests.Support.LoopbackTable.Lobby), "the table did not leave");
        Assert.Equal(190, AndarBaharlast.winamount);
        Assert.Equal(190, h.Module.UntakenWinMinor(Player) / 100.0);

        h.OpenTable();
        // Waiting for started to clear as well as for the shown amount lets the offer finish
        // before the chip is tried; the refusal that follows is then due to the waiting win.
        Assert.True(h.PumpUntil(() => h.Ui.ShownWin == 190 && !h.Winner.started), "the waiting win was not offered again");
        h.Chip(10);
        h.Tap(Spots.Bahar);
        Assert.Equal(0, h.Ui.Total_Bets); // a win waits: no chips
        h.Press("TakeBet_Btn");
        for (int i = 0; i < 200 && (h.Winner.TakeRunning || h.Winner.CountUpRunning); i++) h.Advance(0.05, 0.05);
        Assert.True(h.Settle());
        Assert.Equal(10090, h.ServerBalance());
        Assert.Equal(10090, h.Wallet.AuthoritativeBalance);
        Assert.True(h.Winner.spinnow);
    }

    /// <summary>
    /// The win may leave the table only when the server has cleared it. After the failed take the
    /// amount is still shown, spinnow is still false and the store still reads 9900; the second
    /// take brings 10090 with one "take" entry in the ledger.
    /// </summary>
    [Fact]
    public async Task A_take_whose_clear_request_fails_leaves_the_win_waiting_with_a_message_and_the_next_take_credits_it_once()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        Bet(h, Spots.Andar, 100);
        h.Server.Test.ScriptResult(LegacyAndarBaharModule.Id, new JsonObject { ["mainCard"] = 6, ["cards"] = new JsonArray(1, 2, 3, 4, 19) });
        h.Advance(h.Remaining + 0.001, 0.25);
        h.Advance(h.Remaining + 0.001, 0.1);
        h.PlayResultOut();
        Assert.Equal(190, h.Winner.winPoint);

        // The fault answers two requests with 503, so a take that repeats its request once would
        // still fail.
        h.Server.Test.AddHttpFault(new Tarvel.Server.Testing.HttpFault("/api/user/DeletePreviousWinamount", 503, Count: 2));
        h.Press("TakeBet_Btn");
        for (int i = 0; i < 200 && h.Winner.TakeRunning; i++) h.Advance(0.05, 0.05);
        Assert.True(h.Settle());
        Assert.False(h.Winner.spinnow);
        Assert.Equal("190", h.Ui.WinAmountTxt!.Text);
        Assert.Equal(AndarBahar_RoundWinnerHandlercs.TakeFailed, h.Ui.WinText!.Text);
        Assert.Equal(9900, h.ServerBalance());

        h.Press("TakeBet_Btn");
        for (int i = 0; i < 200 && (h.Winner.TakeRunning || h.Winner.CountUpRunning); i++) h.Advance(0.05, 0.05);
        Assert.True(h.Settle());
        Assert.Equal(10090, h.ServerBalance());
        Assert.Equal(10090, h.Wallet.AuthoritativeBalance);
        Assert.Single(h.Server.Store.GetLedger(Player), e => e.Reason == "take");
    }

    /// <summary>
    /// The scene holds both tables, and the mere presence of the current one makes the older stand
    /// down. It still joins the room, so the empty list of bets is not owed to a missing
    /// connection. The clock goes on to 9.5 seconds left in order to cover the automatic press at
    /// second 10 too.
    /// </summary>
    [Fact]
    public async Task Beside_the_current_Andar_Bahar_Bet_Ok_pressed_or_automatic_does_nothing()
    {
        const string composed = "Composed_AndarBahar";
        await using var h = await LegacyAndarBaharHarness.StartAsync(host => host.RegisterScene(composed, scene =>
        {
            LegacyAndarBaharScene.Build(scene);
            new GameObject("CurrentAndarBahar").AddComponent<Tarvel.Games.AndarBahar.Runtime.AndarBaharScript>();
        }));
        SceneManager.LoadScene(composed);
        Assert.True(h.PumpUntil(() => global::AndarBahar.ServerStuff.AndarBahar_ServerResponse.Instance is { on_current: true }), "the table did not join");
        Assert.True(AndarBahar_UiHandler.CurrentTablePresent);
        h.Chip(10);
        h.Tap(Spots.Andar);
        h.Ui.PressBetOk();
        h.ToSecondsLeft(9.5);
        Assert.Empty(h.Bets());
        Assert.False(h.Ui.isBetConfirmed);
    }

    // Plays the betting and the result out: the deal, the ring and the win's reply.
    private static void PlayRoundOut(LegacyAndarBaharHarness h)
    {
        // One step ends betting and the next ends the phase after it; the loop then runs until
        // cards have been dealt and the presentation is over, for 15 seconds at most.
        h.Advance(h.Remaining + 0.001, 0.25);
        h.Advance(h.Remaining + 0.001, 0.1);
        for (int i = 0; i < 300 && (h.Winner.Presenting || h.Winner.Dealt.Count == 0); i++) h.Advance(0.05, 0.05);
        Assert.True(h.Settle());
        h.Pump();
    }

    /// <summary>
    /// Runs the same two rounds with and without the current table. Alone, the older table plays
    /// one "Win" and later one "Lose"; beside the other it plays neither, yet winPoint still
    /// reaches 190 and can be taken.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Beside_the_current_Andar_Bahar_the_result_plays_no_win_or_lose_cue_of_its_own_but_the_win_is_still_kept(bool current)
    {
        const string composed = "Composed_AndarBahar";
        GameObject? currentTable = null;
        await using var h = await LegacyAndarBaharHarness.StartAsync(host => host.RegisterScene(composed, scene =>
        {
            LegacyAndarBaharScene.Build(scene);
            // Switched off until the bet stands: beside it Bet Ok would stand down as well.
            currentTable = new GameObject("CurrentAndarBahar");
            currentTable.SetActive(false);
            currentTable.AddComponent<Tarvel.Games.AndarBahar.Runtime.AndarBaharScript>();
        }));
        // Installed before the scene loads, so the table's sounds go to the recorder from the
        // start. Sound is switched on explicitly, because a muted table would pass the silent case
        // for the wrong reason.
        var device = Tarvel.Client.Tests.Services.RecordingAudioBackend.Install();
        UtilityModel.SetSound(true);
        SceneManager.LoadScene(composed);
        Assert.True(h.PumpUntil(() => global::AndarBahar.ServerStuff.AndarBahar_ServerResponse.Instance is { on_current: true }), "the table did not join");
        Assert.True(h.Settle());
        // Counts a clip only from the given position on. Each round sets its own mark just before
        // it is played out, so cues from betting or from the earlier round do not count.
        int Heard(string clip, int from) => device.Played.Skip(from).Count(p => p.Clip == clip);

        Bet(h, Spots.Andar, 100);
        if (current) currentTable!.SetActive(true);
        // A switched-off object does not count as present, which is why the bet above could be
        // accepted in both cases.
        Assert.Equal(current, AndarBahar_UiHandler.CurrentTablePresent);
        // A single card goes to Andar, and 13 matches main card 0 in rank, so Andar wins at once
        // and 100 becomes 190.
        h.Server.Test.ScriptResult(LegacyAndarBaharModule.Id, new JsonObject { ["mainCard"] = 0, ["cards"] = new JsonArray(13) });
        int mark = device.Played.Count;
        PlayRoundOut(h);
        Assert.Equal(190, h.Winner.winPoint);
        Assert.Equal(current ? 0 : 1, Heard("Win", mark));
        Assert.Equal(0, Heard("Lose", mark));

        h.Press("TakeBet_Btn");
        for (int i = 0; i < 200 && (h.Winner.TakeRunning || h.Winner.CountUpRunning); i++) h.Advance(0.05, 0.05);
        Assert.True(h.Settle());
        Assert.True(h.Winner.spinnow);

        // A round without a bet ends in nothing won.
        h.ToNextRound();
        mark = device.Played.Count;
        PlayRoundOut(h);
        Assert.Equal(0, h.Winner.winPoint);
        Assert.Equal(current ? 0 : 1, Heard("Lose", mark));
        Assert.Equal(0, Heard("Win", mark));
    }

    /// <summary>
    /// Pairs of an event name and the raw text of its payload. The text is parsed in the test, so
    /// each entry must be valid JSON even where its shape is wrong: the last one is an empty JSON
    /// string, not empty text.
    /// </summary>
    public static TheoryData<string, string> Survived => new()
    {
        // A winning list that is empty, a pile that runs out, a short history.
        { "OnWinNo", """{"win_andhar_bahar":0,"Andar_Card_List":[],"Bahar_Card_List":[5]}""" },
        { "OnWinNo", """{"win_andhar_bahar":1,"Andar_Card_List":[1,2,3,4],"Bahar_Card_List":[13],"previousWin_single":[7]}""" },
        { "OnWinNo", """{"win_andhar_bahar":0,"Andar_Card_List":[99],"Bahar_Card_List":null}""" },
        { "OnWinNo", """[1,2]""" },
        // More entries than seats, and indices outside the recorded list.
        { "OnBotsData", """{"onlinePlayersBets":[],"botsBets":[{"dataIndex":-1},{"dataIndex":100000},{"dataIndex":0},{"dataIndex":1},{"dataIndex":2},{"dataIndex":3},{"dataIndex":4},{"dataIndex":5},{"dataIndex":6}]}""" },
        { "OnBotsData", """{"botsBets":null}""" },
        // An answer to no bet in flight commits nothing; a take answer without a number changes nothing.
        { "OnBetsPlaced", """{"status":200,"message":"Bet placed","data":{"balance":5}}""" },
        { "OnWinAmount", """{"balance":"lots"}""" },
        { "OnTimerStart", "\"\"" },
    };

    /// <summary>
    /// An unconfirmed 25 lies on Club when the event arrives, so there is a reservation that a bad
    /// payload could lose or commit. The forged "Bet placed" with balance 5, for instance, must
    /// leave both balances at 10000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Survived))]
    public async Task Payloads_the_room_should_not_send_leave_the_table_playing_and_the_money_untouched(string eventName, string json)
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        h.ToNextRound();
        h.Chip(25);
        h.Tap(Spots.Club);
        h.ServerSends(eventName, JsonNode.Parse(json));
        h.Advance(3, 0.05);
        Assert.True(h.Settle());
        Assert.Equal(10000, h.Wallet.AuthoritativeBalance);
        Assert.Equal(10000, h.ServerBalance());
        // An event may clear the chips or leave them, and both are accepted. What must hold is
        // that the reservation equals the chips: 0 with 0, or 25 with 25.
        Assert.True(h.Ui.Total_Bets is 0 or 25);
        Assert.Equal(h.Ui.Total_Bets, h.Wallet.ReservedAmount);
        Assert.Equal(LegacyAndarBaharScene.SceneName, h.ActiveScene);
        // The table still plays: a bet goes out and is accepted.
        h.Ui.CancelBet();
        // The chips are cancelled first because a leftover 25 would go out with this bet and the
        // balance would be 9965, not 9990.
        Bet(h, Spots.Andar, 10);
        Assert.Equal(9990, h.ServerBalance());
    }

    /// <summary>
    /// The room names recorded chips by their index, so the entry count in the server's settings
    /// has to equal the length of the client's seed.
    /// </summary>
    [Fact]
    public async Task The_recorded_chip_list_is_the_read_only_seed_capped_at_500_and_the_test_writer_writes_in_the_data_folder()
    {
        var seed = AndarBhar_AiBot_Data.FromSeed();
        Assert.Equal(new LegacyAndarBaharSettings().BotSeedEntries, seed.bots.Count);
        Assert.All(seed.bots, b => Assert.Contains(b.chip, AndarBhar_AiBot_Data.ChipValues));

        // 600 entries exceed the capacity, so loading must cut the list, and AddData on a full
        // list must not make it grow. Text that is not JSON gives an empty list, not an exception.
        var many = "[" + string.Join(",", Enumerable.Repeat("""{"spot":"Andar","chip":10,"position":[0,0,0]}""", 600)) + "]";
        var capped = AndarBhar_AiBot_Data.FromJson(many);
        Assert.Equal(AndarBhar_AiBot_Data.Capacity, capped.bots.Count);
        capped.AddData(new Bot { spot = Spots.Bahar, chip = 25 });
        Assert.Equal(AndarBhar_AiBot_Data.Capacity, capped.GetData().Count);
        Assert.Same(capped.bots, capped.GetData());
        Assert.Empty(AndarBhar_AiBot_Data.FromJson("{not json").bots);

        string folder = Path.Combine(Path.GetTempPath(), "tarvel-legacy-ab-test-writer", Guid.NewGuid().ToString("N"));
        try
        {
            // Written twice to show that the file is replaced: appending would leave two lines
            // where one "[]" is expected.
            global::Test.Write(folder);
            global::Test.Write(folder);
            Assert.Equal(["[]"], File.ReadAllLines(global::Test.PathIn(folder)));
            Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, global::Test.FileName)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        await Task.CompletedTask;
    }
}
