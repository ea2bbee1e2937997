/*
 * Exercises BalanceService against the loopback server: how replies become amount, state and
 * identity, when refreshes start, join, time out or are abandoned, and how the single instance
 * lives. Tests queue HTTP faults, call StartWallet, then advance the host's clock by hand, while
 * WaitReal bridges the real time that replies take. The order is essential, because the next
 * balance request takes a queued fault, and that includes the start-up refresh. Published records
 * the snapshots, so its sources show which path ran.
 */
using Tarvel.Engine;

namespace Tarvel.Client.Tests.Wallet;

/// <summary>
/// Expected amounts of 10000 come from the demo player's balance, which the base constructor resets
/// before each test.
/// </summary>
[Collection("wallet")]
public class WalletRefreshTests : WalletTestBase
{
    public WalletRefreshTests(WalletServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// The identity is looked up like the balance: a qzId of null inside data stops the search, so
    /// QZ9 at the root is not used. It is kept even when the balance is missing, as with QZ8. A
    /// status other than 200 makes the body irrelevant, so the 99 is never taken.
    /// </summary>
    public static TheoryData<string?, int, double, BalanceState, string, string> Replies => new()
    {
        // body (null: the server's own reply), HTTP status, amount, state, last source, qz id
        { null, 200, 10000, BalanceState.Ready, "WalletRefresh", "QZ10000001" },
        { "{\"data\":{\"coins\":70,\"qz_id\":\" QZ7 \"},\"balance\":60}", 200, 70, BalanceState.Ready, "WalletRefresh", "QZ7" },
        { "{\"qzId\":\"QZ8\"}", 200, 0, BalanceState.Error, "balance-missing", "QZ8" },
        { "{\"data\":{\"qzId\":null,\"balance\":3},\"qzId\":\"QZ9\"}", 200, 3, BalanceState.Ready, "WalletRefresh", "" },
        { "{\"data\":{\"point\":null,\"balance\":70}}", 200, 0, BalanceState.Error, "balance-missing", "" },
        { "{\"data\":5,\"qzId\":\"QZ5\"}", 200, 0, BalanceState.Error, "balance-missing", "" },
        { "{\"data\":{\"balance\":\"NaN\"}}", 200, 0, BalanceState.Error, "balance-missing", "" },
        { "{\"data\":{\"balance\":-4}}", 200, 0, BalanceState.Ready, "WalletRefresh", "" },
        { null, 500, 0, BalanceState.Error, "refresh-failed", "" },
        { "{\"data\":{\"balance\":99}}", 401, 0, BalanceState.Error, "refresh-failed", "" },
        { "{\"data\":{\"balance\":99}}", 302, 0, BalanceState.Error, "refresh-failed", "" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Reply_sets_amount_state_source_and_identity(string? body, int status, double amount, BalanceState state, string source, string qzId)
    {
        // A null body with status 200 sets no fault, which lets the real server answer.
        if (body != null || status != 200) Fixture.Fault(status, body: body ?? "{\"status\":500}");
        StartWallet();
        Assert.Equal(amount, Wallet.AuthoritativeBalance);
        Assert.Equal(state, Wallet.State);
        Assert.Equal(source, Published[^1].source);
        Assert.Equal(qzId, Wallet.AuthoritativeQzId);
        // The identity has to reach PlayerPrefs as well as the service.
        Assert.Equal(qzId, PlayerPrefs.GetString("qz_id", ""));
        Assert.Equal(new[] { "service-start" }, Sources.Take(1));
    }

    [Fact]
    public void A_failed_refresh_keeps_a_cached_amount_usable()
    {
        // The cached amount makes the difference: with no cache, the same 500 reply ends in Error.
        PlayerPrefs.SetString("points_decimal", "12.5");
        Fixture.Fault(500);
        StartWallet();
        Assert.Equal(BalanceState.Ready, Wallet.State);
        Assert.Equal(12.5, Wallet.AuthoritativeBalance);
        // Reserving exactly the whole balance is allowed.
        Assert.True(Wallet.TryReserve("3", "round", 12.5, out _));
    }

    /// <summary>
    /// Text may carry blanks and an exponent, so 1.5e1 gives 15. Unusable text falls back to the
    /// float, and a negative or non-finite float becomes 0.
    /// </summary>
    [Theory]
    [InlineData("12.5", 3f, 12.5)]
    [InlineData("  1.5e1 ", 3f, 15)]
    [InlineData("abc", 3f, 3)]
    [InlineData("NaN", 3f, 3)]
    [InlineData("Infinity", float.NaN, 0)]
    [InlineData(null, -2f, 0)]
    [InlineData(null, float.PositiveInfinity, 0)]
    public void Cache_load_reads_decimal_text_then_float_and_never_a_non_finite_value(string? text, float points, double expected)
    {
        if (text != null) PlayerPrefs.SetString("points_decimal", text);
        PlayerPrefs.SetFloat("points", points);
        // Install is called directly because StartWallet also steps a frame, and that would
        // publish "service-start".
        BalanceService.Install();
        Assert.Equal(expected, Wallet.AuthoritativeBalance);
        Assert.Equal(BalanceState.Unknown, Wallet.State);
        // Loading the cache counts as the first revision, although the state stays Unknown until a
        // reply arrives.
        Assert.Equal(1, Wallet.Revision);
        Assert.Equal(expected, TarvelGlobals.Balance);
        Assert.Empty(Published); // the cache load publishes nothing
    }

    [Fact]
    public void A_refresh_waits_for_a_backend_still_starting_and_then_asks_it_once()
    {
        var starting = new TaskCompletionSource();
        StartupWork.Reset();
        StartupWork.Add("the backend", starting.Task);
        try
        {
            StartWallet(settle: false);
            // Twenty steps of 0.05 make one second, well short of the 5-second periodic refresh.
            for (var i = 0; i < 20; i++) Host.Step(0.05);
            Assert.True(Wallet.IsRefreshing);
            Assert.Equal(0, Fixture.BalanceRequests());
            // No amount read yet: a cached figure is not enough to stake against.
            Assert.False(Wallet.TryReserve("3", "round", 1, out string reason));
            Assert.Equal("Loading balance…", reason);

            // Completing the task is followed by a Poll, which reports that the start-up work is
            // done; the waiting refresh can then send its request.
            starting.SetResult();
            Assert.True(StartupWork.Poll());
            WaitReal(() => !Wallet.IsRefreshing);
            Assert.Equal(1, Fixture.BalanceRequests());
            Assert.Equal(BalanceState.Ready, Wallet.State);
            Assert.Equal(10000, Wallet.AuthoritativeBalance);
        }
        finally { StartupWork.Reset(); }
    }

    [Fact]
    public void Without_a_token_the_refresh_ends_unauthenticated_and_sends_nothing()
    {
        StartWallet(signedIn: false);
        Assert.Equal(BalanceState.Unknown, Wallet.State);
        // The exact list also shows that no failure was published: a missing token leaves the
        // state Unknown, not Error.
        Assert.Equal(new[] { "service-start", "unauthenticated" }, Sources);
        Assert.Equal(0, Fixture.BalanceRequests());
        Assert.False(Wallet.TryReserve("3", "round", 1, out string reason));
        Assert.Equal("Loading balance…", reason);
    }

    [Fact]
    public void Tokenless_refreshes_warn_once_per_signed_out_stretch()
    {
        const string skipped = "[BalanceService] Wallet refresh skipped: saved auth token is empty.";
        using var capture = Log.Capture();
        StartWallet(signedIn: false);
        for (int i = 0; i < 4; i++) Host.Step(5.1); // the sign-in screen sits idle through four periodic refreshes
        // One refresh at start-up and four periodic ones, 5.1 s apart, make five.
        Assert.Equal(5, Sources.Count(s => s == "unauthenticated"));
        Assert.Single(capture.Messages, m => m == skipped);

        PlayerPrefs.SetString("auth_token", Fixture.SignIn());
        // The periodic refresh picks up the new token by itself; nothing tells the wallet about
        // the sign-in.
        Host.Step(5.1);
        WaitReal(() => !Wallet.IsRefreshing);
        Assert.Equal(BalanceState.Ready, Wallet.State);

        // Signed out again: a new stretch, told once more.
        PlayerPrefs.DeleteKey("auth_token");
        Wallet.ResetForSignOut();
        Host.Step(5.1);
        Host.Step(5.1);
        // Two more refreshes without a token add only one warning, 1 + 1 = 2.
        Assert.Equal(2, capture.Messages.Count(m => m == skipped));
    }

    [Fact]
    public void The_request_carries_the_bearer_token_and_the_token_is_never_logged()
    {
        using var capture = Log.Capture();
        string token = Fixture.SignIn();
        PlayerPrefs.SetString("auth_token", token);
        Fixture.Fault(500);
        // The token is already stored. Passing true would sign in again and replace it, and the
        // log check below would then look for the wrong text.
        StartWallet(signedIn: false);
        Assert.Equal(BalanceState.Error, Wallet.State);
        Assert.Contains(capture.Messages, m => m.StartsWith("[BalanceService] Wallet refresh failed: HTTP 500, ", StringComparison.Ordinal));
        Wallet.Refresh("again");
        WaitReal(() => !Wallet.IsRefreshing);
        Assert.Equal(10000, Wallet.AuthoritativeBalance); // the server accepted our bearer token
        Assert.Contains("[BalanceService] Wallet refresh succeeded: 10000", capture.Messages);
        // By now the log covers both a failed and a successful refresh.
        Assert.DoesNotContain(capture.Messages, m => m.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_times_out_after_15_seconds_of_real_time()
    {
        StartWallet();
        using var capture = Log.Capture();
        // Held for 30 s, far longer than the limit, so the client has to give up first.
        Fixture.Fault(0, delayMs: 30_000);
        Wallet.Refresh("held");
        // This wait steps no frames, so the clock below starts from a request that has really
        // arrived.
        Fixture.WaitUntilFaultsTaken();
        Assert.True(Wallet.IsRefreshing);
        // 14.9 + 0.05 = 14.95 s leaves the request running; the further 0.06 takes it to 15.01 s
        // and ends it.
        Host.Step(14.9);
        Host.Step(0.05);
        Assert.True(Wallet.IsRefreshing);
        Host.Step(0.06);
        Assert.False(Wallet.IsRefreshing);
        Assert.Equal("refresh-failed", Published[^1].source);
        Assert.Equal(BalanceState.Ready, Wallet.State); // 10000 from the start-up refresh
        Assert.Contains("[BalanceService] Wallet refresh failed: HTTP 0, Request timeout", capture.Messages);
    }

    [Fact]
    public void Periodic_refresh_runs_every_5_seconds_and_joins_a_running_one()
    {
        StartWallet();
        int before = Fixture.BalanceRequests();
        // 4.9 s is too early; with the next 0.2 the total is 5.1 s and the periodic refresh
        // starts.
        Host.Step(4.9);
        Assert.False(Wallet.IsRefreshing);
        Host.Step(0.2);
        Assert.True(Wallet.IsRefreshing);
        Assert.Equal("periodic", Wallet.Source);
        var joined = Wallet.Refresh("someone-else");
        Assert.False(joined.IsDone);
        Assert.Equal("periodic", Wallet.Source); // a join drops its reason and sends nothing
        WaitReal(() => joined.IsDone);
        Assert.False(Wallet.IsRefreshing);
        Host.Step(5.0);
        WaitReal(() => !Wallet.IsRefreshing);
        // Two periodic refreshes and one join give two requests. The count comes from the server's
        // traffic log, so it is polled.
        WaitReal(() => Fixture.BalanceRequests() == before + 2);
        Assert.Equal(before + 2, Fixture.BalanceRequests());
    }

    [Fact]
    public void Never_more_than_one_wallet_request_in_flight()
    {
        StartWallet();
        int peak = 0;
        void Sample() => peak = Math.Max(peak, Tarvel.Session.WalletRequest.LiveCount);
        // Holding up to twenty replies for 200 ms keeps requests alive long enough to overlap if
        // the service allowed it.
        Fixture.Fault(0, delayMs: 200, count: 20);
        for (int i = 0; i < 6; i++)
        {
            Wallet.Refresh("periodic"); Sample();
            Wallet.Refresh("scene-activation:Game" + i); Sample(); // restart: the old request is aborted first
            Wallet.TryReserve("3", "round", 1, out _);
            Wallet.CommitReservation("3", "round", null, BalanceWriteSource.BetAccepted); Sample();
            // Six steps of one second also cross the 5-second mark, which brings the service's own
            // periodic refresh into the mix.
            Host.Step(1.0); Sample();
        }
        WaitReal(() => !Wallet.IsRefreshing);
        Sample();
        // Equality proves both that no second request was alive at a sample and that sampling
        // caught a live one.
        Assert.Equal(1, peak);
        // Waits for aborted requests to wind down so that none carries over into the next test.
        WaitReal(() => Tarvel.Session.WalletRequest.LiveCount == 0);
    }
}

[Collection("wallet")]
public class WalletStaleRecoveryTests : WalletTestBase
{
    public WalletStaleRecoveryTests(WalletServerFixture fixture) : base(fixture) { }

    [Fact]
    public void A_refresh_stuck_beyond_20_seconds_is_abandoned_by_the_next_call()
    {
        StartWallet();
        using var capture = Log.Capture();
        Fixture.Fault(0, delayMs: 30_000);
        var stuck = Wallet.Refresh("held");
        Fixture.WaitUntilFaultsTaken();
        // Cleared so that the first two sources below are the recovery and the refresh that
        // replaces it.
        Published.Clear();
        // One long frame: the periodic call comes before the stuck routine sees its own time-out.
        Host.Step(21);
        // The abandoned routine must end, or a caller waiting on it would hang.
        Assert.True(stuck.IsDone);
        Assert.Contains("[BalanceService] Recovering stale wallet refresh.", capture.Messages);
        Assert.Equal(new[] { "stale-refresh-recovered", "periodic" }, Sources.Take(2));
        // The held request already used up the fault, so the replacement gets the server's normal
        // answer.
        WaitReal(() => !Wallet.IsRefreshing);
        Assert.Equal(BalanceState.Ready, Wallet.State);
        Assert.Equal(10000, Wallet.AuthoritativeBalance);
        WaitReal(() => Tarvel.Session.WalletRequest.LiveCount == 0);
    }
}

[Collection("wallet")]
public class WalletLifecycleTests : WalletTestBase
{
    public WalletLifecycleTests(WalletServerFixture fixture) : base(fixture) { }

    [Fact]
    public void One_service_lives_and_a_late_second_one_destroys_itself()
    {
        StartWallet();
        var first = Wallet;
        // A repeated Install keeps the existing instance. The intruder below gets round Install by
        // adding the component directly, and is gone after one frame.
        BalanceService.Install();
        var intruder = new GameObject("BalanceService");
        intruder.AddComponent<BalanceService>();
        Host.Step(0.001);
        Assert.Same(first, BalanceService.Instance);
        Assert.True(intruder.IsDestroyed);
        Assert.Single(EngineObject.FindObjectsOfType<BalanceService>());
        Assert.Equal("BalanceService", first.GameObject.Name);

        EngineObject.Destroy(first.GameObject);
        // Destroy takes effect with the frame, so the instance is checked only after this step.
        Host.Step(0.001);
        Assert.Null(BalanceService.Instance);
        Assert.Equal(10000d, TarvelGlobals.Balance); // now read from the cache the wallet wrote
    }

    [Fact]
    public void Focus_regained_and_resume_refresh()
    {
        StartWallet();
        Host.Backend.SetFocused(false);
        Host.Step(0.001);
        // Losing focus alone must not start a refresh.
        Assert.False(Wallet.IsRefreshing);
        Host.Backend.SetFocused(true);
        Host.Step(0.001);
        Assert.Contains("focus-regained", Sources);
        // Lets the focus refresh finish, so that the resume below starts from an idle wallet.
        WaitReal(() => !Wallet.IsRefreshing);
        Host.Backend.SetMinimised(true);
        Host.Step(0.001);
        Host.Backend.SetMinimised(false);
        Host.Step(0.001);
        Assert.Contains("application-resumed", Sources);
        WaitReal(() => !Wallet.IsRefreshing);
    }
}
