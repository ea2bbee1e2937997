/*
 * Stakes on single and triple numbers by pressing the screen's own buttons, then drives the
 * server's phases to a scripted result and checks that the win stays on show. The screen object
 * gives the state to wait for and to assert, while the module gives the phase and its deadline.
 * Pictures are taken at three moments and compared with the window size and a minimum number of
 * colours only after the round has played out.
 */
using Brenvik.GamePlay;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Legacy.Velkora;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.App.Tests;

/// <summary>
/// The older triple screen in a real window against the local server's Velkora module (room "6"): one round on
/// hand-stepped clocks with a scripted triple win, shot with the triple board zoomed while betting, while the rings
/// turn, and with the win waiting to be taken.
/// </summary>
[Collection("Window")]
public class LegacyVelkoraScreenshotTests
{
    private const int Width = WindowTable.Width, Height = WindowTable.Height;

    [Fact]
    public async Task The_triple_board_while_betting_the_rings_mid_spin_and_a_win_waiting()
    {
        await using var t = await WindowTable.StartAsync("tarvel-legacy-velkora-shots", _ => { });
        var saves = Path.Combine(Path.GetTempPath(), "tarvel-legacy-velkora-shots-saves", Guid.NewGuid().ToString("N"));
        Tarvel.Legacy.Shared.LegacySaves.Folder = saves;
        t.OnDispose(() => { try { Directory.Delete(saves, true); } catch (IOException) { } });
        t.Open(engine =>
        {
            ArtLibrary.Install(engine.Resources, ArtMode.Painted);
            engine.Scenes.Register(LegacyVelkoraScene.SceneName, LegacyVelkoraScene.Build);
        });
        var module = (VelkoraModule)t.Server.Games.Module(VelkoraModule.Id)!;
        // Presses count only on a screen that is ready: not started, with a response marked
        // current and the link registered.
        t.OpenScene(LegacyVelkoraScene.SceneName, () => VelkoraScreen.Instance is { started: false } s && s.Response!.on_current && s.Link.IsRegistered);
        var screen = VelkoraScreen.Instance!;
        void Press(Tarvel.Engine.UI.Button? b) => b?.Press();
        // A chip is chosen before the cells it is staked on. The page button comes before the
        // triple cells because the same cell buttons serve whichever page is open.
        Press(screen.chipButtons[2]);
        Press(screen.singleGridBtns[7]);
        Press(screen.pageButtons[4]);
        Press(screen.chipButtons[1]);
        foreach (int cell in new[] { 7, 12, 33, 58, 90 }) Press(screen.tripleGridBtns[cell]);
        Assert.True(screen._tripletable_zoomout, "the triple board did not zoom");
        t.Advance(0.6, 0.1);
        var betting = PngImage.Load(t.Shot("legacy-velkora-triple-betting.png"));

        // BET OK blinks with its pink twin: whichever shows takes the press.
        if (screen.betOkBtn!.GameObject.ActiveInHierarchy) Press(screen.betOkBtn);
        else Press(screen.betokpink!.GetComponent<Tarvel.Engine.UI.Button>());
        Assert.True(t.Pump(() => screen.betAccepted), "bet not accepted");
        // By index, 407 is page 4 with cell 7 (4 × 100 + 7), which was staked above, and its last
        // digit is the staked single 7.
        t.Server.Test.ScriptResult(VelkoraModule.Id, System.Text.Json.Nodes.JsonValue.Create(407));
        for (int i = 0; i < 4 && module.Table.Phase != "result"; i++) t.Advance(t.SecondsTo(module.Table.Schedule.PhaseDeadlineMs) + 0.001, 0.25);
        // Leaving spinDone is enough to end this wait, as the rings may not turn yet. The loop
        // below then gives them up to 60 × 0.05 = 3 s to start, so the 1.6 s before the picture
        // are counted from a wheel in motion.
        Assert.True(t.Pump(() => screen.wheel!.Spinning || !screen.spinDone), "no spin");
        for (int i = 0; i < 60 && !screen.wheel!.Spinning; i++) t.Advance(0.05, 0.05);
        t.Advance(1.6, 1.0 / 30);
        Assert.True(screen.wheel!.Spinning, "the rings are not turning");
        var spinning = PngImage.Load(t.Shot("legacy-velkora-spinning.png"));

        // Stops at the first frame with a win, after at most 300 / 30 = 10 s.
        for (int i = 0; i < 300 && screen.winnerAmount == 0; i++) t.Advance(1.0 / 30);
        Assert.True(screen.winnerAmount > 0, "no win waiting");
        t.Advance(0.5);
        var waiting = PngImage.Load(t.Shot("legacy-velkora-win-waiting.png"));
        Assert.Equal("407", screen.WinNo_txt!.Text);

        foreach (var png in new[] { betting, spinning, waiting })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            Assert.True(WindowTable.Colours(png) > 200, "too few colours");
        }
    }
}
