using System.Collections;
using System.Globalization;
using Brenvik.GamePlay;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Legacy.Shared;
using Triple_Util;

namespace VelkoraLegacy.ServerStuff;

/// <summary>The oldest layer's one payload: {"playerId"}.</summary>
public sealed class Info
{
    public string playerId = "";
}

/// <summary>
/// The oldest triple layer's request half: it takes the transport's own instance after 2 s and joins nothing by
/// itself. Kept and tested, placed in no scene: its response answers "OnTimeUp" with a result of its own.
/// </summary>
public sealed class Velkora_ServerRequest : Behaviour
{
    private static readonly EngineLocal<Velkora_ServerRequest?> slot = new();

    public static Velkora_ServerRequest? instance { get => slot.Value; private set => slot.Value = value; }

    public SocketIOTransport? socket;

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        instance = this;
        socket = SocketIOComponent.Resolve();
        yield return new WaitForSeconds(2f);
    }

    /// <summary>No caller: the join it would send (the numeric user id, the local player's balance and picture).</summary>
    public void JoinGame()
    {
        Log.Info("Join");
        var player = new Shared.Player
        {
            playerId = "0",
            profilePic = "",
            balance = TarvelGlobals.Balance.ToString(CultureInfo.InvariantCulture),
            gameId = "6",
        };
        (socket ?? SocketIOComponent.Resolve())?.Emit(VK_Events.RegisterPlayer, Json.Serialize(player));
    }
}

/// <summary>The oldest triple layer's listening half: it forwards the timer and result to the screen and answers
/// "OnTimeUp" with an "OnWinNo" {"playerId"} of its own.</summary>
public sealed class Velkora_ServerResponse : Behaviour
{
    private static readonly EngineLocal<Velkora_ServerResponse?> slot = new();
    private static readonly EngineLocal<bool> timerStart = new();

    public static Velkora_ServerResponse? instance { get => slot.Value; private set => slot.Value = value; }

    /// <summary>Lets <see cref="Timer_Velkora"/> count.</summary>
    public static bool TimerStart { get => timerStart.Value; set => timerStart.Value = value; }

    public SocketIOTransport? socket;
    public Timer_Velkora? timer;
    private readonly List<(string Name, Action<SocketIOEvent> Handler)> listeners = [];

    protected override void Start()
    {
        instance = this;
        socket = SocketIOComponent.Resolve();
        timer = GetComponent<Timer_Velkora>();
        On("open", _ => Log.Info("connected"));
        On("disconnected", _ => Log.Info("disconnected"));
        On("startTimer", _ =>
        {
            TimerStart = true;
            Log.Info("GameStart");
        });
        On(VK_Events.OnWinNo, e =>
        {
            Log.Info("OnWIn " + e.RawData);
            VelkoraScreen.Instance?.OnRoundEnd(e.RawData);
        });
        On(VK_Events.OnTimerStart, e =>
        {
            Log.Info("Timer Start");
            TimerStart = true;
            if (VelkoraScreen.Instance is { } s && e.RawData.TrimStart().StartsWith('{')) s.OnTimerStart(e.RawData);
        });
        On(VK_Events.OnWait, _ => Log.Info("on wait "));
        On(VK_Events.OnTimeUp, _ =>
        {
            Log.Info("on timeUp ");
            var request = Velkora_ServerRequest.instance;
            (request?.socket ?? socket)?.Emit(VK_Events.OnWinNo, Json.Serialize(new Info { playerId = "QZ" + PlayerPrefs.GetString("email", "") }));
            if (VelkoraScreen.Instance is { } s) s.isTimeUp = true;
        });
        On("OnWinAmount", e => Log.Info("ONwinAmount" + e.RawData));
    }

    private void On(string name, Action<SocketIOEvent> handler)
    {
        listeners.Add((name, handler));
        socket?.On(name, handler);
    }

    /// <summary>No caller: removes every listener the start added.</summary>
    public void onleaveRoom()
    {
        foreach (var (name, handler) in listeners) socket?.Off(name, handler);
        listeners.Clear();
    }

    protected override void OnDestroy() => onleaveRoom();
}

/// <summary>
/// The oldest layer's own round: 30 s counted in scaled time, then betting closes and the wheel spins to a result drawn
/// on the device, and 12 s later betting opens again, round after round, whether the server says anything or not.
/// </summary>
public sealed class Timer_Velkora : Behaviour
{
    public const float RoundSeconds = 30f, PauseSeconds = 12f;

    private static readonly EngineLocal<float> left = new();

    /// <summary>Seconds left (30 at the start).</summary>
    public static float time { get => left.Value; set => left.Value = value; }

    public int minutes, seconds;
    public Label? timerTxt;
    public GameObject? WaitPanel;
    public bool isTimeUp;
    public VelkoraScreen? TFS;
    public VelkoraWheel? TFW;

    /// <summary>The local draw: three numbers, each from 0 to 8 (tests replace it).</summary>
    public Func<(int Single, int Double, int Triple)> Draw = () => (Random.Shared.Next(9), Random.Shared.Next(9), Random.Shared.Next(9));

    protected override void Awake() => time = RoundSeconds;

    protected override void Update()
    {
        if (!Velkora_ServerResponse.TimerStart) return;
        WaitPanel?.SetActive(false);
        if (!isTimeUp)
        {
            time -= Time.DeltaTime;
            minutes = (int)Math.Floor(time / 60);
            seconds = (int)Math.Floor(time % 60);
            if (timerTxt != null) timerTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        }
        if (time >= 1) return;
        Velkora_ServerResponse.TimerStart = false;
        isTimeUp = true;
        if (TFS != null)
        {
            TFS.canPlaceBet = false;
            TFS.BettingButtonInteractablity(false);
        }
        if (timerTxt != null) timerTxt.Text = " Time Up";
        var (s, d, t) = Draw();
        TFW?.Spin(s, d, t);
        ResetTimer();
    }

    private void ResetTimer()
    {
        time = RoundSeconds;
        Velkora_ServerResponse.TimerStart = false;
        StartRoutine(Pause());
    }

    private IEnumerator Pause()
    {
        yield return new WaitForSeconds(PauseSeconds);
        isTimeUp = false;
        if (TFS != null)
        {
            TFS.canPlaceBet = true;
            TFS.BettingButtonInteractablity(true);
        }
        Velkora_ServerResponse.TimerStart = true;
    }
}
