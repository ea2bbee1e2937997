/*
 * Builds the object tree of the older triple screen and wires its parts to each other; the play
 * itself runs in the components it attaches. Build is the entry: it installs the art, makes the
 * server object and the screen, then calls one helper per area of the stage. The helpers return
 * little, because they mostly write the controls they make into the VelkoraScreen's fields, so
 * that screen is the state they share. The wheel and the animation holder are linked to the screen
 * after that, and the game manager is added last. Rectangles are in stage pixels with y growing
 * downwards, relative to the parent they are given.
 */
using System.Globalization;
using Brenvik.GamePlay;
using Brenvik.ServerStuff;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.UI;
using Tarvel.Games.Shared;
using Tarvel.Games.Velkora.Runtime;
using Tarvel.UI;

namespace Tarvel.Legacy.Velkora;

/// <summary>
/// The older triple screen's scene "Legacy_Velkora" on a 1280×720 stage: the double board on the left, the ring wheel
/// in the middle with the last results under it, the paged triple board on the right, the single board, the chips and
/// the controls along the bottom, the balance, total, timer and win across the top. The boards draw in front of the
/// rest while zoomed (nested canvases stand in for the sorting); the frame loops' images sit over their controls.
/// </summary>
public static class LegacyVelkoraScene
{
    /// <summary>
    /// A constant because the SceneBuilder attribute on Build needs one at compile time; it follows
    /// the screen's own name, so the two cannot drift apart.
    /// </summary>
    public const string SceneName = VelkoraScreen.SceneName;
    public const string ServerObjectName = "TripleServer";

    private static readonly Color Dark = new(0.07f, 0.03f, 0.09f, 1f);
    private static readonly Color CellColor = new(0.16f, 0.09f, 0.22f, 1f);
    private static readonly Color SingleColor = new(0.32f, 0.08f, 0.12f, 1f);
    private static readonly Color BadgeColor = new(0.95f, 0.72f, 0.2f, 1f);
    private static readonly Color Pink = new(0.96f, 0.36f, 0.62f, 1f);

    /// <summary>
    /// Remembers which engines already have the art. Keys are held weakly, so an entry does not
    /// keep a finished engine alive, and a second build on the same engine skips the installation.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, VelkoraArt> libraries = new();

    /// <summary>
    /// The order matters: art goes in before any helper looks up a sprite, the request and response
    /// exist before the screen is given them, and the helpers run before the wheel and animation
    /// references are joined up. With no current engine the art step is skipped.
    /// </summary>
    [SceneBuilder(SceneName)]
    public static void Build(Scene scene)
    {
        if (EngineRuntime.Current is { } engine)
            libraries.GetValue(engine, e =>
            {
                TableScene.InstallAssets(e);
                // A headless backend gets the art in its size-only mode, any other backend the
                // painted one; both go into the engine's own resources, from which the chips are
                // loaded further down.
                return VelkoraArt.Install(e.Resources, e.Backend is Tarvel.Engine.Platform.HeadlessBackend ? ArtMode.SizeOnly : ArtMode.Painted);
            });
        TableScene.EnsureServices();
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();

        var server = new GameObject(ServerObjectName);
        var request = server.AddComponent<Brenvik_ServerRequest>();
        var response = server.AddComponent<Brenvik_ServerResponse>();
        // Handed over directly, so the response's Start keeps this request instead of falling back
        // on the static slot. That Start registers its listeners first and then joins the room
        // through this same request.
        response.serverRequest = request;

        // When the background picture is not found the lobby's felt takes its place, so the stage
        // still has a backdrop.
        var stage = LobbyWidgets.Screen(SceneName, 0, VelkoraArt.Whole(VelkoraArt.Background, 100f) ?? LobbyArt.Felt, Dark);
        var screenObject = new GameObject("VelkoraScreen");
        var screen = screenObject.AddComponent<VelkoraScreen>();
        screen.Request = request;
        screen.Response = response;

        TopBar(stage, screen, response);
        var wheel = WheelArea(stage, screen);
        DoubleBoard(stage, screen);
        TripleBoard(stage, screen);
        SingleBoard(stage, screen);
        Chips(stage, screen);
        Controls(stage, screen);
        // The last piece to be built, so its holder becomes the stage's last child and its images
        // draw over the controls made before it.
        var anim = Animations(stage, screen);
        screen.wheel = wheel;
        screen.uiAnimation = anim;
        // The wheel and the screen refer to each other: the screen starts from its wheel field,
        // the wheel reaches back through TFS. Both ends have to be set.
        wheel.TFS = screen;
        // Added when the screen's controls, wheel and animation are all in place. The lobby button
        // made earlier looks the manager up only when pressed, so it does not mind the late
        // arrival.
        screenObject.AddComponent<VelkoraGameManager>();
    }

    // ---- pieces

    private static Label Text(GameObject parent, string name, Rect r, string text, float size, Color color, bool bold = false)
    {
        var l = LobbyWidgets.Text(name, parent, r, text, size, color, TextAnchor.MiddleCenter, bold);
        // Rich text is off, so whatever string a label is given shows literally and is not read as
        // markup.
        l.RichText = false;
        return l;
    }

    /// <summary>
    /// Expects an object that carries a Button, as those from LobbyWidgets.Button do here; the
    /// result is not checked for null.
    /// </summary>
    private static Button ButtonOf(GameObject go) => go.GetComponent<Button>()!;

    /// <summary>Moves an element's pivot to its centre without moving it: rings turn and boards zoom about their middle.</summary>
    private static GameObject Centred(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        var size = rt.SizeDelta;
        // The shift is computed from the old pivot, so it must come before the pivot changes;
        // afterwards both differences would be 0 and the element would jump. A 360 × 360 element
        // with pivot (0, 1) moves its anchored position by (180, -180), which cancels the pivot's
        // own move.
        rt.AnchoredPosition += new System.Numerics.Vector2((0.5f - rt.Pivot.X) * size.X, (0.5f - rt.Pivot.Y) * size.Y);
        rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        return go;
    }

    /// <summary>
    /// A bet cell: its own image (the highlight switches it) and, over it in the board's <paramref name="faces"/> layer, its
    /// number and amount badge (<see cref="VelkoraCellFace"/>). The layer draws after every cell of the board: one run of
    /// the cell art and one of text, where a number under each cell switched the texture twice per cell (the cells
    /// never overlap, so the picture is the same).
    /// </summary>
    private static Button Cell(GameObject parent, GameObject faces, string name, Rect r, Color color, float size)
    {
        // Made with no press action; the caller stores the returned button in one of the screen's
        // grids.
        var go = LobbyWidgets.Button(name, parent, r, color, null);
        var img = go.GetComponent<Image>()!;
        if (VelkoraArt.Whole(VelkoraArt.Cell, 60f) is { } sprite)
        {
            img.Sprite = sprite;
            // With the cell sprite the colour becomes a tint, each channel raised by 1.8 and
            // capped at 1: CellColor's 0.16, 0.09, 0.22 turn into 0.288, 0.162, 0.396. Without the
            // sprite the plain colour given to the button stays.
            img.Color = new Color(Math.Min(1, color.R * 1.8f), Math.Min(1, color.G * 1.8f), Math.Min(1, color.B * 1.8f), 1f);
        }
        // Uses the cell's own rectangle in a different parent. The two line up only because the
        // faces layer starts at the board's top left corner.
        var face = LobbyWidgets.Rect(name + "_Face", faces, r);
        var number = Text(face, "Number", new Rect(0, 0, r.Width, r.Height), "", size, TableKit.Cream, bold: true);
        // The amount on a cell: a gold tab across its foot, over the number's lower part.
        float bw = Math.Min(r.Width - 2, 40), bh = Math.Max(14, r.Height * 0.4f);
        // A 36 × 36 cell gets a tab 34 wide and 14.4 high at (1, 23.6), ending 2 pixels below the
        // cell's foot. A 58 × 54 cell reaches the width limit: 40 by 21.6 at (9, 34.4). The
        // minimum height of 14 takes effect on the triple board, where 40% of 33 is only 13.2.
        var badge = LobbyWidgets.Panel("Badge", face, new Rect((r.Width - bw) / 2, r.Height - bh + 2, bw, bh), BadgeColor);
        // The tab lies over the cell, so it must not catch the pointer; a press on the amount has
        // to reach the button underneath.
        badge.GetComponent<Image>()!.RaycastTarget = false;
        var amount = Text(badge, "Amount", new Rect(0, 0, bw, bh), "", Math.Min(14, bh - 1), new Color(0.2f, 0.08f, 0.02f, 1f), bold: true);
        badge.SetActive(false);
        // Sits on the button's object, not on the face, so code holding only the button can reach
        // the number and badge that live in the other layer.
        var parts = go.AddComponent<VelkoraCellFace>();
        (parts.Number, parts.Badge, parts.Amount) = (number, badge, amount);
        return ButtonOf(go);
    }

    /// <summary>The layer of a board's cell faces: the board's whole rectangle, put after the cells once they are made.</summary>
    private static GameObject Faces(GameObject board, Rect r) => LobbyWidgets.Rect("CellFaces", board, new Rect(0, 0, r.Width, r.Height));

    /// <summary>
    /// Passes no press action; callers here that want one add a listener to the returned button.
    /// </summary>
    private static Button Pill(GameObject parent, string name, Rect r, string colour, string caption, float size = 22) =>
        LobbyWidgets.PillButton(name, parent, r, colour, caption, size, null);

    /// <summary>A highlighted twin over a control: drawn in pink, it takes the same press.</summary>
    private static GameObject PinkTwin(GameObject parent, string name, Rect r, string caption, Action? press)
    {
        var b = LobbyWidgets.PillButton(name, parent, r, "Red", caption, 22, press);
        // The pill is made with the red art and its target graphic recoloured afterwards. It
        // starts hidden, and a null press leaves it without an action of its own, as with the
        // previous-bet twin.
        b.TargetGraphic!.Color = Pink;
        b.GameObject.SetActive(false);
        return b.GameObject;
    }

    private static void TopBar(GameObject stage, VelkoraScreen screen, Brenvik_ServerResponse response)
    {
        var bar = LobbyWidgets.Picture("TopBar", stage, new Rect(0, 0, 1280, 64), LobbyArt.Bar(true)).GameObject;
        Text(bar, "Title", new Rect(470, 4, 340, 34), "VELKORA", 30, TableKit.Gold, bold: true);
        Text(bar, "Generation", new Rect(470, 36, 340, 24), "Classic triple", 16, TableKit.Cream);
        Box(bar, "Balance", new Rect(16, 8, 200, 48), "BALANCE", out screen.balanceTxt);
        Box(bar, "TotalBets", new Rect(228, 8, 140, 48), "TOTAL BET", out screen.totalBetsTxt);
        Box(bar, "Timer", new Rect(820, 8, 130, 48), "TIME", out screen.timerTxt);
        Box(bar, "Win", new Rect(962, 8, 150, 48), "WIN", out screen.winTxt);
        // Box names its value label after the box, "TimerValue" for instance; the renames here and
        // below give the labels the names of the screen's fields, so a lookup by object name must
        // use those.
        screen.timerTxt!.GameObject.Name = "timerTxt";
        screen.balanceTxt!.GameObject.Name = "balanceTxt";
        screen.totalBetsTxt!.GameObject.Name = "totalBetsTxt";
        screen.winTxt!.GameObject.Name = "winTxt";
        // The win shows "0" from the start, while the other boxes stay empty until something
        // writes to them.
        screen.winTxt.Text = "0";
        Box(bar, "Round", new Rect(378, 8, 84, 48), "ROUND", out var round);
        round!.GameObject.Name = "roundcount";
        // The response writes its round count here at each timer start and after the first
        // current-timer event. It skips the write when the label is null.
        response.roundcount = round;
        screen.closebtn = Pill(bar, "closebtn", new Rect(1130, 10, 136, 44), "Red", "LOBBY", 20);
        // The manager is looked up at the press, since it does not exist yet when this listener is
        // added; with no manager the press does nothing.
        screen.closebtn.OnClick.AddListener(() => VelkoraGameManager.instance?.close());
    }

    /// <summary>
    /// The value comes back as an out parameter so that a caller can fill a screen field directly.
    /// Caption and value take 16 + 30 of the usual height of 48, so a lower box would cut the value
    /// off.
    /// </summary>
    private static void Box(GameObject parent, string name, Rect r, string caption, out Label? value)
    {
        var box = LobbyWidgets.Sliced(name, parent, r, LobbyArt.Well, 12);
        Text(box.GameObject, "Caption", new Rect(0, 2, r.Width, 16), caption, 13, TableKit.Gold);
        value = Text(box.GameObject, name + "Value", new Rect(0, 16, r.Width, 30), "", 22, Color.White, bold: true);
    }

    private static VelkoraWheel WheelArea(GameObject stage, VelkoraScreen screen)
    {
        var area = LobbyWidgets.Rect("WheelArea", stage, new Rect(450, 72, 380, 470));
        // Centred in the area, (380 - 360) / 2 = 10 from the left. The children are added from
        // back to front: base, rings, logo, then the pointer, whose middle is at x = 180, the
        // wheel's own centre line.
        var wheelObject = Centred(LobbyWidgets.Rect("Wheel", area, new Rect(10, 0, 360, 360)));
        screen.Wheel = wheelObject;
        var wheel = wheelObject.AddComponent<VelkoraWheel>();
        LobbyWidgets.Picture("WheelBase", wheelObject, new Rect(0, 0, 360, 360), VelkoraArt.Whole(VelkoraArt.WheelBase, 100f));
        wheel.outterWheel = Ring(wheelObject, "OuterRing", LegacyVelkoraArt.Outer, LegacyVelkoraArt.Side(LegacyVelkoraArt.OuterBand));
        wheel.midWheel = Ring(wheelObject, "MiddleRing", LegacyVelkoraArt.Middle, LegacyVelkoraArt.Side(LegacyVelkoraArt.MiddleBand));
        wheel.innerWheel = Ring(wheelObject, "InnerRing", LegacyVelkoraArt.Inner, LegacyVelkoraArt.Side(LegacyVelkoraArt.InnerBand));
        LobbyWidgets.Picture("Logo", wheelObject, new Rect(124, 124, 112, 112), VelkoraArt.Whole(VelkoraArt.Logo, 100f));
        LobbyWidgets.Picture("Pointer", wheelObject, new Rect(165, -14, 30, 36), VelkoraArt.Whole(VelkoraArt.Arrow, 100f));
        screen.Wheel_shadowPanel = LobbyWidgets.Panel("Wheel_shadowPanel", area, new Rect(0, 0, 380, 360), new Color(0, 0, 0, 0.25f));
        // The shade covers the wheel without catching the pointer, and it starts hidden.
        screen.Wheel_shadowPanel.GetComponent<Image>()!.RaycastTarget = false;
        screen.Wheel_shadowPanel.SetActive(false);
        screen.WinNo_txt = Text(area, "WinNo_txt", new Rect(110, 300, 160, 50), "", 40, TableKit.Gold, bold: true);
        var digits = LobbyWidgets.Rect("RingDigits", area, new Rect(60, 360, 260, 30));
        screen.OuterWheel_txt = Text(digits, "OuterWheel_txt", new Rect(0, 0, 86, 30), "", 22, TableKit.Cream, bold: true);
        screen.MediumWheel_txt = Text(digits, "MediumWheel_txt", new Rect(86, 0, 86, 30), "", 22, TableKit.Cream, bold: true);
        screen.InnerWheel_txt = Text(digits, "InnerWheel_txt", new Rect(172, 0, 86, 30), "", 22, TableKit.Cream, bold: true);
        var history = LobbyWidgets.Sliced("LastFive", area, new Rect(10, 392, 360, 76), LobbyArt.Well, 12).GameObject;
        string[] rows = ["Single", "Double", "Triple"];
        // Has to stay in the order of the row names above, because one index picks both the
        // caption and the list.
        var lists = new[] { wheel.Single_Last5, wheel.Double_Last5, wheel.Triple_Last5 };
        for (int r = 0; r < 3; r++)
        {
            Text(history, rows[r] + "Caption", new Rect(6, 4 + 23 * r, 70, 22), rows[r].ToUpperInvariant(), 13, TableKit.Gold);
            // Appends to the wheel's own lists from left to right, so a label's index in its list
            // is its column. The fifth starts at 80 + 56 × 4 = 304 and ends at 356, just inside
            // the 360-pixel panel. A dash stands until a result is written.
            for (int i = 0; i < 5; i++) lists[r].Add(Text(history, rows[r] + "_Last5_" + i, new Rect(80 + 56 * i, 4 + 23 * r, 52, 22), "-", 16, Color.White, bold: true));
        }
        screen.wheelZoomON = Pill(area, "wheelZoomON", new Rect(0, 320, 60, 30), "Blue", "+", 18);
        screen.WheelZoomOff = Pill(area, "WheelZoomOff", new Rect(320, 320, 60, 30), "Blue", "–", 18);
        return wheel;
    }

    private static GameObject Ring(GameObject wheel, string name, Sprite sprite, float size)
    {
        // Keeps every ring on the wheel's centre whatever its picture size. The outer picture is
        // 364 wide and starts at -2, the middle one is 284 and starts at 38, the inner one is 204
        // and starts at 78; each centre falls on 180.
        float offset = (360 - size) / 2;
        var img = LobbyWidgets.Picture(name, wheel, new Rect(offset, offset, size, size), sprite);
        return Centred(img.GameObject);
    }

    /// <summary>A board with a canvas of its own (drawn in front while zoomed) and its shadow.</summary>
    private static GameObject Board(GameObject stage, string name, Rect r, string title, out GameObject shadow, string shadowName)
    {
        // The shade spans the whole stage and is created before the board, so the board draws in
        // front of its own shade.
        shadow = LobbyWidgets.Panel(shadowName, stage, new Rect(0, 0, 1280, 720), new Color(0, 0, 0, 0.55f));
        shadow.SetActive(false);
        var board = Centred(LobbyWidgets.Sliced(name, stage, r, LobbyArt.Card, LobbyArt.CardBorder, borderScale: 0.6f).GameObject);
        // The board must catch the pointer itself: otherwise a tap in a gap between cells could
        // fall through to the shade, which zooms the board out.
        board.GetComponent<Image>()!.RaycastTarget = true;
        Text(board, "Title", new Rect(0, 4, r.Width, 24), title, 18, TableKit.Gold, bold: true);
        return board;
    }

    /// <summary>A zoomed board goes back with its own button or a tap on the shade around it.</summary>
    private static void ZoomOutButtons(GameObject board, GameObject shadow, string name, Rect r, Action zoomOut)
    {
        var b = shadow.AddComponent<Button>();
        b.TargetGraphic = shadow.GetComponent<Image>();
        // No transition, so the shade keeps its colour when it is hovered over or pressed.
        b.Transition = Tarvel.Engine.UI.Transition.None;
        b.OnClick.AddListener(zoomOut);
        Pill(board, name, r, "Gold", "BACK", 13).OnClick.AddListener(zoomOut);
    }

    /// <summary>A group-bet button: one chip on each of a row's or a column's ten numbers.</summary>
    private static void Group(GameObject parent, string name, Rect r, string mark, Action press)
    {
        var b = LobbyWidgets.Button(name, parent, r, new Color(0.45f, 0.26f, 0.55f, 1f), press);
        Text(b, "Mark", new Rect(0, 0, r.Width, r.Height), mark, 15, TableKit.Gold, bold: true);
    }

    private static void DoubleBoard(GameObject stage, VelkoraScreen screen)
    {
        var area = new Rect(12, 72, 430, 450);
        var board = Board(stage, "DoubleBetting_Table", area, "DOUBLE  00 – 99", out var shadow, "LeftShadow_panel");
        screen.DoubleBetting_Table = board;
        screen.LeftShadow_panel = shadow;
        ZoomOutButtons(board, shadow, "DoubleZoomOut", new Rect(8, 2, 60, 26), screen.DoubleZoomOut_table);
        var faces = Faces(board, area);
        // The remainder gives the column and the integer division the row: cell 47 is column 7,
        // row 4, at x = 40 + 269.5 = 309.5 and y = 30 + 152 = 182. The array index is the number
        // bet on.
        for (int i = 0; i < 100; i++)
            screen.doubleGridBtns[i] = Cell(board, faces, "Double_" + i.ToString("00", CultureInfo.InvariantCulture), new Rect(40 + 38.5f * (i % 10), 30 + 38f * (i / 10), 36, 36), CellColor, 15);
        // The layer had to exist before the cells, which put their faces into it, so it is moved
        // behind them in the order only now; left in place, the cells would cover their numbers.
        faces.Transform.SetAsLastSibling();
        var rows = LobbyWidgets.Rect("DoubleRows", board, new Rect(6, 30, 30, 380));
        for (int r = 0; r < 10; r++)
        {
            // Rows go to double_addrow as 10 to 19, unlike the triple board's 0 to 9. The local
            // copy is needed because all the lambdas share the loop variable, which stands at 10
            // once the loop has ended.
            int row = 10 + r;
            Group(rows, "DoubleRow_" + r, new Rect(0, 38f * r + 6, 28, 24), ">", () => screen.double_addrow(row));
        }
        var cols = LobbyWidgets.Rect("DoubleColumns", board, new Rect(40, 412, 385, 30));
        for (int k = 0; k < 10; k++)
        {
            // Columns are passed as 0 to 9, again through a copy made for each button.
            int col = k;
            Group(cols, "DoubleColumn_" + k, new Rect(38.5f * k + 4, 2, 28, 24), "^", () => screen.double_columnbets(col));
        }
        (screen.CancelBets_Left, screen.clearBtn_Left, screen.CancelSpecificBets_Left, screen.ClearSpecificBets_Left) = ClearAndUndo(board, "Left", 300);
    }

    /// <summary>A zoomed board's CLR and UNDO pills, side by side from <paramref name="x"/>, hidden until the board zooms in.</summary>
    private static (GameObject Clear, Button ClearButton, GameObject Undo, Button UndoButton) ClearAndUndo(GameObject board, string side, float x)
    {
        var clear = LobbyWidgets.Rect("CancelBets_" + side, board, new Rect(x, 2, 60, 26));
        var clearButton = Pill(clear, "clearBtn_" + side, new Rect(0, 0, 60, 26), "Red", "CLR", 13);
        var undo = LobbyWidgets.Rect("CancelSpecificBets_" + side, board, new Rect(x + 64, 2, 60, 26));
        var undoButton = Pill(undo, "ClearSpecificBets_" + side, new Rect(0, 0, 60, 26), "Blue", "UNDO", 13);
        // Only the wrapping objects are switched off; the pills inside stay active, so showing a
        // wrapper is enough to bring its button back.
        clear.SetActive(false);
        undo.SetActive(false);
        return (clear, clearButton, undo, undoButton);
    }

    private static void TripleBoard(GameObject stage, VelkoraScreen screen)
    {
        var area = new Rect(838, 72, 430, 450);
        var board = Board(stage, "TripleBetting_Table", area, "TRIPLE  000 – 999", out var shadow, "RighteShadow_panel");
        screen.TripleBetting_Table = board;
        screen.RighteShadow_panel = shadow;
        ZoomOutButtons(board, shadow, "TripleZoomOut", new Rect(362, 2, 60, 26), screen.TripleZoomOut_table);
        var faces = Faces(board, area);
        // These hundred cells serve all ten pages, so the index is a place on the page, not the
        // full number. Place 47 is at x = 8 + 269.5 = 277.5 and y = 58 + 142 = 200; the rows start
        // at 58 to leave room for the page buttons.
        for (int i = 0; i < 100; i++)
            screen.tripleGridBtns[i] = Cell(board, faces, "Triple_" + i.ToString("00", CultureInfo.InvariantCulture), new Rect(8 + 38.5f * (i % 10), 58 + 35.5f * (i / 10), 36, 33), CellColor, 13);
        faces.Transform.SetAsLastSibling();
        var pages = LobbyWidgets.Rect("Pages", board, new Rect(8, 28, 415, 28));
        for (int p = 0; p < 10; p++)
        {
            // Page 0 needs its own case, since 0 formats as a single digit and would give
            // "Mulitple0". Page 3 gives "Mulitple300". The label below pads to three digits and
            // needs no such case.
            string name = p == 0 ? "Mulitple000" : "Mulitple" + (p * 100).ToString(CultureInfo.InvariantCulture);
            var b = LobbyWidgets.Button(name, pages, new Rect(41.5f * p, 0, 39, 26), new Color(0.3f, 0.18f, 0.4f, 1f), null);
            Text(b, "Label", new Rect(0, 0, 39, 26), (p * 100).ToString("000", CultureInfo.InvariantCulture), 13, TableKit.Cream, bold: true);
            // Stored by page, so index 3 is the button of the numbers from 300 to 399.
            screen.pageButtons[p] = ButtonOf(b);
        }
        // The group bets of the shown page: a row's ten numbers, a column's ten numbers.
        screen.RandomPickObj = LobbyWidgets.Rect("RandomPickObj", board, new Rect(396, 58, 30, 390));
        for (int r = 0; r < 10; r++)
        {
            // Copied for each lambda, as on the double board, but passed as the plain row 0 to 9.
            // These buttons hang under RandomPickObj, so switching that object off hides them all;
            // the column buttons are outside it.
            int row = r;
            Group(screen.RandomPickObj, "TripleRow_" + r, new Rect(2, 35.5f * r + 5, 26, 22), "<", () => screen.addrow(row));
        }
        var cols = LobbyWidgets.Rect("TripleColumns", board, new Rect(8, 415, 385, 30));
        for (int k = 0; k < 10; k++)
        {
            int col = k;
            Group(cols, "TripleColumn_" + k, new Rect(38.5f * k + 4, 4, 28, 22), "^", () => screen.columnbets(col));
        }
        (screen.CancelBets_Right, screen.clearBtn_Right, screen.CancelSpecificBets_Right, screen.ClearSpecificBets_Right) = ClearAndUndo(board, "Right", 8);
    }

    private static void SingleBoard(GameObject stage, VelkoraScreen screen)
    {
        var area = new Rect(12, 530, 640, 84);
        // Built straight from the card picture, without the helper that adds a shade, so this
        // board has no zoom controls.
        var board = LobbyWidgets.Sliced("SingleBetting_Table", stage, area, LobbyArt.Card, LobbyArt.CardBorder, borderScale: 0.5f).GameObject;
        Text(board, "Title", new Rect(0, 2, 640, 20), "SINGLE  0 – 9", 15, TableKit.Gold, bold: true);
        var faces = Faces(board, area);
        for (int i = 0; i < 10; i++)
            screen.singleGridBtns[i] = Cell(board, faces, "Single_" + i, new Rect(12 + 62 * i, 24, 58, 54), SingleColor, 24);
        faces.Transform.SetAsLastSibling();
        // Placed on the stage to the right of the board, not inside it, and holding the waiting
        // text until it is replaced.
        screen.message = Text(stage, "message", new Rect(660, 530, 600, 30), "Waiting for the next round…", 18, TableKit.Cream);
    }

    private static void Chips(GameObject stage, VelkoraScreen screen)
    {
        var rack = LobbyWidgets.Sliced("Chips", stage, new Rect(12, 622, 640, 90), LobbyArt.Well, 12).GameObject;
        // One index runs through the values, the names, the buttons and the images, so a new chip
        // value needs a place in all four. At 72 pixels each, the 640-pixel rack has room for
        // eight.
        for (int i = 0; i < VelkoraScreen.ChipValues.Length; i++)
        {
            int v = VelkoraScreen.ChipValues[i];
            var sprite = Resources.Load<Sprite>(VelkoraArt.Chip(v));
            var go = LobbyWidgets.Button(VelkoraScreen.ChipNames[i], rack, new Rect(12 + 72 * i, 8, 72, 74), Color.White, null);
            var img = go.GetComponent<Image>()!;
            img.Sprite = sprite;
            img.PreserveAspect = true;
            // A chip whose picture did not load shows its value as text, so it can still be told
            // apart.
            if (sprite == null) Text(go, "Value", new Rect(0, 0, 72, 74), v.ToString(CultureInfo.InvariantCulture), 20, Color.Black, bold: true);
            screen.chipButtons[i] = ButtonOf(go);
            screen.chipimages[i] = img;
        }
        // Runs after the loop, when the chip buttons and images are stored. The argument is the
        // selected chip's position in ChipValues, or -1 if its value is not listed there.
        screen.coinanimation(Array.IndexOf(VelkoraScreen.ChipValues, screen.currentlySelectedChip));
    }

    private static void Controls(GameObject stage, VelkoraScreen screen)
    {
        var row = LobbyWidgets.Rect("Controls", stage, new Rect(664, 566, 604, 146));
        screen.prevbet = Pill(row, "prevbet", new Rect(0, 8, 140, 56), "Blue", "PREV BET").GameObject;
        screen.prevbetpink = PinkTwin(row, "prevbetpink", new Rect(0, 8, 140, 56), "PREV BET", null);
        // Neither the previous-bet button nor its pink twin is visible at first.
        screen.prevbet.SetActive(false);
        screen.betOkBtn = Pill(row, "betOkBtn", new Rect(150, 8, 150, 56), "Green", "BET OK", 24);
        screen.betokpink = PinkTwin(row, "betokpink", new Rect(150, 8, 150, 56), "BET OK", () =>
        {
            // The total is read at the press, so this twin does nothing while no bet is placed.
            if (screen.totalBets > 0) screen.OnBetsOk();
        });
        screen.TakeBtn = Pill(row, "TakeBtn", new Rect(310, 8, 140, 56), "Gold", "TAKE", 24);
        screen.Takepink = PinkTwin(row, "Takepink", new Rect(310, 8, 140, 56), "TAKE", () => screen.SendTakeAmountRequest());
        screen.Repeatbtn = Pill(row, "Repeatbtn", new Rect(460, 8, 140, 56), "Blue", "REPEAT", 20);
        screen.Repeatbtn.OnClick.AddListener(() =>
        {
            // Repeats only when the screen reports bets from an earlier round; otherwise the press
            // is ignored.
            if (screen.HasPreviousRoundBets()) screen.Repeatbetts();
        });
        var undo = Pill(row, "Undo", new Rect(0, 76, 140, 50), "Blue", "UNDO", 20);
        // Undo and the clear button below call the screen directly and are not kept in its fields.
        undo.OnClick.AddListener(screen.CancelSpecificBets);
        var clear = Pill(row, "Clear", new Rect(150, 76, 150, 50), "Red", "CLEAR", 20);
        clear.OnClick.AddListener(screen.clearbets);
        screen.FillerList.Add(Text(row, "Filler", new Rect(310, 80, 290, 44), "Place your chips", 18, TableKit.Gold).GameObject);
    }

    private static UiAnimation Animations(GameObject stage, VelkoraScreen screen)
    {
        // Covers the whole stage, so the rectangles below are stage coordinates and have to be
        // moved by hand whenever the control beneath them moves.
        var holder = LobbyWidgets.Rect("UiAnimation_Obj", stage, new Rect(0, 0, 1280, 720));
        holder.GetComponent<RectTransform>();
        screen.UiAnimation_Obj = holder;
        var anim = holder.AddComponent<UiAnimation>();
        var glow = LobbyArt.Shared(ArtCatalog.Glow);
        var gold = LobbyArt.Pill("Gold");
        // Chips without a picture are dropped, so the list may be shorter than ChipValues and a
        // position in it need not match a chip's position there.
        var chips = VelkoraScreen.ChipValues.Select(v => Resources.Load<Sprite>(VelkoraArt.Chip(v))).OfType<Sprite>().ToList();
        // Filters out missing sprites too, so a frame list can come out shorter than its arguments
        // or empty.
        List<Sprite> Pulse(params Sprite?[] s) => s.OfType<Sprite>().ToList();
        Image Img(string name, Rect r, float alpha)
        {
            var i = LobbyWidgets.Picture(name, holder, r, glow, new Color(1f, 0.85f, 0.4f, alpha));
            return i;
        }
        // Surrounds the balance box, which is at (16, 8) and 200 × 48, by 6 pixels at the sides
        // and 4 above and below.
        anim.ScoreImg = Img("ScoreImg", new Rect(10, 4, 212, 56), 0.18f);
        anim.WinnerImg = Img("WinnerImg", new Rect(956, 4, 162, 56), 0.18f);
        anim.TimerImg = Img("TimerImg", new Rect(814, 4, 142, 56), 0.18f);
        anim.DoubleTitleImg = Img("DoubleTitleImg", new Rect(120, 72, 210, 30), 0.2f);
        anim.TripleTitleImg = Img("TripleTitleImg", new Rect(948, 72, 210, 30), 0.2f);
        anim.SingleTitleImg = Img("SingleTitleImg", new Rect(230, 528, 200, 26), 0.2f);
        anim.SingleTableImg = Img("SingleTableImg", new Rect(12, 530, 640, 84), 0.06f);
        // Shows the first chip that loaded, or has no sprite when none did.
        anim.ChipsImg = LobbyWidgets.Picture("ChipsImg", holder, new Rect(598, 642, 48, 48), chips.FirstOrDefault());
        anim.ZoomOnOffImg = Img("ZoomOnOffImg", new Rect(450, 388, 380, 40), 0.08f);
        // Follows the button inside the controls row: 664 + 150 = 814 across and 566 + 8 = 574
        // down, with the glow starting 8 pixels further left and higher.
        anim.BetsOkImg = Img("BetsOkImg", new Rect(806, 566, 170, 70), 0.2f);
        anim.TakeImg = Img("TakeImg", new Rect(966, 566, 160, 70), 0.2f);
        foreach (var list in new[] { anim.ScoreFrames, anim.WinnerFrames, anim.TimerFrames, anim.DoubleTitleFrames, anim.TripleTitleFrames,
            anim.SingleTitleFrames, anim.SingleTableFrames, anim.ZoomOnOffFrames, anim.BetsOkFrames, anim.TakeFrames })
            list.AddRange(Pulse(glow, gold, glow));
        anim.ChipsFrames.AddRange(chips);
        // Lies exactly over the wheel: the area's 450 plus the wheel's 10 gives 460, with the same
        // top and size.
        anim.WheelImg = LobbyWidgets.Picture("WheelImg", holder, new Rect(460, 72, 360, 360), VelkoraArt.Whole(VelkoraArt.LogoSpin, 100f), new Color(1, 1, 1, 0.35f));
        anim.WheelRotation_Frames.AddRange(Pulse(VelkoraArt.Whole(VelkoraArt.LogoSpin, 100f), VelkoraArt.Whole(VelkoraArt.LogoStop, 100f)));
        anim.LeftStokesImg = LobbyWidgets.Picture("LeftStokesImg", holder, new Rect(455, 60, 40, 80), glow, TableKit.Gold);
        anim.RightStokesImg = LobbyWidgets.Picture("RightStokesImg", holder, new Rect(785, 60, 40, 80), glow, TableKit.Gold);
        anim.OuterWheelCut_Img = LobbyWidgets.Picture("OuterWheelCut_Img", holder, new Rect(610, 58, 60, 40), glow, TableKit.Gold);
        anim.MediumWheelCut_Img = LobbyWidgets.Picture("MediumWheelCut_Img", holder, new Rect(615, 92, 50, 34), glow, TableKit.Gold);
        anim.InnerWheelCut_Img = LobbyWidgets.Picture("InnerWheelCut_Img", holder, new Rect(620, 124, 40, 30), glow, TableKit.Gold);
        foreach (var list in new[] { anim.LeftStokes_Frames, anim.RightStokes_Frames, anim.OuterWheelCut_Frames, anim.MediumWheelCut_Frames, anim.InnerWheelCut_Frames })
            list.AddRange(Pulse(glow, gold));
        // These start hidden, while the glows over the boxes, titles and buttons are left active.
        foreach (var img in new[] { anim.WheelImg, anim.LeftStokesImg, anim.RightStokesImg, anim.OuterWheelCut_Img, anim.MediumWheelCut_Img, anim.InnerWheelCut_Img })
            img.GameObject.SetActive(false);
        return anim;
    }
}
