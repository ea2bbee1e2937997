/*
 * Keeps small typed settings in memory and, in the file-backed store, in a JSON file in the user's
 * config folder. Game code calls the static facade, which forwards to the current engine's store.
 * The file store inherits the in-memory reads and writes, loads its values while being
 * constructed, and writes them back as a whole when saved. One lock guards the values and the
 * unsaved-changes flag, while disk writes run outside it. The path helpers supply the per-app
 * folders and must be given the app name before a default path is taken.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Engine;

/// <summary>Typed key-value store. A key holds one value of one type; reading it as another type gives the caller's default.</summary>
public interface IPreferencesStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to storage (no-op for the in-memory store).</summary>
    void Save();
}

/// <summary>In-memory store; the base of the file store.</summary>
public class MemoryPreferences : IPreferencesStore
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards both values and dirty; hold it for any access to either, in derived classes too.
    /// </summary>
    protected readonly object gate = new();
    protected bool dirty;

    /// <summary>
    /// The boxed value must be exactly an int, with no conversion: after SetFloat("points", 3f),
    /// GetInt("points", 7) gives 7. The float and string getters follow the same rule.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) { lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public float GetFloat(string key, float defaultValue = 0f) { lock (gate) return values.TryGetValue(key, out var v) && v is float f ? f : defaultValue; }
    public string GetString(string key, string defaultValue = "") { lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards and the value still matches
    /// the string case when read and saved.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? "");
    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }
    /// <summary>
    /// Removing a key that isn't there leaves dirty as it was.
    /// </summary>
    public void DeleteKey(string key) { lock (gate) dirty |= values.Remove(key); }
    public void DeleteAll() { lock (gate) { dirty |= values.Count > 0; values.Clear(); } }
    /// <summary>
    /// Copied under the lock, so a caller can walk the result while other threads change the store.
    /// </summary>
    public IReadOnlyCollection<string> Keys { get { lock (gate) return values.Keys.ToArray(); } }
    public virtual void Save() { lock (gate) dirty = false; }

    /// <summary>
    /// Replaces whatever the key held, even a value of another type, and marks the store dirty even
    /// if the value is equal.
    /// </summary>
    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) { values[key] = value; dirty = true; }
    }
}

/// <summary>
/// The store kept as a JSON file, e.g. {"auth_token":{"s":"…"},"points":{"f":12.5},"deviceid":{"i":3}}.
/// Writes go to a temporary file in the same folder that is then renamed over the old one, so a crash
/// never leaves half a file; the file is owner-only (0600) in an owner-only folder (0700).
/// </summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    public JsonFilePreferences(string path)
    {
        // Made absolute once, so a later change of working directory doesn't move the file.
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    /// <summary>$XDG_CONFIG_HOME/&lt;app&gt;/prefs.json, else ~/.config/&lt;app&gt;/prefs.json (see <see cref="UserPaths.AppFolderName"/>).</summary>
    public static string DefaultPath => Path.Combine(UserPaths.ConfigDirectory, "prefs.json");

    /// <summary>
    /// A missing file means an empty store. One bad entry is skipped with a warning; a file that
    /// can't be read or parsed as an object empties the store and is replaced through Save. Loaded
    /// values don't set dirty, as they match the file.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath, Encoding.UTF8)) as JsonObject
                       ?? throw new JsonException("top level is not an object");
            lock (gate)
            {
                foreach (var (key, node) in root)
                {
                    if (node is not JsonObject entry || entry.Count != 1) { Log.Warn($"[Prefs] skipped malformed entry \"{key}\""); continue; }
                    var (kind, v) = entry.First();
                    // Each arm boxes its own type, which the getters later test for. {"i":12.5}
                    // matches no arm, because 12.5 isn't an int, and gives null; {"f":"NaN"} fails
                    // the number arm and is parsed by the text one.
                    object? value = kind switch
                    {
                        "i" when v is JsonValue jv && jv.TryGetValue<int>(out var i) => i,
                        "f" when v is JsonValue jv && jv.TryGetValue<float>(out var f) => f,
                        "f" when v is JsonValue jv && jv.TryGetValue<string>(out var fs) && float.TryParse(fs, NumberStyles.Float, CultureInfo.InvariantCulture, out var f2) => f2,
                        "s" when v is JsonValue jv && jv.TryGetValue<string>(out var s) => s,
                        _ => null,
                    };
                    if (value == null) { Log.Warn($"[Prefs] skipped malformed entry \"{key}\""); continue; }
                    values[key] = value;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Error($"[Prefs] preferences file {FilePath} is unreadable ({ex.GetType().Name}: {ex.Message}); starting with empty preferences");
            // Entries already read are dropped too, so a failed load never leaves a partial set.
            lock (gate) { values.Clear(); dirty = true; }
            Save();
        }
    }

    /// <summary>
    /// Takes the text under the lock and writes it after releasing it, so getters and setters don't
    /// wait for the disk. IO and access errors are logged, not thrown.
    /// </summary>
    public override void Save()
    {
        string text;
        lock (gate)
        {
            var root = new JsonObject();
            foreach (var (k, v) in values)
            {
                // JSON has no number for NaN or infinity, so those floats are written as text:
                // positive infinity becomes {"f":"Infinity"}, which Load parses back.
                root[k] = v switch
                {
                    int i => new JsonObject { ["i"] = i },
                    float f when float.IsFinite(f) => new JsonObject { ["f"] = f },
                    float f => new JsonObject { ["f"] = f.ToString("R", CultureInfo.InvariantCulture) },
                    string s => new JsonObject { ["s"] = s },
                    _ => null,
                };
            }
            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Cleared together with taking the snapshot: a value set during the write marks the
            // store dirty again and waits for the next Save.
            dirty = false;
        }
        try { WriteAtomically(FilePath, text); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Prefs] could not save preferences to {FilePath}: {ex.Message}");
            // The values didn't reach the file, so they count as unsaved again.
            lock (gate) dirty = true;
        }
    }

    public bool IsDirty { get { lock (gate) return dirty; } }

    internal static void WriteAtomically(string path, string text)
    {
        var dir = Path.GetDirectoryName(path)!;
        UserPaths.EnsurePrivateDirectory(dir);
        // The same folder keeps the move a rename within one file system; the process id and GUID
        // keep concurrent writers off each other's temporary files.
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // Set at creation, so the text is never in a file with wider permissions. The property
        // isn't supported on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(temp, options))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes);
                // The data must be on disk before the rename, or a crash could leave the final
                // name pointing at incomplete content. The stream also has to be closed before the
                // move.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch
        {
            try { File.Delete(temp); } catch { /* best effort */ }
            throw;
        }
    }
}

/// <summary>Folders of the signed-in user for this app.</summary>
public static class UserPaths
{
    private static volatile string appFolderName = "app";

    /// <summary>The app's folder under the user's config and data folders, and its log's name; the app sets it first thing.</summary>
    public static string AppFolderName
    {
        get => appFolderName;
        // The name is joined into paths, so blanks, separators, "." and ".." are refused, and the
        // old name stays. Stores already constructed keep their path.
        set => appFolderName = string.IsNullOrWhiteSpace(value) || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || value is "." or ".."
            ? throw new ArgumentException("not a folder name: " + value)
            : value;
    }

    /// <summary>$XDG_CONFIG_HOME/&lt;app&gt; (absolute values only), else ~/.config/&lt;app&gt;.</summary>
    public static string ConfigDirectory => Path.Combine(XdgBase("XDG_CONFIG_HOME", ".config"), AppFolderName);

    /// <summary>$XDG_DATA_HOME/&lt;app&gt;, else ~/.local/share/&lt;app&gt;: logs and other app data.</summary>
    public static string DataDirectory => Path.Combine(XdgBase("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolderName);

    /// <summary>$XDG_CACHE_HOME/&lt;app&gt;, else ~/.cache/&lt;app&gt;: what can be made again (kept on disk, not in a
    /// temporary folder that may live in memory).</summary>
    public static string CacheDirectory => Path.Combine(XdgBase("XDG_CACHE_HOME", ".cache"), AppFolderName);

    public static string LogFile => Path.Combine(DataDirectory, AppFolderName + ".log");

    /// <summary>
    /// A relative value such as "cfg" is ignored in favour of the folder under home. Without a
    /// known home, HOME is tried, then the current directory.
    /// </summary>
    private static string XdgBase(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value)) return value;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, fallbackUnderHome);
    }

    /// <summary>Creates the folder as 0700 (and tightens an existing one).</summary>
    public static void EnsurePrivateDirectory(string dir)
    {
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(dir); return; }
        // Only extra permission bits trigger the change: 0755 becomes 0700, while 0500 stays as it
        // is.
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, Private);
        else if ((File.GetUnixFileMode(dir) & ~Private) != 0) File.SetUnixFileMode(dir, Private);
    }
}

/// <summary>Static preferences facade for game code; works on the current engine's store.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call, so the facade follows the current engine instead of holding on to an
    /// old store.
    /// </summary>
    private static IPreferencesStore P => EngineRuntime.Require().Preferences;
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    /// <summary>
    /// The setters and deletes above change memory only; with the file store, they reach disk
    /// through this call.
    /// </summary>
    public static void Save() => P.Save();
}
