/*
 * Checks how routines start, wait, resume, stop and fail, and how methods are invoked by name.
 * StartRoutine runs a body up to its first yield at once; after that the host's steps move it on,
 * so the tests count frames and compare logs. The shared runner owns most routines, while tests
 * that destroy or deactivate an owner make a separate one, so that a waiter on the runner survives
 * to be resumed.
 */
using System.Collections;
using Tarvel.Engine.Hosting;

namespace Tarvel.Engine.Tests;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Runner runner;

    public RoutineTests()
    {
        host.Boot();
        runner = new GameObject("runner").AddComponent<Runner>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Empty because StartRoutine, StopRoutine and the rest come from Behaviour; it exists to own
    /// routines.
    /// </summary>
    public sealed class Runner : Behaviour { }

    /// <summary>
    /// Logs "begin" when started and "end" once the wait is over. The wait may be an instruction, a
    /// task, another routine or null.
    /// </summary>
    private static IEnumerator Body(object? wait, List<string> log)
    {
        log.Add("begin");
        yield return wait;
        log.Add("end");
    }

    public static IEnumerable<object[]> TimedWaits()
    {
        // kind, time scale, frame length, frames until resume (after the frame that started it)
        yield return ["scaled", 1.0, 0.25, 4];
        // Half speed gives 0.125 scaled seconds per frame, so one second takes 8 frames. The
        // unscaled and realtime rows ignore the scale and need 4, even at scale 0.
        yield return ["scaled", 0.5, 0.25, 8];
        yield return ["unscaled", 0.5, 0.25, 4];
        yield return ["realtime", 0.0, 0.25, 4];
    }

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_resume_when_their_clock_reaches_the_deadline(string kind, double timeScale, double frame, int framesToResume)
    {
        Time.TimeScale = (float)timeScale;
        YieldInstruction wait = kind switch
        {
            "scaled" => new WaitForSeconds(1f),
            "unscaled" => new WaitForSecondsUnscaled(1f),
            _ => new WaitForSecondsRealtime(1f),
        };
        var log = new List<string>();
        // Lets the clocks move before the start, so the deadline has to be counted from the start
        // of the wait and not from zero.
        host.Step(frame);
        var r = runner.StartRoutine(Body(wait, log));
        Assert.Equal(new[] { "begin" }, log); // first step runs at once
        // Every frame before the last must leave the routine waiting, which pins the resume to one
        // exact frame.
        for (var i = 1; i < framesToResume; i++)
        {
            host.Step(frame);
            Assert.False(r.IsDone, $"resumed early at frame {i}");
        }
        host.Step(frame);
        Assert.True(r.Completed);
        Assert.Equal(new[] { "begin", "end" }, log);
    }

    [Fact]
    public void Yield_null_resumes_next_frame_not_the_same_frame()
    {
        var frames = new List<int>();
        IEnumerator Body()
        {
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
        }
        var starter = new GameObject("starter").AddComponent<ActionBehaviour>();
        var started = false;
        // Starts the body from inside Update of frame 1, where resuming in the same frame would be
        // possible. The list would then begin 1, 1 instead of 1, 2, 3.
        starter.OnUpdate = () => { if (!started) { started = true; runner.StartRoutine(Body()); } };
        host.StepFrames(4);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void Wait_until_wait_while_task_and_end_of_frame()
    {
        var flag = false;
        var tcs = new TaskCompletionSource<int>();
        var log = new List<string>();
        var until = runner.StartRoutine(Body(new WaitUntil(() => flag), log));
        var whileR = runner.StartRoutine(Body(new WaitWhile(() => !flag), new List<string>()));
        var task = runner.StartRoutine(Body(tcs.Task, new List<string>()));
        host.StepFrames(3);
        Assert.False(until.IsDone);
        Assert.False(whileR.IsDone);
        flag = true;
        host.Step();
        Assert.True(until.Completed);
        Assert.True(whileR.Completed);
        Assert.False(task.IsDone);
        // Completing the task does not resume the routine by itself here; the test steps once more
        // before it checks.
        tcs.SetResult(5);
        host.Step();
        Assert.True(task.Completed);

        var order = new List<string>();
        var late = new GameObject("late").AddComponent<ActionBehaviour>();
        late.OnLateUpdate = () => order.Add("LateUpdate");
        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add("EndOfFrame");
        }
        // Runs to its yield at once, outside a frame, so the next step has to call LateUpdate
        // first and resume this routine after it.
        runner.StartRoutine(EndOfFrame());
        host.Step();
        Assert.Equal(new[] { "LateUpdate", "EndOfFrame" }, order.Take(2));
    }

    [Fact]
    public void Waiting_on_another_routine_and_on_a_nested_iterator()
    {
        var log = new List<string>();
        var inner = runner.StartRoutine(Body(new WaitForSeconds(0.5f), new List<string>()));
        IEnumerator Outer()
        {
            // Inner needs 0.5 seconds: it is still waiting at 0.25 and done at 0.55. Outer resumes
            // within that same step, since its log line is there right after it.
            yield return inner;
            log.Add($"inner done: completed={inner.Completed}");
            // A yielded iterator runs to its end before the outer body goes on, so "nested done"
            // must follow the "end" it logs.
            yield return Body(new WaitForSeconds(0.5f), log);
            log.Add("nested done");
        }
        var outer = runner.StartRoutine(Outer());
        host.Step(0.25);
        Assert.Empty(log);
        host.Step(0.3);
        Assert.Equal("inner done: completed=True", log[0]);
        host.StepFrames(4, 0.2);
        Assert.True(outer.Completed);
        Assert.Equal(new[] { "inner done: completed=True", "begin", "end", "nested done" }, log);
    }

    [Fact]
    public void Stopping_a_routine_resumes_its_waiter_which_sees_it_was_stopped()
    {
        var awaited = runner.StartRoutine(Body(new WaitUntil(() => false), new List<string>()));
        var other = new GameObject("other").AddComponent<Runner>();
        string? seen = null;
        IEnumerator Waiter()
        {
            yield return awaited;
            seen = $"stopped={awaited.WasStopped} completed={awaited.Completed}";
        }
        var waiter = other.StartRoutine(Waiter());
        host.StepFrames(3);
        Assert.Null(seen);
        // The waiter is released by a stop as well as by completion, so code after such a yield
        // has to look at WasStopped or Completed to tell which happened.
        runner.StopRoutine(awaited);
        host.Step();
        Assert.Equal("stopped=True completed=False", seen);
        Assert.True(waiter.Completed);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate-parent")]
    [InlineData("stop-all")]
    public void Routine_ends_with_its_owner_and_waiters_resume(string how)
    {
        var parent = new GameObject("parent");
        var owner = new GameObject("owner").AddComponent<Runner>();
        owner.Transform.SetParent(parent.Transform);
        var steps = 0;
        var cleanedUp = false;
        IEnumerator Forever()
        {
            // The finally block runs only if the stopped iterator is disposed, which is how the
            // test sees that cleanup happens for a routine that would otherwise loop forever.
            try { while (true) { steps++; yield return null; } }
            finally { cleanedUp = true; }
        }
        var r = owner.StartRoutine(Forever());
        // Owned by the runner, which none of the cases touch, so it can still be resumed when the
        // owner goes.
        var waiter = runner.StartRoutine(Body(r, new List<string>()));
        host.StepFrames(2);
        var before = steps;

        switch (how)
        {
            case "destroy": EngineObject.Destroy(owner.GameObject); break;
            case "deactivate": owner.GameObject.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "stop-all": owner.StopAllRoutines(); break;
        }
        host.StepFrames(3);

        Assert.True(r.WasStopped);
        Assert.True(cleanedUp);
        Assert.InRange(steps, before, before + 1); // destroy lands at end of frame: one more step is allowed
        Assert.True(waiter.Completed);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_routines_running_and_inactive_owners_cannot_start_one()
    {
        var ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        runner.StartRoutine(Tick());
        runner.Enabled = false;
        host.StepFrames(3);
        // One tick on start plus one for each of the three frames: disabling the component does
        // not pause its routines.
        Assert.Equal(4, ticks);

        runner.GameObject.SetActive(false);
        using var log = Log.Capture();
        // On an inactive object the call still returns a routine, already marked as stopped, and
        // logs why. Callers get neither null nor an exception.
        var r = runner.StartRoutine(Tick());
        Assert.True(r.WasStopped);
        Assert.True(log.Contains("routine not started"));
    }

    [Fact]
    public void A_routine_that_throws_is_faulted_logged_and_releases_waiters()
    {
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        using var log = Log.Capture();
        var bad = runner.StartRoutine(Bad());
        var waiter = runner.StartRoutine(Body(bad, new List<string>()));
        // The exception does not escape the step; it is kept in Error and logged, and the waiter
        // is released.
        host.StepFrames(2);
        Assert.True(bad.Faulted);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.True(waiter.Completed);
        Assert.True(log.Contains("bad step"));
    }

    [Fact]
    public void A_routine_can_stop_itself_and_cached_instructions_are_reusable()
    {
        Routine? self = null;
        var after = false;
        IEnumerator StopsItself()
        {
            // This yield is needed: the first part runs inside StartRoutine, before its result has
            // been assigned to self.
            yield return null;
            runner.StopRoutine(self);
            // Stopping itself does not cut the body short at once; it runs on to this yield and is
            // not resumed, so after stays false.
            yield return null;
            after = true;
        }
        self = runner.StartRoutine(StopsItself());
        host.StepFrames(3);
        Assert.True(self.WasStopped);
        Assert.False(after);

        // One instance serves three waits, so the deadline must be set anew for each. Three waits
        // of two frames take 6 of the 7 steps.
        var shared = new WaitForSeconds(0.5f);
        var count = 0;
        IEnumerator Loop() { while (count < 3) { yield return shared; count++; } }
        runner.StartRoutine(Loop());
        host.StepFrames(7, 0.25);
        Assert.Equal(3, count);
    }

    public sealed class Ticker : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Reached through the string "Tick" alone, so renaming it breaks the Invoke calls below.
        /// </summary>
        private void Tick() => Calls++;
    }

    [Fact]
    public void Invoke_by_name_runs_on_scaled_time_and_can_be_cancelled()
    {
        var t = new GameObject("t").AddComponent<Ticker>();
        t.Invoke("Tick", 0.5f);
        t.InvokeRepeating("Tick", 1f, 1f);
        host.StepFrames(4, 0.25);  // t = 1.0: once + first repeat
        Assert.Equal(2, t.Calls);
        host.StepFrames(4, 0.25);  // t = 2.0
        Assert.Equal(3, t.Calls);
        Assert.True(t.IsInvoking("Tick"));
        t.CancelInvoke("Tick");
        // Two more seconds pass, in which the repeat would have fired twice had it not been
        // cancelled.
        host.StepFrames(8, 0.25);
        Assert.Equal(3, t.Calls);
        Assert.False(t.IsInvoking("Tick"));
    }
}
