namespace Tarvel.Engine;

/// <summary>
/// What a routine may yield: null (next frame), <see cref="WaitForSeconds"/> (scaled time),
/// <see cref="WaitForSecondsUnscaled"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, <see cref="WaitForEndOfFrame"/>, another <see cref="Routine"/>, a nested
/// <see cref="System.Collections.IEnumerator"/> (run as a child routine), a <see cref="Task"/>, or any
/// <see cref="CustomYieldInstruction"/>. Instruction objects hold no state and may be cached and reused.
/// </summary>
public abstract class YieldInstruction { }

public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForSecondsUnscaled(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the first routine phase where the condition is true (checked every frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while <see cref="KeepWaiting"/> is true (polled once per frame).</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public enum RoutineState { Running, Completed, Stopped, Faulted }

/// <summary>A running time-sliced routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine : YieldInstruction
{
    internal Routine(Behaviour owner, System.Collections.IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }
    public RoutineState State { get; internal set; }
    public bool IsDone => State != RoutineState.Running;
    /// <summary>Ran to its end.</summary>
    public bool Completed => State == RoutineState.Completed;
    /// <summary>Ended early: stopped, or its owner was destroyed or deactivated.</summary>
    public bool WasStopped => State == RoutineState.Stopped;
    public bool Faulted => State == RoutineState.Faulted;
    public Exception? Error { get; internal set; }

    internal System.Collections.IEnumerator Body;
    internal RoutineWait Wait;
    internal double WaitUntilTime;
    internal object? WaitTarget;
    internal Routine? NestedChild;
    internal int LastStepFrame = -1;
    internal bool Stepping;
    internal bool StopRequested;
}

internal enum RoutineWait { NextFrame, Scaled, Unscaled, Realtime, Until, While, Routine, Task, Custom, EndOfFrame }
