/*
 * Checks the bingo board at two levels. The first tests call the strip and card calculations
 * directly, without a scene, and compare the cards with the server's. The others start a
 * BingoHarness, look up scene objects by name and drive the table by stepping time, calling its
 * methods or sending mouse input. Object names are therefore part of what is tested: renaming one
 * can break both the lookups here and the tap routing.
 */
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Games.Bingo.Runtime;
using static Tarvel.Games.Bingo.Runtime.Bingo;

namespace Tarvel.Client.Tests.Bingo;

/// <summary>The board (cards, tiles, highlights, result slots, markers and glows) and the scene's wiring and taps.</summary>
public sealed class BingoBoardTests
{
    /// <summary>
    /// A tile is a 25th of the strip's width and is not rounded to whole pixels: 1010 / 25 = 40.4,
    /// so tile 7 starts at 7 * 40.4 = 282.8. A strip narrower than 25 px still works, with tiles of
    /// 0.96 px at width 24.
    /// </summary>
    [Theory]
    // strip width, height, tile → x, width
    [InlineData(1600, 64, 0, 0, 64)]
    [InlineData(1600, 64, 24, 1536, 64)]
    [InlineData(1000, 40, 24, 960, 40)]
    [InlineData(1010, 30, 7, 282.8f, 40.4f)]
    [InlineData(24, 10, 24, 23.04f, 0.96f)]
    public void A_strip_is_cut_into_25_equal_tiles_of_its_full_height(int w, int h, int i, float x, float width)
    {
        var r = BingoAnimationHandler.TileRect(w, h, i);
        Assert.Equal(x, r.X, 3);
        Assert.Equal(width, r.Width, 3);
        Assert.Equal(0, r.Y);
        Assert.Equal(h, r.Height);
    }

    /// <summary>
    /// The expected heights fit a step of 0.285 down per row, from 1.66 on cards 0 and 2 and from
    /// -0.32 on cards 4 and 5. Card 4, row 2 gives -0.32 - 0.57 = -0.89.
    /// </summary>
    [Theory]
    // card, row, column → its number and the cell's place under the board
    [InlineData(4, 2, 3, 12, -0.945f, -0.89f)]
    [InlineData(0, 0, 0, 5, -4.48f, 1.66f)]
    [InlineData(5, 4, 4, 6, 2.01f, -1.46f)]
    [InlineData(2, 3, 4, 25, 2.01f, 0.805f)]
    public void Every_cell_lies_at_its_cards_place_on_the_board(int card, int row, int column, int number, float x, float y)
    {
        Assert.Equal(number, CardNumbers.At(card, row, column));
        var at = CardNumbers.CellLocal(card, row, column);
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
    }

    [Fact]
    public void Every_card_holds_each_number_once_and_25_sits_where_the_server_reads_it()
    {
        for (int card = 0; card < 6; card++)
        {
            // Index i runs through the card row by row, so 13 is row 2, column 3. Once sorted, the
            // numbers must equal 1 to 25, which rules out both gaps and duplicates.
            var all = Enumerable.Range(0, 25).Select(i => CardNumbers.At(card, i / 5, i % 5)).OrderBy(n => n);
            Assert.Equal(Enumerable.Range(1, 25), all);
        }
        var cells = Enumerable.Range(0, 6).Select(c => CardNumbers.Find(c, 25)!.Value).ToArray();
        // These are (row, column) pairs for cards 0 to 5. The highlight test below relies on the
        // same places: card 4 has its 25 at (1, 0), which becomes the key "4:1:0".
        Assert.Equal([(0, 3), (1, 4), (3, 4), (4, 1), (1, 0), (3, 0)], cells);
        // The server settles on the same cards.
        for (int card = 0; card < 6; card++)
            for (int r = 0; r < 5; r++)
                for (int k = 0; k < 5; k++)
                    Assert.Equal(Tarvel.Server.Games.Bingo.BingoRules.Cards[card][r][k], CardNumbers.At(card, r, k));
    }

    [Fact]
    public async Task Highlights_light_a_number_once_on_every_card_and_only_drawn_cells_blink()
    {
        await using var h = await BingoHarness.StartAsync();
        var board = h.Board;
        board.ShowNumberHighlight(25);
        // The repeated call must add nothing, or there would be twelve highlights instead of six.
        board.ShowNumberHighlight(25);
        // Keys read card:row:column, all counted from zero.
        Assert.Equal(["0:0:3", "1:1:4", "2:3:4", "3:4:1", "4:1:0", "5:3:0"], board.HighlightedCells);
        Assert.Equal(6, board.NumberHighlights.Count);
        var tile = GameObject.FindInActiveScene("BingoHighlight_4_1_0")!;
        Assert.Equal("BingoHighlights", tile.Transform.Parent!.GameObject.Name);
        Assert.Equal(BoardName, tile.Transform.Parent.Parent!.GameObject.Name);
        var at = CardNumbers.CellLocal(4, 1, 0);
        // The tile takes the cell's own local place, with a z of -0.03 to set it off from the
        // board's plane.
        Assert.Equal(new Vector3(at.X, at.Y, -0.03f), tile.Transform.LocalPosition);
        var sprite = tile.GetComponent<SpriteRenderer>()!;
        Assert.Equal(22, sprite.SortingOrder);
        Assert.Equal("BingoSilver_25", sprite.Sprite!.Name);
        // Sprite width times scale must come to 0.28 units, so the tile's size on the board does
        // not hang on the texture's pixel size.
        Assert.Equal(0.28f, sprite.Sprite.WorldSize.X * tile.Transform.LocalScale.X, 4);

        // The second key names a cell that is not highlighted, as card 0 holds 5 at its first cell
        // and not 25. It must be ignored and must not create a visual.
        board.SetWinningHighlights(["4:1:0", "0:0:0"]);
        Assert.NotNull(board.HighlightVisuals["4:1:0"].blinkRoutine);
        // The blink begins on the glow sprite at once, without waiting for a first interval.
        Assert.Equal("BingoGlow_25", sprite.Sprite!.Name);
        Assert.Null(board.HighlightVisuals["0:0:3"].blinkRoutine);
        Assert.False(board.HighlightVisuals.ContainsKey("0:0:0"));
        // After 0.41 s the blink has swapped back to the silver sprite and not yet returned to the
        // glow.
        h.Step(0.41);
        Assert.Equal("BingoSilver_25", sprite.Sprite!.Name);

        // Numbers outside 1 to 25 are clamped to the nearest end: 0 gives tile 1 and 30 gives tile
        // 25.
        Assert.Equal("BingoSilver_1", board.Tile(0, glow: false)!.Name);
        Assert.Equal("BingoGlow_25", board.Tile(30, glow: true)!.Name);
        board.ClearNumberHighlights();
        Assert.Empty(board.HighlightedCells);
        // Clearing destroys the tiles themselves but keeps their parent object.
        Assert.False(tile.IsAlive());
        Assert.NotNull(GameObject.FindInActiveScene("BingoHighlights"));
    }

    [Fact]
    public async Task Only_result_slots_with_a_sprite_roll_and_markers_blink_on_the_empty_slots_while_betting_is_open()
    {
        await using var h = await BingoHarness.StartAsync();
        var board = h.Board;
        // Indexes count from zero and the object names from one, so this empties finalNumber2,
        // finalNumber4 and finalNumber6.
        foreach (int i in new[] { 1, 3, 5 }) GameObject.FindInActiveScene("finalNumber" + (i + 1))!.GetComponent<SpriteRenderer>()!.Sprite = null;
        // The handler under test is created after the sprites are cleared, so it meets the slots
        // in that state from the start.
        var fresh = new GameObject("BoardUnderTest").AddComponent<BingoAnimationHandler>();
        fresh.PlayResultSlots();
        Assert.Equal([true, false, true, false, true, false], Enumerable.Range(0, 6).Select(fresh.IsRolling));
        fresh.StopResultSlot(0);
        Assert.False(fresh.IsRolling(0));
        // Stopping a slot swaps the two renderers: the final number appears and the rolling
        // numSlot_0 is hidden.
        Assert.True(GameObject.FindInActiveScene("finalNumber1")!.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(GameObject.FindInActiveScene("numSlot_0")!.GetComponent<SpriteRenderer>()!.Enabled);

        // Betting: the empty slots blink (hidden for the first 0.45 s), a slot with chips shows none; Start blinks from 5.
        var table = h.Table;
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(board.IsMarkerBlinking(i)));
        var marker = GameObject.FindInActiveScene("BetButton3")!.GetComponent<SpriteRenderer>()!;
        // Four chips are enough to stop this slot's marker but one short of lighting the Start
        // glow, and submitting them is refused with the same message as an empty slip.
        h.Stake(4, 0);
        Assert.False(board.IsMarkerBlinking(0));
        Assert.False(GameObject.FindInActiveScene("BetButton1")!.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(board.IsGlowBlinking(0));
        Assert.Equal("Please place at least one bet.", Submit(table));
        // The fifth chip reaches the minimum, so the Start glow begins to blink.
        table.AddBet(1);
        Assert.True(board.IsGlowBlinking(0));
        // The marker's state is compared with itself and not with a fixed value, because the steps
        // above do not fix where in its blink it stands. BetButton3 is watched because it has no
        // chips.
        bool before = marker.Enabled;
        // 0.46 s spans one 0.45 s blink interval, and frames of 0.01 s keep the overshoot small.
        h.Step(0.46, 0.01);
        Assert.NotEqual(before, marker.Enabled);
    }

    /// <summary>
    /// Returns the message StartGame leaves behind. It is read without pumping a frame, so it only
    /// catches an answer given within the call.
    /// </summary>
    private static string Submit(Games.Bingo.Runtime.Bingo table)
    {
        table.StartGame();
        return table.CurrentMessage;
    }

    /// <summary>
    /// The nearest name that matches decides. "Label" says nothing, so the tap climbs to
    /// "BetButton3" and stops there, never reaching "StartButton"; "ExitIcon" likewise wins over
    /// "TakePanel". Matching ignores case and accepts part of a name, as "startglow" shows.
    /// </summary>
    public static TheoryData<string[], string> HitChains => new()
    {
        // the hit object first, then its parents → what the tap did
        { ["BetButton3"], "handled, no action" },
        { ["Label", "BetButton3", "StartButton"], "handled, no action" },
        { ["Face", "StartButton"], "Please place at least one bet." },
        { ["startglow"], "Please place at least one bet." },
        { ["TakeButton"], "Nothing to take." },
        { ["smallglow", "Panel"], "Nothing to double." },
        { ["bigGlow"], "Nothing to double." },
        { ["ExitIcon", "TakePanel"], "leaves" },
        { ["Plain", "Panel"], "nothing" },
    };

    [Theory]
    [MemberData(nameof(HitChains))]
    public async Task A_tap_acts_by_the_first_telling_name_on_its_way_up_and_a_bet_slot_ends_the_way(string[] chain, string expected)
    {
        await using var h = await BingoHarness.StartAsync();
        var table = h.Table;
        GameObject? parent = null;
        // Builds from the outermost parent inwards, since each object needs its parent to exist
        // first. When the loop ends, parent holds chain[0], the object that was hit.
        for (int i = chain.Length - 1; i >= 0; i--)
        {
            var go = new GameObject(chain[i]);
            if (parent != null) go.Transform.SetParent(parent.Transform, false);
            parent = go;
        }
        string before = table.CurrentMessage;
        bool handled = table.HandleClickedTransform(parent!.Transform);
        // Leaving is checked first because it shows in the link and not in the message. An action
        // is recognised by a changed message, so one that repeated the current text would read as
        // "handled, no action".
        string did = table.Link.Leaving ? "leaves" : !handled ? "nothing" : table.CurrentMessage == before ? "handled, no action" : table.CurrentMessage;
        Assert.Equal(expected, did);
        // Routing a tap by name never adds chips, even for a bet slot; the next test shows a real
        // click doing that.
        Assert.Equal(0, table.SlipTotal);
    }

    [Fact]
    public async Task One_tap_on_a_bet_slot_adds_one_chip_and_nothing_behind_it_acts()
    {
        await using var h = await BingoHarness.StartAsync();
        var table = h.Table;
        var slot = GameObject.FindInActiveScene("BetButton1")!;
        // A control right behind the slot along the same ray.
        var behind = new GameObject("StartBehind");
        // The name contains "start", so if the click also reached this object the Start action
        // would run and replace the message checked below.
        behind.Transform.Position = slot.Transform.Position + new Vector3(0, 0, 1);
        behind.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
        // A frame is pumped before the click so that the new collider is in the running scene.
        h.Pump();
        var screen = Camera.Main!.WorldToScreenPoint(slot.Transform.Position);
        h.Host.Backend.MoveMouse(new Vector2(screen.X, screen.Y));
        // Move, press and release each get a frame of their own, so the input code sees them as
        // separate changes.
        h.Pump();
        h.Host.Backend.MouseButton(0, true);
        h.Pump();
        h.Host.Backend.MouseButton(0, false);
        h.Pump();
        // Exactly one chip: a click handled both by the slot and by the table's routing would give
        // 2.
        Assert.Equal([1, 0, 0, 0, 0, 0], table.BetAmounts);
        Assert.Equal("Added bet to slot 1.", table.CurrentMessage);
        Assert.Equal(BingoState.ReadyForBets, table.State);
    }

    [Fact]
    public async Task Only_controls_carry_the_words_the_tap_routing_acts_on()
    {
        await using var h = await BingoHarness.StartAsync();
        // These are matched as parts of names, ignoring case. "upStar" is no offender, because it
        // has "star" but not "start".
        string[] words = ["start", "take", "small", "big", "exit"];
        var offenders = new List<string>();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
            {
                string name = t.GameObject.Name;
                var word = words.FirstOrDefault(w => name.Contains(w, StringComparison.OrdinalIgnoreCase));
                if (word == null) continue;
                // A control, or inside the control of the same word (a glow inside its button).
                bool control = false;
                // Climbs from the object itself to the root until one object has both a collider
                // and the same word. A "startglow" under a "StartButton" with a collider passes,
                // but one under a control for another word does not.
                for (var p = t; p != null && !control; p = p.Parent)
                    control = p.GameObject.GetComponent<BoxCollider>() != null && p.GameObject.Name.Contains(word, StringComparison.OrdinalIgnoreCase);
                if (!control) offenders.Add(name);
            }
        Assert.Empty(offenders);
        // These names have to exist in the built scene; each is checked separately, so a failure
        // tells which one is missing.
        foreach (var name in new[] { "startglow", "takeglow", "smallglow", "bigGlow", "ExitButton", "ScoreText", "MessageText", "WinnerText",
                     "BonusText", "FinalSlots", "GameButtons", "BetButtons", "nbingoBg", "B", "i", "n", "g", "o", "butterfly", "wheel", "upStar",
                     "downStar", "logoSlot_0", "numSlot_4", "finalNumber6", "BetButton6", "BetText6", "Chip_5" })
            Assert.True(GameObject.FindInActiveScene(name) != null, name + " is missing");
        for (int i = 1; i <= 6; i++)
        {
            var slot = GameObject.FindInActiveScene("BetButton" + i)!;
            Assert.NotNull(slot.GetComponent<BoxCollider>());
            // Slot names count from 1 while the target's index counts from 0, so BetButton6 must
            // carry index 5.
            Assert.Equal(i - 1, slot.GetComponent<BingoBetInputTarget>()!.index);
        }
    }

    [Fact]
    public async Task The_title_shows_one_light_at_a_time_and_an_empty_list_waits()
    {
        await using var h = await BingoHarness.StartAsync();
        var title = EngineObject.FindObjectOfType<BingoTitleAnimation>(true)!;
        var seen = new List<int>();
        // 300 frames of 0.01 s make 3 s, which must be long enough for all five lights and the
        // return to the first.
        for (int f = 0; f < 300; f++)
        {
            h.Host.Step(0.01);
            Assert.True(title.titleSprites.Count(s => s.ActiveSelf) <= 1);
            // Only changes are recorded, so a light that stays on for many frames counts once.
            if (seen.Count == 0 || seen[^1] != title.Current) seen.Add(title.Current);
        }
        // Negative values mean that no light is current and are dropped before the order is
        // compared.
        Assert.Equal([0, 1, 2, 3, 4, 0], seen.Where(i => i >= 0).Take(6));

        var empty = new GameObject("EmptyTitle").AddComponent<BingoTitleAnimation>();
        h.Step(1);
        // With no sprites to show, the animation must stay at -1 and not step into an empty list.
        Assert.Equal(-1, empty.Current);
    }
}
