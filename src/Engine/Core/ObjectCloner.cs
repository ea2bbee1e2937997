/*
 * Deep-copies a GameObject with its components and descendants. CopyTree builds the new hierarchy
 * recursively, recording each original and its copy in a shared map and collecting the copied
 * components. Clone then works through those components in separate passes: Redirect rewires
 * fields, ICloneFixup components adjust themselves, and behaviours are announced to the world. The
 * root stays inactive until these passes end, and only then takes over the original's active flag.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvel.Engine;

internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RefFields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var world = EngineRuntime.Require().World;
        // Compares keys by reference, so an original is matched by identity whatever equality its
        // class defines.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();

        // Built with the root inactive so nothing wakes before the whole copy exists.
        var root = CopyTree(original, map, copies, isRoot: true);
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays);

        foreach (var c in copies) Redirect(c, map);
        // Engine components fix their own references and per-instance state.
        Func<EngineObject?, EngineObject?> follow = o => o != null && map.TryGetValue(o, out var r) ? r : o;
        // Needs the finished map: follow returns the copy for an object inside the hierarchy and
        // the same object for one outside it.
        foreach (var c in copies)
            if (c is ICloneFixup f) f.AfterClone(follow);
        // CopyTree lists components without GameObject.Attach, so behaviours are reported here,
        // once their references point at the copy.
        foreach (var c in copies)
            if (c is Behaviour b) world.OnBehaviourAttached(b);
        // For an inactive original this returns at once, because the root is already inactive.
        root.SetActive(original.activeSelf);
        return root;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<Component> copies, bool isRoot)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        // Descendants take the flag directly, without a world refresh, so a child switched off in
        // the source stays off in the copy.
        if (isRoot) dst.SetActive(false);
        else dst.activeSelf = src.activeSelf;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalEulerAngles = src.Transform.LocalEulerAngles;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            // The GameObject constructor already made the copy's Transform, whose local values
            // were set above.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            copy.RenewIdentity();
            copy.OnCloned();
            copy.AttachTo(dst);
            dst.components.Add(copy);
            map[c] = copy;
            copies.Add(copy);
        }
        foreach (var child in src.Transform.children.ToArray())
        {
            var childCopy = CopyTree(child.GameObject, map, copies, isRoot: false);
            var world = EngineRuntime.Require().World;
            // The child's constructor registered it as a scene root; this moves it under its
            // parent's copy.
            world.Reparent(childCopy.Transform, dst.Transform);
        }
        return dst;
    }

    // Fields of game components that reference objects inside the copied hierarchy follow the copy;
    // arrays and the common collections are copied so the two objects do not share one list.
    private static void Redirect(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in RefFields.GetOrAdd(c.GetType(), Collect))
        {
            var value = f.GetValue(c);
            switch (value)
            {
                // If a field points at a child being cloned, it now points at that child's copy. A
                // target outside the hierarchy is not in the map, so the field keeps it.
                case EngineObject target when map.TryGetValue(target, out var replacement):
                    f.SetValue(c, replacement);
                    break;
                case Array array:
                    f.SetValue(c, array.Clone());
                    break;
                case not null when IsCopyableCollection(value.GetType()):
                    f.SetValue(c, Activator.CreateInstance(value.GetType(), value));
                    break;
            }
        }
    }

    /// <summary>
    /// Matches these exact generic types only; a class derived from List&lt;&gt; is not copied and
    /// stays shared.
    /// </summary>
    private static bool IsCopyableCollection(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var g
        && (g == typeof(List<>) || g == typeof(Dictionary<,>) || g == typeof(HashSet<>) || g == typeof(Queue<>) || g == typeof(Stack<>));

    private static FieldInfo[] Collect(Type type)
    {
        var list = new List<FieldInfo>();
        // Stops at the first base class from the engine's assembly, leaving engine fields to
        // AfterClone. Private fields of each game class above it are included through
        // DeclaredOnly.
        for (var t = type; t != null && t.Assembly != typeof(ObjectCloner).Assembly; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(EngineObject).IsAssignableFrom(f.FieldType) || f.FieldType.IsArray || IsCopyableCollection(f.FieldType))
                    list.Add(f);
        return list.ToArray();
    }
}
