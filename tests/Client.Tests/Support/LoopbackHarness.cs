using System.Text.Json.Nodes;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Networking;
using Tarvel.Server;

namespace Tarvel.Client.Tests.Support;

/// <summary>
/// What a table's harness hands its tests from the <see cref="LoopbackTable"/> under it: the server and its clock,
/// the headless host, the signed-in player's wallet and session, frames that wait for the network without moving a
/// clock, and what the client sent. A table's harness adds how it starts, opens and steps its own table.
/// </summary>
public abstract class LoopbackHarness : IAsyncDisposable
{
    public const string Player = LoopbackTable.Player;
    public const string Password = LoopbackTable.Password;
    public const long StartMs = LoopbackTable.StartMs;

    protected LoopbackHarness(LoopbackTable loopback) => Loopback = loopback;

    protected LoopbackTable Loopback { get; }

    public LocalGameServer Server => Loopback.Server;
    public ManualServerClock Clock => Loopback.Clock;
    public HeadlessHost Host => Loopback.Host;
    public HttpClient Http => Loopback.Http;
    public SocketIOTransport? Transport => Loopback.Transport;
    public TarvelSocketSession Session => Loopback.Session;
    public BalanceService Wallet => Loopback.Wallet;

    /// <summary>One frame with no clock movement.</summary>
    public void Pump() => Loopback.Pump();

    public bool PumpUntil(Func<bool> condition, int timeoutMs = 15000) => Loopback.PumpUntil(condition, timeoutMs);

    public void PumpFor(int milliseconds) => Loopback.PumpFor(milliseconds);

    /// <summary>Pumps frames without moving a clock until no request is in flight: what every harness waits for before
    /// either clock moves (<see cref="NetworkSettle"/>).</summary>
    public bool Settle(int timeoutMs = 3000) => Loopback.Settle(timeoutMs);

    public double ServerBalance() => Loopback.ServerBalance();

    /// <summary>The server goes away (see <see cref="LoopbackTable.StopServerAsync"/>).</summary>
    public Task StopServerAsync() => Loopback.StopServerAsync();

    /// <summary>The server back on the same port and data folder (see <see cref="LoopbackTable.StartServerAgainAsync"/>).</summary>
    public Task StartServerAgainAsync(Action<ServerOptions> configure) => Loopback.StartServerAgainAsync(configure);

    /// <summary>
    /// The server drops the table's one socket; returns once the client has seen the link go: the session no longer
    /// connected, or the transport already trying again (down and up again within one frame on a busy machine).
    /// </summary>
    public void DropLink()
    {
        Assert.True(PumpUntil(() => Server.Hub.Sockets.Count == 1, 3000), "the server does not hold the table's one socket");
        long attempts = Transport?.ConnectAttempts ?? 0;
        Assert.True(Server.DropSocket(Server.Hub.Sockets.Single().Sid));
        Assert.True(PumpUntil(() => !Session.IsConnected || (Transport?.ConnectAttempts ?? 0) > attempts, 3000), "the client did not see the link drop");
    }

    /// <summary>How many messages of this event the client sent.</summary>
    public int Sent(string eventName) => Loopback.Sent(eventName);

    /// <summary>The "game:command" envelopes of one command (all of them when null) the client sent, oldest first.</summary>
    public List<JsonObject> SentCommands(string? command = null) => Loopback.SentCommands(command);

    public virtual ValueTask DisposeAsync() => Loopback.DisposeAsync();
}
