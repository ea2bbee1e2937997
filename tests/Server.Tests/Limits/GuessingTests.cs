/*
 * Checks how the server slows and stops guessing of passwords, PINs and reset codes. StartAsync
 * sets small limits, and the helpers SignIn, Pin, OldPassword and ResetCode reduce four different
 * routes to the same status and message pair, so one theory can put all of them through the same
 * lockout. Time is moved on the server clock, except where a real answer delay is measured. The
 * remaining tests cover the limit per address, survival over a restart, the guard's delays and the
 * damping of repeated log lines.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Limits;

namespace Tarvel.Server.Tests.Limits;

public class GuessingTests
{
    private const string Locked15 = "Too many attempts, try again in 15 minutes";

    /// <summary>Three failures lock an id for 15 minutes on the server clock; answers are not delayed in tests.</summary>
    private static Task<TestServer> StartAsync(Action<ServerLimits>? more = null) => TestServer.StartAsync(o =>
    {
        o.Limits.FailuresBeforeDelay = 2;
        o.Limits.FailuresBeforeLockout = 3;
        o.Limits.FailureDelay = TimeSpan.Zero;
        o.Limits.Lockout = TimeSpan.FromMinutes(15);
        // High enough that the limit per address does not interfere with tests of the limit per
        // id; the test of the address limit lowers it.
        o.Limits.AttemptsPerAddress = 1000;
        o.Limits.AddressWindow = TimeSpan.FromHours(1);
        // Runs last, so a test's own values override the defaults above.
        more?.Invoke(o.Limits);
    });

    /// <summary>One try of a secret: the HTTP status and the message the player would read.</summary>
    private delegate Task<(int Status, string Message)> Attempt(TestServer t, string secret);

    /// <summary>
    /// The status comes from the reply body, where this route writes it as a string, hence the
    /// parse.
    /// </summary>
    private static async Task<(int, string)> SignIn(TestServer t, string player, string secret)
    {
        var body = await t.LoginAsync(player, secret);
        return (int.Parse((string)body["status"]!), (string)body["message"]!);
    }

    /// <summary>
    /// The PIN is tried through a real one-point transfer, so a right one moves a point. No request
    /// id is sent, which keeps a try from being answered as a replay of an earlier one.
    /// </summary>
    private static async Task<(int, string)> Pin(TestServer t, string token, string secret)
    {
        var (http, body) = await t.PostAsync("/api/user/transfers/send",
            TestServer.Form(("receiverId", "QZ" + TestServer.Player2), ("points", "1"), ("pin", secret)), token);
        Assert.Equal(http, (int)body["status"]!);
        return (http, (string)body["message"]!);
    }

    /// <summary>
    /// The secret is sent as both old and new password, so a right guess succeeds without changing
    /// what the player signs in with.
    /// </summary>
    private static async Task<(int, string)> OldPassword(EngineIoTestClient socket, string secret)
    {
        socket.Emit("OnChangePassword", new JsonObject { ["old_password"] = secret, ["new_password"] = secret });
        var reply = await socket.WaitForAsync("OnChangePassword");
        return ((int)reply["status"]!, (string)reply["message"]!);
    }

    private static async Task<(int, string)> ResetCode(TestServer t, string mobile, string code)
    {
        var (_, body) = await t.PostAsync(Http.SideScreenEndpoints.PasswordResetPath,
            TestServer.Form(("mobile_number", mobile), ("password", "fresh-pass"), ("otp", code)));
        var response = (JsonObject)body["response"]!;
        return ((int)response["status"]!, (string)response["message"]!);
    }

    public static TheoryData<string> Secrets => new() { "password", "pin", "old-password", "reset-code" };

    [Theory]
    [MemberData(nameof(Secrets))]
    public async Task Every_secret_locks_the_id_after_three_failures_refuses_even_the_right_one_and_opens_after_the_lockout(string secret)
    {
        await using var t = await StartAsync();
        EngineIoTestClient? socket = null;
        string? token = null;
        // These two secrets can be tried only by a signed-in player. Signing in happens before the
        // first guess, so the lockout under test cannot block it.
        if (secret is "pin" or "old-password")
        {
            (socket, token, _) = await t.AuthenticatedClientAsync();
        }
        string? resetCode = null;
        Attempt attempt = secret switch
        {
            "password" => (s, x) => SignIn(s, TestServer.Player1, x),
            "pin" => (s, x) => Pin(s, token!, x),
            "old-password" => (_, x) => OldPassword(socket!, x),
            _ => (s, x) => ResetCode(s, TestServer.Player1, x),
        };
        // Returns a secret that would be accepted if the id were not locked. For the reset code it
        // has the server issue a new one on each call, because a code does not survive a try.
        async Task<string> RightAsync()
        {
            if (secret != "reset-code") return secret == "pin" ? "1234" : TestServer.Password1;
            var (_, body) = await t.PostAsync("/__test/side/reset-code", TestServer.Form(("mobile_number", TestServer.Player1)));
            return resetCode = (string)body["code"]!;
        }
        string wrong = secret == "reset-code" ? "000000" : secret == "pin" ? "9999" : "wrong-password";

        var answers = new List<(int, string)>();
        for (int i = 0; i < 3; i++)
        {
            if (secret == "reset-code") await RightAsync(); // a code is spent by any try, so each guess gets a fresh one
            answers.Add(await attempt(t, wrong));
        }
        // The first two refusals have different statuses depending on the secret, so the check is
        // just that neither is a lockout yet. The third failure is itself answered with 429.
        Assert.All(answers.Take(2), a => Assert.NotEqual(429, a.Item1));
        Assert.Equal((429, Locked15), answers[2]);
        // The right secret gets the same answer as a wrong one, so a locked reply does not reveal
        // that a guess was correct.
        Assert.Equal((429, Locked15), await attempt(t, await RightAsync()));

        t.Advance(TimeSpan.FromMinutes(14));
        // With 14 of the 15 minutes gone, one is left and the message uses the singular.
        Assert.Equal((429, "Too many attempts, try again in 1 minute"), await attempt(t, await RightAsync()));
        // The lock opens 15 minutes after the third failure although tries were refused at minutes
        // 0 and 14, so refused tries do not extend it.
        t.Advance(TimeSpan.FromMinutes(1));
        var (status, _) = await attempt(t, await RightAsync());
        Assert.Equal(200, status);
        Assert.NotNull(resetCode ?? "");
        if (socket is not null) await socket.DisposeAsync();
    }

    /// <summary>
    /// An id without an account has to fail and lock exactly like a real one; any difference in
    /// status or wording would tell a guesser which ids exist. Four tries cover the plain refusals,
    /// the locking one and one made while locked.
    /// </summary>
    [Fact]
    public async Task Sign_in_answers_known_and_unknown_ids_alike_through_the_lockout()
    {
        await using var t = await StartAsync();
        var known = new List<(int, string)>();
        var unknown = new List<(int, string)>();
        for (int i = 0; i < 4; i++)
        {
            known.Add(await SignIn(t, TestServer.Player1, "wrong-password"));
            unknown.Add(await SignIn(t, "19999999", "wrong-password"));
        }
        Assert.Equal(known, unknown);
        Assert.Equal((401, "Invalid player id or password"), known[0]);
        Assert.Equal((429, Locked15), known[3]);
        // Another id is not locked by the first one's failures.
        Assert.Equal(200, (await SignIn(t, TestServer.Player2, TestServer.Password2)).Item1);
    }

    [Fact]
    public async Task A_successful_sign_in_clears_the_count()
    {
        await using var t = await StartAsync();
        // Two failures and a success per round stay below the limit of three only if the success
        // resets the count. Otherwise the first failure of the second round would be the third in
        // total and answer 429.
        for (int round = 0; round < 3; round++)
        {
            Assert.Equal(401, (await SignIn(t, TestServer.Player1, "wrong")).Item1);
            Assert.Equal(401, (await SignIn(t, TestServer.Player1, "wrong")).Item1);
            Assert.Equal(200, (await SignIn(t, TestServer.Player1, TestServer.Password1)).Item1);
        }
    }

    [Fact]
    public async Task The_lockout_survives_a_restart()
    {
        var t = await StartAsync();
        // Must be set before the dispose, so that the data directory is still there for the second
        // server.
        t.KeepData = true;
        for (int i = 0; i < 3; i++) await SignIn(t, TestServer.Player1, "wrong");
        string dir = t.DataDirectory;
        await t.DisposeAsync();
        await using var again = await TestServer.StartAsync(o => o.Limits.FailuresBeforeLockout = 3, dir);
        again.Clock.Advance(TimeSpan.Zero);
        // The second server has seen no failure of its own, so refusing the right password shows
        // that the lock was read back from the data directory.
        Assert.Equal(429, (await SignIn(again, TestServer.Player1, TestServer.Password1)).Item1);
    }

    /// <summary>
    /// Each try uses a different id, so the lockout per id cannot explain the refusal. The
    /// successful sign-in for the token uses up one of the three attempts, and the correct PIN is
    /// refused too, so successes and other kinds of secret share the same allowance.
    /// </summary>
    [Fact]
    public async Task One_address_is_held_to_its_attempts_per_window_across_ids_while_other_calls_go_on()
    {
        await using var t = await StartAsync(l =>
        {
            l.AttemptsPerAddress = 3;
            l.AddressQueue = 0;
        });
        string token = await t.TokenAsync(); // 1
        Assert.Equal(401, (await SignIn(t, "10000003", "x")).Item1); // 2
        Assert.Equal(401, (await SignIn(t, "10000004", "x")).Item1); // 3
        var refused = await SignIn(t, "10000005", "x");
        Assert.Equal(429, refused.Item1);
        Assert.StartsWith("Too many attempts, try again in ", refused.Item2);
        var pin = await t.PostAsync("/api/user/transfers/send",
            TestServer.Form(("receiverId", "QZ" + TestServer.Player2), ("points", "1"), ("pin", "1234")), token);
        Assert.Equal((429, "TOO_MANY_ATTEMPTS"), (pin.Http, (string?)pin.Body["code"]));
        // Calls that check no secret are not counted.
        Assert.Equal(200, (await t.BalanceAsync(token)).Http);
    }

    [Fact]
    public async Task After_a_few_failures_the_answer_is_delayed()
    {
        // Which failures wait is the guard's decision, read without a stopwatch.
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-guess", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var clock = new ManualServerClock(1_800_000_000_000);
            var limits = new ServerLimits { FailuresBeforeDelay = 3, FailuresBeforeLockout = 10, FailureDelay = TimeSpan.FromMilliseconds(400) };
            using (var store = new Tarvel.Server.Store.SqliteGameStore(Path.Combine(dir, "guard.db")))
            {
                var guard = new AttemptGuard(store, clock, limits, new LogDamper(_ => { }, clock, TimeSpan.FromMinutes(1)));
                // The query is lazy, and running it records four failures in the store. It must
                // therefore be enumerated once, while the store is still open; a second pass would
                // count four more.
                var delays = Enumerable.Range(0, 4).Select(_ => guard.Fail(AttemptGuard.Password, TestServer.Player1).Delay.TotalMilliseconds);
                // With a threshold of 3 the third failure is the first to wait: 0, 0, then 400 ms
                // from there on.
                Assert.Equal([0.0, 0.0, 400.0, 400.0], delays.ToArray());
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the file open after the store is disposed, which
            // would make deleting the directory fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }

        // The route waits it out: a lower bound only (a loaded machine may answer later, never sooner).
        await using var t = await StartAsync(l =>
        {
            // Raised from 3 so that the timed third failure gets the delay instead of a lockout.
            l.FailuresBeforeLockout = 10;
            l.FailureDelay = TimeSpan.FromMilliseconds(400);
        });
        await SignIn(t, TestServer.Player1, "wrong");
        await SignIn(t, TestServer.Player1, "wrong");
        // Started after two failures, so it times the third alone; the second may already wait,
        // because StartAsync sets the delay threshold to 2.
        var third = System.Diagnostics.Stopwatch.StartNew();
        await SignIn(t, TestServer.Player1, "wrong");
        Assert.True(third.ElapsedMilliseconds >= 400, "the third failure answered after " + third.ElapsedMilliseconds + " ms");
    }

    [Fact]
    public void Log_damper_writes_the_first_line_of_a_kind_then_one_count_per_interval()
    {
        var clock = new ManualServerClock(1_800_000_000_000);
        var lines = new List<string>();
        var damper = new LogDamper(lines.Add, clock, TimeSpan.FromMinutes(1));
        // The first of the 500 lines is written at once and the other 499 are only counted. Kinds
        // are counted apart, so the socket line after them still gets through.
        for (int i = 0; i < 500; i++) damper.Write("failed-pin", "[Auth] Failed pin attempt " + i);
        damper.Write("socket-unreadable", "[Socket] Unreadable event packet");
        Assert.Equal(["[Auth] Failed pin attempt 0", "[Socket] Unreadable event packet"], lines);

        // The minute is not over, so this flush writes nothing and the count is kept.
        damper.Flush();
        Assert.Equal(2, lines.Count);
        clock.Advance(TimeSpan.FromMinutes(1));
        damper.Flush();
        // One summary line appears, for the kind that had lines held back; the socket kind had
        // none and gets no line.
        Assert.Equal("[Log] failed-pin: 499 more in the last 60 s", Assert.Single(lines.Skip(2)));
        // The count was reset by the previous flush, so a further one adds nothing.
        damper.Flush();
        Assert.Equal(3, lines.Count);
    }
}
