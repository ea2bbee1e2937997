/*
 * Loads the signing key and token lifetime from a JSON file, replacing whichever value is missing
 * or unusable. The parsed object is edited in place, so other properties survive a rewrite. The
 * file is written only when a value was replaced; otherwise just its permissions are reapplied.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Auth;

/// <summary>Per-installation settings kept in the data folder. The token signing key is generated on first start
/// and the file is readable by its owner only.</summary>
public sealed class ServerSettings
{
    public const string FileName = "server-settings.json";

    public required byte[] TokenSigningKey { get; init; }
    public required TimeSpan TokenLifetime { get; init; }

    public static ServerSettings LoadOrCreate(string dataDirectory, TimeSpan? lifetimeOverride, Action<string> log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        JsonObject? json = null;
        if (File.Exists(path))
        {
            try
            {
                json = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            }
            catch (JsonException)
            {
                log("[Settings] " + path + " is not valid JSON; a new signing key is generated.");
            }
        }
        // A missing file, broken JSON and a root that is not an object all arrive here as null and
        // continue with empty settings.
        json ??= new JsonObject();

        bool changed = false;
        byte[]? key = null;
        if (json["tokenSigningKey"] is JsonValue kv && kv.TryGetValue(out string? keyText))
        {
            try
            {
                key = Convert.FromBase64String(keyText);
            }
            catch (FormatException)
            {
                key = null;
            }
        }
        // Replacing the key makes tokens signed with the old one fail their signature check.
        if (key is null || key.Length < 32)
        {
            key = RandomNumberGenerator.GetBytes(64);
            json["tokenSigningKey"] = Convert.ToBase64String(key);
            changed = true;
        }
        double minutes = 720;
        if (json["tokenLifetimeMinutes"] is JsonValue lv && lv.TryGetValue(out double m) && m > 0 && double.IsFinite(m)) minutes = m;
        else
        {
            json["tokenLifetimeMinutes"] = minutes;
            changed = true;
        }
        if (changed) WriteOwnerOnly(path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        else RestrictToOwner(path);
        // The override applies to the returned settings only; the file keeps its own minutes.
        return new ServerSettings { TokenSigningKey = key, TokenLifetime = lifetimeOverride ?? TimeSpan.FromMinutes(minutes) };
    }

    private static void WriteOwnerOnly(string path, string text)
    {
        // The text is completed under a temporary name and then moved, so a failed write leaves
        // the previous settings in place.
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
        }
        // The create mode applies only to a newly created file, so a leftover temporary file needs
        // its permissions set here.
        RestrictToOwner(temp);
        File.Move(temp, path, overwrite: true);
    }

    private static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
