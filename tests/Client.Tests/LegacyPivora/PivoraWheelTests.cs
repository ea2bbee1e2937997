/*
 * Drives the older wheel, the betting table and the timer screen without a window and checks them
 * by what they show and report. The two wheel tests build a bare scene in a HeadlessHost, so a
 * spin runs only as far as host.Step carries it. The others start a PivoraHarness with its own
 * server and move time with Advance, using PumpUntil where a server answer has to arrive first.
 * Loops that wait for a state have a bound, so a state that never comes ends in a failed assertion
 * and not in a hang.
 */
using Pivora.GamePlay;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Legacy.Pivora;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.LegacyPivora;

/// <summary>The older wheel's spin maths, its faces, its stop on the engine's clock, the frame loops, the take whose
/// answer is lost and the unfinished timer screen's count.</summary>
public class PivoraWheelTests
{
    /// <summary>
    /// The step angle of number n is (360 - 36n) mod 360, and the turn is 2160 plus the new step
    /// angle minus the old one. From 252 to number 9 the new angle is 36, so the turn is 2160 + 36
    /// - 252 = 1944. The wheel then rests at 36n, here 324.
    /// </summary>
    public static TheoryData<float, int, float, float, float> Turns() => new()
    {
        // last step angle, number → turn (clockwise degrees), step angle after, rest angle after (z, 0..360)
        { 0, 0, 2160, 0, 0 },
        { 0, 3, 2412, 252, 108 },
        // The number already shown: six whole turns all the same.
        { 252, 3, 2160, 252, 108 },
        { 252, 9, 1944, 36, 324 },
        { 36, 1, 2448, 324, 36 },
        // Outside 0..9: six turns, the step angle kept.
        { 36, 12, 2160, 36, 324 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_turn_is_six_whole_turns_plus_the_difference_and_rests_with_the_number_under_the_pointer(float lastpos, int number, float turn, float after, float rest)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions());
        host.RegisterScene("w", _ => new GameObject("Wheel").AddComponent<SpinWheelWithoutPlugin>());
        host.Boot("w");
        var wheel = EngineObject.FindObjectOfType<SpinWheelWithoutPlugin>()!;
        wheel.lastpos = lastpos;
        // Read before GetDestPosition, which overwrites lastpos. The wheel stands at minus its
        // step angle because the turn is clockwise and z grows the other way.
        float start = -lastpos;
        Assert.Equal(turn, wheel.GetDestPosition(number));
        Assert.Equal(after, wheel.lastpos);
        // The remainder of a negative number is negative in C#, so 360 is added and the remainder
        // taken again: (-252 - 1944) % 360 is -36, which becomes 324.
        Assert.Equal(rest, ((start - turn) % 360 + 360) % 360, 3);
    }

    [Fact]
    public void A_spin_stops_on_the_number_with_its_face_reports_once_and_a_switched_off_wheel_ignores_spin()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions());
        host.RegisterScene("w", _ =>
        {
            var wheel = new GameObject("Wheel").AddComponent<SpinWheelWithoutPlugin>();
            var inner = new GameObject("Inner");
            inner.AddComponent<SpriteRenderer>();
            wheel.innerWheel = inner.AddComponent<PivoraInnerWheel>();
        });
        host.Boot("w");
        var w = EngineObject.FindObjectOfType<SpinWheelWithoutPlugin>()!;
        var face = w.innerWheel!;
        face.resultImage = face.GetComponent<SpriteRenderer>();
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), null, 100, "face" + i)).ToArray();
        face.sprites = sprites;
        // Fixes the choice of the drawn 1X face to index 3, so the expected sprite is known.
        face.OneXFace = () => 3;
        // The faces: 2 the 2X face, 1 a drawn 1X face, anything else the middle one.
        Assert.Equal([sprites[0], sprites[3], sprites[2], sprites[2]], new[] { 2, 1, 3, 0 }.Select(face.GetSpriteForMultiple));

        // Number 5 has step angle 360 - 180 = 180, and the wheel's z of -180 reads as 180 as well.
        w.setfirst(5);
        Assert.Equal((180f, 180f), (w.lastpos, ((w.Transform.LocalEulerAngles.Z % 360) + 360) % 360));
        // 11 is no number of the wheel, so the angle set for 5 must remain.
        w.setfirst(11);
        Assert.Equal(180f, w.lastpos);

        int completions = 0, wins = 0;
        w.onSpinComplete = () => completions++;
        face.ShowWin = () => wins++;
        // From step angle 180 to number 7 (108) the turn is 2160 - 72 = 2088, which leaves the
        // wheel at 7 × 36 = 252. The multiple 2 selects sprites[0].
        w.Spin(7, 2);
        host.Step(0.05);
        Assert.True(w.isSpinning && face.IsSpinning);
        for (int i = 0; i < 200 && w.isSpinning; i++) host.Step(0.05);
        // Runs on past the stop, so that a second report in this time would show in the two
        // counters.
        host.Step(0.2);
        Assert.Equal((false, 7, 1, 1), (w.isSpinning, w.currentNo, completions, wins));
        Assert.Equal(252f, ((w.Transform.LocalEulerAngles.Z % 360) + 360) % 360, 1);
        Assert.Same(sprites[0], face.resultImage!.Sprite);

        w.Enabled = false;
        w.Spin(2, 1);
        host.Step(0.05);
        Assert.False(w.isSpinning);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// A stake of 100 leaves 9900 of 10000, and the win of 900 must be added once, giving 10800,
    /// although the take is sent twice.
    /// </summary>
    [Fact]
    public async Task A_take_whose_answers_are_lost_is_credited_once_through_the_delete_form_and_counts_up_to_the_servers_balance()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Script(1, "1X");
        h.SelectChip(100);
        h.Tap(1);
        h.Click(t.betOkBtn);
        Assert.True(h.PumpUntil(() => t.isBetConfirmed && !t.Stakes.AwaitingAnswer));
        // Moves the server on phase by phase; four steps at most, so a round that never reaches
        // its result fails below.
        for (int guard = 0; guard < 4 && h.Phase != "result"; guard++) h.AdvancePhase();
        for (int i = 0; i < 200 && t.winnerAmount == 0; i++) h.Advance(0.1, 0.05);
        Assert.Equal(900, t.winnerAmount);

        // Holds back two answers, one for each of the two sends counted below, so neither send
        // gets its reply.
        h.Server.Test.AddEmitRule(new EmitRule("OnWinAmount", Withhold: true, Count: 2));
        h.Click(t.takeBtn);
        // Each answer waited for 5 s; the win is not shown as added while the server's word is missing.
        h.Advance(4.0, 0.1);
        Assert.Equal("9900.00", h.Text(t.balanceText));
        // The limit of 20 s leaves room for both waits of 5 s and for the count-up after them.
        for (int i = 0; i < 200 && t.takeAnimationActive; i++) h.Advance(0.1, 0.05);
        Assert.False(t.takeAnimationActive);
        Assert.Equal(2, h.RawSent("OnWinAmount").Count);
        // One take booked, nothing left held and 9900 + 900 in the ledger: the second send did not
        // credit the win again.
        Assert.Equal((1, 0.0, 10800.0), (h.Takes(), h.HeldOnServer(), h.ServerBalance()));
        Assert.Equal("10800.00", h.Text(t.balanceText));
        Assert.Equal(10800, h.Wallet.AuthoritativeBalance);
        Assert.Equal(0, t.winnerAmount);
    }

    [Fact]
    public async Task The_unfinished_timer_screen_counts_60_s_from_a_period_start_and_closes_its_numbers_from_5_s()
    {
        await using var h = await PivoraHarness.StartAsync(h => h.Host.RegisterScene(PivoraTimerGameScreen.SceneName, PivoraTimerGameScreen.Build), open: false);
        h.OpenScene(PivoraTimerGameScreen.SceneName);
        var screen = EngineObject.FindObjectOfType<PivoraTimerGameScreen>()!;
        Assert.True(h.PumpUntil(() => h.ServerRoom == "8"));
        Assert.Equal(("10000", true), (screen.balanceText!.Text, screen.WaitPanel!.ActiveSelf));
        // The screen may be entered in the middle of a round, so the test waits for a different
        // round id before it expects the panel to go.
        string round = h.Module.Table.RoundId;
        for (int guard = 0; guard < 4 && h.Module.Table.RoundId == round; guard++) h.AdvancePhase();
        Assert.True(h.PumpUntil(() => !screen.WaitPanel.ActiveSelf), "no period start");
        h.Advance(0.05);
        Assert.Equal("60", screen.timerText!.Text);
        screen.SelectChip(3);
        screen.AddBet(2);
        Assert.Equal((50, "50"), (screen.betHolder[2], screen.numberButtons[2]!.Label!.Text));
        // The half second keeps the reading away from the moment the count changes: 54 whole
        // seconds have gone, so 60 - 54 = 6 is shown and the numbers are still open. One second
        // later it is 5 and they are closed.
        h.Advance(54.5, 0.25);
        Assert.Equal("6", screen.timerText.Text);
        Assert.True(screen.numberButtons[0]!.interactable);
        h.Advance(1.0, 0.25);
        Assert.Equal("5", screen.timerText.Text);
        Assert.False(screen.numberButtons[0]!.interactable);
        // The next period started at 42 s; its count waits for this one to end.
        Assert.Equal("10000", screen.balanceText.Text);
        // The 50 laid on number 2 stays on the screen: no bet goes to the server, and the balance
        // text above is unchanged.
        Assert.Empty(h.SentBets());
    }

    // Consecutive repeats folded, also across the loop's wrap.
    private static List<Sprite> Folded(IEnumerable<Sprite> shown)
    {
        // Sprites are compared by reference and only neighbours are folded: A A B B A gives A B A.
        var folded = new List<Sprite>();
        foreach (var s in shown)
            if (folded.Count == 0 || !ReferenceEquals(folded[^1], s)) folded.Add(s);
        return folded;
    }

    [Fact]
    public async Task Every_frame_loop_of_the_table_has_frames_shows_them_in_order_and_starts_again()
    {
        await using var h = await PivoraHarness.StartAsync();
        var anim = EngineObject.FindObjectOfType<Pivora_UiAnimation>()!;
        var loops = new (string Name, List<Sprite> Frames, SpriteRenderer? Image)[]
        {
            ("background", anim.BgFrames, anim.BgImg), ("timer", anim.TimerFrames, anim.TimerImg), ("score", anim.ScoreFrames, anim.ScoreImg),
            ("winner", anim.WinnerFrames, anim.WinnerImg), ("previous wins", anim.PreviousWin_Frames, anim.PreviousWin_Img),
        };
        var seen = loops.Select(_ => new List<Sprite>()).ToArray();
        // 100 steps of 0.02 s make two seconds. Sampling four times per 0.08 s frame means no
        // frame is skipped, and the repeats are folded later.
        for (int step = 0; step < 100; step++)
        {
            h.Advance(0.02, 0.02);
            for (int i = 0; i < loops.Length; i++)
                if (loops[i].Image?.Sprite is { } sprite) seen[i].Add(sprite);
        }

        for (int i = 0; i < loops.Length; i++)
        {
            var (name, frames, image) = loops[i];
            Assert.True(frames.Count > 1, name + " has no frames to move through");
            Assert.True(image != null && image.GameObject.ActiveInHierarchy, name + " is not shown");
            // Two seconds at 0.08 s a frame: the loop went round more than once, each frame in its turn.
            var cycle = Folded(frames);
            // A loop that ends on its first frame shows that sprite twice running at the wrap,
            // which folding makes one. A B C B A is therefore compared as the cycle A B C B.
            if (cycle.Count > 1 && ReferenceEquals(cycle[0], cycle[^1])) cycle.RemoveAt(cycle.Count - 1);
            var shown = Folded(seen[i]);
            Assert.True(shown.Count > cycle.Count + 1, $"{name} did not start again: {shown.Count} changes");
            // A frame may stand twice in a loop (out and back): some place in the loop must give the whole run.
            Assert.True(Enumerable.Range(0, cycle.Count).Any(offset =>
                shown.Select((sprite, k) => ReferenceEquals(cycle[(offset + k) % cycle.Count], sprite)).All(same => same)),
                name + " showed its frames out of order");
        }
    }
}
