using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.App.Tests;

/// <summary>
/// The Andar Bahar table in a real window against the local game server: one round played on hand-stepped
/// clocks, with screenshots during betting, during the deal and at the result.
/// </summary>
[Collection("Window")]
public class AndarBaharTableScreenshotTests
{
    private const int Width = WindowTable.Width, Height = WindowTable.Height;

    private static (int X, int Y) Screen(float x, float y) => WindowTable.Screen(x, y);

    [Fact]
    public async Task The_table_looks_like_a_table_during_betting_the_deal_and_the_result()
    {
        var module = new AndarBaharModule(new AndarBaharSettings { StatePushIntervalMs = 600_000 });
        await using var t = await WindowTable.StartAsync("tarvel-ab-shots", o => o.Modules.Add(module));
        // Everything from here on runs on this one thread: the window's GL context belongs to it.
        t.Open(engine =>
        {
            ArtLibrary.Install(engine.Resources, ArtMode.Painted);
            engine.Scenes.Register(AndarBaharScript.SceneName, AndarBaharSceneBuilder.Build);
        });
        t.OpenScene(AndarBaharScript.SceneName, () => EngineObject.FindObjectOfType<AndarBaharScript>() is { Phase: "betting" });
        var table = EngineObject.FindObjectOfType<AndarBaharScript>()!;

        table.HandleClick("Chip_100");
        table.AddBet(0);
        table.AddBet(0);
        table.HandleClick("Chip_50");
        table.AddBet(8);
        table.HandleClick("Chip_25");
        table.AddBet(19);
        t.Advance(0.5);
        table.ConfirmBets();
        Assert.True(t.Pump(() => table.BetConfirmed), "bet not accepted");
        t.Advance(6.0, 0.25);
        var betting = PngImage.Load(t.Shot("andarbahar-betting.png"));

        t.Server.Test.ScriptResult(AndarBaharModule.Id, new JsonObject { ["mainCard"] = 6, ["cards"] = new JsonArray(0, 14, 28, 42, 19) });
        t.Advance(t.SecondsTo(module.PhaseDeadlineMs) + 0.001, 0.25);
        Assert.True(t.Pump(() => table.IsDealing), "no deal show");
        t.Advance(1.2);
        // Catch the dealer mid-reach.
        for (int i = 0; i < 60 && table.DealerFrameIndex < 3; i++) t.Advance(1.0 / 60, 1.0 / 60);
        Assert.True(table.DealerFrameIndex >= 3, "the dealer never reached");
        var dealing = PngImage.Load(t.Shot("andarbahar-deal.png"));
        for (int i = 0; i < 300 && table.IsDealing; i++) t.Advance(1.0 / 30);
        t.Advance(t.SecondsTo(module.PhaseDeadlineMs) + 0.001, 0.25);
        Assert.True(t.Pump(() => table.Phase == "result" && table.TakeOffered), "no result with a win");
        t.Advance(0.2);
        var result = PngImage.Load(t.Shot("andarbahar-result.png"));

        // The side menu opens over the table.
        GameObject.FindInActiveScene("MenuButton")!.GetComponent<AndarBaharTapTarget>()!.Click();
        t.Advance(0.05);
        var menu = PngImage.Load(t.Shot("andarbahar-menu.png"));
        EngineObject.FindObjectOfType<AndarBaharLeftSideMenu>()!.rulesBtn!.Click();
        t.Advance(0.05);
        t.Shot("andarbahar-rules.png");
        Assert.NotEqual(result.Pixel(Screen(-6.9f, 2.9f).X, Screen(-6.9f, 2.9f).Y), menu.Pixel(Screen(-6.9f, 2.9f).X, Screen(-6.9f, 2.9f).Y));

        foreach (var png in new[] { betting, dealing, result })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            Assert.True(png.Count((r, g, b) => g > r + 15 && g > b + 5, step: 2) > Width * Height / 8 / 4, "no felt " + t.Engine.DrawList.Commands.Length + " scene=" + SceneManager.GetActiveScene().Name + " px=" + png.Pixel(640, 360) + " w=" + t.Engine.DrawList.ScreenWidth);
            int colours = WindowTable.Colours(png);
            Assert.True(colours > 200, "too few colours: " + colours);
        }
        // The JOKER caption sits on the felt below the dealer, not on the dealer's red waistcoat, mid-reach too.
        var joker = Screen(0, AndarBaharSceneBuilder.CaptionY);
        int vest = dealing.Count(joker.X - 28, joker.Y - 8, joker.X + 28, joker.Y + 8, (r, g, b) => r > 90 && r > g + 50 && r > b + 30);
        Assert.True(vest < 12, "the JOKER caption sits over the dealer: " + vest);
        // Betting: the thirteen rank cards are white faces in a row.
        Assert.True(WhiteAround(betting, Screen(-3.9f, -0.95f)) && WhiteAround(betting, Screen(-2.34f, -0.95f)) && WhiteAround(betting, Screen(2.34f, -0.95f)),
            "rank cards missing");
        // The deal: the centre card is face up; at the result both side slots hold cards too.
        Assert.True(WhiteAround(dealing, Screen(0, 1.55f)), "no centre card while dealing");
        Assert.True(WhiteAround(result, Screen(0, 1.55f)) && WhiteAround(result, Screen(-2.4f, 1.55f)) && WhiteAround(result, Screen(2.4f, 1.55f)),
            "cards missing at the result");
        Assert.False(WhiteAround(betting, Screen(-2.4f, 1.55f)), "a side card shows during betting");
        // A marker on a rank card sits under it: the seven's lower pips stay in view.
        Assert.True(WhiteAround(betting, Screen(0, -1.2f)), "the marker covers the rank card");
        // TAKE is drawn idle while there is nothing to take, live when a win waits.
        Assert.True(Bright(betting, Screen(6.95f, -3.95f)) < 150, "TAKE looks pressable with nothing to take: " + betting.Pixel(Screen(6.95f, -3.95f).X, Screen(6.95f, -3.95f).Y));
        Assert.True(Bright(result, Screen(6.95f, -3.95f)) > 180, "TAKE looks idle with a win to take");
        // In the result (8 s left, inside the betting warning window) the ring stays gold: nothing is left to hurry for.
        var (rr, rg, _) = result.Pixel(Screen(3.3f, 4.26f).X, Screen(3.3f, 4.26f).Y);
        Assert.True(rr > 200 && rg > 120, "the timer ring is not gold in the result: " + (rr, rg));
    }

    private static int Bright(PngImage png, (int X, int Y) p)
    {
        var (r, g, b) = png.Pixel(p.X, p.Y);
        return Math.Max(r, Math.Max(g, b));
    }

    /// <summary>Most of a small box around the point is near-white card face.</summary>
    private static bool WhiteAround(PngImage png, (int X, int Y) p)
    {
        int white = 0, all = 0;
        for (int dy = -12; dy <= 12; dy += 3)
            for (int dx = -10; dx <= 10; dx += 3)
            {
                int x = Math.Clamp(p.X + dx, 0, png.Width - 1), y = Math.Clamp(p.Y + dy, 0, png.Height - 1);
                var (r, g, b) = png.Pixel(x, y);
                all++;
                if (r > 200 && g > 200 && b > 190) white++;
            }
        return white * 3 > all;
    }
}
