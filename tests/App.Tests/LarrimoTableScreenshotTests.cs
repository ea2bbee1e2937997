using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games.Larrimo.Runtime;
using Tarvel.Server.Games.Roulette;

namespace Tarvel.App.Tests;

/// <summary>
/// The roulette table in a real window against the local game server: one round on hand-stepped clocks, with
/// screenshots while betting (inside and outside chips), while the wheel spins, and at the result's blink.
/// </summary>
[Collection("Window")]
public class LarrimoTableScreenshotTests
{
    private const int Width = WindowTable.Width, Height = WindowTable.Height;

    private static (int X, int Y) Screen(float x, float y) => WindowTable.Screen(x, y);

    [Fact]
    public async Task The_roulette_table_while_betting_spinning_and_at_the_result()
    {
        var module = new RouletteModule(new RouletteSettings { StatePushIntervalMs = 600_000 });
        await using var t = await WindowTable.StartAsync("tarvel-roulette-shots", o => o.Modules.Add(module));
        // Everything from here on runs on this one thread: the window's GL context belongs to it.
        t.Open(engine =>
        {
            ArtLibrary.Install(engine.Resources, ArtMode.Painted);
            LarrimoSceneBuilder.Register(engine.Scenes);
        });
        t.OpenScene(Larrimo.SceneName, () => EngineObject.FindObjectOfType<Larrimo>() is { Phase: "betting" });
        var table = EngineObject.FindObjectOfType<Larrimo>()!;

        // With the wheel zoom on, the board grows over the wheel once a stake's press is released.
        table.SelectChip(50, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["straight:32"]);
        t.Advance(0.6);
        Assert.True(table.BettingTableExpanded, "the board did not expand");
        var expanded = PngImage.Load(t.Shot("roulette-expanded.png"));
        // The wheel's camera rests while the board is large: no wood of the wheel above the board.
        static bool Wood(byte r, byte g, byte b) => r > 60 && r > g * 1.6 && b < 45;
        Assert.True(CountIn(expanded, (60, 145), (380, 185), Wood) < 20, "the wheel shows beside the expanded board");
        table.ClearBets();

        // Inside bets: a straight, a split, a corner, a street and a six-line; outside: red, a dozen and a column.
        // With the wheel zoom off the board stays beside the wheel while betting.
        table.ToggleAutoWheelZoom();
        t.Advance(0.5);
        table.SelectChip(10, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["straight:17"]);
        table.PlaceLocalBet(table.WagerIndexByTarget["straight:17"]);
        table.SelectChip(5, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["split:17-20"]);
        table.PlaceLocalBet(table.WagerIndexByTarget["corner:23-24-26-27"]);
        table.PlaceLocalBet(table.WagerIndexByTarget["street:31-32-33"]);
        table.PlaceLocalBet(table.WagerIndexByTarget["sixline:4-5-6-7-8-9"]);
        table.SelectChip(50, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["red"]);
        table.SelectChip(100, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["dozen:2"]);
        table.SelectChip(1, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["column:3"]);
        table.PlaceLocalBet(table.WagerIndexByTarget["straight:0"]);
        table.SelectChip(100, true);
        t.Advance(0.5);
        var betting = PngImage.Load(t.Shot("roulette-betting.png"));
        Assert.True(CountIn(betting, (60, 145), (380, 185), (r, g, b) => r > 60 && r > g * 1.6 && b < 45) > 100, "no wheel wood while betting");

        table.ConfirmBets();
        Assert.True(t.Pump(() => table.Confirmed), "bet not accepted");
        table.ToggleAutoWheelZoom();
        t.Server.Test.ScriptResult(RouletteModule.Id, new JsonObject { ["number"] = 17 });
        t.Advance(t.SecondsTo(module.PhaseDeadlineMs) + 0.001, 0.25);
        Assert.True(t.Pump(() => table.Phase == "spinning" && table.SpinActive), "no spin");
        t.Advance(3.0);
        var spinning = PngImage.Load(t.Shot("roulette-spinning.png"));

        t.Advance(t.SecondsTo(module.PhaseDeadlineMs) + 0.001, 0.25);
        Assert.True(t.Pump(() => table.Phase == "result" && table.AwaitingTake), "no result with a win");
        t.Advance(0.7);
        for (int i = 0; i < 30 && !table.BlinkingResultVisible; i++) t.Advance(0.05);
        var result = PngImage.Load(t.Shot("roulette-result.png"));

        foreach (var png in new[] { betting, spinning, result })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            Assert.True(Count(png, (r, g, b) => g > r + 15 && g > b + 5) > Width * Height / 8 / 4, "no felt");
            int colours = WindowTable.Colours(png);
            Assert.True(colours > 200, "too few colours: " + colours);
        }
        // The wheel's red and black pockets show on the left while betting; during the spin the zoomed wheel fills the middle.
        Assert.True(CountIn(betting, Screen(-9f, 3f), Screen(-4f, -2f), (r, g, b) => r > 150 && g < 60 && b < 60) > 200, "no wheel on the table");
        Assert.True(CountIn(spinning, Screen(-3f, 3f), Screen(3f, -3f), (r, g, b) => r > 150 && g < 60 && b < 60) > 400, "no zoomed wheel while spinning");
        // The zoomed wheel stays below the top row of panels: LAST 5 (and the panels beside it) show no wood or pocket red.
        Assert.Equal(0, CountIn(spinning, (600, 12), (880, 70), (r, g, b) => r > 60 && r > g * 1.6 && b < 45));
        Assert.Equal(0, CountIn(spinning, (600, 12), (880, 70), (r, g, b) => r > 150 && g < 60 && b < 60));
    }

    private static int Count(PngImage png, Func<byte, byte, byte, bool> test) => CountIn(png, (0, 0), (png.Width - 1, png.Height - 1), test);

    private static int CountIn(PngImage png, (int X, int Y) from, (int X, int Y) to, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, from.Y); y <= Math.Min(png.Height - 1, to.Y); y += 2)
            for (int x = Math.Max(0, from.X); x <= Math.Min(png.Width - 1, to.X); x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (test(r, g, b)) n++;
            }
        return n;
    }
}
