using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Server;
using Tarvel.Server.Testing;
using Tarvel.Client.Tests.Support;

namespace Tarvel.Client.Tests.Wallet;

/// <summary>One local game server on loopback for the wallet tests of this collection.</summary>
public sealed class WalletServerFixture : IAsyncLifetime
{
    public const string DemoPlayer = "10000001";
    public const string DemoPassword = "demo1234";
    private string dataDirectory = "";

    public LocalGameServer Server { get; private set; } = null!;
    public string Origin => Server.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-wallet-tests-" + Guid.NewGuid().ToString("N"));
        Server = await LoopbackClient.StartServerAsync(dataDirectory);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }

    public string SignIn()
    {
        var result = Server.Accounts.Login(DemoPlayer, DemoPassword, "wallet-tests");
        Assert.True(result.Ok, result.Message);
        return result.Token!;
    }

    /// <summary>Puts the demo player back at 10 000 points, whatever earlier tests took.</summary>
    public void ResetBalance()
    {
        long minor = Server.Store.GetBalance(DemoPlayer) ?? 0;
        long delta = 1_000_000 - minor;
        if (delta == 0) return;
        var change = new Tarvel.Server.Store.MoneyChange(DemoPlayer, Math.Abs(delta), "test-reset", "0", "reset-" + Guid.NewGuid().ToString("N"), null);
        var result = delta > 0 ? Server.Store.Credit(change, Server.Clock.UtcNowMs) : Server.Store.Debit(change, Server.Clock.UtcNowMs);
        Assert.True(result.Succeeded);
    }

    public double ServerBalance() => (Server.Store.GetBalance(DemoPlayer) ?? 0) / 100.0;

    public void Debit(double points) =>
        Assert.True(Server.Store.Debit(new Tarvel.Server.Store.MoneyChange(DemoPlayer, (long)Math.Round(points * 100), "test-bet", "3", "r-" + Guid.NewGuid().ToString("N"), null), Server.Clock.UtcNowMs).Succeeded);

    public void Fault(int status, int delayMs = 0, string? body = null, int count = 1) =>
        Server.Test.AddHttpFault(new HttpFault("/api/compat/balance", status, delayMs, count, body));

    /// <summary>
    /// Waits until the server has picked up every fault set so far, i.e. a held request has really
    /// arrived there (a request aborted before it arrives would leave its fault for the next one).
    /// </summary>
    public void WaitUntilFaultsTaken(int timeoutMs = 15000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            if (Server.Test.PendingHttpFaults == 0) return;
            Assert.True(DateTime.UtcNow < until, "the held request never reached the server");
            Thread.Sleep(2);
        }
    }

    public int BalanceRequests() => Server.Test.Traffic().Count(e => e.Kind == "http" && e.Text.Contains("/api/compat/balance", StringComparison.Ordinal));
}

[CollectionDefinition("wallet", DisableParallelization = true)]
public sealed class WalletCollection : ICollectionFixture<WalletServerFixture> { }

/// <summary>A headless engine on a hand-stepped clock with the wallet installed.</summary>
public abstract class WalletTestBase : IDisposable
{
    protected readonly WalletServerFixture Fixture;
    protected readonly HeadlessHost Host;
    protected readonly List<BalanceSnapshot> Published = new();
    private readonly Action<BalanceSnapshot> recorder;

    protected WalletTestBase(WalletServerFixture fixture)
    {
        Fixture = fixture;
        fixture.Server.Test.Reset();
        fixture.Server.Test.ClearTraffic();
        fixture.ResetBalance();
        Host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        Host.Boot(null);
        TarvelGlobals.ResetForTests();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.GatewayUrl = fixture.Origin;
        recorder = s => Published.Add(s);
        BalanceService.Changed += recorder;
    }

    protected BalanceService Wallet => BalanceService.Instance!;

    protected IEnumerable<string> Sources => Published.Select(p => p.source);

    /// <summary>Stores a fresh token, installs the wallet and lets its start-up refresh finish.</summary>
    protected BalanceService StartWallet(bool signedIn = true, bool settle = true)
    {
        if (signedIn) PlayerPrefs.SetString("auth_token", Fixture.SignIn());
        BalanceService.Install();
        Host.Step(0.001); // first frame: periodic routine and "service-start"
        if (settle) WaitReal(() => !Wallet.IsRefreshing);
        return Wallet;
    }

    /// <summary>Runs frames on a barely moving clock until the condition holds (network replies come in real time).</summary>
    protected void WaitReal(Func<bool> condition, int timeoutMs = 15000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "condition not reached in time");
            Thread.Sleep(2);
            Host.Step(0.0001);
        }
    }

    protected static Routine RunRoutine(System.Collections.IEnumerator body)
    {
        var go = new GameObject("routine-runner");
        EngineObject.DontDestroyOnLoad(go); // scene loads in a test must not end the routine under test
        return go.AddComponent<RoutineRunner>().StartRoutine(body);
    }

    public virtual void Dispose()
    {
        BalanceService.Changed -= recorder;
        TarvelAuthenticationGuard.ResetForTests();
        // Destroying the wallet aborts a request still out, so none outlives its test.
        if (BalanceService.Instance.IsAlive()) EngineObject.DestroyImmediate(BalanceService.Instance!.GameObject);
        Host.Dispose();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.ResetForTests();
    }
}

/// <summary>An empty component that owns routines a test starts.</summary>
public sealed class RoutineRunner : Behaviour { }
