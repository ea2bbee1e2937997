// Server benchmark: a swarm of Socket.IO clients plays Andar Bahar against the local server on loopback, and the
// same swarm against a small socket.io 2.5.1 reference server on Node that plays the same table, in the same run.
// Then the store's figures: valid-token balance requests per second, and sign-in time for known and unknown ids.
// Usage: dotnet run -c Release --project bench/Server.Bench [-- --sizes 1000,10000 --betting 1000 --rounds 2 --skip-reference]
// Ours and the reference run alternately (A, B, A, B: --rounds pairs per size); each side reports its medians.
//
// Each player bets three times in one betting phase (totals 10, 20, 30 on "Andhar"), at random moments of its
// first 20 s. Measured per server process: place-bet acknowledgement latency (send to "game:command:ack"), CPU
// (user + system time over the betting window), peak resident memory, and bytes written to storage per accepted bet.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Server;
using Tarvel.Server.Auth;
using Tarvel.Server.Store;
using Tarvel.Bench.Shared;
using static Tarvel.Bench.Shared.BenchServer;

var sizes = Arg("--sizes", "1000,10000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
int bettingArg = int.Parse(Arg("--betting", "0"), CultureInfo.InvariantCulture);
bool skipReference = args.Contains("--skip-reference");
bool skipStore = args.Contains("--skip-store");
var interop = InteropPeers.Find();

if (!skipStore) await StoreFiguresAsync();
// Leaves before any swarm is started; together with --skip-store nothing is measured at all.
if (args.Contains("--store-only")) return 0;
// At least one round is needed, because the worst-case figure below takes Max over the runs, which
// throws on an empty list.
int rounds = Math.Max(1, int.Parse(Arg("--rounds", "2"), CultureInfo.InvariantCulture));
foreach (int players in sizes)
{
    // Without --betting, or with 0, at most 1000 players bet. The count is capped by the swarm's
    // size: --betting 1000 with 500 players gives 500.
    int betting = bettingArg > 0 ? Math.Min(bettingArg, players) : Math.Min(players, 1000);
    // Ours and the reference alternate (A, B, A, B): the machine's load drifts between runs, so each side's
    // median comes from runs spread over the same stretch of time.
    var oursRuns = new List<Figures>();
    var refRuns = new List<Figures>();
    for (int round = 0; round < rounds; round++)
    {
        var o = await RunOursAsync(players, betting);
        oursRuns.Add(o);
        Console.WriteLine(Inv($"  run {round + 1} ours ack_p50_ms={o.P50:0.0} ack_p99_ms={o.P99:0.0} cpu_cores={o.CpuCores:0.00} rss_mb={o.RssMb:0} kb_per_player={o.KbPerPlayer:0.0} accepted={o.Accepted}/{o.Sent} load={o.Load:0}"));
        if (skipReference) continue;
        var r = await RunReferenceAsync(players, betting);
        refRuns.Add(r);
        Console.WriteLine(Inv($"  run {round + 1} reference ack_p50_ms={r.P50:0.0} ack_p99_ms={r.P99:0.0} cpu_cores={r.CpuCores:0.00} rss_mb={r.RssMb:0} kb_per_player={r.KbPerPlayer:0.0} accepted={r.Accepted}/{r.Sent} load={r.Load:0}"));
    }
    var ours = Figures.Median(oursRuns);
    Figures? reference = refRuns.Count > 0 ? Figures.Median(refRuns) : null;
    // With --skip-reference these become NaN, which passes through the ratios and prints as NaN,
    // so the result line keeps the same fields in both modes.
    double refP50 = reference?.P50 ?? double.NaN, refP99 = reference?.P99 ?? double.NaN, refCpu = reference?.CpuCores ?? double.NaN;
    Console.WriteLine(Inv($"server players={players} betting={betting} runs={rounds} ack_p50_ms={ours.P50:0.0} ack_p99_ms={ours.P99:0.0} ref_ack_p50_ms={refP50:0.0} ref_ack_p99_ms={refP99:0.0} ratio_p50={ours.P50 / refP50:0.00} ratio_p99={ours.P99 / refP99:0.00} cpu_cores={ours.CpuCores:0.00} ref_cpu_cores={refCpu:0.00} ratio_cpu={ours.CpuCores / refCpu:0.00} kb_per_player={ours.KbPerPlayer:0.0} ref_kb_per_player={reference?.KbPerPlayer ?? double.NaN:0.0} rss_mb={ours.RssMb:0} kb_written_per_bet={ours.KbPerBet:0.0} worst_ack_p99_ms={oursRuns.Max(f => f.P99):0.0} load={ours.Load:0}"));
    if (reference is not null)
        Console.WriteLine(Inv($"  reference ack_p50_ms={reference.P50:0.0} ack_p99_ms={reference.P99:0.0} cpu_cores={reference.CpuCores:0.00} rss_mb={reference.RssMb:0} kb_written_per_bet={reference.KbPerBet:0.0}"));
}
return 0;

// ---------------------------------------------------------------------------------------------------------------

async Task<Figures> RunOursAsync(int players, int betting)
{
    string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-bench", Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    // The folder is filled before the process starts on it. The returned pairs set the swarm's
    // size: SwarmAsync opens one client for each.
    var tokens = PrepareDataFolder(dir, players);
    // The whole swarm comes from one loopback address, so a limit counted per address has to lie
    // far above the number of players.
    File.WriteAllText(Path.Combine(dir, "limits.json"), """{"attemptsPerAddress":1000000,"maxUnauthenticatedMessagesPerMinute":1000000}""");
    using var server = StartProcess("dotnet", Path.Combine(AppContext.BaseDirectory, "Tarvel.Server.dll"), "--urls", "http://127.0.0.1:0",
        "--data-dir", dir, "--limits", Path.Combine(dir, "limits.json"));
    string address = await ReadLineAsync(server, l => l.StartsWith("Tarvel local game server at ", StringComparison.Ordinal));
    // The server was asked for port 0, so the port is known only from this line: the prefix is cut
    // off and the text up to the next space is the address.
    var baseUri = new Uri(address["Tarvel local game server at ".Length..].Split(' ')[0]);
    var figures = await SwarmAsync(server, baseUri, tokens, betting);
    server.Kill(entireProcessTree: true);
    await server.WaitForExitAsync();
    // A folder that cannot be deleted yet stays in the temp directory; the figures already taken
    // are still returned.
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    return figures;
}

// Follows the same course as RunOursAsync, with the Node script as the target, so both sides meet
// the same swarm code and the same way of measuring.
async Task<Figures> RunReferenceAsync(int players, int betting)
{
    string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-bench", Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    // Standard input is redirected because the script exits when its input ends, so Node does not
    // outlive a benchmark that dies early.
    var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "reference-table.js"));
    psi.ArgumentList.Add(Path.Combine(dir, "journal.log"));
    // The script loads socket.io from node_modules under this folder.
    psi.Environment["INTEROP_DIR"] = interop;
    using var node = Process.Start(psi)!;
    // The redirected error stream has to be drained; once its pipe filled up, Node could block on
    // a write.
    _ = node.StandardError.ReadToEndAsync();
    string line = await ReadLineAsync(node, l => l.Contains("listening", StringComparison.Ordinal));
    int port = JsonNode.Parse(line)!["port"]!.GetValue<int>();
    // The script takes a token that starts with "ref:" and uses the rest as the player id. For i =
    // 7 the pair is "30000007" and "ref:30000007".
    var tokens = Enumerable.Range(0, players).Select(i => ("3" + i.ToString("D7", CultureInfo.InvariantCulture), "ref:3" + i.ToString("D7", CultureInfo.InvariantCulture))).ToList();
    var figures = await SwarmAsync(node, new Uri("http://127.0.0.1:" + port + "/"), tokens, betting);
    node.Kill(entireProcessTree: true);
    await node.WaitForExitAsync();
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    return figures;
}


// Connects the swarm, waits for registration, measures idle memory, waits for a long enough
// betting phase, plays the timed bets and then reads the counters. The order matters: idle memory
// has to be read before the first bet, and the counters before the clients are dropped.
async Task<Figures> SwarmAsync(Process target, Uri baseUri, List<(string Player, string Token)> tokens, int betting)
{
    var wsUri = new Uri(baseUri.ToString().Replace("http://", "ws://") + "socket.io/?EIO=3&transport=websocket");
    var clients = new List<SwarmClient>(tokens.Count);
    var latencies = new ConcurrentBag<double>();
    var legs = new ConcurrentBag<(double ToServer, double FromServer)>();
    // Taken before the first connection, so the later difference is what the connected swarm
    // added.
    long rssBefore = RssKb(target.Id);
    // At most 200 connection attempts are under way at once, which keeps a swarm of thousands from
    // opening in one burst.
    var connecting = new SemaphoreSlim(200);
    var tasks = tokens.Select(async t =>
    {
        await connecting.WaitAsync();
        try
        {
            var c = new SwarmClient(t.Player, t.Token, latencies, legs, watches: t.Player == tokens[0].Player);
            await c.ConnectAsync(wsUri);
            // Connections complete on several threads and in no fixed order. The list therefore
            // needs the lock, and the watcher is later looked up by player id, not by position.
            lock (clients) clients.Add(c);
        }
        finally
        {
            connecting.Release();
        }
    }).ToList();
    await Task.WhenAll(tasks);
    // ConnectAsync returns before registration, which the receive loops finish later, so it is
    // polled here for up to 60 s. If some players are still missing, the run goes on with a
    // warning.
    var deadline = DateTime.UtcNow.AddSeconds(60);
    while (clients.Any(c => !c.Registered) && DateTime.UtcNow < deadline) await Task.Delay(100);
    int registered = clients.Count(c => c.Registered);
    if (registered < clients.Count) Console.Error.WriteLine($"only {registered}/{clients.Count} registered");
    // In Engine.IO 3 the client sends the pings, and a server drops a connection that stays silent
    // too long; waiting for a betting phase can take over two minutes.
    using var pinger = new Timer(_ => { foreach (var c in clients) c.Ping(); }, null, 15_000, 15_000);
    // Idle memory per player: connected, registered, taking the table's pushes, nothing bet yet.
    await Task.Delay(3000);
    // Divides by the registered players, or by 1 when none registered, so the result stays finite.
    double kbPerPlayer = (RssKb(target.Id) - rssBefore) / (double)Math.Max(1, registered);

    Console.Error.WriteLine($"{clients.Count} connected, {registered} registered; waiting for a betting phase");
    // Wait for a betting phase with at least 23 s left, as the swarm's first player is told it.
    var watcher = clients.First(c => c.Player == tokens[0].Player);
    var giveUp = DateTime.UtcNow.AddSeconds(150);
    while (true)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The last bet leaves before 20 s and the reference table closes betting 2 s before the
        // deadline, so 23 s leaves about 1 s to spare. The deadline is Unix time in milliseconds,
        // comparable because both processes share one machine's clock.
        if (watcher.Phase == "betting" && watcher.DeadlineMs - now >= 23_000) break;
        if (DateTime.UtcNow > giveUp)
        {
            Console.Error.WriteLine("no betting phase with 23 s left reached the swarm within 150 s (the pushes fall behind)");
            foreach (var c in clients) c.Abort();
            // The unmeasured figures are NaN and not 0, because Figures.Median leaves NaN out,
            // while a zero would pull the median down.
            return new Figures(double.NaN, double.NaN, double.NaN, PeakRssKb(target.Id) / 1024.0, double.NaN, 0, 0, kbPerPlayer, Load());
        }
        await Task.Delay(20);
    }
    // The fixed seed gives both sides and every round the same send times for the same number of
    // bettors.
    var rng = new Random(7);
    var bettors = clients.Take(betting).ToList();
    // The CPU and write counters run from process start, so they are read just before the bets and
    // subtracted afterwards.
    var cpu0 = Cpu(target.Id);
    var io0 = WriteBytes(target.Id);
    var clock = Stopwatch.StartNew();
    // Each client draws three moments, which are then sorted, and the totals 10, 20 and 30 are
    // dealt out again in time order. Draws of 10 at 9000 ms, 20 at 3000 ms and 30 at 15000 ms
    // become 10 at 3000, 20 at 9000 and 30 at 15000. Without this a later bet could carry a
    // smaller total, which the reference refuses as BET_DECREASE.
    var bets = bettors.SelectMany(c => Enumerable.Range(1, 3).Select(k => (Client: c, Total: k * 10, AtMs: rng.Next(500, 20_000))))
        .GroupBy(b => b.Client).SelectMany(g => g.OrderBy(b => b.AtMs).Select((b, i) => (b.Client, Total: (i + 1) * 10, b.AtMs)))
        .OrderBy(b => b.AtMs).ToList();
    foreach (var b in bets)
    {
        // Each wait is worked out from the one running clock, so a bet that leaves late does not
        // push back those after it; overdue bets go out at once.
        int wait = b.AtMs - (int)clock.ElapsedMilliseconds;
        if (wait > 0) await Task.Delay(wait);
        b.Client.PlaceBet(b.Total);
    }
    // Refusals count as answers too. A bet still unanswered after 5 s adds no latency sample, and
    // shows up only as the gap between accepted and sent.
    var until = DateTime.UtcNow.AddSeconds(5);
    while (bettors.Sum(c => c.Answered) < bets.Count && DateTime.UtcNow < until) await Task.Delay(50);
    double seconds = clock.Elapsed.TotalSeconds;
    var cpu1 = Cpu(target.Id);
    var io1 = WriteBytes(target.Id);
    long rss = PeakRssKb(target.Id);
    int accepted = bettors.Sum(c => c.Accepted);
    // The clients are dropped after the counters are read, so the server's work on thousands of
    // closing connections stays out of the figures.
    foreach (var c in clients) c.Abort();
    var sorted = latencies.OrderBy(x => x).ToList();
    // Where an answer's time goes, by the "serverTimeMs" the server stamps when it reads the command (whole
    // milliseconds, one machine's clock): from the swarm's send to the server's read, and from there to the answer's arrival.
    Console.Error.WriteLine(Inv($"  legs to_server_p99_ms={Percentile(legs.Select(l => l.ToServer).OrderBy(x => x).ToList(), 0.99):0.0} from_server_p99_ms={Percentile(legs.Select(l => l.FromServer).OrderBy(x => x).ToList(), 0.99):0.0}"));
    // CPU seconds divided by elapsed seconds give cores in use: 12 s of CPU over a 24 s window is
    // 0.5. Bytes per bet is NaN when no bet was accepted, which avoids a division by zero.
    return new Figures(Percentile(sorted, 0.50), Percentile(sorted, 0.99), (cpu1 - cpu0) / seconds, rss / 1024.0,
        accepted > 0 ? (io1 - io0) / 1024.0 / accepted : double.NaN, accepted, bets.Count, kbPerPlayer, Load());
}

// Starts its own server, signs in once for a token, then measures request rates and sign-in times
// one after another, so that no measurement loads the server during another.
async Task StoreFiguresAsync()
{
    string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-bench", Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    // The sign-in timing below fails on purpose thirty times for the same id, so lockout and delay
    // have to start far beyond that, or the delays would be timed instead.
    File.WriteAllText(Path.Combine(dir, "limits.json"), """{"attemptsPerAddress":1000000,"failuresBeforeLockout":1000000,"failuresBeforeDelay":1000000}""");
    using var server = StartProcess("dotnet", Path.Combine(AppContext.BaseDirectory, "Tarvel.Server.dll"), "--urls", "http://127.0.0.1:0",
        "--data-dir", dir, "--limits", Path.Combine(dir, "limits.json"));
    string address = await ReadLineAsync(server, l => l.StartsWith("Tarvel local game server at ", StringComparison.Ordinal));
    // More connections are allowed than the 64 workers can use at once, so no request queues
    // inside the client.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri(address["Tarvel local game server at ".Length..].Split(' ')[0]) };
    var login = await http.PostAsync("/api/auth/login", new StringContent("""{"email":"10000001","password":"demo1234","device_id":"b"}""", Encoding.UTF8, "application/json"));
    string token = JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();

    long requests = 0;
    // Runs 64 loops, each sending its next request once the last is answered, so the rate follows
    // the server's speed. It divides by the time really elapsed, which includes requests that
    // finish after the limit. A null bearer sends no Authorization header; the status is not
    // looked at.
    async Task<double> RateAsync(string? bearer, int seconds)
    {
        long count = 0;
        var stop = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, 64).Select(async _ =>
        {
            while (stop.Elapsed.TotalSeconds < seconds)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/api/compat/balance");
                if (bearer is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
                using var response = await http.SendAsync(request);
                Interlocked.Increment(ref count);
            }
        }).ToList();
        await Task.WhenAll(workers);
        // Added after the workers have finished, so this shared total needs no interlocked update.
        requests += count;
        return count / stop.Elapsed.TotalSeconds;
    }

    // A warm-up whose rate is thrown away. Its requests still enter the running total, which is
    // why requestsBefore is read after it.
    await RateAsync(token, 2);
    // The server's own CPU per request beside the rate: on a loaded machine the rate follows the load, the CPU less so.
    double cpuBefore = Cpu(server.Id);
    long requestsBefore = requests;
    double valid = await RateAsync(token, 5);
    // Microseconds of server CPU per request: 4 s over 100,000 requests is 40. It is computed
    // before the refused requests start, so their cost does not mix in.
    double cpuUsPerRequest = (Cpu(server.Id) - cpuBefore) * 1e6 / Math.Max(1, requests - requestsBefore);
    double refused = await RateAsync(null, 5);

    // Sends 30 sign-ins one at a time and returns the median time, each measured until the
    // response body has been read.
    async Task<double> SignInMsAsync(Func<int, string> id, string password)
    {
        var times = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            var sw = Stopwatch.StartNew();
            using var r = await http.PostAsync("/api/auth/login", new StringContent(new JsonObject { ["email"] = id(i), ["password"] = password, ["device_id"] = "b" }.ToJsonString(), Encoding.UTF8, "application/json"));
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Percentile(times.OrderBy(x => x).ToList(), 0.5);
    }
    double known = await SignInMsAsync(_ => "10000002", "wrong-password");
    // A different id on each try, such as "40000005" for i = 5, whereas the line above repeats a
    // single id.
    double unknown = await SignInMsAsync(i => "4" + i.ToString("D7", CultureInfo.InvariantCulture), "wrong-password");
    Console.WriteLine(Inv($"store balance_valid_token_per_s={valid:0} balance_cpu_us_per_request={cpuUsPerRequest:0} balance_refused_per_s={refused:0} sign_in_wrong_password_ms={known:0.0} sign_in_unknown_id_ms={unknown:0.0}"));
    server.Kill(entireProcessTree: true);
    await server.WaitForExitAsync();
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}

// ---------------------------------------------------------------------------------------------------------------



static double Cpu(int pid)
{
    // The process name stands in parentheses and may hold spaces, so fields are counted from after
    // the closing one. Index 0 is then field 3, and 11 and 12 are fields 14 and 15, user and
    // system time. They are in clock ticks, taken as 100 per second: 250 + 50 ticks give 3.0 s.
    var fields = File.ReadAllText($"/proc/{pid}/stat").Split(')')[1].Trim().Split(' ');
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
}

// The prefix match with its colon skips the cancelled_write_bytes line, and Single throws if the
// counter is absent instead of reporting zero.
static long WriteBytes(int pid) =>
    File.ReadAllLines($"/proc/{pid}/io").Where(l => l.StartsWith("write_bytes:", StringComparison.Ordinal))
        .Select(l => long.Parse(l.Split(':')[1].Trim(), CultureInfo.InvariantCulture)).Single();


static double Load() => double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

// VmHWM is the highest resident size since the process began, in kB, so it includes the connecting
// stage as well as the bets.
static long PeakRssKb(int pid) =>
    File.ReadAllLines($"/proc/{pid}/status").Where(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))
        .Select(l => long.Parse(l.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture)).Single();

// Needs an ascending list. The index is floor(q * count), capped at the last entry: 200 values at
// 0.99 give index 198, and 4 values at 0.5 give index 2, the upper middle one. An empty list gives
// NaN.
static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * sorted.Count))];

// Returns the argument after the name, or the fallback when the name is absent or stands last.
string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

/// <summary>One run's figures; <see cref="KbPerPlayer"/> is the resident memory the connected, registered and idle swarm
/// added to the server (before any bet) per player, <see cref="Load"/> the machine's one-minute load average at the end.</summary>
sealed record Figures(double P50, double P99, double CpuCores, double RssMb, double KbPerBet, int Accepted, int Sent, double KbPerPlayer, double Load)
{
    /// <summary>Each figure's median over the runs (of one side).</summary>
    public static Figures Median(List<Figures> runs)
    {
        static double M(IEnumerable<double> v)
        {
            // NaN entries are dropped first, so a run that found no betting phase does not spoil
            // the others: 3, NaN and 5 give 4. If nothing is left the result is NaN.
            var s = v.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToList();
            return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        }
        // Each median is taken on its own, so one row can combine values from different runs.
        // Accepted and Sent are sums over the runs, not medians.
        return new Figures(M(runs.Select(r => r.P50)), M(runs.Select(r => r.P99)), M(runs.Select(r => r.CpuCores)), M(runs.Select(r => r.RssMb)),
            M(runs.Select(r => r.KbPerBet)), runs.Sum(r => r.Accepted), runs.Sum(r => r.Sent), M(runs.Select(r => r.KbPerPlayer)), M(runs.Select(r => r.Load)));
    }
}

/// <summary>One player: a bare Engine.IO 3 client that authenticates, registers for game "3", keeps the phase it is
/// told (the watcher only), and times each place-bet until its acknowledgement.</summary>
sealed class SwarmClient(string player, string token, ConcurrentBag<double> latencies, ConcurrentBag<(double, double)> legs, bool watches)
{
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Sent bets by request id. The Stopwatch value gives the latency; the wall-clock value is
    /// there to be compared with the server's time stamp, which a Stopwatch reading cannot be.
    /// </summary>
    private readonly ConcurrentDictionary<string, (long Sent, double SentWallMs)> pending = new();
    /// <summary>
    /// A ClientWebSocket allows one send at a time, while the ping timer, the bet loop and the
    /// receive loop can all call Send.
    /// </summary>
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private string session = "";
    /// <summary>
    /// Raised on the receive loop and read by the swarm, hence the Interlocked and Volatile access.
    /// </summary>
    private int accepted, answered;

    public string Player => player;
    public bool Registered { get; private set; }
    public string Phase { get; private set; } = "";
    public long DeadlineMs { get; private set; }
    public int Accepted => Volatile.Read(ref accepted);
    public int Answered => Volatile.Read(ref answered);

    public async Task ConnectAsync(Uri uri)
    {
        // Turns off the WebSocket's own keep-alive; the Engine.IO pings sent through Ping take its
        // place.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(uri, CancellationToken.None);
        // Starts reading before the sign-in goes out. The rest of the handshake runs from Handle:
        // the authenticated event triggers the registration, and its acknowledgement sets
        // Registered.
        _ = Task.Run(ReceiveAsync);
        // "4" marks an Engine.IO message and "2" a Socket.IO event; the JSON array holds the event
        // name and its argument.
        Send("42" + new JsonArray("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "bench" }).ToJsonString());
    }

    public void Ping() => Send("2");

    private static double WallMs() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    public void PlaceBet(int total)
    {
        string requestId = Guid.NewGuid().ToString("N");
        // Stored before sending, because the acknowledgement arrives on another thread and would
        // be ignored if its id were not here yet. The latency therefore includes building and
        // writing the message.
        pending[requestId] = (Stopwatch.GetTimestamp(), WallMs());
        var envelope = new JsonObject
        {
            ["protocolVersion"] = 2, ["gameId"] = "3", ["sessionId"] = session, ["requestId"] = requestId,
            ["payload"] = new JsonObject { ["command"] = "place-bet", ["bets"] = new JsonObject { ["Andhar"] = total } },
        };
        Send("42" + new JsonArray("game:command", envelope).ToJsonString());
    }

    /// <summary>
    /// Drops the connection without a closing handshake; the exception this causes in a waiting
    /// read or write is caught there.
    /// </summary>
    public void Abort() => socket.Abort();

    /// <summary>Writes at once on the calling thread when the client's socket is free (a timed bet leaves without waiting
    /// for a thread of the swarm's pool), else after the write under way.</summary>
    private void Send(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // Wait(0) takes the gate only if it is free and does not block. On both paths the gate is
        // handed on to WriteAsync, which releases it.
        if (sendGate.Wait(0))
        {
            _ = WriteAsync(bytes);
            return;
        }
        _ = Task.Run(async () =>
        {
            await sendGate.WaitAsync();
            await WriteAsync(bytes);
        });
    }

    /// <summary>Writes one message holding the send gate, and releases it.</summary>
    private async Task WriteAsync(byte[] bytes)
    {
        try
        {
            // A message for a socket that is not open is dropped silently; a bet lost this way
            // stays unanswered.
            if (socket.State == WebSocketState.Open) await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            sendGate.Release();
        }
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) return;
                // A message can arrive in several pieces, so they are gathered until EndOfMessage.
                // Setting the length to 0 afterwards also rewinds the stream, which reuses its
                // memory for the next message.
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                // Every message is decoded and parsed whole, as socket.io-client 2.5.0 does (the text, then JSON.parse of
                // the packet), states included: what an app's player costs its own machine per push is part of the run.
                Handle(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    private void Handle(string text)
    {
        if (text.Length > 2 && text[0] == '4' && text[1] == '2')
        {
            // The packet as a whole, parsed into its objects (socket.io-client's JSON.parse of the event and its arguments).
            var packet = JsonNode.Parse(text.AsSpan(2).ToString()) as JsonArray;
            if (packet is null || packet.Count < 2) return;
            _ = packet[1] is JsonObject o ? o.Count : 0;
            if (text.StartsWith("42[\"game:state\"", StringComparison.Ordinal))
            {
                // The other clients stop here, after the parse, so they bear the same decoding
                // cost as the watcher.
                if (!watches) return;
                var state = packet[1]!["payload"]!;
                // Missing values become "" and 0, neither of which passes the wait for a betting
                // phase in SwarmAsync.
                Phase = (string?)state["phase"] ?? "";
                DeadlineMs = (long?)state["phaseDeadlineMs"] ?? 0;
                return;
            }
        }
        if (text.StartsWith("42[\"game:command:ack\"", StringComparison.Ordinal))
        {
            // Both clocks are read before the acknowledgement is parsed a second time, so that
            // only the first parse above counts in the latency.
            long now = Stopwatch.GetTimestamp();
            double nowWall = WallMs();
            var ack = JsonNode.Parse(text[2..])![1]!;
            string id = (string?)ack["requestId"] ?? "";
            // Removing the entry makes each bet count once; a repeated or unknown request id
            // changes nothing.
            if (pending.TryRemove(id, out var sent))
            {
                latencies.Add(Stopwatch.GetElapsedTime(sent.Sent, now).TotalMilliseconds);
                // A bet sent at 1000.4, stamped 1003 and answered at 1004.9 gives legs of 2.6 and
                // 1.9 ms. Since the stamp is in whole milliseconds, a very short leg can even come
                // out negative.
                if ((long?)ack["serverTimeMs"] is long read) legs.Add((read - sent.SentWallMs, nowWall - read));
                if ((int?)ack["status"] == 200) Interlocked.Increment(ref accepted);
                // Raised last, so once the swarm sees the full count, the latency and the
                // acceptance of each bet are already recorded.
                Interlocked.Increment(ref answered);
            }
        }
        else if (text.StartsWith("42[\"session:authenticated\"", StringComparison.Ordinal))
        {
            var data = JsonNode.Parse(text[2..])![1]!;
            session = (string?)data["data"]?["sessionId"] ?? "";
            // Registration needs the session id, so it is sent from here. After a refused sign-in
            // the id is empty, and the reference then answers with 401, which leaves Registered
            // false.
            Send("42" + new JsonArray("game:register", new JsonObject
            {
                ["protocolVersion"] = 2, ["gameId"] = "3", ["sessionId"] = session, ["requestId"] = Guid.NewGuid().ToString("N"), ["payload"] = new JsonObject(),
            }).ToJsonString());
        }
        else if (text.StartsWith("42[\"game:register:ack\"", StringComparison.Ordinal))
        {
            Registered = (int?)JsonNode.Parse(text[2..])![1]!["status"] == 200;
        }
    }
}
