using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Tarvel.Server;

namespace Tarvel.App;

/// <summary>
/// The in-process local game server, on a free loopback port, for the life of the app. Its address is known at
/// once; it starts when <see cref="Launch"/> is called (after the first frame, so it does not compete with the
/// window opening) and <see cref="Ready"/> completes once it listens. Nothing of the server's own types is touched
/// on the calling thread, so its assemblies load on the thread pool too.
/// </summary>
internal sealed class LocalServerHandle : IDisposable
{
    private readonly TaskCompletionSource<IAsyncDisposable> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly int port;
    // Holds the port from the moment its address is handed out until the server binds it: the server starts
    // seconds later, and a free port left open that long is soon taken by some other program's socket.
    private readonly TcpListener reservation;
    private int launched;
    private int released;

    private LocalServerHandle(TcpListener reservation)
    {
        this.reservation = reservation;
        port = ((IPEndPoint)reservation.LocalEndpoint).Port;
        BaseAddress = $"http://127.0.0.1:{port}";
    }

    public string BaseAddress { get; }
    public Task Ready => ready.Task;

    /// <summary>The seed file the server created its players from.</summary>
    public static string SeedFile => Path.Combine(AppContext.BaseDirectory, SeedFileName());

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string SeedFileName() => SeedPlayers.FileName;

    /// <summary>Picks the port now, so the address is known at once; <see cref="Launch"/> starts the server.</summary>
    public static LocalServerHandle Create()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LocalServerHandle(listener);
    }

    /// <summary>Starts the server on the thread pool (once; later calls do nothing).</summary>
    public void Launch()
    {
        if (Interlocked.Exchange(ref launched, 1) != 0) return;
        _ = Task.Run(async () =>
        {
            try
            {
                ready.TrySetResult(await StartServer(port, Release).ConfigureAwait(false));
            }
            catch (Exception e) { ready.TrySetException(e); }
            finally { Release(); }
        });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task<IAsyncDisposable> StartServer(int port, Action releasePort) =>
        await LocalGameServer.StartAsync(new ServerOptions
        {
            Urls = $"http://127.0.0.1:{port}",
            // The port stays held while the server opens its database and modules (hundreds of milliseconds, in which
            // another program's socket took it once), and is let go only as the server binds it.
            BeforeListen = releasePort,
            // The server's lines go to the app's console and log file (a reset code among them, for the player here).
            Log = line => Tarvel.Engine.Log.Info(line),
        }).ConfigureAwait(false);

    private void Release()
    {
        if (Interlocked.Exchange(ref released, 1) == 0) reservation.Stop();
    }

    public void Dispose()
    {
        Release();
        if (launched == 0) return;
        IAsyncDisposable server;
        try { server = ready.Task.GetAwaiter().GetResult(); }
        catch (Exception) { return; } // it never started; nothing to stop
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
