/*
 * Creates the bingo screen's whole object tree in code and holds no game logic. Register hands
 * Build to the scene system; Build installs the art first, because the sprites made afterwards
 * name their textures, then makes the camera, the board and each group, and adds the controller
 * components last. Board groups go through BoardLayer and Px and so are laid out in board pixels,
 * while the title, panel and message use world units. The one thing kept between builds is the
 * table of art libraries, one per engine.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Art;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Bingo.Runtime;

/// <summary>
/// Builds "14_Bingo", a bright bingo hall in landscape (world units, camera half height 5.4, 16:9): the hall "Bg"
/// behind everything, the board "nbingoBg" on the left (the controller draws the six cards' picture under it), the
/// drawn-number tray "FinalSlots" along the board's top, a bet slot beside each card ("BetButtons"), the title balls
/// over the board, and on the right the balance, win and bonus, the chips, Start, Clear, Small, Big and Take
/// ("GameButtons") and the exit; the message runs along the bottom. The board's groups share its transform, so
/// their children are placed in board pixels (<see cref="CardNumbers.PixelToLocal"/>). Only controls carry "start",
/// "take", "small", "big" or "exit" in their names: the tap routing acts on such names.
/// </summary>
public static class BingoSceneBuilder
{
    public const float ViewHalfHeight = 5.4f;
    public static readonly Vector3 BoardPosition = new(-3.1f, -0.2f, 0);
    /// <summary>
    /// Shared by the board and each BoardLayer root, so changing it resizes them together. The
    /// title follows only the x of BoardPosition; its height is a literal.
    /// </summary>
    public const float BoardScale = 1.18f;
    /// <summary>
    /// Centre line for the chips, the captions, the seven hint and Take. The paired boxes and
    /// buttons have literal x values around it (Small 5.05 and Big 7.75 average 6.4), so changing
    /// this alone moves only part of the panel.
    /// </summary>
    public const float PanelX = 6.4f;

    private static readonly Color Gold = new(1f, 0.86f, 0.38f, 1f);
    private static readonly Color Cream = new(1f, 0.97f, 0.9f, 1f);
    private static readonly Color Ink = Color.FromBytes(60, 20, 90);

    /// <summary>
    /// Keyed weakly by engine: a rebuild under the same engine reuses its art, and an entry does
    /// not keep a discarded engine alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, BingoArt> libraries = new();

    public static void Register(SceneSystem scenes) => scenes.Register(Bingo.SceneName, Build);

    public static void Build(Scene scene)
    {
        // With no current engine the art installation is skipped, yet the objects are still built.
        if (EngineRuntime.Current is { } engine)
        {
            // The value is dropped; the property is read only for what its getter does, and before
            // any asset is installed.
            _ = EngineSystems.Current;
            // The callback runs only when this engine has no entry yet, so loading the scene again
            // does not install the assets again.
            libraries.GetValue(engine, e =>
            {
                TableScene.InstallAssets(e);
                // A headless backend gets the size-only mode instead of painted pictures. Sizes
                // still matter there, because Control derives its tap boxes from the sprite's
                // size.
                return BingoArt.Install(e.Resources, e.Backend is Tarvel.Engine.Platform.HeadlessBackend ? ArtMode.SizeOnly : ArtMode.Painted);
            });
        }
        TableScene.EnsureServices();

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = new Color(0.17f, 0.05f, 0.33f, 1f);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);

        // "Bg": the viewport fit takes the hall's 16:9 as the table's design aspect.
        Sprite(new GameObject("Hall"), "Bg", BingoArt.Hall, new Vector3(0, 0, 20), 1280f / 19.2f, -100);

        var board = new GameObject(Bingo.BoardName);
        board.Transform.LocalPosition = BoardPosition;
        board.Transform.LocalScale = new Vector3(BoardScale, BoardScale, 1);

        BuildDecorations();
        BuildFinalSlots();
        BuildBetSlots();
        BuildTitle();
        BuildPanel();
        BuildMessage();

        // Made after all the groups, so the objects they name already exist when these components
        // are added. The animation handler goes on before Bingo, on the same object.
        var controller = new GameObject("BingoController");
        controller.AddComponent<BingoAnimationHandler>();
        controller.AddComponent<Bingo>();
    }

    /// <summary>A root laid over the board: same place and scale, so children sit at board pixels.</summary>
    private static GameObject BoardLayer(string name)
    {
        // A separate root, not a child of the board object: it copies the board's placement once,
        // so moving the board later does not carry the layer along.
        var layer = new GameObject(name);
        layer.Transform.LocalPosition = BoardPosition;
        layer.Transform.LocalScale = new Vector3(BoardScale, BoardScale, 1);
        return layer;
    }

    /// <summary>
    /// Turns board pixels into a local position that is right only under a BoardLayer root, whose
    /// transform adds the board's scale and offset. The z is passed through unconverted, and a
    /// smaller z is nearer the camera at -10.
    /// </summary>
    private static Vector3 Px(float x, float y, float z = 0)
    {
        var p = CardNumbers.PixelToLocal(x, y);
        return new Vector3(p.X, p.Y, z);
    }

    // ---- board groups -----------------------------------------------------------------------------

    private static void BuildFinalSlots()
    {
        var slots = BoardLayer("FinalSlots");
        var tray = Sprite(slots, "SlotsTray", BingoArt.SlotsTray, Px(395, 88, 0.02f), 100f, 24);
        tray.Transform.LocalScale = new Vector3(1, 0.86f, 1);
        var strip = Resources.Load<Texture2D>(BingoArt.Roll);
        var wideStrip = Resources.Load<Texture2D>(BingoArt.RollWide);
        // Five number slots stand at pixels 82, 192, 302, 412 and 522; the sixth, wide one stands
        // at 680, outside the 110 pixel step.
        for (int i = 0; i < 6; i++)
        {
            bool wide = i == 5;
            var at = wide ? Px(680, 88) : Px(82 + 110 * i, 88);
            var slot = Sprite(slots, "finalNumber" + (i + 1).ToString(CultureInfo.InvariantCulture), wide ? BingoArt.SlotWide : BingoArt.Slot, at, 100f, 26);
            slot.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
            var label = Text(slot, "finalNumberText" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector3(0, 0, -0.01f), wide ? 0.42f : 0.5f, Ink, 28);
            _ = label;
            // Overlay names count from 0 while the slot names count from 1: finalNumber1 holds
            // numSlot_0, and the wide finalNumber6 holds logoSlot_0.
            string overlayName = wide ? "logoSlot_0" : "numSlot_" + i.ToString(CultureInfo.InvariantCulture);
            var overlay = new GameObject(overlayName);
            overlay.Transform.SetParent(slot.Transform, false);
            overlay.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
            var sr = overlay.AddComponent<SpriteRenderer>();
            sr.SortingOrder = 27;
            var frames = BingoArt.Frames(wide ? wideStrip : strip, wide ? BingoArt.SlotWideWidth : BingoArt.SlotSize, overlayName);
            // An empty frame list leaves the overlay without a picture instead of failing on the
            // first index.
            if (frames.Length > 0) sr.Sprite = frames[0];
            var animator = overlay.AddComponent<Animator>();
            animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            animator.AddState("Roll", AnimationClip.FromFrames(overlayName + "Roll", frames, 15, loop: true), isDefault: true);
            // Both the renderer and the animator start off, so the slot shows no rolling strip
            // until code turns the two on.
            sr.Enabled = false;
            animator.Enabled = false;
        }
    }

    private static void BuildBetSlots()
    {
        var group = BoardLayer("BetButtons");
        for (int card = 0; card < CardNumbers.Cards; card++)
        {
            // Anchors the slot to one cell of the card and shifts it 78 pixels right, so bet slots
            // follow any change in the card layout.
            var cell = CardNumbers.CellPixel(card, 2, 4);
            float x = cell.X + 78, y = cell.Y;
            string n = (card + 1).ToString(CultureInfo.InvariantCulture);
            Sprite(group, "BetPlate" + n, BingoArt.BetPlate, Px(x, y, -0.2f), 100f, 30);
            // The marker carries the collider and the text, and sits nearer the camera than its
            // plate (-0.5 against -0.2). Cards count from 0 here but from 1 in the names, so card
            // 0 is BetButton1.
            var slot = Sprite(group, "BetButton" + n, BingoArt.BetMarker, Px(x, y, -0.5f), 100f, 31);
            var box = slot.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.0f, 1.34f, 0.4f);
            var text = Text(slot, "BetText" + n, new Vector3(0, -0.09f, -0.01f), 0.3f, Color.White, 32, "0");
            _ = text;
        }
    }

    private static void BuildDecorations()
    {
        var decor = BoardLayer("Decorations");
        var wheel = Sprite(decor, "wheel", BingoArt.Wheel, Px(925, 250, 0.05f), 100f, 25);
        wheel.Transform.LocalScale = new Vector3(0.62f, 0.62f, 1);
        // One full turn every 6 seconds; at t = 3 the angle is -180 degrees, and the loop point is
        // seamless because -360 equals 0.
        Animate(wheel, "WheelSpin", 6f, (go, t) => go.Transform.LocalEulerAngles = new Vector3(0, 0, -t / 6f * 360f));
        var butterfly = Sprite(decor, "butterfly", BingoArt.Butterfly, Px(925, 470, 0.05f), 100f, 25);
        butterfly.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        Animate(butterfly, "ButterflyFlap", 0.9f, (go, t) =>
        {
            // The absolute cosine gives two wing beats per 0.9 second loop: full width at t = 0
            // and 0.45, narrowed to 0.55 of it at t = 0.225 and 0.675.
            float flap = 0.55f + 0.45f * MathF.Abs(MathF.Cos(t / 0.9f * MathF.PI * 2));
            float bob = 0.08f * MathF.Sin(t / 0.9f * MathF.PI * 2);
            var p = go.Transform.LocalPosition;
            go.Transform.LocalScale = new Vector3(0.8f * flap, 0.8f, 1);
            // The height is worked out from the fixed pixel position each time, not from the
            // current y, so the bob cannot add up and drift.
            go.Transform.LocalPosition = new Vector3(p.X, Px(925, 470).Y + bob, p.Z);
        });
        var up = Sprite(decor, "upStar", BingoArt.Star, Px(880, 600, 0.05f), 100f, 25);
        Animate(up, "UpStarTwinkle", 1.6f, (go, t) => Twinkle(go, t, 1.6f, 0));
        var down = Sprite(decor, "downStar", BingoArt.Star, Px(975, 640, 0.05f), 100f, 25);
        Animate(down, "DownStarTwinkle", 1.6f, (go, t) => Twinkle(go, t, 1.6f, 0.5f));
        Text(decor, "DoubleHint", Px(925, 365, 0), 0.2f, Gold, 26, "DOUBLE ROUND");
        Text(decor, "DoubleHint2", Px(925, 390, 0), 0.17f, Cream, 26, "PAYS x2");
    }

    private static void Twinkle(GameObject go, float t, float length, float phase)
    {
        // Scale swings between 0.4 and 1.0. At t = 0.4 of 1.6, phase 0 gives 1.0 and phase 0.5
        // gives 0.4, so the two stars shine in turn. The phase does not affect the rotation below.
        float s = 0.7f + 0.3f * MathF.Sin((t / length + phase) * MathF.PI * 2);
        go.Transform.LocalScale = new Vector3(s, s, 1);
        go.Transform.LocalEulerAngles = new Vector3(0, 0, t / length * 90f);
    }

    // ---- title --------------------------------------------------------------------------------------

    private static void BuildTitle()
    {
        var title = new GameObject("Title");
        var lights = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            // Centres five places on the board, at x = -5.4, -4.25, -3.1, -1.95 and -0.8. The
            // letters repeat the same formula, so change both to keep each light behind its
            // letter.
            float x = BoardPosition.X + (i - 2) * 1.15f;
            var light = Sprite(title, "TitleLight" + i.ToString(CultureInfo.InvariantCulture), BingoArt.TitleLight, new Vector3(x, 4.72f, 0.1f), 100f, 8);
            light.SetActive(false);
            lights.Add(light);
        }
        for (int i = 0; i < 5; i++)
        {
            float x = BoardPosition.X + (i - 2) * 1.15f;
            var letter = Sprite(title, BingoAnimationHandler.TitleLetterNames[i], BingoArt.Letter(i), new Vector3(x, 4.72f, 0), 100f, 12);
            letter.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
            // Declared inside the loop so that each letter's curve captures its own value; reading
            // i within the lambda would give every letter the final 5.
            float phase = i * 0.12f;
            Animate(letter, "LetterBounce", 1.4f, (go, t) =>
            {
                float u = (t / 1.4f + phase) % 1f;
                // A letter hops during the first 0.3 of its cycle (0.42 seconds), peaking at 0.16
                // units when u = 0.15, then rests. Since the phase is added, higher letters lead:
                // letter 4 starts at t = 0.728, letter 3 at 0.896, and so on leftwards.
                float hop = u < 0.3f ? MathF.Sin(u / 0.3f * MathF.PI) * 0.16f : 0;
                var p = go.Transform.LocalPosition;
                go.Transform.LocalPosition = new Vector3(p.X, 4.72f + hop, p.Z);
            });
        }
        var cycle = title.AddComponent<BingoTitleAnimation>();
        cycle.titleSprites = lights;
        cycle.interval = 0.5f;
    }

    // ---- the right-hand panel -------------------------------------------------------------------------

    private static void BuildPanel()
    {
        var panel = new GameObject("ControlPanel");

        // Top: the balance and the exit.
        ValueBox(panel, "BalancePanel", "BALANCE", "ScoreText", new Vector3(5.5f, 4.72f, 0), 1f, "0");
        var exit = Control(panel, "ExitButton", BingoArt.Button("Exit"), new Vector3(8.7f, 4.78f, 0), 1f);
        _ = exit;

        // The win and the bonus.
        ValueBox(panel, "WinPanel", "WIN", "WinnerText", new Vector3(4.95f, 3.42f, 0), 0.92f, "0");
        ValueBox(panel, "BonusPanel", "BONUS", "BonusText", new Vector3(7.85f, 3.42f, 0), 0.92f, "0");

        // Chips.
        Text(panel, "ChipCaption", new Vector3(PanelX, 2.5f, 0), 0.24f, Gold, 45, "CHIP VALUE");
        var rack = new GameObject("ChipRack");
        rack.Transform.SetParent(panel.Transform, false);
        for (int i = 0; i < BingoArt.ChipValues.Length; i++)
        {
            int value = BingoArt.ChipValues[i];
            var chip = Sprite(rack, "Chip_" + value.ToString(CultureInfo.InvariantCulture), BingoArt.Chip(value),
                new Vector3(PanelX + (i - 2) * 1.02f, 1.72f, 0), 100f, 50);
            chip.Transform.LocalScale = new Vector3(0.86f, 0.86f, 1);
            // The chip's 0.86 scale applies to this box too, making it about 0.90 wide against a
            // spacing of 1.02, so neighbouring chips' tap areas do not overlap.
            chip.AddComponent<BoxCollider>().Size = new Vector3(1.05f, 1.05f, 0.2f);
            var glow = Sprite(chip, "Chip_" + value.ToString(CultureInfo.InvariantCulture) + "_Selected", BingoArt.ChipGlow, new Vector3(0, 0, 0.01f), 100f, 51);
            glow.SetActive(false);
            chip.AddComponent<BingoChipButton>().value = value;
        }

        var buttons = new GameObject("GameButtons");
        buttons.Transform.SetParent(panel.Transform, false);
        var start = Control(buttons, "StartButton", BingoArt.Button("Start"), new Vector3(5.15f, 0.42f, 0), 0.86f);
        Glow(start, "startglow");
        // Clear does not go through Control: it is scaled unevenly, has a fixed box and carries
        // its own button component, as the chips do.
        var clear = Sprite(buttons, "ClearButton", BingoArt.Button("Clear"), new Vector3(7.95f, 0.42f, 0), 100f, 50);
        clear.Transform.LocalScale = new Vector3(0.7f, 0.78f, 1);
        clear.AddComponent<BoxCollider>().Size = new Vector3(3.0f, 0.96f, 0.2f);
        clear.AddComponent<BingoClearButton>();

        Text(buttons, "DoubleUpCaption", new Vector3(PanelX, -0.55f, 0), 0.24f, Gold, 45, "DOUBLE UP YOUR WIN");
        var small = Control(buttons, "SmallButton", BingoArt.Button("Small"), new Vector3(5.05f, -1.3f, 0), 0.8f);
        Glow(small, "smallglow");
        var big = Control(buttons, "BigButton", BingoArt.Button("Big"), new Vector3(7.75f, -1.3f, 0), 0.8f);
        Glow(big, "bigGlow");
        // The hints are called Low and High because a name containing "small" or "big" would be
        // taken for a control by the tap routing.
        Text(buttons, "LowHint", new Vector3(5.05f, -1.98f, 0), 0.19f, Cream, 45, "CARD 1 - 6");
        Text(buttons, "HighHint", new Vector3(7.75f, -1.98f, 0), 0.19f, Cream, 45, "CARD 8 - 13");
        Text(buttons, "SevenHint", new Vector3(PanelX, -2.3f, 0), 0.16f, Gold, 45, "A 7 LOSES BOTH");
        var take = Control(buttons, "TakeButton", BingoArt.Button("Take"), new Vector3(PanelX, -3.2f, 0), 1f);
        Glow(take, "takeglow");
    }

    private static void BuildMessage()
    {
        var bar = new GameObject("MessageBar");
        var ribbon = Sprite(bar, "MessageRibbon", BingoArt.Ribbon, new Vector3(0, -4.93f, 0.1f), 100f, 40);
        ribbon.Transform.LocalScale = new Vector3(1.5f, 1.02f, 1);
        Text(bar, "MessageText", new Vector3(0, -4.93f, 0), 0.3f, Cream, 45);
    }

    // ---- pieces -----------------------------------------------------------------------------------

    private static void ValueBox(GameObject parent, string name, string caption, string valueName, Vector3 at, float scale, string initial)
    {
        var box = Sprite(parent, name, BingoArt.Panel, at, 100f, 40);
        box.Transform.LocalScale = new Vector3(scale, scale, 1);
        // Caption and value are children of the parent, not of the scaled box, so offsets and text
        // sizes are multiplied by the scale by hand. At 0.92 the caption sits about 0.25 above the
        // centre.
        Text(parent, name + "Caption", at + new Vector3(0, 0.27f * scale, -0.01f), 0.22f * scale, Gold, 45, caption);
        Text(parent, valueName, at + new Vector3(0, -0.15f * scale, -0.01f), 0.42f * scale, Color.White, 45, initial);
    }

    /// <summary>A button of the tap routing: a sprite with a box collider sized to it.</summary>
    private static GameObject Control(GameObject parent, string name, string texture, Vector3 at, float scale)
    {
        var button = Sprite(parent, name, texture, at, 100f, 50);
        button.Transform.LocalScale = new Vector3(scale, scale, 1);
        // The size is the sprite's before scaling, since the button's transform scales the
        // collider as well. If no sprite was loaded, 3 by 0.96 keeps the button tappable.
        var size = button.GetComponent<SpriteRenderer>()?.Sprite?.WorldSize ?? new Vector2(3, 0.96f);
        button.AddComponent<BoxCollider>().Size = new Vector3(size.X, size.Y, 0.2f);
        return button;
    }

    /// <summary>A control's glow, inside the control (so it acts as the control), behind its face.</summary>
    private static void Glow(GameObject control, string name)
    {
        var glow = Sprite(control, name, BingoArt.ButtonGlow, new Vector3(0, 0, 0.02f), 100f, 49);
        if (control.Name == "ExitButton") glow.Transform.LocalScale = new Vector3(0.5f, 0.55f, 1);
        // Only the renderer is switched off and the object stays active, unlike the chip glows,
        // which are deactivated whole. Code that lights a glow must use the matching switch.
        glow.GetComponent<SpriteRenderer>()!.Enabled = false;
    }

    /// <summary>
    /// Wraps a per-frame function in a looping clip and plays it as the default state. The curve
    /// gets the object and the time in seconds, so its own divisor must equal length or the motion
    /// jumps at the loop. Unscaled time keeps it running whatever the game's time scale.
    /// </summary>
    private static void Animate(GameObject go, string state, float length, Action<GameObject, float> curve)
    {
        var clip = new AnimationClip { Name = state, LengthOverride = length, WrapMode = WrapMode.Loop };
        clip.AddCurve(curve);
        var animator = go.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.AddState(state, clip, isDefault: true);
    }

    private static GameObject Sprite(GameObject parent, string name, string texture, Vector3 at, float ppu, int order) =>
        TableKit.Sprite(parent, name, texture, at, ppu, order);

    private static TextRenderer Text(GameObject parent, string name, Vector3 at, float size, Color color, int order, string text = "") =>
        TableKit.Text(parent, name, at, size, color, order, text);
}
