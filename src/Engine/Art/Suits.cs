/*
 * Builds the four suit symbols as signed-distance shapes and picks their colours. Symbol and
 * SymbolInverted take a shape about 2 units tall, centred near the origin with y pointing down,
 * from UnitShape, then scale and move it into place. Shapes are built anew on each call, and the
 * caller supplies the paint.
 */
using System.Numerics;

namespace Tarvel.Engine.Art;

/// <summary>
/// TableArt.PaintFelt casts 0..3 to this enum to place the emblem's symbols clockwise from the top,
/// so reordering the members moves them.
/// </summary>
public enum Suit { Spades, Hearts, Clubs, Diamonds }

/// <summary>Suit symbols as vector shapes, so cards never depend on a font.</summary>
public static class Suits
{
    public static bool IsRed(Suit s) => s is Suit.Hearts or Suit.Diamonds;

    public static readonly Rgba Red = Rgba.Hex(0xC8102E);
    public static readonly Rgba Black = Rgba.Hex(0x15171C);

    public static Rgba ColorOf(Suit s) => IsRed(s) ? Red : Black;

    /// <summary>The symbol centred on (cx, cy) with the given height in pixels.</summary>
    public static Shape Symbol(Suit s, float cx, float cy, float height)
    {
        var unit = UnitShape(s);
        // The unit shapes span about 2 units in height.
        return unit.Transform(height / 2f, 0, cx, cy);
    }

    /// <summary>Same symbol turned upside down (the lower half of a card).</summary>
    public static Shape SymbolInverted(Suit s, float cx, float cy, float height) =>
        UnitShape(s).Transform(height / 2f, 180, cx, cy);

    /// <summary>
    /// Blend widths in the unit shapes grow with the symbol: at height 22 the scale is 11, so 0.12
    /// becomes about 1.3 px. A value outside the enum gives the club.
    /// </summary>
    private static Shape UnitShape(Suit s) => s switch
    {
        Suit.Hearts => Heart(),
        Suit.Diamonds => Diamond(),
        Suit.Spades => Spade(),
        _ => Club(),
    };

    private static Shape Heart()
    {
        var lobes = new CircleShape(-0.47f, -0.42f, 0.52f).SmoothUnion(new CircleShape(0.47f, -0.42f, 0.52f), 0.08f);
        var point = PolygonShape.Of(-0.97f, -0.22f, 0.97f, -0.22f, 0f, 0.98f);
        return lobes.SmoothUnion(point, 0.12f);
    }

    private static Shape Diamond()
    {
        // Slightly concave sides, like a printed card's diamond.
        var pts = new List<Vector2>();
        Vector2[] corners = [new(0, -1), new(0.74f, 0), new(0, 1), new(-0.74f, 0)];
        for (var i = 0; i < 4; i++)
        {
            Vector2 a = corners[i], b = corners[(i + 1) % 4];
            var mid = (a + b) / 2;
            var inward = -mid * 0.09f;
            for (var k = 0; k < 8; k++)
            {
                var t = k / 8f;
                // Runs from 0 at a corner to 1 halfway, so corners stay put. t stops at 7/8
                // because the next side starts with the shared corner.
                var bulge = 4 * t * (1 - t);
                pts.Add(Vector2.Lerp(a, b, t) + inward * bulge);
            }
        }
        return new PolygonShape(pts.ToArray());
    }

    private static Shape Spade()
    {
        var lobes = new CircleShape(-0.44f, 0.18f, 0.48f).SmoothUnion(new CircleShape(0.44f, 0.18f, 0.48f), 0.15f);
        var point = PolygonShape.Of(-0.89f, 0.02f, 0.89f, 0.02f, 0f, -1f);
        var body = lobes.SmoothUnion(point, 0.12f);
        var stem = PolygonShape.Of(0f, 0.3f, -0.36f, 1f, 0.36f, 1f);
        return body.SmoothUnion(stem, 0.1f);
    }

    private static Shape Club()
    {
        var top = new CircleShape(0, -0.5f, 0.42f);
        var left = new CircleShape(-0.5f, 0.16f, 0.42f);
        var right = new CircleShape(0.5f, 0.16f, 0.42f);
        // The three leaves stop at least 0.08 short of the origin; the small disc closes that
        // hole.
        var leaves = top.SmoothUnion(left, 0.12f).SmoothUnion(right, 0.12f).SmoothUnion(new CircleShape(0, 0, 0.25f), 0.1f);
        var stem = PolygonShape.Of(0f, 0.1f, -0.36f, 1f, 0.36f, 1f);
        return leaves.SmoothUnion(stem, 0.08f);
    }
}
