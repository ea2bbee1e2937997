using System.Runtime.CompilerServices;

namespace Tarvel.Engine;

/// <summary>
/// A value kept on each engine instance instead of in a static field: a service's state behind the static names
/// its callers use (<c>public static X? Instance { get => slot.Value; ... }</c>), so engines running side by side
/// (one per test) never see each other's. Reads and writes go to <see cref="EngineRuntime.Current"/>.
/// Outside any engine the value lives on the flow (a test that has begun one, see <see cref="EngineRuntime.BeginFlow"/>)
/// or else in one process-wide slot; an engine starts from what its flow (or start-up code) set there before it
/// existed. A slot made with a factory gives every engine a fresh value unless one was set explicitly.
/// </summary>
public sealed class EngineLocal<T>
{
    private sealed class Box : StrongBox<T>, IFlowCarried, IEngineLocalBox
    {
        public bool Assigned;
        public readonly bool Made;
        public Box(T value, bool made = false) : base(value) => Made = made;
        // A factory's fresh value stays behind; a plain value, or one set explicitly, goes to the flow's engine.
        public bool Carried => !Made || Assigned;

        public bool ForgetDestroyed()
        {
            if (Value is not EngineObject { IsDestroyed: true }) return false;
            Value = default!;
            return true;
        }
    }

    private readonly Func<T>? create;
    private readonly T initial = default!;
    private readonly Box outside;

    /// <summary>A value that starts as <paramref name="initial"/> (or as what was set before the engine existed).</summary>
    public EngineLocal(T initial = default!)
    {
        this.initial = initial;
        outside = new Box(initial);
    }

    /// <summary>A value made fresh for every engine by <paramref name="create"/> (lists, tables, services).</summary>
    public EngineLocal(Func<T> create)
    {
        this.create = create;
        outside = new Box(create());
    }

    public T Value
    {
        get => BoxOn(EngineRuntime.Current).Value!;
        set => Set(EngineRuntime.Current, value);
    }

    /// <summary>The value outside every engine and flow (what start-up code set before there was either).</summary>
    public T Process => outside.Value!;

    /// <summary>The value on <paramref name="engine"/> (null: outside any engine).</summary>
    public T On(EngineRuntime? engine) => BoxOn(engine).Value!;

    public void Set(EngineRuntime? engine, T value)
    {
        var box = BoxOn(engine);
        box.Value = value;
        box.Assigned = true;
    }

    /// <summary>Back to the initial value on the current engine, or outside one (tests).</summary>
    public void Reset()
    {
        var e = EngineRuntime.Current;
        if (e != null) { e.Locals.TryRemove(this, out _); return; }
        if (EngineRuntime.FlowLocals is { } flowLocals) { flowLocals.TryRemove(this, out _); return; }
        outside.Value = create != null ? create() : initial;
        outside.Assigned = false;
    }

    private Box BoxOn(EngineRuntime? engine)
    {
        if (engine != null)
        {
            if (engine.Locals.TryGetValue(this, out var found)) return (Box)found;
            return (Box)engine.Locals.GetOrAdd(this, static (_, self) => new Box(self.Inherited()), this);
        }
        if (EngineRuntime.FlowLocals is { } flowLocals)
        {
            if (flowLocals.TryGetValue(this, out var found)) return (Box)found;
            return (Box)flowLocals.GetOrAdd(this, static (_, self) => new Box(self.Inherited(fromFlow: false), self.create != null), this);
        }
        return outside;
    }

    // A new engine's (or flow's) first value: what its flow set before it, else what start-up code set, else the start.
    private T Inherited(bool fromFlow = true)
    {
        if (fromFlow && EngineRuntime.FlowLocals is { } flowLocals && flowLocals.TryGetValue(this, out var f))
        {
            var box = (Box)f;
            if (create == null || box.Assigned) return box.Value!;
        }
        if (create == null || outside.Assigned) return outside.Value!;
        return create();
    }
}

/// <summary>An engine's value of one slot.</summary>
internal interface IEngineLocalBox
{
    /// <summary>Empties the slot when it holds a destroyed object (a scene's singleton after the scene went); true if it did.</summary>
    bool ForgetDestroyed();
}

/// <summary>A value a flow holds outside any engine: whether its next engine takes it.</summary>
internal interface IFlowCarried
{
    bool Carried { get; }
}
