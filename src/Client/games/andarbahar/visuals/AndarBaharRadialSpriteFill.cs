/*
 * Draws a ring-shaped progress mesh in the XY plane whose arc length follows a fill between 0 and
 * 1. Initialize has to run first: it puts a mesh of its own into the filter, remembers the one
 * that was there and draws the full ring. Until then SetFill returns at once. SetFill applies the
 * tint on every later call but rebuilds the geometry only when the fill has moved far enough, and
 * OnDestroy hands the remembered mesh back.
 */
using System.Numerics;
using Tarvel.Engine;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>The round timer ring: a band from twelve o'clock running clockwise over the filled part of a turn,
/// rebuilt only when the fill moves by a thousandth or more.</summary>
public sealed class AndarBaharRadialSpriteFill : Behaviour
{
    public const int Resolution = 96;
    public const float OuterRadius = 0.5f;
    public const float InnerRadius = 0.36f;
    public static readonly Color RingGold = new(1f, 0.72f, 0.04f, 1f);

    private MeshFilter? meshFilter;
    private MeshRenderer? meshRenderer;
    private Mesh? originalMesh;
    private Mesh? radialMesh;
    private Color authoredColor = Color.White;
    /// <summary>
    /// Starts below the valid range, so the first SetFill passes the threshold test even for a fill
    /// of 0.
    /// </summary>
    private float currentFill = -1f;

    public bool IsInitialized => radialMesh != null;
    public float CurrentFill => currentFill;
    public Mesh? RadialMesh => radialMesh;
    public Color CurrentColor => meshRenderer?.Color ?? Color.White;

    public void Initialize(MeshRenderer? renderer, MeshFilter? filter)
    {
        if (radialMesh != null || renderer == null || filter == null) return;
        meshRenderer = renderer;
        meshFilter = filter;
        originalMesh = filter.Mesh;
        radialMesh = new Mesh { Name = "AndarBaharAuthoredTimerRadialMesh" };
        filter.Mesh = radialMesh;
        authoredColor = RingGold;
        renderer.Color = RingGold;
        SetFill(1f, Color.White);
    }

    public void SetFill(float fill, Color color)
    {
        if (radialMesh == null || meshRenderer == null) return;
        float dr = color.R - 1f, dg = color.G - 1f, db = color.B - 1f, da = color.A - 1f;
        // White within a tiny tolerance means "no special tint" and selects RingGold; a caller
        // therefore cannot get a white ring.
        meshRenderer.Color = dr * dr + dg * dg + db * db + da * da <= 1e-10f ? authoredColor : color;
        fill = Math.Clamp(float.IsFinite(fill) ? fill : 0f, 0f, 1f);
        if (MathF.Abs(fill - currentFill) < 0.001f) return;
        currentFill = fill;
        if (fill <= 0.001f)
        {
            radialMesh.Clear();
            meshRenderer.Enabled = false;
            return;
        }
        // One segment per 1/96 of a turn, rounded up: a fill of 0.25 gives 24 segments, 50
        // vertices and 144 indices.
        int count = Math.Max(1, (int)MathF.Ceiling(Resolution * fill));
        var vertices = new Vector3[2 * (count + 1)];
        for (int i = 0; i <= count; i++)
        {
            // Starts at 90 degrees and falls, which runs clockwise; a fill of 0.25 ends at 0
            // degrees, three o'clock.
            float theta = (90f - 360f * fill * i / count) * MathF.PI / 180f;
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            vertices[2 * i] = new Vector3(OuterRadius * c, OuterRadius * s, 0);
            vertices[2 * i + 1] = new Vector3(InnerRadius * c, InnerRadius * s, 0);
        }
        var triangles = new int[6 * count];
        for (int i = 0; i < count; i++)
        {
            // Even indices lie on the outer edge, odd ones on the inner; two triangles close each
            // segment.
            triangles[6 * i] = 2 * i;
            triangles[6 * i + 1] = 2 * i + 2;
            triangles[6 * i + 2] = 2 * i + 1;
            triangles[6 * i + 3] = 2 * i + 2;
            triangles[6 * i + 4] = 2 * i + 3;
            triangles[6 * i + 5] = 2 * i + 1;
        }
        radialMesh.Vertices = vertices;
        radialMesh.Colors = [];
        radialMesh.Triangles = triangles;
        radialMesh.MarkChanged();
        meshRenderer.Enabled = true;
    }

    protected override void OnDestroy()
    {
        if (meshFilter != null) meshFilter.Mesh = originalMesh;
        if (meshRenderer != null) meshRenderer.Enabled = true;
        radialMesh = null;
    }
}
