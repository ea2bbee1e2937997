// Transport benchmark: events per second parsed and dispatched on the main thread, and the time from a
// server send to the handler, side by side with socket.io-client@2.5.0 on Node receiving the same stream.
// Usage: dotnet run -c Release --project bench/Transport.Bench [-- --count N --paced N --interval-ms M --frame-ms F]
using System.Diagnostics;
using System.Globalization;
using Tarvel.Engine;
using Tarvel.Engine.Net;

var count = IntArg("--count", 200_000);
var paced = IntArg("--paced", 400);
var intervalMs = IntArg("--interval-ms", 5);
var frameMs = DoubleArg("--frame-ms", 1000.0 / 60);
Log.ConsoleLevel = LogLevel.Warn;

var interop = FindInterop();
using var server = StartNode(interop, "bench-server.js");
var port = ReadPort(server);
Console.WriteLine($"bench server on 127.0.0.1:{port}; {count} events burst, {paced} paced every {intervalMs} ms, frame {frameMs:0.##} ms");

// Warm-up (JIT, connection pool), then the measured runs in alternation.
RunTransport(port, "burst", Math.Min(count, 20_000), intervalMs, frameMs, out _, out _);
var ours = 0.0;
var reference = 0.0;
for (var round = 0; round < 2; round++)
{
    ours = Math.Max(ours, RunTransport(port, "burst", count, intervalMs, frameMs, out _, out _));
    reference = Math.Max(reference, RunReference(interop, port, "burst", count, intervalMs, out _));
}
RunTransport(port, "paced", paced, intervalMs, frameMs, out var latencies, out _);
RunReference(interop, port, "paced", paced, intervalMs, out var refLatency);
latencies.Sort();
var p50 = Percentile(latencies, 0.50);
var p99 = Percentile(latencies, 0.99);
Console.WriteLine($"reference latency p50_ms={refLatency.p50.ToString("0.###", CultureInfo.InvariantCulture)} p99_ms={refLatency.p99.ToString("0.###", CultureInfo.InvariantCulture)} (handled at once, no frame)");
server.StandardInput.Close();
server.WaitForExit(2000);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"transport events_per_s={ours:0} reference_events_per_s={reference:0} ratio={ours / reference:0.###} p50_ms={p50:0.###} p99_ms={p99:0.###}"));
return 0;

static double RunTransport(int port, string mode, int n, int intervalMs, double frameMs, out List<double> latencies, out long gcBytes)
{
    var lat = new List<double>(mode == "paced" ? n : 0);
    latencies = lat;
    using var t = new SocketIOTransport(new Uri($"http://127.0.0.1:{port}"));
    long checksum = 0;
    var received = 0;
    var ended = false;
    t.On("tick", e =>
    {
        // Read the payload the way a game does: as a node.
        var data = e.Data;
        checksum += data.GetInt64("seq");
        received++;
        if (mode == "paced") lat.Add(NowUnixMs() - data.GetDouble("t"));
    });
    t.On("end", _ => ended = true);
    t.On("connect", _ => t.Emit("start", $"{{\"mode\":\"{mode}\",\"count\":{n},\"intervalMs\":{intervalMs}}}"));
    t.Open();
    var frame = TimeSpan.FromMilliseconds(frameMs);
    var sw = Stopwatch.StartNew();
    var startedAt = TimeSpan.Zero;
    var gcBefore = GC.GetAllocatedBytesForCurrentThread();
    var next = sw.Elapsed;
    while (!ended)
    {
        // One engine frame: drain once, then wait for the next frame.
        var connectedBefore = t.IsConnected;
        t.DispatchPending();
        if (startedAt == TimeSpan.Zero && connectedBefore) startedAt = sw.Elapsed;
        if (sw.Elapsed.TotalSeconds > 120) throw new TimeoutException("the stream did not end");
        next += frame;
        var wait = next - sw.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        else next = sw.Elapsed;
    }
    var seconds = (sw.Elapsed - startedAt).TotalSeconds;
    gcBytes = GC.GetAllocatedBytesForCurrentThread() - gcBefore;
    long expected = (long)n * (n - 1) / 2;
    if (received != n || checksum != expected) throw new InvalidOperationException($"received {received}/{n}, checksum {checksum}/{expected}");
    t.Close();
    t.WaitStopped(TimeSpan.FromSeconds(2));
    var rate = n / seconds;
    if (mode == "burst") Console.WriteLine($"  transport: {n} events in {seconds:0.000} s = {rate:0} events/s");
    return rate;
}

static double RunReference(string interop, int port, string mode, int n, int intervalMs, out (double p50, double p99) latency)
{
    using var p = StartNode(interop, "reference-client-bench.js", port.ToString(), mode, n.ToString(), intervalMs.ToString());
    var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("reference client printed nothing: " + p.StandardError.ReadToEnd());
    p.WaitForExit(5000);
    var o = Json.ParseObject(line) ?? throw new InvalidOperationException("bad reference output: " + line);
    if (o.GetInt32("events") != n) throw new InvalidOperationException("reference received " + o.GetInt32("events"));
    latency = (o.GetDouble("p50_ms"), o.GetDouble("p99_ms"));
    var rate = o.GetDouble("events_per_s");
    if (mode == "burst") Console.WriteLine($"  reference: {n} events in {o.GetDouble("seconds"):0.000} s = {rate:0} events/s");
    return rate;
}

static double NowUnixMs() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

static double Percentile(List<double> sorted, double q)
    => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

static Process StartNode(string dir, string script, params string[] args)
{
    var psi = new ProcessStartInfo("node") { WorkingDirectory = dir, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(script);
    foreach (var a in args) psi.ArgumentList.Add(a);
    return Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
}

static int ReadPort(Process server)
{
    var line = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("bench server printed nothing: " + server.StandardError.ReadToEnd());
    return Json.ParseObject(line).GetInt32("port");
}

static string FindInterop()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "tests", "interop");
        if (File.Exists(Path.Combine(candidate, "bench-server.js")))
        {
            if (!Directory.Exists(Path.Combine(candidate, "node_modules", "socket.io-client")))
                throw new InvalidOperationException("socket.io-client is not installed: run .ci/setup.d/20-interop-npm.sh");
            return candidate;
        }
    }
    throw new DirectoryNotFoundException("tests/interop not found");
}

int IntArg(string name, int fallback) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
double DoubleArg(string name, double fallback) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
