using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace Tarvel.Games.Shared;

/// <summary>
/// The strip across the top of a table that tells the player the server is out of reach: while it shows, bets and
/// takes cannot go out (the buttons then do nothing), and it goes by itself once the table is registered again.
/// The table link makes it the first time its connection is lost; it draws above the table and catches no taps.
/// </summary>
public sealed class TableConnectionBanner : Behaviour
{
    public const string ObjectName = "TableConnectionBanner";
    public const string Message = "Connection lost. Reconnecting…";

    private GameObject? strip;
    private Label? label;

    /// <summary>Shown: the strip is on screen.</summary>
    public bool Shown => strip.IsAlive() && strip!.ActiveSelf;

    /// <summary>What the strip reads.</summary>
    public string Text => label?.Text ?? "";

    /// <summary>The banner of the active scene, made on first use (a canvas of its own above the table's).</summary>
    internal static TableConnectionBanner Create()
    {
        var canvas = Canvas.Create(ObjectName, 1000, new Vector2(1280, 720), 0.5f);
        canvas.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        var banner = canvas.GameObject.AddComponent<TableConnectionBanner>();
        var panel = UIBuilder.Panel(canvas.Transform, "Strip", new Color(0.08f, 0.02f, 0.02f, 0.95f));
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(560, 52));
        var label = UIBuilder.Label(panel.Transform, "Text", Message, 26, TextAnchor.MiddleCenter, new Color(1f, 0.86f, 0.4f, 1f));
        label.RectTransform.Stretch();
        banner.strip = panel.GameObject;
        banner.label = label;
        banner.strip.SetActive(false);
        return banner;
    }

    public void Show(bool shown)
    {
        if (strip.IsAlive() && strip!.ActiveSelf != shown) strip.SetActive(shown);
    }
}
