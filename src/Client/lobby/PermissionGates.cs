/*
 * Holds the sign-in screen behind two permission checks that run in sequence. PhonePermissionGate
 * goes first and hands over to LocationPermissionGate once the phone permission is held, at once
 * if it already is. Each gate is a component added to the login object, draws its dialog through
 * GateOverlay, and polls the platform from a routine. Returning to the app also triggers a recheck
 * through OnApplicationFocus, and the waiting and checking flags keep that from overlapping a
 * running routine. A gate that has passed removes its overlay and disables itself.
 */
using System.Collections;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.UI;

namespace Tarvel.Lobby;

/// <summary>Builds a gate's full-screen overlay: a dimmed layer that takes every tap, a dialog, a message and an "Ok" button.</summary>
internal static class GateOverlay
{
    public static GameObject Build(GameObject canvas, string overlayName, int sortOrder, Color dim, string dialogName, Color dialogColour,
        string messageName, float messageHeight, string message, Action onOk)
    {
        // Built last under the screen, so it draws above everything and takes every tap; the order
        // between two gates follows the order they opened in.
        _ = sortOrder;
        float cw = LobbyWidgets.DesignWidth, ch = LobbyWidgets.DesignHeight;
        var overlay = LobbyWidgets.Shade(overlayName, canvas, dim);
        var dialog = LobbyWidgets.Panel(dialogName, LobbyWidgets.StageOf(overlay), Centred(cw, ch, 0, 0, 626, 360), dialogColour);
        LobbyWidgets.Sliced("Rim", dialog, new Rect(0, 0, 626, 360), LobbyArt.Card, LobbyArt.CardBorder, new Color(1, 1, 1, 0.35f), 0.8f);
        var text = LobbyWidgets.Text(messageName, dialog, Centred(626, 360, 0, 48, 570, messageHeight), message, 28, Color.FromBytes(245, 245, 245));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Centred turns the centre offset into a top-left corner: x = 313 + 0 - 86 = 227 and y =
        // 180 + 112 - 27 = 265. The button therefore spans 265 to 319 of the 360 high dialog,
        // below a 205 high message that ends at 234.5.
        var ok = LobbyWidgets.Button("Ok", dialog, Centred(626, 360, 0, -112, 172, 54), Color.FromBytes(245, 245, 245), onOk);
        LobbyWidgets.Text("Label", ok, new Rect(0, 0, 172, 54), "Ok", 24, Color.FromBytes(45, 45, 45));
        return overlay;
    }

    /// <summary>A rectangle given by its centre offset from the parent's centre (y up) and its size.</summary>
    public static Rect Centred(float parentW, float parentH, float cx, float cy, float w, float h) =>
        new(parentW / 2 + cx - w / 2, parentH / 2 - cy - h / 2, w, h);

    /// <summary>The first canvas at or below the root of the object's tree.</summary>
    public static GameObject? FindCanvas(GameObject from)
    {
        // Searches from the root because the canvas may sit above or beside the login object. With
        // no canvas the result is null, and both gates then open nothing.
        var root = from.Transform.Root.GameObject;
        var canvas = root.GetComponentInChildren<LobbyCanvas>(true);
        return canvas?.GameObject;
    }
}

/// <summary>
/// Waits for the phone-state permission. It never asks for it: its button opens the app's settings
/// page, and the overlay goes once the permission is seen granted.
/// </summary>
public sealed class PhonePermissionGate : Behaviour
{
    public const string PhonePermission = DevicePlatform.PhoneStatePermission;
    public const string PermissionMessage = "Phone State Permission required for this\napp. Enable Phone permission\n(Permissions > Phone).";
    internal const float WaitSeconds = 12f;

    public GameObject? overlay;
    public GameObject? okButton;
    public bool waitingForPermission;
    public LoginScript? login;

    public static void ShowIfRequired(LoginScript? login)
    {
        if (login == null) return;
        // Reuses the component already on the login object, so repeated calls share one overlay
        // and one waiting flag.
        var gate = login.GetComponent<PhonePermissionGate>() ?? login.GameObject.AddComponent<PhonePermissionGate>();
        gate.login = login;
        if (DevicePlatform.Current.HasPermission(PhonePermission))
        {
            LocationPermissionGate.ShowIfRequired(login);
            return;
        }
        gate.Show(GateOverlay.FindCanvas(login.GameObject));
    }

    internal void Show(GameObject? loginCanvas)
    {
        // A second call while the overlay is up must not stack another over it, as only the latest
        // would be referenced and removed.
        if (overlay.IsAlive() || loginCanvas == null) return;
        overlay = GateOverlay.Build(loginCanvas, "Phone Permission Overlay", 1000, new Color(0, 0, 0, 0.9f), "Phone Permission Dialog",
            Color.FromBytes(27, 5, 2), "Permission Message", 205, PermissionMessage, RequestPhonePermission);
        // The lookup repeats the dialog name passed above and the "Ok" name set in Build, so a
        // rename has to be made in both places.
        okButton = overlay.Transform.Find("Phone Permission Dialog/Ok")?.GameObject;
    }

    /// <summary>
    /// Runs on each tap of Ok. Taps during a wait are ignored, and if the settings page fails to
    /// open no wait starts, so the player can tap again.
    /// </summary>
    internal void RequestPhonePermission()
    {
        if (waitingForPermission) return;
        if (!OpenApplicationSettings()) return;
        StartRoutine(WaitForPermission());
    }

    private static bool OpenApplicationSettings()
    {
        try
        {
            DevicePlatform.Current.OpenApplicationSettings();
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("[Permissions] Could not open the app settings: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Checks once per frame for up to WaitSeconds of real time. On a timeout the overlay stays and
    /// the flag clears, which makes Ok work again and leaves a later grant to OnApplicationFocus.
    /// </summary>
    private IEnumerator WaitForPermission()
    {
        waitingForPermission = true;
        float deadline = Time.RealtimeSinceStartup + WaitSeconds;
        while (Time.RealtimeSinceStartup < deadline)
        {
            if (DevicePlatform.Current.HasPermission(PhonePermission))
            {
                waitingForPermission = false;
                Done();
                yield break;
            }
            yield return null;
        }
        waitingForPermission = false;
    }

    /// <summary>
    /// Catches a permission granted after the wait ran out. While a wait is running it stays out of
    /// the way, so Done is not reached from both sides.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || !Enabled) return;
        if (overlay.IsAlive() && !waitingForPermission && DevicePlatform.Current.HasPermission(PhonePermission)) Done();
    }

    private void Done()
    {
        if (overlay.IsAlive()) Destroy(overlay!);
        overlay = null;
        // Makes the focus handler return early from now on.
        Enabled = false;
        ContinueToLocation();
    }

    internal void ContinueToLocation() => LocationPermissionGate.ShowIfRequired(login);

    protected override void OnDestroy()
    {
        // The overlay is built under the canvas, not under this component, so it has to be
        // destroyed explicitly.
        if (overlay.IsAlive()) Destroy(overlay!);
    }
}

/// <summary>
/// Asks for coarse location through the system prompt, sends the player to the app's settings page
/// when it was refused, then insists that location services are on.
/// </summary>
public sealed class LocationPermissionGate : Behaviour
{
    public const string GpsMessage = "GPS is not enabled.\nPlease enable GPS and Try Again.";
    public const string PermissionMessage = "Location permission is required.\nPlease enable Location permission and Try Again.";
    internal const float PromptWaitSeconds = 20f;

    public GameObject? overlay;
    /// <summary>
    /// True while a check runs, and left true after Finish. That blocks further checks and,
    /// together with the disabled component, is what IsSatisfied reads; a refusal sets it back to
    /// false.
    /// </summary>
    public bool checking;
    /// <summary>
    /// Set when the permission is still missing after the prompt; it makes the dialog's button open
    /// the app's own settings instead of the location settings.
    /// </summary>
    public bool appSettingsRequired;
    public GameObject? loginCanvas;

    /// <summary>True once the gate let the form through.</summary>
    public bool IsSatisfied => checking && !Enabled;

    public static void ShowIfRequired(LoginScript? login)
    {
        if (login == null) return;
        var gate = login.GetComponent<LocationPermissionGate>() ?? login.GameObject.AddComponent<LocationPermissionGate>();
        gate.Begin(GateOverlay.FindCanvas(login.GameObject));
    }

    internal void Begin(GameObject? canvas)
    {
        if (checking || canvas == null) return;
        loginCanvas = canvas;
        checking = true;
        StartRoutine(CheckLocationSafe(canvas));
    }

    /// <summary>
    /// Works in two stages: the permission first, with a prompt and up to PromptWaitSeconds for an
    /// answer, then the location services, with no time limit. Only the second stage can reach
    /// Finish.
    /// </summary>
    internal IEnumerator CheckLocationSafe(GameObject canvas)
    {
        var platform = DevicePlatform.Current;
        if (!platform.HasPermission(DevicePlatform.CoarseLocationPermission))
        {
            platform.RequestPermission(DevicePlatform.CoarseLocationPermission);
            float deadline = Time.RealtimeSinceStartup + PromptWaitSeconds;
            while (!platform.HasPermission(DevicePlatform.CoarseLocationPermission) && Time.RealtimeSinceStartup < deadline)
                yield return null;
        }
        if (!platform.HasPermission(DevicePlatform.CoarseLocationPermission))
        {
            appSettingsRequired = true;
            ShowDialog(canvas, PermissionMessage);
            // Cleared so that the next return to the app starts a new check, for example after the
            // player granted the permission on the settings page.
            checking = false;
            yield break;
        }
        // Each pass shows the dialog and waits until services are on or the overlay is gone. If
        // the overlay vanished with services still off, the next pass builds it again; the plain
        // yield guarantees at least one frame per pass, so the loop cannot spin.
        while (true)
        {
            if (platform.IsLocationEnabledByUser)
            {
                Finish();
                yield break;
            }
            ShowDialog(canvas, GpsMessage);
            yield return null;
            if (platform.IsLocationEnabledByUser)
            {
                Finish();
                yield break;
            }
            while (overlay.IsAlive() && !platform.IsLocationEnabledByUser) yield return null;
            if (platform.IsLocationEnabledByUser)
            {
                Finish();
                yield break;
            }
        }
    }

    private void Finish()
    {
        RemoveDialog();
        Enabled = false;
    }

    internal void ShowDialog(GameObject canvas, string messageText)
    {
        // Lets the loop and repeated checks call this freely without stacking dialogs.
        if (overlay.IsAlive()) return;
        overlay = GateOverlay.Build(canvas, "Location Permission Overlay", 999, new Color(0, 0, 0, 0.72f), "Location Dialog",
            new Color(0.2f, 0.035f, 0.025f, 0.88f), "Location Message", 180, messageText, OpenSettings);
    }

    internal void OpenSettings()
    {
        try
        {
            if (appSettingsRequired) DevicePlatform.Current.OpenApplicationSettings();
            else DevicePlatform.Current.OpenLocationSettings();
        }
        catch (Exception ex)
        {
            Log.Error("[Permissions] Could not open the settings page: " + ex.Message);
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // During the services stage checking is true, so a return to the app changes nothing here
        // and the running loop notices the switch itself.
        if (!hasFocus || checking || loginCanvas == null) return;
        checking = true;
        StartRoutine(CheckLocationSafe(loginCanvas));
    }

    internal void RemoveDialog()
    {
        if (overlay.IsAlive()) Destroy(overlay!);
        overlay = null;
    }

    protected override void OnDestroy() => RemoveDialog();
}
