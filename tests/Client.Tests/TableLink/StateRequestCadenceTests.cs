using Tarvel.Client.Tests.Altovo;
using Tarvel.Client.Tests.AndarBahar;
using Tarvel.Client.Tests.Larrimo;
using Tarvel.Client.Tests.Pivora;
using Tarvel.Client.Tests.SevenUpDown;
using Tarvel.Client.Tests.Support;
using Tarvel.Client.Tests.Velkora;
using Tarvel.Engine;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>
/// A silent server: the registration is acknowledged, every state is held back. Each table asks for the state exactly
/// as often as it is meant to, counted on the stepped clock from the acknowledgement: what goes out by half a second
/// after it, and what goes out in ten seconds later on, once the first attempts are over.
/// </summary>
public sealed class StateRequestCadenceTests
{
    private const double Frame = 0.02;

    // Andar Bahar: four requests a second apart, beside one every 2 s while no state came.
    // Velkora, Seven Up Down: one request after each acknowledgement, no more.
    // Pivora: one at the acknowledgement, one 0.75 s later, then one every 5 s.
    // Larrimo: four 2.5 s apart, again 2 s after they brought nothing; beside them one every 5 s and, with no phase
    // deadline known, a recovery request every 2 s.
    // Altovo: one at the acknowledgement, four a second apart, and one every second while no state came for 1.5 s.
    [Theory]
    [InlineData("AndarBahar", "3", 2, 5)]
    [InlineData("Velkora", "6", 1, 0)]
    [InlineData("SevenUpDown", "1", 1, 0)]
    [InlineData("Pivora", "8", 1, 2)]
    [InlineData("Larrimo", "7", 3, 10)]
    [InlineData("Altovo", "9", 3, 10)]
    public async Task A_silent_server_gets_the_state_requests_of_the_tables_own_cadence(string table, string gameId, int byHalfASecond, int inTenSecondsLater)
    {
        await using var h = await Start(table);
        foreach (var e in new[] { "game:state", "OnAltovoRoundState", "OnCurrentTimer", "OnTimerStart", "OnTimeUp", "OnFlightHeight", "OnFlightBlast" })
            h.Server.Test.AddEmitRule(new EmitRule(e, Withhold: true, Count: 1_000_000));
        h.Server.Test.AddHttpFault(new HttpFault("/api/user/games/pivora/state", 503, Count: 100));
        int before = h.SentCommands("request-state").Count;

        SceneManager.LoadScene(Scene(table));
        h.Pump();
        h.Pump();
        for (int i = 0; i < 200 && !(h.Session.IsGameRegistered && h.Session.CurrentGameId == gameId); i++) Advance(h, Frame);
        Assert.True(h.Session.IsGameRegistered && h.Session.CurrentGameId == gameId, "the table did not register");

        int Sent() => h.SentCommands("request-state").Count - before;
        Advance(h, 0.5);
        Assert.Equal(byHalfASecond, Sent());
        Advance(h, 13.0);
        int early = Sent();
        Advance(h, 10.0);
        Assert.Equal(inTenSecondsLater, Sent() - early);
    }

    private static void Advance(LoopbackHarness h, double seconds)
    {
        switch (h)
        {
            case TableHarness ab: ab.Advance(seconds, Frame); break;
            case VelkoraHarness vk: vk.Advance(seconds, Frame); break;
            case SevenUpDownHarness sud: sud.Advance(seconds, Frame); break;
            case PivoraHarness pv: pv.Advance(seconds, Frame); break;
            case RouletteHarness rl: rl.Advance(seconds, Frame); break;
            case AltovoHarness al: al.Step(seconds, Frame); break;
            default: throw new ArgumentException(h.GetType().Name);
        }
    }

    private static async Task<LoopbackHarness> Start(string table) => table switch
    {
        "AndarBahar" => await TableHarness.StartAsync(openTable: false),
        "Velkora" => await VelkoraHarness.StartAsync(openTable: false),
        "SevenUpDown" => await SevenUpDownHarness.StartAsync(openTable: false),
        "Pivora" => await PivoraHarness.StartAsync(openTable: false),
        "Larrimo" => await RouletteHarness.StartAsync(openTable: false),
        "Altovo" => await AltovoHarness.StartAsync(openScene: false),
        _ => throw new ArgumentException(table),
    };

    private static string Scene(string table) => table switch
    {
        "AndarBahar" => Games.AndarBahar.Runtime.AndarBaharScript.SceneName,
        "Velkora" => Games.Velkora.Runtime.Velkora.SceneName,
        "SevenUpDown" => Games.SevenUpDownCards.SudCardGameController.SceneName,
        "Pivora" => Games.Pivora.Runtime.PivoraScript.SceneName,
        "Larrimo" => Games.Larrimo.Runtime.Larrimo.SceneName,
        "Altovo" => Games.Altovo.AltovoRoundController.SceneName,
        _ => throw new ArgumentException(table),
    };
}
