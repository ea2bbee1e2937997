using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games.Velkora.Runtime;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.App.Tests;

/// <summary>
/// The triple wheel in a real window against the local game server: one round played on hand-stepped clocks, with
/// screenshots during betting (stakes on all three boards), during the spin and at the reveal.
/// </summary>
[Collection("Window")]
public class VelkoraTableScreenshotTests
{
    private const int Width = WindowTable.Width, Height = WindowTable.Height;

    private static (int X, int Y) Screen(float x, float y) => WindowTable.Screen(x, y);

    [Fact]
    public async Task The_wheel_table_looks_like_a_table_while_betting_spinning_and_revealing()
    {
        var module = new VelkoraModule(new VelkoraSettings { StatePushIntervalMs = 600_000 });
        await using var t = await WindowTable.StartAsync("tarvel-vk-shots", o => o.Modules.Add(module));
        // Everything from here on runs on this one thread: the window's GL context belongs to it.
        t.Open(engine => engine.Scenes.Register(Velkora.SceneName, VelkoraSceneBuilder.Build));
        t.OpenScene(Velkora.SceneName, () => EngineObject.FindObjectOfType<Velkora>() is { Phase: "betting" });
        var table = EngineObject.FindObjectOfType<Velkora>()!;

        // Stakes on all three boards, a group bet among them, with the wheel zoom off so no board covers the others.
        table.HandleClick("WheelZoomOffButton");
        table.HandleClick("Coin_100");
        table.HandleClick("SingleBetChart_7");
        t.Advance(0.05);
        table.HandleClick("Coin_50");
        table.HandleClick("SingleBetChart_2");
        t.Advance(0.05);
        table.HandleClick("DoubleBoard_07");
        t.Advance(0.05);
        table.HandleClick("Coin_5");
        table.HandleClick("DoubleBetSetRow_4");
        t.Advance(0.05);
        table.HandleClick("TripleBoardHundred_4");
        table.HandleClick("Coin_10");
        table.HandleClick("TripleBoard_07");
        t.Advance(0.05);
        table.HandleClick("TripleBoard_55");
        t.Advance(0.05);
        table.HandleClick("Coin_10");
        t.Advance(1.0);
        var betting = PngImage.Load(t.Shot("velkora-betting.png"));

        // With the wheel zoom on, a chip on the Triple board brings that board to the front over the wheel.
        table.HandleClick("WheelZoomOnButton");
        table.HandleClick("TripleBoard_99");
        t.Advance(0.6);
        Assert.Equal(Velkora.BetBoard.Triple, table.FocusedBoard);
        var zoomed = PngImage.Load(t.Shot("velkora-zoom.png"));
        Assert.NotEqual(betting.Pixel(Screen(0, 0.6f).X, Screen(0, 0.6f).Y), zoomed.Pixel(Screen(0, 0.6f).X, Screen(0, 0.6f).Y));
        // A chip on the Single board zooms that board: its caption grows with it, none of it hidden under the cells.
        var plainCaption = CaptionInk(betting, WindowTable.ScreenOf("SingleCaption"));
        table.HandleClick("SingleBetChart_5");
        t.Advance(1.0);
        Assert.Equal(Velkora.BetBoard.Single, table.FocusedBoard);
        var zoomedSingle = PngImage.Load(t.Shot("velkora-zoom-single.png"));
        var zoomedCaption = CaptionInk(zoomedSingle, WindowTable.ScreenOf("SingleCaption"));
        Assert.True(plainCaption > 40, "no SINGLE caption while betting: " + plainCaption);
        Assert.True(zoomedCaption >= plainCaption, $"the zoomed Single board covers its caption: {zoomedCaption} gold pixels of {plainCaption}");
        table.HandleClick("betOkButton");
        Assert.True(t.Pump(() => table.Confirmed), "bet not accepted");

        // The zoomed board while betting: the wheel zoom back on and a chip on the Double board.
        t.Server.Test.ScriptResult(VelkoraModule.Id, JsonValue.Create(407));
        t.Advance(t.SecondsTo(module.PhaseDeadlineMs) + 0.001, 0.25);
        Assert.True(t.Pump(() => table.Spinning), "no spin");
        table.SetWheelZoom(true);
        t.Advance(4.0);
        var spinning = PngImage.Load(t.Shot("velkora-spin.png"));
        t.Advance(t.SecondsTo(module.PhaseDeadlineMs) + 0.001, 0.25);
        Assert.True(t.Pump(() => table.Phase == "result"), "no result");
        t.Advance(0.1);
        var reveal = PngImage.Load(t.Shot("velkora-reveal.png"));
        t.Advance(3.0);
        t.Shot("velkora-result.png");

        foreach (var png in new[] { betting, spinning, reveal })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            int colours = WindowTable.Colours(png);
            Assert.True(colours > 200, "too few colours: " + colours);
        }
        // With nothing to take, TAKE is drawn muted: far less colourful than BET OK beside it.
        double take = WindowTable.Colourfulness(betting, WindowTable.ScreenOf("TakeButton")), betOk = WindowTable.Colourfulness(betting, WindowTable.ScreenOf("betOkButton"));
        Assert.True(take < betOk * 0.75, $"TAKE looks lit with nothing to take: {take:0} against BET OK's {betOk:0}");
        // The markers: blue (even) and red (odd) backgrounds on the three boards during betting.
        Assert.True(Tinted(betting, Screen(VelkoraSceneBuilder.SinglePosition.X + 2.5f * 1.45f * 0.42f, VelkoraSceneBuilder.SinglePosition.Y), red: true), "no marker on single 7");
        Assert.True(Tinted(betting, Screen(-6.15f + (7 - 4.5f) * 1.2f * 0.42f, 0.45f + 4.5f * 0.42f), red: true), "no marker on double 07");
        Assert.True(Tinted(betting, Screen(-6.15f + (0 - 4.5f) * 1.2f * 0.42f, 0.45f + 0.5f * 0.42f), red: false), "no marker on double 40");
        Assert.True(Tinted(betting, Screen(6.15f + (7 - 4.5f) * 1.2f * 0.42f, 0.45f + 4.5f * 0.42f), red: true), "no marker on triple 407");
        // The reveal: the winning single cell is green.
        var (gx, gy) = Screen(VelkoraSceneBuilder.SinglePosition.X + 2.5f * 1.45f * 0.42f, VelkoraSceneBuilder.SinglePosition.Y + 0.2f);
        var (r, g, b) = reveal.Pixel(gx - 12, gy);
        Assert.True(g > 180 && r < 140 && b < 120, "the winning single cell is not lit: " + (r, g, b));
    }

    /// <summary>The gold text pixels in a box around a caption's anchor.</summary>
    private static int CaptionInk(PngImage png, (int X, int Y) p)
    {
        int ink = 0;
        for (int y = Math.Max(0, p.Y - 14); y <= Math.Min(png.Height - 1, p.Y + 14); y++)
            for (int x = Math.Max(0, p.X - 70); x <= Math.Min(png.Width - 1, p.X + 70); x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (r > 170 && g > 120 && b < 110 && r > b + 90) ink++;
            }
        return ink;
    }

    /// <summary>Most of a small box around the point is marker blue or red.</summary>
    private static bool Tinted(PngImage png, (int X, int Y) p, bool red)
    {
        int hit = 0, all = 0;
        for (int dy = -8; dy <= 8; dy += 2)
            for (int dx = -10; dx <= 10; dx += 2)
            {
                var (r, g, b) = png.Pixel(Math.Clamp(p.X + dx, 0, png.Width - 1), Math.Clamp(p.Y + dy, 0, png.Height - 1));
                all++;
                if (red ? r > 150 && r > g + 60 && r > b + 60 : b > 150 && b > r + 60) hit++;
            }
        return hit * 3 > all;
    }
}
