using System.Runtime.CompilerServices;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Games;
using Tarvel.Lobby;

namespace Tarvel.Client.Tests.EndToEnd;

/// <summary>
/// Scenes give back what they took: the table's textures are gone in the lobby and the lobby's at the table, and
/// visiting both ten times leaves as many live textures, sounds and fonts as the third visit did (what is cached
/// is cached once, by key and size); a tour of every game's scene brings the lobby back to its first visit's art,
/// and nothing of any table outlives it.
/// </summary>
[Collection("process")] // the census counts every texture alive in the process
public sealed class SceneMemoryTests
{
    // Only what this test's engine made counts: assets other tests left behind may be collected at any point of the run.
    private static int baseline;

    private static void Collect()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    private static (int Textures, int Sounds, int Fonts) Census()
    {
        Collect();
        return (AssetCensus.Count<Texture2D>(baseline), AssetCensus.Count<AudioClip>(baseline), AssetCensus.Count<Font>(baseline));
    }

    /// <summary>Weak references to every scene open beside the lobby and to each of its components (not inlined, so no
    /// local of the test keeps one).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Watch(string table, List<(string What, WeakReference Ref)> watched)
    {
        foreach (var scene in EngineRuntime.Require().Scenes.LoadedScenes)
        {
            if (scene.IsPersistent || scene.Name == LobbyScenes.Lobby) continue;
            watched.Add((table + ": the scene " + scene.Name, new WeakReference(scene)));
            foreach (var root in scene.GetRootGameObjects())
                foreach (var c in root.GetComponentsInChildren<Component>(true))
                    watched.Add((table + ": " + c.GetType().FullName + " on " + c.GameObject.Name, new WeakReference(c)));
        }
    }

    private static bool IsOpen(RoadHarness h, GameRow row) =>
        row.Additive ? SceneManager.GetSceneByName(row.Scene)?.IsLoaded == true : h.ActiveScene == row.Scene || row.ExtraScenes.Contains(h.ActiveScene);

    [Fact]
    public async Task A_tour_of_every_game_scene_leaves_the_lobby_with_its_first_visits_art_and_no_table_alive()
    {
        baseline = Asset.LatestId;
        await using var h = await RoadHarness.StartAsync();
        // The older tables save as they close: into a folder of this test's own.
        var saves = Path.Combine(Path.GetTempPath(), "tarvel-tour-saves", Guid.NewGuid().ToString("N"));
        Tarvel.Legacy.Shared.LegacySaves.Folder = saves;
        Tarvel.Legacy.Roulette.RouletteAssets.DataFolder = saves;
        try
        {
            h.SignInThroughTheScreen();
            h.Host.StepFrames(5, 0.02);
            var first = Census();
            var firstBytes = AssetCensus.TextureBytes(baseline);
            var firstNames = AssetCensus.Names<Texture2D>(baseline);
            var rows = GameCatalogue.Scenes.ToList();
            Assert.Contains(rows, r => r.Legacy);
            foreach (var row in rows)
            {
                // Opened as its tile opens it, or by name as the development aid opens a game without one.
                if (row.Tile != null) HomeScript.Instance!.Open(row);
                else SceneManager.LoadScene(row.Scene);
                Assert.True(h.PumpUntil(() => IsOpen(h, row)), row.Scene + " did not open: " + h.ActiveScene);
                // A few seconds of play: the table's state, its round's countdown, the art of its first phase.
                h.Advance(4, 0.05);
                var watched = new List<(string What, WeakReference Ref)>();
                Watch(row.Scene, watched);
                if (row.Additive) SceneManager.UnloadSceneAsync(row.Scene);
                else SceneManager.LoadScene(LobbyScenes.Lobby);
                Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Lobby && HomeScript.Instance != null && !IsOpen(h, row)),
                    "no way back to the lobby from " + row.Scene);
                h.Host.StepFrames(5, 0.02);
                // Checked at each return: a table held by a slot the next table fills would pass a check at the end.
                Collect();
                // The table's own components first: the controller that is still held tells more than its transforms.
                var alive = watched.Where(w => w.Ref.IsAlive).Select(w => w.What).Distinct()
                    .OrderBy(w => w.Contains(": Tarvel.Engine.", StringComparison.Ordinal)).ToList();
                Assert.True(alive.Count == 0, $"{alive.Count} objects of {row.Scene} outlived it: {string.Join("; ", alive.Take(25))}");
            }
            var after = Census();
            var names = AssetCensus.Names<Texture2D>(baseline);
            Assert.True(first == after && firstBytes == AssetCensus.TextureBytes(baseline),
                $"the lobby's first visit {first} ({firstBytes} texture bytes), after the tour {after} ({AssetCensus.TextureBytes(baseline)}); " +
                $"textures kept: {string.Join(",", names.Except(firstNames))}; sounds: {string.Join(",", AssetCensus.Names<AudioClip>(baseline))}; " +
                $"fonts: {string.Join(",", AssetCensus.Names<Font>(baseline))}");
            Assert.Equal(firstNames, names);
        }
        finally
        {
            LoopbackClient.DeleteFolder(saves);
        }
    }

    [Fact]
    public async Task Ten_visits_of_lobby_and_table_release_each_scenes_art_and_leave_the_counts_where_the_third_left_them()
    {
        baseline = Asset.LatestId;
        await using var h = await RoadHarness.StartAsync();
        h.SignInThroughTheScreen();
        var lobby = new List<(int, int, int)>();
        var table = new List<(int, int, int)>();
        List<string> atTable = [], inLobby = [];
        for (var visit = 1; visit <= 10; visit++)
        {
            h.OpenTableFromTheLobby();
            h.Host.StepFrames(5, 0.02);
            table.Add(Census());
            if (visit == 3) atTable = AssetCensus.Names<Texture2D>(baseline);
            h.LeaveToTheLobby();
            // The lobby's first frames: cached art the lobby did not ask for is let go.
            h.Host.StepFrames(5, 0.02);
            lobby.Add(Census());
            if (visit == 3) inLobby = AssetCensus.Names<Texture2D>(baseline);
        }
        var names = $"\nat the table: {string.Join(",", atTable)}\nin the lobby: {string.Join(",", inLobby)}";
        Assert.True(table[2] == table[9], $"at the table: {string.Join(" ", table)}{names}");
        Assert.True(lobby[2] == lobby[9], $"in the lobby: {string.Join(" ", lobby)}{names}");
        Assert.True(table[9].Item2 > 0, "the census saw no sounds at the table");
        // Each scene has art of its own, and none of it outlives the scene.
        var tableOnly = atTable.Except(inLobby).ToList();
        var lobbyOnly = inLobby.Except(atTable).ToList();
        Assert.True(tableOnly.Count > 5 && lobbyOnly.Count > 5, names);
        Assert.True(atTable.Count - tableOnly.Count < 10, "most of the lobby's art stayed at the table" + names);
        Assert.Empty(h.Complaints());
    }
}
