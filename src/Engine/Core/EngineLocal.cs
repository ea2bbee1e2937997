using System.Runtime.CompilerServices;

namespace Tarvel.Engine;

/// <summary>
/// A value kept on each engine instance instead of in a static field: a service's state behind the static names
/// its callers use (<c>public static X? Instance { get => slot.Value; ... }</c>), so engines running side by side
/// (one per test) never see each other's. Reads and writes go to <see cref="EngineRuntime.Current"/>.
/// Outside any engine the value lives in one process-wide slot; an engine created later starts from what was set
/// there (start-up code sets options before the engine exists); a slot made with a factory otherwise gives every
/// engine a fresh value.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly Func<T>? create;
    private readonly StrongBox<T> outside;
    private readonly T initial = default!;
    // Set outside any engine (start-up options): engines created later start from it.
    private volatile bool outsideSet;

    /// <summary>A value that starts as <paramref name="initial"/> (or as what was set outside any engine).</summary>
    public EngineLocal(T initial = default!)
    {
        this.initial = initial;
        outside = new StrongBox<T>(initial);
    }

    /// <summary>A value made fresh for every engine by <paramref name="create"/> (lists, tables, services).</summary>
    public EngineLocal(Func<T> create)
    {
        this.create = create;
        outside = new StrongBox<T>(create());
    }

    public T Value
    {
        get => Box(EngineRuntime.Current).Value!;
        set => Set(EngineRuntime.Current, value);
    }

    /// <summary>The value on <paramref name="engine"/> (null: the process-wide slot outside any engine).</summary>
    public T On(EngineRuntime? engine) => Box(engine).Value!;

    public void Set(EngineRuntime? engine, T value)
    {
        Box(engine).Value = value;
        if (engine == null) outsideSet = true;
    }

    /// <summary>Back to the initial value on the current engine (tests).</summary>
    public void Reset()
    {
        var e = EngineRuntime.Current;
        if (e == null)
        {
            outside.Value = create != null ? create() : initial;
            outsideSet = false;
        }
        else e.Locals.TryRemove(this, out _);
    }

    private StrongBox<T> Box(EngineRuntime? engine)
    {
        if (engine == null) return outside;
        if (engine.Locals.TryGetValue(this, out var found)) return (StrongBox<T>)found;
        return (StrongBox<T>)engine.Locals.GetOrAdd(this, static (_, self) => new StrongBox<T>(self.create != null && !self.outsideSet ? self.create() : self.outside.Value!), this);
    }
}
