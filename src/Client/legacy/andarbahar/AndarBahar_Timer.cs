using System.Globalization;
using AndarBahar.Utility;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine.Audio;
using Tarvel.Legacy.Shared;

namespace Tarvel.Legacy.AndarBahar;

/// <summary>
/// The older Andar Bahar's round clock, on the room's "OnCurrentTimer", "OnTimerStart" and "OnTimeUp": the one
/// countdown (a new start stops the last), the stripe, the round number and the tick, in real time. At second 10 it
/// confirms what the player staked, at second 5 it starts the shuffle and counts the rounds without a bet (three in a
/// row throw the player out, emitting "onleaveRoom" and clearing only the session keys).
/// </summary>
public sealed class AndarBahar_Timer : Behaviour
{
    public const string WaitForNext = "Please Wait for next round";
    public const int AutoBetOkSecond = 10, ShuffleSecond = 5, CloseSecond = 2, IdleRoundsToThrowOut = 3;

    public enum gameState
    {
        canBet = 0, cannotBet = 1, wait = 2,
    }

    private static readonly EngineLocal<AndarBahar_Timer?> instanceSlot = new();
    public static AndarBahar_Timer? instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    public static gameState gamestate;

    public int bettingTime = 50;
    public int timeUpTimer = 10;
    public int waitTimer = 3;

    public event Action? onTimeUp, onTimerStart, onTimerEnd, onWait, startCountDown;

    public int andarround;
    public bool is_a_FirstRound;
    public int countrounds;
    public float stripefill;

    public TextRenderer? countdownTxt, roundcount;
    public GameObject? exitbtn, countdowncircle, rounds;
    public SpriteRenderer? yellowstripe;
    public float stripeWidth = 1f;
    public AudioSource? tick;
    public AndarBahar_UiHandler? uiHandler;
    public AndarBahar_RoundWinnerHandlercs? winner;
    public AndarBahar_CardHandler? cards;

    /// <summary>The countdown now (betting or the late joiner's wait), or none.</summary>
    public LegacyCountdown? Countdown { get; private set; }

    /// <summary>The betting countdown runs.</summary>
    public bool Betting => Countdown is { Running: true } && !waiting;

    private bool waiting;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        instance = this;
        gamestate = gameState.cannotBet;
        onTimeUp?.Invoke();
    }

    /// <summary>The first "OnCurrentTimer": the round the player joins, its seconds and number.</summary>
    public void OnCurrentTime(string payload)
    {
        Log.Info("[Legacy AB] Please wait for next round");
        countdowncircle?.SetActive(false);
        is_a_FirstRound = true;
        onTimeUp?.Invoke();
        var data = Fuction.GetObjectOfType<InitialData>(payload) ?? new InitialData();
        SetStripe(data.gametimer * 0.02f);
        andarround = data.RoundCount;
        PlayerPrefs.SetInt(global::AndarBahar.ServerStuff.AndarBahar_SocketHandler.Member.ThrownOutKey, 0);
        if (PlayerPrefs.GetString(AndarBahar_UiHandler.PausedKey, "false") == "true")
        {
            PlayerPrefs.SetString(AndarBahar_UiHandler.PausedKey, "false");
            // Back in another round than the one paused in: that round is over.
            if (PlayerPrefs.GetInt(AndarBahar_UiHandler.RoundsKey, -1) != data.RoundCount)
            {
                Andarwithin.confirmed = false;
                throwout();
                return;
            }
        }
        if (data.gametimer > AutoBetOkSecond)
        {
            uiHandler?.HideMessage();
            StartCountdown(data.gametimer);
        }
        else
        {
            uiHandler?.ShowMessage(WaitForNext);
            countdowncircle?.SetActive(true);
            waiting = true;
            Countdown = LegacyCountdown.Start(this, Math.Max(0, data.gametimer) + 1, realTime: true);
            Action<int> show = count => AndarBahar_UiHandler.WriteText(countdownTxt, Math.Max(0, count - 1).ToString(CultureInfo.InvariantCulture));
            Countdown.Second += show;
            show(Countdown.Count);
        }
        AndarBahar_UiHandler.WriteText(roundcount, andarround.ToString(CultureInfo.InvariantCulture));
        winner?.StartWinAmount(entry: true);
    }

    /// <summary>"OnTimerStart": a new round's betting.</summary>
    public void OnTimerStart()
    {
        is_a_FirstRound = false;
        uiHandler?.HideMessage();
        winner?.RoundStarted();
        if (uiHandler != null)
        {
            uiHandler.NewRound();
            uiHandler.isBetConfirmed = false;
            uiHandler.canPlaceBet = true;
        }
        andarround++;
        // A whole round's betting, the bot seats' chips with it (the round joined late has none).
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = "betting";
        StartCountdown(-1);
        SetStripe(1);
        AndarBahar_UiHandler.WriteText(roundcount, andarround.ToString(CultureInfo.InvariantCulture));
        exitbtn?.SetActive(true);
        rounds?.SetActive(true);
    }

    /// <summary>"OnTimeUp": betting is closed (nothing while the player waits for a first round).</summary>
    public void OnTimeUp(string payload)
    {
        // Money first: a bet still unanswered goes back even in the round joined late.
        uiHandler?.TimeUp();
        if (is_a_FirstRound) return;
        gamestate = gameState.cannotBet;
        onTimeUp?.Invoke();
    }

    /// <summary>The betting countdown of <paramref name="time"/> seconds (-1: the betting time), one second a step.</summary>
    public void StartCountdown(int time)
    {
        Log.Info("[Legacy AB] Turn on timer circle");
        countdowncircle?.SetActive(true);
        if (yellowstripe != null) yellowstripe.Color = Color.White;
        onTimerStart?.Invoke();
        if (uiHandler != null)
        {
            uiHandler.roundActive = true;
            uiHandler.ready = true;
        }
        gamestate = gameState.canBet;
        waiting = false;
        int first = time == -1 ? bettingTime : Math.Max(0, time);
        // The count shows first, first - 1 ... 0, a second each, and ends one second after 0.
        var countdown = LegacyCountdown.Start(this, first + 1, realTime: true);
        Countdown = countdown;
        int lastShown = int.MinValue;
        void Show(int count)
        {
            int i = count - 1;
            if (i < 0 || i == lastShown) return;
            lastShown = i;
            AndarBahar_UiHandler.WriteText(countdownTxt, "0:" + i.ToString(CultureInfo.InvariantCulture));
            if (i < first) SetStripe(stripefill - 0.02f);
            if (i <= 9 && yellowstripe != null) yellowstripe.Color = new Color(1, 0, 0, 1);
            if (i != 0) RecoveredGameAudio.PlayOrFallback(tick, GameAudioCue.Countdown);
        }
        countdown.Second += Show;
        Show(countdown.Count);
        countdown.At(CloseSecond + 1, () =>
        {
            if (uiHandler != null) uiHandler.roundActive = false;
            rounds?.SetActive(false);
        });
        countdown.At(AutoBetOkSecond + 1, () =>
        {
            if (uiHandler == null || uiHandler.isBetConfirmed || uiHandler.BetInFlight) return;
            uiHandler.OnBetsOk(automatic: true);
            if (uiHandler.canPlaceBet) AndarBahar_UiHandler.WriteText(uiHandler.WinText, "Bet Time Over");
        });
        countdown.At(ShuffleSecond + 1, () =>
        {
            if (cards != null) cards._runbool = true;
            winner?.StopBlinking();
            winner?.nextrounddelete();
            if (winner is null or { spinnow: true }) cards?.StartCardAnimationManaged();
            CountIdleRound();
        });
        countdown.Finished += () =>
        {
            // The table's own end of betting: a bet the server has not answered by now (a silent server) goes back.
            uiHandler?.TimeUp();
            onTimerEnd?.Invoke();
        };
    }

    private void CountIdleRound()
    {
        string shown = uiHandler?.Total_Bets_Text?.Text ?? "";
        if (int.TryParse(shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out int total) && total != 0) countrounds = 0;
        else countrounds++;
        Log.Info("[Legacy AB] throwout" + countrounds);
        if (countrounds >= IdleRoundsToThrowOut) throwout();
    }

    /// <summary>Throws the player out: the session keys go (nothing else), "athrownout" 1, "onleaveRoom"; the answer
    /// goes to sign-in.</summary>
    public void throwout()
    {
        countrounds = 0;
        uiHandler?.table?.ThrowOut();
    }

    private void SetStripe(float fill)
    {
        stripefill = Math.Clamp(fill, 0, 1);
        if (yellowstripe == null) return;
        var s = yellowstripe.Transform.LocalScale;
        yellowstripe.Transform.LocalScale = new System.Numerics.Vector3(stripeWidth * stripefill, s.Y, s.Z);
    }

    public void firsttimer(int value) => OnCurrentTime("{\"gametimer\":" + value.ToString(CultureInfo.InvariantCulture) + ",\"RoundCount\":" + andarround + "}");

    /// <summary>The prepared 50-second countdown.</summary>
    public void StartCoundown() => StartCountdown(-1);

    protected override void OnDestroy()
    {
        Countdown?.Stop();
        if (ReferenceEquals(instance, this)) instance = null;
        _ = onWait;
        _ = startCountDown;
    }
}
