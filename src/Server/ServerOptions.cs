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

    /// <summary>Settings of the built-in Andar Bahar table (game "3"); default: andar-bahar-settings.json in the data folder.</summary>
    public Games.AndarBahar.AndarBaharSettings? AndarBahar { get; set; }
    /// <summary>The crash game's settings; null reads "altovo-settings.json" from the data folder.</summary>
    public Games.Altovo.AltovoSettings? Altovo { get; set; }

    /// <summary>Settings of the built-in roulette table (game "7"); default: roulette-settings.json in the data folder.</summary>
    public Games.Roulette.RouletteSettings? Roulette { get; set; }

    /// <summary>Settings of the built-in Seven Up Down table (game "1"); default: seven-up-down-settings.json in the data folder.</summary>
    public Games.SevenUpDown.SevenUpDownSettings? SevenUpDown { get; set; }

    /// <summary>Game modules to serve before the catalogue's: a game owned here is not taken from <see cref="GameCatalogue"/>.</summary>
    public IList<IGameModule> Modules { get; } = new List<IGameModule>();

    /// <summary>How often modules are ticked on the server clock. 0 turns the tick loop off (tests then call <see cref="LocalGameServer.Tick"/>).</summary>
    public int TickIntervalMs { get; set; } = 50;

    /// <summary>Bounds against guessing, floods and oversized input.</summary>
    public Limits.ServerLimits Limits { get; set; } = new();

    /// <summary>Receives the server's log lines; default: standard output.</summary>
    public Action<string>? Log { get; set; }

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
