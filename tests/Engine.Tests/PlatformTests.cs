/*
 * Exercises the engine's platform side through a HeadlessHost, which has no real window, input
 * device or clock. A test scripts host.Backend or host.Clock, calls host.Step to run one frame,
 * and then reads static facades such as Application, Input and Time; changes made to the backend
 * show there after the step. The log, sprite and transform tests call their types directly and run
 * no frames. The facades and the log file are shared by the process, so the class belongs to the
 * "process" collection.
 */
using System.Numerics;
using Tarvel.Engine.Hosting;

namespace Tarvel.Engine.Tests;

[Collection("process")] // the log file is the process's
public class PlatformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts on a freshly booted host and
    /// frame counts and clocks begin at zero.
    /// </summary>
    public PlatformTests() => host.Boot();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Records callbacks in the same "name:value" text as the static events, so that one expected
    /// list can check both routes and their order.
    /// </summary>
    public sealed class AppListener : Behaviour
    {
        public readonly List<string> Events = new();
        protected override void OnApplicationFocus(bool hasFocus) => Events.Add($"focus:{hasFocus}");
        protected override void OnApplicationPause(bool paused) => Events.Add($"pause:{paused}");
        protected override void OnApplicationQuit() => Events.Add("quit");
    }

    [Fact]
    public void Window_state_becomes_application_events_and_close_quits()
    {
        var listener = new GameObject("l").AddComponent<AppListener>();
        var staticEvents = new List<string>();
        Application.FocusChanged += f => staticEvents.Add($"focus:{f}");
        Application.PauseChanged += p => staticEvents.Add($"pause:{p}");
        Application.Quitting += () => staticEvents.Add("quit");
        // A frame without changes: the expected list starts with "focus:False", so neither booting
        // nor this step may raise an event.
        host.Step();

        host.Backend.SetFocused(false);
        host.Step();
        Assert.False(Application.IsFocused);
        host.Backend.SetMinimised(true);
        host.Step();
        Assert.True(Application.IsPaused);
        // Both changes fall into one frame, and the expected list has focus before pause although
        // the window was restored first. The order comes from the frame's own processing, not from
        // the order of these calls.
        host.Backend.SetMinimised(false);
        host.Backend.SetFocused(true);
        host.Step();
        host.Backend.RequestClose();
        // Step returns false once the application has quit. The second call must not raise "quit"
        // again, as the list holds it once.
        Assert.False(host.Step());
        Assert.False(host.Step()); // stays stopped

        var expected = new[] { "focus:False", "pause:True", "focus:True", "pause:False", "quit" };
        Assert.Equal(expected, listener.Events);
        Assert.Equal(expected, staticEvents);
    }

    [Fact]
    public void Input_edges_last_one_frame()
    {
        host.Backend.MoveMouse(new Vector2(10, 20));
        host.Backend.MouseButton(0, true);
        host.Backend.KeyState(Key.Enter, true);
        host.Backend.Type("a₹");
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetKeyDown(Key.Enter));
        Assert.Equal("a₹", Input.InputString);
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);

        // With no new input, the press edge and the typed text are gone while the button still
        // counts as held.
        host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal("", Input.InputString);

        host.Backend.MouseButton(0, false);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));

        host.Backend.SetFocused(false); // focus loss releases held keys
        host.Step();
        Assert.False(Input.GetKey(Key.Enter));
        // No key-up was sent for Enter, held since the first frame; the release edge comes from
        // the loss of focus alone.
        Assert.True(Input.GetKeyUp(Key.Enter));
    }

    [Fact]
    public void Clocks_follow_the_one_source_and_time_scale()
    {
        host.Step(0.5);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.5, Time.TimeAsDouble, 6);
        // At scale 0 the next 1 s step leaves scaled time at 0.5 while unscaled time goes to 0.5 +
        // 1 = 1.5.
        Time.TimeScale = 0;
        host.Step(1);
        Assert.Equal(0.5, Time.TimeAsDouble, 6);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1f, Time.UnscaledDeltaTime);
        Assert.Equal(1.5, Time.UnscaledTimeAsDouble, 6);
        Time.TimeScale = 2;
        host.Step(0.25);
        // Scaled time gains 0.25 * 2 = 0.5 and reaches 1.0; unscaled time gains 0.25 and reaches
        // 1.75.
        Assert.Equal(1.0, Time.TimeAsDouble, 6);
        host.Clock.Advance(0.1); // mid-frame: only real time moves
        // Real time reads the clock directly: 1.75 + 0.1 = 1.85. The frame clocks keep 1.75 until
        // the next step.
        Assert.Equal(1.85, Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(1.75, Time.UnscaledTimeAsDouble, 6);
        // Neither a negative scale nor NaN is taken over; the earlier 2 stays in force, and no
        // exception is thrown.
        Time.TimeScale = -1;
        Time.TimeScale = float.NaN;
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void Resources_come_from_registrations_and_providers_and_misses_are_logged_once()
    {
        var tex = new Texture2D(4, 4);
        host.Engine.Resources.Register("AndarBahar/3DChips", tex);
        host.Engine.Resources.AddProvider(new ClipProvider());
        // Capturing starts before the first load, so that the misses below are recorded.
        using var log = Log.Capture();

        Assert.Same(tex, Resources.Load<Texture2D>("AndarBahar/3DChips"));
        // Registering names the asset after the last segment of its path.
        Assert.Equal("3DChips", tex.Name);
        var clip = Resources.Load<AudioClip>("AndarBahar/AB_Timer");
        Assert.NotNull(clip);
        // ClipProvider builds a new clip on each call, so getting the same instance shows that the
        // second load did not ask it again.
        Assert.Same(clip, Resources.Load<AudioClip>("AndarBahar/AB_Timer")); // cached
        Assert.Null(Resources.Load<Texture2D>("Nope/Missing"));
        Assert.Null(Resources.Load<Texture2D>("Nope/Missing"));
        // The path exists but holds a Texture2D; a load as another type gives null, not a failed
        // cast.
        Assert.Null(Resources.Load<AudioClip>("AndarBahar/3DChips")); // wrong type
        Assert.Equal(1, log.Lines.Count(l => l.Message == "[Resources] no Texture2D at \"Nope/Missing\""));
        // The two are the registered texture and the clip that the earlier load brought in.
        Assert.Equal(2, Resources.LoadAll<Asset>("AndarBahar").Count);
    }

    /// <summary>
    /// Answers for a single path and leaves caching to its caller.
    /// </summary>
    private sealed class ClipProvider : IResourceProvider
    {
        public bool TryLoad(string path, Type type, out object? asset)
        {
            // The test accepts AudioClip or a base type of it, so a request for Asset would match
            // and one for Texture2D would not.
            asset = path == "AndarBahar/AB_Timer" && type.IsAssignableFrom(typeof(AudioClip)) ? new AudioClip { Samples = new float[441], Frequency = 44100 } : null;
            return asset != null;
        }
    }

    [Fact]
    public void Sprites_cut_from_textures_keep_rect_pivot_and_size()
    {
        var atlas = new Texture2D(200, 100);
        var s = Sprite.Create(atlas, new Rect(100, 0, 100, 50), new Vector2(0, 0), 50);
        // At 50 pixels per unit the 100 x 50 pixel rect measures 2 x 1 units.
        Assert.Equal(new Vector2(2, 1), s.WorldSize);
        // With the pivot in the corner at (0, 0), the centre lies half the size away from it.
        Assert.Equal(new Vector3(1, 0.5f, 0), s.Bounds.Center);
        // The rect as a share of the 200 x 100 atlas: 100/200, 0, 100/200, 50/100.
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 0.5f), s.Uv);
        var clipped = Sprite.Create(atlas, new Rect(150, 80, 100, 50));
        // The rect asked for would end at 250 x 130, so it is cut at the texture's edge: 200 - 150
        // = 50 wide and 100 - 80 = 20 high.
        Assert.Equal(new Rect(150, 80, 50, 20), clipped.Rect);
        atlas.SetPixel(1, 2, Color.Red);
        Assert.Equal(Color.Red, atlas.GetPixel(1, 2));
    }

    [Fact]
    public void Log_goes_to_file_and_capture_and_redacts_obvious_secrets()
    {
        // The folder does not exist yet, so UseFile has to create it along with the file.
        var path = Path.Combine(Path.GetTempPath(), "tarvel-log-" + Guid.NewGuid().ToString("N"), "tarvel.log");
        try
        {
            Log.UseFile(path);
            using var cap = Log.Capture();
            Log.Info("[Session] connected");
            // Falls below the level in force, so it must not appear in the captured messages.
            Log.Debug("[Session] hidden");
            // Closed before reading, so that buffered lines are on disk.
            Log.CloseFile();
            Assert.Contains("[Session] connected", File.ReadAllText(path));
            Assert.Equal(new[] { "[Session] connected" }, cap.Messages);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally { Log.CloseFile(); Directory.Delete(Path.GetDirectoryName(path)!, true); }

        // Covers a bearer header, JSON fields and a query parameter. The harmless a=1 has to
        // survive, which shows that masking the token ends at the ampersand.
        var redacted = Log.Redact("Authorization: Bearer abc.def-ghi {\"password\":\"hunter2\",\"pin\":\"1234\"} token=xyz&a=1");
        Assert.DoesNotContain("abc.def", redacted);
        Assert.DoesNotContain("hunter2", redacted);
        Assert.DoesNotContain("1234", redacted);
        Assert.DoesNotContain("xyz", redacted);
        Assert.Contains("a=1", redacted);
    }

    [Fact]
    public void Transforms_compose_and_reparenting_can_keep_world_position()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Without worldPositionStays the local position is kept, so the child moves in the world.
        child.Transform.SetParent(parent.Transform);
        // Scale, then rotation, then translation: (1, 0, 0) becomes (2, 0, 0), turned by 90
        // degrees (0, 2, 0), moved (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);

        var other = new GameObject("o");
        other.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(Vector3.Zero, other.Transform.Position);
        Assert.Same(parent.Transform, other.Transform.Parent);
        Assert.Equal(0, child.Transform.GetSiblingIndex());
        other.Transform.SetAsFirstSibling();
        Assert.Equal(0, other.Transform.GetSiblingIndex());
        Assert.Equal(1, child.Transform.GetSiblingIndex());
        // The child already hangs below this parent, so the call would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));

        parent.Transform.LocalPosition = Vector3.Zero; // children see the change
        AssertNear(new Vector3(0, 2, 0), child.Transform.Position);
    }

    /// <summary>
    /// Compares by distance, because a 90 degree rotation in floats does not land exactly on whole
    /// numbers.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
