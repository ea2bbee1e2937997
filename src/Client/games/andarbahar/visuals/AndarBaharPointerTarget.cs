using Tarvel.Engine;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>Forwards pointer input on a table control to the controller. A press that arrives both as a pointer
/// event and then as a mouse notification reaches the controller once.</summary>
public sealed class AndarBaharPointerTarget : Behaviour
{
    internal AndarBaharScript? controller;
    private bool pointerHandled;
    private bool mouseHeld;

    public void Configure(AndarBaharScript? owner) => controller = owner;

    public void OnPointerEnter() => controller?.PointerEnter(GameObject);
    public void OnPointerExit() => controller?.PointerExit(GameObject);

    public void OnPointerDown()
    {
        pointerHandled = true;
        controller?.PointerDown(GameObject);
    }

    public void OnPointerUp() => controller?.PointerUp(GameObject);

    public void OnMouseEnter() => controller?.PointerEnter(GameObject);
    public void OnMouseExit() => controller?.PointerExit(GameObject);

    public void OnMouseDown()
    {
        if (pointerHandled)
        {
            pointerHandled = false;
            return;
        }
        mouseHeld = true;
        controller?.PointerDown(GameObject);
    }

    public void OnMouseUp()
    {
        if (!mouseHeld) return;
        mouseHeld = false;
        controller?.PointerUp(GameObject);
    }
}

/// <summary>A plain tap target for controls outside the table's own input (the side menu).</summary>
public sealed class AndarBaharTapTarget : Behaviour
{
    public event Action? Clicked;
    public void Click() => Clicked?.Invoke();
}

/// <summary>
/// Mouse input for the table's 2D objects: each frame the pointer is turned into a world point through the main
/// camera, the topmost collider under it receives enter, exit, down and up as mouse notifications.
/// </summary>
public sealed class AndarBaharPointerInput : Behaviour
{
    private GameObject? hovered;
    private GameObject? pressed;

    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var screen = Input.MousePosition;
        var world = cam.ScreenToWorldPoint(new System.Numerics.Vector3(screen.X, screen.Y, 0));
        var hit = Physics2D.OverlapPoint(new System.Numerics.Vector2(world.X, world.Y))?.GameObject;
        if (hit != null && !hit.ActiveInHierarchy) hit = null;

        if (hit != hovered)
        {
            if (hovered.IsAlive()) hovered!.GetComponent<AndarBaharPointerTarget>()?.OnMouseExit();
            hovered = hit;
            hovered?.GetComponent<AndarBaharPointerTarget>()?.OnMouseEnter();
        }
        if (Input.GetMouseButtonDown(0) && hit != null)
        {
            pressed = hit;
            hit.GetComponent<AndarBaharPointerTarget>()?.OnMouseDown();
        }
        if (Input.GetMouseButtonUp(0) && pressed != null)
        {
            var target = pressed;
            pressed = null;
            if (!target.IsAlive()) return;
            target.GetComponent<AndarBaharPointerTarget>()?.OnMouseUp();
            if (hit == target) target.GetComponent<AndarBaharTapTarget>()?.Click();
        }
    }
}

/// <summary>The shuffle shown in the last seconds of betting: a fan of card backs sliding over each other.</summary>
public sealed class AndarBaharShuffleMotion : Behaviour
{
    private bool playing;
    private float startedAt;
    private readonly List<(Transform T, System.Numerics.Vector3 Home)> cards = [];

    public bool IsPlaying => playing;

    public void Play()
    {
        cards.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) cards.Add((Transform.GetChild(i), Transform.GetChild(i).LocalPosition));
        playing = true;
        startedAt = Time.UnscaledTime;
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        foreach (var (t, home) in cards) if (t.GameObject.IsAlive()) t.LocalPosition = home;
    }

    protected override void Update()
    {
        if (!playing) return;
        float t = Time.UnscaledTime - startedAt;
        for (int i = 0; i < cards.Count; i++)
        {
            var (tr, home) = cards[i];
            float phase = t * 6f + i * 1.3f;
            tr.LocalPosition = home + new System.Numerics.Vector3(0.35f * MathF.Sin(phase), 0.06f * MathF.Cos(phase * 2f), 0);
        }
    }
}
