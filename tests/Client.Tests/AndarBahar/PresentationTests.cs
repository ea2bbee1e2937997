/*
 * Checks the table's presentation on two levels. The static helpers of AndarBaharScript (deal
 * order, winning side, atlas geometry) are called with plain values, while the sprites, the timer
 * ring, the side menu, the chips and the pointer are checked on a live table that TableHarness
 * opens without a session. With no session to bring a state, the betting tests first hand the
 * table a betting state through ApplyGameStatePayload; stakes come after that. Time passes by
 * stepping frames with Advance, so the order of steps and their lengths decide what has happened
 * by each assertion.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.AndarBahar.Runtime;

namespace Tarvel.Client.Tests.AndarBahar;

/// <summary>What the table shows: the deal order, sides, sprite geometry, the timer ring, the side menu.</summary>
public sealed class PresentationTests
{
    /// <summary>
    /// Builds a server sequence in three entry shapes: a bare number becomes an object without a
    /// side, a pair becomes an object with one, and anything else is stored as plain text to stand
    /// for an unreadable entry.
    /// </summary>
    private static JsonArray Seq(params object[] cards)
    {
        var a = new JsonArray();
        foreach (var c in cards)
            a.Add(c switch
            {
                int id => new JsonObject { ["id"] = id },
                (int id, string side) => new JsonObject { ["id"] = id, ["side"] = side },
                _ => JsonValue.Create(c.ToString()),
            });
        return a;
    }

    /// <summary>
    /// Rank is the id modulo 13, so with centre 6 the card 19 ends the show (19 % 13 = 6) and the
    /// 32 behind it is dropped though it has the same rank. In the row with centre 13, card 26 has
    /// no side and lies at index 2, an even place, which gives Andar.
    /// </summary>
    public static IEnumerable<object[]> Sequences =>
    [
        // centre card, server sequence, expected (id, side) of the show
        [6, Seq((0, "andar"), (1, "bahar"), (19, "andar"), (32, "bahar")), new[] { "0a", "1b", "19a" }],
        [6, Seq((0, "andar"), (1, "bahar"), (2, "andar"), (3, "bahar"), (4, "andar"), (19, "bahar")), new[] { "0a", "1b", "2a", "3b", "4a", "19b" }],
        // no card of the centre rank: the dealt cards only, nothing invented
        [6, Seq((0, "andar"), (1, "bahar")), new[] { "0a", "1b" }],
        // sides in any case; a missing side follows the position
        [13, Seq((1, "ANDAR"), (2, " Bahar "), 26), new[] { "1a", "2b", "26a" }],
        // unreadable entries are skipped, their position still counts
        [0, Seq("junk", (52, "andar"), 13), new[] { "13a" }],
    ];

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_show_deals_the_servers_cards_up_to_the_first_of_the_centre_rank(int main, JsonArray sequence, string[] expected)
    {
        // Each shown card is folded into its id plus "a" or "b", so one array comparison covers
        // order, side and the point where the show stops.
        var shown = AndarBaharScript.BuildClientPresentationSequence(main, sequence, "andar")
            .Select(n => ((int)n!["id"]!).ToString(System.Globalization.CultureInfo.InvariantCulture) + ((string)n["side"]! == "bahar" ? "b" : "a"))
            .ToArray();
        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData("winnerSide", "Bahar", 1)]
    [InlineData("winnerSide", " BAHAR ", 1)]
    [InlineData("winnerSide", "andhar", 0)]
    [InlineData("winningSide", "bahar", 1)]
    [InlineData("winnerSide", "middle", -1)]
    public void The_winning_side_is_read_without_regard_to_case(string key, string value, int spot)
    {
        var data = new JsonObject { [key] = value };
        Assert.Equal(spot switch { 0 => "andar", 1 => "bahar", _ => "" }, AndarBaharScript.WinnerSideOf(data));
        // "winningSide" is only an alias when "winnerSide" is missing.
        data["winnerSide"] = "andar";
        // Whatever the first key said, a present "winnerSide" decides; in the "winningSide" row
        // both keys now exist and disagree, so "andar" proves which one has priority.
        Assert.Equal("andar", AndarBaharScript.WinnerSideOf(data));
    }

    /// <summary>
    /// The nominal cut has strides of 94 by 142 and cells one pixel smaller, so it needs 12 * 94 +
    /// 93 = 1221 by 3 * 142 + 141 = 567 pixels. A texture one pixel short in either direction, such
    /// as 1220 by 568 or 1300 by 566, is divided evenly by 13 and 4 instead, on both axes and
    /// without a gap.
    /// </summary>
    [Theory]
    [InlineData(1222, 568, 93, 141, 94, 142)]
    [InlineData(1221, 567, 93, 141, 94, 142)]
    [InlineData(1220, 568, 1220 / 13f, 142, 1220 / 13f, 142)]
    [InlineData(1219, 564, 1219 / 13f, 141, 1219 / 13f, 141)]
    [InlineData(1300, 566, 100, 141.5, 100, 141.5)]
    public void The_card_atlas_is_cut_so_every_cell_stays_inside(int width, int height, float w, float hgt, float sx, float sy)
    {
        var g = AndarBaharScript.CardAtlasGeometry(width, height);
        Assert.Equal((w, hgt, sx, sy), g);
        // The last column and row are the tight ones: at 1221 pixels, column 12 ends at exactly
        // 1221. The 0.01 absorbs float rounding of strides such as 1220 / 13.
        for (int id = 0; id < 52; id++)
        {
            Assert.True(AndarBaharScript.CardColumn(id) * g.Sx + g.W <= width + 0.01f);
            Assert.True(AndarBaharScript.CardRow(id) * g.Sy + g.H <= height + 0.01f);
        }
    }

    /// <summary>
    /// Ids count from the ace within a suit while the atlas puts the ace last, so id 13 (an ace)
    /// lands in column 12 and id 1 in column 0. The suit rows are shifted by two: ids 0 to 12 use
    /// row 2, id 38 row 0.
    /// </summary>
    [Theory]
    [InlineData(13, 12, 3)]
    [InlineData(0, 12, 2)]
    [InlineData(1, 0, 2)]
    [InlineData(38, 11, 0)]
    [InlineData(51, 11, 1)]
    public void Card_cells_run_two_to_ace_by_suit_row(int id, int col, int row)
    {
        Assert.Equal(col, AndarBaharScript.CardColumn(id));
        Assert.Equal(row, AndarBaharScript.CardRow(id));
    }

    [Fact]
    public async Task The_table_cuts_all_its_sprites_and_skips_rectangles_outside_their_texture()
    {
        await using var h = await TableHarness.StartAsync(withSession: false);
        var table = h.Table;
        Assert.Equal(52, table.cardSprites.Count);
        Assert.Equal(52, table.historyCardSprites.Count);
        Assert.Equal(8, table.betMarkerSprites.Count);
        Assert.Equal(7, table.characterFrames.Length);
        Assert.Equal(8, table.chipGlows.Count(g => g.Value.Sprite != null));
        Assert.Equal(24, table.betTargets.Count);
        Assert.Equal(22, table.betGlows.Count);
        Assert.Equal(5, table.historyCards.Count);
        var card13 = table.cardSprites[13];
        // Card 13 is column 12, row 3. Rows count from the top but the rectangle's y from the
        // bottom, so y is 568 - 426 - 141 = 1.
        Assert.Equal(new Rect(12 * 94, 568 - 3 * 142 - 141, 93, 141), card13.Rect);

        using var log = Log.Capture();
        var small = new Texture2D(100, 40);
        // On the 100 by 40 texture, 90 + 45 = 135 is too wide and 10 + 32 = 42 too high; 55 + 45
        // and 8 + 32 touch the edges exactly, which still counts as inside.
        Assert.Null(table.CutSprite(small, 90, 0, 45, 32, new Vector2(0.5f, 0.5f), 100, "too-wide"));
        Assert.Null(table.CutSprite(small, 0, 10, 45, 32, new Vector2(0.5f, 0.5f), 100, "too-high"));
        Assert.NotNull(table.CutSprite(small, 55, 8, 45, 32, new Vector2(0.5f, 0.5f), 100, "fits"));
        Assert.Equal(2, log.Messages.Count(l => l.Contains("Skipped sprite", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_timer_ring_rebuilds_only_on_a_moved_fill()
    {
        await using var h = await TableHarness.StartAsync(withSession: false);
        var ring = h.Table.radialTimer!;
        Assert.True(ring.IsInitialized);
        ring.SetFill(0.25f, Color.White);
        // A quarter turn takes 25 pairs of vertices, the borders of 24 segments. The even index of
        // a pair is the outer point, so the arc can be followed from the top (0, 0.5) clockwise to
        // the right (0.5, 0).
        Assert.Equal(2 * 25, ring.RadialMesh!.Vertices.Length);
        // White is not taken literally: the ring draws it as its own gold, whereas the red further
        // down is kept as given.
        Assert.Equal(AndarBaharRadialSpriteFill.RingGold, ring.CurrentColor);
        var top = ring.RadialMesh.Vertices[0];
        var end = ring.RadialMesh.Vertices[^2];
        Assert.Equal(0, top.X, 4);
        Assert.Equal(0.5f, top.Y, 4);
        Assert.Equal(0.5f, end.X, 4);
        Assert.Equal(0, end.Y, 4);
        ring.SetFill(0.01f, Color.White);
        // Even a sliver of fill keeps one whole segment, two pairs of vertices.
        Assert.Equal(4, ring.RadialMesh.Vertices.Length);
        ring.SetFill(0.5004f, Color.White);
        int version = ring.RadialMesh.Version;
        // The fill moves by 0.0004, too little to rebuild the mesh, so its version must stand
        // still; the colour has to change all the same, as it does not depend on the mesh.
        ring.SetFill(0.5f, new Color(1f, 0.08f, 0.02f, 1f));
        Assert.Equal(version, ring.RadialMesh.Version);
        Assert.Equal(new Color(1f, 0.08f, 0.02f, 1f), ring.CurrentColor);
        // Close to zero the renderer is switched off instead of drawing a degenerate arc.
        ring.SetFill(0.0005f, Color.White);
        Assert.False(ring.GameObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public async Task The_side_menu_switches_the_apps_cues_and_music_and_leaving_keeps_the_choice()
    {
        await using var h = await TableHarness.StartAsync(withSession: false);
        var audio = EngineSystems.Current.Audio;
        var clips = new GameObject("OlderClipPlayer").AddComponent<SoundManager>();
        h.Pump();
        // A fresh install: effects off until the player turns them on, music on.
        Assert.False(clips.canPlaySound);

        // The menu starts inactive, so the search has to include inactive objects.
        var menu = EngineObject.FindObjectOfType<AndarBaharLeftSideMenu>(true)!;
        Assert.False(menu.GameObject.ActiveSelf);
        GameObject.FindInActiveScene("MenuButton")!.GetComponent<AndarBaharTapTarget>()!.Click();
        Assert.True(menu.GameObject.ActiveSelf);
        Assert.Equal("SOUND: OFF", menu.soundLabel!.Text);
        Assert.Equal("MUSIC: ON", menu.musicLabel!.Text);

        menu.soundBtn!.Click();
        Assert.Equal("SOUND: ON", menu.soundLabel.Text);
        Assert.Equal(1, audio.EffectsVolume);
        Assert.True(clips.canPlaySound);
        // A cue is recorded in Played even when effects are off; Heard tells the two cases apart,
        // which is why the last entry is checked and not the count.
        AndarBaharAudio.Play(GameAudioCue.Win, 1);
        Assert.True(AndarBaharAudio.Played[^1].Heard);

        menu.soundBtn.Click();
        Assert.Equal("SOUND: OFF", menu.soundLabel.Text);
        Assert.Equal(0, audio.EffectsVolume);
        Assert.False(clips.canPlaySound);
        AndarBaharAudio.Play(GameAudioCue.Win, 1);
        Assert.False(AndarBaharAudio.Played[^1].Heard);

        menu.musicBtn!.Click();
        Assert.Equal("MUSIC: OFF", menu.musicLabel.Text);
        Assert.Equal(0, audio.MusicVolume);
        // The stored preference reads "true" once the music is off, so its sense is the opposite
        // of the label's.
        Assert.Equal("true", PlayerPrefs.GetString(UtilityModel.Key_Music));

        menu.rulesBtn!.Click();
        Assert.True(menu.rulesPanel!.ActiveSelf);
        menu.rulesBackBtn!.Click();
        Assert.False(menu.rulesPanel.ActiveSelf);

        // Without a session the lobby button still reaches the lobby, and the choice goes with the player.
        menu.LobbyBtn!.Click();
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "02_MainLobby"));
        Assert.Equal(0, audio.MusicVolume);
        Assert.Equal(0, audio.EffectsVolume);
        Assert.False(AndarBaharAudio.SoundEnabled);
        Assert.False(AndarBaharAudio.MusicEnabled);
    }

    [Fact]
    public async Task Chips_flights_and_markers_follow_the_stakes()
    {
        await using var h = await TableHarness.StartAsync(withSession: false);
        var table = h.Table;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(new JsonObject
        {
            ["serverTimeMs"] = t, ["roundId"] = "r1", ["phase"] = "betting",
            ["phaseStartedAtMs"] = t, ["phaseDeadlineMs"] = t + 30_000,
        });
        table.HandleClick("Chip_500 (1)");
        // The number in "Chip_500 (1)" is not its value: this chip stakes 1, so a chip's worth
        // cannot be read off its object name.
        Assert.Equal(1, table.SelectedChip);
        table.HandleClick("Chip_25");
        var chip = GameObject.FindInActiveScene("Chip_25")!;
        // The selected chip grows to 1.08 of its authored scale, not of its current one, so
        // repeated selections cannot add up.
        Assert.Equal(table.authoredScales[chip] * 1.08f, chip.Transform.LocalScale);

        table.AddBet(5);
        table.AddBet(5);
        // A second chip within the flight replaces the first flying chip.
        Assert.Single(table.betMarkerFlights);
        // The marker appears when the flying chip lands. After 0.2 s it is still in the air, by
        // 0.3 s it has landed, and the marker shows both stakes together: 25 + 25 = 50.
        h.Advance(0.2, 0.02);
        Assert.Empty(table.betMarkers);
        h.Advance(0.1, 0.02);
        var marker = Assert.Single(table.betMarkers).Value;
        Assert.Equal("BetChipMarker_5", marker.Name);
        Assert.Equal("50", marker.Transform.Find("Amount")!.GameObject.GetComponent<TextRenderer>()!.Text);
        Assert.Empty(table.betMarkerFlights);

        // Restoring a stake places its marker at once, without a flight, and shows a fraction
        // without padding: "12.5".
        table.RestoreBetMarker(20, 12.5);
        Assert.Equal("12.5", table.betMarkers[20].Transform.Find("Amount")!.GameObject.GetComponent<TextRenderer>()!.Text);
        // Spot 20 got its marker later, yet the cancel takes away spot 5, the one staked through
        // AddBet.
        table.CancelSpecific();
        Assert.False(table.betMarkers.ContainsKey(5));
    }
}

/// <summary>
/// Drives the table through the real mouse path, from backend position and button to the object
/// under the pointer, instead of calling HandleClick or AddBet. A frame is stepped after each move,
/// press and release so that the input is seen before the next change.
/// </summary>
public sealed class PointerTests
{
    /// <summary>
    /// Projects an object's world position through the main camera, since the backend takes the
    /// mouse in screen coordinates. The object must exist in the active scene.
    /// </summary>
    private static Vector2 ScreenOf(string objectName)
    {
        var world = GameObject.FindInActiveScene(objectName)!.Transform.Position;
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public async Task Pressing_a_spot_stakes_at_once_then_repeats_while_held_and_a_released_chip_is_selected()
    {
        await using var h = await TableHarness.StartAsync(withSession: false);
        var table = h.Table;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(new JsonObject
        {
            ["serverTimeMs"] = t, ["roundId"] = "r1", ["phase"] = "betting",
            ["phaseStartedAtMs"] = t, ["phaseDeadlineMs"] = t + 30_000,
        });

        // A chip fires on release.
        h.Host.Backend.MoveMouse(ScreenOf("Chip_50"));
        h.Advance(0.02, 0.02);
        h.Host.Backend.MouseButton(0, true);
        h.Advance(0.02, 0.02);
        // The button is down but the chip has not fired yet, so the initial chip of 10 is still
        // selected.
        Assert.Equal(10, table.SelectedChip);
        h.Host.Backend.MouseButton(0, false);
        h.Advance(0.02, 0.02);
        Assert.Equal(50, table.SelectedChip);

        // A spot stakes on the press, again after 0.32 s, then every 0.1 s until the release.
        h.Host.Backend.MoveMouse(ScreenOf("BetButton_1"));
        h.Advance(0.02, 0.02);
        h.Host.Backend.MouseButton(0, true);
        h.Advance(0.02, 0.02);
        Assert.Equal(50, table.TotalBet);
        // About 0.3 s after the press the first repeat is not yet due; the next 0.06 s carries the
        // hold past 0.32 s and adds the second 50.
        h.Advance(0.28, 0.02);
        Assert.Equal(50, table.TotalBet);
        h.Advance(0.06, 0.02);
        Assert.Equal(100, table.TotalBet);
        h.Advance(0.3, 0.02);
        // Three more repeats in 0.3 s, give or take a frame.
        Assert.InRange(table.TotalBet, 200, 250);
        h.Host.Backend.MouseButton(0, false);
        h.Advance(0.02, 0.02);
        double held = table.TotalBet;
        // Half a second would be room for several repeats, so an unchanged total shows that the
        // release ended them.
        h.Advance(0.5, 0.02);
        Assert.Equal(held, table.TotalBet);
        Assert.Equal(held, h.Wallet.ReservedAmount);
    }
}
