/*
 * Plays the visible side of a deal as enumerator routines that their callers step or start. For
 * one dealt card, AnimateDealerReach plays the dealer's frames forward, AnimateCardTo flies the
 * single shared travelling card to a table card and flips that card, and AnimateDealerRetract
 * plays the frames back. The centre card has its own flip, and the shuffle runs as a separate
 * routine for as long as betting lasts. Timed steps go through ShowPace, and the Nominal members
 * add up the same constants so that a deal's length can be known beforehand. Routines can be
 * stopped halfway, so the restore, hide and clear methods put transforms and visibility back to
 * their home state.
 */
using System.Collections;
using System.Numerics;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Shared;

namespace Tarvel.Games.AndarBahar.Runtime;

// Card and dealer animations: the centre card flip, the travelling card, the dealer's reach and the shuffle.
// All motion runs on unscaled time.
public sealed partial class AndarBaharScript
{
    /// <summary>
    /// Shows the face for the id on the target and activates it. An id without a sprite leaves the
    /// target exactly as it was, neither activated nor changed.
    /// </summary>
    internal void SetCard(GameObject? target, int id)
    {
        if (target == null || !cardSprites.TryGetValue(id, out var sprite)) return;
        target.SetActive(true);
        var sr = target.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Sprite = sprite;
    }

    /// <summary>The card id a table card shows now, or -1 when it is hidden or shows no card face.</summary>
    public int ShownCard(GameObject? target)
    {
        if (target == null || !target.ActiveInHierarchy) return -1;
        var sprite = target.GetComponent<SpriteRenderer>()?.Sprite;
        foreach (var (id, s) in cardSprites) if (s == sprite) return id;
        return -1;
    }

    /// <summary>The dealer's reach frame now shown (0 is the rest pose), or -1 while the dealer is hidden.</summary>
    public int DealerFrameIndex =>
        character != null && character.ActiveInHierarchy && characterRenderer != null ? Array.IndexOf(characterFrames, characterRenderer.Sprite) : -1;

    public GameObject? MainCardObject => mainCard;
    public GameObject? AndarCardObject => andarCard;
    public GameObject? BaharCardObject => baharCard;

    /// <summary>
    /// Builds a hidden card that copies the look of MainCard, or returns null when that object or
    /// its renderer is missing. The parent is set before the world position, so the anchor holds
    /// whatever offset the root has.
    /// </summary>
    internal GameObject? CreateDealtCard(string objectName, Vector3 anchor)
    {
        var main = Find("MainCard");
        var mainRenderer = main?.GetComponent<SpriteRenderer>();
        if (main == null || mainRenderer == null) return null;
        var card = new GameObject(objectName);
        if (dealtCardRoot != null) card.Transform.SetParent(dealtCardRoot, false);
        card.Transform.Position = anchor;
        card.Transform.LocalScale = main.Transform.LocalScale;
        var sr = card.AddComponent<SpriteRenderer>();
        sr.Sprite = mainRenderer.Sprite;
        sr.Color = mainRenderer.Color;
        sr.SortingLayer = mainRenderer.SortingLayer;
        // At least 20 and at least two above the centre card: a centre card at order 5 gives 20,
        // one at 30 gives 32.
        sr.SortingOrder = Math.Max(20, mainRenderer.SortingOrder + 2);
        card.SetActive(false);
        return card;
    }

    // Nominal lengths of the deal's steps; the deal's pace (ShowPace) plays them faster when the server's time is short.
    internal const float TravelSeconds = 0.2f;
    internal const float FlipHalfSeconds = 0.06f;
    internal const float ReachFrameSeconds = 0.026f;
    internal const float RetractFrameSeconds = 0.02f;
    internal const float DealPauseSeconds = 0.02f;

    private bool DealerAnimates => characterRenderer != null && characterFrames.Length > 0;

    /// <summary>Nominal seconds one dealt card takes: reach, travel, flip, retract and the pause after it.</summary>
    internal float NominalCardSeconds(bool isBahar)
    {
        float seconds = DealPauseSeconds + (animatedCard != null ? TravelSeconds + 2 * FlipHalfSeconds : 0);
        if (DealerAnimates) seconds += (LastReachFrame(isBahar) + 1) * ReachFrameSeconds + LastReachFrame(isBahar) * RetractFrameSeconds;
        return seconds;
    }

    /// <summary>Nominal seconds of the centre card's flip (no closing half when it was hidden).</summary>
    internal float NominalMainFlipSeconds => mainCard == null ? 0 : (mainCard.ActiveSelf ? 2 : 1) * FlipHalfSeconds;

    /// <summary>
    /// Flies the shared card from its home to the destination, then hands the face over and flips
    /// the destination in place. When either object is missing, the face is set at once with no
    /// motion or sound.
    /// </summary>
    internal IEnumerator AnimateCardTo(GameObject? destination, int cardId, ShowPace pace)
    {
        if (animatedCard == null || destination == null)
        {
            SetCard(destination, cardId);
            yield break;
        }
        SetCard(animatedCard, cardId);
        animatedCard.SetActive(true);
        // Home is restored before the start position is read, so a flight that was cut short
        // earlier cannot shift where this one begins.
        animatedCard.Transform.LocalPosition = animatedCardHome;
        animatedCard.Transform.LocalScale = animatedCardHomeScale;
        var start = animatedCard.Transform.Position;
        var end = destination.Transform.Position;
        AndarBaharAudio.Play(GameAudioCue.Card, 1f);
        // The step callback captures this local, which keeps it on the same non-null object for
        // the whole flight.
        var card = animatedCard;
        for (var step = pace.Step(TravelSeconds, t =>
             {
                 // Smoothstep easing, slow at both ends: a quarter of the time covers about 0.16
                 // of the way, half the time covers half. The card grows from 82% to its full home
                 // size on the same curve.
                 float e = t * t * (3f - 2f * t);
                 card.Transform.Position = start + (end - start) * e;
                 card.Transform.LocalScale = animatedCardHomeScale * (0.82f + 0.18f * e);
             }); step.MoveNext();)
            yield return step.Current;
        SetCard(destination, cardId);
        HideAnimatedCard();
        for (var flip = FlipCard(destination, pace); flip.MoveNext();) yield return flip.Current;
    }

    /// <summary>
    /// Closes and reopens a card without changing its face. The scale found at the start is taken
    /// as the home scale, so a card left narrow by a stopped flip must go through
    /// RestoreAnimatedTransforms first.
    /// </summary>
    internal static IEnumerator FlipCard(GameObject? cardObject, ShowPace pace)
    {
        if (cardObject == null) yield break;
        var s0 = cardObject.Transform.LocalScale;
        for (var half = FlipHalf(cardObject, s0, opening: false, pace); half.MoveNext();) yield return half.Current;
        for (var half = FlipHalf(cardObject, s0, opening: true, pace); half.MoveNext();) yield return half.Current;
        cardObject.Transform.LocalScale = s0;
    }

    /// <summary>
    /// Turns the centre card to a new face, working from the stored home scale rather than the
    /// current one. An id without a sprite ends the routine before the card is touched.
    /// </summary>
    internal IEnumerator FlipMainCard(int cardId, ShowPace pace)
    {
        if (mainCard == null || !cardSprites.TryGetValue(cardId, out var face)) yield break;
        var s0 = mainCardHomeScale;
        if (mainCard.ActiveSelf)
        {
            for (var half = FlipHalf(mainCard, s0, opening: false, pace); half.MoveNext();) yield return half.Current;
        }
        else
        {
            mainCard.SetActive(true);
            // A hidden card starts edge-on, so only the opening half is played and the old face is
            // not seen.
            mainCard.Transform.LocalScale = new Vector3(0, s0.Y, s0.Z);
        }
        // The face changes while the width is zero, between the two halves, which hides the swap.
        var sr = mainCard.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Sprite = face;
        for (var half = FlipHalf(mainCard, s0, opening: true, pace); half.MoveNext();) yield return half.Current;
        mainCard.Transform.LocalScale = s0;
    }

    // One half of a card flip: the width narrows to nothing (closing) or grows back to the home scale (opening).
    // Callers step it inline rather than yielding it as a nested routine, so no frame is lost to a routine hand-off.
    private static IEnumerator FlipHalf(GameObject card, Vector3 s0, bool opening, ShowPace pace) =>
        pace.Step(FlipHalfSeconds, k => card.Transform.LocalScale = new Vector3(s0.X * (opening ? k : 1f - k), s0.Y, s0.Z));

    /// <summary>
    /// Index of the furthest frame in a reach: Bahar uses all frames, Andar stops at index 4 or at
    /// the last frame if there are fewer. With 8 frames that is 7 and 4. With no frames it is -1,
    /// so the animations test DealerAnimates first.
    /// </summary>
    private int LastReachFrame(bool isBahar) => isBahar ? characterFrames.Length - 1 : Math.Min(characterFrames.Length - 1, 4);

    internal IEnumerator AnimateDealerReach(bool isBahar, ShowPace pace)
    {
        if (!DealerAnimates) yield break;
        if (characterWithCard != null) characterWithCard.SetActive(true);
        character!.SetActive(true);
        character.Transform.LocalPosition = characterHome;
        int last = LastReachFrame(isBahar);
        var renderer = characterRenderer!;
        // Progress is split evenly over last + 1 frames, and Min covers the end: with last = 4,
        // progress 0.5 shows frame 2, while progress 1 would give 5 and is held at 4.
        for (var step = pace.Step((last + 1) * ReachFrameSeconds, p => renderer.Sprite = characterFrames[Math.Min(last, (int)(p * (last + 1)))]);
             step.MoveNext();)
            yield return step.Current;
    }

    /// <summary>
    /// Plays the reach backwards and ends on the rest sprite with the dealer still visible. Pass
    /// the same isBahar as for the reach, or the frames jump.
    /// </summary>
    internal IEnumerator AnimateDealerRetract(bool isBahar, ShowPace pace)
    {
        if (!DealerAnimates) yield break;
        int last = LastReachFrame(isBahar);
        var renderer = characterRenderer!;
        // Frames last-1 down to 0, each for one retract frame's time.
        for (var step = pace.Step(last * RetractFrameSeconds, p =>
             {
                 // With last = 4, progress 0 shows frame 3 and progress 0.75 shows frame 0.
                 // Progress 1 is left to the rest sprite set below, and a reach of a single frame
                 // has nothing to play back.
                 if (last > 0 && p < 1f) renderer.Sprite = characterFrames[last - 1 - Math.Min(last - 1, (int)(p * last))];
             }); step.MoveNext();)
            yield return step.Current;
        renderer.Sprite = characterRestSprite;
        character!.Transform.LocalPosition = characterHome;
    }

    internal void ShowDealerWaitingForDeal()
    {
        dealerWaitingForDeal = true;
        if (characterWithCard != null) characterWithCard.SetActive(true);
        if (character != null)
        {
            character.SetActive(true);
            character.Transform.LocalPosition = characterHome;
            if (characterRenderer != null) characterRenderer.Sprite = characterRestSprite;
        }
    }

    internal void HideDealer()
    {
        dealerWaitingForDeal = false;
        if (character != null)
        {
            character.Transform.LocalPosition = characterHome;
            character.SetActive(false);
        }
        // The rest sprite is set even though the dealer is hidden, so the next time he is shown he
        // does not start in a reaching pose.
        if (characterRenderer != null) characterRenderer.Sprite = characterRestSprite;
        if (characterWithCard != null) characterWithCard.SetActive(false);
    }

    /// <summary>
    /// Hides the centre card and runs the shuffle until the phase leaves Betting, then cleans up
    /// after itself. Stopping the routine from outside skips that cleanup, and StopSlotMotion does
    /// it instead.
    /// </summary>
    private IEnumerator PlaySlotAnimation()
    {
        if (mainCard != null) mainCard.SetActive(false);
        var motion = slotMotion?.GetComponent<AndarBaharShuffleMotion>();
        if (slotMotion != null) slotMotion.SetActive(true);
        motion?.Play();
        while (phase == AndarBaharPhase.Betting) yield return null;
        motion?.Stop();
        if (slotMotion != null) slotMotion.SetActive(false);
        slotRoutine = null;
    }

    /// <summary>
    /// Ends the shuffle's visuals only. The routine and its handle are left alone, so a routine
    /// still running merely waits for the phase to change.
    /// </summary>
    internal void StopSlotMotion()
    {
        slotMotion?.GetComponent<AndarBaharShuffleMotion>()?.Stop();
        if (slotMotion != null) slotMotion.SetActive(false);
    }

    internal void StartFinalFiveShuffle()
    {
        finalFiveStarted = true;
        ShowDealerWaitingForDeal();
        ShowBetTimeOver();
        // An earlier shuffle routine is stopped first, so that two of them never drive the same
        // motion object and the handle refers to the running one.
        if (slotRoutine != null) StopRoutine(slotRoutine);
        slotRoutine = StartRoutine(PlaySlotAnimation());
        AndarBaharAudio.Play(GameAudioCue.Countdown, 1f);
        AndarBaharAudio.Play(GameAudioCue.RoundLoop, 0.65f);
    }

    /// <summary>
    /// Undoes what a stopped flight or flip leaves behind. It matters most for the side cards,
    /// since FlipCard takes their current scale as home. Visibility is not changed.
    /// </summary>
    internal void RestoreAnimatedTransforms()
    {
        if (animatedCard != null)
        {
            animatedCard.Transform.LocalPosition = animatedCardHome;
            animatedCard.Transform.LocalScale = animatedCardHomeScale;
        }
        if (mainCard != null) mainCard.Transform.LocalScale = mainCardHomeScale;
        if (andarCard != null) andarCard.Transform.LocalScale = andarCardHomeScale;
        if (baharCard != null) baharCard.Transform.LocalScale = baharCardHomeScale;
    }

    private void HideAnimatedCard()
    {
        if (animatedCard == null) return;
        animatedCard.SetActive(false);
        animatedCard.Transform.LocalPosition = animatedCardHome;
        animatedCard.Transform.LocalScale = animatedCardHomeScale;
    }

    /// <summary>
    /// Hides both side cards, the travelling card and their glows, and leaves the centre card
    /// showing. Running routines are not stopped here.
    /// </summary>
    internal void ClearSideCards()
    {
        if (andarCard != null) andarCard.SetActive(false);
        if (baharCard != null) baharCard.SetActive(false);
        HideAnimatedCard();
        if (cardGlow != null) cardGlow.SetActive(false);
        if (sideGlow != null) sideGlow.SetActive(false);
    }

    internal void ClearAllTableCards()
    {
        ClearSideCards();
        if (mainCard != null) mainCard.SetActive(false);
    }

    /// <summary>
    /// Takes the side cards away after a result while the centre card stays. With stopResultBlink
    /// false, the winning rank's glow keeps blinking until StopResultCardBlink is called.
    /// </summary>
    internal void DismissResultCards(bool stopResultBlink)
    {
        resultCardsDismissed = true;
        if (stopResultBlink) StopResultCardBlink();
        ClearSideCards();
    }
}
