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
    private static Vector3 Cell(int n) => GameObject.FindInActiveScene("BetGlowImage_" + n)!.GetComponent<SpriteRenderer>()!.Bounds.Center;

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
        h.PumpFor(50);
        h.AdvanceClientOnly(1);
        Assert.Single(t.PlayedCues, c => c == GameAudioCue.Win);
        Assert.DoesNotContain(GameAudioCue.Lose, t.PlayedCues);
        t.TakeWinnings();
        Assert.True(h.PumpUntil(() => !t.AwaitingTake));
        Assert.Contains(GameAudioCue.Take, t.PlayedCues);
        h.AdvanceClientOnly(2.5);

        // The next round loses: the lose cue waits 0.75 s, in case a win turns up.
        h.AdvanceToNextPhase("betting");
        h.Stake("straight:12", 10);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed));
        h.Script(13);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.DoesNotContain(GameAudioCue.Lose, t.PlayedCues);
        h.AdvanceClientOnly(0.6);
        Assert.DoesNotContain(GameAudioCue.Lose, t.PlayedCues);
        h.AdvanceClientOnly(0.3);
        Assert.Single(t.PlayedCues, c => c == GameAudioCue.Lose);
        Assert.Single(t.PlayedCues, c => c == GameAudioCue.Win);
    }

    [Fact]
    public async Task A_press_bets_where_it_lands_and_a_held_press_repeats()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        t.SelectChip(5, true);
        float pitch = Cell(4).X - Cell(1).X;

        // A press 40% of a pitch right of 17's middle is the split with 20.
        h.PressAt(Cell(17) + new Vector3(0.4f * pitch, 0, 0));
        Assert.Equal(5, t.Bets[h.Index("split:17-20")]);

        // Held on 17: a bet at once, another after 0.55 s, the next about 0.34 s later.
        var s = Camera.Main!.WorldToScreenPoint(Cell(17));
        h.Host.Backend.MoveMouse(new Vector2(s.X, s.Y));
        h.Pump();
        h.Host.Backend.MouseButton(0, true);
        h.Pump();
        int straight = h.Index("straight:17");
        Assert.Equal(5, t.Bets[straight]);
        Assert.Equal(straight, t.HeldBetIndex);
        h.AdvanceClientOnly(0.5, 0.05);
        Assert.Equal(5, t.Bets[straight]);
        h.AdvanceClientOnly(0.1, 0.05);
        Assert.Equal(10, t.Bets[straight]);
        h.AdvanceClientOnly(0.36, 0.02);
        Assert.Equal(15, t.Bets[straight]);
        h.Host.Backend.MouseButton(0, false);
        h.Pump();
        Assert.Equal(-1, t.HeldBetIndex);
        h.AdvanceClientOnly(1, 0.05);
        Assert.Equal(15, t.Bets[straight]);
        Assert.Equal(20, h.Wallet.ReservedAmount);

        // The chips and buttons answer the pointer too.
        h.PressAt(GameObject.FindInActiveScene("Coin_100")!.Transform.Position);
        Assert.Equal(100, t.SelectedChip);
        h.PressAt(GameObject.FindInActiveScene("CancelBetButton")!.Transform.Position);
        Assert.Empty(t.Bets);
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    [Fact]
    public async Task While_the_wheel_turns_a_press_on_the_board_bets_nothing()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        h.AdvanceToNextPhase("spinning");
        Assert.True(t.SpinActive);
        h.PressAt(Cell(17));
        Assert.Empty(t.Bets);
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }
}
