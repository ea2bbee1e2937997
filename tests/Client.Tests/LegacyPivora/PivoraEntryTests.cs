/*
 * Follows the table's life around a round: entering, being minimised and restored, leaving, being
 * logged out and quitting. What should survive a scene change is checked in PlayerPrefs, in the
 * Pivoralast stakes and on the server, because a reload replaces the table instance. A variable
 * taken before a reload therefore still points to the old table, and the tests compare it with
 * PivoraGamePlay.Instance to see whether a reload took place. Rounds are played by stepping the
 * server's phases, which moves the client's clock too.
 */
using System.Text.Json.Nodes;
using Pivora.GamePlay;
using Tarvel.Engine;
using Tarvel.Legacy.Shared;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.LegacyPivora;

/// <summary>The older number wheel's entry, pause and resume, exit, throw-out and inactivity against room "8".</summary>
public class PivoraEntryTests
{
    /// <summary>
    /// Steps phase by phase until the round id changes, so it ends at the start of the next round
    /// wherever it began. The guard stops after four phases without failing; a round that never
    /// ends shows up in the caller's own checks.
    /// </summary>
    private static void PlayServerRound(PivoraHarness h)
    {
        string round = h.Module.Table.RoundId;
        for (int guard = 0; guard < 4 && h.Module.Table.RoundId == round; guard++) h.AdvancePhase();
    }

    [Fact]
    public async Task Entry_shows_the_rooms_history_and_last_face_and_reads_the_save_once_per_sign_in()
    {
        // The callback runs before the table opens, so the three rounds exist only on the server
        // and the entry has to fetch them.
        await using var h = await PivoraHarness.StartAsync(h =>
        {
            h.Script(3, "2X");
            PlayServerRound(h);
            h.Script(8, "1X");
            PlayServerRound(h);
            h.Script(6, "2X");
            PlayServerRound(h);
            // A save from an earlier session and a fresh sign-in.
            Pivoralast.pivoravalue[1] = 7;
            // Writes the 7 to disk; the line after it wipes the copy in memory. A 7 found after
            // the entry can then only have come from the file.
            savebinary.savefunctionpivora();
            Pivoralast.pivoravalue[1] = 0;
            PlayerPrefs.SetString(PivoraPrefs.Started, "true");
            // A pause flag and a round count written as text by the sign-in: no throw-out.
            PlayerPrefs.SetString(PivoraPrefs.Paused, "true");
            // The round key normally holds a number, as the minimise test reads it; here it holds
            // text that is no number.
            PlayerPrefs.SetString(PivoraPrefs.Round, "false");
        }, open: true);
        var t = h.Table;
        Assert.Equal(PivoraGamePlay.SceneName, h.ActiveScene);
        // The history fills from the right, oldest first, with zeros for rounds not yet played.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 3, 8, 6], t.previousWinsdata);
        Assert.Equal(["3", "8", "6"], t.previousWinsText.Skip(7).Select(l => l.Text));
        Assert.Equal(6, t.wheel!.currentNo);
        // Sprite 0 is the 2X face, matching the multiplier scripted for the last round.
        Assert.Same(t.innerWheel!.sprites[0], t.innerWheel.resultImage!.Sprite);
        // Three rounds are over, so the one now open is the fourth.
        Assert.Equal(4, t.Response!.roundcounttillnow);
        Assert.Equal("4", t.Response.roundCount!.Text);
        Assert.Equal((7, "false"), (Pivoralast.pivoravalue[1], PlayerPrefs.GetString(PivoraPrefs.Started, "")));
        Assert.True(t.canPlaceBet);
        Assert.False(GameObject.FindAnywhere(PivoraScene.CoverName)!.ActiveSelf);

        // The next visit of the same sign-in does not read it again.
        Pivoralast.pivoravalue[1] = 0;
        // The entry has set the start flag to "false", so the next visit should leave the emptied
        // stake at 0; a 7 would mean the file was read again.
        h.Click(t.exitBtn);
        Assert.True(h.PumpUntil(() => h.ActiveScene == Support.LoopbackTable.Lobby), "the exit did not reach the lobby");
        h.OpenTable();
        Assert.Equal(0, Pivoralast.pivoravalue[1]);
    }

    [Fact]
    public async Task Minimised_with_confirmed_stakes_and_restored_in_the_same_round_the_stakes_come_back_from_the_server()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.SelectChip(100);
        h.Tap(4);
        h.Tap(4);
        h.Click(t.betOkBtn);
        Assert.True(h.PumpUntil(() => t.isBetConfirmed && !t.Stakes.AwaitingAnswer));
        h.Host.Backend.SetMinimised(true);
        // Two seconds stay well inside the 30 s period, so the round is the same one when the
        // window returns.
        h.Advance(2);
        Assert.Equal(("true", 1, "pivora"), (PlayerPrefs.GetString(PivoraPrefs.Paused, ""), PlayerPrefs.GetInt(PivoraPrefs.Round, 0), PlayerPrefs.GetString(PivoraPrefs.LastPlayer, "")));
        h.Host.Backend.SetMinimised(false);
        // Kept for comparison: the resume builds a new table, and without this check the wait
        // would be satisfied at once by the old one, which still has its 200.
        var before = t;
        Assert.True(h.PumpUntil(() => PivoraGamePlay.Instance is { } now && !ReferenceEquals(now, before) && now.Response!.on_current && now.isBetConfirmed && now.StakeSum == 200),
            "the stakes did not come back");
        var again = h.Table;
        Assert.Equal(200, again.betHolder[4]);
        // The stakes are shown but not held: the server charged them at the confirmation, and
        // holding them again would count the 200 twice.
        Assert.Equal((0.0, 9800.0), (again.Stakes.Held, h.ServerBalance()));
        Assert.False(again.canPlaceBet);
        // Still one ticket, so the stakes were read back and not placed anew.
        Assert.Single(h.SentBets());
    }

    [Fact]
    public async Task Restored_in_a_later_round_the_player_is_thrown_out_with_only_the_session_keys_cleared()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.SelectChip(10);
        h.Tap(4);
        h.Click(t.betOkBtn);
        Assert.True(h.PumpUntil(() => t.isBetConfirmed && !t.Stakes.AwaitingAnswer));
        // A setting that has nothing to do with the session; it must outlive the clearing of the
        // sign-in keys.
        PlayerPrefs.SetString("GameVolume", "0.5");
        h.Host.Backend.SetMinimised(true);
        h.Advance(1);
        // The server moves on to round 2 while the saved round is still 1, and this difference
        // causes the throw-out.
        PlayServerRound(h);
        h.Host.Backend.SetMinimised(false);
        Assert.True(h.PumpUntil(() => h.ActiveScene == PivoraHarness.LoginScene), "not thrown out: " + h.ActiveScene);
        Assert.Equal("", PlayerPrefs.GetString("auth_token", ""));
        Assert.Equal("", PlayerPrefs.GetString("email", ""));
        Assert.Equal("0.5", PlayerPrefs.GetString("GameVolume", ""));
        Assert.Equal(1, PlayerPrefs.GetInt(PivoraPrefs.ThrownOut, 0));
        // No form went out for the emptied player id.
        Assert.DoesNotContain(h.Server.Test.Traffic(), e => e.Text.Contains("playerId=QZ&", StringComparison.Ordinal) || e.Text.EndsWith("playerId=QZ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_resume_whose_leave_is_never_answered_reloads_the_scene_after_5_s()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // The resume first leaves the room and waits for this answer. With it withheld, only the
        // time limit can move the table on.
        h.Server.Test.AddEmitRule(new EmitRule("onleaveRoom", Withhold: true));
        h.Host.Backend.SetMinimised(true);
        h.Advance(0.5);
        h.Host.Backend.SetMinimised(false);
        // Just short of the 5 s the same table must still stand; the following second crosses the
        // limit.
        h.Advance(4.5, 0.25);
        Assert.Same(t, PivoraGamePlay.Instance);
        h.Advance(1.0, 0.25);
        Assert.True(h.PumpUntil(() => PivoraGamePlay.Instance is { } now && !ReferenceEquals(now, t)), "the scene was not reloaded");
        // The default of 1 makes a missing key fail, so the 0 must really have been written.
        Assert.Equal(0, PlayerPrefs.GetInt(PivoraPrefs.Reload, 1));
    }

    [Fact]
    public async Task The_exit_gives_unconfirmed_stakes_back_sends_an_empty_ticket_when_nothing_is_staked_and_writes_no_local_balance()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.SelectChip(500);
        h.Tap(9);
        Assert.Equal(500, h.Wallet.ReservedAmount);
        h.Click(t.exitBtn);
        Assert.True(h.PumpUntil(() => h.ActiveScene == Support.LoopbackTable.Lobby));
        // The chip was never confirmed, so the reservation is released and the server's balance
        // has not moved.
        Assert.Equal((0.0, 10000.0), (h.Wallet.ReservedAmount, h.ServerBalance()));
        Assert.Empty(h.SentBets());
        // "points" is the wallet's, never the table's shown figure.
        Assert.Equal(10000f, PlayerPrefs.GetFloat("points", -1));
        Assert.Equal("false", PlayerPrefs.GetString(PivoraPrefs.Paused, ""));

        h.OpenTable();
        // Uses h.Table because t belongs to the scene that was left. Nothing is staked this time,
        // so the exit sends a ticket of zeros, which costs nothing.
        h.Click(h.Table.exitBtn);
        Assert.True(h.PumpUntil(() => h.ActiveScene == Support.LoopbackTable.Lobby));
        Assert.Equal(["{\"playerId\":\"QZ10000001\",\"BetOnZero\":0,\"BetOnOne\":0,\"BetOnTwo\":0,\"BetOnThree\":0,\"BetOnFour\":0,\"BetOnFive\":0,\"BetOnSix\":0,\"BetOnSeven\":0,\"BetOnEight\":0,\"BetOnNine\":0}"], h.SentBets());
        Assert.Equal(10000, h.ServerBalance());
    }

    [Fact]
    public async Task Two_judged_periods_without_a_stake_log_out_and_a_stake_in_between_starts_the_count_again()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        PlayServerRound(h);
        Assert.True(h.PumpUntil(() => t.Response!.roundcounttillnow == 2));
        // A chip in period 2 keeps the player: only periods 3 and 4 without one log out, at the start of period 5.
        h.SelectChip(1);
        h.Tap(0);
        // The chip is taken off again, yet laying it is enough to count as activity for period 2.
        h.Click(t.clearBtn);
        PlayServerRound(h);
        PlayServerRound(h);
        Assert.True(h.PumpUntil(() => t.Response!.roundcounttillnow == 4));
        Assert.Equal(PivoraGamePlay.SceneName, h.ActiveScene);
        // Only period 3 has counted by now. Had the cleared chip not counted, period 2 would have
        // made it two and the player would already be out.
        Assert.Equal(1, t.consecutiveInactiveRounds);
        PlayServerRound(h);
        Assert.True(h.PumpUntil(() => h.ActiveScene == PivoraHarness.LoginScene), "not logged out");
        Assert.Equal("", PlayerPrefs.GetString("auth_token", ""));
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    [Fact]
    public async Task A_burst_of_periods_from_a_server_catching_up_is_not_judged_inactive_and_a_later_greeting_resyncs_the_round_count()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        string sid = h.Server.Hub.Sockets.Single().Sid;
        // Four period starts arrive with no playing time between them, taking the count from 1 to
        // 5. Judged like ordinary periods, they would log the player out.
        for (int i = 0; i < 4; i++) Assert.True(h.Server.EmitRaw(sid, "OnTimerStart", new JsonObject { ["result"] = 30 }));
        Assert.True(h.PumpUntil(() => t.Response!.roundcounttillnow == 5));
        Assert.Equal(PivoraGamePlay.SceneName, h.ActiveScene);
        Assert.Equal(0, t.consecutiveInactiveRounds);

        // The link came back and the room greeted the table again: the entry does not run again, the count follows.
        Assert.True(h.Server.EmitRaw(sid, "OnCurrentTimer", new JsonObject { ["gametimer"] = 12, ["previousWins"] = new JsonArray(), ["RoundCount"] = 9 }));
        // The greeting's 9 replaces the count of 5 outright instead of adding one to it.
        Assert.True(h.PumpUntil(() => t.Response!.roundcounttillnow == 9));
        Assert.Same(t, PivoraGamePlay.Instance);
    }

    [Fact]
    public async Task Quitting_saves_the_staked_round_clears_the_quit_keys_and_posts_the_offline_notice_without_waiting()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.SelectChip(5);
        h.Tap(0);
        h.Host.Backend.RequestClose();
        // A single frame must be enough for everything the quit saves, as no further one is
        // stepped.
        h.Host.Step(0.01);
        // Each default differs from the expected value, so a key that was never written fails the
        // check.
        Assert.Equal(("0", "false", 0f, 0), (PlayerPrefs.GetString(PivoraPrefs.Winner, ""), PlayerPrefs.GetString(PivoraPrefs.Paused, ""),
            PlayerPrefs.GetFloat(PivoraPrefs.TotalBet, -1), PlayerPrefs.GetInt(PivoraPrefs.Closed, -1)));
        Assert.Equal(5, Pivoralast.pivoravalue[0]);
        // Waits in real time without stepping the host, so the notice has to go out with no
        // further frames. A timeout merely ends the loop; the check after it reports the failure.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until && !h.Server.Test.Traffic().Any(e => e.Text.Contains("/user/SetplayerOffline", StringComparison.Ordinal))) Thread.Sleep(10);
        Assert.Contains(h.Server.Test.Traffic(), e => e.Text.Contains("/user/SetplayerOffline", StringComparison.Ordinal));
    }
}
