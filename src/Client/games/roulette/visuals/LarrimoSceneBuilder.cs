/*
 * Assembles a roulette table's scene in code and registers Build as the callback that makes it.
 * Build sets up services and pictures first, then adds the table's parts, and creates the main
 * camera with the Larrimo component last. The wheel stands away from the table on its own layer
 * and a second camera overlays it, so zooming changes that camera and leaves the wheel alone.
 * Board positions come from the geometry constants in RouletteArt, which keeps painted cells,
 * glows and colliders aligned. Object names and the numbers at their ends are how parts are looked
 * up, so they must stay stable.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Games.Shared;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Art;
using Tarvel.Engine.Audio;
using Tarvel.Engine.UI;

namespace Tarvel.Games.Larrimo.Runtime;

/// <summary>
/// Builds the "10_Roulette" table in landscape (world units, half height 5.4, 16:9): the felt "RouleteBg", the wheel
/// on the left (drawn by its own camera "RouletteCamera", which zooms onto it during the spin), the board
/// "BetButtonChart" on the right with its 38 number cells and 159 markers, the chips, the buttons, the clock, the
/// balance, total and win panels, the message line and the five history slots. Every object the controller finds
/// by name is made here; the controller itself sits on the main camera.
/// </summary>
public static class LarrimoSceneBuilder
{
    /// <summary>
    /// Half the height of the main camera's view; at 16:9 the half width is 5.4 * 16 / 9 = 9.6.
    /// RouletteArt.Felt and BuildHistory carry the resulting width of 19.2 as a literal and must
    /// change with it.
    /// </summary>
    public const float ViewHalfHeight = 5.4f;
    /// <summary>The layer the wheel is drawn on (by the wheel camera only).</summary>
    public const int WheelLayer = 8;
    public static readonly Vector3 WheelHome = new(100, 0, 0);
    public static readonly Vector3 WheelOnTable = new(-6.45f, 0.55f, 0);
    public static readonly Vector3 BoardHome = new(3.5f, 0.8f, 0);
    public static readonly Vector3 BoardExpanded = new(0.55f, 0.75f, 0);
    public const float BoardExpandedScale = 1.3f;
    // The zoomed wheel stands below the top row of panels (LAST 5 above all), centred a little low: 600 px across.
    public const float WheelZoomSize = 3.3f;
    /// <summary>
    /// Added to the camera's position, not the wheel's: raising the camera by 0.33 lowers the wheel
    /// in the picture by 0.33 / 3.3, a tenth of the half height.
    /// </summary>
    public static readonly Vector3 WheelZoomShift = new(0, 0.33f, 0);

    private static readonly Color Gold = TableKit.Gold;
    private static readonly Color Cream = TableKit.Cream;

    public static void Register(SceneSystem scenes) => scenes.Register(Larrimo.SceneName, Build);

    public static void Build(Scene scene)
    {
        if (EngineRuntime.Current is { } engine)
        {
            _ = EngineSystems.Current;
            TableScene.InstallAssets(engine);
        }
        RouletteArt.Prepaint();
        TableScene.EnsureServices();

        var table = new GameObject("Table");
        Sprite(table, "RouleteBg", RouletteArt.Felt, new Vector3(0, 0, 40), -100);
        Sprite(table, "BetScreenBg", RouletteArt.Shade, new Vector3(0, 0, 0), 30000);

        BuildWheel();
        BuildLogo(table);
        BuildBoard(table);
        BuildChips(table);
        BuildButtons(table);
        BuildTopBar(table);
        BuildHistory();

        // The controller comes last, so that everything it finds has woken first.
        var controller = new GameObject("Main Camera") { Tag = "MainCamera" };
        controller.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = controller.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = new Color(0.02f, 0.06f, 0.03f, 1f);
        // Shows every layer but the wheel's. With bit 8 cleared the wheel reaches the screen
        // through RouletteCamera alone, even if this view came to include its real place.
        camera.CullingMask = ~(1 << WheelLayer);
        var wheelSound = controller.AddComponent<AudioSource>();
        wheelSound.Clip = RouletteArt.WheelSpinClip();
        controller.AddComponent<Larrimo>();
    }

    // ---- the wheel and its camera

    private static void BuildWheel()
    {
        // The wheel's objects have their layer set one by one, for the wheel camera draws layer 8
        // and nothing else; a part left on the default layer would be missing from the picture.
        var root = new GameObject("RouletteWheelRoot") { Layer = WheelLayer };
        root.Transform.LocalPosition = WheelHome;
        Sprite(root, "WheelBowl", RouletteArt.Bowl, new Vector3(0, 0, 1), 1).Layer = WheelLayer;
        var wheel = Sprite(root, "WheelAntiClock", RouletteArt.Wheel, Vector3.Zero, 2);
        wheel.Layer = WheelLayer;
        // The numbers turn with the wheel, each upright towards the rim.
        float numberRadius = RouletteArt.WheelRadius * (RouletteArt.PocketOuter * 0.92f);
        foreach (int n in Larrimo.WheelOrder)
        {
            // The angle is in degrees, counter-clockwise from the top. At 90 the sine is 1 and the
            // cosine 0, which puts the label at (-2.024, 0), on the left side. PaintWheel takes
            // its angles from the same method, so the label lands on its painted pocket.
            float a = Larrimo.PhysicalPocketAngle(n);
            float rad = a * MathF.PI / 180f;
            var label = Text(wheel, "PocketNumber_" + n.ToString(CultureInfo.InvariantCulture),
                new Vector3(-MathF.Sin(rad) * numberRadius, MathF.Cos(rad) * numberRadius, -0.01f), 0.17f, Color.White, 3);
            label.Text = Larrimo.DisplayNumber(n);
            label.Transform.LocalEulerAngles = new Vector3(0, 0, a);
            label.GameObject.Layer = WheelLayer;
        }
        // The pivot sits at the wheel's centre and the ball hangs 2.75 * 0.70 = 1.925 units above
        // it, so turning the pivot carries the ball round. It is a child of the root and not of
        // the wheel, which lets the two turn independently.
        var orbit = new GameObject("BallClockWise") { Layer = WheelLayer };
        orbit.Transform.SetParent(root.Transform, false);
        orbit.Transform.LocalPosition = new Vector3(0, 0, -0.05f);
        var ball = Sprite(orbit, "Ball", RouletteArt.Ball, new Vector3(0, RouletteArt.WheelRadius * RouletteArt.BallTrack, 0), 6);
        ball.Layer = WheelLayer;

        // At rest the camera stands at x = 100 + 6.45 and y = 0 - 0.55. With the same half height
        // as the main camera, it then shows the wheel at (-6.45, 0.55) in table terms, which is
        // WheelOnTable.
        var rest = (Size: ViewHalfHeight, Position: WheelHome - WheelOnTable);
        var zoom = (Size: WheelZoomSize, Position: WheelHome + WheelZoomShift);
        var cameraObject = new GameObject("RouletteCamera");
        cameraObject.Transform.LocalPosition = new Vector3(rest.Position.X, rest.Position.Y, -10);
        var wheelCamera = cameraObject.AddComponent<Camera>();
        wheelCamera.OrthographicSize = rest.Size;
        wheelCamera.Depth = 1;
        wheelCamera.ClearFlags = CameraClearFlags.Nothing;
        wheelCamera.CullingMask = 1 << WheelLayer;
        wheelCamera.Aspect = 16f / 9f;
        var player = cameraObject.AddComponent<AnimationPlayer>();
        player.AddClip(CameraClip("CameraZoomIn", rest, zoom));
        player.AddClip(CameraClip("CameraZoomOut", zoom, rest));
    }

    /// <summary>
    /// Moves the camera and its view size together. LengthOverride and the divisor in the curve are
    /// the same number and must stay so, or the clip would end before k reaches 1. The clip begins
    /// at its own start values, so playing it while the camera is elsewhere jumps there first.
    /// </summary>
    private static AnimationClip CameraClip(string name, (float Size, Vector3 Position) from, (float Size, Vector3 Position) to)
    {
        var clip = new AnimationClip { Name = name, WrapMode = WrapMode.Once, LengthOverride = 0.6f };
        clip.AddCurve((go, t) =>
        {
            float k = Ease(t / 0.6f);
            if (go.GetComponent<Camera>() is { } cam) cam.OrthographicSize = from.Size + (to.Size - from.Size) * k;
            var p = Vector3.Lerp(from.Position, to.Position, k);
            go.Transform.LocalPosition = new Vector3(p.X, p.Y, -10);
        });
        return clip;
    }

    /// <summary>
    /// Cubic ease-out: fast at first, slowing to a stop, so 0.5 already gives 1 - 0.125 = 0.875.
    /// The clamp holds the result between 0 and 1 when a clip is sampled past its end.
    /// </summary>
    private static float Ease(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return 1 - (1 - t) * (1 - t) * (1 - t);
    }

    private static void BuildLogo(GameObject table)
    {
        var still = Sprite(table, "DiamondLogo", RouletteArt.Diamond, new Vector3(-8.45f, -4.05f, 0), 40);
        _ = still;
        var moving = Sprite(table, "DiamondAnimation", RouletteArt.Diamond, new Vector3(-8.45f, -4.05f, 0), 41);
        var animator = moving.AddComponent<Animator>();
        var clip = new AnimationClip { Name = "RouletteAnimation", WrapMode = WrapMode.Loop, LengthOverride = 1.2f };
        clip.AddCurve((go, t) =>
        {
            // One turn takes 1.2 seconds. At 0.3 the size is 1.12 and the width 0, edge-on; at 0.6
            // the width is -1, mirrored; at 1.2 both are back at 1, so the loop has no seam.
            float s = 1f + 0.12f * MathF.Sin(t / 1.2f * MathF.PI * 2);
            go.Transform.LocalScale = new Vector3(s * MathF.Cos(t / 1.2f * MathF.PI * 2), s, 1);
        });
        animator.AddState("RouletteAnimation", clip, true);
        moving.SetActive(false);
        Text(table, "LogoCaption", new Vector3(-8.45f, -4.85f, 0), 0.2f, Gold, 42).Text = "LARRIMO";
    }

    // ---- the board

    private static float CellX(int c) => RouletteArt.GridLeft + (c + 0.5f) * RouletteArt.CellW;
    private static float RowY(int r) => RouletteArt.GridBottom + (r + 0.5f) * RouletteArt.CellH;
    private static float ColumnLineX(int c) => RouletteArt.GridLeft + (c + 1) * RouletteArt.CellW;
    private static float RowLineY(int r) => RouletteArt.GridBottom + (r + 1) * RouletteArt.CellH;
    /// <summary>
    /// Numbers climb in threes from bottom to top, then move one street right. For 17, 16 / 3 = 5
    /// and 16 % 3 = 1, giving (-0.2, 0). Holds for 1 to 36; 0 and 00 are placed separately.
    /// </summary>
    private static Vector3 CellOf(int n) => new(CellX((n - 1) / 3), RowY((n - 1) % 3), 0);

    private static void BuildBoard(GameObject table)
    {
        var board = new GameObject("BetButtonChart");
        board.Transform.SetParent(table.Transform, false);
        board.Transform.LocalPosition = BoardHome;
        var player = board.AddComponent<AnimationPlayer>();
        player.AddClip(BoardClip("BetButtonsZoomIn", (1f, BoardHome), (BoardExpandedScale, BoardExpanded)));
        player.AddClip(BoardClip("BetButtonsZoomOut", (BoardExpandedScale, BoardExpanded), (1f, BoardHome)));

        // The picture's centre, (0.05, -0.7), is not the board's origin, because the zeros, the
        // column cells and the outside bets extend it unevenly. Placing it there makes the painted
        // cells fall on the positions used by glows and markers.
        float midX = (RouletteArt.ZeroLeft + RouletteArt.ColumnRight) / 2, midY = (RouletteArt.GridTop + RouletteArt.BoardBottom) / 2;
        Sprite(board, "BoardArt", RouletteArt.Board, new Vector3(midX, midY, 1), 2);

        // Number cells: each doubles as the glow of its straight bet.
        for (int n = 1; n <= 36; n++) Glow(board, n, CellOf(n), RouletteArt.CellGlow);
        // 0 takes the lower half of the zero column and 00, numbered 37, the upper. Each is one
        // and a half cells high, so their centres lie 0.75 of a cell from y = 0.
        float zeroX = (RouletteArt.ZeroLeft + RouletteArt.ZeroRight) / 2, zeroW = RouletteArt.ZeroRight - RouletteArt.ZeroLeft;
        var zeroGlow = RouletteArt.WideGlow(RouletteArt.Px(zeroW), RouletteArt.Px(1.5f * RouletteArt.CellH));
        Glow(board, 0, new Vector3(zeroX, -0.75f * RouletteArt.CellH, 0), zeroGlow);
        Glow(board, 37, new Vector3(zeroX, 0.75f * RouletteArt.CellH, 0), zeroGlow);
        float columnX = (RouletteArt.GridRight + RouletteArt.ColumnRight) / 2;
        var columnGlow = RouletteArt.WideGlow(RouletteArt.Px(RouletteArt.ColumnRight - RouletteArt.GridRight), RouletteArt.Px(RouletteArt.CellH));
        var dozenGlow = RouletteArt.WideGlow(RouletteArt.Px(4 * RouletteArt.CellW), RouletteArt.Px(RouletteArt.DozenH));
        var evenGlow = RouletteArt.WideGlow(RouletteArt.Px(2 * RouletteArt.CellW), RouletteArt.Px(RouletteArt.EvenH));
        // Glow ids 147 to 158 equal the marker indexes of the same outside bets in MarkerPlace.
        // Ids 0 to 37 are wheel numbers instead and do not match the markers with those indexes.
        for (int k = 0; k < 3; k++)
        {
            Glow(board, 147 + k, new Vector3(columnX, RowY(k), 0), columnGlow);
            Glow(board, 150 + k, new Vector3(RouletteArt.GridLeft + (4 * k + 2) * RouletteArt.CellW, RouletteArt.GridBottom - RouletteArt.DozenH / 2, 0), dozenGlow);
        }
        for (int k = 0; k < 6; k++)
            Glow(board, 153 + k, new Vector3(RouletteArt.GridLeft + (2 * k + 1) * RouletteArt.CellW, RouletteArt.GridBottom - RouletteArt.DozenH - RouletteArt.EvenH / 2, 0), evenGlow);

        for (int index = 0; index < Larrimo.MarkerCount; index++)
        {
            var (position, hit) = MarkerPlace(index);
            Marker(board, index, position, hit);
        }
    }

    /// <summary>
    /// Works as CameraClip does, for scale and place together. The place has to move too: scaling
    /// by 1.3 about the origin at BoardHome would push the right edge to 3.5 + 7.54 = 11.04, beyond
    /// the view's 9.6.
    /// </summary>
    private static AnimationClip BoardClip(string name, (float Scale, Vector3 Position) from, (float Scale, Vector3 Position) to)
    {
        var clip = new AnimationClip { Name = name, WrapMode = WrapMode.Once, LengthOverride = 0.35f };
        clip.AddCurve((go, t) =>
        {
            float k = Ease(t / 0.35f);
            float s = from.Scale + (to.Scale - from.Scale) * k;
            go.Transform.LocalScale = new Vector3(s, s, 1);
            go.Transform.LocalPosition = Vector3.Lerp(from.Position, to.Position, k);
        });
        return clip;
    }

    /// <summary>Where marker <paramref name="index"/> sits on the board, and the size of the area a press on it
    /// reaches through its collider (none where the cells' geometry decides).</summary>
    internal static (Vector3 Position, Vector2? Hit) MarkerPlace(int index)
    {
        float zeroX = (RouletteArt.ZeroLeft + RouletteArt.ZeroRight) / 2;
        float railX = (RouletteArt.ZeroRight + RouletteArt.GridLeft) / 2;
        float columnX = (RouletteArt.GridRight + RouletteArt.ColumnRight) / 2;
        float edge = RouletteArt.GridBottom;
        var token = new Vector2(0.46f, 0.46f);
        switch (index)
        {
            case 0: return (new Vector3(zeroX, 0, 0), null);
            case 1: return (new Vector3(zeroX, -0.75f * RouletteArt.CellH, 0), token);
            case 2: return (new Vector3(zeroX, 0.75f * RouletteArt.CellH, 0), token);
            // These three share their places with 147, 148 and 149. They get no collider, so the
            // one found there belongs to the later marker, whose area covers the whole cell.
            case 141: return (new Vector3(columnX, RowY(0), 0), null);
            case 143: return (new Vector3(columnX, RowY(1), 0), null);
            case 145: return (new Vector3(columnX, RowY(2), 0), null);
            // The rail is the 0.14 unit gap between the zeros and the grid, with its middle at x =
            // -4.67. The indexes do not follow height: 142 is at the bottom edge, 146 at -0.45 and
            // 144 at 0.45.
            case 142: return (new Vector3(railX, edge, 0), new Vector2(0.3f, 0.36f));
            case 144: return (new Vector3(railX, RowLineY(1), 0), new Vector2(0.3f, 0.36f));
            case 146: return (new Vector3(railX, RowLineY(0), 0), new Vector2(0.3f, 0.36f));
        }
        if (index >= 147 && index <= 149) return (new Vector3(columnX, RowY(index - 147), 0), new Vector2(RouletteArt.ColumnRight - RouletteArt.GridRight, RouletteArt.CellH));
        if (index >= 150 && index <= 152)
            return (new Vector3(RouletteArt.GridLeft + (4 * (index - 150) + 2) * RouletteArt.CellW, edge - RouletteArt.DozenH / 2, 0), new Vector2(4 * RouletteArt.CellW, RouletteArt.DozenH));
        if (index >= 153)
            return (new Vector3(RouletteArt.GridLeft + (2 * (index - 153) + 1) * RouletteArt.CellW, edge - RouletteArt.DozenH - RouletteArt.EvenH / 2, 0), new Vector2(2 * RouletteArt.CellW, RouletteArt.EvenH));
        // A street owns twelve markers: six along its own centre and six on the line to the next
        // street. The last street has no next one and stops after six, so the grid ends at 3 + 11
        // * 12 + 5 = 140. Index 58 gives a = 55, street 4, slot 7: the corner of 13, 14, 16 and 17
        // at (-0.6, -0.45).
        int a = index - 3, street = a / 12, slot = a % 12;
        float x = CellX(street), line = ColumnLineX(street);
        return slot switch
        {
            0 => (new Vector3(x, RowY(0), 0), token),
            1 => (new Vector3(x, RowLineY(0), 0), null),
            2 => (new Vector3(x, RowY(1), 0), token),
            3 => (new Vector3(x, RowLineY(1), 0), null),
            4 => (new Vector3(x, RowY(2), 0), token),
            // The street sits on the outer edge of its three numbers; the grid's own half reads as the number.
            5 => (new Vector3(x, edge, 0), new Vector2(0.6f, 0.4f)),
            6 => (new Vector3(line, RowY(0), 0), null),
            7 => (new Vector3(line, RowLineY(0), 0), null),
            8 => (new Vector3(line, RowY(1), 0), null),
            9 => (new Vector3(line, RowLineY(1), 0), null),
            10 => (new Vector3(line, RowY(2), 0), null),
            _ => (new Vector3(line, edge, 0), null),
        };
    }

    /// <summary>
    /// Switches off the renderer and not the object, so the glow stays active and can be found by
    /// name; enabling the renderer is enough to show it.
    /// </summary>
    private static void Glow(GameObject board, int id, Vector3 position, Sprite sprite)
    {
        var glow = Sprite(board, "BetGlowImage_" + id.ToString(CultureInfo.InvariantCulture), sprite, position, 5);
        glow.GetComponent<SpriteRenderer>()!.Enabled = false;
    }

    private static void Marker(GameObject board, int index, Vector3 position, Vector2? hit)
    {
        var marker = Sprite(board, "BetTextBg_" + index.ToString(CultureInfo.InvariantCulture), RouletteArt.Token, position + new Vector3(0, 0, -0.2f), 20);
        // The token starts hidden while the object, its collider and its component stay active.
        // The label below is deactivated as an object instead, so showing a bet needs both
        // switched on.
        marker.GetComponent<SpriteRenderer>()!.Enabled = false;
        if (hit is { } size) marker.AddComponent<BoxCollider2D>().Size = size;
        var label = Text(marker, "BetText_" + index.ToString(CultureInfo.InvariantCulture), new Vector3(0, 0, -0.1f), 0.2f, new Color(0.16f, 0.09f, 0.01f, 1f), 21);
        label.Text = "0";
        label.GameObject.SetActive(false);
        marker.AddComponent<RouletteBetButtonDetails>();
    }

    // ---- chips and buttons

    private static void BuildChips(GameObject table)
    {
        var rack = new GameObject("ChipRack");
        rack.Transform.SetParent(table.Transform, false);
        rack.Transform.LocalPosition = new Vector3(1.15f, -4.3f, 0);
        Sprite(rack, "ChipRackPanel", RouletteArt.Panel("rack", 560, 90), new Vector3(0, 0, 0.5f), 30).Transform.LocalScale = new Vector3(1.4f, 1.2f, 1);
        var glow = Sprite(rack, "CoinGlow", RouletteArt.ChipGlow, new Vector3(0, 0, 0.1f), 34);
        _ = glow;
        for (int i = 0; i < Larrimo.Chips.Length; i++)
        {
            int v = Larrimo.Chips[i];
            // Subtracting 3.5, the middle of indexes 0 to 7, centres eight chips at x from -3.29
            // to 3.29; another count needs another middle. The step of 0.94 leaves 0.1 between the
            // 0.84 wide colliders.
            var chip = Sprite(rack, "Coin_" + v.ToString(CultureInfo.InvariantCulture), RouletteArt.Chip(v), new Vector3((i - 3.5f) * 0.94f, 0, 0), 35);
            chip.AddComponent<BoxCollider2D>().Size = new Vector2(0.84f, 0.84f);
        }
    }

    private static void BuildButtons(GameObject table)
    {
        Button(table, "BetOkButton", "green", new Rgba(0.1f, 0.62f, 0.22f), new Vector3(6.6f, -4.4f, 0), "BetOkBtnTxt", "Bet Ok");
        var okGlow = Sprite(table, "BetOkGlow", RouletteArt.Button("gold", new Rgba(0.95f, 0.72f, 0.12f)), new Vector3(6.6f, -4.4f, -0.01f), 51);
        okGlow.SetActive(false);
        // The take button lights only while a win waits; its base shows where it is the rest of the time.
        var take = Sprite(table, "TakeButton", RouletteArt.Button("gold", new Rgba(0.95f, 0.72f, 0.12f)), new Vector3(8.6f, -4.4f, 0), 50);
        take.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.56f, 1f);
        // As a child of TakeButton the base would vanish if that whole object were deactivated;
        // hiding the parent's renderer alone leaves it in sight.
        Sprite(take, "TakeButtonBase", RouletteArt.Button("dim", new Rgba(0.32f, 0.26f, 0.14f)), new Vector3(0, 0, 0.01f), 49);
        Text(take, "TakeBtnTxt", new Vector3(0, 0, -0.02f), 0.26f, Color.White, 52).Text = "TAKE";
        Button(table, "CancelSpecificBetButton", "blue", new Rgba(0.14f, 0.36f, 0.8f), new Vector3(6.6f, -3.45f, 0), "UndoBtnTxt", "UNDO");
        Button(table, "CancelBetButton", "red", new Rgba(0.75f, 0.12f, 0.12f), new Vector3(8.6f, -3.45f, 0), "ClearBtnTxt", "CLEAR");
        var zoom = Button(table, "WheelZoomButton", "purple", new Rgba(0.42f, 0.16f, 0.55f), new Vector3(-5.15f, -4.4f, 0), "BtnNameTxt", "Wheel Zoom: ON");
        // Stretching the button for its long label would stretch the text as well; the label's
        // inverse scale cancels that, as 1.45 * (1 / 1.45) = 1.
        zoom.Transform.LocalScale = new Vector3(1.45f, 1f, 1f);
        var zoomLabel = zoom.Transform.Find("BtnNameTxt")!;
        zoomLabel.LocalScale = new Vector3(1f / 1.45f, 1f, 1f);
        zoomLabel.GameObject.GetComponent<TextRenderer>()!.FontSize = 0.22f;
        var exit = Button(table, "ExitButton", "red", new Rgba(0.75f, 0.12f, 0.12f), new Vector3(-8.55f, 4.8f, 0), "ExitBtnTxt", "LOBBY");
        exit.Transform.LocalScale = new Vector3(0.75f, 0.9f, 1f);
        exit.Transform.Find("ExitBtnTxt")!.LocalScale = new Vector3(1f / 0.75f, 1f / 0.9f, 1f);
    }

    /// <summary>
    /// RouletteArt.Button caches by key and keeps the colour of the first call, so a key must go
    /// with one colour throughout. The collider has the unscaled picture's size and grows with a
    /// scale set later on the returned object.
    /// </summary>
    private static GameObject Button(GameObject parent, string name, string key, Rgba colour, Vector3 position, string labelName, string label)
    {
        var button = Sprite(parent, name, RouletteArt.Button(key, colour), position, 50);
        button.AddComponent<BoxCollider2D>().Size = new Vector2(1.8f, 0.56f);
        Text(button, labelName, new Vector3(0, 0, -0.02f), 0.26f, Color.White, 52).Text = label;
        return button;
    }

    // ---- the top bar

    private static void BuildTopBar(GameObject table)
    {
        Panel(table, "BalancePanel", new Vector3(-6.2f, 4.8f, 0), 2.6f, 0.95f, "BALANCE", "ScoreText", "0.00");
        Sprite(table, "TimerGlow", RouletteArt.TimerGlow, new Vector3(-3.55f, 4.55f, 0.1f), 44);
        Sprite(table, "TimerDial", RouletteArt.TimerDial, new Vector3(-3.55f, 4.55f, 0), 45);
        Text(table, "GameTime", new Vector3(-3.55f, 4.55f, -0.01f), 0.36f, Color.White, 46).Text = "0 : 0";
        Text(table, "TimerCaption", new Vector3(-3.55f, 3.72f, 0), 0.16f, Gold, 46).Text = "TIME";
        Sprite(table, "HistoryPanel", RouletteArt.Panel("history", 420, 100), new Vector3(1.45f, 4.8f, 0), 40).Transform.LocalScale = new Vector3(1f, 0.95f, 1);
        Text(table, "HistoryCaption", new Vector3(1.45f, 5.15f, -0.01f), 0.19f, Gold, 41).Text = "LAST 5";
        Panel(table, "TotalPanel", new Vector3(5.35f, 4.8f, 0), 2.4f, 0.95f, "TOTAL BET", "TotalBetValue", "0");
        Panel(table, "WinPanel", new Vector3(8.05f, 4.8f, 0), 2.4f, 0.95f, "WIN", "WinValue", "0");
        var message = Text(table, "GameMeg", new Vector3(BoardHome.X, 3.2f, 0), 0.32f, Cream, 60);
        message.Text = "Connecting...";
    }

    /// <summary>
    /// The panel's name doubles as the cache key of its picture, so two panels with one name but
    /// different sizes would share the first one's picture.
    /// </summary>
    private static void Panel(GameObject table, string name, Vector3 position, float w, float h, string caption, string valueName, string value)
    {
        var panel = Sprite(table, name, RouletteArt.Panel(name, RouletteArt.Px(w), RouletteArt.Px(h)), position, 40);
        Text(panel, name + "Caption", new Vector3(0, 0.25f, -0.01f), 0.19f, Gold, 41).Text = caption;
        Text(panel, valueName, new Vector3(0, -0.12f, -0.01f), 0.32f, Color.White, 41).Text = value;
    }

    /// <summary>The history slots are UI labels: their numbers carry colour tags (our own strings).</summary>
    private static void BuildHistory()
    {
        var canvas = Canvas.Create("RouletteHud", 10, new Vector2(1280, 720), 0.5f);
        // With the raycaster off, the canvas does not catch presses meant for the table beneath
        // it.
        if (canvas.GetComponent<GraphicRaycaster>() is { } raycaster) raycaster.Enabled = false;
        const float perUnit = 1280f / 19.2f;
        for (int k = 1; k <= 5; k++)
        {
            var label = UIBuilder.Label(canvas.Transform, "LastFiveData " + k.ToString(CultureInfo.InvariantCulture), "00", 30, TextAnchor.MiddleCenter, Color.White);
            label.RichText = true;
            label.FontStyle = FontStyle.Bold;
            var rt = label.GameObject.Rect();
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(48, 40);
            // World units become canvas pixels at 66.67 each, to line up with HistoryPanel at x =
            // 1.45. Slot 3 is centred there and the rest stand 0.72 units apart: slot 1 comes to
            // 0.67 pixels, slot 5 to 192.67, and the height to 312.
            rt.AnchoredPosition = new Vector2((1.45f + (k - 3) * 0.72f) * perUnit, 4.68f * perUnit);
        }
    }

    // ---- helpers

    private static GameObject Sprite(GameObject parent, string name, Sprite sprite, Vector3 position, int order) =>
        TableKit.Sprite(parent, name, sprite, position, order);

    private static TextRenderer Text(GameObject parent, string name, Vector3 position, float size, Color color, int order) =>
        TableKit.Text(parent, name, position, size, color, order);
}
