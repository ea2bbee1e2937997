/*
 * Exercises the balance service from two sides: refresh replies that arrive after newer writes,
 * and reservations held against the balance. The staleness tests mostly share one rhythm: start
 * the wallet, queue a delayed reply, call Refresh, wait until the fixture reports the fault taken,
 * act while that request is open, then wait for IsRefreshing to clear. The reservation tests
 * mostly leave the server out and seed a known amount through ReadyWallet. Both classes sit in the
 * "wallet" collection, so xUnit does not run them in parallel; they share PlayerPrefs and the
 * static BalanceService.Changed event.
 */
using Tarvel.Engine;

namespace Tarvel.Client.Tests.Wallet;

/// <summary>
/// The kind of write that lands during the wait decides the outcome: a commit or a compatibility
/// write voids the held reply, whereas a WalletRefresh write leaves it valid.
/// </summary>
[Collection("wallet")]
public class WalletStalenessTests : WalletTestBase
{
    // A reply the server "computed" before the bet: it must never land after the commit.
    private const string PreDebitReply = "{\"data\":{\"balance\":10000}}";

    public WalletStalenessTests(WalletServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Queues a 200 answer with this body, delayed by delayMs, so that the refresh is still open
    /// while the test acts. It has to be called before the Refresh it is meant for.
    /// </summary>
    private void HoldNextRefresh(string body = PreDebitReply, int delayMs = 300) => Fixture.Fault(200, delayMs, body);

    [Fact]
    public void A_commit_with_a_balance_makes_the_held_refresh_stale()
    {
        StartWallet();
        Assert.True(Wallet.TryReserve("3", "round", 500, out _));
        HoldNextRefresh();
        Wallet.Refresh("periodic");
        // The commit must fall between the request being taken and its reply; without this wait
        // the order of the two would be left to chance.
        Fixture.WaitUntilFaultsTaken();
        Wallet.CommitReservation("3", "round", 9500, BalanceWriteSource.BetAccepted);
        // Both values are read after the commit, so any difference later can only come from the
        // held reply.
        long revision = Wallet.Revision;
        int published = Published.Count;
        WaitReal(() => !Wallet.IsRefreshing);
        Assert.Equal(9500, Wallet.AuthoritativeBalance);
        Assert.Equal(revision, Wallet.Revision);
        Assert.Equal(published, Published.Count); // the stale reply publishes nothing
        Assert.Equal("BetAccepted", Wallet.Source);
    }

    [Fact]
    public void A_bet_tapped_while_a_background_refresh_runs_is_reserved_against_the_known_amount()
    {
        StartWallet();
        HoldNextRefresh(delayMs: 400);
        Wallet.Refresh("periodic");
        Fixture.WaitUntilFaultsTaken();
        Assert.True(Wallet.IsRefreshing);
        Assert.True(Wallet.IsReady);
        // The open refresh does not block betting: the wallet stays ready and checks 500 against
        // the 10000 it already knows. The later 20000 under the same key is refused and leaves the
        // 500 in place.
        Assert.True(Wallet.TryReserve("3", "round", 500, out var reason), reason);
        Assert.False(Wallet.TryReserve("3", "round", 20000, out reason));
        Assert.Equal("Bet amount exceeds available balance.", reason);
        WaitReal(() => !Wallet.IsRefreshing);
        // The held reply repeats 10000 and the first reservation still counts, so the preview is
        // 10000 - 500 = 9500.
        Assert.Equal(9500, Wallet.AvailablePreviewBalance);
    }

    [Fact]
    public void A_direct_refresh_write_does_not_make_the_held_refresh_stale()
    {
        StartWallet();
        HoldNextRefresh("{\"data\":{\"balance\":42}}");
        Wallet.Refresh("periodic");
        Fixture.WaitUntilFaultsTaken();
        // This write has the same source as the held reply, so it does not outrank it: 7 is shown
        // only until the reply arrives with 42.
        Wallet.ApplyAuthoritativeBalance(7, BalanceWriteSource.WalletRefresh, -1);
        WaitReal(() => !Wallet.IsRefreshing);
        Assert.Equal(42, Wallet.AuthoritativeBalance);
    }

    [Fact]
    public void A_compatibility_write_makes_the_held_refresh_stale()
    {
        StartWallet();
        HoldNextRefresh();
        Wallet.Refresh("periodic");
        Fixture.WaitUntilFaultsTaken();
        TarvelGlobals.SetBalance(-4, true);
        WaitReal(() => !Wallet.IsRefreshing);
        // A negative amount is clamped, so -4 is stored as 0. The held 10000 must not replace it,
        // and the text preference has to agree with the wallet.
        Assert.Equal(0, Wallet.AuthoritativeBalance);
        Assert.Equal(BalanceState.Ready, Wallet.State);
        Assert.Equal("Compatibility", Wallet.Source);
        Assert.Equal("0", PlayerPrefs.GetString("points_decimal", "?"));
    }

    [Fact]
    public void A_scene_load_restarts_the_held_refresh_and_its_reply_is_never_read()
    {
        StartWallet();
        using var capture = Log.Capture();
        // The body says 1, an amount the server never holds here, so reading the abandoned reply
        // would show up at once in the final balance.
        HoldNextRefresh("{\"data\":{\"balance\":1}}", delayMs: 2000);
        Wallet.Refresh("periodic");
        Fixture.WaitUntilFaultsTaken();
        // Changes the server's balance to 10000 - 250 = 9750 after the held request was taken, so
        // only a request sent later can bring back the amount expected below.
        Fixture.Debit(250);
        // The restarted refresh may already be answered within the same frame on loopback, so the
        // published sources are recorded rather than read once afterwards.
        var sources = new List<string>();
        Action<BalanceSnapshot> record = snapshot => sources.Add(snapshot.source);
        BalanceService.Changed += record;
        try
        {
            Host.RegisterScene("12_AndarBahar", _ => { });
            SceneManager.LoadScene("12_AndarBahar");
            Host.Step(0.001);
        }
        finally { BalanceService.Changed -= record; }
        Assert.Contains("[BalanceService] Restarting wallet refresh for new scene.", capture.Messages);
        Assert.Contains("scene-activation:12_AndarBahar", sources);
        WaitReal(() => !Wallet.IsRefreshing);
        Assert.Equal(9750, Wallet.AuthoritativeBalance);
        // Neither the abandoned request nor the one that replaced it may remain live once the
        // refresh has ended.
        Assert.Equal(0, Tarvel.Session.WalletRequest.LiveCount);
    }

    [Fact]
    public void A_commit_without_a_balance_drops_the_pre_debit_reply_and_asks_again()
    {
        StartWallet();
        Assert.True(Wallet.TryReserve("3", "round", 500, out _));
        Assert.Equal(9500, Wallet.AvailablePreviewBalance);
        HoldNextRefresh(delayMs: 400);
        Wallet.Refresh("periodic");
        Fixture.WaitUntilFaultsTaken();
        Fixture.Debit(500); // the server accepts the bet
        // With null there is no amount to write, so the wallet cannot work out the new balance
        // itself. It drops the open request, whose 10000 predates the debit, and starts another.
        Wallet.CommitReservation("3", "round", null, BalanceWriteSource.BetAccepted);
        Assert.Contains("bet-committed", Sources);
        Assert.True(Wallet.IsRefreshing); // a fresh request replaced the held one
        WaitReal(() => !Wallet.IsRefreshing);
        Assert.Equal(9500, Wallet.AuthoritativeBalance);
        // The preview equals the authoritative amount because the commit also ended the
        // reservation; if the 500 still counted, this would be 9000.
        Assert.Equal(9500, Wallet.AvailablePreviewBalance);
        // Startup may rightly have published 10000 from a refresh, so only revisions above 2 are
        // searched for the old amount.
        Assert.DoesNotContain(Published, p => p.authoritativeAmount == 10000 && p.source == "WalletRefresh" && p.revision > 2);
    }

    [Fact]
    public void A_stopped_refresh_releases_whoever_waits_on_it()
    {
        StartWallet();
        HoldNextRefresh(delayMs: 2000);
        var first = Wallet.Refresh("periodic");
        Fixture.WaitUntilFaultsTaken();
        double? success = null;
        string? failure = null;
        // The waiter joins while the first refresh is open, so the scene load below stops the very
        // request it is waiting on.
        var waiter = RunRoutine(TarvelGlobals.RefreshAuthoritativeBalance(v => success = v, m => failure = m));
        Host.RegisterScene("13_Velkora", _ => { });
        SceneManager.LoadScene("13_Velkora");
        Host.Step(0.001);
        // The held reply is two seconds away, so the handle can only be done this early because
        // the refresh was stopped. Otherwise a routine yielding on it would hang.
        Assert.True(first.IsDone);
        WaitReal(() => waiter.IsDone);
        // The stop must not reach the waiter as a failure; it ends with a balance through the
        // success callback.
        Assert.Null(failure);
        Assert.Equal(10000, success);
    }
}

/// <summary>
/// Reservations are amounts held per key on top of the authoritative balance: they lower the
/// preview and raise events, but leave Revision alone.
/// </summary>
[Collection("wallet")]
public class WalletReservationTests : WalletTestBase
{
    public WalletReservationTests(WalletServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Starts signed out, so the balance stays unknown until the Login write supplies it. Published
    /// is cleared last, which lets a test count only the events it causes itself.
    /// </summary>
    private BalanceService ReadyWallet(double amount)
    {
        StartWallet(signedIn: false);
        Wallet.ApplyAuthoritativeBalance(amount, BalanceWriteSource.Login, -1);
        Published.Clear();
        return Wallet;
    }

    /// <summary>
    /// A second reservation under a key replaces the first, so the amount already held counts as
    /// available again. With 100 in the wallet and 80 held, 100.0000005 passes and 100.000002
    /// fails, so the tolerance lies between those two excesses. Zero and negative amounts succeed
    /// without changing the 80, while NaN and infinity are refused with a reason of their own.
    /// </summary>
    [Theory]
    // first reservation, second (same key), expected result of the second, reason, reserved total after
    [InlineData(50, 80, true, "", 80)]
    [InlineData(80, 101, false, "Bet amount exceeds available balance.", 80)]
    [InlineData(80, 100.0000005, true, "", 100.0000005)]
    [InlineData(80, 100.000002, false, "Bet amount exceeds available balance.", 80)]
    [InlineData(80, 0, true, "", 80)]
    [InlineData(80, -5, true, "", 80)]
    [InlineData(80, double.NaN, false, "Invalid bet amount.", 80)]
    [InlineData(80, double.PositiveInfinity, false, "Invalid bet amount.", 80)]
    public void Reserve_replaces_the_key_total_against_the_available_balance(double first, double second, bool ok, string reason, double reservedAfter)
    {
        var wallet = ReadyWallet(100);
        Assert.True(wallet.TryReserve("3", "round", first, out string r1));
        Assert.Equal("", r1);
        Assert.Equal(ok, wallet.TryReserve("3", "round", second, out string r2));
        Assert.Equal(reason, r2);
        Assert.Equal(reservedAfter, wallet.ReservedAmount, 9);
        // The preview is floored at zero: a reservation of 100.0000005 would otherwise leave
        // -0.0000005.
        Assert.Equal(Math.Max(0, 100 - reservedAfter), wallet.AvailablePreviewBalance, 9);
        Assert.All(Published, p => Assert.Equal("reservation", p.source));
        // The first reservation publishes in each row; the second does so only if it was accepted
        // and is positive, so a refusal or a no-op leaves the count at 1.
        Assert.Equal(ok && second > 0 && double.IsFinite(second) ? 2 : 1, Published.Count);
        Assert.Equal(2, wallet.Revision); // cache load + the write; reservations never move it
    }

    [Fact]
    public void Keys_are_case_sensitive_and_absent_ids_count_as_empty()
    {
        var wallet = ReadyWallet(100);
        Assert.True(wallet.TryReserve("3", "round", 30, out _));
        Assert.True(wallet.TryReserve("3", "Round", 30, out _));
        Assert.True(wallet.TryReserve(null, null, 30, out _));
        // Three separate keys hold 30 each: "3:round", "3:Round" and ":".
        Assert.Equal(90, wallet.ReservedAmount);
        Assert.Equal(":", BalanceService.ReservationKey(null, null));
        // Empty strings give the same key as nulls. The other two keys hold 60, so this one may
        // rise to 100 - 60 = 40 in total: 41 is refused and 40 passes.
        Assert.False(wallet.TryReserve("", "", 41, out string reason));
        Assert.Equal("Bet amount exceeds available balance.", reason);
        Assert.True(wallet.TryReserve("", "", 40, out _)); // the held 30 counts back in
    }

    [Fact]
    public void Reservations_fail_while_unknown_or_in_error()
    {
        StartWallet(signedIn: false);
        Assert.False(Wallet.TryReserve("3", "round", 1, out string unknown));
        Assert.Equal("Loading balance…", unknown);
        Assert.Equal(BalanceAvailability.Unknown, Wallet.GetAvailability("3"));

        // The fault is queued and the token stored before Refresh, so the signed-in request meets
        // the 500 and moves the wallet from Unknown to Error.
        Fixture.Fault(500);
        PlayerPrefs.SetString("auth_token", Fixture.SignIn());
        Wallet.Refresh("retry");
        WaitReal(() => !Wallet.IsRefreshing);
        Assert.Equal(BalanceState.Error, Wallet.State);
        // A ready wallet accepts zero, so this refusal shows that the state is checked before the
        // amount.
        Assert.False(Wallet.TryReserve("3", "round", 0, out string error));
        Assert.Equal("Balance unavailable.", error);
        Assert.Equal(BalanceAvailability.Error, Wallet.GetAvailability("anything"));
    }

    [Fact]
    public void Release_and_commit_publish_only_what_changed()
    {
        var wallet = ReadyWallet(100);
        // Releasing a key or a game that holds nothing must stay silent, or listeners would redraw
        // for no change.
        wallet.ReleaseReservation("3", "none");
        wallet.ReleaseGameReservations("3");
        Assert.Empty(Published);

        wallet.TryReserve("3", "a", 10, out _);
        wallet.TryReserve("3", "b", 20, out _);
        wallet.TryReserve("7", "a", 30, out _);
        wallet.ReleaseReservation("3", "a");
        wallet.ReleaseGameReservations("3");
        // Of the 10 + 20 + 30 reserved, the first release drops 10 and the game release drops the
        // 20 left under "3", so only game "7" still holds 30.
        Assert.Equal(30, wallet.ReservedAmount);
        wallet.CommitReservation("7", "a", 70, BalanceWriteSource.BetAccepted);
        Assert.Equal(0, wallet.ReservedAmount);
        Assert.Equal(70, wallet.AuthoritativeBalance);
        // The commit ends the reservation and writes the balance in one event, so no
        // "reservation-released" comes before "BetAccepted".
        Assert.Equal(new[] { "reservation", "reservation", "reservation", "reservation-released", "game-reservations-released", "BetAccepted" }, Sources);
        Assert.Equal("70", PlayerPrefs.GetString("points_decimal", ""));
        Assert.Equal(70f, PlayerPrefs.GetFloat("points", 0));
    }

    [Fact]
    public void Non_finite_balances_are_ignored_by_every_writer()
    {
        var wallet = ReadyWallet(100);
        using var capture = Log.Capture();
        wallet.ApplyAuthoritativeBalance(double.NaN, BalanceWriteSource.TakeSettled, -1);
        TarvelGlobals.SetBalance(double.PositiveInfinity, true);
        wallet.TryReserve("3", "round", 40, out _);
        // Only the amount is ignored: the commit still ends its reservation, so the 40 held above
        // goes back to 0.
        wallet.CommitReservation("3", "round", double.NegativeInfinity, BalanceWriteSource.BetAccepted);
        Assert.Equal(100, wallet.AuthoritativeBalance);
        Assert.Equal(0, wallet.ReservedAmount);
        Assert.Equal("100", PlayerPrefs.GetString("points_decimal", ""));
        Assert.Equal(2, wallet.Revision);
        // One log entry for each of the three refused amounts: NaN, positive infinity and negative
        // infinity.
        Assert.Equal(3, capture.Messages.Count(m => m.Contains("non-finite", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_throwing_Changed_handler_is_logged_and_the_others_still_run()
    {
        var wallet = ReadyWallet(100);
        int after = 0;
        Action<BalanceSnapshot> bad = _ => throw new InvalidOperationException("boom");
        Action<BalanceSnapshot> good = _ => after++;
        // The throwing handler is added first on purpose. A plain multicast call would stop at it
        // and never reach the counter.
        BalanceService.Changed += bad;
        BalanceService.Changed += good;
        try
        {
            using var capture = Log.Capture();
            Assert.True(wallet.TryReserve("3", "round", 10, out _));
            wallet.ApplyAuthoritativeBalance(50, BalanceWriteSource.TakeSettled, -1);
            // The reservation and the balance write publish once each, so the good handler runs
            // twice and the bad one is logged twice.
            Assert.Equal(2, after);
            Assert.Equal(50, wallet.AuthoritativeBalance);
            Assert.Equal(2, capture.Messages.Count(m => m.Contains("[BalanceService] A Changed handler threw InvalidOperationException: boom", StringComparison.Ordinal)));
        }
        finally
        {
            BalanceService.Changed -= bad;
            BalanceService.Changed -= good;
        }
    }

    [Fact]
    public void A_forced_return_forgets_the_player()
    {
        var wallet = ReadyWallet(100);
        // The surrounding spaces are trimmed before the id is stored.
        wallet.ApplyQzId("  QZ10000001 ");
        Assert.Equal("QZ10000001", TarvelGlobals.QzId);
        wallet.TryReserve("3", "round", 10, out _);
        PlayerPrefs.SetString("auth_token", "t");
        PlayerPrefs.SetString("email", "10000001");
        long revision = wallet.Revision;

        TarvelGlobals.ClearPlayerForForcedReturn();

        Assert.Equal(0, wallet.AuthoritativeBalance);
        Assert.Equal(0, wallet.ReservedAmount);
        Assert.Equal("", wallet.AuthoritativeQzId);
        Assert.Equal(BalanceState.Unknown, wallet.State);
        // Revision moves forward even though the balance falls back to 0, so it must not be reset
        // along with the rest.
        Assert.True(wallet.Revision > revision);
        foreach (var key in new[] { "qz_id", "auth_token", "email", "points", "points_decimal" })
            Assert.False(PlayerPrefs.HasKey(key), key);
        Assert.Equal("", TarvelGlobals.QzId);
        Assert.False(wallet.TryReserve("3", "round", 1, out string reason));
        Assert.Equal("Loading balance…", reason);
    }
}
