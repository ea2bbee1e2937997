/*
 * Supports UI tests that run on a headless engine: Ui.Host boots it, Ui.Box lays out elements and
 * Ui.Click plays a mouse click frame by frame. Elements carrying a PointerJournal append to one
 * shared list, so a test can compare the order of events across elements. Call Host first, because
 * it clears that list and runs the first frame.
 */
using System.Numerics;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.UI;

namespace Tarvel.Engine.Tests.UI;

/// <summary>Records every pointer and mouse event it receives as "name:Event".</summary>
public sealed class PointerJournal : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IMouseHandler
{
    private static readonly EngineLocal<List<string>> events = new(() => new List<string>());
    public static List<string> Events => events.Value;
    public void OnPointerEnter(PointerEventData e) => Events.Add($"{Name}:Enter");
    public void OnPointerExit(PointerEventData e) => Events.Add($"{Name}:Exit");
    public void OnPointerDown(PointerEventData e) => Events.Add($"{Name}:Down");
    public void OnPointerUp(PointerEventData e) => Events.Add($"{Name}:Up");
    public void OnPointerClick(PointerEventData e) => Events.Add($"{Name}:Click");
    public void OnMouseEnter() => Events.Add($"{Name}:MouseEnter");
    public void OnMouseExit() => Events.Add($"{Name}:MouseExit");
    public void OnMouseDown() => Events.Add($"{Name}:MouseDown");
    public void OnMouseUp() => Events.Add($"{Name}:MouseUp");
    public void OnMouseUpAsButton() => Events.Add($"{Name}:MouseUpAsButton");
}

internal static class Ui
{
    /// <summary>A headless host booted into an empty scene, with the engine systems running.</summary>
    public static HeadlessHost Host(int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = width, ScreenHeight = height });
        host.RegisterScene("Test", _ => { });
        host.Boot("Test");
        // The value is discarded; reading the property is what counts, and it has to happen before
        // the first step.
        _ = EngineSystems.Current;
        PointerJournal.Events.Clear();
        host.Step();
        return host;
    }

    /// <summary>An element with an image, placed by its top-left corner in canvas units from the canvas's top-left.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = UIFactory.CreateRect(name, parent);
        // Anchors and pivot sit at the parent's top-left corner and y grows upwards, so y is
        // negated below: a box at (10, 20) gets the anchored position (10, -20). With both anchors
        // on one point, SizeDelta is the full size.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        rt.GameObject.AddComponent<Image>();
        return rt;
    }

    public static void Click(HeadlessHost host, Vector2 at, int holdFrames = 1)
    {
        // The move gets a step of its own, so the pointer is already over the target when the
        // button goes down.
        host.Backend.MoveMouse(at);
        host.Step();
        host.Backend.MouseButton(0, true);
        host.Step();
        // One pressed step has already run, so holdFrames 3 adds two here, and 1 or less adds
        // none.
        for (var i = 1; i < holdFrames; i++) host.Step();
        host.Backend.MouseButton(0, false);
        host.Step();
    }
}
