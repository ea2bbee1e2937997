/*
 * Takes chips on three number boards and keeps the amounts, the labels and the wallet reservation
 * in step. A tap goes through AddBets, which checks the win, the balance, the cell limit and the
 * reservation before it changes a board. UpdateUi then redraws from the fields and ends in
 * ApplyTableInteractionState, which decides which buttons take presses. The boards, TripleBets,
 * the triple tap log, the undo stack and totalBets describe the same bets, so code that changes
 * one must keep the others right. Awake has to create Link before Start or Update use it. Stored
 * bets come back through restore or restorewithin, which both end in showui.
 */
#pragma warning disable CS8981 // the older screen's record names are its own
using Tarvel.Engine.Net;
using Tarvel.Engine.Tweening;
using Tarvel.Networking;
using Tarvel.Session;
using System.Collections;
using System.Globalization;
using Brenvik.ServerStuff;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Games.Shared;
using Tarvel.Legacy.Shared;

namespace Brenvik.GamePlay;

/// <summary>
/// The older triple-number screen in "Legacy_Velkora": the single (0-9), double (00-99) and paged triple (000-999)
/// boards, the chips, group bets, undo, clear, PREV BET, BET OK and the automatic send at 10 s, the result on the ring
/// wheel and the take. Its bets are the session's "place-bet" for game "6" through the table link (stakes held under
/// "6:legacy" until the acknowledgement), its round, result and take come from room "6" through the triple member.
/// Numbers live in fields; the labels only show them. Main thread only.
/// </summary>
public sealed partial class VelkoraScreen : Behaviour, ITripleScreen
{
    public const string GameId = "6";
    public const string SceneName = "Legacy_Velkora";
    /// <summary>
    /// Limits for one cell, not for a whole board; reaching the limit exactly is allowed. A triple
    /// cell at 60 refuses a 50 chip because 110 is over 100, and a 500 chip never fits on a triple.
    /// </summary>
    public const int SINGLE_BETS_LIMIT = 5000, DOUBLE_BETS_LIMIT = 1000, TRIPLE_BETS_LIMIT = 100;
    /// <summary>
    /// The shadow ranks one below its board, so SetBoardSorting draws it over the rest of the table
    /// but under the zoomed board.
    /// </summary>
    public const int ZoomedBoardSortingOrder = 1000, ZoomedShadowSortingOrder = 999;
    /// <summary>
    /// The position in this list is the chip's index in chipButtons and chipimages too, so the
    /// orders must match: SelectChip(2) selects 10.
    /// </summary>
    public static readonly int[] ChipValues = [1, 5, 10, 50, 100, 500, 1000, 5000];
    public static readonly string[] ChipNames =
        ["chipNo1Btn", "chipNo5Btn", "chipNo10Btn", "chipNo50Btn", "chipNo100Btn", "chipNo500Btn", "chipNo1000Btn", "chipNo5000Btn"];

    private static readonly EngineLocal<VelkoraScreen?> slot = new();

    /// <summary>
    /// Set in Awake and again in Start; OnDestroy clears it only while it still points to the
    /// screen being destroyed.
    /// </summary>
    public static VelkoraScreen? Instance { get => slot.Value; private set => slot.Value = value; }

    /// <summary>One chip placed, as the undo stack keeps it: the cell (a triple's whole number), its board (1, 2, 3) and the chip.</summary>
    public sealed record BetEntry(int index, int type, int amount);

    // ---- board state
    public readonly int[] Single_Bets_Container = new int[10];
    public readonly int[] Double_Bets_Container = new int[100];
    /// <summary>
    /// The same amounts as Triple_Bets_Container, keyed by number. Awake gives all 1000 numbers an
    /// entry, so UpdateUi can read any page without looking for a missing key.
    /// </summary>
    public readonly SortedDictionary<int, int> TripleBets = new();
    public readonly int[] Triple_Bets_Container = new int[1000];
    /// <summary>
    /// The triple tap log, two lists that run in parallel. The value is the cell's total after the
    /// tap, not the chip: two chips of 10 on 123 give (123, 10) and (123, 20), so adding up the
    /// values would count chips twice.
    /// </summary>
    public readonly List<int> triplekeys = [], triplevalue = [];
    /// <summary>
    /// The undo stack, newest chip last. Bets put back by showui are not in it, so they cannot be
    /// undone chip by chip.
    /// </summary>
    public readonly List<BetEntry> _betsData = [];
    public int totalBets;
    /// <summary>The points this screen shows: the wallet's available balance, moved by the chips it reserves.</summary>
    public float balance;
    /// <summary>
    /// Points, not an index; 10 applies until SelectChip changes it.
    /// </summary>
    public int currentlySelectedChip = 10;
    /// <summary>
    /// Both hold the first number of the shown triple page, 0 to 900 in steps of 100. Triple taps
    /// and labels are counted from currentmultiple.
    /// </summary>
    public int currentmultiple, SelectedBets_section;
    /// <summary>
    /// The bets to put back on the table: restore and restorewithin fill these, and showui copies
    /// them to the boards.
    /// </summary>
    public readonly int[] previous_round_single = new int[10], previous_round_double = new int[100];
    public readonly List<int> previous_round_triplekey = [], previous_round_triplevalue = [];
    /// <summary>
    /// What lay on the single and double boards when ResetAllBets last emptied them.
    /// </summary>
    public readonly int[] Previous_Single_Bets_Container = new int[10], Previous_Double_Bets_Container = new int[100];
    /// <summary>
    /// TapsOpen needs the first true and the other two false. AddBets itself reads only
    /// canPlaceBet, so its callers check the confirmation first.
    /// </summary>
    public bool canPlaceBet, isBetConfirmed, isTimeUp;
    /// <summary>
    /// _tripletable_zoomout is true while the triple board is zoomed in, whatever its name
    /// suggests, and _doubletable_zoomInOut says the same of the double board. _playanim and
    /// _playdouble are true while the zoom-in has yet to be played.
    /// </summary>
    public bool _tripletable_zoomout, _doubletable_zoomInOut, _playanim = true, _playdouble = true;
    /// <summary>
    /// betadded keeps the BET OK blink running and marks that the first chip has been placed;
    /// repeated keeps the PREV BET blink running.
    /// </summary>
    public bool betadded, repeated, added;
    /// <summary>
    /// True from the restore after a join until the reply about the untaken win has been handled.
    /// While it is true, showui neither reserves a stake nor lowers the balance.
    /// </summary>
    public bool started;
    public bool isdataLoaded;

    // ---- scene objects (set by the scene)
    public Button?[] chipButtons = new Button?[8];
    public Image?[] chipimages = new Image?[8];
    /// <summary>
    /// The triple board has 100 buttons for 1000 numbers: button i stands for currentmultiple + i.
    /// </summary>
    public Button?[] singleGridBtns = new Button?[10], doubleGridBtns = new Button?[100], tripleGridBtns = new Button?[100];
    public GameObject? TripleBetting_Table, DoubleBetting_Table, RighteShadow_panel, LeftShadow_panel;
    public GameObject? CancelBets_Left, CancelSpecificBets_Left, CancelBets_Right, CancelSpecificBets_Right, Wheel;
    public Button? betOkBtn, TakeBtn, clearBtn_Left, clearBtn_Right, ClearSpecificBets_Left, ClearSpecificBets_Right, Repeatbtn;
    public Button? wheelZoomON, WheelZoomOff, closebtn;
    public Button?[] pageButtons = new Button?[10];
    public GameObject? RandomPickObj, prevbet, prevbetpink, betokpink, Takepink;
    public Label? balanceTxt, totalBetsTxt, message, winTxt, timerTxt, WinNo_txt, OuterWheel_txt, MediumWheel_txt, InnerWheel_txt;
    public GameObject? Wheel_shadowPanel, UiAnimation_Obj, spin_SoundSource;
    public List<GameObject> FillerList = [];

    /// <summary>The room member (the scene's).</summary>
    public Brenvik_ServerRequest? Request;
    public Brenvik_ServerResponse? Response;

    /// <summary>The session's side of the screen: registration for "6", "place-bet" by request id, the stakes, the count-up.</summary>
    public TableLink Link { get; private set; } = null!;

    public static readonly TablePolicy Policy = new(GameId)
    {
        BetId = Tarvel.Legacy.Tables.LegacyStakes.BetId,
        LogPrefix = "[Legacy Velkora]",
        DeregisterReason = "velkora-exit",
        RefreshReasonPrefix = "legacy-velkora",
        // Only the acknowledgement of the bet's own request id accepts it.
        AcceptsBetOnAcknowledgement = true,
        AcceptanceEvents = [],
        // The round comes from the room; the session's states are not read.
        StateRequestAttempts = 0,
        StateRequestRepeatSeconds = 0,
        // The table has a connection strip of its own (the room link's).
    };

    /// <summary>
    /// The wallet revision last copied into balance. The end of a take's count-up sets it as well,
    /// so Update leaves the counted balance alone until the next change.
    /// </summary>
    private long shownRevision = -1;

    protected override void Awake()
    {
        Instance = this;
        // The handlers below hang on this link, and Update and OnDestroy call it without a null
        // check, so it has to exist from here on.
        Link = new TableLink(this, Policy);
        Link.BetAccepted += OnBetAccepted;
        Link.CommandRefused += OnCommandRefused;
        Link.CommandTimedOut += OnCommandTimedOut;
        // ClearBoards and showui only reset existing keys, and UpdateUi reads by key, so each
        // number needs its entry before the first redraw.
        for (int i = 0; i < 1000; i++) TripleBets[i] = 0;
    }

    protected override void Start()
    {
        Instance = this;
        // A member the scene has already set is kept; the shared instance only fills a gap.
        Request ??= Brenvik_ServerRequest.intance;
        Response ??= Brenvik_ServerResponse.instance;
        if (Response != null)
        {
            Response.screen = this;
            // When the room's leave starts to route away, the held stakes are let go, so none
            // stays reserved for a table that is closing.
            Response.Leave.Routing += _ => Link.Stakes.ReleaseAll();
        }
        Link.Start();
        ScreenStart();
    }

    protected override void Update()
    {
        Link.Update();
        // No wallet figure is written during a take or its count-up, because it would overwrite
        // the running number in the balance label.
        if (!takeAnimationActive && !Link.CountUpRunning && TarvelGlobals.BalanceRevision != shownRevision)
        {
            shownRevision = TarvelGlobals.BalanceRevision;
            // Replaces the local figure that AddBets and the undo have been moving chip by chip,
            // so any drift from the wallet ends here.
            balance = (float)Tarvel.Legacy.Tables.LegacyStakes.ShownBalance;
            WriteBalance();
        }
    }

    protected override void OnDestroy()
    {
        Link.Destroy();
        // If another screen has taken the slot in the meantime, its entry must stay.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- set-up and wiring

    private void BoardSetUp()
    {
        _tripletable_zoomout = false;
        _doubletable_zoomInOut = false;
        _playanim = true;
        _playdouble = true;
        // The first call for a board records its place among its siblings as home, so this has to
        // run before anything brings a board forward.
        SetBoardSorting(TripleBetting_Table, false, 0);
        SetBoardSorting(RighteShadow_panel, false, 0);
        SetBoardSorting(DoubleBetting_Table, false, 0);
        SetBoardSorting(LeftShadow_panel, false, 0);
        for (int i = 0; i < 10; i++) SetCellLabel(singleGridBtns[i], i.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 100; i++) SetCellLabel(doubleGridBtns[i], i.ToString(CultureInfo.InvariantCulture));
        // Selects the first page and, through UpdateUi, also draws the triple labels, the badges,
        // the totals and the button states.
        BetsBtn(0);
    }

    /// <summary>
    /// Adds listeners and removes none, so a second call on the same buttons would run each action
    /// twice per press.
    /// </summary>
    private void AddListners()
    {
        OnClick(betOkBtn, () =>
        {
            if (totalBets > 0) OnBetsOk();
        });
        OnClick(TakeBtn, SendTakeAmountRequest);
        foreach (var pb in new[] { prevbet, prevbetpink })
            if (pb?.GetComponent<Button>() is { } b) b.OnClick.AddListener(PrevBetPressed);
        OnClick(clearBtn_Left, clearbets);
        OnClick(clearBtn_Right, clearbets);
        OnClick(ClearSpecificBets_Left, CancelSpecificBets);
        OnClick(ClearSpecificBets_Right, CancelSpecificBets);
        for (int i = 0; i < 10; i++)
        {
            // Each handler needs its own copy. A for loop has one shared variable, so without the
            // copy a later tap would see i as 10, past the end of the board.
            int cell = i;
            OnClick(singleGridBtns[i], () => SingleTap(cell));
        }
        for (int i = 0; i < 100; i++)
        {
            int cell = i;
            OnClick(doubleGridBtns[i], () => DoubleTap(cell));
            // The handler passes the cell on the page, 0 to 99; AddBets adds the page when the tap
            // comes, so the buttons need no rewiring on a page change.
            OnClick(tripleGridBtns[i], () => TripleTap(cell));
        }
        for (int i = 0; i < chipButtons.Length; i++)
        {
            int chip = i;
            OnClick(chipButtons[i], () => SelectChip(chip));
        }
        for (int i = 1; i < pageButtons.Length; i++)
        {
            // Button 3 opens page 300, which shows 300 to 399.
            int page = i * 100;
            OnClick(pageButtons[i], () => BetsBtn(page));
        }
        OnClick(pageButtons[0], () => BetsBtn(0));
        OnClick(wheelZoomON, zoomon);
        OnClick(WheelZoomOff, zoomoff);
        // A press that changes what BET OK or Take does next is not repeated by a double click.
        Link.Presses.Watch("BetOk", () => isBetConfirmed + "|" + Link.CommandPending + "|" + repeated);
        Link.Presses.Watch("Take", () => winnerAmount + "|" + takeAnimationActive);
    }

    private static void OnClick(Button? b, Action a) => b?.OnClick.AddListener(a);

    // ---- chips

    /// <summary>A chip turned on: its value is selected and its image shown at full strength, the others dimmed.</summary>
    public void SelectChip(int image)
    {
        if (image < 0 || image >= ChipValues.Length) return;
        currentlySelectedChip = ChipValues[image];
        coinanimation(image);
    }

    /// <summary>
    /// The selected chip is drawn at full opacity and the others at 110/255, about 0.43. An index
    /// outside the list dims them all.
    /// </summary>
    public void coinanimation(int index)
    {
        for (int i = 0; i < chipimages.Length; i++)
            if (chipimages[i] is { } img) img.Color = new Color(1, 1, 1, i == index ? 1f : 110f / 255f);
    }

    // ---- placing

    /// <summary>The board of a type: 1 single, 2 double, 3 triple.</summary>
    private int Amount(int type, int index) => type switch
    {
        1 => Single_Bets_Container[index],
        2 => Double_Bets_Container[index],
        _ => Triple_Bets_Container[index],
    };

    /// <summary>One chip of the selected value on <paramref name="cell"/> of a board (<paramref name="type"/> 1, 2, 3; a
    /// triple cell is on the shown page); its new total is reserved in the wallet first.</summary>
    public void AddBets(int[] board, int cell, int type)
    {
        int c = currentlySelectedChip;
        // A triple cell is turned into its whole number: cell 45 on page 300 is 345. Single and
        // double cells are used as they are.
        int index = type == 3 ? currentmultiple + cell : cell;
        if (type is < 1 or > 3 || index < 0 || index >= board.Length) return;
        // Checked before the waiting win, so that a player who is short of points but has a win is
        // told to collect it rather than that the balance is too low.
        if (balance < c)
        {
            Message(winnerAmount == 0 ? "not enough balance" : "Please Collect the Winning Amount first");
            return;
        }
        if (winnerAmount != 0)
        {
            Message("Please Collect the Winning Amount first");
            return;
        }
        // Closed betting is refused without a message.
        if (!canPlaceBet) return;
        added = true;
        int limit = type switch { 1 => SINGLE_BETS_LIMIT, 2 => DOUBLE_BETS_LIMIT, _ => TRIPLE_BETS_LIMIT };
        // Amount reads the container that belongs to the type, while the write below goes to the
        // board passed in, so the caller must pass the matching pair.
        if (Amount(type, index) + c > limit)
        {
            Message(type == 1 ? "Reached the limit" : "reached the limit");
            return;
        }
        // The reservation is for the whole new total, not for the chip: with 40 on the table, a
        // chip of 10 asks for 50. It comes before any change, so a refusal leaves the boards, the
        // total and the balance as they were.
        if (!Link.Stakes.TryReserve(totalBets + c, out string reason))
        {
            Message(reason.Contains("exceeds", StringComparison.Ordinal) ? "not enough balance" : reason);
            return;
        }
        totalBets += c;
        balance -= c;
        if (totalBetsTxt != null) totalBetsTxt.Text = totalBets.ToString(CultureInfo.InvariantCulture);
        // Only the first chip switches the blinks: PREV BET is withdrawn and BET OK starts.
        // betadded must be true before the routine starts, because its loop runs on that flag.
        if (!betadded)
        {
            betadded = true;
            StopPrevAnim();
            BetBlinkAnim();
        }
        // A triple is written in three places, the array, the dictionary and the tap log, and the
        // log gets the new total rather than the chip.
        if (type == 3)
        {
            int amount = Triple_Bets_Container[index] + c;
            Triple_Bets_Container[index] = amount;
            TripleBets[index] = amount;
            triplekeys.Add(index);
            triplevalue.Add(amount);
        }
        else board[index] += c;
        // The stack keeps the chip and the whole number, so an undo works even after the page or
        // the selected chip has changed.
        _betsData.Add(new BetEntry(index, type, c));
        UpdateUi();
    }

    private bool TapsOpen => canPlaceBet && !isBetConfirmed && !isTimeUp;

    public void SingleTap(int i)
    {
        if (!TapsOpen || i is < 0 or > 9 || Single_Bets_Container[i] >= SINGLE_BETS_LIMIT) return;
        AddBets(Single_Bets_Container, i, 1);
    }

    public void DoubleTap(int i)
    {
        if (!TapsOpen || i is < 0 or > 99) return;
        // The first tap zooms the board and also places its chip. DoubleZoomIn_table clears
        // _playdouble, so later taps only bet.
        if (!_doubletable_zoomInOut)
        {
            _doubletable_zoomInOut = true;
            _playdouble = true;
            DoubleZoomIn_table();
        }
        else if (_playdouble) DoubleZoomIn_table();
        if (Double_Bets_Container[i] >= DOUBLE_BETS_LIMIT) return;
        AddBets(Double_Bets_Container, i, 2);
    }

    public void TripleTap(int i)
    {
        // There is no limit check here, so a tap on a full triple cell reaches AddBets and gets
        // its message.
        if (!TapsOpen || i is < 0 or > 99) return;
        if (!_tripletable_zoomout)
        {
            _tripletable_zoomout = true;
            _playanim = true;
            TripleZoomIn_table();
        }
        else if (_playanim) TripleZoomIn_table();
        AddBets(Triple_Bets_Container, i, 3);
    }

    /// <summary>The window bench's move: one chip of 1 on a triple number of the shown page while betting is open.</summary>
    public void PlayForBench()
    {
        // The bench stops adding once 50 points lie on the table.
        if (!TapsOpen || totalBets >= 50) return;
        SelectChip(0);
        TripleTap(Random.Shared.Next(100));
    }

    // ---- group bets (the scene's row and column buttons)

    public void addrow(int r)
    {
        if (isBetConfirmed || r is < 0 or > 9) return;
        // Ten separate bets on the shown page: row 4 on page 300 covers 340 to 349. Each cell is
        // checked by itself, so a refusal on one, such as a full cell, does not stop the rest.
        for (int k = 0; k < 10; k++) AddBets(Triple_Bets_Container, 10 * r + k, 3);
    }

    public void double_addrow(int r)
    {
        // Double rows are numbered from 10 to 19, and 10 is taken off to find the cells: row 13
        // covers 30 to 39.
        if (isBetConfirmed || r is < 10 or > 19) return;
        for (int k = 0; k < 10; k++) AddBets(Double_Bets_Container, 10 * (r - 10) + k, 2);
    }

    public void columnbets(int k)
    {
        if (isBetConfirmed || k is < 0 or > 9) return;
        // Column 7 on page 300 covers 307, 317 and so on up to 397.
        for (int r = 0; r < 10; r++) AddBets(Triple_Bets_Container, k + 10 * r, 3);
    }

    public void double_columnbets(int k)
    {
        if (isBetConfirmed || k is < 0 or > 9) return;
        for (int r = 0; r < 10; r++) AddBets(Double_Bets_Container, k + 10 * r, 2);
    }

    // ---- pages

    public void BetsBtn(int page)
    {
        // Only 0, 100 and so on up to 900 are accepted; anything else leaves the page as it is,
        // which keeps currentmultiple + 99 within the 1000 numbers.
        if (page < 0 || page > 900 || page % 100 != 0) return;
        currentmultiple = page;
        SelectedBets_section = page;
        UpdateUi();
    }

    public void RefreshTripleNumberLabels()
    {
        for (int i = 0; i < tripleGridBtns.Length; i++)
        {
            int n = currentmultiple + i;
            // Only the first page needs padding, so 7 shows as 007; numbers on the other pages
            // already have three digits.
            SetCellLabel(tripleGridBtns[i], currentmultiple == 0 ? n.ToString("000", CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture));
        }
        for (int i = 0; i < pageButtons.Length; i++)
            if (pageButtons[i]?.TargetGraphic is { } g) g.Color = i * 100 == currentmultiple ? TableKit.Gold : PageColor;
    }

    /// <summary>Shows the page of a triple result; a table without a win waiting is reset (once a round).</summary>
    public void changetriple(int t)
    {
        if (t is < 0 or > 999) return;
        // A waiting win keeps the table as it is, and resetThisRound stops a second call in the
        // round from emptying it again.
        if (winnerAmount <= 0 && !resetThisRound) ResetAllBets();
        // Taking off the last two digits gives the page: 345 opens page 300.
        BetsBtn(t - t % 100);
    }

    private static readonly Color PageColor = new(0.3f, 0.18f, 0.4f, 1f);

    // ---- redraw

    public void UpdateUi()
    {
        WriteBalance();
        if (totalBetsTxt != null) totalBetsTxt.Text = totalBets.ToString(CultureInfo.InvariantCulture);
        // Labels and badges both depend on currentmultiple, so a page change has to redraw them
        // together.
        RefreshTripleNumberLabels();
        for (int i = 0; i < 100; i++) SetBadge(doubleGridBtns[i], Double_Bets_Container[i]);
        for (int i = 0; i < 10; i++)
        {
            SetBadge(singleGridBtns[i], Single_Bets_Container[i]);
            if (CellLabel(singleGridBtns[i]) is { } l) l.Color = Color.White;
        }
        for (int i = 0; i < 100; i++) SetBadge(tripleGridBtns[i], TripleBets[currentmultiple + i]);
        // Comes last and is needed on each redraw, because BET OK depends on totalBets and Take on
        // the waiting win.
        ApplyTableInteractionState();
    }

    private void WriteBalance()
    {
        // Only the text is held at zero or above; the field keeps its value.
        if (balanceTxt != null) balanceTxt.Text = Math.Max(0, balance).ToString("F2", CultureInfo.InvariantCulture);
    }

    private static Label? CellLabel(Button? cell) => cell?.GameObject.GetComponent<VelkoraCellFace>()?.Number;

    private static void SetCellLabel(Button? cell, string text)
    {
        if (CellLabel(cell) is { } l) l.Text = text;
    }

    private static void SetBadge(Button? cell, int amount)
    {
        // Does nothing when the button, its face or the badge is missing. The amount label may be
        // missing by itself; then only the badge is switched.
        if (cell?.GameObject.GetComponent<VelkoraCellFace>() is not { Badge: { } badge } face) return;
        badge.SetActive(amount != 0);
        if (face.Amount is { } l) l.Text = amount == 0 ? "" : amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The message line (and the log): every refusal and note of the screen.</summary>
    public void Message(string text)
    {
        if (message != null) message.Text = text;
        Log.Info("[Legacy Velkora] " + text);
    }

    public string MessageText => message?.Text ?? "";

    // ---- undo, clear, reset

    /// <summary>Takes the newest chip back (betting open and unconfirmed only); the tap log loses it too, so a later
    /// PREV BET or restore never brings it back.</summary>
    public void CancelSpecificBets()
    {
        // An undo is also refused while a command is pending, so the table cannot change under a
        // bet that has been sent.
        if (!TapsOpen || Link.CommandPending || _betsData.Count == 0) return;
        var entry = _betsData[^1];
        _betsData.RemoveAt(_betsData.Count - 1);
        totalBets = Math.Max(0, totalBets - entry.amount);
        balance += entry.amount;
        switch (entry.type)
        {
            case 1:
                Single_Bets_Container[entry.index] = Math.Max(0, Single_Bets_Container[entry.index] - entry.amount);
                break;
            case 2:
                Double_Bets_Container[entry.index] = Math.Max(0, Double_Bets_Container[entry.index] - entry.amount);
                break;
            default:
                int left = Math.Max(0, Triple_Bets_Container[entry.index] - entry.amount);
                Triple_Bets_Container[entry.index] = left;
                TripleBets[entry.index] = left;
                // The newest pair of that number goes; the one before it (if any) holds the amount left.
                int at = triplekeys.LastIndexOf(entry.index);
                // Both lists lose the same position, or later pairs would no longer match. After
                // (123, 10) and (123, 20), undoing a chip of 10 leaves (123, 10), which equals the
                // amount left in the cell.
                if (at >= 0)
                {
                    triplekeys.RemoveAt(at);
                    triplevalue.RemoveAt(at);
                }
                break;
        }
        // A smaller total always fits; none left releases the reservation.
        Link.Stakes.Adjust(Policy.BetId, totalBets);
        UpdateUi();
    }

    public void clearbets()
    {
        if (!TapsOpen || Link.CommandPending) return;
        // The points go back by the total, so this has to be read before totalBets is set to zero
        // below.
        balance += totalBets;
        ClearBoards();
        Link.Stakes.Release(Policy.BetId);
        BetsBtn(currentmultiple);
        totalBets = 0;
        // BetsBtn has already redrawn, but with the old total; this second redraw shows 0 and
        // switches BET OK off.
        UpdateUi();
    }

    /// <summary>
    /// Empties the amounts, the tap log and the undo stack only. totalBets, balance and the
    /// reservation are left to the caller.
    /// </summary>
    private void ClearBoards()
    {
        Array.Clear(Single_Bets_Container);
        Array.Clear(Double_Bets_Container);
        Array.Clear(Triple_Bets_Container);
        // The keys are copied first because writing to the dictionary while its keys are being
        // enumerated throws.
        foreach (var k in TripleBets.Keys.ToList()) TripleBets[k] = 0;
        triplekeys.Clear();
        triplevalue.Clear();
        _betsData.Clear();
    }

    /// <summary>
    /// Set by ResetAllBets and read by changetriple, so that showing the result's page does not
    /// reset a table already reset this round.
    /// </summary>
    private bool resetThisRound;

    /// <summary>The end-of-round reset: the table empties (once a round); a stake still held unsent goes back. Betting
    /// opens again only with the next "OnTimerStart".</summary>
    public void ResetAllBets()
    {
        resetThisRound = true;
        // The copies must be taken before ClearBoards, which would leave only zeros to copy.
        Array.Copy(Single_Bets_Container, Previous_Single_Bets_Container, 10);
        Array.Copy(Double_Bets_Container, Previous_Double_Bets_Container, 100);
        ClearBoards();
        totalBets = 0;
        isTimeUp = false;
        // While a command is pending its stake must stay reserved, since the answer may still
        // accept the bet. The balance field is not changed here; Update brings in the wallet's
        // figure.
        if (!Link.CommandPending) Link.Stakes.Release(Policy.BetId);
        UpdateUi();
    }

    // ---- zoom and sorting

    public const string TripleZoomInClip = "Velkora_tableZoomIn", TripleZoomOutClip = "Velkora_tableZoomOut";
    public const string DoubleZoomInClip = "DoubleBet_tableZoomIn", DoubleZoomOutClip = "DoubleBet_tableZoomOut";
    public const float ZoomScale = 1.12f, ZoomSeconds = 0.25f, ZoomShift = 40f;

    public void TripleZoomIn_table()
    {
        // The caller has to set the flag first, as TripleTap does; otherwise nothing happens.
        if (!_tripletable_zoomout) return;
        Wheel?.SetActive(false);
        RighteShadow_panel?.SetActive(true);
        // The triple board moves left by 40 as it grows, and the double board moves right by the
        // same amount.
        PlayZoom(TripleBetting_Table, true, -ZoomShift);
        SetBoardSorting(TripleBetting_Table, true, ZoomedBoardSortingOrder);
        SetBoardSorting(RighteShadow_panel, true, ZoomedShadowSortingOrder);
        SetBoardSorting(DoubleBetting_Table, false, 0);
        SetBoardSorting(LeftShadow_panel, false, 0);
        CancelBets_Right?.SetActive(true);
        CancelSpecificBets_Right?.SetActive(true);
        // Marks the zoom as played, so the next tap on the open board does not start it again.
        _playanim = false;
        ApplyTableInteractionState(TapsOpen);
    }

    public void DoubleZoomIn_table()
    {
        if (!_doubletable_zoomInOut) return;
        Wheel?.SetActive(false);
        LeftShadow_panel?.SetActive(true);
        PlayZoom(DoubleBetting_Table, true, ZoomShift);
        SetBoardSorting(DoubleBetting_Table, true, ZoomedBoardSortingOrder);
        SetBoardSorting(LeftShadow_panel, true, ZoomedShadowSortingOrder);
        SetBoardSorting(TripleBetting_Table, false, 0);
        SetBoardSorting(RighteShadow_panel, false, 0);
        CancelBets_Left?.SetActive(true);
        CancelSpecificBets_Left?.SetActive(true);
        _playdouble = false;
        // The double flag is already true here, so closing the triple board leaves the wheel
        // hidden.
        if (_tripletable_zoomout) TripleZoomOut_table();
        ApplyTableInteractionState(TapsOpen);
    }

    public void TripleZoomOut_table()
    {
        // Cleared first, because the wheel check in DoubleZoomOut_table and the button states
        // below both read it.
        _tripletable_zoomout = false;
        RighteShadow_panel?.SetActive(false);
        PlayZoom(TripleBetting_Table, false, 0);
        SetBoardSorting(TripleBetting_Table, false, 0);
        SetBoardSorting(RighteShadow_panel, false, 0);
        CancelBets_Right?.SetActive(false);
        CancelSpecificBets_Right?.SetActive(false);
        // The wheel comes back only when neither board is zoomed.
        if (!_doubletable_zoomInOut) Wheel?.SetActive(true);
        ApplyTableInteractionState(TapsOpen);
    }

    public void DoubleZoomOut_table()
    {
        _doubletable_zoomInOut = false;
        LeftShadow_panel?.SetActive(false);
        PlayZoom(DoubleBetting_Table, false, 0);
        SetBoardSorting(DoubleBetting_Table, false, 0);
        SetBoardSorting(LeftShadow_panel, false, 0);
        CancelBets_Left?.SetActive(false);
        CancelSpecificBets_Left?.SetActive(false);
        if (!_tripletable_zoomout) Wheel?.SetActive(true);
        ApplyTableInteractionState(TapsOpen);
    }

    public void CloseBettingPanelsAfterConfirmation()
    {
        if (_tripletable_zoomout) TripleZoomOut_table();
        if (_doubletable_zoomInOut) DoubleZoomOut_table();
        _tripletable_zoomout = false;
        _doubletable_zoomInOut = false;
        // Passing false locks the betting controls at once, even if TapsOpen would still be true;
        // Take keeps its own rule.
        ApplyTableInteractionState(false);
    }

    /// <summary>The draw order stands in for the canvas sorting: a board brought forward is drawn after its siblings
    /// (the higher order last), and goes back to its own place when sent back.</summary>
    public static void SetBoardSorting(GameObject? board, bool foreground, int order)
    {
        if (board == null) return;
        var sorting = board.GetComponent<BoardSorting>() ?? board.AddComponent<BoardSorting>();
        // Home is recorded once, on the first call. Recording it again while the board is in front
        // would store the front position as its home.
        if (sorting.Home < 0) sorting.Home = board.Transform.GetSiblingIndex();
        foreach (var canvas in board.GetComponentsInChildren<Canvas>(true))
        {
            canvas.OverrideSorting = foreground;
            if (foreground) canvas.SortingOrder = order;
        }
        // Set before the siblings are gathered below, so this board is in the list as well.
        sorting.Foreground = foreground;
        sorting.Order = foreground ? order : 0;
        var parent = board.Transform.Parent;
        if (!foreground)
        {
            board.Transform.SetSiblingIndex(sorting.Home);
            return;
        }
        var front = new List<BoardSorting>();
        if (parent != null)
            for (int i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).GameObject.GetComponent<BoardSorting>() is { Foreground: true } f) front.Add(f);
        // Moving them to the end in rising order leaves the highest on top: the shadow at 999,
        // then the board at 1000. Because all forward siblings are placed again, it does not
        // matter whether the board or its shadow is brought forward first.
        foreach (var f in front.OrderBy(f => f.Order)) f.Transform.SetAsLastSibling();
    }

    private static void PlayZoom(GameObject? board, bool zoomIn, float shift)
    {
        if (board == null) return;
        // A zoom still running would pull the board towards its old target at the same time.
        board.KillTweens();
        board.Transform.ScaleTo(zoomIn ? ZoomScale : 1f, ZoomSeconds);
        if (board.GetComponent<RectTransform>() is { } rt)
        {
            var sorting = board.GetComponent<BoardSorting>() ?? board.AddComponent<BoardSorting>();
            // The resting place is stored once, before the first move. Each later zoom aims from
            // it and not from the current position, so a zoom started halfway through another
            // cannot push the board further than 40.
            sorting.Rest ??= rt.AnchoredPosition;
            var rest = sorting.Rest.Value;
            rt.AnchorPosTo(zoomIn ? rest + new System.Numerics.Vector2(shift, 0) : rest, ZoomSeconds);
        }
    }

    public void zoomon()
    {
        if (wheelZoomON != null) wheelZoomON.Interactable = false;
        if (WheelZoomOff != null) WheelZoomOff.Interactable = true;
        Wheel?.KillTweens();
        Wheel?.Transform.ScaleTo(1.25f, ZoomSeconds);
    }

    public void zoomoff()
    {
        if (wheelZoomON != null) wheelZoomON.Interactable = true;
        if (WheelZoomOff != null) WheelZoomOff.Interactable = false;
        Wheel?.KillTweens();
        Wheel?.Transform.ScaleTo(1f, ZoomSeconds);
    }

    // ---- which controls take presses

    public void ApplyTableInteractionState() => ApplyTableInteractionState(TapsOpen);

    public void BettingButtonInteractablity(bool status) => ApplyTableInteractionState(status);

    public void ApplyTableInteractionState(bool e)
    {
        bool T = _tripletable_zoomout, D = _doubletable_zoomInOut, N = !T && !D, I = N && e;
        foreach (var b in singleGridBtns) Set(b, I);
        foreach (var b in doubleGridBtns) Set(b, (D || N) && e);
        foreach (var b in tripleGridBtns) Set(b, (T || N) && e);
        // BET OK stays usable over a zoomed board: the confirmation zooms it out.
        Set(betOkBtn, e && totalBets > 0 && !Link.CommandPending);
        Set(betokpink?.GetComponent<Button>(), e && totalBets > 0 && !Link.CommandPending);
        Set(clearBtn_Left, I);
        Set(clearBtn_Right, I);
        // Stays on over its zoomed board even when e is false; CancelSpecificBets checks for
        // itself whether an undo is allowed.
        Set(ClearSpecificBets_Left, D || I);
        Set(ClearSpecificBets_Right, T || I);
        foreach (var b in new[] { Repeatbtn, wheelZoomON, WheelZoomOff }) Set(b, I);
        foreach (var b in pageButtons) Set(b, I || (T && e));
        foreach (var b in chipButtons) Set(b, I || ((T || D) && e));
        if (RandomPickObj != null) foreach (var b in RandomPickObj.GetComponentsInChildren<Button>(true)) Set(b, I);
        Set(prevbet?.GetComponent<Button>(), I);
        Set(prevbetpink?.GetComponent<Button>(), I);
        // Take is a control of its own: a waiting win can be taken whether or not betting is open.
        Set(TakeBtn, winnerAmount > 0 && !takeAnimationActive && spinDone);
    }

    private static void Set(Button? b, bool on)
    {
        if (b != null) b.Interactable = on;
    }

    // ---- previous bets

    public bool HasPreviousRoundBets() =>
        previous_round_single.Sum() + previous_round_double.Sum() + previous_round_triplevalue.Sum() > 0;

    public void PrevBet()
    {
        // Offers the stored bets: BET OK is hidden while PREV BET blinks. repeated is set before
        // the routine starts because its loop runs on it.
        if (HasPreviousRoundBets())
        {
            betOkBtn?.GameObject.SetActive(false);
            repeated = true;
            PrevBetAnim();
        }
        else betOkBtn?.GameObject.SetActive(true);
    }

    private void PrevBetPressed()
    {
        // Uses the same key as BET OK, so presses on either control go through one check.
        if (!Link.Presses.Accept("BetOk")) return;
        if (!HasPreviousRoundBets() || !TapsOpen) return;
        repeated = false;
        Repeatbetts();
    }

    public void Repeatbetts()
    {
        restore();
        if (Repeatbtn != null) Repeatbtn.Interactable = false;
        // Comes after restore: it ends the PREV BET blink, hides both its faces and shows BET OK
        // again.
        StopPrevAnim();
    }

    /// <summary>The previous-bet store from the last confirmed bets, then onto the table.</summary>
    public void restore()
    {
        // The triple lists are added to below, so without this the earlier triples would stay in
        // them.
        repeatclear();
        Array.Copy(Triplelast.singlebet, previous_round_single, 10);
        Array.Copy(Triplelast.doublebet, previous_round_double, 100);
        // Stops at the shorter list, so a saved log with unequal lists cannot run past the end.
        for (int i = 0; i < Triplelast.triplebet.Count && i < Triplelast.tripleval.Count; i++)
        {
            if (Triplelast.tripleval[i] <= 0) continue;
            previous_round_triplekey.Add(Triplelast.triplebet[i]);
            previous_round_triplevalue.Add(Triplelast.tripleval[i]);
        }
        showui();
    }

    /// <summary>The running round's bets from the in-round copy (after a resume in the same round).</summary>
    public void restorewithin()
    {
        Array.Copy(Triplewithin.singlebet, previous_round_single, 10);
        Array.Copy(Triplewithin.doublebet, previous_round_double, 100);
        for (int i = 0; i < Triplewithin.triplebet.Count && i < Triplewithin.tripleval.Count; i++)
        {
            if (Triplewithin.tripleval[i] <= 0) continue;
            previous_round_triplekey.Add(Triplewithin.triplebet[i]);
            previous_round_triplevalue.Add(Triplewithin.tripleval[i]);
        }
        showui();
    }

    /// <summary>Puts the previous bets on the table when the balance covers them (a balance equal to their total does);
    /// a restore after a join (<see cref="started"/>) shows bets already staked and reserves nothing.</summary>
    public void showui()
    {
        var lastOfTriple = new Dictionary<int, int>();
        // The log holds running totals, so only the last pair of a number is its stake: (123, 10)
        // and (123, 20) cost 20, not 30.
        for (int i = 0; i < previous_round_triplekey.Count; i++) lastOfTriple[previous_round_triplekey[i]] = previous_round_triplevalue[i];
        int s = previous_round_single.Sum() + previous_round_double.Sum() + lastOfTriple.Values.Sum();
        bool fits = started || balance >= s;
        // After a join the reservation is not even tried. Otherwise it has to succeed before the
        // boards are touched; a refusal leaves them alone and shows the message below.
        if (fits && s > 0 && (started || Link.Stakes.TryReserve(s, out _)))
        {
            Array.Copy(previous_round_single, Single_Bets_Container, 10);
            Array.Copy(previous_round_double, Double_Bets_Container, 100);
            Array.Clear(Triple_Bets_Container);
            foreach (var k in TripleBets.Keys.ToList()) TripleBets[k] = 0;
            triplekeys.Clear();
            triplevalue.Clear();
            _betsData.Clear();
            for (int i = 0; i < previous_round_triplekey.Count; i++)
            {
                int n = previous_round_triplekey[i], v = previous_round_triplevalue[i];
                // Numbers off the board are skipped, which keeps the array writes in range.
                if (n is < 0 or > 999) continue;
                // A later pair overwrites an earlier one of the same number, so the cell ends at
                // its last total, while the log keeps each pair for a later undo or save.
                Triple_Bets_Container[n] = v;
                TripleBets[n] = v;
                triplekeys.Add(n);
                triplevalue.Add(v);
            }
            // Summed from the boards rather than taken from s, because numbers off the board were
            // skipped.
            totalBets = Single_Bets_Container.Sum() + Double_Bets_Container.Sum() + Triple_Bets_Container.Sum();
            // Bets shown after a join have already been paid for, so lowering the balance again
            // would count them twice.
            if (!started) balance -= totalBets;
            if (totalBets > 0) added = true;
            if (!started && !betadded)
            {
                betadded = true;
                BetBlinkAnim();
            }
        }
        else if (s > 0) Message("not enough balance");
        UpdateUi();
    }

    public void repeatclear()
    {
        Array.Clear(previous_round_single);
        Array.Clear(previous_round_double);
        previous_round_triplekey.Clear();
        previous_round_triplevalue.Clear();
    }

    /// <summary>Guarded and without a caller: the board's own restore is <see cref="restore"/>.</summary>
    public void RepeatBets()
    {
        if (!isdataLoaded)
        {
            Message("Please wait");
            return;
        }
        if (!canPlaceBet || isTimeUp) return;
        if (currentlySelectedChip == 0) Message("Please select a chip first");
        else if (balance < 0) Message("not enough balance");
    }

    // ---- blinks

    private Routine? betBlink, prevBlink;

    public void BetBlinkAnim()
    {
        // One routine at a time: BetBlink clears this field when it ends, and only then can a new
        // one start.
        if (betBlink == null) betBlink = StartRoutine(BetBlink());
    }

    private IEnumerator BetBlink()
    {
        // The flag is read once per cycle, so after StopBetokBlink the blink can go on for up to a
        // second before it ends with BET OK showing.
        while (betadded)
        {
            betOkBtn?.GameObject.SetActive(true);
            betokpink?.SetActive(false);
            yield return new WaitForSeconds(0.5f);
            betOkBtn?.GameObject.SetActive(false);
            betokpink?.SetActive(true);
            yield return new WaitForSeconds(0.5f);
        }
        betOkBtn?.GameObject.SetActive(true);
        betokpink?.SetActive(false);
        betBlink = null;
    }

    public void StopBetokBlink() => betadded = false;

    public void PrevBetAnim()
    {
        if (prevBlink == null) prevBlink = StartRoutine(PrevBlink());
    }

    private IEnumerator PrevBlink()
    {
        while (repeated)
        {
            prevbet?.SetActive(true);
            prevbetpink?.SetActive(false);
            yield return new WaitForSeconds(0.5f);
            // Checked again in mid-cycle, so the pink face does not appear once the offer is over.
            if (!repeated) break;
            prevbet?.SetActive(false);
            prevbetpink?.SetActive(true);
            yield return new WaitForSeconds(0.5f);
        }
        prevBlink = null;
    }

    public void StopPrevAnim()
    {
        repeated = false;
        if (prevBlink != null) StopRoutine(prevBlink);
        // A stopped routine does not reach its own last line, so the field is cleared here;
        // otherwise PrevBetAnim would never start another blink.
        prevBlink = null;
        prevbet?.SetActive(false);
        prevbetpink?.SetActive(false);
        betOkBtn?.GameObject.SetActive(true);
    }
}

/// <summary>Where a board stands in the draw order and on the stage when it is not brought forward.</summary>
/// <summary>What a bet cell shows over its image: its number and its amount badge (in the board's layer of cell faces).</summary>
public sealed class VelkoraCellFace : Behaviour
{
    public Label? Number;
    public GameObject? Badge;
    public Label? Amount;
}

/// <summary>
/// SetBoardSorting and PlayZoom add this to a board or shadow when they first need it, and read it
/// back to undo what they did.
/// </summary>
public sealed class BoardSorting : Behaviour
{
    /// <summary>
    /// The sibling index to return to; -1 means not yet recorded.
    /// </summary>
    public int Home = -1;
    public bool Foreground;
    public int Order;
    /// <summary>
    /// The anchored position before the first zoom; null until PlayZoom has run once.
    /// </summary>
    public System.Numerics.Vector2? Rest;
}
