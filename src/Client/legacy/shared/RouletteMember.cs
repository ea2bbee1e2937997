using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Legacy.Shared;

namespace RouletteScripts.Utility
{
    /// <summary>The roulette member's event names; each field holds its own name, except the two named here.</summary>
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

        /// <summary>Every name by its field, in declaration order.</summary>
        public static readonly IReadOnlyDictionary<string, string> All = typeof(Events)
            .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.IsLiteral).ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);
    }
}

namespace RouletteScripts.ServerStuff
{
    using RouletteScripts.Utility;

    /// <summary>The base of the older roulette's request and response components: the transport and a connected flag.</summary>
    public abstract class Roulette_SocketHandler : LegacyMemberComponent
    {
        /// <summary>Game "7" and its names. The table never leaves its room by "onleaveRoom", so its two leave keys are
        /// never read.</summary>
        public static readonly LegacyMemberConfig Member =
            new("7", "[Legacy Roulette]", "roulettereload", "roulettethrownout") { Names = Events.All };

        protected override LegacyMemberConfig Config => Member;
    }

    /// <summary>The older roulette's request component: announces the player for game "7".</summary>
    public sealed class Roulette_ServerRequest : Roulette_SocketHandler
    {
        private static readonly EngineLocal<Roulette_ServerRequest?> slot = new();

        public static Roulette_ServerRequest? intance { get => slot.Value; private set => slot.Value = value; }

        public bool isApplicationPaused;

        protected override void Awake()
        {
            base.Awake();
            intance = this;
        }

        /// <summary>Joins room "7" now, and again after every reconnection (on the main thread).</summary>
        public void JoinGame()
        {
            if (Link.Joins == 0) Link.StartJoining();
            else Link.Join();
        }

        public bool SendEvent(string eventName, object? payload, Action<string> reply, string? replyEvent = null) =>
            !isApplicationPaused && Link.SendEvent(eventName, payload, reply, replyEvent);

        public bool SendEvent(string eventName, Action<string> reply) => !isApplicationPaused && Link.SendEvent(eventName, null, reply);

        public bool SendEvent(string eventName) => Link.Emit(eventName);

        public void RemoveListners(string eventName) => Link.RemoveListners(eventName);

        public void ListenEvent(string eventName, Action<string> result) => Link.ListenEvent(eventName, result);

        public void ListenEvent<T>(string eventName, Action<T> result, Action? onSomethingWentWrong = null) =>
            Link.ListenEvent(eventName, result, onSomethingWentWrong);

        public void Disconnect() => Link.Disconnect();

        public void Connect() => Link.Connect();
    }

    /// <summary>The older roulette's response component: joins through the request component and only logs what the
    /// room sends; the round itself is played on the device.</summary>
    public sealed class Roulette_ServerResponse : Roulette_SocketHandler
    {
        public const string DisconnectedEvent = "disconnected";

        public Roulette_ServerRequest? serverRequest;

        /// <summary>Events of the room that reached this component.</summary>
        public int Received { get; private set; }

        protected override void Start()
        {
            serverRequest ??= Roulette_ServerRequest.intance;
            Link.ConnectionChanged += up =>
            {
                isConnected = up;
                Log.Info(Member.LogPrefix + (up ? " connected" : " disconnected"));
            };
            Link.On(DisconnectedEvent, _ =>
            {
                Log.Info(Member.LogPrefix + " disconnected");
                isConnected = false;
            });
            Link.On(Events.OnTimerStart, e => { Received++; Log.Info(Member.LogPrefix + " on timer start " + e.RawData); });
            Link.On(Events.OnCurrentTimer, e => { Received++; Log.Error(Member.LogPrefix + " currunt data " + e.RawData); });
            Link.On(Events.OnWinNo, _ => Received++);
            serverRequest?.JoinGame();
        }

        public static string Tagged(string tag, string? payload) => string.IsNullOrEmpty(payload) ? tag : tag + payload;

        public void OnGameStart(string? payload) => Log.Info(Tagged("OnGameStart ", payload));
        public void OnAddNewPlayer(string? payload) => Log.Info(Tagged("OnAddNewPlayer ", payload));
        public void OnPlayerExit(string? payload) => Log.Info(Tagged("OnPlayerExit ", payload));
        public void OnTimerUp(string? payload) => Log.Info(Tagged("on timeUp ", payload));
        public void OnWait(string? payload) => Log.Info(Tagged("on wait ", payload));
        public void OnPlayerWin(string? payload) => Log.Info(Tagged("win something ", payload));
        public void OnHistoryRecord(string? payload) => Log.Info(Tagged("OnHistoryRecord ", payload));
    }
}
