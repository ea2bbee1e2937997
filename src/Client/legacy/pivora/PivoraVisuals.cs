using System.Collections;
using System.Numerics;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Tweening;

namespace Tarvel.Legacy.Pivora;

/// <summary>
/// The inner multiplier wheel: while it spins its animator plays the state "isSpinning" (the faces racing by); at the
/// result it stops on the 2X face or one of the three 1X faces and then calls <see cref="ShowWin"/> (the table's win
/// request), never naming the table.
/// </summary>
public sealed class PivoraInnerWheel : Behaviour
{
    public const string SpinningState = "isSpinning", IdleState = "Idle";

    public Animator? wheelAnim;
    public SpriteRenderer? resultImage;
    /// <summary>[0] the 2X face, [1]..[3] three 1X faces ([2] also for any other value).</summary>
    public Sprite?[] sprites = new Sprite?[4];
    public int currentMultiple;

    /// <summary>Runs after the result face is shown (the table's win request).</summary>
    public Action? ShowWin;

    /// <summary>The animator's "isSpinning" as last set.</summary>
    public bool IsSpinning { get; private set; }

    /// <summary>Draws 1, 2 or 3 for a 1X face (tests fix it).</summary>
    public Func<int> OneXFace = () => Random.Shared.Next(1, 4);

    protected override void Awake()
    {
        wheelAnim ??= GetComponent<Animator>();
        Log.Info("[Pivora] PivoraInnerWheel initialized on: " + GameObject.Name);
    }

    public void SetRotation(int multiple)
    {
        currentMultiple = multiple;
        if (wheelAnim != null) wheelAnim.Enabled = true;
        SpinWheelAnimation(true);
    }

    public void SpinWheelAnimation(bool spin)
    {
        IsSpinning = spin;
        if (wheelAnim != null && wheelAnim.Enabled && wheelAnim.HasState(spin ? SpinningState : IdleState)) wheelAnim.Play(spin ? SpinningState : IdleState);
    }

    public void ShowFinalResult(int multiplayer) => StartRoutine(FinalResult(multiplayer));

    private IEnumerator FinalResult(int m)
    {
        SpinWheelAnimation(false);
        yield return new WaitForSeconds(0.1f);
        if (wheelAnim != null) wheelAnim.Enabled = false;
        Transform.LocalEulerAngles = Vector3.Zero;
        if (resultImage != null) resultImage.Sprite = GetSpriteForMultiple(m);
        Log.Info("[Pivora] Inner wheel shows " + (m == 2 ? "2X" : "1X"));
        ShowWin?.Invoke();
    }

    public void SetFaceImage(int m)
    {
        if (wheelAnim != null) wheelAnim.Enabled = false;
        IsSpinning = false;
        Transform.LocalEulerAngles = Vector3.Zero;
        if (resultImage != null) resultImage.Sprite = GetSpriteForMultiple(m);
    }

    public Sprite? GetSpriteForMultiple(int m) => m switch
    {
        2 => sprites[0],
        1 => sprites[Math.Clamp(OneXFace(), 1, 3)],
        _ => sprites[2],
    };

    protected override void Update()
    {
        // The face disc turns against the outer wheel while it spins.
        if (IsSpinning) Transform.LocalEulerAngles = new Vector3(0, 0, Transform.LocalEulerAngles.Z + 420f * Time.DeltaTime);
    }
}

/// <summary>The centre ball spinner (nothing in the game turns it).</summary>
public sealed class Pivoracenter : Behaviour
{
    public GameObject? central;
    public Ease easeType = Ease.OutCubic;
    public float tezi = 720f;

    public void testing() => StartRoutine(Turn());

    private IEnumerator Turn()
    {
        if (central != null)
        {
            var t = central.Transform;
            float from = t.LocalEulerAngles.Y;
            Tweens.To(() => t.LocalEulerAngles.Y, y => t.LocalEulerAngles = t.LocalEulerAngles with { Y = y }, from - 2160, 2160 / Math.Max(1f, tezi))
                .SetEase(easeType).SetLink(this).OnComplete(() => central.SendMessage("ballspinUpdate"));
        }
        yield return new WaitForSeconds(1);
    }
}

/// <summary>The scene's own sounds, each falling back to the app's cue when the scene has no clip for it.</summary>
public sealed class pivora_Sounds : Behaviour
{
    public AudioSource? soundSource;
    public AudioClip? buttonPress, wheel, betAudio, takeAudio;

    protected override void Awake()
    {
        soundSource = GetComponent<AudioSource>();
        if (soundSource == null)
        {
            soundSource = AddComponent<AudioSource>();
            soundSource.PlayOnAwake = false;
            soundSource.SpatialBlend = 0;
        }
    }

    /// <summary>A held number button's press: the chip sound is the table's own.</summary>
    public void BetButtonPress()
    {
    }

    public void wheelsound() => PlayOrFallback(wheel, GameAudioCue.RoundLoop);

    public void PlayOrFallback(AudioClip? clip, GameAudioCue cue)
    {
        if (clip != null && soundSource.IsAlive()) soundSource!.PlayOneShot(clip);
        else RecoveredGameAudio.Play(cue, 1f);
    }
}

/// <summary>A blinking button: swaps its image between <see cref="sprite1"/> and <see cref="sprite2"/> every
/// <see cref="blinkInterval"/> while it blinks; one loop at a time.</summary>
public sealed class ButtonBlinker : Behaviour
{
    public Sprite? sprite1, sprite2;
    public float blinkInterval = 0.5f;
    public SpriteRenderer? buttonImage;
    public bool isBlinking;

    public bool IsBlinking => isBlinking;

    protected override void Awake()
    {
        isBlinking = false;
        buttonImage ??= GetComponent<SpriteRenderer>();
    }

    /// <summary>Starts the swap loop on this button (nothing more when it already blinks).</summary>
    public void Blink()
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(TriggerBlinking());
    }

    public IEnumerator TriggerBlinking()
    {
        if (isBlinking)
        {
            yield return null;
            yield break;
        }
        Log.Debug("[Pivora] Blinking at: " + GameObject.Name);
        isBlinking = true;
        while (isBlinking)
        {
            if (buttonImage != null) buttonImage.Sprite = ReferenceEquals(buttonImage.Sprite, sprite1) ? sprite2 : sprite1;
            yield return new WaitForSeconds(blinkInterval);
        }
    }

    public void StopBlinking()
    {
        isBlinking = false;
        if (buttonImage != null) buttonImage.Sprite = sprite1;
    }
}

/// <summary>The logo: its sprites in turn, <see cref="interval"/> each, for ever.</summary>
public sealed class PivoraLogoAnimation : Behaviour
{
    public SpriteRenderer? logoImage;
    public List<Sprite> logoSprites = [];
    public float interval = 0.5f;

    protected override void Start()
    {
        logoImage ??= GetComponent<SpriteRenderer>();
        if (logoSprites.Count > 0) StartRoutine(Loop());
    }

    private IEnumerator Loop()
    {
        for (int i = 0; ; i = (i + 1) % logoSprites.Count)
        {
            if (logoImage != null) logoImage.Sprite = logoSprites[i];
            yield return new WaitForSeconds(interval);
        }
    }
}

/// <summary>The frame animations: each shows its frames 0.08 s apart and starts again; only the background's starts by itself.</summary>
public sealed class Pivora_UiAnimation : Behaviour
{
    public const float FrameSeconds = 0.08f;

    public List<Sprite> BgFrames = [], TimerFrames = [], ScoreFrames = [], WinnerFrames = [], PreviousWin_Frames = [];
    public SpriteRenderer? BgImg, TimerImg, ScoreImg, WinnerImg, PreviousWin_Img;

    protected override void Start() => Start_BgAnimation();

    public void Start_BgAnimation() => Play(BgFrames, BgImg);
    public void Start_TimerAnimation() => Play(TimerFrames, TimerImg);
    public void Start_ScoreAnimation() => Play(ScoreFrames, ScoreImg);
    public void Start_WinnerAnimation() => Play(WinnerFrames, WinnerImg);
    public void Start_PreviousWin_Animation() => Play(PreviousWin_Frames, PreviousWin_Img);

    private void Play(List<Sprite> frames, SpriteRenderer? image)
    {
        if (image == null || frames.Count == 0) return;
        image.GameObject.SetActive(true);
        StartRoutine(Frames(frames, image));
    }

    private static IEnumerator Frames(List<Sprite> frames, SpriteRenderer image)
    {
        while (true)
            foreach (var frame in frames)
            {
                image.Sprite = frame;
                yield return new WaitForSeconds(FrameSeconds);
            }
    }
}

/// <summary>The scene's own cue for the readouts' frame loops: the countdown, balance, win and last-numbers loops
/// run from the table's first frame (the background's starts by itself).</summary>
public sealed class PivoraReadoutShimmer : Behaviour
{
    public Pivora_UiAnimation? animation;

    protected override void Start()
    {
        if (animation == null) return;
        animation.Start_TimerAnimation();
        animation.Start_ScoreAnimation();
        animation.Start_WinnerAnimation();
        animation.Start_PreviousWin_Animation();
    }
}
