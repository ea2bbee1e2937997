/*
 * Runs timed changes: single values, callbacks and sequences of them. TweenManager.Update calls
 * Advance on its tweens, which move through GotoTime; that works out loop and position, and
 * ApplyLoop eases the position and hands it to the subclass's Apply. Startup runs when a tween
 * first gets past its delay, so Apply can rely on it. A Sequence takes its children out of the
 * manager and drives their GotoTime from its own Apply. Killing is final: the manager drops killed
 * tweens at the end of its update.
 */
using System.Numerics;

namespace Tarvel.Engine.Tweening;

/// <summary>
/// A timed change. Timeline: <see cref="Delay"/>, then <see cref="Loops"/> × <see cref="Duration"/>
/// (-1 loops = forever). A tween starts advancing on the frame after it is created, on scaled time unless
/// <see cref="IsIndependentUpdate"/>; it takes its start value when its delay has passed, and is killed (without
/// completing) when its target object is destroyed.
/// </summary>
public abstract class Tween
{
    internal float elapsed;
    internal int createdFrame;
    /// <summary>
    /// killed is final, while Restart clears completed. inSequence keeps a finished child from
    /// being killed by AutoKill.
    /// </summary>
    internal bool started, playing = true, killed, completed, inSequence;
    /// <summary>
    /// Number of loops whose end has been applied. GotoTime only raises it, so moving backwards
    /// does not repeat step callbacks.
    /// </summary>
    internal int completedLoops;

    public object? Target { get; internal set; }
    public object? Id { get; set; }
    public float Duration { get; internal set; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    public float Overshoot { get; internal set; } = EaseFunctions.BackOvershoot;
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; } = LoopType.Restart;
    public bool IsIndependentUpdate { get; internal set; }
    public bool AutoKill { get; internal set; } = true;

    internal Action? onStart, onUpdate, onComplete, onKill, onStepComplete;

    public bool IsActive() => !killed;
    public bool IsPlaying() => !killed && playing && !completed;
    public bool IsComplete() => completed;
    /// <summary>Seconds played, delay included.</summary>
    public float Elapsed => elapsed;
    public int CompletedLoops => completedLoops;

    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    public void Pause() => playing = false;
    public void Play() => playing = true;
    public void TogglePause() => playing = !playing;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        // The jump must come before the flag is set, because GotoTime does nothing on a killed
        // tween. Endless tweens have no end to jump to.
        if (complete && !completed && Loops >= 0) GotoTime(FullDuration, true);
        killed = true;
        Safe(onKill, "OnKill");
    }

    /// <summary>Jumps to the end (runs the completion callback).</summary>
    public void Complete()
    {
        if (killed || completed || Loops < 0) return;
        GotoTime(FullDuration, true);
        // A sequence child stays alive after finishing, since a later loop of the sequence may
        // play it again.
        if (AutoKill && !inSequence) Kill();
    }

    /// <summary>Back to the start (start values are taken again).</summary>
    public void Restart()
    {
        if (killed) return;
        // The delay counts again from zero, and clearing started makes GotoTime call Startup once
        // more.
        elapsed = 0; completed = false; completedLoops = 0; started = false; playing = true;
        Reset();
    }

    protected virtual void Reset() { }

    internal void Advance(float dt)
    {
        if (killed || !playing || completed) return;
        if (TargetDead()) { Kill(); return; }
        GotoTime(elapsed + dt, true);
        if (completed && AutoKill && !inSequence) Kill();
    }

    internal bool TargetDead() => Target is EngineObject eo && eo.IsDestroyed;

    /// <summary>Moves to absolute time <paramref name="time"/> (delay included), firing callbacks when asked.</summary>
    internal void GotoTime(float time, bool callbacks)
    {
        if (killed) return;
        var full = FullDuration;
        elapsed = Math.Min(Math.Max(0, time), full);
        if (elapsed < Delay) return;
        if (!started)
        {
            started = true;
            Startup();
            if (callbacks) Safe(onStart, "OnStart");
        }
        var local = elapsed - Delay;
        var loops = Loops < 0 ? int.MaxValue : Math.Max(1, Loops);
        int loop, stepsDone; float t;
        // Avoids dividing by zero: a finite tween lands on the end of its last loop with all loops
        // counted, an endless one on the end of loop 0 with none counted.
        if (Duration <= 0) { loop = loops == int.MaxValue ? 0 : loops - 1; t = 1; stepsDone = loops == int.MaxValue ? 0 : loops; }
        else
        {
            // With duration 2 and local time 4.5, q is 2.25, giving loop 2, t 0.25 and 2 finished
            // loops. At the very end the last loop is held at t = 1 instead of a new one starting
            // at 0.
            var q = local / Duration;
            if (Loops >= 0 && q >= loops) { loop = loops - 1; t = 1; stepsDone = loops; }
            else { loop = (int)MathF.Floor(q); t = q - loop; stepsDone = loop; }
        }
        // A long frame can pass several loop ends. Each gets its end position applied and its own
        // step callback, and killed is tested again because a callback may kill the tween.
        while (completedLoops < stepsDone && !killed)
        {
            completedLoops++;
            ApplyLoop(completedLoops - 1, 1);
            if (callbacks) Safe(onStepComplete, "OnStepComplete");
        }
        if (killed) return;
        ApplyLoop(loop, t);
        if (callbacks) Safe(onUpdate, "OnUpdate");
        // The completed test keeps onComplete from running again when a sequence revisits a child
        // that has already ended.
        if (Loops >= 0 && elapsed >= full && !completed)
        {
            completed = true;
            if (callbacks) Safe(onComplete, "OnComplete");
        }
    }

    private void ApplyLoop(int loop, float t)
    {
        // Yoyo mirrors the position before easing, so the way back retraces the same curve: t 0.25
        // on loop 1 is eased as 0.75.
        var forward = !(LoopType == LoopType.Yoyo && loop % 2 == 1);
        var pos = forward ? t : 1 - t;
        var eased = EaseFunctions.Evaluate(Ease == Ease.Unset ? Ease.OutQuad : Ease, pos, Overshoot);
        try { Apply(eased, loop); }
        catch (Exception ex)
        {
            Log.Error($"[Tween] update failed ({ex.GetType().Name}: {ex.Message}); tween killed");
            killed = true;
        }
    }

    protected abstract void Startup();
    /// <summary>Applies the eased position of loop number <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, int loop);

    /// <summary>
    /// Exceptions are logged and swallowed, so one throwing callback does not stop the update of
    /// the other tweens.
    /// </summary>
    internal void Safe(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { Log.Error($"[Tween] {what} callback threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
    }
}

/// <summary>Tweens one value from its start to <see cref="EndValue"/> through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T, T> add, sub;
    private T start = default!, endRaw;
    private bool relative, from;
    private T? fromValue;
    private bool hasFromValue;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> sub)
    {
        this.getter = getter; this.setter = setter; endRaw = end; this.lerp = lerp; this.add = add; this.sub = sub;
        // Negative, NaN and infinite durations become 0, which makes the tween jump to its end on
        // the first move past its delay.
        Duration = Math.Max(0, float.IsFinite(duration) ? duration : 0);
    }

    public T StartValue => start;
    public T EndValue { get; private set; } = default!;

    internal void SetRelativeFlag(bool r) => relative = r;
    internal void SetFrom(bool isFrom, T? value, bool hasValue) { from = isFrom; fromValue = value; hasFromValue = hasValue; }

    /// <summary>Changes the end value (taken again at start-up when not yet started).</summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        endRaw = end;
        if (started) EndValue = relative ? add(start, end) : end;
        return this;
    }

    /// <summary>
    /// Reads the current value only now, after the delay. With from set and no given value, current
    /// 10 and end 2 play from 2 to 10, or from 12 to 10 when relative.
    /// </summary>
    protected override void Startup()
    {
        var current = getter();
        if (from)
        {
            // From: play from the given (or end) value back to the current one.
            var origin = hasFromValue ? fromValue! : (relative ? add(current, endRaw) : endRaw);
            start = origin;
            EndValue = current;
            setter(origin);
        }
        else
        {
            start = current;
            EndValue = relative ? add(current, endRaw) : endRaw;
        }
    }

    protected override void Apply(float eased, int loop)
    {
        var increments = LoopType == LoopType.Incremental ? loop : 0;
        var s = start; var e = EndValue;
        if (increments > 0)
        {
            // Adds the whole change once per earlier loop. From 0 to 10, loop 2 runs from 20 to
            // 30, so an eased 0.5 sets 25 with a linear lerp.
            var step = sub(e, s);
            for (var i = 0; i < increments; i++) { s = add(s, step); e = add(e, step); }
        }
        setter(lerp(s, e, eased));
    }
}

/// <summary>Callback at a point of a sequence.</summary>
internal sealed class CallbackTween : Tween
{
    private readonly Action callback;
    internal CallbackTween(Action cb) { callback = cb; Duration = 0; }
    /// <summary>
    /// The callback sits in Startup because GotoTime runs that once, until a reset clears started.
    /// </summary>
    protected override void Startup() => Safe(callback, "sequence callback");
    protected override void Apply(float eased, int loop) { }
}

/// <summary>Tweens placed on one timeline: appended one after another, joined to run together, or inserted at a time.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(Tween tween, float at)> items = new();
    /// <summary>
    /// Where the next Join goes. Append 2 s, Join 3 s, then Append again places the three at 0, 0
    /// and 3.
    /// </summary>
    private float lastStart;
    private float end;

    /// <summary>
    /// Linear easing keeps eased * Duration equal to the plain time within the loop, which the
    /// children's start times are measured against.
    /// </summary>
    internal Sequence() { Duration = 0; Ease = Ease.Linear; }

    private void Adopt(Tween t)
    {
        // Left in the manager, the child would be advanced by it as well as by the sequence.
        EngineSystems.Current.Tweens.Remove(t);
        t.inSequence = true;
    }

    public Sequence Append(Tween t) { Adopt(t); lastStart = end; Place(t, end); return this; }
    public Sequence Join(Tween t) { Adopt(t); Place(t, lastStart); return this; }
    public Sequence Insert(float at, Tween t) { Adopt(t); Place(t, Math.Max(0, at)); return this; }
    public Sequence Prepend(Tween t)
    {
        Adopt(t);
        var d = t.FullDuration;
        for (var i = 0; i < items.Count; i++) items[i] = (items[i].tween, items[i].at + d);
        items.Insert(0, (t, 0));
        end += d; lastStart = 0; Duration = end;
        return this;
    }
    public Sequence AppendInterval(float seconds) { end += Math.Max(0, seconds); Duration = end; return this; }
    public Sequence PrependInterval(float seconds)
    {
        var d = Math.Max(0, seconds);
        for (var i = 0; i < items.Count; i++) items[i] = (items[i].tween, items[i].at + d);
        end += d; Duration = end;
        return this;
    }
    public Sequence AppendCallback(Action cb) { var c = new CallbackTween(cb) { inSequence = true }; lastStart = end; Place(c, end); return this; }
    public Sequence InsertCallback(float at, Action cb) { var c = new CallbackTween(cb) { inSequence = true }; Place(c, Math.Max(0, at)); return this; }

    private void Place(Tween t, float at)
    {
        // An endless child would make end infinite, so it is cut to one loop.
        if (t.Loops < 0) t.Loops = 1;
        items.Add((t, at));
        end = Math.Max(end, at + t.FullDuration);
        Duration = end;
    }

    protected override void Startup() { }

    protected override void Reset()
    {
        // Clearing started makes children take their start values again and lets callbacks fire
        // again. killed is left alone, so dead children stay out.
        foreach (var (t, _) in items) { t.elapsed = 0; t.started = false; t.completed = false; t.completedLoops = 0; }
    }

    private int lastLoop = -1;

    protected override void Apply(float eased, int loop)
    {
        // Children run on the sequence's own linear timeline; a restarted loop plays them afresh.
        var loopTime = eased * Duration;
        // The first Apply has no earlier loop to clear. Yoyo skips the reset, so children stay
        // started and can be moved backwards.
        if (loop != lastLoop && lastLoop >= 0 && LoopType == LoopType.Restart) Reset();
        lastLoop = loop;
        foreach (var (t, at) in items)
        {
            if (t.killed) continue;
            if (t.TargetDead()) { t.Kill(); continue; }
            var local = loopTime - at;
            // A child not yet reached is left alone. One already started still gets the negative
            // time, which GotoTime clamps to 0, so without a delay it returns to its start.
            if (local < 0 && !t.started) continue;
            if (t is CallbackTween && t.started) continue;
            t.GotoTime(local, true);
        }
    }
}

/// <summary>Runs every tween of an engine.</summary>
public sealed class TweenManager
{
    private readonly EngineRuntime engine;
    private readonly List<Tween> tweens = new();
    private readonly List<Tween> scratch = new();

    internal TweenManager(EngineRuntime engine) => this.engine = engine;

    public int Count => tweens.Count(t => !t.killed);

    internal T Add<T>(T t) where T : Tween
    {
        t.createdFrame = engine.Time.FrameCount;
        tweens.Add(t);
        return t;
    }

    internal void Remove(Tween t) => tweens.Remove(t);

    internal void Update(float scaled, float unscaled, int frame)
    {
        // Loops over a copy, since callbacks can add or remove tweens meanwhile.
        scratch.Clear();
        scratch.AddRange(tweens);
        foreach (var t in scratch)
        {
            if (t.killed) continue;
            // Tweens made this frame begin on the next one, whatever order the frame's code ran in.
            if (t.createdFrame >= frame) continue;
            t.Advance(t.IsIndependentUpdate ? unscaled : scaled);
        }
        // Killed tweens stay listed until here, which is why Count and Live filter them out.
        tweens.RemoveAll(t => t.killed);
    }

    internal IEnumerable<Tween> Live => tweens.Where(t => !t.killed);

    /// <summary>
    /// Works on a copy because Kill can run callbacks that change the list. Children adopted by a
    /// sequence are no longer listed, so match does not see them.
    /// </summary>
    internal int KillWhere(Func<Tween, bool> match, bool complete)
    {
        var n = 0;
        foreach (var t in tweens.ToArray())
            if (!t.killed && match(t)) { t.Kill(complete); n++; }
        return n;
    }
}
