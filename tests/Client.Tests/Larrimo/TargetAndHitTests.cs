using System.Numerics;
using Tarvel.Engine;
using Tarvel.Games.Larrimo.Runtime;
using Table = Tarvel.Games.Larrimo.Runtime.Larrimo;

namespace Tarvel.Client.Tests.Larrimo;

/// <summary>The 159 bet targets, the numbers they cover and their reverse maps; the board's hit test on the real
/// scene's geometry (no server: only the bound board is needed).</summary>
public sealed class TargetAndHitTests
{
    [Theory]
    [InlineData(-1, "")]
    [InlineData(159, "")]
    [InlineData(0, "split:0-37")]
    [InlineData(1, "straight:0")]
    [InlineData(2, "straight:37")]
    [InlineData(3, "straight:1")]
    [InlineData(4, "split:1-2")]
    [InlineData(8, "street:1-2-3")]
    [InlineData(9, "split:1-4")]
    [InlineData(10, "corner:1-2-4-5")]
    [InlineData(12, "corner:2-3-5-6")]
    [InlineData(14, "sixline:1-2-3-4-5-6")]
    [InlineData(15, "straight:4")]
    [InlineData(134, "sixline:31-32-33-34-35-36")]
    [InlineData(139, "straight:36")]
    [InlineData(140, "street:34-35-36")]
    [InlineData(141, "column:1")]
    [InlineData(142, "basket:0-1-2-3-37")]
    [InlineData(143, "column:2")]
    [InlineData(144, "trio:2-3-37")]
    [InlineData(145, "column:3")]
    [InlineData(146, "trio:0-1-2")]
    [InlineData(147, "column:1")]
    [InlineData(149, "column:3")]
    [InlineData(150, "dozen:1")]
    [InlineData(152, "dozen:3")]
    [InlineData(153, "low")]
    [InlineData(154, "even")]
    [InlineData(155, "red")]
    [InlineData(156, "black")]
    [InlineData(157, "odd")]
    [InlineData(158, "high")]
    public void Every_index_has_its_target(int index, string target) => Assert.Equal(target, Table.RouletteTargetForIndex(index));

    public static IEnumerable<object[]> Coverage =>
    [
        ["split:0-37", new[] { 0, 37 }],
        ["basket:0-1-2-3-37", new[] { 0, 1, 2, 3, 37 }],
        ["trio:2-3-37", new[] { 2, 3, 37 }],
        ["column:1", Enumerable.Range(0, 12).Select(i => 1 + 3 * i).ToArray()],
        ["column:3", Enumerable.Range(1, 12).Select(i => 3 * i).ToArray()],
        ["dozen:3", Enumerable.Range(25, 12).ToArray()],
        ["black", new[] { 2, 4, 6, 8, 10, 11, 13, 15, 17, 20, 22, 24, 26, 28, 29, 31, 33, 35 }],
        ["red", new[] { 1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36 }],
        ["low", Enumerable.Range(1, 18).ToArray()],
        [" Straight :5", new[] { 5 }],
        ["split:3-3-40", new[] { 3 }],
        ["corner", Array.Empty<int>()],
        ["", Array.Empty<int>()],
        ["   ", Array.Empty<int>()],
        ["bogus:1", Array.Empty<int>()],
        // Only the three dozens and the three columns exist: any other value covers nothing.
        ["dozen:4", Array.Empty<int>()],
        ["dozen:0", Array.Empty<int>()],
        ["dozen:-1", Array.Empty<int>()],
        ["dozen:x", Array.Empty<int>()],
        ["column:0", Array.Empty<int>()],
        ["column:4", Array.Empty<int>()],
        ["column:-2", Array.Empty<int>()],
        ["column:36", Array.Empty<int>()],
    ];

    [Theory]
    [MemberData(nameof(Coverage))]
    public void A_target_covers_its_numbers(string target, int[] numbers) => Assert.Equal(numbers, Table.RouletteNumbersForTarget(target));

    [Fact]
    public async Task The_bound_board_maps_targets_and_straights_back_to_markers()
    {
        await using var h = await RouletteHarness.StartAsync(openTable: false, withSession: false);
        h.OpenTable(waitForState: false);
        var t = h.Table;
        Assert.Equal(159, t.Markers.Count);
        Assert.Equal(148, t.WagerIndexByTarget["COLUMN:2"]);
        Assert.Equal(147, t.WagerIndexByTarget["column:1"]);
        Assert.Equal(156, t.WagerIndexByTarget.Count);
        Assert.Equal(38, t.StraightIndexByNumber.Count);
        Assert.Equal((1, 2, 3, 139), (t.StraightIndexByNumber[0], t.StraightIndexByNumber[37], t.StraightIndexByNumber[1], t.StraightIndexByNumber[36]));
        // Every target maps back to its marker; the three columns, which the board has twice, to the later one.
        for (int i = 0; i < Table.MarkerCount; i++)
            Assert.Equal(i switch { 141 => 147, 143 => 148, 145 => 149, _ => i }, t.WagerIndexByTarget[Table.RouletteTargetForIndex(i)]);
        // Split, corner and six-line chips have a visual of their own, drawn where the bet lies.
        var inner = Enumerable.Range(0, Table.MarkerCount).Where(i => Table.IsInternalWagerTarget(Table.RouletteTargetForIndex(i))).ToArray();
        Assert.Equal(inner, t.DetachedMarkerVisuals.Keys.Order().ToArray());
        Assert.Equal("Socket session unavailable", t.CurrentMessage);
    }

    // ---- the hit test

    private static Vector3 Cell(int n)
    {
        var cell = GameObject.FindInActiveScene("BetGlowImage_" + n)!;
        return cell.GetComponent<SpriteRenderer>()!.Bounds.Center;
    }

    private static float PitchX => Cell(4).X - Cell(1).X;
    private static float PitchY => Cell(2).Y - Cell(1).Y;

    private static string Hit(Table t, Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        var hit = t.FindPointerTarget(s.X, s.Y);
        int index = Table.ResolveBetIndex(hit);
        return index >= 0 ? Table.RouletteTargetForIndex(index) : hit?.Name ?? "none";
    }

    public static IEnumerable<object[]> Presses =>
    [
        // number cell, offset in pitches (x right, y up), expected target
        [17, 0f, 0f, "straight:17"],
        [17, 0.4f, 0f, "split:17-20"],
        [17, -0.4f, 0f, "split:14-17"],
        [17, 0f, 0.4f, "split:17-18"],
        [17, 0.4f, 0.4f, "corner:17-18-20-21"],
        [17, -0.4f, -0.4f, "corner:13-14-16-17"],
        [17, 0.25f, 0.25f, "straight:17"],
        // On the line between two streets at a row's height: the split across it.
        [17, 0.5f, 0f, "split:17-20"],
        // On a cross point.
        [17, 0.5f, 0.5f, "corner:17-18-20-21"],
        // The outer edge beside 4 and 7, on the line between the streets 4-5-6 and 7-8-9: the six-line.
        [4, 0.5f, -0.5f, "sixline:4-5-6-7-8-9"],
        [4, 0.5f, -0.62f, "sixline:4-5-6-7-8-9"],
        // Near 36's outer side there is no street 13: straight 36, never a split to nowhere.
        [36, 0.45f, 0f, "straight:36"],
        [35, 0.45f, 0.4f, "split:35-36"],
        [1, -0.45f, 0f, "straight:1"],
    ];

    [Theory]
    [MemberData(nameof(Presses))]
    public async Task A_press_on_the_grid_picks_the_bet_from_its_place(int number, float dx, float dy, string expected)
    {
        await using var h = await RouletteHarness.StartAsync(openTable: false, withSession: false);
        h.OpenTable(waitForState: false);
        var c = Cell(number);
        Assert.Equal(expected, Hit(h.Table, c + new Vector3(dx * PitchX, dy * PitchY, 0)));
    }

    [Fact]
    public async Task Zero_cells_outside_bets_and_missing_cells()
    {
        await using var h = await RouletteHarness.StartAsync(openTable: false, withSession: false);
        h.OpenTable(waitForState: false);
        var t = h.Table;
        var zero = GameObject.FindInActiveScene("BetGlowImage_0")!.GetComponent<SpriteRenderer>()!.Bounds;
        var dz = GameObject.FindInActiveScene("BetGlowImage_37")!.GetComponent<SpriteRenderer>()!.Bounds;
        var mid = (zero.Center + dz.Center) / 2;
        Assert.True(dz.Center.Y > zero.Center.Y, "00 stands above 0");
        Assert.Equal("split:0-37", Hit(t, mid));
        Assert.Equal("straight:0", Hit(t, zero.Center));
        Assert.Equal("straight:37", Hit(t, dz.Center));
        Assert.Equal("straight:0", Hit(t, mid - new Vector3(0, 0.3f, 0)));

        // Off the grid the smallest collider wins: the street's spot on the edge over the dozen under it.
        var edge = (Cell(31) + Cell(31) - new Vector3(0, PitchY, 0)) / 2 - new Vector3(0, 0.12f, 0);
        Assert.Equal("street:31-32-33", Hit(t, edge));
        Assert.Equal("dozen:3", Hit(t, Cell(28) - new Vector3(0, 0.85f * PitchY, 0)));
        var red = GameObject.FindInActiveScene("BetGlowImage_155")!.GetComponent<SpriteRenderer>()!.Bounds.Center;
        Assert.Equal("red", Hit(t, red));
        var column = GameObject.FindInActiveScene("BetGlowImage_149")!.GetComponent<SpriteRenderer>()!.Bounds.Center;
        Assert.Equal("column:3", Hit(t, column));
        // A control under the pointer is found by its name.
        var chip = GameObject.FindInActiveScene("Coin_500")!;
        Assert.Equal("Coin_500", Hit(t, chip.Transform.Position));

        // With one number cell gone the grid is not read; the colliders still are.
        EngineObject.DestroyImmediate(GameObject.FindInActiveScene("BetGlowImage_20")!);
        Assert.Equal("none", Hit(t, Cell(17) + new Vector3(0.4f * PitchX, 0, 0)));
        Assert.Equal("split:0-37", Hit(t, mid));
        Assert.Equal("red", Hit(t, red));
    }
}
