using Tarvel.Server.Games.AndarBahar;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Games.Pivora;
using Tarvel.Server.Games.Roulette;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.Server.Games;

/// <summary>What a module's factory gets: the server's options, its data folder (for a settings file) and the log.</summary>
public sealed record ModuleSetup(ServerOptions Options, string DataDirectory, Action<string> Log)
{
    /// <summary>The game's settings: the options' entry of that type, else its file in the data folder.</summary>
    public T Settings<T>() where T : RoundSettings, new() =>
        Options.GameSettings.OfType<T>().FirstOrDefault() ?? SettingsFile.Load(DataDirectory, new T(), Log);
}

/// <summary>One game the server serves: its id, a name for the log, and how its module is made.</summary>
public sealed record GameRow(string GameId, string Name, Func<ModuleSetup, IGameModule> Create);

/// <summary>Every game the local server serves. Adding a game is adding its row.</summary>
public static class GameCatalogue
{
    public static IReadOnlyList<GameRow> Rows { get; } =
    [
        new(TestGameModule.Id, "Coin toss (test)", _ => new TestGameModule()),
        new(AndarBaharModule.Id, "Andar Bahar", s => new AndarBaharModule(s.Settings<AndarBaharSettings>())),
        new(LegacyAndarBaharModule.Id, "Andar Bahar (older table, room 3)", s => new LegacyAndarBaharModule(s.Settings<LegacyAndarBaharSettings>())),
        new(SevenUpDown.SevenUpDownModule.Id, "Seven Up Down", s => new SevenUpDown.SevenUpDownModule(s.Settings<SevenUpDown.SevenUpDownSettings>())),
        new(VelkoraModule.Id, "Velkora", s => new VelkoraModule(s.Settings<VelkoraSettings>())),
        new(PivoraModule.Id, "Pivora", s => new PivoraModule(s.Settings<PivoraSettings>())),
        new(LegacyPivora.LegacyPivoraModule.Id, "Older Pivora (room 8)", s => new LegacyPivora.LegacyPivoraModule(s.Settings<LegacyPivora.LegacyPivoraSettings>())),
        new(RouletteModule.Id, "Larrimo roulette", s => new RouletteModule(s.Settings<RouletteSettings>())),
        new(Lumdrix.LumdrixModule.Id, "Lumdrix", s => new Lumdrix.LumdrixModule(Lumdrix.LumdrixSettings.LoadOrCreate(s.DataDirectory, s.Log))),
        new(Altovo.AltovoModule.Id, "Altovo", s => new Altovo.AltovoModule(s.Settings<Altovo.AltovoSettings>())),
        new(Bingo.BingoModule.Id, "Bingo", s => new Bingo.BingoModule(Bingo.BingoSettings.LoadOrCreate(s.DataDirectory, s.Log))),
    ];

    /// <summary>The modules to serve: those given in <see cref="ServerOptions.Modules"/> (a test's own, or a replacement),
    /// then a module from each row whose game none of them owns.</summary>
    public static List<IGameModule> Build(ModuleSetup setup)
    {
        var modules = setup.Options.Modules.ToList();
        foreach (var row in Rows)
            if (modules.All(m => m.GameId != row.GameId)) modules.Add(row.Create(setup));
        return modules;
    }
}
