/*
 * Decides when behaviours receive their callbacks and when objects are destroyed. Attaching,
 * enabling and hierarchy changes lead to Activate or DisableCallbacks, which maintain the update
 * lists and the start queue that RunStarts, RunUpdates and RunLateUpdates walk. Each behaviour
 * carries its own state flags and list slots, which must stay in step with those lists. Callbacks
 * can re-enter this class, so flags are set before callbacks run, and object and component lists
 * are copied before looping over them. Destroy requests wait for ProcessDestroys, and Compact must
 * run outside the update loops.
 */
namespace Tarvel.Engine;

/// <summary>Object lifecycle bookkeeping of one engine: activation, update lists, start queue and destruction.</summary>
internal sealed class World
{
    private readonly EngineRuntime runtime;
    /// <summary>
    /// A behaviour's updateSlot is its index here, or negative when absent. Null entries are holes
    /// left by disabled behaviours.
    /// </summary>
    private readonly List<Behaviour?> updates = new(256);
    private readonly List<Behaviour?> lateUpdates = new(64);
    private readonly List<Behaviour> startQueue = new(64);
    private readonly List<Behaviour> deferredAwake = new();
    private readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// Due times are on the engine's TimeAsDouble clock, in seconds.
    /// </summary>
    private readonly List<(EngineObject obj, double at)> delayedDestroys = new();
    private int updateHoles, lateHoles;

    public World(EngineRuntime runtime) => this.runtime = runtime;

    // ---- activation ----

    public void OnBehaviourAttached(Behaviour b)
    {
        var go = b.GameObject;
        // Waking waits for AwakeBuiltScene, so Awake does not run on a half-built hierarchy.
        if (go.scene.IsBuilding) { deferredAwake.Add(b); return; }
        if (go.ActiveInHierarchy) Activate(b);
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        // A behaviour that has not woken needs nothing here, because Activate reads Enabled when
        // its turn comes.
        if (b.IsDestroyed || !b.awoken || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled && !b.callbacksEnabled) EnableCallbacks(b);
        else if (!b.Enabled && b.callbacksEnabled) DisableCallbacks(b);
    }

    private void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.awoken)
        {
            // Set before the call so that an Awake which toggles its own object cannot be woken
            // twice.
            b.awoken = true;
            b.InvokeAwake();
            // Awake may have destroyed the behaviour or deactivated its object, and then OnEnable
            // must not follow.
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.callbacksEnabled) EnableCallbacks(b);
    }

    private void EnableCallbacks(Behaviour b)
    {
        b.callbacksEnabled = true;
        if (b.flags.HasUpdate && b.updateSlot < 0) { b.updateSlot = updates.Count; updates.Add(b); }
        if (b.flags.HasLateUpdate && b.lateUpdateSlot < 0) { b.lateUpdateSlot = lateUpdates.Count; lateUpdates.Add(b); }
        // startQueued prevents a second entry when a behaviour is disabled and enabled again
        // before RunStarts.
        if (!b.started && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
        b.InvokeOnEnable();
    }

    private void DisableCallbacks(Behaviour b)
    {
        b.callbacksEnabled = false;
        // Leaving a hole keeps the other slots valid and lets a running update loop continue:
        // disabling A in A, B, C leaves B at slot 1.
        if (b.updateSlot >= 0) { updates[b.updateSlot] = null; b.updateSlot = -1; updateHoles++; }
        if (b.lateUpdateSlot >= 0) { lateUpdates[b.lateUpdateSlot] = null; b.lateUpdateSlot = -1; lateHoles++; }
        b.InvokeOnDisable();
    }

    /// <summary>Awake/OnEnable for objects created by a scene builder: scene roots in order, parent before children.</summary>
    public void AwakeBuiltScene(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) ActivateTree(root);
        // Objects that left the scene during the build (kept across loads, say) still wake up.
        var rest = deferredAwake.ToArray();
        // Emptied before the loop because Activate can attach behaviours to a scene still being
        // built, which adds to this list. Those already woken by the tree walk pass through
        // Activate unchanged.
        deferredAwake.Clear();
        foreach (var b in rest)
            if (!b.IsDestroyed && !b.GameObject.scene.IsBuilding && b.GameObject.ActiveInHierarchy) Activate(b);
            else if (b.GameObject.scene.IsBuilding) deferredAwake.Add(b);
    }

    private void ActivateTree(GameObject go)
    {
        // Checked at each level, since a parent's Awake may have destroyed or deactivated this
        // child.
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b) Activate(b);
        foreach (var child in go.Transform.children.ToArray()) ActivateTree(child.GameObject);
    }

    /// <summary>Recomputes the hierarchy-active flag below <paramref name="go"/> and runs the enable/disable callbacks.</summary>
    public void RefreshActive(GameObject go)
    {
        // A root has no parent to ask, so it counts as active only while its scene is loaded.
        var parentActive = go.Transform.parent?.GameObject.activeInHierarchy ?? go.scene.IsLoaded;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        if (go.IsDestroyed) return;
        var now = parentActive && go.activeSelf;
        if (now == go.activeInHierarchy)
        {
            // Children may still differ when only a descendant's own flag changed; nothing to do otherwise.
            return;
        }
        go.activeInHierarchy = now;
        if (now)
        {
            // During a build only the flag changes. Otherwise the flag is tested again for each
            // component, as an earlier callback may have switched the object off.
            if (!go.scene.IsBuilding)
                foreach (var c in go.components.ToArray())
                    if (c is Behaviour b && go.activeInHierarchy) Activate(b);
        }
        else
        {
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b) Deactivate(b);
        }
        // Passes the current flag instead of the computed one, because callbacks above may have
        // changed it.
        foreach (var child in go.Transform.children.ToArray()) Propagate(child.GameObject, go.activeInHierarchy);
    }

    private void Deactivate(Behaviour b)
    {
        if (b.callbacksEnabled) DisableCallbacks(b);
        // Routines stop even when the callbacks were already off. Clearing Enabled alone goes
        // through DisableCallbacks and does not reach this line.
        runtime.Routines.StopAllOf(b);
    }

    public void Reparent(Transform t, Transform? newParent)
    {
        var go = t.GameObject;
        // Unlinking needs the old parent, so it comes before the assignment. The caller handles
        // cycle checks and the cached matrices.
        if (t.parent != null) t.parent.children.Remove(t);
        else go.scene.RemoveRoot(go);
        t.parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(t);
            if (newParent.GameObject.scene != go.scene) SceneSystem.SetSceneRecursive(go, newParent.GameObject.scene);
        }
        else go.scene.AddRoot(go);
        RefreshActive(go);
    }

    // ---- frame phases ----

    public void RunStarts()
    {
        // Count is read afresh each time, so behaviours queued by a Start are started in the same
        // pass.
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            // Cleared even when the entry is skipped, so a behaviour disabled before its Start can
            // be queued again on the next enable.
            b.startQueued = false;
            if (b.IsDestroyed || b.started || !b.callbacksEnabled) continue;
            b.started = true;
            b.InvokeStart();
        }
        startQueue.Clear();
    }

    public void RunUpdates()
    {
        // The count is fixed up front, so behaviours enabled during the loop wait for the next
        // call.
        var count = updates.Count;
        for (var i = 0; i < count; i++)
        {
            var b = updates[i];
            // Start has to come first; a behaviour enabled after RunStarts is passed over until
            // then.
            if (b != null && b.started) b.InvokeUpdate();
        }
    }

    public void RunLateUpdates()
    {
        var count = lateUpdates.Count;
        for (var i = 0; i < count; i++)
        {
            var b = lateUpdates[i];
            if (b != null && b.started) b.InvokeLateUpdate();
        }
    }

    public void Compact()
    {
        if (updateHoles > 0) { CompactList(updates, late: false); updateHoles = 0; }
        if (lateHoles > 0) { CompactList(lateUpdates, late: true); lateHoles = 0; }
    }

    private static void CompactList(List<Behaviour?> list, bool late)
    {
        // Shifts live entries down and rewrites their slots: A, null, C becomes A, C, with C
        // moving from slot 2 to 1.
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            if (late) b.lateUpdateSlot = w; else b.updateSlot = w;
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Calls <paramref name="action"/> on every awake behaviour of active objects (application events).</summary>
    public void ForEachActiveBehaviour(Action<Behaviour> action)
    {
        foreach (var go in runtime.Scenes.EnumerateAllObjects(includeInactive: false).ToArray())
            foreach (var c in go.components.ToArray())
                if (c is Behaviour { awoken: true, IsDestroyed: false } b && go.ActiveInHierarchy) action(b);
    }

    // ---- destruction ----

    public void ScheduleDestroy(EngineObject obj, float delaySeconds)
    {
        if (obj.IsDestroyed) return;
        // Zero, negative and non-finite delays go straight to the queue below. A delayed object is
        // not marked pending, so it can still be destroyed sooner; its later entry then does
        // nothing.
        if (delaySeconds > 0 && float.IsFinite(delaySeconds))
        {
            delayedDestroys.Add((obj, runtime.Time.TimeAsDouble + delaySeconds));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>End-of-frame destruction; objects destroyed by OnDestroy handlers go in the same pass.</summary>
    public void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            var now = runtime.Time.TimeAsDouble;
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
                if (delayedDestroys[i].at <= now)
                {
                    var o = delayedDestroys[i].obj;
                    delayedDestroys.RemoveAt(i);
                    ScheduleDestroy(o, 0);
                }
        }
        // Each round takes what the previous round's handlers queued. After 64 rounds the
        // remainder stays queued for the next call.
        for (var guard = 0; destroyQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.IsDestroyPending = true;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            // Transform is itself a Component, so this case must come before the general one.
            // Resetting the flag leaves the transform as it was.
            case Transform t:
                Log.Error($"[Engine] a Transform cannot be destroyed on its own (\"{t.Name}\"); destroy its object");
                obj.IsDestroyPending = false;
                break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        // Callbacks first, for the whole subtree, parent before children; then unlink.
        DisableTree(go);
        DestroyCallbacksTree(go);
        if (go.Transform.parent != null) go.Transform.parent.children.Remove(go.Transform);
        else go.scene.RemoveRoot(go);
        MarkDestroyedTree(go);
    }

    private void DisableTree(GameObject go)
    {
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b) Deactivate(b);
        // Cleared after this object's behaviours are disabled, so their OnDisable still sees the
        // old flag, unlike in Propagate.
        go.activeInHierarchy = false;
        foreach (var child in go.Transform.children.ToArray()) DisableTree(child.GameObject);
    }

    private void DestroyCallbacksTree(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            // OnDestroy is paired with Awake: behaviours that never woke do not get it.
            if (c is Behaviour { awoken: true } b && !b.IsDestroyed) b.InvokeOnDestroy();
            c.OnDestroyed();
        }
        foreach (var child in go.Transform.children.ToArray()) DestroyCallbacksTree(child.GameObject);
    }

    private static void MarkDestroyedTree(GameObject go)
    {
        // No callbacks run here, so the live lists can be walked without copies.
        foreach (var c in go.components) { c.IsDestroyed = true; c.IsDestroyPending = false; }
        go.IsDestroyed = true;
        go.IsDestroyPending = false;
        foreach (var child in go.Transform.children) MarkDestroyedTree(child.GameObject);
    }

    private void DestroyComponent(Component c)
    {
        var go = c.GameObject;
        if (c is Behaviour b)
        {
            // Keeps the order OnDisable, then OnDestroy, with the component still in its object's
            // list during both.
            Deactivate(b);
            if (b.awoken) b.InvokeOnDestroy();
        }
        c.OnDestroyed();
        go.components.Remove(c);
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
    }

    /// <summary>Destroys everything (engine shutdown).</summary>
    public void DestroyAll()
    {
        foreach (var root in runtime.Scenes.EnumerateRoots().ToArray()) DestroyNow(root);
        // Requests still waiting, including those made by handlers during the loop, are dropped
        // without being processed.
        destroyQueue.Clear();
        delayedDestroys.Clear();
    }
}
