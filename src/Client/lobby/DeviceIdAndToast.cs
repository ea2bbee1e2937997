using System.Security.Cryptography;
using System.Text;
using Tarvel.Engine;
using Tarvel.Engine.UI;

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
/// The app's short transient message. On the desktop it is the engine's in-window toast, which
/// logs it as "[Toast] …" and records it in <see cref="Toast.History"/>.
/// </summary>
public static class AndroidToastMsg
{
    /// <summary>The in-window toast (the default presenter).</summary>
    public static readonly Action<string> InWindow = text => Toast.Show(text);

    /// <summary>Shows a toast; the engine's in-window toast unless replaced. Null: the log line only.</summary>
    public static Action<string>? Presenter { get => presenterSlot.Value; set => presenterSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<Action<string>?> presenterSlot = new(InWindow);

    /// <summary>Raised for every toast (tests and diagnostics).</summary>
    public static event Action<string>? Shown { add => shown.Value += value; remove => shown.Value -= value; }
    private static readonly Tarvel.Engine.EngineLocal<Action<string>?> shown = new();

    public static void ShowAndroidToastMessage(string? message)
    {
        string text = message ?? "";
        var presenter = Presenter;
        // The in-window toast logs the line itself.
        if (!ReferenceEquals(presenter, InWindow)) Log.Info("[Toast] " + text);
        try
        {
            presenter?.Invoke(text);
        }
        catch (Exception ex)
        {
            Log.Error("[Toast] The toast overlay failed: " + ex.Message);
        }
        shown.Value?.Invoke(text);
    }
}
