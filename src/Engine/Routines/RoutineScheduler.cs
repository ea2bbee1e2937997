/*
 * Drives iterator-based routines: Start runs a body's first step at once, and Tick later resumes
 * the unfinished ones whose wait is over. Step advances a body by one MoveNext and passes the
 * yielded value to Classify, which records the wait that IsReady tests in later passes. Once a
 * routine is in the running list, stops, faults and normal ends go through Finish, but its entry
 * stays listed until TickEndOfFrame compacts the list. Tick must come before TickEndOfFrame in a
 * frame, and both rely on the frame number stored at each step.
 */
using System.Collections;

namespace Tarvel.Engine;

/// <summary>
/// Steps routines once per frame after Update (and the end-of-frame waiters after LateUpdate).
/// A routine never steps twice in one frame. Every way a routine ends wakes its waiters.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly EngineRuntime runtime;
    private readonly List<Routine> running = new(64);
    private bool anyDone;

    public RoutineScheduler(EngineRuntime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // The caller still gets a handle, already Stopped, so a routine that yields it resumes at
        // its next check.
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warn($"[Engine] routine not started: \"{owner.Name}\" is inactive or destroyed");
            r.State = RoutineState.Stopped;
            return r;
        }
        (owner.routines ??= new List<Routine>()).Add(r);
        running.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        // A body may stop itself while its MoveNext is on the stack, when its iterator can't be
        // disposed. The flag lets Step finish it once MoveNext returns.
        if (r.Stepping) { r.StopRequested = true; return; }
        Finish(r, RoutineState.Stopped, null);
    }

    public void StopAllOf(Behaviour owner)
    {
        if (owner.routines == null) return;
        // Finish removes entries from owner.routines, so the loop walks a copy.
        foreach (var r in owner.routines.ToArray()) Stop(r);
    }

    /// <summary>Main routine phase (after Update).</summary>
    public void Tick()
    {
        var frame = runtime.Time.FrameCount;
        // Routines started during the pass land past this count and have already had their first
        // step in Start.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.LastStepFrame == frame || r.Wait == RoutineWait.EndOfFrame) continue;
            if (IsReady(r)) Step(r);
        }
        // Routines woken by ones that ended later in this pass get their turn now rather than a frame late.
        for (var i = 0; i < count && i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.LastStepFrame == frame || r.Wait != RoutineWait.Routine) continue;
            if (IsReady(r)) Step(r);
        }
    }

    /// <summary>End-of-frame phase (after LateUpdate).</summary>
    public void TickEndOfFrame()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            // A routine that yielded WaitForEndOfFrame during Tick already carries this frame's
            // number, so without force Step would return at once.
            if (!r.IsDone && r.Wait == RoutineWait.EndOfFrame) Step(r, force: true);
        }
        if (anyDone)
        {
            running.RemoveAll(static r => r.IsDone);
            anyDone = false;
        }
    }

    public void StopEverything()
    {
        foreach (var r in running.ToArray()) Stop(r);
        running.Clear();
    }

    /// <summary>
    /// A routine or task counts as ready however it ended, so a faulted one also resumes its
    /// waiter, which isn't handed the exception. A condition that throws ends the waiting routine
    /// as Faulted.
    /// </summary>
    private bool IsReady(Routine r)
    {
        var time = runtime.Time;
        try
        {
            return r.Wait switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.Scaled => time.TimeAsDouble >= r.WaitUntilTime,
                RoutineWait.Unscaled => time.UnscaledTimeAsDouble >= r.WaitUntilTime,
                RoutineWait.Realtime => time.RealtimeSinceStartupAsDouble >= r.WaitUntilTime,
                RoutineWait.Until => ((WaitUntil)r.WaitTarget!).Condition(),
                RoutineWait.While => !((WaitWhile)r.WaitTarget!).Condition(),
                RoutineWait.Routine => ((Routine)r.WaitTarget!).IsDone,
                RoutineWait.Task => ((Task)r.WaitTarget!).IsCompleted,
                RoutineWait.Custom => !((CustomYieldInstruction)r.WaitTarget!).KeepWaiting,
                _ => false,
            };
        }
        catch (Exception ex)
        {
            Finish(r, RoutineState.Faulted, ex);
            return false;
        }
    }

    private void Step(Routine r, bool force = false)
    {
        var frame = runtime.Time.FrameCount;
        if (!force && r.LastStepFrame == frame) return;
        r.LastStepFrame = frame;
        r.WaitTarget = null;
        bool more;
        r.Stepping = true;
        try { more = r.Body.MoveNext(); }
        catch (Exception ex)
        {
            r.Stepping = false;
            Finish(r, RoutineState.Faulted, ex);
            return;
        }
        r.Stepping = false;
        // A stop requested during MoveNext wins even if the body has just run to its end: the
        // state becomes Stopped, not Completed.
        if (r.StopRequested || r.IsDone) { if (!r.IsDone) Finish(r, RoutineState.Stopped, null); return; }
        if (!more) { Finish(r, RoutineState.Completed, null); return; }
        Classify(r, r.Body.Current);
    }

    private void Classify(Routine r, object? value)
    {
        var time = runtime.Time;
        switch (value)
        {
            case null: r.Wait = RoutineWait.NextFrame; break;
            // The deadline is fixed at the yield: 0.5 seconds yielded at time 10 resumes in the
            // first Tick at 10.5 or later. Zero still waits for the next frame, because this
            // frame's step is used up.
            case WaitForSeconds w: r.Wait = RoutineWait.Scaled; r.WaitUntilTime = time.TimeAsDouble + w.Seconds; break;
            case WaitForSecondsUnscaled w: r.Wait = RoutineWait.Unscaled; r.WaitUntilTime = time.UnscaledTimeAsDouble + w.Seconds; break;
            case WaitForSecondsRealtime w: r.Wait = RoutineWait.Realtime; r.WaitUntilTime = time.RealtimeSinceStartupAsDouble + w.Seconds; break;
            case WaitUntil w: r.Wait = RoutineWait.Until; r.WaitTarget = w; break;
            case WaitWhile w: r.Wait = RoutineWait.While; r.WaitTarget = w; break;
            case WaitForEndOfFrame: r.Wait = RoutineWait.EndOfFrame; break;
            case Routine other: r.Wait = RoutineWait.Routine; r.WaitTarget = other; break;
            case Task task: r.Wait = RoutineWait.Task; r.WaitTarget = task; break;
            case CustomYieldInstruction c: r.Wait = RoutineWait.Custom; r.WaitTarget = c; break;
            case IEnumerator nested:
                // The child takes its first step inside this call. Even if it ends there, the
                // parent resumes no earlier than the next frame.
                var child = Start(r.Owner, nested);
                r.NestedChild = child;
                r.Wait = RoutineWait.Routine;
                r.WaitTarget = child;
                break;
            default:
                // Unknown values behave like a one-frame wait.
                r.Wait = RoutineWait.NextFrame;
                break;
        }
    }

    private void Finish(Routine r, RoutineState state, Exception? error)
    {
        if (r.IsDone) return;
        // Set before the cleanup below, so a Stop called from the body's finally blocks returns at
        // the IsDone check.
        r.State = state;
        r.Error = error;
        anyDone = true;
        r.Owner.routines?.Remove(r);
        if (error != null)
            Log.Error($"[Engine] routine of {r.Owner.GetType().Name} on \"{r.Owner.Name}\" threw {error.GetType().Name}: {error.Message}\n{error.StackTrace}");
        if (state != RoutineState.Completed)
        {
            if (r.Body is IDisposable d && !r.Stepping)
            {
                try { d.Dispose(); } catch (Exception ex) { Log.Error($"[Engine] routine cleanup threw {ex.GetType().Name}: {ex.Message}"); }
            }
            // Stopping travels down only: ending a parent early ends its child, while a stopped
            // child just wakes its parent.
            if (r.NestedChild is { IsDone: false } child) Stop(child);
        }
        r.WaitTarget = null;
        r.NestedChild = null;
    }
}
