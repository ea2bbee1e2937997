/*
 * Turns the three rings to a drawn number, publishes the result, runs the screen's frame loops and
 * handles leaving the game. Spin cuts its arguments down to one digit per ring and starts three
 * turns of equal length, of which only the outer one reports its end, to OnAnimationComplete. That
 * method stores the digits as the next starting point and passes the result to the screen found
 * through VelkoraScreen.Instance. The wheel and UiAnimation meet in two flags: the result step
 * lowers _playWheel_rotation at once and _wheelAnim ten seconds later. Call setinitialrotation
 * before the first Spin, since each spin counts its steps from the stored current digits.
 * VelkoraGameManager works apart from the wheel: it takes over the back key, saves the round and
 * leaves.
 */
using System.Collections;
using System.Globalization;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Tweening;
using Tarvel.Engine.UI;
using Tarvel.Legacy.Shared;

namespace Brenvik.GamePlay;

/// <summary>
/// The three-ring wheel: the inner ring turns to the units digit, the middle ring (the other way) to the tens, the
/// outer ring to the hundreds, each seven full turns plus the way to its digit over 4.65 s. When the outer ring stops:
/// the digits and the composed number show, the strokes blink, the wheel zooms out, the listeners hear it, the screen
/// highlights the winners and the last five labels are rewritten.
/// </summary>
public sealed class VelkoraWheel : Behaviour
{
    private static readonly EngineLocal<VelkoraWheel?> slot = new();

    public static VelkoraWheel? instance { get => slot.Value; private set => slot.Value = value; }

    /// <summary>
    /// These hold full turns, not degrees: six steps on top of seven rounds give 7.6.
    /// </summary>
    public float outerwheelangle, innerWheelAngle, midWheelAngle;
    /// <summary>
    /// The current numbers are the digits the rings rest on and the base for counting steps. The
    /// next numbers replace them only when the outer ring has stopped, so during a spin the two
    /// sets can differ.
    /// </summary>
    public int currentOuterWheelNumber, nextOuterWheelNumber, currentInnerWheelNumber, nextInnerWheelNumber, currentmidWheelNumber, nextmidWheelNumber;
    /// <summary>
    /// Seconds, shared by all three rings, so they stop together and the outer ring's end can stand
    /// for the whole wheel's.
    /// </summary>
    public float wheelTime = 4.65f;
    /// <summary>
    /// Whole turns added to each spin. Being an integer, it changes the speed but not the digit a
    /// ring rests on.
    /// </summary>
    public int noOfRounds = 7;
    public GameObject? outterWheel, innerWheel, midWheel;
    public VelkoraScreen? TFS;
    /// <summary>
    /// The digits of the latest spin, set as soon as Spin is called and therefore ahead of the
    /// visible result.
    /// </summary>
    public int outerIndex, innerIndex, midIndex;
    public List<Label?> Single_Last5 = [], Double_Last5 = [], Triple_Last5 = [];
    public readonly List<int> PreviousWin_Single = [], PreviousWin_Double = [], PreviousWin_Triple = [];
    public Ease easetype = Ease.InQuad;
    public int hundredvalue, tensvalue, doubleWin, tripleWin, arrowcount;

    /// <summary>Raised when a spin ends.</summary>
    public event Action? OnSpinComplete;

    /// <summary>The rings turn.</summary>
    public bool Spinning { get; private set; }

    protected override void Awake() => instance = this;

    private VelkoraScreen? Screen => VelkoraScreen.Instance;
    private UiAnimation? Animation => Screen?.UiAnimation_Obj?.GetComponent<UiAnimation>();

    /// <summary>
    /// Each argument gives one digit: the units of innerNum, the tens of midNum and the hundreds of
    /// outerNum. Spin(7, 47, 347) therefore turns the rings to 7, 4 and 3. The middle and outer
    /// arguments are clamped to 0..99 and 0..999 first, so a larger value counts as 9 and a
    /// negative one as 0; the inner one drops its sign.
    /// </summary>
    public void Spin(int innerNum, int midNum, int outerNum)
    {
        Log.Info("Spintill " + innerNum + " " + midNum + " " + outerNum);
        hundredvalue = Math.Clamp(outerNum, 0, 999) / 100;
        tensvalue = Math.Clamp(midNum, 0, 99) / 10;
        outerIndex = hundredvalue;
        midIndex = tensvalue;
        innerIndex = Math.Abs(innerNum % 10);
        Spinning = true;
        InnerWheel_02(innerIndex);
        MidWheel_02(midIndex);
        // The outer ring needs a routine because its method also waits to stop the sound; the
        // other two only start a tween.
        StartRoutine(outerwheel_03(outerIndex));
    }

    /// <summary>Steps of a clockwise ring from <paramref name="from"/> to <paramref name="to"/> (0..9).</summary>
    public static int ClockwiseSteps(int from, int to) => ((from - to) % 10 + 10) % 10;

    /// <summary>
    /// A falling angle lowers the digit, so the steps count down from the current digit. From 3 to
    /// 7 that is 6 steps (2, 1, 0, 9, 8, 7), or 7.6 turns, passed as a negative number.
    /// </summary>
    public void InnerWheel_02(int d)
    {
        nextInnerWheelNumber = d;
        int steps = ClockwiseSteps(currentInnerWheelNumber, d);
        innerWheelAngle = steps / 10f + noOfRounds;
        Turn(innerWheel, -innerWheelAngle, null);
    }

    /// <summary>
    /// This ring turns with a rising angle, so the difference is taken the other way round: from 3
    /// to 7 is 4 steps, or 7.4 turns. Using ClockwiseSteps here would stop it on the wrong digit.
    /// Adding 10 before the second remainder keeps the steps in 0..9 when d is the lower digit.
    /// </summary>
    public void MidWheel_02(int d)
    {
        nextmidWheelNumber = d;
        int steps = ((d - currentmidWheelNumber) % 10 + 10) % 10;
        midWheelAngle = steps / 10f + noOfRounds;
        Turn(midWheel, midWheelAngle, null);
    }

    public IEnumerator outerwheel_03(int d)
    {
        Log.Info("outer number: " + d);
        nextOuterWheelNumber = d;
        int steps = ClockwiseSteps(currentOuterWheelNumber, d);
        outerwheelangle = steps / 10f + noOfRounds;
        RecoveredGameAudio.PlayRoundLoop(false);
        Turn(outterWheel, -outerwheelangle, OnAnimationComplete);
        // With the default time the sound stops at 4.55 s, just before the ring does. The result
        // does not hang on this wait: it comes from the completion callback given to Turn.
        yield return new WaitForSeconds(wheelTime - 0.1f);
        RecoveredGameAudio.StopRoundLoop();
        Screen?.spin_SoundSource?.GetComponent<Tarvel.Engine.Audio.AudioSource>()?.Stop();
    }

    /// <summary>Turns a ring by <paramref name="turns"/> full turns (negative: clockwise) from where it is.</summary>
    private void Turn(GameObject? ring, float turns, Action? done)
    {
        if (ring == null)
        {
            // A missing ring still reports its end after the same time. Without this, a wheel with
            // no outer ring would never show a result and Spinning would stay true.
            if (done != null) StartRoutine(After(wheelTime, done));
            return;
        }
        var t = ring.Transform;
        float start = t.LocalEulerAngles.Z;
        // The target is absolute and may be far outside 0..360. From 3 (108°) to 7, the inner ring
        // ends at 108 - 2736 = -2628, and the remainder by 360 is -108, the same position as 252 =
        // 36 * 7. The middle ring ends at 108 + 2664 = 2772, which leaves 252 directly.
        float end = start + turns * 360f;
        var tween = Tweens.To(() => t.LocalEulerAngles.Z, z => t.LocalEulerAngles = new System.Numerics.Vector3(0, 0, z), end, wheelTime).SetEase(easetype).SetTarget(ring);
        if (done != null) tween.OnComplete(() =>
        {
            // The ring rests on its digit exactly.
            t.LocalEulerAngles = new System.Numerics.Vector3(0, 0, end % 360f);
            done();
        });
        else tween.OnComplete(() => t.LocalEulerAngles = new System.Numerics.Vector3(0, 0, end % 360f));
    }

    private static IEnumerator After(float seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    /// <summary>Where a ring that shows <paramref name="digit"/> stands: 36° a digit from its zero, whichever way it turns.</summary>
    public static float RestAngle(int digit) => 36f * digit % 360f;

    public void OnAnimationComplete()
    {
        Spinning = false;
        RecoveredGameAudio.StopRoundLoop();
        Screen?.spin_SoundSource?.GetComponent<Tarvel.Engine.Audio.AudioSource>()?.Stop();
        var anim = Animation;
        anim?.Stop_WheelRotation();
        // Stop_WheelRotation only lowers the flag and leaves the image visible, so it is hidden
        // here.
        anim?.WheelImg?.GameObject.SetActive(false);
        StartRoutine(ZoomOut_Anim());
        // Listeners run before the wins and labels are updated. In a handler the three index
        // fields already hold the new digits, while doubleWin, tripleWin and the current numbers
        // are still those from before.
        OnSpinComplete?.Invoke();
        currentOuterWheelNumber = nextOuterWheelNumber;
        currentInnerWheelNumber = nextInnerWheelNumber;
        currentmidWheelNumber = nextmidWheelNumber;
        // Joining the digits as text equals 10 * tens + units: 4 and 7 give 47. Leading zeros
        // vanish in parsing, so 0, 4 and 7 give a tripleWin of 47, and the label shows "47".
        doubleWin = int.Parse(midIndex.ToString(CultureInfo.InvariantCulture) + innerIndex.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        tripleWin = int.Parse(outerIndex.ToString(CultureInfo.InvariantCulture) + midIndex.ToString(CultureInfo.InvariantCulture)
            + innerIndex.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        if (Screen is { } s)
        {
            if (s.WinNo_txt != null)
            {
                s.WinNo_txt.GameObject.SetActive(true);
                s.WinNo_txt.Text = tripleWin.ToString(CultureInfo.InvariantCulture);
            }
            if (s.OuterWheel_txt != null) s.OuterWheel_txt.Text = outerIndex.ToString(CultureInfo.InvariantCulture);
            if (s.MediumWheel_txt != null) s.MediumWheel_txt.Text = midIndex.ToString(CultureInfo.InvariantCulture);
            if (s.InnerWheel_txt != null) s.InnerWheel_txt.Text = innerIndex.ToString(CultureInfo.InvariantCulture);
        }
        // Must be reset before arrowblink starts, because that loop runs only while the count is 7
        // or less.
        arrowcount = 0;
        StartRoutine(arrowblink());
        anim?.OuterWheelCut_Img?.GameObject.SetActive(true);
        anim?.MediumWheelCut_Img?.GameObject.SetActive(true);
        anim?.InnerWheelCut_Img?.GameObject.SetActive(true);
        StartRoutine(StopBlinkAnimation());
        // An assigned TFS takes precedence for the win display; the labels above always go to the
        // current screen.
        var tfs = TFS ?? Screen;
        if (tfs != null)
        {
            tfs.StartRoutine(tfs.WinAnimation(doubleWin, innerIndex, tripleWin));
            tfs.changetriple(tripleWin);
        }
        // Writes what the lists hold at this moment; the new result is not added to them here.
        SetLastFive();
    }

    /// <summary>
    /// Eight blinks of one second each, half on and half off, ending with the strokes hidden.
    /// </summary>
    public IEnumerator arrowblink()
    {
        var anim = Animation;
        while (arrowcount <= 7)
        {
            anim?.LeftStokesImg?.GameObject.SetActive(true);
            anim?.RightStokesImg?.GameObject.SetActive(true);
            yield return new WaitForSeconds(0.5f);
            anim?.LeftStokesImg?.GameObject.SetActive(false);
            anim?.RightStokesImg?.GameObject.SetActive(false);
            arrowcount++;
            yield return new WaitForSeconds(0.5f);
        }
    }

    public IEnumerator ZoomOut_Anim()
    {
        yield return new WaitForSeconds(2f);
        var s = Screen;
        // A scale tween still running would compete with the zoom back to 1, so it is ended first.
        s?.Wheel?.KillTweens();
        s?.Wheel?.Transform.ScaleTo(1f, 0.4f);
        s?.Wheel_shadowPanel?.SetActive(false);
    }

    /// <summary>
    /// Ten seconds outlast the eight of arrowblink, so the strokes are not hidden halfway through
    /// their blinking. The component is looked up after the wait, as it may have gone by then.
    /// </summary>
    public IEnumerator StopBlinkAnimation()
    {
        yield return new WaitForSeconds(10f);
        var anim = Animation;
        if (anim == null) yield break;
        anim._wheelAnim = false;
        // All five calls are needed: the flag is shared, but each call hides only its own image.
        anim.Stop_LeftStrokeAnimation();
        anim.Stop_RightStrokeAnimation();
        anim.Stop_OuterWheelAnimation();
        anim.Stop_MediumWheelAnimation();
        anim.Stop_InnerWheelAnimation();
    }

    public void SetLastFive()
    {
        Write(PreviousWin_Single, Single_Last5);
        Write(PreviousWin_Double, Double_Last5);
        Write(PreviousWin_Triple, Triple_Last5);
    }

    /// <summary>
    /// Pairs values and labels by index up to the shorter list. Labels without a value keep their
    /// text, and empty label slots are skipped without shifting the rest.
    /// </summary>
    private static void Write(List<int> values, List<Label?> labels)
    {
        for (int i = 0; i < values.Count && i < labels.Count; i++)
            if (labels[i] != null) labels[i]!.Text = values[i].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Takes one digit per ring, not composed numbers. A value outside 0..9 leaves that ring and
    /// its stored digit as they are, so -1 can mean no change.
    /// </summary>
    public void setinitialrotation(int single, int doubleno, int triple)
    {
        if (triple is >= 0 and <= 9)
        {
            outerIndex = triple;
            currentOuterWheelNumber = triple;
            Rotate(outterWheel, 36f * triple);
        }
        if (single is >= 0 and <= 9)
        {
            Log.Info("inner digit " + single);
            innerIndex = single;
            currentInnerWheelNumber = single;
            Rotate(innerWheel, 36f * single);
        }
        if (doubleno is >= 0 and <= 9)
        {
            midIndex = doubleno;
            currentmidWheelNumber = doubleno;
            Rotate(midWheel, 36f * doubleno);
        }
    }

    /// <summary>
    /// Adds to the present angle instead of replacing it, so the ring must stand at its zero for
    /// the digit to match: 3 gives 108° from zero, but 216° if applied twice.
    /// </summary>
    private static void Rotate(GameObject? ring, float degrees)
    {
        if (ring == null) return;
        var e = ring.Transform.LocalEulerAngles;
        ring.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, (e.Z + degrees) % 360f);
    }

    /// <summary>A test entry: spins to 4, 8 and 7.</summary>
    public void testing() => Spin(4, 8, 7);
}

/// <summary>
/// The screen's frame loops: eleven decorative ones for the whole visit, the spinning wheel while the rings turn and
/// five wheel effects tied to a flag. A loop's flag is read at the start of each pass; the pass under way ends its
/// frames. They run in scaled time.
/// </summary>
public sealed class UiAnimation : Behaviour
{
    public List<Sprite> ScoreFrames = [], WinnerFrames = [], TimerFrames = [], DoubleTitleFrames = [], TripleTitleFrames = [], SingleTitleFrames = [];
    public List<Sprite> SingleTableFrames = [], ChipsFrames = [], ZoomOnOffFrames = [], BetsOkFrames = [], TakeFrames = [];
    public Image? ScoreImg, WinnerImg, TimerImg, DoubleTitleImg, TripleTitleImg, SingleTitleImg, SingleTableImg, ChipsImg, ZoomOnOffImg, BetsOkImg, TakeImg;
    public List<Sprite> WheelRotation_Frames = [];
    public Image? WheelImg;
    public bool _playWheel_rotation, _wheelAnim;
    public List<Sprite> LeftStokes_Frames = [], RightStokes_Frames = [], OuterWheelCut_Frames = [], MediumWheelCut_Frames = [], InnerWheelCut_Frames = [];
    public Image? LeftStokesImg, RightStokesImg, OuterWheelCut_Img, MediumWheelCut_Img, InnerWheelCut_Img;

    public const float DecorativeDelay = 0.08f, WheelDelay = 0.03f, EffectDelay = 0.05f;

    /// <summary>Passes played per loop (tests).</summary>
    public readonly Dictionary<string, int> Passes = new(StringComparer.Ordinal);

    /// <summary>
    /// The flags are cleared first, then the eleven loops without a flag start. Each takes its
    /// image and list when it is created, so assigning another image or list later does not reach a
    /// running loop.
    /// </summary>
    protected override void Start()
    {
        _playWheel_rotation = false;
        _wheelAnim = false;
        foreach (var loop in new[]
        {
            Start_ScoreAnimation(), Start_WinnerAnimation(), Start_TimerAnimation(), Start_DoubleTitleAnimation(), Start_TripleTitleAnimation(),
            Start_SingleTitleAnimation(), Start_SingleTableAnimation(), Start_ChipsAnimation(), Start_ZoomOnOffAnimation(), Start_BetsOkAnimation(), Start_TakeAnimation(),
        }) StartLoop(loop);
    }

    public void StartLoop(IEnumerator loop) => StartRoutine(loop);

    public IEnumerator Start_ScoreAnimation() => Loop("Score", ScoreImg, ScoreFrames, DecorativeDelay, null);
    public IEnumerator Start_WinnerAnimation() => Loop("Winner", WinnerImg, WinnerFrames, DecorativeDelay, null);
    public IEnumerator Start_TimerAnimation() => Loop("Timer", TimerImg, TimerFrames, DecorativeDelay, null);
    public IEnumerator Start_DoubleTitleAnimation() => Loop("DoubleTitle", DoubleTitleImg, DoubleTitleFrames, DecorativeDelay, null);
    public IEnumerator Start_TripleTitleAnimation() => Loop("TripleTitle", TripleTitleImg, TripleTitleFrames, DecorativeDelay, null);
    public IEnumerator Start_SingleTitleAnimation() => Loop("SingleTitle", SingleTitleImg, SingleTitleFrames, DecorativeDelay, null);
    public IEnumerator Start_SingleTableAnimation() => Loop("SingleTable", SingleTableImg, SingleTableFrames, DecorativeDelay, null);
    public IEnumerator Start_ChipsAnimation() => Loop("Chips", ChipsImg, ChipsFrames, DecorativeDelay, null);
    public IEnumerator Start_ZoomOnOffAnimation() => Loop("ZoomOnOff", ZoomOnOffImg, ZoomOnOffFrames, DecorativeDelay, null);
    public IEnumerator Start_BetsOkAnimation() => Loop("BetsOk", BetsOkImg, BetsOkFrames, DecorativeDelay, null);
    public IEnumerator Start_TakeAnimation() => Loop("Take", TakeImg, TakeFrames, DecorativeDelay, null);
    /// <summary>
    /// Set the flag before starting this loop or the five effect loops below: it is checked ahead
    /// of the first pass, and a loop that finds it false ends at once.
    /// </summary>
    public IEnumerator Start_WheelRotation() => Loop("WheelRotation", WheelImg, WheelRotation_Frames, WheelDelay, () => _playWheel_rotation);
    public IEnumerator Start_LeftStrokeAnimation() => Loop("LeftStroke", LeftStokesImg, LeftStokes_Frames, EffectDelay, () => _wheelAnim);
    public IEnumerator Start_RightStrokeAnimation() => Loop("RightStroke", RightStokesImg, RightStokes_Frames, EffectDelay, () => _wheelAnim);
    public IEnumerator Start_OuterWheelAnimation() => Loop("OuterWheel", OuterWheelCut_Img, OuterWheelCut_Frames, EffectDelay, () => _wheelAnim);
    public IEnumerator Start_MediumWheelAnimation() => Loop("MediumWheel", MediumWheelCut_Img, MediumWheelCut_Frames, EffectDelay, () => _wheelAnim);
    public IEnumerator Start_InnerWheelAnimation() => Loop("InnerWheel", InnerWheelCut_Img, InnerWheelCut_Frames, EffectDelay, () => _wheelAnim);

    /// <summary>Passes of one loop: the flag read at each pass's start, the frames shown with the delay, the next pass at once.</summary>
    private IEnumerator Loop(string name, Image? image, List<Sprite> frames, float delay, Func<bool>? flag)
    {
        while (flag == null || flag())
        {
            // With no frames a pass would never wait, and a loop without a flag would spin forever
            // inside one frame. The loop ends for good here; frames added later do not revive it.
            if (image == null || frames.Count == 0) yield break;
            image.GameObject.SetActive(true);
            // Counted when a pass begins, so a pass still under way is included.
            Passes[name] = Passes.GetValueOrDefault(name) + 1;
            // The copy lets the list change during the waits without breaking the enumeration;
            // changes show from the next pass.
            foreach (var frame in frames.ToList())
            {
                image.Sprite = frame;
                yield return new WaitForSeconds(delay);
            }
        }
    }

    public void Stop_WheelRotation() => _playWheel_rotation = false;
    public void Stop_LeftStrokeAnimation() => StopEffect(LeftStokesImg);
    public void Stop_RightStrokeAnimation() => StopEffect(RightStokesImg);
    public void Stop_OuterWheelAnimation() => StopEffect(OuterWheelCut_Img);
    public void Stop_MediumWheelAnimation() => StopEffect(MediumWheelCut_Img);
    public void Stop_InnerWheelAnimation() => StopEffect(InnerWheelCut_Img);

    /// <summary>
    /// Lowering the shared flag ends all five effect loops after their current pass, though only
    /// this image is hidden. The rest of that pass still changes the hidden image's sprite but does
    /// not show it again. If the flag is raised before the pass ends, the old loop carries on.
    /// </summary>
    private void StopEffect(Image? image)
    {
        _wheelAnim = false;
        image?.GameObject.SetActive(false);
    }
}

/// <summary>
/// The back key and the close: the back key only counts presses (a second within 0.5 s closes the screen, a single
/// one says "Press again to exit"); the close saves the round for a later return and leaves through the link.
/// </summary>
public sealed class VelkoraGameManager : Behaviour
{
    private static readonly EngineLocal<VelkoraGameManager?> slot = new();

    public static VelkoraGameManager? instance { get => slot.Value; private set => slot.Value = value; }

    public const float PressWindowSeconds = 0.5f;
    public const string PressAgainText = "Press again to exit";

    public int click;
    private Routine? reset;

    /// <summary>
    /// The screen must exist by now, otherwise the back key is not connected.
    /// </summary>
    protected override void Start()
    {
        instance = this;
        // Escape reaches the screen through its link's back key, never twice.
        if (VelkoraScreen.Instance is { } s) s.Link.BackKey = BackPressed;
    }

    /// <summary>One press of the back key.</summary>
    public void BackPressed()
    {
        click++;
        Toast.Show(PressAgainText);
        Log.Info("Prss again to exit");
        // Each press restarts the window, so only the gap to the previous press matters: presses
        // 0.4 s apart close the screen, presses 0.6 s apart each count as a first one.
        if (reset != null) StopRoutine(reset);
        reset = StartRoutine(ResetClick());
        if (click < 2) return;
        click = 0;
        close();
        PlayerPrefs.SetString(Brenvik.ServerStuff.TriplePrefs.Paused, "false");
    }

    private IEnumerator ResetClick()
    {
        yield return new WaitForSeconds(PressWindowSeconds);
        click = 0;
        reset = null;
    }

    /// <summary>The close button: the round kept for a later return, the save written, the room and the game left.</summary>
    public void close()
    {
        var s = VelkoraScreen.Instance;
        // Once leaving has begun, a second call does nothing, so the round is not stored and the
        // room not left twice.
        if (s == null || s.Link.Leaving) return;
        Log.Info("clsoe btton has been pressed");
        int shownWin = s.winnerAmount;
        Triplelast.winamount = shownWin;
        // Without a server response the round counts as 0.
        int round = Brenvik.ServerStuff.Brenvik_ServerResponse.instance?.tripleround ?? 0;
        if (s.isBetConfirmed || shownWin > 0)
        {
            s.storewithin();
            // Compares with the round saved by an earlier close, so closing again in the same
            // round skips store. The comparison must come before Rounds is overwritten below, or
            // the two would always match.
            if (PlayerPrefs.GetInt(Brenvik.ServerStuff.TriplePrefs.Rounds, 0) != round) s.store();
        }
        if (!s.isBetConfirmed) Triplewithin.tripleconfirmed = false;
        PlayerPrefs.SetInt(Brenvik.ServerStuff.TriplePrefs.Rounds, round);
        // The save call takes no arguments, so the win amount, the confirmed flag and the round
        // number are all set before it, and the room is left only afterwards.
        savebinary.savefunctiontriple();
        s.leavetheroom();
        Tarvel.Legacy.Roulette.InterfaceDisplay.ingame = true;
    }
}

/// <summary>An empty component scene buttons may carry.</summary>
public sealed class Triple_ButtonPress : Behaviour
{
}
