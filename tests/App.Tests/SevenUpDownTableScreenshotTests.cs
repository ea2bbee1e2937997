using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Games.SevenUpDownCards;
using Tarvel.Server.Games.SevenUpDown;

namespace Tarvel.App.Tests;

/// <summary>
/// The Seven Up Down table in a real window against the local game server: a round played on hand-stepped clocks,
/// with screenshots while betting, after the card is revealed (a win on offer), after a gamble and in the intermission.
/// </summary>
[Collection("Window")]
public class SevenUpDownTableScreenshotTests
{
    private const int Width = WindowTable.Width, Height = WindowTable.Height;

    [Fact]
    public async Task The_table_looks_like_a_table_while_betting_after_a_reveal_and_in_the_intermission()
    {
        var module = new SevenUpDownModule();
        await using var t = await WindowTable.StartAsync("tarvel-sud-shots", o => o.Modules.Add(module));
        // Everything from here on runs on this one thread: the window's GL context belongs to it.
        t.Open(engine => SevenUpDownSceneBuilder.Register(engine.Scenes));
        double Remaining() => t.SecondsTo(module.PhaseDeadlineMs);
        t.OpenScene(SudCardGameController.SceneName, () => EngineObject.FindObjectOfType<SudCardGameController>() is { Phase: "betting" });
        var table = EngineObject.FindObjectOfType<SudCardGameController>()!;
        // Past the overlay's first hold, a stake of 100 + 50 on the table, not yet placed.
        t.Advance(2.2);
        table.AddChip(3);
        table.AddChip(2);
        t.Advance(0.4);
        var betting = PngImage.Load(t.Shot("sevenupdown-betting.png"));

        table.Gamble("up");
        Assert.True(t.Pump(() => table.WagerAccepted && !table.CommandPending), "bet not accepted");
        t.Server.Test.ScriptResult(SevenUpDownModule.Id, new JsonObject
        {
            ["cards"] = new JsonArray(new JsonObject { ["rank"] = 12, ["suit"] = "H" }, new JsonObject { ["rank"] = 3, ["suit"] = "C" }),
        });
        t.Advance(Remaining() + 0.001, 0.25);
        Assert.True(t.Pump(() => table.Phase == "drawing" && table.Available("take")), "no win on offer");
        t.Advance(1.2);
        var reveal = PngImage.Load(t.Shot("sevenupdown-reveal.png"));

        // One gamble on down (the 3 wins it), then the take: the table ends on the server's ledger.
        table.Gamble("down");
        Assert.True(t.Pump(() => table.VisualRoutineRunning || !table.CommandPending), "no gamble answer");
        t.Advance(1.0);
        Assert.Equal("648.96", table.TextOf("winner-txt"));
        var gamble = PngImage.Load(t.Shot("sevenupdown-gamble.png"));
        table.TakeOrConfirm();
        Assert.True(t.Pump(() => table.TakeTransferActive), "no count-up");
        t.Advance(2.5);
        double ledger = (t.Server.Store.GetBalance(WindowTable.Player) ?? 0) / 100.0;
        Assert.Equal(9850 + 648.96, ledger, 6);
        Assert.Equal(ledger.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), table.TextOf("score-txt"));
        Assert.Equal(ledger, BalanceService.Instance!.AuthoritativeBalance, 6);

        t.Advance(Remaining() + 0.001, 0.25);
        Assert.True(t.Pump(() => table.Phase == "intermission"), "no intermission");
        t.Advance(2.5);
        var intermission = PngImage.Load(t.Shot("sevenupdown-intermission.png"));
        // Between rounds the wager panel sits at its small size; its smallest lines still draw at 12 px or more.
        var panel = GameObject.FindInActiveScene("wager-btn-container")!;
        Assert.True(panel.Transform.LocalScale.X < 0.7f, "the panel did not shrink between rounds");
        foreach (var label in panel.GetComponentsInChildren<Tarvel.Engine.UI.Label>(true))
            Assert.True(label.FontSize * panel.Transform.LocalScale.X >= 12f, label.GameObject.Name + " draws below 12 px: " + label.Text);

        // The gamble card turned face up in the second slot from the right.
        Assert.True(WhiteShare(gamble, 934, 231, 1018, 361) > 0.3, "no gamble card face up");
        foreach (var png in new[] { betting, reveal, gamble, intermission })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            int colours = WindowTable.Colours(png);
            Assert.True(colours > 200, "too few colours: " + colours);
        }
        // Blue felt around the table while betting, card backs (red) in the hand lane.
        Assert.True(betting.Count((r, g, b) => b > r + 30 && b > g + 10, step: 2) > Width * Height / 4 / 6, "no felt");
        Assert.True(Redish(betting, 592, 262), "no card backs in the lane");
        // The zoomed 7 UP offered after the win, and the plain one while betting, end inside the board's rim (the
        // felt stops near x 1226): no button red on the rim beside them.
        static bool ButtonRed(byte r, byte g, byte b) => r > 90 && r > g + 50 && b > g + 5;
        Assert.Equal(0, reveal.Count(1228, 500, 1262, 640, ButtonRed));
        Assert.Equal(0, betting.Count(1228, 500, 1262, 640, ButtonRed));
        Assert.True(reveal.Count(1060, 520, 1200, 620, ButtonRed) > 1000, "no zoomed 7 UP offered after the win");
        // The chip row starts inside the left rim.
        Assert.Equal(0, betting.Count(16, 560, 50, 645, (r, g, b) => r > 120 && r > g + 60));
        // The staked chip (50, the third) looks chosen: as red as its neighbour (a greyed chip has no red) and in a gold
        // halo the neighbour lacks.
        int Red(int x) => betting.Count(x, 560, x + 84, 644, (r, g, b) => r > 130 && g < 70 && b < 80);
        int Halo(int x) => betting.Count(x - 10, 550, x + 94, 654, (r, g, b) => r > 220 && g > 170 && b < 140);
        Assert.True(Red(216) > Red(136) / 2 && Halo(216) > 3 * Halo(136) / 2,
            $"the staked chip does not look selected: red {Red(216)} against {Red(136)}, halo {Halo(216)} against {Halo(136)}");
        // After the reveal the rightmost slot of the lane shows the dealt face (white), the others backs.
        Assert.True(WhiteShare(reveal, 1030, 231, 1114, 361) > 0.3, "no face up card at the right end of the lane");
        Assert.True(WhiteShare(betting, 1030, 231, 1114, 361) < 0.2, "a face shows before the deal");
        Assert.True(Redish(reveal, 160 + 48, 262), "the other slots lost their backs");
        // The intermission's band covers the middle of the table in dark glass.
        Assert.True(intermission.Count((r, g, b) => r < 40 && g < 50 && b < 80, step: 2) > betting.Count((r, g, b) => r < 40 && g < 50 && b < 80, step: 2), "no overlay");
        Assert.Contains("Next round starts in 00:0", table.OverlayMessage);
    }

    private static double WhiteShare(PngImage png, int x0, int y0, int x1, int y1)
    {
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                all++;
                if (r > 200 && g > 200 && b > 190) hit++;
            }
        return hit / (double)all;
    }

    private static bool Redish(PngImage png, int px, int py) => Share(png, px, py, (r, g, b) => r > g + 50 && r > b + 40) > 0.33;

    private static double Share(PngImage png, int px, int py, Func<byte, byte, byte, bool> test)
    {
        int hit = 0, all = 0;
        for (int dy = -12; dy <= 12; dy += 3)
            for (int dx = -10; dx <= 10; dx += 3)
            {
                var (r, g, b) = png.Pixel(Math.Clamp(px + dx, 0, png.Width - 1), Math.Clamp(py + dy, 0, png.Height - 1));
                all++;
                if (test(r, g, b)) hit++;
            }
        return hit / (double)all;
    }
}
