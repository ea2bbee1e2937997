using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Games.Runtime;
using Tarvel.Networking;

namespace Tarvel.Games.Shared;

/// <summary>The steps of a table's registration the link reports.</summary>
public enum TableRegistrationStep { Started, AuthenticationTimedOut, RegistrationTimedOut, StateUnavailable }

/// <summary>
/// What every game table needs of the session, the wallet and the server's clock, in one object the table's
/// controller owns and calls: <see cref="Start"/> from its Start, <see cref="Update"/> first in its Update and
/// <see cref="Destroy"/> from its OnDestroy. The link registers the game after sign-in and asks for its state,
/// tracks commands by request id, holds the stakes as wallet reservations, keeps the server clock, follows the
/// balance and runs the take's count-up; the table decides only what its game shows.
/// Main thread only, like the session and the wallet it talks to.
/// </summary>
public sealed partial class TableLink
{
    private readonly Behaviour owner;
    private readonly List<(string EventName, Action<SocketIOEvent> Handler)> rawListeners = [];
    private SocketIOTransport? rawTransport;
    private bool started;
    private long observedBalanceRevision;
    private float nextStateRequestAt;
    private float nextRegistrationAt;
    private Routine? registrationRoutine;
    private Routine? walletRefreshRoutine;
    private float registrationRetryNotBefore;
    // The registration's state requests ended without a state (a table that retries then starts it again).
    private bool stateAttemptsUnanswered;
    // Counts the table's rounds (EndRound): an acceptance of a bet sent in an ended round holds no stake of this one.
    private long round;
    // The connection watch: the game was registered once, since when (unscaled) it has not been, the banner saying so.
    private bool everRegistered;
    private float unregisteredSince = -1;
    private TableConnectionBanner? connectionBanner;

    public TableLink(Behaviour owner, TablePolicy policy)
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        Policy = policy ?? throw new ArgumentNullException(nameof(policy));
        Stakes = new StakeWallet(policy.GameId, policy.BetId);
        Clock = new TableServerClock(policy.SnapshotToleranceMs);
        Balance = Math.Max(0, Finite(TarvelGlobals.Balance));
        observedBalanceRevision = TarvelGlobals.BalanceRevision;
    }

    public TablePolicy Policy { get; }
    public string GameId => Policy.GameId;
    public StakeWallet Stakes { get; }
    public TableCommands Commands { get; } = new();
    public TableServerClock Clock { get; }

    /// <summary>The table's controls whose meaning a press changes, held for a moment after such a change.</summary>
    public PressHold Presses { get; } = new();

    /// <summary>The session the table started with, or none (the table then only shows its balance).</summary>
    public TarvelSocketSession? Session { get; private set; }

    /// <summary>The balance the table shows (authoritative, never below 0): the wallet's, or the last answer's.</summary>
    public double Balance { get; private set; }

    /// <summary>A state of this game arrived since the link (re)connected.</summary>
    public bool ReceivedState { get; private set; }

    /// <summary>The player is leaving the table: it registers nothing again, whatever frames remain before the load.</summary>
    public bool Leaving { get; private set; }

    /// <summary>A take went out and its answer or its count-up has not ended yet.</summary>
    public bool TakeInFlight { get; private set; }

    public bool CommandPending => Commands.CommandPending;

    /// <summary>What the back key (Escape) does at this table: its own way out (the exit control's), given by the
    /// table; none, and the key does nothing. It is not run again once the table is leaving.</summary>
    public Action? BackKey { get; set; }

    /// <summary>The table has been without its game's registration for <see cref="TablePolicy.ConnectionLostAfterSeconds"/>
    /// while the link is down (also when the table opened without it), or after the link came back and before the game is
    /// registered again. Nothing the table sends goes out meanwhile.</summary>
    public bool ConnectionLost { get; private set; }

    /// <summary>The banner the link shows while <see cref="ConnectionLost"/> (none until the connection was first lost,
    /// or for a table that says so itself).</summary>
    public TableConnectionBanner? ConnectionBanner => connectionBanner;

    /// <summary>The session is registered for this table's game.</summary>
    public bool IsRegistered => !Policy.RestOnly && Session.IsAlive() && Session!.IsGameRegistered && Session.CurrentGameId == GameId;

    // ---- what the table hears ------------------------------------------------------------------

    /// <summary>A "game:state" envelope of this game (the link already marked the state received).</summary>
    public event Action<JsonObject>? StateReceived;
    /// <summary>A bet was accepted; its stakes are committed (with the balance when the answer had one).</summary>
    public event Action<TableCommand, JsonObject, double?>? BetAccepted;
    /// <summary>A take was answered (the command is none for an answer the link took for the take in flight).</summary>
    public event Action<TableCommand?, JsonObject, double?>? TakeAnswered;
    /// <summary>A pending command was refused by its acknowledgement: (command, code, message). Bet stakes are released.</summary>
    public event Action<TableCommand, string, string>? CommandRefused;
    /// <summary>A command went unanswered for <see cref="TablePolicy.CommandTimeoutSeconds"/>; its stakes stay reserved.</summary>
    public event Action<TableCommand>? CommandTimedOut;
    /// <summary>The session reported an error; every pending command was given up: (message, given-up commands).</summary>
    public event Action<string, IReadOnlyList<TableCommand>>? SessionFailed;
    /// <summary>Any other "game:event" of this game: (event name, payload, request id).</summary>
    public event Action<string, JsonObject, string>? EventReceived;
    /// <summary><see cref="Balance"/> changed (the wallet moved, or the start-up refresh answered).</summary>
    public event Action? BalanceChanged;
    /// <summary>How the registration is getting on, for the table's message line.</summary>
    public event Action<TableRegistrationStep>? RegistrationProgress;
    /// <summary><see cref="ConnectionLost"/> changed.</summary>
    public event Action<bool>? ConnectionLostChanged;

    // ---- life cycle ----------------------------------------------------------------------------

    /// <summary>Refreshes the wallet, binds to the session and starts the registration. False without a session.
    /// A REST table (<see cref="TablePolicy.RestOnly"/>) only refreshes the wallet and always gets true: the session is
    /// kept for leaving, nothing of the game goes over it.</summary>
    public bool Start()
    {
        MainThread.Check(nameof(Start));
        started = true;
        walletRefreshRoutine = Begin(RefreshWalletBalance());
        var session = TarvelSocketSession.Instance;
        if (Policy.RestOnly)
        {
            Session = session.IsAlive() ? session : null;
            return true;
        }
        if (!session.IsAlive())
        {
            Log.Warn(Policy.LogPrefix + " No game session; the table only shows the balance.");
            BindRawListeners();
            return false;
        }
        Session = session!;
        SubscribeEnvelope();
        session!.SessionError += OnSessionError;
        session.Connected += OnSessionConnected;
        BindRawListeners();
        registrationRoutine = Begin(RegisterWhenReady());
        return true;
    }

    /// <summary>Per frame, before the table's own work: wallet news, state requests, registration, command time-outs.</summary>
    public void Update()
    {
        MainThread.Check(nameof(Update));
        SyncWalletBalance();
        Presses.Update();
        if (BackKey != null && !Leaving && Input.BackPressed) BackKey();
        if (Policy.RestOnly) return;
        WatchConnection();
        var session = Session;
        if (session.IsAlive() && session!.IsAuthenticated)
        {
            if (Policy.UsesGameEnvelope && Policy.StateRequestRepeatSeconds > 0 && IsRegistered && !ReceivedState && Time.UnscaledTime >= nextStateRequestAt)
            {
                nextStateRequestAt = Time.UnscaledTime + Policy.StateRequestRepeatSeconds;
                RequestState();
            }
            bool again = !IsRegistered || (Policy.RetriesRegistrationWithoutState && stateAttemptsUnanswered && !ReceivedState);
            if (registrationRoutine == null && again && !Leaving && Time.UnscaledTime >= registrationRetryNotBefore
                && Time.RealtimeSinceStartup >= nextRegistrationAt)
            {
                stateAttemptsUnanswered = false;
                registrationRoutine = Begin(RegisterWhenReady());
            }
        }
        ExpireCommands();
    }

    /// <summary>Leaves for the lobby: nothing registers again, unaccepted stakes are released, the game is deregistered
    /// (with the table's own reason when it gives one, else the session's lobby navigation).</summary>
    public void Leave(string? deregisterReason = null)
    {
        MainThread.Check(nameof(Leave));
        Leaving = true;
        StopRegistration();
        Stakes.ReleaseUnaccepted();
        if (Session.IsAlive() && deregisterReason == null)
        {
            Session!.LeaveToLobby();
            return;
        }
        if (Session.IsAlive()) Session!.DeregisterGame(deregisterReason!);
        SceneManager.LoadScene(TarvelSocketSession.LobbySceneName);
    }

    /// <summary>The table is going: every reservation of the game is released, routines stop, listeners and
    /// subscriptions go, and the game is deregistered when it is still the session's current one.</summary>
    public void Destroy()
    {
        MainThread.Check(nameof(Destroy));
        Stakes.ReleaseAll();
        StopRegistration();
        StopCountUp();
        if (walletRefreshRoutine != null) owner.StopRoutine(walletRefreshRoutine);
        walletRefreshRoutine = null;
        if (rawTransport != null)
        {
            foreach (var (name, handler) in rawListeners) rawTransport.Off(name, handler);
            rawTransport = null;
        }
        var session = Session;
        if (session != null && !Policy.RestOnly)
        {
            session.SessionError -= OnSessionError;
            session.Connected -= OnSessionConnected;
            session.UnsubscribeGame(GameId);
            if (session.CurrentGameId == GameId) session.DeregisterGame(Policy.DeregisterReason);
        }
        Commands.Forget();
        TakeInFlight = false;
    }

    // ---- connection watch ------------------------------------------------------------------------

    // A table whose server went away looked as if it were still playing (a clock at zero, buttons that did nothing):
    // once it has been without its registration for a moment, the player is told, and told again when it is back.
    private void WatchConnection()
    {
        var session = Session;
        if (!session.IsAlive()) return;
        bool registered = session!.IsConnected && IsRegistered;
        if (registered) everRegistered = true;
        // Before its first registration a table shows its own connecting, unless the link itself is down (a table
        // opened while the server is away says so too).
        if (registered || Leaving || (!everRegistered && session.IsConnected))
        {
            unregisteredSince = -1;
            SetConnectionLost(false);
            return;
        }
        if (unregisteredSince < 0) unregisteredSince = Time.UnscaledTime;
        if (Time.UnscaledTime - unregisteredSince >= Policy.ConnectionLostAfterSeconds) SetConnectionLost(true);
    }

    private void SetConnectionLost(bool lost)
    {
        if (ConnectionLost == lost) return;
        ConnectionLost = lost;
        Log.Info(Policy.LogPrefix + (lost ? " Connection lost; waiting for the server." : " Connection back; the table is registered again."));
        if (lost && Policy.ShowsConnectionBanner && !connectionBanner.IsAlive()) connectionBanner = TableConnectionBanner.Create();
        if (connectionBanner.IsAlive()) connectionBanner!.Show(lost);
        Raise(ConnectionLostChanged, lost);
    }

    // ---- registration and state requests ---------------------------------------------------------

    private IEnumerator RegisterWhenReady()
    {
        var session = Session;
        Raise(RegistrationProgress, TableRegistrationStep.Started);
        float start = Time.RealtimeSinceStartup;
        while (session.IsAlive() && !session!.IsAuthenticated && Time.RealtimeSinceStartup - start < Policy.AuthenticationWaitSeconds)
            yield return new WaitForSecondsRealtime(Policy.AuthenticationPollSeconds);
        if (!session.IsAlive()) yield break;
        if (!session!.IsAuthenticated || Leaving)
        {
            registrationRoutine = null;
            nextRegistrationAt = Time.RealtimeSinceStartup + Policy.RegistrationRetrySeconds;
            if (!Leaving) Raise(RegistrationProgress, TableRegistrationStep.AuthenticationTimedOut);
            yield break;
        }
        if (!IsRegistered)
        {
            Log.Info(Policy.LogPrefix + " Registering game " + GameId + " after authentication.");
            session.RegisterGame(GameId);
        }
        start = Time.RealtimeSinceStartup;
        while (session.IsAlive() && !IsRegistered && Time.RealtimeSinceStartup - start < Policy.RegistrationWaitSeconds)
            yield return new WaitForSecondsRealtime(Policy.RegistrationPollSeconds);
        if (!session.IsAlive()) yield break;
        if (!IsRegistered || !Policy.UsesGameEnvelope)
        {
            registrationRoutine = null;
            if (!IsRegistered)
            {
                nextRegistrationAt = Time.RealtimeSinceStartup + Policy.RegistrationRetrySeconds;
                Raise(RegistrationProgress, TableRegistrationStep.RegistrationTimedOut);
            }
            yield break;
        }
        for (int attempt = 1; attempt <= Policy.StateRequestAttempts; attempt++)
        {
            if (ReceivedState) break;
            Log.Info(Policy.LogPrefix + " Requesting authoritative state (attempt " + attempt.ToString(CultureInfo.InvariantCulture) + ").");
            RequestState();
            // Waits in small steps so a state that arrives ends the attempts at once.
            float until = Time.RealtimeSinceStartup + Policy.StateRequestAttemptSeconds;
            while (!ReceivedState && Time.RealtimeSinceStartup < until)
                yield return new WaitForSecondsRealtime(Math.Min(0.1f, Policy.StateRequestAttemptSeconds));
        }
        registrationRoutine = null;
        if (!ReceivedState)
        {
            stateAttemptsUnanswered = true;
            nextRegistrationAt = Time.RealtimeSinceStartup + Policy.RegistrationRetrySeconds;
            Raise(RegistrationProgress, TableRegistrationStep.StateUnavailable);
        }
    }

    private void StopRegistration()
    {
        if (registrationRoutine != null) owner.StopRoutine(registrationRoutine);
        registrationRoutine = null;
    }

    private void OnSessionConnected()
    {
        // A new link: what the table holds may be old, so the registration asks for the state again.
        ReceivedState = false;
        if (registrationRoutine == null && owner.IsActiveAndEnabled && !Leaving)
            registrationRoutine = Begin(RegisterWhenReady());
    }

    /// <summary>Asks for the game's state with a request id of its own (its refusal rolls back nothing).</summary>
    public void RequestState() => RequestState("");

    /// <summary>The same, with the request id beginning with the table's own prefix.</summary>
    public void RequestState(string requestIdPrefix)
    {
        if (Session.IsAlive() && !Policy.RestOnly) Session!.RequestState(requestIdPrefix + NewRequestId());
    }

    /// <summary>A state arrived by a path of the table's own (a raw event answering "request-state").</summary>
    public void MarkStateReceived() => ReceivedState = true;

    // ---- commands --------------------------------------------------------------------------------

    /// <summary>Sends a game command with a request id of its own and waits for its answer. The bet ids name the
    /// reservations its acceptance commits and its refusal releases. False when the game is not registered.</summary>
    public bool SendCommand(string command, JsonObject payload, params string[] stakes) => SendCommandAs("", command, payload, stakes);

    /// <summary><see cref="SendCommand"/> with the request id beginning with the table's own prefix (a table that names
    /// its kinds of request, e.g. "pivora-bet-" and "pivora-auto-bet-").</summary>
    public bool SendCommandAs(string requestIdPrefix, string command, JsonObject payload, params string[] stakes)
    {
        MainThread.Check(nameof(SendCommand));
        var session = Session;
        if (Policy.RestOnly || !session.IsAlive() || !session!.IsGameRegistered) return false;
        var sent = new TableCommand(command, (requestIdPrefix ?? "") + NewRequestId(), stakes, Time.UnscaledTime, Round: round);
        Commands.Track(sent);
        session.SendGameCommand(command, payload, sent.RequestId);
        return true;
    }

    /// <summary>Sends the bet command for the default stake.</summary>
    public bool SendBet(JsonObject payload) => SendCommand(Policy.BetCommand, payload, Policy.BetId);

    /// <summary>Sends the take; <see cref="TakeInFlight"/> holds until its answer's count-up ends or it fails.</summary>
    public bool SendTake(JsonObject? payload = null, string requestIdPrefix = "")
    {
        if (!SendCommandAs(requestIdPrefix, Policy.TakeCommand, payload ?? new JsonObject())) return false;
        TakeInFlight = true;
        return true;
    }

    /// <summary>
    /// Emits a raw event (outside the game envelope) on the session's transport, only while the session is
    /// authenticated and registered for this game (else a registration starts and nothing is sent). With an answer
    /// event the command waits as pending until <see cref="ResolveRaw"/> names it.
    /// </summary>
    public bool EmitRaw(string eventName, JsonObject payload, string answerEvent = "", params string[] stakes)
    {
        MainThread.Check(nameof(EmitRaw));
        if (Policy.RestOnly) return false;
        var session = Session;
        if (!session.IsAlive() || !session!.IsAuthenticated || !IsRegistered)
        {
            if (session.IsAlive() && !Leaving) session!.RegisterGame(GameId);
            return false;
        }
        var transport = session.Transport;
        if (transport is not { IsDisposed: false }) return false;
        if (answerEvent.Length > 0) Commands.Track(new TableCommand(eventName, "", stakes, Time.UnscaledTime, answerEvent, round));
        transport.Emit(eventName, payload);
        return true;
    }

    /// <summary>
    /// A raw answer arrived: the oldest pending raw command answered under that event (and chosen by the filter)
    /// ends. Accepted, its stakes are committed (with the balance when there is one, else the wallet is asked);
    /// refused, they are released. None when no command of ours waits for it.
    /// </summary>
    public TableCommand? ResolveRaw(string answerEvent, bool accepted, double? balance, Func<TableCommand, bool>? which = null)
    {
        var command = Commands.TakeRaw(answerEvent, which);
        if (command == null) return null;
        if (accepted) CommitStakes(command, balance, "bet");
        else foreach (var betId in command.Stakes) Stakes.Release(betId);
        return command;
    }

    /// <summary>Listens to a raw event of this game: through the session's game-filtered subscription when there is a
    /// session, else on the live transport. Dropped on <see cref="Destroy"/>.</summary>
    public void ListenRaw(string eventName, Action<SocketIOEvent> handler)
    {
        if (Policy.RestOnly) return;
        rawListeners.Add((eventName, handler));
        if (started) BindRaw(eventName, handler);
    }

    /// <summary>Makes the game's subscriptions again, the link's own and every raw listener: a deregistration drops them
    /// from the session, and a new registration brings them back (subscribing twice is harmless).</summary>
    public void Resubscribe()
    {
        if (!started || Policy.RestOnly) return;
        SubscribeEnvelope();
        BindRawListeners();
    }

    private void SubscribeEnvelope()
    {
        if (Session == null || !Policy.UsesGameEnvelope) return;
        Session.Subscribe(GameId, TarvelSocketSession.GameStateEvent, OnGameState);
        Session.Subscribe(GameId, TarvelSocketSession.GameEvent, OnGameEvent);
        Session.Subscribe(GameId, TarvelSocketSession.GameCommandAckEvent, OnCommandAck);
    }

    private void BindRawListeners()
    {
        foreach (var (name, handler) in rawListeners) BindRaw(name, handler);
    }

    private void BindRaw(string eventName, Action<SocketIOEvent> handler)
    {
        if (Session != null)
        {
            Session.Subscribe(GameId, eventName, handler);
            return;
        }
        rawTransport ??= SocketIOTransport.Instance is { IsDisposed: false } live ? live : null;
        rawTransport?.On(eventName, handler);
    }

    private void ExpireCommands()
    {
        if (Policy.CommandTimeoutSeconds <= 0 || !Commands.CommandPending) return;
        foreach (var command in Commands.TakeOverdue(Time.UnscaledTime - Policy.CommandTimeoutSeconds))
        {
            Log.Warn(Policy.LogPrefix + " No answer to " + command.Name + " (request " + command.RequestId + "); giving up on it.");
            if (command.Name == Policy.TakeCommand) TakeInFlight = false;
            Raise(CommandTimedOut, command);
        }
    }

    /// <summary>Stops waiting for the commands of a round that ended, and releases the stakes it left unaccepted.
    /// A late answer is still matched by its request id; a late acceptance of a bet of the ended round accepts nothing.</summary>
    public void EndRound()
    {
        round++;
        Commands.Forget();
        Stakes.ReleaseUnaccepted();
    }

    // ---- session messages (public so a table can hand its own parsed messages in) ------------------

    // What decides that a message is none of this table's business is read from the received bytes; the node tree
    // is built only for a message the link or the table goes on to read.
    private void OnGameState(SocketIOEvent e)
    {
        if (NamesAnotherGame(e)) return;
        ApplyStateEnvelope(GamePacketReader.ParseOrEmpty(e));
    }

    private void OnGameEvent(SocketIOEvent e)
    {
        if (NamesAnotherGame(e)) return;
        // An event nobody here reads (neither the link's answers nor a table's listener) needs no tree.
        if (EventReceived == null && e.TryGetString("event", out var name) && name != null
            && !Policy.AcceptanceEvents.Contains(name) && name != Policy.TakeResultEvent) return;
        ApplyGameEvent(GamePacketReader.ParseOrEmpty(e));
    }

    private void OnCommandAck(SocketIOEvent e)
    {
        if (NamesAnotherGame(e)) return;
        // A success answers something only where the policy takes it for the bet's acceptance.
        if (!Policy.AcceptsBetOnAcknowledgement && e.TryGetInt64("status", out var status) && status == 200) return;
        ApplyCommandAck(GamePacketReader.ParseOrEmpty(e));
    }

    /// <summary>The message's root names a game by a string, and not this one (<see cref="IsOurGame"/> would refuse it).</summary>
    private bool NamesAnotherGame(SocketIOEvent e)
    {
        try
        {
            return e.TryGetString("gameId", out var id) && !string.IsNullOrEmpty(id) && id != GameId;
        }
        catch (ArgumentException)
        {
            return false; // unreadable as an object: the node path decides
        }
    }

    /// <summary>A message is this game's when its root names the game, else its payload does; one that names no game
    /// counts only where the policy takes unlabelled messages and the session is registered for this game.</summary>
    public bool IsOurGame(JsonObject envelope)
    {
        string id = GamePacketReader.ReadString(envelope["gameId"], "");
        if (id.Length == 0 && envelope["payload"] is JsonObject payload) id = GamePacketReader.ReadString(payload["gameId"], "");
        if (id.Length > 0) return id == GameId;
        return Policy.AcceptsUnlabelledWhileRegistered && IsRegistered;
    }

    /// <summary>The state record inside a "game:state" envelope: its payload (else "data", else the root), or that
    /// object's "state" when it has one.</summary>
    public static JsonObject StateRecord(JsonObject envelope)
    {
        var body = envelope["payload"] as JsonObject ?? envelope["data"] as JsonObject ?? envelope;
        return body["state"] as JsonObject ?? body;
    }

    /// <summary>The settlement details of a state's "pendingWin": its "metadata", else that of its last settlement
    /// that has one (several held wins arrive as "settlements").</summary>
    public static JsonObject? PendingWinMetadata(JsonObject pendingWin)
    {
        if (pendingWin["metadata"] is JsonObject meta) return meta;
        if (pendingWin["settlements"] is JsonArray settlements)
            for (int i = settlements.Count - 1; i >= 0; i--)
                if (settlements[i] is JsonObject s && s["metadata"] is JsonObject m) return m;
        return null;
    }

    public void ApplyStateEnvelope(JsonObject envelope)
    {
        if (!IsOurGame(envelope)) return;
        // A stale replay is dropped here: it neither counts as the state the registration waits for nor reaches the table.
        long serverTime = TableServerClock.ReadServerTime(StateRecord(envelope));
        if (!Clock.ShouldAccept(serverTime))
        {
            Log.Warn(Policy.LogPrefix + " Ignored a state from " + serverTime.ToString(CultureInfo.InvariantCulture)
                + "; the newest accepted state is from " + Clock.LastAcceptedServerTime.ToString(CultureInfo.InvariantCulture) + ".");
            return;
        }
        ReceivedState = true;
        try
        {
            StateReceived?.Invoke(envelope);
        }
        catch (Exception ex)
        {
            Log.Error(Policy.LogPrefix + " Failed to apply game state: " + ex.Message);
        }
    }

    public void ApplyGameEvent(JsonObject envelope)
    {
        if (!IsOurGame(envelope)) return;
        string name = GamePacketReader.ReadString(envelope["event"], "");
        var payload = envelope["payload"] as JsonObject ?? new JsonObject();
        string requestId = GamePacketReader.ReadString(envelope["requestId"], "");

        if (Policy.AcceptanceEvents.Contains(name))
        {
            var bet = Commands.Answer(requestId, Policy.BetCommand);
            if (bet == null) return;
            double? balance = ReadBalance(payload, "Bet");
            if (bet.Round != round)
            {
                // The bet of a round that ended: its stake was released then, and the reservation held now belongs
                // to this round's bet. Nothing is committed or accepted; the wallet learns the debit from the server.
                Log.Warn(Policy.LogPrefix + " Late " + name + " for a bet of an ended round; refreshing the wallet.");
                BalanceService.Instance?.Refresh(Policy.RefreshReasonPrefix + "-late-bet-result");
                return;
            }
            CommitStakes(bet, balance, "bet");
            Raise(BetAccepted, bet, payload, balance);
            return;
        }
        if (name == Policy.TakeResultEvent)
        {
            var take = Commands.Answer(requestId, Policy.TakeCommand);
            if (take == null && !TakeInFlight && !Policy.UnsolicitedTakeResults)
            {
                // Not our take (one sent before this table was opened): the table decides what it shows.
                Raise(EventReceived, name, payload, requestId);
                return;
            }
            double? balance = ReadBalance(payload, "Take");
            if (balance == null) BalanceService.Instance?.Refresh(Policy.RefreshReasonPrefix + "-take-missing-balance");
            Raise(TakeAnswered, take, payload, balance);
            return;
        }
        Raise(EventReceived, name, payload, requestId);
    }

    public void ApplyCommandAck(JsonObject ack)
    {
        if (!IsOurGame(ack)) return;
        if (ack["status"] is JsonValue sv && GamePacketReader.ReadInt(sv, 0) == 200)
        {
            if (Policy.AcceptsBetOnAcknowledgement) AcknowledgeSuccess(ack);
            return;
        }

        string requestId = GamePacketReader.ReadString(ack["requestId"], "");
        string code = GamePacketReader.ReadString(ack["code"], "");
        string message = GamePacketReader.ReadString(ack["message"], "");
        var refused = Commands.TakeById(requestId);
        if (refused == null)
        {
            // Not the answer to a command we wait for (a state request, a stale repeat): it changes no bet.
            Log.Warn(Policy.LogPrefix + " Command failed (not pending here): " + (message.Length > 0 ? message : code)
                + (requestId.Length > 0 ? " request=" + requestId : "") + ".");
            return;
        }
        foreach (var betId in refused.Stakes) Stakes.Release(betId);
        if (refused.Name == Policy.TakeCommand) TakeInFlight = false;
        Raise(CommandRefused, refused, code, message);
    }

    /// <summary>A successful acknowledgement ends the wait for the pending command it answers (by request id, else by
    /// its command name); for the bet it is the acceptance. The command's own result event is still recognised.</summary>
    private void AcknowledgeSuccess(JsonObject ack)
    {
        string requestId = GamePacketReader.ReadString(ack["requestId"], "");
        string command = GamePacketReader.ReadString(ack["command"], GamePacketReader.ReadString((ack["data"] as JsonObject)?["command"], ""));
        var answered = requestId.Length > 0 ? Commands.TakeById(requestId) : command.Length > 0 ? Commands.TakePending(command) : null;
        if (answered == null) return;
        if (answered.Name != Policy.BetCommand) return;
        CommitStakes(answered, null, "bet");
        Raise(BetAccepted, answered, new JsonObject(), (double?)null);
    }

    /// <summary>The session failed: its commands may never be answered now, so the table is freed to try again.
    /// Unconfirmed stakes keep their reservations: they are still on the table.</summary>
    public void OnSessionError(string message)
    {
        // A refused registration makes the session forget the game (the two authentication codes keep it and
        // re-authenticate): ask again after a pause, not in the next frame.
        if (Session.IsAlive() && Session!.CurrentGameId.Length == 0 && !IsRegistered && !Leaving)
        {
            StopRegistration();
            registrationRetryNotBefore = Time.UnscaledTime + Policy.RefusedRegistrationRetrySeconds;
        }
        var abandoned = Commands.Forget();
        TakeInFlight = false;
        Raise(SessionFailed, message ?? "", (IReadOnlyList<TableCommand>)abandoned);
    }

    private void CommitStakes(TableCommand command, double? balance, string kind)
    {
        var wallet = BalanceService.Instance;
        foreach (var betId in command.Stakes) Stakes.Commit(betId, balance);
        if (balance is double v) Balance = Math.Max(0, v);
        else if (wallet != null)
        {
            // An answer without a usable balance still means the stake was taken: commit, then ask the wallet.
            wallet.Refresh(Policy.RefreshReasonPrefix + "-" + kind + "-missing-balance");
        }
        observedBalanceRevision = TarvelGlobals.BalanceRevision;
    }

    /// <summary>The payload's "balance" when it is a finite number; a text, null or missing value counts as none.</summary>
    public static double? ReadBalance(JsonObject payload)
    {
        if (payload["balance"] is not JsonValue node) return null;
        if (node.GetValueKind() != JsonValueKind.Number) return null;
        double read = GamePacketReader.ReadDouble(node, double.NaN);
        return double.IsFinite(read) ? read : null;
    }

    private double? ReadBalance(JsonObject payload, string what)
    {
        var balance = ReadBalance(payload);
        if (balance == null && payload.ContainsKey("balance"))
            Log.Warn(Policy.LogPrefix + " " + what + " result carried an unusable balance; refreshing the wallet.");
        return balance;
    }

    // ---- balance -------------------------------------------------------------------------------

    private IEnumerator RefreshWalletBalance()
    {
        yield return TarvelGlobals.RefreshAuthoritativeBalance(amount =>
        {
            Balance = Math.Max(0, Finite(amount));
            Raise(BalanceChanged);
        }, null);
        walletRefreshRoutine = null;
    }

    private void SyncWalletBalance()
    {
        long revision = TarvelGlobals.BalanceRevision;
        if (revision == observedBalanceRevision) return;
        // A count-up in progress owns the shown balance until it settles; the wallet's news is taken after it.
        if (CountUpRunning) return;
        observedBalanceRevision = revision;
        Balance = Math.Max(0, Finite(TarvelGlobals.Balance));
        Raise(BalanceChanged);
    }

    // ---- helpers -------------------------------------------------------------------------------

    // A routine's first step runs at once: one that ended there is no routine to wait for.
    private Routine? Begin(IEnumerator body)
    {
        var routine = owner.StartRoutine(body);
        return routine.IsDone ? null : routine;
    }

    public static string NewRequestId() => Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);

    private static double Finite(double v) => double.IsFinite(v) ? v : 0;

    // A table's handler that throws must not leave the link half-way through a message.
    private void Raise(Action? handler) => Guard(() => handler?.Invoke());
    private void Raise<T>(Action<T>? handler, T a) => Guard(() => handler?.Invoke(a));
    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b) => Guard(() => handler?.Invoke(a, b));
    private void Raise<T1, T2, T3>(Action<T1, T2, T3>? handler, T1 a, T2 b, T3 c) => Guard(() => handler?.Invoke(a, b, c));

    private void Guard(Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Error(Policy.LogPrefix + " A table handler threw " + ex.GetType().Name + ": " + ex.Message); }
    }

    // ---- test hooks ----------------------------------------------------------------------------

    /// <summary>Marks a command as sent and waiting, as if it had gone out (tests hand answers in directly).</summary>
    internal void TrackForTests(string command, string requestId, params string[] stakes) =>
        Commands.Track(new TableCommand(command, requestId, stakes, Time.UnscaledTime, Round: round));

    internal void MarkTakeInFlightForTests() => TakeInFlight = true;
}
