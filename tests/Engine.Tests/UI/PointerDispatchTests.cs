/*
 * Drives the mouse, wheel and keyboard of a headless host and checks which object receives the
 * pointer events, and in what order. Objects carrying a PointerJournal log to its static Events
 * list as "Name:Event", while buttons are checked through counters in their OnClick listeners.
 * Input set on the backend takes effect when the host steps, so a scene is stepped once to lay it
 * out and then again after the input changes. Since the journal is shared, tests with several
 * phases clear it in between, and the pointer's last position carries over into the next phase.
 */
using System.Numerics;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine.UI;

namespace Tarvel.Engine.Tests.UI;

public class PointerDispatchTests
{
    /// <summary>
    /// The orthographic size is half the visible height, so 7.2 units cover 720 pixels. World x 3
    /// therefore appears 300 pixels right of the centre, at 940. The camera sits at z -10, which
    /// makes a smaller z nearer to it.
    /// </summary>
    private static Camera WorldCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f; // 100 px per unit on a 1280×720 window
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// The callback adds the collider that makes the object hittable; its return value is not used.
    /// The journal goes on the same object, so events are logged under the given name.
    /// </summary>
    private static GameObject WorldTarget(string name, Vector3 at, Func<GameObject, Behaviour> shape)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        shape(go);
        go.AddComponent<PointerJournal>();
        return go;
    }

    [Fact]
    public void Ui_over_a_world_object_takes_the_press_and_the_world_gets_presses_elsewhere()
    {
        using var host = Ui.Host();
        WorldCamera();
        // World box 2×2 units at the centre of the screen (540..740 × 260..460 px).
        WorldTarget("Table", Vector3.Zero, g => g.AddComponent<BoxCollider2D>().Also(c => c.Size = new Vector2(2, 2)));
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        // The button covers 600..700 × 300..350 and so lies wholly within the table's area on
        // screen.
        var button = Ui.Box("Button", canvas.Transform, 600, 300, 100, 50);
        button.GameObject.AddComponent<PointerJournal>();
        host.Step();

        Ui.Click(host, new Vector2(650, 320));
        // The table is also under the pointer here but logs nothing: a hit on the UI keeps the
        // event from the world.
        Assert.Equal(["Button:Enter", "Button:Down", "Button:Up", "Button:Click"], PointerJournal.Events);

        PointerJournal.Events.Clear();
        // This point is inside the table's area and outside the button.
        Ui.Click(host, new Vector2(560, 440));
        // The old target's Exit comes before the new target's events. A world object receives both
        // the pointer events and the Mouse ones, and Click falls between Up and MouseUp, so
        // handlers that rely on this order would notice a change.
        Assert.Equal(
            ["Button:Exit", "Table:Enter", "Table:MouseEnter", "Table:Down", "Table:MouseDown", "Table:Up", "Table:Click", "Table:MouseUp", "Table:MouseUpAsButton"],
            PointerJournal.Events);
    }

    [Fact]
    public void Higher_canvas_sort_order_wins_then_later_siblings()
    {
        using var host = Ui.Host();
        // The canvas with the higher order is created first, so winning cannot come from being
        // created last.
        var top = Canvas.Create("Top", 10, new Vector2(1280, 720), 0.5f);
        var bottom = Canvas.Create("Bottom", 0, new Vector2(1280, 720), 0.5f);
        Ui.Box("OnTop", top.Transform, 0, 0, 200, 200).GameObject.AddComponent<PointerJournal>();
        Ui.Box("Below", bottom.Transform, 0, 0, 200, 200).GameObject.AddComponent<PointerJournal>();
        Ui.Box("BelowLater", bottom.Transform, 0, 0, 100, 100).GameObject.AddComponent<PointerJournal>();
        host.Step();
        Ui.Click(host, new Vector2(50, 50));
        Assert.All(PointerJournal.Events, e => Assert.StartsWith("OnTop:", e));

        // At -1 the canvas drops below the other one at 0. The two remaining boxes share a canvas
        // and both cover (60, 60), so the later sibling decides.
        top.SortingOrder = -1;
        PointerJournal.Events.Clear();
        Ui.Click(host, new Vector2(60, 60));
        Assert.Contains("BelowLater:Click", PointerJournal.Events);
        // Only the click is ruled out for OnTop, because the pointer was resting on it and it may
        // still log an Exit after the list was cleared.
        Assert.DoesNotContain(PointerJournal.Events, e => e.StartsWith("Below:") || e.StartsWith("OnTop:Click"));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_presses_through_and_a_non_interactable_group_stops_buttons()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var under = Ui.Box("Under", canvas.Transform, 0, 0, 300, 300).GameObject.AddComponent<Button>();
        var clicks = 0;
        under.OnClick.AddListener(() => clicks++);
        // The overlay is a later sibling and covers the whole button, so it takes the click at
        // first.
        var overlay = Ui.Box("Overlay", canvas.Transform, 0, 0, 400, 400);
        overlay.GameObject.AddComponent<PointerJournal>();
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        host.Step();

        Ui.Click(host, new Vector2(100, 100));
        Assert.Equal(0, clicks);
        Assert.Contains("Overlay:Click", PointerJournal.Events);

        group.BlocksRaycasts = false;
        host.Step();
        // The mouse has not moved since the click. The Exit shows that what lies under the pointer
        // is worked out again on a step, not just on movement.
        Assert.Equal("Overlay:Exit", PointerJournal.Events[^1]);
        PointerJournal.Events.Clear();
        Ui.Click(host, new Vector2(100, 100));
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(PointerJournal.Events, e => e.StartsWith("Overlay:"));

        // The button's own group stops it without letting the press through.
        var gate = under.GameObject.AddComponent<CanvasGroup>();
        gate.Interactable = false;
        Ui.Click(host, new Vector2(100, 100));
        Assert.Equal(1, clicks);
        // The button's state follows its group, although nothing was set on the button itself.
        Assert.Equal(SelectionState.Disabled, under.CurrentState);
    }

    [Fact]
    public void Enter_and_exit_come_in_pairs_along_the_hierarchy()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var panel = Ui.Box("Panel", canvas.Transform, 0, 0, 400, 400);
        panel.GameObject.AddComponent<PointerJournal>();
        var child = Ui.Box("Child", panel.Transform, 50, 50, 100, 100);
        child.GameObject.AddComponent<PointerJournal>();
        host.Step();

        // The path goes into the panel, into the child, within the child, back to the panel and
        // out. Entering the child gives the panel no Exit, and coming back gives it no second
        // Enter, because the pointer never left its hierarchy.
        foreach (var p in new[] { new Vector2(10, 10), new Vector2(60, 60), new Vector2(70, 70), new Vector2(300, 300), new Vector2(900, 600) })
        {
            host.Backend.MoveMouse(p);
            host.Step();
        }
        Assert.Equal(["Panel:Enter", "Child:Enter", "Child:Exit", "Panel:Exit"], PointerJournal.Events);
    }

    [Fact]
    public void One_click_per_press_and_none_when_released_elsewhere()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var a = Ui.Box("A", canvas.Transform, 0, 0, 100, 100).GameObject.AddComponent<Button>();
        var b = Ui.Box("B", canvas.Transform, 200, 0, 100, 100).GameObject.AddComponent<Button>();
        int ca = 0, cb = 0;
        a.OnClick.AddListener(() => ca++);
        b.OnClick.AddListener(() => cb++);
        host.Step();

        // Holding the button for ten frames must still count as one click.
        Ui.Click(host, new Vector2(50, 50), holdFrames: 10);
        Assert.Equal((1, 0), (ca, cb));

        // Press on A, move and release on B, with a step after each change so that they arrive as
        // separate frames. Neither button may count a click, since press and release hit different
        // objects.
        host.Backend.MoveMouse(new Vector2(50, 50)); host.Step();
        host.Backend.MouseButton(0, true); host.Step();
        host.Backend.MoveMouse(new Vector2(250, 50)); host.Step();
        host.Backend.MouseButton(0, false); host.Step();
        Assert.Equal((1, 0), (ca, cb));

        // Listener removal by identity.
        Action extra = () => ca += 100;
        a.OnClick.AddListener(extra);
        a.OnClick.RemoveListener(extra);
        Ui.Click(host, new Vector2(50, 50));
        Assert.Equal((2, 0), (ca, cb));
    }

    [Fact]
    public void Nearest_3d_box_and_topmost_2d_sprite_take_world_presses()
    {
        using var host = Ui.Host();
        WorldCamera();
        // Both boxes lie on the line through the centre of the screen, with the camera at z -10,
        // so z 1 is hit before z 5 even though Far was created first.
        WorldTarget("Far", new Vector3(0, 0, 5), g => g.AddComponent<BoxCollider>());
        WorldTarget("Near", new Vector3(0, 0, 1), g => g.AddComponent<BoxCollider>());
        host.Step();
        Ui.Click(host, new Vector2(640, 360));
        Assert.Contains("Near:Click", PointerJournal.Events);
        Assert.DoesNotContain(PointerJournal.Events, e => e.StartsWith("Far:"));

        PointerJournal.Events.Clear();
        // Both circles share the same spot at pixel (940, 360), leaving the sprites' sorting
        // orders, 1 and 5, to tell them apart.
        var low = WorldTarget("Low", new Vector3(3, 0, 0), g => g.AddComponent<CircleCollider2D>());
        low.AddComponent<SpriteRenderer>().SortingOrder = 1;
        var high = WorldTarget("High", new Vector3(3, 0, 0), g => g.AddComponent<CircleCollider2D>());
        high.AddComponent<SpriteRenderer>().SortingOrder = 5;
        host.Step();
        Ui.Click(host, new Vector2(940, 360));
        Assert.Contains("High:Click", PointerJournal.Events);
        Assert.DoesNotContain(PointerJournal.Events, e => e.StartsWith("Low:"));
    }

    [Fact]
    public void Dragging_a_scroll_view_cancels_the_press_on_a_row_button()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var view = Ui.Box("View", canvas.Transform, 0, 0, 300, 200);
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UIFactory.CreateRect("Content", view);
        // The content hangs from the view's top edge and takes its full width. At 1000 high in a
        // view of 200 it has 800 to scroll, and its anchored Y grows as it is scrolled down.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        // With inertia off the content stops where the drag leaves it, so the positions below are
        // exact.
        scroll.Inertia = false;
        var row = Ui.Box("Row", content.Transform, 0, 0, 300, 50).GameObject.AddComponent<Button>();
        var clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        host.Step();

        host.Backend.MoveMouse(new Vector2(100, 150)); host.Step();
        host.Backend.MouseButton(0, true); host.Step();
        host.Backend.MoveMouse(new Vector2(100, 100)); host.Step();
        host.Backend.MoveMouse(new Vector2(100, 50)); host.Step();
        host.Backend.MouseButton(0, false); host.Step();
        Assert.Equal(0, clicks);
        // The pointer went up from 150 to 50 and the content followed by the full 100; none of the
        // distance is lost to starting the drag.
        Assert.Equal(100, content.AnchoredPosition.Y, 1);

        host.Backend.Wheel(1); host.Step();
        // One wheel notch moves the content back by 40, from 100 to 60.
        Assert.Equal(60, content.AnchoredPosition.Y, 1);
        host.Backend.Wheel(10); host.Step();
        // Ten more notches would go far past the top, so the position stops at 0, where the
        // normalised position is 1.
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Rows_copied_from_a_template_keep_their_own_listeners_and_graphics()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var list = Ui.Box("List", canvas.Transform, 0, 0, 300, 600);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        var template = Ui.Box("Row", list.Transform, 0, 0, 300, 50);
        var templateButton = template.GameObject.AddComponent<Button>();
        var templateClicks = 0;
        templateButton.OnClick.AddListener(() => templateClicks++);
        // The template is switched off before the layout runs, so it takes no slot in the group.
        // Its copies are switched on one by one below.
        template.GameObject.SetActive(false);

        var clicked = new List<int>();
        var rows = new List<Button>();
        for (var i = 0; i < 3; i++)
        {
            var row = EngineObject.Instantiate(template.GameObject, list.Transform);
            row.SetActive(true);
            var b = row.GetComponent<Button>()!;
            // A for loop has a single i shared by the lambdas created in it; without this copy,
            // clicking any row would add 3.
            var n = i;
            b.OnClick.AddListener(() => clicked.Add(n));
            rows.Add(b);
        }
        host.Step();
        // The reference to the graphic must point at the copy's own Image and not at the
        // template's, or a row would change the look of another object.
        Assert.Same(rows[1].GetComponent<Image>(), rows[1].TargetGraphic);

        // Rows are 50 high with gaps of 10, so the row at index 1 spans 60 to 110 and this is its
        // middle.
        Ui.Click(host, new Vector2(100, 60 + 25));
        Assert.Equal([1], clicked);
        // A zero here shows that the copies did not run the template's listener, and the count of
        // 1 below that their own listeners were not added to the template.
        Assert.Equal(0, templateClicks);
        Assert.Equal(1, templateButton.OnClick.ListenerCount);
    }

    [Fact]
    public void Escape_is_the_back_key()
    {
        using var host = Ui.Host();
        host.Backend.KeyState(Key.Escape, true);
        host.Step();
        Assert.True(Input.BackPressed);
        // The key is still held down, yet BackPressed is false again: it is true just for the
        // frame in which the key goes down.
        host.Step();
        Assert.False(Input.BackPressed);
    }
}

internal static class Also_
{
    /// <summary>
    /// Passes the value to the action and returns it, so an object can be set up inside an
    /// expression. That suits reference types; the action would receive a copy of a struct and its
    /// changes would be lost.
    /// </summary>
    public static T Also<T>(this T v, Action<T> a) { a(v); return v; }
}
