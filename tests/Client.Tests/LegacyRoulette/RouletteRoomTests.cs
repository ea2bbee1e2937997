using RouletteScripts.ServerStuff;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Legacy.Roulette;

namespace Tarvel.Client.Tests.LegacyRoulette;

/// <summary>The practice table against the local server: it announces the player to room "7" at start and again
/// after the link comes back, and a round played on it leaves the wallet and the ledger as they were.</summary>
public sealed class RouletteRoomTests
{
    private const string JoinFrame = """["RegisterPlayer",{"playerId":"QZ10000001","profilePic":"","balance":"10000","gameId":"7"}]""";

    [Fact]
    public async Task The_table_joins_room_7_at_start_and_after_a_reconnection_and_never_touches_the_wallet()
    {
        var data = Path.Combine(Path.GetTempPath(), "tarvel-legacy-roulette-room", Guid.NewGuid().ToString("N"));
        await using var t = await LoopbackTable.StartAsync("tarvel-legacy-roulette-room", _ => { }, host =>
        {
            host.RegisterScene(RouletteScenes.Game, RouletteSceneBuilder.BuildGame);
        });
        try
        {
            RouletteAssets.DataFolder = data;
            RouletteAssets.Random = new ScriptedRandom(17);
            double ledgerBefore = t.ServerBalance();
            int Joins() => t.Server.Test.Traffic().Count(e => e.Kind == "ws-in" && e.Text.EndsWith(JoinFrame, StringComparison.Ordinal));
            t.OpenScene(RouletteScenes.Game);
            Assert.True(t.PumpUntil(() => Joins() == 1 && t.Server.Hub.Sockets.SingleOrDefault()?.Room == "7"), "no join of room 7");
            var request = Roulette_ServerRequest.intance!;

            // The link goes away and comes back: the table joins again on its own.
            await t.StopServerAsync();
            Assert.True(t.PumpUntil(() => !request.Link.IsConnected), "the link did not go down");
            await t.StartServerAgainAsync(_ => { });
            Assert.True(t.PumpUntil(() => t.Server.Hub.Sockets.SingleOrDefault()?.Room == "7"), "no join after the link came back");
            Assert.Equal(2, request.Link.Joins);
            Assert.Contains(t.Server.Test.Traffic(), e => e.Kind == "ws-in" && e.Text.EndsWith(JoinFrame, StringComparison.Ordinal));

            // A round on the practice table: its own money moves, the points do not.
            var table = RouletteAssets.Current.characterTable;
            Assert.True(t.PumpUntil(() => Tarvel.Legacy.Roulette.Managers.GameManager.Instance is { Opened: true } || Step(t)), "the table did not open");
            table.currentChipSelected = table.ChipOf(KeyFicha.Chip100);
            Assert.True(GameObject.FindInActiveScene("Pleno_17")!.GetComponent<ButtonTableInput>()!.Click());
            for (int i = 0; i < 1000 && table.Round is not { Paid: true }; i++) t.Host.Step(0.05);
            Assert.Equal(10000 - 100 + 3600, table.characterMoney.characterMoney.Value);
            Assert.True(t.PumpUntil(() => t.Wallet.IsReady));
            Assert.Equal(ledgerBefore, t.ServerBalance());
            Assert.Equal(10000, TarvelGlobals.Balance);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static bool Step(LoopbackTable t)
    {
        t.Host.Step(0.05);
        return false;
    }
}
