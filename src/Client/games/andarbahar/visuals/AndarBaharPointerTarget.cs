using Tarvel.Engine;
using Tarvel.Engine.EventSystems;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>Forwards pointer input on a table control to the controller: the pointer events of the engine's event
/// system and, after them, its mouse notifications for world objects. A press that arrives both ways reaches the
/// controller once, and so does its release.</summary>
public sealed class AndarBaharPointerTarget : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IMouseHandler
{
    internal AndarBaharScript? controller;
    private bool pointerHandled;
    private bool mouseHeld;

    public void Configure(AndarBaharScript? owner) => controller = owner;

    public void OnPointerEnter(PointerEventData e) => controller?.PointerEnter(GameObject);
    public void OnPointerExit(PointerEventData e) => controller?.PointerExit(GameObject);

    public void OnPointerDown(PointerEventData e)
    {
        pointerHandled = true;
        controller?.PointerDown(GameObject);
    }

    public void OnPointerUp(PointerEventData e) => controller?.PointerUp(GameObject);

    // Hover is idempotent, so hearing it both ways is harmless.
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
public sealed class AndarBaharTapTarget : Behaviour, IPointerClickHandler
{
    public event Action? Clicked;
    public void Click() => Clicked?.Invoke();
    public void OnPointerClick(PointerEventData e) => Click();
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
