/*
 * Runs the timed reward from countdown to payout. RewardController polls RewardHandler each frame,
 * which publishes readiness and label text through the shared RewardFortune; the table's button
 * shows these and, when clicked, opens the reward scene. There a delayed command raises OnFortune
 * to spin the wheel and stores the new opening time. Two flags on RewardFortune carry the
 * hand-over: isPlay covers the spin, isPayment lasts from the spin's start until the prize is
 * saved and shown. FortuneInput acts when only isPayment is left, and its payment command saves
 * the money before loading the table scene.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using R3;
using Tarvel.Engine;
using Tarvel.Engine.EventSystems;

namespace Tarvel.Legacy.Roulette;

/// <summary>The scene names the table knows.</summary>
public static class RouletteScenes
{
    public const string Game = "Game";
    public const string Reward = "GameReward";
    public const string Lobby = "02_MainLobby";
}

public interface IRewardTimer
{
    /// <summary>
    /// Not a pure query: RewardHandler's version also publishes the result to the given
    /// RewardFortune, so calling it changes what the button shows.
    /// </summary>
    bool IsRewardReady(RewardFortune rewardFortune, float SecondsToWait);
    string CalculateTimer(float secondsToWait);
}

/// <summary>
/// The reward's waiting time, from "LastRewardOpen" (local time in ticks). A stored time in the future (the clock was
/// turned back) is reset to now and counts as not ready; a missing or unreadable one is read as now.
/// </summary>
public sealed class RewardHandler : Behaviour, IRewardTimer
{
    /// <summary>
    /// Reads the stored opening and repairs it on the way, so a mere read can write PlayerPrefs.
    /// The result is in ticks.
    /// </summary>
    public static ulong LastChestOpen()
    {
        long now = RewardClock.NowTicks();
        var text = PlayerPrefs.GetString(RewardFortune.LastOpenKey, "");
        // NumberStyles.None admits digits only, so a sign or a space makes the text unreadable,
        // just like a missing entry.
        if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var stored) || stored > (ulong)now)
        {
            // Parsing again tells the two cases apart: only a readable time in the future is
            // logged, while missing or unreadable text is replaced silently.
            if (text.Length > 0 && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                Log.Warn("[Roulette] The reward's last opening lies in the future; the wait starts again now");
            // Storing now gives the wait a fixed start; if it were only returned, the next call
            // would find no usable time again and the countdown would never advance.
            PlayerPrefs.SetString(RewardFortune.LastOpenKey, now.ToString(CultureInfo.InvariantCulture));
            return (ulong)now;
        }
        return stored;
    }

    /// <summary>Seconds left to wait (negative once the reward is ready).</summary>
    public static double Remaining(float secondsToWait)
    {
        // A second has 10,000,000 ticks, and the integer division drops the fraction: 45.9 s after
        // the opening, a wait of 120 leaves 75.
        ulong elapsed = ((ulong)RewardClock.NowTicks() - LastChestOpen()) / 10_000_000UL;
        return secondsToWait - (double)elapsed;
    }

    public bool IsRewardReady(RewardFortune rewardFortune, float SecondsToWait)
    {
        // Zero still counts as waiting. With whole elapsed seconds, a wait of 120 is at 0 after
        // 120 s and becomes ready at 121 s, when -1 is left.
        bool ready = Remaining(SecondsToWait) < 0;
        // The label is written here only when ready; while waiting, the caller writes the
        // countdown, as RewardController.Update does.
        if (ready) rewardFortune.rewardTimer.Value = rewardFortune.rewardLabel;
        rewardFortune.isRewardPossible.Value = ready;
        return ready;
    }

    public string CalculateTimer(float secondsToWait) => Format(Remaining(secondsToWait));

    /// <summary>
    /// Splits seconds into hours, minutes and seconds, with negative input shown as zero. For 3725:
    /// h is 1, the 125 s left give m = 2, and 125 % 60 gives s = 5, so the text is "1h:02m:05s".
    /// Hours are not padded or capped at a day.
    /// </summary>
    public static string Format(double r)
    {
        r = Math.Max(0, r);
        long whole = (long)Math.Floor(r);
        long h = whole / 3600;
        long m = (long)Math.Floor(r - 3600 * h) / 60;
        double s = Math.Round((r - 3600 * h) % 60, MidpointRounding.ToEven);
        return h.ToString(CultureInfo.InvariantCulture) + "h:" + m.ToString("00", CultureInfo.InvariantCulture) + "m:" + s.ToString("00", CultureInfo.InvariantCulture) + "s";
    }
}

/// <summary>Counts down to the next reward and says when it is ready.</summary>
public sealed class RewardController : ReactiveBehaviour
{
    public RewardFortune rewardFortuneData = RouletteAssets.Current.rewardFortune;
    public float secondsToWait = 120;
    private IRewardTimer? _rewardTimer;
    private bool started;

    /// <summary>
    /// The timer must sit on the same object; without it Update returns early and no countdown is
    /// published.
    /// </summary>
    protected override void Awake() => _rewardTimer = GetComponent<RewardHandler>();

    protected override void Start()
    {
        // Keeps the button unusable until the first check, even if the shared state still says
        // ready from an earlier scene.
        rewardFortuneData.isRewardPossible.Value = false;
        Observable.Timer(TimeSpan.FromSeconds(2), RouletteReactive.Real).Subscribe(_ =>
        {
            // Replaces the field's 120; a missing key gives 0, which makes the reward ready one
            // full second after the last opening.
            secondsToWait = PlayerPrefs.GetFloat(Managers.GameManager.SecondsToWaitKey, 0);
            // Called for its side effect: it stores a starting time if none is usable. The result
            // is not needed.
            RewardHandler.LastChestOpen();
            rewardFortuneData.isPlay = false;
            _rewardTimer?.IsRewardReady(rewardFortuneData, secondsToWait);
            // Opens the gate in Update, which must not judge readiness before the saved wait has
            // been loaded.
            started = true;
        }).AddTo(Bag);
    }

    protected override void Update()
    {
        if (!started || _rewardTimer == null) return;
        // When ready, the call has already put the reward label in rewardTimer; going on would
        // overwrite it with a zero countdown.
        if (_rewardTimer.IsRewardReady(rewardFortuneData, secondsToWait)) return;
        rewardFortuneData.rewardTimer.Value = _rewardTimer.CalculateTimer(secondsToWait);
    }
}

/// <summary>The reward button: usable exactly while the reward is ready, its label the countdown.</summary>
public sealed class GameRewardDisplay : ReactiveBehaviour
{
    public RewardFortune rewardFortune = RouletteAssets.Current.rewardFortune;
    public TextRenderer? timerLabel;
    public GameRewardInput? rewardButton;
    public SpriteRenderer? buttonFace;

    protected override void Start()
    {
        // A ReactiveProperty emits its current value on subscription, so the button and its face
        // are right from the start, not only after the next change.
        rewardFortune.isRewardPossible.Subscribe(ready =>
        {
            if (rewardButton.IsAlive()) rewardButton!.Enabled = ready;
            if (buttonFace.IsAlive()) buttonFace!.Color = ready ? Color.White : new Color(0.45f, 0.45f, 0.45f, 1f);
        }).AddTo(Bag);
        rewardFortune.rewardTimer.Subscribe(t => { if (timerLabel.IsAlive()) timerLabel!.Text = t; }).AddTo(Bag);
    }
}

/// <summary>Opens the reward scene when the reward is ready.</summary>
public sealed class GameRewardInput : Behaviour, IMouseHandler
{
    public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;
    public string scene = RouletteScenes.Reward;

    void IMouseHandler.OnMouseUpAsButton()
    {
        if (Enabled) OnClick(scene);
    }

    public void OnClick(string rewardScene)
    {
        // Checked again because OnClick is public and can be reached without the Enabled test; the
        // table must also be active.
        if (!RouletteAssets.Current.rewardFortune.isRewardPossible.Value || !RouletteAssets.Current.characterTable.currentTableActive.Value) return;
        gameCmdFactory.RewardTurn(rewardScene).Execute();
    }
}

/// <summary>Leaves the reward scene for the table without a prize.</summary>
public sealed class GameRewardCloseInput : Behaviour, IMouseHandler
{
    public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;

    void IMouseHandler.OnMouseUpAsButton() => OnClick();

    public void OnClick()
    {
        var reward = RouletteAssets.Current.rewardFortune;
        // A spin under way pays its prize itself.
        if (reward.isPlay || reward.isPayment) return;
        SceneManager.LoadScene(RouletteScenes.Game);
    }
}

/// <summary>The arrow over the reward wheel bobs about its place.</summary>
public sealed class RewardToActionMotionDisplay : Behaviour
{
    public float _amplitud = 0.12f, _frequency = 4f;
    public Vector3 _offset;
    private Vector3 basePosition;

    protected override void Start() => basePosition = Transform.LocalPosition;

    /// <summary>
    /// Computed from the stored base position rather than added to the current one, so the motion
    /// cannot drift. At frequency 4 one swing takes 2π/4, about 1.6 s of scaled time.
    /// </summary>
    protected override void Update() =>
        Transform.LocalPosition = basePosition + new Vector3(_offset.X, _amplitud * MathF.Sin(Time.ScaledTime * _frequency) + _offset.Y, _offset.Z);
}

/// <summary>Starts the reward wheel 3 s after the scene opens.</summary>
public sealed class FortunePlayInput : ReactiveBehaviour
{
    public RewardFortune rewardFortune = RouletteAssets.Current.rewardFortune;
    public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;
    private bool played;

    protected override void Start() => OnClick();

    public void OnClick()
    {
        // Limits this component to one spin, however often OnClick is called.
        if (played) return;
        played = true;
        // OnFortune replays nothing, so FortuneRewardDisplay must have subscribed in its Start
        // before this timer fires.
        Observable.Timer(TimeSpan.FromSeconds(3), RouletteReactive.Real)
            .Subscribe(_ => gameCmdFactory.FortuneRewardTurn(rewardFortune).Execute()).AddTo(Bag);
    }
}

/// <summary>Spins the reward wheel by half-section steps that slow down in four stages, and stops on a section's middle.</summary>
public sealed class FortuneRewardDisplay : ReactiveBehaviour
{
    public RewardFortune rewardFortune = RouletteAssets.Current.rewardFortune;
    public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;
    public int _randValue;
    public float _timeInterval;
    public float _angleFinished;
    public float _totalAngle;
    public Transform? wheel;

    protected override void Start()
    {
        // The flags live in shared data and may outlast a scene. A leftover isPayment with isPlay
        // false would make FortuneInput pay before any spin.
        rewardFortune.isPlay = false;
        rewardFortune.isPayment = false;
        // Degrees per section, by integer division: 8 sections give 45. The lower bound of 1
        // avoids dividing by zero.
        _totalAngle = 360 / Math.Max(1, rewardFortune.sectionCount);
        rewardFortune.OnFortune.Where(v => v).Subscribe(_ => StartRoutine(Spin())).AddTo(Bag);
    }

    /// <summary>The section under the pointer at the wheel's angle: the wheel turns counter-clockwise, its sections
    /// painted clockwise from the top.</summary>
    public static int SectionAt(float angle, float sectionAngle, int count)
    {
        if (count <= 0 || sectionAngle <= 0) return 0;
        // Brings the angle into 0 to 360, negative ones included, then takes the nearest section
        // middle. With 45° sections, 270 gives 6, -45 becomes 315 and gives 7, and 350 rounds to
        // 8, which the modulo below wraps to 0.
        int k = (int)MathF.Round(((angle % 360) + 360) % 360 / sectionAngle);
        return ((k % count) + count) % count;
    }

    public float Angle => (wheel ?? Transform).LocalEulerAngles.Z;

    /// <summary>
    /// The number of steps alone decides how far the wheel turns; the intervals only set its pace.
    /// It runs as a routine, one step per wait.
    /// </summary>
    private IEnumerator Spin()
    {
        var w = wheel ?? Transform;
        rewardFortune.isPlay = true;
        rewardFortune.isPayment = true;
        int n = _randValue = RouletteAssets.Random.Range(100, 200);
        _timeInterval = 2 * 0.0001f * Time.DeltaTime;
        float half = _totalAngle / 2f;
        for (int i = 0; i < n; i++)
        {
            w.LocalEulerAngles = new Vector3(0, 0, (w.LocalEulerAngles.Z + half) % 360);
            // The floor of 1/60 s keeps the later waits from shrinking at high frame rates or
            // vanishing when DeltaTime is 0.
            float dt = Math.Max(Time.DeltaTime, 1 / 60f);
            // These tests overlap and the last one that holds wins, so they must stay in ascending
            // order. For n = 100 the factor is 0.5 from step 21, 1 from 51, 1.5 from 71 and 2 from
            // 81.
            if (i > Math.Round(0.2 * n, MidpointRounding.ToEven)) _timeInterval = 0.5f * dt;
            if (i > Math.Round(0.5 * n, MidpointRounding.ToEven)) _timeInterval = 1f * dt;
            if (i > Math.Round(0.7 * n, MidpointRounding.ToEven)) _timeInterval = 1.5f * dt;
            if (i > Math.Round(0.8 * n, MidpointRounding.ToEven)) _timeInterval = 2f * dt;
            yield return new WaitForSeconds(_timeInterval);
        }
        float z = MathF.Round(w.LocalEulerAngles.Z, MidpointRounding.ToEven);
        // An odd number of half steps ends on a border between sections, so another half is added.
        // From 0 with 45° sections, 100 steps end at 90 and stay; 101 end at 112.5, round to 112,
        // and move to 134.5, which SectionAt reads as 3.
        if (_totalAngle > 0 && MathF.Abs(z % _totalAngle) > 0.01f && MathF.Abs(z % _totalAngle - _totalAngle) > 0.01f) z += half;
        w.LocalEulerAngles = new Vector3(0, 0, z % 360);
        // Clearing isPlay while isPayment stays set is the signal FortuneInput waits for.
        rewardFortune.isPlay = false;
    }
}

/// <summary>Reads the section under the pointer once the wheel has stopped, and pays it once.</summary>
public sealed class FortuneInput : Behaviour
{
    public CharacterCmdFactory characterCmdFactory = RouletteAssets.Current.characterCmdFactory;
    public RewardFortune rewardFortune = RouletteAssets.Current.rewardFortune;
    public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;
    public CharacterTable characterTable = RouletteAssets.Current.characterTable;
    public char separatorAnchor = '_';
    public bool isExecute;
    public int count = 1;
    public FortuneRewardDisplay? display;

    protected override void Update()
    {
        if (isExecute || rewardFortune.isPlay || !rewardFortune.isPayment || display == null) return;
        // Set before anything can fail, so the following frames cannot pay a second time.
        isExecute = true;
        int section = FortuneRewardDisplay.SectionAt(display.Angle, display._totalAngle, rewardFortune.sectionCount);
        // The section goes through a name and back: 3 becomes "Anchor_3", splits at the separator
        // and parses to 3. The separator must not occur in "Anchor", or parts[1] would be a piece
        // of that word.
        var anchor = "Anchor" + separatorAnchor + section.ToString(CultureInfo.InvariantCulture);
        var parts = anchor.Split(separatorAnchor);
        if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return;
        gameCmdFactory.FortuneTurn(characterCmdFactory, characterTable, rewardFortune, number).Execute();
    }
}

/// <summary>
/// The scene loads whether or not the cue or the manager exists: Cue does nothing if the list is
/// too short, and the state update is skipped without an instance.
/// </summary>
public sealed class RewardSceneOpenCmd(string rewardScene) : ICommand
{
    public void Execute()
    {
        RouletteAssets.Current.gameSound.Cue(5);
        Log.Info("Opening game reward to get more money!");
        Managers.GameManager.Instance?.UpdateState(Managers.GameState.REWARD);
        SceneManager.LoadScene(rewardScene);
    }
}

/// <summary>
/// The next wait counts from the start of the spin, not from the payout. Closing the scene before
/// this runs leaves the stored opening as it was.
/// </summary>
public sealed class FortunePlayCmd(RewardFortune rewardFortune) : ICommand
{
    public void Execute()
    {
        rewardFortune.OnFortune.OnNext(true);
        rewardFortune.OpenReward();
    }
}

/// <summary>Pays the section's prize into the saved money, then returns to the table, which shows it.</summary>
public sealed class FortunePaymentCmd(CharacterCmdFactory characterCmdFactory, CharacterTable characterTable, RewardFortune rewardFortune, int finalPosition) : ICommand
{
    public const float ReturnDelay = 2f;

    public void Execute()
    {
        // The section number indexes the payment list directly, so the list needs an entry for
        // each section: with the default list, section 4 pays 2000.
        if (finalPosition < 0 || finalPosition >= rewardFortune.payment.Length)
        {
            Log.Error("[Roulette] The reward wheel stopped on no section (" + finalPosition.ToString(CultureInfo.InvariantCulture) + ")");
            return;
        }
        int prize = rewardFortune.payment[finalPosition];
        Log.Info(string.Format(CultureInfo.InvariantCulture, "You win: ${0}", prize));
        var save = characterCmdFactory.SaveCash(characterCmdFactory, characterTable, prize);
        rewardFortune.isPlay = false;
        // The prize is shown only once it is in the file; until the table opens again the back button waits too.
        save.Saved.SelectMany(_ => Observable.Timer(TimeSpan.FromSeconds(ReturnDelay), RouletteReactive.Real)).Subscribe(_ =>
        {
            rewardFortune.isPayment = false;
            RouletteAssets.Current.PendingResult = prize;
            SceneManager.LoadScene(RouletteScenes.Game);
        });
        // Must follow the subscription above, which would miss a Saved raised while Execute is
        // running.
        save.Execute();
    }
}

/// <summary>Adds a prize to the saved money (the saved stakes stay), and saves.</summary>
public sealed class SaveCashTurnCmd(CharacterCmdFactory characterCmdFactory, CharacterTable characterTable, int payment, SaveRoundGateway saveRoundGateway) : ICommand
{
    /// <summary>
    /// Fires once, after the money has been saved, and then completes.
    /// </summary>
    private readonly Subject<Unit> saved = new();

    public Observable<Unit> Saved => saved;

    public void Execute()
    {
        // R3 delivers a failed read through the completion result, so the second handler is the
        // failure path; a read without data takes the same fallback in the first.
        saveRoundGateway.RoundSequentialLoad().Subscribe(
            _ =>
            {
                if (saveRoundGateway.roundData is { } round) Add(round.playerMoney, SaveRoundGateway.ReadTable(round.playerTable).TableChips);
                else AddToHeld();
            },
            r =>
            {
                if (!r.IsFailure) return;
                Log.Error("[Roulette] The saved table could not be read for the prize: " + r.Exception!.Message);
                AddToHeld();
            });
    }

    /// <summary>No usable file: the prize goes onto the money the table holds now.</summary>
    private void AddToHeld()
    {
        var money = characterTable.characterMoney;
        // The stakes return to the money because an empty stake list is saved with it: 300 held
        // and 50 bet become 350 before the prize.
        Add(Math.Max(0, money.characterMoney.Value) + Math.Max(0, money.characterBet.Value), []);
    }

    /// <summary>
    /// SavePlayer is given only the table, so money, stakes and prize must all be in place on it
    /// first. A saved 300 with a prize of 500 is saved as 800.
    /// </summary>
    private void Add(int savedMoney, List<TableChips> stakes)
    {
        var money = characterTable.characterMoney;
        money.characterMoney.Value = savedMoney;
        characterTable.currentTableInGame.Clear();
        characterTable.currentTableInGame.AddRange(stakes);
        // The saved money already holds the stakes; the prize goes on top.
        money.characterBet.Value = 0;
        money.PaymentSystem(payment);
        var save = characterCmdFactory.SavePlayer(characterTable);
        save.Saved.Subscribe(_ =>
        {
            // The stakes were put in this list for the save; they are removed before listeners of
            // Saved run.
            characterTable.currentTableInGame.Clear();
            saved.OnNext(Unit.Default);
            saved.OnCompleted();
        });
        save.Execute();
    }
}
