using Tarvel.Engine;

namespace Tarvel.Lobby;

public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

public readonly record struct LocationFix(float Latitude, float Longitude, float HorizontalAccuracy);

/// <summary>
/// What the sign-in road needs of the device: runtime permissions, the location service, the
/// settings pages, reachability and the device's identity facts. The desktop has no runtime
/// permissions; tests script one of their own.
/// </summary>
public interface IDevicePlatform
{
    bool HasPermission(string permission);
    /// <summary>Shows the system prompt; the answer is seen later through <see cref="HasPermission"/>.</summary>
    void RequestPermission(string permission);
    bool IsLocationEnabledByUser { get; }
    void StartLocation(float desiredAccuracyMetres, float updateDistanceMetres);
    LocationServiceStatus LocationStatus { get; }
    LocationFix LastLocation { get; }
    void StopLocation();
    /// <summary>Opens this app's settings page; throws when it cannot.</summary>
    void OpenApplicationSettings();
    /// <summary>Opens the system's location settings; throws when it cannot.</summary>
    void OpenLocationSettings();
    bool HasInternetReachability { get; }
    string DeviceModel { get; }
    string DeviceName { get; }
    /// <summary>May throw when the identifier cannot be read.</summary>
    string Manufacturer { get; }
    /// <summary>May throw when the identifier cannot be read.</summary>
    string AndroidId { get; }
    string OperatingSystem { get; }
}

/// <summary>The platform the lobby code asks; the desktop one unless a host or a test sets another.</summary>
public static class DevicePlatform
{
    private static IDevicePlatform? current { get => currentSlot.Value; set => currentSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<IDevicePlatform?> currentSlot = new();

    public static IDevicePlatform Current
    {
        get => current ??= new DesktopDevicePlatform();
        set => current = value;
    }

    public const string PhoneStatePermission = "android.permission.READ_PHONE_STATE";
    public const string CoarseLocationPermission = "android.permission.ACCESS_COARSE_LOCATION";
}

/// <summary>
/// The desktop: it has no runtime permissions, so both the sign-in road asks for count as granted
/// and there is no location switch to find off, so no gate overlay ever covers the form. The location
/// service never runs and never gives a fix, so the telemetry carries no consent.
/// </summary>
public sealed class DesktopDevicePlatform : IDevicePlatform
{
    private const string ProductNamePath = "/sys/class/dmi/id/product_name";
    private string? model;

    public bool HasPermission(string permission) =>
        permission is DevicePlatform.PhoneStatePermission or DevicePlatform.CoarseLocationPermission;
    public void RequestPermission(string permission) => Log.Info("[Permissions] No runtime permissions on the desktop: " + permission);
    public bool IsLocationEnabledByUser => true;
    public void StartLocation(float desiredAccuracyMetres, float updateDistanceMetres) { }
    public LocationServiceStatus LocationStatus => LocationServiceStatus.Stopped;
    public LocationFix LastLocation => default;
    public void StopLocation() { }
    public void OpenApplicationSettings() => throw new PlatformNotSupportedException("No app settings page on the desktop");
    public void OpenLocationSettings() => throw new PlatformNotSupportedException("No location settings page on the desktop");
    public bool HasInternetReachability => true;

    public string DeviceModel => model ??= ReadModel();
    public string DeviceName => Environment.MachineName;
    public string Manufacturer => "";
    public string AndroidId => "";
    public string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    private static string ReadModel()
    {
        try
        {
            if (File.Exists(ProductNamePath))
            {
                string text = File.ReadAllText(ProductNamePath).Trim();
                if (text.Length > 0) return text;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not readable on this machine: the generic model below.
        }
        return "Desktop";
    }
}
