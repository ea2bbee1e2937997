using System.Globalization;
using System.Numerics;
using R3;
using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Legacy.Roulette.Components;

namespace Tarvel.Legacy.Roulette
{
    /// <summary>The kind of a bet field; no behaviour depends on it.</summary>
    public enum KeyButton { NumberPleno = 0, NumberMiddle = 1, Dozen = 2, Column = 3, EvenOdd = 4, Eighteenth = 5, BlackRed = 6 }

    /// <summary>A chip kind; its value is the stake, except <see cref="ChipAll"/>, which stakes all the money.</summary>
    public enum KeyFicha { Chip1 = 1, Chip5 = 5, Chip10 = 10, Chip20 = 20, Chip50 = 50, Chip100 = 100, Chip500 = 500, Chip1000 = 1000, Chip5000 = 5000, ChipAll = 5001 }

    /// <summary>The table money: what is not on the table, the stakes on it, and the last round's result while shown.</summary>
    public sealed class CharacterMoney : IDisposable
    {
        public readonly ReactiveProperty<int> characterBet = new(0);
        public readonly ReactiveProperty<int> characterMoney = new(0);
        public readonly ReactiveProperty<int> currentPayment = new(0);

        public void AddCash(int cashWinner)
        {
            characterMoney.Value = Math.Max(0, characterMoney.Value + cashWinner);
            Log.Info("DV: " + characterMoney.Value.ToString(CultureInfo.InvariantCulture));
        }

        public void SubstractCash(int cashLost) => characterMoney.Value = Math.Max(0, characterMoney.Value - Math.Abs(cashLost));

        public void AddBet(int betSum) => characterBet.Value += betSum;

        public void SubstractBet(int betRest) => characterBet.Value -= betRest;

        /// <summary>Moves a stake from the money to the bet; refused when it is 0 or more than the money.</summary>
        public bool CheckBetValue(int valueFicha)
        {
            if (valueFicha <= 0 || valueFicha > characterMoney.Value) return false;
            SubstractCash(valueFicha);
            AddBet(valueFicha);
            return true;
        }

        public void DeleteChip(int valueFicha)
        {
            SubstractBet(valueFicha);
            AddCash(valueFicha);
        }

        /// <summary>Clears the bet and adds what the round returned (the stakes already left the money).</summary>
        public void PaymentSystem(int payment)
        {
            characterBet.Value = 0;
            if (payment > 0) AddCash(payment);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Character player money is now being refresh with payment {0}!", payment));
        }

        public void Dispose()
        {
            characterBet.Dispose();
            characterMoney.Dispose();
            currentPayment.Dispose();
        }
    }

    /// <summary>The single player's table: the chips placed, the stakes saved, the numbers played, and its streams.</summary>
    public sealed class CharacterTable : IDisposable
    {
        public string tableName = "";
        public GameObject? chipTemplate;
        public CharacterMoney characterMoney = new();
        public List<ViewModel.Chip> chipData = [];
        public int currentTableCount;
        public readonly List<ChipGame> currentTable = [];
        public readonly List<TableChips> currentTableInGame = [];
        public readonly List<int> currentNumbers = [];
        public ViewModel.Chip? currentChipSelected;
        public readonly ReactiveProperty<bool> currentTableActive = new(false);
        public int lastNumber;
        public readonly List<TableChips> lastTable = [];

        public readonly Subject<ChipGame> OnDestroyChip = new();
        public readonly Subject<bool> OnDestroyLastChip = new();
        public readonly Subject<int> OnWinButton = new();
        public readonly Subject<LongPress> OnPressedButton = new();
        public readonly Subject<Table> OnRestoreTable = new();
        public readonly Subject<bool> OnSaveGame = new();
        public readonly Subject<bool> OnLoadGame = new();
        public readonly Subject<bool> OnResetGame = new();
        public readonly Subject<bool> OnRound = new();
        /// <summary>The saved table has been read (its stakes), or could not be (an empty table).</summary>
        public readonly Subject<Table> OnTableLoaded = new();

        /// <summary>The round drawn and not yet paid, or the last one paid; none before the first.</summary>
        public RoundInFlight? Round;

        /// <summary>Set while the table's scene is torn down: its chips then go without touching the money.</summary>
        public bool TornDown;

        /// <summary>Lets go of the scene's objects and art (the chip template and pictures, the chips, the fields of the
        /// last round) once the scene is gone and the table saved; the next build gives them again.</summary>
        public void ReleaseScene()
        {
            chipTemplate = null;
            foreach (var chip in chipData) chip.chipSprite = null;
            currentTable.Clear();
            Round = null;
        }

        public ViewModel.Chip? ChipOf(KeyFicha key) => chipData.FirstOrDefault(c => c.chipkey == key);

        /// <summary>The stakes on the table now: each chip's field and the amount it staked.</summary>
        public (ButtonTable Field, int Amount)[] Stakes() =>
            currentTable.Where(c => c.IsAlive() && c.Runtime?.currentButton != null)
                .Select(c => (c.Runtime!.currentButton!, c.Runtime.stakedAmount)).ToArray();

        public void Dispose()
        {
            characterMoney.Dispose();
            currentTableActive.Dispose();
            OnDestroyChip.Dispose();
            OnDestroyLastChip.Dispose();
            OnWinButton.Dispose();
            OnPressedButton.Dispose();
            OnRestoreTable.Dispose();
            OnSaveGame.Dispose();
            OnLoadGame.Dispose();
            OnResetGame.Dispose();
            OnRound.Dispose();
            OnTableLoaded.Dispose();
        }
    }

    /// <summary>A round from its draw until it is paid: the number and the stakes it settles.</summary>
    public sealed class RoundInFlight((ButtonTable Field, int Amount)[] stakes)
    {
        public int Number;
        public readonly (ButtonTable Field, int Amount)[] Stakes = stakes;
        public bool Drawn;
        public bool Paid;
        public int Staked => Stakes.Sum(s => s.Amount);
    }

    /// <summary>The wheel: the ball template, its speeds, and the streams of its program.</summary>
    public sealed class GameRoullete : IDisposable
    {
        public GameObject? sphere;
        public float defaultSpeed = 20f;
        public float currentSpeed;
        public readonly Subject<int> OnNumber = new();
        public readonly Subject<bool> OnRotate = new();

        public void Dispose()
        {
            OnNumber.Dispose();
            OnRotate.Dispose();
        }
    }

    /// <summary>One bet field: its name, the numbers it covers, and where its chips stack.</summary>
    public sealed class ButtonTable
    {
        public static readonly Vector2 StackStep = new(0.01f, 0.038f);

        public string buttonName = "";
        public int[] buttonValue = [];
        public KeyButton buttonKey;
        public bool isPleno;
        public int currentChipsOnTop;
        public Vector2 currentSpritePivot;
        public Vector2 currentOffset;

        /// <summary>The offset of the next chip, then advances it one step up the stack.</summary>
        public Vector2 GetOffset()
        {
            var now = currentOffset;
            currentOffset += StackStep;
            return now;
        }

        public Vector2 SubstractCurrentOffset()
        {
            currentOffset -= StackStep;
            return currentOffset;
        }
    }

    /// <summary>The reward wheel's data and its reactive state.</summary>
    public sealed class RewardFortune : IDisposable
    {
        public const string LastOpenKey = "LastRewardOpen";

        public float secondsToWaitReward = 120;
        public string rewardLabel = "REWARD!";
        public float totalAngle = 360;
        public int sectionCount = 8;
        public int[] payment = [500, 100, 1000, 250, 2000, 50, 5000, 150];
        public bool isPlay;
        public bool isPayment;
        public readonly ReactiveProperty<string> rewardTimer = new("");
        public readonly ReactiveProperty<bool> isRewardPossible = new(false);
        public readonly Subject<bool> OnFortune = new();

        /// <summary>Stores now (local time, in ticks) as the last opening.</summary>
        public void OpenReward() => PlayerPrefs.SetString(LastOpenKey, RewardClock.NowTicks().ToString(CultureInfo.InvariantCulture));

        public void Dispose()
        {
            rewardTimer.Dispose();
            isRewardPossible.Dispose();
            OnFortune.Dispose();
        }
    }

    /// <summary>A sound entry: plays itself on a source.</summary>
    public abstract class AudioEvent
    {
        public abstract void Play(AudioSource source);
    }

    public sealed class SimpleAudio : AudioEvent
    {
        public AudioClip? clip;
        public float volume = 1;
        public string name = "";

        public override void Play(AudioSource source)
        {
            // Loaded at each play: the resources of a scene change are dropped unless the new scene asks for them.
            source.Clip = clip ?? (name.Length > 0 ? Resources.Load<AudioClip>("Sounds/" + name) : null);
            if (source.Clip == null) return;
            source.Volume = volume;
            source.Play();
        }
    }

    /// <summary>The sound settings and the list of cues, by index.</summary>
    public sealed class GameSound : IDisposable
    {
        public readonly ReactiveProperty<bool> isFxOn = new(true);
        public readonly ReactiveProperty<bool> isMusicOn = new(true);
        public readonly List<SimpleAudio> audioReferences = [];
        public readonly Subject<AudioEvent> OnSound = new();
        public readonly Subject<AudioEvent> OnMusic = new();

        /// <summary>Publishes cue <paramref name="index"/> on the effects stream (nothing when the list lacks it).</summary>
        public void Cue(int index)
        {
            if (index > 0 && index < audioReferences.Count) OnSound.OnNext(audioReferences[index]);
        }

        public void Dispose()
        {
            isFxOn.Dispose();
            isMusicOn.Dispose();
            OnSound.Dispose();
            OnMusic.Dispose();
        }
    }

    public sealed record LongPress(bool isPressed, int[] values);

    /// <summary>One stake of the saved table: its field and its chip kind's name.</summary>
    public sealed record TableChips(string idButton, string idChip);

    /// <summary>The stakes of a table, in the order placed.</summary>
    public sealed record Table(List<TableChips> TableChips)
    {
        public Table() : this(new List<TableChips>()) { }
    }

    /// <summary>The saved table file's record.</summary>
    public sealed record Round(string idPlayer, int playerMoney, string playerTable);

    /// <summary>The local clock of the reward: ticks since the start of year 1, in local time.</summary>
    public static class RewardClock
    {
        private static readonly EngineLocal<Func<long>?> now = new();

        /// <summary>Tests point this at a clock of their own; none: the machine's local time.</summary>
        public static Func<long>? Source { get => now.Value; set => now.Value = value; }

        public static long NowTicks() => Source?.Invoke() ?? DateTime.Now.Ticks;
    }
}

namespace Tarvel.Legacy.Roulette.ViewModel
{
    /// <summary>One chip kind the player can choose.</summary>
    public sealed class Chip
    {
        public string chipName = "";
        public KeyFicha chipkey;
        public int chipValue;
        public Sprite? chipSprite;
    }
}

namespace Tarvel.Legacy.Roulette.Managers
{
    public enum GameState { PREGAME = 0, RUNNING = 1, PAUSED = 2, REWARD = 3 }
}
