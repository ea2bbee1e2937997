using Tarvel.Engine;

namespace Tarvel.Lobby;

/// <summary>
/// The few things the lobby's controllers do to their scene objects, in one place, so they
/// read and write labels, fields and buttons the same way whatever the widget behind them.
/// Every call tolerates a missing object.
/// </summary>
public static class LobbyView
{
    public static LobbyWidget? Widget(GameObject? go) => go.IsAlive() ? go!.GetComponent<LobbyWidget>() : null;

    public static void SetText(GameObject? go, string text)
    {
        var w = Widget(go);
        if (w != null) w.Text = text ?? "";
    }

    public static string GetText(GameObject? go) => Widget(go)?.Text ?? "";

    public static void SetActive(GameObject? go, bool active)
    {
        if (go.IsAlive()) go!.SetActive(active);
    }

    public static bool IsActive(GameObject? go) => go.IsAlive() && go!.ActiveInHierarchy;

    public static void SetInteractable(GameObject? go, bool interactable)
    {
        var w = Widget(go);
        if (w != null) w.Interactable = interactable;
    }

    public static bool IsInteractable(GameObject? go) => Widget(go)?.Interactable ?? false;

    public static void OnClick(GameObject? go, Action handler)
    {
        var w = Widget(go);
        if (w != null) w.Clicked += handler;
    }

    /// <summary>Presses a button as a tap would (tests, keyboard shortcuts): only an active, interactable one reacts.</summary>
    public static bool Click(GameObject? go)
    {
        var w = Widget(go);
        if (w == null || !go!.ActiveInHierarchy || !w.Interactable) return false;
        LobbyWidgetDrawer.SelectedObject = go;
        w.RaiseClicked();
        return true;
    }
}
