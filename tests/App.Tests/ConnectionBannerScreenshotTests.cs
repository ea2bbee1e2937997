using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Networking;
using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.App.Tests;

/// <summary>A table in a real window whose server goes away: the strip that says so is drawn across its top.</summary>
[Collection("Window")]
public class ConnectionBannerScreenshotTests
{
    [Fact]
    public async Task A_table_whose_server_went_away_shows_the_connection_strip_across_its_top()
    {
        var module = new AndarBaharModule(new AndarBaharSettings { StatePushIntervalMs = 600_000 });
        await using var t = await WindowTable.StartAsync("tarvel-banner-shots", o => o.Modules.Add(module));
        // Everything from here on runs on this one thread: the window's GL context belongs to it.
        t.Open(engine =>
        {
            ArtLibrary.Install(engine.Resources, ArtMode.Painted);
            engine.Scenes.Register(AndarBaharScript.SceneName, AndarBaharSceneBuilder.Build);
        });
        t.OpenScene(AndarBaharScript.SceneName, () => EngineObject.FindObjectOfType<AndarBaharScript>() is { Phase: "betting" });
        t.Advance(0.5);
        var before = PngImage.Load(t.Shot("banner-before.png"));

        t.StopServer();
        Assert.True(t.Pump(() => !TarvelSocketSession.Instance!.IsConnected), "the client did not see the server go");
        t.AdvanceClient(1.7, 0.1);
        var banner = EngineObject.FindObjectOfType<TableConnectionBanner>();
        Assert.True(banner is { Shown: true }, "no banner");
        var lost = PngImage.Load(t.Shot("banner-lost.png"));

        // The strip: dark across the top middle, with its gold text; the table below it is as it was.
        Assert.True(Dark(lost, 380, 14) && Dark(lost, 900, 54), "no dark strip at the top");
        Assert.False(Dark(before, 380, 14) && Dark(before, 900, 54), "the top was dark before");
        int gold = lost.Count(360, 8, 920, 60, (r, g, b) => r > 200 && g > 160 && b < 150);
        Assert.True(gold > 150, "no gold text in the strip: " + gold);
        Assert.Equal(before.Pixel(640, 600), lost.Pixel(640, 600));
    }

    private static bool Dark(PngImage png, int x, int y)
    {
        var (r, g, b) = png.Pixel(x, y);
        return Math.Max(r, Math.Max(g, b)) < 50;
    }
}
