/*
 * Plays one staked round from the bet to an untaken win, checking the table's own state along the
 * way and the saved pictures at the end. WindowTable supplies the window, the server and the
 * clocks: Pump waits for a condition to hold, Advance moves time on by a given number of seconds.
 * The order matters, since the bet has to be confirmed before the phases are run forward, and the
 * result is scripted before the result phase is reached.
 */
using Pivora.GamePlay;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Server.Games.LegacyPivora;

namespace Tarvel.App.Tests;

/// <summary>
/// The older number wheel in a real window against the local server's room "8": one round on hand-stepped clocks with
/// a scripted 2X win, with screenshots while betting, while both wheels turn and with the 2X win waiting to be taken.
/// </summary>
[Collection("Window")]
public class LegacyPivoraScreenshotTests
{
    private const int Width = WindowTable.Width, Height = WindowTable.Height;

    [Fact]
    public async Task The_older_wheel_while_betting_mid_spin_and_with_a_2X_win_waiting()
    {
        await using var t = await WindowTable.StartAsync("tarvel-legacy-pivora-shots", _ => { });
        var saves = Path.Combine(Path.GetTempPath(), "tarvel-legacy-pivora-shots-saves", Guid.NewGuid().ToString("N"));
        Tarvel.Legacy.Shared.LegacySaves.Folder = saves;
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a round that saved nothing does not fail the clean-up.
        t.OnDispose(() => { try { Directory.Delete(saves, true); } catch (IOException) { } });
        t.Open(engine =>
        {
            ArtLibrary.Install(engine.Resources, ArtMode.Painted);
            engine.Scenes.Register(PivoraGamePlay.SceneName, PivoraScene.Build);
        });
        var module = (LegacyPivoraModule)t.Server.Games.Module(LegacyPivoraModule.Id)!;
        t.OpenScene(PivoraGamePlay.SceneName, () => PivoraGamePlay.Instance is { started: false } g && g.Response!.on_current);
        var table = PivoraGamePlay.Instance!;
        var input = EngineObject.FindObjectOfType<PivoraInput>()!;
        void Press(GameObject go)
        {
            input.Down(go);
            input.Up(go);
        }
        // Chip 50 goes on button 3 twice and chip 10 once each on buttons 7 and 0: 120 staked, 100
        // of it on the number scripted to win.
        Press(GameObject.FindAnywhere("Chip_50")!);
        Press(table.numberButtons[3]!.GameObject);
        Press(table.numberButtons[3]!.GameObject);
        Press(GameObject.FindAnywhere("Chip_10")!);
        Press(table.numberButtons[7]!.GameObject);
        Press(table.numberButtons[0]!.GameObject);
        Press(table.betOkBtn!.GameObject);
        Assert.True(t.Pump(() => table.isBetConfirmed && !table.Stakes.AwaitingAnswer), "bet not accepted");
        t.Advance(1.0, 0.25);
        var betting = PngImage.Load(t.Shot("legacy-pivora-betting.png"));

        t.Server.Test.ScriptResult(LegacyPivoraModule.Id, new System.Text.Json.Nodes.JsonObject { ["winNo"] = 3, ["winX"] = "2X" });
        // Each pass lands 1 ms beyond the current phase's deadline, so the phase is over when the
        // loop looks again.
        for (int i = 0; i < 3 && module.Table.Phase != "result"; i++) t.Advance(t.SecondsTo(module.Table.Schedule.PhaseDeadlineMs) + 0.001, 0.25);
        Assert.True(t.Pump(() => table.wheel!.isSpinning), "the wheel does not spin");
        t.Advance(1.5);
        var spinning = PngImage.Load(t.Shot("legacy-pivora-spinning.png"));

        for (int i = 0; i < 300 && table.winnerAmount == 0; i++) t.Advance(1.0 / 30);
        // The 100 on 3 pays 9 times, doubled by the 2X: 100 × 9 × 2 = 1800. The 20 on the other
        // two numbers adds nothing.
        Assert.Equal(1800, table.winnerAmount);
        t.Advance(0.5);
        var waiting = PngImage.Load(t.Shot("legacy-pivora-2x-waiting.png"));
        Assert.Same(table.innerWheel!.sprites[0], table.innerWheel.resultImage!.Sprite);

        foreach (var png in new[] { betting, spinning, waiting })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            Assert.True(WindowTable.Colours(png) > 200, "too few colours");
        }
    }
}
