using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games;
using Tarvel.Games.Placeholders.Runtime;

namespace Tarvel.App.Tests;

/// <summary>
/// A placeholder game in a real window: the scene with the most fields (Orendal) shows its title, "Coming soon", the
/// balance and its zero fields on panels and a red Lobby button, never a blank screen.
/// </summary>
[Collection("Window")]
public class PlaceholderScreenshotTests
{
    [Fact]
    public async Task A_placeholder_scene_draws_its_title_fields_and_a_red_lobby_button()
    {
        await using var t = await WindowTable.StartAsync("tarvel-placeholder-shots", _ => { });
        t.Open(engine =>
        {
            ArtLibrary.Install(engine.Resources, ArtMode.Painted);
            engine.Scenes.Register(GameCatalogue.Orendal.Scene, GameCatalogue.Orendal.Builder!);
        });
        t.OpenScene("Orendal", () => EngineObject.FindObjectOfType<Orendal>() != null);
        t.Engine.RunFrame();
        Assert.Equal("10000.00", GameObject.FindInActiveScene("ScoreText")!.GetComponent<TextRenderer>()!.Text);

        var png = PngImage.Load(t.Shot("placeholder-orendal.png"));
        Assert.Equal((WindowTable.Width, WindowTable.Height), (png.Width, png.Height));
        Assert.True(WindowTable.Colours(png) > 150, "too few colours: " + WindowTable.Colours(png));

        // The title is drawn in gold, the Lobby button in red.
        var title = WindowTable.ScreenOf(PlaceholderSceneBuilder.TitleObject);
        Assert.True(Count(png, title, 220, 30, (r, g, b) => r > 180 && g > 130 && b < 140) > 10, "no gold title");
        var exit = WindowTable.ScreenOf(PlaceholderSceneBuilder.ExitObject);
        Assert.True(Count(png, exit, 120, 24, (r, g, b) => r > 120 && r > g * 1.6 && r > b * 1.6) > 40, "no red Lobby button");
    }

    private static int Count(PngImage png, (int X, int Y) at, int halfWidth, int halfHeight, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = at.Y - halfHeight; y <= at.Y + halfHeight; y += 2)
            for (int x = at.X - halfWidth; x <= at.X + halfWidth; x += 2)
            {
                var (r, g, b) = png.Pixel(Math.Clamp(x, 0, png.Width - 1), Math.Clamp(y, 0, png.Height - 1));
                if (match(r, g, b)) n++;
            }
        return n;
    }
}
