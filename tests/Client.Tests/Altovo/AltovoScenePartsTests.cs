/*
 * Checks the visible and audible parts of the crash game without a server, by stepping a headless
 * host through exact amounts of time and reading back positions, sprites, drawn text and played
 * clips. One test looks at the player drawer in the generated scene; the others are entries in a
 * table of named cases, run one at a time by a single theory on a fresh host. A case builds its
 * objects, boots the scene, usually adds the component under test, steps, then asserts. Resources
 * have to be registered before the scene or component that looks them up is made.
 */
using System.Numerics;
using Tarvel.Engine.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.UI;
using Tarvel.Games.Altovo;

namespace Tarvel.Client.Tests.Altovo;

/// <summary>The crash game's scene parts on one hand-stepped headless host with no server: what they draw and how they
/// move, whatever the round does.</summary>
public sealed class AltovoScenePartsTests
{
    /// <summary>
    /// Boots the generated scene and gives it two frames, so components made with the scene have
    /// started before a test touches them. The caller owns the host and has to dispose it.
    /// </summary>
    private static HeadlessHost Scene()
    {
        var host = new HeadlessHost();
        host.RegisterScene(AltovoRoundController.SceneName, AltovoSceneBuilder.Build);
        host.Boot(AltovoRoundController.SceneName);
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// The label keeps its full text and only the drawn string is shortened, so the test checks
    /// both: the cells through their labels, and the cut through the draw list.
    /// </summary>
    [Fact]
    public void A_long_player_id_is_cut_to_its_column_with_an_ellipsis()
    {
        using var host = Scene();
        var drawer = EngineObject.FindObjectOfType<AltovoPlayerDrawer>()!;
        drawer.ApplyPayload("""{"topPlayers":[{"playerId":"QZ100000012345678901234567","amount":50,"winAmount":80,"cashoutMultiplier":1.6},{"playerId":"QZ7","amount":10}]}""");
        drawer.ToggleDrawer();
        // A full second, so the drawer has opened before its cells are looked at.
        host.Step(1.0);
        var cells = drawer.Panel!.GameObject.GetComponentsInChildren<Label>(true);
        var longId = cells.Single(c => c.Text == "QZ100000012345678901234567");
        var shortId = cells.Single(c => c.Text == "QZ7");
        Assert.True(longId.WasTruncated);
        Assert.False(shortId.WasTruncated);
        var drawn = host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        // Searched by its first characters because the drawn string no longer equals the id;
        // Single also rules out the id being drawn twice.
        var cut = drawn.Single(c => c.Text is { } t && t.StartsWith("QZ1000", StringComparison.Ordinal));
        Assert.EndsWith(Label.EllipsisText, cut.Text);
        var box = longId.RectTransform.ScreenRect;
        // Measures the cut string, ellipsis included, at the size it was drawn with. Half a pixel
        // of slack on both sides absorbs rounding.
        Assert.True(cut.Position.X >= box.X - 0.5f && cut.Position.X + host.Backend.MeasureText(null, cut.Text!, cut.FontSize).X <= box.XMax + 0.5f,
            "the cut id runs past its column");
        Assert.Contains(drawn, c => c.Text == "QZ7");
    }
}

/// <summary>The crash game's scene binding and moving parts, each case on a headless host of its own stepped by hand:
/// the binder's rules, the title sheet, the cloud scrollers and the panner, the fixed design area and the letterbox, the
/// countdown timer, the plane and the sound.</summary>
public sealed class AltovoScenePartCases
{
    public sealed record Case(string Name, Action<HeadlessHost> Run)
    {
        /// <summary>
        /// The test runner shows this text for the case, so the sentence appears in place of the
        /// record's printed members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Anchors the rectangle at the middle of its parent, so positions in the cases are offsets
    /// from the centre: (30, 5) lies 30 right of it.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 size, Vector2 at = default)
    {
        var rt = UIFactory.CreateRect(name, parent);
        rt.Place(new Vector2(0.5f, 0.5f), at, size);
        return rt;
    }

    /// <summary>
    /// A null text adds no label at all, whereas an empty one adds a label with nothing in it. The
    /// history case depends on that difference.
    /// </summary>
    private static Image Picture(string name, Transform parent, string? text = null)
    {
        var image = Rect(name, parent, new Vector2(100, 40)).GameObject.AddComponent<Image>();
        if (text != null) image.GameObject.AddComponent<Label>().Text = text;
        return image;
    }

    /// <summary>A scene of <paramref name="build"/>'s objects under a canvas, then the binder made last (after them).</summary>
    private static void Bound(HeadlessHost host, string sceneName, Action<Transform> build, bool binder = true)
    {
        // The builder runs only when Boot loads the scene, so whatever it needs must be registered
        // before this method is called.
        host.RegisterScene(sceneName, _ =>
        {
            var canvas = Canvas.Create("Canvas", 0, new Vector2(1600, 900), 0.5f);
            build(canvas.Transform);
        });
        host.Boot(sceneName);
        // Cases that test one component alone pass false here, so the binder cannot hide their
        // pictures or add components of its own.
        if (binder) new GameObject(AltovoSceneReferenceBinder.ObjectName).AddComponent<AltovoSceneReferenceBinder>();
        host.Step();
    }

    private static Image ImageOf(string name) => GameObject.FindInActiveScene(name)!.GetComponent<Image>()!;

    /// <summary>
    /// Each entry gets an unbooted host and chooses its own scene and resources. Nothing is carried
    /// between entries through the host, so their order does not matter.
    /// </summary>
    private static readonly Case[] All =
    [
        new("an Altovo scene the app starts in gets a binder; a reconstruction or a scene that has one gets none", host =>
        {
            host.RegisterScene("15_Altovo", _ => { });
            host.RegisterScene("15_Altovo Reconstructed", _ => { });
            host.Boot("15_Altovo");
            AltovoSceneReferenceBinder.Install();
            // Called twice on purpose: a second install has to notice the first binder and leave
            // the count at one.
            AltovoSceneReferenceBinder.Install();
            host.Step();
            Assert.Single(EngineObject.FindObjectsOfType<AltovoSceneReferenceBinder>(true));
            Assert.NotNull(GameObject.FindInActiveScene(AltovoSceneReferenceBinder.ObjectName));
            SceneManager.LoadScene("15_Altovo Reconstructed");
            host.Step();
            // The first binder went away with its scene, so finding none after this call shows
            // that the reconstruction is skipped.
            AltovoSceneReferenceBinder.Install();
            host.Step();
            Assert.Empty(EngineObject.FindObjectsOfType<AltovoSceneReferenceBinder>(true));
        }),
        new("the binder picks sprites by name in any case, hides unlisted pictures and fills empty history texts", host =>
        {
            AltovoArt.Install(host.Engine.Resources, true);
            Bound(host, "15_Altovo", canvas =>
            {
                Picture("bet_100", canvas);
                Picture("BET_5", canvas);
                Picture("plane_1", canvas);
                Picture("stats-frame", canvas);
                Picture("history_3", canvas, "");
                Picture("history_4", canvas, "2.50x");
                Picture("background-large", canvas);
            });
            // Both names lead to one texture, so neither the number after the underscore nor the
            // upper case in BET_5 takes part in the choice.
            Assert.Equal("bet", ImageOf("bet_100").Sprite!.Texture.Name);
            Assert.Equal("bet", ImageOf("BET_5").Sprite!.Texture.Name);
            Assert.Equal("Plane", ImageOf("plane_1").Sprite!.Texture.Name);
            Assert.True(ImageOf("bet_100").Enabled);
            // The picture is disabled, not removed: the object is still found by name, only its
            // image no longer draws.
            Assert.False(ImageOf("stats-frame").Enabled);
            Assert.False(ImageOf("background-large").Enabled);
            Assert.Equal("00.00x", GameObject.FindInActiveScene("history_3")!.GetComponent<Label>()!.Text);
            // A history text that already holds a value must survive the binding; only an empty
            // one gets 00.00x.
            Assert.Equal("2.50x", GameObject.FindInActiveScene("history_4")!.GetComponent<Label>()!.Text);
            Assert.Null(AltovoAssetLoader.Sprite(""));
            // A name with no picture gives null instead of throwing, so callers have to expect a
            // missing sprite.
            Assert.Null(AltovoAssetLoader.Sprite("no-such-picture"));
        }),
        new("the generated scene is bound: backgrounds placed, the game's own pictures shown, the title and clouds moving", host =>
        {
            host.RegisterScene(AltovoRoundController.SceneName, AltovoSceneBuilder.Build);
            host.Boot(AltovoRoundController.SceneName);
            host.StepFrames(2);
            var floor = GameObject.FindInActiveScene(AltovoSceneReferenceBinder.BettingAreaBackground)!;
            // The first sibling is drawn first, so the floor lies beneath everything else under
            // the same parent.
            Assert.Equal(0, floor.Transform.GetSiblingIndex());
            Assert.True(floor.GetComponent<Image>()!.Enabled);
            Assert.Equal(new Color(0.008f, 0.14f, 0.115f, 1), floor.GetComponent<Image>()!.Color);
            // The binder hides pictures it does not know, so the panels the generated scene paints
            // itself have to be exempt or the table would lose them.
            foreach (var own in new[] { "Left Betting Panel", "Right Betting Panel", "Dark Green Wash", "Altovo Top Players Panel", "Countdown Loader" })
                Assert.True(ImageOf(own).Enabled, own + " was left hidden");
            Assert.NotNull(GameObject.FindInActiveScene("altovo-title")!.GetComponent<TusvenAltovoTitleAnimator>());
            Assert.NotNull(GameObject.FindInActiveScene("cloud-raw")!.GetComponent<TusvenAltovoCloudScroller>());
            Assert.NotNull(GameObject.FindInActiveScene("cloud-raw-2"));
            Assert.NotNull(GameObject.FindInActiveScene(AltovoLetterboxMask.ForegroundName));
            Assert.Equal("Minimum Bet is 10", GameObject.FindInActiveScene("status-txt")!.GetComponent<Label>()!.Text);
            // The generated scene must end up with one binder, however it came by it; two would
            // bind the same objects twice.
            Assert.Single(EngineObject.FindObjectsOfType<AltovoSceneReferenceBinder>(true));
        }),
        new("a title sheet of 1024 x 1536 gives 96 frames of 128 x 128 from the top left, played forwards and back", host =>
        {
            // 1024 / 128 gives 8 columns and 1536 / 128 gives 12 rows, hence 96 frames. The sheet
            // is registered first because the animator looks it up when it is added.
            host.Engine.Resources.Register(AltovoAssetLoader.Folder + AltovoSceneReferenceBinder.TitleSheetKey, new Texture2D(1024, 1536) { Name = "sheet" });
            Bound(host, "Title", canvas => Picture("altovo-title", canvas), binder: false);
            var title = GameObject.FindInActiveScene("altovo-title")!.AddComponent<TusvenAltovoTitleAnimator>();
            Assert.Equal(96, title.FrameCount);
            var first = ImageOf("altovo-title").Sprite!;
            Assert.Equal(new Tarvel.Engine.Rect(0, 0, 128, 128), first.Rect);
            Assert.True(ImageOf("altovo-title").PreserveAspect);
            var seen = new List<int>();
            // One step of 0.05 s moves one frame, and seen[i] is the frame after i + 1 steps. The
            // 95th step reaches frame 95, the 96th turns back to 94, the 190th is at 0 and the
            // 191st at 1, so neither end is shown twice in a row and a full cycle takes 190 steps.
            for (int i = 0; i < 200; i++) { host.Step(0.05); seen.Add(title.Frame); }
            Assert.Equal(95, seen[94]);
            Assert.Equal(94, seen[95]);
            Assert.Equal(0, seen[189]);
            Assert.Equal(1, seen[190]);
            var top = AltovoSceneReferenceBinder.LoadTitleSprite()!;
            Assert.Equal(first.Rect, top.Rect);
        }),
        new("the haze bands are drawn through the rows that hold their wisps: every row left out is clear, and the band sits where the whole texture put it", host =>
        {
            AltovoArt.Install(host.Engine.Resources, false);
            host.RegisterScene(AltovoRoundController.SceneName, AltovoSceneBuilder.Build);
            host.Boot(AltovoRoundController.SceneName);
            host.StepFrames(2);
            // (texture, the whole texture's box in its sky: centre y and height)
            foreach (var (key, wholeCentre, wholeHeight) in new[] { ("cloud-haze", 0f, 620f), ("cloud-far", 150f, 240f) })
            {
                var raw = GameObject.FindInActiveScene(key)!.GetComponent<RawImage>()!;
                var texture = raw.Texture!;
                // The range is half open: first is drawn and end is not, so the band is end -
                // first rows high.
                var (first, end) = AltovoArt.HazeRows(key);
                Assert.True(end - first < texture.Height, key + " is drawn whole");
                // The rows left out, and the clear margin the filtering reads, hold nothing.
                for (int y = 0; y < texture.Height; y++)
                {
                    // Only the inner rows are skipped. The two rows at either edge of the band are
                    // checked along with those outside it, so filtering at the edge cannot pull in
                    // paint that was cut off.
                    if (y >= first + 2 && y < end - 2) continue;
                    for (int x = 0; x < texture.Width; x++)
                        Assert.True(texture.GetPixel(x, y).A == 0, $"{key}: row {y} is left out but holds paint at x {x}");
                }
                // Rows count down from the top and so does the texture rectangle, so the first row
                // over the height is its Y directly, with no flip.
                Assert.Equal(first / (float)texture.Height, raw.UvRect.Y, 5);
                Assert.Equal((end - first) / (float)texture.Height, raw.UvRect.Height, 5);
                // Each row lands where it did: the band's top edge is the whole texture's top less the rows left out.
                var rt = raw.RectTransform;
                float unitsPerRow = wholeHeight / texture.Height;
                // Positions grow upwards, so leaving rows out at the top lowers the band's edge.
                // The whole haze texture has its top at 0 + 310 and the far one at 150 + 120 =
                // 270; the skipped rows are taken off from there.
                Assert.Equal(wholeCentre + wholeHeight / 2 - first * unitsPerRow, rt.AnchoredPosition.Y + rt.SizeDelta.Y / 2, 3);
                Assert.Equal((end - first) * unitsPerRow, rt.SizeDelta.Y, 3);
            }
        }),
        new("a cloud band 1600 wide gets its copy one width to the right; a piece at -1600 jumps to +1600", host =>
        {
            host.Engine.Resources.Register("Altovo/cloud-bg", new Texture2D(16, 8));
            Bound(host, "Clouds", canvas =>
            {
                var image = Rect("cloud-raw", canvas, new Vector2(1600, 620)).GameObject.AddComponent<Image>();
                image.Sprite = Sprite.FromTexture(new Texture2D(16, 8));
            }, binder: false);
            var first = GameObject.FindInActiveScene("cloud-raw")!;
            var scroller = first.AddComponent<TusvenAltovoCloudScroller>();
            scroller.scrollSpeed = 800;
            // The copy can be found without a step in between, so the scroller makes it as soon as
            // it is added.
            var second = GameObject.FindInActiveScene("cloud-raw-2")!.GetComponent<RectTransform>()!;
            Assert.Equal(1600, second.AnchoredPosition.X, 3);
            // The copy is moved by the first piece's scroller. One of its own would move it twice
            // as fast and make yet another copy.
            Assert.Null(second.GetComponent<TusvenAltovoCloudScroller>());
            host.Step(1);
            // At 800 units a second, one second takes the pair from 0 and 1600 to -800 and 800,
            // still one width apart.
            Assert.Equal(-800, first.Rect().AnchoredPosition.X, 3);
            Assert.Equal(800, second.AnchoredPosition.X, 3);
            host.Step(1);
            // The second step brings the first piece to -1600, where it jumps to +1600 just as the
            // copy arrives at 0. The copy now covers the view and the first piece waits to its
            // right.
            Assert.Equal(1600, first.Rect().AnchoredPosition.X, 3);
            Assert.Equal(0, second.AnchoredPosition.X, 3);
        }),
        new("the raw scroller slides its texture rectangle and wraps at 0.5; panners move in step on the running time", host =>
        {
            Bound(host, "Haze", canvas =>
            {
                var raw = Rect("haze", canvas, new Vector2(1600, 620)).GameObject.AddComponent<RawImage>();
                raw.UvRect = new Tarvel.Engine.Rect(0.49f, 0, 0.5f, 1);
                Rect("far-a", canvas, new Vector2(100, 10), new Vector2(30, 5));
                Rect("far-b", canvas, new Vector2(100, 10), new Vector2(-70, 5));
            }, binder: false);
            var scroller = GameObject.FindInActiveScene("haze")!.AddComponent<TusvenAltovoRawCloudScroller>();
            scroller.tilesPerSecond = 0.01f;
            var a = GameObject.FindInActiveScene("far-a")!.AddComponent<EndlessPanningController>();
            var b = GameObject.FindInActiveScene("far-b")!.AddComponent<EndlessPanningController>();
            a.speed = b.speed = 100;
            a.width = b.width = 400;
            // Two seconds at 0.01 move the rectangle from 0.49 to 0.51, which wraps at 0.5 to
            // 0.01. Only X changes; the other three values must come through untouched.
            host.Step(2);
            var uv = GameObject.FindInActiveScene("haze")!.GetComponent<RawImage>()!.UvRect;
            Assert.Equal(0.01f, uv.X, 4);
            Assert.Equal((0f, 0.5f, 1f), (uv.Y, uv.Width, uv.Height));
            double t = Time.UnscaledTimeAsDouble;
            // The offset comes from the running time and not from when a panner was added, so both
            // share it. At t = 2.5 it is 250, placing them at 30 + 250 - 200 = 80 and -70 + 250 -
            // 200 = -20, still 100 apart.
            float run = (float)((t * 100) % 400);
            Assert.Equal(30 + run - 200, a.Rect().AnchoredPosition.X, 2);
            Assert.Equal(-70 + run - 200, b.Rect().AnchoredPosition.X, 2);
            Assert.Equal(5, a.Rect().AnchoredPosition.Y);
        }),
        new("the design area fills 1280 x 720 at (0.8, 0.8) and 1280 x 960 at (0.8, 960/900)", host =>
        {
            Bound(host, "Layout", canvas =>
            {
                Rect("wide", canvas, new Vector2(1280, 720));
                Rect("tall", canvas, new Vector2(1280, 960));
            }, binder: false);
            // Starts with the wrong size and off centre, so the checks below show that the layout
            // overwrites both and does not merely scale.
            var wide = Rect("area", GameObject.FindInActiveScene("wide")!.Transform, new Vector2(10, 10), new Vector2(5, 5)).GameObject.AddComponent<AltovoFixedAspectLayout>();
            var tall = Rect("area", GameObject.FindInActiveScene("tall")!.Transform, new Vector2(10, 10)).GameObject.AddComponent<AltovoFixedAspectLayout>();
            host.Step();
            Assert.Equal(new Vector3(0.8f, 0.8f, 1), wide.Transform.LocalScale);
            Assert.Equal(new Vector2(1600, 900), wide.Rect().SizeDelta);
            Assert.Equal(Vector2.Zero, wide.Rect().AnchoredPosition);
            // The two axes are scaled separately from a 1600 x 900 design: 1280 / 1600 = 0.8
            // across and 960 / 900, about 1.067, up. The taller parent is therefore filled by
            // stretching, without bars.
            Assert.Equal(0.8f, tall.Transform.LocalScale.X, 4);
            Assert.Equal(960f / 900, tall.Transform.LocalScale.Y, 4);
        }),
        new("a panel 200 narrower than the canvas and centred gets two 100 bars; one as wide as the canvas gets none", host =>
        {
            Bound(host, "Letterbox", canvas => Rect("Altovo Reconstructed", canvas, new Vector2(1400, 900)), binder: false);
            var canvasObject = GameObject.FindInActiveScene("Canvas")!;
            var scaler = canvasObject.GetComponent<CanvasScaler>()!;
            scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
            // With a scale of 0.8, a bar of 100 canvas units covers 80 pixels. The widths below
            // are in canvas units, so the mask has to allow for the scale.
            scaler.ScaleFactor = 0.8f;
            var mask = canvasObject.AddComponent<AltovoLetterboxMask>();
            host.Step();
            host.Step();
            Assert.True(mask.LeftMask!.Enabled && mask.RightMask!.Enabled);
            // The canvas is 1600 wide and the centred panel 1400, which leaves 200 to be split
            // evenly.
            Assert.Equal(100, mask.LeftMask.RectTransform.Rect.Width, 1);
            Assert.Equal(100, mask.RightMask.RectTransform.Rect.Width, 1);
            // The last sibling is drawn on top, so the bars also cover anything that sticks out
            // past the panel.
            Assert.Equal(canvasObject.Transform.ChildCount - 1, GameObject.FindInActiveScene(AltovoLetterboxMask.ForegroundName)!.Transform.GetSiblingIndex());
            GameObject.FindInActiveScene("Altovo Reconstructed")!.Rect().SizeDelta = new Vector2(1600, 900);
            host.Step();
            // The bars are switched off and kept, so the mask follows a panel whose width changes
            // while the scene runs.
            Assert.False(mask.LeftMask.Enabled || mask.RightMask.Enabled);
        }),
        new("the countdown shows the server's 10 at once, counts down a second at a time, and says it is over once", host =>
        {
            Bound(host, "Timer", canvas => Rect("TimerText", Rect("Timer", canvas, new Vector2(200, 200)).Transform, new Vector2(100, 50)).GameObject.AddComponent<Label>(), binder: false);
            var timer = GameObject.FindInActiveScene("Timer")!.AddComponent<AltovoTimerController>();
            int over = 0;
            timer.CountdownFinished += () => over++;
            var text = GameObject.FindInActiveScene("TimerText")!.GetComponent<Label>()!;
            host.Step(0.5);
            // No seconds have been given yet, and a timer that has not been started must not
            // report that it is over.
            Assert.Equal(0, over);
            timer.SyncAuthoritativeSeconds(10);
            Assert.Equal("10", text.Text);
            // 10 - 1.05 leaves 8.95, which is rounded up to 09; rounding down would skip a number
            // on the display.
            host.Step(1.05);
            Assert.Equal("09", text.Text);
            // Eight steps leave 0.95 and the ninth reaches zero. The text shows 00 at that point,
            // but the event is raised only on the following frame, which is why the count is still
            // 0 here.
            for (int i = 0; i < 9; i++) host.Step(1);
            Assert.Equal("00", text.Text);
            Assert.Equal(0, over);
            host.Step(0.02);
            Assert.Equal(1, over);
            // A repeated zero from the server after the end must not raise the event again.
            timer.SyncAuthoritativeSeconds(0);
            host.Step(1);
            Assert.Equal(1, over);
            // Within 1.25 s the local countdown runs on; beyond it, the server's value wins.
            timer.SetSeconds(7);
            // 7 against 6 is a gap of 1, within 1.25, so the local value stays and the display
            // does not jerk. The 5.5 below makes the gap 1.5 and replaces it.
            timer.SyncAuthoritativeSeconds(6);
            Assert.Equal(7, timer.Remaining, 3);
            timer.SyncAuthoritativeSeconds(5.5f);
            Assert.Equal(5.5f, timer.Remaining, 3);
        }),
        new("the plane: a crash early in the launch waits for 0.65 s seen; a joined flight flies away at once", host =>
        {
            Bound(host, "Plane", canvas => Rect("plane", canvas, new Vector2(230, 176)).GameObject.AddComponent<Image>(), binder: false);
            var plane = GameObject.FindInActiveScene("plane")!.AddComponent<PlaneAnimator>();
            Assert.Equal(PlaneAnimator.PlaneState.Hidden, plane.State);
            plane.BeginFreshFlight();
            host.Step(0.3);
            // The crash comes 0.3 s into the launch, so it is only noted. At 0.6 s the plane is
            // still launching, and at 0.7 s, past the 0.65, it flies away.
            plane.Crash();
            Assert.True(plane.CrashPending);
            Assert.Equal(PlaneAnimator.PlaneState.Launching, plane.State);
            host.Step(0.3);
            Assert.Equal(PlaneAnimator.PlaneState.Launching, plane.State);
            host.Step(0.1);
            Assert.Equal(PlaneAnimator.PlaneState.FlyingAway, plane.State);
            // One second is enough for the plane to leave the view, after which it hides and is
            // back at its idle position for the next round.
            for (int i = 0; i < 10; i++) host.Step(0.1);
            Assert.Equal(PlaneAnimator.PlaneState.Hidden, plane.State);
            Assert.Equal(plane.idlePosition, plane.Position);
            // With no flight to end, a crash is ignored; otherwise a hidden plane would appear
            // only to fly away.
            plane.Crash();
            Assert.Equal(PlaneAnimator.PlaneState.Hidden, plane.State);

            // Joining a flight under way skips the launch and sets the clock directly, so the
            // crash below has no minimum time to wait for.
            plane.SynchronizeActiveFlight(3.5f);
            Assert.Equal(5.75f, plane.Clock, 3);
            plane.Crash();
            Assert.Equal(PlaneAnimator.PlaneState.FlyingAway, plane.State);
            // Joining again also has to pull the plane out of its fly-away, and the clock starts
            // at 0 for this value.
            plane.SynchronizeActiveFlight(0.5f);
            Assert.Equal(0, plane.Clock, 3);
            Assert.Equal(PlaneAnimator.PlaneState.Cruising, plane.State);

            plane.ResetForCountdown();
            // A launch of no length must go straight to cruising on the first frame, without a
            // division by the duration getting in the way.
            plane.launchDuration = 0;
            plane.BeginFreshFlight();
            host.Step(0.06);
            Assert.Equal(PlaneAnimator.PlaneState.Cruising, plane.State);
        }),
        new("the sound: five ticks for a five-second countdown; the music and fly-by start once per flight", host =>
        {
            var device = new Tarvel.Client.Tests.Services.RecordingAudioBackend();
            // Set before the sound object exists, so even its first clip goes to the recorder. The
            // checks count clip names there instead of listening to a device.
            AudioSettings.Backend = device;
            Bound(host, "Sound", _ => { }, binder: false);
            // 1000 samples at 1000 a second on one channel make a clip of exactly one second.
            static AudioClip Clip(string name) => new() { Name = name, Channels = 1, Frequency = 1000, Samples = new float[1000] };
            var sound = new GameObject("AltovoSound").AddComponent<AltovoSoundController>();
            sound.countdownTick = Clip("Tick");
            sound.betPlaced = Clip("Bet");
            sound.planeFlyby = Clip("Flyby");
            sound.backgroundMusic = Clip("Music");
            sound.planeTakeoff = Clip("Takeoff");
            host.Step();
            int Count(string clip) => device.Played.Count(p => p.Clip == clip);

            sound.BeginCountdown(5);
            // Repeats the value that has just begun, as a sync would. It must not restart the
            // countdown, so only one tick is heard.
            sound.PlayCountdown(5);
            host.Step(0.01);
            Assert.Equal(1, Count("Tick"));
            // Six seconds for a countdown of five: the extra second shows that no sixth tick
            // follows at zero.
            for (int i = 0; i < 60; i++) host.Step(0.1);
            Assert.Equal(5, Count("Tick"));
            Assert.False(sound.CountdownActive);
            sound.PlayCountdown(0);
            host.Step(1);
            Assert.False(sound.CountdownActive);
            Assert.Equal(5, Count("Tick"));

            sound.BeginCountdown(6);
            host.Step(0.01);
            // The local value is 5.99 and 5.2 is only 0.79 away, so the local countdown runs on
            // unchanged.
            sound.PlayCountdown(5.2f);
            Assert.Equal(5.99f, sound.CountdownRemaining, 2);
            sound.PlayCountdown(3);
            // Taken after the jump from 5.99 to 3, so the difference counts what the jump itself
            // causes: one tick on the next frame, not one for each second skipped.
            int before = Count("Tick");
            host.Step(0.01);
            Assert.Equal(before + 1, Count("Tick"));

            sound.SynchronizeActiveFlight();
            // The same flight reported again must not start the music or the fly-by a second time.
            sound.SynchronizeActiveFlight();
            host.Step();
            Assert.Equal((1, 1), (Count("Music"), Count("Flyby")));
            Assert.False(sound.CountdownActive);
            // A crash ends the flight for the sound too, so the next synchronisation counts as a
            // new one and both clips play once more.
            sound.PlayCrash(localBetLost: true);
            sound.SynchronizeActiveFlight();
            host.Step();
            Assert.Equal((2, 2), (Count("Music"), Count("Flyby")));
            sound.StartFreshFlight();
            host.Step();
            Assert.Equal(3, Count("Music"));
            // Still one after two joined flights and a fresh one, so the take-off belongs to a
            // flight seen from its start and not to one joined midway.
            Assert.Equal(1, Count("Takeoff"));

            sound.PlayButtonClick();
            host.Step();
            // The button click has no clip of its own here: it plays the one assigned to
            // betPlaced.
            Assert.Equal(1, Count("Bet"));
        }),
    ];

    /// <summary>
    /// Has to be public and static for MemberData to find it by name, and wraps the table so that
    /// every entry becomes a test of its own.
    /// </summary>
    public static TheoryData<Case> Cases()
    {
        var data = new TheoryData<Case>();
        foreach (var c in All) data.Add(c);
        return data;
    }

    /// <summary>
    /// The host is made and disposed around each case, so scenes and resources registered by one
    /// cannot be found by the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_part_does_what_the_scene_needs(Case c)
    {
        using var host = new HeadlessHost();
        c.Run(host);
    }
}
