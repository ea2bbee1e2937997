namespace Tarvel.Session;

/// <summary>
/// Where a remembered password may be kept. A phone has a protected store for it; this desktop build has none it
/// could trust, so a password lives in the process's memory only and is gone when the app closes. Nothing here ever
/// writes a password to the preferences or any other file. Main thread only.
/// </summary>
public static class ProtectedCredentials
{
    // Per engine (one in the app), so tests running side by side never read each other's.
    private static readonly Tarvel.Engine.EngineLocal<Dictionary<string, string>> store = new(() => new(StringComparer.Ordinal));
    private static Dictionary<string, string> values => store.Value;

    public static void Set(string name, string? value)
    {
        if (string.IsNullOrEmpty(value)) values.Remove(name);
        else values[name] = value;
    }

    public static string? Get(string name) => values.TryGetValue(name, out var value) ? value : null;

    public static void Delete(string name) => values.Remove(name);

    internal static void ClearForTests() => values.Clear();
}
