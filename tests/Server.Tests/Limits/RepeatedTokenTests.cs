/*
 * Checks that earlier acceptance of a token does not outlive its session or lifetime, and that a
 * balance read over HTTP reflects a write made directly in the store. Both tests read the balance
 * first, so that anything the server keeps from that read is in place before the state changes.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Tests.Limits;

/// <summary>A token already accepted once (its signature and claims kept) is refused at once when its session ends or
/// it expires, and the balance it reads follows every write.</summary>
public class RepeatedTokenTests
{
    [Theory]
    [InlineData("replaced")]
    [InlineData("signed-out")]
    [InlineData("blocked")]
    [InlineData("expired")]
    public async Task A_token_that_was_accepted_is_refused_once_it_no_longer_holds(string how)
    {
        await using var t = await TestServer.StartAsync(o => o.TokenLifetime = TimeSpan.FromMinutes(30));
        string token = await t.TokenAsync(device: "device-a");
        // Repeated reads make the later refusal meaningful: the token has worked three times
        // before its session is ended.
        for (int i = 0; i < 3; i++) Assert.Equal(200, (await t.BalanceAsync(token)).Http);
        switch (how)
        {
            case "replaced":
                await t.TokenAsync(device: "device-b");
                break;
            case "signed-out":
                Assert.Equal(200, (await t.PostAsync("/api/auth/logout", TestServer.Form(("email", TestServer.Player1)), token)).Http);
                break;
            case "blocked":
                t.Server.Accounts.SetBlocked(TestServer.Player1, true);
                break;
            default:
                // Moves the test clock by exactly the configured lifetime, so a token must already
                // be refused at the 30-minute mark and not only after it.
                t.Clock.Advance(TimeSpan.FromMinutes(30));
                break;
        }
        var refused = await t.BalanceAsync(token);
        Assert.Equal(401, refused.Http);
        Assert.Null(refused.Body["data"]);
    }

    [Fact]
    public async Task The_balance_read_again_follows_each_write()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        Assert.Equal(10000m, (decimal)(await t.BalanceAsync(token)).Body["data"]!["balance"]!);
        using (var unit = t.Server.Store.BeginUnit())
        {
            // Amounts in the store are minor units, a hundredth of what the API shows: 1,000,000 -
            // 2,550 = 997,450, which is read back as 9974.5.
            Assert.Equal(MoneyOutcome.Applied, t.Server.Store.Debit(new MoneyChange(TestServer.Player1, 2_550, "test", "test", "r1", "q1"), t.Clock.UtcNowMs).Outcome);
            unit.Commit();
        }
        var after = (await t.BalanceAsync(token)).Body;
        Assert.Equal(9974.5m, (decimal)after["data"]!["balance"]!);
        Assert.Equal(TestServer.Player1, (string?)after["data"]!["playerId"]);
        Assert.Equal("QZ" + TestServer.Player1, (string?)after["data"]!["qzId"]);
        Assert.Equal("OK", (string?)after["message"]);
    }
}
