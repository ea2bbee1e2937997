using System.Numerics;

namespace Tarvel.Engine;

/// <summary>A 3D hit shape for pointer input on world objects (2D shapes are <see cref="Collider2D"/>).</summary>
public abstract class Collider : Behaviour
{
    // The enabled colliders of each engine.
    private static readonly EngineLocal<List<Collider>> all = new(() => new List<Collider>());
    internal static IReadOnlyList<Collider> All => all.Value;

    protected override void OnEnable() { var list = all.Value; if (!list.Contains(this)) list.Add(this); }
    protected override void OnDisable() => all.Value.Remove(this);
    protected override void OnDestroy() => all.Value.Remove(this);

    /// <summary>Hit test of the camera ray at world point (x, y) looking along +z; returns the hit distance from the camera.</summary>
    internal abstract bool Raycast(Vector2 worldXY, float cameraZ, out float distance);
}

/// <summary>3D box (centre and size in local space), hit by the camera ray.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Raycast(Vector2 worldXY, float cameraZ, out float distance)
    {
        distance = 0;
        var inv = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(new Vector3(worldXY, cameraZ), inv);
        var d = Vector3.TransformNormal(Vector3.UnitZ, inv);
        var min = Center - Size / 2; var max = Center + Size / 2;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-9f) { if (oi < lo || oi > hi) return false; continue; }
            var t1 = (lo - oi) / di; var t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = Math.Max(tmin, t1); tmax = Math.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        // The ray is a full line through the view: boxes behind the camera plane still count, nearest first.
        var tHit = tmin;
        var worldHit = Transform.TransformPoint(o + d * tHit);
        distance = worldHit.Z - cameraZ;
        return true;
    }
}
