/*
 * Follows one spin through its money: line bets, a scripted grid, the pending win and the take,
 * ending with the shown total compared with the server's stored balance. The table script is
 * called directly instead of through its buttons, and the scene builder's cell positions tell
 * which pixels to inspect. The pixel checks wait until all three pictures exist, because they
 * compare one moment with another.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games.Lumdrix.Runtime;
using Tarvel.Server.Games.Lumdrix;

namespace Tarvel.App.Tests;

/// <summary>
/// The reel cabinet in a real window against the local server: screenshots while betting, while the reels spin and
/// with the winning lines lit after they stopped; the take counts up to the server's ledger.
/// </summary>
[Collection("Window")]
public class LumdrixScreenshotTests
{
    [Fact]
    public async Task The_cabinet_draws_its_reels_lines_and_buttons_while_betting_spinning_and_winning()
    {
        await using var t = await WindowTable.StartAsync("tarvel-lumdrix-shots", _ => { });
        t.Open(engine =>
        {
            ArtLibrary.Install(engine.Resources, ArtMode.Painted);
            LumdrixSceneBuilder.Register(engine.Scenes);
        });
        t.OpenScene(LumdrixScript.SceneName, () => EngineObject.FindObjectOfType<LumdrixScript>() is { Polling: true, HttpInFlight: 0 });
        var table = EngineObject.FindObjectOfType<LumdrixScript>()!;
        for (int i = 0; i < 3; i++) table.CycleLineBet(0);
        for (int i = 0; i < 2; i++) table.CycleLineBet(5);
        Assert.Equal(5m, table.TotalBet);
        t.Advance(0.2);
        var betting = PngImage.Load(t.Shot("lumdrix-betting.png"));

        // Cells 0, 1, 2 and cells 0, 3, 6 are all cherries, giving two complete lines that share
        // the first cell.
        t.Server.Test.ScriptResult(LumdrixModule.Id, new JsonObject
        {
            ["grid"] = new JsonArray("cherry", "cherry", "cherry", "cherry", "mango", "apple", "cherry", "banana", "orange"),
        });
        table.StartSpin();
        Assert.True(t.Pump(() => table.RevealRunning), "the spin was not answered");
        t.AdvanceClient(0.3);
        var spinning = PngImage.Load(t.Shot("lumdrix-spinning.png"));
        t.AdvanceClient(1.5);
        Assert.False(table.ReelsSpinning);
        // Both staked lines pay 45 times their bet: 3 × 45 + 2 × 45 = 225.
        Assert.Equal(5m * 45, table.PendingWin);
        var won = PngImage.Load(t.Shot("lumdrix-win.png"));

        foreach (var png in new[] { betting, spinning, won })
        {
            Assert.Equal((WindowTable.Width, WindowTable.Height), (png.Width, png.Height));
            Assert.True(WindowTable.Colours(png) > 200, "too few colours: " + WindowTable.Colours(png));
        }
        // The top row's cherries: the cell changed between the spin and the stop, and the lit line crosses it.
        var cell = Screen(LumdrixSceneBuilder.CellCentre(1).X, LumdrixSceneBuilder.CellCentre(1).Y - 0.45f);
        Assert.NotEqual(betting.Pixel(cell.X, cell.Y), spinning.Pixel(cell.X, cell.Y));
        // Half a cell width from the centre of cell 0 is the border with its neighbour, a point
        // the line passes on its way across the row.
        var line = Screen(LumdrixSceneBuilder.CellCentre(0).X + LumdrixSceneBuilder.CellWidth / 2, LumdrixSceneBuilder.CellCentre(0).Y);
        var (r, g, b) = won.Pixel(line.X, line.Y);
        Assert.True(r > 200 && g < 170, $"the winning line is not lit: {r},{g},{b}");

        table.TakeWin();
        // The count may already be running or the claim already be recorded when the answer is
        // seen, so either ends the wait.
        Assert.True(t.Pump(() => table.TakeCountingUp || table.PlayStatus == "claimed"), "no take answer");
        t.AdvanceClient(8, 1.0 / 60);
        Assert.False(table.TakeCountingUp);
        // The store keeps hundredths, so the balance is divided by 100 to match the shown total:
        // 10000 - 5 + 225 = 10220, displayed as 10220.00.
        double ledger = (t.Server.Store.GetBalance(WindowTable.Player) ?? 0) / 100.0;
        Assert.Equal(10000 - 5 + 225, ledger);
        Assert.Equal(ledger.ToString("F2", CultureInfo.InvariantCulture), LumdrixScript.TextOf("TotalPointsText"));
    }

    private static (int X, int Y) Screen(float x, float y) => WindowTable.Screen(x, y);
}
