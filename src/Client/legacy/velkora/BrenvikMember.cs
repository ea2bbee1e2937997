using System.Globalization;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Legacy.Shared;

namespace Brenvik.Utility
{
    /// <summary>The older triple screen's event names (field and text alike, except <see cref="OnTest"/> and
    /// <see cref="IS_INVALID_USER"/>).</summary>
    public static class Events
    {
        public const string IS_INVALID_USER = "401";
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

        /// <summary>The take's event, in neither table.</summary>
        public const string OnWinAmount = "OnWinAmount";

        public static readonly IReadOnlyDictionary<string, string> Table = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [nameof(IS_INVALID_USER)] = IS_INVALID_USER, [nameof(OnChipMove)] = OnChipMove, [nameof(OnTest)] = OnTest,
            [nameof(OnPlayerExit)] = OnPlayerExit, [nameof(OnJoinRoom)] = OnJoinRoom, [nameof(OnTimeUp)] = OnTimeUp,
            [nameof(OnWait)] = OnWait, [nameof(OnTimerStart)] = OnTimerStart, [nameof(OnDrawCompleted)] = OnDrawCompleted,
            [nameof(RegisterPlayer)] = RegisterPlayer, [nameof(OnGameStart)] = OnGameStart, [nameof(OnAddNewPlayer)] = OnAddNewPlayer,
            [nameof(OnCurrentTimer)] = OnCurrentTimer, [nameof(OnBetsPlaced)] = OnBetsPlaced, [nameof(OnWinNo)] = OnWinNo,
            [nameof(OnBotsData)] = OnBotsData, [nameof(OnPlayerWin)] = OnPlayerWin, [nameof(onleaveRoom)] = onleaveRoom,
            [nameof(OnHistoryRecord)] = OnHistoryRecord,
        };
    }
}

namespace Triple_Util
{
    /// <summary>The oldest triple layer's event names; the screen's member takes three of its names from here.</summary>
    public static class VK_Events
    {
        public static readonly string OnChipMove = "OnChipMove";
        public static readonly string OnTest = "test";
        public static readonly string OnPlayerExit = "OnPlayerExit";
        public static readonly string OnJoinRoom = "OnJoinRoom";
        public static readonly string OnTimeUp = "OnTimeUp";
        public static readonly string OnWait = "OnWait";
        public static readonly string OnTimerStart = "OnTimerStart";
        public static readonly string OnDrawCompleted = "OnDrawCompleted";
        public static readonly string RegisterPlayer = "RegisterPlayer";
        public static readonly string OnGameStart = "OnGameStart";
        public static readonly string OnAddNewPlayer = "OnAddNewPlayer";
        public static readonly string OnCurrentTimer = "OnCurrentTimer";
        public static readonly string OnBetsPlaced = "OnBetsPlaced";
        public static readonly string OnWinNo = "OnWinNo";
        public static readonly string OnBotsData = "OnBotsData";
        public static readonly string OnPlayerWin = "OnPlayerWin";
        public static readonly string onleaveRoom = "onleaveRoom";
    }
}

namespace Brenvik.ServerStuff
{
    /// <summary>"OnCurrentTimer": the seconds left to count, the last results (oldest first) and the server's round count.</summary>
    public sealed class CurrentTimer
    {
        public int gametimer;
        public List<int>? previousWins;
        public List<int>? previousWinsDouble;
        public List<int>? previousWinsTriple;
        public int RoundCount;
    }

    /// <summary>What the older triple screen's socket member hands its screen.</summary>
    public interface ITripleScreen
    {
        /// <summary>"OnTimerStart" (betting opens), with the payload's JSON text.</summary>
        void OnTimerStart(string json);

        void OnTimeUp();

        /// <summary>The first "OnCurrentTimer" of the visit, after the member's own steps (the round count, the flags).</summary>
        void OnCurrentTimer(CurrentTimer current);

        /// <summary>"OnWinNo", with the payload's JSON text.</summary>
        void OnRoundEnd(string json);

        /// <summary>"OnBetsPlaced", with the payload's JSON text.</summary>
        void SendBets_Response(string json);

        /// <summary>A pause that spanned a new round: the session ends.</summary>
        void throwout();
    }

    /// <summary>The base of the triple member's request and response: the transport and a connected flag.</summary>
    public abstract class Brenvik_SocketHandler : LegacyMemberComponent
    {
        /// <summary>Game "6", its names and its leave keys.</summary>
        public static readonly LegacyMemberConfig Member =
            new("6", "[Brenvik]", "treload", "tthrownout") { Names = Brenvik.Utility.Events.Table };

        protected override LegacyMemberConfig Config => Member;

        protected override bool FollowsLinkState => false;
    }

    /// <summary>The request half: the join and the listen helpers.</summary>
    public sealed class Brenvik_ServerRequest : Brenvik_SocketHandler
    {
        private static readonly EngineLocal<Brenvik_ServerRequest?> slot = new();

        public static Brenvik_ServerRequest? intance { get => slot.Value; private set => slot.Value = value; }

        /// <summary>Never set here: sends are never held back.</summary>
        public bool isApplicationPaused;

        protected override void Awake()
        {
            base.Awake();
            intance = this;
        }

        /// <summary>Joins room "6" now and again whenever the link comes back.</summary>
        public void JoinGame()
        {
            if (Link.Joins == 0) Link.StartJoining();
            else Link.Join();
        }

        public bool SendEvent(string eventName, object? payload, Action<string> reply, string? replyEvent = null) =>
            Link.SendEvent(eventName, payload, reply, replyEvent);

        public void ListenEvent(string eventName, Action<string> callback) => Link.ListenEvent(eventName, callback);

        public void ListenEvent<T>(string eventName, Action<T> callback, Action? onSomethingWentWrong = null) =>
            Link.ListenEvent(eventName, callback, onSomethingWentWrong);

        public void RemoveListners(string eventName) => Link.RemoveListners(eventName);

        /// <summary>A raw event straight on the transport ("onleaveRoom", "OnWinAmount"); false while the link is down.</summary>
        public bool Emit(string eventName, string? json = null) => Link.Emit(eventName, json);

        public void Connect() => Link.Connect();

        public void Disconnect() => Link.Disconnect();
    }

    /// <summary>
    /// The listening half: hands the room's events to the screen, takes the first "OnCurrentTimer" only, follows the
    /// server's round count, and routes the server's "onleaveRoom" answer by "treload" and "tthrownout".
    /// </summary>
    public sealed class Brenvik_ServerResponse : Brenvik_SocketHandler
    {
        private static readonly EngineLocal<Brenvik_ServerResponse?> slot = new();
        private static readonly EngineLocal<bool> timerStart = new();

        public static Brenvik_ServerResponse? instance { get => slot.Value; private set => slot.Value = value; }

        /// <summary>Set at each timer start; nothing reads it.</summary>
        public static bool TimerStart { get => timerStart.Value; set => timerStart.Value = value; }

        public Brenvik_ServerRequest? serverRequest;
        public ITripleScreen? screen;
        public bool on_current;
        public bool fromtriplecurrent;

        /// <summary>The server's round counter as last known.</summary>
        public int tripleround;

        /// <summary>The label that shows it, when the scene has one.</summary>
        public Tarvel.Engine.UI.Label? roundcount;

        public GameObject? waitpanel;

        public LegacyLeave Leave { get; private set; } = null!;

        private static readonly string[] GameEvents =
        [
            "open", "disconnected", Brenvik.Utility.Events.OnTimerStart, Brenvik.Utility.Events.OnCurrentTimer, Brenvik.Utility.Events.OnWinNo,
            Brenvik.Utility.Events.OnWinAmount, Triple_Util.VK_Events.OnTimeUp, Triple_Util.VK_Events.OnBetsPlaced,
            Triple_Util.VK_Events.onleaveRoom, Brenvik.Utility.Events.OnPlayerWin,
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
            serverRequest ??= Brenvik_ServerRequest.intance;
            Link.ConnectionChanged += up => isConnected = up;
            Link.On("open", _ => isConnected = true);
            Link.On("disconnected", _ => isConnected = false);
            Link.On(Brenvik.Utility.Events.OnTimerStart, e => Logged(e, p =>
            {
                screen?.OnTimerStart(p);
                tripleround++;
                TimerStart = true;
                ShowRound();
            }));
            Link.On(Brenvik.Utility.Events.OnCurrentTimer, e => Logged(e, FirstCurrentTimer));
            Link.On(Brenvik.Utility.Events.OnWinNo, e => Logged(e, p => screen?.OnRoundEnd(p)));
            Link.On(Brenvik.Utility.Events.OnWinAmount, e => Logged(e, p => Log.Info(Member.LogPrefix + " OnWinAmount Collected " + p)));
            Link.On(Triple_Util.VK_Events.OnTimeUp, e => Logged(e, _ => screen?.OnTimeUp()));
            Link.On(Triple_Util.VK_Events.OnBetsPlaced, e => Logged(e, p => screen?.SendBets_Response(p)));
            Link.On(Triple_Util.VK_Events.onleaveRoom, e => Logged(e, _ =>
            {
                Log.Info(Member.LogPrefix + " left the room");
                socketoff();
                Leave.Answered();
            }));
            Link.On(Brenvik.Utility.Events.OnPlayerWin, e => Logged(e, p => Log.Info(Member.LogPrefix + " win something " + p)));
            serverRequest?.JoinGame();
        }

        /// <summary>Removes this member's ten listeners (the screen's own stay until it goes).</summary>
        public void socketoff()
        {
            foreach (var name in GameEvents) Link.RemoveListners(name);
        }

        private void FirstCurrentTimer(string payload)
        {
            if (on_current || Leave.EntryStopped) return;
            if (!Json.TryDeserialize<CurrentTimer>(payload, out var current) || current == null)
            {
                Log.Warn(Member.LogPrefix + " Unreadable OnCurrentTimer dropped");
                return;
            }
            on_current = true;
            fromtriplecurrent = true;
            tripleround = current.RoundCount;
            PlayerPrefs.SetInt(Member.ThrownOutKey, 0);
            if (PlayerPrefs.GetString(TriplePrefs.Paused, "false") == "true" && PlayerPrefs.GetInt(TriplePrefs.Rounds, 0) != current.RoundCount)
            {
                PlayerPrefs.SetString(TriplePrefs.Paused, "false");
                screen?.throwout();
            }
            // The throw-out ends the entry: no win request, no countdown for a player who is no longer signed in.
            if (Leave.EntryStopped) return;
            screen?.OnCurrentTimer(current);
            ShowRound();
        }

        private void ShowRound()
        {
            if (roundcount != null) roundcount.Text = tripleround.ToString(CultureInfo.InvariantCulture);
        }

        private void Logged(SocketIOEvent e, Action<string> handle)
        {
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

    /// <summary>The screen's preference keys.</summary>
    public static class TriplePrefs
    {
        public const string Started = "triplestarted", Paused = "triplepaused", Rounds = "tripletrounds";
        public const string Reload = "treload", ThrownOut = "tthrownout";
    }
}
