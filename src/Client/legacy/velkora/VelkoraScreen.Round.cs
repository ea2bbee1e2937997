#pragma warning disable CS8981 // the older screen's record names are its own
using Tarvel.Engine.Net;
using Tarvel.Engine.Tweening;
using Tarvel.Networking;
using Tarvel.Session;
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Brenvik.ServerStuff;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Games.Shared;
using Tarvel.Legacy.Shared;

namespace Brenvik.GamePlay;

// The round: the screen's start, the countdown the room's timer starts, BET OK and the send at 10 s as the session's
// "place-bet", the answers, the result on the wheel and the win highlight.
public sealed partial class VelkoraScreen
{
    /// <summary>"OnTimerStart": the seconds of betting.</summary>
    public sealed class TimerClass
    {
        public int result;
    }

    /// <summary>"OnWinNo": the three result numbers and the histories (oldest first).</summary>
    public sealed class DiceWinNos
    {
        public int winSingleNo, winDoubleNo, winTripleNo;
        public List<int>? previousWins, previousWinsDouble, previousWinsTriple;
    }

    /// <summary>What a sending logs ("THE BETS ARE").</summary>
    public sealed class bets
    {
        public string playerId = "";
        public int points;
        public int[] single = [], doubleNo = [], triple = [], singleVal = [], doubleVal = [], tripleVal = [];
        public int totalsingleVal, totaldoubleVal, totaltripleVal;
    }

    public const int AutoSendSecond = 10, CloseLockSecond = 2, InactiveRoundsAllowed = 3;
    public const string NotRegisteredText = "Velkora is reconnecting";
    public const string AcceptedText = "Your Bet Has Been Accepted.";
    public const string SendingText = "Sending your bet…";
    public const string PlaceBetsText = "Place your bets";
    public const string NoAnswerText = "Your bet had no answer before betting closed: your points are back.";

    public int timer_CountDown, currentTime, minutes, seconds;
    public int countrounds;
    public int single, @double, triple;
    public readonly List<int> PreviousWin_singleLocal = [], PreviousWin_doubleLocal = [], PreviousWin_tripleLocal = [];
    public readonly string[] commenstArray = ["Bets are Empty!!", "For Amusement Only", "Bet Accepted!! your bet amount is :", "Please click on Take", "Bets Confirmed"];
    public string currentComment = "";
    public int[] singleBets_Array = [], singleValues_Array = [], doubleBets_Array = [], doubleValues_Array = [], tripleBets_Array = [], tripleValues_Array = [];
    public string previousurl => TarvelGlobals.ApiBaseUrl + "/user/brenvik";
    public AudioSource? timer_SoundSource;
    public VelkoraWheel? wheel;
    public UiAnimation? uiAnimation;

    /// <summary>The bet of this round was accepted by the server (its acknowledgement, status 200).</summary>
    public bool betAccepted;

    /// <summary>The wheel shows the round's result (the rings have stopped); a win waits for it before it is shown.</summary>
    public bool spinDone = true;

    /// <summary>The countdown counting now.</summary>
    public LegacyCountdown? countdown;

    /// <summary>No win waits to be taken.</summary>
    public bool spinnow => winnerAmount <= 0;

    // ---- start

    private void ScreenStart()
    {
        BoardSetUp();
        balance = (float)Math.Max(0, Tarvel.Legacy.Tables.LegacyStakes.ShownBalance);
        AddListners();
        AddSocketListners();
        WriteBalance();
        if (totalBetsTxt != null) totalBetsTxt.Text = totalBets.ToString(CultureInfo.InvariantCulture);
        // Once per sign-in the player's last round comes back from the file.
        LegacySaves.ReadOncePerSignIn(TriplePrefs.Started, () => savebinary.LoadPlayertriple());
        BetsBtn(0);
        PlayerPrefs.Save();
        if (Triplelast.winamount > 0) ShowPendingTakePayout(Triplelast.winamount);
        wheel?.SetLastFive();
        // Betting opens with the room's timer, never before.
        canPlaceBet = false;
        ApplyTableInteractionState(false);
        isdataLoaded = true;
    }

    private void AddSocketListners()
    {
        if (Request == null) return;
        Request.ListenEvent(Triple_Util.VK_Events.OnTimeUp, _ => OnTimeUp());
        Request.ListenEvent(Brenvik.Utility.Events.OnWinAmount, OnTakeAmountResponse);
    }

    // ---- the room's round

    /// <summary>"OnTimerStart": a new round's betting opens; the countdown still counting stops and a new one starts.</summary>
    public void OnTimerStart(string json)
    {
        if (!Json.TryDeserialize<TimerClass>(json, out var t) || t == null)
        {
            Log.Warn("[Legacy Velkora] Unreadable OnTimerStart dropped");
            return;
        }
        timer_CountDown = Math.Max(0, t.result);
        // A bet of the round before that never got its answer ends with it (its stake is released by the link).
        Link.EndRound();
        betAccepted = false;
        // A table that still holds last round's chips (no win waited to clear them) starts this round empty.
        if (spinnow && totalBets > 0 && isBetConfirmed) ResetAllBets();
        Timer(timer_CountDown);
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = "betting";
        isBetConfirmed = false;
        canPlaceBet = true;
        isTimeUp = false;
        ApplyTableInteractionState(true);
        if (closebtn != null) closebtn.Interactable = true;
        Message(PlaceBetsText);
        PrevBet();
    }

    /// <summary>"OnTimeUp": betting is over. A stake that got no acceptance by now goes back, with the reason.</summary>
    public void OnTimeUp()
    {
        isTimeUp = true;
        canPlaceBet = false;
        if (!betAccepted && (Link.CommandPending || Link.Stakes.HeldAmount(Policy.BetId) > 0))
        {
            bool sent = Link.CommandPending || isBetConfirmed;
            Link.EndRound();
            Link.Stakes.Release(Policy.BetId);
            if (sent)
            {
                isBetConfirmed = false;
                Message(NoAnswerText);
            }
        }
        ApplyTableInteractionState(false);
    }

    /// <summary>The countdown of <paramref name="counter"/> seconds (scaled time); one at a time, each step once.</summary>
    public void Timer(int counter)
    {
        countdown = LegacyCountdown.Start(this, Math.Max(0, counter), realTime: false);
        isTimeUp = false;
        ApplyTableInteractionState();
        // The countdown shows its first second as it starts, before this could listen: that one is shown here.
        ShowSecond(countdown.Count);
        countdown.Second += ShowSecond;
        countdown.At(AutoSendSecond, () =>
        {
            ZoomOutBoards();
            canPlaceBet = false;
            added = true;
            if (!isBetConfirmed)
            {
                if (spinnow) SendBets();
                StopBetokBlink();
                StopPrevAnim();
                InactivityStep();
            }
            else countrounds = 0;
            foreach (var f in FillerList) f?.SetActive(false);
            ApplyTableInteractionState();
        });
        countdown.At(CloseLockSecond, () =>
        {
            ZoomOutBoards();
            if (closebtn != null) closebtn.Interactable = false;
        });
        countdown.Finished += () =>
        {
            currentTime = 0;
            if (timerTxt != null) timerTxt.Text = "0";
        };
        if (counter <= 0)
        {
            currentTime = 0;
            if (timerTxt != null) timerTxt.Text = "0";
        }
    }

    private void ShowSecond(int s)
    {
        if (s <= 0) return;
        minutes = s / 60;
        seconds = s % 60;
        if (timerTxt != null) timerTxt.Text = "0" + minutes.ToString(CultureInfo.InvariantCulture) + " : " + seconds.ToString(CultureInfo.InvariantCulture);
        if (timer_SoundSource is { Clip: not null } src) src.Play();
        else RecoveredGameAudio.Play(GameAudioCue.Countdown, 1f);
        currentTime = s;
    }

    private void ZoomOutBoards()
    {
        SetBoardSorting(TripleBetting_Table, false, 0);
        SetBoardSorting(RighteShadow_panel, false, 0);
        SetBoardSorting(DoubleBetting_Table, false, 0);
        SetBoardSorting(LeftShadow_panel, false, 0);
        if (_tripletable_zoomout) TripleZoomOut_table();
        else if (_doubletable_zoomInOut) DoubleZoomOut_table();
    }

    /// <summary>Consecutive rounds that closed without a bet; the third in a row ends the session.</summary>
    private void InactivityStep()
    {
        if (totalBets >= 1 || Link.CommandPending)
        {
            countrounds = 0;
            return;
        }
        countrounds++;
        if (countrounds >= InactiveRoundsAllowed) throwout();
    }

    // ---- BET OK and the send

    public void OnBetsOk()
    {
        if (!Link.Presses.Accept("BetOk")) return;
        if (totalBets <= 0 || Link.CommandPending || isBetConfirmed) return;
        if (isTimeUp)
        {
            Message("Time UP");
            return;
        }
        isBetConfirmed = true;
        canPlaceBet = false;
        CloseBettingPanelsAfterConfirmation();
        if (spinnow)
        {
            SendBets();
            betadded = false;
        }
        UpdateUi();
    }

    /// <summary>The table's bets as the session's "place-bet" for "6", with a request id the acknowledgement answers.</summary>
    public void SendBets()
    {
        if (totalBets > 0) store();
        var singles = Enumerable.Range(0, 10).Where(i => Single_Bets_Container[i] > 0).ToArray();
        var doubles = Enumerable.Range(0, 100).Where(i => Double_Bets_Container[i] > 0).ToArray();
        var triples = TripleBets.Where(p => p.Value > 0).Select(p => p.Key).ToArray();
        singleBets_Array = singles;
        singleValues_Array = singles.Select(i => Single_Bets_Container[i]).ToArray();
        doubleBets_Array = doubles;
        doubleValues_Array = doubles.Select(i => Double_Bets_Container[i]).ToArray();
        tripleBets_Array = triples;
        tripleValues_Array = triples.Select(i => TripleBets[i]).ToArray();
        if (totalBets == 0)
        {
            currentComment = commenstArray[0];
            UpdateUi();
            return;
        }
        var record = new bets
        {
            playerId = LegacyPlayer.ServerId,
            points = totalBets,
            single = singleBets_Array, singleVal = singleValues_Array,
            doubleNo = doubleBets_Array, doubleVal = doubleValues_Array,
            triple = tripleBets_Array, tripleVal = tripleValues_Array,
            totalsingleVal = singleValues_Array.Sum(), totaldoubleVal = doubleValues_Array.Sum(), totaltripleVal = triplevalue.Sum(),
        };
        Log.Info("[Legacy Velkora] THE BETS ARE " + Json.Serialize(record));
        // The stake of what goes out (a refused bet's chips may still be on the board, their reservation gone).
        if (!Link.Stakes.TryReserve(totalBets, out string reason))
        {
            isBetConfirmed = false;
            Message(reason.Contains("exceeds", StringComparison.Ordinal) ? "not enough balance" : reason);
            ApplyTableInteractionState(TapsOpen);
            return;
        }
        if (!Link.IsRegistered || Link.Session is not { IsConnected: true } || !Link.SendBet(BetPayload()))
        {
            // Nothing went out: the stake goes back and the chips stay for a later confirmation this round.
            Link.Stakes.Release(Policy.BetId);
            Message(NotRegisteredText);
            isBetConfirmed = false;
            ApplyTableInteractionState(true);
            return;
        }
        Message(SendingText);
        canPlaceBet = false;
    }

    /// <summary>{"bets": {"single": [{"number", "amount"}…], "double": […], "triple": […]}}, numbers ascending.</summary>
    public JsonObject BetPayload()
    {
        static JsonArray List(int[] numbers, int[] amounts) =>
            new(numbers.Select((n, i) => (JsonNode)new JsonObject { ["number"] = n, ["amount"] = amounts[i] }).ToArray());
        return new JsonObject
        {
            ["bets"] = new JsonObject
            {
                ["single"] = List(singleBets_Array, singleValues_Array),
                ["double"] = List(doubleBets_Array, doubleValues_Array),
                ["triple"] = List(tripleBets_Array, tripleValues_Array),
            },
        };
    }

    private void OnBetAccepted(TableCommand command, JsonObject payload, double? balanceAfter)
    {
        betAccepted = true;
        isBetConfirmed = true;
        Message(AcceptedText);
        RecoveredGameAudio.Play(GameAudioCue.Bet, 1f);
        ApplyTableInteractionState(false);
    }

    private void OnCommandRefused(TableCommand command, string code, string why)
    {
        if (command.Name != Policy.BetCommand) return;
        isBetConfirmed = false;
        betAccepted = false;
        Message(why.Length > 0 ? why : "The bet was refused" + (code.Length > 0 ? " (" + code + ")" : ""));
        ApplyTableInteractionState(TapsOpen);
    }

    private void OnCommandTimedOut(TableCommand command)
    {
        if (command.Name != Policy.BetCommand) return;
        // Still held: the round's end gives it back unless an answer comes first.
        Message("No answer to your bet yet…");
    }

    /// <summary>"OnBetsPlaced": the balance after the bet (200) or as it stands (400), as the server said it.</summary>
    public void SendBets_Response(string json)
    {
        if (!Json.TryDeserialize<PivoraClasses.SendBet_Res>(json, out var res) || res == null)
        {
            Log.Warn("[Legacy Velkora] Unreadable OnBetsPlaced dropped");
            return;
        }
        if (res.status is 200 or 400 && res.data != null && float.IsFinite(res.data.balance))
        {
            balance = Math.Max(0, res.data.balance);
            if (res.status == 200) WriteBalance();
        }
        else Log.Info("[Legacy Velkora] none of the above");
    }

    // ---- the result

    private Routine? roundEnd;

    /// <summary>"OnWinNo": held until the countdown has run out, then the wheel spins to it (not while a win waits).</summary>
    public void OnRoundEnd(string json)
    {
        if (!spinnow) return;
        if (!Json.TryDeserialize<DiceWinNos>(json, out var data) || data == null)
        {
            Log.Warn("[Legacy Velkora] Unreadable OnWinNo dropped");
            return;
        }
        if (roundEnd != null) StopRoutine(roundEnd);
        roundEnd = StartRoutine(RoundEnd(data));
    }

    /// <summary>An "OnWinNo" is waiting for the countdown to end.</summary>
    public bool ResultHeld => roundEnd != null && !spinning;

    private bool spinning;

    private IEnumerator RoundEnd(DiceWinNos data)
    {
        while (currentTime > 0 && countdown is { Running: true }) yield return null;
        roundEnd = null;
        // The table of this result resets once, whenever the highlight's calls come (they run on into the next round).
        resetThisRound = false;
        timer_SoundSource?.Stop();
        ZoomOutBoards();
        _playblinkAnim = true;
        single = Math.Clamp(data.winSingleNo, 0, 9);
        @double = Math.Clamp(data.winDoubleNo, 0, 99);
        triple = Math.Clamp(data.winTripleNo, 0, 999);
        spinDone = false;
        triplewinresponse();
        if (Repeatbtn != null) Repeatbtn.Interactable = false;
        added = false;
        if (wheel != null)
        {
            Replace(wheel.PreviousWin_Single, data.previousWins);
            Replace(wheel.PreviousWin_Double, data.previousWinsDouble);
            Replace(wheel.PreviousWin_Triple, data.previousWinsTriple);
        }
        repeatclear();
        WinNo_txt?.GameObject.SetActive(false);
        Wheel_shadowPanel?.SetActive(true);
        foreach (var f in FillerList)
        {
            f?.KillTweens();
            f?.SetActive(false);
        }
        Wheel?.KillTweens();
        Wheel?.Transform.ScaleTo(1.15f, 0.4f);
        if (uiAnimation != null)
        {
            uiAnimation._playWheel_rotation = true;
            uiAnimation._wheelAnim = true;
            uiAnimation.StartLoop(uiAnimation.Start_WheelRotation());
        }
        // The table's bets become the previous round's.
        Array.Copy(Single_Bets_Container, previous_round_single, 10);
        Array.Copy(Double_Bets_Container, previous_round_double, 100);
        previous_round_triplekey.AddRange(triplekeys);
        previous_round_triplevalue.AddRange(triplevalue);
        if (wheel != null) wheel.OnSpinComplete += mySpinComplete;
        spinning = true;
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = "spinning";
        yield return SPinStart();
    }

    private static void Replace(List<int> target, List<int>? from)
    {
        target.Clear();
        if (from != null) target.AddRange(from.TakeLast(5));
    }

    public IEnumerator SPinStart()
    {
        yield return new WaitForSeconds(0.3f);
        wheel?.Spin(single, @double, triple);
        yield return new WaitForSeconds(0.5f);
        if (wheel == null) mySpinComplete();
    }

    /// <summary>The rings stopped: the win the server named is shown now, not while they turned.</summary>
    public void mySpinComplete()
    {
        if (wheel != null) wheel.OnSpinComplete -= mySpinComplete;
        spinning = false;
        spinDone = true;
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = "result";
        WinNo_txt?.GameObject.SetActive(true);
        if (heldWin is int w)
        {
            heldWin = null;
            ShowPendingTakePayout(w);
        }
        if (winTxt != null) winTxt.Text = winnerAmount.ToString(CultureInfo.InvariantCulture);
        ApplyTableInteractionState();
    }

    private Routine? highlight;

    /// <summary>The winning cells blink five times, then go on blinking until the next round's first chip.</summary>
    public IEnumerator WinAnimation(int d, int s, int t)
    {
        for (int i = 0; i < 5; i++)
        {
            ShowCell(doubleGridBtns, d, true);
            ShowCell(singleGridBtns, s, true);
            changetriple(t);
            ShowCell(tripleGridBtns, t - currentmultiple, true);
            yield return new WaitForSeconds(0.5f);
            ShowCell(doubleGridBtns, d, false);
            ShowCell(singleGridBtns, s, false);
            ShowCell(tripleGridBtns, t - currentmultiple, false);
            yield return new WaitForSeconds(0.5f);
        }
        ShowCell(doubleGridBtns, d, false);
        ShowCell(singleGridBtns, s, true);
        if (winTxt != null) winTxt.Text = winnerAmount.ToString(CultureInfo.InvariantCulture);
        if (highlight != null) StopRoutine(highlight);
        highlight = StartRoutine(justblink(d, s, t));
        UpdateUi();
    }

    public IEnumerator justblink(int d, int s, int t)
    {
        while (true)
        {
            for (int i = 0; i < 5; i++)
            {
                Three(d, s, t, true);
                yield return new WaitForSeconds(0.5f);
                Three(d, s, t, false);
                yield return new WaitForSeconds(0.5f);
            }
            Three(d, s, t, true);
            if (spinnow && added) break;
        }
        highlight = null;
    }

    private void Three(int d, int s, int t, bool shown)
    {
        ShowCell(doubleGridBtns, d, shown);
        ShowCell(singleGridBtns, s, shown);
        ShowCell(tripleGridBtns, t - currentmultiple, shown);
    }

    /// <summary>The highlighted cells, for tests and the screenshot: a cell is "shown" while its own image draws.</summary>
    public bool CellShown(int type, int index)
    {
        var cells = type switch { 1 => singleGridBtns, 2 => doubleGridBtns, _ => tripleGridBtns };
        int i = type == 3 ? index - currentmultiple : index;
        return i >= 0 && i < cells.Length && cells[i]?.TargetGraphic is { } g && g.Enabled;
    }

    private static void ShowCell(Tarvel.Engine.UI.Button?[] cells, int i, bool shown)
    {
        if (i < 0 || i >= cells.Length || cells[i]?.TargetGraphic is not { } g) return;
        g.Enabled = shown;
    }

    // ---- the join

    /// <summary>The first "OnCurrentTimer": the paused round or open betting, the countdown, the history.</summary>
    public void OnCurrentTimer(CurrentTimer current)
    {
        triplerestoration();
        Timer(current.gametimer);
        if (current.gametimer > 0) Tarvel.Engine.Diagnostics.PerfNotes.Phase = "betting";
        if (current.gametimer > AutoSendSecond && !isBetConfirmed)
        {
            // Joined during betting: chips are taken until the lock.
            canPlaceBet = true;
            Message(PlaceBetsText);
            ApplyTableInteractionState(true);
        }
        setprevious(current.previousWins ?? [], current.previousWinsDouble ?? [], current.previousWinsTriple ?? []);
    }

    public void setprevious(List<int> singles, List<int> doubles, List<int> triples)
    {
        var s = singles.TakeLast(5).ToList();
        var d = doubles.TakeLast(5).ToList();
        var t = triples.TakeLast(5).ToList();
        PreviousWin_doubleLocal.AddRange(d);
        PreviousWin_singleLocal.AddRange(s);
        PreviousWin_tripleLocal.AddRange(t);
        if (wheel == null) return;
        wheel.PreviousWin_Single.AddRange(PreviousWin_singleLocal);
        wheel.PreviousWin_Double.AddRange(PreviousWin_doubleLocal);
        wheel.PreviousWin_Triple.AddRange(PreviousWin_tripleLocal);
        if (t.Count > 0)
        {
            int a = t[^1];
            wheel.SetLastFive();
            wheel.setinitialrotation(a % 10, a / 10 % 10, a / 100 % 10);
        }
    }
}
