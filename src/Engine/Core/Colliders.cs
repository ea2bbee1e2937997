using System.Numerics;

namespace Tarvel.Engine;

/// <summary>A 2D hit area for taps and clicks, in the object's local space (follows its transform).</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 Offset { get; set; }

    /// <summary>True when the world point lies inside.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(world, Transform.Position.Z), inv);
        return ContainsLocal(new Vector2(local.X, local.Y) - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 local);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
    protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;

    /// <summary>Sizes the box to a sprite's bounds.</summary>
    public void FitTo(Sprite sprite)
    {
        var b = sprite.Bounds;
        Size = new Vector2(b.Size.X, b.Size.Y);
        Offset = new Vector2(b.Center.X, b.Center.Y);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;
}

/// <summary>Point queries against the enabled colliders of active objects.</summary>
public static class Physics2D
{
    /// <summary>
    /// The collider under the point drawn on top: highest sorting layer/order of a renderer on the same object (0 without one),
    /// then latest in hierarchy order. Null when none.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 world)
    {
        Collider2D? best = null;
        long bestKey = long.MinValue;
        var index = 0L;
        foreach (var go in EngineRuntime.Require().Scenes.EnumerateAllObjects(includeInactive: false))
        {
            index++;
            foreach (var c in go.components)
            {
                if (c is not Collider2D col || !col.Enabled || !col.OverlapPoint(world)) continue;
                var r = go.GetComponent<Renderer>();
                int layer = r?.SortingLayer ?? 0, order = r?.SortingOrder ?? 0;
                var key = ((long)(layer + 32768) << 48) | ((long)(order + 32768) << 32) | index;
                if (key >= bestKey) { bestKey = key; best = col; }
            }
        }
        return best;
    }

    public static List<Collider2D> OverlapPointAll(Vector2 world)
    {
        var hits = new List<Collider2D>();
        foreach (var go in EngineRuntime.Require().Scenes.EnumerateAllObjects(includeInactive: false))
            foreach (var c in go.components)
                if (c is Collider2D { Enabled: true } col && col.OverlapPoint(world)) hits.Add(col);
        return hits;
    }
}
