/*
 * Turns a tap into a table action and keeps the boards, side buttons and action buttons looking
 * right for the current focus. Each frame UpdatePointer passes a mouse press to HandlePointer,
 * FindControlAt reduces the hits to one control name, and HandleClick gates that name and routes
 * it to a chip, a hundreds tab, a group bet, a cell or a command. Scene object names are therefore
 * the contract: VelkoraInputMap decides from the name alone what is a control, whose board it is
 * on and which bet index it means. FocusBetBoard and RestoreBetBoardFocus change the zoom that the
 * hit test filters by. BindBoards has to run first, while the boards are at rest, because it
 * stores the poses used for hit testing during a zoom.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.EventSystems;

namespace Tarvel.Games.Velkora.Runtime;

// The input side: which control a tap hits, names to chips, cells and commands, group bets with the per-cell cap,
// the zoom of one board at a time with its clips and draw order, the hundreds tabs and the action buttons' look.
public sealed partial class Velkora
{
    /// <summary>
    /// The hundred shown on the triple board, a multiple of 100 from 0 to 900. ApplyTripleSection
    /// clamps it and repaints labels and markers with it, so writing the field directly leaves the
    /// board showing the old hundred.
    /// </summary>
    internal int selectedTripleHundreds;
    /// <summary>
    /// The board that last took focus. It can be Single, for which both zoom flags below stay false
    /// and GetZoomedBoard answers None, so compare this field, not the flags, to learn whether any
    /// board has focus.
    /// </summary>
    internal BetBoard focusedBetBoard = BetBoard.None;
    internal bool doublePanelZoomed, triplePanelZoomed;
    /// <summary>
    /// Together with lastHandledControl this drops a second press of the same name in one frame; -1
    /// matches no frame before the first press.
    /// </summary>
    private int lastHandledFrame = -1;
    private string lastHandledControl = "";
    /// <summary>
    /// Scale of each chip and tab as first seen, before any highlight. Highlights multiply this
    /// value, not the current one, so they don't compound.
    /// </summary>
    private readonly Dictionary<GameObject, Vector3> authoredControlScales = new();
    /// <summary>
    /// Sorting order of each board renderer as first seen, the base for raising a board to the
    /// front and for putting it back.
    /// </summary>
    private readonly Dictionary<Renderer, int> authoredBoardSortingOrders = new();
    private Routine? boardFocusRoutine, groupHighlightRoutine;
    private SpriteRenderer? highlightedGroupControl;
    private GameObject? singleBetChart, doubleBetChart, tripleBetChart, coinSelectionGlow;
    private SpriteRenderer? betOkButtonRenderer, takeButtonRenderer;
    private Sprite? betOkNormalSprite, betOkGlowSprite, previousBetNormalSprite, previousBetGlowSprite, takeNormalSprite, takeGlowSprite;
    private GameObject? cancelBetButton, cancelSpecificBetButton, timerRoot;
    /// <summary>
    /// Buffer both raycasts of FindControlAt fill; its contents matter only until that method
    /// returns.
    /// </summary>
    private readonly List<RaycastResult> hits = [];
    // The boards' resting place and size, and the last frame a board was still growing or shrinking.
    private readonly Dictionary<GameObject, (Vector3 Position, Vector3 Scale)> boardRestTransforms = new();
    /// <summary>
    /// Written by UpdatePointer before the press is handled; BoardsInMotion reads it to cover one
    /// more frame after the motion ends.
    /// </summary>
    private int lastBoardMotionFrame = -1;

    // Side controls per zoomed board (x, y; z stays the authored one). The scene may set them.
    public Vector2 cancelBetNormalPosition = new(-13.2f, -12.12f), cancelBetLeftZoomPosition = new(-22f, -1.9f), cancelBetRightZoomPosition = new(22f, 0.6f);
    public Vector2 cancelSpecificBetNormalPosition = new(13.7f, -12.02f), cancelSpecificBetLeftZoomPosition = new(-22f, 0.6f), cancelSpecificBetRightZoomPosition = new(22f, -1.9f);
    public Vector2 timerNormalPosition = new(0f, 13.35f), timerLeftZoomPosition = new(-21f, 4.5f), timerRightZoomPosition = new(21f, 4.5f);

    /// <summary>
    /// Pause between the old board's zoom-out and the new board's zoom-in when focus moves straight
    /// from one board to another.
    /// </summary>
    private const float BoardFocusChangeSeconds = 0.35f;
    private const float GroupFlashSeconds = 0.22f;

    /// <summary>
    /// Looks up the scene objects by name. A missing one stays null, and the methods using these
    /// fields check for that, so the table runs without it.
    /// </summary>
    private void BindBoards()
    {
        singleBetChart = Find("SingleBetChart");
        doubleBetChart = Find("DoubleBetChart");
        tripleBetChart = Find("TripleBetChart");
        coinSelectionGlow = Find("CoinGlow");
        betOkButtonRenderer = Find("betOkButton")?.GetComponent<SpriteRenderer>();
        takeButtonRenderer = Find("TakeButton")?.GetComponent<SpriteRenderer>();
        cancelBetButton = Find("CancelBetButton");
        cancelSpecificBetButton = Find("CancelSpecificBetButton");
        timerRoot = Find("TimerBg");
        // The pose recorded here becomes the resting pose for RaycastBoardsAtRest, so a board
        // already zoomed at this moment would be hit-tested in the wrong place from then on.
        foreach (var board in new[] { singleBetChart, doubleBetChart, tripleBetChart })
            if (board.IsAlive()) boardRestTransforms[board!] = (board!.Transform.LocalPosition, board.Transform.LocalScale);
    }

    /// <summary>
    /// Cuts the six button pictures from one atlas row, side by side 153 pixels apart: 0, 153, 306
    /// and so on up to 765. Without the atlas the sprites stay null.
    /// </summary>
    private void CutActionButtonSprites()
    {
        if (velkoraAtlas == null) return;
        var pivot = new Vector2(0.5f, 0.5510973f);
        Sprite? Cut(int x, string name) => Own(VelkoraArt.Cut(velkoraAtlas, x, VelkoraArt.ActionButtonY, VelkoraArt.ActionButtonWidth, VelkoraArt.ActionButtonHeight, pivot, 100f, name));
        betOkNormalSprite = Cut(0, "VelkoraBetOk");
        betOkGlowSprite = Cut(153, "VelkoraBetOkGlow");
        previousBetNormalSprite = Cut(306, "VelkoraPreviousBet");
        previousBetGlowSprite = Cut(459, "VelkoraPreviousBetGlow");
        takeNormalSprite = Cut(612, "VelkoraTake");
        takeGlowSprite = Cut(765, "VelkoraTakeGlow");
    }

    // ---- pointer

    /// <summary>The last step of every frame: a press of the mouse (the desktop's tap) goes to the control under it.</summary>
    private void UpdatePointer()
    {
        // Noted before the press below is handled, and in every frame, so that a press in the
        // frame after the last motion is still judged against the resting boards.
        if (AnyBoardMoving()) lastBoardMotionFrame = Time.FrameCount;
        if (Input.GetMouseButtonDown(0)) HandlePointer(Input.MousePosition);
    }

    /// <summary>A board's zoom is under way: its clip is playing, or a focus change is still waiting to start it.</summary>
    private bool AnyBoardMoving()
    {
        // IsDone is tested as well as null, so a finished routine still held in the field does not
        // count as motion.
        if (boardFocusRoutine is { IsDone: false }) return true;
        // Only boards with a recorded resting pose are looked at, which are the ones BindBoards
        // found alive.
        foreach (var board in boardRestTransforms.Keys)
            if (board.IsAlive() && board.GetComponents<SpriteAnimation>().Any(ClipRunning)) return true;
        return false;
    }

    // A clip holds its last pose once it reaches its end (a tenth of a millisecond short counts as there).
    private static bool ClipRunning(SpriteAnimation a) => a.IsPlaying && a.Clip != null && a.Time < a.Clip.Length - 1e-4f;

    /// <summary>True while a press may have been aimed at the boards as they were before a zoom: a board is growing
    /// or shrinking now, or was in the frame before (the player saw that frame when pressing).</summary>
    internal bool BoardsInMotion => AnyBoardMoving() || (lastBoardMotionFrame >= 0 && Time.FrameCount <= lastBoardMotionFrame + 1);

    /// <summary>
    /// A tap that hits no usable control closes the zoom. That includes a tap on a control of
    /// another board while one is zoomed, since FindControlAt filters it out.
    /// </summary>
    public void HandlePointer(Vector2 position)
    {
        string name = FindControlAt(position);
        if (name.Length == 0) RestoreBetBoardFocus();
        else HandleClick(name);
    }

    /// <summary>The control under a screen point: 3D hits nearest first, then 2D hits, then UI hits; a group control
    /// wins over a cell, a cell over anything else. While a board is zoomed only its own controls and the global ones count.</summary>
    public string FindControlAt(Vector2 screenPosition)
    {
        // Without a main camera there is no hit, and HandlePointer then treats the tap as one on
        // empty space.
        if (Camera.Main == null) return "";
        // While a board grows or shrinks the player aimed at the boards at rest: hit them there, every board open,
        // so a tap never lands on a zoomed board that was not yet shown when the press went down.
        bool atRest = BoardsInMotion;
        // Both ways fill the same hits list; they differ only in the board poses and colliders in
        // force during the raycast.
        if (atRest) RaycastBoardsAtRest(screenPosition);
        else EventSystem.Current.RaycastAll(screenPosition, hits);
        // Only the 3D hits are sorted by distance. The 2D and UI hits follow in the order the
        // raycast gave them, so a 3D control comes before either of them within the same kind.
        var ordered = hits.Where(h => h.Collider != null).OrderBy(h => h.Distance)
            .Concat(hits.Where(h => h.Collider == null && h.Collider2D != null))
            .Concat(hits.Where(h => h.IsUI));
        var candidates = new List<string>();
        foreach (var hit in ordered)
        {
            // Climbs from the object hit to its nearest ancestor that is a control, so a tap on a
            // child picture counts for its button. The break keeps controls further up out of the
            // list.
            for (var t = hit.GameObject?.Transform; t != null; t = t.Parent)
            {
                if (!VelkoraInputMap.IsControl(t.GameObject.Name)) continue;
                if (!candidates.Contains(t.GameObject.Name)) candidates.Add(t.GameObject.Name);
                break;
            }
        }
        // At rest the filter is lifted, matching the raycast that opened all the boards; otherwise
        // the zoomed board's rule applies.
        var zoomed = atRest ? BetBoard.None : GetZoomedBoard();
        var allowed = candidates.Where(n => IsAllowedWhileZoomed(n, zoomed)).ToList();
        // FirstOrDefault gives null when no name fits, which lets each ?? fall to the next kind:
        // group control, then cell, then the first candidate, then the empty string for no hit.
        return allowed.FirstOrDefault(VelkoraInputMap.IsGroupBetControl)
            ?? allowed.FirstOrDefault(VelkoraInputMap.IsBetCellControl)
            ?? allowed.FirstOrDefault() ?? "";
    }

    /// <summary>
    /// Puts every live board back to its recorded pose with all its colliders on, raycasts, and
    /// undoes both before returning. The poses noted are those of the running zoom, so the clip
    /// goes on from where it was.
    /// </summary>
    private void RaycastBoardsAtRest(Vector2 screenPosition)
    {
        var moved = new List<(Transform T, Vector3 Position, Vector3 Scale)>();
        var switchedOn = new List<Behaviour>();
        foreach (var (board, rest) in boardRestTransforms)
        {
            if (!board.IsAlive()) continue;
            var t = board.Transform;
            moved.Add((t, t.LocalPosition, t.LocalScale));
            t.LocalPosition = rest.Position;
            t.LocalScale = rest.Scale;
            // Only colliders that were off are noted, so the undo cannot switch off one that was
            // already on.
            foreach (var c in board.GetComponentsInChildren<Collider>(true)) if (!c.Enabled) { c.Enabled = true; switchedOn.Add(c); }
            foreach (var c in board.GetComponentsInChildren<Collider2D>(true)) if (!c.Enabled) { c.Enabled = true; switchedOn.Add(c); }
        }
        // The undo sits in finally so that a raycast that throws can't leave a board at rest pose
        // or the colliders of an unfocused board open.
        try { EventSystem.Current.RaycastAll(screenPosition, hits); }
        finally
        {
            foreach (var (t, position, scale) in moved)
            {
                t.LocalPosition = position;
                t.LocalScale = scale;
            }
            foreach (var c in switchedOn) c.Enabled = false;
        }
    }

    private static bool IsAllowedWhileZoomed(string name, BetBoard zoomed) =>
        zoomed == BetBoard.None || VelkoraInputMap.IsGlobalInteraction(name) || VelkoraInputMap.GetControlBoard(name) == zoomed;

    /// <summary>A cell's own collider was pressed: the same rules as a tap found by the table's hit test.</summary>
    public void OnBetColliderPressed(GameObject cell)
    {
        // This path skips FindControlAt, so the zoom filter is applied here again.
        if (!cell.IsAlive() || !IsAllowedWhileZoomed(cell.Name, GetZoomedBoard())) return;
        // Under a moving board the cell hit now is not what the player aimed at; the table's own hit test decides.
        if (BoardsInMotion) return;
        // If the table's own hit test finds the same cell in this frame, the repeat check in
        // HandleClick lets only one of the two through.
        HandleClick(cell.Name);
    }

    /// <summary>
    /// Takes the name as given, with no hit test and no zoom filter; the gates in HandleClick still
    /// apply.
    /// </summary>
    public void HandleRecoveredObject(string objectName) => HandleClick(objectName);

    /// <summary>
    /// Every press ends up here, whichever way it was found. Exit is tested before the gates, so
    /// the player can leave during a spin, a take or a closed betting window.
    /// </summary>
    public void HandleClick(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (name.Contains("Exit", StringComparison.OrdinalIgnoreCase))
        {
            link.Leave();
            return;
        }
        // Take counts as busy from the request until the count-up has ended. In that time BetOk
        // skips the spin and result-zoom checks and is dropped only in the Betting phase with its
        // window closed. Everything else needs an open window, or to be Take itself, with no spin
        // and no zoomed result wheel.
        bool takeBusy = takeRequested || link.CountUpRunning;
        bool isTake = name.Contains("Take", StringComparison.OrdinalIgnoreCase);
        bool isBetOk = name.Contains("BetOk", StringComparison.OrdinalIgnoreCase) || name == "betOkButton";
        if (takeBusy && isBetOk)
        {
            if (phase == VelkoraPhase.Betting && !BettingWindowOpen && !isTake) return;
        }
        else if (!((BettingWindowOpen || isTake) && !spinning && !resultWheelZoomed)) return;

        // One press can arrive twice in a frame, through the pointer and through a cell's
        // collider, and would stake twice. The pair is stored only after the gates, and two
        // different names in one frame both pass.
        int frame = Time.FrameCount;
        if (frame == lastHandledFrame && name == lastHandledControl) return;
        lastHandledFrame = frame;
        lastHandledControl = name;

        // A name that is neither on a board nor a global control closes the zoom before the
        // branches below look at it.
        if (!VelkoraInputMap.IsTableInteraction(name) && !VelkoraInputMap.IsGlobalInteraction(name)) RestoreBetBoardFocus();

        // The order of the branches matters because names are matched by what they contain:
        // CancelSpecific has to come before Cancel, which it also contains. A chip whose number is
        // not in ChipValues falls through, and no later branch takes it.
        if ((name.StartsWith("Coin_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("Chip_", StringComparison.OrdinalIgnoreCase))
            && VelkoraInputMap.TryTrailingNumber(name, out int chip) && Array.IndexOf(ChipValues, chip) >= 0)
            SelectChip(chip);
        else if (isTake) TakeWin();
        else if (name == "WheelZoomOnButton") SetWheelZoom(true);
        else if (name == "WheelZoomOffButton") SetWheelZoom(false);
        else if (name.Contains("CancelSpecific", StringComparison.OrdinalIgnoreCase)) ClearSpecificBet();
        else if (name.Contains("Cancel", StringComparison.OrdinalIgnoreCase)) ClearBets();
        else if (isBetOk)
        {
            // A press the link's press filter refuses ends here, before the focus or the bets
            // change.
            if (!link.Presses.Accept(BetOkControl)) return;
            RestoreBetBoardFocus();
            if (previousBetAvailable) RestorePreviousBet();
            else ConfirmBets();
        }
        else if (!TrySelectTripleSection(name) && !TryApplyGroupBet(name)
                 && VelkoraInputMap.TryGetBetIndex(name, selectedTripleHundreds, out int index))
            AddBet(index);
    }

    // ---- chips

    public void SelectChip(int value) => SelectChip(value, true);

    /// <summary>
    /// The value is stored even when the scene has no object for it; then only the enlarged chip
    /// and the glow are missing. Passing false for the cue selects without a sound.
    /// </summary>
    private void SelectChip(int value, bool playCue)
    {
        selectedChip = value;
        GameObject? selected = null;
        foreach (int v in ChipValues)
        {
            var chip = Find("Coin_" + v.ToString(CultureInfo.InvariantCulture)) ?? Find("Chip_" + v.ToString(CultureInfo.InvariantCulture));
            if (chip == null) continue;
            // Scaled from the authored size: taking the current one would turn 1.12 into 1.2544 on
            // the second selection of the same chip.
            var scale = AuthoredScale(chip);
            chip.Transform.LocalScale = v == value ? scale * 1.12f : scale;
            if (v == value) selected = chip;
        }
        if (coinSelectionGlow.IsAlive() && selected != null)
        {
            var glow = coinSelectionGlow!.Transform;
            var z = glow.LocalPosition.Z;
            // The glow's z was read before this, so it keeps its own depth while x and y are
            // copied from the chip. Sharing the chip's parent is what makes the two local
            // positions comparable.
            if (glow.Parent != selected.Transform.Parent) glow.SetParent(selected.Transform.Parent, false);
            var p = selected.Transform.LocalPosition;
            glow.LocalPosition = new Vector3(p.X, p.Y, z);
            glow.SetAsLastSibling();
        }
        if (playCue) Cue(GameAudioCue.Chip);
    }

    /// <summary>
    /// The first call for an object fixes its base scale, so it has to come before anything
    /// enlarges that object.
    /// </summary>
    private Vector3 AuthoredScale(GameObject go)
    {
        if (!authoredControlScales.TryGetValue(go, out var scale)) authoredControlScales[go] = scale = go.Transform.LocalScale;
        return scale;
    }

    // ---- triple hundreds

    public void ApplyTripleSection(int section)
    {
        // Integer division drops the lower digits and the clamp holds the range: 345 gives 300,
        // 1200 gives 900 and -50 gives 0.
        selectedTripleHundreds = Math.Clamp(section / 100, 0, 9) * 100;
        for (int i = 0; i < 100; i++)
            SetText("TripleBoardText_" + i.ToString("00", CultureInfo.InvariantCulture), (selectedTripleHundreds + i).ToString("000", CultureInfo.InvariantCulture));
        for (int h = 0; h < 10; h++)
        {
            var tab = Find("TripleBoardHundred_" + h.ToString(CultureInfo.InvariantCulture));
            if (tab == null) continue;
            bool selected = h * 100 == selectedTripleHundreds;
            var scale = AuthoredScale(tab);
            tab.Transform.LocalScale = selected ? scale * 1.08f : scale;
            // The search includes inactive objects, since an unselected tab's lit picture was
            // switched off here earlier and must be found again.
            var lit = tab.Transform.Children.Select(c => c.GameObject.GetComponentInChildren<SpriteRenderer>(true)).FirstOrDefault(r => r != null);
            if (lit != null)
            {
                lit.GameObject.SetActive(selected);
                lit.Color = Color.White;
            }
        }
        // Comes after the hundred has changed, because the markers shown are chosen by it.
        RefreshTripleMarkers();
    }

    /// <summary>
    /// Accepts the prefix plus exactly one digit, so "TripleBoardHundred_3" selects 300. False
    /// tells HandleClick to try the name as a group bet and then as a cell.
    /// </summary>
    public bool TrySelectTripleSection(string name)
    {
        const string prefix = "TripleBoardHundred_";
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.Length != prefix.Length + 1) return false;
        if (!int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int h) || h is < 0 or > 9) return false;
        ApplyTripleSection(h * 100);
        return true;
    }

    /// <summary>Tabs without a hit area get a box the size of their picture.</summary>
    public void EnsureTripleTabHitTargets()
    {
        for (int h = 0; h < 10; h++)
        {
            var tab = Find("TripleBoardHundred_" + h.ToString(CultureInfo.InvariantCulture));
            // A tab with either kind of collider is left alone, so calling this again adds no
            // second box.
            if (tab == null || tab.GetComponent<Collider>() != null || tab.GetComponent<Collider2D>() != null) continue;
            var box = tab.AddComponent<BoxCollider>();
            var sprite = tab.GetComponent<SpriteRenderer>()?.Sprite;
            box.Center = Vector3.Zero;
            // The depth is 1 because a picture has none; a tab without a sprite gets a unit cube.
            box.Size = sprite != null ? new Vector3(sprite.WorldSize, 1) : Vector3.One;
        }
    }

    // ---- group bets

    public bool TryApplyGroupBet(string name)
    {
        // True means the name belongs to a group control, not that a bet was placed: a bad
        // trailing number also returns true, which stops HandleClick from reading the name as a
        // cell.
        bool isDouble = name.StartsWith("DoubleBetSet", StringComparison.OrdinalIgnoreCase);
        if (!isDouble && !name.StartsWith("TripleBetSet", StringComparison.OrdinalIgnoreCase)) return false;
        if (!VelkoraInputMap.TryTrailingNumber(name, out int d) || d is < 0 or > 9) return true;
        FlashGroupControl(name);
        bool row = name.Contains("Row_", StringComparison.Ordinal);
        for (int i = 0; i < 10; i++)
        {
            // A row holds ten neighbours, otherwise the step is ten. With d = 3 a row covers 30 to
            // 39 and a column 3, 13, up to 93. On the triple board with 400 selected, row 3 stakes
            // indices 2430 to 2439.
            int cell = row ? d * 10 + i : d + 10 * i;
            AddBet(isDouble ? 1000 + cell : 2000 + selectedTripleHundreds + cell);
        }
        RefreshMarkerLabels();
        return true;
    }

    public void FlashGroupControl(string name)
    {
        var sprite = Find(name)?.GetComponent<SpriteRenderer>();
        if (sprite == null) return;
        // A stopped flash never reaches its last steps, so its picture has to be switched off here
        // or it would stay lit.
        if (groupHighlightRoutine != null) StopRoutine(groupHighlightRoutine);
        if (highlightedGroupControl.IsAlive()) highlightedGroupControl!.Enabled = false;
        groupHighlightRoutine = StartRoutine(Flash(sprite));
    }

    /// <summary>
    /// Keeps the lit renderer in a field so that FlashGroupControl can put it out if another flash
    /// cuts this one short.
    /// </summary>
    private IEnumerator Flash(SpriteRenderer sprite)
    {
        highlightedGroupControl = sprite;
        sprite.Enabled = true;
        yield return new WaitForSeconds(GroupFlashSeconds);
        if (sprite.IsAlive()) sprite.Enabled = false;
        highlightedGroupControl = null;
        groupHighlightRoutine = null;
    }

    // ---- board focus

    public BetBoard GetZoomedBoard() => triplePanelZoomed ? BetBoard.Triple : doublePanelZoomed ? BetBoard.Double : BetBoard.None;

    /// <summary>
    /// Moves the focus to a board. It does nothing for None, while wheel zoom is disabled, or for
    /// the board already focused; closing the zoom is the job of RestoreBetBoardFocus.
    /// </summary>
    public void FocusBetBoard(BetBoard board)
    {
        if (board == BetBoard.None || !wheelZoomEnabled || board == focusedBetBoard) return;
        var previous = focusedBetBoard;
        focusedBetBoard = board;
        triplePanelZoomed = board == BetBoard.Triple;
        doublePanelZoomed = board == BetBoard.Double;
        // Needed when focus moves between Double and Triple, because focusing one closes the
        // other's colliders.
        SetBoardCollidersEnabled(board, true);
        SetBoardCollidersEnabled(board == BetBoard.Double ? BetBoard.Triple : BetBoard.Double, false);
        UpdateZoomSideControls(board);
        // Only one focus change runs at a time; a change still in its pause is dropped in favour
        // of the new one.
        if (boardFocusRoutine != null) StopRoutine(boardFocusRoutine);
        boardFocusRoutine = StartRoutine(ChangeBetBoardFocus(previous, board));
    }

    /// <summary>
    /// Shrinks the previous board and sends it back, waits, then raises and grows the new one. From
    /// None to a board there is no pause.
    /// </summary>
    private IEnumerator ChangeBetBoardFocus(BetBoard previous, BetBoard board)
    {
        if (previous != BetBoard.None && previous != board)
        {
            PlayBetBoardAnimation(previous, false);
            SetBetBoardForeground(previous, false);
            yield return new WaitForSeconds(BoardFocusChangeSeconds);
        }
        // Reads the field, not the parameter, so the board shown is the one in focus once the
        // pause is over. The wheel is hidden for Double and Triple only.
        if (focusedBetBoard != BetBoard.Single) SetWheelVisible(false);
        SetBetBoardForeground(focusedBetBoard, true);
        PlayBetBoardAnimation(focusedBetBoard, true);
        boardFocusRoutine = null;
    }

    /// <summary>
    /// Returns to the resting layout. Without a focused board the clips are skipped, but colliders,
    /// side controls and wheel are still reset, so it can be called at any time.
    /// </summary>
    public void RestoreBetBoardFocus()
    {
        // A change still waiting would otherwise zoom its board in after the focus was given up.
        if (boardFocusRoutine != null) StopRoutine(boardFocusRoutine);
        boardFocusRoutine = null;
        if (focusedBetBoard != BetBoard.None)
        {
            PlayBetBoardAnimation(focusedBetBoard, false);
            SetBetBoardForeground(focusedBetBoard, false);
            focusedBetBoard = BetBoard.None;
        }
        doublePanelZoomed = triplePanelZoomed = false;
        SetBoardCollidersEnabled(BetBoard.Double, true);
        SetBoardCollidersEnabled(BetBoard.Triple, true);
        UpdateZoomSideControls(BetBoard.None);
        SetWheelVisible(true);
        // During a spin or a zoomed result the wheel's transform is in use, so it is left where it
        // is.
        if (!spinning && !resultWheelZoomed) ResetWheelSetTransform();
    }

    /// <summary>
    /// Acts on Double and Triple only; any other board has no root here and the call does nothing.
    /// </summary>
    public void SetBoardCollidersEnabled(BetBoard board, bool enabled)
    {
        var root = board == BetBoard.Double ? doubleBetChart : board == BetBoard.Triple ? tripleBetChart : null;
        if (!root.IsAlive()) return;
        foreach (var c in root!.GetComponentsInChildren<Collider>(true)) c.Enabled = enabled;
        foreach (var c in root.GetComponentsInChildren<Collider2D>(true)) c.Enabled = enabled;
    }

    private GameObject? BoardRoot(BetBoard board) => board switch
    {
        BetBoard.Single => singleBetChart,
        BetBoard.Double => doubleBetChart,
        BetBoard.Triple => tripleBetChart,
        _ => null,
    };

    /// <summary>
    /// The clip name is built from the enum member's name, so Double zooming in looks for
    /// "DoubleBetChartZoomIn". Renaming the member or the clip breaks the match silently, since the
    /// result of PlayClip is ignored.
    /// </summary>
    public void PlayBetBoardAnimation(BetBoard board, bool zoomIn)
    {
        var root = BoardRoot(board);
        if (!root.IsAlive()) return;
        string clip = board + "BetChart" + (zoomIn ? "ZoomIn" : "ZoomOut");
        PlayClip(root!, clip);
    }

    /// <summary>Plays one of the object's clips by name when it has it (its other clips stop); false when it has none of that name.</summary>
    internal static bool PlayClip(GameObject target, string clipName)
    {
        // The lookup comes before any Stop, so an unknown clip name leaves the current animation
        // running.
        var players = target.GetComponents<SpriteAnimation>();
        var player = players.FirstOrDefault(p => p.Clip?.Name == clipName);
        if (player == null) return false;
        foreach (var other in players) other.Stop();
        player.Play();
        return true;
    }

    /// <summary>
    /// Gives -1 when the object or the clip is missing, which a caller can tell from a real length.
    /// </summary>
    internal static float ClipLength(GameObject? target, string clipName) =>
        target?.GetComponents<SpriteAnimation>().FirstOrDefault(p => p.Clip?.Name == clipName)?.Clip?.Length ?? -1;

    /// <summary>
    /// Lifts a board above the wheel and its arrow, or returns it to its authored order.
    /// </summary>
    public void SetBetBoardForeground(BetBoard board, bool foreground)
    {
        var root = BoardRoot(board);
        if (!root.IsAlive()) return;
        var renderers = root!.GetComponentsInChildren<Renderer>(true);
        // Recorded on first sight only: a later call would find raised orders and lose the
        // authored ones.
        foreach (var r in renderers)
            if (!authoredBoardSortingOrders.ContainsKey(r)) authoredBoardSortingOrders[r] = r.SortingOrder;
        if (renderers.Length == 0) return;
        int m = renderers.Min(r => authoredBoardSortingOrders[r]);
        int top = 0;
        if (wheelSet.IsAlive()) foreach (var r in wheelSet!.GetComponentsInChildren<Renderer>(true)) top = Math.Max(top, r.SortingOrder);
        if (wheelArrow.IsAlive()) top = Math.Max(top, wheelArrow!.SortingOrder);
        // Shifts the whole board by one amount, so its layers keep their order among themselves.
        // With authored orders 5 to 9 and a wheel top of 40, they become 140 to 144.
        foreach (var r in renderers)
            r.SortingOrder = foreground ? top + authoredBoardSortingOrders[r] - m + 100 : authoredBoardSortingOrders[r];
        // The markers take their draw order anew after the board's has changed.
        RefreshMarkerRenderOrders();
    }

    /// <summary>
    /// Double sends the side controls to their left positions and Triple to their right ones; any
    /// other board gives the normal places.
    /// </summary>
    public void UpdateZoomSideControls(BetBoard board)
    {
        Place(cancelBetButton, board == BetBoard.Double ? cancelBetLeftZoomPosition : board == BetBoard.Triple ? cancelBetRightZoomPosition : cancelBetNormalPosition);
        Place(cancelSpecificBetButton, board == BetBoard.Double ? cancelSpecificBetLeftZoomPosition : board == BetBoard.Triple ? cancelSpecificBetRightZoomPosition : cancelSpecificBetNormalPosition);
        Place(timerRoot, board == BetBoard.Double ? timerLeftZoomPosition : board == BetBoard.Triple ? timerRightZoomPosition : timerNormalPosition);
    }

    private static void Place(GameObject? go, Vector2 xy)
    {
        if (!go.IsAlive()) return;
        var p = go!.Transform.LocalPosition;
        go.Transform.LocalPosition = new Vector3(xy.X, xy.Y, p.Z);
    }

    // ---- action buttons

    public void UpdateActionButtons()
    {
        // Flips every 0.4 seconds, lit first: 0.3 gives 0 and is lit, 0.5 gives 1 and is dark, 0.9
        // gives 2 and is lit again. Unscaled time keeps the blink going when game time is slowed
        // or paused.
        bool lit = (int)MathF.Floor(Time.UnscaledTime * 2.5f) % 2 == 0;
        // An offered previous bet takes over the BetOk button, as in HandleClick, where the same
        // flag makes the press restore that bet instead of confirming.
        bool previousMode = previousBetAvailable && BettingWindowOpen;
        bool actionable = BettingWindowOpen && !previousMode && TotalBet >= MinimumTotalBet && !confirmed && !commandPending;
        if (betOkButtonRenderer.IsAlive())
            betOkButtonRenderer!.Sprite = previousMode
                ? (lit ? previousBetGlowSprite : previousBetNormalSprite)
                : (actionable && lit ? betOkGlowSprite : betOkNormalSprite);
        if (takeButtonRenderer.IsAlive())
            takeButtonRenderer!.Sprite = lit && pendingPayout > 0 && !takeRequested ? takeGlowSprite : takeNormalSprite;
        UpdateZoomSideControls(GetZoomedBoard());
        // An open zoom shows Cancel even with nothing staked. The specific cancel also needs a
        // zoomed board or a selected cell, and both hide once the bet is confirmed or a command is
        // pending.
        bool visible = !confirmed && !commandPending && (TotalBet > 0 || GetZoomedBoard() != BetBoard.None);
        SetCancelButtonState(cancelBetButton, visible);
        SetCancelButtonState(cancelSpecificBetButton, visible && (GetZoomedBoard() != BetBoard.None || selectedBetIndex >= 0));
    }

    /// <summary>
    /// Called from every UpdateActionButtons, so the pictures and hit areas are touched only on the
    /// change from hidden to shown. All the button's renderers then share order 100, whatever they
    /// had before.
    /// </summary>
    public void SetCancelButtonState(GameObject? button, bool visible)
    {
        if (!button.IsAlive()) return;
        bool showing = button!.ActiveSelf;
        if (showing != visible) button.SetActive(visible);
        // Shown again: its pictures and hit areas come back in front.
        if (!visible || showing) return;
        foreach (var r in button.GetComponentsInChildren<Renderer>(true))
        {
            r.Enabled = true;
            r.SortingOrder = 100;
        }
        foreach (var c in button.GetComponentsInChildren<Collider>(true)) c.Enabled = true;
    }

    // ---- markers

    public void UpdateMarker(int index, double amount)
    {
        // Triple cells outside the shown hundred have no place on the board: with 300 selected
        // only 2300 to 2399 pass. Their stakes appear when ApplyTripleSection refreshes the
        // markers for their hundred.
        if (index >= 2000 && (index < 2000 + selectedTripleHundreds || index > 2099 + selectedTripleHundreds)) return;
        betMarkers.Show(index, amount);
    }

    public void RefreshMarkerLabels() => betMarkers.RefreshAll(bets, selectedTripleHundreds);
    public void RefreshTripleMarkers() => betMarkers.RefreshTripleRange(selectedTripleHundreds, bets);
    public void RefreshMarkerRenderOrders() => betMarkers.RefreshRenderOrders(bets);
}

/// <summary>Which scene object names are controls, of which board, and which bet a cell name means.</summary>
public static class VelkoraInputMap
{
    /// <summary>
    /// Exact respects letter case, Loose ignores it. The cell parser uses Exact, so a cell name in
    /// other casing may pass a Loose test and still yield no bet.
    /// </summary>
    private const StringComparison Exact = StringComparison.Ordinal, Loose = StringComparison.OrdinalIgnoreCase;

    /// <summary>
    /// FindControlAt stops climbing at the first name this accepts. The button words match anywhere
    /// in a name, so a new scene object with "Take" or "Cancel" in its name becomes a control.
    /// </summary>
    public static bool IsControl(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        return name.StartsWith("Coin_", Exact) || name.StartsWith("Chip_", Exact) || name.StartsWith("SingleBetChart_", Exact)
            || name.StartsWith("DoubleBoard_", Exact) || name.StartsWith("TripleBoard_", Exact) || name.StartsWith("TripleBoardHundred_", Exact)
            || name.StartsWith("DoubleBetSet", Exact) || name.StartsWith("TripleBetSet", Exact)
            || name.StartsWith("WheelZoom", Loose) || name.Contains("BetOk", Loose) || name.Contains("Take", Loose)
            || name.Contains("Cancel", Loose) || name.Contains("Exit", Loose);
    }

    public static bool IsGroupBetControl(string name) => name.StartsWith("DoubleBetSet", Loose) || name.StartsWith("TripleBetSet", Loose);

    public static bool IsBetCellControl(string name) =>
        name.StartsWith("SingleBetChart_", Loose) || name.StartsWith("DoubleBoard_", Loose)
        || (name.StartsWith("TripleBoard_", Loose) && !name.StartsWith("TripleBoardHundred_", Loose));

    /// <summary>
    /// Names that keep the current zoom when HandleClick receives them.
    /// </summary>
    public static bool IsTableInteraction(string name) =>
        name.StartsWith("SingleBetChart_", Loose) || name.StartsWith("DoubleBoard_", Loose) || name.StartsWith("TripleBoard_", Loose)
        || name.StartsWith("TripleBoardHundred_", Loose) || name.StartsWith("DoubleBetSet", Loose) || name.StartsWith("TripleBetSet", Loose);

    /// <summary>
    /// Controls that work whichever board is zoomed and that don't close the zoom by themselves.
    /// </summary>
    public static bool IsGlobalInteraction(string name) =>
        name.StartsWith("Coin_", Loose) || name.StartsWith("Chip_", Loose) || name.StartsWith("WheelZoom", Loose)
        || name.Contains("Exit", Loose) || name.Contains("Cancel", Loose) || name.Contains("BetOk", Loose) || name.Contains("Take", Loose)
        || name.Equals("betOkButton", Loose);

    /// <summary>
    /// A name on no board gives None, which never equals a zoomed board, so such a control passes
    /// the zoom filter only if it is global.
    /// </summary>
    public static Velkora.BetBoard GetControlBoard(string name)
    {
        if (name.StartsWith("SingleBetChart_", Loose)) return Velkora.BetBoard.Single;
        if (name.StartsWith("DoubleBoard_", Loose) || name.StartsWith("DoubleBetSet", Loose)) return Velkora.BetBoard.Double;
        if (name.StartsWith("TripleBoard_", Loose) || name.StartsWith("TripleBetSet", Loose)) return Velkora.BetBoard.Triple;
        return Velkora.BetBoard.None;
    }

    /// <summary>The bet index a cell name means (Single n, Double 1000 + nn, Triple 2000 + the selected hundred + nn).</summary>
    public static bool TryGetBetIndex(string name, int selectedHundreds, out int index)
    {
        // The index is meaningful only when the result is true: "SingleBetChart_12" leaves 12 in
        // it and returns false.
        index = 0;
        if (!TryTrailingNumber(name, out int n)) return false;
        if (name.StartsWith("SingleBetChart_", Exact))
        {
            index = n;
            return n is >= 0 and <= 9;
        }
        if (name.StartsWith("DoubleBoard_", Exact))
        {
            index = 1000 + n;
            return n is >= 0 and <= 99;
        }
        // Triple cells need exactly two characters after the prefix, so "TripleBoard_07" with 300
        // selected gives 2307 while "TripleBoard_7" is refused.
        if (name.StartsWith("TripleBoard_", Exact) && name.Length == "TripleBoard_".Length + 2)
        {
            index = 2000 + selectedHundreds + n;
            return n is >= 0 and <= 99;
        }
        return false;
    }

    /// <summary>The text after the name's last "_" (the whole name without one) as a plain integer.</summary>
    public static bool TryTrailingNumber(string? value, out int number)
    {
        // NumberStyles.None takes digits only: "DoubleBoard_42" gives 42, while "Coin_", "Chip_-5"
        // and a number too large for an int return false with 0.
        number = 0;
        if (string.IsNullOrEmpty(value)) return false;
        int at = value.LastIndexOf('_');
        var text = at >= 0 ? value.AsSpan(at + 1) : value.AsSpan();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }
}
