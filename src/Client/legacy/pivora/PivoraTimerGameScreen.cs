/*
 * Runs a self-contained betting screen whose stakes live in betHolder and whose round is a local
 * countdown. Build makes the objects and fills the screen's fields; Start then wires the buttons,
 * listens for room events and joins the room. A timer event leads through RoundStart and
 * WaitThenCount to Timer, which opens betting, publishes the remaining seconds in currentTime and
 * closes betting for the last five. The waiting routines watch currentTime, so it must return to 0
 * when a count ends or is stopped. PivoraClickRouter turns mouse presses into clicks on the
 * controls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pivora.ServerStuff;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Net;
using Tarvel.Games.Shared;
using Tarvel.Networking;
using CurrentArt = Tarvel.Games.Pivora.Runtime.PivoraArt;

namespace Pivora.GamePlay;

/// <summary>
/// The unfinished timer screen, alone in its scene "PivoraTimer": an offline balance of 10000 that no server confirms,
/// chips on 0..9 bounded by that balance, 60-second counts started by "OnTimerStart", the win "OnPlayerWin" reports.
/// It sends no bet and starts no spin; a round end touches nobody else's completion callback.
/// </summary>
public sealed class PivoraTimerGameScreen : Behaviour
{
    public const string SceneName = "PivoraTimer";
    /// <summary>
    /// The most that may lie on one number, not on the whole table; AddBet accepts a stake of
    /// exactly this amount.
    /// </summary>
    public const int SINGLE_BET_LIMIT = 5000;
    public const int minmumTimeAllowed = 6;

    public PivoraControl? exitBtn, betOkBtn, clearBtn, doubleBtn, repeatBtn;
    public PivoraControl?[] chipToggles = new PivoraControl?[8];
    public PivoraControl?[] numberButtons = new PivoraControl?[10];
    public TextRenderer? timerText, balanceText, totalBetText, winnigText;
    public List<TextRenderer> previousWinNOsTxt = [];
    public GameObject? WaitPanel;

    public float balance, totalBet;
    /// <summary>
    /// The value of the chosen chip, not its index, so AddBet can add it to a stake directly.
    /// </summary>
    public int currentlySectedChip = 1;
    /// <summary>
    /// previousBet is the last confirmed bet, and PreviousbetHolder the stakes as they stood at the
    /// last clear. betHolder is the live bet, with the index as the number staked on.
    /// </summary>
    public int[] previousBet = new int[10], betHolder = new int[10], PreviousbetHolder = new int[10];
    public string roundcount = "", tempRoundCount = "", winningAmount = "", currentComment = "";
    public int currentTime;
    public int lastwinNo = -1;
    /// <summary>
    /// AddBet needs isdataLoaded and canPlaceBet set and isTimeUp unset. Timer sets all three that
    /// way when a count begins, so no stake is taken before the first round.
    /// </summary>
    public bool canPlaceBet, isTimeUp, isdataLoaded, isUserPlacedBets, isPreviousBetPlaced;
    public readonly string[] commenstArray =
        ["Bets are Empty!!", "For Amusement Only", "Bet Accepted!! your bet amount is :", "Please click on Take", "Bets Confirmed"];

    /// <summary>
    /// Handle of the running count, kept so that the next round can stop it before starting its
    /// own.
    /// </summary>
    private Routine? count;

    protected override void Start()
    {
        if (exitBtn != null) exitBtn.OnClick = Exit;
        if (betOkBtn != null) betOkBtn.OnClick = () =>
        {
            // The bet is evaluated first, then the numbers and the four bet buttons are switched
            // off whatever the result was. LOBBY and the chips are not in AllControls and stay as
            // they are.
            OnBetCalculation();
            foreach (var c in AllControls()) if (c != null) c.interactable = false;
        };
        if (clearBtn != null) clearBtn.OnClick = ResetAllBets;
        if (doubleBtn != null) doubleBtn.OnClick = Double;
        if (repeatBtn != null) repeatBtn.OnClick = Repeat;
        var request = Pivora_ServerRequest.instance;
        if (request != null)
        {
            // The listeners go on before JoinGame, so an event sent right after joining finds them
            // in place. The payload of OnWinNo is ignored; it only starts the wait for the count's
            // end.
            request.ListenEvent(Pivora.Utility.Events.OnWinNo, _ => StartRoutine(RoundEnd()));
            request.ListenEvent(Pivora.Utility.Events.OnTimerStart, _ => RoundStart());
            request.ListenEvent(Pivora.Utility.Events.OnPlayerWin, WinAmount);
            request.ListenEvent(Pivora.Utility.Events.OnTimeUp, _ => isTimeUp = true);
            // The screen hears the room's events only once it is in the room.
            request.JoinGame();
        }
        for (int n = 0; n < 10; n++)
        {
            // Each handler needs its own copy, because a for loop's variable is shared by the
            // lambdas made in it. Without the copy a click on any number would call AddBet(10),
            // outside the array.
            int number = n;
            if (numberButtons[n] != null) numberButtons[n]!.OnClick = () => AddBet(number);
        }
        for (int i = 0; i < chipToggles.Length; i++)
        {
            int index = i;
            if (chipToggles[i] != null) chipToggles[i]!.OnClick = () => SelectChip(index);
        }
        balance = 10000;
        UpdateUi();
        Log.Info("[Pivora] Timer screen balance " + balance.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Holds the ten numbers and the four bet buttons, without LOBBY or the chips. Entries can be
    /// null, so callers test each one.
    /// </summary>
    private IEnumerable<PivoraControl?> AllControls() => numberButtons.Concat([betOkBtn, clearBtn, doubleBtn, repeatBtn]);

    public void SelectChip(int index)
    {
        if (index < 0 || index >= PivoraGamePlay.ChipValues.Length) return;
        currentlySectedChip = PivoraGamePlay.ChipValues[index];
        RecoveredGameAudio.Play(GameAudioCue.Chip, 1f);
        // The highlight belongs to the main table's component and is skipped when there is no
        // instance of it.
        PivoraGamePlay.Instance?.imageselect(index);
    }

    public void AddBet(int n)
    {
        Log.Info("[Pivora] isdataLoaded " + isdataLoaded);
        if (!isdataLoaded)
        {
            Log.Info("[Pivora] please wait data to load");
            return;
        }
        Log.Info("[Pivora] canPlaceBet " + canPlaceBet);
        if (!canPlaceBet || isTimeUp) return;
        // The balance is not reduced by stakes, so the chip is added to the whole current bet.
        // With a balance of 10000 and 9950 staked, a chip of 50 passes and one of 100 is refused.
        if (balance < currentlySectedChip + totalBet)
        {
            Log.Info("[Pivora] not enough balanc");
            Log.Info("[Pivora] return here ");
            return;
        }
        // Checks this number alone: 4950 plus 50 reaches the limit and is accepted, 4950 plus 100
        // is refused.
        if (currentlySectedChip + betHolder[n] > SINGLE_BET_LIMIT)
        {
            Log.Info("[Pivora] reached the limit");
            return;
        }
        betHolder[n] += currentlySectedChip;
        if (betOkBtn?.Label is { } label) label.Text = "BET OK";
        if (clearBtn != null) clearBtn.interactable = true;
        isPreviousBetPlaced = true;
        // Summed again from the slots instead of adding the chip, so the total cannot drift from
        // the stakes.
        totalBet = betHolder.Sum();
        RefreshLabels();
    }

    /// <summary>
    /// Doubles the live stakes in place, and empty numbers stay at 0. Stakes of 10 and 20 become 20
    /// and 40, with a total of 60.
    /// </summary>
    public void Double()
    {
        for (int i = 0; i < 10; i++)
        {
            betHolder[i] *= 2;
            Log.Debug("[Pivora] " + i + " " + betHolder[i]);
        }
        totalBet = betHolder.Sum();
        RefreshLabels();
    }

    public void Repeat()
    {
        for (int i = 0; i < 10; i++) betHolder[i] += PreviousbetHolder[i];
        PlacePrevious();
        RefreshLabels();
    }

    /// <summary>
    /// Replaces the live stakes with the last confirmed bet when the balance is strictly greater
    /// than its sum: 9999 passes against 10000. A refusal leaves stakes and total untouched.
    /// </summary>
    private void PlacePrevious()
    {
        int sum = previousBet.Sum();
        if (balance > sum)
        {
            // A copy, so that later chips or doubling do not alter the remembered bet.
            betHolder = (int[])previousBet.Clone();
            isPreviousBetPlaced = true;
            totalBet = betHolder.Sum();
        }
        else Log.Info("[Pivora] not enough balance");
    }

    public void ResetAllBets()
    {
        foreach (var c in AllControls().Append(exitBtn)) if (c != null) c.interactable = true;
        // The copy must be taken before the array is cleared, or only zeros would be remembered.
        // canPlaceBet is not touched, so clearing a confirmed bet does not reopen betting in that
        // round.
        PreviousbetHolder = (int[])betHolder.Clone();
        Array.Clear(betHolder);
        totalBet = 0;
        isUserPlacedBets = false;
        RefreshLabels();
    }

    public void OnBetCalculation()
    {
        if (!isdataLoaded)
        {
            Log.Info("[Pivora] please wait data to load");
            return;
        }
        // With the label "Pre" the button recalls the last bet instead of confirming one. This
        // also needs a remembered bet that is not all zero and no stake laid or recalled yet.
        if (previousBet.Sum() != 0 && !isPreviousBetPlaced && betOkBtn?.Label?.Text == "Pre")
        {
            PlacePrevious();
            if (betOkBtn.Label is { } l) l.Text = "BET OK";
            RefreshLabels();
            return;
        }
        if (betHolder.Sum() > 0 && canPlaceBet)
        {
            // Confirming closes betting until the next count, so a second press finds canPlaceBet
            // false and changes nothing. The stakes are copied for a later recall, and an empty
            // bet never gets this far.
            canPlaceBet = false;
            isUserPlacedBets = true;
            previousBet = (int[])betHolder.Clone();
            currentComment = commenstArray[4];
        }
        RefreshLabels();
    }

    /// <summary>Builds the bet record and hands it to nothing: this screen never sends a bet.</summary>
    public void SendBets()
    {
        if (betHolder.Sum() == 0)
        {
            RefreshLabels();
            return;
        }
        // Text that is not a whole number gives round 0 instead of an exception.
        long.TryParse(roundcount, NumberStyles.Integer, CultureInfo.InvariantCulture, out long round);
        PostBet(new PivoraSocketClasses.Bet { round_count = round, gameId = 6, playerId = Tarvel.Legacy.Shared.LegacyPlayer.ServerId, points = Num(totalBet), betArray = (int[])betHolder.Clone() });
    }

    public void PostBet(PivoraSocketClasses.Bet bet)
    {
    }

    private void RoundStart()
    {
        WaitPanel?.SetActive(false);
        Log.Info("[Pivora] timer started");
        StartRoutine(WaitThenCount());
    }

    /// <summary>
    /// Waits frame by frame for the count in progress to reach 0, so an early start event does not
    /// cut it short. The old handle is stopped first, because two counts would both write
    /// currentTime and the label.
    /// </summary>
    private IEnumerator WaitThenCount()
    {
        while (currentTime > 0) yield return null;
        if (count != null) StopRoutine(count);
        count = StartRoutine(Timer(60));
    }

    /// <summary>The 60-second count: 60, 59 … 1, 0 a second apart (game time); from 5 the numbers close.</summary>
    public IEnumerator Timer(int seconds)
    {
        isdataLoaded = true;
        isTimeUp = false;
        canPlaceBet = true;
        // The number buttons are not in this list; ResetAllBets is what switches them on again
        // after they were disabled.
        foreach (var c in new[] { repeatBtn, doubleBtn, clearBtn, betOkBtn }) if (c != null) c.interactable = true;
        isUserPlacedBets = false;
        Log.Info("[Pivora] timer started");
        while (seconds > 0)
        {
            if (timerText != null) timerText.Text = Num(seconds);
            currentTime = seconds;
            if (seconds <= 5)
            {
                // Must be set before MonitorBets, which returns early when time is not up and no
                // bet was confirmed. This block repeats for each of the seconds 5 to 1.
                isTimeUp = true;
                foreach (var n in numberButtons) if (n != null) n.interactable = false;
                MonitorBets();
                canPlaceBet = false;
            }
            yield return new WaitForSeconds(1);
            seconds--;
        }
        // Releases WaitThenCount and RoundEnd, which both hold until this value is 0.
        currentTime = 0;
        if (timerText != null) timerText.Text = "0";
    }

    private void MonitorBets()
    {
        if (!isTimeUp && !isUserPlacedBets) return;
        canPlaceBet = false;
        foreach (var c in new[] { repeatBtn, doubleBtn, clearBtn, betOkBtn }) if (c != null) c.interactable = false;
    }

    /// <summary>
    /// Holds the result back until the local count has run out, then draws the number locally and
    /// logs it. Nothing from the room's event is used.
    /// </summary>
    private IEnumerator RoundEnd()
    {
        while (currentTime != 0) yield return null;
        lastwinNo = Random.Shared.Next(0, 9);
        Log.Info("[Pivora] no " + lastwinNo);
    }

    private void WinAmount(string json)
    {
        // Expects a form such as {"data":{"win_points":250}}, which shows as "250". Unreadable
        // text or a missing data object leaves the earlier amount standing, and the balance is not
        // changed either way.
        if (!Json.TryDeserialize<PivoraSocketClasses.OnWinAmount>(json, out var win) || win?.data == null) return;
        winningAmount = Num(win.data.win_points);
        if (winnigText != null) winnigText.Text = winningAmount;
    }

    public void UpdateUi()
    {
        if (balanceText != null) balanceText.Text = Num(balance);
        if (totalBetText != null) totalBetText.Text = Num(totalBet);
        if (winnigText != null) winnigText.Text = winningAmount;
    }

    /// <summary>
    /// Writes each stake into its number's label, then refreshes the totals, so methods that change
    /// betHolder need only this call once totalBet is set.
    /// </summary>
    private void RefreshLabels()
    {
        for (int n = 0; n < 10; n++)
            if (numberButtons[n]?.Label is { } label) label.Text = Num(betHolder[n]);
        UpdateUi();
    }

    /// <summary>Back from a pause: every routine stops and the screen's figures go to their defaults (the balance to 0).</summary>
    public void SomeThingWentWrong()
    {
        StopAllRoutines();
        canPlaceBet = false;
        isdataLoaded = false;
        winningAmount = "";
        lastwinNo = -1;
        isTimeUp = isUserPlacedBets = isPreviousBetPlaced = false;
        balance = 0;
        totalBet = 0;
        // Needed because the count that would have lowered it has just been stopped. Left at 30,
        // say, it would keep the next round's WaitThenCount waiting for good.
        currentTime = 0;
        UpdateUi();
        Log.Info("[Pivora] something went wrong called");
    }

    protected override void OnApplicationPause(bool pause)
    {
        // Acts on the return only, when pause is false; going into the pause changes nothing.
        if (!pause) SomeThingWentWrong();
    }

    private void Exit()
    {
        // The leave event goes out before the session or the scene changes, while the request
        // component can still be reached. Without a session, the lobby scene is loaded directly.
        Pivora_ServerRequest.instance?.Link.Emit(Tarvel.Legacy.Shared.LegacyRoomLink.LeaveEvent);
        if (TarvelSocketSession.Instance is { } session) session.LeaveToLobby();
        else SceneManager.LoadScene(PivoraGamePlay.LobbyScene);
        ResetAllBets();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on every machine: 0.5 gives "0.5", never
    /// "0,5".
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    [SceneBuilder(SceneName)]
    public static void Build(Scene scene)
    {
        if (EngineRuntime.Current is { } engine)
        {
            _ = EngineSystems.Current;
            TableScene.InstallAssets(engine);
        }
        TableScene.EnsureServices();
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = PivoraScene.ViewHalfHeight;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        new GameObject("PivoraServer").AddComponent<Pivora_ServerRequest>();

        var root = new GameObject("TimerScreen");
        var bg = TableKit.Sprite(root, "PivoraBg", CurrentArt.Background(), new Vector3(0, 0, 40), -100);
        bg.Transform.LocalScale = Vector3.One * (100f / (1280f / 19.2f));
        // The fields are filled further down, after the component is added. Start must therefore
        // run after Build has finished, as it passes over controls that are still null and would
        // leave them without handlers.
        var screen = root.AddComponent<PivoraTimerGameScreen>();

        PivoraControl Button(string name, string colour, Vector3 at, string label)
        {
            var tex = Resources.Load<Texture2D>(ArtCatalog.Button(colour));
            // 256 / 1.6 is 160 pixels per unit, so a 256-pixel texture makes a button 1.6 units
            // wide. If the texture is missing, the button is made without a picture.
            var go = TableKit.Sprite(root, name, tex != null ? Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), null, 256f / 1.6f, name) : null, at, 40);
            TableKit.Collider(go);
            TableKit.Text(go, name + "Label", new Vector3(0, 0.01f, -0.01f), 0.2f, Color.White, 41, label);
            return go.AddComponent<PivoraControl>();
        }

        screen.exitBtn = Button("ExitBtn", "Red", new Vector3(-8.45f, 4.72f, 0), "LOBBY");
        screen.clearBtn = Button("ClearBtn", "Red", new Vector3(1.5f, -3.0f, 0), "CLEAR");
        screen.doubleBtn = Button("DoubleBtn", "Blue", new Vector3(3.3f, -3.0f, 0), "DOUBLE");
        screen.repeatBtn = Button("RepeatBtn", "Green", new Vector3(5.1f, -3.0f, 0), "REPEAT");
        screen.betOkBtn = Button("BetOkBtn", "Gold", new Vector3(6.9f, -3.0f, 0), "BET OK");
        var normalTex = CurrentArt.Target(false);
        var normal = Sprite.Create(normalTex, new Rect(0, 0, normalTex.Width, normalTex.Height), null, 105f, "TimerNumber");
        for (int n = 0; n < 10; n++)
        {
            // The same two rows of five as on the main table, centred on x 4.2: number 0 is at x
            // 0.84, y 2.0, and number 9 at x 7.56, y 0.55.
            var go = TableKit.Sprite(root, "Number" + Num(n), normal, new Vector3(4.2f + (n % 5 - 2) * 1.68f, n < 5 ? 2.0f : 0.55f, 0), 20);
            TableKit.Collider(go);
            // The stake text is added before the digit, as on the main table, where the first
            // child is the stake label. RefreshLabels writes stakes to the control's Label, so the
            // order matters.
            TableKit.Text(go, "Bet" + Num(n), new Vector3(0.45f, -0.36f, -0.02f), 0.24f, Color.White, 24, "0");
            TableKit.Text(go, "Digit" + Num(n), new Vector3(0, 0.12f, -0.01f), 0.62f, TableKit.Gold, 22, Num(n));
            screen.numberButtons[n] = go.AddComponent<PivoraControl>();
        }
        for (int i = 0; i < 8; i++)
        {
            // Chip i takes its value and its picture from the same index, which SelectChip later
            // turns back into the value. ChipValues must hold at least eight entries.
            var chip = TableKit.Sprite(root, "chipNo" + Num(PivoraGamePlay.ChipValues[i]) + "Btn", LegacyPivoraArt.Chip(i), new Vector3(0.6f + i * 1.06f, -1.2f, 0), 30);
            TableKit.Collider(chip);
            screen.chipToggles[i] = chip.AddComponent<PivoraControl>();
        }
        screen.timerText = TableKit.Text(root, "TimerText", new Vector3(-5f, 1.5f, 0), 1.2f, Color.White, 31, "0");
        TableKit.Text(root, "TimerCaption", new Vector3(-5f, 2.6f, 0), 0.3f, TableKit.Gold, 31, "NEXT ROUND IN");
        screen.balanceText = TableKit.Text(root, "BalanceText", new Vector3(-5.5f, 4.72f, 0), 0.34f, Color.White, 31, "0");
        screen.totalBetText = TableKit.Text(root, "TotalBetText", new Vector3(3.6f, 4.72f, 0), 0.34f, Color.White, 31, "0");
        screen.winnigText = TableKit.Text(root, "WinText", new Vector3(6.9f, 4.72f, 0), 0.34f, Color.White, 31, "");
        for (int i = 0; i < 10; i++) screen.previousWinNOsTxt.Add(TableKit.Text(root, "PreviousWin" + Num(i), new Vector3(-7.3f + i * 0.62f, -4.75f, 0), 0.32f, TableKit.Cream, 31, ""));
        var wait = new GameObject("WaitPanel");
        wait.Transform.SetParent(root.Transform, false);
        TableKit.Text(wait, "WaitText", new Vector3(-5f, -1.0f, -0.5f), 0.4f, TableKit.Gold, 60, "Waiting for the next round…");
        // Visible from the start and hidden by RoundStart at the first timer event.
        screen.WaitPanel = wait;
        var handler = new GameObject("TimerScreenInput");
        handler.AddComponent<PivoraClickRouter>();
    }
}

/// <summary>Clicks on the timer screen's controls: a release over the control it was pressed on.</summary>
public sealed class PivoraClickRouter : Behaviour
{
    /// <summary>
    /// The control under the last press, or null if the press hit none. It is cleared on release,
    /// so one press gives at most one click.
    /// </summary>
    private PivoraControl? pressed;

    protected override void Update()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var world = camera.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0));
        // Null when nothing lies under the pointer or when the object hit has no PivoraControl.
        var hit = Physics2D.OverlapPoint(new Vector2(world.X, world.Y))?.GameObject?.GetComponent<PivoraControl>();
        // The press is handled before the release, so both falling in the same frame still count
        // as a click. Pressing one control and releasing over another does nothing.
        if (Input.GetMouseButtonDown(0)) pressed = hit;
        if (Input.GetMouseButtonUp(0))
        {
            if (hit != null && ReferenceEquals(hit, pressed)) hit.Click();
            pressed = null;
        }
    }
}
