using System.Runtime.CompilerServices;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Games.Pivora.Runtime;
using Tarvel.Games.Placeholders.Runtime;
using Tarvel.Games.Velkora.Runtime;
using Tarvel.Games.SevenUpDownCards;
using Tarvel.Session;
using Tarvel.UI;

namespace Tarvel.Games;

/// <summary>A game's button in the lobby: its object name, title, the name of the lobby's handler for it (a method of
/// the lobby that opens the row's game; the lobby's tiles all open their rows the same way), its colours and picture,
/// whether it is a placeholder game, and the tile the press locks (by its index among the tiles).</summary>
public sealed record GameTile(string ObjectName, string Title, string Handler, Color Top, Color Bottom, GameTileMotif Motif, bool Placeholder = false)
{
    public int? LocksTile { get; init; }
}

/// <summary>
/// One game of the app: the scene it plays in, its game id on the server ("" for a game without one), its lobby
/// tile (none for a game only reached otherwise), its sound profile and the fragments of a scene name that choose
/// it, whether the viewport fit keeps its camera's aspect (the fragment it looks for), and the scene's builder
/// (none: the lobby opens a stand-in until the game is built).
/// </summary>
public sealed record GameRow(string Key, string Scene, string GameId, GameTile? Tile)
{
    /// <summary>The game's generated sound profile (several rows may share one).</summary>
    public GameSoundProfile? Sound { get; init; }
    public string? AudioProfile => Sound?.Name;
    /// <summary>Lower-case fragments of a scene name that choose <see cref="Sound"/> (or, without a profile, silence).</summary>
    public IReadOnlyList<string> AudioMarkers { get; init; } = [];
    /// <summary>The scene-name fragment (any case) by which the viewport fit knows a game scene; none: not fitted.</summary>
    public string? ViewportMarker { get; init; }
    public SceneBuilder? Builder { get; init; }
    /// <summary>The round phases the window bench measures at the table (as the table reports them to the perf log).</summary>
    public IReadOnlyList<string> BenchPhases { get; init; } = [];
    /// <summary>For a table that plays only when asked (over REST): one move of the bench's player, called every second
    /// once the table's first phase was measured, to reach the later phases.</summary>
    public Action? BenchPlay { get; init; }
    /// <summary>Loaded on top of the lobby instead of in its place.</summary>
    public bool Additive { get; init; }
    /// <summary>An older generation: no tile; its scenes register themselves (<c>[SceneBuilder]</c>), a stand-in until
    /// then. Its sound profile and viewport fit go by the exact scene names (<see cref="Scene"/> and
    /// <see cref="ExtraScenes"/>), matched before any fragment.</summary>
    public bool Legacy { get; init; }
    /// <summary>Further scenes of the game (a reward or timer screen), matched by exact name as <see cref="Scene"/> is.</summary>
    public IReadOnlyList<string> ExtraScenes { get; init; } = [];
}

/// <summary>
/// Every game, one row each: the lobby's tiles, the scenes and their stand-ins, the sound profiles and the viewport
/// fit all read it. Adding a game is its row here (flipped to its real <see cref="GameRow.Builder"/> once it is
/// built), its controller, its scene builder and its server module.
/// </summary>
public static class GameCatalogue
{
    private static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    public static readonly GameRow Dragon = new("Dragon", "DragonScene", "",
        new GameTile("DragonBtn", "Dragon Tiger", "DragonBtn", C(200, 40, 30), C(60, 8, 20), GameTileMotif.Dragon));

    public static readonly GameRow Bingo = new("Bingo", "14_Bingo", "2",
        new GameTile("BingoBtn", "Bingo", "Bingo", C(40, 160, 220), C(20, 40, 110), GameTileMotif.Balls))
    { Sound = new("Bingo", GameSoundProfile.AllBut(GameAudioCue.Card)), AudioMarkers = ["bingo"], ViewportMarker = "Bingo",
      Builder = global::Tarvel.Games.Bingo.Runtime.BingoSceneBuilder.Build, BenchPhases = ["betting", "reveal"],
      BenchPlay = () => global::Tarvel.Games.Bingo.Runtime.Bingo.Instance?.PlayForBench() };

    public static readonly GameRow AndarBahar = new("AndarBahar", AndarBaharScript.SceneName, AndarBaharScript.GameId,
        new GameTile("AndarBaharBtn", "Andar Bahar", "AndarBahar", C(30, 140, 70), C(8, 50, 30), GameTileMotif.Cards) { LocksTile = 2 })
    { Sound = new("AndarBahar", GameSoundProfile.AllCues, UseSocketRoundEvents: true), AudioMarkers = ["andar", "bahar"], ViewportMarker = "AndarBahar", Builder = AndarBaharSceneBuilder.Build, BenchPhases = ["betting", "dealing"] };

    public static readonly GameRow Quellin = new("Quellin", "Quellin", "",
        new GameTile("QuellinBtn", "Quellin", "QuellinBtn", C(150, 60, 200), C(40, 10, 70), GameTileMotif.Wheel) { LocksTile = 3 })
    { Sound = new("Quellin", GameSoundProfile.ShortCues), AudioMarkers = ["quellin"], Additive = true };

    public static readonly GameRow Larrimo = new("Larrimo", global::Tarvel.Games.Larrimo.Runtime.Larrimo.SceneName, global::Tarvel.Games.Larrimo.Runtime.Larrimo.GameId,
        new GameTile("RouletteBtn", "Larrimo Roulette", "RouletteBtn", C(190, 20, 40), C(20, 20, 24), GameTileMotif.Wheel) { LocksTile = 4 })
    { Sound = new("Roulette", GameSoundProfile.AllCues, UseSocketRoundEvents: true, Background: false), AudioMarkers = ["roulette"], ViewportMarker = "Roulette", Builder = global::Tarvel.Games.Larrimo.Runtime.LarrimoSceneBuilder.Build,
      BenchPhases = ["betting", "spinning"] };

    public static readonly GameRow Pivora = new("Pivora", PivoraScript.SceneName, PivoraScript.Game,
        new GameTile("PivoraBtn", "Pivora", "PivoraBtn", C(240, 150, 30), C(110, 30, 10), GameTileMotif.Wheel) { LocksTile = 5 })
    { Sound = new("Pivora", GameSoundProfile.AllCues, UseSocketRoundEvents: true, Background: false), AudioMarkers = ["pivora"], ViewportMarker = "Pivora", Builder = PivoraSceneBuilder.Build, BenchPhases = ["betting", "spinning"] };

    public static readonly GameRow Velkora = new("Velkora", Tarvel.Games.Velkora.Runtime.Velkora.SceneName, Tarvel.Games.Velkora.Runtime.Velkora.GameId,
        new GameTile("Triple Velkora", "Velkora", "VelkoraBtn", C(230, 190, 40), C(90, 40, 10), GameTileMotif.Chips))
    { Sound = new("Velkora", GameSoundProfile.AllCues, UseSocketRoundEvents: true, Background: false), AudioMarkers = ["velkora"], ViewportMarker = "Velkora", Builder = VelkoraSceneBuilder.Build, BenchPhases = ["betting", "spinning"] };

    /// <summary>The crash game plays its own sounds: a scene name with "altovo" gets no profile.</summary>
    public static readonly GameRow Altovo = new("Altovo", "15_Altovo", "9",
        new GameTile("Altovo", "Altovo", "Altovo", C(230, 40, 80), C(40, 10, 50), GameTileMotif.Plane))
    { AudioMarkers = ["altovo"], ViewportMarker = "Altovo", Builder = Tarvel.Games.Altovo.AltovoSceneBuilder.Build, BenchPhases = ["betting", "flight"] };

    // The Seven Up Down table plays its own cue for each tap: a hooked button would play a second one.
    public static readonly GameRow SevenUpDown = new("SevenUpDown", SudCardGameController.SceneName, SudCardGameController.GameId,
        new GameTile("7UpBtn", "Seven Up Down", "SevenUpBtn", C(40, 120, 220), C(10, 20, 70), GameTileMotif.Dice))
    { Sound = new("SevenUpDown", GameSoundProfile.AllCues, AutoHookButtons: false), AudioMarkers = ["seven", "7up", "up-down"], ViewportMarker = "seven-up-down", Builder = SevenUpDownSceneBuilder.Build,
      BenchPhases = ["betting", "drawing"] };

    public static readonly GameRow Lumdrix = new("Lumdrix", "Lumdrix", "11",
        new GameTile("LumdrixBtn", "Lumdrix", "LumdrixBtn", C(250, 110, 160), C(80, 20, 70), GameTileMotif.Reels))
    { ViewportMarker = "Lumdrix", Builder = global::Tarvel.Games.Lumdrix.Runtime.LumdrixSceneBuilder.Build, BenchPhases = ["betting", "reveal"],
      BenchPlay = () => EngineObject.FindObjectOfType<global::Tarvel.Games.Lumdrix.Runtime.LumdrixScript>()?.PlayForBench() };

    public static readonly GameRow Traskel = Placeholder("Traskel", "TraskelBtn", "Traskel", C(120, 110, 140), C(40, 36, 56), GameTileMotif.Plain) with
    { Sound = new("Traskel", GameSoundProfile.ShortCues), AudioMarkers = ["traskel"] };
    public static readonly GameRow Mirtanza = Placeholder("Mirtanza", "MirtanzaBtn", "MirtanzaBtn", C(110, 130, 140), C(36, 44, 56), GameTileMotif.Plain) with
    { Sound = Traskel.Sound, AudioMarkers = ["mirtanza"] };
    public static readonly GameRow Keno = Placeholder("Keno", "KenoBtn", "KenoBtn", C(120, 140, 110), C(40, 52, 36), GameTileMotif.Balls);
    public static readonly GameRow Checker = Placeholder("Checker", "CheckerBtn", "CheckerBtn", C(140, 110, 110), C(56, 36, 36), GameTileMotif.Plain);
    public static readonly GameRow Orendal = Placeholder("Orendal", "OrendalBtn", "OrendalBtn", C(130, 120, 100), C(50, 44, 30), GameTileMotif.Plain);
    public static readonly GameRow Bolvengo = Placeholder("Bolvengo", "BolvengoBtn", "BolvengoBtn", C(100, 120, 140), C(30, 40, 56), GameTileMotif.Plain);
    public static readonly GameRow Plimsa = Placeholder("Plimsa", "PlimsaBtn", "PlimsaBtn", C(140, 120, 140), C(52, 36, 56), GameTileMotif.Plain);
    public static readonly GameRow Corvaldo = Placeholder("Corvaldo", "CorvaldoBtn", "CorvaldoBtn", C(120, 130, 120), C(40, 50, 40), GameTileMotif.Plain);

    /// <summary>Tiles of games still to come: the press shows the coming-soon popup.</summary>
    public static readonly GameRow TeenPatti = new("TeenPatti", "", "",
        new GameTile("TeenPattiBtn", "Teen Patti", "ShowComingSoonPopup", C(90, 60, 160), C(24, 14, 50), GameTileMotif.Cards));
    public static readonly GameRow Poker = new("Poker", "", "",
        new GameTile("PokerBtn", "Poker", "ShowComingSoonPopup", C(20, 110, 110), C(6, 36, 40), GameTileMotif.Chips));

    // The older generations: scenes of their own, reached without a tile (the development aid opens them by name). Each
    // plays its current game's sounds without the cues on the transport's round events: the older rooms send no
    // "OnRoundEnd", so a loop started on "OnTimeUp" would never stop.
    public static readonly GameRow LegacyAndarBahar = new("LegacyAndarBahar", "Legacy_AndarBahar", "3", null)
    { Legacy = true, Sound = OlderSound(AndarBahar), ViewportMarker = "Legacy_AndarBahar", BenchPhases = ["betting", "deal"] };
    public static readonly GameRow LegacyRoulette = new("LegacyRoulette", "Game", "7", null)
    {
        Legacy = true, ExtraScenes = ["GameReward"], Sound = OlderSound(Larrimo), ViewportMarker = "Game", BenchPhases = ["betting", "spinning"],
        // The table lies above the catalogue: its manager is reached by name.
        BenchPlay = () => GameObject.SendMessageTo("GameManager", "PlayForBench"),
    };
    public static readonly GameRow LegacyPivora = new("LegacyPivora", "Pivora", "8", null)
    { Legacy = true, ExtraScenes = ["PivoraTimer"], Sound = OlderSound(Pivora), ViewportMarker = "Pivora", BenchPhases = ["betting", "spinning"] };
    public static readonly GameRow LegacyVelkora = new("LegacyVelkora", "Legacy_Velkora", "6", null)
    {
        Legacy = true, Sound = OlderSound(Velkora), ViewportMarker = "Legacy_Velkora", BenchPhases = ["betting", "spinning"],
        // The screen lies above the catalogue: reached by name; its move stakes on the triple board, which zooms in.
        BenchPlay = () => GameObject.SendMessageTo("VelkoraScreen", "PlayForBench"),
    };

    private static GameSoundProfile OlderSound(GameRow current) =>
        current.Sound! with { Name = "Legacy" + current.Sound!.Name, UseSocketRoundEvents = false };

    /// <summary>Every row; the ones with a tile in the lobby's order (the lobby's handlers lock tiles 2 to 5 by index).</summary>
    public static readonly IReadOnlyList<GameRow> All =
    [
        Dragon, Bingo, AndarBahar, Quellin, Larrimo, Pivora, Velkora, Altovo, SevenUpDown, Lumdrix,
        Traskel, Mirtanza, Keno, Checker, Orendal, Bolvengo, Plimsa, Corvaldo, TeenPatti, Poker,
        LegacyAndarBahar, LegacyRoulette, LegacyPivora, LegacyVelkora,
    ];

    /// <summary>The rows with a lobby tile, in tile order.</summary>
    public static IEnumerable<GameRow> Tiles => All.Where(r => r.Tile != null);

    /// <summary>The rows whose scene the app registers (a real builder or a stand-in), one per scene.</summary>
    public static IEnumerable<GameRow> Scenes => All.Where(r => r.Scene.Length > 0);

    public static GameRow? ForScene(string? scene) =>
        string.IsNullOrEmpty(scene) ? null : Scenes.FirstOrDefault(r => r.Scene == scene);

    /// <summary>What the session's sound profiles and viewport fit need of the rows: the sound markers (the first a scene
    /// name contains wins: the silent ones, then the rest in row order), the rows' sound profiles, the viewport markers, and the card table with its own
    /// background rule.</summary>
    /// <remarks>Plain loops: this runs as the client assembly loads, before the app's first line, and the LINQ form over
    /// value tuples had no ahead-compiled code (nine methods compiled at run time there).</remarks>
    public static GameScenes.Rules SceneRules()
    {
        var sound = new List<(string Marker, string? Profile)>();
        var profiles = new List<GameSoundProfile>();
        // A game that asks for silence (markers, no profile) is matched first, so a name that also holds another game's
        // marker stays silent; then the rows in their order.
        foreach (var row in All)
            if (row.Sound == null)
                foreach (var marker in row.AudioMarkers) sound.Add((marker, null));
        foreach (var row in All)
        {
            if (row.Sound is not { } profile) continue;
            foreach (var marker in row.AudioMarkers) sound.Add((marker, profile.Name));
            if (!profiles.Exists(p => p.Name == profile.Name)) profiles.Add(profile);
        }
        var viewport = new List<string>();
        var exact = new List<GameScenes.ExactScene>();
        foreach (var row in All)
        {
            if (!row.Legacy)
            {
                if (row.ViewportMarker is { } marker) viewport.Add(marker);
                continue;
            }
            // The older tables by their exact names: "Pivora" is not the current "11_Pivora", nor "Game" any name holding it.
            exact.Add(new(row.Scene, row.AudioProfile, row.ViewportMarker != null));
            foreach (var extra in row.ExtraScenes) exact.Add(new(extra, row.AudioProfile, row.ViewportMarker != null));
        }
        return new(sound.ToArray(), viewport.ToArray(), SevenUpDown.Scene, profiles.ToArray()) { ExactScenes = exact.ToArray() };
    }

    /// <summary>Registers every game scene: its builder, or the stand-in <paramref name="standIn"/> makes for it when
    /// the game is not built yet and nobody else registered the name.</summary>
    public static void Register(SceneSystem scenes, Func<GameRow, SceneBuilder> standIn)
    {
        foreach (var row in Scenes)
        {
            if (row.Builder != null) scenes.Register(row.Scene, row.Builder);
            else if (!scenes.IsRegistered(row.Scene)) scenes.Register(row.Scene, standIn(row));
        }
    }

    private static GameRow Placeholder(string name, string objectName, string handler, Color top, Color bottom, GameTileMotif motif) =>
        new(name, name, "", new GameTile(objectName, name, handler, top, bottom, motif, Placeholder: true))
        { ViewportMarker = name, Builder = PlaceholderSceneBuilder.For(name) };
}

/// <summary>Hands the catalogue's scene rules to the session before any client code runs, in the app and in every
/// test host alike, so no start-up order can leave a game scene without its sound profile or its viewport fit.</summary>
internal static class GameCatalogueStartup
{
#pragma warning disable CA2255 // the client is loaded by the app and its tests only; the rules are constant data
    [ModuleInitializer]
    internal static void HandSceneRulesToSession() => GameScenes.Use(GameCatalogue.SceneRules());
#pragma warning restore CA2255
}
