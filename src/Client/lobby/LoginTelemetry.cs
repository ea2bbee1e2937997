/*
 * Collects device facts and at most one location reading, and merges them into the JSON body of a
 * request. Prepare is a routine that first stores a base payload in a shared slot, then replaces
 * its location part if a fix arrives in time. Attach reads that slot, so Prepare has to finish
 * first for the body to carry a location. Without a prior Prepare, Attach builds a base payload
 * itself.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Lobby;

namespace LobbyScripts;

/// <summary>The "loginTelemetry" object of a sign-in request: device facts and, with consent, one location fix.</summary>
public static class LoginTelemetry
{
    public const string InstallationIdKey = "tarvel_installation_id";
    /// <summary>
    /// Upper bound in real seconds on the wait for a fix, so Prepare cannot hold up its caller for
    /// longer than about this.
    /// </summary>
    internal const float FixWaitSeconds = 6f;
    private const float DesiredAccuracyMetres = 500f;
    private const float UpdateDistanceMetres = 500f;

    /// <summary>The object built by the last <see cref="Prepare"/>; null until one ran.</summary>
    public static JsonObject? payload { get => payloadSlot.Value; private set => payloadSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<JsonObject?> payloadSlot = new();

    public static JsonObject BuildBasePayload()
    {
        // The id is created on the first call and saved at once, so later calls and later runs
        // report the same one until the stored key is removed.
        string installationId = PlayerPrefs.GetString(InstallationIdKey, "");
        if (string.IsNullOrEmpty(installationId))
        {
            installationId = Guid.NewGuid().ToString("N");
            PlayerPrefs.SetString(InstallationIdKey, installationId);
            PlayerPrefs.Save();
        }

        var platform = DevicePlatform.Current;
        string manufacturer = "", androidId = "";
        // Either read may throw. A value read before the failure is kept, the other stays an empty
        // string, and the payload is still built.
        try
        {
            manufacturer = platform.Manufacturer ?? "";
            androidId = platform.AndroidId ?? "";
        }
        catch (Exception ex)
        {
            Log.Warn("[Telemetry] Login telemetry device identifiers unavailable: " + ex.Message);
        }

        var device = new JsonObject
        {
            ["installationId"] = installationId,
            ["androidId"] = androidId,
            ["manufacturer"] = manufacturer,
            ["model"] = platform.DeviceModel ?? "",
            ["deviceName"] = platform.DeviceName ?? "",
            ["operatingSystem"] = platform.OperatingSystem ?? "",
            ["appVersion"] = Application.Version,
            ["platform"] = Application.Platform,
            ["locale"] = CultureInfo.CurrentCulture.Name,
            ["timezone"] = TimeZoneInfo.Local.Id,
        };
        return new JsonObject
        {
            ["device"] = device,
            ["location"] = new JsonObject { ["consent"] = false },
        };
    }

    public static IEnumerator Prepare()
    {
        // Stored before any wait, so a routine that ends early or is stopped still leaves a
        // complete payload with consent false.
        payload = BuildBasePayload();
        var platform = DevicePlatform.Current;
        // Leaves before StartLocation, so there is nothing to stop on this path.
        if (!platform.HasPermission(DevicePlatform.CoarseLocationPermission) || !platform.IsLocationEnabledByUser) yield break;

        platform.StartLocation(DesiredAccuracyMetres, UpdateDistanceMetres);
        try
        {
            float deadline = Time.RealtimeSinceStartup + FixWaitSeconds;
            while (platform.LocationStatus == LocationServiceStatus.Initializing && Time.RealtimeSinceStartup < deadline)
                yield return null;
            // A timeout or any status other than Running keeps the base location object, which has
            // consent false and no coordinates.
            if (platform.LocationStatus == LocationServiceStatus.Running)
            {
                var fix = platform.LastLocation;
                payload["location"] = new JsonObject
                {
                    ["consent"] = true,
                    ["latitude"] = fix.Latitude,
                    ["longitude"] = fix.Longitude,
                    ["accuracyMetres"] = fix.HorizontalAccuracy,
                    ["capturedAt"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
                };
            }
        }
        finally
        {
            // Also when the sign-in routine is stopped while it waits for a fix.
            platform.StopLocation();
        }
    }

    public static string Attach(string? originalJson)
    {
        var body = Json.ParseObject(originalJson ?? "") ?? new JsonObject();
        body["loginAt"] = "Tarvel";
        body["type"] = "report";
        // A JsonNode can have only one parent, so the stored payload is cloned; attaching it
        // directly would make a second Attach throw.
        body["loginTelemetry"] = (payload ?? BuildBasePayload()).DeepClone();
        return Json.Write(body);
    }
}
