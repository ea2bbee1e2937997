/*
 * Tests how a win held by the local server is paid out through LegacyTake. WithWinAsync opens the
 * table and scripts a win, Take runs the take as a routine on the table, and HeldOnServer and
 * Takes read the server's store to show what is still held and what was credited. The player
 * starts at 10000 points, and the store counts in minor units, 100 to the point.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Legacy.Shared;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.Legacy;

/// <summary>The older tables' take through the win forms, against the local server's room "3" on loopback.</summary>
public class LegacyTakeTests
{
    /// <summary>
    /// The room module settles the win before it sends "OnWinNo", so once the table has heard it
    /// the win is held on the server. The caller owns the harness and must dispose it.
    /// </summary>
    private static async Task<LegacyRoomHarness> WithWinAsync(decimal win)
    {
        var h = await LegacyRoomHarness.StartAsync();
        h.OpenTable();
        h.Server.Test.ScriptResult("legacy-3", new JsonObject { ["win"] = win });
        h.Server.Tick();
        Assert.True(h.PumpUntil(() => h.Table.Heard.Contains("OnWinNo")), "the room's win did not come");
        return h;
    }

    /// <summary>
    /// In minor units: a win of 190 points gives 19000, written 190_00 in the checks.
    /// </summary>
    private static long HeldOnServer(LegacyRoomHarness h) =>
        h.Server.Store.GetPendingWins(LegacyRoomHarness.Player, "legacy-3").Sum(w => w.AmountMinor);

    private static int Takes(LegacyRoomHarness h) =>
        h.Server.Store.GetLedger(LegacyRoomHarness.Player).Count(e => e.Reason == "take" && e.GameId == "legacy-3");

    /// <summary>Runs one take on the table's routines; the count-up records what it was asked to count.</summary>
    private static LegacyTakeResult Take(LegacyRoomHarness h, List<(double Win, double? End)>? counted = null)
    {
        // Stays null until the take reports its end, which is what the pump waits for.
        LegacyTakeResult? result = null;
        IEnumerator CountUp(double win, double? end)
        {
            counted?.Add((win, end));
            yield return null;
        }
        h.Table.StartRoutine(LegacyTake.Run("3", CountUp, r => result = r));
        Assert.True(h.PumpUntil(() => result != null), "the take did not end");
        return result!.Value;
    }

    [Fact]
    public async Task A_take_credits_the_win_once_counts_up_to_the_servers_balance_and_writes_it_to_the_wallet()
    {
        await using var h = await WithWinAsync(190);
        var counted = new List<(double, double?)>();
        var taken = Take(h, counted);
        // 10000 and the win of 190 make 10190.
        Assert.Equal((true, 190.0, (double?)10190), (taken.Taken, taken.Win, taken.Balance));
        Assert.Equal([(190.0, (double?)10190)], counted);
        Assert.Equal((10190.0, "TakeSettled"), (h.Wallet.AuthoritativeBalance, h.Wallet.Source));

        // Nothing is held any more, so the second take reports no win and does not start the
        // count-up: the list keeps its single entry.
        var again = Take(h, counted);
        Assert.Equal((false, 0.0), (again.Taken, again.Win));
        Assert.Single(counted);
        Assert.Equal((1, 0L, 10190.0), (Takes(h), HeldOnServer(h), h.ServerBalance()));
    }

    [Fact]
    public async Task A_delete_that_fails_is_tried_once_more_and_a_win_it_could_not_take_stays_held_for_the_next_take()
    {
        await using var h = await WithWinAsync(190);
        // One failure uses up the first delete; the repeat gets through and the win is credited
        // once.
        h.Server.Test.AddHttpFault(new HttpFault("/api/user/DeletePreviousWinamount", 503, Count: 1));
        Assert.True(Take(h).Taken);
        Assert.Equal((1, 10190.0), (Takes(h), h.ServerBalance()));

        h.Server.Test.ScriptResult("legacy-3", new JsonObject { ["win"] = 60 });
        h.Server.Tick();
        // Waits on the store because Heard already contains "OnWinNo" from the first win.
        Assert.True(h.PumpUntil(() => HeldOnServer(h) == 60_00), "no second win");
        // Two failures cover both the delete and its repeat. The take then reports the 60 it read
        // as not taken, and neither balance moves.
        h.Server.Test.AddHttpFault(new HttpFault("/api/user/DeletePreviousWinamount", 503, Count: 2));
        var lost = Take(h);
        Assert.Equal((false, 60.0), (lost.Taken, lost.Win));
        Assert.Equal((60_00L, 10190.0), (HeldOnServer(h), h.ServerBalance()));
        Assert.Equal(10190.0, h.Wallet.AuthoritativeBalance);

        // The next take's delete credits the win the server still held: once.
        var next = Take(h);
        Assert.Equal((true, 60.0), (next.Taken, next.Win));
        // 10190 and 60 make 10250, with two takes in the ledger for two wins.
        Assert.Equal((2, 0L, 10250.0), (Takes(h), HeldOnServer(h), h.ServerBalance()));
    }

    [Theory]
    [InlineData("another player", 403)]
    [InlineData("no token", 401)]
    public async Task A_form_for_another_player_or_without_a_token_is_refused_and_takes_nothing(string who, int status)
    {
        await using var h = await WithWinAsync(190);
        // Without a token the form is answered 401; with the token kept but another player's id in
        // it, 403.
        if (who == "no token") PlayerPrefs.DeleteKey("auth_token");
        else PlayerPrefs.SetString("email", "10000002");
        var refused = Take(h);
        Assert.False(refused.Taken);
        Assert.Contains(h.Server.Test.Traffic(), e => e.Kind == "http" && e.Text.StartsWith("POST /api/user/Winamount -> " + status, StringComparison.Ordinal));
        // The take stops at the refused Winamount form, so no delete is sent and the win stays
        // held.
        Assert.DoesNotContain(h.Server.Test.Traffic(), e => e.Kind == "http" && e.Text.Contains("DeletePreviousWinamount", StringComparison.Ordinal));
        Assert.Equal((0, 190_00L, 10000.0), (Takes(h), HeldOnServer(h), h.ServerBalance()));
    }
}
