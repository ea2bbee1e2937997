using Accountscript;
using Tarvel.Account.UI;
using Tarvel.Engine;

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

    /// <summary>Builds the panel under <paramref name="parent"/> (a scene root when null) and returns its controller.</summary>
    public static MyAccountScript Build(Transform? parent = null)
    {
        EnsureSocketRequest();

        var root = new GameObject(ObjectName);
        if (parent != null) root.Transform.SetParent(parent, false);
        root.SetActive(false);
        Widget<AccountWidget>(root, new Rect(0, 0, 1280, 720), Backdrop, raycast: true);
        root.AddComponent<AccountUIRoot>();
        var panel = root.AddComponent<MyAccountScript>();

        var frame = Child<AccountWidget>(root.Transform, "Frame", new Rect(90, 40, 1100, 640), PanelFill);
        frame.BorderColor = PanelEdge;
        frame.BorderWidth = 3;
        var f = frame.Transform;
        Text(f, "Title", new Rect(32, 18, 400, 44), "My Account", 32, Color.White);
        Text(f, "BalanceCaption", new Rect(640, 18, 200, 44), "Balance", 22, Muted, TextAlign.Right);
        panel.balance = Text(f, "Balance", new Rect(850, 18, 180, 44), "0.00", 30, Gold, TextAlign.Right);
        var close = Button(f, "Close", new Rect(1046, 16, 40, 40), "X", RedButton, 22);
        close.AddListener(() =>
        {
            root.SetActive(false);
            AccountLobbyLink.TryShowHome();
        });

        string[] names = ["Send Points", "Receivables", "Transferables", "Change Password", "Change PIN"];
        var headerButtons = new List<AccountButton>();
        for (int i = 0; i < names.Length; i++)
        {
            var b = Button(f, "Header" + i, new Rect(32 + i * 208, 76, 200, 48), names[i], TabFill, 21);
            b.BorderColor = FieldEdge;
            headerButtons.Add(b);
        }
        panel.headers = headerButtons.Take(4).Cast<AccountLabel>().ToList();
        var body = new Rect(32, 140, 1036, 480);

        panel.PointTransferScreen = BuildSendTab(f, body);
        panel.ReceivablesScreen = BuildIncomingTab(f, body);
        panel.TransferablesScreen = BuildOutgoingTab(f, body);
        panel.ChangePasswordScreen = BuildPasswordTab(f, body);
        panel.ChangePinScreen = BuildPinTab(f, body);
        headerButtons[0].AddListener(panel.OnClickPointTransferScreen);
        headerButtons[1].AddListener(panel.OnClickReceivablesScreen);
        headerButtons[2].AddListener(panel.OnClickTransferablesScreen);
        headerButtons[3].AddListener(panel.OnClickChangePasswordScreen);
        headerButtons[4].AddListener(panel.OnClickChangePinScreen);

        var toast = Text(f, "Toast", new Rect(300, 588, 500, 40), "", 20, Color.White, TextAlign.Center);
        toast.Color = new Color(0, 0, 0, 0.75f);
        toast.Visible = false;
        root.AddComponent<AccountToastLine>().label = toast;

        panel.OnClickPointTransferScreen();
        root.SetActive(true);
        return panel;
    }

    /// <summary>The scene's account request service, created beside the panel when the scene has none.</summary>
    public static Account_SocketRequest EnsureSocketRequest()
    {
        if (Account_SocketRequest.instance.IsAlive()) return Account_SocketRequest.instance!;
        var go = new GameObject(RequestObjectName);
        return go.AddComponent<Account_SocketRequest>();
    }

    // ---- tabs ----------------------------------------------------------------------------

    private static GameObject Tab(Transform parent, string name, Rect body)
    {
        var tab = Child<AccountWidget>(parent, name, body, TabFill);
        tab.BorderColor = FieldEdge;
        tab.GameObject.SetActive(false);
        return tab.GameObject;
    }

    private static GameObject BuildSendTab(Transform parent, Rect body)
    {
        var tab = Tab(parent, "PointTransferScreen", body);
        var t = tab.Transform;
        var screen = tab.AddComponent<PointTransferScreen>();
        Text(t, "Heading", new Rect(40, 20, 600, 40), "Send points to another player", 24, Color.White);
        Text(t, "AvailableCaption", new Rect(640, 20, 220, 40), "Your balance", 20, Muted, TextAlign.Right);
        screen.mainBalance = Text(t, "MainBalance", new Rect(870, 20, 140, 40), "0.00", 24, Gold, TextAlign.Right);

        Text(t, "ReceiverCaption", new Rect(40, 90, 260, 52), "Receiver QZ ID", 22, Muted);
        screen.toAccountInputField = Field(t, "Receiver", new Rect(300, 90, 420, 52), "QZ12345678", limit: 10);
        Text(t, "AmountCaption", new Rect(40, 160, 260, 52), "Points", 22, Muted);
        screen.amountInputField = Field(t, "Amount", new Rect(300, 160, 420, 52), "Whole points", limit: 10, digits: true);
        Text(t, "PinCaption", new Rect(40, 230, 260, 52), "PIN", 22, Muted);
        screen.pwdInputField = Field(t, "Pin", new Rect(300, 230, 200, 52), "4 digits", limit: 4, digits: true, masked: true);

        screen.okBtn = Button(t, "Ok", new Rect(300, 310, 200, 56), "OK", Green, 24);
        screen.backBtn = Button(t, "Back", new Rect(520, 310, 200, 56), "Clear", Blue, 22);
        screen.backBtn.AddListener(() => { screen.ResetUi(); screen.ClearErrorMessage(); });
        screen.errorMessageText = Text(t, "Message", new Rect(40, 390, 960, 44), "", 22, Gold);
        return tab;
    }

    private static GameObject BuildIncomingTab(Transform parent, Rect body)
    {
        var tab = Tab(parent, "ReceivablesScreen", body);
        var t = tab.Transform;
        var template = RowTemplate(t, incoming: true);
        var scroll = ListArea(t, out var content);
        var screen = tab.AddComponent<ReceivableScreen>();
        screen.receivablePrefab = template;
        screen.content = content;
        Text(t, "Heading", new Rect(20, 10, 500, 40), "Transfers waiting for you", 22, Color.White);
        screen.mainBalance = Text(t, "MainBalance", new Rect(820, 10, 190, 40), "", 22, Gold, TextAlign.Right);
        ListHeader(t);
        screen.all = Toggle(t, "SelectAll", new Rect(20, 424, 36, 36));
        screen.all.AddListener(_ => screen.selectall());
        Text(t, "SelectAllCaption", new Rect(64, 424, 140, 36), "Select all", 20, Muted);
        screen.received = Button(t, "Accept", new Rect(560, 420, 140, 46), "Accept", Green, 22);
        screen.reject = Button(t, "Reject", new Rect(712, 420, 140, 46), "Reject", RedButton, 22);
        var refresh = Button(t, "Refresh", new Rect(864, 420, 150, 46), "Refresh", Blue, 22);
        screen.received.AddListener(screen.newAccept);
        screen.reject.AddListener(screen.newReject);
        refresh.AddListener(screen.RefreshNow);
        screen.messageText = Text(t, "Message", new Rect(210, 424, 340, 36), "", 18, Gold);
        screen.messageText.Visible = false;
        _ = scroll;
        return tab;
    }

    private static GameObject BuildOutgoingTab(Transform parent, Rect body)
    {
        var tab = Tab(parent, "TransferablesScreen", body);
        var t = tab.Transform;
        var template = RowTemplate(t, incoming: false);
        ListArea(t, out var content);
        var screen = tab.AddComponent<TransferablesScreen>();
        screen.TransferablePrefab = template;
        screen.content = content;
        Text(t, "Heading", new Rect(20, 10, 500, 40), "Transfers you sent", 22, Color.White);
        screen.mainBalance = Text(t, "MainBalance", new Rect(820, 10, 190, 40), "", 22, Gold, TextAlign.Right);
        ListHeader(t);
        screen.all = Toggle(t, "SelectAll", new Rect(20, 424, 36, 36));
        screen.all.AddListener(_ => screen.SelectAll());
        Text(t, "SelectAllCaption", new Rect(64, 424, 140, 36), "Select all", 20, Muted);
        var cancel = Button(t, "Cancel", new Rect(830, 420, 184, 46), "Cancel transfer", RedButton, 21);
        cancel.AddListener(screen.rejecttransfer);
        cancel.Visible = false;
        screen.RejectBtn = cancel.GameObject;
        screen.messageText = Text(t, "Message", new Rect(210, 424, 600, 36), "", 18, Gold);
        screen.messageText.Visible = false;
        return tab;
    }

    private static GameObject BuildPasswordTab(Transform parent, Rect body)
    {
        var tab = Tab(parent, "ChangePasswordScreen", body);
        var t = tab.Transform;
        var screen = tab.AddComponent<ChangePasswordScreen>();
        Text(t, "Heading", new Rect(40, 20, 600, 40), "Change your password", 24, Color.White);
        Text(t, "OldCaption", new Rect(40, 90, 260, 52), "Current password", 22, Muted);
        screen.passwordInputField = Field(t, "Old", new Rect(320, 90, 420, 52), "", limit: 64, masked: true);
        Text(t, "NewCaption", new Rect(40, 160, 260, 52), "New password", 22, Muted);
        screen.newPasswordInputField = Field(t, "New", new Rect(320, 160, 420, 52), "", limit: 64, masked: true);
        Text(t, "ConfirmCaption", new Rect(40, 230, 260, 52), "Confirm password", 22, Muted);
        screen.confirmPasswordInputField = Field(t, "Confirm", new Rect(320, 230, 420, 52), "", limit: 64, masked: true);
        screen.okBtn = Button(t, "Ok", new Rect(320, 310, 200, 56), "OK", Green, 24);
        screen.messageText = Text(t, "Message", new Rect(40, 390, 960, 44), "", 22, Gold);
        screen.messageText.Visible = false;
        return tab;
    }

    private static GameObject BuildPinTab(Transform parent, Rect body)
    {
        var tab = Tab(parent, "ChangePinScreen", body);
        var t = tab.Transform;
        var screen = tab.AddComponent<ChangePinScreen>();
        Text(t, "Heading", new Rect(40, 20, 600, 40), "Change your PIN", 24, Color.White);
        Text(t, "PinCaption", new Rect(40, 90, 260, 52), "Current PIN", 22, Muted);
        screen.pinInputField = Field(t, "Pin", new Rect(320, 90, 200, 52), "", limit: 4, digits: true, masked: true);
        Text(t, "NewCaption", new Rect(40, 160, 260, 52), "New PIN", 22, Muted);
        screen.newPinInputField = Field(t, "NewPin", new Rect(320, 160, 200, 52), "", limit: 4, digits: true, masked: true);
        Text(t, "ConfirmCaption", new Rect(40, 230, 260, 52), "Confirm PIN", 22, Muted);
        screen.confirmPinInputField = Field(t, "ConfirmPin", new Rect(320, 230, 200, 52), "", limit: 4, digits: true, masked: true);
        screen.okBtn = Button(t, "Ok", new Rect(320, 310, 200, 56), "OK", Green, 24);
        return tab;
    }

    private static readonly (string Caption, float X, float W)[] Columns =
        [("From", 64, 170), ("To", 240, 170), ("Points", 416, 110), ("Date", 532, 250), ("Status", 788, 90)];

    private static void ListHeader(Transform tab)
    {
        foreach (var (caption, x, w) in Columns)
            Text(tab, "Column" + caption, new Rect(20 + x, 54, w, 28), caption, 18, Muted);
    }

    private static AccountScrollView ListArea(Transform tab, out Transform content)
    {
        var scroll = Child<AccountScrollView>(tab, "List", new Rect(20, 86, 996, 324), FieldFill);
        scroll.BorderColor = FieldEdge;
        scroll.RowHeight = 56;
        scroll.RowSpacing = 6;
        var c = new GameObject("Content");
        c.Transform.SetParent(scroll.Transform, false);
        var cw = c.AddComponent<AccountWidget>();
        cw.Rect = new Rect(6, 6, 984, 0);
        scroll.Content = c.Transform;
        content = c.Transform;
        return scroll;
    }

    /// <summary>A row template (inactive, outside the list): toggle, five columns and, for incoming rows, its own answers.</summary>
    private static GameObject RowTemplate(Transform tab, bool incoming)
    {
        var rowWidget = Child<AccountWidget>(tab, incoming ? "ReceivableRow" : "TransferableRow", new Rect(0, 0, 984, 56), Gold with { A = 0 });
        rowWidget.BorderColor = FieldEdge;
        rowWidget.BorderWidth = 1;
        rowWidget.RaycastTarget = true;
        var go = rowWidget.GameObject;
        go.SetActive(false);
        var row = go.AddComponent<ReceivablePrefab>();
        var t = go.Transform;
        row.togglebtn = Toggle(t, "Select", new Rect(14, 12, 32, 32));
        row.From = Text(t, "From", new Rect(Columns[0].X, 0, Columns[0].W, 56), "", 19, Color.White);
        row.To = Text(t, "To", new Rect(Columns[1].X, 0, Columns[1].W, 56), "", 19, Color.White);
        row.Amount = Text(t, "Amount", new Rect(Columns[2].X, 0, Columns[2].W, 56), "", 21, Gold);
        row.Date = Text(t, "Date", new Rect(Columns[3].X, 0, Columns[3].W, 56), "", 16, Muted);
        row.Status = Text(t, "Status", new Rect(Columns[4].X, 0, Columns[4].W, 56), "", 18, Muted);
        if (incoming)
        {
            row.Accept = Button(t, "Accept", new Rect(884, 10, 44, 36), "\u2713", Green, 22);
            row.Reject = Button(t, "Reject", new Rect(934, 10, 44, 36), "X", RedButton, 20);
        }
        row.temp = go;
        return go;
    }

    // ---- small builders ---------------------------------------------------------------------

    private static T Widget<T>(GameObject go, Rect rect, Color color, bool raycast = false) where T : AccountWidget, new()
    {
        var w = go.AddComponent<T>();
        w.Rect = rect;
        w.Color = color;
        if (raycast) w.RaycastTarget = true;
        return w;
    }

    private static T Child<T>(Transform parent, string name, Rect rect, Color color) where T : AccountWidget, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return Widget<T>(go, rect, color);
    }

    private static AccountLabel Text(Transform parent, string name, Rect rect, string text, float size, Color color, TextAlign align = TextAlign.Left)
    {
        var l = Child<AccountLabel>(parent, name, rect, Color.Clear);
        l.Text = text;
        l.FontSize = size;
        l.TextColor = color;
        l.Align = align;
        return l;
    }

    private static AccountButton Button(Transform parent, string name, Rect rect, string text, Color fill, float size)
    {
        var b = Child<AccountButton>(parent, name, rect, fill);
        b.Text = text;
        b.FontSize = size;
        b.TextColor = Color.White;
        return b;
    }

    private static AccountInputField Field(Transform parent, string name, Rect rect, string placeholder, int limit, bool digits = false, bool masked = false)
    {
        var f = Child<AccountInputField>(parent, name, rect, FieldFill);
        f.BorderColor = FieldEdge;
        f.Placeholder = placeholder;
        f.CharacterLimit = limit;
        f.DigitsOnly = digits;
        f.Masked = masked;
        f.FontSize = 24;
        return f;
    }

    private static AccountToggle Toggle(Transform parent, string name, Rect rect)
    {
        var t = Child<AccountToggle>(parent, name, rect, Color.Clear);
        t.BorderColor = FieldEdge;
        return t;
    }
}

/// <summary>Shows the account toast texts in the panel for a few seconds.</summary>
public sealed class AccountToastLine : Behaviour
{
    public const float Seconds = 3f;
    public AccountLabel? label;
    private float hideAt;
    private readonly Action<string> onShown;

    public AccountToastLine()
    {
        onShown = OnShown;
    }

    protected override void OnEnable() => AccountToast.Shown += onShown;
    protected override void OnDisable() => AccountToast.Shown -= onShown;

    private void OnShown(string text)
    {
        if (label == null || text.Length == 0) return;
        label.Text = text;
        label.Visible = true;
        hideAt = Time.RealtimeSinceStartup + Seconds;
    }

    protected override void Update()
    {
        if (label != null && label.Visible && Time.RealtimeSinceStartup >= hideAt) label.Visible = false;
    }
}
