using Tarvel.Engine;

namespace Tarvel.Client.Tests.EndToEnd;

/// <summary>
/// Scenes give back what they took: visiting the lobby and the Andar Bahar table ten times leaves as many live
/// textures, sounds and fonts as the third visit did (what is cached is cached once, by key and size).
/// </summary>
public sealed class SceneMemoryTests
{
    private static (int Textures, int Sounds, int Fonts) Census()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return (AssetCensus.Count<Texture2D>(), AssetCensus.Count<AudioClip>(), AssetCensus.Count<Font>());
    }

    [Fact]
    public async Task Ten_visits_of_lobby_and_table_leave_the_texture_sound_and_font_counts_where_the_third_left_them()
    {
        await using var h = await RoadHarness.StartAsync();
        h.SignInThroughTheScreen();
        var lobby = new List<(int, int, int)>();
        var table = new List<(int, int, int)>();
        var third = "";
        for (var visit = 1; visit <= 10; visit++)
        {
            h.OpenTableFromTheLobby();
            h.Host.StepFrames(5, 0.02);
            table.Add(Census());
            h.LeaveToTheLobby();
            // The lobby's first frames: cached art the lobby did not ask for is let go.
            h.Host.StepFrames(5, 0.02);
            lobby.Add(Census());
            if (visit == 3) third = string.Join(",", AssetCensus.Names<Texture2D>());
        }
        var names = "\nthird: " + third + "\ntenth: " + string.Join(",", AssetCensus.Names<Texture2D>());
        Assert.True(table[2] == table[9], $"at the table: {string.Join(" ", table)}{names}");
        Assert.True(lobby[2] == lobby[9], $"in the lobby: {string.Join(" ", lobby)}{names}");
        Assert.True(lobby[9].Item1 > 0 && table[9].Item2 > 0, "the census saw no textures or no sounds at all");
        Assert.Empty(h.Complaints());
    }
}
