/*
 * Checks the game catalogue against the parts of the client that depend on it: the lobby's tiles
 * and handler methods, the scenes, the sound profiles and the list of game scenes. One test signs
 * in and walks the tiles, returning to the lobby after each scene it opens; the others compare
 * tables without starting a host. A new catalogue row is picked up by the loops, whereas the older
 * scenes' expected values are written out by hand.
 */
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Lobby;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Lobby;

/// <summary>The game catalogue walked from the lobby: every tile opens its game's scene (built or stood in for),
/// and every game scene gets its sound profile.</summary>
public sealed class GameCatalogueTests
{
    [Fact]
    public async Task Every_tile_opens_its_scene_or_its_stand_in()
    {
        await using var h = await LobbyHarness.StartAsync();
        ArtLibrary.Install(h.Host.Engine.Resources, ArtMode.SizeOnly);
        h.SignInToLobby();
        // The sequences are compared in order, so the lobby must list the same tiles in the same
        // order as the catalogue.
        Assert.Equal(GameCatalogue.Tiles.Select(r => r.Tile!.ObjectName), LobbyScenes.Games.Select(g => g.Tile!.ObjectName));

        foreach (var row in GameCatalogue.Tiles)
        {
            // The pass before ends by loading the lobby, so each pass waits until it is active and
            // its script exists before looking for a tile.
            Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Lobby && HomeScript.Instance != null), "no lobby before " + row.Key);
            var tile = GameObject.FindInActiveScene(row.Tile!.ObjectName);
            Assert.True(tile.IsAlive(), "no tile " + row.Tile.ObjectName);
            Assert.True(LobbyView.Click(tile), row.Key + ": the tile did not take the press");
            // A row with an empty scene name has nothing to open: the press is taken and the lobby
            // must stay active. The lobby was not left, so the reload below is skipped.
            if (row.Scene.Length == 0)
            {
                h.PumpFor(30);
                Assert.Equal(LobbyScenes.Lobby, h.ActiveScene);
                continue;
            }
            // Asks whether the scene is loaded, not whether it is active, which also suits rows
            // that open on top of the lobby.
            Assert.True(h.PumpUntil(() => SceneManager.GetSceneByName(row.Scene) != null), row.Key + " did not open " + row.Scene);
            if (row.Builder == null)
                Assert.NotNull(GameObject.FindAnywhere(row.Scene + " Canvas"));
            if (row == GameCatalogue.AndarBahar)
                Assert.NotNull(EngineObject.FindObjectOfType<AndarBaharScript>(true));
            if (row.Additive) SceneManager.UnloadSceneAsync(row.Scene);
            SceneManager.LoadScene(LobbyScenes.Lobby);
        }
    }

    [Fact]
    public void Every_tiles_handler_name_is_a_lobby_method()
    {
        // The lookup finds public instance methods without parameters, so a handler that is
        // private, static or takes an argument fails here with its row's key.
        foreach (var row in GameCatalogue.Tiles)
            Assert.True(typeof(HomeScript).GetMethod(row.Tile!.Handler, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance,
                Type.EmptyTypes) != null, row.Key + ": no lobby method " + row.Tile.Handler);
    }

    [Fact]
    public void Every_game_scene_gets_its_sound_profile_and_its_ids_match_the_tables()
    {
        foreach (var row in GameCatalogue.Scenes)
        {
            // A row may name no profile; the lookup must then give null as well, and the check
            // that the profile is defined is skipped.
            Assert.Equal(row.AudioProfile, GameAudioProfiles.ProfileNameForScene(row.Scene));
            if (row.AudioProfile != null) Assert.Contains(GameAudioProfiles.Definitions, d => d.Name == row.AudioProfile);
        }
        Assert.Equal(GameCatalogue.Scenes.Count(), GameCatalogue.Scenes.Select(r => r.Scene).Distinct().Count());
        Assert.Equal(AndarBaharScript.GameId, GameCatalogue.AndarBahar.GameId);
        Assert.Equal(AndarBaharScript.SceneName, GameCatalogue.AndarBahar.Scene);
        // Legacy rows and rows without an id are left out, so an older table may share its id with
        // the newer one; the remaining ids must differ.
        string[] ids = [.. GameCatalogue.All.Where(r => r.GameId.Length > 0 && !r.Legacy).Select(r => r.GameId)];
        Assert.Equal(ids.Distinct().Count(), ids.Length);
    }

    /// <summary>
    /// The names overlap on purpose: "Legacy_AndarBahar" contains "AndarBahar" but has its own
    /// profile, and "MyGame" contains "Game" but gets none.
    /// </summary>
    [Theory]
    // scene, profile, socket round cues, fitted as a game scene
    [InlineData("Legacy_AndarBahar", "LegacyAndarBahar", false, true)]
    [InlineData("12_AndarBahar", "AndarBahar", true, true)]
    [InlineData("Pivora", "LegacyPivora", false, true)]
    [InlineData("PivoraTimer", "LegacyPivora", false, true)]
    [InlineData("11_Pivora", "Pivora", true, true)]
    [InlineData("Game", "LegacyRoulette", false, true)]
    [InlineData("GameReward", "LegacyRoulette", false, true)]
    [InlineData("Legacy_Velkora", "LegacyVelkora", false, true)]
    [InlineData("Gallery", null, false, false)]
    [InlineData("MyGame", null, false, false)]
    public void The_older_tables_are_known_by_their_exact_scene_names_before_any_fragment(string scene, string? profile, bool socketCues, bool fitted)
    {
        Assert.Equal(profile, GameAudioProfiles.ProfileNameForScene(scene));
        // A scene without a profile finds no definition, and the missing definition counts as
        // having no socket cues.
        var definition = GameAudioProfiles.Definitions.FirstOrDefault(d => d.Name == profile);
        Assert.Equal(socketCues, definition?.UseSocketRoundEvents ?? false);
        Assert.Equal(fitted, Tarvel.Session.GameScenes.IsGameScene(scene));
    }
}
