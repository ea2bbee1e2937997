/*
 * Assembles the cabinet's scene in code: camera, pictures, texts and buttons, then a controller
 * wired to its art and sounds. Build is registered under the scene's name and its order matters:
 * resources are installed before a texture is requested, and the controller is added last, when
 * the objects it looks up by name exist. The visible objects hang under one cabinet object at the
 * origin, so positions given directly under it are also world positions. What covers what is set
 * by z, with the camera at -10, and by sorting order, from -100 for the background to 60 for the
 * pay chart.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Art;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Lumdrix.Runtime;

/// <summary>
/// Builds the "Lumdrix" fruit-reel cabinet in landscape (world units, camera half height 5.4, 16:9): the 3×3 window
/// in the middle ("DisplaySlot_1".."9", row by row from the top left, with a rolling strip "Slot_&lt;k&gt;_1" behind each),
/// the winning-line overlays over it, the eight line selectors down the left ("betLine_n", "LineNumberText_n", the
/// marker "Bet_n" with "BetText_n"), the balance, total bet and win on the right, the message line under the window,
/// the control deck (BET, DOUBLE UP, TAKE, START), the pay chart and the double-up panel, and the Lobby button
/// ("ExitButton", the base's exit). Every object the controller finds by name is made here.
/// </summary>
public static class LumdrixSceneBuilder
{
    /// <summary>
    /// Twice this is 10.8 units, which at 16:9 is 19.2 wide. The background's 1280 / 19.2 pixels
    /// per unit rests on that width.
    /// </summary>
    public const float ViewHalfHeight = 5.4f;
    public static readonly Vector3 WindowCentre = new(-0.7f, 0.6f, 0);
    /// <summary>
    /// Derived from the painted window: 516 / 3 = 172 and 426 / 3 = 142 pixels, at 93.33 pixels per
    /// unit, give about 1.843 and 1.52. These are world units, unlike the constants of the same
    /// name in LumdrixArt, which are pixels.
    /// </summary>
    public const float CellWidth = 1.843f, CellHeight = 1.52f;
    /// <summary>
    /// Makes art 560 pixels wide span 6 units; the reel window and the double-up panel both have
    /// that width.
    /// </summary>
    private const float WindowPpu = 560f / 6f;

    private static readonly Color Gold = TableKit.Gold, Cream = TableKit.Cream;

    public static void Register(SceneSystem scenes) => scenes.Register(LumdrixScript.SceneName, Build);

    /// <summary>The world centre of cell <paramref name="index"/> (0-8, row by row from the top left).</summary>
    public static Vector3 CellCentre(int index) =>
        WindowCentre + new Vector3((index % 3 - 1) * CellWidth, (1 - index / 3) * CellHeight, 0);

    public static Vector3 LineSelectorPosition(int line) => new(-7.9f, 3.4f - (line - 1) * 0.78f, 0);

    public static void Build(Scene scene)
    {
        if (EngineRuntime.Current is { } engine)
        {
            TableScene.InstallAssets(engine);
            LumdrixArt.Install(engine);
        }
        // Placed before the first Texture call, so that the pixels are painted in parallel and not
        // one picture at a time as each is loaded.
        LumdrixArt.Prepaint();

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = new Color(0.05f, 0.01f, 0.07f, 1f);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        TableScene.EnsureServices();

        var cabinet = new GameObject("Cabinet");
        // "LumdrixBg": the viewport fit takes the cabinet's design aspect (16:9) from it.
        Picture(cabinet, "LumdrixBg", LumdrixArt.Texture("background"), new Vector3(0, 0, 40), 1280f / 19.2f, -100);

        var atlas = LumdrixArt.Texture("symbols");
        BuildWindow(cabinet, atlas);
        BuildLines(cabinet);
        BuildSelectors(cabinet);
        BuildReadouts(cabinet);
        BuildDeck(cabinet);
        BuildChart(cabinet);
        BuildDoubleUpPanel(cabinet);

        var exit = Button(cabinet, "ExitButton", "Lobby", new Vector3(-8.25f, 4.55f, 0), new Color(1f, 0.42f, 0.42f, 1f), 0.75f);
        // The collider takes its size from the sprite, so it has to follow the creation of the
        // button. No other button is given one here.
        exit.AddComponent<BoxCollider2D>().FitTo(exit.GetComponent<SpriteRenderer>()!.Sprite!);

        var controller = new GameObject("LumdrixController");
        // The fields below are filled after AddComponent returns, so script code that runs during
        // that call cannot count on them.
        var script = controller.AddComponent<LumdrixScript>();
        script.resultSymbolAtlas = atlas;
        script.reelBlurFrames = LumdrixArt.BlurSprites();
        script.slotSound = LumdrixArt.ReelsClip();
        script.winSound = LumdrixArt.WinClip();
        script.loseSound = LumdrixArt.LoseFallbackClip();
        script.takeSound = LumdrixArt.TakeClip();
    }

    // ---- the reel window

    /// <summary>A pleasant first picture before any play: every fruit once.</summary>
    private static readonly int[] FirstGrid = [8, 5, 2, 7, 1, 6, 3, 4, 8];

    private static void BuildWindow(GameObject cabinet, Texture2D atlas)
    {
        Picture(cabinet, "ReelWindow", LumdrixArt.Texture("window"), WindowCentre + new Vector3(0, 0, 2), WindowPpu, 0);
        var blur = LumdrixArt.BlurSprites();
        for (int i = 0; i < 9; i++)
        {
            string k = (i + 1).ToString(CultureInfo.InvariantCulture);
            // An index into the atlas in the controller's order. Eight pictures fill nine cells,
            // so symbol 8 stands both first and last; it is cut at x = 8 % 6 * 130 = 260, y = 111.
            int symbol = FirstGrid[i];
            // Names count from 1 and cells from 0: i = 5 makes "DisplaySlot_6" in the right column
            // of the middle row, at (1.143, 0.6).
            var slot = Child(cabinet, "DisplaySlot_" + k, CellCentre(i));
            // At 100 pixels per unit a symbol is 1.30 by 1.11 units; scaled by 1.3 it becomes 1.69
            // by 1.44 and stays inside its 1.843 by 1.52 cell.
            slot.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1);
            var sr = slot.AddComponent<SpriteRenderer>();
            sr.SortingOrder = 5;
            sr.Sprite = Sprite.Create(atlas, new Rect(symbol % 6 * 130, symbol / 6 * 111, 130, 111), null, 100f, "LumdrixCell_" + k);

            var rolling = Child(cabinet, "Slot_" + k + "_1", CellCentre(i) + new Vector3(0, 0, 0.1f));
            rolling.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1);
            var rr = rolling.AddComponent<SpriteRenderer>();
            rr.SortingOrder = 4;
            // Starting neighbouring cells on different frames keeps them from showing the same
            // picture.
            rr.Sprite = blur[i % blur.Count];
            rolling.AddComponent<Animator>();
        }
    }

    private static void BuildLines(GameObject cabinet)
    {
        var tex = LumdrixArt.Texture("line");
        float width = CellWidth * 3, height = CellHeight * 3;
        // At this scale the unstretched bar is exactly three columns long, so the length factors
        // below are ratios to the window's width.
        float ppu = 512f / width;
        float diagonal = MathF.Sqrt(width * width + height * height);
        float angle = MathF.Atan2(height, width) * 180 / MathF.PI;
        for (int line = 1; line <= LumdrixScript.Lines; line++)
        {
            Vector3 at;
            float rotation = 0, length = 1;
            if (line <= 3) at = WindowCentre + new Vector3(0, (2 - line) * CellHeight, 0);
            else if (line <= 5)
            {
                at = WindowCentre;
                rotation = line == 4 ? -angle : angle;
                length = diagonal / width;
            }
            else
            {
                at = WindowCentre + new Vector3((line - 7) * CellWidth, 0, 0);
                rotation = 90;
                length = height / width;
            }
            var go = Picture(cabinet, LumdrixScript.WinningLineObjectName(line), tex, at + new Vector3(0, 0, -0.2f), ppu, 8);
            // The scale works on the bar's own x axis, so it changes the length along the bar
            // whatever the rotation.
            go.Transform.LocalScale = new Vector3(length, 1.4f, 1);
            go.Transform.LocalEulerAngles = new Vector3(0, 0, rotation);
        }
    }

    private static void BuildSelectors(GameObject cabinet)
    {
        var selector = LumdrixArt.Texture("selector");
        var marker = LumdrixArt.Texture("marker");
        TableKit.Text(cabinet, "LinesCaption", new Vector3(-7.6f, 4.02f, 0), 0.24f, Gold, 30, "LINES");
        for (int line = 1; line <= LumdrixScript.Lines; line++)
        {
            string n = line.ToString(CultureInfo.InvariantCulture);
            var at = LineSelectorPosition(line);
            // A dim copy behind the bright selector, so the place of the line still shows when
            // "betLine_n" is hidden.
            var back = Picture(cabinet, "LineBack_" + n, selector, at + new Vector3(0, 0, 0.1f), 100f, 10);
            back.GetComponent<SpriteRenderer>()!.Color = new Color(0.5f, 0.5f, 0.65f, 0.55f);
            Picture(cabinet, "betLine_" + n, selector, at, 100f, 11);
            TableKit.Text(cabinet, "LineNumberText_" + n, at + new Vector3(0, 0, -0.05f), 0.34f, Color.White, 30, n);
            var chip = Picture(cabinet, "Bet_" + n, marker, at + new Vector3(1.05f, 0, 0), 150f, 12);
            // A child of the marker, so the amount is shown, hidden and moved with it.
            TableKit.Text(chip, "BetText_" + n, new Vector3(0, 0, -0.05f), 0.22f, Color.White, 31, "0");
            chip.SetActive(false);
        }
    }

    private static void BuildReadouts(GameObject cabinet)
    {
        TableKit.ValueBox(cabinet, new TableKit.BoxNames("PointsPanel", "PointsCaption", "TotalPointsText"), "BALANCE", "0.00",
            new Vector3(7.08f, 3.25f, 0), width: 3.1f, valueSize: 0.4f, captionRise: 0.36f);
        TableKit.ValueBox(cabinet, new TableKit.BoxNames("TotalBetPanel", "TotalBetCaption", "TotalBetText"), "TOTAL BET", "0.00",
            new Vector3(7.08f, 1.7f, 0), width: 3.1f, valueSize: 0.4f, captionRise: 0.36f);
        TableKit.ValueBox(cabinet, new TableKit.BoxNames("WinPanel", "WinCaption", "WinnerText"), "WIN", "0.00",
            new Vector3(7.08f, 0.15f, 0), width: 3.1f, valueSize: 0.4f, captionRise: 0.36f);
        TableKit.Text(cabinet, "GameMsgText", new Vector3(WindowCentre.X, -2.4f, 0), 0.3f, Cream, 30, "");
        var chart = Button(cabinet, "ChartButton", "PAYS", new Vector3(7.9f, 4.55f, 0), new Color(1f, 0.85f, 0.4f, 1f), 0.75f);
        _ = chart;
    }

    private static void BuildDeck(GameObject cabinet)
    {
        float y = -3.55f;
        Button(cabinet, "BetButton", "BET", new Vector3(-6.4f, y, 0), new Color(0.5f, 0.75f, 1f, 1f), 1.1f);
        Button(cabinet, "DoubleUpButton", "DOUBLE UP", new Vector3(-2.2f, y, 0), new Color(0.8f, 0.6f, 1f, 1f), 1.1f);
        Button(cabinet, "TakeButton", "TAKE", new Vector3(1.8f, y, 0), new Color(1f, 0.72f, 0.3f, 1f), 1.1f);
        Button(cabinet, "StartButton", "START", new Vector3(6.4f, y, 0), new Color(0.45f, 1f, 0.5f, 1f), 1.25f);
    }

    private static void BuildChart(GameObject cabinet)
    {
        // Gives a chart 6.9 units wide. Sorting order 60 puts it above the double-up panel and its
        // texts, which reach 45.
        var chart = Picture(cabinet, "PaymentCharts", LumdrixArt.Texture("chart"), WindowCentre + new Vector3(0, 0, -1), 640f / 6.9f, 60);
        chart.SetActive(false);
    }

    private static void BuildDoubleUpPanel(GameObject cabinet)
    {
        // The title, hint and buttons are children with positions measured from the panel's
        // centre, so switching the panel off hides them all.
        var panel = Picture(cabinet, "D_Up_Bg", LumdrixArt.Texture("panel"), WindowCentre + new Vector3(0, 0, -0.5f), WindowPpu, 40);
        TableKit.Text(panel, "DoubleUpTitle", new Vector3(0, 1.35f, -0.01f), 0.46f, Gold, 45, "DOUBLE UP");
        TableKit.Text(panel, "DoubleUpHint", new Vector3(0, 0.72f, -0.01f), 0.22f, Cream, 45, "BIG wins on 8 to K, SMALL on A to 6, a 7 keeps the win");
        Button(panel, "BigButton", "BIG", new Vector3(-1.35f, -0.2f, -0.02f), new Color(1f, 0.45f, 0.45f, 1f), 1f, 42);
        Button(panel, "SmallButton", "SMALL", new Vector3(1.35f, -0.2f, -0.02f), new Color(0.45f, 0.65f, 1f, 1f), 1f, 42);
        // The deck has a "TakeButton" too; the parent is what tells the two apart.
        Button(panel, "TakeButton", "TAKE", new Vector3(0, -1.25f, -0.02f), new Color(1f, 0.72f, 0.3f, 1f), 0.9f, 42);
        panel.SetActive(false);
    }

    // ---- helpers

    /// <summary>A pill button: the plain pill of the button sheet (the lit pill below it is the blink's glow),
    /// tinted, with its label on top.</summary>
    private static GameObject Button(GameObject parent, string name, string label, Vector3 at, Color tint, float scale, int order = 20)
    {
        var sheet = LumdrixArt.Texture("buttons");
        var go = Child(parent, name, at);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        // Takes the upper strip only, 2.4 by 0.8 units before scaling. The rectangle's y runs the
        // same way as the painter's, so 0 is the plain pill.
        sr.Sprite = Sprite.Create(sheet, new Rect(0, 0, LumdrixArt.ButtonWidth, LumdrixArt.ButtonHeight), null, 100f, name + "Sprite");
        sr.Color = tint;
        sr.SortingOrder = order;
        // The exit's label must not say "exit" itself: the base takes such objects for ways out.
        string labelName = name == "ExitButton" ? "LobbyLabel" : name + "Label";
        // The label is a child, so it grows with the button's scale, and order + 1 keeps it above
        // the pill.
        TableKit.Text(go, labelName, new Vector3(0, 0, -0.01f), 0.3f, new Color(0.1f, 0.05f, 0.12f, 1f), order + 1, label);
        return go;
    }

    private static GameObject Picture(GameObject parent, string name, Texture2D texture, Vector3 at, float ppu, int order)
    {
        var go = Child(parent, name, at);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), null, ppu, name);
        sr.SortingOrder = order;
        return go;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        // Passing false keeps the local values as they are instead of preserving the world
        // position, so the position set next is relative to the parent.
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        return go;
    }
}
