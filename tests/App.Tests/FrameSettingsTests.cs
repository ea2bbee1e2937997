/*
 * Checks how multisampling is decided, from the inputs that feed the rule to the rule itself, and
 * how recorded frames become summary figures. The option comes from command-line parsing, the
 * setting from a JSON file and the renderer name from a probe; the policy takes all three as
 * nullable values, where null means not given and passes the choice on. The statistics test needs
 * no real clock: it feeds made-up frame times and a made-up process sample, then reads the summary
 * and the log line.
 */
using Tarvel.Engine.Diagnostics;
using Tarvel.Engine.RaylibBackend;

namespace Tarvel.App.Tests;

/// <summary>Multisampling's rule (option over setting over the renderer) and the frame statistics' figures.</summary>
public class FrameSettingsTests
{
    /// <summary>
    /// The last two columns differ because a note is expected only when the renderer's name turns
    /// multisampling off. An explicit false in the option or setting turns it off without a note,
    /// and a null renderer counts as hardware, so it stays on.
    /// </summary>
    public static TheoryData<bool?, bool?, string?, bool, bool> MsaaCases => new()
    {
        // option, setting, renderer → on, a log line
        { null, null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true, false },
        { null, null, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", true, false },
        { null, null, null, true, false },
        { null, null, "llvmpipe (LLVM 15.0.6, 256 bits)", false, true },
        { null, null, "softpipe", false, true },
        { null, null, "Software Rasterizer", false, true },
        { null, null, "swrast", false, true },
        { null, true, "llvmpipe (LLVM 15.0.6, 256 bits)", true, false },
        { null, false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false, false },
        { true, false, "llvmpipe (LLVM 15.0.6, 256 bits)", true, false },
        { false, true, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false, false },
        { false, null, null, false, false },
    };

    [Theory]
    [MemberData(nameof(MsaaCases))]
    public void Msaa_follows_the_option_then_the_setting_then_the_renderer(bool? option, bool? setting, string? renderer, bool on, bool logged)
    {
        Assert.Equal(on, MsaaPolicy.Decide(option, setting, renderer, out var note));
        Assert.Equal(logged, note != null);
        // The note has to name the renderer. The null-forgiving mark holds because the rows that
        // expect a note all give a renderer string.
        if (note != null) Assert.Contains(renderer!, note);
    }

    [Fact]
    public async Task A_virtual_display_is_known_to_draw_in_software_before_any_window_opens()
    {
        // Under Xvfb (where these tests run without a desktop) no GPU is reachable: the probe says so without
        // loading GL, and multisampling is then off by the software rule.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Environment.GetEnvironmentVariable("XDG_SESSION_TYPE") is "x11" or "wayland")
            return;
        var renderer = await RaylibWindow.ProbeRenderer();
        Assert.Contains("no direct rendering", renderer ?? "(none)");
        Assert.True(MsaaPolicy.IsSoftware(renderer));
        // Both choices are null here, so the probed name alone decides.
        Assert.False(MsaaPolicy.Decide(null, null, renderer, out var note));
        Assert.NotNull(note);
    }

    [Fact]
    public void The_option_and_the_setting_are_read_and_bad_values_refused()
    {
        Assert.False(AppOptions.Parse(["--msaa", "off"]).Msaa);
        Assert.True(AppOptions.Parse(["--msaa=on"]).Msaa);
        Assert.Null(AppOptions.Parse([]).Msaa);
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--msaa", "sometimes"]));
        Assert.Equal("p.log", AppOptions.Parse(["--perf-log", "p.log"]).PerfLogFile);
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--perf-log"]));
        Assert.Equal(2.5, AppOptions.Parse(["--dev-dwell", "2.5"]).DevDwellSeconds);
        // The value parses as a number but is negative, so this checks the range and not just the
        // format.
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--dev-dwell", "-1"]));

        var dir = Directory.CreateTempSubdirectory("tarvel-settings");
        try
        {
            // Each call writes its JSON under a fresh name, so no load reads another case's file;
            // the folder is deleted with its contents at the end.
            string Write(string json) { var f = Path.Combine(dir.FullName, Guid.NewGuid() + ".json"); File.WriteAllText(f, json); return f; }
            Assert.True(AppSettings.Load(Write("""{ "msaa": true }"""), _ => { }).Msaa);
            Assert.False(AppSettings.Load(Write("""{ "msaa": false }"""), _ => { }).Msaa);
            // A string where a boolean belongs reads as not set instead of throwing, so the
            // renderer's rule would still apply.
            Assert.Null(AppSettings.Load(Write("""{ "msaa": "yes" }"""), _ => { }).Msaa);
            Assert.Null(AppSettings.Load(Write("{}"), _ => { }).Msaa);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Frame_statistics_cover_the_last_seconds_with_fps_percentiles_and_the_process_sample()
    {
        var cpu = TimeSpan.Zero;
        // The sampler captures the variable cpu itself, so each value the loop assigns below is
        // what the next sample reads.
        var stats = new FrameStats(windowSeconds: 1.0)
        {
            SampleEverySeconds = 0.5,
            Sampler = () => new ProcessSample(300L << 20, 40L << 20, cpu),
        };
        var counts = new RenderCounts { DrawCalls = 12, Textures = 3, Sprites = 9, TextRuns = 3 };
        // Two seconds at 50 fps: busy 2 ms, every tenth frame 20 ms; the CPU clock runs at 1.5 cores.
        for (var i = 0; i <= 100; i++)
        {
            cpu = TimeSpan.FromSeconds(i * 0.02 * 1.5);
            // Frame times run from 10 to 12 s, so the one-second window keeps roughly the frames
            // from i = 50 on. About one in ten of those takes 20 ms, which leaves the median at 2
            // and puts the 99th percentile at 20.
            stats.Record(10 + i * 0.02, i % 10 == 0 ? 20 : 2, counts);
        }
        var s = stats.Summarise();
        Assert.Equal(50, s.Fps, 1);
        Assert.Equal(2, s.FrameP50Ms);
        Assert.Equal(20, s.FrameP99Ms);
        // The range leaves room for whether the frame at the window's edge, near 11.0 s, is
        // counted.
        Assert.InRange(s.Frames, 50, 52);
        Assert.Equal(12, s.Counts.DrawCalls);
        Assert.Equal(300, s.RssMb, 3);
        // CPU time grows by 0.03 s for each 0.02 s frame, and 0.03 / 0.02 = 1.5 cores.
        Assert.Equal(1.5, s.CpuCores, 2);
        var line = FrameStats.FormatLine(12, "02_MainLobby", null, s);
        // A null phase prints as a dash, so the field keeps its place in the line.
        Assert.StartsWith("perf t=12.00 scene=02_MainLobby phase=- fps=50.0 frame_p50_ms=2.00 frame_p99_ms=20.00 draw_calls=12", line);
        // Frames older than the window drop out.
        for (var i = 1; i <= 60; i++) stats.Record(12 + i * 0.02, 5, counts);
        // The new frames end at 13.2 s, so the window begins near 12.2 s, past the last 20 ms
        // frame at 12.0 s. Only 5 ms frames remain.
        Assert.Equal(5, stats.Summarise().FrameP99Ms);
    }
}
