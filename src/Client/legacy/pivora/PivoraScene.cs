/*
 * Assembles the number wheel's table in code and joins its components by setting their fields.
 * Build readies the services and art, then makes the camera, the server pair and the cover, and
 * only then the PivoraGamePlay that the helpers fill. The wheel, number, chip, button and readout
 * helpers parent their objects under the table and store what the game must drive in that shared
 * component, so it has to exist before the first of them runs. BuildReadouts also hands the round
 * label to the response component, while BuildAnimations needs the table alone. The table and its
 * input handler are left inactive at the end.
 */
using System.Globalization;
using System.Numerics;
using Pivora.ServerStuff;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Art;
using Tarvel.Games.Shared;
using Tarvel.Legacy.Pivora;
using CurrentArt = Tarvel.Games.Pivora.Runtime.PivoraArt;

namespace Pivora.GamePlay;

/// <summary>
/// The older number wheel's scene "Pivora" (landscape, camera half height 5.4): the number wheel with its frame, the
/// inner 1X/2X wheel on its hub with the rim, the pointer with its blinker on the left; the countdown, the logo, the
/// win and TAKE in the middle; the ten numbers with their stakes, the chip bar and the BET OK, PREV BET/repeat, undo,
/// clear and double buttons on the board to the right; balance, round and total bet along the top, the last ten
/// numbers and the message along the bottom. A cover says the table is joining until the room's first
/// "OnCurrentTimer". Every object the table finds is made and handed to it here.
/// </summary>
public static class PivoraScene
{
    /// <summary>
    /// Half the visible height: 5.4 gives 10.8 units from top to bottom, and so 19.2 units across
    /// at 16:9, the width the backgrounds are stretched to. The timer screen's camera uses it too,
    /// so a change here reframes both scenes.
    /// </summary>
    public const float ViewHalfHeight = 5.4f;
    /// <summary>
    /// The frame, wheel, inner face, rim, pointer and well light are placed as offsets from this
    /// point and move together with it. The logo and the readouts have absolute positions and do
    /// not follow.
    /// </summary>
    public static readonly Vector3 WheelCentre = new(-5.0f, -0.15f, 0);
    /// <summary>
    /// Pixels per world unit, shared by the frame and the wheel so that they keep their relative
    /// size. A larger value draws them smaller: 875 pixels come out 10 units wide.
    /// </summary>
    private const float WheelPpu = 87.5f;
    public const string TableName = "Table", CoverName = "TurnOnDisplay", EventHandlerName = "EventHandler";

    private static readonly Color Gold = TableKit.Gold, Cream = TableKit.Cream;

    [SceneBuilder(PivoraGamePlay.SceneName)]
    public static void Build(Scene scene)
    {
        // With no running engine this block is skipped and the objects are still made.
        // EngineSystems.Current is read for the effect of the read alone, as its value is dropped.
        if (EngineRuntime.Current is { } engine)
        {
            _ = EngineSystems.Current;
            TableScene.InstallAssets(engine);
        }
        CurrentArt.Prepaint();
        TableScene.EnsureServices();

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = new Color(0.06f, 0.01f, 0.04f, 1f);
        // The camera stands at z -10, so a smaller z is nearer to it: the background at 40 lies
        // behind everything and the pointer at -0.3 in front of the wheel. The view is
        // orthographic, so depth does not change size.
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);

        var server = new GameObject("PivoraServer");
        var request = server.AddComponent<Pivora_ServerRequest>();
        var response = server.AddComponent<Pivora_ServerResponse>();
        // The response, the game and the link check below share this one request component. A
        // second instance would let the link check report on a different connection from the one
        // the game uses.
        response.serverRequest = request;

        // The cover is a root object, not a child of the table, so it can show while the table is
        // inactive. Its sorting orders 200 and 201 lie above the highest order given to the
        // table's parts here, 41.
        var cover = new GameObject(CoverName);
        var coverBg = TableKit.Sprite(cover, "CoverBg", CurrentArt.Background(), new Vector3(0, 0, 1), 200);
        // The factor works out at 1.5: 1280 / 19.2 is 66.67 pixels per unit, and 100 / 66.67 is
        // 1.5. A 1280-pixel picture at 100 pixels per unit grows from 12.8 to 19.2 units.
        coverBg.Transform.LocalScale = Vector3.One * (100f / (1280f / 19.2f));
        coverBg.GetComponent<SpriteRenderer>()!.Color = new Color(0.55f, 0.55f, 0.55f, 1f);
        TableKit.Text(cover, "CoverText", new Vector3(0, 0, 0), 0.5f, Gold, 201, "Joining the table…");

        var table = new GameObject(TableName);
        var bg = TableKit.Sprite(table, "PivoraBg", CurrentArt.Background(), new Vector3(0, 0, 40), -100);
        bg.Transform.LocalScale = Vector3.One * (100f / (1280f / 19.2f));

        var controllerObject = new GameObject("PivoraController");
        var sounds = controllerObject.AddComponent<pivora_Sounds>();
        var game = controllerObject.AddComponent<PivoraGamePlay>();
        game.pivoraSounds = sounds;
        game.Response = response;
        game.Request = request;
        game.turnonDisplay = cover;
        // Despite the field's name this is the table's root object, not the camera made above.
        game.cam = table;

        BuildWheel(table, game);
        BuildNumbers(table, game);
        BuildChips(table, game);
        BuildButtons(table, game);
        BuildReadouts(table, game, response);
        BuildAnimations(table);

        // The connection strip while the room link is down; Escape is the back key.
        var view = Tarvel.Legacy.Tables.LegacyTableViewOnly.Build(PivoraGamePlay.SceneName, game.close);
        // A delegate, so the state is read when the view asks and not once here. Both parts must
        // hold: a connected link that has not joined the room counts as down.
        view.Linked = () => request.Link.IsConnected && request.Link.Joined;

        var handler = new GameObject(EventHandlerName);
        handler.AddComponent<PivoraInput>().table = game;
        game.eventhandler = handler;
        // Shown, and pressable, once the room's first "OnCurrentTimer" has come.
        table.SetActive(false);
        handler.SetActive(false);
    }

    /// <summary>
    /// Stacks the wheel from back to front by z offset and sorting order together: frame (2, 4),
    /// wheel (0, 5), inner face (-0.1, 8), rim (-0.15, 9), pointer (-0.3, 12). A new layer needs
    /// both values to fit the sequence.
    /// </summary>
    private static void BuildWheel(GameObject table, PivoraGamePlay game)
    {
        var frameTex = CurrentArt.WheelFrame();
        TableKit.Sprite(table, "WheelFrame", Sprite.Create(frameTex, new Rect(0, 0, frameTex.Width, frameTex.Height), null, WheelPpu), WheelCentre + new Vector3(0, 0, 2), 4);
        var wheelTex = CurrentArt.Wheel();
        var outer = TableKit.Sprite(table, "OuterWheel", Sprite.Create(wheelTex, new Rect(0, 0, wheelTex.Width, wheelTex.Height), null, WheelPpu, "OlderPivoraWheel"), WheelCentre, 5);
        var spinner = outer.AddComponent<SpinWheelWithoutPlugin>();
        spinner.outerspeed = 540f;
        game.wheel = spinner;

        var faces = new Sprite?[4];
        for (int i = 0; i < 4; i++) faces[i] = LegacyPivoraArt.Face(i);
        var innerObject = TableKit.Sprite(table, "InnerWheel", faces[2], WheelCentre + new Vector3(0, 0, -0.1f), 8);
        var animator = innerObject.AddComponent<Animator>();
        animator.AddState(PivoraInnerWheel.IdleState, null, isDefault: true);
        // Face 4 comes before each of faces 0, 1 and 2, giving six frames: 4, 0, 4, 1, 4, 2. Face
        // 3 is in the array given to the inner wheel but not in this clip.
        animator.AddState(PivoraInnerWheel.SpinningState, AnimationClip.FromFrames(PivoraInnerWheel.SpinningState,
            [LegacyPivoraArt.Face(4), faces[0]!, LegacyPivoraArt.Face(4), faces[1]!, LegacyPivoraArt.Face(4), faces[2]!], 18f, true));
        // The animator and resultImage work on the same renderer. Left off, the animator does not
        // replace the starting face, faces[2].
        animator.Enabled = false;
        var inner = innerObject.AddComponent<PivoraInnerWheel>();
        inner.wheelAnim = animator;
        inner.resultImage = innerObject.GetComponent<SpriteRenderer>();
        inner.sprites = faces;
        spinner.innerWheel = inner;
        game.innerWheel = inner;

        var rim = TableKit.Sprite(table, "CentreRim", LegacyPivoraArt.Rim, WheelCentre + new Vector3(0, 0, -0.15f), 9);
        rim.AddComponent<Pivoracenter>().central = rim;

        var pointerTex = CurrentArt.Pointer();
        var off = Sprite.Create(pointerTex, new Rect(0, 0, CurrentArt.PointerWidth, CurrentArt.PointerHeight), null, 80f, "PointerOff");
        // The lit pointer is the right half of the same texture and starts one column past the
        // first half. With a width of 60, the unlit one covers columns 0 to 59, column 60 is
        // skipped and the lit one starts at 61.
        var on = Sprite.Create(pointerTex, new Rect(CurrentArt.PointerWidth + 1, 0, CurrentArt.PointerWidth, CurrentArt.PointerHeight), null, 80f, "PointerOn");
        var arrow = TableKit.Sprite(table, "Arrow", off, WheelCentre + new Vector3(0, 3.3f, -0.3f), 12);
        var blinker = arrow.AddComponent<ButtonBlinker>();
        blinker.sprite1 = off;
        blinker.sprite2 = on;
        blinker.blinkInterval = 0.3f;
        game.arrow = blinker;
    }

    private static void BuildNumbers(GameObject table, PivoraGamePlay game)
    {
        var normalTex = CurrentArt.Target(false);
        var selectedTex = CurrentArt.Target(true);
        var normal = Sprite.Create(normalTex, new Rect(0, 0, normalTex.Width, normalTex.Height), null, 105f, "NumberNormal");
        var selected = Sprite.Create(selectedTex, new Rect(0, 0, selectedTex.Width, selectedTex.Height), null, 105f, "NumberStaked");
        var board = new GameObject("BetButtons");
        board.Transform.SetParent(table.Transform, false);
        game.betButtons = board;
        for (int n = 0; n < 10; n++)
        {
            // Two rows of five centred on x 4.9: n % 5 - 2 runs from -2 to 2. Number 0 lands at x
            // 1.54, y 2.25, and number 7 at x 4.9, y 0.8.
            var pos = new Vector3(4.9f + (n % 5 - 2) * 1.68f, n < 5 ? 2.25f : 0.8f, 0);
            var button = TableKit.Sprite(board, Num(n), normal, pos, 20);
            TableKit.Collider(button);
            // The first child is the stake label; the number itself is painted over the target.
            var stake = TableKit.Text(button, "Stake_" + Num(n), new Vector3(0.45f, -0.36f, -0.02f), 0.24f, Color.White, 24);
            TableKit.Text(button, "Number_" + Num(n), new Vector3(0, 0.12f, -0.01f), 0.62f, Gold, 22, Num(n));
            var control = button.AddComponent<PivoraControl>();
            control.GreysWhenIdle = false;
            var blinker = button.AddComponent<ButtonBlinker>();
            blinker.sprite1 = normal;
            blinker.sprite2 = selected;
            blinker.blinkInterval = 0.3f;
            // The control and its stake label go in at the number's own index, so slot n in both
            // arrays belongs to digit n.
            game.numberButtons[n] = control;
            game.betvaluetxt[n] = stake;
        }
    }

    private static void BuildChips(GameObject table, PivoraGamePlay game)
    {
        var glowTex = CurrentArt.CoinGlow();
        var glow = Sprite.Create(glowTex, new Rect(0, 0, glowTex.Width, glowTex.Height), null, 100f, "ChipGlow");
        var bar = new GameObject("ChipBar");
        bar.Transform.SetParent(table.Transform, false);
        bar.Transform.LocalPosition = new Vector3(4.9f, -0.75f, 0);
        var chips = bar.AddComponent<PivoraBettingChips>();
        TableKit.Text(bar, "ChipCaption", new Vector3(0, 0.68f, 0), 0.18f, Gold, 30, "SELECT CHIP");
        for (int i = 0; i < PivoraGamePlay.ChipValues.Length; i++)
        {
            string value = Num(PivoraGamePlay.ChipValues[i]);
            // Subtracting 3.5 centres eight chips on the bar: the first sits at -3.71 and the last
            // at 3.71. Another count of chip values needs another offset, (count - 1) / 2.
            var chip = TableKit.Sprite(bar, "Chip_" + value, LegacyPivoraArt.Chip(i), new Vector3((i - 3.5f) * 1.06f, 0, 0), 30);
            TableKit.Collider(chip);
            chip.AddComponent<PivoraControl>().GreysWhenIdle = false;
            // The glow is a child of its chip, slightly behind it and one sorting order lower, so
            // it shows around the chip's edge. Glows are added in chip order, so coinimages[i]
            // belongs to ChipValues[i].
            var lit = TableKit.Sprite(chip, "CoinsHeigh_" + value, glow, new Vector3(0, 0, 0.01f), 29);
            lit.SetActive(false);
            game.coinimages.Add(lit);
        }
        game.chipBar = chips;
    }

    private static void BuildButtons(GameObject table, PivoraGamePlay game)
    {
        PivoraControl Button(string name, string colour, Vector3 at, string label, float width = 1.6f, string? blinkColour = null)
        {
            var tex = Resources.Load<Texture2D>(ArtCatalog.Button(colour));
            // Dividing 256 by the width makes a 256-pixel texture exactly that many units wide. A
            // texture that fails to load leaves a null sprite, and the button is still made with
            // its collider, label and control.
            var sprite = tex != null ? Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), null, 256f / width, name) : null;
            var go = TableKit.Sprite(table, name, sprite, at, 40);
            TableKit.Collider(go);
            TableKit.Text(go, name + "Label", new Vector3(0, 0.01f, -0.01f), 0.2f, Color.White, 41, label);
            if (blinkColour != null)
            {
                var lit = Resources.Load<Texture2D>(ArtCatalog.Button(blinkColour));
                var blinker = go.AddComponent<ButtonBlinker>();
                blinker.sprite1 = sprite;
                // If the second colour cannot be loaded, both blink sprites are the same, so
                // blinking changes nothing instead of showing an empty button.
                blinker.sprite2 = lit != null ? Sprite.Create(lit, new Rect(0, 0, lit.Width, lit.Height), null, 256f / width, name + "Lit") : sprite;
                blinker.blinkInterval = 0.4f;
            }
            // The control goes on last, after the label child exists. The BET OK line below reads
            // Label as soon as this returns and would fail on a null one.
            return go.AddComponent<PivoraControl>();
        }

        float y = -2.35f;
        game.cancelSpecificBtn = Button("CancelLast", "Blue", new Vector3(1.5f, y, 0), "UNDO", 1.55f);
        game.clearBtn = Button("Clear", "Red", new Vector3(3.2f, y, 0), "CLEAR", 1.55f);
        game.doubleBtn = Button("Double", "Blue", new Vector3(4.9f, y, 0), "DOUBLE", 1.55f);
        game.repeatBtn = Button("Repeat", "Green", new Vector3(6.6f, y, 0), "REPEAT", 1.55f, "Gold");
        game.betOkBtn = Button("BetOk", "Gold", new Vector3(8.3f, y, 0), "BET OK", 1.55f, "Green");
        game.betOkBtn.Label!.Color = new Color(0.25f, 0.12f, 0.02f, 1f);
        game.takeBtn = Button("Take", "Green", new Vector3(-0.55f, -2.35f, 0), "TAKE", 1.7f, "Gold");
        game.exitBtn = Button("Close", "Red", new Vector3(-8.45f, 4.72f, 0), "LOBBY", 1.3f);
        // Two fields hold one control, so a handler or state set through either applies to both.
        game.closebtn = game.exitBtn;
    }

    private static void BuildReadouts(GameObject table, PivoraGamePlay game, Pivora_ServerResponse response)
    {
        game.balanceText = Readout(table, "Balance", "BALANCE", new Vector3(-5.9f, 4.72f, 0), "0.00");
        response.roundCount = Readout(table, "Round", "ROUND", new Vector3(-3.0f, 4.72f, 0), "-", 1.8f);
        game.totalBetText = Readout(table, "TotalBet", "TOTAL BET", new Vector3(3.6f, 4.72f, 0), "0");
        game.winnigText = Readout(table, "Win", "WIN", new Vector3(-0.55f, -1.15f, 0), "0", 2.0f);

        var glowTex = CurrentArt.TimerGlow();
        var glow = TableKit.Sprite(table, "TimerGlow", Sprite.Create(glowTex, new Rect(0, 0, glowTex.Width, glowTex.Height), null, 120f), new Vector3(-0.55f, 2.7f, 0.1f), 14);
        // Only the renderer is switched off; the object stays active, and the game gets the
        // renderer itself to blink.
        glow.GetComponent<SpriteRenderer>()!.Enabled = false;
        game.timerImageToBlink = glow.GetComponent<SpriteRenderer>();
        game.timerText = Readout(table, "Timer", "TIME", new Vector3(-0.55f, 2.7f, 0), "0:00", 1.8f);

        TableKit.Text(table, "HistoryCaption", new Vector3(-8.25f, -4.75f, 0), 0.18f, Gold, 31, "LAST 10");
        for (int i = 0; i < 10; i++)
        {
            // The labels run from x -7.3 to -1.72 in steps of 0.62, and the rightmost one is gold.
            var label = TableKit.Text(table, "History_" + Num(i), new Vector3(-7.3f + i * 0.62f, -4.75f, 0), 0.32f, i == 9 ? Gold : Cream, 31, "0");
            game.previousWinsText.Add(label);
        }
        // Copied after the loop, so the array holds the same ten labels as the list. A label added
        // to the list later would not appear in it.
        game.previousWinNOsTxt = [.. game.previousWinsText];
        game.messageText = TableKit.Text(table, "MessageText", new Vector3(4.6f, -4.75f, 0), 0.24f, Cream, 31, "Please Bet to Start Game . Minimum Bet = 5 ");
    }

    private static void BuildAnimations(GameObject table)
    {
        var stripTex = CurrentArt.LogoStrip();
        var frames = new List<Sprite>();
        // The strip holds square frames side by side, so frame k starts at k * BallSize. At least
        // one frame is needed, because frames[0] is the logo's first picture.
        for (int k = 0; k < CurrentArt.LogoFrames; k++)
            frames.Add(Sprite.Create(stripTex, new Rect(k * CurrentArt.BallSize, 0, CurrentArt.BallSize, CurrentArt.BallSize), null, 150f, "LogoFrame_" + Num(k)));
        var logo = TableKit.Sprite(table, "Logo", frames[0], new Vector3(-0.55f, 0.75f, 0), 12);
        var logoAnimation = logo.AddComponent<PivoraLogoAnimation>();
        logoAnimation.logoSprites = frames;
        logoAnimation.interval = 0.5f;

        // The wheel's well breathes: a soft light behind the wheel in two strengths.
        var glowTex = Resources.Load<Texture2D>(ArtCatalog.Glow);
        var light = glowTex != null ? Sprite.Create(glowTex, new Rect(0, 0, glowTex.Width, glowTex.Height), null, 128f / 9f, "WellLight") : null;
        // Cropping 8 pixels from each edge of a 128-pixel texture leaves 112, and 112 / 9 pixels
        // per unit makes that 9 units, as wide as the full light. Swapping the two therefore does
        // not change the sprite's size.
        var dim = glowTex != null ? Sprite.Create(glowTex, new Rect(8, 8, glowTex.Width - 16, glowTex.Height - 16), null, 112f / 9f, "WellLightDim") : null;
        var well = TableKit.Sprite(table, "BgAnimation", light, WheelCentre + new Vector3(0, 0, 3), 2);
        well.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 0.7f, 0.3f, 0.18f);
        var ui = table.AddComponent<Pivora_UiAnimation>();
        ui.BgImg = well.GetComponent<SpriteRenderer>();
        if (light != null && dim != null) ui.BgFrames = [light, light, dim, dim];

        // The countdown, the balance, the win and the last numbers shimmer: the same soft light swelling and
        // fading behind each readout. Hidden until their loop starts.
        ui.TimerImg = Shimmer(table, "TimerAnimation", new Vector3(-0.55f, 2.7f, 0.2f), new Vector2(2.5f, 1.3f), ui.TimerFrames);
        ui.ScoreImg = Shimmer(table, "ScoreAnimation", new Vector3(-5.9f, 4.72f, 0.2f), new Vector2(3.3f, 1.2f), ui.ScoreFrames);
        ui.WinnerImg = Shimmer(table, "WinnerAnimation", new Vector3(-0.55f, -1.15f, 0.2f), new Vector2(2.7f, 1.2f), ui.WinnerFrames);
        ui.PreviousWin_Img = Shimmer(table, "PreviousWinAnimation", new Vector3(-4.5f, -4.75f, 0.2f), new Vector2(7.4f, 0.8f), ui.PreviousWin_Frames);
        table.AddComponent<PivoraReadoutShimmer>().animation = ui;
    }

    /// <summary>
    /// Fills the caller's list in place and returns the renderer that is to show it, so the list
    /// must already exist on the animation component.
    /// </summary>
    private static SpriteRenderer Shimmer(GameObject table, string name, Vector3 at, Vector2 size, List<Sprite> frames)
    {
        // Out to full strength and back, each strength once per loop.
        for (int k = 0; k < LegacyPivoraArt.ShimmerSteps; k++) frames.Add(LegacyPivoraArt.Shimmer(k));
        // The way back leaves out both ends, so neither shows twice in a row when the loop
        // restarts. Four steps would give 0, 1, 2, 3, 2, 1.
        for (int k = LegacyPivoraArt.ShimmerSteps - 2; k > 0; k--) frames.Add(LegacyPivoraArt.Shimmer(k));
        var image = TableKit.Sprite(table, name, frames[0], at, 13);
        // Multiplying the height by width / height cancels the picture's own proportions, so the
        // light's sides keep the ratio of the size asked for.
        image.Transform.LocalScale = new Vector3(size.X, size.Y * LegacyPivoraArt.ShimmerWidth / LegacyPivoraArt.ShimmerHeight, 1f);
        var renderer = image.GetComponent<SpriteRenderer>()!;
        renderer.Color = new Color(1f, 0.85f, 0.55f, 0.55f);
        image.SetActive(false);
        return renderer;
    }

    /// <summary>
    /// Places a caption above a value on an optional panel and returns only the value's text, the
    /// part that changes later. If the panel texture is missing, both texts are still made.
    /// </summary>
    private static TextRenderer Readout(GameObject table, string key, string caption, Vector3 at, string initial, float width = 2.6f)
    {
        var panelTex = Resources.Load<Texture2D>(ArtCatalog.Panel);
        if (panelTex != null)
            TableKit.Sprite(table, key + "Panel", Sprite.Create(panelTex, new Rect(0, 0, panelTex.Width, panelTex.Height), null, 256f / width), at + new Vector3(0, 0, 0.05f), 15)
                .Transform.LocalScale = new Vector3(1f, 0.56f, 1f);
        TableKit.Text(table, key + "Caption", at + new Vector3(0, 0.29f, 0), 0.17f, Gold, 31, caption);
        return TableKit.Text(table, key + "Text", at + new Vector3(0, -0.1f, 0), 0.34f, Color.White, 31, initial);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
