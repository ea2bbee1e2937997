using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tarvel.Server.Games;

namespace Tarvel.Server.Tests;

/// <summary>The smallest module of an older room: game "legacy-" + room, serving that room. A join is greeted with
/// "OnCurrentTimer"; "OnBetsPlaced" is recorded and answered {"status":200}; a scripted {"win": points} settles a round
/// holding that win for every player in the room and tells the room "OnWinNo".</summary>
public sealed class RoomTestModule(string room) : IGameModule
{
    private IGameContext context = null!;
    private int rounds;

    public string GameId { get; } = "legacy-" + room;
    public string? Room { get; } = room;
    public IReadOnlyCollection<string> RawEvents { get; } = ["OnBetsPlaced"];

    /// <summary>The players whose "OnBetsPlaced" reached this module, in order.</summary>
    public ConcurrentQueue<string> Bets { get; } = new();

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

    public void HandleRaw(RawGameEvent raw)
    {
        Bets.Enqueue(raw.PlayerId);
        raw.Reply("OnBetsPlaced", new JsonObject { ["status"] = 200 });
    }

    public IReadOnlyList<RawMessage> PlayerJoinedRoom(string playerId, long nowMs) =>
        [new RawMessage("OnCurrentTimer", new JsonObject { ["gametimer"] = 20, ["RoundCount"] = rounds })];
}
