using System.Globalization;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Games.Shared;
using Tarvel.UI;

namespace Tarvel.Legacy.Tables;

/// <summary>
/// The frame every older table stands in: the felt, a gold-rimmed card with the game's name, a status line (waiting
/// for the round until the table says otherwise), the wallet's available balance, and the exit. Its
/// <see cref="LegacyTableView"/> keeps the balance current, shows the connection strip while the room link is down,
/// and runs the exit on Escape.
/// </summary>
public static class LegacyTableFrame
{
    public const string WaitingText = "Waiting for the next round…";
    public const string StatusName = "LegacyStatus", BalanceName = "LegacyBalance", ExitName = "LegacyExit";

    /// <summary>Builds the frame under a canvas of its own; <paramref name="exit"/> is the table's leave.</summary>
    public static LegacyTableView Build(string sceneName, string title, Action exit)
    {
        var root = LobbyWidgets.Screen(sceneName + " Canvas", 0, LobbyArt.Felt);
        var card = LobbyWidgets.Card("Frame", root, new Rect(240, 150, 800, 420));
        LobbyWidgets.Text("Title", card, new Rect(0, 30, 800, 90), title, 60, LobbyTheme.Gold, bold: true);
        LobbyWidgets.Text("Generation", card, new Rect(0, 112, 800, 36), "Classic table", 24, LobbyTheme.TextSoft);
        var status = LobbyWidgets.Text(StatusName, card, new Rect(40, 170, 720, 60), WaitingText, 32, Color.White);
        status.RichText = false;
        var balance = LobbyWidgets.Text(BalanceName, card, new Rect(0, 240, 800, 40), "", 26, LobbyTheme.Gold);
        LobbyWidgets.PillButton(ExitName, card, new Rect(300, 310, 200, 64), "Red", "Lobby", 28, exit);
        var view = root.AddComponent<LegacyTableView>();
        view.Status = status;
        view.Balance = balance;
        view.Exit = exit;
        return view;
    }
}

/// <summary>The frame's live part alone, for a table that draws its own felt, balance and exit: the connection strip
/// while the room link is down and the exit on Escape.</summary>
public static class LegacyTableViewOnly
{
    public static LegacyTableView Build(string sceneName, Action exit)
    {
        var go = new GameObject(sceneName + " View");
        var view = go.AddComponent<LegacyTableView>();
        view.Exit = exit;
        return view;
    }
}

/// <summary>The frame's live part: balance, status, connection strip and back key.</summary>
public sealed class LegacyTableView : Behaviour
{
    public const float ConnectionLostAfterSeconds = 1.5f;

    private long shownRevision = -1;
    private float downSince = -1;
    private TableConnectionBanner? banner;

    public Label? Status;
    public Label? Balance;
    public Action? Exit;

    /// <summary>True while the table's room link is up and joined; none: always.</summary>
    public Func<bool>? Linked;

    /// <summary>The connection strip is on screen.</summary>
    public bool ConnectionLost => banner.IsAlive() && banner!.Shown;

    /// <summary>The status line's text.</summary>
    public string StatusText
    {
        get => Status?.Text ?? "";
        set
        {
            if (Status != null) Status.Text = value;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Exit?.Invoke();
        long revision = TarvelGlobals.BalanceRevision;
        if (revision != shownRevision && Balance != null)
        {
            shownRevision = revision;
            Balance.Text = "Balance " + LegacyStakes.ShownBalance.ToString("F2", CultureInfo.InvariantCulture);
        }
        WatchLink();
    }

    private void WatchLink()
    {
        bool up = Linked?.Invoke() ?? true;
        if (up)
        {
            downSince = -1;
            if (banner.IsAlive()) banner!.Show(false);
            return;
        }
        if (downSince < 0) downSince = Time.UnscaledTime;
        if (Time.UnscaledTime - downSince < ConnectionLostAfterSeconds) return;
        if (!banner.IsAlive()) banner = TableConnectionBanner.Create();
        banner!.Show(true);
    }

    protected override void OnDestroy()
    {
        if (banner.IsAlive()) Destroy(banner!.GameObject);
    }
}
