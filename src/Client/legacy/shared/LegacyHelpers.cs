using System.Collections;
using System.Text.RegularExpressions;
using Tarvel.Engine;

namespace Tarvel.Legacy.Shared;

/// <summary>
/// The one player id of the older tables: the server id ("QZ" + the stored id without any "QZ") in payloads and forms,
/// the same id without "QZ" as the owner and the name of a save file. The server checks the player against the socket
/// and the token in any case; these only say who the client thinks it is.
/// </summary>
public static partial class LegacyPlayer
{
    /// <summary>"QZ" + the stored player id, "" when none is stored.</summary>
    public static string ServerId => TarvelGlobals.ServerPlayerId;

    /// <summary>The stored player id without "QZ": a save file's owner.</summary>
    public static string LoginId => TarvelGlobals.PlayerId;

    /// <summary>True when the id may be part of a file name: letters, digits, '_' and '-', 1 to 64 of them.</summary>
    public static bool IsSafeFileName(string? id) => id != null && SafeId().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeId();
}

/// <summary>
/// The older tables' round countdown: at most one counts at a time (starting one stops the last), a step set for
/// second N fires once as soon as the count is at or below N (so joining a round late never skips it), and it
/// counts in the engine's scaled time or in real time as the table says.
/// </summary>
public sealed class LegacyCountdown
{
    // Held weakly: a countdown lives as long as its routine on the owner runs (or its table keeps it), so a table
    // that is gone takes its countdown, and the countdown its table, along.
    private static readonly EngineLocal<WeakReference<LegacyCountdown>?> alive = new();

    private static LegacyCountdown? Counting => alive.Value is { } weak && weak.TryGetTarget(out var c) ? c : null;

    private readonly Behaviour owner;
    private readonly bool realTime;
    private readonly List<(int Second, Action Step, bool Fired)> steps = [];
    private Routine? routine;

    private LegacyCountdown(Behaviour owner, float seconds, bool realTime)
    {
        this.owner = owner;
        this.realTime = realTime;
        Remaining = Math.Max(0, seconds);
    }

    /// <summary>The countdown counting now, or none.</summary>
    public static LegacyCountdown? Current => Counting is { Running: true } c && c.owner.IsAlive() ? c : null;

    /// <summary>Seconds left.</summary>
    public float Remaining { get; private set; }

    /// <summary>Whole seconds shown: the remaining time rounded up.</summary>
    public int Count => (int)Math.Ceiling(Remaining - 1e-4f);

    public bool Running { get; private set; }

    /// <summary>Raised with each new whole second shown (the first at start).</summary>
    public event Action<int>? Second;

    /// <summary>Raised once the count reaches 0 (not when stopped).</summary>
    public event Action? Finished;

    /// <summary>Starts counting <paramref name="seconds"/> on <paramref name="owner"/>'s routines; the countdown that
    /// was counting stops.</summary>
    public static LegacyCountdown Start(Behaviour owner, float seconds, bool realTime)
    {
        MainThread.Check(nameof(Start));
        Counting?.Stop();
        var countdown = new LegacyCountdown(owner, seconds, realTime);
        alive.Value = new WeakReference<LegacyCountdown>(countdown);
        countdown.Running = true;
        countdown.routine = owner.StartRoutine(countdown.Run());
        return countdown;
    }

    /// <summary>Runs <paramref name="step"/> once when the count is at or below <paramref name="second"/>.</summary>
    public LegacyCountdown At(int second, Action step)
    {
        steps.Add((second, step, false));
        return this;
    }

    public void Stop()
    {
        if (!Running) return;
        Running = false;
        if (routine != null && owner.IsAlive()) owner.StopRoutine(routine);
        routine = null;
        if (ReferenceEquals(Counting, this)) alive.Value = null;
    }

    private IEnumerator Run()
    {
        int shown = int.MinValue;
        while (true)
        {
            int count = Count;
            if (count != shown)
            {
                shown = count;
                Second?.Invoke(count);
            }
            for (int i = 0; i < steps.Count; i++)
            {
                if (steps[i].Fired || count > steps[i].Second) continue;
                steps[i] = (steps[i].Second, steps[i].Step, true);
                steps[i].Step();
                if (!Running) yield break;
            }
            if (Remaining <= 0)
            {
                Running = false;
                if (ReferenceEquals(Counting, this)) alive.Value = null;
                Finished?.Invoke();
                yield break;
            }
            yield return null;
            Remaining = Math.Max(0, Remaining - (realTime ? Time.UnscaledDeltaTime : Time.DeltaTime));
        }
    }
}
