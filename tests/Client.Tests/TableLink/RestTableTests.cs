/*
 * Checks a REST-only table link on a loopback server: what it must not send, which stakes it
 * releases, and how it counts a payout up. OpenAsync starts server and client and opens a scene
 * that holds one RestTable, which passes the engine's lifecycle calls on to its link. The tests
 * then work that link directly and read the outcome from the wallet, the session and the messages
 * sent. The plan test opens no table, since a count-up plan can be asked for its figures alone.
 */
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>The link of a table that plays over REST (game "2"): nothing of the game on the socket, the stakes and the
/// count-up as at every table.</summary>
public sealed class RestTableTests
{
    private const string Scene = "RestTable";

    private sealed class RestTable : Behaviour
    {
        public Games.Shared.TableLink Link { get; private set; } = null!;
        public int BalanceChanges { get; private set; }

        protected override void Awake()
        {
            // The name is qualified because this namespace itself ends in TableLink, which would
            // hide the class. The link is made in Awake so that it exists before Start and Update
            // use it.
            Link = new Games.Shared.TableLink(this, new TablePolicy("2") { RestOnly = true, LogPrefix = "[RestTable]" });
            Link.BalanceChanged += () => BalanceChanges++;
            Link.BackKey = () => Link.Leave();
        }

        protected override void Start() => Link.Start();
        protected override void Update() => Link.Update();
        protected override void OnDestroy() => Link.Destroy();
    }

    [Fact]
    public async Task A_rest_table_registers_nothing_and_leaving_or_going_releases_every_stake_of_its_game()
    {
        await using var t = await OpenAsync();
        var table = Table();
        // Taken before the five seconds run, so that the equal count further down shows that
        // playing on added no subscription.
        int subscriptions = t.Session.SubscriptionCount;
        t.Host.Step(5);
        t.Settle();

        Assert.Equal("", t.Session.CurrentGameId);
        Assert.Equal(0, t.Sent("game:register"));
        Assert.Equal(0, t.Sent("game:command"));
        Assert.Equal(subscriptions, t.Session.SubscriptionCount);
        // Both sends return false although the connection is not counted as lost: the refusal
        // comes from the table being REST-only, not from a missing server.
        Assert.False(table.Link.SendBet(new()));
        Assert.False(table.Link.EmitRaw("OnBetsPlaced", new()));
        Assert.False(table.Link.ConnectionLost);
        Assert.Null(table.Link.ConnectionBanner);
        Assert.Equal(0, t.Sent("game:register"));

        // The wallet follows as at every table.
        Assert.True(table.Link.Stakes.TryReserve(25, out _));
        Assert.Equal(25, t.Wallet.ReservedAmount);
        t.Wallet.ApplyAuthoritativeBalance(9000, BalanceWriteSource.Compatibility, -1);
        t.Pump();
        Assert.Equal(9000, table.Link.Balance);

        // Leaving with chips on the slip (and another stake of the game the table never made) leaves nothing reserved.
        Assert.True(t.Wallet.TryReserve("2", "other", 5, out _));
        // The "other" stake was reserved on the wallet itself, past the link, so reaching zero
        // takes a release by game id and not only of the stakes the link made.
        table.Link.Leave();
        Assert.True(t.PumpUntil(() => SceneManager.GetActiveScene().Name == LoopbackTable.Lobby));
        t.Pump();
        Assert.Equal(0, t.Wallet.ReservedAmount);
        Assert.Equal(0, t.Sent("game:deregister"));

        // Destroyed without leaving (the scene changed under it): the same.
        t.OpenScene(Scene);
        Assert.True(Table().Link.Stakes.TryReserve(40, out _));
        Assert.True(t.Wallet.TryReserve("2", "other", 5, out _));
        // The stake of game "3" is the counter-check: 40 + 5 of game "2" must go, while these 7
        // stay reserved.
        Assert.True(t.Wallet.TryReserve("3", "round", 7, out _));
        EngineObject.Destroy(Table().GameObject);
        t.Pump();
        Assert.Equal(7, t.Wallet.ReservedAmount);
        Assert.Equal(0, t.Sent("game:register"));
    }

    [Fact]
    public async Task Escape_leaves_a_rest_table_the_way_its_exit_does()
    {
        await using var t = await OpenAsync();
        Assert.True(Table().Link.Stakes.TryReserve(10, out _));
        // Key down and key up each get a pump of their own, so that a frame runs while the key is
        // down.
        t.Host.Backend.KeyState(Key.Escape, true);
        t.Pump();
        t.Host.Backend.KeyState(Key.Escape, false);
        t.Pump();
        Assert.True(t.PumpUntil(() => SceneManager.GetActiveScene().Name == LoopbackTable.Lobby));
        Assert.Equal(0, t.Wallet.ReservedAmount);
    }

    /// <summary>
    /// The linear rows show one step per whole unit of payout, at least 1 and at most 120: 30 gives
    /// 30, 5000 gives 120, 0.4 and 0 give 1. Its duration stays 1.25 s whatever the payout, while
    /// the default plan's grows with it.
    /// </summary>
    public static TheoryData<string, double, int, float> Plans => new()
    {
        // plan, payout → steps, seconds when every wait is kept
        { "linear", 40, 40, 1.25f },
        { "linear", 30, 30, 1.25f },
        { "linear", 120, 120, 1.25f },
        { "linear", 5000, 120, 1.25f },
        { "linear", 0.4, 1, 1.25f },
        { "linear", 0, 1, 1.25f },
        { "default", 30, 30, 0.45f },
        { "default", 5000, 120, 1.84f },
        { "default", 0.5, 1, 0.007f },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void A_count_up_plan_gives_its_steps_and_duration(string plan, double payout, int steps, float seconds)
    {
        var p = plan == "linear" ? CountUpPlan.Linear(1.25f, 120) : CountUpPlan.Default;
        Assert.Equal(steps, p.Steps(payout));
        Assert.Equal(seconds, p.NominalSeconds(payout), 2);
        // The last step must land on the payout exactly, and the step before it must still be
        // short of it, or the count-up would seem finished too early.
        Assert.Equal(Math.Max(0, payout), p.Moved(payout, steps, steps));
        if (steps > 1) Assert.True(p.Moved(payout, steps - 1, steps) < payout);
    }

    /// <summary>
    /// A frame shows one balance at most, so slow frames limit the count: 1.25 s holds 37.5 frames
    /// of 1/30 s, hence about 38 of the 40 steps, and 75 frames of 1/60 s, hence 75 of the 120.
    /// </summary>
    [Theory]
    // payout, frame (s) → steps shown
    [InlineData(40, 0.001, 40)]
    [InlineData(200, 0.001, 120)]
    [InlineData(40, 1.0 / 30, 38)]
    [InlineData(200, 1.0 / 60, 75)]
    public async Task A_linear_count_up_ends_on_the_takes_balance_in_1_25_s_at_any_frame_rate(double payout, double frame, int steps)
    {
        await using var t = await OpenAsync();
        var link = Table().Link;
        var shown = new List<(double Left, double Balance, float At)>();
        bool done = false;
        float t0 = Time.RealtimeSinceStartup;
        link.StartCountUp(payout, 10000 + payout, true, (left, balance) => shown.Add((left, balance, Time.RealtimeSinceStartup - t0)), () => done = true,
            startBalance: 10000, plan: CountUpPlan.Linear(1.25f, 120));
        // The frame limit ends the loop if done never comes; even with frames of 0.001 s it allows
        // 3 s, well over the 1.25 s needed.
        for (int f = 0; f < 3000 && !done; f++) t.Host.Step(frame);
        Assert.True(done);
        // Slow frames skip the steps already past due: every step shown moves the balance on, the last one is the payout.
        Assert.InRange(shown.Count, steps - 2, steps + 2);
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second.Balance > p.First.Balance));
        // The first balance shown is one step in: a payout of 40 has 39 left, and one of 200, cut
        // into 120 steps, has about 198.33 left.
        Assert.Equal(payout - payout / Math.Min(120, payout), shown[0].Left, 6);
        Assert.Equal(0, shown[^1].Left);
        Assert.Equal(10000 + payout, shown[^1].Balance);
        // It may not end early, and may end late by two frames at most, with 0.01 s for float
        // rounding.
        Assert.InRange(Time.RealtimeSinceStartup - t0, 1.25f, 1.25f + 2 * (float)frame + 0.01f);
        Assert.Equal(10000 + payout, link.Balance);
        Assert.Equal(10000 + payout, t.Wallet.AuthoritativeBalance);
    }

    private static RestTable Table() => EngineObject.FindObjectOfType<RestTable>(true) ?? throw new InvalidOperationException("no table");

    /// <summary>
    /// The caller owns the returned table and must dispose it, which the tests do with await using.
    /// </summary>
    private static async Task<LoopbackTable> OpenAsync()
    {
        var t = await LoopbackTable.StartAsync("tarvel-rest-table", _ => { },
            host => host.RegisterScene(Scene, _ => new GameObject("RestTable").AddComponent<RestTable>()), deviceId: "rest-table");
        t.OpenScene(Scene);
        return t;
    }
}
