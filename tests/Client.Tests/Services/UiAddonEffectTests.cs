/*
 * Checks the UI add-on effects (typing, resizing, blinking, progress bar, two-state toggle, moving
 * item, colour blinker, rotation) by driving a headless engine frame by frame and reading the
 * components back. xUnit creates a new instance of the class for each test and theory row, so the
 * constructor boots a new host with an empty lobby scene and a 400 by 300 panel, and Dispose ends
 * it. Small builder methods create the object under test; the test starts the effect and then
 * calls host.Step with a chosen frame length. Time passes only through those calls, so expected
 * values are given as step numbers worked out from durations.
 */
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.UI;
using UIAddons;

namespace Tarvel.Client.Tests.Services;

public sealed class UiAddonEffectTests : IDisposable
{
    /// <summary>
    /// Set by a field initializer, which runs before the constructor body, because the scene,
    /// canvas and panel are created inside this host.
    /// </summary>
    private readonly HeadlessHost host = new(new HeadlessHostOptions { ScreenWidth = 800, ScreenHeight = 600 });
    private readonly RectTransform panel;

    public UiAddonEffectTests()
    {
        // The scene has to be registered before Boot can open it by name. Its builder is empty, so
        // the objects in a test come from the test itself.
        host.RegisterScene("02_MainLobby", _ => { });
        host.Boot("02_MainLobby");
        var canvas = Canvas.Create("UI");
        panel = UIFactory.CreateRect("Panel", canvas.Transform);
        // The fixed 400 by 300 size gives stretched children a known parent: a size delta of -100
        // on full anchors means 300 by 200.
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
    }

    public void Dispose() => host.Dispose();

    private static readonly Color Green = new(0, 1, 0, 1);

    // ---- typing

    private (TextAppearEffect Effect, Label Label) Typer(string shown)
    {
        var go = new GameObject("Line");
        var label = go.AddComponent<Label>();
        label.Text = shown;
        var effect = go.AddComponent<TextAppearEffect>();
        // A frame of zero length lets the new components run once without using up time, so step
        // counts in the tests start from zero.
        host.Step(0);
        return (effect, label);
    }

    [Fact]
    public void Typing_waits_an_interval_per_character_but_none_after_a_blank()
    {
        // The label starts with other text, so the step at which the first typed character
        // replaces it can be recognised.
        var (effect, label) = Typer("old");
        int ended = 0, step = 0;
        // Five characters over 1 s: one every 1 / 6 s, which takes 9 steps of 0.02 s.
        effect.StartTextAppear("AB CD", 1f, 0, EffectEndType.Callback, () => ended++);
        Assert.False(effect.isRunningOnUpdate);
        // Maps each text shown to the first step that showed it. TryAdd keeps the earliest step
        // while the same text stays on screen for several frames.
        var typedAt = new Dictionary<string, int>();
        while (step < 100)
        {
            host.Step(0.02);
            step++;
            if (label.Text != "old") typedAt.TryAdd(label.Text, step);
            if (ended > 0) break;
        }
        Assert.Equal(9, typedAt["A"]);
        // 18 and not 17: two intervals are 0.333 s, which 17 steps (0.34 s) would cover if the
        // time left over were carried on. The wait starts again from zero after each character, so
        // each one costs a full 9 steps.
        Assert.Equal(18, typedAt["AB"]);
        Assert.Equal(27, typedAt["AB "]);
        Assert.Equal(28, typedAt["AB C"]); // right after the blank
        Assert.Equal(37, typedAt["AB CD"]);
        Assert.Equal(37, step);
        Assert.Equal(1, ended);
        // Twenty more frames show that the end callback is not raised again once typing has
        // finished.
        host.StepFrames(20, 0.02);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The interval is the time divided by the character count plus one. For 60 characters in 0.5 s
    /// that is 0.0082 s, so a 0.02 s step covers 2.4 intervals and types 3 characters, ending after
    /// 60 / 3 = 20 steps. For HELLO in 0.06 s it is 0.01 s, giving 2 characters a step. Empty text
    /// and a time of zero or less leave the label alone and never raise the callback.
    /// </summary>
    public static TheoryData<string, float, string, int> TypingCases => new()
    {
        // text, time, shown after the first step, step of the end (0: never within 50 steps)
        { new string('x', 60), 0.5f, "xxx", 20 },   // 3 characters a step
        { "HELLO", 0.06f, "HE", 3 },                 // 2, 2, then the last one
        { "", 1f, "old", 0 },
        { "HELLO", 0f, "old", 0 },
        { "HELLO", -1f, "old", 0 },
    };

    [Theory]
    [MemberData(nameof(TypingCases))]
    public void Typing_several_characters_a_step_and_the_cases_that_type_nothing(string text, float time, string afterFirst, int endStep)
    {
        var (effect, label) = Typer("old");
        int ended = 0, endedAt = 0;
        effect.StartTextAppear(text, time, 0, EffectEndType.Callback, () => ended++);
        for (int step = 1; step <= 50; step++)
        {
            host.Step(0.02);
            if (step == 1) Assert.Equal(afterFirst, label.Text);
            // Only the first step on which the callback has run is stored; 0 stays as the mark for
            // "never ended", matching the last column of the cases.
            if (ended > 0 && endedAt == 0) endedAt = step;
        }
        Assert.Equal(endStep, endedAt);
        Assert.Equal(endStep > 0 ? 1 : 0, ended);
        Assert.Equal(endStep > 0 ? text : "old", label.Text);
    }

    [Fact]
    public void Typing_keeps_the_old_text_through_its_delay()
    {
        var (effect, label) = Typer("old");
        // Four steps make 0.08 s, still inside the 0.1 s delay. Ten more reach 0.28 s, well past
        // the delay plus the 0.048 s of typing, and the Deactivate end then switches the object
        // off.
        effect.StartTextAppear("HI", 0.048f, 0.1f, EffectEndType.Deactivate);
        host.StepFrames(4, 0.02);
        Assert.Equal("old", label.Text);
        host.StepFrames(10, 0.02);
        Assert.Equal("HI", label.Text);
        Assert.False(effect.GameObject.ActiveSelf);
    }

    // ---- resize

    private RectTransform Element(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var rect = UIFactory.CreateRect("Box", panel.Transform);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        return rect;
    }

    /// <summary>
    /// Gives the pivot's point in the parent's space, which can be compared across a change of
    /// anchors, while AnchoredPosition cannot. A box at x = 10, 100 wide, with pivot 0.5 gives 10 +
    /// 100 * 0.5 = 60.
    /// </summary>
    private static Vector2 PivotInParent(RectTransform r)
    {
        var box = r.RectInParent;
        return new Vector2(box.X + box.Width * r.Pivot.X, box.Y + box.Height * r.Pivot.Y);
    }

    /// <summary>
    /// Covers point anchors in the centre and in two corners, full stretch, and stretch along one
    /// axis. In the last row the width starts at 400 - 50 = 350 while the height is simply 40, and
    /// the off-centre pivot (0.2, 0.8) would expose a resize that kept a corner or the middle in
    /// place instead.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50) },
        { new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(100, 50) },
        { new(1, 1), new(1, 1), new(1, 1), new(-30, -40), new(80, 60) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(5, -5), new(-100, -100) },   // stretched with margins
        { new(0, 0.5f), new(1, 0.5f), new(0.2f, 0.8f), new(0, 30), new(-50, 40) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Immediate_resize_gives_the_exact_size_and_keeps_the_pivot_in_place(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = Element(min, max, pivot, position, size);
        var before = PivotInParent(rect);
        int called = 0;
        // A time of 0 applies the size within the call itself. No DynamicResize is added, so
        // nothing is left to run the end action, and the callback stays uncalled even though one
        // is passed.
        UITools.ResizeUIElementAbsolute(rect, 240, 130, 0, EffectEndType.Callback, () => called++, 1f);
        Assert.Equal(240f, rect.Width, 3);
        Assert.Equal(130f, rect.Height, 3);
        // Both anchors end at zero whatever they were, so the size no longer depends on the
        // parent; the anchored position has to be recalculated to hold the pivot still.
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.Zero, rect.AnchorMax);
        var after = PivotInParent(rect);
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
        host.StepFrames(5, 0.1);
        Assert.Equal(0, called);
        Assert.Null(rect.GetComponent<DynamicResize>());
    }

    /// <summary>
    /// The frame lengths are sums of powers of two, so they add up to exactly 0.5 s in floating
    /// point and the end falls on a known frame. With 0.1 s frames, rounding could move it by one.
    /// </summary>
    [Fact]
    public void Timed_resize_grows_linearly_and_ends_when_its_frames_add_up_to_the_time()
    {
        var rect = Element(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50));
        UITools.ResizeUIElementAbsolute(null, 1, 1); // nothing to size: no error
        int called = 0;
        UITools.ResizeUIElementAbsolute(rect, 200, 150, 0.5f, EffectEndType.Callback, () => called++);
        // The timed path adds this component to the element. It stores the change in size, here
        // 200 - 100 = 100, and not the target.
        var resize = rect.GetComponent<DynamicResize>()!;
        Assert.Equal(100f, resize.widthDifference);
        host.Step(0.125);
        Assert.Equal((125f, 75f), (rect.Width, rect.Height));
        host.Step(0.125);
        Assert.Equal((150f, 100f), (rect.Width, rect.Height));
        // 0.3125 s of 0.5 s is 0.625 of the way: 100 + 62.5 and 50 + 62.5, shown as 162 and 112.
        host.Step(0.0625);
        Assert.Equal((162f, 112f), (rect.Width, rect.Height)); // truncated to whole numbers
        host.Step(0.0625);
        host.Step(0.125);  // exactly the duration: ends here
        Assert.Equal((200f, 150f), (rect.Width, rect.Height));
        Assert.Equal(1, called);
        // The timer goes back to zero at the end, which lets the same component be started again
        // below.
        Assert.Equal(0f, resize.timer);
        host.StepFrames(5, 0.125);
        Assert.Equal(1, called);
        Assert.Equal((200f, 150f), (rect.Width, rect.Height));

        // Shrinking with a delay counted in fixed steps, and a last frame that would pass the target.
        resize.StartResize(0.3f, -100, -50, EffectEndType.Deactivate, null, 0.03f);
        host.Step(0.2);
        host.Step(0.2);
        Assert.Equal((200f, 150f), (rect.Width, rect.Height)); // two frames of delay
        host.Step(0.2);
        Assert.Equal((133f, 116f), (rect.Width, rect.Height)); // 200 - 66.7, 150 - 33.3, truncated
        // The running time is now 0.4 s against a duration of 0.3 s, so the share must be capped
        // at 1; uncapped, the width would drop to about 67.
        host.Step(0.2);
        Assert.Equal((100f, 100f), (rect.Width, rect.Height)); // the target, not past it
        Assert.False(rect.GameObject.ActiveSelf);
    }

    [Fact]
    public void Resize_started_with_no_time_changes_nothing_and_never_ends()
    {
        var rect = Element(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50));
        var resize = rect.GameObject.AddComponent<DynamicResize>();
        int called = 0;
        // A zero duration given directly to the component is not treated as "apply at once",
        // unlike in UITools.ResizeUIElementAbsolute: the size stays and the callback is not
        // raised.
        resize.StartResize(0, 50, 50, EffectEndType.Callback, () => called++);
        host.StepFrames(10, 0.1);
        Assert.Equal((100f, 50f), (rect.Width, rect.Height));
        Assert.Equal(0, called);
    }

    // ---- blink

    private (BlinkEffect Blink, Image Image, Label Label, GameObject[] Children) Blinker()
    {
        var go = new GameObject("Badge");
        var image = go.AddComponent<Image>();
        var label = go.AddComponent<Label>();
        var children = new[] { new GameObject("Star"), new GameObject("Glow") };
        foreach (var c in children) c.Transform.SetParent(go.Transform);
        // The effect is added last, when the image, the label and both children are already on the
        // object.
        return (go.AddComponent<BlinkEffect>(), image, label, children);
    }

    [Fact]
    public void Blink_set_in_the_scene_flips_each_interval_and_ends_shown()
    {
        var (blink, image, label, children) = Blinker();
        blink.isBlinking = true;
        var flips = new List<int>();
        bool last = true;
        // 110 steps are 2.2 s, enough for four flips and too short for a fifth, which comes at
        // step 125 at the earliest. A flip may take 25 or 26 steps because the added 0.02 s frames
        // can fall just short of half a second.
        for (int step = 1; step <= 110; step++)
        {
            host.Step(0.02);
            bool shown = image.Enabled;
            Assert.Equal(shown, label.Enabled);
            Assert.All(children, c => Assert.Equal(shown, c.ActiveSelf));
            if (shown != last) flips.Add(step);
            last = shown;
        }
        Assert.Equal(4, flips.Count);
        Assert.InRange(flips[0], 25, 26);
        for (int i = 1; i < 4; i++) Assert.InRange(flips[i] - flips[i - 1], 25, 26);
        Assert.Equal(2, blink.childCount);

        // This brings the count to step 135. The fifth flip falls between steps 125 and 130 and
        // the sixth not before 150, so the badge is hidden here whichever way the rounding went.
        host.StepFrames(25, 0.02);
        Assert.False(image.Enabled);   // hidden now: stopping shows it on the next step
        blink.isBlinking = false;
        host.Step(0.02);
        Assert.True(image.Enabled);
        Assert.True(label.Enabled);
        Assert.All(children, c => Assert.True(c.ActiveSelf));
        // Sixty steps are more than two intervals, so a blink that was still running would have
        // flipped by now.
        host.StepFrames(60, 0.02);
        Assert.True(image.Enabled && blink.state);
    }

    [Fact]
    public void Blink_started_with_a_delay_waits_first()
    {
        var (blink, image, _, _) = Blinker();
        blink.blinkInterval = 0.1f;
        blink.StartBlinking(0.3f);
        // The flag is already set during the delay, so it does not tell whether the first flip has
        // happened.
        Assert.True(blink.isBlinking);
        int firstHidden = 0;
        for (int step = 1; step <= 40 && firstHidden == 0; step++)
        {
            host.Step(0.02);
            if (!image.Enabled) firstHidden = step;
        }
        Assert.InRange(firstHidden, 20, 22); // 15 or 16 steps of delay, then 5 of interval
    }

    // ---- progress bar

    private (Slider Slider, CustomProgressBar Bar, Image[] Pieces, GameObject Fill) ProgressBar(int pieces, float max)
    {
        var go = new GameObject("Progress");
        // Built while inactive and switched on once the pieces, the fill and the slider are in
        // place: a bar added to an active object looks for its slider at once, as the Lonely case
        // below shows.
        go.SetActive(false);
        go.Rect();
        var grid = UIFactory.CreateRect("Grid", go.Transform);
        var images = new Image[pieces];
        for (int i = 0; i < pieces; i++)
        {
            images[i] = UIFactory.CreateRect("Piece" + i, grid.Transform).GameObject.AddComponent<Image>();
            images[i].Color = Green;
        }
        var fill = UIFactory.CreateRect("Fill", go.Transform);
        fill.GameObject.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        slider.MaxValue = max;
        slider.FillRect = fill;
        var bar = go.AddComponent<CustomProgressBar>();
        go.SetActive(true);
        return (slider, bar, images, fill.GameObject);
    }

    [Theory]
    [InlineData(10, 1f, 0.35f, 3)]
    [InlineData(10, 1f, 0f, 0)]
    [InlineData(10, 1f, 0.99f, 9)]
    [InlineData(10, 1f, 1f, 10)]
    [InlineData(8, 4f, 2f, 4)]
    [InlineData(3, 100f, 66f, 1)]
    public void Progress_bar_lights_the_whole_share_of_its_pieces(int pieces, float max, float value, int lit)
    {
        var (slider, bar, images, fill) = ProgressBar(pieces, max);
        host.Step();
        // The bar removes the fill's own image and blocks user input on the slider, so the pieces
        // are the only display and code is what moves the value.
        Assert.Null(fill.GetComponent<Image>());
        Assert.False(slider.Interactable);
        Assert.Equal(pieces, bar.pieces.Length);
        Assert.All(images, p => Assert.Equal(Green, p.Color)); // nothing applied until the value changes

        // Moving to the other end first makes the next line a real change in each row. In the 0
        // row the slider goes to 1 and back; otherwise no change might be reported and the pieces
        // would stay green.
        slider.Value = value == max ? 0 : max;
        slider.Value = value;
        for (int i = 0; i < pieces; i++)
            Assert.Equal(i < lit ? bar.acitveColor : bar.inAcitveColor, images[i].Color);

        bar.UpdateProgress(-5f); // the argument is not used: the slider is read again
        for (int i = 0; i < pieces; i++)
            Assert.Equal(i < lit ? bar.acitveColor : bar.inAcitveColor, images[i].Color);
        Assert.Equal(new Color(73 / 255f, 106 / 255f, 114 / 255f, 1), bar.inAcitveColor);
    }

    [Fact]
    public void Progress_bar_without_a_slider_warns_and_a_zero_range_lights_nothing()
    {
        using var log = Log.Capture();
        var lone = new GameObject("Lonely").AddComponent<CustomProgressBar>();
        Assert.True(log.Contains("UI game object Lonely has no slider component attached.Custom progress bar won't work"));
        // A bar without a slider has to accept the call without throwing.
        lone.UpdateProgress(1);

        var (slider, bar, images, _) = ProgressBar(4, 1f);
        slider.Value = 1;
        // With a maximum of 0 the share would be a division by zero, so this case has to end with
        // no piece lit.
        slider.MaxValue = 0;
        bar.UpdateProgress(0);
        Assert.All(images, p => Assert.Equal(bar.inAcitveColor, p.Color));
    }

    // ---- two-state toggle

    [Fact]
    public void Two_state_toggle_shows_the_object_of_its_state_from_the_first_change()
    {
        var go = new GameObject("Sound");
        var toggle = go.AddComponent<Toggle>();
        var custom = go.AddComponent<CustomToggle>(); // added before its children: found on the first change
        var off = new GameObject("Off");
        var on = new GameObject("On");
        off.Transform.SetParent(go.Transform);
        on.Transform.SetParent(go.Transform);
        Assert.True(off.ActiveSelf && on.ActiveSelf); // the initial state is not applied

        toggle.IsOn = true;
        Assert.Same(off, custom.offState);
        Assert.False(off.ActiveSelf);
        Assert.True(on.ActiveSelf);
        toggle.IsOn = false;
        Assert.True(off.ActiveSelf);
        Assert.False(on.ActiveSelf);

        // Repeated calls must not stack listeners, or one change of the toggle would be handled
        // several times.
        custom.InitStates();
        custom.InitStates();
        Assert.Equal(1, toggle.OnValueChanged.ListenerCount);
    }

    // ---- moving item

    private MovingItem Mover(Vector2 from)
    {
        var rect = Element(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), from, new(10, 10));
        var item = rect.GameObject.AddComponent<MovingItem>();
        item.rectToMove = rect;
        return item;
    }

    [Theory]
    [InlineData(30f, 40f, 10f, 0f, 5)]     // a straight diagonal path, 10 units a frame
    [InlineData(0f, 41f, 10f, 0f, 4)]      // within 2 units of the target: snapped
    [InlineData(0f, 41f, 10f, 0.05f, 7)]   // three frames of delay first
    public void Straight_move_steps_towards_the_target_and_snaps_within_two_units(float x, float y, float step, float delay, int frames)
    {
        var item = Mover(Vector2.Zero);
        var rect = item.rectToMove!;
        var target = new Vector2(x, y);
        int called = 0;
        item.targetCoordinates = target;
        item.moveStep = step;
        item.delay = delay;
        item.Callback = () => called++;
        item.removeComponentOnSlideEnd = true;
        // Set last, after the target, step, delay and callback have been filled in, because this
        // flag starts the move.
        item.isRunning = true;
        var direction = Vector2.Normalize(target);
        for (int f = 1; f < frames; f++)
        {
            host.Step(1 / 60.0);
            var p = rect.AnchoredPosition;
            // The cross product of position and direction is zero exactly when the point lies on
            // the line from the start through the target.
            Assert.Equal(0f, p.X * direction.Y - p.Y * direction.X, 3); // on the line
            Assert.True(item.isRunning);
        }
        host.Step(1 / 60.0);
        Assert.Equal(target, rect.AnchoredPosition);
        Assert.False(item.isRunning);
        Assert.Equal(0f, item.moveStep);
        Assert.Equal(1, called);
        // The component is gone one frame after the move ends, and its removal leaves the item
        // where it arrived.
        host.Step(1 / 60.0);
        Assert.True(item.IsDestroyed);
        Assert.Equal(target, rect.AnchoredPosition);
    }

    [Fact]
    public void Smooth_move_follows_a_critically_damped_curve_without_overshoot()
    {
        // With time = 1 the rate w is 6.4. At t = 0.5, wt is 3.2, so the share covered is 1 - 4.2
        // * 0.0408 = 0.8288, about 414 of the 500 units. The 5 units of tolerance allow for
        // stepping in whole frames.
        var item = Mover(Vector2.Zero);
        var rect = item.rectToMove!;
        item.targetCoordinates = new Vector2(500, 0);
        item.time = 1f;
        item.isSmooth = true;
        item.isRunning = true;
        double t = 0;
        float last = 0;
        double arrived = 0;
        while (t < 3 && arrived == 0)
        {
            host.Step(1 / 60.0);
            t += 1 / 60.0;
            float x = rect.AnchoredPosition.X;
            // Using the previous position as the lower limit and the target as the upper one rules
            // out both moving back and overshooting.
            Assert.InRange(x, last, 500f);
            Assert.Equal(0f, rect.AnchoredPosition.Y);
            last = x;
            // x(t) = d (1 - (1 + wt) e^(-wt)), w = 2 / (time / 3.2)
            if (Math.Abs(t - 0.5) < 1e-6) Assert.InRange(x, 500 * 0.8288 - 5, 500 * 0.8288 + 5);
            if (!item.isRunning) arrived = t;
        }
        // The curve approaches 500 without ever reaching it, so the arrival has to be a final
        // jump. It comes within 2 units at about 1.2 s, in the middle of this range.
        Assert.InRange(arrived, 1.0, 1.4);
        Assert.Equal(new Vector2(500, 0), rect.AnchoredPosition);
        Assert.False(item.IsDestroyed);
    }

    // ---- small utilities

    [Fact]
    public void Color_blinker_runs_once_alternates_and_stops_on_the_first_colour()
    {
        var go = new GameObject("Claim");
        var image = go.AddComponent<Image>();
        image.Color = Color.White;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var blinker = go.AddComponent<ColorBlinker>();
        var red = new Color(1, 0, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        blinker.color1 = red;
        blinker.color2 = blue;
        host.Step(0);

        var first = blinker.StartRoutine(blinker.TriggerBlinking());
        // A second run started while the first is active finishes without doing anything; two
        // active runs would flip the colour twice per interval.
        var second = blinker.StartRoutine(blinker.TriggerBlinking());
        Assert.Equal(red, image.Color); // white is not the first colour: it starts there
        host.Step(0.02);
        Assert.True(second.IsDone);
        var seen = new List<Color>();
        for (int i = 0; i < 4; i++)
        {
            host.Step(0.5);
            seen.Add(image.Color);
        }
        Assert.Equal([blue, red, blue, red], seen);

        host.Step(0.25);
        // Stopping sets the first colour at once, but the routine is still waiting and notices the
        // stop only when its half second is over. It must then finish without changing the colour
        // again.
        blinker.StopBlinking();
        Assert.Equal(red, image.Color);
        Assert.False(first.IsDone);      // in its wait
        host.Step(0.3);
        Assert.True(first.IsDone);
        Assert.Equal(red, image.Color);
        Assert.False(blinker.isBlinking);
    }

    [Fact]
    public void Rotate_turns_around_y_at_a_hundred_degrees_a_second_keeping_x_and_z()
    {
        var go = new GameObject("Coin");
        go.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        var rotate = go.AddComponent<Rotate>();
        // The zero-length frame runs the component once without turning the coin, so it starts
        // from 20 degrees.
        host.Step(0);
        Time.TimeScale = 0.5f;
        host.StepFrames(10, 0.1); // 0.5 s of scaled time
        // 20 degrees at the start plus 0.5 s * 100 makes 70. At an unscaled rate it would be 120.
        Assert.Equal(70f, rotate.angle.Y, 3);
        var e = go.Transform.LocalEulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(70f, e.Y, 2);
        Assert.Equal(30f, e.Z, 2);
    }
}
