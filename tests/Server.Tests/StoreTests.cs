/*
 * Tests SqliteGameStore's handling of money on a real database file: balance and ledger, request
 * ids, wins held until they are taken, settlement and refunds of rounds, and the conversion of
 * points to minor units. Each of the two classes opens a fresh store for every test, with one
 * player, p1, holding 10,000 points in the first and 1,000 in the second. Amounts are in minor
 * units, 100 to a point, so 250_00 reads as 250.00 points. Most tests of the first class end by
 * adding up the whole ledger and comparing it with the balance.
 */
namespace Tarvel.Server.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarvel-store-tests", Guid.NewGuid().ToString("N"));
    private readonly SqliteGameStore store;

    public StoreTests()
    {
        Directory.CreateDirectory(dir);
        store = new SqliteGameStore(Path.Combine(dir, "store.db"));
        // The opening balance is itself written as a ledger entry, which is why the sum over the
        // ledger can start from zero.
        store.EnsurePlayer("p1", "x", "y", Money.FromWholePoints(10000), 1);
    }

    public void Dispose()
    {
        store.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Player, game "test" and round "r1" stay fixed; tests vary the amount, the request id and the
    /// reason.
    /// </summary>
    private static MoneyChange Change(long minor, string? requestId, string reason = "stake") => new("p1", minor, reason, "test", "r1", requestId);

    /// <summary>The balance always equals the ledger's credits minus its debits, and each entry's balance-after chains.</summary>
    private void AssertLedgerExplainsBalance()
    {
        var ledger = store.GetLedger("p1");
        long running = 0;
        foreach (var e in ledger)
        {
            // Relies on GetLedger giving the oldest entry first. Amounts carry no sign, the kind
            // does: 1,000,000 credited, 25,000 debited and 10,050 credited run 1,000,000, 975,000,
            // 985,050.
            running += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
            Assert.Equal(running, e.BalanceAfterMinor);
        }
        Assert.Equal(running, store.GetBalance("p1"));
    }

    [Fact]
    public void Debits_and_credits_move_the_balance_and_the_ledger_explains_it()
    {
        Assert.Equal(MoneyOutcome.Applied, store.Debit(Change(250_00, "a"), 2).Outcome);
        Assert.Equal(MoneyOutcome.Applied, store.Credit(Change(100_50, "b", "win"), 3).Outcome);
        // 9,850.50 points are left at this point, far less than the million asked for.
        Assert.Equal(MoneyOutcome.InsufficientFunds, store.Debit(Change(1_000_000_00, "c"), 4).Outcome);
        Assert.Equal(MoneyOutcome.InvalidAmount, store.Debit(Change(0, "d"), 4).Outcome);
        // A negative credit is refused, since it would otherwise take money out with no check of
        // the funds.
        Assert.Equal(MoneyOutcome.InvalidAmount, store.Credit(Change(-5, "e"), 4).Outcome);
        Assert.Equal(10000_00 - 250_00 + 100_50, store.GetBalance("p1"));
        var ledger = store.GetLedger("p1");
        // The three refused calls leave no entry, only the opening balance and the two applied
        // changes.
        Assert.Equal(["opening-balance", "stake", "win"], ledger.Select(e => e.Reason));
        Assert.Equal("a", ledger[1].RequestId);
        Assert.Equal("test", ledger[1].GameId);
        AssertLedgerExplainsBalance();
    }

    [Fact]
    public void Repeated_request_id_is_applied_once_and_answered_the_same()
    {
        var first = store.Debit(Change(300_00, "same"), 2);
        // Moves the balance from 9,700.00 to 9,705.00, so the repeated debit shows whether it
        // answers with the balance of its first run or with today's.
        store.Credit(Change(5_00, "other", "win"), 3);
        var again = store.Debit(Change(300_00, "same"), 4);
        Assert.Equal(MoneyOutcome.Applied, first.Outcome);
        Assert.Equal(MoneyOutcome.Duplicate, again.Outcome);
        Assert.Equal(first.BalanceMinor, again.BalanceMinor);
        // The repeat points to the first run's entry, so no second one was written.
        Assert.Equal(first.Entry!.Id, again.Entry!.Id);
        Assert.Equal(10000_00 - 300_00 + 5_00, store.GetBalance("p1"));
        // Reusing the id for a different change is refused, not applied.
        Assert.Equal(MoneyOutcome.RequestIdConflict, store.Debit(Change(1_00, "same"), 5).Outcome);
        AssertLedgerExplainsBalance();
    }

    [Fact]
    public async Task Concurrent_debits_never_overdraw()
    {
        // 10,000 points, 64 parallel debits of 300: exactly 33 fit.
        var results = await Task.WhenAll(Enumerable.Range(0, 64).Select(i =>
            Task.Run(() => store.Debit(Change(300_00, "req-" + i), 10 + i))));
        // Each debit has its own request id, so none is answered as a duplicate. 33 times 300 is
        // 9,900 points; the 100 left can't pay another, and the other 31 are refused.
        Assert.Equal(33, results.Count(r => r.Outcome == MoneyOutcome.Applied));
        Assert.Equal(31, results.Count(r => r.Outcome == MoneyOutcome.InsufficientFunds));
        Assert.Equal(100_00, store.GetBalance("p1"));
        AssertLedgerExplainsBalance();
    }

    [Fact]
    public void Pending_wins_are_credited_once_at_the_take()
    {
        Assert.True(store.AddPendingWin(new PendingWin("p1", "test", "r1", 40_00, "{}", 2)));
        Assert.False(store.AddPendingWin(new PendingWin("p1", "test", "r1", 40_00, "{}", 2))); // same round twice
        Assert.True(store.AddPendingWin(new PendingWin("p1", "test", "r2", 10_00, "{}", 3)));
        // Held for another game, to show that a take is limited to the game it names.
        Assert.True(store.AddPendingWin(new PendingWin("p1", "other", "r9", 7_00, "{}", 3)));
        // Holding a win does not touch the balance; the take does.
        Assert.Equal(10000_00, store.GetBalance("p1"));

        var take = store.TakePendingWins("p1", "test", "take-1", 4);
        Assert.Equal(MoneyOutcome.Applied, take.Outcome);
        // The two held wins of the game, 40.00 and 10.00, are credited together in a single entry
        // of 50.00.
        Assert.Equal(50_00, take.Entry!.AmountMinor);
        Assert.Equal(10050_00, store.GetBalance("p1"));
        Assert.Empty(store.GetPendingWins("p1", "test"));
        Assert.Single(store.GetPendingWins("p1", "other"));

        // A known request id is answered as a duplicate even though no win is left, while a new id
        // finds nothing to take.
        Assert.Equal(MoneyOutcome.Duplicate, store.TakePendingWins("p1", "test", "take-1", 5).Outcome);
        Assert.Equal(MoneyOutcome.NothingToTake, store.TakePendingWins("p1", "test", "take-2", 5).Outcome);
        Assert.False(store.AddPendingWin(new PendingWin("p1", "test", "r1", 40_00, "{}", 6))); // a taken round cannot be held again
        Assert.Equal(10050_00, store.GetBalance("p1"));
        AssertLedgerExplainsBalance();
    }

    [Fact]
    public void Ledger_is_append_only()
    {
        store.Debit(Change(1_00, "x"), 2);
        // A separate connection goes past the store's methods, so the refusal has to come from the
        // database itself.
        using var raw = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "store.db"));
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = "UPDATE ledger SET amount_minor = 1";
        Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => cmd.ExecuteNonQuery());
        cmd.CommandText = "DELETE FROM ledger";
        Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => cmd.ExecuteNonQuery());
    }

    /// <summary>
    /// Points are given as text because an attribute can't hold a decimal. 0.001 points is a tenth
    /// of a minor unit, so it is refused and not rounded, with 0 as the result.
    /// </summary>
    [Theory]
    [InlineData("10000", true, 1000000L)]
    [InlineData("12.5", true, 1250L)]
    [InlineData("0.01", true, 1L)]
    [InlineData("0.001", false, 0L)]
    public void Points_convert_to_minor_units_exactly(string points, bool ok, long minor)
    {
        Assert.Equal(ok, Money.TryFromPoints(decimal.Parse(points, System.Globalization.CultureInfo.InvariantCulture), out long m));
        Assert.Equal(minor, m);
    }
}

public sealed class RoundSettlementStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarvel-store-tests", Guid.NewGuid().ToString("N"));
    private readonly SqliteGameStore store;

    public RoundSettlementStoreTests()
    {
        Directory.CreateDirectory(dir);
        store = new SqliteGameStore(Path.Combine(dir, "store.db"));
        store.EnsurePlayer("p1", "x", "y", Money.FromWholePoints(1000), 1);
    }

    public void Dispose()
    {
        store.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Settle_round_holds_wins_once_and_refunds_only_unsettled_stakes_each_once()
    {
        // The three stakes bring the balance from 1,000.00 to 965.00 points: one in the round to
        // be settled, two in the round left open.
        store.Debit(new MoneyChange("p1", 10_00, "stake", "g", "settled", "a"), 2);
        store.Debit(new MoneyChange("p1", 20_00, "stake", "g", "open", "b"), 2);
        store.Debit(new MoneyChange("p1", 5_00, "stake", "g", "open", "c"), 2);
        Assert.True(store.SettleRound("g", "settled", [new PendingWin("p1", "g", "settled", 30_00, "{}", 3)], 3));
        // The second settlement of the round reports false and holds no second win.
        Assert.False(store.SettleRound("g", "settled", [new PendingWin("p1", "g", "settled", 30_00, "{}", 3)], 3));
        Assert.Single(store.GetPendingWins("p1", "g"));

        var refunds = store.RefundUnsettledStakes(4);
        // Each stake of the open round comes back as a refund of its own, in the order they were
        // placed, and not as one sum of 25.00.
        Assert.Equal([20_00L, 5_00L], refunds.Select(r => r.AmountMinor));
        Assert.Empty(store.RefundUnsettledStakes(5));
        // Only the settled stake of 10.00 is gone. Its win of 30.00 is held and not yet in the
        // balance.
        Assert.Equal(1000_00 - 10_00, store.GetBalance("p1"));
        // A refunded round cannot be settled afterwards.
        Assert.False(store.SettleRound("g", "open", [new PendingWin("p1", "g", "open", 99_00, "{}", 6)], 6));
        // The refused settlement added nothing: the one win held is still that of the settled
        // round.
        Assert.Single(store.GetPendingWins("p1", "g"));
    }
}
