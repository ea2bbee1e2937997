using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Games.Shared;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>
/// Each setting of a table's policy, at the link, over the smallest table on loopback: the setting, the server's
/// traffic (scripted, withheld, or a message handed to the link as the session would) and what the link does with it.
/// Each setting has a row with it and one with the value every other table keeps, so the difference is the setting's.
/// </summary>
public sealed class PolicySettingTests
{
    private sealed record Case(Func<TablePolicy, TablePolicy> Policy, Action<CoinHarness> Traffic, Action<CoinHarness> Outcome);

    private static JsonObject Event(string name, JsonObject payload, string requestId = "") =>
        new() { ["gameId"] = "test", ["event"] = name, ["requestId"] = requestId, ["payload"] = payload };

    /// <summary>Stakes 10 on heads and sends the bet with the server's answers held back; returns its request id.</summary>
    private static string BetWithoutAnswers(CoinHarness h, bool holdAck = true)
    {
        if (holdAck) h.Server.Test.AddEmitRule(new EmitRule("game:command:ack", Withhold: true, Command: "place-bet"));
        h.Server.Test.AddEmitRule(new EmitRule("game:event", Withhold: true));
        Assert.True(h.Table.Stake("heads", 10));
        Assert.True(h.Table.Confirm());
        Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(e => e.Kind == "ws-out-withheld" && e.Text.StartsWith("game:event", StringComparison.Ordinal))),
            "the bet was not answered by the server");
        return (string)h.Commands("place-bet").Single()["requestId"]!;
    }

    private static double Held(CoinHarness h, string betId) =>
        h.Wallet.Reservations.Where(r => r.gameId == "test" && r.betId == betId).Sum(r => r.amount);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        // The acknowledgement alone accepts the bet (the result event held back), or the bet waits for its event.
        ["AcceptsBetOnAcknowledgement=true"] = new(p => p with { AcceptsBetOnAcknowledgement = true },
            h => BetWithoutAnswers(h, holdAck: false),
            h =>
            {
                Assert.True(h.PumpUntil(() => h.Table.BetConfirmed), "the acknowledgement did not accept the bet");
                Assert.Equal(0, h.Wallet.ReservedAmount);
            }),
        ["AcceptsBetOnAcknowledgement=false"] = new(p => p,
            h => BetWithoutAnswers(h, holdAck: false),
            h =>
            {
                Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(e => e.Kind == "ws-out" && e.Text.Contains("game:command:ack", StringComparison.Ordinal))));
                h.PumpFor(50);
                Assert.False(h.Table.BetConfirmed);
                Assert.True(h.Table.Link.CommandPending);
                Assert.Equal(10, h.Wallet.ReservedAmount);
            }),
        // Only the events the policy names accept a bet.
        ["AcceptanceEvents=[bet-accepted]"] = new(p => p with { AcceptanceEvents = ["bet-accepted"] },
            h =>
            {
                string id = BetWithoutAnswers(h);
                h.Table.Link.ApplyGameEvent(Event("place-bet:result", new JsonObject { ["accepted"] = true }, id));
                Assert.False(h.Table.BetConfirmed);
                h.Table.Link.ApplyGameEvent(Event("bet-accepted", new JsonObject { ["accepted"] = true, ["balance"] = 9990.0 }, id));
            },
            h =>
            {
                Assert.True(h.Table.BetConfirmed);
                Assert.Contains("event place-bet:result", h.Table.Heard);
                Assert.Equal(9990, h.Table.Link.Balance);
            }),
        ["AcceptanceEvents=[place-bet:result]"] = new(p => p,
            h =>
            {
                string id = BetWithoutAnswers(h);
                h.Table.Link.ApplyGameEvent(Event("bet-accepted", new JsonObject { ["accepted"] = true }, id));
                Assert.False(h.Table.BetConfirmed);
                h.Table.Link.ApplyGameEvent(Event("place-bet:result", new JsonObject { ["accepted"] = true, ["balance"] = 9990.0 }, id));
            },
            h => Assert.True(h.Table.BetConfirmed)),
        // A state that names no game is this table's only where the policy says so.
        ["AcceptsUnlabelledWhileRegistered=true"] = new(p => p with { AcceptsUnlabelledWhileRegistered = true },
            h => h.Table.Link.ApplyStateEnvelope(new JsonObject { ["payload"] = new JsonObject { ["serverTimeMs"] = h.Clock.UtcNowMs, ["roundId"] = "unlabelled", ["phase"] = "result" } }),
            h => Assert.Equal(("unlabelled", CoinPhase.Result), (h.Table.RoundId, h.Table.Phase))),
        ["AcceptsUnlabelledWhileRegistered=false"] = new(p => p,
            h => h.Table.Link.ApplyStateEnvelope(new JsonObject { ["payload"] = new JsonObject { ["serverTimeMs"] = h.Clock.UtcNowMs, ["roundId"] = "unlabelled", ["phase"] = "result" } }),
            h => Assert.Equal((h.Module.RoundId, CoinPhase.Betting), (h.Table.RoundId, h.Table.Phase))),
        // A take's result with no take of this table in flight: a win the server credited itself, or someone else's.
        ["UnsolicitedTakeResults=true"] = new(p => p with { UnsolicitedTakeResults = true },
            h => h.Table.Link.ApplyGameEvent(Event("take:result", new JsonObject { ["amount"] = 20, ["balance"] = 10020.0 })),
            h => Assert.Contains("take", h.Table.Heard)),
        ["UnsolicitedTakeResults=false"] = new(p => p,
            h => h.Table.Link.ApplyGameEvent(Event("take:result", new JsonObject { ["amount"] = 20, ["balance"] = 10020.0 })),
            h =>
            {
                Assert.DoesNotContain("take", h.Table.Heard);
                Assert.Contains("event take:result", h.Table.Heard);
            }),
        // An unanswered bet is given up after the time-out, or waited for as long as its round runs.
        ["CommandTimeoutSeconds=10"] = new(p => p,
            h =>
            {
                BetWithoutAnswers(h);
                h.Advance(10.5, 0.5);
            },
            h =>
            {
                Assert.False(h.Table.Link.CommandPending);
                Assert.Contains("timed-out place-bet", h.Table.Heard);
                Assert.Equal(10, h.Wallet.ReservedAmount);
            }),
        ["CommandTimeoutSeconds=0"] = new(p => p with { CommandTimeoutSeconds = 0 },
            h =>
            {
                BetWithoutAnswers(h);
                h.Advance(15, 0.5);
            },
            h =>
            {
                Assert.True(h.Table.Link.CommandPending);
                Assert.DoesNotContain("timed-out place-bet", h.Table.Heard);
            }),
        // A state older than the newest accepted one by more than the tolerance is a stale replay.
        ["SnapshotToleranceMs=500"] = new(p => p with { SnapshotToleranceMs = 500 },
            h => h.Table.Link.ApplyStateEnvelope(new JsonObject
            {
                ["gameId"] = "test",
                ["payload"] = new JsonObject { ["serverTimeMs"] = h.Table.Link.Clock.LastAcceptedServerTime - 300, ["roundId"] = "older", ["phase"] = "result" },
            }),
            h => Assert.Equal("older", h.Table.RoundId)),
        ["SnapshotToleranceMs=250"] = new(p => p,
            h => h.Table.Link.ApplyStateEnvelope(new JsonObject
            {
                ["gameId"] = "test",
                ["payload"] = new JsonObject { ["serverTimeMs"] = h.Table.Link.Clock.LastAcceptedServerTime - 300, ["roundId"] = "older", ["phase"] = "result" },
            }),
            h => Assert.Equal(h.Module.RoundId, h.Table.RoundId)),
        // The reason the table gives the server when it goes away while its game is current.
        ["DeregisterReason=coin-table-unload"] = new(p => p,
            h =>
            {
                EngineObject.Destroy(h.Table.GameObject);
                h.Pump();
            },
            h => Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(e => e.Kind == "ws-in" && e.Text.Contains("game:deregister", StringComparison.Ordinal)
                && e.Text.Contains("coin-table-unload", StringComparison.Ordinal))), "no deregistration with the table's reason")),
        ["DeregisterReason=coin-gone"] = new(p => p with { DeregisterReason = "coin-gone" },
            h =>
            {
                EngineObject.Destroy(h.Table.GameObject);
                h.Pump();
            },
            h => Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(e => e.Kind == "ws-in" && e.Text.Contains("game:deregister", StringComparison.Ordinal)
                && e.Text.Contains("coin-gone", StringComparison.Ordinal))), "no deregistration with the table's reason")),
        // The stake's reservation key.
        ["BetId=round"] = new(p => p, h => Assert.True(h.Table.Stake("heads", 10)),
            h => Assert.Equal(10, Held(h, "round"))),
        ["BetId=coin"] = new(p => p with { BetId = "coin" }, h => Assert.True(h.Table.Stake("heads", 10)),
            h => Assert.Equal((10.0, 0.0), (Held(h, "coin"), Held(h, "round")))),
    };

    public static TheoryData<string> Settings() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Settings))]
    public async Task A_policy_setting_decides_what_the_link_does_with_the_servers_traffic(string setting)
    {
        var c = Cases[setting];
        CoinTable.PolicyForTests = c.Policy;
        await using var h = await CoinHarness.StartAsync();
        Assert.True(h.Settle());
        c.Traffic(h);
        c.Outcome(h);
    }
}
