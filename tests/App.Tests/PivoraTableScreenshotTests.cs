using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games.Pivora.Runtime;
using Tarvel.Server.Games.Pivora;

namespace Tarvel.App.Tests;

/// <summary>
/// The 0-9 wheel in a real window against the local game server: one round played on hand-stepped clocks, with
/// screenshots while betting, while the wheel spins and with the winning number blinking.
/// </summary>
[Collection("Window")]
public class PivoraTableScreenshotTests
{
    private const int Width = WindowTable.Width, Height = WindowTable.Height;

    private static (int X, int Y) Screen(float x, float y) => WindowTable.Screen(x, y);

    [Fact]
    public async Task The_wheel_table_looks_like_a_casino_table_while_betting_spinning_and_with_the_winner_blinking()
    {
        var module = new PivoraModule();
        await using var t = await WindowTable.StartAsync("tarvel-pivora-shots", o => o.Modules.Add(module));
        // Everything from here on runs on this one thread: the window's GL context belongs to it.
        t.Open(engine =>
        {
            ArtLibrary.Install(engine.Resources, ArtMode.Painted);
            PivoraSceneBuilder.Register(engine.Scenes);
        });
        double Remaining() => t.SecondsTo(module.PhaseDeadlineMs);
        t.OpenScene(PivoraScript.SceneName, () => EngineObject.FindObjectOfType<PivoraScript>() is { IsRegistered: true, DisplayedSeconds: > 20 });
        var table = EngineObject.FindObjectOfType<PivoraScript>()!;

        table.HandleRecoveredObject("Coin_50");
        table.HandleRecoveredObject("betNumber_3");
        table.HandleRecoveredObject("betNumber_3");
        table.HandleRecoveredObject("Coin_10");
        table.HandleRecoveredObject("betNumber_7");
        table.HandleRecoveredObject("betNumber_0");
        table.HandleRecoveredObject("betOkButton");
        Assert.True(t.Pump(() => table.IsBetConfirmed), "bet not accepted");
        t.Advance(1.0, 0.25);
        var betting = PngImage.Load(t.Shot("pivora-betting.png"));
        // With nothing to take, TAKE is drawn muted: far less colourful than the Bet Ok beside it.
        double take = WindowTable.Colourfulness(betting, WindowTable.ScreenOf("TakeButton")), betOk = WindowTable.Colourfulness(betting, WindowTable.ScreenOf("betOkButton"));
        Assert.True(take < betOk * 0.75, $"TAKE looks lit with nothing to take: {take:0} against Bet Ok's {betOk:0}");

        t.Server.Test.ScriptResult(PivoraModule.Id, new JsonObject { ["number"] = 3, ["imageNumber"] = 2 });
        t.Advance(Remaining() + 0.001, 0.25);
        Assert.True(t.Pump(() => table.WheelSpinning), "the wheel does not spin");
        t.Advance(0.7);
        var spinning = PngImage.Load(t.Shot("pivora-spinning.png"));

        t.Advance(Remaining() + 0.001, 0.25);
        Assert.True(t.Pump(() => table.LatestWinningNumber == 3 && table.TakeBlinkEnabled), "no winning result");
        for (int i = 0; i < 120 && !(table.TargetSelected(3) && table.PointerGlowing); i++) t.Advance(1.0 / 30);
        Assert.True(table.TargetSelected(3) && table.PointerGlowing, "the winner does not blink");
        var blinking = PngImage.Load(t.Shot("pivora-winner.png"));

        // The player takes the win: the balance counts up to the server's ledger.
        table.HandleRecoveredObject("TakeButton");
        Assert.True(t.Pump(() => table.TakeCountingUp), "no take answer");
        for (int i = 0; i < 120 && table.TakeCountingUp; i++) t.Advance(1.0 / 30);
        Assert.False(table.TakeCountingUp);
        double ledger = (t.Server.Store.GetBalance("10000001") ?? 0) / 100.0;
        Assert.Equal(10000 - 120 + 960, ledger);
        Assert.Equal(ledger.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), RecoveredCasinoSceneController.GetText("ScoreText"));
        Assert.Equal(ledger, BalanceService.Instance!.AuthoritativeBalance);

        foreach (var png in new[] { betting, spinning, blinking })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            int colours = WindowTable.Colours(png);
            Assert.True(colours > 200, "too few colours: " + colours);
        }
        // The winning target is lit gold while it blinks, and plain while betting.
        Assert.True(Goldish(blinking, Screen(4.9f - 2 * 1.68f + 3 * 1.68f, 2.05f + 0.45f)), "the winning target is not lit");
        Assert.False(Goldish(betting, Screen(4.9f + 2 * 1.68f, 0.55f + 0.45f)), "an empty target is lit");
        // Each stake sits on a chip in its target's corner (10 on 0 and 7: blue chips), an empty target has none.
        int Blue(int n)
        {
            var c = PivoraSceneBuilder.StakeChipOffset;
            var (x, y) = Screen(4.9f + (n % 5 - 2) * 1.68f + c.X, (n < 5 ? 2.05f : 0.55f) + c.Y);
            return betting.Count(x - 16, y - 16, x + 16, y + 16, (r, g, b) => b > 150 && b > r + 60 && g < 170);
        }
        Assert.True(Blue(0) > 120 && Blue(7) > 120, $"no chip under the stakes: {Blue(0)}, {Blue(7)}");
        Assert.True(Blue(4) < 10, "a chip on an empty target");
        // The wheel turned between the betting and the spinning shot.
        var hub = Screen(PivoraSceneBuilder.WheelCentre.X + 2.2f, PivoraSceneBuilder.WheelCentre.Y);
        Assert.NotEqual(betting.Pixel(hub.X, hub.Y), spinning.Pixel(hub.X, hub.Y));
    }

    private static bool Goldish(PngImage png, (int X, int Y) p)
    {
        int gold = 0, all = 0;
        for (int dy = -6; dy <= 6; dy += 3)
            for (int dx = -30; dx <= 30; dx += 6)
            {
                var (r, g, b) = png.Pixel(Math.Clamp(p.X + dx, 0, png.Width - 1), Math.Clamp(p.Y + dy, 0, png.Height - 1));
                all++;
                if (r > 180 && g > 120 && b < 120) gold++;
            }
        return gold * 2 > all;
    }
}
