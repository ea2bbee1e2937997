using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tarvel.Engine;
using Tarvel.Games.Lumdrix.Runtime;

namespace Tarvel.Client.Tests.Lumdrix;

/// <summary>
/// The cabinet against answers queued on the local server (<see cref="CannedLumdrixModule"/>): the exact spin body,
/// which play record a command's answer is read from, the command failures, the states it applies and those it must
/// not, the 2 s poll and its pauses, and the faults mended (time-outs, a spin without a play record, a take without a
/// balance, numbers in exponent form, edits during the count-up).
/// </summary>
public sealed class LumdrixWireTests
{
    private static readonly string[] G1 = ["jojo", "jojo", "jojo", "mango", "apple", "banana", "orange", "cherry", "blank"];
    private static readonly string[] G2 = ["apple", "apple", "apple", "mango", "jojo", "banana", "orange", "cherry", "blank"];
    private static readonly string[] G3 = ["banana", "banana", "banana", "mango", "apple", "jojo", "orange", "cherry", "blank"];

    private static JsonArray Grid(string[] g) => new(g.Select(s => (JsonNode)s).ToArray());

    private static JsonObject Play(string status, decimal pending, string[]? grid = null, decimal? balance = 9995, params int[] lines)
    {
        var o = new JsonObject
        {
            ["status"] = status,
            ["pendingAmount"] = pending,
            ["lineBets"] = new JsonArray(5, 0, 0, 0, 0, 0, 0, 0),
            ["winningLines"] = new JsonArray(lines.Select(l => (JsonNode)new JsonObject { ["line"] = l }).ToArray()),
        };
        if (balance is decimal b) o["balance"] = b;
        if (grid != null) o["grid"] = Grid(grid);
        return o;
    }

    private static JsonObject Events(string name, JsonNode? payload) =>
        new() { ["events"] = new JsonArray(new JsonObject { ["packet"] = new JsonObject { ["event"] = name, ["payload"] = payload } }) };

    private static async Task<(LumdrixHarness H, CannedLumdrixModule M)> Start(bool signedIn = true)
    {
        var module = new CannedLumdrixModule();
        var h = await LumdrixHarness.StartAsync(module: module, signedIn: signedIn);
        return (h, module);
    }

    /// <summary>Steps both clocks until the cabinet's next poll has been answered.</summary>
    private static void PollOnce(LumdrixHarness h, CannedLumdrixModule m)
    {
        int calls = m.StateCalls;
        for (int i = 0; i < 80 && m.StateCalls == calls; i++) h.Advance(0.05, 0.05);
        Assert.Equal(calls + 1, m.StateCalls);
    }

    private static void PutFive(LumdrixHarness h)
    {
        for (int i = 0; i < 5; i++) h.Click("LineNumberText_1");
        Assert.Equal(5, h.Reserved());
    }

    public static TheoryData<string, string> Answers => new()
    {
        // commandResult wins over a matching event payload.
        { "commandResult", "jojo" },
        // Only the event's payload.
        { "event", "apple" },
        // The first entry of that name has no object payload: no event payload, though a later one has; the state's play.
        { "first-event-only", "banana" },
        // Event names are compared exactly.
        { "event-case", "banana" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_spin_answer_is_read_from_commandResult_then_the_first_named_event_then_the_state(string shape, string firstCell)
    {
        var (h, m) = await Start();
        await using var _ = h;
        PutFive(h);
        var data = shape switch
        {
            "commandResult" => Events("spin-result", Play("lost", 0, G2)),
            "event" => Events("spin-result", Play("lost", 0, G2)),
            "first-event-only" => Events("spin-result", "not an object"),
            _ => Events("Spin-Result", Play("lost", 0, G2)),
        };
        if (shape == "commandResult") data["commandResult"] = Play("lost", 0, G1);
        if (shape == "first-event-only") ((JsonArray)data["events"]!).Add(new JsonObject { ["packet"] = new JsonObject { ["event"] = "spin-result", ["payload"] = Play("lost", 0, G2) } });
        data["state"] = new JsonObject { ["balance"] = 9995, ["play"] = Play("lost", 0, G3) };
        m.QueueCommand(200, CannedLumdrixModule.Ok(data));
        h.Spin();
        h.RevealToEnd();
        Assert.Same(h.Table.SymbolSprite(firstCell), h.Table.CellSprite(0));
        Assert.Equal(("lost", "Better luck next time."), (h.Table.PlayStatus, LumdrixHarness.Text("GameMsgText")));
        Assert.Equal(9995, h.Wallet.AuthoritativeBalance);
        Assert.Equal(0, h.Reserved());

        // The exact body: compact, its members in order, a fresh request id of 32 lower-case hex digits.
        var body = m.Sent.Single();
        Assert.Matches(new Regex("""^\{"command":"spin","payload":\{"lineBets":\[5,0,0,0,0,0,0,0\]\},"requestId":"lumdrix-spin-[0-9a-f]{32}"\}$"""), body);
    }

    public static TheoryData<int, string, string> Failures => new()
    {
        { 409, """{"status":409,"code":"WIN_PENDING","message":"Please take your winning amount."}""", "Please take your winning amount." },
        { 200, """{"status":500,"message":"Server busy"}""", "Server busy" },
        { 200, """{"message":"no status"}""", "no status" },
        { 200, """{"status":"abc"}""", "Lumdrix command failed." },
        { 502, """{"status":502}""", "Lumdrix command failed." },
        { 400, """{"status":400,"message":"   "}""", "Lumdrix command failed." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_spin_releases_the_stake_unlocks_the_controls_shows_why_and_asks_for_the_state_once(int http, string body, string shown)
    {
        var (h, m) = await Start();
        await using var _ = h;
        PutFive(h);
        int states = m.StateCalls;
        m.QueueCommand(http, (JsonObject)JsonNode.Parse(body)!);
        h.Spin();
        Assert.Equal(shown, LumdrixHarness.Text("GameMsgText"));
        Assert.Equal(0, h.Reserved());
        Assert.False(h.Table.CommandPending || h.Table.AwaitingSpinReveal || h.Table.RevealRunning);
        Assert.Equal(states + 1, m.StateCalls);
        Assert.Equal(5m, h.Table.LineBets[0]);
        // The controls answer again: a line tap reserves.
        h.Click("LineNumberText_2");
        Assert.Equal(6, h.Reserved());
    }

    [Fact]
    public async Task A_command_that_hangs_fails_after_15_s_and_the_poll_waits_meanwhile()
    {
        var (h, m) = await Start();
        await using var _ = h;
        PutFive(h);
        m.Hold();
        try
        {
            h.Click("StartButton");
            Assert.True(h.PumpUntil(() => m.CommandCalls == 1));
            int states = m.StateCalls;
            h.AdvanceClientOnly(14.8, 0.1);
            Assert.True(h.Table.CommandPending);
            Assert.Equal(states, m.StateCalls);
            Assert.Equal(5, h.Reserved());
            h.AdvanceClientOnly(0.4, 0.1);
            Assert.False(h.Table.CommandPending);
            Assert.Equal(0, h.Reserved());
            Assert.Equal("Lumdrix command failed.", LumdrixHarness.Text("GameMsgText"));
        }
        finally
        {
            m.QueueCommand(500, new JsonObject { ["status"] = 500 });
            m.Answer();
        }
        h.SettleAll();
        // One state call followed the failure (it waited for the held command to let the game go).
        Assert.True(h.PumpUntil(() => h.Table.HttpInFlight == 0 && m.StateCalls >= 1));
    }

    [Fact]
    public async Task The_state_is_polled_every_2_s_but_not_during_a_command_a_reveal_or_a_count_up()
    {
        var (h, m) = await Start();
        await using var _ = h;
        int before = m.StateCalls;
        h.Advance(2.05, 0.05);
        Assert.Equal(before + 1, m.StateCalls);
        h.Advance(4.2, 0.05);
        Assert.Equal(before + 3, m.StateCalls);

        // A spin answered with a win: no state call while its reels spin.
        PutFive(h);
        h.Advance(1.9, 0.05);
        int atSpin = m.StateCalls;
        m.QueueCommand(200, CannedLumdrixModule.Ok(new JsonObject { ["commandResult"] = Play("pending-win", 120, G1, 9995, 1) }));
        h.Spin();
        h.Advance(1.5, 0.05);
        Assert.Equal(atSpin, m.StateCalls);
        h.RevealToEnd();
        Assert.Equal(120m, h.Table.PendingWin);

        // The take's count-up (120 steps, about 5.5 s): no state call until it ends.
        m.QueueState(new JsonObject { ["balance"] = 9995, ["play"] = Play("pending-win", 120, G1, 9995, 1) });
        var claimed = Play("claimed", 0, G1, 10115, 1);
        claimed["finalPayout"] = 120;
        m.QueueCommand(200, CannedLumdrixModule.Ok(new JsonObject { ["commandResult"] = claimed.DeepClone() }));
        h.Advance(0.5, 0.05);
        int atTake = m.StateCalls;
        h.Click("TakeButton");
        h.SettleAll();
        m.QueueState(new JsonObject { ["balance"] = 10115, ["play"] = claimed });
        Assert.True(h.Table.TakeCountingUp);
        h.Advance(4.5, 0.05);
        Assert.True(h.Table.TakeCountingUp);
        Assert.Equal(atTake, m.StateCalls);
        // START and line edits wait for it.
        h.Click("LineNumberText_3");
        h.Click("StartButton");
        Assert.Equal(0m, h.Table.LineBets[2]);
        Assert.Equal(2, m.CommandCalls);
        h.CountUpToEnd();
        Assert.Equal("10115.00", LumdrixHarness.Text("TotalPointsText"));
        Assert.Equal(10115, h.Wallet.AuthoritativeBalance);
    }

    [Fact]
    public async Task Without_a_token_nothing_is_fetched_and_start_says_connecting()
    {
        var (h, m) = await Start(signedIn: false);
        await using var _ = h;
        Assert.Equal("Please log in again.", LumdrixHarness.Text("GameMsgText"));
        h.Advance(6, 0.1);
        Assert.Equal(0, m.StateCalls);
        Assert.False(h.Table.Polling);
        h.Click("StartButton");
        Assert.Equal("Connecting...", LumdrixHarness.Text("GameMsgText"));
        Assert.Equal(0, m.CommandCalls);
    }

    [Fact]
    public async Task States_are_applied_but_one_whose_status_is_not_200_never_wipes_a_pending_win()
    {
        var (h, m) = await Start();
        await using var _ = h;
        // A pending win found at start (its amount in exponent form), offered at once; the double-up panel opens.
        m.QueueStateBody(200, new JsonObject { ["status"] = "200", ["data"] = new JsonObject { ["balance"] = 9000, ["play"] = JsonNode.Parse("""{"status":"pending-win","pendingAmount":1.5e2,"grid":["cherry","cherry","cherry","apple","apple","mango","orange","banana","blank"],"winningLines":[{"line":1},{"line":9},{"line":0}]}""") } });
        PollOnce(h, m);
        Assert.Equal(("pending-win", 150m), (h.Table.PlayStatus, h.Table.PendingWin));
        Assert.Equal("150.00", LumdrixHarness.Text("WinnerText"));
        Assert.Equal("Please take your winning amount.", LumdrixHarness.Text("GameMsgText"));
        Assert.True(h.Table.WinningLineShown(1));
        Assert.Equal(1, Enumerable.Range(1, 8).Count(h.Table.WinningLineShown));
        h.Click("DoubleUpButton");
        Assert.True(h.Table.ShowingDoubleUp);

        // Refused states: the message says so, the win and the open panel stay.
        m.QueueStateBody(200, new JsonObject { ["status"] = 500, ["data"] = new JsonObject { ["balance"] = 0 } });
        PollOnce(h, m);
        Assert.Equal(StateFailed, LumdrixHarness.Text("GameMsgText"));
        Assert.Equal(("pending-win", 150m, true), (h.Table.PlayStatus, h.Table.PendingWin, h.Table.ShowingDoubleUp));
        m.QueueStateBody(503, new JsonObject { ["status"] = 503 });
        PollOnce(h, m);
        Assert.Equal(StateFailed, LumdrixHarness.Text("GameMsgText"));
        Assert.Equal(150m, h.Table.PendingWin);

        // Still pending: the panel stays open; lost: it closes; no play: ready; a body without "data" is the state itself.
        m.QueueState(new JsonObject { ["balance"] = 9000, ["play"] = Play("pending-win", 150, null, null) });
        PollOnce(h, m);
        Assert.True(h.Table.ShowingDoubleUp);
        m.QueueState(new JsonObject { ["balance"] = 9000, ["play"] = Play("lost", 0, null, null) });
        PollOnce(h, m);
        Assert.False(h.Table.ShowingDoubleUp);
        Assert.Equal(("lost", "Better luck next time.", "0"), (h.Table.PlayStatus, LumdrixHarness.Text("GameMsgText"), LumdrixHarness.Text("WinnerText")));
        m.QueueState(new JsonObject { ["balance"] = 9000 });
        PollOnce(h, m);
        Assert.Equal(("ready", LumdrixScript.ReadyMessage), (h.Table.PlayStatus, LumdrixHarness.Text("GameMsgText")));
        m.QueueStateBody(200, new JsonObject { ["balance"] = 9000, ["play"] = Play("pending-win", 7, null, null) });
        PollOnce(h, m);
        Assert.Equal(7m, h.Table.PendingWin);
    }

    private const string StateFailed = "Could not refresh Lumdrix state.";

    [Fact]
    public async Task A_spin_answered_without_a_play_and_a_take_without_a_balance_ask_the_wallet_and_the_state()
    {
        var (h, m) = await Start();
        await using var _ = h;
        var log = Log.Capture();
        PutFive(h);
        int states = m.StateCalls;
        m.QueueCommand(200, CannedLumdrixModule.Ok(new JsonObject()));
        h.Spin();
        Assert.False(h.Table.AwaitingSpinReveal || h.Table.CommandPending || h.Table.RevealRunning);
        Assert.Equal(0, h.Reserved());
        Assert.Equal(states + 1, m.StateCalls);
        Assert.True(log.Contains("wallet refresh: lumdrix-spin-missing-balance"));

        // A win found by the state; its take answered without a balance: the count-up moves the payout and the wallet is
        // asked, whose answer (this server credited nothing) is what the cabinet shows after it.
        m.QueueState(new JsonObject { ["balance"] = 9995, ["play"] = Play("pending-win", 10, null, 9995) });
        PollOnce(h, m);
        Assert.Equal(10m, h.Table.PendingWin);
        var taken = Play("claimed", 0, null, null);
        m.QueueCommand(200, CannedLumdrixModule.Ok(new JsonObject { ["commandResult"] = taken }));
        h.Click("TakeButton");
        h.SettleAll();
        h.CountUpToEnd();
        Assert.True(log.Contains("wallet refresh: lumdrix-take-missing-balance"));
        h.Advance(0.2, 0.05);
        Assert.Equal(h.Wallet.AvailablePreviewBalance.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), LumdrixHarness.Text("TotalPointsText"));
        Assert.Equal(10000, h.Wallet.AuthoritativeBalance);
    }

    [Theory]
    [InlineData("12.5", 12.5)]
    [InlineData("1.5e2", 150)]
    [InlineData("\"2E+1\"", 20)]
    [InlineData("\"1,250.75\"", 1250.75)]
    [InlineData("\"abc\"", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    public void Numbers_are_read_from_number_or_text_exponents_included(string json, decimal expected) =>
        Assert.Equal(expected, LumdrixScript.DecimalValue((JsonObject)JsonNode.Parse("{\"v\":" + json + "}")!, "v"));
}
