/*
 * Tests the shared casino controller through a probe table that adds little of its own.
 * ProbeCasinoTable.Build lays out a small scene, the probe records the base's callbacks in Heard,
 * and OpenProbeAsync opens it in a harness and waits for its registration. The tests then tap
 * objects, step the clock or feed raw server events, and read back the texts, the stakes and the
 * wallet. Further tests cover the static name and format helpers, the Pivora table's audio and the
 * retry of a refused registration.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Games.Pivora.Runtime;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;

namespace Tarvel.Client.Tests.Pivora;

/// <summary>A table that keeps the casino controller's own start-up: taps dispatched by name and the raw-event round
/// with its round-result poll. It stakes on "BetButton_n" and names its texts plainly.</summary>
public sealed class ProbeCasinoTable : RecoveredCasinoSceneController
{
    public const string SceneName = "ProbeCasino";
    /// <summary>
    /// Static because the scene creates the component by type, with no place to pass an id. It must
    /// be set before the scene loads, and a test that changes it must put it back.
    /// </summary>
    public static string ProbeGameId = "8";
    /// <summary>
    /// The order and content of the base's callbacks, as text, so a test can ask whether one came.
    /// </summary>
    public readonly List<string> Heard = [];

    protected override string GameId => ProbeGameId;
    /// <summary>
    /// These names must match the text objects made in Build, where the tests also read them.
    /// </summary>
    protected override string BalanceObject => "Balance";
    protected override string TotalBetObject => "Total";
    protected override string TimerObject => "Timer";
    protected override string WinnerObject => "Winner";
    protected override string MessageObject => "Message";
    /// <summary>
    /// Turns on the poll that lets the raw round test settle a round without a winning-number
    /// event.
    /// </summary>
    protected override bool UseHttpRoundResultFallback => true;

    /// <summary>
    /// "BetButton_2" gives 2. The index is -1 when the prefix does not match; after that
    /// TryTrailingNumber sets it, and leaves 0 if there are no digits.
    /// </summary>
    protected override bool TryGetBetIndex(string objectName, out int index)
    {
        index = -1;
        return objectName.StartsWith("BetButton_", StringComparison.OrdinalIgnoreCase) && TryTrailingNumber(objectName, out index);
    }

    protected override JsonObject CreateBetPayload()
    {
        var payload = new JsonObject();
        // The 4 matches the four bet spots made in Build.
        PutNumberedAmounts(payload, "Bet", 4, Bets);
        return payload;
    }

    protected override void OnRecoveredPointerPressed(string objectName) => Heard.Add("pressed " + objectName);
    protected override void OnWinningResult(string winner, JsonObject packet) => Heard.Add("result " + winner);
    protected override void OnWinningsCollected() => Heard.Add("collected");

    /// <summary>
    /// Openings for the tests into the base's protected calls; they add no checks of their own.
    /// </summary>
    public void Sync(int seconds) => SyncTimer(seconds);
    public void Stake(int index) => AddBet(index);
    public void Confirm() => ConfirmBets();
    public void Take() => TakePendingWinnings();
    public string LastShownMessage => GetText("Message");

    /// <summary>The probe's scene: a camera, the five texts, four bet spots (one with a glow child, one whose cell takes
    /// its own presses), two chips with labels, and the controller.</summary>
    public static void Build(Scene _)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().OrthographicSize = 5.4f;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        // "HistoryValues" has no override above; the raw round test reads the round history from
        // it.
        foreach (var name in new[] { "Balance", "Total", "Timer", "Winner", "Message", "HistoryValues" })
            new GameObject(name).AddComponent<TextRenderer>();
        for (int i = 0; i < 4; i++)
        {
            // The spots stand at x = -4, -2, 0 and 2. Each box is one unit wide, so neighbours
            // don't overlap and a click meets one spot only.
            var spot = Box("BetButton_" + i, new Vector3(-4 + i * 2, 2, 0), null);
            new GameObject("BetText_" + i).AddComponent<TextRenderer>().Transform.SetParent(spot.Transform, false);
            // The higher sorting order puts the glow in front of its spot, so a click there meets
            // the glow first and the controller has to walk up to the parent.
            if (i == 2) Box("BetButton_2Glow", new Vector3(-4 + i * 2, 2, 0), spot).GetComponent<SpriteRenderer>()!.SortingOrder = 5;
            if (i == 3) Box("Cell", new Vector3(-4 + i * 2, 2, 0), spot).AddComponent<BetColliderDetails>();
        }
        // Each label covers its chip exactly and is sorted in front, so clicking it tests the same
        // walk up to the parent.
        foreach (var (value, x) in new[] { (10, -2f), (25, 2f) })
        {
            var chip = Box("Chip_" + value, new Vector3(x, -2, 0), null);
            Box("Label", new Vector3(x, -2, 0), chip).GetComponent<SpriteRenderer>()!.SortingOrder = 5;
        }
        // Added last, so the objects it looks up by name are already in the scene.
        new GameObject("ProbeController").AddComponent<ProbeCasinoTable>();
    }

    /// <summary>
    /// Makes a clickable square: 100 pixels at 100 per unit is 1 x 1 unit, and the collider is
    /// fitted to it. The parent is set before the world position, so "at" means the same place with
    /// or without a parent.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, GameObject? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, true);
        go.Transform.Position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), null, 100f, name);
        go.AddComponent<BoxCollider2D>().FitTo(sr.Sprite);
        return go;
    }
}

public sealed class CasinoControllerTests
{
    private static string Text(string name) => RecoveredCasinoSceneController.GetText(name);

    /// <summary>
    /// Sets the game id back to "8", registers the scene with the host and returns once the server
    /// has accepted the game, so raw events and bets can follow at once. The caller owns the
    /// harness and must dispose it.
    /// </summary>
    private static async Task<(PivoraHarness H, ProbeCasinoTable T)> OpenProbeAsync()
    {
        ProbeCasinoTable.ProbeGameId = "8";
        var h = await PivoraHarness.StartAsync(openTable: false, scenes: host => host.RegisterScene(ProbeCasinoTable.SceneName, ProbeCasinoTable.Build));
        h.OpenTable(ProbeCasinoTable.SceneName);
        var t = EngineObject.FindObjectOfType<ProbeCasinoTable>()!;
        Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered && h.Session.CurrentGameId == "8"), "the probe did not register");
        return (h, t);
    }

    /// <summary>
    /// "BetButton_3" counts but "BetButton_3Glow" does not, although the prefix is the same; that
    /// is why a tap on a glow goes on to its parent. The parts, such as "TakeButton", may stand
    /// anywhere in the name.
    /// </summary>
    [Theory]
    [InlineData("Coin_10", true)]
    [InlineData("chip_5", true)]
    [InlineData("betNumber_3", true)]
    [InlineData("BetButton_3", true)]
    [InlineData("BetButton_3Glow", false)]
    [InlineData("betOkButton", true)]
    [InlineData("MyTakeButton", true)]
    [InlineData("ExitButtonArea", true)]
    [InlineData("CancelSpecificBet", true)]
    [InlineData("HistoryValues", false)]
    public void Interactive_names_are_known_by_their_prefix_or_part(string name, bool interactive) =>
        Assert.Equal(interactive, RecoveredCasinoSceneController.IsInteractiveName(name));

    /// <summary>
    /// The digits need not end the name: "Chip_5x" gives 5. A run too large for an int, such as
    /// 99999999999, counts as not found and gives 0 instead of wrapping or throwing.
    /// </summary>
    [Theory]
    [InlineData("Coin_10", true, 10)]
    [InlineData("Chip_5x", true, 5)]
    [InlineData("Coin_", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("Coin_99999999999", false, 0)]
    public void The_trailing_number_is_the_last_run_of_digits(string name, bool found, int number)
    {
        Assert.Equal(found, RecoveredCasinoSceneController.TryTrailingNumber(name, out int n));
        Assert.Equal(number, n);
    }

    [Fact]
    public void Amounts_and_the_timer_are_written_in_the_invariant_forms_and_minutes_count_past_59_s()
    {
        // An amount as small as 0.000001 is written as plain zero.
        Assert.Equal("0", RecoveredCasinoSceneController.FormatWinnerAmount(1e-6));
        Assert.Equal("0.50", RecoveredCasinoSceneController.FormatWinnerAmount(0.5));
        Assert.Equal("1:15", RecoveredCasinoSceneController.FormatGameTimer(75));
        Assert.Equal("0:07", RecoveredCasinoSceneController.FormatGameTimer(7));
        // A negative time is shown as zero.
        Assert.Equal("0:00", RecoveredCasinoSceneController.FormatGameTimer(-3));
    }

    /// <summary>
    /// One scene is carried through the whole test, so each block starts from the chip and the
    /// stakes the last one left. Click goes through the pointer and the colliders, while
    /// HandleRecoveredObject hands over a name directly.
    /// </summary>
    [Fact]
    public async Task The_base_dispatches_taps_by_name_walks_up_to_the_interactive_parent_and_keeps_the_stakes_reserved()
    {
        var (h, t) = await OpenProbeAsync();
        await using var _ = h;
        // A tap on a chip's label selects the chip; a runtime glow follows it and only one chip is enlarged.
        h.Click("Label");
        Assert.Equal(10, t.ChipValue);
        Assert.Equal("Selected 10", t.LastShownMessage);
        Assert.Contains("pressed Chip_10", t.Heard);
        var glow = GameObject.FindInActiveScene("RuntimeChipSelectionGlow");
        Assert.NotNull(glow);
        Assert.Equal(1.08f, GameObject.FindInActiveScene("Chip_10")!.Transform.LocalScale.X, 3);
        t.HandleRecoveredObject("Chip_25");
        Assert.Equal(1f, GameObject.FindInActiveScene("Chip_10")!.Transform.LocalScale.X, 3);
        Assert.Equal(1.08f, GameObject.FindInActiveScene("Chip_25")!.Transform.LocalScale.X, 3);

        // The glow child is not interactive: the tap goes to its spot. A cell that takes its own presses keeps them.
        h.Click("BetButton_2Glow");
        // The chip chosen last is 25, so that is what the tap stakes on spot 2.
        Assert.Equal(25, t.Stakes[2]);
        h.Click("Cell");
        Assert.False(t.Stakes.ContainsKey(3));
        t.HandleRecoveredObject("BetButton_1");
        // 25 on spot 2 and 25 on spot 1 make 50. It is only reserved, and the shown balance is
        // already less by it: 10000 - 50 = 9950.
        Assert.Equal(50, h.Wallet.ReservedAmount);
        Assert.Equal("50", Text("Total"));
        Assert.Equal("9950.00", Text("Balance"));

        // Cancel the last stake (a name holding both parts cancels only it), then clear all.
        t.HandleRecoveredObject("XCancelSpecificBetCancelBet");
        // Spot 1 was staked last, so it is emptied, and the 25 on spot 2 stays.
        Assert.False(t.Stakes.ContainsKey(1));
        Assert.Equal(25, h.Wallet.ReservedAmount);
        Assert.Equal("Last bet cancelled", t.LastShownMessage);
        t.HandleRecoveredObject("XCancelSpecificBetCancelBet");
        // Cancelling again changes nothing: only the latest stake can be undone, and it is already
        // gone.
        Assert.Equal(25, t.TotalBet);
        t.HandleRecoveredObject("CancelBetButton");
        Assert.Empty(t.Stakes);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal("Bets cleared", t.LastShownMessage);

        // The per-spot cap: 4999 + 1 is taken, 5000 + 5 refused silently.
        t.HandleRecoveredObject("Chip_4999");
        t.Stake(0);
        // The scene has no chip of 1 or 4999; the value is read from the name's number alone.
        t.HandleRecoveredObject("Chip_1");
        t.Stake(0);
        Assert.Equal(5000, t.Stakes[0]);
        t.HandleRecoveredObject("Chip_5");
        t.Stake(0);
        Assert.Equal(5000, t.Stakes[0]);
        // The refused stake must not leave anything reserved either.
        Assert.Equal(5000, h.Wallet.ReservedAmount);
    }

    [Fact]
    public async Task The_countdown_catches_up_by_whole_seconds_on_its_grid()
    {
        var (h, t) = await OpenProbeAsync();
        await using var _ = h;
        t.Sync(10);
        Assert.Equal("0:10", Text("Timer"));
        h.Host.Step(3.5);
        // Of the 3.5 s passed, three whole seconds are taken off 10 and the half second is kept.
        // With 0.4 s more, 3.9 s have passed and 7 still shows; the next 0.1 s completes the
        // fourth second and gives 6.
        Assert.Equal(7, t.DisplayedTimer);
        h.Host.Step(0.4);
        Assert.Equal(7, t.DisplayedTimer);
        h.Host.Step(0.1);
        Assert.Equal(6, t.DisplayedTimer);
        t.Sync(-1);
        // A negative time is ignored, so the countdown stays as it was.
        Assert.Equal(6, t.DisplayedTimer);
        t.Sync(75);
        Assert.Equal("1:15", Text("Timer"));
    }

    /// <summary>
    /// The test plays the server's part with raw events, except for the round's result, which comes
    /// from the real server. The steps follow one round in order: start, state, bet, time up,
    /// result and take.
    /// </summary>
    [Fact]
    public async Task The_raw_round_path_runs_a_round_from_raw_events_and_settles_it_from_the_round_result_poll()
    {
        var (h, t) = await OpenProbeAsync();
        await using var _ = h;
        // A finished round on the server to poll for.
        h.Script(3, face: 1);
        // Each advance passes just beyond the end of the current phase; two of them bring the
        // server's round to its result.
        h.Advance(h.ServerRemaining + 0.001, 0.25);
        h.Advance(h.ServerRemaining + 0.001, 0.25);
        Assert.Equal("result", h.Module.Phase);
        // The events below carry this number, so that the poll asks for a round the server has a
        // result for.
        long round = h.Module.RoundNumber;

        // A round start whose "result" is a winning value, not seconds: the countdown takes its default 50 s.
        h.EmitRaw("OnTimerStart", new JsonObject { ["roundId"] = round, ["result"] = 7 });
        Assert.True(h.PumpUntil(() => t.ActiveRoundId == round));
        Assert.Equal(50, t.DisplayedTimer);
        Assert.True(t.IsBettingOpen);
        Assert.Equal("Place your bets", t.LastShownMessage);
        // A stale round state is ignored; a history keeps its last ten digits.
        h.EmitRaw("OnCurrentTimer", new JsonObject { ["roundId"] = round - 1, ["gametimer"] = 3, ["phase"] = "betting" });
        h.EmitRaw("OnCurrentTimer", new JsonObject
        {
            ["roundId"] = round, ["gametimer"] = 20, ["phase"] = "betting",
            ["last10"] = new JsonArray(1, 2, 3, 4, 5, 6, 7, 8, 9, 12, -1, "4"),
        });
        Assert.True(h.PumpUntil(() => t.DisplayedTimer == 20));
        // The list is cut to its last ten entries first: 3 to 9, 12, -1 and "4". Then 12 and -1
        // fall out as they are not single digits, and the text "4" is read as a number, which
        // leaves eight. Filtering first would have kept the 1 and 2 as well.
        Assert.Equal("3   4   5   6   7   8   9   4", Text("HistoryValues"));

        // The bet goes out as "OnBetsPlaced" and its reply commits the stake with the balance.
        t.HandleRecoveredObject("Chip_10");
        t.Stake(1);
        Assert.Equal(10, h.Wallet.ReservedAmount);
        t.Confirm();
        // The reply is sent only after the request has gone out, as a real server would answer.
        Assert.True(h.PumpUntil(() => h.SentCount("OnBetsPlaced") == 1));
        h.EmitRaw("OnBetsPlaced", new JsonObject { ["status"] = 200, ["message"] = "", ["balance"] = 9990 });
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        // The reservation ends as the new balance comes in. If it stayed, the stake would count
        // twice and show 9980 instead of 9990.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(9990, h.Wallet.AuthoritativeBalance);
        Assert.Equal("Bet confirmed", t.LastShownMessage);

        // Time up starts the round animations and the poll, which settles the round from the server's result.
        h.EmitRaw("OnTimeUp", new JsonObject { ["roundId"] = round });
        Assert.True(h.PumpUntil(() => t.LastSettledRoundId == round, 8000), "the poll did not settle the round");
        // The 3 was scripted on the server and no winning-number event has been sent yet, so it
        // can only have come from the poll.
        Assert.Contains("result 3", t.Heard);
        Assert.Equal("3", Text("Winner"));
        Assert.Equal("Winner: 3", t.LastShownMessage);
        Assert.False(t.RoundVisualsRunning);
        Assert.True(h.PumpUntil(() => !t.RoundResultPolling));
        // The same result again is not applied twice.
        h.EmitRaw("OnWinNo", new JsonObject { ["roundId"] = round, ["winNo"] = 5 });
        // Time for the event to arrive and be handled; without it the check would pass merely
        // because nothing had been read.
        h.PumpFor(60);
        Assert.DoesNotContain("result 5", t.Heard);

        // A pending win from a round state, taken with "OnWinAmount": the shared count-up ends on the reply's balance.
        h.EmitRaw("OnCurrentTimer", new JsonObject { ["roundId"] = round, ["gametimer"] = 5, ["phase"] = "betting", ["pendingPayout"] = 12.5 });
        Assert.True(h.PumpUntil(() => Text("Winner") == "12.5"));
        t.Take();
        // Stays set from the request until the reply arrives, when the count-up takes over.
        Assert.True(t.TakeRequestPending);
        Assert.True(h.PumpUntil(() => h.SentCount("OnWinAmount") == 1));
        // This reply spells the key "Balance", where the bet's reply had "balance"; both must be
        // read. 9990 + 12.5 = 10002.5.
        h.EmitRaw("OnWinAmount", new JsonObject { ["status"] = 200, ["Balance"] = 10002.5 });
        Assert.True(h.PumpUntil(() => t.TakeCountUpRunning));
        Assert.False(t.TakeRequestPending);
        // At most 80 steps of 0.05 s, 4 s in all, so a count-up that sticks fails on the next line
        // and does not hang the test.
        for (int i = 0; i < 80 && t.TakeCountUpRunning; i++) h.Advance(0.05, 0.05);
        Assert.False(t.TakeCountUpRunning);
        Assert.Equal("10002.50", Text("Balance"));
        Assert.Equal("0", Text("Winner"));
        Assert.Equal("Amount added to balance", t.LastShownMessage);
        Assert.Contains("collected", t.Heard);
        Assert.Equal(10002.5, h.Wallet.AuthoritativeBalance);
    }

    [Fact]
    public async Task The_wheel_derives_directly_from_the_casino_controller_so_the_app_audio_binds_no_raw_round_cues_there()
    {
        // BaseType is the immediate parent, so a class put in between would fail here even though
        // the table still inherited from the controller.
        Assert.Equal(typeof(RecoveredCasinoSceneController), typeof(PivoraScript).BaseType);
        Assert.False(typeof(RecoveredCasinoSceneController).IsGenericType);
        await using var h = await PivoraHarness.StartAsync(openTable: false);
        Tarvel.Audio.RecoveredGameAudio.Play(Tarvel.Audio.GameAudioCue.Button, 0f);
        h.OpenTable();
        h.Advance(1.0, 0.1);
        var audio = Tarvel.Audio.RecoveredGameAudio.Instance;
        Assert.NotNull(audio);
        Assert.Equal("Pivora", audio!.ProfileName);
        Assert.False(audio.SocketEventsBound);
    }

    [Fact]
    public async Task A_registration_the_server_refuses_is_asked_for_again_after_2_s_not_every_frame()
    {
        // An id the server refuses. OpenProbeAsync can't be used, because it resets the id and
        // waits for a registration that won't come, so the scene is loaded directly.
        ProbeCasinoTable.ProbeGameId = "77";
        try
        {
            await using var h = await PivoraHarness.StartAsync(openTable: false, scenes: host => host.RegisterScene(ProbeCasinoTable.SceneName, ProbeCasinoTable.Build));
            int Registrations() => h.SentCount("game:register");
            // Counted before the scene loads, so the checks see only the probe's own requests.
            int before = Registrations();
            SceneManager.LoadScene(ProbeCasinoTable.SceneName);
            // A frame with no time in it starts the scene without using up any of the 2 s wait.
            h.Host.Step(0);
            Assert.True(h.PumpUntil(() => Registrations() == before + 1));
            // The session clears its current game on a refusal, which marks the point the wait is
            // measured from.
            Assert.True(h.PumpUntil(() => h.Session.CurrentGameId.Length == 0), "the server did not refuse the game");
            // 1.5 s is short of the wait, so a second request by now would mean the controller
            // asks too soon. The seven steps further down bring it to 2.2 s, just past it.
            for (int i = 0; i < 15; i++) h.Advance(0.1, 0.1);
            h.PumpFor(50);
            Assert.Equal(before + 1, Registrations());
            for (int i = 0; i < 7; i++) h.Advance(0.1, 0.1);
            Assert.True(h.PumpUntil(() => Registrations() == before + 2), "no second registration after 2 s");
            // Leaves time for a surplus request to show before the final count.
            h.PumpFor(50);
            Assert.Equal(before + 2, Registrations());
        }
        finally
        {
            // Put back even when an assertion fails, since the static value would otherwise carry
            // over into other tests.
            ProbeCasinoTable.ProbeGameId = "8";
        }
    }
}
