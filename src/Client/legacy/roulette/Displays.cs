/*
 * Shows the state of the roulette table on screen: wheel, ball, number displays, money, result
 * panel and layout. Most behaviours subscribe in Start to streams of the shared CharacterTable and
 * GameRoullete and put the subscription in Bag. In a round, OnRound hides the side panels and
 * starts the ball, OnNumber drops it and feeds the number displays, and a non-zero currentPayment
 * opens the result panel. When that panel closes it sets currentPayment back to 0, which brings
 * the side panels back. FieldStakeDisplay and AnimationScript work frame by frame instead.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using R3;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Tweening;

namespace Tarvel.Legacy.Roulette;

/// <summary>Turns the wheel and, the other way and three times as fast, the ball ring.</summary>
public sealed class RoulleteRotateDisplay : ReactiveBehaviour
{
    /// <summary>
    /// Read from RouletteAssets.Current as the object is constructed, so the assets have to be in
    /// place before the behaviour is created.
    /// </summary>
    public GameRoullete gameRoullete = RouletteAssets.Current.gameRoullete;
    public Transform? ballRotator, wheelRotator;

    protected override void Start()
    {
        gameRoullete.currentSpeed = gameRoullete.defaultSpeed;
        // The wheel program counts on this reset: its first step sets no speed of its own.
        gameRoullete.OnRotate.Subscribe(_ => gameRoullete.currentSpeed = gameRoullete.defaultSpeed).AddTo(Bag);
    }

    protected override void Update()
    {
        // Speed is in degrees per second: 240 over a 0.02 s frame turns the wheel by 4.8 and the
        // ball ring by -14.4. The remainder keeps its sign in C#, so a ring at 10 is given -4.4.
        float step = gameRoullete.currentSpeed * Time.DeltaTime;
        if (wheelRotator != null) wheelRotator.LocalEulerAngles = new Vector3(0, 0, (wheelRotator.LocalEulerAngles.Z + step) % 360);
        if (ballRotator != null) ballRotator.LocalEulerAngles = new Vector3(0, 0, (ballRotator.LocalEulerAngles.Z - 3 * step) % 360);
    }
}

/// <summary>The ball: running round the track while the wheel spins, then resting in the winning pocket.</summary>
public sealed class RoulleteBallDisplay : ReactiveBehaviour
{
    public CharacterTable characterTable = RouletteAssets.Current.characterTable;
    public GameRoullete gameRoullete = RouletteAssets.Current.gameRoullete;
    public readonly List<GameObject> _anchorNumbers = [];
    public Transform? sphereContainer;
    public GameObject? sphereDefault;
    public GameObject? _sphere;
    public Vector3 _ballPosition;
    public readonly List<GameObject> FinalPositions = [];

    protected override void Start()
    {
        // Reacts only to the start of a round, so the resting ball and the lit final position stay
        // until the next one.
        characterTable.OnRound.Where(v => v).Subscribe(_ =>
        {
            RemoveBall();
            sphereDefault?.SetActive(true);
            foreach (var f in FinalPositions) f.SetActive(false);
        }).AddTo(Bag);
        gameRoullete.OnNumber.Subscribe(Place).AddTo(Bag);
    }

    private void RemoveBall()
    {
        // The ball may already be gone with its parent, so it is destroyed only while alive; the
        // reference is dropped in both cases.
        if (_sphere.IsAlive()) Destroy(_sphere!);
        _sphere = null;
    }

    /// <summary>
    /// Swaps the running ball for a resting one. The final positions are switched on first and do
    /// not depend on the pocket: without a matching anchor or a ball to copy, the method stops
    /// there with no resting ball.
    /// </summary>
    private void Place(int n)
    {
        sphereDefault?.SetActive(false);
        // Final positions are matched by the number their object name parses to; names that are
        // not numbers are passed over.
        foreach (var f in FinalPositions)
            if (int.TryParse(f.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) && k == n) f.SetActive(true);
        RemoveBall();
        // Pockets are found by name, so 17 needs an anchor called "handler_17". RestingNumber
        // reads the number back from the same prefix, and both must change together.
        var anchor = _anchorNumbers.FirstOrDefault(a => a.Name == "handler_" + n.ToString(CultureInfo.InvariantCulture));
        if (anchor == null || gameRoullete.sphere == null) return;
        // Records where the pocket was at the drop; it is not updated as the wheel carries the
        // ball on.
        _ballPosition = anchor.Transform.Position;
        var ball = Instantiate(gameRoullete.sphere);
        ball.SetActive(true);
        // The resting ball rides in its pocket, turning with the wheel.
        ball.Transform.SetParent(anchor.Transform, false);
        ball.Transform.LocalPosition = Vector3.Zero;
        _sphere = ball;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Roullete positioning ball in number {0}!", n));
    }

    /// <summary>The number the resting ball sits in, or -1 (tests).</summary>
    public int RestingNumber => _sphere.IsAlive() && _sphere!.Transform.Parent?.GameObject.Name is { } name && name.StartsWith("handler_", StringComparison.Ordinal)
        ? int.Parse(name["handler_".Length..], CultureInfo.InvariantCulture) : -1;
}

/// <summary>The winning number's field flashes; holding a field lights the numbers it covers.</summary>
public sealed class ButtonTableFxDisplay : ReactiveBehaviour
{
    public CharacterTable characterTable = RouletteAssets.Current.characterTable;
    public ButtonTable? buttonData;
    public Animator? animatorButton;

    protected override void Start()
    {
        // Only a pleno field whose values contain the number flashes, so fields that cover several
        // numbers stay still even when they win.
        characterTable.OnWinButton.Subscribe(n =>
        {
            if (buttonData is { isPleno: true } && buttonData.buttonValue.Contains(n)) animatorButton?.Play("Win", -1, 0);
        }).AddTo(Bag);
        characterTable.OnPressedButton.Subscribe(lp =>
        {
            if (buttonData is not { isPleno: true }) return;
            // Pressing a field that covers 1, 2 and 3 lights the three pleno fields holding those
            // values, and its release sends the same three back to "Idle".
            if (buttonData.buttonValue.Any(lp.values.Contains)) animatorButton?.Play(lp.isPressed ? "IsPressed" : "Idle", -1, 0);
        }).AddTo(Bag);
    }
}

/// <summary>The total a field holds, on a tag beside its chips (a stack of chips reads as one chip from above).</summary>
public sealed class FieldStakeDisplay : Behaviour
{
    public CharacterTable characterTable = RouletteAssets.Current.characterTable;
    public ButtonTable? buttonData;
    public GameObject? tag;
    public TextRenderer? label;
    /// <summary>
    /// Starts at -1, which no real total equals, so the first frame writes the label and hides the
    /// tag even when the total is 0.
    /// </summary>
    private int shown = -1;

    /// <summary>The total shown now (tests).</summary>
    public int Shown => Math.Max(0, shown);

    /// <summary>
    /// Adds the field's stakes up afresh each frame, so placing, undoing and sweeping chips need
    /// not report here. Two chips of 10 and 50 on one field show 60.
    /// </summary>
    protected override void LateUpdate()
    {
        int total = 0;
        foreach (var chip in characterTable.currentTable)
            if (chip.IsAlive() && !chip.GameObject.IsDestroyPending && chip.Runtime?.currentButton == buttonData) total += chip.Runtime!.stakedAmount;
        // The tag and the label are touched only when the total has changed.
        if (total == shown) return;
        shown = total;
        tag?.SetActive(total > 0);
        if (label != null) label.Text = total.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The camera leans towards the wheel while it spins ("Play" on) and back after.</summary>
public sealed class CameraPlayDisplay : ReactiveBehaviour
{
    public CharacterTable characterTable = RouletteAssets.Current.characterTable;
    public Animator? mainCameraAnimator;

    /// <summary>
    /// True leans the camera over at the start of the spin; the wheel program sends false when the
    /// wheel stops, 3 s before the payment.
    /// </summary>
    protected override void Start() =>
        characterTable.OnRound.Subscribe(v => mainCameraAnimator?.Play(v ? "Play" : "Idle", -1, 0)).AddTo(Bag);
}

/// <summary>The money and the stake on the table, at once and on every change.</summary>
public sealed class GameMoneyDisplay : ReactiveBehaviour
{
    public CharacterTable characterTable = RouletteAssets.Current.characterTable;
    public TextRenderer? moneyLabel, betLabel;

    protected override void Start()
    {
        var money = characterTable.characterMoney;
        // The labels are checked on each value, since they can be destroyed while the subscription
        // still runs.
        money.characterBet.Subscribe(v => { if (betLabel.IsAlive()) betLabel!.Text = v.ToString(CultureInfo.InvariantCulture); }).AddTo(Bag);
        // Money below zero is shown as 0; the property itself keeps its value.
        money.characterMoney.Subscribe(v => { if (moneyLabel.IsAlive()) moneyLabel!.Text = Math.Max(0, v).ToString(CultureInfo.InvariantCulture); }).AddTo(Bag);
    }
}

/// <summary>
/// Marks a copy in the row with its number and slot. Slot 0 is the newest, which is also the
/// default value, so a new copy needs no position set.
/// </summary>
public sealed class LastNumber : Behaviour
{
    public int currentPosition;
    public int number;
}

/// <summary>
/// The two sizes used in the row: slots 0 to 4 take the bigger one, later slots the smaller.
/// </summary>
public static class NumberDisplayConfig
{
    public static readonly Vector3 _smallerScale = new(0.5f, 0.5f, 0.5f);
    public static readonly Vector3 _biggerScale = new(0.75f, 0.75f, 0.75f);
}

/// <summary>The row of the last twelve numbers, newest first; the thirteenth clears the row and stands alone.</summary>
public sealed class LastTableNumberDisplay : ReactiveBehaviour
{
    public CharacterTable characterTable = RouletteAssets.Current.characterTable;
    public GameRoullete gameRoullete = RouletteAssets.Current.gameRoullete;
    public readonly List<GameObject> anchorNumbers = [];
    public Transform? numberContainer;
    public Transform? instanceContainer;
    /// <summary>
    /// Counts the numbers added since the last clearing; it also numbers the copies' names, last_0
    /// to last_11.
    /// </summary>
    public int _onScreen;

    /// <summary>The numbers in the row by slot, newest first (tests).</summary>
    public IReadOnlyList<int> Shown => instanceContainer == null ? []
        : instanceContainer.Children.Select(t => t.GameObject.GetComponent<LastNumber>()).OfType<LastNumber>()
            .Where(l => l.IsAlive() && !l.GameObject.IsDestroyPending).OrderBy(l => l.currentPosition).Select(l => l.number).ToList();

    protected override void Start()
    {
        Clear();
        gameRoullete.OnNumber.Subscribe(Show).AddTo(Bag);
    }

    /// <summary>
    /// Moves the older numbers one slot on and puts a copy of the new one in slot 0. After twelve
    /// numbers _onScreen is 12, so the thirteenth call clears the row and shifts nothing, and the
    /// count then starts again at 1.
    /// </summary>
    private void Show(int n)
    {
        if (_onScreen > 11) Clear();
        else if (instanceContainer != null)
            foreach (var child in instanceContainer.Children.ToArray())
            {
                var shifted = child.GameObject.GetComponent<LastNumber>();
                // Copies already marked for destruction are left out, so they are neither moved
                // nor counted on.
                if (shifted == null || child.GameObject.IsDestroyPending) continue;
                shifted.currentPosition += 1;
                Move(child, shifted.currentPosition);
            }
        // The number is used as a child index, so numberContainer must hold its children in number
        // order, starting with 0.
        if (numberContainer == null || n < 0 || n >= numberContainer.ChildCount || anchorNumbers.Count == 0) return;
        var copy = Instantiate(numberContainer.GetChild(n).GameObject);
        copy.SetActive(true);
        copy.Transform.SetParent(instanceContainer, false);
        copy.Transform.Position = anchorNumbers[0].Transform.Position;
        var tween = copy.GetComponent<TweenScale>() ?? copy.AddComponent<TweenScale>();
        // Set before Play, which reads it as the target size. A TweenScale already on the copied
        // object is reused rather than doubled.
        tween._scaleXYZ = NumberDisplayConfig._biggerScale;
        tween.Play();
        var last = copy.AddComponent<LastNumber>();
        last.number = n;
        copy.Name = "last_" + _onScreen.ToString(CultureInfo.InvariantCulture);
        _onScreen += 1;
    }

    private void Move(Transform t, int slot)
    {
        // With more numbers than anchors, the surplus ones stay where they are.
        if (slot >= anchorNumbers.Count) return;
        // A growing animation still running would overwrite the scale set below.
        Tweens.Kill(t);
        t.Position = anchorNumbers[slot].Transform.Position;
        t.LocalScale = slot <= 4 ? NumberDisplayConfig._biggerScale : NumberDisplayConfig._smallerScale;
    }

    private void Clear()
    {
        _onScreen = 0;
        characterTable.currentNumbers.Clear();
        if (instanceContainer == null) return;
        // Goes over an array copy, so that removing children cannot disturb the loop. Copies
        // waiting for destruction may still be among the children, which is why Show and Shown
        // filter them.
        foreach (var child in instanceContainer.Children.ToArray()) Destroy(child.GameObject);
    }
}

/// <summary>The big new number, 3 s after the ball drops, for a few seconds.</summary>
public sealed class NewNumberRoulleteDisplay : ReactiveBehaviour
{
    public GameRoullete gameRoullete = RouletteAssets.Current.gameRoullete;
    public Transform? numberContainer;
    public GameObject? goContainer;
    public Transform? anchorPos;
    public int _secondToDisplay = 4;
    public int _delay = 3;

    /// <summary>The number shown now, or -1 (tests).</summary>
    public int ShownNumber { get; private set; } = -1;

    /// <summary>
    /// Starts one routine for each number drawn. It comes 13.5 s into the wheel program, so with
    /// the default times the big number stands from about 16.5 s to 20.5 s.
    /// </summary>
    protected override void Start() => gameRoullete.OnNumber.Subscribe(n => StartRoutine(Show(n))).AddTo(Bag);

    private IEnumerator Show(int n)
    {
        yield return new WaitForSeconds(_delay);
        // Ends before anything is switched on if the number has no child to copy, so ShownNumber
        // remains -1.
        if (numberContainer == null || anchorPos == null || n < 0 || n >= numberContainer.ChildCount) yield break;
        goContainer?.SetActive(true);
        var copy = Instantiate(numberContainer.GetChild(n).GameObject);
        copy.Transform.SetParent(anchorPos, false);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.SetActive(true);
        var tween = copy.GetComponent<TweenScale>() ?? copy.AddComponent<TweenScale>();
        tween._scaleXYZ = new Vector3(1.6f, 1.6f, 1);
        tween.Play();
        ShownNumber = n;
        yield return new WaitForSeconds(_secondToDisplay);
        // The copy can be destroyed by something else during the wait, hence the check.
        if (copy.IsAlive()) Destroy(copy);
        goContainer?.SetActive(false);
        ShownNumber = -1;
    }
}

/// <summary>The result panel: "You win!" or "You lost!" with the round's net result, for a few seconds of engine time.</summary>
public sealed class WinLostDisplay : ReactiveBehaviour
{
    public static readonly Color WinColour = new(173 / 255f, 1f, 131 / 255f, 1f);
    public static readonly Color LossColour = new(1f, 131 / 255f, 132 / 255f, 1f);

    public CharacterTable characterTable = RouletteAssets.Current.characterTable;
    public GameObject? winLostContainer;
    public int secInScreen = 4;
    public TextRenderer? tittleLabel, valueLabel;
    public Animator? shadowAnim;
    public int _delayInitialization = 3;
    private Routine? panel;

    protected override void Start()
    {
        characterTable.characterMoney.currentPayment.Subscribe(p =>
        {
            // Zero means that no result is showing. The panel itself sets it on closing, so it
            // must not open another panel.
            if (p == 0) return;
            // A new result replaces a panel still open. Stopping the old routine matters: its end
            // would set currentPayment to 0 and cut the new result short.
            if (panel is { IsDone: false }) StopRoutine(panel);
            panel = StartRoutine(Panel(p));
        }).AddTo(Bag);
    }

    /// <summary>
    /// Goes through currentPayment, so the side panels hide along with it; 0 opens no panel.
    /// </summary>
    public void WinLost(int number) => characterTable.characterMoney.currentPayment.Value = number;

    private IEnumerator Panel(int p)
    {
        if (tittleLabel != null) tittleLabel.Text = p >= 0 ? "You win!" : "You lost!";
        if (valueLabel != null)
        {
            // A gain gets its plus sign here and a loss brings its own minus: 130 reads "+130" and
            // -50 reads "-50".
            valueLabel.Text = (p > 0 ? "+" : "") + p.ToString(CultureInfo.InvariantCulture);
            valueLabel.Color = p >= 0 ? WinColour : LossColour;
        }
        shadowAnim?.Play("Shadow", -1, 0);
        winLostContainer?.SetActive(true);
        RouletteAssets.Current.gameSound.Cue(1);
        yield return new WaitForSeconds(secInScreen);
        // Brings the side panels back through InterfaceDisplay. It also makes an equal result in
        // the next round count as a change, so its panel opens too.
        characterTable.characterMoney.currentPayment.Value = 0;
        shadowAnim?.Play("Idle", -1, 0);
        winLostContainer?.SetActive(false);
    }
}

/// <summary>Hides the side panels from the start of a round until its result has gone, and leads back to the lobby.</summary>
public sealed class InterfaceDisplay : ReactiveBehaviour
{
    private static readonly EngineLocal<bool> inGame = new();

    public static bool ingame { get => inGame.Value; set => inGame.Value = value; }

    public CharacterTable characterTable = RouletteAssets.Current.characterTable;
    public GameObject? optionsAnchor, bottomAnchor, leftAnchor, rewardAnchor;
    public Animator? shadowGame;

    protected override void Start()
    {
        characterTable.OnRound.Subscribe(v =>
        {
            shadowGame?.Play(v ? "Shadow" : "Idle", -1, 0);
            // The end of the spin does not show the panels again: they wait for currentPayment to
            // publish 0, either when the result panel closes or at once after an even round.
            if (v) Show(false);
        }).AddTo(Bag);
        // Also runs with the present value on subscribing, so the panels show from the start when
        // no result is waiting.
        characterTable.characterMoney.currentPayment.Subscribe(p => Show(p == 0)).AddTo(Bag);
    }

    private void Show(bool on)
    {
        foreach (var anchor in new[] { optionsAnchor, bottomAnchor, leftAnchor, rewardAnchor })
            if (anchor.IsAlive()) anchor!.SetActive(on);
    }

    /// <summary>Leaves for the lobby (the table is saved as its scene goes).</summary>
    public void ExitLobby()
    {
        ingame = true;
        SceneManager.LoadScene(RouletteScenes.Lobby);
    }
}

/// <summary>The music icon: on or off as the setting is.</summary>
public sealed class GameMusicImageDisplay : ReactiveBehaviour
{
    public GameSound gameSound = RouletteAssets.Current.gameSound;
    public TextRenderer? imageDisplay;
    /// <summary>
    /// Index 0 is the text for music on and index 1 for off, so the array needs both in this order.
    /// </summary>
    public string[] imageOnOff = ["MUSIC ON", "MUSIC OFF"];

    protected override void Start() =>
        gameSound.isMusicOn.Subscribe(on => { if (imageDisplay.IsAlive()) imageDisplay!.Text = imageOnOff[on ? 0 : 1]; }).AddTo(Bag);
}

/// <summary>Grows its object from nothing to its scale.</summary>
public sealed class TweenScale : Behaviour
{
    public float _duration = 0.35f, _delay;
    public Vector3 _scaleXYZ = Vector3.One;
    /// <summary>
    /// Set by Play, so that a caller who started the animation before Start ran does not see it
    /// start over.
    /// </summary>
    private bool played;

    protected override void Start()
    {
        if (!played) Play();
    }

    /// <summary>
    /// Ends running tweens on this transform first, so that two of them do not fight over the
    /// scale. Set _scaleXYZ, _duration and _delay before the call, since they are read here.
    /// </summary>
    public void Play()
    {
        played = true;
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.Zero;
        Transform.ScaleTo(_scaleXYZ, _duration).SetDelay(_delay).SetEase(Ease.OutBack);
    }
}

/// <summary>The layout shifter: the layout button slides the betting layout and the chip bar over towards the wheel,
/// which it hides, and back; the countdown brings the wheel back for its last ten seconds.</summary>
public sealed class AnimationScript : Behaviour
{
    private static readonly EngineLocal<AnimationScript?> current = new();

    /// <summary>The scene's shifter, or null.</summary>
    public static AnimationScript? instance => current.Value.IsAlive() ? current.Value : null;

    public GameObject? RouletteObj, ChipBars, Table;
    public GameObject? CancelSpecificBet_OldImage, CancelSpecificBet_NewImage, CancelBets_OldImage, CancelBets_NewImage;
    public Transform? ChipNewPos, ChipOldPos, TableNewPos, TablepOldPos;
    /// <summary>World units per second.</summary>
    public float speed = 12f;
    /// <summary>
    /// _hideRoulette chooses the side to go to, and _startShift_Pos lets Update move at all.
    /// PlayTurnCmd clears only the second, which freezes the layout and keeps the chosen side.
    /// </summary>
    public bool _hideRoulette, _startShift_Pos;

    protected override void Awake() => current.Value = this;

    protected override void Start()
    {
        _hideRoulette = false;
        _startShift_Pos = false;
    }

    /// <summary>The layout button: slides the other way.</summary>
    public void NewAnim_Pos()
    {
        _startShift_Pos = true;
        _hideRoulette = !_hideRoulette;
    }

    /// <summary>
    /// While shifting is allowed, slides the chip bar and the table towards the chosen side and
    /// swaps the buttons at once. Arrival does not clear the flag; later frames just put the
    /// objects on their targets again.
    /// </summary>
    protected override void Update()
    {
        if (!_startShift_Pos) return;
        bool shifted = _hideRoulette;
        float step = speed * Time.DeltaTime;
        Slide(ChipBars, shifted ? ChipNewPos : ChipOldPos, step);
        Slide(Table, shifted ? TableNewPos : TablepOldPos, step);
        Show(CancelBets_NewImage, shifted);
        Show(CancelSpecificBet_NewImage, shifted);
        Show(CancelBets_OldImage, !shifted);
        Show(CancelSpecificBet_OldImage, !shifted);
        Show(RouletteObj, !shifted);
    }

    // In the x-y plane, at most one step a frame, stopping on the target.
    private static void Slide(GameObject? moved, Transform? target, float step)
    {
        // A missing object or target skips only this slide; the other one still runs.
        if (!moved.IsAlive() || !target.IsAlive()) return;
        var from = moved!.Transform.Position;
        var to = target!.Position;
        var gap = new Vector2(to.X - from.X, to.Y - from.Y);
        float length = gap.Length();
        // At speed 12 a frame of 1/60 s allows 0.2 units, so a gap of 0.5 closes in steps of 0.2,
        // 0.2 and 0.1. Taking the target outright for the last step avoids overshooting it and
        // dividing by a zero length.
        var next = length <= step || length == 0 ? new Vector2(to.X, to.Y) : new Vector2(from.X, from.Y) + gap / length * step;
        // The z position is set to 0 on each slide, whatever it was before.
        moved.Transform.Position = new Vector3(next.X, next.Y, 0);
    }

    private static void Show(GameObject? go, bool on)
    {
        // Called every frame while shifting, so it acts only when the state really differs.
        if (go.IsAlive() && go!.ActiveSelf != on) go.SetActive(on);
    }

    protected override void OnDestroy()
    {
        // Clears the entry only if it is still this one, so a shifter that registered later stays
        // available through instance.
        if (ReferenceEquals(current.Value, this)) current.Value = null;
    }
}
