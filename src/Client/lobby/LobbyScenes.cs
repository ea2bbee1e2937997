using Com.Kolvix.WebUtils;
using Tarvel.Engine;

namespace Tarvel.Lobby;

/// <summary>Builds the splash, sign-in and lobby scenes, and stand-in scenes for the games not built yet.</summary>
public static class LobbyScenes
{
    public const string Splash = "00_Splash", Login = "01_Login", Lobby = "02_MainLobby";

    /// <summary>One lobby tile: object name, title, handler, picture, whether the game is a placeholder.</summary>
    public sealed record GameTile(string ObjectName, string Title, string Scene, Func<HomeScript, Action> Handler,
        Color Top, Color Bottom, GameButtonArt.Motif Motif, bool Placeholder = false);

    /// <summary>The lobby's game buttons in table order; indices 2 to 5 are the ones the handlers lock.</summary>
    public static readonly GameTile[] Games =
    [
        new("DragonBtn", "Dragon Tiger", "DragonScene", h => h.DragonBtn, Color.FromBytes(200, 40, 30), Color.FromBytes(60, 8, 20), GameButtonArt.Motif.Dragon),
        new("BingoBtn", "Bingo", "14_Bingo", h => h.Bingo, Color.FromBytes(40, 160, 220), Color.FromBytes(20, 40, 110), GameButtonArt.Motif.Balls),
        new("AndarBaharBtn", "Andar Bahar", "12_AndarBahar", h => h.AndarBahar, Color.FromBytes(30, 140, 70), Color.FromBytes(8, 50, 30), GameButtonArt.Motif.Cards),
        new("QuellinBtn", "Quellin", "Quellin", h => h.QuellinBtn, Color.FromBytes(150, 60, 200), Color.FromBytes(40, 10, 70), GameButtonArt.Motif.Wheel),
        new("RouletteBtn", "Larrimo Roulette", "10_Roulette", h => h.RouletteBtn, Color.FromBytes(190, 20, 40), Color.FromBytes(20, 20, 24), GameButtonArt.Motif.Wheel),
        new("PivoraBtn", "Pivora", "11_Pivora", h => h.PivoraBtn, Color.FromBytes(240, 150, 30), Color.FromBytes(110, 30, 10), GameButtonArt.Motif.Wheel),
        new("Triple Velkora", "Velkora", "13_Velkora", h => h.ShowComingSoonPopup, Color.FromBytes(230, 190, 40), Color.FromBytes(90, 40, 10), GameButtonArt.Motif.Wheel),
        new("Altovo", "Altovo", "15_Altovo", h => h.ShowComingSoonPopup, Color.FromBytes(230, 40, 80), Color.FromBytes(40, 10, 50), GameButtonArt.Motif.Plane),
        new("7UpBtn", "Seven Up Down", "seven-up-down-sc", h => h.ShowComingSoonPopup, Color.FromBytes(40, 120, 220), Color.FromBytes(10, 20, 70), GameButtonArt.Motif.Dice),
        new("LumdrixBtn", "Lumdrix", "Lumdrix", h => h.LumdrixBtn, Color.FromBytes(250, 110, 160), Color.FromBytes(80, 20, 70), GameButtonArt.Motif.Reels),
        new("TraskelBtn", "Traskel", "Traskel", h => h.Traskel, Color.FromBytes(120, 110, 140), Color.FromBytes(40, 36, 56), GameButtonArt.Motif.Plain, true),
        new("MirtanzaBtn", "Mirtanza", "Mirtanza", h => h.MirtanzaBtn, Color.FromBytes(110, 130, 140), Color.FromBytes(36, 44, 56), GameButtonArt.Motif.Plain, true),
        new("KenoBtn", "Keno", "Keno", h => h.KenoBtn, Color.FromBytes(120, 140, 110), Color.FromBytes(40, 52, 36), GameButtonArt.Motif.Balls, true),
        new("CheckerBtn", "Checker", "Checker", h => h.CheckerBtn, Color.FromBytes(140, 110, 110), Color.FromBytes(56, 36, 36), GameButtonArt.Motif.Plain, true),
        new("OrendalBtn", "Orendal", "Orendal", h => h.OrendalBtn, Color.FromBytes(130, 120, 100), Color.FromBytes(50, 44, 30), GameButtonArt.Motif.Plain, true),
        new("BolvengoBtn", "Bolvengo", "Bolvengo", h => h.BolvengoBtn, Color.FromBytes(100, 120, 140), Color.FromBytes(30, 40, 56), GameButtonArt.Motif.Plain, true),
        new("PlimsaBtn", "Plimsa", "Plimsa", h => h.PlimsaBtn, Color.FromBytes(140, 120, 140), Color.FromBytes(52, 36, 56), GameButtonArt.Motif.Plain, true),
        new("CorvaldoBtn", "Corvaldo", "Corvaldo", h => h.CorvaldoBtn, Color.FromBytes(120, 130, 120), Color.FromBytes(40, 50, 40), GameButtonArt.Motif.Plain, true),
        new("TeenPattiBtn", "Teen Patti", "", h => h.ShowComingSoonPopup, Color.FromBytes(90, 60, 160), Color.FromBytes(24, 14, 50), GameButtonArt.Motif.Cards),
        new("PokerBtn", "Poker", "", h => h.ShowComingSoonPopup, Color.FromBytes(20, 110, 110), Color.FromBytes(6, 36, 40), GameButtonArt.Motif.Cards),
    ];

    /// <summary>The scenes a game tile opens that this code stands in for until the game exists.</summary>
    public static IEnumerable<string> StandInScenes =>
        Games.Select(g => g.Scene).Where(s => s.Length > 0).Distinct().Append("seven-up-down-sc").Distinct();

    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void Install() => Register(EngineRuntime.Require().Scenes);

    /// <summary>Registers the three scenes, and a stand-in for each game scene nobody else registered.</summary>
    public static void Register(SceneSystem scenes)
    {
        scenes.Register(Splash, BuildSplash);
        scenes.Register(Login, BuildLogin);
        scenes.Register(Lobby, BuildLobby);
        foreach (var name in StandInScenes)
        {
            if (scenes.IsRegistered(name)) continue;
            string title = Games.FirstOrDefault(g => g.Scene == name)?.Title ?? name;
            bool placeholder = Games.FirstOrDefault(g => g.Scene == name)?.Placeholder ?? false;
            scenes.Register(name, s => BuildStandIn(s, name, title, placeholder));
        }
    }

    private static GameObject Canvas(string name, Color background)
    {
        var root = LobbyWidgets.Panel(name, null, new Rect(0, 0, LobbyWidgetDrawer.DesignWidth, LobbyWidgetDrawer.DesignHeight), background);
        root.AddComponent<LobbyCanvas>();
        root.AddComponent<LobbyUiRoot>();
        return root;
    }

    // ---- splash -----------------------------------------------------------------------------------

    public static void BuildSplash(Scene scene)
    {
        var root = Canvas("Splash", LobbyTheme.Background);
        var bg = LobbyWidgets.Image("Splash Background", root, new Rect(0, 0, 1280, 720),
            GameButtonArt.Backdrop("splash", Color.FromBytes(70, 14, 60), Color.FromBytes(10, 4, 20)));
        bg.GetComponent<LobbyWidget>()!.Color = Color.Clear;
        LobbyWidgets.Label("Title", root, new Rect(0, 250, 1280, 120), "TARVEL", 110, LobbyTheme.Gold);
        LobbyWidgets.Label("Tagline", root, new Rect(0, 380, 1280, 50), "Casino Games", 34, LobbyTheme.TextSoft);
        root.AddComponent<SplashScreenScript>();
    }

    // ---- sign-in ------------------------------------------------------------------------------------

    public static void BuildLogin(Scene scene)
    {
        var root = Canvas("Login Canvas", LobbyTheme.Background);
        LobbyWidgets.Image("Backdrop", root, new Rect(0, 0, 1280, 720),
            GameButtonArt.Backdrop("login", Color.FromBytes(60, 10, 50), Color.FromBytes(12, 4, 22)));

        // Panel content is laid out on the 1600 by 720 design and stretched to the canvas.
        var panel = LobbyWidgets.Panel("LoginPanel", root, new Rect(-160, 0, 1600, 720), Color.Clear);
        LobbyWidgets.Label("Logo", panel, new Rect(0, 60, 1600, 110), "TARVEL", 96, LobbyTheme.Gold);
        LobbyWidgets.Label("Subtitle", panel, new Rect(0, 165, 1600, 40), "Sign in to play", 28, LobbyTheme.TextSoft);
        var card = LobbyWidgets.Panel("Card", panel, new Rect(500, 225, 600, 400), new Color(0.12f, 0.04f, 0.16f, 0.92f));
        card.GetComponent<LobbyWidget>()!.BorderColor = LobbyTheme.Gold;

        var id = LobbyWidgets.Input("PlayerID", card, new Rect(60, 50, 480, 64), "Player ID", masked: false, limit: 8, digitsOnly: true);
        var prefix = LobbyWidgets.Label("AccountPrefix", id, new Rect(-52, 0, 48, 64), "QZ", 26, LobbyTheme.TextSoft);
        prefix.GetComponent<LobbyWidget>()!.Color = Color.FromBytes(244, 196, 48);
        var password = LobbyWidgets.Input("Password", card, new Rect(60, 140, 480, 64), "Password", masked: true);

        var login = root.AddComponent<LoginScript>();
        var loginButton = LobbyWidgets.Button("LoginButton", card, new Rect(60, 236, 480, 70), LobbyTheme.Red, login.LoginBtn);
        loginButton.GetComponent<LobbyWidget>()!.BorderColor = LobbyTheme.Gold;
        LobbyWidgets.Label("Label", loginButton, new Rect(0, 0, 480, 70), "LOGIN", 34, Color.White);
        var forgot = LobbyWidgets.Button("ForgetPasswordButton", card, new Rect(160, 322, 280, 40), Color.Clear, login.ForgetPasswordBtn);
        LobbyWidgets.Label("Label", forgot, new Rect(0, 0, 280, 40), "Forgot password?", 22, LobbyTheme.TextSoft);

        var notice = LobbyWidgets.Label("loginMessage", panel, new Rect(0, 640, 1600, 48), "", 30, LobbyTheme.Gold);
        var error = LobbyWidgets.Label("ErrorMessage", panel, new Rect(0, 690, 1600, 28), "", 20, LobbyTheme.TextSoft);
        var status = LobbyWidgets.Label("showerror", panel, new Rect(1300, 20, 280, 30), "", 18, new Color(1, 1, 1, 0.5f));
        var force = LobbyWidgets.Panel("Pop_uP_Force_Login", root, new Rect(390, 220, 500, 280), LobbyTheme.PanelDark);
        force.SetActive(false);
        var upi = LobbyWidgets.Image("upiImage", root, new Rect(1100, 560, 140, 140), null);
        upi.SetActive(false);

        login.LoginPanel = panel;
        login.PlayerID = id;
        login.Password = password;
        login.loginMessage = notice;
        login.ErrorMessage = error;
        login.Pop_uP_Force_Login = force;
        login.upiImage = upi;

        var handler = new GameObject("WebRequestHandler").AddComponent<WebRequestHandler>();
        handler.showerror = status;
        new GameObject(onlinechecker.ObjectName).AddComponent<onlinechecker>();
    }

    // ---- lobby --------------------------------------------------------------------------------------

    public static void BuildLobby(Scene scene)
    {
        var root = Canvas(LobbySidePanels.CanvasName, LobbyTheme.Background);
        LobbyWidgets.Image("Backdrop", root, new Rect(0, 0, 1280, 720),
            GameButtonArt.Backdrop("lobby", Color.FromBytes(50, 10, 46), Color.FromBytes(10, 4, 20)));
        var home = root.AddComponent<HomeScript>();
        var withdraw = root.AddComponent<WithDrawScript>();
        var handler = new GameObject("WebRequestHandler").AddComponent<WebRequestHandler>();
        _ = handler;

        var homePanel = LobbyWidgets.Panel("HomePanel", root, new Rect(0, 0, 1280, 720), Color.Clear);

        // Header: avatar, name and id, balance, the side-screen buttons and sign-out.
        var header = LobbyWidgets.Panel("Header", homePanel, new Rect(0, 0, 1280, 96), new Color(0.16f, 0.05f, 0.19f, 0.96f));
        header.GetComponent<LobbyWidget>()!.BorderColor = new Color(0.96f, 0.77f, 0.19f, 0.6f);
        var avatar = LobbyWidgets.Panel("Avatar", header, new Rect(18, 14, 68, 68), LobbyTheme.Gold);
        LobbyWidgets.Label("Initial", avatar, new Rect(0, 0, 68, 68), "QZ", 26, LobbyTheme.Background);
        var name = LobbyWidgets.Label("NameTxt", header, new Rect(100, 14, 220, 38), "QZ", 28, Color.White, HorizontalAlignmentKind.Left);
        var idText = LobbyWidgets.Label("IDTxt", header, new Rect(100, 52, 220, 28), "id:", 20, LobbyTheme.TextSoft, HorizontalAlignmentKind.Left);
        var wallet = LobbyWidgets.Panel("Wallet", header, new Rect(330, 18, 270, 60), new Color(0, 0, 0, 0.45f));
        wallet.GetComponent<LobbyWidget>()!.BorderColor = LobbyTheme.Gold;
        var coin = LobbyWidgets.Panel("Coin", wallet, new Rect(10, 12, 36, 36), LobbyTheme.Gold);
        LobbyWidgets.Label("Symbol", coin, new Rect(0, 0, 36, 36), "P", 22, LobbyTheme.Background);
        var balance = LobbyWidgets.Label("Balance", wallet, new Rect(56, 0, 204, 60), "0.00", 32, LobbyTheme.Gold, HorizontalAlignmentKind.Left);

        var sideButtons = new (string Name, string Title, Action Handler)[]
        {
            ("ShopBtn", "Shop", home.ShopBtn), ("ProfileBtn", "Profile", home.ProfileBtn), ("settingBtn", "Settings", home.settingBtn),
            ("MailBtn", "Mail", home.MailBtn), ("NoticeBtn", "Notice", home.NoticeBtn), ("SupportBtn", "Support", home.SupportBtn),
        };
        float x = 620;
        foreach (var (bn, title, h) in sideButtons)
        {
            var b = LobbyWidgets.Button(bn, header, new Rect(x, 20, 92, 56), new Color(1, 1, 1, 0.08f), h);
            b.GetComponent<LobbyWidget>()!.BorderColor = new Color(1, 1, 1, 0.25f);
            LobbyWidgets.Label("Label", b, new Rect(0, 0, 92, 56), title, 20, Color.White);
            x += 100;
        }
        var logout = LobbyWidgets.Button("LogoutBtn", header, new Rect(1226, 26, 44, 44), LobbyTheme.Red, home.Logout);
        LobbyWidgets.Label("Label", logout, new Rect(0, 0, 44, 44), "X", 24, Color.White);

        // Game tiles in a vertically scrolling grid of rows.
        var scroll = LobbyWidgets.Make("GameScroll", homePanel, WidgetKind.Scroll, new Rect(40, 112, 1200, 500), Color.Clear);
        var content = LobbyWidgets.Panel("Content", scroll, new Rect(0, 0, 1200, 0), Color.Clear);
        const int columns = 5;
        const float tileW = 220, tileH = 250, gap = 25;
        var buttons = new List<GameObject>();
        for (int i = 0; i < Games.Length; i++)
        {
            var g = Games[i];
            int row = i / columns, col = i % columns;
            var rect = new Rect(col * (tileW + gap) + 5, row * (tileH + gap) + 4, tileW, tileH);
            var b = LobbyWidgets.Button(g.ObjectName, content, rect, Color.Clear, g.Handler(home));
            var w = b.GetComponent<LobbyWidget>()!;
            w.Picture = GameButtonArt.Tile(g.ObjectName, g.Top, g.Bottom, g.Motif);
            w.BorderColor = g.Placeholder ? new Color(1, 1, 1, 0.2f) : new Color(0.96f, 0.77f, 0.19f, 0.7f);
            LobbyWidgets.Panel("Caption", b, new Rect(0, tileH - 56, tileW, 56), new Color(0, 0, 0, 0.55f));
            LobbyWidgets.Label("Title", b, new Rect(0, tileH - 56, tileW, g.Placeholder ? 34 : 56), g.Title, 24, Color.White);
            if (g.Placeholder)
                LobbyWidgets.Label("Placeholder", b, new Rect(0, tileH - 26, tileW, 22), "PLACEHOLDER", 15, new Color(1, 1, 1, 0.6f));
            if (g.Scene.Length == 0)
                LobbyWidgets.Label("Soon", b, new Rect(120, 8, 92, 26), "SOON", 16, LobbyTheme.Gold);
            buttons.Add(b);
        }
        int rows = (Games.Length + columns - 1) / columns;
        float contentHeight = rows * (tileH + gap);
        content.GetComponent<LobbyWidget>()!.Rect = new Rect(0, 0, 1200, contentHeight);
        scroll.GetComponent<LobbyWidget>()!.ContentHeight = contentHeight;

        // Footer: the remaining side screens.
        var footer = LobbyWidgets.Panel("Footer", homePanel, new Rect(0, 628, 1280, 92), new Color(0.16f, 0.05f, 0.19f, 0.96f));
        var footerButtons = new (string Name, string Title, Action Handler)[]
        {
            ("ShareBtn", "Share", home.ShareBtn), ("SafeBtn", "Safe", home.SafeBtn), ("RankBtn", "Rank", home.RankBtn),
            ("WithdrawBtn", "Withdraw", home.WithdrawBtn), ("DiamondBtn", "Diamonds", home.DiamondBtn), ("AgentBtn", "Agent", home.AgentBtn),
        };
        x = 100;
        foreach (var (bn, title, h) in footerButtons)
        {
            var b = LobbyWidgets.Button(bn, footer, new Rect(x, 16, 160, 60), new Color(1, 1, 1, 0.08f), h);
            b.GetComponent<LobbyWidget>()!.BorderColor = new Color(0.96f, 0.77f, 0.19f, 0.5f);
            LobbyWidgets.Label("Label", b, new Rect(0, 0, 160, 60), title, 24, LobbyTheme.Gold);
            x += 185;
        }

        var blink = LobbyWidgets.Panel("Blink", wallet, new Rect(0, 0, 270, 60), new Color(1, 1, 1, 0));
        blink.AddComponent<LobbyBlink>();

        // Coming-soon popup: the card is what scales.
        var popup = LobbyWidgets.Panel("ComingSoonPopup", root, new Rect(0, 0, 1280, 720), Color.Clear);
        popup.GetComponent<LobbyWidget>()!.SortOrder = 400;
        var popupCard = LobbyWidgets.Panel("PopupCard", popup, new Rect(440, 270, 400, 180), LobbyTheme.PanelDark);
        popupCard.GetComponent<LobbyWidget>()!.BorderColor = LobbyTheme.Gold;
        LobbyWidgets.Label("Text", popupCard, new Rect(0, 40, 400, 60), "Coming Soon", 40, LobbyTheme.Gold);
        LobbyWidgets.Label("Sub", popupCard, new Rect(0, 104, 400, 40), "This game is on its way", 22, LobbyTheme.TextSoft);
        popup.SetActive(false);

        var withdrawPanel = LobbyWidgets.Panel("WithDrawPanel", root, new Rect(0, 0, 1280, 720), new Color(0, 0, 0, 0.6f));
        var wp = withdrawPanel.GetComponent<LobbyWidget>()!;
        wp.CatchesTaps = true;
        wp.SortOrder = 500;
        var wCard = LobbyWidgets.Panel("Frame", withdrawPanel, new Rect(340, 160, 600, 400), LobbyTheme.PanelDark);
        wCard.GetComponent<LobbyWidget>()!.BorderColor = LobbyTheme.Gold;
        LobbyWidgets.Label("Title", wCard, new Rect(0, 24, 600, 60), "Withdraw", 40, LobbyTheme.Gold);
        var wClose = LobbyWidgets.Button("Close", wCard, new Rect(200, 300, 200, 64), LobbyTheme.Red, withdraw.CloseWithDrawUI);
        LobbyWidgets.Label("Label", wClose, new Rect(0, 0, 200, 64), "Close", 28, Color.White);
        withdrawPanel.SetActive(false);
        withdraw.WithDrawPanel = withdrawPanel;

        home.Balance = balance;
        home.NameTxt = name;
        home.IDTxt = idText;
        home.HomePanel = homePanel;
        home.popupObject = popup;
        home.popupTransform = popupCard;
        home.blinkAnimator = blink;
        home.games = buttons.ToArray();
    }

    // ---- game stand-ins -------------------------------------------------------------------------------

    public static void BuildStandIn(Scene scene, string sceneName, string title, bool placeholder)
    {
        bool additive = sceneName == "Quellin";
        var root = Canvas(sceneName + " Canvas", additive ? new Color(0.05f, 0.02f, 0.08f, 0.94f) : LobbyTheme.Background);
        var w = root.GetComponent<LobbyWidget>()!;
        w.CatchesTaps = true;
        w.SortOrder = additive ? 600 : 0;
        LobbyWidgets.Label("Title", root, new Rect(0, 250, 1280, 100), title, 72, LobbyTheme.Gold);
        LobbyWidgets.Label("Note", root, new Rect(0, 350, 1280, 50), placeholder ? "Placeholder game" : "This table opens soon", 30, LobbyTheme.TextSoft);
        LobbyWidgets.Label("Balance", root, new Rect(0, 410, 1280, 40), "Balance " + HomeScript.FormatBalance(TarvelGlobals.Balance), 26, Color.White);
        var back = LobbyWidgets.Button("exit", root, new Rect(540, 500, 200, 64), LobbyTheme.Red, () => StandInBack(sceneName));
        LobbyWidgets.Label("Label", back, new Rect(0, 0, 200, 64), "Lobby", 28, Color.White);
        root.AddComponent<StandInBackKey>().SceneName = sceneName;
    }

    internal static void StandInBack(string sceneName)
    {
        if (sceneName == "Quellin") SceneManager.UnloadSceneAsync(sceneName);
        else SceneManager.LoadScene(Lobby);
    }
}

/// <summary>The back key leaves a stand-in game scene for the lobby.</summary>
public sealed class StandInBackKey : Behaviour
{
    public string SceneName = "";

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) LobbyScenes.StandInBack(SceneName);
    }
}
