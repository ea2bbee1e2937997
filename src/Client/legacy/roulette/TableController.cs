/*
 * Runs a roulette table's betting cycle: countdown, chip choice, table buttons, placed chips,
 * round-end bookkeeping and sound. The components share the CharacterTable of
 * RouletteAssets.Current and work together through its streams and through commands from the
 * factories. A destroyed chip announces itself on OnDestroyChip, and PlayerRoundInput passes it to
 * TableController, which refunds it if bets still count. RouletteTimer plays the round at 0; when
 * OnRound then carries false, the stakes are kept for repeating, the table model is cleared and a
 * magnet sweep is requested. currentTableCount decides about refunds, so it must be 0 before a
 * finished round's chips are destroyed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using R3;
using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Engine.EventSystems;

namespace Tarvel.Legacy.Roulette
{
    public interface ITableController
    {
        void DestroyChipFromTable(Components.ChipGame ficha);
        void LastChipDestroy(bool value);
        void RestoreTable(Table table);
        void ResetTable(bool destroyChips);
    }

    /// <summary>Keeps the chip objects and the table model in step: removes chips (refunding what they staked while
    /// bets are open), clears the table, and puts saved stakes back on their fields.</summary>
    public sealed class TableController : Behaviour, ITableController
    {
        public CharacterTable characterTable = RouletteAssets.Current.characterTable;

        /// <summary>
        /// Reached when a started chip is destroyed, by way of ChipGame.OnDestroy and
        /// OnDestroyChip. A refund needs both a stake and a count above 0: for a chip of 50 with a
        /// count of 3, 50 leaves the bet, 50 goes back to the cash and the count falls to 2. Once
        /// ResetTable has zeroed the count, the same chip goes without a refund.
        /// </summary>
        public void DestroyChipFromTable(Components.ChipGame chip)
        {
            var runtime = chip.Runtime;
            if (characterTable.TornDown || runtime == null) return;
            if (runtime.stakedAmount > 0 && characterTable.currentTableCount > 0)
            {
                characterTable.characterMoney.SubstractBet(runtime.stakedAmount);
                characterTable.characterMoney.AddCash(runtime.stakedAmount);
                characterTable.currentTableCount -= 1;
                // The chip's own entry goes, not whichever was placed last.
                if (runtime.entry != null) characterTable.currentTableInGame.Remove(runtime.entry);
            }
            // This and the removal below run with or without a refund, so the field's offset and
            // the chip list stay in step with the objects left on the table.
            runtime.currentButton?.SubstractCurrentOffset();
            characterTable.currentTable.Remove(chip);
        }

        public void LastChipDestroy(bool value)
        {
            if (characterTable.currentTableCount <= 0 || characterTable.currentTable.Count == 0) return;
            Log.Info("Undo chip of the table! " + (characterTable.currentChipSelected?.chipValue ?? 0).ToString(CultureInfo.InvariantCulture));
            // The newest chip is at the end of the list. A live one is only destroyed here; its
            // OnDestroy leads to DestroyChipFromTable, which refunds it and takes it off the list.
            // A dead entry is simply dropped, so that it does not block the next undo.
            var last = characterTable.currentTable[^1];
            if (last.IsAlive()) last.DestroyChip();
            else characterTable.currentTable.RemoveAt(characterTable.currentTable.Count - 1);
        }

        /// <summary>
        /// With destroyChips false, only the bet, the count and the round's entries are cleared and
        /// the chip objects stay where they are. With true, the chips go too, the table reopens for
        /// bets and lastTable is emptied, which leaves nothing to repeat.
        /// </summary>
        public void ResetTable(bool destroyChips)
        {
            characterTable.characterMoney.characterBet.Value = 0;
            // Has to come before the chips are destroyed: DestroyChipFromTable refunds only while
            // the count is above 0, so the zero keeps these stakes from being paid back.
            characterTable.currentTableCount = 0;
            characterTable.currentTableInGame.Clear();
            if (!destroyChips) return;
            // Walks a copy, because a destroyed chip can be removed from currentTable through
            // DestroyChipFromTable, and changing a list during its own foreach throws.
            foreach (var chip in characterTable.currentTable.ToArray())
                if (chip.IsAlive()) chip.DestroyChip();
            characterTable.currentTableActive.Value = true;
            characterTable.currentTable.Clear();
            characterTable.lastTable.Clear();
        }

        /// <summary>Places each saved stake again on its field, charged as a tap would; the saved money already holds
        /// them. An entry whose field or chip is unknown is logged and skipped.</summary>
        public void RestoreTable(Table table)
        {
            if (!characterTable.currentTableActive.Value) return;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Loading current player table with {0} chips", table.TableChips.Count));
            var factory = RouletteAssets.Current.gameCmdFactory;
            foreach (var entry in table.TableChips)
            {
                // The field is found by object name in the active scene, the chip by parsing the
                // saved id as a KeyFicha. A failed parse gives null instead of an exception, so
                // one bad entry does not stop the rest.
                var field = GameObject.FindInActiveScene(entry.idButton)?.GetComponent<ButtonTableInput>();
                var chip = Enum.TryParse<KeyFicha>(entry.idChip, out var key) ? characterTable.ChipOf(key) : null;
                if (field == null || chip == null || characterTable.chipTemplate == null)
                {
                    Log.Error("[Roulette] A saved stake was skipped: " + entry.idButton + " / " + entry.idChip);
                    continue;
                }
                var copy = EngineObject.Instantiate(characterTable.chipTemplate);
                copy.SetActive(false);
                factory.ButtonTableTurn(characterTable, copy, field.buttonData, chip).Execute();
            }
        }
    }

    /// <summary>Wires the table's streams to the controller and keeps the round-end bookkeeping.</summary>
    public sealed class PlayerRoundInput : ReactiveBehaviour
    {
        public const float ClearAfterSeconds = 2f;
        public CharacterTable characterTable = RouletteAssets.Current.characterTable;
        private ITableController? _tableController;

        protected override void Start()
        {
            _tableController = GetComponent<TableController>();
            var c = _tableController!;
            characterTable.OnDestroyChip.Subscribe(c.DestroyChipFromTable).AddTo(Bag);
            characterTable.OnDestroyLastChip.Subscribe(c.LastChipDestroy).AddTo(Bag);
            // OnRound carries false when a round ends; a true value is filtered out and triggers
            // no bookkeeping.
            characterTable.OnRound.Where(v => !v).Subscribe(_ => RoundEnded()).AddTo(Bag);
            characterTable.OnResetGame.Subscribe(c.ResetTable).AddTo(Bag);
            characterTable.OnRestoreTable.Subscribe(c.RestoreTable).AddTo(Bag);
        }

        /// <summary>
        /// The entries are copied at once, because ResetTable(false) empties currentTableInGame two
        /// seconds later; lastTable is a list of its own and keeps them. That reset also zeroes the
        /// count, so chips swept off after it bring no refund.
        /// </summary>
        private void RoundEnded()
        {
            // The repeat button offers this round's stakes.
            characterTable.lastTable.Clear();
            characterTable.lastTable.AddRange(characterTable.currentTableInGame);
            characterTable.currentNumbers.Add(characterTable.lastNumber);
            Observable.Timer(TimeSpan.FromSeconds(ClearAfterSeconds), RouletteReactive.Real)
                .Subscribe(_ => _tableController?.ResetTable(false)).AddTo(Bag);
        }
    }

    /// <summary>Turns save and load requests into commands.</summary>
    public sealed class PlayerSaveInput : ReactiveBehaviour
    {
        public CharacterTable characterTable = RouletteAssets.Current.characterTable;
        public CharacterCmdFactory characterCmdFactory = RouletteAssets.Current.characterCmdFactory;

        protected override void Start()
        {
            // A save runs only when the stream carries true, whereas a load runs on any value.
            characterTable.OnSaveGame.Where(v => v).Subscribe(_ => characterCmdFactory.SavePlayer(characterTable).Execute()).AddTo(Bag);
            characterTable.OnLoadGame.Subscribe(_ => characterCmdFactory.LoadPlayer(characterTable).Execute()).AddTo(Bag);
        }
    }

    /// <summary>A choosable chip of the rack; a click chooses it through the selector.</summary>
    public sealed class ChipSelected : Behaviour, IMouseHandler
    {
        public ViewModel.Chip? chipData;

        void IMouseHandler.OnMouseUpAsButton()
        {
            // Without a ChipSelectInput in the scene, or without chip data, the click does
            // nothing.
            if (chipData != null) EngineObject.FindObjectOfType<ChipSelectInput>()?.Choose(this);
        }
    }

    /// <summary>Chooses the chip clicked in the rack while bets are open, and lights the chosen one.</summary>
    public sealed class ChipSelectInput : ReactiveBehaviour
    {
        public CharacterTable characterTable = RouletteAssets.Current.characterTable;
        public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;
        /// <summary>
        /// Starts out false and follows currentTableActive from Start on, so Choose refuses chips
        /// until the subscription has reported an open table.
        /// </summary>
        public bool _selectorAnchor;
        public SpriteRenderer? selectionGlow;

        protected override void Start() =>
            characterTable.currentTableActive.Subscribe(v => _selectorAnchor = v).AddTo(Bag);

        /// <summary>
        /// Returns true only after the select command has run. A chip without data or a closed
        /// table gives false and leaves the current choice as it was.
        /// </summary>
        public bool Choose(ChipSelected chip)
        {
            if (chip.chipData == null || !characterTable.currentTableActive.Value || !_selectorAnchor) return false;
            gameCmdFactory.ChipSelect(characterTable, chip.chipData).Execute();
            return true;
        }

        /// <summary>
        /// Looks up the chosen chip's object by name each frame, as "Select_" plus its chipkey, so
        /// the glow follows a new choice without being told. If nothing is chosen or no such object
        /// exists, the glow is hidden. The z offset of 0.05 keeps it off the chip's own plane.
        /// </summary>
        protected override void LateUpdate()
        {
            if (!selectionGlow.IsAlive()) return;
            var chosen = characterTable.currentChipSelected;
            var chip = chosen == null ? null : GameObject.FindInActiveScene("Select_" + chosen.chipkey);
            selectionGlow!.Enabled = chip != null;
            if (chip != null) selectionGlow.Transform.Position = chip.Transform.Position + new Vector3(0, 0, 0.05f);
        }
    }

    /// <summary>After each round, and on the delete button, switches the magnet on to sweep the chips off.</summary>
    public sealed class MagnetDestroyerDisplay : ReactiveBehaviour
    {
        public const int RoundEndDelay = 10;
        public CharacterTable characterTable = RouletteAssets.Current.characterTable;
        public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;
        public GameObject? magnetDestroyer;
        public float magnetTime = 1.5f;

        /// <summary>
        /// A finished round passes RoundEndDelay and asks for a new countdown; the delete button
        /// sends the same command with a delay of 0 and without that request.
        /// </summary>
        protected override void Start() =>
            characterTable.OnRound.Where(v => !v).Subscribe(_ =>
                gameCmdFactory.ResetTableTurn(this, characterTable, RoundEndDelay, startsCountdown: true).Execute()).AddTo(Bag);

        public void SetMagnet(bool on)
        {
            // The check lets a call that arrives after the magnet object is destroyed pass without
            // effect.
            if (magnetDestroyer.IsAlive()) magnetDestroyer!.SetActive(on);
        }
    }

    /// <summary>The magnet: switched on, it sweeps every chip off the table.</summary>
    public sealed class MagnetDestroyerInput : Behaviour
    {
        /// <summary>
        /// Runs at each switch-on, so the magnet has to be switched off before it can sweep again.
        /// Chips that StartChip has not filled in have no data and are left alone. Whether a swept
        /// chip is refunded depends on currentTableCount when it reports its end.
        /// </summary>
        protected override void OnEnable()
        {
            foreach (var chip in GameObject.FindGameObjectsWithTag("Chip"))
                if (chip.GetComponent<Components.ChipGame>() is { } c && c.Runtime?.currentChipData != null) c.DestroyChip();
        }
    }

    /// <summary>Base of the table's buttons: a click acts only on the frame it lands, and a second click within the
    /// same moment is ignored.</summary>
    public abstract class TableButtonInput : Behaviour, IMouseHandler
    {
        public const float RepeatGuardSeconds = 0.25f;
        /// <summary>
        /// Negative infinity makes the gap before the first press infinite, so that press is
        /// accepted.
        /// </summary>
        private double lastClick = double.NegativeInfinity;

        void IMouseHandler.OnMouseUpAsButton() => Press();

        /// <summary>The button's action, as a click runs it (a press within a quarter second of the last is dropped).</summary>
        public void Press()
        {
            double now = Time.RealtimeSinceStartup;
            // A dropped press does not move lastClick. With presses at 10.00, 10.20 and 10.26 s,
            // the second is dropped (0.20 is under 0.25) and the third runs, since it is measured
            // from 10.00.
            if (now - lastClick < RepeatGuardSeconds) return;
            lastClick = now;
            OnClick();
        }

        protected abstract void OnClick();
    }

    public sealed class GameDeleteInput : TableButtonInput
    {
        public CharacterTable characterTable = RouletteAssets.Current.characterTable;
        public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;
        public MagnetDestroyerDisplay? magnetDestroyerDisplay;

        protected override void OnClick()
        {
            // While the wheel turns the stakes belong to the round.
            if (!characterTable.currentTableActive.Value || magnetDestroyerDisplay == null) return;
            gameCmdFactory.ResetTableTurn(magnetDestroyerDisplay, characterTable, 0).Execute();
        }
    }

    public sealed class GameUndoInput : TableButtonInput
    {
        public CharacterTable characterTable = RouletteAssets.Current.characterTable;
        public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;

        protected override void OnClick()
        {
            // With the table closed the press does nothing, so a stake cannot be taken back during
            // the round.
            if (!characterTable.currentTableActive.Value) return;
            gameCmdFactory.UndoTableTurn(characterTable).Execute();
        }
    }

    public sealed class GameRestoreInput : TableButtonInput
    {
        public CharacterTable characterTable = RouletteAssets.Current.characterTable;
        public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;

        protected override void OnClick()
        {
            // RestoreTable makes the same check, so stakes that reach it through OnRestoreTable
            // while the table is closed are ignored too.
            if (!characterTable.currentTableActive.Value) return;
            gameCmdFactory.RestoreTableTurn(characterTable).Execute();
        }
    }

    /// <summary>Clears the placed-bets count shown; it starts no round.</summary>
    public sealed class GamePlayInput : TableButtonInput
    {
        public CharacterTable chartacterTable = RouletteAssets.Current.characterTable;

        protected override void OnClick() => Managers.GameManager.Instance?.BetsPlaced(0);
    }

    public sealed class GameMusicInput : TableButtonInput
    {
        public GameSound gameSound = RouletteAssets.Current.gameSound;
        public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;

        /// <summary>
        /// Asks for the opposite of the current setting. PlayerSound listens to isMusicOn and mutes
        /// or unmutes its music source to match.
        /// </summary>
        protected override void OnClick() => gameCmdFactory.MusicTurnCmd(gameSound, !gameSound.isMusicOn.Value).Execute();
    }

    /// <summary>Counts each betting phase down from 20 s of real time and plays the round at 0; an empty table counts
    /// down again. Only one countdown runs at a time.</summary>
    public sealed class RouletteTimer : Behaviour
    {
        public const int BettingSeconds = 20;
        private static readonly EngineLocal<RouletteTimer?> current = new();

        /// <summary>
        /// Gives null once the timer is destroyed, so callers never receive a dead component.
        /// </summary>
        public static RouletteTimer? instance => current.Value is { } t && t.IsAlive() ? t : null;

        public TextRenderer? TimerTxt;
        public CharacterTable chartacterTable = RouletteAssets.Current.characterTable;
        public GameRoullete gameRoullete = RouletteAssets.Current.gameRoullete;
        public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;
        private Routine? running;

        /// <summary>The count shown now.</summary>
        public int Count { get; private set; }

        /// <summary>True while a countdown runs.</summary>
        public bool Running => running is { IsDone: false };

        /// <summary>
        /// The newest timer takes over here, unlike in Singlenton, where the first living instance
        /// keeps its place.
        /// </summary>
        protected override void Awake() => current.Value = this;

        /// <summary>
        /// Stopping first is what keeps two countdowns from running side by side. A value of 0 or
        /// less skips the counting loop, so the round is played without a wait.
        /// </summary>
        public void Timer(int seconds)
        {
            StopTimer();
            running = StartRoutine(CountDown(seconds));
        }

        public void StopTimer()
        {
            if (running is { IsDone: false }) StopRoutine(running);
            running = null;
        }

        private IEnumerator CountDown(int counter)
        {
            Tarvel.Engine.Diagnostics.PerfNotes.Phase = "betting";
            Count = counter;
            double due = Time.RealtimeSinceStartup;
            while (Count > 0)
            {
                Show();
                // The deadline moves by exactly one second instead of being set from the current
                // time, so late frames do not add up. If the count starts at 100.0 and a frame
                // lands at 101.03, the next tick is still due at 102.0. After a long stall the
                // overdue ticks follow each other without a yield.
                due += 1;
                while (Time.RealtimeSinceStartup < due) yield return null;
                Count -= 1;
                Show();
                // The wheel comes back into view for the draw's last ten seconds.
                if (Count is >= 1 and <= 10 && AnimationScript.instance is { } shifter) shifter._hideRoulette = false;
            }
            // If this starts a round, the routine ends here, and the next countdown is asked for
            // by the reset at the round's end. Started is read only after Execute has run.
            var play = gameCmdFactory.PlayTurn(chartacterTable, gameRoullete);
            play.Execute();
            Managers.GameManager.Instance?.BetsPlaced(0);
            // Must be cleared before Timer is called below: Timer stops whatever running holds,
            // which would be this very routine, not yet done.
            running = null;
            // Nobody staked: the next betting phase starts at once.
            if (!play.Started) Timer(BettingSeconds);
        }

        private void Show()
        {
            if (TimerTxt.IsAlive()) TimerTxt!.Text = Count.ToString(CultureInfo.InvariantCulture);
        }

        protected override void OnDestroy()
        {
            // Only the timer in charge clears the slot; an older one destroyed later must not wipe
            // out its successor.
            if (current.Value == this) current.Value = null;
        }
    }

    /// <summary>A single-instance component: a second one logs and stays out of charge.</summary>
    public abstract class Singlenton<T> : ReactiveBehaviour where T : Singlenton<T>
    {
        /// <summary>
        /// A static field of a generic class exists once per T, so each singleton type has its own
        /// slot.
        /// </summary>
        private static readonly EngineLocal<T?> slot = new();

        public static T? Instance => slot.Value is { } t && t.IsAlive() ? t : null;
        public static bool isInitialized => Instance != null;

        /// <summary>
        /// A second instance is logged but not destroyed, and OnCreated is skipped for it. Its
        /// other callbacks can still run, so a subclass has to compare Instance with itself, as
        /// PlayerSound.Start does. If the earlier holder is dead, Instance is null and the newcomer
        /// takes the slot.
        /// </summary>
        protected override void Awake()
        {
            if (Instance != null && Instance != this)
            {
                Log.Error("[Singleton] Trying to instantiate a sceond instance of a singleton class.");
                return;
            }
            slot.Value = (T)this;
            OnCreated();
        }

        protected virtual void OnCreated() { }

        protected virtual void OnDestroyed() { }

        protected override void OnDestroy()
        {
            // Only the holder empties the slot and gets OnDestroyed, by which time Instance is
            // already null. The base call is made for a surplus instance as well.
            if (slot.Value == this)
            {
                slot.Value = null;
                OnDestroyed();
            }
            base.OnDestroy();
        }
    }

    /// <summary>Plays the music on a loop and the effect cues, each muted by its setting.</summary>
    public sealed class PlayerSound : Singlenton<PlayerSound>
    {
        public GameSound gameSound = RouletteAssets.Current.gameSound;
        private AudioSource? _soundSourceFx, _soundSourceMusic;
        private bool _isPlayingFx;

        protected override void Start()
        {
            // A surplus instance stops here; otherwise each effect and track would be played
            // twice.
            if (Instance != this) return;
            // Effects and music get separate sources so that each can be muted without touching
            // the other.
            _soundSourceFx = GameObject.AddComponent<AudioSource>();
            _soundSourceMusic = GameObject.AddComponent<AudioSource>();
            _soundSourceMusic.IsMusic = true;
            gameSound.OnSound.Subscribe(e =>
            {
                _isPlayingFx = true;
                e.Play(_soundSourceFx);
            }).AddTo(Bag);
            gameSound.OnMusic.Subscribe(e =>
            {
                e.Play(_soundSourceMusic);
                _soundSourceMusic.Loop = true;
            }).AddTo(Bag);
            gameSound.isFxOn.Subscribe(on => _soundSourceFx.Mute = !on).AddTo(Bag);
            gameSound.isMusicOn.Subscribe(on => _soundSourceMusic.Mute = !on).AddTo(Bag);
            gameSound.isFxOn.Value = true;
            // Comes after the OnMusic subscription above, so the first track has a listener when
            // it is sent. An empty list starts no music.
            if (gameSound.audioReferences.Count > 0) gameSound.OnMusic.OnNext(gameSound.audioReferences[0]);
            _ = _isPlayingFx;
        }
    }
}

namespace Tarvel.Legacy.Roulette.Components
{
    public interface IChipRuntime
    {
        ViewModel.Chip? currentChipData { get; }
        ButtonTable? currentButton { get; }
        void StartChip(ViewModel.Chip chipData, Vector3 position, ButtonTable buttonPressed, Sprite? currentSprite, int amount, TableChips entry);
    }

    /// <summary>What a chip on the table carries: its kind, its field, the amount it staked and its saved entry.</summary>
    public sealed class ChipRuntime : Behaviour, IChipRuntime
    {
        /// <summary>
        /// Null until StartChip runs. ChipGame.OnDestroy and the magnet both take null to mean that
        /// the object is not yet a placed chip.
        /// </summary>
        public ViewModel.Chip? currentChipData { get; private set; }
        public ButtonTable? currentButton { get; private set; }
        public Vector3 position;
        /// <summary>
        /// At 0 the chip is still taken off the table when destroyed, but nothing is refunded.
        /// </summary>
        public int stakedAmount;
        public TableChips? entry;

        /// <summary>
        /// Stores what DestroyChipFromTable later needs to reverse the bet: the field, the amount
        /// and the entry to remove. A null sprite keeps the picture the object already has.
        /// </summary>
        public void StartChip(ViewModel.Chip chipData, Vector3 position, ButtonTable buttonPressed, Sprite? currentSprite, int amount, TableChips entry)
        {
            currentChipData = chipData;
            currentButton = buttonPressed;
            this.position = position;
            stakedAmount = amount;
            this.entry = entry;
            if (currentSprite != null && GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = currentSprite;
        }
    }

    /// <summary>A chip object on the table. Destroyed while it carries a stake, it tells the table.</summary>
    public sealed class ChipGame : Behaviour
    {
        public Transform? chipsContainer;
        public SpriteRenderer? spriteRenderer;
        public CharacterTable characterTable = RouletteAssets.Current.characterTable;
        private ChipRuntime? _chipRuntime;

        /// <summary>
        /// Looks the component up on demand if Awake has not filled the field yet, and keeps it
        /// afterwards.
        /// </summary>
        public ChipRuntime? Runtime => _chipRuntime ??= GetComponent<ChipRuntime>();

        protected override void Awake()
        {
            chipsContainer = GameObject.FindInActiveScene("ChipsContainer")?.Transform;
            spriteRenderer = GetComponent<SpriteRenderer>();
            _chipRuntime = GetComponent<ChipRuntime>();
        }

        public void DestroyChip() => Destroy(GameObject);

        /// <summary>
        /// A chip without runtime data or a field counts as not covering the number: the comparison
        /// with true turns null into false.
        /// </summary>
        public bool HasNumber(int num) => Runtime?.currentButton?.buttonValue.Contains(num) == true;

        /// <summary>
        /// Stays silent for a chip that was never started and while the table is being torn down.
        /// Otherwise it reports the chip however it was removed, by undo, reset or magnet, so the
        /// bookkeeping in DestroyChipFromTable has this single way in.
        /// </summary>
        protected override void OnDestroy()
        {
            if (Runtime?.currentChipData == null || characterTable.TornDown) return;
            characterTable.OnDestroyChip.OnNext(this);
            RouletteAssets.Current.gameSound.Cue(4);
        }
    }
}
