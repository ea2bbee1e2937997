/*
 * Keeps an object's local placement and its links to parent and children, and derives world
 * placement from them on demand. Changing a local value marks this transform and its descendants
 * dirty; reading LocalToWorldMatrix rebuilds the cached matrix, bringing the parent's up to date
 * first. The world-space setters convert into the parent's terms and then go through the local
 * setters, so they invalidate the cache the same way. SetParent guards against cycles and leaves
 * the list edits and activation to World.Reparent.
 */
using System.Numerics;

namespace Tarvel.Engine;

/// <summary>
/// Position, rotation (Euler degrees, applied Z then X then Y) and scale relative to the parent,
/// plus the ordered children. World coordinates are y-up.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Vector3 localEuler;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool worldDirty = true;
    internal Transform? parent;
    internal readonly List<Transform> children = new();

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => localEuler; set { localEuler = value; MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    public Transform? Parent => parent;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (localEuler.X == 0 && localEuler.Y == 0)
            {
                // The common 2D case (rotation about Z only), built directly.
                var (sin, cos) = MathF.SinCos(Deg(localEuler.Z));
                // Equals scale * rotation * translation multiplied out. With Z = 90 and scale (2,
                // 1, 1) the first row is about (0, 2, 0), so local (1, 0, 0) lands two units above
                // the position.
                return new Matrix4x4(
                    localScale.X * cos, localScale.X * sin, 0, 0,
                    -localScale.Y * sin, localScale.Y * cos, 0, 0,
                    0, 0, localScale.Z, 0,
                    localPosition.X, localPosition.Y, localPosition.Z, 1);
            }
            // With row vectors the leftmost factor applies first, so scale must precede rotation
            // and translation must come last, or the position itself would be scaled and turned.
            return Matrix4x4.CreateScale(localScale)
                   * Matrix4x4.CreateFromYawPitchRoll(Deg(localEuler.Y), Deg(localEuler.X), Deg(localEuler.Z))
                   * Matrix4x4.CreateTranslation(localPosition);
        }
    }

    /// <summary>Local-to-world matrix (row vectors: world = local * LocalToWorldMatrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                world = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale on an axis, gives the
    /// identity, so points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            // Under a parent at (10, 0, 0) with scale 2, setting (14, 0, 0) stores the local
            // position (2, 0, 0).
            if (parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, parent.WorldToLocalMatrix);
        }
    }

    /// <summary>Sum of the Euler angles up the chain; exact for the Z-only rotations of 2D scenes.</summary>
    public Vector3 EulerAngles
    {
        get { var e = localEuler; for (var p = parent; p != null; p = p.parent) e += p.localEuler; return e; }
        set { var pe = parent?.EulerAngles ?? Vector3.Zero; LocalEulerAngles = value - pe; }
    }

    /// <summary>Product of the scales up the chain (ignores rotation-induced skew).</summary>
    public Vector3 LossyScale
    {
        get { var s = localScale; for (var p = parent; p != null; p = p.parent) s *= p.localScale; return s; }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Moves under a new parent (null = scene root). By default the local values are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        // Walks up from the new parent; a cycle would make Root and the other loops over the
        // parent chain run forever.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself or its descendant.");
        // These getters depend on the current parent chain, so they must be read before the move.
        var worldPos = Position; var worldEuler = EulerAngles; var worldScale = LossyScale;
        EngineRuntime.Require().World.Reparent(this, newParent);
        if (worldPositionStays)
        {
            Position = worldPos;
            EulerAngles = worldEuler;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 3 under a parent scale of 2 becomes 1.5 locally.
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed even when no local value changed, because the cached matrix still includes the
        // old parent.
        MarkDirty();
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.scene.roots.IndexOf(GameObject);

    public void SetSiblingIndex(int index)
    {
        // Siblings are transforms under a parent but game objects at the scene root; the untyped
        // list lets one path serve both.
        var list = parent != null ? (System.Collections.IList)parent.children : GameObject.scene.roots;
        var self = parent != null ? (object)this : GameObject;
        list.Remove(self);
        // The index counts positions without this item, since it was just removed: moving A to 1
        // in A, B, C gives B, A, C. Clamping turns int.MaxValue into an append.
        list.Insert(Math.Clamp(index, 0, list.Count), self);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by path of exact names ("Child/Grandchild"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. Where siblings share a name the first is taken,
        // with no going back to try the others.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Stopping early relies on LocalToWorldMatrix refreshing the ancestors before it clears a
    /// transform's own flag.
    /// </summary>
    internal void MarkDirty()
    {
        if (worldDirty) return; // a dirty transform's descendants are already dirty
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private static float Deg(float d) => d * (MathF.PI / 180f);
    /// <summary>
    /// A zero divisor returns the dividend, which keeps infinity and NaN out of the scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
