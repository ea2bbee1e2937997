using System.Security.Cryptography;
using System.Text;
using Tarvel.Engine;

namespace Tarvel.Lobby;

/// <summary>The stable device id: SHA-256 of model + "_" + name, in lower-case hex.</summary>
public static class GenerateDeviceIdClass
{
    public const string PreferenceKey = "deviceid";

    public static string GenerateUniqueIdentifier1()
    {
        var platform = DevicePlatform.Current;
        string id = HashIdentity(platform.DeviceModel, platform.DeviceName);
        PlayerPrefs.SetString(PreferenceKey, id);
        return id;
    }

    public static string HashIdentity(string? model, string? name)
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes((model ?? "") + "_" + (name ?? "")));
        return Convert.ToHexStringLower(digest);
    }
}

/// <summary>
/// The app's short transient message. On the desktop it goes to the in-window toast overlay
/// (when one is installed) and to the log.
/// </summary>
public static class AndroidToastMsg
{
    /// <summary>Shows a toast in the window; set by the UI layer. Null: the log line only.</summary>
    public static Action<string>? Presenter { get; set; }

    /// <summary>Raised for every toast (tests and diagnostics).</summary>
    public static event Action<string>? Shown;

    public static void ShowAndroidToastMessage(string? message)
    {
        string text = message ?? "";
        Log.Info("[Toast] " + text);
        try
        {
            Presenter?.Invoke(text);
        }
        catch (Exception ex)
        {
            Log.Error("[Toast] The toast overlay failed: " + ex.Message);
        }
        Shown?.Invoke(text);
    }
}
