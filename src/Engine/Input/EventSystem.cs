using System.Numerics;
using Tarvel.Engine.UI;

namespace Tarvel.Engine.EventSystems;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
/// <summary>Called every frame on the selected object (keyboard handling of input fields).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }

/// <summary>
/// Mouse notifications for world objects with colliders, sent to the components of the collider's object after the
/// pointer events of the same press. Implement only what you need.
/// </summary>
public interface IMouseHandler
{
    void OnMouseEnter() { }
    void OnMouseExit() { }
    void OnMouseDown() { }
    void OnMouseUp() { }
    /// <summary>Released over the same object it was pressed on.</summary>
    void OnMouseUpAsButton() { }
    void OnMouseDrag() { }
}

public class BaseEventData
{
    public EventSystem? EventSystem { get; internal set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public GameObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;
}

/// <summary>One hit of a pointer raycast.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    /// <summary>True for UI graphics, false for world colliders.</summary>
    public bool IsUI;
    public Graphic? Graphic;
    public Collider? Collider;
    public Collider2D? Collider2D;
    public Camera? Camera;
    /// <summary>World point of the hit (world targets).</summary>
    public Vector3 WorldPosition;
    public float Distance;
    public readonly bool IsValid => GameObject != null;
}

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

public sealed class PointerEventData : BaseEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public InputButton Button { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (down handler, else click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    public readonly List<GameObject> Hovered = new();
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

/// <summary>Sends events to the components that handle them.</summary>
public static class ExecuteEvents
{

    /// <summary>Calls <paramref name="call"/> on every enabled handler of type T on <paramref name="target"/>; true if any.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        // Indexed walk without a copy: a handler that adds or removes components cannot break the loop.
        var comps = target.components;
        var any = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || (comps[i] is Behaviour b && !b.IsActiveAndEnabled)) continue;
            any = true;
            try { call(h, data); }
            catch (Exception ex) { Log.Error($"[EventSystem] {typeof(T).Name} on \"{target.Name}\" threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
        return any;
    }

    /// <summary>Runs on the first object from <paramref name="root"/> up its parents that handles T; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target == null) return null;
        Execute(target, data, call);
        return target;
    }

    /// <summary>The first object from <paramref name="root"/> up its parents with an enabled handler of T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        var t = root?.Transform;
        while (t != null)
        {
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
            t = t.Parent;
        }
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.ActiveInHierarchy) return false;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }


    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = (h, d) => h.OnUpdateSelected(d);
}

/// <summary>
/// The one pointer dispatcher of an engine. Each frame it finds the topmost target under the mouse — UI graphics first
/// (canvas sort order, then draw order), then world colliders through the cameras — and sends enter/exit, down, up,
/// click (released over the object that took the press), drag and scroll. A press goes to one target, once.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineSystems systems;
    private readonly PointerEventData pointer;
    private readonly List<Graphic> uiHits = new();
    private readonly List<RaycastResult> results = new();
    private GameObject? selected;
    private readonly BaseEventData selectedData;
    private GameObject? mouseOver, mousePressed;
    private bool selecting;

    internal EventSystem(EngineSystems systems)
    {
        this.systems = systems;
        pointer = new PointerEventData { EventSystem = this };
        selectedData = new BaseEventData { EventSystem = this };
    }

    /// <summary>The event system of the current engine.</summary>
    public static EventSystem Current => EngineSystems.Current.Events;

    public bool Enabled { get; set; } = true;
    /// <summary>Pixels the pointer must move before a press becomes a drag.</summary>
    public float PixelDragThreshold { get; set; } = 10;
    public GameObject? CurrentSelectedGameObject => selected.IsAlive() ? selected : null;
    public PointerEventData Pointer => pointer;
    /// <summary>The object under the pointer as of the last dispatch.</summary>
    public GameObject? HoveredObject => pointer.PointerEnter;

    /// <summary>True when the pointer is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverGameObject()
    {
        systems.UI.Raycast(systems.Engine.Input.MousePosition, uiHits);
        return uiHits.Count > 0;
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (selecting) return;
        if (go == selected) return;
        selecting = true;
        try
        {
            var data = new BaseEventData { EventSystem = this };
            var old = selected;
            selected = go;
            if (old.IsAlive()) ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
            if (go.IsAlive()) ExecuteEvents.Execute(go, data, ExecuteEvents.Select);
        }
        finally { selecting = false; }
    }

    /// <summary>All targets under a screen point, topmost first: UI hits, then world hits.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> into)
    {
        into.Clear();
        systems.UI.Raycast(screen, uiHits);
        foreach (var g in uiHits)
            into.Add(new RaycastResult { GameObject = g.GameObject, IsUI = true, Graphic = g });
        RaycastWorld(screen, into);
    }

    private readonly List<(RaycastResult hit, int layer, int order, int index)> worldScratch = new();
    private readonly List<Camera> cameraScratch = new();
    private readonly List<Collider2D> flatScratch = new();
    private int flatFrame = -1;

    /// <summary>Enabled 2D colliders of active objects in hierarchy order (loaded scenes, then kept objects), once per frame.</summary>
    private List<Collider2D> FlatColliders()
    {
        var frame = systems.Engine.Time.FrameCount;
        if (frame == flatFrame) return flatScratch;
        flatFrame = frame;
        flatScratch.Clear();
        var scenes = systems.Engine.Scenes;
        var loaded = scenes.LoadedScenes;
        for (var s = 0; s < loaded.Count; s++) CollectFlat(loaded[s].roots);
        CollectFlat(scenes.Persistent.roots);
        return flatScratch;
    }

    private void CollectFlat(List<GameObject> roots)
    {
        for (var i = 0; i < roots.Count; i++) CollectFlat(roots[i]);
    }

    private void CollectFlat(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { Enabled: true } c) flatScratch.Add(c);
        var children = go.Transform.children;
        for (var i = 0; i < children.Count; i++) CollectFlat(children[i].GameObject);
    }

    private void RaycastWorld(Vector2 screen, List<RaycastResult> into)
    {
        var cams = cameraScratch;
        cams.Clear();
        cams.AddRange(Camera.AllCameras);
        cams.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var cam in cams)
        {
            if (!cam.IsActiveAndEnabled || cam.TargetTexture != null || !cam.PixelRect.Contains(screen)) continue;
            var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
            var camZ = cam.Transform.Position.Z;
            worldScratch.Clear();
            var world = new Vector2(w.X, w.Y);
            var flat = FlatColliders();
            for (var i = 0; i < flat.Count; i++)
            {
                var c = flat[i];
                if (!c.IsActiveAndEnabled || (cam.CullingMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
                if (!c.OverlapPoint(world)) continue;
                var r = c.GameObject.GetComponent<Renderer>();
                var z = c.Transform.Position.Z;
                worldScratch.Add((new RaycastResult
                {
                    GameObject = c.GameObject, Collider2D = c, Camera = cam, Distance = z - camZ,
                    WorldPosition = new Vector3(world, z),
                }, r?.SortingLayer ?? 0, r?.SortingOrder ?? 0, i));
            }
            var boxes = Collider.All;
            for (var i = 0; i < boxes.Count; i++)
            {
                var c = boxes[i];
                if (!c.IsActiveAndEnabled || (cam.CullingMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
                if (!c.Raycast(world, camZ, out var dist)) continue;
                var r = c.GameObject.GetComponent<Renderer>();
                worldScratch.Add((new RaycastResult
                {
                    GameObject = c.GameObject, Collider = c, Camera = cam, Distance = dist,
                    WorldPosition = new Vector3(world, camZ + dist),
                }, r?.SortingLayer ?? 0, r?.SortingOrder ?? 0, flat.Count + i));
            }
            if (worldScratch.Count == 0) continue;
            // Drawn-on-top first (sorting layer, order), then nearest, then the most recently enabled.
            worldScratch.Sort((a, b) =>
                a.layer != b.layer ? b.layer.CompareTo(a.layer)
                : a.order != b.order ? b.order.CompareTo(a.order)
                : a.hit.Distance != b.hit.Distance ? a.hit.Distance.CompareTo(b.hit.Distance)
                : b.index.CompareTo(a.index));
            foreach (var h in worldScratch) into.Add(h.hit);
            return;
        }
    }

    internal void Process()
    {
        if (!Enabled) return;
        ForgetDestroyed();
        var input = systems.Engine.Input;
        var pos = input.MousePosition;
        pointer.Reset();
        pointer.Delta = pos - pointer.Position;
        pointer.Position = pos;
        pointer.Button = InputButton.Left;

        RaycastAll(pos, results);
        var hit = results.Count > 0 ? results[0] : default;
        pointer.PointerCurrentRaycast = hit;
        var target = hit.GameObject;

        var pressed = input.GetMouseButtonDown(0);
        var released = input.GetMouseButtonUp(0);

        // Hover follows the mouse (also while a press is held), and comes before the press of the same frame.
        HandleEnterExit(target);
        HandleMouseOver(hit);

        if (pressed) Press(target, hit);

        if (pointer.PointerPress != null || pointer.PointerDrag != null || mousePressed != null) HandleDrag(pos, input.GetMouseButton(0));

        if (released) Release(target);

        var wheel = input.WheelDelta;
        if (wheel != 0 && target != null)
        {
            pointer.ScrollDelta = new Vector2(0, wheel);
            ExecuteEvents.ExecuteHierarchy(target, pointer, ExecuteEvents.Scroll);
            pointer.ScrollDelta = Vector2.Zero;
        }

        if (selected.IsAlive()) ExecuteEvents.Execute(selected, selectedData, ExecuteEvents.UpdateSelected);
        else selected = null;
    }

    /// <summary>
    /// Lets go of objects destroyed since the last dispatch (the button that left a scene, say): held here they
    /// would keep their whole unloaded scene, with its textures, reachable.
    /// </summary>
    private void ForgetDestroyed()
    {
        static bool Dead(GameObject? go) => go != null && go.IsDestroyed;
        if (Dead(pointer.PointerPress)) pointer.PointerPress = null;
        if (Dead(pointer.RawPointerPress)) pointer.RawPointerPress = null;
        if (Dead(pointer.PointerDrag)) pointer.PointerDrag = null;
        if (Dead(pointer.PointerEnter)) pointer.PointerEnter = null;
        if (Dead(pointer.PointerPressRaycast.GameObject)) pointer.PointerPressRaycast = default;
        if (Dead(pointer.PointerCurrentRaycast.GameObject)) pointer.PointerCurrentRaycast = default;
        if (Dead(mouseOver)) mouseOver = null;
        if (Dead(mousePressed)) mousePressed = null;
        if (Dead(selected)) selected = null;
        pointer.Hovered.RemoveAll(Dead);
        // Last frame's colliders and world hits: a scene with no camera would otherwise never refresh them.
        if (flatFrame != systems.Engine.Time.FrameCount) flatScratch.Clear();
        worldScratch.Clear();
    }

    private void Press(GameObject? target, RaycastResult hit)
    {
        pointer.EligibleForClick = true;
        pointer.PressPosition = pointer.Position;
        pointer.PointerPressRaycast = hit;
        pointer.Dragging = false;
        pointer.UseDragThreshold = true;

        // Pressing anything that is not the selection (or its own handler) clears the selection.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(target);
        if (selectHandler != selected) SetSelectedGameObject(null);

        var press = ExecuteEvents.ExecuteHierarchy(target, pointer, ExecuteEvents.PointerDown)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        var now = (float)systems.Engine.Time.UnscaledTimeAsDouble;
        if (press != null && press == pointer.PointerPress && now - pointer.ClickTime < 0.3f) pointer.ClickCount++;
        else pointer.ClickCount = 1;
        pointer.ClickTime = now;
        pointer.PointerPress = press;
        pointer.RawPointerPress = target;
        pointer.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (pointer.PointerDrag != null) ExecuteEvents.Execute(pointer.PointerDrag, pointer, ExecuteEvents.InitializePotentialDrag);

        if (target != null && !hit.IsUI)
        {
            mousePressed = target;
            SendMouse(target, static h => h.OnMouseDown());
        }
    }

    private void HandleDrag(Vector2 pos, bool held)
    {
        if (!held) return;
        if (pointer.PointerDrag.IsAlive())
        {
            if (!pointer.Dragging && (!pointer.UseDragThreshold || Vector2.Distance(pos, pointer.PressPosition) >= PixelDragThreshold))
            {
                ExecuteEvents.Execute(pointer.PointerDrag, pointer, ExecuteEvents.BeginDrag);
                pointer.Dragging = true;
                // A drag owned by another object (a scroll view around a button) cancels the press.
                if (pointer.PointerPress != pointer.PointerDrag && pointer.PointerPress != null)
                {
                    ExecuteEvents.Execute(pointer.PointerPress, pointer, ExecuteEvents.PointerUp);
                    pointer.EligibleForClick = false;
                    pointer.PointerPress = null;
                    pointer.RawPointerPress = null;
                }
            }
            if (pointer.Dragging && pointer.IsPointerMoving) ExecuteEvents.Execute(pointer.PointerDrag, pointer, ExecuteEvents.Drag);
        }
        if (mousePressed.IsAlive() && pointer.IsPointerMoving) SendMouse(mousePressed!, static h => h.OnMouseDrag());
    }

    private void Release(GameObject? target)
    {
        var press = pointer.PointerPress;
        if (press.IsAlive()) ExecuteEvents.Execute(press, pointer, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (press.IsAlive() && press == clickHandler && pointer.EligibleForClick)
            ExecuteEvents.Execute(press, pointer, ExecuteEvents.PointerClick);
        if (pointer.Dragging && pointer.PointerDrag.IsAlive()) ExecuteEvents.Execute(pointer.PointerDrag, pointer, ExecuteEvents.EndDrag);
        pointer.EligibleForClick = false;
        pointer.PointerPress = null;
        pointer.RawPointerPress = null;
        pointer.PointerDrag = null;
        pointer.Dragging = false;

        var m = mousePressed;
        mousePressed = null;
        if (m.IsAlive())
        {
            SendMouse(m!, static h => h.OnMouseUp());
            if (m == target) SendMouse(m!, static h => h.OnMouseUpAsButton());
        }
    }

    private readonly List<GameObject> oldChain = new(), newChain = new();

    private void HandleEnterExit(GameObject? target)
    {
        var current = pointer.PointerEnter;
        if (current == target && (current == null || current.IsAlive())) return;
        // Exit from the old object up to (not including) the common ancestor; enter from there down to the new one.
        oldChain.Clear(); newChain.Clear();
        for (var t = current.IsAlive() ? current!.Transform : null; t != null; t = t.Parent) oldChain.Add(t.GameObject);
        for (var t = target?.Transform; t != null; t = t.Parent) newChain.Add(t.GameObject);
        GameObject? common = null;
        foreach (var o in oldChain) if (newChain.Contains(o)) { common = o; break; }
        foreach (var o in oldChain)
        {
            if (o == common) break;
            pointer.Hovered.Remove(o);
            ExecuteEvents.Execute(o, pointer, ExecuteEvents.PointerExit);
        }
        pointer.Hovered.RemoveAll(o => !o.IsAlive());
        pointer.PointerEnter = target;
        var enterList = new List<GameObject>();
        foreach (var o in newChain) { if (o == common) break; enterList.Add(o); }
        for (var i = enterList.Count - 1; i >= 0; i--)
        {
            pointer.Hovered.Add(enterList[i]);
            ExecuteEvents.Execute(enterList[i], pointer, ExecuteEvents.PointerEnter);
        }
        // Scratch only: kept, they would hold the objects (and their scene) after it unloads.
        oldChain.Clear(); newChain.Clear();
    }

    private void HandleMouseOver(RaycastResult hit)
    {
        var world = hit.IsValid && !hit.IsUI ? hit.GameObject : null;
        if (world == mouseOver) return;
        var old = mouseOver;
        mouseOver = world;
        if (old.IsAlive()) SendMouse(old!, static h => h.OnMouseExit());
        if (world != null) SendMouse(world, static h => h.OnMouseEnter());
    }

    private static void SendMouse(GameObject go, Action<IMouseHandler> call)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IMouseHandler h || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            try { call(h); }
            catch (Exception ex) { Log.Error($"[EventSystem] mouse handler on \"{go.Name}\" threw {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
