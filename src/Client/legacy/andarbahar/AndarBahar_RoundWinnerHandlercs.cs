using System.Collections;
using System.Globalization;
using System.Numerics;
using AndarBahar.Utility;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.Tweening;
using Tarvel.Engine.UI;
using Tarvel.Legacy.Shared;

namespace Tarvel.Legacy.AndarBahar;

/// <summary>
/// The older Andar Bahar's result: "OnWinNo" deals the round's cards onto the piles (the winning side first, then
/// alternately, the winning card last), blinks the winning rank's ring, clears the chips and shows the win the server
/// holds ("/user/Winamount"); the history shows the last five winning cards. The take is the older tables' one
/// sequence (<see cref="LegacyTake"/>): ask, credit-then-clear with one retry, count up (this table's plan) to the
/// balance the server answered. A pending win blocks results and bets until it is taken.
/// </summary>
public sealed class AndarBahar_RoundWinnerHandlercs : Behaviour
{
    public const string GameId = "3";
    public const string TakeFailed = "The win could not be taken yet; it is still waiting for you.";
    public const int MostCardsASide = 5, HistorySlots = 5;
    public const float CountUpSeconds = 4f;

    private static readonly EngineLocal<AndarBahar_RoundWinnerHandlercs?> instanceSlot = new();
    public static AndarBahar_RoundWinnerHandlercs? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }

    public AndarBahar_UiHandler? AUI;
    public AndarBahar_CardHandler? cardHandler;
    public AndarBahar_ChipController? chipController;

    public Sprite?[] Cards_deck_WinList = new Sprite?[52];
    public Sprite?[] HistoryFaces = new Sprite?[52];
    public SpriteRenderer? Winner_Image_game_object;
    public GameObject?[] WinnerRing = new GameObject?[13];
    public Transform? Target_andar, Target_bahar, Base_position;
    public GameObject? Card_andar, Card_bahar;
    public SpriteRenderer?[] PreviousWins_History = new SpriteRenderer?[HistorySlots];
    public readonly List<int> previouswin = [];
    public GameObject? andarWinBlinker, baharWinBlinker;
    public bool isBlinking;
    public int currentBlinkTarget = -1;
    public int winNo = -1, winner, Andhar_Bahar_winNo;
    public int[] andarcards = [], baharcards = [];

    /// <summary>The win not yet taken, as the server holds it (hundredths kept).</summary>
    public double winPoint;
    public double winround;
    public readonly List<GameObject> CardList_ToDelete = [];
    public bool taken, started;
    public float delay = 0.25f;

    /// <summary>The pile offset of each next card, per side.</summary>
    public float pileStep = 0.42f;

    private Routine? dealRoutine, blinkRoutine, ringRoutine;
    private bool ringDone;
    private int dealtAndar, dealtBahar;

    /// <summary>The cards dealt this round, in deal order (side 0 Andar, 1 Bahar).</summary>
    public List<(int Side, int Card)> Dealt { get; } = [];

    /// <summary>The take (its forms and count-up) runs.</summary>
    public bool TakeRunning { get; private set; }

    /// <summary>The count-up runs.</summary>
    public bool CountUpRunning { get; private set; }

    /// <summary>The deal or the ring blink runs.</summary>
    public bool Presenting => dealRoutine != null || ringRoutine != null;

    /// <summary>No win waits to be taken.</summary>
    public bool spinnow => AUI == null ? winPoint <= 0 : AUI.ShownWin <= 0;

    protected override void Awake() => Instance = this;

    // ---- the result

    public void OnWin(string payload)
    {
        if (!spinnow)
        {
            Log.Info("[Legacy AB] A result while a win waits is not shown");
            return;
        }
        var data = Fuction.GetObjectOfType<Winning>(payload);
        if (data == null) return;
        var andar = data.Andar_Card_List ?? [];
        var bahar = data.Bahar_Card_List ?? [];
        var list = data.win_andhar_bahar != 0 ? bahar : andar;
        if (list.Length == 0 || list[^1] is < 0 or > 51)
        {
            Log.Warn("[Legacy AB] A result without a winning card is not shown: " + payload);
            return;
        }
        winNo = list[^1];
        winner = data.win_andhar_bahar != 0 ? 1 : 0;
        StartWinAmount(entry: false);
        andarcards = Last(andar, MostCardsASide);
        baharcards = Last(bahar, MostCardsASide);
        Log.Info("[Legacy AB] Balance :" + (AUI?.balance ?? 0).ToString(CultureInfo.InvariantCulture) + " Winno: " + winNo + " Total:" + winround + "winA_B " + winner);
        ringDone = false;
        if (cardHandler != null) cardHandler.Stop_CardAnimation();
        else StartDeal();
        if (Winner_Image_game_object != null) Winner_Image_game_object.Sprite = Face(winNo);
        ShowHistory(data.previousWin_single);
        Andhar_Bahar_winNo = winner;
    }

    private static int[] Last(int[] cards, int most) =>
        cards.Where(c => c is >= 0 and < 52).Skip(Math.Max(0, cards.Count(c => c is >= 0 and < 52) - most)).ToArray();

    private Sprite? Face(int card) => card is >= 0 and < 52 ? Cards_deck_WinList[card] : null;

    /// <summary>The first "OnCurrentTimer": the history at entry.</summary>
    public void Start_Previouswin(string payload)
    {
        var data = Fuction.GetObjectOfType<InitialData>(payload);
        Log.Info("[Legacy AB] timer " + (data?.gametimer ?? 0) + " history " + (data?.previous_Wins?.Count ?? 0));
        ShowHistory(data?.previous_Wins);
        previouswin.AddRange(History.Where(c => c >= 0));
    }

    /// <summary>The winning cards the strip shows, oldest first (-1: an empty slot).</summary>
    public int[] History { get; private set; } = [-1, -1, -1, -1, -1];

    private void ShowHistory(List<int>? cards)
    {
        var valid = (cards ?? []).Where(c => c is >= 0 and < 52).ToList();
        var last = valid.Skip(Math.Max(0, valid.Count - HistorySlots)).ToList();
        var shown = new int[HistorySlots];
        for (int i = 0; i < HistorySlots; i++)
        {
            shown[i] = i < last.Count ? last[i] : -1;
            var slot = PreviousWins_History.Length > i ? PreviousWins_History[i] : null;
            if (slot == null) continue;
            slot.Sprite = shown[i] >= 0 ? HistoryFaces[shown[i]] : null;
            slot.GameObject.SetActive(shown[i] >= 0);
        }
        History = shown;
    }

    // ---- the deal

    /// <summary>Deals the round's cards (the card handler calls it when the shuffle ends).</summary>
    public void StartDeal()
    {
        if (dealRoutine != null) StopRoutine(dealRoutine);
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = "deal";
        dealRoutine = StartRoutine(Move_Card_animation(andarcards, baharcards));
    }

    public IEnumerator Move_Card_animation(int[] andarholder, int[] baharholder)
    {
        Dealt.Clear();
        dealtAndar = dealtBahar = 0;
        if (winner is 0 or 1)
        {
            // The winning side first, then alternately; a pile that runs out ends the deal.
            var (first, second) = winner == 0 ? (andarholder, baharholder) : (baharholder, andarholder);
            int firstSide = winner, secondSide = 1 - winner;
            for (int i = 0; i < first.Length; i++)
            {
                yield return FlipCard(first[i], firstSide);
                if (i == first.Length - 1) break;
                if (i >= second.Length) break;
                yield return FlipCard(second[i], secondSide);
            }
        }
        dealRoutine = null;
        blinking();
        yield return new WaitUntil(() => AUI == null || AUI.canPlaceBet);
        Destroy_Cards();
        StartBlinking(winner);
    }

    private IEnumerator FlipCard(int cardno, int side)
    {
        if (cardHandler != null) yield return cardHandler.Start_CharacterAnimation();
        var pile = side == 0 ? Target_andar : Target_bahar;
        int index = side == 0 ? dealtAndar++ : dealtBahar++;
        Dealt.Add((side, cardno));
        if (Card_andar == null || pile == null) yield break;
        var card = Instantiate(Card_andar, pile);
        card.Name = "Dealt_" + (side == 0 ? "Andar_" : "Bahar_") + index.ToString(CultureInfo.InvariantCulture);
        CardList_ToDelete.Add(card);
        card.SetActive(true);
        if (card.GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.Sprite = Face(cardno);
            sr.SortingOrder = 30 + index;
        }
        card.Transform.Position = Base_position?.Position ?? card.Transform.Position;
        var target = pile.Position + new Vector3((side == 0 ? -1 : 1) * pileStep * index, 0, -0.01f * index);
        card.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        card.Transform.MoveTo(target, 0.3f);
        Tweens.To(() => card.Transform.LocalScale, v => { if (card.IsAlive()) card.Transform.LocalScale = v; }, new Vector3(1.1f, 1.1f, 1), 0.1f);
        RecoveredGameAudio.Play(GameAudioCue.Card, 1);
        yield return new WaitForSeconds(0.3f);
        yield return new WaitForSeconds(0.1f);
        if (card.IsAlive()) Tweens.To(() => card.Transform.LocalScale, v => { if (card.IsAlive()) card.Transform.LocalScale = v; }, Vector3.One, 0.1f);
    }

    // ---- the ring, the side, the win

    public void blinking()
    {
        if (winNo is < 0 or > 51) return;
        var ring = WinnerRing.Length > winNo % 13 ? WinnerRing[winNo % 13] : null;
        if (ringRoutine != null) StopRoutine(ringRoutine);
        ringRoutine = StartRoutine(ShowRings(ring));
    }

    public IEnumerator ShowRings(GameObject? ring1)
    {
        Log.Info("[Legacy AB] Winning Ring");
        for (int i = 0; i < 6; i++)
        {
            ring1?.SetActive(true);
            yield return new WaitForSeconds(delay);
            ring1?.SetActive(false);
            yield return new WaitForSeconds(delay);
        }
        yield return new WaitForSeconds(delay);
        ring1?.SetActive(true);
        yield return new WaitForSeconds(delay);
        ring1?.SetActive(false);
        chipController?.DestroyChips();
        ringRoutine = null;
        ringDone = true;
        ShowWin();
    }

    /// <summary>A new round began while the last one's deal or ring still ran (a slow frame rate, a late result): the
    /// presentation ends now with its win shown, so it never empties the new round's table.</summary>
    public void RoundStarted()
    {
        if (!Presenting) return;
        if (dealRoutine != null) StopRoutine(dealRoutine);
        if (ringRoutine != null) StopRoutine(ringRoutine);
        dealRoutine = ringRoutine = null;
        foreach (var ring in WinnerRing) ring?.SetActive(false);
        chipController?.DestroyChips();
        nextrounddelete();
        Destroy_Cards();
        ringDone = true;
        if (AUI == null) return;
        AUI.SetWinText(winPoint);
        if (winPoint > 0) AUI.takeblink();
    }

    /// <summary>The win the server holds, once the ring has blinked (a reply that comes later is shown when it comes).</summary>
    private void ShowWin()
    {
        if (AUI == null) return;
        AUI.SetWinText(winPoint);
        if (winPoint > 0) AUI.takeblink();
        if (AUI.ShownWin <= 0) AUI.PreservePreviousBetForNextRound();
    }

    public void StartBlinking(int blinkTarget)
    {
        StopBlinking();
        var blinker = blinkTarget == 1 ? baharWinBlinker : andarWinBlinker;
        blinker?.SetActive(true);
        blinkRoutine = StartRoutine(Blink(blinkTarget, blinker));
    }

    private IEnumerator Blink(int target, GameObject? blinker)
    {
        isBlinking = true;
        currentBlinkTarget = target;
        while (isBlinking)
        {
            yield return new WaitForSeconds(0.2f);
            if (isBlinking) blinker?.SetActive(!(blinker?.ActiveSelf ?? true));
        }
        blinker?.SetActive(false);
    }

    public void StopBlinking()
    {
        isBlinking = false;
        andarWinBlinker?.SetActive(false);
        baharWinBlinker?.SetActive(false);
    }

    public void nextrounddelete()
    {
        foreach (var card in CardList_ToDelete) if (card.IsAlive()) Destroy(card);
        CardList_ToDelete.Clear();
    }

    public void Destroy_Cards()
    {
        Log.Info("[Legacy AB] Destroy Cards:");
        cardHandler?.Stop_CharacterAnimation();
    }

    // ---- the win amount

    /// <summary>Asks the server for the player's untaken win (at entry, and after each result).</summary>
    public void StartWinAmount(bool entry)
    {
        if (entry) started = true;
        StartRoutine(onwinresponse());
    }

    public IEnumerator onwinresponse()
    {
        Log.Info("[Legacy AB] The Api for winresponse was called");
        LegacyFormReply reply = default;
        yield return LegacyForms.WinAmount(GameId, r => reply = r);
        if (!reply.Ok) yield break;
        if (TakeRunning) yield break;
        double win = reply.DataNumber("Winamount") ?? 0;
        winPoint = Math.Max(0, win);
        if (!AndarBahar_UiHandler.CurrentTablePresent) RecoveredGameAudio.Play(winPoint > 0 ? GameAudioCue.Win : GameAudioCue.Lose, 1);
        winround = (AUI?.balance ?? 0) + winPoint;
        if (started)
        {
            started = false;
            AUI?.SetWinText(winPoint);
            if (winPoint > 0) AUI?.takeblink();
        }
        else if (ringDone && winPoint > 0 && AUI != null && AUI.ShownWin <= 0)
        {
            // The ring has blinked already: the win is written now.
            AUI.SetWinText(winPoint);
            AUI.takeblink();
        }
    }

    // ---- the take

    /// <summary>The take control.</summary>
    public void TakeBet()
    {
        if (spinnow || TakeRunning || AUI == null) return;
        AUI.canPlaceBet = true;
        RecoveredGameAudio.Play(GameAudioCue.Take, 1);
        taken = true;
        Log.Info("[Legacy AB] Win Point:" + winPoint.ToString(CultureInfo.InvariantCulture));
        TakeRunning = true;
        StartRoutine(LegacyTake.Run(GameId, coinanimation, Taken));
    }

    private void Taken(LegacyTakeResult result)
    {
        TakeRunning = false;
        CountUpRunning = false;
        if (AUI == null) return;
        AUI.BalanceHeld = false;
        if (result.Taken || (result.Error.Length == 0 && result.Win <= 0))
        {
            winPoint = 0;
            AUI.SetWinText(0);
            AndarBaharlast.winamount = 0;
            AUI.TakeBet_Btn?.SetActive(true);
            AUI.takeBetImg?.SetActive(false);
            if (AUI.Total_Bets == 0) AUI.PreservePreviousBetForNextRound();
        }
        else
        {
            // The server still holds the win: it stays waiting.
            Toast.Show(TakeFailed);
            AndarBahar_UiHandler.WriteText(AUI.WinText, TakeFailed);
        }
        AUI.UpdateUI();
    }

    /// <summary>The count-up: from the shown balance, a tenth of what is left (halves to even) each frame, ending on the
    /// server's balance when 5 or less is left or after 4 s.</summary>
    public IEnumerator coinanimation(double win, double? serverBalance)
    {
        if (AUI == null) yield break;
        CountUpRunning = true;
        AUI.BalanceHeld = true;
        double shown = AUI.balance, left = win, start = shown;
        float elapsed = 0;
        while (left > 5 && elapsed < CountUpSeconds)
        {
            double step = Math.Round(0.1 * left, MidpointRounding.ToEven);
            if (step <= 0) break;
            left -= step;
            shown += step;
            AndarBahar_UiHandler.WriteText(AUI.balanceTxt, shown.ToString("F2", CultureInfo.InvariantCulture));
            AUI.SetWinText(left);
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        double final = serverBalance ?? start + win;
        AndarBahar_UiHandler.WriteText(AUI.balanceTxt, final.ToString("F2", CultureInfo.InvariantCulture));
        AUI.SetWinText(0);
        Log.Info("[Legacy AB] BALANCE: " + final.ToString(CultureInfo.InvariantCulture) + " finalamount:" + winround.ToString(CultureInfo.InvariantCulture));
        CountUpRunning = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
