/*
 * Checks the arithmetic that paces a payout count-up and the text of a round clock.
 * PayoutTransferPlan picks a number of ticks, says how much has moved by each tick, and limits
 * every wait to a two-second window from the start. Most tests pass the current time in
 * explicitly; the last class leaves it out, so the plan reads the engine's real-time clock on a
 * headless host. RoundClockFormatter is tested separately, as a pure function of seconds and
 * padding.
 */
using Tarvel.Games.Runtime;

namespace Tarvel.Client.Tests.Rounds;

public class PayoutAndClockTests
{
    /// <summary>
    /// One tick per started unit of payout, held between 1 and 120: 2.01 gives 3 and 500 gives 120.
    /// Values that are not finite, even only after narrowing to single precision, give 1 rather
    /// than the maximum.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(-5.0, 1)]
    [InlineData(0.5, 1)]
    [InlineData(1.0, 1)]
    [InlineData(2.01, 3)]
    [InlineData(37.5, 38)]
    [InlineData(119.2, 120)]
    [InlineData(120.0, 120)]
    [InlineData(500.0, 120)]
    [InlineData(double.NaN, 1)]
    [InlineData(double.PositiveInfinity, 1)]
    [InlineData(double.NegativeInfinity, 1)]
    [InlineData(1e300, 1)] // overflows single precision
    public void Tick_count_follows_the_rounding_and_clamp(double payout, int expected)
    {
        Assert.Equal(expected, PayoutTransferPlan.TickCount(payout));
    }

    /// <summary>
    /// Partial amounts are cut down, not rounded: 2.5 * 2 / 3 is 1.666..., which moves 1.66. Once
    /// tick reaches count the payout is returned whole, which also covers a count of 0. Negative
    /// and non-finite payouts move nothing, even on the last tick.
    /// </summary>
    [Theory]
    [InlineData(10.0, 1, 10, 1.0)]
    [InlineData(1.0, 1, 3, 0.33)]
    [InlineData(2.5, 2, 3, 1.66)]
    [InlineData(2.5, 3, 3, 2.5)]
    [InlineData(2.5, 7, 3, 2.5)]
    [InlineData(2.5, 0, 0, 2.5)]   // tick >= count: the whole payout
    [InlineData(7.77, 1, 0, 7.77)]
    [InlineData(-3.0, 1, 3, 0.0)]
    [InlineData(0.01, 1, 2, 0.0)]
    [InlineData(double.NaN, 3, 3, 0.0)]
    [InlineData(double.PositiveInfinity, 1, 1, 0.0)]
    public void Transferred_amount_moves_whole_hundredths_and_the_exact_payout_last(double payout, int tick, int count, double expected)
    {
        Assert.Equal(expected, PayoutTransferPlan.TransferredAmount(payout, tick, count));
    }

    [Fact]
    public void Transferred_amount_never_exceeds_payout_and_never_goes_back()
    {
        foreach (double payout in new[] { 0.07, 1.0, 2.5, 37.5, 99.99, 123.45, 1000.01 })
        {
            // Uses the plan's own tick count, so the two methods are tested as a pair. For 2.5
            // that is three ticks, moving 0.83, 1.66 and then 2.5.
            int steps = PayoutTransferPlan.TickCount(payout);
            double previous = 0;
            for (int tick = 1; tick <= steps; tick++)
            {
                double moved = PayoutTransferPlan.TransferredAmount(payout, tick, steps);
                // The amounts are running totals, not increments, so the previous one is the lower
                // bound.
                Assert.InRange(moved, previous, payout);
                Assert.Equal(moved, Math.Round(moved, 2));
                previous = moved;
            }
            // Exact equality holds only because the last tick returns the payout itself; a
            // cut-down share could leave a hundredth behind.
            Assert.Equal(payout, previous);
        }
    }

    /// <summary>
    /// The curve is steep early: halfway through, the delay has already fallen from about 47 ms to
    /// 11 ms, and it ends near 6.6 ms.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.046666667f)]
    [InlineData(-1f, 0.046666667f)] // p clamped at 0
    [InlineData(1f, 0.00660982f)]
    [InlineData(0.5f, 0.0109799f)]
    public void Cascade_delay_speeds_up_with_progress(float progress, float expected)
    {
        Assert.Equal(expected, PayoutTransferPlan.CascadeDelaySeconds(progress), 6);
    }

    [Fact]
    public void Cascade_delay_falls_monotonically()
    {
        // Starting from the largest float lets the first sample pass; after that each step of 0.05
        // must be strictly shorter, so a plateau fails.
        float last = float.MaxValue;
        for (int i = 0; i <= 20; i++)
        {
            float d = PayoutTransferPlan.CascadeDelaySeconds(i / 20f);
            Assert.True(d < last);
            last = d;
        }
    }

    /// <summary>
    /// The result is the smaller of the request and the time left, never below zero. Started at 10
    /// and asked at 11.99, a request of 0.05 gets only 0.01. A NaN request gives 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 0.05f, 0.05f)]
    [InlineData(10f, 11.99f, 0.05f, 0.01f)]
    [InlineData(10f, 12f, 0.05f, 0f)]
    [InlineData(10f, 30f, 5f, 0f)]
    [InlineData(10f, 10f, -1f, 0f)]
    [InlineData(10f, 10f, float.NaN, 0f)]
    public void Remaining_delay_is_cut_to_the_two_seconds(float startedAt, float now, float requested, float expected)
    {
        Assert.Equal(expected, PayoutTransferPlan.RemainingDelay(startedAt, requested, now), 4);
    }

    /// <summary>
    /// The end is exclusive: exactly two seconds after the start, no time remains.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, true)]
    [InlineData(10f, 11.999f, true)]
    [InlineData(10f, 12f, false)]
    [InlineData(10f, 50f, false)]
    public void Has_time_remaining_within_two_seconds(float startedAt, float now, bool expected)
    {
        Assert.Equal(expected, PayoutTransferPlan.HasTimeRemaining(startedAt, now));
    }

    /// <summary>
    /// Seconds round up before being split into minutes, so 59.01 becomes 60 and shows as 01:00.
    /// There is no hours part, and padding affects only the minutes. Negative and non-finite times
    /// show zero.
    /// </summary>
    [Theory]
    [InlineData(65.2f, true, "01:06")]
    [InlineData(65.2f, false, "1:06")]
    [InlineData(-3f, true, "00:00")]
    [InlineData(-3f, false, "0:00")]
    [InlineData(6000f, true, "100:00")]
    [InlineData(3599f, true, "59:59")]
    [InlineData(3599.5f, false, "60:00")]
    [InlineData(59.01f, true, "01:00")]
    [InlineData(0f, false, "0:00")]
    [InlineData(9f, false, "0:09")]
    [InlineData(float.NaN, true, "00:00")]
    [InlineData(float.PositiveInfinity, false, "0:00")]
    [InlineData(float.NegativeInfinity, false, "0:00")]
    public void Format_rounds_up_and_pads(float seconds, bool pad, string expected)
    {
        Assert.Equal(expected, RoundClockFormatter.Format(seconds, pad));
    }
}

public class PayoutClockOnTheEngineTests
{
    [Fact]
    public void The_count_up_runs_on_real_time_even_when_the_game_is_slowed()
    {
        using var host = new Tarvel.Engine.Hosting.HeadlessHost();
        host.Step(0.5);
        Tarvel.Engine.Time.TimeScale = 0; // scaled time stops; the payout must still finish
        float startedAt = Tarvel.Engine.Time.RealtimeSinceStartup;
        Assert.True(PayoutTransferPlan.HasTimeRemaining(startedAt));
        host.Step(1.5);
        // With 1.5 of the 2 seconds gone, 0.5 is left: a request of 0.05 fits whole, while 3 is
        // cut to 0.5.
        Assert.Equal(0.05f, PayoutTransferPlan.RemainingDelay(startedAt, 0.05f), 4);
        Assert.Equal(0.5f, PayoutTransferPlan.RemainingDelay(startedAt, 3f), 4);
        host.Step(0.5);
        // Real time has now advanced the full two seconds with TimeScale at 0; a plan based on
        // scaled time would still report time remaining.
        Assert.False(PayoutTransferPlan.HasTimeRemaining(startedAt));
        Assert.Equal(0f, PayoutTransferPlan.RemainingDelay(startedAt, 0.05f));
    }
}
