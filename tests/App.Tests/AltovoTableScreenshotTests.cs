using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Games.Altovo;
using Tarvel.Server.Games.Altovo;

namespace Tarvel.App.Tests;

/// <summary>The crash game in a real window against the local server: one round on hand-stepped clocks, with screenshots
/// in the countdown, in flight with a bet, and after the plane has flown away.</summary>
[Collection("Window")]
public class AltovoTableScreenshotTests
{
    private const int Width = WindowTable.Width, Height = WindowTable.Height;

    [Fact]
    public async Task The_crash_game_shows_its_countdown_the_flight_with_a_bet_and_the_plane_flown_away()
    {
        await using var t = await WindowTable.StartAsync("tarvel-altovo-shots", o => o.GameSettings.Add(new AltovoSettings { Seed = 5 }));
        var module = (AltovoModule)t.Server.Games.Module("9")!;
        // Everything from here on runs on this one thread: the window's GL context belongs to it.
        t.Open(engine => engine.Scenes.Register(AltovoRoundController.SceneName, AltovoSceneBuilder.Build));
        AltovoRoundController.LocalUtcMs = () => t.ServerClock.UtcNowMs;
        t.OnDispose(() => AltovoRoundController.LocalUtcMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        t.FrameSleepMs = 1;
        SceneManager.LoadScene(AltovoRoundController.SceneName);
        t.Advance(0.4);
        var game = EngineObject.FindObjectOfType<AltovoRoundController>()!;
        Assert.True(t.Pump(() => game.ReceivedRoundState && game.Authenticated && game.AcceptingBets), "the table got no state");
        // Play the first round out so the next one takes the scripted crash point.
        t.Server.Test.ScriptResult("9", new JsonObject { ["crashAt"] = 3.2 });
        string first = module.RoundId;
        for (int i = 0; i < 20 && module.RoundId == first; i++) t.Advance(t.SecondsTo(module.Table.Schedule.PhaseDeadlineMs) + 0.01, 0.5);
        Assert.True(t.Pump(() => game.AcceptingBets && game.RoundId == module.RoundId), "the next round did not open");
        Assert.True(t.Pump(() => BalanceService.Instance!.IsReady));

        var left = game.Panel("left")!;
        game.AddChip(left, 100);
        game.AddChip(game.Panel("right")!, 50);
        left.Primary!.Press();
        Assert.True(t.Pump(() => left.Accepted), "the bet was not accepted");
        t.Advance(3);
        var countdown = PngImage.Load(t.Shot("altovo-countdown.png"));
        float cloudsAtCountdown = GameObject.FindInActiveScene("cloud-raw")!.GetComponent<Tarvel.Engine.UI.RectTransform>()!.AnchoredPosition.X;
        float hazeAtCountdown = GameObject.FindInActiveScene("cloud-haze")!.GetComponent<Tarvel.Engine.UI.RawImage>()!.UvRect.X;

        t.Advance(t.SecondsTo(module.Table.Schedule.PhaseDeadlineMs) + 0.05, 0.25);
        t.Advance(7.5);
        Assert.True(game.IsAnimatingFlight && left.Cashout!.GameObject.ActiveSelf, "no flight with a live bet");
        var flight = PngImage.Load(t.Shot("altovo-flight.png"));
        // The bound scene's sky moves: the cloud band and the haze have slid on; the letterbox sits over everything.
        Assert.NotEqual(cloudsAtCountdown, GameObject.FindInActiveScene("cloud-raw")!.GetComponent<Tarvel.Engine.UI.RectTransform>()!.AnchoredPosition.X);
        Assert.NotEqual(hazeAtCountdown, GameObject.FindInActiveScene("cloud-haze")!.GetComponent<Tarvel.Engine.UI.RawImage>()!.UvRect.X);
        Assert.NotNull(GameObject.FindInActiveScene(AltovoLetterboxMask.ForegroundName));

        // A cash-out: its popup shows both lines, the white "You have exited at" and the yellow "You Win".
        left.Cashout!.Press();
        Assert.True(t.Pump(() => left.CashedOut), "no cash-out");
        t.Advance(0.4);
        var cashout = PngImage.Load(t.Shot("altovo-cashout.png"));
        var popup = GameObject.FindInActiveScene("message-box")!.GetComponent<Tarvel.Engine.UI.RectTransform>()!.ScreenRect;
        int px0 = (int)popup.X, py0 = (int)popup.Y, px1 = (int)popup.XMax, py1 = (int)popup.YMax;
        int yellow = cashout.Count(px0, py0, px1, py1, (r, g, b) => r > 190 && g > 200 && b < 110);
        int white = cashout.Count(px0, py0, px1, py1, (r, g, b) => r > 220 && g > 220 && b > 220);
        Assert.True(yellow > 150 && white > 150, $"the popup does not show both lines: {yellow} yellow, {white} white");

        t.Advance(t.SecondsTo(module.Table.Schedule.PhaseDeadlineMs) + 0.05, 0.1);
        Assert.True(t.Pump(() => game.CrashedRoundId == game.RoundId), "no crash");
        t.Advance(1.0);
        var crashed = PngImage.Load(t.Shot("altovo-flown-away.png"));

        // The players drawer slid open: its title reads dark on the pale header bar.
        var drawer = EngineObject.FindObjectOfType<AltovoPlayerDrawer>()!;
        drawer.ToggleDrawer();
        t.Advance(1.0);
        Assert.True(drawer.IsOpen);
        var players = PngImage.Load(t.Shot("altovo-players.png"));
        var title = GameObject.FindInActiveScene("players-title-txt")!.GetComponent<Tarvel.Engine.UI.Label>()!.RectTransform.ScreenRect;
        int x0 = (int)title.X, y0 = (int)title.Y, x1 = (int)title.XMax, y1 = (int)title.YMax;
        Assert.True(players.Count(x0, y0, x1, y1, (r, g, b) => r > 140 && g > 150 && b > 145, step: 2) > (x1 - x0) * (y1 - y0) / 4 / 3, "no pale header bar behind the title");
        Assert.True(players.Count(x0, y0, x1, y1, (r, g, b) => r < 60 && g < 80 && b < 80, step: 2) > 40, "the title does not read dark on its bar");

        foreach (var png in new[] { countdown, flight, crashed })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            int colours = WindowTable.Colours(png);
            Assert.True(colours > 150, "too few colours: " + colours);
        }
        // The countdown dial's digits are light on the dark dial; in flight the plane sits right of centre on the sky; the
        // flown-away multiplier is red.
        Assert.True(countdown.Count(560, 180, 720, 280, (r, g, b) => r > 200 && g > 200 && b > 200, step: 2) > 20, "no countdown digits");
        Assert.True(flight.Count(780, 120, 1010, 330, (r, g, b) => r > 215 && g > 215 && b > 215, step: 2) > 60, "no plane in flight");
        Assert.True(crashed.Count(300, 100, 900, 320, (r, g, b) => r > 180 && g < 80 && b < 110, step: 2) > 40, "no red multiplier after the crash");
    }
}
