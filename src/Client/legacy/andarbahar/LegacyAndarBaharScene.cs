using AndarBahar.ServerStuff;
using Tarvel.Engine;
using Tarvel.Games.Shared;
using Tarvel.Legacy.Shared;
using Tarvel.Legacy.Tables;

namespace Tarvel.Legacy.AndarBahar;

/// <summary>
/// The older Andar Bahar's scene "Legacy_AndarBahar": its socket member (request and response on "AndarBaharServer"),
/// the table it hands the room's events to, and the older tables' frame. The table itself says only that it waits for
/// a round; the bets, cards and bots stand on this.
/// </summary>
public static class LegacyAndarBaharScene
{
    public const string SceneName = "Legacy_AndarBahar";
    public const string ServerObjectName = "AndarBaharServer";

    [SceneBuilder(SceneName)]
    public static void Build(Scene scene)
    {
        TableScene.EnsureServices();
        var server = new GameObject(ServerObjectName);
        var request = server.AddComponent<AndarBahar_ServerRequest>();
        var response = server.AddComponent<AndarBahar_ServerResponse>();
        var table = server.AddComponent<LegacyAndarBaharTable>();
        response.ABserverRequest = request;
        response.table = table;
        table.Response = response;
        var view = LegacyTableFrame.Build(SceneName, "Andar Bahar", table.BackButton);
        view.Linked = () => request.Link.IsConnected && request.Link.Joined;
        table.View = view;
    }
}

/// <summary>
/// The older Andar Bahar's table as far as it stands: it takes the room's events from the socket member, holds its
/// stakes under "3:legacy" (none yet) and leaves through the member. Until the first round shows it says it waits.
/// </summary>
public sealed class LegacyAndarBaharTable : Behaviour, IAndarBaharTable
{
    public const string GameId = "3";

    public AndarBahar_ServerResponse? Response;
    public LegacyTableView? View;

    /// <summary>The events the room sent this table, by name, in order.</summary>
    public List<string> Heard { get; } = [];

    public LegacyStakes Stakes { get; } = new(GameId);

    /// <summary>The preference that lets the first table start after a sign-in read "andar.nms".</summary>
    public const string StartedKey = "andarstarted";

    protected override void Start()
    {
        if (Response != null) Response.Leave.Routing += _ => Stakes.Release();
        // Once per sign-in the last round comes back from its file; one that cannot be read is kept aside and the
        // table goes on with a fresh save.
        LegacySaves.ReadOncePerSignIn(StartedKey, () => savebinary.LoadPlayerAndar());
    }

    public void OnCurrentTimer(string payload) => Heard.Add("OnCurrentTimer");
    public void OnTimerStart(string payload) => Heard.Add("OnTimerStart");
    public void OnTimeUp(string payload) => Heard.Add("OnTimeUp");
    public void AddBotsBets(string payload) => Heard.Add("OnBotsData");
    public void Take_Bet_response(string payload) => Heard.Add("OnWinAmount");
    public void OnWin(string payload) => Heard.Add("OnWinNo");
    public void SendBets_Response(string payload) => Heard.Add("OnBetsPlaced");

    /// <summary>The exit (and the server's "disconnected"): leave the room; the scene changes when the server answers.</summary>
    public void BackButton()
    {
        if (Response == null) return;
        Stakes.Release();
        Response.LeaveRoom();
    }

    protected override void OnDestroy() => Stakes.Destroy();
}
