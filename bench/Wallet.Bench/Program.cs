/*
 * Boots a headless host, installs the wallet and steps the host once before taking the instance
 * and giving it an opening balance. Measure then times each action and counts its allocated bytes,
 * and the averages per call are printed. The cycle is measured before any handler is attached, so
 * its figure holds no subscriber cost.
 */
using System.Diagnostics;
using System.Globalization;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;

// Cost of the wallet's hot paths: one reserve/commit cycle of a bet, and one Changed
// publication to 20 subscribers. Runs headless; no network (the wallet has no token).
using var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
host.Boot(null);
Log.ConsoleLevel = LogLevel.Error;
BalanceService.Install();
host.Step(0.001);
var wallet = BalanceService.Instance!;
wallet.ApplyAuthoritativeBalance(1_000_000, BalanceWriteSource.Login, -1);

const int warmup = 200_000;
const int iterations = 2_000_000;

void Cycle(int i)
{
    wallet.TryReserve("3", "round", 10 + (i & 7), out _);
    wallet.CommitReservation("3", "round", 1_000_000, BalanceWriteSource.BetAccepted);
}

(double ns, double bytes) Measure(Action<int> body, int count)
{
    // Warm-up lets the JIT compile and optimise the body before timing, and the collection after
    // it keeps earlier garbage out of the run.
    for (int i = 0; i < warmup; i++) body(i);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    // The counter covers this thread only. The Stopwatch allocated inside the counted span is
    // negligible once divided by count.
    long before = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < count; i++) body(i);
    watch.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    return (watch.Elapsed.TotalNanoseconds / count, (double)allocated / count);
}

var cycle = Measure(Cycle, iterations);

// Reservation-only publications: the snapshot is the one object a publication needs.
int received = 0;
var handlers = new List<Action<BalanceSnapshot>>();
for (int i = 0; i < 20; i++)
{
    Action<BalanceSnapshot> h = s => received += (int)s.revision & 1;
    handlers.Add(h);
    BalanceService.Changed += h;
}
wallet.TryReserve("3", "round", 10, out _);
// Amounts alternate so that each measured call differs from the one before: warm-up ends at index
// 199,999 with 11, and measuring restarts at 0 with 10.
var publish = Measure(i => wallet.TryReserve("3", "round", (i & 1) == 0 ? 10 : 11, out _), iterations / 4);
foreach (var h in handlers) BalanceService.Changed -= h;

var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Format(inv, "reserve+commit cycle (no subscribers): {0:F1} ns, {1:F1} bytes", cycle.ns, cycle.bytes));
Console.WriteLine(string.Format(inv, "reserve publishing to 20 subscribers: {0:F1} ns, {1:F1} bytes (snapshot {2} bytes)", publish.ns, publish.bytes, SnapshotSize()));
Console.WriteLine(string.Format(inv, "wallet reserve_commit_ns={0:F1} publish20_ns={1:F1} bytes_per_cycle={2}", cycle.ns, publish.ns, (long)Math.Round(cycle.bytes)));
GC.KeepAlive(received);

static long SnapshotSize()
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    var s = new BalanceSnapshot(1, 2, 3, BalanceState.Ready, 4, "x");
    long size = GC.GetAllocatedBytesForCurrentThread() - before;
    GC.KeepAlive(s);
    return size;
}
