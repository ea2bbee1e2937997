using System.Numerics;
using Raylib_cs;

namespace Tarvel.Engine.RaylibBackend;

using Color = Raylib_cs.Color;
using Font = Raylib_cs.Font;

/// <summary>
/// The few drawing primitives the draw list needs, in screen pixels. Vertices are transformed
/// on the CPU so any world matrix (rotation, non-uniform scale, flips) draws correctly.
/// </summary>
internal static class RaylibPrimitives
{
    /// <summary>A textured quad; corners in order top-left, top-right, bottom-right, bottom-left.</summary>
    public static void TexturedQuad(uint textureId, in Vector2 tl, in Vector2 tr, in Vector2 br, in Vector2 bl,
        float u0, float v0, float u1, float v1, Color tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        // rlgl quads are counter-clockwise: tl, bl, br, tr.
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Triangle(in Vector2 a, Color ca, in Vector2 b, Color cb, in Vector2 c, Color cc)
    {
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
    }
}
