/*
 * Checks where the roulette layout stands and how dark the side shadow is while a RouletteHarness
 * steps the clock. The first test toggles the shifter by hand and by its button, then lets the
 * countdown bring the layout home. The second follows one staked round from its start through
 * payment to the wait for the magnet. Both need Open first, since it loads the scene that holds
 * the objects they look up.
 */
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Legacy.Roulette;

namespace Tarvel.Client.Tests.LegacyRoulette;

/// <summary>The layout shifter and the side shadow on the stepped clock.</summary>
public sealed class RouletteLayoutShiftTests
{
    /// <summary>
    /// Leaves z out, because the shift runs in the x-y plane and the targets may lie at another
    /// depth.
    /// </summary>
    private static float Distance(GameObject moved, Transform target) =>
        Vector2.Distance(new Vector2(moved.Transform.Position.X, moved.Transform.Position.Y), new Vector2(target.Position.X, target.Position.Y));

    [Fact]
    public void The_layout_slides_over_the_hidden_wheel_at_its_speed_comes_back_for_the_last_ten_seconds_and_stays_put_through_the_round()
    {
        using var h = new RouletteHarness(17);
        h.Open();
        var shifter = AnimationScript.instance!;
        var (board, rack, wheel) = (shifter.Table!, shifter.ChipBars!, shifter.RouletteObj!);
        Assert.Equal(0, Distance(board, shifter.TablepOldPos!), 3);
        Assert.True(wheel.ActiveSelf);

        // Each call reverses the direction: the first slides the layout out and hides the wheel,
        // the next brings it home.
        shifter.NewAnim_Pos();
        float gap = Distance(board, shifter.TableNewPos!);
        h.Host.Step(0.05);
        // One frame moves at most speed × frame time, in the x-y plane.
        Assert.Equal(gap - shifter.speed * 0.05f, Distance(board, shifter.TableNewPos!), 2);
        Assert.Equal(0, board.Transform.Position.Z);
        Assert.False(wheel.ActiveSelf);
        // The two cancel buttons have one image for each layout, and exactly one of each pair may
        // be active.
        Assert.True(shifter.CancelBets_NewImage!.ActiveSelf && shifter.CancelSpecificBet_NewImage!.ActiveSelf);
        Assert.False(shifter.CancelBets_OldImage!.ActiveSelf || shifter.CancelSpecificBet_OldImage!.ActiveSelf);
        h.Advance(1.0);
        Assert.Equal(0, Distance(board, shifter.TableNewPos!), 3);
        Assert.Equal(0, Distance(rack, shifter.ChipNewPos!), 3);

        // Pressed again: back home, the wheel shown.
        shifter.NewAnim_Pos();
        h.Advance(1.0);
        Assert.Equal(0, Distance(board, shifter.TablepOldPos!), 3);
        Assert.True(wheel.ActiveSelf && shifter.CancelBets_OldImage.ActiveSelf);

        // Shifted again by the button, a chip staked there: it lies on its field and comes back with the layout.
        h.Find<LayoutShiftInput>("LayoutButton").Press();
        h.Advance(1.0);
        Assert.False(wheel.ActiveSelf);
        h.Stake(KeyFicha.Chip10, "Red");
        // Single also proves that the tap laid one chip and no more.
        var chip = h.Table.currentTable.Single().Transform;
        var red = GameObject.FindInActiveScene("Red")!.Transform;
        Assert.Equal(0, Vector2.Distance(new(chip.Position.X, chip.Position.Y), new(red.Position.X, red.Position.Y)), 2);
        // Nobody presses the button here: the countdown reaching 10 must itself clear
        // _hideRoulette and send the layout back.
        h.StepUntil(() => RouletteTimer.instance!.Count <= 10, 30);
        h.Advance(1.0);
        Assert.False(shifter._hideRoulette);
        Assert.True(wheel.ActiveSelf);
        Assert.Equal(0, Distance(board, shifter.TablepOldPos!), 3);
        // Measured against the field's present position, so it holds only if the chip travelled
        // with the board.
        Assert.Equal(0, Vector2.Distance(new(chip.Position.X, chip.Position.Y), new(red.Position.X, red.Position.Y)), 2);
    }

    [Fact]
    public void The_side_shadow_falls_while_the_wheel_runs_and_lifts_with_the_round()
    {
        using var h = new RouletteHarness(17);
        h.Open();
        var veil = GameObject.FindInActiveScene("SideShadow")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0, veil.Color.A, 3);
        h.Stake(KeyFicha.Chip10, "Red");
        // The stake is needed, as a countdown that ends on an empty table starts no round.
        h.StepUntil(() => h.Table.Round != null, 30);
        h.Advance(1.0);
        Assert.Equal(0.55f, veil.Color.A, 2);
        Assert.False(GameObject.FindInActiveScene("SidePanel")!.ActiveSelf);
        h.StepUntil(() => h.Table.Round is { Paid: true }, 60);
        h.Advance(0.5);
        Assert.Equal(0, veil.Color.A, 3);

        // The buttons are back while the magnet waits to sweep: the layout stays home, where the magnet passes.
        h.StepUntil(() => GameObject.FindInActiveScene("LayoutButton") is { ActiveInHierarchy: true }, 20);
        // Bets are still closed although the button is visible again, and that is the state in
        // which the press must leave the wheel shown.
        Assert.False(h.Table.currentTableActive.Value);
        h.Find<LayoutShiftInput>("LayoutButton").Press();
        h.Advance(0.5);
        Assert.False(AnimationScript.instance!._startShift_Pos && AnimationScript.instance._hideRoulette);
        Assert.True(AnimationScript.instance.RouletteObj!.ActiveSelf);
    }
}
