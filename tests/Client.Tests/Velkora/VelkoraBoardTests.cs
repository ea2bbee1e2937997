/*
 * Drives a table started by VelkoraHarness, by mouse or by control name, and checks its bets,
 * focus, hit test, wallet reservation and sent commands. A simulated click passes through the hit
 * test, while HandleClick, AddBet and OnBetColliderPressed enter the table further in, so a test
 * picks which layer it exercises. Bets are keyed by one number: 0 to 9 for Single, 1000 plus the
 * cell for Double, 2000 plus hundreds plus cell for Triple. Time moves only through the harness,
 * so the frames between two calls are part of what a test states. The second class opens and
 * leaves the table repeatedly and counts the textures still alive.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Games.Runtime;
using Tarvel.Games.Velkora.Runtime;
using Tarvel.Games.Shared;
using Table = Tarvel.Games.Velkora.Runtime.Velkora;

namespace Tarvel.Client.Tests.Velkora;

/// <summary>The boards and the input at the real table: the scene's names, hits by mouse, zoom rules, group bets,
/// caps, removal and the marker presenter.</summary>
public sealed class VelkoraBoardTests
{
    /// <summary>
    /// Walks the active scene depth first from its roots with an explicit stack. It is lazy, so a
    /// caller that needs several passes must copy the result, as the scene test does with ToList.
    /// </summary>
    private static IEnumerable<GameObject> Walk()
    {
        var stack = new Stack<Transform>();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>
    /// Reduces a control's name to what it does, so a label and its button compare equal:
    /// "takeButtonName" and "TakeButton" both give "take". A name with none of the four words
    /// stands for itself and matches only the same name.
    /// </summary>
    private static string Kind(string name) =>
        name.Contains("Exit", StringComparison.OrdinalIgnoreCase) ? "exit"
        : name.Contains("Take", StringComparison.OrdinalIgnoreCase) ? "take"
        : name.Contains("Cancel", StringComparison.OrdinalIgnoreCase) ? "cancel"
        : name.Contains("BetOk", StringComparison.OrdinalIgnoreCase) ? "betok" : name;

    /// <summary>
    /// Projects the object's position at the moment of the call and drops the depth. Cells move
    /// while a board zooms, so a point taken earlier is where the cell was then, which some tests
    /// rely on.
    /// </summary>
    private static Vector2 ScreenOf(GameObject go)
    {
        var p = Camera.Main!.WorldToScreenPoint(go.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Gives the move, the press and the release a pump each, so the table sees the pointer arrive
    /// before the button goes down. One click therefore also advances any running zoom.
    /// </summary>
    private static void Click(VelkoraHarness h, Vector2 at)
    {
        h.Host.Backend.MoveMouse(at);
        h.Pump();
        h.Host.Backend.MouseButton(0, true);
        h.Pump();
        h.Host.Backend.MouseButton(0, false);
        h.Pump();
    }

    [Fact]
    public async Task The_scene_has_every_named_object_and_only_controls_carry_control_words()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var names = new List<string>
        {
            "SingleBetChart", "DoubleBetChart", "TripleBetChart", "Weels", "Wheel-1", "Wheel-2", "Wheel-3", "WeelArrow", "WinGlow",
            "LogoOnWeelStop", "Logo1", "LogoAnimated", "WinNumberDisplay", "WinNumberDisplay_1", "WinNumberDisplay_2", "WinNumberDisplay_3",
            "WheelZoomOnButton", "WheelZoomOffButton", "ScoreText", "WinScoreText", "CurrentBetValue", "MessageText", "TimerText", "TimerBg",
            "BetOkButtonName", "takeButtonName", "betOkButton", "TakeButton", "CancelBetButton", "CancelSpecificBetButton", "ExitButton", "CoinGlow",
        };
        // Coin names come from the table's own chip list, so a changed list changes what the scene
        // must contain.
        foreach (int v in Table.ChipValues) names.Add("Coin_" + v.ToString(CultureInfo.InvariantCulture));
        for (int k = 1; k <= 5; k++)
            foreach (var row in new[] { "Single", "Double", "Triple" }) names.Add(row + "LastFive_" + k.ToString(CultureInfo.InvariantCulture));
        for (int n = 0; n < 10; n++)
        {
            string d = n.ToString(CultureInfo.InvariantCulture);
            names.AddRange(["SingleBetChart_" + d, "SingleBoardText_" + d, "SingleChartBet_" + d, "TripleBoardHundred_" + d,
                "DoubleBetSetRow_" + d, "DoubleBetSetCol_" + d, "TripleBetSetRow_" + d, "TripleBetSetCol_" + d]);
        }
        // Cell names on the two larger boards carry two digits, so 7 is looked up as
        // "DoubleBoard_07".
        for (int n = 0; n < 100; n++)
        {
            string nn = n.ToString("00", CultureInfo.InvariantCulture);
            names.AddRange(["DoubleBoard_" + nn, "DoubleBoardText_" + nn, "DoubleBoardBet_" + nn, "TripleBoard_" + nn, "TripleBoardText_" + nn, "TripleBoardBet_" + nn]);
        }
        var all = Walk().ToList();
        // Gathers every absent name before asserting, so one failure lists them all.
        var missing = names.Where(n => !all.Any(o => o.Name == n)).ToList();
        Assert.Empty(missing);

        // The input takes any name with a control word for a control: such an object is a hit target itself, or a
        // label inside the control it names (so a hit can never reach it first).
        foreach (var go in all.Where(o => VelkoraInputMap.IsControl(o.Name)))
        {
            bool target = go.GetComponent<Collider>() != null || go.GetComponent<Collider2D>() != null;
            if (target) continue;
            // Climbs to the nearest ancestor whose name is also a control's; the search ends at
            // null when there is none, and the assertion below then fails.
            var owner = go.Transform.Parent;
            while (owner != null && !VelkoraInputMap.IsControl(owner.GameObject.Name)) owner = owner.Parent;
            Assert.True(owner != null && Kind(owner.GameObject.Name) == Kind(go.Name)
                && (owner.GameObject.GetComponent<Collider>() != null || owner.GameObject.GetComponent<Collider2D>() != null),
                go.Name + " carries a control word but is no control");
            // The label's whole subtree must be free of 3D colliders, inactive ones included, or a
            // hit could land on the label instead of its owner.
            Assert.Empty(go.GetComponentsInChildren<Collider>(true));
        }
    }

    /// <summary>
    /// Columns are the name, the Triple board's current hundreds, whether the name is a cell, and
    /// the index. "TripleBoard_05" on page 300 gives 2000 + 300 + 5 = 2305. The Double board
    /// accepts a single digit where the Triple board refuses it, and the index of a refused row is
    /// not compared.
    /// </summary>
    public static TheoryData<string, int, bool, int> CellNames => new()
    {
        { "SingleBetChart_7", 0, true, 7 },
        { "SingleBetChart_10", 0, false, 10 },
        { "DoubleBoard_07", 0, true, 1007 },
        { "DoubleBoard_7", 0, true, 1007 },
        { "DoubleBoard_100", 0, false, 1100 },
        { "TripleBoard_05", 300, true, 2305 },
        { "TripleBoard_5", 300, false, 0 },
        { "TripleBoardHundred_3", 0, false, 0 },
        { "singlebetchart_3", 0, false, 0 },
        { "Chip_7", 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(CellNames))]
    public void Cell_names_map_to_bet_indices(string name, int hundreds, bool valid, int index)
    {
        Assert.Equal(valid, VelkoraInputMap.TryGetBetIndex(name, hundreds, out int got));
        if (valid) Assert.Equal(index, got);
    }

    [Fact]
    public async Task A_mouse_click_on_a_cell_stakes_it_once_and_a_zoomed_board_keeps_other_boards_out()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        // A point over no control yields an empty string rather than null.
        Assert.Equal("", table.FindControlAt(new Vector2(5, 5)));
        Click(h, ScreenOf(table.Find("Coin_5")!));
        Assert.Equal(5, table.SelectedChip);
        // The cell's own collider and the table's hit test both hear the press: the frame guard keeps one.
        Click(h, ScreenOf(table.Find("DoubleBoard_42")!));
        // Exactly one chip of 5: had both listeners counted, the stake would be 10.
        Assert.Equal(5, table.Bets[1042]);
        Assert.Equal(Table.BetBoard.Double, table.FocusedBoard);
        // Half a second in steps of 0.05 lets the zoom finish before the zoomed rules are checked.
        h.Advance(0.5, 0.05);

        // Zoomed: the Double board covers the middle; a Single cell outside it and the Triple board are ignored, chips work.
        var single = table.Find("SingleBetChart_0")!;
        Assert.DoesNotContain("SingleBetChart", table.FindControlAt(ScreenOf(single)), StringComparison.Ordinal);
        // Calls the press handler directly, past the hit test, because the focus rule has to hold
        // on that path too.
        table.OnBetColliderPressed(single);
        Assert.False(table.Bets.ContainsKey(0));
        table.HandleClick("Coin_10");
        Assert.Equal(10, table.SelectedChip);
        Assert.False(table.Find("TripleBoard_00")!.GetComponent<Collider>()!.Enabled);
        // The cell's screen point is computed again because the enlarged board has moved it. The
        // chip is now 10, so the stake becomes 5 + 10 = 15.
        Click(h, ScreenOf(table.Find("DoubleBoard_42")!));
        Assert.Equal(15, table.Bets[1042]);

        // A tap on no control ends the focus; the wheel comes back.
        Click(h, new Vector2(5, 300));
        h.Advance(0.5, 0.05);
        Assert.Equal(Table.BetBoard.None, table.FocusedBoard);
        Assert.True(table.Find("Weels")!.ActiveSelf);
        Assert.True(table.Find("TripleBoard_00")!.GetComponent<Collider>()!.Enabled);

        // A group control over a cell wins the tap.
        var group = table.Find("TripleBetSetCol_2")!;
        var cell = table.Find("TripleBoard_55")!;
        // Puts the group control exactly on the cell, so both lie under the same screen point and
        // only precedence decides.
        group.Transform.Position = cell.Transform.Position;
        Assert.Equal("TripleBetSetCol_2", table.FindControlAt(ScreenOf(cell)));
    }

    /// <summary>
    /// Aims three quick taps at points recorded before any zoom, with 0.1 seconds between them, so
    /// each lands while a board is still moving.
    /// </summary>
    [Fact]
    public async Task Quick_taps_while_a_board_zooms_stake_what_was_under_the_pointer_when_it_went_down()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        // Where the player aims: the boards as drawn before any zoom.
        var at = new[] { "DoubleBoard_29", "SingleBetChart_9", "TripleBoard_65" }.ToDictionary(n => n, n => ScreenOf(table.Find(n)!));
        var doubleBoard = table.Find("DoubleBetChart")!;
        var restScale = doubleBoard.Transform.LocalScale;

        Click(h, at["DoubleBoard_29"]);
        Assert.Equal(Table.BetBoard.Double, table.FocusedBoard);
        h.Advance(0.1, 0.05);
        // Guards the test itself: if the board were not growing yet, the taps below would prove
        // nothing about a zoom in progress.
        Assert.NotEqual(restScale, doubleBoard.Transform.LocalScale); // growing over the wheel and its neighbours
        // Mid-grow the enlarged board lies under every one of these points; none of them may reach its groups or cells.
        Click(h, at["DoubleBoard_29"]);
        h.Advance(0.1, 0.05);
        Click(h, at["SingleBetChart_9"]);
        h.Advance(0.1, 0.05);
        Click(h, at["TripleBoard_65"]);

        // No chip is chosen, so each tap stakes the starting chip of 10: two taps on 29 make 20,
        // and 9 and 65 get 10 each. The reservation must match the total of 40 before anything is
        // sent.
        Assert.Equal(new Dictionary<int, double> { [1029] = 20, [9] = 10, [2065] = 10 }, table.Bets.ToDictionary(p => p.Key, p => p.Value));
        Assert.Equal(40, table.TotalBet);
        Assert.Equal(40, h.Wallet.ReservedAmount);

        // Once the last board has settled, the zoom works as before: the zoomed Triple board keeps the others out.
        h.Advance(1, 0.05);
        Assert.Equal(Table.BetBoard.Triple, table.FocusedBoard);
        Assert.DoesNotContain("DoubleBoard", table.FindControlAt(at["DoubleBoard_29"]), StringComparison.Ordinal);

        table.HandleClick("betOkButton");
        Assert.True(h.PumpUntil(() => table.Confirmed), "the ticket was not accepted");
        // Assert.Single also proves that exactly one place-bet command went out. Its payload is
        // split by board and uses plain cell numbers, so key 1029 travels as 29 under "double".
        var bets = (System.Text.Json.Nodes.JsonObject)Assert.Single(h.SentCommands("place-bet"))["payload"]!["bets"]!;
        string Lines(string board) => string.Join(",", bets[board]!.AsArray().Select(e => (int)e!["number"]! + ":" + (double)e["amount"]!));
        Assert.Equal(("9:10", "29:20", "65:10"), (Lines("single"), Lines("double"), Lines("triple")));
        // Once the ticket is accepted the stake has left the server balance, 10000 - 40, and the
        // reservation must be back at zero, or the same money would be held twice.
        Assert.Equal(10000 - 40, h.ServerBalance());
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    [Fact]
    public async Task A_press_in_the_frame_a_zoom_ends_still_sees_the_board_at_rest_and_the_cells_own_press_is_left_to_the_hit_test()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        // Taken before the zoom starts, so it marks where the Single cell is drawn at rest.
        var single9 = ScreenOf(table.Find("SingleBetChart_9")!);
        table.HandleClick("DoubleBoard_29");
        // The cell's own press handler under the growing board is left to the table's hit test.
        table.OnBetColliderPressed(table.Find("DoubleBoard_28")!);
        Assert.False(table.Bets.ContainsKey(1028));
        // Step to the frame the clip reaches its end: a press read in the next frame went down before it was shown.
        for (int i = 0; i < 7; i++) h.Host.Step(0.05);
        Assert.DoesNotContain("DoubleBoard", table.FindControlAt(single9), StringComparison.Ordinal);
        Assert.DoesNotContain("DoubleBetSet", table.FindControlAt(single9), StringComparison.Ordinal);
        // Two pumps later the rest layout no longer answers: the same point must now obey the
        // zoomed board and stop reporting the Single cell.
        h.Pump();
        h.Pump();
        Assert.DoesNotContain("SingleBetChart", table.FindControlAt(single9), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_zoom_choice_is_kept_for_the_next_visit_and_both_choices_stay_legible()
    {
        await using var h = await VelkoraHarness.StartAsync();
        Assert.True(h.Table.WheelZoomEnabled);
        h.Table.HandleClick("WheelZoomOffButton");
        h.LeaveTable();
        h.OpenTable();
        // The table is read from the harness again after reopening, so the checks below run
        // against the new visit's table.
        var table = h.Table;
        Assert.False(table.WheelZoomEnabled);
        // The active choice takes no tap; the other does. Both labels are drawn opaque.
        Assert.False(table.Find("WheelZoomOffButton")!.GetComponent<Collider>()!.Enabled);
        Assert.True(table.Find("WheelZoomOnButton")!.GetComponent<Collider>()!.Enabled);
        foreach (var name in new[] { "WheelZoomOnButton", "WheelZoomOffButton" })
            Assert.All(table.Find(name)!.GetComponentsInChildren<TextRenderer>(true), t => Assert.Equal(1f, t.Color.A));
        Assert.NotEqual(table.Find("WheelZoomOnButton")!.GetComponent<SpriteRenderer>()!.Color, table.Find("WheelZoomOffButton")!.GetComponent<SpriteRenderer>()!.Color);

        Click(h, ScreenOf(table.Find("DoubleBoard_29")!));
        // With zoom off, the tap stakes the cell at once and no board takes the focus.
        Assert.Equal(10, table.Bets[1029]);
        Assert.Equal(Table.BetBoard.None, table.FocusedBoard);

        table.HandleClick("WheelZoomOnButton");
        // The fallback passed here is 0, so a missing key would fail the check: the choice must
        // really have been stored as 1.
        Assert.Equal(1, Tarvel.Engine.PlayerPrefs.GetInt(Table.WheelZoomPreferenceKey, 0));
    }

    /// <summary>
    /// While the Single board has focus, the Double cells' colliders are off. The first tap there
    /// reaches no cell and only ends the focus; the second one stakes 10.
    /// </summary>
    [Fact]
    public async Task A_single_board_focus_keeps_the_wheel_and_its_first_tap_on_the_double_board_only_ends_it()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("SingleBetChart_3");
        h.Advance(0.3, 0.05);
        Assert.Equal(Table.BetBoard.Single, table.FocusedBoard);
        Assert.True(table.Find("Weels")!.ActiveSelf);
        Assert.False(table.Find("DoubleBoard_11")!.GetComponent<Collider>()!.Enabled);
        Click(h, ScreenOf(table.Find("DoubleBoard_11")!));
        Assert.False(table.Bets.ContainsKey(1011));
        Assert.Equal(Table.BetBoard.None, table.FocusedBoard);
        Click(h, ScreenOf(table.Find("DoubleBoard_11")!));
        Assert.Equal(10, table.Bets[1011]);
    }

    [Fact]
    public async Task Groups_respect_the_cap_removal_follows_the_ticket_and_small_totals_stay_home()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("WheelZoomOffButton");
        table.HandleClick("Coin_5000");
        table.HandleClick("DoubleBoard_13");
        Assert.Equal(5000, table.Bets[1013]);
        // Moves to a new frame between the taps, so that the cap, not the guard against two
        // presses in one frame, is what holds the stake at 5000.
        h.Pump();
        table.HandleClick("DoubleBoard_13");
        Assert.Equal(5000, table.Bets[1013]);
        Assert.Equal(5000, h.Wallet.ReservedAmount);
        table.HandleClick("Coin_1");
        h.Pump();
        table.HandleClick("DoubleBetSetCol_3");
        Assert.Equal(5000, table.Bets[1013]);
        // Column 3 covers 03, 13 up to 93. Cell 13 is already full and is skipped, while the other
        // nine take 1 each, so the reservation is 5000 + 9 = 5009.
        Assert.Equal(9, Enumerable.Range(0, 10).Count(i => table.Bets.GetValueOrDefault(1003 + 10 * i) == 1));
        Assert.Equal(5009, h.Wallet.ReservedAmount);
        h.Pump();
        table.HandleClick("DoubleBetSetRow_7");
        // Row 7 covers 70 to 79. Cell 73 already holds 1 from the column, so it reaches 2 and the
        // others 1, which brings the reservation to 5019.
        Assert.All(Enumerable.Range(70, 10), nn => Assert.Equal(nn == 73 ? 2 : 1, table.Bets[1000 + nn]));

        // Removing the last chip shrinks the reservation to the rest.
        table.ClearSpecificBet();
        // Only one chip of the row is taken back, not the whole group: 5019 - 1 = 5018.
        Assert.Equal(5018, h.Wallet.ReservedAmount);
        table.ClearBets();
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Empty(table.Bets);

        table.HandleClick("Coin_1");
        table.AddBet(1);
        table.ClearSpecificBet();
        Assert.Equal(0, h.Wallet.ReservedAmount);
        // Four stakes of 1 make a total of 4, which is too small to send. Confirming leaves no
        // command pending, sends nothing and keeps the bets on display.
        for (int i = 0; i < 4; i++) table.AddBet(i);
        table.ConfirmBets();
        Assert.False(table.CommandPending);
        Assert.Empty(h.SentCommands("place-bet"));
        Assert.Equal("4", h.Text("CurrentBetValue"));
    }

    [Fact]
    public async Task Markers_show_one_page_of_the_triple_board_lift_the_number_and_never_drift()
    {
        // The test changes the current culture further down, so the old one is kept here and
        // restored in the finally block even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            await using var h = await VelkoraHarness.StartAsync();
            var table = h.Table;
            var markers = table.Markers;
            var marker = table.Find("TripleBoardBet_45")!;
            var number = table.Find("TripleBoardText_45")!;
            // The rest positions and scale are read before anything is shown; every later offset
            // is measured from them.
            var home = marker.Transform.LocalPosition;
            var numberHome = number.Transform.LocalPosition;
            var numberScale = number.Transform.LocalScale;

            table.ApplyTripleSection(300);
            // Shown twice on purpose: offsets must be applied from the rest position, so the
            // second call may not shift the marker by another 0.03 or shrink the number to 0.85 of
            // 0.85.
            markers.Show(2345, 10);
            markers.Show(2345, 10);
            Assert.True(marker.ActiveSelf);
            Assert.Equal("10", marker.GetComponent<TextRenderer>()!.Text);
            Assert.Equal(home.Y - 0.03f, marker.Transform.LocalPosition.Y, 4);
            Assert.Equal(numberHome.Y + 0.24f, number.Transform.LocalPosition.Y, 4);
            Assert.Equal(numberScale.X * 0.85f, number.Transform.LocalScale.X, 4);
            // The background hangs beside the marker under the same parent, so it is looked up
            // from there. 2345 is odd and gets the red sprite.
            var background = marker.Transform.Parent!.Find(VelkoraBetMarkerPresenter.BackgroundName)!.GameObject.GetComponent<SpriteRenderer>()!;
            Assert.True(background.Enabled);
            Assert.Equal("redBetBackground", background.Sprite!.Name);

            markers.Hide(2345);
            Assert.False(marker.ActiveSelf);
            Assert.Equal(home, marker.Transform.LocalPosition);
            Assert.Equal(numberHome, number.Transform.LocalPosition);
            Assert.Equal(numberScale, number.Transform.LocalScale);
            // Hiding a marker that was not shown must pass without an exception.
            markers.Hide(7);

            // Stakes on 345 and 045 share the cell: page 300 shows 345's, page 0 shows 045's.
            table.HandleClick("Coin_5");
            // The page is still 300, so this tap on cell 45 goes to 2345; after the switch to page
            // 0 the same cell goes to 2045.
            table.HandleClick("TripleBoard_45");
            h.Pump();
            table.ApplyTripleSection(0);
            table.HandleClick("Coin_50");
            table.HandleClick("TripleBoard_45");
            Assert.Equal(5, table.Bets[2345]);
            Assert.Equal(50, table.Bets[2045]);
            Assert.Equal("50", marker.GetComponent<TextRenderer>()!.Text);
            table.ApplyTripleSection(300);
            Assert.Equal("5", marker.GetComponent<TextRenderer>()!.Text);
            // Nothing is staked on 545, so the shared cell's marker must disappear instead of
            // keeping the previous page's text.
            table.ApplyTripleSection(500);
            Assert.False(marker.ActiveSelf);

            // The marker labels use the player's culture; an even number shows blue.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // The invariant culture is read-only, so its clone gets the comma. 2.5 must then read
            // "2,5".
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            markers.Show(1007, 2.5);
            Assert.Equal("2,5", table.Find("DoubleBoardBet_07")!.GetComponent<TextRenderer>()!.Text);
            markers.Show(4, 1);
            var blue = table.Find("SingleBetChart_4")!.Transform.Find(VelkoraBetMarkerPresenter.BackgroundName)!.GameObject.GetComponent<SpriteRenderer>()!;
            Assert.Equal("blueBetBackground", blue.Sprite!.Name);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public async Task A_cells_own_collider_reports_to_the_table()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        var details = table.Find("SingleBetChart_9")!.GetComponent<BetColliderDetails>()!;
        // Presses the component itself, with no mouse or hit test involved. The starting chip of
        // 10 must land on index 9, and the receiver must be this very table.
        details.Press();
        Assert.Equal(10, table.Bets[9]);
        Assert.Same(table, details.Receiver);
    }
}

/// <summary>The wheel's art goes with its scene and comes back once per visit.</summary>
[Collection("process")] // the census counts every texture alive in the process
public sealed class VelkoraSceneMemoryTests
{
    /// <summary>The table's own textures alive now (other tests' leftovers in the process are not counted).</summary>
    private static List<string> Ours(HashSet<string> names)
    {
        // Objects with finalizers can survive the collection that finds them unreachable and be
        // reclaimed only by a later one, so collecting and waiting is repeated before the census.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return AssetCensus.Names<Texture2D>().Where(names.Contains).ToList();
    }

    [Fact]
    public async Task Visits_of_the_wheel_hold_its_art_once_and_the_lobby_holds_none_of_it()
    {
        // Starts in the lobby, so the first counted visit is opened by the loop itself.
        await using var h = await VelkoraHarness.StartAsync(openTable: false);
        var names = VelkoraArt.Entries.Select(e => VelkoraArt.TextureName(e.Path)).ToHashSet(StringComparer.Ordinal);
        var table = new List<int>();
        for (int visit = 1; visit <= 6; visit++)
        {
            h.OpenTable();
            h.Host.StepFrames(5, 0.02);
            var held = Ours(names);
            table.Add(held.Count);
            // The same name held twice would mean that a texture was created again while its
            // earlier copy was still alive.
            Assert.Equal(held.Count, held.Distinct().Count());
            h.LeaveTable();
            h.Host.StepFrames(5, 0.02);
            // Back in the lobby, not one of the named textures may remain, and this is checked
            // after every visit rather than only at the end.
            Assert.Empty(Ours(names));
        }
        // Compares the third visit with the sixth, so growth from visit to visit fails. The lower
        // bound of more than 10 keeps the test from passing when the census finds next to nothing.
        Assert.True(table[2] > 10 && table[2] == table[5], "at the table: " + string.Join(" ", table));
    }
}
