using System.Reflection;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Server.Store;

namespace Tarvel.Client.Tests.MoneyContract;

/// <summary>
/// What every table does with money, whatever its game, against the local server on loopback on stepped clocks: a
/// refused bet gives its reservation back and keeps the chips on the board; an unanswered bet stays pending until the
/// link's time-out and its reservation goes with the round; leaving or destroying the table releases what was not
/// accepted; a win taken ends with the table, the wallet and the ledger on one balance. Each table comes in through
/// its <see cref="TableDriver"/>; every driver class of this assembly is a row.
/// </summary>
public sealed class MoneyContractTests
{
    private static IEnumerable<string> DriverNames() =>
        typeof(TableDriver).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(TableDriver)) && !t.IsAbstract)
            .Select(t => t.Name).OrderBy(n => n, StringComparer.Ordinal);

    public static TheoryData<string> Tables() => new(DriverNames());

    public static TheoryData<string, string> TablesAndExits()
    {
        var rows = new TheoryData<string, string>();
        foreach (var table in DriverNames()) foreach (var exit in new[] { "leave", "destroy" }) rows.Add(table, exit);
        return rows;
    }

    private static async Task<TableDriver> Open(string driver)
    {
        var type = typeof(TableDriver).Assembly.GetType(typeof(TableDriver).Namespace + "." + driver, throwOnError: true)!;
        var d = (TableDriver)Activator.CreateInstance(type, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, null, null)!;
        await d.StartAsync();
        Assert.True(d.Harness.Settle(), "requests still in flight after the table opened");
        return d;
    }

    private static int LedgerRows(TableDriver d) => d.Harness.Server.Store.GetLedger(LoopbackTable.Player).Count;

    /// <summary>The server's ledger holds less than the client's wallet believes, so the server refuses the next bet.</summary>
    private static void Drain(TableDriver d) =>
        Assert.True(d.Harness.Server.Store.Debit(new MoneyChange(LoopbackTable.Player, 999_900, "test", "0", "drain", null), d.Harness.Clock.UtcNowMs).Succeeded);

    [Theory]
    [MemberData(nameof(Tables))]
    public async Task A_bet_the_server_refuses_releases_its_stake_and_keeps_the_chips(string table)
    {
        await using var d = await Open(table);
        Drain(d);
        int rows = LedgerRows(d);
        double stake = d.StakeMinimum();
        Assert.Equal(stake, d.Harness.Wallet.ReservedAmount);
        d.Confirm();
        Assert.True(d.Harness.PumpUntil(() => !d.BetPending), "no answer to the refused bet");
        Assert.False(d.Confirmed);
        Assert.Equal(0, d.Harness.Wallet.ReservedAmount);
        Assert.Equal(stake, d.Staked);
        Assert.Equal(rows, LedgerRows(d));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public async Task An_unanswered_bet_is_pending_until_the_time_out_and_its_stake_goes_with_the_round(string table)
    {
        await using var d = await Open(table);
        // Refused, so the ledger must not move whatever the table sends; its answer never comes.
        Drain(d);
        int rows = LedgerRows(d);
        double balance = d.Harness.ServerBalance();
        d.WithholdBetAnswer(d.Harness.Server.Test);
        double stake = d.StakeMinimum();
        d.Confirm();
        Assert.True(d.Harness.PumpUntil(() => d.BetSent), "the bet was not sent");
        Assert.True(d.BetPending);

        // A table without a time-out (0) waits for as long as the round runs.
        float timeout = d.BetTimeoutSeconds;
        if (timeout > 0)
        {
            d.Advance(timeout - 0.5, 0.25);
            Assert.True(d.BetPending, "the bet was given up before its time-out");
            Assert.Equal(stake, d.Harness.Wallet.ReservedAmount);
            d.Advance(1.0, 0.25);
            Assert.False(d.BetPending, "the bet is still pending after its time-out");
            Assert.False(d.Confirmed);
            // Given up, the stake is still on the table: only the end of its round lets it go.
            Assert.Equal(d.HoldsGivenUpStake ? stake : 0, d.Harness.Wallet.ReservedAmount);
        }

        d.EndRoundOfUnansweredBet();
        Assert.True(d.Harness.PumpUntil(() => d.Harness.Wallet.ReservedAmount == 0), "the round ended with the stake still reserved");
        Assert.False(d.BetPending, "the bet of an ended round is still pending");
        Assert.Equal(rows, LedgerRows(d));
        Assert.Equal(balance, d.Harness.ServerBalance());
    }

    [Theory]
    [MemberData(nameof(TablesAndExits))]
    public async Task Leaving_or_destroying_the_table_releases_every_unaccepted_stake(string table, string exit)
    {
        await using var d = await Open(table);
        int rows = LedgerRows(d);
        double balance = d.Harness.ServerBalance();
        double stake = d.StakeMinimum();
        Assert.Equal(stake, d.Harness.Wallet.ReservedAmount);
        if (exit == "leave")
        {
            d.Leave();
            Assert.True(d.Harness.PumpUntil(() => SceneManager.GetActiveScene().Name == LoopbackTable.Lobby), "the table did not leave");
        }
        else
        {
            EngineObject.Destroy(d.Table.GameObject);
            d.Harness.Pump();
        }
        Assert.Equal(0, d.Harness.Wallet.ReservedAmount);
        Assert.Equal(balance, d.Harness.Wallet.AvailablePreviewBalance);
        Assert.Equal("", d.Harness.Session.CurrentGameId);
        Assert.Equal(0, d.Harness.Session.SubscriptionCount);
        Assert.True(d.Harness.Settle());
        Assert.Equal(rows, LedgerRows(d));
        Assert.Equal(balance, d.Harness.ServerBalance());
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public async Task A_win_taken_counts_up_to_the_servers_balance_and_table_wallet_and_ledger_agree(string table)
    {
        await using var d = await Open(table);
        d.ScriptWin();
        double stake = d.StakeMinimum();
        d.Confirm();
        Assert.True(d.Harness.PumpUntil(() => d.Confirmed), "the bet was not accepted");
        Assert.Equal(stake, d.Staked);
        Assert.Equal(0, d.Harness.Wallet.ReservedAmount);
        Assert.Equal(10_000 - stake, d.Harness.ServerBalance());

        d.PlayToWin();
        double before = d.Harness.ServerBalance();
        d.Take();
        for (int i = 0; i < 200 && (d.TakeBusy || d.Harness.ServerBalance() == before); i++)
            d.Advance(0.05, 0.05);
        Assert.False(d.CountUpRunning, "the count-up did not end");
        Assert.True(d.Harness.ServerBalance() > before, "the server credited no win");
        Assert.True(d.Harness.Settle());
        d.Harness.Pump();
        double server = d.Harness.ServerBalance();
        Assert.Equal(server, d.Harness.Wallet.AuthoritativeBalance, 2);
        Assert.Equal(server, d.TableBalance, 2);
        Assert.Equal(server, d.ShownBalance, 2);
        Assert.Equal(server * 100, d.Harness.Server.Store.GetLedger(LoopbackTable.Player).Sum(e => e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor), 0);
    }
}
