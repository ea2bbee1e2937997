using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Networking;
using Tarvel.Server;

namespace Tarvel.Client.Tests.Session;

/// <summary>
/// The wallet as a game drives it: stakes reserved, sent through the session, committed with and without
/// the server's balance, released, a win taken, and refreshes, with the shown amount checked against the
/// amount the local server holds after every step.
/// </summary>
public class WalletThroughSessionTests
{
    [Fact]
    public async Task The_demo_players_balance_stays_right_through_bets_commits_releases_takes_and_refreshes()
    {
        await using var h = await SessionHarness.StartAsync("GameA", wallet: true);
        var acks = new List<JsonObject>();
        var events = new List<JsonObject>();
        await h.RegisterTestGameAsync();
        h.Session.Subscribe("test", "game:command:ack", e => acks.Add(e.DataObject!));
        h.Session.Subscribe("test", "game:event", e => events.Add(e.DataObject!));
        var wallet = BalanceService.Instance!;
        double ServerPoints() => (h.Server.Store.GetBalance(SessionHarness.Player) ?? 0) / 100.0;

        // The session's refresh after authenticating brings the server's amount.
        double start = ServerPoints();
        Assert.True(start >= 100, "the demo player needs points for this test");
        Assert.True(h.PumpUntil(() => wallet.IsReady && !wallet.IsRefreshing));
        Assert.Equal(start, wallet.AuthoritativeBalance, 6);

        JsonObject Send(string command, JsonObject payload, string requestId)
        {
            h.Session.SendGameCommand(command, payload, requestId);
            Assert.True(h.PumpUntil(() => acks.Any(a => (string?)a["requestId"] == requestId)
                && events.Any(e => (string?)e["requestId"] == requestId)), command + " was not answered");
            Assert.Equal(200, (int)acks.Single(a => (string?)a["requestId"] == requestId)["status"]!);
            return events.Single(e => (string?)e["requestId"] == requestId);
        }
        // The result event of a command carries the balance the server holds after it.
        static double BalanceOf(JsonObject result) => (double)result["payload"]!["balance"]!;

        // A stake reserved, accepted by the server and committed with the balance it returned.
        Assert.True(wallet.TryReserve("test", "round", 10, out var reason), reason);
        Assert.Equal(start - 10, wallet.AvailablePreviewBalance, 6);
        var bet = Send("place-bet", new JsonObject { ["bets"] = new JsonObject { ["heads"] = 10 } }, "bet-1");
        wallet.CommitReservation("test", "round", BalanceOf(bet), BalanceWriteSource.BetAccepted);
        Assert.Equal(start - 10, ServerPoints(), 6);
        Assert.Equal(ServerPoints(), wallet.AuthoritativeBalance, 6);
        Assert.Equal(wallet.AuthoritativeBalance, wallet.AvailablePreviewBalance, 6);

        // A stake the player takes back before sending it changes nothing on either side.
        Assert.True(wallet.TryReserve("test", "extra", 5, out reason), reason);
        Assert.Equal(start - 15, wallet.AvailablePreviewBalance, 6);
        wallet.ReleaseReservation("test", "extra");
        Assert.Equal(start - 10, wallet.AvailablePreviewBalance, 6);

        // More than is available is refused locally and never reaches the server.
        Assert.False(wallet.TryReserve("test", "round", start, out reason));
        Assert.Equal(BalanceService.ExceedsText, reason);

        // A commit without the server's balance: the stake stops counting, the next refresh brings the debit.
        Assert.True(wallet.TryReserve("test", "round", 20, out reason), reason);
        Send("place-bet", new JsonObject { ["bets"] = new JsonObject { ["tails"] = 20 } }, "bet-2");
        wallet.CommitReservation("test", "round", null, BalanceWriteSource.BetAccepted);
        Assert.Empty(wallet.Reservations);
        Assert.Equal(start - 10, wallet.AvailablePreviewBalance, 6);
        var refresh = wallet.Refresh("andarbahar-bet-missing-balance");
        Assert.True(h.PumpUntil(() => refresh.IsDone && !wallet.IsRefreshing));
        Assert.Equal(start - 30, ServerPoints(), 6);
        Assert.Equal(ServerPoints(), wallet.AuthoritativeBalance, 6);

        // Heads wins: the server holds 20 for the player until the win is taken.
        h.Test.ScriptResult("test", JsonValue.Create("heads"));
        ((ManualServerClock)h.Server.Clock).Advance(TimeSpan.FromSeconds(21));
        h.Server.Tick();
        Assert.Equal(start - 30, ServerPoints(), 6);
        var take = Send("take", new JsonObject(), "take-1");
        wallet.ApplyAuthoritativeBalance(BalanceOf(take), BalanceWriteSource.TakeSettled, -1);
        Assert.Equal(start - 10, ServerPoints(), 6);
        Assert.Equal(ServerPoints(), wallet.AuthoritativeBalance, 6);

        // The timed refreshes (the wallet's 5 s, the session's 20 s) agree with the server.
        h.Pump(20.5);
        Assert.True(h.PumpUntil(() => !wallet.IsRefreshing && !h.Session.IsWalletRefreshRunning));
        Assert.Equal(ServerPoints(), wallet.AuthoritativeBalance, 6);
        Assert.Equal(BalanceState.Ready, wallet.State);
        Assert.Equal(ServerPoints().ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerPrefs.GetString("points_decimal"));
    }
}
