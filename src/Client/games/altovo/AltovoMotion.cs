/*
 * Two independent frame-driven behaviours that both advance on unscaled delta time. In the
 * countdown, callers seed or correct the remaining time, Update drains it, and Refresh turns it
 * into label text. The plane is a state machine: public calls pick the state and reset its clock,
 * then Update turns that clock into position, angle and scale. A launch passes into the cruise by
 * itself, and a finished fly-away returns to hidden through the same reset the countdown uses.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace Tarvel.Games.Altovo;

/// <summary>The betting countdown in whole seconds: it counts down by itself between round states, moves to the server's
/// value only when the two drift apart by more than 1.25 s, and raises <see cref="CountdownFinished"/> once at zero.</summary>
public sealed class AltovoTimerController : Behaviour
{
    public Label? timerText;
    private float remaining;
    /// <summary>
    /// Starts true so that a timer nobody has set yet raises no event.
    /// </summary>
    private bool finished = true;
    /// <summary>
    /// Negative means no server value has arrived yet, which makes the first sync adopt its value
    /// whatever the drift.
    /// </summary>
    private float lastAuthoritativeSeconds = -1;

    public event Action? CountdownFinished;

    /// <summary>
    /// Can dip slightly below zero after the last tick; only the label text is clamped.
    /// </summary>
    public float Remaining => remaining;
    public bool Finished => finished;

    protected override void Awake()
    {
        timerText ??= Transform.Find("TimerText")?.GameObject.GetComponent<Label>();
        timerText ??= GameObject.GetComponentInChildren<Label>(true);
    }

    private int shownSeconds = -1;

    // Written only when the whole second changes: the countdown runs every frame.
    private void Refresh()
    {
        if (timerText == null) return;
        // Rounding up keeps "01" on screen until the time is really used up: 2.1 shows 03, 0.4
        // shows 01.
        int seconds = (int)Math.Ceiling(Math.Max(0, remaining));
        // An emptied label is written again even when the second has not changed.
        if (seconds == shownSeconds && timerText.Text.Length > 0) return;
        shownSeconds = seconds;
        timerText.Text = seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    public void SetSeconds(float seconds)
    {
        float s = Math.Max(0, seconds);
        remaining = s;
        lastAuthoritativeSeconds = s;
        // Setting zero counts as already finished, so the event follows only a countdown that ran
        // down from a positive value.
        finished = s <= 0;
        Refresh();
    }

    public void SyncAuthoritativeSeconds(float seconds)
    {
        float s = Math.Max(0, seconds);
        // With 5.0 left, a server value of 4.0 is ignored and the local count runs on smoothly,
        // while 3.5 replaces it.
        if (lastAuthoritativeSeconds < 0 || Math.Abs(s - remaining) > 1.25f)
        {
            remaining = s;
            lastAuthoritativeSeconds = s;
            finished = s <= 0;
            Refresh();
            return;
        }
        lastAuthoritativeSeconds = s;
    }

    protected override void Update()
    {
        if (remaining > 0)
        {
            remaining -= Time.UnscaledDeltaTime;
            // The event waits for the next Update after the time runs out, so the label already
            // reads 00 when listeners run.
            Refresh();
        }
        else if (!finished)
        {
            // Set before the call, so a listener that starts a new countdown through SetSeconds is
            // not overwritten afterwards.
            finished = true;
            CountdownFinished?.Invoke();
        }
    }
}

/// <summary>The plane's picture through its flight: hidden during the countdown, a launch from the lower left, a cruise
/// with a gentle bob, a fly-away to the upper right at the crash (held until the plane has been seen long enough).</summary>
public sealed class PlaneAnimator : Behaviour
{
    public enum PlaneState { Hidden = 0, Launching = 1, Cruising = 2, FlyingAway = 3 }

    public Vector2 planeSize = new(230, 176);
    public Vector2 startPosition = new(-600, -170);
    public Vector2 idlePosition = new(300, 55);
    public float launchDuration = 1.7f;
    public float launchStartAngle = -7;
    public float idleBaseAngle;
    public float horizontalAmplitude = 15;
    public float verticalAmplitude = 10;
    public float rotationAmplitude = 2.5f;
    public float horizontalSpeed = 0.85f;
    public float verticalSpeed = 1.65f;
    public float rotationSpeed = 1.3f;
    public float minimumVisibleDuration = 0.65f;
    public float flyAwayDuration = 0.85f;
    public Vector2 flyAwayEndPosition = new(1060, 415);
    public float flyAwayEndAngle = 12;
    public float flyAwayEndScale = 0.72f;

    private RectTransform? rect;
    private Graphic? graphic;
    private Vector2 cruisePosition;
    private Vector2 flyAwayStartPosition;
    private float flyAwayStartRotation;
    /// <summary>
    /// The scale found in Awake; launch, cruise and reset restore it, and the fly-away shrinks
    /// relative to it.
    /// </summary>
    private Vector3 cruiseScale = Vector3.One;
    /// <summary>
    /// Seconds within the current state, unlike visibleTime, which runs on from launch into cruise
    /// and decides when a crash may show.
    /// </summary>
    private float clock;
    private float visibleTime;
    private float multiplier = 1;
    private bool crashPending;
    private PlaneState state = PlaneState.Hidden;

    public PlaneState State => state;
    public float Clock => clock;
    public bool CrashPending => crashPending;
    public Vector2 Position => rect?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>
    /// The "or" belongs to the pattern, so the active and enabled tests apply to launching and
    /// cruising alike. A plane flying away does not count.
    /// </summary>
    public bool IsPresentingFlight =>
        state is PlaneState.Launching or PlaneState.Cruising && GameObject.ActiveInHierarchy && (graphic == null || graphic.Enabled);

    protected override void Awake()
    {
        rect = GameObject.GetComponent<RectTransform>();
        graphic = GameObject.GetComponent<Graphic>();
        cruiseScale = Transform.LocalScale;
        ApplyLiveLayout();
        if (graphic != null) graphic.Enabled = false;
    }

    /// <summary>
    /// Runs every frame, so changes to the public size and idle position take effect at once; only
    /// a hidden plane is moved here, as the other states place it themselves.
    /// </summary>
    private void ApplyLiveLayout()
    {
        if (rect == null) return;
        rect.SizeDelta = planeSize;
        cruisePosition = idlePosition;
        if (state == PlaneState.Hidden)
        {
            rect.AnchoredPosition = idlePosition;
            SetAngle(idleBaseAngle);
        }
    }

    private void SetAngle(float degrees) => Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
    private float Angle => Transform.LocalEulerAngles.Z;

    private void SetVisible(bool visible)
    {
        if (visible)
        {
            // An inactive ancestor would keep the plane unseen, so the whole parent chain is
            // switched on. Hiding disables only the graphic and leaves these objects active.
            for (var t = Transform; t != null; t = t.Parent) if (!t.GameObject.ActiveSelf) t.GameObject.SetActive(true);
            if (graphic != null) graphic.Enabled = true;
        }
        else if (graphic != null) graphic.Enabled = false;
    }

    private bool Prepare()
    {
        GameObject.SetActive(true);
        rect ??= GameObject.GetComponent<RectTransform>();
        graphic ??= GameObject.GetComponent<Graphic>();
        return rect != null;
    }

    public void BeginFreshFlight()
    {
        if (!Prepare()) return;
        SetVisible(true);
        state = PlaneState.Launching;
        clock = visibleTime = 0;
        crashPending = false;
        rect!.AnchoredPosition = startPosition;
        SetAngle(launchStartAngle);
        Transform.LocalScale = cruiseScale;
    }

    /// <summary>
    /// Joins a round already in the air: no launch, straight to the cruise.
    /// </summary>
    public void SynchronizeActiveFlight(float currentMultiplier)
    {
        if (!Prepare()) return;
        multiplier = Math.Max(1, currentMultiplier);
        SetVisible(true);
        crashPending = false;
        state = PlaneState.Cruising;
        // Derives the bob's phase from the multiplier, wrapped to six seconds: 3 gives 4.6, 5
        // gives 9.2 and so 3.2.
        float c = (multiplier - 1) * 2.3f % 6f;
        clock = c < 0 ? c + 6 : c;
        // Counts as seen long enough, so a crash right after joining flies away without waiting.
        visibleTime = minimumVisibleDuration;
        Transform.LocalScale = cruiseScale;
    }

    public void Crash()
    {
        if (rect == null || state is PlaneState.Hidden or PlaneState.FlyingAway) return;
        // With the defaults, a crash 0.3 s after launch is only noted here, and Update starts the
        // fly-away once 0.65 s have passed.
        if (visibleTime < minimumVisibleDuration) crashPending = true;
        else BeginFlyAway();
    }

    private void BeginFlyAway()
    {
        if (rect == null || state is PlaneState.Hidden or PlaneState.FlyingAway) return;
        crashPending = false;
        // Taken from wherever launch or cruise left the plane, so the exit starts without a jump.
        flyAwayStartPosition = rect.AnchoredPosition;
        flyAwayStartRotation = Angle;
        state = PlaneState.FlyingAway;
        clock = 0;
        SetVisible(true);
    }

    public void ResetForCountdown()
    {
        clock = visibleTime = 0;
        state = PlaneState.Hidden;
        crashPending = false;
        if (rect != null)
        {
            // A zero cruise position is taken as not laid out yet, and the idle position stands
            // in.
            rect.AnchoredPosition = cruisePosition == default ? idlePosition : cruisePosition;
            SetAngle(idleBaseAngle);
            Transform.LocalScale = cruiseScale;
        }
        SetVisible(false);
    }

    public void SetMultiplier(float value) => multiplier = Math.Max(1, value);

    public void SetFlying(bool value)
    {
        if (value) BeginFreshFlight(); else ResetForCountdown();
    }

    protected override void Update()
    {
        if (rect == null) return;
        ApplyLiveLayout();
        if (state == PlaneState.Hidden) return;
        float dt = Time.UnscaledDeltaTime;
        clock += dt;
        visibleTime += dt;
        // Checked before the switch, so the fly-away's first step, at clock zero, is drawn in this
        // same frame.
        if (crashPending && state != PlaneState.FlyingAway && visibleTime >= minimumVisibleDuration) BeginFlyAway();
        switch (state)
        {
            case PlaneState.Launching:
            {
                Transform.LocalScale = cruiseScale;
                // The floor of 0.05 s avoids dividing by a zero duration.
                float u = Math.Clamp(clock / Math.Max(launchDuration, 0.05f), 0, 1);
                // Fast at first, then settling: halfway through the time, 87.5% of the way is
                // covered.
                float e = 1 - MathF.Pow(1 - u, 3);
                rect.AnchoredPosition = startPosition + (cruisePosition - startPosition) * e;
                SetAngle(launchStartAngle * (1 - e));
                // The cruise measures its bob from its own start, so the clock begins again.
                if (u >= 1) { clock = 0; state = PlaneState.Cruising; }
                break;
            }
            case PlaneState.Cruising:
            {
                float frac = multiplier - MathF.Floor(multiplier);
                // The multiplier's fraction nudges the phase by up to 0.35 s; 1.5 adds 0.175 s.
                float t = clock + 0.35f * Math.Clamp(frac, 0, 1);
                rect.AnchoredPosition = cruisePosition + new Vector2(horizontalAmplitude * MathF.Sin(t * horizontalSpeed),
                    verticalAmplitude * MathF.Sin(t * verticalSpeed));
                SetAngle(idleBaseAngle + rotationAmplitude * MathF.Sin(t * rotationSpeed));
                break;
            }
            case PlaneState.FlyingAway:
            {
                float u = Math.Clamp(clock / Math.Max(flyAwayDuration, 0.05f), 0, 1);
                float e = 1 - MathF.Pow(1 - u, 3);
                // Position speeds up while turn and scale slow down: at half time the plane has
                // gone 25% of the way but made 87.5% of its turn.
                rect.AnchoredPosition = flyAwayStartPosition + (flyAwayEndPosition - flyAwayStartPosition) * (u * u);
                // About one axis the spherical interpolation is the shortest turn between the two angles.
                float delta = ((flyAwayEndAngle - flyAwayStartRotation) % 360 + 540) % 360 - 180;
                // From 350 to 12 degrees delta is 22, not -338, so the plane never spins the long
                // way round.
                SetAngle(flyAwayStartRotation + delta * e);
                float s = 1 + (flyAwayEndScale - 1) * e;
                Transform.LocalScale = new Vector3(cruiseScale.X * s, cruiseScale.Y * s, cruiseScale.Z * s);
                if (u >= 1) ResetForCountdown();
                break;
            }
        }
    }
}
