/*
 * Checks tweens, sprite clips and the animator against time that is advanced by hand. The tests
 * step a headless host by chosen amounts and compare the value, scale, position or sprite after
 * each step, so the expected numbers follow from adding up the steps. Tweens are started through
 * static calls and then advance with the host's steps, which is why a host is created first.
 * Sprite tests identify the shown frame by comparing it with the array made by Frames.
 */
using System.Numerics;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Tweening;

namespace Tarvel.Engine.Tests.UI;

public class TweenAnimationTests
{
    [Fact]
    public void A_tween_starts_on_the_next_frame_runs_its_delay_and_completes_once()
    {
        using var host = Ui.Host();
        var v = 0f;
        var completions = 0;
        Tweens.To(() => v, x => v = x, 10, 1).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completions++);
        var seen = new List<float>();
        for (var i = 0; i < 8; i++) { host.Step(0.25); seen.Add(v); }
        // The first two steps of 0.25 use up the delay of 0.5. After that each step adds a quarter
        // of 10, so the end is reached on the sixth step and the value then stays there.
        Assert.Equal([0f, 0f, 2.5f, 5f, 7.5f, 10f, 10f, 10f], seen);
        Assert.Equal(1, completions);
        // A finished tween no longer counts as playing.
        Assert.Equal(0, Tweens.PlayingCount());
    }

    /// <summary>
    /// Two loops of one second are sampled every half second. At the one-second mark Restart
    /// already shows the start of the second loop, 0, yet its very last value is the end, 10. Yoyo
    /// finishes back at 0, and Incremental adds another 10 to reach 20.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 5f, 10f, 15f, 20f })]
    public void Loops_restart_yoyo_and_increment(LoopType type, float[] expected)
    {
        using var host = Ui.Host();
        var v = 0f;
        Tweens.To(() => v, x => v = x, 10, 1).SetEase(Ease.Linear).SetLoops(2, type);
        var seen = new List<float>();
        for (var i = 0; i < 4; i++) { host.Step(0.5); seen.Add(v); }
        Assert.Equal(expected, seen.ToArray());
    }

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.InBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InOutCubic, false)]
    [InlineData(Ease.OutQuad, false)]
    public void Eases_start_at_zero_end_at_one_and_back_or_elastic_overshoot(Ease ease, bool overshoots)
    {
        Assert.Equal(0, EaseFunctions.Evaluate(ease, 0));
        Assert.Equal(1, EaseFunctions.Evaluate(ease, 1));
        var samples = Enumerable.Range(1, 99).Select(i => EaseFunctions.Evaluate(ease, i / 100f)).ToList();
        // The samples leave out both ends, and the margin of 0.001 keeps float rounding from
        // counting as overshoot.
        Assert.Equal(overshoots, samples.Any(s => s < -0.001f || s > 1.001f));
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped()
    {
        using var host = Ui.Host();
        float a = 0, b = 0;
        Tweens.To(() => a, x => a = x, 1, 1).SetEase(Ease.Linear);
        Tweens.To(() => b, x => b = x, 1, 1).SetEase(Ease.Linear).SetUpdate(true);
        host.Step(0.25);
        // Time is stopped after both tweens have run for 0.25, so the scaled one stays there while
        // the unscaled one goes on to 0.75.
        host.Engine.Time.TimeScale = 0;
        host.Step(0.5);
        Assert.Equal(0.25f, a, 3);
        Assert.Equal(0.75f, b, 3);
    }

    [Fact]
    public void A_tween_dies_with_its_object_without_completing()
    {
        using var host = Ui.Host();
        var go = new GameObject("Popup");
        var completed = false;
        var t = go.Transform.ScaleTo(2, 1).OnComplete(() => completed = true);
        host.Step(0.25); host.Step(0.25);
        EngineObject.Destroy(go);
        host.Step(0.25);
        // This runs 2.5 seconds more, well past the tween's length of 1, so a completion that was
        // merely late would be caught.
        host.StepFrames(10, 0.25);
        Assert.False(t.IsActive());
        Assert.False(completed);
        Assert.Equal(0, Tweens.PlayingCount());
    }

    [Fact]
    public void A_pop_up_sequence_grows_holds_shrinks_and_then_hides_its_object()
    {
        using var host = Ui.Host();
        var popup = new GameObject("Popup");
        popup.Transform.LocalScale = Vector3.Zero;
        var seq = Tweens.Sequence()
            .Append(popup.Transform.ScaleTo(1, 0.3f).SetEase(Ease.OutBack))
            .AppendInterval(1.5f)
            .Append(popup.Transform.ScaleTo(0, 0.25f).SetEase(Ease.InBack))
            .OnComplete(() => popup.SetActive(false));
        // 0.3 to grow, 1.5 to hold and 0.25 to shrink.
        Assert.Equal(2.05f, seq.Duration, 4);
        host.Step(0.1);
        host.Step(0.15);
        Assert.True(popup.Transform.LocalScale.X > 0.9f); // back-out overshoots towards 1 early
        // Now at 0.4 s, past the end of the first part at 0.3, so the overshoot must have settled
        // at exactly 1.
        host.Step(0.15);
        Assert.Equal(1f, popup.Transform.LocalScale.X, 4);
        host.Step(1.35); // 1.75 s: still holding
        Assert.Equal(1f, popup.Transform.LocalScale.X, 4);
        Assert.True(popup.ActiveSelf);
        // This brings the total to 2.05 s, the very end, and the completion callback must hide the
        // object in that same step.
        host.Step(0.3);
        Assert.Equal(0f, popup.Transform.LocalScale.X, 4);
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void Kill_by_target_stops_every_tween_of_it()
    {
        using var host = Ui.Host();
        var go = new GameObject("T");
        go.Transform.LocalMoveTo(new Vector3(5, 0, 0), 1).SetEase(Ease.Linear);
        go.Transform.ScaleTo(3, 1);
        host.Step(0.5);
        // The return value is the number of tweens stopped, here the move and the scale.
        Assert.Equal(2, go.Transform.KillTweens());
        var x = go.Transform.LocalPosition.X;
        host.Step(0.5);
        Assert.Equal(x, go.Transform.LocalPosition.X);
    }

    /// <summary>
    /// Cuts one texture of n × 10 by 10 into a row of 10×10 sprites. Each is a separate object, so
    /// a frame can be recognised by reference.
    /// </summary>
    private static Sprite[] Frames(int n)
    {
        var tex = new Texture2D(n * 10, 10);
        return Enumerable.Range(0, n).Select(i => Sprite.Create(tex, new Rect(i * 10, 0, 10, 10), name: $"f{i}")).ToArray();
    }

    [Fact]
    public void A_sprite_clip_shows_frames_at_its_rate_and_loops()
    {
        using var host = Ui.Host();
        var frames = Frames(4);
        var go = new GameObject("Dealer");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<SpriteAnimation>();
        anim.Play(AnimationClip.FromFrames("reach", frames, 10, loop: true));
        var shown = new List<int>();
        for (var i = 0; i < 6; i++) { host.Step(0.1); shown.Add(Array.IndexOf(frames, sr.Sprite)); }
        // At 10 frames a second each step of 0.1 moves on one frame. The first sample is taken
        // after a step and so shows frame 1, and after frame 3 the clip wraps to 0.
        Assert.Equal([1, 2, 3, 0, 1, 2], shown);

        anim.Play(AnimationClip.FromFrames("once", frames, 10, loop: false));
        // Six steps run past the four frames; without looping the last one stays on show and
        // playback ends.
        host.StepFrames(6, 0.1);
        Assert.Same(frames[3], sr.Sprite);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void The_animator_plays_states_from_a_normalised_time_at_its_speed_and_holds_when_disabled()
    {
        using var host = Ui.Host();
        var frames = Frames(10);
        var go = new GameObject("SlotMotion");
        var sr = go.AddComponent<SpriteRenderer>();
        var animator = go.AddComponent<Animator>();
        animator.AddState("Idle", AnimationClip.FromFrames("idle", frames[..1], 10, true), isDefault: true);
        var deal = animator.AddState("Deal", AnimationClip.FromFrames("deal", frames, 10, false));
        deal.NextState = "Idle";
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        animator.Play("Deal", 0, 0.5f);
        // Play shows its frame at once, without a step: half of a ten-frame clip is frame 5.
        Assert.Same(frames[5], sr.Sprite);
        animator.Speed = 2;
        host.Step(0.1);
        // At speed 2 a step of 0.1 covers 0.2 s, two frames of this one-second clip, which takes
        // the normalised time from 0.5 to 0.7.
        Assert.Same(frames[7], sr.Sprite);
        Assert.Equal(0.7f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        animator.Enabled = false;
        host.StepFrames(5, 0.1);
        // Five steps at this speed would have run past the end, so the unchanged frame shows that
        // a disabled animator stands still and keeps its place.
        Assert.Same(frames[7], sr.Sprite);

        animator.Enabled = true;
        host.Step(0.1); // 0.9
        host.Step(0.1); // past the end: back to Idle
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Same(frames[0], sr.Sprite);

        // By id: 0 restarts the current state; a name's hash picks that state.
        animator.Play(Animator.StringToHash("Deal"), 0, 0.3f);
        Assert.Same(frames[3], sr.Sprite);
        // The current state is Deal at this point, so id 0 rewinds Deal and does not go to the
        // default state.
        animator.Play(0, 0, 0f);
        Assert.Same(frames[0], sr.Sprite);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Deal"));
    }
}
