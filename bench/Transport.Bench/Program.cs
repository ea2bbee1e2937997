// Transport benchmark: events per second parsed and dispatched on the main thread, and the time from a
// server send to the handler, side by side with socket.io-client@2.5.0 on Node receiving the same stream.
// Usage: dotnet run -c Release --project bench/Transport.Bench
//        [-- --count N --reps R --paced N --interval-ms M --frame-ms F]
//
// Fairness: both clients get the same stream from the same server process in the same run; each side is
// warmed up first, then the bursts alternate (ours, reference) and each side reports the median of R runs.
// The reference keeps one warm Node process for all its runs. Each side's CPU time per event is its whole
// process's (every thread) over the burst. The latency compared with the reference is the continuous drain's:
// the reference handles each event as it arrives; a once-per-frame drain adds the frame's wait by design.
using System.Diagnostics;
using System.Globalization;
using Tarvel.Engine;
using Tarvel.Bench.Shared;
using Tarvel.Engine.Net;

var count = IntArg("--count", 200_000);
var reps = Math.Max(1, IntArg("--reps", 5));
var paced = IntArg("--paced", 600);
var intervalMs = IntArg("--interval-ms", 5);
var frameMs = DoubleArg("--frame-ms", 1000.0 / 60);
Log.ConsoleLevel = LogLevel.Warn;

var interop = InteropPeers.Find();
using var server = StartNode(interop, "bench-server.js");
var port = ReadPort(server);
using var referenceClient = StartNode(interop, "reference-client-bench.js", port.ToString(CultureInfo.InvariantCulture), "--serve");
Console.WriteLine($"bench server on 127.0.0.1:{port}; {count} events burst x {reps}, {paced} paced every {intervalMs} ms, frame {frameMs:0.##} ms");

// Warm-up of both sides (JIT, tiering, the server's own code paths); not measured.
RunTransport(port, "burst", count, intervalMs, frameMs, Read.Fields, quiet: true);
RunTransport(port, "burst", count, intervalMs, frameMs, Read.Fields, quiet: true);
RunReference(referenceClient, "burst", count, intervalMs, quiet: true);
RunReference(referenceClient, "burst", count, intervalMs, quiet: true);

// The app's own path: the same stream through the session (its game filter) to a table link's raw listener.
using var rig = new SessionRig(port);
RunSession(rig, count, frameMs, quiet: true);
RunSession(rig, count, frameMs, quiet: true);

var ours = new List<double>();
var reference = new List<double>();
var bytesPerEvent = new List<double>();
var oursCpu = new List<double>();
var referenceCpu = new List<double>();
var sessionRates = new List<double>();
var sessionBytes = new List<double>();
var sessionCpu = new List<double>();
for (var round = 0; round < reps; round++)
{
    var r = RunTransport(port, "burst", count, intervalMs, frameMs, Read.Fields, quiet: false);
    ours.Add(r.Rate);
    bytesPerEvent.Add(r.BytesPerEvent);
    oursCpu.Add(r.CpuUsPerEvent);
    var rr = RunReference(referenceClient, "burst", count, intervalMs, quiet: false);
    reference.Add(rr.Rate);
    referenceCpu.Add(rr.CpuUsPerEvent);
    var sr = RunSession(rig, count, frameMs, quiet: false);
    sessionRates.Add(sr.Rate);
    sessionBytes.Add(sr.BytesPerEvent);
    sessionCpu.Add(sr.CpuUsPerEvent);
}
rig.Dispose();
// The transport's own share of the allocations: listeners that read only the name; and what a node tree costs.
var light = RunTransport(port, "burst", count, intervalMs, frameMs, Read.NameOnly, quiet: true);
var nodes = RunTransport(port, "burst", count, intervalMs, frameMs, Read.Nodes, quiet: true);

// Latency with a drain that polls continuously (what the transport itself adds, compared with the reference,
// which handles each event as it arrives), then with the engine's once-per-frame drain.
var polled = RunTransport(port, "paced", paced, intervalMs, 0, Read.Fields, quiet: true);
var refPaced = RunReference(referenceClient, "paced", paced, intervalMs, quiet: true);
var framed = RunTransport(port, "paced", paced, intervalMs, frameMs, Read.Fields, quiet: true);
referenceClient.StandardInput.Close();
referenceClient.WaitForExit(2000);
server.StandardInput.Close();
server.WaitForExit(2000);

var oursMedian = Median(ours);
var refMedian = Median(reference);
var p50 = Percentile(polled.Latencies, 0.50);
var p99 = Percentile(polled.Latencies, 0.99);
Console.WriteLine(Inv($"runs events_per_s transport=[{string.Join(", ", ours.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}] reference=[{string.Join(", ", reference.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}]"));
Console.WriteLine(Inv($"per-run ratio min={Enumerable.Range(0, reps).Min(i => ours[i] / reference[i]):0.###} max={Enumerable.Range(0, reps).Max(i => ours[i] / reference[i]):0.###}"));
Console.WriteLine(Inv($"allocated bytes_per_event={Median(bytesPerEvent):0} (listener reads two fields) transport_only={light.BytesPerEvent:0} (reads the name only) with_node_tree={nodes.BytesPerEvent:0} (reads Data)"));
Console.WriteLine(Inv($"cpu cpu_us_per_event={Median(oursCpu):0.###} reference_cpu_us_per_event={Median(referenceCpu):0.###} (whole process, every thread)"));
Console.WriteLine(Inv($"latency with a frame drain every {frameMs:0.##} ms p50_ms={Percentile(framed.Latencies, 0.5):0.###} p99_ms={Percentile(framed.Latencies, 0.99):0.###}; the drain alone puts p99 at >= {0.99 * frameMs:0.##} ms (frames late by p99 {Percentile(framed.FrameLateness, 0.99):0.###} ms)"));
var sessionMedian = Median(sessionRates);
Console.WriteLine(Inv($"runs events_per_s session=[{string.Join(", ", sessionRates.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}] cpu_us_per_event={Median(sessionCpu):0.###} per-run ratio min={Enumerable.Range(0, reps).Min(i => sessionRates[i] / reference[i]):0.###} max={Enumerable.Range(0, reps).Max(i => sessionRates[i] / reference[i]):0.###}"));
Console.WriteLine(Inv($"transport events_per_s={oursMedian:0} reference_events_per_s={refMedian:0} ratio={oursMedian / refMedian:0.###} p50_ms={p50:0.###} p99_ms={p99:0.###} reference_p50_ms={refPaced.P50:0.###} reference_p99_ms={refPaced.P99:0.###} p99_ratio={p99 / refPaced.P99:0.###} bytes_per_event={Median(bytesPerEvent):0} cpu_us_per_event={Median(oursCpu):0.###} reference_cpu_us_per_event={Median(referenceCpu):0.###}"));
Console.WriteLine(Inv($"session events_per_s={sessionMedian:0} reference_events_per_s={refMedian:0} ratio={sessionMedian / refMedian:0.###} bytes_per_event={Median(sessionBytes):0} cpu_us_per_event={Median(sessionCpu):0.###}"));
return 0;

// A burst through the session: the rig's one link asks the server for the stream again; the engine's dispatch phase
// (the transport's DispatchPending) hands each event to the session's game filter, then to the table link's listener.
static TransportRun RunSession(SessionRig rig, int n, double frameMs, bool quiet)
{
    rig.Reset(n);
    var t = rig.Transport;
    var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
    var allocBefore = GC.GetTotalAllocatedBytes(precise: true);
    var startedAt = Stopwatch.GetTimestamp();
    t.Emit("start", $"{{\"mode\":\"burst\",\"count\":{n},\"intervalMs\":5}}");
    // Drained once per frame, as the transport's bursts are and as the engine's dispatch phase does.
    var frameTicks = (long)(frameMs * Stopwatch.Frequency / 1000);
    var next = startedAt;
    while (!rig.Ended)
    {
        t.DispatchPending();
        if (Stopwatch.GetElapsedTime(startedAt).TotalSeconds > 120) throw new TimeoutException("the stream did not end");
        if (rig.Ended) break;
        next += frameTicks;
        if (next <= Stopwatch.GetTimestamp()) { next = Stopwatch.GetTimestamp(); continue; }
        WaitUntil(next);
    }
    var seconds = Stopwatch.GetElapsedTime(startedAt).TotalSeconds;
    var cpuUs = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMicroseconds / n;
    var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocBefore;
    long expected = (long)n * (n - 1) / 2;
    if (rig.Received != n || rig.Checksum != expected) throw new InvalidOperationException($"session received {rig.Received}/{n}, checksum {rig.Checksum}/{expected}");
    var rate = n / seconds;
    if (!quiet) Console.WriteLine(Inv($"  session: {n} events in {seconds:0.000} s = {rate:0} events/s, {cpuUs:0.###} us CPU/event, {(double)allocated / n:0} B/event"));
    return new TransportRun(rate, (double)allocated / n, cpuUs, [], []);
}

static TransportRun RunTransport(int port, string mode, int n, int intervalMs, double frameMs, Read read, bool quiet)
{
    var lat = new List<double>(mode == "paced" ? n : 0);
    var lateness = new List<double>();
    using var t = new SocketIOTransport(new Uri($"http://127.0.0.1:{port}"));
    long checksum = 0;
    var received = 0;
    var ended = false;
    t.On("tick", e =>
    {
        received++;
        switch (read)
        {
            case Read.Fields:
                // The fields a game reads, straight from the received bytes.
                e.TryGetInt64("seq", out var seq);
                checksum += seq;
                if (mode == "paced" && e.TryGetDouble("t", out var t)) lat.Add(NowUnixMs() - t);
                break;
            case Read.Nodes:
                var data = e.Data;
                checksum += data.GetInt64("seq");
                if (mode == "paced") lat.Add(NowUnixMs() - data.GetDouble("t"));
                break;
        }
    });
    t.On("end", _ => ended = true);
    t.On("connect", _ => t.Emit("start", $"{{\"mode\":\"{mode}\",\"count\":{n},\"intervalMs\":{intervalMs}}}"));
    t.Open();
    var frameTicks = (long)(frameMs * Stopwatch.Frequency / 1000);
    var start = Stopwatch.GetTimestamp();
    long startedAt = 0;
    long allocBefore = 0;
    var cpuBefore = TimeSpan.Zero;
    var maxBatch = 0;
    var pauseBefore = TimeSpan.Zero;
    int gcBefore = 0, gen1Before = 0, gen2Before = 0;
    var next = start;
    while (!ended)
    {
        // One engine frame: drain once, then wait for the next frame.
        var connectedBefore = t.IsConnected;
        var handed = t.DispatchPending();
        if (handed > maxBatch) maxBatch = handed;
        if (startedAt == 0 && connectedBefore)
        {
            startedAt = Stopwatch.GetTimestamp();
            allocBefore = GC.GetTotalAllocatedBytes(precise: false);
            cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            pauseBefore = GC.GetTotalPauseDuration();
            gcBefore = GC.CollectionCount(0);
            gen1Before = GC.CollectionCount(1);
            gen2Before = GC.CollectionCount(2);
        }
        if (Stopwatch.GetElapsedTime(start).TotalSeconds > 120) throw new TimeoutException("the stream did not end");
        // Continuous drain: woken as events arrive, as an event-driven client is.
        if (frameTicks == 0) { t.WaitForPending(5); continue; }
        next += frameTicks;
        if (next <= Stopwatch.GetTimestamp()) { next = Stopwatch.GetTimestamp(); continue; } // a late frame starts the next at once
        WaitUntil(next);
        lateness.Add(Stopwatch.GetElapsedTime(next).TotalMilliseconds);
    }
    var seconds = Stopwatch.GetElapsedTime(startedAt).TotalSeconds;
    var cpuUs = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMicroseconds / n;
    var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocBefore;
    long expected = (long)n * (n - 1) / 2;
    if (received != n || (read != Read.NameOnly && checksum != expected)) throw new InvalidOperationException($"received {received}/{n}, checksum {checksum}/{expected}");
    t.Close();
    t.WaitStopped(TimeSpan.FromSeconds(2));
    var rate = n / seconds;
    var pause = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
    if (!quiet) Console.WriteLine(Inv($"  transport: {n} events in {seconds:0.000} s = {rate:0} events/s, {cpuUs:0.###} us CPU/event, {(double)allocated / n:0} B/event, {GC.CollectionCount(0) - gcBefore} GCs ({GC.CollectionCount(1) - gen1Before} gen1, {GC.CollectionCount(2) - gen2Before} gen2) pausing {pause:0.0} ms, largest drain {maxBatch}"));
    lat.Sort();
    lateness.Sort();
    return new TransportRun(rate, (double)allocated / n, cpuUs, lat, lateness);
}

// Sleeps coarsely, then spins for the last stretch: Thread.Sleep alone wakes up to a millisecond or more
// late, which would show up as latency that is the bench's, not the transport's.
static void WaitUntil(long deadline)
{
    var spinFrom = Stopwatch.Frequency / 500; // the last 2 ms
    while (true)
    {
        var left = deadline - Stopwatch.GetTimestamp();
        if (left <= 0) return;
        if (left > spinFrom) Thread.Sleep(1);
        else Thread.SpinWait(50);
    }
}

static ReferenceRun RunReference(Process client, string mode, int n, int intervalMs, bool quiet)
{
    client.StandardInput.WriteLine(Inv($"{mode} {n} {intervalMs}"));
    client.StandardInput.Flush();
    var line = client.StandardOutput.ReadLine() ?? throw new InvalidOperationException("reference client printed nothing: " + client.StandardError.ReadToEnd());
    var o = Json.ParseObject(line) ?? throw new InvalidOperationException("bad reference output: " + line);
    if (o.GetInt32("events") != n) throw new InvalidOperationException("reference received " + o.GetInt32("events"));
    var rate = o.GetDouble("events_per_s");
    var cpu = o.GetDouble("cpu_us_per_event");
    if (!quiet) Console.WriteLine(Inv($"  reference: {n} events in {o.GetDouble("seconds"):0.000} s = {rate:0} events/s, {cpu:0.###} us CPU/event"));
    return new ReferenceRun(rate, cpu, o.GetDouble("p50_ms"), o.GetDouble("p99_ms"));
}

static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

static double NowUnixMs() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

static double Median(List<double> values)
{
    var s = values.OrderBy(x => x).ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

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

int IntArg(string name, int fallback) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
double DoubleArg(string name, double fallback) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

internal sealed record TransportRun(double Rate, double BytesPerEvent, double CpuUsPerEvent, List<double> Latencies, List<double> FrameLateness);
internal sealed record ReferenceRun(double Rate, double CpuUsPerEvent, double P50, double P99);

/// <summary>
/// The client's session and one table link in a headless engine, over the live transport (the app's set-up: the
/// transport on "SocketIOComponents", the session bound to it, the link's raw listener subscribed through the
/// session for its game). The listener reads what Altovo's flight listener reads of a tick: fields from the bytes.
/// </summary>
internal sealed class SessionRig : IDisposable
{
    private const string GameId = "bench";
    private readonly Tarvel.Engine.Hosting.HeadlessHost host;
    private readonly Tarvel.Games.Shared.TableLink link;

    public SessionRig(int port)
    {
        host = new Tarvel.Engine.Hosting.HeadlessHost(new Tarvel.Engine.Hosting.HeadlessHostOptions { Preferences = new MemoryPreferences() });
        host.RegisterScene("Bench", _ => { });
        host.Boot("Bench");
        Tarvel.Networking.TarvelSocketSession.EnsureCreated();
        var holder = new GameObject(SocketIOComponent.ObjectName);
        var component = holder.AddComponent<SocketIOComponent>();
        component.AutoConnect = false;
        EngineObject.DontDestroyOnLoad(holder);
        if (!component.Initialise($"http://127.0.0.1:{port}")) throw new InvalidOperationException("the transport did not start");
        Transport = component.Transport!;
        var table = new GameObject("BenchTable").AddComponent<BenchTable>();
        link = new Tarvel.Games.Shared.TableLink(table, new Tarvel.Games.Shared.TablePolicy(GameId) { UsesGameEnvelope = false });
        link.ListenRaw("tick", OnTick);
        Transport.On("end", _ => Ended = true);
        host.Step(0);
        link.Start();
        Transport.Open();
        var waited = Stopwatch.StartNew();
        while (!(Transport.IsConnected && Tarvel.Networking.TarvelSocketSession.Instance is { IsConnected: true }))
        {
            host.Step(0.016);
            Thread.Sleep(5);
            if (waited.Elapsed.TotalSeconds > 20) throw new TimeoutException("the session did not connect");
        }
        host.Step(0);
    }

    public SocketIOTransport Transport { get; }
    public int Received { get; private set; }
    public long Checksum { get; private set; }
    public bool Ended { get; private set; }

    public void Reset(int n)
    {
        Received = 0;
        Checksum = 0;
        Ended = false;
    }

    private void OnTick(SocketIOEvent e)
    {
        Received++;
        e.TryGetInt64("seq", out var seq);
        Checksum += seq;
        if (e.TryGetDouble("t", out var t) && t < 0) Checksum = -1;
    }

    public void Dispose()
    {
        Transport.Close();
        Transport.WaitStopped(TimeSpan.FromSeconds(2));
        host.Dispose();
    }

    private sealed class BenchTable : Behaviour { }
}

/// <summary>What the bench's listener reads of each event.</summary>
internal enum Read { NameOnly, Fields, Nodes }
