using Tarvel.Engine;

namespace Tarvel.Games.Shared;

/// <summary>
/// The rule for controls whose meaning a press changes (Cash Out turning into Place Bet, 7 UP into a gamble on the new
/// win, Bet Ok into the confirmation of the stakes Prev Bet laid): once the meaning has changed after a press of the
/// control, further presses are ignored for <see cref="HoldSeconds"/> of unscaled engine time, so a double click does one
/// thing and never stakes what the player did not mean to. A change the player did not cause (a new round, a phase)
/// holds nothing. A table names each such control once with the meaning it has now (<see cref="Watch"/>), asks
/// <see cref="Accept"/> at each press, and the link looks at the meanings every frame.
/// Main thread only.
/// </summary>
public sealed class PressHold
{
    /// <summary>How long a control ignores presses after a press changed what it does.</summary>
    public const float HoldSeconds = 0.4f;

    /// <summary>The meaning of a control whose press is still being answered (its command in flight). Going busy holds
    /// the control like any change, and the change that follows when the answer comes is the press's too.</summary>
    public const string Busy = "\u0001busy";

    private sealed class Control(Func<string> meaning)
    {
        public readonly Func<string> Meaning = meaning;
        public string Seen = "";
        public bool PressedSinceChange;
        public float HeldUntil = float.NegativeInfinity;
    }

    private readonly Dictionary<string, Control> controls = new(StringComparer.Ordinal);

    /// <summary>Names a control and what a press on it would do now (any text; only its changes count).</summary>
    public void Watch(string control, Func<string> meaning)
    {
        var c = new Control(meaning ?? throw new ArgumentNullException(nameof(meaning)));
        c.Seen = Read(c);
        controls[control] = c;
    }

    /// <summary>A press on the control: false while it is held (the press must do nothing), else true, and a change of
    /// its meaning from now on holds the next presses. A control never watched accepts every press.</summary>
    public bool Accept(string control)
    {
        if (!controls.TryGetValue(control, out var c)) return true;
        Look(c);
        if (Time.UnscaledTime < c.HeldUntil) return false;
        c.PressedSinceChange = true;
        return true;
    }

    /// <summary>The control ignores presses now.</summary>
    public bool Holding(string control)
    {
        if (!controls.TryGetValue(control, out var c)) return false;
        Look(c);
        return Time.UnscaledTime < c.HeldUntil;
    }

    /// <summary>Per frame (the link does it): notices the meanings that changed since the last look.</summary>
    public void Update()
    {
        foreach (var c in controls.Values) Look(c);
    }

    private static void Look(Control c)
    {
        string now = Read(c);
        if (string.Equals(now, c.Seen, StringComparison.Ordinal)) return;
        c.Seen = now;
        if (c.PressedSinceChange) c.HeldUntil = Time.UnscaledTime + HoldSeconds;
        if (now != Busy) c.PressedSinceChange = false;
    }

    private static string Read(Control c) => c.Meaning() ?? "";
}
