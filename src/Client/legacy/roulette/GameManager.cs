using System.Collections;
using System.Globalization;
using R3;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Legacy.Roulette;
using Tarvel.Legacy.Roulette.Managers;

namespace Tarvel.Legacy.Roulette.Managers
{
    /// <summary>
    /// Starts the table and owns its state. It lives with the scene "Game": each opening of the scene starts it, loads
    /// the saved table when there is one (and creates it only when there is none), mirrors the table money into the
    /// balance text and the preference "Balance", and writes the number texts. Leaving the scene, pausing the app or
    /// opening the reward settles a round already drawn and saves the money with the stakes; the time scale goes back
    /// to 1 when the scene goes.
    /// </summary>
    public sealed class GameManager : ReactiveBehaviour
    {
        public const string BalanceKey = "Balance";
        public const string SecondsToWaitKey = "SecondsToWaitReward";
        public const int StartingMoney = 10000;
        public const string BackKeyToast = "Press again to exit";

        private static readonly EngineLocal<GameManager?> instance = new();

        public static GameManager? Instance => instance.Value is { } m && m.IsAlive() ? m : null;

        public CharacterTable characterTable = RouletteAssets.Current.characterTable;
        public CharacterMoney charMoney => characterTable.characterMoney;
        public string URL_PATH = "";
        public string UrlDataPath => URL_PATH;
        public readonly List<GameObject> SystemTemplates = [];
        private readonly List<GameObject> _instanceSystemTemplates = [];
        private GameState _currentGameState = GameState.PREGAME;
        public TextRenderer? BalanceTxt;
        public int balance;
        public readonly List<TextRenderer> LastFive = [];
        public TextRenderer? Winner;
        public int BetValue;
        public TextRenderer? PlacedBetsTxt;
        public int click;
        private double lastBackPress = double.NegativeInfinity;
        private bool closed;

        public GameState CurrentState => _currentGameState;

        /// <summary>True once the table is open for bets after the start (tests).</summary>
        public bool Opened { get; private set; }

        /// <summary>The numbers shown in the last-five row, newest first (tests).</summary>
        public IReadOnlyList<int> LastFiveNumbers => lastFive;
        private readonly List<int> lastFive = [];

        protected override void Awake()
        {
            if (Instance != null && Instance != this)
            {
                Destroy(GameObject);
                return;
            }
            instance.Value = this;
        }

        protected override void Start()
        {
            if (instance.Value != this) return;
            characterTable.TornDown = false;
            URL_PATH = SaveRoundGateway.FolderPath + Path.DirectorySeparatorChar;
            // The shown balance is the table money, never below 0; the preference mirrors it.
            charMoney.characterMoney.Subscribe(money =>
            {
                balance = Math.Max(0, money);
                if (BalanceTxt.IsAlive()) BalanceTxt!.Text = balance.ToString(CultureInfo.InvariantCulture);
                if (Opened) PlayerPrefs.SetInt(BalanceKey, balance);
            }).AddTo(Bag);
            charMoney.characterBet.Subscribe(bet =>
            {
                BetValue = Math.Max(0, bet);
                if (PlacedBetsTxt.IsAlive()) PlacedBetsTxt!.Text = BetValue.ToString(CultureInfo.InvariantCulture);
            }).AddTo(Bag);
            Observable.NextFrame(RouletteReactive.Frames).Subscribe(_ => StartSequence()).AddTo(Bag);
        }

        private void StartSequence()
        {
            Log.Info("Directory: " + URL_PATH);
            try
            {
                Directory.CreateDirectory(URL_PATH);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[Roulette] The save folder could not be made: " + e.Message);
                return;
            }
            Components.Player.CreatePlayer(characterTable, RouletteAssets.PlayerName, Path.Combine(URL_PATH, SaveRoundGateway.FILE_NAME))
                .Subscribe(_ => UpdateState(GameState.RUNNING)).AddTo(Bag);
        }

        public void UpdateState(GameState state)
        {
            _currentGameState = state;
            switch (state)
            {
                case GameState.RUNNING:
                    // Bets open once the saved table is in: its money first, then its stakes placed again.
                    characterTable.OnTableLoaded.Take(1).Subscribe(saved =>
                    {
                        characterTable.currentTableActive.Value = true;
                        characterTable.currentChipSelected = characterTable.ChipOf(KeyFicha.Chip1);
                        characterTable.OnRestoreTable.OnNext(saved);
                        Opened = true;
                        PlayerPrefs.SetInt(BalanceKey, balance);
                        if (RouletteAssets.Current.PendingResult is { } pending)
                        {
                            RouletteAssets.Current.PendingResult = null;
                            charMoney.currentPayment.Value = pending;
                        }
                        Tarvel.Engine.Diagnostics.PerfNotes.Phase = "betting";
                        RouletteTimer.instance?.Timer(RouletteTimer.BettingSeconds);
                        Log.Info("[GameManager] Current state game is now " + state);
                    }).AddTo(Bag);
                    OnGameOpened().Subscribe(_ =>
                    {
                        characterTable.OnLoadGame.OnNext(true);
                        Time.TimeScale = 1;
                    }).AddTo(Bag);
                    return;
                case GameState.PAUSED:
                    Time.TimeScale = 0;
                    break;
                case GameState.REWARD:
                    OnGameClosed();
                    Time.TimeScale = 1;
                    break;
            }
            Log.Info("[GameManager] Current state game is now " + state);
        }

        public void StartRound() => UpdateState(GameState.RUNNING);
        public void ToggleGame() => UpdateState(GameState.RUNNING);
        public void TogglePauseGame() => UpdateState(GameState.PAUSED);
        public void ToggleRewardSystem() => UpdateState(GameState.REWARD);

        /// <summary>Prepares a fresh table in real time: disabled and emptied, then (2 s on) ready for the saved table;
        /// bets open once it is loaded.</summary>
        public Observable<Unit> OnGameOpened() =>
            Observable.Timer(TimeSpan.FromSeconds(1), RouletteReactive.Real)
                .Do(_ =>
                {
                    characterTable.currentTableActive.Value = false;
                    characterTable.currentTableCount = 0;
                    characterTable.lastNumber = 0;
                    characterTable.currentTable.Clear();
                    characterTable.currentNumbers.Clear();
                    characterTable.currentTableInGame.Clear();
                    characterTable.lastTable.Clear();
                    charMoney.characterBet.Value = 0;
                })
                .SelectMany(_ => Observable.Timer(TimeSpan.FromSeconds(2), RouletteReactive.Real))
                .Select(_ => characterTable.ChipOf(KeyFicha.Chip1) == null ? throw new InvalidOperationException("the table has no chip of 1") : Unit.Default);

        /// <summary>Settles a drawn round and saves the money with the stakes (once per way out).</summary>
        public void OnGameClosed()
        {
            if (closed) return;
            closed = true;
            Log.Info("Game have been closed! Files was saved!");
            RouletteTimer.instance?.StopTimer();
            PlayTurnCmd.SettleNow(characterTable);
            characterTable.OnSaveGame.OnNext(true);
        }

        public void LoadScene(string levelName) => SceneManager.LoadScene(levelName);

        /// <summary>The window bench's player: a chip of 10 on red whenever bets are open on an empty table.</summary>
        public void PlayForBench()
        {
            if (!characterTable.currentTableActive.Value || characterTable.currentTableCount > 0) return;
            characterTable.currentChipSelected = characterTable.ChipOf(KeyFicha.Chip10);
            GameObject.FindInActiveScene("Red")?.GetComponent<ButtonTableInput>()?.Click();
        }

        public void BetsPlaced(int x)
        {
            // The placed-bets total is the table's staked total; a refused chip adds nothing.
            _ = x;
            if (PlacedBetsTxt.IsAlive()) PlacedBetsTxt!.Text = Math.Max(0, charMoney.characterBet.Value).ToString(CultureInfo.InvariantCulture);
        }

        public void TakeMoney()
        {
            if (BalanceTxt.IsAlive()) BalanceTxt!.Text = balance.ToString(CultureInfo.InvariantCulture);
        }

        public static void ShowAndroidToastMessage(string message) => Toast.Show(message);

        public void AddSocketListners() { }

        /// <summary>The newest number: "Winner" shows it, the last-five row moves one slot on and puts it first.</summary>
        public void ShowWinner(int number)
        {
            if (Winner.IsAlive()) Winner!.Text = number.ToString(CultureInfo.InvariantCulture);
            lastFive.Insert(0, number);
            if (lastFive.Count > 5) lastFive.RemoveAt(5);
            for (int i = 0; i < LastFive.Count; i++)
            {
                if (!LastFive[i].IsAlive()) continue;
                LastFive[i].Text = i < lastFive.Count ? lastFive[i].ToString(CultureInfo.InvariantCulture) : "";
                if (i < lastFive.Count) LastFive[i].Color = RouletteNumbers.ColourOf(lastFive[i]);
            }
        }

        protected override void Update()
        {
            if (SceneManager.GetActiveScene().Name != RouletteScenes.Game) return;
            if (!Input.GetKeyDown(Key.Escape)) return;
            // Two presses within half a second of real time leave: a paused table cannot hold the window open.
            double now = Time.RealtimeSinceStartup;
            click = now - lastBackPress <= 0.5 ? click + 1 : 1;
            lastBackPress = now;
            if (click > 1)
            {
                Log.Info("[Roulette] Back key pressed twice: quitting");
                OnGameClosed();
                Application.Quit();
                return;
            }
            Toast.Show(BackKeyToast);
            Log.Info("Prss again to exit");
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused)
            {
                OnGameClosed();
                Time.TimeScale = 0;
            }
        }

        protected override void OnApplicationQuit() => OnGameClosed();

        protected override void OnDestroy()
        {
            if (instance.Value == this)
            {
                OnGameClosed();
                characterTable.TornDown = true;
                instance.Value = null;
                Time.TimeScale = 1;
                // The records outlive the scene (one set per engine): what they hold of it would keep the whole scene,
                // its art included, until the next opening. The table is saved and its round settled by now; the next
                // build hands them a new template and ball.
                characterTable.ReleaseScene();
                RouletteAssets.Current.gameRoullete.sphere = null;
            }
            foreach (var go in _instanceSystemTemplates)
                if (go.IsAlive()) Destroy(go);
            base.OnDestroy();
        }
    }
}

namespace Tarvel.Legacy.Roulette.Components
{
    using Managers = Tarvel.Legacy.Roulette.Managers;

    public static class Player
    {
        /// <summary>
        /// Names the table, looks for its saved file on a worker task (the answer comes back on the main thread),
        /// creates the file only when there is none (with the money of the preference "Balance", else 10000), and
        /// writes the reward's keys only when they are missing.
        /// </summary>
        public static Observable<Unit> CreatePlayer(CharacterTable characterTable, string tableName, string playerPath)
        {
            characterTable.tableName = tableName;
            if (!PlayerPrefs.HasKey(RewardFortune.LastOpenKey))
                PlayerPrefs.SetString(RewardFortune.LastOpenKey, RewardClock.NowTicks().ToString(CultureInfo.InvariantCulture));
            if (!PlayerPrefs.HasKey(Managers.GameManager.SecondsToWaitKey)) PlayerPrefs.SetFloat(Managers.GameManager.SecondsToWaitKey, 120);
            return Observable.FromAsync(_ => new ValueTask<bool>(Task.Run(() => File.Exists(playerPath))))
                .ObserveOn(RouletteReactive.Frames)
                .SelectMany(exists =>
                {
                    if (exists) return Observable.Return(Unit.Default);
                    int money = PlayerPrefs.GetInt(Managers.GameManager.BalanceKey, Managers.GameManager.StartingMoney);
                    characterTable.characterMoney.characterMoney.Value = Math.Max(0, money);
                    characterTable.characterMoney.characterBet.Value = 0;
                    characterTable.currentTableInGame.Clear();
                    var save = RouletteAssets.Current.characterCmdFactory.SavePlayer(characterTable);
                    save.Execute();
                    return save.Saved;
                });
        }
    }
}

/// <summary>Reloads the table's scene when the app comes back and loads the legacy player record.</summary>
public sealed class GameManager : Behaviour
{
    public int click;

    public static Tarvel.Legacy.Roulette.Managers.GameManager? Instance => Tarvel.Legacy.Roulette.Managers.GameManager.Instance;

    protected override void Start() => LocalPlayer.LoadGame();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        var scene = SceneManager.GetActiveScene().Name;
        Log.Info("[Roulette] Resumed: reloading " + scene);
        SceneManager.LoadScene(scene);
    }
}
