using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Games.Bingo.Runtime;
using Tarvel.Server.Games.Bingo;

namespace Tarvel.App.Tests;

/// <summary>A player's clicks through the X server on the Bingo hall: chips on two slots (one slot double-clicked),
/// Start double-clicked, a double-up double-clicked, the take; the server charged and paid each once, and the table,
/// the wallet and the ledger end on one balance.</summary>
[Collection("Window")]
public class BingoMouseWindowTests
{
    [Fact]
    public async Task A_round_played_with_the_mouse_does_each_thing_once_and_ends_on_the_servers_balance()
    {
        var module = new BingoModule(new BingoSettings { DoubleChance = 0 });
        await using var t = await WindowTable.StartAsync("tarvel-bingo-mouse", o => o.Modules.Add(module));
        t.Open(engine => engine.Scenes.Register(Bingo.SceneName, BingoSceneBuilder.Build));
        t.OpenScene(Bingo.SceneName, () => EngineObject.FindObjectOfType<Bingo>() is { State: Bingo.BingoState.ReadyForBets });
        var table = EngineObject.FindObjectOfType<Bingo>()!;
        string id = t.FocusWindow();

        void Click(string name, int times = 1)
        {
            var (x, y) = WindowTable.ScreenOf(name);
            t.RunXdoTool("mousemove", "--window", id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            t.RunXdoTool("click", "--repeat", times.ToString(CultureInfo.InvariantCulture), "--delay", "120", "1");
        }

        Click("Chip_5");
        Click("BetButton1", 2);
        Click("BetButton3");
        Assert.Equal([10, 0, 5, 0, 0, 0], table.BetAmounts);
        Assert.Equal(15, BalanceService.Instance!.ReservedAmount);

        // Card 0's top row pays twice slot 1's 10, a line on card 2 twice slot 3's 5; the double-up card 3 is small.
        t.Server.Test.ScriptResult(BingoModule.Id, new JsonObject { ["drawn"] = new JsonArray(5, 1, 9, 12, 20), ["doubleUp"] = new JsonArray(3, 3) });
        Click("StartButton", 2);
        Assert.True(t.Pump(() => table.State != Bingo.BingoState.SubmittingBet), "no answer to the bet");
        t.Advance(5.6);
        Assert.Equal(Bingo.BingoState.AwaitingDoubleUpOrTake, table.State);
        Assert.Equal(9985, t.Server.Store.GetBalance(WindowTable.Player)!.Value / 100.0);
        Assert.Equal(30, table.CachedWinAmount);

        Click("SmallButton", 2);
        Assert.True(t.Pump(() => table.State != Bingo.BingoState.Settling), "no answer to the double-up");
        t.Advance(0.5);
        Assert.Equal(60, table.CachedWinAmount);
        Assert.Equal("Double number: 3 | Win: 60", table.CurrentMessage);

        Click("TakeButton");
        Assert.True(t.Pump(() => table.Link.CountUpRunning || table.State == Bingo.BingoState.ReadyForBets), "no take");
        t.Advance(1.6);
        Assert.Equal(Bingo.BingoState.ReadyForBets, table.State);
        double server = t.Server.Store.GetBalance(WindowTable.Player)!.Value / 100.0;
        Assert.Equal(10045, server);
        Assert.Equal(server, BalanceService.Instance.AuthoritativeBalance);
        Assert.Equal("10045", Bingo.FindText("ScoreText")!.Text);
        var ledger = t.Server.Store.GetLedger(WindowTable.Player);
        Assert.Single(ledger, e => e.Reason == "stake");
        Assert.Single(ledger, e => e.Reason == "take");
        t.Shot("bingo-after-take.png");
    }
}
