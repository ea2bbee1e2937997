using System.Collections;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;

namespace Tarvel.Games.AndarBahar.Runtime;

// The deal show: the centre card flips, then the server's dealt cards land one by one on their sides,
// ending with the first card of the centre rank. Only cards the server dealt are ever shown. The show is paced to
// end within the time the server gives it (ShowPace), and the next phase never waits for it.
public sealed partial class AndarBaharScript
{
    /// <summary>"andar", "bahar" or "" from a side text, read without regard to case or surrounding blanks.</summary>
    public static string NormalizeSide(string? side)
    {
        var s = (side ?? "").Trim().ToLowerInvariant();
        return s switch { "andar" or "andhar" => "andar", "bahar" => "bahar", _ => "" };
    }

    private static string ReadSide(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out string? s) ? NormalizeSide(s) : "";

    /// <summary>The state's winning side, "winnerSide" or, only when that key is absent, "winningSide".</summary>
    internal static string WinnerSideOf(JsonObject data) =>
        data.ContainsKey("winnerSide") ? ReadSide(data["winnerSide"]) : ReadSide(data["winningSide"]);

    internal static int MainCardId(JsonObject data) =>
        data["mainCard"] is JsonObject mc && mc["id"] is JsonValue v && v.TryGetValue(out int id) && id is >= 0 and < 52 ? id : -1;

    internal static bool HasDealData(JsonObject data) => data.ContainsKey("mainCard") && data["dealSequence"] is JsonArray;

    internal void StartDealing(JsonObject? data)
    {
        if (data == null || !data.ContainsKey("mainCard") || data["dealSequence"] is not JsonArray serverSequence) return;
        if (completedDealRoundId == roundId) return;
        if (dealRoutine != null && presentedDealRoundId == roundId) return;

        StopRoundCoroutines();
        dealingPresentation = true;
        presentedDealRoundId = roundId;
        StopResultCardBlink();
        ClearSideCards();
        resultCardsDismissed = false;
        dealerWaitingForDeal = false;
        shownDeal.Clear();

        int mainId = MainCardId(data);
        var sequence = BuildClientPresentationSequence(mainId, serverSequence, WinnerSideOf(data));
        dealShowMainId = mainId;
        dealShowSequence = sequence;
        dealShowPhase = phase;
        dealPace = new ShowPace(link.Clock, DealShowDeadline());
        dealRoutine = StartRoutine(DealSequence(mainId, sequence, 0, dealPace));
    }

    /// <summary>When the deal show must have ended, on the server's clock. A deal shown in its own phase ends a moment
    /// before the result is due; one that only starts with the result (a table that came in late) takes a third of
    /// what is left of it, so the win stays on the table for the rest.</summary>
    private long DealShowDeadline()
    {
        long now = link.Clock.NowMs;
        long left = Math.Max(0, phaseDeadline - now);
        return phase == AndarBaharPhase.Dealing
            ? phaseDeadline - Math.Min(DealShowMarginMs, left / 5)
            : now + left / 3;
    }

    /// <summary>How long before the end of "dealing" the deal show aims to end.</summary>
    public const long DealShowMarginMs = 400;

    /// <summary>Nominal seconds the show still has to play from element <paramref name="from"/> on.</summary>
    private float NominalShowSeconds(JsonArray sequence, int from, bool withMainFlip)
    {
        float seconds = withMainFlip ? NominalMainFlipSeconds : 0;
        for (int i = from; i < sequence.Count; i++)
            if (sequence[i] is JsonObject o) seconds += NominalCardSeconds((string?)o["side"] == "bahar");
        return seconds;
    }

    /// <summary>The server's dealt cards in order, up to and including the first card of the centre rank.
    /// A card whose side is missing takes the side of its position (Andar first, then alternately).</summary>
    public static JsonArray BuildClientPresentationSequence(int mainId, JsonArray? serverSequence, string winnerSide)
    {
        var result = new JsonArray();
        if (serverSequence == null) return result;
        int position = 0;
        foreach (var element in serverSequence)
        {
            if (element is not JsonObject card || card["id"] is not JsonValue idv || !idv.TryGetValue(out int id) || id is < 0 or > 51)
            {
                if (element != null) Log.Warn("[AndarBahar] Skipped an unreadable card in the deal sequence.");
                position++;
                continue;
            }
            string side = ReadSide(card["side"]);
            if (side.Length == 0) side = position % 2 == 0 ? "andar" : "bahar";
            result.Add(new JsonObject { ["id"] = id, ["side"] = side, ["index"] = result.Count });
            position++;
            if (mainId >= 0 && id % 13 == mainId % 13) break;
        }
        if (mainId >= 0 && (result.Count == 0 || ((int)result[^1]!["id"]!) % 13 != mainId % 13))
            Log.Warn("[AndarBahar] The deal sequence holds no card of the centre rank; showing it as dealt"
                + (winnerSide.Length > 0 ? " (winner " + winnerSide + ")." : "."));
        return result;
    }

    private IEnumerator DealSequence(int mainId, JsonArray sequence, int resumeIndex, ShowPace pace)
    {
        AndarBaharAudio.StopRoundLoop();
        AndarBaharAudio.Play(GameAudioCue.RoundStart, 1f);
        if (mainCard.IsAlive() && mainId >= 0)
        {
            pace.Fit(NominalShowSeconds(sequence, resumeIndex, withMainFlip: true));
            for (var flip = FlipMainCard(mainId, pace); flip.MoveNext();) yield return flip.Current;
            resultCardBetIndex = mainId % 13 + 2;
        }
        bool matched = false;
        for (int i = 0; i < resumeIndex && i < sequence.Count && !matched; i++)
        {
            if (sequence[i] is not JsonObject o) continue;
            int id = (int)o["id"]!;
            bool bahar = (string?)o["side"] == "bahar";
            SetCard(bahar ? baharCard : andarCard, id);
            shownDeal.Add((id, bahar));
            matched = mainId >= 0 && id % 13 == mainId % 13;
        }
        for (int i = resumeIndex; i < sequence.Count && !matched; i++)
        {
            if (sequence[i] is not JsonObject o) continue;
            int id = (int)o["id"]!;
            bool isBahar = (string?)o["side"] == "bahar";
            var destination = isBahar ? baharCard : andarCard;
            // The pace is set again at every card from what is left of the show and of the server's time.
            pace.Fit(NominalShowSeconds(sequence, i, withMainFlip: false));
            for (var step = AnimateDealerReach(isBahar, pace); step.MoveNext();) yield return step.Current;
            for (var step = AnimateCardTo(destination, id, pace); step.MoveNext();) yield return step.Current;
            shownDeal.Add((id, isBahar));
            for (var step = AnimateDealerRetract(isBahar, pace); step.MoveNext();) yield return step.Current;
            for (var step = pace.Step(DealPauseSeconds, null); step.MoveNext();) yield return step.Current;
            matched = mainId >= 0 && id % 13 == mainId % 13;
        }
        EndDealShow(matched);
    }

    /// <summary>The next phase (or the next round) has begun while the deal show still runs: the rest of the deal
    /// goes on the table at once, every card on its side, so nothing of the new state waits for the show.</summary>
    internal void FinishDealShowNow()
    {
        if (!dealingPresentation) return;
        if (dealRoutine != null) StopRoutine(dealRoutine);
        dealRoutine = null;
        Log.Info("[AndarBahar] The next phase began during the deal show; the rest of the deal is shown at once.");
        RestoreAnimatedTransforms();
        HideAnimatedCard();
        if (dealShowMainId >= 0)
        {
            SetCard(mainCard, dealShowMainId);
            resultCardBetIndex = dealShowMainId % 13 + 2;
        }
        bool matched = false;
        var sequence = dealShowSequence ?? [];
        for (int i = 0; i < sequence.Count && !matched; i++)
        {
            if (sequence[i] is not JsonObject o) continue;
            int id = (int)o["id"]!;
            bool bahar = (string?)o["side"] == "bahar";
            if (i >= shownDeal.Count)
            {
                SetCard(bahar ? baharCard : andarCard, id);
                shownDeal.Add((id, bahar));
            }
            matched = dealShowMainId >= 0 && id % 13 == dealShowMainId % 13;
        }
        EndDealShow(matched);
    }

    private void EndDealShow(bool matched)
    {
        if (matched) StartResultCardBlink();
        if (character.IsAlive()) character!.SetActive(false);
        if (characterWithCard.IsAlive()) characterWithCard!.SetActive(false);

        dealRoutine = null;
        dealPace = null;
        dealingPresentation = false;
        completedDealRoundId = roundId;

        ApplyHeldState(ref deferredPhaseState);
        ShowPendingTakePayout();
    }

    private void ApplyHeldState(ref RoundSnapshot<AndarBaharPhase>? slot)
    {
        var held = slot;
        slot = null;
        if (held == null) return;
        try
        {
            ApplySnapshot(held, newRound: false);
        }
        catch (Exception ex)
        {
            Log.Error("[AndarBahar] Failed to apply a held-back game state: " + ex.Message);
        }
    }

    internal void RestoreResultCards(JsonObject data)
    {
        int main = MainCardId(data);
        if (main >= 0) SetCard(mainCard, main);
        if (data["dealSequence"] is not JsonArray seq) return;
        // The server's own sequence, up to the winning card: each side ends with the last card dealt to it.
        foreach (var node in BuildClientPresentationSequence(main, seq, WinnerSideOf(data)))
        {
            if (node is not JsonObject o) continue;
            SetCard((string?)o["side"] == "andar" ? andarCard : baharCard, (int)o["id"]!);
        }
    }

    internal void RestorePersistedCenterCard(JsonObject data)
    {
        if (data["lastResultCard"] is JsonObject last && last["id"] is JsonValue v && v.TryGetValue(out int id) && id >= 0)
            SetCard(mainCard, id);
    }

    internal bool HasWinningSideBet(JsonObject data)
    {
        int spot = WinnerSideOf(data) switch { "andar" => 0, "bahar" => 1, _ => -1 };
        return spot >= 0 && bets.TryGetValue(spot, out double stake) && stake > 0;
    }
}
