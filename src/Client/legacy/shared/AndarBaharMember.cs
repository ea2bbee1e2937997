using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Legacy.Shared;

namespace AndarBahar.Utility
{
    /// <summary>The older Andar Bahar's event names (field and text alike, except <see cref="OnTest"/>).</summary>
    public static class Events
    {
        public const string OnChipMove = "OnChipMove";
        public const string OnTest = "test";
        public const string OnPlayerExit = "OnPlayerExit";
        public const string OnJoinRoom = "OnJoinRoom";
        public const string OnTimeUp = "OnTimeUp";
        public const string OnWait = "OnWait";
        public const string OnTimerStart = "OnTimerStart";
        public const string OnDrawCompleted = "OnDrawCompleted";
        public const string RegisterPlayer = "RegisterPlayer";
        public const string OnGameStart = "OnGameStart";
        public const string OnAddNewPlayer = "OnAddNewPlayer";
        public const string OnCurrentTimer = "OnCurrentTimer";
        public const string OnBetsPlaced = "OnBetsPlaced";
        public const string OnWinNo = "OnWinNo";
        public const string OnBotsData = "OnBotsData";
        public const string OnPlayerWin = "OnPlayerWin";
        public const string onleaveRoom = "onleaveRoom";
        public const string OnHistoryRecord = "OnHistoryRecord";

        /// <summary>The table by field name.</summary>
        public static readonly IReadOnlyDictionary<string, string> Table = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [nameof(OnChipMove)] = OnChipMove, [nameof(OnTest)] = OnTest, [nameof(OnPlayerExit)] = OnPlayerExit,
            [nameof(OnJoinRoom)] = OnJoinRoom, [nameof(OnTimeUp)] = OnTimeUp, [nameof(OnWait)] = OnWait,
            [nameof(OnTimerStart)] = OnTimerStart, [nameof(OnDrawCompleted)] = OnDrawCompleted, [nameof(RegisterPlayer)] = RegisterPlayer,
            [nameof(OnGameStart)] = OnGameStart, [nameof(OnAddNewPlayer)] = OnAddNewPlayer, [nameof(OnCurrentTimer)] = OnCurrentTimer,
            [nameof(OnBetsPlaced)] = OnBetsPlaced, [nameof(OnWinNo)] = OnWinNo, [nameof(OnBotsData)] = OnBotsData,
            [nameof(OnPlayerWin)] = OnPlayerWin, [nameof(onleaveRoom)] = onleaveRoom, [nameof(OnHistoryRecord)] = OnHistoryRecord,
        };
    }
}

namespace AndarBahar.ServerStuff
{
    /// <summary>What the older Andar Bahar's socket member hands its table: one operation per dispatched event, each
    /// with the payload's JSON text. The table (its timer, bots, cards and result) implements it.</summary>
    public interface IAndarBaharTable
    {
        /// <summary>The first "OnCurrentTimer" of this scene (later ones are ignored).</summary>
        void OnCurrentTimer(string payload);
        void OnTimerStart(string payload);
        void OnTimeUp(string payload);
        void AddBotsBets(string payload);
        void Take_Bet_response(string payload);
        void OnWin(string payload);
        void SendBets_Response(string payload);
        /// <summary>The server's "disconnected" event: the table leaves as its back control does.</summary>
        void BackButton();
    }

    /// <summary>The base of the older Andar Bahar's request and response components: the transport and a connected flag.</summary>
    public abstract class AndarBahar_SocketHandler : LegacyMemberComponent
    {
        /// <summary>Game "3", its names and its leave keys.</summary>
        public static readonly LegacyMemberConfig Member =
            new("3", "[Legacy AB]", "areload", "athrownout") { Names = AndarBahar.Utility.Events.Table };

        protected override LegacyMemberConfig Config => Member;
    }

    /// <summary>The older Andar Bahar's request component: the join and the send and listen helpers.</summary>
    public sealed class AndarBahar_ServerRequest : AndarBahar_SocketHandler
    {
        private static readonly EngineLocal<AndarBahar_ServerRequest?> instanceSlot = new();

        /// <summary>The request component of the scene.</summary>
        public static AndarBahar_ServerRequest? instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }

        /// <summary>The server player id, set after joining.</summary>
        public string username = "";

        /// <summary>While true the send-and-wait helpers send nothing.</summary>
        public bool isApplicationPaused;

        protected override void Awake()
        {
            base.Awake();
            instance = this;
        }

        /// <summary>Joins room "3" now and again whenever the link comes back.</summary>
        public void JoinGame()
        {
            if (Link.Joins == 0) Link.StartJoining();
            else Link.Join();
            username = LegacyPlayer.ServerId;
        }

        /// <summary>Emits with a payload, then waits once for the reply event (default the same name). False when nothing went out.</summary>
        public bool SendEvent(string eventName, object? payload, Action<string> reply, string? replyEvent = null) =>
            !isApplicationPaused && Link.SendEvent(eventName, payload, reply, replyEvent);

        /// <summary>Emits without a payload, then waits once for an event of the same name.</summary>
        public bool SendEvent(string eventName, Action<string> reply) => !isApplicationPaused && Link.SendEvent(eventName, null, reply);

        /// <summary>Emits without a payload.</summary>
        public bool SendEvent(string eventName) => Link.Emit(eventName);

        public void RemoveListners(string eventName) => Link.RemoveListners(eventName);

        public void ListenEvent(string eventName, Action<string> result) => Link.ListenEvent(eventName, result);

        public void ListenEvent<T>(string eventName, Action<T> result, Action? onSomethingWentWrong = null) =>
            Link.ListenEvent(eventName, result, onSomethingWentWrong);

        public void Disconnect() => Link.Disconnect();

        public void Connect() => Link.Connect();
    }

    /// <summary>
    /// The older Andar Bahar's response component: subscribes the game's events and hands each to the table
    /// (<see cref="table"/>) by the dispatch table, joins through the request component, and leaves the room when asked.
    /// </summary>
    public sealed class AndarBahar_ServerResponse : AndarBahar_SocketHandler
    {
        private static readonly EngineLocal<AndarBahar_ServerResponse?> instanceSlot = new();

        public static AndarBahar_ServerResponse? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }

        /// <summary>The table the events go to (scene wiring); none: the events are only logged.</summary>
        public IAndarBaharTable? table;

        /// <summary>The request component (scene wiring; else the scene's).</summary>
        public AndarBahar_ServerRequest? ABserverRequest;

        /// <summary>True once the first "OnCurrentTimer" was handled.</summary>
        public bool on_current;

        public bool fromandarcurrent;

        /// <summary>The leave routing of this table.</summary>
        public LegacyLeave Leave { get; private set; } = null!;

        /// <summary>Events that reached this component, by name (what was handed on or logged).</summary>
        public int Received { get; private set; }

        /// <summary>The dispatch table: event, log tag (none: no log line), what the table does with it.</summary>
        public static readonly IReadOnlyList<(string Event, string? Tag, Action<AndarBahar_ServerResponse, string> Run)> Dispatch =
        [
            (AndarBahar.Utility.Events.OnWait, "on wait ", (_, _) => { }),
            (AndarBahar.Utility.Events.onleaveRoom, "OnLevaeRoom:", (r, _) => r.LeaveAnswered()),
            (AndarBahar.Utility.Events.OnTimeUp, "OnTimerUp:", (r, p) => r.table?.OnTimeUp(p)),
            (AndarBahar.Utility.Events.OnCurrentTimer, null, (r, p) => r.FirstCurrentTimer(p)),
            (AndarBahar.Utility.Events.OnBotsData, null, (r, p) => r.table?.AddBotsBets(p)),
            (AndarBahar.Utility.Events.OnTimerStart, "OnTimerStart:", (r, p) => r.table?.OnTimerStart(p)),
            ("OnWinAmount", "OnWinAmount:", (r, p) => r.table?.Take_Bet_response(p)),
            (AndarBahar.Utility.Events.OnWinNo, "OnWin:", (r, p) => r.table?.OnWin(p)),
            (AndarBahar.Utility.Events.OnBetsPlaced, "OnBetsPlaced:", (r, p) => r.table?.SendBets_Response(p)),
            (AndarBahar.Utility.Events.OnHistoryRecord, "OnHistoryRecord:", (_, _) => { }),
        ];

        /// <summary>The server's own "disconnected" event (the transport raises none of that name).</summary>
        public const string DisconnectedEvent = "disconnected";

        protected override void Awake()
        {
            base.Awake();
            Instance = this;
            Leave = new LegacyLeave(this, Link);
        }

        protected override void Start()
        {
            Instance = this;
            ABserverRequest ??= AndarBahar_ServerRequest.instance;
            socketOn();
            Link.On(DisconnectedEvent, _ =>
            {
                Log.Info(Member.LogPrefix + " disconnected Andar bahar game");
                isConnected = false;
                table?.BackButton();
            });
            ABserverRequest?.JoinGame();
        }

        /// <summary>Subscribes the ten game events of the dispatch table.</summary>
        public void socketOn()
        {
            foreach (var row in Dispatch)
            {
                var (name, tag, run) = row;
                Link.On(name, e =>
                {
                    Received++;
                    if (tag != null) Log.Info(Member.LogPrefix + " " + tag + e.RawData);
                    run(this, e.RawData);
                });
            }
        }

        /// <summary>Removes this component's game subscriptions (and its "disconnected" handler).</summary>
        public void socketoff()
        {
            foreach (var row in Dispatch) Link.RemoveListners(row.Event);
            Link.RemoveListners(DisconnectedEvent);
        }

        /// <summary>Leaves the room for the lobby (or where the flags say) once the server answers.</summary>
        public void LeaveRoom() => Leave.Request();

        private void LeaveAnswered()
        {
            socketoff();
            Leave.Answered();
        }

        private void FirstCurrentTimer(string payload)
        {
            if (on_current || Leave.EntryStopped) return;
            on_current = true;
            fromandarcurrent = true;
            Log.Info(Member.LogPrefix + " OnCurrentTImer:" + payload);
            table?.OnCurrentTimer(payload);
        }
    }
}
