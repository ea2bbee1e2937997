using System.Collections;
using Tarvel.Engine;

namespace Tarvel.Games.Shared;

/// <summary>
/// Plays a show (a deal, a reveal) in the time the server gives it. The show is a chain of steps of nominal
/// length; before each part the table says how much nominal time is still to play (<see cref="Fit"/>), and the
/// pace runs faster than nominal when that would end after the show's deadline on the server's clock, never slower.
/// Frame time a finished step did not use carries into the next step of the same frame, so a long show at a low
/// frame rate does not fall a frame behind per step; once the deadline has passed every step ends at once.
/// </summary>
public sealed class ShowPace
{
    private readonly TableServerClock clock;
    private float available;

    /// <param name="deadlineMs">When the show must have ended, in epoch ms of the server's clock.</param>
    public ShowPace(TableServerClock clock, long deadlineMs)
    {
        this.clock = clock;
        DeadlineMs = deadlineMs;
    }

    public long DeadlineMs { get; }

    /// <summary>Nominal seconds played per real second (1 at the nominal pace; infinite once the deadline has passed).</summary>
    public float Speed { get; private set; } = 1f;

    /// <summary>The time is up: the remaining steps end at once.</summary>
    public bool Overdue => float.IsPositiveInfinity(Speed);

    /// <summary>Sets the pace so that <paramref name="nominalSecondsLeft"/> of nominal show end by the deadline.</summary>
    public void Fit(float nominalSecondsLeft)
    {
        float left = clock.RemainingSeconds(DeadlineMs);
        if (left <= 0.001f) Speed = float.PositiveInfinity;
        else Speed = Math.Max(1f, nominalSecondsLeft / left);
    }

    /// <summary>One step of <paramref name="nominalSeconds"/>: <paramref name="apply"/> gets the progress 0..1 on the
    /// frame the step starts and on every frame after it, last with 1. Step it inline (MoveNext in the caller's own
    /// routine) so that a step that ends within a frame hands the rest of the frame to the next one.</summary>
    public IEnumerator Step(float nominalSeconds, Action<float>? apply)
    {
        float done = 0;
        while (true)
        {
            float rest = nominalSeconds - done;
            if (Overdue || rest <= available)
            {
                if (!Overdue) available -= Math.Max(0, rest);
                done = nominalSeconds;
            }
            else if (available > 0)
            {
                done += available;
                available = 0;
            }
            bool ended = done >= nominalSeconds;
            apply?.Invoke(ended || nominalSeconds <= 0 ? 1f : done / nominalSeconds);
            if (ended) yield break;
            yield return null;
            if (!Overdue) available += Time.UnscaledDeltaTime * Speed;
        }
    }
}
