using System.Collections.Concurrent;
using System.Reflection;
using Tarvel.Engine.Platform;
using Tarvel.Engine.Rendering;

namespace Tarvel.Engine;

public sealed class EngineOptions
{
    /// <summary>The one time source (a <see cref="ManualClock"/> for tests). Default: the system clock.</summary>
    public IClockSource? Clock { get; init; }
    public IPlatformBackend? Backend { get; init; }
    /// <summary>Default: an in-memory store.</summary>
    public IPreferencesStore? Preferences { get; init; }
    /// <summary>Scan assemblies for [RuntimeInitializeOnLoad] hooks and [SceneBuilder] methods at construction.</summary>
    public bool DiscoverAttributes { get; init; }
    /// <summary>Assemblies to scan; default: <see cref="StartupHooks.CandidateAssemblies"/>.</summary>
    public IEnumerable<Assembly>? Assemblies { get; init; }
    /// <summary>A scan started ahead (<see cref="StartupDiscovery.ScanAhead"/>), waited for at construction; used instead of <see cref="DiscoverAttributes"/>.</summary>
    public Task<StartupDiscovery>? Discovery { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// One running engine. The static facades (SceneManager, Time, PlayerPrefs, Resources, Input, Application,
/// GameObject.Find…) and every per-engine service go to the current one (<see cref="Current"/>): the engine
/// running a frame on this thread, else the engine of this async flow (the one created or last stepped in it,
/// also seen by the threads and tasks the flow starts), else none. So several engines (one per test) can run side by side, each on its own flow.
///
/// Frame order (<see cref="RunFrame"/>):
///  1. clocks sampled (frame count, deltas);
///  2. input: the backend polls events into <see cref="Input"/> and <see cref="Window"/>;
///  3. application events: focus, pause/resume, close request → quit;
///  4. actions posted from other threads (<see cref="Post"/>) run;
///  5. scene-load point: queued loads/unloads are applied (Awake/OnEnable of the new objects, scene events);
///  6. start phase: Start of every component enabled since the last start phase;
///  6b. dispatch phase: every <see cref="IFrameDispatcher"/> hands out what arrived from other threads
///     (the transports' events), so every Update of the frame sees the same events whatever its order;
///  7. Update;
///  8. routines (every wait kind except end-of-frame);
///  9. LateUpdate;
/// 10. routines waiting for the end of the frame;
/// 11. end-of-frame destroys (OnDisable, OnDestroy);
/// 12. draw-list build, then the backend renders it;
/// 13. quit, when requested: OnApplicationQuit, Quitting, preferences saved, engine stops.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    // The engine running a frame on this thread (set for the frame only).
    [ThreadStatic] private static EngineRuntime? frameEngine;
    // The engine of this async flow; a mutable holder, so an engine created inside an awaited helper is seen by
    // its caller once the caller's flow holds a scope (see BeginFlow).
    private static readonly AsyncLocal<FlowScope?> flow = new();
    private sealed class FlowScope
    {
        public EngineRuntime? Engine;
        // Per-engine values set on this flow while it had no engine (a test's set-up before its engine exists);
        // the next engine made or stepped on the flow takes them.
        public readonly ConcurrentDictionary<object, object> Locals = new(ReferenceEqualityComparer.Instance);
    }
    // The scopes that point at this engine; emptied when it is disposed, since a flow's scope outlives its test in
    // every timer and thread that captured the flow, and must not keep a stopped engine's world alive.
    private readonly List<FlowScope> scopes = new();

    private void Enter(FlowScope? scope)
    {
        if (scope == null) flow.Value = scope = new FlowScope();
        if (scope.Engine == this) return;
        scope.Engine = this;
        lock (scopes) if (!scopes.Contains(scope)) scopes.Add(scope);
        // What the flow set before it had an engine is now this engine's (moved, not copied: a flow's scope lives on
        // in every timer that captured the flow, and must not hold what the engine's world refers to).
        foreach (var (slot, box) in scope.Locals)
            if (box is IFlowCarried { Carried: true }) Locals.TryAdd(slot, box);
        scope.Locals.Clear();
    }
    internal readonly ConcurrentDictionary<object, object> Locals = new(ReferenceEqualityComparer.Instance);

    /// <summary>Empties the engine-local slots that still hold a destroyed object: a scene's singletons ("the table
    /// of the scene") would otherwise keep the whole old scene, its textures and sounds, until the next visit.</summary>
    internal int ForgetDestroyedLocals()
    {
        var n = 0;
        foreach (var (_, box) in Locals)
            if (box is IEngineLocalBox local && local.ForgetDestroyed()) n++;
        return n;
    }
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<IFrameDispatcher> dispatchers = new();
    private bool booted, disposed, lastFocused = true, lastMinimised;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        // One engine per flow: a new one replaces (and stops) the flow's previous engine.
        if (flow.Value?.Engine is { disposed: false } previous) previous.Dispose();
        Enter(flow.Value);
        Clock = options.Clock ?? new SystemClock();
        Time = new TimeState(Clock);
        var clock = Clock;
        LogDamper = new LogDamper(TimeSpan.FromMinutes(1), () => (long)(clock.Now * 1000));
        Backend = options.Backend ?? new HeadlessBackend();
        Preferences = options.Preferences ?? new MemoryPreferences();
        Window = new WindowState { Width = options.ScreenWidth, Height = options.ScreenHeight };
        World = new World(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneSystem(this);
        Rendering = new RenderSystem(this);
        // A scene being replaced: what the next one asks for while it is built is stamped as its own.
        Scenes.sceneUnloaded += _ => Resources.BeginGeneration();
        if (options.Discovery != null)
            Hooks.Add(options.Discovery.GetAwaiter().GetResult(), Scenes);
        else if (options.DiscoverAttributes)
            Hooks.Discover(options.Assemblies ?? StartupHooks.CandidateAssemblies(), Scenes);
    }

    /// <summary>The engine static calls go to, or null: the one running a frame on this thread, else this flow's engine.</summary>
    public static EngineRuntime? Current
    {
        get
        {
            if (frameEngine != null) return frameEngine;
            // Never another flow's engine: a thread outside every flow sees none.
            return flow.Value?.Engine is { disposed: false } e ? e : null;
        }
    }

    /// <summary>
    /// Gives the calling flow a scope of its own (no-op when it has one), so an engine created further down,
    /// also inside an async method it awaits, becomes this flow's engine. Test harnesses that build their engine
    /// in an async helper call this first, synchronously.
    /// </summary>
    public static void BeginFlow()
    {
        if (flow.Value == null) flow.Value = new FlowScope();
    }

    /// <summary>This flow's scope (null outside any): what tells one test's log lines from another's.</summary>
    internal static object? FlowTag => flow.Value;

    /// <summary>The values this flow holds outside any engine, or null when it has no scope.</summary>
    internal static ConcurrentDictionary<object, object>? FlowLocals => flow.Value?.Locals;

    public static EngineRuntime Require() =>
        Current ?? throw new InvalidOperationException("No engine is running: create an EngineRuntime (or a HeadlessHost) first.");

    public IClockSource Clock { get; }

    /// <summary>This engine's damper for repeated log lines (<see cref="Log.Damped"/>), on the engine's clock: so two
    /// engines side by side (tests) never count each other's lines, and a stepped clock steps its minutes.</summary>
    public LogDamper LogDamper { get; }
    public TimeState Time { get; }
    public IPlatformBackend Backend { get; }
    public IPreferencesStore Preferences { get; }
    public InputState Input { get; } = new();
    public WindowState Window { get; }
    public SceneSystem Scenes { get; }
    public ResourceRegistry Resources { get; } = new();
    public StartupHooks Hooks { get; } = new();
    public ApplicationState App { get; } = new();
    public RenderSystem Rendering { get; }
    public DrawList DrawList { get; } = new();
    internal World World { get; }
    internal RoutineScheduler Routines { get; }

    public bool IsRunning { get; private set; }
    public bool IsBooted => booted;
    /// <summary>Whether the last frame built and rendered a draw list (not while minimised or hidden).</summary>
    public bool FrameDrawn { get; private set; }
    /// <summary>Number of routines not yet collected (diagnostics).</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Runs the before-load hooks, loads <paramref name="firstScene"/> at once, then the after-load hooks. Start runs in the first frame.</summary>
    public void Boot(string? firstScene)
    {
        if (!TryBoot(firstScene))
            throw new InvalidOperationException($"No scene named \"{firstScene}\" is registered.");
    }

    /// <summary>
    /// Like <see cref="Boot"/>, but checks the first scene after the before-load hooks ran (they may register
    /// scenes); returns false, with nothing loaded, when no such scene exists.
    /// </summary>
    public bool TryBoot(string? firstScene)
    {
        if (booted) throw new InvalidOperationException("The engine is already booted.");
        booted = true;
        IsRunning = true;
        Hooks.RunBefore();
        if (firstScene != null && !Scenes.IsRegistered(firstScene))
        {
            IsRunning = false;
            return false;
        }
        if (firstScene != null)
        {
            Scenes.LoadNow(firstScene, LoadSceneMode.Single);
            Time.SceneLoadTime = Time.TimeAsDouble;
        }
        Hooks.RunAfter();
        return true;
    }

    /// <summary>Queues an action for the main thread (thread-safe); it runs early in the next frame.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Adds a dispatcher to the dispatch phase (after Start, before Update). Main thread only.</summary>
    public void AddDispatcher(IFrameDispatcher dispatcher)
    {
        MainThread.Check(nameof(AddDispatcher));
        if (!dispatchers.Contains(dispatcher)) dispatchers.Add(dispatcher);
    }

    public void RemoveDispatcher(IFrameDispatcher dispatcher)
    {
        MainThread.Check(nameof(RemoveDispatcher));
        dispatchers.Remove(dispatcher);
    }

    /// <summary>The thread running a frame now (0 between frames), and the one that ran the last frame.</summary>
    internal int FrameThread { get; private set; }
    internal int LastFrameThread { get; private set; }
    internal bool LastFrameOnPoolThread { get; private set; }

    /// <summary>Runs one frame (see the class notes for the order). Returns false once the engine has stopped.</summary>
    public bool RunFrame()
    {
        if (disposed || !IsRunning) return false;
        // The engine last stepped in a flow is the one its calls outside frames go to.
        Enter(flow.Value);
        var outer = frameEngine;
        frameEngine = this;
        FrameThread = LastFrameThread = Environment.CurrentManagedThreadId;
        LastFrameOnPoolThread = Thread.CurrentThread.IsThreadPoolThread;
        try { return RunFrameOnThisThread(); }
        finally { FrameThread = 0; frameEngine = outer; }
    }

    private bool RunFrameOnThisThread()
    {
        Time.BeginFrame();

        Input.BeginFrame();
        Backend.PollEvents(Input, Window);
        ApplyWindowEvents();

        while (posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { Log.Error($"[Engine] posted action threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }

        if (Scenes.HasPendingRequests)
        {
            Scenes.ApplyPending();
            Time.SceneLoadTime = Time.TimeAsDouble;
            // A scene change is when old art should become collectable: next frame, after the new scene's Start
            // and first draw, drop the cached art it did not ask for and the old scene's stale draw commands.
            Post(() =>
            {
                Resources.ReleaseUnused();
                DrawList.Trim();
                ForgetDestroyedLocals();
            });
        }

        World.RunStarts();
        RunDispatchers();
        World.RunUpdates();
        Routines.Tick();
        World.RunLateUpdates();
        Routines.TickEndOfFrame();
        World.ProcessDestroys();
        World.Compact();
        // The counts of damped log lines whose minute has passed (nothing to do on most frames).
        LogDamper.Flush();
        Log.Damping.Flush();

        // A minimised or hidden window shows nothing: skip the draw, keep everything else running.
        FrameDrawn = !Window.Minimised && !Window.Hidden;
        if (FrameDrawn)
        {
            Rendering.Build(DrawList, Window.Width, Window.Height);
            Backend.Render(DrawList);
        }

        if (App.QuitRequested) Stop();
        return IsRunning;
    }

    private void RunDispatchers()
    {
        if (dispatchers.Count == 0) return;
        // A dispatcher may remove itself (its object destroyed by what it handed out): the frame runs over a
        // snapshot, kept for the next frame so a frame allocates nothing (a nested run takes a fresh one).
        var snapshot = dispatchSnapshot ?? new List<IFrameDispatcher>();
        dispatchSnapshot = null;
        snapshot.AddRange(dispatchers);
        try
        {
            foreach (var d in snapshot)
            {
                try { d.DispatchFrame(); }
                catch (Exception ex) { Log.Error($"[Engine] dispatcher {d.GetType().Name} threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
            }
        }
        finally
        {
            snapshot.Clear();
            dispatchSnapshot = snapshot;
        }
    }

    private List<IFrameDispatcher>? dispatchSnapshot;

    private void ApplyWindowEvents()
    {
        if (Window.Focused != lastFocused)
        {
            lastFocused = Window.Focused;
            App.IsFocused = lastFocused;
            if (!lastFocused) Input.ReleaseAll();
            var f = lastFocused;
            World.ForEachActiveBehaviour(b => b.InvokeFocus(f));
            Invoke(App.focusChanged, f, "FocusChanged");
        }
        if (Window.Minimised != lastMinimised)
        {
            lastMinimised = Window.Minimised;
            App.IsPaused = lastMinimised;
            var p = lastMinimised;
            World.ForEachActiveBehaviour(b => b.InvokePause(p));
            Invoke(App.pauseChanged, p, "PauseChanged");
        }
        if (Window.CloseRequested) App.QuitRequested = true;
    }

    private static void Invoke(Action<bool>? handlers, bool value, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(value); }
            catch (Exception ex) { Log.Error($"[Engine] {what} handler threw {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    /// <summary>Quit now: OnApplicationQuit on active components, the Quitting event, then the preferences are saved.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        World.ForEachActiveBehaviour(b => b.InvokeQuit());
        if (App.quitting != null)
            foreach (var d in App.quitting.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception ex) { Log.Error($"[Engine] Quitting handler threw {ex.GetType().Name}: {ex.Message}"); }
            }
        try { Preferences.Save(); }
        catch (Exception ex) { Log.Error($"[Prefs] save on quit failed: {ex.Message}"); }
    }

    /// <summary>Stops (if running), destroys every object; it is no longer <see cref="Current"/> anywhere.</summary>
    public void Dispose()
    {
        if (disposed) return;
        var outer = frameEngine;
        frameEngine = this;
        try
        {
            if (IsRunning) Stop();
            disposed = true;
            Routines.StopEverything();
            World.DestroyAll();
        }
        catch (Exception ex) { Log.Error($"[Engine] shutdown: {ex.Message}"); }
        finally
        {
            disposed = true;
            frameEngine = outer;
            lock (scopes)
            {
                foreach (var s in scopes)
                    if (s.Engine == this)
                    {
                        s.Engine = null;
                        s.Locals.Clear();
                    }
                scopes.Clear();
            }
        }
    }
}

/// <summary>Hands out, once per frame in the dispatch phase, what other threads queued (a transport's events).</summary>
public interface IFrameDispatcher
{
    void DispatchFrame();
}

/// <summary>Runs actions on the main thread of the current engine, and checks that main-thread-only calls are made there.</summary>
public static class MainThread
{
    public static void Post(Action action) => EngineRuntime.Require().Post(action);

    /// <summary>
    /// Debug builds: throws when a main-thread-only API is called off the engine's thread, that is while a frame runs
    /// on another thread, or between frames from a pool thread when the frames run on a dedicated thread (the app's
    /// window loop). Hand-stepped engines in tests, whose frames may hop between pool threads, are checked only
    /// against a frame running at the same time.
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    public static void Check(string api)
    {
        var engine = EngineRuntime.Current;
        if (engine == null) return;
        int me = Environment.CurrentManagedThreadId;
        int frame = engine.FrameThread;
        bool wrong = frame != 0
            ? frame != me
            : engine.LastFrameThread != 0 && engine.LastFrameThread != me && !engine.LastFrameOnPoolThread && Thread.CurrentThread.IsThreadPoolThread;
        if (wrong) throw new InvalidOperationException(api + " is main thread only; it was called on thread " + me + ".");
    }
}
