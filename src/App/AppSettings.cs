/*
 * Reads the optional JSON settings file into an immutable object whose values Main uses where the
 * command line gave none. Load parses the file, then takes each property on its own through
 * ReadString and ReadInt, so one unusable value falls back without losing the others. Problems go
 * to the log delegate.
 */
using System.Text.Json;

namespace Tarvel.App;

/// <summary>
/// Optional machine settings (JSON): {"backend": "https://…", "windowWidth": 1280, "windowHeight": 720, "font": "/path/font.ttf", "msaa": true}.
/// A missing file means defaults; a broken one is reported and ignored, never fatal.
/// </summary>
public sealed class AppSettings
{
    public string? Backend { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public string? FontFile { get; init; }
    /// <summary>4× multisampling; null when the file does not say (on, except on a software GL renderer).</summary>
    public bool? Msaa { get; init; }

    public static string DefaultPath() => Path.Combine(Tarvel.Engine.UserPaths.ConfigDirectory, "settings.json");

    public static AppSettings Load(string path, Action<string> log)
    {
        if (!File.Exists(path)) return new AppSettings();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // TryGetProperty throws InvalidOperationException on anything but an object, and the
            // catch below does not cover that type.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log($"[Settings] {path} is not a JSON object; using defaults");
                return new AppSettings();
            }
            var root = doc.RootElement;
            var defaults = new AppSettings();
            string? backend = null;
            var backendText = ReadString(root, "backend");
            if (backendText != null)
            {
                // Caught here because the outer filter leaves ArgumentException out; only the
                // address is dropped and the rest of the file still counts.
                try { backend = AppOptions.ValidateBackend(backendText); }
                catch (ArgumentException e) { log($"[Settings] ignoring backend: {e.Message}"); }
            }
            var width = ReadInt(root, "windowWidth", defaults.WindowWidth);
            var height = ReadInt(root, "windowHeight", defaults.WindowHeight);
            // The size is kept or dropped as a pair: 100x900 becomes 1280x720, not 1280x900.
            if (width is < 320 or > 16384 || height is < 200 or > 16384)
            {
                log($"[Settings] ignoring window size {width}x{height}");
                (width, height) = (defaults.WindowWidth, defaults.WindowHeight);
            }
            return new AppSettings
            {
                Backend = backend,
                WindowWidth = width,
                WindowHeight = height,
                FontFile = ReadString(root, "font"),
                Msaa = root.TryGetProperty("msaa", out var m) && m.ValueKind is JsonValueKind.True or JsonValueKind.False ? m.GetBoolean() : null,
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log($"[Settings] could not read {path} ({e.Message}); using defaults");
            return new AppSettings();
        }
    }

    /// <summary>
    /// A missing, non-string or blank value gives null without a log line. Names match
    /// case-sensitively.
    /// </summary>
    static string? ReadString(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())
            ? v.GetString()
            : null;

    /// <summary>
    /// Text such as "1280", a fraction such as 1280.5 or a number beyond int yields the fallback,
    /// silently.
    /// </summary>
    static int ReadInt(JsonElement root, string name, int fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : fallback;
}
