using System.Text.Json.Nodes;
using Tarvel.Engine;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>The round mirror through the smallest table on loopback: the transitions in their order, a fresh round
/// object each round, a state of a finished round dropped, the ticket and the held win brought back on re-entering.</summary>
public sealed class RoundMirrorTests
{
    [Fact]
    public async Task A_round_raises_its_transitions_in_order_and_the_next_round_starts_with_fresh_fields()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        string first = h.Module.RoundId;
        Assert.Equal(["round " + first, "phase Connecting>Betting"], table.Transitions);

        h.Server.Test.ScriptResult("test", JsonValue.Create("heads"));
        Assert.True(table.Stake("heads", 10));
        var round = table.Mirror.Round;
        Assert.True(table.Confirm());
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
        Assert.True(h.Settle());
        table.Transitions.Clear();

        h.Advance(h.ServerRemaining + 0.01, 0.5);
        Assert.True(h.PumpUntil(() => table.Phase == CoinPhase.Result));
        Assert.True(h.PumpUntil(() => table.PendingWin == 20));
        // The state of the result carries the ticket (first seen: restored) and the win.
        Assert.Equal(["phase Betting>Result", "ticket", "win 20"], table.Transitions);

        table.Transitions.Clear();
        h.Advance(h.ServerRemaining + 0.01, 0.5);
        Assert.True(h.PumpUntil(() => table.RoundId == h.Module.RoundId && table.Phase == CoinPhase.Betting));
        Assert.Equal(["round " + h.Module.RoundId, "phase Result>Betting"], table.Transitions);
        Assert.NotSame(round, table.Mirror.Round);
        Assert.False(table.BetConfirmed);
        Assert.Empty(table.Stakes);
        // The win is still held: once offered, it is not offered again while it stays the same.
        Assert.Equal(20, table.PendingWin);

        // A state of the finished round arriving late changes nothing.
        string now = table.RoundId;
        table.Link.ApplyStateEnvelope(new JsonObject
        {
            ["gameId"] = "test",
            ["payload"] = new JsonObject { ["serverTimeMs"] = h.Clock.UtcNowMs, ["roundId"] = first, ["phase"] = "result" },
        });
        Assert.Equal(now, table.RoundId);
        Assert.Equal(CoinPhase.Betting, table.Phase);
    }

    [Fact]
    public async Task On_re_entering_the_table_its_confirmed_ticket_and_the_held_win_come_back_once()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        Assert.True(table.Stake("tails", 15));
        Assert.True(table.Confirm());
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
        Assert.True(h.Settle());

        h.LeaveToLobby();
        SceneManager.LoadScene(CoinTable.SceneName);
        h.Pump();
        h.Pump();
        var again = h.Table;
        Assert.True(h.PumpUntil(() => again.Phase == CoinPhase.Betting), "no state at the table again");
        Assert.Equal(["round " + h.Module.RoundId, "phase Connecting>Betting", "ticket"], again.Transitions);
        Assert.True(again.BetConfirmed);
        Assert.Equal(15, again.Stakes["tails"]);
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    public static TheoryData<string, string[], string[]> GatedRounds => new()
    {
        // what the table hands in (round:phase), then the transitions and the fresh round objects seen
        { "a new round id first seen betting starts a round", ["r1:betting", "r2:result", "r3:betting"], ["start r1", "start r3"] },
        { "one first seen in another phase moves the round id only, also when it enters betting later", ["r1:betting", "r2:result", "r2:betting"], ["start r1"] },
        { "a state of a round left behind is dropped, started or not", ["r1:betting", "r2:result", "r1:betting"], ["start r1"] },
    };

    [Theory]
    [MemberData(nameof(GatedRounds))]
    public async Task A_table_whose_rounds_start_in_betting_starts_one_only_there(string form, string[] states, string[] expected)
    {
        await using var h = await CoinHarness.StartAsync();
        var link = h.Table.Link;
        var mirror = link.Mirror<CoinPhase, CoinTable.CoinRound>(CoinTable.Phases, readsStates: false, startsRound: s => s.Phase == CoinPhase.Betting);
        var seen = new List<string>();
        mirror.RoundStarted += (_, s) => seen.Add("start " + s.RoundId);
        var rounds = new HashSet<CoinTable.CoinRound>();
        // A stake reserved in the gated round stays reserved until a round really starts.
        Assert.True(link.Stakes.TryReserve(5, out _));
        foreach (var entry in states)
        {
            var parts = entry.Split(':');
            mirror.Apply(new JsonObject { ["roundId"] = parts[0], ["phase"] = parts[1] }, guarded: false);
            rounds.Add(mirror.Round);
            if (seen.Count == 1) Assert.Equal(5, h.Wallet.ReservedAmount);
        }
        Assert.True(expected.SequenceEqual(seen), form + ": " + string.Join(", ", seen));
        Assert.Equal(expected.Length, rounds.Count);
        Assert.Equal(states[^1].Split(':')[0] == "r1" ? "r2" : states[^1].Split(':')[0], mirror.RoundId);
    }
}
