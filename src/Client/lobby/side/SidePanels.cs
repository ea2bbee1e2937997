/*
 * Builds the side screens in code on a lobby canvas and makes them available by name. Install runs
 * before the first scene loads and registers the builders and the dev scenes; after that, Open
 * either reactivates a panel that exists or runs its builder from the table. The builders share
 * one order: SideKit.Shade makes an inactive root, the controller is added and its fields are
 * filled, and Finish activates the panel, so the controller's start-up code finds its references
 * ready. The small behaviours at the end drive the dev scenes and keep two labels current by
 * polling.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.UI;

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

    /// <summary>
    /// Runs ahead of the first scene, so a dev scene can itself be the one the program starts in.
    /// </summary>
    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void Install()
    {
        foreach (var (name, build) in Builders) LobbySidePanels.Register(name, build);
        // The side screens' messages (a share, a refusal) must be seen in the window, not only logged.
        AndroidToastMsg.Presenter ??= text => Tarvel.Engine.UI.Toast.Show(text);
        var scenes = EngineRuntime.Require().Scenes;
        // The checks leave a scene already registered under the name in place, so running Install
        // again does not register it twice.
        if (!scenes.IsRegistered(DevScene)) scenes.Register(DevScene, BuildDevScene);
        if (!scenes.IsRegistered(ShowcaseScene)) scenes.Register(ShowcaseScene, BuildShowcaseScene);
        // "SideDev:<name>" opens one screen on the dev canvas at start (development and screenshots).
        foreach (var name in Builders.Keys)
            if (!scenes.IsRegistered(DevScene + ":" + name))
                scenes.Register(DevScene + ":" + name, s =>
                {
                    // The dev scene has to be built first, because it creates the canvas looked up
                    // on the next line. The opener only gets its name here; its Start opens the
                    // panel later.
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
        // A panel that was closed is only inactive, so it is reused with its controller and
        // contents, and its OnEnable runs again.
        var existing = LobbySidePanels.Find(name);
        if (existing.IsAlive())
        {
            existing!.SetActive(true);
            return existing;
        }
        // The canvas is looked up by name first; the search through the scene is the fallback for
        // screens that nest their canvas.
        var canvas = GameObject.FindInActiveScene(LobbySidePanels.CanvasName) ?? FindAnyCanvas();
        // The table compares names ordinally, so "shop" does not find "Shop". An unknown name or a
        // missing canvas gives a warning and null, not an exception.
        if (canvas == null || !Builders.TryGetValue(name, out var build))
        {
            Log.Warn("[Side] No canvas or screen to open " + name + " on.");
            return null;
        }
        return build(canvas);
    }

    /// <summary>
    /// Returns the object of the first LobbyCanvas found under the scene's roots, not the root
    /// itself, so the panel is laid out on the stage. Null means the scene has none, and Open turns
    /// that into its warning.
    /// </summary>
    private static GameObject? FindAnyCanvas()
    {
        // Screens keep their lobby canvas on the stage under the window-wide canvas root.
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponentInChildren<LobbyCanvas>() is { } stage) return stage.GameObject;
        return null;
    }

    public static void OpenShop() => Open("Shop");
    public static void OpenRules() => Open("Rules");
    public static void OpenRegister() => Open("Register");
    public static void OpenProfile() => Open("Profile");
    /// <summary>
    /// Unlike the wrappers above, this one hands the panel back; it is null when Open found no
    /// canvas.
    /// </summary>
    public static GameObject? OpenForgetPassword() => Open("ForgetPassword");

    /// <summary>
    /// The last step of each builder. Activation lets the controller's OnEnable run, and
    /// RulesScript and SettingScript use their fields there, so anything assigned after this call
    /// comes too late for the first opening.
    /// </summary>
    private static GameObject Finish(GameObject shade)
    {
        shade.SetActive(true);
        return shade;
    }

    /// <summary>
    /// Open looks for an existing panel through LobbySidePanels, so the root's name must come from
    /// the same class. A differing name would make Open build a second copy.
    /// </summary>
    private static string PanelName(string name) => LobbySidePanels.PanelName(name);

    // ---- the four panels that only open and close ----------------------------------------------

    private static GameObject EmptyPanel(GameObject canvas, string name, string title, string note, string body, Action<GameObject> bind, Action<GameObject> close)
    {
        var shade = SideKit.Shade(canvas, PanelName(name));
        var card = SideKit.Frame(shade, 640, 380, title, note);
        // Centred by hand on the 640 wide card: (640 - 88) / 2 = 276. The body text and the OK
        // button follow the same sum, so a new card width means new x values for all three.
        LobbyWidgets.Picture("Emblem", card, new Rect(276, 96, 88, 72), SideArt.Crown(1));
        var text = LobbyWidgets.Text("Body", card, new Rect(60, 184, 520, 90), body, 26, Color.White);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Adds the controller and hands it its panel. The close action fetches that controller
        // again when a button is pressed, so bind must have added it by then.
        bind(shade);
        SideKit.Button("OkButton", card, new Rect(220, 290, 200, 64), "OK", () => close(shade), red: true, size: 28);
        SideKit.Close(card, () => close(shade));
        return Finish(shade);
    }

    /// <summary>
    /// AgentScript calls its panel field SafePanel, but what it receives is the agent panel.
    /// </summary>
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

        // Adds one row with a caption and a button carrying both icons in the same place. The
        // icons come back through the out parameters because SettingScript shows one and hides the
        // other by tint; both are built visible and sorted out when the panel is activated.
        GameObject Switch(string name, float y, string caption, bool music, Action toggle, out GameObject on, out GameObject off)
        {
            var row = LobbyWidgets.Sliced(name + "Row", card, new Rect(70, y, 480, 96), LobbyArt.Well, LobbyArt.FrameBorder).GameObject;
            SideKit.Text(name + "Caption", row, new Rect(28, 0, 300, 96), caption, 30, Color.White);
            var button = LobbyWidgets.Button(name, row, new Rect(364, 3, 90, 90), Color.Clear, toggle);
            on = LobbyWidgets.Picture(name + "ON", button, new Rect(0, 0, 90, 90), SideArt.SwitchIcon(music, true)).GameObject;
            off = LobbyWidgets.Picture(name + "OFF", button, new Rect(0, 0, 90, 90), SideArt.SwitchIcon(music, false)).GameObject;
            return button;
        }

        // The rows are 96 high, so the second one at 206 leaves a gap of 14 below the first, which
        // ends at 192.
        Switch("Sound", 96, "Sound effects", false, () => screen.SFXButtons(true), out var soundOn, out var soundOff);
        Switch("Music", 206, "Music", true, () => screen.MusicButtons(true), out var musicOn, out var musicOff);
        // These must be set before Finish, since the first OnEnable draws the switches through
        // them.
        screen.SoundON = soundOn; screen.SoundOFF = soundOff; screen.MusicON = musicOn; screen.MusicOFF = musicOff;
        // Despite its name, LoginBtn deletes the stored data and then loads the main lobby.
        SideKit.Button("ClearDataButton", card, new Rect(150, 328, 320, 66), "Clear data & sign out", screen.LoginBtn, red: true, size: 24);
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
        SideKit.Text("Invite", card, new Rect(40, 92, 640, 44), "Invite friends to Tarvel and earn bonus points", 28, Color.White, TextAnchor.MiddleCenter, bold: true);
        var idBox = LobbyWidgets.Sliced("ReferralBox", card, new Rect(160, 148, 400, 88), LobbyArt.Well, LobbyArt.FrameBorder).GameObject;
        SideKit.Text("ReferralCaption", idBox, new Rect(0, 6, 400, 24), "YOUR REFERRAL ID", 16, new Color(1, 1, 1, 0.6f), TextAnchor.MiddleCenter);
        // Left empty because ReferralIdLabel writes the text on each update, which also covers an
        // id that arrives after the panel was built.
        var id = SideKit.Text("ReferralId", idBox, new Rect(0, 30, 400, 52), "", 34, LobbyTheme.Gold, TextAnchor.MiddleCenter, bold: true);
        id.AddComponent<ReferralIdLabel>();
        // Three buttons of 180 with gaps of 30 start at 60, 270 and 480, and the last ends at 660,
        // leaving the same margin of 60 on the right of the 720 wide card.
        SideKit.Button("WhatsAppButton", card, new Rect(60, 268, 180, 66), "WhatsApp", screen.ShareWhatsAppBtn);
        SideKit.Button("FacebookButton", card, new Rect(270, 268, 180, 66), "Facebook", screen.SharefacebookBtn, pill: "Blue");
        SideKit.Button("CopyButton", card, new Rect(480, 268, 180, 66), "Copy", screen.CopyTextBtn, pill: "Gold");
        SideKit.Text("Hint", card, new Rect(40, 356, 640, 60), "The invitation goes to your clipboard, ready to paste.", 20,
            new Color(0.93f, 0.88f, 0.8f, 0.7f), TextAnchor.MiddleCenter);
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
        // The position in this list is the avatar's number. The buttons below pass the same number
        // to SelectAvtar, so both loops must keep the same order and count.
        for (int i = 0; i < AvatarCount; i++) screen.ProfileSprite.Add(SideArt.Avatar(i));

        LobbyWidgets.Sliced("AvatarWell", card, new Rect(50, 90, 220, 220), LobbyArt.Well, LobbyArt.FrameBorder);
        var avatar = LobbyWidgets.Picture("Profile", card, new Rect(60, 100, 200, 200), SideArt.Avatar(0));
        SideKit.Button("AvatarButton", card, new Rect(50, 324, 220, 60), "Change avatar", screen.AvtarBtn, size: 22, pill: "Blue");
        screen.Profile = avatar.GameObject;
        screen.NameTxt = SideKit.Field("NameTxt", card, 310, 100, 470, "Name");
        screen.IDTxt = SideKit.Field("IDTxt", card, 310, 160, 470, "Player ID");
        screen.PhoneTxt = SideKit.Field("PhoneTxt", card, 310, 220, 470, "Mobile");
        screen.CapitalTxt = SideKit.Field("CapitalTxt", card, 310, 280, 470, "Chips");
        SideKit.Button("NameChangeButton", card, new Rect(310, 350, 220, 60), "Change name", screen.NameChangeBtn, size: 22);
        screen.BondObj = SideKit.Button("BondObj", card, new Rect(560, 350, 220, 60), "Bind mobile", screen.BondBtn, size: 22, pill: "Gold");
        // The card's own close sits below the sub-panels, which open over the card.
        SideKit.Close(card, screen.CloseProfileUI);

        // The two sub-panels are children of the card created after its other contents, so they
        // lie over the fields and buttons when shown.
        var avatars = LobbyWidgets.Card("AvtarPanel", card, new Rect(20, 20, 800, 440));
        SideKit.Text("Title", avatars, new Rect(0, 22, 800, 50), "Choose your avatar", 32, LobbyTheme.Gold, TextAnchor.MiddleCenter, bold: true);
        for (int i = 0; i < AvatarCount; i++)
        {
            // A for loop has one variable for all its passes. Without this copy each button would
            // read it after the loop and pass 8, one beyond the last avatar.
            int index = i;
            // Four avatars to a row: number 5 falls in column 1 of row 1, so x = 70 + 175 = 245
            // and y = 90 + 160 = 250. The integer division i / 4 gives the row.
            var b = LobbyWidgets.Button("Avatar" + i, avatars, new Rect(70 + (i % 4) * 175, 90 + (i / 4) * 160, 140, 140), Color.White, () => screen.SelectAvtar(index));
            b.GetComponent<Image>()!.Sprite = SideArt.Avatar(i);
        }
        SideKit.Close(avatars, screen.CloseAvtarUI);
        // Finish activates the root, and a child left active would appear together with it, so
        // both sub-panels are switched off here.
        avatars.SetActive(false);
        screen.AvtarPanel = avatars;

        var rename = LobbyWidgets.Card("ChangeNamePanel", card, new Rect(170, 110, 500, 260));
        SideKit.Text("Title", rename, new Rect(0, 22, 500, 44), "Change your name", 30, LobbyTheme.Gold, TextAnchor.MiddleCenter, bold: true);
        screen.nameChange = SideKit.Input("nameChange", rename, new Rect(50, 86, 400, 60), "New name", limit: 20);
        SideKit.Button("SaveName", rename, new Rect(150, 170, 200, 62), "Save", screen.ChangeName);
        SideKit.Close(rename, screen.NameChangecloseUI);
        rename.SetActive(false);
        screen.ChangeNamePanel = rename;
        return Finish(shade);
    }

    public static GameObject BuildRegister(GameObject canvas)
    {
        // Layer 520 puts sign-up above the side panels on the default layer of 500, so it can open
        // over one of them.
        var shade = SideKit.Shade(canvas, PanelName("Register"), SideKit.PanelLayer + 20);
        var card = SideKit.Frame(shade, 640, 540, "Sign up", "Creates a Tarvel account for your mobile number; you get its player id");
        var screen = shade.AddComponent<RegisterScript>();
        screen.RegisterPanel = shade;
        // Despite its name, this field takes the mobile number, which is why it stops at 10
        // characters.
        screen.EmailId_Txt = SideKit.Input("EmailId_Txt", card, new Rect(80, 96, 480, 58), "Mobile number (10 digits)", limit: 10);
        screen.Password = SideKit.Input("Password", card, new Rect(80, 170, 480, 58), "Password", masked: true);
        screen.ReEnterPassword = SideKit.Input("ReEnterPassword", card, new Rect(80, 244, 480, 58), "Confirm password", masked: true);
        // The PIN shares its row at y = 318 with the hidden code field and the Verify button.
        // Showing those again means moving one of them first.
        screen.Pin = SideKit.Input("Pin", card, new Rect(80, 318, 480, 58), "Transfer PIN (4 digits)", masked: true, limit: 4, digits: true);
        // No code is sent at sign-up, so the code field and its button stay hidden.
        screen.OTP = SideKit.Input("OTP", card, new Rect(80, 318, 300, 58), "One-time code", limit: 6, digits: true);
        // Hidden but still assigned, so the controller holds a real object in its OTP field.
        screen.OTP.SetActive(false);
        SideKit.Button("OTPVerifyButton", card, new Rect(400, 318, 160, 58), "Verify", screen.OTPVerifyBtn, size: 22, pill: "Blue").SetActive(false);
        screen.ShowMessageText = SideKit.Text("ShowMessageText", card, new Rect(40, 386, 560, 36), "", 22, Color.FromBytes(255, 140, 140), TextAnchor.MiddleCenter);
        SideKit.Button("RegisterButton", card, new Rect(170, 440, 300, 66), "Sign up", screen.RegisterBtn, size: 28);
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
        // Plate 0 is also the picture the row template below starts with; plates 1 to 3 and crowns
        // 1 to 3 go to the controller by number.
        screen.BG = SideArt.RankPlate(0); screen.BG1 = SideArt.RankPlate(1); screen.BG2 = SideArt.RankPlate(2); screen.BG3 = SideArt.RankPlate(3);
        screen.Crown1 = SideArt.Crown(1); screen.Crown2 = SideArt.Crown(2); screen.Crown3 = SideArt.Crown(3);

        var scroll = SideKit.List("RankScroll", card, new Rect(50, 90, 600, 464), spacing: 6);
        // The controller receives the list's own content object, so what is put under it scrolls
        // and is spaced by the list.
        var basement = scroll.Content!.GameObject;
        basement.Name = "Basement";
        screen.Basement = basement;

        // Row template: rank, crown, name, chip well with its text.
        var row = LobbyWidgets.Picture("PlayerPrefab", card, new Rect(10, 0, 560, RankScript.RowHeight - 6), SideArt.RankPlate(0)).GameObject;
        // A row is RowHeight - 6 tall and the list adds a spacing of 6, so each row takes up
        // RowHeight in total. Change the spacing and this size together.
        SideKit.RowSize(row, 560, RankScript.RowHeight - 6);
        SideKit.Text("Rank", row, new Rect(14, 0, 60, 72), "", 30, Color.White, TextAnchor.MiddleCenter, bold: true);
        // The crown starts without a picture, as the template stands for no particular rank.
        LobbyWidgets.Picture("Crown", row, new Rect(80, 12, 56, 46), null);
        SideKit.Text("Username", row, new Rect(150, 0, 220, 72), "", 26, Color.White);
        var chips = LobbyWidgets.Sliced("Chips", row, new Rect(380, 14, 164, 44), LobbyArt.Well, LobbyArt.FrameBorder).GameObject;
        SideKit.Text("Amount", chips, new Rect(0, 0, 150, 44), "", 24, LobbyTheme.Gold, TextAnchor.MiddleRight, bold: true);
        // The template hangs on the card, outside the list, and is switched off so that it is
        // neither drawn nor taken for a row.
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
        LobbyWidgets.Picture("Vault", card, new Rect(50, 100, 180, 180), SideArt.Vault());

        // Builds a tab from a framed button and a coloured face laid inside it. The face comes
        // back separately because the selected tab is marked by showing or hiding that face, while
        // the frame and the caption stay.
        GameObject Tab(string name, float x, string caption, string bgName, Color bg, Action onClick, out GameObject background)
        {
            var tab = LobbyWidgets.Button(name, card, new Rect(x, 96, 210, 56), Color.White, onClick);
            var img = tab.GetComponent<Image>()!;
            img.Sprite = LobbyArt.Well;
            img.Type = ImageType.Sliced;
            img.SliceBorder = new Vector4(LobbyArt.FrameBorder);
            // The face is inset by 3 on each side: 210 - 6 = 204 wide and 56 - 6 = 50 high, so the
            // frame shows around it.
            var face = LobbyWidgets.Sliced(bgName, tab, new Rect(3, 3, 204, 50), LobbyArt.Frame, LobbyArt.FrameBorder, bg);
            background = face.GameObject;
            SideKit.Text("Label", tab, new Rect(0, 0, 210, 56), caption, 26, Color.White, TextAnchor.MiddleCenter, bold: true);
            return tab;
        }

        Tab("DepositTab", 280, "Deposit", "DepositBG", new Color(0.11f, 0.55f, 0.28f, 1), screen.DepositeBtn, out var depositBg);
        Tab("TakeTab", 510, "Take out", "TakeoutBG", new Color(0.7f, 0.1f, 0.16f, 1), screen.TakeBtn, out var takeBg);
        // The screen starts as a deposit: only the deposit face is visible, and the unturned
        // marker below makes its caption read "BALANCE  >>  SAFE".
        takeBg.SetActive(false);
        screen.DepositBG = depositBg;
        screen.TakeoutBG = takeBg;

        screen.Currentchip = SideKit.Field("Currentchip", card, 280, 172, 440, "Balance");
        screen.Safechip = SideKit.Field("Safechip", card, 280, 228, 440, "In the safe");
        // The marker turns half round for a take-out; its caption says the same in words.
        var arrow = LobbyWidgets.Picture("Arrow", card, new Rect(80, 290, 120, 48), SideArt.Arrow());
        // The marker has to turn about its middle, or a half turn would swing it out of place.
        // Changing the pivot also changes what the position refers to, so the next line states the
        // centre: 80 + 120 / 2 = 140 and 290 + 48 / 2 = 314, negative because anchored positions
        // count upwards.
        arrow.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        arrow.RectTransform.AnchoredPosition = new Vector2(140, -314);
        screen.Arrow = arrow.GameObject;
        var caption = SideKit.Text("ArrowCaption", card, new Rect(30, 340, 220, 30), "", 18, LobbyTheme.Gold, TextAnchor.MiddleCenter, bold: true);
        // The caption reads the marker's angle by itself, so code that turns the marker has no
        // text to update.
        caption.AddComponent<SafeArrowLabel>().Marker = arrow.GameObject;
        // Nine digits reach 999999999 at most, which still fits a 32-bit integer; a tenth digit
        // could exceed it.
        screen.depositechip = SideKit.Input("depositechip", card, new Rect(280, 296, 440, 60), "Chips", limit: 9, digits: true);
        SideKit.Button("ResetButton", card, new Rect(280, 380, 200, 64), "Reset", screen.ResetBtn, red: true);
        SideKit.Button("YesButton", card, new Rect(520, 380, 200, 64), "Confirm", screen.YesBtn);
        SideKit.Close(card, screen.CloseSafeUI);
        return Finish(shade);
    }

    // ---- shop ----------------------------------------------------------------------------------

    public static readonly int[] ChipPacks = [10, 50, 100, 500];

    /// <summary>A card-faced button (chip packs, diamond packs).</summary>
    private static GameObject TileButton(string name, GameObject parent, Rect rect, Action? onClick)
    {
        var b = LobbyWidgets.Button(name, parent, rect, Color.White, onClick);
        var img = b.GetComponent<Image>()!;
        img.Sprite = LobbyArt.Card;
        img.Type = ImageType.Sliced;
        img.SliceBorder = new Vector4(LobbyArt.CardBorder);
        // The multiplier, about 1.43, draws the sliced border at 70 % of its usual size, to suit
        // these small tiles.
        img.PixelsPerUnitMultiplier = 1 / 0.7f;
        return b;
    }

    public static GameObject BuildShop(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Shop"));
        var card = SideKit.Frame(shade, 880, 530, "Shop", "Pick a chip pack and pay on the payment page");
        var screen = shade.AddComponent<ShopScript>();
        screen.ShopPanel = shade;
        for (int i = 0; i < ChipPacks.Length; i++)
        {
            // Copied for the click handler, which would otherwise see the loop variable's final
            // value of 4 instead of this pack's number.
            int index = i;
            // The tiles start at 60, 255, 450 and 645. Each is 170 wide, which leaves gaps of 25,
            // and the last ends at 815 on the 880 wide card, so a fifth pack would not fit in this
            // row.
            var x = 60 + i * 195;
            // The glow is 8 larger than its tile on each side: 170 + 16 = 186 and 190 + 16 = 206.
            // It is created before the tile so that it lies behind it and only the rim shows. The
            // list order must match the index given to CardSelectionBtn.
            var glow = LobbyWidgets.Sliced("Selected" + i, card, new Rect(x - 8, 92, 186, 206), LobbyArt.Frame, LobbyArt.FrameBorder, LobbyTheme.Gold).GameObject;
            screen.CardSelectionImage.Add(glow);
            // Declared ahead of the button because the handler needs the label, while the label
            // needs the button as its parent. The handler captures the variable, not its present
            // null, so by the time of a click it holds the label assigned below. Being declared
            // inside the loop, it is separate for each tile.
            GameObject? value = null;
            var b = TileButton("ChipCard" + i, card, new Rect(x, 100, 170, 190), () =>
            {
                screen.CardSelectionBtn(index);
                screen.SelectChip(value);
            });
            LobbyWidgets.Picture("Picture", b, new Rect(10, 10, 150, 120), SideArt.ChipPack(i));
            value = SideKit.Text("Value", b, new Rect(0, 132, 170, 50), ChipPacks[i].ToString(CultureInfo.InvariantCulture), 34, LobbyTheme.Gold, TextAnchor.MiddleCenter, bold: true);
        }
        // The starting text names the first pack, ChipPacks[0] = 10. Change it along with that
        // entry.
        screen.ChipTxt = SideKit.Text("ChipTxt", card, new Rect(60, 318, 360, 44), "Chips : 10", 28, Color.White, bold: true);
        screen.TotalChips = SideKit.Field("TotalChips", card, 440, 318, 380, "Your chips");
        screen.active = SideKit.GreenPill;
        screen.deactive = SideKit.GreyPill;
        // UPI starts with the active picture and net banking with the inactive one. The controller
        // holds both sprites and must be given them before these lines, which read them back.
        screen.EBipc = SideKit.SwapButton("EBipc", card, new Rect(60, 382, 180, 62), "UPI", screen.active, screen.EBipcbtn, 24);
        screen.EBrb = SideKit.SwapButton("EBrb", card, new Rect(260, 382, 180, 62), "Net banking", screen.deactive, screen.EBrbbtn, 22);
        SideKit.Button("AddChipsButton", card, new Rect(560, 380, 260, 66), "Pay", screen.AddChips, size: 30, pill: "Gold");
        SideKit.Close(card, screen.CloseShopUI);
        return Finish(shade);
    }

    // ---- diamonds ------------------------------------------------------------------------------

    public static GameObject BuildDiamond(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Diamond"));
        var card = SideKit.Frame(shade, 880, 500, "Diamonds", "Diamond packs bought with your chips; the purchase is kept on this device");
        var screen = shade.AddComponent<DiamondOffer>();
        // DiamondOffer also calls its panel field SafePanel; here it is the diamond panel.
        screen.SafePanel = shade;
        for (int i = 0; i < 8; i++) screen.DiamondImages.Add(SideArt.Diamond(i));
        screen.BalanceCapital = SideKit.Field("BalanceCapital", card, 60, 92, 360, "Chips");
        SideKit.Button("RefreshButton", card, new Rect(620, 86, 200, 58), "Refresh", screen.AddDiamonds, size: 22, pill: "Blue");
        var scroll = SideKit.List("OfferScroll", card, new Rect(60, 156, 760, 218), horizontal: true, spacing: 10);
        screen.Content = scroll.Content!.GameObject;
        // The message belongs to the scroll frame, not to its content, so it neither moves with
        // the offers nor takes a place among them.
        screen.OfferMessage = SideKit.Text("OfferMessage", scroll.GameObject, new Rect(0, 0, 760, 218), "", 26, Color.White, TextAnchor.MiddleCenter);

        // The template has no click handler and no picture of its own, and it stays on the card
        // instead of in the list.
        var template = TileButton("BuyDiamondPrefab", card, new Rect(0, 6, 160, 198), null);
        SideKit.RowSize(template, 160, 198);
        // The component keeps references to the template's own children, so picture, quantity and
        // price can be filled in without searching by name.
        var row = template.AddComponent<BuyDiamond>();
        row.DiamondImage = LobbyWidgets.Picture("DiamondImage", template, new Rect(32, 14, 96, 96), null).GameObject;
        row.qty = SideKit.Text("qty", template, new Rect(0, 108, 160, 40), "", 28, Color.White, TextAnchor.MiddleCenter, bold: true);
        row.buy_amt = SideKit.Text("buy_amt", template, new Rect(0, 146, 160, 40), "", 24, LobbyTheme.Gold, TextAnchor.MiddleCenter);
        template.SetActive(false);
        screen.BuyDiamondPrefab = template;

        SideKit.Text("AddGemsCaption", card, new Rect(60, 392, 160, 56), "Price", 24, SideKit.Muted);
        screen.AddGems = SideKit.Text("AddGems", card, new Rect(160, 392, 320, 56), "", 28, LobbyTheme.Gold, bold: true);
        screen.AddGemsButton = SideKit.Button("AddGemsButton", card, new Rect(560, 388, 260, 66), "Buy", screen.BuySelected, size: 30);
        SideKit.Close(card, screen.CloseDiamondUI);
        return Finish(shade);
    }

    public static GameObject BuildDiamondAdd(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("DiamondAdd"));
        var card = SideKit.Frame(shade, 600, 340, "Add diamonds", "Asks the server to add diamonds to your account");
        // This controller is DiamondScript, which is separate from the DiamondOffer behind the
        // pack list; the two share no fields here.
        var screen = shade.AddComponent<DiamondScript>();
        screen.SafePanel = shade;
        LobbyWidgets.Picture("Diamond", card, new Rect(252, 96, 96, 96), SideArt.Diamond(1));
        SideKit.Button("AddButton", card, new Rect(170, 230, 260, 66), "Request", screen.AddDiamonds, size: 28);
        SideKit.Close(card, screen.CloseDiamondUI);
        return Finish(shade);
    }

    // ---- in-game menu and rules -----------------------------------------------------------------

    public static GameObject BuildMenu(GameObject canvas)
    {
        var shade = SideKit.Shade(canvas, PanelName("Menu"));
        // Lightens the backdrop so that the table stays visible behind the menu.
        SideKit.Dim(shade)!.Color = new Color(0, 0, 0, 0.35f);
        var screen = shade.AddComponent<PlayingScript>();
        // The Menu button sits on the backdrop and not on the card, so it remains on screen to
        // bring the card back after LobbyBtn has hidden it.
        SideKit.Button("MenuButton", shade, new Rect(20, 20, 140, 58), "Menu", screen.LobbyBtn, size: 24, pill: "Gold");
        var panel = LobbyWidgets.Card("LobbyPanel", shade, new Rect(390, 120, 500, 500));
        SideKit.TitlePlate(panel, 500, "Menu");
        // The card is left active, so the menu starts open and the first press of Menu closes it.
        screen.LobbyPanel = panel;
        // Six frames at 0.1 s each make one swing of 0.6 s. They must be in place before the
        // controller's Start, because Ring gives up for good on an empty list.
        for (int f = 0; f < 6; f++) screen.BellAnimation.Add(SideArt.Bell(f));
        screen.LeftBellImag = LobbyWidgets.Picture("LeftBell", panel, new Rect(30, 50, 64, 64), SideArt.Bell(0)).GameObject;
        screen.RightBellImag = LobbyWidgets.Picture("RightBell", panel, new Rect(406, 50, 64, 64), SideArt.Bell(0)).GameObject;
        screen.SoundON = SideArt.SwitchIcon(false, true); screen.SoundOFF = SideArt.SwitchIcon(false, false);
        screen.MusicON = SideArt.SwitchIcon(true, true); screen.MusicOFF = SideArt.SwitchIcon(true, false);
        // The button is its own picture: PlayingScript swaps the sprite on the same object that
        // takes the tap.
        screen.SoundImg = LobbyWidgets.Button("SoundImg", panel, new Rect(140, 60, 90, 90), Color.White, () => screen.SFXButtons(true));
        screen.MusicImg = LobbyWidgets.Button("MusicImg", panel, new Rect(270, 60, 90, 90), Color.White, () => screen.MusicButtons(true));
        SideKit.Button("ShopButton", panel, new Rect(100, 178, 300, 64), "Shop", screen.ShopBtn);
        SideKit.Button("RulesButton", panel, new Rect(100, 258, 300, 64), "Rules", screen.RulesBtn, pill: "Blue");

        // Which points the table plays for.
        var radio = panel.AddComponent<RadioSwitch>();
        radio.onSprite = SideKit.GreenPill;
        radio.offSprite = SideKit.GreyPill;
        // No click handler is passed, because RadioSwitch attaches its own in Start. The starting
        // pictures match its default of QZ points.
        var qz = SideKit.SwapButton("qzPointsButton", panel, new Rect(50, 346, 190, 60), "QZ points", radio.onSprite, null);
        var multi = SideKit.SwapButton("multiplayerPointsButton", panel, new Rect(260, 346, 190, 60), "Multiplayer", radio.offSprite, null);
        radio.qzPointsButton = qz; radio.multiplayerPointsButton = multi;
        // Button and image are the same object here, so the switch changes the picture of the very
        // button that was pressed.
        radio.qzPointsImage = qz; radio.multiplayerPointsImage = multi;
        // Hides the whole panel including the Menu button, whereas LobbyBtn hides only the card.
        // After this the menu has to be opened from outside.
        SideKit.Button("CloseMenu", panel, new Rect(150, 424, 200, 60), "Close", () => shade.SetActive(false), red: true);
        return Finish(shade);
    }

    /// <summary>
    /// A blank line separates paragraphs: BuildRules splits on it and makes one label of each, five
    /// in all. A single line break stays inside its label. The first paragraph is styled as the
    /// heading, so keep the title first.
    /// </summary>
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
        // On layer 520 the rules cover a side panel that is open on the default layer.
        var shade = SideKit.Shade(canvas, PanelName("Rules"), SideKit.PanelLayer + 20);
        var card = SideKit.Frame(shade, 780, 560, "Rules", "How the games are played");
        var screen = shade.AddComponent<RulesScript>();
        screen.RulesPanel = shade;
        var scroll = SideKit.List("RulesScroll", card, new Rect(50, 86, 680, 448), spacing: 16);
        var content = scroll.Content!;
        // The padding of 22 on both sides leaves 680 - 44 = 636, the width given to the labels
        // below.
        content.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(22, 22, 16, 16);
        // Each paragraph is a wrapped label as tall as its lines; the list stacks them.
        int index = 0;
        foreach (var paragraph in RulesText.Split("\n\n"))
        {
            // Only the first paragraph gets the large, gold, centred style; titles such as "FAIR
            // PLAY" are ordinary first lines of their own labels.
            bool heading = index == 0;
            var label = LobbyWidgets.Text("Rules" + index++, content.GameObject, new Rect(0, 0, 636, 30), paragraph, heading ? 28 : 22,
                heading ? LobbyTheme.Gold : Color.White, heading ? TextAnchor.UpperCenter : TextAnchor.UpperLeft, bold: heading);
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            label.LineSpacing = 1.1f;
        }
        // RulesScript looks for the ScrollRect on this object, and its first OnEnable already
        // scrolls to the top, so it has to be set before Finish.
        screen.scrollbar = scroll.GameObject;
        SideKit.Close(card, screen.CloseRulesUI);
        return Finish(shade);
    }

    // ---- password reset ------------------------------------------------------------------------

    public static GameObject BuildForgetPassword(GameObject canvas)
    {
        // Layer 1100 is far above the 500 and 520 of the other side panels, so the reset screen
        // covers whichever of them is open.
        var shade = SideKit.Shade(canvas, PanelName("ForgetPassword"), 1100);
        var card = SideKit.Frame(shade, 620, 520, "Reset password", "Press Send code; in local play the code is in the server's console");
        var screen = shade.AddComponent<ForgetPasswordScript>();
        screen.ForgetPasswordPanel = shade;
        // Takes either a mobile number or a player ID, so it allows 15 digits where sign-up stops
        // at 10.
        screen.MobileNo = SideKit.Input("MobileNo", card, new Rect(70, 96, 480, 58), "Mobile number or player ID", limit: 15, digits: true);
        screen.Password = SideKit.Input("Password", card, new Rect(70, 170, 480, 58), "New password", masked: true);
        screen.ReEnterPassword = SideKit.Input("ReEnterPassword", card, new Rect(70, 244, 480, 58), "Confirm new password", masked: true);
        screen.OTP = SideKit.Input("OTP", card, new Rect(70, 318, 300, 58), "One-time code", limit: 6, digits: true);
        SideKit.Button("SendCodeButton", card, new Rect(390, 318, 160, 58), "Send code", screen.SendCodeBtn, size: 22, pill: "Blue");
        SideKit.Button("OkButton", card, new Rect(160, 410, 300, 66), "Reset password", screen.OkBtn, size: 26);
        SideKit.Close(card, screen.CloseForgetPasswordUI);
        return Finish(shade);
    }

    // ---- dev scenes ----------------------------------------------------------------------------

    /// <summary>Two screens side by side at half size, the safe and the profile (screenshots).</summary>
    public static void BuildShowcaseScene(Scene scene)
    {
        var root = LobbyWidgets.Screen(LobbySidePanels.CanvasName, 0, LobbyScenes.LobbyBackdrop);
        GameObject Half(string name, float x)
        {
            // Each half keeps the full design size and is scaled down, so the builders need no
            // second layout. At 1280 by 720 a half becomes 640 by 360, and y = 180 centres it in
            // the height.
            var half = LobbyWidgets.Rect(name, root, new Rect(x, 180, LobbyWidgets.DesignWidth, LobbyWidgets.DesignHeight));
            half.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            return half;
        }
        // Sets the shared name to the player id before either panel is built.
        UserDetail.Name = TarvelGlobals.PlayerId;
        var showcase = root.AddComponent<SideShowcase>();
        showcase.Left = Half("LeftHalf", 0);
        showcase.Right = Half("RightHalf", 640);
        new GameObject("WebRequestHandler").AddComponent<Com.Kolvix.WebUtils.WebRequestHandler>();
    }

    /// <summary>A lobby canvas with one button per side screen (development and screenshots).</summary>
    public static void BuildDevScene(Scene scene)
    {
        var root = LobbyWidgets.Screen(LobbySidePanels.CanvasName, 0, LobbyScenes.LobbyBackdrop);
        LobbyWidgets.Text("Title", root, new Rect(0, 40, 1280, 80), "SIDE SCREENS", 56, LobbyTheme.Gold, bold: true);
        int i = 0;
        foreach (var name in Builders.Keys)
        {
            string n = name;
            // Four buttons to a row: the sixth, i = 5, lands at x = 140 + 260 = 400 and y = 160 +
            // 120 = 280. The sixteen screens fill four rows ending at y = 600; a fifth row would
            // end exactly at 720, so more than twenty names need a tighter grid.
            var rect = new Rect(140 + (i % 4) * 260, 160 + (i / 4) * 120, 220, 80);
            // Goes through Open and not through the builder, so a second press shows the existing
            // panel again.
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
    /// <summary>
    /// Seconds waited for the first panel's reply, counted only until the second panel is built.
    /// </summary>
    private float waited;
    private bool built;

    protected override void Start()
    {
        if (Left != null) Shrink(SidePanels.BuildSafe(Left));
    }

    // Both halves share one window: neither panel dims the other.
    private static void Shrink(GameObject panel)
    {
        // Makes the backdrop transparent but leaves it in place; a panel without one is left as it
        // is.
        var dim = SideKit.Dim(panel);
        if (dim != null) dim.Color = Color.Clear;
    }

    protected override void Update()
    {
        if (built || Right == null) return;
        // Unscaled time keeps the one-second limit running even if the game's time scale is zero.
        waited += Time.UnscaledDeltaTime;
        // A positive balance is the sign that the reply has come. An account with a balance of 0
        // cannot be told from a missing reply, so it waits the full second.
        if (UserDetail.Balance <= 0 && waited < 1) return;
        // Set before building, so that an exception in BuildProfile is not repeated on each
        // following frame.
        built = true;
        Shrink(SidePanels.BuildProfile(Right));
    }
}

/// <summary>Opens one side screen when its dev scene starts.</summary>
public sealed class SideDevOpener : Behaviour
{
    /// <summary>
    /// Assigned straight after the component is added, which is in time for Start but would be too
    /// late for Awake.
    /// </summary>
    public string PanelName = "";

    protected override void Start() => SidePanels.Open(PanelName);
}

/// <summary>Keeps the referral id label current (the id arrives with the sign-in).</summary>
public sealed class ReferralIdLabel : Behaviour
{
    protected override void Update()
    {
        // Uses the same method as the invitation text, so the id on screen and the id sent cannot
        // differ. An empty id shows the sign-in hint.
        string id = ReferAndEarnScript.ReferralId();
        LobbyView.SetText(GameObject, id.Length > 0 ? id : "Sign in to get your id");
    }
}

/// <summary>Says which way the safe moves chips, following the direction marker's turn.</summary>
public sealed class SafeArrowLabel : Behaviour
{
    public GameObject? Marker;

    protected override void Update()
    {
        // An angle of exactly 0 means a deposit and any other means a take-out, so the marker must
        // be put back to 0 and not merely close to it. A missing or destroyed marker reads as a
        // deposit.
        bool take = Marker.IsAlive() && Marker!.Transform.LocalEulerAngles.Z != 0;
        LobbyView.SetText(GameObject, take ? "SAFE  >>  BALANCE" : "BALANCE  >>  SAFE");
    }
}
