/*
 * Turns raw packets into round state, display and balance changes. Start fills rawHandlers and
 * binds them; each handler reads its packet through the tolerant readers, and the round handlers
 * drop ids older than activeRoundId. A closing timer or time-up packet ends betting, starts the
 * visuals once and starts the HTTP poll. Socket and poll both deliver into
 * ApplyWinningResultPacket, where lastSettledRoundId stops a numbered round from being settled
 * twice. A take runs from takeRequestPending through OnWinAmount to the count-up, and
 * EndTakeTransfer clears the pending win.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Net;
using Tarvel.Games.Runtime;
using Tarvel.Networking;

namespace Tarvel.Games.Pivora.Runtime;

/// <summary>
/// The round over raw socket events that the base's own start-up step binds: round state, round start, time up, the
/// bet reply, the result, the win amount and account updates, with the round animations, the result display, the take
/// count-up and an HTTP poll for a round's result. A subclass that replaces the start-up step never binds it.
/// </summary>
public abstract partial class RecoveredCasinoSceneController
{
    /// <summary>
    /// In these key lists the order is the priority: a reader tries the first key through the whole
    /// packet before it tries the next.
    /// </summary>
    private static readonly string[] RoundKeys = ["roundId", "RoundCount", "roundCount"];
    // "result" names the winning value in these packets, never the seconds left.
    private static readonly string[] SecondsKeys = ["gametimer", "timer"];
    /// <summary>
    /// Server time and deadline are both in milliseconds; ResolveTimerSeconds divides their
    /// difference by 1000.
    /// </summary>
    private static readonly string[] ServerTimeKeys = ["serverTime", "serverTimeMs"];
    private static readonly string[] DeadlineKeys = ["phaseDeadline", "phaseDeadlineMs"];
    private static readonly string[] PendingKeys = ["pendingWin", "pendingPayout"];
    private static readonly string[] HistoryKeys = ["last10", "previousWin_single", "previousWins"];
    private static readonly string[] WinnerKeys = ["Win_singleNo", "winner", "winNo", "result", "W"];
    private static readonly string[] WinAmountKeys = ["Winamount", "winAmount", "amount"];
    private static readonly string[] TakeBalanceKeys = ["Balance", "balance", "point"];
    private static readonly string[] ProfileBalanceKeys = ["coins", "point", "balance", "chip_balance"];
    private static readonly string[] SessionRoundEvents = ["OnCurrentTimer", "OnTimerStart", "OnTimeUp", "OnBetsPlaced", "OnWinNo", "OnWinAmount"];

    /// <summary>
    /// -1 means no round id has been seen yet, and IsStale then rejects nothing.
    /// </summary>
    private int activeRoundId = -1;
    private bool roundStarted;
    private bool timeUpSeen = true;
    private bool roundVisualsRunning;
    /// <summary>
    /// Stays true after a result has cleared roundVisualsRunning, so a late time-up packet for the
    /// same round can't start the animations again.
    /// </summary>
    private bool roundVisualsStartedThisRound;
    private bool directResultListenerBound;
    private bool profileListenerBound;
    /// <summary>
    /// Starts at a value that no accepted round id can equal, because ids below zero are never
    /// compared with it.
    /// </summary>
    private int lastSettledRoundId = int.MinValue;
    private bool takeRequestPending;
    private Routine? roundResultFallbackRoutine;
    /// <summary>
    /// Keeps the delegate instances, because Socket.Off must be given the same one that Socket.On
    /// received.
    /// </summary>
    private readonly Dictionary<string, Action<SocketIOEvent>> rawHandlers = new(StringComparer.Ordinal);

    public int ActiveRoundId => activeRoundId;
    public int LastSettledRoundId => lastSettledRoundId;
    public bool RoundVisualsRunning => roundVisualsRunning;
    public bool TakeRequestPending => takeRequestPending;
    public bool TakeCountUpRunning => Link.CountUpRunning;
    public bool RoundResultPolling => roundResultFallbackRoutine != null;

    // ---- start-up

    protected override void Start()
    {
        // Without a socket nothing is bound, and UnbindRawPath returns early on the same
        // condition.
        Socket = SocketIOComponent.Resolve();
        if (Socket == null)
        {
            SetText(MessageObject, "Connecting...");
            Log.Error("[" + GetType().Name + "] SocketIOComponents was not found.");
            return;
        }
        rawHandlers["OnCurrentTimer"] = e => OnCurrentTimer(ParseRaw(e));
        rawHandlers["OnTimerStart"] = e => OnTimerStart(ParseRaw(e));
        rawHandlers["OnTimeUp"] = e => OnTimeUp(ParseRaw(e));
        rawHandlers["OnBetsPlaced"] = e => OnBetsPlaced(ParseRaw(e));
        rawHandlers["OnWinNo"] = e => ApplyWinningResultPacket(ParseRaw(e));
        rawHandlers["OnWinAmount"] = e => OnWinAmount(ParseRaw(e));
        // Both result events share one delegate and so one path through the duplicate check.
        rawHandlers["PivoraResult"] = rawHandlers["OnWinNo"];
        rawHandlers["OnUserProfile"] = e => OnUserProfile(ParseRaw(e));
        rawHandlers["OnAccountDataChanged"] = _ => RequestFreshBalance();

        // The six round events come through the session's game-filtered subscription (the transport without a session).
        foreach (var name in SessionRoundEvents) Link.ListenRaw(name, rawHandlers[name]);
        Link.Start();
        session = TarvelSocketSession.Instance;
        if (session.IsAlive()) session!.Authenticated += OnSessionAuthenticated;
        // With direct listeners a result can arrive by the session and by the socket. The second
        // copy of a settled, numbered round is dropped in ApplyWinningResultPacket.
        if (RequireDirectResultListener)
        {
            Socket.On("OnWinNo", rawHandlers["OnWinNo"]);
            Socket.On("PivoraResult", rawHandlers["PivoraResult"]);
            directResultListenerBound = true;
        }
        Socket.On("OnUserProfile", rawHandlers["OnUserProfile"]);
        Socket.On("OnAccountDataChanged", rawHandlers["OnAccountDataChanged"]);
        profileListenerBound = true;

        RequestFreshBalance();
        PlayTitleAnimations();
    }

    private void OnSessionAuthenticated() => RequestFreshBalance();

    /// <summary>
    /// Removes the listeners placed directly on Socket. The two flags record which were bound and
    /// are cleared here, so a repeated call does nothing.
    /// </summary>
    private void UnbindRawPath()
    {
        if (Socket == null) return;
        if (profileListenerBound)
        {
            Socket.Off("OnUserProfile", rawHandlers["OnUserProfile"]);
            Socket.Off("OnAccountDataChanged", rawHandlers["OnAccountDataChanged"]);
            profileListenerBound = false;
        }
        if (directResultListenerBound)
        {
            Socket.Off("OnWinNo", rawHandlers["OnWinNo"]);
            Socket.Off("PivoraResult", rawHandlers["PivoraResult"]);
            directResultListenerBound = false;
        }
    }

    // ---- packet reading

    private static JsonObject ParseRaw(SocketIOEvent e)
    {
        // A raw event may carry its object as JSON text.
        if (e.DataObject is { } o) return o;
        return GamePacketReader.ParseOrEmpty(e.Text);
    }

    /// <summary>The first property of that name (any case) in document order, depth first.</summary>
    protected static JsonNode? FindToken(JsonNode? token, string key)
    {
        // A match nested in an earlier property beats a later one at the top level: in
        // {"data":{"point":5},"point":9} the key "point" gives 5. A matching property that holds
        // null returns null at once, without a look at its later siblings.
        switch (token)
        {
            case JsonObject o:
                foreach (var (name, value) in o)
                {
                    if (string.Equals(name, key, StringComparison.OrdinalIgnoreCase)) return value;
                    var inner = FindToken(value, key);
                    if (inner != null) return inner;
                }
                return null;
            case JsonArray a:
                foreach (var e in a)
                {
                    var inner = FindToken(e, key);
                    if (inner != null) return inner;
                }
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Takes whole numbers in int range, also when sent as text: 12, 12.0 and "12" give 12, while
    /// 12.5 is passed over for the next key. -1 means nothing usable was found, so callers test for
    /// a negative value.
    /// </summary>
    private static int ReadRawInt(JsonObject packet, params string[] keys)
    {
        foreach (var k in keys)
            if (TryNumber(FindToken(packet, k), out double d) && d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d)) return (int)d;
        return -1;
    }

    private static bool TryReadRawDouble(JsonObject packet, out double value, params string[] keys)
    {
        foreach (var k in keys)
            if (TryNumber(FindToken(packet, k), out value)) return true;
        value = 0;
        return false;
    }

    /// <summary>A balance where it is first looked for: the packet's top level, then its "data", and only then at any depth.</summary>
    protected static bool TryReadBalanceAt(JsonObject packet, out double value, params string[] keys)
    {
        // Avoids the depth-first order of FindToken, which could pick a nested number of the same
        // name. All keys are tried at one level before the next level, so "point" at the top wins
        // over "balance" inside "data".
        foreach (var k in keys)
            if (TryNumber(packet[k], out value)) return true;
        if (packet["data"] is JsonObject data)
            foreach (var k in keys)
                if (TryNumber(data[k], out value)) return true;
        return TryReadRawDouble(packet, out value, keys);
    }

    /// <summary>
    /// Numbers and booleans come back as their JSON text, so a winner sent as 7 or as "7" reads the
    /// same. Objects, arrays, empty text and "null" are passed over; "" means that no key gave a
    /// value.
    /// </summary>
    private static string ReadRawString(JsonObject packet, params string[] keys)
    {
        foreach (var k in keys)
        {
            var t = FindToken(packet, k);
            if (t is JsonValue v)
            {
                string s = v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
                if (s.Length > 0 && s != "null") return s;
            }
        }
        return "";
    }

    /// <summary>
    /// Accepts a JSON number or a string holding one, with a point as the decimal mark whatever the
    /// system's culture. Booleans, "1,5" and non-finite values return false.
    /// </summary>
    protected static bool TryNumber(JsonNode? token, out double value)
    {
        value = 0;
        if (token is not JsonValue v) return false;
        string text = v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
        if (!double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !double.IsFinite(value)) return false;
        return true;
    }

    /// <summary>
    /// Relies on round ids that rise: 41 is stale while 42 is active, and 42 itself is not. An
    /// unknown id on either side counts as current.
    /// </summary>
    private bool IsStale(int round) => round >= 0 && activeRoundId >= 0 && round < activeRoundId;

    // ---- round state

    private void OnCurrentTimer(JsonObject packet)
    {
        if (!AcceptGamePacket(packet)) return;
        int seconds = ReadRawInt(packet, SecondsKeys);
        int round = ReadRawInt(packet, RoundKeys);
        // Comes before any state is touched, so a late packet can't move the round back or change
        // the pending win.
        if (IsStale(round)) return;
        SyncAuthoritativeAccountState(packet);
        string phase = ReadRawString(packet, "phase");
        if (round >= 0)
        {
            // The comparison must come before activeRoundId is overwritten. Repeated timer packets
            // of one round leave the flags alone, so its visuals don't start twice.
            if (round != activeRoundId && phase.Equals("betting", StringComparison.OrdinalIgnoreCase))
            {
                roundVisualsRunning = false;
                roundVisualsStartedThisRound = false;
            }
            activeRoundId = round;
        }
        UpdateHistoryDisplay(packet);
        OnCurrentRoundInfo(packet);
        if (phase.Equals("result", StringComparison.OrdinalIgnoreCase))
        {
            ClosedPhaseTimer(packet, seconds);
            StartRoundVisualsOnce();
            SetText(MessageObject, "Round in progress");
        }
        else if (phase.Equals("wait", StringComparison.OrdinalIgnoreCase))
        {
            ClosedPhaseTimer(packet, seconds);
            SetText(MessageObject, "Round complete");
        }
        else
        {
            // Handles any other phase, including a missing one, by the seconds alone: 12 opens
            // betting, 0 closes it and starts the visuals, and -1 (no seconds in the packet)
            // closes it without starting them.
            SyncTimer(ResolveTimerSeconds(packet, seconds));
            roundStarted = true;
            timeUpSeen = seconds <= 0;
            BettingOpen = seconds > 0;
            if (seconds == 0) StartRoundVisualsOnce();
            SetText(MessageObject, BettingOpen ? "Place your bets" : "Round in progress");
        }
    }

    private void ClosedPhaseTimer(JsonObject packet, int seconds)
    {
        roundStarted = true;
        timeUpSeen = true;
        BettingOpen = false;
        // The subclass setting decides whether the clock goes on showing server time while bets
        // are closed or drops to zero.
        if (PreserveServerTimerDuringClosedPhases) SyncTimer(ResolveTimerSeconds(packet, seconds));
        else ShowTimerZero();
    }

    /// <summary>Seconds left from the packet's server time and phase deadline, else the fallback.</summary>
    protected virtual int ResolveTimerSeconds(JsonObject? packet, int fallbackSeconds)
    {
        if (packet == null) return fallbackSeconds;
        // Both times come from the server, so an offset in the local clock doesn't matter. A part
        // of a second is rounded up: now 1000 and deadline 13400 leave 12.4 seconds and give 13. A
        // deadline already reached uses the fallback.
        if (!TryReadRawDouble(packet, out double now, ServerTimeKeys) || !TryReadRawDouble(packet, out double deadline, DeadlineKeys)) return fallbackSeconds;
        if (deadline > now) return Math.Max(0, (int)Math.Ceiling((deadline - now) / 1000.0));
        return fallbackSeconds;
    }

    private void OnTimerStart(JsonObject packet)
    {
        if (!AcceptGamePacket(packet)) return;
        int seconds = ReadRawInt(packet, SecondsKeys);
        int round = ReadRawInt(packet, RoundKeys);
        bool isNew;
        // Without an id, a start counts as new if no round has started yet or the last one has
        // reached time up. With an id, only a change of id counts, so a repeated start keeps the
        // bets already placed.
        if (round < 0) isNew = !roundStarted || timeUpSeen;
        else
        {
            if (IsStale(round)) return;
            isNew = round != activeRoundId;
            activeRoundId = round;
        }
        // Subclasses are called before the reset below, while Bets and the visual flags still hold
        // their earlier values.
        OnRoundStarted(packet);
        // A packet without seconds starts the clock at 50.
        SyncTimer(ResolveTimerSeconds(packet, seconds < 0 ? 50 : seconds));
        BettingOpen = true;
        roundStarted = true;
        timeUpSeen = false;
        if (isNew)
        {
            // EnsureRoundResultFallback starts nothing while a poll is held, so the old round's
            // poll has to go before this round can have one.
            StopRoundResultFallback();
            roundVisualsRunning = false;
            roundVisualsStartedThisRound = false;
            BetConfirmed = false;
            Bets.Clear();
            Link.Stakes.Release(RoundBetId);
            LastBetIndex = -1;
            ClearDisplayedBetAmounts();
            SetText(TotalBetObject, "0");
            // A win not yet taken stays on display into the next round.
            if (!HasPendingTakePayout) SetText(WinnerObject, "0");
            SetText(MessageObject, "Place your bets");
            if (UseGenericWheelAnimation) SetAnimations("Wheel", false);
            SetAnimations("Ball", false);
            OnRoundVisualsStopped();
            RecoveredGameAudio.StopRoundLoop();
            if (PlayTimerStartCountdownCue) RecoveredGameAudio.Play(GameAudioCue.Countdown, 1f);
        }
        else
        {
            SetText(MessageObject, "Place your bets");
        }
        PlayTitleAnimations();
    }

    private void OnTimeUp(JsonObject packet)
    {
        int round = ReadRawInt(packet, RoundKeys);
        if (IsStale(round)) return;
        // Adopted before the visuals start, because the poll they set off asks for activeRoundId.
        if (round >= 0) activeRoundId = round;
        BettingOpen = false;
        timeUpSeen = true;
        int seconds = ReadRawInt(packet, SecondsKeys);
        if (PreserveServerTimerDuringClosedPhases && seconds > 0) SyncTimer(ResolveTimerSeconds(packet, seconds));
        else ShowTimerZero();
        StartRoundVisualsOnce();
    }

    // ---- round animations

    private void StartRoundVisualsOnce()
    {
        // Runs ahead of the guard on purpose: if a poll has run out while the round is still
        // unsettled, the next closing packet starts another without replaying the visuals.
        EnsureRoundResultFallback();
        if (roundVisualsRunning || roundVisualsStartedThisRound) return;
        // Flags are set before any animation or subclass hook runs, so a nested call returns at
        // the guard.
        timeUpSeen = roundVisualsRunning = roundVisualsStartedThisRound = true;
        BettingOpen = false;
        SetText(MessageObject, "Round in progress");
        // Games with a wheel of their own turn this setting off, and the shared code then leaves
        // their wheel objects alone.
        if (UseGenericWheelAnimation)
        {
            SetAnimations("Wheel", true);
            PlaySceneAnimation("WheelClockWise", true);
        }
        SetAnimations("Ball", true);
        if (AnimateWinningPointer) PlaySceneAnimation("WiningNumberDisplayArrow", true);
        SetAnimations("Card", true);
        SetAnimations("Slot", true);
        SetAnimations("Dice", true);
        SetAnimations("Character", true);
        RecoveredGameAudio.Play(GameAudioCue.RoundStart, 1f);
        RecoveredGameAudio.PlayRoundLoop(LoopRoundAudio);
        OnRoundVisualsStarted();
    }

    private void PlayTitleAnimations()
    {
        SetAnimations("Title", true);
        PlaySceneAnimation("PivoraTitleAnimation", true);
    }

    /// <summary>Plays or stops the clip players and animators of every loaded object whose name holds the token.</summary>
    protected static void SetAnimations(string token, bool play)
    {
        // The token may stand anywhere in the name, so "Ball" also reaches "BallShadow". Objects
        // are gathered from all loaded scenes first and only then changed.
        var objects = new List<GameObject>();
        for (int i = 0; i < SceneManager.SceneCount; i++)
            foreach (var root in SceneManager.GetSceneAt(i).GetRootGameObjects())
                objects.AddRange(Walk(root));
        foreach (var go in objects)
        {
            if (!go.Name.Contains(token, StringComparison.OrdinalIgnoreCase)) continue;
            // For the "Card" token the clip on "AnimatedCard" is left alone, though an Animator on
            // that object is still switched.
            bool skip = token == "Card" && go.Name.Equals("AnimatedCard", StringComparison.OrdinalIgnoreCase);
            if (!skip && go.GetComponent<SpriteAnimation>() is { } clip)
            {
                if (play) clip.Play();
                else clip.Stop();
            }
            if (go.GetComponent<Animator>() is { } animator) animator.Enabled = play;
        }
    }

    protected static void PlaySceneAnimation(string objectName, bool play)
    {
        var go = Find(objectName);
        if (go == null) return;
        // Happens for a stop as well, so the object stays visible once its animation has ended.
        go.SetActive(true);
        if (go.GetComponent<SpriteAnimation>() is { } clip)
        {
            if (play)
            {
                if (clip.Clip != null) clip.Clip.WrapMode = WrapMode.Loop;
                clip.Play();
            }
            else clip.Stop();
        }
        if (go.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = play;
            // Layer 0 is played from time 0, so the state restarts instead of going on from where
            // it was disabled.
            if (play && animator.CurrentState != null) animator.Play(animator.CurrentState.Name, 0, 0);
        }
    }

    // ---- bet reply and balance

    private void OnBetsPlaced(JsonObject packet)
    {
        int status = ReadRawInt(packet, "status");
        string message = ReadRawString(packet, "message");
        // A reply can carry status 200 and still be a refusal; the word "insufficient" in its
        // message makes it a failure.
        bool confirmed = status == 200 && !message.Contains("insufficient", StringComparison.OrdinalIgnoreCase);
        // Set before the balance is adopted, since AdoptAuthoritativeBalance reads it to choose
        // what to display.
        BetConfirmed = confirmed;
        // Null keeps "no balance in the reply" apart from a real balance of 0.
        double? balance = TryReadBalanceAt(packet, out double read, "balance") ? read : null;
        // The reply commits or releases the stake it answers; one the link no longer waits for still settles it.
        if (Link.ResolveRaw("OnBetsPlaced", confirmed, balance) == null)
        {
            if (confirmed) Link.Stakes.Commit(RoundBetId, balance);
            else Link.Stakes.Release(RoundBetId);
        }
        if (balance is double b) AdoptAuthoritativeBalance(b);
        SetText(MessageObject, message.Length > 0 ? message : confirmed ? "Bet confirmed" : "Bet failed");
        if (PlayBetConfirmationAudio) RecoveredGameAudio.Play(confirmed ? GameAudioCue.Bet : GameAudioCue.Lose, 1f);
    }

    /// <summary>
    /// Takes a server balance as the truth, with 0 as its lowest value. While bets are unconfirmed
    /// the display goes through the preview; once they are confirmed the plain balance is shown.
    /// </summary>
    private void AdoptAuthoritativeBalance(double amount)
    {
        Balance = Math.Max(0, Finite(amount));
        hasAuthoritativeBalance = true;
        Link.AdoptServerBalance(Balance, BalanceWriteSource.Compatibility);
        // Read after the write above, so it includes the revision that this write may have caused.
        observedGlobalBalanceRevision = Link.BalanceRevision;
        if (!BetConfirmed) RefreshBalancePreview();
        else SetText(BalanceObject, Format2(Balance));
    }

    private void OnUserProfile(JsonObject packet)
    {
        int status = ReadRawInt(packet, "status");
        // A profile without a status reads as -1 and is accepted; only error codes from 400 up are
        // refused.
        if (status >= 400) return;
        if (TryReadBalanceAt(packet, out double balance, ProfileBalanceKeys)) AdoptAuthoritativeBalance(balance);
    }

    // ---- result

    protected void ApplyWinningResultPacket(JsonObject packet)
    {
        if (!AcceptWinningResultPacket(packet)) return;
        int round = ReadRawInt(packet, RoundKeys);
        // A round equal to the last settled one is a second delivery of its result. Packets
        // without an id skip both tests.
        if (round >= 0 && (IsStale(round) || round == lastSettledRoundId)) return;
        UpdateHistoryDisplay(packet);
        string winner = ReadRawString(packet, WinnerKeys);
        if (winner.Length == 0)
        {
            Log.Warn("[" + GetType().Name + "] Ignored OnWinNo without a winning number: " + packet.ToJsonString());
            return;
        }
        // Recorded only once a winner is known. A packet without one leaves the round unsettled,
        // so the poll or a later packet can still supply the result.
        if (round >= 0) lastSettledRoundId = round;
        if (ShowWinningValueOnResult) SetText(WinnerObject, winner);
        SetText(MessageObject, "Winner: " + winner);
        // When the game defers its presentation, the animations and the round loop are left
        // running here, and the end sound further down is skipped too.
        if (!DeferResultPresentationUntilGameHandler)
        {
            if (UseGenericWheelAnimation)
            {
                SetAnimations("Wheel", false);
                PlaySceneAnimation("WheelClockWise", false);
            }
            SetAnimations("Ball", false);
            if (AnimateWinningPointer) PlaySceneAnimation("WiningNumberDisplayArrow", false);
            SetAnimations("Card", false);
            SetAnimations("Slot", false);
            SetAnimations("Dice", false);
            RecoveredGameAudio.StopRoundLoop();
            roundVisualsRunning = false;
            OnRoundVisualsStopped();
        }
        // Called after the shared visuals have stopped, so what the subclass shows for the winner
        // isn't stopped by them.
        OnWinningResult(winner, packet);
        if (!DeferResultPresentationUntilGameHandler && PlayRoundEndAudio) RecoveredGameAudio.Play(GameAudioCue.RoundEnd, 1f);
    }

    private void EnsureRoundResultFallback()
    {
        // One poll at a time, and only for a known round without a result.
        if (!UseHttpRoundResultFallback || activeRoundId < 0 || activeRoundId == lastSettledRoundId || roundResultFallbackRoutine != null) return;
        roundResultFallbackRoutine = StartRoutine(PollRoundResult(activeRoundId));
    }

    private void StopRoundResultFallback()
    {
        if (roundResultFallbackRoutine != null) StopRoutine(roundResultFallbackRoutine);
        roundResultFallbackRoutine = null;
    }

    /// <summary>
    /// Asks for the result of one round until it is settled, another round becomes active, the
    /// component is disabled or 45 seconds have passed. Real time is used, so the game's time scale
    /// has no effect on the limit.
    /// </summary>
    private IEnumerator PollRoundResult(int round)
    {
        float deadline = Time.RealtimeSinceStartup + 45f;
        while (true)
        {
            if (!IsActiveAndEnabled || activeRoundId != round || lastSettledRoundId == round || Time.RealtimeSinceStartup >= deadline) break;
            // Read on each pass, so a token that arrives late is picked up; without one the pass
            // only waits.
            string token = Link.AuthToken;
            if (token.Length > 0)
            {
                using var request = HttpRequest.Get(Link.ApiBaseUrl + "/user/game-results/" + Uri.EscapeDataString(GameId)
                    + "/rounds/" + round.ToString(CultureInfo.InvariantCulture)).WithBearer(token).WithTimeout(5);
                yield return request.Send();
                // The round is checked again because the yield lets socket packets in, which may
                // have settled or replaced it while the request was under way.
                if (request.StatusCode == 200 && activeRoundId == round && lastSettledRoundId != round)
                {
                    // The result object is cloned out of the response, so the handler gets a
                    // packet with no parent node, shaped like one from the socket.
                    var body = Json.ParseObject(request.Text);
                    if (body == null) Log.Warn("[" + GetType().Name + "] Invalid HTTP round result: the body is not a JSON object");
                    else if (body["data"] is JsonObject data && data["result"] is JsonObject result) ApplyWinningResultPacket((JsonObject)result.DeepClone());
                }
            }
            if (lastSettledRoundId == round) break;
            // The pause is counted from the end of a request, so a slow reply spaces the requests
            // further apart.
            yield return new WaitForSecondsRealtime(0.65f);
        }
        // Frees the slot for a later poll when this one ends by itself; StopRoundResultFallback
        // clears the field on its own path.
        roundResultFallbackRoutine = null;
    }

    private void SyncAuthoritativeAccountState(JsonObject packet)
    {
        // During a take the winner text and the pending amount belong to the count-up, and a timer
        // packet must not overwrite them.
        if (takeRequestPending || Link.CountUpRunning) return;
        JsonNode? token = null;
        foreach (var k in PendingKeys)
        {
            token = FindToken(packet, k);
            if (token != null) break;
        }
        double payout;
        // The pending win may be a plain number or an object with a "payout" inside.
        if (token is JsonObject pending) TryNumber(FindToken(pending, "payout"), out payout);
        else TryNumber(token, out payout);
        // Zero or a missing amount changes nothing, so a packet without a pending win doesn't
        // erase one already known.
        if (payout <= 0) return;
        SetPendingTakePayout(payout);
        SetText(WinnerObject, FormatStake(payout));
    }

    private void UpdateHistoryDisplay(JsonObject packet)
    {
        if (Find("HistoryValues") == null) return;
        JsonArray? history = null;
        foreach (var k in HistoryKeys)
            if (FindToken(packet, k) is JsonArray a) { history = a; break; }
        if (history == null) return;
        var digits = new List<string>();
        // Keeps the last ten entries in their order: of 12, the first 2 are skipped. The digit
        // test comes afterwards, so fewer than ten may be shown: [12, 3, "7"] gives 3 and 7.
        foreach (var e in history.Skip(Math.Max(0, history.Count - 10)))
        {
            if (e is not JsonValue v) continue;
            string text = (v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString()).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int d) && d is >= 0 and <= 9)
                digits.Add(d.ToString(CultureInfo.InvariantCulture));
        }
        if (digits.Count > 0) SetText("HistoryValues", string.Join("   ", digits));
    }

    // ---- win amount and take

    private void OnWinAmount(JsonObject packet)
    {
        // The same event has two meanings. With no take under way it announces a win amount, which
        // is only displayed and given a sound; otherwise it answers the take request.
        if (!takeRequestPending)
        {
            if (!TryReadRawDouble(packet, out double win, WinAmountKeys)) return;
            SetText(WinnerObject, FormatStake(win));
            RecoveredGameAudio.Play(win > 0 ? GameAudioCue.Win : GameAudioCue.Lose, 1f);
            return;
        }
        int status = ReadRawInt(packet, "status");
        if (status != 200)
        {
            // A refused take keeps pendingTakePayout, so the player can ask again.
            takeRequestPending = false;
            SetText(MessageObject, ReadRawString(packet, "message"));
            return;
        }
        // Both values are captured before Balance is replaced, since the count-up needs the old
        // balance to start from: 100 with a payout of 50 and a server balance of 150 counts from
        // 100 to 150.
        double payout = pendingTakePayout, start = Balance;
        takeRequestPending = false;
        if (TryReadBalanceAt(packet, out double balance, TakeBalanceKeys))
        {
            Balance = Math.Max(0, Finite(balance));
            hasAuthoritativeBalance = true;
            Link.ShareBalance(Balance);
            PlayerPrefs.SetFloat("points", (float)Balance);
            // A local copy fixes the end value for the callback, even if Balance changes while the
            // count-up runs.
            double target = Balance;
            Link.StartCountUp(payout, target, true, ShowCountUpStep, () => EndTakeTransfer(target), start);
        }
        else
        {
            // Without a balance in the reply the count-up has no end value, so a fresh balance is
            // requested instead.
            RequestFreshBalance();
            SetText(MessageObject, "Refreshing balance...");
        }
    }

    /// <summary>One step of the shared count-up: the win still to move in the winner object, the balance so far.</summary>
    protected void ShowCountUpStep(double winLeft, double shownBalance)
    {
        SetText(WinnerObject, FormatWinnerAmount(winLeft));
        SetText(BalanceObject, Format2(shownBalance));
    }

    /// <summary>
    /// Writes the exact end values whatever the last step displayed. The pending win is zeroed
    /// before the hooks run, so subclasses see it as taken, and clearing BetConfirmed lets bets be
    /// changed again.
    /// </summary>
    private void EndTakeTransfer(double target)
    {
        SetText(WinnerObject, "0");
        SetText(BalanceObject, Format2(Math.Max(0, target)));
        SetText(MessageObject, "Amount added to balance");
        pendingTakePayout = 0;
        OnPendingTakePayoutChanged(0);
        OnWinningsCollected();
        BetConfirmed = false;
    }
}
