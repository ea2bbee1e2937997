using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvel.Engine;

/// <summary>
/// A scriptable component with the engine lifecycle. Order for one component:
/// Awake (once, when its object is first active) → OnEnable → Start (before its first Update)
/// → Update / LateUpdate each frame while enabled → OnDisable → OnDestroy (only if Awake ran).
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool callbacksEnabled;
    internal bool startQueued;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal List<Routine>? routines;
    internal readonly LifecycleFlags flags;

    protected Behaviour() => flags = LifecycleFlags.For(GetType());

    /// <summary>Enabled components get OnEnable, Update and LateUpdate while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            EngineRuntime.Current?.World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void InvokeAwake() { try { Awake(); } catch (Exception ex) { Report(nameof(Awake), ex); } }
    internal void InvokeOnEnable() { try { OnEnable(); } catch (Exception ex) { Report(nameof(OnEnable), ex); } }
    internal void InvokeStart() { try { Start(); } catch (Exception ex) { Report(nameof(Start), ex); } }
    internal void InvokeUpdate() { try { Update(); } catch (Exception ex) { Report(nameof(Update), ex); } }
    internal void InvokeLateUpdate() { try { LateUpdate(); } catch (Exception ex) { Report(nameof(LateUpdate), ex); } }
    internal void InvokeOnDisable() { try { OnDisable(); } catch (Exception ex) { Report(nameof(OnDisable), ex); } }
    internal void InvokeOnDestroy() { try { OnDestroy(); } catch (Exception ex) { Report(nameof(OnDestroy), ex); } }
    internal void InvokeFocus(bool v) { try { OnApplicationFocus(v); } catch (Exception ex) { Report(nameof(OnApplicationFocus), ex); } }
    internal void InvokePause(bool v) { try { OnApplicationPause(v); } catch (Exception ex) { Report(nameof(OnApplicationPause), ex); } }
    internal void InvokeQuit() { try { OnApplicationQuit(); } catch (Exception ex) { Report(nameof(OnApplicationQuit), ex); } }

    // Each wrapper calls the method directly: a method-group delegate here would allocate every frame.
    private void Report(string what, Exception ex) =>
        Log.Error($"[Engine] {GetType().Name}.{what} on \"{Name}\" threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    // ---- routines ----

    /// <summary>Starts a routine owned by this component. Its first step runs at once, up to the first yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineRuntime.Require().Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        if (routine.Owner != this) { Log.Warn($"[Engine] StopRoutine on \"{Name}\" for a routine it does not own"); return; }
        EngineRuntime.Current?.Routines.Stop(routine);
    }

    public void StopAllRoutines() => EngineRuntime.Current?.Routines.StopAllOf(this);

    /// <summary>Number of routines of this component still running.</summary>
    public int RunningRoutineCount => routines?.Count(r => !r.IsDone) ?? 0;

    // ---- delayed calls by name ----

    private List<(string method, Routine routine)>? invokes;

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) => StartInvoke(methodName, delaySeconds, -1);

    /// <summary>Calls it after <paramref name="delaySeconds"/>, then every <paramref name="repeatSeconds"/> (scaled time).</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        StartInvoke(methodName, delaySeconds, Math.Max(repeatSeconds, 0.0001f));

    public void CancelInvoke()
    {
        if (invokes == null) return;
        foreach (var (_, r) in invokes.ToArray()) StopRoutine(r);
        invokes.Clear();
    }

    public void CancelInvoke(string methodName)
    {
        if (invokes == null) return;
        foreach (var (m, r) in invokes.ToArray())
            if (m == methodName) StopRoutine(r);
        invokes.RemoveAll(i => i.method == methodName);
    }

    public bool IsInvoking(string methodName) => invokes?.Any(i => i.method == methodName && !i.routine.IsDone) ?? false;

    private void StartInvoke(string methodName, float delay, float repeat)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null) { Log.Warn($"[Engine] Invoke: {GetType().Name} has no method {methodName}()"); return; }
        invokes ??= new();
        invokes.RemoveAll(i => i.routine.IsDone);
        invokes.Add((methodName, StartRoutine(InvokeBody(method, delay, repeat))));
    }

    private IEnumerator InvokeBody(MethodInfo method, float delay, float repeat)
    {
        yield return new WaitForSeconds(delay);
        var wait = repeat > 0 ? new WaitForSeconds(repeat) : null;
        while (true)
        {
            try { method.Invoke(this, null); }
            catch (TargetInvocationException ex) when (ex.InnerException != null) { Report(method.Name, ex.InnerException); }
            if (wait == null) yield break;
            yield return wait;
        }
    }

    internal override void OnAttached() => EngineRuntime.Require().World.OnBehaviourAttached(this);

    internal override void OnCloned()
    {
        awoken = started = callbacksEnabled = startQueued = false;
        updateSlot = lateUpdateSlot = -1;
        routines = null;
        invokes = null;
    }
}

/// <summary>Which lifecycle methods a type overrides; computed once per type so idle methods cost nothing per frame.</summary>
internal sealed class LifecycleFlags
{
    private static readonly ConcurrentDictionary<Type, LifecycleFlags> Cache = new();
    public bool HasUpdate, HasLateUpdate;

    public static LifecycleFlags For(Type t) => Cache.GetOrAdd(t, static type =>
    {
        return new LifecycleFlags
        {
            HasUpdate = Overrides(type, "Update"),
            HasLateUpdate = Overrides(type, "LateUpdate"),
        };
    });

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
