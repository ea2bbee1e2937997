using System.Collections;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Tweening;

namespace Tarvel.Legacy.Pivora;

/// <summary>
/// The older number wheel's outer wheel: it turns to the winning number (six whole turns plus the difference, at
/// <see cref="outerspeed"/> degrees a second with <see cref="easeType"/>), tells whoever set <see cref="onSpinComplete"/>
/// when it stops (it never names the table), and shows the multiplier face on the inner wheel. The art has the numbers
/// 0 to 9 clockwise, 36 degrees apart, 0 under the pointer at rotation 0. Switching it off silences its wheel sound for
/// good (stopped, not looping, rewound), ends its turn and clears its spinning flag, so a scene that carries it beside a
/// newer table stays quiet; a switched-off wheel ignores <see cref="Spin"/>.
/// </summary>
public class SpinWheelWithoutPlugin : Behaviour
{
    private static readonly EngineLocal<SpinWheelWithoutPlugin?> last = new();

    /// <summary>The wheel created last (the one the table turns).</summary>
    public static SpinWheelWithoutPlugin? instane { get => last.Value; private set => last.Value = value; }

    public int currentImageIndex, lastImageIndex;
    public PivoraInnerWheel? innerWheel;
    /// <summary>The object that turns (the component's own when it starts).</summary>
    public GameObject? _fortuneWheel;
    public Sprite?[] _awardImages = [];

    /// <summary>Called when a spin ends (the table sets it each spin).</summary>
    public Action? onSpinComplete;

    /// <summary>True while a spin of this wheel runs.</summary>
    public bool isSpinning;

    /// <summary>Turning speed in degrees per second.</summary>
    public float outerspeed = 540f;

    /// <summary>The wheel's sound, when the scene gives it one.</summary>
    public AudioSource? wheelsound;

    public Transform? lastslide, secondslide;
    public int xfactor;

    /// <summary>The z angle of each number for a direct set.</summary>
    public int[] angles = [0, 36, 72, 108, -216, -180, -144, -108, -72, -36];

    /// <summary>The number under the pointer after i steps of 36 degrees clockwise.</summary>
    public float[] Posee = [0, 9, 8, 7, 6, 5, 4, 3, 2, 1];

    /// <summary>The step angle of the number under the pointer now.</summary>
    public float lastpos;

    public Ease easeType = Ease.OutCubic;
    public int desireNo = 5;
    public int currentNo;
    public float[] Pose = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    public float lastpose;

    private Tween? turn;

    protected override void Awake() => instane = this;

    protected override void Start()
    {
        Log.Info("[Pivora] SpinWheel cs is attached to : " + GameObject.Name);
        _fortuneWheel = GameObject;
        currentImageIndex = lastImageIndex = 0;
    }

    /// <summary>Turns to <paramref name="wheelNo"/> with the multiplier <paramref name="imageXfactor"/>; nothing when switched off.</summary>
    public void Spin(int wheelNo, int imageXfactor)
    {
        if (!Enabled || !GameObject.ActiveInHierarchy) return;
        desireNo = wheelNo;
        isSpinning = true;
        xfactor = imageXfactor;
        StartRoutine(SpinRoutine(imageXfactor));
    }

    private IEnumerator SpinRoutine(int imageXfactor)
    {
        innerWheel?.SetRotation(imageXfactor);
        var wheel = (_fortuneWheel ?? GameObject).Transform;
        float from = wheel.LocalEulerAngles.Z, by = GetDestPosition(desireNo);
        turn?.Kill();
        turn = Tweens.To(() => wheel.LocalEulerAngles.Z, z => wheel.LocalEulerAngles = new Vector3(0, 0, z), from - by, by / Math.Max(1f, outerspeed))
            .SetEase(easeType).SetLink(this).OnComplete(ballspinUpdate);
        wheelsound?.Play();
        yield break;
    }

    /// <summary>The turn (degrees, clockwise) from the rest angle to <paramref name="no"/> after six whole turns; a number
    /// outside 0..9 gives the six turns alone and keeps <see cref="lastpos"/>.</summary>
    public float GetDestPosition(int no)
    {
        int i = Array.IndexOf(Posee, (float)no);
        if (i < 0) return 2160;
        float p = 36 * i;
        float result = p + 2160 - Math.Max(lastpos, 0);
        lastpos = p;
        return result;
    }

    /// <summary>Shows <paramref name="value"/> under the pointer at once; a number outside 0..9 changes nothing.</summary>
    public void setfirst(int value)
    {
        int i = Array.IndexOf(Posee, (float)value);
        if (i < 0) return;
        lastpos = 36 * i;
        (_fortuneWheel ?? GameObject).Transform.LocalEulerAngles = new Vector3(0, 0, -lastpos);
        currentNo = value;
    }

    /// <summary>The end of a turn: the number is shown, the completion runs, the multiplier face follows.</summary>
    public void ballspinUpdate()
    {
        turn = null;
        currentNo = desireNo;
        AfterSpin();
        innerWheel?.ShowFinalResult(xfactor);
        Silence(wheelsound);
    }

    private void AfterSpin()
    {
        isSpinning = false;
        innerWheel?.SpinWheelAnimation(false);
        lastImageIndex = currentImageIndex;
        onSpinComplete?.Invoke();
    }

    /// <summary>The inner wheel shows face <paramref name="xfactorss"/> at once.</summary>
    public void initialimage(int xfactorss) => innerWheel?.SetFaceImage(xfactorss);

    public void testing() => Spin(8, 2);

    public void SetWheelInitialAngle(int wheelNo, string xfactor)
    {
        if (wheelNo < 0 || wheelNo >= angles.Length) return;
        (_fortuneWheel ?? GameObject).Transform.LocalEulerAngles = new Vector3(0, 0, angles[wheelNo]);
        lastImageIndex = xfactor == "4x" ? _awardImages.Length - 1 : xfactor == "2x" ? _awardImages.Length - 2 : 0;
        currentNo = wheelNo;
    }

    public float destinationposition(int no)
    {
        float a, b;
        if (no == -1)
        {
            a = 179.93f;
            b = 2699.93f;
        }
        else
        {
            int i = Array.IndexOf(Pose, (float)no);
            if (i < 0 || i == 19) return 1080;
            a = i * 9.47f;
            b = a + 1080;
        }
        float result = lastpose > 0 ? b - lastpose : b;
        lastpose = a;
        return result;
    }

    public IEnumerator inneranimation()
    {
        float[] scales = [1.2f, 1, 1.2f, 1, 1.2f, 1, 1.2f];
        foreach (float s in scales)
        {
            Scale(s);
            yield return new WaitForSeconds(0.5f);
        }
        Scale(1);
    }

    private void Scale(float s)
    {
        foreach (var t in new[] { lastslide, secondslide })
            if (t != null && t.ChildCount > 0) t.GetChild(0).LocalScale = new Vector3(s, s, 1);
    }

    public static float NumberMapping(float num, float in_min, float in_max, float out_min, float out_max) =>
        (num - in_min) * (out_max - out_min) / (in_max - in_min) + out_min;

    public void RemoveParents()
    {
    }

    protected override void OnDisable()
    {
        Silence(wheelsound);
        StopAllRoutines();
        turn?.Kill();
        turn = null;
        isSpinning = false;
    }

    /// <summary>Stops a wheel sound and rewinds it; null is ignored.</summary>
    public static void Silence(AudioSource? source)
    {
        if (!source.IsAlive()) return;
        source!.Stop();
        source.Loop = false;
        source.Time = 0;
    }
}
