using Tarvel.Engine;

namespace Tarvel.Client.Tests.EndToEnd;

/// <summary>
/// Scenes give back what they took: the table's textures are gone in the lobby and the lobby's at the table, and
/// visiting both ten times leaves as many live textures, sounds and fonts as the third visit did (what is cached
/// is cached once, by key and size).
/// </summary>
[Collection("process")] // the census counts every texture alive in the process
public sealed class SceneMemoryTests
{
    // Only what this test's engine made counts: assets other tests left behind may be collected at any point of the run.
    private static int baseline;

    private static (int Textures, int Sounds, int Fonts) Census()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return (AssetCensus.Count<Texture2D>(baseline), AssetCensus.Count<AudioClip>(baseline), AssetCensus.Count<Font>(baseline));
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
