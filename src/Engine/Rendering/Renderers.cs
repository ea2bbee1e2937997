using System.Numerics;
using Tarvel.Engine.Rendering;

namespace Tarvel.Engine;

/// <summary>
/// Something drawn by cameras. Draw order: <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>
/// (both -32768..32767), then hierarchy order (scene roots in order, parent before children).
/// </summary>
public abstract class Renderer : Behaviour
{
    private int sortingOrder;
    private int sortingLayer;

    public int SortingOrder { get => sortingOrder; set => sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue); }
    public int SortingLayer { get => sortingLayer; set => sortingLayer = Math.Clamp(value, short.MinValue, short.MaxValue); }

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Appends this renderer's commands for one camera.</summary>
    public abstract void Draw(DrawList list, in CameraView view);

    protected static Bounds BoundsOf(Matrix4x4 m, float left, float bottom, float right, float top)
    {
        var a = Vector3.Transform(new Vector3(left, bottom, 0), m);
        var b = Vector3.Transform(new Vector3(right, bottom, 0), m);
        var c = Vector3.Transform(new Vector3(right, top, 0), m);
        var d = Vector3.Transform(new Vector3(left, top, 0), m);
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
        return new Bounds((min + max) / 2, max - min);
    }
}

/// <summary>Draws a sprite at its transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    private void LocalExtents(Sprite s, out float left, out float bottom, out float right, out float top)
    {
        var size = s.WorldSize;
        left = -s.Pivot.X * size.X; right = left + size.X;
        bottom = -s.Pivot.Y * size.Y; top = bottom + size.Y;
        if (FlipX) (left, right) = (-right, -left);
        if (FlipY) (bottom, top) = (-top, -bottom);
    }

    // A local point on the z = 0 plane to world x/y (the camera looks along z, so world z does not matter here).
    private static Vector2 Corner(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Transform.Position, Vector3.Zero);
            LocalExtents(Sprite, out var l, out var b, out var r, out var t);
            return BoundsOf(Transform.LocalToWorldMatrix, l, b, r, t);
        }
    }

    public override void Draw(DrawList list, in CameraView view)
    {
        var s = Sprite;
        if (s == null || Color.A <= 0) return;
        LocalExtents(s, out var l, out var b, out var r, out var t);
        var m = Transform.LocalToWorldMatrix;
        var tl = view.WorldToScreen(Corner(in m, l, t));
        var tr = view.WorldToScreen(Corner(in m, r, t));
        var br = view.WorldToScreen(Corner(in m, r, b));
        var bl = view.WorldToScreen(Corner(in m, l, b));
        var uv = s.Uv;
        // A flip mirrors the texture, so swap the UV edges rather than the corners.
        if (FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        list.Quad(s.Texture, uv, tl, tr, br, bl, Color);
    }
}

/// <summary>Text in world space at its transform. <see cref="FontSize"/> is the line height in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";
    public Font? Font { get; set; }
    public float FontSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Center;
    public VerticalAlignment Anchor { get; set; } = VerticalAlignment.Middle;

    public override Bounds Bounds
    {
        get
        {
            var scale = Transform.LossyScale;
            var h = FontSize * Math.Abs(scale.Y);
            var w = h * 0.55f * Math.Max(1, Text.Length);
            return new Bounds(Transform.Position, new Vector3(w, h, 0));
        }
    }

    public override void Draw(DrawList list, in CameraView view)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0) return;
        var scale = Transform.LossyScale;
        var px = FontSize * Math.Abs(scale.Y) * view.PixelsPerUnitY;
        if (px < 0.5f) return;
        var anchor = view.WorldToScreen(Transform.Position);
        list.Text(Text, Font, px, Color, anchor, Alignment, Anchor, -Transform.EulerAngles.Z);
    }
}

/// <summary>Triangle mesh with per-vertex colours, in local space.</summary>
public sealed class Mesh : Asset
{
    public Vector3[] Vertices { get; set; } = [];
    /// <summary>One per vertex, or empty for white.</summary>
    public Color[] Colors { get; set; } = [];
    /// <summary>Indices into <see cref="Vertices"/>, three per triangle.</summary>
    public int[] Triangles { get; set; } = [];
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public void Clear() { Vertices = []; Colors = []; Triangles = []; MarkChanged(); }
}

public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, tinted by <see cref="Color"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public Color Color { get; set; } = Color.White;

    internal override void OnCloned() { base.OnCloned(); filter = null; }

    private Mesh? CurrentMesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = GameObject.GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = CurrentMesh;
            if (mesh == null || mesh.Vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var v in mesh.Vertices) { var w = Vector3.Transform(v, m); min = Vector3.Min(min, w); max = Vector3.Max(max, w); }
            return new Bounds((min + max) / 2, max - min);
        }
    }

    public override void Draw(DrawList list, in CameraView view)
    {
        var mesh = CurrentMesh;
        if (mesh == null || Color.A <= 0) return;
        var verts = mesh.Vertices; var tris = mesh.Triangles; var cols = mesh.Colors;
        var n = tris.Length - tris.Length % 3;
        if (n == 0) return;
        var m = Transform.LocalToWorldMatrix;
        var outV = list.Triangles(n);
        var tint = Color;
        for (var i = 0; i < n; i++)
        {
            var idx = tris[i];
            if ((uint)idx >= (uint)verts.Length) { outV[i] = default; continue; }
            outV[i].Position = view.WorldToScreen(Vector3.Transform(verts[idx], m));
            outV[i].Color = idx < cols.Length ? cols[idx] * tint : tint;
        }
    }
}
