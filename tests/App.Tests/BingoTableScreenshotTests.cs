using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Games.Bingo.Runtime;
using Tarvel.Server.Games.Bingo;

namespace Tarvel.App.Tests;

/// <summary>
/// The Bingo hall in a real window against the local game server: chips on three slots, one round revealed on the
/// hand-stepped clock, the win waiting; screenshots during betting, during the reveal and with the win waiting.
/// </summary>
[Collection("Window")]
public class BingoTableScreenshotTests
{
    [Fact]
    public async Task The_bingo_hall_looks_like_a_table_while_betting_revealing_and_with_a_win_waiting()
    {
        var module = new BingoModule(new BingoSettings { DoubleChance = 0 });
        await using var t = await WindowTable.StartAsync("tarvel-bingo-shots", o => o.Modules.Add(module));
        t.Open(engine => engine.Scenes.Register(Bingo.SceneName, BingoSceneBuilder.Build));
        t.OpenScene(Bingo.SceneName, () => EngineObject.FindObjectOfType<Bingo>() is { State: Bingo.BingoState.ReadyForBets });
        var table = EngineObject.FindObjectOfType<Bingo>()!;

        table.SetChipValue(10);
        table.AddBet(0);
        table.AddBet(0);
        table.SetChipValue(5);
        table.AddBet(2);
        table.AddBet(4);
        t.AdvanceClient(0.3);
        var betting = PngImage.Load(t.Shot("bingo-betting.png"));
        Assert.Equal("20", Bingo.FindText("BetText1")!.Text);
        Assert.Equal("9970", Bingo.FindText("ScoreText")!.Text);

        // Card 0's top row (5, 1, 9) and more, a double round.
        t.Server.Test.ScriptResult(BingoModule.Id, new JsonObject { ["drawn"] = new JsonArray(5, 1, 9, 25, 12), ["multiplier"] = 2 });
        table.StartGame();
        Assert.True(t.Pump(() => table.State == Bingo.BingoState.RevealingResult), "no reveal");
        t.AdvanceClient(2.6);
        var reveal = PngImage.Load(t.Shot("bingo-reveal.png"));
        Assert.Equal("5", Bingo.FindChildText("finalNumber1")!.Text);
        Assert.Equal("", Bingo.FindChildText("finalNumber4")!.Text);

        t.AdvanceClient(3.0);
        Assert.Equal(Bingo.BingoState.AwaitingDoubleUpOrTake, table.State);
        var waiting = PngImage.Load(t.Shot("bingo-win.png"));
        Assert.NotEqual("0", Bingo.FindText("WinnerText")!.Text);

        foreach (var png in new[] { betting, reveal, waiting })
        {
            Assert.Equal((WindowTable.Width, WindowTable.Height), (png.Width, png.Height));
            int colours = WindowTable.Colours(png);
            Assert.True(colours > 300, "too few colours: " + colours);
        }
        // A drawn number's cell carries its ball: card 0, row 0, column 0 (5) is lit during the reveal, not before.
        var cell = Cell(0, 0, 0);
        Assert.NotEqual(betting.Pixel(cell.X, cell.Y), reveal.Pixel(cell.X, cell.Y));
        // The result tray shows only once the round starts.
        var slot = WindowTable.ScreenOf("finalNumber2");
        Assert.NotEqual(betting.Pixel(slot.X, slot.Y - 30), reveal.Pixel(slot.X, slot.Y - 30));
    }

    /// <summary>A card cell's centre in the window (the board under "nbingoBg" at its scale).</summary>
    private static (int X, int Y) Cell(int card, int row, int column)
    {
        var local = CardNumbers.CellLocal(card, row, column);
        var board = BingoSceneBuilder.BoardPosition;
        return WindowTable.Screen(board.X + local.X * BingoSceneBuilder.BoardScale, board.Y + local.Y * BingoSceneBuilder.BoardScale);
    }
}
