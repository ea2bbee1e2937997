using System.Text.Json.Nodes;
using AndarBahar.ServerStuff;
using AndarBahar.Utility;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games.Shared;
using Tarvel.Legacy.AndarBahar;
using Tarvel.Networking;
using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.App.Tests;

/// <summary>The older Andar Bahar in a real window against the local server's room "3": betting with the bot seats'
/// chips on the felt, the deal onto the piles, a win waiting to be taken, and the connection strip when the server
/// goes away.</summary>
[Collection("Window")]
public class LegacyTableScreenshotTests
{
    [Fact]
    public async Task The_older_table_shows_bot_chips_while_betting_the_deal_a_waiting_win_and_the_strip_when_the_server_goes()
    {
        await using var t = await WindowTable.StartAsync("tarvel-legacy-shots", _ => { });
        var module = (LegacyAndarBaharModule)t.Server.Games.Module(LegacyAndarBaharModule.Id)!;
        double Remaining() => t.SecondsTo(module.Table.Schedule.PhaseDeadlineMs);
        // Everything from here on runs on this one thread: the window's GL context belongs to it.
        t.Open(engine =>
        {
            ArtLibrary.Install(engine.Resources, ArtMode.Painted);
            engine.Scenes.Register(LegacyAndarBaharScene.SceneName, LegacyAndarBaharScene.Build);
        });
        t.OpenScene(LegacyAndarBaharScene.SceneName, () =>
            AndarBahar_ServerRequest.instance is { Link.Joined: true } && AndarBahar_Timer.instance is { Betting: true });
        var ui = AndarBahar_UiHandler.Instance!;
        var winner = AndarBahar_RoundWinnerHandlercs.Instance!;
        var chips = AndarBahar_ChipController.Instance!;

        // The round joined late places no seat chips; in the next one the seats replay recorded chips a few seconds
        // into betting, and the player stakes and confirms.
        var timer = AndarBahar_Timer.instance!;
        for (int i = 0; i < 3 && timer.is_a_FirstRound; i++) t.Advance(Remaining() + 0.001, 0.25);
        Assert.True(t.Pump(() => !timer.is_a_FirstRound), "the next round did not start");
        t.Advance(module.Settings.BotPushesMs[1] / 1000.0 + 1.6, 0.1);
        Assert.True(chips.chips.Count > 0, "no bot chips landed");
        ui.SelectChip(3);
        foreach (var spot in new[] { Spots.Andar, Spots.Andar, Spots.Heart, Spots._7 })
            chips.RaiseInput(GameObject.Find("Spot_" + spot)!, default);
        ui.PressBetOk();
        Assert.True(t.Pump(() => ui.isBetConfirmed), "the bet was not accepted");
        t.Advance(0.6, 0.1);
        var betting = PngImage.Load(t.Shot("legacy-andarbahar-betting.png"));
        Assert.Equal((WindowTable.Width, WindowTable.Height), (betting.Width, betting.Height));
        Assert.True(WindowTable.Colours(betting) > 300, "too few colours: the table looks blank");

        // The 7 of spades ends the deal on Andar after four cards: the Andar stake wins.
        t.Server.Test.ScriptResult(LegacyAndarBaharModule.Id, new JsonObject { ["mainCard"] = 6, ["cards"] = new JsonArray(1, 2, 3, 4, 19) });
        t.Advance(Remaining() + 0.001, 0.1);
        t.Advance(Remaining() + 0.001, 0.1);
        for (int i = 0; i < 100 && winner.Dealt.Count < 3; i++) t.Advance(0.05, 0.05);
        Assert.True(winner.Dealt.Count >= 3, "the deal did not start");
        t.Advance(0.2, 0.05);
        var deal = PngImage.Load(t.Shot("legacy-andarbahar-deal.png"));
        Assert.True(WindowTable.Colours(deal) > 300, "the deal looks blank");

        for (int i = 0; i < 200 && winner.spinnow; i++) t.Advance(0.1, 0.05);
        Assert.False(winner.spinnow, "no win waits");
        Assert.True(t.Pump(() => ui.ShownWin > 0));
        t.Advance(0.3, 0.1);
        var win = PngImage.Load(t.Shot("legacy-andarbahar-win.png"));
        var take = WindowTable.ScreenOf("TakeBet_Btn");
        Assert.True(WindowTable.Colourfulness(win, take) > WindowTable.Colourfulness(betting, take), "Take does not light with a win waiting");

        t.StopServer();
        Assert.True(t.Pump(() => !TarvelSocketSession.Instance!.IsConnected), "the client did not see the server go");
        t.AdvanceClient(Tarvel.Legacy.Tables.LegacyTableView.ConnectionLostAfterSeconds + 0.2, 0.1);
        Assert.True(EngineObject.FindObjectOfType<TableConnectionBanner>() is { Shown: true }, "no strip");
        t.Shot("legacy-andarbahar-lost.png");
    }
}
