using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Engine.UI;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Altovo;

/// <summary>
/// Builds "15_Altovo": the 1600 × 900 playfield (sky, clouds, the plane and its multiplier, the countdown, the crash
/// history), the balance and winner boxes, the status line, the two bet panels, the players drawer, the title, the exit
/// button and the connection overlay. Every object the crash game's code finds by name is made here.
/// </summary>
public static class AltovoSceneBuilder
{
    private static readonly ConditionalWeakTable<EngineRuntime, AltovoArt> installed = new();

    private static readonly Color Cream = AltovoArt.TextCream, Mint = AltovoArt.TextMint, Amber = AltovoArt.TextAmber;
    public static readonly float[] ChipValues = [10, 50, 100, 500];

    /// <summary>Registers the scene; a later registration of the same name replaces an earlier one.</summary>
    public static void Register(SceneSystem scenes) => scenes.Register(AltovoRoundController.SceneName, Build);

    public static void Build(Scene scene)
    {
        if (EngineRuntime.Current is { } engine)
        {
            _ = EngineSystems.Current;
            // The shared art and sounds every table has, then the crash game's own folder, once per engine.
            TableScene.InstallAssets(engine);
            installed.GetValue(engine, e => AltovoArt.Install(e.Resources, e.Backend is Tarvel.Engine.Platform.HeadlessBackend));
        }
        TableScene.EnsureServices();

        // The binder first: it puts the scene right before any other part of it wakes (the pictures the game draws
        // itself, which its tables do not name, carry an AltovoScenePicture that shows them again after it).
        new GameObject(AltovoSceneReferenceBinder.ObjectName).AddComponent<AltovoSceneReferenceBinder>();

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.01f, 0.05f, 0.04f, 1);

        var canvas = Canvas.Create("Canvas", 0, new Vector2(1600, 900), 0.5f);
        canvas.GameObject.AddComponent<VrelCanvas>();
        canvas.GameObject.AddComponent<AltovoLetterboxMask>();
        var stage = UIFactory.CreateRect("Altovo Reconstructed", canvas.Transform);
        stage.Stretch();
        stage.GameObject.AddComponent<AltovoFixedAspectLayout>();

        // The sky: the cloud band the binder sets scrolling (two copies side by side), a haze whose texture slides, and a
        // far band of wisps that pans.
        var sky = UIFactory.CreateRect("Cloud Background", stage);
        sky.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(1600, 620));
        Image(sky, "cloud-raw", "cloud-bg", Vector2.Zero, new Vector2(1600, 620));
        var far = HazeBand(sky, "cloud-far", new Vector2(0, 150), new Vector2(3600, 240), 1, 0.45f);
        far.GameObject.AddComponent<EndlessPanningController>().width = 1200;
        var haze = HazeBand(sky, "cloud-haze", Vector2.Zero, new Vector2(1600, 620), 0.5f, 0.6f);
        haze.GameObject.AddComponent<TusvenAltovoRawCloudScroller>();
        // The binder makes this, colours it and puts it behind the rest; made here so the scene's order is plain.
        var floor = Image(stage, AltovoSceneReferenceBinder.BettingAreaBackground, null, new Vector2(0, -300), new Vector2(1600, 300));
        floor.RaycastTarget = false;
        // The binder puts the betting area behind the sky, whose band reaches 20 units into it: the area's top edge is
        // drawn again over the sky's foot, so the sky ends where the area begins.
        var rim = Image(stage, "Betting Area Top Edge", null, new Vector2(0, -160), new Vector2(1600, 20));
        rim.Color = new Color(0.008f, 0.14f, 0.115f, 1);
        rim.RaycastTarget = false;
        Own(rim);

        // Countdown: the dial, its digits and the spinner, over the sky.
        var countdown = UIFactory.CreateRect("Countdown Group", stage);
        countdown.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(600, 360));
        var timerRoot = UIFactory.CreateRect("Timer", countdown);
        timerRoot.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(240, 240));
        Image(timerRoot, "timer-bg", "countdown_Timer_bg", Vector2.Zero, new Vector2(240, 240)).GameObject.AddComponent<VrelGuiWidget>();
        var spinner = Image(timerRoot, "Countdown Loader", "loader-glow", Vector2.Zero, new Vector2(240, 240));
        spinner.GameObject.AddComponent<AltovoLoaderSlider>();
        Own(spinner);
        var digits = Text(timerRoot, "TimerText", "00", 96, Cream, Vector2.Zero, new Vector2(220, 120));
        digits.FontStyle = FontStyle.Bold;
        var timer = timerRoot.GameObject.AddComponent<AltovoTimerController>();
        timer.timerText = digits;
        Text(countdown, "countdown-title-txt", "PLACE YOUR BETS", 30, Amber, new Vector2(0, -150), new Vector2(600, 44)).FontStyle = FontStyle.Bold;

        // Flight: the plane and the multiplier.
        var flight = UIFactory.CreateRect("Flight Group", stage);
        flight.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(1600, 620));
        var plane = Image(flight, "plane", "Plane", new Vector2(300, 55), new Vector2(230, 176));
        plane.GameObject.AddComponent<PlaneAnimator>();
        var multiplierText = Text(flight, "multiplier-info-txt", "1.00x", 120, Cream, new Vector2(-220, 40), new Vector2(700, 160));
        multiplierText.GameObject.AddComponent<VrelText>();
        multiplierText.FontStyle = FontStyle.Bold;

        // Top bar: title, the crash history, balance and winner.
        // The binder gives the title its first frame and its animator.
        Image(stage, "altovo-title", null, new Vector2(-650, 405), new Vector2(256, 80));
        var history = UIFactory.CreateRect("History", stage);
        history.Place(new Vector2(0.5f, 0.5f), new Vector2(20, 405), new Vector2(980, 44));
        var historyManager = history.GameObject.AddComponent<AltovoTopHistoryManager>();
        for (int i = 0; i < 10; i++)
        {
            var slotBg = Image(history, "history_" + i.ToString(CultureInfo.InvariantCulture), "score_history_dark",
                new Vector2(-441 + i * 98, 0), new Vector2(92, 34));
            var slot = Text(slotBg.Transform, "history-value-" + i.ToString(CultureInfo.InvariantCulture), "", 18, Mint, Vector2.Zero, new Vector2(92, 34));
            historyManager.history.Add(slot);
        }
        var scoreBox = Image(stage, "score-box", "score-box", new Vector2(640, 350), new Vector2(280, 64));
        Text(scoreBox.Transform, "funds-caption-txt", "BALANCE", 14, new Color(0.7f, 0.85f, 0.8f, 1), new Vector2(0, 16), new Vector2(260, 20));
        var scoreText = Text(scoreBox.Transform, "score", "0.00", 28, Cream, new Vector2(0, -8), new Vector2(260, 36));
        scoreText.FontStyle = FontStyle.Bold;
        var winnerBox = Image(stage, "winner-box", "winner-box", new Vector2(640, 280), new Vector2(280, 64));
        Text(winnerBox.Transform, "winner-caption-txt", "WIN", 14, new Color(0.95f, 0.85f, 0.55f, 1), new Vector2(0, 16), new Vector2(260, 20));
        var winnerText = Text(winnerBox.Transform, "winner", "0.00", 28, Amber, new Vector2(0, -8), new Vector2(260, 36));
        winnerText.FontStyle = FontStyle.Bold;

        var messageBox = Image(stage, "message-box", "message-box", new Vector2(0, -118), new Vector2(520, 50));
        var status = Text(messageBox.Transform, "status-txt", AltovoReconstructedView.PersistentStatus, 22, Cream, Vector2.Zero, new Vector2(500, 44));
        status.GameObject.AddComponent<VrelText>();

        BuildPanel(stage, "Left Betting Panel", new Vector2(-400, -300));
        BuildPanel(stage, "Right Betting Panel", new Vector2(400, -300));
        BuildDrawer(stage);

        var exit = Image(stage, "exit_3", "exit_3", new Vector2(755, 405), new Vector2(56, 56));
        var exitButton = exit.GameObject.AddComponent<Button>();
        exitButton.TargetGraphic = exit;
        var exitHandler = exit.GameObject.AddComponent<AltovoExitButton>();
        exitButton.OnClick.AddListener(exitHandler.Exit);

        // The connection overlay: a dark wash (lighter once connected) and a spinner while connecting.
        var wash = Image(stage, "Dark Green Wash", null, Vector2.Zero, new Vector2(1600, 900));
        wash.Color = new Color(0.0f, 0.09f, 0.07f, 0.46f);
        wash.RaycastTarget = false;
        Own(wash);
        var overlay = Image(stage, "connection-loader", "loader-glow", new Vector2(0, 120), new Vector2(120, 120));
        overlay.RaycastTarget = false;
        Own(overlay);

        var view = new GameObject("AltovoView").AddComponent<AltovoReconstructedView>();
        view.countdownGroup = countdown.GameObject;
        view.flightGroup = flight.GameObject;
        view.multiplierText = multiplierText;
        view.statusText = status;
        view.planeImage = plane;
        view.scoreText = scoreText;
        view.winnerText = winnerText;

        var sound = new GameObject("AltovoSound").AddComponent<AltovoSoundController>();
        sound.countdownTick = Clip("Timer");
        sound.betPlaced = Clip("Bet");
        sound.planeTakeoff = Clip("RoundStart");
        sound.planeFlyby = Clip("RoundLoop");
        sound.backgroundMusic = Clip("Background");
        sound.win = Clip("Win");
        sound.buttonClick = Clip("Button");
        sound.buttonSelect = Clip("Button");
        sound.betInteraction = Clip("Chip");

        new GameObject("AltovoRoundController").AddComponent<AltovoRoundController>();
    }

    private static AudioClip? Clip(string name) => SoundSet.Get(name) != null ? Resources.Load<AudioClip>(SoundLibrary.PathOf(name)) : null;

    private static void BuildPanel(RectTransform stage, string name, Vector2 at)
    {
        var panel = Image(stage, name, "BetBg", at, new Vector2(760, 270));
        panel.Sprite = null;
        panel.Color = new Color(0.02f, 0.19f, 0.15f, 0.96f);
        Own(panel);
        var root = panel.Rect();

        var tabs = UIFactory.CreateRect("Bet Auto Tabs", root);
        tabs.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 108), new Vector2(368, 34));
        var tabsImage = tabs.GameObject.AddComponent<Image>();
        tabsImage.Color = new Color(0.01f, 0.1f, 0.08f, 1);
        Own(tabsImage);
        var selected = Image(tabs, "Selected Bet Tab", null, new Vector2(-92, 0), new Vector2(176, 28));
        selected.Color = new Color(0.17f, 0.75f, 0.55f, 1);
        Own(selected);
        var selectedAuto = Image(tabs, "Selected Auto Tab", null, new Vector2(92, 0), new Vector2(176, 28));
        selectedAuto.Color = new Color(0.17f, 0.75f, 0.55f, 1);
        Own(selectedAuto);
        Text(tabs, "Bet Tab", "Bet", 18, Cream, new Vector2(-92, 0), new Vector2(176, 28));
        Text(tabs, "Auto Tab", "Auto", 18, Cream, new Vector2(92, 0), new Vector2(176, 28));

        var amountBox = Image(root, "bet-amount-box", "bet_amount_box", new Vector2(-210, 44), new Vector2(200, 52));
        amountBox.GameObject.AddComponent<VrelGuiWidget>();
        var amountText = Text(amountBox.Transform, "bet-amount-txt", "0.00", 26, Cream, Vector2.Zero, new Vector2(180, 44));
        amountText.FontStyle = FontStyle.Bold;
        amountText.GameObject.AddComponent<VrelText>();
        Button(root, "decrement-button", "decrement_button", new Vector2(-340, 44), new Vector2(46, 46), null).GameObject.AddComponent<VrelButton>();
        Button(root, "increment-button", "increment_button", new Vector2(-80, 44), new Vector2(46, 46), null).GameObject.AddComponent<VrelButton>();
        for (int i = 0; i < ChipValues.Length; i++)
        {
            float v = ChipValues[i];
            var chip = Button(root, "bet_" + v.ToString(CultureInfo.InvariantCulture), "bet", new Vector2(-318 + i * 72, -16), new Vector2(66, 38),
                "+" + v.ToString(CultureInfo.InvariantCulture));
            chip.GetComponentInChildren<Label>(true)!.Color = Cream;
            chip.GameObject.AddComponent<VrelButton>();
        }

        var place = Button(root, "place-bet-btn", "bet_btn", new Vector2(200, 20), new Vector2(170, 72), "Place\nBet");
        place.GetComponentInChildren<Label>(true)!.RichText = true;
        place.GameObject.AddComponent<AltovoButton>();
        var cash = Button(root, "cash-out-btn", "cash_out_glow_btn", new Vector2(200, 20), new Vector2(170, 72), "Cash Out");
        cash.GetComponentInChildren<Label>(true)!.RichText = true;
        cash.GameObject.AddComponent<AltovoButton>();
        cash.GameObject.SetActive(false);

        foreach (var (toggleName, toggleX, label) in new[] { ("auto-bet-btn", -250f, "Auto Bet Off"), ("auto-cashout-btn", -90f, "Auto Cashout Off") })
        {
            var toggle = Button(root, toggleName, "auto_bet_off_disable_btn", new Vector2(toggleX, -82), new Vector2(150, 40), label);
            toggle.GameObject.AddComponent<AltovoTusvenToggle>();
            Own(toggle.GameObject.GetComponent<Image>()!);
        }
        var amount = Image(root, "auto-cashout-amount", "auto_cash_amount", new Vector2(90, -82), new Vector2(160, 44));
        Own(amount);
        Text(amount.Transform, "auto-cashout-value-txt", "1.10", 22, Cream, new Vector2(-12, 0), new Vector2(142, 44));
        var x = Image(amount.Transform, "Multiplier X", null, new Vector2(70, 0), new Vector2(18, 18));
        x.Color = new Color(0.5f, 0.55f, 0.53f, 1);
        Own(x);
        Text(x.Transform, "multiplier-x-txt", "x", 14, new Color(0.02f, 0.1f, 0.08f, 1), Vector2.Zero, new Vector2(22, 22));
    }

    private static void BuildDrawer(RectTransform stage)
    {
        var drawerRoot = UIFactory.CreateRect("Players Drawer", stage);
        drawerRoot.Place(new Vector2(0, 0.5f), new Vector2(0, 140), new Vector2(360, 420));
        // Anchored at the drawer's left edge: closed, it sits its own width (and a little) beyond it.
        var panel = Image(drawerRoot, "Altovo Top Players Panel", null, Vector2.Zero, new Vector2(340, 400));
        panel.Rect().Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(340, 400));
        panel.Color = new Color(0.02f, 0.12f, 0.1f, 0.95f);
        Own(panel);
        // The title sits on the drawer's pale header bar: dark and bold, or gold on pale grey is hard to read.
        var title = Text(panel.Transform, "players-title-txt", "TOP PLAYERS", 20, new Color(0.02f, 0.12f, 0.1f, 1), new Vector2(0, 178), new Vector2(300, 26));
        title.FontStyle = FontStyle.Bold;
        for (int r = 1; r <= 5; r++)
        {
            var row = Image(panel.Transform, "Top Row " + r.ToString(CultureInfo.InvariantCulture), null, new Vector2(0, 160 - r * 60), new Vector2(320, 52));
            Own(row);
            float[] xs = [-138, -72, 6, 76, 132];
            float[] ws = [28, 96, 64, 64, 52];
            for (int c = 0; c < 5; c++)
                Text(row.Transform, "Value " + c.ToString(CultureInfo.InvariantCulture), "", 15, Cream, new Vector2(xs[c], 0), new Vector2(ws[c], 40));
        }
        var tab = Image(drawerRoot, "Side Drawer Tab", "betbox", Vector2.Zero, new Vector2(36, 96));
        Own(tab);
        tab.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(36, 96));
        Text(tab.Transform, "drawer-arrow-txt", "›", 30, Cream, Vector2.Zero, new Vector2(36, 96));
    }

    // ---- small builders (canvas units, centre-anchored in the parent)

    /// <summary>A picture the scene draws itself under a name the binder's tables do not know: shown again after it.</summary>
    private static void Own(Image image) => image.GameObject.AddComponent<AltovoScenePicture>();

    // A haze band drawn through the rows of its texture that hold wisps only: the same picture as the whole texture
    // over `size` at `at` (showing `uvWidth` of its width), without the clear rows above and below.
    private static RawImage HazeBand(RectTransform parent, string key, Vector2 at, Vector2 size, float uvWidth, float alpha)
    {
        var (first, end) = AltovoArt.HazeRows(key);
        var texture = Resources.Load<Texture2D>(AltovoAssetLoader.Folder + key);
        int height = texture?.Height ?? 0;
        if (texture == null || height <= 0 || end <= first) return Raw(parent, key, key, at, size, new Rect(0, 0, uvWidth, 1), alpha);
        float unitsPerRow = size.Y / height;
        // Rows run down from the top edge; the band's centre moves from the whole texture's by as much.
        var centre = at + new Vector2(0, size.Y / 2 - (first + end) * unitsPerRow / 2);
        return TableKit.RawPicture(parent.Transform, key, centre, new Vector2(size.X, (end - first) * unitsPerRow), texture,
            new Rect(0, first / (float)height, uvWidth, (end - first) / (float)height), alpha);
    }

    private static RawImage Raw(RectTransform parent, string name, string textureKey, Vector2 at, Vector2 size, Rect uv, float alpha) =>
        TableKit.RawPicture(parent.Transform, name, at, size, Resources.Load<Texture2D>(AltovoAssetLoader.Folder + textureKey), uv, alpha);

    private static Image Image(Component parent, string name, string? spriteKey, Vector2 at, Vector2 size) => Image(parent.Transform, name, spriteKey, at, size);

    // A sprite key of the folder that has no picture draws nothing.
    private static Image Image(Transform parent, string name, string? spriteKey, Vector2 at, Vector2 size) =>
        TableKit.Picture(parent, name, at, size, spriteKey != null ? AltovoAssetLoader.Sprite(spriteKey) : null, missing: spriteKey != null);

    private static Button Button(RectTransform parent, string name, string spriteKey, Vector2 at, Vector2 size, string? label)
    {
        var img = Image(parent, name, spriteKey, at, size);
        var button = TableKit.Button(img);
        if (label != null)
        {
            var text = Text(img.Transform, "btn-label", label, 17, new Color(0.03f, 0.12f, 0.09f, 1), Vector2.Zero, size - new Vector2(8, 6));
            text.FontStyle = FontStyle.Bold;
        }
        return button;
    }

    private static Label Text(Component parent, string name, string text, float size, Color color, Vector2 at, Vector2 box) =>
        Text(parent.Transform, name, text, size, color, at, box);

    private static Label Text(Transform parent, string name, string text, float size, Color color, Vector2 at, Vector2 box) =>
        TableKit.Label(parent, name, text, size, color, at, box, Resources.Load<Font>(AltovoReconstructedView.BoldFontPath));
}
