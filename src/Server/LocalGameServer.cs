/*
 * Assembles and runs the whole game server: StartAsync opens the store, builds the services on it,
 * wires the HTTP pipeline and only then listens. Sockets arrive by two ways, BeforeHttpAsync ahead
 * of the HTTP server and HandleSocketAsync behind it; both take a slot in the shared
 * openWebSockets count, end in RunSocketAsync and give the slot back when the socket is done. A
 * background loop, or a caller of Tick, steps the games, flushes damped log lines and prunes the
 * store. DisposeAsync ends these in order: sockets, ticks, listener, and the store after them all.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarvel.Server.Accounts;
using Tarvel.Server.Auth;
using Tarvel.Server.Games;
using Tarvel.Server.Http;
using Tarvel.Server.Limits;
using Tarvel.Server.Realtime;
using Tarvel.Server.Store;
using Tarvel.Server.Testing;

namespace Tarvel.Server;

/// <summary>The local game server: REST under /api, the game session socket at /socket.io/, the game modules,
/// and (in test mode) the control surface. Start it with <see cref="StartAsync"/>, stop it with DisposeAsync.</summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    public const string DatabaseFileName = "tarvel-server.db";

    /// <summary>
    /// Null until StartAsync has the listener running; callers get an instance only after that, so
    /// DisposeAsync can rely on it.
    /// </summary>
    private WebServer web = null!;
    /// <summary>
    /// One signal for both the tick loop and every socket's run; cancelling it is how DisposeAsync
    /// asks them to end.
    /// </summary>
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// The runs of open sockets, added and removed by RunSocketAsync so that DisposeAsync has
    /// something to wait for. Touch the list only while holding connectionGate, since sockets come
    /// and go on different threads.
    /// </summary>
    private readonly List<Task> connectionTasks = [];
    private readonly object connectionGate = new();
    private readonly Action<string> log;
    private Task? tickLoop;
    /// <summary>
    /// 0 while live, 1 once disposal has begun; an int because it is swapped with
    /// Interlocked.Exchange.
    /// </summary>
    private int disposed;

    /// <summary>
    /// Only takes over finished parts. StartAsync sets the remaining ones through the object
    /// initializer and still has to set the listener, the addresses and the tick loop before the
    /// instance is usable.
    /// </summary>
    private LocalGameServer(ServerOptions options, IGameStore store, AccountService accounts, GameHost games,
        SocketHub hub, TestControl test, Action<string> log, string dataDirectory)
    {
        Options = options;
        Store = store;
        Accounts = accounts;
        Games = games;
        Hub = hub;
        Test = test;
        this.log = log;
        DataDirectory = dataDirectory;
    }

    public ServerOptions Options { get; }
    public IGameStore Store { get; }
    public AccountService Accounts { get; }
    public TransferService Transfers { get; private init; } = null!;
    public GameHost Games { get; }
    public SocketHub Hub { get; }
    /// <summary>The test control surface; inert unless <see cref="ServerOptions.TestMode"/> is set.</summary>
    public TestControl Test { get; }
    public IServerClock Clock => Options.Clock;
    public ServerLimits Limits { get; private init; } = null!;
    internal LogDamper Damper { get; private init; } = null!;
    /// <summary>
    /// Used by AccountEvents, which gets it in StartAsync; held here so that DisposeAsync can
    /// dispose it.
    /// </summary>
    private System.Threading.RateLimiting.PartitionedRateLimiter<string>? socketAddressLimiter;
    // The same limit over HTTP, counted apart from the socket's.
    private System.Threading.RateLimiting.PartitionedRateLimiter<string> httpAddressLimiter = null!;
    /// <summary>
    /// Server clock time, in milliseconds, before which TickOnce skips pruning. It starts at 0, so
    /// with a wall clock the first tick prunes at once.
    /// </summary>
    private long nextPruneMs;
    // Sockets admitted and not yet closed, against the bound of upgraded connections.
    private int webSocketBound = int.MaxValue;
    /// <summary>
    /// Raised and lowered only through Interlocked, by both ways a socket can come in. Each raise
    /// needs exactly one matching decrement: a missed one would shrink the server's capacity for
    /// good.
    /// </summary>
    private int openWebSockets;
    public string DataDirectory { get; }

    /// <summary>The first bound address, such as http://127.0.0.1:41234.</summary>
    public Uri BaseAddress { get; private set; } = null!;
    public IReadOnlyList<string> Addresses { get; private set; } = [];

    /// <summary>
    /// Order matters throughout: services are built on the open store, routes are mapped and games
    /// started before the listener opens, and the tick loop starts last. A request can therefore
    /// never meet a half-built server.
    /// </summary>
    public static async Task<LocalGameServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var log = options.Log ?? (line => Console.WriteLine(line));
        string dataDirectory = Path.GetFullPath(options.DataDirectory ?? ServerOptions.DefaultDataDirectory());
        CreateOwnerOnlyDirectory(dataDirectory);

        var settings = ServerSettings.LoadOrCreate(dataDirectory, options.TokenLifetime, log);
        var store = new SqliteGameStore(Path.Combine(dataDirectory, DatabaseFileName));
        try
        {
            string seedFile = options.SeedFile ?? Path.Combine(AppContext.BaseDirectory, SeedPlayers.FileName);
            // Runs before any service is built on the store, so accounts and games see the seeded
            // players from the start.
            SeedPlayers.Apply(seedFile, store, options.Clock.UtcNowMs, log);

            var test = new TestControl(options.TestMode);
            var limits = options.Limits;
            var damper = new LogDamper(log, options.Clock, limits.LogDampingInterval);
            var guard = new AttemptGuard(store, options.Clock, limits, damper);
            var tokens = new TokenService(settings.TokenSigningKey, options.Clock);
            var accounts = new AccountService(store, tokens, options.Clock, settings.TokenLifetime, guard);
            var modules = GameCatalogue.Build(new ModuleSetup(options, dataDirectory, log));
            var games = new GameHost(modules, options.Clock, store, test, log);
            var hub = new SocketHub(accounts, games, store, options.Clock, test, log, limits, damper);
            var transfers = new TransferService(store, options.Clock, log, guard);
            var socketAddressLimiter = AddressLimits.CreateLimiter(limits);
            new AccountEvents(accounts, transfers, store, log, socketAddressLimiter).Register(hub);

            // The limiters, Limits and Damper must be set here, before Pipeline is called, because
            // Pipeline hands them to the routes it maps.
            var server = new LocalGameServer(options, store, accounts, games, hub, test, log, dataDirectory)
            {
                Transfers = transfers, Limits = limits, Damper = damper, socketAddressLimiter = socketAddressLimiter,
                httpAddressLimiter = AddressLimits.CreateLimiter(limits),
            };
            var loggers = new ForwardingLoggerFactory(log, damper);
            var pipeline = server.Pipeline(loggers);
            games.Start(hub);
            options.BeforeListen?.Invoke();
            // Counted once everything but the listener is open: the descriptors the connections may take are what is left.
            var bound = ConnectionBound.From(limits);
            // With no bound the count is compared with int.MaxValue, which admits all in practice.
            // Otherwise, for a descriptor limit of 1024 with 24 open and the default reserve of
            // 128, the total is 1024 - 24 - 128 - 51 = 821, of which 205 go to HTTP and 616 to
            // sockets.
            server.webSocketBound = bound?.WebSockets ?? int.MaxValue;
            // Urls holds several addresses split by semicolons; blanks and empty entries are
            // dropped, so "a; b;" gives "a" and "b".
            server.web = await WebServer.StartAsync(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                limits, bound, damper, loggers, pipeline, server.BeforeHttpAsync, cancellationToken);
            if (bound is { } b)
                log("[Server] Admitting " + b.Total + " connections at most (" + b.WebSockets + " sockets, " + b.Http + " requests)"
                    + (b.DescriptorLimit > 0 ? " of a descriptor limit of " + b.DescriptorLimit + ", " + b.OpenAtStart + " open at start" : ""));

            var addresses = server.web.Addresses;
            server.Addresses = addresses;
            server.BaseAddress = new Uri(addresses.FirstOrDefault() ?? throw new InvalidOperationException("Kestrel reported no address"));
            // An interval of 0 or less starts no loop: time then moves only when someone calls
            // Tick, which is what a manual clock needs.
            if (options.TickIntervalMs > 0) server.tickLoop = Task.Run(server.TickLoopAsync);
            log("[Server] Listening on " + string.Join(", ", addresses) + (options.TestMode ? " (test mode)" : ""));
            return server;
        }
        catch
        {
            // The caller gets no instance when the start fails and so could not close the store;
            // the exception itself goes on unchanged.
            store.Dispose();
            throw;
        }
    }

    /// <summary>Runs one tick of every game module now (deterministic stepping with a manual clock).</summary>
    public void Tick() => TickOnce();

    private void TickOnce()
    {
        Games.Tick();
        // Done on every tick, ahead of the early return below, so the count of an ended interval
        // is logged even when no further line of its kind arrives.
        Damper.Flush();
        long now = Clock.UtcNowMs;
        if (now < nextPruneMs) return;
        // Moved on before the attempt, so a failing prune is tried again after a full
        // PruneInterval (10 minutes by default) and not on every tick.
        nextPruneMs = now + (long)Limits.PruneInterval.TotalMilliseconds;
        try
        {
            // The first two arguments are cut-off times, not durations: with the defaults they lie
            // 172,800,000 ms (two days) and 900,000 ms (15 minutes) before now. All three are
            // plain numbers, so swapping them would still compile.
            int removed = Store.Prune(now - (long)Limits.CommandResultRetention.TotalMilliseconds, now - (long)Limits.FailureWindow.TotalMilliseconds, now);
            if (removed > 0) log("[Store] Pruned " + removed + " expired command answers and lock-out counts");
        }
        catch (Exception e) when (e is Tarvel.Server.Store.SqliteError or ObjectDisposedException)
        {
            log("[Store] Pruning failed: " + e.Message);
        }
    }

    /// <summary>
    /// Cuts the connection without a goodbye; false when no such socket is open. Detaching from the
    /// hub is left to the finally block of RunSocketAsync.
    /// </summary>
    public bool DropSocket(string sid)
    {
        var socket = Hub.Find(sid);
        if (socket is null) return false;
        socket.Connection.Abort();
        return true;
    }

    /// <summary>Emits a raw event (outside the game envelope) to one socket; false when no such socket is open. An object
    /// without a "gameId" gets "" like every other message to the client.</summary>
    public bool EmitRaw(string sid, string eventName, JsonNode? data)
    {
        var socket = Hub.Find(sid);
        if (socket is null) return false;
        // Fills "gameId" when it is missing or JSON null, and does so in the caller's own object.
        // Arrays, plain values and null go out as they are.
        if (data is JsonObject o) o["gameId"] ??= "";
        socket.Connection.Emit(eventName, data);
        return true;
    }

    public bool SilenceSocket(string sid, bool silenced)
    {
        var socket = Hub.Find(sid);
        if (socket is null) return false;
        socket.Connection.Silenced = silenced;
        return true;
    }

    /// <summary>Socket ids authenticated for the player.</summary>
    public IReadOnlyList<string> SocketsOf(string playerId) => Hub.SocketsOf(playerId).Select(s => s.Sid).ToList();

    /// <summary>The HTTP pipeline, outermost first: fault replies, the WebSocket upgrade, the route (and its address
    /// limit), the test recorder and fault injection, the route's handler.</summary>
    private RequestDelegate Pipeline(ILoggerFactory loggers)
    {
        var routes = new RouteTable();
        // Built from the inside out: each step wraps the one before, so the last wrapper,
        // ErrorReplies, sees a request first and can answer for faults in all the others.
        RequestDelegate app = RouteTable.Run;
        app = Recorded(app);
        var routed = app;
        // The lambda must use the routed copy. It captures variables, not values, and app is
        // reassigned below, so passing app here would send each request round to the outermost
        // layer again without end.
        app = context => routes.RouteAsync(context, routed, httpAddressLimiter, c => AddressLimits.Refuse(c, Limits));
        app = new Microsoft.AspNetCore.WebSockets.WebSocketMiddleware(app,
            Microsoft.Extensions.Options.Options.Create(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero }), loggers).Invoke;
        app = ErrorReplies.Around(app, Limits, log);

        // Routes can be added after the pipeline is composed because the lambda above holds the
        // table itself; they only have to be in place before the listener opens.
        routes.Map("/socket.io/", HandleSocketAsync);
        ApiEndpoints.Map(routes, Accounts, Transfers, Store, Games.Balances, Clock, log, Damper, Limits);
        // An explicit ResetCodesToLog wins; left unset, it is true only when the server listens on
        // loopback alone.
        SideScreenEndpoints.Map(routes, Accounts, Store, Clock, log, DataDirectory, Options.TestMode, Limits,
            resetCodesToLog: Options.ResetCodesToLog ?? Options.ListensOnLoopbackOnly());
        GameRoutes.Map(routes, Games, Accounts, Store, Clock, Limits, log);
        RoomForms.Map(routes, Games, Accounts, log);
        if (Options.TestMode) TestEndpoints.Map(routes, this);
        return app;
    }

    private RequestDelegate Recorded(RequestDelegate next)
    {
        // Outside test mode nothing is recorded and no fault is injected: the request goes straight on.
        if (!Test.Enabled) return next;
        return async context =>
        {
            var sw = Stopwatch.StartNew();
            string path = context.Request.Path.Value ?? "";
            // A fault may delay, answer, or both. DelayMs 200 with Status 0 waits 200 ms and then
            // runs the real handler; with Status 500 it waits, answers 500 and the handler never
            // runs.
            if (Test.TakeHttpFault(path) is { } fault)
            {
                if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, context.RequestAborted);
                if (fault.Status > 0)
                {
                    context.Response.StatusCode = fault.Status;
                    context.Response.ContentType = "application/json; charset=utf-8";
                    await context.Response.WriteAsync(fault.Body ?? new JsonObject { ["status"] = fault.Status, ["message"] = "Forced test error" }.ToJsonString());
                    Test.Record("http", context.Connection.Id, $"{context.Request.Method} {path} -> {fault.Status} (forced) {sw.ElapsedMilliseconds} ms");
                    return;
                }
            }
            try
            {
                await next(context);
            }
            finally
            {
                // Recorded even when the handler throws, with the status as it stands at that
                // moment; ErrorReplies lies further out and acts only afterwards.
                Test.Record("http", context.Connection.Id, $"{context.Request.Method} {path} -> {context.Response.StatusCode} {sw.ElapsedMilliseconds} ms");
            }
        };
    }

    private async Task HandleSocketAsync(HttpContext context)
    {
        var q = context.Request.Query;
        // Both checks come before the slot is counted, so a malformed handshake takes none. A
        // missing parameter is unequal too and gets the same 400.
        if (q["EIO"] != "3")
        {
            await RequestFields.Json(context, 400, new JsonObject { ["code"] = 5, ["message"] = "Unsupported protocol version" });
            return;
        }
        if (q["transport"] != "websocket" || !context.WebSockets.IsWebSocketRequest)
        {
            await RequestFields.Json(context, 400, new JsonObject { ["code"] = 0, ["message"] = "Transport unknown" });
            return;
        }
        // Full: refused before the upgrade, and said once a minute; those admitted play on. Kestrel's own bound stands
        // behind this count (its slot of a closed socket may be freed a moment later): its refusal is answered the same.
        if (Interlocked.Increment(ref openWebSockets) > webSocketBound)
        {
            // The increment comes first so that two arrivals cannot both take the last slot. With
            // a bound of 3 and 3 open, a fourth raises the count to 4, is refused, and puts it
            // back to 3.
            Interlocked.Decrement(ref openWebSockets);
            await RefuseFullAsync(context);
            return;
        }
        try
        {
            System.Net.WebSockets.WebSocket accepted;
            try
            {
                // No WebSocket keep-alive timer per link: the Engine.IO pings keep a link alive and find it dead.
                accepted = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero });
            }
            catch (InvalidOperationException) when (!context.Response.HasStarted)
            {
                // No decrement here, unlike the refusal above: the outer finally already returns
                // the slot.
                await RefuseFullAsync(context);
                return;
            }
            // Completes only when the socket has closed, so the request and its slot last as long
            // as the socket does.
            await RunSocketAsync(context.Connection.RemoteIpAddress, context.Request.Path + context.Request.QueryString.ToString(), accepted);
        }
        finally
        {
            Interlocked.Decrement(ref openWebSockets);
        }
    }

    private async Task RefuseFullAsync(HttpContext context)
    {
        Damper.Write("connections-refused", "[Server] Refused a socket: the server is full (" + (webSocketBound == int.MaxValue ? "no" : webSocketBound.ToString(System.Globalization.CultureInfo.InvariantCulture))
            + " sockets at most); those connected play on");
        // Headers must be set before the body is written, as they cannot change once the response
        // has started.
        context.Response.Headers.RetryAfter = "5";
        await RequestFields.Json(context, 503, new JsonObject { ["code"] = "SERVER_FULL", ["message"] = "The server is full; try again shortly" });
    }

    /// <summary>A plain socket handshake is upgraded here, off the HTTP server (see <see cref="SocketUpgrade"/>);
    /// every other connection, and a handshake while the server is full, goes on to it.</summary>
    private async Task BeforeHttpAsync(Microsoft.AspNetCore.Connections.ConnectionContext connection, Microsoft.AspNetCore.Connections.ConnectionDelegate next)
    {
        // Only peeks, so a connection passed on still has its bytes for the HTTP server. A socket
        // upgraded here bypasses the pipeline, and with it fault injection and the "http" record;
        // its "ws-open" record comes from RunSocketAsync.
        var (handshake, silent) = await SocketUpgrade.PeekAsync(connection.Transport.Input, SocketHandshakeBytes, SocketHandshakeWait);
        if (silent)
        {
            connection.Abort();
            return;
        }
        // A null handshake short-circuits the test and is never counted, which is why the
        // decrement below asks for it first.
        if (handshake is null || Interlocked.Increment(ref openWebSockets) > webSocketBound)
        {
            // Given back before passing on, because HandleSocketAsync counts the same handshake
            // again and, if the server is still full, sends the 503 reply.
            if (handshake is not null) Interlocked.Decrement(ref openWebSockets);
            await next(connection);
            return;
        }
        try
        {
            var accepted = await SocketUpgrade.AcceptAsync(connection, handshake);
            string target = handshake.Target;
            handshake = null; // not kept for the socket's life
            await RunSocketAsync(SocketUpgrade.RemoteAddress(connection), target, accepted);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or System.Net.WebSockets.WebSocketException or InvalidOperationException)
        {
            // The peer went away during the upgrade.
        }
        finally
        {
            Interlocked.Decrement(ref openWebSockets);
        }
    }

    // The HTTP server's own bounds on a request's head.
    private const int SocketHandshakeBytes = 32 * 1024;
    private static readonly TimeSpan SocketHandshakeWait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// These three are filled by the first socket and shared by all later ones. The limits are
    /// copied at that moment, so changing Limits afterwards does not reach new sockets.
    /// </summary>
    private ConnectionLimits? socketLimits;
    private Action<string, string, string>? socketLog;
    private Func<long>? socketClock;

    private async Task RunSocketAsync(System.Net.IPAddress? remote, string target, System.Net.WebSockets.WebSocket accepted)
    {
        using var ws = accepted;
        // The first 20 of the 32 hex digits of a new Guid.
        string sid = Guid.NewGuid().ToString("N")[..20];
        // What every link shares is made once, not per link.
        var connectionLimits = socketLimits ??= new ConnectionLimits(Limits.MaxFrameBytes, Limits.MaxUnauthenticatedFrameBytes,
            Limits.MaxUnauthenticatedMessagesPerMinute, Limits.MaxOutboxBytes, Limits.MaxOutboxMessages);
        // The shared delegate may capture only the server, never a local of this call: it is kept
        // from the first socket, whose id would then appear in everyone's log lines. That is why
        // the id comes in as a parameter.
        var connection = new EngineIoConnection(ws, sid, Options.PingIntervalMs, Options.PingTimeoutMs, socketLog ??= (kind, id, text) =>
        {
            Test.Record(kind, id, text);
            if (kind is "error") Damper.Write("socket-error", text);
            else if (kind is "limit") Damper.Write("socket-limit", "[Socket] Closed " + id + ": " + text);
        }, connectionLimits, socketClock ??= () => Clock.UtcNowMs)
        {
            RemoteAddress = AddressLimits.Key(remote),
            LogsOutgoing = Options.TestMode,
        };
        // Attached before the run starts, so the hub knows the connection by the time its first
        // message is handled.
        Hub.Attach(connection);
        Test.Record("ws-open", sid, target);
        var run = connection.RunAsync(stopping.Token);
        lock (connectionGate) connectionTasks.Add(run);
        try
        {
            await run;
        }
        finally
        {
            // In a finally block so that a run ending in an exception also leaves the hub and the
            // task list.
            Hub.Detach(connection);
            lock (connectionGate) connectionTasks.Remove(run);
        }
    }

    private async Task TickLoopAsync()
    {
        // The next tick is awaited only after TickOnce returns, so the loop never overlaps itself;
        // ticks that fall due during a slow one merge into one.
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Options.TickIntervalMs));
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token)) TickOnce();
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static void CreateOwnerOnlyDirectory(string path)
    {
        // Windows has no Unix file modes. Elsewhere the owner-only mode applies just when the
        // directory is created; an existing one keeps its permissions.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else if (!Directory.Exists(path)) Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public async ValueTask DisposeAsync()
    {
        // Only the first call does the work; a later one returns at once, without waiting for the
        // first to finish.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping.Cancel();
        Task[] open;
        // Copied under the lock because ending sockets remove themselves from the list while this
        // method waits, and they need the lock to do so.
        lock (connectionGate) open = connectionTasks.ToArray();
        try
        {
            // At most three seconds for the sockets; past that, or if they end by cancellation or
            // a socket error, shutdown goes on.
            await Task.WhenAll(open).WaitAsync(TimeSpan.FromSeconds(3));
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or System.Net.WebSockets.WebSocketException)
        {
        }
        // Awaited before the store is disposed, since a tick may be pruning it. The loop swallows
        // its own cancellation, so stopping it does not throw here.
        if (tickLoop is not null) await tickLoop;
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try
            {
                await web.StopAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        socketAddressLimiter?.Dispose();
        httpAddressLimiter.Dispose();
        // After the listener has been told to stop, because request handlers use the store.
        Store.Dispose();
        stopping.Dispose();
    }
}
