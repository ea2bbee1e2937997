using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.UI;

namespace Tarvel.Lobby;

/// <summary>
/// A small question over the lobby with a red action button and a Cancel, for the steps a stray key
/// or click must not take alone (quitting, signing out). One at a time: a new question replaces the old.
/// </summary>
public static class LobbyConfirm
{
    public const string ObjectName = "ConfirmPopup";
    public const string ConfirmButton = "ConfirmYes", CancelButton = "Cancel";
    // Above every side screen and the account panel.
    internal const int Layer = 1200;

    public static GameObject Show(GameObject canvas, string question, string action, Action confirmed)
    {
        var old = Find(canvas);
        if (old != null) EngineObject.DestroyImmediate(old);

        var shade = LobbyWidgets.Shade(ObjectName, canvas, new Color(0, 0, 0, 0.55f));
        var sorting = shade.AddComponent<Canvas>();
        sorting.OverrideSorting = true;
        sorting.SortingOrder = Layer;
        var card = LobbyWidgets.Card("Frame", shade, new Rect(440, 250, 400, 220));
        var text = LobbyWidgets.Text("Question", card, new Rect(30, 30, 340, 80), question, 34, LobbyTheme.Gold, bold: true);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        LobbyWidgets.PillButton(ConfirmButton, card, new Rect(30, 130, 160, 60), "Red", action, 26, () =>
        {
            shade.SetActive(false);
            EngineObject.Destroy(shade);
            confirmed();
        });
        LobbyWidgets.PillButton(CancelButton, card, new Rect(210, 130, 160, 60), "Green", "Cancel", 26, () => Close(shade));
        return shade;
    }

    public static GameObject? Find(GameObject canvas) => canvas.Transform.Find(ObjectName)?.GameObject;

    public static bool IsOpen(GameObject canvas) => Find(canvas) is { ActiveInHierarchy: true };

    private static void Close(GameObject shade)
    {
        shade.SetActive(false);
        EngineObject.Destroy(shade);
    }
}
