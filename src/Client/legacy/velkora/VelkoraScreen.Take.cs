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
using Tarvel.Games.Runtime;
using Tarvel.Legacy.Shared;

namespace Brenvik.GamePlay;

// The win and the take, pause, resume, quit, the throw-out and the exit.
public sealed partial class VelkoraScreen
{
    /// <summary>The raw take's payload: the player and a win point the server ignores.</summary>
    public sealed class Take_Bet
    {
        public string playerId = "";
        public int winpoint;
    }

    /// <summary>"/user/Winamount"'s reply.</summary>
    public sealed class winneramount
    {
        public int status;
        public string? message;
        public data? data;
    }

    public sealed class data
    {
        public int Winamount;
    }

    /// <summary>"/user/brenvik"'s reply (nothing asks for it).</summary>
    public sealed class PreviousTriple
    {
        public int status;
        public PreviousTripleData? data;
    }

    public sealed class PreviousTripleData
    {
        public int[] single = [], doubleNo = [], triple = [], singleVal = [], doubleVal = [], tripleVal = [];
    }

    /// <summary>How long a raw take waits for its answer (real time) before it asks once more, then clears through the form.</summary>
    public const float TakeReplySeconds = 5f;

    public int winnerAmount;
    public float winround;
    public bool takeAnimationActive, hasPendingServerBalance;
    public float pendingServerBalance;
    public bool _playblinkAnim;
    private Routine? takeBlinkRoutine, takeWait;
    private int? heldWin;
    private bool takeAnswered;
    private int takeAmount;
    public string winamounturl => TarvelGlobals.ApiBaseUrl + LegacyForms.WinAmountPath;
    public string emptyurl => TarvelGlobals.ApiBaseUrl + LegacyForms.DeleteWinAmountPath;

    /// <summary>Asks the server for the untaken win of room "6" (never for an empty player id).</summary>
    public void triplewinresponse()
    {
        if (LegacyPlayer.ServerId.Length == 0 || (Response != null && Response.Leave.EntryStopped)) return;
        StartRoutine(LegacyForms.WinAmount(GameId, reply =>
        {
            if (!reply.Ok)
            {
                Log.Warn("[Legacy Velkora] User not found Error " + reply.Error);
                return;
            }
            int amount = (int)Math.Floor(reply.DataNumber("Winamount") ?? 0);
            winround = balance + amount;
            if (!spinDone && amount > 0)
            {
                // The rings still turn: the win shows when they stop.
                heldWin = amount;
            }
            else ShowPendingTakePayout(amount);
            if (started)
            {
                if (amount > 0) restore();
                started = false;
            }
        }));
    }

    public void ShowPendingTakePayout(int amount)
    {
        if (takeAnimationActive) return;
        winnerAmount = Math.Max(0, amount);
        if (winTxt != null) winTxt.Text = winnerAmount.ToString(CultureInfo.InvariantCulture);
        if (winnerAmount > 0)
        {
            if (TakeBtn != null) TakeBtn.Interactable = true;
            _playblinkAnim = true;
            takeBlinkRoutine ??= StartRoutine(TakeBlinkAnim());
        }
        ApplyTableInteractionState();
    }

    public IEnumerator TakeBlinkAnim()
    {
        while (_playblinkAnim)
        {
            TakeBtn?.GameObject.SetActive(true);
            Takepink?.SetActive(false);
            yield return new WaitForSeconds(0.5f);
            if (!_playblinkAnim) break;
            TakeBtn?.GameObject.SetActive(false);
            Takepink?.SetActive(true);
            yield return new WaitForSeconds(0.5f);
        }
        TakeBtn?.GameObject.SetActive(true);
        Takepink?.SetActive(false);
        takeBlinkRoutine = null;
    }

    public void StopTakeBlink()
    {
        _playblinkAnim = false;
        if (takeBlinkRoutine != null) StopRoutine(takeBlinkRoutine);
        takeBlinkRoutine = null;
        TakeBtn?.GameObject.SetActive(true);
        if (TakeBtn != null) TakeBtn.Interactable = false;
        Takepink?.SetActive(false);
    }

    /// <summary>Take: the raw "OnWinAmount"; its status-200 answer is counted up to (120 ticks at most over 3 s), then the
    /// server's record is cleared. Without an answer it asks once more, then the form credits the win still held.</summary>
    public void SendTakeAmountRequest()
    {
        if (!Link.Presses.Accept("Take")) return;
        if (spinnow || takeAnimationActive || !spinDone) return;
        RecoveredGameAudio.Play(GameAudioCue.Take, 1f);
        StopTakeBlink();
        if (Repeatbtn != null) Repeatbtn.Interactable = false;
        takeAmount = winnerAmount;
        takeAnimationActive = true;
        hasPendingServerBalance = false;
        takeAnswered = false;
        pendingServerBalance = balance + takeAmount;
        takeWait = StartRoutine(TakeWithRetry());
        ResetAllBets();
        changetriple(triple);
        ApplyTableInteractionState();
    }

    /// <summary>A take is out and its end has not come.</summary>
    public bool TakePending => takeAnimationActive;

    private bool EmitTake() =>
        Request != null && Request.Emit(Brenvik.Utility.Events.OnWinAmount, Json.Serialize(new Take_Bet { playerId = LegacyPlayer.ServerId, winpoint = 0 }));

    private IEnumerator TakeWithRetry()
    {
        for (int attempt = 0; attempt < 2 && !takeAnswered; attempt++)
        {
            EmitTake();
            float until = Time.RealtimeSinceStartup + TakeReplySeconds;
            while (!takeAnswered && Time.RealtimeSinceStartup < until) yield return null;
        }
        takeWait = null;
        if (takeAnswered) yield break;
        // No answer twice: the form credits the win the server still holds (a win it already credited is not there).
        Log.Warn("[Legacy Velkora] No answer to the take; clearing it through the form");
        LegacyFormReply deleted = default;
        yield return LegacyForms.DeleteWinAmount(GameId, r => deleted = r);
        if (takeAnswered) yield break;
        takeAnswered = true;
        double? b = deleted.Ok ? deleted.DataNumber("balance") : null;
        double end = b ?? (BalanceService.Instance is { } w ? w.AvailablePreviewBalance : balance);
        coinparcel(balance, takeAmount, end, b != null, deleteAfter: false);
        if (b == null) BalanceService.Instance?.Refresh("legacy-velkora-take-missing-balance");
    }

    /// <summary>"OnWinAmount"'s answer: only status 200 counts; its balance ("Balance", else "data.balance") ends the count-up.</summary>
    public void OnTakeAmountResponse(string json)
    {
        try
        {
            var o = Json.ParseObject(json);
            if (o == null || !o["status"].TryGetInt32(out int status)) return;
            if (status != 200) return;
            if (!takeAnimationActive || takeAnswered) return;
            double? b = o["Balance"].TryGetDouble(out double v) && double.IsFinite(v) ? v
                : o.Path("data", "balance").TryGetDouble(out double d) && double.IsFinite(d) ? d : null;
            takeAnswered = true;
            if (takeWait != null) StopRoutine(takeWait);
            takeWait = null;
            hasPendingServerBalance = b != null;
            pendingServerBalance = (float)(b ?? pendingServerBalance);
            coinparcel(balance, takeAmount, b ?? pendingServerBalance, b != null, deleteAfter: true);
            if (b == null) BalanceService.Instance?.Refresh("legacy-velkora-take-missing-balance");
        }
        catch (Exception e)
        {
            Log.Warn("[Legacy Velkora] Take response could not be applied: " + e.Message);
        }
    }

    /// <summary>The count-up of the take to the server's balance; at its end the win is gone and, after a raw take, the
    /// server's record is cleared.</summary>
    public void coinparcel(double startingBalance, int amountToCollect, double endBalance, bool authoritative, bool deleteAfter)
    {
        Link.StartCountUp(amountToCollect, endBalance, authoritative, (left, shown) =>
        {
            if (balanceTxt != null) balanceTxt.Text = Math.Max(0, shown).ToString("F2", CultureInfo.InvariantCulture);
            if (winTxt != null) winTxt.Text = Math.Max(0, left).ToString(CultureInfo.InvariantCulture);
        }, () =>
        {
            balance = (float)Math.Max(0, endBalance);
            winnerAmount = 0;
            Triplelast.winamount = 0;
            takeAnimationActive = false;
            hasPendingServerBalance = false;
            WriteBalance();
            if (winTxt != null) winTxt.Text = "0";
            if (deleteAfter) StartRoutine(emptytriplewinresponse());
            if (Repeatbtn != null)
            {
                Repeatbtn.GameObject.SetActive(true);
                Repeatbtn.Interactable = true;
            }
            shownRevision = TarvelGlobals.BalanceRevision;
            ApplyTableInteractionState();
        }, startingBalance, CountUpPlan.OlderWheel);
    }

    public IEnumerator emptytriplewinresponse()
    {
        yield return LegacyForms.DeleteWinAmount(GameId, r =>
        {
            if (r.Ok) Log.Info("[Legacy Velkora] The data has been deleted from the database");
            else Log.Warn("[Legacy Velkora] " + r.Error);
        });
    }

    // ---- saves

    public void clearstore()
    {
        Array.Clear(Triplelast.singlebet);
        Array.Clear(Triplelast.doublebet);
        Triplelast.triplebet.Clear();
        Triplelast.tripleval.Clear();
    }

    public void store()
    {
        clearstore();
        Triplelast.playerid = LegacyPlayer.LoginId;
        Array.Copy(Single_Bets_Container, Triplelast.singlebet, 10);
        Array.Copy(Double_Bets_Container, Triplelast.doublebet, 100);
        Triplelast.triplebet.AddRange(triplekeys);
        Triplelast.tripleval.AddRange(triplevalue);
        savebinary.savefunctiontriple();
    }

    public void storewithin()
    {
        Triplewithin.winamount = winnerAmount;
        Triplewithin.tripleconfirmed = isBetConfirmed;
        Triplewithin.Roundcount = Response?.tripleround ?? 0;
        Array.Copy(Single_Bets_Container, Triplewithin.singlebet, 10);
        Array.Copy(Double_Bets_Container, Triplewithin.doublebet, 100);
        // One copy of the round: the lists are the tap log now, not added to an earlier copy.
        Triplewithin.triplebet.Clear();
        Triplewithin.tripleval.Clear();
        Triplewithin.triplebet.AddRange(triplekeys);
        Triplewithin.tripleval.AddRange(triplevalue);
    }

    // ---- pause, resume, quit

    public bool isPause;

    protected override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            isPause = true;
            if (isBetConfirmed)
            {
                PlayerPrefs.SetString(TriplePrefs.Paused, "true");
                if (totalBets > 0) store();
                Triplelast.winamount = winnerAmount;
                savebinary.savefunctiontriple();
                storewithin();
                PlayerPrefs.SetInt(TriplePrefs.Rounds, Response?.tripleround ?? 0);
                PlayerPrefs.Save();
            }
            else Triplewithin.tripleconfirmed = false;
            return;
        }
        if (!isPause) return;
        isPause = false;
        // The scene comes back through the room: the server's answer (or the time-out) reloads it.
        Response?.Leave.RequestReload();
    }

    protected override void OnApplicationQuit()
    {
        PlayerPrefs.SetString(TriplePrefs.Paused, "false");
        if (totalBets > 0) store();
    }

    /// <summary>After the join: a confirmed round of this round count comes back without a charge; otherwise betting
    /// is as the room's timer says.</summary>
    public void triplerestoration()
    {
        started = true;
        triplewinresponse();
        wheel?.SetLastFive();
        if (PlayerPrefs.GetString(TriplePrefs.Paused, "false") != "true" && !Triplewithin.tripleconfirmed)
        {
            isBetConfirmed = false;
            return;
        }
        if ((Response?.tripleround ?? -1) == Triplewithin.Roundcount) restorewithin();
        isBetConfirmed = true;
        betAccepted = true;
        canPlaceBet = false;
        ApplyTableInteractionState(false);
    }

    /// <summary>The session ends: only the player's session keys go, the room is left and the answer leads to sign-in.</summary>
    public void throwout()
    {
        Log.Info("[Legacy Velkora] Thrown out");
        Link.Stakes.ReleaseAll();
        Response?.Leave.ThrowOut();
    }

    /// <summary>The close: the room is left and the game deregistered with "velkora-exit" through the link, which goes
    /// to the lobby (the screen never stays open unregistered).</summary>
    public void leavetheroom()
    {
        Request?.Emit(Triple_Util.VK_Events.onleaveRoom);
        Link.Leave(Policy.DeregisterReason);
    }
}
