using System.Net;
using System.Net.Sockets;
using Tarvel.Server;

namespace Tarvel.App;

/// <summary>
/// The in-process local game server, on a free loopback port, for the life of the app. It starts beside the
/// window (the first frames do not wait for it); <see cref="Ready"/> completes once it listens.
/// </summary>
internal sealed class LocalServerHandle : IDisposable
{
    private LocalServerHandle(int port, Task<LocalGameServer> ready)
    {
        BaseAddress = $"http://127.0.0.1:{port}";
        Server = ready;
    }

    public string BaseAddress { get; }
    public Task<LocalGameServer> Server { get; }
    public Task Ready => Server;

    /// <summary>The seed file the server created its players from.</summary>
    public static string SeedFile => Path.Combine(AppContext.BaseDirectory, SeedPlayers.FileName);

    /// <summary>Picks the port now (so the address is known at once) and starts the server on the thread pool.</summary>
    public static LocalServerHandle Start()
    {
        var port = FreeLoopbackPort();
        var ready = Task.Run(() => LocalGameServer.StartAsync(new ServerOptions { Urls = $"http://127.0.0.1:{port}" }));
        return new LocalServerHandle(port, ready);
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            Server.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (Server.IsFaulted)
        {
            _ = e; // it never started; nothing to stop
        }
    }
}
