/*
 * Assembles the account panel's object tree in code and wires its widgets into the screen
 * components that drive them. Build creates an inactive root with the controller, adds the frame,
 * headers, tabs and toast, then selects the send tab and activates the root. The tab builders
 * share one pattern: a hidden container, a screen component on it, and labels, fields and buttons
 * assigned to that component's public fields. The two transfer lists also share helpers for the
 * row template, column captions and scroll area. Texts raised through AccountToast reach a label
 * in the frame by way of a small behaviour that later hides it.
 */
using Accountscript;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.UI;

namespace Tarvel.Account;

/// <summary>
/// Builds the lobby's account panel in code: a dimmed backdrop, the framed panel with its balance,
/// five tab headers and the five tabs (send points, receivables, transferables, change password,
/// change PIN). The panel opens on the send tab.
/// </summary>
public static class AccountPanel
{
    public const string ObjectName = "AccountPanel";
    public const string RequestObjectName = "Account_SocketRequest";

    internal static readonly Color Backdrop = new(0, 0, 0, 0.62f);
    internal static readonly Color PanelFill = new(0.07f, 0.09f, 0.17f, 0.98f);
    internal static readonly Color PanelEdge = new(0.85f, 0.68f, 0.22f, 1);
    internal static readonly Color TabFill = new(0.12f, 0.15f, 0.26f, 1);
    internal static readonly Color FieldFill = new(0.04f, 0.05f, 0.10f, 1);
    internal static readonly Color FieldEdge = new(0.32f, 0.36f, 0.52f, 1);
    internal static readonly Color Gold = new(1f, 235 / 255f, 4 / 255f, 1);
    internal static readonly Color Green = new(0.16f, 0.62f, 0.32f, 1);
    internal static readonly Color RedButton = new(0.72f, 0.18f, 0.2f, 1);
    internal static readonly Color Blue = new(0.2f, 0.38f, 0.78f, 1);
    internal static readonly Color Muted = new(0.7f, 0.74f, 0.85f, 1);

    /// <summary>Builds the panel under <paramref name="parent"/> (a screen of its own when null) and returns its controller.</summary>
    public static MyAccountScript Build(Transform? parent = null)
    {
        // Comes first so that the request service is in place before any screen component is
        // added.
        EnsureSocketRequest();

        var host = parent?.GameObject ?? LobbyWidgets.Screen("Account Canvas", 100);
        var root = LobbyWidgets.Shade(ObjectName, host, Backdrop);
        // The root stays inactive until the fields are assigned and the first tab is chosen at the
        // end of this method, so nothing is shown half built.
        root.SetActive(false);
        var panel = root.AddComponent<MyAccountScript>();

        var f = LobbyWidgets.Card("Frame", root, new Rect(90, 40, 1100, 640));
        LobbyWidgets.Picture("Emblem", f, new Rect(28, 14, 52, 52), LobbyArt.Chip(1000));
        Text(f, "Title", new Rect(92, 18, 400, 44), "My Account", 32, LobbyTheme.Gold, bold: true);
        Text(f, "BalanceCaption", new Rect(600, 18, 200, 44), "Balance", 22, Muted, TextAnchor.MiddleRight);
        var well = LobbyWidgets.Sliced("BalanceWell", f, new Rect(810, 16, 220, 48), LobbyArt.Well, LobbyArt.FrameBorder);
        LobbyWidgets.Picture("Coin", well.GameObject, new Rect(8, 8, 32, 32), LobbyArt.Coin);
        panel.balance = Text(well.GameObject, "Balance", new Rect(44, 0, 166, 48), "0.00", 28, Gold, TextAnchor.MiddleRight, bold: true);
        // Close hides the root but keeps the tree, so the same panel can be activated again. The
        // home view call after it does nothing when no lobby has registered one.
        LobbyWidgets.PillButton("Close", f, new Rect(1042, 14, 48, 48), "Red", "X", 22, () =>
        {
            root.SetActive(false);
            AccountLobbyLink.TryShowHome();
        });

        string[] names = ["Send Points", "Receivables", "Transferables", "Change Password", "Change PIN"];
        var headerButtons = new List<Button>();
        var headerLabels = new List<Label>();
        for (int i = 0; i < names.Length; i++)
        {
            // Headers are 200 wide at a step of 208, which leaves gaps of 8: the fifth starts at
            // 32 + 4 * 208 = 864 and ends at 1064, just inside the body's right edge at 1068. The
            // click handler is null because the listeners are added once the tabs exist.
            var b = LobbyWidgets.PillButton("Header" + i, f, new Rect(32 + i * 208, 76, 200, 50), "Blue", names[i], 20, null, Color.White);
            headerButtons.Add(b);
            // The label is found by its child name "Label"; a pill button without that child would
            // throw here.
            headerLabels.Add(b.Transform.Find("Label")!.GameObject.GetComponent<Label>()!);
        }
        panel.headers = headerLabels.Take(4).ToList();
        var body = new Rect(32, 140, 1036, 480);

        panel.PointTransferScreen = BuildSendTab(f, body);
        panel.ReceivablesScreen = BuildIncomingTab(f, body);
        panel.TransferablesScreen = BuildOutgoingTab(f, body);
        panel.ChangePasswordScreen = BuildPasswordTab(f, body);
        panel.ChangePinScreen = BuildPinTab(f, body);
        // Header order is fixed by position: index i must open the tab that names[i] announces, so
        // reordering the captions means reordering these listeners too.
        headerButtons[0].OnClick.AddListener(panel.OnClickPointTransferScreen);
        headerButtons[1].OnClick.AddListener(panel.OnClickReceivablesScreen);
        headerButtons[2].OnClick.AddListener(panel.OnClickTransferablesScreen);
        headerButtons[3].OnClick.AddListener(panel.OnClickChangePasswordScreen);
        headerButtons[4].OnClick.AddListener(panel.OnClickChangePinScreen);

        var toast = Text(f, "Toast", new Rect(300, 588, 500, 40), "", 20, Color.White, TextAnchor.MiddleCenter);
        // The backing is a child of the toast label, so hiding the label hides both. It must not
        // catch clicks, because the toast (y 588 to 628) overlaps the lower part of the incoming
        // tab's Accept and Reject buttons (y 560 to 608 in the frame).
        var toastBack = LobbyWidgets.Panel("ToastBack", toast.GameObject, new Rect(0, 0, 500, 40), new Color(0, 0, 0, 0.75f));
        toastBack.GetComponent<Image>()!.RaycastTarget = false;
        toastBack.Transform.SetAsFirstSibling();
        toast.GameObject.SetActive(false);
        // Sits on the root and not on the toast object: the toast is inactive between messages,
        // while this component has to stay enabled to hear the next one.
        root.AddComponent<AccountToastLine>().label = toast;

        panel.OnClickPointTransferScreen();
        root.SetActive(true);
        return panel;
    }

    /// <summary>The scene's account request service, created beside the panel when the scene has none.</summary>
    public static Account_SocketRequest EnsureSocketRequest()
    {
        // A live instance is reused. A new component registers itself as the instance in its
        // Awake, so later calls find it instead of creating another.
        if (Account_SocketRequest.instance.IsAlive()) return Account_SocketRequest.instance!;
        var go = new GameObject(RequestObjectName);
        return go.AddComponent<Account_SocketRequest>();
    }

    // ---- tabs ----------------------------------------------------------------------------

    private static GameObject Tab(GameObject parent, string name, Rect body)
    {
        var tab = LobbyWidgets.Sliced(name, parent, body, LobbyArt.Well, LobbyArt.FrameBorder, new Color(1, 1, 1, 0.9f)).GameObject;
        // The tabs fill the same body rectangle, so each starts hidden and only one should be
        // active at a time.
        tab.SetActive(false);
        return tab;
    }

    private static GameObject BuildSendTab(GameObject parent, Rect body)
    {
        var t = Tab(parent, "PointTransferScreen", body);
        var screen = t.AddComponent<PointTransferScreen>();
        Text(t, "Heading", new Rect(40, 20, 600, 40), "Send points to another player", 24, Color.White);
        Text(t, "AvailableCaption", new Rect(640, 20, 220, 40), "Your balance", 20, Muted, TextAnchor.MiddleRight);
        screen.mainBalance = Text(t, "MainBalance", new Rect(870, 20, 140, 40), "0.00", 24, Gold, TextAnchor.MiddleRight);

        Text(t, "ReceiverCaption", new Rect(40, 90, 260, 52), "Receiver QZ ID", 22, Muted);
        // The send's own checks judge these (spaces, prefix, decimals, PIN length) with a message each,
        // so the fields take what is typed rather than dropping it silently.
        screen.toAccountInputField = Field(t, "Receiver", new Rect(300, 90, 420, 52), "QZ12345678", limit: 0);
        Text(t, "AmountCaption", new Rect(40, 160, 260, 52), "Points", 22, Muted);
        screen.amountInputField = Field(t, "Amount", new Rect(300, 160, 420, 52), "Whole points", limit: 0);
        Text(t, "PinCaption", new Rect(40, 230, 260, 52), "PIN", 22, Muted);
        screen.pwdInputField = Field(t, "Pin", new Rect(300, 230, 200, 52), "4 digits", limit: 0, masked: true);
        int[] chips = [100, 500, 1000];
        // Decoration only: the pictures are 90 wide but 64 apart, so neighbours overlap by 26, and
        // the middle one sits 10 higher, giving (800, 150), (864, 140) and (928, 150).
        for (int i = 0; i < chips.Length; i++)
            LobbyWidgets.Picture("Chip" + chips[i], t, new Rect(800 + i * 64, 150 - (i % 2) * 10, 90, 90), LobbyArt.Chip(chips[i]));

        // OK gets no click handler here; the screen component receives the button itself through
        // okBtn.
        screen.okBtn = LobbyWidgets.PillButton("Ok", t, new Rect(300, 310, 200, 56), "Green", "OK", 24, null);
        // The object is called Back but its caption is Clear, and its listener calls the screen's
        // own reset methods without switching tabs.
        screen.backBtn = LobbyWidgets.PillButton("Back", t, new Rect(520, 310, 200, 56), "Blue", "Clear", 22, null);
        screen.backBtn.OnClick.AddListener(() => { screen.ResetUi(); screen.ClearErrorMessage(); });
        // Starts empty but active, unlike the message labels of the other four tabs, which start
        // hidden and must be activated before their text can be seen.
        screen.errorMessageText = Text(t, "Message", new Rect(40, 390, 960, 44), "", 22, Gold);
        return t;
    }

    private static GameObject BuildIncomingTab(GameObject parent, Rect body)
    {
        var t = Tab(parent, "ReceivablesScreen", body);
        // The template is a child of the tab and not of the list content, so code that clears or
        // counts the content's children does not touch it.
        var template = RowTemplate(t, incoming: true);
        ListArea(t, out var content);
        var screen = t.AddComponent<ReceivableScreen>();
        screen.receivablePrefab = template;
        screen.content = content;
        Text(t, "Heading", new Rect(20, 10, 500, 40), "Transfers waiting for you", 22, Color.White);
        screen.mainBalance = Text(t, "MainBalance", new Rect(820, 10, 190, 40), "", 22, Gold, TextAnchor.MiddleRight);
        ListHeader(t);
        screen.all = LobbyWidgets.CheckBox("SelectAll", t, new Rect(20, 424, 36, 36));
        // The event's value is discarded; selectall takes no argument and has only the screen's
        // own fields to learn the toggle's state from.
        screen.all.OnValueChanged.AddListener(_ => screen.selectall());
        Text(t, "SelectAllCaption", new Rect(64, 424, 140, 36), "Select all", 20, Muted);
        screen.received = LobbyWidgets.PillButton("Accept", t, new Rect(560, 420, 140, 48), "Green", "Accept", 22, screen.newAccept);
        screen.reject = LobbyWidgets.PillButton("Reject", t, new Rect(712, 420, 140, 48), "Red", "Reject", 22, screen.newReject);
        LobbyWidgets.PillButton("Refresh", t, new Rect(864, 420, 150, 48), "Blue", "Refresh", 22, screen.RefreshNow);
        // The message runs from 210 to 550, between the caption's end at 204 and Accept at 560.
        // The outgoing tab has a single button at 820, so its message can be 600 wide.
        screen.messageText = Text(t, "Message", new Rect(210, 424, 340, 36), "", 18, Gold);
        screen.messageText.GameObject.SetActive(false);
        return t;
    }

    private static GameObject BuildOutgoingTab(GameObject parent, Rect body)
    {
        var t = Tab(parent, "TransferablesScreen", body);
        var template = RowTemplate(t, incoming: false);
        ListArea(t, out var content);
        var screen = t.AddComponent<TransferablesScreen>();
        screen.TransferablePrefab = template;
        screen.content = content;
        Text(t, "Heading", new Rect(20, 10, 500, 40), "Transfers you sent", 22, Color.White);
        screen.mainBalance = Text(t, "MainBalance", new Rect(820, 10, 190, 40), "", 22, Gold, TextAnchor.MiddleRight);
        ListHeader(t);
        screen.all = LobbyWidgets.CheckBox("SelectAll", t, new Rect(20, 424, 36, 36));
        screen.all.OnValueChanged.AddListener(_ => screen.SelectAll());
        Text(t, "SelectAllCaption", new Rect(64, 424, 140, 36), "Select all", 20, Muted);
        var cancel = LobbyWidgets.PillButton("Cancel", t, new Rect(820, 420, 194, 48), "Red", "Cancel transfer", 20, screen.rejecttransfer);
        // Cancel starts hidden, and the screen is given the GameObject instead of the Button so
        // that it can switch the whole button on and off.
        cancel.GameObject.SetActive(false);
        screen.RejectBtn = cancel.GameObject;
        screen.messageText = Text(t, "Message", new Rect(210, 424, 600, 36), "", 18, Gold);
        screen.messageText.GameObject.SetActive(false);
        return t;
    }

    private static GameObject BuildPasswordTab(GameObject parent, Rect body)
    {
        var t = Tab(parent, "ChangePasswordScreen", body);
        var screen = t.AddComponent<ChangePasswordScreen>();
        Text(t, "Heading", new Rect(40, 20, 600, 40), "Change your password", 24, Color.White);
        Text(t, "OldCaption", new Rect(40, 90, 260, 52), "Current password", 22, Muted);
        screen.passwordInputField = Field(t, "Old", new Rect(320, 90, 420, 52), "", limit: 64, masked: true);
        Text(t, "NewCaption", new Rect(40, 160, 260, 52), "New password", 22, Muted);
        screen.newPasswordInputField = Field(t, "New", new Rect(320, 160, 420, 52), "", limit: 64, masked: true);
        Text(t, "ConfirmCaption", new Rect(40, 230, 260, 52), "Confirm password", 22, Muted);
        screen.confirmPasswordInputField = Field(t, "Confirm", new Rect(320, 230, 420, 52), "", limit: 64, masked: true);
        screen.okBtn = LobbyWidgets.PillButton("Ok", t, new Rect(320, 310, 200, 56), "Green", "OK", 24, null);
        screen.messageText = Text(t, "Message", new Rect(40, 390, 960, 44), "", 22, Gold);
        screen.messageText.GameObject.SetActive(false);
        return t;
    }

    private static GameObject BuildPinTab(GameObject parent, Rect body)
    {
        var t = Tab(parent, "ChangePinScreen", body);
        var screen = t.AddComponent<ChangePinScreen>();
        Text(t, "Heading", new Rect(40, 20, 600, 40), "Change your PIN", 24, Color.White);
        Text(t, "PinCaption", new Rect(40, 90, 260, 52), "Current PIN", 22, Muted);
        // Unlike the PIN on the send tab, which takes what is typed and is judged on sending, the
        // three fields here restrict input to four digits while typing.
        screen.pinInputField = Field(t, "Pin", new Rect(320, 90, 200, 52), "", limit: 4, digits: true, masked: true);
        Text(t, "NewCaption", new Rect(40, 160, 260, 52), "New PIN", 22, Muted);
        screen.newPinInputField = Field(t, "NewPin", new Rect(320, 160, 200, 52), "", limit: 4, digits: true, masked: true);
        Text(t, "ConfirmCaption", new Rect(40, 230, 260, 52), "Confirm PIN", 22, Muted);
        screen.confirmPinInputField = Field(t, "ConfirmPin", new Rect(320, 230, 200, 52), "", limit: 4, digits: true, masked: true);
        screen.okBtn = LobbyWidgets.PillButton("Ok", t, new Rect(320, 310, 200, 56), "Green", "OK", 24, null);
        screen.messageText = Text(t, "Message", new Rect(40, 390, 960, 44), "", 22, Gold);
        screen.messageText.GameObject.SetActive(false);
        return t;
    }

    /// <summary>
    /// X is measured from the row's left edge. Row cells read this table by index and the captions
    /// by loop, so entry order must stay From, To, Points, Date, Status. Columns are 6 apart, and
    /// Status ends at 788 + 90 = 878, just before an incoming row's Accept button at 880.
    /// </summary>
    private static readonly (string Caption, float X, float W)[] Columns =
        [("From", 64, 170), ("To", 240, 170), ("Points", 416, 110), ("Date", 532, 250), ("Status", 788, 90)];

    private static void ListHeader(GameObject tab)
    {
        // The list starts at x 20 in the tab, so 20 is added to line each caption up with its
        // cells: Points is at 416 in a row and at 436 here.
        foreach (var (caption, x, w) in Columns)
            Text(tab, "Column" + caption, new Rect(20 + x, 54, w, 28), caption, 18, Muted);
    }

    private static ScrollRect ListArea(GameObject tab, out Transform content)
    {
        // Ends at 86 + 324 = 410, above the controls that start at 420. Its width of 996 leaves 12
        // beyond the 984 of a row.
        var scroll = LobbyWidgets.List("List", tab, new Rect(20, 86, 996, 324), 6, FieldFill);
        content = scroll.Content!.Transform;
        return scroll;
    }

    /// <summary>A row template (inactive, outside the list): toggle, five columns and, for incoming rows, its own answers.</summary>
    private static GameObject RowTemplate(GameObject tab, bool incoming)
    {
        // The fill is fully transparent, but its image stays a raycast target so that the row's
        // button can be clicked anywhere along the row, not just on its texts.
        var go = LobbyWidgets.Panel(incoming ? "ReceivableRow" : "TransferableRow", tab, new Rect(0, 0, 984, 56), Gold with { A = 0 });
        go.GetComponent<Image>()!.RaycastTarget = true;
        go.AddComponent<LayoutElement>().PreferredHeight = 56;
        // With no transition the button does not restyle the row's background when hovered or
        // pressed.
        go.AddComponent<Button>().Transition = Tarvel.Engine.UI.Transition.None;
        // A one-unit line along the bottom of the 56-high row; it ignores raycasts so that it does
        // not take clicks from the row.
        LobbyWidgets.Panel("Rule", go, new Rect(0, 55, 984, 1), FieldEdge).GetComponent<Image>()!.RaycastTarget = false;
        go.SetActive(false);
        var row = go.AddComponent<ReceivablePrefab>();
        row.togglebtn = LobbyWidgets.CheckBox("Select", go, new Rect(14, 12, 32, 32));
        row.From = Text(go, "From", new Rect(Columns[0].X, 0, Columns[0].W, 56), "", 19, Color.White);
        row.To = Text(go, "To", new Rect(Columns[1].X, 0, Columns[1].W, 56), "", 19, Color.White);
        row.Amount = Text(go, "Amount", new Rect(Columns[2].X, 0, Columns[2].W, 56), "", 21, Gold);
        row.Date = Text(go, "Date", new Rect(Columns[3].X, 0, Columns[3].W, 56), "", 16, Muted);
        row.Status = Text(go, "Status", new Rect(Columns[4].X, 0, Columns[4].W, 56), "", 18, Muted);
        // Outgoing rows leave Accept and Reject unassigned, so code that handles both kinds of row
        // through ReceivablePrefab must allow for null there.
        if (incoming)
        {
            row.Accept = LobbyWidgets.PillButton("Accept", go, new Rect(880, 10, 46, 38), "Green", "\u2713", 22, null);
            row.Reject = LobbyWidgets.PillButton("Reject", go, new Rect(932, 10, 46, 38), "Red", "X", 20, null);
        }
        row.temp = go;
        return go;
    }

    // ---- small builders ---------------------------------------------------------------------

    private static Label Text(GameObject parent, string name, Rect rect, string text, float size, Color color,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false) =>
        LobbyWidgets.Text(name, parent, rect, text, size, color, align, bold);

    /// <summary>
    /// LobbyWidgets.Input takes masked, limit, digits, while this helper takes limit, digits,
    /// masked. Keep naming the two flags at the call sites, because swapped booleans would still
    /// compile.
    /// </summary>
    private static InputField Field(GameObject parent, string name, Rect rect, string placeholder, int limit, bool digits = false, bool masked = false) =>
        LobbyWidgets.Input(name, parent, rect, placeholder, masked, limit, digits, 24, FieldFill, Color.White);
}

/// <summary>Shows the account toast texts in the panel for a few seconds.</summary>
public sealed class AccountToastLine : Behaviour
{
    public const float Seconds = 3f;
    public Label? label;
    private float hideAt;
    private readonly Action<string> onShown;

    public AccountToastLine()
    {
        // The delegate is built once and used for both adding and removing, so unsubscribing takes
        // off exactly what was subscribed.
        onShown = OnShown;
    }

    /// <summary>
    /// The subscription lasts only while the component is enabled, so texts raised while the panel
    /// is closed are dropped instead of appearing when it reopens.
    /// </summary>
    protected override void OnEnable() => AccountToast.Shown += onShown;
    protected override void OnDisable() => AccountToast.Shown -= onShown;

    private void OnShown(string text)
    {
        // An empty text is ignored and does not clear a toast that is already showing.
        if (label == null || text.Length == 0) return;
        label.Text = text;
        label.GameObject.SetActive(true);
        // Each new text restarts the full time: one shown at 0 s and replaced at 2 s disappears at
        // 5 s, not at 3 s. Real time is used, so game time scaling does not stretch it.
        hideAt = Time.RealtimeSinceStartup + Seconds;
    }

    protected override void Update()
    {
        // Closing the panel during a toast leaves the label active. As hideAt is an absolute time,
        // the first update after reopening hides it if that time has passed.
        if (label != null && label.GameObject.ActiveSelf && Time.RealtimeSinceStartup >= hideAt) label.GameObject.SetActive(false);
    }
}
