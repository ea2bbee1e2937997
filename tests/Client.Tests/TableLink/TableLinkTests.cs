/*
 * Runs the shared table link end to end against a local server: registering, betting, losing the
 * connection, taking a win and leaving. A test starts a CoinHarness, which opens a scene on the
 * loopback and waits until its table is ready, then acts through the table and compares three
 * views of the money: the client's wallet, the link's balance and the server's balance. Answers
 * arrive only while the harness is pumped, so a check that depends on the network is polled with
 * PumpUntil. Time passes only as far as a test advances it, which is how timeouts and phase ends
 * are reached exactly.
 */
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Games.Shared;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>The shared table link, through the smallest table over the server's "test" game on Loopback.</summary>
public sealed class TableLinkTests
{
    [Fact]
    public async Task The_table_registers_after_sign_in_and_again_after_a_dropped_link()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        Assert.Equal(TestGameModule.Id, h.Session.CurrentGameId);
        Assert.True(table.Link.IsRegistered);
        Assert.Equal(h.Module.RoundId, table.RoundId);
        Assert.Equal(CoinPhase.Betting, table.Phase);
        Assert.Equal(20f, table.Remaining, 2);
        Assert.Equal(1, h.Sent("game:register"));

        int drops = 0;
        h.Session.Disconnected += () => drops++;
        // Single also checks that the client holds just one socket before it is cut.
        Assert.True(h.Server.DropSocket(h.Server.Hub.Sockets.Single().Sid));
        Assert.True(h.PumpUntil(() => drops == 1, 3000), "the drop was not noticed");
        // The second registration message is asked for as well, because IsRegistered alone could
        // still be the answer from before the drop.
        Assert.True(h.PumpUntil(() => table.Link.IsRegistered && h.Sent("game:register") == 2, 8000), "no registration after the reconnect");
        Assert.True(h.PumpUntil(() => h.Server.Hub.Sockets.Count == 1));
    }

    [Fact]
    public async Task A_table_whose_server_went_away_says_so_sends_nothing_and_plays_on_once_it_is_back()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        var changes = new List<bool>();
        // The changes are collected in order, so the later comparison with true, false shows one
        // loss and one return, with no flicker between them.
        table.Link.ConnectionLostChanged += changes.Add;
        // The bet is accepted before the server stops, so 30 has left the balance of 10000 and the
        // return to 10000 after the restart can only come from the refund.
        Assert.True(table.Stake("heads", 30));
        Assert.True(table.Confirm());
        Assert.True(h.PumpUntil(() => table.BetConfirmed), "no acceptance");
        Assert.Null(table.Link.ConnectionBanner);

        await h.StopServerAsync();
        Assert.True(h.PumpUntil(() => !h.Session.IsConnected), "the client did not see the server go");
        // A moment without the registration is not yet a lost connection: a quick reconnect shows nothing.
        h.Host.Step(1.0);
        Assert.False(table.Link.ConnectionLost);
        Assert.Null(table.Link.ConnectionBanner);
        // Together 1.6 s of stepped time have passed: the limit lies after 1.0 s and no later than
        // 1.6 s.
        h.Host.Step(0.6);
        Assert.True(table.Link.ConnectionLost);
        var banner = table.Link.ConnectionBanner;
        Assert.NotNull(banner);
        Assert.True(banner!.Shown);
        Assert.Equal("Connection lost. Reconnecting…", banner.Text);
        // Nothing goes out meanwhile: a take is refused at once rather than left waiting.
        Assert.False(table.Link.SendTake());
        Assert.False(table.Link.TakeInFlight);
        // A long absence must not make the banner give up or hide by itself.
        h.Host.Step(30);
        Assert.True(banner.Shown);

        // Back on the same port and data: the stake of the round the restart ended is refunded once, and the table
        // registers, gets its state and drops the banner by itself.
        await h.StartServerAgainAsync(o => o.Modules.Add(new TestGameModule()));
        Assert.True(h.PumpUntil(() => table.Link.IsRegistered && table.Link.ReceivedState, 8000), "no registration after the restart");
        h.Pump();
        Assert.False(table.Link.ConnectionLost);
        Assert.False(banner.Shown);
        Assert.Equal([true, false], changes);
        Assert.Equal(10000, h.ServerBalance());
        // Polled, because the refund is booked on the server first and the table's own balance
        // follows by message.
        Assert.True(h.PumpUntil(() => table.Link.Balance == 10000), "the table kept the refunded stake off its balance");
        Assert.True(table.Stake("tails", 10));
    }

    [Fact]
    public async Task A_table_opened_while_the_server_is_away_says_so_and_registers_once_it_is_back()
    {
        await using var h = await CoinHarness.StartAsync();
        // Leaving first means the table opened below is a new one that has never been registered,
        // and not one that lost its registration.
        h.LeaveToLobby();
        await h.StopServerAsync();
        Assert.True(h.PumpUntil(() => !h.Session.IsConnected), "the client did not see the server go");

        SceneManager.LoadScene(CoinTable.SceneName);
        // A step of no length lets the new scene come up without using any of the time after which
        // the connection counts as lost.
        h.Host.Step(0);
        h.Host.Step(1.0);
        var table = h.Table;
        Assert.False(table.Link.ConnectionLost);
        h.Host.Step(0.6);
        Assert.True(table.Link.ConnectionLost);
        Assert.True(table.Link.ConnectionBanner!.Shown);
        Assert.Equal(CoinPhase.Connecting, table.Phase);

        // The table's registration waits for the session's authentication in steps of its own time: each step here
        // comes once the network has answered what the last one asked.
        await h.StartServerAgainAsync(o => o.Modules.Add(new TestGameModule()));
        Assert.True(h.PumpUntil(() => h.Session.IsAuthenticated, 8000), "no authentication after the restart");
        h.Host.Step(0.25);
        Assert.True(h.PumpUntil(() => table.Link.IsRegistered), "no registration after the restart");
        h.Host.Step(0.1);
        Assert.True(h.PumpUntil(() => table.Phase == CoinPhase.Betting), "the table got no state after the restart");
        Assert.False(table.Link.ConnectionLost);
        Assert.False(table.Link.ConnectionBanner!.Shown);
    }

    [Fact]
    public async Task An_accepted_bet_commits_its_reservation_with_the_servers_balance()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        Assert.True(table.Stake("heads", 30));
        Assert.True(table.Stake("tails", 20));
        Assert.Equal(50, h.Wallet.ReservedAmount);
        Assert.True(table.Confirm());
        // The command is pending from the moment of sending until the server's answer, which is
        // why the same flag is checked again after the acceptance.
        Assert.True(table.Link.CommandPending);
        Assert.True(h.PumpUntil(() => h.Commands("place-bet").Count == 1), "the bet did not reach the server");
        var sent = h.Commands("place-bet").Single();
        Assert.Matches("^[0-9a-f]{32}$", (string?)sent["requestId"]);

        Assert.True(h.PumpUntil(() => table.BetConfirmed), "no acceptance");
        Assert.False(table.Link.CommandPending);
        // The reservation must end as the balance falls: with 50 still reserved on top of a
        // balance of 9950, the stake would be held back twice.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(9950, h.ServerBalance());
        Assert.Equal(9950, h.Wallet.AuthoritativeBalance);
        Assert.Equal(9950, table.Link.Balance);
        Assert.Empty(table.Link.Stakes.Held);
    }

    [Fact]
    public async Task A_refused_bet_releases_its_reservation_and_a_refused_state_request_releases_nothing()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        // The money is taken in the server's store only. The client's wallet still allows the
        // stake of 500, so the refusal has to come from the server.
        Assert.True(h.Server.Store.Debit(new Tarvel.Server.Store.MoneyChange(CoinHarness.Player, 999_000, "test", "0", "drain", null), h.Clock.UtcNowMs).Succeeded);
        Assert.True(table.Stake("heads", 500));
        Assert.True(table.Confirm());
        Assert.True(h.PumpUntil(() => !table.Link.CommandPending), "no answer");
        Assert.Contains("refused place-bet INSUFFICIENT_FUNDS", table.Heard);
        Assert.False(table.BetConfirmed);
        Assert.Equal(0, h.Wallet.ReservedAmount);

        // The refused stakes stay on the table; a refusal that answers another command leaves a pending bet alone.
        Assert.True(table.Stake("tails", 10));
        // Marks a bet as pending under the id "bet-1" without sending one. The acknowledgement
        // below carries "state-1", so it must be matched by request id and not merely taken as the
        // next answer.
        table.Link.TrackForTests("place-bet", "bet-1", "round");
        table.Link.ApplyCommandAck(new JsonObject { ["gameId"] = "test", ["status"] = 409, ["code"] = "X", ["requestId"] = "state-1" });
        Assert.True(table.Link.CommandPending);
        // The refused 500 had been released but stayed on the table; adding 10 reserves the whole
        // table again, 500 + 10 = 510.
        Assert.Equal(510, h.Wallet.ReservedAmount);
    }

    [Fact]
    public async Task An_unanswered_bet_times_out_and_its_stakes_go_with_the_round()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        // Both the acknowledgement and the game's event are held back, so that neither can bring
        // the bet its answer.
        h.Server.Test.AddEmitRule(new EmitRule("game:command:ack", Withhold: true));
        h.Server.Test.AddEmitRule(new EmitRule("game:event", Withhold: true));
        Assert.True(table.Stake("heads", 40));
        Assert.True(table.Confirm());
        // Waits until the server has tried to send its event: the bet was handled there, and only
        // its answer is missing on the client.
        Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(e => e.Kind == "ws-out-withheld" && e.Text.StartsWith("game:event", StringComparison.Ordinal))));

        // The bet is still pending after 9.9 s and given up after 10.1 s, which places the timeout
        // around ten seconds.
        h.Advance(9.9, 0.5);
        Assert.True(table.Link.CommandPending);
        h.Advance(0.2, 0.1);
        Assert.False(table.Link.CommandPending);
        Assert.Contains("timed-out place-bet", table.Heard);
        // The stake is still on the table; only the end of the round lets it go.
        Assert.Equal(40, h.Wallet.ReservedAmount);
        // The extra 0.01 s carries the clock just past the deadline. ServerRemaining is worked out
        // anew for each phase, so the first advance ends the betting and the second ends the
        // result.
        h.Advance(h.ServerRemaining + 0.01, 0.5);
        Assert.True(h.PumpUntil(() => table.Phase == CoinPhase.Result));
        h.Advance(h.ServerRemaining + 0.01, 0.5);
        // The round id is compared with the server's as well, since the betting phase by itself
        // does not tell a new round from an old one.
        Assert.True(h.PumpUntil(() => table.Phase == CoinPhase.Betting && table.RoundId == h.Module.RoundId));
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    public static IEnumerable<object[]> Exits => [["leave"], ["destroy"], ["round"]];

    [Theory]
    [MemberData(nameof(Exits))]
    public async Task Unaccepted_stakes_are_released_on_every_way_out(string exit)
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        Assert.True(table.Stake("tails", 25));
        Assert.Equal(25, h.Wallet.ReservedAmount);
        switch (exit)
        {
            case "leave":
                table.Leave();
                // Leaving releases the stake at once, before the lobby has loaded.
                Assert.Equal(0, h.Wallet.ReservedAmount);
                Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "02_MainLobby"));
                break;
            case "destroy":
                EngineObject.Destroy(table.GameObject);
                h.Pump();
                // A table destroyed without Leave must still give up its game in the session.
                Assert.Equal("", h.Session.CurrentGameId);
                break;
            case "round":
                h.Advance(h.ServerRemaining + 0.01, 0.5);
                Assert.True(h.PumpUntil(() => table.Phase == CoinPhase.Result));
                // The result phase keeps the stake reserved; only the next round's start releases
                // it.
                Assert.Equal(25, h.Wallet.ReservedAmount);
                h.Advance(h.ServerRemaining + 0.01, 0.5);
                Assert.True(h.PumpUntil(() => table.RoundId == h.Module.RoundId && table.Phase == CoinPhase.Betting));
                break;
        }
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(10000, h.ServerBalance());
        // In the "round" case the table is still open and listening, so subscriptions are expected
        // to remain.
        if (exit != "round") Assert.Equal(0, h.Session.SubscriptionCount);
    }

    [Fact]
    public async Task A_take_counts_up_and_ends_on_the_servers_balance()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        // Fixes the outcome, so that a stake of 60 on heads wins 120: 10000 - 60 = 9940 before the
        // take and 10060 after it.
        h.Server.Test.ScriptResult(TestGameModule.Id, "heads");
        Assert.True(table.Stake("heads", 60));
        Assert.True(table.Confirm());
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
        h.Advance(h.ServerRemaining + 0.01, 0.5);
        Assert.True(h.PumpUntil(() => table.PendingWin == 120), "no pending win: " + table.PendingWin);

        Assert.True(table.Take());
        Assert.True(table.Link.TakeInFlight);
        Assert.True(h.PumpUntil(() => table.Heard.Contains("take")), "no take answer");
        h.Advance(0.5, 0.05);
        Assert.True(table.Link.CountUpRunning);
        // Half a second in, the balance must lie strictly between its two ends; 0.01 is taken off
        // each so that neither end passes as moving.
        Assert.InRange(table.ShownBalance, 9940.01, 10059.99);
        Assert.True(table.ShownWin > 0);
        h.Advance(2, 0.05);
        Assert.Contains("counted", table.Heard);
        Assert.False(table.Link.TakeInFlight);
        // At least two steps show that the balance was counted and did not jump.
        Assert.InRange(table.CountUpSteps, 2, PayoutTransferPlanMax);
        Assert.Equal(10060, h.ServerBalance());
        Assert.Equal(10060, table.ShownBalance);
        Assert.Equal(10060, h.Wallet.AuthoritativeBalance);
        Assert.Equal("TakeSettled", h.Wallet.Source);
    }

    [Fact]
    public async Task A_raw_events_table_holds_one_stake_per_panel_and_each_answer_settles_its_own()
    {
        var module = new PanelModule();
        // The panel game brings its own deadline, scene and ready test, since the short StartAsync
        // knows only the coin table.
        await using var h = await CoinHarness.StartAsync(module, () => module.Table.Schedule.PhaseDeadlineMs, PanelTable.SceneName, PanelTable.Build,
            x => x.Find<PanelTable>().Phase == "betting");
        var table = h.Find<PanelTable>();
        Assert.True(table.Link.IsRegistered);
        Assert.True(table.Link.ReceivedState);

        Assert.True(table.Bet("left", 30));
        Assert.True(table.Bet("right", 5000.5)); // over the server's limit per spot: refused
        // Each panel reserves under its own bet id, 30 + 5000.5 in all, so that one answer can
        // settle one panel and leave the other's reservation alone.
        Assert.Equal(5030.5, h.Wallet.ReservedAmount, 3);
        Assert.Contains(h.Wallet.Reservations, r => r.gameId == "9" && r.betId == "left");
        Assert.Contains(h.Wallet.Reservations, r => r.gameId == "9" && r.betId == "right");
        Assert.True(h.PumpUntil(() => !table.Link.CommandPending), "the raw bets were not answered");
        Assert.Contains("accepted left", table.Heard);
        Assert.Contains("refused right", table.Heard);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        // Only the accepted 30 is charged; the refused 5000.5 is released without touching the
        // server's balance.
        Assert.Equal(9970, h.ServerBalance());
        Assert.Equal(9970, h.Wallet.AuthoritativeBalance);

        // A stake reserved but never sent goes with the round.
        Assert.True(h.Find<PanelTable>().Link.Stakes.TryReserve("right", 20, out _));
        h.Advance(h.ServerRemaining + 0.01, 0.5);
        h.Advance(h.ServerRemaining + 0.01, 0.5);
        Assert.True(h.PumpUntil(() => table.Phase == "betting" && table.RoundId == module.Table.RoundId));
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    private const int PayoutTransferPlanMax = Tarvel.Games.Runtime.PayoutTransferPlan.MaximumTicks;
}

/// <summary>A link table against the local server on loopback (<see cref="LoopbackTable"/>), both clocks stepped by hand.</summary>
internal sealed class CoinHarness : LoopbackHarness
{
    /// <summary>
    /// A delegate and not a value, because the deadline moves with each phase and must be read at
    /// the moment of asking.
    /// </summary>
    private readonly Func<long> phaseDeadline;

    private CoinHarness(LoopbackTable loopback, IGameModule module, Func<long> phaseDeadline) : base(loopback)
    {
        AnyModule = module;
        this.phaseDeadline = phaseDeadline;
    }

    public IGameModule AnyModule { get; }
    /// <summary>
    /// The cast holds only for a harness started with the coin game; a test with another module
    /// keeps its own reference to it.
    /// </summary>
    public TestGameModule Module => (TestGameModule)AnyModule;
    /// <summary>
    /// Looked up on each call, so after a scene change it gives the new table. A test that needs
    /// the old one must keep it in a variable.
    /// </summary>
    public CoinTable Table => Find<CoinTable>();
    public T Find<T>() where T : Behaviour => EngineObject.FindObjectOfType<T>(true) ?? throw new InvalidOperationException("no " + typeof(T).Name);
    /// <summary>
    /// In seconds on the server's clock: a deadline 20000 ms ahead gives 20, and one already passed
    /// gives a negative number.
    /// </summary>
    public double ServerRemaining => (phaseDeadline() - Clock.UtcNowMs) / 1000.0;

    /// <summary>The coin table over the server's "test" game.</summary>
    public static Task<CoinHarness> StartAsync()
    {
        // Made here and not read from the harness, because the deadline delegate has to exist
        // before the harness does.
        var module = new TestGameModule();
        return StartAsync(module, () => module.PhaseDeadlineMs, CoinTable.SceneName, CoinTable.Build, h => h.Table.Phase != CoinPhase.Connecting);
    }

    public static async Task<CoinHarness> StartAsync(IGameModule module, Func<long> phaseDeadline, string scene, SceneBuilder build, Func<CoinHarness, bool> ready)
    {
        var loopback = await LoopbackTable.StartAsync("tarvel-link-tests", module, host => host.RegisterScene(scene, build), deviceId: "link-tests");
        var h = new CoinHarness(loopback, module, phaseDeadline);
        // The scene opens last: the ready test takes the harness, which in turn needs the started
        // loopback.
        loopback.OpenScene(scene, () => ready(h));
        return h;
    }

    public void Advance(double seconds, double frame) => Loopback.Advance(seconds, frame);

    public void LeaveToLobby() => Loopback.LeaveToLobby();

    public List<JsonObject> Commands(string command) => Loopback.SentCommands(command);
}
