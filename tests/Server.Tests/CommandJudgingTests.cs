using System.Text.Json.Nodes;
using Tarvel.Server.Games;

namespace Tarvel.Server.Tests;

/// <summary>Commands are judged by the moment they arrived, and every one is answered once, whatever fails after it ran.</summary>
public class CommandJudgingTests
{
    /// <summary>A bet that came in before this betting window opened (handled after the tick that opened it) is refused;
    /// one that came in after it opened is taken. The shared stake book judges every table this way.</summary>
    [Theory]
    [InlineData(-1, "BET_LOCKED", 0)]
    [InlineData(0, null, 10)]
    public async Task A_bet_is_judged_by_when_it_arrived_not_by_the_phase_it_is_handled_in(long arrivedAfterOpeningMs, string? code, long stakedPoints)
    {
        await using var t = await TestServer.StartAsync();
        // Into the next round's betting phase.
        t.Advance(TimeSpan.FromMilliseconds(t.Game.PhaseDeadlineMs - t.Clock.UtcNowMs));
        t.Advance(TimeSpan.FromMilliseconds(t.Game.PhaseDeadlineMs - t.Clock.UtcNowMs));
        Assert.Equal("betting", t.Game.Phase);
        long opened = t.Game.Table.Schedule.PhaseStartedAtMs;
        long before = t.Server.Store.GetBalance(TestServer.Player1)!.Value;
        CommandResult? result = null;
        t.Server.Games.Run("test", module =>
        {
            result = module.Handle(new GameCommand(TestServer.Player1, "s", "place-bet", "late-bet", new JsonObject { ["bets"] = new JsonObject { ["heads"] = 10m } },
                opened + arrivedAfterOpeningMs));
            return null;
        });
        Assert.Equal(code, result!.Status == 200 ? null : result.Code);
        Assert.Equal(before - stakedPoints * 100, t.Server.Store.GetBalance(TestServer.Player1));
    }

    /// <summary>Debits a point, then cannot build the state it asks to push.</summary>
    private sealed class BrokenStateModule : IGameModule
    {
        private IGameContext context = null!;
        public bool Broken;
        public string GameId => "broken";
        public void Start(IGameContext c) => context = c;
        public void Tick(long nowMs) { }
        public JsonObject BuildState(string playerId, long nowMs) => Broken ? throw new InvalidOperationException("no state") : new JsonObject { ["ok"] = true };

        public CommandResult Handle(GameCommand command)
        {
            var debit = context.Wallet.DebitStake(command.PlayerId, 1_00, "broken-round", command.RequestId);
            Broken = true;
            return CommandResult.Ok("debited", new JsonObject { ["balance"] = Money.ToPoints(debit.BalanceMinor) }, pushState: true);
        }
    }

    [Fact]
    public async Task A_command_or_registration_whose_state_cannot_be_built_is_still_answered_once_and_its_debit_stands_once()
    {
        var module = new BrokenStateModule();
        await using var t = await TestServer.StartAsync(o => o.Modules.Add(module));
        var (client, _, session) = await t.AuthenticatedClientAsync();
        await using var _c = client;
        client.Emit("game:register", TestServer.Envelope("broken", session, new JsonObject()));
        await client.WaitForAsync("game:register:ack");
        long before = t.Server.Store.GetBalance(TestServer.Player1)!.Value;

        for (int i = 0; i < 2; i++)
        {
            int ack = client.EmitWithAck("game:command", TestServer.Command("broken", session, "debit", requestId: "debit-1"));
            Assert.Equal(200, (int)(await client.WaitForAckAsync(ack))["status"]!);
        }
        Assert.Equal(before - 1_00, t.Server.Store.GetBalance(TestServer.Player1));
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake" && e.GameId == "broken");

        // A registration whose first state cannot be built is answered too.
        var (late, _, lateSession) = await t.AuthenticatedClientAsync(TestServer.Player2, TestServer.Password2, "device-b");
        await using var _l = late;
        int register = late.EmitWithAck("game:register", TestServer.Envelope("broken", lateSession, new JsonObject()));
        Assert.Equal(200, (int)(await late.WaitForAckAsync(register))["status"]!);
    }
}
