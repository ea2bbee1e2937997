/*
 * Small scene components for single visual details such as glow, blinking, pulsing, sizing and
 * rotation. They do not call one another; the two alpha pulses share only the formula in
 * PingPongAlpha. The engine drives them through its lifecycle methods and pointer events, except
 * blinking, which is a coroutine the caller has to run.
 */
using System.Collections;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine.UI;

/// <summary>Shows a glow image while the pointer is over or pressed on the control.</summary>
public sealed class LoginHoverGlow : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Image? glow;
    /// <summary>
    /// Kept apart from the glow's own visibility, because a press also shows the glow and the
    /// release has to know whether to keep it.
    /// </summary>
    public bool pointerInside;

    public void Bind(Image image)
    {
        glow = image;
        SetVisible(false);
    }

    public void SetVisible(bool visible)
    {
        if (glow.IsAlive()) glow!.Enabled = visible;
    }

    protected override void OnEnable()
    {
        // Forgets a hover from an earlier activation, which could otherwise leave the glow on
        // after a release with no pointer over the control.
        pointerInside = false;
        SetVisible(false);
    }

    public void OnPointerEnter(PointerEventData e) { pointerInside = true; SetVisible(true); }
    public void OnPointerExit(PointerEventData e) { pointerInside = false; SetVisible(false); }
    public void OnPointerDown(PointerEventData e) => SetVisible(true);
    public void OnPointerUp(PointerEventData e) => SetVisible(pointerInside);
}

/// <summary>Blinks a button's image between two colours until stopped.</summary>
public sealed class ColorBlinker : Behaviour
{
    public Color color1 = Color.White;
    public Color color2 = Color.White;
    public float blinkInterval = 0.5f;
    public Button? button;
    public bool isBlinking;

    protected override void Start()
    {
        isBlinking = false;
        button = GetComponent<Button>();
    }

    /// <summary>
    /// Null until Start has found a button with a graphic; both callers then skip the painting.
    /// </summary>
    private Graphic? Target => button?.TargetGraphic ?? button?.GetComponent<Image>();

    /// <summary>
    /// A run begun while the flag is set waits one frame and ends, rather than adding a second loop
    /// over the same graphic.
    /// </summary>
    public IEnumerator TriggerBlinking()
    {
        if (isBlinking)
        {
            yield return null;
            yield break;
        }
        isBlinking = true;
        do
        {
            var g = Target;
            // Any colour other than color1 turns to color1, so a graphic starting in a third
            // colour shows color1 first and color2 one interval later.
            if (g != null) g.Color = Near(g.Color, color1) ? color2 : color1;
            yield return new WaitForSeconds(blinkInterval);
        } while (isBlinking);
    }

    /// <summary>
    /// Restores color1 at once, but the coroutine tests the flag only after its current wait, so it
    /// ends up to one blinkInterval later.
    /// </summary>
    public void StopBlinking()
    {
        isBlinking = false;
        if (Target is { } g) g.Color = color1;
    }

    /// <summary>
    /// Channels less than 0.0001 apart count as equal, so the blink does not depend on the graphic
    /// giving back bit-identical floats.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-4f && MathF.Abs(a.G - b.G) < 1e-4f && MathF.Abs(a.B - b.B) < 1e-4f && MathF.Abs(a.A - b.A) < 1e-4f;
}

/// <summary>Pulses a graphic's alpha on unscaled time.</summary>
public sealed class UIGlowPingPong : Behaviour
{
    public float speed = 1.5f;
    public float minimumAlpha = 0.35f;
    public float maximumAlpha = 1f;
    public Graphic? graphic;
    private double startedAt;

    protected override void Awake()
    {
        graphic ??= GetComponent<Graphic>();
        startedAt = Time.UnscaledTime;
    }

    protected override void Update()
    {
        if (graphic == null) return;
        graphic.Color = graphic.Color with { A = PingPongAlpha.At(Time.UnscaledTime - startedAt, speed, minimumAlpha, maximumAlpha) };
    }
}

/// <summary>Pulses a transparency group's alpha on unscaled time.</summary>
public sealed class UIVisibilityPingPong : Behaviour
{
    public float speed = 1.5f;
    public float minimumAlpha = 0.2f;
    public float maximumAlpha = 1f;
    public CanvasGroup? group;
    private double startedAt;

    protected override void Awake()
    {
        // The pulse needs a group to write to, so one is added when the object has none; a group
        // assigned beforehand is replaced.
        group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        startedAt = Time.UnscaledTime;
    }

    protected override void Update()
    {
        if (group == null) return;
        group.Alpha = PingPongAlpha.At(Time.UnscaledTime - startedAt, speed, minimumAlpha, maximumAlpha);
    }
}

internal static class PingPongAlpha
{
    /// <summary>
    /// Moves the sine from -1..1 to 0..1, then stretches it over min..max. At t = 0 the sine is 0,
    /// so the pulse begins halfway: 0.35 to 1 gives 0.675. The speed is in radians per second, so
    /// 1.5 takes about 4.2 s a cycle.
    /// </summary>
    public static float At(double t, float speed, float min, float max) =>
        min + (max - min) * Math.Clamp((MathF.Sin((float)t * speed) + 1f) / 2f, 0f, 1f);
}

/// <summary>Sizes an element to a fraction of the screen.</summary>
public sealed class ResizeGameObject : Behaviour
{
    /// <summary>
    /// A fraction despite the name: 0.5 on a screen 1920 wide gives 960.
    /// </summary>
    public float widthPercentage = 1f;
    public float heightPercentage = 1f;
    public RectTransform? sizer;

    protected override void Start() => ResizeObject();

    /// <summary>
    /// Start calls this once; a later change of screen size takes effect only through another call.
    /// </summary>
    public void ResizeObject()
    {
        if (sizer == null) return;
        sizer.SizeDelta = new Vector2(widthPercentage * Screen.Width, heightPercentage * Screen.Height);
    }

    public void getscreensize() => Log.Info("The screen width is " + Screen.Width + "The screen height is" + Screen.Height);
}

/// <summary>A zoom switch for a scene button: runs the camera animator while on.</summary>
#pragma warning disable CS8981 // the scene files name this component in lower case
public sealed class zoom : Behaviour
{
    public bool zoomOn = true;
    public GameObject? CamAnimation;

    /// <summary>
    /// Flips only the flag; the next Update carries it to the label and the animator.
    /// </summary>
    public void ClickZoom() => zoomOn = !zoomOn;

    protected override void Update()
    {
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GetComponent<Label>() is { } label)
            label.Text = zoomOn ? "Zoom : ON" : "Zoom : OFF";
        if (CamAnimation != null && CamAnimation.GetComponent<Animator>() is { } animator) animator.Enabled = zoomOn;
    }
}

#pragma warning restore CS8981

/// <summary>Turns its object around y at 100 degrees a second.</summary>
public sealed class Rotate : Behaviour
{
    /// <summary>
    /// Running copy of the angles read at Start. Update writes all three back, so a rotation set
    /// elsewhere in the meantime is overwritten.
    /// </summary>
    public Vector3 angle;

    protected override void Start() => angle = Transform.LocalEulerAngles;

    protected override void Update()
    {
        angle.Y += 100f * Time.DeltaTime;
        Transform.LocalEulerAngles = new Vector3(angle.X, angle.Y, angle.Z);
    }
}

/// <summary>Keeps the screen awake while its scene runs (a desktop window does not sleep: nothing to do).</summary>
public sealed class KeepScreenActive : Behaviour { }

/// <summary>Shows or hides its own panel from scene buttons.</summary>
public sealed class LanguagePanel : Behaviour
{
    public void SetLanguagePanel(bool value) => GameObject.SetActive(value);
}

/// <summary>Reports which objects carry an audio listener; this engine hears from one fixed listener, so it logs that.</summary>
public sealed class FindAudioListener : Behaviour
{
    public List<string> ears = new();

    protected override void Start() => Log.Error("This ear is attached to : the engine's one listener (AudioSystem)");
}

// Placeholders that scenes carry without behaviour.
public sealed class Transition : Behaviour
{
    public GameObject? SplashScreen;
    public GameObject? LoginScreen;
}
public sealed class ProgressiveIncrementCurve : Behaviour { }
public sealed class UIToaster : Behaviour { }
public sealed class UiToasterManager : Behaviour { }
public sealed class UserInfoManager : Behaviour { }
public sealed class UserInfoRow : Behaviour { }
