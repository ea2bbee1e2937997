using Com.Kolvix.WebUtils;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.UI;
using Tarvel.Games;
using Tarvel.UI;

namespace Tarvel.Lobby;

/// <summary>Builds the splash, sign-in and lobby scenes, and stand-in scenes for the games not built yet.</summary>
public static class LobbyScenes
{
    /// <summary>
    /// Keys the builders are registered under; StandInBack loads the lobby by the same constant, so
    /// a scene is reachable only by exactly this text.
    /// </summary>
    public const string Splash = "00_Splash", Login = "01_Login", Lobby = "02_MainLobby";

    /// <summary>The lobby's game tiles in table order (the catalogue's rows with a tile); indices 2 to 5 are the ones the handlers lock.</summary>
    public static readonly GameRow[] Games = GameCatalogue.Tiles.ToArray();

    /// <summary>
    /// Has to run before any scene loads, since a scene's content comes from the builder registered
    /// here under its name.
    /// </summary>
    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void Install() => Register(EngineRuntime.Require().Scenes);

    /// <summary>Registers the three scenes and every game's scene: its builder, or a stand-in until the game is built.</summary>
    public static void Register(SceneSystem scenes)
    {
        scenes.Register(Splash, BuildSplash);
        scenes.Register(Login, BuildLogin);
        scenes.Register(Lobby, BuildLobby);
        // The outer lambda makes one builder per catalogue row. A row without a tile falls back to
        // its scene name as the title and counts as not a placeholder.
        GameCatalogue.Register(scenes, row => s => BuildStandIn(s, row.Scene, row.Tile?.Title ?? row.Scene, row.Tile?.Placeholder ?? false));
    }

    /// <summary>
    /// Copies the four channels unchanged, because the catalogue's tiles hold Color while LobbyArt
    /// paints with Rgba.
    /// </summary>
    private static Rgba ToRgba(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The lobby's backdrop: a deep wine gradient with a warm light and a faint carpet lattice.</summary>
    internal static Sprite LobbyBackdrop => LobbyArt.Backdrop("lobby", Rgba.Hex(0x3A0E40), Rgba.Hex(0x0C0414), Rgba.Hex(0xB0407A));

    // ---- splash -----------------------------------------------------------------------------------

    private static readonly int[] SplashChips = [100, 500, 1000, 5000, 10000];
    /// <summary>
    /// Read by both PaintSplashAhead and BuildSplash, so the backdrop painted ahead has the same
    /// colours as the one the scene asks for. The chip values above are shared for the same reason.
    /// </summary>
    private static readonly (Rgba Top, Rgba Bottom, Rgba Light) SplashColours = (Rgba.Hex(0x46103C), Rgba.Hex(0x0A0414), Rgba.Hex(0xD0602A));

    /// <summary>
    /// Paints the splash's pictures on the thread pool (they are cached for the process), so the first frame need
    /// not wait for them while the window opens. The splash paints whatever is not ready yet itself.
    /// </summary>
    public static Task PaintSplashAhead() => Task.Run(() =>
    {
        // The "splash" key and colours must match the Backdrop call in BuildSplash. The chips
        // follow in parallel, and ForEach returns only when its whole list is done, so the task
        // does not complete before that.
        LobbyArt.PaintBackdropAhead("splash", SplashColours.Top, SplashColours.Bottom, SplashColours.Light);
        Parallel.ForEach(SplashChips, v => LobbyArt.PaintSharedAhead(Tarvel.Engine.Art.ArtCatalog.Chip(v)));
    });

    public static void BuildSplash(Scene scene)
    {
        var stage = LobbyWidgets.Screen("Splash", 0, null, LobbyTheme.Background);
        LobbyWidgets.Picture("Splash Background", stage, new Rect(0, 0, 1280, 720),
            LobbyArt.Backdrop("splash", SplashColours.Top, SplashColours.Bottom, SplashColours.Light));
        int[] chips = SplashChips;
        // Chips are 84 wide but step by 80, so neighbours overlap by 4, and odd ones sit 14
        // higher. Five of them run from 440 to 440 + 4 * 80 + 84 = 844, roughly centred on 1280.
        for (int i = 0; i < chips.Length; i++)
            LobbyWidgets.Picture("Chip" + chips[i], stage, new Rect(440 + i * 80, 440 - (i % 2) * 14, 84, 84), LobbyArt.Chip(chips[i]));
        // Added before the title and shifted by 4 both ways, so the gold letters are drawn over it
        // and the dark edge shows at the lower right.
        LobbyWidgets.Text("TitleShadow", stage, new Rect(4, 254, 1280, 120), "TARVEL", 110, new Color(0, 0, 0, 0.6f), bold: true);
        LobbyWidgets.Text("Title", stage, new Rect(0, 250, 1280, 120), "TARVEL", 110, LobbyTheme.Gold, bold: true);
        LobbyWidgets.Text("Tagline", stage, new Rect(0, 370, 1280, 50), "Casino Games", 34, LobbyTheme.TextSoft);
        stage.AddComponent<SplashScreenScript>();
    }

    // ---- sign-in ------------------------------------------------------------------------------------

    internal static readonly Color LoginStatusColour = Color.FromBytes(255, 176, 160);

    public static void BuildLogin(Scene scene)
    {
        // The panel below starts at -160 and is 1600 wide, so its middle (-160 + 800 = 640) is the
        // middle of the 1280 stage. An x inside the panel is therefore 160 more than on the stage:
        // the card's 500 lands at 340.
        var root = LobbyWidgets.Screen("Login Canvas", 0, LobbyArt.Felt);

        // Panel content is laid out on the 1600 by 720 design and stretched to the canvas.
        var panel = LobbyWidgets.Rect("LoginPanel", root, new Rect(-160, 0, 1600, 720));
        LobbyWidgets.Text("LogoShadow", panel, new Rect(4, 64, 1600, 110), "TARVEL", 96, new Color(0, 0, 0, 0.55f), bold: true);
        LobbyWidgets.Text("Logo", panel, new Rect(0, 60, 1600, 110), "TARVEL", 96, LobbyTheme.Gold, bold: true);
        LobbyWidgets.Text("Subtitle", panel, new Rect(0, 165, 1600, 40), "Sign in to play", 28, LobbyTheme.TextSoft);
        // Chip stacks either side of the form.
        int[] left = [100, 100, 500], right = [1000, 1000, 5000];
        // Each pass puts a chip 22 higher (470, 448, 426) over the one before, so the last value
        // in each array is the top of its stack. The sides mirror each other: 330 from the left,
        // and 1600 - 1270 = 330 from the right.
        for (int i = 0; i < 3; i++)
        {
            LobbyWidgets.Picture("ChipLeft" + i, panel, new Rect(330, 470 - i * 22, 110, 110), LobbyArt.Chip(left[i]));
            LobbyWidgets.Picture("ChipRight" + i, panel, new Rect(1160, 470 - i * 22, 110, 110), LobbyArt.Chip(right[i]));
        }
        var card = LobbyWidgets.Card("Card", panel, new Rect(500, 210, 600, 425));

        LobbyWidgets.Sliced("PrefixPlate", card, new Rect(56, 50, 52, 64), LobbyArt.Frame, LobbyArt.FrameBorder, LobbyTheme.Gold);
        var idField = LobbyWidgets.Input("PlayerID", card, new Rect(110, 50, 430, 64), "Player ID", masked: false);
        var id = idField.GameObject;
        // Eight digits at most, whatever is typed or pasted, with the caret kept at the end.
        id.AddComponent<AccountIdInputGuard>();
        // A child of the id field with a negative x: 110 - 56 = 54 in card terms, which puts the
        // letters over the gold plate at 56. Being a separate text, they are not part of what the
        // field holds.
        LobbyWidgets.Text("AccountPrefix", id, new Rect(-56, 0, 52, 64), "QZ", 26, LobbyTheme.TextSoft, bold: true);
        var passwordField = LobbyWidgets.Input("Password", card, new Rect(56, 140, 484, 64), "Password", masked: true);
        var password = passwordField.GameObject;

        // Added before the buttons because their handlers bind to its methods. Its widget fields
        // stay unset until the end of this builder, so no handler may be called in between.
        var login = root.AddComponent<LoginScript>();
        // Enter does what LOGIN does; in the id field while the password is still empty it moves on to the password.
        passwordField.OnSubmit.AddListener(_ => login.LoginBtn());
        idField.OnSubmit.AddListener(_ =>
        {
            if (passwordField.Text.Length == 0) passwordField.ActivateInputField();
            else login.LoginBtn();
        });
        var loginButton = LobbyWidgets.PillButton("LoginButton", card, new Rect(56, 236, 488, 72), "Gold", "LOGIN", 32, login.LoginBtn);
        // The clear fill leaves just the label visible; the label is as large as the button, so
        // the whole 280 by 40 area takes the click.
        var forgot = LobbyWidgets.Button("ForgetPasswordButton", card, new Rect(160, 322, 280, 40), Color.Clear, login.ForgetPasswordBtn);
        LobbyWidgets.Text("Label", forgot, new Rect(0, 0, 280, 40), "Forgot password?", 22, LobbyTheme.TextSoft);
        _ = loginButton;

        // The card ends at 210 + 425 = 635, so these two lines sit below it and end at 718, just
        // inside the 720 high stage. Both start empty.
        var notice = LobbyWidgets.Label("loginMessage", panel, new Rect(0, 640, 1600, 48), "", 30, LobbyTheme.Gold);
        var error = LobbyWidgets.Label("ErrorMessage", panel, new Rect(0, 690, 1600, 28), "", 20, LobbyTheme.TextSoft);
        // The server's own words on a refused sign-in: inside the form, wrapped, never read as markup.
        var statusText = LobbyWidgets.Text("showerror", card, new Rect(40, 364, 520, 54), "", 20, LoginStatusColour);
        statusText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        statusText.RichText = false;
        // Lets a long message shrink from size 20 down to 14 to fit the 520 by 54 box.
        statusText.ResizeTextForBestFit = true;
        statusText.ResizeTextMinSize = 14;
        statusText.ResizeTextMaxSize = 20;
        var status = statusText.GameObject;
        // Starts hidden; OnForceLoginConfirmed and OnForceLoginCancelled hide it again through the
        // script's field.
        var force = LobbyWidgets.Card("Pop_uP_Force_Login", root, new Rect(390, 220, 500, 280));
        force.SetActive(false);
        // Created without a sprite and hidden. LoginScript.ContactDetails gives it the
        // administrator's payment picture once that has loaded.
        var upi = LobbyWidgets.Picture("upiImage", root, new Rect(1100, 560, 140, 140), null).GameObject;
        upi.SetActive(false);

        // PlayerID and Password take the GameObjects, not the input components, because
        // LoginScript reads and clears them through LobbyView.
        login.LoginPanel = panel;
        login.PlayerID = id;
        login.Password = password;
        login.loginMessage = notice;
        login.ErrorMessage = error;
        login.Pop_uP_Force_Login = force;
        login.upiImage = upi;

        // The forced sign-in sends its request through this component and stops with an error in
        // the log when the scene has none.
        var handler = new GameObject("WebRequestHandler").AddComponent<WebRequestHandler>();
        handler.showerror = status;
        new GameObject(onlinechecker.ObjectName).AddComponent<onlinechecker>();
        DevSignIn.AttachTo(root, signInScreen: true);
    }

    // ---- lobby --------------------------------------------------------------------------------------

    public static void BuildLobby(Scene scene)
    {
        // Passes the same values as the LobbyArt.Tile call further down. Change both together, or
        // the pictures prepared here are not the ones the tiles ask for. Tile cannot be null here,
        // as Games holds just the rows that have one.
        LobbyArt.Prepaint(Games.Select(g => g.Tile!).Select(t => (t.ObjectName, ToRgba(t.Top), ToRgba(t.Bottom), t.Motif, t.Placeholder)));
        // The name matters: LobbySidePanels.Open looks for a canvas called CanvasName in the
        // active scene and only then falls back to another stage.
        var root = LobbyWidgets.Screen(LobbySidePanels.CanvasName, 0, LobbyBackdrop);
        var home = root.AddComponent<HomeScript>();
        var withdraw = root.AddComponent<WithDrawScript>();
        var handler = new GameObject("WebRequestHandler").AddComponent<WebRequestHandler>();
        _ = handler;

        // Holds the header, tiles and footer. The popup and the withdraw panel are added to the
        // root after it, so they are drawn over it.
        var homePanel = LobbyWidgets.Rect("HomePanel", root, new Rect(0, 0, 1280, 720));

        // Header: avatar, name and id, balance, the side-screen buttons and sign-out.
        var header = LobbyWidgets.Picture("Header", homePanel, new Rect(0, 0, 1280, 96), LobbyArt.Bar(true)).GameObject;
        LobbyWidgets.Picture("Avatar", header, new Rect(16, 10, 76, 76), LobbyArt.Chip(1000));
        var name = LobbyWidgets.Label("NameTxt", header, new Rect(102, 14, 220, 38), "QZ", 28, Color.White, TextAnchor.MiddleLeft);
        var idText = LobbyWidgets.Label("IDTxt", header, new Rect(102, 52, 220, 28), "id:", 20, LobbyTheme.TextSoft, TextAnchor.MiddleLeft);
        var wallet = LobbyWidgets.Sliced("Wallet", header, new Rect(330, 16, 270, 64), LobbyArt.Well, LobbyArt.FrameBorder).GameObject;
        LobbyWidgets.Picture("Coin", wallet, new Rect(10, 12, 40, 40), LobbyArt.Coin);
        var balance = LobbyWidgets.Label("Balance", wallet, new Rect(60, 0, 200, 64), "0.00", 32, LobbyTheme.Gold, TextAnchor.MiddleLeft);
        balance.GetComponent<Label>()!.FontStyle = FontStyle.Bold;

        var sideButtons = new (string Name, string Title, Action Handler)[]
        {
            ("ShopBtn", "Shop", home.ShopBtn), ("ProfileBtn", "Profile", home.ProfileBtn), ("settingBtn", "Settings", home.settingBtn),
            ("MailBtn", "Mail", home.MailBtn), ("NoticeBtn", "Notice", home.NoticeBtn), ("SupportBtn", "Support", home.SupportBtn),
        };
        // Six buttons, 96 wide in steps of 100, run from 616 to 616 + 500 + 96 = 1212, just short
        // of the sign-out button at 1218. One more would not fit without moving something.
        float x = 616;
        foreach (var (bn, title, h) in sideButtons)
        {
            LobbyWidgets.PillButton(bn, header, new Rect(x, 22, 96, 52), "Blue", title, 18, h);
            x += 100;
        }
        LobbyWidgets.PillButton("LogoutBtn", header, new Rect(1218, 22, 52, 52), "Red", "X", 24, home.AskLogout);

        // Game tiles in a vertically scrolling grid of rows.
        var scroll = LobbyWidgets.Rect("GameScroll", homePanel, new Rect(40, 108, 1200, 512));
        // Invisible, yet made a raycast target so that the wheel and drags also work over the gaps
        // between tiles. The mask cuts off rows that reach outside the 512 high window.
        var viewport = LobbyWidgets.Panel("Viewport", scroll, new Rect(0, 0, 1200, 512), Color.Clear);
        viewport.GetComponent<Image>()!.RaycastTarget = true;
        viewport.AddComponent<RectMask2D>();
        const int columns = 5;
        const float tileW = 220, tileH = 250, gap = 25;
        // Rounds up, so a part-filled last row still counts: 12 tiles give (12 + 4) / 5 = 3 rows
        // and a height of 3 * 275 + 8 = 833, which scrolls in the 512 high viewport.
        int rows = (Games.Length + columns - 1) / columns;
        float contentHeight = rows * (tileH + gap) + 8;
        var content = LobbyWidgets.Rect("Content", viewport, new Rect(0, 0, 1200, contentHeight));
        var scrollRect = scroll.AddComponent<ScrollRect>();
        scrollRect.Viewport = viewport.Rect();
        scrollRect.Content = content.Rect();
        scrollRect.Horizontal = false;
        scrollRect.ScrollSensitivity = 60;
        // Gets one button per entry of Games in the same order, so an index into HomeScript's
        // games array means the same game in both. Skipping a tile in the loop would shift those
        // after it.
        var buttons = new List<GameObject>();
        for (int i = 0; i < Games.Length; i++)
        {
            var game = Games[i];
            var g = game.Tile!;
            // For example, i = 7 gives row 1 and column 2, so the tile is at x = 2 * 245 + 5 = 495
            // and y = 275 + 6 = 281.
            int row = i / columns, col = i % columns;
            var rect = new Rect(col * (tileW + gap) + 5, row * (tileH + gap) + 6, tileW, tileH);
            // TileHandler is called now, once per tile, and what it returns runs on the click.
            // White keeps the sprite set next from being tinted.
            var b = LobbyWidgets.Button(g.ObjectName, content, rect, Color.White, home.TileHandler(game));
            b.GetComponent<Image>()!.Sprite = LobbyArt.Tile(g.ObjectName, ToRgba(g.Top), ToRgba(g.Bottom), g.Motif, g.Placeholder);
            // The title starts at 190. On a placeholder its box is 36 high instead of 54, to make
            // room for the second line starting at 220.
            LobbyWidgets.Text("Title", b, new Rect(0, tileH - 60, tileW, g.Placeholder ? 36 : 54), g.Title, 24, Color.White, bold: true);
            if (g.Placeholder)
                LobbyWidgets.Text("Placeholder", b, new Rect(0, tileH - 30, tileW, 22), "PLACEHOLDER", 15, new Color(1, 1, 1, 0.7f));
            // An empty scene name means there is nothing to open, so the tile gets a badge 12 from
            // its top and right edges. This is independent of the placeholder line; a tile can
            // show both.
            if (game.Scene.Length == 0)
            {
                var soon = LobbyWidgets.Sliced("SoonPlate", b, new Rect(tileW - 98, 12, 86, 28), LobbyArt.Frame, LobbyArt.FrameBorder, LobbyTheme.Red, 0.5f);
                LobbyWidgets.Text("Soon", soon.GameObject, new Rect(0, 0, 86, 28), "SOON", 16, LobbyTheme.Gold, bold: true);
            }
            buttons.Add(b);
        }

        // Footer: the remaining side screens and the account panel.
        var footer = LobbyWidgets.Picture("Footer", homePanel, new Rect(0, 628, 1280, 92), LobbyArt.Bar(false)).GameObject;
        var footerButtons = new (string Name, string Title, string Pill, Action Handler)[]
        {
            ("AccountBtn", "My Account", "Gold", home.AccountBtn),
            ("ShareBtn", "Share", "Green", home.ShareBtn), ("SafeBtn", "Safe", "Green", home.SafeBtn), ("RankBtn", "Rank", "Green", home.RankBtn),
            ("WithdrawBtn", "Withdraw", "Green", home.WithdrawBtn), ("DiamondBtn", "Diamonds", "Green", home.DiamondBtn), ("AgentBtn", "Agent", "Green", home.AgentBtn),
        };
        // Reuses the header's x, so it must be reset. Seven buttons in steps of 176 end at 34 + 6
        // * 176 + 164 = 1254, within the 1280 bar.
        x = 34;
        foreach (var (bn, title, pill, h) in footerButtons)
        {
            LobbyWidgets.PillButton(bn, footer, new Rect(x, 18, 164, 58), pill, title, 22, h);
            x += 176;
        }

        // A glow over the wallet, starting at alpha 0 and letting taps through. LobbyBlink drives
        // this image's alpha up to 0.55 and disables itself after its Seconds; enabling it again
        // restarts the pulse from zero.
        var blink = LobbyWidgets.Panel("Blink", wallet, new Rect(0, 0, 270, 64), new Color(1, 1, 1, 0));
        blink.GetComponent<Image>()!.RaycastTarget = false;
        blink.AddComponent<LobbyBlink>();

        // Coming-soon popup: the card is what scales.
        var popup = LobbyWidgets.Rect("ComingSoonPopup", root, new Rect(0, 0, 1280, 720));
        var popupCard = LobbyWidgets.Card("PopupCard", popup, new Rect(440, 270, 400, 180));
        LobbyWidgets.Text("Text", popupCard, new Rect(0, 36, 400, 60), "Coming Soon", 40, LobbyTheme.Gold, bold: true);
        LobbyWidgets.Text("Sub", popupCard, new Rect(0, 100, 400, 40), "This game is on its way", 22, LobbyTheme.TextSoft);
        popup.SetActive(false);

        // Built once and hidden; WithDrawScript only switches it on and off through the field set
        // below, so its content survives closing.
        var withdrawPanel = LobbyWidgets.Shade("WithDrawPanel", root, new Color(0, 0, 0, 0.6f));
        var wCard = LobbyWidgets.Card("Frame", LobbyWidgets.StageOf(withdrawPanel), new Rect(340, 160, 600, 400));
        LobbyWidgets.Text("Title", wCard, new Rect(0, 24, 600, 60), "Withdraw", 40, LobbyTheme.Gold, bold: true);
        LobbyWidgets.Text("Note", wCard, new Rect(40, 96, 520, 34), "Cashing out your points", 22, LobbyTheme.TextSoft);
        LobbyWidgets.Text("Message", wCard, new Rect(40, 150, 520, 120), WithDrawScript.EmptyText, 26, Color.White);
        LobbyWidgets.PillButton("Close", wCard, new Rect(200, 300, 200, 64), "Red", "Close", 28, withdraw.CloseWithDrawUI);
        withdrawPanel.SetActive(false);
        withdraw.WithDrawPanel = withdrawPanel;

        home.Balance = balance;
        home.NameTxt = name;
        home.IDTxt = idText;
        home.HomePanel = homePanel;
        // The whole layer and the card inside it are handed over separately, so the card can be
        // scaled without scaling the layer.
        home.popupObject = popup;
        home.popupTransform = popupCard;
        home.blinkAnimator = blink;
        home.games = buttons.ToArray();
        DevSignIn.AttachTo(root, signInScreen: false);
    }

    // ---- game stand-ins -------------------------------------------------------------------------------

    public static void BuildStandIn(Scene scene, string sceneName, string title, bool placeholder)
    {
        // This one scene lies over another: it gets 600 instead of 0 and a nearly opaque dark
        // colour instead of the felt. StandInBack tests for the same name, so the two must change
        // together.
        bool additive = sceneName == "Quellin";
        var root = LobbyWidgets.Screen(sceneName + " Canvas", additive ? 600 : 0, additive ? null : LobbyArt.Felt,
            additive ? new Color(0.05f, 0.02f, 0.08f, 0.94f) : null);
        // Takes every tap: nothing below an additive stand-in reacts.
        var back = root.Transform.Parent!.Find("Backdrop")?.GameObject.GetComponent<Image>();
        // The backdrop sits beside the stage under the same parent, hence the lookup through
        // Parent. If there is none, this step is skipped and the rest is still built.
        if (back != null) back.RaycastTarget = true;
        var card = LobbyWidgets.Card("Frame", root, new Rect(290, 200, 700, 400));
        LobbyWidgets.Text("Title", card, new Rect(0, 40, 700, 100), title, 64, LobbyTheme.Gold, bold: true);
        LobbyWidgets.Text("Note", card, new Rect(0, 140, 700, 50), placeholder ? "Placeholder game" : "This table opens soon", 30, LobbyTheme.TextSoft);
        // The balance is read once, while the scene is built; the text does not follow later
        // changes.
        LobbyWidgets.Text("Balance", card, new Rect(0, 200, 700, 40), "Balance " + HomeScript.FormatBalance(TarvelGlobals.Balance), 26, Color.White);
        LobbyWidgets.PillButton("exit", card, new Rect(250, 290, 200, 64), "Red", "Lobby", 28, () => StandInBack(sceneName));
        root.AddComponent<StandInBackKey>().SceneName = sceneName;
    }

    /// <summary>
    /// The scene laid over another is only unloaded, which leaves the one beneath as it was. Any
    /// other name, even an empty one, loads the lobby in place of the current scene.
    /// </summary>
    internal static void StandInBack(string sceneName)
    {
        if (sceneName == "Quellin") SceneManager.UnloadSceneAsync(sceneName);
        else SceneManager.LoadScene(Lobby);
    }
}

/// <summary>The back key leaves a stand-in game scene for the lobby.</summary>
public sealed class StandInBackKey : Behaviour
{
    /// <summary>
    /// Set by BuildStandIn right after the component is added; it decides whether Escape unloads
    /// the scene or loads the lobby.
    /// </summary>
    public string SceneName = "";

    protected override void Update()
    {
        // GetKeyDown is true just in the frame the key goes down, so holding Escape does not ask
        // to leave again on each update.
        if (Input.GetKeyDown(Key.Escape)) LobbyScenes.StandInBack(SceneName);
    }
}
