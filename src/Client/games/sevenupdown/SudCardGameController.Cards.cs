/*
 * Puts the server's cards, the amounts and the status line on the table, and runs the routines
 * that reveal a card. The two bind methods fill the slot and label fields and must run before
 * drawing; scene objects that are not found stay null and are skipped. A card becomes a sprite
 * through SpriteForCard, which RenderRow applies at once and FlipCard applies halfway through a
 * turn. Both reveal routines clear visualRoutine at their end and redraw from latestState, so a
 * state that arrived meanwhile is shown then. While takeTransferActive is set, the take's count-up
 * owns the win and balance texts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Games.Runtime;

namespace Tarvel.Games.SevenUpDownCards;

// The cards and the money on the table: the two rows of slots and how server cards map to faces, the flip, the
// reveal of a dealt card and of a gamble card with their outcome cues, the stake, balance, win and status texts,
// and the take's count-up (run by the table link).
public sealed partial class SudCardGameController
{
    /// <summary>
    /// Also bounds the slot numbers in the scene names (0 to 9) and the clamps that pick the slot
    /// to reveal.
    /// </summary>
    public const int SlotsPerRow = 10;
    /// <summary>
    /// Covers the whole turn: 0.11 s to close and 0.11 s to open.
    /// </summary>
    public const float FlipSeconds = 0.22f;
    /// <summary>
    /// The order is part of the face index: S starts at 0, H at 13, D at 26 and C at 39. Reordering
    /// it without reordering cardFaceSprites would show wrong faces.
    /// </summary>
    public static readonly string[] SuitOrder = ["S", "H", "D", "C"];

    // Card art: a back, a joker and 52 faces indexed suit (S, H, D, C) x 13 + rank - 1.
    public Sprite? cardBackSprite;
    public Sprite? jokerSprite;
    /// <summary>
    /// ConfigureVisualAssets can swap in an array of another length, so SpriteForCard checks the
    /// bound before it reads.
    /// </summary>
    public Sprite?[] cardFaceSprites = new Sprite?[52];

    /// <summary>The history row ("active-card-0..9"), slot 0 at the right end.</summary>
    internal Image?[] handCards = new Image?[SlotsPerRow];
    /// <summary>The hand row ("card-back-0..9"), where the dealt card and the gamble cards are revealed; slot 0 at the right end.</summary>
    internal Image?[] gambleCards = new Image?[SlotsPerRow];

    private Label? betText, winningText, statusText, scoreText, timerText;

    private void BindTexts()
    {
        betText = Find("bet-amt-txt")?.GetComponent<Label>();
        winningText = Find("winner-txt")?.GetComponent<Label>();
        statusText = Find("game-status-txt")?.GetComponent<Label>();
        scoreText = Find("score-txt")?.GetComponent<Label>();
        timerText = Find("timer-txt")?.GetComponent<Label>();
    }

    /// <summary>
    /// After this runs, a slot's index is its place on screen and no longer the number in its name,
    /// because both rows are sorted by position.
    /// </summary>
    private void BindCardRows()
    {
        for (int i = 0; i < SlotsPerRow; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            handCards[i] = Find("active-card-" + n)?.GetComponent<Image>();
            gambleCards[i] = Find("card-back-" + n)?.GetComponent<Image>();
        }
        SortCardsRightToLeft(handCards);
        SortCardsRightToLeft(gambleCards);
    }

    /// <summary>Orders a row by each slot's horizontal anchor centre, rightmost first; missing slots go last.</summary>
    internal static void SortCardsRightToLeft(Image?[] row)
    {
        // The sum of the two anchors is twice the centre, which sorts the same way: 0.8 + 0.9 =
        // 1.7 comes before 0.1 + 0.2 = 0.3. The sort is stable, so slots with equal sums keep
        // their name order.
        var sorted = row.OrderBy(i => i == null ? 1 : 0)
            .ThenByDescending(i => i == null ? 0 : i.RectTransform.AnchorMin.X + i.RectTransform.AnchorMax.X)
            .ToArray();
        // Copied back into the caller's array, since the row fields themselves are what gets
        // sorted.
        Array.Copy(sorted, row, row.Length);
    }

    // ---- card faces

    public static int SuitIndex(string? suit) =>
        Array.IndexOf(SuitOrder, (suit ?? "").Trim().ToUpperInvariant());

    /// <summary>The face index of a card, or -1: a joker, a rank outside 1..13 or an unknown suit has none.</summary>
    public static int FaceIndex(JsonObject? card)
    {
        if (card == null || IsJoker(card)) return -1;
        // A missing rank falls back to 0, which the range check below turns into -1.
        int rank = GamePacketReader.ReadInt(card["rank"], 0);
        int suit = SuitIndex(ReadText(card["suit"], ""));
        if (rank is < 1 or > 13 || suit < 0) return -1;
        // The queen of hearts (H, 12) gives 1 * 13 + 12 - 1 = 24; the last index is the king of
        // clubs, 3 * 13 + 13 - 1 = 51.
        return suit * 13 + rank - 1;
    }

    /// <summary>
    /// Either mark is enough: a JSON boolean true in "joker", or the id "JOKER" in upper or lower
    /// case. A "joker" value that is not a boolean is passed over and the id decides.
    /// </summary>
    private static bool IsJoker(JsonObject card) =>
        (card["joker"] is JsonValue j && j.TryGetValue(out bool joker) && joker)
        || string.Equals(ReadText(card["id"], ""), "JOKER", StringComparison.OrdinalIgnoreCase);

    /// <summary>The sprite a card shows, or null (the caller shows the back then).</summary>
    public Sprite? SpriteForCard(JsonObject? card)
    {
        if (card == null) return null;
        if (IsJoker(card)) return jokerSprite;
        int index = FaceIndex(card);
        return index >= 0 && index < cardFaceSprites.Length ? cardFaceSprites[index] : null;
    }

    private void SetCardFace(Image? image, JsonObject? card)
    {
        if (image == null) return;
        image.GameObject.SetActive(true);
        // With neither a face nor a back to show, the slot keeps the sprite it had. The white
        // colour below removes a tint left on the image.
        var sprite = SpriteForCard(card) ?? cardBackSprite;
        if (sprite != null) image.Sprite = sprite;
        image.Color = Color.White;
    }

    /// <summary>
    /// A hidden slot is given the back as well, so no old face appears when it is switched on
    /// again.
    /// </summary>
    internal void SetCardBack(Image? image, bool visible)
    {
        if (image == null) return;
        image.GameObject.SetActive(visible);
        if (cardBackSprite != null) image.Sprite = cardBackSprite;
        image.Color = Color.White;
    }

    internal void SetAllCardsToBack()
    {
        foreach (var slot in handCards) SetCardBack(slot, true);
        foreach (var slot in gambleCards) SetCardBack(slot, true);
    }

    /// <summary>
    /// Draws a row without animation. A node that is not an array, an entry that is not an object
    /// and a slot past the end of the list all give a back; cards beyond the row's length are not
    /// drawn.
    /// </summary>
    private void RenderRow(Image?[] row, JsonNode? cards)
    {
        var array = cards as JsonArray;
        for (int i = 0; i < row.Length; i++)
        {
            if (array != null && i < array.Count && array[i] is JsonObject card) SetCardFace(row[i], card);
            else SetCardBack(row[i], true);
        }
    }

    private void RenderHistoryCards(JsonObject state) => RenderRow(handCards, state["cardHistory"]);

    /// <summary>
    /// Takes both rows from latestState, whatever state a routine was started with. Before the
    /// first state it leaves the rows as they are.
    /// </summary>
    internal void RenderCardsStatic()
    {
        if (latestState == null) return;
        RenderHistoryCards(latestState);
        RenderRow(gambleCards, latestState["hand"]);
    }

    /// <summary>The sprite a slot shows now (tests, diagnostics).</summary>
    public Sprite? ShownCard(bool handRow, int slot)
    {
        var row = handRow ? gambleCards : handCards;
        return slot >= 0 && slot < row.Length && row[slot] is { } img && img.GameObject.ActiveSelf ? img.Sprite : null;
    }

    // ---- routines

    private IEnumerator FlipCard(Image? image, JsonObject? card, float duration)
    {
        if (image == null) yield break;
        image.GameObject.SetActive(true);
        var t = image.Transform;
        // The flip scales from this width and returns to it. A routine stopped midway never gets
        // to the restoring line, which is why StopVisualRoutine resets the slots' scale.
        Vector3 remembered = t.LocalScale;
        float half = duration / 2f, elapsed = 0;
        while (elapsed < half)
        {
            // Narrows the card to its edge: with a half of 0.11 s, 0.055 s in gives half the
            // width. A duration of 0 skips both loops, so there is no division by zero.
            t.LocalScale = remembered with { X = (1 - Math.Clamp(elapsed / half, 0, 1)) * remembered.X };
            yield return null;
            // Unscaled time keeps the flip running when the game's time scale is 0.
            elapsed += Time.UnscaledDeltaTime;
        }
        // The picture changes while the card is edge-on, so the swap is not seen. An unknown card
        // turns to the back, or keeps its sprite if there is no back.
        image.Sprite = SpriteForCard(card) ?? cardBackSprite ?? image.Sprite;
        image.Color = Color.White;
        elapsed = 0;
        while (elapsed < half)
        {
            t.LocalScale = remembered with { X = Math.Clamp(elapsed / half, 0, 1) * remembered.X };
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        // The loop's last drawn step is below full width, so the exact scale is put back here.
        t.LocalScale = remembered;
    }

    private IEnumerator RevealCurrentCard(JsonObject state)
    {
        var hand = state["hand"] as JsonArray;
        // The position counts from 1 and the slot from 0: position 3 reveals slot 2. Without a
        // position the hand's last card is taken, and the clamp keeps 0 or 12 inside the row, at
        // slots 0 and 9.
        int position = GamePacketReader.ReadInt(state["cardPosition"], hand?.Count ?? 0);
        int index = Math.Clamp(position - 1, 0, SlotsPerRow - 1);
        JsonObject? card = state["revealedCard"] as JsonObject;
        if (card == null && hand != null && index < hand.Count) card = hand[index] as JsonObject;
        if (hand == null || hand.Count == 0 || card == null)
        {
            // Nothing can be revealed, yet the field must still be cleared: while it is set, the
            // end of a take's count-up would leave the rows undrawn.
            visualRoutine = null;
            RenderCardsStatic();
            yield break;
        }
        RenderHistoryCards(state);
        for (int i = 0; i < gambleCards.Length; i++)
        {
            // The slot to reveal starts as a back while its neighbours show their faces at once,
            // so the flip goes from back to face.
            if (i != index && i < hand.Count && hand[i] is JsonObject entry) SetCardFace(gambleCards[i], entry);
            else SetCardBack(gambleCards[i], true);
        }
        yield return FlipCard(gambleCards[index], card, FlipSeconds);

        Play(GameAudioCue.Card, 0.86f);
        var play = state["play"] as JsonObject;
        string status = ReadText(play?["status"], "");
        // An outcome cue belongs to this card only if the newest gamble step names the same
        // position. A step without a position reads as -1, so it does not match an ordinary card.
        if (play?["gambleHistory"] is JsonArray steps && steps.Count > 0 && steps[^1] is JsonObject last
            && GamePacketReader.ReadInt(last["cardPosition"], -1) == position)
        {
            string at = position.ToString(CultureInfo.InvariantCulture);
            if (status == "pending")
            {
                // Position and outcome form the mark, such as "3|win", and the cue sounds only if
                // the gate accepts it. A win and a loss at one position are therefore separate
                // marks.
                if (outcomeAudioGate.TryMarkVisibleRoundPlayed(roundId, roundId, previousRoundId, "card", at + "|win")) Play(GameAudioCue.Win, 1f);
            }
            else if (status is "hand-lost" or "lost")
            {
                if (outcomeAudioGate.TryMarkVisibleRoundPlayed(roundId, roundId, previousRoundId, "card", at + "|lose")) Play(GameAudioCue.Lose, 1f);
            }
        }
        visualRoutine = null;
        RenderCardsStatic();
        RenderAmounts();
        UpdateStatusFromState();
        RefreshControls();
    }

    private IEnumerator RevealGambleCard(JsonObject result)
    {
        var card = result["card"] as JsonObject;
        // Unlike cardPosition, this index is used as it comes, with no 1 taken off. The clamp puts
        // an index of 12 into the last slot, 9.
        int index = Math.Clamp(GamePacketReader.ReadInt(result["historyIndex"], CurrentGambleHistoryCount()), 0, SlotsPerRow - 1);
        string outcome = ReadText(result["outcome"], "");
        yield return FlipCard(gambleCards[index], card, FlipSeconds);

        Play(GameAudioCue.Card, 0.9f);
        // The amount comes from the result itself, as latestState may not hold it yet; without one
        // the current pending amount is shown.
        double pending = GamePacketReader.ReadDouble(result["pendingAmount"], CurrentPendingAmount());
        SetText(winningText, pending.ToString("0.##", CultureInfo.InvariantCulture));
        string at = index.ToString(CultureInfo.InvariantCulture);
        if (outcome == "win")
        {
            SetStatus(PendingWinPrompt);
            if (outcomeAudioGate.TryMarkVisibleRoundPlayed(roundId, roundId, previousRoundId, "gamble", at + "|win")) Play(GameAudioCue.Win, 1f);
        }
        else if (outcome == "lose")
        {
            SetStatus(LossPrompt);
            if (outcomeAudioGate.TryMarkVisibleRoundPlayed(roundId, roundId, previousRoundId, "gamble", at + "|lose")) Play(GameAudioCue.Lose, 1f);
        }
        else SetStatus(PendingWinPrompt);

        // Leaves the card and its message up for 0.35 s of real time before the rows are redrawn
        // from latestState. visualRoutine stays set during the pause, so the reveal still counts
        // as running.
        yield return new WaitForSecondsRealtime(0.35f);
        visualRoutine = null;
        if (latestState != null) RenderCardsStatic();
        RenderAmounts();
        RefreshControls();
    }

    /// <summary>A take was answered ("win-taken", also the server's own credit at the end of drawing): the win
    /// counts into the balance and ends on the answer's balance.</summary>
    private void OnTakeAnswered(Shared.TableCommand? command, JsonObject payload, double? balance)
    {
        // Has to come before the flag is set below, because stopping a routine clears
        // takeTransferActive.
        StopVisualRoutine();
        double payout = Math.Max(0, GamePacketReader.ReadDouble(payload["payout"], CurrentPendingAmount()));
        // Without a balance in the answer, the payout is added to the link's balance: 25 on top of
        // 100 ends at 125.
        double end = balance ?? payout + link.Balance;
        takeTransferActive = true;
        link.StartCountUp(payout, end, balance != null,
            (left, shown) =>
            {
                SetText(winningText, FormatWinnerAmount(left));
                SetText(scoreText, shown.ToString("0.00", CultureInfo.InvariantCulture));
            },
            () =>
            {
                SetText(winningText, "0");
                SetText(scoreText, link.Balance.ToString("0.00", CultureInfo.InvariantCulture));
                Play(GameAudioCue.Take, 1f);
                SetStatus("Amount added to balance");
                // From here RenderAmounts may write the texts again; until now it returned at
                // once.
                takeTransferActive = false;
                pressedAction = "";
                // States that came during the count-up left the rows alone.
                if (visualRoutine == null) RenderCardsStatic();
                RefreshControls();
            });
        RefreshControls();
    }

    internal void StopVisualRoutine()
    {
        // A count-up cut short still ends on its balance: the wallet and the texts get the take's result at once.
        if (link.CountUpRunning) link.FinishCountUp();
        // With no routine to stop, the flag and the slots' scales are left untouched.
        if (visualRoutine == null) return;
        StopRoutine(visualRoutine);
        visualRoutine = null;
        takeTransferActive = false;
        // A flip stopped midway leaves its slot narrowed, perhaps to nothing, so both rows go back
        // to full size.
        foreach (var slot in handCards) ResetScale(slot);
        foreach (var slot in gambleCards) ResetScale(slot);
    }

    private static void ResetScale(Image? slot)
    {
        if (slot != null) slot.Transform.LocalScale = Vector3.One;
    }

    // ---- texts

    internal void RenderAmounts()
    {
        // Writing here during a take would make the counting texts jump.
        if (takeTransferActive) return;
        double balance = link.Balance;
        SetText(betText, wager.ToString("0.##", CultureInfo.InvariantCulture));
        // The stake is shown as already paid. With a balance of 100 and a wager of 10 the text
        // reads 90.00; once accepted, only acceptedStakeAwaitingBalance comes off, so 10 gives
        // 90.00 and 0 gives 100.00. It does not go below 0.
        double shown = wagerAccepted ? Math.Max(0, balance - acceptedStakeAwaitingBalance) : Math.Max(0, balance - wager);
        SetText(scoreText, shown.ToString("0.00", CultureInfo.InvariantCulture));
        SetText(winningText, CurrentPendingAmount().ToString("0.##", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The small threshold makes a rounding remainder of the count-up read as a plain "0".
    /// </summary>
    public static string FormatWinnerAmount(double amount) =>
        amount <= 1e-6 ? "0" : amount.ToString("0.00", CultureInfo.InvariantCulture);

    internal void UpdateStatusFromState()
    {
        if (latestState == null) return;
        string status = PlayStatus();
        string winning = ReadText(latestState["result"]?["winningHand"], "");
        // The order decides: the state of the player's own play goes before the betting prompt,
        // and the winning hand is shown only when no bet can be placed.
        if (status == "pending") SetStatus(PendingWinPrompt);
        else if (status is "bet-confirmed" or "debit-pending") SetStatus(AcceptedBetMessage(ReadText(Play()?["betChoice"], "")));
        else if (status is "hand-lost" or "lost") SetStatus(LossPrompt);
        else if (CanPlaceBet()) SetStatus(BettingPrompt);
        else if (!string.IsNullOrWhiteSpace(winning))
        {
            double multiplier = GamePacketReader.ReadDouble(latestState["result"]?["multiplier"], 0);
            // The multiplier follows the player's culture for its decimal sign, while the amounts
            // use the invariant one. A multiplier of 2.50 is written 2.5x.
            SetStatus(string.Format(CultureInfo.CurrentCulture, "{0}  •  {1:0.##}x", winning, multiplier));
        }
        else SetStatus("Round in progress");
    }

    public static string AcceptedBetMessage(string? choice) => (choice ?? "").ToLowerInvariant() switch
    {
        "up" => "Your Bet on '7Up' has been accepted.",
        "down" => "Your Bet on '7Down' has been accepted.",
        _ => "Your Bet has been accepted.",
    };

    /// <summary>
    /// Blank text becomes "Ready", so the status line is not left empty.
    /// </summary>
    public void SetStatus(string? text) => SetText(statusText, string.IsNullOrWhiteSpace(text) ? "Ready" : text);

    internal static void SetText(Label? field, string? text)
    {
        if (field != null) field.Text = text ?? "";
    }

    /// <summary>The text a named text object shows now (tests, diagnostics).</summary>
    public string TextOf(string name) => Find(name)?.GetComponent<Label>()?.Text ?? "";
}
