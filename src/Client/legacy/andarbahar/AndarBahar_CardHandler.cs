/*
 * Runs the table's card visuals: a looping shuffle, the dealer's frames, two-sided cards and
 * pulsing labels. The shuffle loops until the round winner handler gets a result and calls
 * Stop_CardAnimation, which ends it and calls back into that handler's StartDeal. The deal then
 * awaits Start_CharacterAnimation before each card and returns the dealer to rest through
 * Stop_CharacterAnimation. CardFlip keeps one card's orientation and visibility, which ResetCards
 * and ShowWinnerCard drive from outside. The label pulse in uiandar shares no state with the rest.
 */
using System.Collections;
using System.Numerics;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Rendering;

namespace Tarvel.Legacy.AndarBahar;

/// <summary>
/// The older Andar Bahar's card effects: the looping shuffle while the table waits for the result, the dealer's
/// animation before each dealt card, the winner card shown while the cards are dealt. A shuffle without frames still
/// yields a frame each pass; a second start keeps one routine.
/// </summary>
public sealed class AndarBahar_CardHandler : Behaviour
{
    private static readonly EngineLocal<AndarBahar_CardHandler?> instanceSlot = new();
    public static AndarBahar_CardHandler? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }

    public SpriteRenderer? CardImg, CharacterImg;
    public Sprite?[] CardFrames = [];
    public Sprite?[] CharacterFrames = [];
    public Sprite? CharacterRest;
    public GameObject? winnerCardObject;
    public readonly List<CardFlip> cardFlips = [];
    public GameObject? andar, bahar, takebtn;
    public readonly List<global::AndarBahar.Utility.Card> cards = [];
    /// <summary>
    /// Read only between passes over CardFrames, so clearing it alone lets the current pass finish;
    /// Stop_CardAnimation also stops the routine to end it at once.
    /// </summary>
    public bool _runbool;
    public AndarBahar_RoundWinnerHandlercs? winnerHandlercs;
    public event Action? Card_Spin_Complete;

    private Routine? cardAnimationRoutine, characterAnimationRoutine;

    /// <summary>The shuffle runs.</summary>
    public bool Shuffling => cardAnimationRoutine != null;

    /// <summary>Shuffle routines started (a restart stops the last first).</summary>
    public int ShufflesStarted { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // Pairs of pile slots, Andar then Bahar, as far as both piles have them.
        cardFlips.Clear();
        var a = andar?.GetComponentsInChildren<CardFlip>(true) ?? [];
        var b = bahar?.GetComponentsInChildren<CardFlip>(true) ?? [];
        // Runs to the longer pile's length, so its extra slots follow the pairs: three Andar and
        // two Bahar slots give A0, B0, A1, B1, A2.
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            if (i < a.Length) cardFlips.Add(a[i]);
            if (i < b.Length) cardFlips.Add(b[i]);
        }
        takebtn?.SetActive(takebtn.ActiveSelf);
    }

    public void StartCardAnimationManaged()
    {
        // Two live shuffles would both write CardImg, so the running one stops before its field is
        // overwritten.
        if (cardAnimationRoutine != null) StopRoutine(cardAnimationRoutine);
        _runbool = true;
        ShufflesStarted++;
        cardAnimationRoutine = StartRoutine(Shuffle());
    }

    private IEnumerator Shuffle()
    {
        RecoveredGameAudio.Play(GameAudioCue.RoundStart, 1);
        CardImg?.GameObject.SetActive(true);
        winnerCardObject?.SetActive(false);
        while (_runbool)
        {
            foreach (var frame in CardFrames)
            {
                if (CardImg != null) CardImg.Sprite = frame;
                yield return null;
            }
            if (CardFrames.Length == 0) yield return null;
        }
        // Reached only when _runbool ends the loop; a stopped routine never gets here, which is
        // why Stop_CardAnimation clears the field itself.
        cardAnimationRoutine = null;
    }

    /// <summary>Ends the shuffle, shows the winner card and starts the deal.</summary>
    public void Stop_CardAnimation()
    {
        RecoveredGameAudio.Play(GameAudioCue.Card, 1);
        if (cardAnimationRoutine != null) StopRoutine(cardAnimationRoutine);
        cardAnimationRoutine = null;
        _runbool = false;
        CardImg?.GameObject.SetActive(false);
        winnerCardObject?.SetActive(true);
        // StartDeal reads the handler's card arrays at once, so they must hold the new round's
        // cards before this method is called, as OnWin ensures.
        winnerHandlercs?.StartDeal();
    }

    /// <summary>The dealer's animation, awaited before each dealt card: every frame once, the last one staying.</summary>
    public IEnumerator Start_CharacterAnimation()
    {
        CharacterImg?.GameObject.SetActive(true);
        foreach (var frame in CharacterFrames)
        {
            if (CharacterImg != null) CharacterImg.Sprite = frame;
            yield return null;
        }
        // Gives a caller that awaits this at least one frame per card, even with no frames set.
        if (CharacterFrames.Length == 0) yield return null;
    }

    public void Stop_CharacterAnimation()
    {
        // Covers only a run started by playanimation; one awaited inside the deal belongs to the
        // deal's routine and is not stopped here. The field may also hold a run that has already
        // finished.
        if (characterAnimationRoutine != null) StopRoutine(characterAnimationRoutine);
        characterAnimationRoutine = null;
        if (CharacterImg != null && CharacterRest != null) CharacterImg.Sprite = CharacterRest;
    }

    public void playanimation()
    {
        if (characterAnimationRoutine != null) StopRoutine(characterAnimationRoutine);
        characterAnimationRoutine = StartRoutine(Start_CharacterAnimation());
    }

    public void StopAnimation() => Stop_CharacterAnimation();

    public void ResetCards()
    {
        foreach (var f in cardFlips) f.ResetRotation();
        winnerCardObject?.GetComponent<CardFlip>()?.ResetRotation();
        cards.Clear();
    }

    public void ShowWinnerCard(Sprite? wc)
    {
        // Without a winner card that carries a CardFlip nothing changes.
        if (winnerCardObject?.GetComponent<CardFlip>() is not { } flip) return;
        if (flip.faceSprite?.GetComponent<SpriteRenderer>() is { } face) face.Sprite = wc;
        // StartFlip comes first because it looks up the renderer that HideCard then disables,
        // leaving the face child to show the card. No rotation runs here.
        flip.StartFlip();
        flip.HideCard();
    }

    internal void RaiseSpinComplete() => Card_Spin_Complete?.Invoke();

    protected override void OnDestroy()
    {
        // A newer instance may have taken the slot in its Awake; it must not be cleared by the
        // older one's end.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>A card with a face and a back.</summary>
public sealed class CardFlip : Behaviour
{
    public SpriteRenderer? rend;
    public GameObject? faceSprite, backSprite;
    public event Action? OnFlipComplete;
    public bool flipAllowed = true, facedUp;
    public float wait = 0.02f;

    protected override void OnEnable()
    {
        rend ??= GetComponent<SpriteRenderer>();
        if (rend != null && backSprite?.GetComponent<SpriteRenderer>() is { } back) rend.Sprite = back.Sprite;
        flipAllowed = true;
        facedUp = false;
    }

    public void StartFlip()
    {
        rend ??= GetComponent<SpriteRenderer>();
        // While RotateCard runs flipAllowed is false, so an inactive card is not activated then.
        if (flipAllowed) GameObject.SetActive(true);
    }

    public void HideCard()
    {
        if (rend != null) rend.Enabled = false;
    }

    public void ShowCard()
    {
        if (rend != null) rend.Enabled = true;
    }

    public void ResetRotation()
    {
        GameObject.SetActive(false);
        facedUp = false;
        // 180 degrees is where RotateCard starts, matching facedUp being false.
        Transform.LocalEulerAngles = new Vector3(0, 180, 0);
    }

    public IEnumerator RotateCard(GameObject card)
    {
        flipAllowed = false;
        // Nineteen steps, 180 down to 0, take about 0.38 s at the default wait. The step must land
        // exactly on 90, or the sides never swap: steps of 20 would go from 100 to 80.
        for (int angle = 180; angle >= 0; angle -= 10)
        {
            card.Transform.LocalEulerAngles = new Vector3(0, facedUp ? -angle : angle, 0);
            // At 90 degrees the card is edge-on, which hides the swap: child 0 shows when turning
            // up, child 1 when turning back.
            if (angle == 90 && card.Transform.ChildCount >= 2)
            {
                card.Transform.GetChild(0).GameObject.SetActive(!facedUp);
                card.Transform.GetChild(1).GameObject.SetActive(facedUp);
            }
            yield return new WaitForSeconds(wait);
        }
        flipAllowed = true;
        // Toggled before the event, so listeners read the new side.
        facedUp = !facedUp;
        OnFlipComplete?.Invoke();
    }
}

#pragma warning disable CS8981 // the older table's own name
/// <summary>The score and winner labels' pulse: every 5 s of scaled time the four labels grow to 1.5 (from 0.7).</summary>
public sealed class uiandar : Behaviour
#pragma warning restore CS8981
{
    public Transform? score1, score2, winner1, winner2;

    protected override void Start() => StartRoutine(blink());

    public IEnumerator blink()
    {
        while (true)
        {
            // The small size lasts a single frame; the labels then jump to 1.5 and hold it for the
            // wait, with no easing between.
            Scale(new Vector3(0.7f, 0.7f, 0));
            yield return null;
            Scale(new Vector3(1.5f, 1.5f, 0));
            yield return new WaitForSeconds(5f);
        }
    }

    private void Scale(Vector3 s)
    {
        foreach (var t in new[] { score1, score2, winner1, winner2 }) if (t != null) t.LocalScale = s;
    }
}
