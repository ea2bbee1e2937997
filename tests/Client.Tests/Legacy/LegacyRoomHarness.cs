using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using AndarBahar.ServerStuff;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Legacy.AndarBahar;
using Tarvel.Server;
using Tarvel.Server.Games;

namespace Tarvel.Client.Tests.Legacy;

/// <summary>The smallest module of an older room on the local server: game "legacy-" + room, serving that room. A join
/// is greeted with "OnCurrentTimer"; a scripted {"win": points} holds that win for every player in the room and tells
/// the room "OnWinNo".</summary>
public sealed class LegacyRoomModule(string room) : IGameModule
{
    private IGameContext context = null!;
    private int rounds;

    public string GameId { get; } = "legacy-" + room;
    public string? Room { get; } = room;
    public ConcurrentQueue<string> Joined { get; } = new();

    public void Start(IGameContext c) => context = c;

    public void Tick(long nowMs)
    {
        while (context.TryTakeScriptedResult(out var script))
        {
            long win = (long)(decimal.Parse(script?["win"]?.ToJsonString() ?? "0", System.Globalization.CultureInfo.InvariantCulture) * 100);
            string round = GameId + "-" + ++rounds;
            context.Wallet.SettleRound(round, context.RoomPlayers.Select(p => (p, win, (JsonObject?)null)));
            context.SendRaw(null, "OnWinNo", new JsonObject { ["roundId"] = round, ["win"] = win / 100m });
        }
    }

    public JsonObject BuildState(string playerId, long nowMs) => new();

    public CommandResult Handle(GameCommand command) => CommandResult.Unknown(command);

    public IReadOnlyList<RawMessage> PlayerJoinedRoom(string playerId, long nowMs)
    {
        Joined.Enqueue(playerId);
        return [new RawMessage("OnCurrentTimer", new JsonObject { ["gametimer"] = 20, ["RoundCount"] = rounds })];
    }
}

/// <summary>The older Andar Bahar's scene against the local server with room "3" served, the demo player signed in,
/// the wallet and the session on the live transport; both clocks stepped by hand.</summary>
public sealed class LegacyRoomHarness : LoopbackHarness
{
    public const string LoginScene = "01_Login";

    private LegacyRoomHarness(LoopbackTable loopback, LegacyRoomModule module, string saves) : base(loopback)
    {
        Module = module;
        SavesFolder = saves;
    }

    /// <summary>The table's save files' folder (a fresh one per harness).</summary>
    public string SavesFolder { get; }

    public LegacyRoomModule Module { get; private set; }

    public static async Task<LegacyRoomHarness> StartAsync()
    {
        var module = new LegacyRoomModule("3");
        var loopback = await LoopbackTable.StartAsync("tarvel-legacy-tests", o => o.Modules.Add(module), host =>
        {
            host.RegisterScene(LegacyAndarBaharScene.SceneName, LegacyAndarBaharScene.Build);
            host.RegisterScene(LoginScene, _ => { });
        });
        var saves = Path.Combine(Path.GetTempPath(), "tarvel-legacy-tests-saves", Guid.NewGuid().ToString("N"));
        Tarvel.Legacy.Shared.LegacySaves.Folder = saves;
        return new LegacyRoomHarness(loopback, module, saves);
    }

    public string ActiveScene => SceneManager.GetActiveScene().Name;

    public AndarBahar_ServerRequest Request => AndarBahar_ServerRequest.instance ?? throw new InvalidOperationException("no request component");
    public AndarBahar_ServerResponse Response => AndarBahar_ServerResponse.Instance ?? throw new InvalidOperationException("no response component");
    public LegacyAndarBaharTable Table => EngineObject.FindObjectOfType<LegacyAndarBaharTable>(true) ?? throw new InvalidOperationException("no table");

    /// <summary>The server's one socket (the table's), and its room.</summary>
    public string? ServerRoom => Server.Hub.Sockets.SingleOrDefault()?.Room;

    /// <summary>Opens the older table and waits until the server has the socket in room "3".</summary>
    public void OpenTable()
    {
        Loopback.OpenScene(LegacyAndarBaharScene.SceneName);
        Assert.True(PumpUntil(() => ServerRoom == "3" && Request.Link.Joined), "the table did not join room 3");
        // The join's "OnCurrentTimer" has been handled (it resets the thrown-out flag).
        Assert.True(PumpUntil(() => Response.on_current), "the table did not hear OnCurrentTimer");
    }

    /// <summary>Back to the lobby, two frames on.</summary>
    public void LeaveToLobby() => Loopback.LeaveToLobby();

    /// <summary>The server sends the table's socket a raw event.</summary>
    public void ServerSends(string eventName, JsonNode? data) =>
        Assert.True(Server.EmitRaw(Server.Hub.Sockets.Single().Sid, eventName, data), "no socket to send " + eventName + " to");

    /// <summary>Steps the engine's clocks by <paramref name="seconds"/> in frames (the server's clock stays).</summary>
    public void StepEngine(double seconds, double frame = 0.1)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame) Host.Step(frame);
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (Directory.Exists(SavesFolder)) Directory.Delete(SavesFolder, recursive: true);
    }

    /// <summary>The server restarts on its port with a fresh room module.</summary>
    public async Task RestartServerAsync()
    {
        await StopServerAsync();
        Module = new LegacyRoomModule("3");
        await StartServerAgainAsync(o => o.Modules.Add(Module));
    }
}
