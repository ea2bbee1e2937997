// Windowed frame bench: the real app in a window (under Xvfb when there is no display) through its scenes,
// and in the same run a bare Raylib-cs window drawing the same numbers of textures, sprites and text runs.
// Usage: dotnet run -c Release --project bench/Window.Bench [-- --seconds S --rounds R --startup-runs N --startup-only --app DLL]
// Prints per scene:  window scene= fps= frame_p50_ms= frame_p99_ms= cpu_cores= rss_mb= ratio_frame= ratio_rss= ratio_cpu= load= managed_mb= texture_mb= cpu_ms_per_frame= ratio_cpu_frame=
// and:               startup first_frame_ms= lobby_ms= ratio_first_frame= bare_first_frame_ms=
using System.Diagnostics;
using System.Globalization;
using Tarvel.WindowBench;

var a = new Args(args);
if (a.Has("--bare")) return BareWindow.Run(a);

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    // Both windows then share one virtual X server.
    var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
    foreach (var s in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", typeof(Args).Assembly.Location }) psi.ArgumentList.Add(s);
    foreach (var s in args) psi.ArgumentList.Add(s);
    using var x = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start");
    x.WaitForExit();
    return x.ExitCode;
}
return Driver.Run(a);

internal static class Driver
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(Args a)
    {
        var seconds = a.Int("--seconds", 4);
        var startupRuns = Math.Max(1, a.Int("--startup-runs", 3));
        // --app: another build of the app (a published folder, say) instead of the one built with the bench.
        var app = a.Get("--app") is { } given ? Path.GetFullPath(given) : FindApp();
        var work = Directory.CreateTempSubdirectory("tarvel-window-bench");
        Console.WriteLine($"app {app}; {seconds} s measured per scene; machine {Environment.ProcessorCount} cores, {Environment.OSVersion}; work in {work.FullName}");

        // Start-up: launch to first drawn frame (and, for the app, to the lobby after a sign-in), alternating.
        var appFirst = new List<double>();
        var appLobby = new List<double>();
        var bareFirst = new List<double>();
        for (var i = 0; i < startupRuns; i++)
        {
            var log = Path.Combine(work.FullName, $"startup-app-{i}.log");
            RunApp(app, "--dev-sign-in", log, work.FullName, lines => lines.Any(l => l.StartsWith("scene_shown scene=02_MainLobby", StringComparison.Ordinal)), 60);
            var lines = File.ReadAllLines(log);
            appFirst.Add(Field(lines.First(l => l.StartsWith("startup ", StringComparison.Ordinal)), "first_frame_ms"));
            appLobby.Add(Field(lines.First(l => l.StartsWith("scene_shown scene=02_MainLobby", StringComparison.Ordinal)), "ms"));
            var bareLog = Path.Combine(work.FullName, $"startup-bare-{i}.log");
            RunBare(bareLog, 12, 12, 20, 0.3, msaa: false);
            bareFirst.Add(Field(File.ReadAllLines(bareLog).First(l => l.StartsWith("startup ", StringComparison.Ordinal)), "first_frame_ms"));
        }

        double af = MedianOf(appFirst), al = MedianOf(appLobby), bf = MedianOf(bareFirst);
        void Startup()
        {
            Console.WriteLine(string.Create(Inv, $"  startup runs app first_frame_ms=[{string.Join(", ", appFirst.Select(x => x.ToString("0", Inv)))}] lobby_ms=[{string.Join(", ", appLobby.Select(x => x.ToString("0", Inv)))}] bare=[{string.Join(", ", bareFirst.Select(x => x.ToString("0", Inv)))}]"));
            Console.WriteLine(string.Create(Inv, $"startup first_frame_ms={af:0} lobby_ms={al:0} ratio_first_frame={af / bf:0.00} bare_first_frame_ms={bf:0}"));
        }
        if (a.Has("--startup-only"))
        {
            Startup();
            return 0;
        }

        // The scenes: one app run per distinct set of options, then at once a bare window for each of its steps (app,
        // bare, app, bare: the machine's load drifts, and a bare window measured minutes later would not share it).
        // With --rounds R each group is run R times and every figure is the median of its rounds.
        var rounds = Math.Max(1, a.Int("--rounds", 1));
        // --scenes a,b keeps the steps whose names start with one of the given prefixes ("pivora", "lobby").
        var only = a.Get("--scenes")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var steps = BenchScenes.All.Where(s => only is null || only.Any(o => s.Name.StartsWith(o, StringComparison.OrdinalIgnoreCase))).ToList();
        var figures = steps.ToDictionary(s => s, _ => new List<SceneFigures>());
        string? msaa = null;
        var run = 0;
        for (var round = 0; round < rounds; round++)
        foreach (var group in steps.GroupBy(s => s.Args))
        {
            var samples = group.ToDictionary(s => s, _ => new List<Dictionary<string, string>>());
            var log = Path.Combine(work.FullName, $"scenes-{run++}.log");
            var args = $"{group.Key} --dev-dwell {seconds + 2}";
            // A tour visits every table for a few seconds before the lobby's second stretch.
            RunApp(app, args, log, work.FullName, lines => group.All(s => Collect(lines, s).Count >= seconds), group.Key.Contains("--dev-tour") ? 400 : 150);
            var all = File.ReadAllLines(log);
            foreach (var step in group)
                if (Collect(all, step) is { } got && got.Count > samples[step].Count) samples[step] = got;
            msaa ??= all.FirstOrDefault(l => l.StartsWith("window ", StringComparison.Ordinal)) is { } w ? Text(w, "msaa") : null;
            foreach (var step in group)
            {
                var got = samples[step];
                if (got.Count == 0) continue;
                int textures = (int)Median(got, "textures"), sprites = (int)Median(got, "sprites"), texts = (int)Median(got, "text_runs");
                var spritePx = got.All(g => g.ContainsKey("sprite_px")) ? Median(got, "sprite_px") : 0;
                var bareLog = Path.Combine(work.FullName, $"bare-{step.Name}-{round}.log");
                // The bare window's full-window texture is one of the app's quads.
                RunBare(bareLog, textures, Math.Max(0, sprites - 1), Math.Max(0, spritePx - 1280 * 720), texts, seconds + 2, msaa: msaa == "on");
                var bare = File.ReadAllLines(bareLog).Where(l => l.StartsWith("perf ", StringComparison.Ordinal)).Skip(2).Select(Parse).ToList();
                if (bare.Count == 0) { Console.WriteLine($"  {step.Name}: the bare window gave no figures"); continue; }
                var f = new SceneFigures(got.Count, Median(got, "fps"), Median(got, "frame_p50_ms"), Median(got, "frame_p99_ms"), Median(got, "cpu_cores"), Median(got, "rss_mb"),
                    Median(got, "managed_mb"), Median(got, "texture_mb"),
                    Median(bare, "frame_p50_ms"), Median(bare, "frame_p99_ms"), Median(bare, "cpu_cores"), Median(bare, "rss_mb"), textures, sprites, texts, spritePx, Load(),
                    MsPerFrame(got), MsPerFrame(bare));
                figures[step].Add(f);
                Console.WriteLine(string.Create(Inv,
                    $"  {step.Name} round {round + 1}: app {textures} textures, {sprites} sprites ({spritePx / 1e6:0.00} Mpx), {texts} text runs over {got.Count} s, {f.Cpu:0.00} cores; bare p50 {f.BareP50:0.00} ms p99 {f.BareP99:0.00} ms, {f.BareCpu:0.00} cores, {f.BareRss:0} MB; load {f.Load:0}"));
            }
        }

        foreach (var step in steps)
        {
            var got = figures[step];
            if (got.Count == 0)
            {
                Console.WriteLine($"window scene={step.Name} missing (no perf lines for {step.Scene}{(step.Phase != null ? " phase " + step.Phase : "")})");
                continue;
            }
            double M(Func<SceneFigures, double> pick) => MedianOf(got.Select(pick).ToList());
            Console.WriteLine(string.Create(Inv,
                $"window scene={step.Name} fps={M(f => f.Fps):0.0} frame_p50_ms={M(f => f.P50):0.00} frame_p99_ms={M(f => f.P99):0.00} cpu_cores={M(f => f.Cpu):0.00} rss_mb={M(f => f.Rss):0} ratio_frame={M(f => f.P50 / f.BareP50):0.00} ratio_rss={M(f => f.Rss / f.BareRss):0.00} ratio_cpu={M(f => f.Cpu / Math.Max(0.01, f.BareCpu)):0.00} load={M(f => f.Load):0} managed_mb={M(f => f.ManagedMb):0.0} texture_mb={M(f => f.TextureMb):0.0} cpu_ms_per_frame={M(f => f.MsPerFrame):0.00} ratio_cpu_frame={M(f => f.MsPerFrame / Math.Max(0.01, f.BareMsPerFrame)):0.00}"));
        }
        Console.WriteLine($"  multisampling in both windows: {msaa ?? "?"}");
        if (only is null) Startup(); // a chosen few scenes are measured alone

        return 0;
    }

    /// <summary>Perf lines that count for a step: its scene (and phase), whose previous line was the same stretch, so the second is wholly inside it.</summary>
    static List<Dictionary<string, string>> Collect(IReadOnlyList<string> lines, SceneStep step)
    {
        var list = new List<Dictionary<string, string>>();
        Dictionary<string, string>? previous = null;
        foreach (var line in lines)
        {
            if (!line.StartsWith("perf ", StringComparison.Ordinal)) continue;
            var f = Parse(line);
            if (previous != null && Matches(step, f) && Matches(step, previous)) list.Add(f);
            previous = f;
        }
        return list;
    }

    static bool Matches(SceneStep step, Dictionary<string, string> f) =>
        f.GetValueOrDefault("scene") == step.Scene && (step.Phase == null || f.GetValueOrDefault("phase") == step.Phase);

    static void RunApp(string app, string args, string log, string work, Func<string[], bool> done, double timeoutSeconds)
    {
        File.Delete(log);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(app);
        foreach (var s in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(s);
        psi.ArgumentList.Add("--perf-log");
        psi.ArgumentList.Add(log);
        // A fresh home for the app's preferences and its local server's database, away from the user's own.
        var home = Path.Combine(work, "home-" + Path.GetFileNameWithoutExtension(log));
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["HOME"] = home;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the app did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var until = Stopwatch.GetTimestamp() + (long)(timeoutSeconds * Stopwatch.Frequency);
        while (!p.HasExited && Stopwatch.GetTimestamp() < until)
        {
            Thread.Sleep(200);
            if (File.Exists(log) && done(ReadShared(log))) break;
        }
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    static double Load() => double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], Inv);

    static void RunBare(string log, int textures, int sprites, int texts, double seconds, bool msaa) => RunBare(log, textures, sprites, 0, texts, seconds, msaa);

    static void RunBare(string log, int textures, int sprites, double spritePixels, int texts, double seconds, bool msaa)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var s in new[] { typeof(Args).Assembly.Location, "--bare", "--textures", textures.ToString(Inv), "--sprites", sprites.ToString(Inv), "--sprite-px", spritePixels.ToString("0", Inv),
                     "--texts", texts.ToString(Inv), "--seconds", seconds.ToString(Inv), "--msaa", msaa ? "on" : "off", "--perf-log", log })
            psi.ArgumentList.Add(s);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the bare window did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds + 30))) p.Kill(entireProcessTree: true);
    }

    static string[] ReadShared(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var r = new StreamReader(s);
            return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (IOException) { return []; }
    }

    static string FindApp()
    {
        var config = typeof(Driver).Assembly.Location.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "Tarvel.App.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("Tarvel.App.dll not found: build src/App first");
    }

    static Dictionary<string, string> Parse(string line)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = token.IndexOf('=');
            if (eq > 0) d[token[..eq]] = token[(eq + 1)..];
        }
        return d;
    }

    static double Field(string line, string name) => double.Parse(Parse(line)[name], Inv);
    static string? Text(string line, string name) => Parse(line).GetValueOrDefault(name);

    static double Median(List<Dictionary<string, string>> lines, string name) =>
        MedianOf(lines.Select(l => double.Parse(l[name], Inv)).ToList());

    /// <summary>CPU time per drawn frame (ms), the median of the seconds: on a loaded machine, where a window cannot keep
    /// its 60 frames a second, cores alone compare windows that drew different numbers of frames.</summary>
    static double MsPerFrame(List<Dictionary<string, string>> lines) =>
        MedianOf(lines.Select(l => (Value: double.Parse(l["cpu_cores"], Inv), Fps: double.Parse(l["fps"], Inv)))
            .Where(x => x.Fps > 0).Select(x => x.Value * 1000 / x.Fps).ToList());

    static double MedianOf(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}

/// <summary>One round of one scene: the app's medians, the bare window's beside it, what the app drew, the load.</summary>
internal sealed record SceneFigures(int Seconds, double Fps, double P50, double P99, double Cpu, double Rss, double ManagedMb, double TextureMb, double BareP50, double BareP99, double BareCpu, double BareRss,
    int Textures, int Sprites, int Texts, double SpritePixels, double Load, double MsPerFrame, double BareMsPerFrame);

internal sealed class Args(string[] args)
{
    public bool Has(string name) => args.Contains(name);
    public string? Get(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    public int Int(string name, int fallback) => int.TryParse(Get(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    public double Double(string name, double fallback) => double.TryParse(Get(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
