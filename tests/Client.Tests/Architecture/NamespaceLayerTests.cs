using System.Reflection;
using System.Reflection.Emit;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Architecture;

/// <summary>
/// The client's areas (session, ui, lobby, account, games...) depend on one another in one direction only.
/// Dependencies are read from the compiled client (signatures, attributes and every type, method and field a method
/// body names, so a fully qualified name is not missed) and from the sources' <c>using</c> directives (the compiler
/// copies constants into their users, so only the directive shows that a file reads another area's constant).
/// </summary>
public sealed class NamespaceLayerTests
{
    private static readonly Assembly Client = typeof(LobbyWidgets).Assembly;

    // Namespace → area. Namespaces follow folders except where the system's own names fix one (see
    // ARCHITECTURE.md, "Folder → namespace"); the first matching prefix wins.
    private static readonly (string Namespace, string Area)[] Areas =
    [
        ("Tarvel.UI", "ui"),
        ("Tarvel.Lobby.Side", "side"),
        ("Tarvel.Lobby", "lobby"), ("LobbyScripts", "lobby"), ("Com.Kolvix.WebUtils", "lobby"),
        ("Tarvel.Account", "account"), ("Accountscript", "account"), ("Receivable", "account"), ("Com.Kolvix.Frontend.Data", "account"),
        ("Tarvel.Games.Runtime", "session"), // the shared round helpers in session/rounds
        ("Tarvel.Games", "games"),
        // The older tables stand above games/ and account/ (they use the table kit and the wallet's stakes); their
        // shared core (the room link, saves and forms, the records the Parts name) stays beside ui/.
        ("Tarvel.Legacy.Tables", "legacy-tables"), ("Tarvel.Legacy.AndarBahar", "legacy-tables"),
        ("Tarvel.Legacy.Roulette", "legacy-tables"), ("Tarvel.Legacy.Velkora", "legacy-tables"),
        ("Tarvel.Legacy", "legacy"),
        ("Pivora.GamePlay", "legacy-tables"), // the older wheel's controller, its scene and its timer screen
        ("Brenvik.GamePlay", "legacy-tables"), ("VelkoraLegacy", "legacy-tables"), // the older triple screen and its oldest layer
        ("AndarBahar", "legacy"), ("Shared", "legacy"), ("PivoraClasses", "legacy"), ("Pivora", "legacy"),
        ("PivoraSocketClasses", "legacy"), ("RouletteScripts", "legacy"), ("Brenvik", "legacy"), ("Triple_Util", "legacy"),
        ("Tarvel.Networking", "session"), ("Tarvel.Session", "session"), ("Tarvel.Display", "session"), ("Tarvel.Audio", "session"),
        ("PellumoPlugin", "session"), ("VrelFramework", "session"), ("UIAddons", "session"),
        ("Tarvel.Dev", "dev"),
        ("Tarvel", "app"),
    ];

    // The global namespace holds types of several areas (names the system fixes): each is placed by its file's folder.
    private static readonly Lazy<Dictionary<string, string>> GlobalTypes = new(() =>
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var declaration = new System.Text.RegularExpressions.Regex(@"^\s*(?:(?:public|internal|static|sealed|abstract|partial|readonly)\s+)*(?:class|struct|record|interface|enum)\s+(\w+)",
            System.Text.RegularExpressions.RegexOptions.Multiline);
        foreach (var (relative, text) in ClientSources())
        {
            // A file-scoped namespace holds no global type; a file with namespace blocks may hold both.
            if (System.Text.RegularExpressions.Regex.IsMatch(text, @"^\s*namespace\s+[\w.]+\s*;", System.Text.RegularExpressions.RegexOptions.Multiline)) continue;
            foreach (System.Text.RegularExpressions.Match m in declaration.Matches(text)) map.TryAdd(m.Groups[1].Value, FolderArea(relative));
        }
        return map;
    });

    private static string? AreaOf(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        if (t.Assembly != Client || t.Name.StartsWith('<')) return null;
        if (t.Namespace == null) return GlobalTypes.Value.TryGetValue(t.Name.Split('`')[0], out var a) ? a : "unmapped:global." + t.Name;
        return AreaOfNamespace(t.Namespace);
    }

    private static string AreaOfNamespace(string ns)
    {
        // Each table is an area of its own ("table:<name>"), the shared table layer another, the catalogue "games".
        if (ns.StartsWith("Tarvel.Games.", StringComparison.Ordinal) && ns.Split('.')[2] != "Runtime")
            return GamesFolderArea(ns.Split('.')[2].ToLowerInvariant());
        foreach (var (prefix, area) in Areas)
            if (ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal)) return area;
        return "unmapped:" + ns;
    }

    [Fact]
    public void Every_client_namespace_belongs_to_an_area()
    {
        var unmapped = ClientTypes().Select(AreaOf).OfType<string>().Where(a => a.StartsWith("unmapped:", StringComparison.Ordinal)).Distinct();
        Assert.Empty(unmapped);
    }

    [Fact]
    public void The_areas_form_no_cycle()
    {
        var edges = AreaEdges();
        var areas = edges.Keys.SelectMany(e => new[] { e.From, e.To }).Distinct().ToList();
        // Two areas are in one cycle when each reaches the other; each such group is reported once, with its edges.
        var reach = areas.ToDictionary(a => a, a => Reachable(edges, a));
        var groups = areas.Select(a => areas.Where(b => reach[a].Contains(b) && reach[b].Contains(a)).OrderBy(b => b, StringComparer.Ordinal).ToList())
            .Where(g => g.Count > 1).Select(g => string.Join(" ⇄ ", g)).Distinct().ToList();
        var report = groups.Select(g => g + ":\n  " + string.Join("\n  ", edges
            .Where(e => g.Split(" ⇄ ").Contains(e.Key.From) && g.Split(" ⇄ ").Contains(e.Key.To))
            .Select(e => e.Key.From + " → " + e.Key.To + " (" + e.Value + ")")));
        Assert.True(groups.Count == 0, "namespace cycles:\n" + string.Join("\n", report));
    }

    // The layers, bottom first: an area uses only areas of lower layers (ARCHITECTURE.md, "Layers"). Every table
    // ("table:<name>") is on the tables' layer, so no table uses another, and the shared table layer uses none.
    private static readonly string[][] Layers =
    [
        ["session"],
        ["ui", "legacy"],
        ["games-shared"],
        ["games-placeholders"],
        ["table:", "account"],
        ["games"],
        ["legacy-tables"],
        ["lobby"],
        ["side"],
        ["dev", "app"],
    ];

    [Fact]
    public void Every_area_uses_only_the_layers_below_it()
    {
        int Layer(string area) => Array.FindIndex(Layers, l => l.Contains(area.StartsWith("table:", StringComparison.Ordinal) ? "table:" : area));
        var wrong = AreaEdges().Where(e => Layer(e.Key.From) < 0 || Layer(e.Key.To) < 0 || Layer(e.Key.From) <= Layer(e.Key.To))
            .Select(e => e.Key.From + " → " + e.Key.To + ": " + e.Value).ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Area → area, with one type pair (or a file's directive) that shows it.</summary>
    private static Dictionary<(string From, string To), string> AreaEdges()
    {
        var edges = new Dictionary<(string, string), string>();
        foreach (var type in ClientTypes())
        {
            var from = AreaOf(type)!;
            foreach (var used in References(type))
            {
                var to = AreaOf(used);
                if (to == null || to == from) continue;
                edges.TryAdd((from, to), Name(type) + " uses " + Name(used));
            }
        }
        foreach (var (from, to, file) in DirectiveEdges()) edges.TryAdd((from, to), file + " has using " + to);
        return edges;
    }

    /// <summary>A source file's area is its first folder under src/Client (lobby/side its own); a directive's is its namespace's.</summary>
    private static IEnumerable<(string From, string To, string File)> DirectiveEdges()
    {
        var clientNamespaces = ClientTypes().Select(t => t.Namespace).OfType<string>().ToHashSet(StringComparer.Ordinal);
        var clientTypes = ClientTypes().Where(t => t.Namespace != null && t.FullName != null)
            .ToDictionary(t => t.FullName!.Replace('+', '.'), t => t.Namespace, StringComparer.Ordinal);
        var directive = new System.Text.RegularExpressions.Regex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;",
            System.Text.RegularExpressions.RegexOptions.Multiline);
        foreach (var (relative, text) in ClientSources())
        {
            var from = FolderArea(relative);
            foreach (System.Text.RegularExpressions.Match m in directive.Matches(text))
            {
                var name = m.Groups[1].Value;
                // "using static Ns.Type;" names a type: its namespace counts.
                var ns = clientNamespaces.Contains(name) ? name : clientTypes.GetValueOrDefault(name);
                if (ns == null) continue;
                var to = AreaOfNamespace(ns);
                if (to != from) yield return (from, to, relative);
            }
        }
    }

    private static readonly Dictionary<string, string> Folders = new(StringComparer.Ordinal)
    {
        ["session"] = "session", ["ui"] = "ui", ["legacy/shared"] = "legacy", ["legacy/pivora/SpinWheelWithoutPlugin.cs"] = "legacy",
        ["legacy"] = "legacy-tables", ["games"] = "games", ["account"] = "account",
        ["lobby"] = "lobby", ["lobby/side"] = "side", ["dev"] = "dev", ["app"] = "app",
    };

    // A table's folder where its namespace names it otherwise.
    private static readonly Dictionary<string, string> TableFolders = new(StringComparer.Ordinal)
    {
        ["roulette"] = "larrimo", ["sevenupdown"] = "sevenupdowncards",
    };

    // A folder under games/ (or a namespace under Tarvel.Games, lower-cased): the shared table layer, the placeholder
    // games' visual base (the visual-only tables stand on it), or a table.
    private static string GamesFolderArea(string name) => name switch
    {
        "shared" => "games-shared",
        "placeholders" => "games-placeholders",
        _ => "table:" + TableFolders.GetValueOrDefault(name, name),
    };

    private static string FolderArea(string relative)
    {
        var parts = relative.Split('/');
        if (parts.Length > 2 && parts[0] == "games") return GamesFolderArea(parts[1]);
        // The older tables' shared core (and the older spinner the roulette switches off) sit below the tables.
        var folder = relative.StartsWith("lobby/side/", StringComparison.Ordinal) ? "lobby/side"
            : relative.StartsWith("legacy/shared/", StringComparison.Ordinal) ? "legacy/shared"
            : relative == "legacy/pivora/SpinWheelWithoutPlugin.cs" ? relative
            : relative.Split('/')[0];
        Assert.True(Folders.TryGetValue(folder, out var area), relative + " lies in no known area folder");
        return area!;
    }

    /// <summary>Every source file of the client: its path under src/Client and its text.</summary>
    private static IEnumerable<(string Relative, string Text)> ClientSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tarvel.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var root = Path.Combine(dir!.FullName, "src", "Client");
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            yield return (relative, File.ReadAllText(file));
        }
    }

    private static HashSet<string> Reachable(Dictionary<(string From, string To), string> edges, string start)
    {
        var seen = new HashSet<string>();
        var stack = new Stack<string>([start]);
        while (stack.Count > 0)
        {
            var at = stack.Pop();
            foreach (var (f, t) in edges.Keys)
                if (f == at && seen.Add(t)) stack.Push(t);
        }
        return seen;
    }

    private static string Name(Type t) => t.DeclaringType != null ? Name(t.DeclaringType) + "+" + t.Name : (t.Namespace ?? "global") + "." + t.Name;

    private static IEnumerable<Type> ClientTypes()
    {
        Type[] types;
        try { types = Client.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
        // The compiler's own helpers (collection expressions, fixed buffers...) sit in the global namespace of no area.
        return types.Where(t => !(t.DeclaringType == null && t.Name.StartsWith('<')));
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
                                          BindingFlags.Instance | BindingFlags.Static;

    private static HashSet<Type> References(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t == null || t.IsGenericParameter) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (!found.Add(t)) return;
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Add(a);
        }
        void AddAttributes(IEnumerable<CustomAttributeData> attributes)
        {
            foreach (var a in attributes) Add(a.AttributeType);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        AddAttributes(type.CustomAttributes);
        foreach (var f in type.GetFields(Declared)) { Add(f.FieldType); AddAttributes(f.CustomAttributes); }
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            AddAttributes(m.CustomAttributes);
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var member in BodyMembers(type, m))
            {
                switch (member)
                {
                    case Type t: Add(t); break;
                    case MethodBase callee:
                        Add(callee.DeclaringType);
                        if (callee is MethodInfo { IsGenericMethod: true } g) foreach (var a in g.GetGenericArguments()) Add(a);
                        break;
                    case FieldInfo field: Add(field.DeclaringType); break;
                }
            }
        }
        return found;
    }

    private static readonly OpCode[] OneByte = new OpCode[0x100], TwoByte = new OpCode[0x100];

    static NamespaceLayerTests()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            var value = (ushort)op.Value;
            if (value < 0x100) OneByte[value] = op;
            else if ((value & 0xFF00) == 0xFE00) TwoByte[value & 0xFF] = op;
        }
    }

    /// <summary>The types, methods and fields a method body names.</summary>
    private static IEnumerable<MemberInfo> BodyMembers(Type type, MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
        var methodArgs = method is MethodInfo { IsGenericMethod: true } ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            var op = il[i] == 0xFE ? TwoByte[il[++i]] : OneByte[il[i]];
            i++;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                {
                    int token = BitConverter.ToInt32(il, i);
                    i += 4;
                    MemberInfo? member;
                    try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { member = null; }
                    if (member != null) yield return member;
                    break;
                }
                default: i += 4; break;
            }
        }
    }
}
