using AndarBahar.ServerStuff;
using Tarvel.Engine;
using Tarvel.Games.Shared;
using Tarvel.Legacy.AndarBahar;
using Tarvel.Legacy.Tables;
using Tarvel.Networking;

namespace Tarvel.App.Tests;

/// <summary>The older Andar Bahar in a real window against the local server: a framed table that says it waits for a
/// round once its member has joined room "3", and the connection strip over it when the server goes away.</summary>
[Collection("Window")]
public class LegacyTableScreenshotTests
{
    [Fact]
    public async Task The_older_table_is_framed_says_it_waits_for_a_round_and_shows_the_strip_when_the_server_goes()
    {
        await using var t = await WindowTable.StartAsync("tarvel-legacy-shots", _ => { });
        // Everything from here on runs on this one thread: the window's GL context belongs to it.
        t.Open(engine => engine.Scenes.Register(LegacyAndarBaharScene.SceneName, LegacyAndarBaharScene.Build));
        t.OpenScene(LegacyAndarBaharScene.SceneName, () =>
            AndarBahar_ServerRequest.instance is { Link.Joined: true } && t.Server.Hub.Sockets.Any(s => s.Room == "3"));
        t.AdvanceClient(0.5);
        var view = EngineObject.FindObjectOfType<LegacyTableView>()!;
        Assert.Equal(LegacyTableFrame.WaitingText, view.StatusText);
        var framed = PngImage.Load(t.Shot("legacy-andarbahar-waiting.png"));

        Assert.Equal((WindowTable.Width, WindowTable.Height), (framed.Width, framed.Height));
        Assert.True(WindowTable.Colours(framed) > 100, "too few colours: the scene looks blank");
        // The gold title and the white status line inside the card.
        int gold = framed.Count(300, 180, 980, 260, (r, g, b) => r > 200 && g > 160 && b < 150);
        int white = framed.Count(300, 320, 980, 380, (r, g, b) => r > 220 && g > 220 && b > 220);
        Assert.True(gold > 300, "no title: " + gold);
        Assert.True(white > 300, "no status line: " + white);

        t.StopServer();
        Assert.True(t.Pump(() => !TarvelSocketSession.Instance!.IsConnected), "the client did not see the server go");
        t.AdvanceClient(LegacyTableView.ConnectionLostAfterSeconds + 0.2, 0.1);
        Assert.True(EngineObject.FindObjectOfType<TableConnectionBanner>() is { Shown: true }, "no strip");
        var lost = PngImage.Load(t.Shot("legacy-andarbahar-lost.png"));
        Assert.Equal(framed.Pixel(640, 360), lost.Pixel(640, 360));
    }
}
