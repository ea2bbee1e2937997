using System.Globalization;
using Tarvel.Engine;

namespace Tarvel.Lobby.Side;

/// <summary>
/// Builds the side screens as panels of a canvas and registers them with the lobby, whose buttons
/// open them by name. Each builder makes the panel "&lt;name&gt;Panel" with its controller on it and
/// returns it open. The dev scene "SideDev" lists every panel.
/// </summary>
public static class SidePanels
{
    public const string DevScene = "SideDev";
    public const string ShowcaseScene = "SideShowcase";

    /// <summary>Panel name → builder; the lobby's names first, then the screens other screens open.</summary>
    public static readonly IReadOnlyDictionary<string, Func<GameObject, GameObject>> Builders = new Dictionary<string, Func<GameObject, GameObject>>(StringComparer.Ordinal)
    {
        ["Shop"] = BuildShop,
        ["Profile"] = BuildProfile,
        ["Settings"] = BuildSettings,
        ["Support"] = BuildSupport,
        ["Notice"] = BuildNotice,
        ["Mail"] = BuildMail,
        ["Share"] = BuildShare,
        ["Safe"] = BuildSafe,
        ["Rank"] = BuildRank,
        ["Diamond"] = BuildDiamond,
        ["Agent"] = BuildAgent,
        ["Register"] = BuildRegister,
        ["Rules"] = BuildRules,
        ["Menu"] = BuildMenu,
        ["DiamondAdd"] = BuildDiamondAdd,
        ["ForgetPassword"] = BuildForgetPassword,
    };

    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void Install()
    {
        foreach (var (name, build) in Builders) LobbySidePanels.Register(name, build);
        // The side screens' messages (a share, a refusal) must be seen in the window, not only logged.
        AndroidToastMsg.Presenter ??= text => Tarvel.Engine.UI.Toast.Show(text);
        var scenes = EngineRuntime.Require().Scenes;
        if (!scenes.IsRegistered(DevScene)) scenes.Register(DevScene, BuildDevScene);
        if (!scenes.IsRegistered(ShowcaseScene)) scenes.Register(ShowcaseScene, BuildShowcaseScene);
        // "SideDev:<name>" opens one screen on the dev canvas at start (development and screenshots).
        foreach (var name in Builders.Keys)
            if (!scenes.IsRegistered(DevScene + ":" + name))
                scenes.Register(DevScene + ":" + name, s =>
                {
                    BuildDevScene(s);
                    GameObject.FindInActiveScene(LobbySidePanels.CanvasName)!.AddComponent<SideDevOpener>().PanelName = name;
                });
    }

    /// <summary>
    /// Opens a side screen on the active scene's canvas, building it the first time. Works on any
    /// scene with a lobby canvas (the sign-in screen's too).
    /// </summary>
    public static GameObject? Open(string name)
    {
        var existing = LobbySidePanels.Find(name);
        if (existing.IsAlive())
        {
            existing!.SetActive(true);
            return existing;
        }
        var canvas = GameObject.FindInActiveScene(LobbySidePanels.CanvasName) ?? FindAnyCanvas();
        if (canvas == null || !Builders.TryGetValue(name, out var build))
        {
            Log.Warn("[Side] No canvas or screen to open " + name + " on.");
            return null;
        }
        return build(canvas);
    }

    private static GameObject? FindAnyCanvas()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponent<LobbyCanvas>() != null) return root;
        return null;
    }

    public static void OpenShop() => Open("Shop");
    public static void OpenRules() => Open("Rules");
    public static void OpenRegister() => Open("Register");
    public static void OpenProfile() => Open("Profile");
    public static GameObject? OpenForgetPassword() => Open("ForgetPassword");

    private static GameObject Finish(GameObject shade)
    {
        shade.SetActive(true);
        return shade;
    }

    private static string PanelName(string name) => LobbySidePanels.PanelName(name);

    // ---- the four panels that only open and close ----------------------------------------------

    private static GameObject EmptyPanel(GameObject canvas, string name, string title, string note, string body, Action<GameObject> bind, Action<GameObject> close)
    {
        var shade = SideKit.Shade(canvas, PanelName(name));
        var card = SideKit.Frame(shade, 640, 380, title, note);
        var icon = LobbyWidgets.Image("Emblem", card, new Rect(270, 100, 100, 100), SideArt.Crown(1));
        _ = icon;
        var text = SideKit.Text("Body", card, new Rect(60, 210, 520, 70), body, 24, Color.White, HorizontalAlignmentKind.Center);
        text.GetComponent<LobbyWidget>()!.Wrap = true;
        bind(shade);
        SideKit.Button("OkButton", card, new Rect(220, 296, 200, 60), "OK", () => close(shade), red: true);
        SideKit.Close(card, () => close(shade));
        return Finish(shade);
    }

    public static GameObject BuildAgent(GameObject canvas) => EmptyPanel(canvas, "Agent", "Agent", "Find a Tarvel agent near you",
        "No agent is listed for your area yet.", s => s.AddComponent<AgentScript>().SafePanel = s, s => s.GetComponent<AgentScript>()!.CloseAgentUI());

    public static GameObject BuildMail(GameObject canvas) => EmptyPanel(canvas, "Mail", "Mail", "Messages from Tarvel",
        "Your mailbox is empty.", s => s.AddComponent<MailScript>().MailPanel = s, s => s.GetComponent<MailScript>()!.CloseMailUI());

    public static GameObject BuildNotice(GameObject canvas) => EmptyPanel(canvas, "Notice", "Notice", "News and announcements",
        "There are no notices right now.", s => s.AddComponent<NoticeScript>().NoticePanel = s, s => s.GetComponent<NoticeScript>()!.CloseNoticeUI());

    public static GameObject BuildSupport(GameObject canvas) => EmptyPanel(canvas, "Support", "Support", "Help with your account and games",
        "Support chat is not open yet.", s => s.AddComponent<SupportScript>().SupportPanel = s, s => s.GetComponent<SupportScript>()!.CloseSupportUI());

    // ---- settings ------------------------------------------------------------------------------

    public static GameObject BuildSettings(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Settings"));
        var card = SideKit.Frame(shade, 620, 430, "Settings", "Sound, music and the data stored on this computer");
        var screen = shade.AddComponent<SettingScript>();
        screen.SettingPanel = shade;

        GameObject Switch(string name, float y, string caption, bool music, Action toggle, out GameObject on, out GameObject off)
        {
            SideKit.Text(name + "Caption", card, new Rect(90, y, 260, 90), caption, 30, Color.White);
            var button = LobbyWidgets.Button(name, card, new Rect(400, y, 90, 90), Color.Clear, toggle);
            on = LobbyWidgets.Image(name + "ON", button, new Rect(0, 0, 90, 90), SideArt.SwitchIcon(music, true));
            off = LobbyWidgets.Image(name + "OFF", button, new Rect(0, 0, 90, 90), SideArt.SwitchIcon(music, false));
            return button;
        }

        Switch("Sound", 100, "Sound effects", false, () => screen.SFXButtons(true), out var soundOn, out var soundOff);
        Switch("Music", 210, "Music", true, () => screen.MusicButtons(true), out var musicOn, out var musicOff);
        screen.SoundON = soundOn; screen.SoundOFF = soundOff; screen.MusicON = musicOn; screen.MusicOFF = musicOff;
        SideKit.Button("ClearDataButton", card, new Rect(170, 330, 280, 62), "Clear data & sign out", screen.LoginBtn, red: true, size: 22);
        SideKit.Close(card, screen.CloseSettingUI);
        return Finish(shade);
    }

    // ---- refer and earn ------------------------------------------------------------------------

    public static GameObject BuildShare(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Share"));
        var card = SideKit.Frame(shade, 720, 450, "Refer & Earn", "Copies the invitation and opens the app you pick in the browser");
        var screen = shade.AddComponent<ReferAndEarnScript>();
        screen.ReferAndEarnPanel = shade;
        SideKit.Text("Invite", card, new Rect(40, 96, 640, 40), "Invite friends to Tarvel and earn bonus points", 26, Color.White, HorizontalAlignmentKind.Center);
        var idBox = LobbyWidgets.Panel("ReferralBox", card, new Rect(160, 150, 400, 80), new Color(0, 0, 0, 0.45f));
        idBox.GetComponent<LobbyWidget>()!.BorderColor = LobbyTheme.Gold;
        SideKit.Text("ReferralCaption", idBox, new Rect(0, 4, 400, 26), "YOUR REFERRAL ID", 16, new Color(1, 1, 1, 0.6f), HorizontalAlignmentKind.Center);
        var id = SideKit.Text("ReferralId", idBox, new Rect(0, 28, 400, 48), "", 34, LobbyTheme.Gold, HorizontalAlignmentKind.Center);
        id.AddComponent<ReferralIdLabel>();
        SideKit.Button("WhatsAppButton", card, new Rect(60, 270, 180, 64), "WhatsApp", screen.ShareWhatsAppBtn);
        var fb = SideKit.Button("FacebookButton", card, new Rect(270, 270, 180, 64), "Facebook", screen.SharefacebookBtn);
        fb.GetComponent<LobbyWidget>()!.Picture = SideArt.Pill("blue", Color.FromBytes(70, 110, 220), Color.FromBytes(24, 44, 120), 180, 64);
        var copy = SideKit.Button("CopyButton", card, new Rect(480, 270, 180, 64), "Copy", screen.CopyTextBtn);
        copy.GetComponent<LobbyWidget>()!.Picture = SideArt.Pill("gold", Color.FromBytes(250, 210, 90), Color.FromBytes(170, 110, 20), 180, 64);
        SideKit.Text("Hint", card, new Rect(40, 356, 640, 60), "The invitation goes to your clipboard, ready to paste.", 20,
            new Color(0.93f, 0.88f, 0.8f, 0.7f), HorizontalAlignmentKind.Center);
        SideKit.Close(card, screen.CloseReferAndEarnUI);
        return Finish(shade);
    }

    // ---- profile and sign-up -------------------------------------------------------------------

    public const int AvatarCount = 8;

    public static GameObject BuildProfile(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Profile"));
        var card = SideKit.Frame(shade, 840, 480, "Profile", "Your name, avatar and account details");
        var screen = shade.AddComponent<ProfileScript>();
        screen.ProfilePanel = shade;
        for (int i = 0; i < AvatarCount; i++) screen.ProfileSprite.Add(SideArt.Avatar(i));

        var avatar = LobbyWidgets.Image("Profile", card, new Rect(60, 100, 200, 200), SideArt.Avatar(0));
        SideKit.Button("AvatarButton", card, new Rect(60, 320, 200, 56), "Change avatar", screen.AvtarBtn, size: 22);
        screen.Profile = avatar;
        screen.NameTxt = SideKit.Field("NameTxt", card, 310, 100, 470, "Name");
        screen.IDTxt = SideKit.Field("IDTxt", card, 310, 160, 470, "Player ID");
        screen.PhoneTxt = SideKit.Field("PhoneTxt", card, 310, 220, 470, "Mobile");
        screen.CapitalTxt = SideKit.Field("CapitalTxt", card, 310, 280, 470, "Chips");
        SideKit.Button("NameChangeButton", card, new Rect(310, 350, 220, 56), "Change name", screen.NameChangeBtn, size: 22);
        var bond = SideKit.Button("BondObj", card, new Rect(560, 350, 220, 56), "Bind mobile", screen.BondBtn, size: 22);
        bond.GetComponent<LobbyWidget>()!.Picture = SideArt.Pill("gold", Color.FromBytes(250, 210, 90), Color.FromBytes(170, 110, 20), 220, 56);
        screen.BondObj = bond;

        // Avatar choice, over the card.
        var avatars = LobbyWidgets.Panel("AvtarPanel", card, new Rect(20, 20, 800, 440), SideKit.Card);
        var aw = avatars.GetComponent<LobbyWidget>()!;
        aw.CatchesTaps = true; aw.BorderColor = LobbyTheme.Gold; aw.SortOrder = SideKit.PanelLayer + 10;
        SideKit.Text("Title", avatars, new Rect(0, 20, 800, 50), "Choose your avatar", 32, LobbyTheme.Gold, HorizontalAlignmentKind.Center);
        for (int i = 0; i < AvatarCount; i++)
        {
            int index = i;
            var b = LobbyWidgets.Button("Avatar" + i, avatars, new Rect(70 + (i % 4) * 175, 90 + (i / 4) * 160, 140, 140), Color.Clear, () => screen.SelectAvtar(index));
            b.GetComponent<LobbyWidget>()!.Picture = SideArt.Avatar(i);
        }
        SideKit.Close(avatars, screen.CloseAvtarUI);
        avatars.SetActive(false);
        screen.AvtarPanel = avatars;

        // Name change, over the card.
        var rename = LobbyWidgets.Panel("ChangeNamePanel", card, new Rect(170, 110, 500, 260), SideKit.Card);
        var rw = rename.GetComponent<LobbyWidget>()!;
        rw.CatchesTaps = true; rw.BorderColor = LobbyTheme.Gold; rw.SortOrder = SideKit.PanelLayer + 10;
        SideKit.Text("Title", rename, new Rect(0, 20, 500, 44), "Change your name", 30, LobbyTheme.Gold, HorizontalAlignmentKind.Center);
        screen.nameChange = SideKit.Input("nameChange", rename, new Rect(50, 86, 400, 60), "New name", limit: 20);
        SideKit.Button("SaveName", rename, new Rect(150, 170, 200, 60), "Save", screen.ChangeName);
        SideKit.Close(rename, screen.NameChangecloseUI);
        rename.SetActive(false);
        screen.ChangeNamePanel = rename;

        SideKit.Close(card, screen.CloseProfileUI);
        return Finish(shade);
    }

    public static GameObject BuildRegister(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Register"), SideKit.PanelLayer + 20);
        var card = SideKit.Frame(shade, 640, 540, "Sign up", "Creates a Tarvel account for your mobile number");
        var screen = shade.AddComponent<RegisterScript>();
        screen.RegisterPanel = shade;
        screen.EmailId_Txt = SideKit.Input("EmailId_Txt", card, new Rect(80, 96, 480, 58), "Mobile number (10 digits)", limit: 10);
        screen.Password = SideKit.Input("Password", card, new Rect(80, 170, 480, 58), "Password", masked: true);
        screen.ReEnterPassword = SideKit.Input("ReEnterPassword", card, new Rect(80, 244, 480, 58), "Confirm password", masked: true);
        screen.OTP = SideKit.Input("OTP", card, new Rect(80, 318, 300, 58), "One-time code", limit: 6, digits: true);
        SideKit.Button("OTPVerifyButton", card, new Rect(400, 318, 160, 58), "Verify", screen.OTPVerifyBtn, size: 22);
        screen.ShowMessageText = SideKit.Text("ShowMessageText", card, new Rect(40, 386, 560, 36), "", 22, Color.FromBytes(255, 140, 140), HorizontalAlignmentKind.Center);
        SideKit.Button("RegisterButton", card, new Rect(170, 440, 300, 64), "Sign up", screen.RegisterBtn);
        SideKit.Close(card, screen.CloseRegisterUI);
        return Finish(shade);
    }

    // ---- rank ----------------------------------------------------------------------------------

    public static GameObject BuildRank(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Rank"));
        var card = SideKit.Frame(shade, 700, 580, "Rank", "The richest players on Tarvel");
        var screen = shade.AddComponent<RankScript>();
        screen.RankPanel = shade;
        screen.BG = SideArt.RankPlate(0); screen.BG1 = SideArt.RankPlate(1); screen.BG2 = SideArt.RankPlate(2); screen.BG3 = SideArt.RankPlate(3);
        screen.Crown1 = SideArt.Crown(1); screen.Crown2 = SideArt.Crown(2); screen.Crown3 = SideArt.Crown(3);

        var scroll = LobbyWidgets.Make("RankScroll", card, WidgetKind.Scroll, new Rect(60, 96, 580, 450), Color.Clear);
        var basement = LobbyWidgets.Panel("Basement", scroll, new Rect(0, 0, 580, 0), Color.Clear);
        screen.Basement = basement;

        // Row template: rank, crown, name, chip box with its text.
        var row = LobbyWidgets.Image("PlayerPrefab", card, new Rect(10, 0, 560, 72), SideArt.RankPlate(0));
        SideKit.Text("Rank", row, new Rect(14, 0, 60, 72), "", 30, Color.White, HorizontalAlignmentKind.Center);
        LobbyWidgets.Image("Crown", row, new Rect(80, 12, 56, 46), null);
        SideKit.Text("Username", row, new Rect(150, 0, 220, 72), "", 26, Color.White);
        var chips = LobbyWidgets.Panel("Chips", row, new Rect(380, 14, 164, 44), new Color(0, 0, 0, 0.4f));
        SideKit.Text("Amount", chips, new Rect(0, 0, 150, 44), "", 24, LobbyTheme.Gold, HorizontalAlignmentKind.Right);
        row.SetActive(false);
        screen.PlayerPrefab = row;

        SideKit.Close(card, screen.CloseRankUI);
        return Finish(shade);
    }

    // ---- safe ----------------------------------------------------------------------------------

    public static GameObject BuildSafe(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Safe"));
        var card = SideKit.Frame(shade, 780, 490, "Safe", "Keeps chips aside from your playing balance");
        var screen = shade.AddComponent<SafeScript>();
        screen.SafePanel = shade;
        LobbyWidgets.Image("Vault", card, new Rect(50, 110, 180, 180), SideArt.Vault());

        var depositTab = LobbyWidgets.Button("DepositTab", card, new Rect(280, 96, 210, 56), new Color(1, 1, 1, 0.06f), screen.DepositeBtn);
        depositTab.GetComponent<LobbyWidget>()!.BorderColor = new Color(0.96f, 0.77f, 0.19f, 0.5f);
        var depositBg = LobbyWidgets.Panel("DepositBG", depositTab, new Rect(0, 0, 210, 56), new Color(0.11f, 0.55f, 0.28f, 0.9f));
        SideKit.Text("Label", depositTab, new Rect(0, 0, 210, 56), "Deposit", 26, Color.White, HorizontalAlignmentKind.Center);
        var takeTab = LobbyWidgets.Button("TakeTab", card, new Rect(510, 96, 210, 56), new Color(1, 1, 1, 0.06f), screen.TakeBtn);
        takeTab.GetComponent<LobbyWidget>()!.BorderColor = new Color(0.96f, 0.77f, 0.19f, 0.5f);
        var takeBg = LobbyWidgets.Panel("TakeoutBG", takeTab, new Rect(0, 0, 210, 56), new Color(0.7f, 0.1f, 0.16f, 0.9f));
        SideKit.Text("Label", takeTab, new Rect(0, 0, 210, 56), "Take out", 26, Color.White, HorizontalAlignmentKind.Center);
        takeBg.SetActive(false);
        screen.DepositBG = depositBg;
        screen.TakeoutBG = takeBg;

        screen.Currentchip = SideKit.Field("Currentchip", card, 280, 172, 440, "Balance");
        screen.Safechip = SideKit.Field("Safechip", card, 280, 228, 440, "In the safe");
        var arrow = SideKit.Text("Arrow", card, new Rect(50, 300, 180, 36), "", 20, LobbyTheme.Gold, HorizontalAlignmentKind.Center);
        arrow.AddComponent<SafeArrowLabel>();
        screen.Arrow = arrow;
        screen.depositechip = SideKit.Input("depositechip", card, new Rect(280, 296, 440, 60), "Chips", limit: 9, digits: true);
        SideKit.Button("ResetButton", card, new Rect(280, 380, 200, 62), "Reset", screen.ResetBtn, red: true);
        SideKit.Button("YesButton", card, new Rect(520, 380, 200, 62), "Confirm", screen.YesBtn);
        SideKit.Close(card, screen.CloseSafeUI);
        return Finish(shade);
    }

    // ---- shop ----------------------------------------------------------------------------------

    public static readonly int[] ChipPacks = [10, 50, 100, 500];

    public static GameObject BuildShop(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Shop"));
        var card = SideKit.Frame(shade, 880, 530, "Shop", "Pick a chip pack and pay on the payment page");
        var screen = shade.AddComponent<ShopScript>();
        screen.ShopPanel = shade;
        for (int i = 0; i < ChipPacks.Length; i++)
        {
            int index = i;
            var x = 60 + i * 195;
            var glow = LobbyWidgets.Panel("Selected" + i, card, new Rect(x - 8, 92, 186, 206), new Color(0.96f, 0.77f, 0.19f, 0.85f));
            screen.CardSelectionImage.Add(glow);
            GameObject? value = null;
            var b = LobbyWidgets.Button("ChipCard" + i, card, new Rect(x, 100, 170, 190), SideKit.CardInner, () =>
            {
                screen.CardSelectionBtn(index);
                screen.SelectChip(value);
            });
            LobbyWidgets.Image("Picture", b, new Rect(10, 10, 150, 120), SideArt.ChipPack(i));
            value = SideKit.Text("Value", b, new Rect(0, 134, 170, 50), ChipPacks[i].ToString(CultureInfo.InvariantCulture), 32, LobbyTheme.Gold, HorizontalAlignmentKind.Center);
        }
        screen.ChipTxt = SideKit.Text("ChipTxt", card, new Rect(60, 318, 360, 44), "Chips : 10", 28, Color.White);
        screen.TotalChips = SideKit.Field("TotalChips", card, 440, 318, 380, "Your chips");
        screen.active = SideArt.Pill("green", Color.FromBytes(50, 170, 90), Color.FromBytes(14, 80, 40), 180, 56);
        screen.deactive = SideArt.Pill("grey", Color.FromBytes(110, 100, 120), Color.FromBytes(50, 44, 60), 180, 56);
        var upi = LobbyWidgets.Button("EBipc", card, new Rect(60, 384, 180, 56), Color.Clear, screen.EBipcbtn);
        upi.GetComponent<LobbyWidget>()!.Picture = screen.active;
        SideKit.Text("Label", upi, new Rect(0, 0, 180, 56), "UPI", 24, Color.White, HorizontalAlignmentKind.Center);
        var bank = LobbyWidgets.Button("EBrb", card, new Rect(260, 384, 180, 56), Color.Clear, screen.EBrbbtn);
        bank.GetComponent<LobbyWidget>()!.Picture = screen.deactive;
        SideKit.Text("Label", bank, new Rect(0, 0, 180, 56), "Net banking", 22, Color.White, HorizontalAlignmentKind.Center);
        screen.EBipc = upi;
        screen.EBrb = bank;
        var pay = SideKit.Button("AddChipsButton", card, new Rect(560, 380, 260, 64), "Pay", screen.AddChips);
        pay.GetComponent<LobbyWidget>()!.Picture = SideArt.Pill("gold", Color.FromBytes(250, 210, 90), Color.FromBytes(170, 110, 20), 260, 64);
        SideKit.Close(card, screen.CloseShopUI);
        return Finish(shade);
    }

    // ---- diamonds ------------------------------------------------------------------------------

    public static GameObject BuildDiamond(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Diamond"));
        var card = SideKit.Frame(shade, 880, 500, "Diamonds", "Diamond packs bought with your chips; the purchase is kept on this device");
        var screen = shade.AddComponent<DiamondOffer>();
        screen.SafePanel = shade;
        for (int i = 0; i < 8; i++) screen.DiamondImages.Add(SideArt.Diamond(i));
        screen.BalanceCapital = SideKit.Field("BalanceCapital", card, 60, 92, 360, "Chips");
        SideKit.Button("RefreshButton", card, new Rect(620, 86, 200, 56), "Refresh", screen.AddDiamonds, size: 22);
        var scroll = LobbyWidgets.Make("OfferScroll", card, WidgetKind.Scroll, new Rect(60, 156, 760, 210), new Color(0, 0, 0, 0.25f));
        screen.Content = LobbyWidgets.Panel("Content", scroll, new Rect(0, 0, 760, 210), Color.Clear);
        screen.OfferMessage = SideKit.Text("OfferMessage", scroll, new Rect(0, 0, 760, 210), "", 26, Color.White, HorizontalAlignmentKind.Center);

        var template = LobbyWidgets.Button("BuyDiamondPrefab", card, new Rect(0, 6, 160, 198), SideKit.CardInner, null);
        template.GetComponent<LobbyWidget>()!.BorderColor = new Color(0.96f, 0.77f, 0.19f, 0.6f);
        var row = template.AddComponent<BuyDiamond>();
        row.DiamondImage = LobbyWidgets.Image("DiamondImage", template, new Rect(32, 8, 96, 96), null);
        row.qty = SideKit.Text("qty", template, new Rect(0, 104, 160, 40), "", 28, Color.White, HorizontalAlignmentKind.Center);
        row.buy_amt = SideKit.Text("buy_amt", template, new Rect(0, 146, 160, 40), "", 24, LobbyTheme.Gold, HorizontalAlignmentKind.Center);
        template.SetActive(false);
        screen.BuyDiamondPrefab = template;

        SideKit.Text("AddGemsCaption", card, new Rect(60, 392, 160, 56), "Price", 24, new Color(0.93f, 0.88f, 0.8f, 0.75f));
        screen.AddGems = SideKit.Text("AddGems", card, new Rect(160, 392, 320, 56), "", 28, LobbyTheme.Gold);
        screen.AddGemsButton = SideKit.Button("AddGemsButton", card, new Rect(560, 388, 260, 64), "Buy", screen.BuySelected);
        SideKit.Close(card, screen.CloseDiamondUI);
        return Finish(shade);
    }

    public static GameObject BuildDiamondAdd(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("DiamondAdd"));
        var card = SideKit.Frame(shade, 600, 340, "Add diamonds", "Asks the server to add diamonds to your account");
        var screen = shade.AddComponent<DiamondScript>();
        screen.SafePanel = shade;
        LobbyWidgets.Image("Diamond", card, new Rect(252, 96, 96, 96), SideArt.Diamond(1));
        SideKit.Button("AddButton", card, new Rect(170, 230, 260, 64), "Request", screen.AddDiamonds);
        SideKit.Close(card, screen.CloseDiamondUI);
        return Finish(shade);
    }

    // ---- in-game menu and rules -----------------------------------------------------------------

    public static GameObject BuildMenu(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Menu"));
        shade.GetComponent<LobbyWidget>()!.Color = new Color(0, 0, 0, 0.35f);
        var screen = shade.AddComponent<PlayingScript>();
        var menuButton = SideKit.Button("MenuButton", shade, new Rect(20, 20, 140, 56), "Menu", screen.LobbyBtn, size: 24);
        _ = menuButton;
        var panel = LobbyWidgets.Panel("LobbyPanel", shade, new Rect(390, 120, 500, 500), SideKit.Card);
        var pw = panel.GetComponent<LobbyWidget>()!;
        pw.BorderColor = LobbyTheme.Gold; pw.CatchesTaps = true;
        var banner = LobbyWidgets.Image("Banner", panel, new Rect(40, -34, 420, 70), SideArt.Banner());
        SideKit.Text("Title", banner, new Rect(0, 0, 420, 66), "MENU", 34, Color.FromBytes(60, 20, 10), HorizontalAlignmentKind.Center);
        screen.LobbyPanel = panel;
        for (int f = 0; f < 6; f++) screen.BellAnimation.Add(SideArt.Bell(f));
        screen.LeftBellImag = LobbyWidgets.Image("LeftBell", panel, new Rect(30, 50, 64, 64), SideArt.Bell(0));
        screen.RightBellImag = LobbyWidgets.Image("RightBell", panel, new Rect(406, 50, 64, 64), SideArt.Bell(0));
        screen.SoundON = SideArt.SwitchIcon(false, true); screen.SoundOFF = SideArt.SwitchIcon(false, false);
        screen.MusicON = SideArt.SwitchIcon(true, true); screen.MusicOFF = SideArt.SwitchIcon(true, false);
        var sound = LobbyWidgets.Button("SoundImg", panel, new Rect(140, 60, 90, 90), Color.Clear, () => screen.SFXButtons(true));
        var music = LobbyWidgets.Button("MusicImg", panel, new Rect(270, 60, 90, 90), Color.Clear, () => screen.MusicButtons(true));
        screen.SoundImg = sound;
        screen.MusicImg = music;
        SideKit.Button("ShopButton", panel, new Rect(100, 180, 300, 62), "Shop", screen.ShopBtn);
        SideKit.Button("RulesButton", panel, new Rect(100, 260, 300, 62), "Rules", screen.RulesBtn);

        // Which points the table plays for.
        var radio = panel.AddComponent<RadioSwitch>();
        radio.onSprite = SideArt.Pill("green", Color.FromBytes(50, 170, 90), Color.FromBytes(14, 80, 40), 190, 56);
        radio.offSprite = SideArt.Pill("grey", Color.FromBytes(110, 100, 120), Color.FromBytes(50, 44, 60), 190, 56);
        var qz = LobbyWidgets.Button("qzPointsButton", panel, new Rect(50, 350, 190, 56), Color.Clear, null);
        var multi = LobbyWidgets.Button("multiplayerPointsButton", panel, new Rect(260, 350, 190, 56), Color.Clear, null);
        radio.qzPointsButton = qz; radio.multiplayerPointsButton = multi;
        radio.qzPointsImage = qz; radio.multiplayerPointsImage = multi;
        SideKit.Text("Label", qz, new Rect(0, 0, 190, 56), "QZ points", 22, Color.White, HorizontalAlignmentKind.Center);
        SideKit.Text("Label", multi, new Rect(0, 0, 190, 56), "Multiplayer", 22, Color.White, HorizontalAlignmentKind.Center);
        SideKit.Button("CloseMenu", panel, new Rect(150, 428, 200, 56), "Close", () => shade.SetActive(false), red: true);
        return Finish(shade);
    }

    public const string RulesText =
        "HOW TO PLAY\n\n" +
        "1. Pick a chip value at the bottom of the table.\n" +
        "2. Tap a bet spot before the countdown ends; each tap adds the chip.\n" +
        "3. Confirm your bets. The server accepts them and takes the stake from your balance.\n" +
        "4. Watch the result. A win is held for you until you take it.\n" +
        "5. Take your win: it counts up into your balance.\n\n" +
        "ANDAR BAHAR\nA joker card is dealt. Cards are then dealt to Andar and Bahar in turn; the side that first " +
        "matches the joker's rank wins. Side bets on the joker's rank pay more.\n\n" +
        "WHEELS AND ROULETTE\nBet on numbers, colours or groups. The wheel stops on the winning pocket and every " +
        "bet that covers it pays by its odds.\n\n" +
        "FAIR PLAY\nThe game server decides every result and holds every balance. Your device only shows and sends. " +
        "A round that is interrupted is settled by the server; open the game again to collect.";

    public static GameObject BuildRules(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Rules"), SideKit.PanelLayer + 20);
        var card = SideKit.Frame(shade, 780, 560, "Rules", "How the games are played");
        var screen = shade.AddComponent<RulesScript>();
        screen.RulesPanel = shade;
        var scroll = LobbyWidgets.Make("RulesScroll", card, WidgetKind.Scroll, new Rect(50, 90, 680, 440), new Color(0, 0, 0, 0.25f));
        var content = LobbyWidgets.Panel("Content", scroll, new Rect(0, 0, 680, 0), Color.Clear);
        // Labels centre their text, so each paragraph gets a label as tall as its wrapped lines.
        float y = 16;
        int index = 0;
        foreach (var paragraph in RulesText.Split("\n\n"))
        {
            int lines = paragraph.Split('\n').Sum(l => Math.Max(1, (int)Math.Ceiling(l.Length / 64.0)));
            float height = lines * 26 + 4;
            bool heading = index == 0;
            var label = SideKit.Text("Rules" + index++, content, new Rect(20, y, 640, height), paragraph, heading ? 26 : 22, heading ? LobbyTheme.Gold : Color.White);
            label.GetComponent<LobbyWidget>()!.Wrap = true;
            y += height + 18;
        }
        content.GetComponent<LobbyWidget>()!.Rect = new Rect(0, 0, 680, y);
        scroll.GetComponent<LobbyWidget>()!.ContentHeight = y;
        screen.scrollbar = scroll;
        SideKit.Close(card, screen.CloseRulesUI);
        return Finish(shade);
    }

    // ---- password reset ------------------------------------------------------------------------

    public static GameObject BuildForgetPassword(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("ForgetPassword"), 1100);
        var card = SideKit.Frame(shade, 620, 520, "Reset password", "Sets a new password with the code sent to your mobile");
        var screen = shade.AddComponent<ForgetPasswordScript>();
        screen.ForgetPasswordPanel = shade;
        screen.MobileNo = SideKit.Input("MobileNo", card, new Rect(70, 96, 480, 58), "Mobile number or player ID", limit: 15, digits: true);
        screen.Password = SideKit.Input("Password", card, new Rect(70, 170, 480, 58), "New password", masked: true);
        screen.ReEnterPassword = SideKit.Input("ReEnterPassword", card, new Rect(70, 244, 480, 58), "Confirm new password", masked: true);
        screen.OTP = SideKit.Input("OTP", card, new Rect(70, 318, 480, 58), "One-time code", limit: 6, digits: true);
        SideKit.Button("OkButton", card, new Rect(160, 410, 300, 64), "Reset password", screen.OkBtn, size: 24);
        SideKit.Close(card, screen.CloseForgetPasswordUI);
        return Finish(shade);
    }

    // ---- dev scenes ----------------------------------------------------------------------------

    /// <summary>Two screens side by side at half size, the safe and the profile (screenshots).</summary>
    public static void BuildShowcaseScene(Scene scene)
    {
        var root = LobbyWidgets.Panel(LobbySidePanels.CanvasName, null, new Rect(0, 0, 1280, 720), LobbyTheme.Background);
        root.AddComponent<LobbyCanvas>();
        root.AddComponent<LobbyUiRoot>();
        LobbyWidgets.Image("Backdrop", root, new Rect(0, 0, 1280, 720),
            GameButtonArt.Backdrop("lobby", Color.FromBytes(50, 10, 46), Color.FromBytes(10, 4, 20)));
        GameObject Half(string name, float x)
        {
            var half = LobbyWidgets.Panel(name, root, new Rect(x, 0, 1280, 720), Color.Clear);
            half.GetComponent<LobbyWidget>()!.Scale = new System.Numerics.Vector2(0.5f, 0.5f);
            return half;
        }
        UserDetail.Name = TarvelGlobals.PlayerId;
        var showcase = root.AddComponent<SideShowcase>();
        showcase.Left = Half("LeftHalf", -320);
        showcase.Right = Half("RightHalf", 320);
        new GameObject("WebRequestHandler").AddComponent<Com.Kolvix.WebUtils.WebRequestHandler>();
    }

    /// <summary>A lobby canvas with one button per side screen (development and screenshots).</summary>
    public static void BuildDevScene(Scene scene)
    {
        var root = LobbyWidgets.Panel(LobbySidePanels.CanvasName, null, new Rect(0, 0, 1280, 720), LobbyTheme.Background);
        root.AddComponent<LobbyCanvas>();
        root.AddComponent<LobbyUiRoot>();
        LobbyWidgets.Image("Backdrop", root, new Rect(0, 0, 1280, 720),
            GameButtonArt.Backdrop("lobby", Color.FromBytes(50, 10, 46), Color.FromBytes(10, 4, 20)));
        LobbyWidgets.Label("Title", root, new Rect(0, 40, 1280, 80), "SIDE SCREENS", 56, LobbyTheme.Gold);
        int i = 0;
        foreach (var name in Builders.Keys)
        {
            string n = name;
            var rect = new Rect(140 + (i % 4) * 260, 160 + (i / 4) * 120, 220, 80);
            SideKit.Button(n + "Open", root, rect, n, () => Open(n), size: 24);
            i++;
        }
        new GameObject("WebRequestHandler").AddComponent<Com.Kolvix.WebUtils.WebRequestHandler>();
    }
}

/// <summary>Builds the showcase's second panel once the first one's reply is in (or after a second).</summary>
public sealed class SideShowcase : Behaviour
{
    public GameObject? Left, Right;
    private float waited;
    private bool built;

    protected override void Start()
    {
        if (Left != null) Shrink(SidePanels.BuildSafe(Left));
    }

    // The widget drawer sizes text by a widget's own scale only, so text under a half-size
    // container is halved here to keep each panel's proportions.
    private static void Shrink(GameObject panel)
    {
        foreach (var w in panel.GetComponentsInChildren<LobbyWidget>(true)) w.FontSize *= 0.5f;
        var shade = panel.GetComponent<LobbyWidget>();
        if (shade != null) shade.Color = Color.Clear;
    }

    protected override void Update()
    {
        if (built || Right == null) return;
        waited += Time.UnscaledDeltaTime;
        if (UserDetail.Balance <= 0 && waited < 1) return;
        built = true;
        Shrink(SidePanels.BuildProfile(Right));
    }
}

/// <summary>Opens one side screen when its dev scene starts.</summary>
public sealed class SideDevOpener : Behaviour
{
    public string PanelName = "";

    protected override void Start() => SidePanels.Open(PanelName);
}

/// <summary>Keeps the referral id label current (the id arrives with the sign-in).</summary>
public sealed class ReferralIdLabel : Behaviour
{
    protected override void Update()
    {
        string id = ReferAndEarnScript.ReferralId();
        LobbyView.SetText(GameObject, id.Length > 0 ? id : "Sign in to get your id");
    }
}

/// <summary>Says which way the safe moves chips, following the direction marker's turn.</summary>
public sealed class SafeArrowLabel : Behaviour
{
    protected override void Update() =>
        LobbyView.SetText(GameObject, Transform.LocalEulerAngles.Z != 0 ? "SAFE  >>  BALANCE" : "BALANCE  >>  SAFE");
}
