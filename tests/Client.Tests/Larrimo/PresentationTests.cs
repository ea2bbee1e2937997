/*
 * Plays the table as a user would and checks what is heard, staked and lit. Outcomes are scripted
 * on the loopback server, while the pointer is moved and pressed through the host's backend at
 * screen points projected from sprites in the scene. The table notices input only when a frame
 * runs, so a pump or a step follows a pointer change before anything is checked. Delays of the
 * table itself are passed by advancing the engine's clock, and those tied to the betting phase by
 * advancing both clocks.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Table = Tarvel.Games.Larrimo.Runtime.Larrimo;

namespace Tarvel.Client.Tests.Larrimo;

/// <summary>The outcome cues, and the pointer on the board: a press bets where it lands, a held press repeats,
/// and nothing is staked while the wheel turns.</summary>
public sealed class PresentationTests
{
    /// <summary>
    /// Reads the sprite's bounds at the time of the call, so the same number gives another point
    /// once the board has grown or moved.
    /// </summary>
    private static Vector3 Cell(int n) => GameObject.FindInActiveScene("BetGlowImage_" + n)!.GetComponent<SpriteRenderer>()!.Bounds.Center;

    /// <summary>
    /// Plays a winning and then a losing round on one table. The list of cues is never cleared
    /// between them, so the counts cover both rounds.
    /// </summary>
    [Fact]
    public async Task A_win_sounds_once_and_a_loss_after_its_pause()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        h.Stake("straight:12", 10);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed));
        h.Script(12);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.Single(t.PlayedCues, c => c == GameAudioCue.Win);
        Assert.Contains(GameAudioCue.RoundEnd, t.PlayedCues);
        // A repeated result state neither repeats the message nor the cue.
        h.Table.Link.RequestState();
        // Waits for the answer to the request, then lets a second pass, so that a repeated cue
        // would have had time to sound.
        h.PumpFor(50);
        h.AdvanceClientOnly(1);
        Assert.Single(t.PlayedCues, c => c == GameAudioCue.Win);
        Assert.DoesNotContain(GameAudioCue.Lose, t.PlayedCues);
        t.TakeWinnings();
        Assert.True(h.PumpUntil(() => !t.AwaitingTake));
        Assert.Contains(GameAudioCue.Take, t.PlayedCues);
        // Leaves time for the win display to finish before the next round starts.
        h.AdvanceClientOnly(2.5);

        // The next round loses: the lose cue waits 0.75 s, in case a win turns up.
        h.AdvanceToNextPhase("betting");
        h.Stake("straight:12", 10);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed));
        // The stake is on 12, so 13 loses.
        h.Script(13);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.DoesNotContain(GameAudioCue.Lose, t.PlayedCues);
        // 0.6 s is short of the 0.75 s pause; the next 0.3 s makes 0.9 s and passes it.
        h.AdvanceClientOnly(0.6);
        Assert.DoesNotContain(GameAudioCue.Lose, t.PlayedCues);
        h.AdvanceClientOnly(0.3);
        Assert.Single(t.PlayedCues, c => c == GameAudioCue.Lose);
        // Still the one win from the first round: the lost round added none.
        Assert.Single(t.PlayedCues, c => c == GameAudioCue.Win);
    }

    [Fact]
    public async Task A_press_bets_where_it_lands_and_a_held_press_repeats()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        t.SelectChip(5, true);
        // 1 and 4 are neighbours along the board's length, so their distance is one cell's width
        // in world units.
        float pitch = Cell(4).X - Cell(1).X;

        // A press 40% of a pitch right of 17's middle is the split with 20.
        h.PressAt(Cell(17) + new Vector3(0.4f * pitch, 0, 0));
        Assert.Equal(5, t.Bets[h.Index("split:17-20")]);

        // Held on 17: a bet at once, another after 0.55 s, the next about 0.34 s later.
        var s = Camera.Main!.WorldToScreenPoint(Cell(17));
        // The press is built by hand because PressAt lets the button go after one frame, and a
        // repeat needs it held.
        h.Host.Backend.MoveMouse(new Vector2(s.X, s.Y));
        h.Pump();
        h.Host.Backend.MouseButton(0, true);
        h.Pump();
        int straight = h.Index("straight:17");
        Assert.Equal(5, t.Bets[straight]);
        Assert.Equal(straight, t.HeldBetIndex);
        // 0.5 s held is just under the first delay of 0.55 s, so the stake stays at 5.
        h.AdvanceClientOnly(0.5, 0.05);
        Assert.Equal(5, t.Bets[straight]);
        h.AdvanceClientOnly(0.1, 0.05);
        Assert.Equal(10, t.Bets[straight]);
        // Brings the hold to 0.96 s. The second repeat is due near 0.55 + 0.34 = 0.89 s and the
        // third only near 1.23 s, so exactly one more chip of 5 falls in.
        h.AdvanceClientOnly(0.36, 0.02);
        Assert.Equal(15, t.Bets[straight]);
        h.Host.Backend.MouseButton(0, false);
        h.Pump();
        Assert.Equal(-1, t.HeldBetIndex);
        // A full second would fit several repeats, so an unchanged 15 shows that the release ended
        // them.
        h.AdvanceClientOnly(1, 0.05);
        Assert.Equal(15, t.Bets[straight]);
        // 5 on the split from the first press plus 15 on 17.
        Assert.Equal(20, h.Wallet.ReservedAmount);

        // The chips and buttons answer the pointer too.
        h.PressAt(GameObject.FindInActiveScene("Coin_100")!.Transform.Position);
        Assert.Equal(100, t.SelectedChip);
        h.PressAt(GameObject.FindInActiveScene("CancelBetButton")!.Transform.Position);
        Assert.Empty(t.Bets);
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    /// <summary>
    /// Unlike most tests here, this one leaves the automatic zoom on. Growing moves the cells, so
    /// if it happened between two taps, a second tap at the same point would hit another spot. The
    /// taps therefore come 0.7 s apart or less, and the board has to hold still throughout.
    /// </summary>
    [Fact]
    public async Task The_board_holds_still_between_quick_taps_so_a_double_tap_stakes_one_number_twice()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        Assert.True(t.AutoWheelZoom);
        t.SelectChip(10, true);
        // Where the player aims: the board as drawn before the first tap.
        var seventeen = Cell(17);
        var red = GameObject.FindInActiveScene("BetGlowImage_155")!.GetComponent<SpriteRenderer>()!.Bounds.Center;
        // 40% of the way from 17 to 18 is close enough to the shared edge to count as the split.
        var split = Cell(17) + (Cell(18) - Cell(17)) * 0.4f; // near the line between 17 and 18

        h.PressAt(seventeen);
        h.Advance(0.7, 0.05);
        Assert.False(t.BettingTableExpanded, "the board grew under the pointer between two taps");
        h.PressAt(seventeen);
        h.Advance(0.5, 0.05);
        h.PressAt(red);
        h.Advance(0.3, 0.05);
        // Passing over the line between two spots (no spot of its own) still counts as over the board.
        var line = Camera.Main!.WorldToScreenPoint((Cell(17) + Cell(18)) / 2);
        h.Host.Backend.MoveMouse(new Vector2(line.X, line.Y));
        h.Advance(0.2, 0.05);
        Assert.False(t.BettingTableExpanded);
        h.PressAt(split);
        Assert.False(t.BettingTableExpanded);

        // Two taps of 10 on 17, one on red and one on the split, 40 in all.
        var expected = new Dictionary<int, double> { [h.Index("straight:17")] = 20, [h.Index("red")] = 10, [h.Index("split:17-18")] = 10 };
        Assert.Equal(expected, t.Bets.ToDictionary(p => p.Key, p => p.Value));
        Assert.Equal(40, t.TotalBet);
        Assert.Equal(40, h.Wallet.ReservedAmount);

        // Once the player pauses, the board still grows over the wheel.
        h.Advance(1.2, 0.05);
        Assert.True(t.BettingTableExpanded, "the board did not grow after the taps");

        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => h.SentCommands("place-bet").Count == 1));
        var bets = Assert.Single(h.SentCommands("place-bet"))["payload"]!["bets"]!.AsArray();
        // ToDictionary throws on a repeated key, so this also shows that the two taps on 17 went
        // out as one entry of 20.
        Assert.Equal(new Dictionary<string, double> { ["straight:17"] = 20, ["red"] = 10, ["split:17-18"] = 10 },
            bets.ToDictionary(b => (string)b!["target"]!, b => (double)b!["amount"]!));
        Assert.True(h.PumpUntil(() => t.Confirmed && h.Wallet.AuthoritativeBalance == 10000 - 40), "the board was not accepted");
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(10000 - 40, h.ServerBalance());
    }

    /// <summary>
    /// Neither the board nor the chips react during the spin: no bet, no reservation, and the
    /// selected chip stays at 1 after a press on the 500. Leaving for the lobby still works.
    /// </summary>
    [Fact]
    public async Task While_the_wheel_turns_a_press_on_the_board_bets_nothing_and_only_the_exit_answers()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        h.AdvanceToNextPhase("spinning");
        Assert.True(t.SpinActive);
        h.PressAt(Cell(17));
        Assert.Empty(t.Bets);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        h.PressAt(GameObject.FindInActiveScene("Coin_500")!.Transform.Position);
        Assert.Equal(1, t.SelectedChip);
        h.PressAt(GameObject.FindInActiveScene("ExitButton")!.Transform.Position);
        h.Pump();
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "02_MainLobby"));
        Assert.Equal("", h.Session.CurrentGameId);
    }

    [Fact]
    public async Task The_clock_its_glow_and_the_hover()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        h.Pump();
        Assert.False(t.TimerGlowWindow);
        // A bet's marker shows no hover until the pointer has left it; the hover lights the cells a bet covers.
        var s = Camera.Main!.WorldToScreenPoint(Cell(17));
        // Placed by hand, because the hover has to be read before the button goes down.
        h.Host.Backend.MoveMouse(new Vector2(s.X, s.Y));
        h.Pump();
        int straight = h.Index("straight:17");
        Assert.Equal(straight, t.HoveredBetIndex);
        Assert.True(GameObject.FindInActiveScene("BetGlowImage_17")!.GetComponent<SpriteRenderer>()!.Enabled);
        h.Host.Backend.MouseButton(0, true);
        h.Pump();
        h.Host.Backend.MouseButton(0, false);
        h.Pump();
        // The press put a chip on 17, so its hover goes out although the pointer has not moved.
        Assert.Equal(-1, t.HoveredBetIndex);
        var red = Camera.Main!.WorldToScreenPoint(GameObject.FindInActiveScene("BetGlowImage_155")!.GetComponent<SpriteRenderer>()!.Bounds.Center);
        h.Host.Backend.MoveMouse(new Vector2(red.X, red.Y));
        h.Pump();
        Assert.Equal(h.Index("red"), t.HoveredBetIndex);
        Assert.True(GameObject.FindInActiveScene("BetGlowImage_155")!.GetComponent<SpriteRenderer>()!.Enabled);
        // 36 is a red number and 35 a black one, so only the first lights up with the red bet.
        Assert.True(GameObject.FindInActiveScene("BetGlowImage_36")!.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(GameObject.FindInActiveScene("BetGlowImage_35")!.GetComponent<SpriteRenderer>()!.Enabled);
        h.Host.Backend.MoveMouse(new Vector2(s.X, s.Y));
        h.Pump();
        // The pointer has been away, so 17 shows its hover again even with the chip on it.
        Assert.Equal(straight, t.HoveredBetIndex);

        // The glow blinks while the clock shows 11 to 15 s of betting.
        h.Advance(h.ServerRemaining - 13, 0.25);
        Assert.Equal("0 : 13", t.GetText("GameTime"));
        Assert.True(t.TimerGlowWindow);
        // 13 - 3.5 leaves 9.5 s, which the clock shows as 10, one below the range in which it
        // glows.
        h.Advance(3.5, 0.25);
        Assert.False(t.TimerGlowWindow);
        Assert.Equal("0 : 10", t.GetText("GameTime"));
    }

    [Fact]
    public async Task An_older_wheel_spinner_in_the_scene_is_switched_off_and_silent()
    {
        // The table is not opened yet, so the scene can be registered again with the old spinner
        // added before the table is built.
        await using var h = await RouletteHarness.StartAsync(openTable: false);
        // Filled in by the scene callback, which runs when the table opens; it is null until then.
        Tarvel.Legacy.Pivora.SpinWheelWithoutPlugin? legacy = null;
        h.Host.RegisterScene(Table.SceneName, scene =>
        {
            var old = new GameObject("OldSpinner");
            var sound = old.AddComponent<Tarvel.Engine.Audio.AudioSource>();
            // One second of silence: 22050 samples on one channel at 22050 per second.
            sound.Clip = new AudioClip { Name = "OldWheel", Channels = 1, Frequency = 22050, Samples = new float[22050] };
            // With play-on-awake and looping set, the source would start by itself and keep going
            // unless the table stops it.
            sound.PlayOnAwake = true;
            sound.Loop = true;
            legacy = old.AddComponent<Tarvel.Legacy.Pivora.SpinWheelWithoutPlugin>();
            legacy.wheelsound = sound;
            legacy.isSpinning = true;
            Tarvel.Games.Larrimo.Runtime.LarrimoSceneBuilder.Build(scene);
        });
        h.OpenTable();
        Assert.False(legacy!.Enabled);
        Assert.False(legacy.isSpinning);
        // Looping and play-on-awake have to be cleared as well as the playback, so the sound does
        // not start again by itself.
        Assert.False(legacy.wheelsound!.Loop);
        Assert.False(legacy.wheelsound.PlayOnAwake);
        Assert.False(legacy.wheelsound.IsPlaying);
    }
}
