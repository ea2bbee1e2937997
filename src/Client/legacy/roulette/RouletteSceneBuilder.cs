/*
 * Lays out the older roulette's table scene and its reward scene entirely in code, creating
 * objects, placing them and wiring their components together. BuildGame and BuildReward each start
 * with Prepare, then compose the scene from small helpers, most of which hang their parts under a
 * common root. Order matters in BuildGame, because later steps look up by name what earlier steps
 * created. Some results outlive the build call in the per-engine RouletteAssets records: chip
 * sprites, the chip template and the ball. Two small button handlers at the end pass clicks on to
 * components found in the running scene.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Art;
using Tarvel.Games.Larrimo.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Legacy.Roulette.Components;

namespace Tarvel.Legacy.Roulette;

/// <summary>
/// Builds the older roulette's two scenes in landscape (world units, half height 5.4): "Game", the single-player
/// table (the wheel and its ball on the left, the betting layout with one object per field on the right, the chips,
/// the five buttons and the magnet, the number texts, the last-12 row, the big number, the result panel, the reward
/// button and the exit), and "GameReward", the reward wheel with its sections and pointer. Every object the table's
/// components find by name is made here.
/// </summary>
public static class RouletteSceneBuilder
{
    /// <summary>
    /// Orthographic half height of both cameras, and the resting size from which CameraClip
    /// subtracts its lean. Positions in this class are in the same units, so a 16:9 view reaches
    /// 9.6 units to either side.
    /// </summary>
    public const float ViewHalfHeight = 5.4f;
    public const string PracticeNotice = "Practice table — no points used";
    /// <summary>How much closer the camera comes while the wheel spins (half heights).</summary>
    private const float Lean = 0.15f;
    /// <summary>
    /// Places the wheel and also the big new number with its glow, which hang under another parent.
    /// Moving the wheel through this value keeps them together.
    /// </summary>
    public static readonly Vector3 WheelCentre = new(-6.5f, 0.55f, 0);
    /// <summary>The grid's bottom-left corner (the zero column starts one zero-width left of it).</summary>
    public static readonly Vector3 BoardOrigin = new(-2.35f, -0.25f, 0);

    private static readonly Color Gold = TableKit.Gold, Cream = TableKit.Cream;

    /// <summary>
    /// The helpers run in dependency order. BuildChips makes the rack and its glow, BuildButtons
    /// the button labels, and BuildTexts the timer, money and side panel. The controller, timer,
    /// interface and shifter steps below then find those by name, so moving one of them up would
    /// leave its references null or make it throw.
    /// </summary>
    [SceneBuilder(RouletteScenes.Game)]
    public static void BuildGame(Scene scene)
    {
        // Runs before the first sprite is requested, so the assets are installed and the art is
        // painted by the time the helpers use them.
        Prepare();
        var assets = RouletteAssets.Current;
        var table = assets.characterTable;

        // The manager is the first root: it saves the table before any chip of the scene goes.
        var managerObject = new GameObject("GameManager");
        var manager = managerObject.AddComponent<Managers.GameManager>();
        // The global:: prefix selects a class outside any namespace, distinct from
        // Managers.GameManager on the line above. Both sit on this object, but BuildTexts fills
        // the text fields of the namespaced one.
        managerObject.AddComponent<global::GameManager>();
        managerObject.AddComponent<PlayerSound>();

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = ViewHalfHeight;
        cam.BackgroundColor = new Color(0.02f, 0.06f, 0.03f, 1f);
        var cameraAnimator = camera.AddComponent<Animator>();
        // Idle brings the lean back to 0 within 0.01 s, practically a snap, while Play eases it to
        // 1 over 0.8 s.
        cameraAnimator.AddState("Idle", CameraClip("Idle", 0.01f, 0), true);
        cameraAnimator.AddState("Play", CameraClip("Play", 0.8f, 1));
        camera.AddComponent<CameraPlayDisplay>().mainCameraAnimator = cameraAnimator;

        var root = new GameObject("Table");
        // Sorting order -100 is the lowest used in this scene, and z 40 lies far behind the rest,
        // so the felt stays under everything.
        Sprite(root, "Background", RouletteArt.Felt, new Vector3(0, 0, 40), -100);
        BuildWheel(root, assets);
        var fields = BuildBoard(root);
        BuildChips(root, table);
        var (options, magnetDisplay) = BuildButtons(root, table);
        BuildTexts(root, manager);
        BuildNumbers(root);
        BuildResult(root);
        var reward = BuildRewardButton(root);

        var controller = new GameObject("TableController");
        controller.AddComponent<TableController>();
        controller.AddComponent<PlayerRoundInput>();
        controller.AddComponent<PlayerSaveInput>();
        var selector = controller.AddComponent<ChipSelectInput>();
        // The glow comes from BuildChips above. If it were absent, the null-conditional call would
        // leave selectionGlow null instead of throwing.
        selector.selectionGlow = GameObject.FindInActiveScene("ChipSelectGlow")?.GetComponent<SpriteRenderer>();
        var timerObject = new GameObject("RouletteTimer");
        var timer = timerObject.AddComponent<RouletteTimer>();
        // TimerTxt is the value text of the TIME panel, so BuildTexts has to have run already.
        timer.TimerTxt = Find<TextRenderer>("TimerTxt");

        // The room of game "7": the player is announced; the round itself is played here.
        var member = new GameObject("RouletteSocket");
        member.AddComponent<RouletteScripts.ServerStuff.Roulette_ServerRequest>();
        member.AddComponent<RouletteScripts.ServerStuff.Roulette_ServerResponse>();

        var ui = new GameObject("Interface");
        var display = ui.AddComponent<InterfaceDisplay>();
        display.optionsAnchor = options;
        // Whole groups are handed over here: the rack with its chips, and the side panel with both
        // money boxes. Parenting an object under one of these groups therefore decides whether it
        // is shown or hidden with that group.
        display.bottomAnchor = GameObject.FindInActiveScene("ChipRack");
        display.leftAnchor = GameObject.FindInActiveScene("SidePanel");
        display.rewardAnchor = reward;
        display.shadowGame = BuildSideShadow(root);
        // Needs the layout, the rack, the chip container, the wheel and the button labels in
        // place, and reads their home positions, so it follows the steps that create them.
        BuildShifter(root);
        var money = ui.AddComponent<GameMoneyDisplay>();
        money.moneyLabel = Find<TextRenderer>("MoneyTxt");
        money.betLabel = Find<TextRenderer>("BetTxt");
        _ = fields;
        _ = magnetDisplay;
    }

    /// <summary>
    /// Builds a self-contained scene: it shares Prepare, the art and the asset records with the
    /// table scene, but no scene objects. The section count and prizes come from the rewardFortune
    /// record, so the painted wheel and its labels agree.
    /// </summary>
    [SceneBuilder(RouletteScenes.Reward)]
    public static void BuildReward(Scene scene)
    {
        Prepare();
        var reward = RouletteAssets.Current.rewardFortune;
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = ViewHalfHeight;
        cam.BackgroundColor = new Color(0.02f, 0.06f, 0.03f, 1f);
        var root = new GameObject("Reward");
        Sprite(root, "Background", RouletteArt.Felt, new Vector3(0, 0, 40), -100);
        Text(root, "RewardTitle", new Vector3(0, 4.7f, 0), 0.5f, Gold, 60, "REWARD WHEEL");
        Text(root, "PracticeNotice", new Vector3(0, 4.1f, 0), 0.24f, Cream, 60, PracticeNotice);

        var wheelObject = new GameObject("FortuneWheel");
        wheelObject.Transform.SetParent(root.Transform, false);
        wheelObject.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var sr = wheelObject.AddComponent<SpriteRenderer>();
        sr.Sprite = LegacyRouletteArt.RewardWheel(reward.payment);
        sr.SortingOrder = 10;
        // Degrees per section. The loop below reads payment[k] for each section, so payment must
        // hold at least sectionCount entries.
        float step = 360f / reward.sectionCount;
        for (int k = 0; k < reward.sectionCount; k++)
        {
            // Sine for x and cosine for y put section 0 at the top and run clockwise. With 8
            // sections, for example, the step is 45 degrees and k = 2 gives 90 degrees, which is
            // position (2.2, 0) on the right.
            float a = k * step * MathF.PI / 180f;
            var section = new GameObject("Anchor_" + k.ToString(CultureInfo.InvariantCulture)) { Tag = "AnchorSelectUI" };
            section.Transform.SetParent(wheelObject.Transform, false);
            section.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 2.2f, MathF.Cos(a) * 2.2f, -0.01f);
            // A negative z angle turns clockwise, matching the placement, so the top of each label
            // points away from the hub.
            section.Transform.LocalEulerAngles = new Vector3(0, 0, -k * step);
            var label = section.AddComponent<TextRenderer>();
            label.Text = reward.payment[k].ToString(CultureInfo.InvariantCulture);
            label.FontSize = 0.42f;
            label.Color = Color.White;
            label.SortingOrder = 11;
        }
        var display = wheelObject.AddComponent<FortuneRewardDisplay>();
        display.wheel = wheelObject.Transform;
        // The wheel's centre is at y -0.5, so the pointer sits 3.55 units straight above it, over
        // the place where section 0 starts. It hangs under the root rather than the wheel, so it
        // stays still while the wheel turns.
        var pointer = Sprite(root, "RewardPointer", LegacyRouletteArt.Pointer, new Vector3(0, 3.05f, -0.1f), 20);
        pointer.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        pointer.AddComponent<RewardToActionMotionDisplay>();
        var input = pointer.AddComponent<FortuneInput>();
        // The input sits on the pointer while the display it works with sits on the wheel, so the
        // link has to be made by hand.
        input.display = display;
        root.AddComponent<FortunePlayInput>();
        var close = TableKit.ActionButton(root, "CloseReward", "Red", new Vector3(7.6f, -4.4f, 0), "CloseRewardTxt", "BACK");
        close.AddComponent<GameRewardCloseInput>();
        Text(root, "RewardHint", new Vector3(0, -4.6f, 0), 0.26f, Cream, 60, "The wheel spins by itself: its prize goes onto the table money.");
    }

    /// <summary>
    /// Common start of both scenes. Without a current engine the asset installation is skipped, but
    /// the art is still painted. Calling it for each scene does not stack error handlers, because
    /// RegisterErrorLog lets just the first call in the process through.
    /// </summary>
    private static void Prepare()
    {
        if (EngineRuntime.Current is { } engine)
        {
            // The value is discarded; the property is read for what its getter does, ahead of
            // installing the assets.
            _ = EngineSystems.Current;
            TableScene.InstallAssets(engine);
        }
        RouletteArt.Prepaint();
        LegacyRouletteArt.Prepaint();
        RouletteReactive.RegisterErrorLog();
    }

    // ---- the wheel

    private static void BuildWheel(GameObject root, RouletteAssets assets)
    {
        // The bowl is fixed, while the disc and the ball each have their own rotator, so they can
        // turn at different speeds or in opposite directions. Number labels, pocket anchors and
        // markers are children of the disc's rotator and travel with it.
        var wheel = new GameObject("Roulette");
        wheel.Transform.SetParent(root.Transform, false);
        wheel.Transform.LocalPosition = WheelCentre;
        Sprite(wheel, "WheelBowl", RouletteArt.Bowl, new Vector3(0, 0, 1), 1);
        var rotator = Sprite(wheel, "WheelRotator", LegacyRouletteArt.Wheel, Vector3.Zero, 2);
        var ball = new GameObject("BallRotator");
        ball.Transform.SetParent(wheel.Transform, false);
        ball.Transform.LocalPosition = new Vector3(0, 0, -0.05f);
        // Offset upwards from the ball rotator's centre to 86% of the wheel's radius, so turning
        // that parent sweeps the ball round in a circle.
        var sphereDefault = Sprite(ball, "SphereDefault", RouletteArt.Ball, new Vector3(0, LegacyRouletteArt.WheelRadius * 0.86f, 0), 8);
        var ballDisplay = wheel.AddComponent<RoulleteBallDisplay>();
        var rotate = wheel.AddComponent<RoulleteRotateDisplay>();
        rotate.wheelRotator = rotator.Transform;
        rotate.ballRotator = ball.Transform;
        // 37 pockets give a step of about 9.73 degrees. Index 0 is at the top and the index grows
        // clockwise, so index 1 sits 9.73 degrees to the right of it.
        float step = 360f / 37f;
        for (int i = 0; i < 37; i++)
        {
            // The index is a position on the wheel and n the number printed there. Angles come
            // from i, names and texts from n; mixing them up would put numbers into the wrong
            // pockets.
            int n = RouletteNumbers.WheelOrder[i];
            float a = i * step * MathF.PI / 180f;
            var label = Text(rotator, "PocketNumber_" + n.ToString(CultureInfo.InvariantCulture),
                new Vector3(MathF.Sin(a) * LegacyRouletteArt.NumberRadius, MathF.Cos(a) * LegacyRouletteArt.NumberRadius, -0.01f), 0.17f, Color.White, 3);
            label.Text = n.ToString(CultureInfo.InvariantCulture);
            label.Transform.LocalEulerAngles = new Vector3(0, 0, -i * step);
            var anchor = new GameObject("handler_" + n.ToString(CultureInfo.InvariantCulture));
            anchor.Transform.SetParent(rotator.Transform, false);
            anchor.Transform.LocalPosition = new Vector3(MathF.Sin(a) * LegacyRouletteArt.PocketRadius, MathF.Cos(a) * LegacyRouletteArt.PocketRadius, -0.02f);
            // This list and FinalPositions below are filled in step, in wheel order. The same
            // index means the same pocket in both, but it is not the pocket's number.
            ballDisplay._anchorNumbers.Add(anchor);
            // The marker's name is the bare number, such as "17", unlike the prefixed label and
            // anchor. It starts hidden, above the labels at order 3 and below the balls at 8 and
            // 9.
            var final = Sprite(rotator, n.ToString(CultureInfo.InvariantCulture), LegacyRouletteArt.Marker, anchor.Transform.LocalPosition + new Vector3(0, 0, 0.005f), 7);
            final.SetActive(false);
            ballDisplay.FinalPositions.Add(final);
        }
        var sphere = Sprite(wheel, "Sphere", RouletteArt.Ball, Vector3.Zero, 9);
        sphere.SetActive(false);
        // The shared record now points at an object of this scene, and each build of the table
        // replaces it. Code that reads it must not expect it to outlive the scene.
        assets.gameRoullete.sphere = sphere;
        ballDisplay.sphereDefault = sphereDefault;
        ballDisplay.sphereContainer = rotator.Transform;
    }

    // ---- the layout

    private static Vector3 Grid(float x, float y) => BoardOrigin + new Vector3(x, y, 0);

    /// <summary>
    /// Creates one object per entry of BetLayout.Fields and returns their inputs in that same
    /// order. The board object itself is left at the root's origin; the offset to BoardOrigin is
    /// already in each position through Grid.
    /// </summary>
    private static List<ButtonTableInput> BuildBoard(GameObject root)
    {
        var board = new GameObject("BettingLayout");
        board.Transform.SetParent(root.Transform, false);
        float cw = LegacyRouletteArt.CellW, ch = LegacyRouletteArt.CellH, zw = LegacyRouletteArt.ZeroW, rh = LegacyRouletteArt.RowH;
        // Turns the artwork's edges into its centre. Its left edge is at -zw, where the zero cell
        // begins, and its top edge at 3 * ch, the top of the third row, so half the width is added
        // and half the height subtracted.
        float artCx = -zw + LegacyRouletteArt.BoardW / 2, artCy = 3 * ch - LegacyRouletteArt.BoardH / 2;
        Sprite(board, "LayoutArt", LegacyRouletteArt.Board, Grid(artCx, artCy) + new Vector3(0, 0, 1), 2);
        var list = new List<ButtonTableInput>();
        foreach (var field in BetLayout.Fields)
        {
            var (centre, size) = Place(field, cw, ch, zw, rh);
            list.Add(Field(board, field, centre, size));
        }
        return list;
    }

    /// <summary>
    /// Works out a field's rectangle from its kind and first number, in units of the grid whose
    /// origin is the bottom-left corner of number 1. The drawn layout uses the same cell sizes, so
    /// the clickable areas line up with the picture.
    /// </summary>
    private static (Vector3 Centre, Vector2 Size) Place(BetLayout.Field f, float cw, float ch, float zw, float rh)
    {
        switch (f.Kind)
        {
            // Zero needs its own case: it is one tall cell left of the grid, spanning three rows.
            // The general formula would give it row -1 and put it below the grid.
            case KeyButton.NumberPleno when f.Numbers[0] == 0:
                return (Grid(-zw / 2, 1.5f * ch), new Vector2(zw, 3 * ch));
            case KeyButton.NumberPleno:
                // Numbers climb in threes from the bottom row. For 17, col is 16 / 3 = 5 and row
                // is 16 % 3 = 1, so the centre is at 5.5 cells across and 1.5 cells up.
                int n = f.Numbers[0], col = (n - 1) / 3, row = (n - 1) % 3;
                return (Grid((col + 0.5f) * cw, (row + 0.5f) * ch), new Vector2(cw, ch));
            case KeyButton.Column:
                // The three columns start with 1, 2 and 3, so c is directly the row that the field
                // closes at its right end.
                int c = f.Numbers[0] - 1;
                return (Grid(12 * cw + LegacyRouletteArt.ColumnW / 2, (c + 0.5f) * ch), new Vector2(LegacyRouletteArt.ColumnW, ch));
            case KeyButton.Dozen:
                // The first number picks the dozen: 13 gives d = 1, a centre at 6 cells and a
                // field reaching from cell 4 to cell 8, in the first strip under the grid.
                int d = (f.Numbers[0] - 1) / 12;
                return (Grid((4 * d + 2) * cw, -rh / 2), new Vector2(4 * cw, rh));
            default:
                // The order of these names is the left-to-right order of the lowest strip, each
                // field two cells wide. Red has k = 2, so it is centred at 5 cells. The names must
                // match those in BetLayout, since an unmatched name gives k = -1 and lands left of
                // the grid.
                int k = Array.IndexOf(["Low_1to18", "Even", "Red", "Black", "Odd", "High_19to36"], f.Name);
                return (Grid((2 * k + 1) * cw, -rh - rh / 2), new Vector2(2 * cw, rh));
        }
    }

    /// <summary>
    /// Assembles one bet field: a glow sprite that doubles as the click area, its input, its
    /// animations and a stake tag. The field's name, numbers and kind come from the layout entry,
    /// so a new bet needs an entry there and a place in Place.
    /// </summary>
    private static ButtonTableInput Field(GameObject board, BetLayout.Field f, Vector3 centre, Vector2 size)
    {
        var go = Sprite(board, f.Name, LegacyRouletteArt.FieldGlow(size.X, size.Y), centre + new Vector3(0, 0, -0.1f), 5);
        var glow = go.GetComponent<SpriteRenderer>()!;
        // Only the renderer is switched off. The object stays active, so its collider and animator
        // keep working while the field looks empty.
        glow.Enabled = false;
        go.AddComponent<BoxCollider2D>().Size = size;
        var state = go.AddComponent<ButtonState>();
        state.centerPivot = go.Transform;
        go.AddComponent<ButtonTableInteractable>();
        go.AddComponent<ButtonHighlightSelectionLongPress>();
        var input = go.AddComponent<ButtonTableInput>();
        // Filled in before the effects and stake displays below, which take their buttonData from
        // this input.
        input.buttonData = new ButtonTable { buttonName = f.Name, buttonValue = f.Numbers, buttonKey = f.Kind, isPleno = f.Kind == KeyButton.NumberPleno };
        var animator = go.AddComponent<Animator>();
        animator.AddState("Idle", Clip("Idle", false, 0.1f, (g, _) => g.GetComponent<SpriteRenderer>()!.Enabled = false), true);
        animator.AddState("IsPressed", Clip("IsPressed", false, 0.1f, (g, _) => g.GetComponent<SpriteRenderer>()!.Enabled = true));
        // Blinks by quarter seconds: t = 0.1 gives 0, lit, and t = 0.3 gives 1, dark. At the full
        // 3 s the value is 12, which is even and so lit; moving on to Idle is what puts the glow
        // out.
        var win = animator.AddState("Win", Clip("Win", false, 3f, (g, t) => g.GetComponent<SpriteRenderer>()!.Enabled = ((int)(t * 4)) % 2 == 0));
        win.NextState = "Idle";
        var fx = go.AddComponent<ButtonTableFxDisplay>();
        fx.buttonData = input.buttonData;
        fx.animatorButton = animator;
        var stake = go.AddComponent<FieldStakeDisplay>();
        stake.buttonData = input.buttonData;
        // Being a child of the field, the tag moves with it when the layout slides. Order 1000
        // lifts it above the chip template's 200, and the label hangs under the tag so that one
        // switch hides both.
        stake.tag = Sprite(go, f.Name + "_StakeTag", RouletteArt.Panel("legacy-stake-tag", 64, 30), new Vector3(0.3f, 0.3f, -0.3f), 1000);
        stake.label = Text(stake.tag, f.Name + "_StakeTxt", new Vector3(0, 0, -0.01f), 0.15f, Gold, 1001, "");
        stake.tag.SetActive(false);
        return input;
    }

    /// <summary>The camera's lean towards the wheel: from where it stands to <paramref name="towards"/> (1 leaned, 0 home).</summary>
    private static AnimationClip CameraClip(string name, float length, float towards)
    {
        // Captured by the curve below and kept between samples, so each clip remembers the lean it
        // started from.
        float start = 0;
        return Clip(name, false, length, (go, t) =>
        {
            var cam = go.GetComponent<Camera>();
            if (cam == null) return;
            // At the first sample the present lean is read back from the camera's size, so a clip
            // that interrupts another continues without a jump. A size of 5.325 gives (5.4 -
            // 5.325) / 0.15 = 0.5.
            if (t <= 0) start = Math.Clamp((ViewHalfHeight - cam.OrthographicSize) / Lean, 0, 1);
            float k = Math.Clamp(t / length, 0, 1);
            // Eases out: fast at first, slow at the end. Halfway through the time, k goes from 0.5
            // to 0.75.
            k = 1 - (1 - k) * (1 - k);
            float lean = start + (towards - start) * k;
            // Fully leaned, the size is 5.25 and the camera stands 0.25 to the left. The whole
            // position is written on each sample, so any other movement of the camera is
            // overwritten while this clip plays.
            cam.OrthographicSize = ViewHalfHeight - Lean * lean;
            go.Transform.LocalPosition = new Vector3(-0.25f * lean, 0, -10);
        });
    }

    /// <summary>
    /// The curve is a callback given the object and the elapsed time, so the clip's length is
    /// stated separately rather than read from key frames.
    /// </summary>
    private static AnimationClip Clip(string name, bool loop, float length, Action<GameObject, float> curve)
    {
        var clip = new AnimationClip { Name = name, WrapMode = loop ? WrapMode.Loop : WrapMode.Once, LengthOverride = length };
        clip.AddCurve(curve);
        return clip;
    }

    // ---- chips

    private static void BuildChips(GameObject root, CharacterTable table)
    {
        // Starts under the root, but BuildShifter later moves it under the layout so that placed
        // chips slide along.
        var container = new GameObject("ChipsContainer") { Tag = "ChipContainer" };
        container.Transform.SetParent(root.Transform, false);
        new GameObject("PlenoChips").Transform.SetParent(container.Transform, false);
        new GameObject("OutsideChips").Transform.SetParent(container.Transform, false);

        // The table-sized sprite is stored in the shared chip data, separate from the larger rack
        // sprite used further down.
        foreach (var chip in table.chipData) chip.chipSprite = ScaledChip(chip.chipkey);
        var template = new GameObject("ChipTemplate") { Tag = "Chip" };
        template.Transform.SetParent(root.Transform, false);
        template.AddComponent<SpriteRenderer>().SortingOrder = 200;
        template.AddComponent<ChipRuntime>();
        template.AddComponent<ChipGame>();
        // Kept inactive, so the template itself is neither drawn nor in play. The table record
        // holds the reference to it.
        template.SetActive(false);
        table.chipTemplate = template;

        var rack = new GameObject("ChipRack");
        rack.Transform.SetParent(root.Transform, false);
        rack.Transform.LocalPosition = new Vector3(2.55f, -3.35f, 0);
        Sprite(rack, "ChipRackPanel", RouletteArt.Panel("legacy-rack", 620, 90), new Vector3(0, 0, 0.5f), 30).Transform.LocalScale = new Vector3(1.5f, 1.15f, 1);
        // Order 34 puts the glow between the rack's panel at 30 and the chips at 35, so it shows
        // as a rim around a chip.
        var glow = Sprite(rack, "ChipSelectGlow", RouletteArt.ChipGlow, new Vector3(0, 0, 0.1f), 34);
        glow.Transform.LocalScale = new Vector3(0.82f, 0.82f, 1);
        for (int i = 0; i < table.chipData.Count; i++)
        {
            var data = table.chipData[i];
            // Subtracting 4.5 centres ten chips on the rack: the first is at -4.05 and the last at
            // 4.05. A different number of chip kinds would need a different offset.
            var go = Sprite(rack, "Select_" + data.chipkey, LegacyRouletteArt.Chip(data.chipkey), new Vector3((i - 4.5f) * 0.9f, 0, 0), 35);
            go.Transform.LocalScale = new Vector3(0.92f, 0.92f, 1);
            go.Tag = "ChipSelectUI";
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.84f, 0.84f);
            go.AddComponent<ChipSelected>().chipData = data;
        }
    }

    /// <summary>A chip as it lies on the table: smaller than in the rack.</summary>
    private static Sprite ScaledChip(KeyFicha key)
    {
        var big = LegacyRouletteArt.Chip(key);
        // Reuses the big chip's texture at another scale, 128 pixels to 0.52 units, so nothing is
        // painted again. The full type name is needed because Sprite alone means this class's
        // helper method here.
        return Tarvel.Engine.Sprite.Create(big.Texture, big.Rect, null, 128f / 0.52f, "table-" + key);
    }

    // ---- buttons

    private static (GameObject Options, MagnetDestroyerDisplay Magnet) BuildButtons(GameObject root, CharacterTable table)
    {
        // Buttons under this panel come and go together through InterfaceDisplay's optionsAnchor.
        // The exit button is parented to the root instead and is not part of that group.
        var options = new GameObject("ButtonsPanel");
        options.Transform.SetParent(root.Transform, false);
        var magnet = Sprite(root, "Magnet", LegacyRouletteArt.Magnet, Grid(4.7f, 3.1f), 260);
        magnet.AddComponent<MagnetDestroyerInput>();
        magnet.SetActive(false);
        // The display lives on an active object of its own, because the magnet starts inactive and
        // has to be switched on from outside.
        var magnetHolder = new GameObject("MagnetDestroyer");
        var magnetDisplay = magnetHolder.AddComponent<MagnetDestroyerDisplay>();
        magnetDisplay.magnetDestroyer = magnet;

        float y = -4.55f;
        var delete = TableKit.ActionButton(options, "DeleteButton", "Red", new Vector3(-1.6f, y, 0), "DeleteTxt", "CLEAR");
        delete.AddComponent<GameDeleteInput>().magnetDestroyerDisplay = magnetDisplay;
        TableKit.ActionButton(options, "UndoButton", "Blue", new Vector3(0.5f, y, 0), "UndoTxt", "UNDO").AddComponent<GameUndoInput>();
        TableKit.ActionButton(options, "RestoreButton", "Green", new Vector3(2.6f, y, 0), "RestoreTxt", "REPEAT").AddComponent<GameRestoreInput>();
        TableKit.ActionButton(options, "PlayButton", "Gold", new Vector3(4.7f, y, 0), "PlayTxt", "PLAY").AddComponent<GamePlayInput>();
        // Beside the chip bar; hidden with the other buttons while the wheel runs.
        TableKit.ActionButton(options, "LayoutButton", "Blue", new Vector3(8.25f, -3.35f, 0), "LayoutTxt", "LAYOUT").AddComponent<LayoutShiftInput>();
        var music = TableKit.ActionButton(options, "MusicButton", "Blue", new Vector3(6.8f, y, 0), "MusicTxt", "MUSIC ON");
        music.AddComponent<GameMusicInput>();
        // Searches among the button's own children, so it gets this button's label, whose text can
        // then follow the music's state.
        music.AddComponent<GameMusicImageDisplay>().imageDisplay = music.Transform.Find("MusicTxt")?.GameObject.GetComponent<TextRenderer>();
        var exit = TableKit.ActionButton(root, "ExitButton", "Red", new Vector3(-8.4f, 4.8f, 0), "ExitTxt", "LOBBY");
        exit.Transform.LocalScale = new Vector3(0.8f, 0.9f, 1);
        exit.AddComponent<ExitToLobbyInput>();
        _ = table;
        return (options, magnetDisplay);
    }

    // ---- texts

    private static void BuildTexts(GameObject root, Managers.GameManager manager)
    {
        Text(root, "PracticeNotice", new Vector3(3.1f, 5.05f, 0), 0.24f, Cream, 60, PracticeNotice);
        var side = new GameObject("SidePanel");
        side.Transform.SetParent(root.Transform, false);
        // Panel returns the value text, not the box, so the manager holds the renderers it writes
        // to. These boxes hang under the root and stay visible when the side panel is hidden.
        manager.BalanceTxt = Panel(root, "BalancePanel", new Vector3(-5.75f, 4.75f, 0), 2.6f, "TABLE MONEY", "BalanceTxt");
        manager.PlacedBetsTxt = Panel(root, "BetsPanel", new Vector3(-3.05f, 4.75f, 0), 2.2f, "PLACED BETS", "PlacedBetsTxt");
        var timer = Panel(root, "TimerPanel", new Vector3(-0.6f, 4.75f, 0), 1.9f, "TIME", "TimerTxt");
        // Replaces the "0" that Panel puts in, so the box shows 20 until the timer writes to it.
        timer.Text = "20";
        manager.Winner = Panel(root, "WinnerPanel", new Vector3(8.35f, 4.75f, 0), 1.5f, "LAST", "Winner");
        Sprite(root, "LastFivePlate", LegacyRouletteArt.Plate(360, 70), new Vector3(5.55f, 4.55f, 0), 40);
        Text(root, "LastFiveCaption", new Vector3(5.55f, 5.05f, 0), 0.17f, Gold, 41, "LAST FIVE");
        for (int i = 0; i < 5; i++)
        {
            // Five places from x 4.35 to 6.75, centred on the plate at 5.55. They are added from
            // left to right, so index 0 in LastFive is the leftmost.
            var t = Text(root, "LastFive_" + i.ToString(CultureInfo.InvariantCulture), new Vector3(4.35f + i * 0.6f, 4.55f, -0.01f), 0.34f, RouletteNumbers.BlackText, 42);
            manager.LastFive.Add(t);
        }
        // The money and the stake, beside the wheel.
        var money = Panel(side, "MoneyPanel", new Vector3(-8.3f, -3.35f, 0), 2.0f, "MONEY", "MoneyTxt");
        var bet = Panel(side, "BetPanel", new Vector3(-8.3f, -4.5f, 0), 2.0f, "ON TABLE", "BetTxt");
        money.Text = "0";
        bet.Text = "0";
    }

    /// <summary>
    /// Makes a box with a small caption above a larger value and returns the value's renderer for
    /// later updates. The name serves both as the object's name and as the name of the painted
    /// panel art.
    /// </summary>
    private static TextRenderer Panel(GameObject parent, string name, Vector3 position, float w, string caption, string valueName)
    {
        var panel = Sprite(parent, name, RouletteArt.Panel(name, RouletteArt.Px(w), RouletteArt.Px(0.95f)), position, 40);
        Text(panel, name + "Caption", new Vector3(0, 0.25f, -0.01f), 0.17f, Gold, 41, caption);
        return Text(panel, valueName, new Vector3(0, -0.12f, -0.01f), 0.32f, Color.White, 41, "0");
    }

    // ---- numbers: the last-12 row and the big new number

    private static void BuildNumbers(GameObject root)
    {
        // Holds one disc for each number from 0 to 36, named so it can be found by number. The
        // last-12 row and the big number both receive this container as their source.
        var container = new GameObject("NumberContainer");
        container.Transform.SetParent(root.Transform, false);
        for (int n = 0; n <= 36; n++)
        {
            var disc = Sprite(container, "Number_" + n.ToString(CultureInfo.InvariantCulture), LegacyRouletteArt.NumberDisc(n), Vector3.Zero, 70);
            disc.AddComponent<TweenScale>();
        }
        // Switching off the parent hides the whole set at once, with no need to touch the
        // individual discs.
        container.SetActive(false);

        var row = new GameObject("LastNumbers");
        row.Transform.SetParent(root.Transform, false);
        var display = row.AddComponent<LastTableNumberDisplay>();
        display.numberContainer = container.Transform;
        Sprite(row, "LastNumbersPlate", RouletteArt.Panel("legacy-last12", 900, 66), Grid(5.0f, 3.45f) + new Vector3(0, 0, 0.5f), 60);
        Text(row, "LastNumbersCaption", Grid(-0.25f, 3.45f), 0.17f, Gold, 61, "LAST 12");
        for (int i = 0; i < 12; i++)
        {
            var slot = new GameObject("Slot_" + i.ToString(CultureInfo.InvariantCulture));
            slot.Transform.SetParent(row.Transform, false);
            // Slots mark positions and draw nothing. They run from 1.3 to 8.78 across the grid,
            // left to right, and the display's list keeps that order.
            slot.Transform.LocalPosition = Grid(1.3f + i * 0.68f, 3.45f);
            display.anchorNumbers.Add(slot);
        }
        var shown = new GameObject("ShownNumbers");
        shown.Transform.SetParent(row.Transform, false);
        display.instanceContainer = shown.Transform;

        var big = new GameObject("NewNumber");
        big.Transform.SetParent(root.Transform, false);
        var newNumber = big.AddComponent<NewNumberRoulleteDisplay>();
        newNumber.numberContainer = container.Transform;
        var go = Sprite(big, "NewNumberGlow", RouletteArt.ChipGlow, WheelCentre + new Vector3(0, 0, -0.3f), 80);
        go.Transform.LocalScale = new Vector3(2.2f, 2.2f, 1);
        go.SetActive(false);
        newNumber.goContainer = go;
        var anchor = new GameObject("NewNumberAnchor");
        anchor.Transform.SetParent(big.Transform, false);
        // Slightly nearer the camera than the glow, -0.4 against -0.3, so the number lies in front
        // of it.
        anchor.Transform.LocalPosition = WheelCentre + new Vector3(0, 0, -0.4f);
        newNumber.anchorPos = anchor.Transform;
    }

    // ---- the side shadow and the layout shifter

    /// <summary>A dark veil over the left column while the wheel runs (its panels are hidden then).</summary>
    private static Animator BuildSideShadow(GameObject root)
    {
        // Under the wheel, over the felt: it darkens the emptied column only.
        var veil = Sprite(root, "SideShadow", RouletteArt.Panel("legacy-side-shadow", 160, 300), new Vector3(-8.3f, -3.3f, 0.5f), 0);
        veil.Transform.LocalScale = new Vector3(1.3f, 1.25f, 1);
        var sr = veil.GetComponent<SpriteRenderer>()!;
        // Hidden through zero alpha rather than by deactivating it, so the animator on the same
        // object can run and fade it in.
        sr.Color = new Color(0, 0, 0, 0);
        var animator = veil.AddComponent<Animator>();
        animator.AddState("Idle", Clip("Idle", false, 0.01f, (g, _) => g.GetComponent<SpriteRenderer>()!.Color = new Color(0, 0, 0, 0)), true);
        // Alpha climbs evenly to 0.55 in 0.4 s, so it is 0.275 at 0.2 s, and the clamp holds it
        // there. Idle has no such ramp and clears the veil at once.
        animator.AddState("Shadow", Clip("Shadow", false, 0.4f, (g, t) =>
            g.GetComponent<SpriteRenderer>()!.Color = new Color(0, 0, 0, 0.55f * Math.Clamp(t / 0.4f, 0, 1))));
        return animator;
    }

    /// <summary>The shifter's marks: where the layout and the chip bar stand, and where they slide to over the wheel.</summary>
    private static void BuildShifter(GameObject root)
    {
        var holder = new GameObject("AnimationScript");
        holder.Transform.SetParent(root.Transform, false);
        var shifter = holder.AddComponent<AnimationScript>();
        // World positions are passed in and stored as local ones. This works because the root and
        // the holder both stand at the origin; moving either would displace the marks.
        Transform Mark(string name, Vector3 at)
        {
            var mark = new GameObject(name);
            mark.Transform.SetParent(holder.Transform, false);
            mark.Transform.LocalPosition = at;
            return mark.Transform;
        }
        // The layout and the rack are required, so a missing one fails during the build. The other
        // lookups here tolerate null.
        var board = GameObject.FindInActiveScene("BettingLayout")!;
        var rack = GameObject.FindInActiveScene("ChipRack")!;
        // The chips on the layout slide with it.
        GameObject.FindInActiveScene("ChipsContainer")?.Transform.SetParent(board.Transform, true);
        shifter.Table = board;
        shifter.ChipBars = rack;
        shifter.RouletteObj = GameObject.FindInActiveScene("Roulette");
        // The home marks are read from where the objects stand now, so this must happen before
        // anything has slid.
        shifter.TablepOldPos = Mark("TableOldPos", board.Transform.Position);
        shifter.TableNewPos = Mark("TableNewPos", board.Transform.Position + ShiftBy);
        shifter.ChipOldPos = Mark("ChipOldPos", rack.Transform.Position);
        // The rack uses the same offset as the layout, which keeps the two aligned: its x goes
        // from 2.55 to -1.05.
        shifter.ChipNewPos = Mark("ChipNewPos", rack.Transform.Position + ShiftBy);
        (shifter.CancelBets_OldImage, shifter.CancelBets_NewImage) = Labels("DeleteButton", "DeleteTxt");
        (shifter.CancelSpecificBet_OldImage, shifter.CancelSpecificBet_NewImage) = Labels("UndoButton", "UndoTxt");
    }

    /// <summary>How far the layout slides towards the wheel.</summary>
    public static readonly Vector3 ShiftBy = new(-3.6f, 0, 0);

    // A button's label and its gold twin for the shifted layout.
    private static (GameObject? Old, GameObject? New) Labels(string button, string label)
    {
        var old = GameObject.FindInActiveScene(label);
        var owner = GameObject.FindInActiveScene(button);
        // If either object is missing there is no twin, and the caller gets whatever label was
        // found plus null.
        if (old == null || owner == null) return (old, null);
        var text = old.GetComponent<TextRenderer>()!;
        // Copies the label's place, size, order and current text. A later change to the old
        // label's text does not reach the twin, so both must be changed together.
        var twin = Text(owner, label + "_Shifted", old.Transform.LocalPosition, text.FontSize, Gold, text.SortingOrder, text.Text);
        twin.GameObject.SetActive(false);
        return (old, twin.GameObject);
    }

    // ---- the result panel and the reward button

    private static void BuildResult(GameObject root)
    {
        // The display sits on this active holder while the panel below it starts hidden, so the
        // display can bring the panel up when there is a result.
        var holder = new GameObject("WinLost");
        holder.Transform.SetParent(root.Transform, false);
        var panel = Sprite(holder, "WinLostPanel", RouletteArt.Panel("legacy-result", 520, 240), Grid(4.7f, 1.1f) + new Vector3(0, 0, -1), 300);
        var title = Text(panel, "WinLostTitle", new Vector3(0, 0.45f, -0.01f), 0.55f, Gold, 301, "");
        var value = Text(panel, "WinLostValue", new Vector3(0, -0.35f, -0.01f), 0.7f, Color.White, 301, "");
        var animator = panel.AddComponent<Animator>();
        // Both states have no clip: the animator can switch between them by name, but nothing
        // moves.
        animator.AddState("Idle", null, true);
        animator.AddState("Shadow", null);
        panel.SetActive(false);
        var display = holder.AddComponent<WinLostDisplay>();
        display.winLostContainer = panel;
        display.tittleLabel = title;
        display.valueLabel = value;
        display.shadowAnim = animator;
    }

    /// <summary>
    /// Puts the reward's input, logic and countdown display on one button and links them. The
    /// returned object becomes the interface's rewardAnchor.
    /// </summary>
    private static GameObject BuildRewardButton(GameObject root)
    {
        var button = TableKit.ActionButton(root, "RewardButton", "Gold", new Vector3(-8.3f, -2.15f, 0), "RewardTxt", "REWARD");
        button.Transform.LocalScale = new Vector3(0.95f, 1, 1);
        var label = Text(button, "RewardTimerTxt", new Vector3(0, -0.5f, -0.01f), 0.2f, Cream, 52, "");
        var input = button.AddComponent<GameRewardInput>();
        button.AddComponent<RewardHandler>();
        button.AddComponent<RewardController>();
        var display = button.AddComponent<GameRewardDisplay>();
        display.timerLabel = label;
        display.rewardButton = input;
        display.buttonFace = button.GetComponent<SpriteRenderer>();
        return button;
    }

    // ---- helpers

    private static T? Find<T>(string name) where T : Component => GameObject.FindInActiveScene(name)?.GetComponent<T>();

    /// <summary>
    /// Position is local to the parent, since SetParent is called without keeping the world
    /// position. Order decides what covers what, so new parts must fit in with the orders used
    /// around them.
    /// </summary>
    private static GameObject Sprite(GameObject parent, string name, Sprite sprite, Vector3 position, int order)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return go;
    }

    private static TextRenderer Text(GameObject parent, string name, Vector3 position, float size, Color color, int order, string text = "") =>
        TableKit.Text(parent, name, position, size, color, order, text);
}

/// <summary>The layout button: slides the layout over the wheel or back, while bets are open (the sweep's magnet
/// stands where the layout stands at home).</summary>
public sealed class LayoutShiftInput : TableButtonInput
{
    /// <summary>
    /// Clicks do nothing while the table is not active, so the layout cannot be shifted during a
    /// spin. A missing AnimationScript is ignored as well.
    /// </summary>
    protected override void OnClick()
    {
        if (!RouletteAssets.Current.characterTable.currentTableActive.Value) return;
        AnimationScript.instance?.NewAnim_Pos();
    }
}

/// <summary>The exit: back to the lobby (the table is saved as its scene goes).</summary>
public sealed class ExitToLobbyInput : TableButtonInput
{
    /// <summary>
    /// Looks the interface up at the moment of the click instead of holding a reference. Without
    /// one in the scene, the click has no effect.
    /// </summary>
    protected override void OnClick() => EngineObject.FindObjectOfType<InterfaceDisplay>()?.ExitLobby();
}
