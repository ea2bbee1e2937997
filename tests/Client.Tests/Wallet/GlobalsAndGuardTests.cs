/*
 * Checks the static wallet access in TarvelGlobals and the scene guard that sends players without
 * a token to sign-in. Without a BalanceService, TarvelGlobals reads and writes PlayerPrefs and
 * counts its own revisions; with one, a refresh goes through the service and reports the service's
 * outcome. The guard listens to scene loads after Initialize and looks at the stored token. Both
 * share PlayerPrefs and static state, which WalletTestBase resets around each test.
 */
using Tarvel.Engine;

namespace Tarvel.Client.Tests.Wallet;

/// <summary>
/// Only the last test here calls StartWallet; the others run with no service installed.
/// </summary>
[Collection("wallet")]
public class GlobalsTests : WalletTestBase
{
    public GlobalsTests(WalletServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Surrounding blanks and leading QZ prefixes are stripped in either letter case, even when
    /// doubled, while a QZ further in stays. The server form puts one QZ back, except that an empty
    /// id stays empty instead of becoming a bare prefix.
    /// </summary>
    [Theory]
    [InlineData("QZ00012345", "00012345", "QZ00012345")]
    [InlineData("qz00012345", "00012345", "QZ00012345")]
    [InlineData("qzQZ00012345", "00012345", "QZ00012345")]
    [InlineData("  QZ123  ", "123", "QZ123")]
    [InlineData("12 QZ3", "12 QZ3", "QZ12 QZ3")]
    [InlineData("QZ", "", "")]
    [InlineData("   ", "", "")]
    [InlineData("", "", "")]
    [InlineData(null, "", "")]
    public void Player_ids_are_normalised(string? stored, string playerId, string serverPlayerId)
    {
        // A null row leaves the key absent, which is a different case from storing an empty text.
        if (stored != null) PlayerPrefs.SetString("email", stored);
        Assert.Equal(playerId, TarvelGlobals.PlayerId);
        Assert.Equal(serverPlayerId, TarvelGlobals.ServerPlayerId);
    }

    /// <summary>
    /// The decimal text wins when it parses to a finite number, then the float is used, then 0.
    /// </summary>
    [Theory]
    [InlineData("12.5", 3f, 12.5)]
    [InlineData("not a number", 3f, 3)]
    [InlineData("NaN", 3f, 3)]
    [InlineData(null, 4.5f, 4.5)]
    [InlineData(null, null, 0)]
    public void Balance_without_the_service_reads_the_cache(string? text, float? points, double expected)
    {
        if (text != null) PlayerPrefs.SetString("points_decimal", text);
        if (points != null) PlayerPrefs.SetFloat("points", points.Value);
        Assert.Equal(expected, TarvelGlobals.Balance);
        // Reading the cache must not count as a write.
        Assert.Equal(0, TarvelGlobals.BalanceRevision);
    }

    [Fact]
    public void Set_balance_without_the_service_clamps_and_moves_the_fallback_revision()
    {
        // A negative amount is stored as 0. The fallback values "?" and -1 below would show up if
        // a key had not been written at all.
        TarvelGlobals.SetBalance(-4, true);
        Assert.Equal("0", PlayerPrefs.GetString("points_decimal", "?"));
        Assert.Equal(0f, PlayerPrefs.GetFloat("points", -1));
        Assert.Equal(1, TarvelGlobals.BalanceRevision);
        TarvelGlobals.SetBalance(1234.56, false);
        Assert.Equal("1234.56", PlayerPrefs.GetString("points_decimal", "?"));
        Assert.Equal(1234.56, TarvelGlobals.Balance);
        // NaN is ignored entirely: the amount stays, and the revision stays at the 2 reached by
        // the two valid writes, whichever flag they passed.
        TarvelGlobals.SetBalance(double.NaN, true);
        Assert.Equal(1234.56, TarvelGlobals.Balance);
        Assert.Equal(2, TarvelGlobals.BalanceRevision);
        TarvelGlobals.ClearUnauthenticatedCache();
        Assert.Equal(0, TarvelGlobals.BalanceRevision);
        Assert.False(PlayerPrefs.HasKey("points_decimal"));
    }

    [Fact]
    public void Clear_unauthenticated_cache_keeps_qz_id_and_other_keys()
    {
        // The deviceid and qz_id entries are the control group: they get a value too, but must
        // survive the clearing.
        foreach (var key in new[] { "email", "auth_token", "points_decimal", "GuestData", "qz_id", "deviceid" })
            PlayerPrefs.SetString(key, "x");
        PlayerPrefs.SetFloat("points", 1);
        TarvelGlobals.ClearUnauthenticatedCache();
        foreach (var key in new[] { "email", "auth_token", "points", "points_decimal", "GuestData" })
            Assert.False(PlayerPrefs.HasKey(key), key);
        Assert.True(PlayerPrefs.HasKey("qz_id"));
        Assert.True(PlayerPrefs.HasKey("deviceid"));
    }

    [Fact]
    public void Refresh_without_the_service_reports_each_outcome()
    {
        var outcomes = new List<string>();
        void Run()
        {
            // Either callback adds one line to the shared list, so the final comparison checks
            // both the order and that each run reported exactly once.
            var routine = RunRoutine(TarvelGlobals.RefreshAuthoritativeBalance(v => outcomes.Add("ok " + v), m => outcomes.Add("fail " + m)));
            WaitReal(() => routine.IsDone);
        }

        // No token is stored yet, so this run fails before the sign-in below.
        Run();
        PlayerPrefs.SetString("auth_token", Fixture.SignIn());
        Run();
        Assert.Equal("10000", PlayerPrefs.GetString("points_decimal", ""));
        Assert.Equal(1, TarvelGlobals.BalanceRevision);
        // Each fault serves one request, so it has to be set right before the run it is meant for.
        // A null point counts as a missing balance, whereas the text "x" is reported as an invalid
        // one.
        Fixture.Fault(200, body: "{\"data\":{\"point\":null}}");
        Run();
        Fixture.Fault(200, body: "{\"data\":{\"point\":\"x\"}}");
        Run();
        Fixture.Fault(503);
        Run();
        Assert.Equal(new[]
        {
            "fail No authenticated wallet session",
            "ok 10000",
            "fail Wallet response did not include a balance",
            "fail Invalid wallet response: \"point\" is not a number.",
            "fail HTTP/1.1 503 Service Unavailable",
        }, outcomes);
    }

    [Fact]
    public void Refresh_without_the_service_drops_a_reply_overtaken_by_a_write()
    {
        PlayerPrefs.SetString("auth_token", Fixture.SignIn());
        // The reply is held for 300 ms so that the write below lands while the refresh is still
        // waiting.
        Fixture.Fault(200, delayMs: 300, body: "{\"balance\":1}");
        bool called = false;
        var routine = RunRoutine(TarvelGlobals.RefreshAuthoritativeBalance(_ => called = true, _ => called = true));
        TarvelGlobals.SetBalance(77, true);
        WaitReal(() => routine.IsDone);
        // Neither callback may run: the late amount of 1 is dropped silently, not reported as a
        // failure.
        Assert.False(called);
        Assert.Equal(77, TarvelGlobals.Balance);
    }

    [Fact]
    public void Refresh_through_the_service_reports_its_state()
    {
        // This fault is used up by the start-up refresh inside StartWallet; the second one below
        // is for the refresh under test.
        Fixture.Fault(500);
        StartWallet();
        string? failure = null;
        double? success = null;
        Fixture.Fault(500);
        var routine = RunRoutine(TarvelGlobals.RefreshAuthoritativeBalance(v => success = v, m => failure = m));
        WaitReal(() => routine.IsDone);
        // Through the service the caller gets this general message, not the HTTP status.
        Assert.Equal("Wallet refresh did not produce a valid balance", failure);
        Assert.Null(success);
        Assert.Contains("compatibility-refresh", Sources);

        routine = RunRoutine(TarvelGlobals.RefreshAuthoritativeBalance(v => success = v, m => failure = m));
        WaitReal(() => routine.IsDone);
        Assert.Equal(10000, success);
    }
}

/// <summary>
/// The constructor loads the splash scene before a test calls Initialize, so that first load
/// happens ahead of the guard's installation.
/// </summary>
[Collection("wallet")]
public class AuthenticationGuardTests : WalletTestBase
{
    public AuthenticationGuardTests(WalletServerFixture fixture) : base(fixture)
    {
        foreach (var name in new[] { "00_Splash", "01_Login", "02_MainLobby", "12_AndarBahar", "13_Velkora" })
            Host.RegisterScene(name, _ => { });
        Load("00_Splash");
    }

    // Two frames: the load, then a redirect it may have requested.
    private void Load(string scene, LoadSceneMode mode = LoadSceneMode.Single)
    {
        SceneManager.LoadScene(scene, mode);
        Host.Step(0.01);
        Host.Step(0.01);
    }

    [Fact]
    public void A_game_scene_without_a_token_is_redirected_once()
    {
        // Stale sign-in data without a token: the redirect has to clear email and points but leave
        // qz_id.
        PlayerPrefs.SetString("email", "10000001");
        PlayerPrefs.SetString("points_decimal", "5");
        PlayerPrefs.SetString("qz_id", "QZ10000001");
        TarvelAuthenticationGuard.Initialize();
        using var capture = Log.Capture();
        var loads = new List<string>();
        Action<Scene, LoadSceneMode> recorder = (s, _) => loads.Add(s.Name);
        SceneManager.SceneLoaded += recorder;
        try
        {
            // Two game scenes in one frame: the second must not issue another redirect.
            SceneManager.LoadScene("12_AndarBahar");
            SceneManager.LoadScene("13_Velkora", LoadSceneMode.Additive);
            Host.Step(0.01);
            Host.Step(0.01);
            Assert.Equal(1, capture.Messages.Count(m => m.StartsWith("[Auth] Blocked unauthenticated scene launch: ", StringComparison.Ordinal)));
            Assert.Contains("[Auth] Blocked unauthenticated scene launch: 12_AndarBahar", capture.Messages);
            Assert.Equal("01_Login", SceneManager.GetActiveScene().Name);
            // The login scene must be loaded once, not merely be the active one at the end.
            Assert.Equal(1, loads.Count(n => n == "01_Login"));
            Assert.False(PlayerPrefs.HasKey("email"));
            Assert.False(PlayerPrefs.HasKey("points_decimal"));
            Assert.True(PlayerPrefs.HasKey("qz_id"));
            Assert.False(TarvelAuthenticationGuard.IsRedirecting);

            // Reaching the sign-in scene re-arms the guard.
            Load("02_MainLobby");
            // The total includes the first block, so 2 means the lobby load caused one more.
            Assert.Equal(2, capture.Messages.Count(m => m.StartsWith("[Auth] Blocked", StringComparison.Ordinal)));
        }
        finally
        {
            // SceneLoaded is a static event, so the recorder has to be taken off even when an
            // assertion fails.
            SceneManager.SceneLoaded -= recorder;
        }
    }

    [Theory]
    [InlineData("00_Splash", "00_Splash")]
    [InlineData("01_Login", "01_Login")]
    [InlineData("02_MainLobby", "01_Login")]
    public void Splash_and_sign_in_never_redirect(string scene, string endsIn)
    {
        TarvelAuthenticationGuard.Initialize();
        using var capture = Log.Capture();
        Load(scene);
        Assert.Equal(endsIn, SceneManager.GetActiveScene().Name);
        // A block is expected exactly when the test ends in another scene than it asked for.
        Assert.Equal(scene != endsIn, capture.Contains("[Auth] Blocked"));
    }

    [Fact]
    public void A_stored_token_lets_every_scene_through()
    {
        // The guard only needs a token that is not blank: this made-up text passes, and the three
        // spaces stored later count as signed out.
        PlayerPrefs.SetString("auth_token", "token-value");
        TarvelAuthenticationGuard.Initialize();
        TarvelAuthenticationGuard.Initialize(); // a second install keeps one subscription
        Load("12_AndarBahar");
        Assert.Equal("12_AndarBahar", SceneManager.GetActiveScene().Name);
        PlayerPrefs.SetString("auth_token", "   ");
        Load("13_Velkora");
        Assert.Equal("01_Login", SceneManager.GetActiveScene().Name);
    }
}
