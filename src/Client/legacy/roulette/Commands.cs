/*
 * Carries out player actions and round steps as commands: a factory wires one up, and its Execute
 * does the work. They meet on the shared CharacterTable, where a placed chip raises the count and
 * adds its stake entry. PlayTurnCmd needs at least one chip there; it hands the stakes to a
 * RoundInFlight, draws the number, runs the wheel as a routine and then pays. SettleNow can pay
 * that round earlier, so both paths test and set its Paid flag. Saving writes money and stakes
 * together, and loading sets the money before it publishes the stakes through OnTableLoaded.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using R3;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Legacy.Roulette.Components;

namespace Tarvel.Legacy.Roulette;

/// <summary>A player action or round step, built by a factory, run once and dropped.</summary>
public interface ICommand
{
    void Execute();
}

/// <summary>
/// PlayTurn returns the concrete type, so that the caller can read Started after Execute; the other
/// methods return a plain ICommand.
/// </summary>
public sealed class GameCmdFactory
{
    /// <summary>
    /// Without a chip argument the selected chip is read here, when the command is built, so a
    /// later selection does not change it. If none is selected the command gets null, and its
    /// Execute refuses the bet and destroys chipInstance.
    /// </summary>
    public ICommand ButtonTableTurn(CharacterTable characterTable, GameObject chipInstance, ButtonTable buttonData, ViewModel.Chip? chip = null) =>
        new ButtonPushChipTableCmd(new TableManager(characterTable, new GameTable(), new TableInteractable()), chipInstance, buttonData,
            chip ?? characterTable.currentChipSelected);

    public ICommand ChipSelect(CharacterTable characterTable, ViewModel.Chip chip) => new ChipSelectCmd(characterTable, chip);

    /// <summary>
    /// Builds new gateways for the command, so the number and the payment value it reads later come
    /// from objects no other command was given here.
    /// </summary>
    public PlayTurnCmd PlayTurn(CharacterTable characterTable, GameRoullete gameRoullete) =>
        new(Managers.GameManager.Instance, characterTable, gameRoullete, new PlayRoundGateway(RouletteAssets.Random), new PaymnentGateway());

    public ICommand MusicTurnCmd(GameSound gameSound, bool isOn) => new MusicTurnCmd(gameSound, isOn);

    public ICommand ResetTableTurn(MagnetDestroyerDisplay magnetDestroyerDisplay, CharacterTable characterTable, int delayTime, bool startsCountdown = false) =>
        new ResetTurnCmd(magnetDestroyerDisplay, characterTable, delayTime, startsCountdown);

    public ICommand UndoTableTurn(CharacterTable characterTable) => new UndoTurnCmd(characterTable);

    public ICommand RestoreTableTurn(CharacterTable characterTable) => new RestoreTurnCmd(characterTable);

    public ICommand RewardTurn(string rewardScene) => new RewardSceneOpenCmd(rewardScene);

    public ICommand FortuneTurn(CharacterCmdFactory characterCmdFactory, CharacterTable characterTable, RewardFortune rewardFortune, int finalPosition) =>
        new FortunePaymentCmd(characterCmdFactory, characterTable, rewardFortune, finalPosition);

    public ICommand FortuneRewardTurn(RewardFortune rewardFortune) => new FortunePlayCmd(rewardFortune);
}

/// <summary>
/// Returns concrete types, which keeps SaveRoundCmd.Saved within reach of a caller that has to wait
/// for the file.
/// </summary>
public sealed class CharacterCmdFactory
{
    public LoadRoundCmd LoadPlayer(CharacterTable characterTable) => new(characterTable, new SaveRoundGateway());

    public SaveRoundCmd SavePlayer(CharacterTable characterTable) => new(characterTable, new SaveRoundGateway());

    public SaveCashTurnCmd SaveCash(CharacterCmdFactory characterCmdFactory, CharacterTable characterTable, int payment) =>
        new(characterCmdFactory, characterTable, payment, new SaveRoundGateway());
}

public interface ITable
{
    CharacterTable? characterTable { get; set; }
}

public sealed class GameTable : ITable
{
    public CharacterTable? characterTable { get; set; }
}

public interface ITableInteractable
{
    void PushChipInButton(CharacterTable characterTable, ButtonTable buttonData, ChipGame chipGame, ViewModel.Chip chipData, int amount,
        GameObject chipInstance, Vector2 spritePivot, Vector2 offsetPosition, bool fichasOnTop);
}

/// <summary>
/// Ties a character table to its ITable holder. The constructor fills the holder's characterTable,
/// and ButtonPushChipTableCmd.Execute relies on finding it non-null.
/// </summary>
public sealed class TableManager
{
    public readonly ITable table;
    public readonly ITableInteractable tableInteracatable;

    public TableManager(CharacterTable characterTable, ITable table, ITableInteractable interactable)
    {
        this.table = table;
        tableInteracatable = interactable;
        table.characterTable = characterTable;
    }
}

public sealed class TableInteractable : ITableInteractable
{
    /// <summary>
    /// Registers a chip already accepted: it places the object, starts its runtime and adds it to
    /// the table's lists. It makes no money check, so the caller must have done that before.
    /// </summary>
    public void PushChipInButton(CharacterTable characterTable, ButtonTable buttonData, ChipGame chipGame, ViewModel.Chip chipData, int amount,
        GameObject chipInstance, Vector2 spritePivot, Vector2 offsetPosition, bool fichasOnTop)
    {
        // Raised first because the name, depth and sorting order below use the new count: the
        // first chip gets the suffix _1, z -0.001 and order 201.
        characterTable.currentTableCount += 1;
        chipInstance.SetActive(true);
        chipInstance.Name = chipData.chipName + "_" + characterTable.currentTableCount.ToString(CultureInfo.InvariantCulture);
        // Falls back to a search by name when the chip has no container set. Child 0 takes the
        // chips of pleno fields and child 1 the others; with fewer than two children the chip
        // keeps its present parent.
        var container = chipGame.chipsContainer ?? GameObject.FindInActiveScene("ChipsContainer")?.Transform;
        if (container != null && container.ChildCount >= 2)
            chipInstance.Transform.SetParent(container.GetChild(buttonData.isPleno ? 0 : 1), true);
        // The offset applies only when the field already holds a chip: pivot (2, 1) with offset
        // (0, 0.1) gives (2, 1.1), while a first chip lies at (2, 1).
        var at = fichasOnTop ? spritePivot + offsetPosition : spritePivot;
        // Later chips draw above earlier ones: each stack climbs towards the viewer.
        chipInstance.Transform.Position = new Vector3(at.X, at.Y, -0.001f * characterTable.currentTableCount);
        if (chipInstance.GetComponent<SpriteRenderer>() is { } sr) sr.SortingOrder = 200 + characterTable.currentTableCount;
        // The same entry object goes to the chip's runtime and to currentTableInGame. SaveRoundCmd
        // writes that list, so a stake missing from it would not be in the saved table.
        var entry = new TableChips(buttonData.buttonName, chipData.chipkey.ToString());
        chipGame.Runtime?.StartChip(chipData, new Vector3(at.X, at.Y, 0), buttonData, chipData.chipSprite, amount, entry);
        characterTable.currentTable.Add(chipGame);
        characterTable.currentTableInGame.Add(entry);
    }
}

/// <summary>Places the chosen chip on a field: its stake leaves the money, or the chip goes when the money is short.</summary>
public sealed class ButtonPushChipTableCmd(TableManager tableController, GameObject chipInstance, ButtonTable buttonData, ViewModel.Chip? chipData) : ICommand
{
    public const string RefusedMessage = "Not enough money for this chip.";

    /// <summary>
    /// Stays false after a refusal, when chipInstance has been handed to Destroy and must not be
    /// used again.
    /// </summary>
    public bool Placed { get; private set; }

    public void Execute()
    {
        var table = tableController.table.characterTable!;
        var chip = chipInstance.GetComponent<ChipGame>();
        // All-in stakes what the money holds now; the chip keeps that amount.
        int amount = chipData == null ? 0 : chipData.chipkey == KeyFicha.ChipAll ? table.characterMoney.characterMoney.Value : chipData.chipValue;
        // The null tests come first, so CheckBetValue runs only for a complete chip. With 730 in
        // the money an all-in chip asks for 730, and a chip with chipValue 50 asks for 50. A
        // missing component or missing chip data ends in the same refusal as too little money.
        if (chip == null || chipData == null || !table.characterMoney.CheckBetValue(amount))
        {
            EngineObject.Destroy(chipInstance);
            Log.Info("Bet is not possible because the value of ficha is very high");
            Toast.Show(RefusedMessage);
            return;
        }
        RouletteAssets.Current.gameSound.Cue(3);
        // Taken before the count rises: at 0 the new chip sits on the pivot, from 1 on it takes
        // the offset.
        int before = buttonData.currentChipsOnTop;
        tableController.tableInteracatable.PushChipInButton(table, buttonData, chip, chipData, amount, chipInstance,
            buttonData.currentSpritePivot, buttonData.GetOffset(), before > 0);
        buttonData.currentChipsOnTop += 1;
        Placed = true;
    }
}

public sealed class ChipSelectCmd(CharacterTable characterTable, ViewModel.Chip chipData) : ICommand
{
    public void Execute()
    {
        RouletteAssets.Current.gameSound.Cue(5);
        // ButtonTableTurn picks this chip up when it is called without one.
        characterTable.currentChipSelected = chipData;
    }
}

/// <summary>
/// Plays a round: draws the number, runs the wheel program in engine time on the manager, and pays 3 s after the
/// wheel stops. A round is settled once: pausing or leaving before its payment pays it at once.
/// </summary>
public sealed class PlayTurnCmd(Behaviour? routineHost, CharacterTable characterTable, GameRoullete gameRoullete, IRound roundGateway, IPayment paymentGateway) : ICommand
{
    /// <summary>(step, speed °/s, then wait s) of the wheel program.</summary>
    public static readonly (float Speed, float Wait)[] Program =
    [
        (-1, 2f), (75, 1f), (145, 0.5f), (240, 1.2f), (245, 2f), (265, 3.8f), (245, 1.5f), (240, 1.5f), (145, 1.8f), (75, 5f),
    ];

    /// <summary>
    /// Runs on from the end of the wheel program on the same clock: its waits add up to 20.3 s, so
    /// payment is due 23.3 s after the start.
    /// </summary>
    public const float PaymentDelay = 3f;

    /// <summary>True when a round started.</summary>
    public bool Started { get; private set; }

    public void Execute()
    {
        // Started stays false when the table has no chips or there is no live behaviour to carry
        // the routine.
        if (characterTable.currentTableCount <= 0 || routineHost == null || !routineHost.IsAlive()) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "The game roullete is executing in {0} with {1} chips in table!",
            characterTable.tableName, characterTable.currentTableCount));
        RouletteAssets.Current.gameSound.Cue(7);
        // The round keeps its own stakes for the payment and hangs on the table, where SettleNow
        // finds it while the wheel turns.
        var round = new RoundInFlight(characterTable.Stakes());
        characterTable.Round = round;
        Started = true;
        roundGateway.PlayTurn().Subscribe(_ =>
        {
            // Number is stored before Drawn is set, because SettleNow takes Drawn as the sign that
            // Number can be paid on.
            round.Number = roundGateway.randomNumber;
            round.Drawn = true;
            characterTable.lastNumber = roundGateway.randomNumber;
            routineHost.StartRoutine(WheelProgram(round));
        });
        // Halts the layout shifter where it stands; the sweep after the round sets it going again.
        if (AnimationScript.instance is { } shifter) shifter._startShift_Pos = false;
    }

    /// <summary>
    /// Steps through Program, then waits out PaymentDelay and pays. The table is made inactive here
    /// and is not reactivated by this routine: the sweep in ResetTurnCmd does that.
    /// </summary>
    private IEnumerator WheelProgram(RoundInFlight round)
    {
        var sound = RouletteAssets.Current.gameSound;
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = "spinning";
        characterTable.OnRound.OnNext(true);
        characterTable.currentTableActive.Value = false;
        // RoulleteRotateDisplay answers by going back to the default speed. Step 0 has speed -1,
        // which leaves that speed in place for its 2 s.
        gameRoullete.OnRotate.OnNext(true);
        // Each step is due at its place on the program's clock, so frame lengths never add up along it.
        double due = Time.TimeAsDouble;
        for (int step = 0; step < Program.Length; step++)
        {
            var (speed, wait) = Program[step];
            if (speed >= 0) gameRoullete.currentSpeed = speed;
            if (step == 2) sound.Cue(9);
            // Step 8 begins at 13.5 s (2 + 1 + 0.5 + 1.2 + 2 + 3.8 + 1.5 + 1.5), so the ball drops
            // while the wheel still has 6.8 s to turn.
            if (step == 8) gameRoullete.OnNumber.OnNext(round.Number);
            due += wait;
            while (Time.TimeAsDouble < due) yield return null;
        }
        gameRoullete.currentSpeed = gameRoullete.defaultSpeed;
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = "result";
        characterTable.OnRound.OnNext(false);
        // The payment is started before the delay, and its PaymentValue is read only after it.
        paymentGateway.PaymentSystem(characterTable).Subscribe(_ => { });
        due += PaymentDelay;
        while (Time.TimeAsDouble < due) yield return null;
        // Returns without effect when SettleNow has already paid this round; OnWinButton is raised
        // either way.
        Pay(characterTable, round, paymentGateway.PaymentValue);
        characterTable.OnWinButton.OnNext(round.Number);
    }

    /// <summary>Pays a drawn round once: the returns go into the money, the result panel shows the net result, the
    /// table is saved.</summary>
    private static void Pay(CharacterTable table, RoundInFlight round, int payment)
    {
        if (round.Paid) return;
        round.Paid = true;
        var money = table.characterMoney;
        // The panel gets the net result, the money the full return: 50 staked and 180 returned
        // show +130 while 180 goes to PaymentSystem.
        money.currentPayment.Value = payment - round.Staked;
        // Even: no panel, but the side panels come back now.
        if (payment == round.Staked) money.currentPayment.ForceNotify();
        money.PaymentSystem(payment);
        table.currentTableCount = 0;
        // Emptied before the save, since SaveRoundCmd writes these entries and would otherwise
        // store stakes that are already paid.
        table.currentTableInGame.Clear();
        RouletteAssets.Current.characterCmdFactory.SavePlayer(table).Execute();
    }

    /// <summary>Pays the round drawn and not yet paid, now (the table is paused or left); its result waits for the
    /// next opening of the table.</summary>
    public static void SettleNow(CharacterTable table)
    {
        var round = table.Round;
        // A missing, undrawn or already paid round leaves the table untouched, so repeated calls
        // pay once.
        if (round == null || !round.Drawn || round.Paid) return;
        // Worked out from the round's own stakes and number, because the gateway is asked only
        // after the wheel has stopped.
        int payment = PaymentHandler.CalculateEarnedPayment(round.Stakes, round.Number);
        Log.Info("[Roulette] The round of " + round.Number.ToString(CultureInfo.InvariantCulture) + " is settled before its wheel stopped");
        // Makes Pay return at once if the wheel program still reaches it.
        round.Paid = true;
        table.characterMoney.PaymentSystem(payment);
        table.currentTableCount = 0;
        table.currentTableInGame.Clear();
        // The net result is kept here instead of going to currentPayment, so this call opens no
        // panel: 50 staked with nothing returned leaves -50.
        RouletteAssets.Current.PendingResult = payment - round.Staked;
    }
}

public sealed class MusicTurnCmd(GameSound gameSound, bool isOn) : ICommand
{
    public void Execute() => gameSound.isMusicOn.Value = isOn;
}

/// <summary>Sweeps the chips off with the magnet after <c>delayTime</c> s of engine time; after a round the table
/// opens again with a new countdown, the delete button only clears.</summary>
public sealed class ResetTurnCmd(MagnetDestroyerDisplay magnetDestroyerDisplay, CharacterTable characterTable, int delayTime, bool startsCountdown) : ICommand
{
    public void Execute()
    {
        RouletteAssets.Current.gameSound.Cue(5);
        // Pay has already set the count to 0 after a round, so startsCountdown must let the sweep
        // through on an empty table. The delete button has nothing to do there and stops.
        if (characterTable.currentTableCount <= 0 && !startsCountdown) return;
        if (!magnetDestroyerDisplay.IsAlive()) return;
        Log.Info("Destroying chips of the table!");
        magnetDestroyerDisplay.StartRoutine(Sweep());
    }

    /// <summary>
    /// Keeps the table inactive for the delay plus the magnet's time: 2 s and 1 s make 3 s. The
    /// routine itself changes neither the count nor the chip lists.
    /// </summary>
    private IEnumerator Sweep()
    {
        Log.Info("Magnet On");
        characterTable.currentTableActive.Value = false;
        if (delayTime > 0) yield return new WaitForSeconds(delayTime);
        magnetDestroyerDisplay.SetMagnet(true);
        yield return new WaitForSeconds(magnetDestroyerDisplay.magnetTime);
        magnetDestroyerDisplay.SetMagnet(false);
        characterTable.currentTableActive.Value = true;
        if (startsCountdown)
        {
            Tarvel.Engine.Diagnostics.PerfNotes.Phase = "betting";
            RouletteTimer.instance?.Timer(RouletteTimer.BettingSeconds);
            // Lets the shifter move again without flipping its side, so it heads for the layout
            // last chosen.
            if (AnimationScript.instance is { } shifter) shifter._startShift_Pos = true;
        }
    }
}

/// <summary>Puts the previous round's stakes back when the table is empty.</summary>
public sealed class RestoreTurnCmd(CharacterTable characterTable) : ICommand
{
    public void Execute()
    {
        RouletteAssets.Current.gameSound.Cue(5);
        // Stakes are restored only onto an empty table, so they never add to chips already there.
        // ToList gives the subscribers a list of their own, which later changes to lastTable do
        // not alter.
        if (characterTable.currentTableCount <= 0) characterTable.OnRestoreTable.OnNext(new Table(characterTable.lastTable.ToList()));
    }
}

public sealed class UndoTurnCmd(CharacterTable characterTable) : ICommand
{
    public void Execute()
    {
        RouletteAssets.Current.gameSound.Cue(4);
        // Only announces the wish; the chip, the count and the money are left to the subscribers.
        characterTable.OnDestroyLastChip.OnNext(true);
    }
}

/// <summary>Loads the saved table: its money, then its stakes placed again. A refused file leaves a fresh table.</summary>
public sealed class LoadRoundCmd(CharacterTable characterTable, SaveRoundGateway loadRoundGateway) : ICommand
{
    public void Execute()
    {
        loadRoundGateway.RoundSequentialLoad().Subscribe(
            _ =>
            {
                // A load that yields no round data takes the fresh table, which also overwrites
                // the save. A load that ends in failure goes to the second handler instead, which
                // leaves the money alone and writes nothing.
                if (loadRoundGateway.roundData is not { } round)
                {
                    Fresh();
                    return;
                }
                // The saved sum includes the stakes, so it goes wholly into the money and the bet
                // starts at 0. A save of 900 money and 100 bet loads as 1000 and 0, and the stakes
                // come out again as they are placed.
                characterTable.characterMoney.characterMoney.Value = round.playerMoney;
                characterTable.characterMoney.characterBet.Value = 0;
                var table = SaveRoundGateway.ReadTable(round.playerTable);
                Log.Info("Loading current player table " + round.playerTable);
                // Published after the money is set, because placing the stakes again needs the
                // money to cover them.
                characterTable.OnTableLoaded.OnNext(table);
            },
            result =>
            {
                if (!result.IsFailure) return;
                Log.Error("[Roulette] The saved table was not loaded: " + result.Exception!.Message);
                characterTable.OnTableLoaded.OnNext(new Table());
            });
    }

    /// <summary>A refused file: a fresh table of 10000, saved at once.</summary>
    private void Fresh()
    {
        characterTable.characterMoney.characterMoney.Value = Managers.GameManager.StartingMoney;
        characterTable.characterMoney.characterBet.Value = 0;
        // Cleared before the save, which writes this list.
        characterTable.currentTableInGame.Clear();
        RouletteAssets.Current.characterCmdFactory.SavePlayer(characterTable).Execute();
        characterTable.OnTableLoaded.OnNext(new Table());
    }
}

/// <summary>Saves the money with the stakes and the stakes' entries.</summary>
public sealed class SaveRoundCmd(CharacterTable characterTable, ISaveRound saveRoundGateway) : ICommand
{
    /// <summary>
    /// A plain subject does not replay, so subscribe to Saved before calling Execute. A failed save
    /// is logged and gives no item.
    /// </summary>
    private readonly Subject<Unit> saved = new();

    /// <summary>One item once the file is there.</summary>
    public Observable<Unit> Saved => saved;

    public void Execute()
    {
        // Money and bet are stored as one sum, with each held at 0 or above first: -5 and 20 are
        // saved as 20, not 15.
        var money = characterTable.characterMoney;
        var round = new Round(characterTable.tableName, Math.Max(0, money.characterMoney.Value) + Math.Max(0, money.characterBet.Value),
            SaveRoundGateway.WriteTable(new Table(characterTable.currentTableInGame.ToList())));
        // Catches file errors thrown while the save is being started; failures reported through
        // the stream reach the handler above. Other exceptions pass on to the caller.
        try
        {
            saveRoundGateway.RoundSequentialSave(round).Subscribe(_ =>
            {
                saved.OnNext(Unit.Default);
                saved.OnCompleted();
            }, r =>
            {
                if (r.IsFailure) Log.Error("[Roulette] The table was not saved: " + r.Exception!.Message);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Roulette] The table was not saved: " + e.Message);
        }
    }
}
