using System.Globalization;
using System.Text;
using AndarBahar.Utility;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine.Audio;
using Tarvel.Engine.UI;
using Tarvel.Games.Shared;
using Tarvel.Legacy.Shared;
using Tarvel.Legacy.Tables;

namespace Tarvel.Legacy.AndarBahar;

/// <summary>
/// The older Andar Bahar's table: the selected chip and the 24 spots, Bet Ok with "OnBetsPlaced" and its answer, the
/// previous-bet offer, cancel, the messages, the idle rule, and pause, resume and leave with the two bet copies.
/// The money is the wallet's: chips on the table are one reservation under "3:legacy" (<see cref="LegacyStakes"/>),
/// the balance shown is the wallet's available balance, and only "OnBetsPlaced" status 200 confirms a bet. A chip the
/// balance cannot cover is refused alone; the table stays open for smaller chips.
/// </summary>
public sealed class AndarBahar_UiHandler : Behaviour
{
    public const int SpotLimit = 10000;
    private const string GameIdTag = "3";
    public const int MAX_INACTIVE_ROUNDS = 2;
    public const string PleaseBet = "PLEASE BET TO START GAME, MINIMUM BET = 10";
    public const string NotEnoughBalance = "Not Enough balance";
    public const string CollectFirst = "Please collect the winnning amount first";
    public const string NotSent = "Your bet could not be sent and was given back.";
    public const string NoAnswer = "Your bet got no answer before time-up and was given back.";
    public const string NotConfirmed = "Bets not confirmed in time were given back.";
    public const string LateAccepted = "Your last bet was accepted after all; your balance shows it.";
    public const string PausedKey = "andarpaused", RoundsKey = "andarrounds";
    public const string BetOkLabel = "Bet Ok", PrevBetLabel = "Prev Bet";
    public const string BetOkControl = "betOkBtn";

    /// <summary>The chip buttons: name, chip, highlight index.</summary>
    public static readonly (string Name, global::Shared.Chip Chip)[] ChipButtons =
    [
        ("Left_10", global::Shared.Chip.Chip10), ("Left_25", global::Shared.Chip.Chip25), ("Left_50", global::Shared.Chip.Chip50),
        ("Left_100", global::Shared.Chip.Chip100), ("Right_500", global::Shared.Chip.Chip500), ("Right_1000", global::Shared.Chip.Chip1000),
        ("Right_5000", global::Shared.Chip.Chip5000), ("Right_10000", global::Shared.Chip.Chip10000),
    ];

    private static readonly EngineLocal<AndarBahar_UiHandler?> instanceSlot = new();
    public static AndarBahar_UiHandler? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }

    private readonly PressHold hold = new();
    private Routine? offerBlink, takeBlink;
    private bool acceptedThisRound, answerOverdue;

    public LegacyAndarBaharTable? table;
    public AndarBahar_Timer? timer;
    public AndarBahar_RoundWinnerHandlercs? winner;
    public AndarBahar_ChipController? chipController;

    /// <summary>The amounts per spot (by <see cref="Spots"/> value).</summary>
    public readonly int[] bets = new int[24];
    public global::Shared.Chip currentChip = global::Shared.Chip.Chip10;
    public bool limit, isBetConfirmed, canPlaceBet, ready, roundActive, isPause;
    public int Andar_bet_Allowed;

    public readonly int[] previousBetValues = new int[24];
    public bool previousBetAvailable;

    public int lastActiveRound = -1;
    public int consecutiveInactiveRounds;

    // Scene references.
    public TextRenderer? balanceTxt, WinAmountTxt, Total_Bets_Text, WinText, messageTxt;
    public readonly TextRenderer?[] spotTexts = new TextRenderer?[24];
    public GameObject? messagePanel, CancelBet_Btn, TakeBet_Btn, betOkBtn, betOkImg, takeBetImg;
    public readonly GameObject?[] highlight = new GameObject?[8];
    public AudioSource? buttonClick;

    public int Total_Bets => bets.Sum();

    /// <summary>The balance the table shows: the wallet's available balance.</summary>
    public double balance => LegacyStakes.ShownBalance;

    public LegacyStakes? Stakes => table?.Stakes;

    /// <summary>A bet went out and its answer has not come.</summary>
    public bool BetInFlight => Stakes?.AwaitingAnswer ?? false;

    /// <summary>The take's count-up writes the balance text itself while it runs.</summary>
    public bool BalanceHeld { get; set; }

    /// <summary>The current Andar Bahar's controller is in the loaded scenes: Bet Ok stands down.</summary>
    public static bool CurrentTablePresent => EngineObject.FindObjectOfType<Tarvel.Games.AndarBahar.Runtime.AndarBaharScript>() != null;

    private TextRenderer? Label => betOkLabel.IsAlive() ? betOkLabel : betOkLabel = GameObject.FindAnywhere("BetOkBtnTxt")?.GetComponent<TextRenderer>();

    public TextRenderer? betOkLabel;

    /// <summary>The Bet Ok label ("BetOkBtnTxt").</summary>
    public string BetOkText
    {
        get => Label?.Text ?? "";
        set
        {
            if (Label is { } t) t.Text = value;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        hold.Watch(BetOkControl, () => BetInFlight ? PressHold.Busy : isBetConfirmed ? "sent" : BetOkText);
    }

    /// <summary>The table's start (after the saved round was read): the win text, the chip, a restored in-round bet,
    /// a saved win waiting.</summary>
    public void StartTable()
    {
        SetWinText(0);
        if (RestoreInRoundCopy()) isBetConfirmed = true;
        else canPlaceBet = true;
        changehighlight(0);
        if (AndarBaharlast.winamount > 0 && winner != null)
        {
            SetWinText(AndarBaharlast.winamount);
            winner.winPoint = AndarBaharlast.winamount;
            winner.winround = balance + winner.winPoint;
        }
        WriteText(WinText, PleaseBet);
        UpdateUI();
    }

    protected override void Update()
    {
        hold.Update();
        if (!BalanceHeld) WriteText(balanceTxt, balance.ToString("F2", CultureInfo.InvariantCulture));
        TableKit.ShowButtonLive(betOkBtn, !isBetConfirmed && !BetInFlight && (canPlaceBet || previousBetAvailable));
        TableKit.ShowButtonLive(CancelBet_Btn, Total_Bets > 0 && !isBetConfirmed && !BetInFlight);
        TableKit.ShowButtonLive(TakeBet_Btn, winner is { spinnow: false });
    }

    // ---- chips

    /// <summary>A chip button: the click, the chip and its highlight.</summary>
    public void SelectChip(int index)
    {
        if (index < 0 || index >= ChipButtons.Length) return;
        RecoveredGameAudio.PlayOrFallback(buttonClick, GameAudioCue.Button);
        currentChip = ChipButtons[index].Chip;
        changehighlight(index);
    }

    public void changehighlight(int n)
    {
        for (int i = 0; i < highlight.Length; i++) highlight[i]?.SetActive(i == n);
    }

    /// <summary>Adds the selected chip to a spot; true when it was booked (the chip controller then draws it).</summary>
    public bool AddBets(Spots spot)
    {
        if (previousBetAvailable) EndOffer();
        if (winner is { winPoint: > 0 })
        {
            Toast.Show(CollectFirst);
            return false;
        }
        if (isBetConfirmed || BetInFlight || !canPlaceBet) return false;
        int chip = (int)currentChip, s = (int)spot;
        if (s is < 0 or > 23)
        {
            Log.Warn("[Legacy AB] Invalid Spot How did this occur !!!!! ??? " + spot);
            return false;
        }
        Log.Info("[Legacy AB] Add bets Current Chip: " + currentChip);
        ready = true;
        if (bets[s] + chip > SpotLimit)
        {
            limit = true;
            return false;
        }
        limit = false;
        string reason = "no table";
        if (Stakes == null || !Stakes.TryReserve(Total_Bets + chip, out reason))
        {
            Log.Info("[Legacy AB] Chip of " + chip + " refused: " + reason);
            Toast.Show(NotEnoughBalance);
            return false;
        }
        bets[s] += chip;
        Andar_bet_Allowed = spot == Spots.Andar ? 1 : spot == Spots.Bahar ? 2 : Andar_bet_Allowed;
        WriteText(spotTexts[s], bets[s].ToString(CultureInfo.InvariantCulture));
        CancelBet_Btn?.SetActive(true);
        consecutiveInactiveRounds = 0;
        lastActiveRound = timer?.andarround ?? lastActiveRound;
        UpdateUI();
        return true;
    }

    // ---- Bet Ok

    /// <summary>The Bet Ok control: a press that its change of meaning holds does nothing.</summary>
    public void PressBetOk()
    {
        if (!hold.Accept(BetOkControl)) return;
        OnBetsOk();
    }

    /// <summary>Confirms and sends the bet, or puts the offered previous bet back on the table.</summary>
    public void OnBetsOk(bool automatic = false)
    {
        if (CurrentTablePresent) return;
        if (isBetConfirmed || BetInFlight) return;
        if (previousBetAvailable && Total_Bets == 0)
        {
            // The offer stands: put it back to be confirmed; the timer's automatic press never stakes it.
            if (!automatic) RestorePreviousBets();
            return;
        }
        if (automatic && !canPlaceBet && Total_Bets == 0) return;
        EndOffer();
        if (winner is { spinnow: false })
        {
            WriteText(WinText, CollectFirst);
            return;
        }
        SendBets();
        UpdateUI();
    }

    /// <summary>Sends the bet: the 25 keys in order; a stake that could not go out is given back at once.</summary>
    public void SendBets()
    {
        if (table?.Response == null || Stakes == null) return;
        if (Total_Bets > 0 && !Stakes.TryReserve(Total_Bets, out _))
        {
            GiveBack(NotEnoughBalance);
            return;
        }
        CapturePreviousBets();
        string json = Payload(LegacyPlayer.ServerId, bets);
        if (!Stakes.Send(table.Response.Link, Events.OnBetsPlaced, json))
        {
            GiveBack(NotSent);
            return;
        }
        Log.Info("[Legacy AB] sending event OnBetsPlaced req: " + json);
        CancelBet_Btn?.SetActive(false);
        canPlaceBet = false;
    }

    /// <summary>The "OnBetsPlaced" payload: "playerId", then the 24 amounts in their fixed order.</summary>
    public static string Payload(string playerId, IReadOnlyList<int> amounts)
    {
        var sb = new StringBuilder("{\"playerId\":");
        sb.Append(System.Text.Json.JsonSerializer.Serialize(playerId));
        foreach (var spot in SpotKeys.PayloadOrder)
            sb.Append(",\"").Append(SpotKeys.Key[(int)spot]).Append("\":").Append(amounts[(int)spot].ToString(CultureInfo.InvariantCulture));
        return sb.Append('}').ToString();
    }

    /// <summary>The server's answer: 200 confirms (the stake committed at its balance), 400 refuses (the stake given
    /// back, the chips kept to be confirmed again, the balance redrawn now).</summary>
    public void SendBets_Response(string payload)
    {
        var reply = Fuction.GetObjectOfType<SendBet_Res>(payload);
        if (reply == null || Stakes == null) return;
        double? server = reply.data?.balance is double b && double.IsFinite(b) ? b : null;
        if (!Stakes.AwaitingAnswer)
        {
            // A bet given back for want of an answer, accepted after all: the wallet takes the server's balance.
            if (answerOverdue && reply.status == 200 && server is double late && BalanceService.Instance is { } lw && lw.IsAlive())
            {
                answerOverdue = false;
                lw.ApplyAuthoritativeBalance(late, BalanceWriteSource.BetAccepted, -1);
                Toast.Show(LateAccepted);
                Log.Warn("[Legacy AB] A bet given back unanswered was accepted late: " + payload);
                return;
            }
            Log.Info("[Legacy AB] An answer to no bet in flight ignored: " + payload);
            return;
        }
        answerOverdue = false;
        switch (reply.status)
        {
            case 200:
                Stakes.Accepted(server);
                isBetConfirmed = true;
                acceptedThisRound = Total_Bets > 0;
                canPlaceBet = false;
                WriteText(WinText, reply.message ?? "");
                if (Total_Bets > 0)
                {
                    store();
                    savebinary.savefunctionandar();
                    storewithin();
                }
                break;
            case 400:
                Stakes.Release();
                if (server is double refusedAt && BalanceService.Instance is { } w && w.IsAlive())
                    w.ApplyAuthoritativeBalance(refusedAt, BalanceWriteSource.Compatibility, -1);
                WriteText(WinText, reply.message ?? "");
                canPlaceBet = true;
                CancelBet_Btn?.SetActive(Total_Bets > 0);
                break;
            default:
                Log.Info("[Legacy AB] none of the above");
                Stakes.Release();
                canPlaceBet = true;
                break;
        }
        UpdateUI();
    }

    /// <summary>Time-up: a bet still without an answer, or chips never confirmed, are given back with a message.</summary>
    public void TimeUp()
    {
        if (Stakes == null) return;
        if (BetInFlight)
        {
            answerOverdue = true;
            GiveBack(NoAnswer);
            // The server may have taken it: the wallet asks for the truth.
            BalanceService.Instance?.Refresh(GameIdTag + "-legacy-bet-unanswered");
        }
        else if (!isBetConfirmed && Total_Bets > 0) GiveBack(NotConfirmed);
        canPlaceBet = false;
    }

    /// <summary>A new round: the last round's table is cleared (its unsent amounts given back) and the in-round copy
    /// of the last round goes.</summary>
    public void NewRound()
    {
        if (BetInFlight)
        {
            // No answer before the round ended (a silent server): given back; an acceptance that comes after all
            // still reaches the wallet.
            answerOverdue = true;
            Toast.Show(NoAnswer);
            BalanceService.Instance?.Refresh(GameIdTag + "-legacy-bet-unanswered");
        }
        if (Total_Bets > 0 || isBetConfirmed) PreservePreviousBetForNextRound();
        Stakes?.Release();
        acceptedThisRound = false;
        Andarwithin.confirmed = false;
        Array.Clear(Andarwithin.Spots);
    }

    private void GiveBack(string message)
    {
        Stakes?.Release();
        WriteText(WinText, message);
        Toast.Show(message);
        ResetUI();
        chipController?.DestroyChips();
        CancelBet_Btn?.SetActive(false);
    }

    public void CancelBet()
    {
        if (isBetConfirmed || BetInFlight) return;
        EndOffer();
        Stakes?.Release();
        ResetUI();
        CancelBet_Btn?.SetActive(false);
        chipController?.DestroyChips();
    }

    // ---- previous bet

    public void CapturePreviousBets()
    {
        for (int i = 0; i < 24; i++) previousBetValues[i] = bets[(int)SpotKeys.PreviousOrder[i]];
        previousBetAvailable = previousBetValues.Any(v => v > 0);
    }

    /// <summary>After a round: this round's bet becomes the offer, the table is emptied.</summary>
    public void PreservePreviousBetForNextRound()
    {
        if (Total_Bets > 0) CapturePreviousBets();
        ResetUI();
        if (!previousBetAvailable) return;
        BetOkText = PrevBetLabel;
        betOkBtn?.SetActive(true);
        if (offerBlink != null) StopRoutine(offerBlink);
        offerBlink = StartRoutine(BlinkOffer());
    }

    private System.Collections.IEnumerator BlinkOffer()
    {
        while (previousBetAvailable)
        {
            betOkImg?.SetActive(!(betOkImg?.ActiveSelf ?? true));
            yield return new WaitForSecondsRealtime(0.5f);
        }
        betOkImg?.SetActive(false);
    }

    private void EndOffer()
    {
        previousBetAvailable = false;
        if (offerBlink != null) StopRoutine(offerBlink);
        offerBlink = null;
        betOkImg?.SetActive(false);
        BetOkText = BetOkLabel;
    }

    /// <summary>Puts the offered bet back on the table, reserved, to be confirmed with Bet Ok.</summary>
    public void RestorePreviousBets()
    {
        if (!previousBetAvailable || isBetConfirmed || Total_Bets != 0 || Stakes == null) return;
        int sum = previousBetValues.Sum();
        if (sum <= 0 || !Stakes.TryReserve(sum, out _))
        {
            Toast.Show(NotEnoughBalance);
            return;
        }
        for (int i = 0; i < 24; i++)
        {
            int s = (int)SpotKeys.PreviousOrder[i];
            bets[s] = previousBetValues[i];
            if (bets[s] > 0)
            {
                WriteText(spotTexts[s], bets[s].ToString(CultureInfo.InvariantCulture));
                chipController?.PlaceRestored((Spots)s, bets[s]);
            }
        }
        EndOffer();
        isBetConfirmed = false;
        canPlaceBet = true;
        ready = true;
        CancelBet_Btn?.SetActive(true);
        UpdateUI();
    }

    // ---- resetting and drawing

    public void ResetUI()
    {
        Log.Info("[Legacy AB] reset ui");
        Array.Clear(bets);
        Andar_bet_Allowed = 0;
        foreach (var t in spotTexts) WriteText(t, "");
        chipController?.DestroyRestored();
        canPlaceBet = true;
        ready = true;
        WriteText(WinText, PleaseBet);
        UpdateUI();
    }

    public void UpdateUI()
    {
        winner?.StopBlinking();
        if (!BalanceHeld) WriteText(balanceTxt, balance.ToString("F2", CultureInfo.InvariantCulture));
        WriteText(Total_Bets_Text, Total_Bets.ToString(CultureInfo.InvariantCulture));
        winner?.nextrounddelete();
    }

    /// <summary>The win waiting to be taken, shown as the server gave it (hundredths kept).</summary>
    public void SetWinText(double win) => WriteText(WinAmountTxt, FormatWin(win));

    public static string FormatWin(double win) => win.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The shown win read back; anything that is not a number is 0.</summary>
    public double ShownWin => double.TryParse(WinAmountTxt?.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : 0;

    public void ShowMessage(string msg)
    {
        messagePanel?.SetActive(true);
        WriteText(messageTxt, msg);
    }

    public void HideMessage() => messagePanel?.SetActive(false);

    public void takeblink()
    {
        if (takeBlink != null) StopRoutine(takeBlink);
        takeBlink = StartRoutine(TakeBlink());
    }

    private System.Collections.IEnumerator TakeBlink()
    {
        while (winner is { spinnow: false })
        {
            takeBetImg?.SetActive(false);
            yield return new WaitForSecondsRealtime(0.5f);
            takeBetImg?.SetActive(true);
            yield return new WaitForSecondsRealtime(0.5f);
        }
        takeBetImg?.SetActive(false);
    }

    internal static void WriteText(TextRenderer? t, string text)
    {
        if (t != null && t.IsAlive()) t.Text = text;
    }

    // ---- the take's answer

    /// <summary>"OnWinAmount": the server credited a take. The take's own sequence writes its balance when it ends; one
    /// that comes without a take running (another device took) is applied now.</summary>
    public void Take_Bet_response(string payload)
    {
        var reply = Fuction.GetObjectOfType<TakeBet>(payload);
        if (reply?.balance is not double b || !double.IsFinite(b)) return;
        if (winner is { TakeRunning: true }) return;
        if (BalanceService.Instance is { } w && w.IsAlive()) w.ApplyAuthoritativeBalance(b, BalanceWriteSource.TakeSettled, -1);
        WriteText(WinAmountTxt, " ");
        if (winner != null) winner.winPoint = 0;
        if (!acceptedThisRound) isBetConfirmed = false;
        canPlaceBet = true;
        UpdateUI();
    }

    // ---- idle players

    /// <summary>At each "OnTimerStart", before the round number rises: two rounds without a bet log the player out.</summary>
    public void CheckRoundInactivity()
    {
        if (timer == null || lastActiveRound == -1 || lastActiveRound == timer.andarround) return;
        if (Total_Bets > 0 || isBetConfirmed)
        {
            consecutiveInactiveRounds = 0;
            return;
        }
        consecutiveInactiveRounds++;
        Log.Info("[Legacy AB] Player inactive for " + consecutiveInactiveRounds + " consecutive rounds");
        if (consecutiveInactiveRounds < MAX_INACTIVE_ROUNDS) return;
        Log.Info("[Legacy AB] Player inactive for 2 rounds - logging out before new round");
        if (isBetConfirmed || ShownWin > 0) storewithin();
        table?.ThrowOut();
    }

    // ---- copies, pause, resume, leave

    /// <summary>The table's amounts in the holders' order.</summary>
    private int[] HolderSpots() => SpotKeys.PayloadOrder.Select(s => bets[(int)s]).ToArray();

    public void store()
    {
        double win = ShownWin;
        if (WinAmountTxt != null && !double.TryParse(WinAmountTxt.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            Log.Info("[Legacy AB] Invalid input for WinAmountTxt: " + WinAmountTxt.Text);
        else AndarBaharlast.winamount = (int)Math.Round(win, MidpointRounding.ToEven);
        AndarBaharlast.deviceid = LegacyPlayer.LoginId;
        Array.Copy(HolderSpots(), AndarBaharlast.Spots, 24);
    }

    public void storewithin()
    {
        Andarwithin.confirmed = isBetConfirmed;
        Andarwithin.deviceid = LegacyPlayer.LoginId;
        Andarwithin.winamount = (float)ShownWin;
        Array.Copy(HolderSpots(), Andarwithin.Spots, 24);
    }

    /// <summary>At start: the in-round copy comes back only on the reload after a resume ("andarpaused"), only for its
    /// own player; it is shown as sent (the server holds it) and never sent again.</summary>
    private bool RestoreInRoundCopy()
    {
        if (!Andarwithin.confirmed) return false;
        if (PlayerPrefs.GetString(PausedKey, "false") != "true" || Andarwithin.deviceid != LegacyPlayer.LoginId)
        {
            Andarwithin.confirmed = false;
            return false;
        }
        restorewithn();
        return true;
    }

    public void restorewithn()
    {
        Log.Info("[Legacy AB] Data is restored");
        for (int i = 0; i < 24; i++)
        {
            int s = (int)SpotKeys.PayloadOrder[i];
            bets[s] = Math.Clamp(Andarwithin.Spots[i], 0, SpotLimit);
            if (bets[s] <= 0) continue;
            WriteText(spotTexts[s], bets[s].ToString(CultureInfo.InvariantCulture));
            chipController?.PlaceRestored((Spots)s, bets[s]);
        }
        acceptedThisRound = Total_Bets > 0;
        canPlaceBet = false;
        CancelBet_Btn?.SetActive(false);
        UpdateUI();
    }

    public void repeatbtn() => restorewithn();

    public void clearstore() => AndarBaharlast.winamount = 0;

    /// <summary>The exit and the server's "disconnected": the bets and the win are kept, then the room is left (the scene
    /// changes when the server answers).</summary>
    public void BackButton()
    {
        store();
        if (isBetConfirmed || ShownWin > 0) storewithin();
        if (Total_Bets == 0 || !isBetConfirmed) Andarwithin.confirmed = false;
        savebinary.savefunctionandar();
        PlayerPrefs.SetString(PausedKey, "false");
        table?.Leave();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Paused();
        else Resumed();
    }

    /// <summary>Minimised: a confirmed bet is kept as the in-round copy with its round.</summary>
    public void Paused()
    {
        isPause = true;
        Log.Info("[Legacy AB] Focus True:" + isPause);
        if (isBetConfirmed && acceptedThisRound)
        {
            storewithin();
            PlayerPrefs.SetString(PausedKey, "true");
            PlayerPrefs.SetInt(RoundsKey, timer?.andarround ?? 0);
        }
        else Andarwithin.confirmed = false;
    }

    /// <summary>Restored: the scene reloads through the room (once the link is up).</summary>
    public void Resumed()
    {
        isPause = false;
        Log.Info("[Legacy AB] Focus False:" + isPause);
        table?.ReloadAfterResume();
    }

    protected override void OnApplicationQuit() => PlayerPrefs.SetString(PausedKey, "false");

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
