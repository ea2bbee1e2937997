using Brenvik.GamePlay;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.UI;
using VelkoraLegacy.ServerStuff;

namespace Tarvel.Client.Tests.LegacyVelkora;

/// <summary>The parts of the older triple screen that run on the engine's clock alone: the ring wheel's turns, the frame
/// loops and the oldest layer's local timer (built, placed in no scene: it would spin a result of its own).</summary>
public sealed class TripleVisualTests
{
    private static Sprite Frame(string name) => Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), null, 100, name);

    [Fact]
    public void A_spin_turns_each_ring_seven_turns_plus_its_way_and_composes_the_numbers_from_the_ring_digits()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions());
        host.RegisterScene("w", _ =>
        {
            var wheel = new GameObject("Wheel").AddComponent<VelkoraWheel>();
            wheel.outterWheel = new GameObject("Outer");
            wheel.midWheel = new GameObject("Middle");
            wheel.innerWheel = new GameObject("Inner");
            for (int i = 0; i < 5; i++) wheel.Single_Last5.Add(new GameObject("S" + i).AddComponent<Label>());
        });
        host.Boot("w");
        var w = EngineObject.FindObjectOfType<VelkoraWheel>()!;
        int spun = 0;
        w.OnSpinComplete += () => spun++;
        w.setinitialrotation(2, 2, 0);
        w.Spin(9, 91, -4);
        // Inner 2 → 9 clockwise: −(7 + 3/10) turns; middle 2 → 9 the other way: +(7 + 7/10); outer to 0: 7 whole turns.
        Assert.Equal((7.3f, 7.7f, 7f), (w.innerWheelAngle, w.midWheelAngle, w.outerwheelangle), new Tolerance());
        host.StepFrames(330, 1.0 / 60);
        Assert.Equal(1, spun);
        // A negative triple counts as 0 (outer digit 0), so "099" reads 99.
        Assert.Equal((99, 9, 99), (w.doubleWin, w.innerIndex, w.tripleWin));
        foreach (var (ring, digit) in new[] { (w.innerWheel, 9), (w.midWheel, 9), (w.outterWheel, 0) })
            Assert.Equal(VelkoraWheel.RestAngle(digit), (ring!.Transform.LocalEulerAngles.Z % 360 + 360) % 360, 2);

        // Composed from the ring digits: 5, 4 and 8 give 845 and 45 whatever the arguments were.
        w.Spin(5, 47, 812);
        host.StepFrames(330, 1.0 / 60);
        Assert.Equal((845, 45, 2), (w.tripleWin, w.doubleWin, spun));
        // Empty result lists leave the labels as they were.
        Assert.Equal("", w.Single_Last5[0]!.Text);
        w.PreviousWin_Single.AddRange([3, 5]);
        w.SetLastFive();
        Assert.Equal(["3", "5", ""], w.Single_Last5.Take(3).Select(l => l!.Text));
    }

    private sealed class Tolerance : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-4 && Math.Abs(a.Item2 - b.Item2) < 1e-4 && Math.Abs(a.Item3 - b.Item3) < 1e-4;

        public int GetHashCode((float, float, float) v) => 0;
    }

    [Fact]
    public void A_loop_reads_its_flag_at_each_pass_and_the_decorative_ones_run_from_the_start()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions());
        host.RegisterScene("a", _ =>
        {
            var anim = new GameObject("UiAnimation_Obj").AddComponent<UiAnimation>();
            anim.ScoreImg = new GameObject("ScoreImg").AddComponent<Image>();
            anim.ScoreFrames.AddRange([Frame("s0"), Frame("s1")]);
            anim.WheelImg = new GameObject("WheelImg").AddComponent<Image>();
            anim.WheelRotation_Frames.AddRange([Frame("w0"), Frame("w1"), Frame("w2")]);
        });
        host.Boot("a");
        var a = EngineObject.FindObjectOfType<UiAnimation>()!;
        host.StepFrames(40, 0.02);
        Assert.True(a.Passes["Score"] >= 4);
        Assert.False(a._playWheel_rotation || a._wheelAnim);

        // Started while its flag is off: nothing runs, the image keeps its sprite.
        var before = a.WheelImg!.Sprite;
        a.StartLoop(a.Start_WheelRotation());
        host.StepFrames(10, 0.02);
        Assert.False(a.Passes.ContainsKey("WheelRotation"));
        Assert.Same(before, a.WheelImg.Sprite);

        // On, then off in the middle of a pass: the pass plays out, no other starts.
        a._playWheel_rotation = true;
        a.StartLoop(a.Start_WheelRotation());
        host.StepFrames(4, 0.02);
        a.Stop_WheelRotation();
        host.StepFrames(20, 0.02);
        Assert.Equal(1, a.Passes["WheelRotation"]);
        Assert.Equal("w2", a.WheelImg.Sprite!.Name);

        // The effect stops hide their images and clear the flag.
        a._wheelAnim = true;
        a.LeftStokesImg = new GameObject("LeftStokesImg").AddComponent<Image>();
        a.Stop_LeftStrokeAnimation();
        Assert.False(a._wheelAnim || a.LeftStokesImg.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_oldest_timer_counts_30_s_then_spins_a_local_result_and_opens_betting_again_12_s_later()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions());
        host.RegisterScene("t", _ =>
        {
            var go = new GameObject("OldestTimer");
            var timer = go.AddComponent<Timer_Velkora>();
            timer.timerTxt = new GameObject("timerTxt").AddComponent<Label>();
            timer.WaitPanel = new GameObject("WaitPanel");
            var wheel = new GameObject("Wheel").AddComponent<VelkoraWheel>();
            timer.TFW = wheel;
        });
        host.Boot("t");
        var t = EngineObject.FindObjectOfType<Timer_Velkora>()!;
        var drawn = new List<(int, int, int)>();
        t.Draw = () =>
        {
            drawn.Add((3, 5, 8));
            return (3, 5, 8);
        };
        // Idle until a timer start.
        host.StepFrames(30, 0.1);
        Assert.Equal((30f, true), (Timer_Velkora.time, t.WaitPanel!.ActiveSelf));
        Velkora_ServerResponse.TimerStart = true;
        host.Step(0.5);
        Assert.Equal(("00:29", false), (t.timerTxt!.Text, t.WaitPanel.ActiveSelf));
        var shown = new HashSet<string>();
        for (int i = 0; i < 300 && !t.isTimeUp; i++)
        {
            host.Step(0.1);
            shown.Add(t.timerTxt.Text);
        }
        Assert.True(t.isTimeUp);
        Assert.Equal(" Time Up", t.timerTxt.Text);
        Assert.DoesNotContain("00:00", shown);
        Assert.Contains("00:01", shown);
        Assert.Single(drawn);
        Assert.True(EngineObject.FindObjectOfType<VelkoraWheel>()!.Spinning);
        // Paused 12 s, then counting again from 30.
        host.StepFrames(110, 0.1);
        Assert.True(t.isTimeUp);
        host.StepFrames(20, 0.1);
        Assert.False(t.isTimeUp);
        Assert.True(Velkora_ServerResponse.TimerStart);
        Assert.InRange(Timer_Velkora.time, 28f, 30f);
    }
}
