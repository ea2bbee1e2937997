using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tarvel.Server.Games;

namespace Tarvel.Client.Tests.Lumdrix;

/// <summary>
/// The reel game's two routes on the local server answering what the test queued, so the cabinet meets the answers a
/// real backend may give (a refusal in a 200, no play record, numbers in exponent form, a state it must not trust):
/// each command takes the next queued (HTTP status, body), each state call the next queued state (the last one again
/// when none is queued). <see cref="Hold"/> keeps the next command unanswered until <see cref="Answer"/>. The bodies the
/// cabinet sent are kept as it wrote them.
/// </summary>
internal sealed class CannedLumdrixModule : IGameModule
{
    private readonly ConcurrentQueue<(int Status, JsonObject Body)> commands = new();
    private readonly ConcurrentQueue<(int Status, JsonObject Body)> states = new();
    private (int Status, JsonObject Body) lastState = (200, Ok(new JsonObject { ["balance"] = 10000 }));
    private readonly ManualResetEventSlim released = new(true);
    private int stateCalls;

    public string GameId => "11";
    public ConcurrentQueue<string> Sent { get; } = new();
    public int StateCalls => Volatile.Read(ref stateCalls);
    public int CommandCalls => Sent.Count;

    public static JsonObject Ok(JsonObject data) => new() { ["status"] = 200, ["message"] = "OK", ["data"] = data };

    public void QueueCommand(int status, JsonObject body) => commands.Enqueue((status, body));

    public void QueueState(JsonObject data, int status = 200) => states.Enqueue((status, Ok(data)));

    public void QueueStateBody(int status, JsonObject body) => states.Enqueue((status, body));

    public void Hold() => released.Reset();

    public void Answer() => released.Set();

    public IReadOnlyList<GameRoute> Routes =>
    [
        new GameRoute("/user/games/lumdrix/state", _ =>
        {
            Interlocked.Increment(ref stateCalls);
            if (states.TryDequeue(out var next)) lastState = next;
            return (lastState.Status, (JsonObject)lastState.Body.DeepClone());
        }),
        GameRoute.Post("/user/games/lumdrix/command", r =>
        {
            Sent.Enqueue(r.Body.ToJsonString());
            // Held: the cabinet's time-out ends its wait first (the test steps its clock), then the test lets go.
            released.Wait(TimeSpan.FromSeconds(30));
            return commands.TryDequeue(out var next) ? (next.Status, (JsonObject)next.Body.DeepClone())
                : (500, new JsonObject { ["status"] = 500, ["message"] = "nothing queued" });
        }),
    ];

    public void Start(IGameContext context) { }
    public void Tick(long nowMs) { }
    public JsonObject BuildState(string playerId, long nowMs) => new();
    public CommandResult Handle(GameCommand command) => CommandResult.Unknown(command);
}
