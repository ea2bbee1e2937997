/*
 * Pins the behaviour of three round helpers: the bet map functions of BetTicket, the audio gate
 * that lets an outcome sound play once, and the guard that refuses stale server snapshots. The
 * gate and the guard keep state between calls, so the order of the calls inside a test is part of
 * what is tested. Each test builds its own instances and nothing is shared between them.
 */
using Tarvel.Games.Runtime;

namespace Tarvel.Client.Tests.Rounds;

public class RoundStateHelperTests
{
    [Fact]
    public void Copy_positive_keeps_only_positive_entries_and_clears_first()
    {
        var source = new Dictionary<int, double> { [1] = 5, [2] = 0, [3] = -1, [4] = double.NaN, [5] = 0.01 };
        var destination = new Dictionary<int, double> { [9] = 100, [1] = 1 };
        BetTicket.CopyPositive(source, destination);
        // Keys 2, 3 and 4 fall out as zero, negative and NaN. Key 9 is gone because the
        // destination is cleared before copying, and key 1 takes the source's 5 instead of its old
        // 1.
        Assert.Equal(new Dictionary<int, double> { [1] = 5, [5] = 0.01 }, destination);
        // The total skips the same entries: 5 + 0.01. Adding the NaN would make the whole sum NaN.
        Assert.Equal(5.01, BetTicket.Total(source), 10);
    }

    [Fact]
    public void Copy_positive_onto_itself_empties_the_map()
    {
        var map = new Dictionary<int, double> { [1] = 5 };
        // Clearing the destination also clears the source here, so nothing is left to copy.
        BetTicket.CopyPositive(map, map);
        Assert.Empty(map);
        Assert.Equal(0, BetTicket.Total(map));
        Assert.Equal(0, BetTicket.Total(null));
    }

    [Fact]
    public void Gate_plays_each_outcome_once_and_forgets_after_128_keys()
    {
        var gate = new RoundOutcomeAudioGate();
        Assert.True(gate.TryMarkPlayed("r1", "win", "andar"));
        Assert.False(gate.TryMarkPlayed("r1", "win", "andar"));
        Assert.True(gate.TryMarkPlayed("r1", "win", null));
        Assert.False(gate.TryMarkPlayed("r1", "win", "")); // null detail counts as ""
        Assert.False(gate.TryMarkPlayed("", "win", "x"));
        Assert.False(gate.TryMarkPlayed("r1", null, "x"));
        Assert.True(gate.TryMarkPlayed("R1", "win", "andar")); // ordinal

        var first = new RoundOutcomeAudioGate();
        Assert.True(first.TryMarkPlayed("a", "win", "d"));
        // "a" plus k0 to k126 fills the gate with exactly 128 keys.
        for (int i = 0; i < 127; i++) Assert.True(first.TryMarkPlayed("k" + i, "win", "d"));
        Assert.False(first.TryMarkPlayed("a", "win", "d")); // 128 remembered, still there
        // This is the 129th key. The refused repeat of "a" just above did not renew it, so age
        // counts from the first play and "a" is the one dropped.
        Assert.True(first.TryMarkPlayed("k-last", "win", "d"));
        Assert.True(first.TryMarkPlayed("a", "win", "d")); // the oldest was forgotten
    }

    [Theory]
    [InlineData("r2", "r2", "r1", true)]
    [InlineData("r1", "r2", "r1", true)]
    [InlineData("r0", "r2", "r1", false)]
    [InlineData("r0", null, null, false)]
    [InlineData(null, null, null, false)] // matches, but an empty round id never plays
    public void Gate_only_plays_the_visible_rounds(string? outcomeRound, string? current, string? previous, bool expected)
    {
        var gate = new RoundOutcomeAudioGate();
        Assert.Equal(expected, gate.TryMarkVisibleRoundPlayed(outcomeRound, current, previous, "win", "x"));
        // Nothing was remembered for a refused round: it still counts as new for TryMarkPlayed.
        if (!expected && !string.IsNullOrEmpty(outcomeRound)) Assert.True(gate.TryMarkPlayed(outcomeRound, "win", "x"));
    }

    [Fact]
    public void Snapshot_guard_tolerates_slightly_older_snapshots()
    {
        var guard = new ServerSnapshotGuard(250);
        Assert.Equal(0, guard.LastAcceptedServerTime);
        Assert.True(guard.ShouldAccept(10_000));
        // With a tolerance of 250 the lowest accepted time is 10,000 - 250 = 9,750, bounds
        // included. Accepting an older snapshot must not lower the mark, or the limit would slide
        // back step by step.
        Assert.True(guard.ShouldAccept(9_800));
        Assert.Equal(10_000, guard.LastAcceptedServerTime);
        Assert.True(guard.ShouldAccept(9_750));
        Assert.False(guard.ShouldAccept(9_700));
        Assert.True(guard.ShouldAccept(10_100));
        Assert.Equal(10_100, guard.LastAcceptedServerTime);
        // Times of zero or less pass without being compared and leave the mark alone.
        Assert.True(guard.ShouldAccept(0));
        Assert.True(guard.ShouldAccept(-5));
        Assert.Equal(10_100, guard.LastAcceptedServerTime);
    }

    [Fact]
    public void Snapshot_guard_does_not_wrap_on_extreme_values()
    {
        var guard = new ServerSnapshotGuard(long.MaxValue);
        Assert.True(guard.ShouldAccept(long.MaxValue));
        // The limit is long.MaxValue - long.MaxValue = 0, so 1 passes. Computing 1 + tolerance
        // instead would wrap to a negative number.
        Assert.True(guard.ShouldAccept(1));
        var strict = new ServerSnapshotGuard(0) { LastAcceptedServerTime = long.MaxValue };
        Assert.False(strict.ShouldAccept(long.MaxValue - 1));
    }
}
