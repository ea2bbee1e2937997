using Tarvel.Server;

namespace Tarvel.App;

/// <summary>The in-process local game server, on a free loopback port, for the life of the app.</summary>
internal sealed class LocalServerHandle : IDisposable
{
    private readonly LocalGameServer server;

    private LocalServerHandle(LocalGameServer server) => this.server = server;

    public string BaseAddress => server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>The seed file the server created its players from.</summary>
    public static string SeedFile => Path.Combine(AppContext.BaseDirectory, SeedPlayers.FileName);

    public static LocalServerHandle Start()
    {
        // Started synchronously: the window's frame loop owns the main thread afterwards.
        var server = LocalGameServer.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0" })
            .GetAwaiter().GetResult();
        return new LocalServerHandle(server);
    }

    public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
