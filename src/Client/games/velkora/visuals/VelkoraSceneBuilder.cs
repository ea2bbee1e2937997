/*
 * Lays out a complete betting table in code. Build, registered as the scene's builder, makes the
 * camera, a Table root with the wheel, boards and bars, and then the controller, in one pass. The
 * art is installed first, because the sprites made afterwards refer to it by texture path; the
 * controller comes last, when the objects are in place. The board methods compose cells from Cell,
 * Marker and Group, and AddClip stores zoom movements on the board or wheel they move. No zoom is
 * started here, and parts that are hidden at rest are left for other code to show.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Art;
using Tarvel.Engine.Rendering;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Velkora.Runtime;

/// <summary>
/// Builds the "13_Velkora" table in landscape (world units, camera half height 5.4, 16:9): the three-ring wheel in
/// the middle with its logo, arrow and glow, the Double board on the left, the Triple board with its hundreds tabs on
/// the right, the Single board under the wheel, the chips and buttons along the bottom, balance, win, timer and the
/// last five results along the top. Every object the controller finds by name is made here. Boards are built in
/// local units (a double cell is 1.2 x 1) under a root scaled to the screen.
/// </summary>
public static class VelkoraSceneBuilder
{
    /// <summary>
    /// The camera shows 10.8 units from bottom to top and, at 16:9, 19.2 from side to side, so x
    /// runs from -9.6 to 9.6. The literal positions below are world units inside that area.
    /// </summary>
    public const float ViewHalfHeight = 5.4f;
    /// <summary>
    /// These turn board units into world units: a grid cell 1.2 wide covers 0.504 at rest and about
    /// 0.706 when zoomed.
    /// </summary>
    public const float BoardScale = 0.42f, BoardZoomScale = 0.588f, SingleZoomScale = 0.46f;
    public const float CellW = 1.2f, CellH = 1.0f, SingleCellW = 1.4f, SingleCellH = 1.2f;
    public static readonly Vector3 WheelPosition = new(0, 0.6f, 0);
    public static readonly Vector3 DoublePosition = new(-6.15f, 0.45f, 0), TriplePosition = new(6.15f, 0.45f, 0), SinglePosition = new(0, -2.85f, 0);
    /// <summary>
    /// The offsets centre lopsided frames. The Double frame's middle lies at x -0.675 in board
    /// units, about -0.4 at scale 0.588, so 0.4 brings it back to the screen's centre; Triple
    /// mirrors this. A z of -1 moves a zoomed board towards the camera at z -10.
    /// </summary>
    public static readonly Vector3 DoubleZoomPosition = new(0.4f, 0.15f, -1), TripleZoomPosition = new(-0.4f, -0.25f, -1), SingleZoomPosition = new(0, -2.8f, -1);
    public const float WheelZoomScale = 1.2f;
    /// <summary>
    /// The 0.6 repeats WheelPosition.Y, since a constant cannot read a static readonly vector.
    /// Change the two together or the arrow leaves the wheel's edge.
    /// </summary>
    public const float WheelTopY = 0.6f + VelkoraArt.OuterBandOuterUnits;

    private static readonly Color Gold = TableKit.Gold;
    private static readonly Color Cream = TableKit.Cream;
    private static readonly Color Dark = new(0.12f, 0.05f, 0.02f, 1f);

    /// <summary>
    /// Holds one installed art library per engine. The keys are weak, so an entry does not keep a
    /// finished engine alive, and a second Build on the same engine finds its entry and skips the
    /// install.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, VelkoraArt> libraries = new();

    /// <summary>Registers the table scene on an engine's scene system (call it after any stand-in registration).</summary>
    public static void Register(SceneSystem scenes) => scenes.Register(Velkora.SceneName, Build);

    public static void Build(Scene scene)
    {
        if (EngineRuntime.Current != null) _ = EngineSystems.Current;
        // Without a current engine the install is skipped and the build still goes on.
        if (EngineRuntime.Current is { } engine)
            libraries.GetValue(engine, e =>
            {
                TableScene.InstallAssets(e);
                // A headless backend gets the size-only mode, which still lets layout code work
                // with picture sizes; other backends get painted art.
                return VelkoraArt.Install(e.Resources, e.Backend is Tarvel.Engine.Platform.HeadlessBackend ? ArtMode.SizeOnly : ArtMode.Painted);
            });

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = new Color(0.05f, 0.02f, 0.06f, 1f);
        // The camera stands at z -10 and the table at 0, so a smaller z is nearer the viewer. That
        // is why labels sit at small negative z and the background at 40.
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        TableScene.EnsureServices();

        var table = new GameObject("Table");
        // "Bg": the viewport fit takes the table's design aspect (16:9) from it.
        Sprite(table, "Bg", VelkoraArt.Background, new Vector3(0, 0, 40), 1280f / 19.2f, -100);

        BuildWheel(table);
        BuildSingleBoard(table);
        BuildGridBoard(table, triple: false);
        BuildGridBoard(table, triple: true);
        BuildBottomBar(table);
        BuildTopBar(table);

        var controllerObject = new GameObject("VelkoraController");
        // The fields below are filled after AddComponent returns, so code that runs during the add
        // cannot count on them.
        var controller = controllerObject.AddComponent<Velkora>();
        controller.velkoraAtlas = Resources.Load<Texture2D>(VelkoraArt.Atlas);
        controller.blueBetBackground = VelkoraArt.Whole(VelkoraArt.MarkerBlue, VelkoraArt.CellPixelsPerUnit, "blueBetBackground");
        controller.redBetBackground = VelkoraArt.Whole(VelkoraArt.MarkerRed, VelkoraArt.CellPixelsPerUnit, "redBetBackground");
        // The three rest positions repeat the places given to CancelBetButton,
        // CancelSpecificBetButton and TimerBg when they are built. Keep both in step, or a return
        // from zoom would put them somewhere else.
        controller.cancelBetNormalPosition = new Vector2(-8.3f, -4.75f);
        controller.cancelSpecificBetNormalPosition = new Vector2(-6.65f, -4.75f);
        controller.timerNormalPosition = new Vector2(1.3f, 4.95f);
        // An x of 6.8 on either side clears a zoomed grid board, whose frame reaches about 4.05
        // from the centre, while a button is 0.725 wide on each side of its own middle.
        controller.cancelBetLeftZoomPosition = new Vector2(-6.8f, -0.9f);
        controller.cancelSpecificBetLeftZoomPosition = new Vector2(-6.8f, 0.3f);
        controller.timerLeftZoomPosition = new Vector2(-6.8f, 2.4f);
        controller.cancelBetRightZoomPosition = new Vector2(6.8f, 0.3f);
        controller.cancelSpecificBetRightZoomPosition = new Vector2(6.8f, -0.9f);
        controller.timerRightZoomPosition = new Vector2(6.8f, 2.4f);
    }

    // ---- the wheel

    private static void BuildWheel(GameObject table)
    {
        // One unit behind the wheel, and 128 pixels stretch over 7.5 units. It is parented to the
        // table, so the wheel's zoom does not scale it.
        var glow = Sprite(table, "WinGlow", ArtCatalog.Glow, WheelPosition + new Vector3(0, 0, 1), 128f / 7.5f, 0);
        glow.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 0.8f, 0.3f, 0.8f);
        glow.SetActive(false);

        var wheels = new GameObject("Weels");
        wheels.Transform.SetParent(table.Transform, false);
        wheels.Transform.LocalPosition = WheelPosition;
        // The base and rings share one centre and one z, so the sorting orders 1 to 4 alone decide
        // that the smaller rings are drawn over the larger. Being children of one object, they
        // zoom together.
        Sprite(wheels, "WheelBase", VelkoraArt.WheelBase, Vector3.Zero, VelkoraArt.RingPixelsPerUnit, 1);
        Sprite(wheels, "Wheel-3", VelkoraArt.RingOuter, Vector3.Zero, VelkoraArt.RingPixelsPerUnit, 2);
        Sprite(wheels, "Wheel-2", VelkoraArt.RingMiddle, Vector3.Zero, VelkoraArt.RingPixelsPerUnit, 3);
        Sprite(wheels, "Wheel-1", VelkoraArt.RingInner, Vector3.Zero, VelkoraArt.RingPixelsPerUnit, 4);
        // Three logos share this place and order. The other two start inactive, so just this one
        // shows at first.
        Sprite(wheels, "Logo1", VelkoraArt.Logo, Vector3.Zero, 100f, 6);
        var spin = Sprite(wheels, "LogoAnimated", VelkoraArt.LogoSpin, Vector3.Zero, 100f, 6);
        var spinAnimator = spin.AddComponent<Animator>();
        // One full turn takes 0.8 seconds: at t = 0.2 the angle is -90 degrees. The loop has no
        // visible jump because -360 and 0 are the same pose.
        spinAnimator.AddState("LogoSpin", CurveClip("LogoSpin", 0.8f, true, (go, t) => go.Transform.LocalEulerAngles = new Vector3(0, 0, -t / 0.8f * 360f)), isDefault: true);
        spin.SetActive(false);
        var stop = Sprite(wheels, "LogoOnWeelStop", VelkoraArt.LogoStop, Vector3.Zero, 100f, 6);
        var stopAnimator = stop.AddComponent<Animator>();
        // A gentle pulse: the scale is 1.05 at t = 0.3, back to 1 at 0.6 and 0.95 at 0.9. It
        // starts and ends at 1, so the loop is smooth.
        stopAnimator.AddState("LogoStop", CurveClip("LogoStop", 1.2f, true, (go, t) =>
        {
            float s = 1f + 0.05f * MathF.Sin(t / 1.2f * MathF.Tau);
            go.Transform.LocalScale = new Vector3(s, s, 1);
        }), isDefault: true);
        stop.SetActive(false);
        // A child of the wheel, so the number grows with it; order 9 keeps it over the logos at 6
        // and the arrow at 8.
        var number = Text(wheels, "WinNumberDisplay", new Vector3(0, 0, -0.05f), 0.7f, new Color(1f, 0.93f, 0.6f, 1f), 9);
        number.Text = "";

        // The zoom keeps the wheel's top under the pointer: it grows downwards.
        float top = VelkoraArt.OuterBandOuterUnits;
        // The centre drops by 0.2 of the radius while the radius grows by the same amount, so the
        // upper edge stays at WheelTopY. Another WheelZoomScale keeps this property, since the
        // drop is computed from it.
        var zoomed = new Vector3(WheelPosition.X, WheelPosition.Y + top - top * WheelZoomScale, WheelPosition.Z);
        AddClip(wheels, Velkora.WheelZoomClip, 0.5f, WheelPosition, zoomed, 1f, WheelZoomScale);
        // The way back swaps both the places and the scales. If one clip changes, the other must
        // follow, or the wheel jumps when it starts.
        AddClip(wheels, Velkora.WheelZoomOutClip, 0.5f, zoomed, WheelPosition, WheelZoomScale, 1f);

        // Parented to the table and not to the wheel, so it keeps its size and place during the
        // zoom.
        var arrow = Sprite(table, "WeelArrow", VelkoraArt.Arrow, new Vector3(0, WheelTopY + 0.3f, -0.2f), 100f, 8);
        _ = arrow;

        var plaque = Sprite(table, "ResultPlaque", VelkoraArt.Panel, new Vector3(1.95f, 3.85f, 0), 256f / 2.3f, 5);
        plaque.Transform.LocalScale = new Vector3(1f, 0.75f, 1);
        Text(table, "ResultCaption", new Vector3(1.2f, 3.85f, -0.01f), 0.15f, Gold, 7).Text = "RESULT";
        // The suffixes run down from left to right: "_3" stands at x 1.95 and "_1" at 2.79. Code
        // that fills the digits depends on this order.
        string[] digits = ["WinNumberDisplay_3", "WinNumberDisplay_2", "WinNumberDisplay_1"];
        for (int i = 0; i < 3; i++)
        {
            var d = Text(table, digits[i], new Vector3(1.95f + i * 0.42f, 3.85f, -0.01f), 0.36f, Color.White, 7);
            d.Text = "";
        }
    }

    // ---- boards

    private static void BuildSingleBoard(GameObject table)
    {
        var root = new GameObject("SingleBetChart");
        root.Transform.SetParent(table.Transform, false);
        root.Transform.LocalPosition = SinglePosition;
        root.Transform.LocalScale = new Vector3(BoardScale, BoardScale, 1);
        // Subtracting 4.5, the middle of 0 to 9, centres the row: with a pitch of 1.45 the cells
        // run from x -6.525 to 6.525, with a gap of 0.05 between them.
        for (int n = 0; n < 10; n++)
        {
            string key = n.ToString(CultureInfo.InvariantCulture);
            var cell = Cell(root, "SingleBetChart_" + key, VelkoraArt.SingleCell, new Vector3((n - 4.5f) * (SingleCellW + 0.05f), 0, 0), SingleCellW, SingleCellH);
            Text(cell, "SingleBoardText_" + key, new Vector3(0, 0, -0.02f), 0.66f, Cream, 15).Text = key;
            Marker(cell, "SingleChartBet_" + key);
        }
        // On the board, so it moves and grows with the board's zoom: beside it on the table, the zoomed cells covered it.
        var caption = Text(root, "SingleCaption", new Vector3(-3.55f / BoardScale, 0, 0), 0.2f / BoardScale, Gold, 20);
        caption.Text = "SINGLE";
        var scale = new Vector3(BoardScale, BoardScale, 1);
        AddClip(root, "SingleBetChartZoomIn", 0.3f, SinglePosition, SingleZoomPosition, BoardScale, SingleZoomScale);
        AddClip(root, "SingleBetChartZoomOut", 0.3f, SingleZoomPosition, SinglePosition, SingleZoomScale, BoardScale);
        _ = scale;
    }

    /// <summary>
    /// Builds either grid board from one layout. The flag picks the names, the home and zoom poses,
    /// the side of the row controls and the tabs. The Triple board also has just 100 cells, named
    /// by their last two digits; the tabs stand for the hundreds.
    /// </summary>
    private static void BuildGridBoard(GameObject table, bool triple)
    {
        string boardName = triple ? "TripleBetChart" : "DoubleBetChart";
        string cellPrefix = triple ? "TripleBoard_" : "DoubleBoard_";
        string textPrefix = triple ? "TripleBoardText_" : "DoubleBoardText_";
        string markerPrefix = triple ? "TripleBoardBet_" : "DoubleBoardBet_";
        string groupPrefix = triple ? "TripleBetSet" : "DoubleBetSet";
        var home = triple ? TriplePosition : DoublePosition;
        var zoom = triple ? TripleZoomPosition : DoubleZoomPosition;

        var root = new GameObject(boardName);
        root.Transform.SetParent(table.Transform, false);
        root.Transform.LocalPosition = home;
        root.Transform.LocalScale = new Vector3(BoardScale, BoardScale, 1);

        // The frame behind the cells and their group controls.
        float side = triple ? 1 : -1;
        // The frame leaves a margin of 0.2 around its content. Cells end at 6.0, giving 6.2; row
        // controls end at 6.75 + 0.6 = 7.35, giving 7.55; column controls end at -6.15, giving
        // -6.35. The Triple frame is taller to hold its tabs.
        float frameLeft = triple ? -6.2f : -7.55f, frameRight = triple ? 7.55f : 6.2f;
        float frameTop = triple ? 7.75f : 6.35f, frameBottom = -6.35f;
        // At 256 pixels per unit a 256-pixel picture measures one unit, so the scale set next is
        // directly the frame's size: 13.75 wide, and 14.1 high for Triple or 12.7 for Double.
        var frame = Sprite(root, boardName + "Frame", VelkoraArt.BoardFrame, new Vector3((frameLeft + frameRight) / 2, (frameTop + frameBottom) / 2, 0.05f), 256f, 10);
        frame.Transform.LocalScale = new Vector3(frameRight - frameLeft, frameTop - frameBottom, 1);
        var caption = Text(root, boardName + "Caption", new Vector3(0, triple ? 6.95f : 5.75f, -0.02f), 0.62f, Gold, 15);
        caption.Text = triple ? "TRIPLE  000 - 999" : "DOUBLE  00 - 99";

        for (int nn = 0; nn < 100; nn++)
        {
            // The tens digit picks the row, counted from the top, and the units digit the column.
            // So 37 is row 3, column 7, centred at x 3.0, y 1.5.
            int row = nn / 10, col = nn % 10;
            string key = nn.ToString("00", CultureInfo.InvariantCulture);
            var cell = Cell(root, cellPrefix + key, VelkoraArt.Cell, new Vector3((col - 4.5f) * CellW, (4.5f - row) * CellH, 0), CellW, CellH);
            // Triple labels start in the first hundred, so cell 37 reads "037". The object's name
            // keeps two digits whichever hundred is shown.
            Text(cell, textPrefix + key, new Vector3(0, 0, -0.02f), triple ? 0.46f : 0.52f, Cream, 15).Text = triple ? "0" + key : key;
            Marker(cell, markerPrefix + key);
        }
        for (int d = 0; d < 10; d++)
        {
            string key = d.ToString(CultureInfo.InvariantCulture);
            // Group controls reuse the cell formulas so that they line up: "X3" sits under the
            // numbers ending in 3, and "3X" beside 30 to 39 at y 1.5.
            Group(root, groupPrefix + "Col_" + key, new Vector3((d - 4.5f) * CellW, -5.65f, 0), "X" + key);
            Group(root, groupPrefix + "Row_" + key, new Vector3(side * 6.75f, (4.5f - d) * CellH, 0), key + "X");
        }
        if (triple)
        {
            for (int h = 0; h < 10; h++)
            {
                string key = h.ToString(CultureInfo.InvariantCulture);
                var tab = Sprite(root, "TripleBoardHundred_" + key, VelkoraArt.Tab, new Vector3((h - 4.5f) * CellW, 5.75f, 0), VelkoraArt.CellPixelsPerUnit, 11);
                // The lit face lies over the plain tab, with order 12 against 11, and beneath the
                // label at 15, so showing it changes the look without hiding the text. No tab is
                // lit by this method.
                var lit = Sprite(tab, "TabLit", VelkoraArt.TabLit, new Vector3(0, 0, -0.01f), VelkoraArt.CellPixelsPerUnit, 12);
                lit.SetActive(false);
                Text(tab, "TabLabel", new Vector3(0, 0, -0.02f), 0.4f, Cream, 15).Text = key + "00";
            }
        }
        AddClip(root, boardName + "ZoomIn", 0.35f, home, zoom, BoardScale, BoardZoomScale);
        AddClip(root, boardName + "ZoomOut", 0.35f, zoom, home, BoardZoomScale, BoardScale);
    }

    private static GameObject Cell(GameObject parent, string name, string art, Vector3 position, float w, float h)
    {
        var cell = Sprite(parent, name, art, position, VelkoraArt.CellPixelsPerUnit, 11);
        var box = cell.AddComponent<BoxCollider>();
        // On the grid boards the box is as wide and high as the cell pitch, so neighbouring boxes
        // meet without a gap. The sizes are in board units, like the cell's position.
        box.Size = new Vector3(w, h, 0.2f);
        cell.AddComponent<BetColliderDetails>();
        return cell;
    }

    /// <summary>A stake marker on a cell: an amount label, hidden until the cell holds a stake.</summary>
    private static void Marker(GameObject cell, string name)
    {
        var marker = new GameObject(name);
        marker.Transform.SetParent(cell.Transform, false);
        // Placed 0.2 under the cell's centre, so the amount sits below the middle of the number.
        // Its order of 13 is over the cell's 11 and under the number's 15.
        marker.Transform.LocalPosition = new Vector3(0, -0.2f, -0.03f);
        var label = marker.AddComponent<TextRenderer>();
        label.FontSize = 0.4f;
        label.Color = Color.White;
        label.SortingOrder = 13;
        marker.SetActive(false);
    }

    /// <summary>A group control: its own sprite is the flash (hidden at rest); the face and label are children.</summary>
    private static void Group(GameObject parent, string name, Vector3 position, string label)
    {
        var group = Sprite(parent, name, VelkoraArt.GroupGlow, position, VelkoraArt.CellPixelsPerUnit, 16);
        // Just the renderer is switched off. Deactivating the object would take the face, the
        // label and the collider with it. At order 16 the flash covers both face and label when it
        // is enabled.
        group.GetComponent<SpriteRenderer>()!.Enabled = false;
        var box = group.AddComponent<BoxCollider>();
        box.Size = new Vector3(CellW, CellH, 0.2f);
        Sprite(group, "GroupFace", VelkoraArt.GroupCell, new Vector3(0, 0, 0.01f), VelkoraArt.CellPixelsPerUnit, 11);
        Text(group, "GroupLabel", new Vector3(0, 0, -0.02f), 0.46f, Gold, 15).Text = label;
    }

    // ---- bottom and top

    private static void BuildBottomBar(GameObject table)
    {
        SmallButton(table, "CancelBetButton", VelkoraArt.SmallButton, new Vector3(-8.3f, -4.75f, 0), "ClearLabel", "CLEAR", Cream);
        SmallButton(table, "CancelSpecificBetButton", VelkoraArt.SmallButton, new Vector3(-6.65f, -4.75f, 0), "UndoLabel", "UNDO", Cream);
        // The two toggles are stacked 0.48 apart and scaled to 0.8, which makes their boxes 0.368
        // high and keeps them from overlapping.
        SmallButton(table, "WheelZoomOnButton", VelkoraArt.ToggleButton, new Vector3(-5.05f, -4.52f, 0), "ZoomOnLabel", "ZOOM ON", Dark, 0.8f);
        SmallButton(table, "WheelZoomOffButton", VelkoraArt.ToggleButton, new Vector3(-5.05f, -5.0f, 0), "ZoomOffLabel", "ZOOM OFF", Dark, 0.8f);

        var rack = new GameObject("ChipRack");
        rack.Transform.SetParent(table.Transform, false);
        rack.Transform.LocalPosition = new Vector3(-0.6f, -4.72f, 0);
        // Order 58 puts the glow behind the chips at 60 but over the panels at 20.
        var glow = Sprite(rack, "CoinGlow", ArtCatalog.Glow, new Vector3(0, 0, 0.05f), 128f / 1.25f, 58);
        glow.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 0.85f, 0.3f, 0.95f);
        // The 3.5 centres a row of eight, so a different number of chip values needs another
        // offset. A pitch of 0.86 against boxes of 0.8 leaves a gap of 0.06. The chip's value is
        // part of its name.
        for (int i = 0; i < Velkora.ChipValues.Length; i++)
        {
            int v = Velkora.ChipValues[i];
            var chip = Sprite(rack, "Coin_" + v.ToString(CultureInfo.InvariantCulture), VelkoraArt.Chip(v), new Vector3((i - 3.5f) * 0.86f, 0, 0), 160f, 60);
            var box = chip.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.8f, 0.8f, 0.2f);
        }

        var betPanel = Sprite(table, "BetPanel", VelkoraArt.Panel, new Vector3(3.55f, -4.75f, 0), 256f / 1.6f, 20);
        _ = betPanel;
        Text(table, "BetCaption", new Vector3(3.55f, -4.58f, 0), 0.17f, Gold, 21).Text = "TOTAL BET";
        Text(table, "CurrentBetValue", new Vector3(3.55f, -4.86f, 0), 0.3f, Color.White, 21).Text = "0";

        ActionButton(table, "betOkButton", new Vector3(5.5f, -4.75f, 0), "BetOkButtonName");
        ActionButton(table, "TakeButton", new Vector3(7.6f, -4.75f, 0), "takeButtonName");

        var message = Text(table, "MessageText", new Vector3(0, -3.52f, 0), 0.24f, Cream, 40);
        message.Text = VelkoraMessageManager.PleaseBet;
    }

    private static void BuildTopBar(GameObject table)
    {
        SmallButton(table, "ExitButton", VelkoraArt.SmallButton, new Vector3(-8.75f, 4.95f, 0), "LobbyLabel", "LOBBY", Cream, 0.9f);
        Panel(table, "BalancePanel", new Vector3(-6.7f, 4.95f, 0), 2.0f, "BalanceCaption", "BALANCE", "ScoreText", "0.00");
        Panel(table, "WinPanel", new Vector3(-4.5f, 4.95f, 0), 2.0f, "WinCaption", "WIN", "WinScoreText", "0");

        var title = Text(table, "VelkoraTitle", new Vector3(-2.05f, 4.95f, 0), 0.32f, Gold, 30);
        title.Text = "TRIPLE VELKORA";
        var shine = title.GameObject.AddComponent<SpriteAnimation>();
        shine.PlayAutomatically = false;
        // The title swells to 1.035 at half a second and shrinks to 0.965 at one and a half.
        // Automatic play is off, so it rests until something plays it.
        shine.Clip = CurveClip("TitleShine", 2f, true, (go, t) =>
        {
            float s = 1f + 0.035f * MathF.Sin(t / 2f * MathF.Tau);
            go.Transform.LocalScale = new Vector3(s, s, 1);
        });

        var timer = new GameObject("TimerBg");
        timer.Transform.SetParent(table.Transform, false);
        timer.Transform.LocalPosition = new Vector3(1.3f, 4.95f, 0);
        // The stretch is uneven and the text is a child, so the text is given the inverse scale
        // below: 1.25 x 0.8 = 1 and 2.7 x 0.37 = 1. Change the scale here, and the digits stay
        // undistorted.
        var timerScale = new Vector3(1.25f, 2.7f, 1);
        timer.Transform.LocalScale = timerScale;
        var timerRenderer = timer.AddComponent<SpriteRenderer>();
        timerRenderer.SortingOrder = 30;
        var (x, y, w, h) = VelkoraArt.TimerNormal;
        // Cuts the timer's rectangle out of the shared atlas, with its pivot in the middle, so the
        // stretch grows evenly around the timer's position.
        timerRenderer.Sprite = VelkoraArt.Cut(Resources.Load<Texture2D>(VelkoraArt.Atlas), x, y, w, h, new Vector2(0.5f, 0.5f), 100f, "VelkoraTimer");
        var timerText = Text(timer, "TimerText", new Vector3(0, 0, -0.01f), 0.3f, Color.White, 31);
        timerText.Transform.LocalScale = new Vector3(1 / timerScale.X, 1 / timerScale.Y, 1);
        timerText.Text = "00:00";

        var history = Sprite(table, "HistoryPanel", VelkoraArt.Panel, new Vector3(6.3f, 4.95f, 0), 256f / 6.1f, 20);
        // At this density 96 pixels would be about 2.29 units high; the factor of about 0.39
        // brings that to 0.9 while the width stays 6.1 for 256 pixels.
        history.Transform.LocalScale = new Vector3(1f, 0.9f / (96f / (256f / 6.1f)), 1);
        string[] rows = ["Single", "Double", "Triple"];
        for (int r = 0; r < 3; r++)
        {
            // The rows fall at 5.17, 4.95 and 4.73, centred on the bar's own line at 4.95.
            float ry = 5.17f - r * 0.22f;
            var rowCaption = Text(table, rows[r] + "HistoryCaption", new Vector3(3.45f, ry, 0), 0.19f, Gold, 21);
            rowCaption.Alignment = HorizontalAlignment.Left;
            rowCaption.Text = rows[r].ToUpperInvariant();
            // The names count from 1 and the positions from 0: slot 1 is at x 4.75 and slot 5 at
            // 8.95, where it stands out in gold. The texts start empty.
            for (int k = 1; k <= 5; k++)
                Text(table, rows[r] + "LastFive_" + k.ToString(CultureInfo.InvariantCulture), new Vector3(4.75f + (k - 1) * 1.05f, ry, 0), 0.18f,
                    k == 5 ? Gold : Cream, 21).Text = "";
        }
    }

    /// <summary>
    /// The caption and value are children of the table, not of the panel, so the panel's 0.8
    /// vertical squeeze does not flatten the letters.
    /// </summary>
    private static void Panel(GameObject table, string name, Vector3 position, float width, string captionName, string caption, string valueName, string value)
    {
        var panel = Sprite(table, name, VelkoraArt.Panel, position, 256f / width, 20);
        panel.Transform.LocalScale = new Vector3(1f, 0.8f, 1);
        Text(table, captionName, position + new Vector3(0, 0.17f, 0), 0.15f, Gold, 21).Text = caption;
        Text(table, valueName, position + new Vector3(0, -0.1f, 0), 0.27f, Color.White, 21).Text = value;
    }

    private static void SmallButton(GameObject table, string name, string art, Vector3 position, string labelName, string label, Color labelColor, float scale = 1f)
    {
        // The picture's 200 pixels span 1.45 units, the same width as the box below. The label is
        // a child, so a smaller scale shrinks picture and words together.
        var button = Sprite(table, name, art, position, 200f / 1.45f, 50);
        button.Transform.LocalScale = new Vector3(scale, scale, 1);
        var box = button.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.45f, 0.46f, 0.2f);
        Text(button, labelName, new Vector3(0, 0.02f, -0.01f), 0.2f, labelColor, 51).Text = label;
    }

    private static void ActionButton(GameObject table, string name, Vector3 position, string labelName)
    {
        var button = new GameObject(name);
        button.Transform.SetParent(table.Transform, false);
        button.Transform.LocalPosition = position;
        button.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        // No sprite is assigned here, so the button has a collider but no picture until one is
        // set.
        button.AddComponent<SpriteRenderer>().SortingOrder = 50;
        var box = button.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.45f, 0.55f, 0.2f);
        // The button's picture carries its words; this label stays for messages the table may write on it.
        Text(button, labelName, new Vector3(0, -0.45f, -0.01f), 0.14f, Cream, 51).Text = "";
    }

    // ---- helpers

    private static AnimationClip CurveClip(string name, float length, bool loop, Action<GameObject, float> curve)
    {
        var clip = new AnimationClip { Name = name, LengthOverride = length, WrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.AddCurve(curve);
        return clip;
    }

    /// <summary>A zoom clip: eases the object's place and size from one pose to another.</summary>
    private static void AddClip(GameObject target, string name, float length, Vector3 from, Vector3 to, float fromScale, float toScale)
    {
        var player = target.AddComponent<SpriteAnimation>();
        player.PlayAutomatically = false;
        player.Clip = CurveClip(name, length, false, (go, t) =>
        {
            // The clamp holds the end pose exactly if the time runs past the length.
            float u = Math.Clamp(t / length, 0, 1);
            // Eases out: halfway through the time, u = 0.5 becomes 0.75, so the object starts fast
            // and settles slowly.
            u = 1 - (1 - u) * (1 - u);
            go.Transform.LocalPosition = Vector3.Lerp(from, to, u);
            float s = fromScale + (toScale - fromScale) * u;
            go.Transform.LocalScale = new Vector3(s, s, 1);
        });
    }

    private static GameObject Sprite(GameObject parent, string name, string texturePath, Vector3 position, float ppu, int order) =>
        TableKit.Sprite(parent, name, texturePath, position, ppu, order);

    private static TextRenderer Text(GameObject parent, string name, Vector3 position, float size, Color color, int order) =>
        TableKit.Text(parent, name, position, size, color, order);
}
