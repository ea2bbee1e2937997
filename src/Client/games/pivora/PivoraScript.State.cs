using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Pivora.Runtime;

/// <summary>The server's state records (the session's "game:state" and the first HTTP reply) and how one is applied:
/// the pending win, the balance, the history, the last result, the round change, the phase, the server's copy of the
/// player's bet, the round timer and the hand-over to the result presentation.</summary>
public sealed partial class PivoraScript
{
    /// <summary>Records this much apart on the deadline or the server clock count as the same.</summary>
    public const double TimerToleranceMs = 250;

    private double canonicalTimerDeadlineMs;
    private double canonicalTimerServerTimeMs;

    // ---- tolerant lookups

    /// <summary>The first property of that name (any case) in document order, depth first; none for none.</summary>
    public static JsonNode? FindPacketToken(JsonNode? token, string key) => FindToken(token, key);

    public static string ReadPacketString(JsonNode? token, string key) => TokenText(FindPacketToken(token, key)) ?? "";

    public static int ReadPacketInt(JsonNode? token, string key, int fallback) =>
        int.TryParse(TokenText(FindPacketToken(token, key)), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    public static double ReadPacketDouble(JsonNode? token, string key, double fallback) =>
        double.TryParse(TokenText(FindPacketToken(token, key)), NumberStyles.Any, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : fallback;

    public static JsonObject? ParseV2(SocketIOEvent? e)
    {
        if (e == null) return null;
        try
        {
            if (e.DataObject is { } o) return o;
            return JsonNode.Parse(e.Text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? TokenText(JsonNode? token)
    {
        if (token is not JsonValue v) return null;
        return v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
    }

    /// <summary>A key of the object itself, never a nested one.</summary>
    private static string ReadDirectString(JsonObject o, string key) => TokenText(o[key]) ?? "";

    // ---- records

    /// <summary>How many state records were applied (tests wait on it for an answer in flight).</summary>
    public int StatesApplied { get; private set; }

    /// <summary>Applies a state record (the session's, the first HTTP reply's): the mirror reads it once and raises
    /// <see cref="OnStateArriving"/>, the betting round's start and <see cref="OnStateApplied"/>. Records are taken as
    /// they come; the link has already dropped a stale session state.</summary>
    public void ApplyV2State(JsonObject? state)
    {
        if (state == null) return;
        StatesApplied++;
        mirror.Apply(state, guarded: false);
    }

    /// <summary>A record naming no phase is a table still connecting: closed to bets.</summary>
    private static PivoraPhase PhaseOf(RoundSnapshot<PivoraPhase> s) => s.State["phase"] is JsonValue ? s.Phase : PivoraPhase.Connecting;

    // The round resets only when its first record is in betting (a round first seen spinning keeps the board).
    private static bool StartsBettingRound(RoundSnapshot<PivoraPhase> s) => PhaseOf(s) == PivoraPhase.Betting;

    // Before the round's start: the win held, the balance, the history and the timer of a new round id.
    private void OnStateArriving(RoundSnapshot<PivoraPhase>? last, RoundSnapshot<PivoraPhase> next)
    {
        var pending = next.PendingWin;
        RestorePendingWin(pending);
        if (Link.Stakes.WalletBalance is double held) Balance = held;
        preservingWin = pending != null && !takeInFlight && !takeCountingUp;
        if (preservingWin) serverPendingPayout = pending!.Payout;
        if (!takeCountingUp)
        {
            // While the bet is still the player's own, its stakes are shown taken off (the wallet's available amount).
            if (BetConfirmed) SetText(BalanceObject, Format2(Balance));
            else RefreshBalancePreview();
        }
        var state = next.State;
        bool presenting = pendingResultRoutine != null || resultAnimationActive;
        if (!presenting)
        {
            if (state["last10"] is JsonArray last10) UpdateHistory(last10);
            else if (state["history"] is JsonArray history) UpdateHistory(history);
            if (state["lastResult"] is JsonObject lastResult) ApplyStaticResult(lastResult, false);
        }
        if (next.RoundId.Length > 0 && next.RoundId != (last?.RoundId ?? ""))
        {
            // A new round's deadline is measured afresh, even when the server's clock moved back between rounds.
            canonicalTimerDeadlineMs = 0;
            canonicalTimerServerTimeMs = 0;
        }
        BettingOpen = PhaseOf(next) == PivoraPhase.Betting;
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = state["phase"] is JsonValue ? next.PhaseName.ToLowerInvariant() : "connecting";
    }

    // After the round's start: the server's copy of the bet, the timer, the result's presentation.
    private void OnStateApplied(RoundSnapshot<PivoraPhase> snapshot)
    {
        var state = snapshot.State;
        RestoreConfirmedBet(snapshot.Ticket);
        SyncCanonicalRoundTimer(state);

        if (state["result"] is JsonObject result)
        {
            string key = ReadDirectString(result, "roundId");
            if (key.Length == 0) key = ReadDirectString(state, "roundId");
            var phase = PhaseOf(snapshot);
            if (phase == PivoraPhase.Spinning)
            {
                v2ResultPhaseReached = false;
                if (!string.Equals(key, lastStartedVisualRoundId, StringComparison.Ordinal))
                {
                    lastStartedVisualRoundId = key;
                    BeginV2ResultVisual(result, state);
                }
            }
            else if (phase == PivoraPhase.Result)
            {
                v2ResultPhaseReached = true;
                if (!string.Equals(key, lastAppliedResultRoundId, StringComparison.Ordinal)) ApplyV2SettledResult(result, state);
            }
        }
        RefreshApprovedMessage();
    }

    private void RestorePendingWin(PendingWin? win)
    {
        if (win == null) return;
        // While a take is on its way or counting up, its own answer ends the win: the state does not offer it again.
        if (takeInFlight || takeCountingUp) return;
        var pending = win.Record;
        double payout = win.Payout;
        serverPendingPayout = payout;
        pendingSettlementId = ReadDirectString(pending, "settlementId");
        // The take is offered whatever the record says of the stakes.
        if (!takeBlinkEnabled) ArmTakeBlink();
        SetText(WinnerObject, FormatStake(payout));
        // The won stakes go back on the board, also in a later round (the betting window stays closed until the
        // take); the server's "bet" of this round, when the record has one, replaces them.
        JsonArray? values = null;
        if (pending["metadata"] is JsonObject meta && meta["values"] is JsonArray v && v.Count >= 10) values = v;
        else if (pending["settlements"] is JsonArray s && s.Count > 0 && s[^1] is JsonObject last
                 && last["metadata"] is JsonObject lm && lm["values"] is JsonArray lv) values = lv;
        if (values == null || values.Count < 10) return;
        FillBetsFrom(values);
        BetTicket.CopyPositive(Bets, confirmedBets);
        takeBlinkEnabled = true;
        BetConfirmed = betAcceptanceShown = Bets.Count > 0;
        nextTakeBlink = Time.UnscaledTime;
        SetText(TotalBetObject, FormatStake(TotalBet));
        SetText(WinnerObject, FormatStake(payout));
        RefreshBetTargetStates();
    }

    private void FillBetsFrom(JsonArray values)
    {
        Bets.Clear();
        ClearDisplayedBetAmounts();
        for (int i = 0; i < 10; i++)
        {
            if (!TryNumber(values[i], out double amount) || amount <= 0) continue;
            Bets[i] = amount;
            SetText(BetTextName(i), FormatStake(amount));
        }
    }

    /// <summary>A betting round starts (the mirror replaced the round's fields): the last bet becomes the previous
    /// one, a waiting result is dropped, and the board clears unless a win still waits for its take.</summary>
    private void OnBettingRoundStarted(RoundSnapshot<PivoraPhase>? previous, RoundSnapshot<PivoraPhase> next)
    {
        bool preservePendingPayout = preservingWin;
        if (BetConfirmed && Bets.Count > 0) CapturePreviousBets(!preservePendingPayout);
        StopWheelSpin();
        DropPendingResult();
        // The round's object is new, but dropping the waiting result may have touched it.
        v2ResultPhaseReached = false;
        resultAnimationActive = false;
        playerWonLastResult = false;
        if (preservePendingPayout || serverPendingPayout > 0)
        {
            // The win waits for its take: its stakes stay on the board, frozen, and the total keeps them, until the
            // take clears them (they are the previous bet then).
            ArmTakeBlink();
            SetText(WinnerObject, FormatStake(serverPendingPayout));
            BetConfirmed = betAcceptanceShown = Bets.Count > 0;
            RefreshBetTargetStates();
        }
        else
        {
            takeBlinkEnabled = false;
            serverPendingPayout = 0;
            SetText(WinnerObject, "0");
            BetConfirmed = betAcceptanceShown = false;
            Bets.Clear();
            ClearDisplayedBetAmounts();
            Link.Stakes.Release(RoundBetId);
            RefreshBalancePreview();
        }
        // Without a blinking winner the targets show the stakes that stay (a win waiting keeps its look).
        if (blinkingWinner < 0) RefreshBetTargetStates();
        SetText(TotalBetObject, FormatStake(TotalBet));
        if (blinkingWinner < 0) DisablePointerBlink();
    }

    private void RestoreConfirmedBet(JsonObject? serverBet)
    {
        if (serverBet == null || serverBet["values"] is not JsonArray values || values.Count < 10) return;
        FillBetsFrom(values);
        BetTicket.CopyPositive(Bets, confirmedBets);
        bool confirmed = serverBet["confirmed"] is not JsonValue c || !c.TryGetValue(out bool b) || b;
        BetConfirmed = betAcceptanceShown = confirmed;
        // The wallet follows the stakes now on the board: a bet the server already took holds no reservation
        // (unless our own placement is still to be answered, whose answer commits it); an open one reserves its total.
        if (!confirmed)
        {
            if (!Link.Stakes.TryReserve(TotalBet, out var reason))
                Log.Warn("[Pivora] The server's open bet could not be reserved: " + reason);
        }
        else if (!betInFlight)
        {
            Link.Stakes.Release(RoundBetId);
        }
        SetText(TotalBetObject, FormatStake(TotalBet));
        RefreshBetTargetStates();
    }

    private void SyncCanonicalRoundTimer(JsonObject state)
    {
        double deadline = ReadPacketDouble(state, "roundTimerDeadlineMs", 0);
        double now = ReadPacketDouble(state, "serverTimeMs", 0);
        if (deadline <= 0 || now <= 0) return;
        if (canonicalTimerDeadlineMs > 0)
        {
            if (deadline + TimerToleranceMs < canonicalTimerDeadlineMs) return;
            if (Math.Abs(deadline - canonicalTimerDeadlineMs) <= TimerToleranceMs && now + TimerToleranceMs < canonicalTimerServerTimeMs) return;
        }
        canonicalTimerDeadlineMs = deadline;
        canonicalTimerServerTimeMs = Math.Max(canonicalTimerServerTimeMs, now);
        int seconds = (int)Math.Clamp(Math.Floor(Math.Max(0, deadline - now) / 1000.0), 0, 59);
        SyncTimer(seconds);
    }
}
