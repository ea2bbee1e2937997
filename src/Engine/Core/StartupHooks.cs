using System.Reflection;

namespace Tarvel.Engine;

public enum RuntimeInitializeLoadType { BeforeSceneLoad, AfterSceneLoad }

/// <summary>Marks a static parameterless method to run once per engine start, before or after the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RuntimeInitializeOnLoadAttribute(RuntimeInitializeLoadType loadType = RuntimeInitializeLoadType.AfterSceneLoad) : Attribute
{
    public RuntimeInitializeLoadType LoadType { get; } = loadType;
}

/// <summary>Start-up hooks of one engine: registered explicitly or found on static methods by attribute.</summary>
public sealed class StartupHooks
{
    private readonly List<(RuntimeInitializeLoadType when, string name, Action run)> hooks = new();
    private bool beforeRan, afterRan;

    public void Register(RuntimeInitializeLoadType when, Action hook, string? name = null) =>
        hooks.Add((when, name ?? hook.Method.Name, hook));

    public int Count => hooks.Count;

    /// <summary>Adds every [RuntimeInitializeOnLoad] method and [SceneBuilder] of the given assemblies.</summary>
    public void Discover(IEnumerable<Assembly> assemblies, SceneSystem? scenes) => Add(StartupDiscovery.Scan(assemblies), scenes);

    /// <summary>Adds what a scan found (in the order found); scene builders only when <paramref name="scenes"/> is given.</summary>
    public void Add(StartupDiscovery found, SceneSystem? scenes)
    {
        foreach (var (when, name, run) in found.Hooks) Register(when, run, name);
        if (scenes == null) return;
        foreach (var (scene, build) in found.Builders) scenes.Register(scene, build);
    }

    /// <summary>Loaded assemblies plus those the entry assembly references, without framework and test-runner ones.</summary>
    public static IEnumerable<Assembly> CandidateAssemblies()
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry != null)
            foreach (var name in entry.GetReferencedAssemblies())
                if (!IsFramework(name.Name))
                    try { Assembly.Load(name); } catch { /* optional reference */ }
        return AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && !IsFramework(a.GetName().Name));
    }

    private static bool IsFramework(string? name) =>
        name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name.StartsWith("xunit", StringComparison.Ordinal) || name is "mscorlib" or "netstandard" or "Raylib-cs" || name.StartsWith("testhost", StringComparison.Ordinal);

    internal void RunBefore() { if (beforeRan) return; beforeRan = true; Run(RuntimeInitializeLoadType.BeforeSceneLoad); }
    internal void RunAfter() { if (afterRan) return; afterRan = true; Run(RuntimeInitializeLoadType.AfterSceneLoad); }

    private void Run(RuntimeInitializeLoadType when)
    {
        foreach (var (w, name, run) in hooks.ToArray())
        {
            if (w != when) continue;
            try { run(); }
            catch (Exception ex) { Log.Error($"[Engine] start-up hook {name} threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}

/// <summary>
/// The [RuntimeInitializeOnLoad] hooks and [SceneBuilder] methods of some assemblies. A scan reads every static
/// method's attributes, which costs a large assembly some milliseconds, so a host may run it on another thread
/// while its window opens and hand the result to the engine.
/// </summary>
public sealed class StartupDiscovery
{
    internal List<(RuntimeInitializeLoadType When, string Name, Action Run)> Hooks { get; } = new();
    internal List<(string Scene, SceneBuilder Build)> Builders { get; } = new();

    /// <summary>Scans now, on the calling thread (any thread).</summary>
    public static StartupDiscovery Scan(IEnumerable<Assembly> assemblies)
    {
        var found = new StartupDiscovery();
        foreach (var asm in assemblies.Distinct())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var hook = m.GetCustomAttribute<RuntimeInitializeOnLoadAttribute>();
                if (hook != null)
                {
                    if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition)
                        Log.Warn($"[Engine] start-up hook {type.Name}.{m.Name} must take no parameters; skipped");
                    else found.Hooks.Add((hook.LoadType, $"{type.FullName}.{m.Name}", m.CreateDelegate<Action>()));
                }
                foreach (var sb in m.GetCustomAttributes<SceneBuilderAttribute>())
                {
                    var ps = m.GetParameters();
                    if (ps.Length != 1 || ps[0].ParameterType != typeof(Scene) || m.ReturnType != typeof(void))
                        Log.Warn($"[Engine] scene builder {type.Name}.{m.Name} must be void (Scene); skipped");
                    else found.Builders.Add((sb.SceneName, m.CreateDelegate<SceneBuilder>()));
                }
            }
        }
        return found;
    }

    /// <summary>Scans on the thread pool (default: <see cref="StartupHooks.CandidateAssemblies"/>).</summary>
    public static Task<StartupDiscovery> ScanAhead(IEnumerable<Assembly>? assemblies = null) =>
        Task.Run(() => Scan(assemblies ?? StartupHooks.CandidateAssemblies()));
}
