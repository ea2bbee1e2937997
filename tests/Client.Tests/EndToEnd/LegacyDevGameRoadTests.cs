using Tarvel.Engine;
using Tarvel.Legacy.AndarBahar;
using Tarvel.Legacy.Tables;
using Tarvel.Lobby;

namespace Tarvel.Client.Tests.EndToEnd;

/// <summary>The development aid opens a scene that has no lobby tile: the older Andar Bahar, as the app starts it.</summary>
public sealed class LegacyDevGameRoadTests
{
    [Fact]
    public async Task Dev_game_opens_the_older_andar_bahar_without_a_tile_and_its_member_joins_room_3_as_the_signed_in_player()
    {
        await using var h = await RoadHarness.StartAsync(configure: o => o.Modules.Add(new Legacy.LegacyRoomModule("3")));
        DevSignIn.OpenGameScene = LegacyAndarBaharScene.SceneName;
        // The sign-in lets the table read its save once: from a folder of this test's own.
        var saves = Path.Combine(Path.GetTempPath(), "tarvel-e2e-legacy-saves", Guid.NewGuid().ToString("N"));
        Tarvel.Legacy.Shared.LegacySaves.Folder = saves;
        h.SignInThroughTheScreen();
        Assert.True(h.PumpUntil(() => h.ActiveScene == LegacyAndarBaharScene.SceneName), "the aid did not open the scene: " + h.ActiveScene);
        Assert.True(h.PumpUntil(() => h.Server.Hub.Sockets.Any(s => s.Room == "3" && s.Snapshot().PlayerId == RoadHarness.Player)),
            "the member did not join room 3 as the player");
        Assert.NotNull(EngineObject.FindObjectOfType<LegacyTableView>(true));
        Assert.NotNull(EngineObject.FindObjectOfType<AndarBahar_UiHandler>());
        Assert.Contains("[Dev] Opening the scene Legacy_AndarBahar.", h.Logs.Messages);
        Assert.Equal(10000, h.Wallet.AuthoritativeBalance);
        Assert.Contains(h.Logs.Messages, m => m.StartsWith("[Saves] SaveFileNOtFOund in " + saves, StringComparison.Ordinal));
    }
}
