/*
 * Lays out one fixed 2D game table in code, object by object. Register hands Build to the scene
 * system; Build makes the camera first, then a "Table" root that the wheel, target, coin, button
 * and readout builders hang their objects on. The controller object comes last and receives the
 * sprites that BuildWheel and BuildTargets return. Nothing else is passed on: other objects are
 * reached through their name strings, so renaming one here can break a lookup elsewhere. Textures
 * come from PivoraArt or the shared catalogue, and the private helpers forward to TableKit.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Art;
using Tarvel.Engine.Rendering;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Pivora.Runtime;

/// <summary>
/// Builds the "11_Pivora" table in landscape (world units, camera half height 5.4, 16:9): the wheel with its frame,
/// pointer and centre ball on the left; the ten number targets, the coins and the Bet Ok, Take and cancel controls on
/// the board to the right; the timer between them; balance, total bet and win along the top; the last ten numbers and
/// the message along the bottom. Every object the controller finds by name is made here.
/// </summary>
public static class PivoraSceneBuilder
{
    public const float ViewHalfHeight = 5.4f;
    public static readonly Vector3 WheelCentre = new(-5.0f, -0.15f, 0);
    /// <summary>
    /// Texture pixels per world unit for both the wheel and its frame. They share it so that the
    /// two textures keep their relative size; changing it for one alone would pull the wheel out of
    /// its frame.
    /// </summary>
    private const float WheelPpu = 87.5f;

    private static readonly Color Gold = TableKit.Gold;
    private static readonly Color Cream = new(0.98f, 0.95f, 0.86f, 1f);

    /// <summary>Registers the table scene; a later registration of the same name replaces an earlier one.</summary>
    public static void Register(SceneSystem scenes) => scenes.Register(PivoraScript.SceneName, Build);

    public static void Build(Scene scene)
    {
        // Pointer input for the UI, the generated sounds and the shared art, once per engine.
        if (EngineRuntime.Current is { } engine)
        {
            // Only the read matters, so the value is dropped. With no current engine this whole
            // block is skipped and the objects below are still built.
            _ = EngineSystems.Current;
            TableScene.InstallAssets(engine);
        }
        PivoraArt.Prepaint();

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        // Half of 10.8 units, so at 16:9 the view is 19.2 units wide: x runs from -9.6 to 9.6 and
        // y from -5.4 to 5.4. The positions below are picked for that area.
        camera.OrthographicSize = ViewHalfHeight;
        camera.BackgroundColor = new Color(0.06f, 0.01f, 0.04f, 1f);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        TableScene.EnsureServices();

        var table = new GameObject("Table");
        // "PivoraBg": the viewport fit takes the table's design aspect (16:9) from it.
        var bg = SpriteObject(table, "PivoraBg", PivoraArt.Background(), new Vector3(0, 0, 40), -100);
        // 1280 / 19.2 is about 66.7 pixels per unit, so the factor is 1.5. A 1280-pixel picture
        // cut at 100 pixels per unit is 12.8 units wide, and 12.8 x 1.5 gives the full 19.2 of the
        // view.
        bg.Transform.LocalScale = Vector3.One * (100f / (1280f / 19.2f));

        BuildWheel(table, out var balls, out var pointerOff);
        var (normal, selected) = BuildTargets(table);
        BuildCoins(table);
        BuildButtons(table);
        BuildReadouts(table);

        // Made after the table so that the named objects exist before the script does. The four
        // sprite fields are filled only after AddComponent returns, so code that runs inside that
        // call can't see them yet.
        var controller = new GameObject("PivoraController");
        var script = controller.AddComponent<PivoraScript>();
        script.ballResultSprites = balls;
        script.pointerOffSprite = pointerOff;
        script.normalBetTargetSprite = normal;
        script.selectedBetTargetSprite = selected;
    }

    // ---- the wheel

    private static void BuildWheel(GameObject table, out Sprite?[] balls, out Sprite pointerOff)
    {
        var frameTex = PivoraArt.WheelFrame();
        // The frame lies 2 units behind the wheel and one sorting order below it (4 against 5), so
        // the wheel is drawn over it.
        SpriteObject(table, "WheelFrame", Sprite.Create(frameTex, new Rect(0, 0, frameTex.Width, frameTex.Height), null, WheelPpu), WheelCentre + new Vector3(0, 0, 2), 4);
        var wheelTex = PivoraArt.Wheel();
        SpriteObject(table, "WheelClockWise", Sprite.Create(wheelTex, new Rect(0, 0, wheelTex.Width, wheelTex.Height), null, WheelPpu, "PivoraWheel"), WheelCentre, 5);

        var ballTex = PivoraArt.Balls();
        // The texture is a horizontal strip of square faces: face i starts at i * BallSize. The
        // strip must hold at least these four, and face 0 is also what the centre ball shows at
        // first.
        balls = new Sprite?[4];
        for (int i = 0; i < 4; i++)
            balls[i] = Sprite.Create(ballTex, new Rect(i * PivoraArt.BallSize, 0, PivoraArt.BallSize, PivoraArt.BallSize), null, 110f, "BallFace_" + Num(i));
        var logo = SpriteObject(table, "QZ_Logo", balls[0]!, WheelCentre + new Vector3(0, 0, -0.1f), 8);
        _ = logo;

        var stripTex = PivoraArt.LogoStrip();
        var frames = new Sprite[PivoraArt.LogoFrames];
        for (int k = 0; k < frames.Length; k++)
            frames[k] = Sprite.Create(stripTex, new Rect(k * PivoraArt.BallSize, 0, PivoraArt.BallSize, PivoraArt.BallSize), null, 110f, "LogoFrame_" + Num(k));
        var animated = SpriteObject(table, "QZ_AnimatedLogo", frames[0], WheelCentre + new Vector3(0, 0, -0.2f), 9);
        var animator = animated.AddComponent<Animator>();
        // Unscaled time keeps the logo moving at its own rate when the game's time scale is
        // changed.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.AddState("LogoAnimation", AnimationClip.FromFrames("LogoAnimation", frames, 14f, true), isDefault: true);
        // The animated logo has the same centre as the still one but lies in front of it (order 9
        // over 8). Starting inactive, it leaves the still ball in view until something activates
        // it.
        animated.SetActive(false);

        var pointerTex = PivoraArt.Pointer();
        pointerOff = Sprite.Create(pointerTex, new Rect(0, 0, PivoraArt.PointerWidth, PivoraArt.PointerHeight), null, 80f, "PointerOff");
        SpriteObject(table, "WiningNumberDisplayArrow", pointerOff, WheelCentre + new Vector3(0, 3.3f, -0.3f), 12);
    }

    // ---- the board

    private static (Sprite Normal, Sprite Selected) BuildTargets(GameObject table)
    {
        var normalTex = PivoraArt.Target(false);
        var selectedTex = PivoraArt.Target(true);
        var normal = Sprite.Create(normalTex, new Rect(0, 0, normalTex.Width, normalTex.Height), null, 105f, "TargetNormal");
        var selected = Sprite.Create(selectedTex, new Rect(0, 0, selectedTex.Width, selectedTex.Height), null, 105f, "TargetSelected");
        var board = new GameObject("NumberBoard");
        board.Transform.SetParent(table.Transform, false);
        // One list serves all ten chips, so a change to it through one chip would show in the
        // others. It must not be empty, because coins[0] is read for each target below.
        var coins = CoinSprites();
        for (int n = 0; n < 10; n++)
        {
            // Two rows of five: 0 to 4 above, 5 to 9 below, centred on x 4.9. For n = 7, 7 % 5 - 2
            // is 0, so it lands at (4.9, 0.55); n = 3 lands at (6.58, 2.05).
            var pos = new Vector3(4.9f + (n % 5 - 2) * 1.68f, n < 5 ? 2.05f : 0.55f, 0);
            var target = SpriteObject(board, "betNumber_" + Num(n), normal, pos, 20);
            Collider(target);
            Text(target, "TargetNumber_" + Num(n), new Vector3(0, 0.14f, -0.01f), 0.62f, Gold, 22).Text = Num(n);
            // The stake sits on a chip in the target's lower right corner, clear of the number (no collider: the
            // target takes the tap).
            var chip = SpriteObject(target, "BetTextBg_" + Num(n), coins[0].Sprite, StakeChipOffset, 22);
            chip.Transform.LocalScale = Vector3.One * StakeChipScale;
            chip.GetComponent<SpriteRenderer>()!.Enabled = false;
            // A child of the target, not of the chip, so the chip's 0.54 scale doesn't shrink it.
            // The size 0.22 matches the one PivoraStakeChip works from: up to three characters
            // keep it, and four get 0.22 * 3 / 4 = 0.165.
            var stake = Text(target, "BetText_" + Num(n), StakeChipOffset + new Vector3(0, 0.01f, -0.02f), 0.22f, Color.White, 23);
            stake.Text = "";
            // The component does nothing while stakeText is null, so it does no harm if it wakes
            // before the next lines fill its fields. From then on it compares the text in each
            // LateUpdate and switches the chip's renderer itself.
            var follow = chip.AddComponent<PivoraStakeChip>();
            follow.stakeText = stake;
            follow.coins = coins;
        }
        return (normal, selected);
    }

    /// <summary>Where a target's stake chip sits, and its size against a rack coin.</summary>
    public static readonly Vector3 StakeChipOffset = new(0.44f, -0.27f, -0.015f);
    /// <summary>
    /// This is a true fraction of a rack coin only while CoinSprites and BuildCoins cut the same
    /// CoinSize squares at the same 95 pixels per unit.
    /// </summary>
    public const float StakeChipScale = 0.54f;

    /// <summary>
    /// Cuts one sprite per coin value, in the order of CoinValues. That order must be ascending,
    /// since PivoraStakeChip keeps the last coin whose value fits: with coins of 1, 5 and 10, say,
    /// a stake of 7 shows the 5.
    /// </summary>
    private static List<(int Value, Sprite Sprite)> CoinSprites()
    {
        var coins = PivoraArt.StakeChips();
        var list = new List<(int, Sprite)>();
        for (int i = 0; i < PivoraArt.CoinValues.Length; i++)
            list.Add((PivoraArt.CoinValues[i], Sprite.Create(coins, new Rect(i * PivoraArt.CoinSize, 0, PivoraArt.CoinSize, PivoraArt.CoinSize), null, 95f,
                "StakeChip_" + Num(PivoraArt.CoinValues[i]))));
        return list;
    }

    private static void BuildCoins(GameObject table)
    {
        var coins = PivoraArt.Coins();
        var glowTex = PivoraArt.CoinGlow();
        var glow = Sprite.Create(glowTex, new Rect(0, 0, glowTex.Width, glowTex.Height), null, 95f, "CoinHighlight");
        var rack = new GameObject("CoinRack");
        rack.Transform.SetParent(table.Transform, false);
        Text(rack, "CoinCaption", new Vector3(4.9f, -0.45f, 0), 0.2f, Gold, 30).Text = "SELECT COIN";
        for (int i = 0; i < PivoraArt.CoinValues.Length; i++)
        {
            string value = Num(PivoraArt.CoinValues[i]);
            // The 2.5 is the middle index of six coins, so the row is centred on x 4.9 only with
            // six values: the first at 1.65, the sixth at 8.15. Another count needs another
            // middle. Slice i of the texture must show the coin of CoinValues[i].
            var coin = SpriteObject(rack, "Coin_" + value,
                Sprite.Create(coins, new Rect(i * PivoraArt.CoinSize, 0, PivoraArt.CoinSize, PivoraArt.CoinSize), null, 95f, "Coin_" + value),
                new Vector3(4.9f + (i - 2.5f) * 1.3f, -1.2f, 0), 30);
            Collider(coin);
            // Each coin has its own highlight object, all with the same glow sprite. Only the
            // renderer is off; the object itself stays active.
            var highlight = SpriteObject(coin, "CoinsHeigh_" + value, glow, new Vector3(0, 0, -0.01f), 31);
            highlight.GetComponent<SpriteRenderer>()!.Enabled = false;
        }
    }

    private static void BuildButtons(GameObject table)
    {
        var atlas = PivoraArt.Buttons();
        // The atlas rectangles measure from the bottom left (idle Bet Ok at y 112, Take at y 78); sprites cut from the top left.
        Sprite Cut(float x, float yFromBottom, string name) =>
            Sprite.Create(atlas, new Rect(x, atlas.Height - yFromBottom - 33, 134, 33), null, 62f, name);
        // Cut turns the bottom-based y into a top-based one: for y 112 the slice starts at
        // atlas.Height - 145. Its 134 x 33 pixels at 62 per unit make a button about 2.16 x 0.53
        // units.
        var betOk = SpriteObject(table, "betOkButton", Cut(0, 112, "BetOk"), new Vector3(5.75f, -2.6f, 0), 40);
        Collider(betOk);
        Text(betOk, "BetOkBtnTxt", new Vector3(0, 0.01f, -0.01f), 0.26f, Color.White, 41).Text = "Bet Ok";
        var take = SpriteObject(table, "TakeButton", Cut(0, 78, "Take"), new Vector3(7.95f, -2.6f, 0), 40);
        Collider(take);
        Text(take, "TakeBtnTxt", new Vector3(0, 0.01f, -0.01f), 0.26f, new Color(0.25f, 0.12f, 0.02f, 1f), 41).Text = "TAKE";

        PillButton(table, "CancelSpecificBet", "Blue", new Vector3(1.65f, -2.6f, 0), "UNDO");
        PillButton(table, "CancelBetButton", "Red", new Vector3(3.6f, -2.6f, 0), "CLEAR");
        PillButton(table, "ExitButton", "Red", new Vector3(-8.35f, 4.72f, 0), "LOBBY", 1.3f);
    }

    private static void BuildReadouts(GameObject table)
    {
        Readout(table, "Balance", "BALANCE", "ScoreText", new Vector3(-5.6f, 4.72f, 0), "0.00");
        Readout(table, "TotalBet", "TOTAL BET", "TotalBetAmountText", new Vector3(3.6f, 4.72f, 0), "0");
        Readout(table, "Win", "WIN", "WinnerAmountText", new Vector3(6.9f, 4.72f, 0), "0");

        var timerTex = PivoraArt.TimerGlow();
        // Sits just behind the time panel (order 14 under 15), so only what reaches past the
        // panel's opaque parts can show once the renderer is enabled.
        var timerGlow = SpriteObject(table, "GameTimeBg", Sprite.Create(timerTex, new Rect(0, 0, timerTex.Width, timerTex.Height), null, 120f), new Vector3(-0.45f, 2.9f, 0.1f), 14);
        timerGlow.GetComponent<SpriteRenderer>()!.Enabled = false;
        var panelTex = Resources.Load<Texture2D>(ArtCatalog.Panel);
        // A texture 256 pixels wide comes out 1.75 units wide. If the panel doesn't load, it alone
        // is left out and the time texts are still made.
        if (panelTex != null) SpriteObject(table, "GameTimePanel", Sprite.Create(panelTex, new Rect(0, 0, panelTex.Width, panelTex.Height), null, 256f / 1.75f), new Vector3(-0.45f, 2.9f, 0.05f), 15);
        Text(table, "GameTimeCaption", new Vector3(-0.45f, 3.28f, 0), 0.17f, Gold, 31).Text = "TIME";
        Text(table, "GameTimeText", new Vector3(-0.45f, 2.82f, 0), 0.42f, Color.White, 31).Text = "0 : 00";

        Text(table, "HistoryCaption", new Vector3(-8.2f, -4.72f, 0), 0.2f, Gold, 31).Text = "LAST 10";
        var history = Text(table, "HistoryValues", new Vector3(-4.6f, -4.72f, 0), 0.34f, Cream, 31);
        history.Text = "0  0  0  0  0  0  0  0  0  0";
        Text(table, "PivoraMessage", new Vector3(4.75f, -4.72f, 0), 0.26f, Cream, 31).Text = PivoraMessageManager.PleaseBet;
    }

    // ---- helpers

    private static void Readout(GameObject table, string key, string caption, string valueName, Vector3 at, string initial)
    {
        // The panel is optional, the texts are not. Both texts hang on the table rather than on
        // the panel, so its 0.56 squeeze in height doesn't distort them.
        var panelTex = Resources.Load<Texture2D>(ArtCatalog.Panel);
        if (panelTex != null)
            SpriteObject(table, key + "Panel", Sprite.Create(panelTex, new Rect(0, 0, panelTex.Width, panelTex.Height), null, 256f / 2.6f), at + new Vector3(0, 0, 0.05f), 15)
                .Transform.LocalScale = new Vector3(1f, 0.56f, 1f);
        Text(table, key + "Caption", at + new Vector3(0, 0.29f, 0), 0.17f, Gold, 31).Text = caption;
        Text(table, valueName, at + new Vector3(0, -0.1f, 0), 0.34f, Color.White, 31).Text = initial;
    }

    private static void PillButton(GameObject table, string name, string colour, Vector3 at, string label, float width = 1.8f)
    {
        var tex = Resources.Load<Texture2D>(ArtCatalog.Button(colour));
        // Dividing 256 by the wanted width makes a 256-pixel texture exactly that many units wide:
        // 1.8 gives about 142 pixels per unit. Without the texture the sprite is null, yet the
        // named object and its label are still requested.
        var sprite = tex != null ? Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), null, 256f / width, name) : null;
        var button = SpriteObject(table, name, sprite, at, 40);
        Collider(button);
        Text(button, name + "Label", new Vector3(0, 0.01f, -0.01f), 0.22f, Color.White, 41).Text = label;
    }

    private static GameObject SpriteObject(GameObject parent, string name, Sprite? sprite, Vector3 position, int order) =>
        TableKit.Sprite(parent, name, sprite, position, order);

    private static void Collider(GameObject go) => TableKit.Collider(go);

    private static TextRenderer Text(GameObject parent, string name, Vector3 position, float size, Color color, int order) =>
        TableKit.Text(parent, name, position, size, color, order);

    /// <summary>
    /// The result goes into object names such as "betNumber_7" as well as onto the screen, so it
    /// must not depend on the system's language settings.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
