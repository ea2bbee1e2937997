/*
 * Ties a component to one owning object and forwards transform, tag, lookup and message calls to
 * it, so components on the same object share that state. AttachTo must run before those members
 * are used. The internal virtual hooks do nothing here, so a subclass overrides just the ones it
 * needs.
 */
namespace Tarvel.Engine;

/// <summary>A part attached to a <see cref="Engine.GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    /// <summary>
    /// Throws while no owner is set, and so does each member below that goes through it.
    /// </summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException("Component is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    /// <summary>
    /// Reads the field directly, so ToString works on an unattached component; setting the name
    /// then is ignored, otherwise it renames the whole object.
    /// </summary>
    public override string Name { get => owner?.Name ?? ""; set { if (owner != null) owner.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// Sets the back reference only: it neither adds to the object's component list nor calls
    /// OnAttached.
    /// </summary>
    internal void AttachTo(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public bool SendMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => GameObject.SendMessage(methodName, argument, options);

    // Lifecycle plumbing used by the world; Behaviour overrides these.
    internal virtual void OnAttached() { }
    internal virtual void OnHierarchyActivated() { }
    internal virtual void OnHierarchyDeactivated() { }
    internal virtual void OnDestroyed() { }
    /// <summary>Resets engine bookkeeping on a member-wise copy.</summary>
    internal virtual void OnCloned() { }
    /// <summary>
    /// The copy keeps the source's owner, instance id and list references until AttachTo,
    /// RenewIdentity and OnCloned replace them.
    /// </summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();
}
