using Tarvel.Server.Games;

namespace Tarvel.Server;

public sealed class ServerOptions
{
    /// <summary>Where the database and the settings live; default: $XDG_DATA_HOME/tarvel-server (or ~/.local/share/tarvel-server).</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Kestrel addresses; port 0 picks a free port. Loopback by default.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Turns on the test control surface (/__test/ and <see cref="LocalGameServer.Test"/>).</summary>
    public bool TestMode { get; set; }

    /// <summary>The player seed file; default: seed-players.json beside the server assembly.</summary>
    public string? SeedFile { get; set; }

    /// <summary>The clock of rounds, deadlines and token expiry.</summary>
    public IServerClock Clock { get; set; } = SystemServerClock.Instance;

    public int PingIntervalMs { get; set; } = 25000;
    public int PingTimeoutMs { get; set; } = 60000;

    /// <summary>Overrides the token lifetime of the settings file.</summary>
    public TimeSpan? TokenLifetime { get; set; }

    /// <summary>Settings of built-in games that take the place of their files in the data folder: one entry per game
    /// (found by its settings type), e.g. <c>GameSettings.Add(new AltovoSettings { Seed = 5 })</c>.</summary>
    public IList<Games.Rounds.RoundSettings> GameSettings { get; } = new List<Games.Rounds.RoundSettings>();

    /// <summary>Game modules to serve before the catalogue's: a game owned here is not taken from <see cref="GameCatalogue"/>.</summary>
    public IList<IGameModule> Modules { get; } = new List<IGameModule>();

    /// <summary>How often modules are ticked on the server clock. 0 turns the tick loop off (tests then call <see cref="LocalGameServer.Tick"/>).</summary>
    public int TickIntervalMs { get; set; } = 50;

    /// <summary>Bounds against guessing, floods and oversized input.</summary>
    public Limits.ServerLimits Limits { get; set; } = new();

    /// <summary>
    /// Whether a password reset code is written to the log ("Password reset code for QZ… : 123456"), where a local
    /// player reads it since no SMS goes out. Null: only when every address in <see cref="Urls"/> is loopback (local
    /// play); a server reachable from elsewhere never writes codes unless this is set to true.
    /// </summary>
    public bool? ResetCodesToLog { get; set; }

    /// <summary>True when every address in <see cref="Urls"/> is a loopback one.</summary>
    public bool ListensOnLoopbackOnly()
    {
        var urls = Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0) return false;
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
            string host = uri.Host.Trim('[', ']');
            bool loopback = string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
                || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip));
            if (!loopback) return false;
        }
        return true;
    }

    /// <summary>Receives the server's log lines; default: standard output.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// Called just before the listener binds its addresses. A caller that holds a port for the server (so no other
    /// program takes it while the server opens its database) lets go of it here, not earlier.
    /// </summary>
    public Action? BeforeListen { get; set; }

    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tarvel-server");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tarvel-server");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "tarvel-server");
    }
}
