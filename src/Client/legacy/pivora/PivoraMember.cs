using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Legacy.Shared;

namespace Pivora.Utility
{
    /// <summary>The older number wheel's event names (field and text alike, except <see cref="OnTest"/>).</summary>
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
        public const string OnPlaceBet = "OnPlaceBet";
        public const string OnWinAmount = "OnWinAmount";

        /// <summary>The table by field name.</summary>
        public static readonly IReadOnlyDictionary<string, string> Table = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [nameof(OnChipMove)] = OnChipMove, [nameof(OnTest)] = OnTest, [nameof(OnPlayerExit)] = OnPlayerExit,
            [nameof(OnJoinRoom)] = OnJoinRoom, [nameof(OnTimeUp)] = OnTimeUp, [nameof(OnWait)] = OnWait,
            [nameof(OnTimerStart)] = OnTimerStart, [nameof(OnDrawCompleted)] = OnDrawCompleted, [nameof(RegisterPlayer)] = RegisterPlayer,
            [nameof(OnGameStart)] = OnGameStart, [nameof(OnAddNewPlayer)] = OnAddNewPlayer, [nameof(OnCurrentTimer)] = OnCurrentTimer,
            [nameof(OnBetsPlaced)] = OnBetsPlaced, [nameof(OnWinNo)] = OnWinNo, [nameof(OnBotsData)] = OnBotsData,
            [nameof(OnPlayerWin)] = OnPlayerWin, [nameof(onleaveRoom)] = onleaveRoom, [nameof(OnHistoryRecord)] = OnHistoryRecord,
            [nameof(OnPlaceBet)] = OnPlaceBet, [nameof(OnWinAmount)] = OnWinAmount,
        };
    }
}

namespace Pivora.ServerStuff
{
    /// <summary>"OnCurrentTimer": the running period's seconds left, the past numbers (oldest first), the server's round
    /// count and the inner wheel's past faces (the last one shown at entry).</summary>
    public sealed class CurrentTimer
    {
        public int gametimer;
        public List<int>? previousWins;
        public int RoundCount;
        public int[]? ImageGlobalArr;
    }

    /// <summary>What the older number wheel's socket member hands its table, each with the payload's JSON text.</summary>
    public interface IPivoraTable
    {
        /// <summary>The first "OnCurrentTimer" of this scene visit (later ones are ignored).</summary>
        void OnCurrentTimer(string payload);
        void OnTimerStart(string payload);
        void OnTimeUp();
        void OnRoundEnd(string payload);
        void SendBets_Response(string payload);
    }

    /// <summary>The base of the older number wheel's request and response components: the transport and a connected flag.</summary>
    public abstract class Pivora_SocketHandler : LegacyMemberComponent
    {
        /// <summary>Game "8", its names and its leave keys; it joins without a log line.</summary>
        public static readonly LegacyMemberConfig Member =
            new("8", "[Pivora]", "reload", "thrownout") { Names = Pivora.Utility.Events.Table, LogsJoin = false };

        protected override LegacyMemberConfig Config => Member;
    }

    /// <summary>The request component: the join and the listen helpers (no send helpers of its own).</summary>
    public sealed class Pivora_ServerRequest : Pivora_SocketHandler
    {
        private static readonly EngineLocal<Pivora_ServerRequest?> slot = new();

        public static Pivora_ServerRequest? instance { get => slot.Value; private set => slot.Value = value; }

        protected override void Awake()
        {
            base.Awake();
            instance = this;
        }

        /// <summary>Joins room "8" now and again whenever the link comes back.</summary>
        public void JoinGame()
        {
            if (Link.Joins == 0) Link.StartJoining();
            else Link.Join();
        }

        public void ListenEvent(string eventName, Action<string> result) => Link.ListenEvent(eventName, result);

        public void ListenEvent<T>(string eventName, Action<T> result, Action? onSomethingWentWrong = null) =>
            Link.ListenEvent(eventName, result, onSomethingWentWrong);

        public void RemoveListners(string eventName) => Link.RemoveListners(eventName);

        public void Connect() => Link.Connect();

        public void Disconnect() => Link.Disconnect();
    }

    /// <summary>
    /// The response component: listens for the game's events and hands each to the table, joins through the request
    /// component, follows the server's round count, and leaves the room (the next scene chosen by "reload" and
    /// "thrownout" when the server answers).
    /// </summary>
    public sealed class Pivora_ServerResponse : Pivora_SocketHandler
    {
        private static readonly EngineLocal<Pivora_ServerResponse?> slot = new();

        public static Pivora_ServerResponse? instance { get => slot.Value; private set => slot.Value = value; }

        /// <summary>The scene's request component (scene wiring; else the scene's).</summary>
        public Pivora_ServerRequest? serverRequest;

        /// <summary>The table the events go to.</summary>
        public IPivoraTable? table;

        /// <summary>The entry sequence ran in this scene visit.</summary>
        public bool on_current;

        /// <summary>The round-count label, when the scene has one.</summary>
        public TextRenderer? roundCount;

        /// <summary>The server's round count as the client follows it.</summary>
        public int roundcounttillnow;

        public LegacyLeave Leave { get; private set; } = null!;

        private static readonly string[] GameEvents =
        [
            Pivora.Utility.Events.OnTimerStart, Pivora.Utility.Events.OnTimeUp, Pivora.Utility.Events.OnCurrentTimer, Pivora.Utility.Events.OnWinNo,
            Pivora.Utility.Events.OnPlayerWin, Pivora.Utility.Events.OnBetsPlaced, Pivora.Utility.Events.OnWinAmount, Pivora.Utility.Events.onleaveRoom,
        ];

        protected override void Awake()
        {
            base.Awake();
            instance = this;
            Leave = new LegacyLeave(this, Link);
        }

        protected override void Start()
        {
            instance = this;
            serverRequest ??= Pivora_ServerRequest.instance;
            Link.ConnectionChanged += up =>
            {
                isConnected = up;
                if (!up) Log.Info(Member.LogPrefix + " disconnected");
            };
            socketOn();
            serverRequest?.JoinGame();
        }

        private void socketOn()
        {
            Link.On(Pivora.Utility.Events.OnTimerStart, e => Logged(e, p =>
            {
                table?.OnTimerStart(p);
                // After the table's period start, so its inactivity check sees the count of the period that ended.
                roundcounttillnow++;
                if (roundCount != null) roundCount.Text = roundcounttillnow.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }));
            Link.On(Pivora.Utility.Events.OnTimeUp, e => Logged(e, _ => table?.OnTimeUp()));
            Link.On(Pivora.Utility.Events.OnCurrentTimer, e => Logged(e, FirstCurrentTimer));
            Link.On(Pivora.Utility.Events.OnWinNo, e => Logged(e, p => table?.OnRoundEnd(p)));
            Link.On(Pivora.Utility.Events.OnPlayerWin, e => Logged(e, _ => Log.Info(Member.LogPrefix + " win something ")));
            Link.On(Pivora.Utility.Events.OnBetsPlaced, e => Logged(e, p => table?.SendBets_Response(p)));
            Link.On(Pivora.Utility.Events.OnWinAmount, e => Logged(e, _ => { }));
            Link.On(Pivora.Utility.Events.onleaveRoom, e => Logged(e, _ =>
            {
                Log.Info(Member.LogPrefix + " left the room");
                socketoff();
                Leave.Answered();
            }));
        }

        /// <summary>Removes this member's game listeners, and every listener of "OnWinNo" the game's members added.</summary>
        public void socketoff()
        {
            foreach (var name in GameEvents) Link.RemoveListners(name);
            serverRequest?.RemoveListners(Pivora.Utility.Events.OnWinNo);
        }

        private void FirstCurrentTimer(string payload)
        {
            if (Leave.EntryStopped) return;
            if (on_current)
            {
                // A later greeting (the link came back and joined again): the entry does not run twice, but the
                // server's round count is followed again, so rounds missed while the link was down are counted.
                if (Json.TryDeserialize<CurrentTimer>(payload, out var again) && again != null && again.RoundCount > 0)
                    roundcounttillnow = again.RoundCount;
                return;
            }
            on_current = true;
            table?.OnCurrentTimer(payload);
        }

        private void Logged(SocketIOEvent e, Action<string> handle)
        {
            Log.Info(Member.LogPrefix + " " + e.Name + " " + e.RawData);
            try
            {
                handle(e.RawData);
            }
            catch (Exception ex)
            {
                // One event that cannot be read ends its own handler; the room goes on.
                Log.Error(Member.LogPrefix + " The handler of " + e.Name + " failed: " + ex.GetType().Name + ": " + ex.Message);
            }
        }
    }
}
