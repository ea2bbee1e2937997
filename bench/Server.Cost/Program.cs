// What the local server costs per idle connected player and per balance request, ours beside the socket.io 2.5.1
// reference table (bench/Server.Bench/reference-table.js), in alternating rounds (ours, reference, ours, ...).
// Usage: dotnet run -c Release --project bench/Server.Cost [-- --players 5000 --rounds 3 --balance-seconds 5 --skip-reference --skip-memory --gcdump FILE --smaps DIR]
//
// Memory: each round starts a fresh server, connects, authenticates and registers 200 players at the Andar Bahar
// table (the code paths warm), reads the resident set, then connects as many more the same way, waits 8 s with the
// pushes running and reads it again: kb_per_player is the difference over the players added.
// Balance: 64 keep-alive connections, each sending GET /api/compat/balance with a valid bearer token and reading the
// reply before the next (a raw HTTP/1.1 client, so the client's own cost stays small); requests per second and the
// server process's CPU time (user + system) per request.
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Tarvel.Server;
using Tarvel.Server.Auth;
using Tarvel.Server.Store;
using Tarvel.Bench.Shared;
using static Tarvel.Bench.Shared.BenchServer;

// Arg hands back the default when a flag is absent or is the last argument without a value. Text
// that is not an invariant whole number throws here, before any server has been started.
int players = int.Parse(Arg("--players", "5000"), CultureInfo.InvariantCulture);
int rounds = int.Parse(Arg("--rounds", "3"), CultureInfo.InvariantCulture);
int balanceSeconds = int.Parse(Arg("--balance-seconds", "5"), CultureInfo.InvariantCulture);
bool skipReference = args.Contains("--skip-reference");
bool skipMemory = args.Contains("--skip-memory");
// Find may run the package installer and waits for it, so it happens here, ahead of the first
// reading. With the reference skipped the empty path goes unused, because MemoryReferenceAsync is
// then not called.
string interop = skipReference ? "" : InteropPeers.Find();

var ours = new List<double>();
var theirs = new List<double>();
if (!skipMemory)
{
    for (int r = 0; r < rounds; r++)
    {
        double kb = await MemoryOursAsync(players);
        ours.Add(kb);
        Console.WriteLine(Inv($"  round={r} ours_kb_per_player={kb:0.0} load={Load()}"));
        // Leaves theirs empty, which makes the reference median and the ratio in the summary print
        // as NaN.
        if (skipReference) continue;
        double rkb = await MemoryReferenceAsync(players);
        theirs.Add(rkb);
        Console.WriteLine(Inv($"  round={r} reference_kb_per_player={rkb:0.0} load={Load()}"));
    }
    double m = Median(ours), rm = theirs.Count > 0 ? Median(theirs) : double.NaN;
    Console.WriteLine(Inv($"memory players={players} kb_per_player={m:0.0} reference_kb_per_player={rm:0.0} ratio={m / rm:0.00} load={Load()}"));
}
if (balanceSeconds > 0)
{
    var rates = new List<(double Rate, double CpuUs)>();
    for (int r = 0; r < rounds; r++)
    {
        var f = await BalanceAsync(balanceSeconds);
        rates.Add(f);
        Console.WriteLine(Inv($"  round={r} balance_per_s={f.Rate:0} cpu_us_per_request={f.CpuUs:0.0} load={Load()}"));
    }
    // The two medians are taken independently, so the rate and the CPU figure printed together can
    // come from different rounds.
    Console.WriteLine(Inv($"balance valid_token_per_s={Median(rates.Select(x => x.Rate).ToList()):0} cpu_us_per_request={Median(rates.Select(x => x.CpuUs).ToList()):0.0} load={Load()}"));
}
return 0;

// Starts a server on a new data folder, has MeasureAsync load it, then kills it, so that memory
// grown in one round cannot carry over into the next.
async Task<double> MemoryOursAsync(int count)
{
    string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-cost", Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    // The extra 200 players are the warm-up batch that MeasureAsync connects before its first
    // reading.
    var tokens = PrepareDataFolder(dir, count + 200);
    // Every player connects from the same loopback address, so the limits are raised far above
    // what thousands of connections from one address would reach.
    File.WriteAllText(Path.Combine(dir, "limits.json"), """{"attemptsPerAddress":1000000,"maxUnauthenticatedMessagesPerMinute":1000000}""");
    // Port 0 lets the system choose a free port; the real one is known only from the line the
    // server prints.
    using var server = StartProcess("dotnet", Path.Combine(AppContext.BaseDirectory, "Tarvel.Server.dll"), "--urls", "http://127.0.0.1:0",
        "--data-dir", dir, "--limits", Path.Combine(dir, "limits.json"));
    string address = await ReadLineAsync(server, l => l.StartsWith("Tarvel local game server at ", StringComparison.Ordinal));
    // The address runs from the end of the prefix to the next space; whatever follows on the line
    // is dropped.
    var baseUri = new Uri(address["Tarvel local game server at ".Length..].Split(' ')[0]);
    double kb = await MeasureAsync(server, baseUri, tokens);
    // The process must be gone before the folder is deleted, since it works on the files in there.
    server.Kill(entireProcessTree: true);
    await server.WaitForExitAsync();
    // A folder that cannot be deleted is left behind rather than losing a finished measurement.
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    return kb;
}

async Task<double> MemoryReferenceAsync(int count)
{
    string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-cost", Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "reference-table.js"));
    psi.ArgumentList.Add(Path.Combine(dir, "journal.log"));
    psi.Environment["INTEROP_DIR"] = interop;
    using var node = Process.Start(psi)!;
    // Standard error is redirected, so something has to read it: a full pipe would block node in
    // the middle of a round.
    _ = node.StandardError.ReadToEndAsync();
    // The script's ready line is JSON and carries the port it listens on.
    string line = await ReadLineAsync(node, l => l.Contains("listening", StringComparison.Ordinal));
    int port = JsonNode.Parse(line)!["port"]!.GetValue<int>();
    // Builds ids of the same shape as PrepareDataFolder's: i = 42 gives player 30000042 with token
    // ref:30000042. No store is filled for this side.
    var tokens = Enumerable.Range(0, count + 200).Select(i => ("3" + i.ToString("D7", CultureInfo.InvariantCulture), "ref:3" + i.ToString("D7", CultureInfo.InvariantCulture))).ToList();
    double kb = await MeasureAsync(node, new Uri("http://127.0.0.1:" + port + "/"), tokens);
    node.Kill(entireProcessTree: true);
    await node.WaitForExitAsync();
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    return kb;
}

// Runs the same load against either process, so both figures come from identical steps. The first
// 200 tokens warm the target up; only the players after them count in the result.
async Task<double> MeasureAsync(Process target, Uri baseUri, List<(string Player, string Token)> tokens)
{
    var wsUri = new Uri(baseUri.ToString().Replace("http://", "ws://") + "socket.io/?EIO=3&transport=websocket");
    var all = new List<IdlePlayer>();
    // Connects a batch with at most 100 handshakes under way at once, then waits for the
    // registrations, because IdlePlayer.ConnectAsync returns as soon as the authenticate message
    // has been sent.
    async Task ConnectAsync(IEnumerable<(string Player, string Token)> batch)
    {
        var gate = new SemaphoreSlim(100);
        var list = batch.Select(async t =>
        {
            await gate.WaitAsync();
            try
            {
                var p = new IdlePlayer(t.Token);
                await p.ConnectAsync(wsUri);
                // These continuations run on several pool threads and List is not thread-safe.
                // Once WhenAll has returned nothing adds to the list, so the later loops read it
                // without the lock.
                lock (all) all.Add(p);
            }
            finally { gate.Release(); }
        }).ToList();
        await Task.WhenAll(list);
        // A player that never registers cannot hang the run: after 90 seconds it carries on, and
        // the shortfall is reported after the readings.
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (all.Any(p => !p.Registered) && DateTime.UtcNow < deadline) await Task.Delay(100);
    }
    await ConnectAsync(tokens.Take(200));
    await Task.Delay(8000);
    long before = RssKb(target.Id);
    SaveSmaps(target.Id, "before");
    await ConnectAsync(tokens.Skip(200));
    await Task.Delay(8000);
    long after = RssKb(target.Id);
    SaveSmaps(target.Id, "after");
    // Has to come after the second resident reading, because taking a dump forces a collection in
    // the target, and before the players are aborted, while their objects are still alive.
    if (Arg("--gcdump", "") is { Length: > 0 } dump)
    {
        // The managed heap by type at this moment (dotnet-gcdump on the path), for finding what a player holds.
        using var tool = Process.Start(new ProcessStartInfo("dotnet-gcdump", $"report -p {target.Id}") { RedirectStandardOutput = true, UseShellExecute = false })!;
        File.WriteAllText(dump, await tool.StandardOutput.ReadToEndAsync());
        await tool.WaitForExitAsync();
    }
    int registered = all.Count(p => p.Registered);
    if (registered < all.Count) Console.Error.WriteLine($"only {registered}/{all.Count} registered");
    foreach (var p in all) p.Abort();
    // With 5000 players there are 5200 tokens, so growth from 150000 KB to 400000 KB gives 250000
    // / 5000 = 50 KB per player.
    return (after - before) / (double)(tokens.Count - 200);
}

async Task<(double Rate, double CpuUs)> BalanceAsync(int seconds)
{
    string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-cost", Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    // One token per connection: RunAsync starts a worker for each, so this number sets the
    // concurrency.
    var tokens = PrepareDataFolder(dir, 64);
    File.WriteAllText(Path.Combine(dir, "limits.json"), """{"attemptsPerAddress":100000000}""");
    using var server = StartProcess("dotnet", Path.Combine(AppContext.BaseDirectory, "Tarvel.Server.dll"), "--urls", "http://127.0.0.1:0",
        "--data-dir", dir, "--limits", Path.Combine(dir, "limits.json"));
    string address = await ReadLineAsync(server, l => l.StartsWith("Tarvel local game server at ", StringComparison.Ordinal));
    var baseUri = new Uri(address["Tarvel local game server at ".Length..].Split(' ')[0]);
    // Each worker opens its own connection and stops at its first check past the length. A request
    // in flight at that moment is still finished and counted, which is why the caller times the
    // run itself.
    async Task<long> RunAsync(TimeSpan length)
    {
        long count = 0;
        var stop = Stopwatch.StartNew();
        var workers = tokens.Select(async t =>
        {
            using var tcp = new TcpClient { NoDelay = true };
            await tcp.ConnectAsync(baseUri.Host, baseUri.Port);
            var stream = tcp.GetStream();
            // Encoded once per worker to keep the client cheap. HTTP/1.1 keeps the connection open
            // by default, so no header asks for it.
            byte[] request = Encoding.ASCII.GetBytes($"GET /api/compat/balance HTTP/1.1\r\nHost: {baseUri.Authority}\r\nAuthorization: Bearer {t.Token}\r\n\r\n");
            var buffer = new byte[8192];
            while (stop.Elapsed < length)
            {
                await stream.WriteAsync(request);
                // A refusal ends the benchmark instead of being counted, as quick error replies
                // would pass for throughput.
                if (await ReadReplyAsync(stream, buffer) is { } refused) throw new InvalidOperationException("balance request refused: " + refused);
                Interlocked.Increment(ref count);
            }
        }).ToList();
        await Task.WhenAll(workers);
        return count;
    }
    // Two seconds of unmeasured load so that start-up and JIT work stay out of the figures.
    await RunAsync(TimeSpan.FromSeconds(2));
    double cpu0 = CpuSeconds(server.Id);
    var sw = Stopwatch.StartNew();
    long n = await RunAsync(TimeSpan.FromSeconds(seconds));
    double elapsed = sw.Elapsed.TotalSeconds;
    double cpu = CpuSeconds(server.Id) - cpu0;
    server.Kill(entireProcessTree: true);
    await server.WaitForExitAsync();
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    // For example, 200000 requests in 5 s using 6 s of CPU give 40000 per second and 30
    // microseconds each.
    return (n / elapsed, cpu * 1e6 / n);
}

/// <summary>Reads one HTTP/1.1 reply with a Content-Length body; null for a 200, else the reply.</summary>
static async Task<string?> ReadReplyAsync(NetworkStream stream, byte[] buffer)
{
    // Counting from zero on each call relies on the worker having one request outstanding, so no
    // bytes of a next reply can be waiting. The whole reply must fit the buffer: once it is full,
    // the next read gets an empty slice and ends as "closed".
    int have = 0;
    while (true)
    {
        int n = await stream.ReadAsync(buffer.AsMemory(have));
        if (n == 0) throw new IOException("closed");
        have += n;
        var span = buffer.AsSpan(0, have);
        // The blank line may be split between two reads, so the search covers everything received
        // so far.
        int end = span.IndexOf("\r\n\r\n"u8);
        if (end < 0) continue;
        string head = Encoding.ASCII.GetString(buffer, 0, end);
        int at = head.IndexOf("Content-Length:", StringComparison.OrdinalIgnoreCase);
        int length = 0;
        if (at >= 0)
        {
            int eol = head.IndexOf('\r', at);
            // 15 is the length of "Content-Length:". Without that header the length stays 0 and
            // the reply ends at the blank line.
            length = int.Parse(head[(at + 15)..(eol < 0 ? head.Length : eol)].Trim(), CultureInfo.InvariantCulture);
        }
        bool chunked = head.Contains("chunked", StringComparison.OrdinalIgnoreCase);
        // A chunked body is complete when the data ends with the zero-size chunk. Otherwise the
        // total is known: a head ending at 120 with length 30 needs 120 + 4 + 30 = 154 bytes.
        while (chunked ? !buffer.AsSpan(0, have).EndsWith("\r\n0\r\n\r\n"u8) : have < end + 4 + length)
        {
            int m = await stream.ReadAsync(buffer.AsMemory(have));
            if (m == 0) throw new IOException("closed");
            have += m;
        }
        return head.StartsWith("HTTP/1.1 200", StringComparison.Ordinal) ? null : Encoding.UTF8.GetString(buffer, 0, have);
    }
}





// --smaps DIR: the process's mappings at both readings (before-N.txt, after-N.txt), for finding where the growth lives.
void SaveSmaps(int pid, string when)
{
    if (Arg("--smaps", "") is not { Length: > 0 } smapsDir) return;
    Directory.CreateDirectory(smapsDir);
    // Takes the first free number, so later rounds and runs add files next to the earlier ones
    // instead of overwriting them.
    int n = 0;
    while (File.Exists(Path.Combine(smapsDir, when + "-" + n + ".txt"))) n++;
    File.WriteAllText(Path.Combine(smapsDir, when + "-" + n + ".txt"), File.ReadAllText($"/proc/{pid}/status") + File.ReadAllText($"/proc/{pid}/smaps"));
}

static double CpuSeconds(int pid)
{
    // The command name sits in parentheses and may hold spaces, so fields are counted from after
    // it. Index 0 is then the state, and 11 and 12 are the user and system clock ticks.
    var fields = File.ReadAllText($"/proc/{pid}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
    // Taken at 100 ticks per second: 150 user and 50 system ticks make 2.0 s.
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
}

// The one-minute load average, printed with each result so that a figure taken on a busy machine
// can be recognised.
static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

// Sorts a copy and leaves the caller's list in round order. An even count averages the middle two,
// so 1, 2, 4, 9 gives 3; an empty list gives NaN.
static double Median(List<double> xs)
{
    var s = xs.OrderBy(x => x).ToList();
    return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

// Taking a FormattableString delays the formatting, so numbers get a decimal point whatever the
// machine's culture.
static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

// Uses the first exact match and takes the following argument as it stands, even when that is
// itself a flag.
string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

/// <summary>A player that connects, authenticates, registers at the Andar Bahar table and then only reads.</summary>
sealed class IdlePlayer(string token)
{
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Written by the receive loop and polled by MeasureAsync; true only after an acknowledgement
    /// with status 200.
    /// </summary>
    public bool Registered { get; private set; }

    public async Task ConnectAsync(Uri uri)
    {
        // Turns off the client's own WebSocket keep-alive frames, so they add no traffic to an
        // idle connection.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(uri, CancellationToken.None);
        // The loop starts before authenticate is sent and runs until the socket ends; the reply it
        // reads there triggers the registration.
        _ = Task.Run(ReceiveAsync);
        // In the "42" prefix, 4 marks an Engine.IO message and 2 a Socket.IO event; the array
        // holds the event name and its payload.
        await SendAsync("42" + new JsonArray("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "bench" }).ToJsonString());
    }

    public void Abort() => socket.Abort();

    private async Task SendAsync(string text)
    {
        // A failed send is swallowed, so the player simply stays unregistered and shows up in the
        // count MeasureAsync reports.
        try { await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { }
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
                message.Write(buffer, 0, r.Count);
                // A message can arrive in several frames or reads; nothing is parsed until its
                // last piece is in.
                if (!r.EndOfMessage) continue;
                // GetBuffer returns the whole backing array, which can be longer than the message,
                // so Length has to bound the decoding.
                string text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                message.SetLength(0);
                if (text.StartsWith("42[\"session:authenticated\"", StringComparison.Ordinal))
                {
                    // Skips the "42" prefix and reads the payload at index 1. Registration needs
                    // this session id, so it can only follow the authenticated reply. Messages
                    // matching neither branch are read and dropped, which keeps the server's
                    // pushes from backing up.
                    string session = (string?)JsonNode.Parse(text[2..])![1]!["data"]?["sessionId"] ?? "";
                    await SendAsync("42" + new JsonArray("game:register", new JsonObject
                    {
                        ["protocolVersion"] = 2, ["gameId"] = "3", ["sessionId"] = session, ["requestId"] = Guid.NewGuid().ToString("N"), ["payload"] = new JsonObject(),
                    }).ToJsonString());
                }
                else if (text.StartsWith("42[\"game:register:ack\"", StringComparison.Ordinal))
                    Registered = (int?)JsonNode.Parse(text[2..])![1]!["status"] == 200;
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
    }
}
