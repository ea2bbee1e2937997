/*
 * Handles input on one betting field: the input component turns pointer events into chip placement
 * and long-press notices, and reaches its sibling components only through small interfaces. Awake
 * looks those siblings up, and Start then resets the field and follows the table's active flag,
 * which decides whether a tap counts. A tap goes through Click to the chip factory command, while
 * Update times a hold and publishes the field's numbers on the character table's OnPressedButton.
 * The helpers receive the field's button data with each call, so the pivot, chip count and offset
 * live there and not in the helpers.
 */
using System.Numerics;
using R3;
using Tarvel.Engine;
using Tarvel.Engine.EventSystems;
using Tarvel.Legacy.Roulette.Components;

namespace Tarvel.Legacy.Roulette;

public interface IStatusButton
{
    bool _isActive { get; set; }
}

public interface IReseteableButton
{
    void ResetButton(ButtonTable buttonData);
}

public interface IInteractableButton
{
    GameObject? InstantiateChip(CharacterTable characterTable, ButtonTable buttonData);
}

public interface ILongPress
{
    void SetPointerDown(bool value);
    void LongPressCheck(CharacterTable characterTable, ButtonTable buttonData);
    void ResetPointer();
    /// <summary>
    /// Publishes the hold state: true once the hold time is reached, false on release.
    /// </summary>
    void LongPress(CharacterTable characterTable, ButtonTable buttonData, bool currentStatus);
}

/// <summary>A bet field of the table: a tap places the chosen chip while bets are open; holding it lights the numbers
/// it covers.</summary>
public sealed class ButtonTableInput : ReactiveBehaviour, IMouseHandler
{
    /// <summary>
    /// Read when the component is constructed, so a later change of RouletteAssets.Current does not
    /// reach this field.
    /// </summary>
    public CharacterTable characterTable = RouletteAssets.Current.characterTable;
    public ButtonTable buttonData = new();
    private IStatusButton? _statusButton;
    private IReseteableButton? _resetableButton;
    private IInteractableButton? _interactableButton;
    private ILongPress? _longPress;
    public KeyFicha MyChip;

    /// <summary>The chips this field placed since the scene opened (tests).</summary>
    public int Clicks { get; private set; }

    protected override void Awake()
    {
        _statusButton = GetComponent<ButtonState>();
        _resetableButton = GetComponent<ButtonState>();
        _interactableButton = GetComponent<ButtonTableInteractable>();
        _longPress = GetComponent<ButtonHighlightSelectionLongPress>();
    }

    protected override void Start()
    {
        _resetableButton?.ResetButton(buttonData);
        // Each activation clears the field's chip count and offset and reads its pivot again;
        // deactivation only blocks taps and leaves that data as it is.
        characterTable.currentTableActive.Subscribe(active =>
        {
            if (_statusButton != null) _statusButton._isActive = active;
            if (active) _resetableButton?.ResetButton(buttonData);
        }).AddTo(Bag);
    }

    void IMouseHandler.OnMouseDown()
    {
        _longPress?.SetPointerDown(true);
        Log.Debug("pinter down");
    }

    protected override void Update() => _longPress?.LongPressCheck(characterTable, buttonData);

    void IMouseHandler.OnMouseUp()
    {
        // Sent on each release, even after a short tap that never published true, so subscribers
        // must accept a false with no true before it.
        _longPress?.LongPress(characterTable, buttonData, false);
        _longPress?.ResetPointer();
    }

    void IMouseHandler.OnMouseUpAsButton() => Click();

    /// <summary>Places one chip of the chosen kind, when bets are open.</summary>
    public bool Click()
    {
        // The pattern also rejects a null status, so a field without a ButtonState places nothing.
        if (_statusButton is not { _isActive: true }) return false;
        Log.Debug("button data  " + buttonData.currentChipsOnTop);
        var chip = _interactableButton?.InstantiateChip(characterTable, buttonData);
        Clicks++;
        Managers.GameManager.Instance?.BetsPlaced(characterTable.currentChipSelected?.chipValue ?? 0);
        return chip.IsAlive();
    }

    public void CheckChip() { }
}

public sealed class ButtonState : Behaviour, IStatusButton, IReseteableButton
{
    public Transform? centerPivot;
    public bool _isActive { get; set; }
    public bool _isPressed { get; set; }

    public void ResetButton(ButtonTable buttonData)
    {
        // Without a centre pivot the component's own position is used; only X and Y are kept.
        var pivot = (centerPivot ?? Transform).Position;
        buttonData.currentSpritePivot = new Vector2(pivot.X, pivot.Y);
        buttonData.currentChipsOnTop = 0;
        buttonData.currentOffset = Vector2.Zero;
        _isPressed = false;
    }
}

public sealed class ButtonTableInteractable : Behaviour, IInteractableButton
{
    public GameCmdFactory gameCmdFactory = RouletteAssets.Current.gameCmdFactory;

    public GameObject? InstantiateChip(CharacterTable characterTable, ButtonTable buttonData)
    {
        if (characterTable.chipTemplate == null) return null;
        var copy = EngineObject.Instantiate(characterTable.chipTemplate);
        copy.SetActive(false);
        // The layout may have slid since the field's last reset: the chip goes where the field stands now.
        if (GetComponent<ButtonState>() is { } state)
        {
            var pivot = (state.centerPivot ?? Transform).Position;
            buttonData.currentSpritePivot = new Vector2(pivot.X, pivot.Y);
        }
        // Runs after the pivot refresh above, because the command is given the button data and
        // would otherwise get the old position.
        gameCmdFactory.ButtonTableTurn(characterTable, copy, buttonData).Execute();
        return copy;
    }
}

public sealed class ButtonHighlightSelectionLongPress : Behaviour, ILongPress
{
    public float holdDuration = 0.5f;
    public bool isPointerDown;
    public bool isLongPressed;
    public float elapsedTime;

    public void SetPointerDown(bool value) => isPointerDown = value;

    public void ResetPointer()
    {
        isPointerDown = false;
        isLongPressed = false;
        elapsedTime = 0;
    }

    /// <summary>
    /// Adds up frame time while the pointer is down and fires once per press: with a 0.5 s hold and
    /// 0.2 s frames the sum goes 0.2, 0.4, 0.6 and the third frame publishes. isLongPressed then
    /// blocks repeats until ResetPointer clears it.
    /// </summary>
    public void LongPressCheck(CharacterTable characterTable, ButtonTable buttonData)
    {
        if (!isPointerDown || isLongPressed) return;
        elapsedTime += Time.DeltaTime;
        if (elapsedTime < holdDuration) return;
        elapsedTime = 0;
        isLongPressed = true;
        LongPress(characterTable, buttonData, true);
    }

    public void LongPress(CharacterTable characterTable, ButtonTable buttonData, bool currentStatus) =>
        characterTable.OnPressedButton.OnNext(new LongPress(currentStatus, buttonData.buttonValue));
}
