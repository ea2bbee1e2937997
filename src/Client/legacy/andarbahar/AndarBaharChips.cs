/*
 * Carries chips from a tap or a room message onto the table. A tapped spot calls RaiseInput, whose
 * event runs AddUserBet; once the UI handler accepts the bet, CreateChip has the spawner make the
 * object, records it and starts its flight. A bot seat takes the index of a recorded chip, waits,
 * and goes through the same CreateChip, so replays are recorded too. The recorded list, by default
 * one shared instance, links the two paths, and a record stores an offset from its spot instead of
 * a world position.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using AndarBahar.Utility;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Tweening;

namespace Tarvel.Legacy.AndarBahar;

/// <summary>
/// Places chips on the 24 spots with a flight from their spawn point (the player's from the chip rack, a seat's from
/// the seat), records each into the recorded-chip list, and clears the table with a flight to the collecting point.
/// </summary>
public sealed class AndarBahar_ChipController : Behaviour
{
    private static readonly EngineLocal<AndarBahar_ChipController?> instanceSlot = new();
    public static AndarBahar_ChipController? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }

    public AndarBahar_UiHandler? uiHandler;
    public AndarBahar_Timer? timer;
    public AndarBahar_RoundWinnerHandlercs? winner;
    public AndarBahar_Spawner? chipSpawner;
    public AndarBhar_AiBot_Data AndarBhar_Ai = AndarBhar_AiBot_Data.Shared;
    /// <summary>
    /// Starts false, so this flag blocks nothing until the timer first reports that time is up. It
    /// gates AddUserBet alone: a seat's delayed replay calls CreateChip directly and may still land
    /// afterwards.
    /// </summary>
    public bool isTimeUp;
    /// <summary>
    /// Indexed by the numeric value of Spots; an entry may be null, and callers handle that.
    /// </summary>
    public readonly Transform?[] parents = new Transform?[24];
    public float chipMovetime = 0.35f;
    /// <summary>
    /// Half of this is the distance a collected chip moves per frame, so 0.6 means 0.3 units a
    /// frame.
    /// </summary>
    public float speed = 0.6f;
    public Transform? chipDistroyerSpot;

    /// <summary>Every chip on the table, the player's and the seats'.</summary>
    public readonly List<GameObject> chips = [];

    /// <summary>The chips the table put back itself (a restored bet), one per spot.</summary>
    public readonly List<GameObject> cloned = [];

    /// <summary>Raised by a spot's input handler: the spot's object and the tap point.</summary>
    public event Action<GameObject, Vector3>? OnUserInput;

    protected override void Awake()
    {
        Instance = this;
        OnUserInput += AddUserBet;
    }

    protected override void Start()
    {
        if (timer != null)
        {
            timer.onTimerStart += () => isTimeUp = false;
            timer.onTimeUp += () => isTimeUp = true;
        }
    }

    public void RaiseInput(GameObject spot, Vector3 point) => OnUserInput?.Invoke(spot, point);

    /// <summary>
    /// The chip lands on the spot's parent transform, or on the spot itself when no parent is set.
    /// Either way the recorded offset is zero.
    /// </summary>
    public void AddUserBet(GameObject bettingSpot, Vector3 target)
    {
        if (uiHandler == null) return;
        if (isTimeUp) return;
        if (bettingSpot.GetComponent<AndarBahar_InputHandler>() is not { } input) return;
        // AddBets runs first and the limit is read afterwards, so the check sees whatever that
        // call has set.
        if (!uiHandler.AddBets(input.spot) || uiHandler.limit) return;
        int chip = (int)uiHandler.currentChip;
        CreateChip(Parent(input.spot)?.Position ?? bettingSpot.Transform.Position, uiHandler.currentChip, input.spot, getSpawnNo(chip));
        if (SoundManager.instance is { } sm) sm.PlayClip("addchip");
        else RecoveredGameAudio.Play(GameAudioCue.Bet, 1);
    }

    /// <summary>One chip from spawn point <paramref name="spawnNo"/> to <paramref name="target"/> on the spot; recorded.</summary>
    public GameObject? CreateChip(Vector3 target, global::Shared.Chip chip, Spots spot, int spawnNo)
    {
        if (chipSpawner == null) return null;
        var go = chipSpawner.Spawn(spawnNo, chip, Parent(spot));
        if (go == null) return null;
        chips.Add(go);
        var parent = Parent(spot);
        // The offset lets a replay find the place from the spot's parent again. With the parent at
        // (2, 1) and the target at (2.3, 0.9), the record holds (0.3, -0.1, 0).
        var offset = parent == null ? Vector3.Zero : target - parent.Position;
        AndarBhar_Ai.AddData(new Bot { spot = spot, chip = (int)chip, position = [offset.X, offset.Y, 0] });
        // Spawn has already put the chip at its starting point, so the tween runs from there.
        go.Transform.MoveTo(target, chipMovetime);
        return go;
    }

    /// <summary>A restored bet's chip: the amount's largest chip on the spot, placed without a flight.</summary>
    public void PlaceRestored(Spots spot, int amount)
    {
        if (chipSpawner == null || Parent(spot) is not { } parent) return;
        // Finds the largest value not above the amount, which relies on ChipValues being in
        // ascending order. An amount below the smallest value gives 10. One chip stands for the
        // whole amount.
        int value = AndarBhar_AiBot_Data.ChipValues.LastOrDefault(v => v <= amount, 10);
        var go = chipSpawner.Spawn(getSpawnNo(value), (global::Shared.Chip)value, parent);
        if (go == null) return;
        // Overrides the spawn point that Spawn has just set.
        go.Transform.Position = parent.Position;
        cloned.Add(go);
    }

    public void DestroyRestored()
    {
        foreach (var c in cloned) if (c.IsAlive()) Destroy(c);
        cloned.Clear();
    }

    /// <summary>
    /// A value outside 0 to 23 gives null instead of an exception. The bound matches the length of
    /// parents.
    /// </summary>
    public Transform? Parent(Spots spot) => (int)spot is >= 0 and < 24 ? parents[(int)spot] : null;

    public Transform? GetChipParent(int betType) => betType is >= 0 and < 24 ? parents[betType] : null;

    /// <summary>
    /// IndexOf gives -1 for an unknown value, which becomes 0, the first spawn point.
    /// </summary>
    public static int getSpawnNo(int chip) => Math.Max(0, Array.IndexOf(AndarBhar_AiBot_Data.ChipValues, chip));

    /// <summary>Every chip flies to the collecting point and goes once there.</summary>
    public void DestroyChips()
    {
        // Restored chips go at once, without a flight. This comes before the empty check, so they
        // are cleared even when no other chip is on the table.
        DestroyRestored();
        if (chips.Count == 0) return;
        var target = chipDistroyerSpot?.Position ?? new Vector3(0, 6, 0);
        foreach (var chip in chips) if (chip.IsAlive()) StartRoutine(MoveChipAndDestroy(chip, target));
        // The routines hold their own chip references, so the list can be emptied now and chips
        // placed during the flight are not mixed with the departing ones.
        chips.Clear();
    }

    public IEnumerator MoveChipAndDestroy(GameObject chip, Vector3 target)
    {
        // The chip may be destroyed between two frames, so it is checked again at each step and
        // once more after the loop.
        while (chip.IsAlive() && Vector3.Distance(chip.Transform.Position, target) > 0.1f)
        {
            var p = chip.Transform.Position;
            var to = target - p;
            float step = speed * 0.5f;
            // The last step lands exactly on the target instead of passing it and turning back.
            // From a distance of 0.8 with steps of 0.3, the chip is at 0.5, then 0.2, then there.
            chip.Transform.Position = to.Length() <= step ? target : p + Vector3.Normalize(to) * step;
            yield return null;
        }
        if (chip.IsAlive()) Destroy(chip);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>Makes chip objects: the template of the value (none for 20, 200, 2000: the nearest lower chip is used).</summary>
public sealed class AndarBahar_Spawner : Behaviour
{
    public Sprite?[] chips = new Sprite?[8];
    public Vector3[] spawnPostions = [];
    /// <summary>
    /// Rises with each chip made, so a later chip is drawn over the earlier ones. This class does
    /// not reset it.
    /// </summary>
    public int chipOrderInLayer = 10;
    public float chipScale = 0.5f;

    public GameObject? Spawn(int positinIndex, global::Shared.Chip chipType, Transform? parent)
    {
        // Picks the sprite slot of the largest value not above the chip's own. The slots therefore
        // have to follow the order of ChipValues.
        int slot = Math.Max(0, Array.IndexOf(AndarBhar_AiBot_Data.ChipValues, AndarBhar_AiBot_Data.ChipValues.LastOrDefault(v => v <= (int)chipType, 10)));
        var go = new GameObject("Chip_" + ((int)chipType).ToString(CultureInfo.InvariantCulture));
        if (parent != null) go.Transform.SetParent(parent, false);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = slot < chips.Length ? chips[slot] : null;
        sr.SortingOrder = chipOrderInLayer++;
        go.Transform.LocalScale = new Vector3(chipScale, chipScale, 1);
        // Set after parenting and in world space, so the parent's place does not shift the start.
        // The index is clamped: with five points, 7 uses the last one. The player passes a chip's
        // value index and a seat its botNo, both into this same array.
        go.Transform.Position = spawnPostions.Length == 0 ? Vector3.Zero : spawnPostions[Math.Clamp(positinIndex, 0, spawnPostions.Length - 1)];
        return go;
    }
}

/// <summary>A bet spot's tap: the engine's collider hit test raises the chip controller's input with the point.</summary>
public sealed class AndarBahar_InputHandler : Behaviour, IMouseHandler
{
    public Spots spot;
    public AndarBahar_ChipController? chipController;
    public GameObject?[] cards = [];
    public int number;

    /// <summary>The spot's own size, which the tap's zoom scales.</summary>
    public Vector3 baseScale = Vector3.One;

    /// <summary>
    /// Remembered once, before any zoom, so that repeated taps do not multiply the scale.
    /// </summary>
    protected override void Awake() => baseScale = Transform.LocalScale;

    void IMouseHandler.OnMouseUpAsButton() => ProjectRay();

    public void ProjectRay()
    {
        // Without a main camera the spot's own position stands in for the tap point.
        var point = Camera.Main?.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0)) ?? Transform.Position;
        chipController?.RaiseInput(GameObject, new Vector3(point.X, point.Y, 0));
        // Runs whether or not the bet was accepted, since RaiseInput reports nothing back.
        zoom();
    }

    /// <summary>
    /// Enlarges the card at index number by 6 percent and sets the others back to their own size,
    /// so one stays raised at a time. A base of 1.2 becomes 1.272; a card without a handler is
    /// taken as size one.
    /// </summary>
    public void zoom()
    {
        for (int i = 0; i < cards.Length; i++)
        {
            if (cards[i] is not { } c) continue;
            var own = c.GetComponent<AndarBahar_InputHandler>()?.baseScale ?? Vector3.One;
            c.Transform.LocalScale = i == number ? new Vector3(own.X * 1.06f, own.Y * 1.06f, own.Z) : own;
        }
    }
}

/// <summary>Hands each bot seat its index of "OnBotsData" (none in the player's first, joined-late round).</summary>
public sealed class AndarBahar_BotsManager : Behaviour
{
    public AndarBahar_Bots[] bots = [];
    public AndarBahar_OnlinePlayerBot? onlinePlayerBot;
    public AndarBahar_Timer? timer;
    public bool isTimeUp;

    protected override void Start()
    {
        if (timer == null) return;
        timer.onTimerStart += () => isTimeUp = false;
        timer.onTimeUp += () => isTimeUp = true;
    }

    public void AddBotsBets(string payload)
    {
        if (timer is { is_a_FirstRound: true }) return;
        var data = Fuction.GetObjectOfType<CurrentRoundChipsData>(payload);
        if (data?.botsBets == null) return;
        if (data.botsBets.Length > bots.Length) Log.Warn("[Legacy AB] " + data.botsBets.Length + " bot entries for " + bots.Length + " seats: the rest ignored");
        // Entry i belongs to seat i. A null entry leaves its seat idle without moving the others
        // up, and seats beyond the data get nothing.
        for (int i = 0; i < Math.Min(bots.Length, data.botsBets.Length); i++)
            if (data.botsBets[i] != null) bots[i].AddBet(data.botsBets[i].dataIndex);
    }

    public void UpdateBotData(string payload) => Log.Info("[Legacy AB] bots " + payload.Length);

    public void OnDrawResult(string payload)
    {
    }
}

/// <summary>One bot seat: it replays the recorded chip the room names after a short random delay, and shakes.</summary>
public sealed class AndarBahar_Bots : Behaviour
{
    public TextRenderer? id, balance;
    public int botNo;
    public int _balance = 25000;
    public AndarBhar_AiBot_Data betSpots = AndarBhar_AiBot_Data.Shared;
    public float min = 0.1f, max = 1.5f;
    public AndarBahar_ChipController? chipMovement;
    public AndarBahar_Timer? timer;
    public GameObject? winTxt, avatar;
    public float shakeOffset = 0.25f, shakeSpeed = 5f, speed = 10f;

    /// <summary>Replays placed by this seat.</summary>
    public int Placed { get; private set; }

    private Vector3 intialPos, finalPos;

    protected override void Start()
    {
        winTxt?.SetActive(false);
        // The win text flies from its own resting place to the avatar. Both ends are read once
        // here, with the seat's position as the fallback.
        intialPos = winTxt?.Transform.Position ?? Transform.Position;
        finalPos = avatar?.Transform.Position ?? Transform.Position;
        UpdateBalance();
    }

    public void AddBet(int dataNo)
    {
        var list = betSpots.GetData();
        if (dataNo < 0 || dataNo >= list.Count)
        {
            Log.Warn("[Legacy AB] index " + dataNo + " is not in the recorded chips (" + list.Count + ")");
            return;
        }
        // With the defaults the delay runs from 0.1 up to 1.5 seconds; a draw of 0.5 gives 0.8.
        float delay = min + (float)Random.Shared.NextDouble() * (max - min);
        StartRoutine(CreateChip(delay, dataNo));
        StartRoutine(ShakeAnimation());
    }

    public IEnumerator CreateChip(float delay, int index)
    {
        yield return new WaitForSeconds(delay);
        var list = betSpots.GetData();
        // The index is checked again because the list may have changed during the wait.
        if (index < 0 || index >= list.Count || chipMovement == null) yield break;
        var bot = list[index];
        _balance = Math.Max(0, _balance - bot.chip);
        UpdateBalance();
        var parent = chipMovement.Parent(bot.spot);
        var target = (parent?.Position ?? Vector3.Zero) + bot.Position;
        chipMovement.CreateChip(target, bot.Chip, bot.spot, botNo);
        Placed++;
    }

    public IEnumerator ShakeAnimation()
    {
        var start = Transform.LocalPosition;
        var first = start + new Vector3(shakeOffset, 0, 0);
        while (Vector3.Distance(Transform.LocalPosition, first) > 0.01f)
        {
            Transform.LocalPosition = Step(Transform.LocalPosition, first);
            yield return null;
        }
        while (Vector3.Distance(Transform.LocalPosition, start) > 0.01f)
        {
            Transform.LocalPosition = Step(Transform.LocalPosition, start);
            yield return null;
        }
        // The loops stop within 0.01 of their goal, so this removes the remainder and the seat
        // does not drift over many shakes.
        Transform.LocalPosition = start;
    }

    private Vector3 Step(Vector3 from, Vector3 to)
    {
        var d = to - from;
        // The time step has a floor of 1/120 second. A zero frame time would otherwise give a zero
        // step, and the waiting loops would not end.
        float most = shakeSpeed * Math.Max(Time.DeltaTime, 1f / 120);
        return d.Length() <= most ? to : from + Vector3.Normalize(d) * most;
    }

    public void UpdateBalance() => AndarBahar_UiHandler.WriteText(balance, _balance.ToString("N0", CultureInfo.InvariantCulture));

    public void UpdateData(BotsBets data)
    {
        AndarBahar_UiHandler.WriteText(id, data.name);
        // The sign and any fraction are dropped, and the result replaces the amount that replays
        // have been subtracting locally.
        _balance = (int)Math.Abs(data.balance);
        UpdateBalance();
        if (timer is not { is_a_FirstRound: true } && data.win != 0) StartRoutine(WinAnimation(data.win));
    }

    public IEnumerator WinAnimation(int winamount)
    {
        if (winTxt == null) yield break;
        winTxt.SetActive(true);
        if (winTxt.GetComponent<TextRenderer>() is { } t)
        {
            // The sign is written by hand and the number made positive, so -40 reads "-40" and 250
            // reads "+250". UpdateData does not start this for zero.
            t.Text = (winamount > 0 ? "+" : "-") + Math.Abs(winamount).ToString(CultureInfo.InvariantCulture);
            t.Color = winamount > 0 ? new Color(0.3f, 0.9f, 0.3f, 1) : new Color(0.95f, 0.3f, 0.3f, 1);
        }
        // An earlier run left the text at the avatar, so it has to go back to the start first.
        winTxt.Transform.Position = intialPos;
        while (Vector3.Distance(winTxt.Transform.Position, finalPos) > 0.01f)
        {
            var d = finalPos - winTxt.Transform.Position;
            float most = speed * Math.Max(Time.DeltaTime, 1f / 120);
            winTxt.Transform.Position = d.Length() <= most ? finalPos : winTxt.Transform.Position + Vector3.Normalize(d) * most;
            yield return null;
        }
        winTxt.SetActive(false);
    }
}

/// <summary>An online player's seat that nothing feeds; it logs what it would replay.</summary>
public sealed class AndarBahar_OnlinePlayerBot : Behaviour
{
    public AndarBhar_AiBot_Data betSpots = AndarBhar_AiBot_Data.Shared;
    public AndarBahar_UiHandler? ABUI;

    protected override void Start() => Log.Info("[Legacy AB] chipdata count: " + betSpots.GetData().Count);

    public void AddBet(int dataNo) => Log.Info("[Legacy AB] datano: " + dataNo + " chipdata count: " + betSpots.GetData().Count);
}
