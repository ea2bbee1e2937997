/*
 * Builds one scene in a headless host, steps it through a warm-up, then times each further step
 * and counts what the calling thread allocates in it. Samples are only stored during the loop and
 * sorted afterwards, because the median, the 99th percentile and the maximum are read by position.
 * The scene builder captures both switches, so they are read before it is registered.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;

// Frame cost of the engine core with no window: 1,000 moving sprites and 200 texts.
// Measures one frame (clocks, input, update, routines, late update, destroys, draw-list build)
// and the bytes the main thread allocates per frame once warmed up.

// --no-update and --no-text isolate where time and allocations go.
var withUpdate = !args.Contains("--no-update");
var Texts = args.Contains("--no-text") ? 0 : 200;
const int Sprites = 1000;
const int WarmupFrames = 300;
const int MeasuredFrames = 600;

using var host = new HeadlessHost(new HeadlessHostOptions());
host.RegisterScene("Bench", _ =>
{
    var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
    cam.OrthographicSize = 3.6f;
    var texture = Texture2D.Solid(64, 64, Color.White);
    var sprite = Sprite.FromTexture(texture, 100);
    // The fixed seed repeats the layout from run to run. With --no-update no speed is drawn per
    // sprite, so the later positions and colours differ from a full run's.
    var rng = new Random(1);
    var root = new GameObject("Sprites");
    for (var i = 0; i < Sprites; i++)
    {
        var go = new GameObject($"Sprite {i}");
        go.Transform.SetParent(root.Transform);
        go.Transform.LocalPosition = new Vector3(rng.NextSingle() * 12 - 6, rng.NextSingle() * 7 - 3.5f, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = i % 7;
        sr.Color = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
        if (withUpdate) go.AddComponent<Spinner>().Speed = 30 + rng.NextSingle() * 90;
    }
    for (var i = 0; i < Texts; i++)
    {
        var go = new GameObject($"Text {i}");
        go.Transform.LocalPosition = new Vector3(rng.NextSingle() * 12 - 6, rng.NextSingle() * 7 - 3.5f, 0);
        var tr = go.AddComponent<TextRenderer>();
        tr.Text = $"Label {i} \u20B9{i * 10}";
        tr.FontSize = 0.3f;
        tr.SortingOrder = 10;
    }
});
host.Boot("Bench");

host.StepFrames(WarmupFrames);
// The first pass queues finalizable garbage, the wait lets the finalizers run, and the second pass
// frees what they held, so warm-up garbage is not charged to the measured frames.
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();

var times = new double[MeasuredFrames];
long bytes = 0;
var ticksToMs = 1000.0 / Stopwatch.Frequency;
for (var f = 0; f < MeasuredFrames; f++)
{
    var before = GC.GetAllocatedBytesForCurrentThread();
    var start = Stopwatch.GetTimestamp();
    host.Step(1.0 / 60);
    var end = Stopwatch.GetTimestamp();
    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
    times[f] = (end - start) * ticksToMs;
}

Array.Sort(times);
var mean = times.Average();
// Nearest rank: 0.99 * 600 is 594, so index 593, which leaves six slower frames above it.
var p99 = times[(int)Math.Ceiling(0.99 * MeasuredFrames) - 1];
var commands = host.DrawList.Count;
var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"objects: {Sprites} sprites, {Texts} texts; draw commands per frame: {commands}; frames: {MeasuredFrames} after {WarmupFrames} warm-up");
Console.WriteLine(string.Create(inv, $"median_ms={times[MeasuredFrames / 2]:F4} max_ms={times[^1]:F4} total_bytes={bytes}"));
Console.WriteLine(string.Create(inv, $"frame mean_ms={mean:F4} p99_ms={p99:F4} bytes_per_frame={bytes / MeasuredFrames}"));

sealed class Spinner : Behaviour
{
    public float Speed;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        // Scaling by DeltaTime ties the turn to time, not to frames: Speed 60 with a DeltaTime of
        // 1/60 adds 1 to Z.
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + Speed * Time.DeltaTime);
    }
}
